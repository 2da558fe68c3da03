/*
 * Assembles the race settings window from factory-made controls laid out from the top down, the
 * running height `y` marking the current row. The `SettingsScript` added to the root holds
 * references to the controls and does the work behind them: its `Start` selects the stored entries
 * in the dropdowns, while the toggles read theirs as they are built. `WirePanel` comes last,
 * because it attaches listeners only to controls already assigned.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Settings;

/// <summary>Builds the race's settings panel under a canvas and wires each control to <see cref="SettingsScript"/>:
/// every change is stored in the player's options and applied at once.</summary>
public static class RaceSettingsPanel
{
    /// <summary>
    /// An entry's position is the number stored under `CameraType`, so reordering the names changes
    /// what saved options mean. `CameraSelector` wraps after 2, which matches three entries.
    /// </summary>
    public static readonly string[] CameraViewNames = { "Chase", "Close", "High" };
    /// <summary>
    /// The positions are the scheme numbers `ControlSettings` tests: 0 shows the buttons, 1 the
    /// joystick, 2 turns on the accelerometer.
    /// </summary>
    public static readonly string[] ControlNames = { "Buttons", "Steering slider", "Tilt" };
    /// <summary>
    /// The position is the level passed to `SetQualityLevel`; `SettingsScript` handles 0 to 3 and
    /// keeps its own four labels in the same order.
    /// </summary>
    public static readonly string[] GraphicsNames = { "Low", "Medium", "High", "Ultra" };

    /// <summary>The sound and effect switches of the panel: option key and label.</summary>
    public static readonly (string key, string label)[] Switches =
    {
        (PreferenceKeys.AudioScorePref, "Score sounds"),
        (PreferenceKeys.AudioEnginePref, "Engine sound"),
        (PreferenceKeys.AudioTirePref, "Tyre sounds"),
        (PreferenceKeys.AudioEnvironmentPref, "Ambience"),
        (PreferenceKeys.ParticlesPref, "Particles"),
    };

    /// <summary>The panel object (inactive until opened) with its settings behaviour.</summary>
    public static SettingsScript Build(Transform canvas, string name = "SettingsPanel")
    {
        var theme = UITheme.Default;
        var root = UIFactory.Element(canvas, name);
        root.Stretch();
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = new Color(0.01f, 0.02f, 0.05f, 0.35f);     // darkens the race behind and catches stray clicks

        var panel = UIFactory.Panel(root.transform, "Window");
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 640));
        panel.gradientBottom = new Color(0.03f, 0.04f, 0.07f, 0.92f);
        var p = panel.transform;

        var stripe = UIFactory.Image(p, "Accent", theme.accent, 3);
        stripe.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(660, 4));
        var title = UIFactory.Text(p, "Title", "RACE SETTINGS", 34, TextAnchor.MiddleLeft);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Place(new Vector2(0f, 0f), new Vector2(30, 28), new Vector2(420, 48));

        var s = root.gameObject.AddComponent<SettingsScript>();

        // Both local functions below capture this variable, so a label and its control share a row
        // only if `y` is advanced after both are placed.
        float y = 96;
        // A 48-high control plus a gap of 14.
        const float rowH = 62;
        Text Label(string text)
        {
            var t = UIFactory.Text(p, text + " Label", text, 22);
            t.color = theme.textDim;
            t.rectTransform.Place(new Vector2(0f, 0f), new Vector2(30, y), new Vector2(220, 48));
            return t;
        }
        RectTransform Right(RectTransform r, float width, float x = 250)
        {
            r.Place(new Vector2(0f, 0f), new Vector2(x, y), new Vector2(width, 48));
            return r;
        }

        Label("Camera view");
        s.cameraAngleDD = UIFactory.Dropdown(p, "CameraView", CameraViewNames);
        Right(s.cameraAngleDD.rectTransform, 250);
        // `CameraSelector` stores the next view and moves the dropdown without notifying it, so
        // the dropdown's listener does not apply the view a second time.
        var cycle = UIFactory.Button(p, "CameraCycle", "NEXT VIEW", s.CameraSelector);
        Right(cycle.rectTransform, 150, 516);
        // The view's number and the settings' own read-outs are kept for the scripts but not shown: the dropdown says it.
        s.camNumText = Hidden(UIFactory.Text(p, "CameraNumber", "1", 16));
        s.cameraSettingsUI = Hidden(UIFactory.Text(p, "CameraLabel", "Cam : 0", 16));
        y += rowH;

        Label("Controls");
        s.controlTypeDropdown = UIFactory.Dropdown(p, "Controls", ControlNames);
        Right(s.controlTypeDropdown.rectTransform, 330);
        y += rowH;

        Label("Graphics");
        s.graphicsDD = UIFactory.Dropdown(p, "Graphics", GraphicsNames);
        Right(s.graphicsDD.rectTransform, 330);
        s.graphicsSettingsUI = Hidden(UIFactory.Text(p, "GraphicsLabel", "", 16));
        y += rowH;

        Label("Tilt sensitivity");
        s.accelerometerSensitivitySlider = UIFactory.Slider(p, "TiltSensitivity", 1f, 5f, 3f);
        Right(s.accelerometerSensitivitySlider.rectTransform, 330);
        y += rowH + 6;

        // Keeps the order of `Switches`, since `WirePanel` pairs toggle and option key by index.
        var switches = new Toggle[Switches.Length];
        for (int i = 0; i < Switches.Length; i++)
        {
            var (key, label) = Switches[i];
            var t = UIFactory.Toggle(p, label, label, PreferenceKeys.IsOn(key));
            // Three columns, 225 apart, in rows of 48: index 4 gives column 1, row 1, so x = 255
            // and `y` + 48.
            t.rectTransform.Place(new Vector2(0f, 0f), new Vector2(30 + (i % 3) * 225, y + (i / 3) * 48), new Vector2(215, 40));
            switches[i] = t;
        }
        // Uses the same in-race default as `ControlSettings`, so the tick agrees with the bike
        // when nothing is stored.
        s.autoCSteerToggle = UIFactory.Toggle(p, "AutoCounterSteer", "Auto counter-steer",
            Prefs.GetInt(PreferenceKeys.AutoCounterSteering, PreferenceKeys.AutoCounterSteeringDefault(inRace: true)) == 1);
        // Takes column 2, row 1, the cell index 5 would get; a sixth entry in `Switches` would
        // land on top of it.
        s.autoCSteerToggle.rectTransform.Place(new Vector2(0f, 0f), new Vector2(30 + 2 * 225, y + 48), new Vector2(215, 40));
        s.autoCounterSteerToggle = s.autoCSteerToggle;
        s.audioToggles = switches;
        // The desktop's choices: the on-screen buttons (off: keyboard and gamepad) and the race's frame rate.
        s.touchButtonsToggle = UIFactory.Toggle(p, "TouchButtons", "On-screen buttons", Prefs.GetInt(PreferenceKeys.TouchButtons, 0) == 1);
        s.touchButtonsToggle.rectTransform.Place(new Vector2(0f, 0f), new Vector2(30, y + 96), new Vector2(215, 40));
        s.frameRateToggle = UIFactory.Toggle(p, "FrameRate", "60 frames a second", Prefs.GetInt(PreferenceKeys.FPSPref, 0) == 1);
        s.frameRateToggle.rectTransform.Place(new Vector2(0f, 0f), new Vector2(30 + 225, y + 96), new Vector2(260, 40));

        // `Apply` reads the dropdowns and ends the pause before the panel is hidden.
        var apply = UIFactory.Button(p, "Apply", "APPLY", () => { s.Apply(); root.gameObject.SetActive(false); });
        apply.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-30, -26), new Vector2(200, 56));
        var applyImg = apply.GetComponent<Image>();
        if (applyImg != null) { applyImg.color = theme.accentDark; applyImg.outlineColor = theme.accent; }
        // Only ends the pause and hides the panel; changes made through the wired controls have
        // already taken effect.
        var resume = UIFactory.Button(p, "Resume", "RESUME", () => { s.SetTimeScale1(); root.gameObject.SetActive(false); });
        // Offsets run inwards from the bottom right corner: 30 margin + 200 for the apply button +
        // 16 gap = 246.
        resume.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-246, -26), new Vector2(200, 56));

        s.WirePanel();
        return s;
    }

    /// <summary>
    /// Returns its argument so the text can be assigned in the same expression; `SettingsScript`
    /// goes on writing to it while it is inactive.
    /// </summary>
    static Text Hidden(Text t)
    {
        t.gameObject.SetActive(false);
        return t;
    }
}
