/*
 * Ticks a headless runtime with no scene content for the requested simulated time and prints
 * simulated against wall-clock seconds.
 */
using System.Diagnostics;
using Sideslip.Engine.Core;

namespace Sideslip.App.Commands;

/// <summary>Steps an empty scene headless: a measure of the engine loop's own cost.</summary>
[Command("sim", "empty", Seeded = true, Help = "[--seconds N]  step an empty scene headless")]
public sealed class SimEmptyCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        double seconds = args.GetDouble("seconds", 10);
        if (seconds < 0) throw new UsageException("--seconds must not be negative");
        using var rt = new Runtime(headless: true);
        // Rounds to whole fixed steps, so the simulated time can differ slightly from the request;
        // 0 seconds gives no ticks.
        int frames = (int)Math.Round(seconds / Clock.FixedStep);
        // Timing starts after the runtime is built, leaving construction out.
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.Tick(Clock.FixedStep);
        sw.Stop();
        // The floor keeps the division below finite when almost no time has passed.
        double wall = Math.Max(sw.Elapsed.TotalSeconds, 1e-9);
        CommandRegistry.PrintJson(new
        {
            simSeconds = Math.Round(rt.Clock.Time, 3),
            wallSeconds = Math.Round(wall, 6),
            steps = rt.Clock.StepCount,
            frames = rt.Clock.FrameCount,
            simPerWall = Math.Round(rt.Clock.Time / wall, 1),
        });
        return 0;
    }
}
