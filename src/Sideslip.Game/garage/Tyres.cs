using System.Collections;
using System.Text.Json.Nodes;
using Sideslip.Game.Ads;
using Sideslip.Game.Backend;
using Sideslip.Game.Progression;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Garage;

public sealed partial class GarageShop
{
    /// <summary>Tyre kinds on sale: tread n mod 5 in the smoke colour of group n div 5.</summary>
    public const int TireKinds = 30;
    /// <summary>Health of a new tyre; one unit goes per duel.</summary>
    public const int FullHealth = 10;

    /// <summary>The tyre index tapped in the detail list and the fitted index when it was tapped.</summary>
    public int currentTireNo = -1, prevTireNo = -1;
    /// <summary>The buy-again button shows, with its price.</summary>
    public bool BuyAgainShown { get; private set; }
    /// <summary>The health shown on the tyre bar (the tapped or the fitted tyre).</summary>
    public int TireHealth { get; private set; }
    /// <summary>The tyre kind whose detail list is open, or -1.</summary>
    public int OpenTireKind { get; private set; } = -1;

    public static string TireKey(int kind) => "-1_tire_" + Dec(kind);

    static JsonObject? TiresOfKind(int kind) => InventoryRecord("bike_tires", TireKey(kind));

    /// <summary>One tyre the player holds.</summary>
    public readonly record struct Tyre(int Index, int Kind, int Health, bool Fitted);

    /// <summary>The player's tyres of a kind, in the order the inventory holds them.</summary>
    public static IReadOnlyList<Tyre> Tyres(int kind) =>
        TiresOfKind(kind) is not { } k ? Array.Empty<Tyre>() :
        k.Select(t => new Tyre(Read.Int(t.Value?["tireIndexNo"]), kind, Read.Int(t.Value?["currentHealth"]), Read.Int(t.Value?["equipStatus"]) == 1)).ToList();

    /// <summary>One tyre-kind button: locked unless the kind is in the inventory; the count of tyres held.</summary>
    public readonly record struct KindButton(int Kind, string Name, bool Locked, int Held);

    /// <summary>Opens the tyre list.</summary>
    public IReadOnlyList<KindButton> SelectTire()
    {
        analytics.ScreenVist("Tire Page");
        SetBackPreviousColor();
        paintTarget = null;
        itemType = "bike_tires";
        OpenList = null;
        OpenTireKind = -1;
        Panel = ActionPanel.None;
        TireHealth = FittedTireHealth();
        return CheckUnlockOfTire();
    }

    public static IReadOnlyList<KindButton> CheckUnlockOfTire() =>
        Enumerable.Range(0, TireKinds).Select(k => new KindButton(k, Read.Str(ShopRecord("bike_tires", TireKey(k))?["itemName"]),
            TiresOfKind(k) == null, TiresOfKind(k)?.Count ?? 0)).ToList();

    /// <summary>Taps a tyre kind: previews its tread and smoke; with none held it is for sale (or locked without a price).</summary>
    public void ChangeTire(int kind)
    {
        var b = Bike;
        Select("bike_tires", "tire", b.tireNo, kind);
        var p = b;
        p.tireNo = kind;
        p.SetSmokeFromTire();
        SetPreview(p);
        var held = Tyres(kind);
        var shop = ShopRecord("bike_tires", TireKey(kind));
        if (held.Count > 0) Panel = ActionPanel.None;
        else if (Figure(shop, "priceInCoupon") > 0 || Read.Int(shop?["priceInCoin"]) > 0) { ShowBuy(shop); BuyAgainShown = false; }
        else Panel = ActionPanel.Locked;
        ShowItem(shop, "Tire");
        OpenTireKind = held.Count > 0 ? kind : -1;
        currentTireNo = -1;
    }

    /// <summary>Taps one tyre of the detail list: a spare offers "Equip"; the fitted one "Installed" and buy-again; a tyre
    /// on another bike "EquipByOther" and buy-again.</summary>
    public void ChangeTireNo(int tireIndex)
    {
        prevTireNo = Bike.tireIndexNo;
        currentTireNo = tireIndex;
        var t = Tyres(selectedPartId).FirstOrDefault(x => x.Index == tireIndex);
        TireHealth = t.Health;
        if (t.Health != 0)
        {
            if (!t.Fitted) { Panel = ActionPanel.Equip; BuyAgainShown = false; return; }
            Panel = currentTireNo == prevTireNo && Bike.tireNo == selectedPartId ? ActionPanel.Installed : ActionPanel.EquipByOther;
        }
        BuyAgainBtnActive(selectedPartId);
    }

    /// <summary>Shows the buy-again button with the kind's price.</summary>
    public void BuyAgainBtnActive(int kind)
    {
        BuyAgainShown = true;
        var shop = ShopRecord("bike_tires", TireKey(kind));
        if (Figure(shop, "priceInCoupon") > 0) { Price = Read.Str(shop!["priceInCoupon"]); Currency = purchaseType = "coupon"; }
        else if (Read.Int(shop?["priceInCoin"]) > 0) { Price = Dec(Read.Int(shop!["priceInCoin"])); Currency = purchaseType = "coin"; }
    }

    /// <summary>A tyre kind's price as the list shows it ("300 coins", "5 coupons"), empty when it is not for sale.</summary>
    public static string TirePriceText(int kind)
    {
        var shop = ShopRecord("bike_tires", TireKey(kind));
        if (Figure(shop, "priceInCoupon") > 0) return Read.Str(shop!["priceInCoupon"]) + " coupons";
        int coin = Read.Int(shop?["priceInCoin"]);
        return coin > 0 ? Dec(coin) + " coins" : "";
    }

    public void BuyAgainBtnDisable() => BuyAgainShown = false;

    /// <summary>Health of the fitted tyre (0 when it is not in the inventory).</summary>
    public static int FittedTireHealth()
    {
        var b = Bike;
        return Read.Int(TiresOfKind(b.tireNo)?[Dec(b.tireIndexNo)]?["currentHealth"]);
    }

    /// <summary>Which of the bar's segments are lit: segment i when i is below the health.</summary>
    public static bool[] HealthSegments(int health, int segments = FullHealth) =>
        Enumerable.Range(0, segments).Select(i => i < health).ToArray();

    IEnumerator TireExchange()
    {
        if (!HasBike) yield break;
        var b = Bike;
        int kind = selectedPartId;
        string type = purchaseType;
        bool buying = type != "null";
        string tireNo = buying ? "null" : Dec(currentTireNo);
        var r = BackendRequest.PostSigned(BackendAddresses.EquipTire,
            ("bikeNo", Dec(b.bikeNo)), ("purchaseType", type), ("tireId", Dec(kind)), ("prevTireNo", Dec(b.tireIndexNo)), ("tireNo", tireNo));
        yield return Exchange(r, reply =>
        {
            int index = reply.Int("tireIndexNo");
            var bike = Bike;
            var tires = InventoryCategory("bike_tires");
            if (tires[TireKey(kind)] is not JsonObject ofKind) tires[TireKey(kind)] = ofKind = new JsonObject();
            if (buying)
            {
                ofKind[Dec(index)] = new JsonObject
                {
                    ["bikeNo"] = -1, ["tireIndexNo"] = index, ["tireId"] = kind, ["currentHealth"] = FullHealth, ["equipStatus"] = 1,
                };
                Totals(reply);
                Say("Tire Purchased and Installed");
            }
            else
            {
                // The spare now sits on this bike: no other bike may take it.
                if (ofKind[Dec(index)] is JsonObject fitted) fitted["equipStatus"] = 1;
                Say("Tire Installed");
            }
            // The tyre taken off becomes a spare, if it still exists (a worn-out tyre is gone).
            if (index != bike.tireIndexNo && TiresOfKind(bike.tireNo)?[Dec(bike.tireIndexNo)] is JsonObject old) old["equipStatus"] = 0;
            bike.tireNo = kind;
            bike.tireIndexNo = index;
            prevPartId = kind;
            bike.SetSmokeFromTire();
            StoreBike(bike);
            Revert();
            TireHealth = FittedTireHealth();
            Panel = ActionPanel.Installed;
            OpenTireKind = kind;
            currentTireNo = prevTireNo = index;
            BikeChanged?.Invoke();
        }, noCash: () => Popup = type == "coin" ? ShopPopup.AdOrCoin : ShopPopup.NoCash);
    }

    /// <summary>The advertisement pop-up's "free" button: a tyre of the selected kind for watching an advertisement
    /// (fitted anyway when none is ready to show).</summary>
    public IEnumerator ShowAdOrByCoin()
    {
        Popup = ShopPopup.None;
        var ads = InitializeAdsScript.Ensure();
        if (ads.IsAdReady(InitializeAdsScript.RewardTire))
        {
            ads.adsPlayFinsh = 0;
            ads.ShowRewardedVideo(InitializeAdsScript.RewardTire);
            analytics.RewardByAds("RewardTireByAdsReady");
            while (ads.adsPlayFinsh == 0) yield return null;
            if (ads.adsPlayFinsh != 1) { Say("The advertisement did not finish: no free tyre"); yield break; }
            ads.adsPlayFinsh = 0;
        }
        else analytics.RewardByAds("GetTireWithoutAds");
        purchaseType = "ads";
        yield return TireExchange();
    }
}
