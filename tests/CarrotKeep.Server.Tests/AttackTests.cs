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
}
