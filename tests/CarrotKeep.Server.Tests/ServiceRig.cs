/*
 * Runs a RoomService against a MemoryNetwork on one thread, with time that moves only when the rig
 * advances it. Connect, Join and Send each pump the network and then drain the acting client, so
 * his answers are in Got or Dropped on return. Messages for other clients stay on their links
 * until those are drained.
 */
using CarrotKeep.Protocol;

namespace CarrotKeep.Server.Tests;

/// <summary>The room service behind an in-memory network, with clients that keep what they got.</summary>
public sealed class ServiceRig
{
    public readonly MemoryNetwork Net = new();
    public readonly RoomService Service;

    public ServiceRig(ServiceOptions options, ServerLog? log = null)
    {
        Service = new RoomService(options, Net, () => Net.NowMs, log);
        Net.Handler = Service;
    }

    public sealed class Client(MemoryLink link)
    {
        public readonly MemoryLink Link = link;
        public readonly List<Message> Got = new();
        public DisconnectNotice? Dropped;
        public T? Last<T>() where T : Message => Got.OfType<T>().LastOrDefault();
    }

    public Client Connect(string version = "1", string? from = null, string nickname = "")
    {
        var c = new Client(Net.Connect(MessageCodec.Encode(new ConnectRequest { GameVersion = version, Nickname = nickname }), null, from));
        Drain(c);
        return c;
    }

    public Client Join(string room, string version = "1", string? from = null)
    {
        var c = Connect(version, from);
        // Creates the room if the service doesn't have it, otherwise joins it. A refusal isn't
        // thrown; it lands in the client's Got.
        Send(c, Service.FindRoom(room) is null ? new CreateRoomRequest { Name = room } : new JoinRoomRequest { Name = room });
        return c;
    }

    public void Send(Client c, Message m) => Send(c, MessageCodec.Encode(m), m.Delivery);

    public void Send(Client c, byte[] bytes, Delivery delivery = Delivery.Reliable)
    {
        c.Link.Send(bytes, delivery);
        Net.Pump();
        Drain(c);
    }

    public void Drain(Client c)
    {
        // Each drain costs 1 ms of network time, so 40 sends move the clock by at least 40 ms.
        Net.Advance(1);
        Net.Pump();
        while (c.Link.TryReceive(out var e))
        {
            if (e.Kind == LinkEventKind.Message && MessageCodec.TryDecode(e.Data, out var m, out _)) c.Got.Add(m!);
            // A drop without a readable message still sets an empty notice, so Dropped tells that
            // the link ended.
            if (e.Kind == LinkEventKind.Dropped)
                c.Dropped = e.Data is { Length: > 0 } && MessageCodec.TryDecode(e.Data, out var n, out _) ? n as DisconnectNotice : new DisconnectNotice();
        }
    }

    /// <summary>Lets time pass in housekeeping ticks of 100 ms.</summary>
    public void Wait(int ms, params Client[] clients)
    {
        // Rounds up to whole ticks: 250 ms makes three. Draining clients adds 1 ms each per tick.
        for (int t = 0; t < ms; t += 100)
        {
            Net.Advance(100);
            Net.Pump();
            Service.Tick();
            foreach (var c in clients) Drain(c);
        }
    }
}
