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

    /// <summary>A story result. A backend that holds rides keeps it, with its ride, as pending: it is worked out now on a
    /// copy of the player's record (so a result that could not stand is refused at once) and paid for real only when a
    /// verifier has ridden the ride again and it gave the claimed figures. The reply says so and pays nothing yet.</summary>
    Reply StoryResult(PlayerCtx x, RaceTickets.Race race)
    {
        if (!_options.HoldsRides) return Story.ScoreUpdate(x, race);
        var ride = x.F.Str("ride");
        if (ride == null || ride.Length is 0 or > MaxRideText || !Base64.IsValid(ride)) return Reply.Refused("a story result needs its ride");
        if (!x.F.Int("rideScore", 0, MaxRaceScore, out var rideScore) || !x.F.Int("rideTime", 0, MaxRaceMs, out var rideTime)
            || !x.F.Int("rideFinished", 0, 1, out var rideFinished) || !x.F.Int("level", out var level)) return Reply.Error;
        // The result must be one the ride's figures could give: the points it claims are the ride's (a level judged on
        // the clock reports seconds survived, which the ride's time bounds).
        if (!x.F.Int("score", 0, MaxRaceScore, out var score)) return Reply.Error;
        bool onTheClock = x.C.Level(level) is { } l && l.Goals.Count > 0 && l.Goals[0].Mission == "beat_time";
        if (onTheClock ? score > rideTime / 1000 + 1 : score != rideScore) return Reply.Refused("the result's score is not its ride's");
        var trial = new PlayerCtx
        {
            UserId = x.UserId, UserName = x.UserName, P = PlayerState.FromJson(x.P.ToJson()), F = x.F, C = x.C, Now = x.Now,
            Options = x.Options, Conn = x.Conn, Tx = x.Tx, Store = x.Store,
        };
        var judged = Story.ScoreUpdate(trial, race);
        if (!judged.Keeps) return judged;
        if (RideQueue.Waiting(x.Conn, x.Tx, x.UserId) >= RideQueue.MaxWaitingPerPlayer) return Reply.Refused("too many rides wait for their check");
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in x.F.All) if (k != "ride") fields[k] = v;
        var id = Guid.NewGuid().ToString("N");
        RideQueue.AddStory(x.Conn, x.Tx!, id, x.UserId, x.Now.ToUnixTimeMilliseconds(), rideScore, rideTime, rideFinished == 1, x.F.Str(Protocol.Backend.RaceTicketModes.Field),
            ride, System.Text.Json.JsonSerializer.Serialize(fields), race.Level, race.Seconds);
        var p = x.P;
        return Reply.Ok(w =>
        {
            w.WriteNumber("pending", 1);
            w.WriteString("ride", id);
            w.WriteNumber("coin", 0);
            w.WriteNumber("coupon", 0);
            w.WriteNumber("currentLevel", p.level);
            w.WriteNumber("currentExp", p.exp);
            w.WriteStartArray("rewards");
            w.WriteEndArray();
        });
    }

    /// <summary>Pays a held story result whose ride matched: the result is worked out on the player's record as it is
    /// now; the reply it gives is kept with the ride.</summary>
    internal static (long Coin, string Reply) SettleStory(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t, IStore store, GameContent content,
        string userId, string formJson, int level, double seconds, DateTimeOffset now)
    {
        var row = Dapper.SqlMapper.QueryFirstOrDefault<PlayerRow>(c, "SELECT user_id, user_name, doc, version FROM players WHERE user_id=@userId" + store.ForUpdate, new { userId }, t);
        if (row == null) return (0, Reply.Error.ToJson());
        var fields = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(formJson) ?? new();
        var x = new PlayerCtx
        {
            UserId = row.user_id, UserName = row.user_name, P = PlayerState.FromJson(row.doc), F = new Form(fields), C = content, Now = now,
            Options = new Hosting.BackendOptions(), Conn = c, Tx = t, Store = store,
        };
        var r = Story.ScoreUpdate(x, new RaceTickets.Race(Protocol.Backend.RaceTicketModes.Story, level, seconds));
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
                // A held story result, once paid: the reply the result got (coins, coupons, level, experience, rewards).
                if (row.reply != null) { w.WritePropertyName("story"); w.WriteRawValue(row.reply); }
            });
        });
    }
}
