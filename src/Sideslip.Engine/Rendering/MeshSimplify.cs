using System.Numerics;
using System.Runtime.CompilerServices;

namespace Sideslip.Engine.Rendering;

/// <summary>Plainer versions of meshes for pictures that cannot show their detail, such as a shadow map whose texel is
/// a few centimetres across.</summary>
public static class MeshSimplify
{
    /// <summary>The mesh with its vertices merged cell by cell: space is cut into cubes of the given size, every vertex in
    /// one cube moves to the cube's mean, and the triangles that collapse to a line or a point go. The outline moves by at
    /// most one cell, triangles keep their winding, and only positions are kept (for depth-only drawing). Returns the mesh
    /// itself when that would not save at least a quarter of its triangles, or would leave none.</summary>
    public static MeshData ClusterVertices(MeshData mesh, float cell)
    {
        var v = mesh.Vertices; var idx = mesh.Indices;
        if (!(cell > 0) || !float.IsFinite(cell) || idx.Length < 3) return mesh;
        var clusterOf = new int[v.Length];
        var cells = new Dictionary<(int, int, int), int>();
        var sums = new List<Vector3>(); var counts = new List<int>();
        float inv = 1f / cell;
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            var key = ((int)MathF.Floor(p.X * inv), (int)MathF.Floor(p.Y * inv), (int)MathF.Floor(p.Z * inv));
            if (!cells.TryGetValue(key, out int c)) { c = sums.Count; cells[key] = c; sums.Add(Vector3.Zero); counts.Add(0); }
            clusterOf[i] = c; sums[c] += p; counts[c]++;
        }
        var kept = new List<int>(idx.Length);
        var seen = new HashSet<(int, int, int)>();
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = clusterOf[idx[i]], b = clusterOf[idx[i + 1]], c = clusterOf[idx[i + 2]];
            if (a == b || b == c || a == c) continue;
            // The same triangle met again (rotated, same winding) is drawn once.
            var k = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
            if (!seen.Add(k)) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        // Not worth it, or so small that nothing would be left: a thing smaller than a cell keeps its own mesh.
        if (kept.Count > idx.Length * 3 / 4 || kept.Count == 0) return mesh;
        var verts = new Vector3[sums.Count];
        for (int c = 0; c < verts.Length; c++) verts[c] = sums[c] / counts[c];
        return new MeshData { Vertices = verts, Indices = kept.ToArray() };
    }

    sealed class Cached
    {
        public float Cell;
        public int Revision;
        public Vector3[]? Of;
        public MeshData Plain = null!;
    }

    static readonly ConditionalWeakTable<MeshData, Cached> cache = new();

    /// <summary><see cref="ClusterVertices"/> remembered per mesh (made again when the mesh is edited, or when the cell changes
    /// by more than a quarter, as when a mesh is drawn at another scale or into another map), on the calling thread's drawing only.</summary>
    public static MeshData ClusteredFor(MeshData mesh, float cell)
    {
        if (cache.TryGetValue(mesh, out var c) && c.Cell > 0 && MathF.Abs(cell / c.Cell - 1f) <= 0.25f
            && c.Revision == mesh.Revision && ReferenceEquals(c.Of, mesh.Vertices)) return c.Plain;
        var plain = ClusterVertices(mesh, cell);
        cache.AddOrUpdate(mesh, new Cached { Cell = cell, Revision = mesh.Revision, Of = mesh.Vertices, Plain = plain });
        return plain;
    }
}
