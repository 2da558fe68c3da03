namespace Sideslip.Engine.Audio.Synth;

/// <summary>What a <see cref="SoundLayer"/> oscillates or scatters.</summary>
public enum Waveform { Sine, Square, Saw, Triangle, Noise, Crackle }

/// <summary>One voice of a <see cref="SoundRecipe"/>: an oscillator or noise with a pitch sweep, envelope,
/// vibrato, tremolo, an optional sweeping filter and saturation. Times in seconds, frequencies in hertz.</summary>
public sealed class SoundLayer
{
    public Waveform Wave { get; set; } = Waveform.Sine;
    /// <summary>When the layer starts, from the clip's start.</summary>
    public float Start { get; set; }
    /// <summary>How long it lasts; 0 runs to the clip's end.</summary>
    public float Length { get; set; }
    /// <summary>Start frequency (oscillators) and end frequency of an exponential sweep (0 keeps it).</summary>
    public float Hz { get; set; } = 440;
    public float HzEnd { get; set; }
    /// <summary>Linear rise at the start.</summary>
    public float Attack { get; set; } = 0.002f;
    /// <summary>Exponential fall after the attack (time constant); 0 holds the level.</summary>
    public float Decay { get; set; }
    /// <summary>Linear fade over the layer's last stretch.</summary>
    public float Release { get; set; } = 0.005f;
    public float Gain { get; set; } = 1;
    /// <summary>Pitch wobble: rate and depth as a fraction of the frequency.</summary>
    public float VibratoHz { get; set; }
    public float VibratoDepth { get; set; }
    /// <summary>Random pitch wander as a fraction of the frequency (tyre squeal, scrape).</summary>
    public float Wander { get; set; }
    /// <summary>Level wobble: rate and depth 0 to 1.</summary>
    public float TremoloHz { get; set; }
    public float TremoloDepth { get; set; }
    /// <summary>Impulses per second of a <see cref="Waveform.Crackle"/> layer.</summary>
    public float Density { get; set; } = 100;
    /// <summary>Optional filter, its start and end corner (0 keeps it) and sharpness.</summary>
    public FilterKind? Filter { get; set; }
    public float FilterHz { get; set; } = 1000;
    public float FilterHzEnd { get; set; }
    public float FilterQ { get; set; } = 0.707f;
    /// <summary>Saturation drive (1 clean).</summary>
    public float Drive { get; set; } = 1;
}

/// <summary>A short sound described as layers and rendered offline into samples (clicks, pops, whooshes, beeps).</summary>
public sealed class SoundRecipe
{
    /// <summary>Length of the clip in seconds.</summary>
    public float Seconds { get; set; } = 0.5f;
    /// <summary>Peak level after normalising (or a plain output gain when <see cref="Normalize"/> is off).</summary>
    public float Gain { get; set; } = 0.8f;
    public bool Normalize { get; set; } = true;
    /// <summary>Above 0 the clip is made to loop seamlessly by folding this many seconds of its tail over its head.</summary>
    public float LoopCrossfade { get; set; }
    public int Seed { get; set; } = 1;
    public SoundLayer[] Layers { get; set; } = Array.Empty<SoundLayer>();

    /// <summary>Renders the clip: mono samples in [-1, 1].</summary>
    /// <summary>How many samples <see cref="Render"/> makes at this rate.</summary>
    public int SampleCount(int sampleRate = 44100) => Math.Max(1, (int)(Seconds * sampleRate));

    public float[] Render(int sampleRate = 44100)
    {
        int length = SampleCount(sampleRate);
        int fold = LoopCrossfade > 0 ? Math.Min((int)(LoopCrossfade * sampleRate), length / 2) : 0;
        var mix = new float[length + fold];
        var rng = new NoiseSource(Seed);
        foreach (var layer in Layers) RenderLayer(layer, mix, sampleRate, ref rng);

        var outp = new float[length];
        Array.Copy(mix, outp, length);
        for (int i = 0; i < fold; i++)
        {
            float t = (float)i / fold;
            outp[i] = mix[i] * t + mix[length + i] * (1 - t);
        }
        float peak = 0;
        foreach (var v in outp) peak = MathF.Max(peak, MathF.Abs(v));
        float scale = Normalize ? (peak > 1e-6f ? Gain / peak : 0) : Gain;
        for (int i = 0; i < outp.Length; i++) outp[i] = Math.Clamp(outp[i] * scale, -1f, 1f);
        return outp;
    }

    static void RenderLayer(SoundLayer l, float[] mix, int rate, ref NoiseSource rng)
    {
        int start = (int)(l.Start * rate);
        if (start >= mix.Length) return;
        int count = l.Length > 0 ? Math.Min((int)(l.Length * rate), mix.Length - start) : mix.Length - start;
        if (count <= 0) return;
        float f0 = MathF.Max(l.Hz, 1), f1 = l.HzEnd > 0 ? l.HzEnd : f0;
        float c0 = MathF.Max(l.FilterHz, 10), c1 = l.FilterHzEnd > 0 ? l.FilterHzEnd : c0;
        var filter = new Biquad();
        int attack = Math.Max(1, (int)(l.Attack * rate)), release = Math.Max(1, (int)(l.Release * rate));
        float decayCoef = l.Decay > 0 ? MathF.Exp(-1f / (l.Decay * rate)) : 1f;
        float env = 1, phase = 0, wander = 0, wanderTarget = 0;
        double dur = count;
        for (int i = 0; i < count; i++)
        {
            float t = (float)(i / dur);
            if ((i & 31) == 0)
            {
                if (l.Filter is { } kind) filter.Set(kind, c0 * MathF.Pow(c1 / c0, t), l.FilterQ, rate);
                if (l.Wander > 0 && (i & 1023) == 0) wanderTarget = rng.White() * l.Wander;
            }
            wander += (wanderTarget - wander) * 0.002f;
            float sec = (float)i / rate;
            float hz = f0 * MathF.Pow(f1 / f0, t) * (1 + l.VibratoDepth * MathF.Sin(2 * MathF.PI * l.VibratoHz * sec) + wander);
            phase += hz / rate;
            phase -= MathF.Floor(phase);
            float v = l.Wave switch
            {
                Waveform.Sine => MathF.Sin(2 * MathF.PI * phase),
                Waveform.Square => phase < 0.5f ? 1 : -1,
                Waveform.Saw => 2 * phase - 1,
                Waveform.Triangle => 1 - 4 * MathF.Abs(phase - 0.5f),
                Waveform.Noise => rng.White(),
                _ => rng.Next01() < l.Density / rate ? rng.White() * 4 : 0,
            };
            if (l.Filter != null) v = filter.Process(v);
            if (l.Drive > 1) v = Shape.Saturate(v, l.Drive);
            float a = i < attack ? (float)i / attack : 1;
            if (i >= attack) env *= decayCoef;
            float r = count - i < release ? (float)(count - i) / release : 1;
            float trem = 1 - l.TremoloDepth * 0.5f * (1 + MathF.Sin(2 * MathF.PI * l.TremoloHz * sec));
            mix[start + i] += v * a * env * r * trem * l.Gain;
        }
    }
}
