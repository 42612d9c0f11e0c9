using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>Where something sits in a box: text in its rectangle, children in a layout group, an anchor.</summary>
public enum Alignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

public static class AlignmentExtensions
{
    /// <summary>The alignment as fractions of the box: (0, 0) top left, (1, 1) bottom right.</summary>
    public static Vector2 Fraction(this Alignment a)
    {
        int i = (int)a;
        return new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }
}
