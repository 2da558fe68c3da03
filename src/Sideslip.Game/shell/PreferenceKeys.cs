using System.Globalization;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Shell;

/// <summary>Keys of the player's options in the preference store, with the value used while a key is absent.
/// Flags hold 1 for "on" or "done"; the race treats any other value as off.</summary>
public static class PreferenceKeys
{
    public const string CameraType = "CameraType";
    public const string Cam1FOV = "cam1FOV";
    public const string Cam2FOV = "cam2FOV";
    public const string Cam3FOV = "cam3FOV";
    public const string ControlType = "ControlType";
    public const string AutoCounterSteering = "AutoCounterSteering";
    public const string AccelPref = "Accel_Pref";
    public const string GraphicsSettings = "GraphicsSettings";
    public const string QualitySettings = "QualitySettings";
    public const string ParticlesPref = "ParticlesPref";
    public const string FPSPref = "FPS_Pref";
    /// <summary>1: the race shows its on-screen buttons from the start (a touch or a press on them shows them anyway).</summary>
    public const string TouchButtons = "TouchButtons";
    /// <summary>How many races have shown the key hint so far.</summary>
    public const string KeyHintRaces = "KeyHintRaces";
    public const string AudioMusicPref = "Audio_MusicPref";
    public const string AudioEnvironmentPref = "Audio_EnvironmentPref";
    public const string AudioScorePref = "Audio_ScorePref";
    public const string AudioEnginePref = "Audio_EnginePref";
    public const string AudioTirePref = "Audio_TirePref";
    public const string SIGNEDIN = "SIGNEDIN";
    public const string PLAYED = "PLAYED";
    public const string SelectedBikeId = "selectedBikeId";
    public const string Rider = "Rider";
    public const string BonusRewardAd = "BonusRewardAd";
    public const string PlayTutorialFirstTime = "PlayTutorialFirstTime";
    public const string IsTutorialOver = "isTutorialOver";
    public const string StageUpgradeRequiredShow = "StageUpgradeRequiredShow";
    public const string SeriesOneUnlockAnimation = "SeriesOneUnlockAnimation";
    public const string SeriesTwoUnlockAnimation = "SeriesTwoUnlockAnimation";
    public const string LastSelectedStake = "LastSelectedStake";
    public const string LastShowChapterId = "LastShowChapterId";
    public const string ClaimPopupID = "ClaimPopupID";

    /// <summary>"Bike0" to "Bike5": the offline copy of bike n's configuration string.</summary>
    public static string Bike(int n) => "Bike" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Integer keys and their defaults. "AutoCounterSteering" and "GraphicsSettings" depend on the
    /// reader: see <see cref="AutoCounterSteeringDefault"/> and <see cref="GraphicsSettingsDefault"/>.</summary>
    public static readonly IReadOnlyDictionary<string, int> IntDefaults = new Dictionary<string, int>
    {
        [CameraType] = 0, [ControlType] = 0, [ParticlesPref] = 1, [FPSPref] = 0, [TouchButtons] = 0, [KeyHintRaces] = 0,
        [AudioMusicPref] = 1, [AudioEnvironmentPref] = 1, [AudioScorePref] = 1, [AudioEnginePref] = 1, [AudioTirePref] = 1,
        [SelectedBikeId] = 0, [PlayTutorialFirstTime] = 0, [StageUpgradeRequiredShow] = 0,
        [SeriesOneUnlockAnimation] = 0, [SeriesTwoUnlockAnimation] = 0, [LastSelectedStake] = 0,
        [LastShowChapterId] = 0, [ClaimPopupID] = 0,
    };

    public static readonly IReadOnlyDictionary<string, float> FloatDefaults = new Dictionary<string, float>
    {
        [Cam1FOV] = 42.4f, [Cam2FOV] = 54f, [Cam3FOV] = 54f, [AccelPref] = 1f, [QualitySettings] = 0.75f,
    };

    /// <summary>Keys with no default: their absence itself means something.</summary>
    public static readonly IReadOnlyList<string> PresenceKeys = new[] { SIGNEDIN, PLAYED, IsTutorialOver };

    /// <summary>The menu settings show assisted counter-steering off when unset; the race treats it as on.</summary>
    public static int AutoCounterSteeringDefault(bool inRace) => inRace ? 1 : 0;

    /// <summary>The menu applies HIGH (2) when unset; the settings screen displays ULTRA (3).</summary>
    public static int GraphicsSettingsDefault(bool forDisplay) => forDisplay ? 3 : 2;

    /// <summary>The time before which the post-race bonus gift is not offered again: one hour ago when unset.</summary>
    public static string BonusRewardAdDefault(DateTime now) => now.AddHours(-1).ToString(CultureInfo.InvariantCulture);

    /// <summary>An integer option with its default; throws for a key that has no integer default.</summary>
    public static int GetInt(string key) => Prefs.GetInt(key, IntDefaults[key]);

    public static float GetFloat(string key) => Prefs.GetFloat(key, FloatDefaults[key]);

    /// <summary>A flag option: on only when it holds 1.</summary>
    public static bool IsOn(string key) => GetInt(key) == 1;
}
