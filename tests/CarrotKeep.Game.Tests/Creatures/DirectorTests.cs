using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class DirectorTests
{
    internal static List<AI_Move> Creatures(GameWorld game)
    {
        using (game.Current()) return GameObject.FindGameObjectsWithTag("AI").Select(o => o.GetComponent<AI_Move>()!).ToList();
    }

    [Fact]
    public void With_maxzom_10_the_master_ends_with_2_animals_and_8_monsters_about_a_second_after_the_room_starts()
    {
        using var game = OfflineGame.Start();
        game.Seconds(1.1f);
        var all = Creatures(game);
        Assert.Equal(10, all.Count);
        Assert.Equal(2, all.Count(c => c.aimode == AIMode.Animal));
        Assert.Equal(8, all.Count(c => c.aimode == AIMode.Moster));
        game.Seconds(2f);
        Assert.Equal(10, Creatures(game).Count);
        var bots = game.Object("Control_AI").GetComponent<NetworkMoveBots>()!;
        Assert.Equal(10, bots.bots.Count);
        Assert.Equal(10, bots.new_pos.Count);
    }
}
