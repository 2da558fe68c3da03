using System.Diagnostics;
using Sideslip.Engine.Core;
using Sideslip.Server.Checks;

namespace Sideslip.App.Commands;

/// <summary>Fuzzes every backend path on loopback backends of this process and prints one JSON line of figures.</summary>
[Command("check", "fuzz", Help = "[--requests N] [--db CONNECTION] [--concurrency C] [--seed S]  random and malformed requests on every path: 5xx replies, changes to a control account")]
public sealed class CheckFuzzCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var r = Checked(() => FuzzCheck.Run(args.GetInt("requests", 10_000), args.Get("db"), args.GetInt("concurrency", 8), args.GetInt("seed", 1)));
        CommandRegistry.PrintJson(r);
        return r.status5xx == 0 && r.controlChanged == 0 ? 0 : 1;
    }

    /// <summary>Runs a check; a bad option comes back as a usage message, not a trace.</summary>
    internal static T Checked<T>(Func<Task<T>> run)
    {
        try { return run().GetAwaiter().GetResult(); }
        catch (ArgumentException e) { throw new UsageException(e.Message); }
    }
}

/// <summary>Many devices of one player and rivals writing at once; checks seats, payouts, refusals and the coin ledger.</summary>
[Command("check", "contention", Help = "[--clients 16] [--db CONNECTION] [--backends B] [--rounds R]  one account's writes racing (B backends share a PostgreSQL database)")]
public sealed class CheckContentionCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var r = CheckFuzzCommand.Checked(() => ContentionCheck.Run(args.GetInt("clients", 16), args.Get("db"), args.GetInt("backends", 1), args.GetInt("rounds", 3), args.GetInt("seed", 1)));
        CommandRegistry.PrintJson(r);
        return r.overfilledRooms == 0 && r.doublePayouts == 0 && r.refusedValid == 0 && r.negativeBalances == 0 && r.ledgerExact ? 0 : 1;
    }
}

/// <summary>Kills a backend process at random moments under write load and checks that nothing acknowledged was lost.</summary>
[Command("check", "crash", Help = "[--rounds N] [--db CONNECTION] [--writers W]  kill -9 under write load, restart, count lost acknowledged writes")]
public sealed class CheckCrashCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var r = CheckFuzzCommand.Checked(() => CrashCheck.Run(args.GetInt("rounds", 5), args.Get("db"), SelfLaunch, args.GetInt("writers", 6), args.GetInt("seed", 1)));
        CommandRegistry.PrintJson(r);
        return r.lostWrites == 0 && r.integrityOk ? 0 : 1;
    }

    /// <summary>This executable again with other arguments, whether it runs as its own program or through the dotnet host.</summary>
    public static ProcessStartInfo SelfLaunch(IReadOnlyList<string> args)
    {
        var exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe);
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(CheckCrashCommand).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
