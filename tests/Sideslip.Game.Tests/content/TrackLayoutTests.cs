/*
 * Checks the layouts derived from track definitions: checkpoints, spawns, waypoints, crash volume,
 * finish gate, corner hints and tutorial boxes. Most tests take a layout from TrackLibrary and
 * project its positions back onto the centre line with Locate, which gives distance along the line
 * and lateral offset. Expected values are then stated in those road coordinates. On closed lines
 * distances wrap at the line's length, so differences are taken modulo that length. The hint test
 * builds its own stadium and circle instead.
 */
using System.Numerics;
using Sideslip.Game.Content;

namespace Sideslip.Game.Tests.Content;

public class TrackLayoutTests
{
    public static TheoryData<int> LapTracks => new(TrackLibrary.Ids.Where(id => TrackLibrary.Get(id).Kind == TrackKind.Lap));
    /// <summary>
    /// Takes in laps, sprints and the tutorial, so tests fed by it must cope with both closed and
    /// open lines. Other test classes use it too.
    /// </summary>
    public static TheoryData<int> RoadTracks => new(TrackLibrary.Ids.Where(id => TrackLibrary.Get(id).Kind != TrackKind.Arena));

    [Fact]
    public void The_library_holds_every_kind_of_track()
    {
        var kinds = TrackLibrary.Ids.Select(id => TrackLibrary.Get(id).Kind).ToList();
        Assert.Equal(5, kinds.Count(k => k == TrackKind.Lap));
        Assert.Equal(2, kinds.Count(k => k == TrackKind.Sprint));
        Assert.Single(kinds, TrackKind.Arena);
        Assert.Single(kinds, TrackKind.Tutorial);
        Assert.Equal(TrackKind.Arena, TrackLibrary.Get(4).Kind);
    }

    [Theory]
    [MemberData(nameof(LapTracks))]
    public void Checkpoints_form_one_evenly_spaced_chain_per_rider_starting_at_the_line(int id)
    {
        var l = TrackLibrary.Layout(id)!;
        Assert.Equal(l.Definition.Checkpoints, l.Checkpoints.Count);
        Assert.Equal(l.Checkpoints.Count, l.CheckpointsAI.Count);
        float gap = l.Line.Length / l.Checkpoints.Count;
        // Starts below zero so that the first checkpoint, at distance 0 from the start line, still
        // counts as further on.
        float prev = -1;
        for (int k = 0; k < l.Checkpoints.Count; k++)
        {
            var (d, lat, _) = l.Line.Locate(l.Checkpoints[k].Position);
            // Wraps past the line's origin: with a start at 950 m, a gap of 125 m and a length of
            // 1000 m, checkpoint 1 is expected at 75 m.
            float expected = (l.Definition.Start + k * gap) % l.Line.Length;
            Assert.Equal(expected, d, 0);
            Assert.InRange(MathF.Abs(lat), 0f, 0.2f);
            // In order along the lap, once round: each further than the last from the start line.
            float fromStart = (d - l.Definition.Start + l.Line.Length) % l.Line.Length;
            Assert.True(fromStart > prev);
            prev = fromStart;
            // Across the whole road, along the tangent, and the rival's chain in the same places.
            Assert.True(l.Checkpoints[k].Size.X >= l.Line.At(d).Width + 1.9f);
            Assert.Equal(l.Checkpoints[k].Position, l.CheckpointsAI[k].Position);
        }
        Assert.Null(l.WinGate);
    }

    [Theory]
    [MemberData(nameof(RoadTracks))]
    public void Spawns_stand_on_the_road_behind_the_line_and_the_route_runs_every_ten_metres(int id)
    {
        var l = TrackLibrary.Layout(id)!;
        var (d, lat, _) = l.Line.Locate(l.Spawn.Position);
        var (dAi, latAi, _) = l.Line.Locate(l.AISpawn.Position);
        if (l.Line.Closed)
        {
            // Adding the length before the modulo keeps the result positive when the spawn lies
            // across the origin: start 5 m, spawn 995 m and length 1000 m give 10 m back.
            float back = (l.Definition.Start - d + l.Line.Length) % l.Line.Length;
            Assert.Equal(TrackLayout.SpawnBack, back, 0);
        }
        // Player and rival stand side by side, 2 m either side of the centre line and level along
        // the road.
        Assert.Equal(-2f, lat, 1);
        Assert.Equal(2f, latAi, 1);
        Assert.Equal(d, dAi, 1);

        var w = l.Waypoints;
        // A closed line also has a gap from the last waypoint to the first; on an open line that
        // pair is the two ends of the track and must be left out.
        int last = l.Line.Closed ? w.Count : w.Count - 1;
        for (int i = 0; i < last; i++)
        {
            float gap = Vector3.Distance(w[i].Position, w[(i + 1) % w.Count].Position);
            Assert.InRange(gap, 8.5f, 11f);
        }
        foreach (var p in w)
        {
            var (wd, wl, _) = l.Line.Locate(p.Position);
            var s = l.Line.At(wd);
            // Height is measured along the road's own up vector, not world Y, so a waypoint over
            // banked road is still held to about half a metre above the surface.
            Assert.InRange(Vector3.Dot(p.Position - s.Position, s.Up), 0.45f, 0.55f);
            Assert.InRange(MathF.Abs(wl), 0, 0.3f);
        }
    }

    [Theory]
    [MemberData(nameof(RoadTracks))]
    public void The_kill_volume_lies_under_the_whole_track(int id)
    {
        var l = TrackLibrary.Layout(id)!;
        var c = l.CrashTrigger;
        Assert.Equal("CrashTrigger", c.Tag);
        foreach (var s in l.Line.Samples)
        {
            // Position is the box's centre, so half the height is added to get its top, which must
            // stay more than 5 m below each sample.
            Assert.True(c.Position.Y + c.Size.Y / 2 < s.Position.Y - 5f);
            // The probe uses the box's own height, leaving only its horizontal reach to be tested.
            Assert.True(c.Contains(new Vector3(s.Position.X, c.Position.Y, s.Position.Z)));
        }
    }

    [Fact]
    public void Sprints_end_at_a_finish_gate_and_carry_no_lap_chain()
    {
        foreach (var id in TrackLibrary.Ids.Where(i => TrackLibrary.Get(i).Kind == TrackKind.Sprint))
        {
            var l = TrackLibrary.Layout(id)!;
            Assert.Empty(l.Checkpoints);
            Assert.Empty(l.CheckpointsAI);
            var gate = Assert.IsType<Volume>(l.WinGate);
            var (d, _, _) = l.Line.Locate(gate.Position);
            // The gate stands a little before the end of the line, leaving 5 to 30 m of road
            // behind it.
            Assert.InRange(l.Line.Length - d, 5f, 30f);
        }
    }

    [Fact]
    public void Hints_follow_the_curvature()
    {
        // A long straight into a tight hairpin and back: a stadium 300 m long and 30 m across.
        var def = new TrackDefinition { Id = 50, Width = 12 };
        foreach (var (x, z) in new[] { (0f, 0f), (0f, 150f), (0f, 300f), (6f, 318f), (15f, 323f), (24f, 318f), (30f, 300f), (30f, 150f), (30f, 0f), (24f, -18f), (15f, -23f), (6f, -18f) })
            def.Points.Add(new TrackPoint { X = x, Z = z });
        var l = TrackLayout.Build(def);
        Assert.Equal(2, l.Corners.Count);
        Assert.All(l.Corners, c => Assert.InRange(c.MinRadius, 8f, 25f));
        // Each of the two hairpins should yield one braking hint, one drift or speed-limit hint
        // and one boost. Either tag of a pair is accepted, so the test doesn't fix which one a
        // corner gets.
        Assert.Equal(2, l.Hints.Count(h => h.Tag is "AI_Breaker_20" or "AI_Breaker_10"));
        Assert.Equal(2, l.Hints.Count(h => h.Tag is "AI_Drift_Trigger" or "AI_SpeedLimit_20"));
        Assert.Equal(2, l.Hints.Count(h => h.Tag == "AI_Boost"));
        foreach (var c in l.Corners)
        {
            // Corner.Start is a sample index; multiplying by the spacing turns it into metres
            // along the line.
            float entry = c.Start * l.Line.Spacing;
            // Picks the braking hint whose lead before this corner is closest to BrakeLead, since
            // hints carry no link to their corner. The lead wraps: an entry at 10 m and a hint at
            // 990 m on a 1000 m line are 20 m apart.
            var brake = l.Hints.Where(h => h.Tag.StartsWith("AI_Breaker")).Select(h => l.Line.Locate(h.Position).distance)
                .OrderBy(d => MathF.Abs(((entry - d) + l.Line.Length) % l.Line.Length - TrackLayout.BrakeLead)).First();
            Assert.Equal(TrackLayout.BrakeLead, ((entry - brake) + l.Line.Length) % l.Line.Length, 0);
        }
        // A wide sweeper only caps the speed.
        var wide = TrackLayout.Build(CenterLineTests.Circle(40f, 16));
        Assert.Contains(wide.Hints, h => h.Tag == "AI_SpeedLimit_40");
        Assert.DoesNotContain(wide.Hints, h => h.Tag.StartsWith("AI_Breaker") || h.Tag == "AI_Boost");
    }

    [Fact]
    public void The_tutorial_box_course_lies_on_the_road()
    {
        var id = TrackLibrary.Ids.Single(i => TrackLibrary.Get(i).Kind == TrackKind.Tutorial);
        var l = TrackLibrary.Layout(id)!;
        Assert.Equal(l.Definition.TutorialBoxes, l.TutorialBoxes.Count);
        Assert.Empty(l.Checkpoints);
        foreach (var b in l.TutorialBoxes.Append(l.TutorialSpawn))
        {
            var (d, lat, _) = l.Line.Locate(b.Position);
            // Keeps each position at least 1 m inside the road's edge: on a 12 m road it may be up
            // to 5 m from the centre.
            Assert.InRange(MathF.Abs(lat), 0, l.Line.At(d).Width / 2 - 1f);
        }
    }
}

/// <summary>
/// Holds both checkpoint chains to the full width a rider can use, with layouts built directly from
/// the lap definitions. A 12 m road with 3 m verges, for example, needs volumes at least 18 m
/// across.
/// </summary>
public class CheckpointReachTests
{
    [Fact]
    public void Checkpoints_reach_across_the_road_and_both_verges_on_every_lap_track()
    {
        foreach (var id in TrackLibrary.Ids)
        {
            var def = TrackLibrary.Get(id);
            if (def.Kind != TrackKind.Lap) continue;
            var layout = TrackLayout.Build(def);
            Assert.NotEmpty(layout.Checkpoints);
            foreach (var c in layout.Checkpoints.Concat(layout.CheckpointsAI))
                Assert.True(c.Size.X >= def.Width + 2 * def.Verge, $"track {id} {c.Name}: {c.Size.X} m across a {def.Width} m road with {def.Verge} m verges");
        }
    }
}
