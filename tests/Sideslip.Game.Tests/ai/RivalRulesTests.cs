using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;
using Sideslip.Engine.UI;
using Sideslip.Game.AI;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;
using Sideslip.Game.Tests.Race;

namespace Sideslip.Game.Tests.AI;

/// <summary>The rival's rules on bare objects: steering dead zones, the route and its tracker, the rival's lap chain,
/// its drift points and the lead read-out.</summary>
[Collection("session statics")]
public sealed class RivalRulesTests : IDisposable
{
    readonly Runtime rt = new();

    public RivalRulesTests()
    {
        Runtime.RethrowBehaviourErrors = true;
        GameManager.ResetSession();
    }

    public void Dispose()
    {
        rt.Dispose();
        Runtime.RethrowBehaviourErrors = false;
        GameManager.ResetSession();
        GameSceneManager.gameOver = GameSceneManager.raceStarted = false;
    }

    [Theory]
    // kind, angle to the target (positive: on the left), steering
    [InlineData("AIControl", 4f, 0f)]
    [InlineData("AIControl", 6f, -1f)]      // full lock toward a target on the left
    [InlineData("AIControl", -6f, 1f)]
    [InlineData("AIController", 14f, 0f)]
    [InlineData("AIController", 16f, -1f)]
    [InlineData("AIController", -16f, 1f)]
    public void Each_rider_kind_steers_at_full_lock_only_outside_its_dead_zone(string kind, float aim, float steer)
    {
        var go = new GameObject("rider");
        AIRider rider = kind == "AIControl" ? go.AddComponent<AIControl>() : go.AddComponent<AIController>();
        // The kind's own rule: no dead zone of the rider's own (-1) and full lock at once (0).
        rider.steerDeadZone = -1f;
        rider.fullSteerAngle = 0f;
        Assert.Equal(steer, rider.SteerFor(aim));
    }

    [Theory]
    // dead zone, full-lock angle, aim, steering: the eased form grows with the angle
    [InlineData(3f, 20f, 2f, 0f)]
    [InlineData(3f, 20f, 10f, -0.5f)]
    [InlineData(3f, 20f, -30f, 1f)]
    public void With_a_full_lock_angle_steering_grows_with_the_angle(float dead, float full, float aim, float steer)
    {
        var rider = new GameObject("rider").AddComponent<AIController>();
        rider.steerDeadZone = dead;
        rider.fullSteerAngle = full;
        Assert.Equal(steer, rider.SteerFor(aim), 3);
    }

    static WaypointCircuit Square(bool closed)
    {
        // A 40 m square, corners at (0,0), (0,40), (40,40), (40,0), ridden from the origin toward +z.
        var route = new GameObject("AI_PATH");
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 40), new Vector3(40, 0, 40), new Vector3(40, 0, 0) })
            new GameObject("wp", route.transform).transform.position = p;
        var c = route.AddComponent<WaypointCircuit>();
        c.closed = closed;
        c.Refresh();
        return c;
    }

    [Fact]
    public void A_closed_route_passes_through_its_points_and_wraps_an_open_one_stops_at_its_ends()
    {
        var loop = Square(closed: true);
        Assert.Equal(160f, loop.Length, 3);
        Assert.Equal(new Vector3(0, 0, 40), loop.GetRoutePosition(40f));
        Assert.Equal(loop.GetRoutePosition(50f), loop.GetRoutePosition(210f));           // a lap later
        Assert.Equal(loop.GetRoutePosition(150f), loop.GetRoutePosition(-10f));
        Assert.True(Vector3.Dot(loop.GetRoutePoint(20f).direction, Vector3.UnitZ) > 0.9f);
        Assert.True(loop.CornerRadius(40f) < 20f);                                       // the corner is tight
        Assert.True(loop.CornerRadius(20f) > 3f * loop.CornerRadius(40f));               // mid-side barely bends

        var open = Square(closed: false);
        Assert.Equal(120f, open.Length, 3);
        Assert.Equal(new Vector3(40, 0, 0), open.GetRoutePosition(500f));
        Assert.Equal(Vector3.Zero, open.GetRoutePosition(-5f));
    }

    [Fact]
    public void The_tracker_keeps_its_target_ahead_and_counts_progress_only_while_allowed()
    {
        var loop = Square(closed: true);
        var bike = new GameObject("bike");
        var t = bike.AddComponent<WaypointProgressTracker>();
        t.circuit = loop;
        // Ride up the first side.
        for (float z = 0; z <= 30f; z += 0.5f) { bike.transform.position = new Vector3(0, 0, z); t.Track(); }
        Assert.InRange(t.progressDistance, 27f, 30.5f);
        Assert.True(t.target!.position.Z > bike.transform.position.Z + 3f, "the target runs ahead of the bike");
        Assert.True(Vector3.Dot(t.target.forward, Vector3.UnitZ) > 0.5f);
        // A crashed rival earns no progress.
        t.shouldProgress = false;
        float held = t.progressDistance;
        bike.transform.position = new Vector3(0, 0, 38f);
        for (int i = 0; i < 20; i++) t.Track();
        Assert.Equal(held, t.progressDistance);
        // Put back a little behind where it had got to, facing along the route.
        var (p, dir) = t.PoseBehind(5f);
        Assert.InRange(p.Z, held - 7f, held - 3f);
        Assert.True(dir.Z > 0.9f);
    }

    sealed class RivalChain
    {
        public readonly LapTrackerAI Tracker;
        public readonly Collider Rival, Player;

        public RivalChain(GameSceneManager? gsm, int checkpoints)
        {
            var go = new GameObject("LapTrackerAI");
            for (int i = 0; i < checkpoints; i++) new GameObject("Checkpoint_" + i, go.transform).AddComponent<BoxCollider>();
            Tracker = go.AddComponent<LapTrackerAI>();
            Tracker.gameSceneManager = gsm;
            Rival = new GameObject("Rival") { tag = "AIPlayer" }.AddComponent<BoxCollider>();
            Player = new GameObject("Bike") { tag = "Player" }.AddComponent<BoxCollider>();
        }

        public void Leave(int index, Collider who) => Tracker.Left(index, who);
        public bool Live(int index) => Tracker.checkPointCollidersOfAI[index].gameObject.activeSelf;
    }

    [Fact]
    public void The_rival_chain_counts_checkpoints_in_order_and_only_the_rival()
    {
        var chain = new RivalChain(null, 3);
        Assert.True(chain.Live(0) && !chain.Live(1) && !chain.Live(2));
        chain.Leave(0, chain.Player);          // the player's bike does not count here
        chain.Leave(1, chain.Rival);           // not live yet
        Assert.Equal(0, chain.Tracker.lapNoOfAI);
        chain.Leave(0, chain.Rival);           // the first crossing of the line reports lap 1
        Assert.Equal(1, chain.Tracker.lapNoOfAI);
        Assert.True(chain.Live(1) && !chain.Live(0));
        chain.Leave(1, chain.Rival);
        chain.Leave(2, chain.Rival);
        chain.Leave(2, chain.Rival);           // leaving it again counts nothing more
        Assert.Equal(0, chain.Tracker.currentCheckPointOfAI);
        Assert.Equal(1, chain.Tracker.lapNoOfAI);
        chain.Leave(0, chain.Rival);
        Assert.Equal(2, chain.Tracker.lapNoOfAI);
        Assert.Equal(2, chain.Tracker.reportTimes.Count);
    }

    [Theory]
    // mode, laps to race, laps the rival reports, race over, why
    [InlineData(GameModes.StoryLapsRival, 2, 2, false)]      // lap 2 of 2 is still racing
    [InlineData(GameModes.StoryLapsRival, 2, 3, true)]       // crossing after the last lap ends a rival race
    [InlineData(GameModes.StoryLapsRival8, 1, 2, true)]
    [InlineData(GameModes.FirstBoss, 1, 2, true)]
    [InlineData(GameModes.StoryLaps, 1, 2, false)]           // a plain lap race goes on without a clock to cut
    public void The_rival_finishing_its_laps_ends_the_rival_races(int mode, int laps, int reported, bool over)
    {
        GameManager.gameMode = mode;
        GameManager.lapMaxCount = laps;
        var holder = new GameObject(GameSceneManager.ObjectName);
        holder.SetActive(false);
        var gsm = holder.AddComponent<GameSceneManager>();
        var chain = new RivalChain(gsm, 1);
        for (int i = 0; i < reported; i++) chain.Leave(0, chain.Rival);
        Assert.Equal(reported, gsm.AILaps);
        Assert.Equal(over, GameSceneManager.gameOver);
        Assert.Equal(over ? RaceEndReason.Rival : RaceEndReason.None, gsm.endReason);
    }

    (AIScoreManagerScript sm, FakeBike bike, FakeFlags flags) Scorer()
    {
        var go = new GameObject(Sideslip.Game.Content.Race.RivalTemplate.ScorerName);
        go.SetActive(false);
        var cc = go.AddComponent<ComboCounterScript>();
        var sm = go.AddComponent<AIScoreManagerScript>();
        var bike = new FakeBike { AIControl = true };
        var flags = new FakeFlags();
        sm.CCScript = cc;
        sm.bikeScript = bike;
        sm.raceFlags = flags;
        sm.speedBonusCurve = new KeyCurve((0f, 1f));
        go.SetActive(true);
        cc.fillAmnt = 1f;
        return (sm, bike, flags);
    }

    [Fact]
    public void A_drifting_rival_banks_its_points_every_step_and_earns_nothing_while_crashed()
    {
        var (sm, bike, _) = Scorer();
        bike.HorizontalLean = 30f;
        bike.Slip(30f);
        rt.RunSteps(1);
        // truncate(0.02 × curve 1 × 30° × 100 × bonus 1 ÷ 1 × 4)
        Assert.Equal(240, sm.score);
        Assert.Equal(0, sm.scoreToBeAdded);
        bike.Crashed = true;
        rt.RunSteps(10);
        Assert.Equal(240, sm.score);
        // A lean of 25° is not yet a drift.
        bike.Crashed = false;
        bike.HorizontalLean = 25f;
        rt.RunSteps(5);
        Assert.Equal(240, sm.score);
    }

    [Fact]
    public void The_rival_scorer_is_off_only_in_a_duel_against_a_player()
    {
        GameManager.gameMode = GameModes.StoryLapsRival;
        Assert.True(Scorer().sm.enabled);
        GameManager.gameMode = GameModes.Duel;
        AIScoreManagerScript.NetworkRunWithAI = -1;
        Assert.False(Scorer().sm.enabled);
        AIScoreManagerScript.NetworkRunWithAI = 0;
        Assert.True(Scorer().sm.enabled);
        AIScoreManagerScript.NetworkRunWithAI = -1;
    }

    [Theory]
    // player's progress, rival's progress, read-out
    [InlineData(120f, 100f, "1/2")]
    [InlineData(100f, 100f, "2/2")]     // level is not leading
    [InlineData(80f, 100f, "2/2")]
    public void The_lead_read_out_compares_route_progress(float player, float rival, string text)
    {
        var pt = new GameObject("player").AddComponent<WaypointProgressTracker>();
        var rv = new GameObject("rival").AddComponent<WaypointProgressTracker>();
        pt.progressDistance = player;
        rv.progressDistance = rival;
        var label = new GameObject("Position").AddComponent<Text>();
        label.color = new Color(0, 0, 0, 0);
        var lead = new GameObject("PositionPanel").AddComponent<PositionScript>();
        lead.LeadOrLooseText = label;
        lead.playerWPTracker = pt;
        lead.rivalWPTracker = rv;
        lead.Update();
        Assert.Equal(text, label.text);
        // The colour moves a tenth of the way toward the leading or the trailing colour each frame.
        var goal = text == "1/2" ? lead.higherScoreColor : lead.lowerScoreColor;
        Assert.Equal(goal.g * 0.1f, label.color.g, 4);
        Assert.Equal(0.1f, label.color.a, 4);
    }
}
