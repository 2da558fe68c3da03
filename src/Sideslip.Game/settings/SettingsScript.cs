using System.Globalization;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.Rendering.Rigs;
using Sideslip.Engine.UI;
using Sideslip.Game.Cameras;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Riding.Sound;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Settings;

/// <summary>The race's settings panel: it applies the stored player options when the race starts (camera view,
/// graphics level, frame rate, control scheme, assisted counter-steering, tilt sensitivity) and lets the player
/// change them in the race; every change is stored in the options and takes effect at once.</summary>
public sealed partial class SettingsScript : Behaviour
{
    public Dropdown? graphicsDD, cameraAngleDD;
    public Camera? mainCam;
    /// <summary>Camera-angle objects switched off by the race's camera switches.</summary>
    public GameObject? camAngle1, camAngle2, camAngle3;
    /// <summary>Extra picture effects of the High and Ultra levels.</summary>
    public GameObject? ultraPPV, highPPV;
    /// <summary>Camera rigs; the free rig's driver becomes the bike's current camera.</summary>
    public GameObject? freeCam, smoothCam, turboCam;
    public InputManager? inputManagerScript;
    public ScoreManagerScript? SMScript;
    /// <summary>The rig re-aimed at a changed test bike.</summary>
    public CameraScript? camScript;
    public MotorcycleScript? bikeScript;
    /// <summary>Test bikes of the bike chooser; the first is the race bike.</summary>
    public MotorcycleScript? bike1, bike2, bike3, bike5;
    public Toggle? autoCSteerToggle, type2Toggle, frameRateToggle, autoCounterSteerToggle, touchButtonsToggle;
    /// <summary>Called when the on-screen buttons are switched (the race's controls show or hide).</summary>
    public static Action? TouchButtonsChanged;
    public Dropdown? controlTypeDropdown, bikeDropDown;
    public Slider? accelerometerSensitivitySlider;
    public Text? graphicsSettingsUI, cameraSettingsUI, camNumText;
    public GameObject[] reflectionProbesInScene = Array.Empty<GameObject>();
    /// <summary>Current camera view.</summary>
    public int camIndex;

    /// <summary>The race session's ambience switch, where the session offers one.</summary>
    public IEnvironmentAudioSwitch? environmentAudio;

    /// <summary>Tag of the scene's reflective extras, which only the Ultra level shows.</summary>
    public const string ReflectionProbeTag = "ReflectionProbe";

    static readonly string[] GraphicsLabels =
    {
        "Graphics Settings : Low", "Graphics Settings : Med", "Graphics Settings : High", "Graphics Settings : Ultra",
    };

    public override void Start()
    {
        bike1 = bikeScript;
        if (bikeScript != null && freeCam != null) bikeScript.currentCam = freeCam.GetComponent<CameraScript>();
        cameraAngleDD?.SetValueWithoutNotify(Prefs.GetInt(PreferenceKeys.CameraType, 0));
        graphicsDD?.SetValueWithoutNotify(Level);
        controlTypeDropdown?.SetValueWithoutNotify(Prefs.GetInt(PreferenceKeys.ControlType, 0));
        camIndex = Prefs.GetInt(PreferenceKeys.CameraType, 0);
        ShowCamera();
        int level = Level;
        if (graphicsSettingsUI != null && level is >= 0 and <= 3) graphicsSettingsUI.text = GraphicsLabels[level];
        ApplyTiltSensitivity();
    }

    /// <summary>Applies every stored option to the race; the race set-up calls this at the end of its start.</summary>
    public void SetCurrentSettings()
    {
        CameraSettings();
        reflectionProbesInScene = GameObject.FindGameObjectsWithTag(ReflectionProbeTag);
        GraphicsSettings();
        ControlSettings();
    }

    CamScript? RidingCamera => mainCam?.GetComponent<CamScript>();

    /// <summary>Hands the view to the riding camera and gives it the stored camera view.</summary>
    public void CameraSettings()
    {
        var brain = mainCam?.GetComponent<CameraBrain>();
        if (brain != null) brain.enabled = false;
        var cam = RidingCamera;
        if (cam == null) return;
        camIndex = Prefs.GetInt(PreferenceKeys.CameraType, 0);
        cam.AssignCamConfigWithIndex(camIndex);
        ShowCamera();
        if (bikeScript != null) cam.ResetBike(bikeScript);
    }

    /// <summary>The camera cycle button: 0 → 1 → 2 → 0, stored at once.</summary>
    public void CameraSelector()
    {
        int stored = Prefs.GetInt(PreferenceKeys.CameraType, 0);
        camIndex = stored >= 2 ? 0 : stored + 1;
        var cam = RidingCamera;
        if (cam == null) return;
        ShowCamera();
        cam.AssignCamConfigWithIndex(camIndex);
        Prefs.SetInt(PreferenceKeys.CameraType, camIndex);
        cameraAngleDD?.SetValueWithoutNotify(camIndex);
        if (bikeScript != null) cam.ResetBike(bikeScript);
    }

    void ShowCamera()
    {
        if (cameraSettingsUI != null) cameraSettingsUI.text = "Cam : " + camIndex.ToString(CultureInfo.InvariantCulture);
        if (camNumText != null) camNumText.text = (camIndex + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A graphics level chosen for the whole run on the command line: it wins over the saved one until the
    /// player picks a level in the settings.</summary>
    public static int? LevelOverride { get; set; }

    /// <summary>A render scale chosen for the whole run on the command line (0: the level's own); it wins over the saved one
    /// until the player moves the render scale in the settings.</summary>
    public static float? RenderScaleOverride { get; set; }

    /// <summary>Applies the render scale that goes with the level just set: the run's own, else the saved one, else the level's.</summary>
    public static void ApplyRenderScale()
    {
        if (RenderScaleOverride is { } forced) { if (forced > 0) QualitySettings.renderScale = forced; }
        else if (Prefs.HasKey(PreferenceKeys.QualitySettings)) QualitySettings.renderScale = GameManager.RenderScaleOf(Prefs.GetFloat(PreferenceKeys.QualitySettings));
    }

    static int Level => LevelOverride ?? Prefs.GetInt(PreferenceKeys.GraphicsSettings, 0);

    /// <summary>The graphics level, frame rate and the picture features of the level.</summary>
    public void GraphicsSettings()
    {
        int level = Level;
        QualitySettings.SetQualityLevel(level);
        // The render scale the player chose in the menu's settings; without one the level's own.
        ApplyRenderScale();
        if (Prefs.GetInt(PreferenceKeys.FPSPref, 0) == 1) { QualitySettings.vSyncCount = 1; QualitySettings.targetFrameRate = 60; }
        else { QualitySettings.vSyncCount = 0; QualitySettings.targetFrameRate = 30; }
        if (level is < 0 or > 3) return;
        bool rich = level >= 2, ultra = level == 3;
        if (mainCam != null)
        {
            mainCam.allowHDR = rich;
            mainCam.allowMSAA = rich;
            mainCam.postProcessing = rich;
            mainCam.shadows = level >= 1;
        }
        highPPV?.SetActive(level == 2);
        ultraPPV?.SetActive(ultra);
        foreach (var probe in reflectionProbesInScene) probe.SetActive(ultra);
        if (graphicsSettingsUI != null) graphicsSettingsUI.text = GraphicsLabels[level];
    }

    /// <summary>Stores the graphics chooser's level and applies it.</summary>
    public void AssignGraphicsSettings()
    {
        Prefs.SetInt(PreferenceKeys.GraphicsSettings, graphicsDD?.value ?? 0);
        LevelOverride = null;
        GraphicsSettings();
    }

    /// <summary>The control scheme: 0 buttons, 1 steering slider, 2 tilt (with the camera rolling along).</summary>
    public void ControlSettings()
    {
        var im = inputManagerScript;
        if (im != null && accelerometerSensitivitySlider != null) im.accelerometerMod = accelerometerSensitivitySlider.value;
        int type = Prefs.GetInt(PreferenceKeys.ControlType, 0);
        if (type is >= 0 and <= 2)
        {
            if (im != null)
            {
                im.buttonParent?.SetActive(type == 0);
                im.joystickParent?.SetActive(type == 1);
                if (im.joystick != null) im.joystick.useJoystick = type == 1;
                im.useAccelerometer = type == 2;
            }
            var rig = bikeScript?.currentCam ?? camScript;
            if (rig != null) rig.accelDutch = type == 2;
            var riding = RidingCamera;
            if (riding != null) riding.controlType = type;
        }
        if (bikeScript != null)
            bikeScript.PlayerPrefAutoCounterSteering = Prefs.GetInt(PreferenceKeys.AutoCounterSteering, PreferenceKeys.AutoCounterSteeringDefault(inRace: true)) == 1;
    }

    /// <summary>Tilt gain from the stored sensitivity: half of it, never below 0.1.</summary>
    public void ApplyTiltSensitivity()
    {
        if (inputManagerScript == null) return;
        inputManagerScript.accelSensPref = TiltGain(Prefs.GetFloat(PreferenceKeys.AccelPref, 1f));
    }

    /// <summary>Half the stored sensitivity with a floor of 0.1, so 0.1 gives 0.1 and 0.15 gives 0.1 too (not 0.075).</summary>
    public static float TiltGain(float stored) => MathF.Max(stored * 0.5f, 0.1f);

    /// <summary>The panel's apply button.</summary>
    public void Apply()
    {
        SetTimeScale1();
        Prefs.SetInt(PreferenceKeys.ControlType, controlTypeDropdown?.value ?? 0);
        bikeSettings();
        ControlSettings();
        Prefs.SetInt(PreferenceKeys.CameraType, cameraAngleDD?.value ?? 0);
        CameraSettings();
        AssignGraphicsSettings();
        if (bikeScript != null && autoCSteerToggle != null) bikeScript.autoCounterSteer = autoCSteerToggle.isOn;
    }

    /// <summary>The test-bike chooser: shows the chosen bike at the spawn and points the cameras and the scorer at it.</summary>
    public void bikeSettings()
    {
        if (bikeDropDown == null) return;
        int v = bikeDropDown.value;
        var bikes = new[] { bike1, bike2, bike3, bike5 };
        if (v < 0 || v >= bikes.Length || bikes[v] == null) return;
        var chosen = bikes[v]!;
        for (int i = 0; i < bikes.Length; i++) bikes[i]?.gameObject.SetActive(i == v);
        var spawn = GameObject.Find("Spawn");
        if (spawn != null) chosen.transform.SetPositionAndRotation(spawn.transform.position, spawn.transform.rotation);
        bikeScript = chosen;
        camScript?.resetBike(chosen);
        if (SMScript != null) SMScript.bikeScript = chosen;
    }

    /// <summary>The sound switches of the bike, the scorer and the race's ambience, from the stored options.</summary>
    public void AudioSettings()
    {
        bool scoreMuted = !PreferenceKeys.IsOn(PreferenceKeys.AudioScorePref);
        bool engineMuted = !PreferenceKeys.IsOn(PreferenceKeys.AudioEnginePref);
        if (bikeScript != null)
        {
            bikeScript.muteScoreAudio = scoreMuted;
            bikeScript.muteBikeAudio = engineMuted;
            var sounds = bikeScript.GetComponentInChildren<AudioController>(includeInactive: true);
            if (sounds != null)
            {
                sounds.muteTireScreech = !PreferenceKeys.IsOn(PreferenceKeys.AudioTirePref);
                sounds.muteBikeAudio = engineMuted;
            }
        }
        environmentAudio ??= GameObject.Find("GameSceneManager")?.GetComponents<Component>().OfType<IEnvironmentAudioSwitch>().FirstOrDefault();
        if (environmentAudio != null) environmentAudio.muteEnvironmentAudio = !PreferenceKeys.IsOn(PreferenceKeys.AudioEnvironmentPref);
        if (SMScript != null) SMScript.muteScoreAudio = scoreMuted;
    }

    public void ParticlesSettings()
    {
        if (bikeScript != null) bikeScript.disableParticles = !PreferenceKeys.IsOn(PreferenceKeys.ParticlesPref);
    }

    /// <summary>Leaves the panel: normal time, not paused.</summary>
    public void SetTimeScale1()
    {
        Time.timeScale = 1f;
        UiManager.isPaused = false;
    }

    /// <summary>Switches off the camera-angle objects (the race's camera switches call this).</summary>
    public void DisableAllCamAngles()
    {
        camAngle1?.SetActive(false);
        camAngle2?.SetActive(false);
        camAngle3?.SetActive(false);
    }
}

/// <summary>The race ambience switch of the race session.</summary>
public interface IEnvironmentAudioSwitch
{
    bool muteEnvironmentAudio { set; }
}

public sealed partial class SettingsScript
{
    /// <summary>The panel's sound and particle switches, in the order of <see cref="RaceSettingsPanel.Switches"/>.</summary>
    public Toggle[] audioToggles = Array.Empty<Toggle>();

    /// <summary>Makes every control of the panel store its option and apply it at once.</summary>
    public void WirePanel()
    {
        cameraAngleDD?.onValueChanged.AddListener(v => { Prefs.SetInt(PreferenceKeys.CameraType, v); CameraSettings(); });
        controlTypeDropdown?.onValueChanged.AddListener(v => { Prefs.SetInt(PreferenceKeys.ControlType, v); ControlSettings(); });
        graphicsDD?.onValueChanged.AddListener(_ => AssignGraphicsSettings());
        accelerometerSensitivitySlider?.onValueChanged.AddListener(_ => ControlSettings());
        for (int i = 0; i < audioToggles.Length && i < RaceSettingsPanel.Switches.Length; i++)
        {
            var key = RaceSettingsPanel.Switches[i].key;
            audioToggles[i].onValueChanged.AddListener(on =>
            {
                Prefs.SetInt(key, on ? 1 : 0);
                if (key == PreferenceKeys.ParticlesPref) ParticlesSettings(); else AudioSettings();
            });
        }
        touchButtonsToggle?.onValueChanged.AddListener(on => { Prefs.SetInt(PreferenceKeys.TouchButtons, on ? 1 : 0); TouchButtonsChanged?.Invoke(); });
        frameRateToggle?.onValueChanged.AddListener(on => { Prefs.SetInt(PreferenceKeys.FPSPref, on ? 1 : 0); GraphicsSettings(); });
        autoCSteerToggle?.onValueChanged.AddListener(on =>
        {
            Prefs.SetInt(PreferenceKeys.AutoCounterSteering, on ? 1 : 0);
            if (bikeScript != null) bikeScript.autoCounterSteer = on;
            ControlSettings();
        });
    }
}
