/*
 * Runs a service in memory and drives it with scripted clients, checking that each bound refuses
 * or disconnects the client who passes it while others play on. Each test builds its own
 * ServiceRig with only the limits it needs changed, so nothing carries over between tests. Clients
 * come from Join or Connect, and Send hands a message to the service. A client's events are then
 * read from Got and Last, and the reason he was cut off from Dropped. Drain comes before a check
 * that a client received what another caused, and time passes only through Wait or Advance. The
 * memory tests also compare the room's running byte count with a fresh sum over what it holds.
 */
using System.Numerics;
using CarrotKeep.Protocol;

namespace CarrotKeep.Server.Tests;

/// <summary>Memory, connections and relaying under hostile players, through the in-memory service.</summary>
public class BoundsTests
{
    [Fact]
    public void A_hoarding_player_is_held_to_the_rooms_bytes_and_a_closed_room_gives_them_back()
    {
        // The message, byte and refusal rates are set far out of reach so that the byte bounds are
        // what stops the sender. Left low, they could disconnect him before the room was full.
        var options = new ServiceOptions { MaxRoomBytes = 256 * 1024, MaxCachedBytes = 400 * 1024, MaxMessagesPerSecond = 100_000, MaxBytesPerSecond = 1 << 30, MaxRefusals = 100_000 };
        var rig = new ServiceRig(options);
        var a = rig.Join("hoard");
        var b = rig.Join("hoard");
        // Two strings make 30,000 characters an entry. Forty spawns with as much again in states
        // offer about 2.4 million, many times the room's 256 KiB.
        var data = new object?[] { new string('d', 15_000), new string('e', 15_000) };
        for (int i = 0; i < 40; i++)
        {
            rig.Send(a, new SpawnRequest { ViewId = ViewIds.FirstRoomObjectId + i, Template = "Box", RoomObject = true, Data = data });
            rig.Send(a, new StateRequest { States = new[] { new ViewState { ViewId = ViewIds.FirstRoomObjectId + i, Values = data } } });
        }
        var room = rig.Service.FindRoom("hoard")!;
        // The lower end matters as much as the upper: it shows the room filled up before refusing,
        // and did not turn everything away early.
        Assert.InRange(room.CachedBytes, 200 * 1024, options.MaxRoomBytes);
        Assert.Contains(a.Got.OfType<RefusedEvent>(), r => r.Code == RefusalCode.LimitReached && r.Text.Contains("bytes for newcomers"));
        Assert.True(rig.Service.Stats.Refusals > 0);

        // A second hoarding room meets the service's total.
        var c = rig.Join("second");
        // The first room already holds at least 200 KiB, so this one meets the shared 400 KiB
        // before it could reach its own 256 KiB.
        for (int i = 0; i < 40; i++)
            rig.Send(c, new SpawnRequest { ViewId = ViewIds.FirstRoomObjectId + i, Template = "Box", RoomObject = true, Data = data });
        Assert.InRange(rig.Service.CachedBytes, 300 * 1024, options.MaxCachedBytes);
        Assert.Contains(c.Got.OfType<RefusedEvent>(), r => r.Text.Contains("the service keeps at most"));

        // The rooms close only when their last member leaves, so a and b must both go before the
        // first one gives its bytes back.
        rig.Send(a, new LeaveRoomRequest());
        rig.Send(b, new LeaveRoomRequest());
        rig.Send(c, new LeaveRoomRequest());
        Assert.Equal(0, rig.Service.CachedBytes);
        Assert.Equal(0, rig.Service.RoomCount);
        // The service held at least 300 KiB just before the leaving, so at least that much must
        // show as released.
        Assert.True(rig.Service.Stats.BytesReleased >= 300 * 1024);
    }

    /// <summary>A state message as a client may write it: each state's count padded to <c>countBytes</c> bytes.</summary>
    private static byte[] States(int countBytes, params (int ViewId, string Text)[] states)
    {
        // The message is written by hand because the padded count and the repeated view are forms
        // a test has to control byte by byte.
        var w = new WireWriter(256);
        w.Byte(Limits.ProtocolVersion);
        w.Byte((byte)MessageType.State);
        w.Count(states.Length);
        foreach (var (viewId, text) in states)
        {
            w.Int32(viewId);
            // One value: 1 in varint, padded with empty continuation bytes, which readers accept.
            for (int i = 1; i < countBytes; i++) w.Byte(i == 1 ? (byte)0x81 : (byte)0x80);
            // The last byte has no continuation bit and ends the count. With countBytes 3 the
            // bytes are 0x81, 0x80, 0x00, which read as 1 + 0 + 0 = 1; with countBytes 1 the loop
            // writes nothing and this byte is the 1 itself.
            w.Byte(countBytes == 1 ? (byte)1 : (byte)0);
            WireValues.Write(w, text);
        }
        return w.ToArray();
    }

    public static IEnumerable<object[]> StateStreams()
    {
        // This must be the view that the test spawns before sending the stream, or the states
        // would belong to no cached spawn.
        const int view = ViewIds.PerPlayer + 1;
        // Going back and forth between 3000 characters and one makes the kept state both grow and
        // shrink, so an error in either direction adds up over the 40 messages.
        string big = new('b', 3000), small = "s";
        // The same stream over and over, its count written long.
        yield return new object[] { "padded counts", Enumerable.Repeat(States(3, (view, small)), 40).ToArray() };
        // One view twice in a message, between messages naming it once.
        yield return new object[] { "a view twice in a message", Enumerable.Range(0, 40).Select(i => i % 2 == 0 ? States(1, (view, big)) : States(1, (view, small), (view, small))).ToArray() };
        // Nobody spawns this view, so its state is kept under SceneStates and not on a spawn. Both
        // entries are in one message, so the second must replace a state that the first has only
        // just brought in.
        yield return new object[] { "a new scene view twice", new[] { States(1, (ViewIds.FirstRoomObjectId - 5, big), (ViewIds.FirstRoomObjectId - 5, small)) } };
    }

    [Theory]
    [MemberData(nameof(StateStreams))]
    public void Kept_states_are_counted_as_the_bytes_the_room_holds(string what, byte[][] messages)
    {
        var rig = new ServiceRig(new ServiceOptions { MaxBytesPerSecond = 1 << 30 });
        var a = rig.Join("count");
        var b = rig.Join("count");
        rig.Send(a, new SpawnRequest { ViewId = ViewIds.PerPlayer + 1, Template = "Box" });
        // The bytes go in as they are, without MessageCodec, which keeps the padding intact up to
        // the service's reader.
        foreach (var m in messages) rig.Send(a, m, Delivery.Sequenced);
        rig.Drain(b);

        var room = rig.Service.FindRoom("count")!;
        // A refused state would leave count and contents equal without testing anything, so this
        // and the next check make sure the states were taken and relayed.
        Assert.DoesNotContain(a.Got.OfType<RefusedEvent>(), r => r.Operation == MessageType.State);
        Assert.NotNull(b.Last<StateRelayEvent>());
        // The expected figure is summed afresh from the spawns, with their latest states, and the
        // scene states. A running count that missed a replacement would drift from it.
        long held = room.CachedSpawns.Sum(Room.CostOf) + room.SceneStates.Values.Sum(s => Room.CostOf(s));
        Assert.True(held == room.CachedBytes, $"{what}: the room counts {room.CachedBytes} bytes and holds {held}");
        // This is the service's only room, so the service's total must be the same number.
        Assert.Equal(held, rig.Service.CachedBytes);
    }

    [Fact]
    public void States_that_shrink_give_their_memory_back_and_the_room_counts_what_it_holds()
    {
        // The 200 states of 16,000 characters come to about 3.2 million, and b is drained only
        // after they are all sent. The room and pending bounds therefore need to be far above
        // that.
        var rig = new ServiceRig(new ServiceOptions { MaxBytesPerSecond = 1 << 30, MaxRoomBytes = 64 << 20, MaxPendingBytesPerPeer = 128 << 20, MaxMessagesPerSecond = 100_000 });
        var a = rig.Join("shrink");
        var b = rig.Join("shrink");
        var room = rig.Service.FindRoom("shrink")!;
        const int views = 200;
        for (int v = 1; v <= views; v++) rig.Send(a, new SpawnRequest { ViewId = ViewIds.PerPlayer + v, Template = "Box" });
        // The attack: large states, then one small value for the same views.
        string big = new('b', 16_000);
        // Measured after the spawns and after the big string is built, so that neither counts as
        // growth caused by the states.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        long countedBefore = room.CachedBytes;
        for (int v = 1; v <= views; v++) rig.Send(a, States(1, (ViewIds.PerPlayer + v, big)), Delivery.Sequenced);
        rig.Drain(b);
        // The events b received carry the same large values. Unless they are dropped before
        // measuring, the test's own copies would be taken for memory held by the room.
        b.Got.Clear();
        long grownBy = GC.GetTotalMemory(forceFullCollection: true) - before;
        // The count may fall short of the measured growth by a tenth at most, as heap measurements
        // are not exact. Counting only the text and not the buffers behind it could fail here.
        Assert.True(room.CachedBytes - countedBefore >= grownBy * 9 / 10, $"the room counts {room.CachedBytes - countedBefore} bytes more and holds {grownBy} more");
        for (int v = 1; v <= views; v++) rig.Send(a, States(1, (ViewIds.PerPlayer + v, "s")), Delivery.Sequenced);
        rig.Drain(b);
        b.Got.Clear();

        long heldAfter = GC.GetTotalMemory(forceFullCollection: true) - before;
        Assert.DoesNotContain(a.Got.OfType<RefusedEvent>(), r => r.Operation == MessageType.State);
        // One MiB is well under the 3.2 million characters sent, so this fails if the small states
        // keep the large buffers alive.
        Assert.True(heldAfter < 1 << 20, $"{heldAfter} bytes still held after the states shrank (they grew by {grownBy})");
        // The count has to come down along with the memory: what remains is at most the smallest
        // charge for a state and its entry, for each of the 200 views.
        Assert.True(room.CachedBytes - countedBefore <= views * (long)(ViewState.MinHeldBytes + Room.EntryOverheadBytes), $"the room still counts {room.CachedBytes - countedBefore} more bytes");
        Assert.Equal(room.CachedSpawns.Sum(Room.CostOf), room.CachedBytes);
    }

    [Fact]
    public void The_room_bound_holds_on_the_memory_its_states_hold()
    {
        var rig = new ServiceRig(new ServiceOptions { MaxBytesPerSecond = 1 << 30, MaxRoomBytes = 50_000, MaxMessagesPerSecond = 100_000 });
        var a = rig.Join("bound");
        // The spawns come first because each state below needs its view, and their own cost
        // already takes a part of the 50,000 bytes.
        for (int v = 1; v <= 8; v++) rig.Send(a, new SpawnRequest { ViewId = ViewIds.PerPlayer + v, Template = "Box" });
        var room = rig.Service.FindRoom("bound")!;
        // One message: a large state and then a small one for the same view keeps only the small one's buffer.
        rig.Send(a, States(1, (ViewIds.PerPlayer + 1, new string('x', 16_000)), (ViewIds.PerPlayer + 1, "s")), Delivery.Sequenced);
        Assert.True(room.CachedBytes < 20_000, $"{room.CachedBytes}");
        // Eight states of 16,000 characters would need at least 128,000 bytes. At most three fit
        // in 50,000, so the later ones must be refused.
        for (int v = 1; v <= 8; v++) rig.Send(a, States(1, (ViewIds.PerPlayer + v, new string('x', 16_000))), Delivery.Sequenced);
        Assert.Contains(a.Got.OfType<RefusedEvent>(), r => r.Code == RefusalCode.LimitReached && r.Operation == MessageType.State);
        // A view whose state was refused may have no latest state at all, and counts as 0.
        long held = room.CachedSpawns.Sum(s => (long)(s.LatestState?.HeldBytes ?? 0));
        Assert.True(held <= 50_000, $"the states hold {held} bytes");
        // After refusals the count must still match the contents: a refused state may leave no
        // charge behind.
        Assert.Equal(room.CachedSpawns.Sum(Room.CostOf), room.CachedBytes);
    }

    public static IEnumerable<object[]> Boundary()
    {
        // Each case is sized at the limit or up to three bytes under it, where the request still
        // fits but the form sent on to others does not. The messages are wrapped in functions so
        // that they are built inside the test and not while the cases are listed.
        const int limit = Limits.MaxMessageBytes;
        yield return new object[] { "a spawn", (Func<Message>)(() => Padded.To(limit, d => new SpawnRequest { ViewId = ViewIds.PerPlayer + 9, Template = "Box", Data = d })) };
        yield return new object[] { "a call", (Func<Message>)(() => Padded.To(limit - 3, d => new RemoteCallRequest { ViewId = ViewIds.PerPlayer + 1, Method = "Chat", Target = CallTarget.AllViaServer, Args = d })) };
        yield return new object[] { "a call to the master", (Func<Message>)(() => Padded.To(limit, d => new RemoteCallRequest { ViewId = ViewIds.PerPlayer + 1, Method = "Chat", Target = CallTarget.MasterClient, Args = d })) };
        yield return new object[] { "a state", (Func<Message>)(() => Padded.To(limit - 1, d => new StateRequest { States = new[] { new ViewState { ViewId = ViewIds.PerPlayer + 1, Values = d } } })) };
    }

    [Theory]
    [MemberData(nameof(Boundary))]
    public void A_message_that_fits_but_whose_relayed_form_does_not_is_refused_as_too_large(string what, Func<Message> make)
    {
        var rig = new ServiceRig(new ServiceOptions { MaxBytesPerSecond = 1 << 30 });
        var a = rig.Join("keep");
        var b = rig.Join("keep");
        // The call and state cases name this view, so it has to exist or they could be refused for
        // another reason. The spawn case uses PerPlayer + 9 and does not clash with it.
        rig.Send(a, new SpawnRequest { ViewId = ViewIds.PerPlayer + 1, Template = "Box" });
        var message = make();
        // Checks the case itself: a request already too long would be refused for its own size and
        // prove nothing about the relayed form.
        Assert.True(MessageCodec.Encode(message).Length <= Limits.MaxMessageBytes, what);

        rig.Send(a, message);
        rig.Drain(b);

        Assert.Equal(RefusalCode.TooLarge, a.Last<RefusedEvent>()?.Code);
        Assert.Null(b.Last<RemoteCallEvent>());
        Assert.Null(b.Last<StateRelayEvent>());
        // Only the first spawn is cached, and it has no state. Something too large to relay must
        // not be kept either, since a newcomer would have to be sent it.
        Assert.Single(rig.Service.FindRoom("keep")!.CachedSpawns);
        Assert.Null(rig.Service.FindRoom("keep")!.CachedSpawns.Single().LatestState);
        // The room goes on: a newcomer joins and is announced.
        var c = rig.Join("keep");
        rig.Drain(a);
        Assert.NotNull(c.Last<RoomJoinedEvent>());
        Assert.Equal(3, a.Last<PlayerEnteredEvent>()?.Player.Number);
    }

    [Fact]
    public void A_join_into_a_room_with_a_large_cached_state_completes_and_his_leaving_is_seen()
    {
        var rig = new ServiceRig(new ServiceOptions { MaxBytesPerSecond = 1 << 30 });
        var a = rig.Join("keep");
        rig.Send(a, new SpawnRequest { ViewId = ViewIds.PerPlayer + 1, Template = "Box" });
        // Eight bytes under the limit leaves room for the relayed form, unlike the state in
        // Boundary at one byte under, which is refused.
        var big = Padded.To(Limits.MaxMessageBytes - 8, d => new StateRequest { States = new[] { new ViewState { ViewId = ViewIds.PerPlayer + 1, Values = d } } });
        rig.Send(a, big);
        Assert.Null(a.Last<RefusedEvent>());
        // The state must be in the cache before b joins, because b was not there when it was sent
        // and can only get it by replay.
        Assert.NotNull(rig.Service.FindRoom("keep")!.CachedSpawns.Single().LatestState);

        var b = rig.Join("keep");
        rig.Drain(a);
        Assert.Equal(2, b.Last<RoomJoinedEvent>()?.LocalNumber);
        Assert.Single(b.Got.OfType<SpawnedEvent>());
        // Single fails on a missing replay and on a doubled one alike.
        var replayed = b.Got.OfType<StateRelayEvent>().Single().States.Single();
        Assert.Equal(big.States[0].Values, replayed.Values);
        Assert.Equal(2, a.Last<PlayerEnteredEvent>()?.Player.Number);

        rig.Send(b, new LeaveRoomRequest());
        rig.Drain(a);
        Assert.Equal(2, a.Last<PlayerLeftEvent>()?.Number);
        // The member must be gone from the room itself, not merely announced as gone.
        Assert.Equal(new[] { 1 }, rig.Service.FindRoom("keep")!.Members.Keys);
    }

    [Theory]
    [InlineData(1)]
    // A key at a time: a player's properties count as all he holds, not as his last change.
    [InlineData(2)]
    public void Properties_are_bounded_per_room_so_the_join_message_always_fits(int parts)
    {
        // Sixteen places leave room for the late thirteenth player, so a full room cannot be what
        // keeps him out.
        var rig = new ServiceRig(new ServiceOptions { MaxPlayersPerRoom = 16, MaxBytesPerSecond = 1 << 30 });
        var players = Enumerable.Range(0, 12).Select(_ => rig.Join("keep")).ToList();
        // Players are numbered from 1 in the order they joined, hence i + 1. Each sends 3900
        // characters, as one value or as two of 1950, so the twelve offer 46,800 in both cases.
        for (int i = 0; i < players.Count; i++)
            for (int part = 0; part < parts; part++)
                rig.Send(players[i], new SetPropertiesRequest { Player = i + 1, Properties = { [$"blob{part}"] = new string('p', 3900 / parts) } });
        Assert.Contains(players.SelectMany(p => p.Got.OfType<RefusedEvent>()), r => r.Code == RefusalCode.LimitReached);

        var late = rig.Join("keep");
        // All thirteen players are listed, including those whose properties were refused: the
        // bound costs them the change and not their place.
        Assert.Equal(13, late.Last<RoomJoinedEvent>()?.Players.Length);
    }

    [Fact]
    public void Only_the_master_hands_the_master_on_and_a_taker_gets_nothing_of_the_masters()
    {
        var rig = new ServiceRig(new ServiceOptions());
        // The order of joining sets the numbers used below: a is 1 and master, b is 2, b2 is 3.
        var a = rig.Join("keep");
        var b = rig.Join("keep");
        var b2 = rig.Join("keep"); // b's second connection, the player after him
        var room = rig.Service.FindRoom("keep")!;

        // The take-over: a player who is not the master names his second connection.
        rig.Send(b, new SetMasterRequest { Player = 3 });
        Assert.Equal(RefusalCode.NotMaster, b.Last<RefusedEvent>()?.Code);
        // Naming oneself is refused like naming another: what counts is who sends the request.
        rig.Send(b2, new SetMasterRequest { Player = 3 });
        Assert.Equal(RefusalCode.NotMaster, b2.Last<RefusedEvent>()?.Code);
        Assert.Equal(1, room.MasterNumber);
        Assert.Null(a.Last<MasterChangedEvent>());

        // So the director and the scene stay the master's.
        rig.Send(b2, new DestroyRequest { ViewId = 1 });
        Assert.Equal(RefusalCode.NotMaster, b2.Last<RefusedEvent>()?.Code);
        rig.Send(b2, new LoadSceneRequest { Scene = "elsewhere" });
        Assert.Equal(RefusalCode.NotMaster, b2.Last<RefusedEvent>()?.Code);
        rig.Send(b2, new SpawnRequest { ViewId = ViewIds.FirstRoomObjectId, Template = "Box", RoomObject = true });
        Assert.Equal(RefusalCode.NotMaster, b2.Last<RefusedEvent>()?.Code);
        Assert.Empty(room.DestroyedSceneViews);
        Assert.Null(a.Last<SceneChangedEvent>());
        Assert.Null(a.Last<DestroyedEvent>());

        // The master hands it to any player of the room, and only to one.
        rig.Send(a, new SetMasterRequest { Player = 99 });
        Assert.Equal(RefusalCode.UnknownPlayer, a.Last<RefusedEvent>()?.Code);
        rig.Send(a, new SetMasterRequest { Player = 3 });
        rig.Drain(b);
        Assert.Equal(3, room.MasterNumber);
        Assert.Equal(3, b.Last<MasterChangedEvent>()?.Number);
        // The old master is now one of the others.
        rig.Send(a, new SetMasterRequest { Player = 1 });
        Assert.Equal(RefusalCode.NotMaster, a.Last<RefusedEvent>()?.Code);
        Assert.Equal(3, room.MasterNumber);
    }

    [Fact]
    public void An_address_holds_few_rooms_of_its_own_and_a_room_kept_by_pings_alone_expires()
    {
        // The two rooms allowed are used up by the first two squatters, so the third creation is
        // refused and leaves no room behind.
        var rig = new ServiceRig(new ServiceOptions { MaxRoomsPerAddress = 2, RoomIdleTimeoutMs = 5000 });
        var squatters = Enumerable.Range(0, 3).Select(_ => rig.Connect(from: "squat")).ToList();
        for (int i = 0; i < 3; i++) rig.Send(squatters[i], new CreateRoomRequest { Name = $"squat{i}", IsOpen = false });
        Assert.NotNull(squatters[1].Last<RoomJoinedEvent>());
        Assert.Equal(RefusalCode.LimitReached, squatters[2].Last<RefusedEvent>()?.Code);
        Assert.Null(rig.Service.FindRoom("squat2"));

        // A room the address shares with a player from elsewhere is not its own; another address makes rooms as before.
        var player = rig.Connect(from: "player");
        rig.Send(player, new CreateRoomRequest { Name = "real" });
        // The third squatter was refused a room of his own, yet may join one, as the limit is on
        // rooms his address holds alone.
        rig.Send(squatters[2], new JoinRoomRequest { Name = "real" });
        Assert.NotNull(squatters[2].Last<RoomJoinedEvent>());
        var friend = rig.Connect(from: "player");
        rig.Send(friend, new JoinRoomRequest { Name = "real" });

        // The squatters only ping; the real room plays.
        for (int t = 0; t < 60; t++)
        {
            foreach (var s in squatters.Take(2)) rig.Send(s, new PingRequest());
            // The value changes each turn, and this is what keeps the real room alive.
            rig.Send(player, new SetPropertiesRequest { Player = 1, Properties = { ["t"] = t } });
            rig.Wait(100, squatters.Append(player).ToArray());
        }
        Assert.Equal(DisconnectCode.Idle, squatters[0].Dropped?.Code);
        Assert.Equal(DisconnectCode.Idle, squatters[1].Dropped?.Code);
        Assert.Null(rig.Service.FindRoom("squat0"));
        Assert.Null(player.Dropped);
        // The three are the player, his friend and the third squatter. The last two sent nothing
        // during the loop, so one active member keeps the room for everybody in it.
        Assert.Equal(3, rig.Service.FindRoom("real")?.ActiveCount);
    }

    [Fact]
    public void Names_are_cleaned_made_up_when_empty_or_reserved_and_told_apart_in_a_room()
    {
        var rig = new ServiceRig(new ServiceOptions());
        // In turn: a plain name, the same in other case, a reserved one, one of only spaces and
        // invisible characters, one with a line break that could pass for another's chat line, and
        // one that looks like a made-up suffix.
        string[] asked = { "P1", "p1", "Server", " \u202E\u200B ", "P1\nalice: hi", "P1 (2)" };
        var players = asked.Select(n => rig.Connect(nickname: n)).ToList();
        rig.Send(players[0], new CreateRoomRequest { Name = "names" });
        foreach (var p in players.Skip(1)) rig.Send(p, new JoinRoomRequest { Name = "names" });
        // The new name loses its carriage return and becomes p1. It differs only in case from the
        // sender's own old name, which must not count as a clash and earn him a suffix.
        rig.Send(players[0], new SetNicknameRequest { Nickname = "p1\r" });
        rig.Drain(players[1]);

        var names = rig.Service.FindRoom("names")!.Members.Values.Select(m => m.Nickname).ToList();
        Assert.Equal("p1", names[0]);
        Assert.Equal("p1", players[1].Last<NicknameChangedEvent>()?.Nickname);
        Assert.Equal("p1 (2)", names[1]);
        Assert.Matches("^player[0-9]+$", names[2]);
        Assert.Matches("^player[0-9]+$", names[3]);
        Assert.Equal("P1alice: hi", names[4]);
        // The second player already became p1 (2), so this name clashes with it, ignoring case,
        // and gets a further suffix.
        Assert.Equal("P1 (2) (2)", names[5]);
    }

    [Fact]
    public void Chat_lines_over_the_rate_are_dropped_with_a_word_to_the_sender_and_a_flood_is_disconnected()
    {
        var rig = new ServiceRig(new ServiceOptions());
        var a = rig.Join("chat");
        var b = rig.Join("chat");
        Message Line(int i) => new RemoteCallRequest { ViewId = 5, Method = RoomService.ChatMethod, Target = CallTarget.AllViaServer, Args = new object?[] { $"line {i}" } };
        // No time passes between these lines, so all five fall within one second's allowance.
        for (int i = 0; i < 5; i++) rig.Send(a, Line(i));
        rig.Drain(b);
        Assert.Equal(RoomService.ChatLinesPerSecond, b.Got.OfType<RemoteCallEvent>().Count());
        Assert.Contains(a.Got.OfType<RefusedEvent>(), r => r.Code == RefusalCode.LimitReached && r.Text.Contains("chat"));

        // A second later the player may speak again; another call is not bounded by it.
        rig.Wait(1000, a, b);
        rig.Send(a, Line(5));
        rig.Send(a, new RemoteCallRequest { ViewId = 5, Method = "Del", Target = CallTarget.AllViaServer });
        rig.Drain(b);
        Assert.Contains(b.Got.OfType<RemoteCallEvent>(), c => c.Args[0] as string == "line 5");
        Assert.Contains(b.Got.OfType<RemoteCallEvent>(), c => c.Method == "Del");

        // The flood goes on without waiting and stops at the disconnect. If none came, the loop
        // would end after 40 lines and the next check would fail.
        for (int i = 0; i < 40 && a.Dropped is null; i++) rig.Send(a, Line(100 + i));
        Assert.Equal(DisconnectCode.RateLimited, a.Dropped?.Code);
        // Two seconds' allowance and one line over is the most b may have seen, so the flood was
        // held back even before its sender was dropped.
        Assert.True(b.Got.OfType<RemoteCallEvent>().Count(c => c.Method == RoomService.ChatMethod) <= 2 * RoomService.ChatLinesPerSecond + 1);
    }

    [Fact]
    public void Connections_from_one_address_are_capped_and_idle_ones_time_out()
    {
        // The two timeouts differ so that silence, at 30 seconds, can be told from lingering in
        // the lobby, at 60.
        var rig = new ServiceRig(new ServiceOptions { MaxPeersPerAddress = 3, IdleTimeoutMs = 30_000, LobbyTimeoutMs = 60_000 });
        var squatters = Enumerable.Range(0, 4).Select(_ => rig.Connect(from: "squat")).ToList();
        Assert.Equal(DisconnectCode.ServerFull, squatters[3].Dropped?.Code);
        Assert.Contains("3 connections from one address", squatters[3].Dropped!.Text);
        var other = rig.Connect(from: "elsewhere");
        Assert.Null(other.Dropped);

        var player = rig.Join("keep", from: "home");
        var lobby = squatters[0];
        rig.Send(lobby, new JoinLobbyRequest());
        // The player pings as the game does; the squatters send nothing, or ping in the lobby.
        void Ping(int s)
        {
            rig.Send(player, new PingRequest { ClientTime = s });
            // The lobby client is dropped during the second loop, after which he must not be sent
            // for again.
            if (lobby.Dropped is null) rig.Send(lobby, new PingRequest { ClientTime = s });
        }
        // Thirty-one turns of one second go just past the idle timeout. The two silent squatters
        // and the client from elsewhere fall to it, while the lobby client and the player are kept
        // by their pings.
        for (int s = 0; s < 31; s++)
        {
            rig.Wait(1000, squatters.Take(3).Append(other).ToArray());
            Ping(s);
        }
        Assert.All(squatters.Skip(1).Take(2).Append(other), s => Assert.Equal(DisconnectCode.Idle, s.Dropped?.Code));
        // One waiting in the lobby is a player choosing his name: he has longer, but not for ever.
        Assert.Null(lobby.Dropped);
        // Thirty more turns bring the total to 61 seconds. The lobby client still pings, so it is
        // the lobby timeout that ends him.
        for (int s = 31; s < 61; s++)
        {
            rig.Wait(1000, lobby);
            Ping(s);
        }
        Assert.Equal(DisconnectCode.Idle, lobby.Dropped?.Code);
        Assert.Contains("no room joined within 60 seconds", lobby.Dropped!.Text);
        Assert.Null(player.Dropped);
        Assert.Equal(1, rig.Service.PeerCount);

        // A player in a room who falls silent is let go too.
        rig.Wait(31_000, player);
        Assert.Equal(DisconnectCode.Idle, player.Dropped?.Code);
        Assert.Contains("nothing heard", player.Dropped!.Text);
        // The address's places are free again.
        Assert.Null(rig.Connect(from: "squat").Dropped);
    }

    [Fact]
    public void Rooms_of_a_made_up_version_never_take_the_places_of_the_games_version()
    {
        var rig = new ServiceRig(new ServiceOptions { MaxRooms = 3 });
        // Each comes from an address of its own, so no limit per address can be what refuses the
        // fourth.
        var squat = Enumerable.Range(0, 4).Select(i => rig.Join($"squat{i}", version: "made-up", from: $"bot{i}")).ToList();
        Assert.Equal(RefusalCode.LimitReached, squat[3].Last<RefusedEvent>()?.Code);

        var player = rig.Join("", version: "1");
        Assert.NotNull(player.Last<RoomJoinedEvent>());
        // Three made-up rooms and the player's make four, more than MaxRooms, so rooms of the
        // other version did not use up his version's places.
        Assert.Equal(4, rig.Service.RoomCount);
    }

    [Fact]
    public void A_client_over_the_byte_rate_is_disconnected_with_a_reason()
    {
        var rig = new ServiceRig(new ServiceOptions { MaxBytesPerSecond = 100_000 });
        var a = rig.Join("keep");
        rig.Send(a, new SpawnRequest { ViewId = ViewIds.PerPlayer + 1, Template = "Box" });
        var call = new RemoteCallRequest { ViewId = ViewIds.PerPlayer + 1, Method = "Chat", Args = new object?[] { new string('c', 15_000) } };
        // Without waiting, all calls count towards the same second. Six carry a little over 90,000
        // bytes and the seventh passes 100,000, so eight turns are enough.
        for (int i = 0; i < 8 && a.Dropped is null; i++) rig.Send(a, call);
        Assert.Equal(DisconnectCode.RateLimited, a.Dropped?.Code);
        Assert.Contains("more than 100000 bytes in a second", a.Dropped!.Text);
    }

    [Fact]
    public void Probes_are_gated_per_address_so_a_flood_starves_nobody_else()
    {
        var rig = new ServiceRig(new ServiceOptions { ProbesPerSecondPerAddress = 10, ProbesPerSecond = 1000 });
        var ping = MessageCodec.Encode(new PingRequest { ClientTime = 1 });
        // The clock stands still during the 500 probes, so the address has one second's allowance
        // for all of them.
        int flooded = Enumerable.Range(0, 500).Count(_ => rig.Service.AnswerProbe(ping, "flood") is not null);
        Assert.InRange(flooded, 1, 10);
        Assert.NotNull(rig.Service.AnswerProbe(ping, "player"));
        // If 10 were answered, 490 were refused; if only 1 was, 499. The tolerance of 9 covers the
        // range accepted above.
        Assert.Equal(490, rig.Service.Stats.ProbesRefused, tolerance: 9);
        // A second later the same address is answered again, so the gate holds back a rate and
        // does not shut the address out.
        rig.Net.Advance(1000);
        Assert.NotNull(rig.Service.AnswerProbe(ping, "flood"));
    }
}
