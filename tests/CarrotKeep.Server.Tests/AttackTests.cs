using CarrotKeep.Protocol;

namespace CarrotKeep.Server.Tests;

/// <summary>Attacks as a hostile client makes them: raw connections to a real server over UDP on loopback.</summary>
public class AttackTests
{
    [Fact]
    public void Over_udp_a_player_who_is_not_the_master_cannot_take_it_with_his_second_connection()
    {
        using var server = new LocalServer();
        using var master = new RawUdpPeer(server.Address, "1", "master");
        using var taker = new RawUdpPeer(server.Address, "1", "taker");
        using var second = new RawUdpPeer(server.Address, "1", "taker2");
        Assert.True(master.WaitConnected() && taker.WaitConnected() && second.WaitConnected());
        master.Send(new CreateRoomRequest { Name = "keep" });
        Assert.True(master.Poll_(() => master.Last<RoomJoinedEvent>() is not null));
        foreach (var p in new[] { taker, second })
        {
            p.Send(new JoinRoomRequest { Name = "keep" });
            Assert.True(p.Poll_(() => p.Last<RoomJoinedEvent>() is not null));
        }

        // The hand-over naming his second connection, then what only a master may do.
        taker.Send(new SetMasterRequest { Player = 3 });
        Assert.True(taker.Poll_(() => taker.Last<RefusedEvent>() is { Code: RefusalCode.NotMaster }));
        second.Send(new DestroyRequest { ViewId = 1 });
        second.Send(new LoadSceneRequest { Scene = "elsewhere" });
        Assert.True(second.Poll_(() => second.Received.OfType<RefusedEvent>().Count(r => r.Code == RefusalCode.NotMaster) == 2));

        master.Poll_(() => false, 300);
        Assert.Null(master.Last<MasterChangedEvent>());
        Assert.Null(master.Last<DestroyedEvent>());
        Assert.Null(master.Last<SceneChangedEvent>());
        Assert.Equal(1, server.Server.WithService(s => s.FindRoom("keep")!.MasterNumber));
    }

    [Fact]
    public void Over_udp_messages_left_unfinished_are_bounded_and_their_connection_closed()
    {
        using var server = new LocalServer();
        using var attacker = new RawUdpPeer(server.Address, "1", "frag", layer: new FirstPartWithheld());
        using var player = new RawUdpPeer(server.Address, "1", "player");
        using var other = new RawUdpPeer(server.Address, "1", "other");
        Assert.True(attacker.WaitConnected() && player.WaitConnected() && other.WaitConnected());
        player.Send(new CreateRoomRequest { Name = "keep" });
        Assert.True(player.Poll_(() => player.Last<RoomJoinedEvent>() is not null));
        other.Send(new JoinRoomRequest { Name = "keep" });
        Assert.True(other.Poll_(() => other.Last<RoomJoinedEvent>() is not null));

        // Six large messages, none of which can be put together.
        var big = new string('f', 15_000);
        for (int i = 0; i < 6; i++) attacker.Send(new SetPropertiesRequest { Player = 1, Properties = { ["a"] = big, ["b"] = big, ["c"] = big, ["d"] = big } });
        int peak = 0;
        Assert.True(attacker.Poll_(() =>
        {
            peak = Math.Max(peak, server.Server.FragmentsHeld);
            return attacker.Dropped;
        }, 12_000), $"peak {peak}, held {server.Server.FragmentsHeld}");
        Assert.Equal(DisconnectCode.TooSlow, attacker.Notice?.Code);
        Assert.Contains("unfinished", attacker.Notice?.Text);
        Assert.InRange(peak, 1, 100);
        Assert.Equal(0, server.Server.FragmentsHeld);

        // A player's own large messages still get through.
        player.Send(new SpawnRequest { ViewId = ViewIds.PerPlayer + 1, Template = "Box", Data = new object?[] { big, big, big } });
        Assert.True(other.Poll_(() => other.Last<SpawnedEvent>() is { Data.Length: 3 }));
        Assert.False(player.Dropped);
    }
}
