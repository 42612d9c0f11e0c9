namespace CarrotKeep.Engine;

/// <summary>The tints a widget's graphic takes in each state.</summary>
public readonly record struct ColorTint(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorTint Default { get; } = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectableState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Who presses a widget through the keyboard: the id it is held by while Enter is down.</summary>
internal static class KeyboardPointer
{
    public const int Id = -100;
}

/// <summary>
/// A widget the player works: a button, slider, input field or on-screen button. While it is
/// not interactable (its own flag, a canvas group above, or the component disabled) it takes
/// no pointer events at all, still stops the pointer reaching what lies behind it, and its
/// graphic is drawn with the disabled tint.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _target;
    private readonly HashSet<int> _pressedBy = new();
    private readonly HashSet<int> _hoveredBy = new();

    public virtual bool Interactable { get; set; } = true;

    /// <summary>Reached by Tab and the arrow keys; off for widgets only the pointer works.</summary>
    public bool Navigable { get; set; }

    /// <summary>
    /// Reached by the pad's d-pad even when not <see cref="Navigable"/>: for windows that stay
    /// open while the keys walk the player, so the arrows must not be taken from him.
    /// </summary>
    public bool PadNavigable { get; set; }

    /// <summary>Raised when the focused widget is chosen by Enter or the pad's A, before a button's click.</summary>
    public event Action? Chosen;

    internal void Choose() => Raise(Chosen, h => ((Action)h)());

    /// <summary>Shown while this widget has the keyboard focus (a frame around it); hidden otherwise.</summary>
    public GameObject? FocusMark { get; set; }

    /// <summary>This widget has the keyboard focus: Enter presses it.</summary>
    public bool IsSelected => ReferenceEquals(World.Ui.Selected, this);

    public RectTransform Rect => RectTransform.Of(GameObject);

    /// <summary>The graphic that shows the state; the first graphic on this object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _target is { IsDestroyed: false } ? _target : _target = GetComponent<Graphic>();
        set => _target = value;
    }

    public ColorTint Colors { get; set; } = ColorTint.Default;

    /// <summary>Interactable here and in every canvas group above, on an active object.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        var rt = GetComponent<RectTransform>();
        return rt is null || !rt.IsLaidOut || rt.GroupInteractable;
    }

    public SelectableState State =>
        !IsInteractable() ? SelectableState.Disabled
        : _pressedBy.Count > 0 ? SelectableState.Pressed
        : _hoveredBy.Count > 0 || IsSelected ? SelectableState.Highlighted
        : SelectableState.Normal;

    public bool IsPressed => _pressedBy.Count > 0;
    public bool IsHovered => _hoveredBy.Count > 0;

    public Color CurrentTint => State switch
    {
        SelectableState.Disabled => Colors.Disabled,
        SelectableState.Pressed => Colors.Pressed,
        SelectableState.Highlighted => Colors.Highlighted,
        _ => Colors.Normal,
    };

    /// <summary>Runs as the layout reaches this object, before its children are placed.</summary>
    internal virtual void BeforeLayout(int pass)
    {
        if (!IsInteractable())
        {
            _pressedBy.Clear();
            _hoveredBy.Clear();
        }
        if (TargetGraphic is { } g)
        {
            g.Tint = CurrentTint;
            g.TintPass = pass;
        }
    }

    protected override void OnDisable()
    {
        _pressedBy.Clear();
        _hoveredBy.Clear();
    }

    internal void KeyPress(bool down)
    {
        if (down) _pressedBy.Add(KeyboardPointer.Id);
        else _pressedBy.Remove(KeyboardPointer.Id);
    }

    public virtual void OnPointerEnter(PointerEvent e) => _hoveredBy.Add(e.PointerId);
    public virtual void OnPointerExit(PointerEvent e) => _hoveredBy.Remove(e.PointerId);
    public virtual void OnPointerDown(PointerEvent e)
    {
        _pressedBy.Add(e.PointerId);
        if (Navigable || PadNavigable) World.Ui.Select(this);
    }
    public virtual void OnPointerUp(PointerEvent e) => _pressedBy.Remove(e.PointerId);

    /// <summary>Calls each listener on its own, so one that throws does not stop the rest.</summary>
    protected void Raise(Delegate? handlers, Action<Delegate> call)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                call(h);
            }
            catch (Exception ex)
            {
                World.Log.Exception(ex, $"{GetType().Name} \"{Name}\" listener");
            }
        }
    }
}
