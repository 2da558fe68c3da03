using Sideslip.Engine.Core;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Recording;
using Sideslip.Game.Shell;
using Sideslip.Platform.Device;

namespace Sideslip.Game.Trial;

/// <summary>A ghost made, or why a recording cannot be raced (shown to the player as it stands).</summary>
public sealed record GhostResult(GhostTrack? Ghost, string? Problem);

/// <summary>Makes a ghost from a recorded run: rides the run again headless from its seed and controls and takes the
/// bike's poses and gate times on the way. A recording that is damaged, made on another bike set-up, or that does not
/// ride again to exactly the time it claims is refused whole: a ghost is never half made.</summary>
public static class GhostBuilder
{
    public const string Damaged = "This ghost's recording is damaged and cannot be raced.";
    public const string OtherSetup = "This ghost was ridden on an older version of the bikes and cannot be raced.";
    public const string NotExact = "This ghost's recording does not ride again to its time and cannot be raced.";
    public const string NotATrial = "This recording is not a time trial of this track.";

    /// <summary>True on this thread while a ghost is being ridden again (its race scene is no trial of its own).</summary>
    public static bool Riding => riding;
    [ThreadStatic] static bool riding;

    /// <summary>A ghost from the packed recording a board or a profile hands out, with the outcome it claims.</summary>
    public static GhostResult Build(byte[] packed, RideOutcome claimed, string owner, int track = -1)
    {
        RideRecord ride;
        try { ride = RideRecord.Decode(packed); }
        catch (FormatException) { return new(null, Damaged); }
        return Build(ride, claimed, owner, track);
    }

    public static GhostResult Build(RideRecord ride, RideOutcome claimed, string owner, int track = -1)
    {
        var s = ride.Setup;
        if (s.setup != RideRecorder.SetupVersion) return new(null, OtherSetup);
        if ((track >= 0 && s.track != track) || s.rival != 0 || !TrialRules.IsTrialTrack(s.track) || s.laps != TrialRules.LapsOf(s.track)) return new(null, NotATrial);
        var gates = TrialGates.For(s.track, s.laps);
        var watch = new RunWatch(gates, keepPoses: true);
        var clock = new RunClock();
        float end = 0;
        Transform? bike = null, chassis = null;
        void Watch(HeadlessRace race)
        {
            bike = race.Bike.transform;
            chassis = race.Bike.chassis;
            float t = clock.Since(race.Runtime, race.Manager);
            watch.Observe(t, bike, chassis);
            if (race.Manager.playerFinish) watch.Finished(t, bike, chassis);
            if (t >= 0) end = t;
        }
        RideAgain again;
        using (Keep())
        {
            riding = true;
            try { again = RideReplay.Run(ride, Watch); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
            {
                Log.Warn($"a ghost could not be ridden again: {e.Message}");
                return new(null, NotExact);
            }
            finally { riding = false; }
        }
        if (again.Problem != null)
        {
            Log.Warn($"a ghost could not be ridden again: {again.Problem}");
            return new(null, again.Problem.StartsWith("ridden on bike set-up", StringComparison.Ordinal) ? OtherSetup : NotExact);
        }
        if (again.Outcome is not { } o || o != claimed || !o.Finished)
        {
            Log.Warn($"a ghost rode again to {again.Outcome?.ToString() ?? "nothing"}; it claims {claimed}");
            return new(null, NotExact);
        }
        if (bike != null) watch.End(end, bike, chassis);
        if (watch.Poses.Count == 0) return new(null, NotExact);
        BikeObject record;
        try { record = BikeObject.FromJson(s.bike); }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException) { return new(null, Damaged); }
        return new(new GhostTrack
        {
            Track = s.track, Laps = s.laps, Owner = owner, Outcome = o, Bike = record,
            Poses = watch.Poses, Splits = watch.Splits, PerLap = gates.PerLap,
        }, null);
    }

    /// <summary>Keeps what a played game has in place while a ghost is ridden headless: its session, its engine runtime
    /// and its network check; put back on dispose.</summary>
    internal static IDisposable Keep()
    {
        var session = GameManager.Session;
        var runtime = Runtime.HasCurrent ? Runtime.Current : null;
        var reachable = DeviceInfo.Current.IsNetworkReachable;
        return new Restore(() =>
        {
            GameManager.RestoreSession(session);
            if (runtime != null) Runtime.Current = runtime;
            DeviceInfo.Current.IsNetworkReachable = reachable;
        });
    }

    sealed class Restore(Action undo) : IDisposable
    {
        Action? undo = undo;
        public void Dispose() { undo?.Invoke(); undo = null; }
    }
}

/// <summary>Which races are time trials: the lap tracks and sprints, ridden alone, laps from the trial's data.</summary>
public static class TrialRules
{
    public static bool IsTrialTrack(int track) =>
        Content.TrackLibrary.All.TryGetValue(track, out var d) && d.Kind is Content.TrackKind.Lap or Content.TrackKind.Sprint;

    public static bool IsSprint(int track) => Content.TrackLibrary.Get(track).Kind == Content.TrackKind.Sprint;

    /// <summary>Laps of a trial on this track (0 on a sprint).</summary>
    public static int LapsOf(int track) => IsSprint(track) ? 0 : TrialTuning.Values.laps;

    /// <summary>The trial tracks in the order the menu lists them.</summary>
    public static IReadOnlyList<int> Tracks => Content.TrackLibrary.Ids.Where(IsTrialTrack).ToList();
}
