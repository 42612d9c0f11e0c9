/*
 * Tracks which collider pairs touch and tells their components when touching starts, lasts and
 * ends. In a step, FindContacts stamps every pair that touches with the step's number,
 * CollectEvents turns the stamps into sorted enter, stay and exit events, and Deliver calls the
 * components on both sides. A live contact is in _contactMap, in _contacts and in both colliders'
 * own sets; an ended one stays in _contacts alone until the next step puts it away, so events can
 * still refer to it.
 */
using System.Numerics;

namespace CarrotKeep.Engine;

// Contacts: found for whatever moved, kept up for the rest, then told to both sides in a fixed order.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The values are part of the sort order in ContactEvent, so renumbering them changes the order
    /// of notifications.
    /// </summary>
    private const int ExitKind = 0, EnterKind = 1, StayKind = 2;

    private readonly Dictionary<long, Contact> _contactMap = new();
    private readonly List<Contact> _contacts = new();
    private readonly List<ContactEvent> _events = new();
    // Ended contacts, given to the next pairs that meet.
    private readonly Stack<Contact> _spareContacts = new();
    /// <summary>
    /// Shared by outermost Notify calls to spare an allocation; it grows when an object has more
    /// components.
    /// </summary>
    private Component[] _deliverBuffer = new Component[16];
    private bool _delivering;
    private bool _contactsHaveDead;
    /// <summary>
    /// Number of the current step; a contact whose Stamp equals it was found touching in this step.
    /// </summary>
    private int _stamp;

    private void FindContacts()
    {
        float margin = _contactOffset;
        for (int i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            if (m.Slot < 0) continue;
            var list = Candidates(m.Shape.Bounds.Expanded(margin), _near);
            for (int k = 0; k < list.Count; k++)
            {
                var o = list[k];
                if (ReferenceEquals(o, m) || o.Slot < 0) continue;
                // When both have moved, the one with the lower serial tests the pair, so it is
                // handled once.
                if (o.Moved && o.Serial < m.Serial) continue; // that pair is tested from o
                if (!Touching(m, o, out float sep, out var n, out var p)) continue;
                long key = Contact.KeyOf(m, o);
                if (!_contactMap.TryGetValue(key, out var ct)) ct = Begin(m, o, m.IsTrigger || o.IsTrigger);
                Keep(ct, m, sep, n, p);
            }
        }

        // A fast body that struck something and glanced off in a later sub-step still touched it this step.
        foreach (var (body, other, n, p) in _struck)
        {
            if (body.Slot < 0 || other.Slot < 0) continue;
            long key = Contact.KeyOf(body, other);
            // Resolve skips triggers, so a struck pair is always solid.
            if (!_contactMap.TryGetValue(key, out var ct)) ct = Begin(body, other, false);
            else if (ct.Stamp == _stamp) continue;
            Keep(ct, body, 0f, n, p);
        }
        _struck.Clear();

        // Contacts no mover touched this step are kept up (or ended) on their own.
        foreach (var ct in _contacts)
        {
            if (ct.Dead || ct.Stamp == _stamp) continue;
            // A contact that fails here keeps its old stamp, which CollectEvents reads as an exit.
            if (Touching(ct.Lo, ct.Hi, out float sep, out var n, out var p)) Keep(ct, ct.Lo, sep, n, p);
        }
    }

    private Contact Begin(Collider a, Collider b, bool trigger)
    {
        // Sides are ordered by serial, whichever collider found the pair, so the older one is Lo
        // and hears first.
        bool lo = a.Serial < b.Serial;
        Collider first = lo ? a : b, second = lo ? b : a;
        Contact ct;
        if (_spareContacts.TryPop(out var spare)) (ct = spare).Begin(first, second, trigger);
        else ct = new Contact(first, second, trigger);
        _contactMap.Add(ct.Key, ct);
        _contacts.Add(ct);
        a.Contacts.Add(ct);
        b.Contacts.Add(ct);
        return ct;
    }

    // At the start of a step, when the last one's notifications are all out: ended contacts go to the spares.
    private void PutAwayEnded()
    {
        // Closes the gaps in place and keeps the order: A, ended, C becomes A, C, and the leftover
        // tail is cut off.
        int kept = 0;
        for (int i = 0; i < _contacts.Count; i++)
        {
            var ct = _contacts[i];
            if (ct.Dead) _spareContacts.Push(ct);
            else _contacts[kept++] = ct;
        }
        _contacts.RemoveRange(kept, _contacts.Count - kept);
    }

    private void Keep(Contact ct, Collider first, float sep, Vector3 n, Vector3 p)
    {
        ct.Stamp = _stamp;
        ct.Separation = sep;
        ct.Point = p;
        // Separation's normal points the way the first collider is pushed out. It is stored as
        // seen from Lo, so it is turned round when Hi came first.
        ct.Normal = ReferenceEquals(first, ct.Lo) ? n : -n;
    }

    private bool Touching(Collider a, Collider b, out float sep, out Vector3 normal, out Vector3 point)
    {
        sep = 0f;
        normal = point = default;
        if (!a.Shape.Bounds.Overlaps(b.Shape.Bounds, _contactOffset)) return false;
        if (!LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return false;
        if (Related(a, b)) return false;
        bool trigger = a.IsTrigger || b.IsTrigger;
        sep = Geometry.Separation(a.Shape, b.Shape, out normal, out point);
        // Triggers need a real overlap, while solids count as touching within the offset: at 0.02,
        // a gap of 0.01 is a contact for two solids but not for a trigger.
        return trigger ? sep < 0f : sep <= _contactOffset;
    }

    private readonly struct ContactEvent
    {
        public ContactEvent(Contact contact, int kind)
        {
            Contact = contact;
            Kind = kind;
            // Packs the sort rule into one number: bit 62 puts triggers before solids, bits 60 and
            // 61 hold the kind, and the pair's key decides the rest. A trigger's stay (2 << 60)
            // thus still comes before a solid's exit (1 << 62). This needs keys that stay below
            // bit 60.
            Order = ((contact.Trigger ? 0L : 1L) << 62) | ((long)kind << 60) | contact.Key;
        }

        public readonly Contact Contact;
        public readonly int Kind;
        public readonly long Order;
    }

    private void CollectEvents()
    {
        foreach (var ct in _contacts)
        {
            if (ct.Dead) continue;
            int kind;
            if (ct.Stamp == _stamp)
            {
                kind = ct.IsNew ? EnterKind : StayKind;
                ct.IsNew = false;
            }
            else
            {
                kind = ExitKind;
                // End doesn't touch _contacts, so it may run inside this loop.
                End(ct);
            }
            if (!ct.Trigger)
            {
                // Each side has its own Collision with the normal from its view. On an exit no new
                // values were kept, so these are the ones from the last touch.
                ct.ForLo!.Point = ct.ForHi!.Point = ct.Point;
                ct.ForLo.Normal = ct.Normal;
                ct.ForHi.Normal = -ct.Normal;
                ct.ForLo.Separation = ct.ForHi.Separation = ct.Separation;
            }
            _events.Add(new ContactEvent(ct, kind));
        }
        _events.Sort(static (x, y) => x.Order.CompareTo(y.Order));
    }

    private void End(Contact ct)
    {
        ct.Dead = true;
        ct.Lo.Contacts.Remove(ct);
        ct.Hi.Contacts.Remove(ct);
        _contactMap.Remove(ct.Key);
        _contactsHaveDead = true;
    }

    private void Deliver()
    {
        foreach (var ev in _events)
        {
            var ct = ev.Contact;
            if (!Live(ct, ev.Kind)) continue;
            // If Lo's handlers broke the contact, Hi isn't told of it.
            if (!Notify(ct.Lo, ct.Hi, ct, ev.Kind, ct.ForLo)) continue;
            Notify(ct.Hi, ct.Lo, ct, ev.Kind, ct.ForHi);
        }
    }

    // A side that dropped out (deactivated, disabled, destroyed) since the step began hears nothing more.
    private static bool Live(Contact ct, int kind) =>
        ct.Lo.Slot >= 0 && ct.Hi.Slot >= 0 && (kind == ExitKind || !ct.Dead);

    /// <summary>
    /// Calls the components of one side and returns whether the contact is still live afterwards.
    /// It works on a copy of the list, since handlers may add or remove components.
    /// </summary>
    private bool Notify(Collider self, Collider other, Contact ct, int kind, Collision? collision)
    {
        var list = self.GameObject.ComponentList;
        int n = list.Count;
        // A call made from within a handler gets its own array, because the shared one is still
        // being read further up.
        var buffer = _delivering ? new Component[n] : _deliverBuffer;
        if (buffer.Length < n) buffer = _deliverBuffer = new Component[Math.Max(n, buffer.Length * 2)];
        list.CopyTo(0, buffer, 0, n);
        bool outer = !_delivering;
        _delivering = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                // Asked before each component, as the previous handler may have disabled or
                // destroyed a collider.
                if (!Live(ct, kind)) return false;
                var c = buffer[i];
                if (c.IsDestroyed || !c.Awoken || c is Transform) continue;
                try
                {
                    switch (kind)
                    {
                        case EnterKind:
                            if (ct.Trigger) c.CallTriggerEnter(other); else c.CallCollisionEnter(collision!);
                            break;
                        case StayKind:
                            if (ct.Trigger) c.CallTriggerStay(other); else c.CallCollisionStay(collision!);
                            break;
                        default:
                            if (ct.Trigger) c.CallTriggerExit(other); else c.CallCollisionExit(collision!);
                            break;
                    }
                }
                catch (Exception e)
                {
                    // A failing handler is logged and the remaining components still get their
                    // call.
                    _world.Log.Exception(e, c.GetType().Name);
                }
            }
            return Live(ct, kind);
        }
        finally
        {
            if (outer)
            {
                _delivering = false;
                // Drops the references so the buffer doesn't keep destroyed components alive.
                Array.Clear(buffer, 0, n);
            }
        }
    }
}
