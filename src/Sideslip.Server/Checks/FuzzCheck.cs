/*
 * Sends a fixed number of random requests at one backend from several workers and counts server
 * errors, broken connections and changes to an uninvolved account. Run prepares that control
 * account, takes a Snapshot of it and starts the workers, which draw request numbers from one
 * shared counter until it passes the limit. For each number Make chooses between game forms,
 * identity JSON, identity pages and malformed bodies, all built from the worker's own Random.
 * Snapshots are compared during the run and once more after the last worker ends.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Dapper;
using Sideslip.Server.Api;

namespace Sideslip.Server.Checks;

/// <summary>What a fuzz run found.</summary>
public sealed record FuzzResult(int requests, int status5xx, int controlChanged, int transportErrors, double seconds);

/// <summary>
/// A bounded fuzz of every path: random, hostile and malformed requests from several clients at once,
/// some signed in, some signing well-formed forms with wild values. A control account that takes no part is
/// looked at every so often; nothing the others send may change it, and nothing may earn a 5xx.
/// </summary>
public static class FuzzCheck
{
    /// <summary>
    /// Field names for forms that do not follow a signed path's own field list. They are drawn at
    /// random, so a form may repeat a name or carry ones its path does not use.
    /// </summary>
    static readonly string[] Names =
    {
        "purchaseType", "bikeNo", "item", "itemId", "prevItemId", "tireId", "tireNo", "prevTireNo", "paintId", "paintingPart", "count",
        "level", "score", "greenBoxCount", "jsonMissions", "stage", "time", "limit", "roomId", "stakeId", "lapFinished", "isBot",
        "botScore", "botLapFinished", "rewardId", "oppId", "helmetId", "type", "idToken", "deviceId", "hashId", "t", "password",
    };

    static readonly string[] Values =
    {
        "0", "1", "-1", "2", "7", "10", "29", "44", "45", "99", "2147483647", "-2147483648", "2147483648", "9223372036854775808", "1.5", "1e3",
        " 1", "", "null", "coin", "coupon", "cash", "ads", "ecu", "exhaust", "body_wrap", "gear", "helmet", "frame", "rim", "{\"1\":1}",
        "{\"1\":1,\"2\":1,\"3\":1}", "[]", "'; DROP TABLE players; --", "\" OR 1=1 --", "\u0000", "a\u0000b", "é", "\uFFFF", "\uD800",
        new string('9', 40), new string('x', 3000), "room-1", "0x10", "NaN", "true", "../../etc/passwd", "%00", "<script>",
    };

    static readonly string[] AuthPaths = { "anon", "signup", "signin", "link", "profile", "verify/send", "reset/send", "token", "signout" };

    /// <summary>
    /// The limit is the total for all workers together, not for each one.
    /// </summary>
    public static async Task<FuzzResult> Run(int requests, string? db, int concurrency = 8, int seed = 1)
    {
        if (requests < 1) throw new ArgumentException("--requests must be at least 1");
        await using var backends = await CheckBackends.Start("fuzz", db);
        var host = backends.Hosts[0];
        var url = host.BaseUrl;

        // The control: a verified e-mail account with a game record, which then sits still.
        using var control = new CheckClient(url, backends.Key);
        // The random part keeps the address unique when a database is used again, and .invalid is
        // a reserved ending that never resolves.
        var email = "control-" + Guid.NewGuid().ToString("N")[..10] + "@check.invalid";
        await control.Auth("signup", new JsonObject { ["email"] = email, ["password"] = "control-pass" });
        // No mail can be answered here, so the flag is set straight in the database. Signing in
        // follows, so that the session starts from an already verified account.
        await host.Store.WriteAsync((c, t) => c.Execute("UPDATE accounts SET email_verified=1 WHERE uid=@u", new { u = control.Uid }, t));
        await control.Auth("signin", new JsonObject { ["email"] = email, ["password"] = "control-pass" });
        if (!await control.Login()) throw new InvalidOperationException("the control account could not sign in");
        var controlUid = control.Uid;
        // Joins the game record and the account into one string, so that a change in any listed
        // column shows. In SQL a null operand makes the whole concatenation null, hence the
        // COALESCE around the password hash.
        async Task<string> Snapshot() => await host.Store.ReadAsync(c =>
            c.QueryFirst<string>("SELECT p.user_name || '|' || p.coin || '|' || p.coupon || '|' || p.version || '|' || p.doc || '|' || a.name || '|' || COALESCE(a.pw_hash, '') || '|' || a.email_verified || '|' || a.token_gen FROM players p JOIN accounts a ON a.uid = p.user_id WHERE p.user_id=@u",
                new { u = controlUid }));
        var seen = await Snapshot();
        int changed = 0;

        // All workers update these three, so they go through Interlocked; changed is instead
        // guarded by the semaphore below.
        int next = 0, fives = 0, transport = 0;
        var sw = Stopwatch.StartNew();
        // A semaphore and not a lock statement, because the snapshot is awaited while it is held.
        var snapshotLock = new SemaphoreSlim(1, 1);
        async Task Worker(int index)
        {
            // Gives each worker its own sequence: seed 1 starts at 7919 and seed 2 at 15838, so
            // their workers do not overlap below 7919 of them. Which worker takes how many
            // requests still depends on timing.
            var rng = new Random(seed * 7919 + index);
            using var me = new CheckClient(url, backends.Key);
            // Workers 0, 3, 6 and so on stay without a guest sign-in; of the default eight, five
            // sign in.
            if (index % 3 != 0) await me.Guest();
            string last = "";
            while (true)
            {
                // Claims a number before sending, so exactly the requested count goes out. Each
                // worker overshoots the counter once as it stops, which is why the result reports
                // the limit and not the counter.
                int n = Interlocked.Increment(ref next);
                if (n > requests) return;
                try
                {
                    using var req = Make(rng, me, controlUid, email);
                    // Noted before sending, so that the catch below can say which request failed.
                    last = req.Method + " " + req.RequestUri + " " + req.Content?.Headers.ContentLength + " " + req.Content?.Headers.ContentType;
                    using var r = await me.Http.SendAsync(req);
                    await r.Content.ReadAsByteArrayAsync();
                    if ((int)r.StatusCode >= 500) Interlocked.Increment(ref fives);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    // The first few on the error stream, so a failure says which request it was.
                    if (Interlocked.Increment(ref transport) <= 3) Console.Error.WriteLine("transport error: " + e.Message + " (" + last + ")");
                }
                // Stands outside the try, so the check also runs when this request failed in
                // transport. Runs shorter than 1000 rely on the final comparison alone.
                if (n % 1000 == 0)
                {
                    await snapshotLock.WaitAsync();
                    try
                    {
                        var now = await Snapshot();
                        // The new state becomes the reference, so one change is counted once and
                        // not at every later check.
                        if (now != seen) { changed++; seen = now; }
                    }
                    finally { snapshotLock.Release(); }
                }
            }
        }
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(Worker));
        // Catches changes since the last full thousand. It needs no semaphore, as every worker has
        // finished.
        if (await Snapshot() != seen) changed++;
        return new FuzzResult(requests, fives, changed, transport, Math.Round(sw.Elapsed.TotalSeconds, 1));
    }

    static T Pick<T>(Random rng, IReadOnlyList<T> list) => list[rng.Next(list.Count)];

    /// <summary>
    /// About one value in twelve is the control account's uid, so that requests aim at the very
    /// record that must not change.
    /// </summary>
    static string Value(Random rng, string controlUid) => rng.Next(12) == 0 ? controlUid : Pick(rng, Values);

    static HttpRequestMessage Make(Random rng, CheckClient me, string controlUid, string controlEmail)
    {
        // Out of twenty: seven unsigned forms, four signed forms, four identity JSON bodies, two
        // page requests and three malformed bodies.
        int kind = rng.Next(20);
        if (kind < 7) return GameForm(rng, controlUid, signed: false, me);
        if (kind < 11) return GameForm(rng, controlUid, signed: true, me);
        if (kind < 15) return AuthJson(rng, me, controlUid, controlEmail);
        if (kind < 17) return Pages(rng, controlUid);
        return Malformed(rng);
    }

    static HttpRequestMessage GameForm(Random rng, string controlUid, bool signed, CheckClient me)
    {
        var (path, method) = Pick(rng, GameApi.Paths);
        // Two signed forms in three are moved to a path with a known field list; the method stays
        // that of the first pick.
        if (signed && GameApi.Signed.Count > 0 && rng.Next(3) > 0) path = Pick(rng, GameApi.Signed.Keys.ToList());
        var fields = new List<(string, string)>();
        // A known path gets exactly its listed names in their listed order, with wild values. The
        // "*" entry is not sent as a field.
        if (signed && GameApi.Signed.TryGetValue(path, out var order))
            foreach (var name in order) { if (name != "*") fields.Add((name, Value(rng, controlUid))); }
        else
            for (int i = rng.Next(0, 9); i > 0; i--) fields.Add((Pick(rng, Names), Value(rng, controlUid)));
        var list = signed ? me.Sign(path, fields.ToArray()) : fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToList();
        // One form in six goes out with the other method, so a GET can carry a body.
        if (rng.Next(6) == 0) method = method == "GET" ? "POST" : "GET";
        return new HttpRequestMessage(new HttpMethod(method), path) { Content = new FormUrlEncodedContent(list) };
    }

    /// <summary>
    /// The depth guards end the recursion: at depth 3 the array and object arms no longer match and
    /// fall through to a plain value. The large numbers stay finite, since JSON cannot hold
    /// infinity or NaN.
    /// </summary>
    static JsonNode? Junk(Random rng, string controlUid, string controlEmail, int depth = 0) => rng.Next(9) switch
    {
        0 => JsonValue.Create(rng.Next()),
        1 => JsonValue.Create(rng.NextDouble() * 1e300),
        2 => null,
        3 => JsonValue.Create(rng.Next(2) == 0),
        4 when depth < 3 => new JsonArray(Junk(rng, controlUid, controlEmail, depth + 1), Junk(rng, controlUid, controlEmail, depth + 1)),
        5 when depth < 3 => new JsonObject { ["x"] = Junk(rng, controlUid, controlEmail, depth + 1) },
        6 => JsonValue.Create(controlEmail),
        _ => JsonValue.Create(Value(rng, controlUid)),
    };

    static HttpRequestMessage AuthJson(Random rng, CheckClient me, string controlUid, string controlEmail)
    {
        var body = new JsonObject();
        // Each field is present half the time, so required ones are often missing. An idToken is
        // the worker's own in half of the cases and junk in the rest.
        foreach (var k in new[] { "email", "password", "idToken", "refreshToken", "displayName", "name" })
            if (rng.Next(2) == 0) body[k] = k == "idToken" && rng.Next(2) == 0 ? me.IdToken : Junk(rng, controlUid, controlEmail);
        // About one body in ten is JSON cut off inside an array, for the parser rather than the
        // handler.
        var req = new HttpRequestMessage(HttpMethod.Post, "identity/" + Pick(rng, AuthPaths))
        {
            Content = new StringContent(rng.Next(10) == 0 ? "{\"email\": [" : body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        // A quarter carry a bearer header: the worker's own token spoilt by an extra "x", or a
        // wild value. Adding it without validation lets odd content through the client.
        if (rng.Next(4) == 0) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Ascii(rng.Next(2) == 0 ? me.IdToken + "x" : Value(rng, controlUid)));
        return req;
    }

    /// <summary>Header values stay ASCII: the client library refuses anything else before it is sent.</summary>
    static string Ascii(string s) => new(s.Where(ch => ch is >= ' ' and < (char)127).ToArray());

    static HttpRequestMessage Pages(Random rng, string controlUid)
    {
        // Escaped, so that characters such as & or % stay inside the one query value.
        var t = Uri.EscapeDataString(Value(rng, controlUid));
        switch (rng.Next(5))
        {
            case 0: return new HttpRequestMessage(HttpMethod.Get, "identity/verify?t=" + t);
            case 1: return new HttpRequestMessage(HttpMethod.Get, "identity/reset?t=" + t);
            case 2: return new HttpRequestMessage(HttpMethod.Get, "identity/status");
            // Paths that are unknown, only the front part of a known one, or encoded to climb out
            // of the folder.
            case 3: return new HttpRequestMessage(rng.Next(2) == 0 ? HttpMethod.Get : HttpMethod.Post, Pick(rng, new[] { "nowhere", "identity/nowhere", "user/auth", "..%2f..%2fetc", "multiplayer/duo" }));
            default:
                var fields = new List<KeyValuePair<string, string>> { new("t", Value(rng, controlUid)), new("password", Value(rng, controlUid)) };
                return new HttpRequestMessage(HttpMethod.Post, "identity/reset") { Content = new FormUrlEncodedContent(fields) };
        }
    }

    /// <summary>Bodies no client should send: stray bytes, too many or too long fields, NUL bytes, broken multipart, oversize.</summary>
    static HttpRequestMessage Malformed(Random rng)
    {
        // Every target is sent a POST, including game paths listed with another method.
        var targets = GameApi.Paths.Select(p => p.Path).Concat(new[] { "identity/reset", "identity/signin", "identity/signup", "identity/link" }).ToList();
        var path = Pick(rng, targets);
        byte[] body;
        string type = "application/x-www-form-urlencoded";
        switch (rng.Next(8))
        {
            // Zero to 399 random bytes under one of three content types, so that each body parser
            // meets noise.
            case 0: body = new byte[rng.Next(0, 400)]; rng.NextBytes(body); type = Pick(rng, new[] { type, "application/json", "multipart/form-data; boundary=b" }); break;
            // Between 65 and 264 short fields, many in number but small in size.
            case 1: body = Encoding.UTF8.GetBytes(string.Join("&", Enumerable.Range(0, 65 + rng.Next(200)).Select(i => "f" + i + "=1"))); break;
            // Only the first name is overlong, at 65 to 164 characters; the fields after it are
            // well formed.
            case 2: body = Encoding.UTF8.GetBytes(new string('k', 65 + rng.Next(100)) + "=1&t=x&password=abcdefg"); break;
            case 3: body = Encoding.UTF8.GetBytes("t=x&password=" + new string('p', 16 * 1024 + 1 + rng.Next(1000))); break;
            case 4: body = Encoding.UTF8.GetBytes("t=a%00b&password=abc%00defg&roomId=%00"); break;
            // The multipart body stops without its closing boundary.
            case 5: body = Encoding.UTF8.GetBytes("--b\r\nContent-Disposition: form-data; name=\"t\"\r\n\r\nx"); type = "multipart/form-data; boundary=b"; break;
            // One field of 71,680 characters, so the size comes from a single value and not from
            // many fields.
            case 6: body = Encoding.UTF8.GetBytes("x=" + new string('z', 70 * 1024)); break;
            default: body = Encoding.UTF8.GetBytes("%zz=%%&=&&==&t"); break;
        }
        var content = new ByteArrayContent(body);
        // ByteArrayContent sets no content type of its own, so without this line the parsers would
        // not be told what they are reading.
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        // A third also carry a broken or overlong session cookie, again added without validation
        // so that the client does not reject it first.
        if (rng.Next(3) == 0) req.Headers.TryAddWithoutValidation("Cookie", "sid=" + Pick(rng, new[] { "", new string('s', 300), "x;y", "\"", "%00" }));
        return req;
    }
}
