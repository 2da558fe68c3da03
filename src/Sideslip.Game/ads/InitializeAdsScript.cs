using System.Collections;
using Sideslip.Engine.Core;
using Sideslip.Game.Race;
using Sideslip.Platform.Ads;

namespace Sideslip.Game.Ads;

/// <summary>
/// The advertising manager: one for the whole run on the object "AdsManager". It starts the service, keeps the four
/// placements loaded, says whether a rewarded placement is ready, shows one on request and reports how the viewing
/// ended in <see cref="adsPlayFinsh"/> (0 still running, 1 watched to the end, 2 skipped, 3 failed), which callers poll.
/// </summary>
public sealed class InitializeAdsScript : Behaviour, IRaceAds, IAdListener
{
    public const string ObjectName = "AdsManager";
    public const string VideoAds = "video_ads", RewardedVideo = "rewardedVideo", RewardTire = "reward_tire", DoubleCoin = "double_coin", BannerAds = "banner_ads";
    /// <summary>The placements kept loaded, in the order they are asked for.</summary>
    public static readonly string[] Placements = { VideoAds, RewardedVideo, RewardTire, DoubleCoin };

    public static InitializeAdsScript? instance;

    /// <summary>The advertising account's game identifier (a setting).</summary>
    public static string gameId = "";
    public bool testMode;
    public int adsPlayFinsh { get; set; }
    public bool rewardedVideo, reward_tire, double_coin;
    public IAdService? service;
    bool initialized;

    /// <summary>The run's manager, created on first use in the running game.</summary>
    public static InitializeAdsScript Ensure()
    {
        if (instance is { IsDestroyed: false } i && !i.gameObject.IsDestroyed && i.gameObject.Runtime == Runtime.Current) return i;
        instance = null;
        var go = new GameObject(ObjectName);
        return go.AddComponent<InitializeAdsScript>();
    }

    public override void Awake()
    {
        if (instance is { IsDestroyed: false } other && other != this && !other.gameObject.IsDestroyed && other.gameObject.Runtime == gameObject.Runtime)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        service ??= AdServices.Current ?? new HouseAdService(AdAvailability.On, Runtime.Current.MainThread.Post);
    }

    public override void OnEnable()
    {
        if (instance != this || initialized) return;
        initialized = true;
        service?.Initialize(gameId, testMode, this);
    }

    /// <summary>The player's option to see no advertisements at all (1 = none): nothing is offered or shown.</summary>
    public const string NoAdsPref = "NoAds";
    static bool PlayerWantsNone => Prefs.GetInt(NoAdsPref, 0) == 1;

    public bool IsAdReady(string placementId) => !PlayerWantsNone && placementId switch
    {
        DoubleCoin => double_coin,
        RewardedVideo => rewardedVideo,
        RewardTire => reward_tire,
        _ => false,
    };

    /// <summary>Shows a placement; the caller clears <see cref="adsPlayFinsh"/> first and polls it.</summary>
    public void ShowRewardedVideo(string placementId)
    {
        if (PlayerWantsNone) { adsPlayFinsh = 3; return; }
        SetFlag(placementId, false);
        service?.Show(placementId, this);
    }

    public void LoadAd(string adUnitId)
    {
        SetFlag(adUnitId, false);
        service?.Load(adUnitId, this);
    }

    /// <summary>Puts the banner at the bottom centre once the service is up.</summary>
    public IEnumerator ShowBannerWhenInitialized()
    {
        service?.SetBannerPosition(BannerPosition.BottomCenter);
        while (service is { IsInitialized: false }) yield return new WaitForSecondsRealtime(0.5f);
        service?.ShowBanner(BannerAds);
    }

    public void HideBanner() => service?.HideBanner();

    void SetFlag(string placement, bool value)
    {
        switch (placement)
        {
            case RewardedVideo: rewardedVideo = value; break;
            case RewardTire: reward_tire = value; break;
            case DoubleCoin: double_coin = value; break;
        }
    }

    public void OnInitializationComplete()
    {
        foreach (var p in Placements) LoadAd(p);
    }

    public void OnInitializationFailed(string error) { }
    public void OnAdLoaded(string placement) => SetFlag(placement, true);
    public void OnAdFailedToLoad(string placement, string error) { }
    public void OnShowStart(string placement) { }

    /// <summary>A viewing that cannot start counts as failed, so a caller waiting on it stops waiting; the placement
    /// is asked for again.</summary>
    public void OnShowFailure(string placement, string error)
    {
        adsPlayFinsh = 3;
        LoadAd(placement);
    }

    public void OnShowComplete(string placement, ShowCompletion state)
    {
        adsPlayFinsh = state switch { ShowCompletion.Completed => 1, ShowCompletion.Skipped => 2, _ => 3 };
        LoadAd(placement);
    }
}
