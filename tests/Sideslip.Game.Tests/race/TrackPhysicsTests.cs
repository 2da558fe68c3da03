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
    [Fact]
    public void A_bike_riding_into_a_lamp_post_on_the_verge_is_stopped_by_it_in_a_headless_build_too()
    {
        using var rt = new Runtime();
        var kit = RideSim.KitFactory(rt);
        bool drawn = TrackBuilder.DrawnParts;
        TrackBuilder.DrawnParts = false;                       // the headless races build no prop meshes
        GameObject track;
        try { track = TrackBuilder.Instantiate(6); }
        finally { TrackBuilder.DrawnParts = drawn; }
        var posts = track.transform.Find("SolidProps");
        Assert.NotNull(posts);
        Assert.True(posts!.childCount > 10, $"{posts.childCount} posts");
        var post = posts.GetChild(posts.childCount / 2).position;
        var foot = new Vector3(post.X, post.Y - 4f, post.Z);
        var dir = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, posts.GetChild(posts.childCount / 2).rotation) * new Vector3(1, 0, 1));   // along the road
        var start = foot - dir * 7f + new Vector3(0, 0.4f, 0);
        var bike = BikeTemplate.Build(kit, start, MathX.LookRotation(dir, Vector3.UnitY));
        float furthest = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            var v = bike.rigid!.velocity;
            bike.rigid.velocity = dir * 8f + new Vector3(0, v.Y, 0);      // held at 29 km/h toward the post
            rt.RunSteps(1);
            furthest = MathF.Max(furthest, Vector3.Dot(bike.transform.position - foot, dir));
        }
        Assert.True(furthest < 0.5f, $"the bike got {furthest:0.0} m past the post");
    }
}
