using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Screens;

/// <summary>The 3D backdrop of the main menu: the selected bike on a slowly turning stand in a dusk-lit yard.</summary>
public static class Showroom
{
    public static GameObject Build(Scene scene)
    {
        var root = Yard(scene);
        var bikes = GameManager.bikeListFromServer;
        int i = GameManager.selectedBikeId;
        var record = i >= 0 && i < bikes.Count ? bikes[i] : OfflineProfile.DefaultBike();
        var stand = Stand(root.transform, Vector3.Zero, record, GameManager.Session.riderGears);
        stand.AddComponent<Turntable>();

        var camGo = new GameObject("Main Camera", root.transform) { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 38f;
        // The bike stands right of the menu's card, seen from a little above.
        camGo.transform.position = new Vector3(-1.9f, 1.55f, -4.6f);
        camGo.transform.LookAt(new Vector3(-1.0f, 0.7f, 0));
        return root;
    }

    /// <summary>The dusk-lit yard: sky, sun and floor, without a bike or a camera.</summary>
    public static GameObject Yard(Scene scene)
    {
        var look = RenderWorld.For(scene.Runtime).Settings;
        // A race's atmosphere (its fog colour, sun, shadow reach) stays on the runtime after the race: start from the default.
        look.Reset();
        look.skyTop = new Color(0.05f, 0.07f, 0.14f);
        look.skyHorizon = new Color(0.85f, 0.42f, 0.20f);
        look.skyGround = new Color(0.10f, 0.09f, 0.09f);
        look.cloudCover = 0.25f;
        look.sunColor = new Color(1f, 0.72f, 0.5f);
        look.ambientSky = new Color(0.35f, 0.38f, 0.5f);
        look.ambientGround = new Color(0.2f, 0.16f, 0.14f);
        look.fogDensity = 0.02f;

        var root = new GameObject("Showroom");
        var sun = new GameObject("Sun", root.transform);
        sun.transform.rotation = MathX.LookRotation(new Vector3(0.6f, -0.45f, 0.65f));
        sun.AddComponent<Light>().intensity = 1.2f;

        var floor = new GameObject("Floor", root.transform);
        floor.AddComponent<MeshFilter>().mesh = MeshBuilder.Plane(80, 80, 1, 1, 20, 20);
        floor.AddComponent<MeshRenderer>().sharedMaterial = new Material(Color.white) { name = "yard", mainTexture = ProceduralTextures.Asphalt(256) };
        return root;
    }

    /// <summary>A chrome stand at <paramref name="at"/> with the bike of <paramref name="record"/> on it as it is built
    /// and painted, with its rider when <paramref name="gears"/> are given.</summary>
    public static GameObject Stand(Transform parent, Vector3 at, BikeObject record, RiderGears? gears = null)
    {
        var stand = new GameObject("Stand", parent);
        stand.transform.position = at + new Vector3(0, 0.04f, 0);
        stand.AddComponent<MeshFilter>().mesh = MeshBuilder.Cylinder(2.2f, 2.2f, 0.08f, 48);
        stand.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Color(0.12f, 0.12f, 0.14f), SurfaceFinish.Chrome);
        PutBike(stand.transform, record, gears);
        return stand;
    }

    /// <summary>Puts (or replaces) the bike of <paramref name="record"/> on a stand.</summary>
    public static Garage.AssembledBike PutBike(Transform stand, BikeObject record, RiderGears? gears = null)
    {
        var old = stand.Find("Bike");
        if (old != null) GameObject.Destroy(old.gameObject);
        var holder = new GameObject("Bike", stand);
        holder.transform.localPosition = Vector3.Zero;
        var bike = Garage.BikeAssembly.Build(record, gears, holder.transform);
        bike.Root.transform.localPosition = new Vector3(0, 0.04f, 0);
        return bike;
    }
}

/// <summary>Turns its object slowly about the vertical, in unscaled time.</summary>
public sealed class Turntable : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 14f;
    public override void Update() => transform.Rotate(Vector3.UnitY, speed * Time.unscaledDeltaTime, worldSpace: true);
}
