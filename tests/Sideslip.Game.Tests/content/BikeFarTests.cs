using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Content;
using Sideslip.Game.Garage;

namespace Sideslip.Game.Tests.Content;

public class BikeFarTests
{
    static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));

    [Fact]
    public void A_box_bigger_than_the_cell_keeps_its_faces_and_hard_edges()
    {
        var box = Shapes.Box(new Vector3(0.4f, 0.3f, 0.5f));
        var far = BikeFar.Merged(box, 0.03f);
        Assert.Equal(box.TriangleCount, far.TriangleCount);
        // Every corner still faces along one axis: the faces were not smoothed into each other.
        foreach (var n in far.Normals!) Assert.Equal(1f, MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z))), 3);
    }

    [Fact]
    public void A_round_shape_gets_plainer_but_stays_closed_in_its_outline_and_keeps_its_texture_seam()
    {
        var pad = Shapes.Ellipsoid(new Vector3(0.27f, 0.29f, 0.31f), 12, 18);
        var far = BikeFar.Merged(pad, 0.05f);
        Assert.InRange(far.TriangleCount, 8, pad.TriangleCount * 3 / 5);
        // The outline moves by less than a cell.
        var (min, max) = pad.Bounds(); var (fmin, fmax) = far.Bounds();
        Assert.True(Vector3.Distance(min, fmin) < 0.05f && Vector3.Distance(max, fmax) < 0.05f);
        // No hole: every edge, by where its ends are, is met the other way round by a neighbour.
        var edges = new HashSet<((int, int, int), (int, int, int))>();
        for (int i = 0; i < far.Indices.Length; i += 3)
            for (int k = 0; k < 3; k++)
                edges.Add((Key(far.Vertices[far.Indices[i + k]]), Key(far.Vertices[far.Indices[i + (k + 1) % 3]])));
        foreach (var (a, b) in edges) Assert.Contains((b, a), edges);
        // Corners on the texture's seam (u 0 and u 1 at one place) are not averaged into the middle of the texture.
        for (int i = 0; i < far.Indices.Length; i += 3)
        {
            var u = new[] { far.Uvs![far.Indices[i]].X, far.Uvs[far.Indices[i + 1]].X, far.Uvs[far.Indices[i + 2]].X };
            Assert.True(u.Max() - u.Min() < 0.5f, $"triangle {i / 3} spans the texture ({u.Min()}..{u.Max()})");
        }
    }
}

[Collection("session statics")]
public class RaceBikeFarTests
{
    static int Drawn(List<MeshRenderer> rs, float at) =>
        rs.Where(r => !(r.cullDistance > 0 && at > r.cullDistance)).Sum(r => r.LodFor(r.GetComponent<MeshFilter>()!.mesh!, at).TriangleCount);

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_race_bike_is_whole_up_close_and_plainer_far_off_with_the_same_outline(int type)
    {
        using var sim = new RideSim();
        BikeAssembly.DressRaceBike(sim.Bike, BikeShowcase.Stock(type), new RiderGears(), sim.Kit);
        var rs = sim.Bike.gameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled).ToList();
        int near = Drawn(rs, 5f);
        Assert.Equal(rs.Sum(r => r.GetComponent<MeshFilter>()!.mesh!.TriangleCount), near);
        Assert.True(Drawn(rs, 12f) < near * 0.9f, "plainer from ten metres");
        Assert.True(Drawn(rs, 22f) < near * 0.75f, "plainer still from twenty");
        Assert.True(Drawn(rs, 38f) < near * 0.5f, "and from thirty-five");
        Assert.True(rs.Count(r => r.cullDistance > 0) > 0 && Drawn(rs, 45f) < Drawn(rs, 38f), "the smallest parts go far off");

        // Far off, the bike and rider cover the same box as up close, within a cell.
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue), flo = lo, fhi = hi;
        foreach (var r in rs)
        {
            var m = r.transform.localToWorldMatrix;
            foreach (var p in r.GetComponent<MeshFilter>()!.mesh!.Vertices) { var w = Vector3.Transform(p, m); lo = Vector3.Min(lo, w); hi = Vector3.Max(hi, w); }
            if (r.cullDistance > 0) continue;
            foreach (var p in r.LodFor(r.GetComponent<MeshFilter>()!.mesh!, 38f).Vertices) { var w = Vector3.Transform(p, m); flo = Vector3.Min(flo, w); fhi = Vector3.Max(fhi, w); }
        }
        Assert.True(Vector3.Distance(lo, flo) < 0.1f && Vector3.Distance(hi, fhi) < 0.1f, $"{lo}-{hi} far {flo}-{fhi}");
    }
}
