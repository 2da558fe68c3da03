using Raylib_cs;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Color = Sideslip.Engine.Core.Color;

namespace Sideslip.Engine.Tests.UI;

/// <summary>Shadowed panels kept as pictures in a real window: the kept picture must look like the panel drawn layer by
/// layer, and a panel that changes must never show its old picture.</summary>
public class KeptPictureTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sideslip-ui-kept-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { if (Directory.Exists(dir)) Directory.Delete(dir, true); }

    static Raylib_cs.Image Capture(WindowHost window, string path)
    {
        string? written = null;
        window.CaptureNextFrame(path, p => written = p);
        window.Run(1, fixedFrameTime: 1f / 60f);
        Assert.NotNull(written);
        return Raylib.LoadImage(path);
    }

    /// <summary>The largest colour difference, leaving out a few single pixels (a rounded corner's edge may land on the other
    /// side of a pixel centre when drawn at another place), and how many pixels differ by more than rounding.</summary>
    static (int worst, int differing) Compare(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        var diffs = new List<int>();
        int differing = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                diffs.Add(d);
                if (d > 3) differing++;
            }
        diffs.Sort();
        return (diffs[^9], differing);
    }

    [NeedsDisplayFact]
    public void A_kept_panel_looks_like_the_panel_drawn_layer_by_layer_and_a_changed_panel_is_drawn_anew()
    {
        using var rt = new Runtime(headless: false);
        using var window = new WindowHost(rt, new WindowOptions { Width = 640, Height = 360, VSync = false });
        var canvas = UIFactory.Canvas("Kept");
        var backdrop = UIFactory.Image(canvas.transform, "Backdrop", new Color(0.8f, 0.55f, 0.3f));
        backdrop.rectTransform.Stretch();
        var panel = UIFactory.Panel(canvas.transform, "Box");
        panel.rectTransform.Place(new(0.5f, 0.5f), new(13.4f, -7.7f), new(300, 160));   // off the pixel grid on purpose
        UIFactory.Text(panel.transform, "Label", "Kept", 28, TextAnchor.MiddleCenter).rectTransform.Stretch();
        var dot = UIFactory.Image(panel.transform, "Dot", new Color(0.1f, 0.2f, 0.9f), 4);
        dot.rectTransform.Place(new(1, 1), new(-20, -20), new(24, 24));
        var painter = (RaylibUIPainter)UISystem.For(rt).Painter;

        painter.keepPictures = false;
        window.Run(3, fixedFrameTime: 1f / 60f);
        var direct = Capture(window, Path.Combine(dir, "direct.png"));
        painter.keepPictures = true;
        window.Run(painter.SteadyFramesBeforeKeeping + 5, fixedFrameTime: 1f / 60f);
        var kept = Capture(window, Path.Combine(dir, "kept.png"));
        try
        {
            Assert.True(painter.PictureCount > 0, "the panel and its label should be kept as a picture");
            var (worst, differing) = Compare(direct, kept);
            // only the rounding of the colour blend may differ, by a level or two
            Assert.True(worst <= 3 && differing <= 8, $"kept panel differs from the direct one by up to {worst} levels ({differing} pixels by more than 3)");
        }
        finally { Raylib.UnloadImage(direct); Raylib.UnloadImage(kept); }

        // the frame the colour changes and the frames after it (until and after a new picture is made) all show the new colour
        panel.color = new Color(0.1f, 0.8f, 0.2f, 0.9f);
        var centre = panel.rectTransform.screenRect.PointAt(new(0.1f, 0.5f));
        for (int i = 0; i < painter.SteadyFramesBeforeKeeping + 3; i++)
        {
            var shot = Capture(window, Path.Combine(dir, $"changed{i}.png"));
            try
            {
                var c = Raylib.GetImageColor(shot, (int)centre.X, (int)centre.Y);
                Assert.True(c.G > 150 && c.R < 100, $"frame {i} after the change should show the green panel, was {c.R},{c.G},{c.B}");
            }
            finally { Raylib.UnloadImage(shot); }
        }

        // something on a kept panel changes: the very next frame shows it
        Assert.True(painter.PictureCount > 0);
        dot.color = new Color(0.95f, 0.1f, 0.1f);
        var at = dot.rectTransform.screenRect.center;
        var next = Capture(window, Path.Combine(dir, "dot.png"));
        try
        {
            var c = Raylib.GetImageColor(next, (int)at.X, (int)at.Y);
            Assert.True(c.R > 200 && c.B < 80, $"the dot on the kept panel should turn red at once, was {c.R},{c.G},{c.B}");
        }
        finally { Raylib.UnloadImage(next); }

        // a part that changes every frame is drawn over the kept rest of the panel, in its colour of the moment
        for (int i = 0; i < 60; i++)
        {
            dot.color = i % 2 == 0 ? new Color(0.95f, 0.1f, 0.1f) : new Color(0.1f, 0.2f, 0.95f);
            window.Run(1, fixedFrameTime: 1f / 60f);
        }
        Assert.True(painter.Laid(panel.rectTransform), "the steady rest of the panel should be kept while the dot blinks");
        for (int i = 0; i < 2; i++)
        {
            bool red = i % 2 == 0;
            dot.color = red ? new Color(0.95f, 0.1f, 0.1f) : new Color(0.1f, 0.2f, 0.95f);
            var blink = Capture(window, Path.Combine(dir, $"blink{i}.png"));
            try
            {
                var c = Raylib.GetImageColor(blink, (int)at.X, (int)at.Y);
                Assert.True(red ? c.R > 200 && c.B < 80 : c.B > 200 && c.R < 80, $"blink {i}: the dot was {c.R},{c.G},{c.B}");
                var label = Raylib.GetImageColor(blink, (int)centre.X, (int)centre.Y);
                Assert.True(label.G > 150 && label.R < 100, "the kept panel under the dot is still drawn");
            }
            finally { Raylib.UnloadImage(blink); }
        }
    }
}
