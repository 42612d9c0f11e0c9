using System.Numerics;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>
/// The engine is left-handed (+X right, +Y up, +Z forward); Raylib and OpenGL are right-handed
/// with +Z toward the viewer. Flipping Z carries one into the other: points and directions
/// negate z, a matrix M becomes S·M·S with S = diag(1, 1, −1), and a triangle's corner order
/// is reversed so it still faces out.
/// </summary>
public static class RaylibSpace
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>An engine local-to-world matrix (row vectors) as the same placement in Raylib's space, still row vectors.</summary>
    public static Matrix4x4 Placement(in Matrix4x4 m)
    {
        var r = m;
        r.M13 = -r.M13;
        r.M23 = -r.M23;
        r.M43 = -r.M43;
        r.M31 = -r.M31;
        r.M32 = -r.M32;
        r.M34 = -r.M34;
        return r;
    }

    /// <summary>
    /// One instance for the lit shader: the placement in Raylib's column-major layout with the
    /// colour carried in the unused bottom row (an affine matrix's bottom row is always 0 0 0 1,
    /// so the shader reads the colour there and puts 0 0 0 1 back).
    /// </summary>
    public static Matrix4x4 Instance(in Matrix4x4 engineWorld, Vector4 color) => Matrix4x4.Transpose(InstanceColumns(engineWorld, color));

    /// <summary>
    /// The same instance as it lies in a GL buffer: each row of this matrix is one column of
    /// the instance attribute (what Raylib's own instanced draw gets by transposing <see cref="Instance"/>).
    /// </summary>
    public static Matrix4x4 InstanceColumns(in Matrix4x4 engineWorld, Vector4 color)
    {
        var r = Placement(engineWorld);
        r.M14 = color.X;
        r.M24 = color.Y;
        r.M34 = color.Z;
        r.M44 = color.W;
        return r;
    }
}
