/*
 * Runs the first ride as a state machine: each frame Update copies the bike's inputs and runs the
 * lesson named by state, and the lesson moves state on once the player has done it. Slow motion is
 * the global Time.timeScale, so a lesson that slows time has to put it back to 1 before handing
 * over. While no lesson may run, Update clears the panel and finger and waits for the current
 * slide to end. Coroutines carry the delayed steps: the move to the box course, its explanation
 * and the end screen.
 */
using System.Collections;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tutorial;

/// <summary>The guided first ride: watches the player's inputs and the bike and walks through the lessons (controls,
/// counter-steer and boost, power slide, direction switch, combo and speed bonus, then the box course). A lesson slows
/// time to a crawl while it shows what to do, and goes on only once the player has done it.</summary>
public sealed class TutorialScript : Behaviour
{
    /// <summary>Lesson numbers of <see cref="state"/>; 5 is not used.</summary>
    public const int Controls = 0, CounterSteer = 1, PowerSlide = 2, DirectionSwitch = 3, Combo = 4, BoxCourse = 6;
    /// <summary>Panel states: what the explanation panel shows.</summary>
    public const int PanelNone = 0, PanelCounterSteer = 1, PanelPowerSlide = 2, PanelRelease = 3, PanelCombo = 4, PanelSpeedBonus = 5, PanelSwitchHint = 6;
    /// <summary>Finger states: where the pointing hint points.</summary>
    public const int FingerHidden = 0, FingerBoost = 1, FingerPowerSlide = 2;
    /// <summary>The time scale while a lesson explains itself.</summary>
    public const float SlowMotion = 0.05f;

    public bool tutorialLevel;
    public int state;
    public InputManager? IMScript;
    public GameObject? steeringText, gasText, brakeText, boostText, releaseText, holdText;
    public Text? brakeTextComponent;
    public MotorcycleScript? bScript;
    public StatePanel? tutPopUpHandlerAnimator, fingerAnimator;
    public GameObject? leftButtonPrompt, rightButtonPrompt;
    public GameObject? tutorialEndScreen, boxesContainer, boxesDescPanel;
    /// <summary>
    /// Within this class these go from false to true and stay there, except directionSwitchLearnt,
    /// which DirectionSwitchLesson takes back to make the player release the throttle again.
    /// </summary>
    public bool counterSteerLearnt, powerSlideLearnt, directionSwitchLearnt, comboLearnt, boostLearnt, comboDefLearnt, speedBonusLearnt;
    public bool counterSteered;
    public float steerInput, motorInput;
    /// <summary>
    /// The drift direction in the last frame the lesson saw the throttle released; the bike has
    /// switched once its driftDirection differs from this.
    /// </summary>
    public float dirSwitchDriftDir;
    /// <summary>
    /// Holds the power-slide lesson back until the slide from the lesson before is over. Nothing in
    /// this class clears it, so the direction switch then follows without that wait.
    /// </summary>
    public bool prevStateDriftCompleted;
    public float tutTimer;
    public GameObject? directionSwitchButtonPrompt;
    public bool tutSkipped;
    public System.Numerics.Vector3 startPos;
    public System.Numerics.Quaternion startRot;
    public bool boxTut;
    public bool shouldBoxTut;
    public GameSceneManager? GSManager;
    /// <summary>
    /// Stays 0 until the box course is loaded or skipped to; SkipButton chooses where to jump by
    /// it.
    /// </summary>
    public int session;
    /// <summary>Cuts the view to the bike at once (after the bike is moved to the box course).</summary>
    public Action<MotorcycleScript>? cutCamera;
    /// <summary>Seconds waited before the box course, before its explanation and before the end screen.</summary>
    public float boxLoadDelay = 3f, boxDescDelay = 0.5f, endScreenDelay = 2f;
    /// <summary>Real seconds each of the combo and speed-bonus explanations stays up.</summary>
    public float explanationSeconds = 3f;

    /// <summary>Every lesson the player went through, with the real seconds it took, in order.</summary>
    public readonly List<(int lesson, float seconds)> lessonLog = new();
    float lessonStarted;
    int loggedState;
    /// <summary>The end screen is up.</summary>
    public bool Ended => tutorialEndScreen is { activeSelf: true };

    public static string LessonName(int lesson) => lesson switch
    {
        Controls => "controls",
        CounterSteer => "counter-steer and boost",
        PowerSlide => "power slide",
        DirectionSwitch => "direction switch",
        Combo => "combo and speed bonus",
        BoxCourse => "box course",
        _ => "lesson " + lesson,
    };

    /// <summary>
    /// Read anew at each use. Type 0 gets the left and right button prompts, and type 2 isn't asked
    /// to try the steering.
    /// </summary>
    int ControlType => Prefs.GetInt(PreferenceKeys.ControlType, 0);

    public override void Start()
    {
        GSManager ??= GameObject.Find(GameSceneManager.ObjectName)?.GetComponent<GameSceneManager>();
        if (bScript != null) { startPos = bScript.transform.position; startRot = bScript.transform.rotation; }
        releaseText?.SetActive(false);
        holdText?.SetActive(false);
        boostText?.SetActive(false);
        boxesDescPanel?.SetActive(false);
        tutorialEndScreen?.SetActive(false);
        brakeTextComponent ??= brakeText?.GetComponentInChildren<Text>();
        lessonStarted = Time.unscaledTime;
        loggedState = state;
        if (boxTut)
        {
            shouldBoxTut = true;
            SkipButton();
            tutSkipped = false;
            StartCoroutine(BoxExplanation());
        }
    }

    public override void Update()
    {
        if (!tutorialLevel) { gameObject.SetActive(false); return; }
        ReadInputs();
        if (bScript != null && bScript.isBoosting)
        {
            boostText?.SetActive(false);
            Finger(FingerHidden);
            boostLearnt = true;
        }
        bool ran = state switch
        {
            Controls => Run(ControlsLesson),
            CounterSteer => Run(CounterSteerLesson),
            PowerSlide when prevStateDriftCompleted => Run(PowerSlideLesson),
            DirectionSwitch when prevStateDriftCompleted => Run(DirectionSwitchLesson),
            Combo => Run(ComboLesson),
            BoxCourse when shouldBoxTut => Run(BoxCheck),
            _ => false,
        };
        if (!ran)
        {
            float lean = bScript?.horizontalLean ?? 0f, speed = bScript?.Speed ?? 0f;
            // One sign is enough to call the slide over. At lean 50 and speed 40 with steering and
            // throttle held, the lesson keeps waiting; once lean drops to 30 it may start in the
            // next frame.
            if (steerInput == 0 || motorInput == 0 || MathF.Abs(lean) < 35f || speed < 30f) prevStateDriftCompleted = true;
            Panel(PanelNone);
            Finger(FingerHidden);
        }
        LogLesson();
    }

    static bool Run(Action lesson) { lesson(); return true; }

    /// <summary>The player's raw inputs this frame, as the bike last read them from its controls (keys and pad, or the
    /// on-screen controls while they are in use): which way the throttle and the steering are pushed.</summary>
    void ReadInputs()
    {
        if (bScript == null) { steerInput = motorInput = 0f; return; }
        steerInput = bScript.controls.sideways;
        motorInput = bScript.controls.forward;
    }

    /// <summary>
    /// Logs the lesson just left, not the one entered, and in unscaled time, because slow motion
    /// would shrink the figure. Once the log is closed it adds nothing.
    /// </summary>
    void LogLesson()
    {
        if (logClosed || state == loggedState) return;
        lessonLog.Add((loggedState, Time.unscaledTime - lessonStarted));
        loggedState = state;
        lessonStarted = Time.unscaledTime;
    }

    /// <summary>Closes the log with the lesson running when the tutorial ended.</summary>
    public void CloseLog()
    {
        if (logClosed) return;
        logClosed = true;
        lessonLog.Add((loggedState, Time.unscaledTime - lessonStarted));
    }

    bool logClosed;

    /// <summary>
    /// Sets the number only; the StatePanel shows it in its own Update, so of several calls in one
    /// frame the last one counts.
    /// </summary>
    void Panel(int s) { if (tutPopUpHandlerAnimator != null) tutPopUpHandlerAnimator.State = s; }
    void Finger(int s) { if (fingerAnimator != null) fingerAnimator.State = s; }
    static bool Shown(GameObject? go) => go != null && go.activeSelf;

    /// <summary>
    /// A prompt goes away at its matching push and isn't shown again here, so the pushes may come
    /// in any order. A prompt that isn't assigned counts as done.
    /// </summary>
    void ControlsLesson()
    {
        Panel(PanelNone);
        if (steerInput != 0 || ControlType == 2) steeringText?.SetActive(false);
        if (motorInput > 0) gasText?.SetActive(false);
        if (motorInput < 0) brakeText?.SetActive(false);
        if (brakeTextComponent != null) brakeTextComponent.text = (bScript?.Speed ?? 0f) < 1f ? "REVERSE" : "BRAKE";
        if (!Shown(gasText) && !Shown(steeringText) && !Shown(brakeText) && !Shown(boostText))
        {
            state = CounterSteer;
            Finger(FingerHidden);
        }
    }

    /// <summary>
    /// Needs bScript to be set. If speed or lean drops below the limits before the player has
    /// counter-steered, time returns to normal and the lesson waits for the next slide.
    /// </summary>
    void CounterSteerLesson()
    {
        var b = bScript!;
        if (b.Speed > 35f && MathF.Abs(b.horizontalLean) > 45f && !counterSteerLearnt)
        {
            Time.timeScale = SlowMotion;
            if (ControlType == 0)
            {
                rightButtonPrompt?.SetActive(b.horizontalLean > 0);
                leftButtonPrompt?.SetActive(b.horizontalLean <= 0);
            }
            Panel(PanelCounterSteer);
            // The throttle must be on and the steering full over with the same sign as the lean:
            // at lean 50 a steerInput of 1 passes, while 0.8 or -1 does not. Time is restored in
            // the next frame, when the learnt flag closes this branch.
            if (motorInput > 0 && steerInput == (b.horizontalLean > 0 ? 1f : -1f)) counterSteerLearnt = true;
            return;
        }
        Panel(PanelNone);
        Time.timeScale = 1f;
        rightButtonPrompt?.SetActive(false);
        leftButtonPrompt?.SetActive(false);
        if (!counterSteerLearnt) return;
        if (!b.isBoosting)
        {
            boostText?.SetActive(true);
            Finger(FingerBoost);
        }
        else
        {
            boostText?.SetActive(false);
            Finger(FingerHidden);
            state = PowerSlide;
        }
    }

    void PowerSlideLesson()
    {
        var b = bScript!;
        if (b.Speed > 35f && MathF.Abs(b.horizontalLean) > 45f && !powerSlideLearnt)
        {
            Time.timeScale = SlowMotion;
            Panel(PanelPowerSlide);
            Finger(FingerPowerSlide);
            if (b.burnOut) powerSlideLearnt = true;
            return;
        }
        Time.timeScale = 1f;
        Panel(PanelNone);
        Finger(FingerHidden);
        if (powerSlideLearnt) state = DirectionSwitch;
    }

    /// <summary>
    /// A lean of exactly 0 counts as left. The prompt is remembered so that HideSwitchPrompt can
    /// take down the right one even after the lean has changed sides.
    /// </summary>
    void LeanSidePrompt(float lean)
    {
        if (ControlType != 0) return;
        var prompt = lean > 0 ? rightButtonPrompt : leftButtonPrompt;
        (lean > 0 ? leftButtonPrompt : rightButtonPrompt)?.SetActive(false);
        prompt?.SetActive(true);
        directionSwitchButtonPrompt = prompt;
    }

    void HideSwitchPrompt()
    {
        directionSwitchButtonPrompt?.SetActive(false);
        directionSwitchButtonPrompt = null;
    }

    /// <summary>
    /// Takes three steps spread over many frames: let go of the throttle in a counter-steered
    /// slide, swing to the other drift direction on full throttle, then counter-steer there.
    /// directionSwitchLearnt marks the first step and is withdrawn when the second goes wrong;
    /// comboLearnt marks the whole switch as done.
    /// </summary>
    void DirectionSwitchLesson()
    {
        var b = bScript!;
        counterSteered = b.counterSteerHold > 0.5f;
        float lean = b.horizontalLean;
        if (b.Speed > 35f && MathF.Abs(lean) > 25f && counterSteered && !comboLearnt)
        {
            if (!directionSwitchLearnt) { Panel(PanelRelease); Time.timeScale = SlowMotion; }
            else { Panel(PanelNone); Time.timeScale = 1f; }
            LeanSidePrompt(lean);
            releaseText?.SetActive(!directionSwitchLearnt);
            holdText?.SetActive(directionSwitchLearnt);
            if (motorInput == 0)
            {
                directionSwitchLearnt = true;
                dirSwitchDriftDir = b.driftDirection;
            }
            return;
        }
        Time.timeScale = 1f;
        holdText?.SetActive(directionSwitchLearnt);
        releaseText?.SetActive(false);
        if (!directionSwitchLearnt) Panel(PanelSwitchHint);

        // Until the drift direction has changed there is nothing to judge. A finished switch
        // leaves through here too: comboLearnt is set at the end of one frame and state moves on
        // in the next.
        if (b.driftDirection == dirSwitchDriftDir || !directionSwitchLearnt || comboLearnt)
        {
            Time.timeScale = 1f;
            HideSwitchPrompt();
            holdText?.SetActive(false);
            if (comboLearnt) state = Combo;
            return;
        }
        // Even 0.8 fails the exact comparison and sends the player back to the release step.
        if (motorInput != 1f)
        {
            // The throttle has to be back on in full for the switch to count.
            directionSwitchLearnt = false;
            HideSwitchPrompt();
            return;
        }
        // Above a lean of 35 time crawls until the steering is exactly opposite to the drift:
        // driftDirection 1 needs steerInput -1. At 35 or less, centred steering cancels the switch
        // instead.
        if (MathF.Abs(lean) > 35f)
        {
            bool against = steerInput == -b.driftDirection;
            Time.timeScale = against ? 1f : SlowMotion;
            if (!against) Panel(PanelCounterSteer);
            LeanSidePrompt(lean);
        }
        else if (steerInput == 0) directionSwitchLearnt = false;
        if (directionSwitchButtonPrompt is { activeSelf: true } && steerInput == -b.driftDirection) Time.timeScale = 1f;
        // A counter-steering bike above speed 35 and lean 25 has already returned at the top, so
        // this is met once the bike has slowed or come more upright.
        if (counterSteered) comboLearnt = true;
    }

    void ComboLesson()
    {
        Time.timeScale = SlowMotion;
        // Counts real time because the scale is 0.05 here: on a scaled clock the default 3 seconds
        // would last 60. The timer restarts for the second explanation.
        tutTimer += Time.unscaledDeltaTime;
        if (!comboDefLearnt)
        {
            Panel(PanelCombo);
            if (tutTimer >= explanationSeconds) { comboDefLearnt = true; tutTimer = 0f; }
            return;
        }
        if (!speedBonusLearnt)
        {
            Panel(PanelSpeedBonus);
            if (tutTimer >= explanationSeconds) { speedBonusLearnt = true; tutTimer = 0f; }
            return;
        }
        Time.timeScale = 1f;
        Panel(PanelNone);
        // The course loads after a delay although state changes at once; until then shouldBoxTut
        // holds BoxCheck back.
        if (!tutSkipped) StartCoroutine(LoadBoxCourse(true));
        state = BoxCourse;
    }

    /// <summary>Shows the box course, moves the bike to its start and starts its explanation.</summary>
    public IEnumerator LoadBoxCourse(bool load)
    {
        yield return new WaitForSeconds(boxLoadDelay);
        if (!load) yield break;
        boxTut = true;
        var set = GSManager?.track?.transform.Find("#TutorialSet2");
        if (set != null)
        {
            set.gameObject.SetActive(true);
            boxesContainer = set.Find("Boxes")?.gameObject ?? boxesContainer;
            var spawn = set.Find("Spawn");
            if (spawn != null && bScript != null)
            {
                float lift = GSManager?.spawnLift ?? 0.35f;
                var at = spawn.position + spawn.up * lift;
                bScript.transform.SetPositionAndRotation(at, spawn.rotation);
                // The physics body is moved along with the transform and stopped, so the bike
                // doesn't carry its riding speed into the course.
                bScript.rigid?.Teleport(at, spawn.rotation);
                if (bScript.rigid != null) { bScript.rigid.velocity = default; bScript.rigid.angularVelocity = default; }
                cutCamera?.Invoke(bScript);
            }
        }
        shouldBoxTut = true;
        // Keeps the panel's child of this name shown from now on, whatever state the panel is
        // given.
        tutPopUpHandlerAnimator?.Fire("Session2");
        tutSkipped = false;
        StartCoroutine(BoxExplanation());
        session = 1;
    }

    IEnumerator BoxExplanation()
    {
        yield return new WaitForSeconds(boxDescDelay);
        if (!tutSkipped) boxesDescPanel?.SetActive(true);
    }

    /// <summary>
    /// The course is done when no box is active any more. A missing container, or one without
    /// children, counts as done as well.
    /// </summary>
    void BoxCheck()
    {
        if (boxesContainer != null)
            foreach (var box in boxesContainer.transform.Children)
                if (box.gameObject.activeSelf) return;
        session = 1;
        StartCoroutine(EndScreen());
        // Closes the check, or the next frame would start another EndScreen.
        shouldBoxTut = false;
    }

    IEnumerator EndScreen()
    {
        yield return new WaitForSeconds(endScreenDelay);
        // If the player skipped during the wait, the end screen is already up and time must not be
        // stopped here.
        if (tutSkipped) yield break;
        Time.timeScale = 0f;
        ShowEndScreen();
    }

    void ShowEndScreen()
    {
        boxesDescPanel?.SetActive(false);
        tutorialEndScreen?.SetActive(true);
        CloseLog();
        // The guided prompts on the controls are over for good once the tutorial is done.
        Prefs.SetInt(PreferenceKeys.IsTutorialOver, 1);
    }

    /// <summary>Skips to the box course from a riding lesson, or to the end screen from the box course.</summary>
    public void SkipButton()
    {
        // In the box course a skip ends the tutorial; ShowEndScreen also closes the log, so the
        // LogLesson call below then adds nothing.
        if (session != 0)
        {
            tutSkipped = true;
            ShowEndScreen();
        }
        else StartCoroutine(LoadBoxCourse(true));
        state = BoxCourse;
        // The skip may come in the middle of slow motion, and the lesson that would have restored
        // time no longer runs.
        Time.timeScale = 1f;
        boostText?.SetActive(false);
        Finger(FingerHidden);
        boostLearnt = true;
        Panel(PanelNone);
        holdText?.SetActive(false);
        releaseText?.SetActive(false);
        leftButtonPrompt?.SetActive(false);
        rightButtonPrompt?.SetActive(false);
        steeringText?.SetActive(false);
        gasText?.SetActive(false);
        brakeText?.SetActive(false);
        session += 1;
        LogLesson();
    }

    public void DisableTutEndScreen() => tutorialEndScreen?.SetActive(false);
}
