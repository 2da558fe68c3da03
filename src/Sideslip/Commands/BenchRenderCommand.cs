using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;

namespace Sideslip.App.Commands;

/// <summary>Draws a scene for a number of frames as fast as it can (no vertical sync) and prints frame-time figures as JSON.</summary>
[Command("bench", "render", Help = "--scene NAME [--frames N] [--warmup N] [--quality 0-5] [--width W --height H]  time drawing a scene")]
public sealed class BenchRenderCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var scene = args.Get("scene", "sandbox");
        int frames = args.GetInt("frames", 600);
        int warmup = args.GetInt("warmup", 30);
        if (frames < 1) throw new UsageException("--frames must be at least 1");
        if (warmup < 0) throw new UsageException("--warmup must not be negative");
        using var open = WindowedRun.OpenScene(args, scene);
        if (open == null) return 1;
        var window = open.Window;
        window.Run(warmup, fixedFrameTime: 1f / 60f);
        var times = new List<double>(frames);
        double scene3d = 0, ui = 0, present = 0;
        window.Run(frames, fixedFrameTime: 1f / 60f, onFrame: ms =>
        {
            times.Add(ms);
            var f = window.LastFrame;
            scene3d += f.SceneMs; ui += f.InterfaceMs; present += f.PresentMs;
        });
        if (times.Count == 0) { Console.Error.WriteLine("sideslip: the window closed before any frame was timed"); return 1; }
        double total = times.Sum();
        var sorted = times.OrderBy(t => t).ToArray();
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        var (sw, sh) = window.SceneSize;
        CommandRegistry.PrintJson(new
        {
            scene,
            frames = times.Count,
            fps = Math.Round(times.Count / (total / 1000.0), 1),
            meanFrameMs = Math.Round(total / times.Count, 3),
            p99FrameMs = Math.Round(p99, 3),
            width = window.Width,
            height = window.Height,
            sceneWidth = sw,
            sceneHeight = sh,
            quality = QualitySettings.Current.Name,
            drawCalls = window.DrawCalls,
            // Where the frame went on the game's thread: 3D scene handed over, interface phase, swap (waits for the pixels).
            sceneMs = Math.Round(scene3d / times.Count, 3),
            interfaceMs = Math.Round(ui / times.Count, 3),
            presentMs = Math.Round(present / times.Count, 3),
        });
        return 0;
    }
}
