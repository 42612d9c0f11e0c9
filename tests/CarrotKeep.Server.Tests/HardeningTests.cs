/*
 * Runs a real UDP server on loopback and sends it traffic it must turn down: bad bytes, repeated
 * refusals, floods, a receiver that goes dead and too many connections from one address. Each test
 * lowers or raises limits through LocalServer's settings callback, connects RawUdpPeer clients and
 * waits for them before sending. A peer's received messages, Dropped and Notice change only while
 * it is polled, so waits on the client side go through Poll_. Results are checked from both ends:
 * what the peer was told, and what the server counted and logged.
 */
using System.Text.RegularExpressions;
using CarrotKeep.Protocol;
using LiteNetLib;

namespace CarrotKeep.Server.Tests;

public class HardeningTests
{
    public static IEnumerable<object[]> BadMessages()
    {
        // 70,000 bytes is over 64 KiB (65,536). The first two bytes form a proper header, so the
        // size is what gets it refused.
        var big = new byte[70_000];
        big[0] = Limits.ProtocolVersion;
        big[1] = (byte)MessageType.JoinRoom;
        // Used twice: with its last three bytes cut off it must be Malformed, and whole it must be
        // NotInRoom, since the peer has joined nothing.
        var spawn = MessageCodec.Encode(new SpawnRequest { ViewId = 100_001, Template = "Box", Data = new object?[] { 1, "x" } });
        yield return new object[] { "a message above 64 KiB", big, RefusalCode.TooLarge };
        yield return new object[] { "a truncated message", spawn[..^3], RefusalCode.Malformed };
        yield return new object[] { "a malformed message", new byte[] { Limits.ProtocolVersion, (byte)MessageType.LeaveRoom, 7 }, RefusalCode.Malformed };
        yield return new object[] { "an unknown message type", new byte[] { Limits.ProtocolVersion, 222, 1, 2, 3 }, RefusalCode.UnknownMessage };
        yield return new object[] { "a room operation before joining a room", spawn, RefusalCode.NotInRoom };
        // WelcomeEvent encodes properly, yet from a client it must get the same code as the
        // undefined type 222.
        yield return new object[] { "a service event sent to the service", MessageCodec.Encode(new WelcomeEvent()), RefusalCode.UnknownMessage };
        // RawUdpPeer already sent a ConnectRequest while connecting, so this one is the second.
        yield return new object[] { "a second connection request", MessageCodec.Encode(new ConnectRequest { GameVersion = "1" }), RefusalCode.OutOfOrder };
    }

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void Bad_messages_are_refused_counted_and_logged_with_the_peer(string what, byte[] bytes, RefusalCode code)
    {
        using var server = new LocalServer();
        using var peer = new RawUdpPeer(server.Address, "1");
        Assert.True(peer.WaitConnected(), what);

        peer.Send(bytes);
        Assert.True(peer.Poll_(() => peer.Last<RefusedEvent>() is not null), what);

        Assert.Equal(code, peer.Last<RefusedEvent>()!.Code);
        // The count must be exactly one, so nothing in the peer's normal connection may be refused
        // either.
        Assert.Equal(1, server.Stats.Refusals);
        Assert.Matches(new Regex(@" refused peer=\d+ .*code=" + code), server.LogText);
        // Still served: a ping is answered.
        peer.Send(new PingRequest { ClientTime = 5 });
        // ClientTime comes back in the pong, so matching 5 ties the answer to this ping.
        Assert.True(peer.Poll_(() => peer.Last<PongEvent>() is { ClientTime: 5 }));
        Assert.Equal(0, server.Server.HandlerErrors);
    }

    // Room traffic (states, calls) is handled beside other sockets' and its kick done afterwards.
    public static TheoryData<string> RefusedKinds => new() { "destroy", "call", "state" };

    [Theory]
    [MemberData(nameof(RefusedKinds))]
    public void A_client_that_keeps_sending_refused_messages_is_disconnected_with_a_reason(string kind)
    {
        // The limit is 20 and the loop below sends 40, so the peer passes it about half way. Later
        // sends do no harm, because RawUdpPeer.Send does nothing once the connection is down.
        using var server = new LocalServer(s => s.MaxRefusals = 20);
        using var peer = new RawUdpPeer(server.Address, "1");
        Assert.True(peer.WaitConnected());

        // The peer joined no room, so each of these is refused. The variable is typed as Message
        // to give the three arms a common type.
        Message refused = kind switch
        {
            "destroy" => new DestroyRequest { ViewId = 5 },
            "call" => new RemoteCallRequest { ViewId = 5, Method = "Hit" },
            _ => new StateRequest { States = [new ViewState { ViewId = 5 }] },
        };
        for (int i = 0; i < 40; i++) peer.Send(refused);
        Assert.True(peer.Poll_(() => peer.Dropped));

        // The handler that sets Dropped also sets Notice within the same poll, so the notice can
        // be read as soon as the wait ends.
        Assert.Equal(DisconnectCode.TooManyRefusals, peer.Notice?.Code);
        Assert.Contains("more than 20 refused messages", peer.Notice!.Text);
        Assert.Contains("disconnect_peer", server.LogText);
        // Polled, because the client may see the disconnect before the server has finished
        // removing the peer.
        Assert.True(Poll.Until(() => server.Server.WithService(s => s.PeerCount) == 0, 3000));
    }

    [Fact]
    public void A_client_over_the_message_rate_is_disconnected_with_a_reason()
    {
        using var server = new LocalServer(s => s.MaxMessagesPerSecond = 50);
        using var peer = new RawUdpPeer(server.Address, "1");
        Assert.True(peer.WaitConnected());

        // Unreliable sends do not wait for acknowledgements, so the burst arrives close together.
        // With 200 pings against a limit of 50, some may be lost and the limit is still passed.
        for (int i = 0; i < 200; i++) peer.Send(new PingRequest { ClientTime = i }, DeliveryMethod.Unreliable);
        Assert.True(peer.Poll_(() => peer.Dropped));

        Assert.Equal(DisconnectCode.RateLimited, peer.Notice?.Code);
        Assert.Equal(1, server.Stats.Kicks);
    }

    [Fact]
    public void Refusals_are_logged_at_a_rate_that_cannot_flood_the_log()
    {
        // Set far above the 1,200 refusals this test causes, so no peer is kicked and the log
        // limit is tested alone.
        using var server = new LocalServer(s => s.MaxRefusals = 100_000);
        var peers = Enumerable.Range(0, 4).Select(_ => new RawUdpPeer(server.Address, "1")).ToList();
        try
        {
            Assert.All(peers, p => Assert.True(p.WaitConnected()));
            for (int i = 0; i < 300; i++)
                foreach (var p in peers) p.Send(new DestroyRequest { ViewId = i }, DeliveryMethod.Unreliable);
            // Four peers send 300 each, 1,200 in all. Waiting for 1,000 allows for lost unreliable
            // packets.
            Assert.True(Poll.Until(() => server.Stats.Refusals >= 1000, 5000));

            int lines = Regex.Matches(server.LogText, " refused peer=").Count;
            // At least 1,000 refusals may leave no more than 40 lines, but at least 4, so the log
            // is thinned and not silent.
            Assert.InRange(lines, 4, 40);
            Assert.True(Poll.Until(() => server.LogText.Contains("refusals_not_logged"), 3000));
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

    [Fact]
    public void A_peer_that_stops_taking_messages_is_dropped_before_its_queue_grows_without_bound()
    {
        // 1,000 calls of 200 characters come to over 200,000 bytes, past the 140,000 allowed to
        // wait for one peer. The 20 s transport time-out is longer than the 8 s wait below, so it
        // cannot be what drops the sleeper, and the raised rate limits keep the talker connected.
        using var server = new LocalServer(s => { s.MaxRoomBytes = 4096; s.MaxPendingBytesPerPeer = 140_000; s.DisconnectTimeoutMs = 20_000; s.MaxMessagesPerSecond = 100_000; s.MaxBytesPerSecond = 1 << 30; });
        using var talker = new RawUdpPeer(server.Address, "1");
        using var sleeper = new RawUdpPeer(server.Address, "1");
        Assert.True(talker.WaitConnected() && sleeper.WaitConnected());
        // The talker must be in the room before the sleeper asks to join it by name.
        talker.Send(new CreateRoomRequest { Name = "keep" });
        Assert.True(talker.Poll_(() => talker.Last<RoomJoinedEvent>() is not null));
        sleeper.Send(new JoinRoomRequest { Name = "keep" });
        Assert.True(sleeper.Poll_(() => sleeper.Last<RoomJoinedEvent>() is not null));

        // The server gets no disconnect packet, so it still holds the sleeper as connected and its
        // messages pile up.
        sleeper.Vanish();
        for (int i = 0; i < 1000; i++) talker.Send(new RemoteCallRequest { ViewId = 3, Method = "Splash", Target = CallTarget.Others, Args = new object?[] { new string('x', 200) } });
        Assert.True(talker.Poll_(() => talker.Last<PlayerLeftEvent>() is not null, 8000));

        Assert.Matches(new Regex("disconnect_peer .*code=TooSlow"), server.LogText);
        Assert.Equal(1, server.Server.WithService(s => s.FindRoom("keep")!.ActiveCount));
    }

    [Fact]
    public void Over_udp_one_address_holds_its_cap_of_connections_and_a_silent_squatter_is_let_go()
    {
        // The time-out is long enough that the first two are still held while the third is turned away on a busy machine.
        using var server = new LocalServer(s => { s.MaxPeersPerAddress = 2; s.IdleTimeout = 4; });
        using var first = new RawUdpPeer(server.Address, "1");
        using var second = new RawUdpPeer(server.Address, "1");
        Assert.True(first.WaitConnected() && second.WaitConnected());
        using var third = new RawUdpPeer(server.Address, "1");
        // WaitConnected returns false as soon as the peer is dropped, so a refusal does not use up
        // the whole time limit.
        Assert.False(third.WaitConnected());
        Assert.Equal(DisconnectCode.ServerFull, third.Notice?.Code);

        // The first joins a room and keeps pinging; the second says nothing.
        first.Send(new CreateRoomRequest { Name = "keep" });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long nextPing = 0;
        // Poll_ polls only the second peer, so the callback has to poll the first and send its
        // pings, about one each 200 ms. Without them the first would be silent too and the test
        // could not tell the two apart.
        Assert.True(second.Poll_(() =>
        {
            if (clock.ElapsedMilliseconds >= nextPing)
            {
                first.Send(new PingRequest(), DeliveryMethod.Unreliable);
                nextPing += 200;
            }
            first.Poll();
            return second.Dropped;
        }, 12000));
        Assert.Equal(DisconnectCode.Idle, second.Notice?.Code);
        Assert.False(first.Dropped);
        Assert.Matches(new Regex("disconnect_peer .*code=Idle"), server.LogText);
    }
}
