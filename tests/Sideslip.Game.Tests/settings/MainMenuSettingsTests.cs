/*
 * Drives the menu's settings window through its real widgets and checks what ends up in the
 * preferences, in QualitySettings and in the input axes. The constructor swaps in an empty
 * PreferenceStore, builds and opens the panel and runs one frame; Dispose puts the process-wide
 * store and quality level back. Tests press buttons or set slider and dropdown values, whose
 * change handlers store and apply the new value. The key-binding tests work on the runtime's
 * InputSystem, with Tick advancing it where scripted key presses have to be seen.
 */
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Sideslip.Game.Riding;
using Sideslip.Game.Settings;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Settings;

/// <summary>The menu's settings window as built for the menu, on a fresh preference store.</summary>
public sealed class MainMenuSettingsTests : IDisposable
{
    readonly Runtime rt = new();
    readonly PreferenceStore old = Prefs.Store;
    readonly (int level, float scale) quality = (QualitySettings.GetQualityLevel(), QualitySettings.renderScale);
    readonly MainMenuSettingsScript s;

    public MainMenuSettingsTests()
    {
        Runtime.RethrowBehaviourErrors = true;
        Prefs.Store = new PreferenceStore();
        s = MainMenuSettingsPanel.Build(UIFactory.Canvas("Canvas").transform);
        MainMenuSettingsPanel.Open(s);
        rt.Tick(0.02f);
    }

    public void Dispose()
    {
        Prefs.Store = old;
        QualitySettings.SetQualityLevel(quality.level);
        QualitySettings.renderScale = float.NaN;                  // back to the level's own scale
        rt.Dispose();
    }

    static string Label(Button b) => b.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text;

    [Fact]
    public void Switches_show_the_stored_value_and_store_one_for_on_and_zero_for_off()
    {
        // Each row starts with its key absent, so the label shows the default. A row shown as ON
        // stores 0 on the first press and 1 on the second; a row shown as OFF stores 1 and then 0,
        // and the label ends where it began.
        foreach (var (button, key, shown) in new (Button, string, string)[]
        {
            (s.Audio_MusicButton!, PreferenceKeys.AudioMusicPref, "ON"),          // missing: on
            (s.particlesButton!, PreferenceKeys.ParticlesPref, "ON"),
            (s.FPS_Button!, PreferenceKeys.FPSPref, "OFF"),                       // missing: off
            (s.AutoCounterSteering_Button!, PreferenceKeys.AutoCounterSteering, "OFF"),
            (s.Audio_TireButton!, PreferenceKeys.AudioTirePref, "ON"),
            (s.noAdsButton!, Sideslip.Game.Ads.InitializeAdsScript.NoAdsPref, "OFF"),
        })
        {
            Assert.Equal(shown, Label(button));
            Assert.False(Prefs.HasKey(key));
            s.Toggle(button);
            Assert.Equal(shown == "ON" ? 0 : 1, Prefs.GetInt(key, -1));
            Assert.Equal(shown == "ON" ? MainMenuSettingsScript.Off : UITheme.Default.control, ((Image)button.targetGraphic!).color);
            s.Toggle(button);
            Assert.Equal(shown == "ON" ? 1 : 0, Prefs.GetInt(key, -1));
            Assert.Equal(shown, Label(button));
        }
        // Only the pressed switch's key changed.
        Assert.False(Prefs.HasKey(PreferenceKeys.AudioEnginePref));
    }

    [Fact]
    public void The_field_of_view_is_kept_per_camera_view()
    {
        Assert.Equal(42.4f, s.fovSlider!.value, 3);
        s.cameraDD!.value = 1;
        Assert.Equal(1, Prefs.GetInt(PreferenceKeys.CameraType, -1));
        Assert.Equal(54f, s.fovSlider.value, 3);                   // view 1's default is shown
        // Preference names count views from one: view 1 writes Cam2FOV, and the keys of views 0
        // and 2 must stay absent.
        s.fovSlider.value = 70f;
        Assert.Equal(70f, Prefs.GetFloat(PreferenceKeys.Cam2FOV));
        Assert.False(Prefs.HasKey(PreferenceKeys.Cam1FOV));
        Assert.False(Prefs.HasKey(PreferenceKeys.Cam3FOV));
        s.cameraDD.value = 2;
        // View 2 shows its own default rather than the 70 just set for view 1. Moving the slider
        // from code during the switch must not count as a choice, or looking at a view would
        // freeze its default in the store.
        Assert.Equal(54f, s.fovSlider.value, 3);                   // switching views stores nothing
        Assert.False(Prefs.HasKey(PreferenceKeys.Cam3FOV));
        s.cameraDD.value = 1;
        Assert.Equal(70f, s.fovSlider.value, 3);
        Assert.Equal("70°", s.fovText!.text);
    }

    [Fact]
    public void Tilt_graphics_and_render_scale_are_stored_and_the_menu_applies_them_at_once()
    {
        s.accelSlider!.value = 0.3f;
        // The stored sensitivity is twice the slider position: 0.3 is kept as 0.6, while the text
        // shows the slider itself as a percentage. Reopening has to halve it again to get back to
        // 0.3.
        Assert.Equal(0.6f, Prefs.GetFloat(PreferenceKeys.AccelPref), 4);
        Assert.Equal("30.00%", s.settingsTiltScrollText!.text);
        Assert.Equal(3f, s.graphicsSlider!.value);                 // missing: Ultra on this screen
        s.graphicsSlider.value = 1f;
        Assert.Equal(1, Prefs.GetInt(PreferenceKeys.GraphicsSettings, -1));
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal("MEDIUM", s.graphicsText!.text);
        s.qualtiySlider!.value = 0.6f;
        Assert.Equal(0.6f, Prefs.GetFloat(PreferenceKeys.QualitySettings), 4);
        Assert.Equal(0.6f, QualitySettings.renderScale, 3);
        s.Toggle(s.FPS_Button!);
        Assert.Equal(60, QualitySettings.targetFrameRate);
        // Closing and opening again shows what was stored.
        s.gameObject.SetActive(false);
        MainMenuSettingsPanel.Open(s);
        Assert.Equal(1f, s.graphicsSlider.value);
        Assert.Equal(0.3f, s.accelSlider.value, 4);
        Assert.Equal("ON", Label(s.FPS_Button!));
    }

    /// <summary>
    /// The scale is cut down to a whole percent, not rounded, and held between 0.25 and 1: 0.759
    /// gives 75 percent where rounding would give 76, 1.4 becomes 1, and both 0.1 and 0 become
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 0.75f)]
    [InlineData(0.759f, 0.75f)]          // whole percent
    [InlineData(1.4f, 1f)]
    [InlineData(0.1f, 0.25f)]
    [InlineData(0f, 0.25f)]
    public void Render_scale_is_a_whole_percent_within_reason(float stored, float drawn) =>
        Assert.Equal(drawn, GameManager.RenderScaleOf(stored), 4);

    [Fact]
    public void The_control_type_buttons_store_the_type_and_mark_it()
    {
        // The button at child position 2 must store type 2, so reordering the buttons in the panel
        // would change the meaning of saved preferences.
        var buttons = s.controlSettingsParent!.Children;
        buttons[2].gameObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(2, Prefs.GetInt(PreferenceKeys.ControlType, -1));
        Assert.Equal(MainMenuSettingsScript.Selected, buttons[2].gameObject.GetComponent<Image>()!.outlineColor);
        Assert.NotEqual(MainMenuSettingsScript.Selected, buttons[0].gameObject.GetComponent<Image>()!.outlineColor);
    }

    [Fact]
    public void A_rebound_key_replaces_the_action_s_key_of_its_kind_leaves_other_actions_and_comes_back_next_run()
    {
        // Row numbers pick an axis and a side: 0 is Vertical positive, 3 Horizontal positive, 4
        // the boost axis. In these cases a keyboard key takes the place of the first keyboard key,
        // while a pad button is added beside them, so both kinds can drive one action.
        var input = InputSystem.For(rt);
        // Throttle (0): K replaces W, Up stays; a pad button joins.
        MainMenuSettingsScript.Rebind(input, 0, KeyCode.K);
        Assert.Equal([KeyCode.K, KeyCode.UpArrow], input.GetAxisDefinition("Vertical").Positive);
        MainMenuSettingsScript.Rebind(input, 0, KeyCode.JoystickButton1);
        Assert.Equal([KeyCode.K, KeyCode.UpArrow, KeyCode.JoystickButton1], input.GetAxisDefinition("Vertical").Positive);
        // Steer right (3) takes K: throttle loses it.
        MainMenuSettingsScript.Rebind(input, 3, KeyCode.K);
        Assert.Equal([KeyCode.UpArrow, KeyCode.JoystickButton1], input.GetAxisDefinition("Vertical").Positive);
        Assert.Equal([KeyCode.K, KeyCode.RightArrow], input.GetAxisDefinition("Horizontal").Positive);
        // Boost (4): B replaces Left Ctrl; the pad's boost button stays on its own axis.
        MainMenuSettingsScript.Rebind(input, 4, KeyCode.B);
        Assert.Equal([KeyCode.B], input.GetAxisDefinition(RideBindings.Boost).Positive);
        Assert.Equal([KeyCode.JoystickButton5], input.GetAxisDefinition("JoystickBoost").Positive);
        Assert.Equal("Up / Pad 1", MainMenuSettingsScript.KeysText(input, 0));

        // A second runtime stands for the next start: its input begins with the default bindings,
        // and LoadBindings lays the stored ones over them from the static preference store that
        // both runtimes share. Brake was not rebound and keeps S and Down.
        using var next = new Runtime();
        var fresh = InputSystem.For(next);
        MainMenuSettingsPanel.LoadBindings(next);
        Assert.Equal([KeyCode.UpArrow, KeyCode.JoystickButton1], fresh.GetAxisDefinition("Vertical").Positive);
        Assert.Equal([KeyCode.K, KeyCode.RightArrow], fresh.GetAxisDefinition("Horizontal").Positive);
        Assert.Equal([KeyCode.S, KeyCode.DownArrow], fresh.GetAxisDefinition("Vertical").Negative);
        Assert.Equal([KeyCode.B], fresh.GetAxisDefinition(RideBindings.Boost).Positive);
    }

    // Each held riding action, the row that rebinds it, its old key and what it sets in the player's controls.
    public static TheoryData<int, KeyCode, string> HeldActions => new()
    {
        { 4, KeyCode.LeftControl, "boost" },
        { 5, KeyCode.LeftShift, "counter-steer" },
        { 6, KeyCode.I, "grip" },
    };

    /// <summary>
    /// Boost counts as acting when all three of its flags are set. An unknown action throws, since
    /// a quiet false would satisfy the checks that expect a key to do nothing.
    /// </summary>
    static bool Acts(BikeControls c, string action) => action switch
    {
        "boost" => c.boost && c.holdBoost && c.boostHeld,
        "counter-steer" => c.counterSteer == 1f,
        "grip" => c.grip,
        _ => throw new ArgumentException(action),
    };

    [Theory]
    [MemberData(nameof(HeldActions))]
    public void A_rebound_riding_key_drives_the_bike_and_the_old_key_no_longer_does(int row, KeyCode oldKey, string action)
    {
        var keys = new ScriptedInput();
        var input = InputSystem.For(rt);
        input.Source = keys;
        // RideDevice.Current is static, so it is put back in the finally block whatever the
        // outcome. The engine device is chosen here so that the rider's controls are read from the
        // scripted keys.
        var device = RideDevice.Current;
        RideDevice.Current = EngineRideDevice.Instance;
        try
        {
            var bike = new MotorcycleScript();
            // Holds one key alone for a frame and returns what the player's controls read.
            // Releasing the rest first and filling a fresh BikeControls keep an earlier key or
            // flag from leaking into the result.
            BikeControls Held(KeyCode k)
            {
                keys.ReleaseAll();
                keys.Press(k);
                rt.Tick(0.02f);
                var c = new BikeControls();
                PlayerControls.Instance.Fill(bike, ref c);
                return c;
            }
            Assert.True(Acts(Held(oldKey), action));
            // J must do nothing before the rebind, otherwise its effect afterwards would prove
            // nothing.
            Assert.False(Acts(Held(KeyCode.J), action));

            MainMenuSettingsScript.Rebind(input, row, KeyCode.J);
            Assert.True(Acts(Held(KeyCode.J), action));
            Assert.False(Acts(Held(oldKey), action));
            Assert.Equal("J", MainMenuSettingsScript.KeysText(input, row));
            // The race's key line (also under the pause panel) names the bound key; grip has no place on it.
            if (action != "grip") Assert.Contains($"J {action}", Sideslip.Game.Content.Race.RaceHud.KeyLines()[0]);
        }
        finally { RideDevice.Current = device; }
    }

    [Fact]
    public void Change_waits_for_the_next_key_and_escape_keeps_the_old_one()
    {
        var keys = new ScriptedInput();
        var input = InputSystem.For(rt);
        input.Source = keys;
        s.ListenFor(1);                                            // brake
        Assert.StartsWith("press", s.bindingTexts[1].text);
        // Escape ends the wait without binding, and listening falls back to -1, which means no row
        // is waiting. The key is released and a frame run before the next attempt, so that X is
        // the one new press.
        keys.Press(KeyCode.Escape);
        rt.Tick(0.02f);
        keys.Release(KeyCode.Escape);
        rt.Tick(0.02f);
        Assert.Equal(-1, s.listening);
        Assert.Equal([KeyCode.S, KeyCode.DownArrow], input.GetAxisDefinition("Vertical").Negative);
        s.ListenFor(1);
        keys.Press(KeyCode.X);
        rt.Tick(0.02f);
        Assert.Equal([KeyCode.X, KeyCode.DownArrow], input.GetAxisDefinition("Vertical").Negative);
        Assert.Equal("X / Down", s.bindingTexts[1].text);
    }
}
