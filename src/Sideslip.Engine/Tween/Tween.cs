using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using CoreColor = Sideslip.Engine.Core.Color;

namespace Sideslip.Engine.Tweening;

/// <summary>What a tween does when it reaches its end with loops left.</summary>
public enum LoopType { Restart, Yoyo }

/// <summary>A value moving from where it is to a target over a time, with easing, delay, loops and callbacks, in
/// game time (stops while paused) or unscaled time. Start values are taken when the delay ends.
/// Made by the static helpers (Move, Scale, Fade, Color, Value...); it dies with its target object.</summary>
public sealed class Tween
{
    readonly Action begin;          // captures the start value
    readonly Action<float> apply;   // eased 0..1
    internal readonly object? target;
    internal float elapsed, delay, duration;
    internal bool started, killed, paused;
    int loopsLeft;
    bool forward = true;
    LoopType loopType;

    public Ease ease { get; private set; } = Ease.OutQuad;
    public bool unscaled { get; private set; }
    public bool isActive => !killed;
    public bool isPlaying => !killed && !paused;
    Action? onComplete, onStart;
    Action<float>? onUpdate;

    Tween(object? target, float duration, Action begin, Action<float> apply)
    {
        this.target = target;
        this.duration = Math.Max(0, float.IsFinite(duration) ? duration : 0);
        this.begin = begin;
        this.apply = apply;
        TweenSystem.For(Runtime.Current).Add(this);
    }

    // ---- settings ----
    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = Math.Max(0, seconds); return this; }
    /// <summary>Plays the tween this many times in all (-1 repeats for ever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { loopsLeft = loops < 0 ? -1 : Math.Max(0, loops - 1); loopType = type; return this; }
    /// <summary>Runs on unscaled time (keeps moving while the game is paused).</summary>
    public Tween SetUpdate(bool unscaledTime) { unscaled = unscaledTime; return this; }
    public Tween OnComplete(Action a) { onComplete += a; return this; }
    public Tween OnStart(Action a) { onStart += a; return this; }
    public Tween OnUpdate(Action<float> a) { onUpdate += a; return this; }

    // ---- control ----
    /// <summary>Stops it; with complete, jumps to the end first and calls the completion.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete) { if (!started) { started = true; Safe(begin); } Safe(() => apply(1)); killed = true; Safe(onComplete); }
        killed = true;
    }
    public void Pause() => paused = true;
    public void Play() => paused = false;
    public void Complete() => Kill(true);

    static void Safe(Action? a)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) when (!Runtime.RethrowBehaviourErrors) { Log.Error($"tween callback failed: {e}"); }
    }

    /// <summary>Moves the tween on; false once it has finished.</summary>
    internal bool Advance(float dt)
    {
        if (killed) return false;
        if (target is Component { IsDestroyed: true } or GameObject { IsDestroyed: true } || target is Transform { gameObject.IsDestroyed: true })
        { killed = true; return false; }
        if (paused) return true;
        if (delay > 0)
        {
            delay -= dt;
            if (delay > 0) return true;
            dt = -delay;
            delay = 0;
        }
        if (!started) { started = true; Safe(begin); Safe(onStart); }
        elapsed += dt;
        while (true)
        {
            float t = duration <= 0 ? 1 : Math.Min(1, elapsed / duration);
            float k = Easing.Evaluate(ease, forward ? t : 1 - t);
            try { apply(k); onUpdate?.Invoke(k); }
            catch (Exception e) when (!Runtime.RethrowBehaviourErrors) { Log.Error($"tween failed and was stopped: {e.Message}"); killed = true; return false; }
            if (t < 1) return true;
            if (loopsLeft == 0) { killed = true; Safe(onComplete); return false; }
            if (loopsLeft > 0) loopsLeft--;
            elapsed = duration <= 0 ? 0 : elapsed - duration;
            if (loopType == LoopType.Yoyo) forward = !forward;
            if (duration <= 0) return true;
        }
    }

    // ---- makers ----

    /// <summary>Any float from a start to an end, handed to a setter each frame.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> set) =>
        new(null, duration, () => { }, k => set(from + (to - from) * k));

    public static Tween Value(Vector2 from, Vector2 to, float duration, Action<Vector2> set) =>
        new(null, duration, () => { }, k => set(Vector2.Lerp(from, to, k)));

    /// <summary>Calls an action after a delay (game time unless SetUpdate(true)).</summary>
    public static Tween Delay(float seconds, Action then) => new Tween(null, 0, () => { }, _ => { }).SetDelay(seconds).OnComplete(then);

    static Tween Lerp3(object target, float duration, Func<Vector3> get, Action<Vector3> set, Vector3 to)
    {
        Vector3 from = default;
        return new Tween(target, duration, () => from = get(), k => set(Vector3.Lerp(from, to, k)));
    }

    /// <summary>Moves an object to a world position.</summary>
    public static Tween Move(Transform t, Vector3 to, float duration) => Lerp3(t.gameObject, duration, () => t.position, v => t.position = v, to);
    public static Tween MoveLocal(Transform t, Vector3 to, float duration) => Lerp3(t.gameObject, duration, () => t.localPosition, v => t.localPosition = v, to);
    public static Tween Scale(Transform t, Vector3 to, float duration) => Lerp3(t.gameObject, duration, () => t.localScale, v => t.localScale = v, to);
    public static Tween Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to, to, to), duration);

    /// <summary>Turns an object to a rotation (shortest way).</summary>
    public static Tween Rotate(Transform t, Quaternion to, float duration)
    {
        Quaternion from = default;
        return new Tween(t.gameObject, duration, () => from = t.localRotation, k => t.localRotation = Quaternion.Slerp(from, to, k));
    }

    /// <summary>Moves an interface element's anchored position to a target (canvas units).</summary>
    public static Tween Move(RectTransform r, Vector2 to, float duration)
    {
        Vector2 from = default;
        return new Tween(r.gameObject, duration, () => from = r.anchoredPosition, k => r.anchoredPosition = Vector2.Lerp(from, to, k));
    }

    public static Tween Size(RectTransform r, Vector2 to, float duration)
    {
        Vector2 from = default;
        return new Tween(r.gameObject, duration, () => from = r.sizeDelta, k => r.sizeDelta = Vector2.Lerp(from, to, k));
    }

    public static Tween Color(Graphic g, CoreColor to, float duration)
    {
        CoreColor from = default;
        return new Tween(g.gameObject, duration, () => from = g.color, k => g.color = CoreColor.LerpUnclamped(from, to, k));
    }

    public static Tween Fade(Graphic g, float to, float duration)
    {
        float from = 0;
        return new Tween(g.gameObject, duration, () => from = g.color.a, k => g.color = g.color.WithAlpha(from + (to - from) * k));
    }

    public static Tween Fade(CanvasGroup g, float to, float duration)
    {
        float from = 0;
        return new Tween(g.gameObject, duration, () => from = g.alpha, k => g.alpha = from + (to - from) * k);
    }

    public static Tween Fill(Image img, float to, float duration)
    {
        float from = 0;
        return new Tween(img.gameObject, duration, () => from = img.fillAmount, k => img.fillAmount = from + (to - from) * k);
    }

    /// <summary>Stops every tween on an object (or component's object); with complete, jumps each to its end.</summary>
    public static int KillAll(object target, bool complete = false)
    {
        if (target is Component c) target = c.gameObject;
        if (target is Transform tr) target = tr.gameObject;
        return TweenSystem.For(Runtime.Current).Kill(target, complete);
    }
}

/// <summary>Runs the tweens of one runtime each frame, after the behaviours' updates.</summary>
public sealed class TweenSystem : IDisposable
{
    readonly Runtime rt;
    readonly List<Tween> tweens = new();
    readonly List<Tween> adding = new();
    readonly IDisposable hook;

    TweenSystem(Runtime runtime)
    {
        rt = runtime;
        hook = rt.AddHook(FramePhase.Animation, Update, 100);
    }

    public static TweenSystem For(Runtime rt) => rt.GetOrAddService(() => new TweenSystem(rt));
    public void Dispose() => hook.Dispose();
    public int Count => tweens.Count + adding.Count;

    internal void Add(Tween t) => adding.Add(t);

    internal int Kill(object target, bool complete)
    {
        int n = 0;
        foreach (var t in tweens.Concat(adding).ToArray())
            if (t.isActive && ReferenceEquals(t.target, target)) { t.Kill(complete); n++; }
        return n;
    }

    void Update()
    {
        tweens.AddRange(adding);
        adding.Clear();
        float scaled = rt.Clock.FrameDelta, unscaled = rt.Clock.UnscaledDeltaTime;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.Advance(t.unscaled ? unscaled : scaled)) tweens[i] = null!;
        }
        tweens.RemoveAll(t => t == null);
    }
}
