/*
 * Checks the skid marks from the stored sections to the mesh that is drawn. AddSkidMark takes the
 * index of the section before and returns the new one, so a caller builds a strip by handing each
 * result to the next call, and -1 starts a new strip. The mesh is read only after a further step,
 * which turns the sections into quads. The last test leaves the adding to WheelSkidmarksScript,
 * fed by a wheel with fixed slips.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Tests.Riding;

[Collection("session statics")]
public class SkidmarkTests
{
    /// <summary>
    /// Places the object away from the origin on purpose: the step must bring it back to zero, as
    /// the first test checks, or marks given in world positions would be drawn shifted by (5, 0,
    /// 5).
    /// </summary>
    static SkidmarksScript Marks(Runtime rt, int max = 1024)
    {
        var go = new GameObject("Skidmarks");
        go.transform.position = new Vector3(5, 0, 5);
        var s = (SkidmarksScript)go.AddComponent(new SkidmarksScript { maxMarks = max });
        rt.RunSteps(1);
        return s;
    }

    [Fact]
    public void A_strip_of_n_sections_gives_n_minus_one_quads_the_first_of_zero_length()
    {
        using var rt = new Runtime();
        var s = Marks(rt);
        Assert.Equal(Vector3.Zero, s.transform.position);
        int last = -1;
        // Only the last section has an intensity above 1, so the clamp shows up at the end of the
        // vertex array.
        for (int i = 0; i < 5; i++) last = s.AddSkidMark(new Vector3(0, 0, i * 0.5f), Vector3.UnitY, i == 4 ? 3f : 0.5f, last);
        rt.RunSteps(1);
        // Five sections make four quads, with 4 vertices and 6 indices each: 16 and 24.
        Assert.Equal(4, s.SegmentCount);
        Assert.Equal(16, s.mesh.Vertices.Length);
        Assert.Equal(24, s.mesh.Indices.Length);
        Assert.Equal(s.mesh.Vertices[0], s.mesh.Vertices[2]);     // the first quad starts where it ends
        // Vertices 4 and 5 are the two sides of the strip at one end of the second quad, so their
        // distance is the width of the mark.
        Assert.Equal(0.275f, Vector3.Distance(s.mesh.Vertices[4], s.mesh.Vertices[5]), 4);
        Assert.Equal(0.02f, s.mesh.Vertices[4].Y, 4);              // lifted off the ground
        Assert.Equal(255u, s.mesh.Colors![15] >> 24);              // an intensity above 1 draws as 1
        // A negative intensity stores nothing and returns -1, so a caller that passes the result
        // on starts a new strip.
        Assert.Equal(-1, s.AddSkidMark(Vector3.Zero, Vector3.UnitY, -0.1f, last));
    }

    [Fact]
    public void Reused_slots_drop_the_quads_whose_predecessor_was_overwritten()
    {
        using var rt = new Runtime();
        var s = Marks(rt, max: 8);
        int last = -1;
        // Twelve sections go into eight slots, so the last four overwrite sections 0 to 3.
        for (int i = 0; i < 12; i++) last = s.AddSkidMark(new Vector3(0, 0, i), Vector3.UnitY, 0.5f, last);
        rt.RunSteps(1);
        // sections 4..11 remain; a quad needs its predecessor above 12 - 8, so 6→5 ... 11→10 stay
        Assert.Equal(6, s.SegmentCount);
        // Passing -1 each time gives these sections no predecessor, and eight of them fill every
        // slot, so no quad can be left.
        for (int i = 0; i < 8; i++) last = s.AddSkidMark(new Vector3(0, 0, 20 + i), Vector3.UnitY, 0.5f, -1);
        rt.RunSteps(1);
        Assert.Equal(0, s.SegmentCount);     // all overwritten by single-section strips
    }

    [Fact]
    public void The_mesh_a_window_draws_is_rebuilt_after_each_frame_that_added_marks()
    {
        using var rt = new Runtime(headless: false);
        var s = Marks(rt);
        var drawn = s.mesh;                  // the renderer keeps this one object and reads its arrays
        int last = -1;
        for (int i = 0; i < 3; i++) last = s.AddSkidMark(new Vector3(0, 0, i * 0.5f), Vector3.UnitY, 0.5f, last);
        rt.RunSteps(1);
        // Three sections give two quads and 8 vertices, the fourth brings 12. Reading through the
        // reference taken earlier proves that the arrays are replaced inside the same mesh object.
        Assert.Equal(8, drawn.Vertices.Length);
        s.AddSkidMark(new Vector3(0, 0, 1.5f), Vector3.UnitY, 0.5f, last);
        rt.RunSteps(1);
        Assert.Equal(12, drawn.Vertices.Length);
    }

    /// <summary>
    /// A wheel that is always on the ground and reports whatever slips the test sets, with its
    /// contact point at the given transform.
    /// </summary>
    sealed class SlipWheel(Transform t) : IBikeWheel
    {
        public float fwd, side;
        public float motorTorque { get; set; }
        public float brakeTorque { get; set; }
        public float steerAngle { get; set; }
        public float rpm => 0;
        public bool isGrounded => true;
        public bool GetGroundHit(out TyreContact hit) { hit = new TyreContact { point = t.position, normal = Vector3.UnitY, forwardSlip = fwd, sidewaysSlip = side }; return true; }
        public TyreFriction forwardFriction { get; set; }
        public TyreFriction sidewaysFriction { get; set; }
        public float radius { get; set; } = 0.3f;
        public float suspensionDistance => 0.1f;
        public Transform transform => t;
        public Vector3 center => Vector3.Zero;
        public void ResetState() { }
    }

    /// <summary>
    /// Signs must not matter, only sizes. The rows place the sideways limit between 0.3 and 0.7 and
    /// the forward one between 0.5 and 0.9; a sideways slip alone sets the drift flag.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0f, true, true)]      // drifting right
    [InlineData(-0.7f, 0f, true, true)]     // drifting left: marks too
    [InlineData(0.3f, 0.9f, false, true)]   // wheel spin: marks without the drift flag
    [InlineData(0.2f, -1.2f, false, true)]  // locked wheel under braking
    [InlineData(0.3f, 0.5f, false, false)]  // gripping
    public void The_wheel_marks_by_the_size_of_its_slips(float side, float forward, bool driftOn, bool marks)
    {
        using var rt = new Runtime();
        var s = Marks(rt);
        var bikeGo = new GameObject("Bike");
        var wheel = new SlipWheel(bikeGo.transform) { fwd = forward, side = side };
        var body = new StillBody(bikeGo.transform) { velocity = new Vector3(0, 0, 10) };
        var bike = new MotorcycleScript();   // not added to the scene: only its flag is used
        bikeGo.AddComponent(new WheelSkidmarksScript { vehicle = bike, vehicleRigid = body, wheel_col = wheel, skidmarks = s });
        rt.RunSteps(5);
        Assert.Equal(driftOn, bike.driftOn);
        // Five steps add one section each, which makes four quads; a gripping wheel adds none.
        Assert.Equal(marks ? 4 : 0, s.SegmentCount);
        if (marks) Assert.All(Enumerable.Range(0, s.mesh.Colors!.Length), i => Assert.True(s.mesh.Colors[i] >> 24 > 0));
    }
}
