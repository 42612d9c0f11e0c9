using System.Numerics;

namespace CarrotKeep.Protocol;

/// <summary>Every operation a client asks for and every event the service sends, one type each.</summary>
public enum MessageType : byte
{
    // client to service
    Connect = 1,
    Ping = 2,
    JoinLobby = 3,
    JoinRandomRoom = 4,
    CreateRoom = 5,
    JoinRoom = 6,
    LeaveRoom = 7,
    SetNickname = 8,
    SetProperties = 9,
    SetMaster = 10,
    Spawn = 11,
    Destroy = 12,
    RemoteCall = 13,
    State = 14,
    LoadScene = 15,
    JoinWithTicket = 16,
    /// <summary>Unconnected: who serves rooms here? Broadcast on the local network.</summary>
    Discover = 17,
    /// <summary>Unconnected, before connecting over UDP: asks for the cookie that proves this address receives what is sent to it.</summary>
    AddressCheck = 18,

    // service to client
    Welcome = 64,
    Pong = 65,
    LobbyJoined = 66,
    RoomJoined = 67,
    Refused = 68,
    RoomLeft = 69,
    PlayerEntered = 70,
    PlayerLeft = 71,
    MasterChanged = 72,
    PropertiesChanged = 73,
    NicknameChanged = 74,
    Spawned = 75,
    Destroyed = 76,
    RemoteCallEvent = 77,
    StateRelay = 78,
    SceneChanged = 79,
    Disconnect = 80,
    Redirect = 81,
    /// <summary>Unconnected: the answer to <see cref="Discover"/>.</summary>
    ServerInfo = 82,
    /// <summary>The live servers of the room directory, sent after the welcome by a server that shares one.</summary>
    ServerList = 83,
    /// <summary>Unconnected: the answer to <see cref="AddressCheck"/>, never larger than it.</summary>
    AddressProof = 84,
    /// <summary>The server is draining before it stops: go elsewhere.</summary>
    ServerRestarting = 85,
}

public abstract class Message
{
    public abstract MessageType Type { get; }

    /// <summary>Only state streams travel sequenced; everything else is reliable and ordered.</summary>
    public virtual Delivery Delivery => Delivery.Reliable;

    public abstract void WriteBody(WireWriter w);

    public override string ToString() => Type.ToString();
}

// ---- shared parts ----

/// <summary>A player as the room lists him.</summary>
public sealed class PlayerInfo
{
    public int Number { get; set; }
    public string Nickname { get; set; } = "";
    public bool Inactive { get; set; }
    public Dictionary<string, object?> Properties { get; set; } = new(StringComparer.Ordinal);

    private static readonly MessageFields<PlayerInfo> Fields = new MessageFields<PlayerInfo>()
        .Int32(m => m.Number, (m, v) => m.Number = v)
        .String(m => m.Nickname, (m, v) => m.Nickname = v, Limits.MaxNameBytes)
        .Bool(m => m.Inactive, (m, v) => m.Inactive = v)
        .Properties(m => m.Properties, (m, v) => m.Properties = v);

    public void Write(WireWriter w) => Fields.Write(w, this);

    public static PlayerInfo Read(ref WireReader r) => Fields.Read(ref r, new());
}

/// <summary>The options a room was made with.</summary>
public sealed class RoomSettings
{
    public string Name { get; set; } = "";
    public int MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    /// <summary>Seconds a player who left as inactive stays listed; 0 removes him at once.</summary>
    public int PlayerTtlSeconds { get; set; }

    private static readonly MessageFields<RoomSettings> Fields = new MessageFields<RoomSettings>()
        .String(m => m.Name, (m, v) => m.Name = v, Limits.MaxNameBytes)
        .Int32(m => m.MaxPlayers, (m, v) => m.MaxPlayers = v)
        .Bool(m => m.IsVisible, (m, v) => m.IsVisible = v)
        .Bool(m => m.IsOpen, (m, v) => m.IsOpen = v)
        .Int32(m => m.PlayerTtlSeconds, (m, v) => m.PlayerTtlSeconds = v);

    public void Write(WireWriter w) => Fields.Write(w, this);

    public static RoomSettings Read(ref WireReader r) => Fields.Read(ref r, new());
}

/// <summary>The values one view's owner wrote at a network tick.</summary>
public sealed class ViewState
{
    // A cache keeps a state as its bytes: its values decoded take several times the room.
    private byte[]? _packed;
    // A sender's own state, written anew each tick into the same bytes.
    private WireWriter? _refilled;

    /// <summary>The smallest buffer a refillable state holds.</summary>
    public const int MinHeldBytes = 64;

    /// <summary>A state its sender refills every tick (<see cref="Refill"/>), so a tick costs no objects.</summary>
    public static ViewState Refillable(int viewId) => new() { ViewId = viewId, _refilled = new WireWriter(MinHeldBytes) };

    /// <summary>
    /// What a refillable state's buffer holds once refilled with <paramref name="bytes"/>: the one it
    /// has while that fits and is at most twice what is needed, else one of the size needed, so a
    /// state that shrank does not keep the room of the largest it ever was.
    /// </summary>
    public static int HeldAfterRefill(int heldNow, int bytes) =>
        bytes <= heldNow && heldNow <= Math.Max(2 * bytes, MinHeldBytes) ? heldNow : Math.Max(MinHeldBytes, bytes);

    /// <summary>Bytes this state holds in memory: a refillable one's buffer, not only what it last wrote.</summary>
    public int HeldBytes => _refilled?.Capacity ?? WrittenBytes;

    /// <summary>This tick's values: their count and their bytes as <see cref="WireValues.Write(WireWriter, object?, int)"/> wrote them.</summary>
    public void Refill(int count, ReadOnlySpan<byte> values)
    {
        var w = _refilled ?? throw new InvalidOperationException("this state is not refillable");
        int bytes = sizeof(int) + StateBatcher.VarUIntBytes((uint)count) + values.Length;
        int held = HeldAfterRefill(w.Capacity, bytes);
        if (held != w.Capacity) _refilled = w = new WireWriter(held);
        w.Clear();
        w.Int32(ViewId);
        w.Count(count);
        w.Raw(values);
    }

    public int ViewId { get; init; }
    public object?[] Values { get; init; } = Array.Empty<object?>();

    /// <summary>Bytes of this state as written inside a message.</summary>
    public int WrittenBytes
    {
        get
        {
            if (_packed is not null) return _packed.Length;
            if (_refilled is not null) return _refilled.Length;
            var w = new WireWriter(64);
            Write(w);
            return w.Length;
        }
    }

    /// <summary>The same state held as its written bytes only; it writes exactly as the original.</summary>
    public ViewState Packed()
    {
        if (_packed is not null) return this;
        if (_refilled is not null) return new ViewState { ViewId = ViewId, _packed = _refilled.ToArray() };
        var w = new WireWriter(64);
        Write(w);
        return new ViewState { ViewId = ViewId, _packed = w.ToArray() };
    }

    public void Write(WireWriter w)
    {
        if (_packed is not null)
        {
            w.Raw(_packed);
            return;
        }
        if (_refilled is not null)
        {
            w.Raw(_refilled.Written);
            return;
        }
        w.Int32(ViewId);
        WireValues.WriteList(w, Values);
    }

    public static ViewState Read(ref WireReader r) => new()
    {
        ViewId = r.Int32(),
        Values = WireValues.ReadList(ref r, Limits.MaxArrayItems),
    };

    internal static void WriteAll(WireWriter w, IReadOnlyList<ViewState> states)
    {
        w.Count(states.Count);
        for (int i = 0; i < states.Count; i++) states[i].Write(w);
    }

    internal static ViewState[] ReadAll(ref WireReader r)
    {
        var a = new ViewState[r.Count(Limits.MaxStatesPerMessage, 5)];
        for (int i = 0; i < a.Length; i++) a[i] = Read(ref r);
        return a;
    }
}

// ---- client to service ----

/// <summary>Sent as the connection request: who is asking, in which versions.</summary>
public sealed class ConnectRequest : Message
{
    public override MessageType Type => MessageType.Connect;
    public byte ProtocolVersion { get; set; } = Limits.ProtocolVersion;
    public string GameVersion { get; set; } = "";
    public string Nickname { get; set; } = "";

    /// <summary>Over UDP, the server's <see cref="AddressProofEvent.Cookie"/>; empty elsewhere.</summary>
    public byte[] Cookie { get; set; } = Array.Empty<byte>();

    private static readonly MessageFields<ConnectRequest> Fields = new MessageFields<ConnectRequest>()
        .Byte(m => m.ProtocolVersion, (m, v) => m.ProtocolVersion = v)
        .String(m => m.GameVersion, (m, v) => m.GameVersion = v, Limits.MaxNameBytes)
        .String(m => m.Nickname, (m, v) => m.Nickname = v, Limits.MaxNameBytes)
        .Bytes(m => m.Cookie, (m, v) => m.Cookie = v, Limits.MaxCookieBytes);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static ConnectRequest Read(ref WireReader r) => Fields.Read(ref r, new());

    /// <summary>The same request carrying <paramref name="cookie"/>; bytes that are no request are left as they are.</summary>
    public static byte[] WithCookie(byte[] connectRequest, byte[] cookie) =>
        MessageCodec.TryDecode(connectRequest, out var m, out _) && m is ConnectRequest c
            ? MessageCodec.Encode(new ConnectRequest { ProtocolVersion = c.ProtocolVersion, GameVersion = c.GameVersion, Nickname = c.Nickname, Cookie = cookie })
            : connectRequest;
}

/// <summary>
/// Asks a UDP server for the cookie to connect with. Padded to <see cref="Limits.AddressCheckBytes"/>,
/// so the answer is never larger than the question: a forged source address gains nothing.
/// </summary>
public sealed class AddressCheckRequest : Message
{
    public override MessageType Type => MessageType.AddressCheck;
    public byte[] Padding { get; set; } = Array.Empty<byte>();

    private static readonly MessageFields<AddressCheckRequest> Fields = new MessageFields<AddressCheckRequest>()
        .Bytes(m => m.Padding, (m, v) => m.Padding = v, Limits.AddressCheckBytes);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static AddressCheckRequest Read(ref WireReader r) => Fields.Read(ref r, new());

    /// <summary>The request padded to its full size.</summary>
    public static byte[] Padded() => MessageCodec.Encode(new AddressCheckRequest { Padding = new byte[Limits.AddressCheckBytes - MessageCodec.HeaderBytes - 1] });
}

/// <summary>The cookie that shows the server this address received it; good for a few seconds.</summary>
public sealed class AddressProofEvent : Message
{
    public override MessageType Type => MessageType.AddressProof;
    public byte[] Cookie { get; set; } = Array.Empty<byte>();

    private static readonly MessageFields<AddressProofEvent> Fields = new MessageFields<AddressProofEvent>()
        .Bytes(m => m.Cookie, (m, v) => m.Cookie = v, Limits.MaxCookieBytes);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static AddressProofEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

/// <summary>Round-trip probe; also the unconnected region ping.</summary>
public sealed class PingRequest : Message
{
    public override MessageType Type => MessageType.Ping;
    public long ClientTime { get; set; }

    private static readonly MessageFields<PingRequest> Fields = new MessageFields<PingRequest>()
        .Int64(m => m.ClientTime, (m, v) => m.ClientTime = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static PingRequest Read(ref WireReader r) => Fields.Read(ref r, new());
}

/// <summary>Looks for room servers on the local network; the asker's game version picks the rooms counted.</summary>
public sealed class DiscoverRequest : Message
{
    public override MessageType Type => MessageType.Discover;
    public long ClientTime { get; set; }
    public string GameVersion { get; set; } = "";

    private static readonly MessageFields<DiscoverRequest> Fields = new MessageFields<DiscoverRequest>()
        .Int64(m => m.ClientTime, (m, v) => m.ClientTime = v)
        .String(m => m.GameVersion, (m, v) => m.GameVersion = v, Limits.MaxNameBytes);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static DiscoverRequest Read(ref WireReader r) => Fields.Read(ref r, new());
}

public sealed class JoinLobbyRequest : Message
{
    public override MessageType Type => MessageType.JoinLobby;
    public override void WriteBody(WireWriter w) { }
    public static JoinLobbyRequest Read(ref WireReader r) => new();
}

/// <summary>Any open, visible room of the lobby with a free place.</summary>
public sealed class JoinRandomRoomRequest : Message
{
    public override MessageType Type => MessageType.JoinRandomRoom;
    public override void WriteBody(WireWriter w) { }
    public static JoinRandomRoomRequest Read(ref WireReader r) => new();
}

public sealed class CreateRoomRequest : Message
{
    public override MessageType Type => MessageType.CreateRoom;
    /// <summary>Null or empty: the service chooses a name.</summary>
    public string? Name { get; set; }
    /// <summary>0 or more than the service allows: the service's cap.</summary>
    public int MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    public int PlayerTtlSeconds { get; set; }

    private static readonly MessageFields<CreateRoomRequest> Fields = new MessageFields<CreateRoomRequest>()
        .NullableString(m => m.Name, (m, v) => m.Name = v, Limits.MaxNameBytes)
        .Int32(m => m.MaxPlayers, (m, v) => m.MaxPlayers = v)
        .Bool(m => m.IsVisible, (m, v) => m.IsVisible = v)
        .Bool(m => m.IsOpen, (m, v) => m.IsOpen = v)
        .Int32(m => m.PlayerTtlSeconds, (m, v) => m.PlayerTtlSeconds = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static CreateRoomRequest Read(ref WireReader r) => Fields.Read(ref r, new());
}

public sealed class JoinRoomRequest : Message
{
    public override MessageType Type => MessageType.JoinRoom;
    public string Name { get; set; } = "";
    private static readonly MessageFields<JoinRoomRequest> Fields = new MessageFields<JoinRoomRequest>()
        .String(m => m.Name, (m, v) => m.Name = v, Limits.MaxNameBytes);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);
    public static JoinRoomRequest Read(ref WireReader r) => Fields.Read(ref r, new());
}

/// <summary>Takes the place a ticket holds in a room of this server (after a <see cref="RedirectEvent"/>).</summary>
public sealed class JoinWithTicketRequest : Message
{
    public override MessageType Type => MessageType.JoinWithTicket;
    public string Room { get; set; } = "";
    public string Ticket { get; set; } = "";

    private static readonly MessageFields<JoinWithTicketRequest> Fields = new MessageFields<JoinWithTicketRequest>()
        .String(m => m.Room, (m, v) => m.Room = v, Limits.MaxNameBytes)
        .String(m => m.Ticket, (m, v) => m.Ticket = v, Limits.MaxNameBytes);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static JoinWithTicketRequest Read(ref WireReader r) => Fields.Read(ref r, new());
}

public sealed class LeaveRoomRequest : Message
{
    public override MessageType Type => MessageType.LeaveRoom;
    /// <summary>Stay listed as inactive (only in rooms with a player time to live).</summary>
    public bool BecomeInactive { get; set; }
    private static readonly MessageFields<LeaveRoomRequest> Fields = new MessageFields<LeaveRoomRequest>()
        .Bool(m => m.BecomeInactive, (m, v) => m.BecomeInactive = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);
    public static LeaveRoomRequest Read(ref WireReader r) => Fields.Read(ref r, new());
}

public sealed class SetNicknameRequest : Message
{
    public override MessageType Type => MessageType.SetNickname;
    public string Nickname { get; set; } = "";
    private static readonly MessageFields<SetNicknameRequest> Fields = new MessageFields<SetNicknameRequest>()
        .String(m => m.Nickname, (m, v) => m.Nickname = v, Limits.MaxNameBytes);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);
    public static SetNicknameRequest Read(ref WireReader r) => Fields.Read(ref r, new());
}

/// <summary>Sets (or with a null value removes) properties of a player; only one's own.</summary>
public sealed class SetPropertiesRequest : Message
{
    public override MessageType Type => MessageType.SetProperties;
    public int Player { get; set; }
    public Dictionary<string, object?> Properties { get; set; } = new(StringComparer.Ordinal);

    private static readonly MessageFields<SetPropertiesRequest> Fields = new MessageFields<SetPropertiesRequest>()
        .Int32(m => m.Player, (m, v) => m.Player = v)
        .Properties(m => m.Properties, (m, v) => m.Properties = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static SetPropertiesRequest Read(ref WireReader r) => Fields.Read(ref r, new());
}

/// <summary>Asks the service to make that player the master client.</summary>
public sealed class SetMasterRequest : Message
{
    public override MessageType Type => MessageType.SetMaster;
    public int Player { get; set; }
    private static readonly MessageFields<SetMasterRequest> Fields = new MessageFields<SetMasterRequest>()
        .Int32(m => m.Player, (m, v) => m.Player = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);
    public static SetMasterRequest Read(ref WireReader r) => Fields.Read(ref r, new());
}

public sealed class SpawnRequest : Message
{
    public override MessageType Type => MessageType.Spawn;
    public int ViewId { get; set; }
    public string Template { get; set; } = "";
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public byte Group { get; set; }
    public object?[] Data { get; set; } = Array.Empty<object?>();
    /// <summary>Owned by the room (the master client steers it) instead of the sender.</summary>
    public bool RoomObject { get; set; }

    private static readonly MessageFields<SpawnRequest> Fields = new MessageFields<SpawnRequest>()
        .Int32(m => m.ViewId, (m, v) => m.ViewId = v)
        .String(m => m.Template, (m, v) => m.Template = v, Limits.MaxTemplateBytes)
        .Vector3(m => m.Position, (m, v) => m.Position = v)
        .Quaternion(m => m.Rotation, (m, v) => m.Rotation = v)
        .Byte(m => m.Group, (m, v) => m.Group = v)
        .Values(m => m.Data, (m, v) => m.Data = v, Limits.MaxArguments)
        .Bool(m => m.RoomObject, (m, v) => m.RoomObject = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static SpawnRequest Read(ref WireReader r) => Fields.Read(ref r, new());
}

public sealed class DestroyRequest : Message
{
    public override MessageType Type => MessageType.Destroy;
    public int ViewId { get; set; }
    private static readonly MessageFields<DestroyRequest> Fields = new MessageFields<DestroyRequest>()
        .Int32(m => m.ViewId, (m, v) => m.ViewId = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);
    public static DestroyRequest Read(ref WireReader r) => Fields.Read(ref r, new());
}

public sealed class RemoteCallRequest : Message
{
    public override MessageType Type => MessageType.RemoteCall;
    public int ViewId { get; set; }
    public string Method { get; set; } = "";
    public CallTarget Target { get; set; }
    public object?[] Args { get; set; } = Array.Empty<object?>();

    private static readonly MessageFields<RemoteCallRequest> Fields = new MessageFields<RemoteCallRequest>()
        .Int32(m => m.ViewId, (m, v) => m.ViewId = v)
        .String(m => m.Method, (m, v) => m.Method = v, Limits.MaxMethodBytes)
        .Enum(m => m.Target, (m, v) => m.Target = v)
        .Values(m => m.Args, (m, v) => m.Args = v, Limits.MaxArguments);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static RemoteCallRequest Read(ref WireReader r) => Fields.Read(ref r, new());

    /// <summary>
    /// The reads of <see cref="Read"/> with every check it makes, building nothing: the method
    /// and the arguments as they were written, to be passed on as they are (<see cref="RemoteCallEvent.WriteRelay"/>).
    /// </summary>
    public static void ReadInPlace(scoped ref WireReader r, out int viewId, out ReadOnlySpan<byte> method, out int methodBytes, out CallTarget target, out ReadOnlySpan<byte> args)
    {
        viewId = r.Int32();
        var rest = r.Rest;
        int before = r.Remaining;
        if (!r.SkipNullableString(Limits.MaxMethodBytes)) throw new ProtocolException("a required text is missing");
        method = rest[..(before - r.Remaining)];
        // Its text after the length, in whatever form the length came.
        int prefix = 1;
        while (method[prefix - 1] >= 0x80) prefix++;
        methodBytes = method.Length - prefix;
        byte t = r.Byte();
        target = (CallTarget)t;
        if (!Enum.IsDefined(target)) throw new ProtocolException($"{nameof(CallTarget)} {t} is unknown");
        rest = r.Rest;
        before = r.Remaining;
        for (int n = r.Count(Limits.MaxArguments, 1); n > 0; n--) WireValues.Skip(ref r);
        args = rest[..(before - r.Remaining)];
    }
}

/// <summary>The owner's state streams of one network tick.</summary>
public sealed class StateRequest : Message
{
    public override MessageType Type => MessageType.State;
    public override Delivery Delivery => Delivery.Sequenced;
    public ViewState[] States { get; init; } = Array.Empty<ViewState>();
    public override void WriteBody(WireWriter w) => ViewState.WriteAll(w, States);

    /// <summary>The whole message of these states, as one with them as <see cref="States"/> encodes, without making it.</summary>
    public static void Encode(WireWriter w, IReadOnlyList<ViewState> states)
    {
        w.Byte(Limits.ProtocolVersion);
        w.Byte((byte)MessageType.State);
        ViewState.WriteAll(w, states);
    }

    public static StateRequest Read(ref WireReader r) => new() { States = ViewState.ReadAll(ref r) };
}

/// <summary>The master loads a scene; with scene following on, the others load it too.</summary>
public sealed class LoadSceneRequest : Message
{
    public override MessageType Type => MessageType.LoadScene;
    public string Scene { get; set; } = "";
    private static readonly MessageFields<LoadSceneRequest> Fields = new MessageFields<LoadSceneRequest>()
        .String(m => m.Scene, (m, v) => m.Scene = v, Limits.MaxNameBytes);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);
    public static LoadSceneRequest Read(ref WireReader r) => Fields.Read(ref r, new());
}

// ---- service to client ----

public sealed class WelcomeEvent : Message
{
    public override MessageType Type => MessageType.Welcome;
    public long ServerTime { get; set; }
    public int MaxPlayersPerRoom { get; set; }

    private static readonly MessageFields<WelcomeEvent> Fields = new MessageFields<WelcomeEvent>()
        .Int64(m => m.ServerTime, (m, v) => m.ServerTime = v)
        .Int32(m => m.MaxPlayersPerRoom, (m, v) => m.MaxPlayersPerRoom = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static WelcomeEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

public sealed class PongEvent : Message
{
    public override MessageType Type => MessageType.Pong;
    public long ClientTime { get; set; }
    public long ServerTime { get; set; }

    private static readonly MessageFields<PongEvent> Fields = new MessageFields<PongEvent>()
        .Int64(m => m.ClientTime, (m, v) => m.ClientTime = v)
        .Int64(m => m.ServerTime, (m, v) => m.ServerTime = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static PongEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

/// <summary>A room server answering a discovery: the echoed time for the round trip, and how busy it is.</summary>
public sealed class ServerInfoEvent : Message
{
    public override MessageType Type => MessageType.ServerInfo;
    public long ClientTime { get; set; }

    /// <summary>Drawn when the server starts: the same server heard on two addresses is listed once.</summary>
    public long ServerId { get; set; }

    /// <summary>Rooms of the asker's game version, and the players in them.</summary>
    public int Rooms { get; set; }
    public int Players { get; set; }
    public int MaxPlayersPerRoom { get; set; }

    private static readonly MessageFields<ServerInfoEvent> Fields = new MessageFields<ServerInfoEvent>()
        .Int64(m => m.ClientTime, (m, v) => m.ClientTime = v)
        .Int64(m => m.ServerId, (m, v) => m.ServerId = v)
        .Int32(m => m.Rooms, (m, v) => m.Rooms = v)
        .Int32(m => m.Players, (m, v) => m.Players = v)
        .Int32(m => m.MaxPlayersPerRoom, (m, v) => m.MaxPlayersPerRoom = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static ServerInfoEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

public sealed class LobbyJoinedEvent : Message
{
    public override MessageType Type => MessageType.LobbyJoined;
    public override void WriteBody(WireWriter w) { }
    public static LobbyJoinedEvent Read(ref WireReader r) => new();
}

/// <summary>
/// The room as it is when a player enters it; the spawns, destroyed scene objects and latest
/// states of the cache follow as ordinary events.
/// </summary>
public sealed class RoomJoinedEvent : Message
{
    public override MessageType Type => MessageType.RoomJoined;
    public RoomSettings Room { get; set; } = new();
    public bool Created { get; set; }
    public int LocalNumber { get; set; }
    public int MasterNumber { get; set; }
    public PlayerInfo[] Players { get; set; } = Array.Empty<PlayerInfo>();
    public string Scene { get; set; } = "";
    public int[] DestroyedSceneViews { get; set; } = Array.Empty<int>();
    public long ServerTime { get; set; }

    private static readonly MessageFields<RoomJoinedEvent> Fields = new MessageFields<RoomJoinedEvent>()
        .Field((w, m) => m.Room.Write(w), (ref WireReader r, RoomJoinedEvent m) => m.Room = RoomSettings.Read(ref r))
        .Bool(m => m.Created, (m, v) => m.Created = v)
        .Int32(m => m.LocalNumber, (m, v) => m.LocalNumber = v)
        .Int32(m => m.MasterNumber, (m, v) => m.MasterNumber = v)
        .List(m => m.Players, (m, v) => m.Players = v, Limits.MaxPlayersListed, 7, (w, p) => p.Write(w), PlayerInfo.Read)
        .String(m => m.Scene, (m, v) => m.Scene = v, Limits.MaxNameBytes)
        .List(m => m.DestroyedSceneViews, (m, v) => m.DestroyedSceneViews = v, ViewIds.LastSceneId, 4, (w, id) => w.Int32(id), (ref WireReader r) => r.Int32())
        .Int64(m => m.ServerTime, (m, v) => m.ServerTime = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static RoomJoinedEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

/// <summary>An operation the service did not carry out, and why.</summary>
public sealed class RefusedEvent : Message
{
    public override MessageType Type => MessageType.Refused;
    public MessageType Operation { get; set; }
    public RefusalCode Code { get; set; }
    /// <summary>What the refusal is about: a view id, a player number, or 0.</summary>
    public int Subject { get; set; }
    public string Text { get; set; } = "";

    private static readonly MessageFields<RefusedEvent> Fields = new MessageFields<RefusedEvent>()
        .Byte(m => (byte)m.Operation, (m, v) => m.Operation = (MessageType)v)
        .Enum(m => m.Code, (m, v) => m.Code = v)
        .Int32(m => m.Subject, (m, v) => m.Subject = v)
        .String(m => m.Text, (m, v) => m.Text = v, Limits.MaxTextBytes);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static RefusedEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

public sealed class RoomLeftEvent : Message
{
    public override MessageType Type => MessageType.RoomLeft;
    public override void WriteBody(WireWriter w) { }
    public static RoomLeftEvent Read(ref WireReader r) => new();
}

public sealed class PlayerEnteredEvent : Message
{
    public override MessageType Type => MessageType.PlayerEntered;
    public PlayerInfo Player { get; set; } = new();
    private static readonly MessageFields<PlayerEnteredEvent> Fields = new MessageFields<PlayerEnteredEvent>()
        .Field((w, m) => m.Player.Write(w), (ref WireReader r, PlayerEnteredEvent m) => m.Player = PlayerInfo.Read(ref r));

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);
    public static PlayerEnteredEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

/// <summary>A player left; inactive ones stay listed and keep their objects for now.</summary>
public sealed class PlayerLeftEvent : Message
{
    public override MessageType Type => MessageType.PlayerLeft;
    public int Number { get; set; }
    public bool Inactive { get; set; }

    private static readonly MessageFields<PlayerLeftEvent> Fields = new MessageFields<PlayerLeftEvent>()
        .Int32(m => m.Number, (m, v) => m.Number = v)
        .Bool(m => m.Inactive, (m, v) => m.Inactive = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static PlayerLeftEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

public sealed class MasterChangedEvent : Message
{
    public override MessageType Type => MessageType.MasterChanged;
    public int Number { get; set; }
    private static readonly MessageFields<MasterChangedEvent> Fields = new MessageFields<MasterChangedEvent>()
        .Int32(m => m.Number, (m, v) => m.Number = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);
    public static MasterChangedEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

public sealed class PropertiesChangedEvent : Message
{
    public override MessageType Type => MessageType.PropertiesChanged;
    public int Number { get; set; }
    public Dictionary<string, object?> Properties { get; set; } = new(StringComparer.Ordinal);

    private static readonly MessageFields<PropertiesChangedEvent> Fields = new MessageFields<PropertiesChangedEvent>()
        .Int32(m => m.Number, (m, v) => m.Number = v)
        .Properties(m => m.Properties, (m, v) => m.Properties = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static PropertiesChangedEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

public sealed class NicknameChangedEvent : Message
{
    public override MessageType Type => MessageType.NicknameChanged;
    public int Number { get; set; }
    public string Nickname { get; set; } = "";

    private static readonly MessageFields<NicknameChangedEvent> Fields = new MessageFields<NicknameChangedEvent>()
        .Int32(m => m.Number, (m, v) => m.Number = v)
        .String(m => m.Nickname, (m, v) => m.Nickname = v, Limits.MaxNameBytes);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static NicknameChangedEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

public sealed class SpawnedEvent : Message
{
    public override MessageType Type => MessageType.Spawned;
    /// <summary>The owner's player number; 0 for a room object.</summary>
    public int Owner { get; set; }
    public int ViewId { get; set; }
    public string Template { get; set; } = "";
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public byte Group { get; set; }
    public object?[] Data { get; set; } = Array.Empty<object?>();
    public long ServerTime { get; set; }

    private static readonly MessageFields<SpawnedEvent> Fields = new MessageFields<SpawnedEvent>()
        .Int32(m => m.Owner, (m, v) => m.Owner = v)
        .Int32(m => m.ViewId, (m, v) => m.ViewId = v)
        .String(m => m.Template, (m, v) => m.Template = v, Limits.MaxTemplateBytes)
        .Vector3(m => m.Position, (m, v) => m.Position = v)
        .Quaternion(m => m.Rotation, (m, v) => m.Rotation = v)
        .Byte(m => m.Group, (m, v) => m.Group = v)
        .Values(m => m.Data, (m, v) => m.Data = v, Limits.MaxArguments)
        .Int64(m => m.ServerTime, (m, v) => m.ServerTime = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static SpawnedEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

public sealed class DestroyedEvent : Message
{
    public override MessageType Type => MessageType.Destroyed;
    public int ViewId { get; set; }
    private static readonly MessageFields<DestroyedEvent> Fields = new MessageFields<DestroyedEvent>()
        .Int32(m => m.ViewId, (m, v) => m.ViewId = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);
    public static DestroyedEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

/// <summary>A remote call as the service passed it on: the sender is the one the service knows.</summary>
public sealed class RemoteCallEvent : Message
{
    public override MessageType Type => MessageType.RemoteCallEvent;
    public int Sender { get; set; }
    public int ViewId { get; set; }
    public string Method { get; set; } = "";
    public object?[] Args { get; set; } = Array.Empty<object?>();
    public long ServerTime { get; set; }

    private static readonly MessageFields<RemoteCallEvent> Fields = new MessageFields<RemoteCallEvent>()
        .Int32(m => m.Sender, (m, v) => m.Sender = v)
        .Int32(m => m.ViewId, (m, v) => m.ViewId = v)
        .String(m => m.Method, (m, v) => m.Method = v, Limits.MaxMethodBytes)
        .Values(m => m.Args, (m, v) => m.Args = v, Limits.MaxArguments)
        .Int64(m => m.ServerTime, (m, v) => m.ServerTime = v);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    /// <summary>
    /// The event a call passes on as, from the method and arguments as they came
    /// (<see cref="RemoteCallRequest.ReadInPlace"/>): the bytes <see cref="MessageCodec.Encode(Message)"/> makes of it.
    /// </summary>
    public static void WriteRelay(WireWriter w, int sender, int viewId, ReadOnlySpan<byte> method, ReadOnlySpan<byte> args, long serverTime)
    {
        w.Byte(Limits.ProtocolVersion);
        w.Byte((byte)MessageType.RemoteCallEvent);
        w.Int32(sender);
        w.Int32(viewId);
        w.Raw(method);
        w.Raw(args);
        w.Int64(serverTime);
    }

    public static RemoteCallEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

/// <summary>State streams passed on; sender 0 marks the cached states replayed to a newcomer.</summary>
public sealed class StateRelayEvent : Message
{
    public override MessageType Type => MessageType.StateRelay;
    public override Delivery Delivery => Sender == 0 ? Delivery.Reliable : Delivery.Sequenced;
    public int Sender { get; init; }
    public ViewState[] States { get; init; } = Array.Empty<ViewState>();

    public override void WriteBody(WireWriter w)
    {
        w.Int32(Sender);
        ViewState.WriteAll(w, States);
    }

    public static StateRelayEvent Read(ref WireReader r) => new() { Sender = r.Int32(), States = ViewState.ReadAll(ref r) };

    /// <summary>The start of a relay of <paramref name="count"/> states, whose bytes as written follow (<see cref="StateBatcher"/> batches them).</summary>
    public static void WriteStart(WireWriter w, int sender, int count)
    {
        w.Byte(Limits.ProtocolVersion);
        w.Byte((byte)MessageType.StateRelay);
        w.Int32(sender);
        w.Count(count);
    }
}

public sealed class SceneChangedEvent : Message
{
    public override MessageType Type => MessageType.SceneChanged;
    public string Scene { get; set; } = "";
    private static readonly MessageFields<SceneChangedEvent> Fields = new MessageFields<SceneChangedEvent>()
        .String(m => m.Scene, (m, v) => m.Scene = v, Limits.MaxNameBytes);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);
    public static SceneChangedEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

/// <summary>
/// The room asked for is on another server of the directory: connect there and join with
/// the ticket, which holds the place for a short while and is good once.
/// </summary>
public sealed class RedirectEvent : Message
{
    public override MessageType Type => MessageType.Redirect;
    /// <summary>The operation that found the room (random join, create or join by name).</summary>
    public MessageType Operation { get; set; }
    public string Address { get; set; } = "";
    public string Room { get; set; } = "";
    public string Ticket { get; set; } = "";

    private static readonly MessageFields<RedirectEvent> Fields = new MessageFields<RedirectEvent>()
        .Byte(m => (byte)m.Operation, (m, v) => m.Operation = (MessageType)v)
        .String(m => m.Address, (m, v) => m.Address = v, Limits.MaxAddressBytes)
        .String(m => m.Room, (m, v) => m.Room = v, Limits.MaxNameBytes)
        .String(m => m.Ticket, (m, v) => m.Ticket = v, Limits.MaxNameBytes);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static RedirectEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

/// <summary>Where the servers sharing this one's room directory listen, this one included.</summary>
public sealed class ServerListEvent : Message
{
    /// <summary>A directory lists few servers; more than this are not sent.</summary>
    public const int MaxServers = 64;

    public override MessageType Type => MessageType.ServerList;
    public string[] Addresses { get; set; } = Array.Empty<string>();

    private static readonly MessageFields<ServerListEvent> Fields = new MessageFields<ServerListEvent>()
        .List(m => m.Addresses, (m, v) => m.Addresses = v, MaxServers, 1, (w, a) => w.String(a), (ref WireReader r) => r.String(Limits.MaxAddressBytes));

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static ServerListEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

/// <summary>
/// The server stops soon (within <see cref="Seconds"/>) and takes no new rooms: the players
/// should leave and come back through <see cref="Next"/>, a live server of the directory ("" when
/// it has none), where their rooms can be made again under their names.
/// </summary>
public sealed class ServerRestartingEvent : Message
{
    public override MessageType Type => MessageType.ServerRestarting;
    public string Text { get; set; } = "";
    public int Seconds { get; set; }
    public string Next { get; set; } = "";

    private static readonly MessageFields<ServerRestartingEvent> Fields = new MessageFields<ServerRestartingEvent>()
        .String(m => m.Text, (m, v) => m.Text = v, Limits.MaxTextBytes)
        .Int32(m => m.Seconds, (m, v) => m.Seconds = v)
        .String(m => m.Next, (m, v) => m.Next = v, Limits.MaxAddressBytes);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static ServerRestartingEvent Read(ref WireReader r) => Fields.Read(ref r, new());
}

/// <summary>Why the service refused or closed the connection; sent with the refusal or disconnect.</summary>
public sealed class DisconnectNotice : Message
{
    public override MessageType Type => MessageType.Disconnect;
    public DisconnectCode Code { get; set; }
    public string Text { get; set; } = "";

    private static readonly MessageFields<DisconnectNotice> Fields = new MessageFields<DisconnectNotice>()
        .Enum(m => m.Code, (m, v) => m.Code = v)
        .String(m => m.Text, (m, v) => m.Text = v, Limits.MaxTextBytes);

    public override void WriteBody(WireWriter w) => Fields.Write(w, this);

    public static DisconnectNotice Read(ref WireReader r) => Fields.Read(ref r, new());
}
