using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// A solid contact as the component hearing it sees it. The physics keeps one per side of a
/// contact and refreshes it every step, and once the contact has ended it hands the same object
/// to another pair: keep the values (or <see cref="Collider"/> itself), not the object.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    internal void Reset(Collider other)
    {
        Collider = other;
        Point = Normal = default;
        Separation = 0f;
    }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>A point between the two surfaces.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Points away from the other collider: the way out for the one hearing it.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Gap between the surfaces (negative while they overlap).</summary>
    public float Separation { get; internal set; }
}
