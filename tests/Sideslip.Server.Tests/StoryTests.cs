/*
 * Plays the story, box war and ad rewards through HTTP as a new guest and checks the answers
 * against the profile read afterwards. Tests that take a store name run once per store that Stores
 * offers. The expected sums build on a new guest's 5000 coins and a fitted tire with 10 health, so
 * changing those defaults breaks them. ManualTime lets a test cross a day without waiting.
 */
using System.Text.Json.Nodes;

namespace Sideslip.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Time stands still until a test sets this, so requests in between share one instant.
    /// </summary>
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
}

public class StoryTests
{
    /// <summary>
    /// The missions text is what the game claims, goal number to 1 or 0, and goes out unchecked so
    /// that tests can send malformed claims too.
    /// </summary>
    static (string, string)[] Result(int level, int score, string missions, int tire) =>
        new[] { ("level", level.ToString()), ("score", score.ToString()), ("greenBoxCount", "3"), ("tireNo", tire.ToString()), ("jsonMissions", missions) };

    /// <summary>
    /// The slot number of the tire on the first bike. Results must name it, and the same number is
    /// the key of the tire in the inventory.
    /// </summary>
    static int FittedTire(JsonObject p) => (int)J.L(p["bikes"]![0]!["tireIndexNo"]);

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_story_result_pays_newly_met_goals_once_and_moves_progress(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        var p = await c.Profile();
        int tire = FittedTire(p);

        // Level 1: beat 3800 / 5700 / 8300. The game claims all three; the score stands for two.
        var r = await c.Post("story/score_update", Result(1, 6000, "{\"1\":1,\"2\":1,\"3\":1}", tire));
        Assert.Equal("success", J.R(r));
        // 6000 points reach 3800 and 5700 but not 8300, so the claimed third goal pays nothing.
        Assert.Equal(230 + 340, J.L(r["coin"]));
        Assert.Equal(0, J.L(r["coupon"]));
        Assert.Equal(1, J.L(r["currentLevel"]));
        Assert.Equal(120, J.L(r["currentExp"]));
        Assert.NotNull(r["rewards"]);

        // Again with gold: only the third goal is new; the two met ones pay the replay share.
        r = await c.Post("story/score_update", Result(1, 9000, "{\"1\":1,\"2\":1,\"3\":1}", tire));
        // 9000 points pass 8300, so the third goal pays its 450. The replay share is a fifth of
        // the first pay: 46 of 230 and 68 of 340.
        Assert.Equal(450 + 46 + 68, J.L(r["coin"]));
        Assert.Equal(2, J.L(r["coupon"]));
        Assert.Empty(r["rewards"]!.AsArray());                      // the first-clear reward came once

        p = await c.Profile();
        Assert.Equal(5000 + 230 + 340 + 450 + 46 + 68, J.Coin(p));
        Assert.Equal(22, J.Coupon(p));
        Assert.Equal(1, J.L(p["userInfo"]!["level"]));
        // Index 1 is level 1, because the list begins with a placeholder row for level 0.
        Assert.All(p["levels"]![1]!.AsArray(), g => Assert.Equal(1, J.L(g!["status"])));
        // Two races took the tire from 10 to 8, one point each, whether the goals were new or not.
        Assert.Equal(8, J.L(p["inventory"]!["bike_tires"]!["-1_tire_0"]![tire.ToString()]!["currentHealth"]));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_lost_race_answers_lose_and_still_wears_the_tire_to_nothing(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        int tire = FittedTire(await c.Profile());
        // Ten races use up the tire's 10 health. The worn-out tire is then gone from the
        // inventory, not kept at 0.
        for (int i = 0; i < 10; i++)
            Assert.Equal("lose", J.R(await c.Post("story/score_update", Result(1, 100, "{\"1\":0,\"2\":0,\"3\":0}", tire))));
        var p = await c.Profile();
        Assert.Null(p["inventory"]!["bike_tires"]!["-1_tire_0"]![tire.ToString()]);
        Assert.Equal(5000, J.Coin(p));
        Assert.Equal(0, J.L(p["userInfo"]!["level"]));
    }

    /// <summary>
    /// Apart from the level rows, these break the shape of the claim: a flag other than 0 or 1, a
    /// goal number beyond 3, a flag sent as text, an array instead of an object, cut-off JSON and
    /// no JSON at all.
    /// </summary>
    public static readonly object[][] BadResults =
    {
        new object[] { 2, "{\"1\":1}" },                  // level 2 is not open yet
        new object[] { 0, "{\"1\":1}" },                  // the placeholder row
        new object[] { 41, "{\"1\":1}" },
        new object[] { 1, "{\"1\":2}" },
        new object[] { 1, "{\"4\":1}" },
        new object[] { 1, "{\"1\":\"1\"}" },
        new object[] { 1, "[1,1,1]" },
        new object[] { 1, "{\"1\":1" },
        new object[] { 1, "not json" },
    };
    /// <summary>
    /// Crosses the rows with the stores, which puts the store name in front as the test's first
    /// argument.
    /// </summary>
    public static IEnumerable<object[]> BadResultsRows() => Stores.With(BadResults);

    [Theory, MemberData(nameof(BadResultsRows))]
    public async Task Malformed_or_out_of_order_results_are_refused(string store, int level, string missions)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        int tire = FittedTire(await c.Profile());
        // The score of 99999 is far above level 1's goals, so those rows cannot be failing for
        // want of points.
        Assert.Equal("error", J.R(await c.Post("story/score_update", Result(level, 99999, missions, tire))));
        var p = await c.Profile();
        Assert.Equal(5000, J.Coin(p));
        // A refused result leaves the tire at 10, so it does not count as a race ridden.
        Assert.Equal(10, J.L(p["inventory"]!["bike_tires"]!["-1_tire_0"]![tire.ToString()]!["currentHealth"]));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Stage_upgrade_is_earned_by_the_story_and_harmless_to_repeat(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        Assert.Equal("error", J.R(await c.Post("story/stage_upgrade", ("stage", "2"))));
        // Sets the level directly in the store, which spares the test from racing through eleven
        // levels.
        await s.Edit(c.Uid, p => p.level = 11);
        var r = await c.Post("story/stage_upgrade", ("stage", "2"));
        Assert.Equal("success", J.R(r));
        Assert.NotNull(r["inventory"]!["bike_parts"]!["-1_ecu_2"]);
        Assert.Null(r["inventory"]!["bike_parts"]!["-1_ecu_3"]);
        // Asking again for the stage already held succeeds, so a client may safely retry. Stage 3
        // is still out of reach at level 11, and going back to stage 1 is an error.
        Assert.Equal("success", J.R(await c.Post("story/stage_upgrade", ("stage", "2"))));
        Assert.Equal("error", J.R(await c.Post("story/stage_upgrade", ("stage", "3"))));
        Assert.Equal("error", J.R(await c.Post("story/stage_upgrade", ("stage", "1"))));
        Assert.Equal(2, J.L((await c.Profile())["userInfo"]!["stage"]));
        // Now a stage-2 part can be bought.
        Assert.Equal("success", J.R(await c.Post("customize/bike/equip_part", ("purchaseType", "coin"), ("bikeNo", "0"), ("item", "ecu"), ("itemId", "2"), ("prevItemId", "0"))));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Bike_stage_follows_five_of_its_seven_performance_parts(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        // Enough coins that no purchase fails for lack of money, which would hide what is being
        // tested.
        await s.Edit(c.Uid, p => p.coin = 100_000);
        var items = new[] { "ecu", "engine", "intake", "exhaust", "suspension" };
        for (int i = 0; i < items.Length; i++)
        {
            Assert.Equal("success", J.R(await c.Post("customize/bike/equip_part", ("purchaseType", "coin"), ("bikeNo", "0"), ("item", items[i]), ("itemId", "1"), ("prevItemId", "0"))));
            var stage = J.L((await c.Profile())["bikes"]![0]!["stage"]);
            // The first four parts leave the bike at stage 0 and the fifth lifts it to 1.
            Assert.Equal(i < 4 ? 0 : 1, stage);
        }
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Box_war_pays_a_survival_keeps_the_best_result_and_pages_the_board(string store)
    {
        await using var s = await TestServer.Start(store);
        var players = new List<Client>();
        for (int i = 0; i < 12; i++) players.Add(await s.Guest());
        try
        {
            for (int i = 0; i < 12; i++)
            {
                int tire = FittedTire(await players[i].Profile());
                var r = await players[i].Post("challenge/boxwar/score_update", ("time", (290 + i).ToString()), ("score", (1000 * (i + 1)).ToString()), ("tireNo", tire.ToString()));
                // A run counts as survived from 300 up, so players 10 and 11, with 300 and 301,
                // win 800 coins and the other ten lose.
                Assert.Equal(290 + i > 299 ? "success" : "lose", J.R(r));
                if (290 + i > 299) Assert.Equal(800, J.L(r["coin"]));
            }
            // A worse result later does not replace the best.
            var t0 = FittedTire(await players[11].Profile());
            await players[11].Post("challenge/boxwar/score_update", ("time", "10"), ("score", "5"), ("tireNo", t0.ToString()));

            // "limit" is the offset of the first row, and a page holds ten. Twelve players give
            // pages of 10 and 2 rows, so lost runs are on the board as well. The top row still has
            // player 11's 12000 points and 301, not the later 5 and 10.
            var page1 = await players[0].Post("challenge/boxwar/leaderboard", ("limit", "0"));
            var rows = page1["leaderboard"]!.AsArray();
            Assert.Equal(10, rows.Count);
            Assert.Equal(12000, J.L(rows[0]!["score"]));
            Assert.Equal(301, J.L(rows[0]!["time"]));
            Assert.NotNull(rows[0]!["userName"]);
            var page2 = await players[0].Post("challenge/boxwar/leaderboard", ("limit", "10"));
            Assert.Equal(2, page2["leaderboard"]!.AsArray().Count);
            var past = await players[0].Post("challenge/boxwar/leaderboard", ("limit", "20"));
            Assert.Equal("success", J.R(past));
            Assert.Null(past["leaderboard"]);                                  // past the end the list is left out
            Assert.Equal("error", J.R(await players[0].Post("challenge/boxwar/leaderboard", ("limit", "-10"))));
            // The offset has to be a plain number; text with SQL in it is answered as an error.
            Assert.Equal("error", J.R(await players[0].Post("challenge/boxwar/leaderboard", ("limit", "0; DROP TABLE players"))));
        }
        finally { foreach (var p in players) p.Dispose(); }
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Coins_of_a_race_double_once_and_ad_rewards_stop_at_the_daily_cap(string store)
    {
        // The clock starts well away from midnight and stands still, so the ad requests below all
        // fall on one day.
        var time = new ManualTime(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
        await using var s = await TestServer.Start(store, time: time);
        using var c = await s.Guest();
        Assert.Equal("error", J.R(await c.Get("rewards/ads/double_coin")));           // no race yet
        int tire = FittedTire(await c.Profile());
        await c.Post("story/score_update", Result(1, 4000, "{\"1\":1,\"2\":0,\"3\":0}", tire));
        var d = await c.Get("rewards/ads/double_coin");
        Assert.Equal("success", J.R(d));
        // 4000 points met the first goal for 230, and doubling pays that same sum once more. A
        // second request has no race left to double.
        Assert.Equal(230, J.L(d["coin"]));
        Assert.Equal("error", J.R(await c.Get("rewards/ads/double_coin")));
        Assert.Equal("error", J.R(await c.Post("rewards/ads/coin")));                // the game asks with GET

        var grants = new List<string>();
        // Nine requests against a cap of eight. The POST above did not use up a grant, or fewer
        // than eight would succeed here.
        for (int i = 0; i < 9; i++) grants.Add(J.R(await c.Get("rewards/ads/coin")));
        Assert.Equal(8, grants.Count(g => g == "success"));
        Assert.Equal("error", grants[^1]);
        // Coupons are still granted after the coin cap is reached, so the two are counted apart.
        var coupon = await c.Get("rewards/ads/coupon");
        Assert.Equal(2, J.L(coupon["coupon"]));
        Assert.Equal(5000 + 230 + 230 + 8 * 250, J.Coin(await c.Profile()));
        time.Now = time.Now.AddDays(1);
        Assert.Equal("success", J.R(await c.Get("rewards/ads/coin")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Test_paths_answer_only_when_the_development_setting_is_on(bool on)
    {
        await using var s = await TestServer.Start("sqlite", testPaths: on);
        using var c = await s.Guest();
        var temp = await c.Post("global/temp", ("type", "coin"), ("count", "1000"));
        var dummy = await c.Post("story/dummy");
        // Read after both test paths were called, so with the setting off the untouched 5000 shows
        // that neither changed anything.
        var p = await c.Profile();
        if (!on)
        {
            Assert.Equal("error", J.R(temp));
            Assert.Equal("error", J.R(dummy));
            Assert.Equal(5000, J.Coin(p));
            return;
        }
        Assert.Equal(6000, J.L(temp["coin"]));
        // Taking 7000 from a balance of 6000 is refused with its own answer, not the general
        // error.
        Assert.Equal("notenoughcash", J.R(await c.Post("global/temp", ("type", "coin"), ("count", "-7000"))));
        var rewards = dummy["rewards"]!.AsArray();
        Assert.Equal(3, rewards.Count);
        // What the dummy handed out is stored.
        Assert.Equal(5, J.L(p["userInfo"]!["paints"]![10]));
        Assert.Equal(1, J.L(p["inventory"]!["bike_parts"]!["-1_ecu_1"]!["stock"]));
        // The tire's slot number is given out by the server, so it is taken from the answer and
        // then looked up in the stored inventory.
        var tire = rewards.First(r => (string?)r!["type"] == "bike_tires")!;
        Assert.Equal(10, J.L(p["inventory"]!["bike_tires"]!["-1_tire_6"]![J.L(tire["tireIndexNo"]).ToString()]!["currentHealth"]));
    }
}
