using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Content.Race;

namespace Sideslip.App.Commands;

/// <summary>Draws a scene for a number of frames as fast as it can (no vertical sync) and prints frame-time figures as JSON.
/// "bare" is the drawing library's own reference picture (a plane, eight cubes, one camera); "race" is the race window with
/// the race options and a bot riding; --against bare draws the reference in the same window before and after the scene and
/// prints the scene's frame rate as a share of it.</summary>
[Command("bench", "render", Seeded = true, Help = "--scene NAME|bare|race [--against bare] [--frames N] [--warmup N] [--quality 0-5] [--width W --height H] [--shot FILE.png] [race options]  time drawing a scene; --shot keeps a picture of the frame after the timed ones")]
public sealed class BenchRenderCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        var scene = args.Get("scene", "sandbox");
        int frames = args.GetInt("frames", 600);
        int warmup = args.GetInt("warmup", 30);
        if (frames < 1) throw new UsageException("--frames must be at least 1");
        if (warmup < 0) throw new UsageException("--warmup must not be negative");
        var against = args.Get("against");
        if (against != null && against != "bare") throw new UsageException($"unknown reference '{against}': bare");
        bool bare = string.Equals(scene, "bare", StringComparison.OrdinalIgnoreCase);
        bool race = string.Equals(scene, "race", StringComparison.OrdinalIgnoreCase);
        Sideslip.Game.Content.TrackDefinition? def = race ? RaceLaunch.Prepare(args) : null;
        using var open = bare ? WindowedRun.OpenWindow(args) : WindowedRun.OpenScene(args, race ? RaceScene.Name : scene);
        if (open == null) return 1;
        var window = open.Window;
        if (def != null) RaceBotStarter.Start(open.Runtime, def.Kind != Sideslip.Game.Content.TrackKind.Sprint);

        Timing? before = null, after = null;
        if (against != null && !bare) before = Timing.Of(window, frames, warmup, reference: true);
        var timed = Timing.Of(window, frames, warmup, reference: bare);
        // The picture of one more frame right after the timed ones, for a look at what was timed (a race well under way).
        string? shot = args.Get("shot"), written = null;
        if (shot != null && !bare && timed.Frames > 0)
        {
            window.CaptureNextFrame(shot, p => written = p);
            window.Run(1, fixedFrameTime: 1f / 60f);
        }
        if (timed.Frames == 0) { Console.Error.WriteLine("sideslip: the window closed before any frame was timed"); return 1; }
        if (against != null && !bare) after = Timing.Of(window, frames, warmup, reference: true);
        var (sw, sh) = window.SceneSize;
        var figures = new Dictionary<string, object>
        {
            ["scene"] = scene,
            ["frames"] = timed.Frames,
            ["fps"] = Math.Round(timed.Fps, 1),
            ["meanFrameMs"] = Math.Round(timed.MeanMs, 3),
            ["p99FrameMs"] = Math.Round(timed.P99Ms, 3),
            ["width"] = window.Width,
            ["height"] = window.Height,
            ["sceneWidth"] = sw,
            ["sceneHeight"] = sh,
            ["quality"] = QualitySettings.Current.Name,
            ["drawCalls"] = window.DrawCalls,
            ["triangles"] = window.Triangles.all,
            ["shadowTriangles"] = window.Triangles.shadow,
            // Where the frame went on the game's thread: 3D scene handed over, interface phase, swap (waits for the pixels).
            ["sceneMs"] = Math.Round(timed.SceneMs, 3),
            ["interfaceMs"] = Math.Round(timed.InterfaceMs, 3),
            ["presentMs"] = Math.Round(timed.PresentMs, 3),
            ["cpuMsPerFrame"] = Math.Round(timed.CpuMs, 3),
        };
        // The game thread's own share: it prepares and hands over every draw, and on a software rasteriser the frame
        // waits for it; other programs' load disturbs it little.
        if (timed.ThreadCpuMs is { } gameCpu) figures["gameThreadCpuMsPerFrame"] = Math.Round(gameCpu, 2);
        if (before != null && after != null)
        {
            // The reference runs on both sides of the scene, so a change of machine load during the run shows in the two figures.
            double bareFps = (before.Fps + after.Fps) / 2;
            figures["bareFps"] = new[] { Math.Round(before.Fps, 1), Math.Round(after.Fps, 1) };
            figures["ratio"] = Math.Round(timed.Fps / bareFps, 3);
            // The same share in processor time per frame, which a loaded machine disturbs far less.
            figures["bareCpuMsPerFrame"] = new[] { Math.Round(before.CpuMs, 3), Math.Round(after.CpuMs, 3) };
            figures["cpuRatio"] = Math.Round((before.CpuMs + after.CpuMs) / 2 / Math.Max(timed.CpuMs, 1e-6), 3);
        }
        if (written != null) figures["shot"] = Path.GetFullPath(written);
        CommandRegistry.PrintJson(figures);
        return 0;
    }

    /// <summary>Frame-time figures of one timed stretch. CpuMs is the processor time of the whole process (the software rasteriser's threads included) per frame:
    /// unlike the frame rate it hardly moves when other programs load the machine.</summary>
    sealed record Timing(int Frames, double Fps, double MeanMs, double P99Ms, double SceneMs, double InterfaceMs, double PresentMs, double CpuMs, double? ThreadCpuMs = null)
    {
        /// <summary>Processor milliseconds the calling thread has used (from the kernel's per-thread figures, counted in
        /// ticks of 10 ms), or null where they cannot be read.</summary>
        static double? ThreadCpu()
        {
            try
            {
                var st = File.ReadAllText("/proc/thread-self/stat");
                var f = st[(st.LastIndexOf(')') + 2)..].Split(' ');
                return (long.Parse(f[11]) + long.Parse(f[12])) * 10.0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return null; }
        }

        public static Timing Of(WindowHost window, int frames, int warmup, bool reference)
        {
            var times = new List<double>(frames);
            double scene3d = 0, ui = 0, present = 0;
            var process = System.Diagnostics.Process.GetCurrentProcess();
            TimeSpan cpu0;
            double? thread0;
            if (reference)
            {
                window.RunReference(warmup);
                process.Refresh(); cpu0 = process.TotalProcessorTime; thread0 = ThreadCpu();
                window.RunReference(frames, times.Add);
            }
            else
            {
                window.Run(warmup, fixedFrameTime: 1f / 60f);
                process.Refresh(); cpu0 = process.TotalProcessorTime; thread0 = ThreadCpu();
                window.Run(frames, fixedFrameTime: 1f / 60f, onFrame: ms =>
                {
                    times.Add(ms);
                    var f = window.LastFrame;
                    scene3d += f.SceneMs; ui += f.InterfaceMs; present += f.PresentMs;
                });
            }
            if (times.Count == 0) return new Timing(0, 0, 0, 0, 0, 0, 0, 0);
            process.Refresh();
            double cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds;
            double? thread = ThreadCpu() - thread0;
            double total = times.Sum();
            var sorted = times.OrderBy(t => t).ToArray();
            double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
            int n = times.Count;
            return new Timing(n, n / (total / 1000.0), total / n, p99, scene3d / n, ui / n, present / n, cpu / n, thread / n);
        }
    }
}
