/*
 * Turns the field of view into sines and cosines of the half angles once, so that each sphere test
 * needs only one rotation and a few products.
 */
using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>The space a camera sees up to a distance, for culling spheres.</summary>
public readonly struct Frustum
{
    private readonly Vector3 _position;
    private readonly Quaternion _inverseRotation;
    private readonly float _cosX, _sinX, _cosY, _sinY;

    public Frustum(Vector3 position, Quaternion rotation, float verticalFovDegrees, float aspect, float near, float far)
    {
        _position = position;
        _inverseRotation = Quaternion.Inverse(Quaternion.Normalize(rotation));
        float tanY = MathF.Tan(Mathf.Clamp(verticalFovDegrees, 0.01f, 179.9f) * 0.5f * Mathf.Deg2Rad);
        float tanX = tanY * MathF.Max(aspect, 1e-4f);
        float ay = MathF.Atan(tanY), ax = MathF.Atan(tanX);
        (_sinX, _cosX) = MathF.SinCos(ax);
        (_sinY, _cosY) = MathF.SinCos(ay);
        Near = near;
        Far = far;
    }

    public float Near { get; }
    public float Far { get; }

    /// <summary>True when any part of the sphere may be in view.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        // Into camera space, with Z forward, so the side planes pass through the origin.
        var p = Vector3.Transform(center - _position, _inverseRotation);
        if (p.Z < Near - radius || p.Z > Far + radius) return false;
        // Signed distance outside the right plane; the next lines mirror it. With 90 degrees and
        // aspect 1, X 3 and Z 1 give about 1.41: radius 1 is culled, radius 2 kept.
        if (p.X * _cosX - p.Z * _sinX > radius) return false;
        if (-p.X * _cosX - p.Z * _sinX > radius) return false;
        if (p.Y * _cosY - p.Z * _sinY > radius) return false;
        if (-p.Y * _cosY - p.Z * _sinY > radius) return false;
        return true;
    }
}
