/*
 * Console commands that run the engine sound code offline, to WAV files or against a stopwatch.
 * The sweep and the benchmark drive an EngineSynth directly: set revs, load and pitch, then read
 * one buffer, over and over. The gears command instead ticks a headless runtime, and the sound rig
 * pulls its input from a simulated speed. The clips command writes ready-made sample arrays. Each
 * command ends by printing a JSON summary.
 */
using Sideslip.Engine.Audio.Synth;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Riding.Sound;

/// <summary>Renders a rev sweep of one engine pack to a WAV file: idle, four pulls, a coast down and the limiter.</summary>
[Command("sound", "sweep", Seeded = true, Help = "--pack N --out FILE.wav  render an engine pack's rev sweep offline")]
public sealed class SoundSweepCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var packs = SoundData.EnginePacks;
        int pack = args.GetInt("pack", 6);
        if (pack < 0 || pack >= packs.Count) throw new UsageException($"--pack must be 0..{packs.Count - 1}");
        string outPath = args.Get("out") ?? throw new UsageException("--out FILE.wav is required");
        const int rate = 44100;
        var synth = new EngineSynth(packs[pack], rate);
        using var wav = new WavWriter(outPath, rate);
        // One buffer holds one fixed step of sound, so the loop counts below are durations: 850
        // buffers in all, or 17 s with a 0.02 s step.
        var buf = new float[(int)(rate * Clock.FixedStep)];
        float peak = 0;
        // The controls are set before the read, so they hold for the whole buffer; revs and load
        // therefore move in steps of one buffer. It also keeps the highest absolute sample for the
        // summary.
        void Step(float rpm, float load, float pitch, bool limiter = false)
        {
            synth.EngineRpm = rpm; synth.EngineLoad = load; synth.PitchMultiplier = pitch; synth.RpmLimiter = limiter;
            synth.Read(buf);
            foreach (var v in buf) peak = MathF.Max(peak, MathF.Abs(v));
            wav.Write(buf);
        }
        for (int i = 0; i < 75; i++) Step(900, 0, 1);
        float[] pitches = { 1.5f, 1.2f, 1.0f, 0.9f };
        float[] from = { 0.15f, 0.53f, 0.65f, 0.78f };
        // Dividing by 124 makes the last of 125 buffers land exactly on 6000. Each pull starts at
        // its own share of that: the second begins at 0.53 * 6000 = 3180.
        for (int g = 0; g < 4; g++)
            for (int i = 0; i < 125; i++) Step(6000 * Shape.Lerp(from[g], 1f, i / 124f), 1, pitches[g]);
        for (int i = 0; i < 100; i++) Step(Shape.Lerp(5400, 900, i / 99f), 0, 0.9f);
        for (int i = 0; i < 50; i++) Step(900, 0, 1);
        // The limiter flag is on only here, with the revs held above the 6000 where the pulls end.
        for (int i = 0; i < 75; i++) Step(8000, 1, 1.5f, limiter: true);
        for (int i = 0; i < 50; i++) Step(900, 0, 1);
        CommandRegistry.PrintJson(new { pack, name = packs[pack].Name, file = outPath, seconds = wav.SampleCount / (double)rate, peak });
        return 0;
    }
}

/// <summary>Writes every synthesised effect clip, and each pack's engine start, as WAV files into a folder.</summary>
[Command("sound", "clips", Seeded = true, Help = "--out DIR  write every synthesised effect clip as a WAV file")]
public sealed class SoundClipsCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        string dir = args.Get("out") ?? throw new UsageException("--out DIR is required");
        Directory.CreateDirectory(dir);
        var written = new List<object>();
        // Ordinal sorting gives the same order of clips under any culture.
        foreach (var name in SoundCatalogue.Names.OrderBy(n => n, StringComparer.Ordinal))
            written.Add(Write(dir, name, SoundCatalogue.Get(name)));
        for (int p = 0; p < SoundData.EnginePacks.Count; p++)
            written.Add(Write(dir, "engineStart" + p, SoundCatalogue.EngineStart(p)));
        CommandRegistry.PrintJson(new { folder = dir, clips = written });
        return 0;
    }

    /// <summary>
    /// Needs at least one sample, because Max throws on an empty array. The cast to double keeps
    /// the fraction of a second that integer division would drop.
    /// </summary>
    static object Write(string dir, string name, float[] samples)
    {
        WavWriter.WriteFile(Path.Combine(dir, name + ".wav"), samples, SoundCatalogue.SampleRate);
        return new { name, seconds = Math.Round(samples.Length / (double)SoundCatalogue.SampleRate, 3), peak = Math.Round(samples.Max(MathF.Abs), 3) };
    }
}

/// <summary>Renders a scripted full-throttle run through the sound gears to a WAV file, through the same sound rig
/// (sound revs, pack chooser, engine packs) the bike carries, without physics.</summary>
[Command("sound", "gears", Seeded = true, Help = "--out FILE.wav [--pack N] [--seconds N]  render a scripted full-throttle run through the gears")]
public sealed class SoundGearsCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        string outPath = args.Get("out") ?? throw new UsageException("--out FILE.wav is required");
        int pack = args.GetInt("pack", 6);
        if (pack < 0 || pack >= SoundData.EnginePacks.Count) throw new UsageException($"--pack must be 0..{SoundData.EnginePacks.Count - 1}");
        double pull = args.GetDouble("seconds", 14);
        // The pull length is a divisor in the acceleration below, so zero is refused.
        if (pull <= 0 || pull > 600) throw new UsageException("--seconds must be above 0 and at most 600");

        using var rt = new Runtime(headless: true);
        var rec = new RideAudioRecorder(rt, outPath);
        rt.Scenes.Register("gears", _ => { });
        rt.Scenes.Load("gears");
        var bike = new GameObject("Player");
        bike.AddComponent<BikeEffectSounds>().soundPack = pack;
        var rig = BikeSoundRig.Build(bike, pack);
        const float maxSpeed = 180;
        float kmh = 0, throttle = 0;
        var changes = new List<object>();
        // The lambda captures kmh and throttle themselves, so each call sees the values the loop
        // last set. Revs follow speed in a straight line: 90 km/h gives 1500 + 4000 * 90 / 180 =
        // 3500.
        rig.bikeSpeedReader!.feed = () => new SoundRevInput
        {
            Speed = kmh, MaxSpeed = maxSpeed, MotorInput = throttle, EngineRpm = 1500 + 4000 * kmh / maxSpeed, MaxEngineRpm = 6000,
            TimeScale = Time.timeScale, DeltaTime = Time.deltaTime,
        };
        // Runs when the reader raises the event and notes the clock time, speed and gear of that
        // moment for the summary.
        rig.bikeSpeedReader.GearPopped += () => changes.Add(new { t = Math.Round(rt.Clock.Time, 2), kmh = Math.Round(kmh, 1), gear = rig.bikeSpeedReader.Model.Gear });
        using (rec)
        {
            // one second at idle, the pull, then two seconds off the gas
            float accel = (float)(maxSpeed * 1.1 / pull * 2.4);
            double end = 1 + pull + 2;
            while (rt.Clock.Time < end)
            {
                double t = rt.Clock.Time;
                // Throttle and speed are updated before the tick, so the rig hears this step's
                // values. Off the gas after the pull, speed falls by 25 km/h per second and stops
                // at 0.
                throttle = t < 1 || t > 1 + pull ? 0 : 1;
                if (throttle > 0) kmh += accel * (1 - kmh / (maxSpeed * 1.1f)) * Clock.FixedStep;
                else if (t > 1) kmh = MathF.Max(0, kmh - 25 * Clock.FixedStep);
                rt.Tick(Clock.FixedStep);
            }
            CommandRegistry.PrintJson(new { file = outPath, pack, seconds = Math.Round(rec.Seconds, 2), peak = Math.Round(rec.Peak, 3), topKmh = Math.Round(kmh, 1), pops = changes.Count, changes });
        }
        return 0;
    }
}

/// <summary>Times the engine synthesiser: how many seconds of engine note each pack renders per second of work.</summary>
[Command("bench", "sound", Seeded = true, Help = "[--seconds N]  time the engine synthesiser of every pack")]
public sealed class BenchSoundCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        double seconds = args.GetDouble("seconds", 20);
        if (seconds <= 0 || seconds > 3600) throw new UsageException("--seconds must be above 0 and at most 3600");
        var packs = SoundData.EnginePacks;
        var results = new List<object>();
        var block = new float[512];
        for (int p = 0; p < packs.Count; p++)
        {
            // Building the synthesiser stays outside the timed part. The pack index as seed gives
            // a pack the same seed on each run.
            var synth = new EngineSynth(packs[p], SoundCatalogue.SampleRate, seed: p);
            long total = (long)(seconds * SoundCatalogue.SampleRate), done = 0;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // Whole blocks are rendered, so the last one may pass the total by up to 511 samples.
            while (done < total)
            {
                // sweep the revs and the load so every branch of the voice runs
                float t = done / (float)total;
                // Revs swing between 900 and 6000, a little over six times per pack. Load is on
                // for the first 70 percent of each tenth of the run.
                synth.EngineRpm = 900 + 5100 * (0.5f + 0.5f * MathF.Sin(t * 40));
                synth.EngineLoad = t % 0.1f < 0.07f ? 1 : 0;
                synth.PitchMultiplier = 1.2f;
                synth.Read(block);
                done += block.Length;
            }
            // The floor keeps the division below from meeting zero. A factor of 40 means 20 s of
            // sound took 0.5 s.
            double wall = Math.Max(sw.Elapsed.TotalSeconds, 1e-9);
            results.Add(new { pack = p, name = packs[p].Name, realTimeFactor = Math.Round(seconds / wall, 1) });
        }
        CommandRegistry.PrintJson(new { seconds, sampleRate = SoundCatalogue.SampleRate, packs = results });
        return 0;
    }
}
