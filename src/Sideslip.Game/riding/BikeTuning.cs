using System.Numerics;
using Sideslip.Game.Race;
using Sideslip.Game.Settings;

namespace Sideslip.Game.Riding;

/// <summary>One tyre friction shape as the data file writes it.</summary>
public sealed class FrictionShape
{
    public float extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 2f;
    public TyreFriction ToFriction() => new(extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, stiffness);
}

/// <summary>The bike's authored set-up from data/riding/bike.json: body and wheels for the bike template, and the
/// curves and tables the controller takes from the bike's scene.</summary>
public sealed class BikeTuning
{
    public sealed class BodyPart
    {
        public float mass = 200f;
        public float[] centerOfMass = { 0f, 0.32f, 0.02f };
        public float[] colliderSize = { 0.34f, 0.55f, 1.7f };
        public float[] colliderCentre = { 0f, 0.62f, 0f };
        public float resetClearance = 0.3f;
    }

    public sealed class WheelPart
    {
        public float[] frontPosition = { 0f, 0.42f, 0.72f };
        public float[] rearPosition = { 0f, 0.42f, -0.72f };
        public float radius = 0.31f, suspensionDistance = 0.14f, mass = 12f, spring = 32000f, damper = 2600f,
            maxForwardSlip = 15f;
    }

    public sealed class FrictionPart
    {
        public FrictionShape frontForward = new(), frontSideways = new(), rearForward = new();
        public FrictionShape rearSideways = new() { extremumSlip = 0.2f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f };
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
    public DriftPart drift = new();
    public LeanPart lean = new();
    public float[][][] engineCurve = Array.Empty<float[][]>();
    public float[] gearSpeed = { 0, 15, 25, 32, 40, 48 };
    public float boostDecreaseRate = 0.5f, boostIncreaseRate = 0.05f, sf_Min = 0.5f;
    public float[][] steerFrontFrictionCurve = { new[] { 0f, 1f } };
    public float[][] burnOutRegainCurve = { new[] { 0f, 0.02f }, new[] { 2f, 0.2f } };
    public float[][] burnOutTorqueCurve = { new[] { 0f, 0.3f }, new[] { 1f, 1f } };
    public float[][] boostTorqueCurve = { new[] { 0f, 0.001f } };
    public float leanRate = 24f, leanReturnRate = 30f;
    public bool SeperateCounterSteer = true;

    static BikeTuning? cached;
    /// <summary>The data file's values (read once).</summary>
    public static BikeTuning Load() => cached ??= DataFile.Load<BikeTuning>("riding/bike.json");

    public static Vector3 V(float[] a) => a.Length >= 3 ? new Vector3(a[0], a[1], a[2]) : Vector3.Zero;

    /// <summary>Gives a controller the scene values: curves, tables, boost rates and the counter-steer control.</summary>
    public void ApplyTo(MotorcycleScript m)
    {
        m.engineCurve = engineCurve.Select(KeyCurve.FromPairs).ToArray();
        m.gearSpeed = (float[])gearSpeed.Clone();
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
        m.drift = drift;
        m.lean = lean;
    }
}

/// <summary>The on-screen controls' authored values from data/riding/controls.json.</summary>
public sealed class ControlsTuning
{
    public float driftToBrakeTime = 0.35f;
    public float gasButtonTime = 0.25f, driftButtonTime = 0.25f, steerButtonTime = 0.3f, counterSteerButtonTime = 0.3f;
    public float boostTargetTime = 0.25f;
    public float throttleTutorialHold = 2f;
    public float sliderWidth = 200f;

    static ControlsTuning? cached;
    public static ControlsTuning Load() => cached ??= DataFile.Load<ControlsTuning>("riding/controls.json");
}
