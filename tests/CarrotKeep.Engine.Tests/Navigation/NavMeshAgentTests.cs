/*
 * Walks agents through small physics scenes and checks where they end up. Each test lays the
 * ground, places an agent through the shared helper, steps the world and reads position, velocity
 * and arrival. The cases go from an open floor to a wall that must be rounded and a standing
 * character that is chased, which a component does by setting the destination again in each frame.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Engine.Tests.Physics;

namespace CarrotKeep.Engine.Tests.Navigation;

/// <summary>Sets its agent's destination to a target every frame, as a plain chaser does.</summary>
internal sealed class Chaser : Component
{
    public Transform Target = null!;
    protected override void Update() => GetComponent<NavMeshAgent>()!.SetDestination(Target.Position);
}

public class NavMeshAgentTests
{
    private static NavMeshAgent Agent(PhysicsScene s, Vector3 at, float speed = 5f)
    {
        var go = new GameObject("agent");
        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        var body = go.AddComponent<CapsuleCollider>(); // its own collider never blocks it
        body.Center = new Vector3(0, 1, 0);
        return agent;
    }

    [Fact]
    public void An_agent_walks_to_its_destination_at_its_speed_and_stops_there()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var agent = Agent(s, Vector3.Zero);
        agent.SetDestination(new Vector3(10, 0, 0));
        s.World.StepSeconds(1f);
        Assert.Equal(5f, agent.Transform.Position.X, 1);
        Assert.False(agent.HasArrived);
        Assert.Equal(5f, agent.Velocity.Length(), 1);

        // Five units remain, one second at speed 5, so two seconds leave a margin for arriving.
        s.World.StepSeconds(2f);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), agent.Transform.Position) < 0.02f, $"at {agent.Transform.Position}");
        Assert.True(agent.HasArrived);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(Vector3.UnitX, Vector3.Round(agent.Transform.Forward)); // faces the way it walked
    }

    [Fact]
    public void An_agent_walks_around_a_wall_in_its_way()
    {
        using var s = new PhysicsScene();
        s.Ground();
        s.Box("wall", new Vector3(5, 1.5f, 0), new Vector3(1, 3, 6), log: false);
        var agent = Agent(s, Vector3.Zero);
        agent.SetDestination(new Vector3(10, 0, 0));
        float widest = 0f;
        // The cap is 480 steps, eight seconds; the straight line alone would take two.
        for (int f = 0; f < 60 * 8 && !agent.HasArrived; f++)
        {
            s.World.Step(1f / 60f);
            var p = agent.Transform.Position;
            widest = MathF.Max(widest, MathF.Abs(p.Z));
            // Distance on the ground from the agent's centre to the wall's footprint, x 4.5 to 5.5
            // and z -3 to 3: at (4, 0, 0) it is 0.5, and inside it is 0.
            var gap = new Vector2(MathF.Max(0, MathF.Abs(p.X - 5f) - 0.5f), MathF.Max(0, MathF.Abs(p.Z) - 3f)).Length();
            Assert.True(gap > 0.49f, $"inside the wall at {p}");
        }

        Assert.True(agent.HasArrived, $"stuck at {agent.Transform.Position}");
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), agent.Transform.Position) < 0.05f);
        // The wall ends at 3, so passing its corner half a unit clear takes the path to about 3.5.
        Assert.True(widest > 3.4f);
    }

    [Fact]
    public void A_chaser_stops_against_the_character_it_chases()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var player = s.Make<CharacterController>("player", new Vector3(6, 0.01f, 0), log: false);
        player.Center = new Vector3(0, 1, 0);
        var agent = Agent(s, Vector3.Zero);
        agent.GameObject.AddComponent<Chaser>().Target = player.Transform;
        s.World.StepSeconds(3f);
        var there = agent.Transform.Position;
        // The chaser goes on setting the destination during this second, so an agent that set off
        // again on each call would drift from the saved spot.
        s.World.StepSeconds(1f);

        Assert.True(agent.HasArrived);
        Assert.Equal(there, agent.Transform.Position); // waits there instead of circling
        Assert.InRange(Vector3.Distance(player.Transform.Position, there), 1f, 1.1f);
    }
}
