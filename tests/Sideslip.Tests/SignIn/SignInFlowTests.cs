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
    BackendHost host = null!;
    HttpAuthService service = null!;
    readonly Runtime rt = new();
    bool reachable = true;

    public async Task InitializeAsync()
    {
        host = await BackendHost.StartAsync(new BackendOptions { DataFolder = dir.FullName, PasswordIterations = 1000 });
        GameManager.ResetSession();
        Prefs.Store = new PreferenceStore();
        WebUrl.Configure(host.BaseUrl, host.SigningKey);
        WebUrl.userLogin = false;
        service = new HttpAuthService(new Uri(host.AuthUrl), rt.MainThread.Post, Path.Combine(dir.FullName, "session"));
        AuthServices.DefaultInstance = service;
        DeviceInfo.Current = new DeviceInfo { DeviceUniqueIdentifier = "test-device-1", Platform = "Linux", Country = "Austria", SystemLanguage = "German" };
        DeviceInfo.Current.IsNetworkReachable = () => reachable;
        ShellScenes.Register(rt.Scenes);
    }

    public async Task DisposeAsync()
    {
        service.Dispose();
        AuthServices.Reset();
        rt.Dispose();
        await host.DisposeAsync();
        GameManager.ResetSession();
        dir.Delete(true);
    }

    Authentication OpenSignIn()
    {
        rt.Scenes.Load(SceneNames.Authentication);
        rt.Tick(0.02f);                                                  // the content check wakes the screen
        var a = GameObject.FindObjectOfType<Authentication>()
                ?? throw new InvalidOperationException("sign-in did not wake: " + string.Join(", ", Sideslip.Game.Shell.DownloadObbExample.GameContentCheck().Missing()));
        a.connectPause = 0.05f;
        return a;
    }

    /// <summary>Runs frames (with real waits for the network) until the condition holds.</summary>
    bool RunUntil(Func<bool> done, float seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            rt.Tick(0.02f);
            Thread.Sleep(2);
        }
        return done();
    }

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
        rt.RunSteps(3);
        Assert.True(GameObject.Find("Canvas") != null, string.Join(",", rt.Scenes.ActiveScene.AllObjects().Take(12).Select(o => o.transform.Path)) + " / " + rt.Scenes.ActiveScene.name);
        var coins = GameObject.Find("Canvas")!.transform.Find("TopBar/Coins")!.gameObject.GetComponent<Text>()!;
        Assert.Contains("coins", coins.text);
        Assert.True(GameObject.Find("Canvas")!.transform.Find("BottomRow/LinkAccount")!.gameObject.activeSelf);   // guests may link
    }

    [Fact]
    public void A_sign_in_remembered_from_the_last_run_logs_in_without_the_connecting_pause()
    {
        var a = GuestToMainMenu();

        // The next start: a new service reads the saved session, and the player touches nothing.
        service.Dispose();
        service = new HttpAuthService(new Uri(host.AuthUrl), rt.MainThread.Post, Path.Combine(dir.FullName, "session"));
        AuthServices.DefaultInstance = service;
        WebUrl.userLogin = false;
        a = OpenSignIn();
        a.connectPause = 1000;                            // a chosen login would sit on the slider for the whole run
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Mainmenu), $"stuck in {rt.Scenes.ActiveScene.name}: '{a.Message}'");
        Assert.True(WebUrl.userLogin);

        // Choosing again (sign out, then guest) brings the pause back.
        rt.Scenes.Load(SceneNames.Authentication);
        rt.Tick(0.02f);
        a = GameObject.FindObjectOfType<Authentication>()!;
        a.connectPause = 1000;
        WebUrl.userLogin = false;
        Assert.True(RunUntil(() => a.dependencyStatus == DependencyStatus.Available));
        Click("Canvas/LoginOptions/GuestButton");
        RunUntil(() => WebUrl.userLogin, 3);
        Assert.False(WebUrl.userLogin);
        Assert.Equal(SceneNames.Authentication, rt.Scenes.ActiveScene.name);
    }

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
        rt.RunSteps(1);
        Assert.Equal(SceneNames.LoadingScreen, rt.Scenes.ActiveScene.name);
        Assert.Equal(SceneNames.Authentication, GameManager.sceneToLoad);
        Assert.True(RunUntil(() => rt.Scenes.ActiveScene.name == SceneNames.Authentication));
    }
}
