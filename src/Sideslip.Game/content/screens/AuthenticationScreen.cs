using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;

namespace Sideslip.Game.Content.Screens;

/// <summary>The sign-in scene: the options page (guest or e-mail), the e-mail login, registration and reset
/// pages, the connecting bar, the failed-connection panel, the no-connection notice and the message line.</summary>
public static class AuthenticationScreen
{
    public static Authentication Build(Scene scene)
    {
        var canvas = ScreenKit.Screen("Canvas", "Motorbike drift racing");
        var root = canvas.transform;
        var holder = new GameObject("Authentication");
        holder.SetActive(false);                              // wired first, woken last
        var a = holder.AddComponent<Authentication>();

        // Options: guest or e-mail.
        var options = ScreenKit.Column(root, "LoginOptions", 440, 232);
        ScreenKit.Heading(options, "Sign in to ride");
        ScreenKit.PrimaryButton(options, "GuestButton", "PLAY AS GUEST", () => a.GustLogin());
        Button? emailButton = null;
        emailButton = ScreenKit.PlainButton(options, "EmailButton", "E-MAIL LOGIN", () => { });
        a.loginOptions = options.gameObject;
        a.loginPageOptions = options.gameObject;

        // The e-mail pages share one container.
        var parentRect = UIFactory.Element(root, "EmailPages");
        parentRect.Stretch();
        var parent = parentRect.transform;
        a.parentPageEmailAndPass = parent.gameObject;

        var login = ScreenKit.Column(parent, "LoginPage", 480, 420);
        ScreenKit.Heading(login, "E-mail login");
        a.loginEmailText = ScreenKit.Field(login, "Email", "E-mail address");
        a.loginPasswordText = ScreenKit.Field(login, "Password", "Password", password: true);
        var loginButton = ScreenKit.PrimaryButton(login, "LoginButton", "LOGIN", () => a.LoginButton());
        // Enter in a field sends its form; Tab moves on to the next field.
        a.loginEmailText.submitButton = a.loginPasswordText.submitButton = loginButton;
        // As tall as its form, and low enough to leave the game's subtitle in view.
        var register = ScreenKit.Column(parent, "RegisterPage", 480, 460, 62);
        var reset = ScreenKit.Column(parent, "ResetPage", 480, 300);
        void ShowPage(Transform page)
        {
            foreach (var p in new[] { login, register, reset }) p.gameObject.SetActive(p == page);
        }
        ScreenKit.PlainButton(login, "ToRegister", "Create an account", () => ShowPage(register));
        ScreenKit.PlainButton(login, "ToReset", "Forgot password?", () => ShowPage(reset));
        a.loginPageEmailAndPass = login.gameObject;

        ScreenKit.Heading(register, "New account");
        a.registrationEmailText = ScreenKit.Field(register, "Email", "E-mail address");
        a.registrationPasswordText = ScreenKit.Field(register, "Password", "Password (6 or more characters)", password: true);
        a.confirmationPasswordText = ScreenKit.Field(register, "Confirm", "Repeat the password", password: true);
        a.playerNameText = ScreenKit.Field(register, "Name", "Rider name");
        var registerButton = ScreenKit.PrimaryButton(register, "RegisterButton", "REGISTER", () => a.RegisterButton());
        a.registrationEmailText.submitButton = a.registrationPasswordText.submitButton = registerButton;
        a.confirmationPasswordText.submitButton = a.playerNameText.submitButton = registerButton;
        ScreenKit.PlainButton(register, "ToLogin", "I have an account", () => ShowPage(login));
        a.registerPageEmailAndPass = register.gameObject;

        ScreenKit.Heading(reset, "Reset password");
        a.resetEmailText = ScreenKit.Field(reset, "Email", "E-mail address");
        a.resetEmailText.submitButton = ScreenKit.PrimaryButton(reset, "ResetButton", "SEND RESET MAIL", () => a.ResetPasswordButton());
        ScreenKit.PlainButton(reset, "ToLogin", "Back to login", () => ShowPage(login));
        a.resetPageEmailAndPass = reset.gameObject;

        var back = ScreenKit.PlainButton(parent, "BackButton", "BACK", () =>
        {
            a.BackButton();
            parent.gameObject.SetActive(false);
            options.gameObject.SetActive(true);
        });
        back.GetComponent<RectTransform>()!.Place(new(0.5f, 1f), new(0, -12), new(220, 48));
        ShowPage(login);
        parent.gameObject.SetActive(false);
        emailButton.onClick.AddListener(() =>
        {
            options.gameObject.SetActive(false);
            parent.gameObject.SetActive(true);
            ShowPage(login);
        });

        // Connecting: a bar while the backend login and profile load run.
        var connecting = ScreenKit.Column(root, "DummySlider", 520, 130);
        var label = UIFactory.Text(connecting, "Label", "Connecting to the garage...", 24, TextAnchor.MiddleCenter);
        label.rectTransform.sizeDelta = new(0, 40);
        var bar = UIFactory.Slider(connecting, "Progress", 0, 1, 0.15f);
        bar.interactable = false;
        bar.GetComponent<RectTransform>()!.sizeDelta = new(0, 36);
        connecting.gameObject.SetActive(false);
        a.dummySlider = connecting.gameObject;

        // A failed login or profile load: the reason, the countdown to the next try, retry now, or back to the options.
        var failed = ScreenKit.Column(root, "ConnectFailed", 600, 250);
        var reason = ScreenKit.Heading(failed, "");
        reason.color = new Color(1f, 0.78f, 0.35f, 1f);
        var countdown = UIFactory.Text(failed, "Countdown", "", 22, TextAnchor.MiddleCenter);
        countdown.rectTransform.sizeDelta = new(0, 36);
        ScreenKit.PrimaryButton(failed, "RetryButton", "RETRY NOW   (Enter / A)", () => a.RetryConnect());
        ScreenKit.PlainButton(failed, "BackButton", "BACK TO SIGN-IN   (Esc / B)", () => a.BackToSignIn());
        failed.gameObject.SetActive(false);
        a.connectFailedPanel = failed.gameObject;
        a.connectFailedText = reason;
        a.retryCountdownText = countdown;

        a.errorMessage = UIFactory.Text(root, "ErrorMessage", "", 24, TextAnchor.MiddleCenter);
        a.errorMessage.color = new Color(1f, 0.78f, 0.35f, 1f);
        a.errorMessage.rectTransform.Place(new(0.5f, 1f), new(0, -110), new(1000, 40));
        // Notices for the player (a setting that fell back, a folder that cannot be written, a lost remembered
        // sign-in) below the message line, each long enough to read.
        Shell.NoticeLine.Add(root, 52f, fromBottom: true, seconds: 12f);

        a.checkInternetPopup = ScreenKit.Popup(root, "CheckInternetPopup", "No connection to the game server.\nWaiting for it to come back...");
        a.laterUpdatePopup = ScreenKit.Popup(root, "LaterUpdatePopup", "A new version is available.");
        a.MustUpdatePopup = ScreenKit.Popup(root, "MustUpdatePopup", "Please update the game to keep playing.");

        // Sign-in wakes only once the game's content is known to be present.
        var guard = new GameObject("DownloadObb").AddComponent<Shell.DownloadObbExample>();
        guard.authenticationGO = holder;
        guard.loginOptsGO = options.gameObject;
        guard.downloadFilesPopUp = ScreenKit.Popup(root, "DownloadFilesPopUp", "", 220);
        guard.missingText = guard.downloadFilesPopUp.transform.Find("Dialog/Message")!.gameObject.GetComponent<Text>();
        return a;
    }
}
