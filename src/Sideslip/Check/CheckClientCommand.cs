using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;
using Sideslip.Platform.Auth;
using Sideslip.Platform.Device;
using Sideslip.Server.Hosting;

namespace Sideslip.App.Check;

/// <summary>
/// The game headless against a stand-in backend that damages its replies: each round a new guest signs in, loads the
/// profile, races story level 1 and sends the result, while the replies of one path (or of all of them, mixed) are
/// damaged in one seeded way for the first few requests. The "player" waits for the game's own retries and presses
/// what a player would (play as guest again after a failed sign-in, retry on the results window, continue). A round
/// counts a crash when a behaviour throws, stuck when the menu is not reached within the bound, and a wrong balance
/// when the menu shows coins the server does not hold.
/// </summary>
[Command("check", "client", Help = "[--rounds N] [--seed S] [--verbose]  the game headless against a reply-damaging backend through sign-in, profile, a race and its result; prints rounds, crashes, stuck, wrongBalanceShown")]
public sealed class CheckClientCommand : ICommand
{
    /// <summary>The paths whose replies get damaged; "mixed" damages all of them, each in its own way.</summary>
    static readonly string[] Targets =
    {
        "identity/status", "identity/anon", "user/auth/login", "user/auth/get_data", "story/stage_upgrade", "story/score_update", "race/ticket", "mixed",
    };

    static readonly Mutation[] Kinds = Enum.GetValues<Mutation>().Where(m => m != Mutation.None).ToArray();

    public int Run(CommandArgs args)
    {
        int rounds = Math.Clamp(args.GetInt("rounds", 20), 1, 100_000);
        int seed = args.GetInt("seed", 29);
        bool verbose = args.Has("verbose");
        var report = CheckAsync(rounds, seed, verbose ? Console.Error : null).GetAwaiter().GetResult();
        CommandRegistry.PrintJson(report);
        return report["crashes"] is 0 && report["stuck"] is 0 && report["wrongBalanceShown"] is 0 ? 0 : 1;
    }

    /// <summary>Runs the rounds and returns the figures (plus the kinds of damage done, for the record).</summary>
    public static async Task<Dictionary<string, object>> CheckAsync(int rounds, int seed, TextWriter? trace = null)
    {
        var folder = Directory.CreateTempSubdirectory("sideslip-check-client").FullName;
        var wall = Stopwatch.StartNew();
        var errors = new List<string>();
        var oldSink = Log.Sink;
        bool oldQuiet = Log.Quiet;
        Log.Quiet = true;
        Log.Sink = (level, text) => { if (level == "error") lock (errors) errors.Add(text); };
        var oldTimeout = BackendRequest.Timeout;
        var oldDevice = RideDevice.Current;
        int crashes = 0, stuck = 0, wrong = 0, failuresShown = 0, uploadsRetried = 0;
        var damage = new Dictionary<string, int>();
        // The headless race runs far faster than real time.
        await using var host = await BackendHost.StartAsync(new BackendOptions { DataFolder = folder, PasswordIterations = 1000, SimulatedRaceSpeed = 1000 });
        try
        {
            WebUrl.Configure(host.BaseUrl, host.SigningKey);
            // The stand-in holds a reply back a little longer than the game waits ("10 to 30 s" scaled down with the wait).
            BackendRequest.Timeout = TimeSpan.FromSeconds(1);
            var backendMutator = new ReplyMutator(new HttpClientHandler { CookieContainer = BackendRequest.Cookies, UseCookies = true, AllowAutoRedirect = false }, seed)
            { DelayFor = TimeSpan.FromSeconds(1.5) };
            BackendRequest.UseHandler(backendMutator);
            using var clean = new HttpClient(new HttpClientHandler { CookieContainer = BackendRequest.Cookies, UseCookies = true });
            DeviceInfo.Current = new DeviceInfo { DeviceUniqueIdentifier = "check-client", Platform = "Linux", Country = "Austria", SystemLanguage = "English" };
            DeviceInfo.Current.IsNetworkReachable = () => true;
            RideDevice.Current = EngineRideDevice.Instance;

            for (int round = 0; round < rounds; round++)
            {
                var rng = new Random(unchecked(seed * 1_000_003 + round));
                string target = Targets[rng.Next(Targets.Length)];
                var kind = Kinds[rng.Next(Kinds.Length)];
                int budget = 1 + rng.Next(3);
                var left = new Dictionary<string, int>();
                Mutation Plan(string path)
                {
                    bool hit = target == "mixed" ? Targets.Any(t => t != "mixed" && path == t) : path == target;
                    if (!hit) return Mutation.None;
                    lock (left)
                    {
                        left.TryGetValue(path, out var used);
                        if (used >= budget) return Mutation.None;
                        left[path] = used + 1;
                    }
                    return target == "mixed" ? Kinds[rng.Next(Kinds.Length)] : kind;
                }
                backendMutator.Plan = Plan;
                Notices.Clear();
                // The sign-in client owns (and disposes) its handler, so each round has its own.
                var authMutator = new ReplyMutator(new HttpClientHandler(), unchecked(seed * 1_000_003 + round + 500_000)) { DelayFor = TimeSpan.FromSeconds(1.5), Plan = Plan };
                lock (errors) errors.Clear();

                Outcome outcome;
                try { outcome = Round(host, authMutator, clean); }
                catch (Exception e)
                {
                    // Thrown out of a frame: the game would have ended here.
                    outcome = new Outcome { Stuck = true };
                    lock (errors) errors.Add("unhandled: " + e.GetType().Name + ": " + e.Message);
                }
                lock (errors) if (errors.Count > 0) { crashes++; outcome.Notes.Add("error: " + errors[0].Split('\n')[0]); }
                if (outcome.Stuck) stuck++;
                if (outcome.WrongBalance) wrong++;
                failuresShown += outcome.FailuresShown;
                uploadsRetried += outcome.UploadRetries;
                foreach (var (path, k) in backendMutator.Applied.Concat(authMutator.Applied))
                {
                    var key = k.ToString();
                    damage[key] = damage.GetValueOrDefault(key) + 1;
                }
                backendMutator.Applied.Clear();
                authMutator.Applied.Clear();
                if (trace != null && (outcome.Stuck || outcome.WrongBalance || outcome.Notes.Count > 0 || round % 20 == 0))
                    trace.WriteLine(FormattableString.Invariant($"round {round}: {target} {(target == "mixed" ? "mixed" : kind.ToString())} x{budget}: {(outcome.Stuck ? "STUCK " : "")}{(outcome.WrongBalance ? "WRONG BALANCE " : "")}{string.Join("; ", outcome.Notes)}"));
            }
        }
        finally
        {
            BackendRequest.UseHandler(null);
            BackendRequest.Timeout = oldTimeout;
            RideDevice.Current = oldDevice;
            Log.Sink = oldSink;
            Log.Quiet = oldQuiet;
            AuthServices.Reset();
            GameManager.ResetSession();
            Notices.Clear();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return new Dictionary<string, object>
        {
            ["rounds"] = rounds,
            ["crashes"] = crashes,
            ["stuck"] = stuck,
            ["wrongBalanceShown"] = wrong,
            ["failurePanelsShown"] = failuresShown,
            ["uploadRetries"] = uploadsRetried,
            ["damagedReplies"] = damage.OrderBy(d => d.Key, StringComparer.Ordinal).ToDictionary(d => d.Key, d => (object)d.Value),
            ["seconds"] = Math.Round(wall.Elapsed.TotalSeconds, 1),
        };
    }

    sealed class Outcome
    {
        public bool Stuck, WrongBalance;
        public int FailuresShown, UploadRetries;
        public readonly List<string> Notes = new();
    }

    /// <summary>One guest from the sign-in screen through a race back to the menu.</summary>
    static Outcome Round(BackendHost host, ReplyMutator authMutator, HttpClient clean)
    {
        var o = new Outcome();
        GameManager.ResetSession();
        Prefs.Store = new PreferenceStore();
        Prefs.SetInt("isTutorialOver", 1);
        using var rt = new Runtime();
        using var service = new HttpAuthService(new Uri(host.AuthUrl), rt.MainThread.Post, null, handler: authMutator);
        AuthServices.DefaultInstance = service;
        AuthServices.Shared = null;
        ShellScenes.Register(rt.Scenes);
        rt.Scenes.Register(RaceScene.Name, RaceScene.Build);

        // Sign-in and profile.
        rt.Scenes.Load(SceneNames.Authentication);
        if (!SignIn(rt, o)) { o.Stuck = true; return o; }
        if (!BalanceRight(rt, clean, o, "after sign-in")) o.WrongBalance = true;

        // A race on story level 1 and its result.
        GameManager.storyLevel = 1;
        GameManager.gameMode = GameModes.StoryLaps;
        GameManager.trackId = 1;
        GameManager.lapMaxCount = 1;
        GameManager.totalTime = 0;
        GameManager.runWithAI = 0;
        GameManager.sceneToLoad = RaceScene.Name;
        SceneManager.LoadScene(SceneNames.LoadingScreen);
        if (!Drive(rt, () => rt.Scenes.ActiveScene.name == RaceScene.Name && GameObject.FindObjectOfType<GameSceneManager>() != null, 60, 30))
        {
            o.Notes.Add("the race did not open");
            o.Stuck = true;
            return o;
        }
        rt.Tick(Clock.FixedStep);
        var gsm = GameObject.FindObjectOfType<GameSceneManager>()!;
        gsm.BeginRace();
        rt.Tick(Clock.FixedStep);
        // The ride itself is not what is checked here: the race ends at once with a score past every goal.
        if (gsm.motorcycleScript?.SMScript is { } scorer) scorer.score = 1_000_000;
        gsm.playerFinish = true;
        GameSceneManager.gameOver = true;
        var window = gsm.gameOverWindow;
        for (int attempt = 0; ; attempt++)
        {
            if (!Drive(rt, () => gsm.scoreUpload is { IsDone: true }, 120, 30)) { o.Notes.Add("the upload never finished"); o.Stuck = true; return o; }
            bool failed = gsm.uploadFailed is { activeSelf: true };
            if (!failed) break;
            if (attempt >= 4) break;                                      // the player gives up and continues
            Drive(rt, () => false, 0.2f, 1);
            o.UploadRetries++;
            gsm.RetryUpload();
        }
        if (window is not { activeSelf: true }) { o.Notes.Add("the results window went away"); o.Stuck = true; return o; }
        gsm.ContinueToMainmenu();
        if (!Drive(rt, () => rt.Scenes.ActiveScene.name == SceneNames.Authentication || IsMenu(rt), 60, 30)) { o.Stuck = true; o.Notes.Add("no way out of the race"); return o; }
        if (rt.Scenes.ActiveScene.name == SceneNames.Authentication && !SignIn(rt, o, pressGuest: false)) { o.Stuck = true; return o; }
        if (!Drive(rt, () => IsMenu(rt), 60, 30)) { o.Stuck = true; o.Notes.Add("the menu did not open after the race"); return o; }
        if (!BalanceRight(rt, clean, o, "after the race")) o.WrongBalance = true;
        Time.timeScale = 1f;
        return o;
    }

    static bool IsMenu(Runtime rt) => SceneNames.Same(rt.Scenes.ActiveScene.name, SceneNames.Mainmenu);

    /// <summary>From the sign-in screen to the main menu, as a patient player: waits for the screen's own retries,
    /// presses PLAY AS GUEST again when a guest sign-in failed (unless <paramref name="pressGuest"/> is off: a signed-in
    /// player coming back from a race).</summary>
    static bool SignIn(Runtime rt, Outcome o, bool pressGuest = true)
    {
        if (!Drive(rt, () => GameObject.FindObjectOfType<Authentication>() != null || IsMenu(rt), 10, 10)) { o.Notes.Add("sign-in did not wake"); return false; }
        var a = GameObject.FindObjectOfType<Authentication>();
        if (a == null) return true;
        a.connectPause = 2f / TimeCompression;
        a.retryFirstSeconds /= TimeCompression;
        a.retryMaxSeconds /= TimeCompression;
        a.messageSeconds /= TimeCompression;
        bool wasShown = false;
        double lastPress = -100, idleSince = rt.Clock.UnscaledTime;
        bool ok = Drive(rt, () =>
        {
            if (IsMenu(rt)) return true;
            if (a.IsDestroyed) return false;
            if (a.ConnectFailedShown && !wasShown) { wasShown = true; o.FailuresShown++; }
            if (!a.ConnectFailedShown) wasShown = false;
            // The sign-in options up and nothing under way: after a moment a player presses PLAY AS GUEST (again).
            bool idle = a.loginOptions is { activeSelf: true } && a.dummySlider is { activeSelf: false } && !a.ConnectFailedShown
                        && a.UIEnabled && a.dependencyStatus == DependencyStatus.Available;
            if (!idle) idleSince = rt.Clock.UnscaledTime;
            else if (pressGuest && rt.Clock.UnscaledTime - idleSince > 1.0 && rt.Clock.UnscaledTime - lastPress > 1.0)
            {
                lastPress = rt.Clock.UnscaledTime;
                a.GustLogin();
            }
            return false;
        }, 400, 60);
        if (!ok) o.Notes.Add($"no menu: '{a.Message}' failure='{a.lastFailure}' logins={a.backendLoginsSent} stageWait={a.waitForStageUpdate} photo='{a.photoUrl}' panel={a.ConnectFailedShown} service={a.dependencyStatus} options={a.loginOptions?.activeSelf} connecting={a.dummySlider?.activeSelf} ui={a.UIEnabled} user={AuthServices.DefaultInstance.CurrentUser?.UserId} scene={rt.Scenes.ActiveScene.name}");
        return ok;
    }

    /// <summary>Whether the menu's coin read-out shows what the server holds for the player (a clean profile load).</summary>
    static bool BalanceRight(Runtime rt, HttpClient clean, Outcome o, string when)
    {
        Drive(rt, () => false, 0.2f, 2);
        var coins = GameObject.Find("Canvas")?.transform.Find("TopBar/Coins")?.gameObject.GetComponent<Text>();
        if (coins == null) { o.Notes.Add("no coin read-out " + when); return false; }
        int server = ServerCoins(clean);
        var expected = server.ToString("N0", CultureInfo.InvariantCulture) + " coins";
        if (coins.text == expected) return true;
        o.Notes.Add($"{when}: the menu shows '{coins.text}', the server holds {server}");
        return false;
    }

    static int ServerCoins(HttpClient clean)
    {
        using var resp = clean.PostAsync(WebUrl.sign_in, new ByteArrayContent(Array.Empty<byte>())).GetAwaiter().GetResult();
        var o = JsonNode.Parse(resp.Content.ReadAsStringAsync().GetAwaiter().GetResult()) as JsonObject;
        return ReplyCheck.TryCount(o?["userInfo"]?["coin"], out var c) ? c : -1;
    }

    /// <summary>Runs frames paced by the real clock (as the window's loop does: a reply that takes a second takes a
    /// second of game time too) until the condition holds, within a bound in game seconds and one in real seconds.</summary>
    static bool Drive(Runtime rt, Func<bool> done, float gameSeconds, double realSeconds)
    {
        var wall = Stopwatch.StartNew();
        double until = rt.Clock.UnscaledTime + gameSeconds;
        var last = wall.Elapsed;
        while (!done())
        {
            if (rt.Clock.UnscaledTime > until || wall.Elapsed.TotalSeconds > realSeconds) return done();
            Thread.Sleep(2);
            var now = wall.Elapsed;
            rt.Tick((float)Math.Clamp((now - last).TotalSeconds, 0.001, 0.05));
            last = now;
        }
        return true;
    }

    /// <summary>The check runs the game's waits twenty times faster than a player meets them, as it does its
    /// stand-in's delays and the request time-out (1 s instead of 20 s): the same story, told quicker.</summary>
    const float TimeCompression = 20f;
}
