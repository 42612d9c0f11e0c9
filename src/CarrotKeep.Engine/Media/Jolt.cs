using System.Numerics;

namespace CarrotKeep.Engine;

public enum JoltKind
{
    /// <summary>Leans away from the blow about the object's origin and swings back, easing out.</summary>
    Sway,
    /// <summary>A quick jitter in place.</summary>
    Shake,
    /// <summary>The colour turns toward <see cref="Jolt.Tint"/> and back.</summary>
    Flash,
}

/// <summary>
/// A short answer of an object's looks to a blow: its shapes (its own and its children's) sway,
/// shake or flash for a moment. Looks only: the transforms and colliders do not move; the Desktop
/// applies it as it draws.
/// </summary>
public sealed class Jolt : Component
{
    public JoltKind Kind { get; set; } = JoltKind.Shake;
    /// <summary>The way the blow went, in world space (a sway leans that way).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitZ;
    /// <summary>Degrees of lean for a sway, world units of jitter for a shake, 0–1 of tint for a flash.</summary>
    public float Strength { get; set; } = 1f;
    public float Duration { get; set; } = 0.4f;
    public Color Tint { get; set; } = Color.White;

    /// <summary>Game time at which it last began.</summary>
    public double StartedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Starts (or restarts) it now and puts every shape under this object in its hold.</summary>
    public void Play(JoltKind kind, Vector3 direction, float strength, float duration)
    {
        Kind = kind;
        Direction = direction;
        Strength = strength;
        Duration = duration;
        StartedAt = World.Time.TimeExact;
        foreach (var s in GetComponentsInChildren<Shape>(true)) s.Jolt = this;
    }

    /// <summary>0 to 1 through its run, or null when it is not running at <paramref name="now"/>.</summary>
    public float? Progress(double now)
    {
        if (IsDestroyed || !IsActiveAndEnabled) return null;
        double t = now - StartedAt;
        if (t < 0 || t >= Duration || Duration <= 0) return null;
        return (float)(t / Duration);
    }

    /// <summary>
    /// The drawn placement and colour of one of its shapes at <paramref name="now"/>: <paramref name="world"/>
    /// (local to world) and <paramref name="color"/> are changed in place.
    /// </summary>
    public void Apply(ref Matrix4x4 world, ref Vector4 color, double now)
    {
        if (Progress(now) is not { } p) return;
        float fade = (1 - p) * (1 - p);
        float t = (float)(now - StartedAt);
        switch (Kind)
        {
            case JoltKind.Sway:
                {
                    var flat = new Vector3(Direction.X, 0, Direction.Z);
                    if (flat.LengthSquared() < 1e-8f) flat = Vector3.UnitZ;
                    var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.Normalize(flat)));
                    float angle = Strength * MathF.PI / 180f * MathF.Sin(t * 14f) * fade;
                    var pivot = Transform.Position;
                    world = world * Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromAxisAngle(axis, angle) * Matrix4x4.CreateTranslation(pivot);
                    break;
                }
            case JoltKind.Shake:
                {
                    var side = new Vector3(MathF.Sin(t * 71f), MathF.Sin(t * 53f) * 0.4f, MathF.Cos(t * 63f));
                    world *= Matrix4x4.CreateTranslation(side * Strength * fade);
                    break;
                }
            case JoltKind.Flash:
                {
                    float k = Math.Clamp(Strength, 0, 1) * (1 - p);
                    color = new Vector4(Vector3.Lerp(new Vector3(color.X, color.Y, color.Z), new Vector3(Tint.R, Tint.G, Tint.B), k), color.W);
                    break;
                }
        }
    }
}
