/*
 * Drives the tuning shop through its on-screen buttons and through the keyboard, checking the
 * page, the shop's state and the session after the steps. Each test opens the garage on the guest
 * that the base class signed in, then finds the panel, which becomes active once the shop is
 * entered. Press and Tap both advance the game after the input, because pages, selection and
 * server replies only move on while it runs. A purchase or spray is checked in the session as well
 * as in the shop's notice.
 */
using Sideslip.App.Commands;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Garage;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;
using Sideslip.Platform.Ads;

namespace Sideslip.Tests.Garage;

/// <summary>The tuning shop as a player reaches it: the main menu's GARAGE, TUNE, then the shop's own buttons, against
/// the embedded backend; the back button walks up the pages and finally closes the shop.</summary>
public sealed class GarageShopPanelTests : GarageGuest
{
    /// <summary>
    /// Searches from the panel's parent, so that pop-ups lying beside the panel are found too, and
    /// matches only objects active in the hierarchy: a button on a hidden page fails here with the
    /// current page named. When names repeat, the first match depth first is pressed.
    /// </summary>
    void Press(GarageShopPanel panel, string name)
    {
        var b = Named(panel.transform.parent!, name)?.gameObject.GetComponent<Button>();
        Assert.True(b != null, $"no button {name} on the page {panel.page}");
        b!.Press();
        // A press may start a request to the server, so the game runs until the shop is idle or
        // the limit of 20 is reached. The outcome is not checked here; a timeout shows up in the
        // caller's assertions.
        session.Flow.RunUntil(() => !panel.shop.Busy, 20);
        // The condition is never true, so this simply runs the game for the whole 0.05, letting
        // the page react before the next lookup.
        session.Flow.RunUntil(() => false, 0.05f);
    }

    [Fact]
    public void A_part_is_bought_from_the_shops_buttons_and_back_walks_out_of_the_shop()
    {
        var g = SimGarageCommand.OpenGarage(session.Flow, rt);
        g.bikeTuneButton!.GetComponent<Button>()!.Press();
        session.Flow.RunUntil(() => false, 0.05f);
        var panel = GameObject.FindObjectOfType<GarageShopPanel>()!;
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.Equal(ShopPage.Menu, panel.page);

        int coins = GameManager.driftCash;
        Press(panel, "Performance");
        Press(panel, "IntakeList");
        Assert.Equal(ShopPage.Part, panel.page);
        // Choosing an item only previews it; the coins are spent by the Action press below.
        Press(panel, "-1_intake_1");
        Assert.Equal(ActionPanel.Buy, panel.shop.Panel);
        Assert.Equal(1, panel.shop.Preview.intakeNo);
        Press(panel, "Action");
        Assert.Equal("INTAKE PURCHASED AND INSTALLED", panel.shop.Notice);
        Assert.Equal(1, GameManager.bikeListFromServer[GameManager.selectedBikeId].intakeNo);
        // Equality with the server would also hold if nothing had been charged, so the next check
        // requires the coins to have dropped as well.
        Assert.Equal(MenuFlow.ServerCoins(), GameManager.driftCash);
        Assert.True(GameManager.driftCash < coins);
        Assert.Equal(1, g.bikeObj.intakeNo);                     // the garage's own copy follows

        // Paint page and its swatch: the apply button opens the confirmation with the cans it needs.
        Assert.True(panel.Back());                               // part list → performance
        Assert.True(panel.Back());                               // performance → shop menu
        Press(panel, "Paint");
        Press(panel, "Frame");
        // Paint 0 is the one a starter profile holds, three cans of it. The frame takes two, so
        // SPRAY can finish without the pop-up for buying cans.
        Press(panel, "0");
        Press(panel, "paintApplyBtn");
        Assert.Equal(ShopPopup.PaintConfirm, panel.shop.Popup);
        Assert.True(Named(panel.transform.parent!, "PaintConfirm")!.gameObject.activeSelf);
        Press(panel, "SPRAY");
        Assert.Equal("Paint Applied", panel.shop.Notice);
        Assert.Equal(GarageShop.PaintColor(0), GameManager.bikeListFromServer[GameManager.selectedBikeId].frameClr);

        // Esc walks out: shop menu, then the bike screen again.
        g.BackButton();
        // The paint page sits directly under the shop menu, so one step is enough here, where the
        // part list needed two.
        Assert.Equal(ShopPage.Menu, panel.page);
        g.BackButton();
        Assert.False(panel.gameObject.activeInHierarchy);
        Assert.True(g.bikeSelectPanel!.activeSelf);
    }

    /// <summary>
    /// Each button leads straight to its rider page, without passing through the shop menu.
    /// </summary>
    [Theory]
    [InlineData("GearButton", ShopPage.Suits)]
    [InlineData("HelmetButton", ShopPage.Helmets)]
    public void The_bike_screens_suit_and_helmet_buttons_open_the_shops_rider_lists(string button, ShopPage page)
    {
        var g = SimGarageCommand.OpenGarage(session.Flow, rt);
        GameObject.Find(button)!.GetComponent<Button>()!.Press();
        session.Flow.RunUntil(() => false, 0.05f);
        var panel = GameObject.FindObjectOfType<GarageShopPanel>()!;
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.Equal(page, panel.page);
    }

    /// <summary>Taps a key for one frame and lets the next frame pass.</summary>
    void Tap(params Sideslip.Engine.Input.KeyCode[] keys)
    {
        // Keys given together go down in the same frame. The second tick runs with them released,
        // so a later tap of the same key counts as a new press.
        session.Keys.Press(keys);
        rt.Tick(Clock.FixedStep);
        session.Keys.ReleaseAll();
        rt.Tick(Clock.FixedStep);
    }

    [Fact]
    public void The_shop_works_with_keys_alone()
    {
        SimGarageCommand.OpenGarage(session.Flow, rt);
        Tap(Sideslip.Engine.Input.KeyCode.T);                  // TUNE
        var panel = GameObject.FindObjectOfType<GarageShopPanel>()!;
        Assert.True(panel.gameObject.activeInHierarchy);
        // The selection may take some frames to appear. The wait's result is ignored, as the
        // assertion after it reports a missing selection.
        session.Flow.RunUntil(() => EventSystem.current.currentSelectedGameObject != null, 2);
        Assert.Equal("Performance", EventSystem.current.currentSelectedGameObject!.name);
        Tap(Sideslip.Engine.Input.KeyCode.Tab);
        Assert.Equal("Extras", EventSystem.current.currentSelectedGameObject!.name);
        // Tab moved the selection from Performance to Extras; this brings it back, so that Return
        // opens the performance page.
        Tap(Sideslip.Engine.Input.KeyCode.UpArrow);
        Tap(Sideslip.Engine.Input.KeyCode.Return);             // PERFORMANCE PARTS
        Assert.Equal(ShopPage.Performance, panel.page);
        // Return acts on whatever is selected, so the new page must have selected its first entry
        // before the key is tapped.
        session.Flow.RunUntil(() => EventSystem.current.currentSelectedGameObject?.name == "ECUList", 2);
        Tap(Sideslip.Engine.Input.KeyCode.Return);             // ECU
        Assert.Equal(ShopPage.Part, panel.page);
        session.Flow.RunUntil(() => EventSystem.current.currentSelectedGameObject?.name == "-1_ecu_0", 2);
        // The list starts on the stock ECU, so one step down reaches ECU 1. Return there changes
        // only the preview and offers the purchase; nothing is bought in this test.
        Tap(Sideslip.Engine.Input.KeyCode.DownArrow);
        Tap(Sideslip.Engine.Input.KeyCode.Return);             // ECU 1 previewed
        Assert.Equal((ActionPanel.Buy, 1), (panel.shop.Panel, panel.shop.Preview.ecuNo));
        Tap(Sideslip.Engine.Input.KeyCode.Escape);             // back: the preview goes, the performance page shows
        Assert.Equal(ShopPage.Performance, panel.page);
        // With the preview dropped, the preview bike shows the fitted ECU again, which is still
        // number 0.
        Assert.Equal(0, panel.shop.Preview.ecuNo);
    }
}
