using System.Collections;
using Sideslip.App.Commands;
using Sideslip.Protocol.Records;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Game.Backend;
using Sideslip.Game.Garage;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;
using Sideslip.Platform.Ads;
using Sideslip.Protocol.Backend;

namespace Sideslip.Tests.Garage;

/// <summary>The tuning shop against the real embedded backend: a guest fits parts, buys and sprays paint, fits a wrap,
/// buys and fits tyres and changes suit and helmet; after every step the server's profile and the game's session hold
/// the same coins, coupons, stock and bike record. Refusals and a lost reply leave the session as the server has it.</summary>
public sealed class GarageShopFlowTests : IDisposable
{
    readonly Runtime rt = new();
    readonly StorySession session;
    readonly GarageShop shop = new();

    public GarageShopFlowTests()
    {
        session = new StorySession(rt, new HouseAdService(AdAvailability.Off, rt.MainThread.Post));
        session.Flow.SignInAsGuest();
        shop.Revert();
    }

    public void Dispose()
    {
        BackendRequest.UseHandler(null);
        session.Dispose();
    }

    /// <summary>Runs a shop routine to its end (nested routines included), ticking the game between steps.</summary>
    void Run(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (stack.Count > 0)
        {
            Assert.True(DateTime.UtcNow < until, "the shop routine did not end");
            var top = stack.Peek();
            if (!top.MoveNext()) { stack.Pop(); continue; }
            if (top.Current is IEnumerator inner) { stack.Push(inner); continue; }
            rt.Tick(Clock.FixedStep);
            Thread.Sleep(1);
        }
    }

    static JsonObject ServerProfile()
    {
        var r = BackendRequest.PostEmpty(WebUrl.sign_in);
        Assert.True(r.Task.Wait(TimeSpan.FromSeconds(20)) && !r.Failed, "the profile could not be read");
        return r.Reply!.Root;
    }

    /// <summary>An object's members in name order at every depth, so two documents compare by content.</summary>
    static string Canonical(JsonNode? n) => n switch
    {
        JsonObject o => "{" + string.Join(",", o.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + ":" + Canonical(p.Value))) + "}",
        JsonArray a => "[" + string.Join(",", a.Select(Canonical)) + "]",
        null => "null",
        _ => Read.Str(n),
    };

    /// <summary>The server's profile and the game's session agree on coins, coupons, paint cans, stock, bikes and rider.</summary>
    static JsonObject Agree(string step)
    {
        var p = ServerProfile();
        var info = p["userInfo"]!;
        Assert.True(Read.Int(info["coin"]) == GameManager.driftCash, $"{step}: coins differ");
        Assert.True(Read.Int(info["coupon"]) == GameManager.driftCoupon, $"{step}: coupons differ");
        Assert.True(Canonical(info["paints"]) == Canonical(GameManager.paintList), $"{step}: paint cans differ");
        foreach (var cat in new[] { "bike_parts", "bike_extras", "bike_tires", "character_items" })
            Assert.True(Canonical(p["inventory"]![cat]) == Canonical(Customization.inventory![cat]), $"{step}: {cat} differ");
        var bikes = p["bikes"]!.AsArray();
        Assert.Equal(bikes.Count, GameManager.bikeListFromServer.Count);
        for (int i = 0; i < bikes.Count; i++)
            Assert.True(BikeObject.FromJson(bikes[i]!.ToJsonString()).ToJson() == GameManager.bikeListFromServer[i].ToJson(), $"{step}: bike {i} differs");
        var rider = p["characters"]![0]!;
        Assert.Equal((Read.Int(rider["gearNo"]), Read.Int(rider["helmetNo"])), (Customization.riderGears.gearNo, Customization.riderGears.helmetNo));
        return p;
    }

    static float Shop(string key, string figure) => Read.Float(Customization.shopItems!["bike_parts"]![key]![figure]);

    static BikeObject Bike => GameManager.bikeListFromServer[GameManager.selectedBikeId];

    [Fact]
    public void Parts_paint_wrap_tyres_and_rider_gear_change_the_server_and_the_session_alike()
    {
        Agree("signed in");
        int coins = GameManager.driftCash;
        var start = Bike;

        // A part: ECU 1 bought and fitted, the stock ECU back on the shelf, the torque up by the difference.
        Assert.True(shop.SelectList("ecu"));
        Assert.Equal(ActionPanel.Installed, shop.Panel);
        shop.Change("ecu", 1);
        Assert.Equal((ActionPanel.Buy, "coin", "700"), (shop.Panel, shop.Currency, shop.Price));
        Assert.True(shop.PlusBars().Accel > GarageShop.Bars(start).Accel);
        Assert.Equal(1, shop.Preview.ecuNo);
        Assert.Equal(0, Bike.ecuNo);                     // a preview never touches the record
        Run(shop.BuyConfirm());
        Assert.Equal("ECU PURCHASED AND INSTALLED", shop.Notice);
        Assert.Equal((1, start.engineTorque + Shop("-1_ecu_1", "engineTorque")), (Bike.ecuNo, Bike.engineTorque));
        Assert.Equal(coins - 700, GameManager.driftCash);
        Assert.Equal(1, GarageShop.StockOf("bike_parts", "-1_ecu_0"));
        Assert.Equal(Bike.ToJson(), Prefs.GetString(PreferenceKeys.Bike(GameManager.selectedBikeId)));
        Agree("ecu bought");

        // ... and the stock one fitted again from the shelf: free, and ECU 1 goes to stock.
        shop.Change("ecu", 0);
        Assert.Equal(ActionPanel.Equip, shop.Panel);
        Run(shop.EquipItem());
        Assert.Equal("ECU INSTALLED", shop.Notice);
        Assert.Equal(start.engineTorque, Bike.engineTorque);
        Assert.Equal(1, GarageShop.StockOf("bike_parts", "-1_ecu_1"));
        Agree("ecu from stock");

        // Paint: the frame in paint 3, with no cans held: the can pop-up offers what is missing, buying sprays at once.
        shop.SelectPaint();
        Assert.True(shop.SelectPaintTarget("frame"));
        shop.SetPaintId(3);
        Assert.Equal(GarageShop.PaintColor(3), shop.Preview.frameClr);
        shop.PaintApplyConfirm();
        Assert.Equal("PAINT CANS TO SPRAY THIS PART", shop.PaintNeededText);
        Run(shop.ApplyColor());
        Assert.Equal(ShopPopup.PaintBuy, shop.Popup);
        Assert.Equal((2, 1, "coin"), (shop.paintTinCount, shop.paintMinCount, shop.purchaseType));
        Run(shop.BuyPaintTins());
        Assert.Equal("Paint Applied", shop.Notice);
        Assert.Equal(GarageShop.PaintColor(3), Bike.frameClr);
        Assert.Equal(0, GarageShop.CansHeld(3));
        Agree("frame painted");

        // A wrap bought and fitted; then the body painted: the wrap comes off into stock.
        shop.SelectWraps();
        shop.ChangeBodyWrap(1);
        Assert.Equal(ActionPanel.Buy, shop.Panel);
        Run(shop.BuyConfirm());
        Assert.Equal("BODY WRAP PURCHASED AND INSTALLED", shop.Notice);
        Assert.Equal(1, Bike.bodyWrapNo);
        Agree("wrap fitted");
        shop.SelectPaint();
        shop.SetPaintId(0);                              // the starter profile holds three cans of paint 0
        Run(shop.ApplyColor());
        Assert.Equal("Paint Applied", shop.Notice);
        Assert.Equal((0, GarageShop.PaintColor(0)), (Bike.bodyWrapNo, Bike.bodyWrapClr));
        Assert.Equal(1, GarageShop.StockOf("bike_extras", GarageShop.PartKey("body_wrap", Bike.bikeTypeNo, 1)));
        Agree("body painted over the wrap");

        // A tyre of kind 6 (red smoke) bought; then the old tyre fitted again from the detail list.
        var kinds = shop.SelectTire();
        Assert.False(kinds[0].Locked);
        int oldIndex = Bike.tireIndexNo;
        shop.ChangeTire(6);
        Assert.Equal((ActionPanel.Buy, "coin"), (shop.Panel, shop.Currency));
        Run(shop.BuyConfirm());
        Assert.Equal("Tire Purchased and Installed", shop.Notice);
        Assert.Equal((6, "C80000FF"), (Bike.tireNo, Bike.smokeClr.ToHex()));
        Assert.Equal(GarageShop.FullHealth, GarageShop.FittedTireHealth());
        Agree("tyre bought");
        shop.ChangeTire(0);
        Assert.Equal(ActionPanel.None, shop.Panel);
        shop.ChangeTireNo(oldIndex);
        Assert.Equal(ActionPanel.Equip, shop.Panel);
        Run(shop.EquipItem());
        Assert.Equal("Tire Installed", shop.Notice);
        Assert.Equal((0, oldIndex), (Bike.tireNo, Bike.tireIndexNo));
        Assert.Contains(GarageShop.Tyres(0), t => t.Index == oldIndex && t.Fitted);
        Assert.Contains(GarageShop.Tyres(6), t => !t.Fitted);
        Agree("old tyre fitted again");
        // The fitted one offers "Installed" and buy-again: another tyre of the same kind, new and fitted.
        shop.ChangeTireNo(oldIndex);
        Assert.Equal((ActionPanel.Installed, true), (shop.Panel, shop.BuyAgainShown));
        Run(shop.BuyConfirm());
        Assert.Equal("Tire Purchased and Installed", shop.Notice);
        Assert.Equal(0, Bike.tireNo);
        Assert.NotEqual(oldIndex, Bike.tireIndexNo);
        Assert.Contains(GarageShop.Tyres(0), t => t.Index == oldIndex && !t.Fitted);
        Agree("tyre bought again");

        // Helmet and suit.
        shop.SelectRiderList("helmet");
        Assert.Equal(ActionPanel.Installed, shop.Panel);
        shop.ChangeRiderItem("helmet", 1);
        Assert.Equal(1, shop.PreviewGears.helmetNo);
        Run(shop.BuyConfirm());
        Assert.Equal("HELMET PURCHASED AND INSTALLED", shop.Notice);
        shop.SelectRiderList("gear");
        shop.ChangeRiderItem("gear", 1);
        Run(shop.BuyConfirm());
        Assert.Equal("GEAR PURCHASED AND INSTALLED", shop.Notice);
        Assert.Equal((1, 1), (Customization.riderGears.gearNo, Customization.riderGears.helmetNo));
        Assert.Equal(Customization.riderGears.ToJson(), Prefs.GetString(PreferenceKeys.Rider));
        Agree("rider dressed");
    }

    [Fact]
    public void A_fitted_exhaust_rides_in_the_next_race()
    {
        var stock = Bike;
        shop.SelectList("exhaust");
        shop.Change("exhaust", 2);
        Assert.Equal(ActionPanel.Locked, shop.Panel);           // stage 2 parts wait for the second series
        Run(shop.BuyConfirm());
        Assert.Equal(stock.ToJson(), Bike.ToJson());
        shop.Change("exhaust", 1);
        Run(shop.BuyConfirm());
        Assert.Equal((stock.maxSpeed + Shop("-1_exhaust_1", "maxSpeed"), stock.engineTorque + Shop("-1_exhaust_1", "engineTorque")), (Bike.maxSpeed, Bike.engineTorque));
        var story = GameObject.FindObjectOfType<Customization>()!;
        story.RaceButtonPressed();
        story.GoToScene();
        Assert.True(session.Flow.RunUntil(() => GameObject.FindObjectOfType<Sideslip.Game.Race.GameSceneManager>()?.motorcycleScript != null, 30));
        var raced = GameObject.FindObjectOfType<Sideslip.Game.Race.GameSceneManager>()!.motorcycleScript!;
        Assert.Equal((Bike.maxSpeed, Bike.engineTorque, Bike.grip), (raced.maxSpeed, raced.EngineTorque, raced.grip));
    }

    /// <summary>Spends coins on the server behind the game's back, down to less than any part costs.</summary>
    internal static void SpendOnServer()
    {
        var r = BackendRequest.PostSigned(BackendAddresses.BuyPaint, ("purchaseType", "coin"), ("paintId", "1"), ("count", "33"));
        Assert.True(r.Task.Wait(TimeSpan.FromSeconds(20)) && r.Reply is { IsSuccess: true });
    }

    [Fact]
    public void Refusals_show_why_and_leave_the_session_as_the_server_has_it()
    {
        SpendOnServer();                                       // the session still believes in 5000 coins
        var before = Bike;

        // Too few coins for a part: the not-enough pop-up, nothing fitted, the wallet re-read.
        shop.SelectList("engine");
        shop.Change("engine", 1);
        Run(shop.BuyConfirm());
        Assert.Equal(ShopPopup.NoCash, shop.Popup);
        Assert.Equal(before.ToJson(), Bike.ToJson());
        Agree("part refused for coins");

        // Too few coins for a tyre: the advertisement offer instead; with no advertisement to show, the tyre is free.
        shop.Popup = ShopPopup.None;
        shop.SelectTire();
        shop.ChangeTire(4);
        Run(shop.BuyConfirm());
        Assert.Equal(ShopPopup.AdOrCoin, shop.Popup);
        int coins = GameManager.driftCash;
        Run(shop.ShowAdOrByCoin());
        Assert.Equal(4, Bike.tireNo);
        Assert.Equal(coins, GameManager.driftCash);
        Agree("tyre for an advertisement");

        // A stale session (the bike's fitted intake differs from the server's): the server refuses, the game says so
        // and shows the server's bike again.
        var stale = Bike;
        stale.intakeNo = 2;
        GameManager.bikeListFromServer[GameManager.selectedBikeId] = stale;
        Customization.inventory!["bike_parts"]!["-1_intake_0"]!["stock"] = 1;
        shop.SelectList("intake");
        shop.Change("intake", 0);
        Assert.Equal(ActionPanel.Equip, shop.Panel);            // the stale session believes stock intake 0 is a spare
        Run(shop.EquipItem());
        Assert.StartsWith("The game server refused this change", shop.Notice);
        Assert.Equal(before.intakeNo, Bike.intakeNo);
        Agree("stale fitting refused");

        // Paint the game thinks it has but the server does not: the can pop-up opens.
        shop.SelectPaint();
        shop.SetPaintId(20);
        ((JsonArray)GameManager.paintList!)[20] = 9;
        Run(shop.ApplyColor());
        Assert.Equal(ShopPopup.PaintBuy, shop.Popup);
        Assert.Equal(5, shop.paintMinCount);                  // 0.2 coupons a can: packs of five
        Agree("paint refused");
    }

    /// <summary>Delivers every request to the server but loses the reply of the addresses given.</summary>
    sealed class LoseReplies(params string[] paths) : DelegatingHandler(new HttpClientHandler { CookieContainer = BackendRequest.Cookies, UseCookies = true, AllowAutoRedirect = false })
    {
        public int Lost;
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            var reply = await base.SendAsync(request, cancel);
            if (!paths.Any(p => request.RequestUri!.AbsolutePath.EndsWith(p, StringComparison.Ordinal))) return reply;
            reply.Dispose();
            Lost++;
            throw new HttpRequestException("connection lost");
        }
    }

    [Theory]
    [InlineData("part")]
    [InlineData("tyre")]
    [InlineData("paint")]
    public void A_purchase_whose_reply_is_lost_is_charged_once_and_the_session_reads_the_server_again(string what)
    {
        int coins = GameManager.driftCash;
        var lose = new LoseReplies(BackendAddresses.EquipPart.Path, BackendAddresses.EquipTire.Path, BackendAddresses.BuyPaint.Path);
        BackendRequest.UseHandler(lose);
        int price;
        switch (what)
        {
            case "part":
                shop.SelectList("exhaust"); shop.Change("exhaust", 1); price = 700;
                Run(shop.BuyConfirm());
                break;
            case "tyre":
                shop.SelectTire(); shop.ChangeTire(1); price = 400;
                Run(shop.BuyConfirm());
                break;
            default:
                shop.SelectPaint(); shop.SelectPaintTarget("frame"); shop.SetPaintId(2); price = 300;
                Run(shop.ApplyColor());
                Run(shop.BuyPaintTins());
                break;
        }
        Assert.Equal(1, lose.Lost);
        Assert.Equal(ShopPopup.NoConnection, shop.Popup);
        Assert.Equal(GarageShop.NoConnectionText, shop.Notice);
        Assert.False(shop.Busy);
        BackendRequest.UseHandler(null);
        var p = Agree("after the lost reply");                  // the session was read again from the server
        Assert.Equal(coins - price, Read.Int(p["userInfo"]!["coin"]));   // charged exactly once
        if (what == "part") Assert.Equal(1, Bike.exhaustNo);
        if (what == "tyre") Assert.Equal(1, Bike.tireNo);
        if (what == "paint") Assert.Equal(2, GarageShop.CansHeld(2));     // bought, not sprayed
        if (what == "part") Assert.Equal(ActionPanel.Installed, shop.Panel);   // the panel follows the re-read bike
    }
}
