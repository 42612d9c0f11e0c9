using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// One pointer (the mouse or a finger) as the event system tracks it; handed to every
/// pointer handler. Positions are window pixels, origin top left, y down.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>The id of the mouse pointer; fingers have their finger ids (0 or more).</summary>
    public const int MouseId = -1;

    internal PointerEvent(int id) => PointerId = id;

    public int PointerId { get; }
    public bool IsTouch => PointerId >= 0;

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches this frame (mouse only).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The topmost widget object under the pointer, or null over the world.</summary>
    public GameObject? Hovered { get; internal set; }

    /// <summary>The object that took the press.</summary>
    public GameObject? PressTarget { get; internal set; }

    /// <summary>The object being dragged (where the drag began), while a drag runs.</summary>
    public GameObject? DragTarget { get; internal set; }

    public bool IsPressed { get; internal set; }
    /// <summary>The press began on a widget: until it is let go it is the widgets', wherever the pointer goes.</summary>
    public bool PressedOnWidget { get; internal set; }
    public bool IsDragging { get; internal set; }

    /// <summary>Set false in a press handler to get drag events from the first movement (joysticks).</summary>
    public bool UseDragThreshold { get; set; } = true;

    internal GameObject? ClickTarget;
    internal readonly List<GameObject> Entered = new();
    internal bool Seen;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
/// <summary>Something dragged was released over this object; arrives before the drag's end.</summary>
public interface IDropHandler { void OnDrop(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>A component that implements many handlers but takes only some events at a time.</summary>
internal interface IHandlerFilter { bool Handles(Type handler); }
