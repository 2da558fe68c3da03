/*
 * Runs the computer rival through whole races in a headless scene and checks how it laps, waits,
 * recovers and backs out. A Race object sets the session statics, builds the scene and gives
 * access to the rival's parts; a test then calls BeginRace and steps the clock for a fixed time or
 * until a condition holds. Positions are judged against the route of the track, and the two
 * recovery tests finish by checking that the rival makes real progress again. Because the statics
 * outlive a runtime, each Race must be disposed before the next is built.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Game.AI;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.AI;

/// <summary>The computer rival in the real race scene on real tracks, with the player's bike left at the start.</summary>
[Collection("session statics")]
public class RivalRaceTests
{
    sealed class Race : IDisposable
    {
        public readonly HeadlessRace Headless;
        public Runtime Rt => Headless.Runtime;
        public GameSceneManager Gsm => Headless.Manager;
        public MotorcycleScript Rival => Gsm.aiMotorcycleScript!;
        public AIRider Rider => Rival.gameObject.GetComponent<AIRider>()!;
        public WaypointProgressTracker Tracker => Rival.gameObject.GetComponent<WaypointProgressTracker>()!;
        public LapTrackerAI Laps => Gsm.track!.transform.Find("LapTrackerAI")!.gameObject.GetComponent<LapTrackerAI>()!;

        /// <summary>
        /// Order matters: the session is reset and the profile applied first, so that neither
        /// overwrites the choices below, and all statics are set before the scene is built from
        /// them. The rival number counts from 1.
        /// </summary>
        public Race(int track, int mode, int laps, int rival = 1)
        {
            GameManager.ResetSession();
            OfflineProfile.Apply();
            GameManager.gameMode = mode;
            GameManager.trackId = track;
            GameManager.lapMaxCount = laps;
            GameManager.runWithAI = rival;
            Headless = new HeadlessRace();
        }

        public void Step(float seconds) => Rt.RunFor(seconds);

        /// <summary>Runs until the condition holds or the game clock passes a limit; true when it held.</summary>
        public bool RunUntil(Func<bool> done, float maxSeconds)
        {
            // The limit is in game time, so slow motion does not use it up sooner.
            double end = Rt.Clock.Time + maxSeconds;
            while (Rt.Clock.Time < end)
            {
                if (done()) return true;
                // The tick is divided by the time scale so that the game clock moves one fixed
                // step each time: at a scale of 0.5 a tick lasts two fixed steps of real time. The
                // lower bound prevents a division by zero.
                Rt.Tick(Clock.FixedStep / Math.Max(Rt.Clock.TimeScale, 1e-3f));
            }
            // Asks once more, for a condition that came true on the very last tick.
            return done();
        }

        /// <summary>
        /// The scene goes first, while its statics still hold, and then these are cleared for the
        /// next test.
        /// </summary>
        public void Dispose()
        {
            Headless.Dispose();
            GameManager.ResetSession();
            GameSceneManager.gameOver = GameSceneManager.raceStarted = false;
        }
    }

    [Theory]
    [InlineData(1, 0)]   // rival 1 rides the route-reading rider kind
    [InlineData(2, 0)]
    [InlineData(3, 2)]   // rival 3 rides the other kind
    public void A_rival_laps_a_real_track_on_its_own_and_its_last_lap_ends_a_rival_race(int track, int rivalIndex)
    {
        // The index counts from 0 and the rival setting from 1, hence the added one.
        using var race = new Race(track, GameModes.StoryLapsRival, laps: 1, rival: rivalIndex + 1);
        race.Gsm.BeginRace();
        // One lap is two crossings of the line (the grid stands before it); well inside four minutes of racing.
        Assert.True(race.RunUntil(() => race.Gsm.showEndGame, 240f), $"rival at lap {race.Laps.lapNoOfAI}, {race.Tracker.progressDistance:0} m");
        Assert.Equal(RaceEndReason.Rival, race.Gsm.endReason);
        Assert.False(race.Gsm.playerFinish);
        // Two crossings for one lap: the first starts the lap and the second ends it.
        Assert.Equal(2, race.Gsm.AILaps);
        var circuit = race.Tracker.circuit!;
        Assert.True(race.Tracker.progressDistance > circuit.Length * 0.95f, $"progress {race.Tracker.progressDistance:0} of a {circuit.Length:0} m lap");
        // The player never moved: the read-out shows the rival ahead.
        var lead = GameObject.FindObjectOfType<PositionScript>();
        Assert.NotNull(lead);
        Assert.Equal("2/2", lead!.LeadOrLooseText!.text);
    }

    /// <summary>
    /// The route is open, so there are no laps to count. The race ends at the gate, which the test
    /// takes to be within the last 40 m of the route.
    /// </summary>
    [Fact]
    public void A_rival_rides_a_sprint_to_its_gate_and_ends_a_rival_sprint()
    {
        using var race = new Race(7, GameModes.StorySprintRival, laps: 0);
        var circuit = race.Tracker.circuit!;
        Assert.False(circuit.closed, "a sprint's route is open");
        race.Gsm.BeginRace();
        Assert.True(race.RunUntil(() => race.Gsm.showEndGame, 180f), $"rival at {race.Tracker.progressDistance:0} of {circuit.Length:0} m");
        Assert.Equal(RaceEndReason.Rival, race.Gsm.endReason);
        Assert.True(race.Tracker.progressDistance > circuit.Length - 40f);
    }

    [Fact]
    public void A_rival_held_at_the_start_is_not_stuck_and_goes_when_the_countdown_ends()
    {
        using var race = new Race(1, GameModes.StoryLapsRival, laps: 3);
        // One second is well below the 2.9 s of waiting that follows, so a stuck timer running
        // during the countdown would put the rival back and fail the test.
        race.Rider.stuckResetTime = 1f;
        var start = race.Rival.transform.position;
        race.Gsm.BeginRace();
        race.Step(2.9f);
        Assert.True(race.Rival.shouldStopBike);
        Assert.Equal(0, race.Rider.putBackCount);
        Assert.Equal(0f, race.Rider.locationTimer);
        Assert.True(Vector3.Distance(start, race.Rival.transform.position) < 1f);
        race.Step(3f);
        Assert.False(race.Rival.shouldStopBike);
        // 5.9 s after the start of the countdown, the rival must be under way and not merely
        // released.
        Assert.True(race.Rival.Speed > 20f, $"speed {race.Rival.Speed:0} km/h");
    }

    [Fact]
    public void A_rival_thrown_off_the_road_comes_back_to_the_route_and_races_on()
    {
        using var race = new Race(1, GameModes.StoryLapsRival, laps: 3);
        race.Gsm.BeginRace();
        race.Step(12f);
        var rival = race.Rival;
        // Either way of recovering counts, a reset after a crash or a put-back after standing
        // lost, so the two counters are added.
        int resets = rival.resetCount + race.Rider.putBackCount;
        // 40 m off the road, facing away from the track: it falls and crashes, or stands lost.
        rival.ResetBikeAndRider(rival.transform.position + rival.transform.right * 40f, new Vector3(0, rival.transform.eulerAngles.Y + 180f, 0));
        // The extra one allows for the reset that the test itself performs above; only a further
        // one shows that the game brought the rival back.
        Assert.True(race.RunUntil(() => rival.resetCount + race.Rider.putBackCount > resets + 1 && !rival.crashed, 12f), "never put back");
        var route = race.Tracker.circuit!;
        Assert.True(DistanceToRoute(route, rival.transform.position) < 10f, "back on the route");
        RacesOn(race);
    }

    [Fact]
    public void A_rival_that_cannot_get_on_is_put_back_on_the_route_blinking_and_not_to_be_hit()
    {
        using var race = new Race(1, GameModes.StoryLapsRival, laps: 3);
        race.Gsm.BeginRace();
        race.Step(12f);
        var rival = race.Rival;
        // Stopped with a dead engine: no 3 m of progress in 3 s.
        float torque = rival.EngineTorque;
        rival.EngineTorque = 0f;
        rival.rigid!.velocity = Vector3.Zero;
        Assert.True(race.RunUntil(() => race.Rider.putBackCount > 0, 6f), $"the rival was never put back ({rival.Speed:0} km/h)");
        rival.EngineTorque = torque;
        var route = race.Tracker.circuit!;
        Assert.True(DistanceToRoute(route, rival.transform.position) < 2f, "put back onto the route");
        // Blinking: its chassis meets no bike for 3 s, and it is drawn every other 0.2 s.
        Assert.True(race.Rider.isBlinking);
        // Which meshes are drawn is noted before the blinking hides any, because some may be off
        // for good; the end of the blinking must restore exactly this pattern.
        var drawn = race.Rider.bikeMeshRenderers.Concat(race.Rider.riderSMeshRenderers).Select(r => r.enabled).ToList();
        Assert.Equal(AILayers.Ghost, rival.gameObject.layer);
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(AILayers.Ghost, GameLayers.BikeBody));
        // A mesh that is drawn now, since one that is off for good would show no blinking.
        var renderer = race.Rider.bikeMeshRenderers.First(r => r.enabled);
        var seen = new List<bool>();
        for (int i = 0; i < 40; i++) { race.Rt.Tick(Clock.FixedStep); seen.Add(renderer.enabled); }
        Assert.Contains(false, seen);
        Assert.Contains(true, seen);
        Assert.True(race.RunUntil(() => !race.Rider.isBlinking, 4f));
        // Leaves time for the rival to return to the ordinary bike layer after the blinking has
        // stopped.
        race.Step(0.5f);
        Assert.Equal(GameLayers.BikeBody, rival.gameObject.layer);
        Assert.Equal(drawn, race.Rider.bikeMeshRenderers.Concat(race.Rider.riderSMeshRenderers).Select(r => r.enabled).ToList());
        RacesOn(race);
    }

    [Fact]
    public void A_rival_blocked_by_a_wall_at_a_standstill_backs_out_steering_the_other_way_for_at_least_two_seconds()
    {
        using var race = new Race(1, GameModes.StoryLapsRival, laps: 3);
        var rival = race.Rival;
        // A wall just beyond the nose, across the rival's grid slot.
        var wall = new GameObject("Wall") { layer = GameLayers.Obstacle };
        // The wall is 0.5 m thick and centred 2.1 m ahead, so its near face is 1.85 m from the
        // rival's origin. Centred at a height of 1 m, it reaches from 0 to 2 m.
        wall.transform.SetPositionAndRotation(rival.transform.TransformPoint(new Vector3(0, 1f, 2.1f)), rival.transform.rotation);
        wall.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(6f, 2f, 0.5f);
        race.Gsm.BeginRace();
        Assert.True(race.RunUntil(() => race.Rider.reverse, 5f), $"never backed out (ray {race.Rider.lastRayHit:0.0} m)");
        float backing = 0f;
        bool steeringOpposite = true;
        // The cap of 6 s ends the loop if the rival never stops reversing, and the check on
        // reverse below then fails.
        while (race.Rider.reverse && backing < 6f)
        {
            race.Rt.Tick(Clock.FixedStep);
            backing += Clock.FixedStep;
            // The first tenth of a second is left out so the inputs can settle. Reverse is asked
            // again because the tick that ends it already carries forward inputs.
            if (backing > 0.1f && race.Rider.reverse) steeringOpposite &= rival.steerInput == -race.Rider.steer && rival.motorInput == -1f;
            // Removed only after 2.5 s, so the minimum of two seconds is measured with the wall
            // still in the way.
            if (backing > 2.5f) wall.SetActive(false);        // the way ahead clears
        }
        // Half a step of slack covers the rounding error of adding up many small steps.
        Assert.True(backing > 2f - Clock.FixedStep / 2, $"backed out for {backing:0.00} s");
        Assert.False(race.Rider.reverse, "drives on once the way is clear");
        Assert.True(steeringOpposite, "backs out with the steering reversed and full reverse throttle");
        // Just after the manoeuvre the rival is either not yet rolling forwards or still slow.
        Assert.True(Vector3.Dot(rival.rigid!.velocity, rival.transform.forward) < 0.5f || rival.Speed < 8f);
    }

    /// <summary>
    /// Tries a point every metre along the route. The nearest sample can be up to half a metre
    /// along from the true nearest point, so the result may be slightly too large but not too
    /// small.
    /// </summary>
    static float DistanceToRoute(WaypointCircuit route, Vector3 p)
    {
        float best = float.MaxValue;
        for (float d = 0; d < route.Length; d += 1f) best = MathF.Min(best, Vector3.Distance(route.GetRoutePosition(d), p));
        return best;
    }

    /// <summary>
    /// 150 m in 15 s is an average of 10 m/s, or 36 km/h, which a rival that is stuck or circling
    /// on the spot would not reach.
    /// </summary>
    static void RacesOn(Race race)
    {
        float from = race.Tracker.progressDistance;
        race.Step(15f);
        Assert.True(race.Tracker.progressDistance > from + 150f, $"{race.Tracker.progressDistance - from:0} m in 15 s after coming back");
    }
}
