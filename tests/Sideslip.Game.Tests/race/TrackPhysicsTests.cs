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
