using Sideslip.Engine.Core;
using Sideslip.Platform.Auth;
using Sideslip.Server.Hosting;

namespace Sideslip.Tests.SignIn;

/// <summary>The game's sign-in client against the real backend host on a loopback port.</summary>
public sealed class SignInClientTests : IAsyncLifetime
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("signin");
    BackendHost host = null!;
    readonly Runtime rt = new();

    public async Task InitializeAsync() =>
        host = await BackendHost.StartAsync(new BackendOptions { DataFolder = dir.FullName, PasswordIterations = 1000 });

    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        rt.Dispose();
        dir.Delete(true);
    }

    HttpAuthService Client(string session = "session") =>
        new(new Uri(host.AuthUrl), rt.MainThread.Post, Path.Combine(dir.FullName, session));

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
        void Frame() { inFrame = true; rt.Tick(0.016f); inFrame = false; }
        auth.StateChanged += a => { states++; if (!inFrame) outsideFrame++; };
        auth.IdTokenChanged += a => { tokens++; if (!inFrame) outsideFrame++; };
        Frame();
        Assert.Equal((1, 1), (states, tokens));                        // each subscriber hears the state once

        var guest = await auth.SignInAnonymouslyAsync();
        Assert.True(guest.IsAnonymous);
        Assert.Equal("guest", guest.ProviderId);
        Assert.Equal((1, 1), (states, tokens));                        // nothing runs off the game thread
        Frame();
        Assert.Equal((2, 2), (states, tokens));
        Assert.Equal(0, outsideFrame);                                  // handlers run inside the game's frame
        var token = await auth.GetIdTokenAsync(false);
        Assert.Equal(3, token.Split('.').Length);

        using var again = Client();                                     // next start of the game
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
    public async Task E_mail_accounts_report_the_error_kinds_the_sign_in_screen_shows()
    {
        using var auth = Client();
        await auth.CheckDependenciesAsync();
        Assert.Equal(AuthError.WeakPassword, await ErrorOf(() => auth.CreateUserWithEmailAndPasswordAsync("ana@x.test", "123")));
        Assert.Equal(AuthError.InvalidEmail, await ErrorOf(() => auth.CreateUserWithEmailAndPasswordAsync("not-an-address", "secret99")));
        Assert.Equal(AuthError.MissingEmail, await ErrorOf(() => auth.SignInWithEmailAndPasswordAsync("", "secret99")));
        Assert.Equal(AuthError.MissingPassword, await ErrorOf(() => auth.SignInWithEmailAndPasswordAsync("ana@x.test", "")));
        Assert.Equal(AuthError.UserNotFound, await ErrorOf(() => auth.SignInWithEmailAndPasswordAsync("nobody@x.test", "secret99")));

        var ana = await auth.CreateUserWithEmailAndPasswordAsync("ana@x.test", "secret99");
        Assert.False(ana.IsAnonymous);
        Assert.False(ana.IsEmailVerified);
        await auth.UpdateUserProfileAsync("Ana");
        Assert.Equal("Ana", auth.CurrentUser?.DisplayName);
        await auth.SendEmailVerificationAsync();
        Assert.Equal(AuthError.TooManyRequests, await ErrorOf(() => auth.SendEmailVerificationAsync()));
        Assert.Single(Directory.GetFiles(host.OutboxFolder));             // the mail waits in the outbox

        Assert.Equal(AuthError.EmailAlreadyInUse, await ErrorOf(() => auth.CreateUserWithEmailAndPasswordAsync("ana@x.test", "secret99")));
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
        Assert.Equal(guest.UserId, linked.UserId);
        Assert.False(linked.IsAnonymous);
        Assert.Equal("bo@x.test", linked.Email);
        Assert.Equal(AuthError.EmailAlreadyInUse, await ErrorOf(async () =>
        {
            using var other = Client("other");
            await other.SignInAnonymouslyAsync();
            await other.LinkWithEmailAsync("bo@x.test", "secret99");
        }));
    }
}
