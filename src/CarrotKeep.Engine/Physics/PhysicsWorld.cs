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
/// docs/architecture.md tells the whole order. This file holds the settings, membership and
/// the step; the layer matrix, queries, bodies and contacts have files of their own.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _alwaysMoving = new();
    private readonly List<Rigidbody> _bodies = new(); // ordered by serial
    private readonly UniformGrid _grid = new(4f);
    private readonly List<Collider> _movers = new();
    private readonly List<Collider> _near = new();
    // Solid pairs a body was pushed apart from during this step's sub-steps.
    private readonly List<(Collider Body, Collider Other, Vector3 Normal, Vector3 Point)> _struck = new();
    private readonly List<Collider> _queryBuffer = new();
    private int _nextSerial = 1, _nextBodySerial = 1;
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

    // ---- the step ----

    /// <summary>One fixed step: move bodies, find contacts, send contact notifications.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        if (_contactsHaveDead)
        {
            PutAwayEnded();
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
}
