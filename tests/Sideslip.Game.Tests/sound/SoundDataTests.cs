/*
 * Checks the synthesised sounds as data: that the catalogue's clips render to finite, audible
 * samples, that the engine packs differ in rhythm but sit close in loudness, that a clip requested
 * by several threads is made once, and that bad JSON is refused. Db is the shared yardstick for
 * loudness. Clips come from SoundCatalogue, packs and parsers from SoundData, and EngineSynth
 * turns a pack into samples.
 */
using Sideslip.Engine.Audio.Synth;
using Sideslip.Game.Riding.Sound;

namespace Sideslip.Game.Tests.Sound;

public class SoundDataTests
{
    /// <summary>
    /// Mean square in decibels relative to full scale: a constant 1 gives 0 dB, 0.1 gives -20 dB.
    /// The 1e-12 puts silence or an empty span at -120 dB, where the logarithm would be minus
    /// infinity.
    /// </summary>
    static float Db(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * v;
        return 10 * MathF.Log10((float)(sum / Math.Max(1, x.Length)) + 1e-12f);
    }

    [Fact]
    public void Every_clip_the_game_names_exists_and_renders_a_finite_audible_clip()
    {
        // Reads the public string constants by reflection, so a newly added clip name is checked
        // without a change here.
        var named = typeof(SoundCatalogue).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!)
            .Concat(SoundCatalogue.CrashClips).Concat(SoundCatalogue.GoalLights).ToList();
        Assert.True(named.Count >= 20);
        foreach (var name in named.Concat(SoundCatalogue.Names).Distinct())
        {
            var x = SoundCatalogue.Get(name);
            Assert.True(x.Length > 100, name);
            Assert.All(x, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1, name));
            Assert.True(Db(x) > -45, $"{name} is almost silent ({Db(x):0.0} dB)");
        }
    }

    [Fact]
    public void A_headless_engine_start_knows_its_length_before_it_is_made()
    {
        using var rt = new Sideslip.Engine.Core.Runtime(headless: true);
        for (int pack = 0; pack < SoundData.EnginePacks.Count; pack++)
        {
            var clip = SoundCatalogue.EngineStartClip(pack);
            var made = SoundCatalogue.EngineStart(pack);
            Assert.Equal(made.Length, clip.samples);
            Assert.Equal(made.Length, clip.Samples.Length);
        }
    }

    [Fact]
    public void Eight_packs_of_distinct_rhythm_sit_at_a_similar_level_under_full_load()
    {
        var packs = SoundData.EnginePacks;
        Assert.Equal(8, packs.Count);
        // Rhythm is the firing angles plus the rev scale; the angles are joined as text because
        // arrays compare by reference and would count as distinct even when equal.
        Assert.Equal(8, packs.Select(p => (string.Join(",", p.FiringAngles), p.RpmScale)).Distinct().Count());
        var levels = new List<float>();
        foreach (var pack in packs)
        {
            var synth = new EngineSynth(pack, SoundCatalogue.SampleRate, seed: 5) { EngineRpm = 5000, EngineLoad = 1, PitchMultiplier = 1.2f };
            var buf = new float[SoundCatalogue.SampleRate];
            synth.Read(buf);
            // The second read overwrites the first, so the level is taken from the second second,
            // after the synth has run in.
            synth.Read(buf);
            levels.Add(Db(buf));
        }
        Assert.All(levels, l => Assert.InRange(l, -24f, -8f));
        Assert.True(levels.Max() - levels.Min() < 8, string.Join(", ", levels.Select(l => l.ToString("0.0"))));
    }

    [Fact]
    public void A_clip_asked_for_by_many_threads_while_it_is_being_made_is_made_once()
    {
        // Made on a worker at start while the screens may ask for it too: every caller gets the one finished clip, and
        // an unknown name still says so instead of stopping the others.
        var warming = SoundCatalogue.Prewarm("no such clip", SoundCatalogue.GameEnd);
        var got = new float[16][];
        Parallel.For(0, got.Length, i => got[i] = SoundCatalogue.Get(SoundCatalogue.GameEnd));
        // Wait would throw if the unknown name had made the warming task fail.
        Assert.True(warming.Wait(TimeSpan.FromSeconds(30)));
        Assert.All(got, g => Assert.Same(got[0], g));
        Assert.Same(got[0], SoundCatalogue.Get(SoundCatalogue.GameEnd));
        Assert.Throws<KeyNotFoundException>(() => SoundCatalogue.Get("no such clip"));
    }

    [Fact]
    public void Broken_sound_data_is_reported_not_half_read()
    {
        // Assert.Throws wants this exact type, so the comment line must be accepted and the empty
        // pack list be what is refused.
        Assert.Throws<InvalidDataException>(() => SoundData.ParsePacks("// nothing here\n{ \"packs\": [] }"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => SoundData.ParseEffects("{ \"clips\": { \"x\": { \"layers\": [ { \"wave\": \"kazoo\" } ] } } }"));
        var one = SoundData.ParseEffects("{ \"clips\": { \"Beep\": { \"seconds\": 0.1, \"layers\": [ { \"wave\": \"square\", \"filter\": \"lowPass\" } ] } } }");
        // The clip is stored as Beep and found as beep: names are looked up without regard to
        // case.
        Assert.Equal(Waveform.Square, one["beep"].Layers[0].Wave);
        Assert.Equal(FilterKind.LowPass, one["beep"].Layers[0].Filter);
    }
}
