using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Cameras;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;
using Sideslip.Game.Tutorial;

namespace Sideslip.Game.Content.Race;

/// <summary>Race and tutorial moments for pictures: the real race scene with a bot on the keys, held still (time
/// stopped, bots and lessons paused) the moment the wanted view or prompt is up. For the screenshot command.</summary>
public static class ShowScenes
{
    [GameScene("show:start")] public static void Start(Scene s) => Race(s, Moment.Start);
    [GameScene("show:boost")] public static void Boost(Scene s) => Race(s, Moment.Boost);
    [GameScene("show:crash")] public static void Crash(Scene s) => Race(s, Moment.Crash);
    [GameScene("show:finish")] public static void Finish(Scene s) => Race(s, Moment.Finish);
    /// <summary>The end view alone: the results window is hidden for the picture.</summary>
    [GameScene("show:finish-view")] public static void FinishView(Scene s) => Race(s, Moment.FinishView);
    /// <summary>Leaving the first boss race: the boss-finish panel.</summary>
    [GameScene("show:boss-finish")] public static void BossFinish(Scene s) { Race(s, Moment.BossFinish); GameManager.gameMode = GameModes.FirstBoss; }
    [GameScene("show:finish-trackside")] public static void FinishTrackside(Scene s) => Race(s, Moment.FinishView).endView = 0;
    [GameScene("show:finish-orbit")] public static void FinishOrbit(Scene s) => Race(s, Moment.FinishView).endView = 1;
    /// <summary>A race on a dressed bike: a wrapped hyper-moto with fitted parts, the rider in a coloured suit and helmet.</summary>
    [GameScene("show:dressed")] public static void Dressed(Scene s) => Race(s, Moment.Boost, Garage.BikeShowcase.Dressed);
    [GameScene("show:dressed-orbit")] public static void DressedOrbit(Scene s) => Race(s, Moment.FinishView, Garage.BikeShowcase.Dressed).endView = 1;

    [GameScene("show:tutorial-0"), GameScene("show:tutorial-1"), GameScene("show:tutorial-boost"), GameScene("show:tutorial-2"),
     GameScene("show:tutorial-3"), GameScene("show:tutorial-4"), GameScene("show:tutorial-5"), GameScene("show:tutorial-6"),
     GameScene("show:tutorial-end")]
    public static void Tutorial(Scene s)
    {
        TutorialRun.PrepareSession();
        var stager = Build(s);
        stager.tutorialMoment = s.name["show:tutorial-".Length..];
    }

    public enum Moment { Start, Boost, Crash, Finish, FinishView, BossFinish, Tutorial }

    static ShowStager Race(Scene s, Moment m, Action? dress = null)
    {
        GameManager.ResetSession();
        OfflineProfile.Apply();
        dress?.Invoke();
        GameManager.gameMode = GameModes.StoryLaps;
        GameManager.trackId = 1;
        GameManager.lapMaxCount = 2;
        GameManager.storyLevel = 0;
        var stager = Build(s);
        stager.moment = m;
        return stager;
    }

    static ShowStager Build(Scene s)
    {
        Prefs.SetInt(PreferenceKeys.IsTutorialOver, 1);
        RaceScene.Build(s);
        var keys = new ScriptedInput();
        InputSystem.For(s.Runtime).Source = keys;
        RideDevice.Current = EngineRideDevice.Instance;
        var stager = new GameObject("ShowStager").AddComponent<ShowStager>();
        stager.keys = keys;
        stager.moment = Moment.Tutorial;
        return stager;
    }
}

/// <summary>Rides the race of a picture and holds it when its moment comes.</summary>
public sealed class ShowStager : Behaviour
{
    public ScriptedInput? keys;
    public ShowScenes.Moment moment;
    public string tutorialMoment = "";
    /// <summary>The end view to show (0 trackside, 1 orbit); -1 leaves the pick to chance.</summary>
    public int endView = -1;
    GameSceneManager? gsm;
    TutorialScript? tut;
    FollowBot? follow;
    TutorialBot? pupil;
    bool begun, held;
    GameObject? wall;
    float riding, crashSeen = -1f;

    public override void Update()
    {
        gsm ??= GameObject.FindObjectOfType<GameSceneManager>();
        var bike = gsm?.motorcycleScript;
        if (gsm == null || bike == null || keys == null || held) return;
        if (moment == ShowScenes.Moment.Start)
        {
            // The start window over the start view, a second into its swing.
            if (Time.unscaledTime > 1.2f) Hold();
            return;
        }
        if (!begun)
        {
            begun = true;
            if (GameObject.FindObjectOfType<RaceCameraDirector>() is { } director) director.fixedCinematic = endView;
            // The first lesson's prompts as a new rider sees them: nobody on the keys yet.
            if (moment == ShowScenes.Moment.Tutorial && tutorialMoment == "0") { gsm.BeginRace(); return; }
            // The route bot presses the scripted keys: the tutorial watches them, and the moments take them over
            // (boost, full throttle into a wall).
            follow = FollowBot.Attach(bike, gsm.track?.transform.Find("AI_PATH"), closed: true, keys);
            if (moment == ShowScenes.Moment.Tutorial)
            {
                tut = GameObject.FindObjectOfType<TutorialScript>();
                if (tut != null) pupil = TutorialBot.Attach(bike, tut, keys);
            }
            gsm.BeginRace();
            return;
        }
        // The controls lesson's prompts as they stand during the countdown, before any key is pressed.
        if (moment == ShowScenes.Moment.Tutorial && tutorialMoment == "0" && gsm.startTimer > 1.4f) { Hold(); return; }
        if (!gsm.switchedToNormalCam) return;
        riding += Time.deltaTime;
        switch (moment)
        {
            case ShowScenes.Moment.Boost:
                if (riding > 6f) { if (follow != null) follow.enabled = false; keys.ReleaseAll(); keys.Press(KeyCode.W, KeyCode.LeftControl); }
                if (riding > 7.2f && bike.isBoosting) Hold();
                break;
            case ShowScenes.Moment.Crash:
                // Flat out, then a wall across the road just ahead.
                if (riding > 6f && wall == null)
                {
                    if (follow != null) follow.enabled = false;
                    keys.ReleaseAll(); keys.Press(KeyCode.W);
                    wall = new GameObject("Wall") { layer = GameLayers.Obstacle };
                    wall.transform.SetPositionAndRotation(bike.transform.position + bike.transform.forward * 16f + System.Numerics.Vector3.UnitY * 0.6f, bike.transform.rotation);
                    bike.physicsKit?.AddStaticBox(wall, new System.Numerics.Vector3(30f, 2f, 1f));
                    Content.ContentLooks.Draw(wall, Content.Shapes.Box(new System.Numerics.Vector3(30f, 2f, 1f), Content.MeshGrid.Hex("C8462E")), Content.ContentLooks.Surface("propGloss"));
                }
                if (bike.crashed && crashSeen < 0) crashSeen = Time.unscaledTime;
                if (crashSeen > 0 && Time.unscaledTime - crashSeen > 2.0f) Hold();
                break;
            case ShowScenes.Moment.Finish:
            case ShowScenes.Moment.FinishView:
                if (riding > 6f && !GameSceneManager.gameOver) gsm.Sprint();
                if (gsm.showEndGame && riding > (endView == 0 ? 6.25f : 6.8f))
                {
                    if (moment == ShowScenes.Moment.FinishView) gsm.gameOverWindow?.SetActive(false);
                    Hold();
                }
                break;
            case ShowScenes.Moment.BossFinish:
                if (riding > 6f && !GameSceneManager.gameOver) gsm.Sprint();
                if (gsm.showEndGame && riding > 7f && gsm.firstBossFinish is { activeSelf: false }) gsm.ContinueToMainmenu();
                if (gsm.firstBossFinish is { activeSelf: true }) Hold();
                break;
            case ShowScenes.Moment.Tutorial:
                if (tut != null && TutorialMomentUp(tut)) Hold();
                break;
        }
    }

    bool TutorialMomentUp(TutorialScript t) => tutorialMoment switch
    {
        "1" => t.tutPopUpHandlerAnimator?.State == TutorialScript.PanelCounterSteer && t.state == TutorialScript.CounterSteer,
        "boost" => t.boostText is { activeSelf: true },
        "2" => t.tutPopUpHandlerAnimator?.State == TutorialScript.PanelPowerSlide,
        "3" => t.tutPopUpHandlerAnimator?.State == TutorialScript.PanelRelease,
        "4" => t.tutPopUpHandlerAnimator?.State == TutorialScript.PanelCombo,
        "5" => t.tutPopUpHandlerAnimator?.State == TutorialScript.PanelSpeedBonus,
        "6" => t.boxesDescPanel is { activeSelf: true } && Settled(),
        "end" => t.Ended && Settled(),
        _ => false,
    };

    float since = -1f;
    string? seenKey;

    /// <summary>The prompt has been up for a few real frames (so the picture shows it drawn, not half-laid-out).</summary>
    bool Settled()
    {
        if (seenKey != tutorialMoment) { seenKey = tutorialMoment; since = Time.unscaledTime; }
        return Time.unscaledTime - since > 0.25f;
    }

    void Hold()
    {
        held = true;
        Time.timeScale = 0f;
        // A held picture stays in its scene: the boss-finish clip does not go on to the menu.
        foreach (var clip in GameObject.FindObjectsOfType<BossFinishClip>()) clip.enabled = false;
        if (tut != null)
        {
            tut.enabled = false;
            tut.tutPopUpHandlerAnimator?.Apply();
            tut.fingerAnimator?.Apply();
        }
        if (pupil != null) pupil.enabled = false;
        if (follow != null) follow.enabled = false;
        keys?.ReleaseAll();
    }
}
