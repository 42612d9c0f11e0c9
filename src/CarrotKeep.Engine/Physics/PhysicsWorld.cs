using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>How a physics step finds the pairs it tests.</summary>
public enum BroadPhaseMode
{
    /// <summary>A uniform grid: each collider is tested against its neighbours only.</summary>
    Grid,
    /// <summary>Every pair is tested; kept to measure the grid against.</summary>
    BruteForce,
}

/// <summary>
/// The physics of one world: colliders, rigid bodies, contacts and queries. A step moves the
/// bodies, finds the contacts of everything that moves and sends the notifications in a fixed
/// order (triggers before solids; exits, enters, stays; pairs and sides oldest first);
/// docs/architecture.md tells the whole order.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    private const int MaxSubsteps = 16;
    private const int ExitKind = 0, EnterKind = 1, StayKind = 2;

    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _alwaysMoving = new();
    private readonly List<Rigidbody> _bodies = new(); // ordered by serial
    private readonly UniformGrid _grid = new(4f);
    private readonly Dictionary<long, Contact> _contactMap = new();
    private readonly List<Contact> _contacts = new();
    private readonly List<Collider> _movers = new();
    private readonly List<ContactEvent> _events = new();
    private readonly List<Collider> _near = new();
    // Solid pairs a body was pushed apart from during this step's sub-steps.
    private readonly List<(Collider Body, Collider Other, Vector3 Normal, Vector3 Point)> _struck = new();
    private readonly List<Collider> _queryBuffer = new();
    private readonly int[] _layerMasks = new int[32];
    private Component[] _deliverBuffer = new Component[16];
    private bool _delivering;
    private bool _contactsHaveDead;
    private int _nextSerial = 1, _nextBodySerial = 1;
    private int _stamp;
    private int _mark;
    private float _contactOffset = 0.02f;
    private int _syncedFrame = -1;
    private float _friction = 0.6f;

    internal PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_layerMasks, ~0);
    }

    // ---- settings ----

    /// <summary>Acceleration of bodies that use gravity, in units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Solid colliders closer than this count as touching.</summary>
    public float ContactOffset
    {
        get => _contactOffset;
        set => _contactOffset = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.02f;
    }

    /// <summary>Share of the stopped speed a body loses along the surface that stopped it.</summary>
    public float Friction
    {
        get => _friction;
        set => _friction = float.IsFinite(value) ? MathF.Max(0f, value) : 0.6f;
    }

    /// <summary>Whether ray casts hit trigger areas unless the call says otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public BroadPhaseMode BroadPhase { get; set; } = BroadPhaseMode.Grid;

    /// <summary>Side of a grid cell; about the size of the common moving object works best.</summary>
    public float GridCellSize
    {
        get => _grid.CellSize;
        set
        {
            _grid.SetCellSize(value);
            foreach (var c in _colliders) _grid.Remove(c);
            foreach (var c in _colliders) _grid.Place(c, c.Shape.Bounds);
        }
    }

    public int ColliderCount => _colliders.Count;

    /// <summary>Contacts running after the last step.</summary>
    public int ContactCount => _contactMap.Count;

    // ---- layers ----

    /// <summary>Stops (or restarts) contacts between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _layerMasks[layerA] &= ~(1 << layerB);
            _layerMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            _layerMasks[layerA] |= 1 << layerB;
            _layerMasks[layerB] |= 1 << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerMasks[layerA] & (1 << layerB)) == 0;
    }

    /// <summary>The layers that collide with <paramref name="layer"/>.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return _layerMasks[layer];
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0..31.");
    }

    private bool LayersCollide(int a, int b) => (_layerMasks[a] & (1 << b)) != 0;

    // ---- ray casts ----

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/> whose layer is in the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? hitTriggers = null) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, hitTriggers);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? hitTriggers = null) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, hitTriggers);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? hitTriggers = null)
    {
        SyncTransforms();
        var filter = new QueryFilter(layerMask, hitTriggers ?? QueriesHitTriggers, null);
        return CastRay(ray, maxDistance, filter, out hit);
    }

    /// <summary>The ray from a camera through a screen point (see <see cref="Ray.FromScreenPoint"/>).</summary>
    public static Ray ScreenPointToRay(Vector3 camPos, Quaternion camRot, float fovDeg, Vector2 screenSize, Vector2 point) =>
        Ray.FromScreenPoint(camPos, camRot, fovDeg, screenSize, point);

    /// <summary>Brings every collider to its object's current place (queries do this themselves).</summary>
    public void SyncTransforms()
    {
        _syncedFrame = _world.Time.FrameCount;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            int v = c.Tf.Version;
            if (v != c.SeenVersion || c.ShapeDirty) Refresh(c, v);
        }
    }

    /// <summary>
    /// For steering many agents: obstacles as of the last refresh in this frame are good
    /// enough, and it spares a pass over every collider for each agent.
    /// </summary>
    internal void SyncOncePerFrame()
    {
        if (_syncedFrame != _world.Time.FrameCount) SyncTransforms();
    }

    internal bool CastRay(Ray ray, float maxDistance, in QueryFilter filter, out RaycastHit hit)
    {
        hit = default;
        var probe = new RayProbe(ray.Origin, ray.Direction, maxDistance, filter);
        var o = ray.Origin;
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0f) || !float.IsFinite(o.X + o.Y + o.Z)) return false;
        if (BroadPhase == BroadPhaseMode.BruteForce)
        {
            foreach (var c in _colliders) probe.Test(c);
        }
        else
        {
            int mark = ++_mark;
            foreach (var c in _grid.Large)
            {
                c.QueryMark = mark;
                probe.Test(c);
            }
            WalkCells(ref probe, mark);
        }
        if (probe.Hit is null) return false;
        hit = new RaycastHit(probe.Hit, o + ray.Direction * probe.Best, probe.Normal, probe.Best);
        return true;
    }

    private struct RayProbe
    {
        public RayProbe(Vector3 origin, Vector3 direction, float best, QueryFilter filter)
        {
            Origin = origin;
            Direction = direction;
            Best = best;
            Filter = filter;
            Hit = null;
            Normal = default;
        }

        public readonly Vector3 Origin, Direction;
        public readonly QueryFilter Filter;
        public float Best;
        public Collider? Hit;
        public Vector3 Normal;

        public void Test(Collider c)
        {
            if (c.Slot < 0 || !Filter.Accepts(c)) return;
            if (Geometry.Ray(c.Shape, Origin, Direction, Best, out float t, out var n) && (t < Best || Hit is null))
            {
                Best = t;
                Hit = c;
                Normal = n;
            }
        }
    }

    /// <summary>Visits the grid cells under the ray in order, until the best hit so far is nearer than the next cell.</summary>
    private void WalkCells(ref RayProbe probe, int mark)
    {
        if (_grid.MinX > _grid.MaxX) return;
        var o = probe.Origin;
        var d = probe.Direction;
        float cs = _grid.CellSize;
        float minX = _grid.MinX * cs, maxX = (_grid.MaxX + 1) * cs, minZ = _grid.MinZ * cs, maxZ = (_grid.MaxZ + 1) * cs;
        float tEnter = 0f, tExit = float.PositiveInfinity;
        if (!Clip(o.X, d.X, minX, maxX, ref tEnter, ref tExit) || !Clip(o.Z, d.Z, minZ, maxZ, ref tEnter, ref tExit)) return;
        if (tEnter > probe.Best) return;
        var p = o + d * tEnter;
        int ix = Math.Clamp(_grid.CellOf(p.X), _grid.MinX, _grid.MaxX);
        int iz = Math.Clamp(_grid.CellOf(p.Z), _grid.MinZ, _grid.MaxZ);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        bool movesX = MathF.Abs(d.X) > 1e-12f, movesZ = MathF.Abs(d.Z) > 1e-12f;
        float tMaxX = movesX ? ((ix + (stepX > 0 ? 1 : 0)) * cs - o.X) / d.X : float.PositiveInfinity;
        float tMaxZ = movesZ ? ((iz + (stepZ > 0 ? 1 : 0)) * cs - o.Z) / d.Z : float.PositiveInfinity;
        float tDeltaX = movesX ? cs / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDeltaZ = movesZ ? cs / MathF.Abs(d.Z) : float.PositiveInfinity;
        while (true)
        {
            var items = _grid.Cell(ix, iz, out int count);
            for (int i = 0; i < count; i++)
            {
                var c = items![i];
                if (c.QueryMark == mark) continue;
                c.QueryMark = mark;
                probe.Test(c);
            }
            float next = MathF.Min(tMaxX, tMaxZ);
            if (next > probe.Best || next > tExit) break;
            if (tMaxX < tMaxZ)
            {
                ix += stepX;
                tMaxX += tDeltaX;
                if (ix < _grid.MinX || ix > _grid.MaxX) break;
            }
            else
            {
                iz += stepZ;
                tMaxZ += tDeltaZ;
                if (iz < _grid.MinZ || iz > _grid.MaxZ) break;
            }
        }
    }

    private static bool Clip(float o, float d, float min, float max, ref float tEnter, ref float tExit)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float t1 = (min - o) / d, t2 = (max - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        tEnter = MathF.Max(tEnter, t1);
        tExit = MathF.Min(tExit, t2);
        return tEnter <= tExit;
    }

    // ---- membership ----

    internal void Add(Collider c)
    {
        if (c.Slot >= 0) return;
        if (c.Serial == 0) c.Serial = _nextSerial++;
        c.Tf = c.Transform;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
        c.ShapeDirty = true;
        c.Body = null;
        if (c.AlwaysMoves) _alwaysMoving.Add(c);
    }

    /// <summary>Takes a collider out of physics; its contacts end without notifications.</summary>
    internal void Remove(Collider c)
    {
        if (c.Slot < 0) return;
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.Slot] = moved;
        moved.Slot = c.Slot;
        _colliders.RemoveAt(last);
        c.Slot = -1;
        _grid.Remove(c);
        c.Body?.Colliders.Remove(c);
        c.Body = null;
        if (c.AlwaysMoves) _alwaysMoving.Remove(c);
        foreach (var ct in c.Contacts)
        {
            ct.Dead = true;
            ct.Other(c).Contacts.Remove(ct);
            _contactMap.Remove(ct.Key);
        }
        if (c.Contacts.Count > 0) _contactsHaveDead = true;
        c.Contacts.Clear();
        c.SeenVersion = int.MinValue;
        c.ShapeDirty = true;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Slot >= 0) return;
        if (rb.Serial == 0) rb.Serial = _nextBodySerial++;
        rb.Slot = 1;
        int i = _bodies.Count;
        while (i > 0 && _bodies[i - 1].Serial > rb.Serial) i--;
        _bodies.Insert(i, rb);
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>(true))
            c.ShapeDirty = true; // the next refresh attaches it to the nearest body
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Slot < 0) return;
        rb.Slot = -1;
        _bodies.Remove(rb);
        foreach (var c in rb.Colliders)
        {
            c.Body = null;
            c.ShapeDirty = true;
        }
        rb.Colliders.Clear();
    }

    internal void OnComponentDestroyed(Component c)
    {
        if (c is Collider col) Remove(col);
        else if (c is Rigidbody rb) RemoveBody(rb);
    }

    private void Refresh(Collider c, int version)
    {
        // Being placed is not moving: scenery built overlapping stays quiet.
        bool placed = c.SeenVersion != int.MinValue;
        c.SeenVersion = version;
        c.ShapeDirty = false;
        c.Shape = c.ComputeShape();
        c.Root = c.Tf.Root;
        var body = Rigidbody.Find(c.Tf);
        if (!ReferenceEquals(body, c.Body))
        {
            c.Body?.Colliders.Remove(c);
            c.Body = body;
            body?.Colliders.Add(c);
        }
        _grid.Place(c, c.Shape.Bounds);
        if (placed) MarkMoved(c);
    }

    private void MarkMoved(Collider c)
    {
        if (c.Moved) return;
        c.Moved = true;
        _movers.Add(c);
    }

    /// <summary>Colliders that may meet the bounds: grid neighbours, or everyone in brute-force mode.</summary>
    internal List<Collider> Candidates(in Aabb bounds, List<Collider> buffer)
    {
        if (BroadPhase == BroadPhaseMode.BruteForce) return _colliders;
        buffer.Clear();
        _grid.Query(bounds, buffer, ++_mark);
        return buffer;
    }

    internal List<Collider> QueryBuffer => _queryBuffer;

    private static bool Related(Collider a, Collider b) =>
        ReferenceEquals(a.Root, b.Root) && SameHierarchy(a.Tf, b.Tf);

    internal static bool SameHierarchy(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return true;
        for (var t = a.Parent; t is not null; t = t.Parent)
            if (ReferenceEquals(t, b)) return true;
        for (var t = b.Parent; t is not null; t = t.Parent)
            if (ReferenceEquals(t, a)) return true;
        return false;
    }

    // ---- the step ----

    /// <summary>One fixed step: move bodies, find contacts, send contact notifications.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        if (_contactsHaveDead)
        {
            _contacts.RemoveAll(static c => c.Dead);
            _contactsHaveDead = false;
        }
        SyncTransforms();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.IsKinematic)
            {
                rb.PendingAcceleration = rb.PendingVelocityChange = Vector3.Zero;
                continue;
            }
            Integrate(rb, dt);
        }
        foreach (var rb in _bodies)
            foreach (var c in rb.Colliders) MarkMoved(c);
        foreach (var c in _alwaysMoving) MarkMoved(c);

        _stamp++;
        FindContacts();
        foreach (var c in _movers) c.Moved = false;
        _movers.Clear();

        CollectEvents();
        try
        {
            Deliver();
        }
        finally
        {
            _events.Clear();
        }
    }

    private void Integrate(Rigidbody rb, float dt)
    {
        var v = rb.Velocity;
        if (rb.UseGravity) v += Gravity * dt;
        v += rb.PendingAcceleration * dt + rb.PendingVelocityChange;
        rb.PendingAcceleration = rb.PendingVelocityChange = Vector3.Zero;
        if (rb.Drag > 0f) v /= 1f + rb.Drag * dt;
        if (!float.IsFinite(v.X + v.Y + v.Z)) v = Vector3.Zero;

        var tf = rb.Transform;
        var w = rb.AngularVelocity;
        if (rb.AngularDrag > 0f) w /= 1f + rb.AngularDrag * dt;
        rb.AngularVelocity = w;
        float wl = w.Length();
        if (wl > 1e-9f && float.IsFinite(wl))
        {
            tf.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / wl, wl * dt) * tf.Rotation);
            foreach (var c in rb.Colliders) c.Shape = c.ComputeShape();
        }

        var cols = rb.Colliders;
        if (cols.Count == 0)
        {
            Shift(tf, v * dt);
            rb.Velocity = v;
            return;
        }

        float thick = float.PositiveInfinity;
        foreach (var c in cols) thick = MathF.Min(thick, c.Shape.Thickness);
        thick = MathF.Max(thick, 0.02f);
        int n = Math.Clamp((int)MathF.Ceiling((v * dt).Length() / thick), 1, MaxSubsteps);
        float sub = dt / n;
        var total = Vector3.Zero;
        for (int s = 0; s < n; s++)
        {
            var d = v * sub;
            if (d != Vector3.Zero)
            {
                TranslateShapes(rb, d);
                total += d;
            }
            Resolve(rb, ref v, ref total);
        }
        rb.Velocity = v;
        if (total != Vector3.Zero) Shift(tf, total);
        foreach (var c in cols)
        {
            c.SeenVersion = c.Tf.Version;
            _grid.Place(c, c.Shape.Bounds);
        }
    }

    // A root moves by its local position: no world matrix is built just to be written over.
    private static void Shift(Transform t, Vector3 d)
    {
        if (t.Parent is null) t.LocalPosition += d;
        else t.Position += d;
    }

    private static void TranslateShapes(Rigidbody rb, Vector3 d)
    {
        foreach (var c in rb.Colliders) c.Shape.Translate(d);
    }

    /// <summary>Pushes a body out of the solid colliders it overlaps, deepest first, and stops it against them.</summary>
    private void Resolve(Rigidbody rb, ref Vector3 v, ref Vector3 total)
    {
        for (int iter = 0; iter < 4; iter++)
        {
            float deepest = -1e-4f;
            Collider? hitBy = null, mine = null;
            Vector3 normal = default, point = default;
            foreach (var c in rb.Colliders)
            {
                if (c.IsTrigger) continue;
                int layer = c.GameObject.Layer;
                var list = Candidates(c.Shape.Bounds, _near);
                for (int i = 0; i < list.Count; i++)
                {
                    var o = list[i];
                    if (o.Slot < 0 || ReferenceEquals(o.Body, rb) || o.IsTrigger) continue;
                    if (!c.Shape.Bounds.Overlaps(o.Shape.Bounds, 0f)) continue;
                    if (!LayersCollide(layer, o.GameObject.Layer) || Related(c, o)) continue;
                    float sep = Geometry.Separation(c.Shape, o.Shape, out var nrm, out var at);
                    if (sep < deepest)
                    {
                        deepest = sep;
                        hitBy = o;
                        mine = c;
                        normal = nrm;
                        point = at;
                    }
                }
            }
            if (hitBy is null) return;
            _struck.Add((mine!, hitBy, normal, point));
            var push = normal * -deepest;
            var other = hitBy.Body;
            if (other is not null && !other.IsKinematic)
            {
                float share = other.Mass / (rb.Mass + other.Mass);
                TranslateShapes(rb, push * share);
                total += push * share;
                MoveBody(other, -push * (1f - share));
                var vo = other.Velocity;
                float rel = Vector3.Dot(v - vo, normal);
                if (rel < 0f)
                {
                    float j = -rel / (1f / rb.Mass + 1f / other.Mass);
                    v += normal * (j / rb.Mass);
                    other.Velocity = vo - normal * (j / other.Mass);
                }
            }
            else
            {
                TranslateShapes(rb, push);
                total += push;
                float vn = Vector3.Dot(v, normal);
                if (vn < 0f)
                {
                    v -= normal * vn;
                    var along = v - normal * Vector3.Dot(v, normal);
                    float speed = along.Length();
                    if (speed > 1e-9f)
                    {
                        float slowed = MathF.Max(0f, speed - _friction * -vn);
                        v += along * (slowed / speed - 1f);
                    }
                }
            }
        }
    }

    private void MoveBody(Rigidbody rb, Vector3 d)
    {
        TranslateShapes(rb, d);
        Shift(rb.Transform, d);
        foreach (var c in rb.Colliders)
        {
            c.SeenVersion = c.Tf.Version;
            _grid.Place(c, c.Shape.Bounds);
            MarkMoved(c);
        }
    }

    // ---- contacts ----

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
                if (o.Moved && o.Serial < m.Serial) continue; // that pair is tested from o
                if (!Touching(m, o, out float sep, out var n, out var p)) continue;
                long key = Contact.KeyOf(m, o);
                if (!_contactMap.TryGetValue(key, out var ct))
                {
                    bool lo = m.Serial < o.Serial;
                    ct = new Contact(lo ? m : o, lo ? o : m, m.IsTrigger || o.IsTrigger);
                    _contactMap.Add(key, ct);
                    _contacts.Add(ct);
                    m.Contacts.Add(ct);
                    o.Contacts.Add(ct);
                }
                Keep(ct, m, sep, n, p);
            }
        }

        // A fast body that struck something and glanced off in a later sub-step still touched it this step.
        foreach (var (body, other, n, p) in _struck)
        {
            if (body.Slot < 0 || other.Slot < 0) continue;
            long key = Contact.KeyOf(body, other);
            if (!_contactMap.TryGetValue(key, out var ct))
            {
                bool lo = body.Serial < other.Serial;
                ct = new Contact(lo ? body : other, lo ? other : body, false);
                _contactMap.Add(key, ct);
                _contacts.Add(ct);
                body.Contacts.Add(ct);
                other.Contacts.Add(ct);
            }
            else if (ct.Stamp == _stamp) continue;
            Keep(ct, body, 0f, n, p);
        }
        _struck.Clear();

        // Contacts no mover touched this step are kept up (or ended) on their own.
        foreach (var ct in _contacts)
        {
            if (ct.Dead || ct.Stamp == _stamp) continue;
            if (Touching(ct.Lo, ct.Hi, out float sep, out var n, out var p)) Keep(ct, ct.Lo, sep, n, p);
        }
    }

    private void Keep(Contact ct, Collider first, float sep, Vector3 n, Vector3 p)
    {
        ct.Stamp = _stamp;
        ct.Separation = sep;
        ct.Point = p;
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
        return trigger ? sep < 0f : sep <= _contactOffset;
    }

    private readonly struct ContactEvent
    {
        public ContactEvent(Contact contact, int kind)
        {
            Contact = contact;
            Kind = kind;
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
                End(ct);
            }
            if (ct.ForLo is not null)
            {
                ct.ForLo.Point = ct.ForHi!.Point = ct.Point;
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
            if (!Notify(ct.Lo, ct.Hi, ct, ev.Kind, ct.ForLo)) continue;
            Notify(ct.Hi, ct.Lo, ct, ev.Kind, ct.ForHi);
        }
    }

    // A side that dropped out (deactivated, disabled, destroyed) since the step began hears nothing more.
    private static bool Live(Contact ct, int kind) =>
        ct.Lo.Slot >= 0 && ct.Hi.Slot >= 0 && (kind == ExitKind || !ct.Dead);

    private bool Notify(Collider self, Collider other, Contact ct, int kind, Collision? collision)
    {
        var list = self.GameObject.ComponentList;
        int n = list.Count;
        var buffer = _delivering ? new Component[n] : _deliverBuffer;
        if (buffer.Length < n) buffer = _deliverBuffer = new Component[Math.Max(n, buffer.Length * 2)];
        list.CopyTo(0, buffer, 0, n);
        bool outer = !_delivering;
        _delivering = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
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
                Array.Clear(buffer, 0, n);
            }
        }
    }
}

/// <summary>Which colliders a query sees.</summary>
internal readonly struct QueryFilter
{
    public QueryFilter(int layerMask, bool hitTriggers, Transform? ignore)
    {
        LayerMask = layerMask;
        HitTriggers = hitTriggers;
        Ignore = ignore;
        _ignoreRoot = ignore?.Root;
    }

    public readonly int LayerMask;
    public readonly bool HitTriggers;
    /// <summary>An object whose hierarchy (ancestors and descendants) the query passes through.</summary>
    public readonly Transform? Ignore;
    private readonly Transform? _ignoreRoot;

    public bool Accepts(Collider c) =>
        (LayerMask & (1 << c.GameObject.Layer)) != 0 &&
        (HitTriggers || !c.IsTrigger) &&
        (Ignore is null || !ReferenceEquals(_ignoreRoot, c.Root) || !PhysicsWorld.SameHierarchy(Ignore, c.Tf));
}
