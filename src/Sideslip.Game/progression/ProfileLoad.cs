using System.Text.Json.Nodes;
using Sideslip.Game.Backend;
using Sideslip.Game.Garage;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Progression;

/// <summary>Spreads the sign-in profile reply over the session state and the garage's inventory statics.</summary>
public static class ProfileLoad
{
    /// <summary>
    /// Stores a usable reply in the order the sign-in uses: offers, levels, inventory, catalogue, the
    /// player's figures, rider gear, bikes, paint tins. Returns the profile picture address ("" for none),
    /// or null, having changed nothing, when <see cref="Problem"/> refuses the reply.
    /// </summary>
    public static string? Apply(BackendReply reply)
    {
        if (Problem(reply) != null) return null;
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
        if (Ranks(reply.Node("ranks")) is { Length: > 0 } ranks) GameManager.staticRanks = ranks;
        GameManager.SetCurrentRank(GameManager.currentRank.reputation);
        var rider = Read.At(reply.Node("characters"), 0);
        Customization.riderGears = new RiderGears { gearNo = Read.Int(rider?["gearNo"]), helmetNo = Read.Int(rider?["helmetNo"]) };
        GameManager.bikeListFromServer = new List<BikeObject>();
        if (reply.Node("bikes") is JsonArray bikes)
            for (int i = 0; i < bikes.Count; i++)
                GameManager.bikeListFromServer.Add(BikeRecord(bikes[i], i));
        GameManager.paintList = info?["paints"]?.DeepClone();
        return Read.Str(info?["photoUrl"]);
    }

    /// <summary>The server's rank table: rows with a name and a band whose lower end is not above its upper end; others
    /// are left out.</summary>
    public static Rank[] Ranks(JsonNode? table) => table is not JsonArray rows ? Array.Empty<Rank>() :
        rows.OfType<JsonObject>()
            .Select(r => new Rank { rank = Read.Str(r["rank"]), from = Read.Int(r["from"]), to = Read.Int(r["to"]) })
            .Where(r => r.rank.Length > 0 && r.from <= r.to)
            .ToArray();

    /// <summary>
    /// Why a profile reply cannot be used, or null when it can. A reply that is not a "success", lacks the player's
    /// figures, or holds a figure that is not a whole number in the server's range (a negative or oversized balance,
    /// a boolean, a fraction) is refused as a whole, so no screen opens on made-up values. The documents the
    /// screens read must have their shapes; bikes are checked one by one later and never refuse the reply.
    /// </summary>
    public static string? Problem(BackendReply reply)
    {
        if (!reply.IsSuccess) return $"the result is '{reply.Result}'";
        if (reply.Node("userInfo") is not JsonObject info) return "there is no userInfo object";
        if (!ReplyCheck.TryText(info["userId"], out var id) || id.Length == 0) return "userInfo.userId is missing";
        if (!ReplyCheck.TryText(info["userName"], out _)) return "userInfo.userName is not text";
        foreach (var key in new[] { "coin", "coupon" })
            if (!ReplyCheck.TryCount(info[key], out _)) return $"userInfo.{key} is not a balance from 0 to {ReplyCheck.MaxBalance}";
        foreach (var key in new[] { "level", "stage", "exp", "stake", "reputation", "highestReputation" })
            if (!ReplyCheck.TryInt(info[key], out _)) return $"userInfo.{key} is not a whole number from 0 up";
        if (info["photoUrl"] is { } photo && !ReplyCheck.TryText(photo, out _)) return "userInfo.photoUrl is not text";
        if (info["paints"] is { } paints && paints is not (JsonArray or JsonObject)) return "userInfo.paints is not a list";
        if (reply.Node("inventory") is not JsonObject) return "there is no inventory object";
        if (reply.Node("shopItems") is not JsonObject) return "there is no shopItems object";
        if (reply.Node("levels") is not JsonArray) return "there is no levels list";
        if (reply.Node("bikes") is not JsonArray) return "there is no bikes list";
        foreach (var key in new[] { "offers", "characters" })
            if (reply.Node(key) is { } n && n is not JsonArray) return $"{key} is not a list";
        return null;
    }

    /// <summary>Colour fields of a bike record (hexadecimal RRGGBB or RRGGBBAA; empty means the stock paint).</summary>
    static readonly string[] ColourFields = { "bodyWrapClr", "frameClr", "cageClr", "swingArmClr", "handleClr", "rimClr", "headLightClr", "radiatorClr" };

    /// <summary>The highest part or model number a record may carry; larger ones are not the server's (-1 means none).</summary>
    const int MaxPartNumber = 999;

    /// <summary>
    /// One bike of the profile. A colour that is not hexadecimal text, or a part number outside -1..999, falls back
    /// to the stock look with a warning; an element that is not a bike record at all becomes the stock bike. No bad
    /// record ever stops a screen from opening.
    /// </summary>
    public static BikeObject BikeRecord(JsonNode? node, int index)
    {
        if (node is not JsonObject o)
        {
            Sideslip.Engine.Core.Notices.Post($"Bike {index + 1} of your profile could not be read; the stock bike stands in for it.");
            var stock = OfflineProfile.DefaultBike();
            stock.bikeNo = index;
            return stock;
        }
        var bike = BikeObject.FromJson(o.ToJsonString());
        var fixedUp = new List<string>();
        object boxed = bike;
        foreach (var f in BikeObject.Fields)
        {
            if (f.FieldType == typeof(string) && Array.IndexOf(ColourFields, f.Name) >= 0)
            {
                var text = (string?)f.GetValue(boxed) ?? "";
                if (text.Length > 0 && !IsColourText(text)) { f.SetValue(boxed, ""); fixedUp.Add(f.Name); }
            }
            else if (f.FieldType == typeof(int) && (f.Name.EndsWith("No", StringComparison.Ordinal) || f.Name == "bikeTypeNo"))
            {
                var n = (int)f.GetValue(boxed)!;
                if (n is < -1 or > MaxPartNumber) { f.SetValue(boxed, 0); fixedUp.Add(f.Name); }
            }
            else if (f.FieldType == typeof(float) && !float.IsFinite((float)f.GetValue(boxed)!)) { f.SetValue(boxed, 0f); fixedUp.Add(f.Name); }
        }
        if (fixedUp.Count > 0)
            Sideslip.Engine.Core.Notices.Post($"Bike {index + 1} of your profile had an unreadable {string.Join(", ", fixedUp.Select(Spoken))}; it shows the stock look there.");
        return (BikeObject)boxed;
    }

    /// <summary>A record field as the player would name it, with the field's own name after it.</summary>
    static string Spoken(string field) => field switch
    {
        "bodyWrapClr" => "body colour",
        "frameClr" => "frame colour",
        "cageClr" => "cage colour",
        "swingArmClr" => "swing arm colour",
        "handleClr" => "handlebar colour",
        "rimClr" => "rim colour",
        "headLightClr" => "headlight colour",
        "radiatorClr" => "radiator colour",
        _ when field.EndsWith("No", StringComparison.Ordinal) => "part",
        _ => "figure",
    } + " (" + field + ")";

    /// <summary>Six or eight hexadecimal digits, with or without a leading "#".</summary>
    public static bool IsColourText(string text)
    {
        var t = text.Trim().TrimStart('#');
        return t.Length is 6 or 8 && t.All(Uri.IsHexDigit);
    }

    /// <summary>The stage the story has earned at a completed level: above 34 → 4, above 24 → 3, 11 or more → 2, else none (0).</summary>
    public static int StageFor(int levelCompleted) => levelCompleted > 34 ? 4 : levelCompleted > 24 ? 3 : levelCompleted >= 11 ? 2 : 0;
}
