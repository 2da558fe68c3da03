using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Particles;
using Sideslip.Engine.Rendering.Rigs;

namespace Sideslip.Game.Cameras;

/// <summary>The riding camera on the main camera: it chases the bike's camera target at the physics rate, keeps
/// out of walls, aims a little to the outside of the lean, widens the view while boosting, rolls with the device in
/// tilt control and orbits the bike when it stands still.</summary>
public sealed class CamScript : Behaviour
{
    /// <summary>One chase set-up per camera view.</summary>
    public struct CamConfig
    {
        /// <summary>x sideways, y up, z distance behind, in metres.</summary>
        public Vector3 followOffset;
        /// <summary>Sideways aim shift per degree of lean (÷ 10, in metres).</summary>
        public float bikeLeanEffectRate;
        /// <summary>Distance in metres at which the camera catches up fully.</summary>
        public float followDamping;
    }

    public CamConfig[] camConfigs = Array.Empty<CamConfig>();
    public Transform? followTarget, aimTarget;
    public IChasedBike? bikeScript;
    public Vector3 followOffset = new(0f, 1f, 4f);
    public float bikeLeanEffectRate = 0.65f;
    /// <summary>Layers the camera must not pass through.</summary>
    public int collisionLayer = ~0;
    public float followDamping = 8.5f;
    /// <summary>The main camera's lens.</summary>
    public ILensTarget? cam;
    public float regularFOV;
    public float boostFOVMultiplier = CameraTuning.Authored.boostFOVMultiplier;
    /// <summary>Blend per physics step toward the boost factor.</summary>
    public float boostFOVChangeFactor = CameraTuning.Authored.boostFOVChangeFactor;
    public float currentBoostFOVMultiplier = 1f;
    /// <summary>Roll in degrees per unit of device tilt.</summary>
    public float dutchMod = CameraTuning.Authored.dutchMod;
    /// <summary>Orbit the bike when it stands still.</summary>
    public bool shouldRotate = true;
    public float bikeStationaryTime;
    public int rotationDir = -1;
    readonly IdleOrbit orbit = new();
    public bool touchDown => orbit.touchDown;
    public Vector2 prevTouchpos => orbit.prevTouchpos;
    /// <summary>Idle orbit speed in degrees per second.</summary>
    public float defaultRotateSpeed = CameraTuning.Authored.defaultRotateSpeed;
    public float boostPSIncreaseFactor = 1f;
    public float boostPSReductionFactor = 0.1f;
    /// <summary>Speed-line particles in front of the camera.</summary>
    public ParticleEmitter? BoostPS;
    public float rotSave, rodSave;

    /// <summary>Pointer and tilt; none means no drag, no axes and no tilt.</summary>
    public ICameraInput? input;
    /// <summary>The world's line test (the physics world's unless set).</summary>
    public ICameraObstacles? obstacles;
    /// <summary>Game control scheme 2 is tilt; read from "ControlType" at start and by the settings.</summary>
    public int controlType;

    public override void Start()
    {
        input ??= EngineCameraInput.Instance;
        obstacles ??= PhysicsCameraObstacles.Instance;
        AssignVariables();
        controlType = Shell.PreferenceKeys.GetInt(Shell.PreferenceKeys.ControlType);
        if (BoostPS == null && transform.childCount > 0)
            BoostPS = transform.GetChild(0).gameObject.GetComponent<ParticleEmitter>();
        if (BoostPS != null)
        {
            rodSave = BoostPS.rateOverDistance;
            rotSave = BoostPS.rateOverTime;
        }
    }

    /// <summary>Follow another bike and re-read the field of view.</summary>
    public void ResetBike(IChasedBike bike)
    {
        bikeScript = bike;
        followTarget = aimTarget = bike.camAT;
        AssignVariables();
    }

    public void AssignCamConfigWithIndex(int index)
    {
        if (index >= 0 && index < camConfigs.Length) AssignCamConfig(camConfigs[index]);
    }

    public void AssignCamConfig(CamConfig config)
    {
        followOffset = config.followOffset;
        bikeLeanEffectRate = config.bikeLeanEffectRate;
        // A zero catch-up distance would divide by zero and lose the camera.
        if (config.followDamping > 0f) followDamping = config.followDamping;
    }

    /// <summary>Takes the main camera and sets its field of view from the stored camera view.</summary>
    public void AssignVariables()
    {
        cam ??= gameObject.GetComponents<Component>().OfType<ILensTarget>().FirstOrDefault();
        regularFOV = CameraViews.FieldOfView(CameraViews.Stored);
        if (cam != null) cam.fieldOfView = regularFOV;
    }

    public override void FixedUpdate()
    {
        var bike = bikeScript;
        if (bike == null || followTarget == null || aimTarget == null) return;
        float dt = Time.fixedDeltaTime;
        var t = transform;

        currentBoostFOVMultiplier += ((bike.isBoosting ? boostFOVMultiplier : 1f) - currentBoostFOVMultiplier) * MathX.Clamp01(boostFOVChangeFactor);
        if (cam != null) cam.fieldOfView = currentBoostFOVMultiplier * regularFOV;

        var from = followTarget.position;
        var p = from - followTarget.forward * followOffset.Z + Vector3.UnitY * followOffset.Y + followTarget.right * followOffset.X;
        if (obstacles != null && obstacles.Linecast(from, p, collisionLayer, out var hit)) p = hit;

        if (bikeStationaryTime < 2f)
        {
            float s = CameraViews.Smoothstep(MathX.Clamp01(Vector3.Distance(t.position, p) / followDamping));
            var c = t.position;
            t.position = new Vector3(p.X * s + c.X * (1f - s), p.Y * 0.06075f + c.Y * 0.93925f, p.Z * s + c.Z * (1f - s));
        }

        // Aim a tenth of the way toward a point shifted to the outside of the lean. A straight blend of the two
        // points: blending them as directions from the world origin would swing the aim near the origin.
        var a = aimTarget.position;
        var b = a - aimTarget.right * bike.horizontalLean * bikeLeanEffectRate / 10f;
        t.LookAt(Vector3.Lerp(a, b, 0.1f), Vector3.UnitY);

        if (controlType == 2 && input != null)
        {
            float roll = -dutchMod * input.Acceleration.X * MathX.Clamp01(dt * 10f);
            t.rotation *= MathX.AngleAxis(roll, Vector3.UnitZ);
        }

        if (MathF.Abs(bike.Speed) >= 0.1f) bikeStationaryTime = 0f;
        if (shouldRotate) Orbit(dt);
    }

    void Orbit(float dt)
    {
        bikeStationaryTime += dt;
        var delta = orbit.ReadDrag(input);
        if (bikeStationaryTime <= 2f) return;
        transform.RotateAround(followTarget!.position, Vector3.UnitY, IdleOrbit.Degrees(delta, dt, ref rotationDir, defaultRotateSpeed));
    }

    public override void Update()
    {
        if (BoostPS == null || bikeScript == null) return;
        if (bikeScript.isBoosting)
        {
            BoostPS.rateOverDistance = rodSave;
            BoostPS.rateOverTime += (rotSave - BoostPS.rateOverTime) * MathX.Clamp01(boostPSIncreaseFactor);
        }
        else
        {
            BoostPS.rateOverDistance = 0f;
            BoostPS.rateOverTime += (0f - BoostPS.rateOverTime) * MathX.Clamp01(boostPSReductionFactor);
        }
    }
}
