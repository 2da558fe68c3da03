using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Garage;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Riding;

/// <summary>Drives one motorbike: the player's, a computer rival's or the local bike of a duel. Each physics step it
/// reads the controls, drives the rear wheel, shifts gears, shapes the tyre friction for drifting, brakes, boosts and
/// handles crashes; each frame it places the wheel models, leans the chassis model and updates the speed read-outs.
/// The work is split by concern over the partial files beside this one.</summary>
public sealed partial class MotorcycleScript : Behaviour, IScoredBike
{
    /// <summary>The tutorial stage the prompts are at.</summary>
    public static ref int tutNo => ref Sideslip.Game.Shell.GameManager.Session.tutNo;

    // ---- tuning values and curves ----
    public bool driftOn;
    /// <summary>Top speed, km/h: above it the rear wheel gets no drive.</summary>
    public float maxSpeed;
    /// <summary>Drive torque = EngineTorque × 46 × throttle × gear curve.</summary>
    public float EngineTorque;
    /// <summary>Torque factor of each gear by km/h.</summary>
    public KeyCurve[] engineCurve = Array.Empty<KeyCurve>();
    /// <summary>Down-shift thresholds, km/h, one per gear.</summary>
    public float[] gearSpeed = Array.Empty<float>();
    public float grip;
    public float gripBrakValue;
    public float InitialGrip;
    public float MaxEngineRPM;
    public float MinEngineRPM;
    public float crashingSpeed;
    public float boostPower;
    public float boostDecreaseRate;
    public float boostIncreaseRate;
    public float currentBoost = 100f;
    public float chassisVerticalLean;
    public float chassisHorizontalLean;
    public float driftStartAngle;
    public float leanRate;
    public float leanReturnRate;
    public float steerHandleMod;
    public float SteerAngle;
    public float steerRateMod;
    public float highSpeedSteerAngle;
    public float highSpeedSteerAngleAtSpeed;
    public float Brake;
    public float decelerationFactor;
    public float frontSidewaysTractionOnSteer;
    public KeyCurve steerFrontFrictionCurve = null!;
    public float visualCounterSteerThreshold;
    public float visualCounterSteerMultiplier;
    public float manualCounterSteerMultiplier;
    public float counterSteerGripIncreaseRate;
    public float brakeForwardSidewaysGrip;
    public float throttleReleaseSF;
    public float throttleReleaseSFStiffnessRate;
    public float frontWheelReductionFactor;
    public float sf_DecreaseFactor;
    public float sf_Min;
    public float regainStiffness;
    public float driftStiffness;
    public float driftRegainMod;
    public float airControlRate;
    public float gearShiftRate;
    public float gearShiftDelay;
    public int totalGears;
    public float leanFactor;
    public KeyCurve burnOutRegainCurve = null!;
    public float burnOutLeanMultiplier;
    public KeyCurve burnOutTorqueCurve = null!;
    public KeyCurve boostTorqueCurve = null!;
    public float BoostUpwardsTorque;
    public int BoostTorqueFrameCount;
    public float steerBurnOutTorque;
    public float speedBonusIntervalIncrement;
    public float driftHoldRate;
    public bool SeperateCounterSteer;
    /// <summary>The drift step's numbers and the chassis lean's.</summary>
    public BikeTuning.DriftPart drift = null!;
    public BikeTuning.LeanPart lean = null!;

    /// <summary>A controller starts with the authored set-up (data/riding/bike.json); a bike record laid over it
    /// (<see cref="ApplyRecord"/>) replaces its performance figures. Those are the only sources of its numbers.</summary>
    public MotorcycleScript() => BikeTuning.Load().ApplyTo(this);

    // ---- scene references ----
    public IBikeBody? rigid;
    public IBikeWheel? FrontWheelCollider, RearWheelCollider;
    public Transform? FrontWheelTransform, RearWheelTransform, SwingArmTransform, FrontForkLower, SteeringHandlebar, COM, TurboExhaust;
    /// <summary>The chassis model: it leans; the body never rolls.</summary>
    public Transform? chassis;
    public GameObject? crashColliders;
    public InputManager? mobInputManager;
    public ScoreManagerScript? SMScript;
    public IRideAnimator? rider;
    public UiManager? uiObj;
    public IHudText? speedometerText;
    public IFillImage? speedIndicator, boostImg;
    public List<ITintImage> speedIndicatorLeds = new();
    public ButtonScript? throttleBtn;
    public IRideAnimator? tutCongratsAnim;
    public IRideEmitter? driftPS, tyrePS;
    public Rgba driftPSColor = Rgba.White, tyrePSColor = Rgba.White;

    // ---- run-time state ----
    public Vector3 lastBikePosBeforeCrash, lastBikeRotBeforeCrash;
    public bool shouldReassignLastKnownData = true;
    public bool isMobile;
    public bool isGrounded, isBothWheelsGrounded;
    public bool isDrifting;
    public bool shouldStopBike;
    public bool smoking;
    public bool isBoosting;
    public bool changingGear;
    public int currentGear;
    public float horizontalLean, verticalLean;
    /// <summary>km/h.</summary>
    public float Speed;
    public float EngineRPM;
    public float motorInput, steerInput;
    public float defsteerAngle, defHighSpeedSteerAngle;
    public float RotationValue1, RotationValue2;
    public bool brakingNow;
    public bool crashed;
    public bool AIControl;
    public bool reversing;
    public bool turboAvailable;
    public bool autoCounterSteer = true;
    public bool type2 = true;
    public float counterSteerVar = 1f;
    public float counterSteerInput = 1f;
    public float counterSteerHold;
    public float s_stiffness, f_stiffness, sf_stiffness;
    public float forwardInput, sidewaysInput;
    public TyreFriction frontWheelCurve, frontWheelSidewaysCurve, rearWheelCurve;
    public float driftDirection, prevDriftDirection;
    public float particleRate;
    public float prevHorizontalLean;
    public float frontWheelColliderRadiusSave;
    public bool donut;
    public bool burnOut;
    public float burnOutMod = 1f;
    public float burnOutRecoveryTime;
    public float torqueVal;
    public float maxLean = 100f;
    public float steerInputHold;
    public float degeneratingSteerInputHold;
    public float motorInputHold;
    public float driftHold;
    public float trapTimer, crashTimer;
    public bool crashFirstIteration = true;
    public float frontSidewaysTractionOnSteerSave;
    public float speedBonusVal, prevSpeedBonusVal;
    public bool blowOffCalled = true;
    public bool boostStartCalled = true, boostStartEnded;
    public int boostFrameCount;
    public int currentTutNo;
    public int bonusboxcount;
    public int spaceCheckIteration;
    public float rearWheelToSwingArmDistance;
    public Vector3 prevVel;
    public bool muteScoreAudio, muteBikeAudio, disableParticles;
    public bool autoSteering;
    public bool PlayerPrefAutoCounterSteering;
    public float prevDistance = 5f;

    /// <summary>This step the bike reads the on-screen controls: always on a touch device; on a desktop while the
    /// mouse works them (the keys otherwise).</summary>
    internal bool TouchControls => mobInputManager != null && (isMobile || (!AIControl && mobInputManager.InUse));

    /// <summary>The highest gear index.</summary>
    public int _totalGears => totalGears - 1;

    /// <summary>Raised at the end of every physics step with what the engine sound needs.</summary>
    public event Action<EngineSample>? EngineStep;
    /// <summary>Raised when a gear change completes (the engine sound pops the exhaust).</summary>
    public event Action<int>? GearChanged;
    /// <summary>Plays the speed-bonus clip (unless the score sounds are muted).</summary>
    public Action? playSpeedBonusClip;

    public override void Start()
    {
        InitialGrip = grip;
        frontSidewaysTractionOnSteerSave = frontSidewaysTractionOnSteer;
        muteScoreAudio = Prefs.GetInt(PreferenceKeys.AudioScorePref, 1) != 1;
        muteBikeAudio = Prefs.GetInt(PreferenceKeys.AudioEnginePref, 1) != 1;
        disableParticles = Prefs.GetInt(PreferenceKeys.ParticlesPref, 1) != 1;
        if (rigid != null) rigid.interpolate = AIControl;
        currentBoost = 100f;
        autoCounterSteer = type2 = isDrifting = true;
        lastBikePosBeforeCrash = transform.position;
        lastBikeRotBeforeCrash = transform.eulerAngles;
        isMobile = RideDevice.IsMobilePlatform;
        if (rigid != null)
        {
            rigid.freezeRoll = true;
            ApplyCentreOfMass();
            rigid.maxAngularVelocity = 2f;
        }
        defsteerAngle = SteerAngle;
        defHighSpeedSteerAngle = highSpeedSteerAngle;
        frontWheelColliderRadiusSave = FrontWheelCollider?.radius ?? 0f;
        // The stored curves start as the wheels' own shapes, so a burnout or a boost before the first
        // drift step never writes a zero-shaped (gripless) curve back.
        if (FrontWheelCollider != null)
        {
            frontWheelCurve = FrontWheelCollider.forwardFriction;
            frontWheelSidewaysCurve = FrontWheelCollider.sidewaysFriction;
        }
        if (RearWheelCollider != null) rearWheelCurve = RearWheelCollider.sidewaysFriction;
        if (tyrePS != null)
        {
            tyreSmokeTint = tyrePS.tint;
            tyrePSAlphaSave = tyreSmokeTint.a;
        }
        // A configured smoke colour (neither white nor clear) tints the drift and tyre smoke over their life.
        if (driftPS != null && driftPSColor != Rgba.White && driftPSColor != Rgba.Clear) driftPS.SetColourOverLifetime(driftPSColor);
        if (tyrePS != null && tyrePSColor != Rgba.White && tyrePSColor != Rgba.Clear) tyrePS.SetColourOverLifetime(tyrePSColor);
        foreach (var p in backFireParticles) p.Stop();
        uiObj ??= GameObject.Find(UiManager.ObjectName)?.GetComponent<UiManager>();
        if (uiObj != null && !AIControl)
        {
            speedIndicatorLeds = uiObj.speedIndicatorLeds;
            throttleBtn = uiObj.throttleBtn;
            tutCongratsAnim = uiObj.tutCongratsAnim as IRideAnimator;
        }
        SanitiseDivisors();
        StartCrashRoutines();
    }

    /// <summary>Divisors that come from records or data files: zero or negative ones would give infinities and the
    /// solver would lose the bike, so they fall back to the class defaults.</summary>
    void SanitiseDivisors()
    {
        static float Pos(float v, float fallback) => v > 0f && float.IsFinite(v) ? v : fallback;
        decelerationFactor = Pos(decelerationFactor, 12.5f);
        maxSpeed = Pos(maxSpeed, 180f);
        sf_DecreaseFactor = Pos(sf_DecreaseFactor, 1f);
        driftHoldRate = Pos(driftHoldRate, 1f);
        leanFactor = Pos(leanFactor, 100f);
        highSpeedSteerAngleAtSpeed = Pos(highSpeedSteerAngleAtSpeed, 80f);
        frontWheelReductionFactor = Pos(frontWheelReductionFactor, 1000f);
        if (totalGears < 1) totalGears = 1;
    }

    void ApplyCentreOfMass()
    {
        if (rigid == null || COM == null) return;
        rigid.centerOfMass = COM.localPosition * transform.localScale;
    }

    public override void FixedUpdate()
    {
        if (rigid == null || FrontWheelCollider == null || RearWheelCollider == null) return;
        ReadControls();
        isGrounded = FrontWheelCollider.isGrounded || RearWheelCollider.isGrounded;
        isBothWheelsGrounded = FrontWheelCollider.isGrounded && RearWheelCollider.isGrounded;
        SteeringLock();
        EngineStepWork();
        Gearbox();
        EngineStep?.Invoke(new EngineSample(EngineRPM, MaxEngineRPM, motorInput, Speed, currentGear, changingGear,
            motorInput > 0 && !changingGear ? MathX.Clamp01(motorInput) : 0f, burnOut, driftOn, isBoosting));
        DriftFriction();
        Braking();
        AirControl();
        BoostStep();
        CrashStep();
        prevVel = rigid.velocity;
    }

    public override void Update()
    {
        if (rigid == null) return;
        WheelModels();
        ChassisLean();
        Speedometer();
        if (!AIControl) tutUpdate();
    }

    /// <summary>Copies a bike record's performance figures and smoke colour into the controller (race set-up).</summary>
    public void ApplyRecord(in BikeObject b)
    {
        grip = b.grip; EngineTorque = b.engineTorque; maxSpeed = b.maxSpeed;
        chassisHorizontalLean = b.chassisHorizontalLean; leanRate = b.leanRate; leanReturnRate = b.leanReturnRate;
        SteerAngle = b.steerAngle; steerHandleMod = b.steeringHandleMod; Brake = b.brakeTorque;
        gripBrakValue = b.gripBrakValue; throttleReleaseSFStiffnessRate = b.throttleReleaseSFStiffnessRate;
        decelerationFactor = b.decelerationFactor; throttleReleaseSF = b.throttleReleaseSF;
        driftPSColor = tyrePSColor = b.smokeClr;
    }

    /// <summary>The reduced copy used for some computer-driven bikes: grip, torque, top speed and smoke.</summary>
    public void ApplyReducedRecord(in BikeObject b)
    {
        grip = b.grip; EngineTorque = b.engineTorque; maxSpeed = b.maxSpeed;
        driftPSColor = tyrePSColor = b.smokeClr;
    }

    // ---- computer-driven input ----

    /// <summary>Input from the AI rider: footbrake below -5 only backs up; a footbrake of -1 or the handbrake stops input.</summary>
    /// <summary>What the computer rider's calls ask for: the control source of a bike the computer rides.</summary>
    public ComputerRiderControls ComputerControls => computerControls ??= new ComputerRiderControls();
    ComputerRiderControls? computerControls;

    /// <summary>The older computer rider's call: steering and throttle for the next steps; a footbrake of -1 or the
    /// handbrake lets everything go; a footbrake below -5 only backs the bike up.</summary>
    public void Move(float steering, float accel, float footbrake, float handbrake)
    {
        if (footbrake < -5f) { reversing = true; return; }
        var c = ComputerControls;
        if (footbrake == -1f || handbrake == 1f)
        {
            reversing = false;
            c.steer = c.throttle = 0f;
            return;
        }
        c.steer = MathX.Clamp(steering, -1f, 1f);
        c.throttle = MathX.Clamp(accel, -1f, 1f);
    }

    /// <summary>The route-following computer rider's call; a held bike takes none.</summary>
    public void MoveAI(float steering, float accel, float counterSteer)
    {
        if (shouldStopBike) return;
        var c = ComputerControls;
        c.steer = MathX.Clamp(steering, -1f, 1f);
        c.throttle = MathX.Clamp(accel, -1f, 1f);
        c.counterSteer = counterSteer;
    }

    public void StopAudioEffects() { }
    public void BoostStartEnd() => boostStartEnded = true;

    // ---- what the scorer reads ----
    bool IScoredBike.ControllerEnabled => enabled;
    bool IScoredBike.AIControl => AIControl;
    bool IScoredBike.Grounded => isGrounded;
    bool IScoredBike.Crashed => crashed;
    float IScoredBike.Speed => Speed;
    Vector3 IScoredBike.Velocity => rigid?.velocity ?? Vector3.Zero;
    Vector3 IScoredBike.Forward => transform.forward;
    Vector3 IScoredBike.Position => transform.position;
    float IScoredBike.HorizontalLean => horizontalLean;
    float IScoredBike.CounterSteerHold => counterSteerHold;
    bool IScoredBike.Smoking => smoking;
    int IScoredBike.SpeedBonusVal => (int)speedBonusVal;
    float IScoredBike.DriftHold => driftHold;
    float IScoredBike.RearForwardStiffness => RearWheelCollider?.forwardFriction.stiffness ?? 0f;
    float IScoredBike.RearSidewaysStiffness => RearWheelCollider?.sidewaysFriction.stiffness ?? 0f;
}

/// <summary>One physics step of the engine as the engine sound hears it.</summary>
public readonly record struct EngineSample(float Rpm, float MaxRpm, float Throttle, float SpeedKmh, int Gear,
    bool ChangingGear, float Load, bool BurnOut, bool DriftOn, bool Boosting);
