/*
 * Runs the built game as a child process and judges it from outside, by its exit code, its two
 * output streams and the picture it saves. Game.Run starts sideslip.dll and returns the first
 * three; Picture then loads a saved image into an array of colours, which tests sample by
 * fractions of width and height. Tests marked DisplayFact are skipped when DISPLAY is unset. The
 * others need no display, and where they start a child they take the display variables away from
 * it. The quality table is the exception to the child process: it is loaded directly in the test
 * process.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;

namespace Sideslip.Tests.Screenshots;

/// <summary>A test that needs a display server (run the suite under xvfb-run); skipped when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is not null, so the reason is set only when DISPLAY is missing
    /// or empty. WAYLAND_DISPLAY alone does not enable these tests.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display server (DISPLAY is not set): run under xvfb-run";
    }
}

/// <summary>Runs the real executable in its own process, as a player or the CI would.</summary>
static class Game
{
    /// <summary>
    /// A failing exit code is returned, not thrown, so each test decides which code it expects.
    /// Only a child that outlasts the wait raises an exception.
    /// </summary>
    public static (int code, string stdout, string stderr) Run(bool withDisplay, params string[] args)
    {
        // The game's dll is expected beside the test assembly and is started through the dotnet
        // host, which must be on the PATH.
        var dll = Path.Combine(AppContext.BaseDirectory, "sideslip.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        // ArgumentList escapes each entry by itself, so a path with spaces still arrives as one
        // argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child's environment begins as a copy of this process's, so removing the variables
        // here leaves the tests' own environment alone.
        if (!withDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        using var p = Process.Start(psi)!;
        // Both pipes must be drained at the same time: if one were read to its end first, a child
        // that filled the other would block and neither side would move.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not finish: " + string.Join(' ', args)); }
        return (p.ExitCode, output, err.Result);
    }
}

/// <summary>A saved picture as plain colours, read back without a window.</summary>
sealed unsafe class Picture
{
    public readonly int Width, Height;
    /// <summary>
    /// Rows from the top, so pixel (x, y) is at y * Width + x. Channels run from 0 to 1 and alpha
    /// is dropped.
    /// </summary>
    readonly Vector3[] px;

    public Picture(string path)
    {
        var img = Raylib.LoadImage(path);
        // LoadImage does not throw on a missing or unreadable file but returns an empty image, so
        // the width is what tells.
        Assert.True(img.Width > 0, $"{path} is not a picture");
        Width = img.Width; Height = img.Height;
        // The colours are native memory, copied into the managed array before both they and the
        // image are released.
        var colors = Raylib.LoadImageColors(img);
        px = new Vector3[Width * Height];
        for (int i = 0; i < px.Length; i++) px[i] = new Vector3(colors[i].R, colors[i].G, colors[i].B) / 255f;
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(img);
    }

    /// <summary>Mean colour of a band of the picture (fractions of width and height from the top-left).</summary>
    public Vector3 Mean(float x0, float y0, float x1, float y1)
    {
        var sum = Vector3.Zero; int n = 0;
        // Bounds are cut to whole pixels and the far edge is left out: on 720 rows, 0 to 0.08 ends
        // at 57.6, cut to 57, so rows 0 to 56 are read.
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++) { sum += px[y * Width + x]; n++; }
        // An empty band gives black instead of a division by zero.
        return sum / Math.Max(n, 1);
    }

    public int Count(Func<Vector3, bool> test) => px.Count(test);

    /// <summary>How many pixels of a band (fractions as for <see cref="Mean"/>) pass the test.</summary>
    public int Count(float x0, float y0, float x1, float y1, Func<Vector3, bool> test)
    {
        // The result is a number of pixels, not a share, so a threshold holds only for the picture
        // size it was chosen for.
        int n = 0;
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++) if (test(px[y * Width + x])) n++;
        return n;
    }
    /// <summary>
    /// Each channel is cut to 32 steps before comparing, so near-equal shades count once: 200/255
    /// becomes 24, and only a full channel reaches 31.
    /// </summary>
    public int DistinctColours => px.Select(c => ((int)(c.X * 31), (int)(c.Y * 31), (int)(c.Z * 31))).Distinct().Count();
}

public class ScreenshotTests
{
    /// <summary>
    /// The process id keeps two test runs on one machine from writing the same file; the name
    /// separates tests within a run.
    /// </summary>
    static string OutFile(string name) => Path.Combine(Path.GetTempPath(), $"sideslip-test-{Environment.ProcessId}-{name}.png");

    /// <summary>
    /// Judges bands of colour and their relation to each other, not an exact image, so small
    /// drawing differences do not fail it. No size is passed, so 1280 by 720 is the command's
    /// default.
    /// </summary>
    [DisplayFact]
    public void The_sandbox_shows_a_sky_above_a_lit_ground_a_red_bike_and_shining_metal()
    {
        var file = OutFile("sandbox");
        var (code, stdout, stderr) = Game.Run(true, "screenshot", "--scene", "sandbox", "--out", file, "--frames", "20");
        Assert.True(code == 0, stderr);
        // The command must print the full path of the picture and nothing else, because only
        // surrounding white space is trimmed.
        Assert.Equal(Path.GetFullPath(file), stdout.Trim());
        var pic = new Picture(file);
        Assert.Equal((1280, 720), (pic.Width, pic.Height));

        var sky = pic.Mean(0, 0, 1, 0.08f);
        // Blue must lead red by 0.15, so a white or grey top fails however bright it is.
        Assert.True(sky.Z > sky.X + 0.15f && sky.Z > 0.6f, $"the top should be blue sky, got {sky}");
        var ground = pic.Mean(0, 0.85f, 1, 1);
        // The length of the colour is 0 for black and about 1.73 for white, so the range admits
        // greys from roughly 0.14 to 0.69 a channel.
        Assert.InRange(ground.Length(), 0.25f, 1.2f); // lit, not black and not blown out
        Assert.True(ground.Z < sky.Z - 0.2f, $"the bottom should be ground, not sky: {ground}");
        var field = pic.Mean(0.55f, 0.3f, 1f, 0.4f);
        Assert.True(field.Y > field.X && field.Y > field.Z, $"grass beside the road should be green, got {field}");
        Assert.True(pic.Count(c => c.X > 0.55f && c.Y < 0.2f && c.Z < 0.2f) > 2000, "no red paint on the bike");
        Assert.True(pic.Count(c => c.X > 0.95f && c.Y > 0.95f && c.Z > 0.95f) > 50, "no highlights on the gloss and chrome");
        Assert.True(pic.DistinctColours > 800, "the picture is too flat to be a lit scene");
        // Reached only when every check passed, so a failing run leaves its picture in the temp
        // folder to look at.
        File.Delete(file);
    }

    [DisplayFact]
    public void The_fastest_level_draws_smaller_and_scales_up_to_the_same_window()
    {
        // Level 0 renders below full scale, as the quality table test requires, yet the saved
        // picture must still have the requested window size.
        var file = OutFile("fastest");
        var (code, _, stderr) = Game.Run(true, "screenshot", "--scene", "sandbox", "--out", file, "--frames", "5", "--quality", "0", "--width", "960", "--height", "540");
        Assert.True(code == 0, stderr);
        var pic = new Picture(file);
        Assert.Equal((960, 540), (pic.Width, pic.Height));
        var sky = pic.Mean(0, 0, 1, 0.08f);
        Assert.True(sky.Z > sky.X + 0.15f);
        File.Delete(file);
    }

    [DisplayFact]
    public void Bench_render_prints_its_figures_as_one_json_object()
    {
        var (code, stdout, stderr) = Game.Run(true, "bench", "render", "--scene", "sandbox", "--frames", "5", "--warmup", "1");
        Assert.True(code == 0, stderr);
        // Parse throws on anything before or after the object, so a stray log line on standard
        // output fails the test here.
        using var doc = JsonDocument.Parse(stdout);
        foreach (var key in new[] { "frames", "fps", "meanFrameMs", "p99FrameMs", "width", "height" })
            Assert.True(doc.RootElement.TryGetProperty(key, out _), $"missing {key}");
        // The warm-up frame is not counted: 5 measured frames after 1 of warm-up are reported as
        // 5.
        Assert.Equal(5, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(1280, doc.RootElement.GetProperty("width").GetInt32());
    }

    [DisplayFact]
    public void Bench_render_against_the_bare_reference_times_both_in_one_run_and_prints_the_ratio()
    {
        var (code, stdout, stderr) = Game.Run(true, "bench", "render", "--scene", "sandbox", "--against", "bare", "--frames", "5", "--warmup", "1");
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        var bare = doc.RootElement.GetProperty("bareFps").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        Assert.Equal(2, bare.Length);                     // before and after the scene
        Assert.All(bare, f => Assert.True(f > 0));
        double ratio = doc.RootElement.GetProperty("ratio").GetDouble();
        // The ratio is the scene's rate over the mean of the two bare readings: 300 against 900
        // and 1100 gives 0.3, accepted from 0.295 to 0.305.
        double expected = doc.RootElement.GetProperty("fps").GetDouble() / bare.Average();
        Assert.InRange(ratio, expected * 0.99 - 0.002, expected * 1.01 + 0.002);   // the figures are printed rounded

        (code, stdout, stderr) = Game.Run(true, "bench", "render", "--scene", "bare", "--frames", "5", "--warmup", "1");
        Assert.True(code == 0, stderr);
        using var alone = JsonDocument.Parse(stdout);
        Assert.Equal(5, alone.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void Image_diff_gives_the_colour_distance_of_two_pictures_and_refuses_different_sizes()
    {
        var dir = Directory.CreateTempSubdirectory("image-diff").FullName;
        // The painter receives a copy of the Image struct, but the copy points at the same pixels,
        // so what it draws is in the exported file.
        string Save(string name, int w, int h, Action<Image>? paint = null)
        {
            var img = Raylib.GenImageColor(w, h, new Color(100, 100, 100, 255));
            paint?.Invoke(img);
            var path = Path.Combine(dir, name);
            Assert.True(Raylib.ExportImage(img, path));
            Raylib.UnloadImage(img);
            return path;
        }
        var grey = Save("a.png", 10, 10);
        // One pixel of the hundred is 100 brighter in red only: sqrt(100² / 300) = 5.77, and it is the one changed pixel.
        var dot = Save("b.png", 10, 10, img => Raylib.ImageDrawPixel(ref img, 3, 4, new Color(200, 100, 100, 255)));
        var wide = Save("c.png", 12, 10);
        try
        {
            var (code, stdout, stderr) = Game.Run(false, "image", "diff", grey, dot);
            Assert.True(code == 0, stderr);
            using var doc = JsonDocument.Parse(stdout);
            // Compared at two decimals, since the exact value is 5.7735; the changed share is 1
            // pixel of 100.
            Assert.Equal(5.77, doc.RootElement.GetProperty("rmse").GetDouble(), 2);
            Assert.Equal(0.01, doc.RootElement.GetProperty("changedShare").GetDouble(), 4);
            (code, stdout, _) = Game.Run(false, "image", "diff", grey, grey);
            using var same = JsonDocument.Parse(stdout);
            Assert.Equal(0, same.RootElement.GetProperty("rmse").GetDouble());
            (code, _, stderr) = Game.Run(false, "image", "diff", grey, wide);
            // Different sizes must fail with a message that names the size; the exact exit code is
            // left open.
            Assert.NotEqual(0, code);
            Assert.Contains("size", stderr);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("play")]
    [InlineData("screenshot", "--scene", "sandbox", "--out", "x.png")]
    [InlineData("bench", "render", "--scene", "sandbox")]
    public void Without_a_display_the_windowed_commands_say_so_in_one_line_and_fail(params string[] args)
    {
        var (code, stdout, stderr) = Game.Run(false, args);
        // A missing display is exit code 1, kept apart from the 2 of a usage error.
        Assert.Equal(1, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A single line also rules out a stack trace.
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void The_quality_table_in_the_data_folder_reads_as_six_levels_from_plain_to_finest()
    {
        var g = Sideslip.App.Commands.WindowedRun.LoadGraphics();
        // The order matters as much as the names, since a level is picked by its index, with 0 as
        // the fastest.
        Assert.Equal(new[] { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" }, g.levels.Select(l => l.Name));
        Assert.False(g.levels[0].Shadows);
        Assert.True(g.levels[0].RenderScale < 1);
        Assert.True(g.levels[5].AntiAliasing && g.levels[5].ShadowMapSize >= 2048);
        Assert.InRange(g.defaultLevel, 0, 5);
    }

    [Theory]
    [InlineData("no such scene", "screenshot", "--scene", "atlantis", "--out", "x.png")]
    [InlineData(".png", "screenshot", "--scene", "sandbox", "--out", "x.jpg")]
    [InlineData("--frames", "screenshot", "--scene", "sandbox", "--out", "x.png", "--frames", "0")]
    public void Bad_screenshot_requests_are_usage_errors(string mention, params string[] args)
    {
        // Run without a display on purpose: the answer must be 2, so arguments have to be checked
        // before the display, whose absence would give 1.
        var (code, _, stderr) = Game.Run(false, args);
        Assert.Equal(2, code);
        // Only the first row's label is replaced by the words the command really prints; the other
        // two are searched for as they stand.
        Assert.Contains(mention.Replace("no such scene", "no scene named"), stderr);
    }
}
