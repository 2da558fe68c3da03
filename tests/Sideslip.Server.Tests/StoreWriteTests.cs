/*
 * Checks the file-backed store under racing writers, under failing writes and after closing. Every
 * test case gets its own temporary directory, since xUnit builds the class anew for each, and
 * closes its stores before Dispose deletes that directory.
 */
using Dapper;
using Sideslip.Server.Storage;

namespace Sideslip.Server.Tests;

/// <summary>The SQLite store's writes: whoever finds the write connection free commits what is queued.</summary>
public sealed class StoreWriteTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("store-writes");
    string Db => Path.Combine(dir.FullName, "backend.db");
    public void Dispose() => dir.Delete(true);

    static long Count(IStore s, string key) =>
        s.ReadAsync(c => c.ExecuteScalar<long>("SELECT COUNT(*) FROM throttle WHERE key=@key", new { key })).Result;

    [Theory]
    [InlineData(1, 40)]
    [InlineData(8, 400)]
    [InlineData(32, 1000)]
    public async Task Racing_writes_all_finish_and_a_failing_one_rolls_back_alone(int writers, int writes)
    {
        await using var store = StoreFactory.OpenFile(Db);
        // Starts at -1 because Increment returns the new value: the writers share the numbers 0 to
        // writes - 1, each taken once.
        int next = -1;
        async Task Writer()
        {
            for (int i; (i = Interlocked.Increment(ref next)) < writes;)
            {
                int n = i;
                var w = store.WriteAsync((c, t) =>
                {
                    c.Execute("INSERT INTO throttle(key, at) VALUES ('race', @n)", new { n }, t);
                    // Throws after the insert, so the row must be rolled back, while writes queued
                    // beside it still commit. Numbers ending in 3 fail: 3, 13, 23 and 33 out of
                    // 40.
                    if (n % 10 == 3) throw new InvalidOperationException("refused");
                    return n;
                });
                if (n % 10 == 3) await Assert.ThrowsAsync<InvalidOperationException>(() => w);
                else Assert.Equal(n, await w);
            }
        }
        // A write left queued with nobody to commit it would hang here: the wait is bounded.
        await Task.WhenAll(Enumerable.Range(0, writers).Select(_ => Task.Run(Writer))).WaitAsync(TimeSpan.FromSeconds(60));
        // One in ten failed, so 40 writes leave 36 rows. This needs write counts that are
        // multiples of ten.
        Assert.Equal(writes - writes / 10, Count(store, "race"));
        Assert.Equal(0, store.QueuedWrites);
    }

    [Fact]
    public async Task A_lone_write_runs_on_the_callers_thread_and_a_closed_store_refuses_more()
    {
        var store = StoreFactory.OpenFile(Db);
        int caller = Environment.CurrentManagedThreadId, ranOn = -1;
        var w = store.WriteAsync((c, t) => { ranOn = Environment.CurrentManagedThreadId; return c.Execute("INSERT INTO throttle(key, at) VALUES ('lone', 1)", null, t); });
        // Checked before the write is awaited, so it must already have run inside the WriteAsync
        // call.
        Assert.Equal(caller, ranOn);             // no hand-over to another thread and back
        Assert.Equal(1, await w);
        await store.DisposeAsync();
        await Assert.ThrowsAsync<ObjectDisposedException>(() => store.WriteAsync((c, t) => 0));
        // Reopening the same file shows that the row outlived the closed store.
        await using var again = StoreFactory.OpenFile(Db);
        Assert.Equal(1, Count(again, "lone"));
    }
}
