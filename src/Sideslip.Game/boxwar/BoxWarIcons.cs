/*
 * Draws its sprites pixel by pixel from signed distances, which are negative inside a shape and
 * positive outside. Each layer's distance goes through Cover to become an opacity and through Over
 * onto the layers beneath, so the order of the calls is the order of painting. Finished sprites
 * are kept: badges in a dictionary by colour string, the diamond in a field. Parse also serves
 * BoxWarArena, which reads a badge's colour back from its name.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;

namespace Sideslip.Game.BoxWar;

/// <summary>The arena's pictures drawn in code: the phase badge (a crate in a coloured hexagon) and the diamond.</summary>
public static class BoxWarIcons
{
    /// <summary>
    /// Keyed by the string as written, so "ff0000" and "FF0000" give two sprites. Badge locks on
    /// it.
    /// </summary>
    static readonly Dictionary<string, Sprite> badges = new();
    static Sprite? diamond;

    static float Cover(float d) => Content.Race.ResultIcons.Cover(d);

    static Color Over(Color dst, Color src, float cover) => Content.Race.ResultIcons.Over(dst, src, cover);

    /// <summary>Signed distance to a regular hexagon with a flat top, of inner radius r.</summary>
    static float Hexagon(Vector2 p, float r)
    {
        // Minus the cosine, the sine and the tangent of 30 degrees.
        var k = new Vector3(-0.866025f, 0.5f, 0.577350f);
        p = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y));
        var kk = new Vector2(k.X, k.Y);
        // Mirrors points beyond the slanted side, so one flat edge stands for all six. With r =
        // 58, (10, 0) becomes (-5, 8.66) and ends at about -49.3.
        p -= 2f * MathF.Min(Vector2.Dot(kk, p), 0f) * kk;
        p -= new Vector2(Math.Clamp(p.X, -k.Z * r, k.Z * r), r);
        return p.Length() * MathF.Sign(p.Y);
    }

    /// <summary>
    /// Signed distance to a rectangle of the given half size: for (24, 24), the point (27, 28) is 5
    /// outside and the centre is -24.
    /// </summary>
    static float Rect(Vector2 p, Vector2 half)
    {
        var d = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - half;
        return new Vector2(MathF.Max(d.X, 0), MathF.Max(d.Y, 0)).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0);
    }

    /// <summary>A phase badge in a colour (RRGGBB).</summary>
    public static Sprite Badge(string hex)
    {
        // Held while drawing too, so two threads cannot build the same badge.
        lock (badges)
        {
            if (badges.TryGetValue(hex, out var s)) return s;
            var col = Parse(hex);
            const int S = 128;
            var c0 = new Vector2(64, 64);
            s = Sprite.FromFunction("Badge" + hex, S, S, (x, y) =>
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - c0;
                // Subtracting 2 from a distance grows the shape by 2 pixels.
                var c = Over(Color.clear, new Color(0, 0, 0, 0.45f), Cover(Hexagon(p - new Vector2(0, 3), 58) - 2));
                c = Over(c, new Color(col.r * 0.45f, col.g * 0.45f, col.b * 0.45f), Cover(Hexagon(p, 58)));
                // Brighter towards the top; light can pass 1, hence the caps below.
                float light = Math.Clamp(0.8f + (-p.Y) / 160f, 0.5f, 1.2f);
                c = Over(c, new Color(Math.Min(col.r * light, 1), Math.Min(col.g * light, 1), Math.Min(col.b * light, 1)), Cover(Hexagon(p, 51)));
                // A crate: body, frame and a cross brace.
                float body = Rect(p, new Vector2(24, 24));
                c = Over(c, new Color(0.08f, 0.08f, 0.1f, 0.85f), Cover(body - 4));
                c = Over(c, Color.white, Cover(body));
                c = Over(c, new Color(col.r * 0.5f, col.g * 0.5f, col.b * 0.5f), Cover(Rect(p, new Vector2(17, 17))));
                // Distance to the nearer diagonal, less 3.5, for bars 7 wide.
                float brace = MathF.Min(MathF.Abs(p.X - p.Y), MathF.Abs(p.X + p.Y)) / 1.414f - 3.5f;
                // The larger of two distances keeps only their overlap, trimming the bars to the
                // inner square.
                c = Over(c, Color.white, Cover(MathF.Max(brace, Rect(p, new Vector2(17, 17)))));
                return c;
            });
            return badges[hex] = s;
        }
    }

    /// <summary>The diamond of five minutes survived.</summary>
    public static Sprite Diamond => diamond ??= Sprite.FromFunction("Diamond", 128, 128, (x, y) =>
    {
        var p = new Vector2(x + 0.5f - 64, y + 0.5f - 60);
        // Crown above (y below -14), pavilion below, as straight cuts.
        float crown = MathF.Max(MathF.Max(-p.Y - 34, p.Y + 14), MathF.Abs(p.X) - 52 + (p.Y + 14) * 0.6f);
        // Meets the crown at y = -14 with half width 52 and narrows to a tip at y = 52; 0.62
        // scales the slope back to roughly pixel distance.
        float pavilion = MathF.Max(-p.Y - 14, (MathF.Abs(p.X) * 66f / 52f + p.Y - 52) * 0.62f);
        // The smaller distance joins the two parts.
        float shape = MathF.Min(crown, pavilion);
        var c = Over(Color.clear, new Color(0, 0, 0, 0.35f), Cover(shape - 3));
        var face = new Color(0.55f, 0.92f, 1f);
        var deep = new Color(0.18f, 0.55f, 0.95f);
        bool left = p.X < 0;
        var tone = p.Y < -14 ? (left ? new Color(0.85f, 0.98f, 1f) : face) : (left ? face : deep);
        c = Over(c, tone, Cover(shape));
        // Facet lines.
        float lines = MathF.Min(MathF.Abs(p.Y + 14) - 1.2f, MathF.Abs(p.X) - 1.2f);
        lines = MathF.Min(lines, MathF.Abs(p.X * 0.5f - (p.Y + 14) * 0.3f) - 1f);
        c = Over(c, new Color(1, 1, 1, 0.7f), Cover(MathF.Max(lines, shape)));
        return c;
    });

    /// <summary>
    /// "FF8000" gives (1, 0.502, 0). Text that is not hex, such as one with a leading #, gives
    /// white; digits above the low six are ignored.
    /// </summary>
    public static Color Parse(string hex)
    {
        uint v = uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var u) ? u : 0xFFFFFF;
        return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f);
    }
}
