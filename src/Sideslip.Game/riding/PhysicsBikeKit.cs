/*
 * Puts the riding code's body, wheel, world and kit interfaces on the engine's physics. The kit
 * adds engine components to game objects and returns thin wrappers, which hold no copies of
 * physics state: reads and writes go straight to the component. Notices travel the other way, from
 * the engine through a relay component on the bike's root, which repacks them and calls the bike
 * controller. Layers tie the parts together: rider and bike body are kept from colliding, and ride
 * queries choose what they hit by layer mask. A parent body must exist before a limb can be
 * jointed to it.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Riding;

/// <summary>The bike controller's body on the engine's rigid body.</summary>
public sealed class PhysicsBikeBody(Rigidbody rb) : IBikeBody
{
    public Rigidbody Body => rb;
    public Vector3 velocity { get => rb.velocity; set => rb.velocity = value; }
    public Vector3 angularVelocity { get => rb.angularVelocity; set => rb.angularVelocity = value; }
    public Vector3 position => rb.position;
    public Quaternion rotation { get => rb.rotation; set => rb.rotation = value; }
    public Vector3 centerOfMass { get => rb.centerOfMass; set => rb.centerOfMass = value; }
    public float mass => rb.mass;
    public float maxAngularVelocity { get => rb.maxAngularVelocity; set => rb.maxAngularVelocity = value; }
    public bool freezeRoll { get => rb.freezeRoll; set => rb.freezeRoll = value; }
    public bool isKinematic { get => rb.isKinematic; set => rb.isKinematic = value; }
    public bool interpolate
    {
        get => rb.interpolation == RigidbodyInterpolation.Interpolate;
        // Clearing the flag writes None, so a mode other than these two reads as false and is lost
        // once false is written back.
        set => rb.interpolation = value ? RigidbodyInterpolation.Interpolate : RigidbodyInterpolation.None;
    }
    public void AddForce(Vector3 force, bool impulse = false) => rb.AddForce(force, impulse ? ForceMode.Impulse : ForceMode.Force);
    public void AddTorque(Vector3 torque, bool impulse = false) => rb.AddTorque(torque, impulse ? ForceMode.Impulse : ForceMode.Force);
    public void Teleport(Vector3 position, Quaternion rotation) => rb.Teleport(position, rotation);
}

/// <summary>The bike controller's wheel on the engine's wheel collider.</summary>
public sealed class PhysicsBikeWheel(WheelCollider w) : IBikeWheel
{
    public WheelCollider Collider => w;
    public float motorTorque { get => w.motorTorque; set => w.motorTorque = value; }
    public float brakeTorque { get => w.brakeTorque; set => w.brakeTorque = value; }
    public float steerAngle { get => w.steerAngle; set => w.steerAngle = value; }
    public float rpm => w.rpm;
    public bool isGrounded => w.isGrounded;
    public bool GetGroundHit(out TyreContact hit)
    {
        // On a miss the point, normal and slips are still copied from whatever the collider filled
        // in, and only the other object is forced to null. Callers must test the returned flag
        // before using the numbers.
        bool on = w.GetGroundHit(out var h);
        hit = new TyreContact
        {
            point = h.point, normal = h.normal, forwardSlip = h.forwardSlip, sidewaysSlip = h.sidewaysSlip,
            other = on ? h.collider?.gameObject : null,
        };
        return on;
    }
    /// <summary>
    /// Each read builds a fresh TyreFriction, so changing a value already read does not reach the
    /// collider; assign the whole curve back.
    /// </summary>
    public TyreFriction forwardFriction { get => From(w.forwardFriction); set => w.forwardFriction = To(value); }
    public TyreFriction sidewaysFriction { get => From(w.sidewaysFriction); set => w.sidewaysFriction = To(value); }
    public float radius { get => w.radius; set => w.radius = value; }
    public float suspensionDistance => w.suspensionDistance;
    public Transform transform => w.transform;
    public Vector3 center => w.center;
    public void ResetState() => w.ResetState();

    /// <summary>
    /// The arguments go by position and are matched by name in To. Both must carry the same five
    /// values in step, or reading a curve and writing it back would alter the tyre.
    /// </summary>
    static TyreFriction From(WheelFrictionCurve c) => new(c.extremumSlip, c.extremumValue, c.asymptoteSlip, c.asymptoteValue, c.stiffness);
    static WheelFrictionCurve To(TyreFriction c) => new()
    {
        extremumSlip = c.extremumSlip, extremumValue = c.extremumValue, asymptoteSlip = c.asymptoteSlip,
        asymptoteValue = c.asymptoteValue, stiffness = c.stiffness,
    };
}

/// <summary>Hands the physics notices of the bike's body to its controller.</summary>
public sealed class BikeContactRelay : Behaviour, ICollisionListener, ITriggerListener
{
    public MotorcycleScript? bike;

    public void OnCollisionEnter(Collision c) => Relay(c, false);
    public void OnCollisionStay(Collision c) => Relay(c, true);

    void Relay(Collision c, bool stay)
    {
        // The first contact is read below, so a collision without contacts is dropped, as is one
        // that arrives while no bike is set.
        if (bike == null || c.contactCount == 0) return;
        // One contact stands for the whole collision: its point and normal are passed on, while
        // contactCount still gives the full number.
        var first = c.GetContact(0);
        bike.OnBikeCollision(new BikeContact
        {
            other = c.gameObject, thisColliderOwner = first.thisCollider?.gameObject, contactCount = c.contactCount,
            point = first.point, normal = first.normal, relativeVelocity = c.relativeVelocity,
        }, stay);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (bike == null) return;
        if (other.CompareTag("SpeedCornerZone"))
        {
            // The zone's first child, if it has a collider, becomes a closest-point function for
            // the bike. A zone without one clears the function left by an earlier zone; other
            // triggers leave it as it was. It is set before OnBikeTrigger, so the handler already
            // sees this zone's value.
            var marker = other.transform.childCount > 0 ? other.transform.GetChild(0).gameObject.GetComponent<Collider>() : null;
            bike.childObj = marker == null ? null : p => marker.ClosestPoint(p);
        }
        bike.OnBikeTrigger(other.gameObject);
    }

    public void OnTriggerStay(Collider other)
    {
        if (bike != null && other.CompareTag("SpeedCornerZone")) bike.OnSpeedCornerStay();
    }
}

/// <summary>Builds riding scenes on the engine's physics: Jitter2 bodies, ray-cast wheels, static boxes, queries.</summary>
public sealed class PhysicsBikeKit : IBikePhysicsKit, IRideWorld
{
    public IRideWorld World => this;

    public PhysicsBikeKit()
    {
        // Layer names are registered in engine-wide state, which is what lets NameToLayer resolve
        // them later.
        foreach (var (layer, name) in GameLayers.Names) LayerMask.SetLayerName(layer, name);
        // Without this the rider's capsule and the bike's box, which sit close together, could
        // push each other apart.
        Physics.IgnoreLayerCollision(GameLayers.Rider, GameLayers.BikeBody);
    }

    public IBikeBody AddRiderBody(GameObject rider, float mass, float radius, float height)
    {
        rider.layer = GameLayers.Rider;
        var rb = rider.AddComponent<Rigidbody>();
        rb.mass = mass;
        // Starts kinematic, so forces do not move the rider until isKinematic is cleared through
        // the returned body.
        rb.isKinematic = true;
        var c = rider.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        // The centre rises with the height: a capsule 1.6 high is centred 0.56 above the rider's
        // origin and 0.1 forward.
        c.center = new Vector3(0, height * 0.35f, 0.1f);
        return new PhysicsBikeBody(rb);
    }

    public IBikeBody AddRagdollLimb(GameObject limb, IBikeBody parent, float mass, float radius, float length, Vector3 anchor)
    {
        limb.layer = GameLayers.Rider;
        var rb = limb.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = true;
        var c = limb.AddComponent<CapsuleCollider>();
        c.radius = radius;
        // Adds a round cap at each end: length 0.3 with radius 0.05 gives 0.4.
        c.height = length + 2 * radius;
        var j = limb.AddComponent<CharacterJoint>();
        // The parent must come from this kit; another IBikeBody implementation fails the cast.
        j.connectedBody = ((PhysicsBikeBody)parent).Body;
        j.anchor = anchor;
        j.axis = Vector3.UnitY;
        j.swing1Limit = 70f;
        j.lowTwistLimit = -30f;
        j.highTwistLimit = 30f;
        j.enableProjection = true;
        return new PhysicsBikeBody(rb);
    }

    public IBikeBody AddBody(GameObject root, float mass, Vector3 boxCentre, Vector3 boxSize)
    {
        // Done for the whole hierarchy, so that child colliders also miss the rider and the
        // rider's foot-placement ray, whose mask leaves out both layers.
        SetLayer(root, GameLayers.BikeBody);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = mass;
        var box = root.AddComponent<BoxCollider>();
        box.center = boxCentre;
        box.size = boxSize;
        return new PhysicsBikeBody(rb);
    }

    public IBikeWheel AddWheel(GameObject mount, IBikeBody body, float radius, float suspensionDistance, float mass, float spring, float damper,
        TyreFriction forward, TyreFriction sideways, float maxForwardSlip = float.PositiveInfinity)
    {
        var w = mount.AddComponent<WheelCollider>();
        w.maxForwardSlip = maxForwardSlip;
        w.radius = radius;
        w.suspensionDistance = suspensionDistance;
        w.mass = mass;
        w.spring = spring;
        w.damper = damper;
        // Friction is set through the wrapper so that it passes through the same conversion as
        // later changes. The default maxForwardSlip of infinity sets no finite cap.
        var pw = new PhysicsBikeWheel(w) { forwardFriction = forward, sidewaysFriction = sideways };
        return pw;
    }

    static void SetLayer(GameObject go, int layer)
    {
        // Stops at an object already on the rider layer and leaves its children alone too, so a
        // rider mounted under the bike keeps its layer.
        if (go.layer == GameLayers.Rider) return;
        go.layer = layer;
        foreach (var c in go.transform.Children) SetLayer(c.gameObject, layer);
    }

    public void AddStaticBox(GameObject go, Vector3 size)
    {
        // No rigid body is added, which is what keeps the box fixed; the object's layer stays as
        // the caller set it.
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
    }

    public void RouteNotices(GameObject root, MotorcycleScript bike) => root.AddComponent(new BikeContactRelay { bike = bike });

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) =>
        Physics.Raycast(origin, direction, maxDistance, layerMask, QueryTriggerInteraction.Ignore);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out Vector3 point, out Vector3 normal)
    {
        // Point and normal are copied out even on a miss, so they mean something only when the
        // result is true.
        bool hit = Physics.Raycast(origin, direction, out var h, maxDistance, layerMask, QueryTriggerInteraction.Ignore);
        point = h.point;
        normal = h.normal;
        return hit;
    }

    public bool CheckBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int layerMask) =>
        Physics.CheckBox(centre, halfExtents, rotation, layerMask, QueryTriggerInteraction.Ignore);

    public void MakeLoose(GameObject go)
    {
        // An object that already has a body keeps it with its settings, so repeated calls are
        // harmless.
        if (go.GetComponent<Rigidbody>() == null) go.AddComponent<Rigidbody>();
    }

    public int NameToLayer(string name) => LayerMask.NameToLayer(name);
}
