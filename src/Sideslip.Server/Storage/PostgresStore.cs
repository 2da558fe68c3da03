using System.Data.Common;
using Dapper;
using Npgsql;

namespace Sideslip.Server.Storage;

/// <summary>PostgreSQL through Npgsql's pool; each write is its own transaction and locks the rows it changes.</summary>
public sealed class PostgresStore : IStore
{
    readonly NpgsqlDataSource _source;

    const int MaxAttempts = 12;

    public string ForUpdate => " FOR UPDATE";

    public bool Shared => true;

    public int QueuedWrites => Volatile.Read(ref _inFlight);
    int _inFlight;

    PostgresStore(NpgsqlDataSource source) { _source = source; }

    public static PostgresStore Open(string connection)
    {
        var source = NpgsqlDataSource.Create(connection);
        using (var c = source.OpenConnection())
        {
            // Several backends may start together against one database.
            c.Execute("SELECT pg_advisory_lock(775511)");
            try
            {
                foreach (var sql in Schema.Tables) c.Execute(sql);
                foreach (var (table, column, type) in Schema.Added) c.Execute($"ALTER TABLE {table} ADD COLUMN IF NOT EXISTS {column} {type}");
                // A record changed without its version moving (by hand, or by an older tool) still counts as changed:
                // backends keep records between requests and read one again only when its version has moved.
                c.Execute(@"CREATE OR REPLACE FUNCTION players_doc_version() RETURNS trigger LANGUAGE plpgsql AS $$
                    BEGIN
                        IF NEW.version = OLD.version AND NEW.doc IS DISTINCT FROM OLD.doc THEN NEW.version := OLD.version + 1; END IF;
                        RETURN NEW;
                    END $$");
                c.Execute("CREATE OR REPLACE TRIGGER players_doc_version BEFORE UPDATE OF doc ON players FOR EACH ROW EXECUTE FUNCTION players_doc_version()");
            }
            finally { c.Execute("SELECT pg_advisory_unlock(775511)"); }
        }
        return new PostgresStore(source);
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, T> work)
    {
        await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
        return work(c);
    }

    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        Interlocked.Increment(ref _inFlight);
        try { return await Attempt(work).ConfigureAwait(false); }
        finally { Interlocked.Decrement(ref _inFlight); }
    }

    async Task<T> Attempt<T>(Func<DbConnection, DbTransaction, T> work)
    {
        for (int attempt = 1; ; attempt++)
        {
            await using var c = await _source.OpenConnectionAsync().ConfigureAwait(false);
            await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
            try
            {
                var r = work(c, tx);
                await tx.CommitAsync().ConfigureAwait(false);
                return r;
            }
            catch (PostgresException e) when (attempt < MaxAttempts && e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation)
            {
                // Two first requests of one player raced on an insert, or a deadlock: run again on the new state,
                // after a short random pause so the same two do not meet again at once.
                await tx.RollbackAsync().ConfigureAwait(false);
                await Task.Delay(Random.Shared.Next(1, 5 * attempt)).ConfigureAwait(false);
            }
        }
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
