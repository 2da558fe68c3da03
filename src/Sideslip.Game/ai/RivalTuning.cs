using Sideslip.Game.Settings;

namespace Sideslip.Game.AI;

/// <summary>Authored values of the computer rivals (data/ai.json).</summary>
public sealed class RivalTuning
{
    public sealed class Tracker
    {
        public float lookAheadForTargetOffset = 5f;
        public float lookAheadForSpeedOffset = 10f;
        public float pointToPointThreshold = 4f;
    }

    public sealed class Rider
    {
        public float stuckResetTime = 3f;
        public float blinkTime = 3f;
        public float brakingDist = 8f;
        public float[] rayCastPoint = { 0f, 0.6f, 1.15f };
        public float routeLift = 0.15f;
        public float lookAheadPerKmh = 0.125f;
        public float cornerGrip = 7f;
        public float brakeDecel = 5f;
        public float cornerLookAhead = 140f;
        public float brakeMargin = 4f;
        public float steerDeadZone = -1f;
        public float fullSteerAngle;
        public float minLookAhead;
        public float bendRearGrip = 0.3f;
        public float driftHintGrip = 0.1f;
    }

    /// <summary>One rival template: its rider kind, paint and performance.</summary>
    public sealed class Template
    {
        public string name = "Rival";
        public string controller = nameof(AIController);
        public string paint = "1E5AE6";
        public float grip = 2f;
        public float engineTorque = 80f;
        public float maxSpeed = 165f;
        public float scoreMultiplier = 100f;
    }

    public Tracker tracker = new();
    public Rider rider = new();
    public Template[] rivals = { new() };

    /// <summary>Rival template n, counted from 1; numbers past the end wrap round.</summary>
    public Template Rival(int n) => rivals.Length == 0 ? new Template() : rivals[((Math.Max(n, 1) - 1) % rivals.Length)];

    public static RivalTuning Load() => DataFile.Load<RivalTuning>("ai.json");

    public void ApplyTo(WaypointProgressTracker t)
    {
        t.lookAheadForTargetOffset = tracker.lookAheadForTargetOffset;
        t.lookAheadForSpeedOffset = tracker.lookAheadForSpeedOffset;
        t.pointToPointThreshold = tracker.pointToPointThreshold;
    }

    public void ApplyTo(AIRider r)
    {
        r.stuckResetTime = rider.stuckResetTime;
        r.blinkTime = rider.blinkTime;
        r.brakingDist = rider.brakingDist;
        r.routeLift = rider.routeLift;
        r.cornerGrip = rider.cornerGrip;
        r.brakeDecel = rider.brakeDecel;
        r.cornerLookAhead = rider.cornerLookAhead;
        r.brakeMargin = rider.brakeMargin;
        r.steerDeadZone = rider.steerDeadZone;
        r.driftHintGrip = rider.driftHintGrip;
        r.fullSteerAngle = rider.fullSteerAngle;
        if (r is AIController c)
        {
            c.lookAheadPerKmh = rider.lookAheadPerKmh;
            c.minLookAhead = rider.minLookAhead;
            c.bendRearGrip = rider.bendRearGrip;
        }
    }
}
