using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Garage;
using Sideslip.Game.Race;

namespace Sideslip.Game.Riding;

/// <summary>Tyre friction shape: rises to the extremum, falls to the asymptote, flat beyond; the stiffness scales it.</summary>
public struct TyreFriction
{
    public float extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, stiffness;

    public TyreFriction(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        this.extremumSlip = extremumSlip; this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip; this.asymptoteValue = asymptoteValue; this.stiffness = stiffness;
    }

    public readonly TyreFriction WithStiffness(float s) { var c = this; c.stiffness = s; return c; }
}

/// <summary>Where a wheel touches the ground this step.</summary>
public struct TyreContact
{
    public Vector3 point, normal;
    public float forwardSlip, sidewaysSlip;
    public GameObject? other;
}

/// <summary>What the bike controller asks of one suspension wheel of the physics layer.</summary>
public interface IBikeWheel
{
    float motorTorque { get; set; }
    float brakeTorque { get; set; }
    /// <summary>Degrees, positive to the right.</summary>
    float steerAngle { get; set; }
    /// <summary>Wheel spin in revolutions per minute (forward positive).</summary>
    float rpm { get; }
    bool isGrounded { get; }
    bool GetGroundHit(out TyreContact hit);
    TyreFriction forwardFriction { get; set; }
    TyreFriction sidewaysFriction { get; set; }
    float radius { get; set; }
    float suspensionDistance { get; }
    /// <summary>The wheel's mount on the bike.</summary>
    Transform transform { get; }
    /// <summary>Centre of the wheel's mount in the body's local space.</summary>
    Vector3 center { get; }
    /// <summary>Forget spin and suspension state (after a teleport).</summary>
    void ResetState();
}

/// <summary>What the bike controller asks of its rigid body.</summary>
public interface IBikeBody
{
    Vector3 velocity { get; set; }
    /// <summary>World angular velocity, rad/s.</summary>
    Vector3 angularVelocity { get; set; }
    Vector3 position { get; }
    Quaternion rotation { get; set; }
    /// <summary>Centre of mass in the body's local space; setting it keeps velocity and inertia.</summary>
    Vector3 centerOfMass { get; set; }
    float mass { get; }
    float maxAngularVelocity { get; set; }
    /// <summary>Locks rotation about the body's own forward axis (the bike never rolls; the chassis model leans).</summary>
    bool freezeRoll { get; set; }
    bool isKinematic { get; set; }
    bool interpolate { get; set; }
    void AddForce(Vector3 force, bool impulse = false);
    /// <summary>A world-space torque, continuous (N·m) or as an impulse.</summary>
    void AddTorque(Vector3 torque, bool impulse = false);
    /// <summary>Moves the body to a pose and clears its velocities.</summary>
    void Teleport(Vector3 position, Quaternion rotation);
}

/// <summary>An animation controller's named parameters as the riding code pokes them.</summary>
public interface IRideAnimator : IAnimatorParams
{
    void SetInteger(string name, int value);
    void SetFloat(string name, float value);
    /// <summary>Plays the controller's first state again from its start.</summary>
    void Restart();
    bool enabled { get; set; }
}

/// <summary>A particle emitter as the riding code drives it.</summary>
public interface IRideEmitter
{
    float rateOverTime { get; set; }
    float rateOverDistance { get; set; }
    /// <summary>The smoke material's tint; its alpha fades the tyre smoke in and out.</summary>
    Rgba tint { get; set; }
    /// <summary>Particles take this colour at both ends of their life, alpha 1 at birth, 0.8 at 80 % and 0 at death.</summary>
    void SetColourOverLifetime(Rgba colour);
    void Play();
    void Stop();
}

/// <summary>Builds the physical parts of a riding scene on the physics layer: the bike's body and wheels, static
/// ground and walls, and the world queries of the crash code.</summary>
public interface IBikePhysicsKit
{
    IBikeBody AddBody(GameObject root, float mass, Vector3 boxCentre, Vector3 boxSize);
    IBikeWheel AddWheel(GameObject mount, IBikeBody body, float radius, float suspensionDistance, float mass, float spring, float damper,
        TyreFriction forward, TyreFriction sideways, float maxForwardSlip = float.PositiveInfinity);
    /// <summary>The rider's body: kinematic while seated, thrown as a free body in a crash; it never collides with its own bike.</summary>
    IBikeBody AddRiderBody(GameObject rider, float mass, float radius, float height);
    /// <summary>One capsule of the rider's ragdoll along the object's y axis, joined to a parent body at the given
    /// local anchor by a limited ball joint; kinematic until the rider is thrown.</summary>
    IBikeBody AddRagdollLimb(GameObject limb, IBikeBody parent, float mass, float radius, float length, Vector3 anchor);
    /// <summary>A static box (ground slab, wall) with its top, faces and layer as the object has them.</summary>
    void AddStaticBox(GameObject go, Vector3 size);
    IRideWorld World { get; }
    /// <summary>The contact and trigger notices of a body reach the bike controller.</summary>
    void RouteNotices(GameObject root, MotorcycleScript bike);
}
