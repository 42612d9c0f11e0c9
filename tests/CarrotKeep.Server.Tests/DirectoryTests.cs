using System.Diagnostics;
using CarrotKeep.Engine;
using CarrotKeep.Net;
using CarrotKeep.Protocol;

namespace CarrotKeep.Server.Tests;

/// <summary>Several room servers behind one room directory in a real Redis.</summary>
public class DirectoryTests
{
    /// <summary>A game client that joins at random and makes a room of five when there is none, as the game does.</summary>
    private sealed class Joiner : IDisposable
    {
        public Joiner(string name, string address)
        {
            (World, Client) = UdpWorlds.Create(name, address);
            First = address;
            // The handler ignores the failure's code, so any failed random join leads to a new
            // room. The null name leaves the naming to the other side, and Room reads the result
            // back.
            Client.JoinRandomFailed += (_, _) => Client.CreateRoom(null, new RoomOptions { MaxPlayers = 5 });
            Client.ConnectedToMaster += () => Connected++;
            Client.JoinedRoom += () => Joined++;
            Client.PlayerLeft += _ => Left++;
            Client.Disconnected += _ => Disconnects++;
        }

        public World World { get; }
        public NetworkClient Client { get; }
        public string First { get; }
        /// <summary>
        /// Counts of events, not states: a second welcome or join during a redirect would show here
        /// even if the client ended up in the right room.
        /// </summary>
        public int Connected, Joined, Left, Disconnects;

        /// <summary>
        /// Players without a room share the empty string, so grouping by Room would put them in one
        /// extra group instead of hiding them.
        /// </summary>
        public string Room => Client.CurrentRoom?.Name ?? "";

        public void Dispose() => World.Dispose();
    }

    /// <summary>A redis-server, three server processes sharing it, and players on them in turn, all let in one after another.</summary>
    private sealed class ThreeServers : IDisposable
    {
        /// <summary>
        /// The player count has to be a multiple of five, because the last step waits until every
        /// player sees a full room of five.
        /// </summary>
        public ThreeServers(int players)
        {
            Redis = new RedisServer();
            // When a constructor throws, the caller gets no object to dispose, so the servers and
            // Redis started so far have to be stopped here.
            try
            {
                for (int i = 0; i < 3; i++) Servers.Add(new ServerProcess(Redis.Url));
                // Players are dealt out by index: 0, 3 and 6 start on the first server, 1, 4 and 7
                // on the second.
                for (int i = 0; i < players; i++) Joiners.Add(new Joiner($"p{i}", Servers[i % 3].Address));
                foreach (var j in Joiners)
                {
                    // Until steps only the worlds in this list, so a player is added before the
                    // first wait for him. Those already in stay in the list and are kept running
                    // while later ones join.
                    Worlds.Add(j.World);
                    j.Client.ConnectToBestRegion("1");
                    Assert.True(Until(() => j.Client.IsConnectedAndReady), $"{j.World.Name} did not connect");
                    // Each player is in a room before the next one asks. If they all asked
                    // together, several could find no open room and each make one, and the rooms
                    // would not fill in order.
                    j.Client.JoinRandomRoom();
                    Assert.True(Until(() => j.Client.InRoom), $"{j.World.Name} did not get into a room ({j.Client.StateName})");
                }
                Assert.True(Until(() => Joiners.All(j => j.Client.PlayerList.Length == 5)));
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public RedisServer Redis { get; }
        public List<ServerProcess> Servers { get; } = new();
        public List<Joiner> Joiners { get; } = new();
        public List<World> Worlds { get; } = new();

        /// <summary>Steps every player's world until the condition holds.</summary>
        public bool Until(Func<bool> condition, int timeoutMs = 10_000) => Poll.Until(condition, timeoutMs, Worlds.ToArray());

        public void Dispose()
        {
            // Players go first, then the servers they talk to, then the Redis the servers need.
            // After a failed start the lists hold just what was made, so this also works on a
            // half-built rig.
            Joiners.ForEach(j => j.Dispose());
            foreach (var s in Servers) s.Dispose();
            Redis.Dispose();
        }
    }

    [RedisFact]
    public void Forty_players_joining_at_random_over_three_servers_end_in_eight_rooms_of_five()
    {
        using var rig = new ThreeServers(40);
        var (redis, joiners) = (rig.Redis, rig.Joiners);

        var rooms = joiners.GroupBy(j => j.Room).ToList();
        Assert.Equal(8, rooms.Count);
        Assert.All(rooms, r => Assert.Equal(5, r.Count()));
        // Everyone of a room is on that room's server, and the rooms are on all three.
        Assert.All(rooms, r => Assert.Single(r.Select(j => j.Client.ServerAddress).Distinct()));
        // A new room is needed at players 0, 5, 10, 15 and so on. Their starting servers are 0, 2,
        // 1, 0 by index modulo 3, so rooms opened where their makers are connected are spread over
        // all three.
        Assert.Equal(3, rooms.Select(r => r.First().Client.ServerAddress).Distinct().Count());
        Assert.Contains(joiners, j => j.Client.ServerAddress != j.First);
        // Moved or not, each heard one welcome and one join, and never a disconnect.
        Assert.All(joiners, j => Assert.Equal((1, 1, 0), (j.Connected, j.Joined, j.Disconnects)));

        // Both sides are sorted because only the set of names matters, not the order in which
        // Redis or the grouping gives them.
        Assert.Equal(rooms.Select(r => r.Key).OrderBy(n => n), redis.Rooms().OrderBy(n => n));
        Assert.All(rooms, r => Assert.Equal(5, redis.Members(r.Key)));
        Assert.Equal(3, redis.Servers().Length);
    }

    [RedisFact]
    public void Two_servers_racing_to_create_the_same_names_make_one_room_of_each()
    {
        using var redis = new RedisServer();
        // Every peer of the test comes from loopback: past the default caps of 16 connections and 4 rooms per address.
        using var a = new LocalServer(s => { s.Directory = redis.Url; s.MaxPeersPerAddress = 64; s.MaxRoomsPerAddress = 64; });
        using var b = new LocalServer(s => { s.Directory = redis.Url; s.MaxPeersPerAddress = 64; s.MaxRoomsPerAddress = 64; });
        const int names = 20;
        var peers = new List<RawUdpPeer>();
        try
        {
            for (int i = 0; i < names; i++)
            {
                peers.Add(new RawUdpPeer(a.Address, "1"));
                peers.Add(new RawUdpPeer(b.Address, "1"));
            }
            Assert.All(peers, p => Assert.True(p.WaitConnected()));
            for (int i = 0; i < names; i++)
            {
                peers[2 * i].Send(new CreateRoomRequest { Name = $"race-{i}", MaxPlayers = 5 });
                peers[2 * i + 1].Send(new CreateRoomRequest { Name = $"race-{i}", MaxPlayers = 5 });
            }
            bool Answered(RawUdpPeer p) => p.Last<RoomJoinedEvent>() is not null || p.Last<RefusedEvent>() is not null;
            bool all = Poll.Until(() => peers.All(Answered), 10_000, Array.Empty<World>(), () => peers.ForEach(p => p.Poll()));
            // What each pair heard, and what the servers logged: a failure says why.
            string Heard(RawUdpPeer p) => p.Last<RoomJoinedEvent>() is { } j ? $"joined (created {j.Created})"
                : p.Last<RefusedEvent>() is { } r ? $"refused {r.Code}: {r.Text}" : p.Dropped ? "dropped" : "nothing";
            string Story() => string.Join("\n", Enumerable.Range(0, names).Select(i => $"race-{i}: a {Heard(peers[2 * i])}, b {Heard(peers[2 * i + 1])}"))
                + $"\nrooms in the directory: {redis.Rooms().Length}\n--- a\n{a.LogText}\n--- b\n{b.LogText}";
            void Check(bool ok)
            {
                if (!ok) Assert.Fail(Story());
            }
            Check(all);

            for (int i = 0; i < names; i++)
            {
                var pair = new[] { peers[2 * i], peers[2 * i + 1] };
                Check(pair.Count(p => p.Last<RoomJoinedEvent>() is { Created: true }) == 1);
                Check(pair.Count(p => p.Last<RefusedEvent>() is { Code: RefusalCode.RoomNameTaken }) == 1);
            }
            Check(redis.Rooms().Length == names);
            Check(a.Server.WithService(s => s.RoomCount) + b.Server.WithService(s => s.RoomCount) == names);
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

    [RedisFact]
    public void A_random_join_fills_the_fullest_open_room_of_its_version_on_any_server()
    {
        using var redis = new RedisServer();
        // The shorter time-out on a, which holds room one, lets the vanished player at the end be
        // noticed within that check's ten seconds.
        using var a = new LocalServer(s => { s.Directory = redis.Url; s.MaxPeersPerAddress = 64; s.DisconnectTimeoutMs = 2500; });
        using var b = new LocalServer(s => { s.Directory = redis.Url; s.MaxPeersPerAddress = 64; });
        var peers = new List<RawUdpPeer>();
        RawUdpPeer Peer(LocalServer at, string version = "1")
        {
            var p = new RawUdpPeer(at.Address, version);
            // The peer is listed before the assertion, so the finally block disposes it even when
            // it fails to connect.
            peers.Add(p);
            Assert.True(p.WaitConnected());
            return p;
        }
        // Fills a room from the server that holds it: the first peer creates it and the rest join
        // by name. Each is waited for, so the room exists before the second asks and holds exactly
        // the given number on return.
        List<RawUdpPeer> Fill(LocalServer at, string room, int players, string version = "1", bool visible = true)
        {
            var inside = new List<RawUdpPeer>();
            for (int i = 0; i < players; i++)
            {
                var p = Peer(at, version);
                p.Send(i == 0 ? new CreateRoomRequest { Name = room, MaxPlayers = 5, IsVisible = visible } : new JoinRoomRequest { Name = room });
                Assert.True(p.Poll_(() => p.Last<RoomJoinedEvent>() is not null, 5000), room);
                inside.Add(p);
            }
            return inside;
        }
        try
        {
            var one = Fill(a, "one", 1);
            Fill(b, "three", 3);
            var two = Fill(a, "two", 2);
            Fill(a, "hidden", 4, visible: false);
            Fill(b, "newer", 4, version: "2");

            // Open to version 1 are three with 3 players, two with 2 and one with 1. The four
            // joins should bring three to 4 and then 5, which is full, and after that two to 3 and
            // then 4. The rooms hidden and newer hold 4 each and would come first if visibility or
            // version were ignored.
            var landed = new List<string>();
            for (int i = 0; i < 4; i++)
            {
                var p = Peer(a);
                p.Send(new JoinRandomRoomRequest());
                Assert.True(p.Poll_(() => p.Last<RoomJoinedEvent>() is not null || p.Last<RedirectEvent>() is not null, 5000));
                // All four ask at a, so a place in three, which lives on b, comes as a redirect.
                // It is followed by hand with a new connection to b that shows the ticket.
                if (p.Last<RedirectEvent>() is { } r)
                {
                    var moved = Peer(b);
                    moved.Send(new JoinWithTicketRequest { Room = r.Room, Ticket = r.Ticket });
                    Assert.True(moved.Poll_(() => moved.Last<RoomJoinedEvent>() is not null, 5000));
                    landed.Add($"{r.Room}@b");
                }
                else landed.Add($"{p.Last<RoomJoinedEvent>()!.Room.Name}@a");
            }

            Assert.Equal(new[] { "three@b", "three@b", "two@a", "two@a" }, landed);
            Assert.Equal(5, redis.Members("three"));
            Assert.Equal(4, redis.Members("two"));

            // Leaving and timing out count in the directory; an empty room leaves it.
            two[0].Send(new LeaveRoomRequest());
            Assert.True(Poll.Until(() => redis.Members("two") == 3, 5000));
            // This is the only player of room one, so his time-out empties the room and it has to
            // go from the directory.
            one[0].Vanish();
            Assert.True(Poll.Until(() => !redis.HasRoom("one"), 10_000), "the room of a player who timed out is still listed");
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

    /// <summary>A redis-server and two servers in this process sharing it; the peers it connects close with it.</summary>
    private sealed class TwoServers : IDisposable
    {
        private readonly List<RawUdpPeer> _peers = new();

        public TwoServers()
        {
            A = new LocalServer(s => { s.Directory = Redis.Url; s.MaxPeersPerAddress = 64; });
            B = new LocalServer(s => { s.Directory = Redis.Url; s.MaxPeersPerAddress = 64; });
        }

        public RedisServer Redis { get; } = new();
        public LocalServer A { get; }
        public LocalServer B { get; }

        /// <summary>A connection to <paramref name="at"/>, connected.</summary>
        public RawUdpPeer Peer(LocalServer at)
        {
            var p = new RawUdpPeer(at.Address, "1");
            _peers.Add(p);
            Assert.True(p.WaitConnected());
            return p;
        }

        public void Dispose()
        {
            _peers.ForEach(p => p.Dispose());
            B.Dispose();
            A.Dispose();
            Redis.Dispose();
        }
    }

    [RedisFact]
    public void Tickets_nobody_uses_hold_no_place_from_a_real_player_and_one_connection_gets_few()
    {
        using var two = new TwoServers();
        var (redis, a, b) = (two.Redis, two.A, two.B);
        var Peer = two.Peer;
        var maker = Peer(b);
        maker.Send(new CreateRoomRequest { Name = "keep", MaxPlayers = 3 });
        Assert.True(maker.Poll_(() => maker.Last<RoomJoinedEvent>() is not null));

        // One connection on the other server asks for tickets it never uses: the room is full of them.
        var hoarder = Peer(a);
        void Ask(string room = "keep")
        {
            int before = hoarder.Received.Count;
            hoarder.Send(new JoinRoomRequest { Name = room });
            Assert.True(hoarder.Poll_(() => hoarder.Received.Skip(before).Any(m => m is RedirectEvent or RefusedEvent)));
        }
        Ask();
        Ask();
        Assert.Equal(2, hoarder.Received.OfType<RedirectEvent>().Count());
        Thread.Sleep(1200);

        // Their places go to real players: one on the room's server, one by a ticket of his own.
        var here = Peer(b);
        here.Send(new JoinRoomRequest { Name = "keep" });
        Assert.True(here.Poll_(() => here.Last<RoomJoinedEvent>() is not null || here.Last<RefusedEvent>() is not null));
        Assert.NotNull(here.Last<RoomJoinedEvent>());
        var there = Peer(a);
        there.Send(new JoinRandomRoomRequest());
        Assert.True(there.Poll_(() => there.Last<RedirectEvent>() is not null || there.Last<RefusedEvent>() is not null));
        var r = there.Last<RedirectEvent>()!;
        var moved = Peer(b);
        moved.Send(new JoinWithTicketRequest { Room = r.Room, Ticket = r.Ticket });
        Assert.True(moved.Poll_(() => moved.Last<RoomJoinedEvent>() is not null || moved.Last<RefusedEvent>() is not null));
        Assert.Equal(3, moved.Last<RoomJoinedEvent>()?.Players.Length);

        // One connection gets few tickets, even to a room with places to spare.
        var wide = Peer(b);
        wide.Send(new CreateRoomRequest { Name = "wide", MaxPlayers = 16 });
        Assert.True(wide.Poll_(() => wide.Last<RoomJoinedEvent>() is not null));
        Ask("wide");
        Ask("wide");
        Assert.Equal(RoomService.MaxTicketsPerPeer, hoarder.Received.OfType<RedirectEvent>().Count());
        Assert.Equal(RefusalCode.LimitReached, hoarder.Last<RefusedEvent>()?.Code);

        // The tickets he had lost their places: one used now finds the room full.
        var late = Peer(b);
        var old = hoarder.Received.OfType<RedirectEvent>().First();
        late.Send(new JoinWithTicketRequest { Room = old.Room, Ticket = old.Ticket });
        Assert.True(late.Poll_(() => late.Last<RefusedEvent>() is not null || late.Last<RoomJoinedEvent>() is not null));
        Assert.Equal(RefusalCode.RoomFull, late.Last<RefusedEvent>()?.Code);
    }

    [RedisFact]
    public void Malformed_directory_entries_are_skipped_and_logged_once_and_joins_go_on()
    {
        using var two = new TwoServers();
        var (redis, a, b) = (two.Redis, two.A, two.B);
        var Peer = two.Peer;
        foreach (var room in new[] { "good", "bad" })
        {
            var maker = Peer(b);
            maker.Send(new CreateRoomRequest { Name = room, MaxPlayers = 5 });
            Assert.True(maker.Poll_(() => maker.Last<RoomJoinedEvent>() is not null));
        }
        // A room whose place count is no number, and a live server with a 70 KB address and a room: both the fullest.
        redis.Db.HashSet("ck:room:bad", "max", "abc");
        redis.Db.SortedSetAdd("ck:open:1", "bad", 4);
        redis.Db.HashSet("ck:srv:ghost", new StackExchange.Redis.HashEntry[] { new("address", new string('h', 70_000) + ":5055"), new("maxrooms", 10) });
        redis.Db.KeyExpire("ck:srv:ghost", TimeSpan.FromMinutes(1));
        redis.Db.SetAdd("ck:servers", "ghost");
        redis.Db.HashSet("ck:room:far", new StackExchange.Redis.HashEntry[] { new("server", "ghost"), new("version", "1"), new("members", 1), new("max", 5), new("open", 1), new("visible", 1), new("ttl", 0), new("made", 1) });
        redis.Db.SortedSetAdd("ck:open:1", "far", 4);

        for (int i = 0; i < 2; i++)
        {
            var p = Peer(a);
            p.Send(new JoinRandomRoomRequest());
            Assert.True(p.Poll_(() => p.Last<RedirectEvent>() is not null || p.Last<RefusedEvent>() is not null, 5000));
            Assert.Equal("good", p.Last<RedirectEvent>()?.Room);
        }
        var named = Peer(a);
        named.Send(new JoinRoomRequest { Name = "far" });
        Assert.True(named.Poll_(() => named.Last<RefusedEvent>() is not null, 5000));
        Assert.Equal(RefusalCode.RoomNotFound, named.Last<RefusedEvent>()!.Code);

        Assert.Equal(0, a.Server.HandlerErrors);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(a.LogText, "directory_entry_skipped .*entry=\"?room bad"));
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(a.LogText, "directory_entry_skipped .*entry=\"?room far"));
    }

    [RedisFact]
    public void A_ticket_that_is_forged_used_twice_expired_or_for_another_server_is_refused()
    {
        using var redis = new RedisServer();
        // Long enough for a new connection to be made on a busy machine, short enough to wait out.
        const int ttl = 1500;
        using var a = new LocalServer(s => { s.Directory = redis.Url; s.TicketTtlMs = ttl; s.MaxPeersPerAddress = 64; });
        using var b = new LocalServer(s => { s.Directory = redis.Url; s.TicketTtlMs = ttl; s.MaxPeersPerAddress = 64; });
        var peers = new List<RawUdpPeer>();
        RawUdpPeer Peer(LocalServer at)
        {
            var p = new RawUdpPeer(at.Address, "1");
            peers.Add(p);
            Assert.True(p.WaitConnected());
            return p;
        }
        // Sends each request on a connection of its own, so that Last finds the answer to this
        // request and not one left from an earlier step.
        RawUdpPeer Ask(LocalServer at, Message m)
        {
            var p = Peer(at);
            p.Send(m);
            return p;
        }
        // A refusal ends the wait as well, so an unexpected one fails at once with its text
        // instead of running out the five seconds.
        T Await<T>(RawUdpPeer p) where T : Message
        {
            Assert.True(p.Poll_(() => p.Last<T>() is not null || p.Last<RefusedEvent>() is not null, 5000));
            return p.Last<T>() ?? throw new Xunit.Sdk.XunitException($"refused: {p.Last<RefusedEvent>()!.Text}");
        }
        // The mirror of Await: a join also ends the wait, and then fails the assertion, because a
        // ticket that wrongly lets someone in is what these steps look for.
        RefusedEvent Refused(RawUdpPeer p)
        {
            Assert.True(p.Poll_(() => p.Last<RefusedEvent>() is not null || p.Last<RoomJoinedEvent>() is not null, 5000));
            Assert.Null(p.Last<RoomJoinedEvent>());
            return p.Last<RefusedEvent>()!;
        }
        try
        {
            // Three places keep the count easy to follow: the host takes the first, the mover the
            // second, and the tickets below compete for the third.
            var host = Ask(b, new CreateRoomRequest { Name = "keep", MaxPlayers = 3 });
            Await<RoomJoinedEvent>(host);

            var forger = Ask(b, new JoinWithTicketRequest { Room = "keep", Ticket = new string('a', 32) });
            Assert.Equal(RefusalCode.BadTicket, Refused(forger).Code);

            var asker = Ask(a, new JoinRoomRequest { Name = "keep" });
            var redirect = Await<RedirectEvent>(asker);
            // The redirect names the operation first asked for, JoinRoom, besides the address and
            // room. It must point to b although the question was put to a.
            Assert.Equal((b.Address, "keep", MessageType.JoinRoom), (redirect.Address, redirect.Room, redirect.Operation));
            var mover = Ask(b, new JoinWithTicketRequest { Room = "keep", Ticket = redirect.Ticket });
            Assert.Equal(2, Await<RoomJoinedEvent>(mover).LocalNumber);
            // The same ticket that just let the mover in is shown again: redeeming it used it up.
            var copier = Ask(b, new JoinWithTicketRequest { Room = "keep", Ticket = redirect.Ticket });
            Assert.Equal(RefusalCode.BadTicket, Refused(copier).Code);

            // A ticket shown to a server other than the room's is refused there, and the place it held is given back.
            var wanderer = Ask(a, new JoinRoomRequest { Name = "keep" });
            var misused = Await<RedirectEvent>(wanderer);
            var stray = Ask(a, new JoinWithTicketRequest { Room = "keep", Ticket = misused.Ticket });
            Assert.Equal(RefusalCode.BadTicket, Refused(stray).Code);

            // The last place, held by a ticket nobody uses: full until the ticket runs out, then free again.
            var late = Ask(a, new JoinRoomRequest { Name = "keep" });
            var unused = Await<RedirectEvent>(late);
            // Two members and one unused ticket make three, so the room is full although only two
            // players are in it.
            var shut = Ask(a, new JoinRoomRequest { Name = "keep" });
            Assert.Equal(RefusalCode.RoomFull, Refused(shut).Code);
            // The wait covers the ticket's life plus three heartbeat periods, leaving time for the
            // place to be given back after the ticket has run out.
            Thread.Sleep(ttl + RedisRoomDirectory.HeartbeatEveryMs * 3);
            var tooLate = Ask(b, new JoinWithTicketRequest { Room = "keep", Ticket = unused.Ticket });
            Assert.Equal(RefusalCode.BadTicket, Refused(tooLate).Code);
            var next = Ask(a, new JoinRoomRequest { Name = "keep" });
            Assert.Equal(b.Address, Await<RedirectEvent>(next).Address);

            // Only the host and the mover ever got in; the held places never became members on b.
            Assert.Equal(2, b.Server.WithService(s => s.FindRoom("keep")!.Members.Count));
            Assert.Equal(0, a.Server.HandlerErrors + b.Server.HandlerErrors);
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

    [RedisFact]
    public void A_server_killed_takes_only_its_own_rooms_and_its_players_join_again_on_the_others()
    {
        using var rig = new ThreeServers(15);
        var (redis, servers, joiners) = (rig.Redis, rig.Servers, rig.Joiners);
        var rooms = joiners.GroupBy(j => j.Room).ToList();
        Assert.Equal(3, rooms.Count);
        var victim = servers.Single(s => s.Address == joiners[0].Client.ServerAddress);
        var lost = joiners.Where(j => j.Client.ServerAddress == victim.Address).ToList();
        var kept = joiners.Except(lost).ToList();
        string lostRoom = lost[0].Room;
        Assert.Equal(5, lost.Count);

        // The name screen's servers nearby: the directory's servers answer it straight, wherever they are.
        var looking = kept[0].Client;
        Assert.True(looking.StartServerSearch("1"));
        Assert.True(rig.Until(() => servers.All(s => looking.FoundServers.Any(f => f.Address == s.Address)), 5000),
            $"found {string.Join(", ", looking.FoundServers.Select(f => f.Address))}");
        looking.StopServerSearch();

        var clock = Stopwatch.StartNew();
        victim.Kill();
        // Read straight from Redis: the room and the server leave the directory within 3 seconds.
        Assert.True(rig.Until(() => !redis.HasRoom(lostRoom), 3000), $"room still listed after {clock.ElapsedMilliseconds} ms");
        Assert.DoesNotContain(redis.Servers(), s => s.StartsWith(victim.Address + "/", StringComparison.Ordinal));
        Assert.Equal(2, redis.Rooms().Length);

        Assert.True(rig.Until(() => lost.All(j => j.Client.State == ClientState.Disconnected)));
        var survivors = servers.Where(s => s != victim).ToList();
        // Each was told where the directory's servers are, and the first that answers takes him in.
        Assert.All(lost, j => Assert.Equal(servers.Select(s => s.Address).Order(), j.Client.DirectoryServers.Order()));
        foreach (var j in lost) Assert.True(j.Client.ConnectToFirstAnswering(j.Client.DirectoryServers, "1"));
        Assert.True(rig.Until(() => lost.All(j => j.Client.IsConnectedAndReady)));
        foreach (var j in lost)
        {
            j.Client.JoinRandomRoom();
            Assert.True(rig.Until(() => j.Client.InRoom));
        }
        Assert.True(rig.Until(() => lost.All(j => j.Client.PlayerList.Length == 5)));
        Assert.All(lost, j => Assert.Contains(j.Client.ServerAddress, survivors.Select(s => s.Address)));
        Assert.Single(lost.Select(j => j.Room).Distinct());

        // The other rooms never noticed: nobody left them, nobody was disconnected, all still there.
        Assert.All(kept, j => Assert.Equal((0, 0, 5, true), (j.Left, j.Disconnects, j.Client.PlayerList.Length, j.Client.InRoom)));
        Assert.Equal(3, redis.Rooms().Length);
    }

    [RedisFact]
    public void A_room_whose_entry_the_directory_lost_keeps_its_name_and_a_second_maker_joins_it()
    {
        using var redis = new RedisServer();
        using var server = new LocalServer(s => s.Directory = redis.Url);
        using var host = new RawUdpPeer(server.Address, "1");
        using var late = new RawUdpPeer(server.Address, "1");
        Assert.True(host.WaitConnected() && late.WaitConnected());
        host.Send(new CreateRoomRequest { Name = "kept", MaxPlayers = 5 });
        Assert.True(host.Poll_(() => host.Last<RoomJoinedEvent>() is not null));

        // What another server does to the rooms of one whose heartbeat lapsed.
        redis.Db.KeyDelete("ck:room:kept");
        late.Send(new CreateRoomRequest { Name = "kept", MaxPlayers = 5 });
        Assert.True(late.Poll_(() => late.Last<RefusedEvent>() is not null || late.Last<RoomJoinedEvent>() is not null));
        Assert.Equal(RefusalCode.RoomNameTaken, late.Last<RefusedEvent>()?.Code);
        Assert.True(Poll.Until(() => redis.HasRoom("kept") && redis.Members("kept") == 1, 5000), "the room is not listed again with its one player");

        late.Send(new JoinRoomRequest { Name = "kept" });
        Assert.True(late.Poll_(() => late.Last<RoomJoinedEvent>() is not null));
        Assert.Equal(2, late.Last<RoomJoinedEvent>()!.Players.Length);
        Assert.Equal(1, server.Server.WithService(s => s.RoomCount));
    }

    [RedisFact]
    public void A_server_that_stalled_past_its_heartbeat_lists_its_rooms_again_and_they_can_be_joined()
    {
        using var redis = new RedisServer();
        using var stalled = new ServerProcess(redis.Url);
        using var other = new LocalServer(s => s.Directory = redis.Url);
        // The host outlasts the stall: its own time-out is longer than the pause.
        using var host = new RawUdpPeer(stalled.Address, "1", disconnectTimeoutMs: 15_000);
        Assert.True(host.WaitConnected());
        host.Send(new CreateRoomRequest { Name = "hold", MaxPlayers = 5 });
        Assert.True(host.Poll_(() => host.Last<RoomJoinedEvent>() is not null));

        stalled.Pause();
        try
        {
            Assert.True(Poll.Until(() => !redis.HasRoom("hold"), 10_000), "the stalled server's room stayed listed");
        }
        finally
        {
            stalled.Resume();
        }
        Assert.True(Poll.Until(() => redis.HasRoom("hold") && redis.Members("hold") == 1, 5000), stalled.Log);
        // The line is written on the log's own thread: it may come after the room is listed again.
        stalled.WaitFor("directory_lost_this_server", TimeSpan.FromSeconds(10));

        using var asker = new RawUdpPeer(other.Address, "1");
        Assert.True(asker.WaitConnected());
        asker.Send(new JoinRoomRequest { Name = "hold" });
        Assert.True(asker.Poll_(() => asker.Last<RedirectEvent>() is not null || asker.Last<RefusedEvent>() is not null));
        var redirect = asker.Last<RedirectEvent>()!;
        Assert.Equal(stalled.Address, redirect.Address);
        using var mover = new RawUdpPeer(stalled.Address, "1");
        Assert.True(mover.WaitConnected());
        mover.Send(new JoinWithTicketRequest { Room = "hold", Ticket = redirect.Ticket });
        Assert.True(mover.Poll_(() => mover.Last<RoomJoinedEvent>() is not null));
        Assert.Equal(2, mover.Last<RoomJoinedEvent>()!.LocalNumber);
        Assert.True(host.Poll_(() => host.Last<PlayerEnteredEvent>() is not null));
    }

    [RedisFact]
    public void A_server_that_loses_its_directory_refuses_joins_with_the_reason_and_its_rooms_play_on()
    {
        var redis = new RedisServer();
        using var server = new LocalServer(s => s.Directory = redis.Url);
        using var a = new RawUdpPeer(server.Address, "1");
        using var b = new RawUdpPeer(server.Address, "1");
        Assert.True(a.WaitConnected() && b.WaitConnected());
        a.Send(new CreateRoomRequest { Name = "island", MaxPlayers = 5 });
        Assert.True(a.Poll_(() => a.Last<RoomJoinedEvent>() is not null));
        b.Send(new JoinRoomRequest { Name = "island" });
        Assert.True(b.Poll_(() => b.Last<RoomJoinedEvent>() is not null));
        Assert.Equal((true, ""), server.Server.Health);

        redis.Dispose();
        // What /healthz answers: the heartbeat finds the directory gone within a beat or two.
        Assert.True(Poll.Until(() => !server.Server.Health.Ok, 5000), "still healthy without its directory");
        Assert.Equal("the room directory does not answer", server.Server.Health.Why);
        using var late = new RawUdpPeer(server.Address, "1");
        Assert.True(late.WaitConnected());
        late.Send(new JoinRandomRoomRequest());
        Assert.True(late.Poll_(() => late.Last<RefusedEvent>() is not null, 10_000));
        Assert.Equal(RefusalCode.DirectoryUnavailable, late.Last<RefusedEvent>()!.Code);

        a.Send(new SpawnRequest { ViewId = ViewIds.PerPlayer + 1, Template = "Box" });
        Assert.True(b.Poll_(() => b.Last<SpawnedEvent>() is not null));
        Assert.Equal(0, server.Server.HandlerErrors);
    }

    [Fact]
    public void A_server_whose_directory_does_not_answer_at_start_exits_1_saying_so()
    {
        // A port with no listener makes the connection fail at start. The token below can't be
        // cancelled, so Run has to return because of that failure.
        int port = RedisServer.FreeTcpPort();
        var errors = new StringWriter();
        Assert.Equal(1, ServerProgram.Run(new[] { "--host", "127.0.0.1", "--port", "0", "--directory", $"redis://127.0.0.1:{port}" }, TextWriter.Null, errors, CancellationToken.None));
        Assert.Contains($"cannot reach the room directory at redis://127.0.0.1:{port}", errors.ToString());
    }
}

/// <summary>The service and the client with directories that answer as told: a refused ticket, answers held back.</summary>
public class DirectoryAnswerTests
{
    /// <summary>Sends every join elsewhere with the same ticket, and refuses every ticket.</summary>
    private sealed class Sending : IRoomDirectory
    {
        /// <summary>
        /// Has to be set to the target server's address before the first join, since every
        /// placement carries it.
        /// </summary>
        public string To = "";
        public bool Shared => true;
        /// <summary>
        /// Answers inside the call itself, so the service gets its placement before JoinRandom
        /// returns.
        /// </summary>
        public void JoinRandom(string gameVersion, Action<Placement> answer) => answer(new(Place.Elsewhere, "far", To, "t-1"));
        public void JoinByName(string name, string gameVersion, Action<Placement> answer) => answer(new(Place.Elsewhere, name, To, "t-1"));
        public void Create(RoomSettings settings, string gameVersion, bool roomHere, Action<Placement> answer) => answer(new(Place.Elsewhere, settings.Name, To, "t-1"));
        public void Redeem(string ticket, string room, string gameVersion, Action<Placement> answer) => answer(new(Place.BadTicket, room, Reason: "the ticket is unknown, already used or expired"));
        public void Update(string room, int placesTaken) { }
        public void Closed(string room) { }
        public void Dispose() { }
    }

    [Fact]
    public void A_refused_ticket_fails_the_join_that_led_to_it_and_leaves_the_client_ready_on_the_new_server()
    {
        using var first = new LocalServer();
        using var second = new LocalServer();
        var directory = new Sending { To = second.Address };
        // Both servers share this one directory: the first sends the client on, and the second
        // refuses the ticket he brings. The 0 is returned only because WithService expects a
        // result.
        first.Server.WithService(s => { s.UseDirectory(directory); return 0; });
        second.Server.WithService(s => { s.UseDirectory(directory); return 0; });
        var (w, c) = UdpWorlds.Create("c", first.Address);
        using var _ = w;
        var heard = new List<string>();
        c.ConnectedToMaster += () => heard.Add("connected");
        c.JoinRandomFailed += (code, _) => heard.Add($"random failed {code}");
        c.JoinedRoom += () => heard.Add("joined");
        c.Disconnected += cause => heard.Add($"disconnected {cause}");

        c.ConnectToBestRegion("1");
        Assert.True(Poll.Until(() => c.IsConnectedAndReady, 8000, w));
        c.JoinRandomRoom();
        // Two entries are expected: the first welcome and the failed join. A second welcome or a
        // disconnect from the move between servers would spoil the exact list below.
        Assert.True(Poll.Until(() => heard.Count == 2, 8000, w));

        Assert.Equal(new[] { "connected", $"random failed {RefusalCode.BadTicket}" }, heard);
        Assert.Equal(second.Address, c.ServerAddress);
        Assert.Equal(ClientState.ConnectedToMasterServer, c.State);
        Assert.False(c.Redirecting);
        Assert.Equal(1, first.Stats.Redirects);
        // Ready on the new server: the next operation goes there.
        c.JoinRoom("near");
        Assert.True(Poll.Until(() => second.Stats.Redirects == 1, 8000, w));
    }

    /// <summary>Holds every answer until the test lets it go; says here to everything.</summary>
    private sealed class Holding : IRoomDirectory
    {
        /// <summary>
        /// Each entry is a waiting answer that the test runs when it chooses. The service adds to
        /// this list, so the test reads and runs it through WithService.
        /// </summary>
        public readonly List<Action> Held = new();
        public readonly List<string> Told = new();
        public bool Shared => true;
        public void JoinRandom(string gameVersion, Action<Placement> answer) => Held.Add(() => answer(new(Place.Here, "slow")));
        public void JoinByName(string name, string gameVersion, Action<Placement> answer) => Held.Add(() => answer(new(Place.Here, name)));
        public void Create(RoomSettings settings, string gameVersion, bool roomHere, Action<Placement> answer) => Held.Add(() => answer(new(Place.Here, settings.Name)));
        public void Redeem(string ticket, string room, string gameVersion, Action<Placement> answer) => Held.Add(() => answer(new(Place.BadTicket, room)));
        public void Update(string room, int placesTaken) => Told.Add($"update {room} {placesTaken}");
        public void Closed(string room) => Told.Add($"closed {room}");
        public void Dispose() { }
    }

    [Fact]
    public void While_the_directory_thinks_the_rooms_play_on_a_second_join_is_refused_and_a_player_gone_gives_his_place_back()
    {
        using var server = new LocalServer();
        var directory = new Holding();
        server.Server.WithService(s => { s.UseDirectory(directory); return 0; });
        using var a = new RawUdpPeer(server.Address, "1");
        using var b = new RawUdpPeer(server.Address, "1");
        using var quitter = new RawUdpPeer(server.Address, "1");
        Assert.True(a.WaitConnected() && b.WaitConnected() && quitter.WaitConnected());
        a.Send(new CreateRoomRequest { Name = "slow", MaxPlayers = 5 });
        Assert.True(Poll.Until(() => server.Server.WithService(_ => directory.Held.Count) == 1, 5000));
        // The list is cleared after the answer is given, so the later count of 2 covers only what
        // b and the quitter asked.
        server.Server.WithService(_ => { directory.Held[0](); directory.Held.Clear(); return 0; });
        Assert.True(a.Poll_(() => a.Last<RoomJoinedEvent>() is not null));

        // Two joins are sent without waiting. The first is held by the directory, so the second
        // meets a join still under way and is refused.
        b.Send(new JoinRoomRequest { Name = "slow" });
        b.Send(new JoinRandomRoomRequest());
        Assert.True(b.Poll_(() => b.Last<RefusedEvent>() is not null));
        Assert.Equal((MessageType.JoinRandomRoom, RefusalCode.AlreadyInRoom, "a join of this player is under way"), (b.Last<RefusedEvent>()!.Operation, b.Last<RefusedEvent>()!.Code, b.Last<RefusedEvent>()!.Text));
        // The room already open plays on while b's answer is held.
        a.Send(new SpawnRequest { ViewId = ViewIds.PerPlayer + 1, Template = "Box" });
        Assert.True(Poll.Until(() => server.Server.WithService(s => s.FindRoom("slow")!.CachedSpawnCount) == 1, 5000));

        quitter.Send(new JoinRoomRequest { Name = "slow" });
        // The two held answers are b's join by name and the quitter's; b's refused random join
        // never reached the directory.
        Assert.True(Poll.Until(() => server.Server.WithService(_ => directory.Held.Count) == 2, 5000));
        quitter.Dispose();
        // The quitter must be gone before the answers are let go, or he would simply join the
        // room.
        Assert.True(Poll.Until(() => server.Server.WithService(s => s.PeerCount) == 2, 5000));
        server.Server.WithService(_ => { directory.Held.ForEach(h => h()); return 0; });

        Assert.True(b.Poll_(() => b.Last<RoomJoinedEvent>() is not null));
        Assert.Equal(2, b.Last<RoomJoinedEvent>()!.LocalNumber);
        // The box was spawned while b's answer was held, so b learns of it from the room's cached
        // spawns on entering.
        Assert.True(b.Poll_(() => b.Last<SpawnedEvent>() is not null));
        // The quitter's place, taken for him by the directory, is given back: the room counts its two.
        Assert.Contains("update slow 2", server.Server.WithService(_ => directory.Told.ToList()));
        Assert.Equal(2, server.Server.WithService(s => s.FindRoom("slow")!.Members.Count));
    }
}
