using System.Globalization;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Garage;
using Sideslip.Game.Progression;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;
using Sideslip.Platform.Ads;
using Sideslip.Server.Hosting;
using Sideslip.Server.Play;

namespace Sideslip.App.Commands;

/// <summary>The garage headless against an embedded backend, as a player uses it: a new guest who has saved up
/// coupons opens the garage from the main menu's GARAGE button, first tries a bike the server will not sell (the
/// game believed it had the coupons: the refusal must change nothing), then buys a bike, selects it, presses RACE and
/// rides the next story level on it. Prints what the game and the server hold at each step and the race's bike.</summary>
[Command("sim", "garage", Seeded = true, Help = "[--bike N] [--coupons N] [--max-seconds N] [--bot follow|none]  a guest buys a bike in the garage and races it, headless against an embedded backend; JSON with the refused purchase, the purchase, the selection and the race's bike record")]
public sealed class SimGarageCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        int bike = args.GetInt("bike", 8);
        int coupons = args.GetInt("coupons", 200);
        float maxSeconds = (float)args.GetDouble("max-seconds", 20);
        var bot = args.Get("bot", "none");
        if (bot is not ("follow" or "none")) throw new UsageException($"unknown bot '{bot}': follow, none");
        if (coupons < 0) throw new UsageException("--coupons must not be negative");
        Log.Quiet = true;
        CommandRegistry.PrintJson(Play(bike, coupons, maxSeconds, bot == "follow"));
        return 0;
    }

    public static Dictionary<string, object?> Play(int bikeNo, int coupons, float maxSeconds, bool ride)
    {
        var rt = new Runtime();
        var ads = new HouseAdService(AdAvailability.On, rt.MainThread.Post) { LoadSeconds = 0.05f, AdSeconds = 0.2f };
        using var session = new StorySession(rt, ads);
        rt.Scenes.Register(GarageScreen.SceneName, GarageScreen.BuildScene);
        var flow = session.Flow;
        flow.SignInAsGuest();
        var result = new Dictionary<string, object?> { ["guest"] = GameManager.playerName };
        if (bikeNo < 0 || bikeNo >= GameManager.bikeListFromServer.Count) throw new UsageException($"--bike must name one of the {GameManager.bikeListFromServer.Count} bikes");

        // The guest has saved up coupons; the menu reads them from the server.
        GiveCoupons(session.Host, GameManager.playerID, coupons);
        ReloadProfile();
        result["couponsSaved"] = GameManager.driftCoupon;

        var garage = OpenGarage(flow, rt);
        result["garageOpened"] = true;

        // A purchase the server refuses: the game thinks it has far more coupons than the server knows of.
        int dearest = Enumerable.Range(0, GameManager.bikeListFromServer.Count)
            .Where(n => GarageRules.OfferOf(GameManager.bikeListFromServer[n]) == GarageRules.Offer.Coupons)
            .OrderByDescending(n => GameManager.bikeListFromServer[n].priceInCoupon).First();
        var before = Snapshot();
        int trueCoupons = GameManager.driftCoupon;
        GameManager.driftCoupon = GameManager.bikeListFromServer[dearest].priceInCoupon + 1;
        garage.SelectBike(dearest);
        int selectedBefore = GameManager.selectedBikeId;
        var staleBefore = Snapshot();
        garage.RequestBuy();
        garage.ConfirmBuy();
        flow.RunUntil(() => garage.purchase is { IsDone: true }, 20);
        var staleAfter = Snapshot();
        result["refused"] = new Dictionary<string, object?>
        {
            ["bikeNo"] = dearest,
            ["noCashPopup"] = garage.noCashDilogBox?.activeSelf ?? false,
            ["unchanged"] = staleBefore == staleAfter && GameManager.selectedBikeId == selectedBefore,
            ["server"] = ServerSnapshot(),
            ["before"] = before,
        };
        garage.noCashDilogBox?.SetActive(false);
        GameManager.driftCoupon = trueCoupons;

        // The purchase.
        garage.SelectBike(bikeNo);
        var price = GameManager.bikeListFromServer[bikeNo].priceInCoupon;
        garage.RequestBuy();
        bool confirmShown = garage.buyConfirm?.activeSelf ?? false;
        garage.ConfirmBuy();
        flow.RunUntil(() => garage.purchase is { IsDone: true }, 20);
        var bought = GameManager.bikeListFromServer[bikeNo];
        result["bought"] = new Dictionary<string, object?>
        {
            ["bikeNo"] = bikeNo,
            ["bikeName"] = bought.bikeName,
            ["price"] = price,
            ["confirmShown"] = confirmShown,
            ["owned"] = bought.status >= 1,
            ["notice"] = garage.notificationText?.text,
            ["game"] = Snapshot(),
            ["server"] = ServerSnapshot(),
            ["tyreHealth"] = StoryLevels.TireHealth(bought, Customization.inventory),
        };

        // Select it (it is already on the stand) and race it.
        garage.SelectBike(bikeNo);
        result["selectedBikeId"] = GameManager.selectedBikeId;
        result["selectedBikeIdPreference"] = Prefs.GetInt(PreferenceKeys.SelectedBikeId, -1);
        garage.Race();
        if (!flow.RunUntil(() => SceneNames.Same(rt.Scenes.ActiveScene.name, SceneNames.Mainmenu) && GameObject.FindObjectOfType<Customization>()?.mapPanel is { activeSelf: true }, 20))
            throw new InvalidOperationException("RACE in the garage did not open the story map");
        Dictionary<string, object?>? raced = null;
        flow.AfterResult = (gsm, _) =>
        {
            var m = gsm.motorcycleScript!;
            var record = GameManager.bikeListFromServer[GameManager.selectedBikeId];
            raced = new Dictionary<string, object?>
            {
                ["bikeNo"] = record.bikeNo, ["bikeName"] = record.bikeName, ["bikeTypeNo"] = record.bikeTypeNo,
                ["grip"] = m.grip, ["maxSpeed"] = m.maxSpeed, ["engineTorque"] = m.EngineTorque,
                ["tireIndexNo"] = gsm.currentTireNo, ["recordTireIndexNo"] = record.tireIndexNo,
            };
        };
        var level = flow.PlayLevel(Math.Max(1, GameManager.levelCompleted + 1), ride, session.Keys, maxSeconds);
        result["race"] = raced;
        result["raceLevel"] = level;
        var starter = GameManager.bikeListFromServer[0];
        result["starterBike"] = new Dictionary<string, object?> { ["grip"] = starter.grip, ["maxSpeed"] = starter.maxSpeed, ["engineTorque"] = starter.engineTorque };
        return result;
    }

    /// <summary>Presses the main menu's GARAGE button and waits for the garage to stand.</summary>
    public static GarageBikes OpenGarage(MenuFlow flow, Runtime rt)
    {
        var button = GameObject.Find("GarageButton")?.GetComponent<Button>() ?? throw new InvalidOperationException("the main menu has no GARAGE button");
        button.Press();
        GarageBikes? g = null;
        if (!flow.RunUntil(() => rt.Scenes.ActiveScene.name == GarageScreen.SceneName && (g = GameObject.FindObjectOfType<GarageBikes>()) != null, 20))
            throw new InvalidOperationException("GARAGE did not open the garage");
        flow.RunUntil(() => false, 0.1f);
        return g!;
    }

    /// <summary>What the game holds: coins, coupons, owned bikes and the selected bike.</summary>
    public static string Snapshot() =>
        string.Create(CultureInfo.InvariantCulture, $"coins {GameManager.driftCash}, coupons {GameManager.driftCoupon}, owned [{string.Join(",", GameManager.bikeListFromServer.Where(b => b.status >= 1).Select(b => b.bikeNo))}], selected {GameManager.selectedBikeId}");

    /// <summary>What the server holds, from a fresh profile load: coins, coupons and owned bikes.</summary>
    public static string ServerSnapshot()
    {
        var r = BackendRequest.PostEmpty(WebUrl.sign_in);
        if (!r.Task.Wait(TimeSpan.FromSeconds(20)) || r.Reply is not { IsSuccess: true } reply) throw new InvalidOperationException("the profile could not be read");
        var info = reply.Node("userInfo");
        var owned = new List<int>();
        if (reply.Node("bikes") is System.Text.Json.Nodes.JsonArray bikes)
            for (int i = 0; i < bikes.Count; i++) if (Read.Int(bikes[i]?["status"]) >= 1) owned.Add(i);
        return string.Create(CultureInfo.InvariantCulture, $"coins {Read.Int(info?["coin"])}, coupons {Read.Int(info?["coupon"])}, owned [{string.Join(",", owned)}]");
    }

    /// <summary>Loads the profile again into the session, as a new sign-in would.</summary>
    public static void ReloadProfile()
    {
        var r = BackendRequest.PostEmpty(WebUrl.sign_in);
        if (!r.Task.Wait(TimeSpan.FromSeconds(20)) || r.Reply == null || ProfileLoad.Apply(r.Reply) == null) throw new InvalidOperationException("the profile could not be loaded again");
    }

    /// <summary>Sets a player's coupons on the backend's own books (the coupons the guest earned before).</summary>
    public static void GiveCoupons(BackendHost host, string userId, int coupons) => EditPlayer(host, userId, p => p.coupon = coupons);

    /// <summary>Changes a player's record on the backend's own books, as earlier play would have left it.</summary>
    public static void EditPlayer(BackendHost host, string userId, Action<PlayerState> edit)
    {
        host.Store.WriteAsync((c, t) =>
        {
            using var read = c.CreateCommand();
            read.Transaction = t;
            read.CommandText = "SELECT doc FROM players WHERE user_id=$uid";
            var uid = read.CreateParameter(); uid.ParameterName = "$uid"; uid.Value = userId; read.Parameters.Add(uid);
            var p = PlayerState.FromJson((string)read.ExecuteScalar()!);
            edit(p);
            using var write = c.CreateCommand();
            write.Transaction = t;
            write.CommandText = "UPDATE players SET coin=$coin, coupon=$c, doc=$doc, version=version+1 WHERE user_id=$uid";
            foreach (var (name, value) in new (string, object)[] { ("$coin", p.coin), ("$c", p.coupon), ("$doc", p.ToJson()), ("$uid", userId) })
            {
                var prm = write.CreateParameter(); prm.ParameterName = name; prm.Value = value; write.Parameters.Add(prm);
            }
            return write.ExecuteNonQuery();
        }).GetAwaiter().GetResult();
    }
}
