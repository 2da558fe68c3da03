/*
 * Runs the duel client as real child processes and checks what each one reports about its duel. A
 * test starts a backend and a relay, launches one or two bots pointed at both, and reads the JSON
 * object a bot prints as its last output line. With two bots the reports are compared crosswise;
 * with one, the bot must fall back to a computer rival. The services and the data folder belong to
 * the test that asked for them, which releases them in its finally block.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Sideslip.Relay;
using Sideslip.Server.Hosting;

namespace Sideslip.Tests.Duel;

/// <summary>Headless duel clients, each in its own process, against one backend and one relay on loopback.</summary>
public class DuelBotTests
{
    /// <summary>
    /// The caller disposes the process. Both output streams are redirected, so they have to be
    /// drained, which Result does.
    /// </summary>
    static Process StartBot(BackendHost host, RelayServer relay, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "sideslip.dll"));
        foreach (var a in new[] { "duel-bot", "--relay", "127.0.0.1:" + relay.Port, "--backend", host.BaseUrl, "--key", host.SigningKey }.Concat(extra))
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        return Process.Start(psi)!;
    }

    static JsonObject Result(Process p)
    {
        // Standard error is drained in the background while standard output is read to its end; a
        // full pipe on the unread stream would otherwise block the bot and this read with it.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(150_000)) { p.Kill(true); throw new TimeoutException("the duel bot did not finish"); }
        Assert.True(p.ExitCode == 0, "duel-bot failed: " + err.Result);
        // Only the last line is parsed, so the bot may print other lines before its result.
        return (JsonObject)JsonNode.Parse(output.Trim().Split('\n')[^1])!;
    }

    static async Task<(BackendHost, RelayServer, string)> Services()
    {
        // The random suffix gives each call its own database folder, so tests cannot see each
        // other's players.
        var folder = Path.Combine(Path.GetTempPath(), "sideslip-duel-" + Guid.NewGuid().ToString("N"));
        var host = await BackendHost.StartAsync(new BackendOptions { DataFolder = folder, PasswordIterations = 1000 });
        var relay = new RelayServer();
        relay.Start();
        return (host, relay, folder);
    }

    [Fact]
    public async Task Two_clients_with_the_same_stake_meet_in_one_room_and_each_follows_the_others_bike_closely()
    {
        var (host, relay, folder) = await Services();
        try
        {
            using var a = StartBot(host, relay, "--stake", "0", "--ride", "5");
            // Both bots must be running before either result is awaited, because each needs the
            // other as its rival.
            using var b = StartBot(host, relay, "--stake", "0", "--ride", "5");
            var ra = await Task.Run(() => Result(a));
            var rb = await Task.Run(() => Result(b));
            foreach (var (me, other) in new[] { (ra, rb), (rb, ra) })
            {
                Assert.Equal((string)other["room"]!, (string)me["room"]!);
                Assert.False((bool)me["rival"]!["computer"]!);
                Assert.Equal((string)other["playerId"]!, (string)me["rival"]!["playerId"]!);
                Assert.Equal((string)other["playerId"]!, (string)me["remotePlayerId"]!);
                Assert.True((bool)me["remoteDressed"]!, "the rival's copy was dressed from the backend");
                Assert.True((bool)me["stakeTaken"]!);
                // The rival's copy moved, and stayed within half a metre of where the rival really was.
                Assert.True((int)me["remoteStates"]! > 40, "states of the rival arrived");
                Assert.True((double)me["remoteMovedM"]! > 20);
                Assert.True((int)me["remoteErrorSamples"]! > 50);
                // Moments when the rival's stream had stalled are left out of the comparison; they must stay rare.
                Assert.True((int)me["remoteStaleSamples"]! * 4 < (int)me["remoteErrorSamples"]!, "the rival's stream stalled too often");
                Assert.True((double)me["remoteErrorMaxM"]! <= 0.5, $"copy strayed {(double)me["remoteErrorMaxM"]!} m");
            }
            // Exactly one of the two clients is the room's master.
            Assert.NotEqual((bool)ra["master"]!, (bool)rb["master"]!);
        }
        finally
        {
            relay.Dispose();
            await host.DisposeAsync();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_client_alone_gets_a_computer_rival_named_by_the_backend_after_the_wait()
    {
        var (host, relay, folder) = await Services();
        try
        {
            using var a = StartBot(host, relay, "--stake", "1", "--ride", "0.5", "--wait-min", "1", "--wait-max", "2");
            var r = await Task.Run(() => Result(a));
            Assert.True((bool)r["rival"]!["computer"]!);
            Assert.NotEqual("", (string)r["rival"]!["name"]!);
            Assert.True((bool)r["master"]!);
            Assert.True((bool)r["stakeTaken"]!);
            Assert.Equal(0, (int)r["remoteStates"]!);
        }
        finally
        {
            relay.Dispose();
            await host.DisposeAsync();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
