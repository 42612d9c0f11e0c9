/*
 * Turns mouse and touch input into enter, leave, press, drag, drop, click and scroll calls on
 * widgets. ProcessPointers hands each pointer to Process, which finds the widget under it, updates
 * hover, then handles press or drag, release and scroll in that order. FindHandler picks a target
 * by walking up from the hit object, and Send delivers the call. What must last between calls,
 * such as targets and entered objects, lives in the PointerEvent; a pointer that goes away without
 * a normal release ends through Lift.
 */
using System.Numerics;

namespace CarrotKeep.Engine;

public sealed partial class UiSystem
{
    private readonly PointerEvent _mouse = new(PointerEvent.MouseId);
    private readonly Dictionary<int, PointerEvent> _fingers = new();
    /// <summary>
    /// Scratch list that Hover clears and refills for whichever pointer it handles; nothing in it
    /// carries over between pointers.
    /// </summary>
    private readonly List<GameObject> _chain = new();

    /// <summary>The mouse pointer as the event system last saw it.</summary>
    public PointerEvent MousePointer => _mouse;

    private void ProcessPointers(InputState input)
    {
        if (input.MousePresent && !input.SimulateTouchWithMouse)
        {
            // A press whose button is no longer held counts as released even without an up event,
            // so it cannot stay stuck.
            Process(_mouse, input.MousePosition, input.RawMouseDown(MouseButton.Left),
                input.RawMouseUp(MouseButton.Left) || (_mouse.IsPressed && !input.RawMouseHeld(MouseButton.Left)),
                input.ScrollDelta);
        }
        else if (_mouse.Seen)
        {
            // Lift clears Seen, so this runs once when the mouse goes away, and the mouse's next
            // move starts with a zero Delta.
            Lift(_mouse, cancelled: true);
        }

        foreach (var touch in input.Touches)
        {
            if (!_fingers.TryGetValue(touch.FingerId, out var p))
            {
                // A finger first met when already lifted has no press to end, unless this is also
                // its Began.
                if (touch.IsLifted && touch.Phase != TouchPhase.Began) continue;
                _fingers[touch.FingerId] = p = new PointerEvent(touch.FingerId);
            }
            if (touch.Phase == TouchPhase.Canceled)
            {
                // Set before Lift so the up, end-drag and exit handlers read the final position.
                p.Position = touch.Position;
                Lift(p, cancelled: true);
                _fingers.Remove(touch.FingerId);
                continue;
            }
            Process(p, touch.Position, touch.Phase == TouchPhase.Began, touch.Phase == TouchPhase.Ended, Vector2.Zero);
            if (touch.Phase == TouchPhase.Ended)
            {
                // A lifted finger hovers over nothing, so the widgets it had entered get their
                // exit before it is forgotten.
                Hover(p, null);
                _fingers.Remove(touch.FingerId);
            }
        }
        // Fingers that vanished from the input without Ended or Canceled are cancelled here; the
        // keys are copied because the loop removes entries.
        if (_fingers.Count > 0)
            foreach (var id in _fingers.Keys.ToArray())
                if (!input.TryGetTouchById(id, out _))
                {
                    Lift(_fingers[id], cancelled: true);
                    _fingers.Remove(id);
                }
    }

    private void Process(PointerEvent p, Vector2 position, bool pressed, bool released, Vector2 scroll)
    {
        // Needs the old Position, so it comes before the overwrite: from (100, 50) to (104, 53)
        // gives (4, 3).
        p.Delta = p.Seen ? position - p.Position : Vector2.Zero;
        p.Position = position;
        p.Seen = true;
        p.ScrollDelta = scroll;
        var hit = WidgetAt(position);
        p.Hovered = hit;
        Hover(p, hit);

        if (pressed && !p.IsPressed)
        {
            p.PressPosition = position;
            // Reset before OnPointerDown is sent, since a handler may turn it off for this press,
            // as Slider does.
            p.UseDragThreshold = true;
            p.IsDragging = false;
            p.IsPressed = true;
            p.PressedOnWidget = hit is not null;
            if (FocusedField is { } field && (hit is null || !hit.Transform.IsChildOf(field.Transform))) field.Unfocus();
            var down = FindHandler<IPointerDownHandler>(hit);
            p.ClickTarget = FindHandler<IPointerClickHandler>(hit);
            // With no down handler, the click target still gets the matching OnPointerUp.
            p.PressTarget = down ?? p.ClickTarget;
            p.DragTarget = FindHandler<IDragHandler>(hit);
            if (down is not null) Send<IPointerDownHandler>(down, h => h.OnPointerDown(p));
        }
        else if (p.IsPressed && p.DragTarget is { } dragged && !dragged.IsDestroyed)
        {
            // Without the threshold any movement starts the drag; the first OnDrag follows
            // OnBeginDrag in the same call.
            if (!p.IsDragging && position != p.PressPosition
                && (!p.UseDragThreshold || Vector2.Distance(position, p.PressPosition) >= DragThreshold))
            {
                p.IsDragging = true;
                p.ClickTarget = null;
                Send<IBeginDragHandler>(dragged, h => h.OnBeginDrag(p));
            }
            if (p.IsDragging && p.Delta != Vector2.Zero) Send<IDragHandler>(dragged, h => h.OnDrag(p));
        }

        if (released && p.IsPressed)
        {
            if (p.PressTarget is { } press) Send<IPointerUpHandler>(press, h => h.OnPointerUp(p));
            // A click needs the release to resolve to the same object as the press, so sliding off
            // a button cancels it.
            if (!p.IsDragging && p.ClickTarget is { } click && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), click))
                Send<IPointerClickHandler>(click, h => h.OnPointerClick(p));
            if (p.IsDragging)
            {
                if (FindHandler<IDropHandler>(hit) is { } drop) Send<IDropHandler>(drop, h => h.OnDrop(p));
                if (p.DragTarget is { } d) Send<IEndDragHandler>(d, h => h.OnEndDrag(p));
            }
            // Comes after the release handlers, which can still read the press state from the
            // event.
            ResetPress(p);
        }

        if (scroll != Vector2.Zero && FindHandler<IScrollHandler>(hit) is { } wheel)
            Send<IScrollHandler>(wheel, h => h.OnScroll(p));
    }

    /// <summary>The pointer goes away (finger cancelled, mouse handed to touch emulation): no click, no drop.</summary>
    private void Lift(PointerEvent p, bool cancelled)
    {
        if (p.IsPressed)
        {
            if (p.PressTarget is { } press) Send<IPointerUpHandler>(press, h => h.OnPointerUp(p));
            if (p.IsDragging && p.DragTarget is { } d) Send<IEndDragHandler>(d, h => h.OnEndDrag(p));
            ResetPress(p);
        }
        Hover(p, null);
        if (cancelled) p.Seen = false;
    }

    private static void ResetPress(PointerEvent p)
    {
        p.IsPressed = false;
        p.PressedOnWidget = false;
        p.IsDragging = false;
        p.PressTarget = p.DragTarget = p.ClickTarget = null;
    }

    /// <summary>Enter and leave for every object from the one under the pointer up to its canvas, deepest first.</summary>
    private void Hover(PointerEvent p, GameObject? hit)
    {
        _chain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!IsBlocked(go)) _chain.Add(go);
            if (IsRootCanvas(go)) break;
        }
        // Exits go out before enters. An object that became blocked while hovered has dropped out
        // of the chain, so its exit must bypass the block.
        foreach (var old in p.Entered.ToArray())
            if (!_chain.Contains(old)) Send<IPointerExitHandler>(old, h => h.OnPointerExit(p), evenIfBlocked: true);
        foreach (var now in _chain)
            if (!p.Entered.Contains(now)) Send<IPointerEnterHandler>(now, h => h.OnPointerEnter(p));
        p.Entered.Clear();
        p.Entered.AddRange(_chain);
    }

    /// <summary>The nearest object, from <paramref name="start"/> up to its canvas, that takes events of that kind.</summary>
    private static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            // A blocked handler ends the search with null, so the event does not fall through to a
            // parent.
            if (HasHandler<T>(go)) return IsBlocked(go) ? null : go;
            if (IsRootCanvas(go)) break;
        }
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        foreach (var c in go.ComponentList)
            if (c is T && c.IsActiveAndEnabled && (c is not IHandlerFilter f || f.Handles(typeof(T)))) return true;
        return false;
    }

    /// <summary>An object with a button, slider or field that cannot be used now takes no events.</summary>
    private static bool IsBlocked(GameObject go)
    {
        foreach (var c in go.ComponentList)
            if (c is Selectable { Enabled: true } s && !s.IsInteractable()) return true;
        return false;
    }

    private static bool IsRootCanvas(GameObject go) =>
        go.GetComponent<RectTransform>() is { Canvas: { } c } && ReferenceEquals(c.GameObject, go);

    private void Send<T>(GameObject go, Action<T> call, bool evenIfBlocked = false) where T : class
    {
        // Checked at each send, because an earlier handler may have destroyed or deactivated the
        // target.
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        if (!evenIfBlocked && IsBlocked(go)) return;
        // Iterates a copy so handlers can add or remove components; an exception is logged and the
        // remaining handlers still run.
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled || (c is IHandlerFilter f && !f.Handles(typeof(T)))) continue;
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                _world.Log.Exception(e, $"{c.GetType().Name} on \"{go.Name}\" ({typeof(T).Name})");
            }
        }
    }
}
