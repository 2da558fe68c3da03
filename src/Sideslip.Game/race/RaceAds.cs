namespace Sideslip.Game.Race;

/// <summary>
/// The advertisements the race results use: whether a placement is loaded, showing it, and how the last viewing
/// ended (<see cref="adsPlayFinsh"/>: 0 still running, 1 watched to the end, 2 skipped, 3 failed).
/// </summary>
public interface IRaceAds
{
    bool IsAdReady(string placement);
    void ShowRewardedVideo(string placement);
    int adsPlayFinsh { get; set; }
}

/// <summary>Stands in while the game has no advertising service: nothing is ever loaded, so every offer is skipped.</summary>
public sealed class NoRaceAds : IRaceAds
{
    public static readonly NoRaceAds Instance = new();
    public bool IsAdReady(string placement) => false;
    public void ShowRewardedVideo(string placement) { }
    public int adsPlayFinsh { get; set; }
}
