using System.Collections.Concurrent;
using Dapper;
using Sideslip.Protocol.Backend;
using Sideslip.Server.Storage;

namespace Sideslip.Server.Api;

/// <summary>Remembers the nonces of signed requests while their time is valid: a nonce is claimed once.</summary>
public interface INonceStore
{
    /// <summary>True the first time a nonce is claimed; false when it was claimed before and is still remembered.</summary>
    Task<bool> TryClaim(string nonce, long validUntilMs);

    /// <summary>Forgets nonces whose time is no longer valid.</summary>
    Task Sweep(long nowMs);

    public static INonceStore For(IStore store, TimeSpan window) => store.Shared ? new StoreNonces(store) : new MemoryNonces(window);
}

/// <summary>
/// One backend alone: two generations in memory, each a window long. A nonce is looked up in both and added to the
/// newer; when a window has passed, the older generation is dropped whole. A restart forgets the nonces, as it forgets
/// the sign-in limits of a lone backend.
/// </summary>
public sealed class MemoryNonces(TimeSpan window) : INonceStore
{
    ConcurrentDictionary<string, long> _current = new(StringComparer.Ordinal), _previous = new(StringComparer.Ordinal);
    long _turnAt = long.MinValue;
    readonly object _turn = new();

    public Task<bool> TryClaim(string nonce, long validUntilMs) =>
        Task.FromResult(!_previous.ContainsKey(nonce) && _current.TryAdd(nonce, validUntilMs));

    public Task Sweep(long nowMs)
    {
        lock (_turn)
        {
            if (_turnAt == long.MinValue) _turnAt = nowMs + (long)window.TotalMilliseconds * 2;
            // A nonce stays valid for at most two windows after it was claimed (its time may lie a window ahead).
            if (nowMs >= _turnAt)
            {
                _previous = _current;
                _current = new ConcurrentDictionary<string, long>(StringComparer.Ordinal);
                _turnAt = nowMs + (long)window.TotalMilliseconds * 2;
            }
        }
        return Task.CompletedTask;
    }
}

/// <summary>Several backends on one database: the nonces are rows, so a request replayed at another backend runs once too.</summary>
public sealed class StoreNonces(IStore store) : INonceStore
{
    public Task<bool> TryClaim(string nonce, long validUntilMs) =>
        store.WriteAsync((c, t) => c.Execute("INSERT INTO nonces(nonce, expires) VALUES (@nonce, @validUntilMs) ON CONFLICT (nonce) DO NOTHING",
            new { nonce, validUntilMs }, t) == 1);

    public Task Sweep(long nowMs) => store.WriteAsync((c, t) => c.Execute("DELETE FROM nonces WHERE expires < @nowMs", new { nowMs }, t));
}

/// <summary>The replay check of a signed request: a well-formed nonce, a time within the window of the server's
/// clock, and a nonce not seen before within that time.</summary>
public static class ReplayGuard
{
    static bool WellFormed(string? nonce)
    {
        if (nonce == null || nonce.Length is < 16 or > 64) return false;
        foreach (var ch in nonce) if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return false;
        return true;
    }

    /// <summary>The nonce and the time its claim lasts; null when the request carries none, a malformed one, or a time
    /// outside the window.</summary>
    public static (string Nonce, long ValidUntilMs)? Read(Form f, long nowMs, TimeSpan window)
    {
        var nonce = f.Str(RequestSignature.NonceField);
        var sent = f.Str(RequestSignature.TimeField);
        if (!WellFormed(nonce) || sent == null || sent.Length is 0 or > 15 || !sent.All(char.IsAsciiDigit) || !long.TryParse(sent, out var at)) return null;
        long w = (long)window.TotalMilliseconds;
        if (Math.Abs(nowMs - at) > w) return null;
        return (nonce!, at + w);
    }
}
