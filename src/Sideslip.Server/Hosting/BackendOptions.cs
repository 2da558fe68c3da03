using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sideslip.Server.Hosting;

/// <summary>How a backend is started: where it listens, where it keeps its data and its secrets.</summary>
public sealed class BackendOptions
{
    /// <summary>Listen address; port 0 picks a free loopback port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";
    /// <summary>A PostgreSQL connection string ("Host=...") or a SQLite file path; default: backend.db in the data folder.</summary>
    public string? Database { get; set; }
    /// <summary>Folder for the database, the install's keys and the mail outbox.</summary>
    public string? DataFolder { get; set; }
    /// <summary>Where verification and reset mails go; default: outbox/ in the data folder.</summary>
    public string? OutboxFolder { get; set; }
    /// <summary>The request signing key shared with the game; generated once per install when not given.</summary>
    public string? SigningKey { get; set; }
    /// <summary>PEM of the P-256 key that signs ID tokens; generated once per install when not given.</summary>
    public string? TokenKeyPem { get; set; }
    /// <summary>Development paths that hand out money ("global/temp", "story/dummy"). Off unless asked for.</summary>
    public bool EnableTestEndpoints { get; set; }
    /// <summary>PBKDF2 rounds for stored passwords.</summary>
    public int PasswordIterations { get; set; } = 600_000;
    /// <summary>Address put into mailed links; default: the address the host listens on.</summary>
    public string? PublicBaseUrl { get; set; }
    /// <summary>How long the first report of a human duel waits for the rival's.</summary>
    public TimeSpan DuelReportWait { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>A duel room with no report after this long is settled as lost.</summary>
    public TimeSpan DuelRoomTimeout { get; set; } = TimeSpan.FromMinutes(20);
    /// <summary>TLS certificate (PEM or PFX file) for an https:// listen address; handed to the web server's own certificate settings.</summary>
    public string? CertificatePath { get; set; }
    /// <summary>The certificate's private key file when it is a separate PEM.</summary>
    public string? CertificateKeyPath { get; set; }
    public string? CertificatePassword { get; set; }
    /// <summary>
    /// Addresses (or networks such as 10.0.0.0/8) of reverse proxies whose X-Forwarded-For and
    /// X-Forwarded-Proto are believed. Empty: forwarded headers are ignored.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = new();
    /// <summary>One log line per request (the server command); the game's embedded backend stays quiet.</summary>
    public bool LogRequests { get; set; }
    /// <summary>
    /// A request runs on the thread that read it off its connection, not handed on to another (the server command,
    /// which also has the sockets complete on their own threads: see <see cref="InlineSocketsVariable"/>). Each hand-on
    /// is a thread woken per request; the game paths' work is short, so the reading thread can do it. Only for SQLite,
    /// whose work never waits for another request's network answer. The game's embedded backend keeps the default.
    /// </summary>
    public bool InlineRequests { get; set; }
    /// <summary>The runtime's setting, read when the first socket opens, that has sockets complete on the threads that
    /// wait for them (one per processor) instead of the thread pool.</summary>
    public const string InlineSocketsVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
    /// <summary>Log lines as JSON objects (one per line, the request's fields as properties) instead of text.</summary>
    public bool JsonLogs { get; set; }
    /// <summary>More log outputs next to the console (an operator's collector; a test's capture).</summary>
    public Action<Microsoft.Extensions.Logging.ILoggingBuilder>? Logging { get; set; }
    /// <summary>Story results wait as pending until a verifier has ridden their uploaded ride again; a story result
    /// without its ride is refused. On with a <see cref="RideReplayer"/>, or set for verifiers elsewhere. The game's
    /// embedded backend and the server command start with it on; server.json "verifyRides" and SIDESLIP_VERIFY_RIDES
    /// (1 or 0) set it either way, <c>server --no-verify-rides</c> turns it off.</summary>
    public bool VerifyRides { get; set; }
    public bool HoldsRides => VerifyRides || RideReplayer != null;
    /// <summary>Rides uploaded rides again inside this backend (the game's headless simulation); unset, uploaded rides
    /// wait for a verifier elsewhere (<c>sideslip verify --db</c>) on the same database.</summary>
    public Verify.IRideReplayer? RideReplayer { get; set; }
    /// <summary>Told of each ride the backend's own verifier settled (a command waiting for its verdict, a test).</summary>
    public Action<Verify.RideVerdict>? RideChecked { get; set; }
    public string Issuer { get; set; } = "sideslip-auth";
    public string Audience { get; set; } = "sideslip";
    /// <summary>How far the time a signed request was sent at may lie from this server's clock, either way; its nonce is
    /// remembered that long after that time.</summary>
    public TimeSpan NonceWindow { get; set; } = TimeSpan.FromMinutes(5);
    /// <summary>Seconds of race one second of this backend's clock may hold. A real server keeps 1; the headless sims ride
    /// their races many times faster than real time against their own embedded backend and raise it; infinity stops judging
    /// results by the time since their ticket (tests that send a result at once).</summary>
    public double SimulatedRaceSpeed { get; set; } = 1;
    /// <summary>Overrides the clock (tests of day caps and seasons).</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>The game's user data folder: SIDESLIP_DATA_DIR, else $XDG_DATA_HOME/sideslip (~/.local/share/sideslip), else the platform's.</summary>
    public static string DefaultDataFolder() =>
        Env("SIDESLIP_DATA_DIR") ?? Path.Combine(Env("XDG_DATA_HOME") ?? HomeOr(".local/share", Environment.SpecialFolder.LocalApplicationData), "sideslip");

    /// <summary>The game's settings folder: SIDESLIP_CONFIG_DIR, else $XDG_CONFIG_HOME/sideslip (~/.config/sideslip), else the platform's.</summary>
    public static string DefaultConfigFolder() =>
        Env("SIDESLIP_CONFIG_DIR") ?? Path.Combine(Env("XDG_CONFIG_HOME") ?? HomeOr(".config", Environment.SpecialFolder.ApplicationData), "sideslip");

    static string HomeOr(string homeRelative, Environment.SpecialFolder fallback)
    {
        if (!OperatingSystem.IsLinux()) return Environment.GetFolderPath(fallback, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(Env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeRelative);
    }

    /// <summary>
    /// Fills unset values from the settings file (config folder, server.json) and the environment
    /// (SIDESLIP_SIGNING_KEY, SIDESLIP_DB, SIDESLIP_TEST_ENDPOINTS=1, SIDESLIP_VERIFY_RIDES=1|0, SIDESLIP_OUTBOX, SIDESLIP_PUBLIC_URL,
    /// SIDESLIP_CERT, SIDESLIP_CERT_KEY, SIDESLIP_CERT_PASSWORD, SIDESLIP_TRUSTED_PROXIES=a,b).
    /// </summary>
    public BackendOptions WithSettings(string? settingsFile = null)
    {
        settingsFile ??= Path.Combine(DefaultConfigFolder(), "server.json");
        if (File.Exists(settingsFile))
        {
            var o = JsonNode.Parse(File.ReadAllText(settingsFile), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
            if (o != null)
            {
                SigningKey ??= (string?)o["signingKey"];
                Database ??= (string?)o["database"];
                OutboxFolder ??= (string?)o["outbox"];
                DataFolder ??= (string?)o["dataFolder"];
                PublicBaseUrl ??= (string?)o["publicBaseUrl"];
                if (o["enableTestEndpoints"] is JsonValue v && v.TryGetValue<bool>(out var b)) EnableTestEndpoints |= b;
                if (o["verifyRides"] is JsonValue vr && vr.TryGetValue<bool>(out var hold)) VerifyRides = hold;
                if (o["certificate"] is JsonObject cert)
                {
                    CertificatePath ??= (string?)cert["path"];
                    CertificateKeyPath ??= (string?)cert["keyPath"];
                    CertificatePassword ??= (string?)cert["password"];
                }
                if (TrustedProxies.Count == 0 && o["trustedProxies"] is JsonArray proxies)
                    foreach (var n in proxies) if (n is JsonValue pv && pv.TryGetValue<string>(out var proxy)) TrustedProxies.Add(proxy);
            }
        }
        SigningKey ??= Env("SIDESLIP_SIGNING_KEY");
        Database ??= Env("SIDESLIP_DB");
        OutboxFolder ??= Env("SIDESLIP_OUTBOX");
        PublicBaseUrl ??= Env("SIDESLIP_PUBLIC_URL");
        CertificatePath ??= Env("SIDESLIP_CERT");
        CertificateKeyPath ??= Env("SIDESLIP_CERT_KEY");
        CertificatePassword ??= Env("SIDESLIP_CERT_PASSWORD");
        if (TrustedProxies.Count == 0 && Env("SIDESLIP_TRUSTED_PROXIES") is { } list)
            TrustedProxies.AddRange(list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        if (Env("SIDESLIP_TEST_ENDPOINTS") == "1") EnableTestEndpoints = true;
        switch (Env("SIDESLIP_VERIFY_RIDES"))
        {
            case "1": VerifyRides = true; break;
            case "0": VerifyRides = false; break;
        }
        return this;
    }

    static string? Env(string name) { var v = Environment.GetEnvironmentVariable(name); return string.IsNullOrEmpty(v) ? null : v; }
}

/// <summary>
/// The secrets of one install: the request signing key and the token key. Made on first start and
/// kept in a file only the user can read; never printed.
/// </summary>
internal sealed class InstallKeys
{
    public required string SigningKey { get; init; }
    public required string TokenKeyPem { get; init; }

    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string NewSigningKey() => RandomNumberGenerator.GetString(Alphabet, 63);

    public static InstallKeys LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, "keys.json");
        if (File.Exists(path))
        {
            var o = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            var sk = (string?)o["signingKey"];
            var tk = (string?)o["tokenKey"];
            if (!string.IsNullOrEmpty(sk) && !string.IsNullOrEmpty(tk)) return new InstallKeys { SigningKey = sk, TokenKeyPem = tk };
        }
        Directory.CreateDirectory(folder);
        using var ec = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var keys = new InstallKeys { SigningKey = NewSigningKey(), TokenKeyPem = ec.ExportPkcs8PrivateKeyPem() };
        var json = new JsonObject { ["signingKey"] = keys.SigningKey, ["tokenKey"] = keys.TokenKeyPem }.ToJsonString();
        var tmp = path + ".tmp";
        using (var f = Storage.PrivateFiles.Open(tmp, FileMode.Create)) using (var w = new StreamWriter(f)) w.Write(json);
        File.Move(tmp, path, overwrite: true);
        return keys;
    }
}
