/*
 * Loads the computer riders' tuning from a data file and hands it out. Authored caches one
 * instance, from which new trackers take their starting field values, while the ApplyTo overloads
 * copy an instance's values onto a tracker or rider that already exists. Rival picks a template by
 * number.
 */
using Sideslip.Game.Settings;

namespace Sideslip.Game.AI;

/// <summary>Authored values of the computer rivals (data/ai.json).</summary>
public sealed class RivalTuning
{
    public sealed class Tracker
    {
        public float lookAheadForTargetOffset;
        public float lookAheadForSpeedOffset;
        public float pointToPointThreshold;
    }

    public sealed class Rider
    {
        public float stuckResetTime;
        public float blinkTime;
        public float brakingDist;
        public float[] rayCastPoint = [];
        public float routeLift;
        public float lookAheadPerKmh;
        public float cornerGrip;
        public float brakeDecel;
        public float cornerLookAhead;
        public float brakeMargin;
        public float steerDeadZone;
        public float fullSteerAngle;
        public float minLookAhead;
        public float bendRearGrip;
        public float driftHintGrip;
    }

    /// <summary>One rival template: its rider kind, paint and performance.</summary>
    public sealed class Template
    {
        public string name = "Rival";
        public string controller = nameof(AIController);
        public string paint = "1E5AE6";
        public float grip;
        public float engineTorque;
        public float maxSpeed;
        public float scoreMultiplier;
    }

    public Tracker tracker = new();
    public Rider rider = new();
    /// <summary>
    /// Holds one default template until replaced. With three entries, Rival(4) takes index (4 - 1)
    /// % 3 = 0, the first again; Rival(0) is raised to 1 and gives the first too. An empty array
    /// makes Rival return a new default template.
    /// </summary>
    public Template[] rivals = { new() };

    /// <summary>Rival template n, counted from 1; numbers past the end wrap round.</summary>
    public Template Rival(int n) => rivals.Length == 0 ? new Template() : rivals[((Math.Max(n, 1) - 1) % rivals.Length)];

    /// <summary>
    /// Goes to DataFile on each call and leaves the instance cached by Authored untouched.
    /// </summary>
    public static RivalTuning Load() => DataFile.Load<RivalTuning>("ai.json");

    /// <summary>The file's values, read once: the starting values of the riders' and trackers' own fields.</summary>
    public static RivalTuning Authored => authored ??= Load();
    /// <summary>
    /// Null until Authored is first read; after that one instance is shared, so a change to it
    /// shows in trackers constructed later.
    /// </summary>
    static RivalTuning? authored;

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
        // These three values belong to AIController; another kind of AIRider gets just the shared
        // ones above.
        if (r is AIController c)
        {
            c.lookAheadPerKmh = rider.lookAheadPerKmh;
            c.minLookAhead = rider.minLookAhead;
            c.bendRearGrip = rider.bendRearGrip;
        }
    }
}
