using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Sideslip.Protocol.Backend;
using Sideslip.Server.Api;

namespace Sideslip.Server.Checks;

/// <summary>A game-like client for the check suites: its own cookies, forms signed the way the game signs them.</summary>
public sealed class CheckClient : IDisposable
{
    public HttpClient Http { get; }
    public CookieContainer Cookies { get; } = new();
    public string BaseUrl { get; }
    readonly string _key;
    public string IdToken { get; private set; } = "";
    public string RefreshToken { get; private set; } = "";
    public string Uid { get; private set; } = "";

    public CheckClient(string baseUrl, string key)
    {
        BaseUrl = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        _key = key;
        Http = new HttpClient(new SocketsHttpHandler { CookieContainer = Cookies, UseCookies = true, MaxConnectionsPerServer = 4 })
        {
            BaseAddress = new Uri(BaseUrl), Timeout = TimeSpan.FromSeconds(60),
        };
    }

    /// <summary>The game session this client holds, to carry over to a backend at a new address.</summary>
    public string? Session => Cookies.GetAllCookies().FirstOrDefault(c => c.Name == GameApi.SessionCookie)?.Value;

    public void UseSession(string session) => Cookies.Add(new Uri(BaseUrl), new Cookie(GameApi.SessionCookie, session, "/"));

    public async Task<JsonObject> Auth(string path, JsonObject body)
    {
        var r = await Http.PostAsync("identity/" + path, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        var o = JsonNode.Parse(await r.Content.ReadAsStringAsync()) as JsonObject ?? new JsonObject();
        if (o["idToken"] is JsonValue t) { IdToken = (string)t!; RefreshToken = (string?)o["refreshToken"] ?? ""; Uid = (string?)o["user"]?["uid"] ?? ""; }
        return o;
    }

    public List<KeyValuePair<string, string>> Sign(string path, params (string Name, string Value)[] fields)
    {
        // A field left out signs as empty, so a fuzzed form still carries a well-formed signature.
        return GameApi.Signed.TryGetValue(path, out var order)
            ? RequestSignature.SignedForm(order, _key, fields, DateTimeOffset.UtcNow)
            : fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList();
    }

    /// <summary>A signed game request; the reply object, or a "result" of "http-N" for a reply that is not JSON.</summary>
    public async Task<JsonObject> Post(string path, params (string Name, string Value)[] fields)
    {
        var method = GameApi.Paths.FirstOrDefault(p => p.Path == path).Method ?? "POST";
        using var req = new HttpRequestMessage(new HttpMethod(method), path);
        if (method == "POST") req.Content = new FormUrlEncodedContent(Sign(path, fields));
        using var r = await Http.SendAsync(req);
        var text = await r.Content.ReadAsStringAsync();
        try { if (JsonNode.Parse(text) is JsonObject o) return o; }
        catch (System.Text.Json.JsonException) { }
        return new JsonObject { ["result"] = "http-" + (int)r.StatusCode };
    }

    /// <summary>A race ticket, asked for the way the race set-up asks; "" when the server gives none.</summary>
    public async Task<string> Ticket(string mode, int level = 0, string room = "") =>
        (string?)(await Post(BackendAddresses.RaceTicket.Path, ("mode", mode), ("level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("roomId", room)))[RaceTicketModes.Field] ?? "";

    public async Task<bool> Guest()
    {
        await Auth("anon", new JsonObject());
        return await Login();
    }

    public async Task<bool> Login() =>
        Result(await Post("user/auth/login", ("idToken", IdToken), ("deviceId", "check"), ("platform", "Linux"), ("country", "x"), ("systemLanguage", "English"), ("version", "1.0"))) == Codes.Success;

    public static string Result(JsonObject o) => (string?)o["result"] ?? "";

    public static long Number(JsonNode? n) =>
        n is JsonValue v && v.TryGetValue<long>(out var l) ? l : n is JsonValue s && long.TryParse((string?)s, out var p) ? p : 0;

    public void Dispose() => Http.Dispose();
}
