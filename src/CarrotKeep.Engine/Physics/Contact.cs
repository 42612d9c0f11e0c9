using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// Two colliders touching (solid) or overlapping (trigger), kept from step to step. Once it has
/// ended and its last notifications are out, the physics gives it (and its two
/// <see cref="Collision"/>s) to the next pair that meets, so contacts that come and go make no objects.
/// </summary>
internal sealed class Contact
{
    public Contact(Collider lo, Collider hi, bool trigger) => Begin(lo, hi, trigger);

    /// <summary>Makes this the contact of a new pair, fresh.</summary>
    public void Begin(Collider lo, Collider hi, bool trigger)
    {
        Lo = lo;
        Hi = hi;
        Trigger = trigger;
        Key = KeyOf(lo, hi);
        Stamp = 0;
        IsNew = true;
        Dead = false;
        Normal = Point = default;
        Separation = 0f;
        if (trigger) return;
        if (ForLo is null)
        {
            ForLo = new Collision(hi);
            ForHi = new Collision(lo);
        }
        else
        {
            ForLo.Reset(hi);
            ForHi!.Reset(lo);
        }
    }

    /// <summary>The collider that entered physics first; it hears first.</summary>
    public Collider Lo = null!;
    public Collider Hi = null!;
    public bool Trigger;
    public long Key;
    /// <summary>What each side hears of a solid contact (set once the contact was solid, kept when it is reused).</summary>
    public Collision? ForLo, ForHi;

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
