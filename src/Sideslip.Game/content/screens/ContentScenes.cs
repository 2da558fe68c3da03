/*
 * Builds scenes that show the game's tracks and bikes without a race around them. One method
 * serves several registered names: TrackId reads the number back from the scene's name, and that
 * number picks the track or the model. Bike lets Bikes build the whole paddock, then strips it
 * down to one model and a closer camera. The scenes finish by calling Camera, which needs the
 * positions or bounds worked out before it.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;

namespace Sideslip.Game.Content;

/// <summary>Scenes that show the content on its own: every track with a bike on the grid, each track from above,
/// and the eight bikes side by side.</summary>
public static class ContentScenes
{
    /// <summary>
    /// Takes the text after the last colon, so "track:7" gives 7. A registered name that ends in
    /// anything but a whole number makes the parse throw.
    /// </summary>
    static int TrackId(Scene scene)
    {
        var name = scene.name;
        int colon = name.LastIndexOf(':');
        return int.Parse(name[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }

    [GameScene("track:0"), GameScene("track:1"), GameScene("track:2"), GameScene("track:3"), GameScene("track:4"),
     GameScene("track:5"), GameScene("track:6"), GameScene("track:7"), GameScene("track:8")]
    public static void Track(Scene scene)
    {
        int id = TrackId(scene);
        var track = TrackBuilder.Instantiate(id);
        var spawn = track.transform.Find("Spawn")!;
        var ai = track.transform.Find("AISpawn")!;
        // Nine tracks share eight models and eight colours, so the remainder wraps: track 8 shows
        // model 0 in colour 0. The rival's offsets of three models and two colours cannot land on
        // the player's own; on track 7 it gets model 2 in colour 1.
        var bike = BikeModels.Build(id % 8, null, MeshGrid.Hex(BodyColours[id % BodyColours.Length]));
        bike.Root.transform.SetPositionAndRotation(spawn.position, spawn.rotation);
        RiderModel.Pose(RiderModel.Build(bike.RiderMount, id % RiderModel.Gears, id % RiderModel.Helmets, bike.Style.Moto), bike);
        var rival = BikeModels.Build((id + 3) % 8, null, MeshGrid.Hex(BodyColours[(id + 2) % BodyColours.Length]));
        rival.Root.tag = "AIPlayer";
        rival.Root.transform.SetPositionAndRotation(ai.position, ai.rotation);
        RiderModel.Pose(RiderModel.Build(rival.RiderMount, (id + 4) % RiderModel.Gears, (id + 5) % RiderModel.Helmets, rival.Style.Moto), rival);

        var fwd = spawn.forward;
        var right = spawn.right;
        var mid = (spawn.position + ai.position) / 2;
        // The offsets run along the spawn's own axes, so the view keeps its place behind the grid
        // whichever way the track heads.
        var camPos = mid - fwd * 7.5f + right * 2.2f + Vector3.UnitY * 2.6f;
        Camera(camPos, mid + fwd * 14f + Vector3.UnitY * 0.6f, 50f);
    }

    [GameScene("trackmap:0"), GameScene("trackmap:1"), GameScene("trackmap:2"), GameScene("trackmap:3"), GameScene("trackmap:4"),
     GameScene("trackmap:5"), GameScene("trackmap:6"), GameScene("trackmap:7"), GameScene("trackmap:8")]
    public static void TrackMap(Scene scene)
    {
        int id = TrackId(scene);
        TrackBuilder.Instantiate(id);
        var l = TrackLibrary.Layout(id);
        // A track without a layout keeps these values, which put the camera at (0, 75, -75).
        Vector3 centre = Vector3.Zero; float span = 100;
        if (l != null)
        {
            // The bounds start inside out so that the first sample replaces both.
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var s in l.Line.Samples) { min = Vector3.Min(min, s.Position); max = Vector3.Max(max, s.Position); }
            centre = (min + max) / 2; span = MathF.Max(max.X - min.X, max.Z - min.Z);
        }
        // Equal rise and setback look down at 45 degrees: a span of 400 puts the camera 300 up and
        // 300 back.
        var cam = Camera(centre + new Vector3(0, span * 0.75f, -span * 0.75f), centre, 55f);
        cam.farClipPlane = 6000f;
    }

    /// <summary>
    /// Bikes indexes this by model number without wrapping, so it needs at least eight entries.
    /// </summary>
    static readonly string[] BodyColours = { "C80000", "1E50C8", "F2C200", "20A040", "F0F0F0", "FF6A00", "7A2CC8", "101012" };

    [GameScene("bikes")]
    public static void Bikes(Scene scene)
    {
        // A paddock under a clear sky: the eight models in a row, each with its rider, angled toward the camera.
        var theme = new TrackTheme { SkyTop = "2F6FC8", SkyHorizon = "D8E8F4", SunElevation = 48, SunAzimuth = 200, Fog = "D8E8F4", FogDensity = 0.004f, Ambient = "98A8BC" };
        var env = new GameObject("Environment");
        ((TrackAtmosphere)env.AddComponent(new TrackAtmosphere())).Theme = theme;
        var sun = new GameObject("Sun");
        sun.transform.rotation = MathX.LookRotation(TrackAtmosphere.SunDirection(theme));
        sun.AddComponent<Light>().intensity = 1.15f;
        var floor = new GameObject("Paddock");
        ContentLooks.Draw(floor, Engine.Rendering.MeshBuilder.Painted(Engine.Rendering.MeshBuilder.Plane(400, 400, 1, 1, 60, 60), new Color(0.24f, 0.25f, 0.27f)), ContentLooks.Surface("road"), shadows: false);
        var lines = new List<(MeshData, Vector3, Quaternion)>();
        // Nine lines bound eight bays: they lie from -7 to 7 in steps of 1.75, and the bikes stand
        // midway between them, from -6.125 to 6.125.
        for (int i = 0; i <= 8; i++)
            lines.Add((Shapes.Box(new Vector3(0.12f, 0.01f, 4.2f), MeshGrid.Hex("E8E8E8")), new Vector3((i - 4) * 1.75f, 0.005f, 0.3f), Quaternion.Identity));
        ContentLooks.Draw(new GameObject("Bays"), Shapes.Merge(lines.ToArray()), ContentLooks.Surface("line"), shadows: false);
        for (int t = 0; t < 8; t++)
        {
            var rig = BikeModels.Build(t, null, MeshGrid.Hex(BodyColours[t]));
            rig.Root.transform.position = new Vector3((t - 3.5f) * 1.75f, 0, (t % 2) * 0.6f);
            rig.Root.transform.rotation = MathX.Euler(0, 232, 0);
            RiderModel.Pose(RiderModel.Build(rig.RiderMount, t, t, rig.Style.Moto), rig);
        }
        Camera(new Vector3(-0.2f, 1.9f, -10.4f), new Vector3(-0.2f, 0.7f, 0.3f), 46f);
    }

    [GameScene("bike:0"), GameScene("bike:1"), GameScene("bike:2"), GameScene("bike:3"),
     GameScene("bike:4"), GameScene("bike:5"), GameScene("bike:6"), GameScene("bike:7")]
    public static void Bike(Scene scene)
    {
        int type = TrackId(scene);
        Bikes(scene);
        // Loops over a copy because destroying a root changes the scene's own list. The old camera
        // goes too, since a new one is made below; the light, floor and bay lines stay.
        foreach (var root in scene.RootObjects.ToArray())
            if (root.name == BikeModels.Styles[type].Name) continue;
            else if (BikeModels.Styles.Any(st => st.Name == root.name) || root.name == "Main Camera") GameObject.DestroyImmediate(root);
        var bike = scene.RootObjects.First(r => r.name == BikeModels.Styles[type].Name).transform;
        var c = bike.position + new Vector3(0, 0.65f, 0);
        Camera(c + new Vector3(-1.6f, 0.5f, -2.6f), c, 40f);
    }

    static Camera Camera(Vector3 at, Vector3 lookAt, float fov)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.farClipPlane = 3000f;
        // The position is set first because LookAt works out the rotation from it.
        go.transform.position = at;
        go.transform.LookAt(lookAt);
        return cam;
    }
}
