/*
 * Turns pointer handler calls on an object into C# events that other code can subscribe to. Each
 * interface method only invokes its matching event and does nothing while that event has no
 * subscriber. The filter answers for each handler type from the subscriptions present when it is
 * asked, so adding or removing a listener changes what the object claims, with no other state to
 * update.
 */
namespace CarrotKeep.Engine;

/// <summary>Pointer events of an object as C# events, for wiring a widget without a class of its own.</summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IHandlerFilter
{
    public event Action<PointerEvent>? PointerEnter;
    public event Action<PointerEvent>? PointerExit;
    public event Action<PointerEvent>? PointerDown;
    public event Action<PointerEvent>? PointerUp;
    public event Action<PointerEvent>? PointerClick;
    /// <summary>
    /// A listener here alone also makes the filter claim IDragHandler, so the object takes drags
    /// without any Drag listener.
    /// </summary>
    public event Action<PointerEvent>? BeginDrag;
    public event Action<PointerEvent>? Drag;
    /// <summary>
    /// Subscribing only here claims IEndDragHandler but not IDragHandler, which needs a Drag or
    /// BeginDrag listener.
    /// </summary>
    public event Action<PointerEvent>? EndDrag;
    public event Action<PointerEvent>? Drop;
    public event Action<PointerEvent>? Scroll;

    // Only events someone listens to count, so an unused drag slot does not steal drags from a parent.
    bool IHandlerFilter.Handles(Type handler) =>
        handler == typeof(IPointerEnterHandler) ? PointerEnter is not null
        : handler == typeof(IPointerExitHandler) ? PointerExit is not null
        : handler == typeof(IPointerDownHandler) ? PointerDown is not null
        : handler == typeof(IPointerUpHandler) ? PointerUp is not null
        : handler == typeof(IPointerClickHandler) ? PointerClick is not null
        : handler == typeof(IBeginDragHandler) ? BeginDrag is not null
        : handler == typeof(IDragHandler) ? Drag is not null || BeginDrag is not null
        : handler == typeof(IEndDragHandler) ? EndDrag is not null
        : handler == typeof(IDropHandler) ? Drop is not null
        : handler == typeof(IScrollHandler) ? Scroll is not null
        : false;

    void IPointerEnterHandler.OnPointerEnter(PointerEvent e) => PointerEnter?.Invoke(e);
    void IPointerExitHandler.OnPointerExit(PointerEvent e) => PointerExit?.Invoke(e);
    void IPointerDownHandler.OnPointerDown(PointerEvent e) => PointerDown?.Invoke(e);
    void IPointerUpHandler.OnPointerUp(PointerEvent e) => PointerUp?.Invoke(e);
    void IPointerClickHandler.OnPointerClick(PointerEvent e) => PointerClick?.Invoke(e);
    void IBeginDragHandler.OnBeginDrag(PointerEvent e) => BeginDrag?.Invoke(e);
    /// <summary>
    /// Drag can be null although the filter said yes, when only BeginDrag has a listener; the call
    /// then does nothing.
    /// </summary>
    void IDragHandler.OnDrag(PointerEvent e) => Drag?.Invoke(e);
    void IEndDragHandler.OnEndDrag(PointerEvent e) => EndDrag?.Invoke(e);
    void IDropHandler.OnDrop(PointerEvent e) => Drop?.Invoke(e);
    void IScrollHandler.OnScroll(PointerEvent e) => Scroll?.Invoke(e);
}
