using System.Collections;
using System.Globalization;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Settings;

/// <summary>On the first start, before the player has chosen a graphics level, the menu measures how fast this machine
/// draws it for a few seconds and picks the level itself (and on a fast machine 60 frames a second), then says so.</summary>
public sealed class QualityAdaption : Behaviour
{
    public int numberOfDataPoints;
    public float currentAverageFps;
    public MainMenuSettingsScript? MSScript;
    /// <summary>The notice's text, with "____" where the chosen level's name goes; its parent is the notice shown.</summary>
    public Text? graphicsSettingsText;
    /// <summary>Seconds of game time measured before the choice.</summary>
    public float TimeIntervalToAdaptQualitySettings = 3f;
    /// <summary>Set once the level has been chosen here.</summary>
    public bool adapted;

    bool measuring;
    bool wasStill;
    int cap;

    public override void Awake()
    {
        if (Prefs.HasKey(PreferenceKeys.GraphicsSettings)) return;
        // A still menu is drawn a few times a second: while measuring it runs flat out, so the rate says what the
        // machine can draw, not what the menu asks for.
        measuring = true;
        wasStill = gameObject.Scene is { } s && s.Still;
        if (gameObject.Scene is { } scene) scene.Still = false;
        cap = QualitySettings.targetFrameRate;
        QualitySettings.targetFrameRate = -1;
        StartCoroutine(Adapt());
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0f) return;
        currentAverageFps += (1f / dt - currentAverageFps) / (numberOfDataPoints + 1);
        numberOfDataPoints++;
    }

    /// <summary>The level for an average frame rate: above 40 Ultra (with 60 frames a second), above 25 High, above 15
    /// Medium, else Low.</summary>
    public static (int level, bool sixty, string label) Choose(float averageFps) => averageFps switch
    {
        > 40f => (3, true, "ULTRA"),
        > 25f => (2, false, "HIGH"),
        > 15f => (1, false, "MEDIUM"),
        _ => (0, false, "LOW"),
    };

    IEnumerator Adapt()
    {
        yield return new WaitForSeconds(TimeIntervalToAdaptQualitySettings);
        var (level, sixty, label) = Choose(currentAverageFps);
        Prefs.SetInt(PreferenceKeys.GraphicsSettings, level);
        if (sixty) Prefs.SetInt(PreferenceKeys.FPSPref, 1);
        measuring = false;
        if (gameObject.Scene is { } scene) scene.Still = wasStill;
        QualitySettings.targetFrameRate = cap;
        if (graphicsSettingsText != null)
        {
            graphicsSettingsText.text = graphicsSettingsText.text.Replace("____", label, StringComparison.Ordinal);
            graphicsSettingsText.transform.parent?.gameObject.SetActive(true);
        }
        adapted = true;
        GameManager.PPSettings();
        if (MSScript != null && MSScript.gameObject.activeInHierarchy) MSScript.GetCurrentSettingsValues();
        Log.Info($"graphics level {label} chosen from {currentAverageFps.ToString("0.0", CultureInfo.InvariantCulture)} frames a second");
        yield return new WaitForSecondsRealtime(NoticeSeconds);
        graphicsSettingsText?.transform.parent?.gameObject.SetActive(false);
    }

    /// <summary>Seconds the notice of the chosen level stays up.</summary>
    public float NoticeSeconds = 8f;

    public override void OnDestroy()
    {
        // Leaving the menu mid-measure gives the window its pace back.
        if (measuring) QualitySettings.targetFrameRate = cap;
    }
}

/// <summary>A frame-time read-out across the top of the screen: the smoothed frame time and its rate; shown while the
/// settings' frame-rate counter switch is on.</summary>
public sealed class FpsCounterScript : Behaviour
{
    /// <summary>Preference: 1 shows the counter.</summary>
    public const string Pref = "FpsCounter";

    /// <summary>The counter on a canvas: a label between the screen's top edge and whatever sits below it.</summary>
    public static FpsCounterScript Add(Transform canvas)
    {
        var t = UIFactory.Text(canvas, "FpsCounter", "", 14, TextAnchor.MiddleCenter);
        t.rectTransform.Place(new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(400, 16));
        t.raycastTarget = false;
        var c = t.gameObject.AddComponent<FpsCounterScript>();
        c.label = t;
        return c;
    }

    /// <summary>Smoothed frame time in seconds.</summary>
    public float deltaTime;
    public Text? label;

    public override void Update()
    {
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;
        if (label != null) label.text = Prefs.GetInt(Pref, 0) == 1 ? Format(deltaTime) : "";
    }

    /// <summary>"16.7 ms (60 fps)".</summary>
    public static string Format(float deltaTime) => deltaTime <= 0f ? "" :
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
}
