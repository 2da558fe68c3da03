using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.UI;

/// <summary>A viewport over larger content, moved by dragging or the mouse wheel, kept inside the content's bounds.</summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true, vertical = true;
    /// <summary>Canvas units per wheel step.</summary>
    public float scrollSensitivity = 40;
    /// <summary>Keeps gliding after a flick, slowing by this fraction per second.</summary>
    public float decelerationRate = 0.135f;
    public bool inertia = true;
    public readonly UIEvent<Vector2> onValueChanged = new();
    Vector2 velocity;
    bool dragging;

    RectTransform View => viewport ?? gameObject.GetComponent<RectTransform>()!;

    public void OnBeginDrag(PointerEventData e) { dragging = true; velocity = Vector2.Zero; }
    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnDrag(PointerEventData e)
    {
        if (content == null) return;
        float s = Math.Max(1e-4f, content.pixelScale);
        var d = e.delta / s;
        Move(d);
        float dt = Math.Max(1e-3f, Time.unscaledDeltaTime);
        velocity = d / dt;
    }

    public void OnScroll(PointerEventData e)
    {
        // wheel up shows what is above
        var d = vertical ? new Vector2(0, e.scrollDelta * scrollSensitivity) : new Vector2(e.scrollDelta * scrollSensitivity, 0);
        Move(d);
    }

    void Move(Vector2 d)
    {
        if (content == null) return;
        if (!horizontal) d.X = 0;
        if (!vertical) d.Y = 0;
        content.anchoredPosition += d;
        Clamp();
        onValueChanged.Invoke(normalizedPosition);
    }

    public override void LateUpdate()
    {
        if (dragging || !inertia || content == null || velocity == Vector2.Zero) return;
        float dt = Time.unscaledDeltaTime;
        velocity *= MathF.Pow(decelerationRate, dt);
        if (velocity.Length() < 5) { velocity = Vector2.Zero; return; }
        Move(velocity * dt);
    }

    /// <summary>How far the content can move in canvas units (x, y), 0 when it fits.</summary>
    Vector2 Range()
    {
        if (content == null) return Vector2.Zero;
        var v = View.size;
        var c = content.size;
        return new(Math.Max(0, c.X - v.X), Math.Max(0, c.Y - v.Y));
    }

    /// <summary>Keeps the content's edges from coming inside the viewport. Content is assumed anchored at the top (pivot y 0).</summary>
    void Clamp()
    {
        if (content == null) return;
        var range = Range();
        var p = content.anchoredPosition;
        p.X = Math.Clamp(p.X, -range.X, 0);
        p.Y = Math.Clamp(p.Y, -range.Y, 0);
        content.anchoredPosition = p;
    }

    /// <summary>0..1 per axis: 0 at the start (top or left), 1 at the end.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            var r = Range();
            var p = content?.anchoredPosition ?? Vector2.Zero;
            return new(r.X > 0 ? -p.X / r.X : 0, r.Y > 0 ? -p.Y / r.Y : 0);
        }
        set
        {
            if (content == null) return;
            var r = Range();
            content.anchoredPosition = new(-Math.Clamp(value.X, 0, 1) * r.X, -Math.Clamp(value.Y, 0, 1) * r.Y);
        }
    }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float verticalNormalizedPosition { get => normalizedPosition.Y; set => normalizedPosition = new(normalizedPosition.X, value); }
    public float horizontalNormalizedPosition { get => normalizedPosition.X; set => normalizedPosition = new(value, normalizedPosition.Y); }

    public override void Start()
    {
        if (content == null) return;
        // content hangs from the top (vertical lists) or the left edge (horizontal ones) of the viewport
        if (vertical)
        {
            content.anchorMin = new(content.anchorMin.X, 0);
            content.anchorMax = new(content.anchorMax.X, 0);
            content.pivot = new(content.pivot.X, 0);
        }
        if (horizontal)
        {
            content.anchorMin = new(0, content.anchorMin.Y);
            content.anchorMax = new(0, content.anchorMax.Y);
            content.pivot = new(0, content.pivot.Y);
        }
    }
}

/// <summary>Shows the chosen option; a click opens a list over everything, a click on an option chooses it,
/// a click anywhere else closes the list.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler, IMoveHandler
{
    /// <summary>One choice.</summary>
    public sealed class OptionData
    {
        public string text;
        public Sprite? image;
        public OptionData(string text, Sprite? image = null) { this.text = text; this.image = image; }
    }

    public readonly List<OptionData> options = new();
    public Text? captionText;
    public readonly UIEvent<int> onValueChanged = new();
    /// <summary>Height of one row of the open list, canvas units.</summary>
    public float itemHeight = 44;
    int _value;
    GameObject? list, blocker;

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    public void ClearOptions() { options.Clear(); _value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = options.Count > 0 && _value < options.Count ? options[_value].text : "";
    }

    public bool IsExpanded => list != null;

    /// <summary>Confirming opens the list; while it is open, confirming keeps the highlighted choice and closes it.</summary>
    public void OnSubmit(BaseEventData e) { if (!IsInteractable()) return; if (IsExpanded) Hide(); else Show(); }
    public void OnCancel(BaseEventData e) => Hide();
    /// <summary>While open, up and down step through the options.</summary>
    public void OnMove(AxisEventData e)
    {
        if (!IsExpanded) return;
        if (e.moveDir == MoveDirection.Up) Set(_value - 1, true);
        else if (e.moveDir == MoveDirection.Down) Set(_value + 1, true);
        HighlightRows();
        e.Use();
    }

    void HighlightRows()
    {
        if (list == null) return;
        int i = 0;
        foreach (var img in list.GetComponentsInChildren<Button>())
            img.gameObject.GetComponent<Image>()!.color = i++ == _value ? UITheme.Default.accentDark : new Color(0, 0, 0, 0);
    }

    public void OnPointerClick(PointerEventData e) { if (IsInteractable()) { if (IsExpanded) Hide(); else Show(); } }

    public void Show()
    {
        if (IsExpanded || options.Count == 0) return;
        var canvas = gameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var theme = UITheme.Default;
        // a full-screen catcher closes the list when the player clicks elsewhere
        var br = UIFactory.Element(canvas.transform, "Dropdown Blocker");
        br.Stretch();
        var bimg = br.gameObject.AddComponent<Image>();
        bimg.color = Color.clear;
        br.gameObject.AddComponent<ClickCatcher>().onClick = Hide;
        blocker = br.gameObject;

        var me = rectTransform.screenRect;
        float s = Math.Max(1e-4f, canvas.scaleFactor);
        var panel = UIFactory.Panel(canvas.transform, "Dropdown List");
        panel.color = new Color(0.08f, 0.09f, 0.13f, 1f);
        panel.cornerRadius = theme.radius;
        var pr = panel.rectTransform;
        float h = Math.Min(options.Count, 7) * itemHeight + 8;
        pr.anchorMin = pr.anchorMax = Vector2.Zero;
        pr.pivot = Vector2.Zero;
        float top = me.yMax / s + 4;
        float canvasH = canvas.rectTransform.size.Y;
        if (top + h > canvasH) top = Math.Max(0, me.y / s - 4 - h);
        pr.anchoredPosition = new(me.x / s, top);
        pr.sizeDelta = new(me.width / s, h);
        var scroll = panel.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var view = UIFactory.Element(panel.transform, "Viewport");
        view.Stretch(4, 4, 4, 4);
        view.gameObject.AddComponent<RectMask2D>();
        var content = UIFactory.Element(view.transform, "Content");
        content.anchorMin = new(0, 0); content.anchorMax = new(1, 0); content.pivot = new(0.5f, 0); content.sizeDelta = Vector2.Zero;
        var lg = content.gameObject.AddComponent<VerticalLayoutGroup>();
        lg.fitContent = true;
        scroll.viewport = view; scroll.content = content;
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var b = UIFactory.Button(content.transform, "Item " + i, options[i].text, () => { Set(index, true); Hide(); });
            b.gameObject.GetComponent<Image>()!.color = i == _value ? theme.accentDark : new Color(0, 0, 0, 0);
            b.gameObject.GetComponent<Image>()!.outlineWidth = 0;
            b.gameObject.AddComponent<LayoutElement>().preferredHeight = itemHeight;
            var t = b.gameObject.GetComponentInChildren<Text>()!;
            t.alignment = TextAnchor.MiddleLeft;
            t.fontStyle = FontStyle.Normal;
        }
        list = panel.gameObject;
    }

    public void Hide()
    {
        if (list != null) GameObject.Destroy(list);
        if (blocker != null) GameObject.Destroy(blocker);
        list = blocker = null;
    }

    public override void OnDisable() { Hide(); base.OnDisable(); }

    public override void Update()
    {
        if (IsExpanded && Input.InputSystem.For(gameObject.Runtime ?? Runtime.Current).GetKeyDown(Input.KeyCode.Escape)) Hide();
    }
}

/// <summary>Calls an action when clicked; used for screen-wide catchers behind pop-ups.</summary>
public sealed class ClickCatcher : Behaviour, IPointerClickHandler
{
    public Action? onClick;
    public void OnPointerClick(PointerEventData e) => onClick?.Invoke();
}
