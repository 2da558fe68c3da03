using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Game.AI;

/// <summary>A route along the track made of the child points of its object, smoothed between them and queried by
/// distance for a position and a direction. A closed route wraps round; an open one (a sprint) stops at its ends.</summary>
public sealed class WaypointCircuit : Behaviour
{
    /// <summary>The route runs from its last point back to its first.</summary>
    public bool closed = true;
    Vector3[] points = Array.Empty<Vector3>();
    /// <summary>Distance along the route at each point (one more than the points on a closed route).</summary>
    float[] distances = Array.Empty<float>();

    /// <summary>Length of the route in metres (0 without points).</summary>
    public float Length { get; private set; }
    public int Count => points.Length;

    public override void Awake() => Refresh();

    /// <summary>Takes the points from the children again (after points were added or moved).</summary>
    public void Refresh() => SetPoints(transform.Children.Select(c => c.position));

    public void SetPoints(IEnumerable<Vector3> pts)
    {
        points = pts.ToArray();
        int n = points.Length;
        int segments = n < 2 ? 0 : closed ? n : n - 1;
        distances = new float[segments + 1];
        for (int i = 0; i < segments; i++)
            distances[i + 1] = distances[i] + Vector3.Distance(points[i], points[(i + 1) % n]);
        Length = distances[^1];
    }

    /// <summary>A distance brought onto the route: wrapped on a closed route, held at the ends of an open one.</summary>
    public float Wrap(float distance)
    {
        if (Length <= 0f) return 0f;
        if (!closed) return Math.Clamp(distance, 0f, Length);
        float d = distance % Length;
        return d < 0 ? d + Length : d;
    }

    /// <summary>The smoothed position at a distance along the route.</summary>
    public Vector3 GetRoutePosition(float distance)
    {
        int n = points.Length;
        if (n == 0) return transform.position;
        if (n == 1 || Length <= 0f) return points[0];
        float d = Wrap(distance);
        int seg = Array.BinarySearch(distances, d);
        if (seg < 0) seg = ~seg - 1;
        seg = Math.Clamp(seg, 0, distances.Length - 2);
        float span = distances[seg + 1] - distances[seg];
        float t = span > 1e-6f ? (d - distances[seg]) / span : 0f;
        return CatmullRom(Point(seg - 1), Point(seg), Point(seg + 1), Point(seg + 2), t);
    }

    /// <summary>Position and heading of the route at a distance.</summary>
    public (Vector3 position, Vector3 direction) GetRoutePoint(float distance)
    {
        var p = GetRoutePosition(distance);
        // On an open route the last stretch looks back instead of past the end.
        var ahead = !closed && distance >= Length - 0.1f ? p - GetRoutePosition(distance - 0.1f) : GetRoutePosition(distance + 0.1f) - p;
        var dir = MathX.SafeNormalize(ahead);
        return (p, dir == Vector3.Zero ? Vector3.UnitZ : dir);
    }

    /// <summary>Turning radius of the route at a distance, from the change of heading over a span around it, metres
    /// (infinite on a straight).</summary>
    public float CornerRadius(float distance, float span = 6f)
    {
        var a = GetRoutePosition(distance - span);
        var b = GetRoutePosition(distance);
        var c = GetRoutePosition(distance + span);
        var d1 = new Vector3(b.X - a.X, 0, b.Z - a.Z);
        var d2 = new Vector3(c.X - b.X, 0, c.Z - b.Z);
        float turn = MathX.Angle(d1, d2) * MathX.Deg2Rad;
        return turn < 1e-4f ? float.PositiveInfinity : span / turn;
    }

    Vector3 Point(int i)
    {
        int n = points.Length;
        return closed ? points[((i % n) + n) % n] : points[Math.Clamp(i, 0, n - 1)];
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
