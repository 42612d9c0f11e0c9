using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

/// <summary>Players of one room at the same drop: the server's order of the claims decides who takes it.</summary>
public class RoomDropTests
{
    /// <summary>The drop of the world nearest the arrival point that is taken the given way, as each player's world has it.</summary>
    private static List<PickupItemSimple> Drop(GameRoom room, bool byTouch)
    {
        var first = room.Players[0].World.FindObjectsOfType<PickupItemSimple>()
            .Where(d => d.PickupOnCollide == byTouch)
            .OrderBy(d => Vector3.Distance(d.Transform.Position, Connect_Sel_Team.SpawnPosition)).First();
        int id = first.GetComponent<NetworkView>()!.ViewId;
        return room.Players.Select(p => p.World.Objects.Select(o => o.GetComponent<PickupItemSimple>())
            .Single(d => d is not null && d.GetComponent<NetworkView>()!.ViewId == id)!).ToList();
    }

    /// <summary>Each named player's own character, on his own client, stands in the middle of the drop.</summary>
    private static void StandIn(GameRoom room, PickupItemSimple drop, params GameWorld[] who)
    {
        foreach (var p in who) p.Character(mine: true).Transform.Position = drop.Transform.Position + new Vector3(0f, 0.3f, 0f);
    }

    private static void StepAway(GameRoom room, params GameWorld[] who)
    {
        foreach (var p in who) p.Character(mine: true).Transform.Position += new Vector3(0f, 0f, -10f);
        room.Step(2);
    }

    private static (GameRoom, GameWorld, GameWorld) Meet()
    {
        var (room, a, b) = GameRoom.Meet();
        a.SetBag();
        b.SetBag();
        return (room, a, b);
    }

    private static int Count(GameWorld g, ItemDrop what) => g.Count(what.item_ID);

    [Fact]
    public void Two_players_walking_into_one_touch_drop_at_once_only_the_first_claim_takes_it()
    {
        var (room, a, b) = Meet();
        using var _ = room;
        var drop = Drop(room, byTouch: true);
        var what = drop[0].GetComponent<ItemDrop>()!;
        StandIn(room, drop[0], a, b);
        room.Seconds(1f);
        Assert.Equal(what.item_value, Count(a, what) + Count(b, what));
        Assert.True(Count(a, what) == 0 || Count(b, what) == 0, "both took the drop");
        Assert.All(drop, d => Assert.True(d.IsDestroyed));
        // The later claim found the drop hidden, on both clients.
        Assert.True(a.Logged("Ignored PU RPC") && b.Logged("Ignored PU RPC"));
    }

    [Fact]
    public void When_the_first_claimer_s_bag_is_full_neither_takes_the_drop_and_it_shows_again_after_about_two_seconds()
    {
        var (room, a, b) = Meet();
        using var _ = room;
        var drop = Drop(room, byTouch: true);
        var what = drop[0].GetComponent<ItemDrop>()!;
        // Alice's world steps first in every frame of the room, so her claim reaches the server first.
        a.SetBag(Enumerable.Range(0, 25).Select(i => (i, ItemID.Home_Wall, 1)).ToArray());
        StandIn(room, drop[0], a, b);
        Assert.True(room.RunUntil(() => drop.All(d => !d.GameObject.ActiveSelf), 30));
        StepAway(room, a, b);
        room.Seconds(0.5f);
        Assert.Equal(0, Count(a, what) + Count(b, what));
        Assert.All(drop, d => Assert.False(d.GameObject.ActiveSelf));
        // Bob's claim came second and found the drop hidden.
        Assert.True(b.Logged("Ignored PU RPC, cause item is inactive. "));
        Assert.All(drop, d => Assert.False(d.SentPickup));

        room.Seconds(1.1f);
        Assert.All(drop, d => Assert.False(d.GameObject.ActiveSelf));
        room.Seconds(0.5f);
        Assert.All(drop, d => Assert.True(d.GameObject.ActiveSelf));
        Assert.Equal(0, Count(a, what) + Count(b, what));
    }

    [Fact]
    public void Two_players_holding_Pick_at_one_drop_at_once_exactly_one_receives_the_item()
    {
        var (room, a, b) = Meet();
        using var _ = room;
        var drop = Drop(room, byTouch: false);
        var what = drop[0].GetComponent<ItemDrop>()!;
        StandIn(room, drop[0], a, b);
        room.Step(3);
        Assert.All(room.Players, p => Assert.True(p.World.Ui.Controls.Button(GameControls.Pick).Enabled));
        a.Hands.KeyDown(Key.E);
        b.Hands.KeyDown(Key.E);
        room.Seconds(1f);
        a.Hands.KeyUp(Key.E);
        b.Hands.KeyUp(Key.E);
        room.Step(2);
        Assert.Equal(what.item_value, Count(a, what) + Count(b, what));
        Assert.True(Count(a, what) == 0 || Count(b, what) == 0, "both took the drop");
        Assert.All(drop, d => Assert.True(d.IsDestroyed));
        // Both still stand where it lay: neither is offered Pick for a drop that is gone.
        room.Seconds(1f);
        Assert.All(room.Players, p => Assert.False(p.World.Ui.Controls.Button(GameControls.Pick).Enabled));
        Assert.All(room.Players, p => Assert.False(p.Screen.PickHint!.ActiveSelf));
    }

    [Fact]
    public void A_claim_under_way_is_never_sent_twice()
    {
        var room = new GameRoom(delayMs: 120);
        var a = room.Enter("alice");
        using var _ = room;
        Assert.True(room.RunUntil(() => a.Characters().Count == 1));
        Assert.True(room.RunUntil(() => a.Character(mine: true).GetComponent<CharacterController>()!.IsGrounded, 400));
        a.SetBag();
        var drop = Drop(room, byTouch: true)[0];
        var what = drop.GetComponent<ItemDrop>()!;

        // In, out and in again while the first claim is still on its way to the server and back.
        StandIn(room, drop, a);
        room.Step(2);
        Assert.True(drop.SentPickup);
        StepAway(room, a);
        StandIn(room, drop, a);
        room.Step(2);
        Assert.True(drop.GameObject.ActiveSelf, "the claim came back too soon for this test");
        room.Seconds(1f);
        Assert.Equal(what.item_value, Count(a, what));
        Assert.True(drop.IsDestroyed);
        Assert.False(a.Logged("Ignored PU RPC"));
    }
}
