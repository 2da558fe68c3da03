using System.Numerics;

namespace Sideslip.Engine.Rendering.Gpu;

/// <summary>A run of a mesh's index array whose triangles lie close together, with the box around them.</summary>
internal readonly record struct MeshCluster(int Start, int Count, Vector3 Min, Vector3 Max);

/// <summary>Cuts a big mesh into clusters of neighbouring triangles, so only the clusters in view are drawn: a ground tile
/// or a long stretch of barrier that the view only clips would otherwise send every triangle. The triangles are sorted
/// into a grid over the mesh's two widest axes, the cells of the grid in order, each cell's triangles in their own order;
/// the clusters are the runs of the sorted index array, so neighbouring clusters in view are drawn as one run.</summary>
internal static class MeshClusters
{
    /// <summary>Meshes with fewer triangles are drawn whole: a draw costs the driver about as much as a few hundred triangles.</summary>
    public const int MinTriangles = 1024;

    /// <summary>About how many triangles one cluster holds.</summary>
    public const int TargetTriangles = 400;

    /// <summary>Sorts the triangles of indices (three per triangle, into positions) into clusters; returns null for a mesh
    /// too small to be worth it. The array is rewritten in cluster order; every triangle keeps its own winding.</summary>
    public static MeshCluster[]? Build(ReadOnlySpan<Vector3> positions, ushort[] indices)
    {
        int tris = indices.Length / 3;
        if (tris < MinTriangles) return null;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var size = max - min;
        // The two widest axes carry the grid (ground and barriers are wide and flat, a tower is tall).
        int narrow = size.X <= size.Y && size.X <= size.Z ? 0 : size.Y <= size.Z ? 1 : 2;
        int a0 = narrow == 0 ? 1 : 0, a1 = narrow == 2 ? 1 : 2;
        float w0 = MathF.Max(Axis(size, a0), 1e-4f), w1 = MathF.Max(Axis(size, a1), 1e-4f);
        int cells = Math.Max(2, (tris + TargetTriangles - 1) / TargetTriangles);
        int n0 = Math.Clamp((int)MathF.Round(MathF.Sqrt(cells * w0 / w1)), 1, cells);
        int n1 = Math.Max(1, (cells + n0 - 1) / n0);
        var cellOf = new int[tris];
        var counts = new int[n0 * n1];
        for (int t = 0; t < tris; t++)
        {
            var c = (positions[indices[3 * t]] + positions[indices[3 * t + 1]] + positions[indices[3 * t + 2]]) / 3f - min;
            int i0 = Math.Clamp((int)(Axis(c, a0) / w0 * n0), 0, n0 - 1);
            int i1 = Math.Clamp((int)(Axis(c, a1) / w1 * n1), 0, n1 - 1);
            counts[cellOf[t] = i1 * n0 + i0]++;
        }
        var starts = new int[counts.Length];
        for (int k = 1; k < counts.Length; k++) starts[k] = starts[k - 1] + counts[k - 1];
        var fill = (int[])starts.Clone();
        var sorted = new ushort[tris * 3];
        for (int t = 0; t < tris; t++)
        {
            int at = 3 * fill[cellOf[t]]++;
            sorted[at] = indices[3 * t]; sorted[at + 1] = indices[3 * t + 1]; sorted[at + 2] = indices[3 * t + 2];
        }
        Array.Copy(sorted, indices, sorted.Length);
        var clusters = new List<MeshCluster>();
        for (int k = 0; k < counts.Length; k++)
        {
            if (counts[k] == 0) continue;
            var cmin = new Vector3(float.MaxValue); var cmax = new Vector3(float.MinValue);
            for (int i = 3 * starts[k]; i < 3 * (starts[k] + counts[k]); i++)
            {
                var p = positions[indices[i]];
                cmin = Vector3.Min(cmin, p); cmax = Vector3.Max(cmax, p);
            }
            clusters.Add(new MeshCluster(3 * starts[k], 3 * counts[k], cmin, cmax));
        }
        return clusters.ToArray();
    }

    static float Axis(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;
}
