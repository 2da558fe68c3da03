using System.Collections.Concurrent;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Sideslip.Server.Storage;

/// <summary>
/// SQLite in WAL mode. Readers take pooled connections of their own; all writes go through one write
/// connection. A write joins the queue; whichever request finds the connection free commits everything
/// queued as one group on its own thread (its own write among them, so a lone request never waits for
/// another thread to wake), each request inside its own savepoint so a failing request rolls back alone.
/// </summary>
public sealed class SqliteStore : IStore
{
    const int MaxGroup = 128;
    const int WalPagesPerCheckpoint = 10_000;
    /// <summary>How often the log is copied into the database. Busy players' pages are rewritten over and over; each copy
    /// takes a page once, however often it changed since the last.</summary>
    static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(500);

    sealed class WriteItem
    {
        public required Func<DbConnection, DbTransaction, object?> Work;
        /// <summary>Finished by whoever committed it, after letting go of the writer: the waiting request goes on on that
        /// thread instead of waiting for another to be woken.</summary>
        public readonly TaskCompletionSource<object?> Done = new();
        public object? Result;
        public Exception? Error;
    }

    readonly string _connectionString;
    readonly ConcurrentQueue<WriteItem> _queue = new();
    /// <summary>Held by the request committing a group: the write connection is used by one thread at a time.</summary>
    readonly object _writerGate = new();
    readonly SqliteConnection _writeConnection;
    /// <summary>Each reading thread's own connection, opened once and kept with its prepared statements.</summary>
    readonly ThreadLocal<SqliteConnection> _readers;
    int _waiting;
    volatile bool _closed;

    public string ForUpdate => "";

    public bool Shared => false;

    public int QueuedWrites => Volatile.Read(ref _waiting);

    SqliteStore(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) PrivateFiles.CreateFolder(dir);
        // Addresses and password hashes: the file is the user's alone. SQLite gives its journal files the
        // same mode as the database file.
        PrivateFiles.Touch(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Cache = SqliteCacheMode.Private, Pooling = true, DefaultTimeout = 30,
        }.ToString();
        _readers = new ThreadLocal<SqliteConnection>(() =>
        {
            var c = new SqliteConnection(_connectionString);
            c.Open();
            return c;
        }, trackAllValues: true);
        _writeConnection = new SqliteConnection(_connectionString);
        _writeConnection.Open();
        _writeConnection.Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000;");
        // The log is copied into the database by a thread of its own (see Checkpoints). A commit still finishes the copy
        // every 10,000 pages (about 40 MB), which lets the next commit start the log from its beginning again; by then
        // the thread has copied and flushed nearly all of it, so the writer does not wait for the disk for long (a
        // copy waits for the disk twice, which under load took 15 to 40 ms when commits did all of it).
        _writeConnection.Execute("PRAGMA wal_autocheckpoint=" + WalPagesPerCheckpoint);
        foreach (var sql in Schema.Tables) _writeConnection.Execute(sql);
        foreach (var (table, column, type) in Schema.Added)
            if (_writeConnection.ExecuteScalar<long>("SELECT COUNT(*) FROM pragma_table_info(@table) WHERE name=@column", new { table, column }) == 0)
                _writeConnection.Execute($"ALTER TABLE {table} ADD COLUMN {column} {type}");
        // A record changed without its version moving (by hand, or by an older tool) still counts as changed: the
        // backend keeps records between requests and reads one again only when its version has moved.
        _writeConnection.Execute(@"CREATE TRIGGER IF NOT EXISTS players_doc_version AFTER UPDATE OF doc ON players
            FOR EACH ROW WHEN NEW.version = OLD.version AND NEW.doc IS NOT OLD.doc
            BEGIN UPDATE players SET version = OLD.version + 1 WHERE user_id = NEW.user_id; END");
        foreach (var f in new[] { path + "-wal", path + "-shm" }) PrivateFiles.Restrict(f);
        _checkpoints = new Thread(Checkpoints) { IsBackground = true, Name = "sqlite checkpoints" };
        _checkpoints.Start();
    }

    readonly Thread _checkpoints;
    readonly ManualResetEventSlim _stopCheckpoints = new(false);

    /// <summary>
    /// Copies the committed log into the database file on a connection of its own, beside the writer and the readers (a
    /// passive copy takes no lock a commit waits for). It cannot start the log again itself: commits keep adding to it
    /// while it copies, so the writer's own copy every <see cref="WalPagesPerCheckpoint"/> pages does that.
    /// </summary>
    void Checkpoints()
    {
        using var c = new SqliteConnection(_connectionString);
        c.Open();
        while (!_stopCheckpoints.Wait(CheckpointEvery))
        {
            try { c.Execute("PRAGMA wal_checkpoint(PASSIVE)"); }
            catch (SqliteException) { /* busy or interrupted: the next round copies it */ }
        }
    }

    /// <summary>Opens (creating when missing) the database file; a connection string that starts with "Data Source="
    /// (or "DataSource=", "Filename=") is also accepted. Anything else is a file path, whatever characters it holds:
    /// the connection string is always made by the builder, never by pasting the path into one.</summary>
    public static SqliteStore Open(string pathOrConnection) => new(FilePathOf(pathOrConnection));

    /// <summary>The database file a path or a "Data Source=..." connection string names.</summary>
    internal static string FilePathOf(string pathOrConnection)
    {
        var t = pathOrConnection.TrimStart();
        foreach (var key in new[] { "Data Source=", "DataSource=", "Filename=" })
            if (t.StartsWith(key, StringComparison.OrdinalIgnoreCase))
                return new SqliteConnectionStringBuilder(pathOrConnection).DataSource;
        return pathOrConnection;
    }

    /// <summary>
    /// Runs on the caller's thread, on that thread's own connection: a read takes well under a millisecond. The work
    /// must finish with the connection as it found it (no transaction left open).
    /// </summary>
    public Task<T> ReadAsync<T>(Func<DbConnection, T> work)
    {
        try
        {
            if (_closed) throw new ObjectDisposedException(nameof(SqliteStore));
            return Task.FromResult(work(_readers.Value!));
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        if (_closed) throw new ObjectDisposedException(nameof(SqliteStore));
        var item = new WriteItem { Work = (c, t) => work(c, t) };
        Interlocked.Increment(ref _waiting);
        _queue.Enqueue(item);
        // Whoever finds the connection free commits what is queued. It looks again after letting go, so a write queued
        // while it was committing is never left without someone to commit it.
        while (!_queue.IsEmpty && Monitor.TryEnter(_writerGate))
        {
            var finished = new List<WriteItem>();
            try { CommitQueued(finished); }
            finally { Monitor.Exit(_writerGate); }
            Finish(finished);
        }
        var r = await item.Done.Task.ConfigureAwait(false);
        return (T)r!;
    }

    /// <summary>Tells the waiting requests how their writes went, once the writer is free again.</summary>
    static void Finish(List<WriteItem> finished)
    {
        foreach (var it in finished)
        {
            if (it.Error != null) it.Done.TrySetException(it.Error);
            else it.Done.TrySetResult(it.Result);
        }
    }

    /// <summary>Commits groups of queued writes until the queue is empty, adding each to <paramref name="finished"/>; the caller holds the gate.</summary>
    void CommitQueued(List<WriteItem> finished)
    {
        var group = new List<WriteItem>(MaxGroup);
        while (true)
        {
            group.Clear();
            while (group.Count < MaxGroup && _queue.TryDequeue(out var more)) group.Add(more);
            if (group.Count == 0) return;
            if (_closed)
            {
                foreach (var it in group) it.Error = new ObjectDisposedException(nameof(SqliteStore));
                Interlocked.Add(ref _waiting, -group.Count);
                finished.AddRange(group);
                continue;
            }
            Exception? commitError = null;
            try
            {
                using var tx = _writeConnection.BeginTransaction();
                if (group.Count == 1)
                {
                    // Alone in its group: a failure rolls back the whole transaction, which is its own.
                    var it = group[0];
                    try { it.Result = it.Work(_writeConnection, tx); tx.Commit(); }
                    catch (Exception e) { it.Error = e; tx.Rollback(); }
                }
                else
                {
                    foreach (var it in group)
                    {
                        tx.Save("w");
                        try
                        {
                            it.Result = it.Work(_writeConnection, tx);
                            tx.Release("w");
                        }
                        catch (Exception e)
                        {
                            it.Error = e;
                            try { tx.Rollback("w"); tx.Release("w"); } catch (Exception) { /* the commit below reports it */ }
                        }
                    }
                    tx.Commit();
                }
            }
            catch (Exception e) { commitError = e; }
            Interlocked.Add(ref _waiting, -group.Count);
            if (commitError != null) foreach (var it in group) it.Error = commitError;
            finished.AddRange(group);
        }
    }

    public ValueTask DisposeAsync()
    {
        _stopCheckpoints.Set();
        _checkpoints.Join();
        // Writes already queued are still committed; later ones are refused.
        var finished = new List<WriteItem>();
        lock (_writerGate)
        {
            CommitQueued(finished);
            _closed = true;
            CommitQueued(finished);
        }
        Finish(finished);
        _writeConnection.Dispose();
        foreach (var c in _readers.Values) c.Dispose();
        _readers.Dispose();
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
