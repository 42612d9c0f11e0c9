using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

// A drain before a stop: the players are told, and no one new comes in.
public sealed partial class RoomService
{
    /// <summary>From the start of a drain: new connections, rooms and joins are refused.</summary>
    public bool Draining { get; private set; }

    /// <summary>Tells every connection the server is restarting, and where to go (<paramref name="next"/>, "" for nowhere known).</summary>
    public void BeginDrain(string text, int seconds, string next)
    {
        Draining = true;
        var notice = new ServerRestartingEvent { Text = text, Seconds = seconds, Next = next };
        foreach (var p in _peers.Values) Send(p, notice);
    }

    /// <summary>A way into a room asked for while draining: refused with the reason.</summary>
    private bool RefusedWhileDraining(ServicePeer p, Message msg)
    {
        if (!Draining || p.Room is not null || msg is not (JoinRandomRoomRequest or CreateRoomRequest or JoinRoomRequest or JoinWithTicketRequest)) return false;
        Refuse(p, msg.Type, RefusalCode.ServerRestarting, 0, "the server is restarting");
        return true;
    }
}
