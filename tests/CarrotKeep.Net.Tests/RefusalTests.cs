/*
 * Checks that the service turns down messages a client may not send, tells the sender why and
 * keeps other players' worlds as they were. RawPeer encodes messages itself and so can ask for
 * things NetworkClient might never send. The main test sets up three players and two extra rooms,
 * takes a Snapshot, sends one forbidden message and compares a second Snapshot. Further tests
 * cover the sender stamped on calls, game versions and the logging of badly typed states. RawPeer
 * sees incoming messages only when Poll is called.
 */
using System.Numerics;
using System.Text;
using CarrotKeep.Protocol;
using CarrotKeep.Server;

namespace CarrotKeep.Net.Tests;

/// <summary>A client that speaks the wire protocol directly, as a hostile or broken one would.</summary>
public sealed class RawPeer
{
    private readonly MemoryLink _link;

    /// <summary>
    /// The connect request travels with the link's opening rather than as a later message, so the
    /// version has to be chosen here.
    /// </summary>
    public RawPeer(Harness h, string version = Harness.Version)
    {
        _link = h.Network.Connect(MessageCodec.Encode(new ConnectRequest { GameVersion = version, Nickname = "mallory" }));
    }

    public List<Message> Received { get; } = new();
    public bool Dropped { get; private set; }
    public byte[]? DropNotice { get; private set; }

    public void Send(Message m) => _link.Send(MessageCodec.Encode(m), m.Delivery);

    public void SendBytes(byte[] b) => _link.Send(b, Delivery.Reliable);

    /// <summary>
    /// Drains what is waiting on the link. Messages that do not decode are passed over without a
    /// trace, so a test looking for an answer finds nothing in that case.
    /// </summary>
    public void Poll()
    {
        while (_link.TryReceive(out var e))
        {
            if (e.Kind == LinkEventKind.Message && MessageCodec.TryDecode(e.Data, out var m, out _)) Received.Add(m!);
            if (e.Kind == LinkEventKind.Dropped)
            {
                Dropped = true;
                // Keeps the raw bytes that came with the drop.
                DropNotice = e.Data;
            }
        }
    }

    /// <summary>
    /// Looks only at what Poll has already collected; null if no such message has come.
    /// </summary>
    public T? Last<T>() where T : Message => Received.OfType<T>().LastOrDefault();

    /// <summary>Joins the harness's room "keep"; the player number it was given.</summary>
    public int JoinKeep(Harness h)
    {
        Send(new JoinRoomRequest { Name = "keep" });
        // Polls inside the condition, since stepping the harness does not empty this peer's link.
        Assert.True(h.RunUntil(() => { Poll(); return Last<RoomJoinedEvent>() is not null; }));
        return Last<RoomJoinedEvent>()!.LocalNumber;
    }
}

public class RefusalTests
{
    /// <summary>Everything a player could see, on every client, and the service's rooms.</summary>
    private static string Snapshot(Harness h)
    {
        var sb = new StringBuilder();
        // Covers the harness's clients only; a RawPeer is not among them.
        foreach (var c in h.Clients)
        {
            sb.Append(c).Append(": master ").Append(c.Client.MasterClient?.Number).Append(" scene ").Append(c.World.Scenes.ActiveScene).Append('\n');
            foreach (var p in c.Client.PlayerList)
                sb.Append("  player ").Append(p.Number).Append(' ').Append(p.NickName).Append(' ').Append(p.IsInactive)
                  .Append(' ').Append(string.Join(",", p.Properties.Select(kv => kv.Key + "=" + WireValues.Describe(kv.Value)))).Append('\n');
            // Sorted by id, so a different order of enumeration does not count as a change.
            foreach (var v in c.Client.Views.OrderBy(v => v.ViewId))
                sb.Append("  view ").Append(v.ViewId).Append(" owner ").Append(v.OwnerNumber).Append(" hp ").Append(v.GetComponent<Box>()?.Hp)
                  .Append(" at ").Append(v.Transform.Position).Append(" calls ").Append(string.Join(",", v.GetComponent<Box>()?.Calls ?? new())).Append('\n');
        }
        // Read from the service itself, to catch a change it made but did not tell the clients
        // about.
        foreach (var r in h.Service.Rooms)
            sb.Append("room ").Append(r.Name).Append(" master ").Append(r.MasterNumber).Append(" members ").Append(string.Join(",", r.Members.Keys))
              .Append(" objects ").Append(string.Join(",", r.CachedSpawns.Select(s => s.ViewId))).Append(" scene ").Append(r.Scene).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Make is a function because the cases are listed before any room exists; the view ids and
    /// player numbers are passed in once the test has them. InRoom says whether the sender joins
    /// "keep" first.
    /// </summary>
    public sealed record Case(string Name, bool InRoom, RefusalCode Code, Func<Ids, Message> Make)
    {
        /// <summary>
        /// Gives each row a readable name in the test results.
        /// </summary>
        public override string ToString() => Name;
    }

    public sealed record Ids(int BobsBox, int RoomObject, int Bob, int Hostile);

    public static IEnumerable<object[]> Cases()
    {
        // Streamed states carry health 0 while a new Box has 100, so one that got through would
        // show in the Snapshot. Views 3 and 7 belong to the "arena" scene. The id Bob * PerPlayer
        // + 77 lies in bob's range but is unused, which tests the range apart from the case of a
        // view already in use.
        Case[] cases =
        {
            new("join a full room", false, RefusalCode.RoomFull, _ => new JoinRoomRequest { Name = "full" }),
            new("join a closed room", false, RefusalCode.RoomClosed, _ => new JoinRoomRequest { Name = "closed" }),
            new("create a room whose name exists", false, RefusalCode.RoomNameTaken, _ => new CreateRoomRequest { Name = "keep" }),
            new("spawn before joining a room", false, RefusalCode.NotInRoom, _ => new SpawnRequest { ViewId = 100_001, Template = "Box" }),
            new("stream another player's view", true, RefusalCode.NotOwner, i => new StateRequest { States = new[] { new ViewState { ViewId = i.BobsBox, Values = new object?[] { 0f, Vector3.One } } } }),
            new("stream a room object as a non-master", true, RefusalCode.NotOwner, i => new StateRequest { States = new[] { new ViewState { ViewId = i.RoomObject, Values = new object?[] { 0f, Vector3.One } } } }),
            new("stream a scene object as a non-master", true, RefusalCode.NotOwner, _ => new StateRequest { States = new[] { new ViewState { ViewId = 3, Values = new object?[] { 0f, Vector3.One } } } }),
            new("destroy another player's view", true, RefusalCode.NotOwner, i => new DestroyRequest { ViewId = i.BobsBox }),
            new("destroy a room object as a non-master", true, RefusalCode.NotMaster, i => new DestroyRequest { ViewId = i.RoomObject }),
            new("destroy a scene object as a non-master", true, RefusalCode.NotMaster, _ => new DestroyRequest { ViewId = 7 }),
            new("set another player's properties", true, RefusalCode.NotYourProperties, i => new SetPropertiesRequest { Player = i.Bob, Properties = { ["team"] = (byte)3 } }),
            new("spawn with an id of another player's range", true, RefusalCode.InvalidViewId, i => new SpawnRequest { ViewId = i.Bob * ViewIds.PerPlayer + 77, Template = "Box" }),
            new("spawn over another player's live view", true, RefusalCode.InvalidViewId, i => new SpawnRequest { ViewId = i.BobsBox, Template = "Box" }),
            new("spawn a room object as a non-master", true, RefusalCode.NotMaster, _ => new SpawnRequest { ViewId = ViewIds.FirstRoomObjectId + 50, Template = "Box", RoomObject = true }),
            new("load a scene as a non-master", true, RefusalCode.NotMaster, _ => new LoadSceneRequest { Scene = "meadow" }),
            new("call a method of a view that does not exist", true, RefusalCode.UnknownView, _ => new RemoteCallRequest { ViewId = 555_555, Method = "Hit", Args = new object?[] { 1 } }),
            new("make someone absent the master", true, RefusalCode.UnknownPlayer, _ => new SetMasterRequest { Player = 99 }),
        };
        return cases.Select(c => new object[] { c });
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_refusal_leaves_every_client_unchanged_and_tells_the_sender_why(Case test)
    {
        using var h = new Harness();
        var (a, b, c) = h.Room3();
        var small = h.Connected("dora");
        // Dora fills her own room, as it has a single place.
        small.Client.CreateRoom("full", new RoomOptions { MaxPlayers = 1 });
        var shut = h.Connected("emil");
        shut.Client.CreateRoom("closed", new RoomOptions { IsOpen = false });
        int bobsBox = b.Spawn().GetComponent<NetworkView>()!.ViewId;
        int roomObject = a.Run(() => a.Client.SpawnRoomObject("Box", Vector3.Zero, Quaternion.Identity))!.GetComponent<NetworkView>()!.ViewId;
        // Carol is neither object's owner, so her seeing both shows that the spawns have travelled
        // through the service.
        Assert.True(h.RunUntil(() => small.Client.InRoom && shut.Client.InRoom && c.Box(bobsBox) is not null && c.Box(roomObject) is not null));

        var hostile = new RawPeer(h);
        if (test.InRoom)
        {
            hostile.Send(new JoinRoomRequest { Name = "keep" });
            // The four are alice, bob, carol and the raw peer.
            Assert.True(h.RunUntil(() => { hostile.Poll(); return a.Client.PlayerList.Length == 4; }));
        }
        // Lets the messages of the setup arrive before the first Snapshot; a late one would look
        // like an effect of the refused message.
        h.Step(10);
        hostile.Poll();
        // Stays 0 in cases where the peer has not joined a room.
        int hostileNumber = hostile.Last<RoomJoinedEvent>()?.LocalNumber ?? 0;
        var before = Snapshot(h);

        hostile.Send(test.Make(new Ids(bobsBox, roomObject, b.Number, hostileNumber)));
        // Gives a wrongly relayed message time to reach the clients, so that the comparison means
        // something.
        h.Step(15);
        hostile.Poll();

        Assert.Equal(before, Snapshot(h));
        var refusal = hostile.Last<RefusedEvent>();
        Assert.NotNull(refusal);
        Assert.Equal(test.Code, refusal!.Code);
        Assert.False(string.IsNullOrEmpty(refusal.Text));
        // Counts the whole run: the setup caused no refusal and the one message caused exactly
        // one.
        Assert.Equal(1, h.Service.Stats.Refusals);
    }

    [Fact]
    public void The_sender_of_a_call_is_the_player_the_service_knows()
    {
        using var h = new Harness();
        var (a, _, _) = h.Room3();
        var hostile = new RawPeer(h);
        hostile.Send(new JoinRoomRequest { Name = "keep" });
        Assert.True(h.RunUntil(() => a.Client.PlayerList.Length == 4));

        // The message has no sender field to forge: whatever it claims, the service stamps its own.
        hostile.Send(new RemoteCallRequest { ViewId = 7, Method = "Chat", Target = CallTarget.AllViaServer, Args = new object?[] { "I am alice" } });
        // Waits for the call on all three clients, the master included.
        Assert.True(h.RunUntil(() => h.Clients.All(x => x.Box(7)!.CallInfo.Count == 1)));

        // Alice, bob and carol joined first, so the raw peer is player 4, whatever its text says.
        Assert.All(h.Clients, x => Assert.Equal(4, x.Box(7)!.CallInfo[0].Sender));
    }

    [Fact]
    public void A_client_of_another_game_version_is_refused_with_the_reason()
    {
        // Here the service itself is set to one version, unlike in the next test.
        using var h = new Harness(new ServiceOptions { GameVersion = "2.0" });
        var old = h.AddClient("old");
        old.Client.ConnectToBestRegion("1.9");
        Assert.True(h.RunUntil(() => old.Client.State == ClientState.Disconnected));

        // The full list is compared, so neither "connected" nor "disconnected" may appear beside
        // the failure.
        Assert.Equal(new[] { "failed GameVersionMismatch" }, old.Events.Lines);
        Assert.Equal(DisconnectCause.GameVersionMismatch, old.Client.LastCause);
        // The reason has to name both versions, the client's and the service's.
        Assert.Contains("1.9", old.Client.LastCauseText);
        Assert.Contains("2.0", old.Client.LastCauseText);
        Assert.Equal(0, h.Service.PeerCount);
    }

    [Fact]
    public void Without_a_set_version_only_clients_of_the_same_version_meet()
    {
        using var h = new Harness();
        var a = h.Connected("a");
        a.Client.CreateRoom("keep");
        var other = h.AddClient("other");
        // Both clients are accepted by the same service; only the version string sets them apart.
        other.Client.ConnectToBestRegion("another");
        Assert.True(h.RunUntil(() => a.Client.InRoom && other.Client.IsConnectedAndReady));

        other.Client.JoinRandomRoom();
        // Alice's room is open and has space, yet it counts as no match. Asking for it by name
        // below gives RoomNotFound, the same answer as for a name that does not exist.
        Assert.True(h.RunUntil(() => other.Events.Has("random failed NoMatchFound")));
        other.Client.JoinRoom("keep");
        Assert.True(h.RunUntil(() => other.Events.Has("join failed RoomNotFound")));
        Assert.Single(a.Client.PlayerList);
    }

    [Fact]
    public void Wrong_typed_states_from_another_player_are_logged_once_folded_not_line_by_line()
    {
        using var h = new Harness();
        var (a, _, _) = h.Room3();
        var raw = new RawPeer(h);
        // An id in the peer's own range, so the service accepts the spawn and the states that
        // follow it.
        int id = raw.JoinKeep(h) * ViewIds.PerPlayer + 1;
        raw.Send(new SpawnRequest { ViewId = id, Template = "Box" });
        Assert.True(h.RunUntil(() => a.Box(id) is not null));

        for (int i = 0; i < 200; i++)
        {
            // The bytes are well formed and the view is the sender's own, so the service relays
            // them. The error appears only in the receiving Box, which reads a float where a
            // string stands.
            raw.Send(new StateRequest { States = new[] { new ViewState { ViewId = id, Values = new object?[] { "not a number", i } } } });
            h.Step();
        }

        // Looks for the text of the read failure, since the log may hold other lines too.
        var lines = a.World.Log.Recent.Where(l => l.Contains("does not read", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        // .NET stack trace lines start with "   at ", so this shows that no trace was written
        // either.
        Assert.DoesNotContain(a.World.Log.Recent, l => l.Contains("   at ", StringComparison.Ordinal));
        // The first read fails before Hp is assigned, so it keeps its starting value.
        Assert.Equal(100, a.Box(id)!.Hp);
    }
}
