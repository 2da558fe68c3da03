/*
 * Builds the widget gallery in a headless runtime with scripted touches and a NullPainter, ticks
 * it for the requested frames, and prints mean time, 99th percentile and allocated bytes per frame
 * as JSON.
 */
using System.Diagnostics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;

namespace Sideslip.Engine.UI;

/// <summary>Times the interface's per-frame work headless: layout, pointer routing and drawing calls of the widget gallery.</summary>
[Command("bench", "ui", Seeded = true, Help = "[--frames N]  time interface layout, pointer routing and drawing calls headless")]
public sealed class BenchUiCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        int frames = args.GetInt("frames", 2000);
        if (frames <= 0) throw new UsageException("--frames must be positive");
        using var rt = new Runtime(headless: true);
        var input = new ScriptedInput().SetScreenSize(1280, 720);
        InputSystem.For(rt).Source = input;
        WidgetGallery.Build();
        UISystem.For(rt).Painter = new NullPainter();
        // One tick before the counters start keeps the gallery's first frame out of the figures.
        rt.Tick(1 / 60f);
        var times = new double[frames];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // a finger sweeping across the screen keeps hit-testing and enter/exit busy
            input.TouchDown(0, new((i * 7) % 1280, 200 + (i * 3) % 400));
            // Lifts the finger on frames 29, 59 and so on, before the tick, so presses also end
            // during the run.
            if (i % 30 == 29) input.TouchUp(0);
            long t0 = Stopwatch.GetTimestamp();
            rt.Tick(1 / 60f);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        total.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // Sorting puts the 99th percentile at index frames * 0.99: 1980 of 2000, or 0 for a single
        // frame.
        Array.Sort(times);
        // The mean and the bytes cover the whole loop, scripted touches included, while the
        // percentile covers Tick alone.
        CommandRegistry.PrintJson(new
        {
            frames,
            meanFrameMs = Math.Round(total.Elapsed.TotalMilliseconds / frames, 4),
            p99FrameMs = Math.Round(times[(int)(frames * 0.99)], 4),
            bytesPerFrame = bytes / frames,
        });
        return 0;
    }
}
