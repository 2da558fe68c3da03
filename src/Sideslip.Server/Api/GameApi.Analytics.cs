using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Dapper;
using Microsoft.AspNetCore.Http;
using Sideslip.Server.Storage;

namespace Sideslip.Server.Api;

/// <summary>The analytics intake: the game reports each event (a name and a JSON object of parameters) and the backend
/// keeps it, with the sender's player when a session came with it. Events arrive before sign-in too, so no session is
/// needed; what one request may store is small and rows older than the keeping time are swept.</summary>
public sealed partial class GameApi
{
    /// <summary>Longest parameter object kept, in characters of its JSON.</summary>
    internal const int AnalyticsParamsMax = 2048;
    /// <summary>Days an analytics event is kept.</summary>
    internal const int AnalyticsKeepDays = 90;

    static readonly Regex EventName = new("^[A-Za-z][A-Za-z0-9_]{0,47}$", RegexOptions.CultureInvariant);

    async Task<Reply> TakeAnalytics(HttpContext ctx, Form f)
    {
        var name = f.Str("event");
        var text = f.Str("params") ?? "{}";
        if (name == null || !EventName.IsMatch(name) || text.Length > AnalyticsParamsMax) return Reply.Error;
        if (!IsFlatObject(text)) return Reply.Error;
        var sh = SessionHash(ctx);
        long now = Now.ToUnixTimeMilliseconds();
        await _store.WriteAsync((c, t) =>
        {
            var uid = sh == null ? null : SessionUser(c, t, sh, now);
            c.Execute("INSERT INTO analytics_events (at, event, params, user_id) VALUES (@now, @name, @text, @uid)", new { now, name, text, uid }, t);
            return 0;
        });
        return Reply.Ok();
    }

    /// <summary>A JSON object whose values are all strings or whole numbers, the only parameter kinds an event has.</summary>
    static bool IsFlatObject(string text)
    {
        try
        {
            return JsonNode.Parse(text) is JsonObject o && o.All(p => p.Value is JsonValue v &&
                (v.GetValueKind() == JsonValueKind.String || v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out _)));
        }
        catch (JsonException) { return false; }
    }

    /// <summary>How many of each event the store holds, most frequent first.</summary>
    public static async Task<IReadOnlyList<(string Event, long Count)>> AnalyticsCounts(IStore store) =>
        await store.ReadAsync(c => c.Query<(string, long)>("SELECT event, COUNT(*) FROM analytics_events GROUP BY event ORDER BY COUNT(*) DESC, event").ToList());
}
