using Sideslip.Engine.Audio;
using Sideslip.Engine.Audio.Synth;

namespace Sideslip.Game.Riding.Sound;

/// <summary>Every effect clip the riding and race screens play, synthesised from the recipes on first use and kept.</summary>
public static class SoundCatalogue
{
    public const int SampleRate = 44100;

    // Clip names the game asks for.
    public const string BackFire = "backFire", BlowOff = "blowOff", BoostStart = "boostStart", BoostLoop = "boostLoop",
        SpeedBonus = "speedBonus", TireScreech = "tireScreech", ScoreClick = "scoreClick", CountdownBeep = "countdownBeep",
        CountdownGo = "countdownGo", UiClick = "uiClick", UiClickSoft = "uiClickSoft", RankUp = "rankUp", RankDown = "rankDown",
        GoalLight = "goalLight", StarterMotor = "starterMotor", RaceAmbience = "raceAmbience", GameEnd = "gameEnd",
        GameEndCue = "gameEndCue", BossFinish = "bossFinish", MenuMusic = "menuMusic";
    /// <summary>The three medal lights of the race, bronze first.</summary>
    public static readonly string[] GoalLights = { "goalBronze", "goalSilver", "goalGold" };
    public static readonly string[] CrashClips = { "crash1", "crash2", "crash3" };

    // Each clip is made once; a caller asking for one that another thread is still making waits for that one only.
    static readonly Dictionary<string, Lazy<float[]>> cache = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<string, AudioClip> clips = new(StringComparer.OrdinalIgnoreCase);
    static readonly object gate = new();

    /// <summary>Names of all recipe clips.</summary>
    public static IEnumerable<string> Names => SoundData.Effects.Keys;

    /// <summary>The samples of a clip; throws <see cref="KeyNotFoundException"/> for an unknown name.</summary>
    public static float[] Get(string name)
    {
        Lazy<float[]>? made;
        lock (gate)
        {
            if (!cache.TryGetValue(name, out made))
            {
                if (!SoundData.Effects.TryGetValue(name, out var recipe)) throw new KeyNotFoundException($"no sound recipe '{name}'");
                cache[name] = made = new Lazy<float[]>(() => recipe.Render(SampleRate), LazyThreadSafetyMode.ExecutionAndPublication);
            }
        }
        return made.Value;
    }

    /// <summary>Starts making clips on a worker thread, so a screen that needs them soon (the menu's music) finds them made.</summary>
    public static Task Prewarm(params string[] names) => Task.Run(() =>
    {
        foreach (var n in names)
        {
            try { Get(n); }
            catch (KeyNotFoundException e) { Sideslip.Engine.Core.Log.Warn(e.Message); }
        }
    });

    /// <summary>A clip ready for a sound source, made once per name.</summary>
    public static AudioClip Clip(string name)
    {
        lock (gate) { if (clips.TryGetValue(name, out var c)) return c; }
        // A headless run, or a window without a sound device, hears nothing: its clips keep their lengths and are made
        // only if something reads them.
        var made = Unheard() && SoundData.Effects.TryGetValue(name, out var recipe)
            ? AudioClip.Deferred(name, recipe.SampleCount(SampleRate), SampleRate, () => Get(name))
            : AudioClip.FromSamples(name, Get(name), SampleRate);
        lock (gate) return clips.TryAdd(name, made) ? made : clips[name];
    }

    static bool Unheard()
    {
        if (!Sideslip.Engine.Core.Runtime.HasCurrent) return false;
        var rt = Sideslip.Engine.Core.Runtime.Current;
        return rt.Headless || !AudioSystem.For(rt).IsHeard;
    }

    /// <summary>The engine start of one pack as a clip.</summary>
    public static AudioClip EngineStartClip(int pack)
    {
        string key = "engineStart#" + pack;
        lock (gate) { if (clips.TryGetValue(key, out var c)) return c; }
        // Headless, like the effects: the clip keeps its length and is made only if something reads it.
        var made = Sideslip.Engine.Core.Runtime.HasCurrent && Sideslip.Engine.Core.Runtime.Current.Headless && SoundData.Effects.TryGetValue(StarterMotor, out var starter)
            ? AudioClip.Deferred(key, EngineStartLength(starter.SampleCount(SampleRate)), SampleRate, () => EngineStart(pack))
            : AudioClip.FromSamples(key, EngineStart(pack), SampleRate);
        lock (gate) return clips.TryAdd(key, made) ? made : clips[key];
    }

    /// <summary>Samples of an engine start: the starter's first four fifths, then 1.6 s of the engine running.</summary>
    static int EngineStartLength(int starterSamples) => (int)(starterSamples * 0.8f) + (int)(1.6f * SampleRate);

    /// <summary>The engine start of one pack: the starter turns it over, it catches, flares and settles to idle.</summary>
    public static float[] EngineStart(int pack)
    {
        var packs = SoundData.EnginePacks;
        pack = Math.Clamp(pack, 0, packs.Count - 1);
        string key = "engineStart#" + pack;
        lock (gate) { if (cache.TryGetValue(key, out var hit)) return hit.Value; }
        var starter = Get(StarterMotor);
        var settings = packs[pack];
        var synth = new EngineSynth(settings, SampleRate, seed: 41 + pack) { GasPedalPressed = true };
        float idle = settings.IdleRpm / MathF.Max(settings.RpmScale, 0.01f);
        int catchAt = (int)(starter.Length * 0.8f);
        var outp = new float[EngineStartLength(starter.Length)];
        Array.Copy(starter, outp, Math.Min(starter.Length, outp.Length));
        var block = new float[441];
        for (int pos = catchAt, n = 0; pos < outp.Length; pos += block.Length, n++)
        {
            float t = n * block.Length / (float)SampleRate;
            // catch, flare to about three times idle within 0.15 s, settle back over the next half second
            float flare = t < 0.15f ? t / 0.15f : MathF.Exp(-(t - 0.15f) / 0.25f);
            synth.EngineRpm = idle * (1 + 2.2f * flare);
            synth.EngineLoad = t < 0.15f ? 0.8f : 0.1f;
            synth.Read(block);
            int count = Math.Min(block.Length, outp.Length - pos);
            for (int i = 0; i < count; i++) outp[pos + i] = Math.Clamp(outp[pos + i] + block[i], -1f, 1f);
        }
        lock (gate) cache[key] = new Lazy<float[]>(outp);
        return outp;
    }
}
