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
}
