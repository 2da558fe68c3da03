/*
 * Tests camera rigs and the brain that chooses between them. A VirtualCamera works out a pose from
 * its follow and look-at targets, and CameraBrain copies or blends the winning rig's pose onto its
 * own object and the field of view onto the lens beside it. Tests of a single rig call UpdateRig
 * directly, without a brain; tests of the brain go through Runtime.Tick, so the order of updates
 * counts as well. Rethrowing behaviour errors is a static setting, switched on for a test and off
 * again in Dispose.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering.Rigs;

namespace Sideslip.Engine.Tests.Rendering.Rigs;

/// <summary>
/// Gives the brain a field of view to write to without a real camera. It must sit on the brain's
/// own object, as Brain sets it up.
/// </summary>
sealed class Lens : Component, ILensTarget
{
    public float fieldOfView { get; set; } = 60f;
}

public class CameraRigTests : IDisposable
{
    readonly Runtime rt = new();
    public CameraRigTests() => Runtime.RethrowBehaviourErrors = true;
    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; }

    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together; the default is a
    /// thousandth of a unit.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Rigs share priority 10 unless told otherwise, so two made with defaults tie. Tests that
    /// expect the camera exactly on the target must also zero followOffset.
    /// </summary>
    VirtualCamera Rig(string name, Transform? follow, Transform? lookAt, int priority = 10, float fov = 60f)
    {
        var go = new GameObject(name);
        var v = go.AddComponent<VirtualCamera>();
        v.follow = follow;
        v.lookAt = lookAt;
        v.priority = priority;
        v.fieldOfView = fov;
        return v;
    }

    (CameraBrain brain, Lens lens) Brain()
    {
        var go = new GameObject("Main Camera");
        // The lens is added ahead of the brain, so it is already there when the brain component
        // arrives.
        var lens = go.AddComponent<Lens>();
        return (go.AddComponent<CameraBrain>(), lens);
    }

    [Theory]
    // target yaw, offset in the target's axes, expected camera position (target at 10, 0, 10)
    [InlineData(0f, 0f, 2f, -5f, 10f, 2f, 5f)]
    [InlineData(90f, 0f, 2f, -5f, 5f, 2f, 10f)]    // turned right: behind it is toward -x
    [InlineData(180f, 1f, 2f, -5f, 9f, 2f, 15f)]   // turned round: its right is -x
    public void The_follow_offset_is_in_the_target_axes(float yaw, float ox, float oy, float oz, float ex, float ey, float ez)
    {
        var target = new GameObject("bike").transform;
        target.position = new Vector3(10, 0, 10);
        target.rotation = MathX.Euler(0, yaw, 0);
        var rig = Rig("rig", target, target);
        rig.followOffset = new Vector3(ox, oy, oz);
        // A rig's first update places it at once, so the full offset can be checked after a single
        // call.
        rig.UpdateRig(0.02f);
        Near(new Vector3(ex, ey, ez), rig.transform.position);
        // The rig aims at the target's position itself, so a camera raised by 2 looks slightly
        // down.
        var toTarget = Vector3.Normalize(target.position - rig.transform.position);
        Near(toTarget, rig.transform.forward);
    }

    [Fact]
    public void A_world_offset_does_not_swing_with_the_target_and_the_dutch_angle_rolls_the_view()
    {
        var target = new GameObject("bike").transform;
        target.rotation = MathX.Euler(0, 90, 0);
        var rig = Rig("rig", target, target);
        // In the target's axes, a yaw of 90 degrees would put the rig at (-5, 0, 0). The world
        // offset ignores that turn and keeps it at (0, 0, -5).
        rig.worldOffset = true;
        rig.followOffset = new Vector3(0, 0, -5);
        rig.dutch = 90f;
        rig.UpdateRig(0.02f);
        Near(new Vector3(0, 0, -5), rig.transform.position);
        // Roll turns the view about its forward axis, so the forward direction itself must not
        // change.
        Near(Vector3.UnitZ, rig.transform.forward);
        Near(Vector3.UnitY, rig.transform.right);       // rolled a quarter turn: the right side points up
        Assert.Equal(90f, rig.State.dutch);
    }

    [Fact]
    public void Damping_closes_part_of_the_gap_each_frame_and_Snap_drops_the_lag()
    {
        var target = new GameObject("bike").transform;
        var rig = Rig("rig", target, null);
        rig.followOffset = Vector3.Zero;
        rig.positionDamping = 0.5f;
        rig.UpdateRig(0.02f);                             // first placement is immediate
        target.position = new Vector3(0, 0, 10);
        rig.UpdateRig(0.5f);
        // The share of the gap closed is 1 - exp(-dt / damping). With both at 0.5 that is 1 -
        // exp(-1), about 0.632, so the rig stands near z = 6.32.
        Near(new Vector3(0, 0, 10 * (1 - MathF.Exp(-1))), rig.transform.position);
        // Snap places the rig by itself; no further update is needed before reading the position.
        rig.Snap();
        Near(target.position, rig.transform.position);
    }

    [Fact]
    public void The_brain_shows_the_highest_priority_rig_and_blends_when_it_changes()
    {
        var (brain, lens) = Brain();
        brain.defaultBlendTime = 1f;
        brain.blendStyle = BlendStyle.Linear;
        // Without this the first rig would be blended in from the camera's starting pose instead
        // of cut to.
        brain.blendOnEnable = false;
        var a = new GameObject("a").transform; a.position = new Vector3(0, 0, 0);
        var b = new GameObject("b").transform; b.position = new Vector3(10, 0, 0);
        var low = Rig("low", a, null, priority: 5, fov: 40f);
        var high = Rig("high", b, null, priority: 20, fov: 80f);
        low.followOffset = high.followOffset = Vector3.Zero;
        // Leaves the low rig as the sole candidate, so the later switch has a known starting pose.
        high.enabled = false;
        rt.Tick(0.1f);
        Assert.Same(low, brain.ActiveCamera);            // the first live rig is a cut
        Near(Vector3.Zero, brain.transform.position);
        Assert.Equal(40f, lens.fieldOfView);

        high.enabled = true;
        rt.Tick(0.1f);                                   // the change starts a one-second blend
        Assert.Same(high, brain.ActiveCamera);
        Assert.True(brain.IsBlending);
        // The tick that starts the blend adds no progress. Five more of 0.1 s make half of the
        // one-second blend: x = 5, and a field of view midway between 40 and 80.
        for (int i = 0; i < 5; i++) rt.Tick(0.1f);
        Near(new Vector3(5, 0, 0), brain.transform.position);
        Assert.Equal(60f, lens.fieldOfView, 3);
        // Brings the blend to 1.1 s. The extra tick keeps rounding in the summed steps from
        // leaving it just short of its end.
        for (int i = 0; i < 6; i++) rt.Tick(0.1f);
        Assert.False(brain.IsBlending);
        Near(new Vector3(10, 0, 0), brain.transform.position);
        Assert.Equal(80f, lens.fieldOfView);
    }

    [Fact]
    public void On_a_tie_the_rig_switched_on_last_wins_and_a_cut_needs_no_time()
    {
        var (brain, _) = Brain();
        brain.blendStyle = BlendStyle.Cut;
        var t = new GameObject("t").transform;
        var first = Rig("first", t, null);
        var second = Rig("second", t, null);
        rt.Tick(0.02f);
        Assert.Same(second, brain.ActiveCamera);
        // Both rigs have equal priority, so switching the first off and on makes it the latest to
        // be enabled and it wins the tie.
        first.gameObject.SetActive(false);
        first.gameObject.SetActive(true);
        rt.Tick(0.02f);
        Assert.Same(first, brain.ActiveCamera);
        Assert.False(brain.IsBlending);
    }

    [Fact]
    public void A_disabled_brain_leaves_the_camera_alone_and_blends_from_where_it_stands_when_switched_back_on()
    {
        var (brain, lens) = Brain();
        brain.defaultBlendTime = 1f;
        brain.blendStyle = BlendStyle.Linear;
        var t = new GameObject("t").transform; t.position = new Vector3(0, 0, 20);
        var rig = Rig("rig", t, null, fov: 50f);
        rig.followOffset = Vector3.Zero;
        brain.enabled = false;
        brain.transform.position = new Vector3(0, 0, 0);  // another mover (the riding camera) put it here
        lens.fieldOfView = 70f;
        // A whole frame with a live rig in the scene must leave the disabled brain's object where
        // it was put.
        rt.Tick(0.1f);
        Near(Vector3.Zero, brain.transform.position);
        brain.enabled = true;
        rt.Tick(0.25f);                                   // starts the blend
        rt.Tick(0.25f);
        rt.Tick(0.25f);                                   // halfway
        // The first tick only starts the blend, so two of 0.25 s count: halfway from z = 0 to 20,
        // and from a field of view of 70 to 50.
        Near(new Vector3(0, 0, 10), brain.transform.position);
        Assert.Equal(60f, lens.fieldOfView, 3);
    }

    [Fact]
    public void The_brain_runs_after_the_after_updates_that_move_the_targets()
    {
        // The brain is made before the mover, so running in order of creation would not be enough
        // to pass.
        var (brain, _) = Brain();
        // Turns off the opening blend, so the camera's position shows directly where the rig saw
        // its target.
        brain.blendOnEnable = false;
        var target = new GameObject("target");
        var mover = target.AddComponent<LateMover>();
        var rig = Rig("rig", target.transform, null);
        rig.followOffset = Vector3.Zero;
        rt.Tick(0.02f);
        Near(new Vector3(1, 0, 0), brain.transform.position);
    }

    sealed class LateMover : Behaviour
    {
        /// <summary>
        /// Moves the target one unit in a frame's late update. A brain that ran earlier would still
        /// see it at 0 and miss the expected x = 1.
        /// </summary>
        public override void LateUpdate() => transform.position += Vector3.UnitX;
    }
}
