namespace Sideslip.Platform.Auth;

/// <summary>The run's sign-in service: one handle per app, set up by the app before the sign-in scene opens.</summary>
public static class AuthServices
{
    static IAuthService? defaultInstance;

    /// <summary>The default instance; throws when the app has not set one up.</summary>
    public static IAuthService DefaultInstance
    {
        get => defaultInstance ?? throw new InvalidOperationException("no sign-in service has been set up");
        set => defaultInstance = value;
    }

    public static bool IsSetUp => defaultInstance != null;

    /// <summary>The instance the sign-in scene shares with the menu's register button.</summary>
    public static IAuthService? Shared { get; set; }

    public static void Reset() { defaultInstance = null; Shared = null; }
}
