using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;

namespace Sideslip.Game.Content;

/// <summary>Turns looks and surface keys into materials and gives model pieces their mesh renderers. Paint slots get
/// one material per model (so painting one panel repaints the bike's whole body, not other bikes); fixed looks and
/// track surfaces share one material each.</summary>
public static class ContentLooks
{
    static readonly object gate = new();
    static readonly Dictionary<Look, Material> shared = new();
    static readonly Dictionary<string, Material> surfaces = new();
    [ThreadStatic] static Dictionary<Look, Material>? modelScope;

    /// <summary>The colour fields of the bike record and the rider's suit: materials the garage edits per model.</summary>
    public static readonly HashSet<string> PaintSlots = new()
    {
        "bodyWrapClr", "frameClr", "cageClr", "swingArmClr", "handleClr", "rimClr", "headLightClr", "radiatorClr", "body", "tyre", "disk", "sprocket",
    };

    /// <summary>Within the scope, paint slots get fresh materials shared by that one model.</summary>
    public static IDisposable ModelScope()
    {
        var outer = modelScope;
        modelScope = new Dictionary<Look, Material>();
        return new ScopeEnd(() => modelScope = outer);
    }

    sealed class ScopeEnd(Action end) : IDisposable { public void Dispose() => end(); }

    public static Color ToColor(uint c) => new((c & 255) / 255f, ((c >> 8) & 255) / 255f, ((c >> 16) & 255) / 255f, ((c >> 24) & 255) / 255f);

    public static SurfaceFinish ToFinish(Finish f) => f switch
    {
        Finish.Gloss => SurfaceFinish.Gloss, Finish.Chrome => SurfaceFinish.Chrome, Finish.Metal => SurfaceFinish.BareMetal, _ => SurfaceFinish.Matte,
    };

    public static Material MaterialFor(Look look)
    {
        var scope = modelScope;
        if (scope != null && PaintSlots.Contains(look.Slot))
        {
            if (!scope.TryGetValue(look, out var m)) scope[look] = m = Make(look);
            return m;
        }
        lock (gate)
        {
            if (!shared.TryGetValue(look, out var m)) shared[look] = m = Make(look);
            return m;
        }
    }

    static Material Make(Look look)
    {
        var c = ToColor(look.Color);
        var m = new Material(new Color(c.r, c.g, c.b, 1f), ToFinish(look.Finish)) { name = look.Slot };
        if (look.Glow) m.emission = new Color(c.r * 1.4f, c.g * 1.4f, c.b * 1.4f);
        return m;
    }

    /// <summary>The material of a track surface ("road", "verge", "ground"...): vertex colours carry the theme, the texture the grain.</summary>
    public static Material Surface(string key, string groundKind = "grass")
    {
        string k = key == "ground" || key == "verge" ? key + ":" + groundKind : key;
        lock (gate)
        {
            if (surfaces.TryGetValue(k, out var m)) return m;
            m = key switch
            {
                "road" => new Material(Color.white) { name = "road", mainTexture = Grain(256, 5), textureScale = new(1.5f, 1f) },
                "line" => new Material(Color.white) { name = "road paint" },
                "kerb" => new Material(Color.white, SurfaceFinish.Gloss) { name = "kerb" },
                "verge" or "ground" => new Material(Color.white)
                {
                    name = k,
                    mainTexture = groundKind switch
                    {
                        "snow" => ProceduralTextures.Noise(128, 6, 11, 0.9f, 1.02f),
                        "tarmac" => ProceduralTextures.Noise(128, 10, 12, 0.8f, 1.05f),
                        "sand" => ProceduralTextures.Noise(128, 8, 13, 0.82f, 1.06f),
                        "dirt" => ProceduralTextures.Noise(128, 8, 14, 0.7f, 1.08f),
                        _ => ProceduralTextures.Noise(128, 8, 15, 0.72f, 1.08f),
                    },
                },
                "barrier" => new Material(Color.white, SurfaceFinish.Gloss) { name = "barrier" },
                "prop" => new Material(Color.white) { name = "prop" },
                "propGloss" => new Material(Color.white, SurfaceFinish.Gloss) { name = "prop gloss" },
                "glow" => new Material(Color.white) { name = "glow", unlit = true },
                _ => new Material(Color.white) { name = key },
            };
            surfaces[k] = m;
            return m;
        }
    }

    /// <summary>Road grain around 0.9 grey, so the vertex colours keep the theme's road colour: fine grit, tar
    /// patches and a few light stones.</summary>
    static Texture Grain(int size, int seed)
    {
        var t = new Texture(size, size) { name = "road grain" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float coarse = ProceduralTextures.TileNoise(u, v, 4, 3, seed);
                float grit = ProceduralTextures.Hash(x, y, size, seed + 7);
                float k = 0.9f + 0.16f * (coarse - 0.5f) + 0.14f * (grit - 0.5f) + (grit > 0.95f ? 0.18f : 0f);
                t.SetPixel(x, y, new Color(k, k, k * 1.02f));
            }
        t.Apply();
        return t;
    }

    /// <summary>Adds a mesh filter and renderer with a material to an object.</summary>
    public static void Draw(GameObject go, MeshData mesh, Material mat, bool shadows = true)
    {
        go.AddComponent<MeshFilter>().mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        r.castShadows = shadows;
    }
}
