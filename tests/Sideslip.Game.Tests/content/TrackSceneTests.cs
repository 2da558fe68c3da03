/*
 * Tests tracks as scene objects, by riding them with LapBot and by inspecting the hierarchy
 * TrackBuilder creates. Scene lookups go by path, name and tag, so these strings are part of what
 * the tests pin down. Inspection tests create a Runtime first and dispose of it at the end. One
 * test also flips the static TrackBuilder.DrawnParts switch and has to restore it. The prop test
 * combines both views, measuring scene meshes against the centre line of the matching layout.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;
using Sideslip.Game.Content;

namespace Sideslip.Game.Tests.Content;

public class TrackSceneTests
{
    [Theory]
    [MemberData(nameof(TrackLayoutTests.LapTracks), MemberType = typeof(TrackLayoutTests))]
    public void A_bot_crosses_the_whole_chain_in_order_and_stays_on_the_road(int id)
    {
        // One ride supplies all the figures below. Finishing isn't enough: the crossed count must
        // equal the chain's length, and no off-track count is allowed.
        var r = LapBot.Ride(id);
        Assert.True(r.finished);
        Assert.Equal(r.checkpoints, r.checkpointsCrossed);
        // Pins the chain length itself, because the comparison above would also hold for a shorter
        // chain.
        Assert.Equal(8, r.checkpoints);
        Assert.Equal(0, r.offTrack);
        Assert.True(r.lapTimeS > 10);
    }

    [Fact]
    public void Sprints_end_at_the_gate_and_the_tutorial_loop_closes()
    {
        foreach (var id in TrackLibrary.Ids.Where(i => TrackLibrary.Get(i).Kind is TrackKind.Sprint or TrackKind.Tutorial))
        {
            var r = LapBot.Ride(id);
            Assert.True(r.finished, $"track {id}");
            Assert.Equal(0, r.offTrack);
        }
    }

    /// <summary>
    /// Turns a missing path into a failure that names both the path and the parent, so callers can
    /// chain on the result without null checks.
    /// </summary>
    static Transform Must(Transform t, string path) => t.Find(path) ?? throw new Xunit.Sdk.XunitException($"no '{path}' under {t.name}");

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_track_built_for_a_run_that_draws_nothing_keeps_every_collider_and_volume_but_no_road_terrain_or_props(int id)
    {
        using var rt = new Runtime();
        // Lists each collider as path and type, sorted so that creation order doesn't matter.
        // Duplicates stay in the string, so a lost twin shows up as well; sizes and positions
        // aren't compared.
        string Colliders(GameObject g) => string.Join(",", g.GetComponentsInChildren<Collider>().Select(c => c.transform.Path + ":" + c.GetType().Name).Order());
        // Must be created while DrawnParts is still true, as it is the reference for the bare
        // template.
        var drawn = TrackBuilder.CreateTemplate(id);
        // The switch is static and outlives this test, so the finally block puts it back even when
        // an assertion fails.
        TrackBuilder.DrawnParts = false;
        try
        {
            var bare = TrackBuilder.CreateTemplate(id);
            Assert.Equal(Colliders(drawn), Colliders(bare));
            foreach (var part in new[] { "Road", "Terrain", "Props" })
            {
                Assert.NotEmpty(drawn.transform.Find(part)!.gameObject.GetComponentsInChildren<Sideslip.Engine.Rendering.MeshRenderer>());
                // A bare track may either lack the node or keep it without renderers; the fallback
                // to an empty array accepts both. The drawn track must have the node.
                Assert.Empty(bare.transform.Find(part)?.gameObject.GetComponentsInChildren<Sideslip.Engine.Rendering.MeshRenderer>() ?? Array.Empty<Sideslip.Engine.Rendering.MeshRenderer>());
            }
        }
        finally { TrackBuilder.DrawnParts = true; }
    }

    [Theory]
    [MemberData(nameof(TrackLayoutTests.RoadTracks), MemberType = typeof(TrackLayoutTests))]
    public void Instances_carry_every_object_the_race_looks_up(int id)
    {
        using var rt = new Runtime();
        var def = TrackLibrary.Get(id);
        var track = TrackBuilder.Instantiate(id);
        var t = track.transform;
        Assert.Equal($"Track_{id}(Clone)", track.name);
        foreach (var name in new[] { "Spawn", "AISpawn", "AI_PATH", "#WaypointSystem", "CrashTrigger", "Environment/Sun" }) Must(t, name);
        Assert.True(Must(t, "MultipleSpawns").childCount >= 2);
        // The two waypoint hierarchies must have the same number of children, though their
        // positions aren't compared here.
        Assert.Equal(Must(t, "AI_PATH").childCount, Must(t, "#WaypointSystem").childCount);
        Assert.Equal("CrashTrigger", Must(t, "CrashTrigger").gameObject.tag);
        Assert.True(Must(t, "CrashTrigger").gameObject.GetComponent<BoxCollider>()!.isTrigger);

        bool lap = def.Kind == TrackKind.Lap;
        // Checked in both directions: lap tracks must have the trackers and other kinds must not.
        // The finish gate is held to sprints in the same way.
        Assert.Equal(lap, t.Find("LapTracker") != null);
        Assert.Equal(lap, t.Find("LapTrackerAI") != null);
        Assert.Equal(def.Kind == TrackKind.Sprint, t.Find("wingate") != null);
        if (lap)
        {
            // Two chains of separate volumes: switching one rider's checkpoint never touches the other's.
            var a = Must(t, "LapTracker").Children.Select(c => c.gameObject.GetComponent<BoxCollider>()!).ToList();
            var b = Must(t, "LapTrackerAI").Children.Select(c => c.gameObject.GetComponent<BoxCollider>()!).ToList();
            Assert.Equal(a.Count, b.Count);
            Assert.All(a.Concat(b), c => Assert.True(c.isTrigger));
            Assert.Empty(a.Intersect(b));
        }
        if (def.Kind == TrackKind.Tutorial)
        {
            var set = Must(t, "#TutorialSet2");
            // The tutorial set starts switched off, yet its children must already exist beneath
            // it.
            Assert.False(set.gameObject.activeSelf);
            Must(set, "Spawn");
            var boxes = Must(set, "Boxes").Children;
            Assert.NotEmpty(boxes);
            Assert.All(boxes, b => Assert.Equal("BlueGate", b.gameObject.tag));
        }
        var hints = Must(t, "AIHints").Children.Select(h => h.gameObject.tag).ToHashSet();
        Assert.All(hints, tag => Assert.StartsWith("AI_", tag));
        // Barriers are untagged solids, so a head-on hit is a crash and not a trigger.
        Assert.All(Must(t, "Barriers").Children, b =>
        {
            Assert.Equal("Untagged", b.gameObject.tag);
            Assert.False(b.gameObject.GetComponent<BoxCollider>()!.isTrigger);
        });
        Assert.NotEmpty(Must(t, "RoadSurface").Children);
    }

    [Fact]
    public void The_arena_has_its_walls_plane_boxes_and_spawner()
    {
        using var rt = new Runtime();
        var t = TrackBuilder.Instantiate(4).transform;
        Assert.Equal("Track_4(Clone)", t.name);
        var plane = Must(t, "Arena/SpawnPlane");
        Assert.Equal(System.Numerics.Quaternion.Identity, plane.rotation);
        Assert.NotNull(plane.gameObject.GetComponent<Sideslip.Engine.Rendering.MeshFilter>()!.mesh);
        Must(t, "Arena/BoxSpawner");
        var blue = Must(t, "Arena").Children.Where(c => c.gameObject.tag == "BlueGate").ToList();
        // Only direct children of Arena tagged BlueGate are counted, and the expected number comes
        // from the track's definition.
        Assert.Equal(TrackLibrary.Get(4).ArenaBlueBoxes, blue.Count);
        Assert.Equal(4, Must(t, "Barriers").Children.Count(c => c.name == "Wall"));
        Must(t, "Spawn");
        Must(t, "CrashTrigger");
        Assert.Null(t.Find("LapTracker"));
        Assert.Null(t.Find("wingate"));
    }
}

/// <summary>
/// Walks the vertices of the prop meshes and checks that low ones stay off the road. Searching the
/// whole line for each vertex is replaced by a local search from the previous vertex's sample, with
/// full searches where that result can't be relied on.
/// </summary>
public class TrackPropTests
{
    [Theory]
    [MemberData(nameof(TrackLayoutTests.RoadTracks), MemberType = typeof(TrackLayoutTests))]
    public void No_prop_stands_on_the_road(int id)
    {
        using var rt = new Runtime();
        var t = TrackBuilder.Instantiate(id).transform;
        var l = TrackLibrary.Layout(id)!;
        int hint = -1, checkedVerts = 0;
        foreach (var f in t.Find("Props")!.gameObject.GetComponentsInChildren<Sideslip.Engine.Rendering.MeshFilter>())
        {
            // Each mesh starts with a search of the whole line: the last one may have ended on another stretch.
            hint = -1;
            foreach (var v in f.mesh!.Vertices)
            {
                var (d, lat, idx) = l.Line.Locate(v, hint);
                hint = idx;
                var s = l.Line.At(d);
                // A local search can settle on a nearby stretch that is not the nearest: only a point truly beside
                // the sample found (not ahead of it) is on that stretch of road.
                if (MathF.Abs(Vector3.Dot(v - s.Position, s.Tangent)) > 1.5f) (d, lat, hint) = l.Line.Locate(v);
                // Read again because the full search may have moved d to another stretch; height
                // and width must come from that one.
                s = l.Line.At(d);
                // Overhead parts (a crane's boom, a lamp's head) may reach over; nothing stands on the tarmac.
                if (v.Y > s.Position.Y + 2.5f) continue;
                // Near the ends of an open line a vertex may lie beyond the road altogether, where
                // its lateral offset doesn't show whether it is on the tarmac.
                if (!l.Line.Closed && (d < 1f || d > l.Line.Length - 1f)) continue;
                checkedVerts++;
                // The local search measures from a nearby sample; before calling a vertex on the road, ask the whole line.
                if (MathF.Abs(lat) <= s.Width / 2 - 0.05f) { (d, lat, _) = l.Line.Locate(v); s = l.Line.At(d); }
                // Allows 5 cm of overlap at the edge: on a 12 m road a vertex must be more than
                // 5.95 m from the centre.
                Assert.True(MathF.Abs(lat) > s.Width / 2 - 0.05f, $"a prop vertex {v} lies on the road at {d:0} m");
            }
        }
        // Counts only vertices that got past the height and end filters, so the test can't pass by
        // skipping nearly everything.
        Assert.True(checkedVerts > 100);
    }
}
