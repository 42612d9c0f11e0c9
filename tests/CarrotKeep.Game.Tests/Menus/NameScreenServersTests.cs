using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class NameScreenServersTests
{
    private static Rm_Servers Servers(GameWorld g) => g.World.FindObjectOfType<Rm_Servers>()!;

    private static bool InLobby(GameWorld g)
    {
        using (g.Current()) return Network.InLobby;
    }

    [Fact]
    public void The_name_screen_lists_the_server_nearby_with_its_rooms_and_picking_it_connects_there()
    {
        using var room = new GameRoom();
        room.Enter("alice");
        Assert.True(room.RunUntil(() => room.Players[0].Characters().Count == 1));

        // The server is starting again: Bob's name screen cannot connect, but hears it nearby.
        room.ServerDown = true;
        var bob = room.OnlineNameScreen();
        room.Seconds(1f);
        Assert.False(InLobby(bob));
        Assert.Equal(ConnectLobby.FailedText, bob.Widget<Label>("ConnectCanvas/panel_connect/Box/Text").Text);
        var servers = Servers(bob);
        var row = servers.rows[0];
        Assert.True(row.GameObject.ActiveInHierarchy);
        Assert.Equal($"{room.Address}\n0 ms · 1 room, 1 playing", row.GetComponentInChildren<Label>()!.Text);
        Assert.False(servers.rows[1].GameObject.ActiveSelf);

        // Up again: a click on it, beside the connecting panel, connects there.
        room.ServerDown = false;
        bob.Hands.Click(row);
        Assert.True(room.RunUntil(() => InLobby(bob)));
        Assert.False(bob.Object("ConnectCanvas/panel_connect").ActiveSelf);
        room.Step();
        Assert.EndsWith("✓", row.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(MenuScenes.Name, bob.World.Scenes.ActiveScene); // switching servers is no lost connection
    }

    [Fact]
    public void Join_a_friends_room_goes_into_the_room_typed_and_a_room_not_there_is_said_on_the_name_screen()
    {
        using var room = new GameRoom();
        var alice = room.Enter("alice");
        Assert.True(room.RunUntil(() => alice.Characters().Count == 1));
        // Carl makes a second room, the one Bob's friend is in.
        var carl = room.Arrive();
        using (carl.Current())
        {
            Network.AutoJoinLobby = true;
            Network.ConnectToBestRegion(carl.Data.netVersion);
        }
        Assert.True(room.RunUntil(() => InLobby(carl)));
        using (carl.Current()) Network.CreateRoom(null);
        Assert.True(room.RunUntil(() => { using (carl.Current()) return Network.InRoom; }));
        string carls;
        using (carl.Current()) carls = Network.CurrentRoom!.Name;

        var bob = room.OnlineNameScreen();
        Assert.True(room.RunUntil(() => InLobby(bob)));
        var servers = Servers(bob);

        // A room that is not there: back on the name screen, told so.
        bob.Hands.Click(servers.inputRoom!);
        bob.Hands.Type("00ffff");
        bob.Hands.Click(bob.Widget<Button>("Canvas/Panel_Friend/Btn_JoinFriend"));
        Assert.True(room.RunUntil(() => bob.World.Scenes.ActiveScene == MenuScenes.Name && bob.World.FindObjectOfType<Rm_Servers>() is { } s && s != servers));
        room.Step(2);
        Assert.Equal("There is no room 000000ffff on this server.", Servers(bob).txt_friend!.Text);

        // Carl's room, typed as his screen shows it: Bob joins him, not the older room a random join would fill.
        servers = Servers(bob);
        bob.Hands.Click(servers.inputRoom!);
        bob.Hands.Type(RoomCode.Of(carls));
        bob.Hands.Click(bob.Widget<Button>("Canvas/Panel_Friend/Btn_JoinFriend"));
        Assert.True(room.RunUntil(() => bob.World.Scenes.ActiveScene == GameSetup.RoomGameScene && bob.Characters().Count == 1));
        using (bob.Current()) Assert.Equal(carls, Network.CurrentRoom!.Name);
    }
}
