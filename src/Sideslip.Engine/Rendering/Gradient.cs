using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering;

/// <summary>Colour conversions the renderer needs: packed RGBA bytes (r in the low byte) and vectors.</summary>
public static class ColorPacking
{
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Packed RGBA bytes, r in the low byte (the layout of <see cref="MeshData.Colors"/> and texture pixels).</summary>
    public static uint ToRgba32(this Color c) => (uint)(B(c.r) | (B(c.g) << 8) | (B(c.b) << 16) | (B(c.a) << 24));

    public static Color FromRgba32(uint p) => Color.FromBytes((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));

    public static Vector3 ToVector3(this Color c) => new(c.r, c.g, c.b);
}

/// <summary>A colour ramp over 0..1: colour keys and alpha keys interpolated linearly, clamped at the ends.</summary>
public sealed class Gradient
{
    public (Color color, float time)[] colorKeys = { (Color.white, 0f), (Color.white, 1f) };
    public (float alpha, float time)[] alphaKeys = { (1f, 0f), (1f, 1f) };

    public Gradient() { }

    public Gradient(Color from, Color to) { colorKeys = new[] { (from, 0f), (to, 1f) }; alphaKeys = new[] { (from.a, 0f), (to.a, 1f) }; }

    public void SetKeys((Color color, float time)[] colors, (float alpha, float time)[] alphas)
    {
        colorKeys = colors.Length > 0 ? colors.OrderBy(k => k.time).ToArray() : new[] { (Color.white, 0f) };
        alphaKeys = alphas.Length > 0 ? alphas.OrderBy(k => k.time).ToArray() : new[] { (1f, 0f) };
    }

    public Color Evaluate(float t)
    {
        var c = Sample(colorKeys, t, static k => k.color, static k => k.time, Color.Lerp);
        float al = Sample(alphaKeys, t, static k => k.alpha, static k => k.time, static (x, y, f) => x + (y - x) * f);
        return new Color(c.r, c.g, c.b, al);
    }

    static TV Sample<TK, TV>(TK[] keys, float t, Func<TK, TV> value, Func<TK, float> time, Func<TV, TV, float, TV> lerp)
    {
        if (time(keys[0]) >= t) return value(keys[0]);
        for (int i = 1; i < keys.Length; i++)
        {
            float t1 = time(keys[i]);
            if (t <= t1)
            {
                float t0 = time(keys[i - 1]);
                float f = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                return lerp(value(keys[i - 1]), value(keys[i]), f);
            }
        }
        return value(keys[^1]);
    }
}
