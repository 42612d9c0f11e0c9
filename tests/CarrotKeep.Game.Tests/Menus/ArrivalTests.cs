/*
 * Checks where characters stand when players enter one room one after another, and how two on the
 * same spot come apart. Each test enters players into a GameRoom, runs it until they see each
 * other's characters, and then reads the positions in each player's own world, because the views
 * must agree on the spacing. Distances are taken on the ground through Flat, which drops the
 * height.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class ArrivalTests
{
    // Each newcomer arrives while the others stand at or around the spawn point.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Arrivals_stand_on_free_ground_near_the_spawn_point_none_inside_anothers_capsule(int players)
    {
        using var room = new GameRoom();
        for (int i = 0; i < players; i++)
        {
            var p = room.Enter("p" + i);
            // The next player enters only when all present, the newcomer included, count i + 1
            // characters.
            Assert.True(room.RunUntil(() => room.Players.All(q => q.Characters().Count == i + 1)), $"arrival {i + 1} not seen by all");
            room.Seconds(0.5f); // lands and its place reaches the others
        }

        var spawn = Connect_Sel_Team.SpawnPosition;
        foreach (var viewer in room.Players)
        {
            var at = viewer.Characters().Select(c => Flat(c.Transform.Position)).ToList();
            Assert.Equal(players, at.Count);
            Assert.All(at, p => Assert.InRange(Vector2.Distance(p, Flat(spawn)), 0f, ArrivalGround.Reach + 0.2f));
            // Each pair is compared once, so five players give ten pairs and a single player gives
            // none. At two radii apart the capsules just touch.
            for (int a = 0; a < at.Count; a++)
                for (int b = a + 1; b < at.Count; b++)
                    Assert.True(Vector2.Distance(at[a], at[b]) >= 2 * PlayerTemplate.ControllerRadius,
                        $"two characters {Vector2.Distance(at[a], at[b]):0.00} apart: {at[a]} and {at[b]}");
        }
        // The first stands where everyone always arrived.
        var first = room.Players[0].Character(mine: true).Transform.Position;
        // The comparison is exact: with the ground free, the first arrival is not shifted at all.
        Assert.Equal(Flat(spawn), Flat(first));
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    [Fact]
    public void Two_who_land_on_one_spot_at_the_same_moment_part_the_later_player_steps_aside()
    {
        using var room = new GameRoom();
        var alice = room.Enter("alice");
        Assert.True(room.RunUntil(() => alice.Characters().Count == 1));
        var bob = room.Enter("bob");
        Assert.True(room.RunUntil(() => bob.Characters().Count == 2));
        // As when neither saw the other's character yet: Bob's lands on Alice's.
        var aliceAt = alice.Character(mine: true).Transform.Position;
        // This moves Bob only in his own world; Alice's view has to learn of it, and of his
        // stepping aside, through the room.
        bob.Character(mine: true).Transform.Position = aliceAt;

        room.Seconds(1f);
        foreach (var viewer in new[] { alice, bob })
        {
            var at = viewer.Characters().Select(c => Flat(c.Transform.Position)).ToList();
            Assert.True(Vector2.Distance(at[0], at[1]) >= 2 * PlayerTemplate.ControllerRadius, $"still on one spot: {at[0]} and {at[1]}");
        }
        // Only the later player may give way. If both moved, the gap would still be wide enough,
        // and only this line would notice.
        Assert.Equal(Flat(aliceAt), Flat(alice.Character(mine: true).Transform.Position)); // the first stays
    }
}
