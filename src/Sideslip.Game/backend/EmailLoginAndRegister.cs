/*
 * Runs the e-mail login and registration forms against the auth service. Each button starts a
 * routine that reads its fields once, waits on the service's task without blocking the frame, and
 * puts a failure into the shared message line. Login hides the form for a verified address and
 * otherwise asks for a verification mail. Registration links an address to the current anonymous
 * user, then updates the menu, sets the player name and asks for the same mail if the address is
 * unverified.
 */
using System.Collections;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Platform.Auth;

using static Sideslip.Game.Backend.SignInMessages;

namespace Sideslip.Game.Backend;

/// <summary>The menu's second e-mail form: log in, or turn the current guest into an e-mail account.</summary>
public sealed class EmailLoginAndRegister : Behaviour
{
    public InputField? loginEmailText, registrationEmailText, loginPasswordText, registrationPasswordText, confirmationPasswordText, playerNameText;
    public Text? errorMessage, logoutMessage;
    public GameObject? loginPageEmailAndPass, registerPageEmailAndPass, parentPageEmailAndPass, loginPageOptions;
    /// <summary>
    /// Start sets this to the default instance, replacing a value assigned earlier; the routines
    /// fill it with ??= only if it is still null.
    /// </summary>
    public IAuthService? auth;

    public override void Start()
    {
        foreach (var f in new[] { loginPasswordText, registrationPasswordText, confirmationPasswordText })
            if (f != null) f.contentType = InputContentType.Password;
        foreach (var f in new[] { loginEmailText, registrationEmailText })
            if (f != null) f.contentType = InputContentType.EmailAddress;
        auth = AuthServices.DefaultInstance;
        Show("");
    }

    /// <summary>
    /// Also activates the text's object, so a message appears even if the line was hidden; with no
    /// line wired up it does nothing.
    /// </summary>
    void Show(string text)
    {
        if (errorMessage == null) return;
        errorMessage.text = text;
        errorMessage.gameObject.SetActive(true);
    }

    public string Message => errorMessage?.text ?? "";

    static string Trimmed(InputField? f)
    {
        if (f == null) return "";
        var t = f.text.Trim();
        f.text = t;
        return t;
    }

    /// <summary>
    /// The password goes as typed, because spaces at its ends may belong to it; only the address is
    /// trimmed.
    /// </summary>
    public void LoginButton() => StartCoroutine(Login(Trimmed(loginEmailText), loginPasswordText?.text ?? ""));

    public void RegisterButton() => StartCoroutine(Register(Trimmed(registrationEmailText), registrationPasswordText?.text ?? "", Trimmed(playerNameText)));

    IEnumerator Login(string email, string password)
    {
        var service = auth ??= AuthServices.DefaultInstance;
        var task = service.SignInWithEmailAndPasswordAsync(email, password);
        yield return task;
        // The wait also ends on failure or cancellation, so this check must come before Result,
        // which would throw for such a task.
        if (!task.IsCompletedSuccessfully)
        {
            Show(SignInMessages.LoginFailure(KindOf(task)));
            yield break;
        }
        if (task.Result.IsEmailVerified)
        {
            // The service's own events lead on to the backend login.
            Show("Logging in...");
            parentPageEmailAndPass?.SetActive(false);
        }
        else yield return SendVerification(email);
    }

    IEnumerator Register(string email, string password, string name)
    {
        var service = auth ??= AuthServices.DefaultInstance;
        // Only an anonymous user can be linked; with nobody signed in, or a full account, the
        // routine ends before any request.
        if (service.CurrentUser is not { IsAnonymous: true }) yield break;
        // The link is awaited: a mail must not go out for an account that never got its address.
        var link = service.LinkWithEmailAsync(email, password);
        yield return link;
        if (!link.IsCompletedSuccessfully)
        {
            Show(KindOf(link) switch
            {
                AuthError.EmailAlreadyInUse => "Email already in use. Please sign-out and login.",
                AuthError.InvalidEmail => "Invalid email ID. Re-enter and try again.",
                AuthError.WeakPassword => "Weak Password",
                AuthError.MissingEmail => "Missing Email",
                AuthError.MissingPassword => "Missing Password",
                _ => "Register Failed!",
            });
            yield break;
        }
        // The same player, no longer a guest: the menu stops offering the link.
        Shell.GameManager.isGuest = false;
        // Without a menu object in the scene only the static guest flag changes.
        if (GameObject.FindObjectOfType<Shell.GameManager>() is { } menu)
        {
            menu.emailRegisterOption?.SetActive(false);
            menu.fbloginOptionText?.SetActive(false);
            menu.fbLoginOptionText2?.SetActive(true);
        }
        var profile = service.UpdateUserProfileAsync(name);
        yield return profile;
        // A failed name does not end the routine: the account is already linked and still needs
        // its address verified.
        if (!profile.IsCompletedSuccessfully) Show("Username Set Failed!");
        // The user is read again after the waits, since linking may have changed it; null or an
        // already verified user skips the mail.
        if (service.CurrentUser is { IsEmailVerified: false } user)
        {
            yield return SendVerification(user.Email);
            if (logoutMessage != null) logoutMessage.text = "Sign out, verify your mail then, login using email and password";
            // Set whether or not the mail went out, as SendVerification reports its outcome only
            // on the message line.
            Authentication.registered = true;
        }
    }

    /// <summary>
    /// The address serves only the success text; the send call takes none and leaves the recipient
    /// to the service.
    /// </summary>
    IEnumerator SendVerification(string address)
    {
        var service = auth ??= AuthServices.DefaultInstance;
        var send = service.SendEmailVerificationAsync();
        yield return send;
        Show(send.IsCompletedSuccessfully
            ? "Email verification was send successfully to " + address + "! You will be auto signed out when opening the game again."
            : KindOf(send) switch
            {
                AuthError.EmailAlreadyInUse => "Email already in use. Please sign-out and login.",
                AuthError.InvalidEmail => "Invalid email ID. Re-enter and try again.",
                AuthError.TooManyRequests => "Email verification was already send.",
                AuthError.Cancelled => "Email verification has been cancelled.",
                _ => "Unexpected error try again!",
            });
    }
}
