/*
 * Checks where the rider's hands and feet go, the two-bone limb solution, and the rider's flight
 * and return in a crash. The limb tests get a rider from Seated, run one step, set the bike's
 * state and then call LateUpdate by hand, so each call is one frame of foot movement. The rider
 * asks FlatGround for the ground height and sends its limb targets to Pins, where the tests read
 * them. The crash test uses a full RideSim instead and watches the bodies at each step.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Tests.Riding;

[Collection("session statics")]
public class RiderTests
{
    /// <summary>Flat ground at a height the test sets.</summary>
    sealed class FlatGround : IRideWorld
    {
        /// <summary>
        /// Read afresh at each cast, so a test can raise the ground between two frames.
        /// </summary>
        public float height;
        /// <summary>
        /// Treats the ray as pointing straight down and ignores direction and mask. An origin at
        /// 0.7 over ground at -0.4 hits when max is at least 1.1; an origin below the ground also
        /// counts as a hit.
        /// </summary>
        public bool Raycast(Vector3 o, Vector3 d, float max, int mask) => o.Y - height <= max;
        public bool Raycast(Vector3 o, Vector3 d, float max, int mask, out Vector3 point, out Vector3 normal)
        { point = new Vector3(o.X, height, o.Z); normal = Vector3.UnitY; return o.Y - height <= max; }
        public bool CheckBox(Vector3 c, Vector3 h, Quaternion r, int mask) => false;
        public void MakeLoose(GameObject go) { }
        public int NameToLayer(string name) => -1;
    }

    sealed class Pins : IRiderLimbs
    {
        /// <summary>
        /// Indexed by side. Null means the limb was never pinned, or for a foot that it was
        /// released since, which lets a test tell "not pinned" from "pinned at the origin".
        /// </summary>
        public readonly Vector3?[] hands = new Vector3?[2], feet = new Vector3?[2];
        public int releases;
        public void PinHand(int side, Vector3 t) => hands[side] = t;
        public void PinFoot(int side, Vector3 t) => feet[side] = t;
        public void ReleaseFoot(int side) { feet[side] = null; releases++; }
    }

    /// <summary>
    /// Builds a rider on a still bike, with the grips, foot rests and ray origins as children of
    /// the bike so that they move with it. The caller owns the returned fixture and must dispose
    /// it.
    /// </summary>
    static (StillBikeFixture f, RiderScript rider, Pins pins, FlatGround ground) Seated()
    {
        var f = new StillBikeFixture();
        var ground = new FlatGround { height = -0.4f };
        f.bike.world = ground;
        var seat = new GameObject("Rider", f.bike.transform);
        Transform At(string n, Vector3 p) { var g = new GameObject(n, f.bike.transform); g.transform.localPosition = p; return g.transform; }
        var pins = new Pins();
        var rider = (RiderScript)seat.AddComponent(new RiderScript
        {
            bikeScript = f.bike, limbs = pins,
            l_HandPos = At("GripL", new Vector3(-0.27f, 1f, 0.5f)), r_HandPos = At("GripR", new Vector3(0.27f, 1f, 0.5f)),
            l_FootPos = At("FootL", new Vector3(-0.17f, 0.5f, 0)), r_FootPos = At("FootR", new Vector3(0.17f, 0.5f, 0)),
            l_footPlacementRaycaster = At("RayL", new Vector3(-0.38f, 0.7f, 0)), r_footPlacementRaycaster = At("RayR", new Vector3(0.38f, 0.7f, 0)),
        });
        return (f, rider, pins, ground);
    }

    [Theory]
    [InlineData(4f, true)]     // leaning left (positive lean): the left foot goes down
    [InlineData(3f, false)]    // 3 or less: the right foot
    [InlineData(-6f, false)]
    public void At_a_standstill_the_foot_on_the_lean_side_goes_down(float lean, bool leftDown)
    {
        var (f, rider, pins, _) = Seated();
        // A deconstructed tuple element cannot be declared with using, so this second name is what
        // disposes the fixture.
        using var _f = f;
        f.rt.RunSteps(1);
        // Set after the step, and only the rider's LateUpdate runs from here on, so the bike's own
        // update cannot change the lean before the feet read it.
        f.bike.horizontalLean = lean;
        // A sinking foot closes a fifth of its gap per frame, so after 15 frames about 0.8^15, or
        // 3.5 %, of the way is left.
        for (int i = 0; i < 15; i++) rider.LateUpdate();   // the feet settle over a few frames
        var down = leftDown ? rider.l_FootPos! : rider.r_FootPos!;
        var up = leftDown ? rider.r_FootPos! : rider.l_FootPos!;
        Assert.True(down.position.Y < up.position.Y - 0.1f, $"the planted foot reaches toward the ground ({down.position} vs {up.position})");
        // The left foot has a negative local x, so this also shows that the planted foot has not
        // crossed to the other side of the bike.
        Assert.Equal(leftDown ? -1 : 1, MathF.Sign(down.localPosition.X));
        Assert.NotNull(pins.hands[0]);
        Assert.NotNull(pins.hands[1]);
    }

    [Fact]
    public void A_planted_foot_rises_at_once_but_sinks_a_fifth_of_the_way_per_frame()
    {
        var (f, rider, _, ground) = Seated();
        using var _f = f;
        f.rt.RunSteps(1);
        f.bike.horizontalLean = 0;
        var foot = rider.r_FootPos!;
        float y0 = foot.position.Y;
        rider.LateUpdate();
        // Read after LateUpdate, which works out the target. As an example, a foot at 0.5 with its
        // target at -0.3 stands at 0.5 - 0.8 * 0.2 = 0.34 after one frame.
        float target = rider.desiredRFPos.Y;
        Assert.Equal(y0 + (target - y0) * 0.2f, foot.position.Y, 3);
        ground.height = 0.6f;                  // a kerb higher than the foot
        // Now the target is above the foot, so one frame must take it all the way; easing upwards
        // would leave the foot inside the kerb for some frames.
        rider.LateUpdate();
        Assert.Equal(rider.desiredRFPos.Y, foot.position.Y, 4);
    }

    [Fact]
    public void In_reverse_the_feet_stay_and_are_not_pinned()
    {
        var (f, rider, pins, _) = Seated();
        using var _f = f;
        f.rt.RunSteps(1);
        f.SetSpeedKmh(5);
        // Speed is written along with the body's velocity because no step runs before LateUpdate
        // to bring the two into line.
        f.bike.Speed = 5;
        f.bike.reversing = true;
        var l = rider.l_FootPos!.localPosition;
        rider.LateUpdate();
        Assert.Equal(l, rider.l_FootPos.localPosition);
        Assert.Null(pins.feet[0]);
        Assert.Null(pins.feet[1]);
        Assert.NotNull(pins.hands[0]);
    }

    [Theory]
    [InlineData(0.5f, 0.3f, 0.3f)]     // reachable: both bones keep their lengths
    [InlineData(0.1f, 0.3f, 0.3f)]     // folded up
    [InlineData(2.0f, 0.3f, 0.3f)]     // out of reach: straight toward the target
    public void Two_bone_solution_keeps_bone_lengths_and_bends_toward_the_hint(float reach, float upper, float lower)
    {
        var root = new Vector3(0, 1, 0);
        var target = root + new Vector3(0, 0, reach);
        // With a reach of 0.5 and bones of 0.3 the joint sits halfway along, at 0.25, and
        // sqrt(0.09 - 0.0625) = 0.166 above the line, since the hint points up.
        var mid = TwoBoneIK.Solve(root, target, upper, lower, Vector3.UnitY);
        Assert.Equal(upper, Vector3.Distance(root, mid), 3);
        // Beyond 0.6 the lower bone cannot touch the target, so its length is not checked; the
        // joint must lie almost on the straight line instead.
        if (reach < upper + lower) Assert.Equal(lower, Vector3.Distance(mid, target), 3);
        else Assert.InRange(mid.Y - root.Y, 0f, 0.02f);
        Assert.True(mid.Y >= root.Y - 1e-3f);
    }
}

[Collection("session statics")]
public class RagdollTests
{
    [Fact]
    public void The_dressed_rider_flies_off_as_jointed_capsules_and_sits_back_down_at_the_reset()
    {
        using var sim = new Sideslip.Game.Content.RideSim();
        var bike = sim.Bike;
        Sideslip.Game.Content.BikeModel.Dress(bike, new Sideslip.Engine.Core.Color(0.8f, 0.1f, 0.1f), kit: sim.Kit);
        Assert.True(bike.riderBodies.Count >= 10);
        sim.Run(0.3f);
        var torso = bike.riderRoot!.Find("Torso")!;
        // Kept from before the crash, as the pose the torso must have again, exactly, after the
        // reset.
        var seated = torso.localPosition;
        float flew = 0, limbSpread = 0;
        var hand = bike.riderRoot.Find("ForearmL")!;
        // Subscribed before Play so that the whole crash is seen. Both maxima grow only while the
        // bike is crashed; without a crash they stay 0 and the checks below fail.
        sim.Stepped += (s, _) =>
        {
            if (!bike.crashed) return;
            flew = MathF.Max(flew, System.Numerics.Vector3.Distance(torso.position, bike.SteeringHandlebar!.position));
            limbSpread = MathF.Max(limbSpread, System.Numerics.Vector3.Distance(hand.position, torso.position));
        };
        sim.Play("wall81", 4);
        Assert.Equal(1, bike.crashCount);
        Assert.Equal(1, bike.resetCount);
        Assert.True(flew > 0.9f, $"the rider is thrown off the bars ({flew:0.0} m; seated about 0.5 m)");
        Assert.InRange(limbSpread, 0.1f, 1.2f);                 // the joints keep the arm on the body
        // After the reset the bodies must be kinematic again and the rider's root back under the
        // chassis, or physics would go on moving a rider who should ride along with the bike.
        Assert.All(bike.riderBodies, b => Assert.True(b.isKinematic));
        Assert.Equal(seated, torso.localPosition);
        Assert.Equal(bike.chassis, bike.riderRoot.parent);
    }
}
