using System.Numerics;

using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering.Gpu;

/// <summary>One piece of a mesh as the drawing library takes it: at most 65,535 vertices with 16-bit indices, winding reversed
/// (the z mirror to the library's right-handed space turns clockwise faces counter-clockwise).</summary>
internal sealed class MeshChunk
{
    /// <summary>Source vertex of each chunk vertex.</summary>
    public int[] VertexMap = Array.Empty<int>();
    public ushort[] Indices = Array.Empty<ushort>();
}

/// <summary>Splits meshes into chunks that fit 16-bit indices.</summary>
internal static class MeshChunks
{
    public const int MaxVertices = 65535;

    public static List<MeshChunk> Split(MeshData mesh, int maxVertices = MaxVertices)
    {
        var chunks = new List<MeshChunk>();
        var idx = mesh.Indices;
        int n = mesh.Vertices.Length;
        if (n <= maxVertices)
        {
            chunks.Add(new MeshChunk { VertexMap = Enumerable.Range(0, n).ToArray(), Indices = ReversedIndices(mesh, null) });
            return chunks;
        }
        var remap = new Dictionary<int, ushort>();
        var map = new List<int>();
        var ind = new List<ushort>();
        void Flush()
        {
            if (ind.Count == 0) return;
            chunks.Add(new MeshChunk { VertexMap = map.ToArray(), Indices = ind.ToArray() });
            remap.Clear(); map.Clear(); ind.Clear();
        }
        ushort Local(int v)
        {
            if (!remap.TryGetValue(v, out var l)) { l = (ushort)map.Count; remap[v] = l; map.Add(v); }
            return l;
        }
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int fresh = (remap.ContainsKey(idx[i]) ? 0 : 1) + (remap.ContainsKey(idx[i + 1]) ? 0 : 1) + (remap.ContainsKey(idx[i + 2]) ? 0 : 1);
            if (map.Count + fresh > maxVertices) Flush();
            ushort a = Local(idx[i]), b = Local(idx[i + 1]), c = Local(idx[i + 2]);
            ind.Add(a); ind.Add(c); ind.Add(b);
        }
        Flush();
        return chunks;
    }

    /// <summary>The whole triangles of a mesh that fits one chunk, as 16-bit indices with the winding reversed; written into
    /// the given array when it has the right length (a mesh refreshed every frame reuses it), else into a new one.</summary>
    public static ushort[] ReversedIndices(MeshData mesh, ushort[]? into)
    {
        var idx = mesh.Indices;
        int n = idx.Length - idx.Length % 3;
        var r = into != null && into.Length == n ? into : new ushort[n];
        for (int i = 0; i < n; i += 3)
        {
            r[i] = (ushort)idx[i];
            r[i + 1] = (ushort)idx[i + 2];
            r[i + 2] = (ushort)idx[i + 1];
        }
        return r;
    }

    /// <summary>Normals for meshes that have none: smooth from the triangles.</summary>
    public static Vector3[] NormalsOf(MeshData m)
    {
        if (m.Normals != null && m.Normals.Length == m.Vertices.Length) return m.Normals;
        m.RecalculateNormals();
        return m.Normals!;
    }
}
