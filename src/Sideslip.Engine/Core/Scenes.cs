using System.Collections;

namespace Sideslip.Engine.Core;

/// <summary>A loaded (or loading) scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    internal Scene(Runtime rt, string name, int buildIndex) { Runtime = rt; this.name = name; this.buildIndex = buildIndex; }
    public Runtime Runtime { get; }
    public string name { get; }
    public int buildIndex { get; }
    /// <summary>True once activated; objects of a scene still loading are not called.</summary>
    public bool IsLoaded { get; internal set; }
    /// <summary>A still screen (a menu): little moves on its own, so the window draws it at a low rate until input
    /// arrives (see <see cref="FramePacer"/>).</summary>
    public bool Still { get; set; }
    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject go)
    {
        go.scene = this;
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in roots.ToArray())
            foreach (var go in Walk(r)) yield return go;
    }

    static IEnumerable<GameObject> Walk(GameObject go)
    {
        yield return go;
        foreach (var ch in go.transform.children.ToArray())
            foreach (var d in Walk(ch.gameObject)) yield return d;
    }

    public override string ToString() => name;
}

/// <summary>Builds a scene's objects; it may yield progress values between 0 and 1 to spread the work over frames.</summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>A background scene load: progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoad : IAsyncWait
{
    internal SceneLoad(string name) => SceneName = name;
    public string SceneName { get; }
    /// <summary>0 to 0.9 while building, 0.9 while held, 1 once active.</summary>
    public float progress { get; internal set; }
    /// <summary>While false the built scene waits at progress 0.9.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public bool isDone { get; internal set; }
    public bool IsDone => isDone;
    public Scene? Scene { get; internal set; }
    /// <summary>Called once the scene is active.</summary>
    public event Action<SceneLoad>? completed;
    internal void Complete() { isDone = true; progress = 1f; completed?.Invoke(this); }
}

/// <summary>The scenes of one runtime: registered builders, the active scene, loading by name or index.</summary>
public sealed class SceneManagerCore
{
    readonly Runtime rt;
    readonly List<(string name, SceneBuilder build)> builders = new();
    readonly List<Scene> loaded = new();
    Scene? building;
    Scene? active;
    public Scene Persistent { get; }

    internal SceneManagerCore(Runtime rt)
    {
        this.rt = rt;
        Persistent = new Scene(rt, "DontDestroyOnLoad", -1) { IsLoaded = true };
        active = new Scene(rt, "Untitled", -1) { IsLoaded = true };
        loaded.Add(active);
    }

    public Scene ActiveScene => active!;
    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public event Action<Scene>? SceneLoaded;

    internal Scene TargetSceneForNewObjects => building ?? active!;

    /// <summary>Registers a builder; its build index is its registration order. Names match without regard to case.</summary>
    public int Register(string name, SceneBuilder build)
    {
        int i = IndexOf(name);
        if (i >= 0) { builders[i] = (name, build); return i; }
        builders.Add((name, build));
        return builders.Count - 1;
    }

    public int Register(string name, Action<Scene> build) => Register(name, s => { build(s); return Array.Empty<float>(); });

    public bool Exists(string name) => IndexOf(name) >= 0;
    public int IndexOf(string name) => builders.FindIndex(b => string.Equals(b.name, name, StringComparison.OrdinalIgnoreCase));
    public int SceneCount => builders.Count;
    public string NameOf(int index) => builders[index].name;

    /// <summary>Replaces the loaded scenes with a new one, built and activated at once.</summary>
    public Scene Load(string name) => Load(ResolveIndex(name));

    public Scene Load(int index)
    {
        CheckIndex(index);
        var scene = new Scene(rt, builders[index].name, index);
        building = scene;
        try { foreach (var _ in builders[index].build(scene)) { } }
        finally { building = null; }
        Activate(scene, additive: false);
        return scene;
    }

    /// <summary>Builds a scene over several frames; progress stops at 0.9 until allowSceneActivation.</summary>
    public SceneLoad LoadAsync(string name) => LoadAsync(ResolveIndex(name));

    public SceneLoad LoadAsync(int index)
    {
        CheckIndex(index);
        var op = new SceneLoad(builders[index].name);
        rt.Routines.Start(LoadRoutine(index, op));
        return op;
    }

    IEnumerator LoadRoutine(int index, SceneLoad op)
    {
        yield return null;
        var scene = new Scene(rt, builders[index].name, index);
        op.Scene = scene;
        // A builder may do all its work in the call itself (plain builders) or in its steps: both build into the new scene.
        IEnumerator<float> steps;
        building = scene;
        try { steps = builders[index].build(scene).GetEnumerator(); }
        finally { building = null; }
        while (true)
        {
            bool more;
            building = scene;
            try { more = steps.MoveNext(); }
            finally { building = null; }
            if (!more) break;
            op.progress = Math.Clamp(steps.Current, 0f, 1f) * 0.9f;
            yield return null;
        }
        op.progress = 0.9f;
        while (!op.allowSceneActivation) yield return null;
        Activate(scene, additive: false);
        op.Complete();
    }

    void Activate(Scene scene, bool additive)
    {
        if (!additive)
            foreach (var s in loaded.ToArray()) Unload(s);
        loaded.Add(scene);
        active = scene;
        scene.IsLoaded = true;
        foreach (var root in scene.roots.ToArray()) rt.RefreshTree(root);
        rt.Pacing.Wake();
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Destroys every object of a scene (objects kept across loads live elsewhere).</summary>
    public void Unload(Scene s)
    {
        foreach (var root in s.roots.ToArray()) root.DestroyNow();
        s.IsLoaded = false;
        loaded.Remove(s);
        if (active == s) active = loaded.LastOrDefault() ?? NewEmpty();
    }

    Scene NewEmpty()
    {
        var s = new Scene(rt, "Untitled", -1) { IsLoaded = true };
        loaded.Add(s);
        return s;
    }

    public Scene Reload() => active!.buildIndex >= 0 ? Load(active.buildIndex) : active;

    int ResolveIndex(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"no scene named '{name}'; scenes: {string.Join(", ", builders.Select(b => b.name))}");
        return i;
    }

    void CheckIndex(int index)
    {
        if (index < 0 || index >= builders.Count) throw new ArgumentOutOfRangeException(nameof(index), $"no scene with index {index}");
    }

    internal void AfterFrame() { }

    IEnumerable<Scene> Searchable()
    {
        foreach (var s in loaded) yield return s;
        yield return Persistent;
    }

    internal GameObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var s in Searchable())
                foreach (var r in s.roots)
                    if (r.name == parts[0] && r.activeInHierarchy)
                    {
                        var t = r.transform.Find(parts[1]);
                        if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                    }
            return null;
        }
        foreach (var s in Searchable())
            foreach (var go in s.AllObjects())
                if (go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    internal IEnumerable<GameObject> FindWithTag(string tag)
    {
        foreach (var s in Searchable())
            foreach (var go in s.AllObjects())
                if (go.tag == tag && go.activeInHierarchy) yield return go;
    }

    internal IEnumerable<T> FindObjectsOfType<T>() where T : class
    {
        foreach (var s in Searchable())
            foreach (var go in s.AllObjects())
            {
                if (!go.activeInHierarchy) continue;
                foreach (var c in go.components) if (c is T t && !c.IsDestroyed) yield return t;
            }
    }
}

/// <summary>The current runtime's scenes, for behaviours.</summary>
public static class SceneManager
{
    static SceneManagerCore S => Runtime.Current.Scenes;
    public static Scene GetActiveScene() => S.ActiveScene;
    public static Scene LoadScene(string name) => S.Load(name);
    public static Scene LoadScene(int index) => S.Load(index);
    public static SceneLoad LoadSceneAsync(string name) => S.LoadAsync(name);
    public static SceneLoad LoadSceneAsync(int index) => S.LoadAsync(index);
    public static int sceneCountInBuildSettings => S.SceneCount;
}
