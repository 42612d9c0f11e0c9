/*
 * Checks what PlayerTemplate puts together when a character is spawned: its look, its hand and
 * preview holders, its name plate and its starting values. The tests use an offline game and look
 * through the finished object tree, either of a character they spawn themselves or of the player's
 * own.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class PlayerTemplateTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_character_shows_the_body_its_spawn_data_names_and_has_one_hand_and_one_preview_holder(int avatar)
    {
        using var game = OfflineGame.Start();
        GameObject c;
        using (game.Current())
            c = Network.Spawn(PlayerTemplate.Path, new Vector3(-260, 10, 30), Quaternion.Identity, 0, new object?[] { avatar })!;
        game.Frames(2);

        Assert.Equal(Tags.Player, c.Tag);
        var anim = c.GetComponentInChildren<Animator>()!;
        var bodies = anim.Transform.Children.Select(t => t.GameObject).ToList();
        Assert.Equal(3, bodies.Count);
        // Compares the list of active indexes with a list of one, so it fails for a wrong body and
        // also for a second one left showing.
        Assert.Equal(new[] { avatar }, Enumerable.Range(0, 3).Where(i => bodies[i].ActiveSelf));
        Assert.Equal(PlayerBody.LookNames[avatar], anim.Avatar!.Name);
        // Inactive objects are searched too, so a spare holder on a hidden body would be found.
        Assert.Single(c.GetComponentsInChildren<Player_Hand>(includeInactive: true));
        Assert.Single(c.GetComponentsInChildren<Player_MakeHome>(includeInactive: true));

        // The hand holder is where the shown body's right hand is.
        var hand = c.GetComponentInChildren<Player_Hand>()!.Transform;
        var joint = bodies[avatar].Transform.FindDeep(PlayerBody.HandName)!;
        Assert.True(Vector3.Distance(joint.Position, hand.Position) < 1e-3f);

        var plate = c.GetComponent<Player_Status>()!.canvas_uiname!.Transform;
        Assert.NotNull(plate.GetChild(0).GameObject.GetComponent<Label>());
        Assert.NotNull(plate.GetChild(1).GameObject.GetComponent<Slider>());
    }

    [Fact]
    public void The_three_looks_differ_in_their_colours()
    {
        using var game = OfflineGame.Start();
        var anim = game.Character().GetComponentInChildren<Animator>()!;
        // Turns each look into one string of its distinct colours, sorted so that the order of
        // shapes does not matter. Hidden shapes are included, since only one look is active.
        var palettes = anim.Transform.Children
            .Select(b => string.Join(",", b.GameObject.GetComponentsInChildren<Shape>(true).Select(s => s.Color).Distinct().OrderBy(x => x.ToString())))
            .ToList();
        Assert.Equal(3, palettes.Distinct().Count());
    }

    [Fact]
    public void A_new_character_starts_with_full_vitals_and_a_speed_that_crosses_the_map_in_about_a_minute()
    {
        using var game = OfflineGame.Start();
        var s = game.Status();
        Assert.Equal((100f, 100f, 100f, 100f, 100f, 100f, 0f), (s.player_hp, s.player_hpmax, s.player_food, s.player_foodmax, s.player_water, s.player_watermax, s.player_score));
        var map = game.Screen.Holder!.Map_Size;
        // Map_Size.X is half the width, hence the doubling: a map 600 wide at speed 10 takes 60 s
        // to cross.
        Assert.InRange(2f * map.X / s.player_speed, 50f, 70f);
    }
}
