using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.UI;

/// <summary>Marks a component that takes interface events.</summary>
public interface IEventSystemHandler { }
/// <summary>A pointer came over this element (also while held down, sliding from another element).</summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
/// <summary>A pointer left this element, or a finger over it was lifted.</summary>
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
/// <summary>A pointer went down on this element.</summary>
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
/// <summary>The pointer that went down on this element was released (wherever it is now); also sent to the element under a released pointer.</summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Pressed and released on the same element.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
/// <summary>A drag that began on this element started moving.</summary>
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
/// <summary>A pointer that went down on this element moved while held (every frame it moves).</summary>
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
/// <summary>A drag that began on this element ended.</summary>
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
/// <summary>A drag ended over this element.</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
/// <summary>The mouse wheel turned over this element.</summary>
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
/// <summary>This element became the selected one (keyboard focus).</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
/// <summary>This element stopped being the selected one.</summary>
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }

/// <summary>What every interface event carries.</summary>
public class BaseEventData
{
    public EventSystem eventSystem { get; }
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
    public BaseEventData(EventSystem es) => eventSystem = es;
    public GameObject? selectedObject => eventSystem.currentSelectedGameObject;
    /// <summary>For select events: the pointer chose it (rather than keys or a gamepad moving between widgets).</summary>
    public bool byPointer { get; init; }
}

/// <summary>Which way keys or a gamepad move the selection.</summary>
public enum MoveDirection { Left, Up, Right, Down }

/// <summary>The selected element was confirmed with Return or the gamepad's A button.</summary>
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }
/// <summary>Escape or the gamepad's B button while this element is selected.</summary>
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData e); }
/// <summary>A direction key while this element is selected; use the event to keep the selection where it is.</summary>
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData e); }

/// <summary>A direction pressed while an element is selected.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem es, MoveDirection dir) : base(es) => moveDir = dir;
    public MoveDirection moveDir { get; }
}

/// <summary>One pointer's state as it reaches a widget: positions in window pixels from the top-left corner.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem es) : base(es) { }
    /// <summary>-1 for the mouse, the finger id for touches.</summary>
    public int pointerId;
    public bool isMouse;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public float scrollDelta;
    /// <summary>The deepest element under the pointer that enter and exit were sent for.</summary>
    public GameObject? pointerEnter;
    /// <summary>The element that took the press (handles down, up or click).</summary>
    public GameObject? pointerPress;
    /// <summary>The topmost element hit when the pointer went down.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The element that receives drag events for this press.</summary>
    public GameObject? pointerDrag;
    /// <summary>The topmost element under the pointer this frame.</summary>
    public GameObject? pointerCurrentRaycast;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    public bool pressed;
    /// <summary>Elements the pointer is over (the hit and its parents).</summary>
    public readonly List<GameObject> hovered = new();
}
