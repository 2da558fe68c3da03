using System.Globalization;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.BoxWar;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Progression;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;
using Sideslip.Platform.Auth;
using Sideslip.Server.Hosting;

namespace Sideslip.Tests.Race;

/// <summary>A guest's box-war run from the main menu's mode in the real race scene, ended on the clock or by quitting,
/// its result posted to the real backend and the reply on the results window and in the session.</summary>
public sealed class BoxWarFlowTests : IAsyncLifetime
{
    /// <summary>The run here is headless and its length is set by hand, so its backend does not judge results by the time
    /// since the ticket.</summary>
    const double HeadlessRaceSpeed = double.PositiveInfinity;

    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("boxwar-flow");
    BackendHost host = null!;
    HttpAuthService auth = null!;

    public async Task InitializeAsync()
    {
        host = await BackendHost.StartAsync(new BackendOptions { DataFolder = dir.FullName, PasswordIterations = 1000, SimulatedRaceSpeed = HeadlessRaceSpeed });
        WebUrl.Configure(host.BaseUrl, host.SigningKey);
        auth = new HttpAuthService(new Uri(host.AuthUrl), a => a(), sessionFile: null);
        await auth.SignInAnonymouslyAsync();
        var login = BackendRequest.PostSigned(Sideslip.Protocol.Backend.BackendAddresses.Login,
            ("idToken", await auth.GetIdTokenAsync(false)), ("deviceId", "boxwar"), ("platform", "Linux"), ("country", "Austria"),
            ("systemLanguage", "German"), ("version", "1.0"));
        await login.Task;
        Assert.True(login.Reply!.IsSuccess);
        var data = BackendRequest.PostEmpty(WebUrl.sign_in);
        await data.Task;
        GameManager.ResetSession();
        ProfileLoad.Apply(data.Reply!);
    }

    public async Task DisposeAsync()
    {
        auth.Dispose();
        await host.DisposeAsync();
        GameManager.ResetSession();
        GameSceneManager.gameOver = false;
        GameSceneManager.raceStarted = false;
        dir.Delete(true);
    }

    static int TyreHealth(GameSceneManager gsm) =>
        Read.Int(Customization.inventory?["bike_tires"]?["-1_tire_" + gsm.currentTireId.ToString(CultureInfo.InvariantCulture)]?[gsm.currentTireNo.ToString(CultureInfo.InvariantCulture)]?["currentHealth"]);

    static bool Shown(GameObject? go) => go != null && go.activeInHierarchy;

    [Theory]
    [InlineData(300, false, true)]     // five minutes exactly wins
    [InlineData(299, false, false)]    // a second short loses
    [InlineData(40, true, false)]      // quitting from the pause panel ends the run with its result
    public void A_run_ends_and_its_survival_goes_to_the_arena_leaderboard(int survived, bool quit, bool won)
    {
        GameManager.gameMode = GameModes.BoxWar;
        GameManager.trackId = 4;
        GameManager.totalTime = BoxWarTuning.Load().startSeconds;
        GameManager.storyLevel = 0;
        GameManager.lapMaxCount = 0;
        int coins = GameManager.driftCash, coupons = GameManager.driftCoupon;
        using var race = new HeadlessRace();
        var rt = race.Runtime;
        var gsm = race.Manager;
        int tyre = TyreHealth(gsm);
        gsm.BeginRace();
        rt.RunFor(3.3f);
        var timer = gsm.timer!;
        Assert.True(timer.enabled && !timer.pauseTimer);
        Assert.NotNull(GameObject.FindObjectOfType<spawnbox>());

        // The run has lasted this long; the clock stands still there and the run ends on it, or the player quits.
        timer.pauseTimer = true;
        timer.playerPlayTime = survived;
        timer.min = survived / 60; timer.sec = survived % 60;
        if (quit) { gsm.PauseButtonPressed(); gsm.GoToMainmenu(); }
        else timer.timeLeft = 0;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!(gsm.showEndGame && gsm.scoreUpload is { IsDone: true }) && DateTime.UtcNow < until)
        {
            rt.Tick(Clock.FixedStep / Math.Max(rt.Clock.TimeScale, 1e-3f));
            Thread.Sleep(1);
        }
        Assert.True(gsm.scoreUpload is { IsDone: true }, "the result was not posted");
        Assert.Equal(quit ? RaceEndReason.Quit : RaceEndReason.Clock, gsm.endReason);
        Assert.Equal(RaceScene.Name, rt.Scenes.ActiveScene.name);              // a quit run stays for its results

        var window = gsm.gameOverWindow!.transform;
        Assert.True(Shown(gsm.gameOverWindow));
        Assert.Equal(won, Shown(window.Find("Win")?.gameObject));
        Assert.Equal(!won, Shown(window.Find("Lost")?.gameObject));
        Assert.Equal("Minimum Survive 05:00 Minutes", gsm.goals[0]!.text);
        Assert.True(Shown(gsm.goals[0]!.gameObject) && Shown(gsm.goalsStaus[0]!.gameObject));
        Assert.Same(won ? gsm.greenTick : gsm.redTick, gsm.goalsStaus[0]!.sprite);
        Assert.False(Shown(gsm.goals[1]!.gameObject));
        Assert.Equal(RaceClock.MinSec(survived), gsm.playTimevalue!.text);
        Assert.False(Shown(window.Find("Loading")?.gameObject));
        Assert.Equal(1, GameManager.adsCounter);
        if (won)
        {
            Assert.True(Shown(window.Find("Win/WinFromServer")?.gameObject));
            Assert.True(Shown(gsm.diamondmedal));
            Assert.Equal(coins + 800, GameManager.driftCash);
            Assert.Equal(coupons + 1, GameManager.driftCoupon);
            Assert.Equal("1", gsm.rewardCouponText!.text);
            if (tyre > 0) Assert.Equal(tyre - 1, TyreHealth(gsm));
        }
        else
        {
            Assert.Equal("NOT ENOUGH TIME SURVIVED", gsm.aiFinished!.text);
            Assert.True(Shown(gsm.aiFinished.gameObject));
            Assert.Equal(new Color(1f, 0f, 0f, 1f), gsm.playTimevalue.color);
            Assert.False(Shown(gsm.diamondmedal));
            Assert.Equal(coins, GameManager.driftCash);
            Assert.Equal(tyre, TyreHealth(gsm));              // a lost run wears nothing here
        }

        // The server kept the run: it heads the board with its time and score.
        var board = BackendRequest.PostForm(WebUrl.boxwar_leaderboard, ("limit", "0"));
        until = DateTime.UtcNow.AddSeconds(20);
        while (!board.Task.IsCompleted && DateTime.UtcNow < until) Thread.Sleep(5);
        var row = board.Reply!.Node("leaderboard")![0]!;
        Assert.Equal(survived, Read.Int(row["time"]));
        Assert.Equal(gsm.motorcycleScript!.SMScript!.score, Read.Int(row["score"]));
    }
}
