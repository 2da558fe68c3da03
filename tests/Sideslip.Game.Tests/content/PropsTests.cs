/*
 * Merges prop parts into one mesh per viewing distance and compares the near mesh with the far
 * one. For each prop kind and three values of r, Props.Make supplies the parts, and Version is
 * called twice on the same list to build the two meshes. Their bounds must agree within the row's
 * slack, while the far mesh may use at most half the triangles.
 */
using System.Numerics;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Content;

namespace Sideslip.Game.Tests.Content;

public class PropsTests
{
    /// <summary>
    /// The argument names the level to leave out: skipping Far gives the near version, and parts
    /// marked Both land in either one.
    /// </summary>
    static (Vector3 min, Vector3 max, int triangles) Version(List<Props.Part> parts, Props.Detail skip)
    {
        var b = new MeshBuilder();
        foreach (var p in parts.Where(p => p.Lod != skip))
            b.Add(p.Mesh, Matrix4x4.CreateFromQuaternion(p.Turn) * Matrix4x4.CreateTranslation(p.Offset));
        var m = b.ToMesh();
        var (min, max) = m.Bounds();
        return (min, max, m.TriangleCount);
    }

    [Theory]
    [InlineData("tree", 0.4f)]
    [InlineData("container", 0.1f)]
    [InlineData("tyres", 0.05f)]
    [InlineData("rock", 0.25f)]
    [InlineData("grandstand", 0.4f)]
    public void The_plain_far_version_of_a_prop_keeps_its_outline_with_fewer_triangles(string kind, float slack)
    {
        foreach (float r in new[] { 0f, 0.5f, 0.99f })
        {
            var parts = Props.Make(kind, r, new TrackTheme());
            Assert.Contains(parts, p => p.Lod != Props.Detail.Both);
            var near = Version(parts, Props.Detail.Far);
            var far = Version(parts, Props.Detail.Near);
            // Seen from afar (and as a shadow) it stands where the near one stands, as big.
            Assert.True(Vector3.Distance(near.min, far.min) <= slack && Vector3.Distance(near.max, far.max) <= slack,
                        $"{kind} r={r}: near {near.min}..{near.max}, far {far.min}..{far.max}");
            Assert.True(far.triangles * 2 <= near.triangles, $"{kind}: {far.triangles} far vs {near.triangles} near");
        }
    }
}
