namespace Sideslip.Game.Race;

/// <summary>A response curve through (input, output) keys, linear between keys and flat beyond the ends.</summary>
public sealed class KeyCurve
{
    readonly float[] xs, ys;

    public KeyCurve(params (float x, float y)[] keys)
    {
        if (keys.Length == 0) keys = new[] { (0f, 1f) };
        var sorted = keys.OrderBy(k => k.x).ToArray();
        xs = sorted.Select(k => k.x).ToArray();
        ys = sorted.Select(k => k.y).ToArray();
    }

    /// <summary>From [[x, y], ...] pairs as they stand in a data file.</summary>
    public static KeyCurve FromPairs(float[][] pairs) =>
        new(pairs.Where(p => p.Length >= 2).Select(p => (p[0], p[1])).ToArray());

    public float Evaluate(float x)
    {
        if (float.IsNaN(x) || x <= xs[0]) return ys[0];
        int n = xs.Length;
        if (x >= xs[n - 1]) return ys[n - 1];
        int i = 1;
        while (xs[i] < x) i++;
        float span = xs[i] - xs[i - 1];
        float t = span <= 0f ? 1f : (x - xs[i - 1]) / span;
        return ys[i - 1] + (ys[i] - ys[i - 1]) * t;
    }
}
