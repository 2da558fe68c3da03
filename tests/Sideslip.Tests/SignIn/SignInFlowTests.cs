/*
 * Each test gets its own backend on a temporary folder and its own Runtime, and the game's static
 * state (WebUrl, AuthServices, DeviceInfo, Prefs, GameManager) is pointed at them before the test
 * body runs. Nothing advances by itself: OpenSignIn loads the screen, Click presses a button, and
 * RunUntil ticks frames while real network replies come in. The tests then read the outcome from
 * the scene, the Authentication object and the static fields. Failure tests also call Damage,
 * which swaps the web client's static handler and timeout until its scope is disposed.
 * DisposeAsync takes the set-up down after each test.
 */
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Shell;
using Sideslip.Platform.Auth;
using Sideslip.Platform.Device;
using Sideslip.Server.Hosting;

namespace Sideslip.Tests.SignIn;

/// <summary>The sign-in scene driven headless against the real backend, from the first page to the main menu.</summary>

public sealed class SignInFlowTests : IAsyncLifetime
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("signin-flow");
    /// <summary>
    /// Filled in by InitializeAsync, which xUnit awaits before the test body, so the null! is never
    /// seen by a test.
    /// </summary>
    BackendHost host = null!;
    HttpAuthService service = null!;
    readonly Runtime rt = new();
    /// <summary>
    /// Captured by the IsNetworkReachable lambda, so a test that flips this field changes what the
    /// game sees on its next query.
    /// </summary>
    bool reachable = true;

    public async Task InitializeAsync()
    {
        // The backend has to be up first: the base URL, signing key and sign-in address used below
        // are all read from the started host.
        host = await BackendHost.StartAsync(new BackendOptions { DataFolder = dir.FullName, PasswordIterations = 1000 });
        GameManager.ResetSession();
        Notices.Clear();                                                 // no notice of an earlier test takes the message line
        Prefs.Store = new PreferenceStore();
        WebUrl.Configure(host.BaseUrl, host.SigningKey);
        WebUrl.userLogin = false;
        // The session path lies in this test's own folder, so each test starts with no remembered
        // sign-in, while a second service built on the same path finds what the first one saved.
        service = new HttpAuthService(new Uri(host.AuthUrl), rt.MainThread.Post, Path.Combine(dir.FullName, "session"));
        AuthServices.DefaultInstance = service;
        DeviceInfo.Current = new DeviceInfo { DeviceUniqueIdentifier = "test-device-1", Platform = "Linux", Country = "Austria", SystemLanguage = "German" };
        DeviceInfo.Current.IsNetworkReachable = () => reachable;
        ShellScenes.Register(rt.Scenes);
    }

    /// <summary>
    /// Clients go before the server: the sign-in service and the runtime are disposed while the
    /// backend still runs. The folder is deleted last because the backend's data and the saved
    /// session live in it.
    /// </summary>
    public async Task DisposeAsync()
    {
        service.Dispose();
        AuthServices.Reset();
        rt.Dispose();
        await host.DisposeAsync();
        GameManager.ResetSession();
        dir.Delete(true);
    }

    /// <summary>
    /// Returns as soon as the Authentication object exists, which is earlier than the screen being
    /// ready for a choice. Callers that press a button first wait for dependencyStatus to become
    /// Available. The connecting pause is cut to 0.05 s, so a test about the pause must set its own
    /// value after this call.
    /// </summary>
    Authentication OpenSignIn()
    {
        rt.Scenes.Load(SceneNames.Authentication);
        rt.Tick(0.02f);                                                  // the content check wakes the screen
        // The result is ignored because the lookup that follows throws with the list of missing
        // content, which says more than a plain timeout.
        RunUntil(() => GameObject.FindObjectOfType<Authentication>() != null, 10);   // a loaded machine may take one more frame
        var a = GameObject.FindObjectOfType<Authentication>()
                ?? throw new InvalidOperationException("sign-in did not wake: " + string.Join(", ", Sideslip.Game.Shell.DownloadObbExample.GameContentCheck().Missing()));
        a.connectPause = 0.05f;
        return a;
    }

    /// <summary>Runs frames (with real waits for the network) until the condition holds.</summary>
    bool RunUntil(Func<bool> done, float seconds = 20)
    {
        // The limit is wall-clock time, while each tick advances the game by 0.02 s and sleeps
        // about 2 ms. Game time can therefore run up to about ten times faster: the default 20 s
        // allows at most some 10,000 ticks, or 200 simulated seconds.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            rt.Tick(0.02f);
            Thread.Sleep(2);
        }
        // Asked once more so that a condition met by the very last tick still counts. The delegate
        // runs many times and should have no side effects.
        return done();
    }

    /// <summary>
    /// Splits at the first slash only: "Canvas/LoginOptions/GuestButton" becomes the object
    /// "Canvas" and the child path "LoginOptions/GuestButton", so a path needs at least one slash.
    /// The click handler is invoked directly, without asking whether the button is visible or
    /// enabled; a test that cares must assert that itself.
    /// </summary>
    static void Click(string path)
    {
        var parts = path.Split('/', 2);
        var b = GameObject.Find(parts[0])!.transform.Find(parts[1])!.gameObject.GetComponent<Button>()!;
        b.onClick.Invoke();
    }

    /// <summary>Opens sign-in, presses the guest button and runs until the main menu opens.</summary>
    Authentication GuestToMainMenu()
    {
        var a = OpenSignIn();
        Assert.True(RunUntil(() => a.dependencyStatus == DependencyStatus.Available));
        Click("Canvas/LoginOptions/GuestButton");
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Mainmenu), $"stuck in {rt.Scenes.ActiveScene.name}: '{a.Message}'");
        return a;
    }

    [Fact]
    public void A_guest_reaches_the_main_menu_with_the_profile_loaded()
    {
        GuestToMainMenu();
        Assert.True(WebUrl.userLogin);
        Assert.True(GameManager.isGuest);
        Assert.False(string.IsNullOrEmpty(GameManager.playerID));
        Assert.True(GameManager.driftCash > 0);
        Assert.NotEmpty(GameManager.bikeListFromServer);
        Assert.Equal(1, Prefs.GetInt(PreferenceKeys.PLAYED));
        // The wait above ends once the active scene's name changes; these steps give the menu
        // frames to run before its objects are looked up.
        rt.RunSteps(3);
        Assert.True(GameObject.Find("Canvas") != null, string.Join(",", rt.Scenes.ActiveScene.AllObjects().Take(12).Select(o => o.transform.Path)) + " / " + rt.Scenes.ActiveScene.name);
        var coins = GameObject.Find("Canvas")!.transform.Find("TopBar/Coins")!.gameObject.GetComponent<Text>()!;
        Assert.Contains("coins", coins.text);
        Assert.True(GameObject.Find("Canvas")!.transform.Find("Home/BottomRow/LinkAccount")!.gameObject.activeSelf);   // guests may link
    }

    [Fact]
    public void A_sign_in_remembered_from_the_last_run_logs_in_without_the_connecting_pause()
    {
        var a = GuestToMainMenu();

        // The next start: a new service reads the saved session, and the player touches nothing.
        service.Dispose();
        // Same session path as the disposed service, which is what makes this a restart and not a
        // new player.
        service = new HttpAuthService(new Uri(host.AuthUrl), rt.MainThread.Post, Path.Combine(dir.FullName, "session"));
        AuthServices.DefaultInstance = service;
        // Still true from the first login; cleared so that the later assertion can only be met by
        // the second one.
        WebUrl.userLogin = false;
        a = OpenSignIn();
        a.connectPause = 1000;                            // a chosen login would sit on the slider for the whole run
        // RunUntil covers at most about 200 simulated seconds here, far short of the 1000 s pause,
        // so reaching the menu proves the pause was skipped.
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Mainmenu), $"stuck in {rt.Scenes.ActiveScene.name}: '{a.Message}'");
        Assert.True(WebUrl.userLogin);

        // Choosing again (sign out, then guest) brings the pause back.
        rt.Scenes.Load(SceneNames.Authentication);
        rt.Tick(0.02f);
        Assert.True(RunUntil(() => GameObject.FindObjectOfType<Authentication>() != null, 10), "the sign-in screen did not wake");
        a = GameObject.FindObjectOfType<Authentication>()!;
        a.connectPause = 1000;
        WebUrl.userLogin = false;
        Assert.True(RunUntil(() => a.dependencyStatus == DependencyStatus.Available));
        Click("Canvas/LoginOptions/GuestButton");
        // The result is dropped because running out of time is the expected outcome: 3 real
        // seconds give at most about 30 simulated ones, well inside the 1000 s pause. A login that
        // skipped the pause would end the wait early and fail the next assertion.
        RunUntil(() => WebUrl.userLogin, 3);
        Assert.False(WebUrl.userLogin);
        Assert.Equal(SceneNames.Authentication, rt.Scenes.ActiveScene.name);
    }

    /// <summary>
    /// One screen is taken through refused registrations, a successful one, an unverified login and
    /// a wrong password. The order matters: the login steps need the account that the third
    /// registration press creates.
    /// </summary>
    [Fact]
    public void Registration_checks_the_name_and_an_unverified_login_only_sends_a_mail()
    {
        var a = OpenSignIn();
        Assert.True(RunUntil(() => a.dependencyStatus == DependencyStatus.Available));
        a.registrationEmailText!.text = "cara@x.test";
        a.registrationPasswordText!.text = "secret99";
        a.confirmationPasswordText!.text = "secret99";
        a.playerNameText!.text = "";
        a.RegisterButton();
        // Two steps are enough, with no RunUntil, because the refusal is expected without waiting
        // for the network.
        rt.RunSteps(2);
        Assert.Equal("Missing Username", a.Message);
        a.playerNameText.text = "Cara";
        a.confirmationPasswordText.text = "other";
        a.RegisterButton();
        rt.RunSteps(2);
        Assert.Equal("Password Does Not Match!", a.Message);
        Assert.Null(service.CurrentUser);                                  // no account was created

        a.confirmationPasswordText.text = "secret99";
        a.RegisterButton();
        Assert.True(RunUntil(() => a.Message == "Email verification was send successfully!"), a.Message);
        Assert.True(a.loginPageEmailAndPass!.activeSelf);

        a.loginEmailText!.text = "cara@x.test";
        a.loginPasswordText!.text = "secret99";
        a.LoginButton();
        Assert.True(RunUntil(() => a.Message.StartsWith("Email verification was already send")), a.Message);
        // Ten times the 0.05 s connecting pause, so a backend login started by mistake would have
        // had time to show.
        rt.RunFor(0.5f);
        Assert.False(a.dummySlider!.activeSelf);                            // no backend login for an unverified address
        Assert.False(WebUrl.userLogin);

        a.loginPasswordText.text = "nope-nope";
        a.LoginButton();
        Assert.True(RunUntil(() => a.Message == "Wrong Password"));
        rt.RunFor(5.1f);
        Assert.Equal("", a.Message);                                         // messages clear after 5 s
    }

    [Fact]
    public void Missing_game_files_keep_sign_in_asleep_and_say_which()
    {
        var empty = dir.CreateSubdirectory("no-content");
        // Check is a static delegate and must be replaced before the scene loads, since the
        // content check decides whether the screen wakes. The folder is empty, so "tracks" is
        // reported missing. The finally block puts the real check back for later tests.
        Sideslip.Game.Shell.DownloadObbExample.Check = () => new Sideslip.Platform.Content.DataPackCheck(empty.FullName, new[] { "tracks" });
        try
        {
            rt.Scenes.Load(SceneNames.Authentication);
            rt.RunSteps(3);
            Assert.Null(GameObject.FindObjectOfType<Authentication>());
            var popup = GameObject.Find("Canvas")!.transform.Find("DownloadFilesPopUp")!;
            Assert.True(popup.gameObject.activeSelf);
            Assert.Contains("missing: tracks", popup.Find("Dialog/Message")!.gameObject.GetComponent<Text>()!.text);
        }
        finally { Sideslip.Game.Shell.DownloadObbExample.Check = Sideslip.Game.Shell.DownloadObbExample.GameContentCheck; }
    }

    [Fact]
    public void Losing_the_connection_shows_the_notice_and_its_return_restarts_sign_in()
    {
        rt.Scenes.Register(SceneNames.LoadingScreen + "Probe", s => { });
        var a = OpenSignIn();
        reachable = false;
        rt.RunSteps(2);
        Assert.True(a.checkInternetPopup!.activeSelf);
        reachable = true;
        // A single step must already switch to the loading screen. It is asserted before further
        // frames run, because the loading screen then moves on to the scene named in sceneToLoad.
        rt.RunSteps(1);
        Assert.Equal(SceneNames.LoadingScreen, rt.Scenes.ActiveScene.name);
        Assert.Equal(SceneNames.Authentication, GameManager.sceneToLoad);
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Authentication));
    }

    /// <summary>Puts a reply-damaging stand-in in front of the backend for the game's web client; the sign-in service stays clean.</summary>
    ReplyMutatorScope Damage(Func<string, Sideslip.App.Check.Mutation> plan)
    {
        // Shares the game's cookie container so that cookies carry over as with the normal
        // handler. Redirects are not followed, so a damaged 302 reaches the game as a 302.
        var inner = new HttpClientHandler { CookieContainer = BackendRequest.Cookies, UseCookies = true, AllowAutoRedirect = false };
        // The plan maps a request path to the damage for its reply. The fixed seed makes the
        // random damage repeatable, and the 1.5 s delay is longer than the 1 s timeout set below,
        // so a delayed reply ends as a timeout.
        var mutator = new Sideslip.App.Check.ReplyMutator(inner, seed: 29) { Plan = plan, DelayFor = TimeSpan.FromSeconds(1.5) };
        BackendRequest.UseHandler(mutator);
        BackendRequest.Timeout = TimeSpan.FromSeconds(1);
        Log.Quiet = true;
        return new ReplyMutatorScope(mutator);
    }

    /// <summary>
    /// Handler, timeout and log setting are static, so a test holds this in a using declaration;
    /// without the reset, the damage would carry over into whatever runs next.
    /// </summary>
    sealed class ReplyMutatorScope(Sideslip.App.Check.ReplyMutator mutator) : IDisposable
    {
        public Sideslip.App.Check.ReplyMutator Mutator => mutator;
        public void Dispose()
        {
            BackendRequest.UseHandler(null);
            BackendRequest.Timeout = TimeSpan.FromSeconds(20);
            Log.Quiet = false;
        }
    }

    /// <summary>
    /// Rows whose reply can still be read but carries unusable values expect ProfileUnusable; rows
    /// where no usable reply arrives at all expect NoConnection.
    /// </summary>
    [Theory]
    [InlineData("user/auth/get_data", Sideslip.App.Check.Mutation.RandomJson, Authentication.ProfileUnusable)]
    [InlineData("user/auth/get_data", Sideslip.App.Check.Mutation.HugeNumbers, Authentication.ProfileUnusable)]
    [InlineData("user/auth/get_data", Sideslip.App.Check.Mutation.NegativeNumbers, Authentication.ProfileUnusable)]
    [InlineData("user/auth/get_data", Sideslip.App.Check.Mutation.Truncated, Authentication.NoConnection)]
    [InlineData("user/auth/get_data", Sideslip.App.Check.Mutation.Html, Authentication.NoConnection)]
    [InlineData("user/auth/get_data", Sideslip.App.Check.Mutation.HugeBody, Authentication.NoConnection)]
    [InlineData("user/auth/get_data", Sideslip.App.Check.Mutation.Status302, Authentication.NoConnection)]
    [InlineData("user/auth/get_data", Sideslip.App.Check.Mutation.Delay, Authentication.NoConnection)]
    [InlineData("user/auth/get_data", Sideslip.App.Check.Mutation.ResetMidBody, Authentication.NoConnection)]
    [InlineData("user/auth/login", Sideslip.App.Check.Mutation.Status500, Authentication.NoConnection)]
    [InlineData("user/auth/login", Sideslip.App.Check.Mutation.Status404, Authentication.NoConnection)]
    [InlineData("user/auth/login", Sideslip.App.Check.Mutation.Reset, Authentication.NoConnection)]
    public void A_failed_login_or_profile_load_shows_its_message_and_a_retry_that_backs_off_then_recovers(
        string path, Sideslip.App.Check.Mutation kind, string message)
    {
        // The plan closes over both variables: setting heal later lets replies through untouched.
        // Only requests for the chosen path are counted, and the cap of 100 lies far above the 3
        // to 6 logins expected below.
        int damaged = 0;
        bool heal = false;
        using var scope = Damage(p => p == path && !heal ? (damaged++ < 100 ? kind : default) : default);
        var a = OpenSignIn();
        a.retryFirstSeconds = 2f;
        Assert.True(RunUntil(() => a.dependencyStatus == DependencyStatus.Available));
        Click("Canvas/LoginOptions/GuestButton");
        Assert.True(RunUntil(() => a.ConnectFailedShown), $"no failure panel: '{a.Message}' on {rt.Scenes.ActiveScene.name}");
        var panel = GameObject.Find("Canvas")!.transform.Find("ConnectFailed")!;
        Assert.Equal(message, panel.Find("Heading")!.gameObject.GetComponent<Text>()!.text);
        // Read before any further tick, so the countdown still shows the full first wait of 2 s
        // set above.
        Assert.StartsWith("Trying again in 2 seconds", panel.Find("Countdown")!.gameObject.GetComponent<Text>()!.text);
        Assert.False(a.dummySlider!.activeSelf);
        Assert.Equal("", GameManager.playerID);                               // nothing of a bad reply was kept
        Assert.Equal(0, GameManager.driftCash);

        // Left alone for a simulated minute, the screen tries again only a few times, each wait twice the last.
        for (int i = 0; i < 3000; i++) { rt.Tick(0.02f); if (a.dummySlider!.activeSelf) RunUntil(() => !a.dummySlider.activeSelf, 5); }
        // The loop runs 3000 ticks of 0.02 s, or 60 s. With doubling waits, logins go out at
        // roughly 0, 2, 6, 14 and 30 s, which makes five. The next is due near 62 s and may still
        // fall inside, because the loop spends extra ticks while a login is under way.
        Assert.InRange(a.backendLoginsSent, 3, 6);                          // 2 + 4 + 8 + 16 + 32 s of waiting
        Assert.Equal(SceneNames.Authentication, rt.Scenes.ActiveScene.name);
        Assert.True(a.ConnectFailedShown || a.dummySlider!.activeSelf);

        // Once the server answers properly, the retry button gets the player in.
        heal = true;
        // The loop may have ended with a login in flight, and the retry button belongs to the
        // failure panel, so the panel is awaited first.
        RunUntil(() => a.ConnectFailedShown, 5);
        Click("Canvas/ConnectFailed/RetryButton");
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Mainmenu), $"stuck after the retry: {a.lastFailure}");
        Assert.False(string.IsNullOrEmpty(GameManager.playerID));
    }

    [Fact]
    public void The_failure_panel_leads_back_to_the_sign_in_options()
    {
        using var scope = Damage(p => p == "user/auth/get_data" ? Sideslip.App.Check.Mutation.Status500 : default);
        var a = OpenSignIn();
        Assert.True(RunUntil(() => a.dependencyStatus == DependencyStatus.Available));
        Click("Canvas/LoginOptions/GuestButton");
        Assert.True(RunUntil(() => a.ConnectFailedShown));
        Click("Canvas/ConnectFailed/BackButton");
        Assert.False(a.ConnectFailedShown);
        Assert.True(a.loginOptions!.activeSelf);
        // Taken after going back, so any automatic retry during the next 120 simulated seconds
        // would raise the count.
        int sent = a.backendLoginsSent;
        rt.RunFor(120f);                                                       // no more tries once the player went back
        Assert.Equal(sent, a.backendLoginsSent);
    }

    /// <summary>
    /// Three ways to miss a hexadecimal colour: a word, a value that is too short, and one of the
    /// right length with wrong digits.
    /// </summary>
    [Theory]
    [InlineData("red")]
    [InlineData("#12")]
    [InlineData("GGGGGG")]
    public void A_bike_colour_that_is_not_hexadecimal_shows_the_stock_paint_and_the_menu_opens(string colour)
    {
        // No reply is damaged here; the scope is needed only for its mutator, whose Rewrite edits
        // the profile body and passes other replies through unchanged.
        using var scope = Damage(_ => default);
        scope.Mutator.Rewrite = (path, body) => path == "user/auth/get_data" ? Sideslip.App.Check.FailedSignInScene.WithRedBike(body, colour) : body;
        var a = OpenSignIn();
        Assert.True(RunUntil(() => a.dependencyStatus == DependencyStatus.Available));
        Click("Canvas/LoginOptions/GuestButton");
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Mainmenu), $"no menu: '{a.Message}' {a.lastFailure}");
        rt.RunSteps(3);
        Assert.Equal("", GameManager.bikeListFromServer[0].bodyWrapClr);   // the stock look stands in
        Assert.NotNull(GameObject.Find("Canvas"));
        // The player is told about that bike alone: the server's own records (-1 for "none") raise no notice.
        var line = GameObject.Find("Canvas")!.transform.Find("NoticeLine")!.gameObject.GetComponent<Text>()!;
        Assert.Contains("Bike 1", line.text);
        Assert.Contains("bodyWrapClr", line.text);
        // One notice is on the line already, so an empty queue shows that no second one is waiting
        // behind it.
        Assert.Empty(Notices.Pending);
    }
}
