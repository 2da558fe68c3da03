using System.Collections.Concurrent;
using System.Threading.RateLimiting;
using Dapper;
using Sideslip.Server.Storage;

namespace Sideslip.Server.Auth;

/// <summary>How many attempts one key (an address, an address and an e-mail) may make in a window.</summary>
public sealed record ThrottleRule(string Name, int Limit, TimeSpan Window);

/// <summary>Counts attempts per key and says when a key has used up its rule.</summary>
public interface IThrottle : IDisposable
{
    /// <summary>Counts one attempt; true (and not counted) once the window already holds the limit.</summary>
    Task<bool> Refuse(ThrottleRule rule, string key);

    /// <summary>Drops what no window can need any more.</summary>
    Task Sweep();

    public static IThrottle For(IStore store, TimeProvider time) => store.Shared ? new StoreThrottle(store, time) : new MemoryThrottle();
}

/// <summary>
/// One backend alone: the framework's sliding-window limiters, one per key, which it drops again once a
/// key has been quiet for its whole window.
/// </summary>
public sealed class MemoryThrottle : IThrottle
{
    readonly ConcurrentDictionary<string, PartitionedRateLimiter<string>> _rules = new();

    PartitionedRateLimiter<string> Limiter(ThrottleRule rule) => _rules.GetOrAdd(rule.Name, _ =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetSlidingWindowLimiter(key, _ => new SlidingWindowRateLimiterOptions
        {
            PermitLimit = rule.Limit, Window = rule.Window, SegmentsPerWindow = 10, QueueLimit = 0, AutoReplenishment = true,
        })));

    public Task<bool> Refuse(ThrottleRule rule, string key)
    {
        using var lease = Limiter(rule).AttemptAcquire(key);
        return Task.FromResult(!lease.IsAcquired);
    }

    public Task Sweep() => Task.CompletedTask;

    public void Dispose()
    {
        foreach (var l in _rules.Values) l.Dispose();
    }
}

/// <summary>
/// Several backends on one database: the attempts are rows of the database, so every backend counts the
/// same ones and a restart forgets nothing. Keys are stored hashed; old rows are swept.
/// </summary>
public sealed class StoreThrottle(IStore store, TimeProvider time) : IThrottle
{
    static readonly TimeSpan Longest = TimeSpan.FromHours(1);

    public Task<bool> Refuse(ThrottleRule rule, string key)
    {
        var k = rule.Name + "|" + Secrets.HashOf(key);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var from = now - (long)rule.Window.TotalMilliseconds;
        return store.WriteAsync((c, t) =>
        {
            // One key's attempts are counted one backend at a time.
            if (store.Shared) c.Execute("SELECT pg_advisory_xact_lock(hashtext(@k))", new { k }, t);
            c.Execute("DELETE FROM throttle WHERE key=@k AND at<=@from", new { k, from }, t);
            if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM throttle WHERE key=@k", new { k }, t) >= rule.Limit) return true;
            c.Execute("INSERT INTO throttle(key, at) VALUES (@k, @now)", new { k, now }, t);
            return false;
        });
    }

    public Task Sweep()
    {
        var before = (time.GetUtcNow() - Longest).ToUnixTimeMilliseconds();
        return store.WriteAsync((c, t) => c.Execute("DELETE FROM throttle WHERE at<@before", new { before }, t));
    }

    public void Dispose() { }
}
