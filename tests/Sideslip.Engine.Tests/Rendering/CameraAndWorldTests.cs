/*
 * Tests how cameras map between world, viewport and screen, and how the render world turns scene
 * objects into draw lists: culling, sorting, detail levels, materials and static batching. Most
 * tests place objects through the small helpers, collect the lists for one camera with
 * `RenderWorld.For(rt).CollectDrawList`, and check which renderers and meshes come out. The box
 * and shadow-caster tests call the `RenderMath` functions directly with planes taken from a
 * camera. Objects are created without naming a runtime, so a `Runtime` must exist before the first
 * `GameObject`. The error flag and the quality settings are static, so whatever changes them must
 * put them back.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;

namespace Sideslip.Engine.Tests.Rendering;

public class CameraAndWorldTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each case, so each starts with an
    /// empty scene. The field is set before the constructor body runs, so the runtime exists by the
    /// time a test creates objects.
    /// </summary>
    readonly Runtime rt = new();
    /// <summary>
    /// With the flag on, an exception inside a component surfaces in the test instead of leaving it
    /// to pass on a half-built scene. It is static, so `Dispose` clears it for whatever runs next.
    /// </summary>
    public CameraAndWorldTests() => Runtime.RethrowBehaviourErrors = true;
    public void Dispose() { rt.Dispose(); Runtime.RethrowBehaviourErrors = false; }

    /// <summary>
    /// The camera keeps its default field of view, clip planes and culling mask; a test that
    /// depends on one of these sets it itself.
    /// </summary>
    static Camera NewCamera(string name, float yaw = 0, Vector3? at = null)
    {
        var go = new GameObject(name);
        go.transform.position = at ?? Vector3.Zero;
        go.transform.rotation = MathX.Euler(0, yaw, 0);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Without a material argument each cube gets a new one, so cubes share a material only when
    /// the caller passes the same instance. The box is centred on `at`: size 200 at y = -101 has
    /// its top at y = -1.
    /// </summary>
    static MeshRenderer Cube(string name, Vector3 at, Material? mat = null, float size = 1)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(size, size, size);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat ?? new Material();
        return r;
    }

    // Left-handed: a camera turned +90° about y looks along +x and has -z on its right.
    [Theory]
    [InlineData(0f, 0f, 0f, 5f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 0f, 5f, 0.6f, 0.5f)]
    [InlineData(0f, 0f, 1f, 5f, 0.5f, 0.6f)]
    [InlineData(90f, 5f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(90f, 5f, 0f, -1f, 0.6f, 0.5f)]
    [InlineData(-90f, -5f, 0f, -1f, 0.4f, 0.5f)]
    public void World_points_land_on_the_side_of_the_view_they_lie_on(float yaw, float x, float y, float z, float wantX, float wantY)
    {
        var cam = NewCamera("cam", yaw);
        var v = cam.WorldToViewportPoint(new Vector3(x, y, z));
        // The third component is the depth along the view, not a 0 to 1 value. Each row puts its
        // point 5 units ahead of the camera, whichever way that faces.
        Assert.Equal(5f, v.Z, 3);
        // The expected 0.6 and 0.4 only name a side: anything beyond 0.55 or 0.45 passes, so the
        // test does not depend on the exact field of view. Only 0.5 is compared as a number. At
        // yaw -90 the camera looks along -x with +z on its right, so a point at z = -1 must come
        // out left of centre.
        if (wantX == 0.5f) Assert.Equal(0.5f, v.X, 3); else Assert.True(wantX > 0.5f ? v.X > 0.55f : v.X < 0.45f, $"x = {v.X}");
        if (wantY == 0.5f) Assert.Equal(0.5f, v.Y, 3); else Assert.True(v.Y > 0.55f, $"y = {v.Y}");
    }

    [Fact]
    public void The_field_of_view_spans_the_view_height_and_rays_go_back_through_their_pixel()
    {
        var cam = NewCamera("cam", 30, new Vector3(1, 2, 3));
        cam.fieldOfView = 60;
        // Half of the 60 degree view is 30 degrees, so at depth 10 the top edge lies tan(30°) × 10
        // = 5.77 above the axis. That point must land on viewport Y = 1. It is built in camera
        // space and then moved to the world, so the camera's own turn and offset take part as
        // well.
        var local = new Vector3(0, MathF.Tan(30 * MathX.Deg2Rad) * 10, 10);
        Assert.Equal(1f, cam.WorldToViewportPoint(cam.transform.TransformPoint(local)).Y, 3);
        // A point behind the camera still projects to some X and Y; the negative depth is what
        // tells a caller to ignore them.
        Assert.True(cam.WorldToViewportPoint(cam.transform.TransformPoint(new Vector3(0, 0, -4))).Z < 0);
        foreach (var px in new[] { new Vector2(640, 360), new Vector2(10, 700), new Vector2(1200, 40) })
        {
            var ray = cam.ScreenPointToRay(px);
            // Any distance along the ray must project to the same pixel; 37 is just one of them.
            // The comparison is to one decimal of a pixel, which leaves room for float rounding.
            var back = cam.WorldToScreenPoint(ray.GetPoint(37));
            Assert.Equal(px.X, back.X, 1); Assert.Equal(px.Y, back.Y, 1);
        }
        // Pixel (640, 360) is the middle only of a 1280 by 720 view, so this line also relies on
        // that being the size used here.
        Assert.Equal(cam.transform.forward, cam.ScreenPointToRay(new Vector2(640, 360)).direction);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_lowest_depth_and_never_a_texture_camera()
    {
        var a = NewCamera("a"); a.depth = 5;
        var b = NewCamera("b"); b.depth = 1;
        // The texture camera has the lowest depth of the three, so it would win if render targets
        // were not left out of the choice.
        var thumb = NewCamera("thumb"); thumb.depth = -10; thumb.targetTexture = new RenderTexture(64, 64);
        Assert.Same(b, Camera.main);
        a.gameObject.tag = "MainCamera";
        Assert.Same(a, Camera.main);
        a.gameObject.SetActive(false);
        Assert.Same(b, Camera.main);
        b.enabled = false;
        // The texture camera is still on, yet it is not used even as a last resort.
        Assert.Null(Camera.main);
        // With `a` inactive and `b` disabled, the texture camera is what remains: it counts in
        // `allCameras` although it can't be `main`.
        Assert.Single(Camera.allCameras);
    }

    /// <summary>
    /// Solid objects go nearest first so that hidden pixels can be rejected early by depth; blended
    /// ones go farthest first because each is mixed over what was drawn before it.
    /// </summary>
    [Fact]
    public void Draw_lists_keep_what_the_camera_sees_nearest_solid_first_blended_farthest_first()
    {
        var cam = NewCamera("cam");
        var glass = new Material { blend = BlendMode.Transparent };
        var near = Cube("near", new Vector3(0, 0, 4));
        var far = Cube("far", new Vector3(1, 0, 30));
        // The slab's top is only 1 unit below the camera, closer than any cube, yet it is expected
        // last. Sorting by the nearest surface would put it first; its centre, over 100 units
        // away, puts it after `far` at 30.
        var ground = Cube("ground", new Vector3(0, -101, 50), size: 200);
        var behind = Cube("behind", new Vector3(0, 0, -10));
        var aside = Cube("aside", new Vector3(80, 0, 5));
        var g1 = Cube("glass near", new Vector3(0, 1, 6), glass);
        var g2 = Cube("glass far", new Vector3(0, 1, 20), glass);
        var hidden = Cube("other layer", new Vector3(0, 0, 8));
        hidden.gameObject.layer = 3;
        // Clears bit 3 and leaves the other layers on. The cube on layer 3 stands in plain view at
        // z = 8, so only the mask can keep it out.
        cam.cullingMask = ~(1 << 3);
        // A renderer with a material but no mesh must be passed over without an exception and
        // without an entry in either list.
        new GameObject("no mesh").AddComponent<MeshRenderer>().sharedMaterial = new Material();

        var opaque = new List<DrawItem>(); var blended = new List<DrawItem>();
        RenderWorld.For(rt).CollectDrawList(cam, opaque, blended);
        Assert.Equal(new[] { "near", "far", "ground" }, opaque.Select(d => d.Renderer.name));
        Assert.Equal(new[] { "glass far", "glass near" }, blended.Select(d => d.Renderer.name));
        // The outcome of culling can also be read from the renderer, but only once a collection
        // has run.
        Assert.False(behind.isVisible); Assert.False(aside.isVisible); Assert.True(near.isVisible);

        near.gameObject.SetActive(false);
        // The lists are passed in again still holding the first result, so `near` can only be gone
        // if the collector drops old entries as well as inactive objects.
        RenderWorld.For(rt).CollectDrawList(cam, opaque, blended);
        Assert.DoesNotContain(opaque, d => d.Renderer == near);
    }

    [Fact]
    public void A_renderer_own_material_is_a_copy_and_named_colours_reach_the_main_colour()
    {
        var shared = new Material(Color.white);
        var a = Cube("a", Vector3.Zero, shared); var b = Cube("b", Vector3.Zero, shared);
        // Reading `material` gives this renderer a copy of its own, which is why `b` stays white.
        // Repeated reads must return that same copy, or changes made through it would be lost.
        a.material.SetColor("_TintColor", Color.red);
        Assert.Equal(Color.white, b.sharedMaterial!.color);
        // Written as `_TintColor` and read as `_BaseColor`: both names lead to the one main
        // colour.
        Assert.Equal(Color.red, a.material.GetColor("_BaseColor"));
        Assert.Same(a.material, a.material);
        var copy = GameObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;
        // The clone must not share the copy that `a` already owns, otherwise painting it blue
        // would repaint `a` too.
        copy.material.color = Color.blue;
        Assert.Equal(Color.red, a.material.color);
        // A name that is not an alias of the main colour is kept under its own key, and reading
        // one that was never set gives black rather than an error.
        shared.SetColor("_Glow", Color.green);
        Assert.Equal(Color.green, shared.GetColor("_Glow"));
        Assert.Equal(Color.black, shared.GetColor("_Missing"));
    }

    [Fact]
    public void Static_batching_merges_parts_that_share_a_material_where_they_stood()
    {
        var paint = new Material(Color.red); var rubber = new Material(Color.black);
        var root = new GameObject("bike");
        root.transform.position = new Vector3(10, 0, 0);
        // The root is moved and turned so that a wrong space shows up. Local +z becomes world +x,
        // which puts the fender at about (10.8, 0.5, 0). A merge that dropped the root's
        // transform, or applied it twice, would miss the bounds checked below.
        root.transform.rotation = MathX.Euler(0, 90, 0);
        MeshRenderer Part(string n, Vector3 local, Material m)
        {
            var go = new GameObject(n, root.transform);
            go.transform.localPosition = local;
            go.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(0.2f, 0.2f, 0.2f);
            var r = go.AddComponent<MeshRenderer>(); r.sharedMaterial = m; return r;
        }
        var tank = Part("tank", new Vector3(0, 1, 0.2f), paint);
        var fender = Part("fender", new Vector3(0, 0.5f, 0.8f), paint);
        var tyre = Part("tyre", new Vector3(0, 0.3f, -0.7f), rubber);
        // Taken before the merge, as the place the merged mesh still has to cover.
        var fenderWorld = fender.worldBounds;

        var made = StaticBatching.Combine(root);
        var batch = Assert.Single(made);
        Assert.Same(paint, batch.sharedMaterial);
        // The merged parts are switched off, not destroyed, so their geometry isn't drawn twice.
        // The tyre is the only part in rubber, has nothing to merge with and stays on.
        Assert.False(tank.enabled); Assert.False(fender.enabled); Assert.True(tyre.enabled);
        // Two boxes of 24 vertices each, four for each of six faces, so that every face keeps its
        // own flat normals.
        Assert.Equal(48, batch.GetComponent<MeshFilter>()!.mesh!.Vertices.Length);
        var (min, max) = batch.worldBounds;
        Assert.True(min.X <= fenderWorld.min.X + 1e-4f && max.X >= fenderWorld.max.X - 1e-4f);
        Assert.True(min.Z <= fenderWorld.min.Z + 1e-4f && max.Z >= fenderWorld.max.Z - 1e-4f);
        Assert.DoesNotContain(tank, RenderWorld.For(rt).Renderers);
    }

    [Fact]
    public void A_wide_mesh_cut_into_cells_keeps_every_triangle_and_lets_the_camera_skip_cells_out_of_view()
    {
        var plane = MeshBuilder.Plane(100, 100, 10, 10, 4, 4);
        var go = new GameObject("ground");
        go.AddComponent<MeshFilter>().mesh = plane;
        var whole = go.AddComponent<MeshRenderer>(); whole.sharedMaterial = new Material(Color.green); whole.castShadows = false;

        // A plane 100 units square cut at 50 gives two by two cells.
        var cells = StaticBatching.SplitIntoCells(whole, 50);
        Assert.Equal(4, cells.Count);
        Assert.False(whole.enabled);
        Assert.Equal(plane.TriangleCount, cells.Sum(c => c.GetComponent<MeshFilter>()!.mesh!.TriangleCount));
        foreach (var c in cells)
        {
            var m = c.GetComponent<MeshFilter>()!.mesh!;
            // Settings of the source renderer must carry over: shadows were turned off on the
            // whole plane and must be off on each cell.
            Assert.False(c.castShadows);
            var (min, max) = m.Bounds();
            Assert.True(max.X - min.X <= 50.001f && max.Z - min.Z <= 50.001f, $"a cell spans {min}..{max}");
            // Every vertex keeps its own normal and texture position.
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                // The match is by exact position, so cells must keep the plane's local
                // coordinates. A vertex moved even slightly gives -1, and the next line fails with
                // an index error.
                int src = Array.IndexOf(plane.Vertices, m.Vertices[i]);
                Assert.Equal(plane.Uvs![src], m.Uvs![i]);
                Assert.Equal(plane.Normals![src], m.Normals![i]);
            }
        }

        // Standing in the +x,+z corner and looking further that way, the camera has only that cell in view.
        var cam = NewCamera("cam", yaw: 45, at: new Vector3(10, 3, 10));
        // Narrow enough for both side edges of the view to stay within the +x,+z quarter. A wider
        // view would reach over x = 0 or z = 0 and pick up a neighbouring cell.
        cam.fieldOfView = 30;
        var opaque = new List<DrawItem>(); var blended = new List<DrawItem>();
        RenderWorld.For(rt).CollectDrawList(cam, opaque, blended);
        var seen = Assert.Single(opaque);
        Assert.True(seen.Mesh.Bounds().min.X >= -0.001f && seen.Mesh.Bounds().min.Z >= -0.001f);

        // A cell size of zero must be refused, since no finite number of cells could cover the
        // plane.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.SplitIntoCells(plane, 0));
    }

    [Theory]
    [InlineData(0f, true)]      // no limit: drawn at any distance
    [InlineData(120f, true)]    // the near face is 99.5 m away
    [InlineData(90f, false)]
    public void A_small_detail_is_skipped_beyond_its_cull_distance(float cullDistance, bool drawn)
    {
        var go = new GameObject("cone");
        go.transform.position = new Vector3(0, 0, 100);
        go.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(1, 1, 1);
        // The limit belongs to the renderer and is compared with the distance from the camera,
        // here at the origin. The box spans 99.5 to 100.5, so 120 lies beyond all of it and 90
        // short of all of it.
        var r = go.AddComponent<MeshRenderer>(); r.sharedMaterial = new Material(Color.red); r.cullDistance = cullDistance;
        var cam = NewCamera("cam");
        var opaque = new List<DrawItem>(); var blended = new List<DrawItem>();
        RenderWorld.For(rt).CollectDrawList(cam, opaque, blended);
        Assert.Equal(drawn ? 1 : 0, opaque.Count);
    }

    [Theory]
    // Camera at eye height looking along +z, 50 degrees high, seeing 100 m: boxes of ground (x, z ranges, 1 m thick).
    [InlineData(-5f, 5f, 10f, 20f, true, true)]        // straight ahead
    [InlineData(-300f, 300f, 80f, 400f, true, true)]   // a wide tile reaching into the far end
    [InlineData(90f, 300f, 95f, 300f, true, false)]    // beside and beyond the far right corner: every plane passes it
    [InlineData(-300f, -90f, 95f, 300f, true, false)]  // the same on the left
    [InlineData(-5f, 5f, -30f, -10f, false, false)]    // behind: the planes alone rule it out
    public void A_box_beyond_a_corner_of_the_view_is_not_drawn(float x0, float x1, float z0, float z1, bool planesPass, bool drawn)
    {
        var cam = NewCamera("cam");
        cam.transform.position = new Vector3(0, 2, 0);
        cam.fieldOfView = 50;
        cam.farClipPlane = 100;
        // View comes before projection because `System.Numerics` multiplies row vectors from the
        // left. Swapped, the planes taken from the product would be meaningless.
        var vp = cam.worldToCameraMatrix * cam.projectionMatrix;
        var planes = RenderMath.FrustumPlanes(vp);
        var min = new Vector3(x0, -1, z0); var max = new Vector3(x1, 0, z1);
        // The plane test drops a box only when it lies wholly outside a single plane. The box at x
        // 90 to 300, z 95 to 300 passes: its near side is inside the 100 m far plane, and its far
        // end at x = 90 is inside the right plane, though no one point is inside both.
        Assert.Equal(planesPass, RenderMath.BoxInFrustum(planes, min, max));
        // With the view's corners the reverse can be asked: does the whole view lie to one side of
        // the box? At 100 m a 1280 by 720 view reaches about 83 to the side, short of the box's
        // 90, so it is rejected.
        Assert.Equal(drawn, RenderMath.BoxInFrustum(planes, RenderMath.FrustumCorners(vp), min, max));
    }

    [Theory]
    // Camera at the origin looking along +z; the sun shines from the left (+x travel) and down.
    [InlineData(0f, 0f, 20f, true)]       // in front: seen
    [InlineData(0f, 0f, -20f, false)]     // behind, its shadow behind too
    [InlineData(-40f, 0f, 20f, true)]     // far off to the left, out of view, but its shadow falls across the view
    [InlineData(40f, 0f, 20f, false)]     // off to the right: its shadow falls farther right
    [InlineData(-40f, -6f, 20f, false)]   // the same to the left but low and flat: its short shadow stays outside
    public void A_caster_counts_for_the_shadow_map_when_it_or_its_shadow_can_be_seen(float x, float y, float z, bool counted)
    {
        var cam = NewCamera("cam");
        cam.transform.position = new Vector3(0, 2, 0);
        cam.fieldOfView = 50;
        var planes = RenderMath.FrustumPlanes(cam.worldToCameraMatrix * cam.projectionMatrix);
        // The light falls 0.35 for each unit it travels to the right, so a 12 m tower throws a
        // shadow about 34 m long. From x = -40 that reaches about x = -6, while the left edge of
        // the view at z = 20 is near -17: the shadow is seen though the tower is not.
        var sun = Vector3.Normalize(new Vector3(1, -0.35f, 0));
        // A tower 12 m high, or (y below zero) a slab half a metre high sunk below eye level.
        var min = new Vector3(x - 1, y < 0 ? y : 0, z - 1);
        // Light passing the slab at y = -6 has fallen nearly 8 m more by the time it reaches the
        // view's left edge. That is about y = -13, below the view's bottom of about -7 at this
        // depth, so the slab does not count.
        var max = new Vector3(x + 1, y < 0 ? y + 0.5f : 12, z + 1);
        Assert.Equal(counted, RenderMath.ShadowReachesView(planes, min, max, sun, 80f));
    }

    /// <summary>A sphere whose near side is away metres in front of the camera, with a half and a quarter level from 99.5 and 300 m.</summary>
    static (MeshRenderer renderer, MeshData full, MeshData half, MeshData quarter) Hill(float away)
    {
        // Three separate mesh instances, so that a test can tell by reference which level was
        // drawn.
        var full = MeshBuilder.Sphere(0.5f, 24, 16); var half = MeshBuilder.Sphere(0.5f, 12, 8); var quarter = MeshBuilder.Sphere(0.5f, 6, 4);
        var go = new GameObject("hill");
        // The sphere has radius 0.5, so the centre is set half a unit farther to leave the near
        // side at exactly `away`.
        go.transform.position = new Vector3(0, 0, away + 0.5f);
        go.AddComponent<MeshFilter>().mesh = full;
        var r = go.AddComponent<MeshRenderer>(); r.sharedMaterial = new Material(Color.green);
        r.lods = new[] { (99.5f, half), (300f, quarter) };
        return (r, full, half, quarter);
    }

    [Theory]
    [InlineData(30f, "full")]
    [InlineData(99.4f, "full")]   // the near face stops just short of the first level
    [InlineData(150f, "half")]
    [InlineData(400f, "quarter")]
    public void A_renderer_draws_the_coarsest_level_whose_distance_is_reached(float away, string expected)
    {
        // The 99.4 case settles what is measured: the centre is at 99.9, past the first level's
        // 99.5, but the near side is not, so full detail is expected.
        var (_, full, half, quarter) = Hill(away);
        var opaque = new List<DrawItem>(); var blended = new List<DrawItem>();
        RenderWorld.For(rt).CollectDrawList(NewCamera("cam"), opaque, blended);
        var drawn = Assert.Single(opaque).Mesh;
        Assert.Same(expected switch { "full" => full, "half" => half, _ => quarter }, drawn);
    }

    [Theory]
    [InlineData(1f, 60f, "full", true)]
    [InlineData(0.5f, 60f, "half", true)]      // seen as 120 m away: past the first level
    [InlineData(0.5f, 160f, "quarter", false)] // seen as 320 m: the coarsest level, and past the detail's cull distance
    [InlineData(0f, 60f, "full", true)]        // a broken level table counts as full detail
    public void A_lower_detail_distance_brings_coarser_levels_and_the_end_of_small_things_sooner(float detail, float away, string expected, bool smallDrawn)
    {
        // The levels are global to the process, so both the table and the chosen index are saved
        // before they are replaced.
        var levels = QualitySettings.Levels.ToArray();
        int level = QualitySettings.GetQualityLevel();
        // A single level, copied from the first with only the detail distance changed, so the
        // value under test is the one in force.
        QualitySettings.SetLevels(new[] { levels[0] with { DetailDistance = detail } });
        try
        {
            var (r, full, half, quarter) = Hill(away);
            var cone = new GameObject("cone");
            cone.transform.position = new Vector3(2, 0, away + 0.5f);
            cone.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(1, 1, 1);
            // Distances are divided by the detail setting before they are compared. At 0.5 a cone
            // 60 m away counts as 120 and is drawn, while one at 160 counts as 320, past its limit
            // of 240, and is dropped.
            var c = cone.AddComponent<MeshRenderer>(); c.sharedMaterial = r.sharedMaterial; c.cullDistance = 240f;
            var opaque = new List<DrawItem>(); var blended = new List<DrawItem>();
            RenderWorld.For(rt).CollectDrawList(NewCamera("cam"), opaque, blended);
            Assert.Same(expected switch { "full" => full, "half" => half, _ => quarter }, opaque.Single(i => i.Renderer == r).Mesh);
            Assert.Equal(smallDrawn, opaque.Any(i => i.Renderer == c));
        }
        finally { QualitySettings.SetLevels(levels); QualitySettings.SetQualityLevel(level); }
    }

    /// <summary>
    /// Unlike `Combine`, which gathers parts from the whole tree into one batch, this merges only
    /// among children of the same parent, so pieces that move separately stay separate.
    /// </summary>
    [Fact]
    public void Sibling_parts_sharing_a_material_merge_under_the_piece_they_hang_from_and_keep_moving_with_it()
    {
        var rubber = new Material(Color.black); var chrome = new Material(Color.white, SurfaceFinish.Chrome);
        var bike = new GameObject("bike");
        var wheel = new GameObject("wheel", bike.transform); wheel.transform.localPosition = new Vector3(0, 0.3f, 0.7f);
        var rider = new GameObject("rider", bike.transform);
        MeshRenderer Part(string n, Transform parent, Material m, Vector3 local)
        {
            var go = new GameObject(n, parent);
            go.transform.localPosition = local;
            go.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(0.1f, 0.1f, 0.1f);
            var r = go.AddComponent<MeshRenderer>(); r.sharedMaterial = m; return r;
        }
        var tyreA = Part("tyreA", wheel.transform, rubber, new Vector3(0, 0.25f, 0));
        var tyreB = Part("tyreB", wheel.transform, rubber, new Vector3(0, -0.25f, 0));
        var rim = Part("rim", wheel.transform, chrome, Vector3.Zero);                 // alone in its material: stays
        var boot = Part("boot", rider.transform, rubber, Vector3.Zero);               // under a skipped subtree: stays
        var shin = Part("shin", rider.transform, rubber, Vector3.One);
        // Tyre B spans 0.3 - 0.25 ± 0.05, so its top is at 0.1 and its bottom, 0.1 lower, at 0.
        var tyreBTop = tyreB.worldBounds.max.Y;

        // Boot and shin share a material and a parent and would merge as well; only the predicate
        // on the rider keeps them apart.
        var made = StaticBatching.CombineSiblings(bike, skip: t => t == rider.transform);
        var merged = Assert.Single(made);
        Assert.Same(wheel.transform, merged.transform.parent);
        Assert.False(tyreA.enabled); Assert.False(tyreB.enabled);
        Assert.True(rim.enabled); Assert.True(boot.enabled); Assert.True(shin.enabled);
        Assert.Equal(tyreA.worldBounds.max.Y, merged.worldBounds.max.Y, 4);
        Assert.Equal(tyreBTop - 0.1f, merged.worldBounds.min.Y, 4);

        // Turning the wheel half round turns the merged tyre with it.
        wheel.transform.localRotation = MathX.Euler(180, 0, 0);
        // Both tyre boxes reach 0.25 + 0.05 = 0.3 from the axle at height 0.3, so half a turn must
        // again give 0.6 and 0. That holds only if the merged vertices are stored relative to the
        // wheel and turn about its origin, not the world's.
        Assert.Equal(0.3f + 0.3f, merged.worldBounds.max.Y, 3);
        Assert.Equal(0.3f - 0.3f, merged.worldBounds.min.Y, 3);
    }

    /// <summary>
    /// An empty component the batcher knows nothing about. Its presence alone must hold a part
    /// back.
    /// </summary>
    sealed class MadeWith : Component { }

    [Fact]
    public void Parts_carrying_other_components_stay_apart_unless_those_are_named_inert()
    {
        // Hides the field of the same name, so this test runs in a headless runtime of its own,
        // disposed when the method ends.
        using var rt = new Runtime(headless: true);
        var paint = new Material(Color.white) { name = "paint" };
        // Builds a new bike on each call, so the second merge does not start from parts the first
        // one has handled.
        GameObject Bike()
        {
            var bike = new GameObject("bike");
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("panel" + i, bike.transform);
                go.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(0.1f, 0.1f, 0.1f);
                go.AddComponent<MeshRenderer>().sharedMaterial = paint;
                go.AddComponent(new MadeWith());
            }
            return bike;
        }
        // Another component might move or change its part at run time, so by default such a part
        // is left alone. The `inert` predicate is the caller's word that it won't.
        Assert.Empty(StaticBatching.CombineSiblings(Bike()));
        var merged = Assert.Single(StaticBatching.CombineSiblings(Bike(), inert: c => c is MadeWith));
        // Twelve triangles for each of the three boxes, at three indices a triangle.
        Assert.Equal(3 * 12, merged.GetComponent<MeshFilter>()!.mesh!.Indices.Length / 3);
    }
}
