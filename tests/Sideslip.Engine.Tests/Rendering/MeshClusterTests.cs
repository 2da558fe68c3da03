using System.Numerics;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.Rendering.Gpu;

namespace Sideslip.Engine.Tests.Rendering;

public class MeshClusterTests
{
    static (Vector3[] positions, ushort[] indices) Grid(MeshData m) => (m.Vertices, m.Indices.Select(i => (ushort)i).ToArray());

    /// <summary>Each triangle as its three corners, turned so the smallest index comes first (winding kept).</summary>
    static List<(int, int, int)> Triangles(ushort[] ix)
    {
        var list = new List<(int, int, int)>();
        for (int i = 0; i < ix.Length; i += 3)
        {
            int a = ix[i], b = ix[i + 1], c = ix[i + 2];
            list.Add(a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b));
        }
        list.Sort();
        return list;
    }

    [Theory]
    [InlineData("ground")]   // wide and flat: cut across x and z
    [InlineData("wall")]     // wide and tall, thin in z: cut across x and y
    public void Clusters_are_runs_of_the_same_triangles_each_inside_its_own_box(string shape)
    {
        var mesh = MeshBuilder.Plane(200, 60, 64, 20);
        if (shape == "wall") for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i] = new Vector3(mesh.Vertices[i].X, mesh.Vertices[i].Z, 0.01f * i % 0.5f);
        var (pos, ix) = Grid(mesh);
        var before = Triangles(ix);
        var clusters = MeshClusters.Build(pos, ix);
        Assert.NotNull(clusters);
        Assert.Equal(before, Triangles(ix));                // the same triangles, each with its winding
        int at = 0;
        foreach (var c in clusters!)
        {
            Assert.Equal(at, c.Start);                      // runs follow one another and cover the array
            at += c.Count;
            Assert.InRange(c.Count / 3, 1, MeshClusters.TargetTriangles * 3);
            for (int i = c.Start; i < c.Start + c.Count; i++)
                Assert.True(Vector3.Clamp(pos[ix[i]], c.Min, c.Max) == pos[ix[i]]);
        }
        Assert.Equal(ix.Length, at);
        Assert.InRange(clusters.Length, ix.Length / 3 / MeshClusters.TargetTriangles / 2, ix.Length / 3 / MeshClusters.TargetTriangles * 2);
        // Compact: a cluster spans far less than the whole mesh along its widest axis.
        Assert.All(clusters, c => Assert.True(c.Max.X - c.Min.X < 200f / 3));
    }

    [Fact]
    public void A_small_mesh_is_left_whole_and_untouched()
    {
        var (pos, ix) = Grid(MeshBuilder.Plane(10, 10, 8, 8));
        var copy = (ushort[])ix.Clone();
        Assert.Null(MeshClusters.Build(pos, ix));
        Assert.Equal(copy, ix);
    }
}
