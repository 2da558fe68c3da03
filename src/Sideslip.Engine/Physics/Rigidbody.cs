using System.Numerics;
using Jitter2.Dynamics;
using Sideslip.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideslip.Engine.Physics;

/// <summary>A simulated body on an object: mass, centre of mass, velocities in world space, forces in four modes,
/// an angular-speed limit, a roll lock about its own forward axis, kinematic mode and smoothed drawing.</summary>
public sealed class Rigidbody : Behaviour
{
    internal PhysicsWorld? world;
    internal JBody? body;
    internal bool registered;
    /// <summary>When it joined its world (1, 2, 3...): the order notices of the same step go out in.</summary>
    internal long sequence;
    internal bool shapesDirty = true;
    internal bool lockApplied;

    float _mass = 1f;
    float _drag;
    float _angularDrag = 0.05f;
    bool _useGravity = true;
    bool _isKinematic;
    float _maxAngularVelocity = 7f;
    Vector3 _com;
    bool _comSet;
    Vector3? _inertiaSet;
    // State kept while the body is not in a world yet (or is rebuilt).
    Vector3 pendingVelocity, pendingAngular;

    /// <summary>Inverse inertia about the centre of mass in the body frame, before the roll lock.</summary>
    internal Mat3 invInertiaLocal = Mat3.Identity;
    internal Vector3 inertiaDiag = Vector3.One;
    /// <summary>Centre of mass computed from the colliders, used while none is set.</summary>
    internal Vector3 autoCom;
    internal float autoMassSum;

    // Poses written by the last step, for change detection and interpolation.
    internal Vector3 lastPos, prevPos;
    internal Quaternion lastRot = Quaternion.Identity, prevRot = Quaternion.Identity;
    internal bool poseWritten;
    internal Vector3 preStepVelocity, preStepCom;
    /// <summary>Steps the body is kept awake after a teleport: one put in mid-air at rest would otherwise fall back
    /// asleep at once when it had been resting long enough before the jump.</summary>
    internal int stayAwakeSteps;
    internal bool drawnPoseApplied;
    internal Vector3 drawnPos;
    internal Quaternion drawnRot;

    /// <summary>Mass in kg (inertia scales with it).</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) value = 1e-4f;
            if (_mass == value) return;
            _mass = value;
            world?.MassChanged(this);
        }
    }

    /// <summary>Linear drag per second (0: none).</summary>
    public float drag { get => _drag; set { _drag = Math.Max(0, value); world?.DampingChanged(this); } }
    /// <summary>Angular drag per second.</summary>
    public float angularDrag { get => _angularDrag; set { _angularDrag = Math.Max(0, value); world?.DampingChanged(this); } }
    public bool useGravity { get => _useGravity; set { _useGravity = value; if (body != null) body.AffectedByGravity = value; } }

    /// <summary>A kinematic body follows its transform, pushes others and is not moved by forces or contacts.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            world?.KinematicChanged(this);
        }
    }

    /// <summary>Upper limit of |angularVelocity| in rad/s, enforced after every impulse and after every solver pass.</summary>
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set { _maxAngularVelocity = Math.Max(0, value); angularVelocity = angularVelocity; }
    }

    /// <summary>Locks rotation about the body's own forward axis, taken level: the body can yaw and pitch freely at any heading
    /// but never rolls, and contact or wheel forces below the centre of mass cannot tip it over.</summary>
    public bool freezeRoll { get; set; }

    /// <summary>Smoothing of the drawn pose between the last two steps (the transform holds the smoothed pose while drawing).</summary>
    public RigidbodyInterpolation interpolation { get; set; }

    CollisionDetectionMode _ccd;
    /// <summary>Continuous detection keeps a fast body from passing through thin walls, at some cost.</summary>
    public CollisionDetectionMode collisionDetectionMode
    {
        get => _ccd;
        set { _ccd = value; if (body != null) body.EnableCcd = value == CollisionDetectionMode.Continuous; }
    }

    /// <summary>Whether the body may fall asleep when it rests.</summary>
    public bool canSleep { get; set; } = true;

    /// <summary>Centre of mass in the body's frame (rotation only, world units). Setting the same value each frame costs nothing
    /// and a new value keeps the velocities.</summary>
    public Vector3 centerOfMass
    {
        get => _comSet ? _com : autoCom;
        set
        {
            if (_comSet && Vector3.DistanceSquared(_com, value) < 1e-12f) return;
            var old = centerOfMass;
            _com = value;
            _comSet = true;
            world?.CenterOfMassChanged(this, old);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        if (!_comSet) return;
        var old = _com;
        _comSet = false;
        world?.CenterOfMassChanged(this, old);
    }

    /// <summary>Diagonal inertia in kg·m² about the centre of mass in the body frame; computed from the colliders unless set.</summary>
    public Vector3 inertiaTensor
    {
        get => _inertiaSet ?? inertiaDiag;
        set { _inertiaSet = Vector3.Max(value, new Vector3(1e-6f)); world?.MassChanged(this); }
    }

    public void ResetInertiaTensor() { _inertiaSet = null; world?.MassChanged(this); }
    internal Vector3? InertiaOverride => _inertiaSet;

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 worldCenterOfMass => body != null ? body.Position.N() : transform.TransformPoint(Vector3.Zero) + Vector3.Transform(centerOfMass, transform.rotation);

    /// <summary>Velocity of the centre of mass in world space, m/s.</summary>
    public Vector3 velocity
    {
        get => body != null ? body.Velocity.N() : pendingVelocity;
        set
        {
            if (!IsFinite(value)) return;
            if (body == null) { pendingVelocity = value; return; }
            if (_isKinematic) return;
            body.Velocity = value.J();
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in world space, rad/s (clamped to <see cref="maxAngularVelocity"/>, roll removed when locked).</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? body.AngularVelocity.N() : pendingAngular;
        set
        {
            if (!IsFinite(value)) return;
            value = ConstrainAngular(value);
            if (body == null) { pendingAngular = value; return; }
            if (_isKinematic) return;
            body.AngularVelocity = value.J();
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>The physics position of the body's origin (the transform may show a smoothed pose while drawing).</summary>
    public Vector3 position
    {
        get => body != null ? body.Position.N() - Vector3.Transform(centerOfMass, body.Orientation.N()) : transform.position;
        set { world?.RestorePose(this); transform.position = value; world?.PoseFromTransform(this, resetVelocity: false); }
    }

    public Quaternion rotation
    {
        get => body != null ? body.Orientation.N() : transform.rotation;
        set { world?.RestorePose(this); transform.rotation = value; world?.PoseFromTransform(this, resetVelocity: false); }
    }

    /// <summary>Moves the body to a pose at once and stops it (velocities zero, no smoothing across the jump).</summary>
    public void Teleport(Vector3 newPosition, Quaternion newRotation)
    {
        world?.RestorePose(this);
        transform.SetPositionAndRotation(newPosition, newRotation);
        pendingVelocity = pendingAngular = Vector3.Zero;
        world?.PoseFromTransform(this, resetVelocity: true);
    }

    /// <summary>Kinematic move to a position, applied at the next step.</summary>
    public void MovePosition(Vector3 p) { world?.RestorePose(this); transform.position = p; }
    public void MoveRotation(Quaternion q) { world?.RestorePose(this); transform.rotation = q; }

    /// <summary>The pose to draw: between the last two steps when interpolating, else the physics pose.</summary>
    public (Vector3 position, Quaternion rotation) GetDrawnPose(float stepFraction)
    {
        if (interpolation == RigidbodyInterpolation.None || !poseWritten) return (position, rotation);
        return (Vector3.Lerp(prevPos, lastPos, stepFraction), Quaternion.Slerp(prevRot, lastRot, stepFraction));
    }

    public bool IsSleeping() => body != null && !body.IsActive;
    public void WakeUp() => body?.SetActivationState(true);
    public void Sleep() => body?.SetActivationState(false);

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush() || !IsFinite(force)) return;
        ApplyLinear(LinearDelta(force, mode));
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>Torque in world space (N·m, or per the mode).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush() || !IsFinite(torque)) return;
        ApplyAngular(torque, mode);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush() || !IsFinite(force) || !IsFinite(worldPoint)) return;
        ApplyLinear(LinearDelta(force, mode));
        var r = worldPoint - worldCenterOfMass;
        ApplyAngular(Vector3.Cross(r, force), mode);
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    bool CanPush() => !_isKinematic && isActiveAndEnabled;

    Vector3 LinearDelta(Vector3 f, ForceMode mode) => mode switch
    {
        ForceMode.Force => f * (Clock.FixedStep / _mass),
        ForceMode.Acceleration => f * Clock.FixedStep,
        ForceMode.Impulse => f / _mass,
        _ => f,
    };

    void ApplyLinear(Vector3 dv)
    {
        if (dv == Vector3.Zero) return;
        velocity += dv;
    }

    void ApplyAngular(Vector3 t, ForceMode mode)
    {
        if (t == Vector3.Zero) return;
        Vector3 dw = mode switch
        {
            ForceMode.Force => InverseInertiaWorld(t) * Clock.FixedStep,
            ForceMode.Impulse => InverseInertiaWorld(t),
            ForceMode.Acceleration => LockRoll(t) * Clock.FixedStep,
            _ => LockRoll(t),
        };
        angularVelocity += dw;
    }

    /// <summary>Applies an impulse at a world point straight to the velocities (wheels use this inside the step).</summary>
    internal void ApplyImpulseAt(Vector3 impulse, Vector3 worldPoint, bool wake)
    {
        if (body == null || _isKinematic) return;
        if (!wake && !body.IsActive) return;
        var v = body.Velocity.N() + impulse / _mass;
        var w = body.AngularVelocity.N() + InverseInertiaWorld(Vector3.Cross(worldPoint - body.Position.N(), impulse));
        body.Velocity = v.J();
        body.AngularVelocity = ConstrainAngular(w).J();
        if (wake) body.SetActivationState(true);
    }

    /// <summary>Angular response to an angular impulse, with the roll lock.</summary>
    internal Vector3 InverseInertiaWorld(Vector3 angularImpulse)
    {
        var q = rotation;
        if (freezeRoll)
        {
            var n = RollAxis(q);
            angularImpulse -= n * Vector3.Dot(n, angularImpulse);
            var r = JitterMath.ApplyLocal(invInertiaLocal, q, angularImpulse);
            return r - n * Vector3.Dot(n, r);
        }
        return JitterMath.ApplyLocal(invInertiaLocal, q, angularImpulse);
    }

    Vector3 LockRoll(Vector3 w)
    {
        if (!freezeRoll) return w;
        var n = RollAxis(rotation);
        return w - n * Vector3.Dot(n, w);
    }

    /// <summary>Limit and roll lock applied to an angular velocity.</summary>
    internal Vector3 ConstrainAngular(Vector3 w)
    {
        if (freezeRoll) w = LockRoll(w);
        return JitterMath.ClampLength(w, _maxAngularVelocity);
    }

    /// <summary>The axis the roll lock holds for a rotation: the level heading (world up × the body's right), so yaw and
    /// pitch never add roll.</summary>
    public static Vector3 RollAxisOf(Quaternion rotation) => RollAxis(rotation);

    internal static Vector3 RollAxis(Quaternion q)
    {
        var right = Vector3.Transform(Vector3.UnitX, q);
        var n = Vector3.Cross(Vector3.UnitY, right);
        float l = n.Length();
        if (l < 1e-4f) return Vector3.Transform(Vector3.UnitZ, q);
        return n / l;
    }

    internal (Vector3 v, Vector3 w) TakePendingVelocities()
    {
        var r = (pendingVelocity, pendingAngular);
        pendingVelocity = pendingAngular = Vector3.Zero;
        return r;
    }

    internal void KeepVelocities(Vector3 v, Vector3 w) { pendingVelocity = v; pendingAngular = w; }
    internal bool ComIsSet => _comSet;
    internal Vector3 ComValue => _com;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public override void OnEnable()
    {
        var rt = gameObject.Runtime;
        if (rt == null) return;
        PhysicsWorld.Of(rt).AddBody(this);
    }

    public override void OnDisable() => world?.RemoveBody(this);

    /// <summary>A copy made by cloning starts without a physics body and at rest.</summary>
    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        world = null; body = null; registered = false; shapesDirty = true;
        pendingVelocity = pendingAngular = Vector3.Zero;
        poseWritten = drawnPoseApplied = false;
    }
    public override void OnDestroy() => world?.RemoveBody(this);

    internal float LinearDampingPerStep => 1f - 1f / (1f + _drag * Clock.FixedStep);
    internal float AngularDampingPerStep => 1f - 1f / (1f + _angularDrag * Clock.FixedStep);
    internal MotionType Motion => _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
}
