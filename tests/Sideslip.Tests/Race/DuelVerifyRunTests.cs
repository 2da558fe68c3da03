using Sideslip.App.Commands;
using Sideslip.Engine.Core;
using Sideslip.Game.Recording;

namespace Sideslip.Tests.Race;

/// <summary>A duel against the computer ridden here goes up with its ride, as the game reports it, to a backend that
/// holds a win until the game's own re-run has ridden it again, the rival included: the honest win is paid twice the
/// stake once; the same report from another seat with one control record changed forfeits that seat's stake.</summary>
public class DuelVerifyRunTests
{
    [Fact]
    public void An_honest_win_over_the_computer_is_paid_and_a_tampered_one_forfeits_its_stake()
    {
        GameRandom.Seed(1);
        RaceLaunch.Prepare(CommandArgs.Parse(new[] { "--track", "1", "--mode", "7" }));
        Sideslip.Game.Content.TrackBuilder.DrawnParts = false;
        try { SimRaceCommand.Race(600, closedRoute: true); }
        finally
        {
            Sideslip.Game.Content.TrackBuilder.DrawnParts = true;
            Sideslip.Game.Duel.NetworkManager.runWithAI = -1;
        }
        var rec = RideRecorder.Latest!;
        var ridden = rec.Outcome!.Value;
        Assert.True(ridden.Finished && !ridden.RivalHome, $"the bot did not beat the rival home: {ridden}");
        Assert.True(ridden.RivalScore > 0, $"the rival banked nothing: {ridden}");

        var f = RideUploadRun.RunDuel(rec.Record, ridden, tamper: true, TimeSpan.FromMinutes(3));
        var honest = (Dictionary<string, object>)f["upload"];
        var tampered = (Dictionary<string, object>)f["tampered"];
        Assert.Equal(("paid", true, 1000L), ((string)honest["state"], (bool)honest["won"], (long)honest["stakeChange"]));
        Assert.Equal(("refused", false, 0L), ((string)tampered["state"], (bool)tampered["won"], (long)tampered["stakeChange"]));
        // Won 500 on the first seat, lost 500 on the second.
        Assert.Equal((long)f["coinsBefore"], (long)f["coinsAfter"]);
    }
}
