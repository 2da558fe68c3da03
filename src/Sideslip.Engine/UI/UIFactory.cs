/*
 * Builds the engine's standard widgets in code: a theme object holds colours and sizes, and static
 * builders copy them into new objects. Every builder except the canvas one starts from Element,
 * adds its graphics, and then adds and wires any behaviour component that refers to them. Theme
 * values are copied at build time, so a changed theme reaches only widgets built afterwards. The
 * loading overlay also has its own runtime class here, which shows, hides and animates what its
 * builder wired.
 */
using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.UI;

/// <summary>Colours and sizes of the built-in widget look: dark translucent rounded panels, light text, one accent.</summary>
public sealed class UITheme
{
    public Color panel = new(0.06f, 0.07f, 0.10f, 0.78f);
    public Color panelOutline = new(1, 1, 1, 0.08f);
    /// <summary>
    /// The alpha also steers text shadows: 0.92 passes the 0.5 test in OverSolid, so button, input
    /// field and dropdown text is built without one.
    /// </summary>
    public Color control = new(0.16f, 0.18f, 0.24f, 0.92f);
    public Color controlOutline = new(1, 1, 1, 0.12f);
    public Color accent = new(0.10f, 0.72f, 0.95f, 1f);
    public Color accentDark = new(0.05f, 0.42f, 0.62f, 1f);
    public Color text = new(0.94f, 0.96f, 1f, 1f);
    public Color textDim = new(0.66f, 0.70f, 0.78f, 1f);
    public Color shadow = new(0, 0, 0, 0.55f);
    /// <summary>The soft shadow under panels.</summary>
    public Color panelShadow = new(0, 0, 0, 0.35f);
    /// <summary>
    /// Some builders scale this: with 10, panels get 14 and input fields and dropdowns get 8, while
    /// buttons and scroll lists use it as it is. Toggle and slider parts have fixed radii.
    /// </summary>
    public float radius = 10;
    public float fontSize = 22;
    public static UITheme Default { get; set; } = new();
}

/// <summary>Builds styled widgets in code: each call makes an object under a parent with its RectTransform and parts wired.</summary>
public static class UIFactory
{
    /// <summary>
    /// Read again on each use, so a newly assigned default theme takes effect from the next builder
    /// call.
    /// </summary>
    static UITheme T => UITheme.Default;

    /// <summary>A canvas scaling from 1280×720 on a new root object.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        // No size is set here, because layout overwrites the root rectangle with the window size
        // divided by the canvas scale.
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty element under a parent.</summary>
    public static RectTransform Element(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        // Layout visits only children that have a RectTransform; without it this object and
        // everything below it would be neither placed nor drawn.
        return go.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Leaves size, anchors and raycastTarget at their defaults, so callers position the result and
    /// switch off pointer hits on decorative parts.
    /// </summary>
    public static Image Image(Transform parent, string name, Color color, float radius = 0)
    {
        var r = Element(parent, name);
        var img = r.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>A dark translucent rounded panel with a faint outline.</summary>
    public static Panel Panel(Transform parent, string name = "Panel")
    {
        var r = Element(parent, name);
        var p = r.gameObject.AddComponent<Panel>();
        p.color = T.panel;
        p.cornerRadius = T.radius * 1.4f;
        p.outlineColor = T.panelOutline;
        p.outlineWidth = 1;
        p.dropShadow = T.panelShadow;
        return p;
    }

    /// <summary>
    /// A size of zero or less selects the theme's font size. The shadow is chosen once, from the
    /// ancestors present now, so a backing image must be added and coloured before its text is
    /// built; later recolouring or reparenting does not revise the choice.
    /// </summary>
    public static Text Text(Transform parent, string name, string text, float size = 0, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var r = Element(parent, name);
        var t = r.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size > 0 ? size : T.fontSize;
        t.alignment = align;
        t.color = T.text;
        // a shadow keeps text readable over the 3D view; on a solid panel it would only cost a second draw
        t.shadowColor = OverSolid(parent) ? Color.clear : T.shadow;
        return t;
    }

    /// <summary>
    /// Climbs from the given transform to the root and stops at the first Image that is at least
    /// half opaque and not of the Filled type. A button's label matches at once (0.92), while a
    /// toggle's clear hit image (0) is passed over and the search goes on above it. Reaching the
    /// root without a match gives false, so the text keeps its shadow.
    /// </summary>
    static bool OverSolid(Transform? t)
    {
        for (; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Image>() is { color.a: >= 0.5f, type: not ImageType.Filled }) return true;
        return false;
    }

    /// <summary>A rounded button with a centred label.</summary>
    public static Button Button(Transform parent, string name, string label, Action? onClick = null)
    {
        var r = Element(parent, name);
        r.sizeDelta = new(200, 52);
        var img = r.gameObject.AddComponent<Image>();
        img.color = T.control;
        img.cornerRadius = T.radius;
        img.outlineColor = T.controlOutline;
        img.outlineWidth = 1;
        var b = r.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // Built after the background has its colour, since Text inspects that image to decide on a
        // shadow.
        var t = Text(r.transform, "Text", label, T.fontSize, TextAnchor.MiddleCenter);
        t.fontStyle = FontStyle.Bold;
        t.rectTransform.Stretch(8, 4, 8, 4);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, bool isOn = false)
    {
        var r = Element(parent, name);
        r.sizeDelta = new(260, 40);
        // An invisible image spanning the whole 260×40 row, so that a click beside the small box
        // still lands on the object that carries the Toggle. The box and check mark refuse pointer
        // hits for the same reason.
        var hit = r.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var box = Image(r.transform, "Background", T.control, 7);
        box.outlineColor = T.controlOutline; box.outlineWidth = 1;
        box.rectTransform.Place(new(0, 0.5f), Vector2.Zero, new(32, 32));
        box.raycastTarget = false;
        var check = Image(box.transform, "Checkmark", T.accent, 5);
        check.rectTransform.Stretch(6, 6, 6, 6);
        check.raycastTarget = false;
        var t = Text(r.transform, "Label", label);
        // The left inset of 44 is the 32-wide box plus a gap of 12.
        t.rectTransform.Stretch(44, 0, 0, 0);
        var tg = r.gameObject.AddComponent<Toggle>();
        tg.targetGraphic = box;
        tg.graphic = check;
        // Comes after the check mark is wired, and uses the non-notifying setter so that building
        // a toggle does not report a change.
        tg.SetIsOnWithoutNotify(isOn);
        return tg;
    }

    /// <summary>A horizontal slider: rounded track, accent fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, float min = 0, float max = 1, float value = 0)
    {
        var r = Element(parent, name);
        r.sizeDelta = new(300, 36);
        // Gives the pointer the full 36-unit height although the track is only 12 high. Track,
        // fill and handle all refuse hits, so they land on the object that carries the Slider.
        var hit = r.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var track = Image(r.transform, "Background", T.control, 6);
        track.rectTransform.anchorMin = new(0, 0.5f); track.rectTransform.anchorMax = new(1, 0.5f);
        track.rectTransform.sizeDelta = new(0, 12);
        track.raycastTarget = false;
        // Repeats the track's anchors and height, so the fill is measured against exactly the
        // strip the track covers.
        var fillArea = Element(r.transform, "Fill Area");
        fillArea.anchorMin = new(0, 0.5f); fillArea.anchorMax = new(1, 0.5f); fillArea.sizeDelta = new(0, 12);
        var fill = Image(fillArea.transform, "Fill", T.accent, 6);
        fill.raycastTarget = false;
        fill.rectTransform.sizeDelta = Vector2.Zero;
        var handleArea = Element(r.transform, "Handle Slide Area");
        // The inset of 12 is half the handle's width of 24, so a handle centred at either end of
        // this area stays inside the slider: at width 300 the centre can run from 12 to 288.
        // Change the inset, the handle width and its corner radius together.
        handleArea.Stretch(12, 0, 12, 0);
        var handle = Image(handleArea.transform, "Handle", T.text, 12);
        handle.rectTransform.sizeDelta = new(24, 0);
        handle.raycastTarget = false;
        var s = r.gameObject.AddComponent<Slider>();
        s.targetGraphic = handle;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        // The range and both rectangles are set before the value, so the value is applied against
        // the caller's limits and not the defaults.
        s.minValue = min; s.maxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A text box; password fields show dots.</summary>
    public static InputField InputField(Transform parent, string name, string placeholder, bool password = false)
    {
        var r = Element(parent, name);
        r.sizeDelta = new(320, 48);
        var bg = r.gameObject.AddComponent<Image>();
        bg.color = T.control; bg.cornerRadius = T.radius * 0.8f;
        bg.outlineColor = T.controlOutline; bg.outlineWidth = 1;
        var ph = Text(r.transform, "Placeholder", placeholder);
        ph.color = T.textDim; ph.shadowColor = Color.clear;
        // Same insets as the typed text below, so both start at the same place.
        ph.rectTransform.Stretch(14, 0, 14, 0);
        ph.horizontalOverflow = HorizontalWrapMode.Overflow;
        var tx = Text(r.transform, "Text", "");
        tx.rectTransform.Stretch(14, 0, 14, 0);
        tx.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Cuts off the long lines that the Overflow setting lets run on. The clip is the field's
        // whole rectangle, not the 14-unit text insets, and layout applies it to the background on
        // this object as well.
        r.gameObject.AddComponent<RectMask2D>();
        var f = r.gameObject.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.textComponent = tx;
        f.placeholder = ph;
        f.caretColor = T.accent;
        if (password) f.contentType = InputContentType.Password;
        return f;
    }

    /// <summary>A drop-down list of text options.</summary>
    public static Dropdown Dropdown(Transform parent, string name, params string[] options)
    {
        var r = Element(parent, name);
        r.sizeDelta = new(300, 48);
        var bg = r.gameObject.AddComponent<Image>();
        bg.color = T.control; bg.cornerRadius = T.radius * 0.8f;
        bg.outlineColor = T.controlOutline; bg.outlineWidth = 1;
        var cap = Text(r.transform, "Label", "");
        // The right inset of 40 keeps the caption clear of the arrow, which takes 28 units plus
        // its 8-unit offset from the edge, leaving 4 between them.
        cap.rectTransform.Stretch(14, 0, 40, 0);
        var arrow = Text(r.transform, "Arrow", "\u25BC", T.fontSize * 0.7f, TextAnchor.MiddleCenter);
        arrow.color = T.accent;
        arrow.rectTransform.Place(new(1, 0.5f), new(-8, 0), new(28, 28));
        var d = r.gameObject.AddComponent<Dropdown>();
        d.targetGraphic = bg;
        d.captionText = cap;
        foreach (var o in options) d.options.Add(new Dropdown.OptionData(o));
        // Must follow the loop above: the caption was created empty and takes its text from the
        // options.
        d.RefreshShownValue();
        return d;
    }

    /// <summary>A scrolling list: a clipped viewport over a stack that grows with its items (top to bottom, or left to
    /// right when horizontal). Add items under <see cref="ScrollRect.content"/>.</summary>
    public static ScrollRect ScrollList(Transform parent, string name, float spacing = 8, bool horizontal = false)
    {
        var r = Element(parent, name);
        r.sizeDelta = new(360, 300);
        var bg = r.gameObject.AddComponent<Image>();
        // At 0.25 this is too faint to count as solid in OverSolid, so text in the list gets a
        // shadow unless something further up is solid.
        bg.color = new Color(0, 0, 0, 0.25f); bg.cornerRadius = T.radius;
        var viewport = Element(r.transform, "Viewport");
        viewport.Stretch(6, 6, 6, 6);
        // The mask sits on the viewport and not on the outer object, so items are clipped 6 units
        // inside the background.
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Element(viewport.transform, "Content");
        content.sizeDelta = new(0, 0);
        LinearLayoutGroup g;
        if (horizontal)
        {
            // Pinned to the left edge at full viewport height, with the pivot on that edge, so
            // added width extends to the right.
            content.anchorMin = new(0, 0); content.anchorMax = new(0, 1); content.pivot = new(0, 0.5f);
            g = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        }
        else
        {
            // Y runs downward here, so zero for anchors and pivot pins the content to the top edge
            // at full viewport width, and added height extends down.
            content.anchorMin = new(0, 0); content.anchorMax = new(1, 0); content.pivot = new(0.5f, 0);
            g = content.gameObject.AddComponent<VerticalLayoutGroup>();
        }
        g.spacing = spacing;
        // Lets the group size the content to its items; the content's own size delta along the
        // scroll axis is zero.
        g.fitContent = true;
        var s = r.gameObject.AddComponent<ScrollRect>();
        s.viewport = viewport;
        s.content = content;
        s.horizontal = horizontal;
        s.vertical = !horizontal;
        return s;
    }

    /// <summary>A full-screen dim layer with a spinning ring and a message; hidden until shown.</summary>
    public static LoadingOverlay LoadingOverlay(Transform parent, string message = "Loading...")
    {
        var r = Element(parent, "LoadingOverlay");
        // Fills the parent, so it covers the screen only if the parent does.
        r.Stretch();
        var dim = r.gameObject.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.6f);
        var ring = Image(r.transform, "Spinner", T.accent);
        ring.type = ImageType.Filled; ring.fillMethod = FillMethod.Radial360; ring.fillAmount = 0.3f; ring.ringThickness = 7;
        // Y runs downward, so the ring spans -52 to 12 around the centre and the message below
        // spans 24 to 64, a gap of 12.
        ring.rectTransform.Place(new(0.5f, 0.5f), new(0, -20), new(64, 64));
        ring.raycastTarget = false;
        var t = Text(r.transform, "Message", message, T.fontSize, TextAnchor.MiddleCenter);
        t.rectTransform.Place(new(0.5f, 0.5f), new(0, 44), new(600, 40));
        var o = r.gameObject.AddComponent<LoadingOverlay>();
        o.spinner = ring;
        o.message = t;
        // Deactivated only once everything is wired; Show activates it.
        r.gameObject.SetActive(false);
        return o;
    }
}

/// <summary>Blocks the screen while something loads; its ring spins in unscaled time.</summary>
public sealed class LoadingOverlay : Behaviour
{
    public Image? spinner;
    public Text? message;
    /// <summary>
    /// Position in the cycle as a fraction of a turn, from 0 up to but not including 1, not in
    /// degrees.
    /// </summary>
    float angle;

    /// <summary>
    /// A null text keeps the previous message, while an empty string replaces it.
    /// </summary>
    public void Show(string? text = null) { if (text != null && message != null) message.text = text; gameObject.SetActive(true); }
    public void Hide() => gameObject.SetActive(false);
    /// <summary>
    /// Reports this object's own switch, so it can be true while an inactive parent keeps the
    /// overlay off the screen.
    /// </summary>
    public bool isShown => gameObject.activeSelf;

    public override void Update()
    {
        if (spinner == null) return;
        // Advances 1.4 turns per second, about 0.71 s per turn. The remainder drops whole turns:
        // 0.7 plus a 0.5 s step gives 1.4, kept as 0.4.
        angle = (angle + Time.unscaledDeltaTime * 1.4f) % 1f;
        spinner.fillOrigin = 2;
        // The arc breathes between 0.10 and 0.40 of the circle once per turn; at angle 0.25 the
        // sine is 1, giving 0.40 with an offset of 90 degrees. This replaces the builder's
        // starting fill of 0.3.
        spinner.fillAmount = 0.25f + 0.15f * MathF.Sin(angle * MathF.Tau);
        spinner.radialOffset = angle * 360;
    }
}
