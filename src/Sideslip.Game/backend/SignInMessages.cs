using Sideslip.Platform.Auth;

namespace Sideslip.Game.Backend;

/// <summary>What the sign-in forms say when the service turns a request down.</summary>
public static class SignInMessages
{
    /// <summary>The failure kind of a finished task: the service's own, cancelled, or other.</summary>
    public static AuthError KindOf(Task t) =>
        t.Exception?.InnerException is AuthException a ? a.Kind : t.IsCanceled ? AuthError.Cancelled : AuthError.Other;

    /// <summary>The line shown when an e-mail login fails.</summary>
    public static string LoginFailure(AuthError kind) => kind switch
    {
        AuthError.InvalidEmail => "Invalid Email",
        AuthError.WrongPassword => "Wrong Password",
        AuthError.UserNotFound => "Account does not exist",
        AuthError.MissingEmail => "Missing Email",
        AuthError.MissingPassword => "Missing Password",
        _ => "Login Failed!",
    };
}
