/*
 * Plays one duel end to end through separate processes and prints the riders' balances as JSON.
 * Run checks the options, starts a backend on a throwaway folder and a relay, then has Start
 * relaunch the running executable as one or two duel-bot children that are given both addresses.
 * Result waits for a child and parses the JSON it printed last, and Run copies fields from it and
 * totals the coins. Backend and relay have to be listening before a child starts, so they come
 * first and are torn down last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Game.Duel;
using Sideslip.Relay;
using Sideslip.Server.Hosting;

namespace Sideslip.App.Commands;

/// <summary>
/// Two headless duel clients, each its own process, meet through a relay and an embedded backend on loopback,
/// ride the duel (the faster one wins), report their results and read their purses back. Prints one JSON
/// object with both riders' coins before and after and whether the money added up.
/// </summary>
[Command("sim", "duel", Help = "--stake VALUE [--ride S] [--drop-replies N] [--rival player|computer]  two guests duel through a loopback relay and embedded backend (or one guest against the computer); JSON with riders (finished, score, won, coinsBefore, coinsAfter, reportAttempts) and whether the coins add up; --drop-replies throws away each rider's first N backend replies to the result")]
public sealed class SimDuelCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var tuning = DuelTuning.Load();
        int value = args.GetInt("stake", tuning.stakes[0].value);
        // The children are passed this index into the stakes, not the value typed by the user; -1
        // means no stake has that value.
        int stake = Array.FindIndex(tuning.stakes, s => s.value == value);
        if (stake < 0) throw new UsageException("--stake must be one of " + string.Join(", ", tuning.stakes.Select(s => s.value)));
        double ride = args.GetDouble("ride", 5);
        int drop = args.GetInt("drop-replies", 0);
        var rivalKind = args.Get("rival") ?? "player";
        if (rivalKind is not ("player" or "computer")) throw new UsageException("--rival must be player or computer");
        // The upper bound leaves at least one report attempt whose reply is not thrown away.
        if (drop < 0 || drop >= DuelResultReport.MaxAttempts) throw new UsageException($"--drop-replies must be 0 to {DuelResultReport.MaxAttempts - 1}");

        // The GUID gives each run its own data folder, so runs side by side do not share a backend
        // store.
        var folder = Path.Combine(Path.GetTempPath(), "sideslip-simduel-" + Guid.NewGuid().ToString("N"));
        var host = BackendHost.StartAsync(new BackendOptions
        {
            DataFolder = folder, PasswordIterations = 1000,
            // The bots ride a few seconds of a duel and report it as the whole race.
            SimulatedRaceSpeed = 20,
        }).GetAwaiter().GetResult();
        using var relay = new RelayServer();
        relay.Start();
        try
        {
            // Numbers are written with the invariant culture, so 2.5 stays "2.5" under a locale
            // that uses a decimal comma.
            var common = new List<string> { "--stake", stake.ToString(CultureInfo.InvariantCulture), "--ride", ride.ToString(CultureInfo.InvariantCulture), "--report", "--drop-replies", drop.ToString(CultureInfo.InvariantCulture) };
            var bots = rivalKind == "computer"
                // Alone, the rider gets a computer rival after a short wait; the rival's score is set low so the rider wins.
                ? new[] { Start(host, relay, [.. common, "--pace", "14", "--wait-min", "1", "--wait-max", "2", "--bot-score", "100"]) }
                // Two riders at different paces: the faster scores more and wins.
                : new[] { Start(host, relay, [.. common, "--pace", "14"]), Start(host, relay, [.. common, "--pace", "11"]) };
            var riders = new JsonArray();
            // ToArray starts a reader for each child before the first wait; a lazy query would
            // leave the second child's output unread until the first had finished. Results keep
            // the start order, so the pace 14 rider is listed first.
            foreach (var r in bots.Select(b => Task.Run(() => Result(b))).ToArray().Select(t => t.GetAwaiter().GetResult()))
                riders.Add(new JsonObject
                {
                    ["playerId"] = (string?)r["playerId"],
                    ["room"] = (string?)r["room"],
                    ["rivalComputer"] = (bool?)r["rival"]?["computer"],
                    ["finished"] = (bool?)r["finished"],
                    ["score"] = (int?)r["score"],
                    ["result"] = (string?)r["result"],
                    ["won"] = (bool?)r["won"],
                    ["stakeChange"] = (int?)r["stakeChange"],
                    ["reportAttempts"] = (int?)r["reportAttempts"],
                    ["coinsBefore"] = (int?)r["coinsBefore"],
                    ["coinsAfter"] = (int?)r["coinsAfter"],
                    ["couponsBefore"] = (int?)r["couponsBefore"],
                    ["couponsAfter"] = (int?)r["couponsAfter"],
                });
            // A missing or null amount counts as 0, so 500 and null give 500; adding as long keeps
            // two large int balances from overflowing.
            long Sum(string key) => riders.Sum(r => (long?)(int?)r![key] ?? 0);
            var output = new JsonObject
            {
                ["stake"] = value,
                ["stakeType"] = tuning.stakes[stake].type,
                ["rival"] = rivalKind,
                ["droppedReplies"] = drop,
                ["riders"] = riders,
                ["coinsSumBefore"] = Sum("coinsBefore"),
                ["coinsSumAfter"] = Sum("coinsAfter"),
            };
            Console.Out.WriteLine(output.ToJsonString());
            return 0;
        }
        finally
        {
            // The backend is stopped before its folder is deleted, and a folder that cannot be
            // removed does not spoil the run's outcome.
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static Process Start(BackendHost host, RelayServer relay, string[] extra)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find this executable");
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // When launched through the dotnet host, the process path is dotnet itself, so the
        // assembly has to be its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(SimDuelCommand).Assembly.Location);
        foreach (var a in new[] { "duel-bot", "--relay", "127.0.0.1:" + relay.Port, "--backend", host.BaseUrl, "--key", host.SigningKey }.Concat(extra))
            psi.ArgumentList.Add(a);
        // Without DISPLAY the child has no X display to open a window on.
        psi.Environment.Remove("DISPLAY");
        return Process.Start(psi) ?? throw new InvalidOperationException("the duel client did not start");
    }

    static JsonObject Result(Process p)
    {
        using (p)
        {
            // Standard error is drained in the background while standard output is read; otherwise
            // a child filling the error pipe would block, and both sides would wait for ever.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(150_000)) { p.Kill(true); throw new TimeoutException("a duel client did not finish"); }
            if (p.ExitCode != 0) throw new InvalidOperationException("a duel client failed: " + err.Result);
            // Only the last line is parsed, so "note\n{...}\n" yields the object; Trim drops the
            // final newline that would otherwise make the last piece empty.
            return (JsonObject)JsonNode.Parse(output.Trim().Split('\n')[^1])!;
        }
    }
}
