/*
 * Checks the bike controller's engine, gearbox, steering lock, speed bonus and computer input. The
 * formulas are static methods and are tested as tables, with no scene. The gear-shift and
 * reversing tests use StillBikeFixture, whose wheels and body keep the spin and speed they are
 * given, so a test sets a state, steps the runtime and reads torque, gear and flags.
 * ComputerInputTests needs no runtime at all: it calls Move and MoveAI on a bare controller and
 * reads the controls record they fill.
 */
using Sideslip.Game.Riding;

namespace Sideslip.Game.Tests.Riding;

[Collection("session statics")]
public class EngineAndGearboxTests
{
    /// <summary>
    /// The rows fit (1000 + 10 × |front + rear|) ÷ (gear + 1), held between 1000 and 6000. Gear 1
    /// at 500 rpm a wheel gives 11000 ÷ 2 = 5500. In the last row 1000 ÷ 3 is raised to the idle of
    /// 1000.
    /// </summary>
    [Theory]
    // min, max, shiftRate, front rpm, rear rpm, gear → revs
    [InlineData(0f, 0f, 0, 1000f)]          // at a standstill the engine idles
    [InlineData(225f, 225f, 0, 5500f)]      // ~25 km/h in first: the up-shift point
    [InlineData(500f, 500f, 1, 5500f)]
    [InlineData(1592f, 1592f, 5, 5473.3f)]  // 180 km/h in top gear
    [InlineData(2000f, 2000f, 0, 6000f)]    // clamped to the ceiling
    [InlineData(-300f, -300f, 0, 6000f)]    // the wheel speed counts by its size
    [InlineData(300f, -300f, 2, 1000f)]     // opposite spins cancel
    public void Revs_follow_the_summed_wheel_speed_divided_by_the_gear(float front, float rear, int gear, float expected)
    {
        Assert.Equal(expected, MotorcycleScript.Revs(1000, 6000, 10, front, rear, gear), 1);
    }

    /// <summary>
    /// The lock runs from the standstill value at 0 km/h to 5 at 80 km/h: at 40 km/h it is 40 - 35
    /// × 0.5 = 22.5. Speeds outside that range take the nearer end.
    /// </summary>
    [Theory]
    [InlineData(0f, 40f, 40f)]
    [InlineData(40f, 40f, 22.5f)]
    [InlineData(80f, 40f, 5f)]
    [InlineData(200f, 40f, 5f)]
    [InlineData(-10f, 40f, 40f)]
    public void Steer_lock_shrinks_linearly_to_the_high_speed_lock(float kmh, float standstill, float expected)
    {
        Assert.Equal(expected, MotorcycleScript.SteerLock(standstill, 5f, 80f, kmh), 3);
    }

    /// <summary>
    /// The comparison is strict, which is why 15 stays in gear 0 and a speed of 0 does not even
    /// pass the first entry.
    /// </summary>
    [Theory]
    [InlineData(5f, 0)]
    [InlineData(15f, 0)]     // not above 15
    [InlineData(15.1f, 1)]
    [InlineData(33f, 3)]
    [InlineData(47f, 4)]
    [InlineData(100f, 5)]
    [InlineData(0f, -1)]     // below every entry: no down-shift
    public void Down_shift_picks_the_highest_gear_the_speed_is_above(float kmh, int gear)
    {
        Assert.Equal(gear, MotorcycleScript.DownShiftTarget(new float[] { 0, 15, 25, 32, 40, 48 }, kmh));
    }

    /// <summary>
    /// Limit n is n ÷ 2 plus i × n(n - 1) ÷ 2, so the fourth is 2 + 6 × 0.05 = 2.3. A value equal
    /// to a limit belongs to the next rung.
    /// </summary>
    [Theory]
    // r = driftHold ÷ driftHoldRate, i = 0.05
    [InlineData(0f, 1f)]
    [InlineData(0.49f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1.04f, 2f)]
    [InlineData(1.05f, 3f)]     // 1 + i
    [InlineData(1.64f, 3f)]     // 1.5 + 3i = 1.65
    [InlineData(1.65f, 4f)]
    [InlineData(2.29f, 4f)]     // 2 + 6i = 2.3
    [InlineData(2.99f, 5f)]     // 2.5 + 10i = 3.0
    [InlineData(3.74f, 6f)]     // 3 + 15i = 3.75
    [InlineData(4.54f, 7f)]     // 3.5 + 21i = 4.55
    [InlineData(5.39f, 8f)]     // 4 + 28i = 5.4
    public void Speed_bonus_ladder_rungs(float r, float rung)
    {
        Assert.Equal(rung, MotorcycleScript.SpeedBonusRung(r, 0.05f, 0f));
    }

    /// <summary>
    /// The last limit, 5.4, is already past the ladder. The third row shows that the current rung
    /// is returned as it is, not raised to 8.
    /// </summary>
    [Theory]
    [InlineData(5.4f, 8f, 8f)]   // past the last rung it keeps its value
    [InlineData(50f, 8f, 8f)]
    [InlineData(9f, 3f, 3f)]
    public void Speed_bonus_stays_put_beyond_the_last_rung(float r, float current, float expected)
    {
        Assert.Equal(expected, MotorcycleScript.SpeedBonusRung(r, 0.05f, current));
    }

    [Fact]
    public void No_drive_above_top_speed_whatever_the_throttle()
    {
        using var f = new StillBikeFixture();
        f.rt.RunSteps(1);
        foreach (var throttle in new[] { 0.2f, 1f, 5f })
        {
            Assert.Equal(0f, f.bike.DriveTorque(throttle, 5, 180.01f));
            Assert.True(f.bike.DriveTorque(throttle, 3, 100f) > 0);
        }
        f.device.axes["Vertical"] = 1;
        // The same rule through a whole physics step: the still body holds 185 km/h however long
        // the test runs.
        f.RollAt(185);
        f.bike.currentGear = 5;
        f.rt.RunSteps(3);
        Assert.Equal(0f, f.rear.motorTorque);
    }

    [Fact]
    public void Standstill_in_first_idles_and_never_shifts_down_from_first_or_up_from_top()
    {
        using var f = new StillBikeFixture();
        f.device.axes["Vertical"] = 1;
        // 1.2 s is more than twice the shift delay, so a shift begun by mistake would have shown
        // in the gear.
        f.rt.RunSteps(60);
        Assert.Equal(0, f.bike.currentGear);
        Assert.Equal(f.bike.MinEngineRPM, f.bike.EngineRPM);
        Assert.False(f.bike.changingGear);
        Assert.True(f.rear.motorTorque > 0);   // drive is there, the wheel just does not turn

        f.bike.currentGear = 5;
        f.RollAt(179);
        // Must follow RollAt, which would overwrite the wheel spin.
        f.front.rpm = f.rear.rpm = 5000;  // revs pinned at the ceiling
        f.rt.RunSteps(60);
        Assert.Equal(5, f.bike.currentGear);
        Assert.False(f.bike.changingGear);
    }

    [Fact]
    public void Up_shift_holds_the_torque_for_one_shift_delay_and_lands_one_gear_up()
    {
        using var f = new StillBikeFixture();
        f.device.axes["Vertical"] = 1;
        f.RollAt(27);                       // ~5,800 rpm in first
        f.rt.RunSteps(1);
        Assert.True(f.bike.changingGear);
        // The torque of the step that started the shift is the reference for the loop below.
        float held = f.rear.motorTorque;
        Assert.True(held > 0);
        f.RollAt(60);                       // the curve of first would give less here; the torque must not follow
        int steps = 0;
        // The cap of 100 steps makes a shift that never ends fail the test rather than hang it.
        while (f.bike.changingGear && steps < 100)
        {
            Assert.Equal(held, f.rear.motorTorque);
            Assert.Equal(0, f.bike.currentGear);
            f.rt.RunSteps(1);
            steps++;
        }
        Assert.Equal(1, f.bike.currentGear);
        // The range is 24 to 27 steps, around a delay of half a second.
        Assert.InRange(steps * 0.02f, 0.48f, 0.54f);
    }

    [Fact]
    public void Down_shift_lands_in_the_highest_lower_gear_after_one_delay()
    {
        using var f = new StillBikeFixture();
        f.bike.currentGear = 5;
        f.RollAt(33);                        // revs (1000 + 20·282)/6 ≈ 1,100: below idle + 500
        f.rt.RunSteps(1);
        Assert.True(f.bike.changingGear);
        Assert.Equal(5, f.bike.currentGear);
        // Just over one delay is enough to go from gear 5 straight to 3, so the gears between are
        // not taken one by one.
        f.rt.RunFor(0.52f);
        Assert.False(f.bike.changingGear);
        Assert.Equal(3, f.bike.currentGear); // 33 km/h is above gearSpeed[3] = 32
    }

    [Fact]
    public void A_down_shift_never_targets_the_current_gear_or_above()
    {
        using var f = new StillBikeFixture();
        f.bike.gearSpeed = new float[] { 0, 1, 2, 3, 4, 5 };   // every entry below the speed: target would be 5
        f.bike.currentGear = 2;
        f.RollAt(8);                          // (1000 + 20·68)/3 ≈ 790 rpm: clamped to idle, a down-shift is due
        // 0.8 s would have completed a shift, so the unchanged gear means that none was made.
        f.rt.RunSteps(40);
        Assert.False(f.bike.changingGear);
        Assert.Equal(2, f.bike.currentGear);
    }

    [Fact]
    public void Reversing_below_a_tenth_metre_per_second_with_half_torque_up_to_ten_kmh()
    {
        using var f = new StillBikeFixture();
        f.device.axes["Vertical"] = -1;
        f.SetSpeedKmh(20);                    // rolling forward: brakes, not reverse
        f.rt.RunSteps(1);
        Assert.False(f.bike.reversing);
        Assert.True(f.bike.brakingNow);
        f.body.velocity = new(0, 0, 0.09f);   // just under 0.1 m/s forward
        f.rt.RunSteps(1);
        Assert.True(f.bike.reversing);
        // Half of the full 80 × 46 = 3680, with the sign of the throttle: -1840.
        Assert.Equal(-1 * 80 * 46 * 0.5f, f.rear.motorTorque);
        f.body.velocity = new(0, 0, -9.9f / 3.6f);
        f.rt.RunSteps(1);
        Assert.Equal(-1840f, f.rear.motorTorque);
        // Past 10 km/h backwards the torque drops to zero but the bike still counts as reversing.
        f.body.velocity = new(0, 0, -10.1f / 3.6f);
        f.rt.RunSteps(1);
        Assert.True(f.bike.reversing);
        Assert.Equal(0f, f.rear.motorTorque);
    }

    [Fact]
    public void A_computer_driven_bike_never_reads_a_device()
    {
        using var f = new StillBikeFixture(ai: true);
        f.device.axes["Vertical"] = 1;
        f.device.keys.Add(RideKey.Boost);
        f.device.keys.Add(RideKey.Grip);
        f.bike.MoveAI(0.5f, 1f, 0f);
        f.RollAt(40);
        f.rt.RunSteps(50);
        f.bike.Move(-1, -1, 0, 0);
        f.rt.RunSteps(50);
        // Each member of the counting device raises this number when read, so zero covers the
        // fixture's set-up as well as the 100 steps.
        Assert.Equal(0, f.device.reads);
        Assert.Equal(-1f, f.bike.motorInput);
    }
}

[Collection("session statics")]
public class ComputerInputTests
{
    [Theory]
    // steering, accel, footbrake, handbrake → steer, motor, reversing
    [InlineData(0.5f, 0.8f, 0f, 0f, 0.5f, 0.8f, false)]
    [InlineData(3f, -4f, 0f, 0f, 1f, -1f, false)]      // clamped
    [InlineData(0.5f, 0.8f, -1f, 0f, 0f, 0f, false)]   // footbrake -1: input stops
    [InlineData(0.5f, 0.8f, 0f, 1f, 0f, 0f, false)]    // handbrake: input stops
    [InlineData(0.5f, 0.8f, -6f, 0f, 0.2f, 0.3f, true)] // footbrake below -5: only backs up
    public void Move_applies_the_ai_riders_input(float steer, float accel, float foot, float hand, float s, float m, bool rev)
    {
        var bike = new MotorcycleScript { AIControl = true };
        // These first values tell the outcomes apart: replaced gives the new input, stopped gives
        // 0, and a footbrake below -5 keeps 0.2 and 0.3 while it sets reversing.
        bike.Move(0.2f, 0.3f, 0f, 0f);
        bike.Move(steer, accel, foot, hand);
        // The call fills the bike's controls; the next physics step reads them.
        var c = bike.ComputerControls;
        Assert.Same(c, bike.ControlSource);
        Assert.Equal((s, m, rev), (c.steer, c.throttle, bike.reversing));
    }

    [Fact]
    public void A_held_bike_ignores_MoveAI()
    {
        var bike = new MotorcycleScript { shouldStopBike = true };
        bike.MoveAI(1, 1, 1);
        var c = bike.ComputerControls;
        Assert.Equal((0f, 0f), (c.steer, c.throttle));
        bike.shouldStopBike = false;
        // The same record is read again below, so MoveAI must write into the existing object. The
        // throttle of 2 is clamped to 1.
        bike.MoveAI(-0.4f, 2f, 1f);
        Assert.Equal((-0.4f, 1f, 1f), (c.steer, c.throttle, c.counterSteer));
    }
}
