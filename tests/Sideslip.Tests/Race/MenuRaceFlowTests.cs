/*
 * Runs the game's runtime in the test process against a backend on a temporary folder and walks a
 * guest through menu, race, story, tutorial, duel and crash wars. xUnit makes a new instance for
 * each test and awaits InitializeAsync before it and DisposeAsync after it, so each test has its
 * own runtime, backend and data. Game frames come from explicit ticks: RunUntil ticks until a
 * condition holds or wall time runs out. Each test signs in through SignInAsGuest first, and those
 * where coins matter compare the session's driftCash with ServerCoins. GameManager, Prefs, WebUrl
 * and AuthServices are static, so they must be set up before the sign-in.
 */
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Backend;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;
using Sideslip.Platform.Auth;
using Sideslip.Platform.Device;
using Sideslip.Server.Hosting;

namespace Sideslip.Tests.Race;

/// <summary>The whole road a player takes: sign in as a guest against the real backend, press race in the menu,
/// ride the race (a bot on the keys), continue, and stand in the menu again with the profile still loaded.</summary>
public sealed class MenuRaceFlowTests : IAsyncLifetime
{
    /// <summary>The race here runs headless, far faster than real time, so its backend is told to expect that.</summary>
    const double HeadlessRaceSpeed = 1000;

    /// <summary>
    /// Holds the backend's data for one test. The held-story test puts its second backend in a
    /// subfolder, so the one recursive delete at the end covers both.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("menu-race");
    /// <summary>
    /// Filled by InitializeAsync, since starting a host is asynchronous. The held-story test
    /// replaces both host and service, and DisposeAsync then cleans up whichever pair is current.
    /// </summary>
    BackendHost host = null!;
    HttpAuthService service = null!;
    readonly Runtime rt = new();
    /// <summary>
    /// The runtime's input source. The duel test presses keys on it directly; the tutorial test
    /// hands it to both of its bots.
    /// </summary>
    readonly ScriptedInput keys = new();
    IRideDevice oldDevice = null!;

    /// <summary>
    /// Order matters: the host must be up before its address and signing key can be given to WebUrl
    /// and the sign-in service, and the scenes must be registered before a test loads one.
    /// </summary>
    public async Task InitializeAsync()
    {
        host = await BackendHost.StartAsync(new BackendOptions { DataFolder = dir.FullName, PasswordIterations = 1000, SimulatedRaceSpeed = HeadlessRaceSpeed });
        GameManager.ResetSession();
        Prefs.Store = new PreferenceStore();
        // Marks the tutorial as done so that its offer stays out of the other tests; the tutorial
        // test deletes this key again before signing in.
        Prefs.SetInt("isTutorialOver", 1);
        WebUrl.Configure(host.BaseUrl, host.SigningKey);
        // The service is given the runtime's main-thread queue to post to, so a test waiting for a
        // sign-in has to keep ticking rather than block.
        service = new HttpAuthService(new Uri(host.AuthUrl), rt.MainThread.Post, null);
        AuthServices.DefaultInstance = service;
        DeviceInfo.Current = new DeviceInfo { DeviceUniqueIdentifier = "flow-device", Platform = "Linux", Country = "Austria", SystemLanguage = "German" };
        InputSystem.For(rt).Source = keys;
        // The ride device is static, so the one found here is kept and put back in DisposeAsync.
        oldDevice = RideDevice.Current;
        RideDevice.Current = EngineRideDevice.Instance;
        ShellScenes.Register(rt.Scenes);
        rt.Scenes.Register(RaceScene.Name, RaceScene.Build);
    }

    /// <summary>
    /// Takes things down from the client side inwards: service and runtime go before the host they
    /// talk to, and the folder goes last because the host keeps its data there.
    /// </summary>
    public async Task DisposeAsync()
    {
        RideDevice.Current = oldDevice;
        service.Dispose();
        AuthServices.Reset();
        rt.Dispose();
        await host.DisposeAsync();
        GameManager.ResetSession();
        dir.Delete(true);
    }

    /// <summary>
    /// Ticks the runtime until the condition holds. The limit is in wall-clock seconds, not game
    /// seconds: a headless race may cover far more game time than the limit says.
    /// </summary>
    bool RunUntil(Func<bool> done, float seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            // Divides out the time scale so that a slowed game still advances one fixed step per
            // tick: at scale 0.5 the frame is two steps long. At scale 0, as behind the start
            // window, the floor of 0.001 gives a frame of 1000 steps instead of an infinite one.
            rt.Tick(Clock.FixedStep / Math.Max(rt.Clock.TimeScale, 1e-3f));
            // Sign-in waits on replies from the backend, so the loop yields a millisecond per
            // frame there. Other scenes, races included, run flat out.
            if (rt.Scenes.ActiveScene.name == SceneNames.Authentication) Thread.Sleep(1);
        }
        // Asks once more instead of reporting the timeout, so a condition met by the very last
        // tick still counts.
        return done();
    }

    /// <summary>Opens the sign-in scene, plays as a guest and waits for the main menu with the profile loaded.</summary>
    void SignInAsGuest()
    {
        rt.Scenes.Load(SceneNames.Authentication);
        rt.Tick(0.02f);
        // The content check wakes the screen on its first frame; a loaded machine may take one more.
        Assert.True(RunUntil(() => GameObject.FindObjectOfType<Authentication>() != null, 10), "the sign-in screen did not wake");
        var a = GameObject.FindObjectOfType<Authentication>()!;
        // Shortens the screen's pause before the wait below, which would otherwise spend the
        // default pause in wall time.
        a.connectPause = 0.05f;
        Assert.True(RunUntil(() => a.dependencyStatus == DependencyStatus.Available, 20));
        a.GustLogin();
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Mainmenu, 30), "no menu: " + a.Message);
    }

    /// <summary>
    /// The quick race from start to finish: the start window holds the clock, the bot rides one
    /// lap, the results come up, and the menu returns with the server's coins.
    /// </summary>
    [Fact]
    public void A_guest_races_from_the_menu_and_comes_back_to_it()
    {
        SignInAsGuest();
        var coins = GameManager.driftCash;

        MainMenuScreen.StartQuickRace();
        // Set after StartQuickRace, so that call can't overwrite it, and before the ticks that
        // bring up the race scene.
        GameManager.lapMaxCount = 1;
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == RaceScene.Name && GameObject.FindObjectOfType<GameSceneManager>() != null, 20));
        // Gives the newly found scene one more frame before its windows and bike are read.
        rt.Tick(Clock.FixedStep);
        var gsm = GameObject.FindObjectOfType<GameSceneManager>()!;
        Assert.True(gsm.GameStartWindow!.activeSelf);
        // The game stands still behind the start window until BeginRace, which is why the bot can
        // be attached first without missing any of the ride.
        Assert.Equal(0f, Time.timeScale);
        // The bike on the track must carry the figures the server sent for the selected bike, not
        // defaults of the scene.
        Assert.Equal(GameManager.bikeListFromServer[GameManager.selectedBikeId].maxSpeed, gsm.motorcycleScript!.maxSpeed);
        FollowBot.Attach(gsm.motorcycleScript, gsm.track!.transform.Find("AI_PATH"), closed: true);
        gsm.BeginRace();
        var b = gsm.motorcycleScript;
        Assert.True(RunUntil(() => gsm.showEndGame, 120), $"the race did not end: {GameManager.bikeListFromServer[GameManager.selectedBikeId].ToJson()} speed={b.Speed} pos={b.transform.position} laps={gsm.lapcount} crashes={b.crashCount} t={rt.Clock.Time}");
        Assert.True(gsm.playerFinish);
        Assert.True(gsm.gameOverWindow!.activeSelf);
        Assert.Equal(1, GameManager.storyLevel);                     // the menu's race is the next story level
        // A null upload passes here, so this test doesn't require a result to be posted; the story
        // tests do, with a pattern that null fails.
        Assert.True(RunUntil(() => gsm.scoreUpload is null or { IsDone: true }, 20));

        gsm.ContinueToMainmenu();
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Mainmenu, 20));
        Assert.True(GameSceneManager.isFromGame);
        Assert.Equal(1f, Time.timeScale);
        // Not less than before, rather than more: this test doesn't depend on the race paying. The
        // exact sum is checked against the server next.
        Assert.True(GameManager.driftCash >= coins);
        Assert.Equal(ServerCoins(), GameManager.driftCash);         // the menu shows what the server holds
        Assert.NotNull(GameObject.Find("GameManager"));
    }

    [Fact]
    public void A_guest_opens_the_duel_screen_from_the_menu_picks_a_stake_with_the_keys_starts_and_cancels_a_search_and_goes_back()
    {
        // Disposed when the method returns, which is after the finally block has shut the client
        // down, so the relay outlives its client.
        using var relay = new Sideslip.Relay.RelayServer();
        relay.Start();
        // The port is read after Start and passed on, so the test needs no fixed port number.
        Sideslip.Game.Duel.DuelRelay.Configure("127.0.0.1", relay.Port);
        rt.Scenes.Register(DuelScreen.SceneName, DuelScreen.BuildScene);
        try
        {
            SignInAsGuest();
            rt.Tick(0.02f);
            // Invokes the button's click handler directly, without a pointer; the keys are tested
            // further down on the duel screen itself.
            GameObject.Find("Canvas")!.transform.FindDeep("DuelButton")!.gameObject.GetComponent<Sideslip.Engine.UI.Button>()!.onClick.Invoke();
            Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == DuelScreen.SceneName && GameObject.FindObjectOfType<Sideslip.Game.Duel.NetworkManager>() != null, 10));
            var nm = GameObject.FindObjectOfType<Sideslip.Game.Duel.NetworkManager>()!;
            Assert.True(RunUntil(() => Sideslip.Game.Duel.DuelRelay.Client is { IsWelcomed: true }, 10));
            // The first stake is preselected and confirmed: a guest has 5000 coins.
            Assert.Equal("500 coins", nm.entryValue!.text);
            Assert.Equal("1,000 coins", nm.rewardValue!.text);

            // Press and release each get a frame of their own. Without the tick between them, the
            // key would be up again before a frame had seen it down.
            void Key(KeyCode k) { keys.Press(k); rt.Tick(0.02f); keys.Release(k); rt.Tick(0.02f); }
            Key(KeyCode.RightArrow);
            Assert.Equal("5,000 coins", nm.entryValue.text);
            // The stored value is an index: 0 is the 500 stake and 1 the 5,000 one. As the
            // fallback is 0, reading 1 proves that the choice was saved.
            Assert.Equal(1, Prefs.GetInt(PreferenceKeys.LastSelectedStake, 0));
            Key(KeyCode.Return);
            Assert.Equal("CANCEL", nm.raceLabel!.text);
            Assert.True(nm.duelsWaitGO!.activeSelf);
            // The label and the waiting panel change within the key's own frames, but the room
            // needs an answer from the relay, hence a wait.
            Assert.True(RunUntil(() => Sideslip.Game.Duel.DuelRelay.Client!.InRoom, 10), "the search made no room");
            Assert.StartsWith("Searching For Opponent", nm.searchText!.text);
            // The same key that began the search now cancels it, since the button reads CANCEL
            // while searching.
            Key(KeyCode.Return);
            Assert.Equal("RACE", nm.raceLabel.text);
            Assert.False(nm.duelsWaitGO.activeSelf);
            Key(KeyCode.Escape);
            Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Mainmenu, 10));
        }
        finally
        {
            // DuelRelay is static, so its client is closed even when an assertion fails; otherwise
            // it would carry over into the next test.
            Sideslip.Game.Duel.DuelRelay.Shutdown();
        }
    }

    /// <summary>
    /// Checks that a player isn't left stuck: with no relay to welcome the client, the screen must
    /// return to the menu with no key pressed.
    /// </summary>
    [Fact]
    public void The_duel_screen_closes_by_itself_when_the_relay_never_answers()
    {
        // A port nobody listens on.
        var probe = new System.Net.Sockets.UdpClient(0);
        // Binding to port 0 makes the system pick a free port. The number is read while the socket
        // is open, and the socket is then closed so that nothing answers there.
        int port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        probe.Dispose();
        Sideslip.Game.Duel.DuelRelay.Configure("127.0.0.1", port);
        rt.Scenes.Register(DuelScreen.SceneName, DuelScreen.BuildScene);
        try
        {
            SignInAsGuest();
            rt.Scenes.Load(DuelScreen.SceneName);
            // Confirms that the duel screen really opened; without this, the wait for the menu
            // could succeed at once because the menu was still the active scene.
            Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == DuelScreen.SceneName, 5));
            Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Mainmenu, 30), "the duel screen stayed open without a relay");
        }
        finally
        {
            Sideslip.Game.Duel.DuelRelay.Shutdown();
        }
    }

    /// <summary>
    /// Follows the tutorial from its offer in the menu through the lessons to the end screen, and
    /// checks that it isn't offered again afterwards.
    /// </summary>
    [Fact]
    public void A_new_guest_is_offered_the_tutorial_rides_it_from_the_menu_to_its_end_screen_and_comes_back()
    {
        Prefs.DeleteKey("isTutorialOver");
        // A static flag that outlives a test instance, so it is cleared together with the stored
        // key to make this guest a new one.
        Sideslip.Game.Tutorial.TutorialSession.offerAnswered = false;
        SignInAsGuest();
        rt.Tick(0.02f);
        var offer = GameObject.Find("Canvas")!.transform.FindDeep("TutorialPopup")!.gameObject;
        Assert.True(offer.activeSelf, "a fresh guest is not offered the tutorial");
        offer.transform.FindDeep("PlayTutorial")!.gameObject.GetComponent<Sideslip.Engine.UI.Button>()!.onClick.Invoke();
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == RaceScene.Name && GameObject.FindObjectOfType<GameSceneManager>() != null, 20));
        rt.Tick(Clock.FixedStep);
        var gsm = GameObject.FindObjectOfType<GameSceneManager>()!;
        var tut = GameObject.FindObjectOfType<Sideslip.Game.Tutorial.TutorialScript>();
        Assert.NotNull(tut);
        Assert.True(tut!.tutorialLevel);
        Assert.Equal(GameModes.Tutorial, GameManager.gameMode);
        Assert.Equal(1, Prefs.GetInt(PreferenceKeys.PlayTutorialFirstTime, 0));
        // Both bots get the same scripted keys, unlike the race tests, where the follow bot is
        // attached without them.
        FollowBot.Attach(gsm.motorcycleScript!, gsm.track!.transform.Find("AI_PATH"), closed: true, keys);
        TutorialBot.Attach(gsm.motorcycleScript!, tut, keys);
        gsm.BeginRace();
        Assert.True(RunUntil(() => tut.Ended, 240), $"the tutorial did not end: lesson {tut.state}");
        // Reaching the end isn't enough: the lessons must have been ridden, not skipped.
        Assert.False(tut.tutSkipped);
        Assert.Equal(1, Prefs.GetInt("isTutorialOver", 0));

        // The bots may leave keys held down when the lessons end; releasing them keeps that input
        // from reaching the end screen and the menu.
        keys.ReleaseAll();
        tut.tutorialEndScreen!.transform.FindDeep("MainMenu")!.gameObject.GetComponent<Sideslip.Engine.UI.Button>()!.onClick.Invoke();
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Mainmenu, 20));
        Assert.True(GameSceneManager.isFromGame);
        Assert.Equal(1f, Time.timeScale);
        rt.Tick(0.02f);
        Assert.False(GameObject.Find("Canvas")!.transform.FindDeep("TutorialPopup")!.gameObject.activeSelf);
    }

    /// <summary>The server's own view of the player's coins, from a fresh profile load.</summary>
    static int ServerCoins()
    {
        // Blocks without ticking, so no game frame runs while the server is asked. The count is
        // read straight from the reply and driftCash isn't assigned here, which keeps the two
        // sides of a comparison apart.
        var r = BackendRequest.PostEmpty(WebUrl.sign_in);
        r.Task.Wait(TimeSpan.FromSeconds(20));
        Assert.False(r.TransportError);
        return Read.Int(r.Reply!.Node("userInfo")?["coin"]);
    }

    /// <summary>
    /// Story level 1 with a backend that pays at once: the coins must agree on the server, in the
    /// session and in the results window.
    /// </summary>
    [Fact]
    public void A_guest_rides_the_first_story_level_and_keeps_the_coins_the_server_paid()
    {
        SignInAsGuest();
        int before = GameManager.driftCash;
        Assert.Equal(before, ServerCoins());
        var goals = (System.Text.Json.Nodes.JsonArray)GameManager.storyMission![1]!;
        // Guards the comparison further down: the target can be held against the bike's score only
        // while the level's first goal is a score.
        Assert.Equal("beat_score", Read.Str(goals[0]!["mission"]));
        int bronze = Read.Int(goals[0]!["target"]);

        // Story level 1 on a lap track, long enough for the bot to drift past the bronze target.
        GameManager.storyLevel = 1;
        GameManager.gameMode = GameModes.StoryLaps;
        GameManager.trackId = StoryTrack;
        GameManager.lapMaxCount = StoryLaps;
        GameManager.totalTime = 0;
        GameManager.runWithAI = 0;
        // The loading screen is what gets loaded; the race scene is named here for it to open
        // next, so the session fields must be set before LoadScene.
        GameManager.sceneToLoad = RaceScene.Name;
        SceneManager.LoadScene(SceneNames.LoadingScreen);
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == RaceScene.Name && GameObject.FindObjectOfType<GameSceneManager>() != null, 20));
        rt.Tick(Clock.FixedStep);
        var gsm = GameObject.FindObjectOfType<GameSceneManager>()!;
        FollowBot.Attach(gsm.motorcycleScript!, gsm.track!.transform.Find("AI_PATH"), closed: true);
        gsm.BeginRace();
        Assert.True(RunUntil(() => gsm.showEndGame, 600), "the race did not end");
        Assert.True(gsm.playerFinish);
        Assert.True(RunUntil(() => gsm.scoreUpload is { IsDone: true }, 30), "the upload did not finish");
        int score = gsm.motorcycleScript!.SMScript!.score;
        // Checked before the payout, so a ride that was too poor is reported as such and not as a
        // missing payment.
        Assert.True(score > bronze, $"the bot scored {score}, not above {bronze}");

        // Bronze at least: the goal went up, the server paid, and the session holds what the server holds.
        Assert.Equal(1, Read.Int(gsm.currentLevelMissions["1"]));
        Assert.True(gsm.MissionCompleteLevel!.gameObject.activeSelf);
        Assert.True(gsm.gameOverWindow!.transform.Find("Win/WinFromServer")!.gameObject.activeSelf);
        int server = ServerCoins();
        Assert.True(server > before, $"no coins paid: {before} → {server}");
        Assert.Equal(server, GameManager.driftCash);
        Assert.Equal(1, GameManager.levelCompleted);
        // The result isn't checked, since this only gives the text time to reach its final figure.
        // The assertion after it decides, and shows both strings if they differ. With 5000 coins
        // before and 5300 after, the text must read 300.
        RunUntil(() => gsm.rewardCashText!.text == (server - before).ToString(System.Globalization.CultureInfo.InvariantCulture), 10);
        Assert.Equal((server - before).ToString(System.Globalization.CultureInfo.InvariantCulture), gsm.rewardCashText!.text);

        gsm.ContinueToMainmenu();
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Mainmenu, 20));
        Assert.Equal(server, GameManager.driftCash);
    }

    /// <summary>
    /// The same story ride with payment held back: after the upload nothing may change, and only
    /// the verifier's verdict brings the coins and the completed level.
    /// </summary>
    [Fact]
    public async Task A_story_result_held_for_its_ride_pays_once_the_verifier_beside_the_backend_has_ridden_it_again()
    {
        // The backend holds story results until their rides are checked; the verifier runs in its own process.
        await host.DisposeAsync();
        service.Dispose();
        var held = Directory.CreateDirectory(Path.Combine(dir.FullName, "held"));
        host = await BackendHost.StartAsync(new BackendOptions { DataFolder = held.FullName, PasswordIterations = 1000, SimulatedRaceSpeed = HeadlessRaceSpeed, VerifyRides = true });
        // The second host has its own address, so the request URLs and the sign-in service must
        // both be pointed at it before the guest signs in.
        WebUrl.Configure(host.BaseUrl, host.SigningKey);
        service = new HttpAuthService(new Uri(host.AuthUrl), rt.MainThread.Post, null);
        AuthServices.DefaultInstance = service;
        var verifierLog = Path.Combine(held.FullName, "verify.log");
        // Works on the backend's own database file, from a separate process. It is disposed when
        // the method returns, before DisposeAsync stops the host and deletes the folder under it.
        using var verifier = Sideslip.App.RideVerifierProcess.Start(Path.Combine(held.FullName, "backend.db"), verifierLog);

        SignInAsGuest();
        int before = GameManager.driftCash;
        GameManager.storyLevel = 1;
        GameManager.gameMode = GameModes.StoryLaps;
        GameManager.trackId = StoryTrack;
        GameManager.lapMaxCount = StoryLaps;
        GameManager.totalTime = 0;
        GameManager.runWithAI = 0;
        GameManager.sceneToLoad = RaceScene.Name;
        SceneManager.LoadScene(SceneNames.LoadingScreen);
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == RaceScene.Name && GameObject.FindObjectOfType<GameSceneManager>() != null, 20));
        rt.Tick(Clock.FixedStep);
        var gsm = GameObject.FindObjectOfType<GameSceneManager>()!;
        FollowBot.Attach(gsm.motorcycleScript!, gsm.track!.transform.Find("AI_PATH"), closed: true);
        gsm.BeginRace();
        Assert.True(RunUntil(() => gsm.showEndGame, 600), "the race did not end");
        Assert.True(RunUntil(() => gsm.scoreUpload is { IsDone: true }, 30), "the upload did not finish");
        // Held: nothing paid yet, the level not yet counted.
        Assert.Equal(before, GameManager.driftCash);
        Assert.Equal(0, GameManager.levelCompleted);

        // The results window asks after the ride until the verifier has ridden it again, then pays it.
        // Frames at about the pace of real ones here: the window asks after the ride on the game's unscaled clock.
        bool Lost() => gsm.gameOverWindow!.transform.Find("Lost")!.gameObject.activeSelf;
        // A refusal ends the wait early and then fails the check, instead of using up the 120
        // seconds. The message is built after the wait, so it carries the verifier's log as it
        // stands by then.
        Assert.True(RunUntil(() => { Thread.Sleep(5); return GameManager.driftCash > before || Lost(); }, 120) && !Lost(), "the held result was never paid; the verifier said: " + (File.Exists(verifierLog) ? File.ReadAllText(verifierLog) : "nothing"));
        int server = ServerCoins();
        Assert.Equal(server, GameManager.driftCash);
        Assert.Equal(1, GameManager.levelCompleted);
        Assert.True(gsm.gameOverWindow!.transform.Find("Win")!.gameObject.activeSelf);
    }

    /// <summary>
    /// Crash wars has no finish to ride to, so the test survives a few seconds and quits through
    /// the pause panel; the result must be posted and leave the coins unchanged.
    /// </summary>
    [Fact]
    public void A_guest_plays_crash_wars_from_the_menu_quits_with_a_result_and_comes_back()
    {
        SignInAsGuest();
        int coins = GameManager.driftCash;
        MainMenuScreen.StartBoxWar();
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == RaceScene.Name && GameObject.FindObjectOfType<GameSceneManager>() != null, 20));
        rt.Tick(Clock.FixedStep);
        var gsm = GameObject.FindObjectOfType<GameSceneManager>()!;
        var spawner = GameObject.FindObjectOfType<Sideslip.Game.BoxWar.spawnbox>();
        Assert.NotNull(spawner);
        Assert.Equal(GameModes.BoxWar, GameManager.gameMode);
        Assert.True(gsm.timer!.enabled);
        gsm.BeginRace();
        // Six seconds on the game's own play timer, with up to 30 of wall time to get there. Three
        // boxes by then means at least one every two seconds on average.
        Assert.True(RunUntil(() => gsm.timer.playerPlayTime >= 6, 30));
        Assert.True(spawner!.noBoxSpawned >= 3, $"{spawner.noBoxSpawned} boxes in 6 s");

        // The pause panel's main-menu button ends the run with its result instead of leaving.
        gsm.PauseButtonPressed();
        // During a run this ends it and brings up the results; ContinueToMainmenu below is the
        // call that really leaves for the menu.
        gsm.GoToMainmenu();
        Assert.True(RunUntil(() => gsm.scoreUpload is { IsDone: true }, 30), "the run's result was not posted");
        Assert.Equal(RaceEndReason.Quit, gsm.endReason);
        Assert.True(gsm.gameOverWindow!.transform.Find("Lost")!.gameObject.activeSelf);
        Assert.Equal("NOT ENOUGH TIME SURVIVED", gsm.aiFinished!.text);

        gsm.ContinueToMainmenu();
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Mainmenu, 20));
        Assert.True(GameSceneManager.isFromGame);
        // Checked on both sides: a payment made only on the server or only in the session would
        // show up here.
        Assert.Equal(coins, GameManager.driftCash);
        Assert.Equal(coins, ServerCoins());
    }

    /// <summary>
    /// Shared by both story tests. The held one has no check of its own on the score, so a change
    /// here must still let the bot earn a paying result.
    /// </summary>
    const int StoryTrack = 1, StoryLaps = 2;
}
