using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

/// <summary>Three players in one room over the in-memory service: they chop, they chat, and each reads the same board.</summary>
public class SocialRoomTests
{
    /// <summary>Takes the axe out and stands facing a tree, the room going on meanwhile.</summary>
    private static void ReadyToChop(GameRoom room, GameWorld who, int tree)
    {
        who.SetBag((0, ItemID.Tool_Axe0, 1));
        who.Hands.KeyDown(Key.Alpha1);
        room.Step();
        who.Hands.KeyUp(Key.Alpha1).MouseTo(Play.OverWorld);
        room.Step(10);
        var me = who.Character(mine: true).Transform;
        Transform target;
        using (who.Current())
            target = GameObject.FindGameObjectsWithTag(Tags.Wood).OrderBy(o => Vector3.Distance(o.Transform.Position, me.Position)).ElementAt(tree).Transform;
        var f = Vector3.Normalize(me.Forward with { Y = 0 });
        var right = Vector3.Cross(Vector3.UnitY, f);
        me.Position = (target.Position - f * 1f - right * 0.3f) with { Y = target.Position.Y + 0.05f };
        room.Step(3);
    }

    [Fact]
    public void Three_players_see_three_rows_ranked_by_score_and_a_line_typed_by_one_reaches_the_others_within_a_tick()
    {
        using var room = new GameRoom();
        var alice = room.Enter("alice");
        var bob = room.Enter("bob");
        var carol = room.Enter("carol");
        var all = new[] { alice, bob, carol };
        Assert.True(room.RunUntil(room.AllSeeEachOther), "the three characters did not reach everyone");
        room.Seconds(1.2f); // past the first second, before which no chop counts

        // Alice chops longer than Bob; Carol only looks on.
        ReadyToChop(room, alice, 0);
        ReadyToChop(room, bob, 1);
        alice.Hands.MouseDown();
        bob.Hands.MouseDown();
        room.Seconds(2.5f);
        bob.Hands.MouseUp();
        room.Seconds(2.5f);
        alice.Hands.MouseUp();
        room.Seconds(0.5f);

        int a = (int)alice.Character(mine: true).GetComponent<Player_Status>()!.player_score;
        int b = (int)bob.Character(mine: true).GetComponent<Player_Status>()!.player_score;
        Assert.True(b > 0 && a > b, $"alice scored {a}, bob {b}");
        var board = new[] { $"{a} : alice", $"{b} : bob", "0 : carol", "", "", "", "", "" };
        foreach (var p in all)
        {
            Assert.Equal(board, p.RowTexts());
            Assert.All(p.Rows().Take(3), r => Assert.Equal(Team_Color.getColor(Team.none), r.Color));
            Assert.Equal("Room 0000000001 · 3/5", p.RoomLine());
        }

        // Bob's line shows on his screen the moment he sends it, and on the others' within a network tick.
        bob.Say("wood here");
        Assert.Equal(new[] { "bob:wood here" }, bob.PlayerChatLines());
        Assert.Empty(alice.PlayerChatLines());
        room.Step(8);
        Assert.All(all, p => Assert.Equal(new[] { "bob:wood here" }, p.PlayerChatLines()));

        carol.Say("coming");
        room.Step(8);
        Assert.All(all, p => Assert.Equal(new[] { "carol:coming", "bob:wood here" }, p.PlayerChatLines()));
    }
}
