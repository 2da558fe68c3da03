using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Sideslip.Game.Ads;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Progression;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;
using Sideslip.Platform.Ads;

namespace Sideslip.App.Commands;

/// <summary>Pictures of the box war's results held for their rides, from real runs in a window: a guest presses CRASH
/// WARS on the main menu against a backend that holds results for a verifier beside it, as the game's own backend does.
/// The first run is ridden by the box bot as it comes (lost under five minutes: the leaderboard entry waits for the
/// check); the second gets more time on its clock mid-run than the arena gave, as a cheat would, so it claims a win
/// that is held and then refused by the verifier.</summary>
[Command("shots", "boxwar", Help = "--out FOLDER [--extra-seconds N] [--skip-honest]  play the box war from the main menu twice in a window against a backend that holds results for the verifier beside it, and save pictures: the first run's results and the leaderboard once its ride was checked; the second run given N more seconds on its clock (120 unless told), its win held (RESULT SAVED) and refused; --skip-honest rides only the second run; prints the verdicts and the coins as JSON")]
public sealed class BoxWarShotsCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var folder = args.Get("out") ?? throw new UsageException("--out FOLDER is required");
        int extra = args.GetInt("extra-seconds", 120);
        if (extra < 1 || extra > 3600) throw new UsageException("--extra-seconds must be 1 to 3600");
        Directory.CreateDirectory(folder);
        using var rt = WindowedRun.MenuRun(args);
        if (rt == null) return 1;
        var ads = new HouseAdService(AdAvailability.Off, rt.MainThread.Post) { Presenter = new HouseAdOverlay() };
        using var session = new StorySession(rt, ads, registerScenes: false, holdRides: true);
        using var window = new WindowHost(rt, WindowedRun.Options(args, vsync: false));
        var pictures = new WindowShots(window, folder);
        void Shot(string name, int frames = 20) => pictures.Shot(name, frames);
        var flow = session.Flow;
        flow.SignInAsGuest();
        Console.Error.WriteLine("signed in");
        var report = new Dictionary<string, object>();

        // One run from the menu's button; the box bot rides; `stretch` seconds go on the clock once the run is going.
        GameSceneManager Ride(int stretch)
        {
            flow.RunUntil(() => GameObject.FindObjectOfType<Customization>() != null && !GameSceneManager.isFromGame, 30);
            var button = GameObject.Find("CrashWarsButton")?.GetComponent<Button>() ?? throw new InvalidOperationException("no CRASH WARS button on the menu");
            button.onClick.Invoke();
            if (!flow.RunUntil(() => rt.Scenes.ActiveScene.name == RaceScene.Name && GameObject.FindObjectOfType<GameSceneManager>() != null, 30))
                throw new InvalidOperationException("the box war did not open");
            rt.Tick(Clock.FixedStep);
            Console.Error.WriteLine("race open");
            var gsm = GameObject.FindObjectOfType<GameSceneManager>()!;
            Game.BoxWar.BoxHunterBot.Attach(gsm.motorcycleScript!);
            gsm.BeginRace();
            bool stretched = stretch == 0;
            var wall = System.Diagnostics.Stopwatch.StartNew();
            double start = rt.Clock.Time;
            while (!gsm.showEndGame && rt.Clock.Time - start < 3600 && wall.Elapsed.TotalSeconds < 1200)
            {
                rt.Tick(Clock.FixedStep / Math.Max(rt.Clock.TimeScale, 1e-3f));
                if (!stretched && gsm.timer is { playerPlayTime: >= 30 } clock) { clock.endTime += stretch; stretched = true; }
            }
            Console.Error.WriteLine(FormattableString.Invariant($"run over: {rt.Clock.Time - start:0} s of game time, ended {gsm.showEndGame}, time scale {rt.Clock.TimeScale}, paused {Game.Riding.UiManager.isPaused}"));
            flow.RunUntil(() => gsm.scoreUpload is { IsDone: true }, 30);
            return gsm;
        }

        bool Lost(GameSceneManager g) => g.gameOverWindow?.transform.Find("Lost")?.gameObject.activeSelf == true;
        string RideState(GameSceneManager g) => g.heldRide is { } id ? Game.Backend.BackendRequest.PostForm(WebUrl.ride_state, ("ride", id)) is var r && r.Task.Wait(10_000) ? r.Reply?.Str("state") ?? "" : "" : "none";

        // The first run, as the bot rides it (left out with --skip-honest).
        if (!args.Has("skip-honest")) Honest();
        void Honest()
        {
        int coins0 = MenuFlow.ServerCoins();
        var first = Ride(0);
        Shot("boxwar-results", 90);
        bool checkedFirst = flow.RunUntil(() => { Thread.Sleep(20); return RideState(first) is "paid" or "refused" or "none"; }, 240);
        report["first"] = new Dictionary<string, object>
        {
            ["survivedS"] = first.timer?.playerPlayTime ?? 0, ["score"] = first.motorcycleScript?.SMScript?.score ?? 0, ["won"] = first.BoxWarWon,
            ["verdict"] = checkedFirst ? RideState(first) : "none", ["coinsBefore"] = coins0, ["coinsAfter"] = MenuFlow.ServerCoins(),
        };
        first.ContinueToMainmenu();
        flow.RunUntil(() => GameObject.FindObjectOfType<Customization>() != null, 30);
        var menu = GameObject.FindObjectOfType<Customization>()!;
        flow.RunUntil(() => false, 1);
        menu.leaderboardShown();
        flow.RunUntil(() => menu.leaderboardData != null, 10);
        Shot("boxwar-leaderboard", 60);
        menu.leaderboardClosed();
        }

        Console.Error.WriteLine("second run");
        // The second run, given more time on its clock than the arena gave: a win the ride does not bear out.
        int coins1 = MenuFlow.ServerCoins();
        var second = Ride(extra);
        Shot("boxwar-held", 60);
        int heldCoins = MenuFlow.ServerCoins();
        bool settled = flow.RunUntil(() => { Thread.Sleep(20); return Lost(second) || RideState(second) is "paid" or "refused"; }, 240);
        flow.RunUntil(() => Lost(second) || RideState(second) == "paid", 5);
        Shot("boxwar-refused", 60);
        report["second"] = new Dictionary<string, object>
        {
            ["extraSeconds"] = extra, ["survivedS"] = second.timer?.playerPlayTime ?? 0, ["score"] = second.motorcycleScript?.SMScript?.score ?? 0, ["claimsWin"] = second.BoxWarWon,
            ["verdict"] = settled ? RideState(second) : "none", ["windowLost"] = Lost(second), ["coinsBefore"] = coins1, ["coinsWhileHeld"] = heldCoins,
            ["coinsAfter"] = MenuFlow.ServerCoins(),
        };
        report["pictures"] = pictures.Taken;
        CommandRegistry.PrintJson(report);
        return 0;
    }
}
