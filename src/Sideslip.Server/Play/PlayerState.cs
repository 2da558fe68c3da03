using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sideslip.Server.Content;

namespace Sideslip.Server.Play;

public enum Pay { Done, Short, Refused }

public sealed class Tire
{
    public int kind, health, equip;
}

/// <summary>
/// Everything the server knows about one player, stored as one document beside the balance columns.
/// Requests load it, check, change it in memory and store it back in the same transaction.
/// </summary>
public sealed class PlayerState
{
    public long coin, coupon;
    public int level, stage, exp, stake, reputation, highestReputation;
    public int[] paints = Array.Empty<int>();
    public Dictionary<string, int> parts = new(), extras = new(), character = new();
    public SortedDictionary<int, Tire> tires = new();
    public SortedSet<int> tireKinds = new();
    public int nextTireIndex;
    public List<BikeObject> bikes = new();
    public int gearNo, helmetNo;

    /// <summary>The rider's outfit in the record the game reads.</summary>
    public RiderGears Outfit() => new() { gearNo = gearNo, helmetNo = helmetNo };

    /// <summary>The stored bike record itself (not a copy), for changes in place.</summary>
    public ref BikeObject Bike(int n) => ref CollectionsMarshal.AsSpan(bikes)[n];
    public Dictionary<int, int[]> goals = new();
    public string seasonId = "";
    public int seasonalExp, duelsPlayCount, duelsWinCount;
    public List<int> claimed = new();
    public string adsDay = "";
    public int adsCoin, adsCoupon, adsTire, adsDouble;
    public int lastRaceCoin;
    public bool lastRaceDoubled;
    public string photoUrl = "";
    public long boxScore = -1, boxTime;

    public string ToJson() => JsonSerializer.Serialize(this, PlayerJson.Default.PlayerState);
    public static PlayerState FromJson(string json) => JsonSerializer.Deserialize(json, PlayerJson.Default.PlayerState)!;

    public const long MaxBalance = 2_000_000_000;

    /// <summary>
    /// Takes a price in the currency the catalogue sells the item for. Coupon prices may be fractions
    /// (paint cans); the total is rounded up to whole coupons.
    /// </summary>
    public Pay TryPay(string purchaseType, int priceInCoin, decimal priceInCoupon, int count = 1)
    {
        if (count < 1) return Pay.Refused;
        if (priceInCoupon > 0)
        {
            if (purchaseType != "coupon") return Pay.Refused;
            var cost = (long)Math.Ceiling(priceInCoupon * count);
            if (coupon < cost) return Pay.Short;
            coupon -= cost;
            return Pay.Done;
        }
        if (priceInCoin > 0)
        {
            if (purchaseType != "coin") return Pay.Refused;
            var cost = (long)priceInCoin * count;
            if (coin < cost) return Pay.Short;
            coin -= cost;
            return Pay.Done;
        }
        return Pay.Refused;
    }

    public void AddCoin(long amount) => coin = Math.Clamp(coin + amount, 0, MaxBalance);
    public void AddCoupon(long amount) => coupon = Math.Clamp(coupon + amount, 0, MaxBalance);

    /// <summary>The player's tires of one kind, in index order.</summary>
    public IEnumerable<KeyValuePair<int, Tire>> TiresOf(int kind) => tires.Where(t => t.Value.kind == kind);

    public Dictionary<string, int> Stock(string category) => category switch
    {
        "bike_parts" => parts,
        "bike_extras" => extras,
        "character_items" => character,
        _ => throw new ArgumentOutOfRangeException(nameof(category)),
    };

    /// <summary>Daily counters start again on a new UTC day.</summary>
    public void RollAdsDay(DateTime nowUtc)
    {
        var day = nowUtc.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        if (adsDay == day) return;
        adsDay = day;
        adsCoin = adsCoupon = adsTire = adsDouble = 0;
    }

    /// <summary>A new tire with a number unique over all of the player's tires, whatever their kind.</summary>
    public int NewTire(int kind, bool fitted)
    {
        int idx = nextTireIndex++;
        tires[idx] = new Tire { kind = kind, health = 10, equip = fitted ? 1 : 0 };
        tireKinds.Add(kind);
        return idx;
    }

    /// <summary>One race ridden on the tire: it loses a unit of health and is gone below 1.</summary>
    public void WearTire(int index)
    {
        if (!tires.TryGetValue(index, out var t)) return;
        t.health -= 1;
        if (t.health < 1) tires.Remove(index);
    }

    /// <summary>A new account's profile: the starter bike with one fitted tire, the basic suit and helmet, early parts unlocked.</summary>
    public static PlayerState Starter(GameContent content)
    {
        var s = content.Economy.Starter;
        var p = new PlayerState
        {
            coin = s.Coin, coupon = s.Coupon, stage = s.Stage, gearNo = s.GearNo, helmetNo = s.HelmetNo,
            paints = new int[content.Paints.Count],
            bikes = content.Bikes.ToList(),   // bike records are values: the list holds copies
        };
        foreach (var (k, v) in s.Paints)
            if (int.TryParse(k, out var i) && i >= 0 && i < p.paints.Length) p.paints[i] = v;
        foreach (var it in content.Items.Values)
        {
            if (it.Category is "bike_parts" or "bike_extras" && it.Stage <= s.UnlockStage)
                p.Stock(it.Category)[it.Key] = 0;
            if (it.Category == "character_items" && it.Stage <= s.UnlockStage)
                p.character[it.Key] = 0;
        }
        foreach (var kind in Enumerable.Range(0, 5)) p.tireKinds.Add(kind);
        if (s.BikeNo >= 0 && s.BikeNo < p.bikes.Count)
        {
            ref var bike = ref p.Bike(s.BikeNo);
            bike.status = 1;
            bike.tireIndexNo = p.NewTire(bike.tireNo, true);
            bike.SetSmokeFromTire();
        }
        return p;
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(PlayerState))]
internal partial class PlayerJson : JsonSerializerContext;
