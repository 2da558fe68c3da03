using System.Collections;

namespace Sideslip.Engine.Core;

/// <summary>Something a routine can wait on; the scheduler asks it each frame whether to keep waiting.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called once when a routine starts waiting on it.</summary>
    protected internal virtual void Begin(Runtime rt) { }
    protected internal abstract bool KeepWaiting(Runtime rt);
}

/// <summary>Waits seconds of game time: stops while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    double until;
    public float Seconds { get; } = seconds;
    protected internal override void Begin(Runtime rt) => until = rt.Clock.Time + Seconds;
    protected internal override bool KeepWaiting(Runtime rt) => rt.Clock.Time < until - 1e-9;
}

/// <summary>Waits seconds of wall time: goes on while the game is frozen.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    double until;
    public float Seconds { get; } = seconds;
    protected internal override void Begin(Runtime rt) => until = rt.Clock.UnscaledTime + Seconds;
    protected internal override bool KeepWaiting(Runtime rt) => rt.Clock.UnscaledTime < until - 1e-9;
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    protected internal override bool KeepWaiting(Runtime rt) => true; // resumed by the step pass
}

/// <summary>Resumes at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    protected internal override bool KeepWaiting(Runtime rt) => true; // resumed by the end-of-frame pass
}

public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    protected internal override bool KeepWaiting(Runtime rt) => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    protected internal override bool KeepWaiting(Runtime rt) => condition();
}

/// <summary>Waits for an asynchronous task (a web request); its result is read on the main thread after.</summary>
public sealed class WaitForTask(Task task) : YieldInstruction
{
    public Task Task { get; } = task;
    protected internal override bool KeepWaiting(Runtime rt) => !Task.IsCompleted;
}

/// <summary>A running resumable routine. Yield null for the next frame, a <see cref="YieldInstruction"/>, a Task,
/// another routine or an IEnumerator (waits for it to finish).</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();
    internal YieldInstruction? waitOn;
    internal Routine? waitRoutine;
    internal Task? waitTask;
    internal IAsyncWait? waitAsync;
    internal bool nextFrame;
    long waitFrame;
    public Behaviour? Owner { get; }
    public bool IsDone { get; private set; }
    public Exception? Error { get; private set; }

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        stack.Push(body);
        Owner = owner;
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        stack.Clear();
        Owner?.routines?.Remove(this);
    }

    internal enum Wake { Frame, Step, EndOfFrame }

    /// <summary>Whether the routine's current wait is over at this point of the frame.</summary>
    internal bool Ready(Runtime rt, Wake when)
    {
        if (IsDone) return false;
        if (waitOn is WaitForFixedUpdate) return when == Wake.Step;
        if (waitOn is WaitForEndOfFrame) return when == Wake.EndOfFrame;
        if (when != Wake.Frame) return false;
        if (nextFrame) return rt.Clock.FrameCount > waitFrame;
        if (waitRoutine != null) return waitRoutine.IsDone;
        if (waitTask != null) return waitTask.IsCompleted;
        if (waitAsync != null) return waitAsync.IsDone;
        if (waitOn != null) return !waitOn.KeepWaiting(rt);
        return true;
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Advance(Runtime rt)
    {
        waitOn = null; waitRoutine = null; waitTask = null; waitAsync = null; nextFrame = false;
        waitFrame = rt.Clock.FrameCount;
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Error = e;
                Log.Error($"routine of {(Owner?.GetType().Name ?? "engine")} failed: {e}");
                Stop();
                return;
            }
            // The body may have stopped its own routine (its object destroyed by a scene change).
            if (IsDone) return;
            if (!moved) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null: nextFrame = true; return;
                case IEnumerator nested: stack.Push(nested); continue;
                case Routine r: waitRoutine = r; return;
                case Task t: waitTask = t; return;
                case IAsyncWait a: waitAsync = a; return;
                case YieldInstruction y: waitOn = y; y.Begin(rt); return;
                default: nextFrame = true; return;
            }
        }
        if (stack.Count == 0) Stop();
    }
}

/// <summary>Anything a routine can wait on that says when it is done (scene loading, requests).</summary>
public interface IAsyncWait
{
    bool IsDone { get; }
}

/// <summary>Runs the routines and timed calls of one runtime at their points of the frame.</summary>
public sealed class RoutineScheduler
{
    readonly Runtime rt;
    readonly List<Routine> routines = new();
    readonly List<TimedCall> timed = new();

    internal RoutineScheduler(Runtime rt) => this.rt = rt;

    public int Count => routines.Count(r => !r.IsDone);

    /// <summary>Starts a routine not owned by any behaviour (engine work such as scene loading).</summary>
    public Routine Start(IEnumerator body) => Start(body, null);

    internal Routine Start(IEnumerator body, Behaviour? owner)
    {
        var r = new Routine(body, owner);
        if (owner != null)
        {
            if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
            {
                Log.Warn($"routine not started: '{owner.gameObject.name}' is not active");
                r.Stop();
                return r;
            }
            (owner.routines ??= new()).Add(r);
        }
        routines.Add(r);
        r.Advance(rt);
        return r;
    }

    internal void AddTimed(TimedCall call) => timed.Add(call);

    internal void RunAfterStep() => Run(Routine.Wake.Step);
    internal void RunEndOfFrame() => Run(Routine.Wake.EndOfFrame);

    internal void RunFrame()
    {
        Run(Routine.Wake.Frame);
        RunTimed();
    }

    void Run(Routine.Wake when)
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.Ready(rt, when)) r.Advance(rt);
        }
        routines.RemoveAll(r => r.IsDone);
    }

    void RunTimed()
    {
        if (timed.Count == 0) return;
        var now = rt.Clock.Time;
        int n = timed.Count;
        for (int i = 0; i < n; i++)
        {
            var t = timed[i];
            if (t.Cancelled || t.Owner.IsDestroyed) { t.Cancelled = true; continue; }
            if (now + 1e-9 < t.Due) continue;
            if (t.Interval > 0) t.Due += t.Interval;
            else { t.Cancelled = true; t.Owner.timedCalls?.Remove(t); }
            Runtime.SafeCall(t.Owner, t.Action);
        }
        timed.RemoveAll(t => t.Cancelled);
    }
}
