/*
 * Drives the garage and shop paths through a guest client and checks each reply against the
 * profile read afterwards. A guest starts with 5000 coins and 20 coupons, and many expected
 * figures are worked out from those two. A purchase names both the wanted item and the one now
 * fitted, so a test that chains swaps must carry the last fitted id or tire index into its next
 * request. The purchase type "null" fits something already in stock. Tests that take a store name
 * repeat on each store; the others run on sqlite.
 */
using System.Text.Json.Nodes;

namespace Sideslip.Server.Tests;

public class GarageTests
{
    static JsonNode Bike(JsonObject profile, int n) => profile["bikes"]![n]!;

    /// <summary>
    /// Builds the form for parts and extras. The prev argument must be what the bike has fitted
    /// now, or the request is refused.
    /// </summary>
    static (string, string)[] Fit(string type, string item, int id, int prev, int bike = 0) =>
        new[] { ("purchaseType", type), ("bikeNo", bike.ToString()), ("item", item), ("itemId", id.ToString()), ("prevItemId", prev.ToString()) };

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Buying_a_part_charges_the_catalogue_price_moves_figures_and_shelves_the_old_part(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        var before = await c.Profile();
        var shop = before["shopItems"]!["bike_parts"]!;
        var price = J.L(shop["-1_exhaust_1"]!["priceInCoin"]);
        double speed0 = (double)Bike(before, 0)["maxSpeed"]!;
        // Fitting a part moves the bike's figure by the difference between the two catalogue
        // entries, not by the new part's full value.
        double diff = (double)shop["-1_exhaust_1"]!["maxSpeed"]! - (double)shop["-1_exhaust_0"]!["maxSpeed"]!;

        var r = await c.Post("customize/bike/equip_part", Fit("coin", "exhaust", 1, 0));
        Assert.Equal("success", J.R(r));
        Assert.Equal(5000 - price, J.L(r["coin"]));
        Assert.Equal(20, J.L(r["coupon"]));

        var after = await c.Profile();
        Assert.Equal(1, J.L(Bike(after, 0)["exhaustNo"]));
        Assert.Equal(speed0 + diff, (double)Bike(after, 0)["maxSpeed"]!, 3);
        // Stock counts spares: the part taken off goes up to 1, while the one just bought is on
        // the bike and stays at 0.
        Assert.Equal(1, J.L(after["inventory"]!["bike_parts"]!["-1_exhaust_0"]!["stock"]));   // the old one is a spare now
        Assert.Equal(0, J.L(after["inventory"]!["bike_parts"]!["-1_exhaust_1"]!["stock"]));

        // Back to the spare from stock: free, and the bought part goes on the shelf.
        r = await c.Post("customize/bike/equip_part", Fit("null", "exhaust", 0, 1));
        Assert.Equal("success", J.R(r));
        Assert.Equal(5000 - price, J.L(r["coin"]));
        var back = await c.Profile();
        // Swapping back must undo the figure change as well, so repeated swaps cannot let the
        // speed drift. The comparison is to three decimals because these are doubles.
        Assert.Equal(speed0, (double)Bike(back, 0)["maxSpeed"]!, 3);
        Assert.Equal(0, J.L(back["inventory"]!["bike_parts"]!["-1_exhaust_0"]!["stock"]));
        Assert.Equal(1, J.L(back["inventory"]!["bike_parts"]!["-1_exhaust_1"]!["stock"]));
    }

    /// <summary>
    /// Each row holds purchase type, item, itemId, prevItemId and the expected result. Apart from
    /// the missing spare, which has its own result, these all answer with a plain "error".
    /// </summary>
    public static readonly object[][] RefusedParts =
    {
        new object[] { "coin", "exhaust", 0, 0, "error" },           // already fitted
        new object[] { "coin", "exhaust", 2, 0, "error" },           // stage 2 part, still locked
        new object[] { "coin", "exhaust", 1, 3, "error" },           // prevItemId is not what the bike has
        new object[] { "null", "exhaust", 1, 0, "notenoughstock" },  // no spare of it
        new object[] { "coupon", "exhaust", 1, 0, "error" },         // sold for coins, not coupons
        new object[] { "coin", "cage", 1, 0, "error" },              // an extra on the parts path
        new object[] { "coin", "sprocket", 1, 0, "error" },          // sprockets are extras
        new object[] { "coin", "turbo", 1, 0, "error" },
        new object[] { "cash", "exhaust", 1, 0, "error" },
    };
    /// <summary>
    /// Combines the rows with the stores; the store name arrives as the first argument of the test,
    /// ahead of the row's own values.
    /// </summary>
    public static IEnumerable<object[]> RefusedPartsRows() => Stores.With(RefusedParts);

    [Theory, MemberData(nameof(RefusedPartsRows))]
    public async Task Part_requests_the_garage_would_not_make_are_refused(string store, string type, string item, int id, int prev, string result)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        var r = await c.Post("customize/bike/equip_part", Fit(type, item, id, prev));
        Assert.Equal(result, J.R(r));
        Assert.Equal(5000, J.Coin(await c.Profile()));
    }

    /// <summary>
    /// Item 1 over item 0 for coins is a purchase that succeeds when written as plain "1", so a
    /// refusal here comes from the spelling of the number. 99999999999 is all digits but does not
    /// fit an int.
    /// </summary>
    public static readonly object[][] LooseNumbers =
    {
        new object[] { "1.0" },
        new object[] { " 1" },
        new object[] { "1e0" },
        new object[] { "0x1" },
        new object[] { "+1" },
        new object[] { "１" },          // a full-width digit
        new object[] { "99999999999" },
        new object[] { "" },
    };
    public static IEnumerable<object[]> LooseNumbersRows() => Stores.With(LooseNumbers);

    [Theory, MemberData(nameof(LooseNumbersRows))]
    public async Task Numbers_are_read_strictly(string store, string itemId)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        var r = await c.Post("customize/bike/equip_part", ("purchaseType", "coin"), ("bikeNo", "0"), ("item", "exhaust"), ("itemId", itemId), ("prevItemId", "0"));
        Assert.Equal("error", J.R(r));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_bad_signature_changes_nothing(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        // The hash has the length of an MD5 hex digest but was not computed from the fields.
        var r = await c.PostWithHash("customize/bike/equip_part", new string('a', 32), Fit("coin", "exhaust", 1, 0));
        Assert.Equal("error", J.R(r));
        // The same fields with the hash of a different concatenation ("ecu"+"1"+"12" vs "ecu"+"11"+"2" are one string: values must match the fields).
        r = await c.PostWithHash("customize/bike/equip_part", tail => Sideslip.Server.Api.Signature.Md5Sum("coin" + TestServer.Key + "0exhaust10x" + tail), Fit("coin", "exhaust", 1, 0));
        // The string hashed above joins the form's values in order around the key but has an extra
        // x before the tail, so even a digest made with the right key is refused when its input
        // differs.
        Assert.Equal("error", J.R(r));
        // Both balance and fitted part are read back, since an error reply alone would not show
        // that nothing was written.
        var p = await c.Profile();
        Assert.Equal(5000, J.Coin(p));
        Assert.Equal(0, J.L(Bike(p, 0)["exhaustNo"]));
    }

    [Fact]
    public async Task Running_out_of_coins_gives_notenoughcash_and_never_a_negative_balance()
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = await s.Guest();
        var results = new List<string>();
        // Keep buying stage-1 parts until the money runs out.
        foreach (var item in new[] { "ecu", "engine", "intake", "exhaust", "suspension", "wheel", "fairing", "swing_arm" })
            results.Add(J.R(await c.Post("customize/bike/equip_part", Fit("coin", item, 1, 0))));
        // Eight parts at 700 coins come to 5600, more than the 5000 held, so the last one has to
        // fail: after seven only 100 coins are left.
        Assert.Contains("notenoughcash", results);
        Assert.True(J.Coin(await c.Profile()) >= 0);
    }

    [Fact]
    public async Task Two_purchases_at_once_cannot_spend_the_same_coins_twice()
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = await s.Guest();
        // 5000 coins; seven 700-coin parts fit, the eighth cannot.
        var items = new[] { "ecu", "engine", "intake", "exhaust", "suspension", "wheel", "fairing", "swing_arm" };
        // ToList starts all eight requests before any is awaited. They fit different items, so
        // they compete only for the coins and not for the same prevItemId.
        var tasks = items.Select(i => c.Post("customize/bike/equip_part", Fit("coin", i, 1, 0))).ToList();
        var rs = (await Task.WhenAll(tasks)).Select(J.R).ToList();
        // Which part loses depends on timing, so the successes are counted and not named. A lost
        // update would show as an eighth success or as a balance other than 100.
        Assert.Equal(7, rs.Count(r => r == "success"));
        Assert.Equal(5000 - 7 * 700, J.Coin(await c.Profile()));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Rider_gear_is_bought_and_swapped_like_parts(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        var r = await c.Post("customize/character/equip_item", ("purchaseType", "coin"), ("item", "gear"), ("itemId", "1"), ("prevItemId", "0"));
        Assert.Equal("success", J.R(r));
        // Gear 1 costs 600 coins, which leaves 4400 of the 5000.
        Assert.Equal(4400, J.L(r["coin"]));
        var p = await c.Profile();
        Assert.Equal(1, J.L(p["characters"]![0]!["gearNo"]));
        Assert.Equal(1, J.L(p["inventory"]!["character_items"]!["gear_0"]!["stock"]));
        // Gear 0 went on the shelf when gear 1 was fitted, so it can be put back from stock
        // without paying.
        Assert.Equal("success", J.R(await c.Post("customize/character/equip_item", ("purchaseType", "null"), ("item", "gear"), ("itemId", "0"), ("prevItemId", "1"))));
        Assert.Equal("error", J.R(await c.Post("customize/character/equip_item", ("purchaseType", "null"), ("item", "boots"), ("itemId", "0"), ("prevItemId", "0"))));
        Assert.Equal(0, J.L((await c.Profile())["characters"]![0]!["gearNo"]));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Tires_get_indices_unique_over_all_kinds_and_swap_fitted_state(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        var p = await c.Profile();
        // A tire has two numbers: its kind, sent as tireId, and the index of that one tire, sent
        // as tireNo or prevTireNo. The bike's profile shows the index as tireIndexNo and the kind
        // as tireNo.
        var fitted = (int)J.L(Bike(p, 0)["tireIndexNo"]);
        (string, string)[] Buy(string type, int kind, int prev) =>
            new[] { ("bikeNo", "0"), ("purchaseType", type), ("tireId", kind.ToString()), ("prevTireNo", prev.ToString()), ("tireNo", "null") };

        var r = await c.Post("customize/bike/equip_tire", Buy("coin", 7, fitted));
        Assert.Equal("success", J.R(r));
        var second = (int)J.L(r["tireIndexNo"]);
        Assert.NotEqual(fitted, second);
        r = await c.Post("customize/bike/equip_tire", Buy("ads", 3, second));
        var third = (int)J.L(r["tireIndexNo"]);
        // The three tires are of kinds 0, 7 and 3. Indices counted separately for each kind could
        // repeat here, and prevTireNo alone would then not say which tire is meant.
        Assert.Equal(3, new[] { fitted, second, third }.Distinct().Count());

        p = await c.Profile();
        var tires = p["inventory"]!["bike_tires"]!;
        // Tires are stored under their kind and then their index. Each swap must clear equipStatus
        // on the old tire, so that just the last one fitted shows 1.
        Assert.Equal(0, J.L(tires["-1_tire_0"]![fitted.ToString()]!["equipStatus"]));
        Assert.Equal(0, J.L(tires["-1_tire_7"]![second.ToString()]!["equipStatus"]));
        Assert.Equal(1, J.L(tires["-1_tire_3"]![third.ToString()]!["equipStatus"]));
        Assert.Equal(3, J.L(Bike(p, 0)["tireNo"]));
        // Smoke follows the tire kind: group 1 (kinds 5-9) is red.
        r = await c.Post("customize/bike/equip_tire", ("bikeNo", "0"), ("purchaseType", "null"), ("tireId", "7"), ("prevTireNo", third.ToString()), ("tireNo", second.ToString()));
        Assert.Equal("success", J.R(r));
        p = await c.Profile();
        // Colour channels are fractions from 0 to 1, so a red of 200 out of 255 reads as about
        // 0.784.
        Assert.Equal(200 / 255.0, (double)Bike(p, 0)["smokeClr"]!["r"]!, 3);
        Assert.Equal(1, J.L(p["inventory"]!["bike_tires"]!["-1_tire_7"]![second.ToString()]!["equipStatus"]));

        // A fitted tire is no spare, a wrong kind or a stale prevTireNo is refused.
        Assert.Equal("notenoughstock", J.R(await c.Post("customize/bike/equip_tire", ("bikeNo", "0"), ("purchaseType", "null"), ("tireId", "7"), ("prevTireNo", second.ToString()), ("tireNo", second.ToString()))));
        // The index belongs to the spare of kind 3 while the request says kind 7, so having the
        // tire in stock is not enough: kind and index must match.
        Assert.Equal("notenoughstock", J.R(await c.Post("customize/bike/equip_tire", ("bikeNo", "0"), ("purchaseType", "null"), ("tireId", "7"), ("prevTireNo", second.ToString()), ("tireNo", third.ToString()))));
        // The first tire's index is stale by now, because the second one is on the bike. The next
        // request gives the right index but a kind, 30, that is refused.
        Assert.Equal("error", J.R(await c.Post("customize/bike/equip_tire", Buy("coin", 1, fitted))));
        Assert.Equal("error", J.R(await c.Post("customize/bike/equip_tire", Buy("coin", 30, second))));
    }

    [Fact]
    public async Task Tires_for_advertisements_are_capped_per_day()
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = await s.Guest();
        var fitted = (int)J.L(Bike(await c.Profile(), 0)["tireIndexNo"]);
        var results = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            var r = await c.Post("customize/bike/equip_tire", ("bikeNo", "0"), ("purchaseType", "ads"), ("tireId", "2"), ("prevTireNo", fitted.ToString()), ("tireNo", "null"));
            results.Add(J.R(r));
            // The index moves on only after a success. With a stale prevTireNo the later requests
            // would be refused for that reason, and the test would no longer show the cap.
            if (J.R(r) == "success") fitted = (int)J.L(r["tireIndexNo"]);
        }
        // Three tires a day are granted for advertisements; the fourth and fifth requests are
        // refused.
        Assert.Equal(new[] { "success", "success", "success", "error", "error" }, results);
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Paint_needs_cans_and_stores_the_catalogue_colour_with_its_finish(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        var p = await c.Profile();
        var paints = p["shopItems"]!["paints"]!;
        (string, string)[] Job(int id, string part) => new[] { ("bikeNo", "0"), ("paintId", id.ToString()), ("paintingPart", part), ("prevItemId", "null") };

        Assert.Equal("notenoughpaint", J.R(await c.Post("customize/bike/paint", Job(16, "frame"))));
        Assert.Equal("error", J.R(await c.Post("purchase/paint", ("purchaseType", "coin"), ("paintId", "16"), ("count", "4"))));   // a coupon paint
        var buy = await c.Post("purchase/paint", ("purchaseType", "coupon"), ("paintId", "16"), ("count", "4"));
        Assert.Equal("success", J.R(buy));
        Assert.Equal(4, J.L(buy["count"]));
        // Four cans cost 0.8 of a coupon, charged as 1, which leaves 19 of 20.
        Assert.Equal(19, J.L(buy["coupon"]));     // 4 × 0.2 rounded up
        Assert.Equal(5000, J.L(buy["coin"]));
        var job = await c.Post("customize/bike/paint", Job(16, "frame"));
        Assert.Equal("success", J.R(job));
        // The catalogue entry says how many cans each painting part uses, and the reply's count is
        // what remains after the job.
        Assert.Equal(4 - J.L(paints[16]!["frame"]), J.L(job["count"]));
        p = await c.Profile();
        Assert.Equal(((string)paints[16]!["color"]!).ToUpperInvariant() + "00", (string?)Bike(p, 0)["frameClr"]);   // 15-29: bare metal
        Assert.Equal("error", J.R(await c.Post("customize/bike/paint", Job(16, "seat"))));
        Assert.Equal("error", J.R(await c.Post("customize/bike/paint", Job(16, "cage"))));   // cage 0 takes no paint
        // No cans of paint 45 were bought, yet the answer is "error" and not "notenoughpaint": an
        // id the shop does not have is told apart from a lack of cans.
        Assert.Equal("error", J.R(await c.Post("customize/bike/paint", Job(45, "frame"))));
    }

    [Fact]
    public async Task Painting_the_body_takes_the_wrap_off_into_stock()
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = await s.Guest();
        Assert.Equal("success", J.R(await c.Post("customize/bike/equip_extra", Fit("coin", "body_wrap", 1, 0))));
        // The prevItemId names the wrap now on the bike, which the paint job replaces with wrap 0,
        // meaning none fitted.
        Assert.Equal("success", J.R(await c.Post("customize/bike/paint", ("bikeNo", "0"), ("paintId", "0"), ("paintingPart", "body_wrap"), ("prevItemId", "1"))));
        var p = await c.Profile();
        Assert.Equal(0, J.L(Bike(p, 0)["bodyWrapNo"]));
        Assert.Equal(1, J.L(p["inventory"]!["bike_extras"]!["0_body_wrap_1"]!["stock"]));
        // Passes when wrap 0 has no inventory entry or a stock of zero. The expression yields the
        // stock node only if it is above zero, so the empty state must not turn into a spare.
        Assert.Null(p["inventory"]!["bike_extras"]!["0_body_wrap_0"]?["stock"] is { } st && J.L(st) > 0 ? st : null);
    }

    /// <summary>
    /// Rounding applies to the total and not to each can: seven cans cost 2 coupons, not 7. Five
    /// cans come to exactly 1.0 and must stay at 1, which would catch a rounding error that pushes
    /// the total just above it.
    /// </summary>
    [Theory]
    [InlineData("7", 2)]    // 7 × 0.2 coupons = 1.4, rounded up
    [InlineData("5", 1)]
    [InlineData("1", 1)]
    public async Task Coupon_priced_paint_rounds_the_total_up(string count, int cost)
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = await s.Guest();
        var r = await c.Post("purchase/paint", ("purchaseType", "coupon"), ("paintId", "20"), ("count", count));
        Assert.Equal("success", J.R(r));
        Assert.Equal(20 - cost, J.L(r["coupon"]));
    }

    /// <summary>
    /// The first row is wrong twice, with coins for a coupon paint and a count of zero. The others
    /// have the right currency and fail on a negative count, a count of 101 or a paint id of 99.
    /// </summary>
    [Theory]
    [InlineData("coin", "20", "0")]
    [InlineData("coupon", "20", "-3")]
    [InlineData("coupon", "20", "101")]
    [InlineData("coupon", "99", "1")]
    public async Task Paint_purchases_out_of_range_are_refused(string type, string id, string count)
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = await s.Guest();
        Assert.Equal("error", J.R(await c.Post("purchase/paint", ("purchaseType", type), ("paintId", id), ("count", count))));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Bikes_sell_for_their_currency_once_and_come_with_a_tire(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        Assert.Equal("notenoughcash", J.R(await c.Post("purchase/bike", ("purchaseType", "coupon"), ("bikeNo", "3"))));   // 80 coupons, 20 held
        // Bike 3 is sold for coupons, so offering coins is an "error", unlike the right currency
        // in too small an amount just above.
        Assert.Equal("error", J.R(await c.Post("purchase/bike", ("purchaseType", "coin"), ("bikeNo", "3"))));
        Assert.Equal("error", J.R(await c.Post("purchase/bike", ("purchaseType", "cash"), ("bikeNo", "10"))));
        Assert.Equal("error", J.R(await c.Post("purchase/bike", ("purchaseType", "coupon"), ("bikeNo", "0"))));          // already owned
        Assert.Equal("error", J.R(await c.Post("purchase/bike", ("purchaseType", "coupon"), ("bikeNo", "11"))));
        // Sets the stored balance directly, so that the price of 80 leaves 20.
        await s.Edit(c.Uid, p => p.coupon = 100);
        var r = await c.Post("purchase/bike", ("purchaseType", "coupon"), ("bikeNo", "3"));
        Assert.Equal("success", J.R(r));
        Assert.Equal(20, J.L(r["coupon"]));
        Assert.Equal(3, J.L(r["tireId"]));
        // The 20 coupons left would not pay for the bike either, but the answer is "error" and not
        // "notenoughcash": ownership is judged before the balance.
        Assert.Equal("error", J.R(await c.Post("purchase/bike", ("purchaseType", "coupon"), ("bikeNo", "3"))));
        var p = await c.Profile();
        Assert.Equal(1, J.L(Bike(p, 3)["status"]));
        // The reply's tireId and tireIndexNo must lead to a real inventory entry, already fitted
        // and with a health of 10.
        var tire = p["inventory"]!["bike_tires"]!["-1_tire_3"]![J.L(r["tireIndexNo"]).ToString()]!;
        Assert.Equal(10, J.L(tire["currentHealth"]));
        Assert.Equal(1, J.L(tire["equipStatus"]));
    }
}
