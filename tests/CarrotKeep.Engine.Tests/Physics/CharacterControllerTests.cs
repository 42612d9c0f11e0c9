/*
 * Tests how a character walks, stops, climbs and falls on small prepared grounds. A stage builder
 * lays one ground by name, puts a character at its start and adds a component that applies gravity
 * and one move in each frame. The tests step whole frames, sixty to the second, then read the
 * final position and, where it matters, the list of grounded states, whose index is the frame
 * number.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Physics;

/// <summary>Drives a character the way the game's controls do: its own gravity, a move each frame.</summary>
internal sealed class Walker : Component
{
    public Vector3 Speed;
    public float Gravity = 5f;
    public float VerticalSpeed;
    public readonly List<bool> Grounded = new();
    private CharacterController _cc = null!;

    protected override void Awake() => _cc = GetComponent<CharacterController>()!;

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        // This reads the state left by the previous move. An airborne frame adds 5 / 60, about
        // 0.083, to the falling speed; on the ground the speed is left as it was.
        if (!_cc.IsGrounded) VerticalSpeed -= Gravity * dt;
        _cc.Move(new Vector3(Speed.X, VerticalSpeed, Speed.Z) * dt);
        Grounded.Add(_cc.IsGrounded);
    }
}

public class CharacterControllerTests
{
    private static (PhysicsScene scene, CharacterController cc, Walker walker) Stage(string ground)
    {
        var s = new PhysicsScene();
        switch (ground)
        {
            case "edge":
                s.Box("ground", new Vector3(-4.5f, -0.5f, 0), new Vector3(11, 1, 10), log: false); // ends at x = 1
                break;
            case "wall":
                s.Ground();
                s.Box("wall", new Vector3(2, 2, 0), new Vector3(1, 4, 10), log: false); // face at x = 1.5
                break;
            case "step":
            case "high step":
                s.Ground();
                // One height on each side of what the character can step over; centring the box at
                // h / 2 stands it on y = 0.
                float h = ground == "step" ? 0.25f : 0.5f;
                s.Box("step", new Vector3(3, h / 2, 0), new Vector3(4, h, 10), log: false); // face at x = 1
                break;
            case "gentle slope":
            case "steep slope":
                s.Ground();
                float angle = (ground == "gentle slope" ? 20f : 60f) * Mathf.Deg2Rad;
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
                // Going 5 along the slope, half the ramp's length, and 0.5 back under its surface
                // places the box's centre so that its upper edge starts at (1, 0, 0).
                var along = Vector3.Transform(Vector3.UnitX, rot);
                var up = Vector3.Transform(Vector3.UnitY, rot);
                // The top face rises from (1, 0, 0) along +x.
                var ramp = s.Box("ramp", new Vector3(1, 0, 0) + along * 5f - up * 0.5f, new Vector3(10, 1, 10), log: false);
                ramp.Transform.Rotation = rot;
                break;
            default:
                s.Ground();
                break;
        }
        var cc = s.Make<CharacterController>("player", new Vector3(0, 0.01f, 0), log: false);
        cc.Center = new Vector3(0, 1, 0); // the object's position is the feet
        var walker = cc.GameObject.AddComponent<Walker>();
        walker.Speed = new Vector3(3, 0, 0);
        return (s, cc, walker);
    }

    [Theory]
    [InlineData("flat", 3.0f, 0.01f)]
    [InlineData("wall", 0.99f, 0.01f)]
    [InlineData("step", 3.0f, 0.26f)]
    [InlineData("high step", 0.49f, 0.01f)]
    public void Walking_for_a_second_on_the_ground_stays_grounded_every_frame(string ground, float endX, float endY)
    {
        var (s, cc, walker) = Stage(ground);
        using var _ = s;
        s.World.StepFrames(60);

        var p = cc.Transform.Position;
        // The blocked ends follow from the face less the radius 0.5 and a gap of 0.01: 1.5 gives
        // 0.99 at the wall, 1 gives 0.49 at the high step.
        Assert.InRange(p.X, endX - 0.15f, endX + 0.01f); // rolling over a step edge costs a little way
        Assert.Equal(endY, p.Y, 2);
        Assert.All(walker.Grounded, Assert.True);
        if (ground is "wall" or "high step") Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Walking_off_an_edge_stops_being_grounded_once_and_falls()
    {
        var (s, cc, walker) = Stage("edge");
        using var _ = s;
        s.World.StepFrames(60);

        int firstAir = walker.Grounded.IndexOf(false);
        // IndexOf gives -1 when the character stayed grounded throughout, so this rejects that
        // case as well as a start in the air.
        Assert.True(firstAir > 0);
        Assert.All(walker.Grounded.Take(firstAir), Assert.True);
        Assert.All(walker.Grounded.Skip(firstAir), Assert.False);
        // At 3 units a second the feet pass the edge (x = 1) after 20 frames; the round bottom
        // rolls off it within the next radius.
        Assert.InRange(firstAir, 20, 31);
        Assert.True(cc.Transform.Position.Y < -0.2f);
    }

    [Theory]
    [InlineData("gentle slope", true)]
    [InlineData("steep slope", false)]
    public void Slopes_up_to_the_limit_are_walked_up(string ground, bool climbs)
    {
        var (s, cc, _) = Stage(ground);
        using var __ = s;
        s.World.StepFrames(60);

        // Reaching the ramp at x = 1 takes a third of a second, leaving roughly 2 units of run; at
        // 20 degrees that is a rise of about 0.7.
        float y = cc.Transform.Position.Y;
        if (climbs) Assert.True(y > 0.5f, $"climbed to {y}");
        else Assert.True(y < cc.StepOffset + 0.05f && cc.Transform.Position.X < 1.2f, $"stood at {cc.Transform.Position}");
    }

    [Fact]
    public void A_character_pushed_into_a_wall_is_moved_out_by_its_next_move()
    {
        var (s, cc, walker) = Stage("wall");
        using var _ = s;
        // Without a walking speed, the only sideways motion left is the push out of the wall.
        walker.Speed = Vector3.Zero;
        s.World.StepFrames(2);
        cc.Transform.Position = new Vector3(1.3f, 0.01f, 0); // half a radius inside the wall
        s.World.StepFrames(1);

        Assert.Equal(0.99f, cc.Transform.Position.X, 2);
        Assert.True(cc.IsGrounded);
    }
}
