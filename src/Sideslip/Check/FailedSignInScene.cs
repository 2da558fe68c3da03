using Sideslip.Engine.Core;
using Sideslip.Game.Backend;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Shell;
using Sideslip.Platform.Auth;
using Sideslip.Platform.Device;
using Sideslip.Server.Hosting;

namespace Sideslip.App.Check;

/// <summary>
/// The sign-in screen against a backend whose profile load answers with a server error (for screenshots): a guest
/// signs in by itself, the backend login succeeds, the profile load fails, and the screen shows the failure panel with
/// its countdown, retry and way back. The backend runs in this process on a loopback port with a throw-away folder.
/// </summary>
public static class FailedSignInScene
{
    [GameScene("signin-profile-failed")]
    public static void Build(Scene scene) =>
        SignInAgainst(scene, new ReplyMutator(Inner(), 1) { Plan = path => path == "user/auth/get_data" ? Mutation.Status500 : Mutation.None });

    /// <summary>The main menu after a profile whose first bike carries the colour "red": the stock paint and a notice.</summary>
    [GameScene("menu-bad-bike-colour")]
    public static void BadColour(Scene scene) =>
        SignInAgainst(scene, new ReplyMutator(Inner(), 1) { Rewrite = (path, body) => path == "user/auth/get_data" ? WithRedBike(body) : body });

    /// <summary>The profile body with the first bike's body colour set to "red".</summary>
    public static string WithRedBike(string body, string colour = "red")
    {
        var o = System.Text.Json.Nodes.JsonNode.Parse(body)!;
        o["bikes"]![0]!["bodyWrapClr"] = colour;
        return o.ToJsonString();
    }

    static HttpClientHandler Inner() => new() { CookieContainer = BackendRequest.Cookies, UseCookies = true, AllowAutoRedirect = false };

    static void SignInAgainst(Scene scene, ReplyMutator standIn)
    {
        var folder = Directory.CreateTempSubdirectory("sideslip-signin-failed").FullName;
        var host = BackendHost.StartAsync(new BackendOptions { DataFolder = folder, PasswordIterations = 1000 }).GetAwaiter().GetResult();
        WebUrl.Configure(host.BaseUrl, host.SigningKey);
        BackendRequest.UseHandler(standIn);
        var service = new HttpAuthService(new Uri(host.AuthUrl), scene.Runtime.MainThread.Post, null);
        AuthServices.DefaultInstance = service;
        DeviceInfo.Current.IsNetworkReachable = () => true;
        Prefs.Store = new PreferenceStore();
        Prefs.SetInt("isTutorialOver", 1);
        var a = AuthenticationScreen.Build(scene);
        a.connectPause = 0.1f;
        a.retryFirstSeconds = 8f;
        new GameObject("GuestPress").AddComponent<PressGuestWhenReady>().screen = a;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            service.Dispose();
            BackendRequest.UseHandler(null);
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        };
    }

    /// <summary>Presses PLAY AS GUEST once the sign-in service is there.</summary>
    sealed class PressGuestWhenReady : Behaviour
    {
        public Authentication? screen;
        bool pressed;

        public override void Update()
        {
            if (pressed || screen == null || screen.IsDestroyed || screen.dependencyStatus != DependencyStatus.Available) return;
            pressed = true;
            screen.GustLogin();
        }
    }
}
