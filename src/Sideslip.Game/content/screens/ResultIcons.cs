/*
 * Draws each picture pixel by pixel from signed distances: a shape function gives how far the
 * pixel centre lies from an edge, Cover turns that into a soft coverage, and Over lays the colour
 * on what is already there. Medal and Tick are lists of such layers, so the order of their Over
 * calls decides what hides what. The public properties build their sprites at the first read and
 * keep them in static fields for later reads.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;

namespace Sideslip.Game.Content.Race;

/// <summary>The results window's pictures drawn in code: bronze, silver and gold medals on a ribbon, and the green and red ticks.</summary>
public static class ResultIcons
{
    /// <summary>
    /// Filled at first use. Medals returns this very array, so a caller that writes into it changes
    /// it for later readers.
    /// </summary>
    static Sprite[]? medals;
    static Sprite? green, red;

    /// <summary>Bronze, silver, gold.</summary>
    public static Sprite[] Medals => medals ??= new[]
    {
        Medal("MedalBronze", new Color(0.80f, 0.50f, 0.26f), new Color(0.55f, 0.30f, 0.14f)),
        Medal("MedalSilver", new Color(0.86f, 0.89f, 0.94f), new Color(0.52f, 0.57f, 0.66f)),
        Medal("MedalGold", new Color(1.00f, 0.84f, 0.30f), new Color(0.78f, 0.52f, 0.08f)),
    };

    public static Sprite GreenTick => green ??= Tick("GreenTick", new Color(0.20f, 0.78f, 0.35f), check: true);
    /// <summary>
    /// With check false the mark is two crossing strokes, so this picture shows a cross.
    /// </summary>
    public static Sprite RedTick => red ??= Tick("RedTick", new Color(0.90f, 0.25f, 0.22f), check: false);

    /// <summary>Coverage of a shape edge one pixel wide: 1 inside (d below 0), 0 outside.</summary>
    internal static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    /// <summary>src laid over dst with the given coverage (straight alpha).</summary>
    internal static Color Over(Color dst, Color src, float cover)
    {
        // Example: alpha 0.35 at cover 0.5 gives a = 0.175; over an opaque pixel outA is 0.175 +
        // 0.825 = 1, over a clear one it stays 0.175 with src's own colour.
        float a = src.a * cover;
        float outA = a + dst.a * (1 - a);
        // Both layers are fully transparent here, and the divisions below would be by zero.
        if (outA <= 0) return Color.clear;
        return new Color((src.r * a + dst.r * dst.a * (1 - a)) / outA, (src.g * a + dst.g * dst.a * (1 - a)) / outA,
            (src.b * a + dst.b * dst.a * (1 - a)) / outA, outA);
    }

    /// <summary>
    /// Unsigned distance to the line piece from a to b. Callers subtract half a thickness, which
    /// makes a stroke with round ends. The ends must differ, as the squared length is a divisor.
    /// </summary>
    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float h = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - a - ab * h).Length();
    }

    /// <summary>Signed distance to a five-pointed star of outer radius r pointing up (y grows downwards).</summary>
    static float Star(Vector2 p, float r, float inner)
    {
        // Mirrors the left half onto the right and flips y. The two reflections below, about axes
        // at 36 degrees, fold the five arms onto one, so a single edge needs measuring.
        p = new Vector2(MathF.Abs(p.X), -p.Y);
        var k1 = new Vector2(0.809017f, -0.587785f);
        var k2 = new Vector2(-k1.X, k1.Y);
        p -= 2f * MathF.Max(Vector2.Dot(k1, p), 0f) * k1;
        p -= 2f * MathF.Max(Vector2.Dot(k2, p), 0f) * k2;
        p = new Vector2(MathF.Abs(p.X), p.Y - r);
        // Edge from the tip towards the notch, per unit of r. The notch lies inner * r from the
        // centre: 0.45 * 28 = 12.6 pixels for the medal star.
        var ba = inner * new Vector2(-k1.Y, k1.X) - new Vector2(0, 1);
        float h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0f, r);
        // The cross product's sign tells the side of the edge: negative inside the star, as Cover
        // expects.
        return (p - ba * h).Length() * MathF.Sign(p.Y * ba.X - p.X * ba.Y);
    }

    static Sprite Medal(string name, Color face, Color rim)
    {
        const int W = 128, H = 160;
        var centre = new Vector2(64, 100);
        var ribbonA = new Color(0.85f, 0.16f, 0.18f);
        var ribbonB = new Color(0.13f, 0.30f, 0.75f);
        return Sprite.FromFunction(name, W, H, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var c = Color.clear;
            // Two ribbon bands meeting behind the disc.
            float left = Segment(p, new Vector2(34, 0), new Vector2(62, 80)) - 14;
            float right = Segment(p, new Vector2(94, 0), new Vector2(66, 80)) - 14;
            // The bands end at y = 80 with a radius of 14, so they reach 94 and lower rows can
            // skip them.
            if (y < 96)
            {
                c = Over(c, ribbonB, Cover(right));
                c = Over(c, ribbonA, Cover(left));
                // A light stripe down each band.
                c = Over(c, new Color(1, 1, 1, 0.35f), Cover(Segment(p, new Vector2(34, 0), new Vector2(62, 80)) - 3) * Cover(left));
                c = Over(c, new Color(1, 1, 1, 0.35f), Cover(Segment(p, new Vector2(94, 0), new Vector2(66, 80)) - 3) * Cover(right));
            }
            var d = p - centre;
            float dist = d.Length();
            c = Over(c, new Color(0, 0, 0, 0.35f), Cover(dist - 57));           // soft shadow edge
            c = Over(c, rim, Cover(dist - 54));
            // The face: lit from the top left.
            float light = Math.Clamp(0.75f + (-d.X - d.Y) / 140f, 0.45f, 1.15f);
            // Light can reach 1.15, so a bright channel such as gold's red of 1.00 must be capped
            // at 1.
            var lit = new Color(Math.Min(face.r * light, 1), Math.Min(face.g * light, 1), Math.Min(face.b * light, 1));
            c = Over(c, lit, Cover(dist - 46));
            c = Over(c, rim.WithAlpha(0.7f), Cover(MathF.Abs(dist - 40) - 1.5f));
            c = Over(c, rim, Cover(Star(d, 28, 0.45f)));
            // A smaller star moved up and left leaves the rim-coloured one showing mostly at the
            // lower right, like a raised edge.
            c = Over(c, new Color(1, 1, 1, 0.9f), Cover(Star(d - new Vector2(-1.5f, -1.5f), 25, 0.45f)) * 0.55f);
            return c;
        });
    }

    static Sprite Tick(string name, Color disc, bool check)
    {
        const int S = 64;
        var centre = new Vector2(32, 32);
        return Sprite.FromFunction(name, S, S, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float dist = (p - centre).Length();
            var c = Over(Color.clear, disc, Cover(dist - 30));
            c = Over(c, new Color(1, 1, 1, 0.25f), Cover(MathF.Abs(dist - 27) - 1));
            // The smaller of two distances joins both strokes into one shape; taking off 4.5 makes
            // them 9 pixels wide.
            float mark = check
                ? MathF.Min(Segment(p, new(18, 33), new(28, 43)), Segment(p, new(28, 43), new(47, 22))) - 4.5f
                : MathF.Min(Segment(p, new(21, 21), new(43, 43)), Segment(p, new(43, 21), new(21, 43))) - 4.5f;
            return Over(c, Color.white, Cover(mark));
        });
    }
}
