/*
 * Checks the options, starts a UDP relay and then blocks the main thread until Ctrl+C or process
 * exit. Meanwhile an optional timer prints statistics from pool threads. On return the timer is
 * disposed before the relay it reads from, because using declarations unwind in reverse order.
 */
using System.Net;
using Sideslip.Engine.Core;
using Sideslip.Relay;

namespace Sideslip.App.Commands;

/// <summary>Runs a duel relay alone until interrupted.</summary>
[Command("relay", Help = "[--address IP] [--port N] [--stats-every S] [--poll-sleep-ms N]  run the duel relay alone (UDP, default port 5055); with --stats-every a JSON line of packet handling times every S seconds")]
public sealed class RelayCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        if (!IPAddress.TryParse(args.Get("address", "0.0.0.0"), out var address))
            throw new UsageException("--address must be an IP address");
        // Port 0 is accepted and lets the system choose a free port, which is why the line printed
        // after Start reads relay.Port.
        int port = args.GetInt("port", 5055);
        if (port is < 0 or > 65535) throw new UsageException("--port must be between 0 and 65535");
        int pollSleep = args.GetInt("poll-sleep-ms", 0);
        if (pollSleep is < 0 or > 100) throw new UsageException("--poll-sleep-ms must be between 0 and 100");
        using var relay = new RelayServer(new RelayOptions { Address = address, Port = port, PollSleepMs = pollSleep });
        relay.Start();
        Console.Out.WriteLine($"relay listening on {address}:{relay.Port} (udp); Ctrl+C stops it");
        Console.Out.Flush();
        double every = args.GetDouble("stats-every", 0);
        // With 0 or no --stats-every there is no timer; with 5, the first line comes after 5
        // seconds, not at once.
        using var stats = every > 0 ? new Timer(_ =>
        {
            var (n, p50, p99) = relay.TakeHandlingTimes();
            Console.Out.WriteLine($"{{\"handledPackets\":{n},\"handleP50Us\":{p50},\"handleP99Us\":{p99},\"rooms\":{relay.RoomCount},\"peers\":{relay.ConnectedPeers}}}");
            Console.Out.Flush();
        }, null, TimeSpan.FromSeconds(every), TimeSpan.FromSeconds(every)) : null;
        var stop = new ManualResetEventSlim();
        // Cancelling the key press keeps the process alive, so that Wait returns and the relay is
        // disposed.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        stop.Wait();
        return 0;
    }
}
