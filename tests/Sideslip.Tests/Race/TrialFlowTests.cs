using Microsoft.Extensions.Logging.Abstractions;
using Sideslip.App.Commands;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Race;
using Sideslip.Game.Recording;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;
using Sideslip.Game.Trial;
using Sideslip.Platform.Auth;
using Sideslip.Platform.Device;
using Sideslip.Server.Content;
using Sideslip.Server.Hosting;
using Sideslip.Server.Verify;

namespace Sideslip.Tests.Race;

/// <summary>The time trial the way a player takes it: from the menu's TIME TRIAL to the trial screen, a first run alone
/// that the server checks and keeps as the best, then RACE AGAIN against its ghost.</summary>
public sealed class TrialFlowTests : IAsyncLifetime
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("trial-flow");
    BackendHost host = null!;
    HttpAuthService service = null!;
    readonly Runtime rt = new();
    readonly ScriptedInput keys = new();
    IRideDevice oldDevice = null!;

    public async Task InitializeAsync()
    {
        // The trials are ridden headless, far faster than real time: the time since a ticket says nothing here.
        host = await BackendHost.StartAsync(new BackendOptions { DataFolder = dir.FullName, PasswordIterations = 1000, SimulatedRaceSpeed = double.PositiveInfinity });
        GameManager.ResetSession();
        Prefs.Store = new PreferenceStore();
        Prefs.SetInt("isTutorialOver", 1);
        Prefs.SetInt(PreferenceKeys.PlayTutorialFirstTime, 1);          // no tutorial offer over the menu
        WebUrl.Configure(host.BaseUrl, host.SigningKey);
        service = new HttpAuthService(new Uri(host.AuthUrl), rt.MainThread.Post, null);
        AuthServices.DefaultInstance = service;
        DeviceInfo.Current = new DeviceInfo { DeviceUniqueIdentifier = "trial-device", Platform = "Linux", Country = "Austria", SystemLanguage = "German" };
        InputSystem.For(rt).Source = keys;
        oldDevice = RideDevice.Current;
        RideDevice.Current = EngineRideDevice.Instance;
        ShellScenes.Register(rt.Scenes);
        rt.Scenes.Register(RaceScene.Name, RaceScene.Build);
        rt.Scenes.Register(TrialScreen.SceneName, TrialScreen.BuildScene);
    }

    public async Task DisposeAsync()
    {
        TrialSession.End();
        RideDevice.Current = oldDevice;
        service.Dispose();
        AuthServices.Reset();
        rt.Dispose();
        await host.DisposeAsync();
        GameManager.ResetSession();
        WebUrl.Clear();
        dir.Delete(true);
    }

    bool RunUntil(Func<bool> done, float seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            rt.Tick(Clock.FixedStep / Math.Max(rt.Clock.TimeScale, 1e-3f));
            if (rt.Scenes.ActiveScene.name != RaceScene.Name) Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>The server's verifier, here on the test's thread between frames (riding again uses the game's session,
    /// which the played game keeps).</summary>
    void VerifyWaitingRides()
    {
        var kept = GameManager.Session;
        var verifier = new RideVerifier(host.Store, GameContent.LoadEmbedded(), new GameRideReplayer(), NullLogger.Instance, "test");
        while (verifier.CheckOne().GetAwaiter().GetResult() != null) { }
        GameManager.RestoreSession(kept);
        Runtime.Current = rt;
    }

    /// <summary>Rides the trial scene now loading with the follow bot to its results; returns the trial.</summary>
    TrialRace RideTrial()
    {
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == RaceScene.Name && GameObject.FindObjectOfType<GameSceneManager>()?.motorcycleScript != null, 30));
        rt.Tick(Clock.FixedStep);
        var gsm = GameObject.FindObjectOfType<GameSceneManager>()!;
        var trial = GameObject.FindObjectOfType<TrialRace>() ?? throw new InvalidOperationException("the race scene has no time trial");
        // A trial pays no medals: its start window tells the ghost's time (or that there is none yet) instead.
        var card = gsm.GameStartWindow!.transform.Find("Window")!;
        Assert.Equal("TIME TRIAL", card.Find("Title")!.gameObject.GetComponent<Text>()!.text);
        Assert.False(card.Find("Medal0")!.gameObject.activeSelf);
        Assert.Equal(trial.ghost == null ? "NO GHOST YET" : "BEAT " + TrialService.Time(trial.ghost.Outcome.TimeMs),
            card.Find("TrialLine1")!.gameObject.GetComponent<Text>()!.text);
        FollowBot.Attach(gsm.motorcycleScript!, gsm.track!.transform.Find("AI_PATH"), closed: false);
        gsm.BeginRace();
        Assert.True(RunUntil(() => gsm.showEndGame, 120), "the trial did not end");
        Assert.True(gsm.playerFinish);
        // The trial's own results: no story result goes up.
        Assert.False(gsm.gameOverWindow!.activeSelf);
        Assert.Null(gsm.scoreUpload);
        Assert.True(RunUntil(() => trial.Status.StartsWith("The server is riding", StringComparison.Ordinal), 20), trial.Status);
        VerifyWaitingRides();
        Assert.True(RunUntil(() => trial.Status.StartsWith("NEW BEST", StringComparison.Ordinal) || trial.Status.StartsWith("Checked", StringComparison.Ordinal), 20), trial.Status);
        return trial;
    }

    [Fact]
    public void A_first_trial_becomes_the_best_and_racing_again_races_its_ghost()
    {
        rt.Scenes.Load(SceneNames.Authentication);
        rt.Tick(0.02f);
        // The content check wakes the screen on its first frame; a loaded machine may take one more.
        Assert.True(RunUntil(() => GameObject.FindObjectOfType<Authentication>() != null, 10), "the sign-in screen did not wake");
        var a = GameObject.FindObjectOfType<Authentication>()!;
        a.connectPause = 0.05f;
        Assert.True(RunUntil(() => a.dependencyStatus == DependencyStatus.Available, 20));
        a.GustLogin();
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Mainmenu, 30), "no menu: " + a.Message);
        rt.Tick(0.02f);

        // T on the menu's first screen opens the trials.
        keys.Press(KeyCode.T); rt.Tick(0.02f); keys.Release(KeyCode.T);
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == TrialScreen.SceneName && GameObject.FindObjectOfType<TrialScreen.TrialPanel>() != null, 10));
        var panel = GameObject.FindObjectOfType<TrialScreen.TrialPanel>()!;
        const int sprint = 7;
        panel.Select(sprint);
        Assert.True(RunUntil(() => panel.Board != null, 10));
        Assert.Null(panel.Best);
        Assert.Empty(panel.Board!.Rows);
        // With no best yet, the first press rides alone.
        panel.RaceOwnGhost();
        var first = RideTrial();
        Assert.Null(first.ghost);
        Assert.True(first.NewBest, first.Status);
        var firstTime = RideRecorder.Latest!.Outcome!.Value.TimeMs;

        // RACE AGAIN: the trial screen fetches the best, rides it again into a ghost and starts the trial against it.
        first.RaceAgain();
        var second = RideTrial();
        Assert.NotNull(second.ghost);
        Assert.Equal("your best", second.ghost!.Owner);
        Assert.Equal(firstTime, second.ghost.Outcome.TimeMs);
        // The same bot on the same bike rides the same line: level with the ghost at every gate, and an equal time keeps
        // the older best.
        Assert.Equal(second.watch!.Gates.Gates.Count, second.Gaps.Count);
        Assert.All(second.Gaps, g => Assert.InRange(g, -0.05f, 0.05f));
        Assert.False(second.NewBest);
        Assert.StartsWith("Checked. Your best stands at " + TrialService.Time(firstTime), second.Status);

        // The board lists the one checked run, the player's.
        second.Board();
        Assert.True(RunUntil(() => GameObject.FindObjectOfType<TrialScreen.TrialPanel>() is { Board: not null, Best: not null }, 10));
        var again = GameObject.FindObjectOfType<TrialScreen.TrialPanel>()!;
        Assert.Equal(sprint, again.Track);
        var row = Assert.Single(again.Board!.Rows);
        Assert.True(row.Mine);
        Assert.Equal(firstTime, row.TimeMs);
    }
}
