namespace Sideslip.Platform.Net;

/// <summary>Tells whether the backend answers: asks a cheap address every few seconds in the background.
/// The game reads <see cref="IsReachable"/> each frame without waiting on the network.</summary>
public sealed class BackendWatch : IDisposable
{
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(3) };
    readonly CancellationTokenSource stop = new();
    volatile bool reachable = true;
    volatile int failures;

    /// <summary>Failed probes in a row before the backend counts as gone (one lost probe is not an outage).</summary>
    public int FailuresBeforeDown { get; init; } = 2;

    public bool IsReachable => reachable;

    public BackendWatch(Uri probe, TimeSpan every)
    {
        _ = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(every);
            do
            {
                bool ok;
                try { using var r = await http.GetAsync(probe, stop.Token).ConfigureAwait(false); ok = (int)r.StatusCode < 500; }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { ok = false; }
                if (stop.IsCancellationRequested) return;
                failures = ok ? 0 : failures + 1;
                reachable = failures < FailuresBeforeDown;
            }
            while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false));
        });
    }

    public void Dispose()
    {
        stop.Cancel();
        http.Dispose();
    }
}
