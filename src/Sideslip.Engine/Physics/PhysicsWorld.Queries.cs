/*
 * Answers ray, sphere-sweep, overlap and nearest-point queries against the physics library's
 * dynamic tree. Once its input passes the checks, a query runs Sync, so collider changes made
 * since the last step are seen. All but ClosestPoint then store their mask, trigger choice and
 * excluded body in fields, which Accept reads for each candidate. Raycast and SphereCast let the
 * tree find the nearest hit, while RaycastAll and Overlap collect candidates from the tree and
 * test each shape themselves. ColliderOf turns the shapes found back into colliders. The settings
 * are shared, so a query must not start inside another.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sideslip.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // One query runs at a time (single-threaded); its settings live in fields so the filters allocate nothing.
    int qMask;
    bool qTriggers;
    Rigidbody? qExclude;
    /// <summary>
    /// Made on the first cast and kept. The lambdas capture only this world and read the q fields
    /// when called, so one delegate serves later queries with other settings.
    /// </summary>
    DynamicTree.RayCastFilterPre? preFilter;
    DynamicTree.RayCastFilterPost? postFilter;
    readonly List<IDynamicTreeProxy> overlapScratch = new();

    /// <summary>
    /// The mask holds one bit per layer: mask 5 (binary 101) lets layers 0 and 2 through. A
    /// collider without a body has a null owner, so an exclusion never removes it.
    /// </summary>
    bool Accept(Collider c) =>
        c.registered && c.isActiveAndEnabled && (qMask & (1 << c.gameObject.layer)) != 0 &&
        (qTriggers || !c.isTrigger) && (qExclude == null || c.owner != qExclude);

    /// <summary>
    /// UseGlobal, like any value not named here, falls back to the world's own setting.
    /// </summary>
    bool HitTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>The nearest hit along a ray within maxDistance on the masked layers; a ray starting inside a collider does not hit it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out hit, maxDistance, layerMask, HitTriggers(triggers), null);

    /// <summary>
    /// Does the work for the public overload and can also leave out one body's colliders, so a ray
    /// may start within that body. On false, hit stays at its default.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, Rigidbody? exclude)
    {
        hit = default;
        float len = direction.Length();
        // The comparisons are negated so that NaN fails them too; a plain "len <= 1e-12f" would
        // let NaN through.
        if (!(len > 1e-12f) || !(maxDistance > 0) || !IsFinite(origin)) return false;
        Sync();
        // With a unit direction, lambda is a distance in world units: direction (0, 0, 4) with
        // maxDistance 10 reaches 10 units, not 40.
        var dir = direction / len;
        qMask = layerMask; qTriggers = hitTriggers; qExclude = exclude;
        preFilter ??= proxy => proxy is Shape s && ColliderOf(s) is { } c && Accept(c);
        // Lambda 0 with a zero normal is how a start inside a shape shows up. Refusing it here
        // lets the tree go on to shapes further along the ray.
        postFilter ??= r => !(r.Lambda == 0f && r.Normal.X == 0f && r.Normal.Y == 0f && r.Normal.Z == 0f);
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        bool found = World.DynamicTree.RayCast(origin.J(), dir.J(), max, preFilter, postFilter, out var proxy, out var normal, out var lambda);
        if (!found)
        {
            // A ray running exactly along an edge shared by two mesh triangles can slip between them: try once more a
            // millimetre to the side.
            var side = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            // UnitX replaces UnitY for steep rays, where the cross product with UnitY would shrink
            // towards zero. The shift goes along both perpendiculars, about 1.2 mm in all, so it
            // also leaves an edge that runs along one of them.
            var o2 = origin + Vector3.Normalize(side) * 1e-3f + Vector3.Normalize(Vector3.Cross(dir, side)) * 7e-4f;
            found = World.DynamicTree.RayCast(o2.J(), dir.J(), max, preFilter, postFilter, out proxy, out normal, out lambda);
        }
        // Cleared on hit and miss alike, so the field does not keep the body referenced after the
        // query.
        qExclude = null;
        if (!found || proxy is not Shape shape || ColliderOf(shape) is not { } col) return false;
        hit.distance = lambda;
        // Measured from the caller's origin even when the shifted ray made the hit, so the point
        // lies on the ray that was asked for.
        hit.point = origin + dir * lambda;
        var n = normal.N();
        hit.normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir;
        hit.collider = col;
        return true;
    }

    DynamicTree.SweepCastFilterPre? sweepPre;
    DynamicTree.SweepCastFilterPost? sweepPost;

    /// <summary>Sweeps a sphere along a ray: the first collider it would touch within maxDistance. Colliders the sphere
    /// already overlaps at the start are not hit.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(radius > 0) || !(maxDistance > 0) || !IsFinite(origin)) return false;
        Sync();
        var dir = direction / len;
        qMask = layerMask; qTriggers = HitTriggers(triggers); qExclude = null;
        sweepPre ??= proxy => proxy is Shape s && ColliderOf(s) is { } c && Accept(c);
        sweepPost ??= r => r.Lambda > 0f;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        var o = origin.J(); var d = dir.J();
        if (!World.DynamicTree.SweepCastSphere(radius, in o, in d, max, sweepPre, sweepPost, out var proxy, out _, out var pointB, out _, out var lambda)
            || proxy is not Shape shape || ColliderOf(shape) is not { } col) return false;
        // The distance is the travel of the sphere's centre, not the way to the touch point.
        // Radius 0.5 sent along +X from the origin at a wall at x = 5 gives distance 4.5, point
        // (5, 0, 0) and normal (-1, 0, 0).
        hit.distance = lambda;
        hit.point = pointB.N();
        var centre = origin + dir * lambda;
        var n = centre - hit.point;
        // The normal runs from the touch point to the centre; when the two nearly coincide it has
        // no usable direction, and the reversed sweep direction stands in.
        hit.normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        hit.collider = col;
        return true;
    }

    readonly List<IDynamicTreeProxy> rayScratch = new();

    /// <summary>Every collider along a ray within maxDistance (the nearest hit of each), nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0) || !IsFinite(origin)) return Array.Empty<RaycastHit>();
        Sync();
        var dir = direction / len;
        qMask = layerMask; qTriggers = HitTriggers(triggers); qExclude = null;
        rayScratch.Clear();
        var o = origin.J(); var d = dir.J();
        // This query takes no length, so maxDistance is applied to each shape's lambda below.
        World.DynamicTree.Query(rayScratch, in o, in d);
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var proxy in rayScratch)
        {
            if (proxy is not RigidBodyShape s || ColliderOf(s) is not { } c || !Accept(c)) continue;
            if (!s.RayCast(in o, in d, out var normal, out float lambda)) continue;
            if (lambda > maxDistance || (lambda == 0f && normal.X == 0f && normal.Y == 0f && normal.Z == 0f)) continue;
            // A collider can own several shapes. If its shapes are hit at 7, 3 and 5, the 3
            // replaces the 7 and the 5 is skipped.
            if (best.TryGetValue(c, out var have) && have.distance <= lambda) continue;
            var n = normal.N();
            best[c] = new RaycastHit { distance = lambda, point = origin + dir * lambda, normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir, collider = c };
        }
        return best.Values.OrderBy(h => h.distance).ToArray();
    }

    /// <summary>Every collider on the masked layers whose shape overlaps a sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius > 0)) return Array.Empty<Collider>();
        var prim = SupportPrimitives.CreateSphere(radius);
        return Overlap(ref prim, center, Quaternion.Identity, new Vector3(radius), layerMask, HitTriggers(triggers));
    }

    /// <summary>Every collider on the masked layers whose shape overlaps a box (centre, half extents, rotation).</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Negative extents are mirrored and flat ones thickened to 1e-4, so the box keeps some
        // volume on each axis.
        halfExtents = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        var prim = SupportPrimitives.CreateBox(halfExtents.J());
        // Half extents of the rotated box's bounding box.
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        // System.Numerics multiplies row vectors, so each world axis sums a column of absolute
        // values. Half extents (2, 1, 1) turned 45 degrees about Y give about (2.12, 1, 2.12).
        var ext = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        return Overlap(ref prim, center, orientation, ext, layerMask, HitTriggers(triggers));
    }

    /// <summary>
    /// The tree narrows the search by bounding box, then the exact test decides. aabbHalf must
    /// enclose the rotated primitive, or overlapping shapes are missed.
    /// </summary>
    Collider[] Overlap<T>(ref T prim, Vector3 center, Quaternion orientation, Vector3 aabbHalf, int layerMask, bool hitTriggers)
        where T : ISupportMappable
    {
        Sync();
        qMask = layerMask; qTriggers = hitTriggers; qExclude = null;
        overlapScratch.Clear();
        var box = new JBoundingBox((center - aabbHalf).J(), (center + aabbHalf).J());
        World.DynamicTree.Query(overlapScratch, box);
        var result = new List<Collider>();
        var qa = orientation.J(); var pa = center.J();
        foreach (var proxy in overlapScratch)
        {
            // The Contains check keeps a collider with several shapes from being listed twice, and
            // saves testing its other shapes.
            if (proxy is not RigidBodyShape s || ColliderOf(s) is not { } c || !Accept(c) || result.Contains(c)) continue;
            var body = s.RigidBody;
            // Shapes are placed relative to their body, so the body's pose is the one to pass, not
            // the collider's transform.
            var qb = body.Orientation; var pb = body.Position;
            if (NarrowPhase.Overlap(in prim, in s, in qa, in qb, in pa, in pb)) result.Add(c);
        }
        return result.ToArray();
    }

    /// <summary>The point of a collider nearest to a world point; the point itself when it lies inside.</summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 p)
    {
        Sync();
        var prim = SupportPrimitives.CreatePoint();
        // A body's shapes are kept in bodyShapes, mixed with those of its other colliders, hence
        // the filter; c.shapes is filled for static colliders. Sync must run first, as it rebuilds
        // both.
        var shapes = c.owner != null && bodyShapes.TryGetValue(c.owner, out var l) ? l.Where(s => ColliderOf(s) == c).ToList() : c.shapes;
        var best = p; float bestD = float.PositiveInfinity;
        var qa = JQuaternion.Identity; var pa = p.J();
        foreach (var s0 in shapes)
        {
            var s = s0;
            JBody body = s.RigidBody;
            var qb = body.Orientation; var pb = body.Position;
            // False means the point and the shape overlap, so no other shape can be nearer and the
            // point itself is the answer.
            if (!NarrowPhase.Distance(in prim, in s, in qa, in qb, in pa, in pb, out _, out var pointB, out _, out float d)) return p;
            if (d < bestD) { bestD = d; best = pointB.N(); }
        }
        // Still p if the collider has no shapes.
        return best;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
