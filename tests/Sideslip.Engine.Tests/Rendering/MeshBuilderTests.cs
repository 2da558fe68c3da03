/*
 * Checks the geometry that MeshBuilder makes and how MeshChunks cuts it into 16-bit pieces. Tests
 * of the basic shapes ask Make for a mesh by name, so one theory can run over many shapes, then
 * walk the index array three entries at a time. Face turns three indices into a facing vector and
 * a centre, and the winding checks reduce to the sign of a dot product with it. The tests share no
 * mutable state, because meshes are built anew inside the test that uses them.
 */
using System.Numerics;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.Rendering.Gpu;

namespace Sideslip.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// A 2 by 2 square with a 1 by 1 notch, so its area is 4 - 1 = 3. The corner at (1, 1) is the
    /// reflex one that makes the outline concave.
    /// </summary>
    static readonly Vector2[] LShape = { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) };

    /// <summary>
    /// Shapes listed here must be convex and enclose the origin, because the outward test compares
    /// a face with its centre's direction from the origin. The torus would fail it: faces around
    /// its hole point back towards the middle.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new() { "box", "cylinder", "cone", "sphere", "capsule", "extrude-convex" };

    static MeshData Make(string name) => name switch
    {
        "box" => MeshBuilder.Box(2, 4, 6),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 12),
        "cone" => MeshBuilder.Cylinder(1f, 0f, 2f, 12),
        "sphere" => MeshBuilder.Sphere(1f, 16, 10),
        "capsule" => MeshBuilder.Capsule(0.5f, 3f, 16, 10),
        "extrude-convex" => MeshBuilder.Extrude(new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) }, 2f),
        "extrude-concave" => MeshBuilder.Extrude(LShape, 1f),
        "torus" => MeshBuilder.Torus(1f, 0.25f, 16, 8),
        "plane" => MeshBuilder.Plane(4, 4, 3, 3),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The argument t is an offset into Indices, not a triangle number, so callers step it by 3.
    /// The result is not normalised: its length is twice the triangle's area, which the area test
    /// relies on.
    /// </summary>
    static Vector3 Face(MeshData m, int t, out Vector3 centre)
    {
        var a = m.Vertices[m.Indices[t]]; var b = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
        centre = (a + b + c) / 3;
        // Clockwise from the front in left-handed space: (b - a) × (c - a) points out of the front.
        return Vector3.Cross(b - a, c - a);
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_convex_shapes_face_outward_everywhere(string shape)
    {
        var m = Make(shape);
        // Without this an empty mesh would pass, since the loop below would have nothing to check.
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var f = Face(m, t, out var centre);
            // With the origin inside a convex shape, an outward face points the same way as its
            // centre. On Box(2, 4, 6) the side at x = 1 has centres with x = 1 and a facing vector
            // along +x, so the product is positive.
            Assert.True(Vector3.Dot(f, centre) > 0, $"{shape}: triangle {t / 3} faces inward");
        }
    }

    [Theory]
    [InlineData("box")] [InlineData("sphere")] [InlineData("capsule")] [InlineData("torus")] [InlineData("plane")] [InlineData("extrude-concave")] [InlineData("cone")]
    public void Triangles_agree_with_their_vertex_normals_which_are_unit_length(string shape)
    {
        var m = Make(shape);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
        Assert.All(m.Normals!, n => Assert.Equal(1f, n.Length(), 3));
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var f = Face(m, t, out _);
            // The sum is left unnormalised because its sign alone matters. Adding the three
            // corners' normals gives the average direction on curved shapes, where they differ.
            var n = m.Normals![m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            Assert.True(Vector3.Dot(f, n) > 0, $"{shape}: triangle {t / 3} winds against its normals");
        }
    }

    [Fact]
    public void Sizes_match_what_was_asked()
    {
        Assert.Equal((new Vector3(-1, -2, -3), new Vector3(1, 2, 3)), MeshBuilder.Box(2, 4, 6).Bounds());
        var (min, max) = MeshBuilder.Capsule(0.5f, 3f).Bounds();
        // The capsule's height includes its round ends: 3 in total gives 1.5 up and 1.5 down, not
        // 1.5 plus the radius.
        Assert.Equal(-1.5f, min.Y, 4); Assert.Equal(1.5f, max.Y, 4); Assert.Equal(0.5f, max.X, 2);
        (min, max) = MeshBuilder.Sphere(2f).Bounds();
        Assert.Equal(2f, max.Y, 4); Assert.Equal(-2f, min.Y, 4);
        (min, max) = MeshBuilder.Torus(1f, 0.25f).Bounds();
        // The ring lies in the YZ plane around the x axis, so x reaches the tube radius of 0.25
        // and z reaches 1 + 0.25.
        Assert.Equal(0.25f, max.X, 3); Assert.Equal(1.25f, max.Z, 3);
    }

    [Fact]
    public void A_concave_outline_is_capped_with_exactly_its_own_area()
    {
        // An L of area 3: ear clipping that cut across the notch would cover 4.
        var m = MeshBuilder.Extrude(LShape, 1f);
        float front = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var f = Face(m, t, out var c);
            // An extrusion of depth 1 is centred on z = 0, which puts the front cap at z = 0.5.
            // The centre and direction tests together leave out the sides and the back cap; half
            // the cross product's length is the triangle's area.
            if (c.Z > 0.49f && Vector3.Normalize(f).Z > 0.99f) front += f.Length() / 2;
        }
        Assert.Equal(3f, front, 3);
        // Triangulating a simple outline of n corners takes n - 2 triangles: six corners give 4,
        // or 12 indices.
        Assert.Equal(4, MeshBuilder.Triangulate(LShape).Count / 3);
    }

    [Fact]
    public void A_road_section_drawn_left_to_right_faces_up_along_any_path()
    {
        var path = new List<Vector3>();
        // The path covers 60 m in z while swinging up to 10 m to either side, so its own length
        // must exceed 60.
        for (int i = 0; i <= 20; i++) path.Add(new Vector3(MathF.Sin(i * 0.3f) * 10, 0, i * 3));
        var road = MeshBuilder.Loft(new[] { new Vector2(-4, 0), new Vector2(4, 0) }, MeshBuilder.FramesAlong(path, Vector3.UnitY));
        for (int t = 0; t < road.Indices.Length; t += 3) Assert.True(Face(road, t, out _).Y > 0);
        Assert.All(road.Normals!, n => Assert.True(n.Y > 0.99f));
        // v runs along the path in metres (÷ vScale 1): the last row is as far as the path is long.
        Assert.True(road.Uvs!.Max(uv => uv.Y) > 60);
    }

    [Fact]
    public void Combining_keeps_faces_outward_even_through_a_mirroring_matrix()
    {
        // Scaling x by -1 reverses the winding, so Combine has to turn the triangles back. The
        // scale applies before the translation, which leaves the box centred at (5, 0, 0).
        var m = MeshBuilder.Combine(new[] { (MeshBuilder.Box(1, 1, 1), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0)) });
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var f = Face(m, t, out var c);
            // Subtracting the box's new centre restores the condition that the origin lies inside
            // the shape.
            Assert.True(Vector3.Dot(f, c - new Vector3(5, 0, 0)) > 0);
        }
    }

    [Fact]
    public void Triangle_lists_are_checked_and_painted_meshes_carry_their_colour()
    {
        // Two points cannot make a whole triangle; in the next case index 3 is just past the last
        // of three vertices.
        Assert.Throws<ArgumentException>(() => MeshBuilder.FromTriangles(new[] { Vector3.Zero, Vector3.UnitX }));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.FromTriangles(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 3 }));
        // Z × X is +Y, so this corner order faces up and the generated normal must too.
        var tri = MeshBuilder.FromTriangles(new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX });
        Assert.True(tri.Normals![0].Y > 0.99f);
        var red = MeshBuilder.Painted(MeshBuilder.Box(1, 1, 1), Sideslip.Engine.Core.Color.red);
        Assert.All(red.Colors!, c => Assert.Equal(0xFF0000FFu, c));
    }

    [Fact]
    public void Big_meshes_split_into_16_bit_chunks_that_keep_every_triangle_with_reversed_winding()
    {
        var grid = MeshBuilder.Plane(100, 100, 300, 300); // 90,601 vertices
        Assert.True(grid.Vertices.Length > MeshChunks.MaxVertices);
        var chunks = MeshChunks.Split(grid);
        Assert.True(chunks.Count >= 2);
        var seen = new HashSet<(int, int, int)>();
        foreach (var c in chunks)
        {
            Assert.True(c.VertexMap.Length <= MeshChunks.MaxVertices);
            // Chunks store the second and third corners swapped. Reading i + 2 before i + 1 undoes
            // that, and VertexMap takes each chunk index back to the grid's vertex, so the triples
            // can be compared with the source.
            for (int i = 0; i < c.Indices.Length; i += 3)
                seen.Add((c.VertexMap[c.Indices[i]], c.VertexMap[c.Indices[i + 2]], c.VertexMap[c.Indices[i + 1]]));
        }
        var original = new HashSet<(int, int, int)>();
        for (int i = 0; i < grid.Indices.Length; i += 3) original.Add((grid.Indices[i], grid.Indices[i + 1], grid.Indices[i + 2]));
        Assert.Equal(original, seen);

        var small = MeshChunks.Split(MeshBuilder.Box(1, 1, 1));
        var box = MeshBuilder.Box(1, 1, 1);
        Assert.Single(small);
        // A mesh that fits in one chunk gets the swapped winding as well, here with its vertex
        // numbers unchanged.
        Assert.Equal(new[] { box.Indices[0], box.Indices[2], box.Indices[1] }, small[0].Indices.Take(3).Select(i => (int)i));
    }
}
