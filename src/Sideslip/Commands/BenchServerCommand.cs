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
/// then repeats the profile load, a story result and a part swap.
/// </summary>
[Command("bench", "server", Seeded = true, Help = "[--url URL] [--key KEY] [--requests N] [--concurrency C]  load a backend with signed requests (no --url: an embedded one)")]
public sealed class BenchServerCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        int requests = args.GetInt("requests", 20000);
        int concurrency = args.GetInt("concurrency", 8);
        if (requests < 1 || concurrency < 1) throw new UsageException("--requests and --concurrency must be at least 1");
        return RunAsync(args.Get("url"), args.Get("key"), args.Get("data"), requests, concurrency).GetAwaiter().GetResult();
    }

    sealed class Stats
    {
        public readonly List<double> Ms = new();
        public readonly List<double>[] ByKind = { new(), new(), new() };
        public int Errors;
    }

    static async Task<int> RunAsync(string? url, string? key, string? data, int requests, int concurrency)
    {
        BackendHost? embedded = null;
        string? tempFolder = null;
        if (url == null)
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
            var stats = perClient.Select(_ => new Stats()).ToArray();
            var clients = new Rider[concurrency];
            for (int i = 0; i < concurrency; i++) { clients[i] = new Rider(url, key); await clients[i].SignIn(); }
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, concurrency).Select(i => clients[i].Loop(perClient[i], stats[i])));
            sw.Stop();
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
            foreach (var c in clients) c.Dispose();
            var all = stats.SelectMany(s => s.Ms).OrderBy(x => x).ToArray();
            double P(double q) => Quantile(all, q);
            double Kind(int k) => Math.Round(Quantile(stats.SelectMany(s => s.ByKind[k]).OrderBy(x => x).ToArray(), 0.5), 3);
            CommandRegistry.PrintJson(new
            {
                url = embedded != null ? "embedded" : url,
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
                getDataP50Ms = Kind(0),
                scoreUpdateP50Ms = Kind(1),
                equipPartP50Ms = Kind(2),
            });
            return 0;
        }
        finally
        {
            if (embedded != null) await embedded.DisposeAsync();
            if (tempFolder != null) try { Directory.Delete(tempFolder, true); } catch (IOException) { }
        }
    }

    static double Quantile(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    static string? InstallKeysFile(string folder)
    {
        var path = Path.Combine(folder, "keys.json");
        return File.Exists(path) ? (string?)JsonNode.Parse(File.ReadAllText(path))?["signingKey"] : null;
    }

    /// <summary>One bench client: its own cookie store and session, like one running game.</summary>
    sealed class Rider(string url, string key) : IDisposable
    {
        readonly HttpClient http = new(new SocketsHttpHandler { CookieContainer = new CookieContainer(), UseCookies = true, MaxConnectionsPerServer = 4 })
        { BaseAddress = new Uri(url) };
        int tire, fitted;

        string Sign(string path, (string, string)[] fields)
        {
            var sb = new StringBuilder();
            foreach (var n in GameApi.Signed[path]) sb.Append(n == "*" ? key : fields.First(f => f.Item1 == n).Item2);
            return Signature.Md5Sum(sb.ToString());
        }

        async Task<JsonObject?> Post(string path, params (string, string)[] fields)
        {
            var list = fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToList();
            if (GameApi.Signed.ContainsKey(path)) list.Add(new("hashId", Sign(path, fields)));
            HttpContent body = list.Count == 0 ? new ByteArrayContent(Array.Empty<byte>()) : new FormUrlEncodedContent(list);
            using var r = await http.PostAsync(path, body).ConfigureAwait(false);
            if (r.StatusCode != HttpStatusCode.OK) return null;
            var bytes = await r.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            // Only the small replies are parsed whole; the profile is checked by its opening.
            if (bytes.Length > 4096) return Encoding.UTF8.GetString(bytes, 0, 30).Contains("\"success\"", StringComparison.Ordinal) ? new JsonObject { ["result"] = "success" } : null;
            return JsonNode.Parse(bytes) as JsonObject;
        }

        public async Task SignIn()
        {
            var anon = await http.PostAsync("identity/anon", new StringContent("{}", Encoding.UTF8, "application/json"));
            var token = (string?)JsonNode.Parse(await anon.Content.ReadAsStringAsync())?["idToken"] ?? throw new InvalidOperationException("guest sign-in failed");
            var login = await Post("user/auth/login", ("idToken", token), ("deviceId", "bench"), ("platform", "Linux"), ("country", "Bench"), ("systemLanguage", "English"), ("version", "1"));
            if ((string?)login?["result"] != "success") throw new InvalidOperationException("backend login failed");
            var profile = await http.PostAsync("user/auth/get_data", new ByteArrayContent(Array.Empty<byte>()));
            var p = JsonNode.Parse(await profile.Content.ReadAsStringAsync())!;
            tire = (int)p["bikes"]![0]!["tireIndexNo"]!;
            // One bought exhaust so the loop can swap between two parts from stock.
            var buy = await Post("customize/bike/equip_part", ("purchaseType", "coin"), ("bikeNo", "0"), ("item", "exhaust"), ("itemId", "1"), ("prevItemId", "0"));
            if ((string?)buy?["result"] != "success") throw new InvalidOperationException("set-up purchase failed");
            fitted = 1;
        }

        public async Task Loop(int count, Stats stats)
        {
            for (int i = 0; i < count; i++)
            {
                var sw = Stopwatch.StartNew();
                JsonObject? r;
                switch (i % 3)
                {
                    case 0:
                        r = await Post("user/auth/get_data");
                        break;
                    case 1:
                        r = await Post("story/score_update", ("level", "1"), ("score", "4000"), ("greenBoxCount", "1"), ("tireNo", tire.ToString()), ("jsonMissions", "{\"1\":1,\"2\":0,\"3\":0}"));
                        break;
                    default:
                        int next = 1 - fitted;
                        r = await Post("customize/bike/equip_part", ("purchaseType", "null"), ("bikeNo", "0"), ("item", "exhaust"), ("itemId", next.ToString()), ("prevItemId", fitted.ToString()));
                        if ((string?)r?["result"] == "success") fitted = next;
                        break;
                }
                sw.Stop();
                stats.Ms.Add(sw.Elapsed.TotalMilliseconds);
                stats.ByKind[i % 3].Add(sw.Elapsed.TotalMilliseconds);
                if (r == null || (string?)r["result"] is not ("success" or "lose")) stats.Errors++;
            }
        }

        public void Dispose() => http.Dispose();
    }
}
