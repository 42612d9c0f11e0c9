/*
 * Drives a whole offline game through keys, mouse and touches and checks what Player_Move makes of
 * them: walking, jumping, facing, attacking and staying inside the play area. Landed opens the
 * game and waits until the character stands on the ground, so that falling does not disturb the
 * measurements. Each test then plays input through game.Hands, which also runs the frames, and
 * reads the transform, the animator parameters or the status. Animator parameters and stored
 * settings are reached inside game.Current(), which makes that game's world the current one.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

public class PlayerMoveTests
{
    /// <summary>
    /// Has to equal the frame length GameWorld steps with, since the jump test multiplies a frame
    /// count by it to work out the fall.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>An offline game whose character has landed, on a desktop or (touch) a phone.</summary>
    private static (GameWorld Game, Player_Move Move, Animator Anim) Landed(bool touch = false)
    {
        var game = new GameWorld();
        // Platform and stored mode are set before OpenGame, because the control scheme is chosen
        // from them once the scene opens.
        if (touch) game.World.App.Platform = RuntimePlatform.Android;
        using (game.Current())
        {
            StoredSettings.SetString("mode", "offline");
            StoredSettings.SetString("name", "Pip");
        }
        game.OpenGame(frames: 4);
        var move = game.Character().GetComponent<Player_Move>()!;
        // The character starts above the ground; it gets up to 300 frames, or 5 s, to come down,
        // and five more to settle.
        Assert.True(game.World.RunUntil(() => move.controller!.IsGrounded, 300), "the character never landed");
        game.Frames(5);
        return (game, move, move.anim!);
    }

    /// <summary>
    /// Puts an item in the character's hand by making it a child of Player_Hand, with no inventory
    /// involved. The item's pose is what a_IntTool should show during an attack: 31 for ToolDig, 20
    /// for Swod.
    /// </summary>
    private static void Hold(GameWorld game, GameObject character, ItemAnim pose)
    {
        using var _ = game.Current();
        var item = new GameObject("Held");
        item.AddComponent<Item_Data>().item_Anim = pose;
        item.Transform.SetParent(character.GetComponentInChildren<Player_Hand>()!.Transform, false);
    }

    /// <summary>
    /// Drops the height, so X stays X and the world's Z becomes Y: distance ahead is read from Y.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, false, true)]
    [InlineData(RuntimePlatform.WebGLPlayer, false, true)]
    [InlineData(RuntimePlatform.Android, false, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, true, false)] // the desktop's --touch
    public void The_control_scheme_follows_the_platform_and_the_desktop_hides_the_touch_controls(RuntimePlatform platform, bool mouseAsFinger, bool keyboard)
    {
        using var game = new GameWorld();
        game.World.App.Platform = platform;
        game.World.Input.SimulateTouchWithMouse = mouseAsFinger;
        using (game.Current()) StoredSettings.SetString("mode", "offline");
        game.OpenGame(frames: 4);
        var overlay = game.Object(ControlsOverlay.Tag);
        var move = game.Character().GetComponent<Player_Move>()!;
        Assert.Equal(keyboard, move.Control_PC);
        // The overlay and the keyboard scheme exclude each other, so exactly one way of control is
        // offered.
        Assert.Equal(!keyboard, overlay.ActiveSelf);
        using (game.Current()) Assert.Same(game.Character(), Inventory.instance!.player);
    }

    [Fact]
    public void Keys_walk_along_the_camera_at_the_character_speed_and_the_walk_shows()
    {
        var (game, move, anim) = Landed();
        using var _ = game;
        var me = move.Transform;
        var start = me.Position;

        game.Hands.Hold(Key.W, 60); // a second ahead: the camera looks along +z
        var ahead = Flat(me.Position - start);
        // Sixty frames are one second, so this distance is also the speed, about 10 units a
        // second.
        Assert.InRange(ahead.Y, 9.3f, 10.4f);
        Assert.InRange(MathF.Abs(ahead.X), 0f, 0.3f);

        game.Hands.KeyDown(Key.D).Frame(30);
        using (game.Current()) Assert.True(anim.GetBool(AnimParams.a_Move));
        Assert.Equal(PlayerAnimation.Walk, anim.CurrentStateName);
        game.Hands.KeyUp(Key.D).Frame(2);
        using (game.Current()) Assert.False(anim.GetBool(AnimParams.a_Move));
        // Half a second at about 10 units a second gives 5; the margin takes in the slight
        // sideways drift allowed above.
        Assert.InRange(me.Position.X - start.X, 4.5f, 5.5f);
        Assert.True(move.controller!.IsGrounded);
    }

    [Fact]
    public void Space_jumps_at_exactly_12_and_gravity_5_brings_the_character_down_after_about_14_units()
    {
        var (game, move, _) = Landed();
        using var __ = game;
        float ground = move.Transform.Position.Y;
        float pressDown = move.m_player.Y; // pressing into the ground since it landed, never reset
        Assert.True(pressDown < 0f);

        game.Hands.Press(Key.Space);
        // The jump replaces the vertical speed instead of adding to it; added to the negative
        // pressDown, it would come out below 12.
        Assert.Equal(12f, move.m_player.Y);
        game.Hands.Release(Key.Space);
        float top = ground;
        // The first ten frames run whatever IsGrounded says, so the loop cannot end at take-off;
        // after that it stops on landing, or at 300 frames if the character never lands.
        for (int i = 0; i < 300 && (i < 10 || !move.controller!.IsGrounded); i++)
        {
            game.Frames();
            top = MathF.Max(top, move.Transform.Position.Y);
            // i starts at 0, so this is the loop's sixtieth frame; the 61st is the one that passed
            // while the key was released. 12 - 5 × 61 / 60 is about 6.92.
            if (i == 59) Assert.Equal(12f - 5f * 61 * Frame, move.m_player.Y, 2); // a second later
        }
        Assert.InRange(top - ground, 13.6f, 14.8f); // 12² / (2 × 5) = 14.4
        Assert.True(move.controller!.IsGrounded);
    }

    [Fact]
    public void The_left_button_swings_only_with_something_in_the_hand_and_the_pointer_over_the_world()
    {
        var (game, move, anim) = Landed();
        using var _ = game;
        bool Shooting() { using (game.Current()) return anim.GetBool(AnimParams.a_Shoot); }

        game.Hands.MouseTo(new Vector2(640, 300)).MouseDown().Frame(3);
        Assert.False(Shooting()); // empty hand
        game.Hands.MouseUp().Frame();

        Hold(game, move.GameObject, ItemAnim.ToolDig);
        game.Hands.MouseDown().Frame(3);
        Assert.True(Shooting());
        using (game.Current()) Assert.Equal(31, anim.GetInteger(AnimParams.a_IntTool));
        Assert.Equal(PlayerAnimation.AttackState(31), anim.CurrentStateName);
        game.Status().CancelInvoke(nameof(Player_Status.Player_Food_Water)); // only the attack may change water now
        float water = game.Status().player_water;
        game.Frames(30);
        Assert.Equal(water, game.Status().player_water, 3); // the keyboard scheme never drains water
        game.Hands.MouseUp().Frame();
        Assert.False(Shooting());

        var slot = game.Hands.CenterOf(game.QuickSlot(3));
        // The item is still in the hand and the same button goes down, so the place of the pointer
        // alone makes the difference here.
        game.Hands.MouseTo(slot).MouseDown().Frame(3);
        Assert.False(Shooting()); // over a widget
        game.Hands.MouseUp().Frame();
    }

    [Fact]
    public void The_character_faces_the_ground_under_the_mouse()
    {
        var (game, move, _) = Landed();
        using var __ = game;
        foreach (var at in new[] { new Vector2(1100, 600), new Vector2(150, 650), new Vector2(640, 420) })
        {
            game.Hands.MouseTo(at).Frame();
            using var _ = game.Current();
            var ray = Camera.Main!.ScreenPointToRay(at);
            Assert.True(game.World.Physics.Raycast(ray, out var hit, 1000f, Layers.GetMask(GameLayers.Ground)));
            // Heights are left out, so only the heading is compared; a dot product above 0.999
            // allows about 2.5 degrees of error.
            var want = Vector2.Normalize(Flat(hit.Point - move.Transform.Position));
            Assert.True(Vector2.Dot(want, Vector2.Normalize(Flat(move.Transform.Forward))) > 0.999f, $"mouse at {at}");
        }
    }

    [Fact]
    public void The_sticks_walk_and_turn_the_character_and_attack_beyond_08_at_a_cost_in_water()
    {
        var (game, move, anim) = Landed(touch: true);
        using var _ = game;
        bool Shooting() { using (game.Current()) return anim.GetBool(AnimParams.a_Shoot); }
        var stick = game.Hands.CenterOf(game.Screen.MoveStick!);
        var atk = game.Hands.CenterOf(game.Screen.AttackStick!);
        var me = move.Transform;

        // "Move" pushed to the right: walks along the camera's right and turns that way.
        var start = me.Position;
        // The finger first rests on the stick's centre for a frame, so that the move is taken as a
        // drag from there.
        game.Hands.TouchDown(1, stick).Frame().TouchMove(1, stick + new Vector2(110, 0)).Frame(60);
        using (game.Current()) Assert.True(anim.GetBool(AnimParams.a_Move));
        Assert.InRange(me.Position.X - start.X, 8.5f, 10.5f);
        Assert.True(Vector3.Dot(me.Forward, Vector3.UnitX) > 0.99f);
        game.Hands.TouchUp(1).Frame(2);
        using (game.Current()) Assert.False(anim.GetBool(AnimParams.a_Move));

        // "Atk" at 0.7 with something held turns the character but does not attack.
        Hold(game, move.GameObject, ItemAnim.Swod);
        // Screen Y grows downwards, so -70 pushes the stick up, which the camera turns into +Z.
        // Seventy pixels read as 0.7, and the 95 used below as more than 0.8.
        game.Hands.TouchDown(2, atk).Frame().TouchMove(2, atk + new Vector2(0, -70)).Frame(40);
        Assert.False(Shooting());
        Assert.True(Vector3.Dot(me.Forward, Vector3.UnitZ) > 0.99f);
        // Beyond 0.8 it attacks and drains 0.1 water a second.
        game.Status().CancelInvoke(nameof(Player_Status.Player_Food_Water)); // only the attack may change water now
        float water = game.Status().player_water;
        game.Hands.TouchMove(2, atk + new Vector2(0, -95)).Frame(60);
        Assert.True(Shooting());
        using (game.Current()) Assert.Equal(20, anim.GetInteger(AnimParams.a_IntTool));
        // Sixty frames are one second of attack, hence 0.1; two decimals leave room for a frame
        // more or less.
        Assert.Equal(water - 0.1f, game.Status().player_water, 2);
        // Back to 0.7: the attack goes on (the flag keeps its value) until the stick is let go.
        game.Hands.TouchMove(2, atk + new Vector2(0, -70)).Frame(5);
        Assert.True(Shooting());
        game.Hands.TouchUp(2).Frame(2);
        Assert.False(Shooting());
    }

    [Fact]
    public void Holding_a_building_piece_the_move_stick_walks_without_turning_and_the_jump_button_jumps()
    {
        var (game, move, _) = Landed(touch: true);
        using var __ = game;
        // Any child under maker_home counts as a piece in hand, so an empty object is enough.
        using (game.Current()) new GameObject("Wall preview").Transform.SetParent(move.maker_home!.Transform, false);
        var stick = game.Hands.CenterOf(game.Screen.MoveStick!);
        var facing = move.Transform.Forward;
        game.Hands.TouchDown(1, stick).Frame().TouchMove(1, stick + new Vector2(110, 0)).Frame(30);
        // The same push to the right turns the character in the stick test above; here the facing
        // has to stay as it was.
        Assert.True(Vector3.Dot(facing, move.Transform.Forward) > 0.999f);
        game.Hands.TouchUp(1).Frame();

        var jump = game.Hands.CenterOf(game.Screen.JumpButton!);
        game.Hands.TouchDown(3, jump).Frame();
        Assert.Equal(12f, move.m_player.Y);
        game.Hands.TouchUp(3).Frame();
    }

    /// <summary>
    /// X and Z are held to the edges separately: (400, -500) ends at (300, -300), not on the line
    /// towards the centre. The third case is only too high, so X and Z stay at 0 and Y comes back
    /// to 200 or less.
    /// </summary>
    [Theory]
    [InlineData(400f, 5f, -500f, 300f, -300f)]
    [InlineData(-310f, 5f, 310f, -300f, 300f)]
    [InlineData(0f, 260f, 0f, 0f, 0f)]
    public void A_character_put_outside_the_play_area_is_back_on_its_edge_in_the_same_frame(float x, float y, float z, float ex, float ez)
    {
        var (game, move, _) = Landed();
        using var _ = game;
        move.Transform.Position = new Vector3(x, y, z);
        game.Frames();
        var p = move.Transform.Position;
        Assert.Equal(ex, p.X, 1);
        Assert.Equal(ez, p.Z, 1);
        Assert.InRange(p.Y, 0f, 200f);
    }
}
