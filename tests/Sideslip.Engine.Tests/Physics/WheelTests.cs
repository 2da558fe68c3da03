/*
 * Runs a test vehicle through settling, braking, turning, wheelspin and scaling, and checks wheel
 * forces, slip, spin and body motion. Most tests lay the ground, place the vehicle just above it,
 * let it settle, then call Drive and step the runtime. Drive's arguments act as drive torque,
 * brake torque and steering, and stay in force until the next call. Checks made after single steps
 * catch brief spikes that an end-state check would miss. Yaw and Roll turn the body's axes into
 * degrees for these checks.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;

namespace Sideslip.Engine.Tests.Physics;

using Physics = Sideslip.Engine.Physics.Physics;

public class WheelTests : IDisposable
{
    readonly Runtime rt = new();
    public WheelTests() => Runtime.RethrowBehaviourErrors = true;
    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; }

    /// <summary>
    /// Zero when facing +z and 90 when facing +x. The result jumps between 180 and -180, so code
    /// that sums turns has to unwrap it.
    /// </summary>
    static float Yaw(Rigidbody rb) { var f = rb.transform.forward; return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI; }

    static float Roll(Rigidbody rb)
    {
        // Angle of the body's right axis out of the level plane.
        var r = rb.transform.right;
        // Taken from the right axis alone, so pitching about that axis leaves it unchanged. The
        // clamp keeps Asin from returning NaN on rounding error.
        return MathF.Asin(Math.Clamp(r.Y, -1, 1)) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 90f)]
    [InlineData(true, 90f)]
    public void A_vehicle_settles_on_its_wheels_carrying_its_weight(bool fourWheels, float heading)
    {
        PhysicsScene.MeshGround();
        var v = new TestVehicle(new Vector3(0, 0.05f, 0), heading, fourWheels);
        rt.RunFor(3f);
        float load = 0;
        foreach (var w in v.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.True(hit.normal.Y > 0.99f);
            load += hit.force;
        }
        // The wheels together must carry 200 kg × 9.81 = 1962 N, within 3 percent or about 59 N.
        Assert.Equal(200 * 9.81f, load, 200 * 9.81f * 0.03f);
        Assert.True(v.Body.velocity.Length() < 0.05f);
        Assert.True(MathF.Abs(Roll(v.Body)) < 0.5f, $"roll {Roll(v.Body)}");
        Assert.InRange(v.Body.position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Brakes_stop_a_wheel_and_never_turn_it_backwards()
    {
        PhysicsScene.MeshGround(cells: 40);
        // The mesh is 40 × 5 = 200 m wide, so starting at x = -80 and facing +x leaves 180 m of
        // road ahead.
        var v = new TestVehicle(new Vector3(-80, 0.05f, 0), 90);
        rt.RunFor(1f);
        v.Drive(300, 0, 0);
        rt.RunFor(5f);
        Assert.True(v.SpeedKmh > 30f);
        v.Drive(0, 3000, 0);
        for (int i = 0; i < 400; i++)
        {
            rt.RunSteps(1);
            // Tested after each step because a brake that overshoots zero might show a negative
            // rpm for just one step.
            Assert.True(v.Rear.rpm >= 0f && v.Front.rpm >= 0f, $"step {i}: rpm {v.Rear.rpm} {v.Front.rpm}");
        }
        Assert.True(v.SpeedKmh < 0.5f);
        Assert.Equal(0f, v.Rear.rpm);
    }

    [Fact]
    public void A_braked_vehicle_on_a_slope_does_not_creep()
    {
        var slope = new GameObject("slope");
        slope.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -8f * MathF.PI / 180f); // rises toward +z
        slope.transform.position = new Vector3(0, -0.5f, 0);
        slope.AddComponent<BoxCollider>().size = new Vector3(40, 1, 80);
        var v = new TestVehicle(new Vector3(0, 0.1f, 0), 0);
        v.Drive(0, 4000, 0);
        rt.RunFor(3f);
        // Sampled after three seconds so that dropping onto the slope and settling don't count as
        // creep.
        var at = v.Body.position;
        rt.RunFor(5f);
        Assert.True(Vector3.Distance(at, v.Body.position) < 0.02f, $"moved {Vector3.Distance(at, v.Body.position)} m");
        // Without brakes it rolls down.
        v.Drive(0, 0, 0);
        rt.RunFor(2f);
        // Uphill is +z, so rolling down shows as a smaller Z.
        Assert.True(v.Body.position.Z < at.Z - 0.5f);
    }

    /// <summary>Drives a steady turn and returns the mean slide angle (between heading and travel) over the last seconds.</summary>
    static float SlideAngle(Runtime rt, float rearSideStiffness, out float yawRate)
    {
        // The caller must already have laid the ground in the runtime passed in.
        var v = new TestVehicle(new Vector3(0, 0.05f, 0), 0);
        rt.RunFor(1f);
        v.Drive(250, 0, 0);
        rt.RunFor(4f);
        v.Drive(250, 0, 12);
        // Changed only once the vehicle is up to speed, so runs with different stiffness share the
        // same approach.
        v.Rear.sidewaysFriction.stiffness = rearSideStiffness;
        rt.RunFor(3f);
        float sum = 0, yaw0 = Yaw(v.Body);
        int n = 100;
        for (int i = 0; i < n; i++)
        {
            rt.RunSteps(1);
            // Height is dropped from both vectors so that suspension movement doesn't count as
            // sliding. The vehicle must be moving, since normalizing a zero vector gives NaN.
            var vel = v.Body.velocity; vel.Y = 0;
            var f = v.Body.transform.forward; f.Y = 0;
            sum += MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(vel), Vector3.Normalize(f)), -1, 1)) * 180f / MathF.PI;
        }
        yawRate = MathF.Abs(Yaw(v.Body) - yaw0) / (n * Clock.FixedStep);
        foreach (var w in v.Wheels) Assert.True(float.IsFinite(w.rpm));
        return sum / n;
    }

    [Fact]
    public void Lower_rear_sideways_stiffness_slides_the_vehicle_wider()
    {
        PhysicsScene.MeshGround(cells: 60, cellSize: 5f);
        float grip = SlideAngle(rt, 1f, out float yawGrip);
        // The first runtime ends before the second starts, so the runs share no scene. The class's
        // Dispose calls this again, so Runtime.Dispose has to tolerate a second call.
        rt.Dispose();
        using var rt2 = new Runtime();
        PhysicsScene.MeshGround(cells: 60, cellSize: 5f);
        float slide = SlideAngle(rt2, 0.1f, out _);
        // Proves the reference run really turned; otherwise the comparison of slide angles would
        // say little.
        Assert.True(yawGrip > 5f, $"turning at {yawGrip} deg/s");
        Assert.True(slide > grip + 3f, $"slide {slide} vs grip {grip}");
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(10f)]
    public void Extreme_stiffness_stays_stable(float stiffness)
    {
        PhysicsScene.MeshGround(cells: 40);
        var v = new TestVehicle(new Vector3(0, 0.05f, 0), 0);
        foreach (var w in v.Wheels) { w.sidewaysFriction.stiffness = stiffness; w.forwardFriction.stiffness = stiffness; }
        v.Drive(300, 0, 8);
        for (int i = 0; i < 300; i++)
        {
            rt.RunSteps(1);
            // A NaN speed fails here too, because comparisons with NaN are false.
            Assert.True(v.Body.velocity.Length() < 40f && v.Body.angularVelocity.Length() <= 2.0001f);
            Assert.True(MathF.Abs(Roll(v.Body)) < 1f);
        }
    }

    [Fact]
    public void The_roll_lock_holds_through_a_full_turn_heading_any_way_and_over_a_ramp()
    {
        PhysicsScene.MeshGround(cells: 60);
        var ramp = new GameObject("ramp");
        // The ramp tilts up towards +z. Its top surface runs from about 0.74 m below the ground to
        // 0.92 m above, so the near edge is buried and the wheels meet a slope rather than a step.
        ramp.transform.SetPositionAndRotation(new Vector3(0, -0.4f, 60), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -12f * MathF.PI / 180f));
        ramp.AddComponent<BoxCollider>().size = new Vector3(10, 1, 8);
        var v = new TestVehicle(new Vector3(0, 0.05f, 0), 0);
        rt.RunFor(1f);
        v.Drive(200, 0, 20);
        float turned = 0, last = Yaw(v.Body), maxRoll = 0;
        // The step limit ends the loop if the vehicle never completes the circle.
        for (int i = 0; i < 3000 && turned < 360; i++)
        {
            rt.RunSteps(1);
            float y = Yaw(v.Body);
            // Unwraps the heading: going from 179 to -179 gives -358, which becomes +2. This holds
            // while a step turns less than 180 degrees.
            float d = y - last; if (d > 180) d -= 360; if (d < -180) d += 360;
            turned += d; last = y;
            maxRoll = Math.Max(maxRoll, MathF.Abs(Roll(v.Body)));
        }
        Assert.True(turned >= 360, $"turned {turned}");
        Assert.True(maxRoll < 0.5f, $"rolled {maxRoll}");
        // A torque about the forward axis does nothing, about up and right it turns the body.
        v.Body.AddTorque(v.Body.transform.forward * 500, ForceMode.Impulse);
        // Read with no step in between, so the roll part must already be gone when AddTorque
        // returns.
        Assert.True(MathF.Abs(Vector3.Dot(v.Body.angularVelocity, Rigidbody.RollAxisOf(v.Body.rotation))) < 1e-4f);

        // Placed 20 m short of the ramp's centre and facing it.
        v.Body.Teleport(new Vector3(0, 0.6f, 40), Quaternion.Identity);
        v.Drive(400, 0, 0);
        float maxPitch = 0; maxRoll = 0;
        for (int i = 0; i < 300; i++)
        {
            rt.RunSteps(1);
            var f = v.Body.transform.forward;
            maxPitch = Math.Max(maxPitch, MathF.Abs(MathF.Asin(Math.Clamp(f.Y, -1, 1)) * 180f / MathF.PI));
            maxRoll = Math.Max(maxRoll, MathF.Abs(Roll(v.Body)));
        }
        // Shows that the ramp was really climbed, without which the roll check below would prove
        // nothing.
        Assert.True(maxPitch > 5f, $"pitched {maxPitch}");
        Assert.True(maxRoll < 0.5f, $"rolled {maxRoll}");
    }

    [Fact]
    public void In_the_air_a_wheel_reports_no_hit_and_resetting_clears_its_spin()
    {
        var v = new TestVehicle(new Vector3(0, 20, 0), 0);
        v.Drive(100, 0, 0);
        rt.RunFor(0.5f);
        Assert.False(v.Rear.isGrounded);
        Assert.False(v.Rear.GetGroundHit(out var hit));
        Assert.Equal(0f, hit.forwardSlip);
        Assert.True(v.Rear.rpm > 0);
        v.Rear.ResetState();
        Assert.Equal(0f, v.Rear.rpm);
        v.Rear.GetWorldPose(out var pos, out _);
        // With no ground to hold it up, the wheel hangs at full travel, suspensionDistance below
        // its mount.
        Assert.Equal(v.Rear.transform.position.Y - v.Rear.suspensionDistance, pos.Y, 3);
    }

    [Fact]
    public void Changing_the_radius_every_frame_does_not_kick_the_body()
    {
        PhysicsScene.MeshGround();
        var v = new TestVehicle(new Vector3(0, 0.05f, 0), 0);
        rt.RunFor(3f);
        float r = v.Front.radius, maxJump = 0;
        for (int i = 0; i < 200; i++)
        {
            // Shrinks the radius by 0 to 1 cm in an uneven pattern: i = 0 leaves it alone, i = 2
            // takes off about 9.9 mm.
            v.Front.radius = r - 0.01f * MathF.Abs(MathF.Sin(i * 0.7f));
            var before = v.Body.velocity.Y;
            rt.RunSteps(1);
            maxJump = Math.Max(maxJump, MathF.Abs(v.Body.velocity.Y - before));
        }
        Assert.True(maxJump < 0.05f, $"vertical speed jumped by {maxJump}");
    }

    static List<(Vector3, Quaternion)> Run(int steps)
    {
        using var rt = new Runtime();
        PhysicsScene.MeshGround(cells: 30);
        var v = new TestVehicle(new Vector3(0, 0.05f, 0), 30);
        var box = PhysicsScene.Box(new Vector3(3, 2, 5), Vector3.One, 20);
        var poses = new List<(Vector3, Quaternion)>();
        for (int i = 0; i < steps; i++)
        {
            // Inputs depend on the step number alone: drive up to step 149, coast to 200, then
            // brake, while the steering swings between -10 and 10.
            v.Drive(i < 150 ? 300 : 0, i > 200 ? 500 : 0, 10 * MathF.Sin(i * 0.05f));
            rt.RunSteps(1);
            poses.Add((v.Body.position, v.Body.rotation));
            poses.Add((box.position, box.rotation));
        }
        return poses;
    }

    [Fact]
    public void The_same_inputs_give_the_same_poses()
    {
        // Run creates its own runtime, so the one made for this instance is closed first.
        rt.Dispose();
        var a = Run(300);
        var b = Run(300);
        // Compares the poses in order with exact float equality, so the smallest drift between
        // runs fails.
        Assert.Equal(a, b);
    }

    [Fact]
    public void A_wheel_spun_past_its_largest_slip_stores_no_push_for_after_the_drive_is_cut()
    {
        // Drive far more than the tyre holds for one second, cut the drive, and see how fast the vehicle ends up.
        (float spinRpm, float peakKmh) Run(float maxSlip, float x)
        {
            // Both vehicles live in one runtime, so x keeps them 40 m apart.
            var v = new TestVehicle(new Vector3(x, 0.05f, -60), 0, name: $"spinner {maxSlip}");
            v.Rear.maxForwardSlip = maxSlip;
            rt.RunFor(1f);
            v.Drive(-1840, 0, 0);
            float spin = 0, peak = 0;
            for (int i = 0; i < 250; i++)
            {
                if (i == 50) v.Drive(0, 0, 0);
                rt.RunSteps(1);
                // The negative drive spins the wheel backwards, hence the absolute value.
                spin = MathF.Max(spin, MathF.Abs(v.Rear.rpm));
                peak = MathF.Max(peak, v.SpeedKmh);
            }
            return (spin, peak);
        }
        PhysicsScene.MeshGround(cells: 40);
        var free = Run(float.PositiveInfinity, -20);
        var limited = Run(5f, 20);
        const float limitedRadius = 0.33f;   // the test vehicle's tyres
        // Unlimited, the wheel winds up to thousands of rpm and keeps pushing long after the torque is gone.
        Assert.True(free.spinRpm > 3000f, $"free spin {free.spinRpm} rpm");
        // Limited, the tyre's surface runs at most 5 × 3 m/s past the ground near a standstill.
        float wMax = (limited.peakKmh / 3.6f + 5f * 3f) / limitedRadius * 60f / (2f * MathF.PI);
        // At zero ground speed the bound is 15 / 0.33 = 45.5 rad/s, or about 434 rpm, and each
        // further 1 m/s adds about 29. Using the peak speed keeps it an upper bound whenever the
        // fastest spin occurs.
        Assert.True(limited.spinRpm <= wMax * 1.05f, $"limited spin {limited.spinRpm} rpm > {wMax}");
        Assert.True(limited.peakKmh < free.peakKmh * 0.6f, $"peak {limited.peakKmh} km/h vs {free.peakKmh} km/h free");
        Assert.True(limited.peakKmh > 1f, "the limited wheel still drives the vehicle");
    }

    [Fact]
    public void Slips_carry_their_signs_spinning_forward_locking_and_sliding_right()
    {
        PhysicsScene.MeshGround(cells: 40);
        var v = new TestVehicle(new Vector3(0, 0.05f, 0), 0);
        rt.RunFor(1f);
        v.Drive(900, 0, 0);                                   // more than the tyre holds: wheelspin
        rt.RunSteps(10);
        Assert.True(v.Rear.GetGroundHit(out var spinning) && spinning.forwardSlip > 0.3f, $"spin slip {spinning.forwardSlip}");
        v.Drive(300, 0, 0);
        // Builds up rolling speed first, because a locked wheel slips only while the vehicle
        // moves.
        rt.RunFor(3f);
        v.Drive(0, 5000, 0);                                  // locked: the tyre slides behind the ground
        rt.RunSteps(10);
        Assert.True(v.Rear.GetGroundHit(out var locked) && locked.forwardSlip < -0.3f, $"lock slip {locked.forwardSlip}");
        v.Drive(0, 0, 0);
        v.Body.velocity += new Vector3(4, 0, 0);              // shoved to the right (heading +z)
        // A single step, so the tyres have little time to scrub off the sideways speed.
        rt.RunSteps(1);
        Assert.True(v.Front.GetGroundHit(out var side) && side.sidewaysSlip > 0.1f, $"side slip {side.sidewaysSlip}");
        Assert.True(Vector3.Dot(side.sidewaysDir, Vector3.UnitX) > 0.9f);
        Assert.True(Vector3.Dot(side.forwardDir, Vector3.UnitZ) > 0.9f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_scaled_vehicle_rides_on_scaled_wheels(float scale)
    {
        PhysicsScene.MeshGround();
        // Starts the larger vehicle higher, at 0.65 for scale 2, to make room for its bigger
        // wheels.
        var v = new TestVehicle(new Vector3(0.3f, 0.05f + 0.6f * (scale - 1), 0.2f), 0);
        v.Root.transform.localScale = new Vector3(scale);
        v.Body.mass = 200 * scale * scale * scale;
        // At scale 2 the weight grows 8 times and the springs 4 times, so they compress twice as
        // far, in proportion to the vehicle.
        foreach (var w in v.Wheels) { w.spring *= scale * scale; w.damper *= scale * scale; }
        rt.RunFor(3f);
        foreach (var w in v.Wheels)
        {
            Assert.True(w.isGrounded);
            w.GetWorldPose(out var pos, out _);
            // radius stays in local units, so the scale is applied here to get the height above
            // ground at y = 0.
            Assert.Equal(w.radius * scale, pos.Y, 2);                                         // wheel centre one radius up
        }
        Assert.True(v.Body.velocity.Length() < 0.05f);
    }
}
