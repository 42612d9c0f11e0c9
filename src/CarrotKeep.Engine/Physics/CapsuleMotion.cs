using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>An upright capsule placed relative to a reference point (an object's position).</summary>
internal readonly struct UprightCapsule
{
    public UprightCapsule(Vector3 centre, float radius, float height)
    {
        Radius = radius;
        float half = MathF.Max(0f, height * 0.5f - radius);
        Low = centre - new Vector3(0f, half, 0f);
        High = centre + new Vector3(0f, half, 0f);
    }

    /// <summary>Offsets of the lower and upper sphere centres from the reference point.</summary>
    public readonly Vector3 Low, High;
    public readonly float Radius;

    public WorldShape At(Vector3 position) => WorldShape.Capsule(position + Low, position + High, Radius);

    /// <summary>Offset of the lowest point (the feet).</summary>
    public float FootOffset => Low.Y - Radius;
}

/// <summary>What a capsule move ran into.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    /// <summary>Touched something on its sides.</summary>
    Sides = 1,
    /// <summary>Touched something with its top.</summary>
    Above = 2,
    /// <summary>Touched something with its bottom: standing on it.</summary>
    Below = 4,
}

/// <summary>
/// Moving an upright capsule through the solid colliders: collide and slide, climbing steps
/// no higher than the step offset and walking up slopes no steeper than the slope limit.
/// </summary>
internal static class CapsuleMotion
{
    private const int SlideIterations = 5;
    private const float Tolerance = 1e-4f;

    internal struct Settings
    {
        public float Skin;
        public float CosSlope;
        public float StepOffset;
        public QueryFilter Filter;
    }

    internal struct Result
    {
        public Vector3 Position;
        public CollisionFlags Flags;
    }

    internal struct Hit
    {
        public float Fraction;
        public Vector3 Normal;
        public Vector3 Point;
        public Collider Collider;
    }

    public static Result Move(PhysicsWorld world, in UprightCapsule cap, Vector3 start, Vector3 motion, in Settings s, bool wasGrounded)
    {
        var pos = Depenetrate(world, cap, start, s);
        var flags = CollisionFlags.None;
        bool steep = false;
        var plain = Slide(world, cap, pos, motion, s, ref flags, ref steep);

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float want = horizontal.Length();
        if (steep && wasGrounded && s.StepOffset > 0f && motion.Y <= 0f && want > 1e-5f)
        {
            var dir = horizontal / want;
            float plainGain = Vector3.Dot(plain - pos, dir);
            if (plainGain < want - 1e-3f && TryStep(world, cap, pos, horizontal, motion.Y, dir, s, out var stepped, out var stepFlags)
                && Vector3.Dot(stepped - pos, dir) > plainGain + 1e-3f)
                return new Result { Position = stepped, Flags = stepFlags | CollisionFlags.Below };
        }

        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0f)
        {
            // Resting on the ground without pressing into it still counts as standing.
            if (Sweep(world, cap, plain, new Vector3(0f, -2f * s.Skin, 0f), s, out var probe)
                && Classify(probe.Normal) == CollisionFlags.Below)
                flags |= CollisionFlags.Below;
        }
        return new Result { Position = plain, Flags = flags };
    }

    private static bool TryStep(PhysicsWorld world, in UprightCapsule cap, Vector3 pos, Vector3 horizontal, float vertical,
        Vector3 dir, in Settings s, out Vector3 landed, out CollisionFlags flags)
    {
        landed = pos;
        flags = CollisionFlags.None;
        var up = new Vector3(0f, s.StepOffset, 0f);
        float rise = Sweep(world, cap, pos, up, s, out var ceiling) ? s.StepOffset * ceiling.Fraction : s.StepOffset;
        var raised = pos + new Vector3(0f, rise, 0f);
        bool steep = false;
        var across = Slide(world, cap, raised, horizontal, s, ref flags, ref steep);
        var down = new Vector3(0f, -(rise + MathF.Max(0f, -vertical) + s.Skin), 0f);
        if (!Sweep(world, cap, across, down, s, out var floor)) return false;
        landed = across + down * floor.Fraction;
        // What it stands on now must be no higher than a step above where the feet were.
        if (floor.Point.Y - (pos.Y + cap.FootOffset) > s.StepOffset + s.Skin) return false;
        // Step onto a ledge, not up a steep slope: the surface just past the contact must be walkable.
        if (floor.Normal.Y < s.CosSlope)
        {
            var origin = floor.Point + dir * 0.02f + new Vector3(0f, 0.05f, 0f);
            var filter = new QueryFilter(s.Filter.LayerMask, false, s.Filter.Ignore);
            if (!world.CastRay(new Ray(origin, -Vector3.UnitY), 0.1f, filter, out var top) || top.Normal.Y < s.CosSlope)
                return false;
        }
        flags &= ~CollisionFlags.Below;
        return true;
    }

    private static Vector3 Slide(PhysicsWorld world, in UprightCapsule cap, Vector3 pos, Vector3 motion, in Settings s,
        ref CollisionFlags flags, ref bool steep)
    {
        var remaining = motion;
        for (int i = 0; i < SlideIterations && remaining.LengthSquared() > 1e-12f; i++)
        {
            if (!Sweep(world, cap, pos, remaining, s, out var hit))
            {
                pos += remaining;
                break;
            }
            pos += remaining * hit.Fraction;
            var left = remaining * (1f - hit.Fraction);
            flags |= Classify(hit.Normal);
            var n = hit.Normal;
            if (n.Y >= s.CosSlope)
            {
                // Walkable ground holds the capsule up: what pressed down into it is spent rather
                // than turned into a slide, so a character standing on a hillside stays put.
                if (left.Y < 0f) left.Y = 0f;
                left -= n * Vector3.Dot(left, n);
            }
            else if (n.Y < -1e-3f)
            {
                left -= n * Vector3.Dot(left, n);
            }
            else
            {
                // Too steep to walk: a wall for the horizontal part, a slide for the vertical part.
                steep = true;
                var h = new Vector3(left.X, 0f, left.Z);
                var nh = new Vector3(n.X, 0f, n.Z);
                if (nh.LengthSquared() > 1e-12f)
                {
                    nh = Vector3.Normalize(nh);
                    float into = Vector3.Dot(h, nh);
                    if (into < 0f) h -= nh * into;
                }
                var v = new Vector3(0f, left.Y, 0f);
                float vin = Vector3.Dot(v, n);
                if (vin < 0f) v -= n * vin;
                left = h + v;
            }
            if (Vector3.Dot(left, motion) <= 0f) break;
            remaining = left;
        }
        return pos;
    }

    // By the normal: a wall along the whole side has no single contact point.
    private static CollisionFlags Classify(Vector3 normal) =>
        normal.Y > 0.1f ? CollisionFlags.Below : normal.Y < -0.1f ? CollisionFlags.Above : CollisionFlags.Sides;

    /// <summary>Pushes the capsule out of solids it overlaps, so a move starts clear.</summary>
    public static Vector3 Depenetrate(PhysicsWorld world, in UprightCapsule cap, Vector3 pos, in Settings s)
    {
        for (int iter = 0; iter < 4; iter++)
        {
            var shape = cap.At(pos);
            var list = world.Candidates(shape.Bounds, world.QueryBuffer);
            float deepest = -Tolerance;
            Vector3 normal = default;
            bool found = false;
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (o.Slot < 0 || o.IsTrigger || !shape.Bounds.Overlaps(o.Shape.Bounds, 0f) || !s.Filter.Accepts(o)) continue;
                float sep = Geometry.Separation(shape, o.Shape, out var n, out _);
                if (sep < deepest)
                {
                    deepest = sep;
                    normal = n;
                    found = true;
                }
            }
            if (!found) break;
            pos += normal * (s.Skin - deepest);
        }
        return pos;
    }

    /// <summary>
    /// The first solid the capsule meets moving by <paramref name="motion"/>, stopping a skin
    /// short of it. Conservative advancement: the distance to a convex shape along a straight
    /// move is convex, so stepping by distance over closing speed never passes the contact.
    /// </summary>
    public static bool Sweep(PhysicsWorld world, in UprightCapsule cap, Vector3 pos, Vector3 motion, in Settings s, out Hit hit)
    {
        hit = default;
        float len = motion.Length();
        if (len < 1e-9f || !float.IsFinite(len)) return false;
        var start = cap.At(pos);
        var swept = start.Bounds.Union(start.Bounds.Moved(motion)).Expanded(s.Skin + Tolerance);
        var list = world.Candidates(swept, world.QueryBuffer);
        float best = 1f;
        bool found = false;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.Slot < 0 || o.IsTrigger || !swept.Overlaps(o.Shape.Bounds, 0f) || !s.Filter.Accepts(o)) continue;
            if (!TimeOfImpact(start, motion, len, o.Shape, s.Skin, best, out float t, out var n, out var p)) continue;
            if (found && t >= best) continue;
            best = t;
            found = true;
            hit = new Hit { Fraction = t, Normal = n, Point = p, Collider = o };
        }
        return found;
    }

    private static bool TimeOfImpact(in WorldShape start, Vector3 motion, float len, in WorldShape other, float skin, float maxT,
        out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0f;
        normal = point = default;
        var shape = start;
        for (int it = 0; it < 48; it++)
        {
            float sep = Geometry.Separation(shape, other, out normal, out point);
            float closing = -Vector3.Dot(motion, normal);
            if (sep - skin <= Tolerance) return closing > 1e-6f * len;
            if (closing <= 1e-9f) return false;
            t += (sep - skin) / closing;
            if (t > maxT) return false;
            shape = start;
            shape.Translate(motion * t);
        }
        return true; // not quite there after many steps: stopping short is the safe answer
    }
}
