/*
 * Builds the tutorial's canvas and hands its pieces to a TutorialScript on an inactive holder
 * object. Build fills in the script's references while the holder sleeps, then leaves a callback
 * in the race manager's TutorialStart; invoking it supplies the bike and the input manager and
 * activates the holder. Card and Key are the building blocks of the prompts and hints, and the
 * explanations use Card with Line. Explanations and hints are hidden children, named by state
 * number, under an object with a StatePanel. Once active, Pulse and TutorialKeys work frame by
 * frame.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;
using Sideslip.Game.Tutorial;

namespace Sideslip.Game.Content.Race;

/// <summary>The tutorial's interface over the race HUD: the lesson prompts with the keys to press, the explanation
/// panel, the pointing hints, the button highlights, the skip button, the box-course note and the end screen.</summary>
public static class TutorialHud
{
    static readonly Color Glass = new(0.05f, 0.07f, 0.11f, 0.78f);
    static readonly Color Cap = new(0.95f, 0.95f, 0.97f, 1f), CapText = new(0.08f, 0.09f, 0.12f, 1f);

    /// <summary>The tutorial object ("Tutorial") with its interface, wired to the race manager; the race set-up wakes it
    /// with the player's bike.</summary>
    public static TutorialScript Build(GameSceneManager gsm, Action<MotorcycleScript>? cutCamera)
    {
        var holder = new GameObject("Tutorial");
        // Put to sleep before the component is added, so that TutorialScript does not start
        // running with half its references empty. Only the TutorialStart callback below activates
        // it.
        holder.SetActive(false);
        var tut = holder.AddComponent<TutorialScript>();
        tut.GSManager = gsm;
        tut.cutCamera = cutCamera;
        // One loaded tuning feeds both the script's settings and the bike, so the two cannot come
        // from different data.
        var tuning = TutorialTuning.Load();
        tuning.Apply(tut);
        // The tutorial always rides its own fixed bike, however the race was opened (menu, command line).
        GameManager.tutorialBike = tuning.Bike();
        var canvas = UIFactory.Canvas("TutorialCanvas", 25);
        var root = canvas.transform;

        // The prompts of the controls lesson, one row each under the score.
        tut.steeringText = Prompt(root, "SteeringText", "STEER", "pad: left stick", 0, "A", "D");
        tut.gasText = Prompt(root, "GasText", "THROTTLE", "pad: stick up", 1, "W");
        tut.brakeText = Prompt(root, "BrakeText", "BRAKE", "pad: stick down", 2, "S");
        // Found by child name: Prompt has to go on calling that text "Label", or this quietly
        // becomes null.
        tut.brakeTextComponent = tut.brakeText.transform.Find("Label")?.gameObject.GetComponent<Text>();
        // Boost, release and hold all reuse row 0, where the steering prompt also sits, so two of
        // them shown together would cover each other.
        tut.boostText = Prompt(root, "BoostText", "BOOST", "pad: RB", 0, "CTRL");
        tut.releaseText = Prompt(root, "ReleaseText", "LET GO OF THE THROTTLE", "pad: stick back to the middle", 0, "W");
        tut.holdText = Prompt(root, "HoldText", "FULL THROTTLE AGAIN AND HOLD", "pad: stick up", 0, "W");

        // The explanation panel: one child per panel state.
        var panel = UIFactory.Element(root, "TutPopUpHandler");
        panel.Place(new(0.5f, 1f), new(0, -150), new(760, 150));
        var handler = panel.gameObject.AddComponent<StatePanel>();
        Explain(panel, TutorialScript.PanelCounterSteer, "COUNTER-STEER", "The bike is sliding. Steer into the lean to catch it, throttle on.");
        Explain(panel, TutorialScript.PanelPowerSlide, "POWER SLIDE", "Hold throttle and brake together to spin the rear wheel and keep the slide.");
        Explain(panel, TutorialScript.PanelRelease, "SWITCH DIRECTION", "While counter-steering, let go of the throttle: the drift swings the other way.");
        Explain(panel, TutorialScript.PanelCombo, "COMBO", "Link drifts without a break and the multiplier grows. A crash or a straight line ends it.");
        Explain(panel, TutorialScript.PanelSpeedBonus, "SPEED BONUS", "The faster you drift, the more every second of the slide is worth.");
        Explain(panel, TutorialScript.PanelSwitchHint, "DRIFT, THEN SWITCH", "Lean into a drift and counter-steer for half a second, then let go of the throttle.");
        tut.tutPopUpHandlerAnimator = handler;

        // The pointing hints: the keys to press, large, above the controls.
        var finger = UIFactory.Element(root, "Finger");
        finger.Place(new(1f, 0.5f), new(-70, -60), new(420, 120));
        tut.fingerAnimator = finger.gameObject.AddComponent<StatePanel>();
        Hint(finger, TutorialScript.FingerBoost, "PRESS TO BOOST  (pad: RB)", "CTRL");
        Hint(finger, TutorialScript.FingerPowerSlide, "HOLD BOTH  (pad: LT + RT)", "W", "S");

        // Highlights of the steering keys on the side the bike leans to.
        tut.leftButtonPrompt = SideKey(root, "LeftButtonPrompt", "A", left: true);
        tut.rightButtonPrompt = SideKey(root, "RightButtonPrompt", "D", left: false);

        // Skip: to the box course from the lessons, to the end from the box course.
        var skip = ScreenKit.PlainButton(root, "SkipButton", "SKIP  [TAB]", () => tut.SkipButton());
        skip.GetComponent<RectTransform>()!.Place(new(1f, 0f), new(-300, 22), new(150, 60));
        // Sits on the holder rather than the canvas, so Tab is not polled until the tutorial has
        // been woken.
        holder.AddComponent<TutorialKeys>().tutorial = tut;

        // Starts at 124, inside the span of prompt row 0 (118 to 174), so a prompt still showing
        // would overlap this note.
        var box = Card(root, "BoxesDescPanel", new(0.5f, 0f), new(0, 124), new(620, 96));
        Line(box.transform, "Title", "BOX COURSE", 30, 8, ScreenKit.Accent, bold: true);
        Line(box.transform, "Body", "Smash every blue box. Steer through them at speed.", 20, 50, Color.white);
        box.SetActive(false);
        tut.boxesDescPanel = box;

        tut.tutorialEndScreen = EndScreen(root, gsm);
        // Woken by the race set-up once the player's bike stands at the start.
        gsm.TutorialStart = () =>
        {
            tut.tutorialLevel = true;
            // Read when the callback runs, not when Build does, so the script gets the bike the
            // manager holds at that moment. If no input manager object is found, the next field
            // stays null.
            tut.bScript = gsm.motorcycleScript;
            tut.IMScript = GameObject.Find(InputManager.ObjectName)?.GetComponent<InputManager>();
            // Comes last: activation lets the script run, and it must find the three fields above
            // already set.
            holder.SetActive(true);
        };
        // The script is returned still asleep, with the bike and input manager not yet assigned; a
        // caller that needs those has to wait for TutorialStart.
        return tut;
    }

    /// <summary>
    /// The shared backing plate, partly transparent so the race shows through. It is returned
    /// active, so a piece that should start hidden must be switched off by its builder.
    /// </summary>
    static GameObject Card(Transform root, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var img = UIFactory.Image(root, name, Glass, 14);
        img.outlineColor = new Color(1, 1, 1, 0.16f); img.outlineWidth = 1;
        img.rectTransform.Place(anchor, pos, size);
        return img.gameObject;
    }

    /// <summary>
    /// The box is 14 taller than the font size and 740 wide, which leaves 10 on either side of a
    /// 760-wide explanation card. A size 36 title placed at 16 gets a height of 50 and ends at 66,
    /// clear of the body at 74.
    /// </summary>
    static Text Line(Transform parent, string name, string text, float size, float y, Color color, bool bold = false)
    {
        var t = UIFactory.Text(parent, name, text, size, TextAnchor.MiddleCenter);
        t.rectTransform.Place(new(0.5f, 0f), new(0, y), new(740, size + 14));
        t.color = color;
        if (bold) t.fontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>A key cap: a light rounded square with the key's name.</summary>
    static void Key(Transform parent, string key, Vector2 anchor, Vector2 pos, float size = 52)
    {
        // The cap widens with its label but is never narrower than it is high. At size 46, "W"
        // needs 22 + 18 = 40 and stays at 46, while "CTRL" needs 88 + 18 and becomes 106 wide.
        float w = MathF.Max(size, 22 * key.Length + 18);
        var cap = UIFactory.Image(parent, "Key" + key, Cap, 8);
        cap.outlineColor = new Color(0, 0, 0, 0.5f); cap.outlineWidth = 2;
        cap.rectTransform.Place(anchor, pos, new(w, size));
        var t = UIFactory.Text(cap.transform, "Name", key, size * 0.5f, TextAnchor.MiddleCenter);
        t.rectTransform.Stretch();
        t.color = CapText; t.fontStyle = FontStyle.Bold;
    }

    /// <summary>A prompt row: the action's name (child "Label"), the gamepad's way of doing it, and its keys.</summary>
    static GameObject Prompt(Transform root, string name, string label, string pad, float row, params string[] keys)
    {
        // Rows are 62 apart and 56 high, leaving a gap of 6: row 0 starts at 118, row 1 at 180,
        // row 2 at 242. The card is returned active, unlike the explanations and hints.
        var card = Card(root, name, new(0.5f, 0f), new(0, 118 + row * 62), new(460, 56));
        var t = UIFactory.Text(card.transform, "Label", label, 22, TextAnchor.MiddleLeft);
        t.rectTransform.Place(new(0f, 0.5f), new(22, -9), new(330, 30));
        t.fontStyle = FontStyle.Bold;
        var p = UIFactory.Text(card.transform, "Pad", pad, 14, TextAnchor.MiddleLeft);
        p.rectTransform.Place(new(0f, 0.5f), new(22, 13), new(330, 20));
        p.color = UITheme.Default.textDim;
        // Keys are laid from the right edge inwards, so the list is read backwards to keep its
        // order on screen: for "A", "D", the D goes at -14 and the A at -98.
        for (int i = 0; i < keys.Length; i++)
            Key(card.transform, keys[keys.Length - 1 - i], new(1f, 0.5f), new(-14 - i * 84, 0), 46);
        return card;
    }

    static void Explain(RectTransform panel, int state, string title, string body)
    {
        // The name is the only thing here that ties the card to its state, so it must stay the
        // plain number. Invariant culture keeps it the same whatever the player's locale.
        var card = Card(panel.transform, state.ToString(System.Globalization.CultureInfo.InvariantCulture), new(0.5f, 0.5f), Vector2.Zero, new(760, 150));
        Line(card.transform, "Title", title, 36, 16, ScreenKit.Accent, bold: true);
        Line(card.transform, "Body", body, 22, 74, Color.white);
        card.SetActive(false);
    }

    static void Hint(RectTransform finger, int state, string caption, params string[] keys)
    {
        // Named by state number like the explanation cards, and stretched over the whole finger
        // area so caption and keys are shown or hidden as one.
        var g = UIFactory.Element(finger.transform, state.ToString(System.Globalization.CultureInfo.InvariantCulture));
        g.Stretch();
        var back = Card(g.transform, "Back", new(0.5f, 0f), new(0, -4), new(400, 42));
        var t = UIFactory.Text(back.transform, "Caption", caption, 22, TextAnchor.MiddleCenter);
        t.rectTransform.Stretch();
        t.color = new Color(1f, 0.85f, 0.3f, 1f); t.fontStyle = FontStyle.Bold;
        t.gameObject.AddComponent<Pulse>().graphic = t;
        // Centres the row of caps, 110 apart: one key lands at 0, two at -55 and +55. Dividing by
        // 2f matters, since integer division would put two keys at 0 and 110.
        for (int i = 0; i < keys.Length; i++)
            Key(g.transform, keys[i], new(0.5f, 0f), new((i - (keys.Length - 1) / 2f) * 110, 70), 72);
        g.gameObject.SetActive(false);
    }

    static GameObject SideKey(Transform root, string name, string key, bool left)
    {
        var g = UIFactory.Element(root, name);
        // Both sides mirror each other: the left one is anchored to the left edge and moved 150
        // inwards, the right one to the right edge and moved by -150.
        g.Place(new(left ? 0f : 1f, 0.5f), new(left ? 150 : -150, -150), new(200, 180));
        Key(g.transform, key, new(0.5f, 0f), new(0, 0), 96);
        var arrow = UIFactory.Text(g.transform, "Arrow", left ? "<  STEER" : "STEER  >", 26, TextAnchor.MiddleCenter);
        arrow.rectTransform.Place(new(0.5f, 0f), new(0, 112), new(200, 40));
        arrow.color = new Color(1f, 0.85f, 0.3f, 1f); arrow.fontStyle = FontStyle.Bold;
        // Only the arrow text pulses; the key cap keeps a steady opacity.
        g.gameObject.AddComponent<Pulse>().graphic = arrow;
        g.gameObject.SetActive(false);
        return g.gameObject;
    }

    /// <summary>
    /// The dimming image is the root of the screen, so activating the one returned object shows the
    /// backdrop, the text and both buttons together.
    /// </summary>
    static GameObject EndScreen(Transform root, GameSceneManager gsm)
    {
        var dim = UIFactory.Image(root, "TutorialEndScreen", new Color(0, 0, 0, 0.55f));
        dim.rectTransform.Stretch();
        var col = ScreenKit.Column(dim.transform, "Panel", 560, 360, 0);
        ScreenKit.Heading(col, "TUTORIAL COMPLETE");
        var body = UIFactory.Text(col, "Body", "You can drift, counter-steer, switch and boost.\nTime to race for real.", 22, TextAnchor.MiddleCenter);
        body.rectTransform.sizeDelta = new(0, 70);
        ScreenKit.PrimaryButton(col, "MainMenu", "MAIN MENU", () => gsm.GoToMainmenu());
        ScreenKit.PlainButton(col, "Again", "RIDE IT AGAIN", () => gsm.RestartLevel());
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }
}

/// <summary>Fades a hint in and out in real time so it draws the eye during slow motion.</summary>
public sealed class Pulse : Behaviour
{
    public Graphic? graphic;
    public override void Update()
    {
        if (graphic == null) return;
        // Alpha swings between 0.6 and 1.0, about once a second (2π / 6 ≈ 1.05 s). It is
        // overwritten every frame, so an alpha set elsewhere on this graphic does not last; the
        // colour itself is kept.
        float a = 0.8f + 0.2f * MathF.Sin(Time.unscaledTime * 6f);
        graphic.color = graphic.color.WithAlpha(a);
    }
}

/// <summary>The tutorial's key: Tab skips, as the skip button does.</summary>
public sealed class TutorialKeys : Behaviour
{
    public TutorialScript? tutorial;
    public override void Update()
    {
        // Acts on the frame the key goes down, so holding Tab does not skip twice. Once the
        // tutorial has ended the key does nothing.
        if (tutorial != null && !tutorial.Ended && Engine.Input.InputSystem.For(Runtime.Current).GetKeyDown(Engine.Input.KeyCode.Tab)) tutorial.SkipButton();
    }
}
