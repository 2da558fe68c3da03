using System.Numerics;

using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering;

/// <summary>Builds meshes in code: vertices with normals, uvs and colours, and triangles that it winds to face their normals
/// (clockwise seen from the front, the game's convention). The static methods make common shapes centred on the origin.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> verts = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<uint> colors = new();
    readonly List<int> indices = new();
    bool anyColor;
    uint currentColor = 0xFFFFFFFF;

    public int VertexCount => verts.Count;

    /// <summary>Colour given to vertices added from now on.</summary>
    public MeshBuilder Color(Color c) { currentColor = c.ToRgba32(); anyColor |= currentColor != 0xFFFFFFFF; return this; }

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        verts.Add(p); normals.Add(n); uvs.Add(uv); colors.Add(currentColor);
        return verts.Count - 1;
    }

    /// <summary>A triangle, wound so its face points along the average of its vertex normals.</summary>
    public void Triangle(int a, int b, int c)
    {
        var face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        var want = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, want) < 0) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>A flat quad of four corners in order around its edge, facing along n.</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        int a = Vertex(p0, n, uv0), b = Vertex(p1, n, uv1), c = Vertex(p2, n, uv2), d = Vertex(p3, n, uv3);
        Triangle(a, b, c); Triangle(a, c, d);
    }

    /// <summary>Adds another mesh moved by a matrix (normals turned with it).</summary>
    public MeshBuilder Add(MeshData m, Matrix4x4 transform)
    {
        int baseIndex = verts.Count;
        Matrix4x4.Invert(transform, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0;
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            verts.Add(Vector3.Transform(m.Vertices[i], transform));
            var n = m.Normals != null ? Vector3.TransformNormal(m.Normals[i], nm) : Vector3.UnitY;
            normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            uvs.Add(m.Uvs != null ? m.Uvs[i] : Vector2.Zero);
            uint c = m.Colors != null ? m.Colors[i] : currentColor;
            anyColor |= c != 0xFFFFFFFF;
            colors.Add(c);
        }
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
        {
            indices.Add(baseIndex + m.Indices[i]);
            // A mirroring matrix turns the winding round; swap to keep faces outward.
            indices.Add(baseIndex + m.Indices[mirrored ? i + 2 : i + 1]);
            indices.Add(baseIndex + m.Indices[mirrored ? i + 1 : i + 2]);
        }
        return this;
    }

    public MeshBuilder Add(MeshData m) => Add(m, Matrix4x4.Identity);

    public MeshData ToMesh() => new()
    {
        Vertices = verts.ToArray(),
        Normals = normals.ToArray(),
        Uvs = uvs.ToArray(),
        Colors = anyColor ? colors.ToArray() : null,
        Indices = indices.ToArray(),
    };

    // ---- shapes ----

    /// <summary>A box of the given size, each face with its own 0..1 uvs.</summary>
    public static MeshData Box(Vector3 size) => new MeshBuilder().AddBox(Vector3.Zero, size).ToMesh();
    public static MeshData Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    public MeshBuilder AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two axes across the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = center + n * Vector3.Dot(h, Vector3.Abs(n));
            var du = u * Vector3.Dot(h, Vector3.Abs(u));
            var dv = v * Vector3.Dot(h, Vector3.Abs(v));
            Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n, new(0, 1), new(1, 1), new(1, 0), new(0, 0));
        }
        return this;
    }

    /// <summary>A flat rectangle facing up (+y), width along x and depth along z, with uvs repeating uvTiles times across.</summary>
    public static MeshData Plane(float width, float depth, int segmentsX = 1, int segmentsZ = 1, float uvTilesX = 1, float uvTilesZ = 1)
    {
        var b = new MeshBuilder();
        segmentsX = Math.Max(1, segmentsX); segmentsZ = Math.Max(1, segmentsZ);
        int row = segmentsX + 1;
        for (int j = 0; j <= segmentsZ; j++)
            for (int i = 0; i <= segmentsX; i++)
            {
                float fx = i / (float)segmentsX, fz = j / (float)segmentsZ;
                b.Vertex(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth), Vector3.UnitY, new Vector2(fx * uvTilesX, fz * uvTilesZ));
            }
        for (int j = 0; j < segmentsZ; j++)
            for (int i = 0; i < segmentsX; i++)
            {
                int a = j * row + i;
                b.Triangle(a, a + row, a + row + 1);
                b.Triangle(a, a + row + 1, a + 1);
            }
        return b.ToMesh();
    }

    /// <summary>A cylinder (or cone frustum) along y, centred, with caps.</summary>
    public static MeshData Cylinder(float radius, float height, int segments = 24, bool caps = true) =>
        Cylinder(radius, radius, height, segments, caps);

    public static MeshData Cylinder(float radiusBottom, float radiusTop, float height, int segments, bool caps = true)
    {
        var b = new MeshBuilder();
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        float slope = (radiusBottom - radiusTop) / Math.Max(height, 1e-6f);
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Vertex(dir * radiusBottom - new Vector3(0, h, 0), n, new Vector2(i / (float)segments, 1));
            b.Vertex(dir * radiusTop + new Vector3(0, h, 0), n, new Vector2(i / (float)segments, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2;
            b.Triangle(a, a + 1, a + 3);
            b.Triangle(a, a + 3, a + 2);
        }
        if (caps)
        {
            if (radiusTop > 0) b.Disc(new Vector3(0, h, 0), Vector3.UnitY, radiusTop, segments);
            if (radiusBottom > 0) b.Disc(new Vector3(0, -h, 0), -Vector3.UnitY, radiusBottom, segments);
        }
        b.DropDegenerate(); // a cone's apex row
        return b.ToMesh();
    }

    /// <summary>A flat disc in the plane through centre facing along n (n must be ±y, ±x or ±z-like; any unit vector works).</summary>
    public MeshBuilder Disc(Vector3 center, Vector3 n, float radius, int segments)
    {
        var u = MathF.Abs(n.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        u = Vector3.Normalize(Vector3.Cross(n, u));
        var v = Vector3.Cross(n, u);
        int c = Vertex(center, n, new Vector2(0.5f, 0.5f));
        int first = VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var d = u * MathF.Cos(a) + v * MathF.Sin(a);
            Vertex(center + d * radius, n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int i = 0; i < segments; i++) Triangle(c, first + i, first + i + 1);
        return this;
    }

    /// <summary>A UV sphere.</summary>
    public static MeshData Sphere(float radius, int segments = 24, int rings = 16) => Capsule(radius, 2 * radius, segments, rings);

    /// <summary>A capsule along y: total height includes the two half-sphere ends (a sphere when height ≤ 2 × radius).</summary>
    public static MeshData Capsule(float radius, float height, int segments = 24, int rings = 16)
    {
        var b = new MeshBuilder();
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings + (rings & 1));
        float half = MathF.Max(0, height * 0.5f - radius);
        int row = segments + 1;
        for (int j = 0; j <= rings; j++)
        {
            float lat = MathF.PI * (j / (float)rings) - MathF.PI / 2; // -90° at the bottom
            float y = MathF.Sin(lat), r = MathF.Cos(lat);
            float offset = j < rings / 2 ? -half : j > rings / 2 ? half : 0;
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
                b.Vertex(n * radius + new Vector3(0, offset, 0), n, new Vector2(i / (float)segments, 1 - j / (float)rings));
            }
            if (j == rings / 2 && half > 0)
            {
                // The equator twice: the straight part between the two ends.
                for (int i = 0; i <= segments; i++)
                {
                    float a = i / (float)segments * MathF.Tau;
                    var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                    b.Vertex(n * radius + new Vector3(0, half, 0), n, new Vector2(i / (float)segments, 0.5f));
                }
            }
        }
        int rowsTotal = b.VertexCount / row;
        for (int j = 0; j < rowsTotal - 1; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * row + i;
                if (b.verts[a] == b.verts[a + row] && b.verts[a + 1] == b.verts[a + row + 1]) continue;
                b.Triangle(a, a + row, a + row + 1);
                b.Triangle(a, a + row + 1, a + 1);
            }
        b.DropDegenerate();
        return b.ToMesh();
    }

    /// <summary>A ring (tyre) around the x axis: major radius to the tube's centre, minor radius of the tube.</summary>
    public static MeshData Torus(float majorRadius, float minorRadius, int segments = 32, int sides = 12)
    {
        var b = new MeshBuilder();
        int row = sides + 1;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var radial = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            for (int j = 0; j <= sides; j++)
            {
                float t = j / (float)sides * MathF.Tau;
                var n = radial * MathF.Cos(t) + Vector3.UnitX * MathF.Sin(t);
                b.Vertex(radial * majorRadius + n * minorRadius, n, new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * row + j;
                b.Triangle(a, a + row, a + row + 1);
                b.Triangle(a, a + row + 1, a + 1);
            }
        return b.ToMesh();
    }

    /// <summary>A cross-section swept along a path of frames (position and rotation). The section lies in the frame's x-y plane;
    /// the path runs along the frames' z. Uv u runs around the section, v along the path in metres ÷ vScale.</summary>
    public static MeshData Loft(IReadOnlyList<Vector2> section, IReadOnlyList<(Vector3 position, Quaternion rotation)> frames,
                                bool closedSection = false, float vScale = 1f, bool smoothSection = false)
    {
        if (section.Count < 2 || frames.Count < 2) throw new ArgumentException("a loft needs at least two section points and two frames");
        var b = new MeshBuilder();
        int n = section.Count;
        int edges = closedSection ? n : n - 1;
        float sectionLength = 0;
        var across = new float[n + 1];
        for (int i = 1; i <= n; i++) { sectionLength += Vector2.Distance(section[i - 1], section[i % n]); across[i] = sectionLength; }
        float along = 0;
        for (int f = 0; f < frames.Count; f++)
        {
            if (f > 0) along += Vector3.Distance(frames[f - 1].position, frames[f].position);
            var (pos, rot) = frames[f];
            // Each edge gets its own two vertices so it is lit flat, unless the section is smooth.
            for (int e = 0; e < edges; e++)
            {
                var p0 = section[e]; var p1 = section[(e + 1) % n];
                var d = Vector2.Normalize(p1 - p0);
                var edgeN = new Vector3(-d.Y, d.X, 0); // left of travel: outward for a clockwise section, up for a road drawn left to right
                var n0 = smoothSection ? SectionNormal(section, e, closedSection) : edgeN;
                var n1 = smoothSection ? SectionNormal(section, (e + 1) % n, closedSection) : edgeN;
                b.Vertex(pos + Vector3.Transform(new Vector3(p0, 0), rot), Vector3.Transform(n0, rot), new Vector2(across[e] / Math.Max(sectionLength, 1e-6f), along / vScale));
                b.Vertex(pos + Vector3.Transform(new Vector3(p1, 0), rot), Vector3.Transform(n1, rot), new Vector2(across[e + 1] / Math.Max(sectionLength, 1e-6f), along / vScale));
            }
        }
        int stride = edges * 2;
        for (int f = 0; f < frames.Count - 1; f++)
            for (int e = 0; e < edges; e++)
            {
                int a = f * stride + e * 2;
                int c = a + stride;
                b.Triangle(a, a + 1, c + 1);
                b.Triangle(a, c + 1, c);
            }
        return b.ToMesh();
    }

    static Vector3 SectionNormal(IReadOnlyList<Vector2> s, int i, bool closed)
    {
        int n = s.Count;
        var prev = closed || i > 0 ? s[(i - 1 + n) % n] : s[i];
        var next = closed || i < n - 1 ? s[(i + 1) % n] : s[i];
        var d = Vector2.Normalize(next - prev);
        return new Vector3(-d.Y, d.X, 0);
    }

    /// <summary>Frames along a polyline: z along the path, y as close to up as the path allows.</summary>
    public static List<(Vector3 position, Quaternion rotation)> FramesAlong(IReadOnlyList<Vector3> path, Vector3 up)
    {
        var list = new List<(Vector3, Quaternion)>(path.Count);
        for (int i = 0; i < path.Count; i++)
        {
            var d = path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)];
            list.Add((path[i], Core.MathX.LookRotation(d.LengthSquared() > 0 ? d : Vector3.UnitZ, up)));
        }
        return list;
    }

    /// <summary>A flat outline in the x-y plane (any winding, may be concave) extruded along z by depth, centred, with caps.</summary>
    public static MeshData Extrude(IReadOnlyList<Vector2> outline, float depth)
    {
        if (outline.Count < 3) throw new ArgumentException("an outline needs at least three points");
        var pts = outline.ToList();
        if (SignedArea(pts) > 0) pts.Reverse(); // clockwise seen from -z, so the sides' normals point outward
        var b = new MeshBuilder();
        float h = depth * 0.5f;
        int n = pts.Count;
        var loftFrames = new List<(Vector3, Quaternion)> { (new Vector3(0, 0, -h), Quaternion.Identity), (new Vector3(0, 0, h), Quaternion.Identity) };
        b.Add(Loft(pts, loftFrames, closedSection: true, vScale: Math.Max(depth, 1e-6f)));
        var tris = Triangulate(pts);
        var (min, max) = (pts.Aggregate(Vector2.Min), pts.Aggregate(Vector2.Max));
        var size = Vector2.Max(max - min, new Vector2(1e-6f));
        foreach (float z in new[] { -h, h })
        {
            var nrm = new Vector3(0, 0, MathF.Sign(z));
            int first = b.VertexCount;
            foreach (var p in pts) b.Vertex(new Vector3(p, z), nrm, (p - min) / size);
            for (int i = 0; i < tris.Count; i += 3) b.Triangle(first + tris[i], first + tris[i + 1], first + tris[i + 2]);
        }
        return b.ToMesh();
    }

    static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var u = p[i]; var v = p[(i + 1) % p.Count]; a += u.X * v.Y - v.X * u.Y; }
        return a * 0.5f;
    }

    /// <summary>Ear-clipping triangulation of a simple polygon; returns index triples into the points.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> pts)
    {
        var result = new List<int>();
        var idx = Enumerable.Range(0, pts.Count).ToList();
        float sign = SignedArea(pts) >= 0 ? 1 : -1;
        int guard = pts.Count * pts.Count;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i - 1 + idx.Count) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = pts[ia]; var bb = pts[ib]; var c = pts[ic];
                float cross = (bb.X - a.X) * (c.Y - a.Y) - (bb.Y - a.Y) * (c.X - a.X);
                if (cross * sign <= 1e-9f) continue;
                bool inside = false;
                foreach (int k in idx)
                {
                    if (k == ia || k == ib || k == ic) continue;
                    if (InTriangle(pts[k], a, bb, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>A mesh from a flat list of triangle corners (three per triangle, clockwise from the front), lit flat.</summary>
    public static MeshData FromTriangles(IReadOnlyList<Vector3> corners)
    {
        if (corners.Count % 3 != 0) throw new ArgumentException("triangle corners come in threes");
        var m = new MeshData { Vertices = corners.ToArray(), Indices = Enumerable.Range(0, corners.Count).ToArray() };
        m.Uvs = m.Vertices.Select(v => new Vector2(v.X, v.Z)).ToArray();
        m.RecalculateNormals();
        return m;
    }

    /// <summary>A mesh from shared vertices and index triples (clockwise from the front), with smooth normals.</summary>
    public static MeshData FromTriangles(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        if (indices.Count % 3 != 0) throw new ArgumentException("indices come in threes");
        foreach (int i in indices) if (i < 0 || i >= vertices.Count) throw new ArgumentOutOfRangeException(nameof(indices), $"index {i} is outside the {vertices.Count} vertices");
        var m = new MeshData { Vertices = vertices.ToArray(), Indices = indices.ToArray() };
        m.Uvs = m.Vertices.Select(v => new Vector2(v.X, v.Z)).ToArray();
        m.RecalculateNormals();
        return m;
    }

    /// <summary>Several meshes in one (fewer draws), each moved by its matrix and optionally painted a colour.</summary>
    public static MeshData Combine(IEnumerable<(MeshData mesh, Matrix4x4 transform)> parts)
    {
        var b = new MeshBuilder();
        foreach (var (m, t) in parts) b.Add(m, t);
        return b.ToMesh();
    }

    /// <summary>Cuts a mesh into square cells across x and z: each triangle goes to the cell under its middle, with copies of
    /// the vertices it uses. Cells are listed by row, then column; empty cells are left out. Wide ground and scattered props
    /// cut this way let the camera skip whatever is out of view.</summary>
    public static List<MeshData> SplitIntoCells(MeshData m, float cellSize)
    {
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), "cells need a positive size");
        var cells = new SortedDictionary<(int z, int x), List<int>>();
        var v = m.Vertices;
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
        {
            var mid = (v[m.Indices[i]] + v[m.Indices[i + 1]] + v[m.Indices[i + 2]]) / 3f;
            var key = ((int)MathF.Floor(mid.Z / cellSize), (int)MathF.Floor(mid.X / cellSize));
            if (!cells.TryGetValue(key, out var tris)) cells[key] = tris = new List<int>();
            tris.Add(i);
        }
        var result = new List<MeshData>(cells.Count);
        var remap = new Dictionary<int, int>();
        foreach (var tris in cells.Values)
        {
            remap.Clear();
            var idx = new int[tris.Count * 3];
            var used = new List<int>();
            for (int t = 0; t < tris.Count; t++)
                for (int k = 0; k < 3; k++)
                {
                    int src = m.Indices[tris[t] + k];
                    if (!remap.TryGetValue(src, out int dst)) { dst = used.Count; remap[src] = dst; used.Add(src); }
                    idx[t * 3 + k] = dst;
                }
            result.Add(new MeshData
            {
                Vertices = used.Select(i => v[i]).ToArray(),
                Normals = m.Normals is { } n ? used.Select(i => n[i]).ToArray() : null,
                Uvs = m.Uvs is { } uv ? used.Select(i => uv[i]).ToArray() : null,
                Colors = m.Colors is { } c ? used.Select(i => c[i]).ToArray() : null,
                Indices = idx,
            });
        }
        return result;
    }

    /// <summary>A copy with every vertex painted one colour (to merge differently coloured parts into one mesh).</summary>
    public static MeshData Painted(MeshData m, Color c)
    {
        var copy = new MeshBuilder().Color(c);
        var data = new MeshData { Vertices = m.Vertices, Normals = m.Normals, Uvs = m.Uvs, Indices = m.Indices };
        return copy.Add(data).ToMesh();
    }

    void DropDegenerate()
    {
        for (int i = indices.Count - 3; i >= 0; i -= 3)
        {
            var a = verts[indices[i]]; var b = verts[indices[i + 1]]; var c = verts[indices[i + 2]];
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) indices.RemoveRange(i, 3);
        }
    }
}
