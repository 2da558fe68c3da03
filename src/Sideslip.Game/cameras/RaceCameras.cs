using Sideslip.Engine.Core;
using Sideslip.Engine.Particles;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.Rendering.Rigs;

namespace Sideslip.Game.Cameras;

/// <summary>The cameras of a race scene as the authored camera values set them up: the main camera with the riding
/// camera and a camera brain (off, so the riding camera renders), and the free chase rig ("freeCam") with its
/// follow target ("Cam Follow Target").</summary>
public sealed class RaceCameras
{
    public Camera MainCamera { get; private init; } = null!;
    public CamScript Riding { get; private init; } = null!;
    public CameraBrain Brain { get; private init; } = null!;
    public CameraScript FreeRig { get; private init; } = null!;
    public VirtualCamera FreeRigCamera { get; private init; } = null!;

    public static RaceCameras Create(CameraTuning? tuning = null)
    {
        tuning ??= CameraTuning.Load();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.farClipPlane = 2500f;
        // Speed lines just ahead of the lens: the riding camera drives their rates while boosting.
        var lines = new GameObject("SpeedLines", camGo.transform);
        lines.transform.localPosition = new System.Numerics.Vector3(0, 0, 2.5f);
        var emitter = lines.AddComponent<ParticleEmitter>();
        emitter.rateOverTime = 0f;
        var riding = camGo.AddComponent<CamScript>();
        tuning.Apply(riding);
        riding.AssignCamConfigWithIndex(CameraViews.Stored);
        var brain = camGo.AddComponent<CameraBrain>();
        brain.defaultBlendTime = tuning.brainBlendSeconds;
        brain.enabled = false;

        var followTarget = new GameObject("Cam Follow Target");
        var free = new GameObject("freeCam");
        var vcam = free.AddComponent<VirtualCamera>();
        var driver = free.AddComponent<CameraScript>();
        tuning.Apply(driver, vcam);
        driver.camFollowTarget = followTarget.transform;
        vcam.follow = followTarget.transform;
        return new RaceCameras { MainCamera = cam, Riding = riding, Brain = brain, FreeRig = driver, FreeRigCamera = vcam };
    }

    /// <summary>Both chase cameras follow the bike.</summary>
    public void Follow(IChasedBike bike)
    {
        Riding.ResetBike(bike);
        FreeRig.resetBike(bike);
    }
}
