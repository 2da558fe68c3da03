using System.Data.Common;
using System.Text.Json;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Sideslip.Server.Auth;
using Sideslip.Server.Content;
using Sideslip.Server.Hosting;
using Sideslip.Server.Play;
using Sideslip.Server.Storage;
using Sideslip.Protocol.Backend;

namespace Sideslip.Server.Api;

/// <summary>One request of a signed-in player, with the player's record loaded for it.</summary>
public sealed class PlayerCtx
{
    public required string UserId { get; init; }
    public required string UserName { get; init; }
    public required PlayerState P { get; init; }
    public required Form F { get; init; }
    public required GameContent C { get; init; }
    public required DateTimeOffset Now { get; init; }
    public required BackendOptions Options { get; init; }
    DbConnection? _conn;
    /// <summary>The request's database connection; only paths that run inside a transaction have one.</summary>
    public DbConnection Conn { get => _conn ?? throw new InvalidOperationException("this path has no connection"); init => _conn = value; }
    public DbTransaction? Tx { get; init; }
    public required IStore Store { get; init; }

    List<Action<DbConnection, DbTransaction>>? _later;

    /// <summary>
    /// A write that goes with the request's reply. On a record locked for the request (a transaction is open) it runs at
    /// once; otherwise it runs in the short write that stores the record, after the check that the record is still the
    /// one the request started from. A write that finds its rows no longer as the request read them throws
    /// <see cref="StaleRead"/>, and the request is worked out again.
    /// </summary>
    public void Apply(Action<DbConnection, DbTransaction> write)
    {
        if (Tx != null) write(Conn, Tx);
        else (_later ??= new()).Add(write);
    }

    /// <summary>The writes <see cref="Apply"/> left for the store; null when none.</summary>
    internal IReadOnlyList<Action<DbConnection, DbTransaction>>? Later => _later;
}

/// <summary>A row a request read changed before the request's write: everything it wrote is undone and the request is
/// worked out again on what is stored now.</summary>
public sealed class StaleRead : Exception
{
    public StaleRead() : base("a row changed between the request's read and its write") { }
}

/// <summary>
/// The game's paths. Each answers HTTP 200 with a JSON object whose "result" says what happened; a
/// bad signature, a missing session or a value out of range gets "error" and changes nothing.
/// </summary>
public sealed partial class GameApi
{
    public const string SessionCookie = "sid";
    static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(30);
    /// <summary>Game sessions one player may hold at once (one per device, with room to spare).</summary>
    internal const int SessionsPerPlayer = 32;

    readonly IStore _store;
    readonly GameContent _content;
    readonly BackendOptions _options;
    readonly string _key;
    readonly IdTokens _tokens;
    readonly ILogger _log;
    readonly Duels _duels;
    /// <summary>Players' records kept between requests (how many: <see cref="CachedPlayers"/>).</summary>
    readonly PlayerCache _players = new(CachedPlayers);
    /// <summary>Players whose records stay in memory between requests; about 80 KB each with the stored document.</summary>
    internal const int CachedPlayers = 2048;
    readonly INonceStore _nonces;

    public GameApi(IStore store, GameContent content, BackendOptions options, string signingKey, IdTokens tokens, ILogger log)
    {
        _store = store; _content = content; _options = options; _key = signingKey; _tokens = tokens; _log = log;
        _duels = new Duels(store, content, options);
        _nonces = INonceStore.For(store, options.NonceWindow);
    }

    internal Duels DuelRules => _duels;
    internal GameContent Content => _content;

    DateTimeOffset Now => _options.Time.GetUtcNow();

    /// <summary>Field order of each signed path; "*" is where the key goes (from the shared address table).</summary>
    internal static readonly Dictionary<string, string[]> Signed =
        BackendAddresses.All.Where(a => a.SignedOrder != null).ToDictionary(a => a.Path, a => a.SignedOrder!);

    /// <summary>Every path the game calls, with the method it uses (the shared address table).</summary>
    public static readonly (string Path, string Method)[] Paths = BackendAddresses.All.Select(a => (a.Path, a.Method)).ToArray();

    public void Map(WebApplication app)
    {
        // The shop offer's banner picture: a plain file, not a game path.
        app.MapGet("/" + OfferBanner.Path, () => Results.Bytes(OfferBanner.Png, "image/png"));
        Raw(app, "user/auth/login", Login);
        Raw(app, "user/auth/logout", Logout);
        Raw(app, "global/timestamp", (ctx, f) => Task.FromResult(Reply.Ok(w => w.WriteString("timestamp", Now.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture)))));
        Read(app, "user/auth/get_data", Profile.GetData);
        Read(app, "multiplayer/get_data", Duels.OpponentData);
        Read(app, "challenge/boxwar/leaderboard", Story.Leaderboard);
        Write(app, "customize/bike/equip_part", p => Garage.EquipPart(p, "bike_parts"));
        Write(app, "customize/bike/equip_extra", p => Garage.EquipPart(p, "bike_extras"));
        Write(app, "customize/character/equip_item", Garage.EquipCharacter);
        Write(app, "customize/bike/equip_tire", Garage.EquipTire);
        Write(app, "customize/bike/paint", Garage.Paint);
        Write(app, "customize/helmet/equip", Garage.EquipHelmet);
        Write(app, "purchase/bike", Garage.BuyBike);
        Write(app, "purchase/paint", Garage.BuyPaint);
        Write(app, "purchase/helmet", Garage.BuyHelmet);
        // A race's ticket and a story result are worked out outside the writer, on the kept record, and stored with
        // checks that the ticket and the record are still as read. A duel seat's ticket and a held result (its ride
        // waits beside the player's other rides) are worked out on the locked record.
        Raw(app, "race/ticket", (ctx, f) => f.Str("mode") == RaceTicketModes.Duel ? RunWrite(ctx, f, RaceTickets.Issue) : RunOwnRecord(ctx, f, RaceTickets.Issue, reads: true));
        Raw(app, "story/score_update", (ctx, f) => _options.HoldsRides
            ? RunWrite(ctx, f, x => RaceTickets.Take(x, RaceTicketModes.Story, StoryResult))
            : RunOwnRecord(ctx, f, x => RaceTickets.Take(x, RaceTicketModes.Story, StoryResult), reads: true));
        Write(app, "story/stage_upgrade", Story.StageUpgrade);
        Write(app, "story/dummy", Gated(Rewards.Dummy));
        Write(app, "rewards/ads/double_coin", Rewards.DoubleCoin, "GET");
        Write(app, "rewards/ads/coin", p => Rewards.AdCurrency(p, "coin"), "GET");
        Write(app, "rewards/ads/coupon", p => Rewards.AdCurrency(p, "coupon"), "GET");
        Write(app, "global/temp", Gated(Rewards.TempCoin));
        Raw(app, "challenge/boxwar/score_update", (ctx, f) => RunWrite(ctx, f, x => RaceTickets.Take(x, RaceTicketModes.BoxWar, BoxWarResult)));
        Write(app, "multiplayer", Duels.SeasonData);
        Raw(app, "multiplayer/duo/create_room", DuelCreate);
        Raw(app, "multiplayer/duo/score_update", DuelScore);
        Write(app, "multiplayer/duo/claim_rewards", Duels.ClaimReward);
        Raw(app, "analytics/event", TakeAnalytics);
        MapRides(app);
        MapTrials(app);
    }

    Func<PlayerCtx, Reply> Gated(Func<PlayerCtx, Reply> h) => p => _options.EnableTestEndpoints ? h(p) : Reply.Error;

    // ---- plumbing -------------------------------------------------------------------------------

    static async Task<Form> ReadForm(HttpContext ctx)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method) || !ctx.Request.HasFormContentType) return Form.Empty;
        try
        {
            var f = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            // A field sent twice is taken as not sent at all.
            foreach (var (k, v) in f) if (v.Count == 1) d[k] = v[0] ?? "";
            return new Form(d);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Form.Empty;
        }
    }

    static async Task Send(HttpContext ctx, Reply r)
    {
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Items[Hosting.ServerMeters.ResultItem] = r.Raw != null ? Codes.Success : r.Result;
        // Written out whole first, so the reply goes with its length and in one piece.
        var rendered = r.Rendered();
        try
        {
            var body = rendered.Utf8!.Value;
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.BodyWriter.WriteAsync(body);
        }
        finally { rendered.GiveBack(); }
    }

    void Raw(WebApplication app, string path, Func<HttpContext, Form, Task<Reply>> h, string method = "POST")
    {
        // The other method is answered too, with "error": every reply of a game path is HTTP 200 with JSON.
        app.MapMethods("/" + path, new[] { "GET", "POST" }, async (HttpContext ctx) =>
        {
            Reply r;
            try
            {
                if (!string.Equals(ctx.Request.Method, method, StringComparison.OrdinalIgnoreCase)) { await Send(ctx, Reply.Error); return; }
                var f = await ReadForm(ctx);
                if (!Signed.TryGetValue(path, out var order)) r = await h(ctx, f);
                else if (!Signature.Check(f, _key, order)) r = Reply.Error;
                else if (!await FirstTime(f)) r = Reply.Refused("a signed request sent again, or sent at a time outside the window");
                else r = await h(ctx, f);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A real fault: its trace, but never the form, which may carry a token.
                _log.LogError(e, "{Path} failed", path);
                r = Reply.Error;
            }
            if (r.Why != null) _log.LogWarning("{Path} refused: {Why}", path, r.Why);
            await Send(ctx, r);
        });
    }

    /// <summary>A signed request runs once: its nonce must be new and its time within the window of the server's clock.</summary>
    async Task<bool> FirstTime(Form f)
    {
        var now = Now.ToUnixTimeMilliseconds();
        return ReplayGuard.Read(f, now, _options.NonceWindow) is { } n && await _nonces.TryClaim(n.Nonce, n.ValidUntilMs);
    }

    static string? SessionHash(HttpContext ctx)
    {
        var sid = ctx.Request.Cookies[SessionCookie];
        return string.IsNullOrEmpty(sid) || sid.Length > 100 ? null : Secrets.HashOf(sid);
    }

    static string? SessionUser(DbConnection c, DbTransaction? t, string hash, long now) =>
        c.QueryFirstOrDefault<string>("SELECT user_id FROM sessions WHERE hash=@hash AND expires>@now", new { hash, now }, t);

    sealed class PlayerRow
    {
        public string user_id { get; set; } = "";
        public string user_name { get; set; } = "";
        public string doc { get; set; } = "";
        public long version { get; set; }
    }

    PlayerCtx? Load(DbConnection c, DbTransaction? t, string sessionHash, Form f, bool forUpdate)
    {
        var now = Now;
        var uid = SessionUser(c, t, sessionHash, now.ToUnixTimeMilliseconds());
        if (uid == null) return null;
        var row = c.QueryFirstOrDefault<PlayerRow>("SELECT user_name, doc FROM players WHERE user_id=@uid" + (forUpdate ? _store.ForUpdate : ""), new { uid }, t);
        if (row == null) return null;
        return new PlayerCtx
        {
            UserId = uid, UserName = row.user_name, P = PlayerState.FromJson(row.doc), F = f, C = _content, Now = now,
            Options = _options, Conn = c, Tx = t, Store = _store,
        };
    }

    internal static void Save(DbConnection c, DbTransaction t, string uid, PlayerState p) => Save(c, t, uid, p, p.ToJson());

    const string SaveSql = "UPDATE players SET coin=@coin, coupon=@coupon, exp=@exp, box_score=@bs, box_time=@bt, doc=@doc, version=version+1 WHERE user_id=@uid";
    static readonly string[] SaveNames = { "coin", "coupon", "exp", "bs", "bt", "doc", "uid" };

    static void Save(DbConnection c, DbTransaction t, string uid, PlayerState p, string doc)
    {
        var cmd = Prepared.Command(c, t, SaveSql, SaveNames);
        try
        {
            SetRecord(cmd.Parameters, p, doc);
            cmd.Parameters[6].Value = uid;
            cmd.ExecuteNonQuery();
        }
        finally { Prepared.Done(c, cmd); }
    }

    /// <summary>The record's columns and document as the first six parameters of a store command.</summary>
    static void SetRecord(DbParameterCollection a, PlayerState p, string doc)
    {
        a[0].Value = p.coin; a[1].Value = p.coupon; a[2].Value = (long)p.exp; a[3].Value = p.boxScore; a[4].Value = p.boxTime; a[5].Value = doc;
    }

    const string SaveIfUnchangedSql =
        "UPDATE players SET coin=@coin, coupon=@coupon, exp=@exp, box_score=@bs, box_time=@bt, doc=@doc, version=version+1 WHERE user_id=@uid AND version=@version";
    static readonly string[] SaveIfUnchangedNames = { "coin", "coupon", "exp", "bs", "bt", "doc", "uid", "version" };

    /// <summary>Stores the record only if nobody stored another since it was read; false means read again and redo.</summary>
    static bool SaveIfUnchanged(DbConnection c, DbTransaction t, string uid, long version, PlayerState p, string doc)
    {
        var cmd = Prepared.Command(c, t, SaveIfUnchangedSql, SaveIfUnchangedNames);
        try
        {
            SetRecord(cmd.Parameters, p, doc);
            cmd.Parameters[6].Value = uid;
            cmd.Parameters[7].Value = version;
            return cmd.ExecuteNonQuery() == 1;
        }
        finally { Prepared.Done(c, cmd); }
    }

    /// <summary>Who a session belongs to, with the name and the version of the stored record.</summary>
    sealed class SessionRow
    {
        public string user_id { get; set; } = "";
        public string user_name { get; set; } = "";
        public long version { get; set; }
    }

    const string FindSessionSql =
        "SELECT s.user_id, p.user_name, p.version FROM sessions s JOIN players p ON p.user_id = s.user_id WHERE s.hash=@hash AND s.expires>@now";
    static readonly string[] FindSessionNames = { "hash", "now" };

    static SessionRow? FindSession(DbConnection c, string hash, long now)
    {
        var cmd = Prepared.Command(c, null, FindSessionSql, FindSessionNames);
        try
        {
            cmd.Parameters[0].Value = hash;
            cmd.Parameters[1].Value = now;
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            return new SessionRow { user_id = r.GetString(0), user_name = r.GetString(1), version = r.GetInt64(2) };
        }
        finally { Prepared.Done(c, cmd); }
    }

    const string LoadSql = "SELECT doc, version FROM players WHERE user_id=@uid";
    static readonly string[] LoadNames = { "uid" };

    /// <summary>Reads the stored record into the entry; false when the player has none.</summary>
    static bool LoadInto(DbConnection c, DbTransaction? t, PlayerCache.Entry e, string uid)
    {
        var cmd = Prepared.Command(c, t, LoadSql, LoadNames);
        try
        {
            cmd.Parameters[0].Value = uid;
            using var r = cmd.ExecuteReader();
            if (!r.Read()) { e.Drop(); return false; }
            var doc = r.GetString(0);
            e.Set(PlayerState.FromJson(doc), doc, r.GetInt64(1));
            return true;
        }
        finally { Prepared.Done(c, cmd); }
    }

    PlayerCtx CtxOf(SessionRow who, PlayerState p, Form f, DateTimeOffset now, DbConnection? c) => c == null
        ? new PlayerCtx { UserId = who.user_id, UserName = who.user_name, P = p, F = f, C = _content, Now = now, Options = _options, Store = _store }
        : new PlayerCtx { UserId = who.user_id, UserName = who.user_name, P = p, F = f, C = _content, Now = now, Options = _options, Store = _store, Conn = c };

    /// <summary>
    /// A path that only reads the player's record. Its handler gets the cached record itself and must
    /// not change it; its reply is written out while the record is held.
    /// </summary>
    void Read(WebApplication app, string path, Func<PlayerCtx, Reply> h, string method = "POST") =>
        Raw(app, path, async (ctx, f) =>
        {
            var sh = SessionHash(ctx);
            if (sh == null) return Reply.Error;
            var now = Now;
            var who = await _store.ReadAsync(c => FindSession(c, sh, now.ToUnixTimeMilliseconds()));
            if (who == null) return Reply.Error;
            var e = _players.For(who.user_id);
            await e.Gate.WaitAsync();
            try
            {
                return await _store.ReadAsync(c =>
                {
                    if (!e.FreshFor(who.version) && !LoadInto(c, null, e, who.user_id)) return Reply.Error;
                    return h(CtxOf(who, e.State!, f, now, c)).Rendered();
                });
            }
            finally { e.Gate.Release(); }
        }, method);

    /// <summary>
    /// A path that changes only the player's own record. The record (cached, or read when the stored one is
    /// newer) is changed outside the writer, then stored in one short write that succeeds only if the stored
    /// record is still the one it started from; otherwise the request is worked out again on the newer
    /// record. Kept only when carried out.
    /// </summary>
    void Write(WebApplication app, string path, Func<PlayerCtx, Reply> h, string method = "POST") =>
        Raw(app, path, (ctx, f) => RunOwnRecord(ctx, f, h), method);

    /// <summary>Tries of the optimistic store before the request waits its turn on the locked record instead.</summary>
    const int OptimisticAttempts = 4;

    /// <param name="reads">The handler reads other rows: it runs on a reading connection, and the writes it leaves
    /// (<see cref="PlayerCtx.Apply"/>) are stored with the record, or alone after a check of the record's version.</param>
    async Task<Reply> RunOwnRecord(HttpContext ctx, Form f, Func<PlayerCtx, Reply> h, bool reads = false)
    {
        var sh = SessionHash(ctx);
        if (sh == null) return Reply.Error;
        for (int attempt = 0; attempt < OptimisticAttempts; attempt++)
        {
            var now = Now;
            var who = await _store.ReadAsync(c => FindSession(c, sh, now.ToUnixTimeMilliseconds()));
            if (who == null) return Reply.Error;
            var e = _players.For(who.user_id);
            await e.Gate.WaitAsync();
            bool stored = false;
            try
            {
                if (!e.FreshFor(who.version) && !await _store.ReadAsync(c => LoadInto(c, null, e, who.user_id))) return Reply.Error;
                var p = e.State!;
                long version = e.Version;
                PlayerCtx x = null!;
                var r = reads ? await _store.ReadAsync(c => h(x = CtxOf(who, p, f, now, c))) : h(x = CtxOf(who, p, f, now, null));
                var later = x.Later;
                // A refused request may have changed the record half-way: the entry is checked below. A reply that
                // changes nothing (a ticket, a stored reply) never touched it.
                if (!r.Keeps && later == null) { stored = r.ChangesNothing; return r.Rendered(); }
                var doc = r.Keeps ? p.ToJson() : null;
                bool changed = doc != null && doc != e.Doc;
                // Carried out without changing anything: there is nothing to store.
                if (!changed && later == null) { stored = true; return r.Rendered(); }
                bool saved;
                try
                {
                    saved = await _store.WriteAsync((c, t) =>
                    {
                        if (changed ? !SaveIfUnchanged(c, t, who.user_id, version, p, doc!) : !VersionIs(c, t, who.user_id, version)) return false;
                        if (later != null) foreach (var write in later) write(c, t);
                        return true;
                    });
                }
                catch (StaleRead) { saved = false; }
                if (saved)
                {
                    if (changed) e.Set(p, doc!, version + 1);
                    stored = changed || r.Keeps || r.ChangesNothing;
                    return r.Rendered();
                }
            }
            finally
            {
                if (!stored) e.KeepIfUnchanged();
                e.Gate.Release();
            }
            // Another request of the same player (on another backend, or outside this path) got in first.
            await Task.Delay(Random.Shared.Next(0, 2 + attempt), ctx.RequestAborted);
        }
        // Many requests of one player at once: a valid one is never refused for losing the race, it is worked
        // out once more on the record locked for it.
        return await RunWrite(ctx, f, h);
    }

    const string VersionSql = "SELECT version FROM players WHERE user_id=@uid";

    /// <summary>Whether the player's row is still at <paramref name="version"/>, locked for the transaction where the store locks rows.</summary>
    bool VersionIs(DbConnection c, DbTransaction t, string uid, long version) =>
        Prepared.First(c, t, VersionSql + _store.ForUpdate, LoadNames, r => (long?)r.GetInt64(0), uid) == version;

    static readonly string[] LockedVersionNames = { "hash", "now", "uid" };

    /// <summary>The version of the player's row, locked for the transaction, while the session still belongs to the player.</summary>
    long? LockedVersion(DbConnection c, DbTransaction t, string sessionHash, string uid, long now)
    {
        var session = Prepared.Command(c, t, "SELECT user_id FROM sessions WHERE hash=@hash AND expires>@now AND user_id=@uid", LockedVersionNames);
        try
        {
            session.Parameters[0].Value = sessionHash; session.Parameters[1].Value = now; session.Parameters[2].Value = uid;
            if (session.ExecuteScalar() == null) return null;
        }
        finally { Prepared.Done(c, session); }
        var row = Prepared.Command(c, t, VersionSql + _store.ForUpdate, LoadNames);
        try
        {
            row.Parameters[0].Value = uid;
            return row.ExecuteScalar() is { } v and not DBNull ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : null;
        }
        finally { Prepared.Done(c, row); }
    }

    /// <summary>
    /// A path that changes the player's record together with other rows, in one transaction on the record locked for
    /// it. The kept record is used when the locked row's version shows it is still the stored one.
    /// </summary>
    internal async Task<Reply> RunWrite(HttpContext ctx, Form f, Func<PlayerCtx, Reply> h)
    {
        var sh = SessionHash(ctx);
        if (sh == null) return Reply.Error;
        var now = Now;
        var who = await _store.ReadAsync(c => FindSession(c, sh, now.ToUnixTimeMilliseconds()));
        if (who == null) return Reply.Error;
        var e = _players.For(who.user_id);
        await e.Gate.WaitAsync();
        bool kept = false, tried = false, untouched = false;
        try
        {
            var (r, doc, version) = await _store.WriteAsync((c, t) =>
            {
                // The session still holds (a logout may have come in between), and the row is locked for this write.
                if (LockedVersion(c, t, sh, who.user_id, now.ToUnixTimeMilliseconds()) is not { } v) return (Reply.Error, (string?)null, -1L);
                // A second try of the same write (the database asked for it) starts again from the stored record.
                if ((tried || !e.FreshFor(v)) && !LoadInto(c, t, e, who.user_id)) return (Reply.Error, null, -1L);
                tried = true;
                var x = new PlayerCtx
                {
                    UserId = who.user_id, UserName = who.user_name, P = e.State!, F = f, C = _content, Now = now,
                    Options = _options, Conn = c, Tx = t, Store = _store,
                };
                var reply = h(x);
                untouched = reply.ChangesNothing;
                if (!reply.Keeps) return (reply.Rendered(), null, -1L);
                var json = x.P.ToJson();
                if (json == e.Doc) return (reply.Rendered(), json, e.Version);
                Save(c, t, who.user_id, x.P, json);
                return (reply.Rendered(), json, e.Version + 1);
            });
            if (doc != null)
            {
                e.Set(e.State!, doc, version);
                kept = true;
            }
            return r;
        }
        finally
        {
            if (!kept && !untouched) e.KeepIfUnchanged();
            e.Gate.Release();
        }
    }

    // ---- sign-in --------------------------------------------------------------------------------

    async Task<Reply> Login(HttpContext ctx, Form f)
    {
        // Who the player is comes from the signed token alone, never from the device fields.
        var claims = _tokens.Verify(f.Str("idToken"));
        if (claims == null || !(claims.Anonymous || claims.EmailVerified)) return Reply.Error;
        string Clip(string name, int max) { var v = f.Str(name) ?? ""; return v.Length > max ? v[..max] : v; }
        var device = new System.Text.Json.Nodes.JsonObject
        {
            ["deviceId"] = Clip("deviceId", 128), ["platform"] = Clip("platform", 32), ["country"] = Clip("country", 64),
            ["systemLanguage"] = Clip("systemLanguage", 64), ["version"] = Clip("version", 32),
        }.ToJsonString();
        var sid = Secrets.New();
        var now = Now;
        var name = claims.Name.Length > 0 ? claims.Name : "Rider" + claims.Uid[^4..];
        var current = await _store.WriteAsync((c, t) =>
        {
            if (!AuthService.TokenIsCurrent(c, t, claims)) return false;
            // A first login makes the record; several first logins at once make it once.
            var p = PlayerState.Starter(_content);
            var made = c.Execute("INSERT INTO players(user_id, user_name, coin, coupon, exp, box_score, box_time, device, doc) VALUES (@uid, @name, @coin, @coupon, 0, -1, 0, @device, @doc) ON CONFLICT (user_id) DO NOTHING",
                new { uid = claims.Uid, name, p.coin, p.coupon, device, doc = p.ToJson() }, t);
            if (made == 0) c.Execute("UPDATE players SET user_name=@name, device=@device WHERE user_id=@uid", new { uid = claims.Uid, name, device }, t);
            c.Execute("DELETE FROM sessions WHERE expires<@now", new { now = now.ToUnixTimeMilliseconds() }, t);
            c.Execute("INSERT INTO sessions(hash, user_id, expires) VALUES (@h, @uid, @e)",
                new { h = Secrets.HashOf(sid), uid = claims.Uid, e = (now + SessionLifetime).ToUnixTimeMilliseconds() }, t);
            // A player signed in on more devices than this loses the oldest session: logins cannot pile rows up.
            c.Execute("DELETE FROM sessions WHERE user_id=@uid AND hash NOT IN (SELECT hash FROM sessions WHERE user_id=@uid ORDER BY expires DESC LIMIT @keep)",
                new { uid = claims.Uid, keep = (long)SessionsPerPlayer }, t);
            return true;
        });
        if (!current) return Reply.Error;
        ctx.Response.Cookies.Append(SessionCookie, sid, new CookieOptions
        {
            HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = ctx.Request.IsHttps, Path = "/", MaxAge = SessionLifetime, IsEssential = true,
        });
        return Reply.Ok();
    }

    async Task<Reply> Logout(HttpContext ctx, Form f)
    {
        var sh = SessionHash(ctx);
        if (sh == null) return Reply.Error;
        var n = await _store.WriteAsync((c, t) => c.Execute("DELETE FROM sessions WHERE hash=@sh", new { sh }, t));
        ctx.Response.Cookies.Delete(SessionCookie, new CookieOptions { Path = "/", HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = ctx.Request.IsHttps });
        return n > 0 ? Reply.Ok() : Reply.Error;
    }

    /// <summary>Drops expired game sessions, race tickets and nonces, and analytics events past their keeping time.</summary>
    internal async Task<int> Sweep()
    {
        var now = Now.ToUnixTimeMilliseconds();
        await _nonces.Sweep(now);
        return await _store.WriteAsync((c, t) =>
            c.Execute("DELETE FROM sessions WHERE expires<@now", new { now }, t) + RaceTickets.Sweep(c, t, now, _content.Races.TicketHours)
            + c.Execute("DELETE FROM analytics_events WHERE at < @old", new { old = now - AnalyticsKeepDays * 86_400_000L }, t));
    }

    Task<Reply> DuelCreate(HttpContext ctx, Form f)
    {
        var sh = SessionHash(ctx);
        if (sh == null) return Task.FromResult(Reply.Error);
        return _duels.CreateRoom(f, (c, t) => Load(c, t, sh, f, true));
    }

    Task<Reply> DuelScore(HttpContext ctx, Form f)
    {
        var sh = SessionHash(ctx);
        if (sh == null) return Task.FromResult(Reply.Error);
        return _duels.ScoreUpdate(f, (c, t) => Load(c, t, sh, f, true), ctx.RequestAborted);
    }
}
