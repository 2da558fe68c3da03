using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Particles;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.Rendering.Rigs;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Cameras;

/// <summary>Which camera shows a race: the riding camera while racing, the start view until the release, an end-of-race
/// view after the finish, the spectator camera on another bike, and the crash hold while the followed bike is down.
/// The riding camera renders while the camera brain is off; the start, end and crash views are rigs shown through the
/// brain, which blends into them in real time.</summary>
public sealed class RaceCameraDirector : Behaviour
{
    public enum View { Riding, Start, Cinematic, Spectator, CrashHold }

    public RaceCameras cams = null!;
    public StartCamRig start = null!;
    public CinematicCamRig[] cinematic = Array.Empty<CinematicCamRig>();
    public SpectatorCamScript spectator = null!;
    public CameraTuning.Show tuning = new();
    public View view = View.Riding;
    public MotorcycleScript? bike;
    /// <summary>The end view chosen last (0 trackside, 1 orbit).</summary>
    public int cinematicIndex;
    /// <summary>Always this end view instead of a random one (pictures of each); -1 picks at random.</summary>
    public int fixedCinematic = -1;

    /// <summary>The race's cameras: the main camera with the riding camera, the brain, the speed lines and the
    /// spectator camera; the free chase rig that holds the crash view; the start rig and the two end rigs.</summary>
    public static RaceCameraDirector Create(CameraTuning? tuning = null)
    {
        tuning ??= CameraTuning.Load();
        var cams = RaceCameras.Create(tuning);
        var s = tuning.show;
        var camGo = cams.MainCamera.gameObject;
        SpeedLines(camGo.transform.GetChild(0).gameObject.GetComponent<ParticleEmitter>()!, s.speedLineRate);
        cams.Brain.ignoreTimeScale = true;
        cams.FreeRigCamera.priority = 10;

        var d = camGo.AddComponent<RaceCameraDirector>();
        d.cams = cams;
        d.tuning = s;
        d.spectator = camGo.AddComponent<SpectatorCamScript>();
        d.spectator.followDamping = s.spectatorFollowDamping;
        d.spectator.orbitSpeed = s.spectatorOrbitDegrees;
        d.spectator.collisionLayer = cams.Riding.collisionLayer;
        d.spectator.obstacles = PhysicsCameraObstacles.Instance;
        d.spectator.enabled = false;

        var startGo = new GameObject("StartCam");
        var startCam = startGo.AddComponent<VirtualCamera>();
        startCam.priority = 20;
        startCam.fieldOfView = s.startFOV;
        d.start = startGo.AddComponent<StartCamRig>();
        d.start.vcam = startCam;
        d.start.radius = s.startRadius; d.start.height = s.startHeight;
        d.start.fromDegrees = s.startFromDegrees; d.start.degreesPerSecond = s.startDegreesPerSecond;
        startGo.SetActive(false);

        d.cinematic = new[] { CinematicCamRig.Kind.Trackside, CinematicCamRig.Kind.Orbit }.Select((kind, i) =>
        {
            var go = new GameObject("CinematicCam" + i);
            var v = go.AddComponent<VirtualCamera>();
            v.priority = 30;
            v.fieldOfView = kind == CinematicCamRig.Kind.Trackside ? s.cinematicFOV : s.orbitFOV;
            var rig = go.AddComponent<CinematicCamRig>();
            rig.kind = kind; rig.vcam = v;
            rig.ahead = s.cinematicAhead; rig.side = s.cinematicSide; rig.height = s.cinematicHeight;
            rig.radius = s.orbitRadius; rig.orbitHeight = s.orbitHeight; rig.degreesPerSecond = s.orbitDegreesPerSecond;
            go.SetActive(false);
            return rig;
        }).ToArray();
        return d;
    }

    /// <summary>Streaks rushing past the lens: fast, short-lived, stretched along their flight, drawn additive.</summary>
    static void SpeedLines(ParticleEmitter e, float rate)
    {
        e.transform.localPosition = new Vector3(0, 0, 9f);
        e.transform.localRotation = MathX.LookRotation(-Vector3.UnitZ);
        e.simulationSpace = SimulationSpace.Local;
        e.maxParticles = 600;
        e.rateOverTime = rate;          // the riding camera remembers this as the full rate and fades it in and out
        e.startLifetimeMin = 0.12f; e.startLifetimeMax = 0.22f;
        e.startSpeedMin = 40f; e.startSpeedMax = 60f;
        e.startSizeMin = 0.04f; e.startSizeMax = 0.07f; e.sizeStart = 1f; e.sizeEnd = 1f;
        e.coneAngle = 16f; e.shapeRadius = 3.4f;
        e.velocityStretch = 0.16f;
        e.colorOverLifetime.SetKeys(new[] { (Color.white, 0f), (new Color(0.85f, 0.92f, 1f), 1f) }, new[] { (0f, 0f), (0.9f, 0.25f), (0f, 1f) });
        e.material = new Material(Color.white) { blend = BlendMode.Additive, unlit = true };
    }

    void Rigs(bool startOn, int cinematicOn)
    {
        start.gameObject.SetActive(startOn);
        for (int i = 0; i < cinematic.Length; i++) cinematic[i].gameObject.SetActive(i == cinematicOn);
    }

    void Spectating(bool on)
    {
        spectator.enabled = on;
        cams.Riding.enabled = !on;
    }

    /// <summary>The riding camera on a bike, placed straight behind it.</summary>
    public void Riding(MotorcycleScript b)
    {
        bike = b;
        view = View.Riding;
        Rigs(false, -1);
        Spectating(false);
        cams.Brain.enabled = false;
        cams.Follow(b);
        b.currentCam = cams.FreeRig;
        var aim = ((IChasedBike)b).camAT;
        var o = cams.Riding.followOffset;
        var t = cams.MainCamera.transform;
        t.position = aim.position - aim.forward * o.Z + Vector3.UnitY * o.Y + aim.right * o.X;
        t.LookAt(aim.position);
    }

    /// <summary>The start view: the rig circling the standing bike.</summary>
    public void StartView(MotorcycleScript b)
    {
        bike = b;
        view = View.Start;
        Spectating(false);
        cams.Follow(b);
        b.currentCam = cams.FreeRig;
        Rigs(true, -1);
        start.Aim(b);
        cams.Brain.defaultBlendTime = 0f;
        cams.Brain.enabled = true;
    }

    /// <summary>One of the two end views, chosen at random, cut to quickly.</summary>
    public void Cinematic(MotorcycleScript b)
    {
        bike = b;
        view = View.Cinematic;
        Spectating(false);
        cinematicIndex = fixedCinematic >= 0 && fixedCinematic < cinematic.Length ? fixedCinematic : GameRandom.Cosmetic.Range(0, cinematic.Length);
        Rigs(false, cinematicIndex);
        cinematic[cinematicIndex].Aim(b);
        cams.Brain.defaultBlendTime = tuning.cinematicBlendSeconds;
        cams.Brain.enabled = true;
    }

    /// <summary>The spectator camera on a bike, from one of its three camera anchors chosen at random (asked again while
    /// watching the same bike, it moves only when the draw picks another anchor).</summary>
    public void Spectator(MotorcycleScript b)
    {
        bike = b;
        Spectator(b, b.transform);
    }

    /// <summary>The spectator camera on any bike the cameras can follow (a duel rival's copy has no riding of its own),
    /// from one of the camera anchors under <paramref name="root"/>.</summary>
    public void Spectator(IChasedBike b, Transform root)
    {
        view = View.Spectator;
        Rigs(false, -1);
        cams.Brain.enabled = false;
        var anchors = root.FindDeep("SpectatorCamAngles");
        var anchor = anchors != null && anchors.childCount > 0 ? anchors.GetChild(GameRandom.Cosmetic.Range(0, Math.Min(3, anchors.childCount))) : root;
        if (spectator.enabled && spectator.bikeScript == b && spectator.target == anchor) return;   // the same anchor again: no jump
        spectator.target = anchor;
        spectator.bikeScript = b;
        cams.MainCamera.transform.position = anchor.position;
        Spectating(true);
    }

    /// <summary>Back from the spectator camera to riding.</summary>
    public void DisableSpectator()
    {
        if (view != View.Spectator) return;
        Spectating(false);
        if (bike != null) Riding(bike);
    }

    public override void LateUpdate()
    {
        // A crash of the followed bike while riding: the free rig holds the crash point (the bike freezes its targets),
        // shown through the brain; the reset hands the view back to the riding camera.
        if (bike == null) return;
        if (view == View.Riding && bike.crashed && cams.FreeRig.crashed)
        {
            view = View.CrashHold;
            cams.Brain.defaultBlendTime = tuning.crashBlendSeconds;
            cams.Brain.enabled = true;
        }
        else if (view == View.CrashHold && !bike.crashed)
        {
            view = View.Riding;
            cams.Brain.enabled = false;
        }
    }
}
