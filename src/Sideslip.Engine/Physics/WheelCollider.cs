using System.Numerics;
using Jitter2.Collision.Shapes;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Physics;

/// <summary>A tyre friction curve: grip rises from zero slip to the extremum, falls to the asymptote and stays there;
/// the stiffness multiplies the whole curve. A value type: read it, change it, write it back.</summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    /// <summary>Grip factor (force per newton of load) at a slip, before the stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float xe = Math.Max(extremumSlip, 1e-4f);
        if (slip <= xe)
        {
            // Steep start, flat at the extremum: small slips already grip, so a rolling tyre does not drift off.
            float t = slip / xe;
            return extremumValue * t * (2f - t);
        }
        float xa = Math.Max(asymptoteSlip, xe + 1e-4f);
        if (slip >= xa) return asymptoteValue;
        float u = (slip - xe) / (xa - xe);
        float s = u * u * (3f - 2f * u);
        return extremumValue + (asymptoteValue - extremumValue) * s;
    }
}

/// <summary>A suspension spring: stiffness in N/m, damping in N·s/m and the travel fraction (0 fully extended, 1 fully
/// compressed) at which the spring holds no force.</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;
}

/// <summary>Where a wheel touches the ground and how its tyre slips there.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    /// <summary>Suspension force pressing the tyre on the ground (N).</summary>
    public float force;
    /// <summary>(tyre surface speed − ground speed along the wheel) ÷ max(|ground speed|, 3 m/s); positive when the wheel spins faster.</summary>
    public float forwardSlip;
    /// <summary>Sideways contact speed ÷ max(contact speed, 3 m/s); positive when the tyre slides toward its right.</summary>
    public float sidewaysSlip;
    public Collider collider;
}

/// <summary>A ray-cast suspension wheel on a <see cref="Rigidbody"/>: spring and damper along the body's up axis, motor and brake
/// torque on a spinning wheel integrated in sub-steps, steering, and forward and sideways tyre friction from curves.
/// It makes no collision shape of its own.</summary>
public sealed class WheelCollider : Collider
{
    /// <summary>Below this contact speed (m/s) the tyre holds like a static contact, so a braked or parked vehicle does not creep.</summary>
    const float StaticSpeed = 0.5f;
    /// <summary>Slips are measured against at least this speed (m/s), so they stay finite at a standstill.</summary>
    const float SlipSpeedFloor = 3f;
    const int SpinSubSteps = 8;

    Vector3 _center;
    float _radius = 0.35f;

    /// <summary>Top of the suspension travel in the object's local space.</summary>
    public Vector3 center { get => _center; set => _center = value; }
    /// <summary>Tyre radius in metres (times the object's height scale); may change every frame.</summary>
    public float radius { get => _radius; set => _radius = float.IsFinite(value) ? Math.Max(0.01f, value) : _radius; }
    /// <summary>Length of the suspension travel in metres (times the object's height scale).</summary>
    public float suspensionDistance { get; set; } = 0.2f;
    public JointSpring suspensionSpring = new() { spring = 20000f, damper = 2000f, targetPosition = 0.5f };
    public float spring { get => suspensionSpring.spring; set => suspensionSpring.spring = Math.Max(0, value); }
    public float damper { get => suspensionSpring.damper; set => suspensionSpring.damper = Math.Max(0, value); }
    /// <summary>Mass of the wheel in kg (its spin inertia is ½·mass·radius²).</summary>
    public float mass { get; set; } = 15f;
    /// <summary>Rolling resistance of the hub in N·m per rad/s.</summary>
    public float wheelDampingRate { get; set; } = 0.25f;
    /// <summary>Drive torque on the axle in N·m (negative drives backwards).</summary>
    public float motorTorque { get; set; }
    /// <summary>Brake torque in N·m (≥ 0); it slows the wheel and never turns it the other way.</summary>
    public float brakeTorque { get; set; }
    /// <summary>Largest forward slip a grounded wheel may spin to (≥ 1; infinite by default). Past the curve's flat part a
    /// slipping tyre hands no more force to the ground, so spin beyond this is lost rather than stored in the wheel,
    /// where it would keep pushing the vehicle after the drive is cut.</summary>
    public float maxForwardSlip { get => _maxSlip; set => _maxSlip = float.IsNaN(value) ? _maxSlip : Math.Max(1f, value); }
    float _maxSlip = float.PositiveInfinity;
    /// <summary>Steering angle in degrees about the body's up axis, positive to the right; the transform is not turned.</summary>
    public float steerAngle { get; set; }
    public WheelFrictionCurve forwardFriction = new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
    public WheelFrictionCurve sidewaysFriction = new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };

    // State.
    float spin;           // rad/s
    float spinAngle;      // degrees, for the drawn wheel
    bool grounded;
    WheelHit hit;
    float extension;      // wheel centre below the top of the travel, m
    float lastLoad;

    internal override bool HasShapes => false;
    internal override Vector3 ShapeCenter => _center;
    internal override void MakeShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale) { }

    /// <summary>Wheel speed in revolutions per minute (positive rolls forward).</summary>
    public float rpm => spin * 60f / (2f * MathF.PI);
    public bool isGrounded => grounded;

    /// <summary>The share of the body's mass this wheel carries (lever rule along the body for two wheels, equal shares otherwise).</summary>
    public float sprungMass
    {
        get
        {
            var rb = attachedRigidbody;
            if (rb == null) return 0;
            var ws = rb.GetComponentsInChildren<WheelCollider>();
            if (ws.Length == 2)
            {
                var other = ws[0] == this ? ws[1] : ws[0];
                var com = rb.worldCenterOfMass; var f = rb.transform.forward;
                float a = MathF.Abs(Vector3.Dot(Mount() - com, f)), b = MathF.Abs(Vector3.Dot(other.Mount() - com, f));
                return a + b > 1e-4f ? rb.mass * b / (a + b) : rb.mass / 2;
            }
            return rb.mass / Math.Max(1, ws.Length);
        }
    }

    /// <summary>The ground contact; false in the air, with slips 0.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = grounded ? hit : default;
        return grounded;
    }

    /// <summary>Where the drawn wheel goes: on the ground or at full extension, turned by steering and spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        var up = t.up;
        pos = Mount() - up * extension;
        quat = t.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathF.PI / 180f)
                          * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle * MathF.PI / 180f);
    }

    /// <summary>Forgets spin and contact (after a teleport).</summary>
    public void ResetState()
    {
        spin = 0; grounded = false; hit = default; extension = Travel; lastLoad = 0; pending = default;
    }

    Vector3 Mount() => transform.TransformPoint(_center);

    /// <summary>Lengths follow the object's height scale, so a scaled vehicle keeps its proportions.</summary>
    float Scale => Math.Max(1e-3f, MathF.Abs(transform.lossyScale.Y));
    float R => _radius * Scale;
    float Travel => suspensionDistance * Scale;

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        ResetState();
    }

    // ---- the step ----

    /// <summary>Casts the suspension ray; part one of the wheel step.</summary>
    internal void Probe(PhysicsWorld world)
    {
        var rb = owner;
        grounded = false;
        if (rb?.body == null) { extension = Travel; return; }
        var t = transform;
        var up = t.up;
        var mount = Mount();
        float reach = Travel + R;
        int mask = world.CollisionMaskOf(gameObject.layer);
        if (!world.Raycast(mount, -up, out var rh, reach, mask, hitTriggers: false, exclude: rb) || rh.collider == null)
        {
            extension = Travel;
            hit = default;
            return;
        }
        grounded = true;
        extension = Math.Clamp(rh.distance - R, 0, Travel);
        hit = new WheelHit { point = rh.point, normal = rh.normal, collider = rh.collider };
        probeDistance = rh.distance;
    }

    float probeDistance;

    /// <summary>Suspension, spin and friction; part two of the wheel step. groundedOnBody shares the velocity-cancelling limits.</summary>
    internal void Apply(PhysicsWorld world, float dt, int groundedOnBody)
    {
        var rb = owner;
        float r = R;
        float inertia = Math.Max(0.5f * mass * r * r, 0.01f);
        if (rb?.body == null || !grounded)
        {
            lastLoad = 0;
            IntegrateFreeSpin(dt, inertia);
            return;
        }
        bool asleep = !rb.body.IsActive;
        bool wake = motorTorque != 0f;
        if (asleep && !wake) { spin = 0; hit.force = lastLoad; return; }

        var t = transform;
        var up = t.up;
        var n = hit.normal;
        var p = hit.point;
        var groundRb = hit.collider.attachedRigidbody;
        var vGround = groundRb != null && groundRb != rb ? groundRb.GetPointVelocity(p) : Vector3.Zero;
        var vRel = rb.GetPointVelocity(p) - vGround;

        // Suspension: spring from the compression, damper from the closing speed (not from position changes, so a
        // radius change does not kick).
        float D = Math.Max(Travel, 1e-4f);
        float compression = D - extension;
        float closing = -Vector3.Dot(rb.GetPointVelocity(Mount()) - vGround, up);
        float force = suspensionSpring.spring * (compression - Math.Clamp(suspensionSpring.targetPosition, 0, 1) * D)
                      + suspensionSpring.damper * closing;
        float stop = r - probeDistance; // the tyre is pressed past the top of its travel
        if (stop > 0) force += 10f * Math.Max(suspensionSpring.spring, 1000f) * stop;
        force = Math.Max(0, force);
        // The ground pushes along its normal; pushing along the tilted suspension axis would roll a pitched body away.
        var susp = n * (force * Math.Max(0.2f, Vector3.Dot(n, up)) * dt);
        if (stop > 0 && closing > 0)
        {
            // Bump stop: cancel the closing speed at the mount.
            float mUp = EffectiveMass(rb, Mount(), up);
            susp += up * (mUp * closing / Math.Max(1, groundedOnBody));
        }
        float load = force;
        lastLoad = load;

        // Tyre axes on the ground plane.
        var steerRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathF.PI / 180f);
        var fwd = Vector3.Transform(Vector3.UnitZ, t.rotation * steerRot);
        var fg = fwd - n * Vector3.Dot(fwd, n);
        if (fg.LengthSquared() < 1e-8f) fg = Vector3.Cross(t.right, n);
        fg = Vector3.Normalize(fg);
        var sg = Vector3.Cross(n, fg);

        float vLong = Vector3.Dot(vRel, fg);
        float vLat = Vector3.Dot(vRel, sg);
        float vPlane = MathF.Sqrt(vLong * vLong + vLat * vLat);
        // Tyre forces act at the height of the centre of mass: they steer and drive the body without tipping it, so
        // the contact can be held still without the body creeping away through roll or pitch.
        var com = rb.worldCenterOfMass;
        var pa = p + up * Vector3.Dot(com - p, up);
        float mLong = EffectiveMass(rb, pa, fg) / Math.Max(1, groundedOnBody);
        float mLat = EffectiveMass(rb, pa, sg) / Math.Max(1, groundedOnBody);

        float muF = Math.Max(0, forwardFriction.stiffness);
        float muS = Math.Max(0, sidewaysFriction.stiffness);
        float peakF = Math.Max(forwardFriction.extremumValue, forwardFriction.asymptoteValue) * muF * load;
        float peakS = Math.Max(sidewaysFriction.extremumValue, sidewaysFriction.asymptoteValue) * muS * load;

        // Gravity still acts in this step after the tyre impulses; a held contact cancels that share too.
        var g = world.Gravity * dt;
        float jx, jy;
        bool holding = vPlane < StaticSpeed && brakeTorque > Math.Abs(motorTorque);
        if (holding)
        {
            // A braked wheel at (nearly) rest: hold the contact like a static one, within grip and brake.
            float limit = Math.Min(peakF * dt, (brakeTorque - Math.Abs(motorTorque)) / r * dt);
            jx = Math.Clamp(-mLong * (vLong + Vector3.Dot(g, fg)), -limit, limit);
            spin = 0;
        }
        else jx = SpinAndForward(dt, inertia, r, vLong, load, mLong);

        float slipS = vLat / Math.Max(vPlane, SlipSpeedFloor);
        if (vPlane < StaticSpeed)
            jy = Math.Clamp(-mLat * (vLat + Vector3.Dot(g, sg)), -peakS * dt, peakS * dt);
        else
        {
            float fy = -MathF.Sign(vLat) * sidewaysFriction.Evaluate(slipS) * muS * load;
            float cap = mLat * MathF.Abs(vLat) / dt;
            jy = Math.Clamp(fy, -cap, cap) * dt;
        }

        hit.forwardDir = fg;
        hit.sidewaysDir = sg;
        hit.force = load;
        hit.forwardSlip = (spin * r - vLong) / Math.Max(MathF.Abs(vLong), SlipSpeedFloor);
        hit.sidewaysSlip = slipS;

        // Every wheel of the body measures the same state before any of them pushes: the impulses go in afterwards.
        pending = new Pending { on = true, susp = susp, suspAt = p, tyre = fg * jx + sg * jy, tyreAt = pa, ground = groundRb, wake = wake };
        spinAngle = (spinAngle + spin * dt * 180f / MathF.PI) % 360f;
    }

    struct Pending { public bool on, wake; public Vector3 susp, suspAt, tyre, tyreAt; public Rigidbody? ground; }
    Pending pending;

    /// <summary>Part three of the wheel step: hands the impulses worked out in <see cref="Apply"/> to the bodies.</summary>
    internal void Commit()
    {
        if (!pending.on) return;
        var p = pending;
        pending = default;
        var rb = owner;
        if (rb == null) return;
        rb.ApplyImpulseAt(p.susp, p.suspAt, p.wake);
        rb.ApplyImpulseAt(p.tyre, p.tyreAt, p.wake);
        if (p.ground != null && p.ground != rb && !p.ground.isKinematic)
            p.ground.ApplyImpulseAt(-(p.susp + p.tyre), p.suspAt, wake: true);
    }

    /// <summary>Wheel spin and forward tyre force together in sub-steps; returns the forward impulse on the body.</summary>
    float SpinAndForward(float dt, float inertia, float r, float vLong, float load, float mLong)
    {
        float h = dt / SpinSubSteps;
        float v = vLong, w = spin, jx = 0;
        float mu = Math.Max(0, forwardFriction.stiffness);
        float k = r * r / inertia + 1f / Math.Max(mLong, 1e-4f);
        for (int i = 0; i < SpinSubSteps; i++)
        {
            float rel = w * r - v;
            float slip = rel / Math.Max(MathF.Abs(v), SlipSpeedFloor);
            float fx = MathF.Sign(slip) * forwardFriction.Evaluate(slip) * mu * load;
            // Never more than brings tyre and ground speed together within this sub-step.
            float cap = MathF.Abs(rel) / (h * k);
            fx = Math.Clamp(fx, -cap, cap);
            w += (motorTorque - fx * r - wheelDampingRate * w) / inertia * h;
            w = Brake(w, h, inertia);
            v += fx / Math.Max(mLong, 1e-4f) * h;
            // The surplus of a wheel spinning past its largest slip goes into the tyre, not into the wheel.
            float lim = _maxSlip * Math.Max(MathF.Abs(v), SlipSpeedFloor);
            float over = w * r - v;
            if (MathF.Abs(over) > lim) w = (v + MathF.Sign(over) * lim) / r;
            jx += fx * h;
        }
        spin = w;
        return jx;
    }

    float Brake(float w, float h, float inertia)
    {
        float b = Math.Max(0, brakeTorque) * h / inertia;
        if (MathF.Abs(w) <= b) return 0;
        return w - MathF.Sign(w) * b;
    }

    void IntegrateFreeSpin(float dt, float inertia)
    {
        float h = dt / SpinSubSteps;
        for (int i = 0; i < SpinSubSteps; i++)
        {
            spin += (motorTorque - wheelDampingRate * spin) / inertia * h;
            spin = Brake(spin, h, inertia);
        }
        spinAngle = (spinAngle + spin * dt * 180f / MathF.PI) % 360f;
    }

    /// <summary>Mass the body shows at a point along a direction (1 ÷ (1/m + (r×d)·I⁻¹(r×d))).</summary>
    static float EffectiveMass(Rigidbody rb, Vector3 point, Vector3 dir)
    {
        var r = point - rb.worldCenterOfMass;
        var rxd = Vector3.Cross(r, dir);
        float k = 1f / rb.mass + Vector3.Dot(rxd, rb.InverseInertiaWorld(rxd));
        return k > 1e-9f ? 1f / k : rb.mass;
    }
}
