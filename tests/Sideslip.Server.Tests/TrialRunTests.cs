using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Sideslip.Server.Content;
using Sideslip.Server.Verify;

namespace Sideslip.Server.Tests;

/// <summary>Time trials: a run reaches the player's best and the track's board only once a verifier has ridden it again to
/// its time, and a best is replaced only by a faster verified run. The re-run here is a stand-in that reads what riding
/// the ride again gives out of its bytes.</summary>
public class TrialRunTests
{
    /// <summary>The "ride" is the text "score,timeMs,finished,track,laps,rival" of what riding it again gives.</summary>
    sealed class ScriptedReplayer : IRideReplayer
    {
        public RideRerun Rerun(byte[] packed)
        {
            var p = System.Text.Encoding.UTF8.GetString(packed).Split(',').Select(int.Parse).ToArray();
            return new RideRerun(p[0], p[1], p[2] == 1, null, p[1] / 1000.0, p[3], p[4], p[5]);
        }
    }

    static string Ride(int score, int ms, int track = 1, int laps = 3, int rival = 0, int finished = 1) =>
        Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes($"{score},{ms},{finished},{track},{laps},{rival}"));

    /// <summary>Uploads a trial of <paramref name="ticketTrack"/> claiming <paramref name="ms"/>; the ride says what its re-run gives.</summary>
    static async Task<JsonObject> Upload(Client c, int ticketTrack, int score, int ms, string ride) =>
        await c.Post("trial/ride", ("score", score.ToString()), ("time", ms.ToString()), ("finished", "1"), ("ride", ride),
            ("ticket", await c.Ticket("race", ticketTrack)));

    static async Task VerifyAll(TestServer s)
    {
        var v = new RideVerifier(s.Host.Store, GameContent.LoadEmbedded(), new ScriptedReplayer(), NullLogger.Instance, "v");
        while (await v.CheckOne() != null) { }
    }

    static async Task<JsonNode?> Best(Client c, int track, int laps = 3) => (await c.Post("trial/best", ("track", track.ToString()), ("laps", laps.ToString())))["best"];

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_best_is_kept_until_a_faster_verified_run_of_the_same_trial_comes(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        long coins = J.Coin(await c.Profile());
        var first = await Upload(c, 1, 40000, 70000, Ride(40000, 70000));
        Assert.Equal("success", J.R(first));
        // Nothing shows before a verifier rode it.
        Assert.Null(await Best(c, 1));
        await VerifyAll(s);
        var best = await Best(c, 1);
        Assert.Equal((string?)first["ride"], (string?)best?["rideId"]);
        Assert.Equal(70000, J.L(best!["timeMs"]));
        Assert.Equal(Ride(40000, 70000), (string?)best["ride"]);

        // None of these replaces it: slower, as fast, a faster claim its re-run does not give, a faster run whose ride
        // is of another track than its ticket, against a rival, or of another number of laps (a board of its own).
        var cases = new (string why, int score, int ms, string ride)[]
        {
            ("slower", 41000, 72000, Ride(41000, 72000)),
            ("as fast", 42000, 70000, Ride(42000, 70000)),
            ("a faster claim not ridden again", 40000, 60000, Ride(40000, 65000)),
            ("another track's ride", 40000, 60000, Ride(40000, 60000, track: 2)),
            ("against a rival", 40000, 60000, Ride(40000, 60000, rival: 1)),
            ("one lap", 9000, 20000, Ride(9000, 20000, laps: 1)),
        };
        foreach (var (why, score, ms, ride) in cases) Assert.True(J.R(await Upload(c, 1, score, ms, ride)) == "success", why);
        await VerifyAll(s);
        best = await Best(c, 1);
        Assert.Equal((string?)first["ride"], (string?)best?["rideId"]);
        Assert.Equal(70000, J.L(best!["timeMs"]));
        Assert.Equal(20000, J.L((await Best(c, 1, laps: 1))!["timeMs"]));

        var faster = await Upload(c, 1, 39000, 68500, Ride(39000, 68500));
        await VerifyAll(s);
        Assert.Equal((string?)faster["ride"], (string?)(await Best(c, 1))?["rideId"]);
        Assert.Null(await Best(c, 2));
        // A time trial pays nothing.
        Assert.Equal(coins, J.Coin(await c.Profile()));
    }

    [Fact]
    public async Task A_board_pages_the_fastest_runs_of_one_trial_and_hands_out_their_rides()
    {
        await using var s = await TestServer.Start("sqlite");
        var riders = new List<Client>();
        for (int i = 0; i < 12; i++)
        {
            var c = await s.Guest();
            riders.Add(c);
            // Times 80 s down to 69 s: the last to ride is the fastest.
            Assert.Equal("success", J.R(await Upload(c, 1, 1000 + i, 80000 - i * 1000, Ride(1000 + i, 80000 - i * 1000))));
        }
        Assert.Equal("success", J.R(await Upload(riders[0], 7, 500, 50000, Ride(500, 50000, track: 7, laps: 0))));
        await VerifyAll(s);
        var me = riders[3];
        async Task<JsonObject> Page(int offset, int track = 1, int laps = 3) =>
            await me.Post("trial/board", ("track", track.ToString()), ("laps", laps.ToString()), ("offset", offset.ToString()));

        var one = await Page(0);
        Assert.Equal(12, J.L(one["count"]));
        var rows = one["board"]!.AsArray();
        Assert.Equal(10, rows.Count);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => 69000L + i * 1000), rows.Select(r => J.L(r!["timeMs"])));
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i), rows.Select(r => J.L(r!["rank"])));
        Assert.Equal(new[] { 77000L }, rows.Where(r => (bool)r!["mine"]!).Select(r => J.L(r!["timeMs"])));
        var two = (await Page(10))["board"]!.AsArray();
        Assert.Equal(new[] { 11L, 12L }, two.Select(r => J.L(r!["rank"])));
        Assert.Empty((await Page(20))["board"]!.AsArray());
        Assert.Equal(new[] { 50000L }, (await Page(0, track: 7, laps: 0))["board"]!.AsArray().Select(r => J.L(r!["timeMs"])));

        // Any row's ride comes out to be raced; a ride that is nobody's best is not handed out.
        var ghost = (await me.Post("trial/ghost", ("ride", (string)rows[0]!["rideId"]!)))["ghost"]!;
        Assert.Equal(Ride(1011, 69000), (string?)ghost["ride"]);
        Assert.Equal((string?)rows[0]!["userName"], (string?)ghost["userName"]);
        var slower = await Upload(riders[11], 1, 1, 90000, Ride(1, 90000));
        await VerifyAll(s);
        Assert.Equal("error", J.R(await me.Post("trial/ghost", ("ride", (string)slower["ride"]!))));
        Assert.Equal("error", J.R(await me.Post("trial/ghost", ("ride", "unknown"))));
        foreach (var c in riders) c.Dispose();
    }

    [Fact]
    public async Task A_trial_goes_up_only_finished_and_with_a_race_ticket_of_its_own()
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = await s.Guest();
        var ride = Ride(100, 70000);
        var cases = new (string why, (string, string)[] fields)[]
        {
            ("no ticket", new[] { ("score", "100"), ("time", "70000"), ("finished", "1"), ("ride", ride), ("ticket", "") }),
            ("a story ticket", new[] { ("score", "100"), ("time", "70000"), ("finished", "1"), ("ride", ride), ("ticket", await c.Ticket("story", 1)) }),
            ("not finished", new[] { ("score", "100"), ("time", "70000"), ("finished", "0"), ("ride", ride), ("ticket", await c.Ticket("race", 1)) }),
            ("no time", new[] { ("score", "100"), ("time", "0"), ("finished", "1"), ("ride", ride), ("ticket", await c.Ticket("race", 1)) }),
            ("ride not base64", new[] { ("score", "100"), ("time", "70000"), ("finished", "1"), ("ride", "no base64!"), ("ticket", await c.Ticket("race", 1)) }),
        };
        foreach (var (why, fields) in cases) Assert.True(J.R(await c.Post("trial/ride", fields)) == "error", why);
        var ticket = await c.Ticket("race", 1);
        Assert.Equal("success", J.R(await c.Post("trial/ride", ("score", "100"), ("time", "70000"), ("finished", "1"), ("ride", ride), ("ticket", ticket))));
        // One run per ticket.
        Assert.Equal("error", J.R(await c.Post("trial/ride", ("score", "100"), ("time", "70000"), ("finished", "1"), ("ride", ride), ("ticket", ticket))));
    }
}
