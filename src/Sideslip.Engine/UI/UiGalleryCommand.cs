using Raylib_cs;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Sideslip.Engine.UI;

/// <summary>Opens a window with every interface widget over a backdrop; with --out saves a picture after some frames.</summary>
[Command("ui", "gallery", Seeded = true, Help = "[--out FILE.png] [--frames N] [--width W --height H] [--expand] [--sound]  show every interface widget")]
public sealed class UiGalleryCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        if (!WindowHost.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine("sideslip: " + why);
            return 1;
        }
        int w = args.GetInt("width", 1280), h = args.GetInt("height", 720);
        var outPath = args.Get("out");
        int frames = args.GetInt("frames", outPath != null ? 30 : -1);
        using var rt = new Runtime(headless: false);
        using var window = new WindowHost(rt, new WindowOptions { Width = w, Height = h, VSync = outPath == null, TargetFps = outPath == null ? 60 : 0 });
        // drawn after the (empty) 3D view and before the interface
        using var backdrop = rt.AddHook(FramePhase.Render, () => Backdrop(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), 10);
        var parts = WidgetGallery.Build();
        if (args.Has("expand")) { rt.Tick(0); parts.quality.Show(); parts.playerName.ActivateInputField(); }  // laid out once so the list opens under its box
        if (args.Has("sound"))
        {
            // a soft two-note chime on the Apply button, to hear the mixer in a window
            var chime = Audio.AudioClip.FromFunction("chime", 0.6f, 44100, t =>
                0.3f * MathF.Exp(-5 * t) * (MathF.Sin(MathF.Tau * 660 * t) + 0.5f * MathF.Sin(MathF.Tau * 990 * t)));
            var src = parts.apply.gameObject.AddComponent<Audio.AudioSource>();
            parts.apply.onClick.AddListener(() => src.PlayOneShot(chime));
            src.PlayOneShot(chime);
        }
        if (outPath == null) { window.Run(); return 0; }
        string? written = null;
        window.Run(Math.Max(0, frames - 1), fixedFrameTime: 1f / 60f);
        window.CaptureNextFrame(outPath, p => written = p);
        window.Run(1, fixedFrameTime: 1f / 60f);
        if (written == null) { Console.Error.WriteLine($"sideslip: could not write {outPath}"); return 1; }
        Console.Out.WriteLine(Path.GetFullPath(written));
        return 0;
    }

    /// <summary>A dusk sky, hills and a road, so translucent panels can be judged against a scene.</summary>
    static void Backdrop(int w, int h)
    {
        Raylib.DrawRectangleGradientV(0, 0, w, h / 2 + 40, new RlColor(38, 72, 128, 255), new RlColor(236, 150, 96, 255));
        Raylib.DrawRectangleGradientV(0, h / 2 + 40, w, h / 2, new RlColor(58, 88, 52, 255), new RlColor(24, 40, 26, 255));
        for (int i = 0; i < 5; i++)
            Raylib.DrawCircle(w * i / 4, h / 2 + 80, w / 5f, new RlColor(44, 70, 48, 255));
        var v = new System.Numerics.Vector2(w / 2f, h / 2f + 30);
        Raylib.DrawTriangle(v, new(w * 0.1f, h), new(w * 0.9f, h), new RlColor(52, 54, 60, 255));
    }
}
