using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.Particles;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;
using EngineMesh = Sideslip.Engine.Rendering.MeshBuilder;

namespace Sideslip.Game.Content;

/// <summary>A bike on an open asphalt lot: scripted into a right-hand slide for pictures ("ride-drift"), or ridden by the
/// player ("ride"), with tyre smoke, skid marks and the rider on the bars, watched by a low chase view.</summary>
public static class RideDriftScene
{
    public const string Name = "ride-drift";
    /// <summary>The same lot to ride yourself: keys, a gamepad or the drawn controls with the mouse.</summary>
    public const string FreeRide = "ride";

    [GameScene(Name)]
    public static void Build(Scene scene) => Build(scene, scripted: true);

    [GameScene(FreeRide)]
    public static void BuildFreeRide(Scene scene) => Build(scene, scripted: false);

    static void Build(Scene scene, bool scripted)
    {
        GameLayers.Register();
        var rt = scene.Runtime;
        var keys = new ScriptedInput();
        if (scripted) InputSystem.For(rt).Source = keys;
        RideDevice.Current = EngineRideDevice.Instance;
        var kit = RideSim.KitFactory(rt);

        var look = RenderWorld.For(rt).Settings;
        look.fogDensity = 0.0015f;
        var sun = new GameObject("Sun");
        sun.transform.rotation = MathX.LookRotation(new Vector3(-0.55f, -0.55f, 0.62f));
        sun.AddComponent<Light>();

        var lot = new GameObject("Lot");
        lot.AddComponent(new MeshFilter { mesh = EngineMesh.Plane(600, 600, 1, 1, 120, 120) });
        lot.AddComponent(new MeshRenderer { sharedMaterial = new Material(new Color(0.3f, 0.3f, 0.32f)) { mainTexture = ProceduralTextures.Asphalt(256) }, castShadows = false });
        var slab = new GameObject("Ground");
        slab.transform.position = new Vector3(0, -0.5f, 0);
        kit.AddStaticBox(slab, new Vector3(600, 1, 600));
        for (int i = -2; i <= 2; i++)
        {
            var line = new GameObject("Line" + i);
            line.transform.position = new Vector3(i * 7f - 3.5f, 0.005f, 60);
            line.AddComponent(new MeshFilter { mesh = EngineMesh.Box(0.15f, 0.01f, 160) });
            line.AddComponent(new MeshRenderer { sharedMaterial = new Material(new Color(0.92f, 0.92f, 0.9f)), castShadows = false });
        }

        BikeEffects.AddSkidmarks();

        var bike = BikeTemplate.Build(kit, new Vector3(0, -0.02f, 0), Quaternion.Identity);
        BikeModel.Dress(bike, new Color(0.85f, 0.08f, 0.1f), kit: kit);
        BikeEffects.AddSmoke(bike);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        camGo.AddComponent(new SlideCamera { bike = bike });
        if (scripted) new GameObject("Driver").AddComponent(new SlideDriver { bike = bike, keys = keys });
        else RideHud.Build(bike, Prefs.GetInt(PreferenceKeys.ControlType, 0));
    }

    /// <summary>Rides up to speed, then throws the bike into a right-hand slide and holds it.</summary>
    sealed class SlideDriver : Behaviour
    {
        public MotorcycleScript? bike;
        public ScriptedInput? keys;
        float slideTime;

        public override void FixedUpdate()
        {
            if (bike == null || keys == null) return;
            keys.ReleaseAll().Press(KeyCode.W);
            if (bike.Speed >= 58f || slideTime > 0) { slideTime += Time.deltaTime; keys.Press(slideTime < 1.1f ? KeyCode.D : KeyCode.A); }
        }
    }

    /// <summary>A low view from outside the turn, trailing the bike's path rather than its heading, so the slide shows.</summary>
    sealed class SlideCamera : Behaviour
    {
        public MotorcycleScript? bike;

        public override void LateUpdate()
        {
            if (bike?.rigid == null) return;
            var v = bike.rigid.velocity;
            var dir = new Vector3(v.X, 0, v.Z);
            dir = dir.LengthSquared() > 1 ? Vector3.Normalize(dir) : bike.transform.forward;
            var side = Vector3.Cross(Vector3.UnitY, dir);          // to the right of the path
            var target = bike.transform.position + new Vector3(0, 0.7f, 0);
            var want = target - dir * 2.2f - side * 2.3f + new Vector3(0, 0.55f, 0);
            transform.position = Vector3.Lerp(transform.position == Vector3.Zero ? want : transform.position, want, MathX.Clamp01(Time.deltaTime * 6f));
            transform.LookAt(target + dir * 0.6f);
        }
    }
}
