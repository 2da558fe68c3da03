using System.Numerics;
using Sideslip.Engine.Rendering;

namespace Sideslip.Engine.Tests.Rendering;

public class MeshSimplifyTests
{
    [Fact]
    public void Merging_by_cell_keeps_the_outline_within_a_cell_and_the_faces_turned_out()
    {
        var ball = MeshBuilder.Sphere(0.5f, 32, 24);
        const float cell = 0.1f;
        var plain = MeshSimplify.ClusterVertices(ball, cell);
        Assert.NotSame(ball, plain);
        Assert.InRange(plain.TriangleCount, 1, ball.TriangleCount / 2);
        // Every vertex stays within one cell's diagonal of the surface.
        foreach (var v in plain.Vertices) Assert.InRange(v.Length(), 0.5f - cell * 1.74f, 0.5f + 1e-4f);
        // Clockwise from the front in this space: (b-a) x (c-a) points out of the front, away from the centre.
        int outward = 0;
        for (int i = 0; i < plain.Indices.Length; i += 3)
        {
            Vector3 a = plain.Vertices[plain.Indices[i]], b = plain.Vertices[plain.Indices[i + 1]], c = plain.Vertices[plain.Indices[i + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) > 0) outward++;
        }
        Assert.True(outward >= plain.TriangleCount * 0.95, $"{outward} of {plain.TriangleCount} face out");
        foreach (int ix in plain.Indices) Assert.InRange(ix, 0, plain.Vertices.Length - 1);
    }

    [Theory]
    [InlineData(0.01f)]    // a box whose corners all lie in cells of their own: nothing to merge
    [InlineData(10f)]      // smaller than one cell: it would vanish, so it stays whole
    [InlineData(0f)]       // no cell at all
    [InlineData(float.NaN)]
    public void A_mesh_that_merging_would_not_help_comes_back_as_it_is(float cell)
    {
        var box = MeshBuilder.Box(1, 1, 1);
        Assert.Same(box, MeshSimplify.ClusterVertices(box, cell));
    }

    [Fact]
    public void The_remembered_plain_version_is_made_again_after_an_edit_or_for_another_cell()
    {
        var ball = MeshBuilder.Sphere(0.5f, 32, 24);
        var first = MeshSimplify.ClusteredFor(ball, 0.1f);
        Assert.Same(first, MeshSimplify.ClusteredFor(ball, 0.11f));   // within a quarter: the same
        var other = MeshSimplify.ClusteredFor(ball, 0.2f);
        Assert.NotSame(first, other);
        Assert.True(other.TriangleCount < first.TriangleCount);
        for (int i = 0; i < ball.Vertices.Length; i++) ball.Vertices[i] *= 2;
        ball.Revision++;
        var grown = MeshSimplify.ClusteredFor(ball, 0.2f);
        Assert.NotSame(other, grown);
        Assert.True(grown.Vertices.Max(v => v.Length()) > 0.9f);
    }
}
