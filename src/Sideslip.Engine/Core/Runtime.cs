namespace Sideslip.Engine.Core;

/// <summary>Where an engine system's hook runs within one frame.</summary>
public enum FramePhase
{
    /// <summary>Device input is read (keys, axes, pointers).</summary>
    Input,
    /// <summary>Pointer events reach interface widgets.</summary>
    Pointer,
    /// <summary>Once per physics step, after the behaviours' FixedUpdate: the physics world steps here.</summary>
    PhysicsStep,
    /// <summary>Once per physics step, after the world stepped: collision and trigger notices go out here.</summary>
    PhysicsNotices,
    /// <summary>Animation controllers and inverse kinematics, after frame updates and routines.</summary>
    Animation,
    /// <summary>3D drawing, after the cameras' after-update.</summary>
    Render,
    /// <summary>Interface drawing on top.</summary>
    Interface,
    /// <summary>Last thing in a frame (preference saves, destruction).</summary>
    EndOfFrame,
}

/// <summary>One running engine: its clock, scenes, behaviours, routines and the hooks of its systems.
/// The frame order is input, pointer events, physics steps (behaviours' FixedUpdate, the world, notices),
/// frame updates, routines and timed calls, animation, after-updates, drawing, interface.</summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? current;
    static Runtime? last;

    /// <summary>The runtime of this thread (the most recently created one when the thread has none).</summary>
    public static Runtime Current
    {
        get => current ?? last ?? throw new InvalidOperationException("no engine runtime has been created");
        set => current = value;
    }

    public static bool HasCurrent => (current ?? last) != null;

    public Clock Clock { get; } = new();
    /// <summary>Set by <see cref="RequestQuit"/>: the window's loop ends after this frame.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>Asks the game to end (the menu's QUIT).</summary>
    public void RequestQuit() => QuitRequested = true;
    /// <summary>How long the window's frames last (still screens draw slowly until input arrives).</summary>
    public FramePacer Pacing { get; } = new();
    public SceneManagerCore Scenes { get; }
    public RoutineScheduler Routines { get; }
    /// <summary>Work handed over from other threads (service callbacks), run at the start of the next frame.</summary>
    public MainThreadQueue MainThread { get; } = new();
    readonly List<Behaviour?> behaviours = new();
    /// <summary>Beside each behaviour: the frame calls its class fills in, and <see cref="Unstarted"/> while it is switched
    /// on and waits for its Start. The passes over the behaviours read this to pass over the many that have nothing to
    /// run (switched off, or filling in none of the calls), without touching them.</summary>
    byte[] callMasks = new byte[256];
    const byte Unstarted = 0x80;
    readonly List<Behaviour> pendingStart = new();
    readonly List<(FramePhase phase, int order, Action action)> hooks = new();
    readonly Dictionary<Type, object> services = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<GameObject> delayedDestroy = new();
    readonly List<Component> componentDestroyQueue = new();
    Action[][] hooksByPhase = Array.Empty<Action[]>();
    int nextOrder;
    int removedCount;
    public bool Headless { get; }

    public Runtime(bool headless = true)
    {
        Headless = headless;
        Scenes = new SceneManagerCore(this);
        Routines = new RoutineScheduler(this);
        current = this;
        last = this;
        RebuildHooks();
    }

    public void Dispose()
    {
        foreach (var s in Scenes.LoadedScenes.ToArray()) Scenes.Unload(s);
        foreach (var svc in services.Values) (svc as IDisposable)?.Dispose();
        services.Clear();
        if (current == this) current = null;
        if (last == this) last = null;
    }

    // ---- services and hooks ----

    /// <summary>Registers an engine system (physics world, audio, input...) that others look up by type.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T GetOrAddService<T>(Func<T> make) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var v = make();
        services[typeof(T)] = v;
        return v;
    }

    /// <summary>Adds a hook that runs in the given phase of every frame (or step); lower order runs first.</summary>
    public IDisposable AddHook(FramePhase phase, Action action, int order = 0)
    {
        var entry = (phase, order, action);
        hooks.Add(entry);
        RebuildHooks();
        return new HookHandle(() => { hooks.Remove(entry); RebuildHooks(); });
    }

    sealed class HookHandle(Action remove) : IDisposable
    {
        Action? r = remove;
        public void Dispose() { r?.Invoke(); r = null; }
    }

    void RebuildHooks()
    {
        var phases = Enum.GetValues<FramePhase>();
        hooksByPhase = new Action[phases.Length][];
        foreach (var p in phases)
            hooksByPhase[(int)p] = hooks.Where(h => h.phase == p).OrderBy(h => h.order).Select(h => h.action).ToArray();
    }

    void RunHooks(FramePhase p)
    {
        foreach (var h in hooksByPhase[(int)p]) h();
    }

    // ---- the frame ----

    /// <summary>Runs one frame that lasted realDelta seconds of wall time.</summary>
    public void Tick(float realDelta)
    {
        current = this;
        int steps = Clock.BeginFrame(realDelta);
        RunHooks(FramePhase.Input);
        MainThread.RunPending();
        RunHooks(FramePhase.Pointer);
        RunStarts();
        for (int s = 0; s < steps; s++) Step();
        Clock.InFixedStep = false;
        RunStarts();
        ForEachLive(Call.Update);
        Routines.RunFrame();
        RunHooks(FramePhase.Animation);
        ForEachLive(Call.Late);
        RunHooks(FramePhase.Render);
        RunHooks(FramePhase.Interface);
        Routines.RunEndOfFrame();
        ProcessDestroys();
        RunHooks(FramePhase.EndOfFrame);
        Scenes.AfterFrame();
        Compact();
    }

    /// <summary>Runs frames of exactly one physics step each, for headless runs and tests.</summary>
    public void RunSteps(int steps)
    {
        for (int i = 0; i < steps; i++) Tick(Clock.FixedStep);
    }

    /// <summary>Runs frames of the given length until the game clock has advanced by seconds (or the unscaled clock, at time scale 0).</summary>
    public void RunFor(float seconds, float frame = Clock.FixedStep)
    {
        int frames = (int)Math.Round(seconds / frame);
        for (int i = 0; i < frames; i++) Tick(frame);
    }

    void Step()
    {
        Clock.InFixedStep = true;
        Clock.StepCount++;
        ForEachLive(Call.Fixed);
        RunHooks(FramePhase.PhysicsStep);
        Clock.FixedTime += Clock.FixedStep;
        RunHooks(FramePhase.PhysicsNotices);
        Routines.RunAfterStep();
        Clock.InFixedStep = false;
    }

    enum Call { Fixed, Update, Late }

    void ForEachLive(Call call)
    {
        int n = behaviours.Count;
        byte wanted = call switch { Call.Fixed => FrameCalls.Fixed, Call.Update => FrameCalls.Update, _ => FrameCalls.Late };
        byte look = (byte)(wanted | Unstarted);
        for (int i = 0; i < n; i++)
        {
            if ((callMasks[i] & look) == 0) continue;
            var b = behaviours[i];
            if (b == null) { callMasks[i] = 0; continue; }
            // Switched off: passed over until switching it on again marks it.
            if (!b.enabledCalled || b.IsDestroyed) { callMasks[i] = b.frameCalls; continue; }
            if (!b.started) { b.started = true; SafeCall(b, b.Start); if (!b.enabledCalled) continue; }
            else callMasks[i] = b.frameCalls;
            // The base class's calls are empty: a behaviour that does not fill this one in has nothing to run.
            if ((b.frameCalls & wanted) == 0) continue;
            try
            {
                switch (call)
                {
                    case Call.Fixed: b.FixedUpdate(); break;
                    case Call.Update: b.Update(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e) when (!RethrowBehaviourErrors)
            {
                Log.Error($"{b.GetType().Name}.{call} on '{(b.IsDestroyed ? "?" : b.gameObject.name)}': {e}");
            }
        }
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var list = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var b in list)
        {
            if (b.started || !b.enabledCalled || b.IsDestroyed) continue;
            b.started = true;
            SafeCall(b, b.Start);
        }
    }

    /// <summary>An exception in one behaviour is logged and does not stop the frame.</summary>
    public static bool RethrowBehaviourErrors { get; set; }

    internal static void SafeCall(Behaviour b, Action a)
    {
        if (RethrowBehaviourErrors) { a(); return; }
        try { a(); }
        catch (Exception e)
        {
            Log.Error($"{b.GetType().Name} on '{(b.IsDestroyed ? "?" : b.gameObject.name)}': {e}");
        }
    }

    // ---- behaviour registration and state ----

    internal void Register(Behaviour b, bool deferActivation = false)
    {
        b.order = nextOrder++;
        b.slot = behaviours.Count;
        behaviours.Add(b);
        if (b.slot >= callMasks.Length) Array.Resize(ref callMasks, callMasks.Length * 2);
        callMasks[b.slot] = b.frameCalls;
        if (!deferActivation) RefreshBehaviour(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (b.enabledCalled) { b.enabledCalled = false; SafeCall(b, b.OnDisable); }
        StopRoutinesOf(b);
        b.CancelInvoke();
        if (b.awoken) SafeCall(b, b.OnDestroy);
        b.IsDestroyed = true;
        int i = behaviours.IndexOf(b);
        if (i >= 0) { behaviours[i] = null; removedCount++; }
    }

    internal void UnregisterTree(GameObject go)
    {
        foreach (var c in go.components) if (c is Behaviour b) { int i = behaviours.IndexOf(b); if (i >= 0) { behaviours[i] = null; removedCount++; } }
        foreach (var ch in go.transform.children) UnregisterTree(ch.gameObject);
    }

    /// <summary>Brings one behaviour's calls in line with its object's state: awake on first activation, enable/disable once.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        var go = b.gameObject;
        bool live = go.activeInHierarchy && go.scene is { IsLoaded: true };
        if (live && !b.awoken)
        {
            b.awoken = true;
            SafeCall(b, b.Awake);
            if (b.IsDestroyed) return;
            live = go.activeInHierarchy;
        }
        bool shouldEnable = live && b.enabled;
        if (shouldEnable && !b.enabledCalled)
        {
            b.enabledCalled = true;
            SafeCall(b, b.OnEnable);
            if (!b.started)
            {
                pendingStart.Add(b);
                if (b.slot >= 0 && b.slot < behaviours.Count && behaviours[b.slot] == b) callMasks[b.slot] |= Unstarted;
            }
        }
        else if (!shouldEnable && b.enabledCalled)
        {
            b.enabledCalled = false;
            SafeCall(b, b.OnDisable);
        }
        if (!go.activeInHierarchy) StopRoutinesOf(b);
    }

    /// <summary>Refreshes every behaviour under an object after it was switched on or off or moved.</summary>
    internal void RefreshTree(GameObject go)
    {
        // Awake every behaviour of the tree first, then enable, in tree order.
        foreach (var c in go.components.ToArray()) if (c is Behaviour b) RefreshBehaviour(b);
        foreach (var ch in go.transform.children.ToArray()) RefreshTree(ch.gameObject);
    }

    void StopRoutinesOf(Behaviour b)
    {
        if (b.routines == null) return;
        foreach (var r in b.routines.ToArray()) r.Stop();
    }

    /// <summary>All behaviours that the engine calls, in call order.</summary>
    public IEnumerable<Behaviour> LiveBehaviours => behaviours.Where(b => b is { enabledCalled: true, IsDestroyed: false })!;

    // ---- destruction ----

    internal void QueueDestroy(GameObject go, bool delayed)
    {
        if (delayed) { if (!delayedDestroy.Contains(go)) delayedDestroy.Add(go); }
        else if (!destroyQueue.Contains(go)) destroyQueue.Add(go);
    }

    internal void QueueDestroy(Component c)
    {
        if (!componentDestroyQueue.Contains(c)) componentDestroyQueue.Add(c);
    }

    void ProcessDestroys()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var go = delayedDestroy[i];
            if (go.IsDestroyed) { delayedDestroy.RemoveAt(i); continue; }
            if (Clock.Time >= go.destroyAt) { delayedDestroy.RemoveAt(i); destroyQueue.Add(go); }
        }
        if (componentDestroyQueue.Count > 0)
        {
            var cs = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in cs) if (!c.IsDestroyed) c.gameObject.RemoveComponentNow(c, this);
        }
        if (destroyQueue.Count == 0) return;
        var list = destroyQueue.ToArray();
        destroyQueue.Clear();
        foreach (var go in list) go.DestroyNow();
    }

    void Compact()
    {
        if (removedCount < 64 && removedCount * 4 < behaviours.Count) return;
        behaviours.RemoveAll(b => b == null);
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i]!;
            b.slot = i;
            callMasks[i] = (byte)(b.frameCalls | (b.enabledCalled && !b.started ? Unstarted : 0));
        }
        removedCount = 0;
    }
}
