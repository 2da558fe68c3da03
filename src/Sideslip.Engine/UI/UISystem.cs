using System.Numerics;
using System.Runtime.CompilerServices;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;

namespace Sideslip.Engine.UI;

/// <summary>The interface of one runtime: lays out every canvas for the window size, routes pointers to the widget
/// under each one (pointer phase) and draws the canvases in order (interface phase, after the 3D view).</summary>
public sealed class UISystem : IDisposable
{
    readonly Runtime rt;
    readonly List<Canvas> canvases = new();
    readonly List<DrawEntry> drawList = new();
    readonly List<IDisposable> hooks = new();
    readonly List<PointerSample> pointers = new();
    int frame, nextRegistration;
    Vector2 screenSize = new(1280, 720);
    IUIPainter? painter;

    internal readonly record struct DrawEntry(Graphic Graphic, Rect Rect, Rect Clip, float Alpha, float Scale, bool Blocks);

    /// <summary>One laid-out element: its own graphics are draw entries [Start, OwnEnd), everything below it runs to End;
    /// the elements below it are nodes up to NodeEnd. Clip is what the element inherits (before its own mask).</summary>
    internal record struct Node(RectTransform Rect, int Start, int OwnEnd, int End, int NodeEnd, Rect Clip);
    readonly List<Node> nodes = new();

    public EventSystem Events { get; }
    /// <summary>Read pointers from the runtime's input system every frame (tests may feed <see cref="Events"/> instead).</summary>
    public bool FeedFromInput { get; set; } = true;

    /// <summary>Window size in pixels: the window's when there is one, otherwise what was set (1280×720 to begin with).</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var s = rt.GetService<InputSystem>()?.ScreenSize ?? Vector2.Zero;
            return s.X > 0 && s.Y > 0 && !OverrideScreenSize ? s : screenSize;
        }
        set { screenSize = value; OverrideScreenSize = true; }
    }
    /// <summary>True once a size was set by hand; the window's size is ignored then.</summary>
    public bool OverrideScreenSize { get; set; }

    /// <summary>Drawing target: raylib in a windowed runtime, nothing when headless.</summary>
    public IUIPainter Painter
    {
        get => painter ??= rt.Headless ? new NullPainter() : new RaylibUIPainter();
        set => painter = value;
    }

    public UISystem(Runtime runtime)
    {
        rt = runtime;
        Events = new EventSystem(this);
        hooks.Add(rt.AddHook(FramePhase.Pointer, ProcessPointers));
        hooks.Add(rt.AddHook(FramePhase.Interface, Draw));
    }

    public static UISystem For(Runtime rt) => rt.GetOrAddService(() => new UISystem(rt));

    public void Dispose() { foreach (var h in hooks) h.Dispose(); hooks.Clear(); }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registration = nextRegistration++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Canvases in drawing order (lowest sorting order first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            canvases.RemoveAll(c => c.IsDestroyed);
            canvases.Sort((a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.registration.CompareTo(b.registration));
            return canvases;
        }
    }

    void ProcessPointers()
    {
        if (FeedFromInput && rt.Headless)
        {
            InputSystem.For(rt).GetPointers(pointers);
            // No pointer now or before and nothing shown selected (navigation passes over a hidden selection): there is
            // nothing to hit-test, and the interface is laid out again before it is drawn. A headless race has none of
            // them, frame after frame.
            if (pointers.Count == 0 && !Events.TracksPointers && Events.currentSelectedGameObject is not { activeInHierarchy: true }) return;
        }
        Layout();
        if (!FeedFromInput) return;
        var input = InputSystem.For(rt);
        input.GetPointers(pointers);
        Events.Process(pointers, rt.Clock.UnscaledDeltaTime, (float)rt.Clock.UnscaledTime);
        Events.ProcessNavigation(input);
    }

    /// <summary>The nearest interactable widget from one in a direction (by the centres of their drawn rectangles), or null.</summary>
    public Selectable? FindSelectable(Selectable from, MoveDirection dir)
    {
        var c0 = from.rectTransform.screenRect.center;
        var axis = dir switch { MoveDirection.Up => new Vector2(0, -1), MoveDirection.Down => new Vector2(0, 1), MoveDirection.Left => new Vector2(-1, 0), _ => new Vector2(1, 0) };
        Selectable? best = null;
        float bestScore = float.MaxValue;
        var seen = new HashSet<Selectable>();
        foreach (var e in drawList)
        {
            if (!e.Blocks) continue;
            var s = e.Graphic.gameObject.GetComponent<Selectable>();
            if (s == null || s == from || !seen.Add(s) || !s.IsInteractable() || !e.Clip.Overlaps(s.rectTransform.screenRect)) continue;
            var d = s.rectTransform.screenRect.center - c0;
            float along = Vector2.Dot(d, axis);
            if (along <= 1) continue;
            float across = Math.Abs(d.X * axis.Y - d.Y * axis.X);
            float score = along + 2 * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    void Draw()
    {
        Layout();
        float dt = rt.Clock.UnscaledDeltaTime;
        foreach (var e in drawList) e.Graphic.AdvanceTint(dt);
        Events.UpdateSelected();
        if (rt.Headless && painter == null) return;
        (Painter as RaylibUIPainter)?.BeginFrame();
        Paint(Painter);
    }

    /// <summary>Draws the current layout with any painter (the window's, or a recorder in tests).</summary>
    public void Paint(IUIPainter p)
    {
        Rect? clip = null;
        if (p is IUIPictureCache cache) PaintKept(p, cache, ref clip);
        else foreach (var e in drawList) PaintEntry(p, e, ref clip);
        if (clip != null) p.PopClip();
    }

    static void SetClip(IUIPainter p, ref Rect? clip, Rect want)
    {
        Rect? w = want.width >= 1e8f ? null : want;
        if (clip == w) return;
        if (clip != null) p.PopClip();
        clip = w;
        if (w is { } c) p.PushClip(c);
    }

    static void PaintEntry(IUIPainter p, in DrawEntry e, ref Rect? clip)
    {
        if (!e.Graphic.isActiveAndEnabled) return;
        SetClip(p, ref clip, e.Clip);
        if (clip != null && !e.Clip.Overlaps(e.Rect)) return;
        try { e.Graphic.Paint(new PaintContext(p, e.Rect, e.Alpha, e.Scale)); }
        catch (Exception ex) { Log.Error($"drawing {e.Graphic.GetType().Name} on '{e.Graphic.gameObject.name}': {ex.Message}"); }
    }

    // ---- kept pictures of whole elements ----
    // A panel and everything on it that looked the same last frame is laid as one picture: a software rasteriser pays
    // for every layer of every pixel, and a settings window is dozens of layers deep.

    readonly List<int> kept = new(), live = new();   // for the element being painted: entries in its picture, entries drawn over it
    readonly List<Rect> liveBounds = new();

    /// <summary>Frames an element must look the same before it goes into a picture.</summary>
    internal const int SteadyFrames = 20;

    void PaintKept(IUIPainter p, IUIPictureCache cache, ref Rect? clip)
    {
        foreach (var e in drawList)
        {
            var g = e.Graphic;
            var rec = g.look ??= new LookRecord();
            rec.Begin();
            rec.Add(e.Rect); rec.Add(e.Clip); rec.Add(e.Alpha); rec.Add(e.Scale); rec.Add(g.isActiveAndEnabled);
            bool known = g.DescribeLook(rec);
            if (rec.End() || !known) g.steadyFrames = 0;
            else if (g.steadyFrames < SteadyFrames) g.steadyFrames++;
        }
        for (int i = 0; i < nodes.Count; i = nodes[i].NodeEnd) PaintNode(p, cache, i, ref clip);
    }

    void PaintNode(IUIPainter p, IUIPictureCache cache, int k, ref Rect? clip)
    {
        var n = nodes[k];
        if (n.End == n.Start) return;
        if (Keep(p, cache, k, ref clip)) return;
        for (int i = n.Start; i < n.OwnEnd; i++) PaintEntry(p, drawList[i], ref clip);
        for (int c = k + 1; c < n.NodeEnd; c = nodes[c].NodeEnd) PaintNode(p, cache, c, ref clip);
    }

    /// <summary>Lays an element and what lies on it as one picture of the parts that held still, then draws the parts
    /// that move over it. A steady part drawn after a moving one goes into the picture only when the two cannot
    /// touch the same pixels, so the order of overlapping layers never changes. False when no picture pays (yet).</summary>
    bool Keep(IUIPainter p, IUIPictureCache cache, int k, ref Rect? clip)
    {
        var n = nodes[k];
        kept.Clear(); live.Clear(); liveBounds.Clear();
        bool text = false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, ownArea = 0;
        ulong sig = 17;
        for (int i = n.Start; i < n.End; i++)
        {
            var e = drawList[i];
            if (!e.Graphic.isActiveAndEnabled) continue;
            var b = e.Graphic.PaintBounds(p, e.Rect, e.Alpha, e.Scale);
            if (e.Clip.width < 1e8f) b = b.Intersect(e.Clip);
            if (b.width <= 0 || b.height <= 0) continue;
            bool steady = e.Graphic.steadyFrames >= SteadyFrames;
            if (steady) foreach (var lb in liveBounds) if (lb.Overlaps(b)) { steady = false; break; }
            if (!steady) { live.Add(i); liveBounds.Add(b); continue; }
            kept.Add(i);
            sig = (sig ^ (ulong)RuntimeHelpers.GetHashCode(e.Graphic)) * 0x100000001B3ul;
            if (i < n.OwnEnd) ownArea += b.width * b.height;
            text |= e.Graphic is Text;
            x0 = Math.Min(x0, b.x); y0 = Math.Min(y0, b.y); x1 = Math.Max(x1, b.xMax); y1 = Math.Max(y1, b.yMax);
        }
        var rt = n.Rect;
        if (sig != rt.runSignature) { rt.runSignature = sig; rt.runVersion++; }
        // worth it when the element's own backing holds still and covers most of the picture, and more than one
        // layer or some text lies in it
        if (ownArea <= 0 || !(kept.Count >= 2 || text) || x1 <= x0) return false;
        var bounds = Rect.MinMax(x0, y0, x1, y1);
        if (bounds.width * bounds.height > ownArea * 1.5f + 4000 || bounds.width > 4096 || bounds.height > 4096) return false;
        SetClip(p, ref clip, n.Clip);
        if (!cache.DrawCached(rt, new RunLook(this, rt.runVersion), bounds, static (pp, l) => l.System.PaintKept(pp))) return false;
        foreach (var i in live) PaintEntry(p, drawList[i], ref clip);
        return true;
    }

    void PaintKept(IUIPainter p)
    {
        Rect? clip = null;
        foreach (var i in kept) PaintEntry(p, drawList[i], ref clip);
        if (clip != null) p.PopClip();
    }

    /// <summary>Which version of an element's contents a picture shows.</summary>
    readonly struct RunLook : IEquatable<RunLook>
    {
        public readonly UISystem System;
        public readonly int Version;
        public RunLook(UISystem system, int version) { System = system; Version = version; }
        public bool Equals(RunLook o) => ReferenceEquals(System, o.System) && Version == o.Version;
        public override bool Equals(object? obj) => obj is RunLook o && Equals(o);
        public override int GetHashCode() => Version;
    }

    static readonly Rect NoClip = new(-1e9f, -1e9f, 2e9f, 2e9f);

    /// <summary>Places every element of every canvas for the current window size and rebuilds the draw and hit order.</summary>
    public void Layout()
    {
        frame++;
        drawList.Clear();
        nodes.Clear();
        var screen = ScreenSize;
        foreach (var c in Canvases)
        {
            if (!c.isActiveAndEnabled) continue;
            // nested canvases are laid out by their root
            if (c.transform.parent?.gameObject.GetComponentInParent<Canvas>() != null) continue;
            float s = c.ComputeScale(screen);
            c.scaleFactor = s;
            var crt = c.rectTransform;
            crt.layoutRect = new Rect(0, 0, screen.X / s, screen.Y / s);
            crt.worldOrigin = Vector2.Zero;
            crt.worldScale = s;
            crt.layoutFrame = frame;
            Visit(crt, NoClip, 1, true, true, isRoot: true);
        }
    }

    void Visit(RectTransform r, Rect clip, float alpha, bool blocks, bool interactable, bool isRoot = false)
    {
        var go = r.gameObject;
        var t = r.transform;
        if (!isRoot)
        {
            var parent = t.parent!.gameObject.GetComponent<RectTransform>()!;
            if (!r.drivenByLayout) r.layoutRect = r.ComputeRect(parent.layoutRect);
            r.drivenByLayout = false;
            (r.worldOrigin, r.worldScale) = parent.ChildMapping();
            r.layoutFrame = frame;
        }
        var cg = go.GetComponent<CanvasGroup>();
        if (cg != null) { alpha *= Math.Clamp(cg.alpha, 0, 1); blocks &= cg.blocksRaycasts; interactable &= cg.interactable; }
        r.interactableInTree = interactable;
        int node = nodes.Count;
        nodes.Add(default);
        var inherited = clip;
        int start = drawList.Count;
        var mask = go.GetComponent<RectMask2D>();
        if (mask is { enabled: true }) clip = clip.Intersect(r.screenRect);
        foreach (var comp in go.Components)
            if (comp is Graphic g && g.enabled)
                drawList.Add(new DrawEntry(g, r.screenRect, clip, alpha, r.pixelScale, blocks));
        int ownEnd = drawList.Count;
        var children = RentList();
        for (int i = 0; i < t.childCount; i++)
        {
            var ch = t.GetChild(i).gameObject;
            if (!ch.activeSelf) continue;
            var crt = ch.GetComponent<RectTransform>();
            if (crt != null) children.Add(crt);
        }
        var group = go.GetComponent<LayoutGroup>();
        if (group != null)
        {
            var laid = RentList();
            foreach (var c in children) if (c.gameObject.GetComponent<LayoutElement>() is not { ignoreLayout: true }) laid.Add(c);
            group.Arrange(r, laid);
            ReturnList(laid);
        }
        foreach (var c in children) Visit(c, clip, alpha, blocks, interactable);
        ReturnList(children);
        nodes[node] = new Node(r, start, ownEnd, drawList.Count, nodes.Count, inherited);
    }

    readonly Stack<List<RectTransform>> listPool = new();
    List<RectTransform> RentList() => listPool.Count > 0 ? listPool.Pop() : new List<RectTransform>();
    void ReturnList(List<RectTransform> l) { l.Clear(); listPool.Push(l); }

    /// <summary>The topmost element under a pixel that takes pointers, or null.</summary>
    public GameObject? Raycast(Vector2 pixel)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var e = drawList[i];
            var g = e.Graphic;
            if (!e.Blocks || !g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (!e.Clip.Contains(pixel)) continue;
            if (g.HitTest(pixel, e.Rect)) return g.gameObject;
        }
        return null;
    }

    /// <summary>Every element under a pixel, topmost first.</summary>
    public List<GameObject> RaycastAll(Vector2 pixel)
    {
        var hits = new List<GameObject>();
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var e = drawList[i];
            if (e.Blocks && e.Graphic.raycastTarget && e.Graphic.isActiveAndEnabled && e.Clip.Contains(pixel) && e.Graphic.HitTest(pixel, e.Rect))
                hits.Add(e.Graphic.gameObject);
        }
        return hits;
    }

    /// <summary>True when the pixel is over an element that takes pointers (so the game can ignore the click).</summary>
    public bool IsPointerOverUI(Vector2 pixel) => Raycast(pixel) != null;
}
