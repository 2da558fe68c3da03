using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Sideslip.Server.Api;
using Sideslip.Server.Auth;
using Sideslip.Server.Content;
using Sideslip.Server.Storage;

namespace Sideslip.Server.Hosting;

/// <summary>
/// The backend in one object: game paths at the root, the sign-in service under "identity/". The game
/// starts one in-process on a loopback port; the server command runs one on its own.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    /// <summary>The largest request body the backend reads.</summary>
    const int MaxBody = 64 * 1024;

    readonly WebApplication _app;
    readonly IStore _store;
    readonly IdTokens _tokens;
    readonly CancellationTokenSource _stop = new();
    readonly Task _janitor;

    /// <summary>Where the game paths live for a client on this machine; ends with "/".</summary>
    public string BaseUrl { get; }
    /// <summary>The address players elsewhere use and mailed links carry: the configured public address, else the bound one.</summary>
    public string PublicUrl { get; }
    readonly AuthService _auth;
    readonly IThrottle _throttle;
    readonly ServerMeters _meters;
    /// <summary>Base address for the sign-in service's client; its paths start with "identity/".</summary>
    public string AuthUrl => BaseUrl;
    /// <summary>The request signing key the game must use with this backend.</summary>
    public string SigningKey { get; }
    public string OutboxFolder { get; }

    /// <summary>Checks an ID token of this install's sign-in service (the relay's check of a player's identity); null when not valid.</summary>
    public TokenClaims? VerifyIdToken(string? token)
    {
        var claims = _tokens.Verify(token);
        if (claims == null) return null;
        return _store.ReadAsync(c => AuthService.TokenIsCurrent(c, null, claims)).GetAwaiter().GetResult() ? claims : null;
    }

    /// <summary>The public half of the token key, for a service elsewhere that checks the same tokens.</summary>
    public string TokenPublicKeyPem => _tokens.PublicKeyPem;
    public BackendOptions Options { get; }
    internal IStore Store => _store;
    internal GameApi Api { get; }
    internal AuthService Auth => _auth;

    BackendHost(WebApplication app, IStore store, IdTokens tokens, GameApi api, AuthService auth, IThrottle throttle, ServerMeters meters,
                string baseUrl, string publicUrl, string signingKey, string outbox, BackendOptions options)
    {
        _app = app; _store = store; _tokens = tokens; Api = api; _auth = auth; _throttle = throttle; _meters = meters;
        BaseUrl = baseUrl; PublicUrl = publicUrl; SigningKey = signingKey; OutboxFolder = outbox; Options = options;
        _janitor = Task.Run(Janitor);
        if (options.RideReplayer is { } replayer)
        {
            // Uploaded rides are ridden again here, one at a time, on a thread of their own.
            var verifier = new Verify.RideVerifier(store, api.Content, replayer, app.Logger, Verify.RideVerifier.NewName(), options.Time);
            _verifier = Task.Factory.StartNew(() => verifier.RunAsync(_stop.Token, TimeSpan.FromMilliseconds(200), options.RideChecked).GetAwaiter().GetResult(),
                CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    readonly Task? _verifier;

    /// <summary>The listen address as a client on this machine reaches it, and whether it was a wildcard bind.</summary>
    internal static (string Url, bool Wildcard) LocalAddress(string address)
    {
        bool wildcard = false;
        foreach (var w in new[] { "://[::]", "://0.0.0.0", "://+", "://*" })
            if (address.Contains(w)) { address = address.Replace(w, "://127.0.0.1"); wildcard = true; }
        return (address.TrimEnd('/') + "/", wildcard);
    }

    /// <summary>This machine's first address on a working network other than loopback; its name when it has none.</summary>
    internal static string HostAddress()
    {
        try
        {
            var candidates = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up && n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses).Select(a => a.Address)
                .Where(a => !System.Net.IPAddress.IsLoopback(a) && !a.IsIPv6LinkLocal).ToList();
            var ip = candidates.FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) ?? candidates.FirstOrDefault();
            if (ip != null) return ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + ip + "]" : ip.ToString();
        }
        catch (System.Net.NetworkInformation.NetworkInformationException) { }
        return System.Net.Dns.GetHostName();
    }

    /// <summary>Starts listening and returns once requests are served. Missing keys are made and kept in the data folder.</summary>
    static readonly string[] NoSettingsWatch = { "--hostBuilder:reloadConfigOnChange=false" };

    public static async Task<BackendHost> StartAsync(BackendOptions options, CancellationToken cancel = default)
    {
        var data = options.DataFolder ?? BackendOptions.DefaultDataFolder();
        string signingKey, tokenPem;
        if (options.SigningKey != null && options.TokenKeyPem != null) { signingKey = options.SigningKey; tokenPem = options.TokenKeyPem; }
        else
        {
            var keys = InstallKeys.LoadOrCreate(data);
            signingKey = options.SigningKey ?? keys.SigningKey;
            tokenPem = options.TokenKeyPem ?? keys.TokenKeyPem;
        }
        var outbox = options.OutboxFolder ?? Path.Combine(data, "outbox");
        // Reading the game content is a good part of the start (the serializer prepares each of its types the first
        // time): it runs while the database opens and the web host is set up.
        var contentLoad = Task.Run(GameContent.LoadEmbedded);
        var store = options.Database is { } database ? StoreFactory.Open(database) : StoreFactory.OpenFile(Path.Combine(data, "backend.db"));
        var tokens = new IdTokens(tokenPem, options.Issuer, options.Audience, options.Time);

        // The framework would watch its settings file for changes, and on Linux that watch walks every folder under the
        // working directory at start: launched from a home or a temporary folder, half a second or more. Our settings
        // come from server.json, read once.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = NoSettingsWatch, ApplicationName = typeof(BackendHost).Assembly.GetName().Name });
        builder.Logging.ClearProviders();
        if (options.JsonLogs) builder.Logging.AddJsonConsole(o => { o.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'"; o.UseUtcTimestamp = true; });
        else builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z' "; o.UseUtcTimestamp = true; });
        // The framework's own request logging would print headers and query strings (reset links carry a
        // token there): our request line says what an operator needs instead.
        builder.Logging.SetMinimumLevel(options.LogRequests ? LogLevel.Information : LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        // The request lines are written in batches of their own, beside the console logger's other lines.
        var requestLines = options.LogRequests ? new RequestLines(options.JsonLogs) : null;
        if (requestLines != null)
        {
            builder.Logging.AddProvider(requestLines);
            builder.Logging.AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>(RequestLines.Category, LogLevel.None);
        }
        options.Logging?.Invoke(builder.Logging);
        // TLS through the web server's own certificate settings.
        builder.WebHost.UseKestrelHttpsConfiguration();
        if (options.CertificatePath != null)
        {
            builder.Configuration["Kestrel:Certificates:Default:Path"] = options.CertificatePath;
            if (options.CertificateKeyPath != null) builder.Configuration["Kestrel:Certificates:Default:KeyPath"] = options.CertificateKeyPath;
            if (options.CertificatePassword != null) builder.Configuration["Kestrel:Certificates:Default:Password"] = options.CertificatePassword;
        }
        else if (options.Urls.Split(';').Any(u => u.TrimStart().StartsWith("https:", StringComparison.OrdinalIgnoreCase)))
        {
            await store.DisposeAsync();
            tokens.Dispose();
            throw new InvalidOperationException("an https:// address needs a certificate: set \"certificate\": {\"path\": ..., \"keyPath\": ...} in server.json or SIDESLIP_CERT");
        }
        builder.WebHost.UseUrls(options.Urls);
        if (options.InlineRequests) builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxBody;
        });
        // The host never takes over the process's Ctrl+C or termination signals: the game or the server command owns them.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, QuietLifetime>();
        builder.Services.Configure<FormOptions>(f => { f.ValueCountLimit = 64; f.ValueLengthLimit = 16 * 1024; f.KeyLengthLimit = 64; });
        if (options.TrustedProxies.Count > 0)
            builder.Services.Configure<ForwardedHeadersOptions>(f =>
            {
                // Only the proxies named in the settings are believed, and only their last hop.
                f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                f.ForwardLimit = 1;
                f.KnownProxies.Clear();
                f.KnownIPNetworks.Clear();
                foreach (var p in options.TrustedProxies)
                {
                    if (System.Net.IPNetwork.TryParse(p, out var net)) f.KnownIPNetworks.Add(net);
                    else if (System.Net.IPAddress.TryParse(p, out var ip)) f.KnownProxies.Add(ip);
                    else throw new InvalidOperationException("not an address or network: " + p);
                }
            });
        var app = builder.Build();
        var meters = new ServerMeters(store, requestLines);
        var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLines.Category);
        app.Use(next => meters.Middleware(next, requestLog, options.LogRequests));
        if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders();
        app.Use(next => ctx =>
        {
            // A body announced over the limit is refused before anything reads it, and the connection is
            // closed with the reply, so the client does not send its next request onto a connection the
            // server is about to drop.
            long limit = MaxBody;
            if (GameApi.TakesRide(ctx.Request.Path))
            {
                // A recorded ride is larger than any other form: the paths that take one read up to their own limit.
                limit = GameApi.MaxRideText + 4096;
                if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
                ctx.Features.Set<IFormFeature>(new FormFeature(ctx.Request, new FormOptions { ValueCountLimit = 64, ValueLengthLimit = GameApi.MaxRideText, KeyLengthLimit = 64 }));
            }
            if (ctx.Request.ContentLength > limit)
            {
                ctx.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                ctx.Response.Headers.Connection = "close";
                return Task.CompletedTask;
            }
            return next(ctx);
        });

        string baseUrl = "";
        GameContent content;
        try { content = await contentLoad; }
        catch
        {
            await app.DisposeAsync();
            await store.DisposeAsync();
            tokens.Dispose();
            meters.Dispose();
            throw;
        }
        var api = new GameApi(store, content, options, signingKey, tokens, app.Logger);
        api.Map(app);
        var throttle = IThrottle.For(store, options.Time);
        var auth = new AuthService(store, tokens, options.Time, options.PasswordIterations, outbox, () => options.PublicBaseUrl ?? baseUrl, throttle, app.Logger);
        auth.Map(app);
        try
        {
            await app.StartAsync(cancel);
        }
        catch
        {
            await app.DisposeAsync();
            await store.DisposeAsync();
            tokens.Dispose();
            throttle.Dispose();
            meters.Dispose();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var local = LocalAddress(address);
        if (options.PublicBaseUrl != null && !options.PublicBaseUrl.EndsWith('/')) options.PublicBaseUrl += "/";
        // A wildcard bind is reached from elsewhere by this machine's own address, which is what links must carry.
        baseUrl = options.PublicBaseUrl ?? (local.Wildcard ? local.Url.Replace("://127.0.0.1", "://" + HostAddress()) : local.Url);
        return new BackendHost(app, store, tokens, api, auth, throttle, meters, local.Url, baseUrl, signingKey, outbox, options);
    }

    sealed class QuietLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    async Task Janitor()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(30));
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    await Api.DuelRules.SettleStale();
                    await Api.Sweep();
                    await _auth.Sweep();
                }
                catch (Exception e) when (e is not OperationCanceledException) { _app.Logger.LogError(e, "clean-up failed"); }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Runs until the token is cancelled (the server command).</summary>
    public async Task WaitAsync(CancellationToken token)
    {
        try { await Task.Delay(Timeout.Infinite, token); } catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try { await _janitor; } catch (OperationCanceledException) { }
        if (_verifier != null) try { await _verifier; } catch (OperationCanceledException) { }
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _store.DisposeAsync();
        _tokens.Dispose();
        _throttle.Dispose();
        _meters.Dispose();
        _stop.Dispose();
    }
}
