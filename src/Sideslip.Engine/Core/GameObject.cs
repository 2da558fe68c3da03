/*
 * Implements the node of the scene tree, which owns a transform and a list of components and is
 * either live in a scene or part of a template. Live behaviours are registered with the runtime,
 * and changes of active state or parent end in RefreshTree; a template has no runtime, so the same
 * calls only change its data. Instantiate joins the two: it copies a tree, redirects references
 * into the copy, lets components finish, registers behaviours and switches the root on last.
 * Destroy queues live objects with the runtime, while DestroyNow does the removal from the leaves
 * up.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Sideslip.Engine.Core;

/// <summary>A scene object: a name, a tag, a layer, an on/off state, a transform and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    /// <summary>
    /// This object's own switch only; activeInHierarchy combines it with those of its ancestors.
    /// </summary>
    bool _activeSelf = true;
    internal Scene? scene;
    /// <summary>
    /// Stored on the object itself, while IsTemplate also asks the ancestors. Runtime reads this
    /// flag alone, so it must be set on each object of a template tree.
    /// </summary>
    internal bool isTemplate;
    /// <summary>
    /// A game time on the runtime's clock; NaN means that no destruction was asked for, and every
    /// ordering comparison with NaN is false.
    /// </summary>
    internal double destroyAt = double.NaN;

    public string name;
    public string tag = "Untagged";
    /// <summary>Physics and drawing layer, 0..31.</summary>
    public int layer;
    public Transform transform { get; }
    public bool IsDestroyed { get; private set; }
    /// <summary>The runtime this object lives in; null for templates.</summary>
    public Runtime? Runtime => isTemplate ? null : scene?.Runtime;
    public Scene? Scene => scene;

    /// <summary>A new object in the scene being built, else the active scene of the current runtime.</summary>
    public GameObject(string name = "GameObject") : this(name, template: false) { }

    GameObject(string name, bool template)
    {
        this.name = name;
        transform = new Transform(this);
        isTemplate = template;
        if (!template)
        {
            // Only a live object needs a current runtime; a template skips this and joins no
            // scene.
            var rt = Runtime.Current;
            rt.Scenes.TargetSceneForNewObjects.AddRoot(this);
        }
    }

    /// <summary>A new object made directly a child of a parent (inside a template when the parent is one).</summary>
    public GameObject(string name, Transform parent)
    {
        this.name = name;
        transform = new Transform(this);
        var p = parent.gameObject;
        // Template state and scene are taken from the parent, so the object is never entered among
        // the scene's roots on the way.
        isTemplate = p.IsTemplate;
        scene = p.scene;
        transform.SetParentInternal(parent);
    }

    /// <summary>An object outside every scene, never called by the engine: a template to clone.</summary>
    public static GameObject CreateTemplate(string name) => new(name, template: true);

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed || isTemplate) return false;
            // Walks from the object to its root and stops at the first one switched off: a child
            // with activeSelf true under a parent that is off gives false.
            for (var t = transform; t != null; t = t.parent) if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public bool IsTemplate => isTemplate || (transform.parent?.gameObject.IsTemplate ?? false);

    /// <summary>Switches the object on or off; behaviours below it get OnEnable/OnDisable once each, and their routines stop when off.</summary>
    public void SetActive(bool value)
    {
        // Setting the same value again does nothing, so no second refresh runs. In a template only
        // the flag changes, because Runtime is null there.
        if (_activeSelf == value) return;
        _activeSelf = value;
        Runtime?.RefreshTree(this);
    }

    public bool CompareTag(string t) => tag == t;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        // Attached before registration, so the runtime receives a behaviour that already has its
        // object. In a template the behaviour stays unregistered; its clones are registered by
        // RegisterTree.
        c.Attach(this);
        components.Add(c);
        if (c is Behaviour b) Runtime?.Register(b);
        return c;
    }

    public IReadOnlyList<Component> Components => components;

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins, and T may be an interface since the test is on the
        // component's runtime type.
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class => components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // A template always reports activeInHierarchy as false, so it is let through here;
        // otherwise a lookup inside one would find nothing without includeInactive.
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in transform.children)
        {
            // Inside a template the check at the top lets every object pass, so this test is what
            // skips children that are switched off.
            if (!includeInactive && !ch.gameObject.activeSelf) continue;
            var r = ch.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        // Looks at each object's own switch from the starting object down; an object that is off
        // hides its whole subtree. Results come parent first, then child by child.
        if (!includeInactive && !go.activeSelf) return;
        foreach (var c in go.components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var ch in go.transform.children) Collect(ch.gameObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with the object itself and ignores whether objects are switched on.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- look-up across loaded scenes ----

    /// <summary>The first active object with the name in the loaded scenes (a path "A/B" looks below a root named A).</summary>
    public static GameObject? Find(string name) => Runtime.Current.Scenes.FindObject(name);
    public static GameObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindWithTag(tag).FirstOrDefault();
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.Scenes.FindWithTag(tag).ToArray();
    public static T? FindObjectOfType<T>() where T : class => Runtime.Current.Scenes.FindObjectsOfType<T>().FirstOrDefault();
    public static T[] FindObjectsOfType<T>() where T : class => Runtime.Current.Scenes.FindObjectsOfType<T>().ToArray();

    // ---- cloning ----

    /// <summary>Clones an object tree: hierarchy, components and their values; references inside the tree point into the copy.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        Instantiate(template, template.transform.localPosition, template.transform.localRotation, parent, keepLocal: true);

    /// <summary>
    /// Position and rotation are in world space here, even when a parent is given.
    /// </summary>
    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(template, position, rotation, parent, keepLocal: false);

    static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent, bool keepLocal)
    {
        var rt = Runtime.Current;
        // Maps each source object, transform and component to its copy. Keys compare by reference,
        // so a component type that overrides Equals cannot make two sources share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Build the copy switched off so that nothing wakes before every reference is in place.
        var copy = CloneTree(template, null, map, rt);
        copy.name = template.name + "(Clone)";
        bool wantActive = template.activeSelf;
        // Writes the field directly, so no refresh runs. With the root off, activeInHierarchy is
        // false throughout the copy, whatever the children's own switches say.
        copy._activeSelf = false;
        if (parent != null) copy.transform.SetParent(parent, false);
        // The pose is set after parenting because a world pose depends on the parent. Without a
        // parent, the template's local pose becomes the world pose.
        if (keepLocal && parent != null) { copy.transform.localPosition = position; copy.transform.localRotation = rotation; }
        else { copy.transform.position = position; copy.transform.rotation = rotation; }
        copy.transform.localScale = template.transform.localScale;
        // Needs the finished map: a field may point to an object that was cloned later than its
        // owner.
        foreach (var pair in map)
            if (pair.Value is Component c) RemapFields(c, map);
        // A second pass, so that OnCloned runs only when the fields of all copied components have
        // been remapped.
        foreach (var pair in map)
            if (pair.Value is Component c && pair.Key is Component src) c.OnCloned(src);
        // Register behaviours in tree order, then switch on.
        RegisterTree(copy, rt);
        // Works because the switch was forced off above; SetActive would otherwise return early. A
        // template that is off gives a copy that stays off.
        if (wantActive) copy.SetActive(true);
        return copy;
    }

    /// <summary>Runs a template function: templates may also be plain builders.</summary>
    public static GameObject Instantiate(Func<GameObject> build) => build();

    /// <summary>
    /// Copies one object and then its children, filling the map on the way. Nothing is registered
    /// here, as references still point into the source.
    /// </summary>
    static GameObject CloneTree(GameObject src, GameObject? parentCopy, Dictionary<object, object> map, Runtime rt)
    {
        var go = new GameObject(src.name, template: false) { tag = src.tag, layer = src.layer };
        go._activeSelf = src._activeSelf;
        map[src] = go;
        map[src.transform] = go.transform;
        if (parentCopy != null)
        {
            // The constructor made the copy a root of the target scene; a child must leave that
            // list before it goes under its parent's copy.
            go.scene?.RemoveRoot(go);
            go.scene = parentCopy.scene;
            go.transform.SetParent(parentCopy.transform, false);
        }
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            // The copied fields may still refer to the source tree until RemapFields runs. The
            // copy is added to the list directly, because AddComponent would register it too
            // early.
            var cc = c.CloneShallow();
            cc.Attach(go);
            go.components.Add(cc);
            map[c] = cc;
        }
        foreach (var ch in src.transform.children.ToArray())
            CloneTree(ch.gameObject, go, map, rt);
        return go;
    }

    static void RegisterTree(GameObject go, Runtime rt)
    {
        // Parents are registered before their children, with activation deferred to the SetActive
        // call that ends Instantiate.
        foreach (var c in go.components) if (c is Behaviour b) rt.Register(b, deferActivation: true);
        foreach (var ch in go.transform.children) RegisterTree(ch.gameObject, rt);
    }

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>
    /// Reflection runs once per type and the result is cached under the lock. Each class level is
    /// read separately because GetFields leaves out private fields of base classes. The walk stops
    /// at Behaviour or Component, so their own fields are never remapped.
    /// </summary>
    static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
                list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return fieldCache[t] = list.ToArray();
        }
    }

    static bool IsSceneRef(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform);

    /// <summary>
    /// Redirects references by the field's declared type. A value missing from the map lies outside
    /// the cloned tree and is kept, so copy and source share it. Fields of other types, such as
    /// int[] or a dictionary, are left alone.
    /// </summary>
    static void RemapFields(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var ft = f.FieldType;
            var v = f.GetValue(c);
            if (v == null) continue;
            if (IsSceneRef(ft) || ft == typeof(object))
            {
                if (map.TryGetValue(v, out var nv)) f.SetValue(c, nv);
            }
            else if (ft.IsArray && IsSceneRef(ft.GetElementType()!))
            {
                // Cloned even if no element changes, so that writing to the copy's array leaves
                // the source's untouched. For example, [child, outsider] becomes [copy of child,
                // outsider].
                var arr = (Array)((Array)v).Clone();
                for (int i = 0; i < arr.Length; i++)
                {
                    var e = arr.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var ne)) arr.SetValue(ne, i);
                }
                f.SetValue(c, arr);
            }
            else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && IsSceneRef(ft.GetGenericArguments()[0]))
            {
                var src = (IList)v;
                var list = (IList)Activator.CreateInstance(ft)!;
                // Nulls and outside references are added too, so each element keeps its index.
                foreach (var e in src) list.Add(e != null && map.TryGetValue(e, out var ne) ? ne : e);
                f.SetValue(c, list);
            }
        }
    }

    // ---- destruction and persistence ----

    /// <summary>Destroys an object at the end of this frame, or after a delay in game seconds.</summary>
    public static void Destroy(GameObject? go, float delay = 0f)
    {
        if (go == null || go.IsDestroyed) return;
        var rt = go.Runtime;
        // Templates have no frame to wait for, so they are destroyed at once and the delay is
        // ignored.
        if (rt == null) { go.DestroyNow(); return; }
        // A negative delay counts as zero: at time 10, a delay of 2.5 gives 12.5 and a delay of -1
        // gives 10. A later call overwrites the time.
        go.destroyAt = rt.Clock.Time + Math.Max(0, delay);
        rt.QueueDestroy(go, delay > 0);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        var rt = c.gameObject.Runtime;
        if (rt == null) { c.gameObject.RemoveComponentNow(c); return; }
        rt.QueueDestroy(c);
    }

    public static void DestroyImmediate(GameObject? go) => go?.DestroyNow();

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Works on a snapshot, because each child takes itself out of this list when it is
        // destroyed.
        foreach (var ch in transform.children.ToArray()) ch.gameObject.DestroyNow();
        var rt = Runtime;
        foreach (var c in components.ToArray()) RemoveComponentNow(c, rt);
        // Set after the components are gone, so they are unregistered while the object still
        // counts as alive. Unlinking from the parent or scene comes last.
        IsDestroyed = true;
        if (transform.parent != null) transform.parent.children.Remove(transform);
        else scene?.RemoveRoot(this);
    }

    internal void RemoveComponentNow(Component c, Runtime? rt = null)
    {
        if (c.IsDestroyed) return;
        rt ??= Runtime;
        // Unregistered before being marked destroyed and dropped from the list.
        if (c is Behaviour b && rt != null) rt.Unregister(b);
        c.IsDestroyed = true;
        components.Remove(c);
    }

    /// <summary>Keeps a root object alive across scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        // The whole tree moves: passing a child keeps its root and all siblings too. A template is
        // left as it is.
        var root = go.transform.root.gameObject;
        var rt = root.Runtime;
        if (rt == null) return;
        root.scene?.RemoveRoot(root);
        rt.Scenes.Persistent.AddRoot(root);
        SetSceneTree(root, rt.Scenes.Persistent);
    }

    internal static void SetSceneTree(GameObject go, Scene s)
    {
        // Every object stores its own scene, so a move must rewrite the entire subtree.
        go.scene = s;
        foreach (var ch in go.transform.children) SetSceneTree(ch.gameObject, s);
    }

    /// <summary>
    /// Brings root lists, scene, template state and active state into line after transform.parent
    /// has changed; oldParent tells whether the object was a root.
    /// </summary>
    internal void OnParentChanged(Transform? oldParent)
    {
        var p = transform.parent;
        if (p != null)
        {
            // Must come before SetSceneTree, which replaces the scene whose root list still holds
            // this object.
            if (oldParent == null) scene?.RemoveRoot(this);
            if (p.gameObject.scene != null && p.gameObject.scene != scene) SetSceneTree(this, p.gameObject.scene);
            if (p.gameObject.IsTemplate && !isTemplate)
            {
                // Moving a live object under a template makes it part of the template.
                Runtime?.UnregisterTree(this);
                // Comes after unregistering, since Runtime becomes null once the flag is set; the
                // refresh below is then skipped.
                MarkTemplate(this);
            }
        }
        else if (oldParent != null && !isTemplate) scene?.AddRoot(this);
        // The ancestors' switches may differ now: moving from a parent that is off to one that is
        // on can activate the subtree.
        Runtime?.RefreshTree(this);
    }

    static void MarkTemplate(GameObject go)
    {
        go.isTemplate = true;
        foreach (var ch in go.transform.children) MarkTemplate(ch.gameObject);
    }

    /// <summary>
    /// Gives -1 for an object that is not among its scene's roots, and 0 when it has no scene.
    /// </summary>
    internal int SceneRootIndex() => scene?.roots.IndexOf(this) ?? 0;

    public override string ToString() => $"{name} ({transform.Path})";
}
