/*
 * Drives ride verification end to end through a test server: clients upload rides over HTTP, a
 * RideVerifier on the same store takes a waiting one per CheckOne call, and the tests compare its
 * verdict with the player's coins and with race/ride_state. What riding again gives is scripted
 * through IRideReplayer, so a test chooses match or mismatch by the text or delegate it supplies.
 * CheckOne answers null once there is nothing to claim. The second class covers story results,
 * with VerifyRides on except where paying at once is the point. Tests that move the clock hand one
 * ManualTime to server and verifier alike.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Sideslip.Server.Content;
using Sideslip.Server.Storage;
using Sideslip.Server.Verify;

namespace Sideslip.Server.Tests;

/// <summary>Uploaded rides wait as pending; a verifier rides them again (here a stand-in that reads the claimed figures
/// out of the ride's bytes) and pays only a match, once, however many verifiers share the database.</summary>
public class RideVerifyTests
{
    /// <summary>The stand-in re-run: the "ride" is the text "score,timeMs,finished" of what riding it again gives, so a
    /// test decides the verdict; it counts how often each ride was ridden.</summary>
    sealed class ScriptedReplayer(TimeSpan? delay = null) : IRideReplayer
    {
        /// <summary>
        /// Keyed by the decoded text, so two uploads with equal text share one count. It is
        /// concurrent because two verifiers can call the same replayer from different threads.
        /// </summary>
        public readonly ConcurrentDictionary<string, int> Ridden = new();
        public RideRerun Rerun(byte[] packed)
        {
            var text = System.Text.Encoding.UTF8.GetString(packed);
            // Counted before the text is parsed, so a ride that then fails to parse still shows as
            // ridden.
            Ridden.AddOrUpdate(text, 1, (_, n) => n + 1);
            // Sleeping here keeps a claimed ride unsettled for a while, which gives another
            // verifier time to reach for the same one.
            if (delay is { } d) Thread.Sleep(d);
            // The first three parts are read and the rest ignored: "200,1000,1,0-0" gives score
            // 200, 1000 ms, finished. With fewer than three parts, or a figure that is no number,
            // the re-run throws FormatException.
            var p = text.Split(',');
            if (p.Length < 3) throw new FormatException("not a ride");
            return new RideRerun(int.Parse(p[0]), int.Parse(p[1]), p[2] == "1", null, 200);
        }
    }

    /// <summary>
    /// Takes the figures the re-run is to give, which need not be the ones the player claims.
    /// </summary>
    static string Ride(string rerunGives) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(rerunGives));

    /// <summary>
    /// Score, time and finished are the player's claim, while the ride carries the re-run's
    /// outcome. Claiming 67161 with Ride("41966,205640,0") is therefore a mismatch in both score
    /// and finish. The answer names the stored ride by an id, also under "ride".
    /// </summary>
    static Task<JsonObject> Upload(Client c, int score, int timeMs, bool finished, string ride) =>
        c.Post("race/ride", ("score", score.ToString()), ("time", timeMs.ToString()), ("finished", finished ? "1" : "0"), ("ride", ride));

    /// <summary>
    /// Here the "ride" field is the id that the upload answered with, not the ride's bytes.
    /// </summary>
    static async Task<JsonObject> State(Client c, string id) => await c.Post("race/ride_state", ("ride", id));

    /// <summary>A log that keeps its lines for a test to look at.</summary>
    internal sealed class Lines : ILogger
    {
        public readonly ConcurrentQueue<string> All = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Puts the level in front, as in "Warning: ...", so a test can check the severity with
        /// StartsWith.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            All.Enqueue(logLevel + ": " + formatter(state, exception));
    }

    /// <summary>
    /// Works straight on the server's store, so no background service has to run and a test decides
    /// when a ride is checked. The name marks whose claim a ride is under; give two verifiers in
    /// one test different names.
    /// </summary>
    static RideVerifier Verifier(TestServer s, IRideReplayer r, ILogger? log = null, string name = "v1", TimeProvider? time = null) =>
        new(s.Host.Store, GameContent.LoadEmbedded(), r, log ?? NullLogger.Instance, name, time);

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_matching_ride_is_paid_once_and_a_mismatch_is_refused_logged_and_kept(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        // Coins are compared with this starting balance, so the test does not depend on what a new
        // guest is given.
        long before = J.Coin(await c.Profile());
        var good = await Upload(c, 67161, 205640, true, Ride("67161,205640,1"));
        var bad = await Upload(c, 67161, 205640, true, Ride("41966,205640,0"));
        Assert.Equal("success", J.R(good));
        Assert.Equal("pending", (string?)good["state"]);
        // Nothing is paid while the ride waits.
        Assert.Equal("pending", (string?)(await State(c, (string)good["ride"]!))["state"]);
        Assert.Equal(before, J.Coin(await c.Profile()));

        var log = new Lines();
        var v = Verifier(s, new ScriptedReplayer(), log);
        // Rides come back in upload order here: the matching one first, then the mismatch. The
        // third call finds nothing, so a settled ride, paid or refused, is not handed out again.
        var first = await v.CheckOne();
        var second = await v.CheckOne();
        Assert.Null(await v.CheckOne());
        Assert.Equal(RideState.Paid, first!.State);
        Assert.Equal(500, first.Coin);                 // 67,161 points at 100 a coin, capped at 500
        Assert.Equal(RideState.Refused, second!.State);
        Assert.Equal(0, second.Coin);

        // The balance grows by exactly one payment of 500, so neither the refused ride nor the
        // extra CheckOne added anything.
        Assert.Equal(before + 500, J.Coin(await c.Profile()));
        var paid = await State(c, (string)good["ride"]!);
        Assert.Equal(("paid", 500L), ((string?)paid["state"], J.L(paid["coin"])));
        Assert.Equal("refused", (string?)(await State(c, (string)bad["ride"]!))["state"]);
        // The warning has to name the ride by its id and give the re-run's score, so that a
        // refusal can be traced from the log alone.
        Assert.Contains(log.All, l => l.StartsWith("Warning") && l.Contains((string)bad["ride"]!) && l.Contains("score 41966"));
        // The refused ride stays, with what was claimed and what the re-run gave.
        var kept = await s.Host.Store.ReadAsync(conn => Dapper.SqlMapper.QueryFirst<(string ride, string verdict)>(conn,
            "SELECT ride, verdict FROM rides WHERE id=@id", new { id = (string)bad["ride"]! }));
        // The ride column still holds the base64 text as uploaded, so a refused ride can be ridden
        // again later.
        Assert.Equal(Ride("41966,205640,0"), kept.ride);
        Assert.Contains("claimed score 67161", kept.verdict);
    }

    /// <summary>
    /// Each row spoils one field and leaves the others acceptable, so the error can be put down to
    /// that field. The time limit is probed one millisecond past the hour: 3600001 against 3600000.
    /// The first string is shown when the row fails.
    /// </summary>
    public static IEnumerable<object[]> BadUploads() => new[]
    {
        new object[] { "no ride", new[] { ("score", "10"), ("time", "1000"), ("finished", "1") } },
        new object[] { "ride not base64", new[] { ("score", "10"), ("time", "1000"), ("finished", "1"), ("ride", "not base64!") } },
        new object[] { "negative score", new[] { ("score", "-1"), ("time", "1000"), ("finished", "1"), ("ride", Ride("1,1,1")) } },
        new object[] { "finished neither 0 nor 1", new[] { ("score", "10"), ("time", "1000"), ("finished", "2"), ("ride", Ride("1,1,1")) } },
        new object[] { "a race over an hour", new[] { ("score", "10"), ("time", "3600001"), ("finished", "1"), ("ride", Ride("1,1,1")) } },
    };

    [Theory, MemberData(nameof(BadUploads))]
    public async Task A_malformed_upload_is_an_error_and_stores_nothing(string why, (string, string)[] fields)
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = await s.Guest();
        Assert.True(J.R(await c.Post("race/ride", fields)) == "error", why);
        // Null from CheckOne shows that the refused upload left no ride waiting; the error answer
        // alone would not prove it.
        Assert.Null(await Verifier(s, new ScriptedReplayer()).CheckOne());
    }

    /// <summary>
    /// Asking for another player's ride gets the same error as asking for an id that does not
    /// exist, so the answer does not reveal that the ride is there.
    /// </summary>
    [Fact]
    public async Task A_ride_is_only_seen_by_its_player_and_one_player_cannot_pile_up_waiting_rides()
    {
        await using var s = await TestServer.Start("sqlite");
        using var a = await s.Guest();
        using var b = await s.Guest();
        var up = await Upload(a, 10, 1000, true, Ride("10,1000,1"));
        Assert.Equal("error", J.R(await State(b, (string)up["ride"]!)));
        Assert.Equal("error", J.R(await State(a, "unknown")));
        // Starts at 1 because the upload above already waits. When the loop ends the player has
        // exactly MaxWaitingPerPlayer rides waiting, all accepted, and the next one must fail. No
        // verifier runs in this test, so none of them leaves the queue.
        for (int i = 1; i < RideQueue.MaxWaitingPerPlayer; i++) Assert.Equal("success", J.R(await Upload(a, 10, 1000, true, Ride("10,1000,1"))));
        Assert.Equal("error", J.R(await Upload(a, 10, 1000, true, Ride("10,1000,1"))));
        // The limit counts per player: with the first player's queue full, the second can still
        // upload.
        Assert.Equal("success", J.R(await Upload(b, 10, 1000, true, Ride("10,1000,1"))));
    }

    /// <summary>
    /// Follows one ride through two claims. A claim shuts other verifiers out for ClaimLifetime;
    /// after that the ride can be claimed again, and settling under the old name is turned down.
    /// Without that last check the ride would be paid twice.
    /// </summary>
    [Fact]
    public async Task A_claim_left_by_a_stopped_verifier_is_taken_again_and_the_late_verdict_pays_nothing()
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var s = await TestServer.Start("sqlite", time: time);
        using var c = await s.Guest();
        long before = J.Coin(await c.Profile());
        await Upload(c, 1000, 60000, true, Ride("1000,60000,1"));
        // The first verifier takes the ride and stops before settling it.
        var held = await RideQueue.Claim(s.Host.Store, "stopped", time.GetUtcNow());
        Assert.NotNull(held);
        var other = Verifier(s, new ScriptedReplayer(), name: "other", time: time);
        Assert.Null(await other.CheckOne());                 // still held
        // One second past the lifetime, so the test does not hang on whether a claim lapses
        // exactly at its limit or just after.
        time.Now += RideQueue.ClaimLifetime + TimeSpan.FromSeconds(1);
        Assert.Equal(RideState.Paid, (await other.CheckOne())!.State);
        // The stopped verifier's settling comes too late and changes nothing.
        bool late = await s.Host.Store.WriteAsync((conn, t) => RideQueue.Settle(conn, t, held!.id, "stopped", RideState.Paid, "matched", 10, time.GetUtcNow()));
        Assert.False(late);
        // 1000 points at 100 a coin make 10, credited once although two verifiers had the ride.
        Assert.Equal(before + 10, J.Coin(await c.Profile()));
    }

    /// <summary>
    /// Four players with six rides each put 24 rides in one queue, which two verifiers then empty
    /// side by side. Raising RidesEach above RideQueue.MaxWaitingPerPlayer would make the uploads
    /// themselves fail.
    /// </summary>
    [PgFact]
    public async Task Two_verifiers_on_one_postgres_database_ride_every_ride_exactly_once()
    {
        await using var s = await TestServer.Start("postgres");
        const int Players = 4, RidesEach = 6;
        var clients = new List<Client>();
        for (int i = 0; i < Players; i++) clients.Add(await s.Guest());
        // One guest's balance serves for all four, since new guests start with the same coins.
        long before = J.Coin(await clients[0].Profile());
        // The score varies with the ride and the time with the player, so all 24 texts differ and
        // Ridden keeps a separate count for each. Equal texts would add up and look like a ride
        // ridden twice.
        for (int r = 0; r < RidesEach; r++)
            foreach (var (c, i) in clients.Select((c, i) => (c, i)))
                Assert.Equal("success", J.R(await Upload(c, 200 + r, 1000 * (i + 1), true, Ride($"{200 + r},{1000 * (i + 1)},1,{i}-{r}"))));
        // A second backend on the same database, so the two verifiers hold connections of their own.
        await using var second = await s.AnotherBackend();
        // Both verifiers share this replayer, so a ride taken by both would show a count of 2. The
        // 20 ms per ride makes their work overlap.
        var replayer = new ScriptedReplayer(TimeSpan.FromMilliseconds(20));
        var content = GameContent.LoadEmbedded();
        var verifiers = new[]
        {
            new RideVerifier(s.Host.Store, content, replayer, NullLogger.Instance, "one"),
            new RideVerifier(second.Store, content, replayer, NullLogger.Instance, "two"),
        };
        var verdicts = new ConcurrentBag<RideVerdict>();
        // Each verifier loops until CheckOne gives null. Task.Run starts both on the thread pool,
        // so one does not have to reach its first real wait before the other begins.
        await Task.WhenAll(verifiers.Select(v => Task.Run(async () =>
        {
            while (await v.CheckOne() is { } d) verdicts.Add(d);
        })));
        // The count catches a lost or doubled verdict and the distinct ids catch a ride settled
        // twice; the replayer's counts below also catch a ride that was ridden twice but settled
        // once.
        Assert.Equal(Players * RidesEach, verdicts.Count);
        Assert.Equal(Players * RidesEach, verdicts.Select(d => d.Ride).Distinct().Count());
        Assert.All(replayer.Ridden.Values, n => Assert.Equal(1, n));
        Assert.Equal(Players * RidesEach, replayer.Ridden.Count);
        Assert.All(verdicts, d => Assert.Equal(RideState.Paid, d.State));
        // Integer division per ride: scores 200 to 205 give 2 coins each, so six rides add 12 to
        // every player.
        foreach (var c in clients)
            Assert.Equal(before + Enumerable.Range(0, RidesEach).Sum(r => (200 + r) / 100), J.Coin(await c.Profile()));
        foreach (var c in clients) c.Dispose();
    }
}

/// <summary>A backend that holds rides keeps a story result pending until its ride is verified, and pays it then as the
/// story pays; a result without its ride, or whose score is not its ride's, is refused at once.</summary>
public class HeldStoryResultTests
{
    /// <summary>
    /// Leaves the outcome to a delegate that receives the decoded text, so a test can return any
    /// figures, track or level, or throw.
    /// </summary>
    sealed class Replayer(Func<string, RideRerun> answer) : IRideReplayer
    {
        public RideRerun Rerun(byte[] packed) => answer(System.Text.Encoding.UTF8.GetString(packed));
    }

    static string Ride(string text) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Level 1 (beat 3800 / 5700 / 8300) claimed with all three goals, 6000 points: two goals stand.</summary>
    static async Task<JsonObject> Result(Client c, ManualTime time, string? ride, int rideScore = 6000)
    {
        // Takes a fresh ticket per call, so one test can send several results. The clock then
        // moves 200 s, which leaves room for the 150 s ride claimed below.
        var ticket = await c.Ticket("story", 1);
        time.Now += TimeSpan.FromSeconds(200);
        var tire = (int)J.L((await c.Profile())["bikes"]![0]!["tireIndexNo"]);
        var fields = new List<(string, string)>
        {
            ("level", "1"), ("score", "6000"), ("greenBoxCount", "0"), ("tireNo", tire.ToString()), ("jsonMissions", "{\"1\":1,\"2\":1,\"3\":1}"),
            ("ticket", ticket),
        };
        // The four ride fields go in together or not at all. The story score stays at 6000 while
        // rideScore can differ, which is how a test makes the two disagree.
        if (ride != null) fields.AddRange(new[] { ("ride", ride), ("rideScore", rideScore.ToString()), ("rideTime", "150000"), ("rideFinished", "1") });
        return await c.Post("story/score_update", fields.ToArray());
    }

    static RideVerifier Verifier(TestServer s, Func<string, RideRerun> answer, ManualTime time) =>
        new(s.Host.Store, GameContent.LoadEmbedded(), new Replayer(answer), NullLogger.Instance, "v", time);

    /// <summary>
    /// Level 1's first two goals pay 230 and 340, and 6000 points fall short of the third at 8300,
    /// so 570 is due although three goals were claimed. While the ride waits, the answer says
    /// pending with 0 coins, and neither balance nor level moves.
    /// </summary>
    [Fact]
    public async Task A_held_story_result_pays_nothing_until_its_ride_matches_and_then_pays_as_the_story_pays()
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var s = await TestServer.Start("sqlite", time: time, configure: o => o.VerifyRides = true);
        using var c = await s.Guest();
        var before = await c.Profile();
        var r = await Result(c, time, Ride("match"));
        Assert.Equal("success", J.R(r));
        Assert.Equal(1, J.L(r["pending"]));
        Assert.Equal(0, J.L(r["coin"]));
        var after = await c.Profile();
        Assert.Equal(J.Coin(before), J.Coin(after));
        Assert.Equal(J.L(before["userInfo"]!["level"]), J.L(after["userInfo"]!["level"]));

        var v = await Verifier(s, _ => new RideRerun(6000, 150000, true, null), time).CheckOne();
        Assert.Equal(RideState.Paid, v!.State);
        Assert.Equal(230 + 340, v.Coin);
        var paid = await c.Profile();
        Assert.Equal(J.Coin(before) + 230 + 340, J.Coin(paid));
        Assert.Equal(1, J.L(paid["userInfo"]!["level"]));
        // The upload's answer could not carry the story outcome, so the ride's state carries it
        // once paid: the new level and the coins under "story".
        var state = await c.Post("race/ride_state", ("ride", (string)r["ride"]!));
        Assert.Equal("paid", (string?)state["state"]);
        Assert.Equal(1, J.L(state["story"]!["currentLevel"]));
        Assert.Equal(230 + 340, J.L(state["story"]!["coin"]));
    }

    /// <summary>
    /// The re-run gives 2100 points against the claimed 6000. The whole result is refused, not paid
    /// at the lower score, and the level stays at 0.
    /// </summary>
    [Fact]
    public async Task A_story_result_whose_ride_gives_other_figures_is_refused_and_pays_nothing()
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var s = await TestServer.Start("sqlite", time: time, configure: o => o.VerifyRides = true);
        using var c = await s.Guest();
        long before = J.Coin(await c.Profile());
        var r = await Result(c, time, Ride("cheat"));
        Assert.Equal(1, J.L(r["pending"]));
        var v = await Verifier(s, _ => new RideRerun(2100, 150000, true, null), time).CheckOne();
        Assert.Equal(RideState.Refused, v!.State);
        Assert.Equal(before, J.Coin(await c.Profile()));
        Assert.Equal(0, J.L((await c.Profile())["userInfo"]!["level"]));
    }

    public static IEnumerable<object[]> OtherRaces() => new[]
    {
        // The re-run's figures match, but the ride is of another level, or of level 1's number on another track.
        new object[] { new RideRerun(6000, 150000, true, null, Track: 2, StoryLevel: 2) },
        new object[] { new RideRerun(6000, 150000, true, null, Track: 2, StoryLevel: 1) },
    };

    [Theory, MemberData(nameof(OtherRaces))]
    public async Task A_story_result_whose_ride_is_of_another_race_is_refused_and_pays_nothing(RideRerun rerun)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var s = await TestServer.Start("sqlite", time: time, configure: o => o.VerifyRides = true);
        using var c = await s.Guest();
        long before = J.Coin(await c.Profile());
        var r = await Result(c, time, Ride("elsewhere"));
        Assert.Equal(1, J.L(r["pending"]));
        // Score, time and finish all match here, so the refusal can come from the track or level
        // alone.
        Assert.Equal(RideState.Refused, (await Verifier(s, _ => rerun, time).CheckOne())!.State);
        Assert.Equal(before, J.Coin(await c.Profile()));
        // The same figures from a ride of level 1 on its own track are paid.
        var again = await Result(c, time, Ride("here"));
        // "with" keeps the same figures and changes track and level only. Full first-time pay of
        // 570 also shows that the refused attempt did not use up the level's goals.
        Assert.Equal(RideState.Paid, (await Verifier(s, _ => rerun with { Track = 1, StoryLevel = 1 }, time).CheckOne())!.State);
        Assert.Equal(before + 230 + 340, J.Coin(await c.Profile()));
        Assert.Equal("paid", (string?)(await c.Post("race/ride_state", ("ride", (string)again["ride"]!)))["state"]);
    }

    /// <summary>
    /// A null ride makes Result leave out the ride fields. In the last row the ride's score is 9000
    /// while the story score stays 6000, so the two contradict each other before anything is
    /// ridden.
    /// </summary>
    public static IEnumerable<object[]> Refusals() => new[]
    {
        new object[] { "no ride", null!, 6000 },
        new object[] { "a ride that is not base64", "not base64!", 6000 },
        new object[] { "a score that is not the ride's", Ride("x"), 9000 },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task A_story_result_is_refused_at_once_without_its_ride_or_with_another_score(string why, string? ride, int rideScore)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var s = await TestServer.Start("sqlite", time: time, configure: o => o.VerifyRides = true);
        using var c = await s.Guest();
        long before = J.Coin(await c.Profile());
        Assert.True(J.R(await Result(c, time, ride, rideScore)) == "error", why);
        Assert.Equal(before, J.Coin(await c.Profile()));
        // The replayer throws if it is ever asked, and CheckOne must return null: the refused
        // result put no ride in the queue.
        Assert.Null(await Verifier(s, _ => throw new InvalidOperationException("nothing should wait"), time).CheckOne());
    }

    /// <summary>
    /// VerifyRides is not set here. The answer then has no "pending" field at all, rather than a 0,
    /// and the 570 coins are paid in the same request.
    /// </summary>
    [Fact]
    public async Task A_backend_that_does_not_hold_rides_pays_a_story_result_at_once_ride_or_not()
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var s = await TestServer.Start("sqlite", time: time);
        using var c = await s.Guest();
        long before = J.Coin(await c.Profile());
        var r = await Result(c, time, Ride("ignored"));
        Assert.Null(r["pending"]);
        Assert.Equal(230 + 340, J.L(r["coin"]));
        Assert.Equal(before + 230 + 340, J.Coin(await c.Profile()));
    }
}
