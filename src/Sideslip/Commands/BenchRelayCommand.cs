using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Platform.Net;
using Sideslip.Relay;

namespace Sideslip.App.Commands;

/// <summary>
/// Loads a relay with duels: N rooms of two clients, each streaming its bike's state at the given rate
/// over loopback. The relay runs in a child process so its processor time is its own. Prints the time a
/// state takes from the sender's send call to its arrival at the other client (through the relay, both
/// loopback hops included), as percentiles, the relay's processor use in cores, and the relay's own time per
/// packet (from the packet reaching its handler to its forwards queued).
/// </summary>
[Command("bench", "relay", Seeded = true, Help = "[--rooms N] [--rate HZ] [--seconds S] [--relay HOST:PORT]  duel rooms streaming through a relay; added latency and relay CPU as JSON")]
public sealed class BenchRelayCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        int rooms = args.GetInt("rooms", 100);
        double rate = args.GetDouble("rate", 20);
        double seconds = args.GetDouble("seconds", 10);
        int clientThreads = args.GetInt("client-threads", 0);
        if (clientThreads < 0 || clientThreads > 64) throw new UsageException("--client-threads must be 0 to 64");
        if (rooms < 1 || rooms > 1000) throw new UsageException("--rooms must be between 1 and 1000");
        if (rate <= 0 || rate > 120) throw new UsageException("--rate must be above 0 and at most 120");
        if (seconds <= 0) throw new UsageException("--seconds must be above 0");

        Process? child = null;
        string host = "127.0.0.1";
        int port;
        var given = args.Get("relay");
        if (given != null)
        {
            var parts = given.Split(':');
            if (parts.Length != 2 || !int.TryParse(parts[1], out port)) throw new UsageException("--relay must be HOST:PORT");
            host = parts[0];
        }
        else (child, port) = StartRelayProcess(0);
        var result = MeasureAndStop(child, host, port, rooms, rate, seconds, clientThreads);
        int compare = args.GetInt("compare-poll-sleep", 0);
        if (compare > 0 && given == null)
        {
            // The same load against a relay that polls and sleeps between polls, right after: the ratio of the two.
            var (old, oldPort) = StartRelayProcess(compare);
            var polled = MeasureAndStop(old, host, oldPort, rooms, rate, seconds, clientThreads);
            result["pollSleepMs"] = compare;
            result["polledP50AddedMs"] = polled["p50AddedMs"]?.DeepClone();
            result["polledP99AddedMs"] = polled["p99AddedMs"]?.DeepClone();
            result["polledRelayCpuCores"] = polled["relayCpuCores"]?.DeepClone();
            double Ratio(string k) => Math.Round((double)polled[k]! / Math.Max(1e-6, (double)result[k]!), 2);
            result["p50RatioPolledToEventDriven"] = Ratio("p50AddedMs");
            result["p99RatioPolledToEventDriven"] = Ratio("p99AddedMs");
        }
        Console.Out.WriteLine(result.ToJsonString());
        return 0;
    }

    static JsonObject MeasureAndStop(Process? child, string host, int port, int rooms, double rate, double seconds, int clientThreads)
    {
        var clients = new List<RelayClient>();
        try
        {
            return Measure(clients, host, port, rooms, rate, seconds, child, clientThreads);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
            if (child != null)
            {
                try { child.Kill(); child.WaitForExit(3000); } catch (InvalidOperationException) { }
                child.Dispose();
            }
        }
    }

    /// <summary>Starts this executable's <c>relay</c> command on a free loopback port and reads the port it prints.</summary>
    static (Process, int) StartRelayProcess(int pollSleepMs)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find this executable");
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BenchRelayCommand).Assembly.Location);
        foreach (var a in new[] { "relay", "--address", "127.0.0.1", "--port", "0", "--stats-every", "1", "--poll-sleep-ms", pollSleepMs.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the relay did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the relay printed nothing");
        // "relay listening on 127.0.0.1:PORT (udp); ..."
        var at = line.IndexOf("127.0.0.1:", StringComparison.Ordinal);
        var digits = new string(line[(at + 10)..].TakeWhile(char.IsAsciiDigit).ToArray());
        if (at < 0 || !int.TryParse(digits, out var port)) throw new InvalidOperationException("unexpected relay output: " + line);
        // From here on the relay prints a line of handling times every second.
        new Thread(() =>
        {
            try { while (p.StandardOutput.ReadLine() is { } l) if (l.StartsWith('{')) RelayStats.Enqueue(l); }
            catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException) { }
        }) { IsBackground = true, Name = "relay-stats" }.Start();
        return (p, port);
    }

    /// <summary>The relay child's lines of handling times, one a second.</summary>
    static readonly System.Collections.Concurrent.ConcurrentQueue<string> RelayStats = new();

    static bool WaitFor(Func<bool> done, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    static JsonObject Measure(List<RelayClient> clients, string host, int port, int rooms, double rate, double seconds, Process? child, int clientThreads)
    {
        // With no client threads the clients handle packets as they arrive on their own network threads, so an
        // arrival is timed when it happens. With K client threads the clients have no threads of their own: K
        // threads keep polling their share of the clients (no thread wake-ups in the clients' path, K busy cores).
        bool manual = clientThreads > 0;
        for (int i = 0; i < rooms * 2; i++)
        {
            // Their housekeeping tick is slow: a thousand clients in one process must not crowd out the relay.
            var c = new RelayClient(manual ? RelayClientMode.Manual : RelayClientMode.Immediate) { UpdateTimeMs = 100 };
            c.Connect(host, port);
            clients.Add(c);
        }
        int[] own = Array.Empty<int>();
        long sent = 0;
        void SendOne(RelayClient c, int i)
        {
            if (own.Length == 0) return;
            c.SendState(own[i], w =>
            {
                w.Put(Stopwatch.GetTimestamp());
                // The duel state: boost, two smoke rates, slide, reversing, score; then the pose.
                w.Put(true); w.Put(12.5f); w.Put(0.8f); w.Put(0.3f); w.Put(false); w.Put(1234f);
                for (int n = 0; n < 13; n++) w.Put(n * 0.5f);
            });
            Interlocked.Increment(ref sent);
        }
        var stopPolling = new CancellationTokenSource();
        var pollers = new List<Thread>();
        var sendQueues = Enumerable.Range(0, Math.Max(1, clientThreads)).Select(_ => new System.Collections.Concurrent.ConcurrentQueue<int>()).ToArray();
        if (manual)
        {
            for (int k = 0; k < clientThreads; k++)
            {
                int slice = k;
                var t = new Thread(() =>
                {
                    var q = sendQueues[slice];
                    while (!stopPolling.IsCancellationRequested)
                    {
                        while (q.TryDequeue(out var i)) SendOne(clients[i], i);
                        for (int i = slice; i < clients.Count; i += clientThreads) clients[i].Poll();
                    }
                }) { IsBackground = true, Name = "bench-clients-" + k };
                pollers.Add(t);
                t.Start();
            }
        }
        try
        {
            return Run();
        }
        finally
        {
            stopPolling.Cancel();
            foreach (var t in pollers) t.Join(2000);
        }

        JsonObject Run()
        {
        // A connection attempt lost in a crowd of a thousand is tried again.
        var retry = Stopwatch.StartNew();
        bool AllWelcomed()
        {
            if (retry.Elapsed.TotalSeconds > 3)
            {
                retry.Restart();
                foreach (var c in clients) if (!c.IsConnected) c.Reconnect();
            }
            return clients.All(c => c.IsWelcomed);
        }
        if (!WaitFor(AllWelcomed, 60)) throw new InvalidOperationException("not every client was welcomed");
        for (int i = 0; i < rooms; i++)
        {
            clients[2 * i].CreateRoom(new RelayRoomOptions
            {
                MaxPlayers = 2,
                CustomProperties = new() { ["C0"] = 1, ["C1"] = i },
                LobbyProperties = ["C0", "C1"],
            });
        }
        if (!WaitFor(() => Enumerable.Range(0, rooms).All(i => clients[2 * i].InRoom), 30)) throw new InvalidOperationException("rooms were not made");
        for (int i = 0; i < rooms; i++)
            clients[2 * i + 1].JoinRandomRoom(new Dictionary<string, object> { ["C0"] = 1 }, 2, "C1 = " + i.ToString(CultureInfo.InvariantCulture));
        if (!WaitFor(() => clients.All(c => c.Room is { PlayerCount: 2 }), 30)) throw new InvalidOperationException("rooms were not filled");
        foreach (var c in clients) c.Instantiate("DuelBike", []);
        if (!WaitFor(() => clients.All(c => c.Objects.Count == 2), 30)) throw new InvalidOperationException("bikes were not created");

        own = clients.Select(c => c.Objects.Values.First(o => o.Owner == c.ActorNumber).ViewId).ToArray();
        var samples = new List<double>(1 << 18);
        var gate = new object();
        bool recording = false;
        long received = 0;
        double tickMs = 1000.0 / Stopwatch.Frequency;
        foreach (var c in clients)
        {
            c.StateReceived += (_, _, r) =>
            {
                long now = Stopwatch.GetTimestamp();
                if (!r.TryGetLong(out var sent)) return;
                Interlocked.Increment(ref received);
                if (!Volatile.Read(ref recording)) return;
                lock (gate) samples.Add((now - sent) * tickMs);
            };
        }

        // Each client sends at the rate, the clients' phases spread over the period.
        var period = TimeSpan.FromSeconds(1 / rate);
        var rng = new Random(11);
        var due = clients.Select(_ => TimeSpan.FromTicks((long)(rng.NextDouble() * period.Ticks))).ToArray();
        var clock = Stopwatch.StartNew();
        var warmUp = TimeSpan.FromSeconds(Math.Min(2, seconds / 4));
        var end = warmUp + TimeSpan.FromSeconds(seconds);
        TimeSpan cpuStart = default, wallStart = default;
        while (clock.Elapsed < end)
        {
            var now = clock.Elapsed;
            if (!recording && now >= warmUp)
            {
                child?.Refresh();
                cpuStart = child?.TotalProcessorTime ?? default;
                wallStart = now;
                Volatile.Write(ref recording, true);
                RelayStats.Clear();
            }
            var next = end;
            for (int i = 0; i < clients.Count; i++)
            {
                if (due[i] <= now)
                {
                    if (manual) sendQueues[i % clientThreads].Enqueue(i);
                    else SendOne(clients[i], i);
                    due[i] += period;
                    if (due[i] < now) due[i] = now + period;
                }
                if (due[i] < next) next = due[i];
            }
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.FromMilliseconds(1)) Thread.Sleep(wait - TimeSpan.FromMilliseconds(0.5));
        }
        Volatile.Write(ref recording, false);
        // The relay's own handling time per packet over the measured seconds (the worst second's figures).
        var handled = RelayStats.Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)).Where(n => n != null && (long)n["handledPackets"]! > 0).ToList();
        int? handleP50 = handled.Count == 0 ? null : handled.Max(n => (int)n!["handleP50Us"]!);
        int? handleP99 = handled.Count == 0 ? null : handled.Max(n => (int)n!["handleP99Us"]!);
        var wall = clock.Elapsed - wallStart;
        child?.Refresh();
        var cpu = child != null ? (child.TotalProcessorTime - cpuStart).TotalSeconds : double.NaN;
        WaitFor(() => false, 0.3);
        double[] sorted;
        lock (gate) sorted = samples.OrderBy(x => x).ToArray();
        double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        double R(double v) => Math.Round(v, 3);
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "";
        var o = new JsonObject
        {
            ["rooms"] = rooms,
            ["peers"] = clients.Count,
            ["rateHz"] = rate,
            ["seconds"] = seconds,
            ["statesSent"] = Interlocked.Read(ref sent),
            ["clientThreads"] = clientThreads,
            ["statesReceived"] = Interlocked.Read(ref received),
            ["samples"] = sorted.Length,
            ["p50AddedMs"] = R(P(0.50)),
            ["p90AddedMs"] = R(P(0.90)),
            ["p99AddedMs"] = R(P(0.99)),
            ["maxAddedMs"] = R(sorted.Length == 0 ? double.NaN : sorted[^1]),
            ["relayCpuCores"] = child != null ? R(cpu / wall.TotalSeconds) : null,
            ["relayHandleP50Us"] = handleP50,
            ["relayHandleP99Us"] = handleP99,
            ["loadAverage"] = load,
        };
        return o;
        }
    }
}
