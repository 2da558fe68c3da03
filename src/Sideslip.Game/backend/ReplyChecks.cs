using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sideslip.Game.Backend;

/// <summary>
/// Strict reads for replies whose values the game keeps (balances, counts, progress): a value is taken only when it
/// is what the path sends. Unlike <see cref="Read"/>, nothing unreadable turns into 0, 1 or "": the caller treats
/// such a reply as a failed request.
/// </summary>
public static class ReplyCheck
{
    /// <summary>The largest coin or coupon balance the server keeps; a reply above it is not the server's.</summary>
    public const int MaxBalance = 2_000_000_000;

    /// <summary>An integer: a JSON number with no fraction, or a string of decimal digits (with an optional "-"),
    /// within [<paramref name="min"/>, <paramref name="max"/>]. False for booleans, fractions, objects, missing values.</summary>
    public static bool TryInt(JsonNode? n, out int value, long min = 0, long max = int.MaxValue)
    {
        value = 0;
        if (n is not JsonValue v) return false;
        JsonElement e;
        try { e = JsonSerializer.SerializeToElement(v); }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException) { return false; }
        long x;
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                if (!e.TryGetInt64(out x))
                {
                    // A number written with a fraction part of zero ("1500.0") is still a whole number.
                    if (!e.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Truncate(d) != d || Math.Abs(d) > long.MaxValue / 2) return false;
                    x = (long)d;
                }
                break;
            case JsonValueKind.String:
                var s = e.GetString() ?? "";
                if (s.Length is 0 or > 20 || !long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out x)) return false;
                break;
            default:
                return false;
        }
        if (x < min || x > max) return false;
        value = (int)x;
        return true;
    }

    /// <summary>A coin or coupon amount: a whole number from 0 to <see cref="MaxBalance"/>.</summary>
    public static bool TryCount(JsonNode? n, out int value) => TryInt(n, out value, 0, MaxBalance);

    /// <summary>A JSON string (numbers and booleans are not text here).</summary>
    public static bool TryText(JsonNode? n, out string text)
    {
        text = "";
        if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return false;
        text = v.GetValue<string>();
        return true;
    }

    /// <summary>A balance after a reply paid <paramref name="amount"/>: the server clamps a balance to
    /// [0, <see cref="MaxBalance"/>], and so does this, so no sum can overflow into a negative balance.</summary>
    public static int AddToBalance(int balance, int amount) => (int)Math.Clamp((long)balance + amount, 0, MaxBalance);
}
