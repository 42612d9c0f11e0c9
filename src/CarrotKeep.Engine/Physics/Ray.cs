using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>A half line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float l = direction.Length();
        Direction = l > 1e-12f && float.IsFinite(l) ? direction / l : Vector3.Zero;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>
    /// The ray from a camera through a screen point. The camera looks along its +Z with +Y up
    /// and a vertical field of view of <paramref name="fovDeg"/>; screen x grows to the right and
    /// y downward from the top-left corner, in pixels of a screen of <paramref name="screenSize"/>.
    /// The ray starts at the camera.
    /// </summary>
    public static Ray FromScreenPoint(Vector3 camPos, Quaternion camRot, float fovDeg, Vector2 screenSize, Vector2 point)
    {
        float w = screenSize.X, h = screenSize.Y;
        if (!(w > 0f) || !(h > 0f)) return new Ray(camPos, Vector3.Transform(Vector3.UnitZ, camRot));
        float fov = Math.Clamp(float.IsFinite(fovDeg) ? fovDeg : 60f, 1f, 179f);
        float tan = MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);
        float x = (2f * point.X / w - 1f) * tan * (w / h);
        float y = (1f - 2f * point.Y / h) * tan;
        return new Ray(camPos, Vector3.Transform(new Vector3(x, y, 1f), camRot));
    }

    public override string ToString() => FormattableString.Invariant($"Origin: {Origin}, Dir: {Direction}");
}
