using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class RejoinTests
{
    private static string RoomOf(GameWorld g)
    {
        using (g.Current()) return Network.CurrentRoom!.Name;
    }

    private static bool InMainMenu(GameWorld g) => g.World.Scenes.ActiveScene == MenuScenes.Main;

    private static Rm_Rejoin Rejoin(GameWorld g) => g.World.FindObjectOfType<Rm_Rejoin>()!;

    [Fact]
    public void A_dropped_player_sees_why_in_the_main_menu_and_Rejoin_takes_him_back_into_his_room_with_his_bag()
    {
        var (room, alice, bob) = GameRoom.Meet();
        using var _ = room;
        string before = RoomOf(bob);
        // Bob gathered wood since the last save.
        bob.SetBag((0, ItemID.Tool_Axe0, 1), (1, ItemID.Item_Wood, 37));

        // The service drops him.
        room.Drop(bob, "too slow");
        Assert.True(room.RunUntil(() => InMainMenu(bob)));
        room.Step(2);

        // The bag was saved as the connection dropped; the menu says why and offers Rejoin.
        Assert.Equal(("Item_Wood", 37), (bob.Settings.GetString("item1"), bob.Settings.GetInt("itemValue1")));
        var rejoin = Rejoin(bob);
        Assert.True(rejoin.panel_lost!.ActiveInHierarchy);
        Assert.Equal("The server closed the connection: too slow", rejoin.txt_why!.Text);
        Assert.Contains(RoomCode.Of(before), rejoin.txt_state!.Text);
        Assert.Single(alice.Characters());

        // Rejoin: back in the same room, through team selection and spawn, with the same bag.
        bob.Hands.Click(rejoin.btn_rejoin!);
        Assert.True(room.RunUntil(() => bob.World.Scenes.ActiveScene == GameSetup.RoomGameScene && room.AllSeeEachOther()), "bob did not come back");
        Assert.Equal(before, RoomOf(bob));
        Assert.Equal((ItemID.Item_Wood, 37 + 10), (bob.Slots[1]!.item_ID, bob.Slots[1]!.item_value)); // and the returning kit's 10
        Assert.Equal("bob", alice.Character(mine: false).GetComponent<Player_Status>()!.player_name);
        Assert.Null(bob.Run(() => LostConnection.Last));
    }

    [Fact]
    public void When_the_server_stopped_both_press_Rejoin_at_once_and_meet_again_in_their_room_made_anew()
    {
        var (room, alice, bob) = GameRoom.Meet();
        using var _ = room;
        string before = RoomOf(alice);

        room.StopServer();
        Assert.True(room.RunUntil(() => InMainMenu(alice) && InMainMenu(bob)));
        room.Step(2);
        Assert.Equal("The server stopped", Rejoin(alice).txt_why!.Text);
        Assert.Equal("The server stopped", Rejoin(bob).txt_why!.Text);

        // Both press Rejoin in the same frame: their room is gone, one makes it again under its
        // name and the other, refused the name, joins him there.
        alice.Hands.Click(Rejoin(alice).btn_rejoin!);
        bob.Hands.Click(Rejoin(bob).btn_rejoin!);
        Assert.True(room.RunUntil(room.AllSeeEachOther));
        Assert.Equal(before, RoomOf(alice));
        Assert.Equal(before, RoomOf(bob));
        Assert.True(alice.Logged("is gone; making it again") && bob.Logged("is gone; making it again"), "the two did not come back at the same moment");
        // Arriving at the same moment, they still do not stand in each other.
        room.Seconds(1.5f);
        var (mine, theirs) = (alice.Character(mine: true).Transform.Position, alice.Character(mine: false).Transform.Position);
        Assert.True(Vector2.Distance(new(mine.X, mine.Z), new(theirs.X, theirs.Z)) >= 2 * PlayerTemplate.ControllerRadius, $"they stand at {mine} and {theirs}");
        // A new room: its numbers start again at 1.
        using (alice.Current()) Assert.Equal(new[] { 1, 2 }, Network.PlayerList.Select(p => p.Number).Order());
    }

    [Fact]
    public void A_server_that_drains_tells_both_it_restarts_and_they_are_back_in_their_room_without_pressing_Rejoin()
    {
        var (room, alice, bob) = GameRoom.Meet();
        using var _ = room;
        string before = RoomOf(alice);
        bob.SetBag((0, ItemID.Tool_Axe0, 1), (1, ItemID.Item_Wood, 37));

        // The server drains before its restart; no other server is named, so they come back to it.
        room.DrainServer();
        room.Step(3);
        foreach (var g in new[] { alice, bob })
        {
            var notice = g.World.FindObjectOfType<ServerRestartNotice>()!;
            Assert.True(notice.panel_notice!.ActiveInHierarchy, "no notice on the game screen");
            Assert.StartsWith("This server is restarting", notice.txt_notice!.Text);
            Assert.Equal(GameSetup.RoomGameScene, g.World.Scenes.ActiveScene);
        }

        // A moment later both leave (the bag saved) and Rejoin tries by itself while the old server drains.
        Assert.True(room.RunUntil(() => InMainMenu(alice) && InMainMenu(bob), maxFrames: 60 * 4));
        room.Step(2);
        Assert.Equal(("Item_Wood", 37), (bob.Settings.GetString("item1"), bob.Settings.GetInt("itemValue1")));
        Assert.Equal("This server is restarting", Rejoin(bob).txt_why!.Text);
        Assert.True(room.RunUntil(() => Rejoin(bob).Tries >= 1 && Rejoin(alice).Tries >= 1), "Rejoin did not start by itself");

        // The new server is up: the next tries find it and the two meet in their room made anew.
        room.Restart();
        Assert.True(room.RunUntil(() => room.AllSeeEachOther(), maxFrames: 60 * 10), "they did not come back");
        Assert.Equal((before, before), (RoomOf(alice), RoomOf(bob)));
    }

    [Fact]
    public void Rejoin_waits_longer_after_each_failed_try_until_the_server_is_back()
    {
        var (room, alice, bob) = GameRoom.Meet();
        using var _ = room;
        room.StopServer();
        Assert.True(room.RunUntil(() => InMainMenu(bob)));
        room.Step(2);

        // The server is down: every connection request is turned away.
        room.ServerDown = true;
        var rejoin = Rejoin(bob);
        bob.Hands.Click(rejoin.btn_rejoin!);
        var refusedAt = new List<long>();
        for (int frame = 0; frame < 60 * 12 && refusedAt.Count < 4; frame++)
        {
            room.Step();
            if (room.RefusedWhileDown > refusedAt.Count) refusedAt.Add(room.ClockMs);
        }
        var waits = refusedAt.Zip(refusedAt.Skip(1), (a, b) => (b - a) / 1000.0).ToArray();
        Assert.Equal(3, waits.Length);
        Assert.Equal(1.0, waits[0], 0.1);
        Assert.Equal(2.0, waits[1], 0.1);
        Assert.Equal(4.0, waits[2], 0.1);
        room.Step(2);
        Assert.Contains("trying again in 8 s (try 4)", rejoin.txt_state!.Text);

        // Back up: the next try gets him into play.
        room.ServerDown = false;
        Assert.True(room.RunUntil(() => bob.Characters().Count == 1, maxFrames: 60 * 10));
        Assert.Equal(5, rejoin.Tries);
    }
}

internal static class WorldRun
{
    public static T Run<T>(this GameWorld g, Func<T> f)
    {
        using (g.Current()) return f();
    }
}
