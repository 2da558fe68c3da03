/*
 * Steps a bike on the StillBikeFixture, whose input device, wheels and body the tests can write
 * and read directly, and checks the riding rules one at a time. The usual course is to set the
 * speed with RollAt, set keys or axes, run some steps and then read the bike, its wheels or its
 * body. Values such as the lean are also written straight into the bike between steps to reach a
 * state without riding there. The game mode and the tutorial number are static and outlive a test,
 * so the prompt tests put them back.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Tests.Riding;

[Collection("session statics")]
public class SteerAndDriftStepTests
{
    [Fact]
    public void High_speed_lock_drops_to_ten_on_release_and_grows_back_to_the_authored_value_while_steering()
    {
        using var f = new StillBikeFixture();
        f.RollAt(120);
        f.rt.RunSteps(2);
        Assert.Equal(10f, f.bike.highSpeedSteerAngle);      // no steering: 10
        Assert.Equal(10f, f.bike.SteerAngle, 3);            // above 80 km/h the lock is the high-speed one
        f.device.axes["Horizontal"] = 1;
        f.rt.RunSteps(10);                                   // +4°/s: capped at the authored 5
        Assert.Equal(5f, f.bike.highSpeedSteerAngle);
        Assert.Equal(5f, f.bike.SteerAngle, 3);
        // A positive Horizontal axis must give a positive wheel angle, which is a right turn.
        Assert.True(f.front.steerAngle > 0);
    }

    [Fact]
    public void The_grip_key_sets_both_sideways_stiffnesses_to_ten_while_held()
    {
        using var f = new StillBikeFixture();
        f.RollAt(60);
        f.device.keys.Add(RideKey.Grip);
        f.rt.RunSteps(2);
        Assert.Equal(10f, f.rear.sidewaysFriction.stiffness);
        Assert.Equal(10f, f.front.sidewaysFriction.stiffness);
        f.device.keys.Remove(RideKey.Grip);
        f.rt.RunSteps(2);
        // Only "below ten" is asked after the release, because the other grip rules decide the
        // value from here on.
        Assert.True(f.rear.sidewaysFriction.stiffness < 10f);
        Assert.True(f.front.sidewaysFriction.stiffness < 10f);
    }

    [Fact]
    public void A_lean_past_the_drift_angle_pulls_the_rear_toward_drift_stiffness_and_the_front_never_below_three_tenths()
    {
        using var f = new StillBikeFixture();
        f.RollAt(60);
        f.device.axes["Vertical"] = 1;
        f.device.axes["Horizontal"] = 1;
        f.rt.RunSteps(1);
        for (int i = 0; i < 40; i++)
        {
            // Written again before each step so that every step starts from -30, whatever the last
            // one left there.
            f.bike.horizontalLean = -30f;                    // leaned into a right turn past 20°
            f.rt.RunSteps(1);
            // Checked inside the loop because the limits must hold all the way down, not only once
            // the stiffness has settled.
            Assert.True(f.front.sidewaysFriction.stiffness >= 0.3f);
            Assert.InRange(f.bike.s_stiffness, 0.1f, 5f);
        }
        Assert.True(f.bike.smoking);
        // The rear approaches 0.1 over the steps instead of jumping there, hence the 40 steps and
        // the tolerance of two decimals.
        Assert.Equal(0.1f, f.rear.sidewaysFriction.stiffness, 2);
        Assert.Equal(1f, f.bike.driftDirection);
    }

    [Fact]
    public void A_slow_burnout_grows_the_lean_gain_limits_the_lean_toward_thirty_and_spins_only_below_ten_kmh()
    {
        using var f = new StillBikeFixture();
        // Throttle and brake together make the burnout. RollAt is not called first, so the bike is
        // still below the 10 km/h limit for the spin.
        f.device.keys.Add(RideKey.W);
        f.device.keys.Add(RideKey.S);
        f.device.axes["Horizontal"] = 1;
        f.rt.RunSteps(60);
        Assert.True(f.bike.burnOut);
        // The gain rests at 1, as the end of this test shows, so more than 3 means it has grown
        // over the 60 steps.
        Assert.True(f.bike.burnOutMod > 3f);
        Assert.True(f.bike.maxLean < 35f);
        Assert.True(f.body.torque.Y > 0);                    // steering right spins it right
        // Cleared so that the torque left from the slow phase cannot be mistaken for a new one; a
        // zero after the next five steps then means that none was applied.
        f.body.torque = Vector3.Zero;
        f.RollAt(12);
        f.rt.RunSteps(5);
        Assert.Equal(0f, f.body.torque.Y);                   // above 10 km/h: no spin torque
        // The steering axis stays at 1, so it is letting go of the keys alone that ends the
        // burnout, and one step is enough for it.
        f.device.keys.Clear();
        f.rt.RunSteps(1);
        Assert.False(f.bike.burnOut);
        Assert.Equal(1f, f.bike.burnOutMod);
    }

    /// <summary>
    /// Reports the chassis box as blocked for the first blockedTries checks and as clear after
    /// that. The call is recorded before the comparison: with 3, checks one to three are blocked
    /// and the fourth is clear. It also insists on a box with a real size, since an empty one would
    /// find space anywhere.
    /// </summary>
    sealed class Crowded(int blockedTries) : IRideWorld
    {
        public readonly List<Vector3> tried = new();
        public bool Raycast(Vector3 o, Vector3 d, float m, int mask) => false;
        public bool Raycast(Vector3 o, Vector3 d, float m, int mask, out Vector3 p, out Vector3 n) { p = n = default; return false; }
        public bool CheckBox(Vector3 c, Vector3 h, Quaternion r, int mask) { tried.Add(c); Assert.True(h.X > 0 && h.Y > 0 && h.Z > 0); return tried.Count <= blockedTries; }
        public void MakeLoose(GameObject go) { }
        public int NameToLayer(string name) => -1;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(50, 6)]     // gives up after the sixth try
    public void Free_space_reset_steps_aside_until_the_chassis_box_is_clear(int blocked, int tries)
    {
        using var f = new StillBikeFixture();
        var world = new Crowded(blocked);
        f.bike.world = world;
        f.rt.RunSteps(1);
        var at = new Vector3(10, 0, 20);
        f.bike.FindFreeSpace(at, Vector3.Zero);
        Assert.Equal(tries, world.tried.Count);
        // The counter must be back at 0 even after giving up, or the next reset would start with
        // some of its tries already spent.
        Assert.Equal(0, f.bike.spaceCheckIteration);
        var p = f.bike.transform.position;
        Assert.Equal(0.4f, p.Y, 3);
        // The first try is at the point itself and each further one moves 1 to 2 m along x. With
        // three blocked there are four tries and three moves, so the bike ends 3 to 6 m away.
        Assert.InRange(p.X - at.X, (tries - 1) * 1f, (tries - 1) * 2f);
    }
}

[Collection("session statics")]
public class TutorialPromptTests
{
    [Fact]
    public void Stage_two_slows_time_to_exactly_a_hundredth_then_shows_the_first_hand_prompt()
    {
        using var f = new StillBikeFixture();
        Sideslip.Game.Shell.GameManager.gameMode = 0;
        var hand0 = new GameObject("HandRight");
        // Hidden at first, because the loop below takes the hand becoming active as the sign that
        // the slow-down is complete.
        hand0.SetActive(false);
        var ui = (UiManager)new GameObject(UiManager.ObjectName).AddComponent(new UiManager { HandObjs = new GameObject?[] { hand0, null } });
        f.bike.uiObj = ui;
        f.rt.RunSteps(1);
        f.bike.StartCoroutine(f.bike.Tutorial(2));
        Assert.Equal(2, MotorcycleScript.tutNo);
        var scales = new List<float>();
        // From 0.99, at 0.01 a tick, 98 ticks lead to 0.01, so the limit of 120 leaves some room
        // and still ends the loop if the prompt never appears.
        for (int i = 0; i < 120 && !hand0.activeSelf; i++) { f.rt.Tick(0.016f); scales.Add(f.rt.Clock.TimeScale); }
        Assert.True(hand0.activeSelf);
        Assert.Equal(0.01f, f.rt.Clock.TimeScale, 5);
        Assert.Equal(0.98f, scales[0], 4);                  // 0.99 is set when the routine starts
        // Each scale is paired with the one after it, so a single rise anywhere on the way down
        // fails.
        Assert.True(scales.Zip(scales.Skip(1)).All(p => p.Second <= p.First));
        f.bike.StartCoroutine(f.bike.Tutorial(4));
        // No tick runs in between: stage four must restore the time scale within the
        // StartCoroutine call itself.
        Assert.Equal(1f, f.rt.Clock.TimeScale);
        // The number is static, so it is set back to 1 for whichever test comes next.
        MotorcycleScript.tutNo = 1;
    }

    [Fact]
    public void Prompts_run_only_in_story_mode_zero()
    {
        using var f = new StillBikeFixture();
        Sideslip.Game.Shell.GameManager.gameMode = 7;
        MotorcycleScript.tutNo = 1;
        f.rt.RunSteps(1);
        // Outside mode 0 the routine must leave both the stage number and the clock untouched, so
        // tutNo stays at 1 although stage 3 was asked for.
        f.bike.StartCoroutine(f.bike.Tutorial(3));
        Assert.Equal(1, MotorcycleScript.tutNo);
        Assert.Equal(1f, f.rt.Clock.TimeScale);
        Sideslip.Game.Shell.GameManager.gameMode = 0;
    }
}

[Collection("session statics")]
public class SpeedBonusTests
{
    /// <summary>
    /// Counts only the "Entry" trigger, so a light that is fired again on a later step shows up as
    /// a count of 2.
    /// </summary>
    sealed class Led : Sideslip.Game.Race.IAnimatorParams
    {
        public int entries;
        public void SetTrigger(string name) { if (name == "Entry") entries++; }
        public void ResetTrigger(string name) { }
        public void SetBool(string name, bool value) { }
    }

    [Fact]
    public void The_ladder_climbs_to_eight_fires_each_light_once_on_the_rise_and_drops_to_zero_when_the_drift_ends()
    {
        using var f = new StillBikeFixture();
        var leds = Enumerable.Range(0, 8).Select(_ => new Led()).ToList();
        var sm = (Sideslip.Game.Race.ScoreManagerScript)new GameObject("ScoreManager").AddComponent(new Sideslip.Game.Race.ScoreManagerScript());
        sm.LEDAnimators.AddRange(leds);
        // Set by hand, since the ladder climbs only while the score manager reports a drift;
        // clearing it further down is what drops the bonus.
        sm.isDrifting = true;
        f.bike.SMScript = sm;
        var lights = Enumerable.Range(0, 8).Select(_ => (ITintImage)new HudValue()).ToList();
        f.bike.speedIndicatorLeds = lights;
        f.bike.speedIndicator = new HudValue();
        int clips = 0;
        f.bike.playSpeedBonusClip = () => clips++;
        f.RollAt(90);
        // Eight seconds at 90 km/h are enough to reach the top rung. One entry per light and eight
        // clips in all show that each rung fires when it is reached, not on every step spent above
        // it.
        f.rt.RunFor(8f);
        Assert.Equal(8f, f.bike.speedBonusVal);
        Assert.All(leds, l => Assert.Equal(1, l.entries));
        Assert.Equal(8, clips);
        Assert.All(lights, l => Assert.Equal(Rgba.White, l.color));
        Assert.Equal(0.5f, f.bike.speedIndicator.fillAmount, 2);

        sm.isDrifting = false;
        // The fall takes a single step from 8 to 0, unlike the climb, and the lights must clear in
        // that same step.
        f.rt.RunSteps(1);
        Assert.Equal(0f, f.bike.speedBonusVal);
        Assert.All(lights, l => Assert.Equal(Rgba.Clear, l.color));
        Assert.All(leds, l => Assert.Equal(1, l.entries));  // a fall fires nothing
    }
}

[Collection("session statics")]
public class SmokeTests
{
    sealed class Emitter : IRideEmitter
    {
        public float rateOverTime { get; set; }
        public float rateOverDistance { get; set; }
        public Rgba tint { get; set; } = new(1, 1, 1, 0.6f);
        /// <summary>
        /// Null until a colour is set, which is how the test sees that white smoke never touched
        /// the emitter.
        /// </summary>
        public Rgba? lifetimeColour;
        public void SetColourOverLifetime(Rgba c) => lifetimeColour = c;
        public void Play() { }
        public void Stop() { }
    }

    [Fact]
    public void A_coloured_smoke_tints_the_emitters_and_the_tyre_smoke_fades_in_only_in_a_fast_wide_drift()
    {
        using var f = new StillBikeFixture();
        var drift = new Emitter();
        var tyre = new Emitter();
        f.bike.driftPS = drift;
        f.bike.tyrePS = tyre;
        f.bike.driftPSColor = Rgba.SetColorPalet("C80000");
        f.bike.tyrePSColor = Rgba.White;   // white keeps the emitter's own colours
        f.RollAt(60);
        f.rt.RunSteps(1);
        Assert.Equal(Rgba.SetColorPalet("C80000"), drift.lifetimeColour);
        Assert.Null(tyre.lifetimeColour);

        f.rt.RunSteps(60);                                   // upright: the smoke fades out
        Assert.True(tyre.tint.a < 0.05f);
        // The lean is renewed before each step to hold the wide drift while the smoke fades in.
        // Full smoke is the emitter's own starting alpha of 0.6, not 1.
        for (int i = 0; i < 60; i++) { f.bike.horizontalLean = -30f; f.rt.RunSteps(1); }
        Assert.Equal(0.6f, tyre.tint.a, 2);                  // 30° > 20° + 5 at 60 km/h: full smoke
        Assert.Equal(5f, tyre.rateOverTime);
        Assert.True(drift.rateOverDistance > 4f);
    }
}

[Collection("session statics")]
public class AssistAndHoldTests
{
    [Theory]
    [InlineData(12f, 0f, true, 1f, true)]     // drifting, leaned right of zero, hands off: full lock with the lean's sign
    [InlineData(-12f, 0f, true, -1f, true)]
    [InlineData(3f, 0f, true, 0f, false)]     // too little lean: straight
    [InlineData(12f, 0f, false, 0f, false)]   // not drifting: straight
    [InlineData(12f, -1f, true, -1f, false)]  // the player steers: the player's input stands
    public void Assisted_counter_steer_takes_over_only_with_hands_off_in_a_leaned_drift(float lean, float keys, bool drifting, float steer, bool auto)
    {
        using var f = new StillBikeFixture();
        var sm = (Sideslip.Game.Race.ScoreManagerScript)new GameObject("ScoreManager").AddComponent(new Sideslip.Game.Race.ScoreManagerScript());
        sm.isDrifting = drifting;
        f.bike.SMScript = sm;
        // On in every row, so where the assist stays out it is because of the lean, the drift or
        // the player's own steering.
        f.bike.PlayerPrefAutoCounterSteering = true;
        f.device.axes["Horizontal"] = keys;
        f.RollAt(50);
        f.rt.RunSteps(1);
        // The lean goes in after the first step, so the second one is the step that decides on the
        // counter-steer.
        f.bike.horizontalLean = lean;
        f.rt.RunSteps(1);
        Assert.Equal(steer, f.bike.steerInput);
        Assert.Equal(auto, f.bike.autoSteering);
    }

    [Fact]
    public void A_held_bike_brakes_the_rear_fully_and_keeps_full_lock_toward_its_last_drift_side()
    {
        using var f = new StillBikeFixture();
        f.RollAt(30);
        f.rt.RunSteps(1);
        f.bike.horizontalLean = -10f;                        // leaning right: drift side +1
        f.rt.RunSteps(1);
        f.bike.shouldStopBike = true;
        // Steers against the held side on purpose: if the player's input still counted, steerInput
        // would be -1 and not 1.
        f.device.axes["Horizontal"] = -1;
        f.rt.RunSteps(5);
        Assert.Equal(f.bike.Brake, f.rear.brakeTorque);
        Assert.Equal(1f, f.bike.steerInput);
        f.bike.horizontalLean = 10f;                         // the side does not follow while held
        f.rt.RunSteps(3);
        Assert.Equal(1f, f.bike.steerInput);
    }
}
