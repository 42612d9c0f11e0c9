/*
 * Checks a character's health, food and water over time in a running offline game, and what is
 * left of him when health reaches 0. The tests write the status fields directly, step the world so
 * that its once-a-second tick and the screen can react, then read the bars, the game-over window
 * and the remaining objects. Lookups through static GameObject methods need the world made current
 * first.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class PlayerStatusSceneTests
{
    [Fact]
    public void Food_and_water_run_down_once_a_second_and_the_bars_show_it()
    {
        using var game = OfflineGame.Start();
        var s = game.Status();
        // The extra 0.05 s makes sure the tenth tick has run and the eleventh has not. Ten ticks
        // at 0.5 food and 0.3 water take 100 down to 95 and 97.
        game.Seconds(10.05f);

        Assert.Equal(95f, s.player_food, 3);
        Assert.Equal(97f, s.player_water, 3);
        Assert.Equal(100f, s.player_hp);
        var screen = game.Screen.Holder!;
        Assert.Equal(1f, screen.slider_HP!.Value);
        Assert.Equal(0.95f, screen.slider_Food!.Value, 3);
        Assert.Equal(0.97f, screen.slider_Water!.Value, 3);
        Assert.Equal("0", screen.txt_score!.Text);

        s.player_score = 12f;
        s.player_hp = 40f;
        game.Frames(2);
        Assert.Equal("12", screen.txt_score.Text);
        Assert.Equal(0.4f, s.slieder_hp!.Value, 3); // the name plate's bar
    }

    [Fact]
    public void Starving_to_exactly_zero_ends_the_game_and_takes_the_character_out_of_the_world()
    {
        using var game = OfflineGame.Start();
        var s = game.Status();
        var over = game.Screen.GameOver!;
        s.player_food = 0f;
        s.player_hp = 1f;
        // Stops midway between two ticks: with food at 0 a tick costs 0.5 health, so 1 becomes 0.5
        // here and exactly 0 on the next.
        game.Seconds(1.5f);
        Assert.Equal(0.5f, s.player_hp, 3);
        Assert.False(over.ActiveSelf);

        game.Seconds(1f); // the next tick brings health to exactly 0
        Assert.True(over.ActiveSelf);
        using (game.Current()) Assert.Null(GameObject.FindWithTag(Tags.Player));
        Assert.True(game.Screen.GameOverExit!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_character_at_0_health_is_gone_at_once_and_his_look_falls_over_fades_and_goes()
    {
        using var game = OfflineGame.Start();
        var me = game.Character();
        // Counted before the death, since the character is destroyed by it; shapes under a Canvas
        // are left out because the fallen look does not keep them.
        int shapes = me.GetComponentsInChildren<Shape>().Count(s => s.Enabled && s.GetComponentInParent<Canvas>() is null); // his looks as shown (no scarf in team none)
        game.Status().player_hp = 0f;
        game.Frames(2);
        using (game.Current()) Assert.Null(GameObject.FindWithTag(Tags.Player));

        // What stays is only his look, standing where he stood: no collider, no network view.
        var fallen = Assert.Single(game.World.FindObjectsOfType<FallenBody>());
        Assert.Equal(shapes, fallen.GetComponentsInChildren<Shape>().Count);
        Assert.Empty(fallen.GetComponentsInChildren<Collider>());
        Assert.Null(fallen.GetComponent<CarrotKeep.Net.NetworkView>());

        game.Seconds(FallenBody.FallSeconds);
        // An up vector with Y below 0.1 lies within about 6 degrees of the horizontal.
        Assert.True(MathF.Abs(fallen.Transform.Up.Y) < 0.1f, $"still standing: up is {fallen.Transform.Up}");
        game.Seconds(FallenBody.FadeSeconds + 0.1f);
        Assert.True(fallen.IsDestroyed);
    }

    [Fact]
    public void A_projectile_that_strikes_the_character_is_gone_once_it_drops_off()
    {
        using var game = OfflineGame.Start();
        var me = game.Character();
        // The shot is placed relative to the character, so he must have stopped falling before his
        // position is read.
        game.Seconds(2f); // standing on the ground
        GameObject shot;
        using (game.Current())
        {
            shot = new GameObject("Amm2") { Tag = Tags.Amm };
            shot.Transform.Position = me.Transform.Position + new Vector3(0, 1, 2);
            shot.AddComponent<SphereCollider>().Radius = 0.1f;
            var rb = shot.AddComponent<Rigidbody>();
            rb.Velocity = new Vector3(0, 0, -20); // into the character; it stops there and falls away
        }
        Assert.True(game.World.RunUntil(() => shot.IsDestroyed, 120), $"projectile still at {shot.Transform.Position}");
    }
}
