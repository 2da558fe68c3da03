using Sideslip.Engine.Core;
using Sideslip.Game.Shell;
using Sideslip.Platform.Analytics;
using Sideslip.Platform.Auth;
using Sideslip.Platform.Config;
using Sideslip.Platform.Device;
using Sideslip.Platform.Net;
using Sideslip.Relay;
using Sideslip.Server.Hosting;

namespace Sideslip.App;

/// <summary>The services a game run talks to: the backend (with its sign-in service) and the duel relay.
/// Unless the settings name a backend, both start inside this process on loopback ports, with the
/// database in the user data folder.</summary>
public sealed class GameServices : IAsyncDisposable
{
    public string BackendUrl { get; private init; } = "";
    public string AuthUrl { get; private init; } = "";
    public string RelayHost { get; private init; } = "127.0.0.1";
    public int RelayPort { get; private init; }
    public bool Embedded => backend != null;
    /// <summary>The embedded backend holds story results until the verifier beside it has ridden their rides again.</summary>
    public bool HoldsStoryResults => backend?.Options.VerifyRides == true && (verifier != null || verifierDue);

    /// <summary>How long after the services the verifier beside a holding backend starts. It is a second program that
    /// starts and compiles its code too: started with the game, the two share the processor just when the game opens.
    /// Results sent before it runs wait for it like any other.</summary>
    public static TimeSpan VerifierDelay { get; set; } = TimeSpan.FromSeconds(5);

    BackendHost? backend;
    RideVerifierProcess? verifier;
    RelayServer? relay;
    BackendWatch? watch;
    HttpAuthService? auth;
    JsonLinesAnalyticsSink? analytics;
    BackendAnalyticsSink? analyticsPost;

    /// <summary>The verifier beside the backend is running.</summary>
    internal bool VerifierRunning { get { lock (verifierGate) return verifier != null; } }

    readonly object verifierGate = new();
    readonly CancellationTokenSource stopping = new();
    bool verifierDue, stopped;

    void StartVerifier(string database, string log)
    {
        lock (verifierGate) if (!stopped) verifier ??= RideVerifierProcess.Start(database, log);
    }

    void StartVerifierSoon(string database, string log)
    {
        verifierDue = true;
        _ = Task.Delay(VerifierDelay, stopping.Token).ContinueWith(t => { if (!t.IsCanceled) StartVerifier(database, log); }, TaskScheduler.Default);
    }

    /// <summary>Starts the services; the embedded backend keeps its files in backendDir (default: the data folder).</summary>
    public static async Task<GameServices> StartAsync(GameSettings settings, string? dataDir = null, string? backendDir = null)
    {
        dataDir ??= UserPaths.DataDir;
        BackendHost? backend = null;
        RelayServer? relay = null;
        string key;
        string backendUrl;
        if (settings.UsesEmbeddedBackend)
        {
            // Story results wait until their rides are ridden again (server.json "verifyRides": false turns that off).
            backend = await BackendHost.StartAsync(new BackendOptions { DataFolder = backendDir ?? dataDir, VerifyRides = true }.WithSettings());
            backendUrl = backend.BaseUrl;
            key = backend.SigningKey;
        }
        else
        {
            backendUrl = settings.BackendUrl.EndsWith('/') ? settings.BackendUrl : settings.BackendUrl + "/";
            key = settings.SigningKey;
            if (key.Length == 0) Log.Warn("a backend address is set but no signing key (SIDESLIP_SIGNING_KEY): its signed requests will be refused");
        }
        string relayHost = "127.0.0.1";
        int relayPort;
        if (string.IsNullOrWhiteSpace(settings.RelayAddress))
        {
            relay = new RelayServer(new RelayOptions { Port = 0 });
            relay.Start();
            relayPort = relay.Port;
        }
        else
        {
            var parts = settings.RelayAddress.Split(':');
            relayHost = parts[0];
            relayPort = parts.Length > 1 && int.TryParse(parts[1], out var p) ? p : 5055;
        }
        var authUrl = string.IsNullOrWhiteSpace(settings.AuthUrl) ? backendUrl : settings.AuthUrl;
        var services = new GameServices
        {
            BackendUrl = backendUrl, AuthUrl = authUrl, RelayHost = relayHost, RelayPort = relayPort,
            backend = backend, relay = relay,
        };
        if (backend != null)
        {
            var db = backend.Options.Database ?? Path.Combine(backendDir ?? dataDir, "backend.db");
            var log = Path.Combine(backendDir ?? dataDir, "verify.log");
            // A backend that holds story results until their rides are checked gets its verifier beside it, a moment
            // after the start; otherwise it starts with the first time trial sent up: a trial counts once it is checked.
            // A trial sent before the moment starts it at once.
            if (backend.Options.VerifyRides) services.StartVerifierSoon(db, log);
            Game.Trial.TrialService.WantsVerifier = () => services.StartVerifier(db, log);
        }
        WebUrl.Configure(backendUrl, key);
        Game.Backend.Authentication.Settings = settings;
        Game.Duel.DuelRelay.Configure(relayHost, relayPort);
        return services;
    }

    /// <summary>Hands the run's services to the game: sign-in service, the network watch and analytics.</summary>
    public void Connect(Runtime rt, string? dataDir = null)
    {
        dataDir ??= UserPaths.DataDir;
        auth = new HttpAuthService(new Uri(AuthUrl), rt.MainThread.Post, Path.Combine(dataDir, "keys", "sign-in.session"));
        AuthServices.DefaultInstance = auth;
        watch = new BackendWatch(new Uri(new Uri(AuthUrl), HttpAuthService.Paths.Status), TimeSpan.FromSeconds(3));
        DeviceInfo.Current.IsNetworkReachable = () => watch.IsReachable;
        analytics = new JsonLinesAnalyticsSink(Path.Combine(dataDir, "analytics.jsonl"));
        // Every event goes to the local file and to the backend, which keeps them for the operator.
        analyticsPost = new BackendAnalyticsSink(new Uri(WebUrl.analytics_event), Game.Backend.BackendRequest.Cookies);
        Analytics.Sink = new AnalyticsFanOut(analytics, analyticsPost);
    }

    /// <summary>Lets the sign-in service check a remembered sign-in now (see <see cref="Connect"/>), before the sign-in
    /// screen asks for it.</summary>
    public void StartSignInCheck() => auth?.StartCheck();

    public async ValueTask DisposeAsync()
    {
        Game.Duel.DuelRelay.Shutdown();
        Analytics.Sink = null;
        analytics?.Dispose();
        analyticsPost?.Dispose();
        watch?.Dispose();
        auth?.Dispose();
        relay?.Dispose();
        Game.Trial.TrialService.WantsVerifier = null;
        stopping.Cancel();
        lock (verifierGate) { stopped = true; verifier?.Dispose(); }
        stopping.Dispose();
        if (backend != null) await backend.DisposeAsync();
    }
}
