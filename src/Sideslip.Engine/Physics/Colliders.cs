using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;

namespace Sideslip.Engine.Physics;

/// <summary>A collision shape on an object. Colliders under a <see cref="Rigidbody"/> (on its object or on child objects)
/// move with it as one compound; colliders without one are static. A trigger reports overlaps and never pushes.</summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;
    float _friction = 0.6f;
    float _bounciness;

    internal PhysicsWorld? world;
    internal Rigidbody? owner;
    /// <summary>The physics shapes made from this collider while it is attached.</summary>
    internal List<RigidBodyShape> shapes = new();
    /// <summary>For a static collider: its own fixed physics body.</summary>
    internal Jitter2.Dynamics.RigidBody? staticBody;
    /// <summary>The transform's change count when the static body was last placed.</summary>
    internal int staticChanges = -1;
    internal Vector3 staticPos;
    internal Quaternion staticRot;
    internal bool registered;
    /// <summary>When it joined its world (1, 2, 3...): the order notices of the same step go out in.</summary>
    internal long sequence;

    /// <summary>A trigger reports enter, stay and exit and never pushes anything.</summary>
    public bool isTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Changed(); } }
    /// <summary>Friction coefficient of the surface (0 slides freely).</summary>
    public float friction { get => _friction; set { _friction = Math.Max(0, value); Changed(); } }
    /// <summary>Restitution 0..1 (0 does not bounce).</summary>
    public float bounciness { get => _bounciness; set { _bounciness = Math.Clamp(value, 0, 1); Changed(); } }

    /// <summary>The body this collider moves with, or null when static.</summary>
    public Rigidbody? attachedRigidbody => registered ? owner : FindBody();

    internal Rigidbody? FindBody()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.isActiveAndEnabled) return rb;
        }
        return null;
    }

    public override void OnEnable()
    {
        var rt = gameObject.Runtime;
        if (rt == null) return;
        PhysicsWorld.Of(rt).AddCollider(this);
    }

    /// <summary>A copy made by cloning starts detached: it gets its own shapes when it is switched on.</summary>
    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        world = null; owner = null; staticBody = null; staticChanges = -1; registered = false;
        shapes = new List<RigidBodyShape>();
    }

    public override void OnDisable() => world?.RemoveCollider(this);
    public override void OnDestroy() => world?.RemoveCollider(this);

    /// <summary>Call after changing a shape value so the physics shape is rebuilt before the next step or query.</summary>
    protected void Changed() { if (registered) world?.MarkDirty(this); }

    /// <summary>Whether this collider makes physics shapes at all (a wheel does not).</summary>
    internal virtual bool HasShapes => true;

    /// <summary>The collider's centre in its object's local space.</summary>
    internal virtual Vector3 ShapeCenter => Vector3.Zero;

    /// <summary>Makes the shapes of this collider, placed by offset and rotation relative to the body frame, with the object's scale.</summary>
    internal abstract void MakeShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale);

    /// <summary>Turn of the physics shape inside the collider's own frame (a capsule lies along its axis).</summary>
    internal virtual Quaternion InnerRotation => Quaternion.Identity;

    // Where this collider sat in its body's frame when its shapes were made; a child object moving later moves them.
    internal Vector3 builtOffset, builtScale;
    internal Quaternion builtRotation = Quaternion.Identity;

    internal static RigidBodyShape Place(RigidBodyShape s, Vector3 offset, Quaternion rotation)
    {
        if (offset == Vector3.Zero && rotation == Quaternion.Identity) return new TransformedShape(s, JVector.Zero);
        return new TransformedShape(s, offset.J(), JitterMath.RotationMatrix(rotation));
    }

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    /// <summary>The point of this collider nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => world?.ClosestPoint(this, position) ?? position;
}

/// <summary>A box collider: centre and full size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    internal override Vector3 ShapeCenter => _center;
    Vector3 _center, _size = Vector3.One;
    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public Vector3 size { get => _size; set { _size = value; Changed(); } }

    internal override void MakeShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var s = Vector3.Max(Abs(size * scale), new Vector3(1e-3f));
        into.Add(Place(new BoxShape(s.X, s.Y, s.Z), offset, rotation));
    }
}

/// <summary>A sphere collider: centre and radius in local space (scaled by the largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    internal override Vector3 ShapeCenter => _center;
    Vector3 _center;
    float _radius = 0.5f;
    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public float radius { get => _radius; set { _radius = value; Changed(); } }

    internal override void MakeShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var a = Abs(scale);
        float r = Math.Max(1e-3f, radius * Math.Max(a.X, Math.Max(a.Y, a.Z)));
        into.Add(Place(new SphereShape(r), offset, rotation));
    }
}

/// <summary>A capsule collider: centre, radius, total height (end to end) and the axis it lies along (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    internal override Vector3 ShapeCenter => _center;
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;
    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public float radius { get => _radius; set { _radius = value; Changed(); } }
    public float height { get => _height; set { _height = value; Changed(); } }
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); Changed(); } }

    /// <summary>The physics capsule lies along its own y axis.</summary>
    internal override Quaternion InnerRotation =>
        _direction == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)
        : _direction == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)
        : Quaternion.Identity;

    internal override void MakeShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var a = Abs(scale);
        float along = direction == 0 ? a.X : direction == 2 ? a.Z : a.Y;
        float across = direction == 0 ? Math.Max(a.Y, a.Z) : direction == 2 ? Math.Max(a.X, a.Y) : Math.Max(a.X, a.Z);
        float r = Math.Max(1e-3f, radius * across);
        float h = Math.Max(2 * r, height * along);
        into.Add(Place(new CapsuleShape(r, h - 2 * r), offset, rotation * InnerRotation));
    }
}

/// <summary>A static triangle-mesh collider (track surfaces, walls): the mesh in the object's local space.</summary>
public sealed class MeshCollider : Collider
{
    MeshData? _mesh;
    public MeshData? sharedMesh { get => _mesh; set { _mesh = value; Changed(); } }

    /// <summary>The mesh is built in world space at its current pose; moving the object rebuilds it.</summary>
    internal override void MakeShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var m = sharedMesh;
        if (m == null || m.TriangleCount == 0) return;
        var verts = new JVector[m.Vertices.Length];
        for (int i = 0; i < verts.Length; i++)
            verts[i] = (offset + Vector3.Transform(m.Vertices[i] * scale, rotation)).J();
        // Our winding (clockwise seen from the front in left-handed space) is the physics library's front side too:
        // rays and contacts from behind a face pass through it.
        var idx = m.Indices;
        var mesh = new TriangleMesh(verts, idx, ignoreDegenerated: true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new TriangleShape(mesh, i));
    }
}
