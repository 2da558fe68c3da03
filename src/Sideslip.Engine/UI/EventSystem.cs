using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;

namespace Sideslip.Engine.UI;

/// <summary>Routes pointers to widgets: enter and exit as a pointer crosses elements (held or not), down to the element
/// under it, up to the element pressed and to the one under the pointer, click when both are the same, drag to the
/// pressed element's drag handler, scroll to the element under the mouse. Keeps the selected element (keyboard focus).</summary>
public sealed class EventSystem
{
    readonly UISystem ui;
    readonly Dictionary<int, PointerEventData> states = new();
    readonly HashSet<int> seen = new();
    GameObject? selected;

    /// <summary>Pixels a held pointer must move before a drag begins.</summary>
    public float dragThreshold = 6;
    /// <summary>The frame whose Tab has moved the focus already.</summary>
    internal long tabbedFrame = -1;
    /// <summary>Seconds between clicks that still count as a double click.</summary>
    public float multiClickTime = 0.3f;

    internal EventSystem(UISystem ui) => this.ui = ui;

    /// <summary>The event system of the current runtime.</summary>
    public static EventSystem current => UISystem.For(Runtime.Current).Events;

    public GameObject? currentSelectedGameObject => selected is { IsDestroyed: false } ? selected : null;

    /// <summary>True when the given pointer (default: the mouse or any finger) is over an element that takes pointers.</summary>
    public bool IsPointerOverGameObject(int pointerId = int.MinValue)
    {
        foreach (var (id, s) in states)
            if ((pointerId == int.MinValue || id == pointerId) && s.pointerCurrentRaycast != null) return true;
        return false;
    }

    public PointerEventData? GetPointer(int id) => states.TryGetValue(id, out var s) ? s : null;

    /// <summary>Some pointer was seen and is still followed (pressed, or a mouse that may be hovering).</summary>
    internal bool TracksPointers => states.Count > 0;

    /// <summary>Moves keyboard focus; the old element gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? go) => SetSelectedGameObject(go, false);

    void SetSelectedGameObject(GameObject? go, bool byPointer)
    {
        if (go == selected) return;
        var data = new BaseEventData(this) { byPointer = byPointer };
        var old = selected;
        selected = go;
        if (old is { IsDestroyed: false }) Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
        if (go != null) Execute<ISelectHandler>(go, h => h.OnSelect(data));
    }

    internal void UpdateSelected() { if (selected is { IsDestroyed: true }) selected = null; }

    MoveDirection? lastStick;

    /// <summary>The left stick pushed past half-way, as a direction (one move per push).</summary>
    static MoveDirection? StickDirection(Input.InputSystem input)
    {
        if (input.joystickCount == 0) return null;
        float x = input.GetJoystickAxis(Input.JoyAxis.LeftX), y = input.GetJoystickAxis(Input.JoyAxis.LeftY);
        if (Math.Max(Math.Abs(x), Math.Abs(y)) < 0.5f) return null;
        return Math.Abs(x) > Math.Abs(y) ? (x > 0 ? MoveDirection.Right : MoveDirection.Left) : (y > 0 ? MoveDirection.Up : MoveDirection.Down);
    }

    /// <summary>Keys and gamepad work the selected element: arrows or the d-pad move to the nearest widget that way
    /// (or adjust it, for sliders), and so does each push of the left stick; Return or A confirms, Escape or B cancels. Nothing happens until something is
    /// selected, so riding keys never reach a menu by accident; a focused text field keeps its keys.</summary>
    public void ProcessNavigation(Input.InputSystem input)
    {
        var sel = currentSelectedGameObject;
        if (sel == null || !sel.activeInHierarchy) return;
        if (sel.GetComponent<InputField>() is { isFocused: true }) return;
        var stick = StickDirection(input);
        MoveDirection? dir =
            input.GetKeyDown(Input.KeyCode.UpArrow) || input.GetKeyDown(Input.KeyCode.JoystickDpadUp) ? MoveDirection.Up
            : input.GetKeyDown(Input.KeyCode.DownArrow) || input.GetKeyDown(Input.KeyCode.JoystickDpadDown) ? MoveDirection.Down
            : input.GetKeyDown(Input.KeyCode.LeftArrow) || input.GetKeyDown(Input.KeyCode.JoystickDpadLeft) ? MoveDirection.Left
            : input.GetKeyDown(Input.KeyCode.RightArrow) || input.GetKeyDown(Input.KeyCode.JoystickDpadRight) ? MoveDirection.Right
            : stick != lastStick ? stick
            : null;
        lastStick = stick;
        if (dir is { } d)
        {
            var e = new AxisEventData(this, d);
            Execute<IMoveHandler>(sel, h => h.OnMove(e));
            if (!e.used && sel.GetComponent<Selectable>() is { } from && ui.FindSelectable(from, d) is { } next)
                SetSelectedGameObject(next.gameObject);
        }
        if (input.GetKeyDown(Input.KeyCode.Return) || input.GetKeyDown(Input.KeyCode.KeypadEnter) || input.GetKeyDown(Input.KeyCode.JoystickButton0))
        {
            var e = new BaseEventData(this);
            Execute<ISubmitHandler>(sel, h => h.OnSubmit(e));
        }
        else if (input.GetKeyDown(Input.KeyCode.Escape) || input.GetKeyDown(Input.KeyCode.JoystickButton1))
        {
            var e = new BaseEventData(this);
            Execute<ICancelHandler>(sel, h => h.OnCancel(e));
        }
    }

    /// <summary>Handles one frame of pointers: each sample is a pointer's position and whether it is held.
    /// Fingers missing from the list are released.</summary>
    public void Process(IReadOnlyList<PointerSample> samples, float dt = 0, float now = 0)
    {
        seen.Clear();
        foreach (var s in samples)
        {
            seen.Add(s.Id);
            if (!states.TryGetValue(s.Id, out var d))
            {
                if (!s.Pressed && !s.IsMouse) continue;
                d = new PointerEventData(this) { pointerId = s.Id, isMouse = s.IsMouse, position = s.Position };
                states[s.Id] = d;
            }
            ProcessOne(d, s.Position, s.Pressed, s.Wheel, now);
        }
        foreach (var id in states.Keys.ToArray())
        {
            if (seen.Contains(id)) continue;
            var d = states[id];
            ProcessOne(d, d.position, false, 0, now);
        }
    }

    void ProcessOne(PointerEventData d, Vector2 pos, bool pressed, float wheel, float now)
    {
        d.delta = pos - d.position;
        d.position = pos;
        d.scrollDelta = wheel;
        var hit = ui.Raycast(pos);
        d.pointerCurrentRaycast = hit;
        bool wasPressed = d.pressed;

        if (pressed && !wasPressed) PressStart(d, hit, now);
        else if (pressed) { HandleEnterExit(d, hit); HandleDrag(d); }
        else if (wasPressed) PressEnd(d, hit);
        else HandleEnterExit(d, hit);

        if (wheel != 0 && hit != null)
        {
            var h = GetHandler<IScrollHandler>(hit);
            if (h != null) Execute<IScrollHandler>(h, x => x.OnScroll(d));
        }
        if (!pressed && !d.isMouse) states.Remove(d.pointerId);
    }

    void PressStart(PointerEventData d, GameObject? hit, float now)
    {
        d.Reset();
        d.pressed = true;           // a finger that lands on a widget enters it pressed
        HandleEnterExit(d, hit);
        d.pressPosition = d.position;
        d.eligibleForClick = true;
        d.dragging = false;
        d.delta = Vector2.Zero;
        d.rawPointerPress = hit;
        var target = hit == null ? null : GetHandler<IPointerDownHandler>(hit);
        if (target != null) Execute<IPointerDownHandler>(target, h => h.OnPointerDown(d));
        else target = hit == null ? null : GetHandler<IPointerClickHandler>(hit) ?? GetHandler<IPointerUpHandler>(hit);
        if (target != null && target == d.pointerPress && now - d.clickTime < multiClickTime) d.clickCount++;
        else d.clickCount = 1;
        d.clickTime = now;
        d.pointerPress = target;
        d.pointerDrag = hit == null ? null : GetHandler<IDragHandler>(hit);
        // focus follows the press: pressing on nothing selectable clears it
        var sel = hit == null ? null : GetHandler<ISelectHandler>(hit);
        SetSelectedGameObject(sel, true);
    }

    void HandleDrag(PointerEventData d)
    {
        if (d.pointerDrag == null) return;
        if (!d.dragging && Vector2.Distance(d.position, d.pressPosition) >= dragThreshold)
        {
            d.dragging = true;
            Execute<IBeginDragHandler>(d.pointerDrag, h => h.OnBeginDrag(d));
            if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
            {
                // a scroll view took the drag: the pressed button lets go and will not click
                Execute<IPointerUpHandler>(d.pointerPress, h => h.OnPointerUp(d));
                d.eligibleForClick = false;
                d.pointerPress = null;
            }
        }
        if (d.dragging && d.delta != Vector2.Zero && d.pointerDrag is { IsDestroyed: false } dg)
            Execute<IDragHandler>(dg, h => h.OnDrag(d));
    }

    void PressEnd(PointerEventData d, GameObject? hit)
    {
        d.pressed = false;
        var press = d.pointerPress;
        if (press is { IsDestroyed: false }) Execute<IPointerUpHandler>(press, h => h.OnPointerUp(d));
        var under = hit == null ? null : GetHandler<IPointerUpHandler>(hit);
        if (under != null && under != press) Execute<IPointerUpHandler>(under, h => h.OnPointerUp(d));
        var click = hit == null ? null : GetHandler<IPointerClickHandler>(hit);
        if (press != null && click == press && d.eligibleForClick) Execute<IPointerClickHandler>(click, h => h.OnPointerClick(d));
        if (d.dragging)
        {
            var drop = hit == null ? null : GetHandler<IDropHandler>(hit);
            if (drop != null) Execute<IDropHandler>(drop, h => h.OnDrop(d));
            if (d.pointerDrag is { IsDestroyed: false } dg) Execute<IEndDragHandler>(dg, h => h.OnEndDrag(d));
        }
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
        // a lifted finger is no longer over anything; the mouse keeps hovering
        HandleEnterExit(d, d.isMouse ? hit : null);
    }

    void HandleEnterExit(PointerEventData d, GameObject? target)
    {
        if (target == d.pointerEnter && (target == null || !target.IsDestroyed)) return;
        var newChain = new List<GameObject>();
        for (var t = target?.transform; t != null; t = t.parent) newChain.Add(t.gameObject);
        for (int i = 0; i < d.hovered.Count; i++)
        {
            var old = d.hovered[i];
            if (newChain.Contains(old) || old.IsDestroyed) continue;
            Execute<IPointerExitHandler>(old, h => h.OnPointerExit(d));
        }
        var before = d.hovered.ToList();
        d.pointerEnter = target;
        d.hovered.Clear();
        d.hovered.AddRange(newChain);
        for (int i = newChain.Count - 1; i >= 0; i--)
            if (!before.Contains(newChain[i])) Execute<IPointerEnterHandler>(newChain[i], h => h.OnPointerEnter(d));
    }

    /// <summary>The nearest object at or above go with an enabled component that handles T.</summary>
    public static GameObject? GetHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        for (var t = go.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is T && Usable(c)) return t.gameObject;
        return null;
    }

    static bool Usable(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Calls every enabled T handler on one object; a handler's exception is logged, not thrown.</summary>
    public static void Execute<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T h || !Usable(c)) continue;
            try { call(h); }
            catch (Exception e) when (!Runtime.RethrowBehaviourErrors)
            {
                Log.Error($"{c.GetType().Name} on '{go.name}' failed on {typeof(T).Name}: {e}");
            }
        }
    }
}
