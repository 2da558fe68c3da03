namespace Sideslip.Engine.Tests.Audio.Synth;

/// <summary>Small measurements on rendered samples.</summary>
static class SignalMath
{
    public static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * v;
        return (float)Math.Sqrt(sum / Math.Max(1, x.Length));
    }

    public static float Db(float rms) => 20 * MathF.Log10(MathF.Max(rms, 1e-9f));

    /// <summary>The lag (in samples) between minLag and maxLag at which the signal best matches itself.</summary>
    public static int BestLag(ReadOnlySpan<float> x, int minLag, int maxLag)
    {
        int best = minLag;
        double bestScore = double.NegativeInfinity;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double s = 0, e1 = 0, e2 = 0;
            for (int i = 0; i + lag < x.Length; i++) { s += x[i] * x[i + lag]; e1 += x[i] * x[i]; e2 += x[i + lag] * x[i + lag]; }
            double score = s / Math.Sqrt(e1 * e2 + 1e-12);
            if (score > bestScore) { bestScore = score; best = lag; }
        }
        return best;
    }
}
