/*
 * Drives the HttpAuthService client against a BackendHost running in the test process, so
 * accounts, guests and remembered sessions go through real HTTP replies. The client posts its
 * events to the runtime's main thread, and they run when a test calls rt.Tick. Clients built on
 * the same session path act as successive starts of the game, while the host keeps the accounts
 * between them. The later tests spoil the session file, make its path unwritable or rewrite a
 * reply on its way, then check what the client reports and whether sign-in still works.
 */
using Sideslip.Engine.Core;
using Sideslip.Platform.Auth;
using Sideslip.Server.Hosting;

namespace Sideslip.Tests.SignIn;

/// <summary>The game's sign-in client against the real backend host on a loopback port.</summary>
public sealed class SignInClientTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test, so folder, host and runtime are not shared
    /// between tests. The folder holds both the backend's data and the clients' session files.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("signin");
    BackendHost host = null!;
    readonly Runtime rt = new();

    /// <summary>
    /// xUnit awaits this before the test body, which is why host can be declared without a value.
    /// </summary>
    public async Task InitializeAsync() =>
        host = await BackendHost.StartAsync(new BackendOptions { DataFolder = dir.FullName, PasswordIterations = 1000 });

    public async Task DisposeAsync()
    {
        // The host stops before the folder goes, because its data files live there.
        await host.DisposeAsync();
        rt.Dispose();
        dir.Delete(true);
    }

    /// <summary>
    /// Two clients with the same session name share one file, and so the remembered user; another
    /// name starts with nobody signed in.
    /// </summary>
    HttpAuthService Client(string session = "session") =>
        new(new Uri(host.AuthUrl), rt.MainThread.Post, Path.Combine(dir.FullName, session));

    /// <summary>
    /// Success comes back as None, so a call that should have failed shows up as a wrong kind in
    /// the assertion. Exceptions other than AuthException pass through and fail the test.
    /// </summary>
    static async Task<AuthError> ErrorOf(Func<Task> call)
    {
        try { await call(); return AuthError.None; }
        catch (AuthException e) { return e.Kind; }
    }

    [Fact]
    public async Task A_guest_signs_in_hears_events_on_the_game_thread_and_is_remembered_at_the_next_start()
    {
        using var auth = Client();
        Assert.Equal(DependencyStatus.Available, await auth.CheckDependenciesAsync());
        int states = 0, tokens = 0, outsideFrame = 0;
        bool inFrame = false;
        // inFrame is true only while Tick runs, so a handler called at any other moment is counted
        // in outsideFrame.
        void Frame() { inFrame = true; rt.Tick(0.016f); inFrame = false; }
        auth.StateChanged += a => { states++; if (!inFrame) outsideFrame++; };
        auth.IdTokenChanged += a => { tokens++; if (!inFrame) outsideFrame++; };
        Frame();
        Assert.Equal((1, 1), (states, tokens));                        // each subscriber hears the state once

        var guest = await auth.SignInAnonymouslyAsync();
        Assert.True(guest.IsAnonymous);
        Assert.Equal("guest", guest.ProviderId);
        Assert.Equal((1, 1), (states, tokens));                        // nothing runs off the game thread
        // The sign-in has completed, but its two events were only queued; this tick delivers them
        // and takes the counts from 1 to 2.
        Frame();
        Assert.Equal((2, 2), (states, tokens));
        Assert.Equal(0, outsideFrame);                                  // handlers run inside the game's frame
        var token = await auth.GetIdTokenAsync(false);
        // Three parts separated by dots, the shape of a signed JSON Web Token.
        Assert.Equal(3, token.Split('.').Length);

        using var again = Client();                                     // next start of the game
        // Building the client does not restore anyone; the remembered user returns with the
        // dependency check below.
        Assert.Null(again.CurrentUser);
        await again.CheckDependenciesAsync();
        Assert.Equal(guest.UserId, again.CurrentUser?.UserId);

        again.SignOut();
        Assert.Null(again.CurrentUser);
        using var third = Client();
        await third.CheckDependenciesAsync();
        Assert.Null(third.CurrentUser);                                 // signing out forgets the session
    }

    [Fact]
    public async Task A_check_started_early_answers_the_next_check_and_later_checks_ask_the_service_again()
    {
        // This test stops its service halfway, so it starts one of its own and leaves the shared
        // host for DisposeAsync.
        var own = Directory.CreateTempSubdirectory("signin-early");
        var service = await BackendHost.StartAsync(new BackendOptions { DataFolder = own.FullName, PasswordIterations = 1000 });
        var session = Path.Combine(own.FullName, "session");
        bool stopped = false;
        try
        {
            string guest;
            // Disposed before the next client is built, as a game that was closed; what remains is
            // the session file with the guest in it.
            using (var first = new HttpAuthService(new Uri(service.AuthUrl), rt.MainThread.Post, session))
            {
                await first.CheckDependenciesAsync();
                guest = (await first.SignInAnonymouslyAsync()).UserId;
            }
            // The next start checks while its window opens: the remembered guest is back before the sign-in screen asks.
            using var next = new HttpAuthService(new Uri(service.AuthUrl), rt.MainThread.Post, session);
            next.StartCheck();
            next.StartCheck();                                          // a second start while one runs adds nothing
            // The early check runs in the background, so this polls for its result for up to 500 ×
            // 20 ms, about 10 seconds. If nobody appears, the assertion below reports it.
            for (int i = 0; i < 500 && next.CurrentUser == null; i++) await Task.Delay(20);
            Assert.Equal(guest, next.CurrentUser?.UserId);
            // With the service down, only an answer kept from the early check can still be
            // Available. The kept answer serves one call, so the second has to reach the service
            // and fails.
            await service.DisposeAsync();
            stopped = true;
            // The screen's check gets the early answer; the one after it asks the (now stopped) service again.
            Assert.Equal(DependencyStatus.Available, await next.CheckDependenciesAsync());
            Assert.Equal(DependencyStatus.UnavailableOther, await next.CheckDependenciesAsync());
        }
        finally
        {
            // The flag keeps the host from being disposed twice when the test got past its own
            // stop.
            if (!stopped) await service.DisposeAsync();
            own.Delete(true);
        }
    }

    [Fact]
    public async Task E_mail_accounts_report_the_error_kinds_the_sign_in_screen_shows()
    {
        using var auth = Client();
        await auth.CheckDependenciesAsync();
        // None of these five calls leaves an account behind: the address refused here for its weak
        // password is free to register below.
        Assert.Equal(AuthError.WeakPassword, await ErrorOf(() => auth.CreateUserWithEmailAndPasswordAsync("ana@x.test", "123")));
        Assert.Equal(AuthError.InvalidEmail, await ErrorOf(() => auth.CreateUserWithEmailAndPasswordAsync("not-an-address", "secret99")));
        Assert.Equal(AuthError.MissingEmail, await ErrorOf(() => auth.SignInWithEmailAndPasswordAsync("", "secret99")));
        Assert.Equal(AuthError.MissingPassword, await ErrorOf(() => auth.SignInWithEmailAndPasswordAsync("ana@x.test", "")));
        Assert.Equal(AuthError.UserNotFound, await ErrorOf(() => auth.SignInWithEmailAndPasswordAsync("nobody@x.test", "secret99")));

        // Creating the account also signs it in, so the profile change and the verification mail
        // that follow act on this user.
        var ana = await auth.CreateUserWithEmailAndPasswordAsync("ana@x.test", "secret99");
        Assert.False(ana.IsAnonymous);
        Assert.False(ana.IsEmailVerified);
        await auth.UpdateUserProfileAsync("Ana");
        Assert.Equal("Ana", auth.CurrentUser?.DisplayName);
        await auth.SendEmailVerificationAsync();
        // A second request straight after the first is refused, which is why exactly one mail is
        // in the outbox.
        Assert.Equal(AuthError.TooManyRequests, await ErrorOf(() => auth.SendEmailVerificationAsync()));
        Assert.Single(Directory.GetFiles(host.OutboxFolder));             // the mail waits in the outbox

        Assert.Equal(AuthError.EmailAlreadyInUse, await ErrorOf(() => auth.CreateUserWithEmailAndPasswordAsync("ana@x.test", "secret99")));
        // An existing address with a bad password gives WrongPassword, where the unknown address
        // above gave UserNotFound.
        Assert.Equal(AuthError.WrongPassword, await ErrorOf(() => auth.SignInWithEmailAndPasswordAsync("ana@x.test", "wrong-one")));
        Assert.Equal(ana.UserId, (await auth.SignInWithEmailAndPasswordAsync("ana@x.test", "secret99")).UserId);
    }

    [Fact]
    public async Task A_guest_linked_to_an_e_mail_keeps_its_identity()
    {
        using var auth = Client();
        await auth.CheckDependenciesAsync();
        var guest = await auth.SignInAnonymouslyAsync();
        var linked = await auth.LinkWithEmailAsync("bo@x.test", "secret99");
        // Linking turns the guest into an e-mail account under the same user id, so whatever is
        // stored by that id stays with the player.
        Assert.Equal(guest.UserId, linked.UserId);
        Assert.False(linked.IsAnonymous);
        Assert.Equal("bo@x.test", linked.Email);
        Assert.Equal(AuthError.EmailAlreadyInUse, await ErrorOf(async () =>
        {
            // A separate session file gives a second, unrelated guest, whose attempt to link the
            // address already taken must be refused.
            using var other = Client("other");
            await other.SignInAnonymouslyAsync();
            await other.LinkWithEmailAsync("bo@x.test", "secret99");
        }));
    }

    [Theory]
    [InlineData("\u0000\u00ff garbage \u0001")]                    // bytes that were never a token
    [InlineData("")]                                                  // emptied
    [InlineData("well-formed-but-unknown_token")]                     // the service does not know it
    public async Task A_damaged_remembered_sign_in_is_reported_and_kept_aside(string content)
    {
        // Notices and Log.Quiet are static and outlive the test, so they are reset before and
        // after: an old notice could satisfy the check below, and a leftover one could mislead
        // another test.
        Notices.Clear();
        Log.Quiet = true;
        try
        {
            // The path Client() uses by default; the content must be there before the check, which
            // is when it is read.
            var file = Path.Combine(dir.FullName, "session");
            File.WriteAllText(file, content);
            using var auth = Client();
            // A bad session is not a service failure: the check still answers Available, just with
            // nobody signed in.
            Assert.Equal(DependencyStatus.Available, await auth.CheckDependenciesAsync());
            Assert.Null(auth.CurrentUser);
            Assert.NotNull(auth.LostSignInReason);
            Assert.Contains(Notices.Take(), n => n.Contains("remembered sign-in could not be used") && n.Contains("PLAY AS GUEST"));
            Assert.True(File.Exists(file + ".damaged"));                   // nothing is thrown away
            // The copy must hold the same text as the bad file, the empty case included.
            Assert.Equal(content, File.ReadAllText(file + ".damaged"));
            Assert.True((await auth.SignInAnonymouslyAsync()).IsAnonymous); // the recovery offered: a new guest
        }
        finally { Log.Quiet = false; Notices.Clear(); }
    }

    [Fact]
    public async Task A_session_file_that_cannot_be_written_never_breaks_sign_in_or_sign_out()
    {
        Notices.Clear();
        Log.Quiet = true;
        try
        {
            // A plain file stands where the session path needs a folder, so creating the path
            // fails for any user, even one whom file permissions would not stop.
            var blocker = Path.Combine(dir.FullName, "blocker");
            File.WriteAllText(blocker, "");
            using var auth = new HttpAuthService(new Uri(host.AuthUrl), rt.MainThread.Post, Path.Combine(blocker, "keys", "sign-in.session"));
            await auth.CheckDependenciesAsync();
            for (int i = 0; i < 3; i++)                                     // the guest button pressed again and again
            {
                // The first round signs out with nobody signed in, which must be harmless too.
                auth.SignOut();
                Assert.True((await auth.SignInAnonymouslyAsync()).IsAnonymous);
            }
            // Asks for at least one such notice, whatever the number of failed writes.
            Assert.Contains(Notices.Take(), n => n.Contains("cannot be remembered"));
        }
        finally { Log.Quiet = false; Notices.Clear(); }
    }

    [Theory]
    [InlineData("anonymous", "false")]                                // a guest sign-in answering with another kind of account
    [InlineData("uid", "\"\"")]                                     // a user without an id
    [InlineData("uid", "42")]
    public async Task A_sign_in_reply_that_is_not_a_whole_guest_session_changes_nothing(string member, string value)
    {
        // Wraps a real HTTP handler, so the backend does answer; only the body of the anonymous
        // sign-in reply is altered, and all other replies pass unchanged.
        var standIn = new Sideslip.App.Check.ReplyMutator(new HttpClientHandler(), 1)
        {
            Rewrite = (path, body) =>
            {
                if (path != HttpAuthService.Paths.Anonymous) return body;
                var o = System.Text.Json.Nodes.JsonNode.Parse(body)!;
                // The value is parsed as JSON, so each row sets its own type: false is a boolean,
                // the quoted pair an empty string, and 42 a number where text belongs.
                o["user"]![member] = System.Text.Json.Nodes.JsonNode.Parse(value);
                return o.ToJsonString();
            },
        };
        using var auth = new HttpAuthService(new Uri(host.AuthUrl), rt.MainThread.Post, null, handler: standIn);
        await auth.CheckDependenciesAsync();
        // The reply has to be judged as a whole before any of it is used: the call fails with
        // Other and no half-filled user is left behind.
        Assert.Equal(AuthError.Other, await ErrorOf(() => auth.SignInAnonymouslyAsync()));
        Assert.Null(auth.CurrentUser);
    }
}
