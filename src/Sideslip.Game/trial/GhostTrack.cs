using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Recording;

namespace Sideslip.Game.Trial;

/// <summary>Where a bike was at one moment of a run: its body and its chassis (which leans on its own), in the world,
/// <see cref="T"/> seconds of game time after the release.</summary>
public readonly record struct GhostPose(float T, Vector3 Position, Quaternion Rotation, Vector3 ChassisPosition, Quaternion ChassisRotation)
{
    public static GhostPose Of(float t, Transform bike, Transform? chassis) =>
        new(t, bike.position, bike.rotation, chassis?.position ?? bike.position, chassis?.rotation ?? bike.rotation);

    public static GhostPose Lerp(in GhostPose a, in GhostPose b, float t)
    {
        float span = b.T - a.T;
        float f = span <= 0 ? 1f : Math.Clamp((t - a.T) / span, 0f, 1f);
        return new GhostPose(t, Vector3.Lerp(a.Position, b.Position, f), Quaternion.Slerp(a.Rotation, b.Rotation, f),
            Vector3.Lerp(a.ChassisPosition, b.ChassisPosition, f), Quaternion.Slerp(a.ChassisRotation, b.ChassisRotation, f));
    }
}

/// <summary>A run to race against: its poses (20 a second), the times it passed each timing gate, and what it came to.
/// Made by riding a recorded run again (<see cref="GhostBuilder"/>), so it is exactly the run that was recorded.</summary>
public sealed class GhostTrack
{
    public required int Track { get; init; }
    public required int Laps { get; init; }
    /// <summary>Whose run it is, as the board names the rider ("YOUR BEST" for the player's own).</summary>
    public required string Owner { get; init; }
    public required RideOutcome Outcome { get; init; }
    /// <summary>The bike the run was ridden on (the ghost wears it).</summary>
    public required BikeObject Bike { get; init; }
    public required IReadOnlyList<GhostPose> Poses { get; init; }
    /// <summary>Seconds after the release at which the run passed each timing gate, in order.</summary>
    public required IReadOnlyList<float> Splits { get; init; }
    /// <summary>Gates per lap (0 on a sprint), to read lap times from the splits.</summary>
    public required int PerLap { get; init; }

    public float Seconds => Outcome.TimeMs / 1000f;

    /// <summary>The pose at <paramref name="t"/> seconds after the release: between the two nearest poses, the first
    /// before the run began and the last after it ended (the ghost waits at the line).</summary>
    public GhostPose PoseAt(float t)
    {
        if (Poses.Count == 0) throw new InvalidOperationException("a ghost without poses");
        if (t <= Poses[0].T) return Poses[0];
        if (t >= Poses[^1].T) return Poses[^1];
        int lo = 0, hi = Poses.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (Poses[mid].T <= t) lo = mid; else hi = mid;
        }
        return GhostPose.Lerp(Poses[lo], Poses[hi], t);
    }

    /// <summary>Line-to-line lap times (the run-up from the grid to the first crossing is not a lap); a sprint has none.</summary>
    public IReadOnlyList<float> LapTimes => LapTimesOf(Splits, PerLap);

    public static IReadOnlyList<float> LapTimesOf(IReadOnlyList<float> splits, int perLap)
    {
        var laps = new List<float>();
        if (perLap <= 0) return laps;
        for (int i = perLap; i < splits.Count; i += perLap) laps.Add(splits[i] - splits[i - perLap]);
        return laps;
    }
}

/// <summary>Follows one run as it goes: the timing gates it passes (in order, each once) and, when asked, its poses at
/// the ghost's rate. The live trial reads the player's gaps from it; the ghost builder keeps the poses.</summary>
public sealed class RunWatch(TrialGates gates, bool keepPoses)
{
    readonly float every = TrialTuning.Values.poseEvery;
    Vector3? last;
    float nextPose;

    public List<GhostPose> Poses { get; } = new();
    public List<float> Splits { get; } = new();
    /// <summary>The bike's pose at each gate passed (the frame it was found through the gate).</summary>
    public List<GhostPose> SplitPoses { get; } = new();
    public TrialGates Gates => gates;

    /// <summary>Told of each gate passed: its index and the seconds since the release.</summary>
    public event Action<int, float>? GatePassed;

    /// <summary>One frame of the run: <paramref name="t"/> seconds after the release (negative before it).</summary>
    public void Observe(float t, Transform bike, Transform? chassis)
    {
        var at = bike.position;
        if (t < 0) { last = at; return; }
        if (keepPoses && t >= nextPose)
        {
            Poses.Add(GhostPose.Of(t, bike, chassis));
            // On the rate's own grid: the steps fall between its marks, and the rate holds on average.
            do nextPose += every; while (nextPose <= t);
        }
        if (last is { } from && Splits.Count < gates.Gates.Count && gates.Gates[Splits.Count].Crossed(from, at))
        {
            Splits.Add(t);
            SplitPoses.Add(GhostPose.Of(t, bike, chassis));
            GatePassed?.Invoke(Splits.Count - 1, t);
        }
        last = at;
    }

    /// <summary>The run finished at <paramref name="t"/>: the finish is the last gate, also when the bike was stopped
    /// on the line before its middle passed the gate.</summary>
    public void Finished(float t, Transform bike, Transform? chassis)
    {
        if (Splits.Count != gates.Gates.Count - 1) return;
        Splits.Add(t);
        SplitPoses.Add(GhostPose.Of(t, bike, chassis));
        GatePassed?.Invoke(Splits.Count - 1, t);
    }

    /// <summary>The last pose, also when it fell between two of the ghost's samples (the run's end).</summary>
    public void End(float t, Transform bike, Transform? chassis)
    {
        if (keepPoses && (Poses.Count == 0 || Poses[^1].T < t)) Poses.Add(GhostPose.Of(t, bike, chassis));
    }
}

/// <summary>A run's clock: seconds of physics time since the frame the bikes were released (negative before it). The
/// bikes move in physics steps, so poses and gate times on this clock come out the same however the frames fell.</summary>
public sealed class RunClock
{
    double start = -1;

    public float Since(Runtime rt, Race.GameSceneManager gsm)
    {
        if (start < 0 && gsm.switchedToNormalCam) start = rt.Clock.FixedTime;
        return start < 0 ? -1f : (float)(rt.Clock.FixedTime - start);
    }
}
