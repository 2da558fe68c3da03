using System.Collections.Concurrent;

namespace Sideslip.Engine.Core;

/// <summary>Actions posted from any thread and run on the engine's thread at the start of the next frame, in posting order.</summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> pending = new();

    public void Post(Action action) => pending.Enqueue(action);

    /// <summary>Continues a task on the engine's thread: the callback sees the finished task.</summary>
    public void ContinueOnMainThread<T>(Task<T> task, Action<Task<T>> then) =>
        task.ContinueWith(t => Post(() => then(t)), TaskScheduler.Default);

    public void ContinueOnMainThread(Task task, Action<Task> then) =>
        task.ContinueWith(t => Post(() => then(t)), TaskScheduler.Default);

    public int Count => pending.Count;

    int nudged;

    /// <summary>Says from any thread that something the game thread is waiting for has finished (a reply it polls
    /// for), without posting work: a window resting between a still screen's slow frames draws the next one at once.</summary>
    public void Nudge() => Volatile.Write(ref nudged, 1);

    /// <summary>Work is posted, or a wait has ended since the last frame (<see cref="Nudge"/>).</summary>
    public bool HasWork => !pending.IsEmpty || Volatile.Read(ref nudged) != 0;

    internal void RunPending()
    {
        Volatile.Write(ref nudged, 0);
        // Only what was queued before this frame began: work posted by these actions waits a frame.
        for (int n = pending.Count; n > 0 && pending.TryDequeue(out var a); n--)
        {
            try { a(); }
            catch (Exception e) when (!Runtime.RethrowBehaviourErrors) { Log.Error($"main-thread callback failed: {e}"); }
        }
    }
}
