using System.Numerics;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Content;

namespace Sideslip.Game.Tests.Content;

public class ShapesTests
{
    /// <summary>Closed shapes, and how many triangles each needs at most once the lines on its axis are gone.</summary>
    public static TheoryData<string, int> Closed => new()
    {
        { "cylinder", 12 * 2 + 12 * 2 },
        { "tube", 8 * 2 + 8 * 2 },
        { "disc", 24 * 2 + 24 * 2 },
        { "ellipsoid", 6 * 10 * 2 - 2 * 10 },
        { "cone", 18 * 2 + 18 * 2 },
    };

    static MeshData Make(string name) => name switch
    {
        "cylinder" => Shapes.Cylinder(0.05f, 0.1f, 12),
        "tube" => Shapes.Tube(new Vector3(0.1f, 0.2f, 0.3f), new Vector3(-0.2f, 0.5f, 0.1f), 0.03f, 8),
        "disc" => Shapes.Disc(0.15f, 0.008f, 24),
        // A small pad: its bottom pole lands a hair away from the axis (sin π is not quite 0).
        "ellipsoid" => Shapes.Ellipsoid(new Vector3(0.08f, 0.11f, 0.06f), 6, 10),
        _ => Shapes.Lathe(new[] { new Vector2(0, -0.26f), new Vector2(0.035f, -0.26f), new Vector2(0.09f, 0.26f), new Vector2(0, 0.26f) }, 18),
    };

    static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e5f), (int)MathF.Round(p.Y * 1e5f), (int)MathF.Round(p.Z * 1e5f));

    [Theory]
    [MemberData(nameof(Closed))]
    public void Round_shapes_stay_closed_without_the_lines_on_their_axis(string name, int most)
    {
        var m = Make(name);
        Assert.InRange(m.TriangleCount, 1, most);
        // Every edge, by where its ends are, borders exactly two triangles, once each way round: no hole, no doubled face.
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var c = new[] { m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]] };
            Assert.True(Vector3.Cross(c[1] - c[0], c[2] - c[0]).Length() > 1e-9f, $"{name}: triangle {i / 3} covers nothing");
            for (int k = 0; k < 3; k++)
            {
                var e = (Key(c[k]), Key(c[(k + 1) % 3]));
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        foreach (var ((a, b), n) in edges)
        {
            Assert.Equal(1, n);
            Assert.True(edges.ContainsKey((b, a)), $"{name}: edge {a}-{b} is open");
        }
    }
}
