using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Keeps an object on a joint of the body model being shown: after the animator has posed the
/// body each frame, this object takes the joint's world place and rotation.
/// </summary>
public sealed class JointFollower : Component
{
    /// <summary>The animator's object, whose children are the body models.</summary>
    public Transform? body;
    public string jointName = "";

    private Transform? _joint;

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        if (_joint is null || _joint.IsDestroyed || !_joint.GameObject.ActiveInHierarchy) _joint = Find();
        if (_joint is not null) Transform.SetPositionAndRotation(_joint.Position, _joint.Rotation);
    }

    private Transform? Find()
    {
        if (body is null) return null;
        foreach (var model in body.Children)
            if (model.GameObject.ActiveSelf && model.FindDeep(jointName) is { } joint) return joint;
        return null;
    }
}
