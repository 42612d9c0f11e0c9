/*
 * Checks how bodies move and respond to contact: forces, landing, fast shots, head-on meetings and
 * kinematic platforms. Each test sets up bodies in a PhysicsScene, runs a fixed number of 0.02 s
 * steps and then reads transforms, velocities or the contact journal. Expected values follow from
 * the step length and the shapes' sizes, so changing either means working them out again.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Force and Impulse are divided by mass, the other two modes are not; Force and Acceleration
    /// are also multiplied by the step. So 8000 / 2 × 0.02 = 80, 100 × 0.02 = 2 and 10 / 2 = 5.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 8000f, 1f, 160f)]      // a shot: 8000 over one 0.02 s step
    [InlineData(ForceMode.Force, 8000f, 2f, 80f)]
    [InlineData(ForceMode.Acceleration, 100f, 2f, 2f)]
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 3f, 5f, 3f)]
    public void A_force_applied_once_gives_its_velocity_once(ForceMode mode, float force, float mass, float speed)
    {
        using var s = new PhysicsScene();
        var shot = s.Ball("shot", Vector3.Zero, 0.1f, velocity: Vector3.Zero);
        var rb = shot.GetComponent<Rigidbody>()!;
        rb.Mass = mass;
        // Turn the ball before reading Forward below, which depends on the rotation.
        shot.Transform.Rotation = Quat.Euler(0, 90, 0); // facing +x
        rb.AddForce(shot.Transform.Forward * force, mode);
        s.Steps(1);
        Assert.Equal(speed, rb.Velocity.X, 3);
        // The new velocity already moves the body in the same step: 160 × 0.02 = 3.2.
        Assert.Equal(speed * PhysicsScene.Step, shot.Transform.Position.X, 3);

        s.Steps(1);
        Assert.Equal(speed, rb.Velocity.X, 3); // not applied again
        Assert.Equal(0f, rb.Velocity.Y + rb.Velocity.Z, 5);
    }

    [Fact]
    public void A_falling_body_lands_on_the_ground_stays_on_it_and_keeps_touching_it()
    {
        using var s = new PhysicsScene();
        s.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = s.Ball("ball", new Vector3(0, 3, 0), velocity: Vector3.Zero);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = true;
        s.Steps(100);

        Assert.Equal(0.5f, ball.Transform.Position.Y, 2);
        Assert.True(rb.Velocity.Length() < 0.25f, $"still moving at {rb.Velocity}");
        // The ground logs its side of the contact too; this keeps only the ball's lines.
        var heard = s.Journal.Where(l => l.Contains("ball.Collision")).ToList();
        Assert.Single(heard, l => l.EndsWith("ball.CollisionEnter(ground)"));
        Assert.EndsWith("ball.CollisionStay(ground)", heard[^1]);
        // If the enter comes in step 40, stays follow in steps 41 to 100: 60 of them, which equals
        // 100 - 40.
        Assert.Equal(100 - int.Parse(heard[0].Split(' ')[0]), heard.Count - 1); // a stay every step after landing
    }

    [Fact]
    public void A_fast_projectile_does_not_pass_through_a_character()
    {
        using var s = new PhysicsScene();
        var player = s.Make<CharacterController>("player", new Vector3(10, 0, 0));
        var shot = s.Ball("shot", Vector3.Zero, 0.1f, velocity: Vector3.Zero);
        shot.GetComponent<Rigidbody>()!.AddForce(new Vector3(8000, 0, 0)); // 160 units a second, 3.2 a step
        // Unhindered, six steps of 3.2 would take the shot to x = 19.2, far beyond the player at
        // 10.
        s.Steps(6);

        Assert.Contains(s.Journal, l => l.EndsWith("player.CollisionEnter(shot)"));
        Assert.True(shot.Transform.Position.X < player.Transform.Position.X - 0.5f);
        Assert.Equal(10f, player.Transform.Position.X); // nothing pushes a character
    }

    [Fact]
    public void Two_bodies_meeting_head_on_stop_each_other_without_overlapping()
    {
        using var s = new PhysicsScene();
        var a = s.Ball("a", new Vector3(-2, 0, 0), velocity: new Vector3(5, 0, 0));
        var b = s.Ball("b", new Vector3(2, 0, 0), velocity: new Vector3(-5, 0, 0));
        // The surfaces start 3 apart and close at 10 units a second, so they meet after about 0.3
        // s, or 15 steps; the rest shows that they stay stopped.
        s.Steps(50);

        Assert.Equal(0f, a.GetComponent<Rigidbody>()!.Velocity.X, 3);
        Assert.Equal(0f, b.GetComponent<Rigidbody>()!.Velocity.X, 3);
        // Two radii of 0.5 put touching centres 1 apart. A gap up to ContactOffset is accepted, an
        // overlap only up to 0.001.
        Assert.InRange(b.Transform.Position.X - a.Transform.Position.X, 1f - 1e-3f, 1f + s.Physics.ContactOffset);
        Assert.InRange(a.Transform.Position.X + b.Transform.Position.X, -0.11f, 0.11f); // met about halfway
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_carries_what_lands_on_it()
    {
        using var s = new PhysicsScene();
        var platform = s.Box("platform", Vector3.Zero, new Vector3(4, 1, 4));
        var prb = platform.GameObject.AddComponent<Rigidbody>();
        prb.IsKinematic = true;
        var ball = s.Ball("ball", new Vector3(0, 2, 0), velocity: Vector3.Zero);
        ball.GetComponent<Rigidbody>()!.UseGravity = true;
        s.Steps(60);
        Assert.Equal(Vector3.Zero, platform.Transform.Position);
        // Platform top at 0.5 plus the ball's radius of 0.5.
        Assert.Equal(1f, ball.Transform.Position.Y, 2);

        platform.Transform.Position = new Vector3(0, 0.3f, 0); // lifted by game code into the ball
        // One step must be enough to lift the ball out of the raised platform: 0.3 + 0.5 + 0.5 =
        // 1.3.
        s.Steps(1);
        Assert.Equal(1.3f, ball.Transform.Position.Y, 2);
    }
}
