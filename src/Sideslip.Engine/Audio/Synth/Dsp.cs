namespace Sideslip.Engine.Audio.Synth;

/// <summary>A fast repeatable noise and random source (xorshift), safe to use on the audio thread.</summary>
public struct NoiseSource
{
    uint state;

    public NoiseSource(int seed) => state = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform white noise in [-1, 1).</summary>
    public float White() => Next01() * 2f - 1f;

    /// <summary>Roughly normal with mean 0 and deviation 1 (sum of four uniforms).</summary>
    public float Gaussian() => (Next01() + Next01() + Next01() + Next01() - 2f) * 1.7320508f;
}

/// <summary>A one-pole smoother / low-pass: each sample moves a fixed fraction toward its input.</summary>
public struct OnePole
{
    public float Value;
    float coef;

    /// <summary>Sets the time constant in seconds (0 follows the input at once).</summary>
    public void SetTime(float seconds, int sampleRate) =>
        coef = seconds <= 0 ? 1f : 1f - MathF.Exp(-1f / (seconds * sampleRate));

    /// <summary>Sets the corner frequency in hertz.</summary>
    public void SetCutoff(float hz, int sampleRate) =>
        coef = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(hz, 1f, sampleRate * 0.49f) / sampleRate);

    public float Process(float x) => Value += (x - Value) * coef;
}

/// <summary>What a <see cref="Biquad"/> passes.</summary>
public enum FilterKind { LowPass, HighPass, BandPass, Peak }

/// <summary>A second-order filter section (the usual cookbook shapes), transposed direct form II.</summary>
public struct Biquad
{
    float b0, b1, b2, a1, a2, z1, z2;

    /// <summary>Sets the shape; <paramref name="gainDb"/> is used by <see cref="FilterKind.Peak"/> only.
    /// The band-pass has unit gain at its centre.</summary>
    public void Set(FilterKind kind, float hz, float q, int sampleRate, float gainDb = 0)
    {
        hz = Math.Clamp(hz, 10f, sampleRate * 0.45f);
        q = MathF.Max(q, 0.05f);
        float w = 2f * MathF.PI * hz / sampleRate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
        float nb0, nb1, nb2, na0, na1, na2;
        switch (kind)
        {
            case FilterKind.LowPass:
                nb0 = (1 - cos) / 2; nb1 = 1 - cos; nb2 = nb0; na0 = 1 + alpha; na1 = -2 * cos; na2 = 1 - alpha; break;
            case FilterKind.HighPass:
                nb0 = (1 + cos) / 2; nb1 = -(1 + cos); nb2 = nb0; na0 = 1 + alpha; na1 = -2 * cos; na2 = 1 - alpha; break;
            case FilterKind.BandPass:
                nb0 = alpha; nb1 = 0; nb2 = -alpha; na0 = 1 + alpha; na1 = -2 * cos; na2 = 1 - alpha; break;
            default:
                float a = MathF.Pow(10f, gainDb / 40f);
                nb0 = 1 + alpha * a; nb1 = -2 * cos; nb2 = 1 - alpha * a;
                na0 = 1 + alpha / a; na1 = -2 * cos; na2 = 1 - alpha / a; break;
        }
        b0 = nb0 / na0; b1 = nb1 / na0; b2 = nb2 / na0; a1 = na1 / na0; a2 = na2 / na0;
    }

    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        if (!float.IsFinite(y)) { z1 = z2 = 0; return 0; }
        return y;
    }

    public void Reset() => z1 = z2 = 0;
}

/// <summary>Removes the constant part of a signal (a gentle high-pass near 20 Hz).</summary>
public struct DcBlocker
{
    float x1, y1;

    public float Process(float x, float r = 0.997f)
    {
        float y = x - x1 + r * y1;
        x1 = x; y1 = y;
        return y;
    }
}

/// <summary>Small shaping helpers shared by the synthesisers.</summary>
public static class Shape
{
    /// <summary>Soft saturation: linear for small signals, approaching ±1; <paramref name="drive"/> ≥ 1 pushes it harder
    /// while keeping a full-scale input near full scale.</summary>
    public static float Saturate(float x, float drive)
    {
        drive = MathF.Max(drive, 0.01f);
        return MathF.Tanh(x * drive) / MathF.Tanh(drive);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static float Clamp01(float x) => x < 0 ? 0 : x > 1 ? 1 : x;

    /// <summary>0 below <paramref name="a"/>, 1 above <paramref name="b"/>, smooth between.</summary>
    public static float SmoothStep(float a, float b, float x)
    {
        float t = Clamp01((x - a) / (b - a));
        return t * t * (3 - 2 * t);
    }
}
