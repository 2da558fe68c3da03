/*
 * Checks generated textures, the baked sky with its file cache, the scene catalog and the quality
 * levels by their results: texel colours, files on disk, objects found by name. The two marked
 * methods in TestScenes are scenes the catalog finds by scanning this assembly; the unmarked one
 * has a shape it must refuse. The cache folder, the quality settings and the build counter are
 * static and outlive a test, so the cache test and Dispose put theirs back, and the catalog test
 * zeroes the counter before it loads.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;

namespace Sideslip.Engine.Tests.Rendering;

static class TestScenes
{
    public static int Built;
    [GameScene("plain test scene")]
    static void Plain(Scene s) { Built++; new GameObject("made by plain"); }

    /// <summary>
    /// An iterator's body runs only when it is enumerated, so finding its object after a load
    /// proves that the scene was stepped at least as far as the first yield.
    /// </summary>
    [GameScene("stepped test scene", IsDefault = true)]
    static IEnumerable<float> Stepped(Scene s) { new GameObject("made by stepped"); yield return 0.5f; }

    static int WrongShape(Scene s) => 0;
}

public class TexturesAndCatalogTests : IDisposable
{
    readonly Runtime rt = new();
    /// <summary>
    /// The levels go back before the index, so that 3 picks from the default list and not from one
    /// a test has set.
    /// </summary>
    public void Dispose() { rt.Dispose(); QualitySettings.SetLevels(QualitySettings.DefaultLevels()); QualitySettings.SetQualityLevel(3); }

    [Fact]
    public void Procedural_textures_tile_seamlessly_and_look_like_what_they_are_named()
    {
        // Ten rows, v from 0.05 to 0.95: noise at u = 0 must match noise at u = 1, or a seam would
        // show where the texture repeats sideways.
        for (float v = 0.05f; v < 1; v += 0.1f)
            Assert.Equal(ProceduralTextures.TileNoise(0, v, 4, 3, 9), ProceduralTextures.TileNoise(1, v, 4, 3, 9), 4);
        static Vector3 Mean(Texture t) => t.Pixels.Aggregate(Vector3.Zero, (s, p) => s + ColorPacking.FromRgba32(p).ToVector3()) / t.Pixels.Length;
        var grass = Mean(ProceduralTextures.Grass(64));
        Assert.True(grass.Y > grass.X && grass.Y > grass.Z);
        var road = Mean(ProceduralTextures.Asphalt(64));
        Assert.InRange(road.X, 0.15f, 0.45f);
        Assert.Equal(road.X, road.Y, 1);
        var chk = ProceduralTextures.Checker(Color.white, Color.black, 2, 4);
        Assert.Equal(Color.white, chk.GetPixel(0, 0)); Assert.Equal(Color.black, chk.GetPixel(2, 0)); Assert.Equal(Color.white, chk.GetPixel(2, 2));
        var soft = ProceduralTextures.SoftParticle(32);
        Assert.True(soft.GetPixel(16, 16).a > 0.5f); Assert.Equal(0f, soft.GetPixel(0, 0).a);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 4));
    }

    [Fact]
    public void A_baked_sky_comes_back_from_the_cache_as_baked_and_a_damaged_file_is_baked_again()
    {
        var dir = Directory.CreateTempSubdirectory("sky-cache").FullName;
        var s = new RenderSettings { cloudCover = 0.6f };
        var sun = Vector3.Normalize(new Vector3(0.3f, -0.5f, 1));
        // Baked before a cache folder is set, so this is the reference that cached and rebaked
        // pictures must match texel for texel.
        var plain = SkyTexture.Bake(s, sun, new Vector3(1), 64, 32);
        SkyTexture.CacheFolder = dir;
        try
        {
            var first = SkyTexture.Bake(s, sun, new Vector3(1), 64, 32);
            var file = Assert.Single(Directory.GetFiles(dir, "sky-*"));
            var again = SkyTexture.Bake(s, sun, new Vector3(1), 64, 32);
            Assert.Equal(plain.Pixels, first.Pixels);
            Assert.Equal(plain.Pixels, again.Pixels);

            File.WriteAllBytes(file, new byte[] { 1, 2, 3 });                // cut short
            Assert.Equal(plain.Pixels, SkyTexture.Bake(s, sun, new Vector3(1), 64, 32).Pixels);
            Assert.Equal(12 + 64 * 32 * 4, new FileInfo(file).Length);      // written again whole

            s.cloudSeed++;                                                   // another look: its own file
            SkyTexture.Bake(s, sun, new Vector3(1), 64, 32);
            Assert.Equal(2, Directory.GetFiles(dir, "sky-*").Length);
        }
        finally { SkyTexture.CacheFolder = null; Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_baked_sky_is_blue_above_hazy_at_the_horizon_bright_toward_the_sun_and_darker_below()
    {
        var s = new RenderSettings { cloudCover = 0 };
        var sun = Vector3.Normalize(new Vector3(0, -0.5f, 1)); // light heading toward +z, so the sun stands in -z
        var tex = SkyTexture.Bake(s, sun, new Vector3(1), 64, 32);
        Color At(Vector3 d)
        {
            // Find the texel that shows direction d.
            float u = MathF.Atan2(d.X, d.Z) / MathF.Tau; if (u < 0) u += 1;
            // Straight up gives v = 0 and row 0, the horizon 0.5 and row 16, straight down 1,
            // which would be row 32 and is held to 31.
            float v = (MathF.PI / 2 - MathF.Asin(d.Y)) / MathF.PI;
            return tex.GetPixel((int)(u * 64), Math.Min(31, (int)(v * 32)));
        }
        var zenith = At(Vector3.UnitY); var horizon = At(Vector3.UnitX); var below = At(-Vector3.UnitY);
        Assert.True(zenith.b > zenith.r + 0.2f);
        Assert.True(horizon.r > zenith.r);
        Assert.True(below.b < horizon.b);
        // Both directions stand about 27 degrees up on opposite sides, so the difference in red
        // comes from the sun and not from the height.
        var towardSun = At(Vector3.Normalize(-sun)); var away = At(Vector3.Normalize(new Vector3(0, 0.5f, 1)));
        Assert.True(towardSun.r > away.r + 0.1f);
        Assert.Equal(Vector3.UnitY.Y, SkyTexture.Direction(0.3f, 0).Y, 4);
        Assert.Equal(1f, SkyTexture.Direction(0, 0.5f).Z, 4);
    }

    [Fact]
    public void Scenes_marked_in_code_are_found_registered_and_built_by_name()
    {
        var cat = SceneCatalog.Discover(new[] { typeof(TestScenes).Assembly });
        Assert.Contains(cat.Entries, e => e.Name == "plain test scene");
        Assert.Equal("stepped test scene", cat.DefaultScene);
        cat.RegisterAll(rt);
        TestScenes.Built = 0;
        // The name is registered in lower case, so this load also shows that the lookup ignores
        // case.
        rt.Scenes.Load("PLAIN TEST SCENE");
        Assert.Equal(1, TestScenes.Built);
        Assert.NotNull(GameObject.Find("made by plain"));
        rt.Scenes.Load("stepped test scene");
        Assert.NotNull(GameObject.Find("made by stepped"));
        Assert.Null(GameObject.Find("made by plain"));
        var wrong = typeof(TestScenes).GetMethod("WrongShape", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        var build = typeof(SceneCatalog).GetMethod("ToBuilder", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        // Invoke wraps what the called method throws, so the refusal itself, which must name the
        // method, is the inner exception.
        var ex = Assert.Throws<System.Reflection.TargetInvocationException>(() => build.Invoke(null, new object[] { wrong }));
        Assert.Contains("WrongShape", ex.InnerException!.Message);
    }

    [Fact]
    public void Quality_levels_clamp_and_switch_what_the_renderer_may_spend()
    {
        QualitySettings.SetQualityLevel(99);
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        QualitySettings.SetQualityLevel(-3);
        Assert.False(QualitySettings.Current.Shadows);
        Assert.True(QualitySettings.renderScale < 1);
        QualitySettings.renderScale = 0.01f;
        Assert.Equal(0.25f, QualitySettings.renderScale);
        // NaN compares false with any bound, so a plain clamp would let it through; here it must
        // bring back the level's own scale.
        QualitySettings.renderScale = float.NaN;
        Assert.Equal(QualitySettings.Current.RenderScale, QualitySettings.renderScale);
        QualitySettings.SetQualityLevel(4);
        Assert.True(QualitySettings.Current.Shadows && QualitySettings.Current.AntiAliasing);
        QualitySettings.SetLevels(Array.Empty<QualityLevel>());
        Assert.Equal(6, QualitySettings.Levels.Count);
    }
}
