using System.Data.Common;

namespace Sideslip.Server.Storage;

/// <summary>
/// Where the backend keeps its records. Reads may run side by side; every write is one transaction,
/// committed or rolled back as a whole.
/// </summary>
public interface IStore : IAsyncDisposable
{
    /// <summary>Text appended to a SELECT that will be followed by an UPDATE of the same row.</summary>
    string ForUpdate { get; }

    /// <summary>True when other backends may use the same database (limits then live in it too).</summary>
    bool Shared { get; }

    /// <summary>Writes waiting for the writer or running now (a meter for the operator).</summary>
    int QueuedWrites { get; }

    Task<T> ReadAsync<T>(Func<DbConnection, T> work);

    /// <summary>Runs the work inside one transaction. An exception rolls back everything it wrote.</summary>
    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work);
}

/// <summary>Opens the store a connection text names: a PostgreSQL key/value string, else a SQLite file path.</summary>
public static class StoreFactory
{
    public static bool IsPostgres(string connection) =>
        connection.Contains("Host=", StringComparison.OrdinalIgnoreCase) || connection.StartsWith("postgres", StringComparison.OrdinalIgnoreCase);

    public static IStore Open(string connection) =>
        IsPostgres(connection) ? PostgresStore.Open(connection) : SqliteStore.Open(connection);

    /// <summary>Opens the SQLite database at a file path, whatever the path holds ("Host=" or "=" included).</summary>
    public static IStore OpenFile(string path) => SqliteStore.Open(Path.GetFullPath(path));
}

internal static class Schema
{
    public static readonly string[] Tables =
    [
        @"CREATE TABLE IF NOT EXISTS accounts (
            uid TEXT PRIMARY KEY, anon INTEGER NOT NULL, email TEXT UNIQUE, email_verified INTEGER NOT NULL,
            name TEXT NOT NULL, pw_hash TEXT, created BIGINT NOT NULL, last_mail BIGINT NOT NULL DEFAULT 0)",
        @"CREATE TABLE IF NOT EXISTS refresh_tokens (hash TEXT PRIMARY KEY, uid TEXT NOT NULL, expires BIGINT NOT NULL)",
        @"CREATE INDEX IF NOT EXISTS refresh_tokens_uid ON refresh_tokens(uid)",
        @"CREATE TABLE IF NOT EXISTS mail_tokens (hash TEXT PRIMARY KEY, uid TEXT NOT NULL, kind TEXT NOT NULL, expires BIGINT NOT NULL)",
        @"CREATE TABLE IF NOT EXISTS sessions (hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, expires BIGINT NOT NULL)",
        @"CREATE TABLE IF NOT EXISTS players (
            user_id TEXT PRIMARY KEY, user_name TEXT NOT NULL,
            coin BIGINT NOT NULL CHECK (coin >= 0), coupon BIGINT NOT NULL CHECK (coupon >= 0),
            exp BIGINT NOT NULL DEFAULT 0, box_score BIGINT NOT NULL DEFAULT -1, box_time BIGINT NOT NULL DEFAULT 0,
            device TEXT NOT NULL DEFAULT '', version BIGINT NOT NULL DEFAULT 0, doc TEXT NOT NULL)",
        @"CREATE INDEX IF NOT EXISTS players_box ON players(box_score DESC, box_time DESC, user_id)",
        @"CREATE TABLE IF NOT EXISTS duel_rooms (
            room_id TEXT NOT NULL, user_id TEXT NOT NULL, stake_id INTEGER NOT NULL, tire_no INTEGER NOT NULL,
            bot_name TEXT NOT NULL, created BIGINT NOT NULL, reported INTEGER NOT NULL DEFAULT 0,
            score BIGINT NOT NULL DEFAULT 0, lap INTEGER NOT NULL DEFAULT 0, outcome INTEGER NOT NULL DEFAULT -1,
            reply TEXT, PRIMARY KEY (room_id, user_id))",
        @"CREATE INDEX IF NOT EXISTS duel_rooms_open ON duel_rooms(reported, created)",
        // One row per room, locked before its seats are counted or settled: the seats themselves may not exist yet.
        @"CREATE TABLE IF NOT EXISTS duel_room_heads (room_id TEXT PRIMARY KEY, created BIGINT NOT NULL)",
        // Sign-in attempts per key when the limits are kept in the database (several backends on one database).
        @"CREATE TABLE IF NOT EXISTS throttle (key TEXT NOT NULL, at BIGINT NOT NULL)",
        @"CREATE INDEX IF NOT EXISTS throttle_key ON throttle(key, at)",
        // Analytics events the game reports: name, parameters as JSON, the sender's player when signed in.
        @"CREATE TABLE IF NOT EXISTS analytics_events (at BIGINT NOT NULL, event TEXT NOT NULL, params TEXT NOT NULL, user_id TEXT)",
        @"CREATE INDEX IF NOT EXISTS analytics_events_at ON analytics_events(at)",
        @"CREATE INDEX IF NOT EXISTS analytics_events_event ON analytics_events(event)",
        @"CREATE INDEX IF NOT EXISTS throttle_at ON throttle(at)",
        @"CREATE INDEX IF NOT EXISTS sessions_user ON sessions(user_id, expires)",
        @"CREATE INDEX IF NOT EXISTS sessions_expires ON sessions(expires)",
        @"CREATE INDEX IF NOT EXISTS refresh_tokens_expires ON refresh_tokens(expires)",
        // Race tickets: handed out when a race starts, each takes one result (its reply kept for a repeated report).
        @"CREATE TABLE IF NOT EXISTS race_tickets (
            hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, kind TEXT NOT NULL, level INTEGER NOT NULL, room_id TEXT NOT NULL,
            issued BIGINT NOT NULL, state INTEGER NOT NULL DEFAULT 0, body TEXT, reply TEXT)",
        @"CREATE INDEX IF NOT EXISTS race_tickets_user ON race_tickets(user_id, state)",
        @"CREATE INDEX IF NOT EXISTS race_tickets_issued ON race_tickets(issued)",
        // Nonces of signed requests while their time is valid, when several backends share the database.
        @"CREATE TABLE IF NOT EXISTS nonces (nonce TEXT PRIMARY KEY, expires BIGINT NOT NULL)",
        @"CREATE INDEX IF NOT EXISTS nonces_expires ON nonces(expires)",
        .. Verify.RideQueue.Tables,
        .. Play.TrialRuns.Tables,
    ];

    /// <summary>Columns added after the first release; added to an older database when missing.</summary>
    public static readonly (string Table, string Column, string Type)[] Added =
    {
        // Bumped when every ID token issued so far must stop working (a password reset).
        ("accounts", "token_gen", "INTEGER NOT NULL DEFAULT 0"),
        // Set on a duel seat settled against a computer rival.
        ("duel_rooms", "vs_bot", "INTEGER NOT NULL DEFAULT 0"),
        // When the race of a duel ticket against the computer was settled (0: not yet).
        ("race_tickets", "ended", "BIGINT NOT NULL DEFAULT 0"),
        // A held story result: its form (JSON), the level and the seconds since its ticket, and the reply once paid.
        ("rides", "form", "TEXT"),
        ("rides", "level", "INTEGER NOT NULL DEFAULT 0"),
        ("rides", "race_seconds", "DOUBLE PRECISION NOT NULL DEFAULT 0"),
        ("rides", "reply", "TEXT"),
    };
}
