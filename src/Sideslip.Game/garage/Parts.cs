using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Game.Backend;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Garage;

/// <summary>Which of the item action panel's faces shows.</summary>
public enum ActionPanel { None, Locked, Installed, Equip, Buy, EquipByOther }

/// <summary>The shop's pop-ups; one at a time.</summary>
public enum ShopPopup { None, NoCash, NoConnection, PaintBuy, PaintConfirm, AdOrCoin }

/// <summary>Which bars a part's selection previews, and with which differences.</summary>
public enum BarPreview { None, AccelSpeed, AccelSpeedTop, Handling, Wheel }

/// <summary>One part slot of the tuning shop: its list, the key sent to the server, the figures it moves.</summary>
public sealed record PartSlot(string Key, string Screen, string Title, bool PerModel, string ItemType, string Description,
    string Page, string? ColourKey, BarPreview Bars, string? Refusal = null)
{
    public bool Performance => ItemType == "bike_parts" && !PerModel;
}

/// <summary>
/// The tuning shop's client side for the selected bike: part lists and their locks and stock, previews on the bike
/// and on the performance bars, and fitting or buying through the backend. Only a "success" reply changes the bike;
/// a refusal or a lost reply re-reads the profile so the garage shows what the server holds. Paint, wraps, tyres and
/// rider gear use the same machinery (the other files of this class). Plain state, no drawing: the panels read it.
/// </summary>
public sealed partial class GarageShop
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    static string Dec(int v) => v.ToString(Inv);

    public static readonly PartSlot[] Slots =
    {
        new("ecu", "ECUList", "ECU", false, "bike_parts", "ECU adjusts the air/fuel mixture, Giving you more horsepower and torque Higher the STAGE more power it makes.", "ECU Page", null, BarPreview.AccelSpeed),
        new("engine", "EngineList", "ENGINE", false, "bike_parts", "ENGINE", "Engine Page", null, BarPreview.AccelSpeed),
        new("intake", "IntakeList", "INTAKE", false, "bike_parts", "INTAKE", "Intake Page", null, BarPreview.AccelSpeed),
        new("exhaust", "ExhaustList", "EXHAUST", false, "bike_parts", "Exhaust", "Exhaust Page", null, BarPreview.AccelSpeedTop),
        new("suspension", "SuspensionList", "SUSPENSION", false, "bike_parts", "Suspension", "Suspension Page", null, BarPreview.Handling),
        new("wheel", "WheelList", "WHEEL", false, "bike_parts", "Wheel", "Wheel Page", "rimClr", BarPreview.Wheel),
        new("brake", "BrakeList", "BRAKE", false, "bike_parts", "Brake", "Brake Page", null, BarPreview.None),
        new("fairing", "FairingList", "FAIRING", true, "bike_parts", "Fairing", "Fairing Page", null, BarPreview.Handling, "No fairing change with this headlights"),
        new("swing_arm", "SwingArmList", "SWING ARM", true, "bike_parts", "SwingArm", "Swingarm Page", "swingArmClr", BarPreview.Handling, "No swing arm change for this bike"),
        new("cage", "CageList", "CAGE", true, "bike_extras", "Cage", "Cage Page", "cageClr", BarPreview.None),
        new("handle", "HandleList", "HANDLE", true, "bike_extras", "Handle", "Handle Page", "handleClr", BarPreview.None),
        new("tail", "TailList", "TAIL", true, "bike_extras", "Tail", "Tail Page", null, BarPreview.None, "No Tail change for this bike"),
        new("radiator", "RadiatorList", "RADIATOR", true, "bike_extras", "Radiator", "Radiator Page", "radiatorClr", BarPreview.None, "No Radiator Change for this Bike"),
        new("head_light", "HeadLightList", "HEAD LIGHT", true, "bike_extras", "HeadLight", "Headlight Page", "headLightClr", BarPreview.None),
        new("sprocket", "SprocketList", "SPROCKET", false, "bike_extras", "Sprocket", "Sproket Page", null, BarPreview.None),
    };

    public static PartSlot Slot(string key) => Slots.First(s => s.Key == key);

    /// <summary>The notice when a reply never came (the profile is read again afterwards).</summary>
    public const string NoConnectionText = "No connection to the game server";

    readonly AnalyticsManager analytics = new();

    // ---- garage state ----
    public string itemType = "";
    public string selectedPartName = "";
    public int selectedPartId, prevPartId;
    /// <summary>Colour string used to preview a part that carries a colour.</summary>
    public string itemColor = "";
    /// <summary>"coin" or "coupon" for a purchase, "null" to fit from stock.</summary>
    public string purchaseType = "";
    public float gripDiff, enginTorqueDiff, maxSpeed, chassishorizontalLeanDiff, throttleReleaseSFStiffnessRateDiff,
        leanRateDiff, leanReturnRateDiff, decelerationFactorDiff, throttleReleaseSFDiff;

    // ---- what the panels show ----
    public ActionPanel Panel { get; private set; }
    /// <summary>The "Buy" face's price text and currency ("coin" or "coupon").</summary>
    public string Price { get; private set; } = "";
    public string Currency { get; private set; } = "";
    public string Title { get; private set; } = "";
    public string Description { get; private set; } = "";
    /// <summary>Stage badge index 0-9 of the shown item.</summary>
    public int StageBadge { get; private set; }
    public ShopPopup Popup { get; set; }
    /// <summary>The last notification text; <see cref="Noticed"/> fires with each.</summary>
    public string Notice { get; private set; } = "";
    public event Action<string>? Noticed;
    /// <summary>An exchange with the backend is running (the loading overlay).</summary>
    public bool Busy { get; private set; }
    /// <summary>The open part list, or null.</summary>
    public PartSlot? OpenList { get; private set; }
    /// <summary>The selected bike as previewed: the fitted record with the part or colour under preview.</summary>
    public BikeObject Preview { get; private set; }
    /// <summary>The rider as previewed.</summary>
    public RiderGears PreviewGears { get; private set; }
    /// <summary>Fires when the previewed bike or rider changes (the panels redraw the model).</summary>
    public event Action? PreviewChanged;
    /// <summary>Fires after a fitted change was written to the bike record, or the record was read again from the
    /// server (the garage takes a new thumbnail and refreshes its copy).</summary>
    public event Action? BikeChanged;

    public GarageShop() => Revert();

    /// <summary>Whether there is a bike to work on.</summary>
    public static bool HasBike => GameManager.selectedBikeId >= 0 && GameManager.selectedBikeId < GameManager.bikeListFromServer.Count;

    /// <summary>The selected bike's record as the session holds it.</summary>
    public static BikeObject Bike => HasBike ? GameManager.bikeListFromServer[GameManager.selectedBikeId] : OfflineProfile.DefaultBike();

    /// <summary>Writes the bike record back to the session's list and its offline copy "Bike"+n.</summary>
    static void StoreBike(BikeObject b)
    {
        if (!HasBike) return;
        int n = GameManager.selectedBikeId;
        GameManager.bikeListFromServer[n] = b;
        Prefs.SetString(PreferenceKeys.Bike(n), b.ToJson());
    }

    /// <summary>Drops every preview: the model shows the fitted bike and rider again.</summary>
    public void Revert()
    {
        Preview = Bike;
        PreviewGears = Customization.riderGears;
        PreviewChanged?.Invoke();
    }

    void SetPreview(BikeObject b) { Preview = b; PreviewChanged?.Invoke(); }
    void SetPreviewGears(RiderGears g) { PreviewGears = g; PreviewChanged?.Invoke(); }

    public void Say(string text)
    {
        Notice = text;
        Noticed?.Invoke(text);
    }

    // ---- catalogue and inventory reads ----

    static JsonObject? Category(JsonNode? root, string category) => root?[category] as JsonObject;
    public static JsonObject? ShopRecord(string category, string key) => Category(Customization.shopItems, category)?[key] as JsonObject;
    public static JsonObject? InventoryRecord(string category, string key) => Category(Customization.inventory, category)?[key] as JsonObject;

    /// <summary>The stock member of an unlocked item, or null when the player has no entry for it.</summary>
    public static int? StockOf(string category, string key) =>
        InventoryRecord(category, key) is { } r && r["stock"] != null ? Read.Int(r["stock"]) : null;

    static JsonObject InventoryCategory(string category)
    {
        Customization.inventory ??= new JsonObject();
        if (Customization.inventory[category] is not JsonObject c) Customization.inventory[category] = c = new JsonObject();
        return c;
    }

    static double Figure(JsonObject? record, string name)
    {
        if (record?[name] is not JsonValue v) return 0;
        if (v.TryGetValue<double>(out var d)) return d;
        return double.TryParse(Read.Str(v), NumberStyles.Float, Inv, out d) ? d : 0;
    }

    /// <summary>The key of part n of a slot for a bike model: "-1_ecu_3" or "2_fairing_1".</summary>
    public static string PartKey(string part, int bikeTypeNo, int n) =>
        Dec(Slots.FirstOrDefault(s => s.Key == part)?.PerModel ?? part == "body_wrap" ? bikeTypeNo : -1) + "_" + part + "_" + Dec(n);

    /// <summary>How many numbered items of a slot the shop has (part 0 up to the first gap).</summary>
    public static int ItemCount(string category, string part, int bikeTypeNo, int first = 0)
    {
        int n = first;
        while (ShopRecord(category, PartKey(part, bikeTypeNo, n)) != null) n++;
        return n - first;
    }

    /// <summary>One button of a list: its item key, number and what it shows.</summary>
    public readonly record struct ItemButton(string Key, int Number, string Name, bool Locked, int Stock, bool Fitted);

    /// <summary>The buttons of the open list with their lock and stock (unlocked items hide the lock; spares show a count).</summary>
    public IReadOnlyList<ItemButton> CheckUnlock()
    {
        if (OpenList is not { } slot) return Array.Empty<ItemButton>();
        var b = Bike;
        int count = ItemCount(itemType, slot.Key, b.bikeTypeNo);
        int fitted = b.GetSlot(slot.Key);
        return Enumerable.Range(0, count).Select(n => Button(itemType, PartKey(slot.Key, b.bikeTypeNo, n), n, fitted)).ToList();
    }

    static ItemButton Button(string category, string key, int n, int fitted)
    {
        var stock = StockOf(category, key);
        return new ItemButton(key, n, Read.Str(ShopRecord(category, key)?["itemName"]), stock == null && n != fitted, stock ?? 0, n == fitted);
    }

    /// <summary>Chooses the item action panel: locked, fitted, from stock, or for sale in the item's currency.</summary>
    public void CheckStock(string stockOf, int currentItemID, int newItemID)
    {
        if (stockOf.Contains("_body_wrap_0", StringComparison.Ordinal)) return;
        var stock = StockOf(itemType, stockOf);
        if (stock == null)
        {
            Panel = currentItemID != newItemID ? ActionPanel.Locked : ActionPanel.Installed;
            return;
        }
        if (currentItemID == newItemID) { Panel = ActionPanel.Installed; return; }
        if (stock > 0) { Panel = ActionPanel.Equip; return; }
        ShowBuy(ShopRecord(itemType, stockOf));
    }

    /// <summary>The "Buy" face with the record's price: coupons when it has a coupon price, else coins.</summary>
    void ShowBuy(JsonObject? shop)
    {
        Panel = ActionPanel.Buy;
        double coupon = Figure(shop, "priceInCoupon");
        if (coupon > 0) { Price = Read.Str(shop!["priceInCoupon"]); Currency = purchaseType = "coupon"; }
        else { Price = Dec(Read.Int(shop?["priceInCoin"])); Currency = purchaseType = "coin"; }
    }

    void ShowItem(JsonObject? shop, string description)
    {
        Title = Read.Str(shop?["itemName"]);
        Description = description;
        StageBadge = Math.Clamp(Read.Int(shop?["stage"]), 0, 9);
    }

    // ---- lists ----

    /// <summary>Why a slot's list does not open for this bike, or null when it opens.</summary>
    public static string? Refusal(PartSlot slot, BikeObject b) => slot.Key switch
    {
        "fairing" when b.bikeTypeNo == 2 && b.headLightNo is 1 or 2 => slot.Refusal,
        "swing_arm" when b.bikeTypeNo is 3 or 6 or 7 => slot.Refusal,
        "tail" when b.bikeTypeNo is 3 or 4 or 5 => slot.Refusal,
        _ => null,
    };

    /// <summary>Reports a shop page the player opened ("Performance Page", "Extra Page").</summary>
    public void PageVisit(string page) => analytics.ScreenVist(page);

    /// <summary>Opens one part list with the fitted part selected; a refused list says why and opens nothing.</summary>
    public bool SelectList(string part)
    {
        var slot = Slot(part);
        analytics.ScreenVist(slot.Page);
        var b = Bike;
        if (Refusal(slot, b) is { } why) { Say(why); return false; }
        itemType = slot.ItemType;
        OpenList = slot;
        Change(part, b.GetSlot(part));
        return true;
    }

    /// <summary>Previews part n of a slot on the model and the bars and chooses the action panel.</summary>
    public void Change(string part, int n)
    {
        var slot = Slot(part);
        var b = Bike;
        if (part == "radiator" && b.bikeTypeNo is 6 or 7) { Say(slot.Refusal!); return; }
        Select(slot.ItemType, part, b.GetSlot(part), n);
        itemColor = slot.ColourKey == null ? "" : part == "wheel" && n == 3 ? "FFFFFFFF" : ColourOf(b, slot.ColourKey);
        var key = PartKey(part, b.bikeTypeNo, n);
        CheckStock(key, prevPartId, n);
        var preview = b;
        preview.SetSlot(part, n);
        SetPreview(preview);
        var shop = ShopRecord(itemType, key);
        ShowItem(shop, slot.Description);
        ComputeDiffs(slot, ShopRecord(itemType, PartKey(part, b.bikeTypeNo, prevPartId)), shop);
    }

    /// <summary>The item under preview: its kind, part key, number, and the number fitted when the preview began.</summary>
    void Select(string category, string part, int fitted, int n)
    {
        itemType = category;
        selectedPartName = part;
        prevPartId = fitted;
        selectedPartId = n;
    }

    /// <summary>The differences between the previewed and the fitted part, fresh for every selection (nothing of an
    /// earlier preview carries over into a later fitting).</summary>
    void ComputeDiffs(PartSlot slot, JsonObject? fitted, JsonObject? shown)
    {
        gripDiff = enginTorqueDiff = maxSpeed = chassishorizontalLeanDiff = throttleReleaseSFStiffnessRateDiff = 0;
        leanRateDiff = leanReturnRateDiff = decelerationFactorDiff = throttleReleaseSFDiff = 0;
        float D(string f) => (float)(Figure(shown, f) - Figure(fitted, f));
        switch (slot.Key)
        {
            case "ecu" or "engine" or "intake":
                gripDiff = D("grip"); enginTorqueDiff = D("engineTorque"); break;
            case "exhaust":
                gripDiff = D("grip"); enginTorqueDiff = D("engineTorque"); maxSpeed = D("maxSpeed"); break;
            case "suspension":
                chassishorizontalLeanDiff = D("chassisHorizontalLean"); throttleReleaseSFStiffnessRateDiff = D("throttleReleaseSFStiffness");
                leanRateDiff = D("leanRate"); leanReturnRateDiff = D("leanReturnRate");
                decelerationFactorDiff = D("decelerationFactor"); throttleReleaseSFDiff = D("throttleReleaseSF"); break;
            case "wheel":
                enginTorqueDiff = D("engineTorque"); chassishorizontalLeanDiff = D("chassisHorizontalLean");
                throttleReleaseSFStiffnessRateDiff = D("throttleReleaseSFStiffness"); break;
            case "fairing" or "swing_arm":
                chassishorizontalLeanDiff = D("chassisHorizontalLean"); break;
        }
    }

    /// <summary>The three performance bars of a record: accel = grip × torque, speed = grip × top speed, handling = lean.</summary>
    public static (float Accel, float Speed, float Handling) Bars(in BikeObject b) =>
        (b.grip * b.engineTorque, b.grip * b.maxSpeed, b.chassisHorizontalLean);

    /// <summary>The bars' preview values (the "plus" bars) for the part under preview.</summary>
    public (float Accel, float Speed, float Handling) PlusBars()
    {
        var b = Bike;
        var bars = Bars(b);
        var bp = OpenList?.Bars ?? BarPreview.None;
        if (bp is BarPreview.AccelSpeed or BarPreview.AccelSpeedTop) bars.Accel = (b.grip + gripDiff) * (b.engineTorque + enginTorqueDiff);
        if (bp is BarPreview.AccelSpeed) bars.Speed = (b.grip + gripDiff) * b.maxSpeed;
        if (bp is BarPreview.AccelSpeedTop) bars.Speed = (b.grip + gripDiff) * (b.maxSpeed + maxSpeed);
        if (bp is BarPreview.Wheel) bars.Accel = b.grip * (b.engineTorque + enginTorqueDiff);
        if (bp is BarPreview.Handling or BarPreview.Wheel) bars.Handling = b.chassisHorizontalLean + chassishorizontalLeanDiff;
        return bars;
    }

    /// <summary>Leaves a list: an unconfirmed preview goes back to the fitted part.</summary>
    public void CloseList()
    {
        SetBackPreviousItem();
        OpenList = null;
        Panel = ActionPanel.None;
    }

    /// <summary>Undoes an unconfirmed preview (the record itself was never changed by it).</summary>
    public void SetBackPreviousItem()
    {
        if (prevPartId == selectedPartId && Preview.Equals(Bike) && PreviewGears.Equals(Customization.riderGears)) return;
        Revert();
    }

    static string ColourOf(in BikeObject b, string colourKey) => colourKey switch
    {
        "bodyWrapClr" => b.bodyWrapClr, "frameClr" => b.frameClr, "cageClr" => b.cageClr, "swingArmClr" => b.swingArmClr,
        "handleClr" => b.handleClr, "rimClr" => b.rimClr, "headLightClr" => b.headLightClr, "radiatorClr" => b.radiatorClr,
        _ => "",
    };

    // ---- fitting and buying ----

    /// <summary>The "Equip" face: fit a spare from stock.</summary>
    public IEnumerator EquipItem()
    {
        if (Panel != ActionPanel.Equip || Busy) return Nothing();
        purchaseType = "null";
        return Fit();
    }

    static IEnumerator Nothing() { yield break; }

    /// <summary>The "Buy" face (and the tyres' buy-again button): buy one and fit it, in the currency chosen by the panel.</summary>
    public IEnumerator BuyConfirm()
    {
        // Only an offered purchase is sent: a locked or fitted item has no price to pay.
        if (!(Panel == ActionPanel.Buy || BuyAgainShown && itemType == "bike_tires") || Busy || purchaseType is not ("coin" or "coupon")) return Nothing();
        analytics.ItemBuy(selectedPartName + Dec(selectedPartId));
        return Fit();
    }

    IEnumerator Fit() => itemType switch
    {
        "character_items" => GearExchange(),
        "bike_tires" => TireExchange(),
        _ => PartExchange(),
    };

    IEnumerator PartExchange()
    {
        if (!HasBike) yield break;
        var b = Bike;
        string part = selectedPartName, type = purchaseType, category = itemType;
        int n = selectedPartId, prev = prevPartId;
        var r = BackendRequest.PostSigned(category == "bike_parts" ? BackendAddresses.EquipPart : BackendAddresses.EquipExtra,
            ("purchaseType", type), ("bikeNo", Dec(b.bikeNo)), ("item", part), ("itemId", Dec(n)), ("prevItemId", Dec(prev)));
        yield return Exchange(r, reply =>
        {
            EquipResult(part, n, prev, type, category);
            Totals(reply);
        });
    }

    /// <summary>
    /// Waits for one exchange. A "success" runs <paramref name="success"/>. "notenoughcash" opens the not-enough pop-up
    /// (or <paramref name="noCash"/>); "notenoughpaint" runs <paramref name="noPaint"/>. Any other refusal says what the
    /// server answered; a lost reply opens the no-connection pop-up. After a refusal or a lost reply the profile is read
    /// again, so coins, coupons, stock and the bike are what the server holds (whether or not it carried the request out);
    /// nothing is sent again on the player's behalf.
    /// </summary>
    IEnumerator Exchange(BackendRequest r, Action<BackendReply> success, Action? noCash = null, Action? noPaint = null)
    {
        Busy = true;
        try
        {
            yield return r.Wait();
            if (r.Failed)
            {
                Popup = ShopPopup.NoConnection;
                Say(NoConnectionText);
                yield return ReloadProfile();
                yield break;
            }
            var reply = r.Reply!;
            switch (reply.Result)
            {
                case ReplyCodes.Success:
                    success(reply);
                    yield break;
                case ReplyCodes.NotEnoughCash:
                    if (noCash != null) noCash(); else Popup = ShopPopup.NoCash;
                    break;
                case ReplyCodes.NotEnoughPaint when noPaint != null:
                    noPaint();
                    break;
                default:
                    Say(RefusalText(reply.Result));
                    break;
            }
            yield return ReloadProfile();
        }
        finally { Busy = false; }
    }

    /// <summary>The player's words for a server refusal.</summary>
    public static string RefusalText(string result) => result switch
    {
        ReplyCodes.NotEnoughCash => "Not enough coins or coupons",
        ReplyCodes.NotEnoughStock => "The game server says there is no spare of this in stock",
        ReplyCodes.NotEnoughPaint => "The game server says there are not enough paint cans",
        _ => "The game server refused this change (" + (result.Length == 0 ? "no answer" : result) + "); your garage shows what it holds",
    };

    /// <summary>Reads the profile again and puts the session back on the server's figures (previews dropped).</summary>
    public IEnumerator ReloadProfile()
    {
        var r = BackendRequest.PostEmpty(WebUrl.sign_in);
        yield return r.Wait();
        if (!r.Failed && r.Reply is { } reply && ProfileLoad.Apply(reply) != null)
        {
            if (GameManager.selectedBikeId >= GameManager.bikeListFromServer.Count) GameManager.selectedBikeId = 0;
            if (HasBike) StoreBike(Bike);
            Prefs.SetString(PreferenceKeys.Rider, Customization.riderGears.ToJson());
        }
        Revert();
        Reselect();
        BikeChanged?.Invoke();
    }

    /// <summary>Shows the action panel again for what is selected, after the inventory changed.</summary>
    void Reselect()
    {
        if (itemType is "bike_parts" or "bike_extras" && selectedPartName.Length > 0 && selectedPartName != "body_wrap" && OpenList != null)
        {
            var b = Bike;
            prevPartId = b.GetSlot(selectedPartName);
            CheckStock(PartKey(selectedPartName, b.bikeTypeNo, selectedPartId), prevPartId, selectedPartId);
        }
    }

    static void Totals(BackendReply reply)
    {
        if (ReplyCheck.TryCount(reply.Node("coin"), out var coin)) GameManager.driftCash = coin;
        if (ReplyCheck.TryCount(reply.Node("coupon"), out var coupon)) GameManager.driftCoupon = coupon;
    }

    /// <summary>A fitted part on the bike: the notice, stock moved, figures and slot changed, the record written back.</summary>
    void EquipResult(string part, int n, int prev, string type, string category)
    {
        Say(part.Replace('_', ' ').ToUpperInvariant() + (type != "null" ? " PURCHASED AND INSTALLED" : " INSTALLED"));
        var b = Bike;
        StockUpdate(category, PartKey(part, b.bikeTypeNo, prev), PartKey(part, b.bikeTypeNo, n));
        ApplyFigures(ref b, part, ShopRecord(category, PartKey(part, b.bikeTypeNo, prev)), ShopRecord(category, PartKey(part, b.bikeTypeNo, n)));
        b.SetSlot(part, n);
        if (category == "bike_parts") b.stage = BikeStage(b);
        prevPartId = n;
        Panel = ActionPanel.Installed;
        StoreBike(b);
        Revert();
        BikeChanged?.Invoke();
    }

    /// <summary>Moves the bike's figures by the difference between the new and the old part's shop figures, as the
    /// server does; none goes below 0. Parts that carry no figures move nothing.</summary>
    public static void ApplyFigures(ref BikeObject b, string part, JsonObject? oldPart, JsonObject? newPart) =>
        BikeFigures.Apply(ref b, part, f => Figure(oldPart, f), f => Figure(newPart, f));

    /// <summary>The bike's stage: the highest stage that at least five of its seven performance parts have reached.</summary>
    public static int BikeStage(in BikeObject b)
    {
        int type = b.bikeTypeNo;
        return BikeFigures.Stage(b, (kind, n) => ShopRecord("bike_parts", PartKey(kind, type, n)) is { } it ? Read.Int(it["stage"]) : null);
    }

    /// <summary>Moves one copy between the shelf and the bike: the part taken off goes back to stock (the bare body
    /// of a wrap is not kept), the one fitted leaves it.</summary>
    public static void StockUpdate(string category, string currentItem, string newItem)
    {
        var inv = InventoryCategory(category);
        if (!currentItem.Contains("_body_wrap_0", StringComparison.Ordinal))
        {
            if (inv[currentItem] is not JsonObject cur) inv[currentItem] = cur = NewEntry(currentItem);
            cur["stock"] = (cur["stock"] == null ? 0 : Read.Int(cur["stock"])) + 1;
        }
        if (inv[newItem] is JsonObject next && next["stock"] != null)
            next["stock"] = Math.Max(0, Read.Int(next["stock"]) - 1);
    }

    /// <summary>A new inventory entry for an item key ("-1_ecu_2", "3_cage_1", "gear_4").</summary>
    static JsonObject NewEntry(string key)
    {
        var parts = key.Split('_');
        int id = int.TryParse(parts[^1], NumberStyles.Integer, Inv, out var v) ? v : 0;
        if (key.StartsWith("gear_", StringComparison.Ordinal) || key.StartsWith("helmet_", StringComparison.Ordinal))
            return new JsonObject { ["item"] = parts[0], ["itemId"] = id, ["stock"] = 0 };
        int owner = int.TryParse(parts[0], NumberStyles.Integer, Inv, out var o) ? o : -1;
        return new JsonObject { ["bikeNo"] = owner, ["item"] = string.Join("_", parts[1..^1]), ["itemId"] = id, ["stock"] = 0 };
    }
}
