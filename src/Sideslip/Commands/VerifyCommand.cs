using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Sideslip.Engine.Core;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Recording;
using Sideslip.Server.Content;
using Sideslip.Server.Storage;
using Sideslip.Server.Verify;

namespace Sideslip.App.Commands;

/// <summary>The game's own headless simulation as the server's ride checker: unpacks a ride and rides it again.</summary>
public sealed class GameRideReplayer : IRideReplayer
{
    readonly object gate = new();

    public RideRerun Rerun(byte[] packed)
    {
        var ride = RideRecord.Decode(packed);
        // The simulation keeps its state in the process: one re-run at a time.
        lock (gate)
        {
            var r = RideReplay.Run(ride);
            var o = r.Outcome ?? default;
            return new RideRerun(o.Score, o.TimeMs, o.Finished, r.Problem, r.RaceSeconds, ride.Setup.track, ride.Setup.laps, ride.Setup.rival, o.Survived,
                ride.Setup.mode, ride.Setup.time, ride.Setup.storyLevel, o.RivalScore, o.RivalHome, OtherBuild: ride.Setup.setup != RideRecorder.SetupVersion);
        }
    }
}

/// <summary>A ride verifier on its own: takes waiting rides from the database, rides them again and pays or refuses
/// them. Any number may run on one PostgreSQL database.</summary>
[Command("verify", Help = "--db CONNECTION [--until-empty] [--name NAME] [--parent PID] | --ride FILE | --db CONNECTION --export RIDE --out FILE  ride uploaded rides again and pay the ones that match (SQLite file or PostgreSQL connection string), one JSON line per ride, stopping when process PID ends; --ride rides one ride file again (race --ride-out) and compares it with FILE.json when there is one; --export writes a kept ride (a refused one, for a look) to FILE and its claim and verdict to FILE.json")]
public sealed class VerifyCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        if (args.Get("ride") is { } file) return RideFile(file);
        var db = args.Get("db") ?? throw new UsageException("--db names the backend's database");
        if (args.Get("export") is { } exportId) return Export(db, exportId, args.Get("out") ?? throw new UsageException("--export needs --out FILE"));
        bool untilEmpty = args.Has("until-empty");
        var name = args.Get("name") ?? RideVerifier.NewName();
        Log.Quiet = true;
        // Verdicts go to standard output as JSON lines; the log (refusals with the ride's id, faults) to standard error.
        using var logs = LoggerFactory.Create(b => b
            .AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace)
            .AddSimpleConsole(o => { o.SingleLine = true; o.UseUtcTimestamp = true; o.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z' "; })
            .SetMinimumLevel(LogLevel.Warning));
        var log = logs.CreateLogger("Sideslip.Verify");
        using var stop = new CancellationTokenSource();
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        // A verifier started beside a game or server stops when that program is gone, however it ended (a crash or a
        // kill does not run the program's own clean-up, which would stop it).
        if (args.Get("parent") is { } parentText)
        {
            if (!int.TryParse(parentText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var parentId))
                throw new UsageException("--parent takes the process id of the program the verifier serves");
            WatchParent(parentId, stop);
        }
        var store = StoreFactory.Open(db);
        try
        {
            var verifier = new RideVerifier(store, GameContent.LoadEmbedded(), new GameRideReplayer(), log, name);
            void Print(RideVerdict v)
            {
                var figures = v.ToFigures();
                figures["verifier"] = name;
                CommandRegistry.PrintJson(figures);
                Console.Out.Flush();
            }
            if (untilEmpty)
            {
                while (!stop.IsCancellationRequested && verifier.CheckOne().GetAwaiter().GetResult() is { } v) Print(v);
            }
            else verifier.RunAsync(stop.Token, TimeSpan.FromSeconds(1), Print).GetAwaiter().GetResult();
        }
        finally { store.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        return 0;
    }

    /// <summary>Cancels <paramref name="stop"/> once the process <paramref name="id"/> has ended (at once when it is already
    /// gone), looking every half second.</summary>
    static void WatchParent(int id, CancellationTokenSource stop)
    {
        Process? parent;
        try { parent = Process.GetProcessById(id); }
        catch (ArgumentException) { parent = null; }
        if (parent == null) { stop.Cancel(); return; }
        var watch = new Thread(() =>
        {
            using (parent)
                while (!stop.IsCancellationRequested)
                {
                    bool gone;
                    try { parent.Refresh(); gone = parent.HasExited; }
                    catch (InvalidOperationException) { gone = true; }
                    if (gone) { stop.Cancel(); return; }
                    Thread.Sleep(500);
                }
        }) { IsBackground = true, Name = "verify parent watch" };
        watch.Start();
    }

    /// <summary>Writes one kept ride to a file, with what it claimed and the verdict beside it.</summary>
    static int Export(string db, string id, string file)
    {
        var store = StoreFactory.Open(db);
        try
        {
            var row = store.ReadAsync(c => Dapper.SqlMapper.QueryFirstOrDefault<(string ride, long score, long time_ms, long finished, long state, string? verdict)>(c,
                "SELECT ride, score, time_ms, finished, state, verdict FROM rides WHERE id=@id", new { id })).GetAwaiter().GetResult();
            if (row.ride == null) throw new UsageException($"no ride {id} in that database");
            File.WriteAllBytes(file, Convert.FromBase64String(row.ride));
            File.WriteAllText(file + ".json", System.Text.Json.JsonSerializer.Serialize(new
            {
                score = (int)row.score, timeMs = (int)row.time_ms, finished = row.finished != 0, state = RideQueue.Name((RideState)row.state), verdict = row.verdict,
            }));
            CommandRegistry.PrintJson(new Dictionary<string, object> { ["ride"] = id, ["file"] = file, ["state"] = RideQueue.Name((RideState)row.state) });
        }
        finally { store.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        return 0;
    }

    /// <summary>Rides a ride file again and prints what it came to, beside what the file says it came to.</summary>
    static int RideFile(string file)
    {
        Log.Quiet = true;
        var r = new GameRideReplayer().Rerun(File.ReadAllBytes(file));
        var figures = new Dictionary<string, object?> { ["score"] = r.Score, ["timeMs"] = r.TimeMs, ["finished"] = r.Finished, ["problem"] = r.Problem, ["raceSeconds"] = Math.Round(r.RaceSeconds, 2) };
        bool same = true;
        if (File.Exists(file + ".json") && System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file + ".json")) is System.Text.Json.Nodes.JsonObject claim)
        {
            figures["claimed"] = claim;
            same = r.Problem == null && (int?)claim["score"] == r.Score && (int?)claim["timeMs"] == r.TimeMs && (bool?)claim["finished"] == r.Finished;
            figures["matches"] = same;
        }
        CommandRegistry.PrintJson(figures);
        return same ? 0 : 1;
    }
}

/// <summary>How fast one core rides recorded rides again: a race is ridden and recorded, then ridden again several times
/// the way the verifier does it (unpacking included).</summary>
[Command("bench", "verify", Seeded = true, Help = RaceLaunch.OptionsHelp + " [--runs N]  simulated ride seconds re-run per wall second (simPerWall) and per processor second, JSON")]
public sealed class BenchVerifyCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        int runs = args.GetInt("runs", 5);
        if (runs < 1 || runs > 100) throw new UsageException("--runs must be between 1 and 100");
        // By default the three-lap race on track 1 against rival 1.
        args.Options.TryAdd("track", "1");
        if (args.Options["track"] == "1") args.Options.TryAdd("laps", "3");
        args.Options.TryAdd("rival", "1");
        RaceLaunch.Prepare(args);
        Log.Quiet = true;
        Sideslip.Game.Content.TrackBuilder.DrawnParts = false;
        SimRaceCommand.Race(900, Sideslip.Game.Content.TrackLibrary.Get(Sideslip.Game.Shell.GameManager.trackId).Kind != Sideslip.Game.Content.TrackKind.Sprint);
        int track = Sideslip.Game.Shell.GameManager.trackId;
        var rec = RideRecorder.Latest ?? throw new InvalidOperationException("the race left no recording");
        var ridden = rec.Outcome ?? rec.Finish();
        var packed = rec.Record.Encode();
        var replayer = new GameRideReplayer();
        var proc = Process.GetCurrentProcess();
        var walls = new List<double>();
        var cpus = new List<double>();
        double raceSeconds = 0;
        bool allMatched = true;
        for (int i = 0; i < runs; i++)
        {
            proc.Refresh();
            var cpu0 = proc.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            var r = replayer.Rerun(packed);
            wall.Stop();
            proc.Refresh();
            walls.Add(wall.Elapsed.TotalSeconds);
            cpus.Add((proc.TotalProcessorTime - cpu0).TotalSeconds);
            raceSeconds = r.RaceSeconds;
            allMatched &= r.Problem == null && r.Score == ridden.Score && r.TimeMs == ridden.TimeMs && r.Finished == ridden.Finished;
        }
        double Median(List<double> v) { var s = v.Order().ToList(); return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2; }
        CommandRegistry.PrintJson(new Dictionary<string, object>
        {
            ["track"] = track,
            ["rideSeconds"] = Math.Round(raceSeconds, 2),
            ["score"] = ridden.Score,
            ["raceTimeMs"] = ridden.TimeMs,
            ["steps"] = rec.Record.Steps.Count,
            ["packedBytes"] = packed.Length,
            ["bytesPerStep"] = Math.Round((double)packed.Length / Math.Max(1, rec.Record.Steps.Count), 3),
            ["runs"] = runs,
            ["allMatched"] = allMatched,
            ["wallSecondsMedian"] = Math.Round(Median(walls), 3),
            // Simulated seconds of ride ridden again per wall second, scene build included (median of the runs).
            ["simPerWall"] = Math.Round(raceSeconds / Median(walls), 1),
            ["simPerCpu"] = Math.Round(raceSeconds / Median(cpus), 1),
            ["wallSeconds"] = walls.Select(w => Math.Round(w, 3)).ToList(),
            ["load"] = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "",
        });
        return allMatched ? 0 : 1;
    }
}
