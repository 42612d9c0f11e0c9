using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// Walks its object toward a destination on the ground at <see cref="Speed"/>, every frame.
/// A solid in the way is passed by walking along it (always turning the same way around it)
/// until the straight way is free again. The agent stops at the destination, or against an
/// obstacle that stands on the destination (a character it chases). The object's position is
/// the agent's feet; the agent is an upright capsule of <see cref="Radius"/> and
/// <see cref="Height"/> above it, kept on the ground below.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private Vector3 _destination;
    private int _side;

    public float Speed { get; set; } = 3.5f;

    /// <summary>Degrees per second the agent turns toward where it walks.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>How near the destination (on the ground plane) counts as there.</summary>
    public float StoppingDistance { get; set; }

    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public float StepHeight { get; set; } = 0.3f;
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Whether the agent turns its object to face where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>A stopped agent keeps its destination but does not walk.</summary>
    public bool IsStopped { get; set; }

    public bool HasPath { get; private set; }

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>Distance to the destination on the ground plane, as of the last frame.</summary>
    public float RemainingDistance { get; private set; }

    public Vector3 Velocity { get; private set; }

    /// <summary>True once the agent stands at its destination (within the stopping distance) or as near as the way allows.</summary>
    public bool HasArrived { get; private set; }

    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z)) return false;
        if (!HasPath || Vector3.DistanceSquared(target, _destination) > 1e-8f) HasArrived = false;
        _destination = target;
        HasPath = true;
        return true;
    }

    public void ResetPath()
    {
        HasPath = false;
        Velocity = Vector3.Zero;
        _side = 0;
    }

    /// <summary>Puts the agent somewhere at once, without walking.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        _side = 0;
    }

    protected override void Update() => Walk(World.Time.DeltaTime);

    private void Walk(float dt)
    {
        Velocity = Vector3.Zero;
        if (!HasPath || IsStopped || !(dt > 0f)) return;
        var physics = World.Physics;
        physics.SyncOncePerFrame();
        var t = Transform;
        var pos = t.Position;
        var to = _destination - pos;
        var flat = new Vector3(to.X, 0f, to.Z);
        float dist = flat.Length();
        RemainingDistance = dist;
        float stop = MathF.Max(StoppingDistance, 0.01f);
        if (dist <= stop)
        {
            Arrive();
            return;
        }
        var dir = flat / dist;
        float step = MathF.Min(MathF.Max(0f, Speed) * dt, dist - MathF.Max(StoppingDistance, 0f));
        if (step <= 0f) return;

        float radius = MathF.Max(0.01f, Radius);
        var cap = new UprightCapsule(new Vector3(0f, MathF.Max(Height, 2f * radius) * 0.5f, 0f), radius, MathF.Max(Height, 2f * radius));
        float cosSlope = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * Mathf.Deg2Rad);
        var s = new CapsuleMotion.Settings
        {
            Skin = 0.01f,
            CosSlope = cosSlope,
            StepOffset = MathF.Max(0f, StepHeight),
            Filter = new QueryFilter(physics.GetLayerCollisionMask(GameObject.Layer), false, t),
        };

        var way = dir;
        float look = step + radius;
        bool atTarget = false;
        if (Blocked(physics, cap, pos, dir * look, s, out var hit))
        {
            if (StandsOnDestination(hit.Collider, radius))
            {
                atTarget = true; // walk up to it; no way round is wanted
            }
            else
            {
                var n = Vector3.Normalize(new Vector3(hit.Normal.X, 0f, hit.Normal.Z));
                var along = new Vector3(-n.Z, 0f, n.X);
                if (_side == 0) _side = Vector3.Dot(along, dir) >= 0f ? 1 : -1;
                way = along * _side;
                if (Blocked(physics, cap, pos, way * look, s, out _))
                {
                    _side = -_side;
                    way = along * _side;
                }
            }
        }
        else
        {
            _side = 0;
        }

        var motion = way * step + new Vector3(0f, -(s.StepOffset + 0.05f), 0f);
        var result = CapsuleMotion.Move(physics, cap, pos, motion, s, wasGrounded: true);
        if (result.Position != pos) t.Position = result.Position;
        Velocity = (result.Position - pos) / dt;
        var gone = result.Position - pos;
        if (atTarget && new Vector2(gone.X, gone.Z).Length() < step * 0.5f)
        {
            Velocity = Vector3.Zero;
            Arrive();
            return;
        }
        if (UpdateRotation && way != Vector3.Zero)
            t.Rotation = Quat.RotateTowards(t.Rotation, Quat.LookRotation(way), MathF.Max(0f, AngularSpeed) * dt);
    }

    private void Arrive()
    {
        HasArrived = true;
        _side = 0;
    }

    private static bool Blocked(PhysicsWorld physics, in UprightCapsule cap, Vector3 pos, Vector3 motion,
        in CapsuleMotion.Settings s, out CapsuleMotion.Hit hit) =>
        CapsuleMotion.Sweep(physics, cap, pos, motion, s, out hit) && hit.Normal.Y < s.CosSlope
        && new Vector2(hit.Normal.X, hit.Normal.Z).LengthSquared() > 1e-6f;

    private bool StandsOnDestination(Collider c, float radius)
    {
        var point = WorldShape.Sphere(_destination, 0f);
        return Geometry.Separation(point, c.Shape, out _, out _) <= radius + MathF.Max(StoppingDistance, 0f) + 0.1f;
    }
}
