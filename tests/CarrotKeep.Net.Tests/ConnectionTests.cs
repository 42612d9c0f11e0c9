/*
 * Exercises the network client's connection life: states and events, choice of region, shared
 * time, delivery under loss, forced disconnects and refused operations. Most tests use a Harness,
 * which joins clients and a room service over an in-memory network, and advance it with Step or
 * RunUntil. Nothing moves between those calls, so an expected result has to be waited for by
 * stepping. The region test wires up two networks of its own, and a second class checks how region
 * lists are read from text.
 */
using CarrotKeep.Engine;
using CarrotKeep.Protocol;
using CarrotKeep.Server;

namespace CarrotKeep.Net.Tests;

public class ConnectionTests
{
    [Fact]
    public void The_client_walks_through_readable_states_into_a_room_and_back()
    {
        using var h = new Harness();
        var a = h.AddClient("a");
        var names = new List<string> { a.Client.StateName };
        void Note()
        {
            // Repeats are dropped, so the list holds changes of state only, however many frames
            // each one lasts.
            if (names[^1] != a.Client.StateName) names.Add(a.Client.StateName);
        }

        // Set before connecting, so the client goes on to the lobby by itself, both now and after
        // leaving the room.
        a.Client.AutoJoinLobby = true;
        a.Client.ConnectToBestRegion(Harness.Version);
        // Noted straight after the call as well as in the polls below, or a state that is gone by
        // the next step would be missed.
        Note();
        Assert.True(h.RunUntil(() => { Note(); return a.Client.InLobby; }));
        a.Client.CreateRoom("r");
        Note();
        Assert.True(h.RunUntil(() => { Note(); return a.Client.InRoom; }));
        a.Client.LeaveRoom();
        Note();
        Assert.True(h.RunUntil(() => { Note(); return a.Client.InLobby; }));
        a.Client.Disconnect();
        Note();

        // As a scoreboard sees them between frames.
        Assert.Equal(new[] { "PeerCreated", "ConnectingToServer", "JoiningLobby", "JoinedLobby", "Joining", "Joined", "Leaving",
            "JoiningLobby", "JoinedLobby", "Disconnected" }, names);
        // Leaving the room reports connected and lobby a second time, because the client comes
        // back through both.
        Assert.Equal(new[] { "connected", "lobby", "created", "joined", "left", "connected", "lobby", "disconnected DisconnectByClient" }, a.Events.Lines);
    }

    [Fact]
    public void The_region_with_the_lowest_round_trip_is_chosen()
    {
        // The delay applies each way, so a round trip takes about 180 ms here and about 30 ms on
        // the near network.
        var far = new MemoryNetwork("far") { Conditions = new LinkConditions(DelayMs: 90) };
        var near = new MemoryNetwork("near") { Conditions = new LinkConditions(DelayMs: 15) };
        far.Handler = new RoomService(new ServiceOptions(), far, () => far.NowMs);
        near.Handler = new RoomService(new ServiceOptions(), near, () => near.NowMs);
        using var world = TestWorlds.Create("w");
        var settings = new NetworkSettings();
        settings.Regions.Clear();
        // The region in the middle has an address that neither network serves, so the choice must
        // also get past one that does not answer.
        settings.Regions.AddRange(new[] { new Region("far", "far"), new Region("gone", "nobody"), new Region("near", "near") });
        var client = NetworkClient.Attach(world, new MemoryConnector(far, near), settings, () => near.NowMs);

        client.ConnectToBestRegion("v");
        // At most 20 rounds of 16 ms, 320 ms in all, which leaves room for the far region's round
        // trip too.
        for (int i = 0; i < 20 && !client.IsConnectedAndReady; i++)
        {
            // Both clocks move on by the same amount before messages are pumped, so the two
            // regions are timed alike.
            near.Advance(16);
            far.Advance(16);
            near.Pump();
            far.Pump();
            world.Step(0.016f);
        }

        Assert.True(client.IsConnectedAndReady);
        Assert.Equal("near", client.ServerAddress);
    }

    [Fact]
    public void An_address_nobody_serves_fails_the_connection_with_a_cause()
    {
        using var h = new Harness();
        var a = h.AddClient("a");
        a.Client.Connect("nowhere", Harness.Version);
        h.Step(2);

        Assert.Equal(new[] { "failed ServerUnreachable" }, a.Events.Lines);
        Assert.Equal(ClientState.Disconnected, a.Client.State);
        Assert.False(a.Client.IsConnected);
    }

    [Fact]
    public void Network_time_is_the_same_on_every_client_to_within_the_round_trip()
    {
        using var h = new Harness(conditions: new LinkConditions(DelayMs: 40));
        var (a, b, c) = h.Room3();
        h.Step(200);

        long server = h.Network.NowMs;
        foreach (var x in new[] { a, b, c })
        {
            // Twice the one-way delay of 40 ms.
            Assert.Equal(80, x.Client.RoundTripMs);
            Assert.InRange(x.Client.ServerTimestamp, server - 80, server + 80);
        }
        // Time is in seconds, so 0.08 is the same 80 ms round trip.
        Assert.InRange(Math.Abs(a.Client.Time - c.Client.Time), 0, 0.08);
    }

    [Fact]
    public void Reliable_traffic_survives_delay_and_loss_and_streams_catch_up()
    {
        // The loss applies to sequenced traffic, so the calls must all arrive while single Hp
        // updates may go missing.
        using var h = new Harness(conditions: new LinkConditions(DelayMs: 35, SequencedLoss: 0.4));
        var (a, b, c) = h.Room3();
        var box = b.Spawn().GetComponent<Box>()!;
        int id = box.GetComponent<NetworkView>()!.ViewId;
        for (int i = 1; i <= 20; i++)
        {
            b.Run(() => b.Client.GetView(id)!.RPC("Hit", RpcTarget.AllViaServer, i));
            box.Hp = 1000 + i;
            h.Step();
        }
        // A box that has not yet appeared on a client gives null, which does not equal 20, so the
        // wait goes on. For Hp only the last value, 1020, has to match.
        Assert.True(h.RunUntil(() => a.Box(id)?.Calls.Count == 20 && c.Box(id)?.Calls.Count == 20 && a.Box(id)!.Hp == box.Hp && c.Box(id)!.Hp == box.Hp));

        Assert.Equal(Enumerable.Range(1, 20).Select(i => $"Hit {i}"), a.Box(id)!.Calls);
        // The sender's own calls also come back through the server, so its list has the same order
        // as the others'.
        Assert.Equal(a.Box(id)!.Calls, b.Box(id)!.Calls);
    }

    [Fact]
    public void A_client_kept_in_the_background_too_long_is_disconnected()
    {
        using var h = new Harness();
        var a = h.Connected("a");
        a.Client.BackgroundTimeout = 1;
        a.World.SetPaused(true);
        // The timeout of 1 must fall between these 30 steps and the 70 reached below: too early
        // fails the first check, too late the second.
        h.Step(30);
        Assert.True(a.Client.IsConnected);
        h.Step(40);

        Assert.False(a.Client.IsConnected);
        Assert.Contains("disconnected BackgroundTimeout", a.Events.Lines);
        // The service must drop its side of the connection as well, which takes further steps.
        Assert.True(h.RunUntil(() => h.Service.PeerCount == 0));
    }

    [Fact]
    public void Being_disconnected_by_the_service_ends_the_room_with_a_cause()
    {
        using var h = new Harness();
        var (a, b, _) = h.Room3();
        // Read while b is still in the room; it finds the member to kick and later identifies the
        // player who left.
        int number = b.Number;
        h.Service.Kick(h.Service.FindRoom("keep")!.Members[number].Peer!.Id, DisconnectCode.TooManyRefusals, "test");
        // Both sides are waited for, since b learns of the kick and a learns of the departure in
        // separate messages. Of three players, two stay.
        Assert.True(h.RunUntil(() => b.Client.State == ClientState.Disconnected && a.Client.PlayerList.Length == 2));

        Assert.Contains("disconnected DisconnectedByServer", b.Events.Lines);
        Assert.Equal("test", b.Client.LastCauseText);
        Assert.Contains($"player left {number}", a.Events.Lines);
    }

    [Fact]
    public void Operations_outside_their_state_are_refused_by_the_client_with_a_log_line()
    {
        using var h = new Harness();
        var a = h.AddClient("a");
        // This client was added but never connected, so joining and spawning are both refused for
        // its state.
        Assert.False(a.Client.JoinRandomRoom());
        Assert.Null(a.Run(() => a.Client.Spawn("Box", default, System.Numerics.Quaternion.Identity)));
        Assert.True(a.World.Log.Contains("join random room refused"));

        var b = h.Connected("b");
        b.Client.CreateRoom("r");
        Assert.True(h.RunUntil(() => b.Client.InRoom));
        // Now in a room, so the state is fine and each spawn fails on its own account: a template
        // without a network view, a name with no template, and a data value of type List<int>.
        Assert.Null(b.Run(() => b.Client.Spawn("Plain", default, System.Numerics.Quaternion.Identity)));
        Assert.Null(b.Run(() => b.Client.Spawn("Missing", default, System.Numerics.Quaternion.Identity)));
        Assert.Null(b.Run(() => b.Client.Spawn("Box", default, System.Numerics.Quaternion.Identity, 0, new object?[] { new List<int>() })));
        Assert.True(b.World.Log.Contains("has no network view"));
        Assert.True(b.World.Log.Contains("no template \"Missing\""));
    }
}

/// <summary>
/// Checks NetworkSettings.TryParseRegions, which turns a semicolon-separated list of name=host:port
/// entries into regions, or returns false with an error text.
/// </summary>
public class RegionSettingsTests
{
    /// <summary>
    /// The second row has no name, so the address serves as the name too and appears twice in the
    /// expected text.
    /// </summary>
    [Theory]
    [InlineData("eu=203.0.113.1:5055;us=host.example:5056", "eu 203.0.113.1:5055|us host.example:5056")]
    [InlineData("127.0.0.1:5055", "127.0.0.1:5055 127.0.0.1:5055")]
    public void Regions_are_read_from_text(string text, string expected)
    {
        Assert.True(NetworkSettings.TryParseRegions(text, out var regions, out var error), error);
        Assert.Equal(expected, string.Join("|", regions.Select(r => $"{r.Name} {r.Address}")));
    }

    /// <summary>
    /// The rows cover an entry without a port, a port above 65535 and a list with no entries; the
    /// expected text only has to be part of the error.
    /// </summary>
    [Theory]
    [InlineData("eu=nowhere", "region \"eu=nowhere\" is not host:port")]
    [InlineData("eu=host:99999", "is not host:port")]
    [InlineData(";", "no region given")]
    public void A_bad_region_list_is_refused_with_the_entry(string text, string expected)
    {
        Assert.False(NetworkSettings.TryParseRegions(text, out _, out var error));
        Assert.Contains(expected, error);
    }
}
