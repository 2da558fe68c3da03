using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Riding;

/// <summary>Where the rider's limbs go each frame: hands to the grips, feet to the pegs or planted on the ground.
/// The drawn body follows through <see cref="IRiderLimbs"/> (two-bone inverse kinematics).</summary>
public interface IRiderLimbs
{
    /// <summary>Pins a hand (0 left, 1 right) to a world point.</summary>
    void PinHand(int side, Vector3 target);
    /// <summary>Pins a foot (0 left, 1 right) to a world point.</summary>
    void PinFoot(int side, Vector3 target);
    /// <summary>Lets a limb follow the animation again (reversing: the feet are not pinned).</summary>
    void ReleaseFoot(int side);
}

/// <summary>The seated rider: the body slides with the lean, the hands hold the bars and a foot goes down to the ground
/// when the bike is slow, held or in a slow burnout. During a crash the bike frees the rider and this waits.</summary>
public sealed class RiderScript : Behaviour
{
    public MotorcycleScript? bikeScript;
    public Transform? l_HandPos, r_HandPos;
    public bool unlockLhand, unlockRHand;
    /// <summary>Ground for foot placement.</summary>
    public int groundLayer = ~(1 << GameLayers.Rider | 1 << GameLayers.BikeBody);
    public bool unlockLLeg, unlockRLeg;
    /// <summary>Foot targets; their local positions at start are the foot pegs.</summary>
    public Transform? l_FootPos, r_FootPos;
    public Transform? l_footPlacementRaycaster, r_footPlacementRaycaster;
    /// <summary>Outward, upward and forward offsets of a planted foot, metres.</summary>
    public float footPlacementXOffset = 0.18f, footPlacementYOffset = 0.05f, footPlacementZOffset = 0.1f;
    public Vector3 l_FootPosSave, r_FootPosSave;
    public IRideAnimator? animator;
    /// <summary>Body slide -1…1.</summary>
    public float slideRatio;
    public Vector3 desiredLFPos, desiredRFPos;
    public IRiderLimbs? limbs;

    public override void Start()
    {
        if (l_FootPos != null) { l_FootPosSave = l_FootPos.localPosition; desiredLFPos = l_FootPos.position; }
        if (r_FootPos != null) { r_FootPosSave = r_FootPos.localPosition; desiredRFPos = r_FootPos.position; }
    }

    static float Toward(float v, float t, float f) => v + (t - v) * f;

    public override void LateUpdate()
    {
        var bike = bikeScript;
        if (bike == null || bike.crashed) return;
        float dt = Time.deltaTime;
        slideRatio = Toward(slideRatio, bike.steerInput * bike.counterSteerVar * MathF.Abs(bike.horizontalLean / 50f), MathX.Clamp01(2f * dt));
        slideRatio = MathX.Clamp(slideRatio, -1f, 1f);
        animator?.SetFloat("slideRatio", slideRatio * bike.Speed / 35f);

        bool footDown = bike.Speed < 1f
                        || (bike.burnOut && (bike.Speed < 10f || MathF.Abs(bike.horizontalLean) > 10f))
                        || (bike.shouldStopBike && MathF.Abs(bike.horizontalLean) < 50f && bike.isGrounded);
        if (footDown)
        {
            bool left = bike.horizontalLean > 3f;
            Return(left ? r_FootPos : l_FootPos, left ? r_FootPosSave : l_FootPosSave);
            PlantFoot(left);
        }
        else if (!bike.reversing)
        {
            Return(l_FootPos, l_FootPosSave);
            Return(r_FootPos, r_FootPosSave);
        }
        Pin(bike);
    }

    static void Return(Transform? foot, Vector3 rest)
    {
        if (foot != null) foot.localPosition += (rest - foot.localPosition) * 0.3f;
    }

    void PlantFoot(bool left)
    {
        var bike = bikeScript!;
        var foot = left ? l_FootPos : r_FootPos;
        var from = left ? l_footPlacementRaycaster : r_footPlacementRaycaster;
        if (foot == null || from == null || bike.world == null) return;
        if (!bike.world.Raycast(from.position, -Vector3.UnitY, 5f, groundLayer, out var hit, out var normal)) return;
        var bt = bike.transform;
        var desired = hit + Vector3.UnitY * footPlacementYOffset + bt.right * (left ? -footPlacementXOffset : footPlacementXOffset)
                      + bt.forward * footPlacementZOffset - bt.right * (bike.horizontalLean / 80f);
        if (left) desiredLFPos = desired; else desiredRFPos = desired;
        // A foot rises to a higher spot at once but never sinks faster than a fifth of the way per frame.
        foot.position = desired.Y > foot.position.Y ? desired : foot.position + (desired - foot.position) * 0.2f;
        foot.rotation = MathX.Euler(normal.X, transform.eulerAngles.Y, normal.Z);
    }

    void Pin(MotorcycleScript bike)
    {
        if (limbs == null) return;
        if (!unlockLhand && l_HandPos != null) limbs.PinHand(0, l_HandPos.position);
        if (!unlockRHand && r_HandPos != null) limbs.PinHand(1, r_HandPos.position);
        if (bike.reversing) { limbs.ReleaseFoot(0); limbs.ReleaseFoot(1); return; }
        if (!unlockLLeg && l_FootPos != null) limbs.PinFoot(0, l_FootPos.position);
        if (!unlockRLeg && r_FootPos != null) limbs.PinFoot(1, r_FootPos.position);
    }
}

/// <summary>Two-bone inverse kinematics: where the middle joint goes so that two bones of given lengths reach from a
/// root toward a target, bending toward a hint direction. An unreachable target is reached for in a straight line.</summary>
public static class TwoBoneIK
{
    public static Vector3 Solve(Vector3 root, Vector3 target, float upper, float lower, Vector3 bendHint)
    {
        var d = target - root;
        float dist = d.Length();
        if (dist < 1e-5f) return root + MathX.SafeNormalize(bendHint) * upper;
        var dir = d / dist;
        dist = Math.Clamp(dist, MathF.Abs(upper - lower) + 1e-4f, upper + lower - 1e-4f);
        float cosA = (upper * upper + dist * dist - lower * lower) / (2 * upper * dist);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var perp = bendHint - Vector3.Dot(bendHint, dir) * dir;
        perp = perp.LengthSquared() < 1e-8f ? Vector3.Cross(dir, Vector3.UnitX) : Vector3.Normalize(perp);
        return root + dir * (upper * cosA) + perp * (upper * sinA);
    }
}
