/*
 * Runs game clients against servers over real UDP on the local machine, from connecting and
 * playing to refusal, time-out and shutdown. The server is in-process (LocalServer), run by
 * ServerProgram.Run on a thread, or a separate ServerProcess that can be paused. Full clients come
 * from UdpWorlds.Create as a world and a client, and each wait hands Poll.Until the worlds taking
 * part. RawUdpPeer has no game world, so a test decides what it sends and when it goes quiet.
 * Steps wait for each other because room membership and player numbers depend on the order of
 * arrival.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;
using CarrotKeep.Protocol;

namespace CarrotKeep.Server.Tests;

public class UdpServerTests
{
    [Fact]
    public void Two_clients_meet_in_a_room_over_udp_and_play()
    {
        using var server = new LocalServer();
        var (wa, a) = UdpWorlds.Create("alice", server.Address);
        var (wb, b) = UdpWorlds.Create("bob", server.Address);
        // A deconstruction can't carry using, so these two locals take over disposal. Locals are
        // disposed in reverse order, so both worlds end before the server does.
        using var _a = wa;
        using var _b = wb;
        a.AutoJoinLobby = b.AutoJoinLobby = true;
        // The server starts without rooms, so alice's random join fails and this handler makes the
        // room that bob later finds.
        a.JoinRandomFailed += (_, _) => a.CreateRoom(null, new RoomOptions { MaxPlayers = 5 });
        b.JoinRandomFailed += (_, _) => b.CreateRoom(null, new RoomOptions { MaxPlayers = 5 });

        a.ConnectToBestRegion("1");
        Assert.True(Poll.Until(() => a.InLobby, 8000, wa));
        a.JoinRandomRoom();
        Assert.True(Poll.Until(() => a.InRoom, 8000, wa));
        // Bob connects only once alice is in her room. If both joined at random together, each
        // could create a room and the wait for two players would never end.
        b.ConnectToBestRegion("1");
        Assert.True(Poll.Until(() => b.InLobby, 8000, wa, wb));
        b.JoinRandomRoom();
        Assert.True(Poll.Until(() => b.InRoom && a.PlayerList.Length == 2, 8000, wa, wb));
        Assert.Equal(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
        Assert.Equal(a.LocalPlayer.Number, b.MasterClient!.Number);

        GameObject box;
        using (wa.MakeCurrent()) box = a.Spawn("Box", new Vector3(1, 2, 3), Quaternion.Identity, 0, new object?[] { 1 })!;
        // The view id names the same object in both worlds, so bob's copy is looked up by it.
        int id = box.GetComponent<NetworkView>()!.ViewId;
        Assert.True(Poll.Until(() => b.GetView(id) is not null, 8000, wa, wb));
        Assert.Equal(new object?[] { 1 }, b.GetView(id)!.GetComponent<Crate>()!.DataAtAwake);

        // Hp is set on alice's copy alone, so 55 on bob's copy has to have come over the network.
        // The RPC goes the other way, from bob, and must run exactly once on each copy, the
        // sender's included.
        box.GetComponent<Crate>()!.Hp = 55;
        using (wb.MakeCurrent()) b.GetView(id)!.RPC("Chat", RpcTarget.AllViaServer, "hi");
        Assert.True(Poll.Until(() => b.GetView(id)!.GetComponent<Crate>()!.Hp == 55 && box.GetComponent<Crate>()!.Calls.Count == 1
                                     && b.GetView(id)!.GetComponent<Crate>()!.Calls.Count == 1, 8000, wa, wb));
        Assert.Equal("bob:hi", box.GetComponent<Crate>()!.Calls[0]);
        Assert.InRange(Math.Abs(a.Time - b.Time), 0, 0.05);
        Assert.Equal(0, server.Server.HandlerErrors);
    }

    [Fact]
    public void The_client_picks_the_region_that_answers_fastest()
    {
        using var server = new LocalServer();
        // A bound socket that nobody reads: the port stays taken for the whole test, so a probe
        // sent there gets no answer.
        using var silent = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        string nobody = $"127.0.0.1:{((System.Net.IPEndPoint)silent.Client.LocalEndPoint!).Port}";
        // The silent address is listed first, so simply taking the first entry would not pass.
        var (w, c) = UdpWorlds.Create("c", nobody, server.Address);
        using var _ = w;

        c.ConnectToBestRegion("1");
        Assert.True(Poll.Until(() => c.IsConnectedAndReady, 8000, w));
        Assert.Equal(server.Address, c.ServerAddress);
    }

    [Fact]
    public void A_client_of_another_game_version_is_refused_with_a_clear_reason()
    {
        using var server = new LocalServer(s => s.GameVersion = "2");
        var (w, c) = UdpWorlds.Create("c", server.Address);
        using var _ = w;
        // Null means no failure has been reported yet, which no enum value could be mistaken for.
        DisconnectCause? failed = null;
        c.ConnectionFailed += cause => failed = cause;

        c.ConnectToBestRegion("1");
        Assert.True(Poll.Until(() => failed is not null, 8000, w));
        Assert.Equal(DisconnectCause.GameVersionMismatch, failed);
        Assert.Equal("game version \"1\" differs from the service's \"2\"", c.LastCauseText);
        Assert.Contains("connection_refused", server.LogText);
    }

    [Fact]
    public void A_client_that_times_out_has_left_the_room()
    {
        // Longer than the clients' ping interval, so only the peer that really went quiet times out.
        using var server = new LocalServer(s => { s.DisconnectTimeoutMs = 2500; s.LogLevel = "debug"; });
        var (w, a) = UdpWorlds.Create("a", server.Address);
        using var _ = w;
        a.ConnectToBestRegion("1");
        Assert.True(Poll.Until(() => a.IsConnectedAndReady, 8000, w));
        a.CreateRoom("keep");
        Assert.True(Poll.Until(() => a.InRoom, 8000, w));
        using var ghost = new RawUdpPeer(server.Address, "1");
        Assert.True(ghost.WaitConnected());
        ghost.Send(new JoinRoomRequest { Name = "keep" });
        // The ghost is the second to join, so it uses an id from player 2's block: if PerPlayer
        // were 1000, this would be 2001.
        ghost.Send(new SpawnRequest { ViewId = 2 * ViewIds.PerPlayer + 1, Template = "Box" });
        Assert.True(Poll.Until(() => a.PlayerList.Length == 2 && a.GetView(2 * ViewIds.PerPlayer + 1) is not null, 8000, w));

        ghost.Vanish();
        // The limit is longer here because the server must first sit through 2500 ms of silence.
        // The log is read after the wait, so a failure shows what happened during it.
        Assert.True(Poll.Until(() => a.PlayerList.Length == 1, 15_000, w), server.LogText);
        Assert.Null(a.GetView(2 * ViewIds.PerPlayer + 1));
    }

    [Fact]
    public void A_client_asking_for_a_thousand_players_gets_the_services_cap()
    {
        using var server = new LocalServer(s => s.MaxPlayersPerRoom = 8);
        var (w, a) = UdpWorlds.Create("a", server.Address);
        using var _ = w;
        a.ConnectToBestRegion("1");
        Assert.True(Poll.Until(() => a.IsConnectedAndReady, 8000, w));
        a.CreateRoom("big", new RoomOptions { MaxPlayers = 1000 });
        Assert.True(Poll.Until(() => a.InRoom, 8000, w));

        Assert.Equal(8, a.CurrentRoom!.MaxPlayers);
    }

    [Fact]
    public void The_executable_prints_its_address_and_on_stop_tells_every_connection_it_restarts_and_closes_it()
    {
        // The server thread writes through a synchronized wrapper, and the text is read only after
        // that thread has been joined.
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        UdpRoomServer? running = null;
        // Starts at -1 so that a 0 proves Run returned.
        int exit = -1;
        // Port 0 lets the system pick a free port; the callback hands over the running server,
        // whose Port gives the real one.
        var thread = new Thread(() => exit = ServerProgram.Run(new[] { "--port", "0", "--host", "127.0.0.1", "--log-level", "info" },
            TextWriter.Synchronized(output), TextWriter.Null, stop.Token, s => running = s));
        thread.Start();
        Assert.True(Poll.Until(() => running is not null, 8000));
        var (w, c) = UdpWorlds.Create("c", $"127.0.0.1:{running!.Port}");
        using var _ = w;
        c.ConnectToBestRegion("1");
        Assert.True(Poll.Until(() => c.IsConnectedAndReady, 8000, w));

        stop.Cancel();
        Assert.True(thread.Join(8000));
        Assert.Equal(0, exit);
        Assert.True(Poll.Until(() => c.State == ClientState.Disconnected, 8000, w));
        // A stop drains first: the client was told the server restarts, and its end is that.
        Assert.Equal((DisconnectCause.ServerRestarting, "This server is restarting"), (c.LastCause, c.LastCauseText));
        Assert.Contains($"listening on udp://127.0.0.1:{running.Port}", output.ToString());
    }

    [Fact]
    public void A_stall_of_the_server_longer_than_its_time_out_drops_nobody_and_real_silence_still_does()
    {
        using var server = new ServerProcess(null, "--disconnect-timeout", "1500");
        // The players' own links wait longer than the stall.
        var players = Enumerable.Range(0, 3).Select(i => new RawUdpPeer(server.Address, "1", $"p{i}", disconnectTimeoutMs: 10_000)).ToList();
        // Kept out of the players list, so the ping loop below skips it and the final check for
        // dropped peers leaves it out.
        using var quiet = new RawUdpPeer(server.Address, "1", "quiet", disconnectTimeoutMs: 10_000);
        try
        {
            Assert.All(players.Append(quiet), p => Assert.True(p.WaitConnected()));
            players[0].Send(new CreateRoomRequest { Name = "keep" });
            Assert.True(players[0].Poll_(() => players[0].Last<RoomJoinedEvent>() is not null));
            // Each join is confirmed before the next begins, which fixes the numbers: p0 to p2 are
            // 1 to 3 and quiet is 4, as the checks at the end expect.
            foreach (var p in players.Skip(1).Append(quiet))
            {
                p.Send(new JoinRoomRequest { Name = "keep" });
                Assert.True(p.Poll_(() => p.Last<RoomJoinedEvent>() is not null));
            }

            // Stopped for 2.5 s while the players go on sending; one of them falls silent for good as it wakes.
            server.Pause();
            long until = Environment.TickCount64 + 2500;
            while (Environment.TickCount64 < until)
            {
                foreach (var p in players) p.Send(new PingRequest(), LiteNetLib.DeliveryMethod.Unreliable);
                foreach (var p in players.Append(quiet)) p.Poll();
                Thread.Sleep(50);
            }
            // Vanishes before the server wakes, so nothing more from it arrives after the stall.
            quiet.Vanish();
            server.Resume();
            Assert.True(players[0].Poll_(() =>
            {
                // The other players are polled during the wait too, so their links stay served
                // while quiet times out.
                foreach (var p in players) p.Poll();
                return players[0].Last<PlayerLeftEvent>() is not null;
            }, 8000));

            Assert.All(players, p => Assert.False(p.Dropped));
            Assert.Equal(4, players[0].Last<PlayerLeftEvent>()!.Number);
            // The log line is written on the log's own thread, and may come after the event.
            server.WaitFor("timed_out room=keep player=4", TimeSpan.FromSeconds(10));
            Assert.DoesNotContain("timed_out room=keep player=1", server.Log);
        }
        finally
        {
            // The list's peers have no using of their own, so they are disposed here even when an
            // assertion fails.
            foreach (var p in players) p.Dispose();
        }
    }
}
