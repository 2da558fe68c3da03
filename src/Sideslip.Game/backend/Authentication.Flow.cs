using System.Collections;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Shell;
using Sideslip.Platform.Auth;
using Sideslip.Platform.Config;
using Sideslip.Platform.Device;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Backend;

/// <summary>The sign-in screen: guest or e-mail sign-in, registration, verification and reset mails; once
/// the service reports a usable user it logs in to the backend with the ID token and loads the profile.</summary>
public partial class Authentication
{
    public AnalyticsManager analytics = new();
    public GameObject? MustUpdatePopup, laterUpdatePopup, loginPopUp;
    /// <summary>Shown while the backend does not answer.</summary>
    public GameObject? checkInternetPopup;
    /// <summary>The first page: guest or e-mail.</summary>
    public GameObject? loginOptions;
    /// <summary>Progress while connecting; while it is shown a backend login is under way.</summary>
    public GameObject? dummySlider;
    public InputField? loginEmailText, loginPasswordText, resetEmailText;
    public InputField? registrationEmailText, registrationPasswordText, confirmationPasswordText, playerNameText;
    /// <summary>The screen's one message line; a message clears itself after 5 seconds.</summary>
    public Text? errorMessage;
    public GameObject? loginPageEmailAndPass, resetPageEmailAndPass, registerPageEmailAndPass, parentPageEmailAndPass, loginPageOptions;

    public IAuthService? auth;
    /// <summary>Last user seen per service instance, to notice a change of user.</summary>
    public Dictionary<string, string?> userByAuth = new();
    public string displayName = "";
    /// <summary>A token request is running; no second one starts.</summary>
    public bool fetchingToken;
    /// <summary>False while a guest sign-in runs.</summary>
    public bool UIEnabled = true;
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public string photoUrl = "";
    public bool waitForStageUpdate;

    /// <summary>Seconds the connecting slider shows before the backend login goes out, after the player chose how to sign in.
    /// A sign-in the service remembered from the last run logs in at once: the start is not held up for nothing.</summary>
    public float connectPause = 2f;
    /// <summary>The service already had a user when it started here (a remembered sign-in); a sign-out or a button clears it.</summary>
    bool rememberedUser, playerChose;
    /// <summary>Seconds a message stays on the line.</summary>
    public float messageSeconds = 5f;

    bool enabledOnce;
    int serviceFailures;
    float serviceRetryLeft = -1f;
    Routine? messageClearer;
    IAuthService? subscribed;

    public override void Awake()
    {
        SetContentTypes();
        SetMessage("");
        if (GameManager.signOut == 1)
        {
            GameManager.signOut = 0;
            auth = AuthServices.DefaultInstance;
            SignOut();
        }
    }

    public override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        if (Prefs.HasKey(PreferenceKeys.SIGNEDIN) && Prefs.GetInt(PreferenceKeys.SIGNEDIN) == 1) registered = true;
        GameManager.signOut = 0;
        loginOptions?.SetActive(true);
        auth = AuthServices.DefaultInstance;
        StartService();
    }

    public override void OnDestroy() => Unsubscribe();

    void SetContentTypes()
    {
        foreach (var f in new[] { loginPasswordText, registrationPasswordText, confirmationPasswordText })
            if (f != null) f.contentType = InputContentType.Password;
        foreach (var f in new[] { loginEmailText, resetEmailText, registrationEmailText })
            if (f != null) f.contentType = InputContentType.EmailAddress;
        if (playerNameText != null) playerNameText.contentType = InputContentType.Standard;
    }

    // ---- the service ----

    /// <summary>Checks the service; once it reports it is available, subscribes to its events.</summary>
    public void StartService()
    {
        var service = auth ??= AuthServices.DefaultInstance;
        Runtime.Current.MainThread.ContinueOnMainThread(service.CheckDependenciesAsync(), t =>
        {
            if (IsDestroyed) return;
            dependencyStatus = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther;
            if (dependencyStatus == DependencyStatus.Available) { serviceFailures = 0; InitializeService(); }
            else
            {
                // Asked again after a wait that doubles with each failure, so the screen recovers on its own.
                SetMessage("Could not reach the sign-in service");
                serviceRetryLeft = RetryDelay(++serviceFailures);
            }
        });
    }

    void InitializeService()
    {
        auth = AuthServices.DefaultInstance;
        // Starting the service again must not double the event handlers.
        Unsubscribe();
        auth.StateChanged += AuthStateChanged;
        auth.IdTokenChanged += IdTokenChanged;
        subscribed = auth;
        rememberedUser = !playerChose && auth.CurrentUser != null && GameManager.signOut == 0;
        AuthStateChanged(auth);
        analytics.ScreenVist("Authentication Page");
    }

    void Unsubscribe()
    {
        if (subscribed == null) return;
        subscribed.StateChanged -= AuthStateChanged;
        subscribed.IdTokenChanged -= IdTokenChanged;
        subscribed = null;
    }

    void AuthStateChanged(IAuthService sender)
    {
        if (IsDestroyed || sender != auth) return;
        var user = sender.CurrentUser;
        userByAuth.TryGetValue(sender.AppName, out var last);
        if (user?.UserId == last) return;
        userByAuth[sender.AppName] = user?.UserId;
        if (user == null) return;
        displayName = user.DisplayName ?? "";
        GameManager.isGuest = user.IsAnonymous;
        analytics.LoginWith(user.ProviderId);
    }

    void IdTokenChanged(IAuthService sender)
    {
        if (IsDestroyed || sender != auth || fetchingToken) return;
        var user = sender.CurrentUser;
        if (user == null || !(user.IsAnonymous || user.IsEmailVerified)) return;
        fetchingToken = true;
        Runtime.Current.MainThread.ContinueOnMainThread(sender.GetIdTokenAsync(false), t =>
        {
            fetchingToken = false;
            if (IsDestroyed || GameManager.signOut != 0) return;
            // A token that arrives after a logout from the menu or an account switch is ignored; one that cannot
            // be had leaves the signed-in player on the failure panel with its retry, not on a silent screen.
            if (!t.IsCompletedSuccessfully) { if (sender.CurrentUser != null) ConnectFailed("Could not reach the sign-in service", "no ID token"); return; }
            StartCoroutine(BackendLogin(t.Result));
        });
    }

    /// <summary>Shows the connecting slider, pauses, logs in to the backend, then loads the profile; a login that
    /// fails shows the failure panel with its retry instead.</summary>
    IEnumerator BackendLogin(string idToken)
    {
        if (dummySlider != null && dummySlider.activeSelf) yield break;
        connectFailedPanel?.SetActive(false);
        retryLeft = -1f;
        dummySlider?.SetActive(true);
        SetSlider(0.15f);
        loginOptions?.SetActive(false);
        if (!rememberedUser) yield return new WaitForSeconds(connectPause);
        var device = DeviceInfo.Current;
        var version = Settings.AppVersion;
        var login = BackendRequest.PostSigned(BackendAddresses.Login,
            ("idToken", idToken), ("deviceId", device.DeviceUniqueIdentifier), ("platform", device.Platform),
            ("country", device.Country), ("systemLanguage", device.SystemLanguage), ("version", version));
        backendLoginsSent++;
        yield return login.Wait();
        if (IsDestroyed) yield break;
        if (FailureOf(login, out var why) is { } message) { ConnectFailed(message, "login: " + why); yield break; }
        if (!login.Reply!.IsSuccess) { ConnectFailed("Login Failed!", $"login: the result is '{login.Reply.Result}'"); yield break; }
        later();
    }

    /// <summary>Settings of the run; the app sets them before the scene opens.</summary>
    public static GameSettings Settings { get; set; } = new();

    // ---- every frame ----

    public override void Update()
    {
        if (!DeviceInfo.Current.IsNetworkReachable())
            checkInternetPopup?.SetActive(true);
        else if (checkInternetPopup != null && checkInternetPopup.activeSelf)
        {
            checkInternetPopup.SetActive(false);
            GameManager.sceneToLoad = SceneNames.Authentication;
            SceneManager.LoadScene(SceneNames.LoadingScreen);
            return;
        }
        UpdateConnectFailed();
        if (serviceRetryLeft >= 0f && (serviceRetryLeft -= Time.unscaledDeltaTime) < 0f) StartService();
        if (errorMessage != null && errorMessage.text.Length > 0 && messageClearer == null)
            messageClearer = StartCoroutine(ClearMessage());
        if (registered)
        {
            registered = false;
            StartService();
        }
    }

    IEnumerator ClearMessage()
    {
        yield return new WaitForSeconds(messageSeconds);
        SetMessage("");
        messageClearer = null;
    }

    /// <summary>Puts a text on the message line.</summary>
    public void SetMessage(string text)
    {
        if (errorMessage != null) errorMessage.text = text;
    }

    public string Message => errorMessage?.text ?? "";

    // ---- buttons ----

    /// <summary>Play as guest.</summary>
    public void GustLogin()
    {
        Prefs.SetInt(PreferenceKeys.PLAYED, 1);
        GameManager.signOut = 0;
        auth = AuthServices.DefaultInstance;
        AuthServices.Shared = auth;
        StartService();
        SignOut();
        UIEnabled = false;
        Runtime.Current.MainThread.ContinueOnMainThread(auth.SignInAnonymouslyAsync(), t =>
        {
            UIEnabled = true;
            if (!t.IsCompletedSuccessfully && !IsDestroyed) SetMessage("Login Failed!");
        });
    }

    /// <summary>Signs the service out here (the backend session ends through the logout request).</summary>
    public void SignOut()
    {
        if (Prefs.HasKey(PreferenceKeys.SIGNEDIN)) Prefs.DeleteKey(PreferenceKeys.SIGNEDIN);
        registered = false;
        Chose();
        (auth ?? AuthServices.DefaultInstance).SignOut();
    }

    public void LoginButton()
    {
        Chose();
        StartCoroutine(LoginWithEmail(loginEmailText?.text ?? "", loginPasswordText?.text ?? ""));
    }

    /// <summary>The player picked a way to sign in: the connecting slider then shows for its pause.</summary>
    void Chose() { playerChose = true; rememberedUser = false; }

    public void RegisterButton() => StartCoroutine(RegisterWithEmail(registrationEmailText?.text ?? "",
        registrationPasswordText?.text ?? "", confirmationPasswordText?.text ?? "", playerNameText?.text ?? ""));

    public void ResetPasswordButton() => StartCoroutine(ResetPassword(resetEmailText?.text ?? ""));

    /// <summary>Empties every input of the e-mail pages.</summary>
    public void BackButton()
    {
        foreach (var f in new[] { loginEmailText, loginPasswordText, resetEmailText, registrationEmailText,
                                   registrationPasswordText, confirmationPasswordText, playerNameText })
            if (f != null) f.text = "";
    }

    public void ContinueAsGuest() => SceneManager.LoadScene(SceneNames.Authentication);

    /// <summary>Ends the backend session and signs the service out, so another account can sign in.</summary>
    public void ConnectwithFB() => StartCoroutine(BackendLogout());

    IEnumerator BackendLogout()
    {
        var r = BackendRequest.PostEmpty(WebUrl.logout);
        yield return r.Wait();
        if (r.TransportError || r.Reply is not { IsSuccess: true }) yield break;
        GameManager.signOut = 0;
        auth = AuthServices.DefaultInstance;
        auth.SignOut();
    }

    /// <summary>The store page exists only on the phone build; the desktop has nothing to update from.</summary>
    public void update() { }

    /// <summary>Continues after the backend login: the profile load follows.</summary>
    public void later()
    {
        laterUpdatePopup?.SetActive(false);
        WebUrl.userLogin = true;
        StartCoroutine(GetDataFromServer());
    }
}
