using System.Data.Common;
using Dapper;
using Sideslip.Server.Storage;

namespace Sideslip.Server.Verify;

/// <summary>Where an uploaded ride stands.</summary>
public enum RideState
{
    /// <summary>Waiting for a verifier.</summary>
    Pending = 0,
    /// <summary>A verifier took it and is riding it again.</summary>
    Checking = 1,
    /// <summary>The re-run matched: the result was paid.</summary>
    Paid = 2,
    /// <summary>The re-run did not match (or could not be ridden): nothing was paid; the ride stays for a look.</summary>
    Refused = 3,
}

/// <summary>One ride a verifier took: what it claims and the packed ride to check it with.</summary>
public sealed class ClaimedRide
{
    public string id { get; set; } = "";
    public string user_id { get; set; } = "";
    public string kind { get; set; } = "";
    public long score { get; set; }
    public long time_ms { get; set; }
    public long finished { get; set; }
    public string ride { get; set; } = "";
    /// <summary>A held result's form (JSON), its level and the seconds since its ticket.</summary>
    public string? form { get; set; }
    public long level { get; set; }
    public double race_seconds { get; set; }
    public byte[] Packed => Convert.FromBase64String(ride);
}

/// <summary>The rides table: results that wait, as pending, until a verifier has ridden them again. Several verifiers
/// (processes, backends) may share one database: each claim takes a ride nobody else holds, and a claim left behind
/// by a verifier that stopped is taken again after <see cref="ClaimLifetime"/>.</summary>
public static class RideQueue
{
    public static readonly string[] Tables =
    {
        @"CREATE TABLE IF NOT EXISTS rides (
            id TEXT PRIMARY KEY, user_id TEXT NOT NULL, created BIGINT NOT NULL, kind TEXT NOT NULL,
            score BIGINT NOT NULL, time_ms BIGINT NOT NULL, finished INTEGER NOT NULL, ticket TEXT,
            ride TEXT NOT NULL, state INTEGER NOT NULL DEFAULT 0, claimed_by TEXT, claimed_at BIGINT NOT NULL DEFAULT 0,
            checked_at BIGINT NOT NULL DEFAULT 0, verdict TEXT, coin BIGINT NOT NULL DEFAULT 0)",
        @"CREATE INDEX IF NOT EXISTS rides_waiting ON rides(state, created)",
        @"CREATE INDEX IF NOT EXISTS rides_user ON rides(user_id, created)",
    };

    /// <summary>How long a claim holds before another verifier may take the ride again.</summary>
    public static readonly TimeSpan ClaimLifetime = TimeSpan.FromMinutes(5);

    /// <summary>Most rides one player may have waiting at once; more are refused at upload.</summary>
    public const int MaxWaitingPerPlayer = 20;

    public static int Waiting(DbConnection c, DbTransaction? t, string userId) =>
        c.ExecuteScalar<int>("SELECT COUNT(*) FROM rides WHERE user_id=@userId AND state<2", new { userId }, t);

    public static void Add(DbConnection c, DbTransaction t, string id, string userId, long now, string kind, int score, int timeMs, bool finished, string? ticket, string ride) =>
        c.Execute("INSERT INTO rides(id, user_id, created, kind, score, time_ms, finished, ticket, ride) VALUES (@id, @userId, @now, @kind, @score, @timeMs, @f, @ticket, @ride)",
            new { id, userId, now, kind, score = (long)score, timeMs = (long)timeMs, f = finished ? 1 : 0, ticket, ride }, t);

    /// <summary>A held result (a story level's or a box war's) with its ride: its form (JSON), the level and the seconds
    /// since its ticket, to be worked out again once the ride matches.</summary>
    public static void AddHeld(DbConnection c, DbTransaction t, string id, string kind, string userId, long now, int score, int timeMs, bool finished, string? ticket, string ride,
        string form, int level, double raceSeconds) =>
        c.Execute("INSERT INTO rides(id, user_id, created, kind, score, time_ms, finished, ticket, ride, form, level, race_seconds) VALUES (@id, @userId, @now, @kind, @score, @timeMs, @f, @ticket, @ride, @form, @level, @raceSeconds)",
            new { id, userId, now, kind, score = (long)score, timeMs = (long)timeMs, f = finished ? 1 : 0, ticket, ride, form, level, raceSeconds }, t);

    /// <summary>Takes the oldest ride that waits (or whose claim ran out) for this verifier; null when none waits.</summary>
    public static Task<ClaimedRide?> Claim(IStore store, string verifier, DateTimeOffset now)
    {
        long at = now.ToUnixTimeMilliseconds(), stale = (now - ClaimLifetime).ToUnixTimeMilliseconds();
        // On a shared database the row lock is taken while choosing, and rows other verifiers hold are passed over;
        // on the single-writer file the write itself is the lock.
        string skip = store.Shared ? " FOR UPDATE SKIP LOCKED" : "";
        return store.WriteAsync((c, t) => c.QueryFirstOrDefault<ClaimedRide>(
            "UPDATE rides SET state=1, claimed_by=@verifier, claimed_at=@at WHERE id = (SELECT id FROM rides WHERE state=0 OR (state=1 AND claimed_at<@stale) ORDER BY created, id LIMIT 1" + skip + ") " +
            "RETURNING id, user_id, kind, score, time_ms, finished, ride, form, level, race_seconds",
            new { verifier, at, stale }, t));
    }

    /// <summary>Settles a claimed ride, only while this verifier still holds it; false when the claim was lost (the ride
    /// went to another verifier after the claim ran out), and then nothing of the settling is kept.</summary>
    public static bool Settle(DbConnection c, DbTransaction t, string id, string verifier, RideState state, string verdict, long coin, DateTimeOffset now, string? reply = null) =>
        c.Execute("UPDATE rides SET state=@s, verdict=@verdict, coin=@coin, checked_at=@at, reply=@reply WHERE id=@id AND claimed_by=@verifier AND state=1",
            new { s = (int)state, verdict, coin, at = now.ToUnixTimeMilliseconds(), id, verifier, reply }, t) == 1;

    public sealed class RideRow
    {
        public string id { get; set; } = "";
        public long state { get; set; }
        public long coin { get; set; }
        public string? verdict { get; set; }
        public string? claimed_by { get; set; }
        public string? reply { get; set; }
    }

    /// <summary>A player's own ride (null for another player's or an unknown one).</summary>
    public static RideRow? Of(DbConnection c, string userId, string id) =>
        c.QueryFirstOrDefault<RideRow>("SELECT id, state, coin, verdict, claimed_by, reply FROM rides WHERE id=@id AND user_id=@userId", new { id, userId });

    public static string Name(RideState s) => s switch
    {
        RideState.Pending => "pending",
        RideState.Checking => "checking",
        RideState.Paid => "paid",
        _ => "refused",
    };
}
