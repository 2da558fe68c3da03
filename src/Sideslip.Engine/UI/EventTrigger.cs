using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.UI;

/// <summary>Pointer events handed to plain callbacks, for wiring a widget to code without a class of its own.</summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<PointerEventData>? onPointerEnter, onPointerExit, onPointerDown, onPointerUp, onPointerClick, onBeginDrag, onDrag, onEndDrag;
    public void OnPointerEnter(PointerEventData e) => onPointerEnter?.Invoke(e);
    public void OnPointerExit(PointerEventData e) => onPointerExit?.Invoke(e);
    public void OnPointerDown(PointerEventData e) => onPointerDown?.Invoke(e);
    public void OnPointerUp(PointerEventData e) => onPointerUp?.Invoke(e);
    public void OnPointerClick(PointerEventData e) => onPointerClick?.Invoke(e);
    public void OnBeginDrag(PointerEventData e) => onBeginDrag?.Invoke(e);
    public void OnDrag(PointerEventData e) => onDrag?.Invoke(e);
    public void OnEndDrag(PointerEventData e) => onEndDrag?.Invoke(e);
}

/// <summary>Conversions between window pixels and interface elements.</summary>
public static class RectTransformUtility
{
    /// <summary>A window pixel in the element's own canvas units, relative to its pivot (y down). False before the first layout.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 local)
    {
        local = Vector2.Zero;
        if (rect.layoutFrame < 0) return false;
        local = rect.ScreenToLocal(screenPoint);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsScreenPoint(screenPoint);

    /// <summary>The pixel where an element's pivot is drawn.</summary>
    public static Vector2 PivotScreenPoint(RectTransform rect) => rect.screenRect.PointAt(rect.pivot);
}
