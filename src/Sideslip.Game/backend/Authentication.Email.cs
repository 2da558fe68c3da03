/*
 * Runs the e-mail sign-in steps as coroutines started by the screen's buttons. Each one starts a
 * request on the shared auth service, yields until its task ends, then either moves on or turns
 * the error kind into a message. A verified login hands over to StartService, while an unverified
 * login or a new registration continues into SendVerificationMail.
 */
using System.Collections;
using Sideslip.Engine.Core;
using Sideslip.Game.Shell;
using Sideslip.Platform.Auth;

using static Sideslip.Game.Backend.SignInMessages;

namespace Sideslip.Game.Backend;

/// <summary>The e-mail pages of the sign-in screen: login, registration, verification and reset mails.</summary>
public partial class Authentication
{
    IEnumerator LoginWithEmail(string email, string password)
    {
        var service = auth ??= AuthServices.DefaultInstance;
        var task = service.SignInWithEmailAndPasswordAsync(email, password);
        yield return task;
        // The wait also ends when the task fails, so success is checked before Result is read;
        // Result would throw on a failed task.
        if (!task.IsCompletedSuccessfully)
        {
            SetMessage(SignInMessages.LoginFailure(KindOf(task)));
            yield break;
        }
        if (task.Result.IsEmailVerified)
        {
            // OnEnable reads this key at the next start and sets registered, which makes Update
            // call StartService; SignOut deletes it.
            Prefs.SetInt(PreferenceKeys.SIGNEDIN, 1);
            SetMessage("Logging in...");
            parentPageEmailAndPass?.SetActive(false);
            StartService();
        }
        else
        {
            // An unverified address never signs in: each attempt sends a fresh verification mail instead.
            yield return SendVerificationMail();
        }
    }

    IEnumerator RegisterWithEmail(string email, string password, string confirmation, string name)
    {
        // Both checks run before any request, so a missing name or a mismatch creates no account.
        if (string.IsNullOrEmpty(name)) { SetMessage("Missing Username"); yield break; }
        if (password != confirmation) { SetMessage("Password Does Not Match!"); yield break; }
        var service = auth ??= AuthServices.DefaultInstance;
        var create = service.CreateUserWithEmailAndPasswordAsync(email, password);
        yield return create;
        if (!create.IsCompletedSuccessfully)
        {
            SetMessage(KindOf(create) switch
            {
                AuthError.EmailAlreadyInUse => "Email Already In Use",
                AuthError.WeakPassword => "Weak Password",
                AuthError.MissingEmail => "Missing Email",
                AuthError.MissingPassword => "Missing Password",
                _ => "Register Failed!",
            });
            yield break;
        }
        var profile = service.UpdateUserProfileAsync(name);
        yield return profile;
        // The account already exists at this point, so a failed name is reported but does not stop
        // the verification mail.
        if (!profile.IsCompletedSuccessfully) SetMessage("Username Set Failed!");
        // The pattern also fails for a null user, so no mail is requested without someone signed
        // in.
        if (service.CurrentUser is { IsEmailVerified: false }) yield return SendVerificationMail();
    }

    /// <summary>
    /// Takes no address because the service is given none: it must follow a sign-in or registration
    /// that succeeded. On success it returns the player to the login page, to sign in again once
    /// verified.
    /// </summary>
    IEnumerator SendVerificationMail()
    {
        var service = auth ??= AuthServices.DefaultInstance;
        var send = service.SendEmailVerificationAsync();
        yield return send;
        if (send.IsCompletedSuccessfully)
        {
            SetMessage("Email verification was send successfully!");
            registerPageEmailAndPass?.SetActive(false);
            loginPageEmailAndPass?.SetActive(true);
            yield break;
        }
        SetMessage(KindOf(send) switch
        {
            AuthError.InvalidEmail => "Invalid email ID. Re-enter and try again.",
            AuthError.TooManyRequests => "Email verification was already send. Verify to continue.",
            AuthError.Cancelled => "Email verification has been cancelled.",
            _ => "Unexpected error try again!",
        });
    }

    IEnumerator ResetPassword(string email)
    {
        var service = auth ??= AuthServices.DefaultInstance;
        var send = service.SendPasswordResetEmailAsync(email);
        yield return send;
        if (send.IsCompletedSuccessfully)
        {
            SetMessage("Email reset was send successfully, check your email and try to login again.");
            resetPageEmailAndPass?.SetActive(false);
            loginPageEmailAndPass?.SetActive(true);
            yield break;
        }
        // A failure not listed here blanks the message line.
        SetMessage(KindOf(send) switch
        {
            AuthError.InvalidEmail => "Invalid email ID, check and retry.",
            AuthError.TooManyRequests => "Email reset was already send.",
            AuthError.UserNotFound => "No user exist with " + email + ".",
            AuthError.MissingEmail => "Field cant be empty.",
            AuthError.Cancelled => "Email reset has been cancelled.",
            _ => "",
        });
    }
}
