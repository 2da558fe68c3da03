using System.Numerics;
using Sideslip.App.Commands;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Content;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Platform.Device;

namespace Sideslip.Tests.Race;

/// <summary>The practice yard's last corner once sent the bot through its barrier and then reset it into the barrier
/// again and again. A crash resets the bike to a pose that is clear of every barrier, and the bike stays on the road.</summary>
public class CrashResetLoopTests
{
    [Fact]
    public void The_bot_rides_the_practice_yard_without_a_run_of_crashes()
    {
        RaceLaunch.Prepare(CommandArgs.Parse(new[] { "--track", "0" }));
        var r = SimRaceCommand.Race(150, closedRoute: true);
        Assert.InRange((int)r["crashes"], 0, 4);
        Assert.True((int)r["score"] > 0);
    }

    [Fact]
    public void A_pose_against_a_barrier_is_never_kept_to_reset_to()
    {
        RaceLaunch.Prepare(CommandArgs.Parse(new[] { "--track", "0" }));
        using var race = new HeadlessRace();
        var rt = race.Runtime;
        var gsm = race.Manager;
        var bike = race.Bike;
        gsm.BeginRace();
        rt.RunFor(4);                                              // past the countdown

        // The outside of the last corner: the barrier's face is at half the width plus the verge.
        var layout = TrackLibrary.Layout(0)!;
        var s = layout.Line.At(632);
        float face = layout.Definition.Width / 2 + layout.Definition.Verge;
        var heading = new Vector3(0, MathX.SignedAngle(Vector3.UnitZ, new Vector3(s.Tangent.X, 0, s.Tangent.Z), Vector3.UnitY), 0);
        var side = -MathF.Sign(s.Right.Z);                         // toward the outside (more negative z)
        var onRoad = s.Edge(0);
        var atWall = s.Edge(side * (face - 0.25f));

        bike.ResetBikeAndRider(onRoad, heading);
        rt.RunFor(2);
        Assert.True(Vector3.Distance(bike.lastBikePosBeforeCrash, onRoad) < 0.5f, $"a clear pose on the road is kept: {bike.lastBikePosBeforeCrash}");

        bike.ResetBikeAndRider(atWall, heading);
        rt.RunFor(2);
        Assert.True(Vector3.Distance(bike.lastBikePosBeforeCrash, onRoad) < 0.5f, $"the pose at the wall is not kept: {bike.lastBikePosBeforeCrash}");

        int crashes = bike.crashCount;
        bike.crashed = true;                                       // a crash here puts the bike back on the road
        rt.RunFor(8);
        Assert.Equal(crashes + 1, bike.crashCount);
        Assert.False(bike.crashed);
        Assert.True(Vector3.Distance(bike.transform.position, onRoad) < 1f, $"reset to {bike.transform.position}");
    }
}
