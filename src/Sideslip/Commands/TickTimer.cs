using System.Diagnostics;

namespace Sideslip.App.Commands;

/// <summary>Times one tick repeated: the per-tick milliseconds, sorted, and the bytes this thread allocated meanwhile.</summary>
internal static class TickTimer
{
    public static (double[] SortedMs, long AllocatedBytes) Measure(int ticks, Action tick)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var times = new double[ticks];
        var sw = new Stopwatch();
        for (int i = 0; i < ticks; i++)
        {
            sw.Restart();
            tick();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times, allocated);
    }

    /// <summary>The 99th percentile of sorted times.</summary>
    public static double P99(double[] sorted) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
}
