using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>Children in a column, the first sibling at the top (a chat column, newest first).</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Children take the full inner width instead of their own.</summary>
    public bool ControlChildWidth { get; set; }

    internal override Vector2 PreferredSize(IReadOnlyList<Vector2> sizes, float width)
    {
        float w = 0, h = 0;
        foreach (var s in sizes)
        {
            w = MathF.Max(w, s.X);
            h += s.Y;
        }
        if (sizes.Count > 1) h += Spacing * (sizes.Count - 1);
        return new Vector2(w + Padding.Horizontal, h + Padding.Vertical);
    }

    internal override void Arrange(RectF rect, IReadOnlyList<Vector2> sizes, List<RectF> into)
    {
        var inner = Inner(rect);
        var a = ChildAlignment.Fraction();
        float total = PreferredSize(sizes, rect.Width).Y - Padding.Vertical;
        float y = inner.Y + (inner.Height - total) * a.Y;
        foreach (var s in sizes)
        {
            float w = ControlChildWidth ? inner.Width : s.X;
            into.Add(new RectF(inner.X + (inner.Width - w) * a.X, y, w, s.Y));
            y += s.Y + Spacing;
        }
    }
}
