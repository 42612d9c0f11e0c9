using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Looks only, on every copy: walks the body while the creature moves, whoever moves it
/// (its owner's steering or the director's following), and bites while it touches a
/// player, a building piece or the carrots.
/// </summary>
public sealed class CreatureGait : Component
{
    /// <summary>Below this speed a creature stands.</summary>
    public const float WalkSpeed = 0.3f;

    public Animator? anim;

    private Vector3 _last;
    private float _biteUntil = -1f;

    protected override void Start()
    {
        anim ??= GetComponentInChildren<Animator>();
        _last = Transform.Position;
    }

    protected override void LateUpdate()
    {
        var now = Transform.Position;
        var moved = now - _last;
        moved.Y = 0f;
        _last = now;
        if (anim is null || Time.DeltaTime <= 0f) return;
        anim.SetBool(AnimParams.a_Move, moved.Length() > WalkSpeed * Time.DeltaTime);
        anim.SetBool(AnimParams.a_Bite, Time.Elapsed < _biteUntil);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        var other = collision.GameObject;
        if (other.CompareTag(Tags.Player) || other.CompareTag(Tags.Home) || other.CompareTag(Tags.carot)) _biteUntil = Time.Elapsed + 0.3f;
    }
}
