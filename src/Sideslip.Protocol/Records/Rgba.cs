using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;

namespace Sideslip.Protocol.Records;

/// <summary>How a painted part looks; chosen by the alpha of its colour string, never transparency.</summary>
public enum PaintFinish { BareMetal, Chrome, Gloss }

/// <summary>A colour as four components 0 to 1, with the bike record's colour-string form.</summary>
public struct Rgba : IEquatable<Rgba>
{
    public float r, g, b, a;

    public Rgba(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public readonly Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>Eight upper-case hex digits RRGGBBAA, each component rounded to 0..255.</summary>
    public readonly string ToHex() => Byte(r) + Byte(g) + Byte(b) + Byte(a);

    static string Byte(float v)
    {
        if (!float.IsFinite(v)) v = 0;
        int i = (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);
        return i.ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a colour string as an HTML colour after a leading "#": 3, 4, 6 or 8 hex digits;
    /// three or six digits give alpha 1; anything else gives (0, 0, 0, 0).</summary>
    public static Rgba FromHex(string? text)
    {
        TryParseHtml("#" + (text ?? ""), out var c);
        return c;
    }

    /// <summary>The palette form of a colour string: parsed as above, alpha forced to 1.</summary>
    public static Rgba SetColorPalet(string? text)
    {
        var c = FromHex(text);
        c.a = 1;
        return c;
    }

    public static bool TryParseHtml(string text, out Rgba colour)
    {
        colour = Clear;
        if (text.Length < 2 || text[0] != '#') return false;
        var hex = text[1..];
        foreach (var ch in hex) if (!Uri.IsHexDigit(ch)) return false;
        switch (hex.Length)
        {
            case 3:
            case 4:
                {
                    float n(int i) => Convert.ToInt32(new string(hex[i], 2), 16) / 255f;
                    colour = new Rgba(n(0), n(1), n(2), hex.Length == 4 ? n(3) : 1f);
                    return true;
                }
            case 6:
            case 8:
                {
                    var s = hex;
                    float n(int i) => Convert.ToInt32(s.Substring(i * 2, 2), 16) / 255f;
                    colour = new Rgba(n(0), n(1), n(2), hex.Length == 8 ? n(3) : 1f);
                    return true;
                }
            default:
                return false;
        }
    }

    /// <summary>Alpha below 0.1 is bare metal, below 0.6 chrome, else gloss paint.</summary>
    [JsonIgnore]
    public readonly PaintFinish Finish => a < 0.1f ? PaintFinish.BareMetal : a < 0.6f ? PaintFinish.Chrome : PaintFinish.Gloss;

    public readonly bool Equals(Rgba o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Rgba o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Rgba x, Rgba y) => x.Equals(y);
    public static bool operator !=(Rgba x, Rgba y) => !x.Equals(y);
    public override readonly string ToString() => $"({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
