using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Content;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Race;
using Sideslip.Game.Recording;
using Sideslip.Game.Shell;
using Sideslip.Game.Trial;

namespace Sideslip.Game.Tests.Trial;

/// <summary>A time trial ridden by the follow bot becomes a ghost that rides exactly the same line and times.</summary>
[Collection("session statics")]
public class GhostTests
{
    sealed record Ridden(RideRecord Record, RideOutcome Outcome, RunWatch Watch);

    /// <summary>Rides the trial of a track with frames of the given lengths (in turn), watching its gates as the live
    /// trial does.</summary>
    static Ridden Ride(int track, float[] frames)
    {
        GameManager.ResetSession();
        OfflineProfile.Apply();
        bool sprint = TrialRules.IsSprint(track);
        GameManager.gameMode = sprint ? GameModes.StorySprint : GameModes.StoryLaps;
        GameManager.trackId = track;
        GameManager.lapMaxCount = TrialRules.LapsOf(track);
        GameRandom.Seed(3);
        bool drawn = TrackBuilder.DrawnParts;
        TrackBuilder.DrawnParts = false;
        try
        {
            using var race = new HeadlessRace();
            var rec = RideRecorder.Latest!;
            var watch = new RunWatch(TrialGates.For(track, GameManager.lapMaxCount), keepPoses: false);
            FollowBot.Attach(race.Bike, race.Manager.track?.transform.Find("AI_PATH"), closed: !sprint);
            race.Manager.BeginRace();
            int k = 0;
            var clock = new RunClock();
            while (race.Runtime.Clock.Time < 400 && rec.Outcome == null)
            {
                race.Runtime.Tick(frames[k++ % frames.Length] / Math.Max(race.Runtime.Clock.TimeScale, 1e-3f));
                float t = clock.Since(race.Runtime, race.Manager);
                watch.Observe(t, race.Bike.transform, race.Bike.chassis);
                if (race.Manager.playerFinish) watch.Finished(t, race.Bike.transform, race.Bike.chassis);
            }
            return new Ridden(RideRecord.Decode(rec.Record.Encode()), rec.Finish(), watch);
        }
        finally
        {
            TrackBuilder.DrawnParts = drawn;
            GameManager.ResetSession();
            GameSceneManager.gameOver = GameSceneManager.raceStarted = false;
        }
    }

    [Theory]
    [InlineData(1, new[] { 1 / 60f, 1 / 45f, 1 / 144f })]     // a lap track, with a window's uneven frames
    [InlineData(7, new[] { Clock.FixedStep })]                // a sprint, with the headless race's frames
    public void A_ghost_rides_the_recorded_run_within_a_tenth_of_a_metre_at_every_gate(int track, float[] frames)
    {
        var run = Ride(track, frames);
        Assert.True(run.Outcome.Finished, $"the bot did not finish: {run.Outcome}");
        var gates = TrialGates.For(track, TrialRules.LapsOf(track));
        Assert.Equal(gates.Gates.Count, run.Watch.Splits.Count);

        var made = GhostBuilder.Build(run.Record.Encode(), run.Outcome, "YOUR BEST", track);
        Assert.Null(made.Problem);
        var ghost = made.Ghost!;
        Assert.Equal(run.Outcome, ghost.Outcome);
        // The ghost passed the gates at the very moments the run did, and the laps come out the same.
        Assert.Equal(run.Watch.Splits, ghost.Splits);
        Assert.Equal(GhostTrack.LapTimesOf(run.Watch.Splits, gates.PerLap), ghost.LapTimes);
        if (!TrialRules.IsSprint(track)) Assert.Equal(TrialRules.LapsOf(track), ghost.LapTimes.Count);
        // Where the ghost is drawn at each gate's moment (between its 20-a-second poses) is where the bike was.
        for (int i = 0; i < run.Watch.SplitPoses.Count; i++)
        {
            var was = run.Watch.SplitPoses[i];
            var drawn = ghost.PoseAt(was.T);
            Assert.True(Vector3.Distance(was.Position, drawn.Position) < 0.1f, $"gate {i} at {was.T:0.00} s: {Vector3.Distance(was.Position, drawn.Position):0.000} m off");
            Assert.True(Vector3.Distance(was.ChassisPosition, drawn.ChassisPosition) < 0.1f, $"gate {i}: chassis {Vector3.Distance(was.ChassisPosition, drawn.ChassisPosition):0.000} m off");
        }
        // The poses come at the ghost's rate, from the release to the end of the run.
        Assert.InRange(ghost.Poses.Count, (int)(ghost.Seconds / 0.05f) - 2, (int)(ghost.Seconds / 0.05f) + 3);
    }

    [Fact]
    public void A_recording_that_is_damaged_from_another_set_up_or_not_exact_is_refused_whole()
    {
        var run = Ride(7, new[] { Clock.FixedStep });
        var packed = run.Record.Encode();
        RideRecord Changed(Action<RideRecord> change) { var r = RideRecord.Decode(packed); change(r); return r; }
        var steered = Changed(r =>
        {
            int mid = r.Steps.Count / 2;
            var c = r.Steps[mid].Controls;
            c.steer = c.steer > 0 ? -1f : 1f;
            c.sideways = c.steer;
            r.Steps[mid] = r.Steps[mid] with { Controls = c };
        });
        var cases = new (string name, Func<GhostResult> make, string problem)[]
        {
            ("cut short", () => GhostBuilder.Build(packed[..(packed.Length / 2)], run.Outcome, "x"), GhostBuilder.Damaged),
            ("bytes flipped", () => GhostBuilder.Build(packed.Select((b, i) => i > 8 && i % 7 == 0 ? (byte)~b : b).ToArray(), run.Outcome, "x"), GhostBuilder.Damaged),
            ("older bike set-up", () => GhostBuilder.Build(Changed(r => r.Setup.setup = "0123456789abcdef"), run.Outcome, "x"), GhostBuilder.OtherSetup),
            ("a faster time claimed", () => GhostBuilder.Build(packed, run.Outcome with { TimeMs = run.Outcome.TimeMs - 500 }, "x"), GhostBuilder.NotExact),
            ("one control changed", () => GhostBuilder.Build(steered, run.Outcome, "x"), GhostBuilder.NotExact),
            ("another track's board", () => GhostBuilder.Build(packed, run.Outcome, "x", track: 8), GhostBuilder.NotATrial),
            ("ridden against a rival", () => GhostBuilder.Build(Changed(r => r.Setup.rival = 1), run.Outcome, "x"), GhostBuilder.NotATrial),
        };
        foreach (var (name, make, problem) in cases)
        {
            var r = make();
            Assert.True(r.Ghost == null, name);
            Assert.True(problem == r.Problem, $"{name}: {r.Problem}");
        }
    }

    [Fact]
    public void A_gate_counts_a_pass_forwards_through_it_only()
    {
        var gate = new TrialGate(new Vector3(10, 2, 0), MathX.LookRotation(Vector3.UnitX), new Vector2(5, 3));
        var cases = new (Vector3 from, Vector3 to, bool crossed)[]
        {
            (new(9, 1, 0), new(11, 1, 0), true),     // forwards, in the middle
            (new(9, 1, 4), new(10, 1, 4), true),     // reaching the plane, near an edge
            (new(11, 1, 0), new(9, 1, 0), false),    // backwards
            (new(9, 1, 6), new(11, 1, 6), false),    // past the side
            (new(9, 9, 0), new(11, 9, 0), false),    // over the top
            (new(8, 1, 0), new(9.9f, 1, 0), false),  // short of it
        };
        foreach (var (from, to, crossed) in cases) Assert.True(crossed == gate.Crossed(from, to), $"{from} -> {to}");
    }
}
