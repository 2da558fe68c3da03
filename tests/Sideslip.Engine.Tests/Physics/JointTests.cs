/*
 * Checks joints and continuous collision detection by building small scenes and stepping a real
 * simulation. xUnit creates a new instance per test, so each case gets its own runtime. The
 * rethrow flag is static and outlives the instance, so Dispose resets it. Bodies are placed and
 * configured before the runtime is stepped, and asserts use tolerance bands because results are
 * numerical.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;

namespace Sideslip.Engine.Tests.Physics;

public class JointTests : IDisposable
{
    readonly Runtime rt = new();
    public JointTests() => Runtime.RethrowBehaviourErrors = true;
    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; }

    [Fact]
    public void A_limb_hung_from_the_world_swings_about_its_joint_within_its_cone()
    {
        // A forearm-sized box held at its top end, kicked sideways.
        var limb = PhysicsScene.Box(new Vector3(0, 5, 0), new Vector3(0.15f, 0.8f, 0.15f), 2, "limb");
        var j = limb.gameObject.AddComponent<CharacterJoint>();
        // Half the box's 0.8 height, so the joint sits at its top end: 5 + 0.4 gives the world
        // pivot at y = 5.4 used below.
        j.anchor = new Vector3(0, 0.4f, 0);
        j.axis = Vector3.UnitY;
        j.swing1Limit = 30;
        limb.velocity = new Vector3(3, 0, 0);
        var pivot = new Vector3(0, 5.4f, 0);
        float maxSwing = 0;
        for (int i = 0; i < 200; i++)
        {
            rt.RunSteps(1);
            Assert.InRange(Vector3.Distance(limb.position, pivot), 0.35f, 0.45f);
            var up = Vector3.Normalize(pivot - limb.position);
            // Angle between the limb and the vertical; up.Y = 0.866 gives 30 degrees. The clamp
            // keeps rounding just above 1 from making Acos return NaN.
            maxSwing = Math.Max(maxSwing, MathF.Acos(Math.Clamp(up.Y, -1, 1)) * 180 / MathF.PI);
        }
        Assert.InRange(maxSwing, 15f, 36f);                 // swung, and stopped near the cone
        rt.RunFor(5f);
        Assert.True(limb.velocity.Length() < 0.2f);         // and came to rest hanging
        Assert.Equal(0.4f, Vector3.Distance(limb.position, pivot), 1);
    }

    [Fact]
    public void Welded_bodies_fall_together_without_pushing_each_other_apart()
    {
        PhysicsScene.Ground();
        var a = PhysicsScene.Box(new Vector3(0, 3, 0), Vector3.One, 2, "a");
        // Unit boxes with centres 0.8 apart overlap by 0.2, so contact between them would push
        // towards a distance of 1.
        var b = PhysicsScene.Box(new Vector3(0.8f, 3, 0), Vector3.One, 2, "b");  // overlapping a
        var weld = b.gameObject.AddComponent<FixedJoint>();
        weld.connectedBody = a;
        rt.RunFor(3f);
        Assert.Equal(0.8f, Vector3.Distance(a.position, b.position), 1);
        Assert.InRange(a.position.Y, 0.4f, 0.6f);
        Assert.True(a.velocity.Length() < 0.1f && b.velocity.Length() < 0.1f);
        // Switched off, the weld lets go and the overlap pushes them apart.
        weld.enabled = false;
        rt.RunFor(1f);
        Assert.True(Vector3.Distance(a.position, b.position) > 0.95f);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    public void A_fast_body_stops_at_a_thin_wall_only_with_continuous_detection(CollisionDetectionMode mode, bool stopped)
    {
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(10, 0, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.1f, 4, 4);
        var rb = PhysicsScene.Box(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), 1);
        rb.useGravity = false;
        rb.collisionDetectionMode = mode;
        // Unstopped, it travels 40 m in half a second, so x = 10 cleanly separates the two
        // outcomes.
        rb.velocity = new Vector3(80, 0, 0);
        rt.RunFor(0.5f);
        Assert.Equal(stopped, rb.position.X < 10f);
    }
}
