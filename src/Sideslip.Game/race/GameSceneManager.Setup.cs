using System.Globalization;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Garage;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Race;

/// <summary>The race scene's session manager: builds the race from the session state (track, bike, rival),
/// shows the start window with the level's goals and holds everything frozen until the start button.</summary>
public partial class GameSceneManager
{
    public const string ObjectName = "GameSceneManager";

    /// <summary>Track templates by track number.</summary>
    public Func<int, GameObject?>? missions;
    /// <summary>Builds the player's bike for a record: the riding bike with its model, colours and rider.</summary>
    public Func<BikeObject, MotorcycleScript?>? bikeLoader;
    /// <summary>Rival templates (counted from 1 by the level's rival number).</summary>
    public Func<int, Transform, MotorcycleScript?>? AI;
    public Timer? timer;
    public Settings.SettingsScript? settingsPanel;

    public GameObject? GameStartWindow, countDown, targetScore, targetTime;
    public Text? _bronzeScoreText, _silverScoreText, _goldScoreText;
    public Text? bronzeScoreText, silverScoreText, goldScoreText;
    public Text? bronzeRewardCoinText, silverRewardCoinText, goldRewardCoinText, goldRewardCouponText, totalRewardCoinText, totalRewardCouponText;
    public Text? goalText, lapMaxCountText;
    public GameObject? laphighlight;
    public IAnimatorParams? laphighlightAnimator;

    public GameObject? track;
    public MotorcycleScript? motorcycleScript;
    public MotorcycleScript? aiMotorcycleScript;
    /// <summary>The player's engine sound.</summary>
    public Riding.Sound.BikeSoundAdjusster? soundScript;
    public int currentTireNo, currentTireId, currentHandleNo;
    public bool muteEnvironmentAudio;
    public bool spectating;
    public AnalyticsManager analytics = new();
    public int multiplayerCountdownTimer = 15;
    /// <summary>Height of the bike's root above a spawn point on the road, in metres.</summary>
    public float spawnLift = 0.35f;

    /// <summary>Camera switches the scene wires: the start view, the end-of-race view, the chase view, the spectator
    /// camera on another bike and back from it.</summary>
    public Action<MotorcycleScript>? startCam, cinematicCam, chaseCam, spectatorCam;
    public Action? disableSpecCam;
    /// <summary>The bike the spectator camera watches.</summary>
    public MotorcycleScript? spectatingBike;

    /// <summary>The level's goals, bronze first; empty when the level has none (tutorial, arena, offline).</summary>
    public JsonArray Goals
    {
        get
        {
            var rows = GameManager.storyMission as JsonArray;
            int level = GameManager.storyLevel;
            return rows != null && level >= 0 && level < rows.Count && rows[level] is JsonArray g ? g : new JsonArray();
        }
    }

    static JsonNode? Goal(JsonArray goals, int i) => i >= 0 && i < goals.Count ? goals[i] : null;

    public override void Awake()
    {
        // Left over from a race that was left from the pause panel.
        UiManager.isPaused = false;
    }

    public override void Start()
    {
        var goals = Goals;
        if (goalText != null && Goal(goals, 0) is { } first) goalText.text = Read.Str(first["target"]);
        raceStarted = false;
        gameOver = false;
        muteEnvironmentAudio = Prefs.GetInt(PreferenceKeys.AudioEnvironmentPref, 1) != 1;
        timer?.transform.parent?.gameObject.SetActive(false);
        AskForTicket();
        if (GameManager.storyLevel < 0) return;

        // Before the first crossing the whole race is still to go.
        lapleft = Math.Max(0, GameManager.lapMaxCount);
        var lapPanel = lapMaxCountText?.transform.parent?.gameObject;
        if (GameManager.lapMaxCount < 1) lapPanel?.SetActive(false);
        else if (lapMaxCountText != null)
        {
            lapPanel?.SetActive(true);
            lapMaxCountText.text = GameManager.lapMaxCount.ToString(CultureInfo.InvariantCulture);
        }
        if (GameManager.totalTime > 0 && timer != null)
        {
            timer.totalTime = GameManager.totalTime;
            if (timer.timeRemaing != null) timer.timeRemaing.text = GameManager.totalTime.ToString(CultureInfo.InvariantCulture) + "s";
            timer.usedTotalTime = false;
            timer.transform.parent?.gameObject.SetActive(true);
            timer.enabled = true;
        }
        LoadTrakAndBikeInMap(GameManager.trackId);
        if (GameManager.gameMode == GameModes.Tutorial) TutorialStart?.Invoke();
        // The saved settings first: they hand the view to the riding camera, which the start view then takes over.
        settingsPanel?.SetCurrentSettings();
        GameStartWindowEnable();
        SwitchToStartCam();
    }

    /// <summary>Places the track, the player's bike at "Spawn" and, when the level has one, the rival at "AISpawn".</summary>
    public void LoadTrakAndBikeInMap(int trackID)
    {
        track = missions?.Invoke(trackID);
        var record = GameManager.gameMode == GameModes.Tutorial ? GameManager.tutorialBike
                   : GameManager.selectedBikeId >= 0 && GameManager.selectedBikeId < GameManager.bikeListFromServer.Count
                       ? GameManager.bikeListFromServer[GameManager.selectedBikeId] : GameManager.tutorialBike;
        motorcycleScript = bikeLoader?.Invoke(record);
        if (motorcycleScript == null) return;
        var spawn = track?.transform.Find("Spawn");
        if (spawn != null)
        {
            // The spawn marks the road surface; the bike stands on its wheels above it.
            var at = spawn.position + spawn.up * spawnLift;
            motorcycleScript.transform.SetPositionAndRotation(at, spawn.rotation);
            motorcycleScript.rigid?.Teleport(at, spawn.rotation);
        }
        motorcycleScript.gameObject.SetActive(true);
        AssignPerformance(motorcycleScript, record);
        AssignVariables(motorcycleScript);
        if (GameManager.gameMode == GameModes.Tutorial) motorcycleScript.boostPower = 150;
        var follow = GameObject.Find("Cam Follow Target");
        follow?.transform.SetParent(motorcycleScript.transform, worldPositionStays: false);
        currentTireNo = record.tireIndexNo;
        currentTireId = record.tireNo;
        currentHandleNo = record.handleNo;

        if (GameManager.runWithAI > 0 && track != null && AI != null)
        {
            var route = track.transform.Find("AI_PATH") ?? NewChild(track, "AI_PATH");
            var start = track.transform.Find("AISpawn") ?? NewChild(track, "AISpawn");
            aiMotorcycleScript = AI(GameManager.runWithAI, start);
            if (aiMotorcycleScript != null)
            {
                aiMotorcycleScript.mobInputManager = GameObject.Find(InputManager.ObjectName)?.GetComponent<InputManager>();
                aiMotorcycleScript.shouldStopBike = true;
            }
        }
    }

    static Transform NewChild(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.transform);
        return go.transform;
    }

    /// <summary>Copies the record's handling figures and smoke colour into the bike controller.</summary>
    public static void AssignPerformance(MotorcycleScript bike, BikeObject b) => bike.ApplyRecord(b);

    /// <summary>Wires a bike to the race's clock, controls, scorer and read-outs found by name.</summary>
    public void AssignVariables(MotorcycleScript bike)
    {
        if (GameManager.totalTime > 0) bike.timer = GameObject.Find(Timer.ObjectName)?.GetComponent<Timer>();
        bike.mobInputManager = GameObject.Find(InputManager.ObjectName)?.GetComponent<InputManager>() ?? bike.mobInputManager;
        var sm = GameObject.Find("ScoreManager")?.GetComponent<ScoreManagerScript>();
        if (sm != null) { bike.SMScript = sm; sm.bikeScript = bike; }
        if (GameObject.Find("SpeedText")?.GetComponent<Text>() is { } speed) bike.speedometerText = new HudText(speed);
        var boost = GameObject.Find("Boost") ?? GameObject.Find("BoostIndicator");
        if (boost?.GetComponent<Image>() is { } bi) bike.boostImg = new Content.ImageFill(bi);
        if (GameObject.Find("SpeedIndicatorBlue")?.GetComponent<Image>() is { } si) bike.speedIndicator = new Content.ImageFill(si);
        chaseCam?.Invoke(bike);
        if (settingsPanel != null) settingsPanel.bikeScript = bike;
    }

    /// <summary>Tyre smoke colour by tyre number: five-number bands of red, green, blue, yellow and magenta; white otherwise.</summary>
    public static Rgba GetTireSmokeColor(BikeObject bikeObj) => bikeObj.tireNo switch
    {
        >= 5 and <= 9 => Rgba.FromHex("C80000"),
        >= 10 and <= 14 => Rgba.FromHex("12F206"),
        >= 15 and <= 19 => Rgba.FromHex("000DCE"),
        >= 20 and <= 24 => Rgba.FromHex("F5F504"),
        >= 25 and <= 29 => Rgba.FromHex("FF00FF"),
        _ => Rgba.White,
    };

    /// <summary>Set by the tutorial code: starts the guided ride with the player's bike.</summary>
    public Action? TutorialStart;

    /// <summary>Shows the start window with the level's goals, then freezes time and holds the bikes.</summary>
    public void GameStartWindowEnable()
    {
        GameStartWindow?.SetActive(true);
        var goals = Goals;
        var inRaceGoals = _bronzeScoreText?.transform.parent?.gameObject;
        if (GameManager.gameMode is GameModes.Tutorial or GameModes.BoxWar)
        {
            inRaceGoals?.SetActive(false);
            GameObject.Find("GoalDriftLabel")?.SetActive(false);
        }
        else
        {
            var mission = Read.Str(Goal(goals, 0)?["mission"]);
            switch (mission)
            {
                case "beat_score":
                case "beat_time":
                    bool time = mission == "beat_time";
                    targetScore?.SetActive(!time);
                    targetTime?.SetActive(time);
                    var inRace = new[] { _bronzeScoreText, _silverScoreText, _goldScoreText };
                    var window = new[] { bronzeScoreText, silverScoreText, goldScoreText };
                    var coins = new[] { bronzeRewardCoinText, silverRewardCoinText, goldRewardCoinText };
                    int total = 0;
                    // A level may carry fewer than three goals: the missing medals show nothing.
                    for (int i = 0; i < 3; i++)
                    {
                        var g = Goal(goals, i);
                        string target = g == null ? "---" : time ? RaceClock.MinSec(Read.Int(g["target"])) : Read.Str(g["target"]);
                        if (inRace[i] != null) inRace[i]!.text = target;
                        if (window[i] != null) window[i]!.text = target;
                        int coin = g == null ? 0 : Read.Int(g["coin"]);
                        total += coin;
                        if (coins[i] != null) coins[i]!.text = coin.ToString(CultureInfo.InvariantCulture);
                    }
                    var coupon = Read.Str(Goal(goals, 2)?["coupon"]);
                    if (goldRewardCouponText != null) goldRewardCouponText.text = coupon;
                    if (totalRewardCouponText != null) totalRewardCouponText.text = coupon;
                    if (totalRewardCoinText != null) totalRewardCoinText.text = total.ToString(CultureInfo.InvariantCulture);
                    break;
                case "beat_rival":
                    targetScore?.SetActive(true);
                    targetTime?.SetActive(false);
                    if (goldScoreText != null) goldScoreText.text = "Finish First";
                    if (bronzeScoreText != null) bronzeScoreText.text = "---";
                    if (silverScoreText != null) silverScoreText.text = "---";
                    break;
                default:
                    inRaceGoals?.SetActive(false);
                    break;
            }
        }
        var info = GameStartWindow?.transform.Find("LevelInfo");
        if (info != null)
            foreach (var child in info.Children)
                child.gameObject.SetActive(child.name == GameManager.storyLevel.ToString(CultureInfo.InvariantCulture));
        Time.timeScale = 0f;
        if (motorcycleScript != null) motorcycleScript.shouldStopBike = true;
        if (timer != null) timer.pauseTimer = true;
    }

    public void SwitchToStartCam()
    {
        spectating = false;
        if (motorcycleScript != null) startCam?.Invoke(motorcycleScript);
    }

    public void SwitchToCinematicCam(MotorcycleScript bike)
    {
        spectating = false;
        cinematicCam?.Invoke(bike);
    }

    public void SwitchToSpectatorCam(MotorcycleScript bike)
    {
        spectating = true;
        spectatingBike = bike;
        spectatorCam?.Invoke(bike);
    }

    public void DisableSpecCam() => disableSpecCam?.Invoke();

    /// <summary>Back to sign-in through the loading scene (the connection came back, or an upload failed).</summary>
    public void LoadAuthentication()
    {
        gameOver = false;
        isFromGame = true;
        GameManager.sceneToLoad = SceneNames.Authentication;
        SceneManager.LoadScene(SceneNames.LoadingScreen);
    }
}
