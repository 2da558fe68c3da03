using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;

namespace Sideslip.App.Commands;

/// <summary>Renders a scene in a window for a number of frames of 1/60 s and saves the last one as a PNG picture.</summary>
[Command("screenshot", Seeded = true, Help = "--scene NAME --out FILE.png [--frames N] [--width W --height H] [--quality 0-5] [--track N --stage start|countdown|pause|results] [--backend URL]  render a scene to a picture; --track renders the race scene at a stage, its result sent to --backend; menu scenes fetch pictures from --backend")]
public sealed class ScreenshotCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var scene = args.Get("scene") ?? (args.Has("track") ? "" : throw new UsageException("--scene NAME is required"));
        var output = args.Get("out") ?? throw new UsageException("--out FILE.png is required");
        if (!output.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new UsageException("--out must name a .png file");
        int frames = args.GetInt("frames", 30);
        if (frames < 1) throw new UsageException("--frames must be at least 1");
        string? stage = null;
        if (args.Has("track"))
        {
            // A race at one of its stages: the start card, the countdown just after START, or the results window.
            stage = args.Get("stage", "start");
            if (stage is not ("start" or "countdown" or "pause" or "results")) throw new UsageException($"unknown stage '{stage}': start, countdown, pause, results");
            RaceLaunch.Prepare(args);
            scene = Sideslip.Game.Content.Race.RaceScene.Name;
        }
        // The results window reports to this backend address (one that does not answer shows the failed upload); menu
        // scenes fetch their pictures from it.
        if (args.Get("backend") is { } backend) Sideslip.Game.Shell.WebUrl.Configure(backend, "");
        using var open = WindowedRun.OpenScene(args, scene);
        if (open == null) return 1;
        var window = open.Window;
        string? written = null;
        if (stage is "countdown" or "pause" or "results" && frames > 3)
        {
            window.Run(2, fixedFrameTime: 1f / 60f);
            var gsm = Sideslip.Engine.Core.GameObject.Find(Sideslip.Game.Race.GameSceneManager.ObjectName)?.GetComponent<Sideslip.Game.Race.GameSceneManager>();
            gsm?.BeginRace();
            if (stage == "results") Sideslip.Game.Race.GameSceneManager.gameOver = true;
            if (stage == "pause") gsm?.PauseButtonPressed();
            frames -= 2;
        }
        window.Run(frames - 1, fixedFrameTime: 1f / 60f);
        window.CaptureNextFrame(output, p => written = p);
        window.Run(1, fixedFrameTime: 1f / 60f);
        if (written == null) { Console.Error.WriteLine($"sideslip: could not write {output}"); return 1; }
        Console.Out.WriteLine(Path.GetFullPath(written));
        return 0;
    }
}
