using System.Globalization;
using System.Text.Json;

namespace Sideslip.Protocol.Records;

/// <summary>Lenient reads of JSON values as the backend sends them: numbers may come as numbers or as
/// numeric strings, and anything unreadable counts as the zero value instead of failing the whole record.</summary>
public static class TolerantJson
{
    public static int ToInt(JsonElement e)
    {
        double d = ToDouble(e);
        if (!double.IsFinite(d)) return 0;
        d = Math.Truncate(d);
        return d > int.MaxValue ? int.MaxValue : d < int.MinValue ? int.MinValue : (int)d;
    }

    public static float ToFloat(JsonElement e)
    {
        double d = ToDouble(e);
        return double.IsFinite(d) && Math.Abs(d) <= float.MaxValue ? (float)d : 0f;
    }

    public static double ToDouble(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                return e.TryGetDouble(out var d) ? d : 0;
            case JsonValueKind.String:
                var s = e.GetString();
                return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) ? p : 0;
            case JsonValueKind.True: return 1;
            default: return 0;
        }
    }

    /// <summary>A string member; numbers keep their written text, null and objects give "".</summary>
    public static string ToStr(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString() ?? "",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "",
    };

    /// <summary>Parses a document, or null when the text is not JSON.</summary>
    public static JsonDocument? TryParse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonDocument.Parse(text); }
        catch (JsonException) { return null; }
    }
}
