using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Sideslip.Game.Cameras;
using Sideslip.Game.Garage;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Race;

/// <summary>The race scene: the race manager, the track chosen in the session, the player's bike, the drift scorer,
/// the race cameras and the HUD, wired by name as the race code expects.</summary>
public static class RaceScene
{
    public const string Name = "Race";

    /// <summary>Whether the scene is built for a window (cameras and HUD drawn) or headless (a bot or a test rides).</summary>
    public static bool Headless { get; set; }

    [GameScene(Name)]
    public static void Build(Scene scene)
    {
        GameLayers.Register();
        var rt = scene.Runtime;
        var kit = (RideSim.KitFactory ?? throw new InvalidOperationException("no physics layer is registered for riding scenes"))(rt);

        var holder = new GameObject(GameSceneManager.ObjectName);
        holder.SetActive(false);
        var gsm = holder.AddComponent<GameSceneManager>();
        // The ride is recorded from here on (its random numbers start from a seed it keeps), so a server can ride it again.
        var recorder = Recording.RideRecorder.Begin(rt, gsm);

        // The scorer and its meter on "ScoreManager".
        var tuning = ScoringTuning.Load();
        var smGo = new GameObject("ScoreManager");
        smGo.SetActive(false);
        var meter = smGo.AddComponent<ComboCounterScript>();
        meter.Configure(tuning.playerCombo);
        var scorer = smGo.AddComponent<ScoreManagerScript>();
        scorer.Configure(tuning.playerScorer);
        scorer.CCScript = meter;

        RaceShowHud.Parts? show = null;      // built with the HUD below; the track and the bike are made later, at the start
        gsm.missions = id =>
        {
            var track = TrackBuilder.Instantiate(id);
            WireTrack(track, gsm, show);
            return track;
        };
        gsm.bikeLoader = record =>
        {
            var bike = BikeTemplate.Build(kit, Vector3.Zero, Quaternion.Identity);
            BikeAssembly.DressRaceBike(bike, record, GameManager.Session.riderGears, kit);
            bike.inBounds = TrackBounds.For(GameManager.trackId);
            // Smoke, skid marks, flames, sparks and box blasts, and the engine and effect sounds of the player's bike.
            BikeEffects.Equip(bike);
            if (show != null) RaceShowHud.Wire(show, bike);
            gsm.soundScript = Riding.Sound.BikeSoundRig.Equip(bike.gameObject, ((record.bikeTypeNo % 8) + 8) % 8);
            recorder.BikeReady(bike, record);
            bike.gameObject.SetActive(false);        // woken at the spawn
            return bike;
        };
        gsm.AI = (n, start) => RivalTemplate.Build(kit, gsm, n, start);
        gsm.ads = Ads.InitializeAdsScript.Ensure();

        // The riding HUD (controls, speed dial, boost) and the race's own panels.
        var ride = RideHud.Build(null, Prefs.GetInt(PreferenceKeys.ControlType, 0));
        ride.speedText.gameObject.name = "SpeedText";
        gsm.controlsUI = ride.canvas.gameObject;
        var hud = RaceHud.Build(gsm);
        RaceAudio.Build(gsm);
        show = RaceShowHud.Build();
        // The race settings, opened from the pause panel; closing them resumes the race.
        var settingsCanvas = UIFactory.Canvas("SettingsCanvas", 30);
        var settings = Settings.RaceSettingsPanel.Build(settingsCanvas.transform);
        Settings.FpsCounterScript.Add(settingsCanvas.transform);
        settings.mainCam = null;
        settings.gameObject.SetActive(false);
        gsm.settingsPanel = settings;
        foreach (var b in settings.gameObject.GetComponentsInChildren<Button>(includeInactive: true))
            if (b.gameObject.name is "Resume" or "Apply") b.onClick.AddListener(() => UiManager.isPaused = false);
        hud.openSettings = () => { gsm.pausePopUp?.SetActive(false); settings.gameObject.SetActive(true); };
        scorer.comboBoxRect = new HudAnchor(hud.comboBox);
        scorer.scoreAudio = new Riding.Sound.ScoreClickAudio(smGo.AddComponent<Engine.Audio.AudioSource>());
        scorer.scoreText = new HudText(hud.score);
        scorer.scoreToBeAddedText = new HudText(hud.pot);
        scorer.comboText = new HudText(hud.combo);
        scorer.driftHoldText = new HudText(hud.bestDriftLive);
        scorer.airTimeVal = new HudText(hud.airTime);
        smGo.SetActive(true);

        // Cameras: the riding camera while racing; the start view, the end views and the crash hold as rigs.
        var director = RaceCameraDirector.Create();
        var cam = director.cams.MainCamera;
        settings.mainCam = cam;
        cam.fieldOfView = CameraViews.FieldOfView(CameraViews.Stored);
        // Only walls and barriers push the camera in; the bike's own parts and the rider must not.
        director.cams.Riding.collisionLayer = director.spectator.collisionLayer = 1 << GameLayers.Obstacle;
        gsm.chaseCam = director.Riding;
        gsm.startCam = director.StartView;
        gsm.cinematicCam = director.Cinematic;
        gsm.spectatorCam = director.Spectator;
        gsm.disableSpecCam = director.DisableSpectator;
        if (GameManager.gameMode == GameModes.Tutorial) TutorialHud.Build(gsm, director.Riding);

        var sun = new GameObject("Sun");
        sun.transform.rotation = MathX.LookRotation(new Vector3(-0.5f, -0.6f, 0.62f));
        sun.AddComponent<Light>();

        holder.SetActive(true);
        Duel.DuelRaceLink.Attach(gsm);
        Trial.TrialRace.Attach(gsm, rt.Headless);
    }

    /// <summary>Puts the race's behaviours on the track's named parts: lap tracker, finish gate.</summary>
    static void WireTrack(GameObject track, GameSceneManager gsm, RaceShowHud.Parts? show)
    {
        // The track brings its lap tracker and finish gate; they only need the race manager.
        var laps = track.transform.Find("LapTracker");
        if (laps != null)
        {
            if (GameManager.lapMaxCount > 0)
            {
                var tracker = laps.gameObject.GetComponent<LapTracker>() ?? laps.gameObject.AddComponent<LapTracker>();
                tracker.gameSceneManager = gsm;
                tracker.finishtransparentimage = show?.finalStretch;
                // The last-lap banner would sit over the results window's title.
                if (show != null) gsm.RaceEnded += _ => show.finalStretch.SetActive(false);
            }
            else laps.gameObject.SetActive(false);      // a lap tracker on a race without laps would end it at the line
        }
        // The rival counts its laps on a chain of its own.
        var rivalLaps = track.transform.Find("LapTrackerAI");
        if (rivalLaps != null)
        {
            if (GameManager.lapMaxCount > 0)
                (rivalLaps.gameObject.GetComponent<AI.LapTrackerAI>() ?? rivalLaps.gameObject.AddComponent<AI.LapTrackerAI>()).gameSceneManager = gsm;
            else rivalLaps.gameObject.SetActive(false);
        }
        foreach (var gate in track.GetComponentsInChildren<wingate>(includeInactive: true)) gate.gameSceneManager = gsm;
        if (GameModes.IsArena(GameManager.gameMode)) BoxWar.BoxWarArena.Arm(track, gsm);
    }
}
