using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Content;

namespace Sideslip.Game.Tests.Riding;

/// <summary>The signs of steering, lean, air pitch and counter-steer on the real physics layer (left-handed, y up,
/// z forward: a positive yaw turns +z toward +x, a right turn).</summary>
[Collection("session statics")]
public class RidingSignsTests
{
    [Theory]
    [InlineData(KeyCode.D, 1)]   // right
    [InlineData(KeyCode.A, -1)]  // left
    public void Steering_turns_that_way_leans_into_the_turn_and_the_counter_steer_opposes_it(KeyCode key, int side)
    {
        using var sim = new RideSim();
        var bike = sim.Bike;
        sim.Hold(KeyCode.W);
        sim.Run(3f, s => s.Bike.Speed > 40);
        float heading = bike.transform.eulerAngles.Y;
        sim.Hold(KeyCode.W, key);
        sim.Run(0.5f);
        Assert.Equal(side, MathF.Sign(bike.FrontWheelCollider!.steerAngle));
        Assert.Equal(side, MathF.Sign(bike.rigid!.angularVelocity.Y));
        Assert.Equal(side, MathF.Sign(MathX.DeltaAngle(heading, bike.transform.eulerAngles.Y)));
        // Into the turn: the chassis top tips toward the inside; horizontalLean carries the opposite sign.
        Assert.True(MathF.Abs(bike.horizontalLean) > 5f);
        Assert.Equal(-side, MathF.Sign(bike.horizontalLean));
        Assert.Equal(side, MathF.Sign(Vector3.Dot(bike.chassis!.up, bike.transform.right)));
        Assert.Equal(side, (int)bike.driftDirection);

        sim.Hold(KeyCode.W, KeyCode.LeftShift);   // the counter-steer control with no steering
        sim.Run(0.04f);
        Assert.Equal(-bike.driftDirection, bike.steerInput);
        Assert.Equal(-side, (int)bike.steerInput);
    }

    [Theory]
    [InlineData(KeyCode.W, 1)]   // throttle lifts the nose
    [InlineData(KeyCode.S, -1)]  // brake drops it
    public void In_the_air_throttle_raises_the_nose_and_brake_drops_it(KeyCode key, int nose)
    {
        using var sim = new RideSim(new Vector3(0, 30, 0));
        var bike = sim.Bike;
        sim.Hold(key);
        sim.Run(0.4f);
        Assert.False(bike.isGrounded);
        Assert.Equal(nose, MathF.Sign(bike.transform.forward.Y));
        Assert.True(MathF.Abs(bike.transform.forward.Y) > 0.05f);
    }
}
