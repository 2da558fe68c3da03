/*
 * Builds bikes and riders from their records and checks which pieces are shown, which materials
 * they wear and which objects they hang from. The usual path is a stock record, changed where
 * needed, then BikeAssembly.Build, then Preview calls that alter one part, with the result read
 * from the object tree by name. Later classes dress a bike that is being ridden, check that rivals
 * get fixed looks, and check the queue of bike pictures. Content materials and textures are static
 * and shared between bikes, so several tests make sure that changing one bike does not reach
 * another.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Content;
using Sideslip.Game.Garage;

namespace Sideslip.Game.Tests.Garage;

public class BikeAssemblyTests
{
    /// <summary>
    /// Throws instead of returning null, so a missing or renamed part fails with its name and not
    /// with a null reference further on.
    /// </summary>
    static GameObject Deep(GameObject root, string name) => BikeLoader.GetChildObject(root, name) ?? throw new Xunit.Sdk.XunitException($"no '{name}'");

    /// <summary>The names of the shown direct children of a slot.</summary>
    static string Shown(GameObject root, string slot) => string.Join(",", Deep(root, slot).transform.Children.Where(c => c.gameObject.activeSelf).Select(c => c.name));

    /// <summary>
    /// Reads the shared material itself, so Assert.Same can tell whether two parts wear one
    /// material or two that look alike. Hidden variants are passed over, and the part needs at
    /// least one active renderer.
    /// </summary>
    static Material Mat(GameObject root, string name) => BikeLoader.FirstActiveRenderer(Deep(root, name))!.sharedMaterial!;

    static BikeObject Stock(int type) => BikeShowcase.Stock(type);

    /// <summary>
    /// The part number is not always the name of the child shown. Suspension covers two slots,
    /// where 2 shows fork 1 with lower 0 and 1 shows lower 1. Fairing adds up, as 1 shows piece 0
    /// and 2 shows pieces 0 and 1. One wheel number sets both rims, and a brake number sets the
    /// front and rear brakes together. On model 1, tails 0 and 5 go to the mudguard slot and leave
    /// the tail slot empty.
    /// </summary>
    public static TheoryData<int, string, int, string, string> SlotCases => new()
    {
        // bike type, part key, part number, slot, shown children afterwards
        { 0, "exhaust", 3, "Exhaust", "3" },
        { 0, "suspension", 2, "FrontFork", "1" },
        { 0, "suspension", 2, "FrontLower", "0" },
        { 0, "suspension", 1, "FrontLower", "1" },
        { 0, "suspension", 7, "FrontFork", "0" },          // out of range: nothing changes
        { 0, "wheel", 2, "FrontRim", "2" },
        { 0, "wheel", 2, "RearRim", "2" },
        { 0, "cage", 2, "Cage", "2" },
        { 0, "handle", 1, "Handle", "1" },
        { 0, "radiator", 2, "Radiator", "2" },
        { 0, "head_light", 1, "HeadLight", "1" },
        { 0, "tail", 2, "Tail", "2" },
        { 0, "tail", 9, "Tail", "" },                      // no such variant: the slot is empty
        { 0, "fairing", 1, "Fairing", "0" },
        { 0, "fairing", 2, "Fairing", "0,1" },
        { 0, "swing_arm", 1, "SwingArmSet", "SwingArmExtented" },
        { 0, "brake", 8, "FrontBrake", "FrontRed" },
        { 0, "brake", 8, "Brake", "Red" },
        { 0, "brake", 4, "Brake", "SilverPad" },
        { 0, "ecu", 3, "Exhaust", "0" },                   // performance only
        { 1, "tail", 0, "TailRearMudgard", "0" },
        { 1, "tail", 0, "Tail", "" },
        { 1, "tail", 5, "TailRearMudgard", "5" },
        { 1, "tail", 3, "TailRearMudgard", "" },
        { 1, "tail", 3, "Tail", "3" },
        { 4, "tail", 2, "Tail", "2" },                     // the mudguard rule is model 1's only
        { 2, "head_light", 1, "Fairing", "" },             // the lighter models' lamps 1 and 2 take the fairing off
        { 2, "head_light", 1, "BodyHeadLight", "" },
        { 2, "head_light", 0, "BodyHeadLight", "BuiltIn" },
    };

    [Theory]
    [MemberData(nameof(SlotCases))]
    public void Each_part_operation_shows_its_variant_and_hides_the_rest(int type, string part, int id, string slot, string shown)
    {
        using var rt = new Runtime();
        var b = Stock(type);
        // A fairing is fitted first, since the rows that expect an empty fairing slot would prove
        // nothing on a bike without one.
        if (part == "head_light") b.fairingNo = 2;
        var a = BikeAssembly.Build(b);
        // The colour is passed along with the part, but only the shown children are compared here.
        BikeAssembly.Preview(a, part, id, "FFFFFFFF");
        Assert.Equal(shown, Shown(a.Root, slot));
    }

    [Fact]
    public void The_full_assembly_fits_every_slot_from_the_record_and_the_models_own_rules_win()
    {
        using var rt = new Runtime();
        // Model 2 has rules of its own for the head light and the turbo pipe, so this one build
        // shows them overriding the record.
        var b = Stock(2);
        b.exhaustNo = 4; b.suspensionNo = 3; b.wheelNo = 1; b.brakeNo = 12; b.fairingNo = 2; b.cageNo = 1; b.handleNo = 2;
        b.swingArmNo = 1; b.tailNo = 3; b.radiatorNo = 2; b.tireNo = 13; b.headLightNo = 2; b.sprocketNo = 3;
        var a = BikeAssembly.Build(b);
        var r = a.Root;
        // Suspension 3 gives variant 1 in both the fork and the lower slot.
        Assert.Equal(("4", "1", "1", "1"), (Shown(r, "Exhaust"), Shown(r, "FrontFork"), Shown(r, "FrontLower"), Shown(r, "FrontRim")));
        Assert.Equal(("FrontBlue", "Blue", true), (Shown(r, "FrontBrake"), Shown(r, "Brake"), Deep(r, "RearSupport").activeSelf));
        Assert.Equal(("1", "2", "3", "2", "2"), (Shown(r, "Cage"), Shown(r, "Handle"), Shown(r, "Tail"), Shown(r, "Radiator"), Shown(r, "HeadLight")));
        // Head light 2 on model 2 runs after the fairing step and takes both fairing pieces off again.
        Assert.Equal("", Shown(r, "Fairing"));
        Assert.Equal("SwingArmExtented", Shown(r, "SwingArmSet"));
        // The long swing arm moves existing objects instead of showing other ones: the wheel mesh,
        // the brake and the wheel are hung under the extended mounts. Code that looks them up by a
        // fixed path would miss them after this.
        Assert.Same(Deep(r, "ExtentedWheel").transform, Deep(r, "RearWheelMesh#").transform.parent);
        Assert.Same(Deep(r, "BrakeExtented").transform, Deep(r, "RearBrake").transform.parent);
        Assert.Same(Deep(r, "RearWheelExtented").transform, Deep(r, "RearWheel#").transform.parent);
        // Models 1 and 2 swap the factory turbo pipe for the exhaust.
        Assert.False(Deep(r, "TurboExhaust").activeSelf);
        Assert.True(Deep(r, "Exhaust").activeSelf);
        // Tyres, disks and sprocket from the content arrays.
        Assert.Same(ContentTextures.TireMaterials[3], Deep(r, "FrontWheelMesh").GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Same(ContentTextures.TireMaterials[3], Deep(r, "RearWheelMesh#").GetComponent<MeshRenderer>()!.sharedMaterial);
        // Brake 12 picks disk texture 4, as tyre 13 picks tyre material 3 above: the number in the
        // record is not the index in the array.
        Assert.Same(ContentTextures.DiskTextures[4], Mat(r, "FrontDisk").mainTexture);
        // Front and rear disk wear one material object, so a change to one shows on both.
        Assert.Same(Mat(r, "FrontDisk"), Mat(r, "RearDisk"));
        Assert.Same(ContentTextures.SprocketTextures[3], Mat(r, "Sprocket").mainTexture);

        // Back to normal: the rear wheel, brake and swing arm return to their normal mounts.
        BikeAssembly.Preview(a, "swing_arm", 0, "C0C0C080");
        Assert.Same(Deep(r, "NormalWheel").transform, Deep(r, "RearWheelMesh#").transform.parent);
        Assert.Equal("SwingArmNormal", Shown(r, "SwingArmSet"));
    }

    /// <summary>
    /// The last two hex digits choose the finish and not the transparency: 05 gives bare metal, 80
    /// chrome and FF gloss. A colour of six digits is taken as FF, so C80000 and C80000FF end up
    /// the same.
    /// </summary>
    [Theory]
    [InlineData("C8000005", SurfaceFinish.BareMetal, 0.94f, 0f)]
    [InlineData("C8000080", SurfaceFinish.Chrome, 0.88f, 0.93f)]
    [InlineData("C80000FF", SurfaceFinish.Gloss, 0.16f, 0.79f)]
    [InlineData("C80000", SurfaceFinish.Gloss, 0.16f, 0.79f)]
    [InlineData("", SurfaceFinish.BareMetal, 0.94f, 0f)]           // no colour: black bare metal
    public void A_colours_alpha_picks_the_finish_of_every_painted_part(string colour, SurfaceFinish finish, float metallic, float smoothness)
    {
        using var rt = new Runtime();
        var b = Stock(0);
        b.frameClr = b.cageClr = b.handleClr = b.radiatorClr = b.swingArmClr = b.rimClr = b.bodyWrapClr = colour;
        // The cage and the radiator get a fitted variant, because Mat can read only a part that is
        // shown.
        b.cageNo = 2; b.radiatorNo = 1;
        var a = BikeAssembly.Build(b);
        foreach (var part in new[] { "Frame", "Cage", "Handle", "Radiator", "NormalMesh", "FrontRim", "BikeMesh" })
        {
            var m = Mat(a.Root, part);
            Assert.Equal(finish, m.finish);
            Assert.Equal(metallic, m.GetFloat("_Metallic"));
            Assert.Equal(smoothness, m.GetFloat("_Smoothness"));
            // C8 is 200, and 200 / 255 is 0.784. An empty colour gives black, so red is 0.
            Assert.Equal(colour.Length == 0 ? 0f : 0.784f, m.color.r, 2);
            Assert.Equal(1f, m.color.a);          // the alpha never makes a part see-through
        }
    }

    [Fact]
    public void Painting_one_bike_leaves_every_other_bike_and_the_other_parts_alone()
    {
        using var rt = new Runtime();
        var first = BikeAssembly.Build(Stock(0));
        var second = BikeAssembly.Build(Stock(0));
        // Taken once both bikes stand, so a later difference can come only from painting the first
        // one.
        var before = Mat(second.Root, "Frame").color;
        BikeAssembly.Preview(first, "frameClr", 0, "20C040FF");
        BikeAssembly.Preview(first, "rimClr", 0, "2040F0FF");
        Assert.Equal(before, Mat(second.Root, "Frame").color);
        // The handles still match across the two bikes, so the frame's paint did not spread to
        // another part of the same bike.
        Assert.Equal(Mat(second.Root, "Handle").color, Mat(first.Root, "Handle").color);
        // Every beam of the frame takes the paint, not just the first.
        Assert.Same(Mat(first.Root, "Frame"), Mat(first.Root, "FrameR"));
        Assert.Equal(0x20 / 255f, Mat(first.Root, "FrameR").color.r, 3);
        // Both rims share the front rim's paint.
        Assert.Same(Mat(first.Root, "FrontRim"), Mat(first.Root, "RearRim"));
        Assert.NotSame(Mat(first.Root, "FrontRim"), Mat(second.Root, "FrontRim"));

        // A wrap and a tyre on one bike reach no other bike either, nor the shared tread material.
        BikeAssembly.Preview(first, "body_wrap", 2);
        Assert.Null(Mat(second.Root, "BikeMesh").mainTexture);
        // Wheels wear this array entry by reference, not as a copy, so rim paint written into it
        // would recolour the tyres of other bikes.
        var tread = ContentTextures.TireMaterials[0].color;
        BikeAssembly.Preview(first, "rimClr", 0, "FF0000FF");
        Assert.Equal(tread, ContentTextures.TireMaterials[0].color);
    }

    [Fact]
    public void Rim_style_3_keeps_its_own_colour_unless_the_loaded_record_has_another_style()
    {
        using var rt = new Runtime();
        var b = Stock(0);
        // The record asks for blue rims, yet the result must equal a bike that has style 3 and the
        // stock rim colour, which shows that the record's colour is not used.
        b.wheelNo = 3; b.rimClr = "2040F0FF";
        var gold = BikeAssembly.Build(b);
        var fixedColour = BikeAssembly.Build(Stock(0) with { wheelNo = 3 });
        Assert.Equal(Mat(fixedColour.Root, "FrontRim").color, Mat(gold.Root, "FrontRim").color);
        BikeAssembly.Preview(gold, "rimClr", 0, "FF0000FF");
        Assert.Equal(Mat(fixedColour.Root, "FrontRim").color, Mat(gold.Root, "FrontRim").color);

        // Previewing style 3 on a bike fitted with style 0 does paint it (the garage passes white for style 3).
        var other = BikeAssembly.Build(Stock(0));
        // What decides is the wheel style in the loaded record, here 0, and not the style being
        // previewed, so the red is applied.
        BikeAssembly.Preview(other, "wheel", 3, "FF0000FF");
        Assert.Equal("3", Shown(other.Root, "FrontRim"));
        Assert.Equal(1f, Mat(other.Root, "FrontRim").color.r, 2);
        Assert.Equal(0f, Mat(other.Root, "FrontRim").color.g, 2);
    }

    [Fact]
    public void A_wrap_covers_every_body_panel_and_paint_takes_it_off_again()
    {
        using var rt = new Runtime();
        var b = Stock(6);
        b.bodyWrapNo = 3;
        var a = BikeAssembly.Build(b);
        var panels = BikeLoader.GetChildObjectsWithTag(a.Root, "BodyPaint");
        // Assert.All passes on an empty list, so this makes sure that there are panels to check.
        Assert.True(panels.Count > 3);
        var wrap = Mat(a.Root, "BikeMesh");
        // The first 3 is the wrap set that types 6 and 7 use, the second is the wrap number from
        // the record.
        Assert.Same(ContentTextures.BodyWraps(3)[3], wrap.mainTexture);
        // The texture is multiplied by the material colour, so white leaves the wrap as drawn.
        Assert.Equal(Color.white, wrap.color);
        Assert.Equal(SurfaceFinish.Gloss, wrap.finish);
        Assert.All(panels, p => Assert.Same(wrap, p.GetComponent<MeshRenderer>()!.sharedMaterial));
        // Types 6 and 7 share a wrap set; 0 and 6 do not.
        var top = BikeAssembly.Build(Stock(7) with { bodyWrapNo = 3 });
        Assert.Same(wrap.mainTexture, Mat(top.Root, "BikeMesh").mainTexture);
        var other = BikeAssembly.Build(Stock(0) with { bodyWrapNo = 3 });
        Assert.NotSame(wrap.mainTexture, Mat(other.Root, "BikeMesh").mainTexture);

        BikeAssembly.Preview(a, "bodyWrapClr", 0, "1E50C8FF");
        var paint = Mat(a.Root, "BikeMesh");
        // Paint must clear the texture as well as set the colour, or the wrap would still show
        // through tinted blue.
        Assert.Null(paint.mainTexture);
        Assert.Equal(0.784f, paint.color.b, 2);
        Assert.All(panels, p => Assert.Same(paint, p.GetComponent<MeshRenderer>()!.sharedMaterial));
        // Reloading the record undoes the preview.
        Assert.True(BikeAssembly.Reload(a, b));
        Assert.Same(ContentTextures.BodyWraps(3)[3], Mat(a.Root, "BikeMesh").mainTexture);
        // A record of another bike type is refused with false, since this rig was built with the
        // shape of type 6.
        Assert.False(BikeAssembly.Reload(a, Stock(0)));
    }

    [Fact]
    public void The_head_light_glows_in_its_colour_on_the_lamp_that_is_shown()
    {
        using var rt = new Runtime();
        var built = BikeAssembly.Build(Stock(5) with { headLightClr = "FF0000FF" });
        // Model 5 at head light 0 lights the lamp moulded into its nose.
        var lamp = Mat(built.Root, "BodyHeadLight");
        // Emission goes above 1, the top of an ordinary colour channel, while green stays at
        // exactly 0, so the lamp's colour is made brighter without being washed out.
        Assert.True(lamp.emission.r > 1f && lamp.emission.g == 0f);
        BikeAssembly.Preview(built, "head_light", 1, "00FF00FF");
        // Lamp 1 sits in the HeadLight slot, not in the nose, so the glow has to be looked for on
        // another object than before.
        var fitted = Mat(built.Root, "HeadLight");
        Assert.True(fitted.emission.g > 1f && fitted.emission.r == 0f);
    }

    [Fact]
    public void A_bike_loads_from_its_configuration_string()
    {
        using var rt = new Runtime();
        // Only the bare rig is built here; the loader then fits and paints it from the text, as a
        // caller with no record object would do.
        var rig = BikeModels.Build(3);
        var loader = new BikeLoader();
        // The key serverOnly belongs to no part and must not stop the loading. Fields left out
        // keep their defaults, and tyre 7 picks tyre material 2.
        loader.LoadBikeWithString(rig.Root, "{\"bikeTypeNo\":3,\"exhaustNo\":2,\"cageNo\":1,\"frameClr\":\"00FF00FF\",\"tireNo\":7,\"serverOnly\":5}");
        Assert.Equal(3, loader.bikeObject.bikeTypeNo);
        Assert.Equal("2", Shown(rig.Root, "Exhaust"));
        Assert.Equal("1", Shown(rig.Root, "Cage"));
        Assert.Equal(1f, Mat(rig.Root, "Frame").color.g, 2);
        Assert.Same(ContentTextures.TireMaterials[2], Deep(rig.Root, "FrontWheelMesh").GetComponent<MeshRenderer>()!.sharedMaterial);
        // No body colour in the string: black bare metal.
        Assert.Equal(SurfaceFinish.BareMetal, Mat(rig.Root, "BikeMesh").finish);
    }

    [Fact]
    public void The_rider_wears_the_suit_and_helmet_of_the_gear_record_and_previews_change_them()
    {
        using var rt = new Runtime();
        var a = BikeAssembly.Build(Stock(0), new RiderGears { gearNo = 4, helmetNo = 6 });
        var rider = a.Rider!.Root;
        Assert.Same(ContentTextures.RiderTextures[4], Mat(rider, "body").mainTexture);
        Assert.Equal("6", Shown(rider, "Helmet"));
        BikeAssembly.PreviewRider(a, "gear", 7);
        BikeAssembly.PreviewRider(a, "helmet", 2);
        // Gloves change nothing that is checked here: the suit and the helmet keep the values of
        // the two previews before it.
        BikeAssembly.PreviewRider(a, "gloves", 1);
        Assert.Same(ContentTextures.RiderTextures[7], Mat(rider, "body").mainTexture);
        Assert.Equal("2", Shown(rider, "Helmet"));
        // The suit's trim takes the new gear's second colour too, on this rider only.
        var trim = rider.GetComponentsInChildren<ModelPiece>().First(p => p.Look.Slot == "suitTrim").gameObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(ContentLooks.ToColor(RiderModel.SuitColors[7].second).r, trim.color.r, 2);
        // A second rider in gear 4 still has the trim colour of gear 4, so the first rider's
        // preview did not write into a shared material.
        var otherRider = BikeAssembly.Build(Stock(0), new RiderGears { gearNo = 4, helmetNo = 6 }).Rider!.Root;
        var otherTrim = otherRider.GetComponentsInChildren<ModelPiece>().First(p => p.Look.Slot == "suitTrim").gameObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal(ContentLooks.ToColor(RiderModel.SuitColors[4].second).r, otherTrim.color.r, 2);

        // The loader works on the rider already dressed, so the text has to replace both the
        // previewed suit and the previewed helmet.
        var loader = new BikeLoader();
        loader.LoadRiderWithString(rider, "{\"gearNo\":1,\"helmetNo\":9}");
        Assert.Same(ContentTextures.RiderTextures[1], Mat(rider, "body").mainTexture);
        Assert.Equal("9", Shown(rider, "Helmet"));
    }

    [Fact]
    public void Colour_strings_round_trip_and_the_palette_reading_is_opaque()
    {
        // The alpha survives the round trip, which matters because it chooses the finish.
        Assert.Equal("C8000080", BikeLoader.ColorToString(BikeLoader.StringToColor("C8000080")));
        Assert.Equal(0f, BikeLoader.StringToColor("FFFFFF00").a);
        Assert.Equal(1f, BikeLoader.StringToColor("FFFFFF").a);
        // Text that is not hex gives clear black instead of an exception, so callers get no error
        // to catch.
        Assert.Equal(new Color(0, 0, 0, 0), BikeLoader.StringToColor("nothex"));
        // The palette reading forces alpha to 1 even when the text ends in 00, unlike
        // StringToColor two lines of cases earlier.
        Assert.Equal(1f, BikeLoader.SetColorPalet("FFFFFF00").a);
    }

    [Fact]
    public void The_eight_models_differ_in_shape_and_each_stays_within_the_triangle_budget_with_its_rider()
    {
        using var rt = new Runtime();
        var sizes = new List<(float len, float height, int tris)>();
        for (int t = 0; t < 8; t++)
        {
            // Passing a gear record adds the rider, so the triangle budget covers bike and rider
            // together.
            var a = BikeAssembly.Build(Stock(t), new RiderGears());
            int tris = BikeAssembly.Triangles(a.Root);
            // Two of these are in every race: the wheels, pads and limbs take no more sides than their outline shows.
            Assert.InRange(tris, 2000, 6000);
            var bodyMesh = Deep(a.Root, "BikeMesh").GetComponent<MeshFilter>()!.mesh!;
            // The third number mixes the body's vertex count with the triangle total. Two models
            // count as the same only if wheelbase, seat height and this number all agree.
            sizes.Add((BikeModels.Styles[t].Wheelbase, BikeModels.Styles[t].SeatHeight, bodyMesh.Vertices.Length + tris));
        }
        // No two models are the same build.
        Assert.Equal(8, sizes.Distinct().Count());
    }
}

/// <summary>
/// Tests in one xUnit collection do not run at the same time as each other, which keeps classes
/// that touch the same session statics apart.
/// </summary>
[Collection("session statics")]
public class RaceBikeDressTests
{
    [Fact]
    public void A_riding_bike_wears_its_records_model_and_the_rider_crashes_as_a_ragdoll_and_sits_back_down()
    {
        using var sim = new RideSim();
        var bike = sim.Bike;
        var record = BikeShowcase.Stock(4) with { exhaustNo = 3, swingArmNo = 0 };
        var a = BikeAssembly.DressRaceBike(bike, record, new RiderGears { gearNo = 2, helmetNo = 5 }, sim.Kit);
        // The arm's length in the model, pivot to rear axle.
        float arm = Vector3.Distance(bike.SwingArmTransform!.position, bike.RearWheelTransform!.position);
        // The riding code moves the model's own wheels, fork, bars and arm; the template's bare parts are gone.
        Assert.Equal("FrontWheelMesh", bike.FrontWheelTransform!.name);
        Assert.Equal("RearWheelMesh#", bike.RearWheelTransform!.name);
        Assert.True(bike.chassis!.FindDeep("Exhaust")!.Find("3")!.gameObject.activeSelf);
        Assert.Null(bike.chassis.Find("FrontWheel"));
        // The model's root, named after its style, must not remain under the bike: its pieces are
        // taken over by the riding bike.
        Assert.Null(bike.transform.FindDeep(BikeModels.Styles[4].Name));
        Assert.Same(ContentTextures.RiderTextures[2], BikeLoader.FirstActiveRenderer(BikeLoader.GetChildObject(bike.gameObject, "body"))!.sharedMaterial!.mainTexture);
        Assert.InRange(BikeAssembly.Triangles(bike.gameObject), 2000, 16000);

        // Half a second lets the bike drop onto its suspension before heights and hand positions
        // are read.
        sim.Run(0.5f);
        // Settled on the ground: the drawn tyres touch it and the hands hold the bars.
        Assert.InRange(bike.FrontWheelTransform.position.Y, 0.2f, 0.42f);
        Assert.InRange(bike.RearWheelTransform.position.Y, 0.2f, 0.42f);
        var rider = a.Rider!;
        var bar = bike.SteeringHandlebar!.FindDeep("L_HandPos")!;
        Assert.True(Vector3.Distance(rider.HandL.position, bar.position) < 0.06f, "left hand on the bar");
        // The rear wheel rides on the end of the swing arm, wherever the suspension holds it.
        Assert.Equal(arm, Vector3.Distance(bike.SwingArmTransform.position, bike.RearWheelTransform.position), 2);

        var torso = rider.Spine;
        // Stored relative to the parent, as the bike itself will be somewhere else by the time of
        // the comparison.
        var seated = torso.localPosition;
        float flew = 0;
        // The rider is seated again when the run ends, so the throw has to be caught while it
        // happens. The handler keeps the largest distance seen during the crash and must be
        // attached before Play.
        sim.Stepped += (s, _) =>
        {
            if (bike.crashed) flew = MathF.Max(flew, Vector3.Distance(torso.position, bike.SteeringHandlebar.position));
        };
        sim.Play("wall81", 4);
        Assert.Equal(1, bike.crashCount);
        Assert.Equal(1, bike.resetCount);
        Assert.True(flew > 0.9f, $"the rider is thrown off the bars ({flew:0.0} m)");
        // Also makes the next check meaningful, as it would pass with no bodies at all.
        Assert.True(bike.riderBodies.Count >= 10);
        // Kinematic bodies are no longer moved by physics, so the ragdoll cannot pull the seated
        // rider off again.
        Assert.All(bike.riderBodies, b => Assert.True(b.isKinematic));
        Assert.Equal(seated, torso.localPosition);
    }
}

[Collection("session statics")]
public class RivalLookTests
{
    [Fact]
    public void Race_rivals_wear_a_fixed_look_each_and_dressing_them_draws_no_random_number()
    {
        // The first value after seed 7 is noted, then the seed is set again and a rival is
        // dressed. If building or dressing drew even one number, the next value would be the
        // second of the sequence and the comparison would fail. GameRandom is static, so no other
        // test may draw from it meanwhile.
        GameRandom.Seed(7);
        float untouched = GameRandom.Value;
        GameRandom.Seed(7);
        using (var sim = new RideSim())
            BikeAssembly.DressRaceBike(sim.Bike, BikeObject.ForRaceRival(2, "1E5AE6"), BikeObject.GearsForRaceRival(2), sim.Kit);
        Assert.Equal(untouched, GameRandom.Value);
        // Each rival its own model; the paint of its template, opaque gloss.
        var looks = Enumerable.Range(1, 8).Select(n => BikeObject.ForRaceRival(n, "1E5AE6")).ToList();
        Assert.Equal(8, looks.Select(l => l.bikeTypeNo).Distinct().Count());
        // The template's colour has six digits and FF is added, the alpha that gives the gloss
        // finish.
        Assert.All(looks, l => Assert.Equal("1E5AE6FF", l.bodyWrapClr));
        // Records compare by value, so this shows that the same rival number and paint give the
        // same look again.
        Assert.Equal(looks[0], BikeObject.ForRaceRival(1, "1E5AE6"));
    }
}

public class BikeThumbnailQueueTests
{
    [Fact]
    public void Pictures_are_asked_for_once_per_record_and_the_opening_pass_stops_at_bike_eleven()
    {
        using var rt = new Runtime(headless: true);
        var thumbs = BikeThumbnails.Ensure();
        Assert.Same(thumbs, BikeThumbnails.Ensure());
        // Fourteen records with numbers 0 to 13 but only eight models, so some share a model and
        // differ by number.
        var bikes = Enumerable.Range(0, 14).Select(n => BikeShowcase.Stock(n % 8) with { bikeNo = n }).ToList();
        thumbs.TakeAll(bikes);
        // The opening pass queues 11 of the 14.
        Assert.Equal(11, thumbs.Pending);
        // The same record again is not a new picture; a changed one (a new frame colour) is.
        thumbs.TakeAll(bikes);
        // The picture is null as nothing has been drawn yet, and asking for it does not add to the
        // queue.
        Assert.Null(thumbs.Picture(bikes[3]));
        Assert.Equal(11, thumbs.Pending);
        thumbs.Take(bikes[3] with { frameClr = "F2C200FF" });
        Assert.Equal(12, thumbs.Pending);
        // The key includes the frame colour. A look that is left out of the key would keep showing
        // the old picture.
        Assert.NotEqual(BikeThumbnails.KeyOf(bikes[3]), BikeThumbnails.KeyOf(bikes[3] with { frameClr = "F2C200FF" }));
        // The badge shows on bikes that are not owned outright.
        Assert.False(BikeThumbnails.OwnBadgeShown(bikes[0] with { status = 1 }));
        Assert.True(BikeThumbnails.OwnBadgeShown(bikes[0] with { status = 0 }));
    }

    [Fact]
    public void A_picture_layer_outside_the_32_layers_is_refused()
    {
        using var rt = new Runtime(headless: true);
        var thumbs = BikeThumbnails.Ensure();
        // Neither setting the layer nor queuing a bike checks the value. The error comes from
        // Update, when it has a picture to take.
        thumbs.objectImageLayer = 40;
        thumbs.Take(BikeShowcase.Stock(0));
        var e = Assert.Throws<InvalidOperationException>(() => thumbs.Update());
        Assert.Equal("Object Image Layer must specify a valid layer between 0 and 31", e.Message);
    }
}
