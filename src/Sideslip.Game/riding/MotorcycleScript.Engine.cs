using System.Collections;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Riding;

public sealed partial class MotorcycleScript
{
    /// <summary>Drive torque per unit of EngineTorque, throttle and gear curve.</summary>
    public const float TorquePerEngineUnit = 46f;
    /// <summary>Reverse drive is half the forward factor, and only up to this speed (km/h).</summary>
    public const float ReverseTorqueShare = 0.5f, ReverseSpeedLimit = 10f;

    /// <summary>Steer lock: the authored lock at standstill shrinking linearly to highSpeedSteerAngle at
    /// highSpeedSteerAngleAtSpeed km/h; the front wheel moves steerHandleMod of the way to lock × steering.</summary>
    void SteeringLock()
    {
        SteerAngle = SteerLock(defsteerAngle, highSpeedSteerAngle, highSpeedSteerAngleAtSpeed, Speed);
        var front = FrontWheelCollider!;
        float target = SteerAngle * steerInput;
        front.steerAngle += (target - front.steerAngle) * MathX.Clamp01(steerHandleMod);
    }

    public static float SteerLock(float standstillLock, float highSpeedLock, float atSpeed, float speedKmh) =>
        standstillLock + (highSpeedLock - standstillLock) * MathX.Clamp01(speedKmh / atSpeed);

    /// <summary>Revs from the summed wheel speed divided by the gear, clamped to idle..ceiling.</summary>
    public static float Revs(float minRpm, float maxRpm, float shiftRate, float frontRpm, float rearRpm, int gear) =>
        MathX.Clamp((minRpm + shiftRate * MathF.Abs(frontRpm + rearRpm)) / (gear + 1), minRpm, maxRpm);

    /// <summary>Forward drive torque of the rear wheel for a throttle, gear and speed; 0 above the top speed.</summary>
    public float DriveTorque(float throttle, int gear, float speedKmh)
    {
        if (speedKmh > maxSpeed) return 0f;
        var curve = gear >= 0 && gear < engineCurve.Length ? engineCurve[gear] : null;
        float factor = curve?.Evaluate(speedKmh) ?? 0f;
        return EngineTorque * TorquePerEngineUnit * MathX.Clamp01(throttle) * factor;
    }

    /// <summary>Physics step 3: revs, drive and reverse.</summary>
    void EngineStepWork()
    {
        var front = FrontWheelCollider!;
        var rear = RearWheelCollider!;
        if (burnOut) EngineRPM += (MaxEngineRPM - EngineRPM) * 0.1f;
        else EngineRPM = Revs(MinEngineRPM, MaxEngineRPM, gearShiftRate, front.rpm, rear.rpm, currentGear);

        if (Speed > maxSpeed) rear.motorTorque = 0f;
        else if (!reversing && !changingGear) rear.motorTorque = DriveTorque(motorInput, currentGear, Speed);
        // During a gear change the torque keeps its value from before the change.

        if (!reversing)
        {
            rider?.SetInteger("AnimNo", 0);
            return;
        }
        if (Speed > 0 && isGrounded) rider?.SetInteger("AnimNo", 1);
        rear.motorTorque = Speed < ReverseSpeedLimit ? motorInput * EngineTorque * TorquePerEngineUnit * ReverseTorqueShare : 0f;
    }

    /// <summary>Physics step 4: up-shift near the rev ceiling, down-shift near idle.</summary>
    void Gearbox()
    {
        if (changingGear) return;
        if (currentGear < totalGears - 1 && EngineRPM > MaxEngineRPM - 500f && RearWheelCollider!.rpm >= 0f)
        {
            StartCoroutine(ChangeGear(currentGear + 1));
            return;
        }
        if (currentGear >= 1 && EngineRPM < MinEngineRPM + 500f)
        {
            int target = DownShiftTarget(gearSpeed, Speed);
            // Only ever down: a target at or above the current gear would start a change every half second
            // that freezes the drive torque and lands where it began.
            if (target >= 0 && target < currentGear) StartCoroutine(ChangeGear(target));
        }
    }

    /// <summary>The highest gear whose threshold the speed is above, or -1 when it is below all of them.</summary>
    public static int DownShiftTarget(float[] gearSpeed, float speedKmh)
    {
        for (int i = gearSpeed.Length - 1; i >= 0; i--)
            if (speedKmh > gearSpeed[i]) return i;
        return -1;
    }

    IEnumerator ChangeGear(int target)
    {
        changingGear = true;
        yield return new WaitForSeconds(gearShiftDelay);
        changingGear = false;
        currentGear = target;
        GearChanged?.Invoke(target);
    }
}
