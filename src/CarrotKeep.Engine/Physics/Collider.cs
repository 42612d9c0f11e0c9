using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// Base of every collider shape. A collider takes part in physics while it is enabled and its
/// object is active; it follows its object's world transform. It lives on its object's layer.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    // Physics state, owned by the world's PhysicsWorld.
    internal int Serial;          // order of first entry into physics; fixes the notification order
    internal int Slot = -1;       // place in the world's collider list, -1 when out of physics
    internal WorldShape Shape;
    internal int SeenVersion = int.MinValue;
    internal bool ShapeDirty = true;
    internal bool Moved;          // moved since the last contact pass
    internal int QueryMark;
    internal Rigidbody? Body;
    internal Transform Tf = null!;   // this collider's transform, kept to spare a lookup in hot loops
    internal Transform? Root;        // top of its hierarchy as of the last refresh
    internal int CellX0, CellZ0, CellX1, CellZ1;
    internal byte GridState;      // 0 nowhere, 1 in cells, 2 in the large list
    internal readonly List<Contact> Contacts = new(2);

    /// <summary>A trigger area reports overlaps and does not push.</summary>
    public bool IsTrigger
    {
        get => _isTrigger && !SolidOnly;
        set => _isTrigger = value;
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeDirty = true; }
    }

    /// <summary>The rigid body this collider moves with (on its object or an ancestor), if any.</summary>
    public Rigidbody? AttachedRigidbody => Slot >= 0 ? Body : Rigidbody.Find(Transform);

    /// <summary>True while the collider takes part in physics.</summary>
    public bool InPhysics => Slot >= 0;

    internal virtual bool SolidOnly => false;

    /// <summary>A character controller counts as moving in every step.</summary>
    internal virtual bool AlwaysMoves => false;

    internal abstract WorldShape ComputeShape();

    /// <summary>Marks the shape for a refresh before the next physics work.</summary>
    protected void ShapeChanged() => ShapeDirty = true;

    protected sealed override void OnEnable() => World.Physics.Add(this);

    protected sealed override void OnDisable() => World.Physics.Remove(this);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
