using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Game.Backend;
using Sideslip.Game.Settings;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Progression;

/// <summary>One story level as the map starts it: its race mode, track, laps, clock and rival (data/levels.json).</summary>
public sealed class StoryLevel
{
    public int level, mode, track, laps, time, rival;
    /// <summary>Shown instead of "LEVEL n" when set.</summary>
    [OptionalInData] public string name = "";
    [OptionalInData] public string description = "";
    /// <summary>Bike stage needed before the level can be started; 0 for none.</summary>
    [OptionalInData] public int stage;

    public string DisplayName => name.Length > 0 ? name : "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The level table, the three series and the rules of the story map that need no screen: which series a level
/// belongs to, which levels are open, how goals read on the level panel and the bike's stage from its parts.</summary>
public static class StoryLevels
{
    sealed class File { public List<StoryLevel> levels = new(); }

    static IReadOnlyDictionary<int, StoryLevel>? table;

    /// <summary>Levels by number, read once from the data folder.</summary>
    public static IReadOnlyDictionary<int, StoryLevel> All =>
        table ??= DataFile.Load<File>("levels.json").levels.GroupBy(l => l.level).ToDictionary(g => g.Key, g => g.First());

    public static StoryLevel? Get(int level) => All.TryGetValue(level, out var l) ? l : null;

    public sealed record Series(int Number, int From, int To, string Title, string PageVisit, int OpensAt);

    /// <summary>The three series: levels, title, page-visit name and the completed count that opens them.</summary>
    public static readonly Series[] AllSeries =
    {
        new(1, 1, 10, "THE BEGINNING", "Series One", 0),
        new(2, 11, 24, "THE KNOWING", "Series Two", 10),
        new(3, 25, int.MaxValue, "SERIES 3 DRIFT YARD", "Series Three", 24),
    };

    public static int SeriesOf(int level) => level <= 10 ? 1 : level <= 24 ? 2 : 3;

    /// <summary>The series whose button is highlighted for a player with <paramref name="completed"/> levels done.</summary>
    public static int CurrentSeries(int completed) => completed <= 9 ? 1 : completed <= 23 ? 2 : 3;

    public static bool SeriesOpen(int series, int completed) => completed >= AllSeries[series - 1].OpensAt;

    /// <summary>Level numbers of a series that the table holds, in order.</summary>
    public static IEnumerable<int> LevelsOf(int series)
    {
        var s = AllSeries[series - 1];
        return All.Keys.Where(n => n >= s.From && n <= s.To).Order();
    }

    /// <summary>A level can be played once every level before it is completed.</summary>
    public static bool Unlocked(int level, int completed) => level <= completed + 1;

    /// <summary>The level a series auto-selects: after a race the level just played (when it is in the series and open),
    /// otherwise the next level to play, otherwise the series' first.</summary>
    public static int AutoSelect(IReadOnlyList<int> levels, int completed, bool fromGame, int justPlayed)
    {
        if (fromGame && levels.Contains(justPlayed) && Unlocked(justPlayed, completed)) return justPlayed;
        if (levels.Contains(completed + 1)) return completed + 1;
        return levels.Count > 0 ? levels[0] : 0;
    }

    /// <summary>How a goal reads on the level panel.</summary>
    public static string MissionText(string mission, int target) => mission switch
    {
        "beat_rival_with_score" => "Finsh First & Beat Rival Score " + target.ToString(CultureInfo.InvariantCulture),
        "beat_rival" => "Finish First",
        "beat_score" => "Beat Score " + target.ToString(CultureInfo.InvariantCulture),
        "beat_time" => "Beat Time " + (target / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (target % 60).ToString("00", CultureInfo.InvariantCulture) + " Mins",
        _ => mission,
    };

    /// <summary>The label slot (0 to 2) of goal <paramref name="i"/> of <paramref name="count"/>: one goal sits in the
    /// third slot, two in the first two, three in all three.</summary>
    public static int Slot(int i, int count)
    {
        int per = 3 / Math.Clamp(count, 1, 3);
        return i * per + per - 1;
    }

    /// <summary>The upgrade notice of a boss level the bike is not ready for.</summary>
    public static string StageNotice(int stage) =>
        "PLEASE UPGRADE YOUR BIKE TO STAGE " + stage.ToString(CultureInfo.InvariantCulture) + " FOR COMPLETE ";

    static readonly (string Kind, Func<BikeObject, int> Part)[] PerformanceParts =
    {
        ("ecu", b => b.ecuNo), ("engine", b => b.engineNo), ("intake", b => b.intakeNo), ("exhaust", b => b.exhaustNo),
        ("suspension", b => b.suspensionNo), ("wheel", b => b.wheelNo), ("brake", b => b.brakeNo),
    };

    /// <summary>The highest stage that at least five of the bike's seven performance parts have reached (catalogue
    /// "bike_parts" stages 0 to 9); null when fewer than five parts are known to the catalogue.</summary>
    public static int? BikeStage(in BikeObject bike, JsonNode? shopItems)
    {
        var counts = new int[10];
        var parts = Member(shopItems, "bike_parts");
        foreach (var (kind, part) in PerformanceParts)
        {
            var entry = Member(parts, "-1_" + kind + "_" + part(bike).ToString(CultureInfo.InvariantCulture));
            if (entry == null) continue;
            int s = Read.Int(entry["stage"]);
            if (s >= 0 && s <= 9) counts[s]++;
        }
        int total = 0;
        for (int s = 9; s >= 0; s--)
        {
            total += counts[s];
            if (total >= 5) return s;
        }
        return null;
    }

    /// <summary>Health of the bike's fitted tyre in the inventory; null when the inventory does not list it (a profile
    /// without tyre entries is never blocked).</summary>
    public static int? TireHealth(in BikeObject bike, JsonNode? inventory)
    {
        var entry = Member(Member(Member(inventory, "bike_tires"), "-1_tire_" + bike.tireNo.ToString(CultureInfo.InvariantCulture)), bike.tireIndexNo.ToString(CultureInfo.InvariantCulture));
        return entry == null ? null : Read.Int(entry["currentHealth"]);
    }

    /// <summary>A member of an object by key, or of an array by the key's number (the profile's lists come either way).</summary>
    public static JsonNode? Member(JsonNode? n, string key) => n switch
    {
        JsonObject o => o[key],
        JsonArray => int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? Read.At(n, i) : null,
        _ => null,
    };
}
