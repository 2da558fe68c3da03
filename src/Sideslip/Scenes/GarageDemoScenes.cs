using Sideslip.Engine.Core;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Garage;
using Sideslip.Game.Shell;

namespace Sideslip.App.Scenes;

/// <summary>The garage at its moments, for pictures (showroom bikes, no server): a bike for sale with its price card,
/// the price confirmation, the not-enough-coupons pop-up with the ways to earn more, the server's refusal, and the
/// notice of a bought bike.</summary>
public static class GarageDemoScenes
{
    [GameScene("garage-forsale")] public static void ForSale(Scene s) => Build(s, "forsale");
    [GameScene("garage-confirm")] public static void Confirm(Scene s) => Build(s, "confirm");
    [GameScene("garage-nocoupons")] public static void NoCoupons(Scene s) => Build(s, "nocoupons");
    [GameScene("garage-refused")] public static void Refused(Scene s) => Build(s, "refused");
    [GameScene("garage-bought")] public static void Bought(Scene s) => Build(s, "bought");

    /// <summary>The garage with showroom bike N on the stand (one of each model: 0, 1, 2, 4, 5, 6, 9, 10).</summary>
    [GameScene("garage-bike:0"), GameScene("garage-bike:1"), GameScene("garage-bike:2"), GameScene("garage-bike:3"), GameScene("garage-bike:4"),
     GameScene("garage-bike:5"), GameScene("garage-bike:6"), GameScene("garage-bike:7"), GameScene("garage-bike:8"), GameScene("garage-bike:9"), GameScene("garage-bike:10")]
    public static void OneBike(Scene s) => Build(s, "bike:" + s.name[(s.name.LastIndexOf(':') + 1)..]);

    /// <summary>The garage seen from camera preset N (0 bike, 1 rider, 2 helmet, 3 duel).</summary>
    [GameScene("garage-view:0"), GameScene("garage-view:1"), GameScene("garage-view:2"), GameScene("garage-view:3")]
    public static void View(Scene s) => Build(s, "view:" + s.name[(s.name.LastIndexOf(':') + 1)..]);

    /// <summary>A race on the showroom's DU6R Street, bought and selected in the garage.</summary>
    [GameScene("garage-race")]
    public static void Race(Scene scene)
    {
        GameManager.ResetSession();
        GarageDemo.Apply();
        var bikes = GameManager.bikeListFromServer;
        var b = bikes[8];
        b.status = 1;
        bikes[8] = b;
        GameManager.selectedBikeId = 8;
        GameManager.gameMode = Sideslip.Game.Shell.GameModes.StoryLaps;
        GameManager.trackId = 1;
        GameManager.lapMaxCount = 2;
        GameManager.runWithAI = 0;
        GameManager.tutorialBike = OfflineProfile.DefaultBike();
        Sideslip.Game.Content.Race.RaceScene.Build(scene);
        new GameObject("DemoStart").AddComponent<RideOff>();
    }

    /// <summary>Starts the race a moment after it opens and lets the follow bot ride the bike.</summary>
    sealed class RideOff : Behaviour
    {
        int frames;
        public override void Update()
        {
            if (++frames != 2 || GameObject.FindObjectOfType<Sideslip.Game.Race.GameSceneManager>() is not { motorcycleScript: { } bike } gsm) return;
            Sideslip.Game.Content.Race.FollowBot.Attach(bike, gsm.track?.transform.Find("AI_PATH"), true);
            gsm.BeginRace();
        }
    }

    static void Build(Scene scene, string moment)
    {
        GameManager.ResetSession();
        GarageDemo.Apply();
        if (moment is "confirm" or "bought") GameManager.driftCoupon = 200;
        var g = GarageScreen.Build(scene);
        new GameObject("DemoMoment").AddComponent<Moment>().Set(g, moment);
    }

    sealed class Moment : Behaviour
    {
        GarageBikes? g;
        string moment = "";
        int frames;
        public void Set(GarageBikes garage, string m) { g = garage; moment = m; }

        public override void Update()
        {
            if (g == null || ++frames != 3) return;
            if (moment.StartsWith("view:", StringComparison.Ordinal))
            {
                g.SwitchCamera(int.Parse(moment[5..], System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            if (moment.StartsWith("bike:", StringComparison.Ordinal))
            {
                g.SelectBike(int.Parse(moment[5..], System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            switch (moment)
            {
                case "forsale": g.SelectBike(8); break;
                case "confirm": g.SelectBike(8); g.RequestBuy(); break;
                case "nocoupons": g.SelectBike(9); g.RequestBuy(); break;
                case "refused": g.SelectBike(8); g.noCashDilogBox?.SetActive(true); break;
                case "bought":
                    var bikes = GameManager.bikeListFromServer;
                    var b = bikes[8];
                    b.status = 1;
                    bikes[8] = b;
                    GameManager.driftCoupon -= b.priceInCoupon;
                    g.SelectBike(8);
                    g.HideBikes();
                    g.showNotification("Congratulations you got a new bike !!!");
                    break;
            }
        }
    }
}
