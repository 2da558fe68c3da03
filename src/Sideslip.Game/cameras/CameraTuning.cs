using System.Numerics;
using Sideslip.Game.Settings;

namespace Sideslip.Game.Cameras;

/// <summary>The authored chase-camera values of data/cameras.json.</summary>
public sealed class CameraTuning
{
    public sealed class View
    {
        public string name = "";
        public float[] followOffset = [];
        public float bikeLeanEffectRate;
        public float followDamping;
    }

    public sealed class Rig
    {
        public float[] followOffset = [];
        public float positionDamping;
        public float boostFOV;
        public float boostCamFollowMod;
        public float reverseFOV;
        public float FOVChangeMod;
        public float smoothFollowFactor;
        public float camFollowMod;
    }

    /// <summary>The race's show views: the start view, the end-of-race views, the spectator camera, the crash hold.</summary>
    public sealed class Show
    {
        public float startRadius, startHeight, startFromDegrees, startDegreesPerSecond, startFOV;
        public float cinematicAhead, cinematicSide, cinematicHeight, cinematicFOV;
        public float orbitRadius, orbitHeight, orbitDegreesPerSecond, orbitFOV;
        public float cinematicBlendSeconds, crashBlendSeconds;
        public float spectatorFollowDamping, spectatorOrbitDegrees;
        public float speedLineRate;
    }

    public View[] views = { new(), new(), new() };
    public Show show = new();
    public float boostFOVMultiplier;
    public float boostFOVChangeFactor;
    public float dutchMod;
    public float defaultRotateSpeed;
    public string[] collisionLayers = Array.Empty<string>();
    public Rig rig = new();
    public float brainBlendSeconds;

    public static CameraTuning Load() => DataFile.Load<CameraTuning>("cameras.json");

    /// <summary>The file's values, read once: the starting values of the cameras' own fields.</summary>
    public static CameraTuning Authored => authored ??= Load();
    static CameraTuning? authored;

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
