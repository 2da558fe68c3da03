using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sideslip.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideslip.Engine.Physics;

/// <summary>The physics world of one runtime: it steps single-threaded once per physics step, keeps bodies and colliders in
/// line with their objects, answers ray and overlap queries and sends collision and trigger notices afterwards.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    readonly Runtime rt;
    readonly List<IDisposable> hooks = new();
    internal readonly List<Rigidbody> bodies = new();
    internal readonly List<Collider> colliders = new();
    internal readonly List<WheelCollider> wheels = new();
    internal readonly List<Joint> joints = new();
    readonly HashSet<(Rigidbody, Rigidbody)> joinedPairs = new();
    bool jointsDirty;
    readonly HashSet<Collider> dirtyColliders = new();
    readonly Dictionary<ulong, Collider> byShape = new();
    readonly Dictionary<Rigidbody, List<RigidBodyShape>> bodyShapes = new();
    /// <summary>Per body: its colliders on child objects, which may move against it.</summary>
    readonly Dictionary<Rigidbody, List<Collider>> childColliders = new();
    readonly uint[] layerMatrix = new uint[32];
    bool anyDirty, rehome;

    /// <summary>The physics library's world, for engine code that needs more than this layer offers.</summary>
    public World World { get; }

    /// <summary>Whether queries hit triggers when they do not say (<see cref="QueryTriggerInteraction.UseGlobal"/>).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public Vector3 Gravity { get => World.Gravity.N(); set => World.Gravity = value.J(); }

    /// <summary>Writes body poses parents first (the default), so a body on a child object keeps its own motion. Off, bodies
    /// are written in the order they were made, and a body on a child object made before its parent body is carried along
    /// by the parent's move in the same step.</summary>
    public bool WriteParentsFirst { get; set; } = true;

    /// <summary>Steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>The world of a runtime, made and hooked into its frame on first use.</summary>
    public static PhysicsWorld Of(Runtime rt) => rt.GetOrAddService(() => new PhysicsWorld(rt));

    PhysicsWorld(Runtime rt)
    {
        this.rt = rt;
        for (int i = 0; i < 32; i++) layerMatrix[i] = ~0u;
        World = new World();
        World.Gravity = new JVector(0, -9.81f, 0);
        World.SubstepCount = 1;
        World.SolverIterations = (6, 2);
        // The default solver may round differently from one process to the next (two runs of one seeded race parted after
        // twenty seconds); the deterministic mode makes a seeded ride repeat step for step.
        World.SolveMode = Jitter2.SolveMode.Deterministic;
        World.NarrowPhaseFilter = new ContactFilter(this, new TriangleEdgeCollisionFilter());
        World.BroadPhaseFilter = new LayerFilter(this);
        World.PostSubStep += _ => ConstrainAll();
        hooks.Add(rt.AddHook(FramePhase.Input, RestoreDrawnPoses, -1000));
        hooks.Add(rt.AddHook(FramePhase.PhysicsStep, StepNow, 0));
        hooks.Add(rt.AddHook(FramePhase.PhysicsNotices, SendNotices, 0));
        hooks.Add(rt.AddHook(FramePhase.Animation, ApplyDrawnPoses, -1000));
    }

    public void Dispose()
    {
        foreach (var h in hooks) h.Dispose();
        hooks.Clear();
        World.Dispose();
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0..31");
        if (ignore) { layerMatrix[a] &= ~(1u << b); layerMatrix[b] &= ~(1u << a); }
        else { layerMatrix[a] |= 1u << b; layerMatrix[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (layerMatrix[a & 31] & (1u << (b & 31))) == 0;
    internal bool LayersCollide(int a, int b) => (layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>The collision mask of a layer: the layers it collides with.</summary>
    public int CollisionMaskOf(int layer) => unchecked((int)layerMatrix[layer & 31]);

    // ---- registration ----

    /// <summary>Bodies and colliders that joined so far.</summary>
    long joined;

    internal void AddBody(Rigidbody rb)
    {
        if (rb.registered) return;
        rb.world = this;
        rb.registered = true;
        rb.sequence = ++joined;
        bodies.Add(rb);
        var jb = World.CreateRigidBody();
        jb.Tag = rb;
        jb.MotionType = rb.Motion;
        jb.AffectedByGravity = rb.useGravity;
        jb.EnableCcd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous;
        rb.body = jb;
        var (v, w) = rb.TakePendingVelocities();
        rb.shapesDirty = true;
        PlaceFromTransform(rb);
        if (!rb.isKinematic) { jb.Velocity = v.J(); jb.AngularVelocity = w.J(); }
        DampingChanged(rb);
        rehome = anyDirty = true;
        if (joints.Count > 0) jointsDirty = true;
    }

    void PlaceFromTransform(Rigidbody rb)
    {
        var pos = rb.transform.position; var rot = rb.transform.rotation;
        rb.body!.Orientation = rot.J();
        rb.body.Position = (pos + Vector3.Transform(rb.centerOfMass, rot)).J();
        rb.lastPos = rb.prevPos = pos;
        rb.lastRot = rb.prevRot = rot;
        rb.poseWritten = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!rb.registered) return;
        RestorePose(rb);
        rb.registered = false;
        bodies.Remove(rb);
        if (rb.body != null)
        {
            rb.KeepVelocities(Vector3.Zero, Vector3.Zero);
            if (bodyShapes.TryGetValue(rb, out var list)) { foreach (var s in list) byShape.Remove(s.ShapeId); bodyShapes.Remove(rb); }
            triggerShapesStale = true;
            childColliders.Remove(rb);
            World.Remove(rb.body);
            rb.body = null;
        }
        JointsLost(rb);
        foreach (var c in colliders) if (c.owner == rb) c.owner = null;
        DropPairsOf(rb);
        rehome = anyDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (c.registered) return;
        c.world = this;
        c.registered = true;
        c.sequence = ++joined;
        colliders.Add(c);
        if (c is WheelCollider w) wheels.Add(w);
        c.owner = c.FindBody();
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        colliders.Remove(c);
        dirtyColliders.Remove(c);
        if (c is WheelCollider w) wheels.Remove(w);
        DetachStatic(c);
        if (c.owner != null) { c.owner.shapesDirty = true; anyDirty = true; }
        c.owner = null;
        DropPairsOf(c);
    }

    internal void MarkDirty(Collider c)
    {
        dirtyColliders.Add(c);
        anyDirty = triggerShapesStale = true;
    }

    internal void MassChanged(Rigidbody rb)
    {
        if (rb.body == null || rb.shapesDirty || !bodyShapes.TryGetValue(rb, out var list)) { rb.shapesDirty = true; anyDirty = true; return; }
        UpdateInertia(rb, list);
        ApplyMass(rb);
    }
    /// <summary>Moves the shapes around a new centre of mass in place (no rebuild, so contacts and notices carry on);
    /// the body's origin stays put and the velocities are kept.</summary>
    internal void CenterOfMassChanged(Rigidbody rb, Vector3 old)
    {
        var jb = rb.body;
        if (jb == null || rb.shapesDirty || !bodyShapes.TryGetValue(rb, out var list)) { rb.shapesDirty = true; anyDirty = true; return; }
        var now = rb.centerOfMass;
        var shift = (old - now).J();
        foreach (var s in list)
            if (s is TransformedShape ts) ts.Translation += shift;
        UpdateInertia(rb, list);
        ApplyMass(rb);
        var rot = jb.Orientation.N();
        var origin = jb.Position.N() - Vector3.Transform(old, rot);
        jb.Position = (origin + Vector3.Transform(now, rot)).J();
    }

    /// <summary>Inertia about the centre of mass from the solid shapes (already placed around it), scaled to the mass.</summary>
    void UpdateInertia(Rigidbody rb, List<RigidBodyShape> list)
    {
        var inertia = new Mat3();
        float msum = 0;
        foreach (var s in list)
        {
            if (ColliderOf(s) is not { isTrigger: false }) continue;
            s.CalculateMassInertia(out var I, out _, out var m);
            inertia += Mat3.From(I);
            msum += m;
        }
        if (msum > 0) inertia *= rb.mass / msum;
        else inertia = Mat3.Diagonal(new Vector3(rb.mass * 0.1f));
        if (rb.InertiaOverride is { } diag) inertia = Mat3.Diagonal(diag);
        rb.inertiaDiag = new Vector3(inertia.M11, inertia.M22, inertia.M33);
        if (!inertia.TryInvert(out rb.invInertiaLocal)) rb.invInertiaLocal = Mat3.Diagonal(new Vector3(1f / Math.Max(rb.mass * 0.1f, 1e-6f)));
    }

    internal void DampingChanged(Rigidbody rb)
    {
        if (rb.body == null) return;
        rb.body.Damping = (Math.Clamp(rb.LinearDampingPerStep, 0, 1), Math.Clamp(rb.AngularDampingPerStep, 0, 1));
    }

    internal void KinematicChanged(Rigidbody rb)
    {
        if (rb.body == null) return;
        var v = rb.body.Velocity; var w = rb.body.AngularVelocity;
        rb.body.MotionType = rb.Motion;
        if (!rb.isKinematic) { rb.body.Velocity = v; rb.body.AngularVelocity = w; rb.body.SetActivationState(true); }
        else { rb.body.Velocity = JVector.Zero; rb.body.AngularVelocity = JVector.Zero; }
    }

    /// <summary>The collider a shape was made for. A static collider's shapes sit on a body of their own that carries
    /// the collider itself (the common case: walls, barriers, the road); a moving body's shapes are looked up.</summary>
    internal Collider? ColliderOf(Shape s) =>
        s is RigidBodyShape { RigidBody: { Tag: Collider own } body } && own.staticBody == body ? own
        : byShape.TryGetValue(s.ShapeId, out var c) ? c : null;

    // ---- keeping physics shapes in line with the objects ----

    /// <summary>Brings shapes and bodies up to date with the colliders (run before each step and each query).</summary>
    public void Sync()
    {
        if (!anyDirty) return;
        anyDirty = false;
        if (rehome)
        {
            rehome = false;
            foreach (var c in colliders)
            {
                var o = c.FindBody();
                if (o != null && !o.registered) o = null;
                if (o == c.owner) continue;
                if (c.owner != null) c.owner.shapesDirty = true;
                c.owner = o;
                dirtyColliders.Add(c);
            }
        }
        foreach (var c in dirtyColliders)
        {
            DetachStatic(c);
            if (c.owner != null) c.owner.shapesDirty = true;
            else if (c.HasShapes) BuildStatic(c);
        }
        dirtyColliders.Clear();
        foreach (var rb in bodies) if (rb.shapesDirty) RebuildBody(rb);
        if (jointsDirty) BuildJoints();
    }

    // ---- joints ----

    internal void AddJoint(Joint j)
    {
        if (j.registered) return;
        j.world = this;
        j.registered = true;
        joints.Add(j);
        MarkJointDirty(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (!j.registered) return;
        j.registered = false;
        joints.Remove(j);
        TearDown(j);
        RefreshJoinedPairs();
    }

    internal void MarkJointDirty(Joint j)
    {
        TearDown(j);
        jointsDirty = anyDirty = true;
    }

    void TearDown(Joint j)
    {
        foreach (var c in j.constraints) if (c.IsValid) World.Remove(c);
        j.constraints.Clear();
        j.built = false;
        j.builtOwn = j.builtOther = null;
    }

    void BuildJoints()
    {
        jointsDirty = false;
        foreach (var j in joints)
        {
            if (j.built) continue;
            var own = j.GetComponent<Rigidbody>();
            var other = j.connectedBody;
            if (own?.body == null || !own.registered || (other != null && (other.body == null || !other.registered)) || other == own)
            {
                jointsDirty = true; // try again once the bodies are there
                continue;
            }
            try { j.Build(World, own.body, other?.body ?? World.NullBody, j.transform.TransformPoint(j.anchor)); }
            catch (Exception e) { Log.Error($"joint on '{j.gameObject.name}' could not be made: {e.Message}"); TearDown(j); continue; }
            j.built = true;
            j.builtOwn = own; j.builtOther = other;
        }
        RefreshJoinedPairs();
        if (jointsDirty) anyDirty = true;
    }

    void RefreshJoinedPairs()
    {
        joinedPairs.Clear();
        foreach (var j in joints)
            if (j.built && j.builtOther != null && !j.enableCollision && j.builtOwn != null)
            {
                joinedPairs.Add((j.builtOwn, j.builtOther));
                joinedPairs.Add((j.builtOther, j.builtOwn));
            }
    }

    /// <summary>A body leaving the world takes its joints' constraints with it; they are made again when it returns.</summary>
    void JointsLost(Rigidbody rb)
    {
        foreach (var j in joints)
            if (j.builtOwn == rb || j.builtOther == rb || j.connectedBody == rb || j.gameObject == rb.gameObject)
            {
                j.constraints.Clear();
                j.built = false; j.builtOwn = j.builtOther = null;
                jointsDirty = anyDirty = true;
            }
        RefreshJoinedPairs();
    }

    void DetachStatic(Collider c)
    {
        if (c.staticBody == null) return;
        foreach (var s in c.shapes) byShape.Remove(s.ShapeId);
        triggerShapesStale = true;
        c.shapes.Clear();
        World.Remove(c.staticBody);
        c.staticBody = null;
    }

    void BuildStatic(Collider c)
    {
        var t = c.transform;
        var pos = t.position; var rot = t.rotation; var scale = t.lossyScale;
        bool mesh = c is MeshCollider;
        c.shapes.Clear();
        try
        {
            if (mesh) c.MakeShapes(c.shapes, pos, rot, scale);
            else c.MakeShapes(c.shapes, c.ShapeCenter * scale, Quaternion.Identity, scale);
        }
        catch (Exception e) { Log.Error($"collider on '{c.gameObject.name}' could not be built: {e.Message}"); c.shapes.Clear(); }
        if (c.shapes.Count == 0) return;
        var jb = World.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        if (!mesh) { jb.Position = pos.J(); jb.Orientation = rot.J(); }
        jb.Friction = c.friction;
        jb.Restitution = c.bounciness;
        jb.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in c.shapes) byShape[s.ShapeId] = c;
        triggerShapesStale = true;
        c.staticBody = jb;
        c.staticPos = pos; c.staticRot = rot;
        c.staticChanges = t.changes;
    }

    void RebuildBody(Rigidbody rb)
    {
        rb.shapesDirty = false;
        triggerShapesStale = true;
        var jb = rb.body!;
        if (bodyShapes.TryGetValue(rb, out var old))
        {
            foreach (var s in old) { byShape.Remove(s.ShapeId); jb.RemoveShape(s, MassInertiaUpdateMode.Preserve); }
            old.Clear();
        }
        else bodyShapes[rb] = old = new List<RigidBodyShape>();

        var t = rb.transform;
        var rbPos = t.position; var rbRot = t.rotation; var inv = Quaternion.Conjugate(rbRot);
        var made = new List<(Collider c, RigidBodyShape s)>();
        if (!childColliders.TryGetValue(rb, out var children)) childColliders[rb] = children = new List<Collider>();
        children.Clear();
        var tmp = new List<RigidBodyShape>();
        foreach (var c in colliders)
        {
            if (c.owner != rb || !c.HasShapes) continue;
            if (c is MeshCollider) { Log.Warn($"mesh collider on '{c.gameObject.name}' is static only; it is ignored under a body"); continue; }
            var ct = c.transform;
            var scale = ct.lossyScale;
            var offset = Vector3.Transform(ct.TransformPoint(c.ShapeCenter) - rbPos, inv);
            var rel = Quaternion.Normalize(inv * ct.rotation);
            tmp.Clear();
            c.builtOffset = offset; c.builtRotation = rel; c.builtScale = scale;
            if (c.gameObject != rb.gameObject) children.Add(c);
            try { c.MakeShapes(tmp, offset, rel, scale); }
            catch (Exception e) { Log.Error($"collider on '{c.gameObject.name}' could not be built: {e.Message}"); continue; }
            foreach (var s in tmp) made.Add((c, s));
        }

        // Mass properties from the solid (non-trigger) shapes, first about the body origin.
        float msum = 0; var csum = Vector3.Zero;
        foreach (var (c, s) in made)
        {
            if (c.isTrigger) continue;
            s.CalculateMassInertia(out _, out var com, out var m);
            msum += m; csum += com.N() * m;
        }
        rb.autoCom = msum > 0 ? csum / msum : Vector3.Zero;
        rb.autoMassSum = msum;
        var comNow = rb.centerOfMass;
        foreach (var (c, s) in made)
            if (s is TransformedShape ts) ts.Translation = (ts.Translation.N() - comNow).J();

        foreach (var (c, s) in made) { old.Add(s); byShape[s.ShapeId] = c; }
        UpdateInertia(rb, old);
        if (old.Count > 0) jb.AddShapes(old, MassInertiaUpdateMode.Preserve);
        var first = made.Count > 0 ? made[0].c : null;
        if (first != null) { jb.Friction = first.friction; jb.Restitution = first.bounciness; }
        ApplyMass(rb);
        // The origin stays where it is (or where its transform was moved to): only the centre of mass moves.
        if (!rb.drawnPoseApplied && (t.position != rb.lastPos || t.rotation != rb.lastRot)) PlaceFromTransform(rb);
        else jb.Position = (rb.lastPos + Vector3.Transform(comNow, jb.Orientation.N())).J();
    }

    /// <summary>Hands the body's mass and inertia to the solver, with the roll axis locked for this step's heading.</summary>
    void ApplyMass(Rigidbody rb)
    {
        var jb = rb.body;
        if (jb == null) return;
        var inv = rb.invInertiaLocal;
        rb.lockApplied = rb.freezeRoll;
        if (rb.freezeRoll)
        {
            var q = jb.Orientation.N();
            var nLocal = Vector3.Transform(Rigidbody.RollAxis(q), Quaternion.Conjugate(q));
            inv = inv.ProjectOut(Vector3.Normalize(nLocal));
        }
        jb.SetMassInertia(inv.ToSymmetric(), 1f / rb.mass, setAsInverse: true);
    }

    // ---- poses ----

    /// <summary>Takes a body's pose from its transform (a teleport); optionally stops it.</summary>
    internal void PoseFromTransform(Rigidbody rb, bool resetVelocity)
    {
        if (rb.body == null) return;
        Sync();
        PlaceFromTransform(rb);
        if (resetVelocity)
        {
            rb.body.Velocity = JVector.Zero;
            rb.body.AngularVelocity = JVector.Zero;
            foreach (var w in wheels) if (w.owner == rb) w.ResetState();
        }
        rb.body.SetActivationState(true);
        rb.stayAwakeSteps = 3;
    }

    /// <summary>Puts the physics pose back into a transform that shows a smoothed pose.</summary>
    internal void RestorePose(Rigidbody rb)
    {
        if (!rb.drawnPoseApplied) return;
        rb.drawnPoseApplied = false;
        var t = rb.transform;
        if (t.position == rb.drawnPos && t.rotation == rb.drawnRot) t.SetPositionAndRotation(rb.lastPos, rb.lastRot);
    }

    void RestoreDrawnPoses()
    {
        foreach (var rb in bodies) RestorePose(rb);
    }

    void ApplyDrawnPoses()
    {
        float f = rt.Clock.StepFraction;
        foreach (var rb in bodies)
        {
            if (rb.interpolation == RigidbodyInterpolation.None || !rb.poseWritten || rb.isKinematic) continue;
            var t = rb.transform;
            if (t.position != rb.lastPos || t.rotation != rb.lastRot) continue;
            var (p, q) = rb.GetDrawnPose(f);
            t.SetPositionAndRotation(p, q);
            rb.drawnPos = t.position; rb.drawnRot = t.rotation;
            rb.drawnPoseApplied = true;
        }
    }

    // ---- the step ----

    void StepNow() => Step(Clock.FixedStep);

    /// <summary>One physics step: shapes and poses in, wheels, the solver, poses out, contacts gathered.</summary>
    public void Step(float dt)
    {
        foreach (var rb in bodies) RestorePose(rb);
        Sync();
        foreach (var rb in bodies) PrepareBody(rb, dt);
        DropForbiddenContacts();
        foreach (var c in colliders) if (c.staticBody != null) FollowStatic(c);
        foreach (var w in wheels) if (w.isActiveAndEnabled) w.Probe(this);
        foreach (var w in wheels) if (w.isActiveAndEnabled) w.Apply(this, dt, GroundedWheels(w.owner));
        foreach (var w in wheels) w.Commit();
        triggerNow.Clear();
        try { World.Step(dt, false); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException)
        {
            // One bad step (a degenerate shape, a value out of range) must not stop the game.
            Log.Error($"physics step failed: {e.Message}");
        }
        StepCount++;
        if (WriteParentsFirst)
        {
            // Parents first: a body's transform moves its child objects, and a child body then takes its own pose.
            writeOrder.Clear();
            for (int i = 0; i < bodies.Count; i++) writeOrder.Add((Depth(bodies[i].transform), i));
            writeOrder.Sort();
            foreach (var (_, i) in writeOrder) WriteBack(bodies[i]);
        }
        else foreach (var rb in bodies) WriteBack(rb);
        SweepTriggers();
        GatherContacts();
        GatherTriggers();
    }

    void PrepareBody(Rigidbody rb, float dt)
    {
        var jb = rb.body!;
        var t = rb.transform;
        var pos = t.position; var rot = t.rotation;
        FollowChildColliders(rb, pos, rot);
        rb.preStepVelocity = jb.Velocity.N();
        rb.preStepCom = jb.Position.N();
        if (rb.isKinematic)
        {
            // A kinematic body moves to where its transform is during the step, so it pushes what it meets.
            var target = pos + Vector3.Transform(rb.centerOfMass, rot);
            jb.Velocity = ((target - jb.Position.N()) / dt).J();
            var dq = rot * Quaternion.Conjugate(jb.Orientation.N());
            if (dq.W < 0) dq = -dq;
            float s = MathF.Sqrt(Math.Max(0, 1 - dq.W * dq.W));
            var w = s > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / s * (2 * MathF.Acos(Math.Clamp(dq.W, -1, 1)) / dt) : Vector3.Zero;
            jb.AngularVelocity = w.J();
            rb.preStepVelocity = jb.Velocity.N();
            return;
        }
        if (pos != rb.lastPos || rot != rb.lastRot)
        {
            // Someone moved the transform: move the body there, keeping its velocities.
            jb.Orientation = rot.J();
            jb.Position = (pos + Vector3.Transform(rb.centerOfMass, rot)).J();
            rb.lastPos = rb.prevPos = pos; rb.lastRot = rb.prevRot = rot;
        }
        // The lock's axis follows the heading; lifting the lock gives the full inertia back.
        if (rb.freezeRoll || rb.lockApplied) ApplyMass(rb);
        if (rb.stayAwakeSteps > 0) rb.stayAwakeSteps--;
        if ((!rb.canSleep || rb.stayAwakeSteps > 0) && !jb.IsActive) jb.SetActivationState(true);
        var w0 = jb.AngularVelocity.N();
        var w1 = rb.ConstrainAngular(w0);
        if (w1 != w0) jb.AngularVelocity = w1.J();
    }

    readonly List<Arbiter> dropScratch = new();

    /// <summary>Contacts kept from earlier steps between layers that no longer collide (or bodies since joined) go.</summary>
    void DropForbiddenContacts()
    {
        dropScratch.Clear();
        foreach (var rb in bodies)
        {
            var jb = rb.body;
            if (jb == null) continue;
            foreach (var arb in jb.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if (!byShape.TryGetValue(cd.Key.Key1, out var c1) || !byShape.TryGetValue(cd.Key.Key2, out var c2)) continue;
                bool forbidden = !LayersCollide(c1.gameObject.layer, c2.gameObject.layer)
                    || (joinedPairs.Count > 0 && c1.owner != null && c2.owner != null && joinedPairs.Contains((c1.owner, c2.owner)));
                if (forbidden && !dropScratch.Contains(arb)) dropScratch.Add(arb);
            }
        }
        foreach (var arb in dropScratch)
        {
            var b1 = arb.Body1; var b2 = arb.Body2;
            World.Remove(arb);
            // What rested on the contact must notice it is gone.
            if (b1.MotionType == MotionType.Dynamic) b1.SetActivationState(true);
            if (b2.MotionType == MotionType.Dynamic) b2.SetActivationState(true);
        }
    }

    readonly List<(int depth, int index)> writeOrder = new();

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }

    /// <summary>The shapes of trigger colliders, gathered again after any collider changed (a trigger is rare among the
    /// shapes of a track, so the sweeps below look at these few instead of searching the whole tree for each body).</summary>
    readonly List<(RigidBodyShape shape, Collider trigger)> triggerShapes = new();
    bool triggerShapesStale = true;

    List<(RigidBodyShape shape, Collider trigger)> TriggerShapes()
    {
        if (!triggerShapesStale) return triggerShapes;
        triggerShapesStale = false;
        triggerShapes.Clear();
        foreach (var rb in bodies)
            if (bodyShapes.TryGetValue(rb, out var list))
                foreach (var s in list) if (ColliderOf(s) is { isTrigger: true } t) triggerShapes.Add((s, t));
        foreach (var c in colliders)
            if (c.isTrigger && c.staticBody != null)
                foreach (var s in c.shapes) if (ColliderOf(s) == c) triggerShapes.Add((s, c));
        return triggerShapes;
    }

    /// <summary>A fast body can jump over a thin trigger between two steps: the path of its centre of mass during the
    /// step is tested against the triggers it crossed, and a crossing counts as an overlap in this step.</summary>
    void SweepTriggers()
    {
        var triggers = TriggerShapes();
        if (triggers.Count == 0) return;
        foreach (var rb in bodies)
        {
            var jb = rb.body;
            if (jb == null || !jb.IsActive || !bodyShapes.TryGetValue(rb, out var list) || list.Count == 0) continue;
            var from = rb.preStepCom; var to = jb.Position.N();
            var d = to - from;
            if (d.LengthSquared() < 0.01f) continue;               // slower than half a metre per second of steps
            Collider? mine = null;
            foreach (var s in list) if (ColliderOf(s) is { isTrigger: false } c) { mine = c; break; }
            if (mine == null) continue;
            var box = new JBoundingBox(Vector3.Min(from, to).J(), Vector3.Max(from, to).J());
            var o = from.J(); var dir = d.J();
            foreach (var (ts, trig) in triggers)
            {
                if (JBoundingBox.Disjoint(ts.WorldBoundingBox, box)) continue;
                if (trig.owner == rb || !trig.registered || !trig.isActiveAndEnabled) continue;
                if (!LayersCollide(trig.gameObject.layer, mine.gameObject.layer)) continue;
                if (triggerNow.ContainsKey((trig, rb))) continue;
                if (ts.RayCast(in o, in dir, out _, out float lambda) && lambda <= 1f) RecordOverlap(trig, mine);
            }
        }
    }

    int GroundedWheels(Rigidbody? rb)
    {
        int n = 0;
        foreach (var w in wheels) if (w.owner == rb && w.isGrounded && w.isActiveAndEnabled) n++;
        return n;
    }

    /// <summary>Colliders on child objects that moved against their body move their shapes along, in place.</summary>
    void FollowChildColliders(Rigidbody rb, Vector3 rbPos, Quaternion rbRot)
    {
        if (!childColliders.TryGetValue(rb, out var children) || children.Count == 0 || !bodyShapes.TryGetValue(rb, out var list)) return;
        var inv = Quaternion.Conjugate(rbRot);
        bool moved = false;
        foreach (var c in children)
        {
            if (c.owner != rb || !c.registered) continue;
            var ct = c.transform;
            var offset = Vector3.Transform(ct.TransformPoint(c.ShapeCenter) - rbPos, inv);
            var rel = Quaternion.Normalize(inv * ct.rotation);
            if (Vector3.DistanceSquared(offset, c.builtOffset) < 1e-10f && MathF.Abs(Quaternion.Dot(rel, c.builtRotation)) > 1 - 1e-9f) continue;
            if (Vector3.DistanceSquared(ct.lossyScale, c.builtScale) > 1e-10f) { rb.shapesDirty = true; anyDirty = true; continue; }
            c.builtOffset = offset; c.builtRotation = rel;
            var com = rb.centerOfMass;
            var m = JitterMath.RotationMatrix(rel * c.InnerRotation);
            foreach (var s in list)
            {
                if (s is not TransformedShape ts || ColliderOf(s) != c) continue;
                ts.Translation = (offset - com).J();
                ts.Transformation = m;
            }
            moved = true;
        }
        if (rb.shapesDirty) { Sync(); return; }
        if (!moved) return;
        UpdateInertia(rb, list);
        ApplyMass(rb);
        rb.body!.SetActivationState(true);
    }

    void ConstrainAll()
    {
        foreach (var rb in bodies)
        {
            var jb = rb.body;
            if (jb == null || rb.isKinematic || !jb.IsActive) continue;
            var w = jb.AngularVelocity.N();
            var c = rb.ConstrainAngular(w);
            if (c != w) jb.AngularVelocity = c.J();
        }
    }

    void FollowStatic(Collider c)
    {
        var t = c.transform;
        // Nothing moved the object or a parent since its body was placed (the case of every wall and barrier).
        if (t.changes == c.staticChanges) return;
        var pos = t.position; var rot = t.rotation;
        c.staticChanges = t.changes;
        if (pos == c.staticPos && rot == c.staticRot) return;
        if (c is MeshCollider) { MarkDirty(c); Sync(); return; }
        c.staticBody!.Position = pos.J();
        c.staticBody.Orientation = rot.J();
        c.staticPos = pos; c.staticRot = rot;
    }

    void WriteBack(Rigidbody rb)
    {
        var jb = rb.body!;
        if (rb.isKinematic)
        {
            // The transform leads a kinematic body: leave it alone.
            rb.prevPos = rb.lastPos; rb.prevRot = rb.lastRot;
            rb.lastPos = rb.transform.position; rb.lastRot = rb.transform.rotation;
            rb.poseWritten = true;
            return;
        }
        var rot = Quaternion.Normalize(jb.Orientation.N());
        var pos = jb.Position.N() - Vector3.Transform(rb.centerOfMass, rot);
        if (!IsFinite(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W) || !IsFinite(jb.Velocity.N()) || !IsFinite(jb.AngularVelocity.N()))
        {
            // A blown-up body goes back to its last good pose, at rest.
            Log.Warn($"body '{rb.gameObject.name}' left the valid range; put back at its last pose");
            jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
            jb.Orientation = rb.lastRot.J();
            jb.Position = (rb.lastPos + Vector3.Transform(rb.centerOfMass, rb.lastRot)).J();
            return;
        }
        rb.prevPos = rb.lastPos; rb.prevRot = rb.lastRot;
        var t = rb.transform;
        t.SetPositionAndRotation(pos, rot);
        // Read back what the transform holds so that change detection compares like with like.
        rb.lastPos = t.position; rb.lastRot = t.rotation;
        rb.poseWritten = true;
    }

    // ---- filters ----

    sealed class LayerFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not Shape sa || b is not Shape sb) return true;
            var ca = w.ColliderOf(sa); var cb = w.ColliderOf(sb);
            if (ca == null || cb == null) return true;
            if (w.joinedPairs.Count > 0 && ca.owner != null && cb.owner != null && w.joinedPairs.Contains((ca.owner, cb.owner))) return false;
            return w.LayersCollide(ca.gameObject.layer, cb.gameObject.layer);
        }
    }

    /// <summary>Triggers have no flag in the solver: their contacts are recorded as overlaps and discarded here;
    /// all other contacts go through the mesh edge filter.</summary>
    sealed class ContactFilter(PhysicsWorld w, INarrowPhaseFilter inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
        {
            var ca = w.ColliderOf(a); var cb = w.ColliderOf(b);
            if (ca != null && cb != null)
            {
                // Layers and joints are asked again here, so a change takes effect on pairs already in contact.
                if (!w.LayersCollide(ca.gameObject.layer, cb.gameObject.layer)) return false;
                if (ca.isTrigger || cb.isTrigger)
                {
                    if (penetration >= 0f) w.RecordOverlap(ca, cb);
                    return false;
                }
                if (w.joinedPairs.Count > 0 && ca.owner != null && cb.owner != null && w.joinedPairs.Contains((ca.owner, cb.owner))) return false;
            }
            return inner.Filter(a, b, ref pA, ref pB, ref normal, ref penetration);
        }
    }
}
