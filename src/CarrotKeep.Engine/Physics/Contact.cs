using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>Two colliders touching (solid) or overlapping (trigger), kept from step to step.</summary>
internal sealed class Contact
{
    public Contact(Collider lo, Collider hi, bool trigger)
    {
        Lo = lo;
        Hi = hi;
        Trigger = trigger;
        Key = KeyOf(lo, hi);
        if (!trigger)
        {
            ForLo = new Collision(hi);
            ForHi = new Collision(lo);
        }
    }

    /// <summary>The collider that entered physics first; it hears first.</summary>
    public readonly Collider Lo;
    public readonly Collider Hi;
    public readonly bool Trigger;
    public readonly long Key;
    public readonly Collision? ForLo, ForHi;

    public int Stamp;
    public bool IsNew = true;
    public bool Dead;

    /// <summary>From Hi toward Lo.</summary>
    public Vector3 Normal;
    public Vector3 Point;
    public float Separation;

    public Collider Other(Collider c) => ReferenceEquals(c, Lo) ? Hi : Lo;

    public static long KeyOf(Collider a, Collider b) =>
        a.Serial < b.Serial ? ((long)a.Serial << 31) | (uint)b.Serial : ((long)b.Serial << 31) | (uint)a.Serial;
}
