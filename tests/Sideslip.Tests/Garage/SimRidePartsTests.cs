/*
 * Runs the ride simulation over the straight scenario twice, with stock parts and with the best
 * ones, and compares the JSON figures of the two runs. The second test hands the command a parts
 * name it does not know and expects a usage error.
 */
using Sideslip.App.Commands;

namespace Sideslip.Tests.Garage;

/// <summary>The shop's engine parts make the bike faster where it counts: top speed and the sprint to 100 km/h.</summary>
public sealed class SimRidePartsTests
{
    [Fact]
    public void The_best_engine_parts_ride_faster_than_the_bike_as_sold()
    {
        var stock = CommandRun.Json(new SimRideCommand(), "--scenario", "straight", "--parts", "stock", "--seconds", "25");
        var best = CommandRun.Json(new SimRideCommand(), "--scenario", "straight", "--parts", "best", "--seconds", "25");
        Assert.Equal("DE 900", best.GetProperty("bike").GetString());
        Assert.Equal(4, best.GetProperty("fitted").EnumerateObject().Count());
        double t0 = stock.GetProperty("timeTo100KmhS").GetDouble(), t1 = best.GetProperty("timeTo100KmhS").GetDouble();
        // Both times must be above zero before they are compared, since a best time of 0 would
        // otherwise pass the next check as quicker than stock.
        Assert.True(t0 > 0 && t1 > 0, "a bike never reached 100 km/h");
        Assert.True(t1 < t0, $"0-100 km/h: best {t1} s, stock {t0} s");
        Assert.True(best.GetProperty("maxSpeedKmh").GetDouble() > stock.GetProperty("maxSpeedKmh").GetDouble());
    }

    [Fact]
    public void An_unknown_parts_choice_is_refused()
    {
        Assert.Throws<Sideslip.Engine.Core.UsageException>(() => new SimRideCommand().Run(Sideslip.Engine.Core.CommandArgs.Parse(new[] { "--scenario", "straight", "--parts", "fastest" })));
    }
}
