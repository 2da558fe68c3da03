using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;
using Sideslip.Engine.Rendering;
using H = Sideslip.Game.Content.MeshGrid;

namespace Sideslip.Game.Content;

/// <summary>What the box war puts on the arena floor: crates that stand on the floor (their pivot at the base), the
/// box-clearer pick-up, and the bursts and debris a crate leaves when it is ridden through.</summary>
public static class BoxWarContent
{
    /// <summary>Side of a crate's trigger volume; the drawn crate is a little smaller.</summary>
    public const float BoxSize = 1.5f;

    static readonly Dictionary<string, (uint body, uint trim, uint mark)> Colours = new()
    {
        ["BlueGate"] = (H.Hex("1E6CFF"), H.Hex("0C2C70"), H.Hex("CFE6FF")),
        ["RedGate"] = (H.Hex("E42A22"), H.Hex("5A0C08"), H.Hex("FFE0C8")),
        ["NormalGate"] = (H.Hex("28C848"), H.Hex("0C4A18"), H.Hex("F4FF9A")),
    };

    /// <summary>The colour of a crate kind (debris takes it).</summary>
    public static Color ColourOf(string tag) => ContentLooks.ToColor(Colours.TryGetValue(tag, out var c) ? c.body : H.Hex("FFC030"));

    static readonly Dictionary<string, Material> mats = new();

    static Material Mat(string key, Func<Material> make)
    {
        lock (mats) return mats.TryGetValue(key, out var m) ? m : mats[key] = make();
    }

    /// <summary>A crate standing on the floor at its pivot, tagged by kind ("BlueGate" +5 s, "RedGate" -10 s,
    /// "NormalGate" bonus), with one trigger volume so one pass counts once.</summary>
    public static GameObject Crate(Transform? parent, string tag, string name)
    {
        var go = parent != null ? ModelKit.Node(parent, name) : new GameObject(name);
        go.tag = tag;
        go.layer = TrackBuilder.TriggerLayer;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(BoxSize, BoxSize, BoxSize);
        box.center = new Vector3(0, BoxSize / 2, 0);
        box.isTrigger = true;
        var (body, trim, mark) = Colours[tag];
        var vis = ModelKit.Node(go.transform, "Crate", new Vector3(0, 0.72f, 0));
        ContentLooks.Draw(vis, CrateMesh(body, trim), Mat(tag, () =>
        {
            var c = ContentLooks.ToColor(body);
            return new Material(Color.white, SurfaceFinish.Gloss) { name = tag, emission = new Color(c.r * 0.3f, c.g * 0.3f, c.b * 0.3f) };
        }));
        // The sign on every side glows so a crate reads at a distance: plus (time), minus (penalty), bolt (boost).
        ContentLooks.Draw(ModelKit.Node(vis.transform, "Sign"), SignMesh(tag, mark), ContentLooks.Surface("glow"), shadows: false);
        vis.AddComponent<CrateBob>();
        return go;
    }

    /// <summary>Templates of the three crates for the spawner (inactive until copied).</summary>
    public static GameObject CrateTemplate(string tag)
    {
        var holder = GameObject.CreateTemplate(tag + " crate");
        var crate = Crate(holder.transform, tag, tag switch { "BlueGate" => "BlueBox", "RedGate" => "RedBox", _ => "BonusBox" });
        crate.transform.SetParent(null, false);
        return crate;
    }

    static MeshData CrateMesh(uint body, uint trim)
    {
        const float s = 1.2f, e = 0.1f, h = s / 2;
        var parts = new List<(MeshData, Vector3, Quaternion)> { (Shapes.Box(new(s - 0.04f, s - 0.04f, s - 0.04f), body), Vector3.Zero, Quaternion.Identity) };
        // Dark edge frame round the twelve edges.
        foreach (var y in new[] { -h, h })
        {
            parts.Add((Shapes.Box(new(s + 0.02f, e, e), trim), new(0, y, -h), Quaternion.Identity));
            parts.Add((Shapes.Box(new(s + 0.02f, e, e), trim), new(0, y, h), Quaternion.Identity));
            parts.Add((Shapes.Box(new(e, e, s + 0.02f), trim), new(-h, y, 0), Quaternion.Identity));
            parts.Add((Shapes.Box(new(e, e, s + 0.02f), trim), new(h, y, 0), Quaternion.Identity));
        }
        foreach (var x in new[] { -h, h })
            foreach (var z in new[] { -h, h })
                parts.Add((Shapes.Box(new(e, s, e), trim), new(x, 0, z), Quaternion.Identity));
        return Shapes.Merge(parts.ToArray());
    }

    static MeshData SignMesh(string tag, uint col)
    {
        const float t = 0.03f, face = 0.62f;
        var strokes = tag switch
        {
            "BlueGate" => new[] { (new Vector2(0, 0), new Vector2(0.5f, 0.13f)), (new Vector2(0, 0), new Vector2(0.13f, 0.5f)) },
            "RedGate" => new[] { (new Vector2(0, 0), new Vector2(0.5f, 0.13f)) },
            _ => new[] { (new Vector2(0.06f, 0.12f), new Vector2(0.12f, 0.3f)), (new Vector2(-0.06f, -0.12f), new Vector2(0.12f, 0.3f)), (new Vector2(0, 0), new Vector2(0.24f, 0.08f)) },
        };
        var parts = new List<(MeshData, Vector3, Quaternion)>();
        for (int side = 0; side < 5; side++)
        {
            // Four walls and the lid.
            var turn = side < 4 ? MathX.Euler(0, side * 90, 0) : MathX.Euler(-90, 0, 0);
            foreach (var (at, size) in strokes)
            {
                var tilt = tag == "NormalGate" && size.Y > 0.2f ? MathX.Euler(0, 0, at.X > 0 ? -28 : -28) : Quaternion.Identity;
                var local = new Vector3(at.X, at.Y, face);
                parts.Add((Shapes.Box(new(size.X, size.Y, t), col), Vector3.Transform(local, turn), turn * tilt));
            }
        }
        return Shapes.Merge(parts.ToArray());
    }

    /// <summary>The box-clearer pick-up: a glowing orange core in a ring on a short post, floating over the floor.</summary>
    public static GameObject Clearer(Transform parent, Vector3 position)
    {
        var go = ModelKit.Node(parent, "BoxClearer", position);
        go.layer = TrackBuilder.TriggerLayer;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(2.2f, 2.4f, 2.2f);
        box.center = new Vector3(0, 1.2f, 0);
        box.isTrigger = true;
        var vis = ModelKit.Node(go.transform, "Core", new Vector3(0, 1.3f, 0));
        ContentLooks.Draw(vis, Shapes.Ellipsoid(new(0.9f, 0.9f, 0.9f), 10, 16, H.Hex("FF8A1C")), ContentLooks.Surface("glow"));
        var ring = Shapes.Merge(Enumerable.Range(0, 16).Select(i =>
        {
            var turn = MathX.Euler(0, i * 22.5f, 0);
            return (Shapes.Box(new(0.42f, 0.12f, 0.1f), H.Hex("FFE08A")), Vector3.Transform(new Vector3(0, 0, 0.85f), turn), turn);
        }).ToArray());
        ContentLooks.Draw(ModelKit.Node(vis.transform, "Ring"), ring, ContentLooks.Surface("glow"), shadows: false);
        ContentLooks.Draw(ModelKit.Node(go.transform, "Base"), Shapes.Cylinder(0.9f, 0.12f, 24, H.Hex("2A2C30")), ContentLooks.Surface("propGloss"));
        go.transform.Find("Base")!.localRotation = MathX.Euler(0, 0, 90);
        vis.AddComponent<CrateBob>().spin = 90f;
        return go;
    }

    static MeshData? chip;

    /// <summary>A burst of pieces where a crate stood: plain debris in the crate's colour, or glowing sparks.</summary>
    public static GameObject Burst(Vector3 at, Color colour, bool sparks, int pieces = 12)
    {
        chip ??= Shapes.Box(new(0.28f, 0.28f, 0.28f));
        var go = new GameObject(sparks ? "Blast" : "Debris");
        go.transform.position = at + new Vector3(0, 0.7f, 0);
        var mat = Mat((sparks ? "spark:" : "chip:") + colour, () => sparks
            ? new Material(colour, SurfaceFinish.Matte) { name = "spark", unlit = true }
            : new Material(colour, SurfaceFinish.Gloss) { name = "debris" });
        var fly = go.AddComponent<BurstPieces>();
        for (int i = 0; i < pieces; i++)
        {
            var p = new GameObject("Piece", go.transform);
            ContentLooks.Draw(p, chip, mat, shadows: false);
            float a = GameRandom.Cosmetic.Range(0f, MathF.Tau), up = GameRandom.Cosmetic.Range(sparks ? 2f : 3f, sparks ? 5f : 7f), out_ = GameRandom.Cosmetic.Range(2f, sparks ? 9f : 5f);
            fly.Add(p.transform, new Vector3(MathF.Cos(a) * out_, up, MathF.Sin(a) * out_), sparks ? 0.6f : 1f);
        }
        go.AddComponent(new Settings.AutoDestruction { lifetime = 1.4f });
        return go;
    }
}

/// <summary>A crate or pick-up turning slowly and bobbing a little above its place.</summary>
public sealed class CrateBob : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float spin = 40f;
    float phase;
    Vector3 home;

    public override void Start()
    {
        home = transform.localPosition;
        phase = GameRandom.Cosmetic.Range(0f, 6.28f);
        transform.localRotation = MathX.Euler(0, phase * 57f, 0);
    }

    public override void Update()
    {
        phase += Time.deltaTime;
        transform.localRotation = MathX.Euler(0, phase * spin, 0);
        transform.localPosition = home + new Vector3(0, 0.08f * MathF.Sin(phase * 2.2f), 0);
    }
}

/// <summary>Pieces thrown out under gravity, tumbling and shrinking away.</summary>
public sealed class BurstPieces : Behaviour
{
    readonly List<(Transform t, Vector3 v, Vector3 spin, float scale)> pieces = new();
    float age;

    public void Add(Transform t, Vector3 velocity, float scale)
    {
        t.localScale = new Vector3(scale);
        pieces.Add((t, velocity, new Vector3(GameRandom.Cosmetic.Range(-400f, 400f), GameRandom.Cosmetic.Range(-400f, 400f), 0), scale));
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        age += dt;
        for (int i = 0; i < pieces.Count; i++)
        {
            var (t, v, spin, scale) = pieces[i];
            v.Y -= 14f * dt;
            var p = t.localPosition + v * dt;
            if (p.Y + transform.position.Y < 0.1f) { p.Y = 0.1f - transform.position.Y; v *= new Vector3(0.6f, -0.3f, 0.6f); }
            t.localPosition = p;
            t.localRotation = MathX.Euler(spin.X * age, spin.Y * age, 0);
            t.localScale = new Vector3(scale * MathX.Clamp01(1.3f - age));
            pieces[i] = (t, v, spin, scale);
        }
    }
}
