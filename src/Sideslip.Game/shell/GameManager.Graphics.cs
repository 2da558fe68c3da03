using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;

namespace Sideslip.Game.Shell;

/// <summary>The menu's own picture settings.</summary>
public partial class GameManager
{
    /// <summary>The menu's graphics: the stored level (High when none is stored) with its picture features, the stored
    /// render scale (a fraction of the window the 3D picture is drawn at; without one the level's own) and the frame-rate
    /// choice. The renderer scales the window's own size each frame, so repeated changes never compound.</summary>
    public static void PPSettings()
    {
        int level = Prefs.GetInt(PreferenceKeys.GraphicsSettings, PreferenceKeys.GraphicsSettingsDefault(forDisplay: false));
        QualitySettings.SetQualityLevel(Settings.SettingsScript.LevelOverride ?? Math.Clamp(level, 0, 3));
        Settings.SettingsScript.ApplyRenderScale();
        bool sixty = Prefs.GetInt(PreferenceKeys.FPSPref, 0) == 1;
        QualitySettings.vSyncCount = sixty ? 1 : 0;
        QualitySettings.targetFrameRate = sixty ? 60 : 30;
    }

    /// <summary>The stored render scale as the share of the window drawn: whole percent, at least a quarter.</summary>
    public static float RenderScaleOf(float stored) => Math.Clamp((int)(stored * 100f) / 100f, 0.25f, 1f);
}
