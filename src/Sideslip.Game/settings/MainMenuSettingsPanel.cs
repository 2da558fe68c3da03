/*
 * Lays out the settings window in code and hands its controls to one MainMenuSettingsScript, which
 * reads and stores the options. Build places items at a running x and y shared by its local
 * functions, hooks control events to methods of that script, and returns the script with the
 * window inactive. Open activates the same object, and the script then fills the controls from the
 * stored values. LoadBindings needs no window: it puts the saved keys into a runtime's input.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;

namespace Sideslip.Game.Settings;

/// <summary>Builds the main menu's settings window (hidden until opened) in three columns: view and controls, graphics
/// and sound, keys. Each control is wired to <see cref="MainMenuSettingsScript"/>.</summary>
public static class MainMenuSettingsPanel
{
    public const string ObjectName = "MenuSettings";

    public static MainMenuSettingsScript Build(Transform canvas)
    {
        var theme = UITheme.Default;
        var root = UIFactory.Element(canvas, ObjectName);
        root.Stretch();
        root.gameObject.AddComponent<Image>().color = new Color(0.01f, 0.02f, 0.05f, 0.6f);
        var panel = UIFactory.Panel(root.transform, "Window");
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 620));
        panel.color = new Color(0.07f, 0.08f, 0.12f, 0.97f);
        panel.gradientBottom = new Color(0.03f, 0.04f, 0.07f, 0.98f);
        var p = panel.transform;
        var title = UIFactory.Text(p, "Title", "SETTINGS", 34);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Place(new Vector2(0f, 0f), new Vector2(30, 18), new Vector2(400, 48));
        var stripe = UIFactory.Image(p, "Accent", theme.accent, 3);
        stripe.rectTransform.Place(new Vector2(0f, 0f), new Vector2(30, 68), new Vector2(1140, 4));

        // The script sits on the root, so showing or hiding the root enables or disables it. It is
        // added before the controls because their callbacks capture it; its control fields stay
        // null until assigned below, which its methods check for.
        var s = root.gameObject.AddComponent<MainMenuSettingsScript>();
        // The cursor for the current column, in window units from the top left. Column resets it;
        // Label, Right, Value and Switch place at it without moving it, so the caller must advance
        // y. SliderRow advances it itself.
        float x = 30, y = 0;
        const float rowH = 54;
        const float KeyRowH = 48;                                 // the key rows sit closer: seven of them and the hint fit above CLOSE
        void Column(float left, string heading)
        {
            // Headings start at 88 and rows 40 lower, so the first row of each column is at y 128.
            x = left; y = 88;
            var h = UIFactory.Text(p, heading, heading, 20);
            h.color = theme.accent;
            h.fontStyle = FontStyle.Bold;
            h.rectTransform.Place(new Vector2(0f, 0f), new Vector2(x, y), new Vector2(360, 32));
            y += 40;
        }
        void Label(string text, float width = 150)
        {
            var t = UIFactory.Text(p, text + " Label", text, 19);
            t.color = theme.textDim;
            t.rectTransform.Place(new Vector2(0f, 0f), new Vector2(x, y), new Vector2(width, 44));
        }
        T Right<T>(T c, float width = 200, float offset = 155) where T : Component
        {
            c.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(x + offset, y), new Vector2(width, 44));
            return c;
        }
        // A slider's read-out, right of it on its row.
        Text Value()
        {
            var t = UIFactory.Text(p, "Value", "", 18, TextAnchor.MiddleRight);
            t.rectTransform.Place(new Vector2(0f, 0f), new Vector2(x + 285, y), new Vector2(80, 44));
            return t;
        }
        // A labelled slider with its read-out; each move calls changed.
        Slider SliderRow(string label, string name, float min, float max, float value, Action changed, out Text readout)
        {
            Label(label);
            var sl = Right(UIFactory.Slider(p, name, min, max, value), 125);
            // Added after the slider has its starting value, so that value is not stored as if the
            // player had chosen it.
            sl.onValueChanged.AddListener(_ => changed());
            readout = Value();
            y += rowH;
            return sl;
        }
        // A switch: its label and an ON/OFF button; offset moves it right within the column.
        Button Switch(string label, string name, float offset = 0, float labelWidth = 150)
        {
            var t = UIFactory.Text(p, label + " Label", label, 19);
            t.color = theme.textDim;
            t.rectTransform.Place(new Vector2(0f, 0f), new Vector2(x + offset, y), new Vector2(labelWidth, 44));
            // Declared before the button is made so the press callback can refer to it; the
            // callback runs only on a press, when b is set.
            Button? b = null;
            // The label text is the switch's state: Toggle flips "ON" and "OFF" and stores 1 or 0
            // from the result. A new switch must also be listed with its key in the script's
            // Switches, or a press changes the label and stores nothing.
            b = UIFactory.Button(p, name, "ON", () => s.Toggle(b!));
            b.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(x + offset + labelWidth, y), new Vector2(72, 44));
            return b;
        }

        Column(30, "VIEW AND CONTROLS");
        Label("Camera view");
        // The chosen index is stored as the camera type and picks the field-of-view key, so the
        // order of the names matters: 0 uses cam1FOV, 1 cam2FOV, anything else cam3FOV.
        s.cameraDD = Right(UIFactory.Dropdown(p, "CameraView", Settings.RaceSettingsPanel.CameraViewNames));
        s.cameraDD.onValueChanged.AddListener(_ => s.SetCameraPrefs());
        y += rowH;
        s.fovSlider = SliderRow("Field of view", "FieldOfView", 30f, 90f, 54f, s.SetFOVPrefs, out s.fovText);
        Label("Controls");
        var controls = UIFactory.Element(p, "ControlTypes");
        controls.Place(new Vector2(0f, 0f), new Vector2(x, y + 40), new Vector2(360, 44));
        controls.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 8;
        for (int i = 0; i < Settings.RaceSettingsPanel.ControlNames.Length; i++)
        {
            // A copy for each pass, since the callbacks would otherwise share the loop variable
            // and see its final value.
            int type = i;
            var b = UIFactory.Button(controls.transform, "Control" + i, i == 1 ? "Slider" : Settings.RaceSettingsPanel.ControlNames[i], () => s.SetControlPrefs(type));
            b.GetComponent<RectTransform>()!.sizeDelta = new Vector2(114, 44);
            if (b.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } t) t.fontSize = 18;
        }
        // The script matches a child's position here with the stored control type to highlight it,
        // so this parent should hold only the type buttons, in type order.
        s.controlSettingsParent = controls.transform;
        // Room for the label line and the buttons under it: from y 236 the buttons span 276 to 320
        // and the next row starts at 334.
        y += rowH + 44;
        // The slider's 0 to 1 is stored doubled, so 0.5 is kept as 1.0 and halved again when
        // shown.
        s.accelSlider = SliderRow("Tilt sensitivity", "TiltSensitivity", 0f, 1f, 0.5f, s.SetAccelPrefs, out s.settingsTiltScrollText);
        s.AutoCounterSteering_Button = Switch("Auto counter-steer", "AutoCounterSteering");
        y += rowH;
        // ON: the advertising manager offers and shows none.
        s.noAdsButton = Switch("No advertisements", "NoAds");
        y += rowH;

        Column(420, "GRAPHICS AND SOUND");
        s.graphicsSlider = SliderRow("Graphics", "Graphics", 0f, 3f, 3f, s.SetGraphicsPrefs, out s.graphicsText);
        // The value is cast to an int and indexes the four GraphicsNames, so it must move in whole
        // steps from 0 to 3.
        s.graphicsSlider.wholeNumbers = true;
        s.qualtiySlider = SliderRow("Render scale", "RenderScale", 0.5f, 1f, 0.75f, s.SetQualityPrefs, out s.qualityText);
        s.FPS_Button = Switch("60 FPS", "FrameRate", 0, 100);
        // A switch with a 100 wide label takes 172, so a second one at offset 185 ends at 357,
        // inside the 360 wide column.
        s.particlesButton = Switch("Particles", "Particles", 185, 100);
        y += rowH;
        (string, string)[] sounds = { ("Music", "Music"), ("Ambience", "Ambience"), ("Score sounds", "ScoreSounds"), ("Engine", "Engine"), ("Tyres", "Tyres") };
        var soundButtons = new Button[sounds.Length];
        for (int i = 0; i < sounds.Length; i++)
        {
            soundButtons[i] = Switch(sounds[i].Item1, sounds[i].Item2, (i % 2) * 185, 100);
            // Two switches share a row, so y moves only after the odd ones. The fifth, Tyres,
            // leaves y on its row, and the FPS counter switch fills the right half.
            if (i % 2 == 1) y += rowH;
        }
        s.fpsCounterButton = Switch("FPS counter", "FpsCounterSwitch", 185, 100);
        (s.Audio_MusicButton, s.Audio_EnvironmentButton, s.Audio_ScoreButton, s.Audio_EngineButton, s.Audio_TireButton) =
            (soundButtons[0], soundButtons[1], soundButtons[2], soundButtons[3], soundButtons[4]);

        Column(810, "KEYS AND PAD BUTTONS");
        var texts = new Text[MainMenuSettingsScript.Bindings.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            // Copied for the callback: with the shared loop variable each of the seven buttons
            // would ask for binding 7, past the end of Bindings.
            int binding = i;
            Label(MainMenuSettingsScript.Bindings[i].label, 120);
            texts[i] = UIFactory.Text(p, "Keys" + i, "", 18);
            texts[i].rectTransform.Place(new Vector2(0f, 0f), new Vector2(x + 120, y), new Vector2(140, 44));
            var change = UIFactory.Button(p, "Change" + i, "CHANGE", () => s.ListenFor(binding));
            change.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(x + 262, y + 4), new Vector2(98, 36));
            if (change.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } ct) ct.fontSize = 15;
            y += KeyRowH;
        }
        // Index i here must stay the read-out of Bindings[i], because the script writes key names
        // and the "press a key" prompt by that index.
        s.bindingTexts = texts;
        var hint = UIFactory.Text(p, "KeysHint", "CHANGE, then press the new key or pad button (Esc keeps the old one). Keys are kept for every race.", 15);
        hint.color = theme.textDim;
        hint.rectTransform.Place(new Vector2(0f, 0f), new Vector2(x, y), new Vector2(360, 60));

        // Closing only hides the window; there is nothing to save, as each change was stored when
        // it was made.
        var close = UIFactory.Button(p, "Close", "CLOSE", () => root.gameObject.SetActive(false));
        close.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-30, -24), new Vector2(200, 54));
        if (close.GetComponent<Image>() is { } img) { img.color = theme.accentDark; img.outlineColor = theme.accent; }
        var note = UIFactory.Text(p, "AppliesNote", "Changes are kept at once; the next race starts with them.", 17);
        note.color = theme.textDim;
        note.rectTransform.Place(new Vector2(0f, 1f), new Vector2(30, -36), new Vector2(700, 30));
        // Hidden last, so the next activation runs the script's OnEnable with the controls in
        // place and replaces the starting values given above.
        root.gameObject.SetActive(false);
        return s;
    }

    /// <summary>Opens the window with the stored values shown.</summary>
    public static void Open(MainMenuSettingsScript s) => s.gameObject.SetActive(true);

    /// <summary>Reads the player's stored key bindings into the run's input (once the runtime has its input).</summary>
    public static void LoadBindings(Runtime rt)
    {
        var input = InputSystem.For(rt);
        // Ensure comes before the load, just as the script calls it before it reads or changes an
        // axis. The store is the one Rebind saves to.
        Riding.RideBindings.Ensure(input);
        input.LoadBindings(Prefs.Store);
    }
}
