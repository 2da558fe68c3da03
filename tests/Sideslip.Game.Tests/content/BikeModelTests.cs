/*
 * Builds the bike and rider models and checks the names, slots and positions that other code
 * relies on to find and drive their parts. The bike tests run over all eight types, since slot
 * layout and wheel sizes vary by type. A test opens a Runtime, builds a bike, and mounts a rider
 * on it where one is needed, then inspects the resulting transforms. The last class covers the
 * texture arrays, whose lengths must match the part numbers used to index them.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Content;

namespace Sideslip.Game.Tests.Content;

public class BikeModelTests
{
    /// <summary>
    /// Types 0 to 7. The second argument of Range is a count, not an upper bound.
    /// </summary>
    public static TheoryData<int> Types => new(Enumerable.Range(0, 8));

    /// <summary>
    /// Accepts the root itself as a match, then searches below it, and throws with the missing
    /// name. Callers can therefore drop the result and still have an existence check.
    /// </summary>
    static Transform Deep(Transform root, string name) => root.name == name ? root : root.FindDeep(name) ?? throw new Xunit.Sdk.XunitException($"no '{name}' under {root.name}");

    /// <summary>
    /// Keeps child order, so comparing with an expected list catches extra, missing and reordered
    /// slots alike.
    /// </summary>
    static string[] ChildNames(Transform t) => t.Children.Select(c => c.name).ToArray();

    [Theory]
    [MemberData(nameof(Types))]
    public void Every_named_part_the_assembly_and_the_race_look_up_is_there(int type)
    {
        using var rt = new Runtime();
        var rig = BikeModels.Build(type);
        var root = rig.Root.transform;
        Assert.Equal("Player", rig.Root.tag);

        // Exhaust markers, by the path the race set-up uses.
        for (int n = 0; n < BikeModels.Exhausts; n++)
        {
            Assert.NotNull(root.Find($"chassis/Bike Extras/Exhaust/{n}/BackFirePos"));
            Assert.NotNull(root.Find($"chassis/Bike Extras/Exhaust/{n}/BoostPos"));
        }
        // Exhaust 3 has a second outlet, so it needs a second pair of markers besides the pair
        // checked in the loop.
        Assert.NotNull(root.Find("chassis/Bike Extras/Exhaust/3/BackFirePos2"));
        Assert.NotNull(root.Find("chassis/Bike Extras/Exhaust/3/BoostPos2"));
        Assert.NotNull(root.Find("chassis/Bike Extras/TurboExhaust"));
        for (int n = 0; n < BikeModels.Handles; n++)
        {
            Assert.NotNull(rig.SteeringHandlebar.Find($"Handle/{n}/L_HandPos"));
            Assert.NotNull(rig.SteeringHandlebar.Find($"Handle/{n}/R_HandPos"));
        }
        Assert.NotNull(root.Find("Cam Aim Target#"));
        Assert.True(root.Find("SpectatorCamAngles")!.childCount >= 3);

        // Slots switched by number.
        Assert.Equal(new[] { "0", "1" }, ChildNames(Deep(root, "FrontFork")));
        Assert.Equal(new[] { "0", "1" }, ChildNames(Deep(root, "FrontLower")));
        Assert.Equal(new[] { "0", "1", "2", "3" }, ChildNames(Deep(root, "FrontRim")));
        Assert.Equal(new[] { "0", "1", "2", "3" }, ChildNames(Deep(root, "RearRim")));
        Assert.Equal(new[] { "0", "1" }, ChildNames(Deep(root, "Fairing")));
        Assert.Equal(new[] { "0", "1", "2" }, ChildNames(Deep(root, "Cage")));
        Assert.Equal(new[] { "0", "1", "2" }, ChildNames(Deep(root, "Radiator")));
        Assert.Equal(new[] { "0", "1", "2" }, ChildNames(Deep(root, "HeadLight")));
        Assert.Equal(new[] { "0", "1", "2" }, ChildNames(Deep(root, "Handle")));
        Assert.Equal(new[] { "SwingArmNormal", "SwingArmExtented" }, ChildNames(Deep(root, "SwingArmSet")));
        foreach (var n in new[] { "FrontBlack", "FrontGold", "FrontBlue", "FrontGreen", "FrontRed" }) Assert.NotNull(Deep(root, "FrontBrake").Find(n));
        foreach (var n in new[] { "GoldPad", "SilverPad", "Blue", "Green", "Red" }) Assert.NotNull(Deep(root, "Brake").Find(n));
        // The return value is not needed: Deep throws on the first name it cannot find.
        foreach (var n in new[] { "BikeMesh", "Frame", "FrontDisk", "RearDisk", "RearSupport", "Sprocket", "FrontWheelMesh", "RearWheelMesh#",
                     "NormalMesh", "ExtentedMesh", "NormalWheel", "ExtentedWheel", "BrakeNormal", "BrakeExtented", "RearWheelNormal",
                     "RearWheelExtented", "RearWheel#", "RearBrake", "TailMudgardNormal", "TailMudgardExtented", "Rider#" })
            Deep(root, n);

        var tails = ChildNames(Deep(root, "Tail"));
        // On types 1 and 4, tails 0 and 5 hang under TailRearMudgard and only 1 to 4 under Tail.
        // Code that switches tails by number has to look in both places for these types.
        if (type == 1 || type == 4)
        {
            Assert.Equal(new[] { "1", "2", "3", "4" }, tails);
            Assert.Equal(new[] { "0", "5" }, ChildNames(Deep(root, "TailRearMudgard")));
        }
        else Assert.Equal(new[] { "0", "1", "2", "3" }, tails);
        // Comparing two booleans checks both directions: types 2 and 5 must have the part and the
        // others must not.
        Assert.Equal(type is 2 or 5, root.FindDeep("BodyHeadLight") != null);

        // Paintable body panels carry the tag the wrap and paint look for; the main shell is one of them.
        var painted = rig.Root.GetComponentsInChildren<ModelPiece>(true).Where(p => p.gameObject.tag == "BodyPaint").ToList();
        // Besides naming the main shell, this guarantees the list is not empty, so the check on
        // the next line cannot pass for want of panels.
        Assert.Contains(painted, p => p.gameObject.name == "BikeMesh");
        Assert.All(painted, p => Assert.Equal("bodyWrapClr", p.Look.Slot));
        foreach (var slot in new[] { "frameClr", "cageClr", "swingArmClr", "handleClr", "rimClr", "headLightClr", "radiatorClr" })
            Assert.Contains(rig.Root.GetComponentsInChildren<ModelPiece>(true), p => p.Look.Slot == slot);
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void Wheels_sit_on_the_ground_under_their_anchors(int type)
    {
        using var rt = new Runtime();
        var rig = BikeModels.Build(type);
        var st = BikeModels.Styles[type];
        // Wheel and anchor are separate transforms, so their world positions are compared.
        Assert.True(Vector3.Distance(rig.FrontWheelTransform.position, rig.FrontWheelAnchor.position) < 0.01f);
        Assert.True(Vector3.Distance(rig.RearWheelTransform.position, rig.RearWheelAnchor.position) < 0.01f);
        // A wheel centre at a height equal to its radius puts the bottom of the tyre at y = 0.
        // Front and rear radii come from the style because they can differ.
        Assert.Equal(st.FrontR, rig.FrontWheelTransform.position.Y, 2);
        Assert.Equal(st.RearR, rig.RearWheelTransform.position.Y, 2);
        // The front wheel stands upright although it hangs under the raked fork.
        Assert.True(Vector3.Dot(rig.FrontWheelTransform.right, Vector3.UnitX) > 0.999f);
        // Frames the riding model assumes: an upright steering bar turned about its own y; the wheel and the lower
        // fork side by side under it; upright rear mounts on the chassis; a swing arm that points back at yaw 90.
        Assert.Equal(Quaternion.Identity, rig.SteeringHandlebar.localRotation);
        Assert.Same(rig.FrontWheelTransform.parent, rig.FrontForkLower.parent);
        Assert.Same(rig.Chassis, rig.RearWheelTransform.parent!.parent);
        Assert.Equal(Quaternion.Identity, rig.RearWheelTransform.parent!.localRotation);
        Assert.Equal(90f, rig.SwingArmTransform.localEulerAngles.Y, 1);
        // Takes the axle's position in the arm's own frame, keeps only its x, and maps that back
        // to world space. The result is the point on the arm's axis level with the axle. At yaw
        // 90, local +x points along world -Z, so an x of 0.5 lands 0.5 behind the pivot and passes
        // the 0.3 limit; an arm turned the other way would give a negative value.
        var armEnd = rig.SwingArmTransform.TransformPoint(new Vector3(rig.SwingArmTransform.InverseTransformPoint(rig.RearWheelTransform.position).X, 0, 0));
        Assert.True(Vector3.Dot(armEnd - rig.SwingArmTransform.position, -Vector3.UnitZ) > 0.3f, "the arm reaches back toward the rear axle");
        // Hands go where the bars are: ahead of the seat and above the tank.
        var l = rig.SteeringHandlebar.Find("Handle/0/L_HandPos")!.position;
        var r = rig.SteeringHandlebar.Find("Handle/0/R_HandPos")!.position;
        // Left is negative x and right is positive, so swapped hand markers fail here.
        Assert.True(l.X < -0.1f && r.X > 0.1f);
        Assert.True(l.Z > rig.RiderMount.position.Z && l.Y > st.SeatHeight);
    }

    [Fact]
    public void The_rider_has_a_suit_body_helmets_and_ragdoll_bones()
    {
        using var rt = new Runtime();
        var bike = BikeModels.Build(0);
        // Gear 3 and helmet 7 are not the defaults of zero, so a builder that ignored its
        // arguments would be caught below.
        var rider = RiderModel.Build(bike.RiderMount, gearNo: 3, helmetNo: 7);
        Assert.Equal("body", rider.Body.name);
        // The suit's colours come from the gear's texture on the one material every suit segment shares.
        var suit = rider.Body.gameObject.GetComponent<Sideslip.Engine.Rendering.MeshRenderer>()!.sharedMaterial!;
        Assert.Same(ContentTextures.RiderTextures[3], suit.mainTexture);
        // Assert.Same compares references: a sleeve with its own copy of the material would fail
        // even if it looked identical, and would miss later changes to the shared one.
        Assert.Same(suit, rider.Root.transform.FindDeep("Sleeve")!.gameObject.GetComponent<Sideslip.Engine.Rendering.MeshRenderer>()!.sharedMaterial);
        var helmets = ChildNames(rider.Helmet);
        Assert.Equal(Enumerable.Range(0, RiderModel.Helmets).Select(i => i.ToString()), helmets);
        // All the helmets exist as children and are chosen by active state, so exactly one may be
        // on, and the next line checks that it is the one asked for.
        Assert.Single(rider.Helmet.Children, h => h.gameObject.activeSelf);
        Assert.True(rider.Helmet.Find("7")!.gameObject.activeSelf);
        Assert.True(rider.Capsules.Count >= 11);
        Assert.True(rider.HandL.position.X < 0 && rider.HandR.position.X > 0);
        // Seated: the head is above the hips and ahead of them, in a tuck.
        Assert.True(rider.Head.position.Y > rider.Hips.position.Y + 0.3f);
        Assert.True(rider.Head.position.Z > rider.Hips.position.Z + 0.2f);
    }
}

public class RiderPoseTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void The_riding_pose_puts_hands_on_the_bars_and_feet_by_the_pegs(int type)
    {
        using var rt = new Runtime();
        var bike = BikeModels.Build(type);
        var rider = RiderModel.Build(bike.RiderMount, 0, 0, bike.Style.Moto);
        // Pose needs both finished models, since it fits the rider's limbs to markers on this
        // particular bike.
        RiderModel.Pose(rider, bike);
        // The hand markers are read from the handle that is switched on, because the other handles
        // stay in the hierarchy with markers of their own.
        var handle = bike.SteeringHandlebar.Find("Handle")!.Children.First(h => h.gameObject.activeSelf);
        Assert.True(System.Numerics.Vector3.Distance(rider.HandL.position, handle.Find("L_HandPos")!.position) < 0.03f);
        Assert.True(System.Numerics.Vector3.Distance(rider.HandR.position, handle.Find("R_HandPos")!.position) < 0.03f);
        // The foot gets 0.2 of slack against 0.03 for the hands: it only has to rest near the peg,
        // while a hand has to meet the grip.
        Assert.True(System.Numerics.Vector3.Distance(rider.FootL.position, bike.Chassis.Find("PegL")!.position) < 0.2f);
    }
}

public class ContentTextureTests
{
    [Fact]
    public void The_assembly_arrays_cover_every_part_number_it_indexes()
    {
        // Wraps 0..7 per family (the garage lists "0".."7"), disks 0..4, tyre treads by tire mod 5, suits by gear.
        for (int type = 0; type < 8; type++) Assert.Equal(8, ContentTextures.BodyWraps(ContentTextures.Family(type)).Length);
        // Types 0 and 3 must resolve to the very same array, so a family's wraps are shared
        // instead of being built per type, while type 6 belongs to another family.
        Assert.Same(ContentTextures.BodyWraps(ContentTextures.Family(0)), ContentTextures.BodyWraps(ContentTextures.Family(3)));
        Assert.NotSame(ContentTextures.BodyWraps(ContentTextures.Family(0)), ContentTextures.BodyWraps(ContentTextures.Family(6)));
        Assert.True(ContentTextures.DiskTextures.Length >= 5);
        Assert.True(ContentTextures.SprocketTextures.Length >= 4);
        // An exact count, unlike the minimums around it: an index taken modulo 5 would never reach
        // a sixth material.
        Assert.Equal(5, ContentTextures.TireMaterials.Length);
        Assert.True(ContentTextures.RiderTextures.Length >= 10);
        // Suit colours and normals are parallel arrays, so one gear number must be valid in both.
        Assert.Equal(ContentTextures.RiderTextures.Length, ContentTextures.RiderTextureNormals.Length);
        // Wraps of one family differ from each other.
        var wraps = ContentTextures.BodyWraps(1);
        // Pixels are joined into a string so that wraps are compared by content, not by reference.
        // Wrap 0 is left out, and the other seven must all differ.
        Assert.Equal(7, wraps.Skip(1).Select(w => string.Join(",", w.Pixels)).Distinct().Count());
    }
}
