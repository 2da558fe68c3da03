/*
 * Lays out the box-war arena under a track root, centred on the origin and scaled from the arena
 * size. TrackBuilder.Fill hands control to Fill for arena tracks, and Fill calls Markings for the
 * painted lines. What is drawn and what is solid are built separately: the visible floor and wall
 * blocks are merged meshes, while one flat plane and four box volumes do the colliding. Walls,
 * floodlights and stands are each made for one side and turned in 90 degree steps, so a change to
 * one side applies to all four.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using H = Sideslip.Game.Content.MeshGrid;

namespace Sideslip.Game.Content;

/// <summary>The box-war arena: a walled square floor with painted markings, its spawn plane (unrotated, at world
/// height, so the spawner's world x/z and local y maths hold), the box spawner with blue boxes already on the floor,
/// floodlights, stands and the kill volume.</summary>
public static class ArenaBuilder
{
    /// <summary>The spawn plane stays this far inside the walls so boxes never sit against them.</summary>
    public const float PlaneInset = 6f;

    /// <summary>
    /// TrackBuilder.Fill registers the layers and adds the sky before this call, and raises Built
    /// after it. The method only adds children, so filling the same root twice would leave two
    /// arenas in it.
    /// </summary>
    public static void Fill(GameObject root, TrackDefinition def)
    {
        var r = root.transform;
        var theme = def.Theme;
        float size = def.ArenaSize, half = size / 2;
        float wallH = def.BarrierHeight;

        // Floor with a painted border, centre circle and grid; the surface around it is plain ground.
        var floor = ModelKit.Node(r, "Floor");
        var mb = new H();
        int cells = 16;
        uint road = H.Hex(theme.Road);
        var p = new Vector3[cells + 1, cells + 1]; var uv = new Vector2[cells + 1, cells + 1]; var c = new uint[cells + 1, cells + 1];
        // The first index runs along z and the second along x, the same order the apron uses. With
        // a size of 80 the 17 by 17 vertices stand 5 m apart, from -40 to 40.
        for (int i = 0; i <= cells; i++)
            for (int k = 0; k <= cells; k++)
            {
                float x = -half + size * i / cells, z = -half + size * k / cells;
                p[k, i] = new Vector3(x, 0, z); uv[k, i] = new Vector2(x / 8f, z / 8f);
                c[k, i] = H.Shade(road, 0.9f + 0.2f * Noise.Fbm(x / 20f, z / 20f, 41, 2));
            }
        mb.Grid(p, uv, c);
        ContentLooks.Draw(floor, mb.Build(), ContentLooks.Surface("road"), shadows: false);
        // Physics gets a plain plane instead of the 16 by 16 grid. It reaches 10 m past each floor
        // edge, so there is still ground under the walls and just behind them.
        floor.AddComponent<Sideslip.Engine.Physics.MeshCollider>().sharedMesh = MeshBuilder.Plane(size + 20, size + 20);
        floor.layer = TrackBuilder.RoadLayer;
        ContentLooks.Draw(ModelKit.Node(r, "Markings"), Markings(half, H.Hex(theme.RoadLine)), ContentLooks.Surface("line"), shadows: false);

        // Outer apron of ground to the horizon.
        var apron = new H();
        // The apron lies 0.3 m below the floor so the two surfaces don't flicker through each
        // other. It is only drawn; no collider is added to it here.
        var ap = new Vector3[2, 2] { { new(-3000, -0.3f, -3000), new(3000, -0.3f, -3000) }, { new(-3000, -0.3f, 3000), new(3000, -0.3f, 3000) } };
        var au = new Vector2[2, 2] { { new(0, 0), new(600, 0) }, { new(0, 600), new(600, 600) } };
        var ac = new uint[2, 2]; uint g = H.Hex(theme.Ground);
        for (int i = 0; i < 2; i++) for (int k = 0; k < 2; k++) ac[i, k] = g;
        apron.Grid(ap, au, ac);
        ContentLooks.Draw(ModelKit.Node(r, "Ground"), apron.Build(), ContentLooks.Surface("ground", theme.GroundKind), shadows: false);

        // Walls: striped concrete blocks with solid boxes behind them.
        var walls = ModelKit.Node(r, "Barriers").transform;
        uint wall = H.Hex(theme.Barrier), stripe = H.Hex(theme.BarrierStripe);
        var wallParts = new List<(MeshData, Vector3, Quaternion)>();
        for (int side = 0; side < 4; side++)
        {
            var rot = MathX.Euler(0, side * 90, 0);
            var centre = Vector3.Transform(new Vector3(0, wallH / 2, half + 0.5f), rot);
            // The wall is 1 m thick and centred at half + 0.5, which puts its inner face exactly
            // on the floor's edge. The extra 2 m of length carries it to the neighbours' outer
            // faces and closes the corners.
            TrackBuilder.Volume(walls, new Volume("Wall", "Untagged", centre, rot, new Vector3(size + 2, wallH, 1)), trigger: false, TrackBuilder.ObstacleLayer);
            for (int b = 0; b < (int)(size / 4); b++)
            {
                // Blocks sit every 4 m, starting half a block in: a size of 80 gives 20 blocks
                // centred from -38 to 38. Each is 3.9 m wide, which leaves a 0.1 m joint.
                float x = -half + 2 + b * 4;
                wallParts.Add((Shapes.Box(new(3.9f, wallH, 1), (b & 1) == 0 ? wall : H.Shade(wall, 0.85f)), Vector3.Transform(new Vector3(x, wallH / 2, half + 0.5f), rot), rot));
                // The stripe is 2 cm deeper than the block, so it stands 1 cm proud on both faces
                // and is not hidden inside it.
                wallParts.Add((Shapes.Box(new(3.92f, 0.35f, 1.02f), stripe), Vector3.Transform(new Vector3(x, wallH * 0.7f, half + 0.5f), rot), rot));
            }
            // Floodlight towers at the corners.
            var corner = Vector3.Transform(new Vector3(half + 4, 0, half + 4), rot);
            wallParts.Add((Shapes.Box(new(0.6f, 18, 0.6f), H.Hex("505458")), corner + new Vector3(0, 9, 0), Quaternion.Identity));
            wallParts.Add((Shapes.Box(new(3.2f, 1.6f, 0.5f), H.Hex("303236")), corner + new Vector3(0, 18, 0), MathX.LookRotation(-corner with { Y = 0 })));
        }
        ContentLooks.Draw(ModelKit.Node(walls, "WallMesh"), Shapes.Merge(wallParts.ToArray()), ContentLooks.Surface("barrier"));
        var glow = new List<(MeshData, Vector3, Quaternion)>();
        for (int side = 0; side < 4; side++)
        {
            var corner = Vector3.Transform(new Vector3(half + 4, 0, half + 4), MathX.Euler(0, side * 90, 0));
            var face = MathX.LookRotation(-corner with { Y = 0 });
            // The lamp panel is pushed 0.3 m toward the arena centre. The housing's front is at
            // 0.25 m and the panel's at 0.4 m, so the panel shows in front of it.
            glow.Add((Shapes.Box(new(2.8f, 1.2f, 0.2f), H.Hex("FFF2D0")), corner + new Vector3(0, 18, 0) + Vector3.Transform(new Vector3(0, 0, 0.3f), face), face));
        }
        ContentLooks.Draw(ModelKit.Node(walls, "Floodlights"), Shapes.Merge(glow.ToArray()), ContentLooks.Surface("glow"), shadows: false);

        // Stands round the outside.
        var stands = new List<Props.Placed>();
        for (int side = 0; side < 4; side++)
        {
            // Stands are offset along -x while walls are offset along +z; the extra 90 degrees
            // puts the stand for side 0 behind the wall of side 0.
            var rot = MathX.Euler(0, side * 90 + 90, 0);
            foreach (var part in Props.Make("grandstand", side * 0.25f, theme))
                stands.Add(new(part.Mesh, Vector3.Transform(part.Offset + new Vector3(-(half + 4), 0, 0), rot), rot * part.Turn, part.Lod));
        }
        // The stands face the whole floor: they keep their spectators at any distance there, but cast the plainer shadow.
        Props.Draw(ModelKit.Node(r, "Stands"), stands, ContentLooks.Surface("prop"), shadows: true, farDistance: float.MaxValue);

        // The spawner and what it works with: the plane (its mesh gives the bounds), and the boxes already there.
        var arena = ModelKit.Node(r, "Arena").transform;
        var plane = ModelKit.Node(arena, "SpawnPlane");
        // Only a mesh is attached, with no renderer, so the plane stays invisible. The size has to
        // exceed twice the inset (12 m) for the plane to have any area.
        plane.AddComponent<MeshFilter>().mesh = MeshBuilder.Plane(size - 2 * PlaneInset, size - 2 * PlaneInset);
        ModelKit.Node(arena, "BoxSpawner");
        for (int i = 0; i < def.ArenaBlueBoxes; i++)
        {
            // Boxes are spread evenly by angle and alternate between two rings at 0.35 and 0.65 of
            // half: 14 m and 26 m when half is 40. A count of zero skips the loop, so the division
            // is never reached.
            float a = i * MathF.Tau / def.ArenaBlueBoxes + 0.4f;
            float rad = half * (0.35f + 0.3f * (i % 2));
            BoxWarContent.Crate(arena, "BlueGate", "BlueBox").transform.localPosition = new Vector3(MathF.Cos(a) * rad, 0, MathF.Sin(a) * rad);
        }
        ModelKit.Node(r, "Spawn", new Vector3(0, 0.05f, -half * 0.6f));
        ModelKit.Node(r, "AISpawn", new Vector3(4, 0.05f, -half * 0.6f));
        // The volume spans heights -40 to -20, well under the floor, and reaches 300 m past the
        // arena on every side to catch whatever drops off the edge of the floor collider.
        TrackBuilder.Volume(r, new Volume("CrashTrigger", "CrashTrigger", new Vector3(0, -30, 0), Quaternion.Identity, new Vector3(size + 600, 20, size + 600)), trigger: true, TrackBuilder.TriggerLayer);
    }

    /// <summary>
    /// Builds all the lines as flat quads in one mesh and one colour. The border runs 2 m inside
    /// the walls, but the centre circle keeps its 12 m radius whatever the arena size.
    /// </summary>
    static MeshData Markings(float half, uint col)
    {
        var mb = new H();
        void Strip(Vector3 a, Vector3 b, float w)
        {
            // The sideways vector comes from the strip's own direction, so the corners run
            // clockwise seen from above whichever way a strip heads. The ends must differ, or
            // normalising yields NaN.
            var dir = Vector3.Normalize(b - a); var side = Vector3.Cross(Vector3.UnitY, dir) * (w / 2);
            // A 2 cm lift keeps the paint from flickering against the floor at height 0.
            var y = new Vector3(0, 0.02f, 0);
            int i0 = mb.Add(a - side + y, new(0, 0), col), i1 = mb.Add(b - side + y, new(0, 1), col), i2 = mb.Add(b + side + y, new(1, 1), col), i3 = mb.Add(a + side + y, new(1, 0), col);
            mb.Quad(i0, i1, i2, i3);
        }
        float e = half - 2;
        Strip(new(-e, 0, -e), new(-e, 0, e), 0.4f); Strip(new(-e, 0, e), new(e, 0, e), 0.4f);
        Strip(new(e, 0, e), new(e, 0, -e), 0.4f); Strip(new(e, 0, -e), new(-e, 0, -e), 0.4f);
        for (int k = 0; k < 48; k++)
        {
            // Each of the 48 chords covers 7.5 degrees, about 1.57 m at this radius, short enough
            // to read as a curve.
            float a0 = k * MathF.Tau / 48, a1 = (k + 1) * MathF.Tau / 48;
            Strip(new(MathF.Cos(a0) * 12, 0, MathF.Sin(a0) * 12), new(MathF.Cos(a1) * 12, 0, MathF.Sin(a1) * 12), 0.35f);
        }
        Strip(new(0, 0, -e), new(0, 0, e), 0.3f);
        return mb.Build();
    }
}
