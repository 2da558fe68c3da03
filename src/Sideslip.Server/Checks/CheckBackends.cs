using Sideslip.Server.Hosting;

namespace Sideslip.Server.Checks;

/// <summary>
/// Backends a check runs against, on loopback ports of this process: a throw-away SQLite file, or a
/// throw-away database made on the PostgreSQL server a connection names and dropped afterwards (so limits
/// and rows of one run never meet the next).
/// </summary>
public sealed class CheckBackends : IAsyncDisposable
{
    public List<BackendHost> Hosts { get; } = new();
    public string Folder { get; }
    public string Database { get; }
    public string Store => Storage.StoreFactory.IsPostgres(Database) ? "postgres" : "sqlite";
    public string Key => Hosts[0].SigningKey;

    readonly ScratchDatabase? _scratch;

    CheckBackends(string folder, string database, ScratchDatabase? scratch) { Folder = folder; Database = database; _scratch = scratch; }

    public static string NewFolder(string kind)
    {
        var folder = Path.Combine(Path.GetTempPath(), "sideslip-check-" + kind + "-" + Guid.NewGuid().ToString("N")[..12]);
        Storage.PrivateFiles.CreateFolder(folder);
        return folder;
    }

    /// <summary>
    /// The start of the server command as a child process with only what this run gives: output read by the
    /// caller, its own settings folder and signing key, none of the machine's own backend settings.
    /// </summary>
    public static System.Diagnostics.ProcessStartInfo IsolatedServer(System.Diagnostics.ProcessStartInfo psi, string folder, string key)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.Environment["SIDESLIP_CONFIG_DIR"] = Path.Combine(folder, "config");
        psi.Environment["SIDESLIP_SIGNING_KEY"] = key;
        foreach (var v in new[] { "SIDESLIP_DB", "SIDESLIP_OUTBOX", "SIDESLIP_PUBLIC_URL", "SIDESLIP_TEST_ENDPOINTS", "SIDESLIP_CERT", "SIDESLIP_TRUSTED_PROXIES" }) psi.Environment.Remove(v);
        return psi;
    }

    /// <summary>Options every check backend shares: a fresh key, cheap password hashes, duel waits short enough for a bounded run.</summary>
    public static BackendOptions Options(string folder, string database) => new()
    {
        DataFolder = folder, Database = database, PasswordIterations = 1000, DuelReportWait = TimeSpan.FromSeconds(1),
        // The checks' riders report a duel right after its ticket: what a race of that length can give is not their subject.
        SimulatedRaceSpeed = double.PositiveInfinity,
        SigningKey = "Check" + Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N"),
    };

    public static async Task<CheckBackends> Start(string kind, string? db, int count = 1)
    {
        if (count < 1) throw new ArgumentException("at least one backend");
        var folder = NewFolder(kind);
        if (count > 1 && (db == null || !Storage.StoreFactory.IsPostgres(db))) throw new ArgumentException("several backends share a PostgreSQL database only");
        var scratch = db != null && Storage.StoreFactory.IsPostgres(db) ? await ScratchDatabase.Create(db) : null;
        var database = scratch?.Connection ?? db ?? Path.Combine(folder, "backend.db");
        var b = new CheckBackends(folder, database, scratch);
        var options = Options(folder, database);
        try
        {
            for (int i = 0; i < count; i++)
            {
                // The same keys for all: they stand behind one address.
                var o = Options(folder, database);
                o.SigningKey = options.SigningKey;
                b.Hosts.Add(await BackendHost.StartAsync(o));
            }
        }
        catch
        {
            await b.DisposeAsync();
            throw;
        }
        return b;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var h in Hosts) await h.DisposeAsync();
        if (_scratch != null) await _scratch.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A database of its own on a PostgreSQL server, for one check run.</summary>
public sealed class ScratchDatabase : IAsyncDisposable
{
    readonly string _server, _name;
    public string Connection { get; }

    ScratchDatabase(string server, string name, string connection) { _server = server; _name = name; Connection = connection; }

    public static async Task<ScratchDatabase> Create(string server)
    {
        var name = "sideslip_check_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new Npgsql.NpgsqlConnection(server))
        {
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand("CREATE DATABASE " + name, c);
            await cmd.ExecuteNonQueryAsync();
        }
        return new ScratchDatabase(server, name, new Npgsql.NpgsqlConnectionStringBuilder(server) { Database = name }.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        Npgsql.NpgsqlConnection.ClearAllPools();
        await using var c = new Npgsql.NpgsqlConnection(_server);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand("DROP DATABASE IF EXISTS " + _name + " WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
