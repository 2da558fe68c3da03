using System.Diagnostics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Backend;
using Sideslip.Game.Content;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Progression;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;
using Sideslip.Platform.Ads;
using Sideslip.Platform.Auth;
using Sideslip.Platform.Device;
using Sideslip.Server.Hosting;

namespace Sideslip.App.Commands;

/// <summary>Plays story levels headless the way a player does: a new guest signs in to an embedded backend, the main
/// menu's map offers the next level, PLAY starts it with its own mode, track, clock and rival, a bot rides it, the
/// result goes to the server and the menu comes back. Prints each level's medal and the server's coins before and after.</summary>
[Command("sim", "story", Seeded = true, Help = "[--levels A-B] [--bot follow|none] [--max-seconds N] [--data DIR]  play story levels from the map headless against an embedded backend; JSON with each level's mode, track, medal and the server's coins before and after")]
public sealed class SimStoryCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var (from, to) = ParseRange(args.Get("levels", "1-8"));
        var bot = args.Get("bot", "follow");
        if (bot is not ("follow" or "none")) throw new UsageException($"unknown bot '{bot}': follow, none");
        float maxSeconds = (float)args.GetDouble("max-seconds", 900);
        foreach (var n in Enumerable.Range(from, to - from + 1))
            if (StoryLevels.Get(n) == null) throw new UsageException($"no story level {n} in the level table");
        Log.Quiet = true;
        var result = Play(from, to, bot == "follow", maxSeconds, args.Get("data"));
        CommandRegistry.PrintJson(result);
        return 0;
    }

    const int Attempts = 3;

    static (int, int) ParseRange(string text)
    {
        var parts = text.Split('-', 2);
        bool ok = int.TryParse(parts[0], out var a);
        int b = a;
        if (parts.Length == 2) ok &= int.TryParse(parts[1], out b);
        if (!ok || a < 1 || b < a) throw new UsageException($"--levels wants A-B with 1 <= A <= B, not '{text}'");
        return (a, b);
    }

    public static Dictionary<string, object> Play(int from, int to, bool ride, float maxSeconds, string? dataDir = null)
    {
        var wall = Stopwatch.StartNew();
        var rt = new Runtime();
        // Advertisements run without a window: a viewing lasts a moment and completes.
        var ads = new HouseAdService(AdAvailability.On, rt.MainThread.Post) { LoadSeconds = 0.05f, AdSeconds = 0.2f };
        using var session = new StorySession(rt, ads, dataDir: dataDir);
        var flow = session.Flow;
        flow.SignInAsGuest();
        var levels = new List<Dictionary<string, object>>();
        for (int n = from; n <= to; n++)
        {
            // A lost level is offered again, as the map does: the bot tries it up to three times.
            Dictionary<string, object> row;
            int attempt = 0;
            do row = flow.PlayLevel(n, ride, session.Keys, maxSeconds);
            while (++attempt < Attempts && (string)row["medal"] == "none" && !row.ContainsKey("locked"));
            row["attempts"] = attempt;
            levels.Add(row);
        }
        return new Dictionary<string, object>
        {
            ["levels"] = levels,
            ["levelCompleted"] = GameManager.levelCompleted,
            ["coins"] = GameManager.driftCash,
            // The full-screen advertisement after every third counted result.
            ["forcedAds"] = ads.ShowsOf("video_ads"),
            ["wallSeconds"] = Math.Round(wall.Elapsed.TotalSeconds, 1),
        };
    }
}

/// <summary>A player's run of the game on a runtime: an embedded backend in a throw-away folder, a fresh preference
/// store, the sign-in service, the advertising service given, scripted keys and the shell and race scenes registered;
/// analytics events go to that backend. Disposing puts the statics back and removes the folder (a folder given is kept,
/// with the backend's database in it).</summary>
public sealed class StorySession : IDisposable
{
    readonly DirectoryInfo dir;
    readonly bool keepDir;
    readonly Platform.Analytics.BackendAnalyticsSink analytics;
    readonly BackendHost host;
    readonly RideVerifierProcess? verifier;
    readonly Runtime rt;
    readonly IRideDevice oldDevice = RideDevice.Current;
    readonly PreferenceStore oldPrefs = Prefs.Store;
    readonly HttpAuthService auth;
    public ScriptedInput Keys { get; } = new();
    public MenuFlow Flow { get; }
    /// <summary>The embedded backend the run plays against.</summary>
    public BackendHost Host => host;

    /// <param name="holdRides">Story results wait until a verifier beside the backend has ridden their rides again, as
    /// the game's own backend does; off, they are paid at once.</param>
    public StorySession(Runtime rt, IAdService ads, bool registerScenes = true, string? dataDir = null, bool holdRides = false)
    {
        this.rt = rt;
        keepDir = dataDir != null;
        dir = keepDir ? Directory.CreateDirectory(dataDir!) : Directory.CreateTempSubdirectory("story-run");
        // A headless race runs as fast as the machine can step it, far past real time.
        host = BackendHost.StartAsync(new BackendOptions { DataFolder = dir.FullName, SimulatedRaceSpeed = 1000, VerifyRides = holdRides }).GetAwaiter().GetResult();
        if (holdRides) verifier = RideVerifierProcess.Start(Path.Combine(dir.FullName, "backend.db"), Path.Combine(dir.FullName, "verify.log"));
        GameManager.ResetSession();
        GameSceneManager.isFromGame = false;           // a fresh start, not a return from a race
        Prefs.Store = new PreferenceStore();
        Prefs.SetInt(PreferenceKeys.IsTutorialOver, 1);
        Prefs.SetInt(PreferenceKeys.PlayTutorialFirstTime, 1);
        WebUrl.Configure(host.BaseUrl, host.SigningKey);
        analytics = new Platform.Analytics.BackendAnalyticsSink(new Uri(WebUrl.analytics_event), BackendRequest.Cookies);
        Platform.Analytics.Analytics.Sink = analytics;
        auth = new HttpAuthService(new Uri(host.AuthUrl), rt.MainThread.Post, null);
        AuthServices.DefaultInstance = auth;
        DeviceInfo.Current = new DeviceInfo { DeviceUniqueIdentifier = "story-" + Guid.NewGuid().ToString("N"), Platform = "Linux" };
        DeviceInfo.Current.IsNetworkReachable = () => true;
        AdServices.Current = ads;
        InputSystem.For(rt).Source = Keys;
        RideDevice.Current = EngineRideDevice.Instance;
        if (registerScenes)
        {
            ShellScenes.Register(rt.Scenes);
            rt.Scenes.Register(RaceScene.Name, RaceScene.Build);
        }
        Flow = new MenuFlow(rt);
    }

    public void Dispose()
    {
        RideDevice.Current = oldDevice;
        Prefs.Store = oldPrefs;
        AdServices.Current = null;
        Platform.Analytics.Analytics.Sink = null;
        analytics.Dispose();
        auth.Dispose();
        AuthServices.Reset();
        rt.Dispose();
        verifier?.Dispose();
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        GameManager.ResetSession();
        if (!keepDir) try { dir.Delete(true); } catch (IOException) { }
    }
}

/// <summary>Drives the menu headless: sign-in as a guest, the map's level choice, a race with a bot, back to the map.
/// Shared by the story sim and the tests of the same road.</summary>
public sealed class MenuFlow(Runtime rt)
{
    public static readonly string[] MedalNames = { "bronze", "silver", "gold" };

    /// <summary>Runs on the results window once the result is on the server (the screenshots press double coins here).</summary>
    public Action<GameSceneManager, Dictionary<string, object>>? AfterResult;
    /// <summary>Runs when the menu shows the rewards pop-up, before it is collected.</summary>
    public Action<Customization>? BeforeCollect;

    public bool RunUntil(Func<bool> done, float seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            rt.Tick(Clock.FixedStep / Math.Max(rt.Clock.TimeScale, 1e-3f));
            if (rt.Scenes.ActiveScene.name != RaceScene.Name) Thread.Sleep(1);
        }
        return done();
    }

    public void SignInAsGuest()
    {
        rt.Scenes.Load(SceneNames.Authentication);
        rt.Tick(0.02f);
        var a = GameObject.FindObjectOfType<Authentication>()!;
        a.connectPause = 0.05f;
        if (!RunUntil(() => a.dependencyStatus == DependencyStatus.Available, 20)) throw new InvalidOperationException("the sign-in service did not come up");
        a.GustLogin();
        if (!RunUntil(() => InMenu, 30)) throw new InvalidOperationException("no main menu after sign-in: " + a.Message);
    }

    bool InMenu => SceneNames.Same(rt.Scenes.ActiveScene.name, SceneNames.Mainmenu) && GameObject.FindObjectOfType<Customization>() != null;

    /// <summary>The server's own count of the player's coins, from a fresh profile load.</summary>
    public static int ServerCoins()
    {
        var r = BackendRequest.PostEmpty(WebUrl.sign_in);
        if (!r.Task.Wait(TimeSpan.FromSeconds(20)) || r.TransportError) throw new InvalidOperationException("the profile could not be read");
        return Read.Int(r.Reply!.Node("userInfo")?["coin"]);
    }

    /// <summary>Opens the map, takes the level it offers (or, for a level already played, presses its button), presses
    /// PLAY, rides the race and comes back to the map.</summary>
    public Dictionary<string, object> PlayLevel(int level, bool ride, ScriptedInput keys, float maxSeconds)
    {
        if (!RunUntil(() => InMenu && !GameSceneManager.isFromGame, 20)) throw new InvalidOperationException("the menu did not settle");
        var story = GameObject.FindObjectOfType<Customization>()!;
        story.RaceButtonPressed();
        int offered = GameManager.storyLevel;
        var row = new Dictionary<string, object> { ["level"] = level, ["offered"] = offered };
        if (level != offered)
        {
            story.SelectSeries(StoryLevels.SeriesOf(level));
            var button = story.seriesPopup?.transform.Find("SeriesList/series_" + StoryLevels.SeriesOf(level) + "/Levels/" + level);
            button?.gameObject.GetComponent<Engine.UI.Button>()?.onClick.Invoke();
        }
        var def = StoryLevels.Get(level)!;
        row["mode"] = GameManager.gameMode;
        row["track"] = GameManager.trackId;
        row["laps"] = GameManager.lapMaxCount;
        row["clockS"] = GameManager.totalTime;
        row["rival"] = GameManager.runWithAI;
        if (GameManager.storyLevel != level || !StoryLevels.Unlocked(level, GameManager.levelCompleted))
        {
            row["locked"] = true;
            row["medal"] = "none";
            return row;
        }
        int before = ServerCoins();
        row["coinsBefore"] = before;
        story.GoToScene();
        if (!RunUntil(() => rt.Scenes.ActiveScene.name == RaceScene.Name && GameObject.FindObjectOfType<GameSceneManager>() != null, 30))
            throw new InvalidOperationException($"level {level} did not open its race (tyre worn out: {Customization.TireWornOut()})");
        rt.Tick(Clock.FixedStep);
        var gsm = GameObject.FindObjectOfType<GameSceneManager>()!;
        var bike = gsm.motorcycleScript!;
        if (ride)
        {
            if (GameModes.IsArena(GameManager.gameMode)) Game.BoxWar.BoxHunterBot.Attach(bike);
            else FollowBot.Attach(bike, gsm.track?.transform.Find("AI_PATH"), TrackLibrary.Get(def.track).Kind != TrackKind.Sprint);
        }
        gsm.BeginRace();
        float start = (float)rt.Clock.Time;
        while (!gsm.showEndGame && rt.Clock.Time - start < maxSeconds) rt.Tick(Clock.FixedStep / Math.Max(rt.Clock.TimeScale, 1e-3f));
        if (!gsm.showEndGame) { gsm.PauseButtonPressed(); gsm.GoToMainmenu(); }
        RunUntil(() => gsm.scoreUpload is { IsDone: true }, 30);
        int medal = gsm.judgement?.Medal ?? -1;
        row["medal"] = medal is >= 0 and <= 2 ? MedalNames[medal] : "none";
        row["finished"] = gsm.playerFinish;
        row["score"] = bike.SMScript?.score ?? 0;
        if (gsm.timer is { enabled: true } timer) row["survivedS"] = timer.playerPlayTime;
        row["coinsAfter"] = ServerCoins();
        row["sessionCoins"] = GameManager.driftCash;
        AfterResult?.Invoke(gsm, row);
        gsm.ContinueToMainmenu();
        // The menu stands still behind the rewards pop-up until the player collects them.
        int collected = 0;
        bool Settled()
        {
            if (!InMenu) return false;
            var s = GameObject.FindObjectOfType<Customization>()!;
            if (s.rewardPopup is { activeSelf: true })
            {
                BeforeCollect?.Invoke(s);
                collected += s.rewardsImgs?.Children.Count(c => c.gameObject.activeSelf) ?? 0;
                s.Resume();
            }
            return !GameSceneManager.isFromGame;
        }
        if (!RunUntil(Settled, 30)) throw new InvalidOperationException($"no way back to the menu: scene {rt.Scenes.ActiveScene.name}, from game {GameSceneManager.isFromGame}, time scale {Time.timeScale}, menus {GameObject.FindObjectsOfType<Customization>().Length}, popup {GameObject.FindObjectOfType<Customization>()?.rewardPopup?.activeSelf}, collected {collected}, level {GameManager.storyLevel}, mode {GameManager.gameMode}, rewards {GameManager.rewards?.ToJsonString()}");
        row["levelCompleted"] = GameManager.levelCompleted;
        if (collected > 0) row["rewardsCollected"] = collected;
        return row;
    }
}
