namespace Sideslip.Platform.Auth;

/// <summary>Result of the sign-in service's availability check; only Available lets the game sign in.</summary>
public enum DependencyStatus { Available, UnavailableOther }

/// <summary>The failure kinds the game tells apart; everything else is Other.</summary>
public enum AuthError
{
    None, EmailAlreadyInUse, InvalidEmail, WrongPassword, TooManyRequests, UserNotFound,
    WeakPassword, MissingEmail, MissingPassword, Cancelled, Other,
}

/// <summary>A sign-in operation failed with a kind the game can show.</summary>
public sealed class AuthException : Exception
{
    public AuthError Kind { get; }
    public AuthException(AuthError kind, string? message = null) : base(message ?? kind.ToString()) => Kind = kind;

    /// <summary>The service's wire name ("email-already-in-use") → kind.</summary>
    public static AuthError Parse(string? code) => code switch
    {
        "email-already-in-use" => AuthError.EmailAlreadyInUse,
        "invalid-email" => AuthError.InvalidEmail,
        "wrong-password" => AuthError.WrongPassword,
        "too-many-requests" => AuthError.TooManyRequests,
        "user-not-found" => AuthError.UserNotFound,
        "weak-password" => AuthError.WeakPassword,
        "missing-email" => AuthError.MissingEmail,
        "missing-password" => AuthError.MissingPassword,
        "cancelled" => AuthError.Cancelled,
        _ => AuthError.Other,
    };

    public static string WireName(AuthError kind) => kind switch
    {
        AuthError.EmailAlreadyInUse => "email-already-in-use",
        AuthError.InvalidEmail => "invalid-email",
        AuthError.WrongPassword => "wrong-password",
        AuthError.TooManyRequests => "too-many-requests",
        AuthError.UserNotFound => "user-not-found",
        AuthError.WeakPassword => "weak-password",
        AuthError.MissingEmail => "missing-email",
        AuthError.MissingPassword => "missing-password",
        AuthError.Cancelled => "cancelled",
        _ => "internal-error",
    };
}

/// <summary>A signed-in account as the sign-in service reports it.</summary>
public sealed record AuthUser(string UserId, bool IsAnonymous, bool IsEmailVerified, string DisplayName, string Email, string ProviderId);

/// <summary>The sign-in service as the game uses it: guest and e-mail accounts, mails, ID tokens and
/// state events. Tasks complete on other threads; events are raised through the dispatcher the service
/// was given, so on the game's thread.</summary>
public interface IAuthService
{
    /// <summary>Name of this service instance; the game keeps the last user it saw per instance.</summary>
    string AppName { get; }
    Task<DependencyStatus> CheckDependenciesAsync();
    AuthUser? CurrentUser { get; }

    /// <summary>Raised when the signed-in user changes; a new subscriber hears the current state once.</summary>
    event Action<IAuthService> StateChanged;
    /// <summary>Raised when the user's token changes (sign-in, sign-out, refresh); a new subscriber hears it once.</summary>
    event Action<IAuthService> IdTokenChanged;

    Task<AuthUser> SignInAnonymouslyAsync();
    Task<AuthUser> SignInWithEmailAndPasswordAsync(string email, string password);
    /// <summary>Creates the account and signs it in.</summary>
    Task<AuthUser> CreateUserWithEmailAndPasswordAsync(string email, string password);
    Task UpdateUserProfileAsync(string displayName);
    Task SendEmailVerificationAsync();
    Task SendPasswordResetEmailAsync(string email);
    /// <summary>Turns the signed-in guest into an e-mail account, keeping its identity.</summary>
    Task<AuthUser> LinkWithEmailAsync(string email, string password);
    Task<string> GetIdTokenAsync(bool forceRefresh);
    void SignOut();
}
