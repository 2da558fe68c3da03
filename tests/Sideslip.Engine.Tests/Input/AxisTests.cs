/*
 * Feeds scripted keys, sticks, tilt, mouse and fingers to an InputSystem and checks the axes, key
 * edges and touches it reports. A test changes the ScriptedInput and then calls Frames, because
 * the system takes up the new state when its runtime ticks. The frame length is fixed at 0.05 s,
 * and the expected ramp values rest on it.
 */
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;

namespace Sideslip.Engine.Tests.Input;

public class AxisTests : IDisposable
{
    readonly Runtime rt = new();
    readonly ScriptedInput input = new();
    readonly InputSystem sys;
    public AxisTests() { sys = InputSystem.For(rt); sys.Source = input; }
    public void Dispose() => rt.Dispose();

    void Frames(int n) { for (int i = 0; i < n; i++) rt.Tick(0.05f); }

    [Fact]
    public void Keys_ramp_the_smoothed_axis_while_the_raw_axis_jumps()
    {
        input.Press(KeyCode.D); Frames(1);
        Assert.Equal(1, sys.GetAxisRaw("Horizontal"));
        Assert.Equal(0.15f, sys.GetAxis("Horizontal"), 4);          // 3 units/s × 0.05 s
        // Eleven frames would add up to 1.65, so this also shows that the axis stops at 1.
        Frames(10);
        Assert.Equal(1, sys.GetAxis("Horizontal"));

        // the opposite key snaps through zero before ramping the other way
        input.Release(KeyCode.D).Press(KeyCode.LeftArrow); Frames(1);
        Assert.Equal(-1, sys.GetAxisRaw("Horizontal"));
        // Without the snap the axis would only have come down from 1 to 0.85 in this frame.
        Assert.Equal(-0.15f, sys.GetAxis("Horizontal"), 4);

        // released: falls back to zero by gravity, raw is zero at once
        input.ReleaseAll(); Frames(1);
        Assert.Equal(0, sys.GetAxisRaw("Horizontal"));
        Assert.Equal(0, sys.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Both_directions_held_cancel_out()
    {
        input.Press(KeyCode.W, KeyCode.S); Frames(3);
        Assert.Equal(0, sys.GetAxisRaw("Vertical"));
        Assert.Equal(0, sys.GetAxis("Vertical"));
    }

    [Theory]
    [InlineData(0.1f, 0f)]      // inside the dead zone
    [InlineData(0.6f, 0.6f)]    // passes through unsmoothed
    [InlineData(-1f, -1f)]
    public void A_gamepad_stick_outside_its_dead_zone_drives_the_axis_directly(float stick, float expected)
    {
        input.SetAxis(JoyAxis.LeftX, stick); Frames(1);
        // The stick value is not rescaled past the dead zone: 0.6 stays 0.6. The pad counts as
        // connected even while its stick reads as zero.
        Assert.Equal(expected, sys.GetAxis("Horizontal"), 4);
        Assert.Equal(expected, sys.GetAxisRaw("Horizontal"), 4);
        Assert.Equal(1, sys.joystickCount);
    }

    [Fact]
    public void Key_edges_last_one_frame_and_gamepad_buttons_read_as_axes()
    {
        input.Press(KeyCode.Escape, KeyCode.JoystickButton5); Frames(1);
        Assert.True(sys.GetKeyDown(KeyCode.Escape));
        Assert.Equal(1, sys.GetAxis("JoystickBoost"));
        // Nothing is released, so the key stays held in the script; only its down edge has passed.
        Frames(1);
        Assert.False(sys.GetKeyDown(KeyCode.Escape));
        Assert.True(sys.GetKey(KeyCode.Escape));
        input.Release(KeyCode.Escape); Frames(1);
        Assert.True(sys.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void Tilt_comes_from_a_sensor_when_there_is_one_else_from_tilt_keys()
    {
        input.Press(KeyCode.E); Frames(10);
        Assert.Equal(1, sys.acceleration.X, 3);
        input.ReleaseAll().SetTilt(new(-0.4f, 0, -0.9f)); Frames(1);
        Assert.Equal(-0.4f, sys.acceleration.X, 3);
    }

    [Fact]
    public void The_mouse_stands_in_for_one_finger_and_real_fingers_replace_it()
    {
        input.MoveMouse(10, 20).Press(KeyCode.Mouse0); Frames(1);
        Assert.Equal(1, sys.touchCount);
        Assert.Equal(TouchPhase.Began, sys.GetTouch(0).phase);
        input.MoveMouse(15, 20); Frames(1);
        Assert.Equal(TouchPhase.Moved, sys.GetTouch(0).phase);
        // The pointer went from x = 10 to 15 between the two frames.
        Assert.Equal(5, sys.GetTouch(0).deltaPosition.X);
        input.Release(KeyCode.Mouse0); Frames(1);
        Assert.Equal(TouchPhase.Ended, sys.GetTouch(0).phase);
        // The ended touch is reported for one frame and is gone in the next.
        Frames(1);
        Assert.Equal(0, sys.touchCount);

        input.TouchDown(4, new(1, 1)).TouchDown(7, new(2, 2)); Frames(1);
        Assert.Equal(2, sys.touchCount);
        // Fingers keep the ids they came with and are listed in the order they went down.
        Assert.Equal(new[] { 4, 7 }, new[] { sys.GetTouch(0).fingerId, sys.GetTouch(1).fingerId });
    }

    [Fact]
    public void Rebound_keys_are_saved_to_preferences_and_read_back()
    {
        var prefs = new PreferenceStore();
        // True picks the positive side of the axis, so L should later read as +1.
        sys.Rebind("Horizontal", true, KeyCode.L);
        sys.SaveBindings(prefs);

        using var rt2 = new Runtime();
        var other = InputSystem.For(rt2);
        var src = new ScriptedInput();
        other.Source = src;
        // Overwrites the saved entry with a list of key names; the valid name after the bad one
        // must still be bound.
        prefs.SetString("input.Vertical.pos", "Nonsense, I");   // an unknown name is skipped
        other.LoadBindings(prefs);
        src.Press(KeyCode.L, KeyCode.I); rt2.Tick(0.05f);
        Assert.Equal(1, other.GetAxisRaw("Horizontal"));
        Assert.Equal(1, other.GetAxisRaw("Vertical"));
        // D drives this axis by default, so a zero here shows that the loaded binding replaced it
        // and was not added to it.
        src.ReleaseAll().Press(KeyCode.D); rt2.Tick(0.05f);
        Assert.Equal(0, other.GetAxisRaw("Horizontal"));
    }
}
