/*
 * Draws shapes into four float planes (red, green, blue, alpha) and converts them to 8-bit RGBA at
 * the end. Each shape method boils down to a bounding box and an inside test passed to Fill, which
 * samples the test and blends the colour over what is already there, so call order is stacking
 * order. Outline works from the alpha gathered so far and belongs after the shapes it should
 * surround. ToRgba reads the planes without changing them.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// A small square canvas for drawing item pictures from vector shapes, smoothed by sampling
/// 4 × 4 points per pixel. Coordinates are pixels, x to the right and y downward.
/// </summary>
public sealed class PictureCanvas
{
    private const int Samples = 4;
    private readonly float[] _r, _g, _b, _a; // premultiplied

    public PictureCanvas(int size = 48)
    {
        Size = size;
        _r = new float[size * size];
        _g = new float[size * size];
        _b = new float[size * size];
        _a = new float[size * size];
    }

    public int Size { get; }

    /// <summary>Covers every pixel of the box that the shape touches, blended by coverage.</summary>
    public void Fill(Color c, float x0, float y0, float x1, float y1, Func<float, float, bool> inside)
    {
        // Clipping the box to the canvas lets shapes hang over the edge. Pixels outside the box
        // are never tested, so the caller's box must enclose the whole shape.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(Size - 1, (int)MathF.Ceiling(x1)), iy1 = Math.Min(Size - 1, (int)MathF.Ceiling(y1));
        const float step = 1f / Samples;
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                int hits = 0;
                // Samples sit at the centres of a 4 × 4 grid, at offsets 0.125, 0.375, 0.625 and
                // 0.875 within the pixel.
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                        if (inside(x + (sx + 0.5f) * step, y + (sy + 0.5f) * step)) hits++;
                if (hits == 0) continue;
                // With 8 of 16 samples inside and an opaque colour, coverage is 0.5: half the new
                // colour plus half of what was there.
                float cov = hits / (float)(Samples * Samples) * c.A;
                int i = y * Size + x;
                _r[i] = c.R * cov + _r[i] * (1 - cov);
                _g[i] = c.G * cov + _g[i] * (1 - cov);
                _b[i] = c.B * cov + _b[i] * (1 - cov);
                _a[i] = cov + _a[i] * (1 - cov);
            }
    }

    /// <summary>
    /// The last point joins back to the first. At least one point is needed, since Min and Max
    /// throw on an empty array.
    /// </summary>
    public void Polygon(Color c, params (float X, float Y)[] p)
    {
        float x0 = p.Min(q => q.X), x1 = p.Max(q => q.X), y0 = p.Min(q => q.Y), y1 = p.Max(q => q.Y);
        Fill(c, x0, y0, x1, y1, (x, y) => InsidePolygon(p, x, y));
    }

    public void Circle(Color c, float cx, float cy, float r) => Ellipse(c, cx, cy, r, r);

    public void Ellipse(Color c, float cx, float cy, float rx, float ry, float degrees = 0)
    {
        float cos = MathF.Cos(degrees * MathF.PI / 180f), sin = MathF.Sin(degrees * MathF.PI / 180f);
        // A square of the larger radius encloses the ellipse at any rotation.
        float m = MathF.Max(rx, ry);
        Fill(c, cx - m, cy - m, cx + m, cy + m, (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            // Turns the offset into the ellipse's own axes; as y points down, positive degrees
            // tilt it clockwise.
            float u = dx * cos + dy * sin, v = -dx * sin + dy * cos;
            return u * u / (rx * rx) + v * v / (ry * ry) <= 1f;
        });
    }

    public void Rect(Color c, float x0, float y0, float x1, float y1, float radius = 0)
    {
        Fill(c, x0, y0, x1, y1, (x, y) =>
        {
            if (x < x0 || x > x1 || y < y0 || y > y1) return false;
            if (radius <= 0) return true;
            // Distance past the corner circle's centre on each axis, zero along the straight
            // sides. With x0 = y0 = 0 and radius 2, (1, 1) gives 1 + 1 ≤ 4 and is filled, while
            // (0.1, 0.1) gives 7.22 and is cut off.
            float qx = MathF.Max(MathF.Max(x0 + radius - x, x - (x1 - radius)), 0);
            float qy = MathF.Max(MathF.Max(y0 + radius - y, y - (y1 - radius)), 0);
            return qx * qx + qy * qy <= radius * radius;
        });
    }

    /// <summary>A thick segment with round ends.</summary>
    public void Line(Color c, float ax, float ay, float bx, float by, float width)
    {
        float h = width / 2;
        Fill(c, MathF.Min(ax, bx) - h, MathF.Min(ay, by) - h, MathF.Max(ax, bx) + h, MathF.Max(ay, by) + h,
            (x, y) => SegmentDistance(x, y, ax, ay, bx, by) <= h);
    }

    /// <summary>A band along a circular arc, angles in degrees clockwise from +x.</summary>
    public void Arc(Color c, float cx, float cy, float r, float width, float fromDeg, float toDeg)
    {
        float h = width / 2, m = r + h;
        float a0 = fromDeg * MathF.PI / 180f, a1 = toDeg * MathF.PI / 180f;
        Fill(c, cx - m, cy - m, cx + m, cy + m, (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (MathF.Abs(d - r) > h) return false;
            // Atan2 yields −π to π, so full turns are added until the angle reaches the start. For
            // an arc from 200 to 340, a sample at −90 becomes 270 and counts.
            float a = MathF.Atan2(dy, dx);
            while (a < a0) a += 2 * MathF.PI;
            return a <= a1;
        });
    }

    /// <summary>Puts a dark rim one pixel wide around everything drawn so far.</summary>
    public void Outline(Color c)
    {
        // The rim takes the strongest alpha of each pixel's 3 × 3 neighbourhood. It needs its own
        // buffer, because writing into _a during the scan would make the rim spread from itself.
        var rim = new float[_a.Length];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float m = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= Size || ny >= Size) continue;
                        m = MathF.Max(m, _a[ny * Size + nx]);
                    }
                rim[y * Size + x] = m * c.A;
            }
        for (int i = 0; i < _a.Length; i++)
        {
            // Painted beneath the drawing: opaque pixels get nothing, and one with alpha 0.25
            // beside an opaque one gets 0.75 of an opaque rim colour.
            float under = rim[i] * (1 - _a[i]);
            _r[i] += c.R * under;
            _g[i] += c.G * under;
            _b[i] += c.B * under;
            _a[i] += under;
        }
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[_a.Length * 4];
        for (int i = 0; i < _a.Length; i++)
        {
            float a = Math.Clamp(_a[i], 0, 1);
            bytes[i * 4 + 3] = (byte)MathF.Round(a * 255);
            // Empty pixels keep zero colour bytes, which also avoids dividing by zero alpha below.
            if (a <= 0) continue;
            bytes[i * 4] = (byte)MathF.Round(Math.Clamp(_r[i] / a, 0, 1) * 255);
            bytes[i * 4 + 1] = (byte)MathF.Round(Math.Clamp(_g[i] / a, 0, 1) * 255);
            bytes[i * 4 + 2] = (byte)MathF.Round(Math.Clamp(_b[i] / a, 0, 1) * 255);
        }
        return bytes;
    }

    private static bool InsidePolygon((float X, float Y)[] p, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            // Even-odd rule: each edge crossed to the right of the point flips the result. The
            // strict comparison on both ends skips horizontal edges, so the divisor is never zero,
            // and counts a shared corner once.
            if ((p[i].Y > y) != (p[j].Y > y) &&
                x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                inside = !inside;
        }
        return inside;
    }

    private static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay;
        float len2 = vx * vx + vy * vy;
        // Clamping to the ends gives Line its round caps; a zero-length segment measures from its
        // single point, so Line draws a dot.
        float t = len2 <= 0 ? 0 : Math.Clamp(((x - ax) * vx + (y - ay) * vy) / len2, 0, 1);
        float dx = x - (ax + t * vx), dy = y - (ay + t * vy);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
