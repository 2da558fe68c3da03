/*
 * Tests EngineSynth by rendering samples and measuring them with SignalMath: pulse period,
 * loudness, range, and the share of quiet windows. Most tests use the Clean settings, where noise
 * and scatter are off and the firing angles alone shape the signal. The synthesiser keeps its
 * state between reads, so tests usually render a first stretch and drop it before measuring the
 * next one.
 */
using Sideslip.Engine.Audio.Synth;
using static Sideslip.Engine.Tests.Audio.Synth.SignalMath;

namespace Sideslip.Engine.Tests.Audio.Synth;

public class EngineSynthTests
{
    const int Rate = 44100;

    // A clean engine: no scatter, so the firing rhythm alone sets the period.
    static EngineSoundSettings Clean(params float[] angles) => new()
    {
        FiringAngles = angles, Roughness = 0, IdleLope = 0, TimingJitter = 0, IntakeLevel = 0, MechanicalLevel = 0,
        WindLevel = 0, Crackle = 0, IdleRpm = 900, MaxRpm = 12000, Gain = 0.5f,
    };

    static float[] Render(EngineSynth synth, float seconds)
    {
        // The cast drops any fraction of a sample, so 0.25 s gives 11025 samples.
        var buf = new float[(int)(seconds * Rate)];
        synth.Read(buf);
        return buf;
    }

    [Theory]
    // layout, fed rpm, pitch multiplier, firings per crank revolution
    [InlineData("four", 3000, 1.0f, 2.0)]
    [InlineData("four", 6000, 1.0f, 2.0)]
    [InlineData("four", 6000, 1.5f, 2.0)]
    [InlineData("single", 6000, 1.0f, 0.5)]
    [InlineData("single", 9000, 1.2f, 0.5)]
    [InlineData("triple", 4000, 1.0f, 1.5)]
    public void Pulses_repeat_at_the_firing_rate_of_the_heard_revs(string layout, float rpm, float pitch, double firingsPerRev)
    {
        // Angles span a four-stroke cycle of 720 degrees, or two crank turns, so four firings make
        // 2 per revolution and a single one makes 0.5.
        var angles = layout switch { "four" => new[] { 0f, 180, 360, 540 }, "triple" => new[] { 0f, 240, 480 }, _ => new[] { 0f } };
        var synth = new EngineSynth(Clean(angles), Rate) { EngineRpm = rpm, PitchMultiplier = pitch, EngineLoad = 1 };
        Render(synth, 0.3f);                                   // let the smoothing settle
        var x = Render(synth, 0.25f);
        // For example, 6000 rpm at pitch 1.5 is 150 turns a second; with two firings each that
        // gives 300 Hz, a period of 147 samples.
        double hz = rpm * pitch / 60.0 * firingsPerRev;
        int period = (int)Math.Round(Rate / hz);
        // A periodic signal also matches itself at twice its period, so the search stays between
        // 0.7 and 1.4 periods, which shuts out both the double and the half.
        int lag = BestLag(x, (int)(period * 0.7), (int)(period * 1.4));
        Assert.InRange(lag, period * 0.97, period * 1.03);
        Assert.Equal(rpm * pitch, synth.HeardRpm, rpm * pitch * 0.001);
    }

    [Fact]
    public void Stopped_engine_and_zero_volume_are_silent_and_output_stays_in_range_for_wild_input()
    {
        var stopped = new EngineSynth(Clean(0, 180, 360, 540), Rate) { EngineRpm = 0, EngineLoad = 1 };
        Assert.True(Rms(Render(stopped, 0.3f)) < 1e-4f);

        var muted = new EngineSynth(Clean(0, 180, 360, 540), Rate) { EngineRpm = 5000, EngineLoad = 1, MasterVolume = 0 };
        Render(muted, 0.2f);
        Assert.True(Rms(Render(muted, 0.2f)) < 1e-4f);

        // A huge gain and strong drive push the output far past full scale, so the range check
        // below really depends on the synthesiser holding it in. One instance takes all the inputs
        // in turn, so a NaN that stuck in its state would show in later rounds.
        var wild = new EngineSynth(new EngineSoundSettings { Gain = 50, Drive = 6 }, Rate);
        foreach (var (rpm, load) in new[] { (float.NaN, 1f), (1e9f, 1f), (-500f, 5f), (8000f, float.PositiveInfinity) })
        {
            wild.EngineRpm = rpm; wild.EngineLoad = load; wild.MasterVolume = 3;
            var x = Render(wild, 0.1f);
            Assert.All(x, v => Assert.True(float.IsFinite(v) && v >= -1 && v <= 1));
        }
    }

    [Fact]
    public void Load_makes_the_note_louder()
    {
        float Level(float load)
        {
            // The seed is the same for both loads, so load is the only difference between the two
            // levels.
            var s = new EngineSynth(Clean(0, 240, 480), Rate, seed: 3) { EngineRpm = 5000, EngineLoad = load };
            Render(s, 0.4f);
            return Db(Rms(Render(s, 0.5f)));
        }
        // 6 dB is about twice the amplitude.
        Assert.True(Level(1) - Level(0) > 6, $"full {Level(1):0.0} dB, shut {Level(0):0.0} dB");
    }

    [Fact]
    public void Limiter_cuts_the_firing_in_bursts_above_the_red_line_only_when_switched_on()
    {
        (float quietShare, bool cut) Run(bool limiter)
        {
            var s = new EngineSynth(Clean(0, 180, 360, 540), Rate) { EngineRpm = 14000, EngineLoad = 1, RpmLimiter = limiter };
            Render(s, 0.3f);
            var x = Render(s, 0.6f);
            // A window is 220 samples, about 5 ms. At 12000 rpm this engine fires 400 times a
            // second, so each window spans about two firings and goes quiet only when firings are
            // missing, not in the gap between two pulses.
            int win = Rate / 200, quiet = 0, total = 0;
            float overall = Rms(x);
            for (int i = 0; i + win <= x.Length; i += win, total++)
                if (Rms(x.AsSpan(i, win)) < overall * 0.3f) quiet++;
            // 12000 is the MaxRpm from Clean; the 3 percent leaves room for the revs to swing
            // around the limit.
            return (quiet / (float)total, s.HeardRpm <= 12000 * 1.03f);
        }
        var on = Run(true);
        var off = Run(false);
        Assert.InRange(on.quietShare, 0.2f, 0.7f);
        Assert.True(on.cut, "the limiter caps the heard revs");
        Assert.True(off.quietShare < 0.05f, $"without the limiter the note is steady ({off.quietShare:P0} quiet)");
    }

    [Fact]
    public void Same_seed_renders_the_same_samples()
    {
        var a = new EngineSynth(new EngineSoundSettings(), Rate, seed: 9) { EngineRpm = 4000, EngineLoad = 0.7f };
        var b = new EngineSynth(new EngineSoundSettings(), Rate, seed: 9) { EngineRpm = 4000, EngineLoad = 0.7f };
        Assert.Equal(Render(a, 0.1f), Render(b, 0.1f));
    }
}

/// <summary>
/// Tests the short ignition cut that follows a sudden fall of the revs at full load, by reading 10
/// ms blocks and looking at LimiterCutting after the fall and again 0.1 s later. A fall from 9000
/// to 5400 is 40 percent and must cut; one to 8200 is about 9 percent and must not.
/// </summary>
public class EngineSynthShiftTests
{
    [Theory]
    // revs before, revs after, cut expected
    [InlineData(9000f, 5400f, true)]    // a gear change under load
    [InlineData(9000f, 8200f, false)]   // a small dip is no gear change
    public void Sudden_fall_of_the_revs_under_load_cuts_the_ignition_briefly(float from, float to, bool cut)
    {
        var synth = new EngineSynth(new EngineSoundSettings(), 44100) { EngineRpm = from, EngineLoad = 1 };
        var block = new float[441];
        // Twenty blocks make 0.2 s, so the synthesiser has settled at the old revs before they
        // fall.
        for (int i = 0; i < 20; i++) synth.Read(block);
        synth.EngineRpm = to;
        synth.Read(block);
        Assert.Equal(cut, synth.LimiterCutting);
        for (int i = 0; i < 10; i++) synth.Read(block);       // 0.1 s later it fires again
        Assert.False(synth.LimiterCutting);
    }
}
