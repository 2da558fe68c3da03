using System.Globalization;
using System.Text.Json;
using Sideslip.Server.Api;
using Sideslip.Server.Content;

namespace Sideslip.Server.Play;

/// <summary>The whole profile the game loads at sign-in, and the inventory document it patches afterwards.</summary>
public static class Profile
{
    public static Reply GetData(PlayerCtx x) => Reply.Ok(w => WriteProfile(w, x));

    static void WriteProfile(Utf8JsonWriter w, PlayerCtx x)
    {
        var p = x.P;
        var c = x.C;
        w.WritePropertyName("offers");
        w.WriteRawValue(c.OffersJson, skipInputValidation: true);
        w.WriteStartArray("levels");
        foreach (var level in c.Story.Levels)
        {
            p.goals.TryGetValue(level.Level, out var met);
            w.WriteStartArray();
            for (int i = 0; i < level.Goals.Count; i++)
            {
                var g = level.Goals[i];
                w.WriteStartObject();
                w.WriteString("mission", g.Mission);
                w.WriteNumber("target", g.Target);
                w.WriteNumber("status", met != null && i < met.Length ? met[i] : 0);
                w.WriteString("coin", g.Coin.ToString(CultureInfo.InvariantCulture));
                if (g.Coupon is { } cp) w.WriteString("coupon", cp.ToString(CultureInfo.InvariantCulture));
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
        foreach (var n in p.paints) w.WriteNumberValue(n);
        w.WriteEndArray();
        w.WriteString("photoUrl", p.photoUrl);
        w.WriteEndObject();
        w.WriteStartArray("characters");
        w.WriteRawValue(p.Outfit().ToJson());
        w.WriteEndArray();
        w.WriteStartArray("bikes");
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
            foreach (var (key, stock) in p.Stock(category).OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                var it = c.Find(key);
                if (it == null) continue;
                w.WriteStartObject(key);
                w.WriteNumber("bikeNo", it.Owner);
                w.WriteString("item", it.Item);
                w.WriteNumber("itemId", it.ItemId);
                w.WriteNumber("stock", stock);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteStartObject("bike_tires");
        var kinds = new SortedSet<int>(p.tireKinds);
        foreach (var t in p.tires.Values) kinds.Add(t.kind);
        foreach (var kind in kinds)
        {
            w.WriteStartObject(GameContent.TireKey(kind));
            foreach (var (index, t) in p.TiresOf(kind))
            {
                w.WriteStartObject(index.ToString(CultureInfo.InvariantCulture));
                w.WriteNumber("bikeNo", -1);
                w.WriteNumber("tireIndexNo", index);
                w.WriteNumber("tireId", t.kind);
                w.WriteNumber("currentHealth", t.health);
                w.WriteNumber("equipStatus", t.equip);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartObject("character_items");
        foreach (var (key, stock) in p.character.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            var it = c.Find(key);
            if (it == null) continue;
            w.WriteStartObject(key);
            w.WriteString("item", it.Item);
            w.WriteNumber("itemId", it.ItemId);
            w.WriteNumber("stock", stock);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
