/*
 * Checks accounts and the game login over HTTP, mostly against a TestServer started by the test
 * itself. Client.Auth posts JSON to the identity endpoints, whose answers hold an error kind or a
 * user, and Login then turns an ID token into a game session. Mails land in the server's outbox
 * folder, where LinkFrom reads the newest one, so a test has to request a mail first. Tests fed by
 * Stores.All run once for each store listed there. AccountFloodTests covers the limit on new
 * guests.
 */
using System.Text.Json.Nodes;

namespace Sideslip.Server.Tests;

public class AuthTests
{
    /// <summary>
    /// Returns the link from the newest mail, taking the last file name in sorted order as the
    /// newest. The kind is asserted, so a test that picks up a verify mail where it expected a
    /// reset mail fails here and not later on.
    /// </summary>
    static string LinkFrom(TestServer s, string kind)
    {
        var mails = Directory.GetFiles(Path.Combine(s.Folder, "outbox"), "*.eml").OrderBy(f => f).ToList();
        var text = File.ReadAllText(mails[^1]);
        // First throws when no line starts with this header, so a mail without a link fails the
        // test.
        var line = text.Split("\r\n").First(l => l.StartsWith("X-Sideslip-Link: ", StringComparison.Ordinal));
        var link = line["X-Sideslip-Link: ".Length..];
        Assert.Contains("identity/" + kind + "?t=", link);
        return link;
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Email_account_logs_in_only_after_the_mailed_link_is_opened(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = s.NewClient();
        // The mixed case is deliberate: the answer must hold the address in lower case, and the
        // later sign-in uses that form.
        var up = await c.Auth("signup", new JsonObject { ["email"] = "Rider@Example.org", ["password"] = "secret1" });
        Assert.False((bool)up["user"]!["emailVerified"]!);
        Assert.Equal("rider@example.org", (string?)up["user"]!["email"]);
        Assert.Equal("error", J.R(await c.Login()));                       // unverified address: no backend login

        // The spaces around the name must be gone by the time the profile is read at the end.
        await c.Auth("profile", new JsonObject { ["idToken"] = c.IdToken, ["displayName"] = "  Zoë  " });
        Assert.Null((await c.Auth("verify/send", new JsonObject { ["idToken"] = c.IdToken }))["error"]);
        // A second mail requested straight after the first is refused, which is why other tests
        // that need two mails must reset the timer.
        Assert.Equal("too-many-requests", (string?)(await c.Auth("verify/send", new JsonObject { ["idToken"] = c.IdToken }))["error"]);
        var link = LinkFrom(s, "verify");
        var page = await c.Http.GetStringAsync(link);
        Assert.Contains("Address verified", page);
        Assert.Contains("Link not valid", await c.Http.GetStringAsync(link));  // single use

        var again = await c.Auth("signin", new JsonObject { ["email"] = "rider@example.org", ["password"] = "secret1" });
        Assert.True((bool)again["user"]!["emailVerified"]!);
        // The same login failed before the link was opened, so verification is what makes the
        // difference.
        Assert.Equal("success", J.R(await c.Login()));
        var p = await c.Profile();
        Assert.Equal("Zoë", (string?)p["userInfo"]!["userName"]);         // the name comes from the token
    }

    [Theory]
    [InlineData("signup", "", "secret1", "missing-email")]
    [InlineData("signup", "not-an-address", "secret1", "invalid-email")]
    [InlineData("signup", "a@b.org", "", "missing-password")]
    [InlineData("signup", "a@b.org", "12345", "weak-password")]
    [InlineData("signup", "taken@b.org", "secret1", "email-already-in-use")]
    [InlineData("signin", "taken@b.org", "wrong-one", "wrong-password")]
    [InlineData("signin", "nobody@b.org", "secret1", "user-not-found")]
    [InlineData("signin", "taken@b.org", "", "missing-password")]
    public async Task Sign_in_failures_come_back_as_their_kind(string path, string email, string password, string kind)
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = s.NewClient();
        // The account is created for each case, because the email-already-in-use and
        // wrong-password rows need it to exist.
        await c.Auth("signup", new JsonObject { ["email"] = "taken@b.org", ["password"] = "secret1" });
        var r = await c.Auth(path, new JsonObject { ["email"] = email, ["password"] = password });
        Assert.Equal(kind, (string?)r["error"]);
    }

    [Fact]
    public async Task Repeated_wrong_passwords_are_throttled()
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = s.NewClient();
        await c.Auth("signup", new JsonObject { ["email"] = "t@b.org", ["password"] = "secret1" });
        var kinds = new List<string?>();
        // Only the first and the last of the twelve answers are checked, so the exact attempt at
        // which throttling starts can change without breaking this test.
        for (int i = 0; i < 12; i++) kinds.Add((string?)(await c.Auth("signin", new JsonObject { ["email"] = "t@b.org", ["password"] = "nope" + i }))["error"]);
        Assert.Equal("wrong-password", kinds[0]);
        Assert.Equal("too-many-requests", kinds[^1]);
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Password_reset_link_sets_a_new_password_once(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = s.NewClient();
        await c.Auth("signup", new JsonObject { ["email"] = "r@b.org", ["password"] = "secret1" });
        Assert.Null((await c.Auth("reset/send", new JsonObject { ["email"] = "r@b.org" }))["error"]);
        Assert.Equal("user-not-found", (string?)(await c.Auth("reset/send", new JsonObject { ["email"] = "x@b.org" }))["error"]);
        var link = LinkFrom(s, "reset");
        // The token is escaped inside the link and the form encoder escapes it again, so it has to
        // be unescaped here; the 2 skips over "t=".
        var token = Uri.UnescapeDataString(link[(link.IndexOf("t=", StringComparison.Ordinal) + 2)..]);
        // Opening the page must not use up the token, since the post below still needs it.
        Assert.Contains("<form", await c.Http.GetStringAsync(link));
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["t"] = token, ["password"] = "better22" });
        Assert.Contains("Password saved", await (await c.Http.PostAsync("identity/reset", form)).Content.ReadAsStringAsync());
        // The second post has a different password, so the sign-in with better22 at the end also
        // shows that the refused post changed nothing.
        form = new FormUrlEncodedContent(new Dictionary<string, string> { ["t"] = token, ["password"] = "another33" });
        Assert.Contains("Link not valid", await (await c.Http.PostAsync("identity/reset", form)).Content.ReadAsStringAsync());
        Assert.Equal("wrong-password", (string?)(await c.Auth("signin", new JsonObject { ["email"] = "r@b.org", ["password"] = "secret1" }))["error"]);
        Assert.Null((await c.Auth("signin", new JsonObject { ["email"] = "r@b.org", ["password"] = "better22" }))["error"]);
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Guest_resumes_by_refresh_token_and_links_to_email_keeping_its_id(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        var uid = c.Uid;
        var oldRefresh = c.RefreshToken;
        // A guest has no password, so the refresh token is what leads back to the same uid.
        var resumed = await c.Auth("anon", new JsonObject { ["refreshToken"] = oldRefresh });
        Assert.Equal(uid, (string?)resumed["user"]!["uid"]);
        // The refresh token turned over: the old one is spent.
        Assert.Equal("invalid-token", (string?)(await c.Auth("token", new JsonObject { ["refreshToken"] = oldRefresh }))["error"]);

        var linked = await c.Auth("link", new JsonObject { ["idToken"] = c.IdToken, ["email"] = "g@b.org", ["password"] = "secret1" });
        Assert.Equal(uid, (string?)linked["user"]!["uid"]);
        Assert.False((bool)linked["user"]!["anonymous"]!);
        // The address is a new one, so the refusal comes from the account no longer being a guest
        // and not from a taken address.
        Assert.Equal("not-guest", (string?)(await c.Auth("link", new JsonObject { ["idToken"] = c.IdToken, ["email"] = "h@b.org", ["password"] = "secret1" }))["error"]);

        await c.Auth("signout", new JsonObject { ["refreshToken"] = c.RefreshToken });
        Assert.Equal("invalid-token", (string?)(await c.Auth("token", new JsonObject { ["refreshToken"] = c.RefreshToken }))["error"]);
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("none-alg")]
    [InlineData("other-key")]
    [InlineData("bad-hash")]
    [InlineData("garbage")]
    public async Task Backend_login_refuses_a_token_it_did_not_sign_or_a_bad_hash(string how)
    {
        await using var s = await TestServer.Start("sqlite");
        // A second backend issues tokens that are well formed but signed with its own key, as the
        // other-key case needs.
        await using var other = await TestServer.Start("sqlite");
        using var c = s.NewClient();
        await c.Auth("anon", new JsonObject());
        // An ID token has three parts joined by dots: header, payload and signature.
        var parts = c.IdToken.Split('.');
        // Tokens use the URL-safe base64 alphabet without padding, so the standard output is
        // converted to match.
        string B64(string json) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        JsonObject r;
        switch (how)
        {
            case "forged":
                // This undoes the URL-safe form and restores the padding, rounding the length up
                // to a multiple of 4: 42 characters become (42 + 3) / 4 * 4 = 44.
                var body = JsonNode.Parse(Convert.FromBase64String(parts[1].Replace('-', '+').Replace('_', '/').PadRight((parts[1].Length + 3) / 4 * 4, '=')))!.AsObject();
                body["sub"] = "someone-else";
                // The header and signature are kept while the payload now names another user, so
                // the signature no longer fits.
                r = await c.Login(parts[0] + "." + B64(body.ToJsonString()) + "." + parts[2]);
                break;
            case "none-alg":
                // The payload is genuine, but the header claims that no algorithm was used and the
                // signature is left empty.
                r = await c.Login(B64("{\"alg\":\"none\",\"typ\":\"JWT\"}") + "." + parts[1] + ".");
                break;
            case "other-key":
                using (var o = other.NewClient()) { await o.Auth("anon", new JsonObject()); r = await c.Login(o.IdToken); }
                break;
            case "bad-hash":
                // The ID token is the client's genuine one, so it is the hash that this case puts
                // to the test.
                r = await c.PostWithHash("user/auth/login", new string('0', 32), ("idToken", c.IdToken), ("deviceId", "d"), ("platform", "p"), ("country", "c"), ("systemLanguage", "l"), ("version", "v"));
                break;
            default:
                r = await c.Login("abc.def");
                break;
        }
        Assert.Equal("error", J.R(r));
        // A refusal must also leave no session behind: no sid cookie is set, and the data call
        // below fails as well.
        Assert.Null(c.Cookies.GetCookies(new Uri(c.BaseUrl))["sid"]);
        Assert.Equal("error", J.R(await c.Post("user/auth/get_data")));
    }

    [Fact]
    public async Task Install_keys_are_made_once_and_readable_only_by_the_user()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sideslip-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            string key1, key2;
            // The first host is disposed before the second one starts on the same folder, so an
            // equal key must have been read back from disk.
            await using (var h = await Sideslip.Server.Hosting.BackendHost.StartAsync(new Sideslip.Server.Hosting.BackendOptions { DataFolder = folder })) key1 = h.SigningKey;
            await using (var h = await Sideslip.Server.Hosting.BackendHost.StartAsync(new Sideslip.Server.Hosting.BackendOptions { DataFolder = folder })) key2 = h.SigningKey;
            Assert.Equal(key1, key2);
            Assert.Equal(63, key1.Length);
            // Unix file modes cannot be read on Windows, where GetUnixFileMode throws. Elsewhere
            // the file must be readable and writable by its owner and closed to everyone else.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "keys.json")));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Takes a new account through sign-up, verification, sign-in and game login, then requests a
    /// reset. The caller gets a client with a live session and an unused reset token, and has to
    /// dispose the client.
    /// </summary>
    static async Task<(Client Player, string Token)> VerifiedPlayerWithResetLink(TestServer s, string email)
    {
        var c = s.NewClient();
        await c.Auth("signup", new JsonObject { ["email"] = email, ["password"] = "secret1" });
        await c.Auth("verify/send", new JsonObject { ["idToken"] = c.IdToken });
        await c.Http.GetStringAsync(LinkFrom(s, "verify"));
        await c.Auth("signin", new JsonObject { ["email"] = email, ["password"] = "secret1" });
        Assert.Equal("success", J.R(await c.Login()));
        // The verify mail has only just gone out, so without clearing the time of the last mail
        // the reset request would be throttled.
        await s.Host.Store.WriteAsync((cn, t) => Dapper.SqlMapper.Execute(cn, "UPDATE accounts SET last_mail=0", null, t));
        Assert.Null((await c.Auth("reset/send", new JsonObject { ["email"] = email }))["error"]);
        var link = LinkFrom(s, "reset");
        return (c, Uri.UnescapeDataString(link[(link.IndexOf("t=", StringComparison.Ordinal) + 2)..]));
    }

    /// <summary>
    /// Takes the token unescaped, because FormUrlEncodedContent does the escaping.
    /// </summary>
    static Task<HttpResponseMessage> PostReset(Client c, string token, string password) =>
        c.Http.PostAsync("identity/reset", new FormUrlEncodedContent(new Dictionary<string, string> { ["t"] = token, ["password"] = password }));

    /// <summary>After a reset nothing the old password gave still opens the account: game session, ID token, refresh token.</summary>
    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_password_reset_ends_the_sessions_and_tokens_handed_out_before(string store)
    {
        await using var s = await TestServer.Start(store);
        var (c, token) = await VerifiedPlayerWithResetLink(s, "reset@b.org");
        // The helper hands over ownership of the client, and this declaration disposes it when the
        // test ends.
        using var _ = c;
        // Both tokens are saved before the reset, since the sign-in further down gives the client
        // new ones.
        var oldId = c.IdToken;
        var oldRefresh = c.RefreshToken;
        Assert.Contains("Password saved", await (await PostReset(c, token, "better22")).Content.ReadAsStringAsync());

        Assert.Equal("error", J.R(await c.Post("user/auth/get_data")));                                           // the game session
        Assert.Equal("error", J.R(await c.Login(oldId)));                                                           // a new game session from the old ID token
        Assert.Equal("invalid-token", (string?)(await c.Auth("profile", new JsonObject { ["idToken"] = oldId, ["displayName"] = "x" }))["error"]);
        Assert.Equal("invalid-token", (string?)(await c.Auth("token", new JsonObject { ["refreshToken"] = oldRefresh }))["error"]);
        Assert.Null(s.Host.VerifyIdToken(oldId));                                                                   // the relay's check

        // The new password gives a working set again.
        Assert.Null((await c.Auth("signin", new JsonObject { ["email"] = "reset@b.org", ["password"] = "better22" }))["error"]);
        Assert.NotNull(s.Host.VerifyIdToken(c.IdToken));
        Assert.Equal("success", J.R(await c.Login()));
        Assert.Equal("success", J.R(await c.Post("user/auth/get_data")));
    }

    /// <summary>The unauthenticated forms never spend a slow password hash on a request that is refused anyway.</summary>
    [Fact]
    public async Task Reset_and_link_check_everything_before_hashing()
    {
        await using var s = await TestServer.Start("sqlite");
        var (c, token) = await VerifiedPlayerWithResetLink(s, "hash@b.org");
        using var _ = c;
        using var guest = await s.Guest();
        // Read after the setup, so hashes computed while creating the accounts do not count.
        var before = s.Host.Auth.HashesComputed;
        Assert.Contains("Link not valid", await (await PostReset(c, "no-such-token", "better22")).Content.ReadAsStringAsync());
        Assert.Contains("Link not valid", await (await PostReset(c, "", "better22")).Content.ReadAsStringAsync());
        // This client has an email account, so linking is refused for it even though the address
        // is free.
        Assert.Equal("not-guest", (string?)(await c.Auth("link", new JsonObject { ["idToken"] = c.IdToken, ["email"] = "new@b.org", ["password"] = "secret1" }))["error"]);
        // Here the caller is a real guest and it is the address that is taken, so a different
        // check has to refuse before hashing.
        Assert.Equal("email-already-in-use", (string?)(await guest.Auth("link", new JsonObject { ["idToken"] = guest.IdToken, ["email"] = "hash@b.org", ["password"] = "secret1" }))["error"]);
        Assert.Equal("email-already-in-use", (string?)(await guest.Auth("signup", new JsonObject { ["email"] = "hash@b.org", ["password"] = "secret1" }))["error"]);
        Assert.Equal(before, s.Host.Auth.HashesComputed);
        Assert.Contains("Password saved", await (await PostReset(c, token, "better22")).Content.ReadAsStringAsync());
        // Exactly one more hash for the accepted reset, which also shows that the counter moves
        // when a password really is hashed.
        Assert.Equal(before + 1, s.Host.Auth.HashesComputed);
    }

    /// <summary>
    /// Each row is a label for the failure message, a content type and a raw body. The bodies are
    /// written out by hand because a form encoder would not produce most of these faults.
    /// </summary>
    public static IEnumerable<object[]> MalformedResetForms()
    {
        string Fields(int n) => string.Join("&", Enumerable.Range(0, n).Select(i => "f" + i + "=1"));
        var form = "application/x-www-form-urlencoded";
        yield return new object[] { "65 fields", form, Fields(65) };
        yield return new object[] { "a 65-character key", form, new string('k', 65) + "=1&t=x&password=secret99" };
        // 16 * 1024 + 1 makes 16,385 characters, one more than 16 KB.
        yield return new object[] { "a value over 16 KB", form, "t=x&password=" + new string('p', 16 * 1024 + 1) };
        yield return new object[] { "a NUL byte", form, "t=x%00y&password=secret99" };
        yield return new object[] { "a NUL byte in a key", form, "t%00=x&password=secret99" };
        // The body stops after the value, without the closing --zzz-- line.
        yield return new object[] { "a broken multipart body", "multipart/form-data; boundary=zzz", "--zzz\r\nContent-Disposition: form-data; name=\"t\"\r\n\r\nx" };
        yield return new object[] { "multipart without a boundary", "multipart/form-data", "t=x" };
        yield return new object[] { "a field sent twice", form, "t=x&t=y&password=secret99" };
    }

    [Theory, MemberData(nameof(MalformedResetForms))]
    public async Task A_malformed_reset_form_is_a_clean_400(string what, string contentType, string body)
    {
        // PostgreSQL text cannot hold a NUL character, so that store is preferred for these rows
        // whenever a connection is configured.
        await using var s = await TestServer.Start(Stores.PgConnection != null ? "postgres" : "sqlite");
        using var c = s.NewClient();
        var content = new StringContent(body);
        // StringContent sets a text/plain type of its own, which has to go before the row's type
        // can take its place.
        content.Headers.Remove("Content-Type");
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var r = await c.Http.PostAsync("identity/reset", content);
        Assert.True(r.StatusCode == System.Net.HttpStatusCode.BadRequest, what + ": " + (int)r.StatusCode);
        // Besides the status, the caller must still get the ordinary page for a link that is not
        // valid.
        Assert.Contains("Link not valid", await r.Content.ReadAsStringAsync());
    }

    /// <summary>Sign-ins and profile changes repeated without end leave a bounded number of rows behind.</summary>
    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Repeated_logins_and_profile_changes_keep_a_bounded_number_of_rows(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        // The rounds must create more rows than either limit allows, because the counts below are
        // compared for equality. Raising a limit beyond what 45 rounds produce means raising this
        // number too.
        for (int i = 0; i < 45; i++)
        {
            Assert.Null((await c.Auth("profile", new JsonObject { ["idToken"] = c.IdToken, ["displayName"] = "n" + i }))["error"]);
            Assert.Equal("success", J.R(await c.Login()));
        }
        var (refresh, sessions) = await s.Host.Store.ReadAsync(cn => (
            Dapper.SqlMapper.ExecuteScalar<long>(cn, "SELECT COUNT(*) FROM refresh_tokens WHERE uid=@u", new { u = c.Uid }),
            Dapper.SqlMapper.ExecuteScalar<long>(cn, "SELECT COUNT(*) FROM sessions WHERE user_id=@u", new { u = c.Uid })));
        Assert.Equal(Sideslip.Server.Auth.AuthService.RefreshTokensPerAccount, refresh);
        Assert.Equal(Sideslip.Server.Api.GameApi.SessionsPerPlayer, sessions);
        // The newest of each still works.
        Assert.Equal("success", J.R(await c.Post("user/auth/get_data")));
        // Old rows must be the ones removed: the client holds the latest token and session, and
        // both still have to work.
        Assert.Null((await c.Auth("token", new JsonObject { ["refreshToken"] = c.RefreshToken }))["error"]);
    }
}

public class AccountFloodTests
{
    [Fact]
    public async Task New_guests_from_one_address_are_limited_per_minute_but_resuming_is_not()
    {
        await using var s = await TestServer.Start("sqlite");
        using var c = s.NewClient();
        var first = await c.Auth("anon", new JsonObject());
        // Kept aside because the guests created below may replace the token held by the client.
        var refresh = c.RefreshToken;
        var kinds = new List<string?>();
        for (int i = 0; i < 65; i++) kinds.Add((string?)(await c.Auth("anon", new JsonObject()))["error"]);
        // The first guest counts towards the limit too: 1 + 59 = 60 are let through, and the
        // remaining 6 of the 65 are refused.
        Assert.Equal(59, kinds.Count(k => k == null));
        Assert.Equal("too-many-requests", kinds[^1]);
        // The limit is used up at this point, so this call succeeds only because resuming an
        // existing guest does not count as a new one.
        var resumed = await c.Auth("anon", new JsonObject { ["refreshToken"] = refresh });
        Assert.Equal((string?)first["user"]!["uid"], (string?)resumed["user"]!["uid"]);
    }
}
