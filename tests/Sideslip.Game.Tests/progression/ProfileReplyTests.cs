/*
 * Covers the way from a backend profile reply to session state and on to the menu's coin text.
 * ProfileLoad.Problem returns null for an acceptable reply; ProfileLoad.Apply returns null for a
 * refused one and leaves the session as it was. Cases are made from the Good reply, in which With
 * replaces or removes one field. A bad value inside a bike record is handled more gently:
 * BikeRecord swaps in the stock value and posts a notice. Session, notices and log setting are
 * static, so the tests reset what they rely on.
 */
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Game.Backend;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Progression;

/// <summary>The profile reply is checked as a whole before any of it is kept; bad bike records fall back to stock.</summary>
public sealed class ProfileReplyTests : IDisposable
{
    public ProfileReplyTests() { GameManager.ResetSession(); Log.Quiet = true; }
    public void Dispose() { GameManager.ResetSession(); Log.Quiet = false; }

    /// <summary>
    /// The coin balance is a number and the coupon balance a string, so a passing load covers both
    /// forms.
    /// </summary>
    const string Good = """
        {"result":"success","offers":[],"levels":[[]],"inventory":{},"shopItems":{},
         "userInfo":{"userId":"u1","userName":"Kai","coin":5000,"coupon":"20","level":3,"stage":0,"exp":120,"stake":0,
                     "reputation":0,"highestReputation":0,"paints":[0,1],"photoUrl":""},
         "characters":[{"gearNo":1,"helmetNo":2}],
         "bikes":[{"bikeNo":0,"bikeName":"DE 900","bodyWrapClr":"C80000FF","maxSpeed":120}]}
        """;

    /// <summary>
    /// Builds a reply that differs from Good in one field: "userInfo.coin" walks to userInfo and
    /// sets coin there. Good is parsed anew on each call, so cases do not affect each other, and
    /// the result goes through BackendReply.Parse as text.
    /// </summary>
    static BackendReply With(string path, JsonNode? value)
    {
        var o = JsonNode.Parse(Good)!.AsObject();
        var parts = path.Split('.');
        JsonObject at = o;
        for (int i = 0; i < parts.Length - 1; i++) at = at[parts[i]]!.AsObject();
        // A null value removes the field instead of writing a JSON null, so those rows test a
        // missing field.
        if (value == null) at.Remove(parts[^1]); else at[parts[^1]] = value;
        return BackendReply.Parse(o.ToJsonString())!;
    }

    [Fact]
    public void A_whole_reply_fills_the_session()
    {
        var reply = BackendReply.Parse(Good)!;
        Assert.Null(ProfileLoad.Problem(reply));
        // An empty string is success; null would mean refused.
        Assert.Equal("", ProfileLoad.Apply(reply));
        Assert.Equal(("u1", "Kai", 5000, 20), (GameManager.playerID, GameManager.playerName, GameManager.driftCash, GameManager.driftCoupon));
    }

    /// <summary>
    /// 2147483647 fits an int and is still refused, while the balance test below accepts
    /// 2000000000, so the limit is lower than the type's own.
    /// </summary>
    [Theory]
    [InlineData("userInfo", null)]                          // {"result":"success"} and little else
    [InlineData("userInfo.userId", "")]
    [InlineData("userInfo.userId", 42)]
    [InlineData("userInfo.coin", true)]                     // a boolean never pays 1 coin
    [InlineData("userInfo.coin", "lots")]
    [InlineData("userInfo.coin", -1)]
    [InlineData("userInfo.coin", -999999999)]
    [InlineData("userInfo.coin", 2147483647)]               // past the server's largest balance
    [InlineData("userInfo.coin", 1e15)]
    [InlineData("userInfo.coin", 12.5)]
    [InlineData("userInfo.coin", null)]
    [InlineData("userInfo.coupon", "-5")]
    [InlineData("userInfo.level", "x")]
    [InlineData("userInfo.exp", -3)]
    [InlineData("userInfo.paints", "none")]
    [InlineData("bikes", null)]
    [InlineData("bikes", "DE 900")]
    [InlineData("inventory", 1)]
    [InlineData("levels", null)]
    [InlineData("result", "maintenance")]
    public void A_reply_with_a_missing_or_unreadable_figure_is_refused_and_changes_nothing(string path, object? value)
    {
        // A marker unlike the 5000 in Good. In rows where the coin is fine and something else is
        // bad, it shows that checking is finished before anything is written.
        GameManager.driftCash = 77;
        var reply = With(path, value == null ? null : JsonValue.Create(value));
        Assert.NotNull(ProfileLoad.Problem(reply));
        Assert.Null(ProfileLoad.Apply(reply));
        Assert.Equal(77, GameManager.driftCash);
        Assert.Equal("", GameManager.playerID);
    }

    /// <summary>
    /// The stock value is an empty string for a colour and 0 for a part number. tireIndexNo is the
    /// exception, where -1 is kept.
    /// </summary>
    [Theory]
    [InlineData("bodyWrapClr", "red", "bodyWrapClr", "")]
    [InlineData("frameClr", "#zzzzzz", "frameClr", "")]
    [InlineData("rimClr", "12345", "rimClr", "")]
    [InlineData("bodyWrapClr", "#00ff00", "bodyWrapClr", "#00ff00")]           // a good colour stays
    [InlineData("ecuNo", -4, "ecuNo", 0)]
    [InlineData("engineNo", 123456, "engineNo", 0)]
    [InlineData("bikeTypeNo", -2, "bikeTypeNo", 0)]
    [InlineData("tireIndexNo", -1, "tireIndexNo", -1)]                        // -1 is "none", as the server sends it
    public void A_bad_colour_or_part_falls_back_to_the_stock_look_and_keeps_the_rest(string field, object bad, string check, object expected)
    {
        // Notices are static, so earlier messages must go before this case's are counted.
        Notices.Clear();
        var record = new JsonObject { ["bikeNo"] = 2, ["bikeName"] = "Kite", ["maxSpeed"] = 130, [field] = JsonValue.Create(bad) };
        var bike = ProfileLoad.BikeRecord(record, 2);
        // Looking the field up by name lets one test cover both text and number fields.
        var f = BikeObject.Fields.Single(x => x.Name == check);
        Assert.Equal(expected, f.GetValue(bike));
        Assert.Equal(("Kite", 130f), (bike.bikeName, bike.maxSpeed));
        // The player hears of a look that changed; a good colour says nothing.
        var said = Notices.Take();
        // An unchanged value must stay silent. Otherwise the notice names the field and the bike
        // counted from one, so index 2 is "Bike 3".
        if (Equals(bad, expected)) Assert.Empty(said);
        else Assert.Contains(said, n => n.Contains(field) && n.Contains("Bike 3"));
    }

    [Fact]
    public void A_bike_element_that_is_not_a_record_becomes_the_stock_bike()
    {
        // With no record to read, the bike number can come only from the second argument; the
        // positive top speed shows stock figures rather than a blank bike.
        var bike = ProfileLoad.BikeRecord(JsonValue.Create("garbage"), 3);
        Assert.Equal(3, bike.bikeNo);
        Assert.True(bike.maxSpeed > 0);
    }

    [Theory]
    [InlineData("1500", 1500)]
    [InlineData("0", 0)]
    [InlineData("2000000000", 2000000000)]
    public void Balances_come_as_numbers_or_numeric_strings(string text, int value)
    {
        Assert.True(ReplyCheck.TryCount(JsonValue.Create(text), out var a));
        Assert.True(ReplyCheck.TryCount(JsonValue.Create(value), out var b));
        Assert.Equal((value, value), (a, b));
    }
}

/// <summary>The menu's wallet read-out draws every balance it is given.</summary>
public sealed class MenuReadoutTests : IDisposable
{
    readonly Runtime rt = new();
    public void Dispose() { rt.Dispose(); GameManager.ResetSession(); }

    [Theory]
    [InlineData(-1, "-1 coins")]                       // once the read-out's "nothing shown yet" value
    [InlineData(0, "0 coins")]
    [InlineData(2_000_000_000, "2,000,000,000 coins")]
    public void Every_balance_is_drawn(int cash, string shown)
    {
        var root = new GameObject("Canvas").transform;
        var readout = new GameObject("Readout").AddComponent<Sideslip.Game.Content.Screens.MenuReadout>();
        readout.coins = Sideslip.Engine.UI.UIFactory.Text(root, "Coins", "", 20);
        // Nothing is called on the read-out: it picks the balance up from the session during the
        // next tick.
        GameManager.driftCash = cash;
        rt.Tick(0.02f);
        Assert.Equal(shown, readout.coins.text);
    }
}
