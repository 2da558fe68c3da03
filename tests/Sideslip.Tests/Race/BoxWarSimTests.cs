using Sideslip.App.Commands;
using Sideslip.Engine.Core;

namespace Sideslip.Tests.Race;

/// <summary>The box war ridden headless by the box-hunting bot, as the sim race command runs it.</summary>
public class BoxWarSimTests
{
    static Dictionary<string, object> Ride(params string[] args)
    {
        var def = RaceLaunch.Prepare(CommandArgs.Parse(args));
        return SimRaceCommand.Race(900, def.Kind != Sideslip.Game.Content.TrackKind.Sprint);
    }

    [Fact]
    public void The_bot_hunts_blue_boxes_and_the_run_ends_on_the_clock()
    {
        var r = Ride("--track", "4", "--time", "20");
        Assert.Equal(5, r["mode"]);
        Assert.Equal("clock", r["endReason"]);
        Assert.Equal(true, r["gameOver"]);
        Assert.True((int)r["blueTaken"] > 0, "no blue box ridden");
        // Every blue box ridden through added five seconds to a clock that started at 20.
        Assert.InRange((int)r["survivedS"], 20, 20 + 5 * (int)r["blueTaken"] + 1);
        Assert.True((int)r["boxesSpawned"] >= (int)r["survivedS"] / 3, $"only {r["boxesSpawned"]} boxes in {r["survivedS"]} s");
    }

    [Theory]
    [InlineData("--track", "1", "--mode", "5")]       // a box war needs the arena
    [InlineData("--track", "4", "--mode", "1")]       // the arena has no laps to race
    [InlineData("--track", "4", "--time", "0")]       // and needs a clock
    public void The_arena_and_its_modes_go_together(params string[] args)
    {
        Assert.Throws<UsageException>(() => RaceLaunch.Prepare(CommandArgs.Parse(args)));
    }
}
