using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// A camera looking along its object's forward axis. Screen points are window pixels with the
/// origin at the top left and y growing downward, as the mouse position is reported.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    internal int MediaIndex = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The camera the world is drawn through: the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main => World.CurrentOrNull?.Media.MainCamera;

    public static IReadOnlyList<Camera> AllCameras => World.CurrentOrNull?.Media.Cameras ?? Array.Empty<Camera>();

    public float PixelWidth => World.Screen.Width;
    public float PixelHeight => World.Screen.Height;
    public float Aspect => PixelHeight > 0 ? PixelWidth / PixelHeight : 1f;

    private float TanHalfY => MathF.Tan(Mathf.Clamp(FieldOfView, 0.01f, 179.9f) * 0.5f * Mathf.Deg2Rad);

    /// <summary>Pixel x and y of a world point, and in z its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
        float tanY = TanHalfY;
        float ndcX = p.X / (z * tanY * Aspect);
        float ndcY = p.Y / (z * tanY);
        return new Vector3((ndcX * 0.5f + 0.5f) * PixelWidth, (0.5f - ndcY * 0.5f) * PixelHeight, p.Z);
    }

    /// <summary>The ray from the near plane through a pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float tanY = TanHalfY;
        float ndcX = PixelWidth > 0 ? screen.X / PixelWidth * 2f - 1f : 0f;
        float ndcY = PixelHeight > 0 ? 1f - screen.Y / PixelHeight * 2f : 0f;
        var local = new Vector3(ndcX * tanY * Aspect, ndcY * tanY, 1f);
        var rotation = Transform.Rotation;
        var direction = Vector3.Transform(local, rotation);
        return new Ray(Transform.Position + direction * NearClipPlane, direction);
    }

    /// <summary>What the camera sees up to <paramref name="viewDistance"/> (its far plane when null).</summary>
    public Frustum GetFrustum(float? viewDistance = null) =>
        new(Transform.Position, Transform.Rotation, FieldOfView, Aspect, NearClipPlane,
            MathF.Min(FarClipPlane, viewDistance ?? FarClipPlane));

    protected override void OnEnable() => World.Media.AddCamera(this);
    protected override void OnDisable() => World.Media.RemoveCamera(this);
}
