using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The third-person camera: follows the target, orbits with the "Look" joystick (and, with
/// keyboard and mouse, a right-button drag), tilts within limits and zooms with the wheel.
/// </summary>
public sealed class FreeLookCam : PivotBasedCameraRig
{
    private static readonly WorldLocal<FreeLookCam> Instance = new();

    public float m_MoveSpeed = 1.0f;
    public float m_TurnSpeed = 1.5f;
    public float m_TurnSmoothing = 0.1f;
    public float m_TiltMax = 75f;
    public float m_TiltMin = 45f;
    public bool m_LockCursor;
    public bool m_VerticalAutoReturn;
    public float m_LookAngle;
    public float m_TiltAngle;
    public const float k_LookDistance = 100f;
    public Vector3 m_PivotEulers;
    public Quaternion m_PivotTargetRot = Quaternion.Identity;
    public Quaternion m_TransformTargetRot = Quaternion.Identity;
    public float minDistance = 1f;
    public float maxDistance = 4f;
    public float smooth = 10f;
    public Vector3 dollyDir;
    public float distance;
    public Camera? cam;
    public int layer;

    /// <summary>The rig of this world.</summary>
    public static new FreeLookCam? instance => Instance.Value;

    protected override void Awake()
    {
        base.Awake();
        Instance.Value = this;
        cam = Camera.Main;
        ApplyCursor();
        if (m_Pivot is not null)
        {
            m_PivotEulers = m_Pivot.EulerAngles;
            m_PivotTargetRot = m_Pivot.LocalRotation;
        }
        m_TransformTargetRot = Transform.LocalRotation;
        if (cam is not null)
        {
            var local = cam.Transform.LocalPosition;
            dollyDir = Vec3.NormalizedOrZero(local);
            distance = local.Length();
        }
    }

    protected override void Update()
    {
        distance = Mathf.Clamp(distance, minDistance, maxDistance);
        float scroll = ScrollAxis();
        if (scroll < 0 && distance < maxDistance) distance += 1;
        if (ScrollAxis() > 0 && minDistance < distance) distance -= 1;
        if (cam is not null)
            cam.Transform.LocalPosition = Vec3.Lerp(cam.Transform.LocalPosition, dollyDir * distance, Time.DeltaTime * smooth);
        HandleRotationMovement();
        if (m_LockCursor && MouseReleased()) ApplyCursor();
    }

    protected override void OnDisable()
    {
        SetCursor(locked: false, visible: true);
    }

    protected override void FollowTarget(float deltaTime)
    {
        if (m_Target is null) return;
        Transform.Position = Vec3.Lerp(Transform.Position, m_Target.Position, deltaTime * m_MoveSpeed);
    }

    private static float ScrollAxis() => Input.GetAxis("Mouse ScrollWheel");

    private static bool MouseReleased() => Input.GetMouseButtonUp(0);

    /// <summary>
    /// The "Look" joystick; with keyboard and mouse it has no finger, so dragging with the right
    /// mouse button held turns the camera the same way — except for a press that began while a
    /// building preview was out: that press is "Cancel" and must not also swing the camera.
    /// </summary>
    private Vector2 LookAxes()
    {
        var look = OnScreenControls.Joystick(GameControls.LookStick).Axes;
        // The pad's right stick, the same as a finger on "Look".
        look += new Vector2(Input.GetAxisRaw(GameControls.LookXInput), Input.GetAxisRaw(GameControls.LookYInput));
        // The preview may already be gone: "Cancel" is read in the physics step before this runs.
        if (PreviewOut()) _previewFrame = Time.FrameCount;
        if (Input.GetMouseButtonDown(1)) _rightPressCancels = _previewFrame >= Time.FrameCount - 1;
        if (Input.GetMouseButton(1) && !_rightPressCancels)
            look += new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
        return look;
    }

    private bool _rightPressCancels;
    private int _previewFrame = -10;

    private static bool PreviewOut() =>
        Player_MakeHome.Of(Inventory.instance?.player) is { ChildCount: > 0 };

    private void ApplyCursor() => SetCursor(m_LockCursor, !m_LockCursor);

    private static void SetCursor(bool locked, bool visible)
    {
        Cursor.Locked = locked;
        Cursor.Visible = visible;
    }

    private void HandleRotationMovement()
    {
        if (Time.TimeScale < float.Epsilon) return;
        var look = LookAxes();
        float x = look.X;
        float y = look.Y * 0.5f;
        m_LookAngle += x * m_TurnSpeed;
        m_TransformTargetRot = Quat.Euler(0f, m_LookAngle, 0f);
        if (m_VerticalAutoReturn)
            m_TiltAngle = y > 0 ? Mathf.Lerp(0, -m_TiltMin, y) : Mathf.Lerp(0, m_TiltMax, -y);
        else
        {
            m_TiltAngle -= y * m_TurnSpeed;
            m_TiltAngle = Mathf.Clamp(m_TiltAngle, -m_TiltMin, m_TiltMax);
        }
        m_PivotTargetRot = Quat.Euler(m_TiltAngle, m_PivotEulers.Y, m_PivotEulers.Z);
        if (m_Pivot is null) return;
        if (m_TurnSmoothing > 0)
        {
            m_Pivot.LocalRotation = Quat.Slerp(m_Pivot.LocalRotation, m_PivotTargetRot, m_TurnSmoothing * Time.DeltaTime);
            Transform.LocalRotation = Quat.Slerp(Transform.LocalRotation, m_TransformTargetRot, m_TurnSmoothing * Time.DeltaTime);
        }
        else
        {
            m_Pivot.LocalRotation = m_PivotTargetRot;
            Transform.LocalRotation = m_TransformTargetRot;
        }
    }
}
