/*
 * Turns messages into bytes and back. Encoding writes the two header bytes, lets the message write
 * its own body and then measures the result. Decoding goes the other way: CheckFrame vets size and
 * version, ReadBody picks the reader for the type byte, and a failure comes back as false with a
 * text. Both directions must agree on each body's layout, so a change to a message's WriteBody
 * needs the same change in its Read.
 */
namespace CarrotKeep.Protocol;

/// <summary>
/// Bytes of one message: [protocol version][message type][body]. The same code runs in the
/// client, the service and the in-memory links, so an encoding fault shows in every test.
/// </summary>
public static class MessageCodec
{
    /// <summary>
    /// One writer per thread, so encoding needs no lock. It is created on first use, because an
    /// initializer on a thread-static field would run for one thread only.
    /// </summary>
    [ThreadStatic] private static WireWriter? _writer;

    public const int HeaderBytes = 2;

    /// <summary>Encodes into a fresh array.</summary>
    public static byte[] Encode(Message message)
    {
        var w = _writer ??= new WireWriter(1024);
        // Needed on each use: the writer still holds the previous message, even one that was
        // refused as too large.
        w.Clear();
        Encode(message, w);
        return w.ToArray();
    }

    /// <summary>Encodes into the writer (cleared first by the caller when it reuses one).</summary>
    public static void Encode(Message message, WireWriter w)
    {
        int start = w.Length;
        if (!TryEncode(message, w))
            throw new ArgumentException($"{message.Type} message of {w.Length - start} bytes is over the limit of {Limits.MaxMessageBytes}");
    }

    /// <summary>Encodes into the writer; false when the message is over <see cref="Limits.MaxMessageBytes"/> (the writer then holds it anyway).</summary>
    public static bool TryEncode(Message message, WireWriter w)
    {
        // The writer may already hold other bytes, so the size is counted from here: a message
        // written at 100 that ends at 350 is 250 bytes.
        int start = w.Length;
        w.Byte(Limits.ProtocolVersion);
        w.Byte((byte)message.Type);
        message.WriteBody(w);
        // The size is known only after the body is written. Exactly 65536 bytes, header included,
        // still passes.
        return w.Length - start <= Limits.MaxMessageBytes;
    }

    /// <summary>The type byte of a message, without decoding it; null when too short.</summary>
    public static MessageType? PeekType(ReadOnlySpan<byte> data) => data.Length >= HeaderBytes ? (MessageType)data[1] : null;

    /// <summary>Decodes one whole message; never throws for bad input.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out Message? message, out string error)
    {
        message = null;
        // Must come first: it guarantees both header bytes exist, which the slice and data[1]
        // below rely on.
        if (!CheckFrame(data, out error)) return false;
        var r = new WireReader(data[HeaderBytes..]);
        // Only ProtocolException counts as bad input; a body reader that throws another type for
        // malformed bytes would let it escape to the caller.
        try
        {
            message = ReadBody((MessageType)data[1], ref r);
            if (message is null)
            {
                error = $"message type {data[1]} is unknown";
                return false;
            }
            r.End();
        }
        catch (ProtocolException e)
        {
            // End can throw after the body was read, so the message is cleared again: a false
            // result carries no message.
            message = null;
            error = e.Message;
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>What every message is checked for before its body is read: its size and protocol version.</summary>
    public static bool CheckFrame(ReadOnlySpan<byte> data, out string error)
    {
        if (data.Length > Limits.MaxMessageBytes)
        {
            error = $"message of {data.Length} bytes is over the limit of {Limits.MaxMessageBytes}";
            return false;
        }
        // Checked before data[0] is read, so empty input gives an error text and not an index
        // exception.
        if (data.Length < HeaderBytes)
        {
            error = "message is too short";
            return false;
        }
        // Versions must match exactly; an older one is refused just like a newer one.
        if (data[0] != Limits.ProtocolVersion)
        {
            error = $"protocol version {data[0]} is not {Limits.ProtocolVersion}";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Asks the enum, not the switch in ReadBody, so a new type needs both its enum member and its
    /// case there.
    /// </summary>
    public static bool IsKnownType(byte type) => Enum.IsDefined((MessageType)type);

    /// <summary>
    /// A byte without an enum member still casts to MessageType and falls to the last arm. Null,
    /// not an exception, tells TryDecode the type is unknown. A type lacking its case here can be
    /// encoded but is refused on arrival.
    /// </summary>
    private static Message? ReadBody(MessageType type, ref WireReader r) => type switch
    {
        MessageType.Connect => ConnectRequest.Read(ref r),
        MessageType.Ping => PingRequest.Read(ref r),
        MessageType.JoinLobby => JoinLobbyRequest.Read(ref r),
        MessageType.JoinRandomRoom => JoinRandomRoomRequest.Read(ref r),
        MessageType.CreateRoom => CreateRoomRequest.Read(ref r),
        MessageType.JoinRoom => JoinRoomRequest.Read(ref r),
        MessageType.LeaveRoom => LeaveRoomRequest.Read(ref r),
        MessageType.SetNickname => SetNicknameRequest.Read(ref r),
        MessageType.SetProperties => SetPropertiesRequest.Read(ref r),
        MessageType.SetMaster => SetMasterRequest.Read(ref r),
        MessageType.Spawn => SpawnRequest.Read(ref r),
        MessageType.Destroy => DestroyRequest.Read(ref r),
        MessageType.RemoteCall => RemoteCallRequest.Read(ref r),
        MessageType.State => StateRequest.Read(ref r),
        MessageType.LoadScene => LoadSceneRequest.Read(ref r),
        MessageType.JoinWithTicket => JoinWithTicketRequest.Read(ref r),
        MessageType.Discover => DiscoverRequest.Read(ref r),
        MessageType.AddressCheck => AddressCheckRequest.Read(ref r),
        MessageType.AddressProof => AddressProofEvent.Read(ref r),
        MessageType.Welcome => WelcomeEvent.Read(ref r),
        MessageType.Pong => PongEvent.Read(ref r),
        MessageType.LobbyJoined => LobbyJoinedEvent.Read(ref r),
        MessageType.RoomJoined => RoomJoinedEvent.Read(ref r),
        MessageType.Refused => RefusedEvent.Read(ref r),
        MessageType.RoomLeft => RoomLeftEvent.Read(ref r),
        MessageType.PlayerEntered => PlayerEnteredEvent.Read(ref r),
        MessageType.PlayerLeft => PlayerLeftEvent.Read(ref r),
        MessageType.MasterChanged => MasterChangedEvent.Read(ref r),
        MessageType.PropertiesChanged => PropertiesChangedEvent.Read(ref r),
        MessageType.NicknameChanged => NicknameChangedEvent.Read(ref r),
        MessageType.Spawned => SpawnedEvent.Read(ref r),
        MessageType.Destroyed => DestroyedEvent.Read(ref r),
        MessageType.RemoteCallEvent => RemoteCallEvent.Read(ref r),
        MessageType.StateRelay => StateRelayEvent.Read(ref r),
        MessageType.SceneChanged => SceneChangedEvent.Read(ref r),
        MessageType.Disconnect => DisconnectNotice.Read(ref r),
        MessageType.Redirect => RedirectEvent.Read(ref r),
        MessageType.ServerInfo => ServerInfoEvent.Read(ref r),
        MessageType.ServerList => ServerListEvent.Read(ref r),
        MessageType.ServerRestarting => ServerRestartingEvent.Read(ref r),
        _ => null,
    };
}
