using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Sideslip.Protocol.Backend;

namespace Sideslip.Server.Api;

/// <summary>Reply codes the game knows (the shared table).</summary>
public static class Codes
{
    public const string Success = ReplyCodes.Success;
    public const string NotEnoughCash = ReplyCodes.NotEnoughCash;
    public const string NotEnoughPaint = ReplyCodes.NotEnoughPaint;
    public const string NotEnoughStock = ReplyCodes.NotEnoughStock;
    public const string Lose = ReplyCodes.Lose;
    public const string Maintenance = ReplyCodes.Maintenance;
    /// <summary>Bad hash, no session, bad value or a refused request: a code the game treats as a plain failure.</summary>
    public const string Error = ReplyCodes.Error;
}

/// <summary>One reply: the result code and the members written after it.</summary>
public sealed class Reply
{
    public required string Result { get; init; }
    public Action<Utf8JsonWriter>? Body { get; init; }
    /// <summary>A whole stored reply, written as it is (a repeated duel report).</summary>
    public string? Raw { get; init; }
    /// <summary>The whole reply already written out (see <see cref="Rendered"/>).</summary>
    public ReadOnlyMemory<byte>? Utf8 { get; init; }

    public static readonly Reply Error = new() { Result = Codes.Error };
    public static readonly Reply NotEnoughCash = new() { Result = Codes.NotEnoughCash };
    public static readonly Reply NotEnoughStock = new() { Result = Codes.NotEnoughStock };
    public static readonly Reply NotEnoughPaint = new() { Result = Codes.NotEnoughPaint };
    /// <summary>A result that cannot have happened: "error" for the game, the reason for the operator's log.</summary>
    public static Reply Refused(string why) => new() { Result = Codes.Error, Why = why };

    /// <summary>Why a result was refused; logged, never sent.</summary>
    public string? Why { get; init; }

    public static Reply Ok(Action<Utf8JsonWriter>? body = null) => new() { Result = Codes.Success, Body = body };
    public static Reply Of(string result, Action<Utf8JsonWriter>? body = null) => new() { Result = result, Body = body };

    /// <summary>About how many bytes the written-out reply takes, so a large one is written into a buffer of its size
    /// at once rather than one grown and copied again and again.</summary>
    public int SizeHint { get; init; }

    /// <summary>A reply that leaves the player's record as it was (a stored reply given again, a ticket handed out).</summary>
    public bool ChangesNothing { get; init; }

    /// <summary>Whether the request's changes are kept: a carried-out request or a judged loss.</summary>
    public bool Keeps => !ChangesNothing && Result is Codes.Success or Codes.Lose;

    public void WriteTo(Utf8JsonWriter w)
    {
        if (Raw != null) { w.WriteRawValue(Raw, skipInputValidation: true); return; }
        if (Utf8 is { } bytes) { w.WriteRawValue(bytes.Span, skipInputValidation: true); return; }
        w.WriteStartObject();
        w.WriteString("result", Result);
        Body?.Invoke(w);
        w.WriteEndObject();
    }

    /// <summary>
    /// The same reply written out now, into a buffer borrowed from the shared pool (given back by
    /// <see cref="GiveBack"/> once sent). A body reads the player's record when it is written; a reply made on
    /// a record another request may change next is written out before the record is let go.
    /// </summary>
    public Reply Rendered()
    {
        if (Utf8 != null) return this;
        var buffer = new PooledBuffer(Math.Max(SizeHint, Body == null && Raw == null ? 256 : 4096));
        using (var w = new Utf8JsonWriter(buffer)) WriteTo(w);
        return new Reply { Result = Result, Raw = Raw, Why = Why, ChangesNothing = ChangesNothing, Utf8 = buffer.Written, _pooled = buffer };
    }

    PooledBuffer? _pooled;

    /// <summary>Returns the buffer of a rendered reply to the pool; the reply must not be used afterwards.</summary>
    public void GiveBack() => Interlocked.Exchange(ref _pooled, null)?.Dispose();

    /// <summary>A growing buffer whose arrays come from and go back to the shared pool.</summary>
    sealed class PooledBuffer(int size) : System.Buffers.IBufferWriter<byte>, IDisposable
    {
        byte[] _array = System.Buffers.ArrayPool<byte>.Shared.Rent(size);
        int _used;

        public ReadOnlyMemory<byte> Written => _array.AsMemory(0, _used);

        public void Advance(int count) => _used += count;

        public Memory<byte> GetMemory(int sizeHint = 0) { Reserve(sizeHint); return _array.AsMemory(_used); }

        public Span<byte> GetSpan(int sizeHint = 0) { Reserve(sizeHint); return _array.AsSpan(_used); }

        void Reserve(int sizeHint)
        {
            int need = _used + Math.Max(1, sizeHint);
            if (need <= _array.Length) return;
            var bigger = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(need, _array.Length * 2));
            _array.AsSpan(0, _used).CopyTo(bigger);
            System.Buffers.ArrayPool<byte>.Shared.Return(_array);
            _array = bigger;
        }

        public void Dispose()
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(_array);
            _array = Array.Empty<byte>();
            _used = 0;
        }
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms)) WriteTo(w);
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>The fields of one request form, read strictly: a number is plain decimal digits or it is no number.</summary>
public sealed class Form
{
    readonly Dictionary<string, string> _values;

    public Form(Dictionary<string, string> values) { _values = values; }
    public static readonly Form Empty = new(new Dictionary<string, string>());

    public string? Str(string name) => _values.TryGetValue(name, out var v) ? v : null;

    public bool Has(string name) => _values.ContainsKey(name);

    /// <summary>Every field of the form.</summary>
    public IEnumerable<KeyValuePair<string, string>> All => _values;

    /// <summary>A decimal integer, optional leading minus, no spaces, no exponent, no group separators.</summary>
    public bool Int(string name, out int value)
    {
        value = 0;
        var s = Str(name);
        return s != null && ParseInt(s, out value);
    }

    public bool Int(string name, int min, int max, out int value) => Int(name, out value) && value >= min && value <= max;

    public static bool ParseInt(string s, out int value)
    {
        value = 0;
        if (s.Length == 0 || s.Length > 11) return false;
        for (int i = 0; i < s.Length; i++)
            if (!(char.IsAsciiDigit(s[i]) || (i == 0 && s[i] == '-' && s.Length > 1))) return false;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}

/// <summary>The request signature of the shared protocol, checked on arrival.</summary>
public static class Signature
{
    public static string Md5Sum(string text) => RequestSignature.Md5Sum(text);

    /// <summary>
    /// Checks "hashId" against the fields named by <paramref name="order"/>, where "*" stands for the key, followed by the
    /// request's nonce and time.
    /// A missing field fails. The comparison takes the same time whatever the mismatch.
    /// </summary>
    public static bool Check(Form form, string key, string[] order)
    {
        var given = form.Str(RequestSignature.Field);
        if (given == null || given.Length != 32) return false;
        var expected = RequestSignature.Sign(RequestSignature.WithReplayFields(order), key, form.Str);
        if (expected == null) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given.ToLowerInvariant()));
    }
}
