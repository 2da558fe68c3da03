/*
 * Gives behaviours a static entry point to the physics world of whichever runtime is current. The
 * world is looked up on each use and nothing is cached here, so the same call can reach another
 * world once the current runtime changes. Shorter overloads funnel into fuller ones: line casts
 * become rays of limited length, and the box and sphere checks run the matching overlap query and
 * test for a non-empty result. Layer names are the exception, as they come from a static table in
 * LayerMask and not from a world.
 */
using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Physics;

/// <summary>Physics queries and settings of the current runtime's world, for behaviours.</summary>
public static class Physics
{
    /// <summary>
    /// Keep this a property: a stored world would go on being used after the current runtime had
    /// changed.
    /// </summary>
    static PhysicsWorld W => PhysicsWorld.Of(Runtime.Current);

    /// <summary>
    /// Reads and writes the current world only; worlds of other runtimes keep their own value.
    /// </summary>
    public static Vector3 gravity { get => W.Gravity; set => W.Gravity = value; }
    /// <summary>Whether queries that do not say hit triggers.</summary>
    public static bool queriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    /// <summary>
    /// The mask holds one bit per layer, not a layer index: layer 3 is 1 &lt;&lt; 3 = 8, while
    /// passing 3 would select layers 0 and 1. The direction is handed on as given, without being
    /// normalized here.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>A ray from start to end: true when something lies between them.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        // Too short to give a usable direction, and dividing by a zero length would produce NaN.
        // Such a line reports no hit, even when it lies inside a collider.
        if (len < 1e-6f) { hit = default; return false; }
        // The unit direction makes distances count in world units from start, and len stops the
        // ray at end. From z = 0 to z = 5, a wall at z = 3 is within reach and one at z = 6 is
        // not.
        return W.Raycast(start, d / len, out hit, len, layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphere(center, radius, layerMask, queryTriggerInteraction);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Axis-aligned, with all layers and the global trigger setting. Half extents of (1, 1, 1)
    /// cover a cube two units wide.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>
    /// Builds the whole overlap result just to test its length, so it follows the same layer and
    /// trigger rules as OverlapSphere.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapSphere(center, radius, layerMask, queryTriggerInteraction).Length > 0;

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction).Length > 0;

    /// <summary>The index of a named layer, or -1 (see <see cref="LayerMask.SetLayerName"/>).</summary>
    public static int NameToLayer(string name) => LayerMask.NameToLayer(name);

    /// <summary>
    /// Passing false for ignore makes the two layers collide again. The setting belongs to the
    /// current world, unlike layer names, which all worlds share.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Brings physics shapes in line with moved or changed colliders now (queries do this themselves).</summary>
    public static void SyncTransforms() => W.Sync();
}
