/*
 * Checks the race results a player reports against the ticket of that race, then pays for them.
 * ScoreUpdate has ParseMissions read the claimed goals and Implausible weigh them and the score
 * against the time since the ticket; BoxWarScore makes its own, simpler checks. Both refuse a bad
 * report before they change the PlayerState, and both then reset the last-race fields that
 * Rewards.DoubleCoin reads later. The level ScoreUpdate reaches decides what StageUpgrade allows,
 * while Leaderboard reads the box-war results from the players table.
 */
using System.Text.Json;
using Dapper;
using Sideslip.Server.Api;
using Sideslip.Server.Content;

namespace Sideslip.Server.Play;

/// <summary>Story results, bike stages, the box-war result and its leaderboard.</summary>
public static class Story
{
    const int MaxScore = 100_000_000;
    const int MaxSeconds = 24 * 3600;
    const int MaxBoxes = 100_000;

    /// <summary>Reads {"1":0|1, "2":..., "3":...}: keys are goal numbers of this level, values 0 or 1. Null when malformed.</summary>
    internal static bool[]? ParseMissions(string? json, int goals)
    {
        if (json == null || json.Length > 200) return null;
        var claimed = new bool[goals];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (!Form.ParseInt(prop.Name, out var k) || k < 1 || k > 3) return null;
                // The kind is tested first because TryGetInt32 throws on a value that is not a
                // number, and the catch below takes only JsonException.
                if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetInt32(out var v) || v is not (0 or 1)) return null;
                // Goal numbers up to 3 are accepted even when the level has fewer, and the surplus
                // is ignored: with two goals, {"1":1,"3":1} gives true, false. A goal not
                // mentioned stays false, and a repeated key takes its last value.
                if (k <= goals) claimed[k - 1] = v == 1;
            }
        }
        catch (JsonException) { return null; }
        return claimed;
    }

    /// <summary>Whether a claimed goal stands: the server checks what it can, the score and the survived time.</summary>
    static bool Stands(Goal g, int score) => g.Mission switch
    {
        "beat_score" or "beat_time" or "beat_rival_with_score" => score > g.Target,
        "beat_rival" => true,
        _ => false,
    };

    /// <summary>Goals that only a finished race can meet (every goal but the survival time).</summary>
    static bool NeedsFinish(Goal g) => g.Mission != "beat_time";

    /// <summary>Why a story result cannot have come from the race its ticket started, or null when it can.</summary>
    static string? Implausible(PlayerCtx x, RaceTickets.Race race, int levelNo, int score, StoryLevel level, bool[] claimed)
    {
        var rules = x.C.Races;
        var row = rules.Level(levelNo);
        if (row == null || race.Level != levelNo) return "the ticket is for another level";
        // In an arena the score is the seconds survived, so it is held against the clock: 60 s
        // after the ticket with a slack of 5, a score of 65 passes and 66 is refused.
        if (row.Arena)
            return score > race.Seconds + rules.ClockSlackSeconds ? $"{score} s survived in {race.Seconds:0.#} s since the ticket" : null;
        if (score > rules.MostPoints(race.Seconds)) return $"{score} points in {race.Seconds:0.#} s";
        bool finish = false;
        // Only a claimed goal that also stands and needs a finish counts as finishing, so a race
        // given up early is not refused for being short.
        for (int i = 0; i < level.Goals.Count; i++) finish |= claimed[i] && NeedsFinish(level.Goals[i]) && Stands(level.Goals[i], score);
        var fastest = rules.FastestSeconds(rules.FinishMetres(row), RaceTickets.TopSpeedKmh(x.P));
        return finish && race.Seconds < fastest ? $"a finish in {race.Seconds:0.#} s, the fastest possible is {fastest:0.#} s" : null;
    }

    public static Reply ScoreUpdate(PlayerCtx x, RaceTickets.Race race)
    {
        var p = x.P;
        // A player may replay any completed level or try the next one: with level 4 completed, 5
        // is accepted and 6 is not.
        if (!x.F.Int("level", 1, x.C.Story.Levels.Count - 1, out var levelNo) || levelNo > p.level + 1) return Reply.Error;
        // greenBoxCount has to pass its range check, but its value is not used.
        if (!x.F.Int("score", 0, MaxScore, out var score) || !x.F.Int("greenBoxCount", 0, MaxBoxes, out _) || !x.F.Int("tireNo", out var tire)) return Reply.Error;
        var level = x.C.Level(levelNo)!;
        var claimed = ParseMissions(x.F.Str("jsonMissions"), level.Goals.Count);
        if (claimed == null) return Reply.Error;
        if (Implausible(x, race, levelNo, score, level, claimed) is { } why) return Reply.Refused(why);
        p.WearTire(tire);
        // Cleared before the outcome is known, so after a lost race the coins of an earlier one
        // can no longer be doubled.
        p.lastRaceCoin = 0;
        p.lastRaceDoubled = false;
        // Fits the stored flags to the level's present number of goals, keeping them by position:
        // 1, 0 becomes 1, 0, 0 for three goals. The loop below relies on met having one slot per
        // goal.
        if (!p.goals.TryGetValue(levelNo, out var met) || met.Length != level.Goals.Count)
        {
            var grown = new int[level.Goals.Count];
            if (met != null) Array.Copy(met, grown, Math.Min(met.Length, grown.Length));
            p.goals[levelNo] = met = grown;
        }
        long coin = 0, coupon = 0;
        bool won = false;
        for (int i = 0; i < level.Goals.Count; i++)
        {
            var g = level.Goals[i];
            if (!claimed[i] || !Stands(g, score)) continue;
            won = true;
            // A goal pays its full coins and coupons once. Meeting it again pays only a share of
            // the coins, rounded down: 150 coins at a share of 0.25 give 37.
            if (met[i] == 0)
            {
                met[i] = 1;
                coin += g.Coin;
                coupon += g.Coupon ?? 0;
            }
            else coin += (long)Math.Floor(g.Coin * x.C.Economy.StoryReplayShare);
        }
        // One standing goal is enough to win, whether new or met before.
        if (!won) return Reply.Of(Codes.Lose);
        var rewards = new List<RewardRecord>();
        // True only for the first win on a level, since p.level is raised at once; that keeps the
        // first-clear reward from being granted again on a replay.
        if (levelNo > p.level)
        {
            p.level = levelNo;
            if (level.FirstClearReward is { } first && Rewards.Grant(p, x.C, first) is { } r) rewards.Add(r);
        }
        p.exp += level.Exp;
        p.AddCoin(coin);
        p.AddCoupon(coupon);
        // Holds the goal coins alone, so coins from a first-clear reward are not doubled by an
        // advertisement.
        p.lastRaceCoin = (int)coin;
        return Reply.Ok(w =>
        {
            w.WriteNumber("coin", coin);
            w.WriteNumber("coupon", coupon);
            w.WriteNumber("currentLevel", p.level);
            w.WriteNumber("currentExp", p.exp);
            RewardRecord.WriteList(w, rewards);
        });
    }

    /// <summary>Raises the player's stage once the story has got far enough; asking again is harmless.</summary>
    public static Reply StageUpgrade(PlayerCtx x)
    {
        var p = x.P;
        if (!x.F.Int("stage", 0, 99, out var stage)) return Reply.Error;
        var rule = x.C.Story.StageUnlocks.FirstOrDefault(u => u.Stage == stage);
        if (rule == null || p.level < rule.LevelCompleted) return Reply.Error;
        // Asking for a lower stage than the one reached leaves the stage as it is.
        p.stage = Math.Max(p.stage, stage);
        // Parts of every stage up to the current one are listed with stock 0; TryAdd leaves the
        // counts of parts already listed untouched.
        foreach (var it in x.C.Items.Values)
            if (it.Category == "bike_parts" && it.Stage <= p.stage) p.parts.TryAdd(it.Key, 0);
        return Reply.Ok(w => { w.WritePropertyName("inventory"); Profile.WriteInventory(w, p, x.C); });
    }

    public static Reply BoxWarScore(PlayerCtx x, RaceTickets.Race race)
    {
        var p = x.P;
        if (!x.F.Int("time", 0, MaxSeconds, out var time) || !x.F.Int("score", 0, MaxScore, out var score) || !x.F.Int("tireNo", out var tire)) return Reply.Error;
        var rules = x.C.Races;
        if (time > race.Seconds + rules.ClockSlackSeconds) return Reply.Refused($"{time} s survived in {race.Seconds:0.#} s since the ticket");
        // The score is measured against the reported time, not the time since the ticket, so a
        // high score needs a matching survival time.
        if (score > rules.MostPoints(time)) return Reply.Refused($"{score} points in {time} s");
        p.WearTire(tire);
        p.lastRaceCoin = 0;
        p.lastRaceDoubled = false;
        // The best is kept by score, then by longer time, the same order the leaderboard sorts by:
        // 900 points in 75 s replaces 900 in 60 s. It comes before the win test, so a lost race
        // can set it too.
        if (score > p.boxScore || (score == p.boxScore && time > p.boxTime)) { p.boxScore = score; p.boxTime = time; }
        var box = x.C.Economy.Boxwar;
        // Surviving exactly WinSeconds still loses.
        if (time <= box.WinSeconds) return Reply.Of(Codes.Lose);
        p.AddCoin(box.Coin);
        p.AddCoupon(box.Coupon);
        p.lastRaceCoin = box.Coin;
        return Reply.Ok(w =>
        {
            w.WriteNumber("coin", box.Coin);
            w.WriteNumber("coupon", box.Coupon);
            RewardRecord.WriteList(w, Array.Empty<RewardRecord>());
        });
    }

    /// <summary>
    /// The property names repeat the column names of the query because Dapper fills them by name.
    /// </summary>
    sealed class BoardRow { public string user_name { get; set; } = ""; public long exp { get; set; } public long box_score { get; set; } public long box_time { get; set; } }

    /// <summary>Ten best box-war results from the given offset; past the end the list is left out.</summary>
    public static Reply Leaderboard(PlayerCtx x)
    {
        // The form's "limit" field is used as the offset; the page size is fixed in the query.
        if (!x.F.Int("limit", 0, 1_000_000, out var offset)) return Reply.Error;
        // A box_score below 0, such as the column's default of -1, keeps a player off the board.
        // Sorting by user_id last gives equal results a fixed order, so pages do not overlap while
        // the data stays the same.
        var rows = x.Conn.Query<BoardRow>(
            "SELECT user_name, exp, box_score, box_time FROM players WHERE box_score >= 0 ORDER BY box_score DESC, box_time DESC, user_id LIMIT 10 OFFSET @offset",
            new { offset }, x.Tx).ToList();
        if (rows.Count == 0) return Reply.Ok();
        return Reply.Ok(w =>
        {
            w.WriteStartArray("leaderboard");
            foreach (var r in rows)
            {
                w.WriteStartObject();
                w.WriteNumber("exp", r.exp);
                w.WriteNumber("ping", 0);
                w.WriteString("userName", r.user_name);
                w.WriteNumber("score", r.box_score);
                w.WriteNumber("time", r.box_time);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }
}
