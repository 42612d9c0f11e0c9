/*
 * Drives the service's limits through ServiceRig and checks both sides of each one: what the
 * service still holds and what the client was told. The rig handles every send before returning,
 * so the assertions follow without waiting. Players are numbered in join order, and a player's
 * view ids start at his number times ViewIds.PerPlayer.
 */
using System.Numerics;
using CarrotKeep.Protocol;

namespace CarrotKeep.Server.Tests;

/// <summary>The service's own bounds, driven through an in-memory link.</summary>
public class ServiceLimitTests
{
    [Fact]
    public void The_spawn_cache_of_a_room_and_a_players_objects_are_bounded()
    {
        // The message and refusal limits are set far above what the test sends and provokes, so
        // only the two spawn limits can come into play.
        var rig = new ServiceRig(new ServiceOptions { MaxCachedSpawnsPerRoom = 50, MaxLiveViewsPerPlayer = 30, MaxMessagesPerSecond = 100_000, MaxRefusals = 100_000 });
        var a = rig.Join("keep");
        var b = rig.Join("keep");
        for (int i = 1; i <= 40; i++) rig.Send(a, new SpawnRequest { ViewId = ViewIds.PerPlayer + i, Template = "Box" });
        // The first player already holds 30 places, his last 10 requests having been refused. Of
        // these 40, 20 fill the room to 50 and 20 are refused by the room's limit, although this
        // player is still below his own 30.
        for (int i = 1; i <= 40; i++) rig.Send(b, new SpawnRequest { ViewId = 2 * ViewIds.PerPlayer + i, Template = "Box" });

        var room = rig.Service.FindRoom("keep")!;
        Assert.Equal(50, room.CachedSpawnCount);
        Assert.Equal(30, room.CachedSpawns.Count(s => s.Owner == 1));
        Assert.Equal(20, room.CachedSpawns.Count(s => s.Owner == 2));
        Assert.Equal(10, a.Got.OfType<RefusedEvent>().Count(r => r.Code == RefusalCode.LimitReached));
        Assert.Equal(20, b.Got.OfType<RefusedEvent>().Count(r => r.Code == RefusalCode.LimitReached));
        // A destroy frees a place again.
        rig.Send(a, new DestroyRequest { ViewId = ViewIds.PerPlayer + 1 });
        // The destroy left 49 cached spawns and this player owns 20, so both limits have room for
        // one more.
        rig.Send(b, new SpawnRequest { ViewId = 2 * ViewIds.PerPlayer + 99, Template = "Box" });
        Assert.NotNull(room.FindSpawn(2 * ViewIds.PerPlayer + 99));
    }

    [Fact]
    public void A_players_properties_are_bounded_and_a_refused_change_keeps_the_old_ones()
    {
        var rig = new ServiceRig(new ServiceOptions { MaxPropertyBytesPerPlayer = 200 });
        var a = rig.Join("keep");
        rig.Send(a, new SetPropertiesRequest { Player = 1, Properties = { ["team"] = (byte)1 } });
        rig.Send(a, new SetPropertiesRequest { Player = 1, Properties = { ["blob"] = new string('x', 500) } });

        var me = rig.Service.FindRoom("keep")!.Members[1];
        Assert.Equal((byte)1, me.Properties["team"]);
        Assert.False(me.Properties.ContainsKey("blob"));
        // Single also proves that the small first change drew no refusal.
        Assert.Equal(RefusalCode.LimitReached, a.Got.OfType<RefusedEvent>().Single().Code);
    }

    [Fact]
    public void The_service_holds_at_most_its_rooms_and_peers()
    {
        var rig = new ServiceRig(new ServiceOptions { MaxRooms = 2, MaxPeers = 3 });
        rig.Join("r1");
        rig.Join("r2");
        // The third client is refused a room but stays connected, so he takes the last of the 3
        // peer places and the fourth is turned away.
        var third = rig.Join("r3");
        var fourth = rig.Connect();

        Assert.Equal(2, rig.Service.RoomCount);
        Assert.Equal(RefusalCode.LimitReached, third.Got.OfType<RefusedEvent>().Single().Code);
        Assert.Equal(DisconnectCode.ServerFull, fourth.Dropped?.Code);
    }

    [Fact]
    public void A_room_closes_when_its_last_player_leaves()
    {
        var rig = new ServiceRig(new ServiceOptions());
        var a = rig.Join("keep");
        var b = rig.Join("keep");
        rig.Send(a, new LeaveRoomRequest());
        Assert.NotNull(rig.Service.FindRoom("keep"));
        rig.Send(b, new SpawnRequest { ViewId = 2 * ViewIds.PerPlayer + 1, Template = "Box", Position = Vector3.One });
        rig.Send(b, new LeaveRoomRequest());

        Assert.Null(rig.Service.FindRoom("keep"));
        Assert.Equal(0, rig.Service.RoomCount);
    }
}
