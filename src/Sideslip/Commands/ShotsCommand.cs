using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Ads;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Progression;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;
using Sideslip.Platform.Ads;

namespace Sideslip.App.Commands;

/// <summary>Pictures of the story road, taken from a real run in a window: a guest plays the first levels against an
/// embedded backend (the races are stepped without drawing), doubles the coins of the first result for an advertisement,
/// collects the rewards of the third and returns to the map.</summary>
[Command("shots", "story", Help = "--out FOLDER [--levels N] [--verify-rides]  play the first story levels in a window and save pictures: the advertisement with its countdown, the results window with doubled coins, the rewards pop-up, the story map and a level panel; prints what the server paid as JSON; --verify-rides holds each result until a verifier beside the backend has ridden its ride again, as the game's own backend does, and pictures the first results window waiting and paid instead of the doubling")]
public sealed class ShotsCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var folder = args.Get("out") ?? throw new UsageException("--out FOLDER is required");
        int levels = Math.Clamp(args.GetInt("levels", 3), 3, 8);
        Directory.CreateDirectory(folder);
        using var rt = WindowedRun.MenuRun(args);
        if (rt == null) return 1;
        var overlay = new HouseAdOverlay();
        var ads = new HouseAdService(AdAvailability.On, rt.MainThread.Post) { Presenter = overlay, LoadSeconds = 0.2f };
        bool held = args.Has("verify-rides");
        using var session = new StorySession(rt, ads, registerScenes: false, holdRides: held);
        using var window = new WindowHost(rt, WindowedRun.Options(args, vsync: false));
        var pictures = new WindowShots(window, folder);
        var shots = pictures.Taken;
        string Shot(string name, int frames = 20) => pictures.Shot(name, frames);
        var flow = session.Flow;
        var report = new Dictionary<string, object>();
        flow.AfterResult = (gsm, row) =>
        {
            if (held) { AfterHeldResult(gsm, row); return; }
            if (report.ContainsKey("doubled")) return;
            flow.RunUntil(() => gsm.doubleReward is { interactable: true }, 10);
            int before = MenuFlow.ServerCoins();
            gsm.DoubleCoinReward();
            // The advertisement with its countdown, part way through.
            var ad = InitializeAdsScript.Ensure();
            // Two seconds in (stepped without drawing), then drawn; then on to the end of the advertisement.
            for (int i = 0; i < 120; i++) rt.Tick(1f / 60f);
            Shot("ad-countdown", 4);
            flow.RunUntil(() => ad.adsPlayFinsh != 0 && gsm.doubleReward is { interactable: false }, 20);
            flow.RunUntil(() => false, 1);
            Shot("results-double", 150);                // the coin label counts up to its new total
            int after = MenuFlow.ServerCoins();
            gsm.DoubleCoinReward();
            flow.RunUntil(() => false, 1);
            Console.Error.WriteLine("doubled");
            report["doubled"] = new Dictionary<string, object>
            {
                ["level"] = row["level"], ["raceCoins"] = (int)row["coinsAfter"] - (int)row["coinsBefore"],
                ["serverBefore"] = before, ["serverAfter"] = after, ["serverAfterSecondPress"] = MenuFlow.ServerCoins(),
                ["adOutcome"] = ad.adsPlayFinsh,
            };
        };
        // A held result: the window waits for the verdict, then counts the paid coins up (or turns to "Lost").
        void AfterHeldResult(GameSceneManager gsm, Dictionary<string, object> row)
        {
            bool first = !report.ContainsKey("held");
            int heldCoins = (int)row["coinsAfter"];     // the server's count while the result waits
            if (first) Shot("results-held", 10);
            int before = (int)row["coinsBefore"], unpaid = GameManager.driftCash, levelBefore = GameManager.levelCompleted;
            bool Lost() => gsm.gameOverWindow?.transform.Find("Lost")?.gameObject.activeSelf == true;
            bool settled = flow.RunUntil(() => GameManager.driftCash > unpaid || GameManager.levelCompleted > levelBefore || Lost(), 120);
            row["verdict"] = Lost() ? "refused" : settled ? "paid" : "none";
            row["coinsAfter"] = MenuFlow.ServerCoins();
            row["sessionCoins"] = GameManager.driftCash;
            if (!first) return;
            Shot("results-paid", 150);                 // the coin label counts up to what the server paid
            report["held"] = new Dictionary<string, object>
            {
                ["level"] = row["level"], ["verdict"] = row["verdict"], ["serverBefore"] = before, ["serverHeld"] = heldCoins, ["serverAfter"] = row["coinsAfter"],
                ["shown"] = gsm.rewardCashText?.text ?? "",
            };
        }
        flow.BeforeCollect = story =>
        {
            if (shots.Any(s => s.EndsWith("rewards.png"))) return;
            flow.RunUntil(() => GameObject.FindObjectOfType<HouseAdView>() == null, 20);
            Shot("rewards", 30);
        };
        flow.SignInAsGuest();
        var rows = new List<Dictionary<string, object>>();
        for (int n = 1; n <= levels; n++)
        {
            Console.Error.WriteLine($"level {n}");
            rows.Add(flow.PlayLevel(n, true, session.Keys, 900));
        }
        // The map after the last race, with the next level selected, then a finished level's panel.
        var menu = GameObject.FindObjectOfType<Customization>()!;
        // The full-screen advertisement after every third result may still be on: let it run out first.
        flow.RunUntil(() => GameObject.FindObjectOfType<HouseAdView>() == null, 20);
        menu.RaceButtonPressed();
        Shot("story-map", 30);
        menu.seriesPopup?.transform.Find("SeriesList/series_1/Levels/1")?.gameObject.GetComponent<Engine.UI.Button>()?.onClick.Invoke();
        Shot("level-panel", 30);
        menu.seriesPopup?.transform.Find("SeriesList/series_1/Levels/10")?.gameObject.GetComponent<Engine.UI.Button>()?.onClick.Invoke();
        Shot("level-locked", 30);
        report["levels"] = rows;
        report["pictures"] = shots;
        CommandRegistry.PrintJson(report);
        return 0;
    }
}
