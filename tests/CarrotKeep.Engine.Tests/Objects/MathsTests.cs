/*
 * Pins down the conventions of the engine's maths helpers with small hand-checked values: which
 * way Euler angles turn, how looking at a point sets the axes, where stepping and interpolation
 * stop, and what ranges the random source keeps to. Computed directions are compared by distance
 * and rotations by the angle between them, so rounding does not fail a test. The random source is
 * seeded, which makes its draws repeatable.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Objects;

public class MathsTests
{
    // Euler (degrees) and where each turns forward (+Z): yaw right, pitch down, roll leaves it.
    public static TheoryData<float, float, float, float, float, float> Turns => new()
    {
        { 0, 90, 0, 1, 0, 0 },
        { 0, -90, 0, -1, 0, 0 },
        { 90, 0, 0, 0, -1, 0 },
        { 0, 0, 90, 0, 0, 1 },
        { 0, 180, 0, 0, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Euler_angles_turn_forward_like_the_game_expects(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, Quat.Euler(x, y, z));
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), f) < 1e-5f, $"forward {f}");
    }

    [Theory]
    [InlineData(30, 45, 0)]
    [InlineData(10, 200, 35)]
    [InlineData(350, 10, 5)]
    [InlineData(0, 0, 0)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var back = Quat.ToEuler(Quat.Euler(x, y, z));
        // Compares rotations, not the angles themselves, because different Euler triples can
        // describe the same turn.
        Assert.True(Quat.Angle(Quat.Euler(x, y, z), Quat.Euler(back)) < 0.01f, $"{back}");
        Assert.InRange(back.X, 0f, 360f);
    }

    [Fact]
    public void Look_rotation_and_look_at_face_the_target()
    {
        var world = new World();
        using var _ = world.MakeCurrent();
        var go = new GameObject();
        go.Transform.Position = new Vector3(1, 0, 1);
        go.Transform.LookAt(new Vector3(1, 0, 11));
        Assert.True(Vector3.Distance(Vector3.UnitZ, go.Transform.Forward) < 1e-5f);
        go.Transform.LookAt(new Vector3(11, 0, 1));
        Assert.True(Vector3.Distance(Vector3.UnitX, go.Transform.Forward) < 1e-5f);
        // With +Y up, facing +X puts +Z on the left, so right is -Z.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, go.Transform.Right) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, go.Transform.Up) < 1e-5f);
    }

    [Fact]
    public void Move_toward_and_interpolation_stop_at_the_target()
    {
        Assert.Equal(new Vector3(0, 0, 3), Vec3.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 3));
        // Only 1 unit is left for a step of 3, so the result lands on the target and does not pass
        // it.
        Assert.Equal(new Vector3(0, 0, 10), Vec3.MoveTowards(new Vector3(0, 0, 9), new Vector3(0, 0, 10), 3));
        Assert.Equal(new Vector3(0, 0, 10), Vec3.Lerp(Vector3.Zero, new Vector3(0, 0, 10), 2f));
        // The halfway point on the arc keeps length 1; a straight blend would give (0.5, 0, 0.5),
        // about 0.71 long.
        var s = Vec3.Slerp(Vector3.UnitX, Vector3.UnitZ, 0.5f);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), s) < 1e-5f);
        Assert.Equal(5f, Mathf.MoveTowards(0, 10, 5));
        Assert.Equal(0f, Mathf.Clamp01(float.NaN));
        Assert.Equal(90f, Quat.Angle(Quaternion.Identity, Quat.RotateTowards(Quaternion.Identity, Quat.Euler(0, 180, 0), 90)), 2);
    }

    [Fact]
    public void Chance_is_seeded_per_world_and_stays_in_range()
    {
        var a = new Chance(42);
        var b = new Chance(42);
        // ToList makes all 100 draws here; b's are made as the next line enumerates them, so both
        // sources draw the same count in the same order.
        var drawsA = Enumerable.Range(0, 100).Select(_ => a.Range(0, 3)).ToList();
        Assert.Equal(drawsA, Enumerable.Range(0, 100).Select(_ => b.Range(0, 3)));
        Assert.DoesNotContain(3, drawsA);
        Assert.Equal(new[] { 0, 1, 2 }, drawsA.Distinct().OrderBy(x => x));
        // An empty range gives back its lower bound.
        Assert.Equal(5, a.Range(5, 5));
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(a.Range(-2f, 2f), -2f, 2f);
            Assert.True(a.InsideUnitSphere.Length() <= 1f);
        }
    }
}
