/*
 * Renders the settings panel in a real 1280x720 window, saves one frame as a PNG and checks pixels
 * at places taken from the live layout. DisplayFactAttribute sets Skip when WindowHost finds no
 * display, so the test is reported as skipped there, not as failed. The test body swaps the static
 * Prefs.Store; Dispose puts it back and deletes the picture's folder. Order matters: the scene is
 * registered and loaded, some frames run, the capture is asked for, and one more frame takes it.
 */
using Raylib_cs;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Sideslip.Game.Settings;

namespace Sideslip.Game.Tests.Settings;

/// <summary>A test that needs a display server; skipped, with the reason, without one.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() { if (!WindowHost.DisplayAvailable(out var why)) Skip = why; }
}

/// <summary>The settings panel over a race view in a real window (the CI runs the tests under Xvfb).</summary>
[Collection("session statics")]
public class SettingsScreenshotTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sideslip-settings-shot-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the test body, so this holds the store as it was before the
    /// swap.
    /// </summary>
    readonly PreferenceStore saved = Prefs.Store;
    public void Dispose()
    {
        Prefs.Store = saved;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [DisplayFact]
    public void The_panel_stands_centred_over_the_race_view_with_its_accent_apply_button_and_no_developer_read_outs()
    {
        // An empty store makes the labels below show default values, whatever another test has
        // stored.
        Prefs.Store = new PreferenceStore();
        using var rt = new Runtime(headless: false);
        using var window = new WindowHost(rt, new WindowOptions { Width = 1280, Height = 720, VSync = false });
        rt.Scenes.Register("race-settings", s => { SettingsPreviewScene.Build(s); return Array.Empty<float>(); });
        rt.Scenes.Load("race-settings");
        var path = Path.Combine(dir, "settings.png");
        string? written = null;
        window.Run(5, fixedFrameTime: 1f / 60f);
        // The request is met in a frame run afterwards, so written is still null if that frame
        // makes no picture.
        window.CaptureNextFrame(path, p => written = p);
        window.Run(1, fixedFrameTime: 1f / 60f);
        Assert.NotNull(written);

        var settings = GameObject.FindObjectOfType<SettingsScript>()!;
        Assert.Equal("1", settings.camNumText!.text);
        Assert.Equal("Graphics Settings : Low", settings.graphicsSettingsUI!.text);
        // The scripts keep their read-outs, but none of them is on screen.
        foreach (var t in new[] { settings.camNumText, settings.graphicsSettingsUI, settings.cameraSettingsUI })
            Assert.False(t!.gameObject.activeInHierarchy, t.text);
        var img = Raylib.LoadImage(path);
        try
        {
            // fx and fy are fractions of the rectangle, so the samples follow the layout and not
            // fixed pixels; the cast cuts the point down to a whole pixel.
            Raylib_cs.Color At(RectTransform r, float fx, float fy) { var p = r.screenRect.PointAt(new(fx, fy)); return Raylib.GetImageColor(img, (int)p.X, (int)p.Y); }
            var apply = settings.transform.FindDeep("Apply")!.gameObject.GetComponent<RectTransform>()!;
            var a = At(apply, 0.06f, 0.5f);
            Assert.True(a.B > 80 && a.R < 60, $"the Apply button is the accent colour, was {a.R},{a.G},{a.B}");
            var window0 = settings.transform.FindDeep("Window")!.gameObject.GetComponent<RectTransform>()!;
            var w = At(window0, 0.5f, 0.6f);
            Assert.True(w.R < 70 && w.G < 70 && w.B < 90, $"the window is a dark panel, was {w.R},{w.G},{w.B}");
            var c = window0.screenRect.center;
            // Half of 1280x720 is 640,360, with just under two pixels of slack either way.
            Assert.True(MathF.Abs(c.X - 640) < 2 && MathF.Abs(c.Y - 360) < 2, $"the window is centred, its centre at {c}");
            var sky = Raylib.GetImageColor(img, 60, 40);
            Assert.True(sky.B > 120, $"the race view shows through on the left (sky), was {sky.R},{sky.G},{sky.B}");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
