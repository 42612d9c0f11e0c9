using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// An upright capsule moved by game code: <see cref="Move"/> slides along walls and floors,
/// climbs steps up to <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>. It
/// has no gravity of its own. It is a solid collider that counts as moving in every physics
/// step, so it hears contacts with whatever it touches; it ignores its own object's hierarchy.
/// The capsule keeps upright whatever the object's rotation.
/// </summary>
public sealed class CharacterController : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0.001f, value); ShapeChanged(); }
    }

    /// <summary>Total height, ends included.</summary>
    public float Height
    {
        get => _height;
        set { _height = MathF.Max(0f, value); ShapeChanged(); }
    }

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Highest step climbed without a jump.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>Whether the last move ended standing on something.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Speed of the last move (its displacement over the frame's length).</summary>
    public Vector3 Velocity { get; private set; }

    internal override bool SolidOnly => true;
    internal override bool AlwaysMoves => true;

    /// <summary>
    /// Moves by <paramref name="motion"/> as far as the solids allow, sliding along them.
    /// A controller that is disabled or on an inactive object does not move.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!InPhysics || !float.IsFinite(motion.X + motion.Y + motion.Z)) return CollisionFlags.None;
        var physics = World.Physics;
        physics.SyncTransforms();
        var t = Transform;
        var start = t.Position;
        var settings = new CapsuleMotion.Settings
        {
            Skin = MathF.Max(1e-4f, SkinWidth),
            CosSlope = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * Mathf.Deg2Rad),
            StepOffset = MathF.Max(0f, StepOffset),
            Filter = new QueryFilter(physics.GetLayerCollisionMask(GameObject.Layer), false, t),
        };
        var result = CapsuleMotion.Move(physics, Capsule(), start, motion, settings, IsGrounded);
        if (result.Position != start) t.Position = result.Position;
        CollisionFlags = result.Flags;
        IsGrounded = (result.Flags & CollisionFlags.Below) != 0;
        float dt = World.Time.DeltaTime;
        Velocity = dt > 0f ? (result.Position - start) / dt : Vector3.Zero;
        return result.Flags;
    }

    internal UprightCapsule Capsule()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        float r = _radius * MathF.Max(s.X, s.Z);
        float h = MathF.Max(_height * s.Y, 2f * r);
        return new UprightCapsule(Center * s, r, h);
    }

    internal override WorldShape ComputeShape() => Capsule().At(Transform.Position);
}
