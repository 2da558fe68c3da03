/*
 * Builds a motorcycle's visible geometry from primitive meshes and hangs it on transforms the
 * caller has already set up. Dress is the way in: it makes the materials, adds parts to the
 * chassis, steering, fork, swing arm and wheels, then has DressRider build the rider and fill a
 * RiderRig with joint positions and limb lengths. Ragdoll runs after that, because it finds limbs
 * by object name and reads their lengths from the rig. The rig then goes to a RiderScript as its
 * limb solver, and sibling batching comes last, once the parts exist.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Riding;
using EngineMesh = Sideslip.Engine.Rendering.MeshBuilder;

namespace Sideslip.Game.Content;

/// <summary>The drawn bike and rider made from simple shapes: a sport bike with fairing, tank, seat, tail, exhaust,
/// forks, swing arm and spoked rims, and a crouched rider in leathers and helmet. Parts hang under the bike's named
/// children, so the chassis leans, the wheels spin and the forks follow the suspension.</summary>
public static class BikeModel
{
    /// <summary>Dresses the bike; with a physics kit (by default the one the bike was built with) the rider's limbs also
    /// become a ragdoll of jointed capsules.</summary>
    public static void Dress(MotorcycleScript bike, Color paint, Color? accent = null, IBikePhysicsKit? kit = null)
    {
        // If neither the argument nor the bike supplies a kit, this stays null and the Ragdoll
        // step is skipped; the rider is still drawn and posed.
        kit ??= bike.physicsKit;
        // These materials are made anew on each call, so two bikes dressed here share none of
        // them. Within one bike, parts reuse the same instance, which is what lets sibling parts
        // be merged into one draw at the end.
        var dark = new Material(new Color(0.08f, 0.08f, 0.09f), SurfaceFinish.Matte);
        var frame = new Material(new Color(0.22f, 0.23f, 0.25f), SurfaceFinish.BareMetal);
        var body = new Material(paint, SurfaceFinish.Gloss);
        var trim = new Material(accent ?? new Color(0.95f, 0.95f, 0.97f), SurfaceFinish.Gloss);
        var chrome = new Material(new Color(0.85f, 0.86f, 0.9f), SurfaceFinish.Chrome);
        var rubber = new Material(new Color(0.05f, 0.05f, 0.05f), SurfaceFinish.Matte);
        // The alpha of 0.55 goes together with the transparent blend mode set here; the other
        // materials keep the default blend.
        var glass = new Material(new Color(0.2f, 0.25f, 0.3f, 0.55f), SurfaceFinish.Gloss) { blend = BlendMode.Transparent };
        var lamp = new Material(new Color(1f, 0.97f, 0.85f), SurfaceFinish.Gloss) { emission = new Color(1f, 0.95f, 0.8f) };

        // The chassis must be set before the call, as it is used here without a check. Steering,
        // fork, swing arm, wheels and rider root may each be null, and their parts are then left
        // out.
        var chassis = bike.chassis!;
        Part(chassis, "Frame", EngineMesh.Box(0.24f, 0.22f, 1.0f), frame, new Vector3(0, 0.66f, 0.05f), Vector3.Zero);
        Part(chassis, "Engine", EngineMesh.Box(0.3f, 0.32f, 0.42f), frame, new Vector3(0, 0.46f, 0.08f), Vector3.Zero);
        Part(chassis, "Tank", EngineMesh.Box(0.36f, 0.22f, 0.5f), body, new Vector3(0, 0.9f, 0.2f), new Vector3(-6, 0, 0));
        // The stripe is 0.01 taller and longer than the tank and sits 0.005 higher. Before the
        // shared tilt its top is at 0.905 + 0.115 = 1.02 against the tank's 1.01, so the two top
        // faces don't coincide.
        Part(chassis, "TankStripe", EngineMesh.Box(0.08f, 0.23f, 0.51f), trim, new Vector3(0, 0.905f, 0.2f), new Vector3(-6, 0, 0));
        Part(chassis, "Seat", EngineMesh.Box(0.28f, 0.08f, 0.46f), dark, new Vector3(0, 0.88f, -0.27f), new Vector3(-4, 0, 0));
        Part(chassis, "Tail", EngineMesh.Box(0.22f, 0.14f, 0.42f), body, new Vector3(0, 0.92f, -0.62f), new Vector3(-12, 0, 0));
        Part(chassis, "Fairing", EngineMesh.Box(0.4f, 0.42f, 0.34f), body, new Vector3(0, 0.86f, 0.62f), new Vector3(-22, 0, 0));
        Part(chassis, "SideFairingL", EngineMesh.Box(0.02f, 0.3f, 0.6f), body, new Vector3(-0.17f, 0.62f, 0.32f), new Vector3(-10, 0, 0));
        Part(chassis, "SideFairingR", EngineMesh.Box(0.02f, 0.3f, 0.6f), body, new Vector3(0.17f, 0.62f, 0.32f), new Vector3(-10, 0, 0));
        Part(chassis, "Screen", EngineMesh.Box(0.3f, 0.2f, 0.02f), glass, new Vector3(0, 1.1f, 0.7f), new Vector3(-35, 0, 0));
        Part(chassis, "HeadLight", EngineMesh.Box(0.18f, 0.07f, 0.04f), lamp, new Vector3(0, 0.86f, 0.8f), new Vector3(-22, 0, 0));
        Part(chassis, "TailLight", EngineMesh.Box(0.12f, 0.04f, 0.03f), new Material(new Color(0.9f, 0.05f, 0.05f)) { emission = new Color(0.8f, 0, 0) },
            new Vector3(0, 0.96f, -0.84f), new Vector3(-12, 0, 0));
        var pipe = Part(chassis, "Exhaust", EngineMesh.Cylinder(0.05f, 0.065f, 0.55f, 16), chrome, new Vector3(0.17f, 0.5f, -0.5f), new Vector3(-80, 0, 0));
        _ = pipe;

        if (bike.SteeringHandlebar != null)
        {
            // Cylinders stand along y, so the 90 degree turn about z lays the bar across the bike.
            // The same turn puts the rims, hubs and discs on the wheel's x axis.
            Part(bike.SteeringHandlebar, "Bar", EngineMesh.Cylinder(0.018f, 0.6f, 10), frame, Vector3.Zero, new Vector3(0, 0, 90));
            // The names GripL and GripR are looked up again below as the rider's hand targets, so
            // renaming them here would leave those targets null.
            Part(bike.SteeringHandlebar, "GripL", EngineMesh.Cylinder(0.025f, 0.1f, 10), rubber, new Vector3(-0.27f, 0, 0), new Vector3(0, 0, 90));
            Part(bike.SteeringHandlebar, "GripR", EngineMesh.Cylinder(0.025f, 0.1f, 10), rubber, new Vector3(0.27f, 0, 0), new Vector3(0, 0, 90));
        }
        if (bike.FrontForkLower != null)
        {
            // Raked forks from the axle up toward the steering head.
            Part(bike.FrontForkLower, "ForkL", EngineMesh.Cylinder(0.028f, 0.62f, 10), chrome, new Vector3(-0.1f, 0.29f, -0.12f), new Vector3(-24, 0, 0));
            Part(bike.FrontForkLower, "ForkR", EngineMesh.Cylinder(0.028f, 0.62f, 10), chrome, new Vector3(0.1f, 0.29f, -0.12f), new Vector3(-24, 0, 0));
            Part(bike.FrontForkLower, "Mudguard", EngineMesh.Box(0.14f, 0.03f, 0.4f), body, new Vector3(0, 0.33f, 0.02f), Vector3.Zero);
        }
        if (bike.SwingArmTransform != null)
        {
            // Modelled along +x: the arm is turned a quarter about the vertical so +x points back to the wheel.
            Part(bike.SwingArmTransform, "ArmL", EngineMesh.Box(0.6f, 0.06f, 0.04f), frame, new Vector3(0.3f, 0, -0.1f), Vector3.Zero);
            // A 0.6 long box centred at x 0.3 runs from the pivot at 0 to 0.6. The two arms are
            // set apart along z because x is the arm's length here.
            Part(bike.SwingArmTransform, "ArmR", EngineMesh.Box(0.6f, 0.06f, 0.04f), frame, new Vector3(0.3f, 0, 0.1f), Vector3.Zero);
        }
        foreach (var w in new[] { bike.FrontWheelTransform, bike.RearWheelTransform })
        {
            if (w == null) continue;
            Part(w, "Tyre", EngineMesh.Torus(0.245f, 0.07f, 36, 12), rubber, Vector3.Zero, Vector3.Zero);
            Part(w, "Rim", EngineMesh.Cylinder(0.19f, 0.05f, 28), chrome, Vector3.Zero, new Vector3(0, 0, 90));
            Part(w, "Hub", EngineMesh.Cylinder(0.06f, 0.12f, 14), frame, Vector3.Zero, new Vector3(0, 0, 90));
            // Each box passes through the hub and makes two opposite arms, so five boxes at 0, 36,
            // 72, 108 and 144 degrees give ten arms spaced evenly round the wheel.
            for (int i = 0; i < 5; i++)
                Part(w, "Spoke" + i, EngineMesh.Box(0.03f, 0.36f, 0.035f), trim, Vector3.Zero, new Vector3(i * 36f, 0, 0));
            // The hub ends at x -0.06 and the disc spans -0.076 to -0.064, which places it just
            // outside the hub's left end.
            Part(w, "Disc", EngineMesh.Cylinder(0.14f, 0.012f, 24), chrome, new Vector3(-0.07f, 0, 0), new Vector3(0, 0, 90));
        }
        if (bike.riderRoot != null)
        {
            var rig = DressRider(bike.riderRoot, paint);
            // Ragdoll relies on this check: it uses both the rider's body and the rider root
            // without testing them again.
            if (kit != null && bike.riderRB != null) Ragdoll(bike, rig, kit);
            var rider = bike.riderRoot.gameObject.AddComponent(new RiderScript { bikeScript = bike, limbs = rig }) as RiderScript;
            if (rider != null && bike.chassis != null)
            {
                // The targets are the grip objects themselves, children of the handlebar, so they
                // move with the steering. Without a handlebar they are null.
                rider.l_HandPos = bike.SteeringHandlebar?.Find("GripL");
                rider.r_HandPos = bike.SteeringHandlebar?.Find("GripR");
                // Foot rests are in rider space while the markers are children of the chassis.
                // Adding the seat position converts one to the other as long as the rider root
                // sits directly under the chassis, unrotated and unscaled.
                var seat = bike.riderRoot.localPosition;
                rider.l_FootPos = Marker(bike.chassis, "FootTargetL", seat + rig.FootRest(0));
                rider.r_FootPos = Marker(bike.chassis, "FootTargetR", seat + rig.FootRest(1));
                // The ray markers stand 0.38 out from the centre line, well beyond the foot
                // targets at 0.17.
                rider.l_footPlacementRaycaster = Marker(bike.chassis, "FootRayL", new Vector3(-0.38f, 0.7f, 0.05f));
                rider.r_footPlacementRaycaster = Marker(bike.chassis, "FootRayR", new Vector3(0.38f, 0.7f, 0.05f));
            }
        }
        // Parts that share a paint under the same wheel, fork or frame become one draw; the rider's limbs move one by one.
        StaticBatching.CombineSiblings(bike.gameObject, skip: t => t == bike.riderRoot);
    }

    /// <summary>Torso, head, arms and legs as capsules jointed to the pelvis (the rider's root body).</summary>
    static void Ragdoll(MotorcycleScript bike, RiderRig rig, IBikePhysicsKit kit)
    {
        var pelvis = bike.riderRB!;
        var root = bike.riderRoot!;
        // Gives one named limb a body jointed to its parent and records it in bike.riderBodies;
        // the pelvis itself is not added to that list. A missing limb yields null, which callers
        // must handle before hanging anything from it.
        IBikeBody? Add(string name, IBikeBody parent, float mass, float radius, float length, bool anchorAtTop)
        {
            var t = root.Find(name);
            if (t == null) return null;
            // A limb's y axis runs from its body-side end to its far end, so a negative offset
            // anchors the joint at the body side. For the torso, length 0.5 gives an anchor at y
            // -0.25.
            var b = kit.AddRagdollLimb(t.gameObject, parent, mass, radius, length, new Vector3(0, anchorAtTop ? length / 2 : -length / 2, 0));
            bike.riderBodies.Add(b);
            return b;
        }
        // If there is no torso object, the head and arms are jointed straight to the pelvis
        // instead.
        var torso = Add("Torso", pelvis, 25f, 0.15f, 0.5f, anchorAtTop: false) ?? pelvis;
        Add("Helmet", torso, 5f, 0.14f, 0.02f, anchorAtTop: false);
        foreach (var s in new[] { "L", "R" })
        {
            // Each chain is built from the body outward, since a forearm or shin needs its
            // parent's body to exist first; if the upper part is missing, the lower one is
            // skipped.
            var upper = Add("UpperArm" + s, torso, 3f, 0.055f, rig.upperArmLength, anchorAtTop: false);
            if (upper != null) Add("Forearm" + s, upper, 2f, 0.05f, rig.foreArmLength, anchorAtTop: false);
            var thigh = Add("Thigh" + s, pelvis, 8f, 0.08f, rig.thighLength, anchorAtTop: false);
            if (thigh != null) Add("Shin" + s, thigh, 5f, 0.065f, rig.shinLength, anchorAtTop: false);
        }
    }

    /// <summary>
    /// Makes an empty object with no mesh, used purely as a position that moves with its parent.
    /// </summary>
    static Transform Marker(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        return go.transform;
    }

    /// <summary>The rider's limbs as capsules re-placed by two-bone inverse kinematics each frame.</summary>
    sealed class RiderRig : IRiderLimbs
    {
        public Transform rider = null!;
        /// <summary>
        /// Index 0 is the left side (negative x) and 1 the right, in these arrays and in the limb
        /// arrays below. The points are in rider space and must be transformed before being mixed
        /// with world targets.
        /// </summary>
        public readonly Vector3[] shoulder = new Vector3[2], hip = new Vector3[2], footRest = new Vector3[2];
        public readonly Transform?[] upperArm = new Transform?[2], foreArm = new Transform?[2], thigh = new Transform?[2], shin = new Transform?[2], boot = new Transform?[2];
        /// <summary>
        /// One length serves both sides because the two are mirror images.
        /// </summary>
        public float upperArmLength, foreArmLength, thighLength, shinLength;

        public Vector3 FootRest(int side) => footRest[side];

        /// <summary>
        /// Takes a world-space target, solves for the elbow from the shoulder, then places both
        /// capsules. The hint steers the elbow outward, down and back.
        /// </summary>
        public void PinHand(int side, Vector3 target)
        {
            var s = rider.TransformPoint(shoulder[side]);
            var hint = rider.TransformDirection(new Vector3(side == 0 ? -0.6f : 0.6f, -0.5f, -0.3f));
            var elbow = TwoBoneIK.Solve(s, target, upperArmLength, foreArmLength, hint);
            Place(upperArm[side], s, elbow);
            // The forearm runs its fixed length from the elbow towards the target instead of
            // ending on it. The arm's reach is about 0.28 + 0.285 = 0.565, so a target further off
            // leaves the hand short rather than stretching the limb.
            Place(foreArm[side], elbow, elbow + MathX.SafeNormalize(target - elbow) * foreArmLength);
        }

        public void PinFoot(int side, Vector3 target)
        {
            var h = rider.TransformPoint(hip[side]);
            // The hint is mostly forward and slightly outward, which decides the way the knee
            // bends.
            var hint = rider.TransformDirection(new Vector3(side == 0 ? -0.3f : 0.3f, 0.2f, 1f));
            var knee = TwoBoneIK.Solve(h, target, thighLength, shinLength, hint);
            var foot = knee + MathX.SafeNormalize(target - knee) * shinLength;
            Place(thigh[side], h, knee);
            Place(shin[side], knee, foot);
            // The boot follows the end of the shin, not the target, so it stays attached when the
            // target is out of reach. The offset matches the one DressRider builds the boot with;
            // change both together.
            if (boot[side] is { } b) { b.position = foot + rider.TransformDirection(new Vector3(0, -0.02f, 0.05f)); b.rotation = rider.rotation; }
        }

        /// <summary>
        /// PinFoot stores no pin, so there is nothing to undo here: the leg stays where it was last
        /// placed until the next PinFoot.
        /// </summary>
        public void ReleaseFoot(int side) { }

        /// <summary>
        /// Centres the limb between the two points and turns its y axis along them. It doesn't
        /// scale, so the points must be as far apart as the length the capsule was built with.
        /// </summary>
        static void Place(Transform? limb, Vector3 a, Vector3 b)
        {
            if (limb == null) return;
            limb.position = (a + b) * 0.5f;
            limb.rotation = MathX.FromToRotation(Vector3.UnitY, b - a);
        }
    }

    /// <summary>A crouched rider in leathers: hips on the seat, chest over the tank, hands on the grips, feet on the pegs.</summary>
    static RiderRig DressRider(Transform rider, Color paint)
    {
        var rig = new RiderRig { rider = rider };
        var suit = new Material(new Color(0.12f, 0.12f, 0.14f), SurfaceFinish.Matte);
        var suitTrim = new Material(paint, SurfaceFinish.Gloss);
        var helmet = new Material(new Color(0.96f, 0.96f, 0.98f), SurfaceFinish.Gloss);
        var visor = new Material(new Color(0.05f, 0.06f, 0.08f), SurfaceFinish.Chrome);
        var boots = new Material(new Color(0.05f, 0.05f, 0.05f), SurfaceFinish.Matte);
        // Rider space: origin on the seat; the handlebar grips sit at (±0.27, 0.07, 0.65).
        Limb(rider, "Torso", new Vector3(0, 0.05f, -0.12f), new Vector3(0, 0.42f, 0.26f), 0.15f, suit);
        // This panel lies behind the torso's line (z -0.02 against about 0.03 at height 0.2) and
        // is 0.002 thicker, so the bike's paint colour shows on the rider's back.
        Limb(rider, "Back", new Vector3(0, 0.2f, -0.02f), new Vector3(0, 0.38f, 0.2f), 0.152f, suitTrim);
        var head = Part(rider, "Helmet", EngineMesh.Sphere(0.14f, 20, 14), helmet, new Vector3(0, 0.58f, 0.4f), Vector3.Zero);
        // The visor is a child of the helmet, not of the rider, so it goes along when the head
        // moves.
        Part(head, "Visor", EngineMesh.Box(0.2f, 0.07f, 0.06f), visor, new Vector3(0, 0.01f, 0.12f), new Vector3(-10, 0, 0));
        foreach (float s in new[] { -1f, 1f })
        {
            var shoulder = new Vector3(0.17f * s, 0.44f, 0.22f);
            var elbow = new Vector3(0.25f * s, 0.26f, 0.42f);
            var hand = new Vector3(0.27f * s, 0.08f, 0.64f);
            int k = s < 0 ? 0 : 1;
            rig.shoulder[k] = shoulder; rig.hip[k] = new Vector3(0.12f * s, 0.02f, -0.08f);
            rig.upperArm[k] = Limb(rider, s < 0 ? "UpperArmL" : "UpperArmR", shoulder, elbow, 0.055f, suit);
            rig.foreArm[k] = Limb(rider, s < 0 ? "ForearmL" : "ForearmR", elbow, hand, 0.05f, suitTrim);
            // Measured between the same points the capsules are built from, so the solver's bones
            // match the drawn limbs. The second pass of the loop writes the same values, as only
            // the sign of x differs.
            rig.upperArmLength = Vector3.Distance(shoulder, elbow);
            rig.foreArmLength = Vector3.Distance(elbow, hand);
            // This must equal the point stored in rig.hip above: the thigh's length is measured
            // from here, while PinFoot solves from the stored one.
            var hip = new Vector3(0.12f * s, 0.02f, -0.08f);
            var knee = new Vector3(0.2f * s, 0.02f, 0.3f);
            var foot = new Vector3(0.17f * s, -0.42f, 0.05f);
            rig.thigh[k] = Limb(rider, s < 0 ? "ThighL" : "ThighR", hip, knee, 0.08f, suit);
            rig.shin[k] = Limb(rider, s < 0 ? "ShinL" : "ShinR", knee, foot, 0.065f, suit);
            rig.boot[k] = Part(rider, s < 0 ? "BootL" : "BootR", EngineMesh.Box(0.09f, 0.1f, 0.2f), boots, foot + new Vector3(0, -0.02f, 0.05f), Vector3.Zero);
            rig.footRest[k] = foot;
            rig.thighLength = Vector3.Distance(hip, knee);
            rig.shinLength = Vector3.Distance(knee, foot);
        }
        return rig;
    }

    /// <summary>
    /// Builds a capsule from a to b, both in the parent's space, with its origin at the midpoint
    /// and y pointing at b; Place and the ragdoll anchors depend on that layout.
    /// </summary>
    static Transform Limb(Transform parent, string name, Vector3 a, Vector3 b, float radius, Material m)
    {
        var d = b - a;
        float len = d.Length();
        var go = new GameObject(name, parent);
        go.transform.localPosition = (a + b) * 0.5f;
        go.transform.localRotation = MathX.FromToRotation(Vector3.UnitY, d);
        // Adding twice the radius carries the round caps one radius past a and b, so neighbouring
        // limbs overlap at the joint. A forearm of 0.285 with radius 0.05 becomes 0.385 long.
        go.AddComponent(new MeshFilter { mesh = EngineMesh.Capsule(radius, len + 2 * radius, 14, 8) });
        go.AddComponent(new MeshRenderer { sharedMaterial = m });
        return go.transform;
    }

    /// <summary>
    /// Position and Euler angles, in degrees, are relative to the parent. The material is assigned
    /// as the shared instance, not copied, so a later edit to it shows on the other parts that use
    /// it.
    /// </summary>
    static Transform Part(Transform parent, string name, MeshData mesh, Material m, Vector3 pos, Vector3 euler)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.localRotation = MathX.Euler(euler);
        go.AddComponent(new MeshFilter { mesh = mesh });
        go.AddComponent(new MeshRenderer { sharedMaterial = m });
        return go.transform;
    }
}
