using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Game.AI;

/// <summary>Keeps a target point moving along the route ahead of its bike and measures how far the bike has come
/// along the route. Computer riders steer for the target; the distance ranks riders against each other.</summary>
public sealed class WaypointProgressTracker : Behaviour
{
    public WaypointCircuit? circuit;
    /// <summary>Off while the bike must not be credited with progress (a crashed rival).</summary>
    public bool shouldProgress = true;
    /// <summary>Metres ahead of the progress point where the target is placed.</summary>
    public float lookAheadForTargetOffset = RivalTuning.Authored.tracker.lookAheadForTargetOffset;
    public float lookAheadForTargetFactor = 0.1f;
    /// <summary>Metres ahead of the progress point whose route heading the target takes.</summary>
    public float lookAheadForSpeedOffset = RivalTuning.Authored.tracker.lookAheadForSpeedOffset;
    public float lookAheadForSpeedFactor = 0.2f;
    /// <summary>0: smooth along the route; 1: from waypoint to waypoint.</summary>
    public int progressStyle;
    /// <summary>Point-to-point: how close the bike must come to the target to move on, metres.</summary>
    public float pointToPointThreshold = RivalTuning.Authored.tracker.pointToPointThreshold;
    /// <summary>The point steered for.</summary>
    public Transform? target;
    /// <summary>Distance along the route covered so far, metres; grows past the route's length lap after lap.</summary>
    public float progressDistance;
    /// <summary>Point-to-point: the waypoint the target sits on.</summary>
    public int progressNum;

    public override void Awake()
    {
        target ??= new GameObject(gameObject.name + " route target").transform;
    }

    public override void Update() => Track();

    /// <summary>One update of target and progress (once per frame).</summary>
    public void Track()
    {
        if (circuit == null || circuit.Count == 0 || target == null) return;
        var pos = transform.position;
        if (progressStyle == 1)
        {
            var points = circuit.transform.Children.ToList();
            if (points.Count == 0) return;
            progressNum %= points.Count;
            var wp = points[progressNum];
            target.SetPositionAndRotation(wp.position, wp.rotation);
            if (Vector3.Distance(pos, target.position) < pointToPointThreshold)
            {
                var next = points[(progressNum + 1) % points.Count];
                progressDistance += Vector3.Distance(wp.position, next.position);
                progressNum = (progressNum + 1) % points.Count;
            }
            return;
        }

        var at = circuit.GetRoutePosition(progressDistance + lookAheadForTargetOffset);
        var (_, heading) = circuit.GetRoutePoint(progressDistance + lookAheadForSpeedOffset);
        target.SetPositionAndRotation(at, MathX.LookRotation(heading, Vector3.UnitY));

        var (progressPoint, progressDir) = circuit.GetRoutePoint(progressDistance);
        var delta = progressPoint - pos;
        // The bike is past the progress point when the point lies behind it along the route.
        if (Vector3.Dot(delta, progressDir) < 0 && shouldProgress) progressDistance += delta.Length() * 0.5f;
    }

    /// <summary>The route pose a given distance behind the progress point (where a lost rider is put back).</summary>
    public (Vector3 position, Vector3 direction) PoseBehind(float metres) =>
        circuit?.GetRoutePoint(progressDistance - metres) ?? (transform.position, transform.forward);

    public override void OnDestroy()
    {
        if (target != null) GameObject.Destroy(target.gameObject);
    }
}
