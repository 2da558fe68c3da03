/*
 * Turns lean, steering and throttle into tyre grip, brake torque and smoke, using fields that
 * carry over from one physics step to the next. BurnoutStep is called during the control reading,
 * ahead of DriftFriction, which writes the wheels' friction unless a burnout has claimed it.
 * Braking follows and may overwrite the sideways friction of both wheels, and the grip it leaves
 * behind is what DriftFriction eases the rear wheel toward on the next step. AirControl comes last
 * and acts only with both wheels off the ground.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Garage;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Riding;

public sealed partial class MotorcycleScript
{
    /// <summary>Opacity of the tyre smoke when it shows fully; the smoke fades toward 0 otherwise.</summary>
    public float tyrePSAlphaSave = 0.6f;
    /// <summary>The tyre smoke's current tint (its alpha fades in and out); what the smoke material shows.</summary>
    public Rgba tyreSmokeTint = new(1, 1, 1, 0);

    /// <summary>
    /// Closes the fraction f of the remaining gap, so 0.6 toward 0 with f 0.1 gives 0.54. It knows
    /// nothing of time: a constant f is a rate per call, and an f above 1 overshoots, which is why
    /// computed rates are clamped first.
    /// </summary>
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

        // Two hold times run here: steerInputHold drops to 0 on release, while the degenerating
        // one drains as fast as it filled. After 0.3 s of steering and 0.1 s of release they read
        // 0 and 0.2.
        if (steerInput != 0)
        {
            steerInputHold += dt;
            if (degeneratingSteerInputHold < drift.steerHoldCap) degeneratingSteerInputHold += dt;
            highSpeedSteerAngle = MathF.Min(highSpeedSteerAngle + dt * steerRateMod, defHighSpeedSteerAngle);
        }
        else
        {
            steerInputHold = 0f;
            if (degeneratingSteerInputHold > 0f) degeneratingSteerInputHold -= dt;
            if (degeneratingSteerInputHold <= 0f) degeneratingSteerInputHold = 0f;
            highSpeedSteerAngle = drift.highSpeedSteerAngleReset;
        }

        // The direction is the opposite sign of the lean. At exactly 0 lean the last direction
        // stays.
        if (horizontalLean > 0) driftDirection = -1f;
        else if (horizontalLean < 0) driftDirection = 1f;

        float a = MathF.Abs(horizontalLean);
        // At exactly the start angle, or beyond it with the rear wheel in the air, neither branch
        // runs and the previous smoke and grip values stand.
        if (a < driftStartAngle)
        {
            particleRate = 0f;
            if (tyrePS != null) tyrePS.rateOverTime = 0f;
            tyreSmokeTint.a = Toward(tyreSmokeTint.a, 0f, drift.smokeFadeOut);
            smoking = false;
        }
        else if (a > driftStartAngle && rearGrounded)
        {
            s_stiffness = Toward(s_stiffness, driftStiffness, drift.driftEntryRate);
            particleRate = drift.driftParticleRate;
            bool showSmoke = a > driftStartAngle + drift.smokeExtraAngle && (counterSteerHold > 0 || Speed > visualCounterSteerThreshold);
            if (tyrePS != null) tyrePS.rateOverTime = showSmoke ? drift.smokeRate : 0f;
            tyreSmokeTint.a = showSmoke ? Toward(tyreSmokeTint.a, tyrePSAlphaSave, drift.smokeFadeIn) : Toward(tyreSmokeTint.a, 0f, drift.smokeFadeOut);
            smoking = true;
        }

        if (SMScript != null)
        {
            // prevDriftDirection still holds the last step's direction here because it is written
            // at the end of this method, so a change of side restarts the count.
            if (prevDriftDirection == driftDirection && SMScript.isDrifting) driftHold += dt;
            else driftHold = 0f;
        }

        // Runs after the lean branches so that an upright burnout still smokes.
        if (burnOut)
        {
            if (tyrePS != null) tyrePS.rateOverTime = drift.burnoutSmokeRate;
            tyreSmokeTint.a = Toward(tyreSmokeTint.a, tyrePSAlphaSave, drift.smokeFadeIn);
            smoking = true;
        }

        if (driftPS != null)
        {
            driftPS.rateOverDistance = rearGrounded ? Toward(driftPS.rateOverDistance, particleRate * MathF.Min(Speed / drift.dustFullSpeed, 1f), drift.dustFollowRate) : 0f;
            driftPS.rateOverTime = motorInput != 0 && (brakingNow || burnOut) && rearGrounded ? drift.brakeDustRate : 0f;
        }
        if (tyrePS != null) tyrePS.tint = tyreSmokeTint;
        DuelStateCopy?.Invoke();

        // Forward stiffness restarts from the tuning value each step, so the pulls below shift it
        // by one step's worth only. s_stiffness is carried over and builds up.
        f_stiffness = drift.frontForwardStiffness;
        s_stiffness = MathX.Clamp(s_stiffness, drift.rearSidewaysMin, drift.rearSidewaysMax);

        ForwardInputAndHold(dt);
        if (controls.sidewaysFollowsSteer) sidewaysInput = Sign0(steerInput);

        if (steerInput == 0 && !donut) s_stiffness = Toward(s_stiffness, regainStiffness, MathX.Clamp01(driftRegainMod));

        // A lean of 20 gives driftDirection -1, so a sideways input of 1 is counter-steering; an
        // input of 0 is not.
        bool counterSteering = sidewaysInput != 0 && sidewaysInput != driftDirection;
        bool assisted = PlayerPrefAutoCounterSteering;
        float csFrac = assisted ? drift.assistedBarsFollowRate : drift.barsFollowRate;
        if (!counterSteering)
        {
            counterSteerHold = 0f;
            if (autoCounterSteer && Speed > visualCounterSteerThreshold) counterSteerVar = Toward(counterSteerVar, -visualCounterSteerMultiplier, csFrac);
            else counterSteerVar = Toward(counterSteerVar, assisted ? drift.assistedBarsRest : 1f, csFrac);
            sf_stiffness = Toward(sf_stiffness, frontSidewaysTractionOnSteerSave, drift.frontSidewaysReturnRate);
        }
        else
        {
            // Front grip starts at its highest and falls in a straight line with the time steering
            // is held, down to sf_Min.
            sf_stiffness = MathX.Clamp(drift.counterSteerFrontStart - drift.counterSteerFrontFall * steerInputHold / sf_DecreaseFactor, sf_Min, drift.counterSteerFrontStart);
            if (assisted && !autoSteering) s_stiffness = Toward(s_stiffness, regainStiffness / drift.assistedRegainDivisor, MathX.Clamp01(driftRegainMod));
            float f = assisted ? drift.assistedCounterSteerBarsRate : drift.counterSteerBarsRate;
            if (autoCounterSteer && MathF.Abs(horizontalLean) > drift.barsLeanThreshold) counterSteerVar = Toward(counterSteerVar, manualCounterSteerMultiplier, f);
            else counterSteerVar = Toward(counterSteerVar, assisted ? drift.assistedBarsRest : 1f, f);
            // Unlike the Toward calls, this gain is scaled by dt, so it is a rate per second.
            if (s_stiffness < drift.rearSidewaysMax) s_stiffness += counterSteerGripIncreaseRate / drift.counterSteerGripScale * dt;
            counterSteerHold += dt;
        }

        // Set after its use above, so the front's return target comes from the previous step.
        frontSidewaysTractionOnSteerSave = frontSidewaysTractionOnSteer * steerFrontFrictionCurve.Evaluate(degeneratingSteerInputHold);

        float k = SeperateCounterSteer ? counterSteerInput : forwardInput;
        if (k == 0)
        {
            // Reachable only with separate counter-steer; otherwise k is forwardInput itself and
            // already 0 here.
            if (counterSteering && forwardInput != 0)
            {
                s_stiffness = Toward(s_stiffness, drift.counterSteerCatchStiffness, drift.counterSteerCatchRate);
                f_stiffness = Toward(f_stiffness, drift.counterSteerCatchStiffness, drift.counterSteerCatchRate);
            }
            else if (forwardInput == 0)
            {
                s_stiffness = Toward(s_stiffness, drift.releaseRearStiffness, drift.releaseRearRate);
                f_stiffness = Toward(f_stiffness, drift.releaseFrontStiffness, drift.releaseFrontRate);
                sf_stiffness = Toward(sf_stiffness, throttleReleaseSF, MathX.Clamp01(throttleReleaseSFStiffnessRate));
            }
        }

        sf_stiffness = MathF.Max(sf_stiffness, drift.frontSidewaysFloor);

        bool gripKey = GripKeyHeld();
        // During a burnout BurnoutStep has already set the rear's low stiffness, and writing here
        // would undo it.
        if (!burnOut)
        {
            rearWheelCurve = rear.sidewaysFriction;
            // The grip key changes only what the wheel receives; s_stiffness goes on evolving and
            // takes over again on release.
            rear.sidewaysFriction = rearWheelCurve.WithStiffness(gripKey ? drift.gripKeyStiffness : s_stiffness);
            burnOutRecoveryTime += dt;
            var rf = rear.forwardFriction;
            // BurnoutStep keeps burnOutRecoveryTime at 0, so the curve is read from its start once
            // the burnout ends.
            rear.forwardFriction = rf.WithStiffness(Toward(rf.stiffness, grip, MathX.Clamp01(burnOutRegainCurve.Evaluate(burnOutRecoveryTime))));
            frontWheelCurve = front.forwardFriction;
            front.forwardFriction = frontWheelCurve.WithStiffness(f_stiffness);
        }
        if (type2)
        {
            frontWheelSidewaysCurve = front.sidewaysFriction;
            front.sidewaysFriction = frontWheelSidewaysCurve.WithStiffness(gripKey ? drift.gripKeyStiffness : sf_stiffness);
        }

        // Frozen while the bike is held, because AfterInputs then steers with this value.
        if (!shouldStopBike) prevDriftDirection = driftDirection;
    }

    /// <summary>Raised in the drift step of a duel's local bike so the sync can copy the particle rates and reversing.</summary>
    public event Action? DuelStateCopy;

    void ForwardInputAndHold(float dt)
    {
        forwardInput = controls.forward;
        // One step without forward input restarts the count; ReadControls wants over 3 s of it for
        // a donut.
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
        // Negative throttle brakes only until AfterInputs sees the forward motion gone and sets
        // reversing; then it drives. An input of -0.5 gives the rear half of Brake and the front a
        // tenth.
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
            // Replaces the rear stiffness DriftFriction wrote this step, grip key included.
            s_stiffness = Toward(s_stiffness, brakeForwardSidewaysGrip * 2f, 0.2f);
            rear.sidewaysFriction = rear.sidewaysFriction.WithStiffness(s_stiffness);
        }
        else if (motorInput > 0 || reversing)
        {
            brakingNow = false;
            // A burnout forces motorInput to 1 and lands here; its locked front brake must
            // survive.
            if (!burnOut) front.brakeTorque = 0f;
            rear.brakeTorque = 0f;
            grip = InitialGrip;
        }
        else
        {
            brakingNow = false;
            // Coasting drags on the front wheel only, and grip eases back instead of snapping as
            // it does under throttle.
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
        // Creeps 2% of the gap per step; ReadControls puts it back to 1 when the burnout ends.
        if (Speed < 4f) burnOutMod = Toward(burnOutMod, burnOutLeanMultiplier, 0.02f);
        motorInput = 1f;
        burnOutRecoveryTime = 0f;
        front.brakeTorque = Brake;
        rear.sidewaysFriction = rear.sidewaysFriction.WithStiffness(0.1f);
        var rf = rear.forwardFriction;
        // From 1.0 the stiffness goes to 0.91, then 0.819, so the rear breaks loose gradually.
        rear.forwardFriction = rf.WithStiffness(Toward(rf.stiffness, 0.1f, 0.1f));
        if (Speed < 10f)
        {
            if (steerInput != 0) torqueVal = Toward(torqueVal, steerInput * steerBurnOutTorque * burnOutTorqueCurve.Evaluate(MathF.Abs(horizontalLean) / 30f), 0.05f);
            else
            {
                int r = GameRandom.Range(-2000, 2000);
                // Without steering the bike twitches at random: a draw of 1200 aims for 0, while
                // 1800 aims for 1800 and adds 90 from rest.
                torqueVal = Toward(torqueVal, MathF.Abs(r) > 1500 ? r : 0f, 0.05f);
            }
            rigid!.AddTorque(new Vector3(0, torqueVal, 0));
        }
    }

    /// <summary>Physics step 8: in the air the throttle lifts the nose and the brake drops it.</summary>
    void AirControl()
    {
        // One wheel touching is enough to switch air control off.
        if (FrontWheelCollider!.isGrounded || RearWheelCollider!.isGrounded) return;
        var right = (chassis ?? transform).right;
        rigid!.AddTorque(right * motorInput * -airControlRate * Time.deltaTime);
    }

    /// <summary>Current game mode is the online duel.</summary>
    static bool InDuel => GameManager.gameMode == GameModes.Duel;
}
