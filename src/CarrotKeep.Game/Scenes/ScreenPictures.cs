/*
 * Draws the game screen's icons and the slot frame in code. Each static property hands Picture a
 * name, a pixel size and a painter, which fills a fresh PictureCanvas of that same size and
 * returns its RGBA data. Coordinates are pixels with y growing downwards, and shapes are painted
 * in order, so the icons call Outline only once their shapes are complete.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Small pictures of the game screen itself, drawn like the item pictures.</summary>
public static class ScreenPictures
{
    private static readonly Color Rim = ItemPainter.Rim;

    /// <summary>A rounded frame drawn white; the slot highlight tints it.</summary>
    public static Picture SlotFrame { get; } = new("ui/slot_frame", 64, 64, () =>
    {
        var c = new PictureCanvas(64);
        // Keeps what lies inside the outer rounded square but outside the inner one, a band 3
        // pixels thick. Both corners turn about the same centre (1 + 9 = 4 + 6 = 10), so the band
        // keeps its thickness round the bends.
        c.Fill(Color.White, 0, 0, 64, 64, (x, y) => InRound(x, y, 1, 63, 9) && !InRound(x, y, 4, 60, 6));
        return c.ToRgba();
    });

    /// <summary>A red warning sign: the pop-up of a full bag.</summary>
    public static Picture Warning { get; } = new("ui/warning", 48, 48, () =>
    {
        var c = new PictureCanvas(48);
        c.Polygon(ItemPainter.Hex("#e53935"), (24, 4), (45, 42), (3, 42));
        c.Line(Color.White, 24, 16, 24, 29, 4.5f);
        c.Circle(Color.White, 24, 36, 2.6f);
        c.Outline(Rim);
        return c.ToRgba();
    });

    /// <summary>
    /// Two overlapping circles make the lobes, from x 6 to 42, and a triangle below them runs down
    /// to the point at (24, 42).
    /// </summary>
    public static Picture Heart { get; } = new("ui/heart", 48, 48, () =>
    {
        var c = new PictureCanvas(48);
        var red = ItemPainter.Hex("#e53935");
        c.Circle(red, 16, 18, 10);
        c.Circle(red, 32, 18, 10);
        c.Polygon(red, (7, 22), (41, 22), (24, 42));
        c.Ellipse(Color.White with { A = 0.6f }, 14, 15, 3.5f, 2.5f, -30);
        c.Outline(Rim);
        return c.ToRgba();
    });

    /// <summary>The carrots left, beside the day timer.</summary>
    public static Picture Carrot { get; } = new("ui/carrot", 48, 48, () =>
    {
        var c = new PictureCanvas(48);
        var leaf = ItemPainter.Hex("#4caf50");
        c.Polygon(leaf, (22, 14), (14, 2), (20, 3), (25, 12));
        c.Polygon(leaf, (26, 14), (30, 1), (35, 5), (28, 14));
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
            c.Line(ray, 24 + MathF.Cos(a) * 13, 24 + MathF.Sin(a) * 13, 24 + MathF.Cos(a) * 21, 24 + MathF.Sin(a) * 21, 3.5f);
        }
        c.Circle(ItemPainter.Hex("#ffd54f"), 24, 24, 11);
        c.Outline(Rim);
        return c.ToRgba();
    });

    /// <summary>The star before the score.</summary>
    public static Picture Star { get; } = new("ui/star", 48, 48, () =>
    {
        var c = new PictureCanvas(48);
        var points = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and turns 36 degrees a step, tips at radius 21 alternating with
            // notches at 9; point 0 lands at (24, 4).
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 21 : 9;
            points[i] = (24 + MathF.Cos(a) * r, 25 + MathF.Sin(a) * r);
        }
        // Fan of triangles from the centre: the canvas fills convex shapes.
        for (int i = 0; i < 10; i++)
            c.Polygon(ItemPainter.Hex("#ffc928"), (24, 25), points[i], points[(i + 1) % 10]);
        c.Outline(Rim);
        return c.ToRgba();
    });

    /// <summary>
    /// Tests a point against the square lo..hi with corners of radius r. qx and qy measure how far
    /// it lies past the nearest corner centre, 0 between the centres: for 1, 63 and 9, (2, 2) gives
    /// 8 and 8, and 128 &gt; 81 is outside, while (2, 32) gives 8 and 0 and is inside.
    /// </summary>
    private static bool InRound(float x, float y, float lo, float hi, float r)
    {
        if (x < lo || y < lo || x > hi || y > hi) return false;
        float qx = MathF.Max(MathF.Max(lo + r - x, x - (hi - r)), 0);
        float qy = MathF.Max(MathF.Max(lo + r - y, y - (hi - r)), 0);
        return qx * qx + qy * qy <= r * r;
    }
}
