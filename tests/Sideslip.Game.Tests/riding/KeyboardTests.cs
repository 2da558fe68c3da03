/*
 * Follows key presses all the way to wheel torque, brake and steering angle. A scripted key source
 * feeds the runtime's input system, the engine ride device reads its axes, and the controller
 * turns them into wheel settings on the still fixture. The bike holds 30 km/h throughout, because
 * the still body ignores forces, so each key combination is tested at the same speed.
 */
using Sideslip.Engine.Input;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Tests.Riding;

[Collection("session statics")]
public class KeyboardTests
{
    [Fact]
    public void Keys_reach_the_wheels_through_the_engines_axes()
    {
        using var f = new StillBikeFixture();
        // Replaces the counting device that the fixture has just installed; the fixture's Dispose
        // still restores the one from before both.
        RideDevice.Current = EngineRideDevice.Instance;
        var keys = new ScriptedInput();
        InputSystem.For(f.rt).Source = keys;
        f.RollAt(30);

        keys.Press(KeyCode.W);
        f.rt.RunSteps(25);                        // the axis eases in over a few frames
        Assert.Equal(1f, f.bike.motorInput);
        Assert.True(f.rear.motorTorque > 0);
        Assert.Equal(0f, f.rear.brakeTorque);

        keys.ReleaseAll().Press(KeyCode.W, KeyCode.D);
        f.rt.RunSteps(25);
        Assert.True(f.front.steerAngle > 5f);     // right is positive
        keys.ReleaseAll().Press(KeyCode.W, KeyCode.LeftArrow);
        f.rt.RunSteps(30);
        Assert.True(f.front.steerAngle < -5f);

        keys.ReleaseAll().Press(KeyCode.S);
        f.rt.RunSteps(25);
        Assert.True(f.bike.brakingNow);
        Assert.Equal(f.bike.Brake, f.rear.brakeTorque, 1);
        Assert.Equal(f.bike.Brake / 5f, f.front.brakeTorque, 1);

        keys.ReleaseAll();
        f.rt.RunSteps(25);                        // coasting: the front drags at Brake ÷ decelerationFactor
        Assert.False(f.bike.brakingNow);
        Assert.Equal(f.bike.Brake / f.bike.decelerationFactor, f.front.brakeTorque, 1);

        keys.Press(KeyCode.W, KeyCode.S);         // both: a burnout
        f.rt.RunSteps(2);
        Assert.True(f.bike.burnOut);
        Assert.Equal(0.1f, f.rear.sidewaysFriction.stiffness);
    }
}
