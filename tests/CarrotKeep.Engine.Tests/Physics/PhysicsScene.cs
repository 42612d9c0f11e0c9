/*
 * Gives physics tests a private world, quick ways to put colliders in it and a text record of the
 * contacts they cause. PhysicsScene makes its world current, then fills ContactLog's two
 * world-local slots: the list that takes the lines and the counter that numbers them. Colliders
 * made with logging on carry a ContactLog, whose hooks append to that list as Steps advances the
 * world, and At reads one step back. Create the scene before the objects of a test, so that they
 * belong to its world.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Physics;

/// <summary>Writes every contact it hears as "step object.Hook(other)" into its world's journal.</summary>
internal sealed class ContactLog : Component
{
    public static readonly WorldLocal<List<string>> Journal = new();
    public static readonly WorldLocal<StepCounter> Steps = new();

    /// <summary>
    /// With no counter set the step reads 0, and a missing list is created on first use. A ball
    /// landing in the third step gives "3 ball.CollisionEnter(ground)".
    /// </summary>
    private void Note(string hook, Component other) =>
        (Journal.Value ??= new List<string>()).Add($"{Steps.Value?.Count ?? 0} {Name}.{hook}({other.Name})");

    protected override void OnTriggerEnter(Collider other) => Note("TriggerEnter", other);
    protected override void OnTriggerStay(Collider other) => Note("TriggerStay", other);
    protected override void OnTriggerExit(Collider other) => Note("TriggerExit", other);
    protected override void OnCollisionEnter(Collision c) => Note("CollisionEnter", c.Collider);
    protected override void OnCollisionStay(Collision c) => Note("CollisionStay", c.Collider);
    protected override void OnCollisionExit(Collision c) => Note("CollisionExit", c.Collider);
}

/// <summary>Counts physics steps (its FixedUpdate runs before each step's contacts).</summary>
internal sealed class StepCounter : Component
{
    public int Count;
    protected override void FixedUpdate() => Count++;
}

/// <summary>A world with helpers to put shapes in it; frames of 0.02 s run one physics step each.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Step = 0.02f;

    public readonly World World = new();
    public readonly List<string> Journal = new();
    private readonly World.Scope _scope;

    public PhysicsScene()
    {
        // Must come first: the world-local values and the clock object below go to whichever world
        // is current.
        _scope = World.MakeCurrent();
        ContactLog.Journal.Value = Journal;
        ContactLog.Steps.Value = new GameObject("clock").AddComponent<StepCounter>();
    }

    public PhysicsWorld Physics => World.Physics;

    public T Make<T>(string name, Vector3 position, bool log = true) where T : Collider, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var c = go.AddComponent<T>();
        // The log sits on the collider's own object, so Name in its lines is the name given here.
        if (log) go.AddComponent<ContactLog>();
        return c;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, bool log = true)
    {
        var b = Make<BoxCollider>(name, position, log);
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    public SphereCollider Ball(string name, Vector3 position, float radius = 0.5f, Vector3? velocity = null, bool log = true)
    {
        var s = Make<SphereCollider>(name, position, log);
        s.Radius = radius;
        // Null leaves the ball without a Rigidbody, while Vector3.Zero gives it one at rest. Pass
        // zero for a body that a force or gravity is to move; gravity stays off until the test
        // turns it on.
        if (velocity is { } v)
        {
            var rb = s.GameObject.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Velocity = v;
        }
        return s;
    }

    /// <summary>A ground slab whose top face is at y = 0.</summary>
    public BoxCollider Ground(float size = 100f, Vector3? centre = null) =>
        Box("ground", (centre ?? Vector3.Zero) + new Vector3(0, -0.5f, 0), new Vector3(size, 1, size), log: false);

    public void Steps(int n) => World.StepFrames(n, Step);

    /// <summary>The journal lines of one step, without the step number.</summary>
    public string[] At(int step) =>
        Journal.Where(l => l.StartsWith($"{step} ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();

    public void Dispose()
    {
        // The scope ends before the world it made current is destroyed.
        _scope.Dispose();
        World.Dispose();
    }
}
