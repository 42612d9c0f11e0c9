using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using CarrotKeep.Protocol;

namespace CarrotKeep.Server.Tests;

/// <summary>Attacks as a hostile client makes them: raw connections to a real server over UDP on loopback.</summary>
public class AttackTests
{
    [Fact]
    public void Over_udp_a_player_who_is_not_the_master_cannot_take_it_with_his_second_connection()
    {
        using var server = new LocalServer();
        using var master = new RawUdpPeer(server.Address, "1", "master");
        using var taker = new RawUdpPeer(server.Address, "1", "taker");
        using var second = new RawUdpPeer(server.Address, "1", "taker2");
        Assert.True(master.WaitConnected() && taker.WaitConnected() && second.WaitConnected());
        master.Send(new CreateRoomRequest { Name = "keep" });
        Assert.True(master.Poll_(() => master.Last<RoomJoinedEvent>() is not null));
        foreach (var p in new[] { taker, second })
        {
            p.Send(new JoinRoomRequest { Name = "keep" });
            Assert.True(p.Poll_(() => p.Last<RoomJoinedEvent>() is not null));
        }

        // The hand-over naming his second connection, then what only a master may do.
        taker.Send(new SetMasterRequest { Player = 3 });
        Assert.True(taker.Poll_(() => taker.Last<RefusedEvent>() is { Code: RefusalCode.NotMaster }));
        second.Send(new DestroyRequest { ViewId = 1 });
        second.Send(new LoadSceneRequest { Scene = "elsewhere" });
        Assert.True(second.Poll_(() => second.Received.OfType<RefusedEvent>().Count(r => r.Code == RefusalCode.NotMaster) == 2));

        master.Poll_(() => false, 300);
        Assert.Null(master.Last<MasterChangedEvent>());
        Assert.Null(master.Last<DestroyedEvent>());
        Assert.Null(master.Last<SceneChangedEvent>());
        Assert.Equal(1, server.Server.WithService(s => s.FindRoom("keep")!.MasterNumber));
    }

    [Fact]
    public void Over_udp_messages_left_unfinished_are_bounded_and_their_connection_closed()
    {
        using var server = new LocalServer();
        using var attacker = new RawUdpPeer(server.Address, "1", "frag", layer: new CarrotKeep.LoadTest.FirstPartWithheld());
        using var player = new RawUdpPeer(server.Address, "1", "player");
        using var other = new RawUdpPeer(server.Address, "1", "other");
        Assert.True(attacker.WaitConnected() && player.WaitConnected() && other.WaitConnected());
        player.Send(new CreateRoomRequest { Name = "keep" });
        Assert.True(player.Poll_(() => player.Last<RoomJoinedEvent>() is not null));
        other.Send(new JoinRoomRequest { Name = "keep" });
        Assert.True(other.Poll_(() => other.Last<RoomJoinedEvent>() is not null));

        // Six large messages, none of which can be put together.
        var big = new string('f', 15_000);
        for (int i = 0; i < 6; i++) attacker.Send(new SetPropertiesRequest { Player = 1, Properties = { ["a"] = big, ["b"] = big, ["c"] = big, ["d"] = big } });
        int peak = 0;
        Assert.True(attacker.Poll_(() =>
        {
            peak = Math.Max(peak, server.Server.FragmentsHeld);
            return attacker.Dropped;
        }, 12_000), $"peak {peak}, held {server.Server.FragmentsHeld}");
        Assert.Equal(DisconnectCode.TooSlow, attacker.Notice?.Code);
        Assert.Contains("unfinished", attacker.Notice?.Text);
        Assert.InRange(peak, 1, 100);
        Assert.Equal(0, server.Server.FragmentsHeld);

        // A player's own large messages still get through.
        player.Send(new SpawnRequest { ViewId = ViewIds.PerPlayer + 1, Template = "Box", Data = new object?[] { big, big, big } });
        Assert.True(other.Poll_(() => other.Last<SpawnedEvent>() is { Data.Length: 3 }));
        Assert.False(player.Dropped);
    }

    // What a forged or bare socket sends: LiteNetLib's connection request (property 6, protocol 13) around our request.
    private static byte[] LiteNetConnect(byte[] request)
    {
        var p = new byte[34 + request.Length];
        p[0] = 6;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(1), 13);
        BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(5), DateTime.UtcNow.Ticks);
        p[17] = 16;
        p[18] = 2; // an IPv4 socket address
        request.CopyTo(p, 34);
        return p;
    }

    // An unconnected message (property 9).
    private static byte[] LiteNetUnconnected(byte[] message) => new byte[] { 9 }.Concat(message).ToArray();

    /// <summary>Every datagram that comes back within the time.</summary>
    private static List<byte[]> Answers(UdpClient socket, int ms)
    {
        var got = new List<byte[]>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < ms)
        {
            if (socket.Available > 0)
            {
                IPEndPoint? from = null;
                got.Add(socket.Receive(ref from));
            }
            else Thread.Sleep(5);
        }
        return got;
    }

    [Fact]
    public void Over_udp_an_address_that_never_answers_draws_one_small_answer_and_takes_no_peer()
    {
        using var server = new LocalServer(s => s.GameVersion = "1");
        var to = UdpAddress.Resolve(server.Address)!;
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));

        // A connection request with no cookie, as from a forged source: one answer, at most three times its size.
        var request = LiteNetConnect(MessageCodec.Encode(new ConnectRequest { GameVersion = "1", Nickname = "x" }));
        socket.Send(request, to);
        var back = Answers(socket, 2500);
        Assert.Single(back);
        Assert.InRange(back.Sum(b => b.Length), 1, 3 * request.Length);
        Assert.Equal(0, server.Server.WithService(s => s.PeerCount));

        // The address check: the answer is smaller than the padded check; a short one is not answered.
        var check = LiteNetUnconnected(AddressCheckRequest.Padded());
        socket.Send(check, to);
        var proof = Assert.Single(Answers(socket, 500));
        Assert.True(proof.Length <= check.Length, $"{proof.Length} bytes back for {check.Length}");
        socket.Send(LiteNetUnconnected(MessageCodec.Encode(new AddressCheckRequest())), to);
        Assert.Empty(Answers(socket, 500));

        // With the cookie, the address is proven; a refusal (another version) is sent once.
        Assert.True(MessageCodec.TryDecode(proof.AsSpan(1), out var m, out _));
        var cookie = ((AddressProofEvent)m!).Cookie;
        socket.Send(LiteNetConnect(MessageCodec.Encode(new ConnectRequest { GameVersion = "2", Nickname = "x", Cookie = cookie })), to);
        var refusal = Assert.Single(Answers(socket, 2500));
        Assert.True(MessageCodec.TryDecode(refusal.AsSpan(9), out var notice, out _));
        Assert.Equal(DisconnectCode.VersionMismatch, ((DisconnectNotice)notice!).Code);

        // Many addresses that never answer fill nothing: a player still gets in.
        var forged = Enumerable.Range(0, 300).Select(_ => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))).ToList();
        foreach (var f in forged) f.Send(request, to);
        using var player = new RawUdpPeer(server.Address, "1", "player");
        Assert.True(player.WaitConnected());
        Assert.Equal(1, server.Server.WithService(s => s.PeerCount));
        Assert.True(server.Server.UnprovenRequests >= 300);
        foreach (var f in forged) f.Dispose();
    }

    [Fact]
    public void Over_udp_a_game_from_before_the_address_check_is_refused_with_a_reason()
    {
        using var server = new LocalServer();
        using var old = new RawUdpPeer(server.Address, "1", "old", proveAddress: false);
        Assert.False(old.WaitConnected());
        Assert.Equal(DisconnectCode.ProtocolMismatch, old.Notice?.Code);
        Assert.Contains("older than the server", old.Notice?.Text);
    }

    [Fact]
    public void Over_udp_squatters_get_few_rooms_that_pings_alone_do_not_keep_and_a_chat_flood_and_a_false_name_get_nowhere()
    {
        using var server = new LocalServer(s => { s.RoomIdleTimeout = 2; s.MaxRoomsPerAddress = 5; });
        var squatters = Enumerable.Range(0, 5).Select(i => new RawUdpPeer(server.Address, "1", $"squat{i}")).ToList();
        using var host = new RawUdpPeer(server.Address, "1", "host");
        using var flooder = new RawUdpPeer(server.Address, "1", "Server");
        try
        {
            Assert.All(squatters.Append(host).Append(flooder), p => Assert.True(p.WaitConnected()));
            host.Send(new CreateRoomRequest { Name = "open" });
            Assert.True(host.Poll_(() => host.Last<RoomJoinedEvent>() is not null));
            foreach (var s in squatters)
            {
                s.Send(new CreateRoomRequest { IsOpen = false });
                Assert.True(s.Poll_(() => s.Last<RoomJoinedEvent>() is not null || s.Last<RefusedEvent>() is not null));
            }
            // One address: the open room and four closed ones, and no more.
            Assert.Equal(4, squatters.Count(s => s.Last<RoomJoinedEvent>() is not null));
            Assert.Equal(RefusalCode.LimitReached, squatters[4].Last<RefusedEvent>()?.Code);

            // "Server" is no name a player gets, and a chat flood is let go.
            flooder.Send(new JoinRoomRequest { Name = "open" });
            Assert.True(flooder.Poll_(() => flooder.Last<RoomJoinedEvent>() is not null));
            Assert.Matches("^player[0-9]+$", flooder.Last<RoomJoinedEvent>()!.Players.Single(p => p.Number == 2).Nickname);
            for (int i = 0; i < 60 && !flooder.Dropped; i++)
            {
                flooder.Send(new RemoteCallRequest { ViewId = 5, Method = "Chat", Target = CallTarget.AllViaServer, Args = new object?[] { $"line {i}" } });
                flooder.Poll_(() => false, 5);
            }
            Assert.True(flooder.Poll_(() => flooder.Dropped, 5000));
            Assert.Equal(DisconnectCode.RateLimited, flooder.Notice?.Code);

            // The squatters only ping: their closed rooms go, and they with them.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            long nextPing = 0;
            Assert.True(squatters[0].Poll_(() =>
            {
                bool ping = clock.ElapsedMilliseconds >= nextPing;
                if (ping) nextPing += 100;
                foreach (var s in squatters)
                {
                    if (ping) s.Send(new PingRequest(), LiteNetLib.DeliveryMethod.Unreliable);
                    s.Poll();
                }
                return squatters.Take(4).All(s => s.Dropped);
            }, 10_000));
            Assert.All(squatters.Take(4), s => Assert.Equal(DisconnectCode.Idle, s.Notice?.Code));
        }
        finally
        {
            squatters.ForEach(p => p.Dispose());
        }
    }
}
