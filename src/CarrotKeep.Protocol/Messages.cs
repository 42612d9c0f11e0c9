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
    public int Number { get; init; }
    public string Nickname { get; init; } = "";
    public bool Inactive { get; init; }
    public Dictionary<string, object?> Properties { get; init; } = new(StringComparer.Ordinal);

    public void Write(WireWriter w)
    {
        w.Int32(Number);
        w.String(Nickname);
        w.Bool(Inactive);
        WireValues.WriteProperties(w, Properties);
    }

    public static PlayerInfo Read(ref WireReader r) => new()
    {
        Number = r.Int32(),
        Nickname = r.String(Limits.MaxNameBytes),
        Inactive = r.Bool(),
        Properties = WireValues.ReadProperties(ref r),
    };
}

/// <summary>The options a room was made with.</summary>
public sealed class RoomSettings
{
    public string Name { get; init; } = "";
    public int MaxPlayers { get; init; }
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    /// <summary>Seconds a player who left as inactive stays listed; 0 removes him at once.</summary>
    public int PlayerTtlSeconds { get; init; }

    public void Write(WireWriter w)
    {
        w.String(Name);
        w.Int32(MaxPlayers);
        w.Bool(IsVisible);
        w.Bool(IsOpen);
        w.Int32(PlayerTtlSeconds);
    }

    public static RoomSettings Read(ref WireReader r) => new()
    {
        Name = r.String(Limits.MaxNameBytes),
        MaxPlayers = r.Int32(),
        IsVisible = r.Bool(),
        IsOpen = r.Bool(),
        PlayerTtlSeconds = r.Int32(),
    };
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
    public byte ProtocolVersion { get; init; } = Limits.ProtocolVersion;
    public string GameVersion { get; init; } = "";
    public string Nickname { get; init; } = "";

    /// <summary>Over UDP, the server's <see cref="AddressProofEvent.Cookie"/>; empty elsewhere.</summary>
    public byte[] Cookie { get; init; } = Array.Empty<byte>();

    public override void WriteBody(WireWriter w)
    {
        w.Byte(ProtocolVersion);
        w.String(GameVersion);
        w.String(Nickname);
        w.Bytes(Cookie);
    }

    public static ConnectRequest Read(ref WireReader r) => new()
    {
        ProtocolVersion = r.Byte(),
        GameVersion = r.String(Limits.MaxNameBytes),
        Nickname = r.String(Limits.MaxNameBytes),
        Cookie = r.Bytes(Limits.MaxCookieBytes),
    };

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
    public byte[] Padding { get; init; } = Array.Empty<byte>();

    public override void WriteBody(WireWriter w) => w.Bytes(Padding);

    public static AddressCheckRequest Read(ref WireReader r) => new() { Padding = r.Bytes(Limits.AddressCheckBytes) };

    /// <summary>The request padded to its full size.</summary>
    public static byte[] Padded() => MessageCodec.Encode(new AddressCheckRequest { Padding = new byte[Limits.AddressCheckBytes - MessageCodec.HeaderBytes - 1] });
}

/// <summary>The cookie that shows the server this address received it; good for a few seconds.</summary>
public sealed class AddressProofEvent : Message
{
    public override MessageType Type => MessageType.AddressProof;
    public byte[] Cookie { get; init; } = Array.Empty<byte>();

    public override void WriteBody(WireWriter w) => w.Bytes(Cookie);

    public static AddressProofEvent Read(ref WireReader r) => new() { Cookie = r.Bytes(Limits.MaxCookieBytes) };
}

/// <summary>Round-trip probe; also the unconnected region ping.</summary>
public sealed class PingRequest : Message
{
    public override MessageType Type => MessageType.Ping;
    public long ClientTime { get; init; }

    public override void WriteBody(WireWriter w) => w.Int64(ClientTime);

    public static PingRequest Read(ref WireReader r) => new() { ClientTime = r.Int64() };
}

/// <summary>Looks for room servers on the local network; the asker's game version picks the rooms counted.</summary>
public sealed class DiscoverRequest : Message
{
    public override MessageType Type => MessageType.Discover;
    public long ClientTime { get; init; }
    public string GameVersion { get; init; } = "";

    public override void WriteBody(WireWriter w)
    {
        w.Int64(ClientTime);
        w.String(GameVersion);
    }

    public static DiscoverRequest Read(ref WireReader r) => new() { ClientTime = r.Int64(), GameVersion = r.String(Limits.MaxNameBytes) };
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
    public string? Name { get; init; }
    /// <summary>0 or more than the service allows: the service's cap.</summary>
    public int MaxPlayers { get; init; }
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    public int PlayerTtlSeconds { get; init; }

    public override void WriteBody(WireWriter w)
    {
        w.String(Name);
        w.Int32(MaxPlayers);
        w.Bool(IsVisible);
        w.Bool(IsOpen);
        w.Int32(PlayerTtlSeconds);
    }

    public static CreateRoomRequest Read(ref WireReader r) => new()
    {
        Name = r.NullableString(Limits.MaxNameBytes),
        MaxPlayers = r.Int32(),
        IsVisible = r.Bool(),
        IsOpen = r.Bool(),
        PlayerTtlSeconds = r.Int32(),
    };
}

public sealed class JoinRoomRequest : Message
{
    public override MessageType Type => MessageType.JoinRoom;
    public string Name { get; init; } = "";
    public override void WriteBody(WireWriter w) => w.String(Name);
    public static JoinRoomRequest Read(ref WireReader r) => new() { Name = r.String(Limits.MaxNameBytes) };
}

/// <summary>Takes the place a ticket holds in a room of this server (after a <see cref="RedirectEvent"/>).</summary>
public sealed class JoinWithTicketRequest : Message
{
    public override MessageType Type => MessageType.JoinWithTicket;
    public string Room { get; init; } = "";
    public string Ticket { get; init; } = "";

    public override void WriteBody(WireWriter w)
    {
        w.String(Room);
        w.String(Ticket);
    }

    public static JoinWithTicketRequest Read(ref WireReader r) => new() { Room = r.String(Limits.MaxNameBytes), Ticket = r.String(Limits.MaxNameBytes) };
}

public sealed class LeaveRoomRequest : Message
{
    public override MessageType Type => MessageType.LeaveRoom;
    /// <summary>Stay listed as inactive (only in rooms with a player time to live).</summary>
    public bool BecomeInactive { get; init; }
    public override void WriteBody(WireWriter w) => w.Bool(BecomeInactive);
    public static LeaveRoomRequest Read(ref WireReader r) => new() { BecomeInactive = r.Bool() };
}

public sealed class SetNicknameRequest : Message
{
    public override MessageType Type => MessageType.SetNickname;
    public string Nickname { get; init; } = "";
    public override void WriteBody(WireWriter w) => w.String(Nickname);
    public static SetNicknameRequest Read(ref WireReader r) => new() { Nickname = r.String(Limits.MaxNameBytes) };
}

/// <summary>Sets (or with a null value removes) properties of a player; only one's own.</summary>
public sealed class SetPropertiesRequest : Message
{
    public override MessageType Type => MessageType.SetProperties;
    public int Player { get; init; }
    public Dictionary<string, object?> Properties { get; init; } = new(StringComparer.Ordinal);

    public override void WriteBody(WireWriter w)
    {
        w.Int32(Player);
        WireValues.WriteProperties(w, Properties);
    }

    public static SetPropertiesRequest Read(ref WireReader r) => new()
    {
        Player = r.Int32(),
        Properties = WireValues.ReadProperties(ref r),
    };
}

/// <summary>Asks the service to make that player the master client.</summary>
public sealed class SetMasterRequest : Message
{
    public override MessageType Type => MessageType.SetMaster;
    public int Player { get; init; }
    public override void WriteBody(WireWriter w) => w.Int32(Player);
    public static SetMasterRequest Read(ref WireReader r) => new() { Player = r.Int32() };
}

public sealed class SpawnRequest : Message
{
    public override MessageType Type => MessageType.Spawn;
    public int ViewId { get; init; }
    public string Template { get; init; } = "";
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public byte Group { get; init; }
    public object?[] Data { get; init; } = Array.Empty<object?>();
    /// <summary>Owned by the room (the master client steers it) instead of the sender.</summary>
    public bool RoomObject { get; init; }

    public override void WriteBody(WireWriter w)
    {
        w.Int32(ViewId);
        w.String(Template);
        w.Vector3(Position);
        w.Quaternion(Rotation);
        w.Byte(Group);
        WireValues.WriteList(w, Data);
        w.Bool(RoomObject);
    }

    public static SpawnRequest Read(ref WireReader r) => new()
    {
        ViewId = r.Int32(),
        Template = r.String(Limits.MaxTemplateBytes),
        Position = r.FiniteVector3(),
        Rotation = r.FiniteQuaternion(),
        Group = r.Byte(),
        Data = WireValues.ReadList(ref r, Limits.MaxArguments),
        RoomObject = r.Bool(),
    };
}

public sealed class DestroyRequest : Message
{
    public override MessageType Type => MessageType.Destroy;
    public int ViewId { get; init; }
    public override void WriteBody(WireWriter w) => w.Int32(ViewId);
    public static DestroyRequest Read(ref WireReader r) => new() { ViewId = r.Int32() };
}

public sealed class RemoteCallRequest : Message
{
    public override MessageType Type => MessageType.RemoteCall;
    public int ViewId { get; init; }
    public string Method { get; init; } = "";
    public CallTarget Target { get; init; }
    public object?[] Args { get; init; } = Array.Empty<object?>();

    public override void WriteBody(WireWriter w)
    {
        w.Int32(ViewId);
        w.String(Method);
        w.Byte((byte)Target);
        WireValues.WriteList(w, Args);
    }

    public static RemoteCallRequest Read(ref WireReader r) => new()
    {
        ViewId = r.Int32(),
        Method = r.String(Limits.MaxMethodBytes),
        Target = r.Enum<CallTarget>(),
        Args = WireValues.ReadList(ref r, Limits.MaxArguments),
    };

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
    public string Scene { get; init; } = "";
    public override void WriteBody(WireWriter w) => w.String(Scene);
    public static LoadSceneRequest Read(ref WireReader r) => new() { Scene = r.String(Limits.MaxNameBytes) };
}

// ---- service to client ----

public sealed class WelcomeEvent : Message
{
    public override MessageType Type => MessageType.Welcome;
    public long ServerTime { get; init; }
    public int MaxPlayersPerRoom { get; init; }

    public override void WriteBody(WireWriter w)
    {
        w.Int64(ServerTime);
        w.Int32(MaxPlayersPerRoom);
    }

    public static WelcomeEvent Read(ref WireReader r) => new() { ServerTime = r.Int64(), MaxPlayersPerRoom = r.Int32() };
}

public sealed class PongEvent : Message
{
    public override MessageType Type => MessageType.Pong;
    public long ClientTime { get; init; }
    public long ServerTime { get; init; }

    public override void WriteBody(WireWriter w)
    {
        w.Int64(ClientTime);
        w.Int64(ServerTime);
    }

    public static PongEvent Read(ref WireReader r) => new() { ClientTime = r.Int64(), ServerTime = r.Int64() };
}

/// <summary>A room server answering a discovery: the echoed time for the round trip, and how busy it is.</summary>
public sealed class ServerInfoEvent : Message
{
    public override MessageType Type => MessageType.ServerInfo;
    public long ClientTime { get; init; }

    /// <summary>Drawn when the server starts: the same server heard on two addresses is listed once.</summary>
    public long ServerId { get; init; }

    /// <summary>Rooms of the asker's game version, and the players in them.</summary>
    public int Rooms { get; init; }
    public int Players { get; init; }
    public int MaxPlayersPerRoom { get; init; }

    public override void WriteBody(WireWriter w)
    {
        w.Int64(ClientTime);
        w.Int64(ServerId);
        w.Int32(Rooms);
        w.Int32(Players);
        w.Int32(MaxPlayersPerRoom);
    }

    public static ServerInfoEvent Read(ref WireReader r) => new()
    {
        ClientTime = r.Int64(),
        ServerId = r.Int64(),
        Rooms = r.Int32(),
        Players = r.Int32(),
        MaxPlayersPerRoom = r.Int32(),
    };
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
    public RoomSettings Room { get; init; } = new();
    public bool Created { get; init; }
    public int LocalNumber { get; init; }
    public int MasterNumber { get; init; }
    public PlayerInfo[] Players { get; init; } = Array.Empty<PlayerInfo>();
    public string Scene { get; init; } = "";
    public int[] DestroyedSceneViews { get; init; } = Array.Empty<int>();
    public long ServerTime { get; init; }

    public override void WriteBody(WireWriter w)
    {
        Room.Write(w);
        w.Bool(Created);
        w.Int32(LocalNumber);
        w.Int32(MasterNumber);
        w.Count(Players.Length);
        foreach (var p in Players) p.Write(w);
        w.String(Scene);
        w.Count(DestroyedSceneViews.Length);
        foreach (var id in DestroyedSceneViews) w.Int32(id);
        w.Int64(ServerTime);
    }

    public static RoomJoinedEvent Read(ref WireReader r)
    {
        var room = RoomSettings.Read(ref r);
        bool created = r.Bool();
        int local = r.Int32();
        int master = r.Int32();
        var players = new PlayerInfo[r.Count(Limits.MaxPlayersListed, 7)];
        for (int i = 0; i < players.Length; i++) players[i] = PlayerInfo.Read(ref r);
        var scene = r.String(Limits.MaxNameBytes);
        var destroyed = new int[r.Count(ViewIds.LastSceneId, 4)];
        for (int i = 0; i < destroyed.Length; i++) destroyed[i] = r.Int32();
        return new RoomJoinedEvent
        {
            Room = room,
            Created = created,
            LocalNumber = local,
            MasterNumber = master,
            Players = players,
            Scene = scene,
            DestroyedSceneViews = destroyed,
            ServerTime = r.Int64(),
        };
    }
}

/// <summary>An operation the service did not carry out, and why.</summary>
public sealed class RefusedEvent : Message
{
    public override MessageType Type => MessageType.Refused;
    public MessageType Operation { get; init; }
    public RefusalCode Code { get; init; }
    /// <summary>What the refusal is about: a view id, a player number, or 0.</summary>
    public int Subject { get; init; }
    public string Text { get; init; } = "";

    public override void WriteBody(WireWriter w)
    {
        w.Byte((byte)Operation);
        w.Byte((byte)Code);
        w.Int32(Subject);
        w.String(Text);
    }

    public static RefusedEvent Read(ref WireReader r) => new()
    {
        Operation = (MessageType)r.Byte(),
        Code = r.Enum<RefusalCode>(),
        Subject = r.Int32(),
        Text = r.String(Limits.MaxTextBytes),
    };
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
    public PlayerInfo Player { get; init; } = new();
    public override void WriteBody(WireWriter w) => Player.Write(w);
    public static PlayerEnteredEvent Read(ref WireReader r) => new() { Player = PlayerInfo.Read(ref r) };
}

/// <summary>A player left; inactive ones stay listed and keep their objects for now.</summary>
public sealed class PlayerLeftEvent : Message
{
    public override MessageType Type => MessageType.PlayerLeft;
    public int Number { get; init; }
    public bool Inactive { get; init; }

    public override void WriteBody(WireWriter w)
    {
        w.Int32(Number);
        w.Bool(Inactive);
    }

    public static PlayerLeftEvent Read(ref WireReader r) => new() { Number = r.Int32(), Inactive = r.Bool() };
}

public sealed class MasterChangedEvent : Message
{
    public override MessageType Type => MessageType.MasterChanged;
    public int Number { get; init; }
    public override void WriteBody(WireWriter w) => w.Int32(Number);
    public static MasterChangedEvent Read(ref WireReader r) => new() { Number = r.Int32() };
}

public sealed class PropertiesChangedEvent : Message
{
    public override MessageType Type => MessageType.PropertiesChanged;
    public int Number { get; init; }
    public Dictionary<string, object?> Properties { get; init; } = new(StringComparer.Ordinal);

    public override void WriteBody(WireWriter w)
    {
        w.Int32(Number);
        WireValues.WriteProperties(w, Properties);
    }

    public static PropertiesChangedEvent Read(ref WireReader r) => new()
    {
        Number = r.Int32(),
        Properties = WireValues.ReadProperties(ref r),
    };
}

public sealed class NicknameChangedEvent : Message
{
    public override MessageType Type => MessageType.NicknameChanged;
    public int Number { get; init; }
    public string Nickname { get; init; } = "";

    public override void WriteBody(WireWriter w)
    {
        w.Int32(Number);
        w.String(Nickname);
    }

    public static NicknameChangedEvent Read(ref WireReader r) => new() { Number = r.Int32(), Nickname = r.String(Limits.MaxNameBytes) };
}

public sealed class SpawnedEvent : Message
{
    public override MessageType Type => MessageType.Spawned;
    /// <summary>The owner's player number; 0 for a room object.</summary>
    public int Owner { get; init; }
    public int ViewId { get; init; }
    public string Template { get; init; } = "";
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public byte Group { get; init; }
    public object?[] Data { get; init; } = Array.Empty<object?>();
    public long ServerTime { get; init; }

    public override void WriteBody(WireWriter w)
    {
        w.Int32(Owner);
        w.Int32(ViewId);
        w.String(Template);
        w.Vector3(Position);
        w.Quaternion(Rotation);
        w.Byte(Group);
        WireValues.WriteList(w, Data);
        w.Int64(ServerTime);
    }

    public static SpawnedEvent Read(ref WireReader r) => new()
    {
        Owner = r.Int32(),
        ViewId = r.Int32(),
        Template = r.String(Limits.MaxTemplateBytes),
        Position = r.FiniteVector3(),
        Rotation = r.FiniteQuaternion(),
        Group = r.Byte(),
        Data = WireValues.ReadList(ref r, Limits.MaxArguments),
        ServerTime = r.Int64(),
    };
}

public sealed class DestroyedEvent : Message
{
    public override MessageType Type => MessageType.Destroyed;
    public int ViewId { get; init; }
    public override void WriteBody(WireWriter w) => w.Int32(ViewId);
    public static DestroyedEvent Read(ref WireReader r) => new() { ViewId = r.Int32() };
}

/// <summary>A remote call as the service passed it on: the sender is the one the service knows.</summary>
public sealed class RemoteCallEvent : Message
{
    public override MessageType Type => MessageType.RemoteCallEvent;
    public int Sender { get; init; }
    public int ViewId { get; init; }
    public string Method { get; init; } = "";
    public object?[] Args { get; init; } = Array.Empty<object?>();
    public long ServerTime { get; init; }

    public override void WriteBody(WireWriter w)
    {
        w.Int32(Sender);
        w.Int32(ViewId);
        w.String(Method);
        WireValues.WriteList(w, Args);
        w.Int64(ServerTime);
    }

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

    public static RemoteCallEvent Read(ref WireReader r) => new()
    {
        Sender = r.Int32(),
        ViewId = r.Int32(),
        Method = r.String(Limits.MaxMethodBytes),
        Args = WireValues.ReadList(ref r, Limits.MaxArguments),
        ServerTime = r.Int64(),
    };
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
    public string Scene { get; init; } = "";
    public override void WriteBody(WireWriter w) => w.String(Scene);
    public static SceneChangedEvent Read(ref WireReader r) => new() { Scene = r.String(Limits.MaxNameBytes) };
}

/// <summary>
/// The room asked for is on another server of the directory: connect there and join with
/// the ticket, which holds the place for a short while and is good once.
/// </summary>
public sealed class RedirectEvent : Message
{
    public override MessageType Type => MessageType.Redirect;
    /// <summary>The operation that found the room (random join, create or join by name).</summary>
    public MessageType Operation { get; init; }
    public string Address { get; init; } = "";
    public string Room { get; init; } = "";
    public string Ticket { get; init; } = "";

    public override void WriteBody(WireWriter w)
    {
        w.Byte((byte)Operation);
        w.String(Address);
        w.String(Room);
        w.String(Ticket);
    }

    public static RedirectEvent Read(ref WireReader r) => new()
    {
        Operation = (MessageType)r.Byte(),
        Address = r.String(Limits.MaxAddressBytes),
        Room = r.String(Limits.MaxNameBytes),
        Ticket = r.String(Limits.MaxNameBytes),
    };
}

/// <summary>Where the servers sharing this one's room directory listen, this one included.</summary>
public sealed class ServerListEvent : Message
{
    /// <summary>A directory lists few servers; more than this are not sent.</summary>
    public const int MaxServers = 64;

    public override MessageType Type => MessageType.ServerList;
    public string[] Addresses { get; init; } = Array.Empty<string>();

    public override void WriteBody(WireWriter w)
    {
        w.Count(Addresses.Length);
        foreach (var a in Addresses) w.String(a);
    }

    public static ServerListEvent Read(ref WireReader r)
    {
        var a = new string[r.Count(MaxServers)];
        for (int i = 0; i < a.Length; i++) a[i] = r.String(Limits.MaxAddressBytes);
        return new ServerListEvent { Addresses = a };
    }
}

/// <summary>Why the service refused or closed the connection; sent with the refusal or disconnect.</summary>
public sealed class DisconnectNotice : Message
{
    public override MessageType Type => MessageType.Disconnect;
    public DisconnectCode Code { get; init; }
    public string Text { get; init; } = "";

    public override void WriteBody(WireWriter w)
    {
        w.Byte((byte)Code);
        w.String(Text);
    }

    public static DisconnectNotice Read(ref WireReader r) => new() { Code = r.Enum<DisconnectCode>(), Text = r.String(Limits.MaxTextBytes) };
}
