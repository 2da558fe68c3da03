using System.Text.Json.Nodes;
using Sideslip.Game.Backend;
using Sideslip.Game.Garage;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Progression;

/// <summary>Spreads the sign-in profile reply over the session state and the garage's inventory statics.</summary>
public static class ProfileLoad
{
    /// <summary>
    /// Stores a "success" reply in the order the sign-in uses: offers, levels, inventory, catalogue, the
    /// player's figures, rider gear, bikes, paint tins. Returns the profile picture address ("" for none),
    /// or null when the reply is not a success (the caller then restarts sign-in).
    /// </summary>
    public static string? Apply(BackendReply reply)
    {
        if (!reply.IsSuccess) return null;
        GameManager.offers = reply.Node("offers")?.DeepClone();
        GameManager.storyMission = reply.Node("levels")?.DeepClone();
        Customization.inventory = reply.Node("inventory")?.DeepClone();
        Customization.shopItems = reply.Node("shopItems")?.DeepClone();
        var info = reply.Node("userInfo") as JsonObject;
        GameManager.playerID = Read.Str(info?["userId"]);
        GameManager.playerName = Read.Str(info?["userName"]);
        GameManager.driftCash = Read.Int(info?["coin"]);
        GameManager.driftCoupon = Read.Int(info?["coupon"]);
        GameManager.levelCompleted = Read.Int(info?["level"]);
        GameManager.playerStage = Read.Int(info?["stage"]);
        GameManager.playerxp = Read.Int(info?["exp"]);
        GameManager.stake = Read.Int(info?["stake"]);
        GameManager.currentRank.reputation = Read.Int(info?["reputation"]);
        GameManager.currentRank.highestReputation = Read.Int(info?["highestReputation"]);
        var rider = Read.At(reply.Node("characters"), 0);
        Customization.riderGears = new RiderGears { gearNo = Read.Int(rider?["gearNo"]), helmetNo = Read.Int(rider?["helmetNo"]) };
        GameManager.bikeListFromServer = new List<BikeObject>();
        if (reply.Node("bikes") is JsonArray bikes)
            foreach (var b in bikes)
                GameManager.bikeListFromServer.Add(b is JsonObject o ? BikeObject.FromJson(o.ToJsonString()) : new BikeObject());
        GameManager.paintList = info?["paints"]?.DeepClone();
        return Read.Str(info?["photoUrl"]);
    }

    /// <summary>The stage the story has earned at a completed level: above 34 → 4, above 24 → 3, 11 or more → 2, else none (0).</summary>
    public static int StageFor(int levelCompleted) => levelCompleted > 34 ? 4 : levelCompleted > 24 ? 3 : levelCompleted >= 11 ? 2 : 0;
}
