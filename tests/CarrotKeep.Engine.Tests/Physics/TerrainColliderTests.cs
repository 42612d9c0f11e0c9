/*
 * Checks the height-grid collider against rays, a walking character and a falling ball, and checks
 * that bad height data is refused. Ground samples Relief into a grid and hands it to SetHeights;
 * tests then compare results with HeightAt on that collider rather than with Relief, since the
 * surface between grid points need not match the formula.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Physics;

public class TerrainColliderTests
{
    // Rolling ground: 41 × 41 points 2 apart, from (-40, -40), heights from 1 to 5 with a hill.
    private const int N = 41;
    /// <summary>
    /// 41 points make 40 cells, so the ground spans 80 units, from -40 to 40 on both axes.
    /// </summary>
    private const float Cell = 2f;

    /// <summary>
    /// The slope stays under 0.165 along x and 0.085 along z, gentle enough to walk on and to keep
    /// normals nearly upright.
    /// </summary>
    private static float Relief(float x, float z) => 3f + 1.5f * MathF.Sin(x * 0.11f) + 0.5f * MathF.Cos(z * 0.17f);

    private static TerrainCollider Ground(PhysicsScene s, Vector3? at = null)
    {
        // Heights run row by row, with x changing fastest. The point at (0, 0) has ix = iz = 20,
        // so its index is 20 × 41 + 20 = 840 and its height is 3.5.
        var heights = new float[N * N];
        for (int iz = 0; iz < N; iz++)
            for (int ix = 0; ix < N; ix++)
                heights[iz * N + ix] = Relief(-40f + ix * Cell, -40f + iz * Cell);
        var go = new GameObject("terrain");
        go.Transform.Position = at ?? Vector3.Zero;
        // The mask test relies on this number through 1 << 11.
        go.Layer = 11;
        var t = go.AddComponent<TerrainCollider>();
        t.SetHeights(N, Cell, new Vector2(-40f, -40f), heights);
        return t;
    }

    [Theory]
    [InlineData(0f, 0f)]       // on a grid point
    [InlineData(3.3f, -7.9f)]  // inside a cell
    [InlineData(-39.5f, 39f)]  // near a corner
    public void A_ray_from_above_meets_the_ground_at_its_height_with_an_upward_normal(float x, float z)
    {
        using var s = new PhysicsScene();
        // Raising the object by 0.5 shows that rays and HeightAt both follow its position: the
        // surface at (0, 0) is then at 4.
        var t = Ground(s, new Vector3(0, 0.5f, 0));
        Assert.True(s.Physics.Raycast(new Vector3(x, 30, z), Vector3.UnitY * -1, out var hit, 100f));
        Assert.Same(t, hit.Collider);
        Assert.Equal(t.HeightAt(x, z), hit.Point.Y, 3);
        Assert.Equal(30f - hit.Point.Y, hit.Distance, 3);
        Assert.True(hit.Normal.Y > 0.9f);

        // A slanted ray (a camera looking down at the ground) lands on the surface too.
        Assert.True(s.Physics.Raycast(new Vector3(x * 0.5f, 20, z * 0.5f), new Vector3(x * 0.5f, -17, z * 0.5f), out var slanted, 200f));
        // The slanted ray lands away from (x, z), so the height is taken under its own hit point.
        Assert.Equal(t.HeightAt(slanted.Point.X, slanted.Point.Z), slanted.Point.Y, 2);
    }

    [Fact]
    public void Rays_from_below_past_the_grid_or_outside_the_mask_miss_it()
    {
        using var s = new PhysicsScene();
        Ground(s);
        // Starts beneath the surface and goes up through it, so the ground is solid to rays from
        // above only.
        Assert.False(s.Physics.Raycast(new Vector3(0, -5, 0), Vector3.UnitY, 100f));
        // x = 60 is 20 units past the edge of the grid.
        Assert.False(s.Physics.Raycast(new Vector3(60, 30, 0), -Vector3.UnitY, 100f));
        // The surface here is 26.5 below the start, and a length of 20 ends at y = 10.
        Assert.False(s.Physics.Raycast(new Vector3(0, 30, 0), -Vector3.UnitY, 20f)); // too short
        Assert.False(s.Physics.Raycast(new Vector3(0, 30, 0), -Vector3.UnitY, 100f, layerMask: 1 << 9));
        Assert.True(s.Physics.Raycast(new Vector3(0, 30, 0), -Vector3.UnitY, 100f, layerMask: 1 << 11));
    }

    [Fact]
    public void A_character_drops_onto_the_relief_and_walks_over_it_feet_on_the_ground()
    {
        using var s = new PhysicsScene();
        var t = Ground(s);
        var go = new GameObject("player");
        go.Transform.Position = new Vector3(-30, 12, 0);
        var cc = go.AddComponent<CharacterController>();
        // Raises the capsule so that the object's position is at its feet and can be compared
        // directly with HeightAt.
        cc.Center = new Vector3(0, 1, 0);
        var walker = go.AddComponent<Walker>();
        // Three seconds to drop and settle before the walker is given a speed.
        s.Steps(150);
        Assert.True(cc.IsGrounded);
        // Landed where it fell and stays there on the hillside, though it still presses down.
        Assert.Equal(-30f, go.Transform.Position.X, 2);
        Assert.Equal(0f, go.Transform.Position.Z, 2);
        // The ground at x = -30 slopes by about 0.16 per unit, so sliding would have shown in the
        // X check above.
        Assert.InRange(go.Transform.Position.Y - t.HeightAt(-30, 0), -0.02f, 0.05f);

        walker.Speed = new Vector3(8, 0, 1);
        float worst = 0f;
        for (int i = 0; i < 300; i++) // six seconds, about fifty units over the hill and down
        {
            s.Steps(1);
            var p = go.Transform.Position;
            // Measured after each step, because a hop or a sink halfway would not show in the
            // final position.
            worst = MathF.Max(worst, MathF.Abs(p.Y - t.HeightAt(p.X, p.Z)));
        }
        // 8 units a second for 6 s is 48, which from -30 leads to about 18; the limit of 15 allows
        // for some loss.
        Assert.True(go.Transform.Position.X > 15f, $"walked on to {go.Transform.Position}");
        Assert.True(worst < 0.25f, $"feet strayed {worst} from the ground");
        // Passes over the 150 steps of the drop and the start of the walk. With one entry a step,
        // 290 remain, and more than 250 must be grounded, so brief lifts are tolerated.
        Assert.True(walker.Grounded.Skip(160).Count(g => g) > 250);
    }

    [Fact]
    public void A_falling_body_comes_to_rest_on_the_ground_and_is_heard_touching_it()
    {
        using var s = new PhysicsScene();
        var t = Ground(s);
        var ball = s.Ball("ball", new Vector3(5, 10, 5), 0.5f);
        // Ball was given no velocity and so added no Rigidbody; this one keeps its default
        // gravity, which makes the ball fall.
        var rb = ball.GameObject.AddComponent<Rigidbody>();
        s.Steps(200);
        // One decimal only: on a slope the centre rests slightly more than a radius above the
        // ground straight below, and the ball may shift a little.
        Assert.Equal(t.HeightAt(5, 5) + 0.5f, ball.Transform.Position.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.5f);
        Assert.Contains(s.Journal, l => l.EndsWith("ball.CollisionEnter(terrain)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_grid_of_the_wrong_size_is_refused()
    {
        using var s = new PhysicsScene();
        var t = new GameObject("terrain").AddComponent<TerrainCollider>();
        // A 3 × 3 grid needs 9 heights, and the message must give both the count and the grid
        // size.
        var e = Assert.Throws<ArgumentException>(() => t.SetHeights(3, 1f, Vector2.Zero, new float[8]));
        Assert.Contains("8 heights for a grid of 3 × 3", e.Message);
        // The count of 4 is right for 2 × 2 here, so the NaN alone causes the refusal.
        Assert.Throws<ArgumentException>(() => t.SetHeights(2, 1f, Vector2.Zero, new[] { 0f, 1f, float.NaN, 0f }));
    }
}
