using System.Numerics;

namespace CarrotKeep.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>
/// A bar with a value. The value is kept as given (above the maximum, below the minimum, NaN)
/// and drawn clamped: the fill rectangle spans the normalised value of its parent, the handle
/// sits at it. A slider is a display bar unless made <see cref="Selectable.Interactable"/>,
/// then pressing or dragging along it sets the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _value;

    public Slider()
    {
        Interactable = false;
        Colors = new ColorTint(Color.White, Color.White, Color.White, Color.White); // a bar looks the same in every state
    }

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Stretched along the bar from the start up to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value, its size kept.</summary>
    public RectTransform? HandleRect { get; set; }

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            if (_value.Equals(value)) return;
            _value = value;
            RaiseValueChanged(value);
        }
    }

    // The closure is made in a method of its own: made where the handlers are checked, it would
    // cost every change of a bar no one listens to (the vitals, every frame) an object.
    private void RaiseValueChanged(float value)
    {
        if (ValueChanged is { } handlers) RaiseTo(handlers, value);
    }

    private void RaiseTo(Action<float> handlers, float value) => Raise(handlers, h => ((Action<float>)h)(value));

    public void SetValueWithoutNotify(float value) => _value = value;

    /// <summary>The value as a fraction 0..1 of the range; NaN and an empty range read as 0.</summary>
    public float NormalizedValue
    {
        get
        {
            float span = MaxValue - MinValue;
            if (!float.IsFinite(span) || span == 0) return 0f;
            return Mathf.Clamp01((_value - MinValue) / span);
        }
        set => Value = MinValue + (MaxValue - MinValue) * Mathf.Clamp01(value);
    }

    internal override void BeforeLayout(int pass)
    {
        base.BeforeLayout(pass);
        float n = NormalizedValue;
        bool vertical = Direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        if (FillRect is { IsDestroyed: false } fill)
        {
            float a = reversed ? 1f - n : 0f, b = reversed ? 1f : n;
            fill.AnchorMin = vertical ? new Vector2(0, a) : new Vector2(a, 0);
            fill.AnchorMax = vertical ? new Vector2(1, b) : new Vector2(b, 1);
            fill.SizeDelta = Vector2.Zero;
            fill.AnchoredPosition = Vector2.Zero;
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            float at = reversed ? 1f - n : n;
            handle.AnchorMin = vertical ? new Vector2(0, at) : new Vector2(at, 0);
            handle.AnchorMax = vertical ? new Vector2(1, at) : new Vector2(at, 1);
            handle.AnchoredPosition = Vector2.Zero;
        }
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        e.UseDragThreshold = false;
        SetFromPointer(e.Position);
    }

    void IDragHandler.OnDrag(PointerEvent e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vector2 p)
    {
        var area = (FillRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? GetComponent<RectTransform>())?.ScreenRect;
        if (area is not { } r) return;
        bool vertical = Direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;
        float len = vertical ? r.Height : r.Width;
        if (len <= 0) return;
        float t = vertical ? (p.Y - r.Y) / len : (p.X - r.X) / len;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop) t = 1f - t;
        NormalizedValue = t;
    }
}
