using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.Rendering.Gpu;

namespace Sideslip.Engine.Tests.Rendering;

public class ShadowLayerTests : IDisposable
{
    readonly Runtime rt = new();
    public void Dispose() => rt.Dispose();

    static readonly Vector3[] Suns =
    {
        Vector3.Normalize(new Vector3(-0.4f, -0.75f, 0.5f)),
        Vector3.Normalize(new Vector3(0.9f, -0.2f, 0.1f)),    // low evening sun
        Vector3.Normalize(new Vector3(0.05f, -1f, 0.02f)),    // nearly overhead: the other up axis
    };

    [Fact]
    public void The_window_covers_the_ground_asked_for_wherever_the_camera_stands_and_steps_in_whole_texels()
    {
        const float radius = 22f;
        foreach (var sun in Suns)
            foreach (int size in new[] { 1024, 2048, 700, 4096 })
            {
                float texel = 2 * radius / size;
                for (int i = 0; i < 200; i++)
                {
                    // A wandering path with steps much smaller than the window's step.
                    var p = new Vector3(MathF.Sin(i * 0.37f) * 300 + i * 0.61f, MathF.Cos(i * 0.11f) * 8, i * 0.83f - 40);
                    var w = ShadowWindow.Fit(p, radius, sun, size);
                    Assert.True(w.Covers(p, radius), $"sun {sun} size {size} point {p}");
                    Assert.Equal(texel, w.Texel, 5);
                    // Maps up to 2048 step by an eighth of their width and are that much wider; finer ones by a texel.
                    Assert.Equal(size + (size <= 2048 ? size / 8 : 1), w.Size);
                    Assert.Equal(w.Size * texel, 2 * w.Half, 3);
                    // The centre lies on the grid of whole texels across the light, so shadows do not crawl.
                    float across = Vector3.Dot(w.Center, w.Right) / texel;
                    Assert.True(MathF.Abs(MathF.Round(across) - across) < 0.05f, $"{across} texels across");
                }
            }
    }

    [Fact]
    public void The_window_stays_put_until_the_camera_has_moved_a_step()
    {
        var sun = Suns[0];
        var start = ShadowWindow.Fit(new Vector3(10, 0, 10), 22, sun, 1024);
        float step = start.Texel * (1024 / 8);
        // From the window's own centre, anything under half a step across the light keeps the very same window.
        foreach (float f in new[] { -0.45f, -0.2f, 0.2f, 0.45f })
        {
            Assert.Equal(start, ShadowWindow.Fit(start.Center + start.Right * step * f, 22, sun, 1024));
            Assert.Equal(start, ShadowWindow.Fit(start.Center + start.Up * step * f + sun * step * f, 22, sun, 1024));
        }
        var moved = ShadowWindow.Fit(start.Center + start.Right * step * 0.6f, 22, sun, 1024);
        Assert.NotEqual(start.Center, moved.Center);
        Assert.Equal(step, Vector3.Distance(start.Center, moved.Center), 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, true)]       // in the middle
    [InlineData(26f, 0f, 0f, 1f, true)]      // straddles the right edge
    [InlineData(26.9f, 0f, 0f, 1f, true)]    // its near side just inside the slack
    [InlineData(27.5f, 0f, 0f, 1f, false)]   // wholly beside the map
    [InlineData(0f, -29f, 0f, 1f, false)]    // wholly below the map's lower edge
    [InlineData(0f, 0f, 85f, 1f, false)]     // beyond the depth the map reaches
    [InlineData(0f, 0f, -79f, 2f, true)]     // reaches back into it
    [InlineData(40f, 0f, 0f, 15f, true)]     // far off centre but large enough to reach in
    public void A_box_wholly_outside_the_map_is_known_to_take_no_shadow(float across, float up, float along, float halfSize, bool touches)
    {
        var sun = Suns[0];
        var w = ShadowWindow.Fit(new Vector3(5, 0, 5), 22, sun, 1024);    // half width 24.75 m
        var c = w.Center + w.Right * across + w.Up * up + sun * along;
        var e = new Vector3(halfSize);
        // A box's reach along a slanted axis is more than its half size: keep the table's cases clear of that by the slack.
        Assert.Equal(touches, w.Touches(c - e, c + e, sun, 80f, 1f));
    }

    static (MeshRenderer r, MeshData mesh, Material mat) Caster(string name)
    {
        var go = new GameObject(name);
        var mesh = MeshBuilder.Box(1, 1, 1);
        go.AddComponent<MeshFilter>().mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        var mat = new Material();
        r.sharedMaterial = mat;
        return (r, mesh, mat);
    }

    /// <summary>One frame: every caster given is observed where it stands; returns (redraw, which ones stand still).</summary>
    static (bool redraw, bool[] still) Frame(ShadowCasterCache cache, long frame, object key, params (MeshRenderer r, MeshData mesh, Material mat, Matrix4x4 world)[] casters)
    {
        cache.Begin(key, frame);
        var still = casters.Select(c => cache.Observe(c.r, c.world, c.mesh, c.mat)).ToArray();
        bool redraw = cache.End();
        if (redraw) cache.Kept(casters.Where((_, i) => still[i]).Select(c => c.r));
        return (redraw, still);
    }

    [Fact]
    public void Still_casters_settle_into_the_kept_layer_once_and_moving_ones_never_call_for_a_redraw()
    {
        var cache = new ShadowCasterCache();
        var (wall, wallMesh, wallMat) = Caster("wall");
        var (bike, bikeMesh, bikeMat) = Caster("bike");
        var key = (1, 2);
        var redraws = new List<long>();
        for (long f = 1; f <= 100; f++)
        {
            var ride = Matrix4x4.CreateTranslation(f * 0.5f, 0, 0);
            var (redraw, still) = Frame(cache, f, key, (wall, wallMesh, wallMat, Matrix4x4.Identity), (bike, bikeMesh, bikeMat, ride));
            if (redraw) redraws.Add(f);
            Assert.False(still[1]);
            Assert.Equal(f > ShadowCasterCache.SettleFrames, still[0]);
        }
        // The first frame (a new projection) and the frame the wall settled: nothing after that.
        Assert.Equal(new long[] { 1, ShadowCasterCache.SettleFrames + 1 }, redraws);
        Assert.Equal(1, cache.KeptCount);
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("mesh edited")]
    [InlineData("other material")]
    [InlineData("gone")]
    [InlineData("new projection")]
    public void A_kept_layer_is_drawn_again_when_it_no_longer_shows_what_stands_there(string change)
    {
        var cache = new ShadowCasterCache();
        var (wall, wallMesh, wallMat) = Caster("wall");
        var (post, postMesh, postMat) = Caster("post");
        var at = Matrix4x4.CreateTranslation(3, 0, 0);
        long f = 1;
        for (; f <= ShadowCasterCache.SettleFrames + 5; f++)
            Frame(cache, f, "a", (wall, wallMesh, wallMat, Matrix4x4.Identity), (post, postMesh, postMat, at));
        Assert.Equal(2, cache.KeptCount);
        Assert.False(Frame(cache, f++, "a", (wall, wallMesh, wallMat, Matrix4x4.Identity), (post, postMesh, postMat, at)).redraw);

        var world = at; var mat = postMat; object key = "a";
        var casters = new List<(MeshRenderer, MeshData, Material, Matrix4x4)> { (wall, wallMesh, wallMat, Matrix4x4.Identity) };
        switch (change)
        {
            case "moved": world = Matrix4x4.CreateTranslation(3.01f, 0, 0); break;
            case "mesh edited": postMesh.Revision++; break;
            case "other material": mat = new Material(); break;
            case "new projection": key = "b"; break;
        }
        if (change != "gone") casters.Add((post, postMesh, mat, world));
        var (redraw, still) = Frame(cache, f, key, casters.ToArray());
        Assert.True(redraw);
        // The wall stays in the new layer; a post that changed is drawn with the moving casters until it settles again.
        Assert.True(still[0]);
        if (change is "new projection") Assert.True(still[1]);
        else if (change != "gone") Assert.False(still[1]);
        Assert.Equal(change == "new projection" ? 2 : 1, cache.KeptCount);
    }

    [Fact]
    public void A_second_look_in_the_same_frame_neither_counts_as_a_frame_of_standing_still_nor_as_a_change()
    {
        var cache = new ShadowCasterCache();
        var (wall, wallMesh, wallMat) = Caster("wall");
        for (long f = 1; f <= ShadowCasterCache.SettleFrames / 2; f++)
            for (int look = 0; look < 2; look++)
                Assert.False(Frame(cache, f, "a", (wall, wallMesh, wallMat, Matrix4x4.Identity)).still[0]);
        Assert.Equal(0, cache.KeptCount);
        // A wall that stood still half the settling time, seen twice a frame, has not settled, and it does not churn.
        Assert.False(Frame(cache, ShadowCasterCache.SettleFrames / 2 + 1, "a", (wall, wallMesh, wallMat, Matrix4x4.Identity)).redraw);
    }
}
