using System.Numerics;

using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering;

/// <summary>A triangle mesh as plain arrays, shared by drawing (uploaded by the renderer) and static mesh colliders.
/// Triangles wind clockwise seen from the front in the game's left-handed space.</summary>
public sealed class MeshData
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[]? Normals;
    public Vector2[]? Uvs;
    /// <summary>Per-vertex colours as RGBA bytes packed little-endian (r in the low byte); null for white.</summary>
    public uint[]? Colors;
    public int[] Indices = Array.Empty<int>();

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Bumped by whoever edits the arrays after creation, so the renderer re-uploads (skid marks).</summary>
    public int Revision;

    (Vector3 min, Vector3 max) cachedBounds;
    Vector3[]? boundsOf;
    int boundsRevision;

    /// <summary>The axis-aligned box around the vertices; remembered until the vertex array or <see cref="Revision"/> changes.</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        if (ReferenceEquals(boundsOf, Vertices) && boundsRevision == Revision) return cachedBounds;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        cachedBounds = Vertices.Length == 0 ? (Vector3.Zero, Vector3.Zero) : (min, max);
        boundsOf = Vertices;
        boundsRevision = Revision;
        return cachedBounds;
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            // Clockwise from the front in left-handed space: (b-a) x (c-a) points out of the front face.
            var f = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}
