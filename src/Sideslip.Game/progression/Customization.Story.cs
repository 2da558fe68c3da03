using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Engine.Tweening;
using Sideslip.Engine.UI;
using Sideslip.Game.Ads;
using Sideslip.Game.Backend;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Progression;

/// <summary>The main menu's story side: the level map with its three series, the level buttons and their locks, the
/// level panel with goals and medals, the play and next button, series reveals and the return from a race.</summary>
public partial class Customization
{
    // Screens.
    public GameObject? homePanel, mapPanel, seriesPopup, levelNotUnlock, stageUpgrade, stageUpgradeRequired, changeTireMsg;
    public GameObject? tutorialPopup, crashWarsPopup;
    public Text? seriesName, levelName, levelDescription, stageUpgradeText;
    /// <summary>The series screen's play button; its caption says "PLAY" or "NEXT".</summary>
    public Button? seriesPlayBtn;
    public Button? seriesBtn, series2Btn, series3Btn;
    /// <summary>The level panel's race area (play button, lock notice, stage notice).</summary>
    public GameObject? raceBtn;
    /// <summary>Three goal labels, the frames behind them and the medal frames beside them, slot 0 first.</summary>
    public Text?[] missionsText = new Text?[3];
    public Image?[] missionFrames = new Image?[3];
    public Image?[] medalFrames = new Image?[3];
    public Image? MissionCompleteLevel;
    /// <summary>Bronze, silver and gold medal colours of <see cref="MissionCompleteLevel"/>.</summary>
    public static readonly Color[] MedalColours =
    {
        new(0.518f, 0.247f, 0f, 1f), new(0.529f, 0.529f, 0.525f, 1f), new(0.698f, 0.592f, 0.055f, 1f),
    };
    public static readonly string[] MedalNames = { "BRONZE", "SILVER", "GOLD" };
    public static readonly Color UnmetMedal = new(0.161f, 0.161f, 0.161f, 1f);
    public static readonly Color PlayGreen = new(0.16f, 0.72f, 0.30f, 1f);
    public RectTransform? levelSelectedOutline;
    public AnalyticsManager analytics = new();

    /// <summary>The open series.</summary>
    public int seriesId;
    /// <summary>The level button pressed last.</summary>
    public LevelEditor? selectedLevel;
    /// <summary>The race scene the level buttons load.</summary>
    public static string RaceSceneName = "Race";
    /// <summary>Opens the duel screen (set by the menu screen when duels exist).</summary>
    public Action? openDuels;
    /// <summary>Runs when a series reveal begins (the screen animates the series button).</summary>
    public Action<int>? seriesRevealStarted;

    bool storyEnabledOnce;

    public override void OnEnable()
    {
        if (storyEnabledOnce) return;
        storyEnabledOnce = true;
        analytics.ScreenVist("Mainmenu Page");
        // The advertising manager starts with the first menu and then lives for the whole run.
        adsScript ??= InitializeAdsScript.Ensure();
        CheckForCollectRewards();
        CheckOffers();
        GameManager.selectedBikeId = PreferenceKeys.GetInt(PreferenceKeys.SelectedBikeId);
        if (GameManager.selectedBikeId >= GameManager.bikeListFromServer.Count) GameManager.selectedBikeId = 0;
        if (GameSceneManager.isFromGame)
        {
            OfferBonusGift();
            Invoke(InitAfterGame, 0.11f);
        }
    }

    /// <summary>Back from a race: the map again, on the series of the level just played.</summary>
    public void InitAfterGame()
    {
        int mode = GameManager.gameMode;
        if (mode == GameModes.Duel && openDuels != null)
        {
            // Back from a duel: the duel screen again (the mode stays a duel's).
            GameSceneManager.isFromGame = false;
            openDuels();
            return;
        }
        RaceButtonPressed();
        if (mode is GameModes.BoxWar or GameModes.Tutorial)
        {
            GameManager.gameMode = GameModes.Story;
            GameSceneManager.isFromGame = false;
            ShowHome();
            return;
        }
        SelectSeries(StoryLevels.SeriesOf(GameManager.storyLevel));
        if (GameManager.levelCompleted is not (10 or 24)) SetPlayCaption("NEXT", Color.white);
        GameSceneManager.isFromGame = false;
        GameManager.gameMode = GameModes.Story;
    }

    /// <summary>The menu's story button: opens the level map on the series the player is in.</summary>
    public void RaceButtonPressed()
    {
        homePanel?.SetActive(false);
        mapPanel?.SetActive(true);
        analytics.ScreenVist("Map View Page");
        int completed = GameManager.levelCompleted;
        SetLock(series2Btn, !StoryLevels.SeriesOpen(2, completed));
        SetLock(series3Btn, !StoryLevels.SeriesOpen(3, completed));
        if (!GameSceneManager.isFromGame) SelectSeries(StoryLevels.CurrentSeries(completed));
    }

    /// <summary>The map's back button: the menu's first screen.</summary>
    public void ShowHome()
    {
        mapPanel?.SetActive(false);
        homePanel?.SetActive(true);
    }

    static void SetLock(Button? b, bool locked) => b?.transform.Find("Lock")?.gameObject.SetActive(locked);

    /// <summary>A series button: shows that series' level buttons and selects the level to play.</summary>
    public void SelectSeries(int seriesNo)
    {
        seriesNo = Math.Clamp(seriesNo, 1, 3);
        seriesId = seriesNo;
        seriesPopup?.SetActive(true);
        tutorialPopup?.SetActive(false);
        crashWarsPopup?.SetActive(false);
        var list = seriesPopup?.transform.Find("SeriesList");
        if (list != null)
            foreach (var child in list.Children) child.gameObject.SetActive(child.name == "series_" + seriesNo.ToString(CultureInfo.InvariantCulture));
        var s = StoryLevels.AllSeries[seriesNo - 1];
        if (seriesName != null) seriesName.text = s.Title;
        if (seriesNo == 1 && GameManager.levelCompleted == 2 && PreferenceKeys.GetInt(PreferenceKeys.StageUpgradeRequiredShow) == 0)
        {
            stageUpgradeRequired?.SetActive(true);
            Prefs.SetInt(PreferenceKeys.StageUpgradeRequiredShow, 1);
        }
        analytics.ScreenVist(s.PageVisit);
        var levels = list?.Find("series_" + seriesNo.ToString(CultureInfo.InvariantCulture))?.Find("Levels");
        if (levels != null) CheckLevelUnlock(levels);
    }

    /// <summary>Prepares one series' level buttons: open ones lose their lock, completed ones show their mark, and the
    /// level to play (after a race, the one just played) is selected.</summary>
    public void CheckLevelUnlock(Transform levelsList)
    {
        bool fromGame = GameSceneManager.isFromGame;
        int completed = GameManager.levelCompleted;
        var buttons = new List<(int N, Transform T)>();
        foreach (var child in levelsList.Children)
            if (int.TryParse(child.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) buttons.Add((n, child));
        foreach (var (n, t) in buttons)
        {
            t.Find("Lock")?.gameObject.SetActive(!StoryLevels.Unlocked(n, completed));
            t.Find("Complete")?.gameObject.SetActive(n <= completed);
        }
        int pick = StoryLevels.AutoSelect(buttons.Select(b => b.N).ToList(), completed, fromGame, GameManager.storyLevel);
        var chosen = buttons.FirstOrDefault(b => b.N == pick).T;
        chosen?.gameObject.GetComponent<Button>()?.onClick.Invoke();
    }

    /// <summary>A level button, after its <see cref="LevelEditor.GoToLevel"/> filled the session: the level panel.</summary>
    public void LevelSelected(LevelEditor button)
    {
        selectedLevel = button;
        if (!GameSceneManager.isFromGame) SetPlayCaption("PLAY", PlayGreen);
        bool locked = !StoryLevels.Unlocked(GameManager.storyLevel, GameManager.levelCompleted);
        var outline = button.transform.parent?.Find("SelectedOutline")?.gameObject.GetComponent<RectTransform>() ?? levelSelectedOutline;
        if (outline != null && button.gameObject.GetComponent<RectTransform>() is { } target)
        {
            // The outline sits in the same row container as the buttons: it slides to the pressed one.
            Tween.Move(outline, target.anchoredPosition, 0.2f).SetUpdate(true).OnComplete(() =>
            {
                if (outline.gameObject.GetComponent<Image>() is { } img) img.outlineColor = locked ? new Color(0.9f, 0.15f, 0.1f, 1f) : PlayGreen;
            });
        }
        raceBtn?.SetActive(true);
        stageUpgrade?.SetActive(false);
        levelNotUnlock?.SetActive(locked);
        bool playable = !locked;
        var row = StoryLevels.Get(GameManager.storyLevel);
        if (levelName != null) levelName.text = row?.DisplayName ?? "LEVEL " + GameManager.storyLevel.ToString(CultureInfo.InvariantCulture);
        if (levelDescription != null) levelDescription.text = row?.description ?? "";
        if (!locked && row is { stage: > 0 } && GetBikeStage() < row.stage)
        {
            playable = false;
            stageUpgrade?.SetActive(true);
            if (stageUpgradeText != null) stageUpgradeText.text = StoryLevels.StageNotice(row.stage);
        }
        seriesPlayBtn?.gameObject.SetActive(playable || PlayCaption == "NEXT");
        ShowMissions();
    }

    /// <summary>The level's goals in their slots, met ones framed green with their medal's colour.</summary>
    void ShowMissions()
    {
        for (int s = 0; s < 3; s++)
        {
            if (missionsText[s] is { } t) { t.text = ""; t.gameObject.SetActive(false); }
            if (missionFrames[s] is { } f) { f.color = Color.white.WithAlpha(0.12f); f.gameObject.SetActive(false); }
            if (medalFrames[s] is { } m) { m.color = UnmetMedal; m.gameObject.SetActive(false); }
        }
        MissionCompleteLevel?.gameObject.SetActive(false);
        if (Read.At(GameManager.storyMission, GameManager.storyLevel) is not JsonArray goals) return;
        int count = Math.Clamp(goals.Count, 1, 3), best = -1;
        for (int i = 0; i < Math.Min(goals.Count, 3); i++)
        {
            var g = goals[i];
            int slot = StoryLevels.Slot(i, count);
            bool met = Read.Int(g?["status"]) == 1;
            if (missionFrames[slot] is { } f) { f.gameObject.SetActive(true); f.color = met ? PlayGreen.WithAlpha(0.55f) : Color.white.WithAlpha(0.12f); }
            if (medalFrames[slot] is { } m) { m.gameObject.SetActive(true); m.color = met ? MedalColours[Math.Min(i, 2)] : UnmetMedal; }
            if (met) best = slot;
            if (missionsText[slot] is { } t)
            {
                t.gameObject.SetActive(true);
                t.text = StoryLevels.MissionText(Read.Str(g?["mission"]), Read.Int(g?["target"]));
            }
        }
        if (best < 0) return;
        if (MissionCompleteLevel != null)
        {
            MissionCompleteLevel.gameObject.SetActive(true);
            MissionCompleteLevel.color = MedalColours[best];
            if (MissionCompleteLevel.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } name) name.text = MedalNames[best];
        }
        if (!GameSceneManager.isFromGame) return;
        int completed = GameManager.levelCompleted;
        if (completed == 10 && PreferenceKeys.GetInt(PreferenceKeys.SeriesOneUnlockAnimation) == 0) StartCoroutine(NewSeriesStartEvent(2));
        else if (completed == 24 && PreferenceKeys.GetInt(PreferenceKeys.SeriesTwoUnlockAnimation) == 0) StartCoroutine(NewSeriesStartEvent(3));
    }

    /// <summary>Seconds the series reveal lets the win banner play before the new series opens.</summary>
    public float revealSeconds = 1.6f;

    /// <summary>The reveal of a newly opened series: after the win banner, back to the series buttons with the new one unlocked.</summary>
    public IEnumerator NewSeriesStartEvent(int series)
    {
        seriesRevealStarted?.Invoke(series);
        var button = series == 2 ? series2Btn : series3Btn;
        SetLock(button, false);
        yield return new WaitForSecondsRealtime(revealSeconds);
        button?.transform.Find("unlock")?.gameObject.SetActive(true);
        Prefs.SetInt(series == 2 ? PreferenceKeys.SeriesOneUnlockAnimation : PreferenceKeys.SeriesTwoUnlockAnimation, 1);
    }

    string PlayCaption => seriesPlayBtn?.transform.Find("Text")?.gameObject.GetComponent<Text>()?.text ?? "PLAY";

    void SetPlayCaption(string caption, Color colour)
    {
        if (seriesPlayBtn == null) return;
        if (seriesPlayBtn.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } t) t.text = caption;
        if (seriesPlayBtn.targetGraphic is Image img) img.color = caption == "NEXT" ? new Color(0.92f, 0.92f, 0.92f, 1f) : colour;
        if (seriesPlayBtn.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } label)
            label.color = caption == "NEXT" ? new Color(0.1f, 0.1f, 0.12f, 1f) : Color.white;
        seriesPlayBtn.gameObject.SetActive(true);
    }

    /// <summary>The play button: "NEXT" moves on to the next level; "PLAY" starts the selected level's race.</summary>
    public void GoToScene()
    {
        if (PlayCaption != "PLAY")
        {
            SetPlayCaption("PLAY", PlayGreen);
            SelectSeries(StoryLevels.SeriesOf(GameManager.storyLevel));
            return;
        }
        if (!StoryLevels.Unlocked(GameManager.storyLevel, GameManager.levelCompleted)) return;
        if (StoryLevels.Get(GameManager.storyLevel) is { stage: > 0 } row && GetBikeStage() < row.stage) return;
        if (TireWornOut()) { changeTireMsg?.SetActive(true); return; }
        analytics.GameMode("Series");
        analytics.LevelStart("Level " + GameManager.storyLevel.ToString(CultureInfo.InvariantCulture));
        SceneManager.LoadScene(SceneNames.LoadingScreen);
    }

    /// <summary>The selected bike's fitted tyre has no health left.</summary>
    public static bool TireWornOut()
    {
        var bikes = GameManager.bikeListFromServer;
        int i = GameManager.selectedBikeId;
        if (i < 0 || i >= bikes.Count) return false;
        return StoryLevels.TireHealth(bikes[i], inventory) is <= 0;
    }

    /// <summary>The selected bike's stage from its performance parts, stored on the bike; 0 when too few are known.</summary>
    public int GetBikeStage()
    {
        var bikes = GameManager.bikeListFromServer;
        int i = GameManager.selectedBikeId;
        if (i < 0 || i >= bikes.Count) return 0;
        var bike = bikes[i];
        if (StoryLevels.BikeStage(bike, shopItems) is not { } stage) return 0;
        bike.stage = stage;
        bikes[i] = bike;
        return stage;
    }
}
