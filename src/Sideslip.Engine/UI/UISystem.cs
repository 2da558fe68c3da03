using System.Numerics;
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
        foreach (var e in drawList)
        {
            if (!e.Graphic.isActiveAndEnabled) continue;
            bool full = e.Clip.width >= 1e8f;
            if (clip != (full ? null : e.Clip))
            {
                if (clip != null) p.PopClip();
                clip = full ? null : e.Clip;
                if (clip is { } c) p.PushClip(c);
            }
            if (!full && !e.Clip.Overlaps(e.Rect)) continue;
            try { e.Graphic.Paint(new PaintContext(p, e.Rect, e.Alpha, e.Scale)); }
            catch (Exception ex) { Log.Error($"drawing {e.Graphic.GetType().Name} on '{e.Graphic.gameObject.name}': {ex.Message}"); }
        }
        if (clip != null) p.PopClip();
    }

    static readonly Rect NoClip = new(-1e9f, -1e9f, 2e9f, 2e9f);

    /// <summary>Places every element of every canvas for the current window size and rebuilds the draw and hit order.</summary>
    public void Layout()
    {
        frame++;
        drawList.Clear();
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
        var mask = go.GetComponent<RectMask2D>();
        if (mask is { enabled: true }) clip = clip.Intersect(r.screenRect);
        foreach (var comp in go.Components)
            if (comp is Graphic g && g.enabled)
                drawList.Add(new DrawEntry(g, r.screenRect, clip, alpha, r.pixelScale, blocks));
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
