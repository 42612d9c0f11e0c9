/*
 * Checks that a connection ends alike whether the game disconnects, a paused client times out or
 * the service closes the link. One test leaves a joined room through Leave, then looks at the
 * client's cleared state, at what the remaining players see and at a second join over a slower
 * link. The other ends the attempt before the welcome, where the events heard differ by cause.
 * Both finish by connecting the same client again, so nothing left behind may block it.
 */
using CarrotKeep.Protocol;
using CarrotKeep.Server;

namespace CarrotKeep.Net.Tests;

/// <summary>The game's disconnect, the background time-out and a link the service closes end a connection alike.</summary>
public class WayOutTests
{
    public enum WayOut { Game, Background, Service }

    /// <summary>
    /// Returns with the client disconnected and its world unpaused. The Service way looks the peer
    /// up by nickname among active room members and needs exactly one match, so it works only for a
    /// client already in a room.
    /// </summary>
    private static void Leave(Harness h, TestClient x, WayOut way)
    {
        switch (way)
        {
            case WayOut.Game:
                x.Client.Disconnect();
                break;
            case WayOut.Background:
                x.Client.BackgroundTimeout = 0.1f;
                x.World.SetPaused(true);
                break;
            case WayOut.Service:
                int peer = h.Service.Rooms.SelectMany(r => r.Active).Single(m => m.Nickname == x.Client.NickName).Peer!.Id;
                h.Service.Kick(peer, DisconnectCode.TooManyRefusals, "too many refusals");
                break;
        }
        Assert.True(h.RunUntil(() => x.Client.State == ClientState.Disconnected, 30), $"{way} did not end the connection");
        x.World.SetPaused(false);
        h.Step(); // removed objects go at the end of a frame
    }

    [Theory]
    [InlineData(WayOut.Game, DisconnectCause.DisconnectByClient, "")]
    [InlineData(WayOut.Background, DisconnectCause.BackgroundTimeout, "")]
    [InlineData(WayOut.Service, DisconnectCause.DisconnectedByServer, "too many refusals")]
    public void Every_way_out_of_a_room_leaves_the_same_state_and_the_way_back_open(WayOut way, DisconnectCause cause, string text)
    {
        using var h = new Harness();
        var (a, b, c) = h.Room3();
        int mine = b.Spawn().GetComponent<NetworkView>()!.ViewId;
        int theirs = a.Spawn().GetComponent<NetworkView>()!.ViewId;
        b.Run(() => b.Client.LocalPlayer.SetProperties(new Dictionary<string, object?> { ["team"] = 2 }));
        Assert.True(h.RunUntil(() => b.Box(theirs) is not null && c.Box(mine) is not null));
        // Marks where the log stands, so that what follows is compared whole: a single
        // disconnected line, with none for the objects and players that go.
        int heard = b.Events.Lines.Count;

        Leave(h, b, way);

        Assert.Equal(new[] { $"disconnected {cause}" }, b.Events.Lines.Skip(heard));
        Assert.Equal((cause, text), (b.Client.LastCause, b.Client.LastCauseText));
        Assert.False(b.Client.IsConnected);
        Assert.False(b.Client.InRoom);
        Assert.False(b.Client.InLobby);
        Assert.False(b.Client.OfflineMode);
        Assert.Null(b.Client.CurrentRoom);
        Assert.Empty(b.Client.PlayerList);
        Assert.False(b.Client.IsMasterClient);
        // The spawned objects went, his own and the others'; the scene's own stayed.
        Assert.Equal(new[] { 3, 7 }, b.Client.Views.Select(v => v.ViewId).Order());
        Assert.Equal(2, b.Run(() => b.Boxes.Count));
        // He keeps his name and properties for the next room.
        Assert.Equal((0, "bob", (object?)2), (b.Client.LocalPlayer.Number, b.Client.LocalPlayer.NickName, b.Client.LocalPlayer["team"]));

        Assert.True(h.RunUntil(() => a.Client.PlayerList.Length == 2 && c.Client.PlayerList.Length == 2));
        Assert.Null(a.Client.GetView(mine));
        Assert.Null(c.Client.GetView(mine));

        // The way back is slower: network time is measured afresh, not held to the old link's round trip.
        h.Connector.LinkConditions = new LinkConditions(DelayMs: 100);
        Assert.True(b.Client.ConnectToBestRegion(Harness.Version));
        Assert.True(h.RunUntil(() => b.Client.InLobby));
        h.Step(100);
        // With a delay of 100 ms, an estimate still built on the old link's round trip would miss
        // the 5 ms margin by far.
        Assert.InRange(b.Client.ServerTimestamp - h.Network.NowMs, -5, 5);
        b.Client.JoinRoom("keep");
        // Alice sees team 2 although nobody set it again: the properties he kept went along with
        // the join.
        Assert.True(h.RunUntil(() => b.Client.InRoom && b.Box(theirs) is not null
            && a.Client.PlayerList.SingleOrDefault(p => p.NickName == "bob")?["team"] is 2));
    }

    [Theory]
    [InlineData(WayOut.Game, "")]
    [InlineData(WayOut.Background, "failed BackgroundTimeout")]
    [InlineData(WayOut.Service, "failed GameVersionMismatch")]
    public void A_way_out_before_the_welcome_is_a_failed_connection_unless_the_game_called_it_off(WayOut way, string heard)
    {
        using var h = new Harness(new ServiceOptions { GameVersion = Harness.Version }, new LinkConditions(DelayMs: 100));
        var x = h.AddClient("x");
        // The service is set to Harness.Version, so "other" makes it turn the client away. Leave's
        // kick cannot serve here, as the client is in no room yet.
        x.Client.Connect(h.Network.Address, way == WayOut.Service ? "other" : Harness.Version);
        h.Step(2);
        // Holds because the 100 ms delay outlasts two steps; on a faster link the welcome might
        // already be in.
        Assert.Equal(ClientState.ConnectingToServer, x.Client.State);

        if (way == WayOut.Service) Assert.True(h.RunUntil(() => x.Client.State == ClientState.Disconnected));
        else Leave(h, x, way);

        Assert.Equal(heard, string.Join("|", x.Events.Lines));
        Assert.False(x.Client.IsConnected);
        // The abandoned attempt must leave neither a peer at the service nor a link in the
        // network.
        Assert.True(h.RunUntil(() => h.Service.PeerCount == 0 && h.Network.LinkCount == 0));

        x.Client.AutoJoinLobby = true;
        Assert.True(x.Client.Connect(h.Network.Address, Harness.Version));
        Assert.True(h.RunUntil(() => x.Client.InLobby));
    }
}
