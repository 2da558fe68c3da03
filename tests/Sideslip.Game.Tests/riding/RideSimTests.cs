/*
 * Rides the bike in a RideSim and checks what comes out. Some tests play a named scenario and then
 * read its outcome from Result under the same name; the others hold keys, run the sim for a
 * stretch of seconds and read the bike directly. Every test builds its own sim and disposes it at
 * the end. The clock's time scale matters as much as the motion here, since a crash slows it and
 * the reset has to bring it back to 1.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Content;

namespace Sideslip.Game.Tests.Riding;

/// <summary>The bike on the real physics layer: a flat slab, keys pressed through the engine's input.</summary>
[Collection("session statics")]
public class RideSimTests
{
    [Fact]
    public void Thirty_seconds_flat_out_reach_nine_tenths_of_top_speed_through_all_six_gears_in_order()
    {
        using var sim = new RideSim();
        Assert.True(sim.Play("straight", 30));
        var r = sim.Result("straight");
        // The result values are boxed, and unboxing must name the exact type, so the double is
        // taken out first and only then narrowed to float; a direct cast to float would throw.
        float top = (float)(double)r["bikeMaxSpeed"];
        float max = (float)(double)r["maxSpeedKmh"];
        Assert.InRange(max, 0.9f * top, 1.0f * top);
        // Gears count from 0, so 5 is the sixth gear and the sequence below has six entries.
        Assert.Equal(5, r["maxGear"]);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, (int[])r["gearSequence"]);
        Assert.Equal(0, r["crashCount"]);
    }

    [Fact]
    public void The_keyboard_drives_the_bike_throttle_steer_and_brake()
    {
        using var sim = new RideSim();
        var bike = sim.Bike;
        sim.Hold(KeyCode.W);
        sim.Run(3f);
        float fast = bike.Speed;
        Assert.InRange(fast, 40f, 90f);
        Assert.True(bike.transform.position.Z > 20f);
        Assert.InRange(MathF.Abs(bike.transform.position.X), 0f, 1f);   // straight ahead

        // Taken before D goes down, and compared through DeltaAngle because the yaw can wrap: from
        // 359° to 8° is a turn of +9°, where plain subtraction gives -351 and would fail the
        // check.
        float headingBefore = bike.transform.eulerAngles.Y;
        sim.Hold(KeyCode.W, KeyCode.D);
        sim.Run(0.6f);
        float turned = MathX.DeltaAngle(headingBefore, bike.transform.eulerAngles.Y);
        Assert.True(turned > 5f, $"D turns right (heading +{turned:0.0}°)");
        Assert.True(bike.horizontalLean < -5f, "the bike leans into a right turn");

        sim.Hold();
        sim.Run(1.5f);
        sim.Hold(KeyCode.S);
        // Read after the coast and before the first braking step, so the speed lost while rolling
        // is not credited to the brake.
        float before = bike.Speed;
        sim.Run(1f);
        // Either flag will do: a bike that has already stopped within the second and begun to back
        // up passes too.
        Assert.True(bike.brakingNow || bike.reversing);
        Assert.True(bike.Speed < before - 15f, $"braking slows the bike ({before:0} → {bike.Speed:0} km/h)");
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_backs_the_bike_up()
    {
        using var sim = new RideSim();
        sim.Hold(KeyCode.S);
        sim.Run(1.5f);
        Assert.True(sim.Bike.reversing);
        // The dot product with forward gives the direction of travel, here at least 0.5 m/s
        // backwards.
        Assert.True(Vector3.Dot(sim.Bike.rigid!.velocity, sim.Bike.transform.forward) < -0.5f);
        Assert.True(sim.Bike.RearWheelCollider!.motorTorque <= 0f);
    }

    [Fact]
    public void Reverse_held_for_eight_seconds_tops_out_near_ten_kmh_instead_of_running_away()
    {
        // The reverse torque is far more than the tyre can hand to the road; the wheel must not wind up and keep
        // pushing once the torque is cut at 10 km/h (it used to back the bike up to 38 km/h at 15,000 rpm).
        using var sim = new RideSim();
        sim.Hold(KeyCode.S);
        float peak = 0, spin = 0;
        // 400 runs of 0.02 s make the eight seconds, and sampling after each one catches a short
        // peak that a single reading at the end would miss. The wheel's rpm counts only from i =
        // 100, which is after the first two seconds.
        for (int i = 0; i < 400; i++)
        {
            sim.Run(0.02f);
            peak = MathF.Max(peak, sim.Bike.Speed);
            if (i >= 100) spin = MathF.Max(spin, MathF.Abs(sim.Bike.RearWheelCollider!.rpm));   // after the pull-away hop
        }
        Assert.True(sim.Bike.reversing);
        // The lower bound matters as well: a bike that hardly moved would pass a check on the
        // maximum alone.
        Assert.InRange(peak, 8f, 16f);
        Assert.True(spin < 2000f, $"rear wheel {spin:0} rpm");
        Assert.True(Vector3.Dot(sim.Bike.rigid!.velocity, sim.Bike.transform.forward) < -2f, "still backing up");
    }
}

[Collection("session statics")]
public class RideCrashAndDriftTests
{
    [Fact]
    public void A_caught_drift_leans_past_twenty_drops_the_rear_to_driftStiffness_and_regains_it()
    {
        using var sim = new RideSim();
        sim.Play("drift", 20);
        var r = sim.Result("drift");
        Assert.True((double)r["maxAbsLean"] > 20);
        // Compared to three decimals because 0.1 has no exact binary form, and a float widened to
        // double differs from the double literal.
        Assert.Equal(0.1, (double)r["minRearSidewaysStiffness"], 3);
        Assert.True((double)r["rearSidewaysAfterRelease"] >= 1.5);
        Assert.True((double)r["maxAbsAngularSpeed"] <= 2.0);
        Assert.Equal(0, r["crashCount"]);
    }

    /// <summary>
    /// The expected count serves as the number of crashes, resets and throws, and as the two flags
    /// through crashes == 1. The values after the reset are the same in both rows, so the ride
    /// without a crash must end in that state too.
    /// </summary>
    [Theory]
    [InlineData("wall79", 0)]
    [InlineData("wall81", 1)]
    public void A_head_on_wall_crashes_only_above_the_crashing_speed(string scenario, int crashes)
    {
        using var sim = new RideSim();
        sim.Play(scenario, 5);
        var r = sim.Result(scenario);
        Assert.Equal(crashes, r["crashCount"]);
        Assert.Equal(crashes, r["resetCount"]);
        Assert.Equal(crashes, r["riderThrowCount"]);
        Assert.Equal(crashes == 1, r["riderThrown"]);
        Assert.Equal(crashes == 1, r["crashCollidersOnDuringCrash"]);
        Assert.Equal(false, r["crashCollidersOnAfterReset"]);
        Assert.Equal(true, r["riderAttachedAfterReset"]);
        Assert.Equal(1.0, (double)r["timeScaleAfterReset"]);
        Assert.False(sim.Bike.crashed);
    }

    [Fact]
    public void A_bike_sliding_backwards_crashes_once_and_throws_the_rider_once()
    {
        using var sim = new RideSim();
        var bike = sim.Bike;
        sim.Run(0.5f);
        bike.rigid!.velocity = -bike.transform.forward * 12f;   // sliding backwards at 43 km/h, no brake held
        int steps = 0;
        sim.Run(0.9f, s => { steps++; return false; });
        Assert.True(bike.crashed);
        Assert.Equal(1, bike.crashCount);
        Assert.Equal(1, bike.riderThrowCount);                // not a new throw every step while it keeps sliding
        // The crash is still on 0.9 s after the push and over by 2.4 s, so the single reset must
        // fall between the two; changing the crash's length can move it out of that window.
        sim.Run(1.5f);
        Assert.False(bike.crashed);
        Assert.Equal(1, bike.resetCount);
        Assert.Equal(1f, sim.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_rival_reset_leaves_the_players_slow_motion_alone()
    {
        using var sim = new RideSim();
        sim.Run(0.2f);
        sim.Runtime.Clock.TimeScale = 0.25f;                  // the player's crash slow motion
        // AIControl is what decides here: with it on, the reset leaves the clock at 0.25, and with
        // it off the same call puts the clock back to 1.
        sim.Bike.AIControl = true;                            // the same call on a computer rival's bike
        sim.Bike.ResetBikeAndRider(sim.Bike.transform.position, Vector3.Zero);
        Assert.Equal(0.25f, sim.Runtime.Clock.TimeScale);
        sim.Bike.AIControl = false;
        var at = new Vector3(3, 0, 4);
        sim.Bike.ResetBikeAndRider(at, Vector3.Zero);
        Assert.Equal(1f, sim.Runtime.Clock.TimeScale);
        // The reset sets the bike 0.4 above the point it is given, so (3, 0, 4) becomes (3, 0.4,
        // 4).
        Assert.Equal(at + new Vector3(0, 0.4f, 0), sim.Bike.transform.position);
    }
}
