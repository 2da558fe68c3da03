/*
 * Checks rigid bodies, colliders, triggers and scene queries by building small scenes and stepping
 * a Runtime through them. PhysicsScene makes the grounds and boxes, and NoticeLog, put on an
 * object, writes down the collision and trigger notices it receives. Most scenes are laid out so
 * that the outcome follows from simple sums of size, speed and the 0.02 s step, and the bounds
 * leave room for the solver. Objects and queries find their world without being given one, so the
 * runtime field must be in place before a test builds anything.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;

namespace Sideslip.Engine.Tests.Physics;

using Physics = Sideslip.Engine.Physics.Physics;

/// <summary>Counts the notices its object gets.</summary>
sealed class NoticeLog : Behaviour, ICollisionListener, ITriggerListener
{
    public readonly List<string> Events = new();
    public Collision? FirstEnter;
    /// <summary>
    /// Runs inside an enter notice, of a collision or a trigger, so a test can change the world
    /// while notices are being handed out.
    /// </summary>
    public Action<NoticeLog>? OnEnterDo;
    /// <summary>
    /// The entry is written before the action runs, so a notice that switches its own object off is
    /// still on record. Only the first collision is kept, for tests that look at its contacts.
    /// </summary>
    public void OnCollisionEnter(Collision c) { Events.Add("enter:" + c.gameObject.name); FirstEnter ??= c; OnEnterDo?.Invoke(this); }
    public void OnCollisionStay(Collision c) => Events.Add("stay:" + c.gameObject.name);
    public void OnCollisionExit(Collision c) => Events.Add("exit:" + c.gameObject.name);
    public void OnTriggerEnter(Collider o) { Events.Add("tenter:" + o.gameObject.name); OnEnterDo?.Invoke(this); }
    public void OnTriggerStay(Collider o) => Events.Add("tstay:" + o.gameObject.name);
    public void OnTriggerExit(Collider o) => Events.Add("texit:" + o.gameObject.name);
    /// <summary>
    /// Matches from the start of the entry, so "enter:" does not count "tenter:" entries, and a
    /// bare "texit:" counts exits for any name.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}

public class BodyAndNoticeTests : IDisposable
{
    readonly Runtime rt = new();
    /// <summary>
    /// The flag is static and shared beyond this instance, so Dispose resets it after each test.
    /// </summary>
    public BodyAndNoticeTests() => Runtime.RethrowBehaviourErrors = true;
    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_dropped_on_the_ground_settles_and_falls_asleep(bool meshGround)
    {
        if (meshGround) PhysicsScene.MeshGround(); else PhysicsScene.Ground();
        var rb = PhysicsScene.Box(new Vector3(0.3f, 3, 0.2f), Vector3.One, 10);
        rt.RunFor(6f);
        // The ground's top is at y = 0 and the box is 1 high, so it should rest at 0.5; the range
        // allows slight sinking and contact slack.
        Assert.InRange(rb.position.Y, 0.46f, 0.52f);
        Assert.True(rb.velocity.Length() < 0.01f);
        Assert.True(rb.IsSleeping());
    }

    [Fact]
    public void A_wall_stops_a_body_and_both_sides_get_one_enter_with_the_normal_toward_themselves()
    {
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(5, 0, 0);
        // The wall's near face is at x = 4.5, so a box of half width 0.5 meets it with its centre
        // at 4, after 0.4 s at speed 10.
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 4, 4);
        var wallLog = wall.AddComponent<NoticeLog>();
        var rb = PhysicsScene.Box(Vector3.Zero, Vector3.One, 2, "body");
        rb.useGravity = false;
        var log = rb.gameObject.AddComponent<NoticeLog>();
        rb.velocity = new Vector3(10, 0, 0);
        rt.RunFor(1f);
        Assert.True(rb.position.X < 4f && rb.velocity.X < 1f);
        Assert.Equal(1, log.Count("enter:wall"));
        Assert.Equal(1, wallLog.Count("enter:body"));
        var c = log.FirstEnter!;
        Assert.True(c.contactCount > 0);
        Assert.True(Vector3.Dot(c.GetContact(0).normal, -Vector3.UnitX) > 0.95f);       // from the wall toward the body
        // The same contact is told to the wall with its normal turned round, so each listener sees
        // it pointing at itself.
        Assert.True(Vector3.Dot(wallLog.FirstEnter!.GetContact(0).normal, Vector3.UnitX) > 0.95f);
        // The value is taken before the solver acts: 10 for the body minus 0 for the wall. After
        // the hit it would be near zero.
        Assert.True(c.relativeVelocity.X > 9f);                                            // this − other, before the hit
        Assert.Same(rb.GetComponent<BoxCollider>(), c.GetContact(0).thisCollider);
        Assert.True(c.impulse.X < 0);                                                      // pushed back
    }

    [Fact]
    public void A_body_of_two_colliders_passing_a_trigger_at_100_kmh_gets_one_enter_and_one_exit()
    {
        var gate = new GameObject("gate");
        gate.transform.position = new Vector3(20, 0, 0);
        var box = gate.AddComponent<BoxCollider>();
        // The gate spans x = 19 to 21. At 27.8 m/s the body moves about 0.56 a step, so it is
        // inside for several steps and leaves well before the 2 s are over.
        box.size = new Vector3(2, 4, 4);
        box.isTrigger = true;
        var gateLog = gate.AddComponent<NoticeLog>();
        var rb = PhysicsScene.Box(Vector3.Zero, new Vector3(1, 0.5f, 1), 100, "bike");
        var child = new GameObject("seat", rb.transform);
        child.transform.localPosition = new Vector3(0, 0.6f, 0);
        // The seat is narrower than the body's own box, so it enters later and leaves earlier. The
        // notices must be counted for the body as a whole, or the gate would be told twice.
        child.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        rb.useGravity = false;
        var log = rb.gameObject.AddComponent<NoticeLog>();
        rb.velocity = new Vector3(100 / 3.6f, 0, 0);
        rt.RunFor(2f);
        Assert.Equal(1, log.Count("tenter:gate"));
        Assert.Equal(1, log.Count("texit:gate"));
        Assert.Equal(1, gateLog.Count("tenter:"));
        Assert.Equal(1, gateLog.Count("texit:"));
        Assert.True(rb.velocity.X > 27f);                                                   // triggers never push
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("cba")]
    [InlineData("bca")]
    public void Triggers_entered_and_left_in_the_same_step_are_told_in_the_order_they_were_made(string order)
    {
        // Three gates in one place, made in the given order, each a little apart so the broad phase meets them in its
        // own order.
        var made = order.Select(ch => ch.ToString()).ToArray();
        foreach (var name in made)
        {
            var gate = new GameObject(name);
            // Puts a at z = -0.1, b at 0 and c at 0.1. Their faces along x are the same, so the
            // body enters all three in one step and leaves them in one step.
            gate.transform.position = new Vector3(20, 0, (name[0] - 'b') * 0.1f);
            var box = gate.AddComponent<BoxCollider>();
            box.size = new Vector3(2, 4, 4);
            box.isTrigger = true;
        }
        var rb = PhysicsScene.Box(Vector3.Zero, new Vector3(1, 0.5f, 1), 100, "bike");
        rb.useGravity = false;
        var log = rb.gameObject.AddComponent<NoticeLog>();
        rb.velocity = new Vector3(100 / 3.6f, 0, 0);
        rt.RunFor(2f);
        // With "cba" the order of making is the reverse of the order along z, so a result sorted
        // by position would fail.
        Assert.Equal(made.Select(n => "tenter:" + n), log.Events.Where(e => e.StartsWith("tenter:", StringComparison.Ordinal)));
        Assert.Equal(made.Select(n => "texit:" + n), log.Events.Where(e => e.StartsWith("texit:", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_object_switched_off_inside_a_notice_gets_no_further_notices()
    {
        var gate = new GameObject("gate");
        gate.transform.position = new Vector3(3, 0, 0);
        var box = gate.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 4, 4);
        box.isTrigger = true;
        var gateLog = gate.AddComponent<NoticeLog>();
        // The gate spans x = 1 to 5 and switches itself off at first touch, while the body is
        // still inside and would otherwise go on to get stay and exit notices.
        gateLog.OnEnterDo = l => l.gameObject.SetActive(false);
        var rb = PhysicsScene.Box(Vector3.Zero, Vector3.One, 1, "bike");
        rb.useGravity = false;
        var log = rb.gameObject.AddComponent<NoticeLog>();
        rb.velocity = new Vector3(5, 0, 0);
        rt.RunFor(2f);
        Assert.Equal(new[] { "tenter:bike" }, gateLog.Events);
        // The other side of the pair falls silent too: the body is told of neither a stay nor an
        // exit for a gate that was switched off.
        Assert.DoesNotContain(log.Events, e => e.StartsWith("tstay") || e.StartsWith("texit"));
    }

    /// <summary>
    /// The ray comes down from y = 10 and meets the zone, the crate and the ground in that order,
    /// so each row names the first one left after filtering. Clearing bit 3 drops the crate's
    /// layer, and a mask of layer 5 alone matches nothing in the scene.
    /// </summary>
    [Theory]
    [InlineData(LayerMask.AllLayers, QueryTriggerInteraction.Collide, "zone")]
    [InlineData(LayerMask.AllLayers, QueryTriggerInteraction.Ignore, "crate")]
    [InlineData(~(1 << 3), QueryTriggerInteraction.Ignore, "ground")]
    [InlineData(1 << 5, QueryTriggerInteraction.Collide, null)]
    public void A_ray_sees_the_layers_of_its_mask_and_triggers_only_when_asked(int mask, QueryTriggerInteraction triggers, string? expected)
    {
        PhysicsScene.Ground();
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0, 3, 0);
        var z = zone.AddComponent<BoxCollider>(); z.isTrigger = true;
        var crate = new GameObject("crate") { layer = 3 };
        crate.transform.position = new Vector3(0, 1, 0);
        crate.AddComponent<BoxCollider>();
        bool hit = Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var h, 50, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.collider!.name);
        // Boxes have size 1 unless told otherwise, so their tops lie 0.5 above their centres. For
        // the crate that is 1.5, which makes the distance 10 - 1.5 = 8.5.
        float top = expected switch { "zone" => 3.5f, "crate" => 1.5f, _ => 0f };
        Assert.Equal(10 - top, h.distance, 3);
        Assert.Equal(top, h.point.Y, 3);
        Assert.True(h.normal.Y > 0.99f);
    }

    [Fact]
    public void Line_casts_stop_at_their_end_and_overlaps_find_the_colliders_they_touch()
    {
        PhysicsScene.Ground();
        var crate = new GameObject("crate");
        crate.transform.position = new Vector3(0, 1, 0);
        crate.AddComponent<BoxCollider>();
        // The crate's top is at 1.5, so a line ending at y = 2 stops short of it, while one ending
        // at its centre gets in.
        Assert.False(Physics.Linecast(new Vector3(0, 5, 0), new Vector3(0, 2, 0)));
        Assert.True(Physics.Linecast(new Vector3(0, 5, 0), new Vector3(0, 1, 0), out var h));
        Assert.Equal("crate", h.collider!.name);
        // The sphere reaches in to x = 0.4, past the crate's face at 0.5, but its lowest point is
        // at y = 0.5 and so clear of the ground.
        Assert.Equal(new[] { "crate" }, Physics.OverlapSphere(new Vector3(0.9f, 1, 0), 0.5f).Select(c => c.name).ToArray());
        Assert.Empty(Physics.OverlapSphere(new Vector3(2, 2, 0), 0.5f));
        // This box spans y = -0.4 to 0.6, which takes in both the ground's top at 0 and the
        // crate's underside at 0.5.
        Assert.Equal(2, Physics.OverlapBox(new Vector3(0, 0.1f, 0), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Identity).Length);
        // Switching a collider off takes it out of queries at once.
        crate.GetComponent<BoxCollider>()!.enabled = false;
        Assert.False(Physics.Linecast(new Vector3(0, 5, 0), new Vector3(0, 1, 0)));
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        var g = PhysicsScene.Ground();
        g.layer = 5;
        var rb = PhysicsScene.Box(new Vector3(0, 2, 0), Vector3.One);
        rb.gameObject.layer = 4;
        Physics.IgnoreLayerCollision(4, 5);
        // Asked with the layers the other way round: the pair has no order.
        Assert.True(Physics.GetIgnoreLayerCollision(5, 4));
        rt.RunFor(2f);
        Assert.True(rb.position.Y < -2f);
    }

    /// <summary>
    /// With mass 2 and a push of 10, Force gives 10 / 2 × 0.02 = 0.1 and Acceleration 10 × 0.02 =
    /// 0.2. Impulse gives 10 / 2 = 5, and VelocityChange gives the full 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Forces_change_the_velocity_by_their_mode(ForceMode mode, float expected)
    {
        var rb = PhysicsScene.Box(Vector3.Zero, Vector3.One, mass: 2);
        rb.useGravity = false;
        rt.RunSteps(1);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        // Read with no step in between, so the push must show in the velocity at once, even for
        // the two modes that are spread over a step.
        Assert.Equal(expected, rb.velocity.X, 4);
    }

    [Fact]
    public void The_angular_speed_limit_holds_after_impulses_and_after_contacts()
    {
        PhysicsScene.Ground();
        var rb = PhysicsScene.Box(new Vector3(0, 0.6f, 0), new Vector3(2, 0.2f, 0.5f), 50);
        rb.maxAngularVelocity = 2f;
        rb.AddTorque(new Vector3(0, 5000, 0), ForceMode.Impulse);
        // The limit applies as soon as the torque is added and does not wait for the next step.
        Assert.Equal(2f, rb.angularVelocity.Length(), 3);
        // A hard hit off centre would spin it much faster.
        rb.AddForceAtPosition(new Vector3(0, 0, 4000), rb.position + new Vector3(1, 0, 0), ForceMode.Impulse);
        // Checked after every step, because ground contacts can add spin inside one; the small
        // excess allows for rounding.
        for (int i = 0; i < 50; i++) { rt.RunSteps(1); Assert.True(rb.angularVelocity.Length() <= 2.0001f); }
    }

    [Fact]
    public void Setting_the_centre_of_mass_keeps_velocities_and_the_same_value_changes_nothing()
    {
        var rb = PhysicsScene.Box(Vector3.Zero, new Vector3(1, 1, 2), 10);
        rb.useGravity = false;
        rb.angularDrag = 0;
        rt.RunSteps(1);
        rb.velocity = new Vector3(1, 0, 3);
        rb.angularVelocity = new Vector3(0, 0.5f, 0);
        var inertia = rb.inertiaTensor;
        // Only the first pass changes the value. The other four set it again while the body moves,
        // which must not disturb its motion.
        for (int i = 0; i < 5; i++) { rb.centerOfMass = new Vector3(0, -0.2f, 0.1f); rt.RunSteps(1); }
        Assert.Equal(1f, rb.velocity.X, 3);
        Assert.Equal(3f, rb.velocity.Z, 3);
        Assert.Equal(0.5f, rb.angularVelocity.Y, 3);
        Assert.Equal(new Vector3(0, -0.2f, 0.1f), rb.centerOfMass);
        Assert.NotEqual(inertia, rb.inertiaTensor);                                        // about a new point
        var origin = rb.position;
        rb.centerOfMass = new Vector3(0, -0.2f, 0.1f);                                      // the same again
        // The position is the object's origin and not its centre of mass, so setting the centre
        // must leave it alone.
        Assert.Equal(origin, rb.position);
        // The world centre is the local one turned by the body's rotation and added to its
        // position.
        Assert.Equal(rb.worldCenterOfMass, rb.position + Vector3.Transform(rb.centerOfMass, rb.rotation));
    }

    [Fact]
    public void Teleport_moves_the_body_and_stops_it()
    {
        var rb = PhysicsScene.Box(Vector3.Zero, Vector3.One);
        rb.useGravity = false;
        rt.RunSteps(1);
        rb.velocity = new Vector3(3, 0, 0);
        rb.angularVelocity = new Vector3(0, 1, 0);
        rb.Teleport(new Vector3(10, 2, 0), Quaternion.Identity);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
        rt.RunSteps(3);
        // Compared exactly and after three steps: with the speeds cleared and no gravity, nothing
        // may move the body from where it was put, and the transform has to agree.
        Assert.Equal(new Vector3(10, 2, 0), rb.position);
        Assert.Equal(new Vector3(10, 2, 0), rb.transform.position);
    }

    [Fact]
    public void Colliders_on_child_objects_belong_to_the_body_and_a_switched_off_collider_lets_it_fall()
    {
        PhysicsScene.Ground();
        var root = new GameObject("cart");
        root.transform.position = new Vector3(0, 2, 0);
        var rb = root.AddComponent<Rigidbody>();
        var foot = new GameObject("foot", root.transform);
        foot.transform.localPosition = new Vector3(0, -1, 0);
        var footBox = foot.AddComponent<BoxCollider>();
        // The foot's underside is 1 + 0.1 below the root, so the root should come to rest at y =
        // 1.1.
        footBox.size = new Vector3(1, 0.2f, 1);
        rt.RunFor(2f);
        Assert.Same(rb, footBox.attachedRigidbody);
        Assert.InRange(rb.position.Y, 1.05f, 1.15f);                                         // resting on its foot
        // The foot is the body's only collider, so nothing is left to hold it up. It has been at
        // rest by now, so the change must also reach a settled body.
        footBox.enabled = false;
        rt.RunFor(1.5f);
        Assert.True(rb.position.Y < -1f);
    }

    [Fact]
    public void Interpolation_draws_between_steps_and_hands_back_the_physics_pose()
    {
        var rb = PhysicsScene.Box(Vector3.Zero, Vector3.One);
        rb.useGravity = false;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rt.RunSteps(1);
        rb.velocity = new Vector3(1, 0, 0);
        rt.Tick(0.02f);                       // one step: physics at x = 0.02
        float drawn = float.NaN;
        // The transform holds the drawn pose only while rendering, so it has to be read from a
        // hook in that phase. Disposing the hook takes it out after this one tick.
        using (rt.AddHook(FramePhase.Render, () => drawn = rb.transform.position.X))
            rt.Tick(0.01f);                   // half a step later, no new step
        // Half a step is left over, so the pose lies halfway between x = 0 and 0.02. Drawing thus
        // runs up to one step behind physics.
        Assert.Equal(0.01f, drawn, 4);        // between the last two steps
        // The body still reports the physics pose. If the drawn one were kept, the next step would
        // start from 0.01 and not reach 0.04.
        Assert.Equal(0.02f, rb.position.X, 4);
        rt.Tick(0.01f);
        Assert.Equal(0.04f, rb.position.X, 3);
    }

    [Fact]
    public void A_cloned_body_is_a_body_of_its_own()
    {
        PhysicsScene.Ground();
        var first = PhysicsScene.Box(new Vector3(0, 1, 0), Vector3.One, 5, "crate");
        rt.RunFor(1f);
        var copy = GameObject.Instantiate(first.gameObject, new Vector3(5, 3, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
        Assert.NotSame(first, copy);
        rt.RunFor(2f);
        Assert.InRange(copy.position.Y, 0.46f, 0.52f);                                        // fell and landed on its own
        Assert.Equal(5f, copy.position.X, 2);
        Assert.Equal(0f, first.position.X, 2);
        // The copied collider must point to the copied body and not to the one it was cloned from.
        Assert.Same(copy, copy.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.True(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out var h) && h.collider!.attachedRigidbody == copy);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_others_without_being_pushed()
    {
        var pusher = PhysicsScene.Box(new Vector3(0, 0, 0), Vector3.One, 1, "pusher");
        pusher.isKinematic = true;
        var crate = PhysicsScene.Box(new Vector3(2, 0, 0), Vector3.One, 1, "crate");
        crate.useGravity = false;
        // If this push counted, the pusher would be thrown backwards and miss its final position.
        pusher.AddForce(new Vector3(-1000, 0, 0), ForceMode.Impulse);                          // ignored
        for (int i = 1; i <= 100; i++)
        {
            // Moves 0.04 a step, which makes 4 after 100 steps. The faces meet at step 25, when
            // the pusher is at x = 1 and the crate still at 2.
            pusher.MovePosition(new Vector3(i * 0.04f, 0, 0));
            rt.RunSteps(1);
        }
        Assert.Equal(4f, pusher.position.X, 3);
        // With the pusher's front face at 4.5 the crate's centre should be near 5 or beyond; 4.8
        // allows for some overlap.
        Assert.True(crate.position.X > 4.8f, $"crate at {crate.position.X}");
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_it()
    {
        PhysicsScene.Ground();
        var crate = new GameObject("crate");
        crate.transform.position = new Vector3(0, 1, 0);
        crate.AddComponent<BoxCollider>();
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, out var h, 10));
        Assert.Equal("ground", h.collider!.name);
        // The ray starts at the crate's centre, passes out through its underside and meets the
        // ground one unit down.
        Assert.Equal(1f, h.distance, 3);
    }

    [Fact]
    public void A_body_resting_inside_a_trigger_stays_inside_while_it_sleeps()
    {
        PhysicsScene.Ground();
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0, 1, 0);
        // The zone spans y = 0 to 2, so the crate is inside it from the start and still is when it
        // rests at 0.5.
        var z = zone.AddComponent<BoxCollider>(); z.size = new Vector3(4, 2, 4); z.isTrigger = true;
        var rb = PhysicsScene.Box(new Vector3(0, 0.6f, 0), Vector3.One, 1, "crate");
        var log = rb.gameObject.AddComponent<NoticeLog>();
        rt.RunFor(5f);
        Assert.True(rb.IsSleeping());
        // Drops the notices from settling, so the counts below cover only the time asleep.
        log.Events.Clear();
        rt.RunFor(1f);
        Assert.Equal(0, log.Count("texit"));
        // One second is 50 steps, and a sleeping body still gets one stay notice for each.
        Assert.Equal(50, log.Count("tstay:zone"));
    }

    [Fact]
    public void A_plane_from_the_mesh_builder_carries_bodies_on_its_top_face()
    {
        var floor = new GameObject("floor");
        floor.AddComponent<MeshCollider>().sharedMesh = Sideslip.Engine.Rendering.MeshBuilder.Plane(40, 40, 4, 4);
        var rb = PhysicsScene.Box(new Vector3(0.3f, 2, 0.7f), Vector3.One, 5);
        rt.RunFor(2f);
        Assert.InRange(rb.position.Y, 0.45f, 0.52f);
        Assert.True(Physics.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, out var h) && h.collider!.name == "floor");
        // The same plane that stops a ray from above lets one from below through, so the winding
        // of the mesh decides which side is solid.
        Assert.False(Physics.Raycast(new Vector3(3, -5, 3), Vector3.UnitY, out _));         // one-sided from below
    }

    [Theory]
    [InlineData(5f, 1f, 0f, 0.5f, 1f, 0f)]      // beside the box: its face
    [InlineData(0f, 4f, 0f, 0f, 1.5f, 0f)]      // above: its top
    [InlineData(0.1f, 1.2f, 0f, 0.1f, 1.2f, 0f)] // inside: the point itself
    public void The_closest_point_of_a_collider_lies_on_its_surface(float px, float py, float pz, float ex, float ey, float ez)
    {
        // The crate covers x from -0.5 to 0.5 and y from 0.5 to 1.5. A point outside is pulled to
        // the nearest bound on each axis, so (5, 1, 0) becomes (0.5, 1, 0).
        var crate = new GameObject("crate");
        crate.transform.position = new Vector3(0, 1, 0);
        var box = crate.AddComponent<BoxCollider>();
        var p = box.ClosestPoint(new Vector3(px, py, pz));
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), p) < 0.01f, $"got {p}");
    }

    [Fact]
    public void Moving_the_centre_of_mass_of_a_resting_body_every_step_keeps_its_contact()
    {
        var ground = PhysicsScene.Ground();
        var groundLog = ground.AddComponent<NoticeLog>();
        var rb = PhysicsScene.Box(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), 10, "crate");
        // Kept awake so that the contact is worked out in every step and not frozen by sleep.
        rb.canSleep = false;
        rt.RunFor(1f);
        var at = rb.position;
        for (int i = 0; i < 100; i++)
        {
            // The centre swings 0.3 to either side, well within the base of half width 1, so the
            // box has no cause to tip.
            rb.centerOfMass = new Vector3(0.3f * MathF.Sin(i * 0.1f), -0.2f, 0);
            // The mass goes between 10 and 11, so it also changes in each step along with the
            // centre.
            rb.mass = 10 + (i % 2);
            rt.RunSteps(1);
        }
        // One enter since the start and no exit mean the changes never had the contact dropped and
        // made anew.
        Assert.Equal(1, groundLog.Count("enter:crate"));
        Assert.Equal(0, groundLog.Count("exit:"));
        Assert.True(Vector3.Distance(at, rb.position) < 0.05f);
    }

    [Fact]
    public void Lifting_the_roll_lock_lets_contacts_roll_the_body_again()
    {
        PhysicsScene.Ground();
        // A tall narrow box standing on end, tipped a little about its forward axis.
        var rb = PhysicsScene.Box(new Vector3(0, 1.1f, 0), new Vector3(0.3f, 2, 1), 10);
        // The right-hand rotation applies first, so the box is tipped by 0.3 rad about its own
        // forward axis and then turned to its heading.
        rb.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        // The roll is the angle by which the body's right axis rises above or dips below level.
        // Clamp keeps rounding from pushing the value past 1, where Asin gives NaN.
        float Roll() => MathF.Abs(MathF.Asin(Math.Clamp(rb.transform.right.Y, -1, 1)) * 180 / MathF.PI);
        rb.freezeRoll = true;
        rt.RunFor(2f);
        // The tilt of 0.3 rad is 17.2°. A box of this shape balances on its edge at about 8.5°, so
        // only the lock keeps it from falling.
        Assert.InRange(Roll(), 16f, 18.5f);                                                  // held at its tilt
        rb.freezeRoll = false;
        rt.RunFor(3f);
        Assert.True(Roll() > 60f, $"fell to {Roll()}");
    }

    [Fact]
    public void A_child_collider_that_moves_carries_its_body_along()
    {
        var ground = PhysicsScene.Ground();
        var groundLog = ground.AddComponent<NoticeLog>();
        var root = new GameObject("lift");
        root.transform.position = new Vector3(0, 0.55f, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 5;
        root.AddComponent<BoxCollider>().size = new Vector3(2, 0.1f, 2);
        var leg = new GameObject("leg", root.transform);
        var legBox = leg.AddComponent<BoxCollider>();
        legBox.size = new Vector3(0.5f, 1f, 0.5f);
        // The leg's underside is at 0.55 - 0.05 - 0.5 = 0, so the lift starts out standing on the
        // ground.
        leg.transform.localPosition = new Vector3(0, -0.05f, 0);
        rt.RunFor(1f);
        float before = rb.position.Y;
        // Lowers the leg by 0.5 in all, in steps small enough for the contact to push the body up
        // instead of being lost.
        for (int i = 0; i < 50; i++) { leg.transform.localPosition -= new Vector3(0, 0.01f, 0); rt.RunSteps(1); }
        rt.RunFor(0.5f);
        Assert.Equal(before + 0.5f, rb.position.Y, 1);                                       // pushed up by its leg
        // A second enter would mean that moving the child collider had broken the contact and
        // begun it again.
        Assert.Equal(1, groundLog.Count("enter:lift"));
    }

    [Fact]
    public void Ray_cast_all_lists_each_collider_once_nearest_first_and_a_sphere_cast_stops_where_the_sphere_touches()
    {
        PhysicsScene.MeshGround();
        for (int i = 0; i < 3; i++)
        {
            var c = new GameObject("crate" + i);
            // The crates' centres are at x = 2, 6 and 10, so their near faces lie at 1.5, 5.5 and
            // 9.5. The last is just within the ray's length of 10.
            c.transform.position = new Vector3(4 * i + 2, 0.5f, 0);
            c.AddComponent<BoxCollider>();
        }
        var all = Physics.RaycastAll(new Vector3(0, 0.5f, 0), Vector3.UnitX, 10f);
        Assert.Equal(new[] { "crate0", "crate1", "crate2" }, all.Select(h => h.collider!.name).ToArray());
        Assert.Equal(new[] { 1.5f, 5.5f, 9.5f }, all.Select(h => MathF.Round(h.distance, 2)).ToArray());
        var down = Physics.RaycastAll(new Vector3(2, 5, 0), -Vector3.UnitY);
        Assert.Equal(new[] { "crate0", "track" }, down.Select(h => h.collider!.name).ToArray());

        Assert.True(Physics.SphereCast(new Vector3(-3, 0.5f, 0), 0.25f, Vector3.UnitX, out var hit, 20));
        Assert.Equal("crate0", hit.collider!.name);
        // From x = -3 to the face at 1.5 is 4.5; the centre of the sphere stops one radius sooner,
        // at 4.25.
        Assert.Equal(1.5f + 3 - 0.25f, hit.distance, 2);
        Assert.True(hit.normal.X < -0.9f);
        // At y = 3 the sphere's underside is at 2.75, well above the crates' tops at 1.
        Assert.False(Physics.SphereCast(new Vector3(-3, 3, 0), 0.25f, Vector3.UnitX, out _, 20));
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_body_tells_its_own_object_and_the_body()
    {
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(5, 0, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 4, 4);
        var wallLog = wall.AddComponent<NoticeLog>();
        var rb = PhysicsScene.Box(Vector3.Zero, Vector3.One, 1, "bike");
        rb.useGravity = false;
        var sensor = new GameObject("sensor", rb.transform);
        sensor.transform.localPosition = new Vector3(1.5f, 0, 0);
        var s = sensor.AddComponent<BoxCollider>(); s.isTrigger = true;
        var sensorLog = sensor.AddComponent<NoticeLog>();
        var bodyLog = rb.gameObject.AddComponent<NoticeLog>();
        rb.velocity = new Vector3(3, 0, 0);
        // The sensor's front starts at x = 2 and reaches the wall's face at 4.5 after 0.83 s. The
        // body's own front starts at 0.5 and would need 1.33 s, so 1.2 s falls between the two.
        rt.RunFor(1.2f);
        Assert.Equal(1, sensorLog.Count("tenter:wall"));
        Assert.Equal(1, bodyLog.Count("tenter:wall"));
        // The wall hears of the collider that touched it, so the name is the sensor's and not the
        // body's.
        Assert.Equal(1, wallLog.Count("tenter:sensor"));
        Assert.Equal(0, bodyLog.Count("enter:wall"));                                          // the body itself has not hit yet
    }

    [Fact]
    public void A_body_placed_after_it_was_made_is_found_there_by_queries_before_any_step()
    {
        var go = new GameObject("late");
        go.AddComponent<Rigidbody>();
        // Moved after the body was added and before the collider exists. The query must use the
        // transform as it now stands, with no step to carry it over.
        go.transform.position = new Vector3(0, 5, 0);
        go.AddComponent<SphereCollider>();
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var h));
        Assert.Equal(5.5f, h.point.Y, 3);
    }

    /// <summary>A small body without gravity running along x at 100 km/h from the origin, with a notice log.</summary>
    static (Rigidbody, NoticeLog) BikeAt100()
    {
        var rb = PhysicsScene.Box(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), 100, "bike");
        rb.useGravity = false;
        var log = rb.gameObject.AddComponent<NoticeLog>();
        // 100 km/h is 27.8 m/s, or about 0.56 a step, which is far more than the bike's own length
        // of 0.2.
        rb.velocity = new Vector3(100 / 3.6f, 0, 0);
        return (rb, log);
    }

    [Theory]
    [InlineData(0.02f, 0f)]
    [InlineData(0.02f, 0.3f)]
    [InlineData(0.05f, 0.1f)]
    public void A_thin_gate_crossed_between_two_steps_still_counts_once(float thickness, float offset)
    {
        var gate = new GameObject("gate");
        // A gate 0.02 thick and a bike 0.2 long overlap over only 0.22. With the gate at 20.27,
        // steps that end near x = 20.0 and 20.56 both miss it, so the path between them has to be
        // tested. The offset of 0.3 lets a step end inside the gate instead.
        gate.transform.position = new Vector3(20.27f + offset, 0, 0);
        var box = gate.AddComponent<BoxCollider>();
        box.size = new Vector3(thickness, 4, 4);
        box.isTrigger = true;
        var (rb, log) = BikeAt100();
        rt.RunFor(2f);
        Assert.Equal(1, log.Count("tenter:gate"));
        Assert.Equal(1, log.Count("texit:gate"));
    }

    [Theory]
    [InlineData(false)]    // it stays where it was made
    [InlineData(true)]     // its parent carries it there after the world has stepped
    public void A_gate_made_a_trigger_after_the_world_stepped_counts_where_it_stands_now(bool carried)
    {
        var holder = new GameObject("holder");
        var gate = new GameObject("gate", holder.transform);
        // When carried, the gate starts far off at -50; moving its holder to 70.27 later brings it
        // to the same 20.27.
        gate.transform.localPosition = new Vector3(carried ? -50f : 20.27f, 0, 0);
        var box = gate.AddComponent<BoxCollider>();
        box.size = new Vector3(0.02f, 4, 4);
        rt.RunFor(0.1f);                   // a solid wall first, with its own static body
        box.isTrigger = true;
        rt.RunFor(0.1f);                   // built again as a trigger
        // Only the parent moves, so the trigger has to take its place from the whole chain of
        // transforms and not from where it was built.
        if (carried) holder.transform.position = new Vector3(70.27f, 0, 0);
        var (rb, log) = BikeAt100();
        rt.RunFor(2f);
        Assert.Equal(1, log.Count("tenter:gate"));
        Assert.Equal(1, log.Count("texit:gate"));
        Assert.True(rb.position.X > 40f);  // passed through: a trigger does not stop it
    }

    /// <summary>
    /// The headings include slanted ones, because a lock tied to a fixed world axis would pass at
    /// 0° and fail at 45°.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(45f)]
    [InlineData(-135f)]
    public void The_roll_lock_follows_the_heading_pitch_and_yaw_stay_free(float heading)
    {
        var rb = PhysicsScene.Box(Vector3.Zero, new Vector3(0.4f, 0.5f, 1.8f), 200);
        rb.useGravity = false;
        rb.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180);
        rb.freezeRoll = true;
        rt.RunSteps(1);
        var t = rb.transform;
        rb.AddTorque(t.forward * 100, ForceMode.Impulse);
        Assert.True(rb.angularVelocity.Length() < 1e-5f);                                     // no roll at any heading
        rb.AddTorque(t.right * 20, ForceMode.Impulse);
        Assert.True(Vector3.Dot(rb.angularVelocity, t.right) > 0.1f);                         // pitch is free
        // Clears the pitch just tested, so that the yaw check and the level check at the end start
        // from rest.
        rb.angularVelocity = Vector3.Zero;
        rb.AddTorque(Vector3.UnitY * 20, ForceMode.Impulse);
        Assert.True(rb.angularVelocity.Y > 0.1f);                                             // yaw is free
        rt.RunFor(1f);
        // The body has been turning for a second, so the lock must have followed the changing
        // heading to keep the right axis level.
        Assert.True(MathF.Abs(t.right.Y) < 1e-3f);                                            // still level
    }

    [Fact]
    public void Written_parents_first_a_body_on_a_child_object_of_a_moving_body_keeps_its_own_motion()
    {
        // The child body is made first, so it comes first in the world's list. Parents first is the default.
        Assert.True(PhysicsWorld.Of(rt).WriteParentsFirst);
        var parent = new GameObject("cart");
        var child = new GameObject("rider", parent.transform);
        child.transform.localPosition = new Vector3(0, 3, 0);
        child.AddComponent<SphereCollider>().radius = 0.2f;
        var kid = child.AddComponent<Rigidbody>();
        kid.useGravity = false;
        parent.AddComponent<BoxCollider>();
        var cart = parent.AddComponent<Rigidbody>();
        cart.useGravity = false;
        cart.velocity = new Vector3(5, 0, 0);
        rt.RunFor(1f);
        Assert.Equal(5f, cart.position.X, 2);
        // Writing the parent's pose moves its children with it, so the child's own pose has to be
        // written afterwards. In the other order the rider would end up displaced by the cart's
        // motion.
        Assert.Equal(0f, kid.position.X, 2);                                                  // not dragged along
        Assert.Equal(new Vector3(0, 3, 0), kid.transform.position);
    }

    [Fact]
    public void Moving_a_resting_body_to_an_ignored_layer_drops_it_through_at_once()
    {
        var g = PhysicsScene.Ground();
        g.layer = 5;
        var rb = PhysicsScene.Box(new Vector3(0, 0.5f, 0), Vector3.One);
        // The box is not on layer 4 yet, so it still lands on the ground and falls asleep there.
        Physics.IgnoreLayerCollision(4, 5);
        rt.RunFor(5f);
        Assert.True(rb.IsSleeping());                                                          // even a sleeping body
        // The change of layer alone has to wake the body and end its contact, as nothing else
        // touches it.
        rb.gameObject.layer = 4;
        rt.RunFor(1f);
        Assert.True(rb.position.Y < -1f);
    }
}
