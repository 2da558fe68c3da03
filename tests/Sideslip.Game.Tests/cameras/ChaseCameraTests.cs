/*
 * Checks two ways of filming a bike: CamScript, which moves its own object and sets a lens, and
 * CameraScript, which moves a follow target and an aim target for a VirtualCamera. The small
 * classes at the top play the bike, the pointer, the obstacles and the lens, with plain properties
 * that a test sets by hand. A typical test builds a scene through Riding or Rig, changes the bike
 * or input, advances the Runtime and compares positions, angles or fields of view. One step lasts
 * 0.02 s, so 50 steps make a second. Preferences are static state, so they are written before the
 * camera is built.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering.Rigs;
using Sideslip.Game.Cameras;

namespace Sideslip.Game.Tests.Cameras;

/// <summary>
/// The aim target and chassis hang from Root, and the handlebar hangs from the chassis. Moving or
/// turning Root therefore carries them all. With Root at the origin the handlebar sits at (0, 1,
/// 0.6): 0.5 from the chassis plus 0.5 of its own.
/// </summary>
sealed class ChasedBike : IChasedBike
{
    public readonly GameObject Root = new("bike");
    public ChasedBike()
    {
        camAT = new GameObject("Cam Aim Target#", Root.transform).transform;
        camAT.localPosition = new Vector3(0, 1, 0);
        chassis = new GameObject("chassis", Root.transform).transform;
        chassis.localPosition = new Vector3(0, 0.5f, 0);
        SteeringHandlebar = new GameObject("handlebar", chassis).transform;
        SteeringHandlebar.localPosition = new Vector3(0, 0.5f, 0.6f);
    }
    public Transform camAT { get; }
    public Transform chassis { get; }
    public Transform SteeringHandlebar { get; }
    /// <summary>
    /// Moving by default, so the standstill orbit does not start in tests that are about something
    /// else.
    /// </summary>
    public float Speed { get; set; } = 50f;
    public float horizontalLean { get; set; }
    public float steerInput { get; set; }
    public float motorInput { get; set; }
    public bool isBoosting { get; set; }
    public bool brakingNow { get; set; }
}

sealed class Pointer : ICameraInput
{
    public bool PointerHeld { get; set; }
    public Vector2 PointerPosition { get; set; }
    public Vector2 MouseAxes { get; set; }
    public Vector3 Acceleration { get; set; }
}

/// <summary>A wall across the world at a fixed z: any segment that crosses it stops there.</summary>
sealed class WallAtZ(float z) : ICameraObstacles
{
    /// <summary>
    /// Keeps the mask of the latest call so a test can check that the camera passed its
    /// collisionLayer; the mask has no effect on the hit.
    /// </summary>
    public int LastMask;
    public bool Linecast(Vector3 from, Vector3 to, int layerMask, out Vector3 hitPoint)
    {
        LastMask = layerMask;
        hitPoint = default;
        // The product is positive when both ends lie on the same side of the wall. Equal z values
        // are turned away too, which also keeps the division below from dividing by zero. An end
        // lying exactly on the wall counts as a hit.
        if ((from.Z - z) * (to.Z - z) > 0f || from.Z == to.Z) return false;
        // Share of the segment covered before the wall: from z 0 to z -4 with the wall at -2, t is
        // -2 / -4 = 0.5.
        float t = (z - from.Z) / (to.Z - from.Z);
        hitPoint = from + (to - from) * t;
        return true;
    }
}

sealed class LensProbe : Component, ILensTarget
{
    /// <summary>
    /// Starts at 60, a value that no field-of-view case expects, so a match shows that the camera
    /// wrote to the lens.
    /// </summary>
    public float fieldOfView { get; set; } = 60f;
}

public class ChaseCameraTests : IDisposable
{
    readonly Runtime rt = new();
    public ChaseCameraTests()
    {
        // Makes an exception inside a behaviour fail the test. The flag is static, so Dispose
        // switches it back off.
        Runtime.RethrowBehaviourErrors = true;
        // xUnit builds the class anew for every test case, so each starts with an empty store and
        // sees no keys left by another.
        Prefs.Store = new PreferenceStore();
    }
    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; }

    (CamScript cam, LensProbe lens, ChasedBike bike, Pointer input) Riding(int cameraType = 0)
    {
        // Must be stored before the camera is set up, because the field-of-view test reads the
        // result without running a step.
        Prefs.SetInt("CameraType", cameraType);
        var bike = new ChasedBike();
        var go = new GameObject("Main Camera");
        var lens = go.AddComponent<LensProbe>();
        var cam = go.AddComponent<CamScript>();
        var input = new Pointer();
        cam.input = input;
        cam.ResetBike(bike);
        go.transform.position = new Vector3(0, 2, -4);   // where the default offset puts it
        return (cam, lens, bike, input);
    }

    [Theory]
    [InlineData(0, null, 42.4f)]
    [InlineData(1, null, 54f)]
    [InlineData(2, null, 54f)]
    [InlineData(1, 70f, 70f)]
    [InlineData(2, 65f, 65f)]
    [InlineData(7, 65f, 65f)]      // any other view reads the third key
    public void Each_camera_view_reads_its_own_field_of_view_key(int type, float? stored, float expected)
    {
        // A null case stores nothing and so checks the default. Type 7 writes cam3FOV and expects
        // 65 back, the same key as type 2.
        if (stored is float s) Prefs.SetFloat(type == 1 ? "cam2FOV" : "cam3FOV", s);
        var (cam, lens, _, _) = Riding(type);
        Assert.Equal(expected, cam.regularFOV, 3);
        Assert.Equal(expected, lens.fieldOfView, 3);
    }

    [Fact]
    public void A_wall_between_the_bike_and_the_camera_spot_pulls_the_camera_to_the_wall_surface()
    {
        var (cam, _, _, _) = Riding();
        var wall = new WallAtZ(-2f);
        cam.obstacles = wall;
        cam.collisionLayer = 1 << 3;
        // Far enough away (over the 8.5 m catch-up distance) that one step puts the camera on its spot across the ground.
        cam.transform.position = new Vector3(0, 1.5f, 9f);
        rt.RunSteps(1);
        // The line from the target (0, 1, 0) to the spot (0, 2, -4) meets the wall half-way: (0, 1.5, -2).
        Assert.Equal(-2f, cam.transform.position.Z, 3);
        Assert.Equal(1 << 3, wall.LastMask);
        // The same start without obstacles reaches z -4, which shows that the wall alone caused
        // the stop at -2.
        cam.obstacles = null;
        cam.transform.position = new Vector3(0, 1.5f, 9f);
        rt.RunSteps(1);
        Assert.Equal(-4f, cam.transform.position.Z, 3);
    }

    [Fact]
    public void A_physics_wall_stops_the_camera_but_a_trigger_volume_does_not()
    {
        var (cam, _, _, _) = Riding();
        var wall = new GameObject("Wall");
        // Centred at z -2.5 and 1 m thick, so the face toward the bike is at -2.
        wall.transform.position = new Vector3(0, 1, -2.5f);
        wall.AddComponent<Sideslip.Engine.Physics.BoxCollider>().size = new Vector3(10, 10, 1);
        var gate = new GameObject("Gate");
        // Spans z -1.25 to -0.75, between the bike and the wall. If triggers blocked the view, the
        // camera would stop here first.
        gate.transform.position = new Vector3(0, 1, -1f);
        var trigger = gate.AddComponent<Sideslip.Engine.Physics.BoxCollider>();
        trigger.size = new Vector3(10, 10, 0.5f);
        trigger.isTrigger = true;
        cam.collisionLayer = 1;
        cam.transform.position = new Vector3(0, 1.5f, 9f);
        rt.RunSteps(2);
        Assert.Equal(-2f, cam.transform.position.Z, 1);      // on the wall's near face, not at the gate
    }

    [Fact]
    public void The_camera_catches_up_faster_the_further_behind_it_is_and_follows_heights_slowly()
    {
        var (cam, _, bike, _) = Riding();
        cam.followDamping = 8.5f;
        bike.Root.transform.position = new Vector3(0, 0, 2f);     // 2 m ahead: a small gap closes slowly
        rt.RunSteps(1);
        float nearStep = cam.transform.position.Z - (-4f);
        cam.transform.position = new Vector3(0, 2, -4);
        bike.Root.transform.position = new Vector3(0, 0, 8f);     // 8 m ahead: a big gap closes by much more
        rt.RunSteps(1);
        float farStep = cam.transform.position.Z - (-4f);
        // The gap is 4 times larger. Closing a fixed share of it would give a step 4 times larger,
        // and a square law 16 times; the step has to beat even the square.
        Assert.True(farStep > 4f * 4f * nearStep, $"near {nearStep}, far {farStep}");
        // Already 4 m behind the bike's new place, so only the height differs: the spot is at y
        // 12, the camera at 2, and one step brings it to 2.6075.
        cam.transform.position = new Vector3(0, 2, 4);
        bike.Root.transform.position = new Vector3(0, 10, 8f);    // 10 m higher: 6.075 % of the climb per step
        rt.RunSteps(1);
        Assert.Equal(2f + 10f * 0.06075f, cam.transform.position.Y, 3);
    }

    [Fact]
    public void A_bike_standing_for_two_seconds_is_orbited_at_10_degrees_a_second_until_it_moves()
    {
        var (cam, _, bike, input) = Riding();
        rt.RunSteps(10);
        bike.Speed = 0f;
        rt.RunSteps(100);                                // two seconds: still following
        // Taken relative to the aim target once the two seconds are up, so the next 50 steps
        // measure one second of orbit, or 10 degrees. Zero decimals in the comparison allow for
        // rounding to the nearest degree.
        var before = cam.transform.position - bike.camAT.position;
        rt.RunSteps(50);
        var after = cam.transform.position - bike.camAT.position;
        Assert.Equal(-10f, MathX.SignedAngle(Flat(before), Flat(after), Vector3.UnitY), 0);
        Assert.Equal(before.Length(), after.Length(), 2); // the orbit keeps its distance

        input.PointerHeld = true;                        // a drag of 15 px a step to the right reverses it
        input.PointerPosition = new Vector2(100, 100);
        // This step lets the camera see the pointer at 100, so that the next one has a 15 px move
        // to measure.
        rt.RunSteps(1);
        input.PointerPosition = new Vector2(115, 100);
        rt.RunSteps(1);
        input.PointerHeld = false;
        Assert.Equal(1, cam.rotationDir);
        // Measured afresh, so the angle covers just the second after the drag and not the turn
        // made before or during it.
        before = cam.transform.position - bike.camAT.position;
        rt.RunSteps(50);
        after = cam.transform.position - bike.camAT.position;
        Assert.Equal(10f, MathX.SignedAngle(Flat(before), Flat(after), Vector3.UnitY), 0);

        bike.Speed = 0.1f;                               // moving again: following resumes
        rt.RunSteps(1);
        Assert.Equal(0.02f, cam.bikeStationaryTime, 3);     // reset, then this step counted
    }

    /// <summary>
    /// Drops the height, so the signed angle about the vertical axis measures the turn around the
    /// bike alone.
    /// </summary>
    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public void Boosting_widens_the_view_toward_1_2_times_and_back()
    {
        var (cam, lens, bike, _) = Riding(1);
        bike.isBoosting = true;
        rt.RunSteps(1);
        // The target is 54 × 1.2 = 64.8. A tenth of the 10.8 gap is 1.08, giving 55.08, which is
        // 54 × 1.02.
        Assert.Equal(54f * 1.02f, lens.fieldOfView, 2);  // a tenth of the way each step
        rt.RunSteps(100);
        Assert.Equal(54f * 1.2f, lens.fieldOfView, 1);
        bike.isBoosting = false;
        rt.RunSteps(100);
        Assert.Equal(54f, lens.fieldOfView, 1);
    }

    [Fact]
    public void Speed_lines_in_front_of_the_camera_run_while_boosting_and_fade_out_after()
    {
        Prefs.SetInt("CameraType", 0);
        var bike = new ChasedBike();
        var go = new GameObject("Main Camera");
        var lines = new GameObject("SpeedLines", go.transform).AddComponent<Sideslip.Engine.Particles.ParticleEmitter>();
        // Set before the camera is added, because these are the rates it must remember and later
        // restore.
        lines.rateOverTime = 40f;
        lines.rateOverDistance = 2f;
        var cam = go.AddComponent<CamScript>();
        cam.ResetBike(bike);
        rt.RunSteps(1);
        Assert.Same(lines, cam.BoostPS);
        Assert.Equal((40f, 2f), (cam.rotSave, cam.rodSave));
        rt.RunSteps(60);                                   // a tenth less each frame
        // Exactly zero, which losing a tenth per step would not reach: 2 × 0.9^60 is still about
        // 0.004. The rate over time does fade that way, from 40 to about 0.07.
        Assert.Equal(0f, lines.rateOverDistance);
        Assert.True(lines.rateOverTime < 1f);
        bike.isBoosting = true;
        rt.RunSteps(1);
        // One boosting step brings back both saved rates in full, with no ramp up.
        Assert.Equal((40f, 2f), (lines.rateOverTime, lines.rateOverDistance));
    }

    [Fact]
    public void The_aim_shifts_to_the_outside_of_the_lean_and_tilt_control_rolls_the_view()
    {
        var (cam, _, bike, input) = Riding();
        bike.horizontalLean = 40f;                       // leaning right: the aim goes a little left
        rt.RunSteps(1);
        Assert.True(cam.transform.forward.X < -0.01f, $"forward {cam.transform.forward}");
        Assert.Equal(0f, cam.transform.eulerAngles.Z, 2);
        cam.controlType = 2;
        input.Acceleration = new Vector3(0.5f, 0, 0);
        rt.RunSteps(1);
        // roll = −15 × 0.5 × clamp(0.02 × 10) = −1.5°
        Assert.Equal(360f - 1.5f, cam.transform.eulerAngles.Z, 1);
    }

    [Fact]
    public void Camera_configs_apply_by_index_and_a_zero_catch_up_distance_is_refused()
    {
        var (cam, _, _, _) = Riding();
        cam.camConfigs = new[]
        {
            new CamScript.CamConfig { followOffset = new Vector3(0, 1, 4), bikeLeanEffectRate = 0.65f, followDamping = 8.5f },
            new CamScript.CamConfig { followOffset = new Vector3(0, 3, 7), bikeLeanEffectRate = 0.3f, followDamping = 0f },
        };
        cam.AssignCamConfigWithIndex(1);
        // The offset and lean rate come from the second entry, but its zero followDamping is not
        // taken and 8.5 stays in force.
        Assert.Equal((new Vector3(0, 3, 7), 0.3f, 8.5f), (cam.followOffset, cam.bikeLeanEffectRate, cam.followDamping));
        cam.AssignCamConfigWithIndex(5);                 // no such view: unchanged
        Assert.Equal(new Vector3(0, 3, 7), cam.followOffset);
    }

    (CameraScript script, VirtualCamera rig, ChasedBike bike) Rig()
    {
        var bike = new ChasedBike();
        var go = new GameObject("freeCam");
        var rig = go.AddComponent<VirtualCamera>();
        var script = go.AddComponent<CameraScript>();
        script.camFollowTarget = new GameObject("Cam Follow Target").transform;
        script.boostFOV = 80f;
        script.reverseFOV = 30f;
        script.FOVChangeMod = 0.2f;
        // Called last, when the follow target and lens values are in place. Tests then run a step
        // before they read the rig.
        script.resetBike(bike);
        return (script, rig, bike);
    }

    [Fact]
    public void The_rig_trails_the_chassis_aims_at_the_handlebar_and_holds_still_in_a_crash()
    {
        var (script, rig, bike) = Rig();
        rt.RunSteps(1);
        Assert.Same(script.camFollowTarget, rig.follow);
        Assert.Same(bike.camAT, rig.lookAt);
        bike.Root.transform.position = new Vector3(0, 0, 5);
        rt.RunFor(1f);
        Assert.True(Vector3.Distance(script.camFollowTarget!.position, bike.chassis.position) < 0.05f);
        Assert.True(Vector3.Distance(bike.camAT.position, bike.SteeringHandlebar.position) < 0.05f);

        var held = bike.camAT.position;
        script.crashed = true;
        // The aim target is a child of Root and would move 20 m with it, so it stays put only if
        // the script holds its world position.
        bike.Root.transform.position = new Vector3(20, 0, 5);   // the bike tumbles away
        rt.RunFor(0.5f);
        Assert.Equal(held, bike.camAT.position);
        // In a crash the follow target also ends on the frozen aim point, not at the chassis it
        // was trailing.
        Assert.Equal(held, script.camFollowTarget.position);
    }

    [Fact]
    public void The_rig_lens_widens_while_boosting_and_narrows_back_and_braking_pulls_toward_the_reverse_view()
    {
        var (script, rig, bike) = Rig();
        rt.RunSteps(1);
        Assert.Equal(42.4f, rig.fieldOfView, 2);
        bike.isBoosting = true;
        rt.RunFor(5f);
        Assert.Equal(80f, rig.fieldOfView, 1);
        bike.isBoosting = false;
        rt.RunFor(5f);
        Assert.Equal(42.4f, rig.fieldOfView, 1);
        bike.brakingNow = true;
        bike.motorInput = -1f;
        rt.RunFor(2f);
        // Asks for a clear drop below the regular 42.4 toward 30, not for arrival at 30.
        Assert.True(rig.fieldOfView < 40f, $"fov {rig.fieldOfView}");
    }

    [Fact]
    public void The_rig_swings_round_faster_when_the_rider_lets_go_of_the_steering()
    {
        // Turns the bike 60 degrees at once and returns the angle still left after ten steps, 0.2
        // s. A smaller result means a faster swing.
        float Lag(float steer)
        {
            var (script, rig, bike) = Rig();
            bike.steerInput = steer;
            rt.RunSteps(1);
            bike.Root.transform.rotation = MathX.Euler(0, 60, 0);
            rt.RunSteps(10);
            float lag = MathX.Angle(script.camFollowTarget!.rotation, bike.chassis.rotation);
            // Removes this rig and bike, and runs a step, before the second call builds its own in
            // the same Runtime.
            GameObject.Destroy(script.gameObject);
            GameObject.Destroy(bike.Root);
            rt.RunSteps(1);
            return lag;
        }
        float steering = Lag(1f), released = Lag(0f);
        Assert.True(released < steering, $"released {released}, steering {steering}");
    }
}

public class CameraDataTests
{
    [Fact]
    public void The_authored_camera_file_has_three_views_that_can_catch_up()
    {
        var t = CameraTuning.Load();
        var configs = t.CamConfigs();
        Assert.Equal(CameraViews.Count, configs.Length);
        Assert.Equal("Chase", t.views[0].name);            // read from the file, not the built-in values
        // A zero catch-up distance would be refused when the view is applied, leaving the previous
        // view's value in use, so the file must not hold one.
        Assert.All(configs, c => Assert.True(c.followDamping > 0f && c.followOffset.Z > 0f));
        Assert.True(t.rig.FOVChangeMod is > 0f and < 1f);   // at 1 the regular lens would hide the braking lens
    }
}
