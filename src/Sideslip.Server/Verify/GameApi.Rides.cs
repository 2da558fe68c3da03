using System.Buffers.Text;
using System.Data.Common;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sideslip.Server.Content;
using Sideslip.Server.Storage;
using Sideslip.Server.Play;
using Sideslip.Server.Verify;

namespace Sideslip.Server.Api;

/// <summary>The ride paths: a free race's result arrives with its recorded ride and waits as pending until a verifier
/// has ridden it again; the player asks where it stands.</summary>
public sealed partial class GameApi
{
    /// <summary>Longest ride upload (its base64 text); the largest body the ride path reads is a little more.</summary>
    public const int MaxRideText = 1 << 20;
    const int MaxRaceMs = 3600 * 1000, MaxRaceScore = 100_000_000;

    /// <summary>The paths whose form carries a recorded ride.</summary>
    static readonly string[] RidePaths = ["/race/ride", "/story/score_update", "/trial/ride", "/challenge/boxwar/score_update", "/multiplayer/duo/score_update"];

    /// <summary>Whether a request's path carries a recorded ride (and so reads a larger body than the others).</summary>
    public static bool TakesRide(PathString path)
    {
        foreach (var p in RidePaths) if (path.Equals(p, StringComparison.Ordinal)) return true;
        return false;
    }

    void MapRides(WebApplication app)
    {
        Raw(app, "race/ride", UploadRide);
        Raw(app, "race/ride_state", RideStateOf);
    }

    Task<Reply> UploadRide(HttpContext ctx, Form f) => QueueRide(ctx, f, RideKinds.Race, finishedOnly: false);

    /// <summary>A ride going up to be ridden again: its fields read strictly, one ride per race ticket and no longer a
    /// race than the time since the ticket, and a player's waiting rides capped. <paramref name="queued"/> runs in the
    /// same transaction once the ride waits (a trial notes its ticket's track there). The reply names the ride.</summary>
    Task<Reply> QueueRide(HttpContext ctx, Form f, string kind, bool finishedOnly,
        Action<DbConnection, DbTransaction, string, (int Track, double Seconds)>? queued = null)
    {
        var sh = SessionHash(ctx);
        if (sh == null) return Task.FromResult(Reply.Error);
        var ride = f.Str("ride");
        int least = finishedOnly ? 1 : 0;
        if (!f.Int("score", 0, MaxRaceScore, out var score) || !f.Int("time", least, MaxRaceMs, out var time) || !f.Int("finished", least, 1, out var finished)
            || ride == null || ride.Length is 0 or > MaxRideText || !Base64.IsValid(ride)) return Task.FromResult(Reply.Error);
        var ticket = f.Str("ticket");
        if (ticket is { Length: > 200 }) return Task.FromResult(Reply.Error);
        var id = Guid.NewGuid().ToString("N");
        return _store.WriteAsync((c, t) =>
        {
            var now = Now;
            var uid = SessionUser(c, t, sh, now.ToUnixTimeMilliseconds());
            if (uid == null) return Reply.Error;
            // A player cannot pile up work for the verifiers.
            if (RideQueue.Waiting(c, t, uid) >= RideQueue.MaxWaitingPerPlayer) return Reply.Error;
            if (Play.RaceTickets.TakeRide(c, t, _store.ForUpdate, uid, ticket, now, _content.Races, _options, time / 1000.0, out var why) is not { } taken)
                return why == null ? Reply.Error : Reply.Refused(why);
            RideQueue.Add(c, t, id, uid, now.ToUnixTimeMilliseconds(), kind, score, time, finished == 1, ticket, ride);
            queued?.Invoke(c, t, id, taken);
            return Reply.Ok(w => { w.WriteString("ride", id); w.WriteString("state", RideQueue.Name(RideState.Pending)); });
        });
    }

    /// <summary>The ride a held result carries: the packed ride ("ride", base64) and what it claims to have come to
    /// ("rideScore", "rideTime" in ms, "rideFinished"). Null when it is missing or malformed.</summary>
    internal static (string Ride, int Score, int TimeMs, bool Finished)? HeldRide(Form f)
    {
        var ride = f.Str("ride");
        if (ride == null || ride.Length is 0 or > MaxRideText || !Base64.IsValid(ride)) return null;
        if (!f.Int("rideScore", 0, MaxRaceScore, out var score) || !f.Int("rideTime", 0, MaxRaceMs, out var time) || !f.Int("rideFinished", 0, 1, out var finished)) return null;
        return (ride, score, time, finished == 1);
    }

    /// <summary>Whether a story level is judged on the clock: its result reports the seconds survived, not points.</summary>
    static bool OnTheClock(GameContent c, int level) => c.Level(level) is { } l && l.Goals.Count > 0 && l.Goals[0].Mission == "beat_time";

    /// <summary>A story result. A backend that holds rides keeps it, with its ride, as pending: it is worked out now on a
    /// copy of the player's record (so a result that could not stand is refused at once) and paid for real only when a
    /// verifier has ridden the ride again and it gave the claimed figures. The reply says so and pays nothing yet.</summary>
    Reply StoryResult(PlayerCtx x, RaceTickets.Race race)
    {
        if (!_options.HoldsRides) return Story.ScoreUpdate(x, race);
        if (HeldRide(x.F) is not { } held) return Reply.Refused("a story result needs its ride");
        if (!x.F.Int("level", out var level) || !x.F.Int("score", 0, MaxRaceScore, out var score)) return Reply.Error;
        // The result must be one the ride's figures could give: the points it claims are the ride's (a level judged on
        // the clock reports seconds survived, which the ride's time bounds).
        if (OnTheClock(x.C, level) ? score > held.TimeMs / 1000 + 1 : score != held.Score) return Reply.Refused("the result's score is not its ride's");
        return Hold(x, race, RideKinds.Story, held, Story.ScoreUpdate);
    }

    /// <summary>A box war's result, held with its ride as a story result is: its points must be the ride's and its
    /// survived seconds no more than the ride lasted; the verifier checks the seconds against the ride ridden again
    /// before the leaderboard, the coins and the coupon of a long enough run are given.</summary>
    Reply BoxWarResult(PlayerCtx x, RaceTickets.Race race)
    {
        if (!_options.HoldsRides) return Story.BoxWarScore(x, race);
        if (HeldRide(x.F) is not { } held) return Reply.Refused("a box-war result needs its ride");
        if (!x.F.Int("time", 0, MaxRaceMs / 1000, out var time) || !x.F.Int("score", 0, MaxRaceScore, out var score)) return Reply.Error;
        if (score != held.Score) return Reply.Refused("the result's score is not its ride's");
        // The clock counts whole seconds from a moment close to the release the ride's time runs from: a second either
        // way is the clock's rounding; the re-run's own count is the exact check.
        if (time > held.TimeMs / 1000 + 2) return Reply.Refused($"{time} s survived in a ride of {held.TimeMs / 1000} s");
        return Hold(x, race, RideKinds.BoxWar, held, Story.BoxWarScore);
    }

    /// <summary>Keeps a result with its ride until a verifier has ridden it: <paramref name="judge"/> works it out now on a
    /// copy of the player's record (a result that cannot stand is refused at once), and the reply pays nothing yet. A
    /// result that won says "success" and "pending"; one judged lost says "lose" (nothing would be paid) and waits all
    /// the same, for what it changes besides coins (the leaderboard, the tyre).</summary>
    Reply Hold(PlayerCtx x, RaceTickets.Race race, string kind, (string Ride, int Score, int TimeMs, bool Finished) held, Func<PlayerCtx, RaceTickets.Race, Reply> judge)
    {
        var trial = new PlayerCtx
        {
            UserId = x.UserId, UserName = x.UserName, P = PlayerState.FromJson(x.P.ToJson()), F = x.F, C = x.C, Now = x.Now,
            Options = x.Options, Conn = x.Conn, Tx = x.Tx, Store = x.Store,
        };
        var judged = judge(trial, race);
        if (!judged.Keeps) return judged;
        if (RideQueue.Waiting(x.Conn, x.Tx, x.UserId) >= RideQueue.MaxWaitingPerPlayer) return Reply.Refused("too many rides wait for their check");
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in x.F.All) if (k != "ride") fields[k] = v;
        var id = Guid.NewGuid().ToString("N");
        RideQueue.AddHeld(x.Conn, x.Tx!, id, kind, x.UserId, x.Now.ToUnixTimeMilliseconds(), held.Score, held.TimeMs, held.Finished, x.F.Str(Protocol.Backend.RaceTicketModes.Field),
            held.Ride, System.Text.Json.JsonSerializer.Serialize(fields), race.Level, race.Seconds);
        var p = x.P;
        bool story = kind == RideKinds.Story;
        return Reply.Of(story ? Codes.Success : judged.Result, w =>
        {
            w.WriteNumber("pending", 1);
            w.WriteString("ride", id);
            w.WriteNumber("coin", 0);
            w.WriteNumber("coupon", 0);
            if (story)
            {
                w.WriteNumber("currentLevel", p.level);
                w.WriteNumber("currentExp", p.exp);
            }
            w.WriteStartArray("rewards");
            w.WriteEndArray();
        });
    }

    /// <summary>Why a held result is not the one its ride ridden again shows, or null. The ride must be of the race the
    /// result is for (a box war as the menu starts it; the story level and its track), where the re-run says what it
    /// was; and the seconds survived that a box war (or a story level judged on the clock) reports cannot exceed what
    /// the clock counted in the re-run.</summary>
    internal static string? HeldRideProblem(GameContent content, string kind, string? formJson, int level, RideRerun rerun)
    {
        if (formJson == null) return null;
        var fields = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(formJson) ?? new();
        var f = new Form(fields);
        static bool Differs(int known, int wanted) => known >= 0 && known != wanted;
        int claimed;
        if (kind == RideKinds.BoxWar)
        {
            var box = content.Races.BoxWar;
            if (Differs(rerun.Mode, box.Mode) || Differs(rerun.Track, box.Track) || Differs(rerun.StartClock, box.StartSeconds) || Differs(rerun.Rival, box.Rival))
                return $"the ride is not a box war as the menu starts it (mode {rerun.Mode}, track {rerun.Track}, clock {rerun.StartClock} s, rival {rerun.Rival})";
            if (!f.Int("time", out claimed)) return "the result's time is not readable";
        }
        else if (kind == RideKinds.Duel)
        {
            // A duel against the computer: the duel's laps on a duel track, and the outcome the report claims is the one
            // the re-run gives for both riders.
            var races = content.Races;
            if (Differs(rerun.Mode, DuelMode) || Differs(rerun.Laps, races.DuelLaps) || (rerun.Track >= 0 && !races.DuelTracks.Contains(rerun.Track)))
                return $"the ride is not a duel (mode {rerun.Mode}, track {rerun.Track}, laps {rerun.Laps})";
            var claimedOutcome = Duels.ClaimedOutcome(f);
            int ridden = Duels.Compare(rerun.Finished ? 1 : 0, rerun.Score, rerun.RivalHome ? 1 : 0, rerun.RivalScore);
            if (claimedOutcome != ridden)
                return $"claimed a {OutcomeName(claimedOutcome)}; ridden again: a {OutcomeName(ridden)} ({rerun.Score} points to the rival's {rerun.RivalScore}, rival home {rerun.RivalHome})";
            // The reputation a duel pays reads the rival's figures too: they must be the re-run's, not only the outcome.
            if (!f.Int("botScore", out var botScore) || !f.Int("botLapFinished", out var botHome) || botScore != rerun.RivalScore || (botHome == 1) != rerun.RivalHome)
                return $"claimed the rival's {f.Str("botScore")} points, home {f.Str("botLapFinished")}; ridden again: {rerun.RivalScore} points, home {rerun.RivalHome}";
            return null;
        }
        else if (kind == RideKinds.Story)
        {
            if (Differs(rerun.StoryLevel, level) || (content.Races.Level(level) is { } row && Differs(rerun.Track, row.Track)))
                return $"the ride is of another race (level {rerun.StoryLevel}, track {rerun.Track}), the result is for level {level}";
            if (!OnTheClock(content, level)) return null;
            if (!f.Int("score", out claimed)) return "the result's score is not readable";
        }
        else return null;
        return claimed > rerun.Survived ? $"claimed {claimed} s survived; ridden again: {rerun.Survived} s" : null;
    }

    /// <summary>The game's mode number of a duel.</summary>
    const int DuelMode = 7;

    static string OutcomeName(int? o) => o switch { > 0 => "win", 0 => "draw", < 0 => "loss", _ => "result that cannot be read" };

    /// <summary>Pays a held result whose ride matched: the result is worked out on the player's record as it is now, as
    /// a story result or a box war pays; the reply it gives is kept with the ride.</summary>
    internal static (long Coin, string Reply) SettleHeld(DbConnection c, DbTransaction t, IStore store, GameContent content,
        string kind, string userId, string formJson, int level, double seconds, DateTimeOffset now)
    {
        var row = Dapper.SqlMapper.QueryFirstOrDefault<PlayerRow>(c, "SELECT user_id, user_name, doc, version FROM players WHERE user_id=@userId" + store.ForUpdate, new { userId }, t);
        if (row == null) return (0, Reply.Error.ToJson());
        var fields = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(formJson) ?? new();
        var x = new PlayerCtx
        {
            UserId = row.user_id, UserName = row.user_name, P = PlayerState.FromJson(row.doc), F = new Form(fields), C = content, Now = now,
            Options = new Hosting.BackendOptions(), Conn = c, Tx = t, Store = store,
        };
        var r = kind == RideKinds.BoxWar
            ? Story.BoxWarScore(x, new RaceTickets.Race(Protocol.Backend.RaceTicketModes.BoxWar, level, seconds))
            : Story.ScoreUpdate(x, new RaceTickets.Race(Protocol.Backend.RaceTicketModes.Story, level, seconds));
        if (r.Keeps) Save(c, t, row.user_id, x.P);
        var json = r.ToJson();
        long coin = System.Text.Json.Nodes.JsonNode.Parse(json)?["coin"] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<long>(out var n) ? n : 0;
        return (coin, json);
    }

    Task<Reply> RideStateOf(HttpContext ctx, Form f)
    {
        var sh = SessionHash(ctx);
        var id = f.Str("ride");
        if (sh == null || id is null or { Length: > 64 }) return Task.FromResult(Reply.Error);
        return _store.ReadAsync(c =>
        {
            var uid = SessionUser(c, null, sh, Now.ToUnixTimeMilliseconds());
            var row = uid == null ? null : RideQueue.Of(c, uid, id);
            if (row == null) return Reply.Error;
            return Reply.Ok(w =>
            {
                w.WriteString("state", RideQueue.Name((RideState)row.state));
                w.WriteNumber("coin", row.coin);
                // A held result (a story level's or a box war's), once paid: the reply it got (coins, coupons, level,
                // experience, rewards).
                if (row.reply != null) { w.WritePropertyName("story"); w.WriteRawValue(row.reply); }
            });
        });
    }
}
