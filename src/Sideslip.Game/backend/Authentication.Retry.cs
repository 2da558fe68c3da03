using System.Collections;
using System.Globalization;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Shell;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Backend;

/// <summary>
/// When the backend login or the profile load fails (no connection, an HTTP error, a reply the game cannot use),
/// the connecting bar gives way to a panel with the reason, a countdown to the next automatic try, a retry button and
/// a way back to the sign-in options. Each failure in a row doubles the wait before the next try, up to a minute,
/// so a broken server never sees the login more than a few times a minute and the player is never left waiting
/// on a bar that will not move.
/// </summary>
public partial class Authentication
{
    public const string NoConnection = "No connection to the game server";
    public const string ProfileUnusable = "Your profile could not be loaded";
    public const string Maintenance = "The game server is closed for maintenance";

    /// <summary>The failure panel, its reason line and its countdown line.</summary>
    public GameObject? connectFailedPanel;
    public Text? connectFailedText, retryCountdownText;

    /// <summary>Seconds before the first automatic try after a failure; each further failure doubles it up to <see cref="retryMaxSeconds"/>.</summary>
    public float retryFirstSeconds = 2f;
    public float retryMaxSeconds = 60f;

    /// <summary>Failures in a row since the last profile that loaded.</summary>
    public int connectFailures;
    /// <summary>Backend logins sent in this scene (the check command and tests read it).</summary>
    public int backendLoginsSent;
    /// <summary>Why the last try failed, for the log and the check command.</summary>
    public string lastFailure = "";

    float retryLeft = -1f;

    public bool ConnectFailedShown => connectFailedPanel is { activeSelf: true };

    /// <summary>Seconds until the next automatic try after <paramref name="failures"/> failures in a row.</summary>
    public float RetryDelay(int failures) =>
        Math.Min(retryMaxSeconds, retryFirstSeconds * MathF.Pow(2f, Math.Clamp(failures - 1, 0, 16)));

    /// <summary>Shows the failure panel with <paramref name="message"/> and arms the next automatic try.</summary>
    void ConnectFailed(string message, string why)
    {
        connectFailures++;
        lastFailure = why;
        Log.Warn($"sign-in: {message.ToLowerInvariant()} ({why}); trying again in {RetryDelay(connectFailures):0} s");
        dummySlider?.SetActive(false);
        loginOptions?.SetActive(false);
        if (connectFailedText != null) connectFailedText.text = message;
        retryLeft = RetryDelay(connectFailures);
        ShowCountdown();
        connectFailedPanel?.SetActive(true);
    }

    /// <summary>The panel's retry button: tries again now (a fresh token, the backend login, the profile).</summary>
    public void RetryConnect()
    {
        if (!ConnectFailedShown) return;
        connectFailedPanel?.SetActive(false);
        retryLeft = -1f;
        var service = auth;
        if (service?.CurrentUser == null) { BackToSignIn(); return; }
        fetchingToken = true;
        Runtime.Current.MainThread.ContinueOnMainThread(service.GetIdTokenAsync(false), t =>
        {
            fetchingToken = false;
            if (IsDestroyed) return;
            if (!t.IsCompletedSuccessfully) { ConnectFailed("Could not reach the sign-in service", "no ID token"); return; }
            if (GameManager.signOut == 0) StartCoroutine(BackendLogin(t.Result));
        });
    }

    /// <summary>The panel's back button: stops trying and shows the sign-in options again.</summary>
    public void BackToSignIn()
    {
        retryLeft = -1f;
        connectFailedPanel?.SetActive(false);
        dummySlider?.SetActive(false);
        loginOptions?.SetActive(true);
    }

    /// <summary>Every frame while the panel is up: the countdown, its automatic try, and the panel's keys.</summary>
    void UpdateConnectFailed()
    {
        if (!ConnectFailedShown) return;
        var input = InputSystem.For(Runtime.Current);
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.JoystickButton0)) { RetryConnect(); return; }
        if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.JoystickButton1)) { BackToSignIn(); return; }
        if (retryLeft < 0f) return;
        retryLeft -= Time.unscaledDeltaTime;
        ShowCountdown();
        if (retryLeft <= 0f) RetryConnect();
    }

    void ShowCountdown()
    {
        if (retryCountdownText == null) return;
        int s = (int)MathF.Ceiling(Math.Max(0f, retryLeft));
        retryCountdownText.text = retryLeft < 0f ? "" : "Trying again in " + s.ToString(CultureInfo.InvariantCulture) + (s == 1 ? " second" : " seconds");
    }

    /// <summary>A finished backend exchange that cannot be used: the panel's message for it, or null when it can.</summary>
    static string? FailureOf(BackendRequest r, out string why)
    {
        why = "";
        if (r.TransportError) { why = "no reply"; return NoConnection; }
        if (r.Reply == null) { why = "the reply is not a JSON object"; return NoConnection; }
        if (r.Reply.Result == ReplyCodes.Maintenance) { why = "maintenance"; return Maintenance; }
        return null;
    }
}
