using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Content;

namespace Sideslip.Game.Tests.Riding;

/// <summary>The bike on the real physics layer: a flat slab, keys pressed through the engine's input.</summary>
[Collection("session statics")]
public class RideSimTests
{
    [Fact]
    public void Thirty_seconds_flat_out_reach_nine_tenths_of_top_speed_through_all_six_gears_in_order()
    {
        using var sim = new RideSim();
        Assert.True(sim.Play("straight", 30));
        var r = sim.Result("straight");
        float top = (float)(double)r["bikeMaxSpeed"];
        float max = (float)(double)r["maxSpeedKmh"];
        Assert.InRange(max, 0.9f * top, 1.0f * top);
        Assert.Equal(5, r["maxGear"]);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, (int[])r["gearSequence"]);
        Assert.Equal(0, r["crashCount"]);
    }

    [Fact]
    public void The_keyboard_drives_the_bike_throttle_steer_and_brake()
    {
        using var sim = new RideSim();
        var bike = sim.Bike;
        sim.Hold(KeyCode.W);
        sim.Run(3f);
        float fast = bike.Speed;
        Assert.InRange(fast, 40f, 90f);
        Assert.True(bike.transform.position.Z > 20f);
        Assert.InRange(MathF.Abs(bike.transform.position.X), 0f, 1f);   // straight ahead

        float headingBefore = bike.transform.eulerAngles.Y;
        sim.Hold(KeyCode.W, KeyCode.D);
        sim.Run(0.6f);
        float turned = MathX.DeltaAngle(headingBefore, bike.transform.eulerAngles.Y);
        Assert.True(turned > 5f, $"D turns right (heading +{turned:0.0}°)");
        Assert.True(bike.horizontalLean < -5f, "the bike leans into a right turn");

        sim.Hold();
        sim.Run(1.5f);
        sim.Hold(KeyCode.S);
        float before = bike.Speed;
        sim.Run(1f);
        Assert.True(bike.brakingNow || bike.reversing);
        Assert.True(bike.Speed < before - 15f, $"braking slows the bike ({before:0} → {bike.Speed:0} km/h)");
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_backs_the_bike_up()
    {
        using var sim = new RideSim();
        sim.Hold(KeyCode.S);
        sim.Run(1.5f);
        Assert.True(sim.Bike.reversing);
        Assert.True(Vector3.Dot(sim.Bike.rigid!.velocity, sim.Bike.transform.forward) < -0.5f);
        Assert.True(sim.Bike.RearWheelCollider!.motorTorque <= 0f);
    }
}
