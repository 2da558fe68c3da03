/*
 * Drives the garage scene in a headless runtime, with an HTTP handler in place of the server, and
 * checks both what the screen shows and what is sent. The constructor resets the session, fills it
 * with demo bikes and registers the scenes; Dispose puts the shared state back. A test first sets
 * coupons, ownership or the player, then calls Open, which loads the scene and stores its
 * GarageBikes in g. A purchase runs through SelectBike, RequestBuy, ConfirmBuy and RunUntilBought,
 * with the reply taken from the server's table.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Garage;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Tests.Garage;

/// <summary>The garage scene headless with a stand-in server: selecting, stepping through and buying bikes, the
/// pop-ups of a purchase that cannot go through, the state after a refusal and after a success, and leaving.</summary>
public sealed class GarageBikesTests : IDisposable
{
    readonly Runtime rt = new(headless: true);
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the store that was in
    /// place before the test swaps in an empty one.
    /// </summary>
    readonly PreferenceStore oldPrefs = Prefs.Store;
    readonly Server server = new();
    /// <summary>
    /// Null until Open has loaded the scene; using it earlier fails.
    /// </summary>
    GarageBikes g = null!;

    /// <summary>Answers each path from a table and keeps what was asked.</summary>
    sealed class Server : HttpMessageHandler
    {
        /// <summary>
        /// Requests in order of arrival. A request is recorded before its reply is chosen, so one
        /// that ends in a connection failure is listed too.
        /// </summary>
        public readonly List<(string Path, Dictionary<string, string> Form)> Asked = new();
        /// <summary>
        /// Keyed by the path after "/api/". A function that returns null stands for a lost
        /// connection, and a path without an entry gets an error result.
        /// </summary>
        public readonly Dictionary<string, Func<string?>> Replies = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            var path = request.RequestUri!.AbsolutePath.Replace("/api/", "");
            var form = new Dictionary<string, string>();
            if (request.Content != null)
                foreach (var pair in (await request.Content.ReadAsStringAsync(token)).Split('&', StringSplitOptions.RemoveEmptyEntries))
                {
                    // Splitting into at most two parts keeps an equals sign inside a value; a key
                    // without one gets an empty value.
                    var kv = pair.Split('=', 2);
                    form[WebUtility.UrlDecode(kv[0])] = WebUtility.UrlDecode(kv.Length > 1 ? kv[1] : "");
                }
            // The handler may run on another thread than the test, so the list is locked while it
            // grows.
            lock (Asked) Asked.Add((path, form));
            var body = Replies.TryGetValue(path, out var f) ? f() : """{"result":"error"}""";
            // HttpClient reports a failed connection with this exception type, so the game takes
            // its real failure path.
            if (body == null) throw new HttpRequestException("no route to the server");
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        }
    }

    public GarageBikesTests()
    {
        // The reset comes first because the lines below fill the same session with bikes and cash.
        GameManager.ResetSession();
        Prefs.Store = new PreferenceStore();
        WebUrl.Configure("http://garage.test/api/", "K");
        BackendRequest.UseHandler(server);
        GameManager.bikeListFromServer = GarageDemo.Bikes();
        GameManager.driftCash = 5000;
        // The tyre is found by its kind and then its index: kind 0, index 0, with health 7. The
        // first test counts seven lit segments from this.
        Customization.inventory = JsonNode.Parse("""{ "bike_tires": { "-1_tire_0": { "0": { "currentHealth": 7, "equipStatus": 1 } } } }""");
        rt.Scenes.Register(GarageScreen.SceneName, GarageScreen.BuildScene);
        // An empty menu scene is enough, since the tests only check that leaving the garage makes
        // it the active scene.
        rt.Scenes.Register(SceneNames.Mainmenu, _ => { });
    }

    /// <summary>
    /// Preferences, inventory, request handler and session are reached through statics and outlive
    /// the test object, so they are put back here for the next test.
    /// </summary>
    public void Dispose()
    {
        BackendRequest.UseHandler(null);
        Customization.inventory = null;
        Prefs.Store = oldPrefs;
        GameManager.ResetSession();
        rt.Dispose();
    }

    /// <summary>
    /// Call this after the test has prepared the session. The three steps let the scene's objects
    /// start before GarageBikes is looked up.
    /// </summary>
    void Open()
    {
        rt.Scenes.Load(GarageScreen.SceneName);
        rt.RunSteps(3);
        g = GameObject.FindObjectOfType<GarageBikes>()!;
    }

    void RunUntilBought()
    {
        // The reply arrives in real time while the game advances only when ticked, so each tick is
        // followed by a short sleep. The loop ends at once when purchase is null because nothing
        // was sent, and after 3000 ticks at the latest, so a stuck purchase fails the test instead
        // of hanging it. The two steps afterwards let the screen show the outcome.
        for (int i = 0; i < 3000 && g.purchase is { IsDone: false }; i++) { rt.Tick(1f / 60f); Thread.Sleep(1); }
        rt.RunSteps(2);
    }

    /// <summary>
    /// Joins cash, coupons, the status of the bikes, the selection and the inventory JSON into one
    /// text, so before and after can be compared by value although the list and the inventory are
    /// changed in place.
    /// </summary>
    static string State() =>
        $"{GameManager.driftCash}/{GameManager.driftCoupon}/{string.Join("", GameManager.bikeListFromServer.Select(b => b.status))}/{GameManager.selectedBikeId}/{Customization.inventory?.ToJsonString()}";

    GameObject Button(string name) => g.bikeListParent!.Find(name)!.gameObject;

    [Fact]
    public void Selecting_shows_the_price_of_a_bike_for_sale_and_race_and_tune_for_an_owned_one()
    {
        GameManager.driftCoupon = 500;
        Open();
        // Bike 0 is the one owned bike in the demo list, so the garage opens on it.
        Assert.Equal(0, GameManager.selectedBikeId);
        Assert.True(g.raceBtn!.activeSelf && g.bikeTuneButton!.activeSelf);
        Assert.All(g.cycleButtons, a => Assert.False(a!.activeSelf));      // one owned bike: nothing to step to
        Assert.False(g.bikeBuyBar!.activeSelf);
        Assert.Equal(7, g.tireSegments.Count(s => s!.color.a > 0.5f));            // the fitted tyre's health

        g.SelectBike(8);
        Assert.Equal(8, GameManager.selectedBikeId);
        Assert.Equal(8, Prefs.GetInt(PreferenceKeys.SelectedBikeId));
        Assert.True(g.bikeBuyBar.activeSelf);
        Assert.False(g.raceBtn.activeSelf || g.bikeTuneButton.activeSelf);
        Assert.Equal("90", g.priceText!.text);
        Assert.Equal("coupon", g.purchaseType);
        Assert.Equal("DU6R Street", g.itemNameText!.text);
        Assert.StartsWith("600cc engine", g.itemDescriptionText!.text);

        // After the better bike the bars show the gain: a green bar under its white companion; after a worse one the red
        // companion shows the loss behind the white bar.
        int Order(Image? i) => i!.transform.GetSiblingIndex();
        Assert.True(Order(g.plusImages[1]) > Order(g.barImages[1]), "a gain: the companion in front");
        // The bars compare with the bike shown just before, so going back from 8 to 0 turns the
        // gain into a loss.
        g.SelectBike(0);
        Assert.True(Order(g.plusImages[1]) < Order(g.barImages[1]), "a loss: the companion behind");
        Assert.True(g.plusImages[1]!.color.r > 0.9f && g.plusImages[1]!.color.g < 0.5f);

        // The tyre smoke follows the fitted tyre's kind, on the bike the races read.
        var bikes = GameManager.bikeListFromServer;
        // The list holds value records, so the edited copy must be stored back. Kind 7 belongs to
        // the group 5 to 9, whose smoke is C80000; starting from white proves that SelectBike
        // recomputes the colour and writes it to the list.
        var red = bikes[3]; red.tireNo = 7; red.smokeClr = Rgba.White; bikes[3] = red;
        g.SelectBike(3);
        Assert.Equal(Rgba.FromHex("C80000"), GameManager.bikeListFromServer[3].smokeClr);

        // A racing version is named in cyan; the real-money bike is shown but not sold.
        g.SelectBike(4);
        Assert.Equal("<color=cyan>DE 900 RTS</color>", g.itemNameText.text);
        g.SelectBike(10);
        Assert.Equal("cash", g.purchaseType);
        Assert.False(g.bikeBuyBar.activeSelf);
        Assert.True(g.notForSale!.activeSelf);
        // A cash bike must send nothing even when the purchase is requested directly, without the
        // hidden buy bar.
        g.RequestBuy();
        rt.RunSteps(2);
        Assert.Empty(server.Asked);
    }

    [Fact]
    public void The_strip_hides_the_racing_versions_of_models_not_owned_and_the_owned_badge_of_owned_bikes()
    {
        var bikes = GameManager.bikeListFromServer;
        // Ownership is changed before Open so that the strip and the arrows start with two owned
        // bikes.
        var one = bikes[1]; one.status = 1; bikes[1] = one;
        Open();
        // Bike 0 and 1 are owned: their racing versions 4 and 5 show; 2 and 9 are not, so 6 and 10 are hidden.
        foreach (var (n, shown) in new[] { (4, true), (5, true), (6, false), (10, false), (9, true) })
            Assert.Equal(shown, Button("Bike_" + n).activeSelf);
        // The object called ownBadge is active on bikes that are not owned and hidden on owned
        // ones, whatever its name suggests.
        Assert.False(Button("Bike_1").transform.Find("ownBadge")!.gameObject.activeSelf);
        Assert.True(Button("Bike_2").transform.Find("ownBadge")!.gameObject.activeSelf);
        // The owned-bike arrows show with two owned bikes, skip bikes for sale and wrap round.
        Assert.All(g.cycleButtons, a => Assert.True(a!.activeSelf));
        g.CycleBike(1);
        Assert.Equal(1, GameManager.selectedBikeId);
        g.CycleBike(1);
        Assert.Equal(0, GameManager.selectedBikeId);
        g.CycleBike(-1);
        Assert.Equal(1, GameManager.selectedBikeId);
    }

    /// <summary>
    /// The last column is either a marker for a window, gemSources or noCash, or the exact
    /// notification text. Bike 8 costs 90 coupons, so 89 stops in the game itself, while 100 lets
    /// the request go out and leaves the refusal to the server. The HTML answer arrives with status
    /// 200 but cannot be read as a result, so it counts as no connection.
    /// </summary>
    public static TheoryData<string, int, string?, string> Refusals => new()
    {
        // case, coupons the game holds, the server's reply (null: no connection), what the player sees
        { "too few coupons: the ways to earn more, nothing sent", 89, "unused", "gemSources" },
        { "the server has fewer coupons than the game", 100, """{"result":"notenoughcash"}""", "noCash" },
        { "the server refuses", 100, """{"result":"error"}""", GarageBikes.Refused },
        { "the server cannot be reached", 100, null, GarageBikes.NoConnection },
        { "an answer that is not the server's", 100, "<html>busy</html>", GarageBikes.NoConnection },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_purchase_that_does_not_go_through_leaves_coins_coupons_bikes_and_selection_as_they_were(string why, int coupons, string? reply, string shown)
    {
        GameManager.driftCoupon = coupons;
        server.Replies["purchase/bike"] = () => reply;
        Open();
        g.SelectBike(8);
        // Taken after SelectBike, which itself changes the selected id and would otherwise look
        // like a side effect of the purchase.
        var before = State();
        g.RequestBuy();
        // Also called when the coupons were too few and no confirmation opened; it must then do
        // nothing.
        g.ConfirmBuy();
        RunUntilBought();
        Assert.True(before == State(), why);
        switch (shown)
        {
            case "gemSources":
                Assert.True(g.gemSources!.activeSelf);
                Assert.Empty(server.Asked);
                break;
            case "noCash":
                Assert.True(g.noCashDilogBox!.activeSelf);
                break;
            default:
                Assert.Equal(shown, g.notificationText!.text);
                Assert.True(g.notificationPopup!.activeSelf);
                break;
        }
        // After a failure the loading cover must be gone and the buy bar back, so the player can
        // try again.
        Assert.False(g.loading!.gameObject.activeSelf);
        Assert.True(g.bikeBuyBar!.activeSelf, why);
    }

    [Fact]
    public void A_bought_bike_is_owned_with_its_new_tyre_the_server_coupons_and_the_stage_the_story_earned()
    {
        GameManager.driftCoupon = 100;
        GameManager.levelCompleted = 30;
        // The coupon count in the reply, 10, is the 100 held less the price of 90. The tyre kind 2
        // and index 7 must end up on the bike record.
        server.Replies["purchase/bike"] = () => """{"result":"success","tireId":2,"tireIndexNo":7,"coin":5000,"coupon":10}""";
        // The new inventory uses the same kind and index as the purchase reply, which is what lets
        // the tyre's health be found at the end.
        server.Replies["story/stage_upgrade"] = () => """{"result":"success","inventory":{"bike_parts":{"-1_ecu_3":{"stock":0}},"bike_tires":{"-1_tire_2":{"7":{"currentHealth":10,"equipStatus":1}}}}}""";
        Open();
        g.SelectBike(8);
        g.RequestBuy();
        Assert.True(g.buyConfirm!.activeSelf);                   // the price is confirmed first
        Assert.Empty(server.Asked);
        g.ConfirmBuy();
        RunUntilBought();

        var (path, form) = server.Asked[0];
        Assert.Equal("purchase/bike", path);
        Assert.Equal("coupon", form["purchaseType"]);
        Assert.Equal("8", form["bikeNo"]);
        // The signature is the MD5 of type, key, bike number, nonce and time joined in this order
        // without separators. "K" is the key given to WebUrl.Configure; the nonce and time are
        // read from the form because the test cannot know them beforehand.
        Assert.Equal(RequestSignature.Md5Sum("coupon" + "K" + "8" + form["nonce"] + form["sentAt"]), form["hashId"]);
        var bike = GameManager.bikeListFromServer[8];
        Assert.Equal((1, 2, 7), (bike.status, bike.tireNo, bike.tireIndexNo));
        Assert.Equal(10, GameManager.driftCoupon);
        Assert.Equal("Congratulations you got a new bike !!!", g.notificationText!.text);
        Assert.True(g.raceBtn!.activeSelf && g.bikeTuneButton!.activeSelf);
        Assert.False(g.bikeBuyBar!.activeSelf);
        Assert.False(Button("Bike_8").transform.Find("ownBadge")!.gameObject.activeSelf);
        // Level 30 is past the second boss: stage 3, and the inventory is the one the upgrade answered.
        var upgrade = server.Asked.Single(a => a.Path == "story/stage_upgrade");
        Assert.Equal("3", upgrade.Form["stage"]);
        Assert.NotNull(Customization.inventory?["bike_parts"]?["-1_ecu_3"]);
        Assert.Equal(10, StoryLevels.TireHealth(bike, Customization.inventory));
    }

    [Fact]
    public void Leaving_with_a_bike_for_sale_on_the_stand_selects_the_last_owned_bike_for_the_races()
    {
        var bikes = GameManager.bikeListFromServer;
        var three = bikes[3]; three.status = 1; bikes[3] = three;
        Open();
        // Bike 3 is visited before 9 so that the last owned bike differs from bike 0, which a
        // plain fallback to the first owned bike would choose.
        g.SelectBike(3);
        g.SelectBike(9);
        Assert.Equal(9, GameManager.selectedBikeId);
        g.BackButton();
        Assert.Equal(3, GameManager.selectedBikeId);
        Assert.Equal(3, Prefs.GetInt(PreferenceKeys.SelectedBikeId));
    }

    [Fact]
    public void Keys_pad_and_mouse_drive_the_bike_screen_and_its_camera()
    {
        GameManager.driftCoupon = 500;
        var keys = new Sideslip.Engine.Input.ScriptedInput().SetScreenSize(1280, 720);
        Sideslip.Engine.Input.InputSystem.For(rt).Source = keys;
        Open();
        // The key is held for one step and released for another, so a second tap of the same key
        // counts as a new press.
        void Tap(params Sideslip.Engine.Input.KeyCode[] k) { keys.Press(k); rt.RunSteps(1); keys.Release(k); rt.RunSteps(1); }

        Tap(Sideslip.Engine.Input.KeyCode.RightArrow);
        Assert.Equal(1, GameManager.selectedBikeId);
        Tap(Sideslip.Engine.Input.KeyCode.JoystickDpadLeft);
        // The selection stands at 1: the first tap goes to 0 and this one passes the start of the
        // strip.
        Tap(Sideslip.Engine.Input.KeyCode.JoystickDpadLeft);                  // wraps to the last shown bike
        Assert.Equal(g.ShownBikes()[^1], GameManager.selectedBikeId);
        Tap(Sideslip.Engine.Input.KeyCode.Return);                            // a bike for sale: the price is confirmed first
        Assert.True(g.buyConfirm!.activeSelf);
        Tap(Sideslip.Engine.Input.KeyCode.JoystickButton1);                   // B closes it, nothing bought
        Assert.False(g.buyConfirm.activeSelf);
        Assert.Empty(server.Asked);
        // With the focus on the strip (Tab or a click), the arrows move it and each bike shows as it gets the focus;
        // Enter then works the focused button only.
        EventSystem.current.SetSelectedGameObject(Button("Bike_0"));
        Assert.Equal(0, GameManager.selectedBikeId);
        Tap(Sideslip.Engine.Input.KeyCode.RightArrow);
        Assert.Equal(1, GameManager.selectedBikeId);
        Assert.Equal("Bike_1", EventSystem.current.currentSelectedGameObject?.name);
        Tap(Sideslip.Engine.Input.KeyCode.Return);
        Assert.False(g.buyConfirm.activeSelf);
        // Clears the focus so that later keys go to the screen and not to a strip button.
        EventSystem.current.SetSelectedGameObject(null);
        // A right-button drag over the yard turns the turntable.
        keys.MoveMouse(600, 330); rt.RunSteps(1);
        keys.Press(Sideslip.Engine.Input.KeyCode.Mouse1); rt.RunSteps(1);
        keys.MoveMouse(1000, 330); rt.RunSteps(1);
        keys.Release(Sideslip.Engine.Input.KeyCode.Mouse1); rt.RunSteps(1);
        // The drag is 400 pixels, so 100 to 140 degrees means roughly 0.25 to 0.35 degrees a
        // pixel, in either direction.
        Assert.InRange(Math.Abs(CamRotNewWrap(g.turntable!.transform.localEulerAngles.Y)), 100f, 140f);
        Tap(Sideslip.Engine.Input.KeyCode.Alpha3);                            // the helmet preset
        AssertView(g.cameraOrbit!.presets[2], g.cameraOrbit.aim);
        // The rider comes round to face it, and the view holds still there.
        rt.RunFor(3f);
        Assert.InRange(Math.Abs(CamRotNewWrap(g.turntable.transform.localEulerAngles.Y)), 0f, 1f);
        Assert.False(g.cameraOrbit.shouldAutoRotate);

        // A left-button drag over the yard turns the camera; over the strip it does not; the wheel zooms.
        var cam = g.cameraOrbit;
        float yaw = cam.aim.Yaw;
        keys.MoveMouse(640, 330); rt.RunSteps(1);
        keys.Press(Sideslip.Engine.Input.KeyCode.Mouse0); rt.RunSteps(1);
        keys.MoveMouse(740, 330); rt.RunSteps(1);
        keys.Release(Sideslip.Engine.Input.KeyCode.Mouse0); rt.RunSteps(1);
        Assert.True(Math.Abs(CamRotNewWrap(cam.aim.Yaw - yaw)) > 20, $"the drag turned the camera from {yaw} to {cam.aim.Yaw}");
        yaw = cam.aim.Yaw;
        // Height 640 of 720 lies on the bike strip, while 330 used above lies over the yard. Where
        // the drag starts decides who gets it.
        keys.MoveMouse(640, 640); rt.RunSteps(1);
        keys.Press(Sideslip.Engine.Input.KeyCode.Mouse0); rt.RunSteps(1);
        keys.MoveMouse(740, 640); rt.RunSteps(1);
        keys.Release(Sideslip.Engine.Input.KeyCode.Mouse0); rt.RunSteps(1);
        Assert.True(Math.Abs(CamRotNewWrap(cam.aim.Yaw - yaw)) < 2, "a drag that starts on the strip is the strip's");
        float distance = cam.aim.Distance;
        keys.MoveMouse(640, 330).Scroll(-2); rt.RunSteps(2);
        Assert.True(cam.aim.Distance > distance);
        Tap(Sideslip.Engine.Input.KeyCode.Home);
        // Home returns to the preset chosen last, the helmet view, and not to the first one.
        AssertView(cam.presets[2], cam.aim);
        // No pop-up is open at this point, so Escape leaves the garage at once.
        Tap(Sideslip.Engine.Input.KeyCode.Escape);
        rt.RunSteps(2);
        Assert.Equal(SceneNames.Mainmenu, rt.Scenes.ActiveScene.name);
    }

    static float CamRotNewWrap(float d) => Sideslip.Game.Cameras.CamRotNew.Wrap(d);

    /// <summary>The same view but for the slow idle turn of a frame or two.</summary>
    static void AssertView(Sideslip.Game.Cameras.OrbitView want, Sideslip.Game.Cameras.OrbitView got)
    {
        Assert.Equal((want.Pivot, want.Pitch, want.Distance), (got.Pivot, got.Pitch, got.Distance));
        Assert.InRange(Math.Abs(CamRotNewWrap(got.Yaw - want.Yaw)), 0f, 1f);
    }

    [Fact]
    public void A_signed_in_player_without_bikes_gets_an_empty_stand_not_the_showroom()
    {
        // A player id marks the session as signed in. An empty list must then be taken as the
        // player's true state and not be filled with demo bikes.
        GameManager.playerID = "u1";
        GameManager.bikeListFromServer = new();
        Open();
        Assert.Empty(GameManager.bikeListFromServer);
        Assert.False(g.raceBtn!.activeSelf || g.bikeTuneButton!.activeSelf || g.bikeBuyBar!.activeSelf);
        // Stepping through an empty list must neither throw nor block leaving.
        g.CycleBike(1);
        g.StepBike(1);
        g.BackButton();
        rt.RunSteps(2);
        Assert.Equal(SceneNames.Mainmenu, rt.Scenes.ActiveScene.name);
    }

    [Fact]
    public void Back_closes_the_open_pop_up_first_then_leaves()
    {
        // Without coupons RequestBuy opens the window with ways to earn more instead of the
        // confirmation, which gives Back something to close first.
        GameManager.driftCoupon = 0;
        Open();
        g.SelectBike(8);
        g.RequestBuy();
        Assert.True(g.gemSources!.activeSelf);
        g.BackButton();
        Assert.False(g.gemSources.activeSelf);
        Assert.Equal(GarageScreen.SceneName, rt.Scenes.ActiveScene.name);
        g.BackButton();
        rt.RunSteps(2);
        Assert.Equal(SceneNames.Mainmenu, rt.Scenes.ActiveScene.name);
    }
}
