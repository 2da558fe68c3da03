/*
 * Holds a colour as four floats and converts it to and from bytes, hexadecimal text and names.
 * Arithmetic works on each channel alike, alpha included, and does not limit the results; clamping
 * to 0..1 happens only on the way to bytes, which hex output also uses. Text parsing goes from
 * names to hex digits to bytes, and a failed parse hands back white.
 */
using System.Globalization;
using System.Numerics;

namespace Sideslip.Engine.Core;

/// <summary>A colour with red, green, blue and alpha channels in 0..1 (values above 1 are allowed for bright tints).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    /// <summary>
    /// The alpha default applies only when channels are passed: new Color() and default(Color) are
    /// all zero, which equals clear and not black.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1);
    public static Color black => new(0, 0, 0);
    /// <summary>
    /// Transparent black, so a blend from here to white passes through half-transparent grey (0.5,
    /// 0.5, 0.5, 0.5) and not through half-transparent white.
    /// </summary>
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0);
    public static Color green => new(0, 1, 0);
    public static Color blue => new(0, 0, 1);
    /// <summary>
    /// Warmer than pure red plus green: as bytes it is 255, 235, 4.
    /// </summary>
    public static Color yellow => new(1, 0.92f, 0.016f);
    public static Color cyan => new(0, 1, 1);
    public static Color magenta => new(1, 0, 1);
    public static Color grey => new(0.5f, 0.5f, 0.5f);
    public static Color gray => grey;

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(x, y, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: a channel going from 0 to 1 reaches 1.5 at t = 1.5. Lerp
    /// clamps t first and then comes here.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha as well, so halving opaque white gives (0.5, 0.5, 0.5, 0.5). Follow it with
    /// WithAlpha to dim a colour and keep it opaque.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    /// <summary>
    /// Alpha is summed too: two opaque colours give an alpha of 2, which stays until something
    /// clamps it.
    /// </summary>
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Compares exactly, with no tolerance. Grey turned into bytes and back is 128 / 255, about
    /// 0.502, and no longer equals grey.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";

    public readonly Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>Channels clamped and rounded to bytes.</summary>
    public readonly (byte r, byte g, byte b, byte a) ToBytes() => (B(r), B(g), B(b), B(a));
    /// <summary>
    /// Rounds, then clamps, so 2 gives 255 and -0.2 gives 0. A half goes to the even neighbour: 0.5
    /// is 127.5 and becomes 128.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads "RRGGBB" or "RRGGBBAA" with an optional leading '#'; false for anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Set first so that each failing return below leaves white in the result.
        color = white;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Moves six digits up to make room for an opaque alpha, so both lengths share the
        // unpacking below: FF8000 becomes FF8000FF, read as 255, 128, 0, 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Eight upper-case hexadecimal digits RGBA without '#'.</summary>
    public readonly string ToHex()
    {
        var (R, G, Bc, A) = ToBytes();
        return $"{R:X2}{G:X2}{Bc:X2}{A:X2}";
    }

    /// <summary>Names understood in rich-text colour tags and settings ("cyan", "red", ...), or a hex colour.</summary>
    public static bool TryParseNameOrHex(string? text, out Color color)
    {
        // Ignores case and surrounding spaces. Null matches no name and falls through to
        // TryParseHex, which returns false.
        switch (text?.Trim().ToLowerInvariant())
        {
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "red": color = red; return true;
            case "green": color = green; return true;
            case "blue": color = blue; return true;
            case "yellow": color = yellow; return true;
            case "cyan": case "aqua": color = cyan; return true;
            case "magenta": case "fuchsia": color = magenta; return true;
            case "grey": case "gray": color = grey; return true;
            case "orange": color = new(1f, 0.65f, 0f); return true;
            case "lime": color = new(0.5f, 1f, 0f); return true;
            case "clear": color = clear; return true;
        }
        return TryParseHex(text?.Trim(), out color);
    }
}
