using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Sideslip.Tests.Duel;

/// <summary>
/// The duel's money end to end: headless riders race through a loopback relay and embedded backend, report their
/// results (some replies thrown away on the way back, so the report is sent again) and read their purses back.
/// </summary>
public class SimDuelTests
{
    static JsonObject SimDuel(params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "sideslip.dll"));
        foreach (var a in new[] { "sim", "duel" }.Concat(extra)) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(200_000)) { p.Kill(true); throw new TimeoutException("sim duel did not finish"); }
        Assert.True(p.ExitCode == 0, "sim duel failed: " + err.Result);
        return (JsonObject)JsonNode.Parse(output.Trim().Split('\n')[^1])!;
    }

    public static TheoryData<string, int> Duels => new()
    {
        { "player", 0 },
        // The backend settles on the first report; the three lost replies make the game ask again,
        // and the stored reply must come back without a second payout.
        { "player", 3 },
        { "computer", 3 },
    };

    [Theory]
    [MemberData(nameof(Duels))]
    public void Both_riders_finish_and_the_stake_moves_once_from_loser_to_winner(string rival, int dropped)
    {
        var r = SimDuel("--stake", "500", "--ride", "4", "--rival", rival, "--drop-replies", dropped.ToString());
        var riders = r["riders"]!.AsArray().Select(x => x!.AsObject()).ToList();
        Assert.Equal(rival == "player" ? 2 : 1, riders.Count);
        foreach (var x in riders)
        {
            Assert.True((bool)x["finished"]!);
            Assert.Equal("success", (string)x["result"]!);
            Assert.Equal(dropped + 1, (int)x["reportAttempts"]!);
            Assert.Equal(rival == "computer", (bool)x["rivalComputer"]!);
            int change = (int)x["coinsAfter"]! - (int)x["coinsBefore"]!;
            Assert.Equal((bool)x["won"]! ? 500 : -500, change);
        }
        if (rival == "player")
        {
            Assert.Equal((string)riders[0]["room"]!, (string)riders[1]["room"]!);
            // The faster rider scores more and takes the loser's stake; no coins are made or lost.
            var winner = Assert.Single(riders, x => (bool)x["won"]!);
            Assert.True((int)winner["score"]! > riders.Where(x => x != winner).Select(x => (int)x["score"]!).Single());
            Assert.Equal((long)r["coinsSumBefore"]!, (long)r["coinsSumAfter"]!);
        }
        else Assert.True((bool)riders[0]["won"]!, "the rider beat the computer's low score");
    }
}
