/*
 * Exercises the GarageShop rules with neither screen nor backend, on session data held in statics.
 * The constructor fills what the shop reads: one owned bike in GameManager, a catalogue of prices
 * and figures in Customization.shopItems, and the player's stock in Customization.inventory. Tests
 * either drive a shop object in a player's order, opening a list with SelectList or SelectTire
 * before choosing from it, or call the static rules directly. The named collection keeps xUnit
 * from running this class in parallel with others of that collection, which matters because they
 * would share the same statics.
 */
using System.Text.Json.Nodes;
using Sideslip.Game.Garage;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Garage;

/// <summary>The tuning shop's local rules on a small fixture: which action the panel offers, how stock moves, the
/// model refusals, the preview bars, figures after fitting, paint packs and tyre states.</summary>
[Collection("session statics")]
public sealed class GarageShopTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every case starts from this fixture and may
    /// change the bike, the stock or the paints freely.
    /// </summary>
    public GarageShopTests()
    {
        GameManager.ResetSession();
        // The fitted numbers tie in with the inventory below: ecuNo 0 makes ECU 0 the installed
        // one, and tireIndexNo 4 points at the tyre stored under "4".
        var bike = new BikeObject
        {
            bikeNo = 0, bikeTypeNo = 2, status = 1, grip = 2.0f, engineTorque = 60, maxSpeed = 170, chassisHorizontalLean = 50,
            ecuNo = 0, headLightNo = 0, tireNo = 0, tireIndexNo = 4, cageNo = 1, radiatorNo = 1,
        };
        GameManager.bikeListFromServer = new() { bike };
        GameManager.selectedBikeId = 0;
        // Keys read as bike type, part and number. The -1 entries serve this type 2 bike as well,
        // so they are not bound to one type. ECU 3 carries both prices and a torque of -100, which
        // the price order and the floor at zero are tested with.
        Customization.shopItems = JsonNode.Parse("""
        {"bike_parts":{
          "-1_ecu_0":{"itemName":"Stock ECU","stage":0,"priceInCoin":0,"priceInCoupon":0,"grip":2.0,"engineTorque":60},
          "-1_ecu_1":{"itemName":"ECU 1","stage":1,"priceInCoin":700,"priceInCoupon":0,"grip":2.1,"engineTorque":63},
          "-1_ecu_2":{"itemName":"ECU 2","stage":2,"priceInCoin":1400,"priceInCoupon":0,"grip":2.3,"engineTorque":66},
          "-1_ecu_3":{"itemName":"ECU 3","stage":3,"priceInCoin":2100,"priceInCoupon":30,"grip":1.0,"engineTorque":-100},
          "2_fairing_0":{"itemName":"Stock Fairing","chassisHorizontalLean":0},
          "2_fairing_1":{"itemName":"Fairing 1","chassisHorizontalLean":-60}},
         "bike_extras":{"2_body_wrap_1":{"itemName":"Wrap 1","priceInCoupon":5},"2_body_wrap_2":{"itemName":"Wrap 2","priceInCoin":900}},
         "bike_tires":{"-1_tire_0":{"itemName":"Street White","priceInCoin":300},"-1_tire_12":{"itemName":"Green","priceInCoupon":5}},
         "paints":[{"color":"F22424","priceInCoin":150,"priceInCoupon":0,"body_wrap":3}]}
        """);
        // An entry with stock 0 means unlocked with no spare, while a missing entry means locked
        // unless the part is fitted. Tyres are kept one by one under their index; 4 and 9 both
        // have equipStatus 1, but only 4 is the index on the bike.
        Customization.inventory = JsonNode.Parse("""
        {"bike_parts":{"-1_ecu_1":{"stock":0},"-1_ecu_2":{"stock":2},"-1_ecu_3":{"stock":0}},
         "bike_extras":{"2_body_wrap_1":{"stock":1}},
         "bike_tires":{"-1_tire_0":{"4":{"tireIndexNo":4,"tireId":0,"currentHealth":4,"equipStatus":1},
                                    "7":{"tireIndexNo":7,"tireId":0,"currentHealth":9,"equipStatus":0},
                                    "9":{"tireIndexNo":9,"tireId":0,"currentHealth":10,"equipStatus":1}}},
         "character_items":{}}
        """);
    }

    public void Dispose() => GameManager.ResetSession();

    /// <summary>
    /// ECU 0 and ECU 4 both lack an inventory entry; only the fitted number separates Installed
    /// from Locked.
    /// </summary>
    [Theory]
    [InlineData(0, ActionPanel.Installed, "", "")]       // fitted, never in the inventory
    [InlineData(1, ActionPanel.Buy, "coin", "700")]      // unlocked, no spare: the coin price
    [InlineData(2, ActionPanel.Equip, "", "")]           // spares on the shelf
    [InlineData(3, ActionPanel.Buy, "coupon", "30")]     // a coupon price wins over a coin price
    [InlineData(4, ActionPanel.Locked, "", "")]          // no inventory entry
    public void The_action_panel_follows_inventory_and_prices(int ecu, ActionPanel panel, string currency, string price)
    {
        var shop = new GarageShop();
        Assert.True(shop.SelectList("ecu"));
        shop.Change("ecu", ecu);
        Assert.Equal(panel, shop.Panel);
        // The empty strings in the other rows are not asserted. For a purchase, purchaseType must
        // name the same currency as the one shown.
        if (panel == ActionPanel.Buy) Assert.Equal((currency, price, currency), (shop.Currency, shop.Price, shop.purchaseType));
    }

    [Fact]
    public void A_preview_shows_on_the_model_and_bars_and_goes_back_without_touching_the_record()
    {
        var shop = new GarageShop();
        int changes = 0;
        shop.PreviewChanged += () => changes++;
        shop.SelectList("ecu");
        shop.Change("ecu", 2);
        // Grip 2.0 → 2.3, torque 60 → 66: accel previews (2.3) × (66), the top speed only through grip.
        var plus = shop.PlusBars();
        Assert.Equal(2.3f * 66f, plus.Accel, 2);
        Assert.Equal(2.3f * 170f, plus.Speed, 2);
        Assert.Equal(2, shop.Preview.ecuNo);
        // The choice lives in Preview alone; the session's bike still has its ECU 0 while the list
        // is open.
        Assert.Equal(0, GameManager.bikeListFromServer[0].ecuNo);
        shop.CloseList();
        Assert.Equal(0, shop.Preview.ecuNo);
        // This is a lower bound for the whole sequence of opening, changing and closing, so extra
        // notifications do not fail the test.
        Assert.True(changes >= 2);
        // A later part with no figures previews no change on the bars: nothing of the ECU carries over.
        shop.SelectList("sprocket");
        Assert.Equal(GarageShop.Bars(GameManager.bikeListFromServer[0]), shop.PlusBars());
    }

    /// <summary>
    /// Catalogue figures are absolute, so fitting adds the new part's figure minus the old one's:
    /// grip 2.0 + (2.3 − 2.0) = 2.3 and torque 60 + (66 − 60) = 66.
    /// </summary>
    [Fact]
    public void Fitting_moves_figures_by_the_difference_and_never_below_zero()
    {
        var b = GameManager.bikeListFromServer[0];
        var shop = Customization.shopItems!["bike_parts"]!;
        GarageShop.ApplyFigures(ref b, "ecu", shop["-1_ecu_0"] as JsonObject, shop["-1_ecu_2"] as JsonObject);
        Assert.Equal(2.3f, b.grip, 4);
        Assert.Equal(66f, b.engineTorque);
        GarageShop.ApplyFigures(ref b, "ecu", shop["-1_ecu_2"] as JsonObject, shop["-1_ecu_3"] as JsonObject);
        Assert.Equal(1.0f, b.grip, 4);
        Assert.Equal(0f, b.engineTorque);                             // 66 − 166 stops at 0
        var before = b;
        // ECU 3's figures are passed on purpose: they would lower grip and torque if the brake
        // slot used them. Comparing the JSON covers the serialised record, not just those two
        // figures.
        GarageShop.ApplyFigures(ref b, "brake", null, shop["-1_ecu_3"] as JsonObject);
        Assert.Equal(before.ToJson(), b.ToJson());                    // a brake moves no figure
    }

    /// <summary>
    /// ECU 1 goes from 0 to 1 and ECU 2 from 2 to 1. A currentAfter of -1 stands for "no entry",
    /// since an int parameter cannot hold null.
    /// </summary>
    [Theory]
    [InlineData("-1_ecu_1", "-1_ecu_2", 1, 1)]   // old part back on the shelf, the new one off it
    [InlineData("-1_ecu_0", "-1_ecu_2", 1, 1)]   // a part never in the inventory gets an entry of one
    [InlineData("2_body_wrap_0", "2_body_wrap_1", -1, 0)]  // the bare body is not kept; the wrap leaves the shelf
    public void Stock_moves_one_copy(string current, string next, int currentAfter, int nextAfter)
    {
        var category = current.Contains("wrap") ? "bike_extras" : "bike_parts";
        GarageShop.StockUpdate(category, current, next);
        // StockOf gives null for a missing entry, which differs from 0, an entry with no copy
        // left.
        Assert.Equal(currentAfter < 0 ? null : currentAfter, GarageShop.StockOf(category, current));
        Assert.Equal(nextAfter, GarageShop.StockOf(category, next));
    }

    /// <summary>
    /// The fairing refusal needs type 2 together with headlight 1; either headlight 0 or another
    /// list avoids it. A null result means the list may open.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "fairing", "No fairing change with this headlights")]
    [InlineData(2, 0, "fairing", null)]
    [InlineData(6, 0, "swing_arm", "No swing arm change for this bike")]
    [InlineData(4, 0, "tail", "No Tail change for this bike")]
    [InlineData(0, 0, "tail", null)]
    public void Some_models_refuse_a_list(int type, int headLight, string part, string? refusal)
    {
        var b = new BikeObject { bikeTypeNo = type, headLightNo = headLight };
        Assert.Equal(refusal, GarageShop.Refusal(GarageShop.Slot(part), b));
    }

    [Fact]
    public void A_refused_list_says_why_and_opens_nothing()
    {
        var b = GameManager.bikeListFromServer[0];
        b.headLightNo = 1;
        // The changed record is put back before the shop is made, so the shop finds type 2 with
        // headlight 1, the refused pair.
        GameManager.bikeListFromServer[0] = b;
        var shop = new GarageShop();
        Assert.False(shop.SelectList("fairing"));
        Assert.Equal("No fairing change with this headlights", shop.Notice);
        Assert.Null(shop.OpenList);
    }

    /// <summary>
    /// The frame row combines type 3, cage 0, radiator 0 and wheel 3, each refused for its own part
    /// above, and still passes, so a refusal does not spread to other parts.
    /// </summary>
    [Theory]
    [InlineData("cage", 0, 0, 1, 0, "No color change for this Cage")]
    [InlineData("swing_arm", 3, 1, 1, 0, "No color change for this swing arm")]
    [InlineData("rim", 0, 1, 1, 3, "No color change for this rim")]
    [InlineData("radiator", 0, 1, 0, 0, "No color change for this Radiator")]
    [InlineData("frame", 3, 0, 0, 3, null)]
    public void Some_parts_cannot_be_painted(string part, int type, int cage, int radiator, int wheel, string? refusal)
    {
        var b = new BikeObject { bikeTypeNo = type, cageNo = cage, radiatorNo = radiator, wheelNo = wheel };
        Assert.Equal(refusal, GarageShop.PaintRefusal(part, b));
    }

    /// <summary>
    /// WholePacks rounds the missing count up to a multiple of the pack: at 0.25, 3 missing become
    /// 5 offered.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 3, 5)]    // cheap coupon paint: packs of five
    [InlineData(0.2f, 7, 10)]    // whole packs, so the price stays whole coupons
    [InlineData(0.5f, 3, 4)]
    [InlineData(1.0f, 3, 3)]
    public void Coupon_paint_sells_in_whole_packs(float price, int missing, int offered)
    {
        int pack = GarageShop.PackSize(price);
        Assert.Equal(offered, GarageShop.WholePacks(missing, pack));
        Assert.Equal(0, offered % pack);
    }

    [Fact]
    public void The_can_counter_steps_by_the_pack_and_never_below_one_pack()
    {
        var shop = new GarageShop { paintMinCount = 5, paintTinCount = 5, costOfOneTin = 0.25f };
        shop.PlusOnePaintCount();
        Assert.Equal((10, 2.5f), (shop.paintTinCount, shop.totalCost));
        shop.MinusOnePaintCount();
        // The first press goes from 10 back to 5; this second one meets the floor and leaves 5
        // cans at 5 × 0.25 = 1.25.
        shop.MinusOnePaintCount();
        Assert.Equal((5, 1.25f), (shop.paintTinCount, shop.totalCost));
    }

    [Theory]
    [InlineData(0, "F22424FF")]     // gloss
    [InlineData(20, "F22424" + "00")]   // bare metal whatever the swatch
    [InlineData(35, "F22424" + "80")]   // chrome
    public void A_paint_number_picks_its_finish(int paintId, string colour)
    {
        // The fixture has one paint, so it is repeated until paintId is a valid index; the swatch
        // is then equal everywhere and only the number can change the last two digits. Each copy
        // is cloned because a JsonNode can have only one parent.
        var paints = (JsonArray)Customization.shopItems!["paints"]!;
        while (paints.Count <= paintId) paints.Add(paints[0]!.DeepClone());
        Assert.Equal(colour, GarageShop.PaintColor(paintId));
    }

    /// <summary>
    /// Tyre 7 has equipStatus 0. Tyres 4 and 9 both have 1, and the bike's own tireIndexNo decides
    /// which is installed here and which sits elsewhere.
    /// </summary>
    [Theory]
    [InlineData(7, ActionPanel.Equip, false)]          // a spare
    [InlineData(4, ActionPanel.Installed, true)]       // the fitted one: installed, with buy-again
    [InlineData(9, ActionPanel.EquipByOther, true)]    // on another bike
    public void A_tyre_of_the_detail_list_offers_what_fits_its_state(int index, ActionPanel panel, bool buyAgain)
    {
        var shop = new GarageShop();
        shop.SelectTire();
        shop.ChangeTire(0);
        Assert.Equal(3, GarageShop.Tyres(0).Count);
        // The argument is the tyre's index, its key in the inventory, not its position in the
        // list. The kind must be chosen first.
        shop.ChangeTireNo(index);
        Assert.Equal((panel, buyAgain), (shop.Panel, shop.BuyAgainShown));
        if (buyAgain) Assert.Equal(("coin", "300"), (shop.Currency, shop.Price));
    }

    [Fact]
    public void A_tyre_kind_without_tyres_is_for_sale_and_previews_its_smoke()
    {
        var shop = new GarageShop();
        var kinds = shop.SelectTire();
        Assert.False(kinds[0].Locked);
        // Held counts fitted tyres too: 4, 7 and 9 make three.
        Assert.Equal(3, kinds[0].Held);
        Assert.True(kinds[12].Locked);
        shop.ChangeTire(12);
        Assert.Equal((ActionPanel.Buy, "coupon"), (shop.Panel, shop.Currency));
        Assert.Equal("12F206FF", shop.Preview.smokeClr.ToHex());
        // The fitted tyre 4 is still the one read, although kind 12 is being previewed. Its health
        // of 4 lights the first four of ten segments.
        Assert.Equal(4, GarageShop.FittedTireHealth());
        Assert.Equal(new[] { true, true, true, true, false, false, false, false, false, false }, GarageShop.HealthSegments(4));
    }
}
