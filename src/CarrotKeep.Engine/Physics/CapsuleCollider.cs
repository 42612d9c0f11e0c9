/*
 * Describes a capsule collider by radius, total height and axis, and converts it to world space on
 * request. The setters validate or clamp their value and then call ShapeChanged. ComputeShape
 * combines the stored values with the transform's scale, rotation and matrix into a segment and a
 * radius.
 */
using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// A capsule along one local axis (<see cref="Direction"/> 0 = X, 1 = Y, 2 = Z) of total
/// <see cref="Height"/>, ends included.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = MathF.Max(0f, value); ShapeChanged(); }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "Direction is 0 (X), 1 (Y) or 2 (Z).");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        // Mirrored objects have negative scale, which would otherwise give a negative radius.
        var scale = Vector3.Abs(t.LossyScale);
        float along = _direction == 0 ? scale.X : _direction == 1 ? scale.Y : scale.Z;
        float across = _direction == 0 ? MathF.Max(scale.Y, scale.Z)
            : _direction == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
        float r = _radius * across;
        // Distance from the centre to each end sphere's centre. The defaults at scale 1 give 2 *
        // 0.5 - 0.5 = 0.5. With X scaled by 3 the radius is 1.5, so the result is held at 0 and
        // the capsule becomes a sphere.
        float half = MathF.Max(0f, _height * along * 0.5f - r);
        var axis = _direction == 0 ? Vector3.UnitX : _direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var worldAxis = Vector3.Transform(axis, t.Rotation);
        var centre = Vector3.Transform(Center, t.WorldMatrix);
        return WorldShape.Capsule(centre - worldAxis * half, centre + worldAxis * half, r);
    }
}
