/*
 * Follows box-war results from the claim, through the wait, to the verdict. Result posts a claim
 * with a fresh ticket and, if given, a ride; with VerifyRides on, the server answers "pending" and
 * stores the ride. Nothing more happens until a test calls CheckOne on its own RideVerifier, which
 * works on the same store and asks the Replayer for the figures of the ride. The tests then
 * compare balances, leaderboard and ride state before and after that call.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Sideslip.Server.Content;
using Sideslip.Server.Verify;

namespace Sideslip.Server.Tests;

/// <summary>A backend that holds rides keeps a box war's result pending until its ride was ridden again: the leaderboard,
/// the coins and the coupon of a long run come only with a re-run that shows the same points, time and seconds survived,
/// of a box war as the menu starts it. The re-run here is a stand-in that answers what the test tells it.</summary>
public class HeldBoxWarResultTests
{
    /// <summary>
    /// Turns the packed bytes back into the text given to Ride and passes it to the test's
    /// function, so no real ride data is needed.
    /// </summary>
    sealed class Replayer(Func<string, RideRerun> answer) : IRideReplayer
    {
        public RideRerun Rerun(byte[] packed) => answer(System.Text.Encoding.UTF8.GetString(packed));
    }

    /// <summary>
    /// The server wants a ride as base64, so a plain label is wrapped here and unwrapped again in
    /// Replayer.
    /// </summary>
    static string Ride(string text) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>What riding a box war again gives: its points, race time and seconds survived, of the menu's set-up
    /// (mode 5 on the arena track 4, a 60 s starting clock, no rival) unless told otherwise.</summary>
    static RideRerun Box(int score, int timeMs, int survived, int startClock = 60, int rival = 0) =>
        new(score, timeMs, false, null, timeMs / 1000.0, Track: 4, Laps: 0, Rival: rival, Survived: survived, Mode: 5, StartClock: startClock, StoryLevel: 0);

    /// <summary>One box-war result with its ticket; the ride's fields when a ride is given.</summary>
    static async Task<JsonObject> Result(Client c, int time, int score, string? ride, int rideScore = -1, int rideTimeMs = -1)
    {
        // Each call takes a new ticket, so two calls count as two separate runs. A test of a
        // resend has to build its form once and post it twice.
        var ticket = await c.Ticket("boxwar");
        var tire = (int)J.L((await c.Profile())["bikes"]![0]!["tireIndexNo"]);
        // A negative rideScore or rideTimeMs stands for a figure that agrees with the claim: the
        // same score, and the time in milliseconds plus 500. A claim of 320 s thus goes with a
        // ride of 320500 ms, slightly longer than the seconds survived.
        var fields = new List<(string, string)> { ("time", time.ToString()), ("score", score.ToString()), ("tireNo", tire.ToString()), ("ticket", ticket) };
        if (ride != null)
            fields.AddRange(new[] { ("ride", ride), ("rideScore", (rideScore < 0 ? score : rideScore).ToString()), ("rideTime", (rideTimeMs < 0 ? time * 1000 + 500 : rideTimeMs).ToString()), ("rideFinished", "0") });
        return await c.Post("challenge/boxwar/score_update", fields.ToArray());
    }

    static RideVerifier Verifier(TestServer s, Func<string, RideRerun> answer, ILogger? log = null) =>
        new(s.Host.Store, GameContent.LoadEmbedded(), new Replayer(answer), log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, "v");

    /// <summary>
    /// A reply without a leaderboard array counts as an empty board, so tests can use Assert.Empty
    /// in either case.
    /// </summary>
    static async Task<JsonArray> Board(Client c) => (await c.Post("challenge/boxwar/leaderboard", ("limit", "0")))["leaderboard"] as JsonArray ?? new JsonArray();

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_long_box_war_waits_for_its_ride_and_is_paid_once_when_the_ride_matches(string store)
    {
        await using var s = await TestServer.Start(store, configure: o => o.VerifyRides = true);
        using var c = await s.Guest();
        var before = await c.Profile();
        var r = await Result(c, 320, 90_000, Ride("honest"));
        Assert.Equal("success", J.R(r));
        Assert.Equal((1L, 0L, 0L), (J.L(r["pending"]), J.L(r["coin"]), J.L(r["coupon"])));
        // Nothing changes while the ride waits: balances and the leaderboard.
        var waiting = await c.Profile();
        Assert.Equal((J.Coin(before), J.Coupon(before)), (J.Coin(waiting), J.Coupon(waiting)));
        Assert.Empty(await Board(c));
        // The "ride" in the reply is the id of the held ride, not the base64 text that was sent,
        // and ride_state is asked with that id.
        Assert.Equal("pending", (string?)(await c.Post("race/ride_state", ("ride", (string)r["ride"]!)))["state"]);

        var v = Verifier(s, _ => Box(90_000, 320_500, 320));
        var verdict = await v.CheckOne();
        Assert.Equal(RideState.Paid, verdict!.State);
        Assert.Equal(800, verdict.Coin);
        // Null means that no ride is waiting. The second call shows that a paid ride has left the
        // queue and cannot be paid again.
        Assert.Null(await v.CheckOne());
        var paid = await c.Profile();
        Assert.Equal((J.Coin(before) + 800, J.Coupon(before) + 1), (J.Coin(paid), J.Coupon(paid)));
        var state = await c.Post("race/ride_state", ("ride", (string)r["ride"]!));
        // The state reply repeats the reward under "story", which is how a client learns of the
        // 800 coins and the coupon its first reply showed as zero.
        Assert.Equal(("paid", 800L, 1L), ((string?)state["state"], J.L(state["story"]!["coin"]), J.L(state["story"]!["coupon"])));
        var board = Assert.Single(await Board(c));
        Assert.Equal((90_000L, 320L), (J.L(board!["score"]), J.L(board["time"])));
    }

    [Fact]
    public async Task A_resent_box_war_result_gets_its_held_reply_and_is_ridden_and_paid_once()
    {
        await using var s = await TestServer.Start("sqlite", configure: o => o.VerifyRides = true);
        using var c = await s.Guest();
        long before = J.Coin(await c.Profile());
        var ticket = await c.Ticket("boxwar");
        var tire = (int)J.L((await c.Profile())["bikes"]![0]!["tireIndexNo"]);
        (string, string)[] form = [("time", "320"), ("score", "90000"), ("tireNo", tire.ToString()), ("ticket", ticket),
            ("ride", Ride("honest")), ("rideScore", "90000"), ("rideTime", "320500"), ("rideFinished", "0")];
        var first = await c.Post("challenge/boxwar/score_update", form);
        var again = await c.Post("challenge/boxwar/score_update", form);
        // The whole reply is compared, ride id included, so the resend must point to the same held
        // ride and not to a new one.
        Assert.Equal(first.ToJsonString(), again.ToJsonString());
        int ridden = 0;
        var v = Verifier(s, _ => { ridden++; return Box(90_000, 320_500, 320); });
        await v.CheckOne();
        // One ride was queued for the two posts, so the first CheckOne uses it up and the second
        // finds nothing.
        Assert.Null(await v.CheckOne());
        Assert.Equal(1, ridden);
        Assert.Equal(before + 800, J.Coin(await c.Profile()));
    }

    /// <summary>
    /// Each row holds a label, the figures of the re-run and a text expected in the log and the
    /// stored verdict. The claim is the same throughout, 320 s and 90000 points, so each row
    /// departs from it in a single figure.
    /// </summary>
    public static IEnumerable<object[]> RefusedByTheRerun() => new[]
    {
        // One control record changed: the re-run rides elsewhere and banks other points.
        new object[] { "a control record changed", Box(41_000, 320_500, 320), "score 41000" },
        // The ride's own figures agree, but the clock of the re-run counted fewer seconds than the result claims.
        new object[] { "more seconds survived than the ride shows", Box(90_000, 320_500, 301), "claimed 320 s survived; ridden again: 301 s" },
        // A box war ridden with a longer starting clock, or a computer rival, is not the menu's run.
        new object[] { "a longer starting clock", Box(90_000, 320_500, 320, startClock: 600), "not a box war as the menu starts it" },
        new object[] { "a computer rival", Box(90_000, 320_500, 320, rival: 1), "not a box war as the menu starts it" },
    };

    [Theory, MemberData(nameof(RefusedByTheRerun))]
    public async Task A_box_war_whose_ride_does_not_bear_it_out_is_refused_logged_and_kept_and_pays_nothing(string why, RideRerun rerun, string logged)
    {
        await using var s = await TestServer.Start("sqlite", configure: o => o.VerifyRides = true);
        using var c = await s.Guest();
        var before = await c.Profile();
        var r = await Result(c, 320, 90_000, Ride("tampered"));
        // The label is passed as the assertion message so that a failure names its row.
        Assert.True(J.L(r["pending"]) == 1, why);
        var log = new RideVerifyTests.Lines();
        var verdict = await Verifier(s, _ => rerun, log).CheckOne();
        Assert.True(verdict!.State == RideState.Refused, why);
        var after = await c.Profile();
        Assert.Equal((J.Coin(before), J.Coupon(before)), (J.Coin(after), J.Coupon(after)));
        Assert.Empty(await Board(c));
        Assert.Equal("refused", (string?)(await c.Post("race/ride_state", ("ride", (string)r["ride"]!)))["state"]);
        // One single line must carry the warning level, the ride id and the reason, so that a
        // refusal can be traced to its ride from the log alone.
        Assert.Contains(log.All, l => l.StartsWith("Warning") && l.Contains((string)r["ride"]!) && l.Contains(logged));
        // Reads the table directly because the ride and its verdict text are kept for later
        // inspection. Dapper fills the tuple by column position, so the order in the SELECT must
        // match.
        var kept = await s.Host.Store.ReadAsync(conn => Dapper.SqlMapper.QueryFirst<(string ride, string verdict)>(conn,
            "SELECT ride, verdict FROM rides WHERE id=@id", new { id = (string)r["ride"]! }));
        Assert.Equal(Ride("tampered"), kept.ride);
        Assert.Contains(logged, kept.verdict);
    }

    /// <summary>
    /// The columns are label, time, score, ride, rideScore and rideTimeMs, where -1 lets Result
    /// fill in a matching figure. In the last row the ride lasts 250 s, too short for 320 s
    /// survived.
    /// </summary>
    public static IEnumerable<object[]> RefusedAtOnce() => new[]
    {
        new object[] { "no ride", 320, 90_000, null!, -1, -1 },
        new object[] { "a ride that is not base64", 320, 90_000, "not base64!", -1, -1 },
        new object[] { "points that are not the ride's", 320, 90_000, Ride("x"), 60_000, -1 },
        new object[] { "more seconds than the ride lasted", 320, 90_000, Ride("x"), -1, 250_000 },
    };

    [Theory, MemberData(nameof(RefusedAtOnce))]
    public async Task A_box_war_result_is_refused_at_once_without_its_ride_or_beyond_its_figures(string why, int time, int score, string? ride, int rideScore, int rideTimeMs)
    {
        await using var s = await TestServer.Start("sqlite", configure: o => o.VerifyRides = true);
        using var c = await s.Guest();
        long before = J.Coin(await c.Profile());
        Assert.True(J.R(await Result(c, time, score, ride, rideScore, rideTimeMs)) == "error", why);
        Assert.Equal(before, J.Coin(await c.Profile()));
        // These claims must not be queued at all: CheckOne has to return null, and the replayer
        // throws if it is ever asked to ride.
        Assert.Null(await Verifier(s, _ => throw new InvalidOperationException("nothing should wait")).CheckOne());
    }

    [Fact]
    public async Task A_short_box_war_is_lost_at_once_and_reaches_the_leaderboard_only_once_its_ride_matches()
    {
        await using var s = await TestServer.Start("sqlite", configure: o => o.VerifyRides = true);
        using var c = await s.Guest();
        long before = J.Coin(await c.Profile());
        var r = await Result(c, 200, 50_000, Ride("short"));
        // A run of 200 s is a loss that earns no coins, yet it is still pending because its score
        // may go on the leaderboard.
        Assert.Equal("lose", J.R(r));
        Assert.Equal(1, J.L(r["pending"]));
        Assert.Empty(await Board(c));
        // Paid here means that the ride bore the claim out; the coins stay as they were and only
        // the leaderboard entry follows.
        Assert.Equal(RideState.Paid, (await Verifier(s, _ => Box(50_000, 200_500, 200)).CheckOne())!.State);
        Assert.Equal(before, J.Coin(await c.Profile()));
        Assert.Equal(50_000, J.L(Assert.Single(await Board(c))!["score"]));
    }

    [Fact]
    public async Task A_backend_that_does_not_hold_rides_pays_a_box_war_at_once()
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = await s.Guest();
        long before = J.Coin(await c.Profile());
        var r = await Result(c, 320, 90_000, Ride("ignored"));
        // Without VerifyRides the reply has no "pending" field, and the coins are in the first
        // reply even though a ride was sent along.
        Assert.Null(r["pending"]);
        Assert.Equal(800, J.L(r["coin"]));
        Assert.Equal(before + 800, J.Coin(await c.Profile()));
    }
}
