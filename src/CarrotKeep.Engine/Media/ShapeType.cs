namespace CarrotKeep.Engine;

/// <summary>What a <see cref="Shape"/> draws.</summary>
public enum ShapeType
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Capsule,
    /// <summary>A flat square in the XZ plane facing +Y.</summary>
    Plane,
    /// <summary>The shape's own <see cref="Shape.Mesh"/>.</summary>
    Mesh,
}
