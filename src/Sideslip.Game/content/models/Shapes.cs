using System.Numerics;
using Sideslip.Engine.Rendering;

namespace Sideslip.Game.Content;

/// <summary>Model-building shapes for bikes, riders and props that the plain primitives do not cover:
/// tapered and bevelled boxes, tyres, tubes between two points and lathed profiles. All centred on their origin.</summary>
public static class Shapes
{
    /// <summary>The faces of a box, to leave out the ones something else always hides.</summary>
    [Flags]
    public enum Faces
    {
        Top = 1, Bottom = 2, Front = 4, Back = 8, Right = 16, Left = 32,
        /// <summary>The four upright faces: a band round something that hides the top and bottom.</summary>
        Sides = Front | Back | Right | Left,
        All = Top | Bottom | Sides,
    }

    /// <summary>A box whose top face is scaled by topScale (x, z) and shifted by topShift: wedges, tanks, fairings; only the
    /// faces asked for (front is +z, right is +x).</summary>
    public static MeshData Taper(Vector3 size, Vector2 topScale, Vector3 topShift = default, uint color = 0xFFFFFFFF, Faces faces = Faces.All)
    {
        var h = size / 2;
        Vector3 B(float x, float z) => new(x * h.X, -h.Y, z * h.Z);
        Vector3 T(float x, float z) => new(x * h.X * topScale.X + topShift.X, h.Y + topShift.Y, z * h.Z * topScale.Y + topShift.Z);
        var mb = new MeshGrid();
        void Face(Faces f, Vector3 a, Vector3 b, Vector3 c, Vector3 d) { if ((faces & f) != 0) mb.Face(a, b, c, d, color); }
        // Each face wound clockwise seen from outside.
        Face(Faces.Top, T(-1, -1), T(-1, 1), T(1, 1), T(1, -1));
        Face(Faces.Bottom, B(-1, -1), B(1, -1), B(1, 1), B(-1, 1));
        Face(Faces.Front, B(-1, 1), B(1, 1), T(1, 1), T(-1, 1));
        Face(Faces.Back, B(1, -1), B(-1, -1), T(-1, -1), T(1, -1));
        Face(Faces.Right, B(1, 1), B(1, -1), T(1, -1), T(1, 1));
        Face(Faces.Left, B(-1, -1), B(-1, 1), T(-1, 1), T(-1, -1));
        return Flat(mb);
    }

    public static MeshData Box(Vector3 size, uint color = 0xFFFFFFFF, Faces faces = Faces.All) => Taper(size, Vector2.One, default, color, faces);

    /// <summary>Hard-edged normals: each face keeps its own vertices.</summary>
    static MeshData Flat(MeshGrid mb) => mb.Build();

    /// <summary>A cylinder along x (an axle direction), radius r, width w, with caps unless they are hidden anyway (a trunk
    /// standing in the ground and reaching into its crown).</summary>
    public static MeshData Cylinder(float r, float w, int sides = 20, uint color = 0xFFFFFFFF, bool caps = true) => Lathe(caps
        ? new[] { new Vector2(0, -w / 2), new Vector2(r, -w / 2), new Vector2(r, w / 2), new Vector2(0, w / 2) }
        : new[] { new Vector2(r, -w / 2), new Vector2(r, w / 2) }, sides, color);

    /// <summary>A thin disc about the x axis whose faces carry flat uvs across the disc (brake disks, sprockets).</summary>
    public static MeshData Disc(float r, float w, int sides = 24, uint color = 0xFFFFFFFF)
    {
        var m = Cylinder(r, w, sides, color);
        for (int i = 0; i < m.Vertices.Length; i++)
            m.Uvs![i] = new Vector2(0.5f + m.Vertices[i].Y / (2 * r), 0.5f + m.Vertices[i].Z / (2 * r));
        return m;
    }

    /// <summary>A tyre: a rounded ring about the x axis, outer radius r, section width w; tread is how many steps the
    /// rounded section takes from one side wall to the other.</summary>
    public static MeshData Tyre(float r, float w, int sides = 28, uint color = 0xFFFFFFFF, int tread = 8)
    {
        float t = w / 2;
        var prof = new List<Vector2>();
        // Profile from the inner bead round the tread to the other bead: (radius, x).
        prof.Add(new(r - 2.1f * t, -t * 0.8f));
        for (int k = 0; k <= tread; k++)
        {
            float a = MathF.PI * (-0.5f + k / (float)tread);
            prof.Add(new(r - t + t * MathF.Cos(a), t * MathF.Sin(a)));
        }
        prof.Add(new(r - 2.1f * t, t * 0.8f));
        return Lathe(prof.ToArray(), sides, color);
    }

    /// <summary>Turns a profile of (radius, x) points about the x axis. The profile runs from -x to +x.</summary>
    public static MeshData Lathe(Vector2[] profile, int sides, uint color = 0xFFFFFFFF)
    {
        int rows = profile.Length;
        var p = new Vector3[rows, sides + 1]; var uv = new Vector2[rows, sides + 1]; var c = new uint[rows, sides + 1];
        for (int i = 0; i < rows; i++)
            for (int j = 0; j <= sides; j++)
            {
                float a = j * 2 * MathF.PI / sides;
                p[i, j] = new Vector3(profile[i].Y, profile[i].X * MathF.Cos(a), profile[i].X * MathF.Sin(a));
                uv[i, j] = new Vector2(j / (float)sides, i / (float)(rows - 1));
                c[i, j] = color;
            }
        var mb = new MeshGrid();
        // Rows go along +x, columns round from +y toward +z: cross(x, dθ) points outward.
        mb.Grid(p, uv, c, flip: true);
        return WithoutSlivers(mb.Build());
    }

    /// <summary>An ellipsoid with the given full size.</summary>
    public static MeshData Ellipsoid(Vector3 size, int rings = 10, int sides = 16, uint color = 0xFFFFFFFF)
    {
        var p = new Vector3[rings + 1, sides + 1]; var uv = new Vector2[rings + 1, sides + 1]; var c = new uint[rings + 1, sides + 1];
        for (int i = 0; i <= rings; i++)
        {
            float v = MathF.PI * i / rings;
            for (int j = 0; j <= sides; j++)
            {
                float u = 2 * MathF.PI * j / sides;
                p[i, j] = new Vector3(MathF.Sin(v) * MathF.Cos(u) * size.X / 2, MathF.Cos(v) * size.Y / 2, MathF.Sin(v) * MathF.Sin(u) * size.Z / 2);
                uv[i, j] = new Vector2(j / (float)sides, i / (float)rings);
                c[i, j] = color;
            }
        }
        var mb = new MeshGrid();
        // Rows run from the top pole down, columns round toward +z: flipped so the faces look outward.
        mb.Grid(p, uv, c, flip: true);
        return WithoutSlivers(mb.Build());
    }

    /// <summary>Drops the triangles that have two corners on the same point (within a micrometre): where a turned profile or an ellipsoid
    /// closes on its axis (cap centres, poles) every other triangle of the row is a line. They cover no pixel and add
    /// nothing to the normals, but the rasteriser still has to take them in.</summary>
    static MeshData WithoutSlivers(MeshData m)
    {
        var v = m.Vertices;
        var kept = new List<int>(m.Indices.Length);
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            if (Same(v[a], v[b]) || Same(v[b], v[c]) || Same(v[a], v[c])) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        if (kept.Count < m.Indices.Length) m.Indices = kept.ToArray();
        return m;
    }

    static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-12f;

    /// <summary>A round tube between two points, radius r (eight sides by default: a bar or a frame tube a few centimetres
    /// thick shows no facets).</summary>
    public static MeshData Tube(Vector3 a, Vector3 b, float r, int sides = 8, uint color = 0xFFFFFFFF, bool caps = true)
    {
        var axis = b - a;
        float len = axis.Length();
        var m = Cylinder(r, len, sides, color, caps);
        // The cylinder runs along x: turn x onto the tube's direction and move it to the midpoint.
        var rot = FromTo(Vector3.UnitX, axis / MathF.Max(len, 1e-6f));
        var mid = (a + b) / 2;
        for (int i = 0; i < m.Vertices.Length; i++) m.Vertices[i] = Vector3.Transform(m.Vertices[i], rot) + mid;
        for (int i = 0; i < m.Normals!.Length; i++) m.Normals[i] = Vector3.Transform(m.Normals[i], rot);
        return m;
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>Several meshes as one, each moved by its own offset and turn.</summary>
    public static MeshData Merge(params (MeshData mesh, Vector3 offset, Quaternion turn)[] parts)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var c = new List<uint>(); var idx = new List<int>();
        foreach (var (mesh, off, turn) in parts)
        {
            int b = v.Count;
            var normals = mesh.Normals ?? Enumerable.Repeat(Vector3.UnitY, mesh.Vertices.Length).ToArray();
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                v.Add(Vector3.Transform(mesh.Vertices[i], turn) + off);
                n.Add(Vector3.Transform(normals[i], turn));
                uv.Add(mesh.Uvs?[i] ?? Vector2.Zero);
                c.Add(mesh.Colors?[i] ?? 0xFFFFFFFF);
            }
            foreach (var i in mesh.Indices) idx.Add(b + i);
        }
        return new MeshData { Vertices = v.ToArray(), Normals = n.ToArray(), Uvs = uv.ToArray(), Colors = c.ToArray(), Indices = idx.ToArray() };
    }
}
