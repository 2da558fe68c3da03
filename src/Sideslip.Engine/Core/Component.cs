using System.Collections;
using System.Reflection;

namespace Sideslip.Engine.Core;

/// <summary>A piece of an object: data or behaviour attached to one <see cref="GameObject"/>.</summary>
public abstract class Component
{
    GameObject? owner;
    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>Called on the copy right after an object tree was cloned; copy any state that must not be shared.</summary>
    protected internal virtual void OnCloned(Component source) { }

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.owner = null;
        c.IsDestroyed = false;
        c.ResetRuntimeState();
        return c;
    }

    internal virtual void ResetRuntimeState() { }
}

/// <summary>A component the engine calls: creation, enabling, start, physics steps, frames, after-update, disabling, destruction.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool awoken, started, enabledCalled;
    internal int order;
    /// <summary>Where the runtime keeps it in its list of behaviours.</summary>
    internal int slot = -1;
    /// <summary>Which of FixedUpdate, Update and LateUpdate this class fills in (<see cref="FrameCalls"/>).</summary>
    internal readonly byte frameCalls;
    internal List<Routine>? routines;
    internal List<TimedCall>? timedCalls;

    /// <summary>Switching it off calls <see cref="OnDisable"/>, on again <see cref="OnEnable"/>, each exactly once.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject.Runtime?.RefreshBehaviour(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabled && !IsDestroyed && gameObject.activeInHierarchy && awoken;

    protected Behaviour() => frameCalls = FrameCalls.Of(GetType());

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    internal override void ResetRuntimeState()
    {
        awoken = started = enabledCalled = false;
        routines = null;
        timedCalls = null;
    }

    // ---- routines ----

    /// <summary>Starts a resumable routine; it runs at once up to its first wait. It stops when the object is switched off or destroyed.</summary>
    public Routine StartCoroutine(IEnumerator body)
    {
        var rt = gameObject.Runtime ?? Runtime.Current;
        return rt.Routines.Start(body, this);
    }

    public void StopCoroutine(Routine? routine) { if (routine != null) routine.Stop(); }

    public void StopAllCoroutines()
    {
        if (routines == null) return;
        foreach (var r in routines.ToArray()) r.Stop();
    }

    // ---- timed calls ----

    /// <summary>Calls the action once after a delay in game seconds.</summary>
    public void Invoke(Action action, float delay) => AddTimed(action, action.Method.Name, delay, -1f);

    /// <summary>Calls a public or private method of this behaviour by name after a delay.</summary>
    public void Invoke(string methodName, float delay) => AddTimed(MethodByName(methodName), methodName, delay, -1f);

    /// <summary>Calls the action after a first delay and then every interval.</summary>
    public void InvokeRepeating(Action action, float delay, float interval) => AddTimed(action, action.Method.Name, delay, Math.Max(interval, 0.0001f));
    public void InvokeRepeating(string methodName, float delay, float interval) => AddTimed(MethodByName(methodName), methodName, delay, Math.Max(interval, 0.0001f));

    public void CancelInvoke() { timedCalls?.ForEach(t => t.Cancelled = true); timedCalls?.Clear(); }
    public void CancelInvoke(string methodName)
    {
        if (timedCalls == null) return;
        foreach (var t in timedCalls.Where(t => t.Name == methodName).ToList()) { t.Cancelled = true; timedCalls.Remove(t); }
    }
    public bool IsInvoking() => timedCalls is { Count: > 0 };
    public bool IsInvoking(string methodName) => timedCalls?.Any(t => t.Name == methodName) ?? false;

    Action MethodByName(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new MissingMethodException(GetType().Name, methodName);
        return () => m.Invoke(this, null);
    }

    void AddTimed(Action action, string name, float delay, float interval)
    {
        var rt = gameObject.Runtime ?? Runtime.Current;
        var call = new TimedCall(this, action, name, rt.Clock.Time + Math.Max(0, delay), interval);
        (timedCalls ??= new()).Add(call);
        rt.Routines.AddTimed(call);
    }
}

/// <summary>One pending timed call of a behaviour.</summary>
public sealed class TimedCall
{
    internal TimedCall(Behaviour owner, Action action, string name, double due, float interval)
    { Owner = owner; Action = action; Name = name; Due = due; Interval = interval; }
    public Behaviour Owner { get; }
    public Action Action { get; }
    public string Name { get; }
    public double Due { get; internal set; }
    public float Interval { get; }
    public bool Cancelled { get; internal set; }
}

/// <summary>Which of the per-step and per-frame calls a behaviour's class overrides. Most behaviours of a scene (colliders,
/// renderers, interface pieces) fill in none of them, and the engine skips the empty calls.</summary>
internal static class FrameCalls
{
    public const byte Fixed = 1, Update = 2, Late = 4;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> byType = new();

    public static byte Of(Type t) => byType.GetOrAdd(t, Find);

    static byte Find(Type t) =>
        (byte)((Overrides(t, nameof(Behaviour.FixedUpdate)) ? Fixed : 0)
             | (Overrides(t, nameof(Behaviour.Update)) ? Update : 0)
             | (Overrides(t, nameof(Behaviour.LateUpdate)) ? Late : 0));

    // A method hidden with "new" counts as filled in too: calling the base's empty one is harmless.
    static bool Overrides(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}
