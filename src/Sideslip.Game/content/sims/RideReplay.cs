using Sideslip.Engine.Core;
using Sideslip.Game.Recording;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Race;

/// <summary>What riding a recorded ride again gave: its outcome, or why it could not be ridden.</summary>
public sealed record RideAgain(RideOutcome? Outcome, string? Problem, double RaceSeconds);

/// <summary>Rides a recorded ride again headless: the same session, seed, track and bike, every frame given the clock it
/// had and the player's bike the controls it had, step for step. Uses the thread's session statics (run it where no
/// race is being played).</summary>
public static class RideReplay
{
    /// <param name="watch">Runs after each frame of the re-run (a ghost's poses are taken there).</param>
    public static RideAgain Run(RideRecord ride, Action<HeadlessRace>? watch = null)
    {
        var s = ride.Setup;
        if (s.setup != RideRecorder.SetupVersion) return new(null, $"ridden on bike set-up {s.setup}, this build has {RideRecorder.SetupVersion}", 0);
        // A duel rides again only against the computer: a human rival's bike is not in the ride.
        if (!TrackLibrary.All.ContainsKey(s.track) || s.laps is < 0 or > 50 || s.time is < 0 or > 3600 || s.rival is < 0 or > 99
            || (s.mode == GameModes.Duel && s.duelRival is < 0 or > 99) || s.mode == GameModes.Tutorial)
            return new(null, "the ride's set-up is not a race this build can ride", 0);
        if (ride.Frames.Count == 0) return new(null, "the ride has no frames", 0);
        BikeObject bike, rivalBike = default;
        RiderGears rivalGears = default;
        try
        {
            bike = BikeObject.FromJson(s.bike);
            if (s.mode == GameModes.Duel) { rivalBike = BikeObject.FromJson(s.duelRivalBike); rivalGears = RiderGears.FromJson(s.duelRivalGears); }
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException) { return new(null, "the ride's bike record is not readable", 0); }
        if (s.mode == GameModes.Duel && !(float.IsFinite(s.duelRivalScoring) && s.duelRivalScoring is >= 0 and <= 10_000))
            return new(null, "the ride's set-up is not a race this build can ride", 0);
        System.Text.Json.Nodes.JsonNode? goals;
        try { goals = RideRecorder.Goals(s); }
        catch (System.Text.Json.JsonException) { return new(null, "the ride's goals are not readable", 0); }

        GameManager.ResetSession();
        OfflineProfile.Apply();
        GameManager.bikeListFromServer = new() { bike };
        GameManager.selectedBikeId = 0;
        GameManager.gameMode = s.mode;
        GameManager.trackId = s.track;
        GameManager.lapMaxCount = s.laps;
        GameManager.totalTime = s.time;
        GameManager.storyLevel = s.storyLevel;
        GameManager.runWithAI = s.rival;
        GameManager.storyMission = goals;
        bool duel = s.mode == GameModes.Duel;
        var keepDuel = (Duel.NetworkManager.runWithAI, Duel.NetworkManager.AIBikeObj, Duel.NetworkManager.AIRiderGears, Duel.NetworkManager.AIScoreMultiplier);
        if (duel)
            (Duel.NetworkManager.runWithAI, Duel.NetworkManager.AIBikeObj, Duel.NetworkManager.AIRiderGears, Duel.NetworkManager.AIScoreMultiplier) =
                (s.duelRival, rivalBike, rivalGears, s.duelRivalScoring);
        bool drawn = TrackBuilder.DrawnParts;
        TrackBuilder.DrawnParts = false;
        bool quiet = Log.Quiet;
        Log.Quiet = true;
        try
        {
            GameRandom.Seed(s.seed);
            RideRecorder.Replay = ride;
            RideRecorder? rec = null;
            int frame = 0;
            void RunFrame(Runtime rt)
            {
                rec ??= RideRecorder.Latest ?? throw new InvalidOperationException("the race scene did not start a recording");
                rec.BeforeFrame(frame);
                var f = ride.Frames[frame++];
                rt.Clock.TimeScale = f.TimeScale;
                rt.Tick(f.Delta);
            }
            // The clocks start where the ride's stood when its scene was built.
            using var race = new HeadlessRace(beforeLoad: rt => rt.Clock.Resume(s.Clock), firstFrame: RunFrame);
            while (frame < ride.Frames.Count && rec!.Outcome == null)
            {
                RunFrame(race.Runtime);
                watch?.Invoke(race);
            }
            var outcome = rec!.Finish();
            double seconds = race.Runtime.Clock.Time;
            if (rec.Overran) return new(outcome, "the ride's frames ask for more steps than it holds", seconds);
            return new(outcome, null, seconds);
        }
        finally
        {
            RideRecorder.Replay = null;
            if (duel) (Duel.NetworkManager.runWithAI, Duel.NetworkManager.AIBikeObj, Duel.NetworkManager.AIRiderGears, Duel.NetworkManager.AIScoreMultiplier) = keepDuel;
            TrackBuilder.DrawnParts = drawn;
            Log.Quiet = quiet;
            GameManager.ResetSession();
        }
    }
}
