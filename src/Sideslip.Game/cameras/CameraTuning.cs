using System.Numerics;
using Sideslip.Game.Settings;

namespace Sideslip.Game.Cameras;

/// <summary>The authored chase-camera values of data/cameras.json.</summary>
public sealed class CameraTuning
{
    public sealed class View
    {
        public string name = "";
        public float[] followOffset = { 0f, 1f, 4f };
        public float bikeLeanEffectRate = 0.65f;
        public float followDamping = 8.5f;
    }

    public sealed class Rig
    {
        public float[] followOffset = { 0f, 1.7f, -4.8f };
        public float positionDamping;
        public float boostFOV = 68f;
        public float boostCamFollowMod = 8f;
        public float reverseFOV = 34f;
        public float FOVChangeMod = 0.2f;
        public float smoothFollowFactor = 0.1f;
        public float camFollowMod = 10f;
    }

    /// <summary>The race's show views: the start view, the end-of-race views, the spectator camera, the crash hold.</summary>
    public sealed class Show
    {
        public float startRadius = 5.5f, startHeight = 1.5f, startFromDegrees = 150f, startDegreesPerSecond = 14f, startFOV = 46f;
        public float cinematicAhead = 22f, cinematicSide = 7f, cinematicHeight = 1.3f, cinematicFOV = 34f;
        public float orbitRadius = 4.8f, orbitHeight = 1.1f, orbitDegreesPerSecond = 24f, orbitFOV = 50f;
        public float cinematicBlendSeconds = 0.1f, crashBlendSeconds = 0.35f;
        public float spectatorFollowDamping = 8f, spectatorOrbitDegrees = 10f;
        public float speedLineRate = 160f;
    }

    public View[] views = { new(), new(), new() };
    public Show show = new();
    public float boostFOVMultiplier = 1.2f;
    public float boostFOVChangeFactor = 0.1f;
    public float dutchMod = 15f;
    public float defaultRotateSpeed = 10f;
    public string[] collisionLayers = Array.Empty<string>();
    public Rig rig = new();
    public float brainBlendSeconds = 1.2f;

    public static CameraTuning Load() => DataFile.Load<CameraTuning>("cameras.json");

    internal static Vector3 V(float[] a) => a.Length >= 3 ? new Vector3(a[0], a[1], a[2]) : Vector3.Zero;

    /// <summary>The riding camera's records, one per view.</summary>
    public CamScript.CamConfig[] CamConfigs() => views.Select(v => new CamScript.CamConfig
    {
        followOffset = V(v.followOffset),
        bikeLeanEffectRate = v.bikeLeanEffectRate,
        followDamping = v.followDamping,
    }).ToArray();

    /// <summary>Sets up a riding camera with these values.</summary>
    public void Apply(CamScript cam)
    {
        cam.camConfigs = CamConfigs();
        cam.boostFOVMultiplier = boostFOVMultiplier;
        cam.boostFOVChangeFactor = boostFOVChangeFactor;
        cam.dutchMod = dutchMod;
        cam.defaultRotateSpeed = defaultRotateSpeed;
        int mask = Engine.Physics.LayerMask.GetMask(collisionLayers);
        cam.collisionLayer = mask != 0 ? mask : 1;   // at least the default layer
    }

    /// <summary>Sets up a rig driver and its rig with these values.</summary>
    public void Apply(CameraScript script, Engine.Rendering.Rigs.VirtualCamera vcam)
    {
        vcam.followOffset = V(rig.followOffset);
        vcam.positionDamping = rig.positionDamping;
        script.boostFOV = rig.boostFOV;
        script.boostCamFollowMod = rig.boostCamFollowMod;
        script.reverseFOV = rig.reverseFOV;
        script.FOVChangeMod = rig.FOVChangeMod;
        script.smoothFollowFactor = rig.smoothFollowFactor;
        script.camFollowMod = rig.camFollowMod;
        script.defaultRotateSpeed = defaultRotateSpeed;
    }
}
