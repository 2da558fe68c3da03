/*
 * Drives the on-screen ride controls through pointer events and checks the axes that InputManager
 * makes of them. The constructor builds a small HUD by hand in a headless runtime: four plain
 * buttons, a counter-steer button that knows the two steer buttons, a boost target that knows the
 * gas button, and the manager that reads them. Each test sends pointer events, advances the
 * runtime in steps of 0.02 s and reads the manager or the buttons. The ride device is a
 * process-wide static, so the constructor swaps in a counting one and Dispose puts the earlier one
 * back.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Tests.Riding;

[Collection("session statics")]
public class ControlsTests : IDisposable
{
    readonly Runtime rt = new(headless: true);
    readonly CountingDevice device = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the device that was
    /// current before the swap.
    /// </summary>
    readonly IRideDevice old = RideDevice.Current;
    readonly ButtonScript gas, drift, left, right;
    readonly CounterSteerButton counter;
    readonly BoostTargetScript target;
    readonly InputManager im;

    public ControlsTests()
    {
        RideDevice.Current = device;
        var hud = new GameObject("HUD");
        var steerGroup = new GameObject("Steer Buttons", hud.transform);
        // Adds a button that is already configured and hands back the same instance, so the fields
        // and the scene object refer to one component.
        ButtonScript Btn(string name, Transform parent, ButtonScript b) { var go = new GameObject(name, parent); go.AddComponent(b); return b; }
        gas = Btn("Throttle", hud.transform, new ButtonScript { time = 0.25f });
        drift = Btn("Drift", hud.transform, new ButtonScript { time = 0.25f });
        left = Btn("Left", steerGroup.transform, new ButtonScript { time = 1f });
        right = Btn("Right", steerGroup.transform, new ButtonScript { time = 1f });
        counter = (CounterSteerButton)Btn("CounterSteer", hud.transform, new CounterSteerButton { time = 1f, steerButtons = new ButtonScript?[] { null, null } });
        // The counter-steer button gets the real pair here; until then its two slots are null.
        counter.steerButtons = new ButtonScript?[] { left, right };
        var tgo = new GameObject("BoostTarget", hud.transform);
        var indicator = new GameObject("BoostIndicator", tgo.transform);
        target = (BoostTargetScript)tgo.AddComponent(new BoostTargetScript { gasBtn = gas, time = 0.25f, boostIndicator = indicator.transform });
        var imgo = new GameObject(InputManager.ObjectName);
        im = (InputManager)imgo.AddComponent(new InputManager
        {
            gasBtn = gas, driftBtn = drift, leftBtn = left, rightBtn = right, counterSteerBtn = counter, boostTarget = target,
            driftToBrakeTime = 0.3f,
        });
        // One step passes before any test presses something, so the tests work on components that
        // have already been through a step.
        rt.RunSteps(1);
    }

    public void Dispose() { RideDevice.Current = old; rt.Dispose(); }

    /// <summary>
    /// A finger landing on a button gives both events, enter first. Tests of slides call the events
    /// one by one instead.
    /// </summary>
    static void Press(ButtonScript b) { b.OnPointerEnter(); b.OnPointerDown(); }

    [Fact]
    public void A_short_drift_tap_with_gas_held_only_lets_the_throttle_go()
    {
        Press(gas);
        // The ramp of 0.25 s takes 12.5 steps, so 15 steps reach exactly 1.
        rt.RunSteps(15);
        Assert.Equal(1f, im.motorInput);
        Press(drift);
        rt.RunSteps(5);                      // 0.1 s: shorter than the brake delay
        drift.OnPointerUp();
        gas.OnPointerUp();
        // 0.8 s is longer than the 0.3 s brake delay and the 0.25 s ramp together, so a brake
        // wrongly left pending would have shown by now.
        rt.RunSteps(40);
        Assert.Equal(0f, im.motorInput);
        Assert.Equal(0f, im.motorInputRaw);
    }

    [Fact]
    public void A_long_drift_press_brakes_then_reverses_and_a_release_ramps_back_to_zero()
    {
        Press(drift);
        rt.RunSteps(15);                     // 0.3 s: the delay passes
        Assert.Equal(0f, im.motorInput);
        // Another 0.4 s outlasts the 0.25 s ramp, so the axis has gone from 0 to full reverse.
        rt.RunSteps(20);
        Assert.Equal(-1f, im.motorInput);
        Assert.Equal(-1f, im.motorInputRaw);
        drift.OnPointerUp();
        rt.RunSteps(1);
        Assert.Equal(0f, im.motorInput);     // a lifted finger leaves the button and starts its hold time again
    }

    [Fact]
    public void Steering_buttons_snap_through_zero_and_return_at_two_and_a_half_times_the_ramp()
    {
        Press(right);
        // Ten steps give 0.5, which is 0.05 a step.
        rt.RunSteps(10);
        Assert.Equal(0.5f, im.steerInput, 3);
        Assert.Equal(1, im.steerInputRaw);
        right.OnPointerUp();
        Press(left);
        rt.RunSteps(1);
        Assert.Equal(0f, im.steerInput);     // the opposite button first snaps to 0
        rt.RunSteps(4);
        Assert.Equal(-0.2f, im.steerInput, 3);
        left.OnPointerUp();
        // The release takes off 2.5 × 0.05 = 0.125 in a step: -0.2 becomes -0.075. The next step
        // would overshoot, so it stops at exactly 0.
        rt.RunSteps(1);
        Assert.Equal(-0.075f, im.steerInput, 3);
        rt.RunSteps(1);
        Assert.Equal(0f, im.steerInput);
        Assert.Equal(0, im.steerInputRaw);
    }

    /// <summary>
    /// A size below 0.2 gives 0 and a size above full gives 1 with the reading's sign. Both limits
    /// themselves pass through unchanged, as 0.2 and 0.8 show.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.8f, 0f)]
    [InlineData(0.19f, 0.8f, 0f)]
    [InlineData(0.2f, 0.8f, 0.2f)]
    [InlineData(0.5f, 0.8f, 0.5f)]
    [InlineData(0.8f, 0.8f, 0.8f)]
    [InlineData(0.81f, 0.8f, 1f)]
    [InlineData(-3f, 0.8f, -1f)]
    [InlineData(0.44f, 0.45f, 0.44f)]
    [InlineData(0.46f, 0.45f, 1f)]
    [InlineData(-0.15f, 0.45f, 0f)]
    public void Tilt_and_slider_readings_saturate_and_have_a_dead_zone(float b, float full, float expected)
    {
        Assert.Equal(expected, InputManager.Shape(b, full));
    }

    [Fact]
    public void Tilt_steering_uses_both_gains()
    {
        im.useAccelerometer = true;
        im.accelerometerMod = 2f;
        im.accelSensPref = 0.25f;
        device.tilt = new Vector3(0.9f, 0, 0);   // 0.9 × 2 × 0.25 = 0.45
        rt.RunSteps(1);
        Assert.Equal(0.45f, im.steerInput, 4);
        Assert.Equal(1, im.steerInputRaw);
    }

    [Fact]
    public void A_tap_on_the_counter_steer_button_does_nothing_but_a_slide_from_a_steer_button_presses_it()
    {
        counter.OnPointerDown();
        counter.OnPointerEnter();
        rt.RunSteps(3);
        Assert.Equal(0f, counter.value);
        Assert.True(counter.elsecondition);
        counter.OnPointerUp();

        Press(left);
        left.OnPointerExit();                // the finger slides off the steer button...
        counter.OnPointerEnter();            // ...onto the counter-steer button
        rt.RunSteps(1);
        Assert.True(counter.isBtnDown);
        // Full value after a single step, although time is 1 s: the slide presses the button
        // without a ramp.
        Assert.Equal(1f, counter.value);
    }

    [Fact]
    public void Sliding_from_gas_onto_the_boost_target_boosts_at_full_throttle_and_sliding_off_forgets_the_swipe()
    {
        target.OnPointerEnter();             // not from the gas button: nothing
        rt.RunSteps(3);
        Assert.False(im.isBoosting);
        target.OnPointerExit();

        Press(gas);
        gas.OnPointerExit();
        target.OnPointerEnter();
        rt.RunSteps(3);
        Assert.True(im.isBoosting);
        // Three steps are 0.06 s of a 0.25 s ramp, so the boost must have forced the gas to full.
        Assert.Equal(1f, gas.value);
        target.OnPointerExit();
        // The swipe mark goes in the exit call itself, before another step runs.
        Assert.False(gas.swipeBtnDown);
        rt.RunSteps(60);
        Assert.Equal(0f, target.value);      // exactly 0: the boost and the forced throttle end
        Assert.False(im.isBoosting);
        Assert.Equal(0f, im.motorInput);
        Assert.Equal(-181f, target.boostIndicator!.localPosition.X, 3);
    }

    [Fact]
    public void The_ramps_keep_their_real_time_speed_in_slow_motion()
    {
        rt.Clock.TimeScale = 0.25f;
        Press(right);
        rt.RunFor(0.2f, frame: 0.02f);       // 0.2 s of wall time = 2.5 steps of game time
        // Only whole steps count. At a quarter of the speed each step must add 0.05 ÷ 0.25 = 0.2,
        // so two steps give 0.4 and a third would leave the range.
        Assert.InRange(im.steerInput, 0.39f, 0.51f);   // as far as 10 steps at normal speed
        rt.Clock.TimeScale = 0f;
        float before = im.steerInput;
        rt.RunFor(0.5f, frame: 0.02f);
        Assert.Equal(before, im.steerInput); // paused: no steps, no ramp
    }

    [Fact]
    public void A_connected_gamepad_overrides_non_zero_axes()
    {
        Press(gas);
        rt.RunSteps(15);
        // The gamepad appears only after the gas has ramped up, so the next step shows which axis
        // it replaces and which it leaves.
        device.joysticks = 1;
        device.axes["Horizontal"] = -0.6f;
        rt.RunSteps(1);
        Assert.Equal(-0.6f, im.steerInput);
        Assert.Equal(1f, im.motorInput);     // a zero "Vertical" leaves the buttons' throttle
        device.axes["Vertical"] = -0.5f;
        rt.RunSteps(1);
        Assert.Equal(-0.5f, im.motorInput);
    }

    [Fact]
    public void Holding_the_throttle_prompt_for_its_time_passes_the_first_tutorial_stage()
    {
        MotorcycleScript.tutNo = 1;
        // The stage depends on this child of the gas button, found by its name, being active while
        // the button is held.
        var prompt = new GameObject(ButtonScript.ThrottleStage1, gas.transform);
        gas.timeLimit = 2f;
        Press(gas);
        rt.RunFor(1.9f);
        Assert.Equal(1, MotorcycleScript.tutNo);
        rt.RunFor(0.2f);
        Assert.Equal(2, MotorcycleScript.tutNo);
        // The stage is static, so it is set back by hand before the release is tried with the
        // prompt hidden.
        MotorcycleScript.tutNo = 1;
        prompt.SetActive(false);
        gas.OnPointerUp();
        Assert.Equal(1, MotorcycleScript.tutNo);  // the prompt is hidden: a release passes nothing
    }
}
