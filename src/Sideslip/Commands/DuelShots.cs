/*
 * Plays one duel against a computer rival from the main menu to the settled verdict, saves two
 * pictures of the end screen and prints one JSON object. Run holds the whole sequence: it starts
 * the runtime, a relay in this process and a story session, then steps the game with flow.RunUntil
 * until each screen or object it needs exists. The follow bot rides the race, and the end screen's
 * report supplies the verdicts. A missing button, duel screen or race throws, while the waits
 * after the race simply run out and leave their outcome in the JSON.
 */
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Sideslip.Game.Ads;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Duel;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;
using Sideslip.Platform.Ads;
using Sideslip.Relay;

namespace Sideslip.App.Commands;

/// <summary>Pictures of a duel against the computer from the main menu, in a window: a guest presses ONLINE DUEL, starts
/// the search on a relay of its own where nobody else waits, gets a computer rival, the follow bot rides the duel, and
/// the end screen waits while the backend's verifier rides the race again, then shows the verdict it settled.</summary>
[Command("shots", "duel", Help = "--out FOLDER  play a duel against the computer from the main menu in a window against a backend that holds results for the verifier beside it, and save pictures of the end screen waiting for the check and with its verdict; prints the verdict and the coins as JSON")]
public sealed class DuelShotsCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var folder = args.Get("out") ?? throw new UsageException("--out FOLDER is required");
        Directory.CreateDirectory(folder);
        using var rt = WindowedRun.MenuRun(args);
        if (rt == null) return 1;
        using var relay = new RelayServer();
        relay.Start();
        // The port is read after Start, and the game is pointed at it before the menu is driven,
        // so the search uses this relay.
        DuelRelay.Configure("127.0.0.1", relay.Port);
        var ads = new HouseAdService(AdAvailability.Off, rt.MainThread.Post) { Presenter = new HouseAdOverlay() };
        using var session = new StorySession(rt, ads, registerScenes: false, holdRides: true);
        using var window = new WindowHost(rt, WindowedRun.Options(args, vsync: false));
        var pictures = new WindowShots(window, folder);
        var flow = session.Flow;
        flow.SignInAsGuest();
        // Read before the search, which takes the stake, so that coinsBefore is the untouched
        // purse.
        int before = MenuFlow.ServerCoins();
        flow.RunUntil(() => GameObject.Find("DuelButton") != null, 20);
        (GameObject.Find("DuelButton")?.GetComponent<Button>() ?? throw new InvalidOperationException("no ONLINE DUEL button on the menu")).onClick.Invoke();
        if (!flow.RunUntil(() => GameObject.FindObjectOfType<NetworkManager>() != null, 30)) throw new InvalidOperationException("the duel screen did not open");
        flow.RunUntil(() => DuelRelay.Client is { IsWelcomed: true }, 20);
        GameObject.FindObjectOfType<NetworkManager>()!.RaceButton();
        Console.Error.WriteLine("searching");
        // Nobody else is on this relay: after its wait the search seats a computer rival and opens the race.
        if (!flow.RunUntil(() => rt.Scenes.ActiveScene.name == RaceScene.Name && GameObject.FindObjectOfType<GameSceneManager>() != null, 150))
            throw new InvalidOperationException("no duel race opened");
        rt.Tick(Clock.FixedStep);
        var gsm = GameObject.FindObjectOfType<GameSceneManager>()!;
        var end = GameObject.FindObjectOfType<DuelRaceEnd>() ?? throw new InvalidOperationException("the race is not a duel");
        Console.Error.WriteLine($"racing against {NetworkManager.duelRivalName} (computer {NetworkManager.runWithAI >= 0})");
        Game.Content.Race.FollowBot.Attach(gsm.motorcycleScript!, gsm.track?.transform.Find("AI_PATH"), closed: true);
        gsm.BeginRace();
        // The limit of 1200 seconds is wall time. Each tick gets FixedStep divided by the time
        // scale, so slow motion doesn't stretch the run: at a scale of 0.5 a tick is given two
        // fixed steps. The floor of 1e-3 keeps a scale of zero from dividing by zero.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!gsm.showEndGame && wall.Elapsed.TotalSeconds < 1200) rt.Tick(Clock.FixedStep / Math.Max(rt.Clock.TimeScale, 1e-3f));
        Console.Error.WriteLine($"race over: ended {gsm.showEndGame}");
        flow.RunUntil(() => end.Report.Verdict != null || end.Report.GaveUp, 60);
        // Must be read before the wait below, or the held figure could already include the
        // settlement.
        int held = MenuFlow.ServerCoins();
        pictures.Shot("duel-checking", 30);
        // Ends when the held ride gets its verdict. If the first verdict holds no ride, or there
        // is no verdict, the second test is true at once and nothing is waited for. The sleep
        // keeps the loop from spinning while the verifier works.
        bool settled = flow.RunUntil(() => { Thread.Sleep(20); return end.HeldVerdict != null || end.Report.Verdict?.HeldRide == null; }, 300);
        pictures.Shot("duel-verdict", 120);
        var v = end.Verdict;
        CommandRegistry.PrintJson(new Dictionary<string, object?>
        {
            ["rival"] = NetworkManager.duelRivalName, ["held"] = end.Report.Verdict?.HeldRide != null, ["settled"] = settled,
            ["won"] = v?.Won, ["stakeChange"] = v?.StakeChange, ["coinsBefore"] = before, ["coinsWhileHeld"] = held, ["coinsAfter"] = MenuFlow.ServerCoins(),
            ["sessionCoins"] = GameManager.driftCash, ["pictures"] = pictures.Taken,
        });
        // Zero means that the sequence reached its end, whether the duel was won, lost or left
        // unsettled; the JSON tells which.
        return 0;
    }
}
