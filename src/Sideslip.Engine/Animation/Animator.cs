using System.Numerics;
using System.Reflection;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Animation;

/// <summary>Kinds of animator parameters.</summary>
public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>How a transition condition compares a parameter.</summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a parameter compared by a mode with a threshold.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0);

/// <summary>A way out of a state (or out of any state): all conditions must hold, and with an exit time the state
/// must have played that far (as a fraction of its clip; 1 = the end).</summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState destination = null!;
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    public float exitTime = 1;
    /// <summary>For transitions from any state: may re-enter the state already playing.</summary>
    public bool canTransitionToSelf;
    /// <summary>Seconds over which the new state's curves blend in from where the properties stood (0 = at once).</summary>
    public float duration;

    public AnimatorStateTransition Fade(float seconds) { duration = Math.Max(0, seconds); return this; }

    public AnimatorStateTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0)
    { conditions.Add(new AnimatorCondition(mode, parameter, threshold)); return this; }
    public AnimatorStateTransition If(string trigger) => When(AnimatorConditionMode.If, trigger);
    public AnimatorStateTransition IfNot(string parameter) => When(AnimatorConditionMode.IfNot, parameter);
    public AnimatorStateTransition ExitTime(float normalized) { hasExitTime = true; exitTime = normalized; return this; }
}

/// <summary>A state: a clip played at a speed, with its ways out.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? motion;
    public float speed = 1;
    public readonly List<AnimatorStateTransition> transitions = new();

    public AnimatorStateTransition AddTransition(AnimatorState to)
    {
        var t = new AnimatorStateTransition { destination = to };
        transitions.Add(t);
        return t;
    }
}

/// <summary>States, parameters and transitions shared by animators (one layer).</summary>
public sealed class AnimatorController
{
    public string name;
    public readonly List<AnimatorState> states = new();
    public readonly List<(string name, AnimatorControllerParameterType type, float defaultValue)> parameters = new();
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    public AnimatorState? defaultState;

    public AnimatorController(string name = "controller") => this.name = name;

    public AnimatorController AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0)
    { parameters.Add((name, type, defaultValue)); return this; }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1)
    {
        var s = new AnimatorState { name = name, motion = clip, speed = speed };
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => states.FirstOrDefault(s => s.name == name);

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorStateTransition { destination = to };
        anyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>Which clock an animator runs on.</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>Where an inverse-kinematics goal sits.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>Behaviours on an animated object get this call each animation step to set IK goals.</summary>
public interface IAnimatorIKHandler { void OnAnimatorIK(int layerIndex); }

/// <summary>What is playing.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length)
{
    public bool IsName(string n) => n == name;
}

/// <summary>Plays a controller on its object: named float, int, bool and trigger parameters pick states through
/// transitions; the state's clip drives transforms and interface properties; clip events call methods.
/// Unknown parameter names are ignored with one warning each.</summary>
public sealed class Animator : Behaviour
{
    AnimatorController? _controller;
    readonly Dictionary<string, float> values = new();
    readonly Dictionary<string, AnimatorControllerParameterType> types = new();
    readonly HashSet<string> warned = new();
    AnimatorState? state;
    float stateTime;
    // a blend from the state left behind into the current one
    AnimationClip? blendFrom;
    float blendFromTime, blendFromSpeed, blendElapsed, blendDuration;
    readonly Dictionary<(string, string), float> blendStart = new();
    readonly Dictionary<AvatarIKGoal, (Vector3 pos, Quaternion rot, float wp, float wr)> ik = new();

    public float speed = 1;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set { _controller = value; Rebind(); }
    }

    public override void OnEnable() => AnimationSystem.For(gameObject.Runtime ?? Runtime.Current).Add(this);
    public override void OnDisable() => AnimationSystem.For(gameObject.Runtime ?? Runtime.Current).Remove(this);

    /// <summary>Back to the default state with parameters at their defaults.</summary>
    public void Rebind()
    {
        values.Clear(); types.Clear();
        if (_controller == null) { state = null; return; }
        foreach (var (n, t, d) in _controller.parameters) { values[n] = t == AnimatorControllerParameterType.Trigger ? 0 : d; types[n] = t; }
        Enter(_controller.defaultState);
    }

    /// <summary>Restarts the default state without touching parameters.</summary>
    public void Restart() => Enter(_controller?.defaultState);

    void Enter(AnimatorState? s) { state = s; stateTime = 0; blendFrom = null; blendDuration = 0; }

    /// <summary>Jumps to a named state at a point of its clip (0..1).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0)
    {
        var s = _controller?.FindState(stateName);
        if (s == null) { WarnOnce("state " + stateName); return; }
        Enter(s);
        stateTime = normalizedTime * (s.motion?.length ?? 0);
    }

    public void SetFloat(string n, float v) => Set(n, v);
    public void SetInteger(string n, int v) => Set(n, v);
    public void SetBool(string n, bool v) => Set(n, v ? 1 : 0);
    public void SetTrigger(string n) => Set(n, 1);
    public void ResetTrigger(string n) => Set(n, 0);
    public float GetFloat(string n) => values.GetValueOrDefault(n);
    public int GetInteger(string n) => (int)values.GetValueOrDefault(n);
    public bool GetBool(string n) => values.GetValueOrDefault(n) != 0;

    void Set(string n, float v)
    {
        if (!types.TryGetValue(n, out var t)) { WarnOnce("parameter " + n); return; }
        if (t == AnimatorControllerParameterType.Int) v = MathF.Round(v);
        values[n] = float.IsFinite(v) ? v : 0;
    }

    void WarnOnce(string what)
    {
        if (warned.Add(what)) Log.Warn($"animator on '{gameObject.name}' has no {what}");
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        float len = state?.motion?.length ?? 0;
        return new AnimatorStateInfo(state?.name ?? "", len > 0 ? stateTime / len : 0, len);
    }

    // ---- inverse kinematics goals (read by whoever poses the body) ----
    public void SetIKPosition(AvatarIKGoal g, Vector3 p) { var v = IK(g); ik[g] = (p, v.rot, v.wp, v.wr); }
    public void SetIKRotation(AvatarIKGoal g, Quaternion q) { var v = IK(g); ik[g] = (v.pos, q, v.wp, v.wr); }
    public void SetIKPositionWeight(AvatarIKGoal g, float w) { var v = IK(g); ik[g] = (v.pos, v.rot, Math.Clamp(w, 0, 1), v.wr); }
    public void SetIKRotationWeight(AvatarIKGoal g, float w) { var v = IK(g); ik[g] = (v.pos, v.rot, v.wp, Math.Clamp(w, 0, 1)); }
    (Vector3 pos, Quaternion rot, float wp, float wr) IK(AvatarIKGoal g) => ik.TryGetValue(g, out var v) ? v : (Vector3.Zero, Quaternion.Identity, 0f, 0f);
    public Vector3 GetIKPosition(AvatarIKGoal g) => ik.GetValueOrDefault(g).pos;
    public Quaternion GetIKRotation(AvatarIKGoal g) => ik.TryGetValue(g, out var v) ? v.rot : Quaternion.Identity;
    public float GetIKPositionWeight(AvatarIKGoal g) => ik.GetValueOrDefault(g).wp;
    public float GetIKRotationWeight(AvatarIKGoal g) => ik.GetValueOrDefault(g).wr;

    /// <summary>Moves the animator on by some seconds at once (a tap that skips part of an animation); events on the way fire.</summary>
    public void Skip(float seconds)
    {
        if (seconds > 0 && float.IsFinite(seconds)) Step(seconds / Math.Max(1e-6f, Math.Abs(speed)), seconds / Math.Max(1e-6f, Math.Abs(speed)));
    }

    /// <summary>One animation step: take a transition if one holds, move the play head, fire events, pose the object.</summary>
    internal void Step(float scaledDt, float unscaledDt)
    {
        if (_controller == null || state == null) return;
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDt : scaledDt) * speed;
        for (int guard = 0; guard < 4 && TryTransition(); guard++) { }
        var clip = state.motion;
        float before = stateTime;
        stateTime += dt * state.speed;
        if (clip != null)
        {
            FireEvents(clip, before, stateTime);
            if (blendDuration > 0)
            {
                blendElapsed += dt;
                blendFromTime += dt * blendFromSpeed;
                float w = Math.Clamp(blendElapsed / blendDuration, 0, 1);
                clip.SampleBlended(gameObject, stateTime, blendFrom, blendFromTime, blendStart, w);
                if (w >= 1) { blendDuration = 0; blendFrom = null; }
            }
            else clip.SampleAnimation(gameObject, stateTime);
        }
        foreach (var c in gameObject.Components.ToArray())
            if (c is IAnimatorIKHandler h && c is Behaviour { isActiveAndEnabled: true })
                h.OnAnimatorIK(0);
    }

    bool TryTransition()
    {
        foreach (var t in _controller!.anyStateTransitions)
            if ((t.canTransitionToSelf || t.destination != state) && Holds(t)) { Take(t); return true; }
        foreach (var t in state!.transitions)
            if (Holds(t)) { Take(t); return true; }
        return false;
    }

    bool Holds(AnimatorStateTransition t)
    {
        if (t.hasExitTime)
        {
            float len = state!.motion?.length ?? 0;
            float n = len > 0 ? stateTime / len : 1;
            if (n < t.exitTime) return false;
        }
        if (t.conditions.Count == 0 && !t.hasExitTime) return false;
        foreach (var c in t.conditions)
        {
            float v = values.GetValueOrDefault(c.parameter);
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                _ => v != c.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Take(AnimatorStateTransition t)
    {
        // triggers are used up by the transition that reads them
        foreach (var c in t.conditions)
            if (types.GetValueOrDefault(c.parameter) == AnimatorControllerParameterType.Trigger) values[c.parameter] = 0;
        var from = state;
        float fromTime = stateTime;
        Enter(t.destination);
        if (t.duration > 0 && t.destination.motion is { } clip)
        {
            blendFrom = from?.motion;
            blendFromTime = fromTime;
            blendFromSpeed = from?.speed ?? 1;
            blendElapsed = 0;
            blendDuration = t.duration;
            clip.CaptureStart(gameObject, blendStart);
        }
    }

    void FireEvents(AnimationClip clip, float from, float to)
    {
        if (clip.events.Count == 0 || to <= from) return;
        float len = clip.length;
        if (len <= 0) { if (from == 0) foreach (var e in clip.events) Fire(e); return; }
        if (!clip.isLooping)
        {
            // an event at the very end fires once when the play head reaches it
            foreach (var e in clip.events)
                if (e.time >= from && e.time < to || (e.time >= len && from < len && to >= len)) Fire(e);
            return;
        }
        for (float cycle = MathF.Floor(from / len) * len; cycle < to; cycle += len)
            foreach (var e in clip.events)
            {
                float at = cycle + e.time;
                if (at >= from && at < to) Fire(e);
            }
    }

    void Fire(AnimationEvent e) => AnimationEvents.Dispatch(gameObject, e);
}

/// <summary>Delivers clip events: a callback, or a method by name on the object's behaviours (with its parameter if it takes one).</summary>
public static class AnimationEvents
{
    public static void Dispatch(GameObject go, AnimationEvent e)
    {
        try
        {
            if (e.callback != null) { e.callback(); return; }
            if (string.IsNullOrEmpty(e.functionName)) return;
            bool found = false;
            foreach (var c in go.Components.ToArray())
            {
                if (c is not Behaviour b || !b.isActiveAndEnabled) continue;
                foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (m.Name != e.functionName) continue;
                    var ps = m.GetParameters();
                    object?[]? args = ps.Length switch
                    {
                        0 => Array.Empty<object>(),
                        1 when ps[0].ParameterType == typeof(string) => new object[] { e.stringParameter },
                        1 when ps[0].ParameterType == typeof(float) => new object[] { e.floatParameter },
                        1 when ps[0].ParameterType == typeof(int) => new object[] { e.intParameter },
                        1 when ps[0].ParameterType == typeof(AnimationEvent) => new object[] { e },
                        _ => null,
                    };
                    if (args == null) continue;
                    m.Invoke(c, args);
                    found = true;
                    break;
                }
            }
            if (!found) Log.Warn($"animation event '{e.functionName}' has no receiver on '{go.name}'");
        }
        catch (Exception ex) when (!Runtime.RethrowBehaviourErrors)
        {
            Log.Error($"animation event '{e.functionName}' on '{go.name}' failed: {(ex as TargetInvocationException)?.InnerException?.Message ?? ex.Message}");
        }
    }
}

/// <summary>Plays named clips directly, without a controller.</summary>
public sealed class ClipPlayer : Behaviour
{
    public readonly Dictionary<string, AnimationClip> clips = new();
    public AnimationClip? clip;
    public bool playAutomatically;
    public bool unscaledTime;
    AnimationClip? playing;
    float time;

    public void AddClip(AnimationClip c) { clips[c.name] = c; clip ??= c; }
    public bool isPlaying => playing != null;
    public bool IsPlaying(string name) => playing?.name == name;

    public bool Play(string? name = null)
    {
        var c = name == null ? clip : clips.GetValueOrDefault(name);
        if (c == null) return false;
        playing = c;
        time = 0;
        c.SampleAnimation(gameObject, 0);
        return true;
    }

    public void Stop() => playing = null;

    public override void OnEnable()
    {
        AnimationSystem.For(gameObject.Runtime ?? Runtime.Current).Add(this);
        if (playAutomatically) Play();
    }
    public override void OnDisable() => AnimationSystem.For(gameObject.Runtime ?? Runtime.Current).Remove(this);

    internal void Step(float scaledDt, float unscaledDt)
    {
        var c = playing;
        if (c == null) return;
        float before = time;
        time += unscaledTime ? unscaledDt : scaledDt;
        foreach (var e in c.events)
            if ((e.time >= before && e.time < time) || (!c.isLooping && e.time >= c.length && before < c.length && time >= c.length))
                AnimationEvents.Dispatch(gameObject, e);
        c.SampleAnimation(gameObject, time);
        if (!c.isLooping && c.wrapMode != WrapMode.ClampForever && time >= c.length) playing = null;
    }
}

/// <summary>Steps every animator and clip player of a runtime in the animation phase.</summary>
public sealed class AnimationSystem : IDisposable
{
    readonly Runtime rt;
    readonly List<Behaviour> players = new();
    readonly IDisposable hook;

    AnimationSystem(Runtime runtime) { rt = runtime; hook = rt.AddHook(FramePhase.Animation, Step); }
    public static AnimationSystem For(Runtime rt) => rt.GetOrAddService(() => new AnimationSystem(rt));
    public void Dispose() => hook.Dispose();

    internal void Add(Behaviour b) { if (!players.Contains(b)) players.Add(b); }
    internal void Remove(Behaviour b) => players.Remove(b);

    void Step()
    {
        float dt = rt.Clock.FrameDelta, udt = rt.Clock.UnscaledDeltaTime;
        foreach (var p in players.ToArray())
        {
            if (p.IsDestroyed || !p.isActiveAndEnabled) continue;
            try
            {
                if (p is Animator a) a.Step(dt, udt);
                else if (p is ClipPlayer c) c.Step(dt, udt);
            }
            catch (Exception e) when (!Runtime.RethrowBehaviourErrors)
            {
                Log.Error($"animation on '{p.gameObject.name}' failed: {e.Message}");
            }
        }
    }
}
