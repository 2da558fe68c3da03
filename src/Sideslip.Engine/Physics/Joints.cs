using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Physics;

/// <summary>Ties the body on this object to another body, or to the world when <see cref="connectedBody"/> is null, at an
/// anchor point. Joined bodies do not collide with each other unless <see cref="enableCollision"/> is set.</summary>
public abstract class Joint : Behaviour
{
    Rigidbody? _connected;
    Vector3 _anchor;
    bool _enableCollision;
    internal PhysicsWorld? world;
    internal readonly List<Constraint> constraints = new();
    internal bool registered, built;
    internal Rigidbody? builtOwn, builtOther;

    /// <summary>The other body; null ties this one to the world.</summary>
    public Rigidbody? connectedBody { get => _connected; set { _connected = value; Changed(); } }
    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 anchor { get => _anchor; set { _anchor = value; Changed(); } }
    public bool enableCollision { get => _enableCollision; set { _enableCollision = value; Changed(); } }
    /// <summary>Kept for set-ups that ask for it; the solver holds the joint without a separate projection pass.</summary>
    public bool enableProjection { get; set; }

    protected void Changed() { if (registered) world?.MarkJointDirty(this); }

    public override void OnEnable()
    {
        var rt = gameObject.Runtime;
        if (rt == null) return;
        PhysicsWorld.Of(rt).AddJoint(this);
    }

    public override void OnDisable() => world?.RemoveJoint(this);
    public override void OnDestroy() => world?.RemoveJoint(this);

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        world = null; registered = built = false; builtOwn = builtOther = null;
        constraints.Clear();
    }

    /// <summary>Makes the solver constraints between the two physics bodies, for the current poses.</summary>
    internal abstract void Build(Jitter2.World w, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody other, Vector3 anchorWorld);

    protected static T Make<T>(Jitter2.World w, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, List<Constraint> into) where T : Constraint, new()
    {
        var c = w.CreateConstraint<T>(a, b);
        into.Add(c);
        return c;
    }
}

/// <summary>Holds two bodies together in their current relative pose.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(Jitter2.World w, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody other, Vector3 anchorWorld)
    {
        Make<BallSocket>(w, own, other, constraints).Initialize(anchorWorld.J());
        Make<FixedAngle>(w, own, other, constraints).Initialize();
    }
}

/// <summary>A ball joint for limbs: it swings within a cone around <see cref="axis"/> and twists about it within limits
/// (degrees, measured from the pose at the time the joint is made).</summary>
public sealed class CharacterJoint : Joint
{
    Vector3 _axis = Vector3.UnitX;
    float _low = -20f, _high = 70f, _swing = 40f;

    /// <summary>The twist axis in this object's local space.</summary>
    public Vector3 axis { get => _axis; set { _axis = value; Changed(); } }
    public float lowTwistLimit { get => _low; set { _low = value; Changed(); } }
    public float highTwistLimit { get => _high; set { _high = value; Changed(); } }
    /// <summary>Largest swing of the axis away from its starting direction, degrees.</summary>
    public float swing1Limit { get => _swing; set { _swing = value; Changed(); } }

    internal override void Build(Jitter2.World w, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody other, Vector3 anchorWorld)
    {
        var ax = _axis.LengthSquared() > 1e-8f ? Vector3.Normalize(transform.TransformDirection(_axis)) : transform.right;
        Make<BallSocket>(w, own, other, constraints).Initialize(anchorWorld.J());
        float swing = Math.Clamp(_swing, 0.5f, 179f);
        Make<ConeLimit>(w, own, other, constraints).Initialize(ax.J(), AngularLimit.FromDegree(0, swing));
        float lo = Math.Clamp(Math.Min(_low, _high), -179f, 179f), hi = Math.Clamp(Math.Max(_low, _high), -179f, 179f);
        Make<TwistAngle>(w, own, other, constraints).Initialize(ax.J(), ax.J(), AngularLimit.FromDegree(lo, hi));
    }
}
