/*
 * Places children in fixed-size cells, using only the number of sizes passed in, not their values.
 * PreferredSize and Arrange both take their columns from ColumnsFor, capped at the child count so
 * that a short single row is aligned by its real width. Arrange then appends one cell per child,
 * in order.
 */
using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>Children in equal cells, row by row from the top left in sibling order (the bag).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }

    /// <summary>Cells per row; 0 fits as many as the width holds.</summary>
    public int Columns { get; set; }

    internal int ColumnsFor(float width, int count)
    {
        if (Columns > 0) return Columns;
        float inner = width - Padding.Horizontal;
        // One spacing is added because n cells have only n - 1 gaps: an inner width of 450 with
        // cells of 100 and spacing 10 gives 460 / 110, so 4 columns. A step of zero or less puts
        // all children in one row.
        int n = CellSize.X + Spacing.X > 0 ? (int)MathF.Floor((inner + Spacing.X) / (CellSize.X + Spacing.X)) : count;
        return Math.Max(1, n);
    }

    internal override Vector2 PreferredSize(IReadOnlyList<Vector2> sizes, float width)
    {
        int n = sizes.Count;
        if (n == 0) return new Vector2(Padding.Horizontal, Padding.Vertical);
        int cols = Math.Min(ColumnsFor(width, n), n);
        // Rounds up, so 7 children in 3 columns take 3 rows.
        int rows = (n + cols - 1) / cols;
        return new Vector2(
            cols * CellSize.X + (cols - 1) * Spacing.X + Padding.Horizontal,
            rows * CellSize.Y + (rows - 1) * Spacing.Y + Padding.Vertical);
    }

    internal override void Arrange(RectF rect, IReadOnlyList<Vector2> sizes, List<RectF> into)
    {
        int n = sizes.Count;
        if (n == 0) return;
        var inner = Inner(rect);
        var a = ChildAlignment.Fraction();
        int cols = Math.Min(ColumnsFor(rect.Width, n), n);
        var block = PreferredSize(sizes, rect.Width) - new Vector2(Padding.Horizontal, Padding.Vertical);
        float x0 = inner.X + (inner.Width - block.X) * a.X;
        float y0 = inner.Y + (inner.Height - block.Y) * a.Y;
        for (int i = 0; i < n; i++)
        {
            int c = i % cols, r = i / cols;
            into.Add(new RectF(x0 + c * (CellSize.X + Spacing.X), y0 + r * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y));
        }
    }
}
