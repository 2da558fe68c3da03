using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Game.Backend;
using Sideslip.Game.Settings;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Duel;

/// <summary>What one season reward button shows.</summary>
public sealed class SeasonRewardLook
{
    public int id;
    /// <summary>coin, coupon, paint, tire or bike.</summary>
    public string kind = "coin";
    public int count = 1;
}

/// <summary>The season's authored values (data/season.json).</summary>
public sealed class SeasonTuning
{
    public int[] chapterUpperBounds = { 9400, 49400, 129400, 249400, 409400, 609400, 889400, 1209400 };
    public int[] firstChapterMarks = { 400, 1400, 4400 };
    public float fillRate = 2f;
    public SeasonRewardLook[] rewards = Array.Empty<SeasonRewardLook>();

    public static SeasonTuning Load() => DataFile.Load<SeasonTuning>("season.json");

    public SeasonRewardLook? Reward(int id) => Array.Find(rewards, r => r.id == id);
}

/// <summary>The three pictures of a reward button.</summary>
public enum RewardMark { Locked, Claimable, Claimed }

/// <summary>The season as the backend reports it when the duel lobby opens.</summary>
public sealed class SeasonState
{
    public string result = "";
    public string? versionRequired;
    public HashSet<int> claimed = new();
    public string winCount = "0";
    public string seasonName = "";
    public DateTime? seasonEndUtc;
    public int reputation;
    public int seasonalExp;
    public int playCount;

    public bool Success => result == ReplyCodes.Success;

    /// <summary>Reads a season reply; claimed ids may come as numbers or as numeric text, anything else is skipped.</summary>
    public static SeasonState From(BackendReply r)
    {
        var s = new SeasonState { result = r.Result };
        if (r.Has("versionRequired")) s.versionRequired = r.Str("versionRequired");
        if (r.Node("claimedRewards") is JsonArray ids)
            foreach (var n in ids)
                if (n is JsonValue v && int.TryParse(Read.Str(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) s.claimed.Add(id);
        s.winCount = r.Has("dualsWinCount") ? r.Str("dualsWinCount") : "0";
        s.seasonName = r.Str("seasonName");
        if (DateTime.TryParse(r.Str("seasonEndDate"), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var end))
            s.seasonEndUtc = end;
        s.reputation = r.Int("reputation");
        s.seasonalExp = Math.Max(0, r.Int("seasonalExp"));
        s.playCount = Math.Max(0, r.Int("dualsPlayCount"));
        return s;
    }

    /// <summary>The season is for another version of the game than this one.</summary>
    public bool WantsOtherVersion(string appVersion) => versionRequired is { } v && v != appVersion;

    /// <summary>Whole days left until the season ends (0 once it has).</summary>
    public int DaysLeft(DateTime nowUtc) => seasonEndUtc is { } end ? Math.Max(0, (int)Math.Floor((end - nowUtc).TotalDays)) : 0;
}

/// <summary>
/// The season's chapters: eight bands of seasonal experience, each with a bar and four rewards (ids 4n-3 to 4n).
/// Rewards 1 to 3 of a chapter open at marks inside it and reward 4 when the chapter is full.
/// </summary>
public sealed class SeasonChapters
{
    public const int Count = 8;
    readonly SeasonTuning t;

    public SeasonChapters(SeasonTuning tuning)
    {
        if (tuning.chapterUpperBounds.Length != Count) throw new ArgumentException("a season has " + Count + " chapters");
        if (tuning.firstChapterMarks.Length != 3) throw new ArgumentException("chapter 1 has three reward marks");
        t = tuning;
    }

    /// <summary>The experience of the whole season.</summary>
    public int Total => t.chapterUpperBounds[Count - 1];

    /// <summary>Experience at which chapter n starts (exclusive).</summary>
    public int LowerBound(int n) => n <= 1 ? 0 : t.chapterUpperBounds[n - 2];

    public int UpperBound(int n) => t.chapterUpperBounds[n - 1];

    public int Length(int n) => UpperBound(n) - LowerBound(n);

    /// <summary>The season bar's fill.</summary>
    public float SeasonFill(int seasonalExp) => Math.Clamp(seasonalExp / (float)Total, 0f, 1f);

    public static int RewardId(int chapter, int k) => 4 * chapter - 4 + k;

    public static string Name(int n) => "Chapter " + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The experience still needed to fill a chapter's bar, as shown under it.</summary>
    public static string NeededText(int xp, int length) =>
        (xp < 0 ? length : xp > length ? 0 : length - xp).ToString(CultureInfo.InvariantCulture);

    /// <summary>Reward marks 1 to 3 of chapter n, in experience into the chapter.</summary>
    public double[] Marks(int n)
    {
        if (n == 1) return t.firstChapterMarks.Select(m => (double)m).ToArray();
        int length = Length(n);
        return new[] { length * 0.25, length * 0.5, length / 1.33 };
    }

    /// <summary>
    /// The bar's fill for xp into chapter n. Chapter 1 is drawn on a scale that puts its reward marks at the quarters
    /// of the bar (each stretch between marks takes a quarter); the others fill in proportion.
    /// </summary>
    public float Fill(int n, int xp)
    {
        int length = Length(n);
        if (xp <= 0) return 0f;
        if (n != 1) return Math.Clamp(xp / (float)length, 0f, 1f);
        var m = t.firstChapterMarks;
        int[] edges = { 0, m[0], m[1], m[2], length };
        for (int i = 0; i < 4; i++)
            if (xp <= edges[i + 1])
                return 0.25f * i + 0.25f * (xp - edges[i]) / (edges[i + 1] - edges[i]);
        return 1f;
    }

    /// <summary>Whether reward k (1 to 4) of chapter n has been reached at this season experience.</summary>
    public bool Reached(int n, int k, int seasonalExp)
    {
        int xp = seasonalExp - LowerBound(n);
        return k == 4 ? xp >= Length(n) : xp >= Marks(n)[k - 1];
    }

    /// <summary>The picture of reward k of chapter n: claimed when the backend says so, claimable once reached.</summary>
    public RewardMark Mark(int n, int k, int seasonalExp, IReadOnlySet<int> claimed) =>
        claimed.Contains(RewardId(n, k)) ? RewardMark.Claimed : Reached(n, k, seasonalExp) ? RewardMark.Claimable : RewardMark.Locked;

    /// <summary>Chapters completed: how many upper bounds the experience is past (0 to 8).</summary>
    public int Completed(int seasonalExp)
    {
        int done = 0;
        while (done < Count && seasonalExp > t.chapterUpperBounds[done]) done++;
        return done;
    }

    /// <summary>The chapter to show first: the one the experience is in (the last once the season is full).</summary>
    public int Current(int seasonalExp) => Math.Min(Count, Completed(seasonalExp) + 1);

    /// <summary>The rank read-out: the rank's name once placed, else how many more duels until placement.</summary>
    public static string? PlacementText(int played)
    {
        if (played > 2) return null;
        int r = 3 - played;
        return "Play " + r.ToString(CultureInfo.InvariantCulture) + " more match" + (r >= 2 ? "es" : "") + " to get placed.";
    }
}
