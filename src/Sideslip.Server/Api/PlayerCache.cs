using System.Collections.Concurrent;
using Sideslip.Server.Play;

namespace Sideslip.Server.Api;

/// <summary>
/// Players' records as this backend last read or stored them, so a request does not fetch and parse the
/// whole document again. The database stays the judge: a request reads the row's version first, and a
/// record older than the row (stored by another backend, or by a path that does not go through here) is
/// read again. One request at a time works on a player's record (its gate); a request that changed the
/// record without storing it drops it, so the next one reads the stored one.
/// </summary>
internal sealed class PlayerCache
{
    internal sealed class Entry
    {
        /// <summary>Held while a request reads or changes <see cref="State"/>.</summary>
        public readonly SemaphoreSlim Gate = new(1, 1);
        /// <summary>The record as stored at <see cref="Version"/>; null when not loaded or dropped.</summary>
        public PlayerState? State;
        /// <summary>The stored document of that version, to tell a request that changed nothing.</summary>
        public string? Doc;
        public long Version = -1;
        public long LastUse;

        /// <summary>The record is usable for a row the database holds at <paramref name="rowVersion"/>.</summary>
        public bool FreshFor(long rowVersion) => State != null && Version >= rowVersion;

        public void Set(PlayerState state, string doc, long version) { State = state; Doc = doc; Version = version; }

        public void Drop() { State = null; Doc = null; Version = -1; }

        /// <summary>
        /// After a request that stored nothing (refused, failed, or changing nothing): the record stays only if it
        /// is still exactly the stored one, since a handler may have changed it before it gave up.
        /// </summary>
        public void KeepIfUnchanged()
        {
            if (State == null || Doc == null || State.ToJson() != Doc) Drop();
        }
    }

    readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly int _capacity;
    int _trimming;
    /// <summary>Counts uses: an entry's last use orders it for forgetting.</summary>
    long _uses;

    /// <param name="capacity">Players kept at most; the least recently used half goes when it is passed.</param>
    public PlayerCache(int capacity) { _capacity = Math.Max(1, capacity); }

    public int Count => _entries.Count;

    public Entry For(string userId)
    {
        var e = _entries.GetOrAdd(userId, static _ => new Entry());
        e.LastUse = Interlocked.Increment(ref _uses);
        if (_entries.Count > _capacity) Trim();
        return e;
    }

    /// <summary>
    /// Forgets the least recently used half. A request still holding a forgotten entry finishes on it; a
    /// request after it gets a new entry and reads the record again. Two entries of one player may then
    /// work at once, which the stored version check settles as it does between backends.
    /// </summary>
    void Trim()
    {
        if (Interlocked.Exchange(ref _trimming, 1) == 1) return;
        try
        {
            var byAge = _entries.Select(kv => (kv.Key, kv.Value.LastUse)).OrderBy(x => x.LastUse).ToList();
            foreach (var (key, _) in byAge.Take(byAge.Count - _capacity / 2)) _entries.TryRemove(key, out _);
        }
        finally { Volatile.Write(ref _trimming, 0); }
    }
}
