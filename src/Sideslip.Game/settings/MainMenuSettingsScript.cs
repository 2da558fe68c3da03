using System.Globalization;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Shell;

using Sideslip.Game.Riding;

namespace Sideslip.Game.Settings;

/// <summary>The main menu's settings screen: it shows the stored options and stores each change at once. The menu
/// applies its own graphics level and render scale on the spot (<see cref="GameManager.PPSettings"/>); the next race
/// reads every option when it starts.</summary>
public sealed class MainMenuSettingsScript : Behaviour
{
    public Dropdown? cameraDD;
    public Slider? fovSlider, accelSlider, graphicsSlider, qualtiySlider;
    public Button? particlesButton, Audio_MusicButton, Audio_EnvironmentButton, Audio_ScoreButton, Audio_EngineButton, Audio_TireButton,
        FPS_Button, AutoCounterSteering_Button, noAdsButton, fpsCounterButton;
    public Text? settingsTiltScrollText, fovText, graphicsText, qualityText;
    /// <summary>The control-type buttons, in type order (0 buttons, 1 slider, 2 tilt).</summary>
    public Transform? controlSettingsParent;
    /// <summary>Set while the screen shows values, so the controls' change events store nothing.</summary>
    bool showing;

    public static readonly Color Off = new(0.949f, 0.149f, 0.153f, 1f);
    public static readonly Color Selected = new(0f, 0.839f, 1f, 1f);
    public static readonly string[] GraphicsNames = { "LOW", "MEDIUM", "HIGH", "ULTRA" };

    /// <summary>The field-of-view key of a camera view: 0 "cam1FOV", 1 "cam2FOV", anything else "cam3FOV".</summary>
    public static string FovKey(int cameraType) => cameraType switch
    {
        0 => PreferenceKeys.Cam1FOV,
        1 => PreferenceKeys.Cam2FOV,
        _ => PreferenceKeys.Cam3FOV,
    };

    /// <summary>Each time the window is shown it reads the stored values afresh.</summary>
    public override void OnEnable()
    {
        GetCurrentSettingsValues();
        ShowBindings();
    }

    /// <summary>Every control shows the stored option (this screen's defaults where none is stored).</summary>
    public void GetCurrentSettingsValues()
    {
        showing = true;
        try
        {
            cameraDD?.SetValueWithoutNotify(Prefs.GetInt(PreferenceKeys.CameraType, 0));
            if (graphicsSlider != null) graphicsSlider.value = Prefs.GetInt(PreferenceKeys.GraphicsSettings, PreferenceKeys.GraphicsSettingsDefault(forDisplay: true));
            if (qualtiySlider != null) qualtiySlider.value = PreferenceKeys.GetFloat(PreferenceKeys.QualitySettings);
            ShowFov();
            if (accelSlider != null) accelSlider.value = PreferenceKeys.GetFloat(PreferenceKeys.AccelPref) * 0.5f;
            ShowTilt();
            ShowGraphics();
            foreach (var (button, key) in Switches) ShowSwitch(button, Prefs.GetInt(key, ShownDefault(key)) == 1);
            ControlSettingsSelect();
        }
        finally { showing = false; }
    }

    /// <summary>What a switch shows while its key is missing: off for assisted counter-steering, "no advertisements"
    /// and the frame-rate counter, the store's default for the others.</summary>
    static int ShownDefault(string key) => key == PreferenceKeys.AutoCounterSteering ? 0 : PreferenceKeys.IntDefaults.GetValueOrDefault(key, 0);

    (Button? button, string key)[] Switches =>
    [
        (particlesButton, PreferenceKeys.ParticlesPref), (FPS_Button, PreferenceKeys.FPSPref), (AutoCounterSteering_Button, PreferenceKeys.AutoCounterSteering),
        (Audio_MusicButton, PreferenceKeys.AudioMusicPref), (Audio_EnvironmentButton, PreferenceKeys.AudioEnvironmentPref),
        (Audio_ScoreButton, PreferenceKeys.AudioScorePref), (Audio_EngineButton, PreferenceKeys.AudioEnginePref), (Audio_TireButton, PreferenceKeys.AudioTirePref),
        (noAdsButton, Ads.InitializeAdsScript.NoAdsPref), (fpsCounterButton, FpsCounterScript.Pref),
    ];

    void ShowFov()
    {
        float fov = PreferenceKeys.GetFloat(FovKey(cameraDD?.value ?? 0));
        if (fovSlider != null) { bool was = showing; showing = true; fovSlider.value = fov; showing = was; }
        if (fovText != null) fovText.text = fov.ToString("0.#", CultureInfo.InvariantCulture) + "°";
    }

    void ShowTilt()
    {
        if (settingsTiltScrollText != null && accelSlider != null)
            settingsTiltScrollText.text = (accelSlider.value * 100f).ToString("0.00", CultureInfo.InvariantCulture) + "%";
    }

    void ShowGraphics()
    {
        if (graphicsText != null && graphicsSlider != null) graphicsText.text = GraphicsNames[Math.Clamp((int)graphicsSlider.value, 0, 3)];
        if (qualityText != null && qualtiySlider != null) qualityText.text = ((int)Math.Round(qualtiySlider.value * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void SetCameraPrefs()
    {
        if (showing || cameraDD == null) return;
        Prefs.SetInt(PreferenceKeys.CameraType, cameraDD.value);
        ShowFov();
    }

    /// <summary>Stores the slider's field of view for the camera view chosen in the drop-down only.</summary>
    public void SetFOVPrefs()
    {
        if (showing || fovSlider == null) return;
        Prefs.SetFloat(FovKey(cameraDD?.value ?? 0), fovSlider.value);
        ShowFov();
    }

    public void SetAccelPrefs()
    {
        if (accelSlider == null) return;
        ShowTilt();
        if (!showing) Prefs.SetFloat(PreferenceKeys.AccelPref, accelSlider.value * 2f);
    }

    public void SetControlPrefs(int type)
    {
        Prefs.SetInt(PreferenceKeys.ControlType, type);
        ControlSettingsSelect();
    }

    public void SetGraphicsPrefs()
    {
        if (graphicsSlider == null) return;
        ShowGraphics();
        if (showing) return;
        Prefs.SetInt(PreferenceKeys.GraphicsSettings, (int)graphicsSlider.value);
        SettingsScript.LevelOverride = null;
        GameManager.PPSettings();
    }

    public void SetQualityPrefs()
    {
        if (qualtiySlider == null) return;
        ShowGraphics();
        if (showing) return;
        Prefs.SetFloat(PreferenceKeys.QualitySettings, qualtiySlider.value);
        SettingsScript.RenderScaleOverride = null;
        GameManager.PPSettings();
    }

    /// <summary>A switch pressed: its label flips and the option stores 1 for "ON", 0 otherwise.</summary>
    public void Toggle(Button button)
    {
        SettingsButtonSwitchAction(button);
        foreach (var (b, key) in Switches)
            if (b == button) Prefs.SetInt(key, Label(button)?.text.Contains("ON", StringComparison.Ordinal) == true ? 1 : 0);
        if (button == FPS_Button) GameManager.PPSettings();
    }

    static Text? Label(Button b) => b.transform.Find("Text")?.gameObject.GetComponent<Text>();

    static void ShowSwitch(Button? b, bool on)
    {
        if (b == null || Label(b) is not { } t) return;
        t.text = on ? "ON" : "OFF";
        if (b.targetGraphic is Image img) img.color = on ? UITheme.Default.control : Off;
    }

    /// <summary>"ON" ↔ "OFF" and "LOW" ↔ "HIGH" on the button's label, red while off or low; any other label stays.</summary>
    public static void SettingsButtonSwitchAction(Button b)
    {
        if (Label(b) is not { } t) return;
        var img = b.targetGraphic as Image;
        switch (t.text)
        {
            case "ON": t.text = "OFF"; if (img != null) img.color = Off; break;
            case "OFF": t.text = "ON"; if (img != null) img.color = UITheme.Default.control; break;
            case "LOW": t.text = "HIGH"; if (img != null) img.color = UITheme.Default.control; break;
            case "HIGH": t.text = "LOW"; if (img != null) img.color = Off; break;
        }
    }

    /// <summary>The stored control type's button is outlined in the accent colour, the others plain.</summary>
    public void ControlSettingsSelect()
    {
        if (controlSettingsParent == null) return;
        int type = Prefs.GetInt(PreferenceKeys.ControlType, 0);
        var children = controlSettingsParent.Children.ToList();
        for (int i = 0; i < children.Count; i++)
        {
            bool on = i == type;
            if (children[i].gameObject.GetComponent<Image>() is { } img) { img.outlineColor = on ? Selected : UITheme.Default.controlOutline; img.outlineWidth = on ? 3 : 1; }
            if (children[i].Find("Text")?.gameObject.GetComponent<Text>() is { } t) t.color = on ? Selected : UITheme.Default.text;
        }
    }

    // ---- key and button bindings ----

    /// <summary>The actions a player may move to other keys: the axis and its direction.</summary>
    public static readonly (string label, string axis, bool positive)[] Bindings =
    {
        ("Throttle", "Vertical", true), ("Brake", "Vertical", false), ("Steer left", "Horizontal", false),
        ("Steer right", "Horizontal", true), ("Boost", RideBindings.Boost, true),
        ("Counter-steer", RideBindings.CounterSteer, true), ("Grip", RideBindings.Grip, true),
    };

    /// <summary>The binding waiting for a key, or -1.</summary>
    public int listening = -1;
    public Text[] bindingTexts = Array.Empty<Text>();

    public static string KeysText(InputSystem input, int binding)
    {
        RideBindings.Ensure(input);
        var (_, axis, positive) = Bindings[binding];
        var a = input.GetAxisDefinition(axis);
        var keys = positive ? a.Positive : a.Negative;
        return keys.Count == 0 ? "—" : string.Join(" / ", keys.Select(KeyName));
    }

    /// <summary>A key as the player reads it: "Pad 5", "Up", "Left Ctrl".</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        _ => k.ToString().Replace("JoystickButton", "Pad ", StringComparison.Ordinal).Replace("Arrow", "", StringComparison.Ordinal),
    };

    /// <summary>The keyboard keys of an action for the race's key hints ("Left Ctrl", "W / Up"), or "—" with none.</summary>
    public static string KeyboardKeys(InputSystem input, string axis, bool positive)
    {
        RideBindings.Ensure(input);
        var a = input.GetAxisDefinition(axis);
        var keys = (positive ? a.Positive : a.Negative).Where(k => !IsPad(k)).ToList();
        return keys.Count == 0 ? "—" : string.Join(" / ", keys.Select(KeyName));
    }

    public void ListenFor(int binding)
    {
        listening = binding;
        ShowBindings();
        if (binding >= 0 && binding < bindingTexts.Length) bindingTexts[binding].text = "press a key or pad button…";
    }

    /// <summary>The pressed key or pad button becomes the action's key: a keyboard key replaces the action's first keyboard
    /// key, a pad button its pad button, so the other keys stay. (Escape, in the screen, leaves the binding as it was.)</summary>
    public static void Rebind(InputSystem input, int binding, KeyCode pressed)
    {
        RideBindings.Ensure(input);
        // A key does one thing: it leaves any other action it was on.
        foreach (var (_, otherAxis, otherPositive) in Bindings)
        {
            var other = input.GetAxisDefinition(otherAxis);
            var list = otherPositive ? other.Positive : other.Negative;
            if (list.Contains(pressed)) input.Rebind(otherAxis, otherPositive, list.Where(k => k != pressed).ToArray());
        }
        var (_, axis, positive) = Bindings[binding];
        var a = input.GetAxisDefinition(axis);
        var keys = (positive ? a.Positive : a.Negative).ToList();
        bool pad = IsPad(pressed);
        int i = keys.FindIndex(k => IsPad(k) == pad);
        if (i >= 0) keys[i] = pressed; else if (pad) keys.Add(pressed); else keys.Insert(0, pressed);
        input.Rebind(axis, positive, keys.ToArray());
        input.SaveBindings(Prefs.Store);
    }

    static bool IsPad(KeyCode k) => k.ToString().StartsWith("JoystickButton", StringComparison.Ordinal);

    public void ShowBindings()
    {
        var input = InputSystem.For(Runtime.Current);
        for (int i = 0; i < bindingTexts.Length && i < Bindings.Length; i++) bindingTexts[i].text = KeysText(input, i);
    }

    public override void Update()
    {
        var input = InputSystem.For(Runtime.Current);
        if (listening < 0)
        {
            // Esc (or the pad's B) closes the window when no key is being chosen.
            if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.JoystickButton1)) gameObject.SetActive(false);
            return;
        }
        foreach (var k in input.KeysDownThisFrame)
        {
            if (k is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2) continue;
            if (k != KeyCode.Escape) Rebind(input, listening, k);
            listening = -1;
            ShowBindings();
            return;
        }
    }
}
