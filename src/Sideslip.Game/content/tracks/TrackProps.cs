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
    const float FarDistance = 90f;

    static bool IsSmall(string kind)
    {
        var (x0, x1, z0, z1) = Footprint(kind);
        return MathF.Max(x1 - x0, z1 - z0) < SmallPropSize;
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

    /// <summary>Props a bike cannot ride through, inside the barriers where a bike can reach them: their post as a
    /// static box (size in metres, centred this high above the foot).</summary>
    static (Vector3 size, float centreY)? Solid(string kind) => kind switch
    {
        "lamp" => (new Vector3(0.25f, 8f, 0.25f), 4f),
        _ => null,
    };

    /// <summary>The static boxes of the solid props: built for every run, drawn or headless, so bikes meet the same posts.</summary>
    public static void PlaceSolids(Transform root, TrackDefinition def, TrackLayout l, TrackMesher mesher)
    {
        Transform? holder = null;
        foreach (var spot in Spots(def, l, mesher))
        {
            if (!spot.Inside || Solid(spot.Kind) is not { } solid) continue;
            holder ??= ModelKit.Node(root, "SolidProps").transform;
            var v = new Volume(spot.Kind, "Untagged", spot.At + new Vector3(0, solid.centreY, 0), spot.Turn, solid.size);
            // The default layer: bikes and riders hit the posts, the chase camera is not pushed in by every one it passes.
            TrackBuilder.Volume(holder, v, trigger: false, Shell.GameLayers.Default);
        }
    }

    public static void Place(Transform root, TrackDefinition def, TrackLayout l, TrackMesher mesher)
    {
        var holder = ModelKit.Node(root, "Props").transform;
        var chunks = new Dictionary<(int chunk, bool glow, bool small), List<Props.Placed>>();
        foreach (var spot in Spots(def, l, mesher))
            foreach (var part in Props.Make(spot.Kind, spot.Pick, def.Theme))
            {
                var key = (spot.Chunk, part.Glow, IsSmall(spot.Kind));
                if (!chunks.TryGetValue(key, out var list)) chunks[key] = list = new();
                list.Add(new(part.Mesh, spot.At + Vector3.Transform(part.Offset, spot.Turn), spot.Turn * part.Turn, part.Lod));
            }
        foreach (var ((chunk, glow, small), parts) in chunks)
        {
            var go = ModelKit.Node(holder, $"Props_{chunk}{(small ? "_small" : "")}{(glow ? "_glow" : "")}");
            var renderer = Props.Draw(go, parts, ContentLooks.Surface(glow ? "glow" : "prop"), shadows: !glow, FarDistance);
            if (small) renderer.cullDistance = SmallPropDistance;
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
