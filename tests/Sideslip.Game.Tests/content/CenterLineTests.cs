/*
 * Checks how control points become an evenly sampled centre line, and how track files are parsed
 * into those points. Most tests build a small TrackDefinition in code, pass it to CenterLine.Build
 * and compare the samples with geometry that can be worked out by hand, such as a circle or a
 * straight. The sign convention runs through all of it: right is positive for curvature, lateral
 * offset and road edges.
 */
using System.Numerics;
using Sideslip.Game.Content;

namespace Sideslip.Game.Tests.Content;

/// <summary>
/// Tolerances are loose where a curve through a few control points only approximates a true circle,
/// and tight where the result should be exact.
/// </summary>
public class CenterLineTests
{
    /// <summary>A clockwise circle seen from above: every corner a right-hander.</summary>
    internal static TrackDefinition Circle(float radius, int points = 12, float autoBank = 0, float width = 12)
    {
        var def = new TrackDefinition { Id = 99, Name = "circle", Width = width, AutoBank = autoBank, MaxAutoBank = 20 };
        for (int i = 0; i < points; i++)
        {
            // The angle starts at +Z and grows toward +X, which is clockwise from above. With 12
            // points, i = 3 gives 90 degrees and lands at X = radius, Z = 0. The circle is centred
            // on the origin.
            float a = i * 2 * MathF.PI / points;
            def.Points.Add(new TrackPoint { X = radius * MathF.Sin(a), Z = radius * MathF.Cos(a) });
        }
        return def;
    }

    [Theory]
    [InlineData(40f, 8)]
    [InlineData(150f, 16)]
    public void A_closed_loop_closes_with_even_spacing_and_the_right_length(float radius, int points)
    {
        var line = CenterLine.Build(Circle(radius, points));
        Assert.True(line.Closed);
        // For a radius of 40 the circumference is about 251.3, so lengths from roughly 247.6 to
        // 255.1 pass.
        Assert.InRange(line.Length, 2 * MathF.PI * radius * 0.985f, 2 * MathF.PI * radius * 1.015f);
        Assert.InRange(line.Spacing, 1.9f, 2.1f);
        for (int i = 0; i < line.Count; i++)
        {
            // Consecutive samples, including last → first, are one spacing apart: no seam and no doubled point.
            float d = Vector3.Distance(line[i].Position, line[i + 1].Position);
            // At the last i the index runs one past the end, and a closed line wraps it to sample
            // 0, so the seam is measured too.
            Assert.InRange(d, line.Spacing * 0.97f, line.Spacing * 1.03f);
        }
        // The tangent across the seam turns as smoothly as anywhere else.
        float seamTurn = MathF.Acos(Math.Clamp(Vector3.Dot(line[line.Count - 1].Tangent, line[0].Tangent), -1, 1));
        float midTurn = MathF.Acos(Math.Clamp(Vector3.Dot(line[line.Count / 2].Tangent, line[line.Count / 2 + 1].Tangent), -1, 1));
        Assert.InRange(seamTurn, midTurn * 0.7f, midTurn * 1.3f + 1e-4f);
    }

    [Fact]
    public void Curvature_is_signed_right_positive_and_matches_the_radius()
    {
        var line = CenterLine.Build(Circle(60f, 12));
        foreach (var s in line.Samples)
        {
            Assert.True(s.Curvature > 0, "a clockwise loop turns right everywhere");
            Assert.InRange(s.Radius, 50f, 70f);
            // The right vector points at the centre of a right-hander.
            Assert.True(Vector3.Dot(s.Right, -s.Position) > 0);
        }
    }

    [Fact]
    public void Auto_banking_lowers_the_inside_edge_and_keeps_widths()
    {
        var line = CenterLine.Build(Circle(40f, 12, autoBank: 4f, width: 14f));
        foreach (var s in line.Samples)
        {
            // The upper limit is the MaxAutoBank of 20 set in Circle, plus a little for rounding.
            Assert.InRange(s.BankDeg, 5f, 20.01f);
            var left = s.Edge(-s.Width / 2); var right = s.Edge(s.Width / 2);
            Assert.True(right.Y < left.Y, "right-hander: the right (inner) edge sits lower");
            // The width is measured along the tilted surface, so banking must not stretch or
            // narrow the road.
            Assert.Equal(14f, Vector3.Distance(left, right), 2);
            Assert.Equal(0f, Vector3.Dot(s.Up, s.Tangent), 3);
            // The cosine of 20 degrees is about 0.94, so even the steepest permitted bank stays
            // above 0.9.
            Assert.True(s.Up.Y > 0.9f);
        }
    }

    [Fact]
    public void Per_point_widths_blend_between_control_points()
    {
        var def = new TrackDefinition { Closed = false, Kind = TrackKind.Sprint, Width = 10 };
        def.Points.Add(new TrackPoint { Z = 0, Width = 10 });
        def.Points.Add(new TrackPoint { Z = 100, Width = 20 });
        var line = CenterLine.Build(def);
        Assert.False(line.Closed);
        Assert.Equal(0f, line[0].Position.Z, 3);
        Assert.Equal(100f, line[line.Count - 1].Position.Z, 3);
        Assert.Equal(10f, line[0].Width, 3);
        Assert.Equal(20f, line[line.Count - 1].Width, 3);
        // Halfway between widths 10 and 20 the blend should be near 15. The loop below also rules
        // out any dip or overshoot back down along the way.
        Assert.InRange(line.At(50).Width, 14f, 16f);
        for (int i = 1; i < line.Count; i++) Assert.True(line[i].Width >= line[i - 1].Width - 1e-4f);
    }

    [Fact]
    public void A_kicker_raises_the_road_before_the_lip_and_drops_after()
    {
        var def = new TrackDefinition { Closed = false, Kind = TrackKind.Sprint };
        def.Points.Add(new TrackPoint { Z = 0 });
        def.Points.Add(new TrackPoint { Z = 200 });
        // The ramp starts at 100 - 14 = 86, peaks at 100 and is back to level at 106, so 80 and
        // 110 both lie on flat road.
        def.Jumps.Add(new JumpSpec { At = 100, Height = 2.5f, Rise = 14, Fall = 6 });
        var line = CenterLine.Build(def);
        Assert.Equal(2.5f, line.At(100).Position.Y, 1);
        Assert.Equal(0f, line.At(80).Position.Y, 3);
        Assert.Equal(0f, line.At(110).Position.Y, 3);
        // At 94 the road is 8 into a 14-long rise, while at 104 it is 4 into a 6-long fall and so
        // nearer the ground.
        Assert.True(line.At(104).Position.Y < line.At(94).Position.Y, "the fall is steeper than the rise");
    }

    [Fact]
    public void Locate_gives_distance_along_and_signed_lateral_offset()
    {
        var line = CenterLine.Build(Circle(80f, 12));
        // Starts from a known sample and steps sideways along its right vector, so Locate should
        // return the same distance and the size of the step, with its sign.
        var s = line.At(123f);
        var (d, lat, _) = line.Locate(s.Position + s.Right * 3f);
        Assert.Equal(123f, d, 0);
        Assert.Equal(3f, lat, 1);
        (_, lat, _) = line.Locate(s.Position - s.Right * 5f, line.IndexAt(120));
        // The second call passes the index near 120 as a starting hint, close to the true 123, and
        // a step to the left must come back negative.
        Assert.Equal(-5f, lat, 1);
    }

    [Fact]
    public void Short_array_and_object_control_points_both_read()
    {
        // Array points read as x, z, height, bank, width, with the trailing ones optional: [100,
        // 0, 2, 5] gives Y = 2 and Bank = 5. The text also holds a comment and a trailing comma,
        // which the parser must accept.
        var def = TrackDefinition.Parse("""
            // comment
            { "id": 3, "name": "x", "kind": "lap", "width": 11,
              "points": [ [0, 0], [100, 0, 2, 5], {"x": 100, "z": 100, "width": 14}, [0, 100, 0, 0, 9], ] }
            """);
        Assert.Equal(TrackKind.Lap, def.Kind);
        Assert.Equal(4, def.Points.Count);
        Assert.Equal(2f, def.Points[1].Y);
        Assert.Equal(5f, def.Points[1].Bank);
        Assert.Equal(14f, def.Points[2].Width);
        Assert.Equal(9f, def.Points[3].Width);
    }

    /// <summary>
    /// One rule is broken per case: a lap with only two points, a sprint marked as closed, and a
    /// width of zero.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "lap", "points": [[0,0],[1,1]] }""")]
    [InlineData("""{ "kind": "sprint", "closed": true, "points": [[0,0],[1,1],[2,0]] }""")]
    [InlineData("""{ "kind": "lap", "width": 0, "points": [[0,0],[1,1],[2,0]] }""")]
    public void Bad_track_files_are_refused_with_a_reason(string json)
    {
        Assert.Throws<InvalidDataException>(() => TrackDefinition.Parse(json));
    }
}
