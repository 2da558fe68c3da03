using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Physics;

/// <summary>How a force or torque changes a body: over one physics step or at once, with or without its mass.</summary>
public enum ForceMode
{
    /// <summary>Newtons (newton-metres) acting for one physics step; mass and inertia count.</summary>
    Force,
    /// <summary>Metres per second² (rad/s²) acting for one physics step; mass is ignored.</summary>
    Acceleration,
    /// <summary>Newton-seconds at once; mass and inertia count.</summary>
    Impulse,
    /// <summary>Metres per second (rad/s) at once; mass is ignored.</summary>
    VelocityChange,
}

/// <summary>Whether the drawn pose of a body is smoothed between the last two physics steps.</summary>
public enum RigidbodyInterpolation { None, Interpolate }

/// <summary>How hard a body looks for contacts: every step, or also along its path within the step (fast bodies, thin walls).</summary>
public enum CollisionDetectionMode { Discrete, Continuous }

/// <summary>Whether a query hits trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>What a ray or line cast hit: point, surface normal, distance along the ray and the collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.transform;
}

/// <summary>One contact point of a collision, with the normal pointing toward the receiving body.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Unit normal from the other object toward the body that receives the notice.</summary>
    public Vector3 normal;
    /// <summary>The receiving side's collider.</summary>
    public Collider thisCollider;
    public Collider otherCollider;
    /// <summary>Normal impulse of this point in the last step (N·s).</summary>
    public float impulse;
}

/// <summary>A collision notice as one body sees it: the other object, the contact points and how hard they met.</summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> contacts = new(4);
    /// <summary>The other side's collider (the first one touching).</summary>
    public Collider collider { get; internal set; } = null!;
    /// <summary>The other side's body, or null for a static collider.</summary>
    public Rigidbody? rigidbody { get; internal set; }
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    /// <summary>Velocity of this body relative to the other one (this − other) before the step that made the contact.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Total normal impulse on this body in the last step, along the contact normals (N·s).</summary>
    public Vector3 impulse { get; internal set; }
    public int contactCount => contacts.Count;
    public ContactPoint GetContact(int index) => contacts[index];
    public IReadOnlyList<ContactPoint> Contacts => contacts;
}

/// <summary>Behaviours on a body's object (or a static collider's object) that want collision notices.
/// Each method is called at most once per pair of bodies per physics step.</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>Behaviours that want trigger notices: once per trigger and body (several colliders of one body count once).</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>A set of layers as bits, with the game's layer names.</summary>
public struct LayerMask
{
    public int value;
    public LayerMask(int value) => this.value = value;
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public const int AllLayers = ~0;
    public const int DefaultLayer = 0;

    static readonly string?[] names = NewNames();
    static string?[] NewNames() { var n = new string?[32]; n[0] = "Default"; return n; }

    /// <summary>Gives a layer index a name ("Rider", "bike body"...). The game names its layers at start-up.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (names) names[layer] = name;
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        lock (names) for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>A mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }

    public readonly bool Contains(int layer) => (value & (1 << layer)) != 0;
}
