/*
 * Renders the widget gallery into a PNG and tests pixels of it at points taken from the layout's
 * own screen rectangles, so that drawing and layout are checked against each other. The attribute
 * decides whether the test runs at all. The window first runs some frames, then a capture is
 * requested, and one more frame must run to write the file. Colours are tested by wide bounds
 * instead of exact values.
 */
using Raylib_cs;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;

namespace Sideslip.Engine.Tests.UI;

/// <summary>A test that needs a display server; skipped (and said so) without one.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// The test framework skips a test whose Skip text is set, so the reason given by the window
    /// host becomes the reported one.
    /// </summary>
    public NeedsDisplayFactAttribute()
    {
        if (!WindowHost.DisplayAvailable(out var why)) Skip = why;
    }
}

/// <summary>Draws the widget gallery in a real window (the CI runs the tests under Xvfb) and checks the picture.</summary>
public class InterfaceScreenshotTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sideslip-ui-shot-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The folder is not created in this class, so it may be missing when a test fails early.
    /// </summary>
    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    [NeedsDisplayFact]
    public void The_gallery_draws_its_panels_text_and_accent_colours_where_the_layout_puts_them()
    {
        using var rt = new Runtime(headless: false);
        using var window = new WindowHost(rt, new WindowOptions { Width = 1280, Height = 720, VSync = false });
        var parts = WidgetGallery.Build();
        var path = Path.Combine(dir, "gallery.png");
        string? written = null;
        window.Run(5, fixedFrameTime: 1f / 60f);
        window.CaptureNextFrame(path, p => written = p);
        window.Run(1, fixedFrameTime: 1f / 60f);
        Assert.NotNull(written);

        var img = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            Raylib_cs.Color At(System.Numerics.Vector2 p) => Raylib.GetImageColor(img, (int)p.X, (int)p.Y);
            // The fractions count across and down the widget's rectangle, so 0.08 and 0.5 mean
            // near the left edge at half height, whatever its size.
            Raylib_cs.Color Mid(Component c, float fx = 0.5f, float fy = 0.5f) =>
                At(c.gameObject.GetComponent<RectTransform>()!.screenRect.PointAt(new(fx, fy)));

            var toast = Mid(parts.canvas.transform.Find("Toast")!.gameObject.GetComponent<Panel>()!, 0.05f, 0.5f);
            Assert.True(toast.R > 150 && toast.G < 90, $"toast should be red, was {toast.R},{toast.G},{toast.B}");
            var apply = Mid(parts.apply, 0.08f, 0.5f);
            Assert.True(apply.B > 180 && apply.R < 80, $"the Apply button should be the accent colour, was {apply.R},{apply.G},{apply.B}");
            var window0 = Mid(parts.settings.GetComponent<Panel>()!, 0.5f, 0.97f);
            Assert.True(window0.R < 70 && window0.G < 70, "the settings window is a dark panel");
            // the big score is light text on a dark box: some pixels across it are bright
            var r = parts.score.rectTransform.screenRect;
            // A whole row through the middle of the score is scanned, since a single point might
            // fall between the strokes of the text.
            int bright = 0;
            for (int x = (int)r.x; x < r.xMax; x++)
            {
                var c = Raylib.GetImageColor(img, x, (int)r.center.Y);
                if (c.R > 200 && c.G > 200 && c.B > 200) bright++;
            }
            Assert.True(bright > 20, $"the score text should be drawn ({bright} bright pixels)");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
