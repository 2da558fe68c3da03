using Sideslip.Game.Shell;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;
using Sideslip.Game.Content;

namespace Sideslip.Game.Tests.Race;

public class TrackPhysicsTests
{
    [Fact]
    public void A_box_dropped_on_a_track_road_comes_to_rest_on_it()
    {
        using var rt = new Runtime();
        GameLayers.Register();
        var track = TrackBuilder.Instantiate(1);
        var spawn = track.transform.Find("Spawn")!;
        var box = new GameObject("box");
        box.transform.position = spawn.position + new Vector3(0, 1.5f, 0);
        box.layer = GameLayers.BikeBody;
        var rb = box.AddComponent<Rigidbody>();
        rb.mass = 100;
        box.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 1.8f);
        rt.RunFor(2f);
        Assert.True(box.transform.position.Y > spawn.position.Y - 0.2f, $"fell to {box.transform.position.Y}, road at {spawn.position.Y}; ignore={Physics.GetIgnoreLayerCollision(GameLayers.Road, GameLayers.BikeBody)}");
    }
}

public class TrackBikeTests
{
    [Fact]
    public void A_bike_stands_on_a_track_road()
    {
        using var rt = new Runtime();
        var kit = RideSim.KitFactory(rt);
        var track = TrackBuilder.Instantiate(1);
        var spawn = track.transform.Find("Spawn")!;
        var bike = BikeTemplate.Build(kit, spawn.position + new Vector3(0, 0.35f, 0), spawn.rotation);
        rt.RunFor(2f);
        Assert.True(bike.transform.position.Y > spawn.position.Y - 0.2f, $"fell to {bike.transform.position.Y}; ignore={Physics.GetIgnoreLayerCollision(GameLayers.Road, GameLayers.BikeBody)} layer={bike.gameObject.layer}");
    }

    [Fact]
    public void A_bike_built_asleep_and_woken_at_the_spawn_stands_on_the_road()
    {
        using var rt = new Runtime();
        var kit = RideSim.KitFactory(rt);
        var track = TrackBuilder.Instantiate(1);
        var spawn = track.transform.Find("Spawn")!;
        var bike = BikeTemplate.Build(kit, Vector3.Zero, Quaternion.Identity);
        bike.gameObject.SetActive(false);
        var at = spawn.position + new Vector3(0, 0.35f, 0);
        bike.transform.SetPositionAndRotation(at, spawn.rotation);
        bike.rigid!.Teleport(at, spawn.rotation);
        bike.gameObject.SetActive(true);
        rt.RunFor(2f);
        Assert.True(bike.transform.position.Y > spawn.position.Y - 0.2f, $"fell to {bike.transform.position.Y}");
    }
}

public class SolidPropTests
{
    /// <summary>Builds a track as a headless race does (no prop meshes) and returns one of its solid blocks of the given
    /// kind, from the middle of the track on, that a bike launched at this height above its foot meets first (no barrier
    /// or other prop in the way), coming along the road or else from the field toward the road.</summary>
    static (Transform block, Vector3 axis) Block(int trackId, string kind, float height)
    {
        bool drawn = TrackBuilder.DrawnParts;
        TrackBuilder.DrawnParts = false;                       // the headless races build no prop meshes
        GameObject track;
        try { track = TrackBuilder.Instantiate(trackId); }
        finally { TrackBuilder.DrawnParts = drawn; }
        var solids = track.transform.Find("SolidProps");
        Assert.NotNull(solids);
        var blocks = Enumerable.Range(0, solids!.childCount).Select(solids.GetChild).Where(t => t.name == kind).ToList();
        Assert.True(blocks.Count > 2, $"{blocks.Count} solid {kind} blocks on track {trackId}");
        foreach (var b in blocks.Skip(blocks.Count / 2).Concat(blocks.Take(blocks.Count / 2)))
            foreach (var axis in new[] { Vector3.UnitZ, Vector3.UnitX })
            {
                var (dir, _, start, _) = Approach(b, axis, height);
                // The first thing in the way must be this prop (any of its blocks: they share a foot).
                if (Physics.Raycast(start, dir, out var hit, 12f) && hit.transform is { } t && t.name == kind
                    && Vector2.Distance(new(t.position.X, t.position.Z), new(b.position.X, b.position.Z)) < 0.01f) return (b, axis);
            }
        Assert.Fail($"no {kind} on track {trackId} stands clear to a bike coming at it");
        return default;
    }

    /// <summary>Along one of the block's own axes (z along the road, x from the field toward the road): the direction on
    /// the flat, the block's foot, a start a few metres before its near face, and its half length that way.</summary>
    static (Vector3 dir, Vector3 foot, Vector3 start, float half) Approach(Transform block, Vector3 axis, float height)
    {
        var size = block.gameObject.GetComponent<BoxCollider>()!.size;
        var dir = Vector3.Normalize(Vector3.Transform(axis, block.rotation) * new Vector3(1, 0, 1));
        var foot = block.position - new Vector3(0, size.Y / 2, 0);
        float half = Vector3.Dot(size, axis) / 2;
        return (dir, foot, foot - dir * (half + 6f) + new Vector3(0, height, 0), half);
    }

    /// <summary>Holds a bike at 29 km/h along the block's length toward its centre from a few metres before its near face,
    /// and returns how far (metres) the bike's centre got past the block's centre at most.</summary>
    /// <summary>How high above a prop's foot a bike comes flying in, metres.</summary>
    const float FlightHeight = 0.6f;

    static float RideAt(Runtime rt, (Transform block, Vector3 axis) at)
    {
        var (bike, dir, foot) = BikeBefore(rt, at, 0.4f);
        float furthest = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            var v = bike.rigid!.velocity;
            bike.rigid.velocity = dir * 8f + new Vector3(0, v.Y, 0);
            rt.RunSteps(1);
            furthest = MathF.Max(furthest, Vector3.Dot(bike.transform.position - foot, dir));
        }
        return furthest;
    }

    /// <summary>Beyond the barriers there is no ground: a bike gets there only in flight. Launches a bike at 54 km/h toward
    /// the block from a few metres before its near face, lets it fly for a second and returns how far (metres) its centre
    /// got past the block's centre at most.</summary>
    static float FlyAt(Runtime rt, (Transform block, Vector3 axis) at)
    {
        var (bike, dir, foot) = BikeBefore(rt, at, FlightHeight);
        bike.rigid!.velocity = dir * 15f;
        float furthest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            rt.RunSteps(1);
            furthest = MathF.Max(furthest, Vector3.Dot(bike.transform.position - foot, dir));
        }
        return furthest;
    }

    static (Sideslip.Game.Riding.MotorcycleScript bike, Vector3 dir, Vector3 foot) BikeBefore(Runtime rt, (Transform block, Vector3 axis) at, float height)
    {
        var kit = RideSim.KitFactory(rt);
        var (dir, foot, start, _) = Approach(at.block, at.axis, height);
        return (BikeTemplate.Build(kit, start, MathX.LookRotation(dir, Vector3.UnitY)), dir, foot);
    }

    [Fact]
    public void A_bike_riding_into_a_lamp_post_on_the_verge_is_stopped_by_it_in_a_headless_build_too()
    {
        using var rt = new Runtime();
        var furthest = RideAt(rt, Block(6, "lamp", 0.4f));
        Assert.True(furthest < 0.5f, $"the bike got {furthest:0.0} m past the post");
    }

    [Theory]
    [InlineData(1, "container")]
    [InlineData(3, "tyres")]
    [InlineData(5, "rock")]
    [InlineData(5, "pine")]
    [InlineData(6, "building")]
    [InlineData(2, "palm")]
    public void A_bike_flying_off_the_road_into_a_trackside_prop_is_stopped_at_its_near_face(int trackId, string kind)
    {
        using var rt = new Runtime();
        var at = Block(trackId, kind, FlightHeight);
        var furthest = FlyAt(rt, at);
        float half = Approach(at.block, at.axis, FlightHeight).half;
        // Stopped at the near face, the bike's centre stays behind it; a ghost prop lets it run on well past the middle.
        Assert.True(furthest < -half + 0.5f, $"the bike's centre got {furthest + half:0.0} m past the near face of a {kind} ({half * 2:0.0} m long)");
    }
}
