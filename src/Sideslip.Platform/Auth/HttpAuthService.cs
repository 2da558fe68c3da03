using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;

namespace Sideslip.Platform.Auth;

/// <summary>Client of our sign-in service over HTTP (JSON bodies). Keeps the session's refresh token in a
/// user-only file so a guest or e-mail player is signed in again at the next start.</summary>
public sealed class HttpAuthService : IAuthService, IDisposable
{
    /// <summary>Paths of the sign-in service, relative to its base address (the backend's own).</summary>
    public static class Paths
    {
        public const string Status = "identity/status";
        public const string Anonymous = "identity/anon";
        public const string SignIn = "identity/signin";
        public const string SignUp = "identity/signup";
        public const string Link = "identity/link";
        public const string Profile = "identity/profile";
        public const string SendVerification = "identity/verify/send";
        public const string SendReset = "identity/reset/send";
        public const string Token = "identity/token";
        public const string SignOut = "identity/signout";
    }

    readonly HttpClient http;
    readonly Action<Action> dispatch;
    readonly string? sessionFile;
    readonly object gate = new();
    AuthUser? user;
    string? idToken;
    string? refreshToken;
    Action<IAuthService>? stateChanged, tokenChanged;

    /// <param name="baseUrl">The service's base address.</param>
    /// <param name="dispatch">Runs event handlers on the game's thread (a main-thread queue's Post).</param>
    /// <param name="sessionFile">Where the refresh token is kept; null keeps it in memory only.</param>
    public HttpAuthService(Uri baseUrl, Action<Action> dispatch, string? sessionFile, string appName = "[DEFAULT]", HttpMessageHandler? handler = null)
    {
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = baseUrl;
        http.Timeout = TimeSpan.FromSeconds(20);
        http.MaxResponseContentBufferSize = 4 << 20;
        this.dispatch = dispatch;
        this.sessionFile = sessionFile;
        AppName = appName;
        refreshToken = ReadSession();
    }

    public string AppName { get; }
    public AuthUser? CurrentUser { get { lock (gate) return user; } }

    public event Action<IAuthService> StateChanged
    {
        add { lock (gate) stateChanged += value; dispatch(() => value(this)); }
        remove { lock (gate) stateChanged -= value; }
    }

    public event Action<IAuthService> IdTokenChanged
    {
        add { lock (gate) tokenChanged += value; dispatch(() => value(this)); }
        remove { lock (gate) tokenChanged -= value; }
    }

    Task<DependencyStatus>? earlyCheck;

    /// <summary>Starts the availability check (with a remembered sign-in's refresh) at once, on the pool, so that it runs
    /// while the game is still opening its sign-in screen; the next <see cref="CheckDependenciesAsync"/> gets its
    /// answer instead of asking again. Later checks ask afresh.</summary>
    public void StartCheck()
    {
        lock (gate) earlyCheck ??= Task.Run(CheckNowAsync);
    }

    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        Task<DependencyStatus>? early;
        lock (gate) { early = earlyCheck; earlyCheck = null; }
        return early ?? CheckNowAsync();
    }

    async Task<DependencyStatus> CheckNowAsync()
    {
        try
        {
            using var r = await http.GetAsync(Paths.Status).ConfigureAwait(false);
            if (!r.IsSuccessStatusCode) return DependencyStatus.UnavailableOther;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return DependencyStatus.UnavailableOther; }
        // A remembered session comes back as the current user, as a hosted service restores its last sign-in.
        if (CurrentUser == null && refreshToken != null)
        {
            try { await Exchange(Paths.Token, new JsonObject { ["refreshToken"] = refreshToken }, bearer: false).ConfigureAwait(false); }
            catch (AuthException) { RememberedSignInLost("the sign-in service no longer accepts it"); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
        }
        return DependencyStatus.Available;
    }

    public Task<AuthUser> SignInAnonymouslyAsync()
    {
        var body = new JsonObject();
        if (CurrentUser is { IsAnonymous: true } && refreshToken != null) body["refreshToken"] = refreshToken;
        return Exchange(Paths.Anonymous, body, bearer: false, guest: true);
    }

    public Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password) =>
        Exchange(Paths.SignIn, new JsonObject { ["email"] = email ?? "", ["password"] = password ?? "" }, bearer: false);

    public Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password) =>
        Exchange(Paths.SignUp, new JsonObject { ["email"] = email ?? "", ["password"] = password ?? "" }, bearer: false);

    public Task<AuthUser> LinkWithEmailAsync(string email, string password) =>
        Exchange(Paths.Link, new JsonObject { ["email"] = email ?? "", ["password"] = password ?? "" }, bearer: true);

    public async Task UpdateUserProfileAsync(string displayName) =>
        await Exchange(Paths.Profile, new JsonObject { ["displayName"] = displayName ?? "" }, bearer: true).ConfigureAwait(false);

    public async Task SendEmailVerificationAsync() =>
        await Post(Paths.SendVerification, new JsonObject(), bearer: true).ConfigureAwait(false);

    public async Task SendPasswordResetEmailAsync(string email) =>
        await Post(Paths.SendReset, new JsonObject { ["email"] = email ?? "" }, bearer: false).ConfigureAwait(false);

    public async Task<string> GetIdTokenAsync(bool forceRefresh)
    {
        string? token, refresh;
        lock (gate) { token = idToken; refresh = refreshToken; }
        if (!forceRefresh && token != null && !ExpiresSoon(token)) return token;
        if (refresh == null) throw new AuthException(AuthError.UserNotFound, "no user is signed in");
        await Exchange(Paths.Token, new JsonObject { ["refreshToken"] = refresh }, bearer: false).ConfigureAwait(false);
        lock (gate) return idToken ?? throw new AuthException(AuthError.Other);
    }

    public void SignOut()
    {
        string? refresh;
        bool had;
        lock (gate) { refresh = refreshToken; had = user != null; user = null; idToken = null; refreshToken = null; }
        ForgetSession();
        if (refresh != null)
            _ = Task.Run(async () =>
            {
                try { using var _r = await http.PostAsJsonAsync(Paths.SignOut, new JsonObject { ["refreshToken"] = refresh }).ConfigureAwait(false); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            });
        if (had) { Raise(stateChanged); Raise(tokenChanged); }
    }

    // ---- exchanges ----

    async Task<JsonObject> Post(string path, JsonObject body, bool bearer)
    {
        if (bearer)
        {
            // Calls about the signed-in user carry its current ID token.
            string? token;
            lock (gate) token = idToken;
            if (token == null) throw new AuthException(AuthError.UserNotFound, "no user is signed in");
            body["idToken"] = token;
        }
        using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        HttpResponseMessage resp;
        try { resp = await http.SendAsync(req).ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { throw new AuthException(AuthError.Other, "the sign-in service could not be reached"); }
        using (resp)
        {
            JsonObject? o = null;
            try { o = JsonNode.Parse(await resp.Content.ReadAsStringAsync().ConfigureAwait(false)) as JsonObject; }
            catch (JsonException) { }
            catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException)
            {
                throw new AuthException(AuthError.Other, "the sign-in service could not be reached");
            }
            if (o == null) throw new AuthException(AuthError.Other, $"unexpected reply ({(int)resp.StatusCode})");
            if (o["error"] is JsonValue err) throw new AuthException(AuthException.Parse(err.ToString()));
            if (!resp.IsSuccessStatusCode) throw new AuthException(AuthError.Other, $"status {(int)resp.StatusCode}");
            return o;
        }
    }

    /// <summary>Posts and takes the session the reply carries (user, ID token, refresh token).</summary>
    async Task<AuthUser> Exchange(string path, JsonObject body, bool bearer, bool guest = false)
    {
        var o = await Post(path, body, bearer).ConfigureAwait(false);
        // A reply that does not carry a whole session (a user with an id, the tokens as text) changes nothing;
        // nor does a guest sign-in that answers with anything but a guest.
        var u = ReadUser(o["user"] as JsonObject);
        if (u == null || u.UserId.Length == 0) throw new AuthException(AuthError.Other, "reply without a user");
        if (guest && !u.IsAnonymous) throw new AuthException(AuthError.Other, "a guest sign-in answered with another kind of account");
        if (!IsText(o["idToken"], out var token) || (o["refreshToken"] is { } rt && !IsText(rt, out _)))
            throw new AuthException(AuthError.Other, "reply without a usable token");
        AuthUser? before;
        lock (gate)
        {
            before = user;
            user = u;
            idToken = token;
            if (IsText(o["refreshToken"], out var refresh)) refreshToken = refresh;
        }
        SaveSession();
        if (before?.UserId != u.UserId) Raise(stateChanged);
        Raise(tokenChanged);
        return u;
    }

    static bool IsText(JsonNode? n, out string text)
    {
        text = n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
        return text.Length > 0;
    }

    static AuthUser? ReadUser(JsonObject? u)
    {
        if (u == null) return null;
        string S(string k) => u[k] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
        bool B(string k) => u[k] is JsonValue v && v.TryGetValue<bool>(out var b) && b;
        return new AuthUser(S("uid"), B("anonymous"), B("emailVerified"), S("displayName"), S("email"), S("provider"));
    }

    void Raise(Action<IAuthService>? handlers)
    {
        if (handlers != null) dispatch(() => handlers(this));
    }

    /// <summary>Reads the exp claim of a token without trusting it (the server checks tokens; this only avoids sending stale ones).</summary>
    static bool ExpiresSoon(string jwt)
    {
        try
        {
            var parts = jwt.Split('.');
            if (parts.Length < 2) return true;
            var payload = parts[1].Replace('-', '+').Replace('_', '/');
            payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
            var o = JsonNode.Parse(Convert.FromBase64String(payload)) as JsonObject;
            var exp = o?["exp"]?.GetValue<long>() ?? 0;
            return DateTimeOffset.FromUnixTimeSeconds(exp) < DateTimeOffset.UtcNow.AddSeconds(60);
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException) { return true; }
    }

    /// <summary>The remembered refresh token; a file that is there but cannot be read, or holds no token, is reported.</summary>
    string? ReadSession()
    {
        if (sessionFile == null || !File.Exists(sessionFile)) return null;
        string text;
        try { text = File.ReadAllText(sessionFile).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RememberedSignInLost($"the file cannot be read ({e.GetType().Name})", keepFile: true);
            return null;
        }
        if (text.Length is > 0 and <= 4096 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '=' or '+' or '/')) return text;
        RememberedSignInLost("the file is damaged");
        return null;
    }

    /// <summary>Set when a remembered sign-in existed but could not be used; the sign-in screen says so.</summary>
    public string? LostSignInReason { get; private set; }

    /// <summary>The remembered sign-in cannot be used: the player is told (a guest without a linked e-mail cannot be
    /// recovered by the service, so this must not pass in silence) and the file is kept aside as "….damaged".</summary>
    void RememberedSignInLost(string why, bool keepFile = false)
    {
        LostSignInReason = why;
        Notices.Post($"Your remembered sign-in could not be used: {why}. If you linked an e-mail address, log in with it to get your progress back; PLAY AS GUEST starts a new guest.");
        lock (gate) refreshToken = null;
        if (keepFile || sessionFile == null) return;
        try { File.Move(sessionFile, sessionFile + ".damaged", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void SaveSession()
    {
        string? refresh;
        lock (gate) refresh = refreshToken;
        if (sessionFile == null || refresh == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(sessionFile)!);
            var tmp = sessionFile + ".tmp";
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                using var w = new StreamWriter(f);
                w.Write(refresh);
            }
            File.Move(tmp, sessionFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notices.Post($"the sign-in cannot be remembered on this machine ({e.GetType().Name}); you will sign in again next time");
        }
    }

    void ForgetSession()
    {
        lock (gate) refreshToken = null;
        try { if (sessionFile != null && File.Exists(sessionFile)) File.Delete(sessionFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose() => http.Dispose();
}
