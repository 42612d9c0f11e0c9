using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over the next physics step (uses the mass).</summary>
    Force,
    /// <summary>An acceleration acting over the next physics step (ignores the mass).</summary>
    Acceleration,
    /// <summary>An instant kick in newton-seconds (uses the mass).</summary>
    Impulse,
    /// <summary>An instant change of velocity (ignores the mass).</summary>
    VelocityChange,
}

/// <summary>
/// A body moved by the physics step: velocity, gravity, forces. It carries the colliders on its
/// object and on descendants that have no body of their own; solid colliders push it out and
/// stop it. Contacts never set it spinning: its rotation follows only <see cref="AngularVelocity"/>.
/// A kinematic body is moved by game code only, and pushes others without being pushed.
/// A disabled body is not simulated.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;

    internal int Serial;
    internal int Slot = -1;
    internal readonly List<Collider> Colliders = new(1);
    internal Vector3 PendingAcceleration; // per second, applied over the next step
    internal Vector3 PendingVelocityChange;

    /// <summary>Units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity { get; set; }

    public float Mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
    }

    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>
    /// Adds a force once. The default mode acts over one physics step: a force of 8000 on a
    /// mass of 1 gives 8000 × 0.02 = 160 units per second.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingVelocityChange += force / _mass; break;
            default: PendingVelocityChange += force; break;
        }
    }

    protected override void OnEnable() => World.Physics.AddBody(this);

    protected override void OnDisable() => World.Physics.RemoveBody(this);

    /// <summary>The nearest enabled body on this transform or its ancestors.</summary>
    internal static Rigidbody? Find(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
            foreach (var c in x.GameObject.ComponentList)
                if (c is Rigidbody rb && rb.Slot >= 0) return rb;
        return null;
    }
}
