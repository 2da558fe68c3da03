using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Content;

/// <summary>Scatters a track's props along the road as its data asks, on the terrain, clear of every stretch of road,
/// and merges them into a few meshes per few hundred metres.</summary>
public static class TrackProps
{
    /// <summary>Ground footprint of each kind in its own frame (x toward the road, z along it), metres: every corner
    /// must stay clear of every stretch of road.</summary>
    static (float x0, float x1, float z0, float z1) Footprint(string kind) => kind switch
    {
        "grandstand" => (-10f, 2.5f, -31f, 31f), "building" => (-20f, 0.5f, -10f, 10f), "mesa" => (-45f, 45f, -45f, 45f),
        "crane" => (-4f, 4f, -4f, 4f), "container" => (-1.5f, 1.5f, -3.2f, 3.2f), "chalet" => (-5f, 5f, -4.5f, 4.5f),
        "billboard" => (-0.5f, 0.5f, -4.6f, 4.6f), "palm" => (-2.5f, 2.5f, -2.5f, 2.5f),
        "tree" or "pine" or "snowpine" or "rock" => (-3f, 3f, -3f, 3f), _ => (-0.5f, 0.5f, -0.5f, 0.5f),
    };

    /// <summary>Props merge per this many metres of road, so the stretches behind or beside the camera are skipped.</summary>
    const float ChunkLength = 100f;

    /// <summary>Small props (footprint under this many metres across) go in meshes of their own that are not drawn beyond
    /// <see cref="SmallPropDistance"/>: there they would be a few pixels, yet cost as much to set up as near ones.</summary>
    const float SmallPropSize = 4f, SmallPropDistance = 240f;

    /// <summary>From this many metres on a stretch of props draws its plainer version (no ribs, no single spectators,
    /// fewer facets); the shadow map always takes the plainer one.</summary>
    const float FarDistance = 60f;

    /// <summary>Low lumps (rocks, at most a few metres high) are not drawn beyond this many metres: a few pixels there.</summary>
    const float LowPropDistance = 450f;

    /// <summary>How far off a kind of prop is still drawn, metres (0: at any distance).</summary>
    static float Reach(string kind)
    {
        var (x0, x1, z0, z1) = Footprint(kind);
        if (MathF.Max(x1 - x0, z1 - z0) < SmallPropSize) return SmallPropDistance;
        return kind == "rock" ? LowPropDistance : 0f;
    }

    /// <summary>One prop where the track's data puts it: its kind, where it stands, which way it faces, its look's
    /// random pick (0..1), the stretch of road it belongs to and whether it stands inside the barriers.</summary>
    readonly record struct Spot(string Kind, Vector3 At, Quaternion Turn, float Pick, int Chunk, bool Inside);

    /// <summary>Every prop the data asks for, on the terrain or the verge, clear of every stretch of road.</summary>
    static IEnumerable<Spot> Spots(TrackDefinition def, TrackLayout l, TrackMesher mesher)
    {
        int seed = def.Id * 7919;
        foreach (var spec in def.Props)
        {
            float to = spec.To > 0 ? MathF.Min(spec.To, l.Line.Length) : l.Line.Length;
            int n = 0;
            for (float d = spec.From + spec.Every * 0.5f * (spec.Every > l.Line.Length ? 0 : 1); d < to; n++)
            {
                float r = Noise.Hash01(n, seed, 3);
                foreach (int side in spec.Side == 0 ? new[] { -1, 1 } : new[] { spec.Side })
                {
                    float rr = Noise.Hash01(n, side, seed + 11);
                    var s = l.Line.At(d + (rr - 0.5f) * spec.Jitter * spec.Every * 0.5f);
                    float offset = spec.Offset * (1 + (rr - 0.5f) * spec.Jitter);
                    float lateral = side * (s.Width / 2 + offset);
                    var p = s.Edge(lateral);
                    // Inside the barriers only small things (cones, markers, lamps); everything else stays off every road.
                    bool inside = MathF.Abs(lateral) < s.Width / 2 + def.Verge;
                    float road = mesher.DistanceToRoad(p.X, p.Z);
                    var flat = Vector3.Normalize(new Vector3(s.Tangent.X, 0, s.Tangent.Z));
                    var turn = MathX.LookRotation(side < 0 ? flat : -flat, Vector3.UnitY);
                    if (inside && MathF.Abs(road - MathF.Abs(lateral)) > 1f) continue;
                    if (!inside && !Clear(spec.Kind, p, turn, mesher, s.Width / 2 + def.Verge + 0.6f)) continue;
                    float y = inside ? s.Edge(lateral).Y : mesher.GroundAt(p.X, p.Z).height;
                    yield return new Spot(spec.Kind, new Vector3(p.X, y - (inside ? 0 : 0.1f), p.Z), turn, (r + rr) * 0.5f, (int)(d / ChunkLength), inside);
                }
                float step = spec.Every * (1 + (Noise.Hash01(n, seed, 5) - 0.5f) * spec.Jitter);
                d += MathF.Max(step, 1f);
            }
        }
    }

    /// <summary>One solid block of a prop in its own frame (y up, standing on y = 0): centre, full size and turn, metres.</summary>
    readonly record struct Block(Vector3 At, Vector3 Size, Quaternion Turn);

    static Block B(float x, float y, float z, float sx, float sy, float sz) => new(new(x, y, z), new(sx, sy, sz), Quaternion.Identity);

    /// <summary>What a bike meets of each kind of prop: a few boxes over its trunk, post, walls or stack, following the
    /// drawn shape (r is the same random pick the look uses, so a tall stack or building is solid to its top). Thin
    /// posts are a little fatter than drawn so a fast bike cannot slip through them between two physics steps. Crowns,
    /// fronds, roofs and crane booms stand above anything a bike reaches and stay open.</summary>
    static IEnumerable<Block> Solid(string kind, float r)
    {
        switch (kind)
        {
            case "lamp": yield return B(0, 4f, 0, 0.25f, 8f, 0.25f); break;
            case "flag": yield return B(0, 3f, 0, 0.2f, 6f, 0.2f); break;
            case "tyres":
                // Three tyres along the road, two on them, one on top.
                yield return B(0, 0.14f, 0, 0.64f, 0.28f, 1.98f);
                yield return B(0, 0.55f, 0, 0.64f, 0.54f, 1.32f);
                break;
            case "tree": yield return B(0, (2 + 1.5f * r) * 0.5f, 0, 0.4f, 2 + 1.5f * r, 0.4f); break;
            case "pine" or "snowpine": yield return B(0, (7 + 5 * r) * 0.15f, 0, 0.5f, (7 + 5 * r) * 0.3f, 0.5f); break;
            case "palm": yield return B(0, (7 + 3 * r) * 0.275f, 0, 0.45f, (7 + 3 * r) * 0.55f, 0.45f); break;
            case "cactus": yield return B(0, (2 + 2 * r) * 0.5f, 0, 0.45f, 2 + 2 * r, 0.45f); break;
            case "rock":
            {
                // The two lumps, as boxes inside their ellipsoids.
                float s = 1.2f + 2.2f * r;
                yield return new(new(0, s * 0.25f, 0), new Vector3(s * 1.4f, s * 0.8f, s) * 0.75f, ModelKit.Euler(r * 20, r * 360, 0));
                yield return new(new(s * 0.5f, s * 0.2f, s * 0.3f), new Vector3(s * 0.8f, s * 0.6f, s * 0.7f) * 0.75f, ModelKit.Euler(0, r * 200, 10));
                break;
            }
            case "container":
            {
                int stack = 1 + (int)(r * 2.99f);
                yield return B(0, 1.3f * stack, 0, 2.44f, 2.6f * stack, 6.06f);
                break;
            }
            case "crane":
                foreach (var (x, z) in new[] { (-3f, -3f), (3f, -3f), (-3f, 3f), (3f, 3f) }) yield return B(x, 13, z, 0.5f, 26, 0.5f);
                break;
            case "grandstand":
                // The six stepped rows and the roof's three pillars.
                for (int k = 0; k < 6; k++) yield return B(-k * 1.4f, 0.4f + k * 0.8f, 0, 4, 0.8f, 60);
                foreach (float z in new[] { -30f, 0f, 30f }) yield return B(-8, 4.5f, z, 0.4f, 9, 0.4f);
                break;
            case "billboard":
                yield return B(0, 2.5f, -3, 0.3f, 5, 0.3f);
                yield return B(0, 2.5f, 3, 0.3f, 5, 0.3f);
                yield return B(0, 6, 0, 0.3f, 3.2f, 9);
                break;
            case "neon":
                yield return B(0, 3, 0, 0.3f, 6, 0.3f);
                yield return B(0, 7, 0, 0.45f, 2.6f, 7);
                break;
            case "building":
            {
                float h = 10 + 24 * r, w = 12 + 8 * r;
                yield return B(-w / 2, h / 2, 0, w, h, w);
                break;
            }
            case "mesa":
            {
                // A box as wide as the rock halfway up.
                float h = 25 + 35 * r, w = 30 + 40 * r;
                yield return new(new(w * 0.025f, h / 2 - 1, 0), new(w * 0.85f, h, w * 0.8f * 0.8f), ModelKit.Euler(0, r * 90, 0));
                break;
            }
            case "chalet": yield return B(0, 2.5f, 0, 9, 5, 7); break;
        }
    }

    /// <summary>The static boxes of every prop: built for every run, drawn or headless, so bikes meet the same props.</summary>
    public static void PlaceSolids(Transform root, TrackDefinition def, TrackLayout l, TrackMesher mesher)
    {
        Transform? holder = null;
        foreach (var spot in Spots(def, l, mesher))
            foreach (var block in Solid(spot.Kind, spot.Pick))
            {
                holder ??= ModelKit.Node(root, "SolidProps").transform;
                var v = new Volume(spot.Kind, "Untagged", spot.At + Vector3.Transform(block.At, spot.Turn), spot.Turn * block.Turn, block.Size);
                // The default layer: bikes and riders hit the props, the chase camera is not pushed in by every one it passes.
                TrackBuilder.Volume(holder, v, trigger: false, Shell.GameLayers.Default);
            }
    }

    public static void Place(Transform root, TrackDefinition def, TrackLayout l, TrackMesher mesher)
    {
        var holder = ModelKit.Node(root, "Props").transform;
        var chunks = new Dictionary<(int chunk, bool glow, float reach), List<Props.Placed>>();
        foreach (var spot in Spots(def, l, mesher))
            foreach (var part in Props.Make(spot.Kind, spot.Pick, def.Theme))
            {
                var key = (spot.Chunk, part.Glow, Reach(spot.Kind));
                if (!chunks.TryGetValue(key, out var list)) chunks[key] = list = new();
                list.Add(new(part.Mesh, spot.At + Vector3.Transform(part.Offset, spot.Turn), spot.Turn * part.Turn, part.Lod));
            }
        foreach (var ((chunk, glow, reach), parts) in chunks)
        {
            string size = reach == SmallPropDistance ? "_small" : reach > 0 ? "_low" : "";
            var go = ModelKit.Node(holder, $"Props_{chunk}{size}{(glow ? "_glow" : "")}");
            var renderer = Props.Draw(go, parts, ContentLooks.Surface(glow ? "glow" : "prop"), shadows: !glow, FarDistance);
            renderer.cullDistance = reach;
        }
    }

    static bool Clear(string kind, Vector3 at, Quaternion turn, TrackMesher mesher, float margin)
    {
        var (x0, x1, z0, z1) = Footprint(kind);
        for (int i = 0; i <= 2; i++)
            for (int k = 0; k <= 4; k++)
            {
                var local = new Vector3(x0 + (x1 - x0) * i / 2f, 0, z0 + (z1 - z0) * k / 4f);
                var w = at + Vector3.Transform(local, turn);
                if (mesher.DistanceToRoad(w.X, w.Z) < margin) return false;
            }
        return true;
    }
}
