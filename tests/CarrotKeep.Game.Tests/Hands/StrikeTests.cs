/*
 * Measures what a swing of a held tool does to rock, trees and building pieces in an offline game.
 * Each test takes a tool out, stands the player before the target or puts a piece before the
 * player, and holds the attack for a set time. The score serves as the count of gathering hits,
 * against which the items in the bag are checked; strikes on pieces are read from their health
 * instead.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class StrikeTests
{
    /// <summary>
    /// Coal is left out because it comes on top of one of these, not in place of it.
    /// </summary>
    private static readonly ItemID[] Ores = { ItemID.Item_Stone, ItemID.Item_IronSteel, ItemID.Item_IronGold, ItemID.Item_IronDimon };

    private static GameWorld Ready()
    {
        var game = OfflineGame.Start();
        game.Seconds(1.2f);
        return game;
    }

    [Fact]
    public void Mining_with_a_pick_brings_up_its_stone_value_of_one_kind_a_hit_and_coal_as_much_on_a_lucky_hit()
    {
        using var game = Ready();
        game.TakeOut((0, new ItemID("Tool_Dig1"), 1)); // Ston 2
        game.StandBefore(game.Nearest(Tags.Ston), 1.1f);
        game.Attack(5.3f);
        float hits = game.Status().player_score;
        Assert.InRange(hits, 3, 6);
        // The pick yields 2 a hit, so 4 hits must give 8 ores whatever their kinds. Even counts
        // below show that one hit never splits its yield between two kinds.
        Assert.Equal(2 * hits, Ores.Sum(game.Count));
        Assert.All(Ores.Append(ItemID.Item_Coal), id => Assert.Equal(0, game.Count(id) % 2));
        Assert.Equal(0, game.Count(ItemID.Item_Wood));
    }

    [Fact]
    public void An_axe_on_rock_spends_its_cooldown_and_gains_nothing()
    {
        using var game = Ready();
        game.TakeOut((0, new ItemID("Tool_Axe2"), 1));
        game.StandBefore(game.Nearest(Tags.Ston), 1.1f);
        game.Attack(3.2f);
        Assert.Equal(0, game.Status().player_score);
        Assert.Equal(0, Ores.Append(ItemID.Item_Coal).Sum(game.Count));
    }

    [Fact]
    public void Holding_the_attack_on_a_tree_gains_one_batch_per_cooldown()
    {
        using var game = Ready();
        var axe = game.TakeOut((0, new ItemID("Tool_Axe1"), 1)).GetComponent<Player_Swod>()!;
        axe.reload_time = 5f; // longer than three swings
        game.StandBefore(game.Nearest(Tags.Wood), 1f);
        game.Attack(3.3f); // three swings
        Assert.Equal(1, game.Status().player_score);
        Assert.Equal(2, game.Count(ItemID.Item_Wood));
        // delay_time is a point in world time, not a remaining span: it still lies ahead, so the
        // later swings fell inside the cooldown.
        Assert.True(axe.delay_time > game.World.Time.Time);
    }

    /// <summary>
    /// Spawns a piece directly as already placed (step 1) in the player's name, without bag,
    /// preview or grid, so a test can choose the exact spot.
    /// </summary>
    private static Home_Status Place(GameWorld game, ItemID piece, Vector3 at)
    {
        var me = game.Character();
        using (game.Current())
            return Network.Spawn(TemplatePaths.Item(piece.ToString()), at, Quaternion.Identity, 0, new object?[] { me.GetComponent<NetworkView>()!.ViewId, 1 })!
                .GetComponent<Home_Status>()!;
    }

    [Theory]
    [InlineData("Home_Wall", 2)]   // the wall's collider is on the piece itself: twice
    [InlineData("Home_Miner", 2)]
    [InlineData("Home_Tower1", 1)] // struck on a leg: once
    public void A_sword_takes_its_attack_off_a_struck_piece_and_twice_on_the_piece_s_own_collider(string name, int times)
    {
        var id = new ItemID(name);
        using var game = Ready();
        game.TakeOut((0, new ItemID("Tool_Swod1"), 1)); // ATK 12
        var me = game.Character().Transform;
        game.Aim();
        // Height is dropped before normalizing so that the piece is set off level with the player,
        // at the full distance.
        var f = Vector3.Normalize(me.Forward with { Y = 0 });
        var at = me.Position + f * (id.Name switch { "Home_Tower1" => 2.1f, "Home_Miner" => 1.5f, _ => 0.85f });
        // The cross product points sideways: facing (0, 0, 1) it gives (1, 0, 0), which moves the
        // tower 1.3 along X.
        if (id == new ItemID("Home_Tower1")) at += Vector3.Cross(Vector3.UnitY, f) * 1.3f; // a leg before the sword arm
        var piece = Place(game, id, at);
        piece.Transform.Rotation = Quat.LookRotation(f);
        // Lets the new piece start up before its full health is read.
        game.Frames(2);
        float full = piece.hp;
        game.Attack(1.1f); // one swing
        // With an attack of 12, a wall struck twice in the one swing loses 24 and a tower 12.
        Assert.Equal(full - 12 * times, piece.hp);
        Assert.True(piece.ui_hp!.ActiveSelf);
        Assert.Equal(piece.hp / piece.hpmax, piece.ui_hp.GetComponent<UI_HP_Other>()!.slider_hp!.Value, 4);
        Assert.Equal(0, game.Status().player_score); // building damage scores nothing
    }
}
