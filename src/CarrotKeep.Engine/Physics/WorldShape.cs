using System.Numerics;

namespace CarrotKeep.Engine;

internal enum ShapeKind : byte { Sphere, Capsule, Box, Terrain }

/// <summary>An axis-aligned box in world space.</summary>
internal struct Aabb
{
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public readonly bool Overlaps(in Aabb o, float margin) =>
        Min.X - margin <= o.Max.X && o.Min.X - margin <= Max.X &&
        Min.Y - margin <= o.Max.Y && o.Min.Y - margin <= Max.Y &&
        Min.Z - margin <= o.Max.Z && o.Min.Z - margin <= Max.Z;

    public readonly bool IsFinite =>
        float.IsFinite(Min.X) && float.IsFinite(Min.Y) && float.IsFinite(Min.Z) &&
        float.IsFinite(Max.X) && float.IsFinite(Max.Y) && float.IsFinite(Max.Z);

    public readonly Aabb Union(in Aabb o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    public readonly Aabb Expanded(float by) => new(Min - new Vector3(by), Max + new Vector3(by));

    public readonly Aabb Moved(Vector3 d) => new(Min + d, Max + d);
}

/// <summary>
/// A collider's shape placed in the world. Every shape is a core (a point, a segment or a box)
/// grown by a radius, which keeps the pair tests down to a handful of cases.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>Sphere centre, first capsule end, or box centre.</summary>
    public Vector3 A;
    /// <summary>Second capsule end (equal to A for a sphere).</summary>
    public Vector3 B;
    public float Radius;
    /// <summary>Box axes (unit length) and half extents along them.</summary>
    public Vector3 X, Y, Z, Half;
    public Aabb Bounds;
    /// <summary>The height grid of a terrain shape (whose A is the grid object's position).</summary>
    public TerrainCollider? Terrain;

    public static WorldShape Sphere(Vector3 centre, float radius)
    {
        var s = new WorldShape { Kind = ShapeKind.Sphere, A = centre, B = centre, Radius = radius };
        s.ComputeBounds();
        return s;
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        var s = new WorldShape { Kind = ShapeKind.Capsule, A = a, B = b, Radius = radius };
        s.ComputeBounds();
        return s;
    }

    public static WorldShape Box(Vector3 centre, Quaternion rotation, Vector3 half)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            A = centre,
            B = centre,
            X = Vector3.Transform(Vector3.UnitX, rotation),
            Y = Vector3.Transform(Vector3.UnitY, rotation),
            Z = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = Vector3.Abs(half),
        };
        s.ComputeBounds();
        return s;
    }

    public static WorldShape TerrainAt(TerrainCollider terrain, Vector3 position, Aabb bounds) =>
        new() { Kind = ShapeKind.Terrain, A = position, B = position, Terrain = terrain, Bounds = bounds };

    public void ComputeBounds()
    {
        if (Kind == ShapeKind.Terrain) return;
        if (Kind == ShapeKind.Box)
        {
            var e = Vector3.Abs(X) * Half.X + Vector3.Abs(Y) * Half.Y + Vector3.Abs(Z) * Half.Z;
            Bounds = new Aabb(A - e, A + e);
        }
        else
        {
            var r = new Vector3(Radius);
            Bounds = new Aabb(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
        }
    }

    public void Translate(Vector3 d)
    {
        A += d;
        B += d;
        Bounds = Bounds.Moved(d);
    }

    /// <summary>The smallest distance from the centre to the surface: how far it may move per sub-step.</summary>
    public readonly float Thickness => Kind switch
    {
        ShapeKind.Box => MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z)),
        ShapeKind.Terrain => float.MaxValue,
        _ => Radius,
    };
}
