/*
 * Feeds race rewards to a headless Customization menu and checks what the player sees and what
 * changes in the local game state. The constructor builds a small menu by hand and fills the
 * static GameManager and Customization data with known amounts. Collect then queues rewards and
 * runs the menu's collection, and Shown reads back the slots it switched on. Because the wallet,
 * inventory, preference store and time scale are static, Dispose has to put them back, or one
 * test's rewards would leak into the next.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Garage;
using Sideslip.Game.Progression;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Progression;

/// <summary>A race's rewards collected in the menu: into the local inventory, paint tins, bikes and wallet at once.</summary>
public sealed class RewardCollectionTests : IDisposable
{
    /// <summary>
    /// Created by a field initializer, so the runtime exists before the constructor body makes its
    /// first GameObject.
    /// </summary>
    readonly Runtime rt = new(headless: true);
    readonly Customization menu;
    /// <summary>
    /// Taken before the constructor swaps in an empty store, so Dispose can hand the previous one
    /// back.
    /// </summary>
    readonly PreferenceStore oldPrefs = Prefs.Store;

    /// <summary>
    /// Stands in for the advertisement service. Only Ready matters here: the gift test switches it
    /// to decide whether IsAdReady lets the gift appear, while showing a video does nothing.
    /// </summary>
    sealed class ReadyAds : IRaceAds
    {
        public bool Ready = true;
        public bool IsAdReady(string placement) => Ready;
        public void ShowRewardedVideo(string placement) { }
        public int adsPlayFinsh { get; set; }
    }

    readonly ReadyAds ads = new();

    public RewardCollectionTests()
    {
        GameManager.ResetSession();
        Prefs.Store = new PreferenceStore();
        var go = new GameObject("Menu");
        // The object is inactive when the component is added, and the fields the tests rely on are
        // wired by hand afterwards.
        go.SetActive(false);
        menu = go.AddComponent<Customization>();
        menu.adsScript = ads;
        var canvas = UIFactory.Canvas("Rewards");
        var popup = UIFactory.Element(canvas.transform, "Popup");
        menu.rewardPopup = popup.gameObject;
        menu.rewardsImgs = Row(popup.transform, "Drop");
        menu.bonusRewardsImgs = Row(popup.transform, "Bonus");
        // Starts hidden, so an active popup later proves that collecting opened it.
        popup.gameObject.SetActive(false);
        menu.bonusFreeGift = UIFactory.Element(canvas.transform, "Gift").gameObject;
        menu.bonusFreeGift.SetActive(false);
        // The catalogue holds ecu 3, which the inventory below lacks, so a reward for it has to be
        // built from here. The paint's colour starts with FF for red, which the slot's tint is
        // checked against.
        Customization.shopItems = JsonNode.Parse("""
            { "paints": { "35": { "color": "FF000080" } },
              "bike_parts": { "-1_ecu_3": { "bikeNo": -1, "item": "ecu", "itemId": 3, "stage": 1 } },
              "character_items": { "gear_2": { "item": "gear", "itemId": 2 } } }
            """);
        // Engine 1 is owned with a stock of 2. The owned tyre has health 3, which differs from the
        // 10 of a new one, so a reward that replaced it would be noticed.
        Customization.inventory = JsonNode.Parse("""
            { "bike_parts": { "-1_engine_1": { "bikeNo": -1, "item": "engine", "itemId": 1, "stock": 2 } },
              "bike_tires": { "-1_tire_1": { "4": { "bikeNo": 0, "tireIndexNo": 4, "tireId": 1, "currentHealth": 3, "equipStatus": 1 } } } }
            """);
        GameManager.paintList = new JsonObject { ["35"] = 1 };
        // Bike 1 starts with status 0, and the bike reward has to turn it to 1.
        GameManager.bikeListFromServer = new List<BikeObject> { new() { bikeNo = 0, status = 1 }, new() { bikeNo = 1, status = 0 } };
        GameManager.driftCash = 1000;
        GameManager.driftCoupon = 10;
    }

    public void Dispose()
    {
        // Opening the popup stops time, and the scale is static, so a test that never calls Resume
        // would leave later ones frozen.
        Time.timeScale = 1f;
        Prefs.Store = oldPrefs;
        Customization.inventory = null;
        Customization.shopItems = null;
        GameManager.ResetSession();
        rt.Dispose();
    }

    /// <summary>
    /// Builds four hidden slots with children named reward, Caption and Count. Shown and the paint
    /// colour check find them by these names, so a rename must be made in both places.
    /// </summary>
    static Transform Row(Transform parent, string name)
    {
        var row = UIFactory.Element(parent, name);
        for (int i = 0; i < 4; i++)
        {
            var slot = UIFactory.Image(row.transform, "Slot" + i, Color.white);
            UIFactory.Image(slot.transform, "reward", Color.white);
            UIFactory.Text(slot.transform, "Caption", "");
            UIFactory.Text(slot.transform, "Count", "");
            slot.gameObject.SetActive(false);
        }
        return row.transform;
    }

    static JsonObject Reward(string json) => (JsonObject)JsonNode.Parse(json)!;

    /// <summary>
    /// Queues the rewards in the given order, which is also the order in which the slots fill, and
    /// runs the collection once.
    /// </summary>
    void Collect(params string[] rewards)
    {
        GameManager.rewards = new JsonArray(rewards.Select(r => (JsonNode)Reward(r)).ToArray());
        menu.CheckForCollectRewards();
    }

    /// <summary>
    /// Reads only the active slots, in child order, as caption, space, count: "COINS" and "x250"
    /// become "COINS x250".
    /// </summary>
    string[] Shown(Transform row) => row.Children.Where(c => c.gameObject.activeSelf)
        .Select(c => c.Find("Caption")!.gameObject.GetComponent<Text>()!.text + " " + c.Find("Count")!.gameObject.GetComponent<Text>()!.text).ToArray();

    [Fact]
    public void Coins_and_coupons_fill_the_first_two_slots_and_the_wallet_and_the_menu_waits_for_collect()
    {
        // One count is a JSON string and the other a number, and both must be read. The display
        // types drop and exist share the same row.
        Collect("""{"type":"ingame","displayType":"drop","key":"coin","count":"250"}""",
                """{"type":"ingame","displayType":"exist","key":"coupon","count":3}""");
        Assert.Equal(new[] { "COINS x250", "COUPONS x3" }, Shown(menu.rewardsImgs!));
        Assert.Equal((1250, 13), (GameManager.driftCash, GameManager.driftCoupon));
        Assert.Null(GameManager.rewards);
        Assert.True(menu.rewardPopup!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        menu.Resume();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(menu.rewardPopup.activeSelf);
    }

    /// <summary>
    /// The last case is the clamp: 1000 + 1999999500 = 2000000500, which is cut to 2000000000. The
    /// 2147483647 case is refused outright, so the balance stays at 1000 and is not raised to the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData("true", 1000)]                          // not a count: not shown, not added
    [InlineData("\"lots\"", 1000)]
    [InlineData("-500", 1000)]
    [InlineData("2147483647", 1000)]                    // past the server's largest balance
    [InlineData("1999999500", 2_000_000_000)]           // a big but readable amount stops at the server's limit
    public void A_coin_reward_is_added_only_as_a_readable_amount_and_never_past_the_limit(string count, int after)
    {
        GameManager.driftCash = 1000;
        // The count is spliced in unquoted, so each case chooses its own JSON type: a boolean, a
        // quoted string or a number.
        Collect("{\"type\":\"ingame\",\"displayType\":\"drop\",\"key\":\"coin\",\"count\":" + count + "}");
        Assert.Equal(after, GameManager.driftCash);
    }

    [Fact]
    public void Inventory_rewards_change_the_local_copies_as_the_server_did()
    {
        // Three drops and three bonuses, one for each path: paint 1 + 3 = 4, owned engine 2 + 2 =
        // 4, ecu created with stock 1, an owned tyre, a new tyre and a bike.
        Collect("""{"type":"paints","displayType":"drop","key":"35","count":3}""",
                """{"type":"bike_parts","displayType":"drop","key":"-1_engine_1","count":2}""",
                """{"type":"bike_parts","displayType":"drop","key":"-1_ecu_3","count":1}""",
                """{"type":"bike_tires","displayType":"bonus","key":"-1_tire_1","tireIndexNo":4,"tireId":1}""",
                """{"type":"bike_tires","displayType":"bonus","key":"-1_tire_2","tireIndexNo":9,"tireId":2}""",
                """{"type":"bikes","displayType":"bonus","bikeId":1}""");
        var inv = Customization.inventory!;
        Assert.Equal(4, Read.Int(GameManager.paintList!["35"]));
        Assert.Equal(4, Read.Int(inv["bike_parts"]!["-1_engine_1"]!["stock"]));          // owned: more stock
        Assert.Equal(1, Read.Int(inv["bike_parts"]!["-1_ecu_3"]!["stock"]));             // new: from the catalogue
        Assert.Equal(3, Read.Int(inv["bike_parts"]!["-1_ecu_3"]!["itemId"]));
        Assert.Equal(3, Read.Int(inv["bike_tires"]!["-1_tire_1"]!["4"]!["currentHealth"])); // owned tyre unchanged
        Assert.Equal(10, Read.Int(inv["bike_tires"]!["-1_tire_2"]!["9"]!["currentHealth"])); // new tyre, fresh
        Assert.Equal(1, GameManager.bikeListFromServer[1].status);
        Assert.Equal(3, Shown(menu.rewardsImgs!).Length);
        Assert.Equal(3, Shown(menu.bonusRewardsImgs!).Length);
        // The paint's slot takes the tin's colour.
        Assert.Equal(1f, menu.rewardsImgs!.GetChild(0).Find("reward")!.gameObject.GetComponent<Image>()!.color.r, 2);
    }

    [Theory]
    [InlineData("""{"type":"bike_parts","displayType":"drop","key":"-1_exhaust_9","count":1}""", 1)]   // in neither: a slot, no change
    [InlineData("""{"type":"helmets","displayType":"drop","helmetId":2}""", 0)]                       // helmets only in the bonus row
    [InlineData("""{"type":"stickers","displayType":"drop","key":"x","count":1}""", 0)]
    [InlineData("""{"type":"ingame","displayType":"exist","key":"paint","count":1}""", 0)]
    [InlineData("""{"type":"ingame","displayType":"other","key":"coin","count":1}""", 0)]
    public void Rewards_the_menu_cannot_show_are_skipped_without_using_a_slot(string reward, int slots)
    {
        // Compared as text after collecting, so any change to parts or tyres shows, including an
        // entry added for the unknown exhaust.
        var before = Customization.inventory!.ToJsonString();
        // The coin reward is a probe. It lands in slot 1 if the first reward took a slot and in
        // slot 0 if not, and 1000 + 5 = 1005 shows that a skipped reward does not stop the rest.
        Collect(reward, """{"type":"ingame","displayType":"drop","key":"coin","count":5}""");
        Assert.Equal(slots + 1, Shown(menu.rewardsImgs!).Length);
        Assert.Equal("COINS x5", Shown(menu.rewardsImgs!)[slots]);
        Assert.Equal(before, Customization.inventory!.ToJsonString());
        Assert.Equal(1005, GameManager.driftCash);
    }

    [Fact]
    public void No_rewards_leave_the_menu_running()
    {
        // An empty list, as opposed to null, must neither open the popup nor stop time.
        GameManager.rewards = new JsonArray();
        menu.CheckForCollectRewards();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(menu.rewardPopup!.activeSelf);
    }

    [Theory]
    [InlineData(-2.0, true, true)]     // the last gift was long ago
    [InlineData(2.0, true, false)]     // the next gift is not due yet
    [InlineData(-2.0, false, false)]   // nothing to watch
    public void The_bonus_gift_comes_at_most_every_three_hours_and_only_with_an_advertisement_ready(double dueInHours, bool adReady, bool offered)
    {
        ads.Ready = adReady;
        var due = DateTime.Now.AddHours(dueInHours);
        Prefs.SetString(PreferenceKeys.BonusRewardAd, due.ToString(CultureInfo.InvariantCulture));
        menu.OfferBonusGift();
        Assert.Equal(offered, menu.bonusFreeGift!.activeSelf);
        // The stored text holds whole seconds, so the refused case compares formatted strings;
        // comparing the DateTime values would fail on the lost fraction.
        var stored = DateTime.Parse(Prefs.GetString(PreferenceKeys.BonusRewardAd), CultureInfo.InvariantCulture);
        // An offered gift moves the due time to three hours from now. The range leaves room for
        // the time the test itself takes.
        if (offered) Assert.InRange((stored - DateTime.Now).TotalHours, 2.9, 3.1);
        else Assert.Equal(due.ToString(CultureInfo.InvariantCulture), stored.ToString(CultureInfo.InvariantCulture));
    }
}
