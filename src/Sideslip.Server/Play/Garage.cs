/*
 * Changes the player's bikes, stock and balances in memory as garage requests ask, and answers
 * each success with the new balances. A handler reads the form, checks it against the player's
 * state and the catalogue, then takes a spare or pays, and only then fits or adds the goods. A
 * purchase pays after its other checks, because TryPay deducts as soon as it succeeds. In the
 * stock dictionaries a key's presence means the item is unlocked and its value counts spares, so 0
 * is unlocked with none to spare. Bikes are value records, so changes must go through the
 * reference from PlayerState.Bike.
 */
using System.Text.Json;
using Sideslip.Server.Api;
using Sideslip.Server.Content;

namespace Sideslip.Server.Play;

/// <summary>Buying and fitting: bikes, parts, extras, rider gear, tires and paint. Prices and figures come from the catalogue.</summary>
public static class Garage
{
    /// <summary>
    /// Adds the balances to an object that is already open. Inside a reply body it reads them when
    /// the body is written, not when the lambda is made.
    /// </summary>
    internal static void Totals(Utf8JsonWriter w, PlayerState p)
    {
        w.WriteNumber("coin", p.coin);
        w.WriteNumber("coupon", p.coupon);
    }

    /// <summary>The number of an owned bike named by the request, or -1.</summary>
    static int OwnedBike(PlayerCtx x, string field = "bikeNo")
    {
        // The range check also protects the list index on the next line.
        if (!x.F.Int(field, 0, x.P.bikes.Count - 1, out var n)) return -1;
        return x.P.bikes[n].status >= 1 ? n : -1;
    }

    /// <summary>
    /// Only the two currencies count as paying. The word "null" (fit from stock) and "ads" are
    /// tested by the handlers that accept them.
    /// </summary>
    static bool IsPurchase(string? t) => t is "coin" or "coupon";

    /// <summary>
    /// Fits one part or extra, either from a spare or bought straight onto the bike. Going from
    /// part 3 to part 5 with two spares of 5 leaves one spare of 5 and adds one of 3; a purchase
    /// leaves the count of 5 alone.
    /// </summary>
    public static Reply EquipPart(PlayerCtx x, string category)
    {
        var p = x.P;
        var type = x.F.Str("purchaseType");
        var item = x.F.Str("item");
        var bikeNo = OwnedBike(x);
        if (bikeNo < 0 || item == null || !(IsPurchase(type) || type == "null")) return Reply.Error;
        // A reference to the stored record: with a plain copy the new slot and figures would be
        // lost.
        ref var bike = ref p.Bike(bikeNo);
        // The item kind must belong to the category the caller serves, since that category also
        // selects the stock dictionary below.
        if (!x.C.KindCategory.TryGetValue(item, out var cat) || cat != category) return Reply.Error;
        if (!x.F.Int("itemId", 0, 999, out var itemId) || !x.F.Int("prevItemId", out var prevId)) return Reply.Error;
        int fitted = bike.GetSlot(item);
        // The request must name the part now fitted. A repeat of a 3 to 5 change still says 3
        // while 5 is on the bike, so it is refused before it can pay twice.
        if (prevId != fitted || itemId == fitted) return Reply.Error;
        var key = x.C.PartKey(item, bike.bikeTypeNo, itemId);
        var shop = key == null ? null : x.C.Find(key);
        if (shop == null) return Reply.Error;
        var oldKey = x.C.PartKey(item, bike.bikeTypeNo, fitted)!;
        var old = x.C.Find(oldKey);
        var stock = p.Stock(category);
        if (type == "null")
        {
            if (!stock.TryGetValue(key!, out var s) || s < 1) return Reply.NotEnoughStock;
            stock[key!] = s - 1;
        }
        else
        {
            if (!stock.ContainsKey(key!)) return Reply.Error;   // still locked
            var paid = p.TryPay(type!, shop.PriceInCoin, shop.PriceInCoupon);
            if (paid == Pay.Short) return Reply.NotEnoughCash;
            // Refused means the item is not sold in this currency or has no price.
            if (paid != Pay.Done) return Reply.Error;
        }
        // The part taken off goes back on the shelf; the stock wrap is not kept.
        if (!oldKey.Contains("_body_wrap_0", StringComparison.Ordinal))
            stock[oldKey] = (stock.TryGetValue(oldKey, out var os) ? os : 0) + 1;
        // The old part may be missing from the catalogue; its figures then count as 0.
        ApplyFigures(ref bike, item, old, shop);
        bike.SetSlot(item, itemId);
        // Runs after SetSlot so that the stage counts the new part. Extras do not enter into it.
        if (category == "bike_parts") UpdateStage(ref bike, x.C);
        return Reply.Ok(w => Totals(w, p));
    }

    /// <summary>Moves the bike's figures by the difference between the new and the old part; none goes below 0.</summary>
    internal static void ApplyFigures(ref BikeObject bike, string item, ShopItem? oldPart, ShopItem newPart) =>
        BikeFigures.Apply(ref bike, item, f => oldPart?.Figure(f) ?? 0, newPart.Figure);

    /// <summary>The bike's stage: the highest stage that at least five of its seven performance parts have reached.</summary>
    public static void UpdateStage(ref BikeObject bike, GameContent c) =>
        bike.stage = BikeFigures.Stage(bike, (kind, n) => c.Find("-1_" + kind + "_" + n)?.Stage);

    /// <summary>
    /// Reads the same purchase fields as EquipPart, but for the rider, so no bike is named.
    /// </summary>
    public static Reply EquipCharacter(PlayerCtx x)
    {
        var type = x.F.Str("purchaseType");
        var item = x.F.Str("item");
        if (item is not ("gear" or "helmet") || !(IsPurchase(type) || type == "null")) return Reply.Error;
        if (!x.F.Int("itemId", 0, 999, out var id) || !x.F.Int("prevItemId", out var prev)) return Reply.Error;
        return FitCharacter(x, item, id, prev, type!);
    }

    /// <summary>
    /// The common path of EquipCharacter and EquipHelmet. It refuses a request whose previous item
    /// is not the one worn, then takes or buys the new item, shelves the old one and records the
    /// new number.
    /// </summary>
    static Reply FitCharacter(PlayerCtx x, string item, int id, int prev, string type)
    {
        var p = x.P;
        int fitted = item == "gear" ? p.gearNo : p.helmetNo;
        if (prev != fitted || id == fitted) return Reply.Error;
        var key = item + "_" + id;
        var shop = x.C.Find(key);
        if (shop == null || shop.Category != "character_items") return Reply.Error;
        if (type == "null")
        {
            if (!p.character.TryGetValue(key, out var s) || s < 1) return Reply.NotEnoughStock;
            p.character[key] = s - 1;
        }
        else
        {
            // Money does not unlock an item: its key must already be in the dictionary, even if
            // the count is 0.
            if (!p.character.ContainsKey(key)) return Reply.Error;
            var paid = p.TryPay(type, shop.PriceInCoin, shop.PriceInCoupon);
            if (paid == Pay.Short) return Reply.NotEnoughCash;
            if (paid != Pay.Done) return Reply.Error;
        }
        var oldKey = item + "_" + fitted;
        // A missing entry counts as 0, so the item taken off ends with at least one spare and is
        // unlocked from then on.
        p.character[oldKey] = (p.character.TryGetValue(oldKey, out var o) ? o : 0) + 1;
        if (item == "gear") p.gearNo = id; else p.helmetNo = id;
        return Reply.Ok(w => Totals(w, p));
    }

    /// <summary>Fits a helmet from stock (an older path the garage no longer uses).</summary>
    public static Reply EquipHelmet(PlayerCtx x)
    {
        if (!x.F.Int("helmetId", 0, 999, out var id)) return Reply.Error;
        // The current helmet is passed as the previous one, so of that check only asking for the
        // helmet already worn can fail.
        return FitCharacter(x, "helmet", id, x.P.helmetNo, "null");
    }

    /// <summary>Buys a helmet into stock (an older path the garage no longer uses).</summary>
    public static Reply BuyHelmet(PlayerCtx x)
    {
        var type = x.F.Str("purchaseType");
        if (!IsPurchase(type) || !x.F.Int("helmetId", 0, 999, out var id)) return Reply.Error;
        var key = "helmet_" + id;
        var shop = x.C.Find(key);
        if (shop == null || !x.P.character.ContainsKey(key)) return Reply.Error;
        var paid = x.P.TryPay(type!, shop.PriceInCoin, shop.PriceInCoupon);
        if (paid == Pay.Short) return Reply.NotEnoughCash;
        if (paid != Pay.Done) return Reply.Error;
        // The increment reads the entry first and would throw on a missing key; the ContainsKey
        // check above rules that out.
        x.P.character[key] += 1;
        return Reply.Ok(w => Totals(w, x.P));
    }

    /// <summary>
    /// Tires are separate objects with their own health, so the bike keeps both the kind (tireNo)
    /// and the index of the very tire it rides on. The new one is a spare named by index, a
    /// purchase or an ad reward.
    /// </summary>
    public static Reply EquipTire(PlayerCtx x)
    {
        var p = x.P;
        var type = x.F.Str("purchaseType");
        var bikeNo = OwnedBike(x);
        if (bikeNo < 0 || !x.F.Int("tireId", 0, GameContent.TireKinds - 1, out var kind) || !x.F.Int("prevTireNo", out var prev)) return Reply.Error;
        ref var bike = ref p.Bike(bikeNo);
        if (prev != bike.tireIndexNo) return Reply.Error;
        var shop = x.C.Find(GameContent.TireKey(kind));
        if (shop == null) return Reply.Error;
        int index;
        if (type == "null")
        {
            if (!x.F.Int("tireNo", out index)) return Reply.Error;
            // The spare must be of the kind asked for, have health left and be unfitted, so one
            // tire cannot serve two bikes.
            if (!p.tires.TryGetValue(index, out var spare) || spare.kind != kind || spare.equip != 0 || spare.health < 1) return Reply.NotEnoughStock;
            spare.equip = 1;
        }
        else if (IsPurchase(type) || type == "ads")
        {
            // A new tire has no index yet, so the request must carry the word "null" here.
            if (x.F.Str("tireNo") != "null") return Reply.Error;
            if (type == "ads")
            {
                // The day is rolled before the limit is tested, otherwise yesterday's count would
                // still block today's reward.
                p.RollAdsDay(x.Now.UtcDateTime);
                if (p.adsTire >= x.C.Economy.Ads.TiresPerDay) return Reply.Error;
                p.adsTire++;
            }
            else
            {
                var paid = p.TryPay(type!, shop.PriceInCoin, shop.PriceInCoupon);
                if (paid == Pay.Short) return Reply.NotEnoughCash;
                if (paid != Pay.Done) return Reply.Error;
            }
            index = p.NewTire(kind, fitted: true);
        }
        else return Reply.Error;
        // The old tire may be gone, as WearTire removes one whose health runs out; then there is
        // nothing to release.
        if (p.tires.TryGetValue(prev, out var old) && prev != index) old.equip = 0;
        p.tireKinds.Add(kind);
        bike.tireNo = kind;
        bike.tireIndexNo = index;
        bike.SetSmokeFromTire();
        return Reply.Ok(w => { w.WriteNumber("tireIndexNo", index); Totals(w, p); });
    }

    /// <summary>The stored colour of a paint: its swatch plus the finish its number gives (gloss, bare metal, chrome).</summary>
    public static string PaintColor(GameContent c, int paintId)
    {
        // The arms are tried in order, so each covers only what the ones above left: 14 gives FF,
        // 15 gives 00, 44 gives 80 and 45 gives FF again.
        var alpha = paintId switch { < 15 => "FF", < 30 => "00", < 45 => "80", _ => "FF" };
        return c.Paints[paintId].Color.ToUpperInvariant() + alpha;
    }

    public static Reply Paint(PlayerCtx x)
    {
        var p = x.P;
        var bikeNo = OwnedBike(x);
        var part = x.F.Str("paintingPart");
        if (bikeNo < 0 || part == null || Array.IndexOf(GameContent.PaintingParts, part) < 0) return Reply.Error;
        ref var bike = ref p.Bike(bikeNo);
        // The player's array is sized when the profile is created and can be shorter than the
        // present catalogue, hence the second bound.
        if (!x.F.Int("paintId", 0, x.C.Paints.Count - 1, out var paintId) || paintId >= p.paints.Length) return Reply.Error;
        var prev = x.F.Str("prevItemId");
        if (prev == null) return Reply.Error;
        // The previous item here is the body wrap's number. The word "null" skips the comparison.
        if (prev != "null" && (!Form.ParseInt(prev, out var prevWrap) || prevWrap != bike.bodyWrapNo)) return Reply.Error;
        // Parts a model does not have, or that cannot take paint.
        if (part == "cage" && bike.cageNo == 0) return Reply.Error;
        if (part == "rim" && bike.wheelNo == 3) return Reply.Error;
        if (part == "radiator" && bike.radiatorNo == 0) return Reply.Error;
        if (part == "swing_arm" && bike.bikeTypeNo is 3 or 5) return Reply.Error;
        // The number of cans depends on the part as well as the paint.
        var need = x.C.Paints[paintId].Cans[part];
        if (p.paints[paintId] < need) return Reply.NotEnoughPaint;
        p.paints[paintId] -= need;
        bike.SetColor(part, PaintColor(x.C, paintId));
        // Paint replaces a fitted wrap: the wrap goes back to the extras as a spare and the slot
        // returns to 0, the stock wrap, which is not counted.
        if (part == "body_wrap" && bike.bodyWrapNo != 0)
        {
            var wrapKey = x.C.PartKey("body_wrap", bike.bikeTypeNo, bike.bodyWrapNo)!;
            p.extras[wrapKey] = (p.extras.TryGetValue(wrapKey, out var s) ? s : 0) + 1;
            bike.bodyWrapNo = 0;
        }
        var left = p.paints[paintId];
        return Reply.Ok(w => { w.WriteNumber("count", left); Totals(w, p); });
    }

    public static Reply BuyPaint(PlayerCtx x)
    {
        var p = x.P;
        var type = x.F.Str("purchaseType");
        if (!IsPurchase(type) || !x.F.Int("paintId", 0, x.C.Paints.Count - 1, out var id) || id >= p.paints.Length) return Reply.Error;
        if (!x.F.Int("count", 1, x.C.Economy.PaintMaxCount, out var count)) return Reply.Error;
        var paint = x.C.Paints[id];
        // The count goes into TryPay so that rounding happens once on the total: three cans at 0.5
        // coupons come to 1.5 and cost 2, not 3.
        var paid = p.TryPay(type!, paint.PriceInCoin, paint.PriceInCoupon, count);
        if (paid == Pay.Short) return Reply.NotEnoughCash;
        if (paid != Pay.Done) return Reply.Error;
        // Added as long and capped, because an int sum could wrap round to a negative count.
        p.paints[id] = (int)Math.Min(int.MaxValue, (long)p.paints[id] + count);
        var held = p.paints[id];
        return Reply.Ok(w => { w.WriteNumber("count", held); Totals(w, p); });
    }

    public static Reply BuyBike(PlayerCtx x)
    {
        var p = x.P;
        var type = x.F.Str("purchaseType");
        if (!x.F.Int("bikeNo", 0, p.bikes.Count - 1, out var n)) return Reply.Error;
        var bike = p.bikes[n];   // a copy: read before the purchase
        // The same number indexes both lists, as a new profile copies the catalogue's bikes in
        // order.
        var shop = x.C.Bikes[n];
        // Bikes priced in real money have no payment provider here; they are not sold for game currency.
        if (bike.status >= 1 || shop.priceInCash > 0 || !IsPurchase(type)) return Reply.Error;
        var paid = p.TryPay(type!, shop.priceInCoin, shop.priceInCoupon);
        if (paid == Pay.Short) return Reply.NotEnoughCash;
        if (paid != Pay.Done) return Reply.Error;
        GiveBike(p, n);
        // Read again, because the copy above still holds the tire index from before GiveBike.
        var given = p.bikes[n];
        return Reply.Ok(w => { w.WriteNumber("tireId", given.tireNo); w.WriteNumber("tireIndexNo", given.tireIndexNo); Totals(w, p); });
    }

    /// <summary>Marks a bike owned and fits it a new tire of its own kind.</summary>
    internal static void GiveBike(PlayerState p, int n)
    {
        ref var bike = ref p.Bike(n);
        // An owned bike is left alone, so a second call does not create another tire.
        if (bike.status >= 1) return;
        bike.status = 1;
        bike.tireIndexNo = p.NewTire(bike.tireNo, fitted: true);
        bike.SetSmokeFromTire();
    }
}
