/*
 * Builds the garage already opened on one page of the tuning shop, one scene for each page or
 * popup to be pictured. Each scene method gives Open a page and, mostly, a tap to perform on the
 * panel. Open loads a stocked profile, leaves the page and tap in static fields, and then builds
 * the garage. The profile makes the full trip through the server's own reply writer and the game's
 * loader, so the shop reads it from GameManager as it would after a sign-in.
 */
using Sideslip.Engine.Core;
using Sideslip.Game.Backend;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Garage;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;
using Sideslip.Server.Api;
using Sideslip.Server.Content;
using Sideslip.Server.Hosting;
using Sideslip.Server.Play;

namespace Sideslip.App.Commands;

/// <summary>Picture scenes of the tuning shop: the garage opened in the shop on a starter profile as the backend
/// writes it (a few spares, cans and tyres added so locks, stock and health all show). Nothing reaches a server.</summary>
public static class GarageShopShots
{
    /// <summary>
    /// The extras run before the reply is written, so they reach the game only through the JSON,
    /// like the rest of the profile. A reply that the loader refuses throws instead of giving a
    /// picture of an empty garage.
    /// </summary>
    static void Profile(Action<PlayerState> extras)
    {
        var content = GameContent.LoadEmbedded();
        var player = PlayerState.Starter(content);
        extras(player);
        var ctx = new PlayerCtx
        {
            UserId = "picture", UserName = "Rider", P = player, F = Form.Empty, C = content, Now = DateTimeOffset.UtcNow,
            Options = new BackendOptions(), Store = null!,   // the profile is written from the player alone
        };
        // The session is static and outlives a scene, so it is cleared before the new profile is
        // applied.
        GameManager.ResetSession();
        if (ProfileLoad.Apply(BackendReply.Parse(Sideslip.Server.Play.Profile.GetData(ctx).ToJson())!) == null)
            throw new InvalidOperationException("the picture profile was refused");
        // Set last, so that neither the reset nor the load can replace the choice.
        GameManager.selectedBikeId = 0;
    }

    /// <summary>
    /// The stock matches what the scenes select: Paint picks paint 3, which has two cans here,
    /// while PaintCans picks 20, which gets none here.
    /// </summary>
    static void Stocked(PlayerState p)
    {
        p.parts["-1_ecu_2"] = 2;
        p.parts["-1_exhaust_1"] = 1;
        p.extras["0_body_wrap_2"] = 1;
        p.paints[0] = 6; p.paints[3] = 2; p.paints[16] = 10; p.paints[31] = 1;
        // NewTire returns the key of the new tyre in p.tires. The two of type 0 get different
        // healths, 4 and 9, and the third keeps the one it was created with.
        int a = p.NewTire(0, fitted: false), b = p.NewTire(0, fitted: false), c = p.NewTire(12, fitted: false);
        p.tires[a].health = 4;
        p.tires[b].health = 9;
        _ = c;
    }

    /// <summary>
    /// The static fields must be set before Build, since the panel takes them when it starts. A
    /// null tap is stored too, which clears the one left by an earlier scene.
    /// </summary>
    static void Open(Scene scene, ShopPage page, Action<GarageShopPanel>? tap = null)
    {
        Profile(Stocked);
        GarageShopPanel.OpenOnStart = page;
        GarageShopPanel.OnStart = tap;
        GarageScreenEntry.Set(GarageEntry.Tune);
        GarageScreen.Build(scene);
    }

    [GameScene("garage-shop")] public static void Menu(Scene s) => Open(s, ShopPage.Menu);
    [GameScene("garage-shop-parts")] public static void Parts(Scene s) => Open(s, ShopPage.Performance, p => { p.OpenPart("ecu"); p.shop.Change("ecu", 1); });
    [GameScene("garage-shop-paint")] public static void Paint(Scene s) => Open(s, ShopPage.Paint, p => { p.shop.SetPaintId(3); });
    /// <summary>
    /// Calls NoEnoughPaint directly, so the picture needs no purchase to be tried.
    /// </summary>
    [GameScene("garage-shop-paint-cans")] public static void PaintCans(Scene s) => Open(s, ShopPage.Paint, p => { p.shop.SelectPaintTarget("frame"); p.shop.SetPaintId(20); p.shop.NoEnoughPaint(); });
    [GameScene("garage-shop-wraps")] public static void Wraps(Scene s) => Open(s, ShopPage.Wraps, p => p.shop.ChangeBodyWrap(2));
    /// <summary>
    /// Takes the second tyre listed for type 0 and passes its Index, not its place in the list.
    /// </summary>
    [GameScene("garage-shop-tyres")] public static void Tyres(Scene s) => Open(s, ShopPage.Tyres, p => { p.shop.ChangeTire(0); p.shop.ChangeTireNo(GarageShop.Tyres(0)[1].Index); });
    [GameScene("garage-shop-helmets")] public static void Helmets(Scene s) => Open(s, ShopPage.Helmets, p => p.shop.ChangeRiderItem("helmet", 1));
    [GameScene("garage-shop-extras")] public static void Extras(Scene s) => Open(s, ShopPage.Extras, p => { p.OpenPart("cage"); p.shop.Change("cage", 2); });
    /// <summary>
    /// The popup is set by hand after the part is chosen, so no request has to fail first.
    /// </summary>
    [GameScene("garage-shop-noconnection")] public static void NoConnection(Scene s) => Open(s, ShopPage.Performance, p => { p.OpenPart("exhaust"); p.shop.Change("exhaust", 1); p.shop.Popup = ShopPopup.NoConnection; });
    [GameScene("garage-shop-suits")] public static void Suits(Scene s) => Open(s, ShopPage.Suits, p => p.shop.ChangeRiderItem("gear", 1));
}
