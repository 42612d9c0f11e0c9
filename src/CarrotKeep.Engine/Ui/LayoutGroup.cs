using System.Numerics;

namespace CarrotKeep.Engine;

public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Places the active children of its object one after another in sibling order (inactive
/// children and those with <see cref="LayoutElement.IgnoreLayout"/> take no place). A child's
/// size is its <see cref="RectTransform.SizeDelta"/> unless a layout element says otherwise.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding { get; set; }

    public Alignment ChildAlignment { get; set; } = Alignment.TopLeft;

    /// <summary>The group's own width follows its content (a list growing sideways).</summary>
    public bool FitWidthToContent { get; set; }

    /// <summary>The group's own height follows its content (a list in a scroll area).</summary>
    public bool FitHeightToContent { get; set; }

    /// <summary>Size the content needs, padding included; <paramref name="width"/> is the space across.</summary>
    internal abstract Vector2 PreferredSize(IReadOnlyList<Vector2> sizes, float width);

    /// <summary>Rectangles for the children inside the group's rectangle.</summary>
    internal abstract void Arrange(RectF rect, IReadOnlyList<Vector2> sizes, List<RectF> into);

    internal RectF Inner(RectF r) => new(r.X + Padding.Left, r.Y + Padding.Top,
        MathF.Max(0, r.Width - Padding.Horizontal), MathF.Max(0, r.Height - Padding.Vertical));
}
