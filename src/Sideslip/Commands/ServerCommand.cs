using Sideslip.Engine.Core;
using Sideslip.Server.Hosting;

namespace Sideslip.App.Commands;

/// <summary>Runs the backend alone until Ctrl+C.</summary>
[Command("server", Help = "[--urls URL] [--db CONNECTION] [--data FOLDER] [--public-url URL] [--log json] [--race-speed X|any] [--no-verify-rides]  run the backend alone (SQLite file or PostgreSQL connection string; TLS, proxies: server.json; --race-speed: seconds of race one second of the clock may hold, above 1 or any only for load tests that send results at once; story results wait until a verifier, started beside the server (sideslip verify --db on the same database), has ridden their rides again; --no-verify-rides pays them at once and starts no verifier)")]
public sealed class ServerCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var options = new BackendOptions
        {
            Urls = args.Get("urls", "http://127.0.0.1:8080"),
            Database = args.Get("db"),
            DataFolder = args.Get("data"),
            PublicBaseUrl = args.Get("public-url"),
            LogRequests = true,
            JsonLogs = args.Get("log") == "json",
            SimulatedRaceSpeed = args.Get("race-speed") == "any" ? double.PositiveInfinity : args.GetDouble("race-speed", 1),
            // Story results wait for a verifier (sideslip verify --db, same database) before they are paid.
            VerifyRides = true,
        }.WithSettings();
        if (args.Has("verify-rides")) options.VerifyRides = true;
        if (args.Has("no-verify-rides")) options.VerifyRides = false;
        if (!(options.SimulatedRaceSpeed >= 1)) throw new UsageException("--race-speed must be at least 1");
        // On SQLite, before any socket of this process opens: the sockets complete on their own threads, which then run
        // the requests themselves. Not on PostgreSQL: a request there may wait, on such a thread, for a row another
        // request locked, whose commit's answer that same thread would have to read. An operator may set the variable to 0.
        if (options.Database == null || !Sideslip.Server.Storage.StoreFactory.IsPostgres(options.Database))
        {
            if (Environment.GetEnvironmentVariable(BackendOptions.InlineSocketsVariable) == null) Environment.SetEnvironmentVariable(BackendOptions.InlineSocketsVariable, "1");
            options.InlineRequests = Environment.GetEnvironmentVariable(BackendOptions.InlineSocketsVariable) == "1";
        }
        using var stop = new CancellationTokenSource();
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        BackendHost host;
        try { host = BackendHost.StartAsync(options).GetAwaiter().GetResult(); }
        catch (InvalidOperationException e) { throw new UsageException(e.Message); }
        // The verifier rides in a process of its own on the same database and ends with the server.
        using var verifier = options.VerifyRides
            ? Sideslip.App.RideVerifierProcess.Start(options.Database ?? Path.Combine(options.DataFolder ?? BackendOptions.DefaultDataFolder(), "backend.db"), Path.Combine(options.DataFolder ?? BackendOptions.DefaultDataFolder(), "verify.log"))
            : null;
        Console.Out.WriteLine("backend listening on " + host.PublicUrl + (options.EnableTestEndpoints ? " (development paths on)" : "") + (options.VerifyRides ? " (story results wait for their rides to be verified; verifier log: verify.log in the data folder)" : ""));
        Console.Out.Flush();
        host.WaitAsync(stop.Token).GetAwaiter().GetResult();
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Console.Out.WriteLine("backend stopped");
        return 0;
    }
}
