using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// The ground as a square grid of heights: between the grid points the height is bilinear,
/// outside the grid it is the nearest edge's. The grid lies in world X and Z from its object's
/// position plus <see cref="Origin"/>; the object's rotation and scale do not turn or stretch it.
/// Ray casts hit its upper surface over the grid (a ray starting below the ground does not); characters
/// stand and walk on it and bodies rest on it, pushed out along the surface's normal.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private float[] _heights = { 0f, 0f, 0f, 0f };
    private int _samples = 2;
    private float _cell = 1f;
    private Vector2 _origin;
    private float _min, _max;

    /// <summary>Grid points along one side (at least 2).</summary>
    public int Samples => _samples;

    /// <summary>Distance between neighbouring grid points.</summary>
    public float CellSize => _cell;

    /// <summary>X and Z of the first grid point, from the object's position.</summary>
    public Vector2 Origin => _origin;

    /// <summary>
    /// Sets the grid: <paramref name="heights"/> row by row, index = z × samples + x, the first
    /// point at <paramref name="origin"/> (x, z) and the others <paramref name="cellSize"/> apart.
    /// </summary>
    public void SetHeights(int samples, float cellSize, Vector2 origin, float[] heights)
    {
        if (samples < 2) throw new ArgumentOutOfRangeException(nameof(samples), "A height grid needs at least 2 points a side.");
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), "The cell size must be a positive number.");
        ArgumentNullException.ThrowIfNull(heights);
        if (heights.Length != samples * samples)
            throw new ArgumentException($"{heights.Length} heights for a grid of {samples} × {samples}.", nameof(heights));
        float min = float.MaxValue, max = float.MinValue;
        foreach (var h in heights)
        {
            if (!float.IsFinite(h)) throw new ArgumentException("A height is not a finite number.", nameof(heights));
            min = MathF.Min(min, h);
            max = MathF.Max(max, h);
        }
        _heights = (float[])heights.Clone();
        _samples = samples;
        _cell = cellSize;
        _origin = origin;
        _min = min;
        _max = max;
        ShapeChanged();
    }

    /// <summary>The ground's height in world space at world x and z.</summary>
    public float HeightAt(float x, float z)
    {
        var p = Transform.Position;
        return p.Y + LocalHeight(x - p.X, z - p.Z);
    }

    /// <summary>The upward unit normal of the ground at world x and z.</summary>
    public Vector3 NormalAt(float x, float z)
    {
        var p = Transform.Position;
        return LocalNormal(x - p.X, z - p.Z);
    }

    private float LocalHeight(float x, float z) => HeightGrid.Sample(_heights, _samples, _cell, _origin.X, _origin.Y, x, z);

    private Vector3 LocalNormal(float x, float z)
    {
        float e = _cell * 0.25f;
        float dx = LocalHeight(x + e, z) - LocalHeight(x - e, z);
        float dz = LocalHeight(x, z + e) - LocalHeight(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
    }

    internal override WorldShape ComputeShape()
    {
        var p = Transform.Position;
        var span = _cell * (_samples - 1);
        var min = new Vector3(p.X + _origin.X, p.Y + _min, p.Z + _origin.Y);
        var max = new Vector3(min.X + span, p.Y + _max, min.Z + span);
        return WorldShape.TerrainAt(this, p, new Aabb(min, max));
    }

    // ---- pair and ray tests, for Geometry ----

    /// <summary>Separation between a shape and the ground, by the shape's points nearest to it.</summary>
    internal static float Separation(in WorldShape a, in WorldShape b, out Vector3 normal, out Vector3 point)
    {
        if (a.Kind == ShapeKind.Terrain && b.Kind == ShapeKind.Terrain)
        {
            normal = Vector3.UnitY;
            point = a.A;
            return float.MaxValue;
        }
        if (a.Kind == ShapeKind.Terrain)
        {
            float s = ShapeAbove(b, a, out var n, out point);
            normal = -n;
            return s;
        }
        return ShapeAbove(a, b, out normal, out point);
    }

    // The gap along the ground's normal from each of the shape's low points: exact for a plane,
    // and close on gentle relief, the kind a height grid holds.
    private static float ShapeAbove(in WorldShape s, in WorldShape ground, out Vector3 normal, out Vector3 point)
    {
        var t = ground.Terrain!;
        var at = ground.A;
        float best = float.MaxValue;
        normal = Vector3.UnitY;
        point = s.A;
        void Probe(Vector3 p, float radius, ref float best, ref Vector3 normal, ref Vector3 point)
        {
            var n = t.LocalNormal(p.X - at.X, p.Z - at.Z);
            float gap = (p.Y - at.Y - t.LocalHeight(p.X - at.X, p.Z - at.Z)) * n.Y - radius;
            if (gap >= best) return;
            best = gap;
            normal = n;
            point = p - n * (radius + gap * 0.5f);
        }
        if (s.Kind == ShapeKind.Box)
        {
            for (int i = 0; i < 8; i++)
            {
                var c = s.A + s.X * ((i & 1) == 0 ? -s.Half.X : s.Half.X)
                            + s.Y * ((i & 2) == 0 ? -s.Half.Y : s.Half.Y)
                            + s.Z * ((i & 4) == 0 ? -s.Half.Z : s.Half.Z);
                Probe(c, 0f, ref best, ref normal, ref point);
            }
            return best;
        }
        Probe(s.A, s.Radius, ref best, ref normal, ref point);
        if (s.B != s.A)
        {
            Probe(s.B, s.Radius, ref best, ref normal, ref point);
            Probe((s.A + s.B) * 0.5f, s.Radius, ref best, ref normal, ref point);
        }
        return best;
    }

    /// <summary>Where a ray from above meets the ground: marched cell by cell, then narrowed down.</summary>
    internal static bool Ray(in WorldShape ground, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.UnitY;
        var g = ground.Terrain!;
        var at = ground.A;
        float Above(float u) => o.Y + d.Y * u - at.Y - g.LocalHeight(o.X + d.X * u - at.X, o.Z + d.Z * u - at.Z);

        if (Above(0f) < 0f) return false;
        // Only the part of the ray inside the ground's box can meet it.
        float t0 = 0f, t1 = float.IsFinite(maxT) ? maxT : float.MaxValue;
        var b = ground.Bounds;
        if (!Geometry.ClipSlab(o.X, d.X, b.Min.X, b.Max.X, ref t0, ref t1) || !Geometry.ClipSlab(o.Y, d.Y, b.Min.Y, b.Max.Y, ref t0, ref t1)
            || !Geometry.ClipSlab(o.Z, d.Z, b.Min.Z, b.Max.Z, ref t0, ref t1))
            return false;

        float horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float step = horizontal > 1e-6f ? g._cell * 0.5f / horizontal : MathF.Max(t1 - t0, 1e-3f);
        float prev = t0, fPrev = Above(t0);
        if (fPrev <= 0f && t0 > 0f) return Hit(g, at, o, d, t0, out t, out normal);
        for (float u = MathF.Min(t0 + step, t1); ; u = MathF.Min(u + step, t1))
        {
            float f = Above(u);
            if (f <= 0f)
            {
                float lo = prev, hi = u;
                for (int i = 0; i < 24; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Above(mid) > 0f) lo = mid;
                    else hi = mid;
                }
                return Hit(g, at, o, d, hi, out t, out normal);
            }
            if (u >= t1) return false;
            prev = u;
        }
    }

    private static bool Hit(TerrainCollider g, Vector3 at, Vector3 o, Vector3 d, float u, out float t, out Vector3 normal)
    {
        t = u;
        var p = o + d * u;
        normal = g.LocalNormal(p.X - at.X, p.Z - at.Z);
        return true;
    }
}
