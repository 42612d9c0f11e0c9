using CarrotKeep.Net;
using CarrotKeep.Protocol;
using LiteNetLib;

namespace CarrotKeep.Server.Tests;

public class DiscoveryTests
{
    [Fact]
    public void Servers_on_this_network_answer_the_search_and_are_listed_once_each_with_round_trip_and_rooms()
    {
        // One server on every address (it hears the broadcast too), one on the loopback only.
        using var everywhere = new LocalServer(s => s.Host = "0.0.0.0");
        using var local = new LocalServer();
        string wide = $"127.0.0.1:{everywhere.Server.Port}";
        var (wa, alice) = UdpWorlds.Create("alice", wide);
        var (wb, bob) = UdpWorlds.Create("bob", wide);
        var (ws, seeker) = UdpWorlds.Create("seeker", wide, local.Address);
        using var _a = wa;
        using var _b = wb;
        using var _s = ws;
        foreach (var c in new[] { alice, bob })
        {
            c.JoinRandomFailed += (_, _) => c.CreateRoom(null);
            c.AutoJoinLobby = true;
            c.ConnectToBestRegion("1");
        }
        Assert.True(Poll.Until(() => alice.InLobby && bob.InLobby, 8000, wa, wb));
        alice.JoinRandomRoom();
        Assert.True(Poll.Until(() => alice.InRoom, 8000, wa, wb));
        bob.CreateRoom(null); // a second room

        // Other servers of this machine or network may answer too; these two are the test's.
        List<Protocol.FoundServer> Ours(NetworkClient c) => c.FoundServers
            .Where(f => f.Address == local.Address || f.Address.EndsWith($":{everywhere.Server.Port}", StringComparison.Ordinal)).ToList();
        Assert.True(seeker.StartServerSearch("1"));
        Assert.True(Poll.Until(() => Ours(seeker).Count == 2 && Ours(seeker).Any(f => f.Rooms == 2), 8000, wa, wb, ws),
            string.Join("; ", seeker.FoundServers));
        // Listening on every address, it answered the broadcast and the loopback: still one entry, at the loopback.
        Poll.Until(() => false, 1500, wa, wb, ws);
        var found = Ours(seeker);
        Assert.Equal(new[] { local.Address, wide }.Order(), found.Select(f => f.Address).Order());
        var busy = found.Single(f => f.Address == wide);
        Assert.Equal((2, 2, 16), (busy.Rooms, busy.Players, busy.MaxPlayersPerRoom));
        Assert.Equal((0, 0), (found.Single(f => f.Address == local.Address).Rooms, found.Single(f => f.Address == local.Address).Players));
        Assert.All(found, f => Assert.InRange(f.RoundTripMs, 0, 1000));

        // Another game version's search counts none of these rooms.
        var (wo, other) = UdpWorlds.Create("other", wide);
        using var _o = wo;
        other.StartServerSearch("2");
        Assert.True(Poll.Until(() => other.FoundServers.Any(f => f.Address == wide), 8000, wo));
        Assert.Equal(0, other.FoundServers.Single(f => f.Address == wide).Rooms);

        // A server that stops drops off the list.
        local.Dispose();
        Assert.True(Poll.Until(() => Ours(seeker).Count == 1, 8000, wa, wb, ws));
        Assert.Equal(wide, Ours(seeker)[0].Address);
    }

    [Fact]
    public void A_ping_is_answered_while_the_rooms_are_held_busy()
    {
        using var server = new LocalServer();
        PongEvent? pong = null;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) =>
        {
            if (MessageCodec.TryDecode(reader.GetRemainingBytesSpan(), out var m, out _) && m is PongEvent p) pong = p;
        };
        var manager = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        Assert.True(manager.Start());
        try
        {
            // Probes wait for no room: answered while every socket's lock is held.
            bool answered = server.Server.WithService(_ =>
            {
                manager.SendUnconnectedMessage(MessageCodec.Encode(new PingRequest { ClientTime = 42 }), UdpAddress.Resolve(server.Address)!);
                return Poll.Until(() =>
                {
                    manager.PollEvents();
                    return pong is not null;
                }, 3000);
            });
            Assert.True(answered);
            Assert.Equal(42, pong!.ClientTime);
        }
        finally
        {
            manager.Stop();
        }
    }

    [Fact]
    public void Discovery_counts_the_rooms_and_players_of_the_askers_version_as_they_come_and_go()
    {
        var rig = new ServiceRig(new ServiceOptions());
        (int, int) Census(string version)
        {
            rig.Net.Advance(1000);
            var answer = rig.Service.AnswerProbe(MessageCodec.Encode(new DiscoverRequest { GameVersion = version }), "lan");
            var info = Assert.IsType<ServerInfoEvent>(MessageCodec.TryDecode(answer, out var m, out _) ? m : null);
            return (info.Rooms, info.Players);
        }

        var anna = rig.Join("a");
        var bert = rig.Join("a");
        rig.Join("b", version: "2");
        Assert.Equal((1, 2), Census("1"));
        Assert.Equal((1, 1), Census("2"));
        rig.Send(bert, new LeaveRoomRequest());
        Assert.Equal((1, 1), Census("1"));
        anna.Link.Disconnect();
        rig.Drain(bert);
        Assert.Equal((0, 0), Census("1"));
        Assert.Equal((0, 0), Census("3"));
    }
}
