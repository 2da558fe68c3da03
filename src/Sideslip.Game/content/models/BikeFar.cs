using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;

namespace Sideslip.Game.Content;

/// <summary>Plainer versions of a bike and its rider for when they are seen from afar (a rival ahead, a ghost, the
/// spectator's view): each drawn part gets coarser meshes from a distance on, and the smallest bits (pegs, grips,
/// calipers, lamps) stop being drawn at all. Up close nothing changes.</summary>
public static class BikeFar
{
    /// <summary>The coarser versions: from how far (metres, scaled by the graphics level's detail distance like the
    /// track's props) and how coarse (vertices closer than this many metres become one). At 720 lines a pixel is about
    /// 1.6 mm per metre of distance: each cell is under two pixels where its version starts.</summary>
    public static readonly (float from, float cell)[] Levels = { (10f, 0.03f), (20f, 0.05f), (35f, 0.09f) };

    /// <summary>Parts whose box is smaller than this across (metres) are not drawn beyond <see cref="SmallUntil"/>.</summary>
    public const float SmallSize = 0.12f;

    /// <summary>Metres beyond which the smallest parts are left out (a few pixels there).</summary>
    public const float SmallUntil = 40f;

    /// <summary>Gives every shown part under <paramref name="root"/> its far versions. Meshes shared between parts get
    /// the same versions; a part whose mesh would hardly get plainer keeps its own.</summary>
    public static void Apply(GameObject root)
    {
        var made = new Dictionary<MeshData, (float, MeshData)[]?>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.GetComponent<MeshFilter>()?.mesh is not { } mesh || mesh.Indices.Length == 0) continue;
            var (min, max) = mesh.Bounds();
            if (Vector3.Distance(min, max) < SmallSize) { r.cullDistance = SmallUntil; continue; }
            if (!made.TryGetValue(mesh, out var lods)) made[mesh] = lods = Versions(mesh);
            if (lods != null) r.lods = lods;
        }
    }

    static (float, MeshData)[]? Versions(MeshData mesh)
    {
        var list = new List<(float, MeshData)>();
        var last = mesh;
        foreach (var (from, cell) in Levels)
        {
            var plain = Merged(mesh, cell);
            // Each version has to save an eighth of the one before it to be worth keeping.
            if (plain.TriangleCount > last.TriangleCount * 7 / 8) continue;
            list.Add((from, plain));
            last = plain;
        }
        return list.Count > 0 ? list.ToArray() : null;
    }

    /// <summary>The mesh with its vertices merged cell by cell: space is cut into cubes of the given size and every vertex
    /// in one cube moves to the cube's mean; the triangles that collapse to a line or a point go. Corners that meet there
    /// facing different ways (a box's edge) or from different places of the texture (a seam) stay apart, so hard edges
    /// and painted wraps keep their look; their positions are the same, so no cracks open.</summary>
    public static MeshData Merged(MeshData mesh, float cell)
    {
        var v = mesh.Vertices; var n = mesh.Normals; var uv = mesh.Uvs; var col = mesh.Colors; var idx = mesh.Indices;
        float inv = 1f / cell;
        var cellOf = new int[v.Length];
        var cells = new Dictionary<(int, int, int), int>();
        var sums = new List<Vector3>(); var counts = new List<int>();
        for (int i = 0; i < v.Length; i++)
        {
            var key = ((int)MathF.Floor(v[i].X * inv), (int)MathF.Floor(v[i].Y * inv), (int)MathF.Floor(v[i].Z * inv));
            if (!cells.TryGetValue(key, out int c)) { c = sums.Count; cells[key] = c; sums.Add(Vector3.Zero); counts.Add(0); }
            cellOf[i] = c; sums[c] += v[i]; counts[c]++;
        }
        // One output corner per cell, facing (the major axis of the normal) and quarter of the texture.
        var corners = new Dictionary<(int, int, int, int), int>();
        var outOf = new int[v.Length];
        var nv = new List<Vector3>(); var nn = new List<Vector3>(); var nuv = new List<Vector2>(); var nuvCount = new List<int>(); var ncol = new List<uint>();
        for (int i = 0; i < v.Length; i++)
        {
            var normal = n?[i] ?? Vector3.UnitY;
            var t = uv?[i] ?? Vector2.Zero;
            var key = (cellOf[i], Facing(normal), (int)MathF.Floor(t.X * 4), (int)MathF.Floor(t.Y * 4));
            if (!corners.TryGetValue(key, out int o))
            {
                o = nv.Count; corners[key] = o;
                nv.Add(sums[cellOf[i]] / counts[cellOf[i]]); nn.Add(Vector3.Zero); nuv.Add(Vector2.Zero); nuvCount.Add(0); ncol.Add(col?[i] ?? 0xFFFFFFFF);
            }
            outOf[i] = o; nn[o] += normal; nuv[o] += t; nuvCount[o]++;
        }
        var kept = new List<int>(idx.Length);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if (cellOf[a] == cellOf[b] || cellOf[b] == cellOf[c] || cellOf[a] == cellOf[c]) continue;
            kept.Add(outOf[a]); kept.Add(outOf[b]); kept.Add(outOf[c]);
        }
        if (kept.Count == 0) return mesh;
        for (int o = 0; o < nv.Count; o++)
        {
            nn[o] = nn[o].LengthSquared() > 1e-12f ? Vector3.Normalize(nn[o]) : Vector3.UnitY;
            nuv[o] /= nuvCount[o];
        }
        return new MeshData { Vertices = nv.ToArray(), Normals = nn.ToArray(), Uvs = nuv.ToArray(), Colors = ncol.ToArray(), Indices = kept.ToArray() };
    }

    /// <summary>Which of the six axis directions a normal leans to most.</summary>
    static int Facing(Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.X >= a.Y && a.X >= a.Z) return n.X >= 0 ? 0 : 1;
        if (a.Y >= a.Z) return n.Y >= 0 ? 2 : 3;
        return n.Z >= 0 ? 4 : 5;
    }
}
