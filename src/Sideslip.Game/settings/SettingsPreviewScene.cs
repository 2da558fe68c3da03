using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.Rendering.Rigs;
using Sideslip.Engine.UI;
using Sideslip.Game.Cameras;
using Sideslip.Game.Content;

namespace Sideslip.Game.Settings;

/// <summary>A still race view with the settings panel open: a bike on the practice yard's start line seen by the riding camera.</summary>
public static class SettingsPreviewScene
{
    [GameScene("race-settings")]
    public static void Build(Scene scene)
    {
        // The practice yard with a bike on its start line, seen through the riding camera.
        var track = TrackBuilder.Instantiate(0);
        var spawn = track.transform.Find("Spawn")!;
        var bike = BikeModels.Build(0);
        bike.Root.transform.SetPositionAndRotation(spawn.position, spawn.rotation * MathX.Euler(0, -8, 0));
        RiderModel.Build(bike.RiderMount, 0, 0, bike.Style.Moto);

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
