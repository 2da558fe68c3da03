using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Garage;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Riding;

public sealed partial class MotorcycleScript
{
    /// <summary>Stiffness of both sideways frictions while the grip key (I) is held.</summary>
    public const float GripKeyStiffness = 10f;
    /// <summary>Opacity of the tyre smoke when it shows fully; the smoke fades toward 0 otherwise.</summary>
    public float tyrePSAlphaSave = 0.6f;
    /// <summary>The tyre smoke's current tint (its alpha fades in and out); what the smoke material shows.</summary>
    public Rgba tyreSmokeTint = new(1, 1, 1, 0);

    static float Toward(float v, float target, float f) => v + (target - v) * f;

    bool GripKeyHeld() => controls.grip;

    /// <summary>Physics step 6: the three stiffness targets and the rear grip, written to the wheels.</summary>
    void DriftFriction()
    {
        float dt = Time.deltaTime;
        var front = FrontWheelCollider!;
        var rear = RearWheelCollider!;
        bool rearGrounded = rear.isGrounded;

        if (!autoCounterSteer) counterSteerVar = 1f;

        if (steerInput != 0)
        {
            steerInputHold += dt;
            if (degeneratingSteerInputHold < 2f) degeneratingSteerInputHold += dt;
            highSpeedSteerAngle = MathF.Min(highSpeedSteerAngle + dt * steerRateMod, defHighSpeedSteerAngle);
        }
        else
        {
            steerInputHold = 0f;
            if (degeneratingSteerInputHold > 0f) degeneratingSteerInputHold -= dt;
            if (degeneratingSteerInputHold <= 0f) degeneratingSteerInputHold = 0f;
            highSpeedSteerAngle = 10f;
        }

        if (horizontalLean > 0) driftDirection = -1f;
        else if (horizontalLean < 0) driftDirection = 1f;

        float a = MathF.Abs(horizontalLean);
        if (a < driftStartAngle)
        {
            particleRate = 0f;
            if (tyrePS != null) tyrePS.rateOverTime = 0f;
            tyreSmokeTint.a = Toward(tyreSmokeTint.a, 0f, 0.05f);
            smoking = false;
        }
        else if (a > driftStartAngle && rearGrounded)
        {
            s_stiffness = Toward(s_stiffness, driftStiffness, 0.3f);
            particleRate = 5f;
            bool showSmoke = a > driftStartAngle + 5f && (counterSteerHold > 0 || Speed > visualCounterSteerThreshold);
            if (tyrePS != null) tyrePS.rateOverTime = showSmoke ? 5f : 0f;
            tyreSmokeTint.a = showSmoke ? Toward(tyreSmokeTint.a, tyrePSAlphaSave, 0.1f) : Toward(tyreSmokeTint.a, 0f, 0.05f);
            smoking = true;
        }

        if (SMScript != null)
        {
            if (prevDriftDirection == driftDirection && SMScript.isDrifting) driftHold += dt;
            else driftHold = 0f;
        }

        if (burnOut)
        {
            if (tyrePS != null) tyrePS.rateOverTime = 25f;
            tyreSmokeTint.a = Toward(tyreSmokeTint.a, tyrePSAlphaSave, 0.1f);
            smoking = true;
        }

        if (driftPS != null)
        {
            driftPS.rateOverDistance = rearGrounded ? Toward(driftPS.rateOverDistance, particleRate * MathF.Min(Speed / 45f, 1f), 0.3f) : 0f;
            driftPS.rateOverTime = motorInput != 0 && (brakingNow || burnOut) && rearGrounded ? 30f : 0f;
        }
        if (tyrePS != null) tyrePS.tint = tyreSmokeTint;
        DuelStateCopy?.Invoke();

        f_stiffness = 2f;
        s_stiffness = MathX.Clamp(s_stiffness, 0.1f, 1.5f);

        ForwardInputAndHold(dt);
        if (controls.sidewaysFollowsSteer) sidewaysInput = Sign0(steerInput);

        if (steerInput == 0 && !donut) s_stiffness = Toward(s_stiffness, regainStiffness, MathX.Clamp01(driftRegainMod));

        bool counterSteering = sidewaysInput != 0 && sidewaysInput != driftDirection;
        bool assisted = PlayerPrefAutoCounterSteering;
        float csFrac = assisted ? 0.04f : 0.05f;
        if (!counterSteering)
        {
            counterSteerHold = 0f;
            if (autoCounterSteer && Speed > visualCounterSteerThreshold) counterSteerVar = Toward(counterSteerVar, -visualCounterSteerMultiplier, csFrac);
            else counterSteerVar = Toward(counterSteerVar, assisted ? 0.7f : 1f, csFrac);
            sf_stiffness = Toward(sf_stiffness, frontSidewaysTractionOnSteerSave, 0.5f);
        }
        else
        {
            sf_stiffness = MathX.Clamp(2f - 2f * steerInputHold / sf_DecreaseFactor, sf_Min, 2f);
            if (assisted && !autoSteering) s_stiffness = Toward(s_stiffness, regainStiffness / 4.5f, MathX.Clamp01(driftRegainMod));
            float f = assisted ? 0.04f : 0.1f;
            if (autoCounterSteer && MathF.Abs(horizontalLean) > 5f) counterSteerVar = Toward(counterSteerVar, manualCounterSteerMultiplier, f);
            else counterSteerVar = Toward(counterSteerVar, assisted ? 0.7f : 1f, f);
            if (s_stiffness < 1.5f) s_stiffness += counterSteerGripIncreaseRate / 250f * dt;
            counterSteerHold += dt;
        }

        frontSidewaysTractionOnSteerSave = frontSidewaysTractionOnSteer * steerFrontFrictionCurve.Evaluate(degeneratingSteerInputHold);

        float k = SeperateCounterSteer ? counterSteerInput : forwardInput;
        if (k == 0)
        {
            if (counterSteering && forwardInput != 0)
            {
                s_stiffness = Toward(s_stiffness, 5f, 0.2f);
                f_stiffness = Toward(f_stiffness, 5f, 0.2f);
            }
            else if (forwardInput == 0)
            {
                s_stiffness = Toward(s_stiffness, 2f, 0.25f);
                f_stiffness = Toward(f_stiffness, 2f, 0.35f);
                sf_stiffness = Toward(sf_stiffness, throttleReleaseSF, MathX.Clamp01(throttleReleaseSFStiffnessRate));
            }
        }

        sf_stiffness = MathF.Max(sf_stiffness, 0.3f);

        bool gripKey = GripKeyHeld();
        if (!burnOut)
        {
            rearWheelCurve = rear.sidewaysFriction;
            rear.sidewaysFriction = rearWheelCurve.WithStiffness(gripKey ? GripKeyStiffness : s_stiffness);
            burnOutRecoveryTime += dt;
            var rf = rear.forwardFriction;
            rear.forwardFriction = rf.WithStiffness(Toward(rf.stiffness, grip, MathX.Clamp01(burnOutRegainCurve.Evaluate(burnOutRecoveryTime))));
            frontWheelCurve = front.forwardFriction;
            front.forwardFriction = frontWheelCurve.WithStiffness(f_stiffness);
        }
        if (type2)
        {
            frontWheelSidewaysCurve = front.sidewaysFriction;
            front.sidewaysFriction = frontWheelSidewaysCurve.WithStiffness(gripKey ? GripKeyStiffness : sf_stiffness);
        }

        if (!shouldStopBike) prevDriftDirection = driftDirection;
    }

    /// <summary>Raised in the drift step of a duel's local bike so the sync can copy the particle rates and reversing.</summary>
    public event Action? DuelStateCopy;

    void ForwardInputAndHold(float dt)
    {
        forwardInput = controls.forward;
        motorInputHold = forwardInput > 0 ? motorInputHold + dt : 0f;
    }

    /// <summary>Physics step 7: brakes and the rear grip target.</summary>
    void Braking()
    {
        var front = FrontWheelCollider!;
        var rear = RearWheelCollider!;
        if (shouldStopBike)
        {
            rear.brakeTorque = Brake;
            return;
        }
        if (motorInput < 0 && !reversing)
        {
            brakingNow = true;
            float m = MathF.Abs(motorInput);
            front.brakeTorque = m / 5f * Brake;
            rear.brakeTorque = Brake * m;
            grip = Toward(grip, gripBrakValue, 0.3f);
            sf_stiffness = Toward(sf_stiffness, brakeForwardSidewaysGrip * 0.5f, 0.2f);
            // The front's own sideways shape takes the new stiffness (not the forward curve's shape).
            front.sidewaysFriction = front.sidewaysFriction.WithStiffness(sf_stiffness);
            s_stiffness = Toward(s_stiffness, brakeForwardSidewaysGrip * 2f, 0.2f);
            rear.sidewaysFriction = rear.sidewaysFriction.WithStiffness(s_stiffness);
        }
        else if (motorInput > 0 || reversing)
        {
            brakingNow = false;
            if (!burnOut) front.brakeTorque = 0f;
            rear.brakeTorque = 0f;
            grip = InitialGrip;
        }
        else
        {
            brakingNow = false;
            if (!burnOut) front.brakeTorque = Brake / decelerationFactor;
            rear.brakeTorque = 0f;
            grip = Toward(grip, InitialGrip, 0.3f);
        }
    }

    /// <summary>Throttle and brake together: the rear wheel spins on the spot and the bike can be turned about it.</summary>
    void BurnoutStep()
    {
        var front = FrontWheelCollider!;
        var rear = RearWheelCollider!;
        burnOut = true;
        reversing = false;
        if (Speed < 4f) burnOutMod = Toward(burnOutMod, burnOutLeanMultiplier, 0.02f);
        motorInput = 1f;
        burnOutRecoveryTime = 0f;
        front.brakeTorque = Brake;
        rear.sidewaysFriction = rear.sidewaysFriction.WithStiffness(0.1f);
        var rf = rear.forwardFriction;
        rear.forwardFriction = rf.WithStiffness(Toward(rf.stiffness, 0.1f, 0.1f));
        if (Speed < 10f)
        {
            if (steerInput != 0) torqueVal = Toward(torqueVal, steerInput * steerBurnOutTorque * burnOutTorqueCurve.Evaluate(MathF.Abs(horizontalLean) / 30f), 0.05f);
            else
            {
                int r = GameRandom.Range(-2000, 2000);
                torqueVal = Toward(torqueVal, MathF.Abs(r) > 1500 ? r : 0f, 0.05f);
            }
            rigid!.AddTorque(new Vector3(0, torqueVal, 0));
        }
    }

    /// <summary>Physics step 8: in the air the throttle lifts the nose and the brake drops it.</summary>
    void AirControl()
    {
        if (FrontWheelCollider!.isGrounded || RearWheelCollider!.isGrounded) return;
        var right = (chassis ?? transform).right;
        rigid!.AddTorque(right * motorInput * -airControlRate * Time.deltaTime);
    }

    /// <summary>Current game mode is the online duel.</summary>
    static bool InDuel => GameManager.gameMode == GameModes.Duel;
}
