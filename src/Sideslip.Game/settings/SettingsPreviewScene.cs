using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.Rendering.Rigs;
using Sideslip.Engine.UI;
using Sideslip.Game.Cameras;
using Sideslip.Game.Content;

namespace Sideslip.Game.Settings;

/// <summary>A still race view with the settings panel open: a bike on a road seen by the riding camera.</summary>
public static class SettingsPreviewScene
{
    [GameScene("race-settings")]
    public static void Build(Scene scene)
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = MathX.LookRotation(new Vector3(-0.4f, -0.7f, 0.6f));
        sun.AddComponent<Light>();

        var grass = new GameObject("Ground");
        grass.AddComponent<MeshFilter>().mesh = Engine.Rendering.MeshBuilder.Plane(1200, 1200, 1, 1, 240, 240);
        grass.AddComponent<MeshRenderer>().sharedMaterial = new Material(Color.white) { name = "grass", mainTexture = ProceduralTextures.Grass(256) };
        var road = new GameObject("Road");
        road.transform.position = new Vector3(0, 0.02f, 0);
        road.AddComponent<MeshFilter>().mesh = Engine.Rendering.MeshBuilder.Plane(12, 1200, 1, 1, 2, 200);
        road.AddComponent<MeshRenderer>().sharedMaterial = new Material(Color.white) { name = "asphalt", mainTexture = ProceduralTextures.Asphalt(256) };

        var bike = BikeModels.Build(0);
        bike.Root.transform.SetPositionAndRotation(new Vector3(0, 0, 0), MathX.Euler(0, -8, 0));

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        camGo.AddComponent<CameraBrain>().enabled = false;
        var riding = camGo.AddComponent<CamScript>();
        CameraTuning.Load().Apply(riding);
        riding.followTarget = riding.aimTarget = bike.CamAimTarget;
        var view = riding.camConfigs.Length > 0 ? riding.camConfigs[0] : default;
        riding.AssignCamConfig(view);
        var aim = bike.CamAimTarget;
        camGo.transform.position = aim.position - aim.forward * view.followOffset.Z + Vector3.UnitY * view.followOffset.Y;
        camGo.transform.LookAt(aim.position + camGo.transform.right * 0f);
        // Turn the view a little so the bike stands left of the panel.
        camGo.transform.RotateAround(camGo.transform.position, Vector3.UnitY, 17f);
        cam.fieldOfView = CameraViews.FieldOfView(CameraViews.Stored);

        var canvas = UIFactory.Canvas("HUD", 10);
        var settings = RaceSettingsPanel.Build(canvas.transform);
        settings.mainCam = cam;
    }
}
