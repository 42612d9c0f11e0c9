using System.Numerics;
using CarrotKeep.Protocol;

namespace CarrotKeep.Server.Tests;

/// <summary>The service's own bounds, driven through an in-memory link.</summary>
public class ServiceLimitTests
{
    private sealed class Rig
    {
        public readonly MemoryNetwork Net = new();
        public readonly RoomService Service;

        public Rig(ServiceOptions options)
        {
            Service = new RoomService(options, Net, () => Net.NowMs);
            Net.Handler = Service;
        }

        public (MemoryLink Link, List<Message> Got) Join(string room)
        {
            var link = Net.Connect(MessageCodec.Encode(new ConnectRequest { GameVersion = "1" }));
            Send(link, Service.FindRoom(room) is null ? new CreateRoomRequest { Name = room } : new JoinRoomRequest { Name = room });
            var got = new List<Message>();
            Drain(link, got);
            return (link, got);
        }

        public void Send(MemoryLink link, Message m)
        {
            link.Send(MessageCodec.Encode(m), m.Delivery);
            Net.Pump();
        }

        public void Drain(MemoryLink link, List<Message> got)
        {
            Net.Advance(1);
            Net.Pump();
            while (link.TryReceive(out var e))
                if (e.Kind == LinkEventKind.Message && MessageCodec.TryDecode(e.Data, out var m, out _)) got.Add(m!);
        }
    }

    [Fact]
    public void The_spawn_cache_of_a_room_and_a_players_objects_are_bounded()
    {
        var rig = new Rig(new ServiceOptions { MaxCachedSpawnsPerRoom = 50, MaxLiveViewsPerPlayer = 30, MaxMessagesPerSecond = 100_000, MaxRefusals = 100_000 });
        var (a, gotA) = rig.Join("keep");
        var (b, gotB) = rig.Join("keep");
        for (int i = 1; i <= 40; i++) rig.Send(a, new SpawnRequest { ViewId = ViewIds.PerPlayer + i, Template = "Box" });
        for (int i = 1; i <= 40; i++) rig.Send(b, new SpawnRequest { ViewId = 2 * ViewIds.PerPlayer + i, Template = "Box" });
        rig.Drain(a, gotA);
        rig.Drain(b, gotB);

        var room = rig.Service.FindRoom("keep")!;
        Assert.Equal(50, room.CachedSpawnCount);
        Assert.Equal(30, room.CachedSpawns.Count(s => s.Owner == 1));
        Assert.Equal(20, room.CachedSpawns.Count(s => s.Owner == 2));
        Assert.Equal(10, gotA.OfType<RefusedEvent>().Count(r => r.Code == RefusalCode.LimitReached));
        Assert.Equal(20, gotB.OfType<RefusedEvent>().Count(r => r.Code == RefusalCode.LimitReached));
        // A destroy frees a place again.
        rig.Send(a, new DestroyRequest { ViewId = ViewIds.PerPlayer + 1 });
        rig.Send(b, new SpawnRequest { ViewId = 2 * ViewIds.PerPlayer + 99, Template = "Box" });
        Assert.NotNull(room.FindSpawn(2 * ViewIds.PerPlayer + 99));
    }

    [Fact]
    public void A_players_properties_are_bounded_and_a_refused_change_keeps_the_old_ones()
    {
        var rig = new Rig(new ServiceOptions { MaxPropertyBytesPerPlayer = 200 });
        var (a, got) = rig.Join("keep");
        rig.Send(a, new SetPropertiesRequest { Player = 1, Properties = { ["team"] = (byte)1 } });
        rig.Send(a, new SetPropertiesRequest { Player = 1, Properties = { ["blob"] = new string('x', 500) } });
        rig.Drain(a, got);

        var me = rig.Service.FindRoom("keep")!.Members[1];
        Assert.Equal((byte)1, me.Properties["team"]);
        Assert.False(me.Properties.ContainsKey("blob"));
        Assert.Equal(RefusalCode.LimitReached, got.OfType<RefusedEvent>().Single().Code);
    }

    [Fact]
    public void The_service_holds_at_most_its_rooms_and_peers()
    {
        var rig = new Rig(new ServiceOptions { MaxRooms = 2, MaxPeers = 3 });
        var (_, g1) = rig.Join("r1");
        var (_, g2) = rig.Join("r2");
        var (_, g3) = rig.Join("r3");
        var fourth = rig.Net.Connect(MessageCodec.Encode(new ConnectRequest { GameVersion = "1" }));
        rig.Net.Advance(1);
        rig.Net.Pump();

        Assert.Equal(2, rig.Service.RoomCount);
        Assert.Equal(RefusalCode.LimitReached, g3.OfType<RefusedEvent>().Single().Code);
        Assert.True(fourth.TryReceive(out var e));
        Assert.Equal(LinkEventKind.Dropped, e.Kind);
        Assert.True(MessageCodec.TryDecode(e.Data, out var notice, out _));
        Assert.Equal(DisconnectCode.ServerFull, ((DisconnectNotice)notice!).Code);
    }

    [Fact]
    public void A_room_closes_when_its_last_player_leaves()
    {
        var rig = new Rig(new ServiceOptions());
        var (a, _) = rig.Join("keep");
        var (b, _) = rig.Join("keep");
        rig.Send(a, new LeaveRoomRequest());
        Assert.NotNull(rig.Service.FindRoom("keep"));
        rig.Send(b, new SpawnRequest { ViewId = 2 * ViewIds.PerPlayer + 1, Template = "Box", Position = Vector3.One });
        rig.Send(b, new LeaveRoomRequest());

        Assert.Null(rig.Service.FindRoom("keep"));
        Assert.Equal(0, rig.Service.RoomCount);
    }
}
