using System.Globalization;

namespace Sideslip.Game.Race;

/// <summary>How the race writes times: minutes and seconds, two digits each.</summary>
public static class RaceClock
{
    /// <summary>95 → "01:35"; negative times show as "00:00".</summary>
    public static string MinSec(int seconds)
    {
        seconds = Math.Max(0, seconds);
        return TwoDigits(seconds / 60) + ":" + TwoDigits(seconds % 60);
    }

    public static string MinSec(int minutes, int seconds) => TwoDigits(Math.Max(0, minutes)) + ":" + TwoDigits(Math.Max(0, seconds));

    static string TwoDigits(int v) => v.ToString("00", CultureInfo.InvariantCulture);
}
