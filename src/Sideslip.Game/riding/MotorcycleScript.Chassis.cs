using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Riding;

public sealed partial class MotorcycleScript
{
    /// <summary>Slip angle in degrees between the bike's heading and its velocity, positive when
    /// forward × velocity points along the bike's up axis; 0 when either is zero.</summary>
    public static float SlipAngle(Vector3 forward, Vector3 velocity, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f || velocity.LengthSquared() < 1e-12f) return 0f;
        float angle = MathX.Angle(forward, velocity);
        return Vector3.Dot(Vector3.Cross(forward, velocity), up) >= 0 ? angle : -angle;
    }

    /// <summary>The lean the chassis model heads for: into the turn, growing with speed up to 30 km/h,
    /// against the slip angle, the other way when reversing.</summary>
    public static float LeanTarget(BikeTuning.LeanPart lean, float burnOutMod, float chassisHorizontalLean, float speedKmh, bool reversing,
        float yawRate, float slipAngle, float leanFactor)
    {
        float d = reversing ? 1f : -1f;
        float turn = MathX.Clamp(yawRate - MathX.Clamp(slipAngle / leanFactor, -1f, 1f), -lean.turnLimit, lean.turnLimit);
        return burnOutMod * chassisHorizontalLean * MathX.Clamp01(speedKmh / lean.fullLeanSpeed) * d * turn * lean.leanShare;
    }

    /// <summary>Every frame: the chassis model's pitch and lean, the leaned front wheel's radius and the centre of mass.</summary>
    void ChassisLean()
    {
        var body = rigid!;
        float dt = Time.deltaTime;
        if (FrontWheelCollider != null)
            FrontWheelCollider.radius = frontWheelColliderRadiusSave - MathF.Abs(horizontalLean) / frontWheelReductionFactor;

        var w = transform.InverseTransformDirection(body.angularVelocity);
        verticalLean = Toward(verticalLean, w.X * chassisVerticalLean, MathX.Clamp01(dt * lean.pitchFollowRate));
        verticalLean = MathX.Clamp(verticalLean, -lean.pitchLimit, lean.pitchLimit);

        float theta = SlipAngle(transform.forward, body.velocity, transform.up);
        float target = LeanTarget(lean, burnOutMod, chassisHorizontalLean, Speed, reversing, w.Y, theta, leanFactor);
        maxLean = Toward(maxLean, burnOut ? lean.burnoutMaxLean : lean.maxLean, lean.maxLeanRate);
        float r = MathF.Abs(target) < MathF.Abs(prevHorizontalLean) ? leanReturnRate : leanRate;
        horizontalLean = Toward(horizontalLean, target, MathX.Clamp01(dt * r * lean.leanRateScale));
        horizontalLean = MathX.Clamp(horizontalLean, -maxLean, maxLean);
        prevHorizontalLean = horizontalLean;

        if (!crashed && chassis != null)
        {
            float y = chassis.localRotation.Y + body.angularVelocity.Z;
            chassis.localRotation = MathX.Euler(verticalLean, y, horizontalLean);
        }
        ApplyCentreOfMass();
    }

    /// <summary>Every frame: wheel spin, the rear wheel's steer, the swing arm and the handlebar.</summary>
    void WheelModels()
    {
        float dt = Time.deltaTime;
        var front = FrontWheelCollider;
        var rear = RearWheelCollider;
        if (front == null || rear == null) return;
        PlaceWheelModel(front, FrontWheelTransform, isRear: false);
        PlaceWheelModel(rear, RearWheelTransform, isRear: true);
        RotationValue1 += front.rpm * 6f * dt;
        RotationValue2 += rear.rpm * 6f * dt;
        RotationValue1 %= 360f;
        RotationValue2 %= 360f;
        if (FrontWheelTransform != null) FrontWheelTransform.localEulerAngles = new Vector3(RotationValue1, 0, 0);
        if (RearWheelTransform != null) RearWheelTransform.localRotation = MathX.Euler(RotationValue2, rear.steerAngle, 0);
        if (SwingArmTransform != null && RearWheelTransform != null)
        {
            SwingArmTransform.LookAt(RearWheelTransform.position, (chassis ?? transform).up);
            var e = SwingArmTransform.localEulerAngles;
            SwingArmTransform.localEulerAngles = new Vector3(e.X, 90f, 0f);
        }
        if (SteeringHandlebar != null)
        {
            float limit = isDrifting ? 45f : 60f;
            float yaw = MathX.Clamp(counterSteerVar * front.steerAngle, -limit, limit);
            // Turned in the chassis frame, so the bars lean with the bike.
            var target = MathX.Euler(0, yaw, 0);
            float f = MathF.Min(dt * (AIControl ? 2f : 15f), 1f);
            SteeringHandlebar.localRotation = MathX.Slerp(SteeringHandlebar.localRotation, target, f);
        }
    }

    /// <summary>Puts a wheel model where its suspension holds it: on the ground contact plus the radius, or fully
    /// extended in the air. The rear wheel keeps the swing arm's length from its pivot.</summary>
    void PlaceWheelModel(IBikeWheel wheel, Transform? model, bool isRear)
    {
        if (model == null) return;
        var mount = wheel.transform;
        var up = mount.up;
        float scale = transform.localScale.Y;
        var centre = mount.position;
        bool hit = wheel.GetGroundHit(out var contact);
        var p = hit ? contact.point + up * wheel.radius * scale : centre - up * wheel.suspensionDistance * scale;
        // The model's parent (the chassis) leans about the ground line; placing the wheel in the bike's upright frame
        // lets that lean carry it, so tyre and body stay together.
        var local = transform.InverseTransformPoint(p);
        var parent = model.parent;
        if (parent != null && parent != transform) local -= parent.localPosition;
        if (!isRear)
        {
            model.localPosition = local;
            if (FrontForkLower != null)
            {
                var lp = FrontForkLower.localPosition;
                var wl = model.localPosition;
                FrontForkLower.localPosition = new Vector3(lp.X, wl.Y, wl.Z);
            }
            return;
        }
        if (SwingArmTransform != null)
        {
            // The pivot in the frame of the wheel's mount (a mount on the chassis, or the chassis itself).
            var pivot = SwingArmTransform.localPosition;
            if (parent != null && parent != transform && parent != SwingArmTransform.parent && parent.parent == SwingArmTransform.parent) pivot -= parent.localPosition;
            if (rearWheelToSwingArmDistance <= 0f) rearWheelToSwingArmDistance = Vector3.Distance(pivot, local);
            local = pivot + MathX.SafeNormalize(local - pivot) * rearWheelToSwingArmDistance;
        }
        model.localPosition = local;
        if (hit)
        {
            var lp = model.localPosition;
            model.localPosition = new Vector3(0, lp.Y, lp.Z);
        }
    }
}
