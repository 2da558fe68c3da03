/*
 * Tests duels from taking a seat to the payout, along with season rewards and rival data. Apart
 * from the reward mark check, each test starts its own TestServer, signs in guests and compares
 * replies with the profile read afterwards. A duel has a fixed order: create_room takes the stake
 * and the seat, then score_update reports a result and settles it. The sums rest on a new guest
 * holding 5000 coins, with stake 1 costing 500, stake 2 costing 5000 and stake 3 costing 15000.
 */
using System.Text.Json.Nodes;

namespace Sideslip.Server.Tests;

public class DuelTests
{
    /// <summary>
    /// The tire index named by the first bike in the profile, which create_room expects as tireNo.
    /// </summary>
    static int FittedTire(JsonObject p) => (int)J.L(p["bikes"]![0]!["tireIndexNo"]);

    /// <summary>
    /// Reads the profile before each call so that the tire sent is the one fitted now. The reply
    /// comes back unchecked, because several tests expect a refusal.
    /// </summary>
    static async Task<JsonObject> Create(Client c, string room, int stake)
    {
        int tire = FittedTire(await c.Profile());
        return await c.Post("multiplayer/duo/create_room", ("roomId", room), ("stakeId", stake.ToString()), ("tireNo", tire.ToString()));
    }

    /// <summary>
    /// With isBot 1 the rival's result is botScore and botLap from this same request, so one call
    /// settles the duel. With isBot 0 the rival is another rider, and the call may wait for that
    /// rider's own report.
    /// </summary>
    static Task<JsonObject> Report(Client c, string room, int score, int lap, int isBot, int botScore, int botLap) =>
        c.Post("multiplayer/duo/score_update", ("score", score.ToString()), ("roomId", room), ("lapFinished", lap.ToString()), ("isBot", isBot.ToString()),
            ("botScore", botScore.ToString()), ("botLapFinished", botLap.ToString()), ("greenBoxCount", "2"));

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Bot_duel_takes_the_stake_once_pays_twice_on_a_win_and_repeats_its_reply(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        var r = await Create(c, "room-a", 1);
        Assert.Equal("success", J.R(r));
        Assert.False(string.IsNullOrEmpty((string?)r["botName"]));
        Assert.Equal(4500, J.Coin(await c.Profile()));
        Assert.Equal("success", J.R(await Create(c, "room-a", 1)));            // asked again: no second charge
        Assert.Equal(4500, J.Coin(await c.Profile()));

        var win = await Report(c, "room-a", 9000, 1, 1, 4000, 0);
        Assert.Equal("success", J.R(win));
        Assert.Equal(1, J.L(win["winOrLose"]));
        // stakeChange is the whole payout, not the profit: 5000 - 500 + 1000 gives the 5500 coins
        // checked below.
        Assert.Equal(1000, J.L(win["stakeChange"]));
        Assert.True(J.L(win["repChange"]) > 0);
        var again = await Report(c, "room-a", 1, 0, 1, 99999, 1);               // a retry after a lost reply
        // The retry carries a losing result, yet the text of the reply must equal the first one.
        // The room keeps its first settlement, so the coins, reputation and tire health below
        // reflect one duel only.
        Assert.Equal(win.ToJsonString(), again.ToJsonString());
        var p = await c.Profile();
        Assert.Equal(5500, J.Coin(p));
        Assert.Equal(J.L(win["repChange"]), J.L(p["userInfo"]!["reputation"]));
        Assert.Equal(9, J.L(p["inventory"]!["bike_tires"]!["-1_tire_0"]![FittedTire(p).ToString()]!["currentHealth"]));

        var season = await c.Post("multiplayer");
        Assert.Equal("success", J.R(season));
        Assert.Equal("1", (string?)season["dualsWinCount"]);
        Assert.Equal(1, J.L(season["dualsPlayCount"]));
        Assert.Equal(500, J.L(season["seasonalExp"]));
        Assert.True(DateTime.TryParse((string?)season["seasonEndDate"], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out _));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_lost_duel_is_success_with_winOrLose_0_and_keeps_the_stake(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        await Create(c, "room-l", 4);                                          // 5 coupons
        // The rider's 9000 beats the bot's 100 on points, but only the bot has lap 1, so a
        // finished lap counts before the score.
        var r = await Report(c, "room-l", 9000, 0, 1, 100, 1);                 // the bot finished the lap first
        Assert.Equal("success", J.R(r));
        Assert.Equal(0, J.L(r["winOrLose"]));
        Assert.Equal(0, J.L(r["stakeChange"]));
        var p = await c.Profile();
        Assert.Equal(15, J.Coupon(p));
        Assert.Equal(0, J.L(p["userInfo"]!["reputation"]));                    // never below 0
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task The_coins_a_duel_won_are_doubled_once_and_a_lost_duel_doubles_nothing(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        await Create(c, "room-d1", 1);                                          // 500 coins
        Assert.Equal(1, J.L((await Report(c, "room-d1", 9000, 1, 1, 4000, 0))["winOrLose"]));
        Assert.Equal(5500, J.Coin(await c.Profile()));
        var d = await c.Get("rewards/ads/double_coin");
        Assert.Equal("success", J.R(d));
        // Only the profit is doubled: the payout of 1000 less the stake of 500 is 500, which takes
        // the balance from 5500 to 6000.
        Assert.Equal(500, J.L(d["coin"]));                                      // the win, not the stake coming back
        Assert.Equal("error", J.R(await c.Get("rewards/ads/double_coin")));     // once
        Assert.Equal(6000, J.Coin(await c.Profile()));

        // A won duel, then a lost one: the loss leaves nothing to double, not even the earlier win's coins.
        await Create(c, "room-d2", 1);
        await Report(c, "room-d2", 9000, 1, 1, 4000, 0);
        await Create(c, "room-d3", 1);
        // The balance goes 6000 - 500 + 1000 = 6500 for the win, then 6000 once the second stake
        // is lost. The refused doubling must leave it there.
        Assert.Equal(0, J.L((await Report(c, "room-d3", 10, 0, 1, 9000, 1))["winOrLose"]));
        Assert.Equal("error", J.R(await c.Get("rewards/ads/double_coin")));
        Assert.Equal(6000, J.Coin(await c.Profile()));
    }

    public static readonly object[][] BadRooms =
    {
        new object[] { "room-x", "7", "error" },
        new object[] { "room-x", "0", "error" },
        new object[] { "room x", "1", "error" },
        new object[] { "room'x", "1", "error" },
        new object[] { "room-x", "3", "notenoughcash" },                               // 15000 coins
    };
    /// <summary>
    /// Puts each row behind each store name, so the test's first argument is the store and the rest
    /// come from the row.
    /// </summary>
    public static IEnumerable<object[]> BadRoomsRows() => Stores.With(BadRooms);

    [Theory, MemberData(nameof(BadRoomsRows))]
    public async Task Rooms_check_the_stake_and_the_balance(string store, string room, string stake, string result)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        int tire = FittedTire(await c.Profile());
        Assert.Equal(result, J.R(await c.Post("multiplayer/duo/create_room", ("roomId", room), ("stakeId", stake), ("tireNo", tire.ToString()))));
        // A refused room must cost nothing, whatever the reason for the refusal.
        Assert.Equal(5000, J.Coin(await c.Profile()));
    }

    [Fact]
    public async Task Top_ranks_may_not_play_the_lowest_stakes_and_a_report_needs_a_room()
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = await s.Guest();
        // Writes straight to the stored player. With 100,000 coins, no refusal here can be blamed
        // on the balance: stake 3 costs 15,000 and still leaves 85,000 for the last attempt.
        await s.Edit(c.Uid, p => { p.reputation = 1500; p.coin = 100_000; });  // "Drift Master"
        Assert.Equal("error", J.R(await Create(c, "r1", 1)));
        Assert.Equal("error", J.R(await Create(c, "r2", 2)));
        Assert.Equal("success", J.R(await Create(c, "r3", 3)));
        Assert.Equal("error", J.R(await Report(c, "no-such-room", 1, 1, 1, 0, 0)));
        await s.Edit(c.Uid, p => p.tires.Clear());
        Assert.Equal("error", J.R(await Create(c, "r4", 3)));                  // no tire to ride on
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Human_duel_settles_both_riders_from_their_two_reports(string store)
    {
        await using var s = await TestServer.Start(store);
        using var a = await s.Guest();
        using var b = await s.Guest();
        Assert.Equal("success", J.R(await Create(a, "duel-1", 1)));
        Assert.Equal("success", J.R(await Create(b, "duel-1", 1)));
        using var third = await s.Guest();
        Assert.Equal("error", J.R(await Create(third, "duel-1", 1)));           // two riders per room

        // Both reports are started before either is awaited. Awaiting the first alone would hold
        // it until the wait for a rival ran out, and it would then be settled without the second
        // rider's score.
        var ra = Report(a, "duel-1", 7000, 1, 0, 0, 0);
        var rb = Report(b, "duel-1", 8000, 1, 0, 0, 0);
        var both = await Task.WhenAll(ra, rb);
        Assert.Equal(0, J.L(both[0]["winOrLose"]));
        Assert.Equal(1, J.L(both[1]["winOrLose"]));
        // Both riders finished the lap, so 8000 beats 7000, and the loser's reply shows the
        // winner's gain with its sign turned.
        Assert.Equal(J.L(both[1]["repChange"]), -J.L(both[0]["repChange"]));
        Assert.Equal(4500, J.Coin(await a.Profile()));
        Assert.Equal(5500, J.Coin(await b.Profile()));
        // A repeated report with a score of 0 still returns the winner's first reply word for
        // word.
        Assert.Equal(both[1].ToJsonString(), (await Report(b, "duel-1", 0, 0, 0, 0, 0)).ToJsonString());
    }

    [Fact]
    public async Task A_rival_who_never_reports_loses_after_the_wait()
    {
        // The short wait keeps the lone report below from holding up the test.
        await using var s = await TestServer.Start("sqlite", duelWait: TimeSpan.FromMilliseconds(500));
        using var a = await s.Guest();
        using var b = await s.Guest();
        await Create(a, "duel-2", 2);
        await Create(b, "duel-2", 2);
        var r = await Report(a, "duel-2", 10, 0, 0, 0, 0);
        // A score of 10 without a finished lap still wins, because no rival reported in time.
        Assert.Equal(1, J.L(r["winOrLose"]));
        Assert.Equal(10000, J.L(r["stakeChange"]));
        var late = await Report(b, "duel-2", 99999, 1, 0, 0, 0);
        // The room is already settled, so even 99999 points and a finished lap cannot overturn it.
        // Both riders paid 5000, and the whole 10000 went to the first.
        Assert.Equal(0, J.L(late["winOrLose"]));
        Assert.Equal(10000, J.Coin(await a.Profile()));
        Assert.Equal(0, J.Coin(await b.Profile()));
    }

    [Fact]
    public async Task Rooms_without_a_report_are_settled_as_lost_by_the_clean_up()
    {
        // The clock is set by hand, so the room can grow an hour old without the test waiting for
        // it.
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var s = await TestServer.Start("sqlite", time: time);
        using var c = await s.Guest();
        await Create(c, "gone", 1);
        // A fresh room must be left alone, or a duel still being ridden would be lost. The return
        // value counts what was settled: 0 now, 1 an hour later.
        Assert.Equal(0, await s.Host.Api.DuelRules.SettleStale());
        time.Now = time.Now.AddHours(1);
        Assert.Equal(1, await s.Host.Api.DuelRules.SettleStale());
        var r = await Report(c, "gone", 99999, 1, 1, 0, 0);
        Assert.Equal(0, J.L(r["winOrLose"]));
        // The stake stays lost: the late winning report brings back neither the 500 coins nor a
        // payout.
        Assert.Equal(4500, J.Coin(await c.Profile()));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Season_rewards_are_claimed_once_when_reached(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        await c.Post("multiplayer");
        Assert.Equal("error", J.R(await c.Post("multiplayer/duo/claim_rewards", ("rewardId", "1"))));     // 400 xp needed
        // 1400 is enough for rewards 1 and 2 but short of the 4400 that reward 3 needs, so one
        // value covers both outcomes.
        await s.Edit(c.Uid, p => p.seasonalExp = 1400);
        var r = await c.Post("multiplayer/duo/claim_rewards", ("rewardId", "1"));
        Assert.Equal("success", J.R(r));
        var reward = r["rewards"]![0]!;
        Assert.Equal("drop", (string?)reward["displayType"]);
        Assert.Equal("coin", (string?)reward["key"]);
        Assert.Equal(6000, J.Coin(await c.Profile()));
        Assert.Equal("error", J.R(await c.Post("multiplayer/duo/claim_rewards", ("rewardId", "1"))));
        Assert.Equal("success", J.R(await c.Post("multiplayer/duo/claim_rewards", ("rewardId", "2"))));
        Assert.Equal("error", J.R(await c.Post("multiplayer/duo/claim_rewards", ("rewardId", "3"))));     // 4400
        Assert.Equal("error", J.R(await c.Post("multiplayer/duo/claim_rewards", ("rewardId", "33"))));
        var season = await c.Post("multiplayer");
        Assert.Equal(new long[] { 1, 2 }, season["claimedRewards"]!.AsArray().Select(J.L).ToArray());
    }

    /// <summary>
    /// Rewards 5 and 7 are written as sums because their marks count on from 9400, the mark of
    /// reward 4: 9400 + 10000 = 19400 and 9400 + 30076 = 39476.
    /// </summary>
    [Theory]
    [InlineData(1, 400)]
    [InlineData(4, 9400)]
    [InlineData(5, 9400 + 10000)]
    [InlineData(7, 9400 + 30076)]
    [InlineData(32, 1209400)]
    public void Reward_marks_sit_inside_their_chapter(int id, int mark)
    {
        var c = Sideslip.Server.Content.GameContent.LoadEmbedded();
        Assert.Equal(mark, Sideslip.Server.Play.Duels.RewardMark(c, id));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Rival_data_is_the_other_players_bike_and_gear(string store)
    {
        await using var s = await TestServer.Start(store);
        using var a = await s.Guest();
        using var b = await s.Guest();
        var r = await a.Post("multiplayer/get_data", ("bikeNo", "0"), ("oppId", b.Uid));
        Assert.Equal("success", J.R(r));
        // The bike arrives as JSON text inside the reply and needs a second parse, while the
        // character is a plain object.
        var bike = JsonNode.Parse((string)r["bike"]!)!;
        Assert.Equal(0, J.L(bike["bikeNo"]));
        Assert.Equal(0, J.L(r["character"]!["helmetNo"]));
        Assert.Equal("error", J.R(await a.Post("multiplayer/get_data", ("bikeNo", "11"), ("oppId", b.Uid))));
        // An id containing quotes has to be treated as plain text that matches no player.
        Assert.Equal("error", J.R(await a.Post("multiplayer/get_data", ("bikeNo", "0"), ("oppId", "nobody' OR '1'='1"))));
    }

    /// <summary>Four riders take the same room at the same moment, over and over: two seats, two stakes, one settlement each.</summary>
    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Racing_joins_seat_two_riders_and_the_pair_settles_once(string store)
    {
        await using var s = await TestServer.Start(store);
        var riders = new List<Client>();
        for (int i = 0; i < 4; i++) riders.Add(await s.Guest());
        var tires = new int[4];
        // Tire numbers are read up front so that the four joins below go out together, without the
        // profile read that Create would put before each one.
        for (int i = 0; i < 4; i++) tires[i] = FittedTire(await riders[i].Profile());
        for (int round = 0; round < 6; round++)
        {
            var room = "race-" + round;
            var joins = await Task.WhenAll(riders.Select((c, i) =>
                c.Post("multiplayer/duo/create_room", ("roomId", room), ("stakeId", "1"), ("tireNo", tires[i].ToString()))));
            var seated = Enumerable.Range(0, 4).Where(i => J.R(joins[i]) == "success").ToList();
            // Coins cannot be why a join is refused: a rider who loses all six rounds still has
            // 5000 - 6 * 500 = 2000. The two refusals therefore come from the full room.
            Assert.Equal(2, seated.Count);
            var reports = await Task.WhenAll(seated.Select((i, k) => Report(riders[i], room, 1000 + k, 1, 0, 0, 0)));
            // The scores are 1000 and 1001, so there is exactly one winner. A sum of 0 or 2 would
            // mean the two simultaneous reports were settled apart.
            Assert.Equal(1, reports.Sum(r => J.L(r["winOrLose"])));
            // Everyone else repeating the report changes nothing.
            foreach (var i in Enumerable.Range(0, 4).Except(seated)) Assert.Equal("error", J.R(await Report(riders[i], room, 99999, 1, 0, 0, 0)));
        }
        var coins = new long[4];
        for (int i = 0; i < 4; i++) coins[i] = J.Coin(await riders[i].Profile());
        // Each round takes 2 * 500 and pays 1000 to the winner, so coins only move between riders
        // and the total stays 20000.
        Assert.Equal(4 * 5000, coins.Sum());                               // each room paid out exactly its two stakes
        foreach (var c in riders) c.Dispose();
    }

    /// <summary>
    /// A player racing the computer in a room someone else took a seat in by its name: the bot race is his
    /// alone, and the intruder only gets his own stake back, whoever reports first.
    /// </summary>
    [Theory]
    [MemberData(nameof(IntruderRows))]
    public async Task A_seat_taken_by_a_bot_rooms_name_is_no_duel(string store, bool intruderFirst)
    {
        await using var s = await TestServer.Start(store, duelWait: TimeSpan.FromMilliseconds(300));
        using var racer = await s.Guest();
        using var intruder = await s.Guest();
        var room = racer.Uid + "-1767139200000";
        Assert.Equal("success", J.R(await Create(racer, room, 1)));
        Assert.Equal("success", J.R(await Create(intruder, room, 1)));
        // The racer took his seat when his computer rival turned up; the intruder's came later.
        await s.Host.Store.WriteAsync((c, t) => Dapper.SqlMapper.Execute(c, "UPDATE duel_rooms SET created=created-40000 WHERE user_id=@u", new { u = racer.Uid }, t));
        JsonObject? early = null;
        // Run first, this report ends only when the 300 ms wait is over, so the intruder is
        // settled before the racer has reported.
        if (intruderFirst) early = await Report(intruder, room, 50_000, 1, 0, 0, 0);   // waits for a rival who never reports
        var win = await Report(racer, room, 9000, 1, 1, 4000, 0);
        Assert.Equal(1, J.L(win["winOrLose"]));
        Assert.Equal(1000, J.L(win["stakeChange"]));
        var late = await Report(intruder, room, 50_000, 1, 0, 0, 0);
        var racerProfile = await racer.Profile();
        Assert.Equal(5500, J.Coin(racerProfile));
        Assert.True(J.L(racerProfile["userInfo"]!["reputation"]) > 0);
        if (intruderFirst) Assert.Equal(early!.ToJsonString(), late.ToJsonString());
        Assert.Equal(0, J.L(late["winOrLose"]));
        Assert.Equal(0, J.L(late["repChange"]));
        // This is neither a win nor an ordinary loss, which would return 0: the intruder's own 500
        // comes back, so 5000 - 500 + 500 leaves him where he began.
        Assert.Equal(500, J.L(late["stakeChange"]));
        Assert.Equal(5000, J.Coin(await intruder.Profile()));
    }

    /// <summary>
    /// Runs both report orders on each store, since the outcome must not depend on who reports
    /// first.
    /// </summary>
    public static IEnumerable<object[]> IntruderRows() => Stores.With(new[] { new object[] { false }, new object[] { true } });
}
