namespace Sideslip.Platform.Ads;

/// <summary>How a viewing ended, as the advertising service reports it.</summary>
public enum ShowCompletion { Completed, Skipped, Unknown }

/// <summary>Whether the advertising service serves at all: on, off (nothing ever loads), or failing (placements load,
/// but every viewing breaks off before its end).</summary>
public enum AdAvailability { On, Off, Failing }

/// <summary>What the advertising service tells the game. Every call arrives on the game's main thread.</summary>
public interface IAdListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string error);
    void OnAdLoaded(string placement);
    void OnAdFailedToLoad(string placement, string error);
    void OnShowStart(string placement);
    void OnShowFailure(string placement, string error);
    void OnShowComplete(string placement, ShowCompletion state);
}

/// <summary>One advertisement on screen: what to show, for how long, and the way to end it. The presenter draws it and
/// calls <see cref="Finish"/> once (countdown over: completed; the skip button: skipped); a second call is ignored.</summary>
public sealed class AdViewing
{
    public required string Placement { get; init; }
    /// <summary>Length of the advertisement in seconds.</summary>
    public required float Seconds { get; init; }
    /// <summary>Seconds before the skip button may be used.</summary>
    public float SkipAfter { get; init; }
    /// <summary>When set, the connection drops this many seconds in: the presenter ends the viewing with
    /// <see cref="ShowCompletion.Unknown"/>.</summary>
    public float? FailAfter { get; init; }
    /// <summary>Which of the house advertisements to show (the presenter picks a track or bike by it).</summary>
    public int Creative { get; init; }

    Action<ShowCompletion>? done;
    internal AdViewing OnDone(Action<ShowCompletion> d) { done = d; return this; }
    public bool Finished { get; private set; }

    public void Finish(ShowCompletion state)
    {
        if (Finished) return;
        Finished = true;
        done?.Invoke(state);
    }
}

/// <summary>Draws house advertisements and the banner; the game supplies it, because only the game can draw its tracks and bikes.</summary>
public interface IAdPresenter
{
    void Present(AdViewing viewing);
    void ShowBanner(string placement, int creative);
    void HideBanner();
}

/// <summary>An advertising service: initialise, load and show placements with a completion state, and a banner.</summary>
public interface IAdService
{
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode, IAdListener listener);
    void Load(string placement, IAdListener listener);
    void Show(string placement, IAdListener listener);
    void SetBannerPosition(BannerPosition position);
    void ShowBanner(string placement);
    void HideBanner();
}

public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>The service the game uses; the executable sets it up from the settings.</summary>
public static class AdServices
{
    public static IAdService? Current { get; set; }

    /// <summary>"on" (or empty), "off" or "failing"; anything else counts as on.</summary>
    public static AdAvailability ParseAvailability(string? setting) => setting?.Trim().ToLowerInvariant() switch
    {
        "off" or "none" or "unavailable" => AdAvailability.Off,
        "failing" or "fail" => AdAvailability.Failing,
        _ => AdAvailability.On,
    };
}
