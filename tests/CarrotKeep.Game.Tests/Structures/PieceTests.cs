/*
 * Drives a whole game world with simulated keys, mouse and frames to check how a building piece
 * goes from bag item to preview to standing structure. The input tests start from TakeOut, which
 * leaves a preview hanging in the player's holder, and then place or cancel it; the last two make
 * a piece directly. A piece's step tells the two states apart: 0 for a preview, 1 for a placed
 * piece. Direct calls into the network, the templates or a piece are wrapped in game.Current(),
 * and a frame is stepped before their outcome is read.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class PieceTests
{
    /// <summary>
    /// Does not filter on step, so a leftover preview would be counted too. Assert.Single after
    /// placing and Assert.Empty after cancelling therefore also show that no preview survived.
    /// </summary>
    private static List<Home_Status> Pieces(GameWorld g) => g.World.FindObjectsOfType<Home_Status>();

    /// <summary>Uses bag slot 0 holding <paramref name="id"/> × 3 and returns the preview it puts in front of the player.</summary>
    private static (GameObject Player, Home_Status Preview) TakeOut(GameWorld game, ItemID id)
    {
        // The order matters: the character and the filled slot must exist before key 1 selects
        // slot 0, and the short wait lets the preview appear before the holder is read. The child
        // count is checked first, so GetChild(0) can only be the preview.
        var player = TestCharacter.Spawn(game);
        game.SetBag((0, id, 3));
        game.Hands.Tap(Key.Alpha1);
        game.Seconds(0.15f);
        var holder = TestCharacter.Preview(player);
        Assert.Equal(1, holder.ChildCount);
        return (player, holder.GetChild(0).GameObject.GetComponent<Home_Status>()!);
    }

    [Fact]
    public void A_preview_hangs_in_the_holder_without_colliders_tag_or_bar_and_placing_takes_one_item_and_leaves_the_piece_where_it_stood()
    {
        using var game = new GameWorld().OpenGame();
        var (player, preview) = TakeOut(game, new ItemID("Home_Bundai"));
        // The Build button follows the preview: enabled while one is held, disabled again after
        // placing or cancelling.
        var home = game.World.Ui.Controls.Button(GameControls.Build);
        Assert.Equal(0, preview.step);
        Assert.True(home.Enabled);
        Assert.NotEqual(Tags.Home, preview.GameObject.Tag);
        Assert.Null(preview.ui_hp);
        Assert.False(preview.showHP);
        Assert.All(preview.GetComponentsInChildren<BoxCollider>(true), c => Assert.False(c.Enabled));

        // The grid step puts the holder on a grid point; the piece sits exactly there.
        var holder = TestCharacter.Preview(player);
        holder.Position = new Vector3(4.5f, 1f, -7f);
        holder.Rotation = Quat.Euler(0, 45, 0);
        game.Hands.Hold(Key.B, 3);

        var placed = Assert.Single(Pieces(game));
        Assert.Contains(game.World.Media.Audio.Pending, r => r.Clip.Name == "thud"); // set down with a knock
        Assert.True(preview.IsDestroyed);
        Assert.Equal(0, holder.ChildCount);
        Assert.False(home.Enabled);
        // One of the three items was spent on the piece, 3 - 1 = 2.
        Assert.Equal(2, game.Slots[0]!.item_value);
        Assert.Equal(1, placed.step);
        // The spawn data carries the maker's view id and then the step, here 1 for placed.
        // player_main on the new piece is that same maker.
        Assert.Equal(new object?[] { TestCharacter.ViewId(player), 1 }, placed.GetComponent<NetworkView>()!.SpawnData);
        Assert.Same(player, placed.player_main);
        // Position and yaw are compared with a tolerance because both have passed through
        // floating-point transforms.
        Assert.True(Vector3.Distance(new Vector3(4.5f, 1f, -7f), placed.Transform.Position) < 1e-4f);
        Assert.Equal(45f, placed.Transform.EulerAngles.Y, 3);
        Assert.All(placed.GetComponentsInChildren<BoxCollider>(true), c => Assert.True(c.Enabled));

        int homeLayer = Layers.NameToLayer(GameLayers.Home);
        Assert.Equal(Tags.Home, placed.GameObject.Tag);
        Assert.Equal(homeLayer, placed.GameObject.Layer);
        // Only the top of the piece takes the Home layer: Step0 is a direct child and has it,
        // while Tread, one level further down, does not.
        var step = placed.Transform.Find("Step0")!;
        Assert.Equal(homeLayer, step.GameObject.Layer);
        Assert.NotEqual(homeLayer, step.Find("Tread")!.GameObject.Layer); // deeper objects keep their layers

        // One bar, ten units above the piece's origin in its own frame.
        var bar = Assert.Single(placed.Transform.Children, c => c.GameObject.GetComponent<UI_HP_Other>() is not null);
        Assert.Same(placed.ui_hp, bar.GameObject);
        Assert.Equal(new Vector3(0, 10, 0), bar.LocalPosition);
    }

    [Fact]
    public void Cancel_removes_the_preview_and_keeps_the_item()
    {
        using var game = new GameWorld().OpenGame();
        var (player, preview) = TakeOut(game, ItemID.Home_Wall);
        game.Hands.Hold(Key.X, 3);
        Assert.True(preview.IsDestroyed);
        Assert.Equal(0, TestCharacter.Preview(player).ChildCount);
        Assert.False(game.World.Ui.Controls.Button(GameControls.Build).Enabled);
        Assert.Empty(Pieces(game));
        Assert.Equal(3, game.Slots[0]!.item_value);
    }

    [Fact]
    public void The_right_button_cancels_a_preview_without_swinging_the_camera()
    {
        using var game = new GameWorld().OpenGame();
        var (player, preview) = TakeOut(game, ItemID.Home_Wall);
        var rig = game.Object(PlayerScene.RigName).GetComponent<FreeLookCam>()!;
        // Taken before the drag, as the reference for the check at the end.
        float look = rig.m_LookAngle;

        // The pointer is moved and a frame stepped before the button goes down, so the jump to
        // (300, 300) is not part of the drag.
        game.Hands.MouseTo(new Vector2(300, 300)).Frame().MouseDown(MouseButton.Right).Frame();
        // Ten moves of 30 pixels with the button held, from x = 300 to x = 600: a sweep that must
        // leave the look angle alone.
        for (int i = 1; i <= 10; i++) game.Hands.MouseTo(new Vector2(300 + 30 * i, 300)).Frame();
        game.Hands.MouseUp(MouseButton.Right).Frame();

        Assert.True(preview.IsDestroyed);
        Assert.Equal(3, game.Slots[0]!.item_value);
        Assert.Equal(look, rig.m_LookAngle, 3);
    }

    [Fact]
    public void A_piece_at_0_stands_and_below_0_its_owner_removes_it()
    {
        using var game = new GameWorld().OpenGame();
        var player = TestCharacter.Spawn(game);
        Home_Status wall;
        // Spawned with the player's view id and step 1, the same data that placing sends, so the
        // wall starts out placed and owned by this player.
        using (game.Current())
            wall = Network.Spawn("Item/Home_Wall", new Vector3(1, 0, 1), Quaternion.Identity, 0, new object?[] { TestCharacter.ViewId(player), 1 })!
                .GetComponent<Home_Status>()!;
        game.Frames(1);
        // Zero is the boundary: at exactly 0 the wall survives UpDateHP, and -0.1 is enough to
        // remove it. The frame after each call gives a removal time to take effect before
        // IsDestroyed is read.
        wall.hp = 0;
        using (game.Current()) wall.UpDateHP();
        game.Frames(1);
        Assert.False(wall.IsDestroyed);
        wall.hp = -0.1f;
        using (game.Current()) wall.UpDateHP();
        game.Frames(1);
        Assert.True(wall.IsDestroyed);
    }

    [Fact]
    public void A_piece_without_spawn_data_stands_placed_with_no_maker()
    {
        using var game = new GameWorld().OpenGame();
        Home_Status trap;
        // Instantiated from the template instead of spawned over the network, so it has no spawn
        // data to read a maker or step from. It must then come out as step 1 with view id -1.
        using (game.Current()) trap = game.World.Templates.Instantiate("Item/Home_Trap1", Vector3.Zero, Quaternion.Identity).GetComponent<Home_Status>()!;
        game.Frames(1);
        Assert.Equal((1, -1), (trap.step, trap.view_id));
        Assert.Null(trap.player_main);
        Assert.Equal(Tags.Home, trap.GameObject.Tag);
        Assert.NotNull(trap.ui_hp);
        Assert.Equal(Tags.Trap, trap.Transform.Find("Trap")!.GameObject.Tag); // areas keep their own tags
    }
}
