using System.Numerics;
using Sideslip.Engine.Rendering;

namespace Sideslip.Game.Content;

/// <summary>Accumulates vertices, uvs, colours and triangles, then hands out a MeshData.</summary>
public sealed class MeshGrid
{
    readonly List<Vector3> v = new();
    readonly List<Vector2> uv = new();
    readonly List<uint> col = new();
    readonly List<int> idx = new();

    public int VertexCount => v.Count;

    public static uint Rgba(byte r, byte g, byte b, byte a = 255) => (uint)(r | g << 8 | b << 16 | a << 24);

    /// <summary>"RRGGBB" or "RRGGBBAA" hex to a packed vertex colour.</summary>
    public static uint Hex(string hex)
    {
        hex = hex.TrimStart('#');
        uint x = Convert.ToUInt32(hex, 16);
        if (hex.Length == 6) return Rgba((byte)(x >> 16), (byte)(x >> 8), (byte)x);
        return Rgba((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
    }

    /// <summary>Scales a packed colour's brightness.</summary>
    public static uint Shade(uint c, float f)
    {
        byte S(int shift) => (byte)Math.Clamp((int)(((c >> shift) & 255) * f), 0, 255);
        return Rgba(S(0), S(8), S(16), (byte)(c >> 24));
    }

    public int Add(Vector3 p, Vector2 t, uint c = 0xFFFFFFFF)
    {
        v.Add(p); uv.Add(t); col.Add(c);
        return v.Count - 1;
    }

    public void Tri(int a, int b, int c) { idx.Add(a); idx.Add(b); idx.Add(c); }

    /// <summary>A quad a-b-c-d going round clockwise seen from its front.</summary>
    public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

    /// <summary>A flat-coloured quad with vertices of its own (hard edges), a-b-c-d going round clockwise seen from its front.</summary>
    public void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint color)
    {
        int i0 = Add(a, new(0, 0), color), i1 = Add(b, new(0, 1), color), i2 = Add(c, new(1, 1), color), i3 = Add(d, new(1, 0), color);
        Quad(i0, i1, i2, i3);
    }

    /// <summary>A grid of rows along a path and columns across it. The front faces the side that
    /// cross(along, across) points to; flip turns it round. Cells that skip marks true ([row, column] of the cell's first
    /// corner) are left out.</summary>
    public void Grid(Vector3[,] p, Vector2[,] t, uint[,]? c = null, bool flip = false, bool[,]? skip = null)
    {
        int rows = p.GetLength(0), cols = p.GetLength(1);
        int b0 = v.Count;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < cols; j++)
                Add(p[i, j], t[i, j], c?[i, j] ?? 0xFFFFFFFF);
        for (int i = 0; i + 1 < rows; i++)
            for (int j = 0; j + 1 < cols; j++)
            {
                if (skip != null && skip[i, j]) continue;
                int a = b0 + i * cols + j, bN = a + cols, aR = a + 1, bR = bN + 1;
                if (!flip) { Tri(a, bN, aR); Tri(aR, bN, bR); }
                else { Tri(a, aR, bN); Tri(aR, bR, bN); }
            }
    }

    /// <summary>Short walls hanging depth metres below the four edges of a grid, seen from both sides: where a neighbouring
    /// grid of other detail meets this one, the wall fills the sliver between their edges. edges picks which of the four get
    /// one (first row, last row, first column, last column); null gives all four.</summary>
    public void Skirts(Vector3[,] p, Vector2[,] t, uint[,] c, float depth, bool[]? edges = null)
    {
        int rows = p.GetLength(0), cols = p.GetLength(1);
        var down = new Vector3(0, depth, 0);
        void Edge(IReadOnlyList<(int r, int q)> at)
        {
            var ep = new Vector3[2, at.Count]; var et = new Vector2[2, at.Count]; var ec = new uint[2, at.Count];
            for (int k = 0; k < at.Count; k++)
            {
                var (r, q) = at[k];
                ep[0, k] = p[r, q]; ep[1, k] = p[r, q] - down;
                et[0, k] = et[1, k] = t[r, q];
                ec[0, k] = ec[1, k] = c[r, q];
            }
            Grid(ep, et, ec);
            Grid(ep, et, ec, flip: true);
        }
        if (edges?[0] ?? true) Edge(Enumerable.Range(0, cols).Select(q => (0, q)).ToList());
        if (edges?[1] ?? true) Edge(Enumerable.Range(0, cols).Select(q => (rows - 1, q)).ToList());
        if (edges?[2] ?? true) Edge(Enumerable.Range(0, rows).Select(r => (r, 0)).ToList());
        if (edges?[3] ?? true) Edge(Enumerable.Range(0, rows).Select(r => (r, cols - 1)).ToList());
    }

    public MeshData Build(bool normals = true)
    {
        var m = new MeshData { Vertices = v.ToArray(), Uvs = uv.ToArray(), Colors = col.ToArray(), Indices = idx.ToArray() };
        if (normals) m.RecalculateNormals();
        return m;
    }
}
