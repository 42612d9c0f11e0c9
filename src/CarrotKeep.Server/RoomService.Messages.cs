/*
 * Receives the peers' messages and routes them. OnRoomTraffic takes states and remote calls and
 * may run on several threads at once, while OnReceived takes any message and runs alone. Both go
 * through Receive, which counts the message, applies the limits and passes states and calls on as
 * raw bytes; the rest is decoded and goes to Handle, and from there to InRoom if it needs a room.
 * A kick decided in Receive is returned as an order, because closing a connection changes the
 * peers and rooms that other threads may be reading.
 */
using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

public sealed partial class RoomService
{
    /// <summary>States and remote calls: the messages <see cref="OnRoomTraffic"/> takes.</summary>
    public static bool IsRoomTraffic(ReadOnlySpan<byte> data) => MessageCodec.PeekType(data) is MessageType.State or MessageType.RemoteCall;

    /// <summary>
    /// A state or remote call, handled beside others on other threads (no alone call runs
    /// meanwhile). A kick it decides is not done here, where others read the peers and rooms: it
    /// is returned, for the caller to do alone (<see cref="Kick(KickOrder)"/>).
    /// </summary>
    public KickOrder? OnRoomTraffic(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        // The caller must sort messages with IsRoomTraffic first: any other type could change
        // rooms while other threads read them.
        if (!IsRoomTraffic(data)) throw new ArgumentException("only states and remote calls are room traffic", nameof(data));
        // Data from a peer no longer registered is dropped without being counted.
        return _peers.TryGetValue(peer, out var p) ? Receive(p, data, Now) : null;
    }

    public void OnReceived(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        // This call runs alone, so the kick can be done on the spot.
        if (_peers.TryGetValue(peer, out var p) && Receive(p, data, Now) is { } kick) Kick(kick);
    }

    /// <summary>
    /// Any message: counted, bounded, then handled. States and calls return the kick they decide;
    /// everything else runs alone and kicks at once.
    /// </summary>
    private KickOrder? Receive(ServicePeer p, ReadOnlySpan<byte> data, long now)
    {
        // Room traffic on other threads adds to the same totals, hence the interlocked operations.
        Interlocked.Increment(ref Stats.MessagesIn);
        Interlocked.Add(ref Stats.BytesIn, data.Length);
        // Runs before the type is looked at, so pings, oversized and unreadable messages use up
        // the allowance too. overBytes tells which of the two limits the reason names.
        if (!p.CountMessage(now, data.Length, _options.MaxMessagesPerSecond, _options.MaxBytesPerSecond, out bool overBytes))
            return new KickOrder(p, DisconnectCode.RateLimited, overBytes ? $"more than {_options.MaxBytesPerSecond} bytes in a second" : $"more than {_options.MaxMessagesPerSecond} messages in a second");
        // Zero stands for a type that cannot be read, so that a refusal still has a value to
        // carry.
        var peeked = MessageCodec.PeekType(data) ?? 0;
        // Keeping the link alive is not playing: a room held by pings alone still goes idle.
        if (peeked != MessageType.Ping && p.Room is { } room) room.Touch(now);
        // Checked before the handlers and the decoder, so an oversized message costs no decoding.
        if (data.Length > Limits.MaxMessageBytes)
            return Refused(p, peeked, RefusalCode.TooLarge, 0, $"message of {data.Length} bytes is over the limit of {Limits.MaxMessageBytes}");
        if (peeked == MessageType.State) return States(p, data);
        // A remote call whose frame fails the check falls through to TryDecode below.
        if (peeked == MessageType.RemoteCall && MessageCodec.CheckFrame(data, out _)) return RemoteCall(p, data, now);
        if (!MessageCodec.TryDecode(data, out var message, out var error))
        {
            // The type is the second byte. A message of fewer than two bytes has none and is
            // refused as unknown; one with a known type that does not decode is malformed.
            bool known = data.Length >= 2 && MessageCodec.IsKnownType(data[1]);
            return Refused(p, peeked, known ? RefusalCode.Malformed : RefusalCode.UnknownMessage, 0, error);
        }
        Handle(p, message!, now);
        return null;
    }

    /// <summary>
    /// Handles what a player may ask without a room, and passes the rest to InRoom once both the
    /// room and the member are there.
    /// </summary>
    private void Handle(ServicePeer p, Message msg, long now)
    {
        // Stands before the switch so that a refused join does not reach CanStartJoin and mark the
        // peer as joining.
        if (RefusedWhileDraining(p, msg)) return;
        switch (msg)
        {
            case PingRequest ping:
                Send(p, new PongEvent { ClientTime = ping.ClientTime, ServerTime = now });
                break;
            case JoinLobbyRequest:
                if (p.Room is not null) { Refuse(p, msg.Type, RefusalCode.AlreadyInRoom, 0, "leave the room before joining the lobby"); break; }
                // From now on WhyIdle allows the peer LobbyTimeoutMs without a room in place of
                // IdleTimeoutMs. Join clears the flag.
                p.InLobby = true;
                Send(p, new LobbyJoinedEvent());
                break;
            case JoinRandomRoomRequest:
                JoinRandom(p);
                break;
            case CreateRoomRequest create:
                CreateRoom(p, create);
                break;
            case JoinRoomRequest join:
                JoinByName(p, join);
                break;
            case JoinWithTicketRequest ticket:
                JoinWithTicket(p, ticket);
                break;
            case SetNicknameRequest nick:
                // The peer keeps the cleaned name as asked for, and a later room makes its own
                // unique form from it.
                p.Nickname = PlayerNames.Clean(nick.Nickname);
                if (p.Member is { } me && p.Room is { } room)
                {
                    // The player's own entry is left out of the comparison; otherwise sending "P1"
                    // again would clash with himself and give "P1 (2)".
                    me.Nickname = PlayerNames.Unique(p.Nickname, room.Members.Values.Where(m => m != me).Select(m => m.Nickname));
                    Broadcast(room, new NicknameChangedEvent { Number = me.Number, Nickname = me.Nickname }, except: p);
                }
                break;
            default:
                if (p.Room is null || p.Member is null)
                {
                    // A second connection request is out of order, types from Welcome upwards are
                    // unknown as requests, and whatever remains would have needed a room.
                    var code = msg is ConnectRequest ? RefusalCode.OutOfOrder
                        : msg.Type >= MessageType.Welcome ? RefusalCode.UnknownMessage : RefusalCode.NotInRoom;
                    Refuse(p, msg.Type, code, 0, code == RefusalCode.NotInRoom ? $"{msg.Type} needs a room" : $"{msg.Type} is not an operation here");
                    break;
                }
                InRoom(p, p.Room, p.Member, msg, now);
                break;
        }
    }

    private void InRoom(ServicePeer p, Room room, RoomMember me, Message message, long now)
    {
        switch (message)
        {
            case LeaveRoomRequest leave:
                // BecomeInactive takes effect only in a room with a time to live; Leave decides
                // that.
                Leave(p, leave.BecomeInactive, "left");
                Send(p, new RoomLeftEvent());
                break;
            case SetPropertiesRequest props:
                SetProperties(p, room, me, props);
                break;
            case SetMasterRequest master:
                // An inactive member is still in Members but has no connection, so he cannot take
                // the role and is refused like a stranger.
                if (!room.Members.TryGetValue(master.Player, out var target) || target.Inactive)
                {
                    Refuse(p, message.Type, RefusalCode.UnknownPlayer, master.Player, $"player {master.Player} is not in the room");
                    break;
                }
                // Only the master hands the role on: anyone else asking would take what is the master's.
                if (room.MasterNumber != me.Number)
                {
                    Refuse(p, message.Type, RefusalCode.NotMaster, master.Player, $"only the master client ({room.MasterNumber}) hands the master on");
                    break;
                }
                // Handing the role to oneself changes nothing, so it is neither logged nor
                // announced.
                if (target.Number == me.Number) break;
                // Logged before the assignment, while MasterNumber still holds the old master.
                _log.MasterChanged(room.Name, target.Number, room.MasterNumber, "handed_over");
                room.MasterNumber = target.Number;
                Broadcast(room, new MasterChangedEvent { Number = target.Number });
                break;
            case SpawnRequest spawn:
                Spawn(p, room, me, spawn, now);
                break;
            case DestroyRequest destroy:
                Destroy(p, room, me, destroy);
                break;
            case LoadSceneRequest load:
                if (room.MasterNumber != me.Number) { Refuse(p, message.Type, RefusalCode.NotMaster, 0, "only the master client loads the room's scene"); break; }
                room.Scene = load.Scene;
                // A new scene brings its own scene objects.
                room.DestroyedSceneViews.Clear();
                // Left in place, the old scene's states would be sent to the next newcomer by
                // Join. Spawned objects are not removed here.
                room.ClearSceneStates();
                Broadcast(room, new SceneChangedEvent { Scene = load.Scene }, except: p);
                break;
            case JoinRandomRoomRequest or CreateRoomRequest or JoinRoomRequest or JoinLobbyRequest or JoinWithTicketRequest:
                Refuse(p, message.Type, RefusalCode.AlreadyInRoom, 0, "already in a room");
                break;
            case ConnectRequest:
                Refuse(p, message.Type, RefusalCode.OutOfOrder, 0, "already connected");
                break;
            default:
                Refuse(p, message.Type, RefusalCode.UnknownMessage, 0, $"{message.Type} is not an operation");
                break;
        }
    }
}
