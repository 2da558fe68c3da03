using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;

namespace Sideslip.Game.Content;

/// <summary>The texture and material sets the bike assembly indexes by part number: body wraps per body family,
/// brake disks, sprockets, tyre treads and rider suits. All drawn in code, made once.</summary>
public static class ContentTextures
{
    public const int WrapsPerFamily = 8, Disks = 5, SprocketCount = 4, Treads = 5;
    static readonly object gate = new();
    static Texture[][]? wraps;
    static Texture[]? disks, sprockets, suits, suitNormals;
    static Material[]? treads;

    /// <summary>Body family of a bike type: 0/3, 1/4, 2/5 and 6/7 share their wraps.</summary>
    public static int Family(int bikeTypeNo) => bikeTypeNo switch { 0 or 3 => 0, 1 or 4 => 1, 2 or 5 => 2, _ => 3 };

    /// <summary>Wraps of one body family, indexed by wrap number (0 is plain white, under the paint).</summary>
    public static Texture[] BodyWraps(int family)
    {
        lock (gate)
        {
            wraps ??= Enumerable.Range(0, 4).Select(f => Enumerable.Range(0, WrapsPerFamily).Select(n => Wrap(f, n)).ToArray()).ToArray();
            return wraps[Math.Clamp(family, 0, 3)];
        }
    }

    public static Texture[] DiskTextures { get { lock (gate) return disks ??= Enumerable.Range(0, Disks).Select(Disk).ToArray(); } }
    public static Texture[] SprocketTextures { get { lock (gate) return sprockets ??= Enumerable.Range(0, SprocketCount).Select(Sprocket).ToArray(); } }
    public static Texture[] RiderTextures { get { lock (gate) return suits ??= Enumerable.Range(0, RiderModel.Gears).Select(Suit).ToArray(); } }
    /// <summary>Flat normal maps: the renderer shades without them, but the suit set keeps its pairs.</summary>
    public static Texture[] RiderTextureNormals { get { lock (gate) return suitNormals ??= Enumerable.Range(0, RiderModel.Gears).Select(_ => Flat(new Color(0.5f, 0.5f, 1f))).ToArray(); } }
    public static Material[] TireMaterials { get { lock (gate) return treads ??= Enumerable.Range(0, Treads).Select(Tread).ToArray(); } }

    static Texture Paint(int size, string name, Func<float, float, Color> f)
    {
        var t = new Texture(size, size) { name = name };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, f((x + 0.5f) / size, (y + 0.5f) / size));
        t.Apply();
        return t;
    }

    static Texture Flat(Color c) => Paint(4, "flat", (_, _) => c);

    static Color Hex(string h) => ContentLooks.ToColor(MeshGrid.Hex(h));

    // Two colours per family, so wraps of a family share a livery and differ in pattern.
    static readonly (string a, string b)[] Liveries = { ("C80000", "F0F0F0"), ("1E1E1E", "F2C200"), ("1E50C8", "F0F0F0"), ("F07010", "1E1E1E") };

    static Texture Wrap(int family, int n)
    {
        if (n == 0) return Flat(Color.white);
        var (ha, hb) = Liveries[(family + n) % Liveries.Length];
        Color a = Hex(ha), b = Hex(hb), c = Hex(n % 2 == 0 ? "20C0E0" : "E02090");
        return Paint(128, $"wrap {family}/{n}", (u, v) => (n % 7) switch
        {
            1 => MathF.Abs(u - 0.5f) < 0.12f ? b : MathF.Abs(u - 0.5f) < 0.16f ? c : a,                          // racing stripe
            2 => ((int)((u + v) * 6) & 1) == 0 ? a : b,                                                        // diagonal bands
            3 => ProceduralTextures.TileNoise(u, v, 4, 2, family * 10 + n) > 0.55f ? b : Color.Lerp(a, c, 0.25f), // camo
            4 => v > 0.55f + 0.15f * MathF.Sin(u * 12f) ? b : a,                                               // wave
            5 => ((int)(u * 16) + (int)(v * 16)) % 2 == 0 ? Hex("202226") : Hex("34363C"),                      // carbon weave
            6 => MathF.Abs(((u * 4) % 1) - 0.5f) + v * 0.6f < 0.5f ? c : a,                                    // chevrons
            _ => v < 0.3f ? b : v < 0.36f ? c : a,                                                             // split tone
        });
    }

    static Texture Disk(int n)
    {
        // Drilled, wave, slotted, plain and gold-centred disks: a ring of metal around a hub.
        return Paint(64, "disk " + n, (u, v) =>
        {
            float dx = u * 2 - 1, dy = v * 2 - 1, r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
            var steel = new Color(0.62f, 0.63f, 0.66f);
            if (r < 0.45f) return n == 4 ? Hex("C8A020") : new Color(0.25f, 0.25f, 0.27f);
            float holes = n switch
            {
                0 => MathF.Sin(a * 18) * MathF.Sin(r * 30),
                1 => MathF.Sin(a * 12 + r * 8),
                2 => MathF.Sin(a * 9 + r * 14) > 0.9f ? 1 : -1,
                _ => -1,
            };
            return holes > 0.75f ? new Color(0.15f, 0.15f, 0.16f) : steel * (0.9f + 0.1f * MathF.Sin(r * 60));
        });
    }

    static Texture Sprocket(int n)
    {
        var cols = new[] { Hex("B0B0B0"), Hex("D4A020"), Hex("C02020"), Hex("2060D0") };
        return Paint(64, "sprocket " + n, (u, v) =>
        {
            float dx = u * 2 - 1, dy = v * 2 - 1, r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
            bool cut = r > 0.3f && r < 0.7f && MathF.Sin(a * (5 + n)) > 0.3f;
            return cut ? new Color(0.1f, 0.1f, 0.1f) : cols[n] * (r > 0.9f && MathF.Sin(a * 40) > 0 ? 0.7f : 1f);
        });
    }

    static Material Tread(int n)
    {
        // Plain black, worn grey, and three with a coloured sidewall stripe.
        var stripe = n switch { 2 => Hex("F0F0F0"), 3 => Hex("E02020"), 4 => Hex("F2C200"), _ => Color.black };
        var tex = Paint(64, "tread " + n, (u, v) =>
        {
            var rubber = n == 1 ? new Color(0.16f, 0.16f, 0.17f) : new Color(0.07f, 0.07f, 0.075f);
            bool side = v < 0.22f || v > 0.78f;
            if (side && n >= 2 && (v > 0.12f && v < 0.18f || v > 0.82f && v < 0.88f)) return stripe;
            bool groove = !side && MathF.Abs(((u * 24 + v * 3) % 1) - 0.5f) < 0.08f;
            return groove ? rubber * 0.5f : rubber;
        });
        return new Material(Color.white, SurfaceFinish.Matte) { name = "tyre " + n, mainTexture = tex };
    }

    static Texture Suit(int gear)
    {
        var (main, second, stripe) = RiderModel.SuitColors[gear];
        Color m = ContentLooks.ToColor(main), s = ContentLooks.ToColor(second), st = ContentLooks.ToColor(stripe);
        return Paint(64, "suit " + gear, (u, v) =>
        {
            if (MathF.Abs(u - 0.5f) < 0.06f) return st;
            if (v < 0.25f || (gear % 3 == 0 && MathF.Abs(u - v) < 0.1f)) return s;
            return m;
        });
    }
}
