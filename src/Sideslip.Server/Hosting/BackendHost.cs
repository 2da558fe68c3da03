using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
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
    readonly WebApplication _app;
    readonly IStore _store;
    readonly IdTokens _tokens;
    readonly CancellationTokenSource _stop = new();
    readonly Task _janitor;

    /// <summary>Where the game paths live; ends with "/".</summary>
    public string BaseUrl { get; }
    /// <summary>Base address for the sign-in service's client; its paths start with "identity/".</summary>
    public string AuthUrl => BaseUrl;
    /// <summary>The request signing key the game must use with this backend.</summary>
    public string SigningKey { get; }
    public string OutboxFolder { get; }

    /// <summary>Checks an ID token of this install's sign-in service (the relay's check of a player's identity); null when not valid.</summary>
    public TokenClaims? VerifyIdToken(string? token) => _tokens.Verify(token);

    /// <summary>The public half of the token key, for a service elsewhere that checks the same tokens.</summary>
    public string TokenPublicKeyPem => _tokens.PublicKeyPem;
    public BackendOptions Options { get; }
    internal IStore Store => _store;
    internal GameApi Api { get; }

    BackendHost(WebApplication app, IStore store, IdTokens tokens, GameApi api, string baseUrl, string signingKey, string outbox, BackendOptions options)
    {
        _app = app; _store = store; _tokens = tokens; Api = api; BaseUrl = baseUrl; SigningKey = signingKey; OutboxFolder = outbox; Options = options;
        _janitor = Task.Run(Janitor);
    }

    /// <summary>Starts listening and returns once requests are served. Missing keys are made and kept in the data folder.</summary>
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
        var content = GameContent.LoadEmbedded();
        var store = options.Database is { } database ? StoreFactory.Open(database) : StoreFactory.OpenFile(Path.Combine(data, "backend.db"));
        var tokens = new IdTokens(tokenPem, options.Issuer, options.Audience, options.Time);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>(), ApplicationName = typeof(BackendHost).Assembly.GetName().Name });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // Framework request logging would print paths and headers; errors are logged by kind only.
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Error);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
        });
        // The host never takes over the process's Ctrl+C or termination signals: the game or the server command owns them.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, QuietLifetime>();
        builder.Services.Configure<FormOptions>(f => { f.ValueCountLimit = 64; f.ValueLengthLimit = 16 * 1024; f.KeyLengthLimit = 64; });
        var app = builder.Build();

        string baseUrl = "";
        var api = new GameApi(store, content, options, signingKey, tokens, app.Logger);
        api.Map(app);
        var auth = new AuthService(store, tokens, options.Time, options.PasswordIterations, outbox, () => options.PublicBaseUrl ?? baseUrl);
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
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        baseUrl = address.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1").Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1").TrimEnd('/') + "/";
        if (options.PublicBaseUrl != null && !options.PublicBaseUrl.EndsWith('/')) options.PublicBaseUrl += "/";
        return new BackendHost(app, store, tokens, api, baseUrl, signingKey, outbox, options);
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
                try { await Api.DuelRules.SettleStale(); }
                catch (Exception e) when (e is not OperationCanceledException) { _app.Logger.LogError("duel clean-up failed: {Kind}", e.GetType().Name); }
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
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _store.DisposeAsync();
        _tokens.Dispose();
        _stop.Dispose();
    }
}
