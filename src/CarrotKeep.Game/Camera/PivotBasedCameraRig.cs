using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>A rig of three levels: the rig follows, its pivot child tilts, the camera below the pivot looks.</summary>
public abstract class PivotBasedCameraRig : AbstractTargetFollower
{
    public Transform? m_Cam;
    public Transform? m_Pivot;
    public Vector3 m_LastTargetPosition;

    protected override void Awake()
    {
        m_Cam = GetComponentInChildren<Camera>()?.Transform;
        m_Pivot = m_Cam?.Parent;
    }
}
