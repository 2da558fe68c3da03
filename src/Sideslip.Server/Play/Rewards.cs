/*
 * Turns reward entries into changes of the player's state and into the records a reply lists.
 * GrantAll passes each entry through Grant, which changes the PlayerState and returns a
 * RewardRecord only for what it applied, so the reply matches what was stored. The advertisement
 * methods work on counters kept in PlayerState: they roll the advertisement day first, then test
 * the cap, and only then count and pay. DoubleCoin also depends on lastRaceCoin and
 * lastRaceDoubled, which the race results in Story set.
 */
using System.Text.Json;
using Sideslip.Server.Api;
using Sideslip.Server.Content;

namespace Sideslip.Server.Play;

/// <summary>One reward handed out, in the record form the game collects.</summary>
public sealed class RewardRecord
{
    public required string Type { get; init; }
    public string DisplayType { get; init; } = "drop";
    public string Key { get; init; } = "";
    public int Count { get; init; } = 1;
    public int? TireIndexNo { get; init; }
    public int? TireId { get; init; }
    public int? BikeId { get; init; }

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("type", Type);
        w.WriteString("displayType", DisplayType);
        w.WriteString("key", Key);
        w.WriteNumber("count", Count);
        // The three optional numbers are left out when null instead of being written as null; 0 is
        // a real value and is written.
        if (TireIndexNo is { } ti) w.WriteNumber("tireIndexNo", ti);
        if (TireId is { } tid) w.WriteNumber("tireId", tid);
        if (BikeId is { } b) w.WriteNumber("bikeId", b);
        w.WriteEndObject();
    }

    public static void WriteList(Utf8JsonWriter w, IEnumerable<RewardRecord> list)
    {
        // Writes a named property, so the writer must already be inside an open object; an empty
        // list gives an empty array.
        w.WriteStartArray("rewards");
        foreach (var r in list) r.Write(w);
        w.WriteEndArray();
    }
}

/// <summary>Granting rewards into the stored profile, advertisement rewards with their daily caps, and the development paths.</summary>
public static class Rewards
{
    /// <summary>Applies a reward to the player's record and returns what the game is told; null for a reward that cannot apply.</summary>
    public static RewardRecord? Grant(PlayerState p, GameContent c, RewardEntry entry, string displayType = "drop")
    {
        // A count of 0 or below is raised to 1, so an entry of -3 adds one and a grant never takes
        // anything away.
        int count = Math.Max(1, entry.Count);
        switch (entry.Type)
        {
            case "ingame" when entry.Key == "coin":
                p.AddCoin(count);
                return new RewardRecord { Type = "ingame", DisplayType = displayType, Key = "coin", Count = count };
            case "ingame" when entry.Key == "coupon":
                p.AddCoupon(count);
                return new RewardRecord { Type = "ingame", DisplayType = displayType, Key = "coupon", Count = count };
            // The key is the paint's index as text: "10" with count 5 adds 5 to paints[10]. Text
            // that is no number, or an index outside the array, falls through to the default case
            // and gives null.
            case "paints" when int.TryParse(entry.Key, out var paint) && paint >= 0 && paint < p.paints.Length:
                p.paints[paint] += count;
                return new RewardRecord { Type = "paints", DisplayType = displayType, Key = entry.Key!, Count = count };
            // The key must name a known item whose category equals the entry's type, which keeps
            // an item out of another category's stock.
            case "bike_parts" or "bike_extras" or "character_items" when entry.Key != null && c.Find(entry.Key) is { } it && it.Category == entry.Type:
            {
                var stock = p.Stock(entry.Type);
                // The game inserts a first copy with stock 1 whatever the count, so a first grant is one copy.
                if (stock.TryGetValue(entry.Key, out var s)) stock[entry.Key] = s + count;
                else { stock[entry.Key] = 1; count = 1; }
                // Count is what was really added: an entry of 5 reports 1 for a key missing from
                // the stock, but 5 for a key already there, even one held at stock 0.
                return new RewardRecord { Type = entry.Type, DisplayType = displayType, Key = entry.Key, Count = count };
            }
            case "bike_tires" when entry.TireId is >= 0 and < GameContent.TireKinds:
            {
                int kind = entry.TireId.Value;
                // Each entry makes one tire whatever its count; the index NewTire returns goes
                // into the record beside the kind.
                var index = p.NewTire(kind, fitted: false);
                return new RewardRecord { Type = "bike_tires", DisplayType = displayType, Key = GameContent.TireKey(kind), Count = 1, TireIndexNo = index, TireId = kind };
            }
            case "bikes" when entry.BikeId is { } b && b >= 0 && b < p.bikes.Count && p.bikes[b].status < 1:
                Garage.GiveBike(p, b);
                return new RewardRecord { Type = "bikes", DisplayType = displayType, Key = "Bike_" + b, Count = 1, BikeId = b };
            default:
                return null;
        }
    }

    public static List<RewardRecord> GrantAll(PlayerState p, GameContent c, IEnumerable<RewardEntry> entries, string displayType = "drop")
    {
        var list = new List<RewardRecord>();
        // An entry that Grant turns down is skipped, and those before and after it still apply.
        foreach (var s in entries) if (Grant(p, c, s, displayType) is { } r) list.Add(r);
        return list;
    }

    /// <summary>Doubles the coins of the last race once, for a watched advertisement.</summary>
    public static Reply DoubleCoin(PlayerCtx x)
    {
        var p = x.P;
        p.RollAdsDay(x.Now.UtcDateTime);
        // A lost race leaves lastRaceCoin at 0, so there is nothing to double. The amount itself
        // is not cleared here; lastRaceDoubled is what stops a second payment until the next
        // accepted result resets it.
        if (p.lastRaceCoin <= 0 || p.lastRaceDoubled || p.adsDouble >= x.C.Economy.Ads.DoubleCoinPerDay) return Reply.Error;
        var amount = p.lastRaceCoin;
        p.lastRaceDoubled = true;
        p.adsDouble++;
        p.AddCoin(amount);
        return Reply.Ok(w => w.WriteNumber("coin", amount));
    }

    /// <summary>A fixed grant of coins or coupons for a watched advertisement, a few times a day.</summary>
    public static Reply AdCurrency(PlayerCtx x, string currency)
    {
        var p = x.P;
        var ads = x.C.Economy.Ads;
        p.RollAdsDay(x.Now.UtcDateTime);
        // Coins and coupons have separate counters under the same limit: with PerDay at 3, a
        // player gets three of each. Any currency other than "coin" is handled as coupons.
        if (currency == "coin")
        {
            if (p.adsCoin >= ads.PerDay) return Reply.Error;
            p.adsCoin++;
            p.AddCoin(ads.Coin);
            return Reply.Ok(w => w.WriteNumber("coin", ads.Coin));
        }
        if (p.adsCoupon >= ads.PerDay) return Reply.Error;
        p.adsCoupon++;
        p.AddCoupon(ads.Coupon);
        return Reply.Ok(w => w.WriteNumber("coupon", ads.Coupon));
    }

    /// <summary>Development only: adds (or takes) coins.</summary>
    public static Reply TempCoin(PlayerCtx x)
    {
        if (x.F.Str("type") != "coin" || !x.F.Int("count", -1_000_000, 1_000_000, out var count)) return Reply.Error;
        // Tested before anything changes: with 50 coins, a count of -60 would leave -10 and is
        // refused.
        if (x.P.coin + count < 0) return Reply.NotEnoughCash;
        x.P.AddCoin(count);
        // Read after the change, so the reply carries the new balance and not the amount added.
        var total = x.P.coin;
        return Reply.Ok(w => w.WriteNumber("coin", total));
    }

    static readonly RewardEntry[] DummySet =
    {
        new() { Type = "paints", Key = "10", Count = 5 },
        new() { Type = "bike_parts", Key = "-1_ecu_1", Count = 1 },
        new() { Type = "bike_tires", TireId = 6 },
    };

    /// <summary>Development only: a fixed set of inventory rewards, stored like any other.</summary>
    public static Reply Dummy(PlayerCtx x)
    {
        var list = GrantAll(x.P, x.C, DummySet);
        return Reply.Ok(w => RewardRecord.WriteList(w, list));
    }
}
