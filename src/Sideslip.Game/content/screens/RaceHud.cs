/*
 * Builds the race interface entirely in code, under one canvas, and stores the widgets in the race
 * manager's fields so the manager can fill, show and hide them. The scorer's widgets go back to
 * the scene in a Parts object, which the scene wraps and hands on. Build must run before the scene
 * activates the race manager and the scorer. The start window, countdown, pause panel and results
 * window are built complete and then switched off. Small behaviours attached to the panels do the
 * rest per frame or on enable, reading the scorer and static race flags; several find their
 * objects by name, so object names here are part of the wiring.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Race;

namespace Sideslip.Game.Content.Race;

/// <summary>The race's own interface on top of the riding HUD: score and pot, combo, laps, clock, goal lights,
/// the start window, the countdown, the pause panel, the results window and the no-connection notice.</summary>
public static class RaceHud
{
    /// <summary>
    /// PotBox rebuilds this 0.66 alpha, and the 0.12 outline alpha set in Box, from its own
    /// constants while fading. Change the transparency here and the combo box needs the same change
    /// there.
    /// </summary>
    static readonly Color Glass = new(0.05f, 0.07f, 0.11f, 0.66f);
    /// <summary>
    /// The medal colours are used in the order bronze, silver, gold. Gold also colours the
    /// multiplier and the coin figures, so a change to it shows well beyond the medals.
    /// </summary>
    static readonly Color Gold = new(1f, 0.82f, 0.25f, 1f), Silver = new(0.82f, 0.86f, 0.92f, 1f), Bronze = new(0.86f, 0.55f, 0.30f, 1f);

    /// <summary>
    /// Carries what the race manager does not get: the scorer's widgets and the settings hook.
    /// Build fills the widget fields before it returns, which is why they are declared non-null.
    /// </summary>
    public sealed class Parts
    {
        /// <summary>
        /// The scene connects bestDriftLive to the scorer's drift hold text, so it shows the hold
        /// figure of the current drift and not a record.
        /// </summary>
        public Text score = null!, pot = null!, combo = null!, bestDriftLive = null!, airTime = null!;
        public RectTransform comboBox = null!;
        /// <summary>Opens the race settings from the pause panel; set by the scene.</summary>
        public Action? openSettings;
    }

    /// <summary>
    /// The anchor picks a point of the parent and the same point of the label, with y growing
    /// downwards. Anchor (1, 0) with position (-16, 8) puts the label's right edge 16 in from the
    /// parent's right and its top 8 below the parent's top. Bottom anchors therefore take negative
    /// y offsets.
    /// </summary>
    static Text Label(Transform parent, string name, string text, float size, TextAnchor align, Vector2 anchor, Vector2 pos, Vector2 sizeWh)
    {
        var t = UIFactory.Text(parent, name, text, size, align);
        t.rectTransform.Place(anchor, pos, sizeWh);
        return t;
    }

    /// <summary>
    /// Makes the shared glass panel with a faint outline, placed by the same anchor rule as Label.
    /// The image is returned so that callers can parent texts to it or attach a behaviour.
    /// </summary>
    static Image Box(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float radius = 12)
    {
        var img = UIFactory.Image(parent, name, Glass, radius);
        img.outlineColor = new Color(1, 1, 1, 0.12f); img.outlineWidth = 1;
        img.rectTransform.Place(anchor, pos, size);
        return img;
    }

    /// <summary>Builds every race panel under a new canvas and wires them to the race manager.</summary>
    public static Parts Build(GameSceneManager gsm)
    {
        var canvas = UIFactory.Canvas("RaceHud", 20);
        var root = canvas.transform;
        var parts = new Parts();

        // Score, top centre.
        var scoreBox = Box(root, "ScoreBox", new(0.5f, 0f), new(0, 14), new(340, 92));
        Label(scoreBox.transform, "Label", "SCORE", 16, TextAnchor.UpperCenter, new(0.5f, 0f), new(0, 6), new(300, 22)).color = UITheme.Default.textDim;
        parts.score = Label(scoreBox.transform, "Score", "0", 40, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 28), new(320, 50));
        parts.score.fontStyle = FontStyle.Bold;
        // The combo box floats beside the bike while a drift's points wait in the pot: the pot and the
        // multiplier sit in its "Texts" child, so the scorer finds the box as the pot's grandparent.
        var combo = Box(root, "ComboBox", new(0f, 0f), new(0, 0), new(170, 84), 14);
        parts.comboBox = combo.rectTransform;
        // The texts have a child of their own so PotBox can switch them off while the box stays
        // active. Switching off the box would also stop PotBox's Update, and nothing in it could
        // then bring the box back. PotBox finds this child by the name "Texts".
        var potTexts = UIFactory.Element(combo.transform, "Texts");
        potTexts.Stretch();
        parts.pot = Label(potTexts.transform, "Pot", "", 30, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 6), new(160, 38));
        parts.pot.color = ScreenKit.Accent;
        parts.pot.fontStyle = FontStyle.Bold;
        var times = Label(potTexts.transform, "Times", "x", 20, TextAnchor.MiddleRight, new(0.5f, 0f), new(-34, 44), new(40, 28));
        times.color = Gold;
        parts.combo = Label(potTexts.transform, "Combo", "1", 24, TextAnchor.MiddleLeft, new(0.5f, 0f), new(-10, 42), new(60, 30));
        parts.combo.color = Gold; parts.combo.fontStyle = FontStyle.Bold;
        parts.bestDriftLive = Label(potTexts.transform, "Hold", "", 15, TextAnchor.MiddleRight, new(0.5f, 0f), new(70, 48), new(60, 20));
        parts.bestDriftLive.color = UITheme.Default.textDim;
        // Only the image is handed over here; PotBox looks the scorer up itself, because the
        // scorer's object is still inactive while the HUD is being built.
        combo.gameObject.AddComponent<PotBox>().box = combo;
        // The flight read-out shows while the scorer says a flight is on (half a second in, for two seconds).
        var airBox = UIFactory.Element(root, "AirTime");
        airBox.Place(new(0.5f, 0f), new(0, 156), new(300, 36));
        parts.airTime = Label(airBox.transform, "AirTimeValue", "", 26, TextAnchor.MiddleCenter, new(0.5f, 0.5f), new(0, 0), new(300, 36));
        parts.airTime.color = new Color(0.5f, 0.9f, 1f, 1f);
        // The behaviour must sit on the text's own object, since it fetches the Text from there.
        // The enclosing "AirTime" element is what ResultsScreen switches off.
        parts.airTime.gameObject.AddComponent<AirTimeLabel>();

        // Laps, top left.
        var lapBox = Box(root, "LapPanel", new(0f, 0f), new(20, 70), new(190, 80));
        Label(lapBox.transform, "Label", "LAP", 16, TextAnchor.UpperLeft, new(0f, 0f), new(16, 8), new(80, 22)).color = UITheme.Default.textDim;
        gsm.lapCountText = Label(lapBox.transform, "LapCount", "0", 40, TextAnchor.MiddleLeft, new(0f, 0f), new(16, 30), new(60, 44));
        gsm.lapCountText.fontStyle = FontStyle.Bold;
        Label(lapBox.transform, "Of", "/", 30, TextAnchor.MiddleCenter, new(0f, 0f), new(76, 32), new(30, 40)).color = UITheme.Default.textDim;
        gsm.lapMaxCountText = Label(lapBox.transform, "LapMax", "3", 30, TextAnchor.MiddleLeft, new(0f, 0f), new(104, 32), new(60, 40));
        // The highlight target is the whole lap panel, not just its figures, so toggling this
        // object would take the lap count with it.
        gsm.laphighlight = lapBox.gameObject;

        // Clock, right, under the speed dial and its bonus lights: the Timer lives on "ProgressText", its parent is the panel.
        var clockBox = Box(root, "TimerPanel", new(1f, 0f), new(-20, 206), new(190, 80));
        Label(clockBox.transform, "Label", "TIME LEFT", 16, TextAnchor.UpperRight, new(1f, 0f), new(-16, 8), new(160, 22)).color = UITheme.Default.textDim;
        var progress = Label(clockBox.transform, Sideslip.Game.Race.Timer.ObjectName, "", 40, TextAnchor.MiddleRight, new(1f, 0f), new(-16, 30), new(160, 44));
        progress.fontStyle = FontStyle.Bold;
        var timer = progress.gameObject.AddComponent<Sideslip.Game.Race.Timer>();
        // Starts disabled so the clock does not run while the scene is set up or the start window
        // is open; it stays still until other code enables it.
        timer.enabled = false;
        timer.timeRemaing = progress;
        // Hangs on the root and not in the clock panel, so hiding "TimerPanel" leaves it alone and
        // ResultsScreen has to list "DropDown" separately. At y 292 it starts just below the
        // clock, which ends at 206 + 80 = 286.
        timer.dropDownText = Label(root, "DropDown", "", 34, TextAnchor.MiddleRight, new(1f, 0f), new(-30, 292), new(140, 44));
        timer.dropDownText.fontStyle = FontStyle.Bold;
        timer.dropDownText.gameObject.SetActive(false);
        gsm.timer = timer;

        // Race position against a computer rival, beside the score; the rival's set-up shows it.
        var posBox = Box(root, "PositionPanel", new(0.5f, 0f), new(255, 14), new(150, 92));
        Label(posBox.transform, "Label", "POSITION", 16, TextAnchor.UpperCenter, new(0.5f, 0f), new(0, 6), new(140, 22)).color = UITheme.Default.textDim;
        Label(posBox.transform, "Position", "1/2", 40, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 28), new(140, 50)).fontStyle = FontStyle.Bold;
        posBox.gameObject.SetActive(false);

        // Goal lights under the laps.
        var goals = Box(root, "GoalLights", new(0f, 0f), new(20, 160), new(190, 110));
        var texts = new Text[3];
        var lights = new Image?[3];
        // Index 0 is bronze, 1 silver and 2 gold, here and in the start window that receives this
        // array. The texts, lights and rewards are assigned to the manager by these indexes, so
        // reordering one array would mislabel the medals.
        var colors = new[] { Bronze, Silver, Gold };
        for (int i = 0; i < 3; i++)
        {
            var dot = UIFactory.Image(goals.transform, "Light" + i, colors[i].WithAlpha(0.3f), 8);
            // Rows are 32 apart. The 16-high dot starts at 12 and the 28-high text at 6, so both
            // are centred at 20 in the first row, 52 in the second and 84 in the third.
            dot.rectTransform.Place(new(0f, 0f), new(14, 12 + i * 32), new(16, 16));
            lights[i] = dot;
            // Off until its medal's target is passed.
            texts[i] = Label(goals.transform, "Target" + i, "---", 20, TextAnchor.MiddleLeft, new(0f, 0f), new(40, 6 + i * 32), new(140, 28));
            texts[i].color = texts[i].color.WithAlpha(0.45f);
        }
        gsm._bronzeScoreText = texts[0]; gsm._silverScoreText = texts[1]; gsm._goldScoreText = texts[2];
        gsm._goalsStaus = lights;

        BuildStartWindow(root, gsm, colors);
        BuildCountdown(root, gsm);
        BuildKeyHint(root);
        // The callback is wrapped in a lambda because the scene sets openSettings only after Build
        // has returned. Passing the field's value directly would hand over null for good; this way
        // it is read at the click, and a click with nothing set does nothing.
        BuildPause(root, gsm, () => parts.openSettings?.Invoke());
        BuildResults(root, gsm);
        var net = ScreenKit.Popup(root, "CheckInternetPopup", "Lost the connection to the game server.\nThe race goes on; it ends when the server is back.", 200);
        gsm.checkInternetPopup = net;

        // The same manager method serves this button and the pause panel's RESUME, so it has to
        // handle both entering and leaving the pause.
        var pause = UIFactory.Button(root, "PauseButton", "II", () => gsm.PauseButtonPressed());
        // With its right edge 222 in from the screen's right, the button clears the clock column,
        // which ends 20 + 190 = 210 in.
        pause.GetComponent<RectTransform>()!.Place(new(1f, 0f), new(-222, 22), new(60, 60));
        return parts;
    }

    /// <summary>
    /// The full-screen dim is the root of the window, so switching that one object shows or hides
    /// the backdrop, the panel and the buttons together. The pause and results windows are built
    /// the same way.
    /// </summary>
    static void BuildStartWindow(Transform root, GameSceneManager gsm, Color[] colors)
    {
        var dim = UIFactory.Image(root, "GameStartWindow", new Color(0, 0, 0, 0.45f));
        dim.rectTransform.Stretch();
        var panel = UIFactory.Panel(dim.transform, "Window");
        panel.rectTransform.Place(new(0.5f, 0.5f), new(0, 10), new(560, 450));
        var head = Label(panel.transform, "Title", "READY TO RIDE", 34, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 20), new(520, 48));
        head.fontStyle = FontStyle.Bold; head.color = ScreenKit.Accent;
        var targetScore = Label(panel.transform, "TargetScore", "TARGET SCORE", 20, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 76), new(520, 30));
        // Shares its place with the score heading above, so only one of the two may be active at a
        // time or they print over each other. Score is the starting choice; the manager holds both
        // objects to swap them.
        var targetTime = Label(panel.transform, "TargetTime", "TARGET TIME", 20, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 76), new(520, 30));
        targetTime.gameObject.SetActive(false);
        gsm.targetScore = targetScore.gameObject; gsm.targetTime = targetTime.gameObject;
        string[] medals = { "BRONZE", "SILVER", "GOLD" };
        // Column headings over the medals, their targets and what each pays.
        var dimText = UITheme.Default.textDim;
        Label(panel.transform, "MedalHeading", "MEDAL", 15, TextAnchor.MiddleLeft, new(0f, 0f), new(40, 112), new(130, 22)).color = dimText;
        Label(panel.transform, "TargetHeading", "TARGET", 15, TextAnchor.MiddleCenter, new(0f, 0f), new(170, 112), new(200, 22)).color = dimText;
        Label(panel.transform, "CouponHeading", "COUPONS", 15, TextAnchor.MiddleRight, new(1f, 0f), new(-130, 112), new(80, 22)).color = dimText;
        Label(panel.transform, "CoinHeading", "COINS", 15, TextAnchor.MiddleRight, new(1f, 0f), new(-40, 112), new(80, 22)).color = dimText;
        var targets = new Text[3];
        var rewards = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            // Gives row tops of 140, 192 and 244 for bronze, silver and gold. The single coupon
            // figure below is placed at 244 by hand to line up with the gold row, so a change to
            // the spacing must be carried over to it.
            float y = 140 + i * 52;
            var m = Label(panel.transform, "Medal" + i, medals[i], 22, TextAnchor.MiddleLeft, new(0f, 0f), new(40, y), new(130, 40));
            m.color = colors[i]; m.fontStyle = FontStyle.Bold;
            targets[i] = Label(panel.transform, "Target" + i, "---", 24, TextAnchor.MiddleCenter, new(0f, 0f), new(170, y), new(200, 40));
            rewards[i] = Label(panel.transform, "Reward" + i, "0", 22, TextAnchor.MiddleRight, new(1f, 0f), new(-40, y), new(140, 40));
            rewards[i].color = Gold;
        }
        gsm.bronzeScoreText = targets[0]; gsm.silverScoreText = targets[1]; gsm.goldScoreText = targets[2];
        gsm.bronzeRewardCoinText = rewards[0]; gsm.silverRewardCoinText = rewards[1]; gsm.goldRewardCoinText = rewards[2];
        var couponBlue = new Color(0.45f, 0.9f, 1f, 1f);
        gsm.goldRewardCouponText = Label(panel.transform, "GoldCoupon", "", 18, TextAnchor.MiddleRight, new(1f, 0f), new(-140, 244), new(60, 40));
        gsm.goldRewardCouponText.color = couponBlue;
        Label(panel.transform, "Total", "TOTAL", 20, TextAnchor.MiddleLeft, new(0f, 0f), new(40, 300), new(130, 32)).color = UITheme.Default.textDim;
        gsm.totalRewardCoinText = Label(panel.transform, "TotalCoins", "0", 22, TextAnchor.MiddleRight, new(1f, 0f), new(-40, 300), new(140, 32));
        gsm.totalRewardCoinText.color = Gold;
        gsm.totalRewardCouponText = Label(panel.transform, "TotalCoupons", "", 20, TextAnchor.MiddleRight, new(1f, 0f), new(-140, 300), new(60, 32));
        gsm.totalRewardCouponText.color = couponBlue;
        Label(panel.transform, "LevelInfo", "", 1, TextAnchor.MiddleCenter, new(0.5f, 0f), new(0, 0), new(1, 1));
        var start = ScreenKit.PrimaryButton(panel.transform, "StartButton", "START", () => gsm.BeginRace());
        // The target is set in the initialiser, before the component is attached, so it is already
        // there when OnEnable first runs. Attaching first and assigning afterwards could select
        // nothing.
        dim.gameObject.AddComponent(new SelectOnShow { target = start.gameObject });
        start.GetComponent<RectTransform>()!.Place(new(0.5f, 1f), new(0, -24), new(300, 64));
        dim.gameObject.SetActive(false);
        gsm.GameStartWindow = dim.gameObject;
    }

    /// <summary>The keys of the ride, one line for the keyboard (the player's bound keys) and one for a gamepad.</summary>
    public static string[] KeyLines()
    {
        // The bindings are read on each call, but the key hint and the pause panel call this once
        // while the scene is built, so their text keeps the keys bound at that moment.
        var input = Engine.Input.InputSystem.For(Runtime.Current);
        // The flag picks the side of an axis: Vertical with true gives the throttle keys and with
        // false the brake keys. Horizontal is asked for false before true, so the steering keys
        // read left, then right. The gamepad line is fixed text and does not follow the bindings.
        string Keys(string axis, bool positive) => Settings.MainMenuSettingsScript.KeyboardKeys(input, axis, positive);
        return new[]
        {
            $"{Keys("Vertical", true)} throttle    {Keys("Vertical", false)} brake, reverse    {Keys("Horizontal", false)}, {Keys("Horizontal", true)} steer    " +
            $"{Keys(Riding.RideBindings.CounterSteer, true)} counter-steer    {Keys(Riding.RideBindings.Boost, true)} boost    Esc pause",
            "Gamepad: left stick ride and steer     A + X burnout     RB boost     Start pause",
        };
    }

    /// <summary>The first races show the keys along the bottom from the countdown until a few seconds into the ride.</summary>
    static void BuildKeyHint(Transform root)
    {
        // KeyHint.Update sets this position and size again on unpaused frames. To move or resize
        // the hint, change the numbers there too, or these are overwritten at once.
        var box = Box(root, "KeyHint", new(0.5f, 1f), new(0, -22), new(1080, 74), 14);
        var text = Label(box.transform, "Keys", string.Join("\n", KeyLines()), 18, TextAnchor.MiddleCenter, new(0.5f, 0.5f), new(0, 0), new(1060, 64));
        // Neither the text nor its box takes pointer input, so the hint cannot swallow clicks
        // meant for something under it.
        text.raycastTarget = false;
        box.raycastTarget = false;
        box.gameObject.AddComponent<KeyHint>();
    }

    static void BuildCountdown(Transform root, GameSceneManager gsm)
    {
        var t = Label(root, "CountDown", "3", 140, TextAnchor.MiddleCenter, new(0.5f, 0.5f), new(0, -40), new(400, 200));
        t.fontStyle = FontStyle.Bold; t.color = ScreenKit.Accent;
        t.gameObject.AddComponent<CountDownController>().label = t;
        // Left inactive because the countdown runs whenever the object is active. Activating it is
        // the whole start signal: OnEnable resets the clock and Update takes over.
        t.gameObject.SetActive(false);
        gsm.countDown = t.gameObject;
    }

    static void BuildPause(Transform root, GameSceneManager gsm, Action openSettings)
    {
        var dim = UIFactory.Image(root, "PausePopUp", new Color(0, 0, 0, 0.55f));
        dim.rectTransform.Stretch();
        var col = ScreenKit.Column(dim.transform, "Panel", 460, 500, 0);
        ScreenKit.Heading(col, "PAUSED");
        gsm.timeleftpausemenu = UIFactory.Text(col, "TimeLeft", "00:00", 26, TextAnchor.MiddleCenter);
        gsm.timeleftpausemenu.rectTransform.sizeDelta = new(0, 34);
        gsm.scorepausemenu = UIFactory.Text(col, "Score", "0", 26, TextAnchor.MiddleCenter);
        gsm.scorepausemenu.rectTransform.sizeDelta = new(0, 34);
        gsm.lappausemenu = UIFactory.Text(col, "Laps", "", 24, TextAnchor.MiddleCenter);
        gsm.lappausemenu.rectTransform.sizeDelta = new(0, 32);
        gsm.lappausemenu.color = ScreenKit.Accent;
        var resume = ScreenKit.PrimaryButton(col, "Resume", "RESUME", () => gsm.PauseButtonPressed());
        dim.gameObject.AddComponent(new SelectOnShow { target = resume.gameObject });
        ScreenKit.PlainButton(col, "Restart", "RESTART", () => gsm.RestartLevel());
        // Uses the callback passed in and not a manager method, because opening the settings is
        // the scene's job: it hides this panel and shows the settings panel on another canvas.
        ScreenKit.PlainButton(col, "Settings", "SETTINGS", openSettings);
        ScreenKit.PlainButton(col, "MainMenu", "MAIN MENU", () => gsm.GoToMainmenu());
        // The keys, under the panel.
        var keys = Label(dim.transform, "Keys", string.Join("\n", KeyLines()), 18, TextAnchor.MiddleCenter, new(0.5f, 1f), new(0, -30), new(1100, 56));
        keys.color = UITheme.Default.textDim;
        dim.gameObject.SetActive(false);
        gsm.pausePopUp = dim.gameObject;
    }

    static void BuildResults(Transform root, GameSceneManager gsm)
    {
        var dim = UIFactory.Image(root, "GameOverWindow", new Color(0, 0, 0, 0.5f));
        dim.rectTransform.Stretch();
        var window = UIFactory.Panel(dim.transform, "Window");
        window.rectTransform.Place(new(0.5f, 0.5f), new(0, -14), new(920, 540));
        // The title heads the window; everything else sits in the body under it.
        var panel = UIFactory.Element(window.transform, "Body");
        // Leaves the top 52 of the window free for the title. Offsets measured from the body's top
        // therefore land 52 lower in the window.
        panel.Stretch(0, 52, 0, 0);
        // The window is 540 high and centred at -14, so its top edge is at -284; a title centred
        // at -254 falls in the strip above the body. "Lost" takes the same spot, so one of them
        // has to be hidden. Neither is stored in a manager field, which leaves their names as the
        // handle for other code.
        var win = Label(dim.transform, "Win", "RACE COMPLETE", 36, TextAnchor.MiddleCenter, new(0.5f, 0.5f), new(0, -254), new(700, 48));
        win.fontStyle = FontStyle.Bold; win.color = Gold;
        // A child of the win title, so it disappears with that title whatever its own state.
        var saved = Label(win.transform, "WinFromServer", "RESULT SAVED", 16, TextAnchor.MiddleCenter, new(0.5f, 1f), new(0, 14), new(400, 22));
        saved.color = new Color(0.55f, 0.95f, 0.6f, 1f);
        saved.gameObject.SetActive(false);
        var lost = Label(dim.transform, "Lost", "RACE OVER", 36, TextAnchor.MiddleCenter, new(0.5f, 0.5f), new(0, -254), new(700, 48));
        lost.fontStyle = FontStyle.Bold; lost.color = new Color(1f, 0.4f, 0.35f, 1f);
        // The window's bottom edge is at -14 + 270 = 256, so this line at 285 stands just below
        // it. The failed-upload row uses the same strip, and the two must not show together.
        var loading = Label(dim.transform, "Loading", "SAVING RESULT...", 18, TextAnchor.MiddleCenter, new(0.5f, 0.5f), new(0, 285), new(600, 24));
        loading.color = UITheme.Default.textDim;
        gsm.loading = loading.gameObject;
        // A failed upload: its message and a retry, in place of the saving line.
        var failed = UIFactory.Element(dim.transform, "UploadFailed");
        failed.Place(new(0.5f, 0.5f), new(0, 292), new(920, 48));
        var failedText = Label(failed.transform, "Message", "", 18, TextAnchor.MiddleLeft, new(0f, 0.5f), new(0, 0), new(690, 44));
        failedText.color = new Color(1f, 0.78f, 0.35f, 1f);
        var retry = ScreenKit.PrimaryButton(failed.transform, "Retry", "RETRY", () => gsm.RetryUpload());
        retry.GetComponent<RectTransform>()!.Place(new(1f, 0.5f), new(0, 0), new(210, 44));
        failed.gameObject.SetActive(false);
        gsm.uploadFailed = failed.gameObject;
        gsm.uploadFailedText = failedText;

        // Left: medal, final score and the race's figures.
        var medal = UIFactory.Image(panel.transform, "MissionCompleteLevel", Color.white);
        medal.rectTransform.Place(new(0f, 0f), new(36, 28), new(112, 140));
        medal.preserveAspect = true;
        medal.sprite = ResultIcons.Medals[2];
        gsm.MissionCompleteLevel = medal;
        gsm.missionLevelICons = ResultIcons.Medals;
        gsm.finalScoreLabel = Label(panel.transform, "FinalScoreLabel", "FINAL SCORE", 20, TextAnchor.MiddleLeft, new(0f, 0f), new(170, 48), new(270, 28));
        gsm.finalScoreLabel.color = UITheme.Default.textDim;
        gsm.finalScoreText = Label(panel.transform, "FinalScore", "0", 56, TextAnchor.MiddleLeft, new(0f, 0f), new(170, 78), new(290, 70));
        gsm.finalScoreText.fontStyle = FontStyle.Bold;
        // The survival label and value occupy the same places as the final score pair, for races
        // judged by time. The label is hidden, while the value is merely empty and stays active,
        // so it draws nothing until text is written to it.
        gsm.playtimetext = Label(panel.transform, "PlayTimeLabel", "SURVIVED", 20, TextAnchor.MiddleLeft, new(0f, 0f), new(170, 48), new(270, 28));
        gsm.playtimetext.gameObject.SetActive(false);
        gsm.playTimevalue = Label(panel.transform, "PlayTime", "", 56, TextAnchor.MiddleLeft, new(0f, 0f), new(170, 78), new(290, 70));
        string[] names = { "MAX COMBO", "BONUS BOXES", "BEST DRIFT" };
        var values = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            Label(panel.transform, "Stat" + i, names[i], 20, TextAnchor.MiddleLeft, new(0f, 0f), new(44, 200 + i * 44), new(220, 36)).color = UITheme.Default.textDim;
            values[i] = Label(panel.transform, "Value" + i, "0", 26, TextAnchor.MiddleRight, new(0f, 0f), new(250, 200 + i * 44), new(190, 36));
        }
        // The order follows the names array above: combo, bonus boxes, best drift. Swapping
        // entries in one place only would put figures beside the wrong captions.
        gsm.totalComboText = values[0]; gsm.bonusBoxCount = values[1]; gsm.bestDrift = values[2];
        var divider = UIFactory.Image(panel.transform, "Divider", new Color(1, 1, 1, 0.1f));
        divider.rectTransform.Place(new(0.5f, 0f), new(0, 30), new(2, 330));

        // Right: one line and tick per goal, the failure message, the rewards and the double-coins offer.
        Label(panel.transform, "GoalsLabel", "GOALS", 20, TextAnchor.MiddleLeft, new(1f, 0f), new(-36, 28), new(390, 28)).color = UITheme.Default.textDim;
        var goalTexts = new Text?[3];
        var ticks = new Image?[3];
        for (int i = 0; i < 3; i++)
        {
            // Goal rows start at 66, 114 and 162. Adding 4 centres the 32-high tick in its 40-high
            // row, and the last row ends at 202, just above the failure message at 212. A fourth
            // goal would need that message and the rewards moved down.
            float y = 66 + i * 48;
            var tick = UIFactory.Image(panel.transform, "GoalTick" + i, Color.white);
            tick.rectTransform.Place(new(1f, 0f), new(-388, y + 4), new(32, 32));
            // The starting sprite is only a default, hidden with the tick. The manager gets both
            // sprites below, so it can choose one per goal before showing it.
            tick.sprite = ResultIcons.RedTick;
            tick.gameObject.SetActive(false);
            ticks[i] = tick;
            var g = Label(panel.transform, "Goal" + i, "", 20, TextAnchor.MiddleLeft, new(1f, 0f), new(-36, y), new(340, 40));
            g.gameObject.SetActive(false);
            goalTexts[i] = g;
        }
        gsm.goals = goalTexts; gsm.goalsStaus = ticks;
        gsm.greenTick = ResultIcons.GreenTick; gsm.redTick = ResultIcons.RedTick;
        gsm.aiFinished = Label(panel.transform, "AiFinished", "", 20, TextAnchor.MiddleLeft, new(1f, 0f), new(-36, 212), new(390, 30));
        gsm.aiFinished.color = new Color(1f, 0.45f, 0.4f, 1f); gsm.aiFinished.fontStyle = FontStyle.Bold;
        gsm.aiFinished.gameObject.SetActive(false);
        Label(panel.transform, "RewardLabel", "REWARD", 20, TextAnchor.MiddleLeft, new(1f, 0f), new(-36, 256), new(390, 28)).color = UITheme.Default.textDim;
        var coinDot = UIFactory.Image(panel.transform, "CoinIcon", Gold, 13);
        coinDot.rectTransform.Place(new(1f, 0f), new(-396, 296), new(26, 26));
        gsm.rewardCashText = Label(panel.transform, "RewardCash", "0", 34, TextAnchor.MiddleLeft, new(1f, 0f), new(-216, 286), new(170, 44));
        gsm.rewardCashText.color = Gold; gsm.rewardCashText.fontStyle = FontStyle.Bold;
        var couponDot = UIFactory.Image(panel.transform, "CouponIcon", new Color(0.45f, 0.9f, 1f, 1f), 5);
        couponDot.rectTransform.Place(new(1f, 0f), new(-176, 296), new(26, 26));
        gsm.rewardCouponText = Label(panel.transform, "RewardCoupon", "0", 34, TextAnchor.MiddleLeft, new(1f, 0f), new(-36, 286), new(130, 44));
        gsm.rewardCouponText.color = new Color(0.45f, 0.9f, 1f, 1f); gsm.rewardCouponText.fontStyle = FontStyle.Bold;
        var doubleCoins = ScreenKit.PlainButton(panel.transform, "DoubleReward", "DOUBLE COINS (AD)", () => gsm.DoubleCoinReward());
        doubleCoins.GetComponent<RectTransform>()!.Place(new(1f, 0f), new(-36, 340), new(390, 44));
        // Making the button visible is not enough for it to work: interactable is off as well and
        // has to be switched on separately.
        doubleCoins.interactable = false;
        doubleCoins.gameObject.SetActive(false);          // offered only once a result has paid coins
        gsm.doubleReward = doubleCoins;

        var row = UIFactory.Element(panel.transform, "Buttons");
        row.Place(new(0.5f, 1f), new(0, -26), new(520, 60));
        // Two buttons of 252 with a spacing of 16 fill the row's 520 exactly. A third button or a
        // wider gap needs a wider row.
        row.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 16;
        var go = ScreenKit.PrimaryButton(row.transform, "Continue", "CONTINUE", () => gsm.ContinueToMainmenu());
        go.GetComponent<RectTransform>()!.sizeDelta = new(252, 60);
        dim.gameObject.AddComponent(new SelectOnShow { target = go.gameObject });
        ScreenKit.PlainButton(row.transform, "Restart", "RESTART", () => gsm.RestartLevel()).GetComponent<RectTransform>()!.sizeDelta = new(252, 60);
        // Must be attached to the window's root, directly under the canvas, because it looks for
        // the read-outs among its parent's children.
        dim.gameObject.AddComponent<ResultsScreen>();
        dim.gameObject.SetActive(false);
        gsm.gameOverWindow = dim.gameObject;
    }
}

/// <summary>The results window takes the screen: the race read-outs under it step aside while it is up.</summary>
public sealed class ResultsScreen : Behaviour
{
    /// <summary>
    /// These must match the names given in RaceHud.Build, where each is a direct child of the
    /// canvas root. A name that is not found is skipped without an error, so a renamed panel would
    /// simply stay on screen behind the results.
    /// </summary>
    static readonly string[] RaceReadouts = { "ScoreBox", "GoalLights", "LapPanel", "TimerPanel", "AirTime", "DropDown", "PauseButton", "ComboBox" };

    public override void OnEnable()
    {
        var hud = transform.parent;
        if (hud == null) return;
        // Only hides: there is no matching OnDisable, so closing the window does not bring the
        // read-outs back. Switching off "ComboBox" also stops its PotBox, which can then no longer
        // fade it in.
        foreach (var name in RaceReadouts) hud.Find(name)?.gameObject.SetActive(false);
    }
}

/// <summary>Shows the combo box only while points wait in the pot, fading it in and out.</summary>
public sealed class PotBox : Behaviour
{
    public Image? box;
    public ScoreManagerScript? scorer;
    float alpha;
    Transform? texts;

    public override void Update()
    {
        // Searched for on each frame until found, then kept. The scorer's object is created
        // inactive and activated only after the HUD is wired, so a single lookup during the build
        // would be too early.
        scorer ??= GameObject.Find("ScoreManager")?.GetComponent<ScoreManagerScript>();
        // A missing scorer fails the pattern and counts as nothing to show, so the box stays
        // hidden until one is found.
        bool show = scorer is { scoreToBeAdded: > 0 } && !GameSceneManager.gameOver;
        // A rate of 6 per second makes a full fade last about 0.17 seconds: at 60 frames a second
        // alpha moves by 0.1 a frame. Unscaled time lets the fade finish even when game time is
        // stopped.
        alpha = MathX.MoveTowards(alpha, show ? 1f : 0f, Time.unscaledDeltaTime * 6f);
        if (box != null) box.color = box.color.WithAlpha(0.66f * alpha);
        texts ??= transform.Find("Texts");
        // The texts do not fade; they switch on or off at the 0.05 threshold while the glass fades
        // around them. Fading out, they go just before the box is fully clear.
        texts?.gameObject.SetActive(alpha > 0.05f);
        if (box != null) box.outlineColor = new Color(1, 1, 1, 0.12f * alpha);
    }
}

/// <summary>The three-second countdown: 3, 2, 1, GO in unscaled time; hides itself at the end.</summary>
public sealed class CountDownController : Behaviour
{
    public Text? label;
    float t;
    /// <summary>
    /// Starts below the first step so that step 0, the "3", differs from it and gets its beep.
    /// </summary>
    int beeped = -1;

    /// <summary>
    /// Resets both fields so the same object can count down again each time it is activated.
    /// </summary>
    public override void OnEnable() { t = 0; beeped = -1; }

    public override void Update()
    {
        t += Time.unscaledDeltaTime;
        // A beep on each of 3, 2, 1 and a higher one on GO.
        int step = Math.Min(3, (int)t);
        if (step != beeped) { beeped = step; Riding.Sound.InterfaceSounds.Countdown(3 - step); }
        if (label != null) label.text = t < 1 ? "3" : t < 2 ? "2" : t < 3 ? "1" : "GO!";
        // GO appears at 3 seconds, so it stays up for 0.8 seconds before the object switches
        // itself off.
        if (t > 3.8f) EndCountDown();
    }

    public void EndCountDown() => gameObject.SetActive(false);
}

/// <summary>Shows the key hint while a race starts: from the START press until eight seconds into the ride, in the
/// player's first three races (counted in the options); hidden again once the race is over.</summary>
public sealed class KeyHint : Behaviour
{
    public const int Races = 3;
    /// <summary>
    /// Counted from the moment the race is marked as started, so it covers the three-second
    /// countdown plus eight seconds of riding. A longer countdown would eat into the riding part.
    /// </summary>
    public const float Seconds = 11f;
    float shownFor;
    bool counted, done;
    TouchControlsReveal? touch;
    CanvasGroup? fade;

    public override void Start()
    {
        // One canvas group fades the box and its text together, so Update needs to drive a single
        // alpha.
        fade = gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        fade.blocksRaycasts = false;
        // Read once, before this race is counted. With 2 stored, the third race still shows the
        // hint and raises the count to 3; the next race reads 3 and stays hidden.
        done = Prefs.GetInt(Shell.PreferenceKeys.KeyHintRaces, 0) >= Races;
        fade.alpha = 0;
    }

    public override void Update()
    {
        // Covers an Update that comes before Start has set up the group.
        if (fade == null) return;
        bool show = !done && GameSceneManager.raceStarted && !GameSceneManager.gameOver && shownFor < Seconds;
        if (show)
        {
            // Counts a race once, and only when the hint is first due, so leaving from the start
            // window does not use up one of the player's three.
            if (!counted)
            {
                counted = true;
                Prefs.SetInt(Shell.PreferenceKeys.KeyHintRaces, Prefs.GetInt(Shell.PreferenceKeys.KeyHintRaces, 0) + 1);
            }
            // This runs before the pause check below, so time spent in the pause panel still uses
            // up the hint's seconds.
            shownFor += Time.unscaledDeltaTime;
        }
        // Fades in and out over a quarter second; the pause panel shows the keys itself. With the on-screen buttons
        // up it stands above their row, narrower, between the counter-steer and boost buttons.
        if (Riding.UiManager.isPaused) { fade.alpha = 0; return; }
        touch ??= GameObject.FindObjectOfType<TouchControlsReveal>();
        if (gameObject.GetComponent<RectTransform>() is { } r)
        {
            bool buttons = touch is { Shown: true };
            // Applied on every unpaused frame, so the hint follows the on-screen buttons as they
            // appear or go. With no such buttons in the scene the pattern fails and the wide, low
            // placement is used.
            r.anchoredPosition = new System.Numerics.Vector2(0, buttons ? -190 : -22);
            r.sizeDelta = new System.Numerics.Vector2(buttons ? 780 : 1080, 74);
        }
        fade.alpha = MathX.MoveTowards(fade.alpha, show ? 1f : 0f, Time.unscaledDeltaTime * 4f);
    }
}

/// <summary>Shows the flight read-out only while the scorer shows a flight, fading it in and out.</summary>
public sealed class AirTimeLabel : Behaviour
{
    public ScoreManagerScript? scorer;
    float alpha;

    public override void Update()
    {
        scorer ??= GameObject.Find("ScoreManager")?.GetComponent<ScoreManagerScript>();
        var text = gameObject.GetComponent<Text>();
        if (text == null) return;
        // The text object stays active and only its alpha changes, because switching it off would
        // stop this Update as well. The label's colour, set when the HUD was built, is kept.
        bool show = scorer is { airTimeVisible: true } && !GameSceneManager.gameOver;
        alpha = MathX.MoveTowards(alpha, show ? 1f : 0f, Time.unscaledDeltaTime * 6f);
        text.color = text.color.WithAlpha(alpha);
    }
}

/// <summary>Selects a window's main button whenever the window shows, so Enter or a gamepad's A presses it and the
/// arrows or D-pad move on from there.</summary>
public sealed class SelectOnShow : Behaviour
{
    public GameObject? target;

    /// <summary>
    /// Runs each time the window is switched on, replacing whatever was selected before; the
    /// earlier selection is not restored when the window closes.
    /// </summary>
    public override void OnEnable()
    {
        if (target != null) EventSystem.current.SetSelectedGameObject(target);
    }
}
