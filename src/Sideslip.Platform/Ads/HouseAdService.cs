namespace Sideslip.Platform.Ads;

/// <summary>The desktop's advertising service: it serves the game's own house advertisements. Loading takes a moment, as
/// over a network; a viewing runs for its length unless skipped, and the availability setting turns serving off or makes
/// every viewing break off part way. Results come back through <c>post</c>, which runs them on the game's main thread.</summary>
public sealed class HouseAdService : IAdService
{
    readonly Action<Action> post;
    readonly HashSet<string> loaded = new();
    readonly HashSet<string> showing = new();
    int creative;

    public AdAvailability Availability { get; set; }
    /// <summary>Seconds a placement takes to load.</summary>
    public float LoadSeconds { get; set; } = 0.8f;
    /// <summary>Length of a house advertisement in seconds.</summary>
    public float AdSeconds { get; set; } = 5f;
    /// <summary>Seconds before the skip button works.</summary>
    public float SkipAfter { get; set; } = 1.5f;
    /// <summary>Seconds into a viewing at which a failing service drops it.</summary>
    public float FailAfter { get; set; } = 1.2f;
    /// <summary>Draws the advertisements; without one (headless runs) a viewing simply lasts its length.</summary>
    public IAdPresenter? Presenter { get; set; }
    public bool IsInitialized { get; private set; }
    /// <summary>How many viewings were started (tests read it).</summary>
    public int ShowCount { get; private set; }
    readonly Dictionary<string, int> shows = new();
    /// <summary>How many viewings of one placement were started.</summary>
    public int ShowsOf(string placement) => shows.TryGetValue(placement, out var n) ? n : 0;

    public HouseAdService(AdAvailability availability, Action<Action> post)
    {
        Availability = availability;
        this.post = post;
    }

    void Later(float seconds, Action a)
    {
        if (seconds <= 0) { post(a); return; }
        _ = Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ => post(a), TaskScheduler.Default);
    }

    public void Initialize(string gameId, bool testMode, IAdListener listener)
    {
        if (Availability == AdAvailability.Off)
        {
            Later(LoadSeconds, () => listener.OnInitializationFailed("advertising is switched off"));
            return;
        }
        Later(LoadSeconds, () => { IsInitialized = true; listener.OnInitializationComplete(); });
    }

    public void Load(string placement, IAdListener listener)
    {
        lock (loaded) loaded.Remove(placement);
        if (Availability == AdAvailability.Off || !IsInitialized)
        {
            Later(LoadSeconds, () => listener.OnAdFailedToLoad(placement, IsInitialized ? "no fill" : "not initialised"));
            return;
        }
        Later(LoadSeconds, () =>
        {
            lock (loaded) loaded.Add(placement);
            listener.OnAdLoaded(placement);
        });
    }

    public void Show(string placement, IAdListener listener)
    {
        bool ready;
        lock (loaded) ready = loaded.Remove(placement);
        if (!ready || !showing.Add(placement))
        {
            post(() => listener.OnShowFailure(placement, ready ? "already showing" : "not loaded"));
            return;
        }
        ShowCount++;
        shows[placement] = ShowsOf(placement) + 1;
        var viewing = new AdViewing
        {
            Placement = placement,
            Seconds = AdSeconds,
            SkipAfter = SkipAfter,
            FailAfter = Availability == AdAvailability.Failing ? FailAfter : null,
            Creative = creative++,
        }.OnDone(state => post(() =>
        {
            showing.Remove(placement);
            listener.OnShowComplete(placement, state);
        }));
        post(() => listener.OnShowStart(placement));
        if (Presenter != null) { post(() => Presenter.Present(viewing)); return; }
        if (viewing.FailAfter is { } f) Later(f, () => viewing.Finish(ShowCompletion.Unknown));
        else Later(viewing.Seconds, () => viewing.Finish(ShowCompletion.Completed));
    }

    BannerPosition bannerPosition;
    public void SetBannerPosition(BannerPosition position) => bannerPosition = position;

    public void ShowBanner(string placement)
    {
        if (Availability == AdAvailability.Off || !IsInitialized) return;
        var p = Presenter;
        int c = creative++;
        if (p != null) post(() => p.ShowBanner(placement, c));
    }

    public void HideBanner()
    {
        var p = Presenter;
        if (p != null) post(p.HideBanner);
    }
}
