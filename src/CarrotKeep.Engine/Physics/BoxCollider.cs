using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var centre = Vector3.Transform(Center, t.WorldMatrix);
        return WorldShape.Box(centre, t.Rotation, _size * 0.5f * t.LossyScale);
    }
}
