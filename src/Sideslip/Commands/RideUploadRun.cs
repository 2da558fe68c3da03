using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Sideslip.Game.Recording;
using Sideslip.Server.Checks;
using Sideslip.Server.Hosting;

namespace Sideslip.App.Commands;

/// <summary>A recorded ride sent to a backend of its own that checks rides (started in this process on a loopback port):
/// a guest signs in, uploads the result with its ride and waits for the verdict. With <c>tamper</c> the same ride goes
/// up once more with one control record changed in the middle of the race.</summary>
internal static class RideUploadRun
{
    public static Dictionary<string, object> Run(RideRecord ride, RideOutcome outcome, bool tamper, TimeSpan wait)
    {
        var folder = CheckBackends.NewFolder("ride");
        try
        {
            return Task.Run(() => RunAsync(folder, ride, outcome, tamper, wait)).GetAwaiter().GetResult();
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    static async Task<Dictionary<string, object>> RunAsync(string folder, RideRecord ride, RideOutcome outcome, bool tamper, TimeSpan wait)
    {
        await using var host = await BackendHost.StartAsync(new BackendOptions
        {
            DataFolder = folder, PasswordIterations = 1000, RideReplayer = new GameRideReplayer(),
            // The ride was ridden headless before this backend started: the time since its ticket says nothing about it.
            SimulatedRaceSpeed = double.PositiveInfinity,
            // The figures go to standard output; the backend's log (a refused ride's warning) to standard error.
            Logging = b => b.ClearProviders().AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace)
                .AddSimpleConsole(o => { o.SingleLine = true; o.UseUtcTimestamp = true; o.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z' "; }),
        });
        using var client = new CheckClient(host.BaseUrl, host.SigningKey);
        if (!await client.Guest()) throw new InvalidOperationException("the guest could not sign in to the embedded backend");
        async Task<long> Coins() => CheckClient.Number((await client.Post("user/auth/get_data"))["userInfo"]?["coin"]);
        var figures = new Dictionary<string, object> { ["coinsBefore"] = await Coins() };
        figures["upload"] = await Send(client, ride.Encode(), ride.Setup.track, outcome, wait);
        if (tamper)
        {
            var changed = RideRecord.Decode(ride.Encode());
            int mid = changed.Steps.Count / 2;
            var s = changed.Steps[mid];
            var c = s.Controls;
            c.steer = c.steer > 0 ? -1f : 1f;
            c.sideways = c.steer;
            changed.Steps[mid] = s with { Controls = c };
            var t = await Send(client, changed.Encode(), ride.Setup.track, outcome, wait);
            t["changedStep"] = mid;
            figures["tampered"] = t;
        }
        figures["coinsAfter"] = await Coins();
        return figures;
    }

    static async Task<Dictionary<string, object>> Send(CheckClient client, byte[] packed, int track, RideOutcome o, TimeSpan wait)
    {
        // Each upload is one race: its ticket first, as the race set-up asks for it.
        var ticket = await client.Ticket(Sideslip.Protocol.Backend.RaceTicketModes.FreeRace, track);
        var reply = await client.Post("race/ride", ("score", o.Score.ToString()), ("time", o.TimeMs.ToString()), ("finished", o.Finished ? "1" : "0"),
            ("ride", Convert.ToBase64String(packed)), (Sideslip.Protocol.Backend.RaceTicketModes.Field, ticket));
        var result = new Dictionary<string, object> { ["reply"] = CheckClient.Result(reply), ["bytes"] = packed.Length };
        if (reply["ride"] is not { } idNode) return result;
        var id = (string)idNode!;
        result["ride"] = id;
        result["stateAtUpload"] = (string?)reply["state"] ?? "";
        var clock = Stopwatch.StartNew();
        string state = "pending";
        long coin = 0;
        while (clock.Elapsed < wait)
        {
            var s = await client.Post("race/ride_state", ("ride", id));
            state = (string?)s["state"] ?? "";
            coin = CheckClient.Number(s["coin"]);
            if (state is "paid" or "refused") break;
            await Task.Delay(100);
        }
        result["state"] = state;
        result["coin"] = coin;
        result["secondsToVerdict"] = Math.Round(clock.Elapsed.TotalSeconds, 2);
        return result;
    }
}
