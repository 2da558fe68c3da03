/*
 * Tests a backend as an operator hosts it: its settings file, file modes, TLS, proxy addresses,
 * public links, and several backends or devices working on the same data. Tests that need a
 * running backend start one through TestServer, talk to it over HTTP with Client or a plain
 * HttpClient, and then look at replies, files on disk or rows in the store. Others call the
 * options, the store factory or the throttle directly. The order inside a test matters: options
 * are set before the start, and clocks and requests move on only after the state they act upon
 * exists.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Dapper;
using Sideslip.Server.Hosting;

namespace Sideslip.Server.Tests;

public class HostingTests
{
    /// <summary>
    /// A mask of the six permission bits outside the owner's. A mode ANDed with it is zero only
    /// when nobody but the owner has a right: 0644 leaves 044, 0600 leaves 0.
    /// </summary>
    const UnixFileMode GroupOrWorld = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                      UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>A start that holds story results for their rides (the game's, the server command's) keeps holding them
    /// unless the settings file says otherwise, either way.</summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(true, "false", false)]
    [InlineData(false, "true", true)]
    [InlineData(false, null, false)]
    public void The_settings_file_turns_holding_results_for_their_rides_on_or_off(bool atStart, string? inFile, bool holds)
    {
        var dir = Directory.CreateTempSubdirectory("settings");
        try
        {
            var file = Path.Combine(dir.FullName, "server.json");
            // With no value given, the file holds an unrelated key only, so the value from the
            // start must survive. Otherwise the text goes in unquoted and is read as a JSON
            // boolean: a start with true and a file with false must end as false.
            File.WriteAllText(file, inFile == null ? "{ \"database\": \"x.db\" }" : "{ \"verifyRides\": " + inFile + " }");
            Assert.Equal(holds, new BackendOptions { VerifyRides = atStart }.WithSettings(file).VerifyRides);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>The database (addresses, password hashes) and mailed links are the user's alone, whatever the umask.</summary>
    [Fact]
    public async Task The_database_and_the_outbox_are_private_to_the_user()
    {
        // Unix file modes cannot be read on Windows, where the call throws, so the test ends early
        // there and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        await using var s = await TestServer.Start("sqlite");
        using var c = s.NewClient();
        await c.Auth("signup", new JsonObject { ["email"] = "m@b.org", ["password"] = "secret1" });
        // This request puts a mail in the outbox, which gives the mode check below a mailed link
        // to look at.
        await c.Auth("verify/send", new JsonObject { ["idToken"] = c.IdToken });
        var db = Path.Combine(s.Folder, "backend.db");
        // SQLite's side files exist only at times, so they are checked when present. The server is
        // still running here, which is when they can be found.
        var files = new[] { db, db + "-wal", db + "-shm" }.Where(File.Exists)
            .Concat(Directory.GetFiles(Path.Combine(s.Folder, "outbox"))).ToList();
        // Keeps the loop below from passing merely because there was little to check; the message
        // lists what was found.
        Assert.True(files.Count >= 3, string.Join(", ", files));
        foreach (var f in files) Assert.True((File.GetUnixFileMode(f) & GroupOrWorld) == 0, f + ": " + File.GetUnixFileMode(f));
        // The folder's own mode is checked apart from its files', since it decides who can list or
        // enter it.
        Assert.True((File.GetUnixFileMode(Path.Combine(s.Folder, "outbox")) & GroupOrWorld) == 0);
    }

    /// <summary>A database file left readable by an older install is made private on the next start.</summary>
    [Fact]
    public async Task An_existing_readable_database_is_made_private()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(Path.GetTempPath(), "sideslip-mode-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var db = Path.Combine(folder, "old.db");
        // SQLite takes an empty file as an empty database, so the open below succeeds on it.
        File.WriteAllBytes(db, Array.Empty<byte>());
        // Sets 0644 explicitly after the file is created, so the umask of the machine has no say
        // in the starting mode.
        File.SetUnixFileMode(db, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Opening is what changes the mode. The block disposes the store at once, so the file is
        // closed before its mode is read and its folder deleted.
        await using (var store = Sideslip.Server.Storage.StoreFactory.Open(db)) { }
        // Compares the whole mode, not just the mask, so the owner must also have kept both
        // reading and writing.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db));
        Directory.Delete(folder, true);
    }

    /// <summary>Sixteen devices of one player writing at once: every valid purchase is carried out and the coins add up.</summary>
    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Valid_writes_racing_on_one_account_are_all_carried_out(string store)
    {
        await using var s = await TestServer.Start(store);
        using var first = await s.Guest();
        // Enough coins for all 240 purchases, so a refusal can only come from the racing itself.
        await s.Edit(first.Uid, p => p.coin = 1_000_000);
        var devices = new List<Client>();
        for (int i = 0; i < 16; i++)
        {
            var d = s.NewClient();
            // Each device logs in with the first guest's token, which gives sixteen sessions on
            // one account.
            Assert.Equal("success", J.R(await d.Login(first.IdToken)));
            devices.Add(d);
        }
        // The price comes from the game content, so the expected sum follows a change of price.
        // Index 1 matches the paintId posted below.
        var paint = Sideslip.Server.Content.GameContent.LoadEmbedded().Paints[1].PriceInCoin;
        var replies = await Task.WhenAll(devices.Select(async d =>
        {
            var list = new List<string>();
            // A device waits for each reply before it buys again, while the sixteen devices run
            // against one another.
            for (int i = 0; i < 15; i++) list.Add(J.R(await d.Post("purchase/paint", ("purchaseType", "coin"), ("paintId", "1"), ("count", "1"))));
            return list;
        }));
        Assert.All(replies.SelectMany(r => r), r => Assert.Equal("success", r));
        var p = await first.Profile();
        // 16 devices times 15 purchases is 240 prices. An update overwritten by another would
        // leave more coins than this, even with all replies reading success.
        Assert.Equal(1_000_000 - 16 * 15 * paint, J.Coin(p));
        foreach (var d in devices) d.Dispose();
    }

    static (string Cert, string Key) SelfSigned(string folder)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        var certPath = Path.Combine(folder, "tls.crt");
        var keyPath = Path.Combine(folder, "tls.key");
        File.WriteAllText(certPath, cert.ExportCertificatePem());
        File.WriteAllText(keyPath, key.ExportPkcs8PrivateKeyPem());
        return (certPath, keyPath);
    }

    /// <summary>With a certificate in the settings the backend speaks TLS, and the session cookie is then Secure.</summary>
    [Fact]
    public async Task An_https_address_with_a_certificate_serves_TLS_and_a_secure_session_cookie()
    {
        var certFolder = Directory.CreateTempSubdirectory("sideslip-tls-").FullName;
        var (cert, key) = SelfSigned(certFolder);
        // Port 0 lets the system pick a free port; the host's BaseUrl then tells which one it got.
        await using var s = await TestServer.Start("sqlite", configure: o => { o.Urls = "https://127.0.0.1:0"; o.CertificatePath = cert; o.CertificateKeyPath = key; });
        Assert.StartsWith("https://127.0.0.1:", s.Host.BaseUrl);
        // No authority vouches for the self-signed certificate, so this client accepts whatever it
        // is shown. Cookies are off because the test reads the Set-Cookie header itself.
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true, UseCookies = false };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(s.Host.BaseUrl) };
        var anon = JsonNode.Parse(await (await http.PostAsync("identity/anon", new StringContent("{}"))).Content.ReadAsStringAsync())!;
        // The login goes out through the plain HttpClient above, so its fields are signed here,
        // for the same path that is posted next.
        var form = Client.Sign("user/auth/login", new[] { ("idToken", (string)anon["idToken"]!), ("deviceId", "d"), ("platform", "Linux"), ("country", "x"), ("version", "1") });
        var r = await http.PostAsync("user/auth/login", new FormUrlEncodedContent(form));
        // Single fails the test when the reply sets no sid cookie as well as when it sets two.
        var cookie = r.Headers.GetValues("Set-Cookie").Single(h => h.StartsWith("sid=", StringComparison.Ordinal));
        Assert.Contains("secure", cookie, StringComparison.OrdinalIgnoreCase);
        Directory.Delete(certFolder, true);
    }

    [Fact]
    public async Task An_https_address_without_a_certificate_is_refused_with_a_reason()
    {
        // The start itself must throw, so there is no server to dispose of. The message has to
        // name the certificate, which tells the operator what is missing.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.Start("sqlite", configure: o => o.Urls = "https://127.0.0.1:0"));
        Assert.Contains("certificate", e.Message);
    }

    /// <summary>
    /// Asks for a new guest and returns the reply's error, or null when the guest was made. The
    /// forwarded header is sent only when an address is given.
    /// </summary>
    static async Task<string?> NewGuest(HttpClient http, string? forwardedFor)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "identity/anon") { Content = new StringContent("{}") };
        if (forwardedFor != null) req.Headers.Add("X-Forwarded-For", forwardedFor);
        var o = JsonNode.Parse(await (await http.SendAsync(req)).Content.ReadAsStringAsync())!;
        return (string?)o["error"];
    }

    /// <summary>
    /// Behind a proxy the per-address limits fall on each player's own address, but only when the proxy is one
    /// the settings trust; anyone else's forwarded header is ignored.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Forwarded_addresses_count_only_from_a_trusted_proxy(bool trusted)
    {
        await using var s = await TestServer.Start("sqlite", configure: o => { if (trusted) o.TrustedProxies.Add("127.0.0.1"); });
        using var http = new HttpClient { BaseAddress = new Uri(s.Host.BaseUrl) };
        var kinds = new List<string?>();
        for (int i = 0; i < 61; i++) kinds.Add(await NewGuest(http, "203.0.113.7"));
        Assert.Equal("too-many-requests", kinds[^1]);
        // Another player behind the same proxy.
        var other = await NewGuest(http, "198.51.100.9");
        Assert.Equal(trusted ? null : "too-many-requests", other);
    }

    /// <summary>A wildcard bind is printed and mailed under an address other machines reach; a configured public address wins.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData("https://play.example.org/")]
    public async Task Mailed_links_carry_the_public_address(string? publicUrl)
    {
        await using var s = await TestServer.Start("sqlite", configure: o => { o.Urls = "http://0.0.0.0:0"; o.PublicBaseUrl = publicUrl; });
        Assert.StartsWith("http://127.0.0.1:", s.Host.BaseUrl);
        if (publicUrl != null) Assert.Equal(publicUrl, s.Host.PublicUrl);
        else
        {
            // Neither loopback nor the wildcard leads another machine here, so both are ruled out.
            // The port must be the one really bound, as 0 was asked for.
            Assert.DoesNotContain("127.0.0.1", s.Host.PublicUrl);
            Assert.DoesNotContain("0.0.0.0", s.Host.PublicUrl);
            Assert.EndsWith(":" + new Uri(s.Host.BaseUrl).Port + "/", s.Host.PublicUrl);
        }
        using var c = s.NewClient();
        await c.Auth("signup", new JsonObject { ["email"] = "p@b.org", ["password"] = "secret1" });
        await c.Auth("verify/send", new JsonObject { ["idToken"] = c.IdToken });
        // Single also checks that the two requests together left exactly one mail.
        var mail = File.ReadAllText(Directory.GetFiles(Path.Combine(s.Folder, "outbox")).Single());
        // The path is joined straight onto PublicUrl, which therefore has to end with a slash.
        Assert.Contains("X-Sideslip-Link: " + s.Host.PublicUrl + "identity/verify?t=", mail);
    }

    /// <summary>
    /// Two backends on one PostgreSQL database behave as one: a session made on one works on the other,
    /// wrong passwords count against one limit, and a room seats two riders whichever backend they ask.
    /// </summary>
    [PgFact]
    public async Task Two_backends_on_one_database_share_sessions_limits_and_rooms()
    {
        await using var s = await TestServer.Start("postgres");
        await using var second = await s.AnotherBackend();
        using var a = await s.Guest();
        // Carries the first backend's session over to the second without a new login, so the
        // profile read below works only if sessions live in the shared database.
        using var onSecond = TestServer.SameSessionOn(second, a);
        Assert.Equal(J.Coin(await a.Profile()), J.Coin(await onSecond.Profile()));

        using var one = s.NewClient();
        using var two = new Client(second.BaseUrl);
        await one.Auth("signup", new JsonObject { ["email"] = "both@b.org", ["password"] = "secret1" });
        var kinds = new List<string?>();
        // Twelve wrong passwords take turns, six to each backend. One shared limit of ten gives
        // ten wrong-password replies and then two refusals; counts kept per backend would stop at
        // six and refuse none.
        for (int i = 0; i < 12; i++)
            kinds.Add((string?)(await (i % 2 == 0 ? one : two).Auth("signin", new JsonObject { ["email"] = "both@b.org", ["password"] = "nope" + i }))["error"]);
        Assert.Equal(10, kinds.Count(k => k == "wrong-password"));
        Assert.Equal("too-many-requests", kinds[^1]);

        var riders = new List<Client>();
        // Riders 0 and 2 go to the first backend, 1 and 3 to the second, so the race for seats
        // crosses both.
        for (int i = 0; i < 4; i++) { var c = new Client(i % 2 == 0 ? s.Host.BaseUrl : second.BaseUrl); await c.SignInGuest(); riders.Add(c); }
        var tires = new List<string>();
        // Read before the race, so that only the four joins run at once.
        foreach (var c in riders) tires.Add(J.L((await c.Profile())["bikes"]![0]!["tireIndexNo"]).ToString());
        var joins = await Task.WhenAll(riders.Select((c, i) => c.Post("multiplayer/duo/create_room", ("roomId", "shared-1"), ("stakeId", "1"), ("tireNo", tires[i]))));
        // Which two riders get the seats is left open; only their number is fixed.
        Assert.Equal(2, joins.Count(j => J.R(j) == "success"));
        // Counts the stored seats too, since a refused join must not leave a row behind.
        var seats = await s.Host.Store.ReadAsync(cn => cn.ExecuteScalar<long>("SELECT COUNT(*) FROM duel_rooms WHERE room_id='shared-1'"));
        Assert.Equal(2, seats);
        foreach (var c in riders) c.Dispose();
    }

    /// <summary>
    /// Limits kept in the database: racing attempts are counted exactly, a restarted backend still knows
    /// them, the window moves on, and the sweep leaves no rows behind.
    /// </summary>
    [PgFact]
    public async Task Database_limits_count_races_exactly_outlive_a_restart_and_are_swept()
    {
        await using var s = await TestServer.Start("postgres");
        // A clock moved by hand lets the test pass minutes and hours without waiting.
        var time = new ManualTime(DateTimeOffset.UtcNow);
        var rule = new Sideslip.Server.Auth.ThrottleRule("test", 10, TimeSpan.FromMinutes(5));
        using var first = new Sideslip.Server.Auth.StoreThrottle(s.Host.Store, time);
        // Refuse answers true once the limit is passed, so 30 attempts at once must give exactly
        // 10 false. A count read and written back in separate steps could let more through.
        var refused = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => Task.Run(() => first.Refuse(rule, "rider@b.org|203.0.113.7"))));
        Assert.Equal(10, refused.Count(r => !r));
        // A second throttle on the same store has seen none of these attempts itself, so its
        // refusal must come from the database.
        using var restarted = new Sideslip.Server.Auth.StoreThrottle(s.Host.Store, time);
        Assert.True(await restarted.Refuse(rule, "rider@b.org|203.0.113.7"));
        // Another address of mail is another key with its own count, even from the same network
        // address.
        Assert.False(await restarted.Refuse(rule, "other@b.org|203.0.113.7"));
        // Six minutes is past the rule's five, so the same rider is let in again.
        time.Now += TimeSpan.FromMinutes(6);
        Assert.False(await restarted.Refuse(rule, "rider@b.org|203.0.113.7"));
        var keys = await s.Host.Store.ReadAsync(c => c.Query<string>("SELECT key FROM throttle").ToList());
        Assert.DoesNotContain(keys, k => k.Contains("rider@b.org"));            // kept hashed
        // Two hours put the windows of both riders in the past, so the sweep has to empty the
        // whole table.
        time.Now += TimeSpan.FromHours(2);
        await restarted.Sweep();
        Assert.Equal(0, await s.Host.Store.ReadAsync(c => c.ExecuteScalar<long>("SELECT COUNT(*) FROM throttle")));
    }
}
