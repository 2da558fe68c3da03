using System.Globalization;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Race;

/// <summary>Turns the way the player's bike is ridden into points. Drift points collect in a pending pot until the
/// drift ends; then the pot is multiplied by the combo and banked into the race score a quarter of a second later.
/// The bike also earns a fixed amount per step in flight, and every counted direction switch feeds the combo meter.</summary>
public sealed partial class ScoreManagerScript : DriftPot
{
    public float scoreClipVolume = ScoringTuning.Authored.playerScorer.scoreClipVolume;
    /// <summary>Plays the clicks as points flow.</summary>
    public IClickSource? scoreAudio;
    /// <summary>The scored bike.</summary>
    public IScoredBike? bikeScript;
    /// <summary>Points per click.</summary>
    public int scoreClipInterval = ScoringTuning.Authored.playerScorer.scoreClipInterval;
    public IHudText? scoreText, scoreToBeAddedText, bestDriftText, comboText;
    /// <summary>Optional read-out of the bike's drift hold.</summary>
    public IHudText? driftHoldText;
    public float scoreDivider = ScoringTuning.Authored.playerScorer.scoreDivider;
    /// <summary>Speed in km/h that maps to curve input 1.</summary>
    public float speedBonusCurveSpeedDivider = ScoringTuning.Authored.playerScorer.speedBonusCurveSpeedDivider;
    /// <summary>Drift-point factor by speed.</summary>
    public KeyCurve speedBonusCurve = KeyCurve.FromPairs(ScoringTuning.Authored.playerScorer.speedBonusCurve);
    /// <summary>Speed-bonus lights; the bike fires "Entry" on one when its bonus rises.</summary>
    public List<IAnimatorParams> LEDAnimators = new();
    public float wheelSlipAmountSideways, wheelSlipAmountForward;
    public bool isDrifting = true;
    /// <summary>Highest combo seen this race.</summary>
    public int maxCombo;
    /// <summary>Seconds since the drift condition was last true.</summary>
    public float driftCoolOffTimer;
    /// <summary>Points not yet turned into clicks.</summary>
    public int compensator;
    public IAnimatorParams? upperBarController;
    public bool muteScoreAudio;
    /// <summary>The race session object, found by its name.</summary>
    public GameObject? GSManager;
    /// <summary>The race's started / over flags and mode; the race session's statics unless set.</summary>
    public IRaceFlags? raceFlags;
    /// <summary>The bike has been on the ground at least once.</summary>
    public bool bikeTouchedGround;
    /// <summary>Seconds of the current flight.</summary>
    public float airTime;
    public IHudText? airTimeVal;
    public float airTimeDisplayTime = ScoringTuning.Authored.playerScorer.airTimeDisplayTime;
    /// <summary>Points per physics step in the air.</summary>
    public int airTimeScore = ScoringTuning.Authored.playerScorer.airTimeScore;
    /// <summary>Duel: the rival has finished.</summary>
    public bool rivalFinished;
    /// <summary>Duel: points lost per interval after the rival finished.</summary>
    public int rivalFinishReductionRate = ScoringTuning.Authored.playerScorer.rivalFinishReductionRate;
    public float finishTimer;
    public float nextIntervalForFinishTimer = 3f;
    public bool airTimeVisible;
    public float currentAirTimeDisplayTime;
    public IAnimatorParams? airTimeAnimator;
    /// <summary>Duel only: the bike's network component that shows the rival our live score.</summary>
    public ILiveScoreSink? MPManager;
    public IAnimatorParams? pointsAnim;
    /// <summary>The combo box that follows the bike on screen.</summary>
    public IScreenAnchor? comboBoxRect;
    public IAnimatorParams? comboTextsAnimator;
    /// <summary>Projects world points to the screen for the combo box (the main camera's, when there is one).</summary>
    public IScreenProjector? screen;

    /// <summary>Duel game mode.</summary>
    public const int DuelMode = 7;
    bool setUp;

    public ScoreManagerScript() : base(ScoringTuning.Authored.playerScorer) { }

    /// <summary>The race's "ScoreManager" object: the player's scorer and its combo meter with the authored values,
    /// bound to a bike. The HUD read-outs may be set any time before the first step.</summary>
    public static ScoreManagerScript Create(IScoredBike? bike = null, IRaceFlags? flags = null, ScoringTuning? tuning = null)
    {
        tuning ??= ScoringTuning.Load();
        var go = new GameObject("ScoreManager");
        var meter = go.AddComponent<ComboCounterScript>();
        meter.Configure(tuning.playerCombo);
        bool wasActive = go.activeSelf;
        go.SetActive(false);
        var sm = go.AddComponent<ScoreManagerScript>();
        sm.Configure(tuning.playerScorer);
        sm.CCScript = meter;
        sm.bikeScript = bike;
        sm.raceFlags = flags;
        go.SetActive(wasActive);
        return sm;
    }

    /// <summary>Takes the authored scorer values.</summary>
    public void Configure(ScorerTuning t)
    {
        scoreDivider = t.scoreDivider;
        speedBonusCurveSpeedDivider = t.speedBonusCurveSpeedDivider;
        speedBonusCurve = KeyCurve.FromPairs(t.speedBonusCurve);
        airTimeScore = t.airTimeScore;
        airMinSpeed = t.airMinSpeed;
        scoreClipInterval = t.scoreClipInterval;
        scoreClipVolume = t.scoreClipVolume;
        airTimeDisplayTime = t.airTimeDisplayTime;
        rivalFinishReductionRate = t.rivalFinishReductionRate;
    }

    public override void OnEnable()
    {
        if (setUp) return;
        setUp = true;
        GSManager ??= GameObject.Find("GameSceneManager");
        raceFlags ??= SessionRaceFlags.Instance;
        if (MPManager == null && bikeScript is Component bike) MPManager = bike.gameObject.GetComponents<Component>().OfType<ILiveScoreSink>().FirstOrDefault();
        muteScoreAudio = !PreferenceKeys.IsOn(PreferenceKeys.AudioScorePref);
    }

    // The HUD may be wired after the scorer is made, so its parts are looked up just before the first step.
    public override void Start()
    {
        FindHudParts();
        if (screen == null && Engine.Rendering.Camera.main is { } main) screen = new CameraScreenProjector(main);
    }

    /// <summary>The HUD's animation controllers and the combo box, found from the read-outs as the HUD lays them
    /// out: the pot's grandparent is the combo box (with the upper bar's controller), the flight read-out's parent
    /// holds the flight panel's controller and the score label its own.</summary>
    void FindHudParts()
    {
        var pot = (scoreToBeAddedText as HudText)?.Label.transform.parent?.parent;
        upperBarController ??= AnimatorParams.On(pot?.gameObject);
        if (comboBoxRect == null && pot?.gameObject.GetComponent<Engine.UI.RectTransform>() is { } box) comboBoxRect = new HudAnchor(box);
        comboTextsAnimator ??= AnimatorParams.On(pot?.gameObject);
        airTimeAnimator ??= AnimatorParams.On((airTimeVal as HudText)?.Label.transform.parent?.gameObject);
        pointsAnim ??= AnimatorParams.On((scoreText as HudText)?.Label.gameObject);
    }

    /// <summary>Points the manager at another bike.</summary>
    public void resetBike(IScoredBike bScript) => bikeScript = bScript;

    bool Running => raceFlags?.RaceStarted ?? false;
    bool Over => raceFlags?.GameOver ?? false;
    bool InDuel => raceFlags?.GameMode == DuelMode;

    public override void FixedUpdate()
    {
        var bike = bikeScript;
        if (bike == null || CCScript == null || !bike.ControllerEnabled) return;
        if (bike.Grounded) bikeTouchedGround = true;
        // Nothing scores before the release: a bike dropped onto its spawn during the countdown slides a little.
        if (Running && !bike.Held) DriftCombo();
        if (!Over) Show(scoreText, score);
        if (bike.AIControl)
        {
            score += scoreToBeAdded;
            scoreToBeAdded = 0;
            alreadyAdding = false;
        }
        else
        {
            Show(scoreToBeAddedText, scoreToBeAdded);
            Show(comboText, CCScript.combo);
            Show(bestDriftText, bestDrift);
            if (driftHoldText != null) driftHoldText.text = bike.DriftHold.ToString("F2", CultureInfo.InvariantCulture);
            AirTime();
        }
        if (InDuel && MPManager != null) MPManager.score = score + (int)(scoreToBeAdded * CCScript.combo);
        PlaceComboBox(bike);
    }

    void PlaceComboBox(IScoredBike bike)
    {
        if (comboBoxRect != null && screen != null && screen.WorldToScreen(bike.Position) is Vector2 p)
            comboBoxRect.screenPosition = ComboBoxPlace(p, screen.Width, screen.Height);
        comboTextsAnimator?.SetBool("Visible", scoreToBeAdded > 0);
    }

    /// <summary>Where the combo box's top-left corner goes (pixels, y up from the bottom) for a bike seen at a screen
    /// point: right of and above it, but kept whole on the screen, under the score and above the bottom strip where
    /// the key hint and the on-screen buttons sit.</summary>
    public static Vector2 ComboBoxPlace(Vector2 bikeOnScreen, int width, int height)
    {
        var p = bikeOnScreen + new Vector2(width / 8, height / 10);
        const float boxW = 180, boxH = 90, top = 110, bottomStrip = 150;
        float yMin = boxH + bottomStrip, yMax = Math.Max(yMin, height - top);
        return new Vector2(Math.Clamp(p.X, 10, Math.Max(10, width - boxW - 10)), Math.Clamp(p.Y, yMin, yMax));
    }

    static void Show(IHudText? label, int value)
    {
        if (label != null) label.text = value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Screen size in pixels and the projection of world points onto it (null behind the camera).</summary>
public interface IScreenProjector
{
    int Width { get; }
    int Height { get; }
    Vector2? WorldToScreen(Vector3 world);
}
