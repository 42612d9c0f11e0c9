using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>When a camera rig follows its target.</summary>
public enum UpdateType
{
    /// <summary>In each physics step.</summary>
    FixedUpdate = 0,
    /// <summary>After each frame's updates.</summary>
    LateUpdate = 1,
    /// <summary>Only when <see cref="AbstractTargetFollower.ManualUpdate"/> is called.</summary>
    ManualUpdate = 2,
}

/// <summary>
/// Follows a target, finding the object tagged "Player" by itself while it has none, in the
/// pass that <see cref="m_UpdateType"/> names.
/// </summary>
public abstract class AbstractTargetFollower : Component
{
    private static readonly WorldLocal<AbstractTargetFollower> Instance = new();

    public Transform? m_Target;
    public bool m_AutoTargetPlayer = true;
    public UpdateType m_UpdateType = UpdateType.FixedUpdate;
    protected Rigidbody? targetRigidbody;

    /// <summary>The rig of this world, set when it starts.</summary>
    public static AbstractTargetFollower? instance => Instance.Value;

    public Transform? Target => m_Target;

    protected override void Start()
    {
        Instance.Value = this;
        if (m_AutoTargetPlayer) FindAndTargetPlayer();
        if (m_Target is not null) targetRigidbody = m_Target.GetComponent<Rigidbody>();
    }

    protected override void FixedUpdate() => Pass(UpdateType.FixedUpdate);

    protected override void LateUpdate() => Pass(UpdateType.LateUpdate);

    public void ManualUpdate() => Pass(UpdateType.ManualUpdate);

    private void Pass(UpdateType pass)
    {
        if (m_AutoTargetPlayer && (m_Target is null || m_Target.IsDestroyed || !m_Target.GameObject.ActiveSelf))
            FindAndTargetPlayer();
        if (m_UpdateType == pass) FollowTarget(Time.DeltaTime);
    }

    protected abstract void FollowTarget(float deltaTime);

    public void FindAndTargetPlayer()
    {
        var player = GameObject.FindWithTag(Tags.Player);
        if (player is not null) SetTarget(player.Transform);
    }

    public virtual void SetTarget(Transform newTransform) => m_Target = newTransform;
}
