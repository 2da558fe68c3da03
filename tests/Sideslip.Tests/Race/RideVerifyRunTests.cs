using System.Diagnostics;
using System.Text.Json.Nodes;
using Sideslip.App.Commands;
using Sideslip.Engine.Core;
using Sideslip.Game.Recording;
using Sideslip.Server.Checks;
using Sideslip.Server.Hosting;

namespace Sideslip.Tests.Race;

/// <summary>A race ridden here is uploaded with its recorded ride to a backend that does not check rides itself; the
/// verifier command, in a process of its own, rides it again and pays it, and refuses the same upload with one control
/// record changed in the middle of the race.</summary>
public class RideVerifyRunTests
{
    [Fact]
    public async Task The_verifier_command_pays_the_ridden_race_and_refuses_it_with_one_control_changed()
    {
        // One lap of track 1 against rival 1, ridden by the follow bot in this process.
        GameRandom.Seed(3);
        RaceLaunch.Prepare(CommandArgs.Parse(new[] { "--track", "1", "--laps", "1", "--rival", "1" }));
        Sideslip.Game.Content.TrackBuilder.DrawnParts = false;
        try { SimRaceCommand.Race(300, closedRoute: true); }
        finally { Sideslip.Game.Content.TrackBuilder.DrawnParts = true; }
        var rec = RideRecorder.Latest!;
        var ridden = rec.Outcome!.Value;
        Assert.True(ridden.Finished);
        var changed = RideRecord.Decode(rec.Record.Encode());
        int mid = changed.Steps.Count / 2;
        var c = changed.Steps[mid].Controls;
        c.steer = c.steer > 0 ? -1f : 1f;
        changed.Steps[mid] = changed.Steps[mid] with { Controls = c };

        var folder = CheckBackends.NewFolder("ride-verify");
        var db = Path.Combine(folder, "backend.db");
        string good, bad, session;
        long before;
        var key = CheckBackends.Options(folder, db).SigningKey!;
        // The rides were ridden before this backend started, so the time since their tickets is not judged.
        await using (var host = await BackendHost.StartAsync(new BackendOptions { DataFolder = folder, Database = db, SigningKey = key, PasswordIterations = 1000, SimulatedRaceSpeed = double.PositiveInfinity }))
        {
            using var client = new CheckClient(host.BaseUrl, key);
            Assert.True(await client.Guest());
            before = CheckClient.Number((await client.Post("user/auth/get_data"))["userInfo"]?["coin"]);
            async Task<string> Up(RideRecord r) => (string)(await client.Post("race/ride", ("score", ridden.Score.ToString()), ("time", ridden.TimeMs.ToString()),
                ("finished", "1"), ("ride", Convert.ToBase64String(r.Encode())), ("ticket", await client.Ticket("race", r.Setup.track))))["ride"]!;
            good = await Up(rec.Record);
            bad = await Up(changed);
            session = client.Session!;
            // No verifier runs in this backend: both wait.
            Assert.Equal("pending", (string?)(await client.Post("race/ride_state", ("ride", good)))["state"]);
        }

        var (code, output, errors) = Verify(folder, "--db", db, "--until-empty");
        var err = Task.FromResult(errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Equal(2, lines.Count);
        var paid = lines.Single(l => (string?)l["ride"] == good);
        var refused = lines.Single(l => (string?)l["ride"] == bad);
        Assert.Equal("paid", (string?)paid["state"]);
        Assert.Equal(ridden.Score, (int)paid["score"]!);
        Assert.Equal(ridden.TimeMs, (int)paid["timeMs"]!);
        Assert.Equal("refused", (string?)refused["state"]);
        Assert.Contains("refused", err.Result);          // the refusal is logged with the ride's id
        Assert.Contains(bad, err.Result);

        await using (var host = await BackendHost.StartAsync(new BackendOptions { DataFolder = folder, Database = db, SigningKey = key, PasswordIterations = 1000 }))
        {
            // The player's coins grew by the paid ride alone.
            using var client = new CheckClient(host.BaseUrl, key);
            client.UseSession(session);
            long coin = (long)paid["coin"]!;
            Assert.True(coin > 0);
            Assert.Equal(before + coin, CheckClient.Number((await client.Post("user/auth/get_data"))["userInfo"]?["coin"]));
        }
        // The refused ride was kept: written out for a look, it rides again to the figures the verdict named.
        var file = Path.Combine(folder, "refused.ride");
        Assert.Equal(0, Verify(folder, "--db", db, "--export", bad, "--out", file).Code);
        var (again, look, _) = Verify(folder, "--ride", file);
        Assert.Equal(1, again);                                   // does not match its claim
        var seen = JsonNode.Parse(look.Trim().Split('\n').Last())!.AsObject();
        Assert.Equal((int)refused["score"]!, (int)seen["score"]!);
        Assert.Equal("refused", (string?)seen["claimed"]!["state"]);
        Assert.False((bool)seen["matches"]!);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>The verifier command in a process of its own.</summary>
    [Fact]
    public void A_verifier_started_for_a_program_stops_when_that_program_is_killed()
    {
        // The program it serves: killed without any clean-up of its own, as a crash would end it.
        var folder = CheckBackends.NewFolder("ride-verify-parent");
        using var served = Process.Start(new ProcessStartInfo("sleep", "600") { UseShellExecute = false })!;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(VerifyCommand).Assembly.Location, "verify", "--db", Path.Combine(folder, "backend.db"), "--parent", served.Id.ToString() })
            psi.ArgumentList.Add(a);
        psi.Environment["SIDESLIP_DATA_DIR"] = folder;
        using var verifier = Process.Start(psi)!;
        var err = verifier.StandardError.ReadToEndAsync();
        _ = verifier.StandardOutput.ReadToEndAsync();
        try
        {
            // While the program runs, the verifier keeps waiting for rides.
            Assert.False(verifier.WaitForExit(3000), "the verifier stopped while its program ran: " + (verifier.HasExited ? err.Result : ""));
            served.Kill();
            Assert.True(verifier.WaitForExit(60_000), "the verifier outlived the program it served");
            Assert.True(verifier.ExitCode == 0, err.Result);
        }
        finally
        {
            if (!verifier.HasExited) verifier.Kill(entireProcessTree: true);
            if (!served.HasExited) served.Kill();
        }
    }

    static (int Code, string Output, string Errors) Verify(string folder, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(VerifyCommand).Assembly.Location);
        psi.ArgumentList.Add("verify");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SIDESLIP_DATA_DIR"] = folder;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }
}
