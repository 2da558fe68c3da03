/*
 * Checks SoundRevModel, which turns speed, throttle and bike state into the gear, revs, pitch and
 * load of the engine sound. GearFor is tested on its own from speed fraction, previous gear and
 * rev limit; the rest drives a model frame by frame. Started builds a model at standstill and
 * collects its BackFire calls, and Riding makes the input of one frame. The model carries state
 * between frames, so a test first rides up to the gear it needs or sets the gear fields itself.
 */
using Sideslip.Game.Riding.Sound;

namespace Sideslip.Game.Tests.Sound;

public class SoundGearTests
{
    /// <summary>
    /// The result depends on the gear before: at 0.30 gear 1 goes up to 2, as the up-shift point is
    /// 0.27, while gear 2 stays, as it does not drop until 0.11. The gap between the points stops
    /// the gear from flickering at a steady speed.
    /// </summary>
    [Theory]
    // fraction of top speed, gear before, gear after
    [InlineData(0.30f, 2, 2)]   // between the points: coming down from 2 it stays 2
    [InlineData(0.30f, 1, 2)]   // coming up from 1 it becomes 2
    [InlineData(0.26f, 1, 1)]
    [InlineData(0.27f, 1, 2)]   // up-shift point
    [InlineData(0.20f, 2, 2)]   // still above the 0.11 down-shift point
    [InlineData(0.11f, 2, 1)]
    [InlineData(0.40f, 3, 3)]
    [InlineData(0.35f, 3, 2)]
    [InlineData(0.50f, 2, 2)]
    [InlineData(0.51f, 2, 3)]
    [InlineData(0.60f, 4, 4)]
    [InlineData(0.59f, 4, 3)]
    [InlineData(0.78f, 3, 4)]
    [InlineData(0.30f, 4, 2)]   // far below gear 4's band it drops straight to 2
    [InlineData(0.20f, 3, 1)]
    [InlineData(1.00f, 1, 4)]
    [InlineData(1.30f, 2, 4)]
    public void Gear_keeps_its_value_between_the_up_and_down_shift_points(float s, int before, int after) =>
        Assert.Equal(after, SoundRevModel.GearFor(s, before));

    [Fact]
    public void Revs_above_the_ceiling_keep_the_engine_out_of_first()
    {
        // At 0.2 the speed alone would leave gear 1 in place; the revs being over the limit is
        // what forces 2.
        Assert.Equal(2, SoundRevModel.GearFor(0.2f, 1, revsWithinMax: false));
    }
}

public class SoundRevModelTests
{
    const float Dt = 0.02f;

    /// <summary>
    /// With the default top speed of 100, km/h read as percent: 34 is the fraction 0.34. The bike's
    /// own revs stay at half of their maximum, 3000 of 6000.
    /// </summary>
    static SoundRevInput Riding(float kmh, float throttle = 1, float maxSpeed = 100) => new()
    {
        Speed = kmh, MaxSpeed = maxSpeed, MotorInput = throttle, EngineRpm = 3000, MaxEngineRpm = 6000, TimeScale = 1, DeltaTime = Dt,
    };

    static (SoundRevModel model, List<int> pops) Started()
    {
        var m = new SoundRevModel();
        var pops = new List<int>();
        m.BackFire = pops.Add;
        m.Start(Riding(0, 0));
        return (m, pops);
    }

    [Fact]
    public void Full_throttle_run_climbs_within_each_gear_drops_at_each_change_and_pops_every_change()
    {
        var (m, pops) = Started();
        var heard = new List<(int gear, float pitchRpm)>();
        for (float kmh = 2; kmh <= 100; kmh += 0.25f)
        {
            m.Frame(Riding(kmh));
            // Revs times pitch stands for the tone that is heard; revs alone would leave out the
            // gear's share of the pitch.
            heard.Add((m.Gear, m.Rpm * m.PitchMultiplier));
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, heard.Select(h => h.gear).Distinct());
        Assert.Equal(new[] { 101, 101, 101 }, pops);
        for (int i = 1; i < heard.Count; i++)
        {
            if (heard[i].gear == heard[i - 1].gear)
                Assert.True(heard[i].pitchRpm >= heard[i - 1].pitchRpm - 1e-3f, $"pitch falls inside gear {heard[i].gear} at frame {i}");
            else
                Assert.True(heard[i].pitchRpm < heard[i - 1].pitchRpm * 0.75f, $"no drop at the change into gear {heard[i].gear}");
        }
        // each gear ends near the ceiling
        foreach (var g in new[] { 1, 2, 3 })
            Assert.True(heard.Last(h => h.gear == g).pitchRpm / SoundRevModel.GearPitch[g - 1] > 0.95f * m.MaxRpm);
        Assert.Equal(4, m.CurrentGear);
        Assert.Equal(1f, m.EngineLoad, 0.01f);
        Assert.False(m.Aggressive);
    }

    [Fact]
    public void Down_shift_blips_the_revs_and_a_braking_down_shift_cuts_them()
    {
        var (m, pops) = Started();
        // The three gear fields are set alike, so the model starts from a settled third gear with
        // no change pending.
        m.Gear = m.CurrentGear = m.LastGear = 3;
        m.Rpm = 2000;
        m.Frame(Riding(34, throttle: 0));                        // below 0.35: into gear 2, no brakes
        Assert.Equal(2, m.Gear);
        Assert.True(m.Downing);
        // the blip sets 0.8 × max before the coasting step pulls it toward the physics revs
        float coast = 0.8f * m.MaxRpm + (m.MaxRpm * 0.5f - m.DecelerationSpeed - 0.8f * m.MaxRpm) * Dt * 1.2f;
        // In coast, the 0.5 is the bike's 3000 of 6000 revs, and Dt * 1.2 = 0.024 is the part of
        // the gap to the target that one frame closes.
        Assert.True(m.Rpm >= coast * 0.99f, $"revs {m.Rpm} after a blip");

        var (b, _) = Started();
        b.Gear = b.CurrentGear = b.LastGear = 3;
        var braking = Riding(34, throttle: 1) with { Braking = true };
        b.Rpm = 5000;
        b.Frame(braking);
        Assert.Equal(2, b.Gear);
        Assert.True(b.Rpm < 4600, $"braking down-shift cut the revs to {b.Rpm}");
        // pops belongs to the first model; the braking one's list is discarded, so this counts the
        // coasting down-shift.
        Assert.Single(pops);
    }

    [Fact]
    public void Crash_and_race_end_silence_the_pops()
    {
        var (m, pops) = Started();
        for (float kmh = 2; kmh < 60; kmh += 1) m.Frame(Riding(kmh));
        int before = pops.Count;
        Assert.Equal(3, m.Gear);
        var crashed = Riding(60) with { Crashed = true };
        for (int i = 0; i < 20; i++) m.Frame(crashed);
        Assert.Equal(1, m.LastGear);
        Assert.Equal(before, pops.Count);

        // The ride stays under 20 km/h, below the first up-shift point, so no pop has come before
        // GameOver arrives with a speed of 60.
        var (e, endPops) = Started();
        for (float kmh = 2; kmh < 20; kmh += 1) e.Frame(Riding(kmh));
        e.Frame(Riding(60) with { GameOver = true });
        Assert.Equal(0, e.Rpm);
        Assert.Empty(endPops);
    }

    [Fact]
    public void Paused_game_zeroes_the_revs_and_the_next_idle_frame_restores_idle()
    {
        var (m, _) = Started();
        m.Frame(Riding(5));
        m.Frame(Riding(5) with { TimeScale = 0 });
        Assert.Equal(0, m.Rpm);
        m.Frame(Riding(0, throttle: 0));
        Assert.Equal(m.Idle, m.Rpm);
    }

    [Fact]
    public void Burnout_drags_to_first_and_lifts_the_pitch_toward_boost_pitch()
    {
        var (m, _) = Started();
        for (float kmh = 2; kmh < 45; kmh += 1) m.Frame(Riding(kmh));
        Assert.Equal(2, m.Gear);
        var burnout = Riding(45) with { BurnOut = true };
        float pitch = m.PitchMultiplier;
        for (int i = 0; i < 30; i++) m.Frame(burnout);
        Assert.Equal(1, m.Gear);
        // 30 frames are 0.6 s: the pitch has risen but is still short of 1.6, so it moves
        // gradually and does not jump.
        Assert.True(m.PitchMultiplier > pitch && m.PitchMultiplier < 1.6f);
    }

    [Theory]
    // steering, expected ceiling as a fraction of max revs
    [InlineData(0.0f, 1.0f)]
    [InlineData(0.6f, 1.0f)]    // only a full lock counts as turning
    [InlineData(1.0f, 0.9f)]
    [InlineData(-1.0f, 0.9f)]
    public void Drifting_flares_the_revs_and_full_lock_holds_them_lower(float steer, float ceiling)
    {
        var (m, _) = Started();
        for (float kmh = 2; kmh < 40; kmh += 1) m.Frame(Riding(kmh));
        var drift = Riding(40) with { Drifting = true, SteerInput = steer };
        for (int i = 0; i < 60; i++) m.Frame(drift);
        Assert.True(m.Aggressive);
        Assert.Equal(ceiling * m.MaxRpm, m.Rpm, m.MaxRpm * 0.01f);
        Assert.Equal(MathF.Abs(steer) >= 1, m.IsTurning);
        Assert.Equal(1.2f, m.PitchMultiplier);
    }

    [Fact]
    public void Load_follows_the_throttle_a_tenth_per_frame_and_pitch_switch_off_fixes_the_volume()
    {
        var (m, _) = Started();
        m.Frame(Riding(10));
        // The load closes a tenth of its gap to the throttle: 0 + (1 - 0) * 0.1 = 0.1. A negative
        // throttle counts as 0, so the next frame gives 0.1 - 0.1 * 0.1 = 0.09; a target of -0.5
        // would give 0.04.
        Assert.Equal(0.1f, m.EngineLoad, 1e-5f);
        m.Frame(Riding(10, throttle: -0.5f));
        Assert.Equal(0.09f, m.EngineLoad, 1e-5f);

        var quiet = new SoundRevModel { Pitch = false };
        quiet.Start(Riding(0, 0));
        quiet.Frame(Riding(50));
        Assert.Equal(0.8f, quiet.MasterVolume);
        // Half of top speed is past the first up-shift point, yet with Pitch off the gear is left
        // at 1.
        Assert.Equal(1, quiet.Gear);
    }

    [Fact]
    public void Zero_top_speed_does_not_poison_the_revs()
    {
        var (m, _) = Started();
        // Zero maxima could turn a division into infinity or NaN, which smoothing would then carry
        // into later frames.
        m.Frame(Riding(30, maxSpeed: 0) with { MaxEngineRpm = 0 });
        Assert.True(float.IsFinite(m.Rpm) && float.IsFinite(m.Speed));
    }
}
