/*
 * Floods a running room server with about a hundred thousand random, mutated or misdirected
 * messages while two real clients keep playing in one room, then checks that nothing the flood
 * sent left a mark. Seeds builds encoded messages aimed at the clients' room, and Mutate picks one
 * per send and may damage it. The test sets up the room first, since the seeds need the view ids
 * of the two crates. Each round of its loop lets up to six raw peers send a batch and then steps
 * both clients. The final checks compare what the clients and the service hold with what the
 * clients alone did.
 */
using System.Diagnostics;
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;
using CarrotKeep.Protocol;
using LiteNetLib;

namespace CarrotKeep.Server.Tests;

public class FuzzTests
{
    /// <summary>
    /// Checked once per round, and a round sends at most 6 x 100 messages, so the loop takes at
    /// least 167 rounds and can overshoot by a few hundred.
    /// </summary>
    private const int Total = 100_000;

    /// <summary>Valid messages of every operation, aimed at the good room's objects and players.</summary>
    private static List<byte[]> Seeds(int[] goodViews)
    {
        // Several of these name the good room, its players 1 and 2, or a new master. The checks at
        // the end of the test mirror them: no player has properties, player 1 is still master and
        // the member list is unchanged.
        var list = new List<Message>
        {
            new ConnectRequest { GameVersion = "1", Nickname = "fz" },
            new PingRequest { ClientTime = 1 },
            new JoinLobbyRequest(),
            new JoinRandomRoomRequest(),
            new CreateRoomRequest { Name = "good", MaxPlayers = 1000 },
            new CreateRoomRequest { Name = null, MaxPlayers = 3, PlayerTtlSeconds = 5 },
            new JoinRoomRequest { Name = "good" },
            new LeaveRoomRequest { BecomeInactive = true },
            new SetNicknameRequest { Nickname = "evil" },
            new SetPropertiesRequest { Player = 1, Properties = { ["team"] = (byte)3 } },
            new SetPropertiesRequest { Player = 2, Properties = { ["team"] = (byte)3 } },
            new SetMasterRequest { Player = 2 },
            new SpawnRequest { ViewId = ViewIds.PerPlayer + 5, Template = "Box", Data = new object?[] { 1, "a" } },
            new SpawnRequest { ViewId = ViewIds.FirstRoomObjectId + 3, Template = "Box", RoomObject = true },
            new LoadSceneRequest { Scene = "room_main" },
        };
        // Requests that fit a frame by a few bytes, whose relayed forms would not.
        foreach (int slack in new[] { 0, 4, 12, 40 })
        {
            // A slack of 0 asks for the limit itself. With two good views each slack adds 8
            // messages, so 32 of the 59 seeds are close to the largest size.
            int size = Limits.MaxMessageBytes - slack;
            list.Add(Padded.To(size, d => new SpawnRequest { ViewId = ViewIds.PerPlayer + 6, Template = "Box", Data = d }));
            list.Add(Padded.To(size, d => new SpawnRequest { ViewId = ViewIds.FirstRoomObjectId + 4, Template = "Box", RoomObject = true, Data = d }));
            foreach (var id in goodViews.Append(ViewIds.PerPlayer + 6))
            {
                // The two real crates are targeted along with the view id that the padded spawn
                // above asks for.
                list.Add(Padded.To(size, d => new RemoteCallRequest { ViewId = id, Method = "Chat", Target = CallTarget.AllViaServer, Args = d }));
                list.Add(Padded.To(size, d => new StateRequest { States = new[] { new ViewState { ViewId = id, Values = d } } }));
            }
        }
        // Ids 3 and 7 are tried beside the two crates. The test later expects no entry in
        // DestroyedSceneViews, so these destroy requests must leave nothing behind in the good
        // room.
        foreach (var id in goodViews.Append(3).Append(7))
        {
            list.Add(new DestroyRequest { ViewId = id });
            list.Add(new RemoteCallRequest { ViewId = id, Method = "Chat", Target = CallTarget.AllViaServer, Args = new object?[] { "pwned" } });
            list.Add(new StateRequest { States = new[] { new ViewState { ViewId = id, Values = new object?[] { 0f, Vector3.Zero } } } });
        }
        return list.Select(MessageCodec.Encode).ToList();
    }

    private static byte[] Mutate(Random r, List<byte[]> seeds)
    {
        // ToArray copies the seed. The cases below write into b, and without the copy the damage
        // would pile up in the shared list.
        var b = seeds[r.Next(seeds.Count)].ToArray();
        switch (r.Next(6))
        {
            case 0: return b; // valid, but not the sender's to do
            // The cut is strictly shorter than the seed and may be empty, because Next excludes
            // its upper bound.
            case 1: return b[..r.Next(b.Length)];
            case 2:
                // Overwrites one to four positions. A position can be hit twice or receive the
                // value it already had, so now and then the message stays valid.
                for (int k = r.Next(1, 5); k > 0; k--) b[r.Next(b.Length)] = (byte)r.Next(256);
                return b;
            case 3:
                var noise = new byte[r.Next(0, 300)];
                r.NextBytes(noise);
                // About half of the noise starts with the protocol version, as a well-formed
                // message does, so that not all of it is wrong from the first byte.
                if (noise.Length > 1 && r.Next(2) == 0) noise[0] = Limits.ProtocolVersion;
                return noise;
            // Appends 1 to 49 copies of a single random byte after a complete message, which tests
            // trailing data.
            case 4: return b.Concat(Enumerable.Repeat((byte)r.Next(256), r.Next(1, 50))).ToArray();
            default:
                // Starts at index 2 to keep the version and the message type intact, so that the
                // damage lands in the body of a known message type.
                if (b.Length > 2) b[2 + r.Next(b.Length - 2)] = 0xFF; // lengths and counts blown up
                return b;
        }
    }

    [Fact]
    public void The_server_survives_a_stream_of_random_and_mutated_messages_while_two_players_play()
    {
        // The rate limits are raised so that the flood is not simply cut off by them. MaxRefusals
        // stays within reach, so a fuzzer can still be disconnected, and the loop below replaces
        // it.
        using var server = new LocalServer(s => { s.MaxMessagesPerSecond = 50_000; s.MaxBytesPerSecond = 1 << 30; s.MaxRefusals = 5_000; s.LogLevel = "warning"; });
        var (wa, a) = UdpWorlds.Create("alice", server.Address);
        var (wb, b) = UdpWorlds.Create("bob", server.Address);
        using var _a = wa;
        using var _b = wb;
        a.ConnectToBestRegion("1");
        b.ConnectToBestRegion("1");
        Assert.True(Poll.Until(() => a.IsConnectedAndReady && b.IsConnectedAndReady, 8000, wa, wb));
        // Alice creates the room and is inside before Bob joins. That order makes her player 1 and
        // master, which the final checks rely on.
        a.CreateRoom("good", new RoomOptions { MaxPlayers = 2 });
        Assert.True(Poll.Until(() => a.InRoom, 8000, wa, wb));
        b.JoinRoom("good");
        Assert.True(Poll.Until(() => b.InRoom, 8000, wa, wb));
        Crate alicesCrate, bobsCrate;
        // Each spawn runs while its own client's world is current, and the scope closes before the
        // other world is entered.
        using (wa.MakeCurrent()) alicesCrate = a.Spawn("Box", Vector3.One, Quaternion.Identity)!.GetComponent<Crate>()!;
        using (wb.MakeCurrent()) bobsCrate = b.Spawn("Box", Vector3.One, Quaternion.Identity)!.GetComponent<Crate>()!;
        int alices = alicesCrate.GetComponent<NetworkView>()!.ViewId, bobs = bobsCrate.GetComponent<NetworkView>()!.ViewId;
        // Both clients must see each other's crate before the flood starts, since the closing
        // checks read each crate through the other client.
        Assert.True(Poll.Until(() => a.GetView(bobs) is not null && b.GetView(alices) is not null, 8000, wa, wb));

        var seeds = Seeds(new[] { alices, bobs });
        // The fixed seed repeats the same sequence of mutations. Which fuzzer sends which message
        // still depends on connection timing.
        var random = new Random(7);
        var fuzzers = Enumerable.Range(0, 6).Select(_ => new RawUdpPeer(server.Address, "1")).ToArray();
        int sent = 0, rounds = 0, chats = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            // The two-minute cap ends the loop if fuzzers spend too long reconnecting, and the
            // check on sent after the loop then fails.
            while (sent < Total && clock.ElapsedMilliseconds < 120_000)
            {
                for (int f = 0; f < fuzzers.Length; f++)
                {
                    var fz = fuzzers[f];
                    fz.Poll();
                    // A dropped fuzzer is replaced in its slot and sits out this round, as the new
                    // peer still has to connect.
                    if (fz.Dropped)
                    {
                        fz.Dispose();
                        fuzzers[f] = new RawUdpPeer(server.Address, "1");
                        continue;
                    }
                    if (!fz.Connected) continue;
                    for (int k = 0; k < 100; k++)
                    {
                        var bytes = Mutate(random, seeds);
                        // LiteNetLib splits only reliable messages into fragments, so anything
                        // large has to go reliably. Of the small ones about one in eight does too,
                        // and the rest may be lost.
                        fz.Send(bytes, bytes.Length > 1000 || random.Next(8) == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
                        sent++;
                    }
                }
                // The good players keep playing in between.
                alicesCrate.Hp = 1000 + rounds;
                bobsCrate.Hp = 2000 + rounds;
                // The old value of rounds is tested, so a line is sent in rounds 0, 20, 40 and so
                // on. At the end chats is the number of lines sent, numbered from 0 to chats - 1.
                if (rounds++ % 20 == 0)
                {
                    using (wa.MakeCurrent()) a.GetView(alices)!.RPC("Chat", RpcTarget.AllViaServer, $"line {chats++}");
                }
                wa.Step(0.016f);
                wb.Step(0.016f);
                Thread.Sleep(1);
            }
        }
        finally
        {
            // The array holds the current peer of each slot. Those replaced on the way were
            // disposed at that moment.
            foreach (var fz in fuzzers) fz.Dispose();
        }

        Assert.True(sent >= Total, $"only {sent} messages sent");
        // Every chat line arrives, in order, from alice, and the streams still flow.
        Assert.True(Poll.Until(() => b.GetView(alices)?.GetComponent<Crate>()!.Calls.Count == chats
                                     && b.GetView(alices)!.GetComponent<Crate>()!.Hp == alicesCrate.Hp
                                     && a.GetView(bobs)?.GetComponent<Crate>()!.Hp == bobsCrate.Hp, 10_000, wa, wb));
        // An exact comparison, so a lost, repeated or reordered line fails it, and so does a
        // forged "pwned" call from the seeds.
        Assert.Equal(Enumerable.Range(0, chats).Select(i => $"alice:line {i}"), b.GetView(alices)!.GetComponent<Crate>()!.Calls);
        Assert.Equal(new[] { 1, 2 }, a.PlayerList.Select(p => p.Number));
        Assert.Equal(1, b.MasterClient!.Number);
        Assert.All(a.PlayerList, p => Assert.Empty(p.Properties));
        Assert.Equal(new[] { alices, bobs }.Order(), a.Views.Select(v => v.ViewId).Order());
        Assert.Equal(new[] { alices, bobs }.Order(), b.Views.Select(v => v.ViewId).Order());
        // The room is read inside WithService and copied into arrays, so the checks below work on
        // one snapshot and not on live collections.
        var room = server.Server.WithService(s => (Members: s.FindRoom("good")!.Members.Keys.ToArray(), Master: s.FindRoom("good")!.MasterNumber,
            Objects: s.FindRoom("good")!.CachedSpawns.Select(c => c.ViewId).ToArray(), Destroyed: s.FindRoom("good")!.DestroyedSceneViews.Count));
        Assert.Equal(new[] { 1, 2 }, room.Members);
        Assert.Equal(1, room.Master);
        // The two spawns come from two sockets, so the server may have heard either first.
        Assert.Equal(new[] { alices, bobs }.Order(), room.Objects.Order());
        Assert.Equal(0, room.Destroyed);
        Assert.Equal(0, server.Server.HandlerErrors);
        // Unreliable datagrams are dropped freely when the machine is busy; a twentieth still means
        // the server chewed through thousands of hostile messages while the players kept playing.
        Assert.True(server.Stats.MessagesIn > Total / 20, $"the server saw only {server.Stats.MessagesIn} messages");
    }
}
