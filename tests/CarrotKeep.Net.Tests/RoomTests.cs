using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Protocol;

namespace CarrotKeep.Net.Tests;

public class RoomTests
{
    [Fact]
    public void A_spawn_is_seen_by_all_with_its_spawn_data_readable_at_creation()
    {
        using var h = new Harness();
        var (a, b, c) = h.Room3();

        // The data mixes value types and a nested array, so a type lost on the way would show up
        // in the comparison with DataAtAwake below.
        var go = b.Spawn("Box", new object?[] { 1, 2.5f, "red", true, (byte)4, new[] { 7, 8 } }, new Vector3(-277, 10, 40));
        int id = go.GetComponent<NetworkView>()!.ViewId;
        Assert.True(h.RunUntil(() => a.Box(id) is not null && c.Box(id) is not null));

        // The spawner is in the loop too: its own copy must have had the id and data at Awake just
        // like the remote ones. Only the last check differs between them, as IsMine is true for b
        // alone.
        foreach (var client in new[] { a, b, c })
        {
            var box = client.Box(id)!;
            Assert.Equal(id, box.ViewIdAtAwake);
            Assert.Equal(new object?[] { 1, 2.5f, "red", true, (byte)4, new[] { 7, 8 } }, box.DataAtAwake);
            Assert.True(box.SpawnedHookRan);
            Assert.Equal(new Vector3(-277, 10, 40), box.Transform.Position);
            var view = box.GetComponent<NetworkView>()!;
            Assert.Equal(b.Number, view.OwnerNumber);
            Assert.Equal(client == b, view.IsMine);
        }
    }

    [Fact]
    public void State_streams_go_from_the_owner_to_every_other_copy()
    {
        using var h = new Harness();
        var (a, b, c) = h.Room3();
        var mine = b.Spawn().GetComponent<Box>()!;
        int id = mine.GetComponent<NetworkView>()!.ViewId;
        Assert.True(h.RunUntil(() => a.Box(id) is not null && c.Box(id) is not null));

        mine.Hp = 42;
        mine.Transform.Position = new Vector3(5, 6, 7);
        // A change made on another copy is overwritten by the owner's next tick.
        a.Box(id)!.Hp = 1;
        Assert.True(h.RunUntil(() => a.Box(id)!.Hp == 42 && c.Box(id)!.Hp == 42));

        // No separate wait is needed for the position: it travels in the same state as the health,
        // so once Hp is 42 the place has arrived too.
        Assert.Equal(new Vector3(5, 6, 7), c.Box(id)!.Transform.Position);
        Assert.Equal(b.Number, c.Box(id)!.LastStateSender);
        Assert.Equal(42, mine.Hp);
        // A null sender shows that the owner's copy has never read a state, so its own values
        // cannot be overwritten by an echo.
        Assert.Null(mine.LastStateSender);
    }

    [Fact]
    public void A_late_joiner_sees_earlier_spawns_in_order_with_their_latest_state()
    {
        using var h = new Harness();
        var (a, b, _) = h.Room3();
        var first = a.Spawn(data: new object?[] { "first" }).GetComponent<Box>()!;
        var gone = b.Spawn(data: new object?[] { "gone" });
        var second = b.Spawn(data: new object?[] { "second" }).GetComponent<Box>()!;
        first.Hp = 11;
        second.Hp = 22;
        second.Transform.Position = new Vector3(1, 2, 3);
        // These steps let the values set above go out as states before anything else happens.
        // Without them the service might have no latest state to hand to the late joiner.
        h.Step(20);
        b.Run(() => b.Client.Destroy(gone));
        h.Step(5);

        var late = h.Connected("dave");
        late.Client.JoinRoom("keep");
        // The scene's own boxes exist on the newcomer without any spawn, so they are filtered out;
        // the 2 counts only "first" and "second".
        Assert.True(h.RunUntil(() => late.Client.InRoom && late.Boxes.Count(x => !x.GetComponent<NetworkView>()!.IsSceneView) == 2));

        var spawned = late.Boxes.Where(x => !x.GetComponent<NetworkView>()!.IsSceneView).ToList();
        // Compared as a sequence, so this fails on a wrong order as well as on "gone" still being
        // replayed after its destruction.
        Assert.Equal(new[] { "first", "second" }, spawned.Select(x => (string)x.DataAtAwake![0]!));
        // Checked with no further stepping: the health must already be in place when the spawned
        // copies are first counted, not arrive with a later tick.
        Assert.Equal(new[] { 11f, 22f }, spawned.Select(x => x.Hp));
        Assert.Equal(new Vector3(1, 2, 3), spawned[1].Transform.Position);
        Assert.Equal(4, late.Client.PlayerList.Length);

        // Live traffic follows the cache.
        second.Hp = 23;
        Assert.True(h.RunUntil(() => spawned[1].Hp == 23));
    }

    [Fact]
    public void A_leaving_players_objects_are_gone_everywhere()
    {
        using var h = new Harness();
        var (a, b, c) = h.Room3();
        int kept = a.Spawn().GetComponent<NetworkView>()!.ViewId;
        int left = b.Spawn().GetComponent<NetworkView>()!.ViewId;
        int vanished = c.Spawn().GetComponent<NetworkView>()!.ViewId;
        // Five is the two boxes of the scene plus the three spawned here. Waiting for it on every
        // client makes sure that the later absence of a box means removal and not a spawn still
        // under way.
        Assert.True(h.RunUntil(() => h.Clients.All(x => x.Boxes.Count == 5)));

        int bob = b.Number, carol = c.Number;
        // This room is made without a PlayerTtlSeconds, so asking to become inactive ends like a
        // plain leave: bob's objects go and he drops off the list. The last test in this class
        // shows the other outcome.
        b.Run(() => b.Client.LeaveRoom(becomeInactive: true));
        // LastLink is the link opened most recently, so no other client may be connected between
        // Room3 and this line, or the wrong one would be cut.
        h.Network.Sever(h.Connector.LastLink!); // carol's link: she vanishes without a word
        Assert.True(h.RunUntil(() => a.Box(left) is null && a.Box(vanished) is null && b.Events.Has("left")));

        Assert.NotNull(a.Box(kept));
        Assert.Equal(new[] { a.Number }, a.Client.PlayerList.Select(p => p.Number));
        Assert.Contains($"player left {bob}", a.Events.Lines);
        Assert.Contains($"player left {carol}", a.Events.Lines);
        // The leaver keeps nothing of the room either.
        Assert.False(b.Client.InRoom);
        Assert.Null(b.Box(left));
        Assert.Null(b.Box(kept));
        Assert.Contains("left", b.Events.Lines);
    }

    [Fact]
    public void Room_objects_pass_to_the_next_master_when_the_master_leaves()
    {
        using var h = new Harness();
        var (a, b, c) = h.Room3();
        var creature = a.Run(() => a.Client.SpawnRoomObject("Box", Vector3.Zero, Quaternion.Identity))!;
        int id = creature.GetComponent<NetworkView>()!.ViewId;
        Assert.True(ViewIds.IsRoomObjectId(id));
        Assert.True(h.RunUntil(() => b.Box(id) is not null && c.Box(id) is not null));
        // A room object has no player as owner; IsMine follows whoever is master, which is alice
        // for now.
        Assert.True(a.Client.GetView(id)!.IsMine);
        Assert.False(b.Client.GetView(id)!.IsMine);

        a.Run(() => a.Client.LeaveRoom());
        Assert.True(h.RunUntil(() => b.Client.IsMasterClient));

        Assert.Equal(b.Number, c.Client.MasterClient!.Number);
        Assert.Contains($"master {b.Number}", c.Events.Lines);
        Assert.True(b.Client.GetView(id)!.IsMine);
        // The hand-over changes who steers the object but not its ownership: Owner stays null
        // although IsMine has become true for bob.
        Assert.Null(b.Client.GetView(id)!.Owner);
        // The new master steers it now: its state reaches carol.
        b.Box(id)!.Hp = 7;
        Assert.True(h.RunUntil(() => c.Box(id)!.Hp == 7));
        Assert.Equal(b.Number, c.Box(id)!.LastStateSender);
    }

    [Fact]
    public void A_hand_over_request_makes_the_named_player_master_everywhere()
    {
        using var h = new Harness();
        var (a, b, c) = h.Room3();
        Assert.True(a.Client.IsMasterClient);

        // Any client may ask (the game asks on pause, master or not); the service hands it on only for the master.
        var next = b.Run(() => b.Client.LocalPlayer.GetNext());
        Assert.Equal(c.Number, next.Number);
        b.Run(() => b.Client.SetMasterClient(next));
        Assert.True(h.RunUntil(() => h.Service.Stats.Refusals == 1));
        h.Step(20);
        Assert.All(h.Clients, x => Assert.Equal(a.Number, x.Client.MasterClient?.Number));
        a.Run(() => a.Client.SetMasterClient(a.Client.GetPlayer(c.Number)!));
        Assert.True(h.RunUntil(() => h.Clients.All(x => x.Client.MasterClient?.Number == c.Number)));

        Assert.False(a.Client.IsMasterClient);
        Assert.True(c.Client.IsMasterClient);
        Assert.Contains($"master {c.Number}", a.Events.Lines);
        Assert.Contains($"master {c.Number}", c.Events.Lines);
        // Wrapping from the highest number to the lowest.
        Assert.Equal(a.Number, c.Run(() => c.Client.LocalPlayer.GetNext()).Number);
    }

    [Fact]
    public void Calls_through_the_service_arrive_everywhere_in_one_order_with_one_time_stamp()
    {
        // The delay keeps the calls in flight for a while, so that the check for an empty call
        // list on the sender below looks at a moment before the service's answer can be back.
        using var h = new Harness(conditions: new LinkConditions(DelayMs: 20));
        var (a, b, c) = h.Room3();
        var scene = 7; // the drop placed in the scene, a room view
        a.Run(() => a.Client.GetView(scene)!.RPC("Chat", RpcTarget.AllViaServer, "one"));
        c.Run(() => c.Client.GetView(scene)!.RPC("Chat", RpcTarget.AllViaServer, "two"));
        // One step between the calls puts bob's behind the other two, which fixes the expected
        // order and lets his stamp be later than alice's.
        h.Step();
        b.Run(() => b.Client.GetView(scene)!.RPC("Chat", RpcTarget.AllViaServer, "three"));
        // The sender does not run it before the service passes it on.
        Assert.Empty(a.Client.GetView(scene)!.GetComponent<Box>()!.Calls);
        Assert.True(h.RunUntil(() => h.Clients.All(x => x.Box(scene)!.Calls.Count == 3)));

        // Each client's calls are joined into one string, so Distinct leaves a single entry only
        // if all three saw the same calls in the same order. The stamps are compared in the same
        // way.
        var orders = h.Clients.Select(x => string.Join("|", x.Box(scene)!.Calls)).Distinct().ToList();
        var stamps = h.Clients.Select(x => string.Join("|", x.Box(scene)!.CallInfo.Select(i => i.Stamp))).Distinct().ToList();
        Assert.Single(orders);
        Assert.Single(stamps);
        Assert.Equal("alice:one|carol:two|bob:three", orders[0]);
        var info = a.Box(scene)!.CallInfo;
        Assert.Equal(new[] { a.Number, c.Number, b.Number }, info.Select(i => i.Sender));
        // Only the first and third stamps are compared, as a step lies between those calls;
        // alice's and carol's were made with none between them.
        Assert.True(info[2].Stamp > info[0].Stamp);
    }

    [Fact]
    public void Calls_to_all_run_on_the_sender_first_then_on_the_others()
    {
        using var h = new Harness();
        var (a, b, c) = h.Room3();
        int id = b.Spawn().GetComponent<NetworkView>()!.ViewId;
        Assert.True(h.RunUntil(() => a.Box(id) is not null && c.Box(id) is not null));

        b.Run(() => b.Client.GetView(id)!.RPC("Hit", RpcTarget.All, 30));
        Assert.Equal(new[] { "Hit 30" }, b.Box(id)!.Calls);
        Assert.Empty(a.Box(id)!.Calls);
        Assert.True(h.RunUntil(() => a.Box(id)!.Calls.Count == 1 && c.Box(id)!.Calls.Count == 1));
        h.Step(5);
        Assert.Single(b.Box(id)!.Calls);
        Assert.Equal(b.Number, c.Box(id)!.CallInfo[0].Sender);

        // Others: everyone but the sender; a method without the mark is out of reach.
        b.Run(() => b.Client.GetView(id)!.RPC("Hit", RpcTarget.Others, 5));
        a.Run(() => a.Client.GetView(id)!.RPC("Secret", RpcTarget.All));
        h.Step(10);
        Assert.Single(b.Box(id)!.Calls);
        Assert.Equal(new[] { "Hit 30", "Hit 5" }, a.Box(id)!.Calls);
        Assert.DoesNotContain("Secret", c.Box(id)!.Calls);

        // A misspelt name is refused on the sender, named, and reaches nobody.
        b.Run(() => b.Client.GetView(id)!.RPC("Hti", RpcTarget.AllViaServer, 5));
        h.Step(10);
        Assert.Contains(b.World.Log.Recent, l => l.Contains("remote call \"Hti\" refused: no component of", StringComparison.Ordinal));
        Assert.Equal(new[] { "Hit 30", "Hit 5" }, a.Box(id)!.Calls);
        Assert.DoesNotContain(c.World.Log.Recent, l => l.Contains("Hti", StringComparison.Ordinal));
    }

    [Fact]
    public void Player_properties_reach_every_client_with_a_notification()
    {
        using var h = new Harness();
        var (a, b, c) = h.Room3();

        b.Run(() => b.Client.LocalPlayer.SetProperties(new Dictionary<string, object?> { ["team"] = (byte)2 }));
        // The setter's own copy changes at once, before any stepping; the others learn of it
        // through the service.
        Assert.Equal((byte)2, b.Client.LocalPlayer["team"]);
        Assert.True(h.RunUntil(() => a.Client.GetPlayer(b.Number)!["team"] is (byte)2 && c.Client.GetPlayer(b.Number)!["team"] is (byte)2));

        // The sender is included, so it too gets the notification. The value is printed as "2b"
        // because it is a byte, which also shows that the type survived.
        foreach (var x in h.Clients) Assert.Contains($"props {b.Number} team=2b", x.Events.Lines);
        var late = h.Connected("dave");
        late.Client.JoinRoom("keep");
        Assert.True(h.RunUntil(() => late.Client.InRoom));
        // The newcomer was not there when the property was set, so it must receive it, like the
        // nickname, with the player list on joining.
        Assert.Equal((byte)2, late.Client.GetPlayer(b.Number)!["team"]);
        Assert.Equal("bob", late.Client.GetPlayer(b.Number)!.NickName);
    }

    [Fact]
    public void Player_numbers_are_unique_and_never_reused_while_the_room_lives()
    {
        using var h = new Harness();
        var (a, b, c) = h.Room3();
        Assert.Equal(new[] { 1, 2, 3 }, new[] { a.Number, b.Number, c.Number });

        b.Run(() => b.Client.LeaveRoom());
        // Leaving takes a round trip; the client has to be back in the lobby before it joins
        // again.
        Assert.True(h.RunUntil(() => b.Client.State == ClientState.JoinedLobby));
        b.Client.JoinRoom("keep");
        Assert.True(h.RunUntil(() => b.Client.InRoom));

        // Number 2 is free by now, yet bob comes back as 4. View ids are built from player
        // numbers, so a reused number could clash with ids handed out earlier.
        Assert.Equal(4, b.Number);
        Assert.Equal(new[] { 1, 3, 4 }, a.Client.PlayerList.Select(p => p.Number));
    }

    [Fact]
    public void A_random_join_fills_open_rooms_and_fails_when_none_has_a_place()
    {
        using var h = new Harness();
        var first = h.Connected("p1");
        first.Client.JoinRandomRoom();
        // A failed random join leaves the client in the lobby, from where it can go on to create a
        // room itself.
        Assert.True(h.RunUntil(() => first.Events.Has("random failed NoMatchFound")));
        Assert.Equal(ClientState.JoinedLobby, first.Client.State);
        first.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 5 });
        Assert.True(h.RunUntil(() => first.Client.InRoom));
        Assert.StartsWith("room-", first.Client.CurrentRoom!.Name);
        Assert.Equal(5, first.Client.CurrentRoom.MaxPlayers);

        // Range(2, 5) gives p2 to p6, five clients for the four places left beside p1, so exactly
        // one must be refused.
        var others = Enumerable.Range(2, 5).Select(i => h.Connected($"p{i}")).ToList();
        foreach (var o in others) o.Client.JoinRandomRoom();
        Assert.True(h.RunUntil(() => others.Count(o => o.Client.InRoom) == 4 && others.Any(o => o.Events.Has("random failed NoMatchFound"))));

        Assert.Equal(5, first.Client.CurrentRoom.PlayerCount);
        // Single throws unless exactly one client stayed outside, so it is a check as well as a
        // lookup.
        var sixth = others.Single(o => !o.Client.InRoom);
        Assert.Equal(ClientState.JoinedLobby, sixth.Client.State);
    }

    [Fact]
    public void Leaving_as_inactive_keeps_the_player_listed_only_in_rooms_that_keep_players()
    {
        using var h = new Harness();
        var a = h.Connected("a");
        var b = h.Connected("b");
        // Two seconds is how long the room keeps a player who left as inactive. The test looks at
        // the state within that time and again after it.
        a.Client.CreateRoom("ttl", new RoomOptions { PlayerTtlSeconds = 2 });
        Assert.True(h.RunUntil(() => a.Client.InRoom));
        b.Client.JoinRoom("ttl");
        Assert.True(h.RunUntil(() => b.Client.InRoom));
        int id = b.Spawn().GetComponent<NetworkView>()!.ViewId;
        Assert.True(h.RunUntil(() => a.Box(id) is not null));

        b.Run(() => b.Client.LeaveRoom(becomeInactive: true));
        // The number 2 is b's, as the second to enter this new room.
        Assert.True(h.RunUntil(() => a.Client.GetPlayer(2)!.IsInactive));
        Assert.NotNull(a.Box(id));
        // An inactive player is still found by number but is not counted, so the room reports 1
        // while GetPlayer(2) answers.
        Assert.Equal(1, a.Client.CurrentRoom!.PlayerCount);

        // If a step is ever made to cover less time, this count has to grow with it.
        h.Step(150); // past the 2 seconds
        Assert.Null(a.Client.GetPlayer(2));
        Assert.Null(a.Box(id));
        // Exactly one such line over the whole course: the player may not be reported as gone both
        // on turning inactive and on expiry.
        Assert.Single(a.Events.Lines, l => l == "player left 2");
    }
}
