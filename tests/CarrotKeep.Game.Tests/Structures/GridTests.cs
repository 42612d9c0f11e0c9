/*
 * Checks how a held building piece is snapped to the grid in front of the character. The first
 * tests give the rounding and heading functions of Home_Grid plain numbers; the others run
 * Home_Grid.Cre_HOme on a small world with a flat ground, a character and a holder that is the
 * character's child. They place the character, hang a piece in the holder with Hold, call Step and
 * read the holder's position, its angles and the state of the Build button. No frames run here, so
 * nothing moves between calls of Step.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class GridTests
{
    /// <summary>
    /// Neither function goes to the nearest step, whatever its name says: both cut toward zero, the
    /// first to halves and the second to whole numbers. So 2.9 gives 2.5 and 2, and -1.7 gives -1.5
    /// and -1, where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 1.0f, 1f)]
    [InlineData(1.7f, 1.5f, 1f)]
    [InlineData(-1.3f, -1.0f, -1f)]
    [InlineData(-1.7f, -1.5f, -1f)]
    [InlineData(2.9f, 2.5f, 2f)]
    [InlineData(-2.9f, -2.5f, -2f)]
    [InlineData(0.49f, 0f, 0f)]
    [InlineData(-0.49f, 0f, 0f)]
    [InlineData(3.5f, 3.5f, 3f)]
    [InlineData(5f, 5f, 5f)]
    public void Grid_values_move_toward_zero_onto_half_and_whole_steps(float a, float half, float whole)
    {
        Assert.Equal(half, Home_Grid.RoundToNearestHalfSafer(a));
        Assert.Equal(whole, Home_Grid.RoundToNearestHalfSaferUP(a));
    }

    // Directions from the character to the hit point (x, z) and the heading they give in 45-degree steps.
    // The 22.5-degree directions are the exact halves of the step: they go to the even neighbour.
    [Theory]
    [InlineData(1f, 0f, 2)]                       // facing +x: turned 90 degrees
    [InlineData(0.34202015f, 0.9396926f, 0)]      // 20 degrees from +z
    [InlineData(0.5f, 0.8660254f, 1)]             // 30 degrees from +z
    [InlineData(0f, 1f, 0)]
    [InlineData(0f, -1f, 4)]
    [InlineData(-1f, 0f, -2)]
    [InlineData(0.38268343f, 0.9238795f, 0)]      // 0.5 → 0
    [InlineData(0.9238795f, 0.38268343f, 2)]      // 1.5 → 2
    [InlineData(0.9238795f, -0.38268343f, 2)]     // 2.5 → 2
    [InlineData(0.3826835f, -0.9238795f, 4)]      // 3.5 → 4
    [InlineData(-0.3826835f, 0.9238795f, 0)]      // −0.5 → 0
    [InlineData(-0.9238795f, 0.38268352f, -2)]    // −1.5 → −2
    public void Heading_is_the_compass_direction_in_45_degree_steps_with_halves_to_even(float x, float z, int steps)
    {
        // The height of 3 must not matter; x and z alone decide the heading.
        Assert.Equal(steps, Home_Grid.HeadingSteps(new Vector3(x, 3f, z)));
    }

    private sealed class Scene : IDisposable
    {
        public readonly World World = new(new WorldOptions { Name = "grid" });
        public readonly Transform Character;
        public readonly Transform Holder;
        public readonly int Mask;

        public Scene(float groundTop)
        {
            // The names are installed first because the mask below is looked up by layer name.
            GameSetup.InstallNames(World);
            Mask = Layers.GetMask(GameLayers.Ground, GameLayers.Home);
            using var _ = World.MakeCurrent();
            var ground = new GameObject("Ground");
            ground.SetLayer(GameLayers.Ground);
            // The box is 1 high, so its centre lies half a unit under the wanted surface: a top of
            // 0.99 puts the centre at 0.49. Being 100 wide, it ends 50 from the origin on each
            // side.
            ground.Transform.Position = new Vector3(0, groundTop - 0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            Character = new GameObject("Character").Transform;
            Holder = new GameObject("Holder").Transform;
            Holder.SetParent(Character, false);
        }

        /// <summary>
        /// Being a child of the holder is what makes a piece count as held.
        /// </summary>
        public GameObject Hold()
        {
            using var _ = World.MakeCurrent();
            var piece = new GameObject("Piece");
            piece.Transform.SetParent(Holder, false);
            return piece;
        }

        public VirtualButton Home => World.Ui.Controls.Button(GameControls.Build);

        public void Step()
        {
            using var _ = World.MakeCurrent();
            Home_Grid.Cre_HOme(Character, Holder.GameObject, Mask);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Across the ground the point is cut to halves, but its height to whole steps: the hit (3.74,
    /// 0.99, -3.74) gives (3.5, 0, -3.5), where halves would have raised y to 0.5.
    /// </summary>
    [Theory]
    [InlineData(3.74f, 0.99f, -3.74f, 3.5f, 0f, -3.5f)]
    [InlineData(0.2f, 5.0f, 0.49f, 0f, 5f, 0f)]
    public void The_holder_stands_on_the_grid_point_of_the_surface_ahead(float hx, float top, float hz, float x, float y, float z)
    {
        using var s = new Scene(top);
        s.Character.Position = new Vector3(hx - Home_Grid.Ahead, top, hz);
        s.Character.Rotation = Quat.Euler(0, 90, 0); // the ray lands Home_Grid.Ahead along +x, on (hx, top, hz)
        s.Hold();
        s.Step();
        AssertNear(new Vector3(x, y, z), s.Holder.Position);
        AssertNear(new Vector3(0, 90, 0), s.Holder.EulerAngles);
    }

    /// <summary>
    /// The angle is divided by 45 and rounded to the nearest step: 20 gives 0.44 and so 0, 30 gives
    /// 0.67 and so 45. For -100 it is -2.22, so -90, which reads back as 270.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(30f, 45f)]
    [InlineData(-100f, 270f)]
    public void Pieces_turn_away_from_the_player_snapped_to_45_degrees(float facing, float placed)
    {
        using var s = new Scene(0f);
        s.Character.Position = new Vector3(10, 0, 10);
        s.Character.Rotation = Quat.Euler(0, facing, 0);
        s.Hold();
        s.Step();
        AssertNear(new Vector3(0, placed, 0), s.Holder.EulerAngles);
    }

    [Fact]
    public void Home_is_enabled_exactly_while_a_piece_is_held_and_nothing_under_the_ray_leaves_the_holder_riding_along()
    {
        using var s = new Scene(0f);
        s.Home.Enable(); // another part enabled it: an empty holder still wins
        s.Step();
        Assert.False(s.Home.Enabled);

        var piece = s.Hold();
        s.Character.Position = new Vector3(200, 0, 0); // beyond the ground's edge
        s.Holder.LocalPosition = new Vector3(0, 0, 1.5f);
        s.Step();
        Assert.True(s.Home.Enabled);
        AssertNear(new Vector3(200, 0, 1.5f), s.Holder.Position);
        // Without a hit the step leaves the holder's local offset alone. The holder follows its
        // parent from x 200 to 210 and keeps its 1.5 in z.
        s.Character.Position = new Vector3(210, 0, 0);
        s.Step();
        AssertNear(new Vector3(210, 0, 1.5f), s.Holder.Position);

        // The piece has to leave the holder at once, since the next Step follows with no frame in
        // between.
        using (s.World.MakeCurrent()) GameObject.DestroyImmediate(piece);
        s.Step();
        Assert.False(s.Home.Enabled);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // The tolerance is a distance of 0.001. Angles are compared as plain vectors too, so 0 and
        // 360 would not match, and expected angles must be written as they read back, such as 270
        // for -90.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
