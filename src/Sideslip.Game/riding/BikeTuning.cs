/*
 * Carries the authored numbers for the bike and the on-screen controls from their data files into
 * the running game. BikeTuning.Load reads its file on the first call and returns the same cached
 * object afterwards; ApplyTo then fills one controller from that object. Plain numbers are matched
 * to the controller by field name through reflection, while curves are converted and the remaining
 * values are assigned by hand. Because the loaded object is shared, treat it as read-only after
 * loading. ControlsTuning loads and caches in the same way, but has no apply step of its own.
 */
using System.Numerics;
using Sideslip.Game.Race;
using Sideslip.Game.Settings;

namespace Sideslip.Game.Riding;

/// <summary>One tyre friction shape as the data file writes it.</summary>
public sealed class FrictionShape
{
    public float extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, stiffness;
    /// <summary>
    /// Passes the five numbers by position. They are all floats, so swapping two of them would
    /// still compile and quietly change the tyre's grip.
    /// </summary>
    public TyreFriction ToFriction() => new(extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, stiffness);
}

/// <summary>The bike's authored set-up from data/riding/bike.json: body and wheels for the bike template, and the
/// curves and tables the controller takes from the bike's scene.</summary>
public sealed class BikeTuning
{
    public sealed class BodyPart
    {
        public float mass;
        /// <summary>
        /// Vectors are held as plain number arrays in x, y, z order, and V turns them into a
        /// Vector3. They start empty, which V reads as zero.
        /// </summary>
        public float[] centerOfMass = [], colliderSize = [], colliderCentre = [];
        public float resetClearance;
    }

    public sealed class WheelPart
    {
        public float[] frontPosition = [], rearPosition = [];
        public float radius, suspensionDistance, mass, spring, damper, maxForwardSlip;
    }

    public sealed class FrictionPart
    {
        /// <summary>
        /// Each shape starts as an object holding five zeros, so ToFriction can be called on it
        /// before any data is filled in.
        /// </summary>
        public FrictionShape frontForward = new(), frontSideways = new(), rearForward = new(), rearSideways = new();
    }

    /// <summary>The controller's numbers (bike.json "controller"), copied to its fields of the same names.</summary>
    public sealed class ControllerPart
    {
        /// <summary>
        /// Every public field added here needs a public field of exactly the same name on
        /// MotorcycleScript, with a type that can take the value. An int may go into a float field,
        /// but a float into an int field makes SetValue throw.
        /// </summary>
        public float maxSpeed;
        public float EngineTorque;
        public float grip;
        public float gripBrakValue;
        public float MaxEngineRPM;
        public float MinEngineRPM;
        public float crashingSpeed;
        /// <summary>
        /// BoostStep applies this as an impulse on each boosting step without scaling by the step
        /// time, so changing the physics rate changes the total push.
        /// </summary>
        public float boostPower;
        public float chassisVerticalLean;
        public float chassisHorizontalLean;
        public float driftStartAngle;
        public float steerHandleMod;
        public float SteerAngle;
        public float steerRateMod;
        public float highSpeedSteerAngle;
        public float highSpeedSteerAngleAtSpeed;
        public float Brake;
        public float decelerationFactor;
        public float frontSidewaysTractionOnSteer;
        public float visualCounterSteerThreshold;
        public float visualCounterSteerMultiplier;
        public float manualCounterSteerMultiplier;
        public float counterSteerGripIncreaseRate;
        public float brakeForwardSidewaysGrip;
        public float throttleReleaseSF;
        public float throttleReleaseSFStiffnessRate;
        public float frontWheelReductionFactor;
        public float sf_DecreaseFactor;
        public float regainStiffness;
        public float driftStiffness;
        public float driftRegainMod;
        public float airControlRate;
        public float gearShiftRate;
        public float gearShiftDelay;
        public int totalGears;
        public float leanFactor;
        public float burnOutLeanMultiplier;
        public float BoostUpwardsTorque;
        public int BoostTorqueFrameCount;
        public float steerBurnOutTorque;
        public float speedBonusIntervalIncrement;
        public float driftHoldRate;
    }

    /// <summary>The drift step's numbers (bike.json "drift"; each key's unit and effect is written beside it there).</summary>
    public sealed class DriftPart
    {
        public float steerHoldCap;
        public float highSpeedSteerAngleReset;
        public float driftEntryRate;
        public float driftParticleRate;
        public float smokeRate;
        public float smokeExtraAngle;
        public float smokeFadeIn;
        public float smokeFadeOut;
        public float burnoutSmokeRate;
        public float dustFullSpeed;
        public float dustFollowRate;
        public float brakeDustRate;
        public float frontForwardStiffness;
        public float rearSidewaysMin;
        public float rearSidewaysMax;
        public float barsFollowRate;
        public float assistedBarsFollowRate;
        public float assistedBarsRest;
        public float frontSidewaysReturnRate;
        public float counterSteerFrontStart;
        public float counterSteerFrontFall;
        public float assistedRegainDivisor;
        public float counterSteerBarsRate;
        public float assistedCounterSteerBarsRate;
        public float barsLeanThreshold;
        public float counterSteerGripScale;
        public float counterSteerCatchStiffness;
        public float counterSteerCatchRate;
        public float releaseRearStiffness;
        public float releaseRearRate;
        public float releaseFrontStiffness;
        public float releaseFrontRate;
        public float frontSidewaysFloor;
        public float gripKeyStiffness;
    }

    /// <summary>The chassis model's lean and pitch (bike.json "lean").</summary>
    public sealed class LeanPart
    {
        public float pitchFollowRate;
        public float pitchLimit;
        public float fullLeanSpeed;
        public float turnLimit;
        public float leanShare;
        public float maxLean;
        public float burnoutMaxLean;
        public float maxLeanRate;
        public float leanRateScale;
    }

    public BodyPart body = new();
    public WheelPart wheels = new();
    public FrictionPart friction = new();
    public ControllerPart controller = new();
    public DriftPart drift = new();
    public LeanPart lean = new();
    /// <summary>
    /// The outer index picks a curve, the middle one a key in that curve, and the innermost array
    /// holds the key's numbers. Two outer entries therefore become two KeyCurve objects on the
    /// controller.
    /// </summary>
    public float[][][] engineCurve = Array.Empty<float[][]>();
    public float[] gearSpeed = [];
    /// <summary>
    /// Both boost rates are amounts per physics step, not per second. With a decrease rate of 0.5,
    /// a tank of 100 lasts 200 boosting steps.
    /// </summary>
    public float boostDecreaseRate, boostIncreaseRate, sf_Min;
    public float[][] steerFrontFrictionCurve = [], burnOutRegainCurve = [], burnOutTorqueCurve = [], boostTorqueCurve = [];
    public float leanRate, leanReturnRate;
    public bool SeperateCounterSteer;

    /// <summary>
    /// Stays null if loading throws, so the next Load call tries the file again.
    /// </summary>
    static BikeTuning? cached;
    /// <summary>The data file's values (read once).</summary>
    public static BikeTuning Load() => cached ??= DataFile.Load<BikeTuning>("riding/bike.json");

    /// <summary>
    /// Takes the first three numbers and ignores extra ones. A shorter array gives the zero vector
    /// as a whole: {1, 2} becomes (0, 0, 0), not (1, 2, 0). A null array throws.
    /// </summary>
    public static Vector3 V(float[] a) => a.Length >= 3 ? new Vector3(a[0], a[1], a[2]) : Vector3.Zero;

    /// <summary>
    /// Pairs the fields once, so ApplyTo does no name lookups. A name missing on the controller
    /// throws while this class's static fields are being set up, so the error can surface from
    /// Load, wrapped in a TypeInitializationException, before ApplyTo is ever called.
    /// </summary>
    static readonly (System.Reflection.FieldInfo From, System.Reflection.FieldInfo To)[] ControllerFields =
        typeof(ControllerPart).GetFields().Select(f => (f, typeof(MotorcycleScript).GetField(f.Name)
            ?? throw new InvalidOperationException($"the controller has no field {f.Name}"))).ToArray();

    /// <summary>Gives a controller the authored values: its numbers, curves, tables, boost rates and the counter-steer control.</summary>
    public void ApplyTo(MotorcycleScript m)
    {
        // These are all floats and ints, so the controller gets its own copies and may change them
        // without touching the loaded data.
        foreach (var (from, to) in ControllerFields) to.SetValue(m, from.GetValue(controller));
        m.engineCurve = engineCurve.Select(KeyCurve.FromPairs).ToArray();
        // Cloned because an array is a reference: without it, a controller editing its gear speeds
        // would edit the cached set too.
        m.gearSpeed = (float[])gearSpeed.Clone();
        // Fields declared directly on BikeTuning are outside the reflection copy, so a new one has
        // no effect on the controller until it gets its own line here.
        m.boostDecreaseRate = boostDecreaseRate;
        m.boostIncreaseRate = boostIncreaseRate;
        m.sf_Min = sf_Min;
        m.steerFrontFrictionCurve = KeyCurve.FromPairs(steerFrontFrictionCurve);
        m.burnOutRegainCurve = KeyCurve.FromPairs(burnOutRegainCurve);
        m.burnOutTorqueCurve = KeyCurve.FromPairs(burnOutTorqueCurve);
        m.boostTorqueCurve = KeyCurve.FromPairs(boostTorqueCurve);
        m.leanRate = leanRate;
        m.leanReturnRate = leanReturnRate;
        m.SeperateCounterSteer = SeperateCounterSteer;
        // Drift and lean are handed over by reference, unlike the numbers above. Writing through
        // m.drift changes the loaded object and so reaches each controller set up from it.
        m.drift = drift;
        m.lean = lean;
    }
}

/// <summary>The on-screen controls' authored values from data/riding/controls.json.</summary>
public sealed class ControlsTuning
{
    public float driftToBrakeTime;
    public float gasButtonTime, driftButtonTime, steerButtonTime, counterSteerButtonTime;
    public float boostTargetTime;
    public float throttleTutorialHold;
    public float sliderWidth;

    static ControlsTuning? cached;
    /// <summary>
    /// Callers share one object, and later edits to the file are not seen until the program
    /// restarts.
    /// </summary>
    public static ControlsTuning Load() => cached ??= DataFile.Load<ControlsTuning>("riding/controls.json");
}
