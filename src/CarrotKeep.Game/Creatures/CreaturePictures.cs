/*
 * Draws two 48 by 48 icons in code, each passed to its Picture as a name, a size and a function
 * that paints from back to front and outlines last.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The small pictures beside the day timer and the carrots left.</summary>
public static class CreaturePictures
{
    private static readonly Color Rim = ItemPainter.Hex("#231a14");

    public static Picture Carrot { get; } = new("ui/carrot", 48, 48, () =>
    {
        var c = new PictureCanvas(48);
        var leaf = ItemPainter.Hex("#4caf50");
        c.Polygon(leaf, (22, 14), (14, 2), (20, 3), (25, 12));
        c.Polygon(leaf, (26, 14), (30, 1), (35, 5), (28, 14));
        // Painted after the leaves, so its top edge at 13 covers their lower ends at 14.
        c.Polygon(ItemPainter.Hex("#f57c00"), (16, 13), (34, 13), (25, 46));
        c.Line(ItemPainter.Hex("#bf5a00"), 20, 21, 26, 21, 1.5f);
        c.Line(ItemPainter.Hex("#bf5a00"), 23, 30, 28, 30, 1.5f);
        c.Outline(Rim);
        return c.ToRgba();
    });

    /// <summary>The sun over the day timer.</summary>
    public static Picture Sun { get; } = new("ui/sun", 48, 48, () =>
    {
        var c = new PictureCanvas(48);
        var ray = ItemPainter.Hex("#ffb300");
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            // Rays run from 13 to 21 out from the centre, clear of the disc's radius of 11; the
            // first goes from (37, 24) to (45, 24).
            c.Line(ray, 24 + MathF.Cos(a) * 13, 24 + MathF.Sin(a) * 13, 24 + MathF.Cos(a) * 21, 24 + MathF.Sin(a) * 21, 3.5f);
        }
        c.Circle(ItemPainter.Hex("#ffd54f"), 24, 24, 11);
        c.Outline(Rim);
        return c.ToRgba();
    });
}
