using System.Numerics;

using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering;

/// <summary>The look of the outdoors for one runtime: sky gradient, sun, ambient light and fog.</summary>
public sealed class RenderSettings
{
    /// <summary>Zenith colour of the sky.</summary>
    public Color skyTop = new(0.22f, 0.42f, 0.78f);
    /// <summary>Sky colour at the horizon; also the colour of distant fog.</summary>
    public Color skyHorizon = new(0.70f, 0.80f, 0.90f);
    /// <summary>What the sky shows below the horizon (far haze over the ground).</summary>
    public Color skyGround = new(0.42f, 0.45f, 0.42f);
    /// <summary>How much of the sky the clouds cover, 0 clear to 1 overcast.</summary>
    public float cloudCover = 0.45f;
    /// <summary>Which cloud pattern the sky shows.</summary>
    public int cloudSeed = 5;
    /// <summary>Angular radius of the sun disc in degrees.</summary>
    public float sunSize = 1.2f;
    /// <summary>Direction the sunlight travels, used when the scene has no directional light.</summary>
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -0.75f, 0.5f));
    public Color sunColor = new(1f, 0.95f, 0.85f);
    public float sunIntensity = 1.1f;
    /// <summary>Light from the sky on surfaces facing up; faces pointing down get <see cref="ambientGround"/>.</summary>
    public Color ambientSky = new(0.42f, 0.50f, 0.62f);
    public Color ambientGround = new(0.28f, 0.26f, 0.22f);
    public bool fog = true;
    /// <summary>Fog colour; the sky's horizon colour when null.</summary>
    public Color? fogColor;
    /// <summary>Exponential-squared fog: at 1/density metres about 63% of the colour is fog.</summary>
    public float fogDensity = 0.0035f;
    /// <summary>Metres from the camera before fog begins.</summary>
    public float fogStart = 15f;
    /// <summary>Shadow darkness where the sun is hidden (0 none, 1 black).</summary>
    public float shadowStrength = 0.75f;
    /// <summary>Metres of ground around the camera's view that the sun's shadows cover.</summary>
    public float shadowDistance = 44f;

    public Color EffectiveFogColor => fogColor ?? skyHorizon;

    /// <summary>Back to the default outdoors, for a scene that sets only part of its look (the runtime's settings outlive
    /// the scene that set them).</summary>
    public void Reset()
    {
        var d = new RenderSettings();
        (skyTop, skyHorizon, skyGround, cloudCover, cloudSeed, sunSize, sunDirection, sunColor, sunIntensity) =
            (d.skyTop, d.skyHorizon, d.skyGround, d.cloudCover, d.cloudSeed, d.sunSize, d.sunDirection, d.sunColor, d.sunIntensity);
        (ambientSky, ambientGround, fog, fogColor, fogDensity, fogStart, shadowStrength, shadowDistance) =
            (d.ambientSky, d.ambientGround, d.fog, d.fogColor, d.fogDensity, d.fogStart, d.shadowStrength, d.shadowDistance);
    }
}

/// <summary>One quality level: what the renderer may spend on shadows, particles and smoothing. DetailDistance scales the
/// distances at which meshes switch to their coarser versions and small ones stop being drawn (below 1: sooner).</summary>
public sealed record QualityLevel(string Name, bool Shadows, int ShadowMapSize, bool SoftShadows, float ParticleBudget, bool AntiAliasing, float RenderScale,
                                  bool TrilinearTextures = false, float DetailDistance = 1f);

/// <summary>The quality levels and the current one (0 fastest … 5 finest), vertical sync and the frame-rate cap; shared by the whole process.</summary>
public static class QualitySettings
{
    static QualityLevel[] levels = DefaultLevels();
    static int current = 3;

    /// <summary>Raised after the level or the render scale changed.</summary>
    public static event Action? Changed;

    public static QualityLevel[] DefaultLevels() => new[]
    {
        new QualityLevel("Fastest", false, 0, false, 0.25f, false, 0.6f),
        new QualityLevel("Fast", false, 0, false, 0.5f, false, 0.8f),
        new QualityLevel("Simple", true, 1024, false, 0.6f, false, 1f),
        new QualityLevel("Good", true, 1024, true, 0.8f, false, 1f),
        new QualityLevel("Beautiful", true, 2048, true, 1f, true, 1f, true),
        new QualityLevel("Fantastic", true, 4096, true, 1f, true, 1f, true),
    };

    public static IReadOnlyList<QualityLevel> Levels => levels;
    public static string[] names => levels.Select(l => l.Name).ToArray();
    public static QualityLevel Current => levels[current];
    public static int GetQualityLevel() => current;

    /// <summary>Switches level; out-of-range values are clamped to the levels there are.</summary>
    public static void SetQualityLevel(int level)
    {
        current = Math.Clamp(level, 0, levels.Length - 1);
        renderScaleOverride = null;
        Changed?.Invoke();
    }

    /// <summary>Replaces the table of levels (from a data file); an empty table keeps the defaults.</summary>
    public static void SetLevels(IEnumerable<QualityLevel> table)
    {
        var t = table.ToArray();
        levels = t.Length > 0 ? t : DefaultLevels();
        current = Math.Clamp(current, 0, levels.Length - 1);
        Changed?.Invoke();
    }

    static float? renderScaleOverride;

    /// <summary>Fraction of the window's size at which the 3D picture is drawn before it is scaled up (0.25..1).</summary>
    public static float renderScale
    {
        get => renderScaleOverride ?? Current.RenderScale;
        set { renderScaleOverride = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : null; Changed?.Invoke(); }
    }

    /// <summary>0 off, 1 wait for every screen refresh.</summary>
    public static int vSyncCount { get; set; }
    /// <summary>Frames per second cap; 0 or less means none.</summary>
    public static int targetFrameRate { get; set; } = -1;
}
