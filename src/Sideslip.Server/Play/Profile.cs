/*
 * Writes the sign-in profile as one JSON body, straight to the writer. GetData wraps WriteProfile
 * in a reply, and WriteProfile joins ready-made catalogue JSON with values read from the player's
 * state. WriteInventory writes the stock as an object of its own and needs only the state and the
 * catalogue, so it can also be called without the rest of the profile. Nothing here changes the
 * player.
 */
using System.Globalization;
using System.Text.Json;
using Sideslip.Server.Api;
using Sideslip.Server.Content;

namespace Sideslip.Server.Play;

/// <summary>The whole profile the game loads at sign-in, and the inventory document it patches afterwards.</summary>
public static class Profile
{
    /// <summary>What a profile takes besides the shop catalogue (a rich player's is about 30 KB).</summary>
    const int PlayerPartBytes = 48 * 1024;

    /// <summary>
    /// The two catalogue texts are copied in whole, so their lengths are known; the constant allows
    /// for the rest.
    /// </summary>
    public static Reply GetData(PlayerCtx x) =>
        new() { Result = Codes.Success, Body = w => WriteProfile(w, x), SizeHint = x.C.ShopItemsJson.Length + x.C.OffersJson.Length + PlayerPartBytes };

    // Names written for every profile, encoded once.
    static readonly JsonEncodedText Mission = JsonEncodedText.Encode("mission"), Target = JsonEncodedText.Encode("target"),
        Status = JsonEncodedText.Encode("status"), CoinName = JsonEncodedText.Encode("coin"), CouponName = JsonEncodedText.Encode("coupon"),
        BikeNo = JsonEncodedText.Encode("bikeNo"), Item = JsonEncodedText.Encode("item"), ItemId = JsonEncodedText.Encode("itemId"),
        Stock = JsonEncodedText.Encode("stock"), TireIndexNo = JsonEncodedText.Encode("tireIndexNo"), TireId = JsonEncodedText.Encode("tireId"),
        CurrentHealth = JsonEncodedText.Encode("currentHealth"), EquipStatus = JsonEncodedText.Encode("equipStatus");

    /// <summary>
    /// Begins with a property name, so the caller must already have opened the enclosing object.
    /// </summary>
    static void WriteProfile(Utf8JsonWriter w, PlayerCtx x)
    {
        var p = x.P;
        var c = x.C;
        w.WritePropertyName("offers");
        // Validation is skipped, so this text must already be well-formed JSON; a mistake in it
        // would spoil the whole profile.
        w.WriteRawValue(c.OffersJson, skipInputValidation: true);
        w.WriteStartArray("levels");
        var levels = c.Story.Levels;
        for (int n = 0; n < levels.Count; n++)
        {
            // Progress is keyed by the level's own number, not its position. A level without
            // progress leaves met null.
            p.goals.TryGetValue(levels[n].Level, out var met);
            w.WriteStartArray();
            // Taken by position, so WrittenGoals must stay parallel to the story's levels.
            var goals = c.WrittenGoals[n];
            for (int i = 0; i < goals.Length; i++)
            {
                var g = goals[i];
                w.WriteStartObject();
                w.WriteString(Mission, g.Mission);
                w.WriteNumber(Target, g.Goal.Target);
                // Goals beyond the stored array count as 0: progress of {1, 1} on a level with
                // three goals is written as 1, 1, 0.
                w.WriteNumber(Status, met != null && i < met.Length ? met[i] : 0);
                w.WriteString(CoinName, g.Coin);
                // The coupon name is left out altogether when the goal has none.
                if (g.Coupon is { } cp) w.WriteString(CouponName, cp);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WritePropertyName("inventory");
        WriteInventory(w, p, c);
        w.WritePropertyName("shopItems");
        w.WriteRawValue(c.ShopItemsJson, skipInputValidation: true);
        // The duel rank table, lowest band first, so the game names ranks as the server counts them.
        w.WriteStartArray("ranks");
        foreach (var r in c.Ranks)
        {
            w.WriteStartObject();
            w.WriteString("rank", r.Rank);
            w.WriteNumber("from", r.From);
            w.WriteNumber("to", r.To);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("userInfo");
        w.WriteString("userId", x.UserId);
        w.WriteString("userName", x.UserName);
        w.WriteNumber("coin", p.coin);
        w.WriteNumber("coupon", p.coupon);
        w.WriteNumber("level", p.level);
        w.WriteNumber("stage", p.stage);
        w.WriteNumber("exp", p.exp);
        w.WriteNumber("stake", p.stake);
        w.WriteNumber("reputation", p.reputation);
        w.WriteNumber("highestReputation", p.highestReputation);
        w.WriteStartArray("paints");
        // The position in this array is the paint's id, so zero counts are written too.
        foreach (var n in p.paints) w.WriteNumberValue(n);
        w.WriteEndArray();
        w.WriteString("photoUrl", p.photoUrl);
        w.WriteEndObject();
        w.WriteStartArray("characters");
        w.WriteRawValue(p.Outfit().ToJson());
        w.WriteEndArray();
        w.WriteStartArray("bikes");
        // Bikes not yet owned are included: garage requests name a bike by its position in this
        // list, and status tells which are owned.
        foreach (var b in p.bikes) JsonSerializer.Serialize(w, b, BikeJson.Default.BikeObject);
        w.WriteEndArray();
    }

    /// <summary>What the player owns, by category; an entry's presence means the item is unlocked, "stock" counts spares.</summary>
    public static void WriteInventory(Utf8JsonWriter w, PlayerState p, GameContent c)
    {
        w.WriteStartObject();
        foreach (var category in new[] { "bike_parts", "bike_extras" })
        {
            w.WriteStartObject(category);
            var stock = p.Stock(category);
            // The catalogue's items in key order, those the player has: the same as the player's keys sorted,
            // without sorting them each time.
            foreach (var it in c.InKeyOrder(category))
            {
                // Only a missing key is skipped. A count of 0 is still written, since it marks an
                // unlocked item without spares. A stored key the catalogue no longer has is not
                // written.
                if (!stock.TryGetValue(it.Item.Key, out var count)) continue;
                w.WriteStartObject(it.Key);
                w.WriteNumber(BikeNo, it.Item.Owner);
                w.WriteString(Item, it.Kind);
                w.WriteNumber(ItemId, it.Item.ItemId);
                w.WriteNumber(Stock, count);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteStartObject("bike_tires");
        // A copy, so that adding the kinds of the tires held does not alter the player's own set.
        // A kind in the set without any tires still gets an empty object.
        var kinds = new SortedSet<int>(p.tireKinds);
        foreach (var t in p.tires.Values) kinds.Add(t.kind);
        foreach (var kind in kinds)
        {
            w.WriteStartObject(GameContent.TireKey(kind));
            foreach (var (index, t) in p.TiresOf(kind))
            {
                // Indexes are unique across kinds, so this name alone identifies the tire in later
                // requests.
                w.WriteStartObject(index.ToString(CultureInfo.InvariantCulture));
                // A tire's record holds no bike number, so -1 is written even for a fitted one;
                // the bike's tireIndexNo makes the link.
                w.WriteNumber(BikeNo, -1);
                w.WriteNumber(TireIndexNo, index);
                w.WriteNumber(TireId, t.kind);
                w.WriteNumber(CurrentHealth, t.health);
                w.WriteNumber(EquipStatus, t.equip);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartObject("character_items");
        foreach (var it in c.InKeyOrder("character_items"))
        {
            // The same presence rule as for parts, but rider items belong to no bike and so carry
            // no bikeNo.
            if (!p.character.TryGetValue(it.Item.Key, out var count)) continue;
            w.WriteStartObject(it.Key);
            w.WriteString(Item, it.Kind);
            w.WriteNumber(ItemId, it.Item.ItemId);
            w.WriteNumber(Stock, count);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
