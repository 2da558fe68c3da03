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
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("menu-race");
    BackendHost host = null!;
    HttpAuthService service = null!;
    readonly Runtime rt = new();
    readonly ScriptedInput keys = new();
    IRideDevice oldDevice = null!;

    public async Task InitializeAsync()
    {
        host = await BackendHost.StartAsync(new BackendOptions { DataFolder = dir.FullName, PasswordIterations = 1000 });
        GameManager.ResetSession();
        Prefs.Store = new PreferenceStore();
        Prefs.SetInt("isTutorialOver", 1);
        WebUrl.Configure(host.BaseUrl, host.SigningKey);
        service = new HttpAuthService(new Uri(host.AuthUrl), rt.MainThread.Post, null);
        AuthServices.DefaultInstance = service;
        DeviceInfo.Current = new DeviceInfo { DeviceUniqueIdentifier = "flow-device", Platform = "Linux", Country = "Austria", SystemLanguage = "German" };
        InputSystem.For(rt).Source = keys;
        oldDevice = RideDevice.Current;
        RideDevice.Current = EngineRideDevice.Instance;
        ShellScenes.Register(rt.Scenes);
        rt.Scenes.Register(RaceScene.Name, RaceScene.Build);
    }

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

    bool RunUntil(Func<bool> done, float seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            rt.Tick(Clock.FixedStep / Math.Max(rt.Clock.TimeScale, 1e-3f));
            if (rt.Scenes.ActiveScene.name == SceneNames.Authentication) Thread.Sleep(1);
        }
        return done();
    }

    [Fact]
    public void A_guest_races_from_the_menu_and_comes_back_to_it()
    {
        rt.Scenes.Load(SceneNames.Authentication);
        rt.Tick(0.02f);
        var a = GameObject.FindObjectOfType<Authentication>()!;
        a.connectPause = 0.05f;
        Assert.True(RunUntil(() => a.dependencyStatus == DependencyStatus.Available, 20));
        a.GustLogin();
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Mainmenu, 30), "no menu: " + a.Message);
        var coins = GameManager.driftCash;

        MainMenuScreen.StartQuickRace();
        GameManager.lapMaxCount = 1;
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == RaceScene.Name && GameObject.FindObjectOfType<GameSceneManager>() != null, 20));
        rt.Tick(Clock.FixedStep);
        var gsm = GameObject.FindObjectOfType<GameSceneManager>()!;
        Assert.True(gsm.GameStartWindow!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(GameManager.bikeListFromServer[GameManager.selectedBikeId].maxSpeed, gsm.motorcycleScript!.maxSpeed);
        FollowBot.Attach(gsm.motorcycleScript, gsm.track!.transform.Find("AI_PATH"), keys, closed: true);
        gsm.BeginRace();
        var b = gsm.motorcycleScript;
        Assert.True(RunUntil(() => gsm.showEndGame, 120), $"the race did not end: {GameManager.bikeListFromServer[GameManager.selectedBikeId].ToJson()} speed={b.Speed} pos={b.transform.position} laps={gsm.lapcount} crashes={b.crashCount} t={rt.Clock.Time}");
        Assert.True(gsm.playerFinish);
        Assert.True(gsm.gameOverWindow!.activeSelf);

        gsm.ContinueToMainmenu();
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Mainmenu, 20));
        Assert.True(GameSceneManager.isFromGame);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(coins, GameManager.driftCash);                   // nothing is paid without a result upload
        Assert.NotNull(GameObject.Find("GameManager"));
    }
}
