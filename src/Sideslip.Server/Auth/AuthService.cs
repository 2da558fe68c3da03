/*
 * Serves guest and e-mail sign-in over JSON endpoints, plus two browser pages reached from mailed
 * links. Map routes each JSON POST through Post, which reads the body, runs the handler and turns
 * a fault into an error reply; handlers check input, then work on the accounts and token tables
 * inside one store transaction. A successful sign-in ends in SessionReply, which pairs a signed ID
 * token with a refresh token from NewRefresh. Refresh and mail tokens are stored as hashes and
 * spent on use. The account's token_gen ties ID tokens to it, and a password reset raises it.
 * Sweep has to be called from outside to clear expired rows.
 */
using System.Data.Common;
using System.Net.Mail;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Sideslip.Server.Storage;

namespace Sideslip.Server.Auth;

/// <summary>
/// Our sign-in service: guest and e-mail accounts, ID tokens, refresh tokens, verification and reset
/// mails. Every reply is HTTP 200 with JSON: the account and tokens, or {"error": kind}.
/// </summary>
public sealed class AuthService
{
    public const string Prefix = "/identity";
    /// <summary>
    /// Counted from the issue of each token, and every refresh issues a new one, so an account in
    /// regular use does not run out.
    /// </summary>
    static readonly TimeSpan RefreshLifetime = TimeSpan.FromDays(180);
    static readonly TimeSpan VerifyLifetime = TimeSpan.FromHours(24);
    static readonly TimeSpan ResetLifetime = TimeSpan.FromHours(1);
    /// <summary>
    /// One gap for both kinds of mail: verification and reset read and write the same last_mail, so
    /// a reset asked for 30 seconds after a verification mail is refused.
    /// </summary>
    static readonly TimeSpan MailGap = TimeSpan.FromSeconds(60);
    static readonly ThrottleRule SignInRule = new("signin", 10, TimeSpan.FromMinutes(5));
    static readonly ThrottleRule NewAccountRule = new("new", 60, TimeSpan.FromMinutes(1));
    /// <summary>
    /// Counted in UTF-16 units. The reset form's minlength and the page texts repeat the number
    /// six, so change them together with this.
    /// </summary>
    const int MinPassword = 6;
    /// <summary>Refresh tokens one account may hold at once; the oldest go first.</summary>
    internal const int RefreshTokensPerAccount = 32;

    readonly IStore _store;
    readonly IdTokens _tokens;
    readonly TimeProvider _time;
    readonly int _rounds;
    readonly string _outbox;
    /// <summary>
    /// Asked anew for each link. The path is appended with no slash between, so the value has to
    /// end in one.
    /// </summary>
    readonly Func<string> _publicBase;
    readonly IThrottle _throttle;
    /// <summary>
    /// Requests run at the same time, so this is touched through Interlocked only.
    /// </summary>
    long _hashes;

    /// <summary>Slow password hashes worked out so far: each is a quarter second of a core at the stored rounds.</summary>
    public long HashesComputed => Interlocked.Read(ref _hashes);

    string Hash(string password)
    {
        Interlocked.Increment(ref _hashes);
        return Passwords.Hash(password, _rounds);
    }

    readonly ILogger _log;

    public AuthService(IStore store, IdTokens tokens, TimeProvider time, int passwordRounds, string outboxFolder, Func<string> publicBase, IThrottle throttle, ILogger log)
    {
        _store = store; _tokens = tokens; _time = time; _rounds = passwordRounds; _outbox = outboxFolder; _publicBase = publicBase; _throttle = throttle; _log = log;
    }

    /// <summary>
    /// Dapper fills the properties by column name, so they must match the names in the SELECT
    /// lists. Flags are 0 or 1. The INSERTs leave out last_mail and token_gen, so a new object's
    /// token_gen of 0 has to equal the column's default, or the first ID token would not count as
    /// current.
    /// </summary>
    sealed class Account
    {
        public string uid { get; set; } = "";
        public long anon { get; set; }
        public string? email { get; set; }
        public long email_verified { get; set; }
        public string name { get; set; } = "";
        public string? pw_hash { get; set; }
        public long last_mail { get; set; }
        /// <summary>
        /// Copied into each ID token and compared for equality. Adding one therefore cuts off all
        /// ID tokens issued before: a token made at 3 fails once the row says 4.
        /// </summary>
        public long token_gen { get; set; }
    }

    /// <summary>A verified token still counts only while its account has not cut all tokens off since (a password reset).</summary>
    static bool Current(Account a, TokenClaims claims) => a.token_gen == claims.Generation;

    /// <summary>The same check for a service that holds only the claims (the game's login, the relay).</summary>
    public static bool TokenIsCurrent(DbConnection c, DbTransaction? t, TokenClaims claims)
    {
        // Read as nullable to tell a missing row from generation 0. A uid with no account row
        // passes here, while the handlers below answer user-not-found for it.
        var gen = c.QueryFirstOrDefault<long?>("SELECT token_gen FROM accounts WHERE uid=@uid", new { uid = claims.Uid }, t);
        return gen == null || gen == claims.Generation;
    }

    public void Map(WebApplication app)
    {
        // A fixed reply: the first request of a start is this one, and serializing an object would set up the JSON
        // serializer's reflection for it alone.
        app.MapGet(Prefix + "/status", (HttpContext ctx) =>
        {
            ctx.Response.ContentType = "application/json; charset=utf-8";
            return ctx.Response.Body.WriteAsync(StatusReply).AsTask();
        });
        Post(app, "/anon", Anonymous);
        Post(app, "/signup", SignUp);
        Post(app, "/signin", SignIn);
        Post(app, "/link", Link);
        Post(app, "/profile", Profile);
        Post(app, "/verify/send", SendVerification);
        Post(app, "/reset/send", SendReset);
        Post(app, "/token", Refresh);
        Post(app, "/signout", SignOut);
        // The cast picks the overload that carries out the returned IResult. Without it the method
        // would also fit RequestDelegate, whose result is ignored, and the page would come out
        // empty.
        app.MapGet(Prefix + "/verify", (Delegate)VerifyPage);
        app.MapGet(Prefix + "/reset", (Delegate)ResetPage);
        app.MapPost(Prefix + "/reset", (Delegate)ResetSubmit);
    }

    /// <summary>
    /// Copied to an array because a u8 literal is a span, which a static field cannot hold. All
    /// requests share it, so it must not be written to.
    /// </summary>
    static readonly byte[] StatusReply = "{\"status\":\"available\"}"u8.ToArray();

    delegate Task<JsonObject> Handler(JsonObject body, HttpContext ctx);

    /// <summary>
    /// Wraps a handler so that it only has to return its JSON. Refusals are ordinary return values;
    /// an exception becomes "internal", except a cancellation, which passes through since the
    /// request has been given up.
    /// </summary>
    void Post(WebApplication app, string path, Handler h)
    {
        app.MapPost(Prefix + path, async (HttpContext ctx) =>
        {
            JsonObject reply;
            try
            {
                var body = await ReadBody(ctx);
                // Null means a body that is too large, not valid JSON, or not an object; the
                // handler is not run for it.
                reply = body == null ? Fail("invalid-request") : await h(body, ctx);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A real fault: its trace, never the body, which carries passwords and tokens.
                _log.LogError(e, "{Path} failed", Prefix + path);
                reply = Fail("internal");
            }
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "application/json";
            // The replies carry tokens, which no cache on the way may keep.
            ctx.Response.Headers.CacheControl = "no-store";
            await ctx.Response.WriteAsync(reply.ToJsonString());
        });
    }

    static async Task<JsonObject?> ReadBody(HttpContext ctx)
    {
        // A chunked request declares no length, and null > 16384 is false, so the size is checked
        // again once the body is read.
        if (ctx.Request.ContentLength > 16384) return null;
        using var ms = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(ms);
        // An empty body counts as an object without fields, so a new guest can be asked for
        // without sending any JSON.
        if (ms.Length == 0) return new JsonObject();
        if (ms.Length > 16384) return null;
        // An array, a number or a bare null parses but is no object, and the cast turns it into
        // null as well.
        try { return JsonNode.Parse(ms.ToArray()) as JsonObject; }
        catch (JsonException) { return null; }
    }

    static JsonObject Fail(string kind) => new() { ["error"] = kind };

    /// <summary>The caller's ID token: the bearer header, or "idToken" in the body.</summary>
    static string? Bearer(JsonObject body, HttpContext ctx)
    {
        // A missing header reads as an empty string. Once the prefix is there the header wins,
        // even if the body also has an idToken; 7 is the length of "Bearer " with its space.
        var h = ctx.Request.Headers.Authorization.ToString();
        if (h.StartsWith("Bearer ", StringComparison.Ordinal)) return h[7..].Trim();
        return S(body, "idToken");
    }
    /// <summary>
    /// A value of another type counts as missing: {"email": 5} gives null, which NormalEmail
    /// reports as missing-email.
    /// </summary>
    static string? S(JsonObject o, string k) => o[k] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    /// <summary>
    /// Unix milliseconds in UTC, the unit of every expires and last_mail value here. Taken from the
    /// injected clock, so a test can move time.
    /// </summary>
    long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Returns the address in its stored form, or null with error set to the reply kind; error is
    /// null exactly when an address comes back.
    /// </summary>
    static string? NormalEmail(string? email, out string? error)
    {
        error = null;
        var e = email?.Trim() ?? "";
        if (e.Length == 0) { error = "missing-email"; return null; }
        // MailAddress also accepts a display name followed by a bracketed address, but its Address
        // is then only the inner part and differs from the input. Line breaks are refused because
        // the address is later written into a mail header.
        if (e.Length > 254 || !MailAddress.TryCreate(e, out var a) || a.Address != e || !e.Contains('@') || e.IndexOfAny(new[] { '\r', '\n', '<', '>' }) >= 0)
        { error = "invalid-email"; return null; }
        // Accounts are stored and looked up in lower case, so an address has to pass through here
        // before ByEmail or an INSERT.
        return e.ToLowerInvariant();
    }

    /// <summary>
    /// Null becomes an empty name, control characters are dropped, and the rest is cut at 32 UTF-16
    /// units, so 40 plain letters keep their first 32.
    /// </summary>
    static string CleanName(string? name)
    {
        var n = (name ?? "").Trim();
        var sb = new StringBuilder();
        foreach (var ch in n) if (!char.IsControl(ch)) sb.Append(ch);
        var s = sb.ToString();
        return s.Length > 32 ? s[..32] : s;
    }

    /// <summary>
    /// Built from the object as passed, not from a new read. A handler that updates the row must
    /// set the same values on the object first, or the ID token would carry the old ones.
    /// </summary>
    JsonObject SessionReply(Account a, string refresh)
    {
        var provider = a.anon != 0 ? "guest" : "email";
        return new JsonObject
        {
            ["idToken"] = _tokens.Issue(a.uid, a.anon != 0, a.email ?? "", a.email_verified != 0, a.name, provider, a.token_gen),
            ["refreshToken"] = refresh,
            ["user"] = new JsonObject
            {
                ["uid"] = a.uid, ["anonymous"] = a.anon != 0, ["email"] = a.email ?? "", ["emailVerified"] = a.email_verified != 0,
                ["displayName"] = a.name, ["provider"] = provider,
            },
        };
    }

    /// <summary>
    /// Must run in the caller's transaction, so the new token and the trimming are kept or lost
    /// together. All tokens live equally long, so the latest expiry is the newest token: after a
    /// 33rd is added, the one expiring first goes.
    /// </summary>
    string NewRefresh(DbConnection c, DbTransaction t, string uid)
    {
        var token = Secrets.New();
        // Only the hash is stored; the token itself exists just in the reply. Lookups hash what
        // the client sends and compare.
        c.Execute("INSERT INTO refresh_tokens(hash, uid, expires) VALUES (@h, @u, @e)",
            new { h = Secrets.HashOf(token), u = uid, e = Now + (long)RefreshLifetime.TotalMilliseconds }, t);
        // Every sign-in and every profile change hands out a new token: the oldest beyond the allowance go.
        c.Execute("DELETE FROM refresh_tokens WHERE uid=@uid AND hash NOT IN (SELECT hash FROM refresh_tokens WHERE uid=@uid ORDER BY expires DESC LIMIT @keep)",
            new { uid, keep = (long)RefreshTokensPerAccount }, t);
        return token;
    }

    static Account? ByUid(DbConnection c, DbTransaction? t, string uid) =>
        c.QueryFirstOrDefault<Account>("SELECT uid, anon, email, email_verified, name, pw_hash, last_mail, token_gen FROM accounts WHERE uid=@uid", new { uid }, t);

    static Account? ByEmail(DbConnection c, DbTransaction? t, string email) =>
        c.QueryFirstOrDefault<Account>("SELECT uid, anon, email, email_verified, name, pw_hash, last_mail, token_gen FROM accounts WHERE email=@email", new { email }, t);

    /// <summary>The account a refresh token belongs to, consuming the token.</summary>
    Account? TakeRefresh(DbConnection c, DbTransaction t, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        var h = Secrets.HashOf(token);
        var uid = c.QueryFirstOrDefault<string>("SELECT uid FROM refresh_tokens WHERE hash=@h AND expires>@now", new { h, now = Now }, t);
        // Runs whether or not a live token was found, so an expired row goes too. A token works
        // once: sending it again yields null.
        c.Execute("DELETE FROM refresh_tokens WHERE hash=@h", new { h }, t);
        return uid == null ? null : ByUid(c, t, uid);
    }

    async Task<JsonObject> Anonymous(JsonObject body, HttpContext ctx)
    {
        var refresh = S(body, "refreshToken");
        // Counted before the resume check so a flood of fresh guests is refused while a resume still works.
        bool tooMany = string.IsNullOrEmpty(refresh) && await TooManyNewAccounts(ctx);
        return await _store.WriteAsync((c, t) =>
        {
            // A guest's live token resumes that guest. A null result, or a token of an e-mail
            // account, leads to a new guest instead.
            var a = TakeRefresh(c, t, refresh);
            if (a == null || a.anon == 0)
            {
                if (tooMany) return Fail("too-many-requests");
                // The object mirrors the row inserted next, so the reply needs no read back.
                a = new Account { uid = "u" + Secrets.New()[..20], anon = 1, name = "" };
                c.Execute("INSERT INTO accounts(uid, anon, email, email_verified, name, pw_hash, created) VALUES (@uid, 1, NULL, 0, '', NULL, @now)", new { a.uid, now = Now }, t);
            }
            return SessionReply(a, NewRefresh(c, t, a.uid));
        });
    }

    /// <summary>
    /// Checks run from cheap to costly: the form of the input, the throttle, the address lookup,
    /// then the hash. A mistyped request ends before it reaches the throttle.
    /// </summary>
    async Task<JsonObject> SignUp(JsonObject body, HttpContext ctx)
    {
        var email = NormalEmail(S(body, "email"), out var err);
        if (email == null) return Fail(err!);
        var pw = S(body, "password") ?? "";
        if (pw.Length == 0) return Fail("missing-password");
        if (pw.Length < MinPassword) return Fail("weak-password");
        if (pw.Length > 200) return Fail("weak-password");
        if (await TooManyNewAccounts(ctx)) return Fail("too-many-requests");
        // The slow hash only for an address that can still sign up.
        if (await _store.ReadAsync(c => ByEmail(c, null, email)) != null) return Fail("email-already-in-use");
        // Worked out before the write, so the transaction is not held open during the slow hash.
        var hash = Hash(pw);
        var name = CleanName(S(body, "name"));
        return await _store.WriteAsync((c, t) =>
        {
            // Checked again inside the transaction, since another sign-up may have taken the
            // address while this one was hashing.
            if (ByEmail(c, t, email) != null) return Fail("email-already-in-use");
            var a = new Account { uid = "u" + Secrets.New()[..20], anon = 0, email = email, name = name, pw_hash = hash };
            c.Execute("INSERT INTO accounts(uid, anon, email, email_verified, name, pw_hash, created) VALUES (@uid, 0, @email, 0, @name, @pw_hash, @now)",
                new { a.uid, a.email, a.name, a.pw_hash, now = Now }, t);
            return SessionReply(a, NewRefresh(c, t, a.uid));
        });
    }

    /// <summary>
    /// Guests and sign-ups share this rule and key, so both draw on one allowance per remote
    /// address.
    /// </summary>
    Task<bool> TooManyNewAccounts(HttpContext ctx) => _throttle.Refuse(NewAccountRule, ctx.Connection.RemoteIpAddress?.ToString() ?? "");

    async Task<JsonObject> SignIn(JsonObject body, HttpContext ctx)
    {
        var email = NormalEmail(S(body, "email"), out var err);
        if (email == null) return Fail(err!);
        var pw = S(body, "password") ?? "";
        if (pw.Length == 0) return Fail("missing-password");
        // Keyed by account and remote address together, so failures from one place do not lock the
        // owner out elsewhere. Asked before the lookup and the password check, so a refused try
        // costs neither.
        if (await _throttle.Refuse(SignInRule, email + "|" + ctx.Connection.RemoteIpAddress)) return Fail("too-many-requests");
        var a = await _store.ReadAsync(c => ByEmail(c, null, email));
        if (a == null) return Fail("user-not-found");
        if (!Passwords.Verify(pw, a.pw_hash)) return Fail("wrong-password");
        return await _store.WriteAsync((c, t) => SessionReply(a, NewRefresh(c, t, a.uid)));
    }

    /// <summary>
    /// Turns a guest into an e-mail account in place. The uid stays the same, so whatever is stored
    /// under it stays with the player.
    /// </summary>
    async Task<JsonObject> Link(JsonObject body, HttpContext ctx)
    {
        var claims = _tokens.Verify(Bearer(body, ctx));
        if (claims == null) return Fail("invalid-token");
        var email = NormalEmail(S(body, "email"), out var err);
        if (email == null) return Fail(err!);
        var pw = S(body, "password") ?? "";
        if (pw.Length == 0) return Fail("missing-password");
        if (pw.Length < MinPassword || pw.Length > 200) return Fail("weak-password");
        // Run twice: on a plain read before the hash, and again in the write transaction, because
        // the account or the address may have changed in between. Null means the link may go
        // ahead.
        JsonObject? Refused(DbConnection c, DbTransaction? t)
        {
            var a = ByUid(c, t, claims.Uid);
            if (a == null) return Fail("user-not-found");
            if (!Current(a, claims)) return Fail("invalid-token");
            if (a.anon == 0) return Fail("not-guest");
            return ByEmail(c, t, email) != null ? Fail("email-already-in-use") : null;
        }
        // Every check first: the slow hash is spent only on a link that will be made.
        if (await _store.ReadAsync(c => Refused(c, null)) is { } early) return early;
        var hash = Hash(pw);
        return await _store.WriteAsync((c, t) =>
        {
            if (Refused(c, t) is { } refused) return refused;
            // Cannot be null: Refused has just found the row in this same transaction.
            var a = ByUid(c, t, claims.Uid)!;
            c.Execute("UPDATE accounts SET anon=0, email=@email, email_verified=0, pw_hash=@hash WHERE uid=@uid", new { email, hash, a.uid }, t);
            // Brings the object in line with the row for SessionReply. email_verified needs no
            // change, since a guest is inserted with 0 and has no address to verify.
            a.anon = 0; a.email = email; a.pw_hash = hash;
            return SessionReply(a, NewRefresh(c, t, a.uid));
        });
    }

    async Task<JsonObject> Profile(JsonObject body, HttpContext ctx)
    {
        var claims = _tokens.Verify(Bearer(body, ctx));
        if (claims == null) return Fail("invalid-token");
        // displayName wins when both are sent. With neither, the name is cleared to an empty
        // string.
        var name = CleanName(S(body, "displayName") ?? S(body, "name"));
        return await _store.WriteAsync((c, t) =>
        {
            var a = ByUid(c, t, claims.Uid);
            if (a == null) return Fail("user-not-found");
            if (!Current(a, claims)) return Fail("invalid-token");
            c.Execute("UPDATE accounts SET name=@name WHERE uid=@uid", new { name, a.uid }, t);
            a.name = name;
            // A fresh token carries the new name at once.
            return SessionReply(a, NewRefresh(c, t, a.uid));
        });
    }

    async Task<JsonObject> SendVerification(JsonObject body, HttpContext ctx)
    {
        var claims = _tokens.Verify(Bearer(body, ctx));
        if (claims == null) return Fail("invalid-token");
        // Set inside the transaction only when a token was stored, and used after it, so no file
        // is written while the transaction is open and a refusal sends nothing.
        string? link = null, to = null;
        var reply = await _store.WriteAsync((c, t) =>
        {
            var a = ByUid(c, t, claims.Uid);
            if (a == null) return Fail("user-not-found");
            if (!Current(a, claims)) return Fail("invalid-token");
            if (string.IsNullOrEmpty(a.email)) return Fail("missing-email");
            // After 45 seconds 45000 < 60000 refuses; at exactly 60 seconds the mail goes out.
            if (Now - a.last_mail < MailGap.TotalMilliseconds) return Fail("too-many-requests");
            var token = NewMailToken(c, t, a.uid, "verify", VerifyLifetime);
            c.Execute("UPDATE accounts SET last_mail=@now WHERE uid=@uid", new { now = Now, a.uid }, t);
            link = _publicBase() + "identity/verify?t=" + Uri.EscapeDataString(token);
            to = a.email;
            return new JsonObject { ["sent"] = true };
        });
        if (link != null) WriteMail(to!, "Verify your e-mail address", "Open this link to verify your address:\r\n" + link + "\r\n", link);
        return reply;
    }

    /// <summary>
    /// Needs no ID token, as the caller has lost the password; the address alone picks the account.
    /// </summary>
    async Task<JsonObject> SendReset(JsonObject body, HttpContext ctx)
    {
        var email = NormalEmail(S(body, "email"), out var err);
        if (email == null) return Fail(err!);
        string? link = null;
        var reply = await _store.WriteAsync((c, t) =>
        {
            var a = ByEmail(c, t, email);
            if (a == null) return Fail("user-not-found");
            if (Now - a.last_mail < MailGap.TotalMilliseconds) return Fail("too-many-requests");
            var token = NewMailToken(c, t, a.uid, "reset", ResetLifetime);
            c.Execute("UPDATE accounts SET last_mail=@now WHERE uid=@uid", new { now = Now, a.uid }, t);
            link = _publicBase() + "identity/reset?t=" + Uri.EscapeDataString(token);
            return new JsonObject { ["sent"] = true };
        });
        if (link != null) WriteMail(email, "Reset your password", "Open this link to choose a new password:\r\n" + link + "\r\n", link);
        return reply;
    }

    string NewMailToken(DbConnection c, DbTransaction t, string uid, string kind, TimeSpan life)
    {
        var token = Secrets.New();
        // Only the newest link of a kind works: asking for a second reset mail ends the first,
        // while a pending verification link stays.
        c.Execute("DELETE FROM mail_tokens WHERE uid=@uid AND kind=@kind", new { uid, kind }, t);
        c.Execute("INSERT INTO mail_tokens(hash, uid, kind, expires) VALUES (@h, @uid, @kind, @e)",
            new { h = Secrets.HashOf(token), uid, kind, e = Now + (long)life.TotalMilliseconds }, t);
        return token;
    }

    /// <summary>The account a single-use mail token names, consuming it.</summary>
    static string? TakeMailToken(DbConnection c, DbTransaction t, string? token, string kind, long now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        var h = Secrets.HashOf(token);
        // The kind is part of the lookup, so a verification link cannot be used to set a password.
        var uid = c.QueryFirstOrDefault<string>("SELECT uid FROM mail_tokens WHERE hash=@h AND kind=@kind AND expires>@now", new { h, kind, now }, t);
        if (uid != null) c.Execute("DELETE FROM mail_tokens WHERE hash=@h", new { h }, t);
        return uid;
    }

    void WriteMail(string to, string subject, string text, string link)
    {
        // Live links: the outbox and its mails are the user's alone.
        PrivateFiles.CreateFolder(_outbox);
        var stamp = _time.GetUtcNow();
        // The time in front makes the files sort by age, and the random part keeps two mails of
        // the same millisecond apart.
        var name = stamp.ToString("yyyyMMdd-HHmmssfff", System.Globalization.CultureInfo.InvariantCulture) + "-" + Secrets.New()[..8] + ".eml";
        // Each header ends in CRLF, and the empty line before the text ends the headers. The
        // values are joined in as they are, so none may hold a line break; NormalEmail sees to
        // that for the address.
        var mail = "From: Sideslip <no-reply@sideslip.invalid>\r\nTo: " + to + "\r\nSubject: " + subject + "\r\nDate: " +
                   stamp.ToString("r", System.Globalization.CultureInfo.InvariantCulture) + "\r\nX-Sideslip-Link: " + link +
                   "\r\nContent-Type: text/plain; charset=utf-8\r\n\r\n" + text;
        PrivateFiles.WriteNew(Path.Combine(_outbox, name), mail);
    }

    async Task<JsonObject> Refresh(JsonObject body, HttpContext ctx)
    {
        var refresh = S(body, "refreshToken");
        return await _store.WriteAsync((c, t) =>
        {
            // The old token is spent and its successor stored in one transaction, so a failure in
            // between leaves the client's token usable.
            var a = TakeRefresh(c, t, refresh);
            return a == null ? Fail("invalid-token") : SessionReply(a, NewRefresh(c, t, a.uid));
        });
    }

    async Task<JsonObject> SignOut(JsonObject body, HttpContext ctx)
    {
        var refresh = S(body, "refreshToken");
        return await _store.WriteAsync((c, t) =>
        {
            // An unknown token deletes nothing and gets the same reply, so signing out can be
            // repeated. Only this refresh token ends; the account's others stay.
            if (!string.IsNullOrEmpty(refresh)) c.Execute("DELETE FROM refresh_tokens WHERE hash=@h", new { h = Secrets.HashOf(refresh) }, t);
            return new JsonObject { ["signedOut"] = true };
        });
    }

    /// <summary>
    /// Title and text are encoded here, but form is inserted as markup, so its caller must encode
    /// any value placed in it.
    /// </summary>
    static IResult Page(string title, string text, string? form = null, int status = StatusCodes.Status200OK) =>
        Results.Content("<!doctype html><html><head><meta charset=\"utf-8\"><title>" + System.Net.WebUtility.HtmlEncode(title) +
                        "</title></head><body><h1>" + System.Net.WebUtility.HtmlEncode(title) + "</h1><p>" + System.Net.WebUtility.HtmlEncode(text) +
                        "</p>" + (form ?? "") + "</body></html>", "text/html; charset=utf-8", statusCode: status);

    async Task<IResult> VerifyPage(HttpContext ctx)
    {
        var token = ctx.Request.Query["t"].ToString();
        var ok = await _store.WriteAsync((c, t) =>
        {
            var uid = TakeMailToken(c, t, token, "verify", Now);
            if (uid == null) return false;
            // ID tokens issued earlier still say unverified; the change shows in the next one
            // issued.
            c.Execute("UPDATE accounts SET email_verified=1 WHERE uid=@uid", new { uid }, t);
            return true;
        });
        return ok ? Page("Address verified", "You can sign in to the game now.") : Page("Link not valid", "This link has expired or was used already.");
    }

    Task<IResult> ResetPage(HttpContext ctx)
    {
        // The value comes from the address line and goes into a quoted attribute, so it is encoded
        // first. It is not looked up until the form is posted.
        var token = System.Net.WebUtility.HtmlEncode(ctx.Request.Query["t"].ToString());
        // With no action the form posts back to its own path, where ResetSubmit handles it.
        var form = "<form method=\"post\"><input type=\"hidden\" name=\"t\" value=\"" + token + "\"><input type=\"password\" name=\"password\" minlength=\"6\"><button>Save</button></form>";
        return Task.FromResult(Page("Choose a new password", "At least six characters.", form));
    }

    /// <summary>The reset form: anyone may post it, so nothing slow happens before the link is known to be live.</summary>
    async Task<IResult> ResetSubmit(HttpContext ctx)
    {
        var f = await ReadPage(ctx);
        if (f == null) return Page("Link not valid", "Open the link from the mail again.", status: StatusCodes.Status400BadRequest);
        var pw = f.TryGetValue("password", out var pv) ? pv : "";
        var token = f.TryGetValue("t", out var tv) ? tv : "";
        var now = Now;
        // Only looks, so a password refused for its length does not use up the link.
        var live = await _store.ReadAsync(c => PeekMailToken(c, token, "reset", now));
        if (live == null) return Page("Link not valid", "This link has expired or was used already.");
        if (pw.Length < MinPassword || pw.Length > 200) return Page("Password too short", "Use at least six characters.");
        var hash = Hash(pw);
        var ok = await _store.WriteAsync((c, t) =>
        {
            // Taken for real here, with a fresh time since the hash took a while. Of two posts
            // with one link, the later finds no row and changes nothing.
            var uid = TakeMailToken(c, t, token, "reset", Now);
            if (uid == null) return false;
            // A new password ends every way in that the old one gave: refresh tokens, game sessions, and the
            // ID tokens already handed out (their generation no longer matches).
            c.Execute("UPDATE accounts SET pw_hash=@hash, token_gen=token_gen+1 WHERE uid=@uid", new { hash, uid }, t);
            c.Execute("DELETE FROM refresh_tokens WHERE uid=@uid", new { uid }, t);
            c.Execute("DELETE FROM sessions WHERE user_id=@uid", new { uid }, t);
            return true;
        });
        return ok ? Page("Password saved", "Sign in with your new password.") : Page("Link not valid", "This link has expired or was used already.");
    }

    /// <summary>
    /// A posted page form as single values; null for anything that is not a well-formed form within the
    /// limits (too many or too long fields, a NUL byte, a broken body), which gets a plain 400.
    /// </summary>
    static async Task<Dictionary<string, string>?> ReadPage(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return null;
        IFormCollection f;
        try { f = await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException or FormatException) { return null; }
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in f)
        {
            // A field sent twice makes the whole form invalid rather than letting one of its
            // values win.
            if (v.Count != 1 || k.Contains('\0') || (v[0] ?? "").Contains('\0')) return null;
            d[k] = v[0] ?? "";
        }
        return d;
    }

    /// <summary>The account a live mail token names, leaving the token in place.</summary>
    static string? PeekMailToken(DbConnection c, string? token, string kind, long now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        return c.QueryFirstOrDefault<string>("SELECT uid FROM mail_tokens WHERE hash=@h AND kind=@kind AND expires>@now", new { h = Secrets.HashOf(token), kind, now });
    }

    /// <summary>Drops expired refresh and mail tokens and old throttle rows.</summary>
    public async Task Sweep()
    {
        var now = Now;
        await _store.WriteAsync((c, t) =>
        {
            // Lookups ask for expires > now, so a row deleted here could no longer have been
            // accepted.
            c.Execute("DELETE FROM refresh_tokens WHERE expires<@now", new { now }, t);
            return c.Execute("DELETE FROM mail_tokens WHERE expires<@now", new { now }, t);
        });
        await _throttle.Sweep();
    }
}
