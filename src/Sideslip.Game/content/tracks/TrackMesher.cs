using System.Numerics;
using Sideslip.Engine.Rendering;

namespace Sideslip.Game.Content;

/// <summary>One drawn or colliding piece of a track: a name, a surface key (which material) and its mesh.</summary>
public sealed record TrackMeshPart(string Name, string Surface, MeshData Mesh)
{
    /// <summary>Coarser versions drawn from a distance on (see MeshRenderer.lods); null for none.</summary>
    public (float distance, MeshData mesh)[]? Lods { get; init; }
}

/// <summary>Turns a centre line into road, lines, kerbs, verges, barriers and terrain meshes, split into chunks
/// small enough for 16-bit indices. Vertex colours carry the theme's colours; uvs run in metres along the road.</summary>
public sealed class TrackMesher
{
    /// <summary>Samples per chunk: short enough that far stretches draw their coarser versions and stretches out of view
    /// or out of the sun's reach are skipped; keeps every mesh well under 65,536 vertices.</summary>
    public const int ChunkRows = 64;
    /// <summary>Road texture repeat along the road, metres.</summary>
    public const float RoadRepeat = 8f;
    public const float TerrainCell = 5f;
    /// <summary>Terrain under the road stays this far below the surface.</summary>
    public const float TerrainClearance = 0.6f;

    readonly TrackLayout layout;
    readonly CenterLine line;
    readonly TrackDefinition def;
    readonly TrackTheme theme;

    public TrackMesher(TrackLayout layout)
    {
        this.layout = layout; line = layout.Line; def = layout.Definition; theme = def.Theme;
    }

    public float BarrierOffset(TrackSample s) => s.Width / 2 + def.Verge;

    /// <summary>Where the terrain sits far from the road.</summary>
    public float BaseHeight => baseHeight ??= layout.HeightRange().min - 1.2f;
    float? baseHeight;

    public List<TrackMeshPart> BuildAll()
    {
        var parts = new List<TrackMeshPart>();
        int chunk = 0;
        foreach (var (a, b) in Chunks())
        {
            // Road, lines and verges share their rows, so their edges meet without cracks.
            // Far away they all take the same plainer rows; a chunk's end rows are always kept, so neighbours of other
            // detail still meet.
            var rows = KeptRows(a, b, SurfaceSpan);
            var far = KeptRows(a, b, FarSpan, FarRowTolerance);
            (float, MeshData)[] Far(MeshData m) => new[] { (SurfaceFarDistance, m) };
            parts.Add(new("Road_" + chunk, "road", Road(rows)) { Lods = Far(Road(far)) });
            parts.Add(new("Lines_" + chunk, "line", Lines(rows)) { Lods = Far(Lines(far)) });
            var kerb = Kerbs(rows);
            if (kerb.Vertices.Length > 0) parts.Add(new("Kerbs_" + chunk, "kerb", kerb));
            parts.Add(new("Verge_" + chunk, "verge", Verges(rows)) { Lods = Far(Verges(far)) });
            parts.Add(new("Barrier_" + chunk, "barrier", Barriers(KeptRows(a, b, WallSpan), BandRows(a, b)))
                { Lods = new[] { (BarrierFarDistance, Barriers(far, far)) } });
            chunk++;
        }
        int t = 0;
        foreach (var (m, lods) in Terrain()) parts.Add(new("Terrain_" + t++, "ground", m) { Lods = lods });
        return parts;
    }

    /// <summary>Row ranges [a, b] of the chunks; on a loop the last chunk ends on row n (= row 0 again).</summary>
    public IEnumerable<(int a, int b)> Chunks()
    {
        int last = line.Closed ? line.Count : line.Count - 1;
        for (int a = 0; a < last; a += ChunkRows) yield return (a, Math.Min(a + ChunkRows, last));
    }

    float Dist(int row) => row * line.Spacing;

    /// <summary>Most rows a straight, level stretch of road, lines and verges may skip between two kept ones: short enough
    /// that their colour patches keep their shape.</summary>
    const int SurfaceSpan = 4;
    /// <summary>Most rows a barrier wall's plain faces may skip on a straight, level stretch.</summary>
    const int WallSpan = 8;
    /// <summary>Metres a skipped row's points may stand off the straight line between the kept rows around it.</summary>
    const float RowTolerance = 0.03f;
    /// <summary>The far versions of road, lines, verges and barriers: from this many metres on, rows at most FarSpan apart
    /// and FarRowTolerance metres off (at that distance under a pixel).</summary>
    const float SurfaceFarDistance = 150f;
    const int FarSpan = 16;
    const float FarRowTolerance = 0.15f;
    /// <summary>Rows per shade block of the barrier's band.</summary>
    const int BandBlock = 3;

    /// <summary>Every row a..b.</summary>
    public static int[] AllRows(int a, int b) => Enumerable.Range(a, b - a + 1).ToArray();

    /// <summary>Where a point given row by row stands on what is drawn along the kept rows (in rising order): itself on a
    /// kept row, else on the straight line between the kept rows around it. Details laid on a surface with fewer rows
    /// follow it so, instead of sinking into it or floating over it.</summary>
    static Vector3 OnChord(IReadOnlyList<int> kept, int row, Func<int, Vector3> at)
    {
        int lo = 0, hi = kept.Count - 1;
        if (row <= kept[lo] || row >= kept[hi]) return at(row);
        while (hi - lo > 1) { int mid = (lo + hi) / 2; if (kept[mid] <= row) lo = mid; else hi = mid; }
        if (kept[lo] == row) return at(row);
        return Vector3.Lerp(at(kept[lo]), at(kept[hi]), (row - kept[lo]) / (float)(kept[hi] - kept[lo]));
    }

    /// <summary>Rows a..b with the ones left out that lie on the straight line between their neighbours (within tolerance
    /// metres, <see cref="RowTolerance"/> unless given, across the whole width out to the barriers' backs), at most maxSpan
    /// apart; the first and last rows are always kept. Bends, crests, banking and width changes keep their rows.</summary>
    public int[] KeptRows(int a, int b, int maxSpan, float tolerance = RowTolerance)
    {
        Vector3 Point(int row, int k)
        {
            var s = line[row];
            float lat = k switch { 0 => 0, 1 or -1 => k * s.Width / 2, _ => Math.Sign(k) * (BarrierOffset(s) + 0.3f) };
            return s.Edge(lat);
        }
        var kept = new List<int> { a };
        int from = a;
        while (from < b)
        {
            int to = from + 1;
            for (int next = from + 2; next <= Math.Min(b, from + maxSpan); next++)
            {
                bool straight = true;
                for (int j = from + 1; j < next && straight; j++)
                {
                    float f = (j - from) / (float)(next - from);
                    foreach (int k in new[] { 0, 1, -1, 2, -2 })
                        if (Vector3.Distance(Vector3.Lerp(Point(from, k), Point(next, k), f), Point(j, k)) > tolerance) { straight = false; break; }
                }
                if (!straight) break;
                to = next;
            }
            kept.Add(to);
            from = to;
        }
        return kept.ToArray();
    }

    /// <summary>The rows of the barrier's band: the wall's kept rows plus both ends of every shade block, so the blocks keep
    /// their edges.</summary>
    int[] BandRows(int a, int b)
    {
        var set = new SortedSet<int>(KeptRows(a, b, WallSpan));
        for (int r = a; r <= b; r++) if (r % BandBlock == 0 || r % BandBlock == BandBlock - 1) set.Add(r);
        return set.ToArray();
    }

    public MeshData Road(int a, int b) => Road(AllRows(a, b));

    /// <summary>The road surface across the given rows (in rising order).</summary>
    public MeshData Road(IReadOnlyList<int> kept)
    {
        uint road = MeshGrid.Hex(theme.Road);
        int rows = kept.Count;
        const int cols = 7;
        var p = new Vector3[rows, cols]; var t = new Vector2[rows, cols]; var c = new uint[rows, cols];
        for (int i = 0; i < rows; i++)
        {
            var s = line[kept[i]];
            float d = Dist(kept[i]);
            for (int j = 0; j < cols; j++)
            {
                float f = j / (float)(cols - 1);
                float lat = (f - 0.5f) * s.Width;
                p[i, j] = s.Edge(lat);
                t[i, j] = new Vector2(f, d / RoadRepeat);
                // Patches of newer and older tarmac, and a darker racing line worn in.
                float patch = 0.9f + 0.16f * Noise.Fbm(d / 40f, f * 2f, def.Id, 2);
                float worn = 1f - 0.08f * MathF.Exp(-MathF.Pow((f - 0.5f - 0.25f * MathF.Tanh(s.Curvature * 20f)) * 4f, 2));
                c[i, j] = MeshGrid.Shade(road, patch * worn);
            }
        }
        var mb = new MeshGrid();
        mb.Grid(p, t, c);
        return mb.Build();
    }

    /// <summary>Edge lines along the given rows (in rising order) and the centre dashes between the first and the last.</summary>
    public MeshData Lines(IReadOnlyList<int> kept)
    {
        uint col = MeshGrid.Hex(theme.RoadLine);
        var mb = new MeshGrid();
        int a = kept[0], b = kept[^1];
        // Continuous edge lines.
        foreach (float side in new[] { -1f, 1f })
        {
            int rows = kept.Count;
            var p = new Vector3[rows, 2]; var t = new Vector2[rows, 2];
            for (int i = 0; i < rows; i++)
            {
                var s = line[kept[i]];
                float inner = side * (s.Width / 2 - 0.45f), outer = side * (s.Width / 2 - 0.25f);
                float l = MathF.Min(inner, outer), r = MathF.Max(inner, outer);
                p[i, 0] = s.Edge(l, 0.02f); p[i, 1] = s.Edge(r, 0.02f);
                t[i, 0] = new Vector2(0, Dist(kept[i])); t[i, 1] = new Vector2(1, Dist(kept[i]));
            }
            mb.Grid(p, t, Fill(rows, 2, col));
        }
        // Centre dashes: 3 m of paint every 9 m.
        for (int i = a; i < b; i++)
        {
            float d = Dist(i);
            if (d % 9f >= 3f) continue;
            // On the road as drawn along the kept rows.
            Vector3 At(int row, float lat) => OnChord(kept, row, r => line[r].Edge(lat, 0.02f));
            int q0 = mb.Add(At(i, -0.08f), new(0, 0), col), q1 = mb.Add(At(i + 1, -0.08f), new(0, 1), col);
            int q2 = mb.Add(At(i + 1, 0.08f), new(1, 1), col), q3 = mb.Add(At(i, 0.08f), new(1, 0), col);
            mb.Quad(q0, q1, q2, q3);
        }
        return mb.Build();
    }

    static uint[,] Fill(int rows, int cols, uint c)
    {
        var a = new uint[rows, cols];
        for (int i = 0; i < rows; i++) for (int j = 0; j < cols; j++) a[i, j] = c;
        return a;
    }

    /// <summary>Kerbs on both edges wherever the road bends tighter than 70 m, in alternating 2 m blocks.</summary>
    /// <summary>Kerbs along the stretch of the given rows (in rising order), laid on the road as drawn along them.</summary>
    public MeshData Kerbs(IReadOnlyList<int> kept)
    {
        uint k1 = MeshGrid.Hex(theme.Kerb), k2 = MeshGrid.Hex(theme.KerbAlt);
        var mb = new MeshGrid();
        if (def.Kerb <= 0) return mb.Build();
        int a = kept[0], b = kept[^1];
        for (int i = a; i < b; i++)
        {
            var s0 = line[i]; var s1 = line[i + 1];
            if (MathF.Min(s0.Radius, s1.Radius) > 70f) continue;
            uint c = (i / 1) % 2 == 0 ? k1 : k2;
            foreach (float side in new[] { -1f, 1f })
            {
                // Raised toward the outside so it reads as a kerb and not paint.
                Vector3 Inner(int row) => OnChord(kept, row, r => line[r].Edge(side * (line[r].Width / 2 - 0.2f), 0.03f));
                Vector3 Outer(int row) => OnChord(kept, row, r => line[r].Edge(side * (line[r].Width / 2 + def.Kerb), 0.09f));
                var p0 = Inner(i); var p1 = Inner(i + 1); var p2 = Outer(i + 1); var p3 = Outer(i);
                int q0 = mb.Add(p0, new(0, 0), c), q1 = mb.Add(p1, new(0, 1), c), q2 = mb.Add(p2, new(1, 1), c), q3 = mb.Add(p3, new(1, 0), c);
                if (side > 0) mb.Quad(q0, q1, q2, q3); else mb.Quad(q0, q3, q2, q1);
            }
        }
        return mb.Build();
    }

    /// <summary>The verges on both sides along the given rows (in rising order).</summary>
    public MeshData Verges(IReadOnlyList<int> kept)
    {
        uint v = MeshGrid.Hex(theme.Verge);
        var mb = new MeshGrid();
        foreach (float side in new[] { -1f, 1f })
        {
            int rows = kept.Count;
            var p = new Vector3[rows, 3]; var t = new Vector2[rows, 3]; var c = new uint[rows, 3];
            for (int i = 0; i < rows; i++)
            {
                var s = line[kept[i]];
                float d = Dist(kept[i]);
                float[] lat = { side * s.Width / 2, side * (s.Width / 2 + def.Verge * 0.5f), side * (s.Width / 2 + def.Verge + 0.2f) };
                if (side < 0) Array.Reverse(lat);
                for (int j = 0; j < 3; j++)
                {
                    p[i, j] = s.Edge(lat[j], -0.02f);
                    t[i, j] = new Vector2(lat[j] / 4f, d / 4f);
                    c[i, j] = MeshGrid.Shade(v, 0.88f + 0.2f * Noise.Value(d / 13f, lat[j] / 3f, def.Id + 7));
                }
            }
            mb.Grid(p, t, c);
        }
        return mb.Build();
    }

    /// <summary>Barrier walls: inner face with a painted band, top and outer face, reaching below the terrain.</summary>
    /// <summary>From this many metres on a stretch of barrier draws its far version (the far rows, the band's blocks
    /// merged).</summary>
    const float BarrierFarDistance = 120f;

    /// <summary>The barrier walls of every row a..b.</summary>
    public MeshData Barriers(int a, int b) => Barriers(AllRows(a, b), AllRows(a, b));

    /// <summary>The barrier walls: the plain lower and upper faces, top and back along wallRows, the painted band along
    /// bandRows (both in rising order, over the same stretch). A band row between two wall rows stands on the straight
    /// line between them, so the band's edges lie exactly on the faces' edges and no crack opens between them.</summary>
    public MeshData Barriers(IReadOnlyList<int> wallRows, IReadOnlyList<int> bandRows)
    {
        uint wall = MeshGrid.Hex(theme.Barrier), stripe = MeshGrid.Hex(theme.BarrierStripe);
        float h = def.BarrierHeight;
        var mb = new MeshGrid();
        // Profile across the wall from the road side: (offset from the wall line, height, colour band), in three strips:
        // the lower face, the band, and the upper face with the top and the back.
        (float off, float y, int band)[][] strips =
        {
            new[] { (0f, -0.8f, 0), (0f, h * 0.35f, 0) },
            new[] { (0f, h * 0.35f, 1), (0f, h * 0.72f, 1) },
            new[] { (0f, h * 0.72f, 0), (0f, h, 0), (0.3f, h, 0), (0.3f, -0.8f, 0) },
        };
        foreach (float side in new[] { -1f, 1f })
        foreach (var prof in strips)
        {
            var kept = prof[0].band == 1 ? bandRows : wallRows;
            int rows = kept.Count;
            var p = new Vector3[rows, prof.Length]; var t = new Vector2[rows, prof.Length]; var c = new uint[rows, prof.Length];
            for (int i = 0; i < rows; i++)
            {
                int row = kept[i];
                // Blocks of alternating shade, so the wall reads as segments at speed.
                bool odd = (row / BandBlock) % 2 == 0;
                for (int j = 0; j < prof.Length; j++)
                {
                    var (off, y, band) = prof[j];
                    // Walls stand upright: lift along world up, not the banked normal.
                    p[i, j] = OnChord(wallRows, row, r => line[r].Edge(side * (BarrierOffset(line[r]) + off)) + Vector3.UnitY * y);
                    t[i, j] = new Vector2(Dist(row) / 4f, y / h);
                    uint col = band == 1 ? stripe : wall;
                    c[i, j] = MeshGrid.Shade(col, odd && band == 1 ? 0.8f : 1f);
                }
            }
            // The right wall's profile climbs its inner face: cross(along, up) faces the road. The left wall mirrors it.
            mb.Grid(p, t, c, flip: side < 0);
        }
        return mb.Build();
    }

    /// <summary>Static boxes along both barriers, one per two samples, slightly overlapping so nothing slips between.
    /// Each box's inner face lies on the painted wall; its depth reaches away from the road.</summary>
    public List<Volume> BarrierBoxes()
    {
        var list = new List<Volume>();
        float h = def.BarrierHeight, depth = def.BarrierDepth;
        int last = line.Closed ? line.Count : line.Count - 1;
        for (int i = 0; i < last; i += 2)
        {
            int j = Math.Min(i + 2, last);
            var s0 = line[i]; var s1 = line[j];
            foreach (float side in new[] { -1f, 1f })
            {
                var p0 = s0.Edge(side * (BarrierOffset(s0) + depth / 2)); var p1 = s1.Edge(side * (BarrierOffset(s1) + depth / 2));
                var along = p1 - p0;
                // On the inside of a bend the face is longer than the box's middle line: cover the longer of the two.
                float len = MathF.Max(along.Length(), Vector3.Distance(s0.Edge(side * BarrierOffset(s0)), s1.Edge(side * BarrierOffset(s1))));
                if (along.Length() < 1e-3f) continue;
                var flat = new Vector3(along.X, 0, along.Z);
                var rot = Sideslip.Engine.Core.MathX.LookRotation(flat.LengthSquared() > 1e-6f ? flat : Vector3.UnitZ, Vector3.UnitY);
                var mid = (p0 + p1) / 2 + Vector3.UnitY * ((h - 0.8f) / 2);
                list.Add(new Volume("Barrier", "Untagged", mid, rot, new Vector3(depth, h + 0.8f, len + 0.4f)));
            }
        }
        return list;
    }

    /// <summary>The drivable surface for the physics: road plus verges, flat across, one mesh per chunk.</summary>
    public List<MeshData> CollisionSurface()
    {
        var list = new List<MeshData>();
        foreach (var (a, b) in Chunks())
        {
            int rows = b - a + 1;
            var p = new Vector3[rows, 5]; var t = new Vector2[rows, 5];
            for (int i = 0; i < rows; i++)
            {
                var s = line[a + i];
                float o = s.Width / 2 + def.Verge + 0.2f;
                float[] lat = { -o, -s.Width / 2, 0, s.Width / 2, o };
                for (int j = 0; j < 5; j++) { p[i, j] = s.Edge(lat[j]); t[i, j] = new Vector2(j / 4f, Dist(a + i)); }
            }
            var mb = new MeshGrid();
            mb.Grid(p, t);
            list.Add(mb.Build());
        }
        return list;
    }

    /// <summary>Heightfield terrain around the track: it follows the road closely under it, rolls into hills away
    /// from it and flattens at the base height far out; tiles of 48 × 48 cells. Each tile comes with coarser versions for
    /// far away, every corner of which lies no higher than the ground it stands for (so a far valley road is never covered),
    /// and every version hangs a short skirt from its edges so the seams between tiles of different detail stay closed.</summary>
    public List<(MeshData mesh, (float distance, MeshData mesh)[]? lods)> Terrain()
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var s in line.Samples) { var q = new Vector2(s.Position.X, s.Position.Z); min = Vector2.Min(min, q); max = Vector2.Max(max, q); }
        const float margin = 260f;
        min -= new Vector2(margin); max += new Vector2(margin);
        int nx = (int)MathF.Ceiling((max.X - min.X) / TerrainCell), nz = (int)MathF.Ceiling((max.Y - min.Y) / TerrainCell);
        var heights = new float[nx + 1, nz + 1];
        var near = new float[nx + 1, nz + 1];
        var covered = new bool[nx + 1, nz + 1];
        // Each height is its own pure sum, so the columns are worked out side by side; the shared lookups are made first.
        grid ??= new SampleGrid(line, 24f);
        _ = BaseHeight;
        Parallel.For(0, nx + 1, i =>
        {
            for (int k = 0; k <= nz; k++)
            {
                float x = min.X + i * TerrainCell, z = min.Y + k * TerrainCell;
                (heights[i, k], float edge) = GroundAt(x, z, out float dist, out int nearest);
                near[i, k] = Math.Clamp(1f - edge / 30f, 0f, 1f);
                covered[i, k] = UnderRoad(dist, nearest, heights[i, k]);
            }
        });
        uint g = MeshGrid.Hex(theme.Ground);
        var tiles = new List<(MeshData, (float, MeshData)[]?)>();
        const int tile = TerrainTileCells;
        int band = TerrainLods[^1].step;
        // A seam can only open where the ground near it is not level: elsewhere every version meets its neighbours exactly.
        bool Level(int i0, int i1, int k0, int k1)
        {
            i0 = Math.Max(i0, 0); k0 = Math.Max(k0, 0); i1 = Math.Min(i1, nx); k1 = Math.Min(k1, nz);
            float lo = float.MaxValue, hi = float.MinValue;
            for (int i = i0; i <= i1; i++) for (int k = k0; k <= k1; k++) { lo = MathF.Min(lo, heights[i, k]); hi = MathF.Max(hi, heights[i, k]); }
            return hi - lo < 1e-3f;
        }
        for (int ti = 0; ti < nx; ti += tile)
            for (int tk = 0; tk < nz; tk += tile)
            {
                int cx = Math.Min(tile, nx - ti), cz = Math.Min(tile, nz - tk);
                var p = new Vector3[cz + 1, cx + 1]; var t = new Vector2[cz + 1, cx + 1]; var c = new uint[cz + 1, cx + 1];
                // A cell whose four corners lie under the road's drawn surface is never seen: it is left out.
                var hidden = new bool[cz, cx];
                for (int k = 0; k < cz; k++)
                    for (int i = 0; i < cx; i++)
                    {
                        int gi = ti + i, gk = tk + k;
                        hidden[k, i] = covered[gi, gk] && covered[gi + 1, gk] && covered[gi, gk + 1] && covered[gi + 1, gk + 1];
                    }
                // Points in the road's footprint: coarse corners near them keep under the road.
                var roadside = new bool[cz + 1, cx + 1];
                for (int k = 0; k <= cz; k++) for (int i = 0; i <= cx; i++) roadside[k, i] = near[ti + i, tk + k] >= 1f;
                for (int k = 0; k <= cz; k++)
                    for (int i = 0; i <= cx; i++)
                    {
                        int gi = ti + i, gk = tk + k;
                        float x = min.X + gi * TerrainCell, z = min.Y + gk * TerrainCell;
                        p[k, i] = new Vector3(x, heights[gi, gk], z);
                        t[k, i] = new Vector2(x / 10f, z / 10f);
                        float n = Noise.Fbm(x / 55f, z / 55f, def.Id + 99, 3);
                        c[k, i] = MeshGrid.Shade(g, 0.78f + 0.38f * n - 0.08f * near[gi, gk]);
                    }
                // Rows run along +z and columns along +x: cross(z, x) = +y, so the ground faces up.
                int i1 = ti + cx, k1 = tk + cz;
                // Skirts in the order of MeshGrid.Skirts: first row (z = tk), last row, first column (x = ti), last column.
                var skirts = new[]
                {
                    !Level(ti - band, i1 + band, tk - band, tk + band), !Level(ti - band, i1 + band, k1 - band, k1 + band),
                    !Level(ti - band, ti + band, tk - band, k1 + band), !Level(i1 - band, i1 + band, tk - band, k1 + band),
                };
                // Each coarser version takes over where its largest height error would look a few pixels high, within its
                // own least and greatest distances: level ground goes coarse close by, hills and crests later.
                var lods = new (float distance, MeshData mesh)[TerrainLods.Length];
                float from = 0;
                for (int l = 0; l < TerrainLods.Length; l++)
                {
                    var (mesh, error) = TerrainTile(p, t, c, hidden, roadside, skirts, TerrainLods[l].step);
                    var (least, greatest, _) = TerrainLods[l];
                    from = MathF.Max(from, Math.Clamp(error * TerrainErrorDistance, least, greatest));
                    lods[l] = (from, mesh);
                }
                tiles.Add((TerrainTile(p, t, c, hidden, roadside, skirts, 1).mesh, lods));
            }
        // A far apron out to the horizon, at the base height: a ring round the tiles, so no pixel under them is drawn twice.
        var apron = new MeshGrid();
        float far = 4000f, y = BaseHeight - 0.5f;
        var inner = (min, min + new Vector2(nx, nz) * TerrainCell);
        var outer = (min - new Vector2(far), inner.Item2 + new Vector2(far));
        float[] xs = { outer.Item1.X, inner.Item1.X, inner.Item2.X, outer.Item2.X }, zs = { outer.Item1.Y, inner.Item1.Y, inner.Item2.Y, outer.Item2.Y };
        var ap = new Vector3[4, 4]; var at = new Vector2[4, 4];
        for (int k = 0; k < 4; k++) for (int i = 0; i < 4; i++) { ap[k, i] = new Vector3(xs[i], y, zs[k]); at[k, i] = new Vector2(i / 3f, k / 3f); }
        var hole = new bool[3, 3];
        hole[1, 1] = true;
        apron.Grid(ap, at, Fill(4, 4, MeshGrid.Shade(g, 0.85f)), skip: hole);
        tiles.Add((apron.Build(), null));
        return tiles;
    }

    /// <summary>Whether ground at this point and height is hidden under the road's drawn surface (road and verges): well
    /// inside the footprint of the nearest sample (<paramref name="nearest"/>, <paramref name="dist"/> away) and close
    /// under it, not in the open space below a ramp.</summary>
    bool UnderRoad(float dist, int nearest, float height)
    {
        if (nearest < 0) return false;
        var s = line[nearest];
        // A margin inside the verges' outer edge, for bends (the footprint is not straight between samples).
        float reach = s.Width / 2 + def.Verge + 0.2f - UnderRoadMargin;
        float low = MathF.Min(MathF.Min(s.Edge(-s.Width / 2).Y, s.Edge(s.Width / 2).Y), s.Position.Y);
        return dist < reach && height > low - TerrainClearance - 1f;
    }

    /// <summary>Metres inside the drawn edge that ground must lie to count as hidden under the road.</summary>
    const float UnderRoadMargin = 1.5f;

    /// <summary>Far terrain detail: from this distance (metres) on, every step-th row and column of a tile.</summary>
    static readonly (float least, float greatest, int step)[] TerrainLods = { (40f, 150f, 2), (100f, 400f, 4), (250f, 900f, 8) };

    /// <summary>Metres of distance per metre of a coarse version's largest height error before it is drawn: at 1280 × 720
    /// and the race camera's field of view a metre 250 m away covers about three pixels.</summary>
    const float TerrainErrorDistance = 250f;

    /// <summary>Cells along each side of a terrain tile: small enough that the tiles near the camera are few and the
    /// coarser versions come in close by, big enough that a full tile is drawn on its own (more than a thousand vertices).</summary>
    const int TerrainTileCells = 32;

    /// <summary>Metres the seam skirts hang below a tile's edges.</summary>
    const float SkirtDepth = 4f;

    /// <summary>One terrain tile keeping every step-th row and column (and always the last). A kept corner with a point of
    /// the road's footprint among the full grid's points around it takes their lowest height, so the coarse surface never
    /// rises over the road between; every other corner keeps its own height, so hills and crests keep their outline.</summary>
    static (MeshData mesh, float error) TerrainTile(Vector3[,] p, Vector2[,] t, uint[,] c, bool[,] hidden, bool[,] roadside, bool[] skirts, int step)
    {
        int rows = p.GetLength(0), cols = p.GetLength(1);
        var ri = Kept(rows, step); var ci = Kept(cols, step);
        // A coarse cell is left out when every full cell it stands for is.
        var skip = new bool[ri.Length - 1, ci.Length - 1];
        for (int a = 0; a + 1 < ri.Length; a++)
            for (int b = 0; b + 1 < ci.Length; b++)
            {
                bool all = true;
                for (int r = ri[a]; r < ri[a + 1] && all; r++)
                    for (int q = ci[b]; q < ci[b + 1] && all; q++) all = hidden[r, q];
                skip[a, b] = all;
            }
        var kp = new Vector3[ri.Length, ci.Length]; var kt = new Vector2[ri.Length, ci.Length]; var kc = new uint[ri.Length, ci.Length];
        for (int a = 0; a < ri.Length; a++)
            for (int b = 0; b < ci.Length; b++)
            {
                int r = ri[a], q = ci[b];
                float low = p[r, q].Y, lowest = low;
                bool byRoad = false;
                if (step > 1)
                    for (int dr = -step; dr <= step; dr++)
                        for (int dq = -step; dq <= step; dq++)
                        {
                            int rr = r + dr, qq = q + dq;
                            if (rr < 0 || rr >= rows || qq < 0 || qq >= cols) continue;
                            lowest = MathF.Min(lowest, p[rr, qq].Y);
                            byRoad |= roadside[rr, qq];
                        }
                if (byRoad) low = lowest;
                kp[a, b] = new Vector3(p[r, q].X, low, p[r, q].Z);
                kt[a, b] = t[r, q]; kc[a, b] = c[r, q];
            }
        var mb = new MeshGrid();
        mb.Grid(kp, kt, kc, skip: skip);
        mb.Skirts(kp, kt, kc, SkirtDepth, skirts);
        return (mb.Build(), HeightError(p, kp, ri, ci));
    }

    /// <summary>The largest height difference between the full grid and a coarse one (its kept rows ri and columns ci),
    /// the coarse surface taken between its corners cell by cell.</summary>
    static float HeightError(Vector3[,] p, Vector3[,] kp, int[] ri, int[] ci)
    {
        float worst = 0;
        for (int a = 0; a + 1 < ri.Length; a++)
            for (int b = 0; b + 1 < ci.Length; b++)
                for (int r = ri[a]; r <= ri[a + 1]; r++)
                    for (int q = ci[b]; q <= ci[b + 1]; q++)
                    {
                        float fr = (r - ri[a]) / (float)(ri[a + 1] - ri[a]), fq = (q - ci[b]) / (float)(ci[b + 1] - ci[b]);
                        float y = (kp[a, b].Y * (1 - fq) + kp[a, b + 1].Y * fq) * (1 - fr) + (kp[a + 1, b].Y * (1 - fq) + kp[a + 1, b + 1].Y * fq) * fr;
                        worst = MathF.Max(worst, MathF.Abs(y - p[r, q].Y));
                    }
        return worst;
    }

    static int[] Kept(int n, int step)
    {
        var list = new List<int>();
        for (int i = 0; i < n - 1; i += step) list.Add(i);
        list.Add(n - 1);
        return list.ToArray();
    }

    SampleGrid? grid;

    /// <summary>Distance in the ground plane from a point to the nearest road centre.</summary>
    public float DistanceToRoad(float x, float z) => (grid ??= new SampleGrid(line, 24f)).Nearest(x, z).dist;

    /// <summary>Ground height at a point, and how far outside the road's footprint (verges included) it lies.</summary>
    public (float height, float edge) GroundAt(float x, float z) => GroundAt(x, z, out _, out _);

    /// <summary>Ground height and edge distance at a point, with the nearest centre-line sample and its distance.</summary>
    (float height, float edge) GroundAt(float x, float z, out float dist, out int nearest)
    {
        grid ??= new SampleGrid(line, 24f);
        float baseY = BaseHeight;
        (dist, float roadY, nearest) = grid.Nearest(x, z);
        float edge = dist - (def.Width / 2 + def.Verge + 1.5f);
        float hill = baseY + theme.Hills * Noise.Fbm(x / theme.HillScale, z / theme.HillScale, def.Id * 13 + 5);
        float follow = roadY - TerrainClearance;
        // Within the road's footprint the ground hugs the road; then it blends out over some tens of metres.
        float w = edge <= 0 ? 1f : MathF.Exp(-edge / 22f);
        float hillW = 1f - MathF.Exp(-MathF.Max(edge, 0) / 60f);
        float h = follow * w + (baseY + (hill - baseY) * hillW) * (1 - w);
        if (edge <= 0) h = MathF.Min(h, follow);
        return (h, edge);
    }

    /// <summary>Centre-line samples bucketed on a ground grid, for quick nearest-road queries. The cells live in one array
    /// over the samples' bounds, and each knows how many rings of empty cells surround it, so a query far from the road
    /// skips straight to the first ring that can hold a sample. Read-only once made (safe to query from several threads).</summary>
    sealed class SampleGrid
    {
        readonly (Vector3 position, float low, int index)[]?[] cells;
        /// <summary>Chebyshev distance in cells from each cell to the nearest cell holding a sample.</summary>
        readonly int[] emptyRings;
        readonly float size;
        readonly int x0, z0, w, h;

        public SampleGrid(CenterLine line, float size)
        {
            this.size = size;
            int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
            foreach (var s in line.Samples)
            {
                var (ix, iz) = Cell(s.Position.X, s.Position.Z);
                minX = Math.Min(minX, ix); maxX = Math.Max(maxX, ix); minZ = Math.Min(minZ, iz); maxZ = Math.Max(maxZ, iz);
            }
            if (minX > maxX) { minX = maxX = minZ = maxZ = 0; }
            x0 = minX; z0 = minZ; w = maxX - minX + 1; h = maxZ - minZ + 1;
            var lists = new List<(Vector3, float, int)>?[w * h];
            int n = 0;
            foreach (var s in line.Samples)
            {
                var (ix, iz) = Cell(s.Position.X, s.Position.Z);
                // The lower road edge counts: banking drops one side below the centre.
                float low = MathF.Min(MathF.Min(s.Edge(-s.Width / 2).Y, s.Edge(s.Width / 2).Y), s.Position.Y);
                (lists[(iz - z0) * w + ix - x0] ??= new()).Add((s.Position, low, n++));
            }
            cells = lists.Select(l => l?.ToArray()).ToArray();
            emptyRings = EmptyRings(cells, w, h);
        }

        (int, int) Cell(float x, float z) => ((int)MathF.Floor(x / size), (int)MathF.Floor(z / size));

        /// <summary>Two-pass chessboard distance transform: 0 on cells with samples, growing by one per ring outward.</summary>
        static int[] EmptyRings(Array cells, int w, int h)
        {
            const int far = int.MaxValue / 2;
            var d = new int[w * h];
            for (int i = 0; i < d.Length; i++) d[i] = cells.GetValue(i) != null ? 0 : far;
            for (int z = 0; z < h; z++)
                for (int x = 0; x < w; x++)
                {
                    ref int v = ref d[z * w + x];
                    if (x > 0) v = Math.Min(v, d[z * w + x - 1] + 1);
                    if (z > 0)
                    {
                        v = Math.Min(v, d[(z - 1) * w + x] + 1);
                        if (x > 0) v = Math.Min(v, d[(z - 1) * w + x - 1] + 1);
                        if (x < w - 1) v = Math.Min(v, d[(z - 1) * w + x + 1] + 1);
                    }
                }
            for (int z = h - 1; z >= 0; z--)
                for (int x = w - 1; x >= 0; x--)
                {
                    ref int v = ref d[z * w + x];
                    if (x < w - 1) v = Math.Min(v, d[z * w + x + 1] + 1);
                    if (z < h - 1)
                    {
                        v = Math.Min(v, d[(z + 1) * w + x] + 1);
                        if (x < w - 1) v = Math.Min(v, d[(z + 1) * w + x + 1] + 1);
                        if (x > 0) v = Math.Min(v, d[(z + 1) * w + x - 1] + 1);
                    }
                }
            return d;
        }

        /// <summary>Distance in the ground plane to the nearest sample, the height the ground must keep under (that sample's
        /// lowest edge, or a lower one close by), and the sample's index (-1 when none is in reach); searches rings outward.</summary>
        public (float dist, float y, int index) Nearest(float x, float z)
        {
            var (cx, cz) = Cell(x, z);
            float best = float.MaxValue, y = 0; float lowNear = float.MaxValue;
            int index = -1;
            int maxRing = (int)MathF.Ceiling(320f / size);
            // Rings closer than the nearest cell with samples are empty: outside the bounds at least the distance to them,
            // inside the distance the transform worked out.
            int lx = cx - x0, lz = cz - z0;
            int first = lx >= 0 && lx < w && lz >= 0 && lz < h ? emptyRings[lz * w + lx]
                : Math.Max(Math.Max(-lx, lx - (w - 1)), Math.Max(-lz, lz - (h - 1)));
            for (int r = Math.Min(first, maxRing + 1); r <= maxRing; r++)
            {
                // Only the cells on ring r: the top and bottom rows, then the two side columns.
                for (int i = -r; i <= r; i++)
                {
                    Visit(lx + i, lz - r); if (r > 0) Visit(lx + i, lz + r);
                }
                for (int k = -r + 1; k <= r - 1; k++) { Visit(lx - r, lz + k); Visit(lx + r, lz + k); }
                if (best < float.MaxValue && MathF.Sqrt(best) < (r - 1) * size) break;
            }
            void Visit(int ix, int iz)
            {
                if ((uint)ix >= (uint)w || (uint)iz >= (uint)h || cells[iz * w + ix] is not { } l) return;
                foreach (var (p, low, i) in l)
                {
                    float dx = p.X - x, dz = p.Z - z;
                    float d = dx * dx + dz * dz;
                    if (d < best) { best = d; y = low; index = i; }
                    if (d < 14f * 14f) lowNear = MathF.Min(lowNear, low);
                }
            }
            if (best == float.MaxValue) return (float.MaxValue, 0, -1);
            // Near the road take the lowest surface close by, so kickers and crests never poke through.
            return (MathF.Sqrt(best), MathF.Min(y, lowNear), index);
        }
    }
}
