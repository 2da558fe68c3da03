/*
 * Measures a test bike's handling in one headless physics world and prints the figures as JSON.
 * The phases share that world and bike and run in order: settle, full throttle, braking, then two
 * calls to Turn, with full and with low rear grip. Each phase starts from the state the last one
 * left, so reordering them or changing their lengths shifts the later figures.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;

namespace Sideslip.App.Commands;

/// <summary>Drives the physics test bike on flat ground: flat out, braking, a steady turn and the turn with a slippery rear tyre.</summary>
[Command("sim", "wheels", Seeded = true, Help = "[--torque N] [--steer DEG]  drive the test bike: top speed, stopping distance, turn rate and slide angles")]
public sealed class SimWheelsCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        float torque = (float)args.GetDouble("torque", 300);
        float steer = (float)args.GetDouble("steer", 12);
        if (torque < 0) throw new UsageException("--torque must not be negative");
        using var rt = new Runtime(headless: true);
        var ground = new GameObject("ground");
        // The box is 1 high, so a centre at -0.5 puts its top face at height 0. Its length runs
        // from z -3000 to 3000, and the bike starts at -2500 to have room ahead.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(6000, 1, 6000);
        var bike = new TestVehicle(new Vector3(0, 0.05f, -2500), 0);
        rt.RunFor(1f);

        // Full throttle for ten seconds.
        bike.Drive(torque, 0, 0);
        float top = 0;
        for (int i = 0; i < 500; i++) { rt.RunSteps(1); top = Math.Max(top, bike.SpeedKmh); }

        // Brake to a stop.
        var from = bike.Body.position;
        bike.Drive(0, 3000, 0);
        // The step cap ends the loop if the bike never drops to 0.05; the distance is then what it
        // covered up to that point.
        for (int i = 0; i < 1500 && bike.Body.velocity.Length() > 0.05f; i++) rt.RunSteps(1);
        float stop = Vector3.Distance(from, bike.Body.position);

        var (yawRate, slide) = Turn(rt, bike, torque, steer, 1f);
        var (_, slideLow) = Turn(rt, bike, torque, steer, 0.1f);
        CommandRegistry.PrintJson(new
        {
            topSpeedKmh = Math.Round(top, 2),
            stopDistanceM = Math.Round(stop, 2),
            turnYawRateDegS = Math.Round(yawRate, 2),
            slideAngleDeg = Math.Round(slide, 2),
            slideAngleLowGripDeg = Math.Round(slideLow, 2),
        });
        return 0;
    }

    /// <summary>Builds speed, then holds the steering for eight seconds; measures over the last three.</summary>
    static (float yawRate, float slide) Turn(Runtime rt, TestVehicle bike, float torque, float steer, float sideStiffness)
    {
        // The bike is reused, and an earlier call may have left the rear tyre slippery, so grip is
        // restored before building speed.
        foreach (var w in bike.Wheels) w.sidewaysFriction.stiffness = 1f;
        bike.Drive(torque, 0, 0);
        rt.RunFor(4f);
        // Slippery rear tyre only, the way a drift lowers the rear grip.
        bike.Rear.sidewaysFriction.stiffness = sideStiffness;
        bike.Drive(torque * 0.6f, 0, steer);
        rt.RunFor(5f);
        float yaw = 0, slide = 0;
        var lastF = bike.Body.transform.forward;
        const int steps = 150;
        for (int i = 0; i < steps; i++)
        {
            rt.RunSteps(1);
            var f = bike.Body.transform.forward;
            // Cross gives the sine part and dot the cosine part of the signed turn since the last
            // step. Summing small steps lets the total pass 180 degrees without wrapping.
            yaw += MathF.Atan2(Vector3.Cross(lastF, f).Y, Vector3.Dot(lastF, f));
            lastF = f;
            var v = bike.Body.velocity; v.Y = 0; f.Y = 0;
            // Below 0.01 speed the direction means nothing, so the step adds no angle but still
            // counts in the average. The clamp stops rounding just past 1 from making Acos return
            // NaN.
            if (v.LengthSquared() > 1e-4f)
                slide += MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(f)), -1, 1));
        }
        const float deg = 180f / MathF.PI;
        // Braking here lets the next call start from low speed.
        bike.Drive(0, 3000, 0);
        rt.RunFor(4f);
        return (MathF.Abs(yaw) * deg / (steps * Clock.FixedStep), slide * deg / steps);
    }
}
