using System.Numerics;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Content;

namespace Sideslip.Game.Tests.Content;

public class TrackMesherTests
{
    static Vector3 FaceNormal(MeshData m, int tri)
    {
        var a = m.Vertices[m.Indices[tri * 3]]; var b = m.Vertices[m.Indices[tri * 3 + 1]]; var c = m.Vertices[m.Indices[tri * 3 + 2]];
        return Vector3.Normalize(Vector3.Cross(b - a, c - a));
    }

    [Fact]
    public void Road_chunks_join_up_round_a_loop_and_face_the_sky()
    {
        var layout = TrackLayout.Build(CenterLineTests.Circle(120f, 16));
        var mesher = new TrackMesher(layout);
        var chunks = mesher.Chunks().ToList();
        Assert.True(chunks.Count > 1);
        Assert.Equal(0, chunks[0].a);
        Assert.Equal(layout.Line.Count, chunks[^1].b);
        for (int k = 1; k < chunks.Count; k++) Assert.Equal(chunks[k - 1].b, chunks[k].a);

        var first = mesher.Road(chunks[0].a, chunks[0].b);
        var last = mesher.Road(chunks[^1].a, chunks[^1].b);
        const int cols = 7;
        // The last row of the last chunk is the first row of the first chunk: the loop has no gap.
        for (int j = 0; j < cols; j++)
            Assert.True(Vector3.Distance(first.Vertices[j], last.Vertices[last.Vertices.Length - cols + j]) < 1e-3f);
        for (int t = 0; t < first.TriangleCount; t++) Assert.True(FaceNormal(first, t).Y > 0.95f);
        Assert.All(first.Normals!, n => Assert.True(n.Y > 0.95f));
        // Uvs run along the road in metres divided by the repeat.
        Assert.Equal(layout.Line.Spacing / TrackMesher.RoadRepeat, first.Uvs![cols].Y - first.Uvs[0].Y, 3);
    }

    [Fact]
    public void Barrier_faces_look_at_the_road_and_their_boxes_line_both_edges()
    {
        var layout = TrackLayout.Build(CenterLineTests.Circle(60f, 12));
        var mesher = new TrackMesher(layout);
        var wall = mesher.Barriers(0, 20);
        var centre = layout.Line[10].Position;
        int toward = 0, total = 0;
        for (int t = 0; t < wall.TriangleCount; t++)
        {
            var n = FaceNormal(wall, t);
            if (MathF.Abs(n.Y) > 0.5f || float.IsNaN(n.X)) continue;
            var p = wall.Vertices[wall.Indices[t * 3]];
            // Faces nearer the road than the wall line are the inner faces: they point back at the road centre.
            var (_, lat, _) = layout.Line.Locate(p);
            float offset = mesher.BarrierOffset(layout.Line[10]);
            if (MathF.Abs(MathF.Abs(lat) - offset) > 0.05f) continue;
            total++;
            var toRoad = Vector3.Normalize(new Vector3(centre.X - p.X, 0, centre.Z - p.Z));
            if (Vector3.Dot(n, layout.Line.At(layout.Line.Locate(p).distance).Right * -MathF.Sign(lat)) > 0.9f) toward++;
        }
        Assert.True(total > 0);
        Assert.Equal(total, toward);

        var boxes = mesher.BarrierBoxes();
        Assert.Equal(2 * (int)MathF.Ceiling(layout.Line.Count / 2f), boxes.Count);
        float face = layout.Definition.Width / 2 + layout.Definition.Verge, depth = layout.Definition.BarrierDepth;
        // Deeper than a fast bike moves in one physics step (150 km/h is 0.83 m), so it cannot pass through.
        Assert.True(depth > 150 / 3.6f * 0.02f * 1.5f);
        foreach (var b in boxes)
        {
            var (_, lat, _) = layout.Line.Locate(b.Position);
            // The solid part starts at the painted face and reaches away from the road.
            Assert.InRange(MathF.Abs(lat), face + depth / 2 - 0.2f, face + depth / 2 + 0.4f);
            Assert.Equal(depth, b.Size.X);
            Assert.Equal("Untagged", b.Tag);
        }
    }

    [Theory]
    [InlineData(0, 20)]
    [InlineData(0, 21)]     // not a whole number of steps: the last row is kept all the same
    [InlineData(3, 10)]
    public void A_far_barrier_spans_the_same_stretch_with_every_fourth_row(int a, int b)
    {
        var mesher = new TrackMesher(TrackLayout.Build(CenterLineTests.Circle(60f, 12)));
        var near = mesher.Barriers(a, b);
        var rows = Enumerable.Range(0, (b - a + 3) / 4 + 1).Select(i => Math.Min(a + i * 4, b)).ToArray();
        var far = mesher.Barriers(rows, rows);
        var (n0, n1) = near.Bounds(); var (f0, f1) = far.Bounds();
        Assert.True(Vector3.Distance(n0, f0) < 1e-3f && Vector3.Distance(n1, f1) < 1e-3f, $"near {n0}..{n1}, far {f0}..{f1}");
        int Quads(int rows) => (rows - 1) * 5 * 2;          // lower face, band, upper face, top and back on each of the two walls
        Assert.Equal(Quads(b - a + 1) * 2, near.TriangleCount);
        Assert.Equal(Quads((b - a + 3) / 4 + 1) * 2, far.TriangleCount);
    }

    [Theory]
    [MemberData(nameof(TrackLayoutTests.RoadTracks), MemberType = typeof(TrackLayoutTests))]
    public void No_barrier_box_reaches_onto_any_stretch_of_road_or_verge(int id)
    {
        var layout = TrackLibrary.Layout(id)!;
        float face = layout.Definition.Width / 2 + layout.Definition.Verge;
        foreach (var b in new TrackMesher(layout).BarrierBoxes())
            foreach (var (x, z) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
            {
                var corner = b.Position + Vector3.Transform(new Vector3(x * b.Size.X / 2, 0, z * b.Size.Z / 2), b.Rotation);
                var (d, lat, _) = layout.Line.Locate(corner);
                Assert.True(MathF.Abs(lat) > face - 0.35f, $"track {id}: a barrier box corner {corner} stands {lat:0.00} m from the centre at {d:0} m");
            }
    }

    [Theory]
    [MemberData(nameof(TrackLayoutTests.RoadTracks), MemberType = typeof(TrackLayoutTests))]
    public void Every_mesh_fits_sixteen_bit_indices_and_the_terrain_stays_under_the_road(int id)
    {
        var layout = TrackLibrary.Layout(id)!;
        var parts = new TrackMesher(layout).BuildAll();
        foreach (var p in parts)
        {
            Assert.InRange(p.Mesh.Vertices.Length, 1, 65535);
            Assert.All(p.Mesh.Indices, i => Assert.InRange(i, 0, p.Mesh.Vertices.Length - 1));
            Assert.Equal(p.Mesh.Vertices.Length, p.Mesh.Uvs!.Length);
            Assert.Equal(p.Mesh.Vertices.Length, p.Mesh.Colors!.Length);
        }
        // Far terrain comes in coarser versions, lighter than the full tile.
        var ground = parts.Where(p => p.Surface == "ground").ToList();
        Assert.Contains(ground, g => g.Lods is { Length: > 0 });
        foreach (var g in ground.Where(g => g.Lods != null))
            foreach (var (_, lod) in g.Lods!)
            {
                Assert.True(lod.TriangleCount < g.Mesh.TriangleCount);
                Assert.All(lod.Indices, i => Assert.InRange(i, 0, lod.Vertices.Length - 1));
            }
        // Terrain vertices within the road's footprint sit below its surface, at every level of detail.
        foreach (var mesh in ground.SelectMany(g => new[] { g.Mesh }.Concat(g.Lods?.Select(l => l.mesh) ?? [])))
            foreach (var v in mesh.Vertices)
            {
                var (d, lat, _) = layout.Line.Locate(v);
                var s = layout.Line.At(d);
                if (MathF.Abs(lat) > s.Width / 2 || (!layout.Line.Closed && (d <= 1 || d >= layout.Line.Length - 1))) continue;
                var flatDist = Vector2.Distance(new Vector2(v.X, v.Z), new Vector2(s.Edge(lat).X, s.Edge(lat).Z));
                if (flatDist > 2f) continue;
                Assert.True(v.Y < s.Edge(lat).Y - 0.1f, $"terrain at {v} pokes through the road ({s.Edge(lat).Y})");
            }
    }

    /// <summary>A big loop (nearly straight between samples), a tight one, and the big one with a crest on one side.</summary>
    public static TheoryData<string, float, float, bool> Loops => new()
    {
        { "wide", 2000f, 0f, true },
        { "tight", 40f, 0f, false },
        { "wide with a crest", 2000f, 6f, true },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Straight_level_stretches_drop_rows_and_bends_and_crests_keep_them(string name, float radius, float crest, bool drops)
    {
        var def = CenterLineTests.Circle(radius, 32);
        // A bump on the first stretch: rows over it must stay.
        if (crest > 0) def.Points[1].Y = crest;
        var layout = TrackLayout.Build(def);
        var mesher = new TrackMesher(layout);
        var (a, b) = mesher.Chunks().First();
        var rows = mesher.KeptRows(a, b, 4);
        Assert.Equal(a, rows[0]);
        Assert.Equal(b, rows[^1]);
        for (int i = 1; i < rows.Length; i++) Assert.InRange(rows[i] - rows[i - 1], 1, 4);
        if (drops) Assert.True(rows.Length < (b - a + 1) * 0.6f, $"{name}: {rows.Length} of {b - a + 1} rows kept");
        else Assert.Equal(TrackMesher.AllRows(a, b), rows);
        // Every left-out row's road edges lie on the road drawn between its kept neighbours.
        for (int i = 1; i < rows.Length; i++)
            for (int j = rows[i - 1] + 1; j < rows[i]; j++)
            {
                float f = (j - rows[i - 1]) / (float)(rows[i] - rows[i - 1]);
                foreach (float side in new[] { -1f, 1f })
                {
                    var at = layout.Line[j].Edge(side * layout.Line[j].Width / 2);
                    var drawn = Vector3.Lerp(layout.Line[rows[i - 1]].Edge(side * layout.Line[rows[i - 1]].Width / 2), layout.Line[rows[i]].Edge(side * layout.Line[rows[i]].Width / 2), f);
                    Assert.True(Vector3.Distance(at, drawn) < 0.05f, $"{name}: row {j} stands {Vector3.Distance(at, drawn):0.000} m off the drawn road");
                }
            }
    }

    [Theory]
    [MemberData(nameof(TrackLayoutTests.RoadTracks), MemberType = typeof(TrackLayoutTests))]
    public void Road_and_verges_meet_without_cracks_and_the_ground_is_drawn_everywhere_beside_them(int id)
    {
        var layout = TrackLibrary.Layout(id)!;
        var parts = new TrackMesher(layout).BuildAll();
        // Each verge's inner edge runs through the road's edge vertices, near and far: no sliver of sky between them.
        var road = parts.Where(p => p.Surface == "road").ToList();
        var verges = parts.Where(p => p.Surface == "verge").ToList();
        for (int k = 0; k < road.Count; k++)
            foreach (var version in new Func<TrackMeshPart, MeshData>[] { p => p.Mesh, p => p.Lods![0].mesh })
            {
                var edge = version(road[k]).Vertices.Where((_, i) => i % 7 == 0 || i % 7 == 6).ToList();
                var verge = version(verges[k]).Vertices;
                // The verges sit 2 cm lower along the road's up.
                foreach (var v in edge) Assert.Contains(verge, w => Vector3.Distance(w, v) < 0.05f);
            }

        // Points on the ground beside the road, between the verges and 60 m out, are each covered by one tile at every level
        // of detail (no hole where hidden cells were left out), and never by the far apron.
        var ground = parts.Where(p => p.Surface == "ground").ToList();
        var apron = ground[^1].Mesh;
        var tiles = ground.Take(ground.Count - 1).ToList();
        var rng = new Random(id);
        for (int n = 0; n < 60; n++)
        {
            var s = layout.Line[rng.Next(layout.Line.Count)];
            float lat = (rng.Next(2) * 2 - 1) * (s.Width / 2 + layout.Definition.Verge + 0.5f + 60f * (float)rng.NextDouble());
            var p = s.Edge(lat);
            if (new TrackMesher(layout).DistanceToRoad(p.X, p.Z) < s.Width / 2 + layout.Definition.Verge + 0.3f) continue;
            foreach (var version in new Func<TrackMeshPart, MeshData>[] { t => t.Mesh, t => t.Lods![0].mesh, t => t.Lods![^1].mesh })
                Assert.True(tiles.Any(t => Covers(version(t), p.X, p.Z)), $"track {id}: no ground drawn at {p}");
            Assert.False(Covers(apron, p.X, p.Z), $"track {id}: the far apron lies under the tiles at {p}");
        }
    }

    [Fact]
    public void Level_ground_goes_coarse_close_by_and_hills_keep_their_detail_further()
    {
        (float first, float last)[] Switches(int id) => new TrackMesher(TrackLibrary.Layout(id)!).BuildAll()
            .Where(p => p.Surface == "ground" && p.Lods != null)
            .Select(p =>
            {
                // Coarser versions come in order, each from further away than the one before.
                for (int i = 1; i < p.Lods!.Length; i++) Assert.True(p.Lods[i].distance >= p.Lods[i - 1].distance);
                return (p.Lods[0].distance, p.Lods[^1].distance);
            }).ToArray();
        var port = Switches(1);             // a flat harbour
        var desert = Switches(7);           // dunes
        // The port's gentle ground takes the coarsest version at its least distance everywhere; the dunes hold their
        // finer versions much further out.
        Assert.All(port, s => Assert.Equal(port.Min(t => t.last), s.last));
        Assert.True(desert.Average(s => s.first) > 2 * port.Average(s => s.first));
        Assert.True(desert.Average(s => s.last) > 1.5f * port.Average(s => s.last));
    }

    [Theory]
    [MemberData(nameof(TrackLayoutTests.RoadTracks), MemberType = typeof(TrackLayoutTests))]
    public void Paint_lies_on_the_road_as_drawn_and_the_barrier_band_meets_its_faces(int id)
    {
        var layout = TrackLibrary.Layout(id)!;
        var mesher = new TrackMesher(layout);
        foreach (var (a, b) in mesher.Chunks())
        {
            var rows = mesher.KeptRows(a, b, 4);
            var road = mesher.Road(rows);
            // Centre dashes and kerbs stay over the road drawn with fewer rows, never sunk into it.
            var paint = mesher.Lines(rows).Vertices.Where(v => MathF.Abs(layout.Line.Locate(v).lateral) < 0.1f)
                .Concat(mesher.Kerbs(rows).Vertices.Where(v => MathF.Abs(layout.Line.Locate(v).lateral) < layout.Line.At(layout.Line.Locate(v).distance).Width / 2));
            foreach (var v in paint)
                if (HeightUnder(road, v.X, v.Z) is { } y)
                    Assert.True(v.Y > y + 0.005f, $"track {id}: paint at {v} lies {v.Y - y:0.000} m over the drawn road");
        }
        // The band of a barrier drawn with fewer wall rows keeps its edges on the faces' edges: no crack between them.
        foreach (var (c0, c1) in mesher.Chunks())
        {
            var wallRows = mesher.KeptRows(c0, c1, 8);
            var band = mesher.Barriers(wallRows, TrackMesher.AllRows(c0, c1));
            var faces = mesher.Barriers(wallRows, wallRows);
            foreach (var v in band.Vertices)
            {
                float best = float.MaxValue;
                for (int t = 0; t < faces.TriangleCount && best >= 2e-3f; t++)
                    for (int e = 0; e < 3; e++)
                    {
                        var p = faces.Vertices[faces.Indices[t * 3 + e]]; var q = faces.Vertices[faces.Indices[t * 3 + (e + 1) % 3]];
                        var pq = q - p;
                        float f = Math.Clamp(Vector3.Dot(v - p, pq) / MathF.Max(pq.LengthSquared(), 1e-9f), 0, 1);
                        best = MathF.Min(best, Vector3.Distance(v, p + pq * f));
                    }
                Assert.True(best < 2e-3f, $"track {id}: a band corner {v} stands {best:0.0000} m off the wall's faces");
            }
        }
    }

    /// <summary>The height of the mesh's upward-facing surface over a point in the ground plane, if any covers it.</summary>
    static float? HeightUnder(MeshData m, float x, float z)
    {
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Vertices[m.Indices[t * 3]]; var b = m.Vertices[m.Indices[t * 3 + 1]]; var c = m.Vertices[m.Indices[t * 3 + 2]];
            float det = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            if (MathF.Abs(det) < 1e-6f) continue;
            float u = ((x - a.X) * (c.Z - a.Z) - (c.X - a.X) * (z - a.Z)) / det;
            float w = ((b.X - a.X) * (z - a.Z) - (x - a.X) * (b.Z - a.Z)) / det;
            if (u >= 0 && w >= 0 && u + w <= 1) return a.Y + u * (b.Y - a.Y) + w * (c.Y - a.Y);
        }
        return null;
    }

    /// <summary>Whether some upward-facing triangle of the mesh covers the point in the ground plane.</summary>
    static bool Covers(MeshData m, float x, float z)
    {
        var (min, max) = m.Bounds();
        if (x < min.X || x > max.X || z < min.Z || z > max.Z) return false;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Vertices[m.Indices[t * 3]]; var b = m.Vertices[m.Indices[t * 3 + 1]]; var c = m.Vertices[m.Indices[t * 3 + 2]];
            float Cross(Vector3 p, Vector3 q) => (q.X - p.X) * (z - p.Z) - (q.Z - p.Z) * (x - p.X);
            float d0 = Cross(a, b), d1 = Cross(b, c), d2 = Cross(c, a);
            if (MathF.Abs(Vector3.Cross(b - a, c - a).Y) < 1e-4f) continue;       // a skirt: upright
            if ((d0 >= 0 && d1 >= 0 && d2 >= 0) || (d0 <= 0 && d1 <= 0 && d2 <= 0)) return true;
        }
        return false;
    }
}
