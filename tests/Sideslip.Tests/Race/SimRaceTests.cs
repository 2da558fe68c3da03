using Sideslip.App.Commands;
using Sideslip.Engine.Core;

namespace Sideslip.Tests.Race;

/// <summary>Whole races ridden headless by the route-following bot, as the sim race command runs them.</summary>
public class SimRaceTests
{
    static Dictionary<string, object> Ride(params string[] args)
    {
        var parsed = CommandArgs.Parse(args);
        var def = RaceLaunch.Prepare(parsed);
        return SimRaceCommand.Race(600, def.Kind != Sideslip.Game.Content.TrackKind.Sprint);
    }

    [Theory]
    [InlineData("1", "laps")]          // a lap circuit ends after its laps
    [InlineData("7", "finish-gate")]   // a sprint ends at its gate
    public void The_bot_finishes_the_race_the_way_the_track_ends(string track, string reason)
    {
        var r = track == "1" ? Ride("--track", track, "--laps", "1") : Ride("--track", track);
        Assert.Equal(true, r["finished"]);
        Assert.Equal(true, r["gameOver"]);
        Assert.Equal(reason, r["endReason"]);
        Assert.True((int)r["score"] > 0);
        if (reason == "laps") Assert.Equal(1, r["laps"]);
    }

    [Fact]
    public void A_time_limit_ends_the_race_on_the_clock()
    {
        var r = Ride("--track", "2", "--laps", "3", "--time", "20");
        Assert.Equal("clock", r["endReason"]);
        Assert.Equal(false, r["finished"]);
        Assert.InRange((double)r["raceTimeS"], 19, 23);
    }
}
