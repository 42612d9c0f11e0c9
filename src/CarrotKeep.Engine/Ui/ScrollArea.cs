using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// A window onto a content rectangle taller (or wider) than itself: the wheel over it and
/// drags across it move the content, and nothing of the content shows outside it. The
/// content's size is its own size, or its layout group's when that fits its content.
/// </summary>
public sealed class ScrollArea : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _offset;

    /// <summary>The scrolled child; the first child when not set.</summary>
    public RectTransform? Content { get; set; }

    public RectTransform Rect => RectTransform.Of(GameObject);

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 40f;

    /// <summary>How far the content is scrolled, in canvas units from its start (top, left).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set => _offset = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : _offset;
    }

    /// <summary>How far it can scroll, as of the last layout.</summary>
    public Vector2 MaxOffset { get; internal set; }

    protected override void Awake() => RectTransform.Of(GameObject).ClipChildren = true;

    internal RectTransform? ContentOrFirst()
    {
        if (Content is { IsDestroyed: false } c) return c;
        var t = Transform;
        return t.ChildCount > 0 ? t.GetChild(0).GameObject.GetComponent<RectTransform>() : null;
    }

    internal RectF PlaceContent(RectF view, Vector2 contentSize)
    {
        var size = new Vector2(Horizontal ? MathF.Max(contentSize.X, view.Width) : view.Width,
            Vertical ? MathF.Max(contentSize.Y, view.Height) : view.Height);
        MaxOffset = Vector2.Max(Vector2.Zero, size - view.Size);
        _offset = Vector2.Clamp(_offset, Vector2.Zero, MaxOffset);
        return new RectF(view.X - _offset.X, view.Y - _offset.Y, size.X, size.Y);
    }

    /// <summary>Scrolls just far enough that the widget, as last laid out, is in view.</summary>
    public void Reveal(RectTransform widget)
    {
        if (!widget.IsLaidOut || !Rect.IsLaidOut) return;
        RectF view = Rect.Rect, r = widget.Rect;
        float dy = r.Y < view.Y ? r.Y - view.Y : r.Y + r.Height > view.Y + view.Height ? r.Y + r.Height - (view.Y + view.Height) : 0;
        float dx = r.X < view.X ? r.X - view.X : r.X + r.Width > view.X + view.Width ? r.X + r.Width - (view.X + view.Width) : 0;
        _offset = Vector2.Clamp(_offset + new Vector2(Horizontal ? dx : 0, Vertical ? dy : 0), Vector2.Zero, MaxOffset);
    }

    private float Scale => GetComponent<RectTransform>()?.Canvas is { IsScreen: true } c ? c.ScaleFactor : 1f;

    void IBeginDragHandler.OnBeginDrag(PointerEvent e) { }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        var d = e.Delta / Scale;
        _offset -= new Vector2(Horizontal ? d.X : 0, Vertical ? d.Y : 0);
        _offset = Vector2.Clamp(_offset, Vector2.Zero, MaxOffset);
    }

    void IEndDragHandler.OnEndDrag(PointerEvent e) { }

    void IScrollHandler.OnScroll(PointerEvent e)
    {
        var step = e.ScrollDelta * WheelStep;
        _offset -= Vertical ? new Vector2(0, step.Y) : new Vector2(step.Y, 0);
        _offset = Vector2.Clamp(_offset, Vector2.Zero, MaxOffset);
    }
}
