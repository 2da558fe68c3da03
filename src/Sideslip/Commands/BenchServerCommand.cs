using Sideslip.Protocol.Backend;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Server.Api;
using Sideslip.Server.Hosting;

namespace Sideslip.App.Commands;

/// <summary>
/// Drives a backend with real signed requests from several clients at once: each signs in as a guest,
/// then repeats the profile load, a story result and a part swap. The backend is one in this process,
/// the server command started as its own process (<c>--standalone</c>), or one at <c>--url</c>. With
/// <c>--against cheap</c> the same clients first load the server's cheapest path (the server time), so
/// the ratio of the two comes from one run.
/// </summary>
[Command("bench", "server", Seeded = true, Help = "[--standalone [--db CONNECTION]] [--url URL] [--key KEY] [--requests N] [--concurrency C] [--warmup N] [--against cheap]  load a backend with signed requests (default: an embedded one); the first --warmup requests (default 20000) are not timed")]
public sealed class BenchServerCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        int requests = args.GetInt("requests", 20000);
        int concurrency = args.GetInt("concurrency", 8);
        if (requests < 1 || concurrency < 1) throw new UsageException("--requests and --concurrency must be at least 1");
        var against = args.Get("against");
        if (against is not (null or "cheap")) throw new UsageException("--against takes: cheap");
        bool standalone = args.Has("standalone");
        int warmup = args.GetInt("warmup", 20000);
        if (warmup < 0) throw new UsageException("--warmup must be 0 or more");
        if (standalone && args.Get("url") != null) throw new UsageException("--standalone starts its own server: leave out --url");
        return RunAsync(args.Get("url"), args.Get("key"), args.Get("data"), requests, concurrency, standalone, args.Get("db"), against != null, warmup).GetAwaiter().GetResult();
    }

    sealed class Stats
    {
        public readonly List<double> Ms = new();
        public readonly List<double>[] ByKind = { new(), new(), new(), new() };
        public int Errors;
        /// <summary>Size of the last reply of each kind.</summary>
        public readonly int[] Bytes = new int[4];
    }

    static async Task<int> RunAsync(string? url, string? key, string? data, int requests, int concurrency, bool standalone, string? db, bool against, int warmup)
    {
        BackendHost? embedded = null;
        ServerProcess? child = null;
        string? tempFolder = null;
        string where = url ?? "embedded";
        if (standalone)
        {
            tempFolder = Path.Combine(Path.GetTempPath(), "sideslip-bench-" + Guid.NewGuid().ToString("N"));
            key = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24));
            child = ServerProcess.Start(tempFolder, db, key);
            url = child.Url;
            where = "standalone " + (db != null && Sideslip.Server.Storage.StoreFactory.IsPostgres(db) ? "postgresql" : "sqlite");
        }
        else if (url == null)
        {
            tempFolder = Path.Combine(Path.GetTempPath(), "sideslip-bench-" + Guid.NewGuid().ToString("N"));
            embedded = await BackendHost.StartAsync(new BackendOptions { DataFolder = tempFolder, PasswordIterations = 1000 });
            url = embedded.BaseUrl;
            key = embedded.SigningKey;
        }
        key ??= Environment.GetEnvironmentVariable("SIDESLIP_SIGNING_KEY") ?? new BackendOptions().WithSettings().SigningKey
                ?? InstallKeysFile(data ?? BackendOptions.DefaultDataFolder());
        if (key == null) throw new UsageException("no signing key: give --key, set SIDESLIP_SIGNING_KEY or run against this install's server");
        if (!url.EndsWith('/')) url += "/";
        try
        {
            var perClient = Enumerable.Range(0, concurrency).Select(i => requests / concurrency + (i < requests % concurrency ? 1 : 0)).ToArray();
            var clients = new Rider[concurrency];
            for (int i = 0; i < concurrency; i++) { clients[i] = new Rider(url, key); await clients[i].SignIn(); }
            // A server just started runs its code unoptimised at first and tiers it up as it goes: the first requests
            // are sent but not timed, as a server that has been up a while would answer.
            if (warmup > 0)
            {
                var warm = Enumerable.Range(0, concurrency).Select(i => warmup / concurrency + (i < warmup % concurrency ? 1 : 0)).ToArray();
                var warmStats = warm.Select(_ => new Stats()).ToArray();
                await Task.WhenAll(Enumerable.Range(0, concurrency).Select(i => clients[i].Loop(warm[i], warmStats[i])));
                if (warmStats.Sum(s => s.Errors) is var warmErrors and > 0) throw new InvalidOperationException(warmErrors + " errors while warming up");
            }
            (double Rps, double P99, int Errors)? cheap = null;
            if (against)
            {
                var cheapStats = perClient.Select(_ => new Stats()).ToArray();
                var cw = Stopwatch.StartNew();
                await Task.WhenAll(Enumerable.Range(0, concurrency).Select(i => clients[i].CheapLoop(perClient[i], cheapStats[i])));
                cw.Stop();
                var cheapAll = cheapStats.SelectMany(s => s.Ms).OrderBy(x => x).ToArray();
                cheap = (cheapAll.Length / cw.Elapsed.TotalSeconds, Quantile(cheapAll, 0.99), cheapStats.Sum(s => s.Errors));
            }
            var stats = perClient.Select(_ => new Stats()).ToArray();
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var serverCpu0 = child?.ProcessorTime ?? TimeSpan.Zero;
            var sw = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, concurrency).Select(i => clients[i].Loop(perClient[i], stats[i])));
            sw.Stop();
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
            var serverCpu = child != null ? (child.ProcessorTime - serverCpu0).TotalMilliseconds : double.NaN;
            foreach (var c in clients) c.Dispose();
            var all = stats.SelectMany(s => s.Ms).OrderBy(x => x).ToArray();
            double P(double q) => Quantile(all, q);
            double Kind(int k) => Math.Round(Quantile(stats.SelectMany(s => s.ByKind[k]).OrderBy(x => x).ToArray(), 0.5), 3);
            CommandRegistry.PrintJson(new
            {
                url = where,
                warmupRequests = warmup,
                requests = all.Length,
                concurrency,
                errors = stats.Sum(s => s.Errors),
                seconds = Math.Round(sw.Elapsed.TotalSeconds, 3),
                rps = Math.Round(all.Length / sw.Elapsed.TotalSeconds, 1),
                p50Ms = Math.Round(P(0.50), 3),
                p99Ms = Math.Round(P(0.99), 3),
                maxMs = Math.Round(all.Length == 0 ? 0 : all[^1], 3),
                // Processor time of this process per request: client and, when embedded, server together.
                cpuMsPerRequest = Math.Round(cpu / Math.Max(1, all.Length), 3),
                serverCpuMsPerRequest = child != null ? Math.Round(serverCpu / Math.Max(1, all.Length), 3) : (double?)null,
                cheapRps = cheap is { } ch ? Math.Round(ch.Rps, 1) : (double?)null,
                cheapP99Ms = cheap is { } ch2 ? Math.Round(ch2.P99, 3) : (double?)null,
                cheapErrors = cheap?.Errors,
                ratioToCheap = cheap is { } ch3 ? Math.Round(all.Length / sw.Elapsed.TotalSeconds / ch3.Rps, 3) : (double?)null,
                loadAverage = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "",
                getDataP50Ms = Kind(0),
                raceTicketP50Ms = Kind(1),
                scoreUpdateP50Ms = Kind(2),
                equipPartP50Ms = Kind(3),
                replyBytes = stats[0].Bytes,
            });
            return 0;
        }
        finally
        {
            if (embedded != null) await embedded.DisposeAsync();
            child?.Dispose();
            if (tempFolder != null) try { Directory.Delete(tempFolder, true); } catch (IOException) { }
        }
    }

    static double Quantile(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    static string? InstallKeysFile(string folder)
    {
        var path = Path.Combine(folder, "keys.json");
        return File.Exists(path) ? (string?)JsonNode.Parse(File.ReadAllText(path))?["signingKey"] : null;
    }

    /// <summary>The server command as its own process on a free loopback port, with a data folder of its own.</summary>
    sealed class ServerProcess : IDisposable
    {
        readonly Process _process;
        public string Url { get; }

        ServerProcess(Process p, string url) { _process = p; Url = url; }

        public TimeSpan ProcessorTime { get { _process.Refresh(); return _process.TotalProcessorTime; } }

        public static ServerProcess Start(string folder, string? db, string key)
        {
            // The bench sends a race's result right after its ticket: the server is told not to judge results by that time.
            var args = new List<string> { "server", "--urls", "http://127.0.0.1:0", "--data", folder, "--race-speed", "any", "--no-verify-rides" };
            if (db != null) { args.Add("--db"); args.Add(db); }
            var psi = Sideslip.Server.Checks.CheckBackends.IsolatedServer(CheckCrashCommand.SelfLaunch(args), folder, key);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("the server did not start");
            _ = p.StandardError.BaseStream.CopyToAsync(Stream.Null);
            string? url = null;
            while (p.StandardOutput.ReadLine() is { } line)
            {
                // Its request lines follow; they are read and let go so the server never waits on a full pipe.
                if (!line.StartsWith(Sideslip.Server.Checks.CrashCheck.ListeningLine, StringComparison.Ordinal)) continue;
                url = line[Sideslip.Server.Checks.CrashCheck.ListeningLine.Length..].Split(' ')[0];
                break;
            }
            if (url == null)
            {
                try { p.Kill(true); } catch (InvalidOperationException) { }
                p.Dispose();
                throw new InvalidOperationException("the server ended before it listened");
            }
            _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return new ServerProcess(p, url);
        }

        public void Dispose()
        {
            try { _process.Kill(true); _process.WaitForExit(5000); } catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }

    /// <summary>
    /// One bench client, like one running game: it signs in with its own cookie store, then sends its requests on one
    /// kept-alive connection of its own, from a thread of its own, each written out whole and its reply read by its
    /// length. A load generator that waits on a thread pool of its own would add its own wake-ups to every round trip
    /// and measure itself as much as the server.
    /// </summary>
    sealed class Rider(string url, string key) : IDisposable
    {
        readonly Uri _base = new(url);
        readonly CookieContainer _cookies = new();
        int tire, fitted;
        string ticket = "";
        Stream? _stream;
        string _head = "";

        public int LastBytes;
        byte[] buffer = new byte[256 * 1024];
        readonly byte[] _request = new byte[16 * 1024];

        /// <summary>Opens the client's connection, carrying the session cookie the sign-in got.</summary>
        void Connect()
        {
            _stream?.Dispose();
            var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
            s.Connect(_base.Host, _base.Port);
            Stream stream = new System.Net.Sockets.NetworkStream(s, ownsSocket: true);
            if (_base.Scheme == Uri.UriSchemeHttps)
            {
                var tls = new System.Net.Security.SslStream(stream, false, (_, _, _, _) => true);
                tls.AuthenticateAsClient(_base.Host);
                stream = tls;
            }
            _stream = stream;
            var cookie = _cookies.GetCookieHeader(_base);
            _head = "Host: " + _base.Authority + "\r\n" + (cookie.Length > 0 ? "Cookie: " + cookie + "\r\n" : "");
        }

        JsonObject? Post(string path, params (string, string)[] fields)
        {
            // Signed the way the game signs: the fields, a fresh nonce and the time, then the hash.
            var list = GameApi.Signed.TryGetValue(path, out var order)
                ? RequestSignature.SignedForm(order, key, fields, DateTimeOffset.UtcNow)
                : fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToList();
            var form = string.Join("&", list.Select(kv => Uri.EscapeDataString(kv.Key) + "=" + Uri.EscapeDataString(kv.Value)));
            if (_stream == null) Connect();
            var text = "POST " + _base.AbsolutePath + path + " HTTP/1.1\r\n" + _head
                + (form.Length > 0 ? "Content-Type: application/x-www-form-urlencoded\r\n" : "") + "Content-Length: " + Encoding.UTF8.GetByteCount(form) + "\r\n\r\n" + form;
            int length = Encoding.UTF8.GetBytes(text, _request);
            _stream!.Write(_request, 0, length);
            var (status, n) = ReadReply();
            if (status != 200) return null;
            LastBytes = n;
            var bytes = buffer.AsSpan(0, n);
            // Only the small replies are parsed whole; the profile is checked by its opening.
            if (n > 4096) return Encoding.UTF8.GetString(bytes[..30]).Contains("\"success\"", StringComparison.Ordinal) ? new JsonObject { ["result"] = "success" } : null;
            return JsonNode.Parse(bytes) as JsonObject;
        }

        /// <summary>Reads one reply into the buffer: its status and the length of its body, which is left at the
        /// buffer's start. Every game path answers with a length; a reply without one is a failure of the bench.</summary>
        (int Status, int Length) ReadReply()
        {
            int have = 0, headEnd;
            while ((headEnd = buffer.AsSpan(0, have).IndexOf("\r\n\r\n"u8)) < 0)
            {
                if (have == buffer.Length) throw new InvalidDataException("a reply's head is too long");
                int got = _stream!.Read(buffer, have, buffer.Length - have);
                if (got == 0) throw new IOException("the server closed the connection");
                have += got;
            }
            var head = Encoding.ASCII.GetString(buffer, 0, headEnd);
            var lines = head.Split("\r\n");
            int status = int.Parse(lines[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            int length = -1;
            bool close = false;
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon < 0) continue;
                var name = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim();
                if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
                else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase)) close = value.Equals("close", StringComparison.OrdinalIgnoreCase);
            }
            if (length < 0) throw new InvalidDataException("a reply without a length");
            int bodyStart = headEnd + 4, inBuffer = have - bodyStart;
            if (length > buffer.Length) Array.Resize(ref buffer, Math.Max(length, buffer.Length * 2));
            buffer.AsSpan(bodyStart, inBuffer).CopyTo(buffer);
            while (inBuffer < length)
            {
                int got = _stream!.Read(buffer, inBuffer, length - inBuffer);
                if (got == 0) throw new IOException("the server closed the connection");
                inBuffer += got;
            }
            if (inBuffer > length) throw new InvalidDataException("more bytes than the reply's length: the client sends one request at a time");
            if (close) { _stream!.Dispose(); _stream = null; }
            return (status, length);
        }

        public async Task SignIn()
        {
            using var http = new HttpClient(new SocketsHttpHandler { CookieContainer = _cookies, UseCookies = true }) { BaseAddress = _base };
            var anon = await http.PostAsync("identity/anon", new StringContent("{}", Encoding.UTF8, "application/json"));
            var token = (string?)JsonNode.Parse(await anon.Content.ReadAsStringAsync())?["idToken"] ?? throw new InvalidOperationException("guest sign-in failed");
            var fields = new[] { ("idToken", token), ("deviceId", "bench"), ("platform", "Linux"), ("country", "Bench"), ("systemLanguage", "English"), ("version", "1") };
            var signed = RequestSignature.SignedForm(GameApi.Signed["user/auth/login"], key, fields, DateTimeOffset.UtcNow);
            var login = JsonNode.Parse(await (await http.PostAsync("user/auth/login", new FormUrlEncodedContent(signed))).Content.ReadAsStringAsync());
            if ((string?)login?["result"] != "success") throw new InvalidOperationException("backend login failed");
            var profile = await http.PostAsync("user/auth/get_data", new ByteArrayContent(Array.Empty<byte>()));
            var p = JsonNode.Parse(await profile.Content.ReadAsStringAsync())!;
            tire = (int)p["bikes"]![0]!["tireIndexNo"]!;
            // One bought exhaust so the loop can swap between two parts from stock.
            var buy = Post("customize/bike/equip_part", ("purchaseType", "coin"), ("bikeNo", "0"), ("item", "exhaust"), ("itemId", "1"), ("prevItemId", "0"));
            if ((string?)buy?["result"] != "success") throw new InvalidOperationException("set-up purchase failed: " + buy?.ToJsonString());
            fitted = 1;
        }

        /// <summary>The request loop on a thread of its own, so the client's waits are plain blocking reads.</summary>
        public Task Loop(int count, Stats stats) => OnOwnThread(() => RunLoop(count, stats));

        public Task CheapLoop(int count, Stats stats) => OnOwnThread(() => RunCheap(count, stats));

        static Task OnOwnThread(Action run)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var t = new Thread(() =>
            {
                try { run(); done.SetResult(); }
                catch (Exception e) { done.SetException(e); }
            }) { IsBackground = true, Name = "bench client" };
            t.Start();
            return done.Task;
        }

        void RunLoop(int count, Stats stats)
        {
            for (int i = 0; i < count; i++)
            {
                long start = Stopwatch.GetTimestamp();
                JsonObject? r;
                switch (i % 4)
                {
                    case 0:
                        r = Post("user/auth/get_data");
                        break;
                    case 1:
                        // A story race: its ticket first, then its result with the ticket.
                        r = Post("race/ticket", ("mode", RaceTicketModes.Story), ("level", "1"), ("roomId", ""));
                        ticket = (string?)r?["ticket"] ?? "";
                        break;
                    case 2:
                        // A lost race ("lose", still stored with its tyre wear): a finish claimed a moment after its ticket
                        // is refused by any real server, while a loss is a result that can come at any time.
                        r = Post("story/score_update", ("level", "1"), ("score", "4000"), ("greenBoxCount", "1"), ("tireNo", tire.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                            ("jsonMissions", "{\"1\":0,\"2\":0,\"3\":0}"), (RaceTicketModes.Field, ticket));
                        break;
                    default:
                        int next = 1 - fitted;
                        r = Post("customize/bike/equip_part", ("purchaseType", "null"), ("bikeNo", "0"), ("item", "exhaust"),
                            ("itemId", next.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("prevItemId", fitted.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                        if ((string?)r?["result"] == "success") fitted = next;
                        break;
                }
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                stats.Ms.Add(ms);
                stats.ByKind[i % 4].Add(ms);
                stats.Bytes[i % 4] = LastBytes;
                if (r == null || (string?)r["result"] is not ("success" or "lose")) stats.Errors++;
            }
        }

        /// <summary>The server's cheapest path, the server time: no signature, no session, no database.</summary>
        void RunCheap(int count, Stats stats)
        {
            for (int i = 0; i < count; i++)
            {
                long start = Stopwatch.GetTimestamp();
                var r = Post("global/timestamp");
                stats.Ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if ((string?)r?["result"] != "success") stats.Errors++;
            }
        }

        public void Dispose() => _stream?.Dispose();
    }
}
