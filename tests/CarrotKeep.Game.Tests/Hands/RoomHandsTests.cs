using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

/// <summary>Two players in a room: what one holds, fires and builds, the other sees.</summary>
public class RoomHandsTests
{
    /// <summary>Alice takes bag slot 0 out; the room runs until both clients have it.</summary>
    private static GameObject TakeOut(GameRoom room, GameWorld a, params (int, ItemID, int)[] bag)
    {
        a.SetBag(bag);
        room.Tap(a, Key.Alpha1);
        room.Seconds(0.3f);
        var holder = Player_Hand.Of(a.Character(mine: true))!;
        // Building pieces hang under Player_MakeHome instead of the hand, so an empty hand means a
        // preview is out. If neither holds anything, GetChild(0) has nothing to return, so slot 0
        // must hold an item that can be taken out.
        return holder.ChildCount > 0 ? holder.GetChild(0).GameObject : Player_MakeHome.Of(a.Character(mine: true))!.GetChild(0).GameObject;
    }

    /// <summary>A key pressed and let go on one client while the whole room goes on.</summary>
    private static List<GameObject> Shots(GameWorld g) => g.World.Objects.Where(o => o.CompareTag(Tags.Amm) && !o.IsDestroyed).ToList();

    [Fact]
    public void The_other_client_sees_the_held_item_in_the_holder_s_hand_and_fires_its_own_shots_that_only_the_owner_pays_for()
    {
        var (room, a, b) = GameRoom.Meet();
        using var _ = room;
        var gun = TakeOut(room, a, (0, new ItemID("Tool_Gun1"), 20));
        var copy = b.Character(mine: false);
        var seen = Player_Hand.Of(copy)!;
        Assert.Equal(1, seen.ChildCount);
        var copyGun = seen.GetChild(0).GameObject;
        Assert.Equal(gun.GetComponent<NetworkView>()!.ViewId, copyGun.GetComponent<NetworkView>()!.ViewId);
        Assert.Same(copy, copyGun.GetComponent<Player_Gun>()!.player_ref);

        b.SetBag((0, new ItemID("Tool_Gun1"), 20));
        b.World.Log.Level = LogLevel.Debug; // the watcher counts his shots in the debug lines
        a.Hands.MouseTo(Play.OverWorld).MouseDown();
        room.Seconds(1.6f);
        a.Hands.MouseUp();
        room.Seconds(0.3f);
        int fired = 20 - a.Slots[0]!.item_value;
        Assert.InRange(fired, 2, 4);
        Assert.InRange(b.World.Log.Recent.Count(l => l.Contains("aMMmonster", StringComparison.Ordinal)), 2, 4);
        Assert.DoesNotContain(a.World.Log.Recent, l => l.Contains("aMMmonster", StringComparison.Ordinal)); // not a line a shot at info
        Assert.Equal(20, b.Slots[0]!.item_value); // the watcher's bag pays nothing
        Assert.NotEmpty(Shots(b));
    }

    [Fact]
    public void A_placed_piece_stands_on_both_clients_its_health_follows_the_owner_and_only_the_owner_removes_it()
    {
        var (room, a, b) = GameRoom.Meet();
        using var _ = room;
        var preview = TakeOut(room, a, (0, ItemID.Home_Wall, 2));
        Assert.Equal(1, Player_MakeHome.Of(b.Character(mine: false))!.ChildCount); // the other sees the preview too
        room.Tap(a, Key.B, 3);
        room.Seconds(0.3f);
        var mine = Assert.Single(a.World.FindObjectsOfType<Home_Status>());
        var theirs = Assert.Single(b.World.FindObjectsOfType<Home_Status>());
        Assert.True(preview.IsDestroyed);
        Assert.Equal(0, Player_MakeHome.Of(b.Character(mine: false))!.ChildCount);
        Assert.Equal((1, Tags.Home), (theirs.step, theirs.GameObject.Tag));
        Assert.Same(b.Character(mine: false), theirs.player_main);
        Assert.True(Vector3.Distance(mine.Transform.Position, theirs.Transform.Position) < 1e-3f);
        Assert.Equal(1, a.Slots[0]!.item_value);

        // Set on the owner's copy only; bob's copy must take the value over within the 0.3
        // seconds.
        mine.hp = 150;
        room.Seconds(0.3f);
        Assert.Equal(150, theirs.hp);

        // Struck below 0 on the watcher's copy: it stands until the owner's copy sees it.
        theirs.hp = -5;
        using (b.Current()) theirs.UpDateHP();
        room.Seconds(0.3f);
        Assert.False(theirs.IsDestroyed);
        // The owner's 150 has overwritten the -5, so damage applied only to the watcher's copy
        // does not last.
        Assert.Equal(150, theirs.hp);
        // Just under zero is enough on the owner's copy: UpDateHP removes the piece there, and the
        // removal then reaches bob.
        mine.hp = -0.1f;
        using (a.Current()) mine.UpDateHP();
        room.Seconds(0.3f);
        Assert.True(mine.IsDestroyed);
        Assert.True(theirs.IsDestroyed);
    }

    [Fact]
    public void Eat_goes_out_on_a_client_whenever_any_held_food_there_ends()
    {
        var (room, a, b) = GameRoom.Meet();
        using var _ = room;
        TakeOut(room, a, (0, ItemID.Food_Apple, 2));
        b.SetBag((0, ItemID.Food_Meat1, 2));
        room.Tap(b, Key.Alpha1);
        room.Seconds(0.3f);
        var bobEat = b.World.Ui.Controls.Button(GameControls.Eat);
        Assert.True(bobEat.Enabled);
        room.Tap(a, Key.F, 3);
        room.Seconds(0.3f);
        Assert.Equal(1, a.Slots[0]!.item_value);
        Assert.False(bobEat.Enabled); // alice's apple went, so bob's button did too
        // Bob's meat is still in his hand, so the button went out without his own food being
        // eaten.
        Assert.Equal(1, Player_Hand.Of(b.Character(mine: true))!.ChildCount);
    }
}
