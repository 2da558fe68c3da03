/*
 * Turns a prop kind and a repeatable number into coloured mesh parts, and joins placed parts into
 * one drawn object. Make picks sizes, turns and colours from r, tags the parts that belong to one
 * version only, and returns them in the prop's own space. Draw takes parts already placed in the
 * holder's space and merges a near mesh and, if the versions differ, a plainer one for distance
 * and shadows. Placed carries no glow flag and Draw takes a single surface, so parts that need
 * another surface need a Draw call of their own.
 */
using System.Numerics;
using Sideslip.Engine.Rendering;
using H = Sideslip.Game.Content.MeshGrid;

namespace Sideslip.Game.Content;

/// <summary>Trackside objects as vertex-coloured meshes, so a whole stretch of props draws as a few meshes.
/// Each maker returns the prop's parts in its own space (y up, standing on y = 0) and whether it glows.</summary>
public static class Props
{
    /// <summary>Which versions of a prop a part belongs to: both, only the near one (small details), or only the plainer
    /// one drawn from a distance (and into the shadow map).</summary>
    public enum Detail { Both, Near, Far }

    public readonly record struct Part(MeshData Mesh, Vector3 Offset, Quaternion Turn, bool Glow = false, Detail Lod = Detail.Both);

    /// <summary>
    /// The P helpers leave Lod at Both, so their parts go into the near and the far mesh; Near and
    /// Far parts come out with Glow false.
    /// </summary>
    static Part P(MeshData m, Vector3 o, bool glow = false) => new(m, o, Quaternion.Identity, glow);
    static Part P(MeshData m, Vector3 o, Quaternion q, bool glow = false) => new(m, o, q, glow);
    static Part Near(MeshData m, Vector3 o) => new(m, o, Quaternion.Identity, Lod: Detail.Near);
    static Part Near(MeshData m, Vector3 o, Quaternion q) => new(m, o, q, Lod: Detail.Near);
    static Part Far(MeshData m, Vector3 o) => new(m, o, Quaternion.Identity, Lod: Detail.Far);
    static Part Far(MeshData m, Vector3 o, Quaternion q) => new(m, o, q, Lod: Detail.Far);
    static Quaternion E(float x, float y, float z) => ModelKit.Euler(x, y, z);

    /// <summary>A placed part: its mesh, where it stands in the holder's space, and which versions it belongs to.</summary>
    public readonly record struct Placed(MeshData Mesh, Vector3 At, Quaternion Turn, Detail Lod);

    /// <summary>Draws placed parts on an object as one mesh; when some parts differ between the versions, the plainer one
    /// is drawn from farDistance metres on and always into the shadow map.</summary>
    public static MeshRenderer Draw(Engine.Core.GameObject go, IReadOnlyCollection<Placed> parts, Engine.Rendering.Material surface, bool shadows, float farDistance)
    {
        // Version names the detail level to leave out, not the one to keep, so parts marked Both
        // pass either way: skipping Far gives the near mesh and skipping Near gives the far one.
        MeshData Version(Detail skip) => Shapes.Merge(parts.Where(p => p.Lod != skip).Select(p => (p.Mesh, p.At, p.Turn)).ToArray());
        ContentLooks.Draw(go, Version(Detail.Far), surface, shadows);
        // This has to follow ContentLooks.Draw, which is relied on to have put a renderer on the
        // object; the null check is waived here.
        var renderer = go.GetComponent<MeshRenderer>()!;
        // With every part marked Both the two versions would be identical, so the second merge is
        // saved and the renderer keeps just the one mesh.
        if (parts.Any(p => p.Lod != Detail.Both))
        {
            var far = Version(Detail.Near);
            renderer.lods = new[] { (farDistance, far) };
            renderer.shadowMesh = far;
        }
        return renderer;
    }

    /// <summary>
    /// The brightness factor runs from 1 - amount at r = 0 to 1 + amount at r = 1: with the default
    /// 0.15 that is 0.85, 1 at r = 0.5, and 1.15. An r outside 0..1 leaves that band.
    /// </summary>
    static uint Vary(uint c, float r, float amount = 0.15f) => H.Shade(c, 1f - amount + 2 * amount * r);


    /// <summary>How much to grow an ellipsoid of rings × sides facets (across, then up) so it covers as much as one of
    /// fullRings × fullSides: a coarser polygon lies further inside the round shape.</summary>
    static Vector3 Rounder(int rings, int sides, int fullRings, int fullSides)
    {
        // A polygon of n corners inside a circle has an area in proportion to n * sin(2π / n); a
        // half turn (π) does the same for the rings from pole to pole. Needs at least 3 sides and
        // 2 rings, or the sine falls to about zero and the division below blows up.
        static float Area(int n, float turn) => n * MathF.Sin(turn / n);
        // The root turns an area ratio into a length scale. For 6 sides standing in for 8: 5.657 /
        // 5.196 = 1.089, so about 1.043 across; for 4 rings standing in for 6: 3 / 2.828 = 1.061,
        // so about 1.03 up. Equal counts give 1.
        float across = MathF.Sqrt(Area(fullSides, 2 * MathF.PI) / Area(sides, 2 * MathF.PI));
        float up = MathF.Sqrt(Area(fullRings, MathF.PI) / Area(rings, MathF.PI));
        return new Vector3(across, up, across);
    }

    /// <summary>The parts of one prop; r is a repeatable random number 0..1 for its variation.</summary>
    public static List<Part> Make(string kind, float r, TrackTheme theme)
    {
        // Keep r within 0..1: several kinds pick a colour with (int)(r * 3.99f), which gives 0 to
        // 3 in that range, but r = 1.1 would give 4 and run off a four-colour list.
        var l = new List<Part>();
        switch (kind)
        {
            case "tree":
            {
                float h = 4 + 3 * r;
                // The quarter turn about z stands the cylinder upright. Centred at h * 0.25 it
                // reaches from the ground to h * 0.5, inside the lower crown, so neither open end
                // shows.
                l.Add(P(Shapes.Cylinder(0.18f, h * 0.5f, 8, H.Hex("5A3E24"), caps: false), new(0, h * 0.25f, 0), E(0, 0, 90)));
                // Crowns: round near, fewer facets far away.
                foreach (var (rings, segs, lod) in new[] { (7, 10, Detail.Near), (4, 6, Detail.Far) })
                {
                    l.Add(new(Shapes.Ellipsoid(new(h * 0.6f, h * 0.55f, h * 0.6f), rings, segs, Vary(H.Hex("3E7A2C"), r)), new(0, h * 0.68f, 0), Quaternion.Identity, Lod: lod));
                    // The upper crown is varied by 1 - r, so when the lower one is lightened this
                    // one is darkened and the two stay distinct.
                    l.Add(new(Shapes.Ellipsoid(new(h * 0.42f, h * 0.4f, h * 0.42f), rings - 1, segs - 1, Vary(H.Hex("4C8C34"), 1 - r)), new(h * 0.12f, h * 0.9f, 0.1f), Quaternion.Identity, Lod: lod));
                }
                break;
            }
            case "pine":
            case "snowpine":
            {
                float h = 7 + 5 * r;
                bool snow = kind == "snowpine";
                l.Add(P(Shapes.Cylinder(0.22f, h * 0.3f, 8, H.Hex("4A3220"), caps: false), new(0, h * 0.15f, 0), E(0, 0, 90)));
                uint needles = Vary(H.Hex(snow ? "2E5A3A" : "2A5A2A"), r), white = H.Hex("F4F8FC");
                // Four tiers narrow from 0.5 h to 0.2 h. They are 0.3 h tall but only 0.19 h
                // apart, so each overlaps the next and no gap opens between them.
                for (int k = 0; k < 4; k++)
                {
                    float w = h * (0.5f - k * 0.1f), y = h * (0.22f + k * 0.19f);
                    uint tier = k % 2 == 0 ? needles : H.Shade(needles, 1.1f);
                    // Each tier is turned 45 degrees past the one below so their square corners
                    // don't line up; r * 90 turns the whole tree. Near and far tiers share this
                    // turn, so the shape holds when the version changes.
                    var turn = E(0, 45 * k + r * 90, 0);
                    l.Add(Near(Shapes.Taper(new(w, h * 0.3f, w), new(0.05f, 0.05f), default, tier), new(0, y, 0), turn));
                    if (snow) l.Add(Near(Shapes.Taper(new(w * 0.55f, h * 0.08f, w * 0.55f), new(0.2f, 0.2f), default, white), new(0, y + h * 0.1f, 0), turn));
                    // Far away a tier and its snow show only their sides: undersides and tops are too small to see.
                    l.Add(Far(Shapes.Taper(new(w, h * 0.3f, w), new(0.05f, 0.05f), default, tier, faces: Shapes.Faces.Sides), new(0, y, 0), turn));
                    if (snow) l.Add(Far(Shapes.Taper(new(w * 0.55f, h * 0.08f, w * 0.55f), new(0.2f, 0.2f), default, white, faces: Shapes.Faces.Sides), new(0, y + h * 0.1f, 0), turn));
                }
                break;
            }
            case "palm":
            {
                float h = 7 + 3 * r;
                var top = new Vector3(0.8f * (r - 0.3f), h, 0.5f);
                // The joint has only 40% of the sideways lean at 55% of the height, so the trunk
                // bends more towards the top. The lean is to negative x for r below 0.3 and to
                // positive x above it.
                var mid = new Vector3(top.X * 0.4f, h * 0.55f, 0.1f);
                // Open tubes: the ends stand in the ground, in the upper tube and under the fronds.
                l.Add(P(Shapes.Tube(Vector3.Zero, mid, 0.22f, 8, H.Hex("8A6A44"), caps: false), Vector3.Zero));
                // Both tubes are given end points in prop space, hence the zero offset; sharing
                // mid keeps them joined.
                l.Add(P(Shapes.Tube(mid, top, 0.18f, 8, H.Hex("9A7A50"), caps: false), Vector3.Zero));
                for (int k = 0; k < 7; k++)
                {
                    float a = k * 360f / 7 + r * 40;
                    // The % 1 brings the number back into the 0..1 that Vary expects: for r = 0.5
                    // and k = 2, 1.24 becomes 0.24, so fronds differ in shade without leaving the
                    // colour's band.
                    l.Add(P(Shapes.Taper(new(0.9f, 0.08f, 4.2f), new(0.3f, 1f), new(0, -0.9f, 0.4f), Vary(H.Hex("3C8A30"), (k * 0.37f + r) % 1)), top, E(18, a, 0)));
                }
                break;
            }
            case "rock":
            {
                float s = 1.2f + 2.2f * r;
                uint c = Vary(theme.GroundKind switch { "sand" => H.Hex("A0704C"), "snow" => H.Hex("8A8E94"), "dirt" => H.Hex("8A6A50"), _ => H.Hex("7C7A76") }, r);
                // Far away the lumps take fewer facets, a little larger so they cover as much as the rounder ones.
                foreach (var (rings, sides, lod) in new[] { (6, 8, Detail.Near), (4, 6, Detail.Far) })
                {
                    // For the near lump the counts are equal and grow is 1; only the far one is
                    // enlarged.
                    var grow = Rounder(rings, sides, 6, 8);
                    // The centre is lower than half the lump's height, so the rock is partly sunk
                    // and shows no gap on uneven ground.
                    l.Add(new(Shapes.Ellipsoid(new Vector3(s * 1.4f, s * 0.8f, s) * grow, rings, sides, c), new(0, s * 0.25f, 0), E(r * 20, r * 360, 0), Lod: lod));
                    grow = Rounder(rings - 1, sides - 1, 5, 7);
                    l.Add(new(Shapes.Ellipsoid(new Vector3(s * 0.8f, s * 0.6f, s * 0.7f) * grow, rings - 1, sides - 1, H.Shade(c, 0.9f)), new(s * 0.5f, s * 0.2f, s * 0.3f), E(0, r * 200, 10), Lod: lod));
                }
                break;
            }
            case "cactus":
            {
                float h = 2 + 2 * r; uint c = Vary(H.Hex("4C7A3A"), r);
                l.Add(P(Shapes.Tube(Vector3.Zero, new(0, h, 0), 0.22f, 8, c), Vector3.Zero));
                // The arm goes out at about 0.45 h and then up to 0.8 h; its two tubes meet at the
                // same point, so move both together.
                l.Add(P(Shapes.Tube(new(0, h * 0.45f, 0), new(0.6f, h * 0.5f, 0), 0.15f, 6, c), Vector3.Zero));
                l.Add(P(Shapes.Tube(new(0.6f, h * 0.5f, 0), new(0.6f, h * 0.8f, 0), 0.15f, 6, c), Vector3.Zero));
                break;
            }
            case "container":
            {
                uint[] cols = { H.Hex("C0392B"), H.Hex("2E6DA4"), H.Hex("E0A020"), H.Hex("2E8B57"), H.Hex("8E8E8E"), H.Hex("D35400") };
                // The 2.99 keeps r = 1 at three containers: r = 0 gives 1, r = 0.5 gives 2 and r =
                // 1 gives 1 + 2 = 3.
                int stack = 1 + (int)(r * 2.99f);
                for (int k = 0; k < stack; k++)
                {
                    // Adding 5 in a cycle of 6 steps back one colour per level, so containers in a
                    // stack never match. For r = 0.5: 6.5 % 6 picks 0, then 11.5 % 6 picks 5.
                    uint c = cols[(int)((r * 13 + k * 5) % cols.Length)];
                    l.Add(P(Shapes.Box(new(2.44f, 2.6f, 6.06f), c), new(0, 1.3f + k * 2.6f, 0), E(0, (k % 2) * 4, 0)));
                    for (int rib = -2; rib <= 2; rib++)
                        // A rib is a band round the box: its top and bottom lie inside the box.
                        l.Add(Near(Shapes.Taper(new(2.5f, 2.5f, 0.12f), Vector2.One, default, H.Shade(c, 0.8f), faces: Shapes.Faces.Sides), new(0, 1.3f + k * 2.6f, rib * 1.2f)));
                }
                break;
            }
            case "crane":
            {
                uint y = H.Hex("E8B020"), d = H.Hex("30363C");
                foreach (var (x, z) in new[] { (-3f, -3f), (3f, -3f), (-3f, 3f), (3f, 3f) })
                    l.Add(P(Shapes.Box(new(0.5f, 26, 0.5f), y), new(x, 13, z)));
                l.Add(P(Shapes.Box(new(7, 1.2f, 7), y), new(0, 26, 0)));
                l.Add(P(Shapes.Box(new(1.4f, 1.4f, 34), y), new(0, 28, -6)));
                l.Add(P(Shapes.Box(new(4, 3, 4), d), new(0, 29, 6)));
                // The cable spans y 15.5 to 27.5 and so ends just inside the boom, whose underside
                // is at 27.3. If the boom moves, move this with it.
                l.Add(P(Shapes.Box(new(0.1f, 12, 0.1f), d), new(0, 21.5f, -18)));
                break;
            }
            case "lamp":
            {
                uint pole = H.Hex("5A5E64");
                l.Add(P(Shapes.Cylinder(0.09f, 8, 8, pole), new(0, 4, 0), E(0, 0, 90)));
                l.Add(P(Shapes.Box(new(0.12f, 0.12f, 1.6f), pole), new(0, 8, -0.8f)));
                l.Add(P(Shapes.Box(new(0.4f, 0.12f, 0.7f), H.Hex("FFE8B0")), new(0, 7.9f, -1.5f), true));
                break;
            }
            case "tyres":
            {
                uint c = H.Hex("1A1A1A");
                for (int k = 0; k < 3; k++)
                    for (int j = 0; j < 3 - k; j++)
                    {
                        // Rows hold 3, 2 and 1 stacks of z positions, each row centred on 0: z is
                        // -0.66, 0, 0.66, then -0.33, 0.33, then 0. The steps of 0.27 and 0.66
                        // just clear a tyre's width of 0.26 and diameter of 0.64.
                        var at = new Vector3(0, 0.15f + k * 0.27f, (j - (2 - k) / 2f) * 0.66f);
                        // A stacked tyre shows little of its section: a few steps round the tread read as round.
                        l.Add(Near(Shapes.Tyre(0.32f, 0.26f, 12, k == 2 ? H.Hex("F0F0F0") : c, tread: 4), at, E(0, 0, 90)));
                        l.Add(Far(Shapes.Tyre(0.32f, 0.26f, 6, k == 2 ? H.Hex("F0F0F0") : c, tread: 2), at, E(0, 0, 90)));
                    }
                break;
            }
            case "grandstand":
            {
                uint concrete = H.Hex("B8B8B4"), roof = H.Hex("E8E8E8");
                uint[] crowd = { H.Hex("D03030"), H.Hex("F0F0F0"), H.Hex("3060D0"), H.Hex("F0C020"), H.Hex("303030"), H.Hex("40A040") };
                // Each step is 4 deep but set back only 1.4 from the one below, so it rests on it
                // and leaves a 1.4 tread in front. Its top is at 0.8 * (k + 1), which is where the
                // spectators' boxes start.
                for (int k = 0; k < 6; k++)
                {
                    l.Add(P(Shapes.Box(new(4, 0.8f, 60), concrete), new(-k * 1.4f, 0.4f + k * 0.8f, 0)));
                    // A spectator sits on the step with the back half in the row behind (but on the top row): no underside,
                    // and no back below the top row.
                    var seen = Shapes.Faces.All & ~Shapes.Faces.Bottom & (k < 5 ? ~Shapes.Faces.Left : Shapes.Faces.All);
                    // The 30 spectators stand at z -29 to 29 and are 1.3 wide, so the row ends at
                    // ±29.65; the far band's length of 59.3 matches that. Change the count or
                    // spacing and the band must follow.
                    for (int s = 0; s < 30; s++)
                        l.Add(Near(Shapes.Box(new(0.5f, 0.9f, 1.3f), crowd[(s * 7 + k * 3) % crowd.Length], seen), new(-k * 1.4f + 0.6f, 1.25f + k * 0.8f, -29 + s * 2f)));
                    // From afar a row of spectators reads as one band of their mixed colours.
                    l.Add(Far(Shapes.Box(new(0.5f, 0.9f, 59.3f), H.Shade(crowd[k % crowd.Length], 0.75f)), new(-k * 1.4f + 0.6f, 1.25f + k * 0.8f, 0)));
                }
                l.Add(P(Shapes.Box(new(10, 0.3f, 62), roof), new(-3.5f, 9, 0), E(0, 0, -6)));
                foreach (float z in new[] { -30f, 0f, 30f }) l.Add(P(Shapes.Box(new(0.4f, 9, 0.4f), concrete), new(-8, 4.5f, z)));
                break;
            }
            case "billboard":
            {
                uint[] ads = { H.Hex("E03020"), H.Hex("2060E0"), H.Hex("F0B010"), H.Hex("20A060") };
                uint c = ads[(int)(r * 3.99f)];
                l.Add(P(Shapes.Box(new(0.3f, 5, 0.3f), H.Hex("505458")), new(0, 2.5f, -3)));
                l.Add(P(Shapes.Box(new(0.3f, 5, 0.3f), H.Hex("505458")), new(0, 2.5f, 3)));
                l.Add(P(Shapes.Box(new(0.25f, 3.2f, 9), H.Hex("F4F4F4")), new(0, 6, 0)));
                // Shifted towards negative x, the coloured panel comes out at -0.2, in front of
                // the white board's -0.125, while its back at 0.1 stays inside the board. The
                // strip below comes out at -0.24, so the layers don't share a plane and the
                // picture shows on one side only.
                l.Add(P(Shapes.Box(new(0.3f, 2.4f, 8.2f), c), new(-0.05f, 6, 0)));
                l.Add(P(Shapes.Box(new(0.32f, 0.5f, 5f), H.Hex("F4F4F4")), new(-0.08f, 6.3f, -1.2f)));
                break;
            }
            case "building":
            {
                float h = 10 + 24 * r, w = 12 + 8 * r;
                uint wall = Vary(H.Hex("4A4E58"), r, 0.25f);
                // Set back by half its width, the block has its front face at x = 0 and extends to
                // negative x, so a wider building doesn't grow forward past its origin.
                l.Add(P(Shapes.Box(new(w, h, w), wall), new(-w / 2, h / 2, 0)));
                int floors = (int)(h / 3.2f);
                // Bands start one storey up and stop below the roof: r = 0.5 gives h = 22, floors
                // = 6 and bands 1 to 5. As 7 leaves 1 when divided by 3, every third band is dark,
                // here 1 and 4. Being w + 0.1 deep but only 0.86 w wide, a band shows on the two x
                // faces alone.
                for (int f = 1; f < floors; f++)
                    l.Add(P(Shapes.Box(new(w + 0.1f, 0.9f, w * 0.86f), (f * 7 + (int)(r * 10)) % 3 == 0 ? H.Hex("3A3E48") : H.Hex("FFD890")), new(-w / 2, f * 3.2f, 0), true));
                l.Add(P(Shapes.Box(new(w * 0.3f, 1.5f, w * 0.3f), H.Shade(wall, 0.8f)), new(-w / 2, h + 0.75f, 0)));
                break;
            }
            case "neon":
            {
                uint[] neon = { H.Hex("FF2A90"), H.Hex("20E0FF"), H.Hex("B040FF"), H.Hex("FFB020") };
                l.Add(P(Shapes.Box(new(0.3f, 6, 0.3f), H.Hex("303036")), new(0, 3, 0)));
                l.Add(P(Shapes.Box(new(0.4f, 2.6f, 7), H.Hex("18181C")), new(0, 7, 0)));
                l.Add(P(Shapes.Box(new(0.45f, 0.3f, 6.4f), neon[(int)(r * 3.99f)]), new(0, 7.8f, 0), true));
                // The cast comes before the %, so this takes the colour after the first bar's and
                // wraps round: at r = 1 the first bar uses 3 and this one 4 % 4 = 0.
                l.Add(P(Shapes.Box(new(0.45f, 0.3f, 4.4f), neon[(int)(r * 3.99f + 1) % 4]), new(0, 6.6f, -0.6f), true));
                break;
            }
            case "mesa":
            {
                float h = 25 + 35 * r, w = 30 + 40 * r;
                uint rock = Vary(H.Hex("B0583A"), r);
                // The base is sunk 1 m below ground, so the top is at h - 1; the cap below is
                // centred on that height and turned by the same angle, which keeps it seated on
                // the body.
                l.Add(P(Shapes.Taper(new(w, h, w * 0.8f), new(0.7f, 0.6f), new(w * 0.05f, 0, 0), rock), new(0, h / 2 - 1, 0), E(0, r * 90, 0)));
                l.Add(P(Shapes.Taper(new(w * 0.75f, h * 0.12f, w * 0.6f), new(0.95f, 0.95f), default, H.Shade(rock, 1.15f)), new(w * 0.03f, h - 1, 0), E(0, r * 90, 0)));
                l.Add(P(Shapes.Taper(new(w * 0.5f, h * 0.5f, w * 0.4f), new(0.6f, 0.6f), default, H.Shade(rock, 0.85f)), new(w * 0.4f, h * 0.25f, w * 0.2f), E(0, r * 60, 0)));
                break;
            }
            case "marker":
            {
                l.Add(P(Shapes.Box(new(0.12f, 1.0f, 0.12f), H.Hex("F4F4F4")), new(0, 0.5f, 0)));
                // The band is 0.13 wide against the post's 0.12, just enough to stand clear of its
                // faces; at equal widths the two would flicker.
                l.Add(P(Shapes.Box(new(0.13f, 0.15f, 0.13f), H.Hex("E02020")), new(0, 0.85f, 0), true));
                break;
            }
            case "chalet":
            {
                uint wood = H.Hex("7A4A2A");
                l.Add(P(Shapes.Box(new(9, 5, 7), wood), new(0, 2.5f, 0)));
                // The roof sits on the 5 m walls and overhangs them. It narrows almost to nothing
                // in x but keeps its full length in z, which makes a ridge instead of a point.
                l.Add(P(Shapes.Taper(new(10, 3, 8.4f), new(0.05f, 1f), default, H.Hex("F4F6F8")), new(0, 6.5f, 0)));
                l.Add(P(Shapes.Box(new(0.2f, 1.2f, 1.6f), H.Hex("FFD890")), new(4.55f, 2.6f, -1.5f), true));
                l.Add(P(Shapes.Box(new(0.2f, 1.2f, 1.6f), H.Hex("FFD890")), new(4.55f, 2.6f, 1.5f), true));
                break;
            }
            case "cone":
            {
                // Far away: fewer sides and no base plate.
                foreach (var (sides, lod) in new[] { (10, Detail.Near), (6, Detail.Far) })
                {
                    // The profile pairs a radius with a position along the axis, and the quarter
                    // turn stands that axis up. Its last point has radius 0, which closes the tip.
                    l.Add(new(Shapes.Lathe(new[] { new Vector2(0.2f, -0.35f), new Vector2(0.03f, 0.35f), new Vector2(0, 0.36f) }, sides, H.Hex("F07010")), new(0, 0.35f, 0), E(0, 0, 90), Lod: lod));
                    l.Add(new(Shapes.Lathe(new[] { new Vector2(0.13f, -0.06f), new Vector2(0.1f, 0.06f) }, sides, H.Hex("F4F4F4")), new(0, 0.32f, 0), E(0, 0, 90), Lod: lod));
                }
                l.Add(Near(Shapes.Box(new(0.45f, 0.04f, 0.45f), H.Hex("F07010")), new(0, 0.02f, 0)));
                break;
            }
            case "flag":
            {
                uint[] cols = { H.Hex("E02020"), H.Hex("F0F0F0"), H.Hex("2050D0"), H.Hex("F0C010") };
                l.Add(P(Shapes.Cylinder(0.05f, 6, 6, H.Hex("C8C8C8"), caps: false), new(0, 3, 0), E(0, 0, 90)));
                // The cloth is 0.9 long and centred at z = 0.45, so its edge meets the pole, and
                // its top at 5.9 stays under the pole's 6.
                l.Add(P(Shapes.Taper(new(0.05f, 1.4f, 0.9f), new(1f, 0.7f), default, cols[(int)(r * 3.99f)]), new(0, 5.2f, 0.45f)));
                break;
            }
            default:
                // Names must match exactly, case included; a misspelt kind stops here rather than
                // leaving a prop out unnoticed.
                throw new ArgumentException($"unknown prop kind '{kind}'");
        }
        return l;
    }
}
