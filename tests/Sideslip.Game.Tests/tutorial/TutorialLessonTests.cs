/*
 * Drives the tutorial's lesson logic frame by frame with a bike whose speed, lean, drift and
 * control values are written by hand. The constructor builds the tutorial object with its prompts
 * and panels, then activates it and runs one frame. Tests call Ride to set the bike, Frame to let
 * the tutorial react, and then read its state, prompts and the clock's time scale. Bike values
 * persist between frames until a test changes them. Later lessons are reached by assigning the
 * state and its flags directly.
 */
using Sideslip.Engine.Core;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;
using Sideslip.Game.Tutorial;

namespace Sideslip.Game.Tests.Tutorial;

/// <summary>The lesson steps of the tutorial against a bike whose state the test sets: what slows time, what counts as
/// learnt, what the skip button does.</summary>
[Collection("session statics")]
public sealed class TutorialLessonTests : IDisposable
{
    readonly Runtime rt = new(headless: true);
    /// <summary>
    /// Preferences live in a static store, so the previous one is kept here and put back in
    /// Dispose.
    /// </summary>
    readonly PreferenceStore oldPrefs = Prefs.Store;
    readonly MotorcycleScript bike;
    readonly TutorialScript tut;
    readonly GameObject boxes;

    public TutorialLessonTests()
    {
        Prefs.Store = new PreferenceStore();
        // The bike only carries the state the lessons read: it never steps.
        var bikeGo = new GameObject("Bike");
        bikeGo.SetActive(false);
        bike = bikeGo.AddComponent<MotorcycleScript>();
        boxes = new GameObject("Boxes");
        // This single child is the whole box course: hiding it leaves no box to clear.
        new GameObject("Box", boxes.transform);
        var go = new GameObject("Tutorial");
        // The object stays inactive while its references and delays are filled in, so the first
        // frame finds the set-up complete.
        go.SetActive(false);
        tut = go.AddComponent<TutorialScript>();
        tut.tutorialLevel = true;
        tut.bScript = bike;
        // With no delays, the box course and the end screen appear within a few frames instead of
        // seconds.
        tut.boxLoadDelay = 0f; tut.boxDescDelay = 0f; tut.endScreenDelay = 0f;
        GameObject Prompt(string name) => new(name, go.transform);
        tut.steeringText = Prompt("Steer"); tut.gasText = Prompt("Gas"); tut.brakeText = Prompt("Brake");
        tut.boostText = Prompt("Boost"); tut.releaseText = Prompt("Release"); tut.holdText = Prompt("Hold");
        tut.leftButtonPrompt = Prompt("Left"); tut.rightButtonPrompt = Prompt("Right");
        tut.boxesDescPanel = Prompt("BoxDesc"); tut.tutorialEndScreen = Prompt("End");
        tut.tutPopUpHandlerAnimator = Prompt("Panel").AddComponent<StatePanel>();
        tut.fingerAnimator = Prompt("Finger").AddComponent<StatePanel>();
        tut.boxesContainer = boxes;
        go.SetActive(true);
        Frame();
    }

    public void Dispose()
    {
        Prefs.Store = oldPrefs;
        rt.Dispose();
    }

    /// <summary>
    /// One frame is 0.02 s of real time, so 50 frames make one second; slow motion scales game
    /// time, not this step.
    /// </summary>
    void Frame(int n = 1) { for (int i = 0; i < n; i++) rt.Tick(0.02f); }

    void Ride(float speed, float lean, float steer = 0, float motor = 0)
    {
        bike.Speed = speed; bike.horizontalLean = lean;
        // What the bike read from its controls this step: which way the steering and the throttle are pushed.
        bike.controls = new BikeControls { sideways = steer, forward = motor };
    }

    /// <summary>
    /// Brings the tutorial to the counter-steer lesson: one frame with steering and throttle
    /// together, then one with the brake, which is a negative motor value. The closing assertion
    /// makes a broken first lesson fail here rather than in the test that builds on it.
    /// </summary>
    void PassControls()
    {
        Ride(5, 0, steer: 1, motor: 1); Frame();
        Ride(5, 0, motor: -1); Frame();
        Assert.Equal(TutorialScript.CounterSteer, tut.state);
    }

    [Fact]
    public void The_controls_lesson_waits_for_steering_throttle_and_brake_and_names_the_brake_by_speed()
    {
        var label = new GameObject("Label", tut.brakeText!.transform).AddComponent<Sideslip.Engine.UI.Text>();
        tut.brakeTextComponent = label;
        // The three inputs come in separate frames, so the lesson has to remember what was done.
        // Throttle comes first, at a speed of 0.5 where the brake label reads REVERSE; steering
        // follows at 20, where it reads BRAKE; the brake completes it.
        Ride(0.5f, 0, motor: 1); Frame();
        Assert.Equal("REVERSE", label.text);
        Assert.False(tut.gasText!.activeSelf);
        Assert.Equal(TutorialScript.Controls, tut.state);     // steering and brake still to do
        Ride(20, 0, steer: -1); Frame();
        Assert.Equal("BRAKE", label.text);
        Assert.Equal(TutorialScript.Controls, tut.state);
        Ride(20, 0, motor: -1); Frame();
        Assert.Equal(TutorialScript.CounterSteer, tut.state);
    }

    /// <summary>
    /// The last two rows miss one condition each: 44 is short of the lean limit at speed 40, and 34
    /// is short of the speed limit at lean 60. Rows one and two mirror each other, showing that the
    /// sign of the steer must match the sign of the lean.
    /// </summary>
    [Theory]
    // speed, lean, steer: slow motion only leaned over 45° above 35 km/h; the steer toward the lean teaches it.
    [InlineData(40f, 50f, 1f, true, true)]
    [InlineData(40f, -50f, -1f, true, true)]
    [InlineData(40f, 50f, -1f, true, false)]   // steering into the turn is not a counter-steer
    [InlineData(40f, 44f, 1f, false, false)]
    [InlineData(34f, 60f, 1f, false, false)]
    public void The_counter_steer_lesson_slows_time_while_leaned_over_and_learns_the_steer_toward_the_lean(
        float speed, float lean, float steer, bool slowed, bool learnt)
    {
        PassControls();
        Ride(speed, lean, steer, motor: 1); Frame();
        Assert.Equal(slowed ? TutorialScript.SlowMotion : 1f, rt.Clock.TimeScale);
        Assert.Equal(learnt, tut.counterSteerLearnt);
        // A positive lean lights the right prompt. At -50 the right prompt must stay dark, and the
        // side is not checked when time runs normally.
        if (slowed) Assert.Equal(lean > 0, tut.rightButtonPrompt!.activeSelf);
    }

    [Fact]
    public void A_rider_who_never_boosts_stays_in_the_counter_steer_lesson_with_the_boost_prompt_up()
    {
        PassControls();
        Ride(40, 50, steer: 1, motor: 1); Frame();
        Assert.True(tut.counterSteerLearnt);
        // Upright and faster for 50 frames, one second, so neither the lean nor the passing time
        // can end the lesson; only the boost is missing.
        Ride(60, 0, motor: 1); Frame(50);
        Assert.Equal(TutorialScript.CounterSteer, tut.state);
        Assert.True(tut.boostText!.activeSelf);
        Assert.Equal(TutorialScript.FingerBoost, tut.fingerAnimator!.State);
        Assert.Equal(1f, rt.Clock.TimeScale);
        // One frame of boosting both hides the prompt and moves on to the power slide.
        bike.isBoosting = true; Frame();
        Assert.False(tut.boostText.activeSelf);
        Assert.Equal(TutorialScript.PowerSlide, tut.state);
    }

    [Fact]
    public void The_direction_switch_records_the_drift_at_the_throttle_release_and_a_counter_steered_flip_completes_it()
    {
        // The test jumps straight into this lesson, so the flag for the completed drift of the
        // lesson before must be set by hand as well.
        tut.state = TutorialScript.DirectionSwitch;
        tut.prevStateDriftCompleted = true;
        // Counter-steering a left-leaning drift for more than half a second, throttle still on: slow motion, release prompt.
        bike.driftDirection = -1; bike.counterSteerHold = 0.6f;
        Ride(50, 40, steer: 1, motor: 1); Frame();
        Assert.Equal(TutorialScript.SlowMotion, rt.Clock.TimeScale);
        Assert.True(tut.releaseText!.activeSelf);
        Assert.False(tut.directionSwitchLearnt);
        // Throttle off: the switch is learnt and the drift side remembered.
        Ride(50, 40, steer: 1, motor: 0); Frame();
        Assert.True(tut.directionSwitchLearnt);
        Assert.Equal(-1f, tut.dirSwitchDriftDir);
        // The drift flips while full throttle is back on; the counter-steer of the new drift completes the lesson.
        bike.driftDirection = 1; bike.counterSteerHold = 0.2f;
        // The drift side is now 1 against the stored -1, which makes it a flip. A counter-steer
        // held for 0.2 s is too short; raising it to 0.6 s with the other values unchanged
        // completes the lesson.
        Ride(50, -20, steer: -1, motor: 1); Frame();
        Assert.False(tut.comboLearnt);
        bike.counterSteerHold = 0.6f; Frame();
        Assert.True(tut.comboLearnt);
        // The learnt flag is checked first, and one further frame is given for the state to move
        // to the combo lesson.
        Frame();
        Assert.Equal(TutorialScript.Combo, tut.state);
    }

    [Fact]
    public void Letting_the_throttle_off_after_the_flip_unlearns_the_switch()
    {
        tut.state = TutorialScript.DirectionSwitch;
        tut.prevStateDriftCompleted = true;
        // Starts after the release: the switch is learnt with drift side -1, and the bike already
        // drifts to side 1.
        tut.directionSwitchLearnt = true; tut.dirSwitchDriftDir = -1;
        bike.driftDirection = 1; bike.counterSteerHold = 0f;
        // Half throttle is enough to lose the switch here, with no counter-steer held yet.
        Ride(50, -40, steer: -1, motor: 0.5f); Frame();
        Assert.False(tut.directionSwitchLearnt);
    }

    [Fact]
    public void The_combo_lesson_shows_its_two_explanations_in_real_time_under_slow_motion_then_goes_to_the_box_course()
    {
        tut.state = TutorialScript.Combo;
        // One second per explanation keeps the run short: 55 frames of 0.02 s are 1.1 s of real
        // time, just past it. Counted in slowed game time, the same frames would not reach one
        // second and the panel would not change.
        tut.explanationSeconds = 1f;
        Frame();
        Assert.Equal(TutorialScript.PanelCombo, tut.tutPopUpHandlerAnimator!.State);
        Assert.Equal(TutorialScript.SlowMotion, rt.Clock.TimeScale);
        Frame(55);     // over one real second
        Assert.True(tut.comboDefLearnt);
        Assert.Equal(TutorialScript.PanelSpeedBonus, tut.tutPopUpHandlerAnimator.State);
        Frame(55);
        Assert.True(tut.speedBonusLearnt);
        Assert.Equal(TutorialScript.BoxCourse, tut.state);
        // Leaving the lesson has to lift the slow motion, or the box course would start slowed.
        Assert.Equal(1f, rt.Clock.TimeScale);
    }

    [Fact]
    public void Skip_goes_to_the_box_course_then_to_the_end_screen_at_once_with_time_running()
    {
        PassControls();
        // The first skip takes effect inside the call: state, session and prompts are checked
        // before another frame runs.
        tut.SkipButton();
        Assert.Equal(TutorialScript.BoxCourse, tut.state);
        Assert.Equal(1, tut.session);
        Assert.False(tut.steeringText!.activeSelf);
        Frame(3);
        Assert.True(tut.shouldBoxTut);
        Assert.False(tut.tutorialEndScreen!.activeSelf);
        // The second skip, made during the box course, opens the end screen and marks the tutorial
        // as skipped.
        tut.SkipButton();
        Assert.True(tut.tutorialEndScreen.activeSelf);
        Assert.True(tut.tutSkipped);
        Frame(5);
        // A skipped ending leaves time running, unlike finishing the boxes, which freezes it. The
        // five frames would reveal a late freeze.
        Assert.Equal(1f, rt.Clock.TimeScale);
        Assert.Equal(1, Prefs.GetInt(PreferenceKeys.IsTutorialOver, 0));
    }

    [Fact]
    public void The_box_course_ends_on_the_end_screen_with_time_frozen_once_every_box_is_gone()
    {
        tut.state = TutorialScript.BoxCourse;
        tut.shouldBoxTut = true;
        tut.session = 1;
        Frame(5);
        Assert.False(tut.Ended);
        // Deactivating a box counts as clearing it; it need not be destroyed. With the box still
        // active, the five frames before must not end the course.
        boxes.transform.Children.First().gameObject.SetActive(false);
        Frame(5);
        Assert.True(tut.Ended);
        Assert.False(tut.tutSkipped);
        Assert.Equal(0f, rt.Clock.TimeScale);
        // The last log entry must be the box course, so its completion is recorded along with the
        // ending.
        Assert.Equal(TutorialScript.BoxCourse, tut.lessonLog[^1].lesson);
    }
}
