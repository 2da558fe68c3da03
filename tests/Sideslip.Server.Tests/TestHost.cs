using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using Sideslip.Protocol.Backend;
using Sideslip.Server.Api;
using Sideslip.Server.Hosting;

namespace Sideslip.Server.Tests;

/// <summary>Which databases the suite runs against: SQLite always, PostgreSQL when SIDESLIP_TEST_PG names one.</summary>
public static class Stores
{
    public static string? PgConnection => Environment.GetEnvironmentVariable("SIDESLIP_TEST_PG") is { Length: > 0 } s ? s : null;

    /// <summary>Each row of a case table once per database, the database first.</summary>
    public static IEnumerable<object[]> With(IEnumerable<object[]> rows) =>
        from store in All() from row in rows select new[] { store[0] }.Concat(row).ToArray();

    public static IEnumerable<object[]> All()
    {
        yield return new object[] { "sqlite" };
        if (PgConnection != null) yield return new object[] { "postgres" };
    }
}

/// <summary>A test that needs PostgreSQL; skipped, with the reason, when SIDESLIP_TEST_PG is unset.</summary>
public sealed class PgFactAttribute : FactAttribute
{
    public PgFactAttribute() { if (Stores.PgConnection == null) Skip = "SIDESLIP_TEST_PG is not set"; }
}

/// <summary>A real backend on a loopback port with a fresh database of the asked kind, removed afterwards.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string Key = "TestKeyTestKeyTestKeyTestKeyTestKeyTestKeyTestKeyTestKeyTestKey";
    public BackendHost Host { get; }
    public string Folder { get; }
    readonly string? _pgDatabase;

    TestServer(BackendHost host, string folder, string? pgDatabase) { Host = host; Folder = folder; _pgDatabase = pgDatabase; }

    /// <param name="raceSpeed">Seconds of race per second of the clock: most tests send a result right after its ticket,
    /// so by default the time since the ticket is not judged; the tests of what a race can give ride at 1.</param>
    public static async Task<TestServer> Start(string store, bool testPaths = false, TimeProvider? time = null, TimeSpan? duelWait = null, Action<BackendOptions>? configure = null, double raceSpeed = double.PositiveInfinity)
    {
        var folder = Path.Combine(Path.GetTempPath(), "sideslip-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string database = Path.Combine(folder, "backend.db");
        string? pgName = null;
        if (store == "postgres")
        {
            pgName = "sideslip_t_" + Guid.NewGuid().ToString("N")[..16];
            await using (var c = new NpgsqlConnection(Stores.PgConnection))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand("CREATE DATABASE " + pgName, c);
                await cmd.ExecuteNonQueryAsync();
            }
            database = new NpgsqlConnectionStringBuilder(Stores.PgConnection) { Database = pgName }.ToString();
        }
        var options = new BackendOptions
        {
            DataFolder = folder, Database = database, SigningKey = Key, EnableTestEndpoints = testPaths, PasswordIterations = 1000,
            Time = time ?? TimeProvider.System, DuelReportWait = duelWait ?? TimeSpan.FromSeconds(30), SimulatedRaceSpeed = raceSpeed,
        };
        options.TokenKeyPem = null;
        configure?.Invoke(options);
        var host = await BackendHost.StartAsync(options);
        return new TestServer(host, folder, pgName);
    }

    /// <summary>A second backend on the same database and keys (several backends behind one address).</summary>
    public Task<BackendHost> AnotherBackend() =>
        BackendHost.StartAsync(new BackendOptions
        {
            DataFolder = Folder, Database = Host.Options.Database, SigningKey = Key, PasswordIterations = 1000,
            OutboxFolder = Path.Combine(Folder, "outbox"),
            // Backends of one service judge a race's result alike.
            SimulatedRaceSpeed = Host.Options.SimulatedRaceSpeed,
        });

    public Client NewClient() => new(Host.BaseUrl) { Clock = () => Host.Options.Time.GetUtcNow() };

    /// <summary>A client on another backend carrying the same session as <paramref name="signedIn"/>.</summary>
    public static Client SameSessionOn(BackendHost other, Client signedIn)
    {
        var c = new Client(other.BaseUrl);
        foreach (System.Net.Cookie k in signedIn.Cookies.GetAllCookies()) c.Cookies.Add(new Uri(other.BaseUrl), new System.Net.Cookie(k.Name, k.Value, "/"));
        return c;
    }

    /// <summary>Changes a player's stored record directly (to set up a case the game could only reach slowly).</summary>
    public Task Edit(string uid, Action<Sideslip.Server.Play.PlayerState> change) =>
        Host.Store.WriteAsync((c, t) =>
        {
            var doc = Dapper.SqlMapper.QueryFirst<string>(c, "SELECT doc FROM players WHERE user_id=@uid", new { uid }, t);
            var p = Sideslip.Server.Play.PlayerState.FromJson(doc);
            change(p);
            GameApi.Save(c, t, uid, p);
            return 0;
        });

    public async Task<Client> Guest()
    {
        var c = NewClient();
        await c.SignInGuest();
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        if (_pgDatabase != null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(Stores.PgConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + _pgDatabase + " WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>A game-like client: one cookie store, signed forms built the way the game builds them.</summary>
public sealed class Client : IDisposable
{
    public HttpClient Http { get; }
    public CookieContainer Cookies { get; } = new();
    public string BaseUrl { get; }
    public string IdToken { get; private set; } = "";
    public string RefreshToken { get; private set; } = "";
    public string Uid { get; private set; } = "";

    public Client(string baseUrl)
    {
        BaseUrl = baseUrl;
        Http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, UseCookies = true }) { BaseAddress = new Uri(baseUrl) };
    }

    public async Task<JsonObject> Auth(string path, JsonObject body)
    {
        var r = await Http.PostAsync("identity/" + path, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var o = JsonNode.Parse(await r.Content.ReadAsStringAsync())!.AsObject();
        if (o["idToken"] is { } t) { IdToken = (string)t!; RefreshToken = (string)o["refreshToken"]!; Uid = (string)o["user"]!["uid"]!; }
        return o;
    }

    public async Task<JsonObject> Login(string? token = null)
    {
        return await Post("user/auth/login", ("idToken", token ?? IdToken), ("deviceId", "dev-1"), ("platform", "Linux"), ("country", "Deutschland"),
            ("systemLanguage", "German"), ("version", "1.0"));
    }

    public async Task SignInGuest()
    {
        await Auth("anon", new JsonObject());
        var r = await Login();
        Assert.Equal("success", (string?)r["result"]);
    }

    /// <summary>The clock the client's signed requests say they were sent by (the server's, when a test moves it).</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>Signs with the game's recipe when the path has one: the fields, a fresh nonce, the time, and the hash over
    /// the path's order followed by the nonce and the time; unless <paramref name="hashOf"/> gives the hash (it gets the
    /// nonce and time text the real recipe appends).</summary>
    public static List<KeyValuePair<string, string>> Sign(string path, (string, string)[] fields, Func<string, string>? hashOf = null, DateTimeOffset? now = null)
    {
        var list = fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToList();
        if (GameApi.Signed.TryGetValue(path, out var order))
        {
            var nonce = RequestSignature.NewNonce();
            var sent = RequestSignature.TimeValue(now ?? DateTimeOffset.UtcNow);
            list.Add(new(RequestSignature.NonceField, nonce));
            list.Add(new(RequestSignature.TimeField, sent));
            var sb = new StringBuilder();
            foreach (var n in order) sb.Append(n == "*" ? TestServer.Key : fields.FirstOrDefault(f => f.Item1 == n).Item2 ?? "");
            list.Add(new("hashId", hashOf?.Invoke(nonce + sent) ?? Signature.Md5Sum(sb.ToString() + nonce + sent)));
        }
        return list;
    }

    public List<KeyValuePair<string, string>> SignNow(string path, (string, string)[] fields, Func<string, string>? hashOf = null) => Sign(path, fields, hashOf, Clock());

    public async Task<JsonObject> Post(string path, params (string, string)[] fields) => await PostRaw(path, SignNow(path, await WithTicket(path, fields)));

    /// <summary>A race ticket, asked for the way the race set-up asks ("" when the server gives none).</summary>
    public async Task<string> Ticket(string mode, int level = 0, string room = "")
    {
        var r = await PostRaw("race/ticket", SignNow("race/ticket", new[] { ("mode", mode), ("level", level.ToString()), ("roomId", room) }));
        return (string?)r["ticket"] ?? "";
    }

    /// <summary>A result sent without a "ticket" field gets a fresh ticket for its race first, as the game's race does; a
    /// test that gives the field itself (even empty) sends exactly that.</summary>
    async Task<(string, string)[]> WithTicket(string path, (string, string)[] fields)
    {
        if (fields.Any(f => f.Item1 == "ticket")) return fields;
        string Field(string n) => fields.FirstOrDefault(f => f.Item1 == n).Item2 ?? "";
        string? ticket = path switch
        {
            "story/score_update" => await Ticket("story", int.TryParse(Field("level"), out var l) ? l : 0),
            "challenge/boxwar/score_update" => await Ticket("boxwar"),
            "multiplayer/duo/score_update" => await Ticket("duel", 0, Field("roomId")),
            "race/ride" => await Ticket("race", 1),
            _ => null,
        };
        return ticket == null ? fields : fields.Append(("ticket", ticket)).ToArray();
    }

    public async Task<JsonObject> PostWithHash(string path, string hash, params (string, string)[] fields) => await PostRaw(path, SignNow(path, fields, _ => hash));

    /// <summary>A signed request whose hash the test makes from the nonce and time the recipe appends.</summary>
    public async Task<JsonObject> PostWithHash(string path, Func<string, string> hashOf, params (string, string)[] fields) => await PostRaw(path, SignNow(path, fields, hashOf));

    public async Task<JsonObject> PostRaw(string path, List<KeyValuePair<string, string>> fields)
    {
        HttpContent body = fields.Count == 0 ? new ByteArrayContent(Array.Empty<byte>()) : new FormUrlEncodedContent(fields);
        var r = await Http.PostAsync(path, body);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return JsonNode.Parse(await r.Content.ReadAsStringAsync())!.AsObject();
    }

    public async Task<JsonObject> Get(string path)
    {
        var r = await Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return JsonNode.Parse(await r.Content.ReadAsStringAsync())!.AsObject();
    }

    public async Task<JsonObject> Profile()
    {
        var p = await Post("user/auth/get_data");
        Assert.Equal("success", (string?)p["result"]);
        return p;
    }

    public void Dispose() => Http.Dispose();
}

public static class J
{
    public static string R(JsonObject o) => (string?)o["result"] ?? "";
    public static long L(JsonNode? n) => n is JsonValue v && v.TryGetValue<long>(out var l) ? l : n is JsonValue s && long.TryParse((string?)s, out var p) ? p : throw new InvalidOperationException("not a number: " + n);
    public static long Coin(JsonObject profile) => L(profile["userInfo"]!["coin"]);
    public static long Coupon(JsonObject profile) => L(profile["userInfo"]!["coupon"]);
}
