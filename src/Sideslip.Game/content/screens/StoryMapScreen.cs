/*
 * Builds the story map's widget tree in code and hands the live parts to a Customization object,
 * which later fills, shows and hides them. Build makes the series column and the level grids, then
 * calls LevelPanel and Popups, and leaves the map inactive until it is opened. Clicks run back
 * into Customization through the callbacks given to the buttons. Two small behaviours on the tree
 * work each frame: RaceLineReadout follows GameManager.storyLevel, and StoryMapKeys turns key
 * presses into the same calls the buttons make. Object names matter, because buttons, labels and
 * neighbouring levels are looked up by name.
 */
using System.Globalization;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Screens;

/// <summary>The story map of the main menu: the three series down the left, the open series' level buttons in the
/// middle, the level panel with its goals, medals and play button on the right; and the menu's pop-ups for rewards,
/// advertisements, the bonus gift and a worn-out tyre.</summary>
public static class StoryMapScreen
{
    /// <summary>
    /// Side of a level button and the space between two, in the units that Place takes. Five
    /// columns need 5 * 84 + 4 * 12 = 468, which fits the middle card's 486.
    /// </summary>
    const float Cell = 84, Gap = 12;
    static readonly Color Card = new(0.09f, 0.10f, 0.14f, 0.98f);
    static readonly Color LevelColour = new(0.18f, 0.20f, 0.27f, 1f);

    /// <summary>
    /// Expects a Customization whose fields are still to be filled: the widgets made here and in
    /// the helpers are stored on it, so its methods that touch them need Build to have run first.
    /// </summary>
    public static void Build(Transform root, Customization story)
    {
        // Must come before the level buttons are made, since LevelButton passes this name to each
        // LevelEditor while configuring it.
        Customization.RaceSceneName = MainMenuScreen.RaceSceneName;
        var map = UIFactory.Element(root, "LevelMap");
        map.Stretch(0, 90, 0, 0);
        story.mapPanel = map.gameObject;

        // Series buttons.
        var left = UIFactory.Image(map.transform, "SeriesColumn", Card, 14);
        left.rectTransform.Place(new(0, 0), new(24, 10), new(270, 600));
        var head = UIFactory.Text(left.transform, "Heading", "STORY", 30, TextAnchor.MiddleCenter);
        head.fontStyle = FontStyle.Bold;
        head.color = ScreenKit.Accent;
        head.rectTransform.Place(new(0.5f, 0), new(0, 14), new(240, 44));
        var buttons = new Button[3];
        for (int s = 1; s <= 3; s++)
        {
            // The click handler needs its own copy: a for loop has one shared variable, so
            // capturing s would make all three buttons select series 4 once the loop has ended.
            int n = s;
            // Series are numbered from 1 but the table and the buttons array start at 0, hence the
            // s - 1 here and below.
            var info = StoryLevels.AllSeries[s - 1];
            var b = ScreenKit.PlainButton(left.transform, "Series" + s.ToString(CultureInfo.InvariantCulture), "", () => story.SelectSeries(n));
            // The tops fall at 74, 178 and 282; with a height of 92 that leaves 12 between
            // buttons.
            b.GetComponent<RectTransform>()!.Place(new(0.5f, 0), new(0, 74 + (s - 1) * 104), new(236, 92));
            var label = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
            label.text = "SERIES " + s.ToString(CultureInfo.InvariantCulture) + "\n" + info.Title;
            label.fontSize = 19;
            label.rectTransform.Stretch(8, 4, 8, 22);
            var lockMark = UIFactory.Image(b.transform, "Lock", new Color(0, 0, 0, 0.55f), 10);
            lockMark.rectTransform.Stretch();
            // The shade covers the whole button, so it must not take the pointer; a click on a
            // locked series still reaches SelectSeries.
            lockMark.raycastTarget = false;
            var lockText = UIFactory.Text(lockMark.transform, "Text", "LOCKED  ·  finish level " + info.OpensAt.ToString(CultureInfo.InvariantCulture), 15, TextAnchor.LowerCenter);
            lockText.color = new Color(1f, 0.75f, 0.6f, 1f);
            lockText.rectTransform.Stretch(4, 4, 4, 8);
            // Only a starting state: the first series begins open and the other two covered.
            lockMark.gameObject.SetActive(s > 1);
            var unlock = UIFactory.Text(b.transform, "unlock", "NEW!", 16, TextAnchor.MiddleRight);
            unlock.fontStyle = FontStyle.Bold;
            unlock.color = new Color(0.4f, 1f, 0.5f, 1f);
            unlock.rectTransform.Place(new(1, 0), new(-8, 4), new(60, 22));
            unlock.gameObject.SetActive(false);
            buttons[s - 1] = b;
        }
        story.seriesBtn = buttons[0]; story.series2Btn = buttons[1]; story.series3Btn = buttons[2];
        // The callback gets a series number from 1 to 3, so it is shifted by one to index the
        // array; the button turns green only if its target graphic is an Image.
        story.seriesRevealStarted = series => { if (buttons[series - 1].targetGraphic is Image g) g.color = new Color(0.16f, 0.55f, 0.26f, 1f); };
        var back = ScreenKit.PlainButton(left.transform, "Back", "BACK", story.ShowHome);
        back.GetComponent<RectTransform>()!.Place(new(0.5f, 1), new(0, -58), new(236, 52));
        var keys = UIFactory.Text(left.transform, "Keys", "← →  level   Enter  play   Esc  back", 14, TextAnchor.MiddleCenter);
        keys.color = UITheme.Default.textDim;
        keys.rectTransform.Place(new(0.5f, 1), new(0, -16), new(250, 24));

        // The series' level buttons.
        // The middle card is see-through: the 3D world map shows under the level buttons and takes drags.
        var mid = UIFactory.Image(map.transform, "SeriesPopup", Card.WithAlpha(0.3f), 14);
        mid.rectTransform.Place(new(0, 0), new(310, 10), new(486, 600));
        // A graphic that took the pointer here would keep drags from reaching the map behind it.
        mid.raycastTarget = false;
        story.seriesPopup = mid.gameObject;
        story.seriesName = UIFactory.Text(mid.transform, "SeriesName", "", 28, TextAnchor.MiddleCenter);
        story.seriesName.fontStyle = FontStyle.Bold;
        story.seriesName.rectTransform.Place(new(0.5f, 0), new(0, 14), new(450, 44));
        var list = UIFactory.Element(mid.transform, "SeriesList");
        list.Place(new(0.5f, 0), new(0, 74), new(5 * Cell + 4 * Gap, 500));
        for (int s = 1; s <= 3; s++)
        {
            // The three series are stretched over the same area and all are left active here, so
            // just one should be shown at a time.
            var series = UIFactory.Element(list.transform, "series_" + s.ToString(CultureInfo.InvariantCulture));
            series.Stretch();
            var levels = UIFactory.Element(series.transform, "Levels");
            levels.Stretch();
            // Counts places in the grid, not level numbers: it restarts for each series, so every
            // grid begins in its top left cell whatever its first level is.
            int i = 0;
            foreach (var n in StoryLevels.LevelsOf(s)) LevelButton(levels.transform, story, StoryLevels.Get(n)!, i++);
            // Added after the buttons so that it draws over them, and as their sibling so that it
            // shares their coordinates: moving it to a button's position frames that button. It
            // starts on the first cell.
            var outline = UIFactory.Image(levels.transform, "SelectedOutline", Color.clear, 12);
            outline.raycastTarget = false;
            outline.outlineWidth = 3;
            outline.outlineColor = Customization.PlayGreen;
            outline.rectTransform.Place(new(0, 0), Vector2.Zero, new(Cell, Cell));
        }

        LevelPanel(map.transform, story);
        Popups(root, story);
        // The key reader sits on the map object itself, so it shares the map's active state.
        map.gameObject.AddComponent<StoryMapKeys>().story = story;
        map.gameObject.SetActive(false);
    }

    /// <summary>
    /// Makes one level's button at the given place in the grid, counted from 0. The object's name
    /// is the bare level number, and StoryMapKeys finds the neighbouring level by that name, so
    /// renaming it would break the arrow keys.
    /// </summary>
    static void LevelButton(Transform parent, Customization story, StoryLevel level, int index)
    {
        // Declared before the button because the click handler captures it, while the component
        // can only be added once the button exists. It is set a few lines down, before any click
        // can come.
        var editor = default(LevelEditor);
        var b = UIFactory.Button(parent, level.level.ToString(CultureInfo.InvariantCulture), level.level.ToString(CultureInfo.InvariantCulture), () =>
        {
            // Runs before LevelSelected, so the story is told of the choice after the level has
            // handled it.
            editor!.GoToLevel();
            story.LevelSelected(editor);
        });
        editor = b.gameObject.AddComponent<LevelEditor>();
        editor.Configure(level, Customization.RaceSceneName);
        var r = b.GetComponent<RectTransform>()!;
        // Fills rows of five from the left. Index 7 gives column 7 % 5 = 2 and row 7 / 5 = 1, so
        // it lies at (192, 96) with a pitch of 96.
        r.Place(new(0, 0), new((index % 5) * (Cell + Gap), (index / 5) * (Cell + Gap)), new(Cell, Cell));
        // Levels with a stage above 0 get a dark red button instead of the usual blue-grey.
        if (b.targetGraphic is Image img) { img.color = level.stage > 0 ? new Color(0.35f, 0.14f, 0.12f, 1f) : LevelColour; img.cornerRadius = 12; }
        var label = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        label.fontSize = 30;
        var kind = UIFactory.Text(b.transform, "Kind", KindTag(level), 12, TextAnchor.LowerCenter);
        kind.color = UITheme.Default.textDim;
        kind.rectTransform.Stretch(2, 2, 2, 6);
        // The lock starts visible and the tick below starts hidden, so a button reads as locked
        // and not completed until its real state is applied.
        var lockMark = UIFactory.Image(b.transform, "Lock", new Color(0.02f, 0.02f, 0.04f, 0.72f), 12);
        lockMark.rectTransform.Stretch();
        lockMark.raycastTarget = false;
        var lockText = UIFactory.Text(lockMark.transform, "Text", "LOCKED", 11, TextAnchor.UpperCenter);
        lockText.color = new Color(0.8f, 0.8f, 0.85f, 1f);
        lockText.rectTransform.Stretch(2, 6, 2, 2);
        var done = UIFactory.Text(b.transform, "Complete", "✓", 22, TextAnchor.UpperRight);
        done.color = new Color(0.4f, 1f, 0.5f, 1f);
        done.fontStyle = FontStyle.Bold;
        done.rectTransform.Stretch(4, 2, 8, 4);
        done.gameObject.SetActive(false);
    }

    /// <summary>A word for the kind of race a level is, shown on its button.</summary>
    public static string KindTag(StoryLevel l) => l.mode switch
    {
        GameModes.StorySprint => "SPRINT",
        GameModes.StorySprintRival => "SPRINT DUEL",
        GameModes.StoryLapsRival or GameModes.StoryLapsRival8 => "RIVAL",
        GameModes.FirstBoss => "BOSS",
        GameModes.StageRace3 or GameModes.StageRace4 => "STAGE",
        _ when GameModes.IsArena(l.mode) => "SURVIVE",
        _ => "LAPS",
    };

    /// <summary>One line on what the race is: track, laps or clock, rival.</summary>
    public static string RaceLine(StoryLevel l)
    {
        var inv = CultureInfo.InvariantCulture;
        // The library is asked first whether it has the track; an unknown one, say 42, is shown as
        // "Track 42".
        var parts = new List<string> { TrackLibrary.All.ContainsKey(l.track) ? TrackLibrary.Get(l.track).Name : "Track " + l.track.ToString(inv) };
        // Laps, clock and rival are each left out when zero or less, so a level with 3 laps, no
        // time and a rival reads as the track's name, "3 laps" and "with a rival".
        if (l.laps > 0) parts.Add(l.laps.ToString(inv) + (l.laps == 1 ? " lap" : " laps"));
        if (l.time > 0) parts.Add(l.time.ToString(inv) + " s on the clock");
        if (l.rival > 0) parts.Add("with a rival");
        return string.Join("  ·  ", parts);
    }

    /// <summary>
    /// Lays out the right-hand panel. Most texts start empty and are filled through the fields
    /// stored on the story; the race line is the exception and keeps itself up to date.
    /// </summary>
    static void LevelPanel(Transform map, Customization story)
    {
        var panel = UIFactory.Image(map, "LevelPanel", Card, 14);
        panel.rectTransform.Place(new(1, 0), new(-24, 10), new(446, 600));
        var p = panel.transform;
        story.levelName = UIFactory.Text(p, "LevelName", "", 36, TextAnchor.MiddleLeft);
        story.levelName.fontStyle = FontStyle.Bold;
        story.levelName.rectTransform.Place(new(0, 0), new(24, 16), new(300, 50));
        story.levelDescription = UIFactory.Text(p, "LevelDescription", "", 20, TextAnchor.MiddleLeft);
        story.levelDescription.color = ScreenKit.Accent;
        story.levelDescription.rectTransform.Place(new(0, 0), new(24, 66), new(400, 28));
        var raceLine = UIFactory.Text(p, "RaceLine", "", 18, TextAnchor.MiddleLeft);
        raceLine.color = UITheme.Default.textDim;
        raceLine.rectTransform.Place(new(0, 0), new(24, 96), new(400, 28));
        panel.gameObject.AddComponent<RaceLineReadout>().label = raceLine;

        var medal = UIFactory.Image(p, "MissionCompleteLevel", Customization.MedalColours[2], 32);
        medal.rectTransform.Place(new(1, 0), new(-24, 20), new(64, 64));
        medal.outlineColor = Color.white.WithAlpha(0.7f);
        medal.outlineWidth = 2;
        var medalText = UIFactory.Text(medal.transform, "Text", "MEDAL", 11, TextAnchor.MiddleCenter);
        medalText.fontStyle = FontStyle.Bold;
        medalText.rectTransform.Stretch();
        story.MissionCompleteLevel = medal;

        var goalsHead = UIFactory.Text(p, "GoalsHeading", "GOALS", 18, TextAnchor.MiddleLeft);
        goalsHead.color = UITheme.Default.textDim;
        goalsHead.rectTransform.Place(new(0, 0), new(24, 136), new(200, 26));
        // In goal order: goal 0 goes with bronze, 1 with silver, 2 with gold. The dots show just
        // the first letter, B, S or G.
        string[] medalNames = { "BRONZE", "SILVER", "GOLD" };
        for (int s = 0; s < 3; s++)
        {
            var frame = UIFactory.Image(p, "Mission" + s.ToString(CultureInfo.InvariantCulture), Color.white.WithAlpha(0.12f), 10);
            // Rows start at 168, 242 and 316, leaving 12 between frames 62 high.
            frame.rectTransform.Place(new(0, 0), new(24, 168 + s * 74), new(398, 62));
            var dot = UIFactory.Image(frame.transform, "Medal", Customization.UnmetMedal, 20);
            dot.rectTransform.Place(new(0, 0.5f), new(12, 0), new(40, 40));
            var dotText = UIFactory.Text(dot.transform, "Text", medalNames[s][0].ToString(), 16, TextAnchor.MiddleCenter);
            dotText.fontStyle = FontStyle.Bold;
            dotText.rectTransform.Stretch();
            var text = UIFactory.Text(frame.transform, "Text", "", 19, TextAnchor.MiddleLeft);
            text.rectTransform.Place(new(0, 0.5f), new(64, 0), new(324, 56));
            // Frame, medal dot and text of one goal share the same index in the three arrays,
            // which must already have room for three entries.
            story.missionFrames[s] = frame;
            story.medalFrames[s] = dot;
            story.missionsText[s] = text;
        }

        var race = UIFactory.Element(p, "RaceArea");
        race.Place(new(0, 1), new(0, 0), new(446, 150));
        // This is the whole area, not the button alone: hiding it also hides the play button, the
        // lock message and the stage message inside it.
        story.raceBtn = race.gameObject;
        var play = ScreenKit.PrimaryButton(race.transform, "PlayButton", "PLAY", story.GoToScene);
        play.GetComponent<RectTransform>()!.Place(new(0.5f, 1), new(0, -24), new(398, 68));
        if (play.targetGraphic is Image pi) pi.color = Customization.PlayGreen;
        story.seriesPlayBtn = play;
        // Shares its spot with the stage message below, so the two would overlap if both were
        // shown.
        var locked = UIFactory.Text(race.transform, "LevelNotUnlock", "LOCKED: finish the level before this one first", 19, TextAnchor.MiddleCenter);
        locked.color = new Color(1f, 0.55f, 0.45f, 1f);
        locked.rectTransform.Place(new(0.5f, 1), new(0, -100), new(398, 40));
        story.levelNotUnlock = locked.gameObject;
        var stage = UIFactory.Text(race.transform, "StageUpgrade", "", 18, TextAnchor.MiddleCenter);
        stage.color = new Color(1f, 0.78f, 0.35f, 1f);
        stage.rectTransform.Place(new(0.5f, 1), new(0, -100), new(398, 52));
        story.stageUpgrade = stage.gameObject;
        story.stageUpgradeText = stage;
        // The way to a stronger bike: the garage's performance parts, where the play button was.
        var upgrade = ScreenKit.PrimaryButton(stage.transform, "UpgradeBike", "UPGRADE BIKE IN THE GARAGE", story.GoToPerformanceFromSeriesPanel);
        // A child of the stage message, so it comes and goes with it. The message's bottom edge is
        // 100 above the area's, and 76 back down puts this button at 24, level with the play
        // button.
        upgrade.GetComponent<RectTransform>()!.Place(new(0.5f, 1), new(0, 76), new(398, 60));
    }

    /// <summary>
    /// These hang from the menu's root rather than the map, so they can show while the map is
    /// closed. StoryMapView.PopupOpen checks the pop-up fields set here by name; a new pop-up must
    /// be added there too, or the map keeps panning beneath it.
    /// </summary>
    static void Popups(Transform root, Customization story)
    {
        // Rewards of the last race.
        var rewards = ScreenKit.Popup(root, "RewardPopup", "REWARDS COLLECTED", 470);
        var dialog = rewards.transform.Find("Dialog")!;
        // Widened to hold a reward row: six slots of 110 and five gaps of 10 take 710.
        dialog.gameObject.GetComponent<RectTransform>()!.sizeDelta = new(760, 470);
        if (dialog.Find("Message")?.gameObject.GetComponent<Text>() is { } title) { title.fontSize = 30; title.fontStyle = FontStyle.Bold; title.color = new Color(1f, 0.84f, 0.3f, 1f); }
        story.rewardsImgs = RewardRow(dialog, "DropRow");
        story.bonusRewardsImgs = RewardRow(dialog, "BonusRow");
        var collect = ScreenKit.PrimaryButton(dialog, "Collect", "COLLECT", story.Resume);
        collect.GetComponent<RectTransform>()!.sizeDelta = new(0, 56);
        story.rewardPopup = rewards;

        // No advertisement to show.
        story.adNotavailable = Dialog(root, "AdNotAvailable", "No advertisement is available right now.\nPlease try again in a moment.", ("OK", null));

        // The bonus gift after a race.
        var gift = Dialog(root, "BonusFreeGift", "BONUS GIFT\nWatch a short advertisement for free coins.", ("WATCH", () => story.TakeBonusGift()), ("NO THANKS", null));
        // Dialog names each button after its label, so this path depends on the wording: changing
        // the label without changing the path leaves bonusNoThanks null, with no error here.
        story.bonusNoThanks = gift.transform.Find("Dialog/Buttons/NO THANKS")?.gameObject;
        story.bonusFreeGift = gift;

        // A worn-out tyre blocks the start until a new one is fitted.
        story.changeTireMsg = Dialog(root, "ChangeTireMsg", "Your tyre is worn out.\nFit a new one before you race.", ("NEW TYRE (AD)", () => story.RewardTireByAds()), ("TYRE SHOP", story.GoToTireSelect), ("CLOSE", null));

        // The bike-stage hint, shown once.
        story.stageUpgradeRequired = Dialog(root, "StageUpgradeRequired", "Boss levels need a stronger bike.\nLevel 10 wants stage 1, level 24 stage 2: fit better parts.", ("OK", null));

        // Made last, so it draws over the pop-ups created before it on the same root.
        var notice = UIFactory.Text(root, "Notice", "", 24, TextAnchor.MiddleCenter);
        notice.fontStyle = FontStyle.Bold;
        notice.color = new Color(1f, 0.84f, 0.3f, 1f);
        notice.rectTransform.Place(new(0.5f, 0), new(0, 100), new(900, 40));
        notice.gameObject.SetActive(false);
        story.notice = notice;
    }

    /// <summary>
    /// Makes a row of six hidden slots, each with a picture, a caption and a count, and returns the
    /// row so that its user can go through the children, fill them and switch on as many as there
    /// are rewards.
    /// </summary>
    static Transform RewardRow(Transform dialog, string name)
    {
        var row = UIFactory.Element(dialog, name);
        row.sizeDelta = new(0, 110);
        row.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 10;
        for (int i = 0; i < 6; i++)
        {
            var slot = UIFactory.Image(row.transform, "Slot" + i.ToString(CultureInfo.InvariantCulture), new Color(0.16f, 0.18f, 0.24f, 1f), 10);
            slot.rectTransform.sizeDelta = new(110, 110);
            var pic = UIFactory.Image(slot.transform, "reward", Color.white, 22);
            pic.rectTransform.Place(new(0.5f, 0), new(0, 10), new(44, 44));
            var caption = UIFactory.Text(slot.transform, "Caption", "", 13, TextAnchor.MiddleCenter);
            caption.rectTransform.Place(new(0.5f, 0), new(0, 58), new(104, 22));
            var count = UIFactory.Text(slot.transform, "Count", "", 18, TextAnchor.MiddleCenter);
            count.fontStyle = FontStyle.Bold;
            count.rectTransform.Place(new(0.5f, 0), new(0, 80), new(104, 24));
            slot.gameObject.SetActive(false);
        }
        return row.transform;
    }

    /// <summary>A pop-up with a message and buttons; a button without an action just closes it.</summary>
    static GameObject Dialog(Transform root, string name, string message, params (string Label, Action? Then)[] buttons)
    {
        // The message text is made by ScreenKit.Popup; the button row is added under its "Dialog"
        // child, which must exist.
        var pop = ScreenKit.Popup(root, name, message, 240);
        var row = UIFactory.Element(pop.transform.Find("Dialog")!, "Buttons");
        row.sizeDelta = new(0, 56);
        row.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 12;
        // Fewer buttons are wider: two take 2 * 240 + 12 = 492 and three take 3 * 164 + 2 * 12 =
        // 516.
        float w = buttons.Length switch { 1 => 300, 2 => 240, _ => 164 };
        foreach (var (label, then) in buttons)
        {
            // Closes before running the action, so an action that opens a pop-up, even this same
            // one, is not undone by the close.
            var b = ScreenKit.PlainButton(row.transform, label, label, () => { pop.SetActive(false); then?.Invoke(); });
            b.GetComponent<RectTransform>()!.sizeDelta = new(w, 52);
        }
        return pop;
    }
}

/// <summary>Shows the selected level's track, laps, clock and rival on the level panel.</summary>
public sealed class RaceLineReadout : Behaviour
{
    public Text? label;
    /// <summary>
    /// The level whose line is on the label; -1 stands for none yet, so the first update writes the
    /// text.
    /// </summary>
    int shown = -1;

    public override void Update()
    {
        // Rebuilds the text only when the selection changes. With no label it returns before
        // noting the level, so a label set later is still filled.
        if (label == null || shown == GameManager.storyLevel) return;
        shown = GameManager.storyLevel;
        // A number that is not in the level table clears the line.
        label.text = StoryLevels.Get(shown) is { } l ? StoryMapScreen.RaceLine(l) : "";
    }
}

/// <summary>The map's keys: arrows move between levels, Enter plays, Escape goes back to the menu.</summary>
public sealed class StoryMapKeys : Behaviour
{
    public Customization? story;

    /// <summary>
    /// Handles at most one action per frame, in the order Escape, Enter, arrows; the right arrow
    /// wins if both arrows go down together.
    /// </summary>
    public override void Update()
    {
        if (story == null) return;
        if (Input.GetKeyDown(KeyCode.Escape)) { story.ShowHome(); return; }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) { story.GoToScene(); return; }
        int step = Input.GetKeyDown(KeyCode.RightArrow) ? 1 : Input.GetKeyDown(KeyCode.LeftArrow) ? -1 : 0;
        if (step == 0 || story.selectedLevel == null) return;
        // The parent holds one series' buttons, so the arrows stay within that series. From level
        // 4 the right arrow looks for a sibling named "5"; past either end, or across a gap in the
        // numbers, nothing is found and the press does nothing.
        var levels = story.selectedLevel.transform.parent;
        var next = levels?.Find((story.selectedLevel.levelNo + step).ToString(CultureInfo.InvariantCulture));
        // Goes through the button's own click, so keyboard and mouse selection follow the same
        // path.
        next?.gameObject.GetComponent<Button>()?.onClick.Invoke();
    }
}
