using Sideslip.App.Commands;
using Sideslip.Engine.Core;
using Sideslip.Game.Recording;

namespace Sideslip.Tests.Race;

/// <summary>A box war ridden here as the main menu starts it goes up with its ride, the way the game sends the result, to
/// a backend that holds it until the game's own re-run has ridden it again: the honest run is verified and reaches the
/// leaderboard; the same upload with one control record changed mid-run, and one claiming more seconds survived than
/// its ride shows, are refused.</summary>
public class BoxWarVerifyRunTests
{
    [Fact]
    public void An_honest_box_war_is_verified_and_a_tampered_one_or_one_claiming_more_seconds_is_refused()
    {
        GameRandom.Seed(1);
        RaceLaunch.Prepare(CommandArgs.Parse(new[] { "--track", "4" }));
        Sideslip.Game.Content.TrackBuilder.DrawnParts = false;
        try { SimRaceCommand.Race(900, closedRoute: true); }
        finally { Sideslip.Game.Content.TrackBuilder.DrawnParts = true; }
        var rec = RideRecorder.Latest!;
        var ridden = rec.Outcome!.Value;
        Assert.True(ridden.Survived > 60, $"the run survived {ridden.Survived} s");

        var f = RideUploadRun.RunBoxWar(rec.Record, ridden, tamper: true, TimeSpan.FromMinutes(3));
        var honest = (Dictionary<string, object>)f["upload"];
        var tampered = (Dictionary<string, object>)f["tampered"];
        var longer = (Dictionary<string, object>)f["claimsMoreSeconds"];
        // Under 300 s the run is lost (no coins), and verified all the same: its points reach the leaderboard.
        Assert.Equal(ridden.Survived > 299 ? "success" : "lose", honest["reply"]);
        Assert.Equal("paid", honest["state"]);
        Assert.Equal("refused", tampered["state"]);
        Assert.Equal("error", longer["reply"]);
        var board = Assert.Single((List<string>)f["leaderboard"]);
        Assert.Contains($" {ridden.Score} points {ridden.Survived} s", board);
        Assert.Equal(f["coinsBefore"], f["coinsAfter"]);
    }
}
