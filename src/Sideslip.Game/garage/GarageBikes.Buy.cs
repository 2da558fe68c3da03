using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Protocol.Backend;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Garage;

public sealed partial class GarageBikes
{
    /// <summary>Shown when the server could not be reached; nothing was bought.</summary>
    public const string NoConnection = "No connection to the game server: the bike was not bought.";
    /// <summary>Shown when the server refused the purchase for another reason.</summary>
    public const string Refused = "The game server did not sell this bike.";

    /// <summary>The BUY NOW button: with too few coupons the ways to earn more open; else the player confirms the price first.</summary>
    public void RequestBuy()
    {
        if (purchase is { IsDone: false } || GarageRules.OfferOf(bikeObj) != GarageRules.Offer.Coupons) return;
        if (GameManager.driftCoupon < bikeObj.priceInCoupon || buyConfirm == null) { BikeBuy(); return; }
        if (buyConfirmText != null)
            buyConfirmText.text = "Buy " + (bikeObj.bikeName.Length > 0 ? bikeObj.bikeName : "this bike") + " for "
                                  + bikeObj.priceInCoupon.ToString("N0", CultureInfo.InvariantCulture) + " coupons?";
        buyConfirm.SetActive(true);
    }

    /// <summary>The confirmation's BUY button.</summary>
    public void ConfirmBuy()
    {
        buyConfirm?.SetActive(false);
        BikeBuy();
    }

    /// <summary>The price confirmation and its line.</summary>
    public GameObject? buyConfirm;
    public Text? buyConfirmText;

    /// <summary>Buys the selected bike: with too few coupons the ways to earn more open and nothing is sent.</summary>
    public void BikeBuy()
    {
        if (purchase is { IsDone: false } || GarageRules.OfferOf(bikeObj) != GarageRules.Offer.Coupons) return;
        if (purchaseType == "coupon" && GameManager.driftCoupon < bikeObj.priceInCoupon)
        {
            gemSources?.SetActive(true);
            return;
        }
        purchase = StartCoroutine(BuyBike(bikeObj.bikeNo, purchaseType));
    }

    /// <summary>Asks the server for the bike. Only a success changes the session: the bike becomes the player's with the
    /// new tyre the server fitted, the coupon total is the server's, the stage follows the story's progress; a refusal
    /// or a lost connection leaves coins, coupons, bikes and selection as they were.</summary>
    public IEnumerator BuyBike(int bikeNo, string type)
    {
        loading?.Show("Buying…");
        try
        {
            var r = BackendRequest.PostSigned(BackendAddresses.BuyBike, ("purchaseType", type), ("bikeNo", bikeNo.ToString(CultureInfo.InvariantCulture)));
            analytics.BikeBuy(bikeNo.ToString(CultureInfo.InvariantCulture));
            yield return r.Wait();
            if (IsDestroyed) yield break;
            if (r.TransportError || r.Reply == null) { showNotification(NoConnection); yield break; }
            var reply = r.Reply;
            if (reply.Result == ReplyCodes.NotEnoughCash) { noCashDilogBox?.SetActive(true); yield break; }
            if (!reply.IsSuccess) { showNotification(Refused); yield break; }
            var bikes = GameManager.bikeListFromServer;
            if (bikeNo < 0 || bikeNo >= bikes.Count) yield break;
            var bike = bikes[bikeNo];
            bike.status = 1;
            // The tyre the server fitted; a reply that leaves it out keeps the record's and the next sign-in shows it.
            if (ReplyCheck.TryInt(reply.Node("tireId"), out var tireId) && ReplyCheck.TryInt(reply.Node("tireIndexNo"), out var tireIndex))
            {
                bike.tireNo = tireId;
                bike.tireIndexNo = tireIndex;
                AddTire(tireId, tireIndex);
            }
            bikes[bikeNo] = bike;
            // The server's own totals; without them the price comes off the local count.
            if (!reply.Has("coupon")) GameManager.driftCoupon = ReplyCheck.AddToBalance(GameManager.driftCoupon, -bike.priceInCoupon);
            if (ReplyCheck.TryCount(reply.Node("coupon"), out var coupons)) GameManager.driftCoupon = coupons;
            if (ReplyCheck.TryCount(reply.Node("coin"), out var coins)) GameManager.driftCash = coins;
            if (GameManager.selectedBikeId == bikeNo) SelectBike(bikeNo);
            HideBikes();
            RetakePicture();
            showNotification("Congratulations you got a new bike !!!");
            // A new bike joins the player where the story has got to.
            int stage = ProfileLoad.StageFor(GameManager.levelCompleted);
            if (stage > 0) yield return StageUpgrades.Request(stage);
        }
        finally { loading?.Hide(); }
    }

    /// <summary>The new bike's tyre in the local inventory: full health, fitted.</summary>
    static void AddTire(int tireId, int tireIndex)
    {
        Customization.inventory ??= new JsonObject();
        if (Customization.inventory is not JsonObject inv) return;
        if (inv["bike_tires"] is not JsonObject tires) inv["bike_tires"] = tires = new JsonObject();
        var key = "-1_tire_" + tireId.ToString(CultureInfo.InvariantCulture);
        if (tires[key] is not JsonObject kind) tires[key] = kind = new JsonObject();
        kind[tireIndex.ToString(CultureInfo.InvariantCulture)] = new JsonObject
        {
            ["bikeNo"] = -1, ["tireIndexNo"] = tireIndex, ["tireId"] = tireId, ["currentHealth"] = 10, ["equipStatus"] = 1,
        };
    }
}

/// <summary>The story's stage upgrade: asks the server to raise the player's stage to one the story has earned.</summary>
public static class StageUpgrades
{
    /// <summary>Only a success that carries an inventory replaces it (a reply without one must not empty the garage);
    /// any failure changes nothing, and the request comes again at the next sign-in.</summary>
    public static IEnumerator Request(int stage)
    {
        var r = BackendRequest.PostSigned(BackendAddresses.StageUpgrade, ("stage", stage.ToString(CultureInfo.InvariantCulture)));
        yield return r.Wait();
        if (r.Failed || r.Reply is not { IsSuccess: true } reply || reply.Node("inventory") is not JsonObject inventory) yield break;
        Customization.inventory = inventory.DeepClone();
        GameManager.playerStage = Math.Max(GameManager.playerStage, stage);
    }
}

/// <summary>
/// The tuning shop's place in the garage. A panel maker registered in <see cref="Build"/> is called once as the
/// garage opens, with the garage's context, and returns its panel: the TUNE button shows <see cref="Root"/>, the
/// back button asks <see cref="Back"/> first (true when the panel handled it itself, for its own sub-lists),
/// and the story map's shortcuts name the list to open through <see cref="OpenList"/>.
/// </summary>
public sealed class GarageTunePanel
{
    /// <summary>The panel's root under the garage canvas; hidden until TUNE.</summary>
    public GameObject? Root;
    /// <summary>Runs each time TUNE opens the panel.</summary>
    public Action? Opened;
    /// <summary>The back button while the panel is open: true when the panel went back inside itself; false closes it.</summary>
    public Func<bool>? Back;
    /// <summary>Opens one of the panel's lists by name ("PerformanceList", "TireList", ...).</summary>
    public Action<string>? OpenList;
}

/// <summary>The shop pages the garage's buttons open: TUNE (parts, paint, wraps, tyres), SUIT and HELMET.</summary>
public enum GaragePage { Tune, Gear, Helmet }

/// <summary>Where a tuning shop plugs into the garage.</summary>
public static class GarageTune
{
    /// <summary>Makes the tuning shop's panel under <paramref name="canvas"/> for the garage <paramref name="garage"/>
    /// (its selected bike, bars, notices, camera presets and stand); null leaves TUNE showing "Coming Soon".</summary>
    public static Func<Transform, GarageBikes, GarageTunePanel?>? Build;
}

public sealed partial class GarageBikes
{
    /// <summary>The coupon pop-up's advertisement: a rewarded video, then the server's free coupons.</summary>
    public void WatchAdForCoupons()
    {
        var ads = Ads.InitializeAdsScript.Ensure();
        if (!ads.IsAdReady(Ads.InitializeAdsScript.RewardedVideo)) { showNotification("No advertisement is ready just now; try again in a moment."); return; }
        ads.adsPlayFinsh = 0;
        ads.ShowRewardedVideo(Ads.InitializeAdsScript.RewardedVideo);
        adReward = StartCoroutine(AfterAd(ads));
    }

    /// <summary>The running advertisement's reward (tests wait on it).</summary>
    public Routine? adReward;

    IEnumerator AfterAd(Ads.InitializeAdsScript ads)
    {
        while (ads.adsPlayFinsh == 0) yield return null;
        if (ads.adsPlayFinsh != 1) yield break;
        ads.adsPlayFinsh = 0;
        yield return Customization.RewardCoupons(showNotification);
        // The pop-up's line shows the new total.
        if (gemSources is { activeSelf: true }) { gemSources.SetActive(false); gemSources.SetActive(GameManager.driftCoupon < bikeObj.priceInCoupon); }
    }
}
