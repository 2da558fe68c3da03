/*
 * Checks the in-race settings: how stored preferences and panel choices reach the cameras, the
 * controls, the bike, the sound and the engine's quality settings. SettingsFixture builds a small
 * scene around the real panel, assigns the references the settings script needs and runs one step;
 * a test can pass a callback that fills the preferences before that. Tests then change a widget,
 * which stores and applies the value at once, or call methods such as SetCurrentSettings,
 * GraphicsSettings or Apply directly. Quality settings and the run overrides are static, so the
 * fixture and the tests' finally blocks put them back.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.Rendering.Rigs;
using Sideslip.Engine.UI;
using Sideslip.Game.Cameras;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Riding.Sound;
using Sideslip.Game.Settings;

namespace Sideslip.Game.Tests.Settings;

/// <summary>A race scene's settings with the real panel, the riding camera, its brain, a rig, the controls and a bike
/// that is never switched on (its controller needs a physics world the settings do not).</summary>
sealed class SettingsFixture : IDisposable
{
    public readonly Runtime Rt = new();
    public readonly SettingsScript S;
    public readonly Camera MainCam;
    public readonly CamScript Riding;
    public readonly CameraBrain Brain;
    public readonly CameraScript Rig;
    public readonly MotorcycleScript Bike;
    public readonly InputManager Controls;
    public readonly AudioController Sounds;
    public readonly ScoreManagerScript Scorer;
    public readonly GameObject Buttons, Slider, High, Ultra, Probe;

    readonly (int level, int vsync, int fps) quality = (QualitySettings.GetQualityLevel(), QualitySettings.vSyncCount, QualitySettings.targetFrameRate);

    /// <summary>
    /// The callback runs after the empty store is in place and before the panel is built, so its
    /// values are there when the settings are first read. Called earlier, it would write into the
    /// store being replaced.
    /// </summary>
    public SettingsFixture(Action? prefs = null)
    {
        Runtime.RethrowBehaviourErrors = true;
        Prefs.Store = new PreferenceStore();
        prefs?.Invoke();
        var held = new GameObject("held");                    // an inactive holder: nothing under it runs
        held.SetActive(false);
        Bike = new GameObject("bike", held.transform).AddComponent<MotorcycleScript>();
        Sounds = Bike.gameObject.AddComponent<AudioController>();
        Controls = new GameObject("InputManager", held.transform).AddComponent<InputManager>();
        Buttons = new GameObject("buttons");
        Slider = new GameObject("slider");
        Controls.buttonParent = Buttons;
        Controls.joystickParent = Slider;
        Controls.joystick = new GameObject("joystick", held.transform).AddComponent<JoyStickScript>();
        Scorer = new GameObject("ScoreManager", held.transform).AddComponent<ScoreManagerScript>();

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        MainCam = camGo.AddComponent<Camera>();
        Riding = camGo.AddComponent<CamScript>();
        Riding.camConfigs = CameraTuning.Load().CamConfigs();
        Brain = camGo.AddComponent<CameraBrain>();
        var freeCam = new GameObject("freeCam");
        freeCam.AddComponent<VirtualCamera>();
        Rig = freeCam.AddComponent<CameraScript>();
        High = new GameObject("highPPV");
        Ultra = new GameObject("ultraPPV");
        // The probe isn't handed to the settings script; its tag is what ties the two together.
        Probe = new GameObject("shine") { tag = SettingsScript.ReflectionProbeTag };

        var canvas = UIFactory.Canvas("HUD");
        S = RaceSettingsPanel.Build(canvas.transform);
        S.mainCam = MainCam;
        S.freeCam = freeCam;
        S.camScript = Rig;
        S.bikeScript = Bike;
        S.inputManagerScript = Controls;
        S.SMScript = Scorer;
        S.highPPV = High;
        S.ultraPPV = Ultra;
        // The references must be in place before this step, in which the settings start up and
        // apply the stored values.
        Rt.RunSteps(1);
    }

    public void Dispose()
    {
        QualitySettings.SetQualityLevel(quality.level);   // process-wide: leave it as found
        QualitySettings.vSyncCount = quality.vsync;
        QualitySettings.targetFrameRate = quality.fps;
        Rt.Dispose();
        Runtime.RethrowBehaviourErrors = false;
    }
}

public class RaceSettingsTests
{
    [Fact]
    public void A_fresh_install_races_with_view_0_low_graphics_at_30_fps_buttons_and_assisted_counter_steering()
    {
        using var f = new SettingsFixture();
        f.S.SetCurrentSettings();
        Assert.False(f.Brain.enabled);                          // the riding camera renders
        // The bike is given the rig as its camera even while the brain is off and the riding
        // camera draws.
        Assert.Same(f.Rig, f.Bike.currentCam);
        Assert.Equal(CameraTuning.Load().CamConfigs()[0].followOffset, f.Riding.followOffset);
        Assert.Equal(42.4f, f.Riding.regularFOV, 3);
        // cameraSettingsUI counts views from 0 and camNumText from 1; both mean the same view.
        Assert.Equal("Cam : 0", f.S.cameraSettingsUI!.text);
        Assert.Equal("1", f.S.camNumText!.text);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal((0, 30), (QualitySettings.vSyncCount, QualitySettings.targetFrameRate));
        Assert.Equal("Graphics Settings : Low", f.S.graphicsSettingsUI!.text);
        Assert.True(f.Buttons.activeSelf);
        Assert.False(f.Slider.activeSelf);
        Assert.False(f.Controls.useAccelerometer);
        Assert.True(f.Bike.PlayerPrefAutoCounterSteering);
    }

    [Fact]
    public void The_camera_cycle_goes_0_1_2_0_and_stores_each_view()
    {
        using var f = new SettingsFixture();
        var configs = f.Riding.camConfigs;
        // A fresh store starts at view 0, so the first press gives 1. The fourth press shows that
        // the cycle goes on after wrapping from 2 to 0.
        foreach (var expected in new[] { 1, 2, 0, 1 })
        {
            f.S.CameraSelector();
            Assert.Equal(expected, Prefs.GetInt("CameraType"));
            Assert.Equal(configs[expected].followOffset, f.Riding.followOffset);
            Assert.Equal("Cam : " + expected, f.S.cameraSettingsUI!.text);
            Assert.Equal(expected, f.S.cameraAngleDD!.value);
        }
    }

    [Fact]
    public void Choosing_a_view_in_the_panel_stores_it_and_switches_the_camera_and_its_lens_at_once()
    {
        // View 2 reads cam3FOV, as the keys count from one. No step runs after the choice, so both
        // the riding camera's value and the lens itself must change without waiting for a frame.
        using var f = new SettingsFixture(() => Prefs.SetFloat("cam3FOV", 61f));
        f.S.cameraAngleDD!.value = 2;
        Assert.Equal(2, Prefs.GetInt("CameraType"));
        Assert.Equal(f.Riding.camConfigs[2].followOffset, f.Riding.followOffset);
        Assert.Equal(61f, f.Riding.regularFOV, 3);
        Assert.Equal(61f, f.MainCam.fieldOfView, 3);
    }

    [Theory]
    [InlineData(0f, 1f)]        // a pinned run without a scale of its own: the level's own, not the saved half
    [InlineData(0.7f, 0.7f)]    // a scale given for the run
    [InlineData(null, 0.5f)]    // nothing given: the saved one
    public void A_render_scale_given_for_the_run_wins_over_the_saved_one(float? forRun, float expected)
    {
        // Both overrides are static and are set before the fixture, whose first step already
        // applies settings. Zero and null differ: 0 means the level's own scale, read back as 1,
        // and null falls through to the saved 0.5.
        SettingsScript.LevelOverride = 3;
        SettingsScript.RenderScaleOverride = forRun;
        try
        {
            using var f = new SettingsFixture(() => Prefs.SetFloat("QualitySettings", 0.5f));
            f.S.GraphicsSettings();
            Assert.Equal(3, QualitySettings.GetQualityLevel());
            Assert.Equal(expected, QualitySettings.renderScale, 3);
        }
        finally { SettingsScript.LevelOverride = null; SettingsScript.RenderScaleOverride = null; QualitySettings.SetQualityLevel(3); }
    }

    [Fact]
    public void A_level_given_for_the_run_wins_over_the_saved_one_until_the_player_picks_one()
    {
        SettingsScript.LevelOverride = 3;
        try
        {
            using var f = new SettingsFixture(() => Prefs.SetInt("GraphicsSettings", 1));
            f.S.SetCurrentSettings();
            f.S.GraphicsSettings();
            Assert.Equal(3, QualitySettings.GetQualityLevel());
            Assert.Equal(3, f.S.graphicsDD!.value);
            Assert.True(f.MainCam.shadows);
            // A choice in the panel ends the override: it is cleared as well as the new level
            // stored, since otherwise the next GraphicsSettings call would go back to 3.
            f.S.graphicsDD.value = 0;                          // the player's choice in the race settings
            Assert.Equal(0, QualitySettings.GetQualityLevel());
            Assert.Null(SettingsScript.LevelOverride);
            Assert.Equal(0, Prefs.GetInt("GraphicsSettings"));
        }
        finally { SettingsScript.LevelOverride = null; }
    }

    /// <summary>
    /// The volumes exclude each other: High turns on highPPV, and Ultra turns it off in favour of
    /// ultraPPV. Shadows begin at Med; HDR, multisampling and post-processing at High; the tagged
    /// probe at Ultra.
    /// </summary>
    [Theory]
    // level, HDR and multisampling, high volume, ultra volume, post-processing, shadows, reflective extras, label
    [InlineData(0, false, false, false, false, false, false, "Graphics Settings : Low")]
    [InlineData(1, false, false, false, false, true, false, "Graphics Settings : Med")]
    [InlineData(2, true, true, false, true, true, false, "Graphics Settings : High")]
    [InlineData(3, true, false, true, true, true, true, "Graphics Settings : Ultra")]
    public void Each_graphics_level_switches_its_row_of_features(int level, bool hdr, bool high, bool ultra, bool post, bool shadows, bool probes, string label)
    {
        using var f = new SettingsFixture();
        // This applies the fresh-install state, level 0, first, so the other rows show a real
        // change; the row for level 0 asks for what is already in force.
        f.S.SetCurrentSettings();
        f.S.graphicsDD!.value = level;
        Assert.Equal(level, Prefs.GetInt("GraphicsSettings"));
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal((hdr, hdr, post, shadows), (f.MainCam.allowHDR, f.MainCam.allowMSAA, f.MainCam.postProcessing, f.MainCam.shadows));
        Assert.Equal((high, ultra, probes), (f.High.activeSelf, f.Ultra.activeSelf, f.Probe.activeSelf));
        Assert.Equal(label, f.S.graphicsSettingsUI!.text);
    }

    [Fact]
    public void The_frame_rate_option_gives_60_with_vertical_sync()
    {
        using var f = new SettingsFixture(() => Prefs.SetInt("FPS_Pref", 1));
        // GraphicsSettings also sets the frame rate: a stored 1 gives sync on and 60, against sync
        // off and 30 when the key is missing.
        f.S.GraphicsSettings();
        Assert.Equal((1, 60), (QualitySettings.vSyncCount, QualitySettings.targetFrameRate));
    }

    [Theory]
    // scheme, buttons shown, slider shown, slider steering, tilt, camera rolls
    [InlineData(0, true, false, false, false, false)]
    [InlineData(1, false, true, true, false, false)]
    [InlineData(2, false, false, false, true, true)]
    public void Each_control_scheme_shows_its_controls_and_tilt_rolls_the_cameras(int scheme, bool buttons, bool slider, bool joystick, bool tilt, bool roll)
    {
        using var f = new SettingsFixture();
        f.S.SetCurrentSettings();
        f.S.controlTypeDropdown!.value = scheme;
        Assert.Equal(scheme, Prefs.GetInt("ControlType"));
        Assert.Equal((buttons, slider), (f.Buttons.activeSelf, f.Slider.activeSelf));
        Assert.Equal((joystick, tilt), (f.Controls.joystick!.useJoystick, f.Controls.useAccelerometer));
        // The rig rolls with tilt alone, while the riding camera receives the scheme number
        // itself.
        Assert.Equal(roll, f.Rig.accelDutch);
        Assert.Equal(scheme, f.Riding.controlType);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(3f, 1.5f)]
    [InlineData(0.1f, 0.1f)]     // not 0.05
    [InlineData(0.15f, 0.1f)]    // half of it would be 0.075: the gain never drops below 0.1
    [InlineData(0f, 0.1f)]
    public void Tilt_gain_is_half_the_stored_sensitivity_and_never_below_a_tenth(float stored, float gain)
    {
        // The fixture's first step has to bring the stored value to the controls, as no settings
        // method is called here. A stored 3 gives 3 / 2 = 1.5; a stored 0 gives the floor of 0.1.
        using var f = new SettingsFixture(() => Prefs.SetFloat("Accel_Pref", stored));
        Assert.Equal(gain, f.Controls.accelSensPref, 4);
    }

    [Fact]
    public void The_sound_and_particle_switches_store_their_options_and_apply_them_at_once()
    {
        using var f = new SettingsFixture();
        // The toggles are reached by position: 0 is score, 1 the bike's sound, 2 the tires and 4
        // the particles. The stored option is 0 for off, but the components hold mute or disable
        // flags, so turning a toggle off sets those to true.
        var score = f.S.audioToggles[0];
        Assert.True(score.isOn);
        score.isOn = false;
        Assert.Equal(0, Prefs.GetInt("Audio_ScorePref"));
        Assert.True(f.Scorer.muteScoreAudio);
        Assert.True(f.Bike.muteScoreAudio);
        f.S.audioToggles[1].isOn = false;
        Assert.True(f.Bike.muteBikeAudio);
        // The bike and its AudioController each keep a flag of this name, and both have to follow
        // the switch.
        Assert.True(f.Sounds.muteBikeAudio);
        f.S.audioToggles[2].isOn = false;
        Assert.Equal(0, Prefs.GetInt("Audio_TirePref"));
        Assert.True(f.Sounds.muteTireScreech);
        var particles = f.S.audioToggles[4];
        particles.isOn = false;
        Assert.Equal(0, Prefs.GetInt("ParticlesPref"));
        Assert.True(f.Bike.disableParticles);
        particles.isOn = true;
        Assert.False(f.Bike.disableParticles);
        f.S.autoCSteerToggle!.isOn = false;
        Assert.Equal(0, Prefs.GetInt("AutoCounterSteering"));
        Assert.False(f.Bike.autoCounterSteer);
        Assert.False(f.Bike.PlayerPrefAutoCounterSteering);
    }

    [Fact]
    public void Apply_resumes_the_race_and_applies_every_chooser()
    {
        using var f = new SettingsFixture();
        // Starts from a paused race, with the clock stopped and the pause flag set. Apply must
        // undo both, or play would stay frozen.
        Time.timeScale = 0f;
        UiManager.isPaused = true;
        // Without notification the change handlers stay silent, so the stored and applied values
        // checked below can come from Apply alone.
        f.S.cameraAngleDD!.SetValueWithoutNotify(1);
        f.S.controlTypeDropdown!.SetValueWithoutNotify(2);
        f.S.graphicsDD!.SetValueWithoutNotify(3);
        f.S.Apply();
        Assert.Equal((1f, false), (Time.timeScale, UiManager.isPaused));
        Assert.Equal((1, 2, 3), (Prefs.GetInt("CameraType"), Prefs.GetInt("ControlType"), Prefs.GetInt("GraphicsSettings")));
        Assert.Equal(f.Riding.camConfigs[1].followOffset, f.Riding.followOffset);
        Assert.True(f.Controls.useAccelerometer);
        Assert.Equal(3, QualitySettings.GetQualityLevel());
    }
}
