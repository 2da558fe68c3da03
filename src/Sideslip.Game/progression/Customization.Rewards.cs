using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Ads;
using Sideslip.Game.Backend;
using Sideslip.Game.Garage;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Progression;

/// <summary>The main menu's rewards: a race's rewards collected into the local inventory and wallet at once, coins,
/// coupons and a tyre for watching an advertisement, the bonus gift after a race and the offer banner.</summary>
public partial class Customization
{
    /// <summary>The pop-up that shows collected rewards, and its two rows of slots (each slot: "reward" image, "Caption"
    /// and "Count" labels).</summary>
    public GameObject? rewardPopup;
    public Transform? rewardsImgs, bonusRewardsImgs;
    public GameObject? bonusFreeGift, adNotavailable, offerImg;
    /// <summary>The gift's refuse button, which appears a moment after the gift.</summary>
    public GameObject? bonusNoThanks;
    /// <summary>A short notice line ("Congratulations.. 250 coins addded ").</summary>
    public Text? notice;
    public int offersCount;
    /// <summary>The advertising manager; the run's own unless a test sets another.</summary>
    public IRaceAds? adsScript;
    float noticeUntil;

    IRaceAds Ads => adsScript ??= InitializeAdsScript.Ensure();

    public override void Update()
    {
        if (notice != null && notice.gameObject.activeSelf && Time.unscaledTime > noticeUntil) notice.gameObject.SetActive(false);
    }

    public void ShowNotice(string text)
    {
        if (notice == null) return;
        notice.text = text;
        notice.gameObject.SetActive(true);
        noticeUntil = Time.unscaledTime + 3f;
    }

    /// <summary>Applies the last race's rewards to the local copies at once and shows them; the menu waits behind the
    /// pop-up until <see cref="Resume"/>.</summary>
    public void CheckForCollectRewards()
    {
        if (GameManager.rewards is not JsonArray list || list.Count == 0) { GameManager.rewards = null; return; }
        int dropSlot = 0, bonusSlot = 0;
        ClearRow(rewardsImgs);
        ClearRow(bonusRewardsImgs);
        foreach (var r in list)
        {
            if (r is not JsonObject reward) continue;
            string type = Read.Str(reward["type"]), display = Read.Str(reward["displayType"]), key = Read.Str(reward["key"]);
            if (type == "bike_tires") analytics.TireDrops(display + key + Read.Str(reward["tireIndexNo"]) + Read.Str(reward["tireId"]));
            else if (type == "bikes") analytics.BikeDrops(display, Read.Str(reward["bikeId"]));
            else analytics.ItemDrops(display + type + key);
            switch (display)
            {
                case "drop": if (Apply(reward, rewardsImgs, dropSlot, bonusRow: false)) dropSlot++; break;
                case "bonus": if (Apply(reward, bonusRewardsImgs, bonusSlot, bonusRow: true)) bonusSlot++; break;
                case "exist": if (type == "ingame" && Apply(reward, rewardsImgs, dropSlot, bonusRow: false)) dropSlot++; break;
            }
        }
        rewardsImgs?.gameObject.SetActive(dropSlot > 0);
        bonusRewardsImgs?.gameObject.SetActive(bonusSlot > 0);
        rewardPopup?.SetActive(dropSlot + bonusSlot > 0);
        if (dropSlot + bonusSlot > 0) Time.timeScale = 0f;
        GameManager.rewards = null;
    }

    /// <summary>The reward pop-up's button: the menu moves again.</summary>
    public void Resume()
    {
        Time.timeScale = 1f;
        rewardPopup?.SetActive(false);
    }

    static void ClearRow(Transform? row)
    {
        if (row == null) return;
        foreach (var slot in row.Children) slot.gameObject.SetActive(false);
    }

    /// <summary>One reward into the local copies as a race's rewards are collected, shown nowhere (a season claim).</summary>
    public static bool CollectQuietly(JsonObject reward) => Apply(reward, null, 0, bonusRow: false);

    /// <summary>One reward into the local state and slot <paramref name="n"/> of a row; false when the reward is skipped.</summary>
    static bool Apply(JsonObject reward, Transform? row, int n, bool bonusRow)
    {
        string type = Read.Str(reward["type"]), key = Read.Str(reward["key"]);
        int count = Read.Int(reward["count"]);
        string caption;
        Color tint = Color.white;
        switch (type)
        {
            case "paints":
                var colour = Read.Str(StoryLevels.Member(StoryLevels.Member(StoryLevels.Member(shopItems, "paints"), key), "color"));
                if (colour.Length > 0) { var rgba = Rgba.FromHex(colour); tint = new Color(rgba.r, rgba.g, rgba.b, 1f); }
                AddPaint(key, count);
                caption = "PAINT";
                break;
            case "bike_parts" or "bike_extras" or "character_items":
                AddStock(type, key, count, withBike: type != "character_items");
                caption = ItemName(type, key);
                break;
            case "bike_tires":
                AddTire(key, reward);
                caption = ItemName(type, key);
                count = 1;
                break;
            case "bikes":
                int bikeId = Read.Int(reward["bikeId"]);
                var bikes = GameManager.bikeListFromServer;
                if (bikeId >= 0 && bikeId < bikes.Count) { var b = bikes[bikeId]; b.status = 1; bikes[bikeId] = b; }
                caption = bikeId >= 0 && bikeId < bikes.Count && bikes[bikeId].bikeName.Length > 0 ? bikes[bikeId].bikeName : "NEW BIKE";
                count = 1;
                break;
            case "helmets" when bonusRow:
                caption = "HELMET " + Read.Str(reward["helmetId"]);
                count = 1;
                break;
            // A paid amount goes onto the balance within the server's limits; one that is no count is not shown.
            case "ingame" when key is "coupon" or "coin" && !ReplyCheck.TryCount(reward["count"], out _):
                return false;
            case "ingame" when key == "coupon":
                GameManager.driftCoupon = ReplyCheck.AddToBalance(GameManager.driftCoupon, count);
                caption = "COUPONS";
                tint = new Color(0.45f, 0.9f, 1f, 1f);
                break;
            case "ingame" when key == "coin":
                GameManager.driftCash = ReplyCheck.AddToBalance(GameManager.driftCash, count);
                caption = "COINS";
                tint = new Color(1f, 0.84f, 0.3f, 1f);
                break;
            default:
                return false;
        }
        if (row != null && n < row.childCount)
        {
            var slot = row.GetChild(n);
            slot.gameObject.SetActive(true);
            if (slot.Find("reward")?.gameObject.GetComponent<Image>() is { } img) img.color = tint;
            if (slot.Find("Caption")?.gameObject.GetComponent<Text>() is { } c) c.text = caption;
            if (slot.Find("Count")?.gameObject.GetComponent<Text>() is { } t) t.text = "x" + count.ToString(CultureInfo.InvariantCulture);
        }
        return true;
    }

    /// <summary>The catalogue's name of an item, or what kind of thing it is.</summary>
    static string ItemName(string category, string key)
    {
        var entry = StoryLevels.Member(StoryLevels.Member(shopItems, category), key);
        var name = Read.Str(StoryLevels.Member(entry, "itemName"));
        if (name.Length == 0) name = Read.Str(StoryLevels.Member(entry, "name"));
        if (name.Length > 0) return name.ToUpperInvariant();
        return category switch { "bike_tires" => "NEW TYRE", "bike_parts" => "BIKE PART", "bike_extras" => "BIKE EXTRA", _ => "RIDER GEAR" };
    }

    static void AddPaint(string key, int count)
    {
        if (GameManager.paintList is JsonObject o) o[key] = Read.Int(o[key]) + count;
        else if (GameManager.paintList is JsonArray a && int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < a.Count)
            a[i] = Read.Int(a[i]) + count;
        else if (GameManager.paintList == null) GameManager.paintList = new JsonObject { [key] = count };
    }

    /// <summary>More stock of an owned item, or the item itself from the catalogue; an item in neither changes nothing.</summary>
    static void AddStock(string category, string key, int count, bool withBike)
    {
        inventory ??= new JsonObject();
        if (inventory[category] is not JsonObject cat) inventory[category] = cat = new JsonObject();
        if (StoryLevels.Member(cat, key) is JsonObject owned) { owned["stock"] = Read.Int(owned["stock"]) + count; return; }
        if (StoryLevels.Member(StoryLevels.Member(shopItems, category), key) is not JsonObject shop) return;
        var item = new JsonObject();
        if (withBike) item["bikeNo"] = shop["bikeNo"]?.DeepClone();
        item["item"] = shop["item"]?.DeepClone();
        item["itemId"] = shop["itemId"]?.DeepClone();
        item["stock"] = 1;
        cat[key] = item;
    }

    /// <summary>A tyre the player did not have yet, fresh; a tyre already owned stays as it is.</summary>
    static void AddTire(string key, JsonObject reward)
    {
        inventory ??= new JsonObject();
        if (inventory["bike_tires"] is not JsonObject tires) inventory["bike_tires"] = tires = new JsonObject();
        if (tires[key] is not JsonObject kind) tires[key] = kind = new JsonObject();
        string index = Read.Str(reward["tireIndexNo"]);
        if (kind[index] != null) return;
        kind[index] = new JsonObject
        {
            ["bikeNo"] = -1, ["tireIndexNo"] = reward["tireIndexNo"]?.DeepClone(), ["tireId"] = reward["tireId"]?.DeepClone(),
            ["currentHealth"] = 10, ["equipStatus"] = 0,
        };
    }

    // ---- rewarded advertisements ----

    /// <summary>Free coins for watching an advertisement.</summary>
    public void FreeCoins() => RewardedAd(RewardCoin, "RewardCoinByAdsReady", "GetCoinsWithAds");

    /// <summary>Free coupons for watching an advertisement.</summary>
    public void FreeGems() => RewardedAd(RewardGems, null, null);

    /// <summary>The running viewing's reward routine, once the viewing has ended (tests wait on it).</summary>
    public Routine? adReward;

    void RewardedAd(Func<IEnumerator> reward, string? readyEvent, string? rewardEvent)
    {
        var ads = Ads;
        if (!ads.IsAdReady(InitializeAdsScript.RewardedVideo)) { adNotavailable?.SetActive(true); return; }
        ads.adsPlayFinsh = 0;
        ads.ShowRewardedVideo(InitializeAdsScript.RewardedVideo);
        adReward = StartCoroutine(AdsCallBack(reward, rewardEvent));
        if (readyEvent != null) analytics.RewardByAds(readyEvent);
    }

    /// <summary>Waits for the viewing to end; only one watched to the end earns the reward.</summary>
    IEnumerator AdsCallBack(Func<IEnumerator> reward, string? rewardEvent)
    {
        while (Ads.adsPlayFinsh == 0) yield return null;
        if (Ads.adsPlayFinsh != 1) yield break;
        Ads.adsPlayFinsh = 0;
        if (rewardEvent != null) analytics.RewardByAds(rewardEvent);
        yield return reward();
    }

    public IEnumerator RewardCoin() => RewardCurrency(WebUrl.rewardCoin, "coin", " coins addded ", v => GameManager.driftCash = ReplyCheck.AddToBalance(GameManager.driftCash, v), ShowNotice);

    public IEnumerator RewardGems() => RewardCoupons(ShowNotice);

    /// <summary>The coupons of a watched advertisement, asked of the server; <paramref name="notice"/> tells the player.</summary>
    public static IEnumerator RewardCoupons(Action<string> notice) =>
        RewardCurrency(WebUrl.rewardCoupon, "coupon", " coupon addded ", v => GameManager.driftCoupon = ReplyCheck.AddToBalance(GameManager.driftCoupon, v), notice);

    static IEnumerator RewardCurrency(string url, string member, string what, Action<int> add, Action<string> tell)
    {
        var r = BackendRequest.Get(url);
        yield return r.Wait();
        if (r.TransportError) yield break;
        if (r.Reply is not { IsSuccess: true } reply || !reply.Has(member))
        {
            // The server's daily cap: nothing is granted, and the player is told why.
            tell("No more free " + (member == "coin" ? "coins" : "coupons") + " today");
            yield break;
        }
        if (!ReplyCheck.TryCount(reply.Node(member), out var amount))
        {
            // An amount the game cannot read is not added: the next sign-in shows what the server holds.
            tell("The game server's answer could not be read");
            yield break;
        }
        add(amount);
        tell("Congratulations.. " + amount.ToString(CultureInfo.InvariantCulture) + what);
    }

    /// <summary>After a race, now and then, a gift for watching an advertisement; at most once every three hours.</summary>
    public void OfferBonusGift()
    {
        if (!Ads.IsAdReady(InitializeAdsScript.RewardedVideo) || bonusFreeGift == null) return;
        var now = DateTime.Now;
        var raw = Prefs.GetString(PreferenceKeys.BonusRewardAd, PreferenceKeys.BonusRewardAdDefault(now));
        if (!DateTime.TryParse(raw, CultureInfo.InvariantCulture, DateTimeStyles.None, out var next)) next = now.AddHours(-1);
        if (next >= now) return;
        bonusFreeGift.SetActive(true);
        var noThanks = bonusNoThanks ?? bonusFreeGift.transform.Find("NoThanks")?.gameObject;
        noThanks?.SetActive(false);
        if (noThanks != null) Invoke(() => noThanks.SetActive(true), 1f);
        Prefs.SetString(PreferenceKeys.BonusRewardAd, now.AddHours(3).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The bonus gift's watch button: coins for the advertisement.</summary>
    public void TakeBonusGift()
    {
        bonusFreeGift?.SetActive(false);
        FreeCoins();
    }

    /// <summary>A new tyre of the fitted kind for watching an advertisement; with none to show, the tyre is fitted anyway.</summary>
    public void RewardTireByAds()
    {
        analytics.RewardByAds("RewardTireByAdsCall");
        var ads = Ads;
        if (ads.IsAdReady(InitializeAdsScript.RewardTire))
        {
            ads.adsPlayFinsh = 0;
            ads.ShowRewardedVideo(InitializeAdsScript.RewardTire);
            adReward = StartCoroutine(AdsCallBack(FitNewTire, "GetTireWithAds"));
            analytics.RewardByAds("RewardTireByAdsReady");
            return;
        }
        analytics.RewardByAds("GetTireWithoutAds");
        adReward = StartCoroutine(FitNewTire());
    }

    /// <summary>Asks the server for the new tyre ("ads" purchase) and fits it in the local copies.</summary>
    IEnumerator FitNewTire()
    {
        var bikes = GameManager.bikeListFromServer;
        int i = GameManager.selectedBikeId;
        if (i < 0 || i >= bikes.Count) yield break;
        var bike = bikes[i];
        var inv = CultureInfo.InvariantCulture;
        var r = BackendRequest.PostSigned(BackendAddresses.EquipTire,
            ("purchaseType", "ads"), ("bikeNo", bike.bikeNo.ToString(inv)), ("tireId", bike.tireNo.ToString(inv)),
            ("tireNo", "null"), ("prevTireNo", bike.tireIndexNo.ToString(inv)));
        yield return r.Wait();
        if (r.TransportError || r.Reply is not { IsSuccess: true } reply || !reply.Has("tireIndexNo"))
        {
            ShowNotice("No free tyre right now: try again tomorrow");
            yield break;
        }
        int index = reply.Int("tireIndexNo");
        inventory ??= new JsonObject();
        if (inventory["bike_tires"] is not JsonObject tires) inventory["bike_tires"] = tires = new JsonObject();
        string kindKey = "-1_tire_" + bike.tireNo.ToString(inv);
        if (tires[kindKey] is not JsonObject kind) tires[kindKey] = kind = new JsonObject();
        kind.Remove(bike.tireIndexNo.ToString(inv));
        kind[index.ToString(inv)] = new JsonObject
        {
            ["bikeNo"] = bike.bikeNo, ["tireIndexNo"] = index, ["tireId"] = bike.tireNo, ["currentHealth"] = 10, ["equipStatus"] = 1,
        };
        bike.tireIndexNo = index;
        bikes[i] = bike;
        ShowNotice("New tyre fitted");
    }
}
