using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;

namespace Sideslip.App.Commands;

/// <summary>Renders a scene in a window for a number of frames of 1/60 s and saves the last one as a PNG picture.</summary>
[Command("screenshot", Seeded = true, Help = "--scene NAME --out FILE.png [--frames N] [--width W --height H] [--quality 0-5]  render a scene to a picture")]
public sealed class ScreenshotCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var scene = args.Get("scene") ?? throw new UsageException("--scene NAME is required");
        var output = args.Get("out") ?? throw new UsageException("--out FILE.png is required");
        if (!output.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new UsageException("--out must name a .png file");
        int frames = args.GetInt("frames", 30);
        if (frames < 1) throw new UsageException("--frames must be at least 1");
        using var open = WindowedRun.OpenScene(args, scene);
        if (open == null) return 1;
        var window = open.Window;
        string? written = null;
        window.Run(frames - 1, fixedFrameTime: 1f / 60f);
        window.CaptureNextFrame(output, p => written = p);
        window.Run(1, fixedFrameTime: 1f / 60f);
        if (written == null) { Console.Error.WriteLine($"sideslip: could not write {output}"); return 1; }
        Console.Out.WriteLine(Path.GetFullPath(written));
        return 0;
    }
}
