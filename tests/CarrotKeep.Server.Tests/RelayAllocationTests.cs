/*
 * Drives a RoomService directly, with no sockets, to show that relaying states and calls allocates
 * no memory. RoomOfFive connects five players through a recording sink and a clock that the test
 * moves by hand. The test then warms up, measures the bytes allocated on its own thread over many
 * rounds, and decodes the last relayed message to show that the traffic really arrived.
 */
using CarrotKeep.Protocol;

namespace CarrotKeep.Server.Tests;

/// <summary>What passing on a room's traffic costs the server: checked and relayed as bytes, it makes nothing.</summary>
public class RelayAllocationTests
{
    // Keeps only the last message each player got, so it makes nothing either.
    private sealed class LastSent : IPeerSink
    {
        private readonly Dictionary<int, byte[]> _last = new();
        private readonly Dictionary<int, int> _lastLength = new();
        public readonly Dictionary<int, int> Count = new();

        public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
        {
            ref var last = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_last, peer, out _);
            // A new buffer is made only when a message outgrows the old one, with 64 bytes to
            // spare, so repeated messages reuse it. The true length is kept apart because the
            // buffer may be longer.
            if (last is null || last.Length < data.Length) last = new byte[data.Length + 64];
            data.CopyTo(last);
            _lastLength[peer] = data.Length;
            System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(Count, peer, out _)++;
        }

        public ReadOnlySpan<byte> Last(int peer) => _last[peer].AsSpan(0, _lastLength[peer]);

        /// <summary>
        /// No player should be dropped here, so a disconnect fails the test at once.
        /// </summary>
        public void Disconnect(int peer, byte[] notice) => throw new InvalidOperationException($"peer {peer} dropped");
    }

    private static (RoomService Service, LastSent Sink, Func<long> Tick) RoomOfFive()
    {
        var sink = new LastSent();
        long now = 0;
        var service = new RoomService(new ServiceOptions { MaxPeersPerAddress = 10 }, sink, () => now);
        for (int peer = 1; peer <= 5; peer++)
        {
            // Each player must connect, then enter the room, then spawn. Player 1 goes first
            // because it creates the room the others join.
            service.OnConnected(peer, MessageCodec.Encode(new ConnectRequest { GameVersion = "1", Nickname = $"p{peer}" }), "127.0.0.1");
            service.OnReceived(peer, MessageCodec.Encode(peer == 1 ? new CreateRoomRequest { Name = "r" } : new JoinRoomRequest { Name = "r" }), Delivery.Reliable);
            // Each player uses a view id from its own range: the player's number times PerPlayer,
            // plus 1.
            service.OnReceived(peer, MessageCodec.Encode(new SpawnRequest { ViewId = peer * ViewIds.PerPlayer + 1, Template = "Player" }), Delivery.Reliable);
        }
        Assert.Equal(5, service.FindRoom("r")!.ActiveCount);
        return (service, sink, () => now += 5);
    }

    [Fact]
    public void States_and_calls_are_passed_on_without_making_anything()
    {
        var (service, sink, tick) = RoomOfFive();
        int view = 1 * ViewIds.PerPlayer + 1;
        var state = MessageCodec.Encode(new StateRequest { States = [new ViewState { ViewId = view, Values = [new System.Numerics.Vector3(1, 2, 3), 99f, 12345L, 7] }] });
        var call = MessageCodec.Encode(new RemoteCallRequest { ViewId = view, Method = "Hit", Target = CallTarget.Others, Args = [5, 12345L, "gg"] });
        void Round()
        {
            tick();
            Assert.Null(service.OnRoomTraffic(1, state, Delivery.Sequenced));
            Assert.Null(service.OnRoomTraffic(1, call, Delivery.Reliable));
        }
        // Warm-up: the sink's buffers and dictionary entries are made here, before measuring
        // starts.
        for (int i = 0; i < 200; i++) Round();
        int before = sink.Count[2];

        // This counter covers only the current thread, so tests running on others do not disturb
        // it.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Round();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        // 1,000 rounds of two messages make 2,000. The whole-number division gives 0 as long as
        // the total is under 2,000 bytes, less than one byte a message.
        Assert.Equal(0, allocated / 2000);
        // Every other player heard every one of them, as the codec reads them.
        Assert.Equal(before + 2000, sink.Count[2]);
        // The sender must not hear its own traffic: it may have at most 13 messages, far below the
        // 2,000 measured, so only set-up messages fit.
        Assert.False(sink.Count.ContainsKey(1) && sink.Count[1] > 5 + 4 * 2);
        Assert.True(MessageCodec.TryDecode(sink.Last(5), out var last, out var error), error);
        // Each round sends the call after the state, so the last message player 5 got is the call.
        var relayed = Assert.IsType<RemoteCallEvent>(last);
        Assert.Equal((1, view, "Hit"), (relayed.Sender, relayed.ViewId, relayed.Method));
        Assert.Equal(new object?[] { 5, 12345L, "gg" }, relayed.Args);
    }
}
