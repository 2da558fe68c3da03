using System.Text.Json;
using Sideslip.App.Commands;

namespace Sideslip.Tests.Garage;

/// <summary>The garage against the embedded backend, headless: a guest with saved coupons opens the garage from the
/// main menu, a purchase the server refuses changes nothing, a bought bike is owned on both sides, selected, and the
/// next story race rides it.</summary>
public sealed class SimGarageTests
{
    [Fact]
    public void A_guest_buys_a_bike_selects_it_and_races_it_and_a_refused_purchase_changes_nothing()
    {
        var j = CommandRun.Json(new SimGarageCommand(), "--bike", "8", "--coupons", "200", "--max-seconds", "4");
        Assert.True(j.GetProperty("garageOpened").GetBoolean());

        // The refused purchase: the pop-up, and the game and the server hold what they held before.
        var refused = j.GetProperty("refused");
        Assert.True(refused.GetProperty("noCashPopup").GetBoolean());
        Assert.True(refused.GetProperty("unchanged").GetBoolean());
        Assert.Equal("coins 5000, coupons 200, owned [0]", refused.GetProperty("server").GetString());
        Assert.Equal("coins 5000, coupons 200, owned [0], selected 0", refused.GetProperty("before").GetString());

        // The purchase: 90 coupons on both sides, the bike owned on both sides, a fresh tyre.
        var bought = j.GetProperty("bought");
        Assert.True(bought.GetProperty("confirmShown").GetBoolean());
        Assert.True(bought.GetProperty("owned").GetBoolean());
        Assert.Equal("coins 5000, coupons 110, owned [0,8], selected 8", bought.GetProperty("game").GetString());
        Assert.Equal("coins 5000, coupons 110, owned [0,8]", bought.GetProperty("server").GetString());
        Assert.Equal(10, bought.GetProperty("tyreHealth").GetInt32());
        Assert.Equal(8, j.GetProperty("selectedBikeId").GetInt32());
        Assert.Equal(8, j.GetProperty("selectedBikeIdPreference").GetInt32());

        // The race rode the bought bike: its record, its figures (not the starter's) and its new tyre.
        var race = j.GetProperty("race");
        Assert.Equal(8, race.GetProperty("bikeNo").GetInt32());
        Assert.Equal("DU6R Street", race.GetProperty("bikeName").GetString());
        Assert.Equal(2, race.GetProperty("bikeTypeNo").GetInt32());
        var starter = j.GetProperty("starterBike");
        Assert.NotEqual(starter.GetProperty("maxSpeed").GetDouble(), race.GetProperty("maxSpeed").GetDouble());
        Assert.NotEqual(starter.GetProperty("grip").GetDouble(), race.GetProperty("grip").GetDouble());
        Assert.Equal(race.GetProperty("recordTireIndexNo").GetInt32(), race.GetProperty("tireIndexNo").GetInt32());
        Assert.Equal(1, j.GetProperty("raceLevel").GetProperty("level").GetInt32());
    }
}
