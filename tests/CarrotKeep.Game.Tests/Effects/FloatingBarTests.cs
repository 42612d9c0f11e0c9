using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

public class FloatingBarTests
{
    [Fact]
    public void A_new_bar_hides_after_2_seconds_and_one_shown_again_within_5_facing_the_camera()
    {
        using var game = OfflineGame.Start();
        UI_HP_Other bar;
        using (game.Current())
        {
            var canvas = UiFactory.WorldCanvas(game.World, "Canvas_HP", new Vector2(120, 16), 0.01f, null, new Vector3(-270, 8, 50));
            bar = game.World.Construct(() => canvas.GameObject.AddComponent<UI_HP_Other>());
            bar.slider_hp = UiFactory.Slider(canvas, "HP", Color.Red);
        }
        game.Seconds(1.9f);
        Assert.True(bar.GameObject.ActiveSelf);
        using (game.Current())
        {
            var toCamera = Vector3.Normalize(Camera.Main!.Transform.Position - bar.Transform.Position);
            Assert.True(Vector3.Dot(bar.Transform.Forward, toCamera) > 0.999f);
        }
        game.Seconds(0.2f);
        Assert.False(bar.GameObject.ActiveSelf);

        // Struck again at 3 s: the hide planned at its creation for 5 s still comes (no hide is cancelled).
        game.Seconds(0.9f);
        bar.GameObject.SetActive(true);
        game.Seconds(1.8f);
        Assert.True(bar.GameObject.ActiveSelf);
        game.Seconds(0.3f);
        Assert.False(bar.GameObject.ActiveSelf);

        // Struck again once every earlier hide has come: shown for 5 seconds.
        game.Seconds(4f);
        bar.GameObject.SetActive(true);
        game.Seconds(4.9f);
        Assert.True(bar.GameObject.ActiveSelf);
        game.Seconds(0.2f);
        Assert.False(bar.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_bar_over_a_struck_piece_is_in_view_on_the_strikers_screen_and_on_the_watchers()
    {
        var (room, alice, bob) = GameRoom.Meet();
        using var _ = room;

        // Alice builds a wall in front of her, takes her axe and swings at the wall.
        alice.SetBag((0, ItemID.Home_Wall, 1), (1, ItemID.Tool_Axe0, 1));
        room.Tap(alice, Key.Alpha1);
        room.Seconds(0.3f);
        room.Tap(alice, Key.B, 3);
        room.Seconds(0.3f);
        room.Tap(alice, Key.Alpha2);
        room.Seconds(0.3f);
        using (alice.Current()) alice.StandBefore(alice.World.FindObjectOfType<Home_Status>()!.Transform, 0.85f);
        room.Seconds(2f); // the bar a new piece shows has gone again
        alice.Hands.MouseTo(Play.OverWorld).MouseDown();
        room.Seconds(1.1f);
        alice.Hands.MouseUp();
        room.Step();

        // Both see the bar, inside their window, from where their cameras stand.
        foreach (var (game, who) in new[] { (alice, "alice"), (bob, "bob") })
        {
            using var scope = game.Current();
            var piece = Assert.Single(game.World.FindObjectsOfType<Home_Status>());
            Assert.True(piece.hp < piece.hpmax, $"{who} saw no strike");
            Assert.True(piece.ui_hp!.ActiveInHierarchy, $"{who} sees no bar");
            var p = Camera.Main!.WorldToScreenPoint(piece.ui_hp.Transform.Position);
            Assert.True(p.Z > 0 && p.X is > 0 and < 1280 && p.Y is > 0 and < 720, $"{who}: the bar is drawn at {p}, outside the window");
        }
    }
}
