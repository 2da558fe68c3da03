/*
 * Turns pointer, key and selection events into widget state, tints and change notifications.
 * Handlers set flags in Selectable, whose Refresh picks a tint from currentSelectionState and
 * fades the target graphic to it. Button, Toggle and Slider check IsInteractable before acting on
 * input, then report through a UIEvent. Setting isOn or value from code skips that check but still
 * notifies, while the WithoutNotify methods stay silent. Toggles and their ToggleGroup call each
 * other, so the order of steps in isOn matters.
 */
using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.UI;

/// <summary>A list of listeners called in the order they were added; one failing listener does not stop the rest.</summary>
public sealed class UIEvent
{
    /// <summary>
    /// Duplicates are kept: a listener added twice is called twice, and RemoveListener takes out
    /// one entry at a time.
    /// </summary>
    readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;
    public void Invoke()
    {
        // Iterates over a copy, so listeners may add or remove entries meanwhile; such changes
        // count from the next Invoke. With RethrowBehaviourErrors set, the filter lets the
        // exception out and the remaining listeners are not called.
        foreach (var l in listeners.ToArray())
            try { l(); } catch (Exception e) when (!Runtime.RethrowBehaviourErrors) { Log.Error($"interface listener failed: {e}"); }
    }
}

/// <summary>A list of listeners taking one value.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;
    public void Invoke(T v)
    {
        // If a listener changes the widget again, the nested Invoke finishes first, so listeners
        // further down get the newer value before this older v.
        foreach (var l in listeners.ToArray())
            try { l(v); } catch (Exception e) when (!Runtime.RethrowBehaviourErrors) { Log.Error($"interface listener failed: {e}"); }
    }
}

/// <summary>Tints of a widget's graphic in each state, multiplied onto its colour.</summary>
public struct ColorBlock
{
    /// <summary>
    /// Factors above 1 brighten: 1.18 turns a channel of 0.5 into 0.59. The alpha of 0.5 in the
    /// default disabled tint halves the opacity.
    /// </summary>
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float fadeDuration;
    public static ColorBlock Default => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.18f, 1.18f, 1.22f),
        pressedColor = new Color(0.75f, 0.75f, 0.8f),
        selectedColor = new Color(1.12f, 1.16f, 1.25f),
        disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.5f),
        fadeDuration = 0.08f,
    };
}

/// <summary>Which look a widget shows.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Base of interactive widgets: hover, press and disabled tints on a target graphic.</summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    /// <summary>
    /// Reads back only the widget's own switch; IsInteractable also takes the tree above and the
    /// active state into account.
    /// </summary>
    public bool interactable { get => _interactable; set { _interactable = value; Refresh(true); } }
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.Default;
    protected bool isPointerInside, isPointerDown, hasSelection;

    RectTransform? rt;
    /// <summary>
    /// Found or added on first use and then cached, so it also works before Awake.
    /// </summary>
    public RectTransform rectTransform => rt ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => _interactable && rectTransform.interactableInTree && isActiveAndEnabled;

    /// <summary>
    /// The order sets the priority. Holding the press and sliding off drops the pressed look, and
    /// sliding back restores it, because isPointerDown lasts until the release.
    /// </summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown && isPointerInside ? SelectionState.Pressed
        : isPointerInside ? SelectionState.Highlighted
        : hasSelection ? SelectionState.Selected
        : SelectionState.Normal;

    /// <summary>
    /// A graphic assigned earlier is kept. With none found, Refresh does nothing.
    /// </summary>
    public override void Awake() { targetGraphic ??= gameObject.GetComponent<Graphic>(); }
    public override void OnEnable() => Refresh(true);
    /// <summary>
    /// Clears the pointer flags so that a widget hidden in mid-press does not come back looking
    /// pressed.
    /// </summary>
    public override void OnDisable() { isPointerDown = isPointerInside = false; Refresh(true); }

    /// <summary>
    /// Call after changing anything currentSelectionState reads. Pointer and selection events fade;
    /// changes from code or enabling switch at once.
    /// </summary>
    protected void Refresh(bool instant = false)
    {
        if (targetGraphic == null) return;
        var c = currentSelectionState switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Selected => colors.selectedColor,
            _ => colors.normalColor,
        };
        targetGraphic.CrossFadeColor(c, instant ? 0 : colors.fadeDuration);
    }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; Refresh(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; Refresh(); }
    public virtual void OnPointerDown(PointerEventData e) { if (e.pointerCurrentRaycast != null && IsInteractable()) isPointerDown = true; Refresh(); }
    public virtual void OnPointerUp(PointerEventData e) { isPointerDown = false; Refresh(); }
    /// <summary>Only a selection made with keys or a gamepad shows the selected tint; a clicked button looks normal again.</summary>
    public virtual void OnSelect(BaseEventData e) { hasSelection = !e.byPointer; Refresh(); }
    public virtual void OnDeselect(BaseEventData e) { hasSelection = false; Refresh(); }
}

/// <summary>A push button: calls onClick when pressed and released over it.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public readonly UIEvent onClick = new();
    /// <summary>
    /// No check is needed here, as Press makes it.
    /// </summary>
    public virtual void OnSubmit(BaseEventData e) => Press();
    public virtual void OnPointerClick(PointerEventData e) { if (IsInteractable()) onClick.Invoke(); }
    /// <summary>Presses the button from code (as a click would, if it is interactable).</summary>
    public void Press() { if (IsInteractable()) onClick.Invoke(); }
}

/// <summary>Keeps at most one toggle of a group on.</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>
    /// While false, the last toggle that is on cannot be switched off through isOn;
    /// SetAllTogglesOff still can.
    /// </summary>
    public bool allowSwitchOff;
    internal readonly List<Toggle> toggles = new();
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);
    /// <summary>
    /// Goes through isOn so that the others notify their listeners. The caller is already on by
    /// then, so two are active and the last-one rule in isOn does not block the switch-off.
    /// </summary>
    internal void TurnedOn(Toggle t) { foreach (var o in toggles.ToArray()) if (o != t && o.isOn) o.isOn = false; }
    public void SetAllTogglesOff() { foreach (var t in toggles.ToArray()) t.SetIsOnWithoutNotify(false); }
}

/// <summary>An on/off switch; its check graphic shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public virtual void OnSubmit(BaseEventData e) { if (IsInteractable()) isOn = !isOn; }
    bool _isOn;
    public Graphic? graphic;
    public readonly UIEvent<bool> onValueChanged = new();
    ToggleGroup? _group;
    public ToggleGroup? group
    {
        get => _group;
        // Leaves the old group before joining the new one, and keeps each toggle listed once.
        // Joining changes no toggle's state.
        set { _group?.toggles.Remove(this); _group = value; if (value != null && !value.toggles.Contains(this)) value.toggles.Add(this); }
    }

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            // This toggle is on when the line is reached, so a count of 1 means it is the only
            // one; clicking it again then does nothing.
            if (!value && group is { allowSwitchOff: false } && group.toggles.Contains(this) && group.ActiveToggles().Count() == 1) return;
            SetIsOnWithoutNotify(value);
            // Others go off before this toggle notifies, so its listeners already see the group
            // settled.
            if (value) group?.TurnedOn(this);
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool v)
    {
        _isOn = v;
        if (graphic != null) graphic.gameObject.SetActive(v);
    }

    /// <summary>
    /// Applies the state to a check graphic that was assigned after the state was set, without
    /// notifying.
    /// </summary>
    public override void Start() => SetIsOnWithoutNotify(_isOn);
    public virtual void OnPointerClick(PointerEventData e) { if (IsInteractable()) isOn = !isOn; }
}

/// <summary>Direction a slider's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum set by pressing or dragging along the widget.
/// Its fill rectangle grows and its handle moves with the value.</summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler, IMoveHandler
{
    /// <summary>Left and right (up and down when vertical) step the value by a tenth of its range, or by 1 for whole numbers.</summary>
    public void OnMove(AxisEventData e)
    {
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        int sign = (vertical, e.moveDir) switch
        {
            (false, MoveDirection.Right) => 1, (false, MoveDirection.Left) => -1,
            (true, MoveDirection.Up) => 1, (true, MoveDirection.Down) => -1, _ => 0,
        };
        // Moves across the slider's axis leave the event unused.
        if (sign == 0 || !IsInteractable()) return;
        // Arrows follow the handle on screen, so a reversed slider flips the sign. From 3 in a
        // range of 1 to 5, Right gives 3.4, or 2.6 when RightToLeft.
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) sign = -sign;
        value += sign * (wholeNumbers ? 1 : (maxValue - minValue) * 0.1f);
        e.Use();
    }

    /// <summary>
    /// Set the range before the value, which is clamped to whatever range holds at that moment.
    /// </summary>
    public float minValue, maxValue = 1;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? fillRect, handleRect;
    public readonly UIEvent<float> onValueChanged = new();
    float _value;

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // An empty range reports 0 instead of dividing by zero.
        get => Math.Abs(maxValue - minValue) < 1e-6f ? 0 : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        // NaN and infinities are ignored and the old value stays.
        if (!float.IsFinite(v)) return;
        // Sorted because Math.Clamp throws when the minimum exceeds the maximum.
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        bool changed = v != _value;
        _value = v;
        // Redraws even when the value is unchanged, so assigning it again picks up a new range.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public override void Start() => UpdateVisuals();

    void UpdateVisuals()
    {
        float n = Math.Clamp(normalizedValue, 0, 1);
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // Screen y grows downwards, so BottomToTop is the reversed vertical case here, unlike in
        // OnMove.
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        if (fillRect != null)
        {
            // Resets both anchors first, so no edge remains from an earlier direction. At 0.25 the
            // right edge moves to 0.25, or the left edge to 0.75 when reversed.
            fillRect.anchorMin = Vector2.Zero; fillRect.anchorMax = Vector2.One;
            if (!vertical)
            {
                if (reverse) fillRect.anchorMin = new(1 - n, 0); else fillRect.anchorMax = new(n, 1);
            }
            else if (reverse) fillRect.anchorMin = new(0, 1 - n); else fillRect.anchorMax = new(1, n);
        }
        if (handleRect != null)
        {
            // Both anchors meet at p along the axis, so the handle moves without being stretched
            // that way.
            float p = reverse ? 1 - n : n;
            if (!vertical) { handleRect.anchorMin = new(p, 0); handleRect.anchorMax = new(p, 1); }
            else { handleRect.anchorMin = new(0, p); handleRect.anchorMax = new(1, p); }
        }
    }

    /// <summary>
    /// A press alone moves the value to the pointer; no drag is needed.
    /// </summary>
    public override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); if (IsInteractable()) SetFromPointer(e.position); }
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e.position); }

    void SetFromPointer(Vector2 pixel)
    {
        var r = rectTransform.screenRect;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // Max keeps a rectangle without size from dividing by zero. With x 250 and width 260,
        // pixel 315 gives 0.25, which is 2 in a range of 1 to 5, or 4 when RightToLeft.
        float t = vertical ? (pixel.Y - r.y) / Math.Max(1, r.height) : (pixel.X - r.x) / Math.Max(1, r.width);
        t = Math.Clamp(t, 0, 1);
        if (direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop) t = 1 - t;
        // Goes through the property, so rounding, redrawing and notifying happen in Set.
        normalizedValue = t;
    }
}
