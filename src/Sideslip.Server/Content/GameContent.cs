/*
 * Turns six JSON seed texts into one in-memory content object and prepares parts of the profile
 * reply ahead of time. Control starts in LoadEmbedded, which hands Load a reader over the
 * assembly's resources; Load parses each text, then builds the written forms from what it parsed.
 * The catalogue has to be in place before the shop JSON and the sorted item lists, and the story
 * and economy before the goals and offers. Shop records are found by a text key that ItemKey
 * builds, so every lookup depends on its format. The small data classes hold the parsed values,
 * with defaults for properties the JSON leaves out.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sideslip.Server.Content;

/// <summary>One shop record: a part, extra, tire, suit or helmet.</summary>
public sealed class ShopItem
{
    public required string Category { get; init; }   // bike_parts, bike_extras, bike_tires, character_items
    public required string Item { get; init; }       // part key: ecu, fairing, tire, gear, helmet ...
    public required int Owner { get; init; }         // -1 = fits every model, else the model number
    /// <summary>
    /// The record's position in its own catalogue list, from zero. Reordering or removing list
    /// entries therefore renumbers items and changes their keys.
    /// </summary>
    public required int ItemId { get; init; }
    /// <summary>
    /// Built by ItemKey from the other fields, and the same text this record is stored under in
    /// GameContent.Items.
    /// </summary>
    public required string Key { get; init; }
    public string ItemName { get; init; } = "";
    public int Stage { get; init; }
    public int PriceInCoin { get; init; }
    public decimal PriceInCoupon { get; init; }
    /// <summary>
    /// Holds just the figures the catalogue record names; a missing one is left out, not stored as
    /// zero.
    /// </summary>
    public Dictionary<string, double> Figures { get; init; } = new();

    /// <summary>
    /// Reads a figure that may be absent, giving 0 for it, so the shop JSON can write the full set
    /// of names for a part.
    /// </summary>
    public double Figure(string name) => Figures.TryGetValue(name, out var v) ? v : 0;
}

public sealed class PaintRecord
{
    public string Color { get; init; } = "FFFFFF";
    public int PriceInCoin { get; init; }
    public decimal PriceInCoupon { get; init; }
    /// <summary>
    /// Can counts by painting part. LoadCatalogue puts in an entry for each name in PaintingParts,
    /// and BuildShopJson indexes by those names without checking, so a record built elsewhere needs
    /// the full set too.
    /// </summary>
    public Dictionary<string, int> Cans { get; init; } = new();
}

public sealed class Goal
{
    public string Mission { get; set; } = "";
    public int Target { get; set; }
    public int Coin { get; set; }
    /// <summary>
    /// Null means the goal has no coupon amount, which is kept apart from zero and carried as null
    /// into WrittenGoal.
    /// </summary>
    public int? Coupon { get; set; }
}

public sealed class RewardEntry
{
    public string Type { get; set; } = "";
    public string? Key { get; set; }
    /// <summary>
    /// One when the JSON gives no count.
    /// </summary>
    public int Count { get; set; } = 1;
    public int? TireId { get; set; }
    public int? BikeId { get; set; }
}

public sealed class StoryLevel
{
    public int Level { get; set; }
    public List<Goal> Goals { get; set; } = new();
    public int Exp { get; set; }
    public RewardEntry? FirstClearReward { get; set; }
}

public sealed class StageUnlock { public int Stage { get; set; } public int LevelCompleted { get; set; } }

public sealed class StoryData
{
    public List<StoryLevel> Levels { get; set; } = new();
    public List<StageUnlock> StageUnlocks { get; set; } = new();
}

/// <summary>
/// From and To are both inside the band, as RankFor compares them: a row from 100 to 199 holds 100
/// and 199 but not 200.
/// </summary>
public sealed class RankRow { public string Rank { get; set; } = ""; public int From { get; set; } public int To { get; set; } }

public sealed class Stake { public string Type { get; set; } = "coin"; public int Value { get; set; } public int Xp { get; set; } }

public sealed class SeasonReward { public int RewardId { get; set; } public List<RewardEntry> Rewards { get; set; } = new(); }

public sealed class SeasonRule
{
    public DateTime FirstStartUtc { get; set; }
    /// <summary>
    /// The initial value stands when the JSON omits the property, as with NamePrefix below.
    /// </summary>
    public int LengthDays { get; set; } = 28;
    public string NamePrefix { get; set; } = "Season ";
}

public sealed class DuelData
{
    public List<Stake> Stakes { get; set; } = new();
    public List<int> ChapterUpperBounds { get; set; } = new();
    public List<SeasonReward> SeasonRewards { get; set; } = new();
    public SeasonRule Season { get; set; } = new();
    public List<string> BotNames { get; set; } = new();
}

public sealed class StarterData
{
    public int Coin { get; set; }
    public int Coupon { get; set; }
    public int Stage { get; set; }
    public int GearNo { get; set; }
    public int HelmetNo { get; set; }
    public int BikeNo { get; set; }
    public int UnlockStage { get; set; }
    public Dictionary<string, int> Paints { get; set; } = new();
}

public sealed class AdsData { public int Coin { get; set; } public int Coupon { get; set; } public int PerDay { get; set; } public int TiresPerDay { get; set; } public int DoubleCoinPerDay { get; set; } }
public sealed class BoxWarData { public int WinSeconds { get; set; } public int Coin { get; set; } public int Coupon { get; set; } }
/// <summary>A free race's pay once its ride is verified: a coin per so many points, up to a cap.</summary>
public sealed class FreeRaceData { public int PointsPerCoin { get; set; } public int MaxCoin { get; set; } }
public sealed class RepBand { public double MarginBelow { get; set; } public int Rep { get; set; } }

public sealed class EconomyData
{
    public StarterData Starter { get; set; } = new();
    public AdsData Ads { get; set; } = new();
    public BoxWarData Boxwar { get; set; } = new();
    public FreeRaceData FreeRace { get; set; } = new();
    public int PaintMaxCount { get; set; } = 100;
    public double StoryReplayShare { get; set; }
    public List<RepBand> DuelReputation { get; set; } = new();
    /// <summary>
    /// Kept as raw JSON nodes, so offers can gain properties without a class for them; Load writes
    /// the array out as OffersJson.
    /// </summary>
    public JsonArray Offers { get; set; } = new();
}

/// <summary>The seed content: catalogue, story, ranks, duels and economy, loaded once per host.</summary>
public sealed class GameContent
{
    /// <summary>
    /// The property names Add looks for in a catalogue record and BuildShopJson writes, in this
    /// order. The last one is not spelled like BikeObject's throttleReleaseSFStiffnessRate field,
    /// so the two cannot be matched by name.
    /// </summary>
    public static readonly string[] FigureNames =
    {
        "grip", "engineTorque", "maxSpeed", "chassisHorizontalLean", "leanRate", "leanReturnRate",
        "decelerationFactor", "throttleReleaseSF", "throttleReleaseSFStiffness",
    };
    /// <summary>
    /// The same eight keys BikeObject.SetColor accepts. A part added here is read from and written
    /// to each paint record, but needs its own case there before it can be coloured.
    /// </summary>
    public static readonly string[] PaintingParts = { "body_wrap", "frame", "cage", "swing_arm", "handle", "rim", "head_light", "radiator" };
    /// <summary>
    /// Models are numbered 0 to 7. A per-model kind is copied once for each, so a kind with 5
    /// records yields 40 items.
    /// </summary>
    public const int ModelCount = 8;
    /// <summary>
    /// BikeObject.SetSmokeFromTire has the same bound as a literal 30, so the two need to change
    /// together.
    /// </summary>
    public const int TireKinds = 30;

    public List<BikeObject> Bikes { get; } = new();
    /// <summary>
    /// Every shop record by its ItemKey text, compared ordinally, so a key with different letter
    /// case does not match.
    /// </summary>
    public Dictionary<string, ShopItem> Items { get; } = new(StringComparer.Ordinal);
    /// <summary>Part keys by endpoint set: which kinds each fitting path accepts.</summary>
    public Dictionary<string, string> KindCategory { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Kinds whose keys begin with a model number; PartKey uses -1 in that place for the others.
    /// </summary>
    public HashSet<string> PerModelKinds { get; } = new(StringComparer.Ordinal);
    public List<PaintRecord> Paints { get; } = new();
    public StoryData Story { get; private set; } = new();
    public List<RankRow> Ranks { get; private set; } = new();
    public DuelData Duels { get; private set; } = new();
    public EconomyData Economy { get; private set; } = new();
    public RaceData Races { get; private set; } = new();
    /// <summary>The shop catalogue as the profile reply carries it, written once.</summary>
    public byte[] ShopItemsJson { get; private set; } = Array.Empty<byte>();
    public byte[] OffersJson { get; private set; } = Array.Empty<byte>();


    /// <summary>
    /// Reads the seed files from resources named "serverdata/" plus the file name. The resource
    /// names in the project must keep that form.
    /// </summary>
    public static GameContent LoadEmbedded()
    {
        var asm = typeof(GameContent).Assembly;
        string Read(string name)
        {
            // The lookup returns null for an unknown resource, so this turns a missing file into
            // an error that names it.
            using var s = asm.GetManifestResourceStream("serverdata/" + name) ?? throw new InvalidOperationException("missing seed file " + name);
            using var r = new StreamReader(s, Encoding.UTF8);
            return r.ReadToEnd();
        }
        return Load(Read);
    }

    /// <summary>
    /// Takes the reader as a function from file name to text, so the content can come from another
    /// source than the assembly. A text that fails to parse throws, and no partly filled object is
    /// returned.
    /// </summary>
    public static GameContent Load(Func<string, string> read)
    {
        var c = new GameContent();
        // Comes first because the shop JSON and the key-ordered lists below are built from the
        // items and paints it fills in.
        c.LoadCatalogue(JsonNode.Parse(read("catalogue.json"))!.AsObject());
        c.Story = JsonSerializer.Deserialize(read("story.json"), ContentJson.Default.StoryData)!;
        // The rows sit under a "ranks" property, so the text is parsed to a node first and just
        // that array is deserialized.
        c.Ranks = JsonNode.Parse(read("ranks.json"))!["ranks"].Deserialize(ContentJson.Default.ListRankRow)!;
        c.Duels = JsonSerializer.Deserialize(read("duels.json"), ContentJson.Default.DuelData)!;
        c.Economy = JsonSerializer.Deserialize(read("economy.json"), ContentJson.Default.EconomyData)!;
        c.Races = JsonSerializer.Deserialize(read("races.json"), ContentJson.Default.RaceData)!;
        // Needs Economy loaded. The bytes are fixed from here on, so a later change to
        // Economy.Offers would not show in them.
        c.OffersJson = Encoding.UTF8.GetBytes(c.Economy.Offers.ToJsonString());
        c.ShopItemsJson = c.BuildShopJson();
        // Tires are not in this list, so InKeyOrder gives an empty list for bike_tires. The order
        // is by character, not by number: gear_10 comes before gear_2, and -1_ keys before 0_
        // keys.
        foreach (var category in new[] { "bike_parts", "bike_extras", "character_items" })
            c._byKey[category] = c.Items.Values.Where(i => i.Category == category).OrderBy(i => i.Key, StringComparer.Ordinal)
                .Select(i => new WrittenItem(i, JsonEncodedText.Encode(i.Key), JsonEncodedText.Encode(i.Item))).ToArray();
        // The outer index is the level's position and the inner one the goal's. Amounts are
        // encoded as text, formatted with the invariant culture so the host's regional settings
        // cannot alter them.
        c.WrittenGoals = c.Story.Levels.Select(l => l.Goals.Select(g => new WrittenGoal(g,
            JsonEncodedText.Encode(g.Mission), JsonEncodedText.Encode(g.Coin.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            g.Coupon is { } cp ? JsonEncodedText.Encode(cp.ToString(System.Globalization.CultureInfo.InvariantCulture)) : null)).ToArray()).ToArray();
        return c;
    }

    /// <summary>A catalogue item with its key and kind already encoded for the profile reply.</summary>
    public sealed record WrittenItem(ShopItem Item, JsonEncodedText Key, JsonEncodedText Kind);

    /// <summary>A story goal with its texts already encoded for the profile reply.</summary>
    public sealed record WrittenGoal(Goal Goal, JsonEncodedText Mission, JsonEncodedText Coin, JsonEncodedText? Coupon);

    /// <summary>
    /// Category to its sorted items, filled once by Load and read through InKeyOrder.
    /// </summary>
    readonly Dictionary<string, WrittenItem[]> _byKey = new(StringComparer.Ordinal);

    /// <summary>The items of a category in key order (ordinal), as the profile lists them.</summary>
    public IReadOnlyList<WrittenItem> InKeyOrder(string category) => _byKey.TryGetValue(category, out var a) ? a : Array.Empty<WrittenItem>();

    /// <summary>Each story level's goals, in level order, encoded for the profile reply.</summary>
    public WrittenGoal[][] WrittenGoals { get; private set; } = Array.Empty<WrittenGoal[]>();

    /// <summary>
    /// Fills Bikes, Items, KindCategory, PerModelKinds and Paints from the parsed catalogue. The
    /// top-level arrays it reads are required; a missing one throws and stops the load.
    /// </summary>
    void LoadCatalogue(JsonObject root)
    {
        // Bikes go through BikeJson, not ContentJson, because BikeObject keeps its data in public
        // fields and BikeJson is set to include them.
        foreach (var b in root["bikes"]!.AsArray())
            Bikes.Add(JsonSerializer.Deserialize(b!.ToJsonString(), BikeJson.Default.BikeObject)!);
        foreach (var kindNode in root["kinds"]!.AsArray())
        {
            var kind = kindNode!.AsObject();
            var category = (string)kind["category"]!;
            var item = (string)kind["item"]!;
            var perModel = (bool)kind["perModel"]!;
            // Registering the kind is what lets PartKey find it. The tires, gear and helmets
            // further down are added as items without this step.
            KindCategory[item] = category;
            if (perModel) PerModelKinds.Add(item);
            var list = kind["items"]!.AsArray();
            // A per-model kind gets one copy of each record per model; a shared kind gets a single
            // copy owned by -1.
            var owners = perModel ? Enumerable.Range(0, ModelCount).ToArray() : new[] { -1 };
            foreach (var owner in owners)
                for (int n = 0; n < list.Count; n++)
                    Add(category, item, owner, n, list[n]!.AsObject());
        }
        var tires = root["tires"]!.AsArray();
        for (int n = 0; n < tires.Count; n++) Add("bike_tires", "tire", -1, n, tires[n]!.AsObject());
        foreach (var who in new[] { "gear", "helmet" })
        {
            var list = root[who]!.AsArray();
            for (int n = 0; n < list.Count; n++) Add("character_items", who, -1, n, list[n]!.AsObject());
        }
        foreach (var p in root["paints"]!.AsArray())
        {
            var o = p!.AsObject();
            var cans = new Dictionary<string, int>(StringComparer.Ordinal);
            // A part the paint record does not mention gets 0 cans, so the dictionary is complete
            // for BuildShopJson. The prices below have no such fallback and must be present.
            foreach (var part in PaintingParts) cans[part] = o[part] is { } v ? (int)v : 0;
            Paints.Add(new PaintRecord
            {
                Color = (string)o["color"]!,
                PriceInCoin = (int)o["priceInCoin"]!,
                PriceInCoupon = (decimal)o["priceInCoupon"]!,
                Cans = cans,
            });
        }
    }

    /// <summary>
    /// Makes one shop record from a catalogue node. Name, stage and prices are optional and fall
    /// back to an empty text or zero.
    /// </summary>
    void Add(string category, string item, int owner, int n, JsonObject o)
    {
        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var f in FigureNames) if (o[f] is { } v) figures[f] = (double)v;
        var key = ItemKey(category, item, owner, n);
        // Assigning by index means a second record with the same key replaces the first without an
        // error.
        Items[key] = new ShopItem
        {
            Category = category, Item = item, Owner = owner, ItemId = n, Key = key,
            ItemName = (string?)o["itemName"] ?? "",
            Stage = (int?)o["stage"] ?? 0,
            PriceInCoin = (int?)o["priceInCoin"] ?? 0,
            PriceInCoupon = (decimal?)o["priceInCoupon"] ?? 0,
            Figures = figures,
        };
    }

    /// <summary>
    /// For example, helmet 3 gives helmet_3, tire 3 gives -1_tire_3, and ecu 4 gives 2_ecu_4 for
    /// model 2 or -1_ecu_4 when shared. Owner is ignored for characters and tires.
    /// </summary>
    public static string ItemKey(string category, string item, int owner, int n) => category switch
    {
        "character_items" => item + "_" + n,
        "bike_tires" => "-1_tire_" + n,
        _ => owner + "_" + item + "_" + n,
    };

    /// <summary>
    /// Repeats the tire form of ItemKey, so both must change together or tire lookups through Find
    /// stop matching.
    /// </summary>
    public static string TireKey(int kind) => "-1_tire_" + kind;

    /// <summary>The key of a bike part for a bike model, or null for a kind the catalogue does not have.</summary>
    public string? PartKey(string item, int bikeType, int n)
    {
        // Only the kind is checked. The model and number go into the key as given, so Find on the
        // result decides whether such an item exists.
        if (!KindCategory.TryGetValue(item, out var cat)) return null;
        return ItemKey(cat, item, PerModelKinds.Contains(item) ? bikeType : -1, n);
    }

    public ShopItem? Find(string key) => Items.TryGetValue(key, out var i) ? i : null;

    /// <summary>
    /// Looks up by position in the story list, from zero, and does not read the StoryLevel.Level
    /// property. Out-of-range numbers give null.
    /// </summary>
    public StoryLevel? Level(int level) => level >= 0 && level < Story.Levels.Count ? Story.Levels[level] : null;

    /// <summary>First row whose band holds the reputation; null when none does.</summary>
    public RankRow? RankFor(int reputation) => Ranks.FirstOrDefault(r => r.From <= reputation && reputation <= r.To);

    /// <summary>
    /// Writes one object per category with items as properties under their keys, then the paints as
    /// an array in catalogue order.
    /// </summary>
    byte[] BuildShopJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers, so its block has to end and flush before the stream is copied out
        // below.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var category in new[] { "bike_parts", "bike_extras", "bike_tires", "character_items" })
            {
                w.WriteStartObject(category);
                foreach (var it in Items.Values.Where(i => i.Category == category))
                {
                    w.WriteStartObject(it.Key);
                    // The owner goes out under the name bikeNo, with -1 for an item that fits
                    // every model.
                    w.WriteNumber("bikeNo", it.Owner);
                    w.WriteString("item", it.Item);
                    w.WriteNumber("itemId", it.ItemId);
                    w.WriteString("itemName", it.ItemName);
                    w.WriteNumber("stage", it.Stage);
                    w.WriteNumber("priceInCoin", it.PriceInCoin);
                    w.WriteNumber("priceInCoupon", it.PriceInCoupon);
                    // Parts and extras carry the full set of figures, zero where the catalogue had
                    // none; tires and character items carry none.
                    if (category is "bike_parts" or "bike_extras")
                        foreach (var f in FigureNames) w.WriteNumber(f, it.Figure(f));
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteStartArray("paints");
            foreach (var p in Paints)
            {
                w.WriteStartObject();
                w.WriteString("color", p.Color);
                w.WriteNumber("priceInCoin", p.PriceInCoin);
                w.WriteNumber("priceInCoupon", p.PriceInCoupon);
                foreach (var part in PaintingParts) w.WriteNumber(part, p.Cans[part]);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}

/// <summary>How the content files are read: web naming (camel case, any case, numbers in strings), with the readers
/// made at build time. Prepared by reflection at run time, these types were most of the backend's start.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[System.Text.Json.Serialization.JsonSerializable(typeof(StoryData))]
[System.Text.Json.Serialization.JsonSerializable(typeof(List<RankRow>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(DuelData))]
[System.Text.Json.Serialization.JsonSerializable(typeof(EconomyData))]
[System.Text.Json.Serialization.JsonSerializable(typeof(RaceData))]
internal sealed partial class ContentJson : System.Text.Json.Serialization.JsonSerializerContext { }
