/*
 * Holds colours as four floats and blends them, either directly between two colours or along a
 * ramp of timed keys. Components stay unclamped through construction and arithmetic, and are
 * forced into a byte only when packed. The ramp keeps colour and alpha on separate key tracks,
 * runs one shared search over both and joins the two results. That search relies on non-empty key
 * arrays in ascending time order.
 */
using System.Numerics;

namespace Sideslip.Engine.Rendering;

/// <summary>A linear RGBA colour with components from 0 to 1 (values above 1 are allowed for glow).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    public static Color yellow => new(1, 0.92f, 0.016f);
    public static Color cyan => new(0, 1, 1);
    public static Color magenta => new(1, 0, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    public static Color grey => gray;

    /// <summary>A colour from 0–255 bytes.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from "#rrggbb" or "#rrggbbaa"; white when the text is not a colour.</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out var v)) return white;
        // Six digits carry no alpha, so they move up one byte and gain an opaque one: "#ff8000"
        // becomes 0xFF8000FF, read below as 255, 128, 0, 255. Red is the top byte here, whereas
        // the packed form of ToRgba32 has it lowest.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled along with the colour; follow with WithAlpha to keep the old opacity.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public Vector4 ToVector4() => new(r, g, b, a);
    public Vector3 ToVector3() => new(r, g, b);

    /// <summary>
    /// Rounds before clamping, so 0.92 gives 235 (from 234.6), while glow values above 1 saturate
    /// at 255 and negatives become 0.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Packed RGBA bytes, r in the low byte (the layout of <see cref="MeshData.Colors"/> and texture pixels).</summary>
    public uint ToRgba32() => (uint)(B(r) | (B(g) << 8) | (B(b) << 16) | (B(a) << 24));

    public static Color FromRgba32(uint p) => FromBytes((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));

    /// <summary>
    /// Exact float comparison: a colour packed to bytes and back can differ from its source, as
    /// 0.92 returns as 235/255, about 0.9216.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}

/// <summary>A colour ramp over 0..1: colour keys and alpha keys interpolated linearly, clamped at the ends.</summary>
public sealed class Gradient
{
    /// <summary>
    /// Arrays assigned here directly skip the sorting and the empty-array fallback of SetKeys, so
    /// they must already be ordered and hold at least one key.
    /// </summary>
    public (Color color, float time)[] colorKeys = { (Color.white, 0f), (Color.white, 1f) };
    public (float alpha, float time)[] alphaKeys = { (1f, 0f), (1f, 1f) };

    public Gradient() { }

    public Gradient(Color from, Color to) { colorKeys = new[] { (from, 0f), (to, 1f) }; alphaKeys = new[] { (from.a, 0f), (to.a, 1f) }; }

    public void SetKeys((Color color, float time)[] colors, (float alpha, float time)[] alphas)
    {
        // Sorting makes a new array and leaves the caller's order alone. The sort is stable, so
        // keys sharing a time keep their given order, which decides the two sides of a hard step.
        colorKeys = colors.Length > 0 ? colors.OrderBy(k => k.time).ToArray() : new[] { (Color.white, 0f) };
        alphaKeys = alphas.Length > 0 ? alphas.OrderBy(k => k.time).ToArray() : new[] { (1f, 0f) };
    }

    public Color Evaluate(float t)
    {
        var c = Sample(colorKeys, t, static k => k.color, static k => k.time, Color.Lerp);
        float al = Sample(alphaKeys, t, static k => k.alpha, static k => k.time, static (x, y, f) => x + (y - x) * f);
        // Alpha comes only from the alpha track; the alpha inside a colour key has no effect on
        // the result.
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
                // With keys at 0, 0.5 and 1, t = 0.75 stops at the last key and gives f = (0.75 -
                // 0.5) / 0.5 = 0.5.
                float f = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                return lerp(value(keys[i - 1]), value(keys[i]), f);
            }
        }
        return value(keys[^1]);
    }
}
