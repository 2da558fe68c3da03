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
    public static Dictionary<string, object> Run(RideRecord ride, RideOutcome outcome, bool tamper, TimeSpan wait) =>
        WithBackend("ride", (host, folder) => RunAsync(host, ride, outcome, tamper, wait));

    /// <summary>A box war's result sent the way the game sends it, with its ride, to a backend that holds it until the ride
    /// was ridden again; with <c>tamper</c> twice more (each with its own ticket): once with one control record changed in
    /// the middle, once claiming 30 seconds more survived than the ride shows.</summary>
    public static Dictionary<string, object> RunBoxWar(RideRecord ride, RideOutcome outcome, bool tamper, TimeSpan wait) =>
        WithBackend("boxwar", (host, folder) => BoxWarAsync(host, ride, outcome, tamper, wait));

    /// <summary>A duel against the computer reported the way the game reports it, with its ride, from a seat at the
    /// 500-coin stake; with <c>tamper</c> once more from another seat with one control record changed mid-race.</summary>
    public static Dictionary<string, object> RunDuel(RideRecord ride, RideOutcome outcome, bool tamper, TimeSpan wait) =>
        WithBackend("duel", (host, folder) => DuelAsync(host, ride, outcome, tamper, wait));

    static Dictionary<string, object> WithBackend(string name, Func<BackendHost, string, Task<Dictionary<string, object>>> run)
    {
        var folder = CheckBackends.NewFolder(name);
        try
        {
            return Task.Run(async () =>
            {
                await using var host = await StartBackend(folder);
                return await run(host, folder);
            }).GetAwaiter().GetResult();
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    static Task<BackendHost> StartBackend(string folder) =>
        BackendHost.StartAsync(new BackendOptions
        {
            DataFolder = folder, PasswordIterations = 1000, RideReplayer = new GameRideReplayer(),
            // The ride was ridden headless before this backend started: the time since its ticket says nothing about it.
            SimulatedRaceSpeed = double.PositiveInfinity,
            // The figures go to standard output; the backend's log (a refused ride's warning) to standard error.
            Logging = b => b.ClearProviders().AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace)
                .AddSimpleConsole(o => { o.SingleLine = true; o.UseUtcTimestamp = true; o.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z' "; }),
        });

    static async Task<Dictionary<string, object>> RunAsync(BackendHost host, RideRecord ride, RideOutcome outcome, bool tamper, TimeSpan wait)
    {
        using var client = new CheckClient(host.BaseUrl, host.SigningKey);
        if (!await client.Guest()) throw new InvalidOperationException("the guest could not sign in to the embedded backend");
        async Task<long> Coins() => CheckClient.Number((await client.Post("user/auth/get_data"))["userInfo"]?["coin"]);
        var figures = new Dictionary<string, object> { ["coinsBefore"] = await Coins() };
        figures["upload"] = await Send(client, ride.Encode(), ride.Setup.track, outcome, wait);
        if (tamper)
        {
            var (changed, mid) = Tampered(ride);
            var t = await Send(client, changed, ride.Setup.track, outcome, wait);
            t["changedStep"] = mid;
            figures["tampered"] = t;
        }
        figures["coinsAfter"] = await Coins();
        return figures;
    }

    /// <summary>The ride with one control record in the middle of the race steered the other way, packed.</summary>
    static (byte[] Packed, int Step) Tampered(RideRecord ride)
    {
        var changed = RideRecord.Decode(ride.Encode());
        int mid = changed.Steps.Count / 2;
        var s = changed.Steps[mid];
        var c = s.Controls;
        c.steer = c.steer > 0 ? -1f : 1f;
        c.sideways = c.steer;
        changed.Steps[mid] = s with { Controls = c };
        return (changed.Encode(), mid);
    }

    static async Task<Dictionary<string, object>> BoxWarAsync(BackendHost host, RideRecord ride, RideOutcome outcome, bool tamper, TimeSpan wait)
    {
        using var client = new CheckClient(host.BaseUrl, host.SigningKey);
        if (!await client.Guest()) throw new InvalidOperationException("the guest could not sign in to the embedded backend");
        async Task<(long Coin, long Coupon, long Tire)> Wallet()
        {
            var p = await client.Post("user/auth/get_data");
            return (CheckClient.Number(p["userInfo"]?["coin"]), CheckClient.Number(p["userInfo"]?["coupon"]), CheckClient.Number(p["bikes"]?[0]?["tireIndexNo"]));
        }
        var before = await Wallet();
        var figures = new Dictionary<string, object> { ["survivedS"] = outcome.Survived, ["coinsBefore"] = before.Coin, ["couponsBefore"] = before.Coupon };
        figures["upload"] = await SendBoxWar(client, ride.Encode(), outcome, outcome.Survived, before.Tire, wait);
        if (tamper)
        {
            var (changed, mid) = Tampered(ride);
            var t = await SendBoxWar(client, changed, outcome, outcome.Survived, before.Tire, wait);
            t["changedStep"] = mid;
            figures["tampered"] = t;
            var longer = await SendBoxWar(client, ride.Encode(), outcome, outcome.Survived + 30, before.Tire, wait);
            longer["claimedS"] = outcome.Survived + 30;
            figures["claimsMoreSeconds"] = longer;
        }
        var after = await Wallet();
        (figures["coinsAfter"], figures["couponsAfter"]) = (after.Coin, after.Coupon);
        var board = await client.Post(Sideslip.Protocol.Backend.BackendAddresses.BoxWarLeaderboard.Path, ("limit", "0"));
        figures["leaderboard"] = board["leaderboard"] is System.Text.Json.Nodes.JsonArray rows
            ? rows.Select(r => $"{(string?)r?["userName"]} {CheckClient.Number(r?["score"])} points {CheckClient.Number(r?["time"])} s").ToList()
            : new List<string>();
        return figures;
    }

    static async Task<Dictionary<string, object>> DuelAsync(BackendHost host, RideRecord ride, RideOutcome outcome, bool tamper, TimeSpan wait)
    {
        using var client = new CheckClient(host.BaseUrl, host.SigningKey);
        if (!await client.Guest()) throw new InvalidOperationException("the guest could not sign in to the embedded backend");
        async Task<(long Coin, long Tire)> Wallet()
        {
            var p = await client.Post("user/auth/get_data");
            return (CheckClient.Number(p["userInfo"]?["coin"]), CheckClient.Number(p["bikes"]?[0]?["tireIndexNo"]));
        }
        var before = await Wallet();
        var figures = new Dictionary<string, object>
        {
            ["stake"] = 500, ["score"] = outcome.Score, ["finished"] = outcome.Finished, ["rivalScore"] = outcome.RivalScore, ["rivalHome"] = outcome.RivalHome,
            ["coinsBefore"] = before.Coin,
        };
        figures["upload"] = await SendDuel(client, ride.Encode(), outcome, before.Tire, wait);
        if (tamper)
        {
            var (changed, mid) = Tampered(ride);
            var t = await SendDuel(client, changed, outcome, before.Tire, wait);
            t["changedStep"] = mid;
            figures["tampered"] = t;
        }
        figures["coinsAfter"] = (await Wallet()).Coin;
        return figures;
    }

    /// <summary>One duel against the computer: a seat at the first stake, its ticket, the report with the ride, the verdict.</summary>
    static async Task<Dictionary<string, object>> SendDuel(CheckClient client, byte[] packed, RideOutcome o, long tire, TimeSpan wait)
    {
        var room = "sim-" + Guid.NewGuid().ToString("N")[..12];
        var seat = await client.Post(Sideslip.Protocol.Backend.BackendAddresses.CreateRoom.Path, ("roomId", room), ("stakeId", "1"), ("tireNo", tire.ToString()));
        if (CheckClient.Result(seat) != "success") return new Dictionary<string, object> { ["seat"] = CheckClient.Result(seat) };
        var ticket = await client.Ticket(Sideslip.Protocol.Backend.RaceTicketModes.Duel, 0, room);
        var reply = await client.Post(Sideslip.Protocol.Backend.BackendAddresses.DuelScoreUpdate.Path,
            ("score", o.Score.ToString()), ("roomId", room), ("lapFinished", o.Finished ? "1" : "0"), ("isBot", "1"), ("botScore", o.RivalScore.ToString()),
            ("botLapFinished", o.RivalHome ? "1" : "0"), ("greenBoxCount", "0"), (Sideslip.Protocol.Backend.RaceTicketModes.Field, ticket),
            ("ride", Convert.ToBase64String(packed)), ("rideScore", o.Score.ToString()), ("rideTime", o.TimeMs.ToString()), ("rideFinished", o.Finished ? "1" : "0"));
        var result = new Dictionary<string, object> { ["reply"] = CheckClient.Result(reply), ["bytes"] = packed.Length };
        if (reply["ride"] is not { } idNode) { result["stakeChange"] = CheckClient.Number(reply["stakeChange"]); return result; }
        await Follow(client, (string)idNode!, wait, result);
        var settled = await client.Post("race/ride_state", ("ride", (string)idNode!));
        if (settled["story"] is System.Text.Json.Nodes.JsonObject seatReply)
        {
            result["won"] = CheckClient.Number(seatReply["winOrLose"]) == 1;
            result["stakeChange"] = CheckClient.Number(seatReply["stakeChange"]);
        }
        return result;
    }

    /// <summary>One box-war result with its ride, its ticket asked first; then the verdict waited for.</summary>
    static async Task<Dictionary<string, object>> SendBoxWar(CheckClient client, byte[] packed, RideOutcome o, int survived, long tire, TimeSpan wait)
    {
        var ticket = await client.Ticket(Sideslip.Protocol.Backend.RaceTicketModes.BoxWar);
        var reply = await client.Post(Sideslip.Protocol.Backend.BackendAddresses.BoxWarScoreUpdate.Path,
            ("time", survived.ToString()), ("score", o.Score.ToString()), ("tireNo", tire.ToString()), (Sideslip.Protocol.Backend.RaceTicketModes.Field, ticket),
            ("ride", Convert.ToBase64String(packed)), ("rideScore", o.Score.ToString()), ("rideTime", o.TimeMs.ToString()), ("rideFinished", o.Finished ? "1" : "0"));
        var result = new Dictionary<string, object> { ["reply"] = CheckClient.Result(reply), ["bytes"] = packed.Length };
        if (reply["ride"] is not { } idNode) return result;
        await Follow(client, (string)idNode!, wait, result);
        return result;
    }

    /// <summary>Asks after a ride until its verdict (or the wait runs out) and notes it.</summary>
    static async Task Follow(CheckClient client, string id, TimeSpan wait, Dictionary<string, object> result)
    {
        result["ride"] = id;
        var clock = Stopwatch.StartNew();
        string state = "pending";
        long coin = 0;
        while (clock.Elapsed < wait)
        {
            var s = await client.Post("race/ride_state", ("ride", id));
            state = (string?)s["state"] ?? "";
            coin = CheckClient.Number(s["coin"]);
            if (s["story"] is System.Text.Json.Nodes.JsonObject paid) result["coupon"] = CheckClient.Number(paid["coupon"]);
            if (state is "paid" or "refused") break;
            await Task.Delay(100);
        }
        result["state"] = state;
        result["coin"] = coin;
        result["secondsToVerdict"] = Math.Round(clock.Elapsed.TotalSeconds, 2);
    }

    static async Task<Dictionary<string, object>> Send(CheckClient client, byte[] packed, int track, RideOutcome o, TimeSpan wait)
    {
        // Each upload is one race: its ticket first, as the race set-up asks for it.
        var ticket = await client.Ticket(Sideslip.Protocol.Backend.RaceTicketModes.FreeRace, track);
        var reply = await client.Post("race/ride", ("score", o.Score.ToString()), ("time", o.TimeMs.ToString()), ("finished", o.Finished ? "1" : "0"),
            ("ride", Convert.ToBase64String(packed)), (Sideslip.Protocol.Backend.RaceTicketModes.Field, ticket));
        var result = new Dictionary<string, object> { ["reply"] = CheckClient.Result(reply), ["bytes"] = packed.Length };
        if (reply["ride"] is not { } idNode) return result;
        result["stateAtUpload"] = (string?)reply["state"] ?? "";
        await Follow(client, (string)idNode!, wait, result);
        return result;
    }
}
