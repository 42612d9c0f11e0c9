namespace CarrotKeep.Engine;

/// <summary>The physics of one world: colliders, bodies, contacts and ray casts.</summary>
public sealed class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>One fixed step: move bodies, resolve contacts, send contact notifications.</summary>
    internal void Step(float dt)
    {
    }

    internal void OnComponentDestroyed(Component c)
    {
    }
}
