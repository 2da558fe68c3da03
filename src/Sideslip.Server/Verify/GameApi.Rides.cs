using System.Buffers.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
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

    Task<Reply> UploadRide(HttpContext ctx, Form f)
    {
        var sh = SessionHash(ctx);
        if (sh == null) return Task.FromResult(Reply.Error);
        var ride = f.Str("ride");
        if (!f.Int("score", 0, MaxRaceScore, out var score) || !f.Int("time", 0, MaxRaceMs, out var time) || !f.Int("finished", 0, 1, out var finished)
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
            // One ride per race ticket, and no longer a race than the time since the ticket holds.
            if (Play.RaceTickets.TakeRide(c, t, _store.ForUpdate, uid, ticket, now, _content.Races, _options, time / 1000.0, out var why) == null)
                return why == null ? Reply.Error : Reply.Refused(why);
            RideQueue.Add(c, t, id, uid, now.ToUnixTimeMilliseconds(), RideKinds.Race, score, time, finished == 1, ticket, ride);
            return Reply.Ok(w => { w.WriteString("ride", id); w.WriteString("state", RideQueue.Name(RideState.Pending)); });
        });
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
            });
        });
    }
}
