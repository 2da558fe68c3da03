using System.Text.Json.Nodes;
using Sideslip.Server.Content;
using Sideslip.Server.Verify;

namespace Sideslip.Server.Tests;

/// <summary>A backend that holds rides keeps a win over the computer until its ride was ridden again, the rival
/// included: the stake is settled once, by the verifier, as the re-run bears the win out; a tampered ride or a false
/// claim forfeits the stake; a ride that cannot be checked through no fault of the player's gives it back. A claimed
/// loss is settled at once. The re-run here is a stand-in that answers what the test tells it.</summary>
public class HeldDuelResultTests
{
    sealed class Replayer(Func<RideRerun> answer) : IRideReplayer
    {
        public int Ridden;
        public RideRerun Rerun(byte[] packed) { Ridden++; return answer(); }
    }

    const int Stake = 500;   // stake 1: 500 coins, the winner takes twice that

    static string Ride(string text) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>What riding a computer duel again gives: the duel's two laps on track 1, the player's points and finish,
    /// the rival's points and whether it was home.</summary>
    static RideRerun Duel(int score, bool finished, int rivalScore, bool rivalHome, int mode = 7, string? problem = null, bool otherBuild = false) =>
        new(score, 120_000, finished, problem, 120, Track: 1, Laps: 2, Rival: 3, Mode: mode, StartClock: 0, StoryLevel: 0, RivalScore: rivalScore, RivalHome: rivalHome, OtherBuild: otherBuild);

    /// <summary>A seat at the 500-coin stake and its race's ticket.</summary>
    static async Task<string> Seat(Client c, string room)
    {
        var tire = (int)J.L((await c.Profile())["bikes"]![0]!["tireIndexNo"]);
        Assert.Equal("success", J.R(await c.Post("multiplayer/duo/create_room", ("roomId", room), ("stakeId", "1"), ("tireNo", tire.ToString()))));
        return await c.Ticket("duel", 0, room);
    }

    /// <summary>The report against the computer, with the ride's fields when a ride is given.</summary>
    static Task<JsonObject> Report(Client c, string room, string ticket, int score, int lap, int botScore, int botLap, string? ride, int rideScore = -1)
    {
        var fields = new List<(string, string)>
        {
            ("score", score.ToString()), ("roomId", room), ("lapFinished", lap.ToString()), ("isBot", "1"), ("botScore", botScore.ToString()),
            ("botLapFinished", botLap.ToString()), ("greenBoxCount", "0"), ("ticket", ticket),
        };
        if (ride != null) fields.AddRange(new[] { ("ride", ride), ("rideScore", (rideScore < 0 ? score : rideScore).ToString()), ("rideTime", "120000"), ("rideFinished", lap.ToString()) });
        return c.Post("multiplayer/duo/score_update", fields.ToArray());
    }

    static RideVerifier Verifier(TestServer s, IRideReplayer r) =>
        new(s.Host.Store, GameContent.LoadEmbedded(), r, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, "v");

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_win_over_the_computer_is_held_until_its_ride_matches_and_settled_once(string store)
    {
        await using var s = await TestServer.Start(store, configure: o => o.VerifyRides = true);
        using var c = await s.Guest();
        long before = J.Coin(await c.Profile());
        var ticket = await Seat(c, "held-win");
        var r = await Report(c, "held-win", ticket, 9000, 1, 3000, 0, Ride("honest"));
        Assert.Equal("success", J.R(r));
        Assert.Equal((1L, 0L), (J.L(r["pending"]), J.L(r["stakeChange"])));
        // The stake is taken and nothing won while the ride waits; the same report again gets the same answer.
        Assert.Equal(before - Stake, J.Coin(await c.Profile()));
        Assert.Equal(r.ToJsonString(), (await Report(c, "held-win", ticket, 9000, 1, 3000, 0, Ride("honest"))).ToJsonString());

        var replayer = new Replayer(() => Duel(9000, true, 3000, false));
        var v = Verifier(s, replayer);
        var verdict = await v.CheckOne();
        Assert.Equal(RideState.Paid, verdict!.State);
        Assert.Null(await v.CheckOne());
        Assert.Equal(1, replayer.Ridden);
        Assert.Equal(before + Stake, J.Coin(await c.Profile()));
        var state = await c.Post("race/ride_state", ("ride", (string)r["ride"]!));
        Assert.Equal(("paid", 1L, 2L * Stake), ((string?)state["state"], J.L(state["story"]!["winOrLose"]), J.L(state["story"]!["stakeChange"])));
        // Settled: a report sent again now gets the settled reply and pays nothing more.
        var again = await Report(c, "held-win", ticket, 9000, 1, 3000, 0, Ride("honest"));
        Assert.Equal(1, J.L(again["winOrLose"]));
        Assert.Equal(before + Stake, J.Coin(await c.Profile()));
    }

    public static IEnumerable<object[]> Refused() => new[]
    {
        // One control record changed: the re-run ends with other points than the ride claims. The stake is forfeited.
        new object[] { "a control record changed", Duel(4100, true, 3000, false), -Stake },
        // The ride is honest, but what the report claims of the rival is not so: ridden again, the rival was home too
        // and ahead on points, or home while the player was not.
        new object[] { "the rival's finish and points made up", Duel(9000, true, 12_000, true), -Stake },
        new object[] { "the rival home first", Duel(9000, false, 3000, true), -Stake },
        // A ride of another race (a story level) is no duel.
        new object[] { "not a duel", Duel(9000, true, 3000, false, mode: 1), -Stake },
        // The ride says it was made on other riding data: that is the ride's own word, so it forfeits like any ride that
        // cannot be borne out (given back, a lost duel sent again with another version would cost nothing).
        new object[] { "another build", Duel(0, false, 0, false, problem: "ridden on bike set-up a, this build has b", otherBuild: true), -Stake },
        // The outcome holds, but the rival's points the report claims (which the reputation reads) are not the re-run's.
        new object[] { "the rival's points made smaller", Duel(9000, true, 3500, false), -Stake },
    };

    [Theory, MemberData(nameof(Refused))]
    public async Task A_held_win_whose_ride_does_not_bear_it_out_forfeits_the_stake(string why, RideRerun rerun, int coinsChange)
    {
        await using var s = await TestServer.Start("sqlite", configure: o => o.VerifyRides = true);
        using var c = await s.Guest();
        var p0 = await c.Profile();
        long before = J.Coin(p0), rep = J.L(p0["userInfo"]!["reputation"]);
        var ticket = await Seat(c, "held-" + why.Replace(' ', '-').Replace('\'', '-'));
        var r = await Report(c, "held-" + why.Replace(' ', '-').Replace('\'', '-'), ticket, 9000, 1, 3000, 0, Ride("claimed"));
        Assert.True(J.L(r["pending"]) == 1, why);
        var verdict = await Verifier(s, new Replayer(() => rerun)).CheckOne();
        Assert.True(verdict!.State == RideState.Refused, why);
        var p = await c.Profile();
        Assert.True(before + coinsChange == J.Coin(p), $"{why}: {before} + {coinsChange} != {J.Coin(p)}");
        // Forfeited as a lost duel (reputation can only fall); given back as no duel at all (reputation as it was).
        Assert.True(coinsChange < 0 ? J.L(p["userInfo"]!["reputation"]) <= rep : J.L(p["userInfo"]!["reputation"]) == rep, why);
        var state = await c.Post("race/ride_state", ("ride", (string)r["ride"]!));
        Assert.Equal("refused", (string?)state["state"]);
        Assert.Equal(0, J.L(state["story"]!["winOrLose"]));
    }

    [Fact]
    public async Task A_claimed_loss_is_settled_at_once_and_a_win_without_its_ride_is_refused()
    {
        await using var s = await TestServer.Start("sqlite", configure: o => o.VerifyRides = true);
        using var c = await s.Guest();
        long before = J.Coin(await c.Profile());
        var lost = await Report(c, "lost", await Seat(c, "lost"), 2000, 0, 9000, 1, ride: null);
        Assert.Equal(("success", 0L), (J.R(lost), J.L(lost["winOrLose"])));
        Assert.Null(lost["pending"]);
        var ticket = await Seat(c, "bare");
        Assert.Equal("error", J.R(await Report(c, "bare", ticket, 9000, 1, 3000, 0, ride: null)));
        Assert.Equal("error", J.R(await Report(c, "bare", ticket, 9000, 1, 3000, 0, Ride("x"), rideScore: 4000)));
        Assert.Null(await Verifier(s, new Replayer(() => throw new InvalidOperationException("nothing should wait"))).CheckOne());
        Assert.Equal(before - 2 * Stake, J.Coin(await c.Profile()));
    }

    [Fact]
    public async Task A_win_without_its_ride_in_a_room_no_rival_took_a_seat_in_is_refused_whatever_it_says_of_its_rival()
    {
        // A duel lost to the computer, reported as one against a player: with no rival's seat there is nothing to weigh it
        // against, so it needs its ride like any win over the computer; the stake is not given back.
        await using var s = await TestServer.Start("sqlite", configure: o => o.VerifyRides = true);
        using var c = await s.Guest();
        long before = J.Coin(await c.Profile());
        var ticket = await Seat(c, "alone");
        var r = await c.Post("multiplayer/duo/score_update", ("score", "9000"), ("roomId", "alone"), ("lapFinished", "1"), ("isBot", "0"), ("botScore", "0"),
            ("botLapFinished", "0"), ("greenBoxCount", "0"), ("ticket", ticket));
        Assert.Equal("error", J.R(r));
        Assert.Equal(before - Stake, J.Coin(await c.Profile()));
    }

    [Fact]
    public async Task The_clean_up_of_silent_rooms_leaves_a_held_win_to_its_verifier()
    {
        var clock = new ManualTime(DateTimeOffset.UtcNow);
        await using var s = await TestServer.Start("sqlite", time: clock, configure: o => o.VerifyRides = true);
        using var c = await s.Guest();
        long before = J.Coin(await c.Profile());
        var r = await Report(c, "slow", await Seat(c, "slow"), 9000, 1, 3000, 0, Ride("honest"));
        Assert.Equal(1, J.L(r["pending"]));
        clock.Now += TimeSpan.FromHours(2);
        Assert.Equal(0, await s.Host.Api.DuelRules.SettleStale());
        Assert.Equal(RideState.Paid, (await Verifier(s, new Replayer(() => Duel(9000, true, 3000, false))).CheckOne())!.State);
        Assert.Equal(before + Stake, J.Coin(await c.Profile()));
    }
}
