using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// A collider for a model. It stands in for the mesh with the mesh's local bounds (a box of
/// <see cref="Size"/> around <see cref="Collider.Center"/>), and is a type of its own so that
/// code can tell mesh colliders from box colliders.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Size of the mesh's local bounds.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    /// <summary>Fits the stand-in box to a mesh's vertices (local space).</summary>
    public void FitTo(IEnumerable<Vector3> vertices)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        if (min.X > max.X) return;
        Center = (min + max) * 0.5f;
        Size = max - min;
    }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var centre = Vector3.Transform(Center, t.WorldMatrix);
        return WorldShape.Box(centre, t.Rotation, _size * 0.5f * t.LossyScale);
    }
}
