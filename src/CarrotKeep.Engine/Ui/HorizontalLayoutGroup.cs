/*
 * Lays children side by side at their own widths, with PreferredSize giving Arrange the run's
 * total width so that the whole row can be aligned as one block.
 */
using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>Children in a row, the first sibling at the left (the quick slots).</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Children take the full inner height instead of their own.</summary>
    public bool ControlChildHeight { get; set; }

    internal override Vector2 PreferredSize(IReadOnlyList<Vector2> sizes, float width)
    {
        float w = 0, h = 0;
        foreach (var s in sizes)
        {
            w += s.X;
            h = MathF.Max(h, s.Y);
        }
        if (sizes.Count > 1) w += Spacing * (sizes.Count - 1);
        return new Vector2(w + Padding.Horizontal, h + Padding.Vertical);
    }

    internal override void Arrange(RectF rect, IReadOnlyList<Vector2> sizes, List<RectF> into)
    {
        var inner = Inner(rect);
        var a = ChildAlignment.Fraction();
        float total = PreferredSize(sizes, rect.Width).X - Padding.Horizontal;
        // With an inner width of 300, two children 50 wide, spacing 10 and centre alignment, the
        // total is 110 and the children start at 95 and 155.
        float x = inner.X + (inner.Width - total) * a.X;
        foreach (var s in sizes)
        {
            // Full height leaves no slack, so vertical alignment then has no effect.
            float h = ControlChildHeight ? inner.Height : s.Y;
            into.Add(new RectF(x, inner.Y + (inner.Height - h) * a.Y, s.X, h));
            x += s.X + Spacing;
        }
    }
}
