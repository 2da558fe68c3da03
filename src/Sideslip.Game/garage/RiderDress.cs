using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Content;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Garage;

/// <summary>The rider of a riding bike: the jointed rider model in the player's suit and helmet on the seat, its
/// hands kept on the bars and feet on the pegs each frame, and its limbs a ragdoll of capsules for crashes.</summary>
public static class RiderDress
{
    /// <summary>Seats the rider on <paramref name="bike"/>; <paramref name="seat"/> is where the model's hips go, in the
    /// chassis' frame. Call while the assembled model still hangs whole under the bike (its pose is read from it).</summary>
    public static RiderRig Seat(MotorcycleScript bike, AssembledBike a, Vector3 seat, RiderGears gears, IBikePhysicsKit? kit)
    {
        var root = bike.riderRoot!;
        var holder = new GameObject("Seat", root) { layer = root.gameObject.layer };
        holder.transform.localPosition = seat - root.localPosition;
        var rider = RiderModel.Build(holder.transform, gears.gearNo, gears.helmetNo, a.Bike.Style.Moto);
        a.Rider = rider;
        a.Gears = gears;
        a.Loader.LoadRiderWithRiderObject(rider.Root, gears);
        RiderModel.Pose(rider, a.Bike);

        // The moving bones hang straight from the rider's root, so each is placed on its own (by the hand and foot
        // pins, or by its ragdoll body in a crash).
        var rr = rider.Root.transform;
        foreach (var bone in new[] { rider.LowerArmL, rider.LowerArmR, rider.UpperArmL, rider.UpperArmR, rider.LowerLegL, rider.LowerLegR, rider.UpperLegL, rider.UpperLegR, rider.Spine })
            bone.SetParent(rr, worldPositionStays: true);
        var limbs = new BoneLimbs(rider);
        if (kit != null && bike.riderRB != null) Ragdoll(bike, rider, kit);

        var script = root.gameObject.AddComponent(new RiderScript { bikeScript = bike, limbs = limbs }) as RiderScript;
        var handle = a.Bike.SteeringHandlebar.Find("Handle")?.Children.FirstOrDefault(h => h.gameObject.activeSelf);
        if (script != null && bike.chassis != null)
        {
            script.l_HandPos = handle?.Find("L_HandPos");
            script.r_HandPos = handle?.Find("R_HandPos");
            var chassis = bike.chassis;
            Vector3 Peg(string name, float x) => chassis.Find(name) is { } p ? chassis.InverseTransformPoint(p.position) : new Vector3(x, 0.45f, -0.3f);
            script.l_FootPos = Marker(chassis, "FootTargetL", Peg("PegL", -0.2f) + new Vector3(0, 0.1f, 0));
            script.r_FootPos = Marker(chassis, "FootTargetR", Peg("PegR", 0.2f) + new Vector3(0, 0.1f, 0));
            script.l_footPlacementRaycaster = Marker(chassis, "FootRayL", new Vector3(-0.38f, 0.7f, 0.05f));
            script.r_footPlacementRaycaster = Marker(chassis, "FootRayR", new Vector3(0.38f, 0.7f, 0.05f));
        }
        return rider;
    }

    static Transform Marker(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        return go.transform;
    }

    /// <summary>Capsules jointed at the bones' own origins: torso to the pelvis (the rider's root body), upper arms to
    /// the torso, forearms to the upper arms, thighs to the pelvis and shins to the thighs.</summary>
    static void Ragdoll(MotorcycleScript bike, RiderRig r, IBikePhysicsKit kit)
    {
        var pelvis = bike.riderRB!;
        IBikeBody Add(Transform bone, IBikeBody parent, float mass, float radius, float length, float dir)
        {
            var b = kit.AddRagdollLimb(bone.gameObject, parent, mass, radius, length, Vector3.Zero);
            // Bones run from their joint along -y (limbs) or +y (the torso): the capsule sits along the bone.
            if (bone.gameObject.GetComponent<Sideslip.Engine.Physics.CapsuleCollider>() is { } c) c.center = new Vector3(0, dir * length / 2, 0);
            bike.riderBodies.Add(b);
            return b;
        }
        var torso = Add(r.Spine, pelvis, 25f, 0.15f, 0.5f, 1f);
        foreach (var (upper, lower) in new[] { (r.UpperArmL, r.LowerArmL), (r.UpperArmR, r.LowerArmR) })
            Add(lower, Add(upper, torso, 3f, 0.055f, BoneLimbs.UpperArm, -1f), 2f, 0.05f, BoneLimbs.ForeArm, -1f);
        foreach (var (upper, lower) in new[] { (r.UpperLegL, r.LowerLegL), (r.UpperLegR, r.LowerLegR) })
            Add(lower, Add(upper, pelvis, 8f, 0.08f, BoneLimbs.Thigh, -1f), 5f, 0.065f, BoneLimbs.Shin, -1f);
    }
}

/// <summary>Two-bone reach for the rider model's arms and legs: the upper bone stays at its joint and turns toward
/// the elbow or knee, the lower bone moves to that joint and turns toward the target. Bones point down their -y.</summary>
public sealed class BoneLimbs(RiderRig rider) : IRiderLimbs
{
    /// <summary>Bone lengths of the rider model, metres.</summary>
    public const float UpperArm = 0.28f, ForeArm = 0.27f, Thigh = 0.42f, Shin = 0.42f;

    public void PinHand(int side, Vector3 target)
    {
        var (upper, lower) = side == 0 ? (rider.UpperArmL, rider.LowerArmL) : (rider.UpperArmR, rider.LowerArmR);
        var hint = rider.Root.transform.TransformDirection(new Vector3(side == 0 ? -0.7f : 0.7f, -0.5f, -0.2f));
        Reach(upper, lower, target, hint, UpperArm, ForeArm);
    }

    public void PinFoot(int side, Vector3 target)
    {
        var (upper, lower, foot) = side == 0 ? (rider.UpperLegL, rider.LowerLegL, rider.FootL) : (rider.UpperLegR, rider.LowerLegR, rider.FootR);
        var t = rider.Root.transform;
        var hint = t.TransformDirection(new Vector3(side == 0 ? -0.25f : 0.25f, 0.4f, 1f));
        Reach(upper, lower, target, hint, Thigh, Shin);
        foot.rotation = t.rotation * MathX.Euler(-10, 0, 0);
    }

    public void ReleaseFoot(int side) { }

    static void Reach(Transform upper, Transform lower, Vector3 target, Vector3 hint, float a, float b)
    {
        var s = upper.position;
        var joint = TwoBoneIK.Solve(s, target, a, b, hint);
        upper.rotation = MathX.FromToRotation(-Vector3.UnitY, joint - s);
        lower.position = joint;
        lower.rotation = MathX.FromToRotation(-Vector3.UnitY, MathX.SafeNormalize(target - joint));
    }
}
