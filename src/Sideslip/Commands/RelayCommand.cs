using System.Net;
using Sideslip.Engine.Core;
using Sideslip.Relay;

namespace Sideslip.App.Commands;

/// <summary>Runs a duel relay alone until interrupted.</summary>
[Command("relay", Help = "[--address IP] [--port N]  run the duel relay alone (UDP, default port 5055)")]
public sealed class RelayCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        if (!IPAddress.TryParse(args.Get("address", "0.0.0.0"), out var address))
            throw new UsageException("--address must be an IP address");
        int port = args.GetInt("port", 5055);
        if (port is < 0 or > 65535) throw new UsageException("--port must be between 0 and 65535");
        using var relay = new RelayServer(new RelayOptions { Address = address, Port = port });
        relay.Start();
        Console.Out.WriteLine($"relay listening on {address}:{relay.Port} (udp); Ctrl+C stops it");
        var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        stop.Wait();
        return 0;
    }
}
