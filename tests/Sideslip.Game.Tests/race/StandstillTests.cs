using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Content;
using Sideslip.Game.Race;

namespace Sideslip.Game.Tests.Race;

/// <summary>Air points and stuck bikes on a real ride: the bike on the physics layer, a barrier or a ramp in its way.</summary>
[Collection("session statics")]
public class StandstillTests
{
    /// <summary>A bike that has ridden a little (so it has touched the ground and knows a safe pose), stopped, and
    /// banked its pot; a low barrier stands beside the road, 8 m to the right.</summary>
    static (RideSim sim, RideScoring scoring, GameObject barrier) RiddenAndStopped()
    {
        var sim = new RideSim();
        var barrier = new GameObject("Barrier");
        barrier.transform.position = new Vector3(8, 0.6f, 10);
        sim.Kit.AddStaticBox(barrier, new Vector3(6, 1.2f, 0.3f));
        var scoring = RideScoring.Attach(sim);
        sim.Hold(KeyCode.W);
        sim.Run(2f);
        sim.Hold(KeyCode.S);
        sim.Run(4f, s => s.Bike.Speed < 0.5f);
        sim.Hold();
        sim.Run(1f);
        Assert.True(scoring.Scorer.bikeTouchedGround);
        Assert.Equal(0, scoring.Scorer.scoreToBeAdded);
        return (sim, scoring, barrier);
    }

    /// <summary>Where the bike is held: across the top of the barrier (pressed onto it, creeping at 0.7 km/h, as a
    /// bike wedged on a barrier does), or at rest in mid-air with nothing touching it.</summary>
    public static TheoryData<string> Holds => new() { "on the barrier", "in mid-air" };

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_bike_held_for_a_minute_at_a_standstill_with_no_wheel_down_gains_no_score(string hold)
    {
        var (sim, scoring, _) = RiddenAndStopped();
        using var _sim = sim;
        var sm = scoring.Scorer;
        var bike = sim.Bike;
        bike.stuckResetSeconds = float.MaxValue;     // the test holds the bike there; the stuck watch would move it
        var pose = hold == "on the barrier" ? new Vector3(8, 1.25f, 10) : new Vector3(0, 4f, 10);
        bike.rigid!.Teleport(pose, Quaternion.Identity);
        int before = sm.score;
        bool panel = false, wheelDown = false;
        sim.Run(60f, s =>
        {
            if (hold == "on the barrier") s.Bike.rigid!.velocity = new Vector3(0, -0.2f, 0);
            else s.Bike.rigid!.Teleport(pose, Quaternion.Identity);
            panel |= sm.airTimeVisible;
            wheelDown |= s.Bike.isGrounded;
            return false;
        });
        Assert.False(wheelDown);
        Assert.False(bike.crashed);
        Assert.Equal((before, 0), (sm.score, sm.scoreToBeAdded));
        Assert.False(panel);
    }

    [Fact]
    public void A_real_jump_scores_air_points_for_its_flight_and_shows_the_air_time()
    {
        using var sim = new RideSim();
        var scoring = RideScoring.Attach(sim);
        var sm = scoring.Scorer;
        int flightSteps = 0;
        bool panel = false;
        sim.Stepped += (s, _) => { if (sm.InFlight(s.Bike)) flightSteps++; panel |= sm.airTimeVisible; };
        Assert.True(sim.Play("jump", 10));
        Assert.True((double)sim.Result("jump")["jumpAirTimeS"] > 0.5);
        Assert.True(flightSteps >= 25, $"{flightSteps} steps in flight");
        var figures = new Dictionary<string, object>();
        scoring.AddFigures(figures);
        Assert.True((int)figures["score"] >= sm.airTimeScore * (flightSteps - 2), $"score {figures["score"]} for {flightSteps} steps in flight");
        Assert.True(panel);
    }

    /// <summary>Where a bike gets stuck: dropped across the top of the barrier, put beyond the track's bounds, or
    /// nose against a wall with the throttle open.</summary>
    public static TheoryData<string> Traps => new() { "on the barrier", "out of bounds", "against a wall" };

    [Theory]
    [MemberData(nameof(Traps))]
    public void A_stuck_bike_is_put_back_at_its_last_safe_pose_and_rides_on(string trap)
    {
        var (sim, _, _) = RiddenAndStopped();
        using var _sim = sim;
        var bike = sim.Bike;
        var safe = bike.lastBikePosBeforeCrash;
        Assert.True(safe.Z > 5, $"safe pose {safe}");     // recorded on the ride
        switch (trap)
        {
            case "on the barrier": bike.rigid!.Teleport(new Vector3(8, 1.25f, 10), Quaternion.Identity); break;
            case "out of bounds":
                bike.inBounds = p => MathF.Abs(p.X) < 20;
                bike.rigid!.Teleport(new Vector3(40, 0, safe.Z), Quaternion.Identity);
                break;
            default: sim.AddWall(0.3f); break;
        }
        int resets = bike.resetCount;
        sim.Hold(KeyCode.W);
        sim.Run(8f, s => s.Bike.resetCount > resets);
        Assert.Equal(resets + 1, bike.resetCount);
        Assert.Equal(1, bike.crashCount);                  // put back as a crash puts it back
        sim.Hold();
        sim.Run(1f);
        Assert.True(bike.isBothWheelsGrounded);
        Assert.True(Vector3.Distance(bike.transform.position, safe) < 1.5f, $"at {bike.transform.position}, safe pose {safe}");
        if (trap == "against a wall") return;              // back where it stood, the wall still in front
        sim.Hold(KeyCode.W);
        sim.Run(3f);
        Assert.True(bike.Speed > 15, $"{bike.Speed} km/h");
    }
}
