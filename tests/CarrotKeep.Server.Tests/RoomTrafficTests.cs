/*
 * Checks the ordering promises of a room whose eight players send at the same time over several
 * server sockets. The players first join one room and spawn a view each, and every spawn must be
 * seen before the traffic starts. Then each player sends 300 numbered calls and 300 numbered
 * states, and the recorded events show what each one received. Calls must arrive complete, in
 * order per sender and in one common order for the room, whereas states may be lost but must not
 * go backwards. PollAll drives all peers from the test's own thread.
 */
using CarrotKeep.Protocol;
using LiteNetLib;

namespace CarrotKeep.Server.Tests;

/// <summary>One room's players spread over the server's sockets, so their messages are handled on several threads at once.</summary>
public class RoomTrafficTests
{
    [Fact]
    public void One_room_hammered_from_several_sockets_keeps_every_order_and_loses_no_call()
    {
        const int players = 8, rounds = 300;
        using var server = new LocalServer(s =>
        {
            s.Sockets = 4;
            // Each player sends 600 messages in a tight loop, so the rate limits are lifted well
            // above that to keep the server from disconnecting anyone.
            s.MaxMessagesPerSecond = 100_000;
            s.MaxBytesPerSecond = 1 << 26;
        });
        var peers = Enumerable.Range(0, players).Select(i => new RawUdpPeer(server.Address, nickname: $"h{i}")).ToList();
        try
        {
            Assert.All(peers, p => Assert.True(p.WaitConnected()));
            peers[0].Send(new CreateRoomRequest { Name = "hammer", MaxPlayers = players });
            Assert.True(peers[0].Poll_(() => peers[0].Last<RoomJoinedEvent>() is not null));
            foreach (var p in peers.Skip(1)) p.Send(new JoinRoomRequest { Name = "hammer" });
            Assert.True(PollAll(peers, () => peers.All(p => p.Last<RoomJoinedEvent>() is not null)));
            // The seven joins race each other, so a peer's index does not tell its player number.
            // The number is taken from the join event, and the view id is built from it.
            int[] number = peers.Select(p => p.Last<RoomJoinedEvent>()!.LocalNumber).ToArray();
            int[] view = number.Select(n => n * ViewIds.PerPlayer + 1).ToArray();
            for (int i = 0; i < players; i++) peers[i].Send(new SpawnRequest { ViewId = view[i], Template = "Box" });
            // A spawn is relayed to the other players only, so each peer waits for 7 events and
            // not 8.
            Assert.True(PollAll(peers, () => peers.All(p => p.Received.OfType<SpawnedEvent>().Count() == players - 1)));
            // The system spread them: the room's traffic comes in on more than one receive thread.
            Assert.True(server.Server.PeersPerSocket.Count(n => n > 0) > 1, string.Join(",", server.Server.PeersPerSocket));

            for (int k = 0; k < rounds; k++)
                for (int i = 0; i < players; i++)
                {
                    // The round number travels as the only argument, and the order checks below
                    // read it back.
                    peers[i].Send(new RemoteCallRequest { ViewId = view[i], Method = "Hit", Target = CallTarget.Others, Args = new object?[] { k } });
                    peers[i].Send(new StateRequest { States = new[] { new ViewState { ViewId = view[i], Values = new object?[] { k } } } }, DeliveryMethod.Sequenced);
                }
            // Each peer should hear 7 x 300 = 2,100 calls. If the wait fails, the message lists
            // how many each one got.
            Assert.True(PollAll(peers, () => peers.All(p => p.Received.OfType<RemoteCallEvent>().Count() >= (players - 1) * rounds), 30_000),
                string.Join(",", peers.Select(p => p.Received.OfType<RemoteCallEvent>().Count())));

            var heard = new List<(int Sender, int Round)>[players];
            for (int r = 0; r < players; r++)
            {
                heard[r] = peers[r].Received.OfType<RemoteCallEvent>().Select(c => (c.Sender, (int)c.Args[0]!)).ToList();
                // The wait above accepts more than the expected number. This exact count catches
                // duplicates.
                Assert.Equal((players - 1) * rounds, heard[r].Count);
                foreach (int s in number.Where(n => n != number[r]))
                {
                    // Every call of each sender, once and in the order sent.
                    Assert.Equal(Enumerable.Range(0, rounds), heard[r].Where(h => h.Sender == s).Select(h => h.Round));
                    // States may be dropped on the way, never reordered.
                    var states = peers[r].Received.OfType<StateRelayEvent>().Where(e => e.Sender == s).SelectMany(e => e.States).Select(x => (int)x.Values[0]!).ToList();
                    Assert.NotEmpty(states);
                    // Each state is paired with the next one and must be strictly smaller: 3, 5, 9
                    // passes, while 3, 3 or 5, 4 fails.
                    Assert.True(states.Zip(states.Skip(1)).All(t => t.First < t.Second), $"states of player {s} out of order at player {number[r]}");
                }
            }
            // The room has one order: any two players heard the calls they both heard in the same order.
            for (int a = 0; a < players; a++)
                for (int b = a + 1; b < players; b++)
                {
                    // Players do not hear their own calls, so those of a and b are left out of
                    // both lists. That leaves 6 senders x 300 = 1,800 calls, which must match one
                    // by one.
                    bool Both((int Sender, int Round) h) => h.Sender != number[a] && h.Sender != number[b];
                    Assert.Equal(heard[a].Where(Both), heard[b].Where(Both));
                }
            Assert.Equal(0, server.Server.HandlerErrors);
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    private static bool PollAll(List<RawUdpPeer> peers, Func<bool> condition, int timeoutMs = 8000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            foreach (var p in peers) p.Poll();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        // One last look after the time-out, in case the final poll brought what was missing.
        return condition();
    }
}
