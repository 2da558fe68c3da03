using System.Diagnostics;
using Dapper;
using Microsoft.Data.Sqlite;
using Sideslip.Server.Api;
using Sideslip.Server.Hosting;
using Sideslip.Server.Play;

namespace Sideslip.Server.Checks;

/// <summary>What a crash run found.</summary>
public sealed record CrashResult(int rounds, long ackedWrites, long lostWrites, bool integrityOk, int writers);

/// <summary>
/// The backend as its own process under a steady write load, killed without warning (SIGKILL) at a random
/// moment, then started again on the same store: every write it said "success" to must still be there, and
/// the store must pass its integrity check, round after round.
/// </summary>
public static class CrashCheck
{
    const int PaintId = 1;
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);

    /// <summary>The line the server command prints once it serves requests.</summary>
    public const string ListeningLine = "backend listening on ";

    sealed class Writer
    {
        public required string Uid;
        public required string Session;
        public long Baseline, Acked, Sent;
    }

    /// <param name="launch">Makes the start of a backend process from the server command's arguments.</param>
    public static async Task<CrashResult> Run(int rounds, string? db, Func<IReadOnlyList<string>, ProcessStartInfo> launch, int writers = 6, int seed = 1)
    {
        if (rounds < 1) throw new ArgumentException("--rounds must be at least 1");
        var folder = CheckBackends.NewFolder("crash");
        await using var scratch = db != null && Storage.StoreFactory.IsPostgres(db) ? await ScratchDatabase.Create(db) : null;
        var database = scratch?.Connection ?? db ?? Path.Combine(folder, "backend.db");
        var options = CheckBackends.Options(folder, database);
        var key = options.SigningKey!;
        var rng = new Random(seed);
        var list = new List<Writer>();
        bool integrity = true;
        long lost = 0;
        try
        {
            // The riders are made once in this process; their sessions live in the store across every restart.
            await using (var setup = await BackendHost.StartAsync(options))
            {
                for (int i = 0; i < writers; i++)
                {
                    using var c = new CheckClient(setup.BaseUrl, key);
                    if (!await c.Guest()) throw new InvalidOperationException("a rider could not sign in");
                    var uid = c.Uid;
                    var baseline = await setup.Store.WriteAsync((cn, t) =>
                    {
                        var p = PlayerState.FromJson(cn.QueryFirst<string>("SELECT doc FROM players WHERE user_id=@uid", new { uid }, t));
                        p.coin = 1_000_000_000;
                        GameApi.Save(cn, t, uid, p);
                        return (long)p.paints[PaintId];
                    });
                    list.Add(new Writer { Uid = uid, Session = c.Session!, Baseline = baseline });
                }
            }
            for (int round = 0; round <= rounds; round++)
            {
                using var child = await Launch(launch, folder, database, key);
                // What the last process acknowledged, seen through the new one.
                lost = Math.Max(lost, await Lost(child.Url, key, list));
                if (round == rounds) { child.Kill(); break; }
                using var stop = new CancellationTokenSource();
                var load = list.Select(w => Load(child.Url, key, w, stop.Token)).ToList();
                await Task.Delay(rng.Next(300, 2500));
                child.Kill();
                stop.Cancel();
                await Task.WhenAll(load);
                integrity &= await IntegrityOk(database);
            }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return new CrashResult(rounds, list.Sum(w => w.Acked), lost, integrity, writers);
    }

    sealed class Child : IDisposable
    {
        public required Process Process;
        public required string Url;
        public void Kill()
        {
            try { Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Process.WaitForExit();
        }
        public void Dispose() { Kill(); Process.Dispose(); }
    }

    static async Task<Child> Launch(Func<IReadOnlyList<string>, ProcessStartInfo> launch, string folder, string database, string key)
    {
        var psi = CheckBackends.IsolatedServer(launch(new[] { "server", "--urls", "http://127.0.0.1:0", "--db", database, "--data", folder, "--no-verify-rides" }), folder, key);
        var p = new Process { StartInfo = psi };
        var url = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.StartsWith(ListeningLine, StringComparison.Ordinal)) url.TrySetResult(e.Data[ListeningLine.Length..].Split(' ')[0]);
        };
        p.ErrorDataReceived += (_, _) => { };
        p.Exited += (_, _) => url.TrySetException(new InvalidOperationException("the backend process ended before it listened"));
        p.EnableRaisingEvents = true;
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var done = await Task.WhenAny(url.Task, Task.Delay(StartLimit));
        if (done != url.Task)
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            throw new TimeoutException("the backend process did not start listening");
        }
        return new Child { Process = p, Url = await url.Task };
    }

    /// <summary>Buys one tin of paint after another until stopped; each "success" is an acknowledged write.</summary>
    static async Task Load(string url, string key, Writer w, CancellationToken stop)
    {
        using var c = new CheckClient(url, key);
        c.UseSession(w.Session);
        while (!stop.IsCancellationRequested)
        {
            Interlocked.Increment(ref w.Sent);
            try
            {
                var r = await c.Post("purchase/paint", ("purchaseType", "coin"), ("paintId", PaintId.ToString()), ("count", "1"));
                if (CheckClient.Result(r) == Codes.Success) Interlocked.Increment(ref w.Acked);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                return;                                                    // the process is gone
            }
        }
    }

    /// <summary>Acknowledged purchases that the restarted backend no longer shows.</summary>
    static async Task<long> Lost(string url, string key, List<Writer> list)
    {
        long lost = 0;
        foreach (var w in list)
        {
            using var c = new CheckClient(url, key);
            c.UseSession(w.Session);
            var profile = await c.Post("user/auth/get_data");
            if (CheckClient.Result(profile) != Codes.Success) { lost += w.Acked; continue; }
            var held = CheckClient.Number(profile["userInfo"]?["paints"]?[PaintId]) - w.Baseline;
            lost += Math.Max(0, w.Acked - held);
        }
        return lost;
    }

    /// <summary>The store's own integrity check (SQLite), and for both stores every record readable and its balance columns equal to its document.</summary>
    static async Task<bool> IntegrityOk(string database)
    {
        await using var store = Storage.StoreFactory.Open(database);
        if (store is Storage.SqliteStore)
        {
            var check = await store.ReadAsync(c => c.QueryFirst<string>("PRAGMA integrity_check"));
            if (check != "ok") return false;
        }
        var rows = await store.ReadAsync(c => c.Query<(long Coin, long Coupon, string Doc)>("SELECT coin, coupon, doc FROM players").ToList());
        foreach (var (coin, coupon, doc) in rows)
        {
            PlayerState p;
            try { p = PlayerState.FromJson(doc); }
            catch (System.Text.Json.JsonException) { return false; }
            if (p.coin != coin || p.coupon != coupon || coin < 0 || coupon < 0) return false;
        }
        return true;
    }
}
