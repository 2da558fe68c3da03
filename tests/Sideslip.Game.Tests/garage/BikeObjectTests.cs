/*
 * Checks the bike record and the small types around it: JSON writing and forgiving reading, colour
 * strings, smoke colour by tyre kind, performance figures and randomly dressed rivals. KeyOrder
 * holds the expected field order and Sample builds a filled record; together they drive the
 * round-trip test, so a field added to or moved in BikeObject must be matched in KeyOrder. The
 * tests need no engine or scene. The rival test seeds the shared random generator so that its
 * draws repeat.
 */
using System.Text.Json;
using Sideslip.Engine.Core;
using Sideslip.Game.Garage;

namespace Sideslip.Game.Tests.Garage;

public class BikeObjectTests
{
    /// <summary>
    /// Compared as a sequence with both the reflected fields and the written JSON, so a renamed,
    /// moved, missing or extra field fails the round-trip test.
    /// </summary>
    static readonly string[] KeyOrder =
    {
        "bikeNo", "bikeTypeNo", "bikeName", "status", "priceInCoin", "priceInCoupon", "priceInCash", "stage",
        "bodyWrapClr", "frameClr", "cageClr", "swingArmClr", "handleClr", "rimClr", "headLightClr", "radiatorClr",
        "smokeClr", "bodyWrapNo", "ecuNo", "gearBoxNo", "engineNo", "intakeNo", "exhaustNo", "suspensionNo", "wheelNo",
        "brakeNo", "fairingNo", "cageNo", "handleNo", "swingArmNo", "tailNo", "radiatorNo", "tireNo", "headLightNo",
        "sprocketNo", "tireIndexNo", "grip", "engineTorque", "maxSpeed", "chassisHorizontalLean", "leanRate",
        "leanReturnRate", "steerAngle", "steeringHandleMod", "brakeTorque", "gripBrakValue",
        "throttleReleaseSFStiffnessRate", "decelerationFactor", "throttleReleaseSF",
    };

    /// <summary>
    /// Fills the record through the same field list the JSON code is checked against. The running
    /// number gives numeric and string fields different values, so two swapped keys would show up:
    /// the third field, bikeName, becomes "S03FF00".
    /// </summary>
    static BikeObject Sample()
    {
        var b = new BikeObject();
        int n = 1;
        // BikeObject is a value type, so SetValue needs one box that is kept through the loop.
        // Passing b itself would box a fresh copy on each call and lose the value just set.
        object boxed = b;
        foreach (var f in BikeObject.Fields)
        {
            // Adding a quarter keeps the floats fractional yet exact in binary, so the later
            // equality check needs no tolerance.
            if (f.FieldType == typeof(int)) f.SetValue(boxed, n);
            else if (f.FieldType == typeof(float)) f.SetValue(boxed, n + 0.25f);
            else if (f.FieldType == typeof(string)) f.SetValue(boxed, $"S{n:X2}FF00");
            else f.SetValue(boxed, new Rgba(0.5f, 0.25f, 1f, 0.75f));
            n++;
        }
        return (BikeObject)boxed;
    }

    [Fact]
    public void Json_keys_follow_the_declaration_order_and_every_value_survives_a_round_trip()
    {
        Assert.Equal(KeyOrder, BikeObject.Fields.Select(f => f.Name));
        var b = Sample();
        var json = b.ToJson();
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(KeyOrder, doc.RootElement.EnumerateObject().Select(p => p.Name));
        // The smoke colour is written as a nested object with r, g, b and a, unlike the paint
        // colours, which are hex strings.
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("smokeClr").ValueKind);
        Assert.Equal(b, BikeObject.FromJson(json));
    }

    [Fact]
    public void A_backend_record_with_numeric_strings_extra_keys_and_gaps_reads_tolerantly()
    {
        // BikeNo 99 and the nested bikeNo 5 both come after the real key, so a reader that ignored
        // case or looked into nested objects could end up with 99 or 5 instead of 3.
        const string json = """
            {"bikeNo":"3","bikeTypeNo":2,"bikeName":"DE 600","status":"1","userId":"u-17","createdAt":"2026-01-01",
             "grip":"2.5","engineTorque":75.5,"maxSpeed":"180","tireNo":7,"rimClr":"C0C0C000",
             "smokeClr":{"r":"0.5","g":0,"b":1,"a":"1"},"BikeNo":99,"nested":{"bikeNo":5}}
            """;
        var b = BikeObject.FromJson(json);
        Assert.Equal(3, b.bikeNo);          // numeric string
        Assert.Equal(1, b.status);
        Assert.Equal(2.5f, b.grip);
        Assert.Equal(75.5f, b.engineTorque);
        Assert.Equal(180f, b.maxSpeed);
        Assert.Equal(new Rgba(0.5f, 0, 1, 1), b.smokeClr);
        Assert.Equal("", b.frameClr);       // missing string: empty, not null
        Assert.Equal(0f, b.leanRate);       // missing number: zero
        Assert.Equal(2, b.TreadMaterial);
        // Keys match exactly: "BikeNo" is not "bikeNo".
        var noSmoke = BikeObject.FromJson("""{"bikeNo":1}""");
        Assert.Equal(Rgba.Clear, noSmoke.smokeClr);
    }

    /// <summary>
    /// The last two texts are valid JSON whose root is not an object. They must give the same zero
    /// record as broken text, without an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void Unreadable_text_gives_the_zero_record(string text)
    {
        var b = BikeObject.FromJson(text);
        Assert.Equal(0, b.bikeNo);
        Assert.Equal("", b.bikeName);
    }

    [Fact]
    public void Null_strings_are_written_as_empty()
    {
        var b = new BikeObject { bikeName = null! };
        using var doc = JsonDocument.Parse(b.ToJson());
        Assert.Equal("", doc.RootElement.GetProperty("bikeName").GetString());
    }

    /// <summary>
    /// Three or four digits are doubled, so F008 reads as FF, 00, 00, 88. Without alpha digits the
    /// alpha is 1. Another length, a leading # or a non-hex digit gives zero in all four channels.
    /// The finish follows the alpha: 1 is gloss, 0 bare metal, and the values near one half here
    /// are chrome.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFF", 1f, 1f, 1f, 1f, PaintFinish.Gloss)]
    [InlineData("FFFFFF00", 1f, 1f, 1f, 0f, PaintFinish.BareMetal)]
    [InlineData("FFFFFF", 1f, 1f, 1f, 1f, PaintFinish.Gloss)]
    [InlineData("F00", 1f, 0f, 0f, 1f, PaintFinish.Gloss)]
    [InlineData("F008", 1f, 0f, 0f, 0x88 / 255f, PaintFinish.Chrome)]
    [InlineData("c0c0c080", 0xC0 / 255f, 0xC0 / 255f, 0xC0 / 255f, 0x80 / 255f, PaintFinish.Chrome)]
    [InlineData("", 0f, 0f, 0f, 0f, PaintFinish.BareMetal)]
    [InlineData("#FFFFFF", 0f, 0f, 0f, 0f, PaintFinish.BareMetal)]
    [InlineData("FFFFF", 0f, 0f, 0f, 0f, PaintFinish.BareMetal)]
    [InlineData("GGGGGG", 0f, 0f, 0f, 0f, PaintFinish.BareMetal)]
    public void Colour_strings_read_as_html_colours(string text, float r, float g, float b, float a, PaintFinish finish)
    {
        var c = Rgba.FromHex(text);
        Assert.Equal(new Rgba(r, g, b, a), c);
        Assert.Equal(finish, c.Finish);
    }

    [Fact]
    public void Colours_write_as_eight_upper_case_digits_and_palette_reading_forces_alpha()
    {
        // Channels are clamped and rounded before writing: 0.5 is 127.5 of 255 and becomes 80, -1
        // becomes 00, 2 becomes FF and NaN becomes 00. Palette reading sets alpha to 1 even when
        // the text is unreadable, which gives opaque black.
        Assert.Equal("FFFFFFFF", Rgba.White.ToHex());
        Assert.Equal("C8000080", new Rgba(200 / 255f, 0, 0, 0.5f).ToHex());
        Assert.Equal("00FF0000", new Rgba(-1, 2, 0, float.NaN).ToHex());
        Assert.Equal(1f, Rgba.SetColorPalet("C8000000").a);
        Assert.Equal(new Rgba(0, 0, 0, 1), Rgba.SetColorPalet("nope"));
    }

    /// <summary>
    /// The cases sit on or inside the group edges: 0 and 4 share white, 14 closes the third group,
    /// 15 opens the fourth, and 29 is the last kind with a colour. Outside 0 to 29 the answer is
    /// null.
    /// </summary>
    [Theory]
    [InlineData(0, "FFFFFF")]
    [InlineData(4, "FFFFFF")]
    [InlineData(7, "C80000")]
    [InlineData(14, "12F206")]
    [InlineData(15, "000DCE")]
    [InlineData(24, "F5F504")]
    [InlineData(29, "FF00FF")]
    [InlineData(30, null)]
    [InlineData(-1, null)]
    public void Tire_kinds_choose_the_smoke_colour_in_groups_of_five(int tireNo, string? hex)
    {
        Assert.Equal(hex == null ? null : Rgba.SetColorPalet(hex), BikeObject.SmokeForTire(tireNo));
    }

    [Fact]
    public void AssignPerformance_copies_only_grip_torque_and_top_speed()
    {
        var b = BikeObject.CreateRandomBikeObj(4, i => $"{i:X2}0000FF");
        // A random rival starts without performance figures; AssignPerformance has to supply them
        // afterwards.
        Assert.Equal(0f, b.grip + b.engineTorque + b.maxSpeed + b.leanRate + b.brakeTorque);
        b.AssignPerformance(new BikePerformance { grip = 3, engineTorque = 60, maxSpeed = 150, scoreMultiplier = 7 });
        Assert.Equal((3f, 60f, 150f), (b.grip, b.engineTorque, b.maxSpeed));
        Assert.Equal(0f, b.leanRate);
        Assert.Equal(0f, b.steerAngle);
        var d = new BikePerformance();
        Assert.Equal((2f, 50f, 60f, 100f), (d.grip, d.engineTorque, d.maxSpeed, d.scoreMultiplier));
    }

    [Fact]
    public void Random_rival_dress_stays_in_its_ranges()
    {
        GameRandom.Seed(5);
        string[] smoke = { "C80000", "12F206", "000DCE", "F5F504" };
        for (int i = 0; i < 200; i++)
        {
            // The palette callback writes its index into the colour text, so index 43 gives
            // "2B2B2BFF". The first two digits can then be read back below to check which index
            // was drawn.
            var b = BikeObject.CreateRandomBikeObj(6, k => $"{k:X2}{k:X2}{k:X2}FF");
            Assert.Equal(6, b.bikeTypeNo);
            Assert.InRange(b.bodyWrapNo, 1, 4);
            Assert.InRange(b.ecuNo, 0, 4);
            Assert.InRange(b.engineNo, 0, 4);
            Assert.InRange(b.cageNo, 0, 2);
            Assert.InRange(b.fairingNo, 0, 1);
            Assert.InRange(b.swingArmNo, 0, 1);
            Assert.InRange(b.sprocketNo, 0, 3);
            Assert.InRange(b.headLightNo, 0, 1);
            Assert.Equal(0, b.handleNo);
            Assert.Equal(b.bodyWrapClr, b.frameClr);
            Assert.Equal(b.bodyWrapClr, b.radiatorClr);
            Assert.Equal(b.handleClr, b.rimClr);
            Assert.Equal(b.handleClr, b.swingArmClr);
            Assert.InRange(Convert.ToInt32(b.bodyWrapClr[..2], 16), 0, 43);
            Assert.Contains(smoke, s => Rgba.SetColorPalet(s) == b.smokeClr);
        }
    }

    [Fact]
    public void RiderGears_has_its_two_keys_in_order()
    {
        var g = new RiderGears { gearNo = 4, helmetNo = 2 };
        Assert.Equal("""{"gearNo":4,"helmetNo":2}""", g.ToJson());
        // Reading accepts swapped key order, a quoted number and an unknown key, while the written
        // text must match exactly.
        Assert.Equal(g, RiderGears.FromJson("""{"helmetNo":"2","gearNo":4,"x":1}"""));
        Assert.Equal(new RiderGears(), RiderGears.FromJson(""));
    }

    /// <summary>
    /// Assigning a record copies it. Code that edits a bike held in a list must therefore store the
    /// changed copy back, as the garage tests do.
    /// </summary>
    [Fact]
    public void Records_are_values()
    {
        var a = new BikeObject { bikeNo = 1 };
        var b = a;
        b.bikeNo = 2;
        Assert.Equal(1, a.bikeNo);
    }
}
