using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>A ball; its radius grows with the largest scale of its object.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); ShapeChanged(); }
    }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var centre = Vector3.Transform(Center, t.WorldMatrix);
        return WorldShape.Sphere(centre, _radius * MaxAbs(t.LossyScale));
    }
}
