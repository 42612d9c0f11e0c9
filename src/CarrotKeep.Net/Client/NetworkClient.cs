using System.Diagnostics;
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

/// <summary>
/// One world's networking client: connection, lobby, room, players, network views, spawns,
/// remote calls, state streams and network time. The world reads it before the frame hooks
/// (<see cref="ReceiveIncoming"/>) and ticks it after the late hooks (<see cref="Tick"/>), so
/// every notification arrives on the world's thread between frames. In offline mode the same
/// operations are answered by a local room with no socket behind it.
/// </summary>
public sealed partial class NetworkClient : INetworkPump
{
    private readonly IClientConnector _connector;
    private readonly Func<long> _clock;
    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly HashSet<int> _destroyedSceneViews = new();
    private readonly Queue<Inbound> _inbox = new();
    private readonly WireWriter _writer = new(1024);
    private readonly OfflineRoom _offlineRoom;
    private IClientLink? _link;
    private IRegionProbe? _probe;
    private long _probeStartedMs;
    private NetworkRoom? _room;
    private Player? _localPlayer;
    private bool _offline;
    private bool _linkUp;
    private string _nickName = "";
    private string _gameVersion = "";
    private long _clockOffsetMs;
    private int _bestRttMs = int.MaxValue;
    private int _lastRttMs;
    private long _bestRttAtMs;
    private long _nextPingMs;
    private long _nextTickMs;
    private long _pausedAtMs = -1;
    private bool _inLobby;
    private string? _holdForScene;
    private ClientState _stateBeforeJoin = ClientState.ConnectedToMasterServer;
    private int _nextPlayerViewKey = 1;
    private int _nextRoomViewId = ViewIds.FirstRoomObjectId;

    private static readonly long TicksPerMs = Stopwatch.Frequency / 1000;

    private readonly record struct Inbound(Message? Message, LinkEvent Link);

    public NetworkClient(World world, IClientConnector? connector = null, NetworkSettings? settings = null, Func<long>? clock = null)
    {
        World = world;
        _connector = connector ?? new UdpConnector();
        Settings = settings ?? NetworkSettings.FromEnvironment();
        _clock = clock ?? (() => Stopwatch.GetTimestamp() / TicksPerMs);
        _offlineRoom = new OfflineRoom(this);
        world.App.PauseChanged += OnPauseChanged;
    }

    /// <summary>The world's client, made (with the default UDP transport) and attached when it has none.</summary>
    public static NetworkClient For(World world)
    {
        if (world.Network is NetworkClient c) return c;
        c = new NetworkClient(world);
        world.Network = c;
        return c;
    }

    /// <summary>Gives a world a client of its own over the given transport (tests, tools).</summary>
    public static NetworkClient Attach(World world, IClientConnector connector, NetworkSettings? settings = null, Func<long>? clock = null)
    {
        var c = new NetworkClient(world, connector, settings, clock);
        world.Network = c;
        return c;
    }

    public World World { get; }
    public NetworkSettings Settings { get; }
    private Log Log => World.Log;
    private long LocalNow => _clock();

    // ---- state ----

    public ClientState State { get; private set; } = ClientState.PeerCreated;

    /// <summary>The detailed connection state as a readable name.</summary>
    public string StateName => _offline && State is not ClientState.Disconnected ? $"{State} (offline)" : State.ToString();

    public bool IsConnected => _offline || (_linkUp && State is >= ClientState.ConnectedToMasterServer and <= ClientState.Leaving);

    public bool IsConnectedAndReady => IsConnected && State is ClientState.ConnectedToMasterServer or ClientState.JoinedLobby or ClientState.Joined;

    public bool InRoom => _room is not null && State == ClientState.Joined;

    public bool InLobby => _inLobby && State == ClientState.JoinedLobby;

    public DisconnectCause LastCause { get; private set; }

    /// <summary>The service's own words for the last refused or closed connection, if it gave any.</summary>
    public string LastCauseText { get; private set; } = "";

    /// <summary>The address connected to (the region picked by round trip).</summary>
    public string? ServerAddress { get; private set; }

    public string GameVersion => _gameVersion;

    // ---- settings the game sets ----

    /// <summary>Joins the default lobby by itself after connecting (and after leaving a room).</summary>
    public bool AutoJoinLobby { get; set; }

    /// <summary>When the master client loads a scene in a room, the others load it too.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>Seconds the connection is kept while the app is in the background.</summary>
    public float BackgroundTimeout { get; set; } = 60f;

    /// <summary>Network ticks a second.</summary>
    public int SendRate
    {
        get => Settings.SendRate;
        set => Settings.SendRate = Math.Clamp(value, 1, 100);
    }

    /// <summary>With offline mode on, creating or joining a room opens a local room at once, with no service behind it.</summary>
    public bool OfflineMode
    {
        get => _offline;
        set
        {
            if (value == _offline) return;
            if (value)
            {
                if (_link is not null || State is ClientState.PingingRegions)
                {
                    Log.Error("offline mode cannot be turned on while connected; disconnect first");
                    return;
                }
                _offline = true;
                SetState(ClientState.ConnectedToMasterServer);
                Raise(static c => c.OnConnectedToMaster(), ConnectedToMaster);
            }
            else
            {
                if (_room is not null) CleanUpRoom();
                _offline = false;
                SetState(ClientState.PeerCreated);
            }
        }
    }

    public string NickName
    {
        get => _nickName;
        set
        {
            value ??= "";
            if (System.Text.Encoding.UTF8.GetByteCount(value) > Limits.MaxNameBytes)
            {
                Log.Warning($"nickname cut to {Limits.MaxNameBytes} bytes");
                while (System.Text.Encoding.UTF8.GetByteCount(value) > Limits.MaxNameBytes) value = value[..^1];
            }
            if (value == _nickName) return;
            _nickName = value;
            if (_localPlayer is not null) _localPlayer.NickName = value;
            if (IsConnected && !_offline) Send(new SetNicknameRequest { Nickname = value });
        }
    }

    // ---- room and players ----

    public NetworkRoom? CurrentRoom => InRoom ? _room : null;

    /// <summary>The local player; outside a room a stand-in that carries the nickname.</summary>
    public Player LocalPlayer => _localPlayer ??= new Player(this, 0, _nickName, true);

    /// <summary>Players in the room, by number (inactive ones included).</summary>
    public Player[] PlayerList => _room?.PlayerTable.Values.ToArray() ?? Array.Empty<Player>();

    /// <summary>Players other than the local one.</summary>
    public Player[] PlayerListOthers => PlayerList.Where(p => !p.IsLocal).ToArray();

    public Player? MasterClient => _room?.GetPlayer(_room.MasterClientNumber);

    public bool IsMasterClient => _offline || (InRoom && _room!.MasterClientNumber == _localPlayer?.Number && _localPlayer.Number != 0);

    public Player? GetPlayer(int number) => _room?.GetPlayer(number);

    // ---- time ----

    /// <summary>The service's clock as this client sees it, in milliseconds.</summary>
    public long ServerTimestamp => _offline || !_linkUp ? LocalNow : LocalNow + _clockOffsetMs;

    /// <summary>The service's clock in seconds; the same on every client to within the round trip.</summary>
    public double Time => ServerTimestamp / 1000.0;

    public int RoundTripMs => _link is { RoundTripMs: > 0 } l ? l.RoundTripMs : _lastRttMs;

    // ---- callbacks as events (for code that is not a component) ----

    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action<DisconnectCause>? ConnectionFailed;
    public event Action<DisconnectCause>? Disconnected;
    public event Action? CreatedRoom;
    public event Action<RefusalCode, string>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<RefusalCode, string>? JoinRoomFailed;
    public event Action<RefusalCode, string>? JoinRandomFailed;
    public event Action? LeftRoom;
    public event Action<Player>? PlayerEntered;
    public event Action<Player>? PlayerLeft;
    public event Action<Player>? MasterClientSwitched;
    public event Action<Player, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;

    /// <summary>An operation the service refused (it changed nothing).</summary>
    public event Action<RefusedEvent>? Refused;

    /// <summary>Messages from the service that did not decode.</summary>
    public long MalformedReceived { get; private set; }

    private void SetState(ClientState s) => State = s;

    // ---- connection ----

    /// <summary>Pings every region of the settings and connects to the one with the lowest round trip.</summary>
    public bool ConnectToBestRegion(string gameVersion)
    {
        if (!CanStartConnecting()) return false;
        _gameVersion = gameVersion ?? "";
        var regions = Settings.Regions;
        if (regions.Count == 0)
        {
            LastCause = DisconnectCause.NoRegions;
            Log.Error("no region to connect to");
            Raise(static c => c.OnConnectionFailed(DisconnectCause.NoRegions), null);
            ConnectionFailed?.Invoke(DisconnectCause.NoRegions);
            return false;
        }
        if (regions.Count == 1)
        {
            ConnectTo(regions[0].Address);
            return true;
        }
        SetState(ClientState.PingingRegions);
        _probe = _connector.Probe(regions.Select(r => r.Address).ToList());
        _probeStartedMs = LocalNow;
        return true;
    }

    /// <summary>Connects to one address, skipping the region ping.</summary>
    public bool Connect(string address, string gameVersion)
    {
        if (!CanStartConnecting()) return false;
        _gameVersion = gameVersion ?? "";
        ConnectTo(address);
        return true;
    }

    private bool CanStartConnecting()
    {
        if (_offline)
        {
            Log.Error("connect refused: offline mode is on");
            return false;
        }
        if (State is not (ClientState.PeerCreated or ClientState.Disconnected))
        {
            Log.Error($"connect refused: the client is {State}");
            return false;
        }
        return true;
    }

    private void ConnectTo(string address)
    {
        ServerAddress = address;
        LastCause = DisconnectCause.None;
        LastCauseText = "";
        SetState(ClientState.ConnectingToServer);
        var request = MessageCodec.Encode(new ConnectRequest { GameVersion = _gameVersion, Nickname = _nickName });
        _link = _connector.Connect(address, request);
        Log.Info($"connecting to {address}");
    }

    /// <summary>Ends the connection (or the offline mode and its room) and says so.</summary>
    public void Disconnect()
    {
        if (_offline)
        {
            if (_room is not null) CleanUpRoom();
            _offline = false;
            SetState(ClientState.Disconnected);
            LastCause = DisconnectCause.DisconnectByClient;
            RaiseDisconnected(DisconnectCause.DisconnectByClient);
            return;
        }
        if (_link is null && _probe is null)
        {
            if (State != ClientState.Disconnected && State != ClientState.PeerCreated) SetState(ClientState.Disconnected);
            return;
        }
        bool wasConnected = _linkUp;
        _probe?.Dispose();
        _probe = null;
        DropLink();
        CleanUpRoom();
        SetState(ClientState.Disconnected);
        LastCause = DisconnectCause.DisconnectByClient;
        if (wasConnected) RaiseDisconnected(DisconnectCause.DisconnectByClient);
    }

    private void DropLink()
    {
        _link?.Disconnect();
        _link?.Dispose();
        _link = null;
        _linkUp = false;
        _inLobby = false;
        _inbox.Clear();
        _holdForScene = null;
        _bestRttMs = int.MaxValue;
    }

    private void OnPauseChanged(bool paused) => _pausedAtMs = paused ? LocalNow : -1;

    private void CheckBackground()
    {
        if (_pausedAtMs < 0 || _link is null) return;
        if (LocalNow - _pausedAtMs < BackgroundTimeout * 1000f) return;
        _pausedAtMs = -1;
        Log.Warning($"disconnecting: the app stayed in the background for more than {BackgroundTimeout} seconds");
        bool wasConnected = _linkUp;
        DropLink();
        CleanUpRoom();
        SetState(ClientState.Disconnected);
        LastCause = DisconnectCause.BackgroundTimeout;
        if (wasConnected) RaiseDisconnected(DisconnectCause.BackgroundTimeout);
        else RaiseConnectionFailed(DisconnectCause.BackgroundTimeout);
    }

    // ---- the pump ----

    public void ReceiveIncoming()
    {
        using var scope = World.MakeCurrent();
        CheckBackground();
        if (_probe is not null) PollProbe();
        if (_link is not null)
        {
            while (_link is not null && _link.TryReceive(out var e))
            {
                if (e.Kind == LinkEventKind.Message)
                {
                    if (MessageCodec.TryDecode(e.Data, out var m, out var error)) _inbox.Enqueue(new Inbound(m, default));
                    else
                    {
                        MalformedReceived++;
                        Log.Warning($"dropped a message from the service: {error}");
                    }
                }
                else _inbox.Enqueue(new Inbound(null, e));
                if (e.Kind == LinkEventKind.Dropped) break;
            }
        }
        ProcessInbox();
    }

    private void ProcessInbox()
    {
        while (_inbox.Count > 0)
        {
            if (_holdForScene is not null)
            {
                if (World.Scenes.ActiveScene != _holdForScene) return;
                _holdForScene = null;
            }
            var item = _inbox.Dequeue();
            try
            {
                if (item.Message is { } m) Handle(m);
                else OnLinkEvent(item.Link);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"network {(item.Message?.Type.ToString() ?? item.Link.Kind.ToString())}");
            }
        }
    }

    public void Tick()
    {
        if (_offline || !_linkUp || _link is null) return;
        using var scope = World.MakeCurrent();
        long now = LocalNow;
        if (now >= _nextPingMs)
        {
            _nextPingMs = now + Math.Max(100, Settings.PingIntervalMs);
            Send(new PingRequest { ClientTime = now });
        }
        if (!InRoom || now < _nextTickMs) return;
        long interval = 1000 / Math.Max(1, Settings.SendRate);
        _nextTickMs = Math.Max(_nextTickMs + interval, now + 1);
        if (_nextTickMs < now) _nextTickMs = now + interval;
        WriteStates();
    }

    private void PollProbe()
    {
        bool done = _probe!.Poll();
        if (!done && LocalNow - _probeStartedMs < Settings.ProbeTimeoutMs) return;
        var rtts = _probe.RoundTrips;
        _probe.Dispose();
        _probe = null;
        int best = -1;
        for (int i = 0; i < rtts.Count && i < Settings.Regions.Count; i++)
            if (rtts[i] is { } r && (best < 0 || r < rtts[best]!.Value)) best = i;
        var regions = Settings.Regions;
        string report = string.Join(", ", regions.Select((g, i) => $"{g.Name} {(i < rtts.Count && rtts[i] is { } r ? r + " ms" : "no answer")}"));
        Log.Info($"region ping: {report}");
        ConnectTo(regions[best < 0 ? 0 : best].Address);
    }

    private void OnLinkEvent(LinkEvent e)
    {
        switch (e.Kind)
        {
            case LinkEventKind.Connected:
                _linkUp = true;
                SetState(ClientState.Authenticating);
                break;
            case LinkEventKind.Dropped:
                OnDropped(e);
                break;
        }
    }

    private void OnDropped(LinkEvent e)
    {
        DisconnectNotice? notice = null;
        if (e.Data is { Length: > 0 } && MessageCodec.TryDecode(e.Data, out var m, out _)) notice = m as DisconnectNotice;
        var cause = notice?.Code switch
        {
            DisconnectCode.VersionMismatch => DisconnectCause.GameVersionMismatch,
            DisconnectCode.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
            DisconnectCode.ServerFull => DisconnectCause.ServerFull,
            DisconnectCode.BadConnectRequest => DisconnectCause.ConnectionRefused,
            DisconnectCode.ServerShutdown => DisconnectCause.ServerShutdown,
            DisconnectCode.TooManyRefusals or DisconnectCode.RateLimited or DisconnectCode.TooSlow => DisconnectCause.DisconnectedByServer,
            _ => e.Reason switch
            {
                LinkDropReason.ConnectFailed => DisconnectCause.ServerUnreachable,
                LinkDropReason.Rejected => DisconnectCause.ConnectionRefused,
                LinkDropReason.Timeout => DisconnectCause.ServerTimeout,
                LinkDropReason.ClosedLocally => DisconnectCause.DisconnectByClient,
                _ => DisconnectCause.DisconnectedByServer,
            },
        };
        bool welcomed = State is >= ClientState.ConnectedToMasterServer and <= ClientState.Leaving;
        _link?.Dispose();
        _link = null;
        _linkUp = false;
        _inLobby = false;
        _holdForScene = null;
        CleanUpRoom();
        SetState(ClientState.Disconnected);
        LastCause = cause;
        LastCauseText = notice?.Text ?? "";
        Log.Warning($"connection {(welcomed ? "lost" : "failed")}: {cause}{(notice is null ? "" : $" ({notice.Text})")}");
        if (welcomed) RaiseDisconnected(cause);
        else RaiseConnectionFailed(cause);
    }

    private void RaiseDisconnected(DisconnectCause cause)
    {
        Raise(c => c.OnDisconnected(cause), null);
        Disconnected?.Invoke(cause);
    }

    private void RaiseConnectionFailed(DisconnectCause cause)
    {
        Raise(c => c.OnConnectionFailed(cause), null);
        ConnectionFailed?.Invoke(cause);
    }

    // ---- sending ----

    internal void Send(Message m)
    {
        if (_offline)
        {
            foreach (var answer in _offlineRoom.Handle(m)) Handle(answer);
            return;
        }
        if (_link is null) return;
        _writer.Clear();
        MessageCodec.Encode(m, _writer);
        _link.Send(_writer.Written, m.Delivery);
    }

    internal bool RefuseLocally(string why)
    {
        Log.Error(why);
        return false;
    }

    private bool RequireReady(string operation)
    {
        if (IsConnectedAndReady && State != ClientState.Joined) return true;
        Log.Error($"{operation} refused: the client is {StateName}{(State == ClientState.Joined ? ", already in a room" : ", not connected and ready")}");
        return false;
    }

    // ---- lobby and rooms ----

    public bool JoinLobby()
    {
        if (!IsConnectedAndReady || State == ClientState.Joined)
        {
            Log.Error($"join lobby refused: the client is {StateName}");
            return false;
        }
        if (State == ClientState.JoinedLobby) return true;
        SetState(ClientState.JoiningLobby);
        Send(new JoinLobbyRequest());
        return true;
    }

    /// <summary>Joins any open room of the lobby with a free place; OnJoinRandomFailed when there is none.</summary>
    public bool JoinRandomRoom()
    {
        if (!RequireReady("join random room")) return false;
        BeginJoin();
        Send(new JoinRandomRoomRequest());
        return true;
    }

    /// <summary>Creates a room (a null name lets the service choose one) and joins it.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        if (!RequireReady("create room")) return false;
        options ??= new RoomOptions();
        BeginJoin();
        Send(new CreateRoomRequest
        {
            Name = name,
            MaxPlayers = options.MaxPlayers,
            IsVisible = options.IsVisible,
            IsOpen = options.IsOpen,
            PlayerTtlSeconds = options.PlayerTtlSeconds,
        });
        return true;
    }

    public bool JoinRoom(string name)
    {
        if (!RequireReady("join room")) return false;
        BeginJoin();
        Send(new JoinRoomRequest { Name = name });
        return true;
    }

    private void BeginJoin()
    {
        _stateBeforeJoin = State == ClientState.JoinedLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMasterServer;
        SetState(ClientState.Joining);
    }

    /// <summary>
    /// Leaves the room. With <paramref name="becomeInactive"/> the player stays listed as
    /// inactive in rooms that keep players for a while; in rooms with default options he is removed.
    /// </summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoom)
        {
            Log.Error($"leave room refused: not in a room ({StateName})");
            return false;
        }
        SetState(ClientState.Leaving);
        Send(new LeaveRoomRequest { BecomeInactive = becomeInactive });
        return true;
    }

    /// <summary>Asks the service to make that player the master client; the service decides.</summary>
    public bool SetMasterClient(Player player)
    {
        if (!InRoom) return RefuseLocally("set master client refused: not in a room");
        if (_room!.GetPlayer(player.Number) is null || player.IsInactive) return RefuseLocally($"set master client refused: {player} is not in the room");
        Send(new SetMasterRequest { Player = player.Number });
        return true;
    }

    /// <summary>Sets properties of the local player at once and sends them to every other client.</summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (!IsConnectedAndReady && !InRoom) return RefuseLocally("set properties refused: not connected and ready");
        foreach (var (k, v) in properties)
        {
            if (string.IsNullOrEmpty(k) || System.Text.Encoding.UTF8.GetByteCount(k) > Limits.MaxPropertyKeyBytes)
                return RefuseLocally($"set properties refused: key \"{k}\" is empty or longer than {Limits.MaxPropertyKeyBytes} bytes");
            if (!WireValues.IsSupported(v)) return RefuseLocally($"set properties refused: a value of type {v!.GetType().Name} cannot be sent");
        }
        var me = LocalPlayer;
        var changed = new Dictionary<string, object?>(properties, StringComparer.Ordinal);
        foreach (var (k, v) in changed)
        {
            if (v is null) me.PropertyTable.Remove(k);
            else me.PropertyTable[k] = v;
        }
        if (InRoom && !_offline) Send(new SetPropertiesRequest { Player = me.Number, Properties = changed });
        if (InRoom) RaisePropertiesChanged(me, changed);
        return true;
    }

    /// <summary>Loads a scene; the master's load, with scene following on, takes the room's other players along.</summary>
    public void LoadScene(string scene)
    {
        if (InRoom && !_offline && AutomaticallySyncScene && IsMasterClient) Send(new LoadSceneRequest { Scene = scene });
        if (_room is not null) _room.Scene = scene;
        World.Scenes.LoadScene(scene);
    }

    // ---- spawns and views ----

    /// <summary>Spawns a template on every client, owned by the local player; null when refused.</summary>
    public GameObject? Spawn(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        SpawnCore(template, position, rotation, group, data, roomObject: false);

    /// <summary>Spawns a room object: owned by the room, steered by the master client (only the master may).</summary>
    public GameObject? SpawnRoomObject(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        SpawnCore(template, position, rotation, group, data, roomObject: true);

    private GameObject? SpawnCore(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomObject)
    {
        if (!InRoom) { RefuseLocally($"spawn of \"{template}\" refused: not in a room"); return null; }
        if (roomObject && !IsMasterClient) { RefuseLocally($"room object spawn of \"{template}\" refused: only the master client spawns room objects"); return null; }
        if (World.Templates.Load(template) is not { } proto) { RefuseLocally($"spawn refused: no template \"{template}\""); return null; }
        if (proto.GetComponent<NetworkView>() is null) { RefuseLocally($"spawn refused: template \"{template}\" has no network view"); return null; }
        data ??= Array.Empty<object?>();
        if (!Array.TrueForAll(data, x => WireValues.IsSupported(x))) { RefuseLocally($"spawn of \"{template}\" refused: its spawn data holds a value that cannot be sent"); return null; }
        if (data.Length > Limits.MaxArguments) { RefuseLocally($"spawn of \"{template}\" refused: more than {Limits.MaxArguments} spawn data values"); return null; }
        int owner = roomObject ? 0 : _localPlayer!.Number;
        int id = roomObject ? AllocateRoomViewId() : AllocatePlayerViewId(owner);
        if (id == 0) { RefuseLocally("spawn refused: no free view id"); return null; }
        // Told first, so that calls the new object makes while it wakes reach the others after it.
        if (!_offline) Send(new SpawnRequest { ViewId = id, Template = template, Position = position, Rotation = rotation, Group = group, Data = data, RoomObject = roomObject });
        return Instantiate(template, position, rotation, id, owner, data, group, ServerTimestamp, _localPlayer);
    }

    private GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, int viewId, int owner, object?[] data, byte group, long serverTime, Player? sender)
    {
        NetworkView? view = null;
        var go = World.Templates.Instantiate(template, position, rotation, null, g =>
        {
            view = g.GetComponent<NetworkView>();
            view?.Identify(viewId, owner, data, group);
        });
        if (view is null)
        {
            Log.Error($"spawned \"{template}\" has no network view");
            return go;
        }
        var info = new NetworkMessageInfo(sender, serverTime, view);
        foreach (var c in go.Components.ToArray())
        {
            if (c is not INetworkSpawned s || c.IsDestroyed) continue;
            try
            {
                s.OnNetworkSpawned(info);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c.GetType().Name}.OnNetworkSpawned");
            }
        }
        return go;
    }

    private int AllocatePlayerViewId(int number)
    {
        for (int tries = 0; tries < ViewIds.PerPlayer - 1; tries++)
        {
            int key = _nextPlayerViewKey;
            _nextPlayerViewKey = key + 1 >= ViewIds.PerPlayer ? 1 : key + 1;
            int id = number * ViewIds.PerPlayer + key;
            if (!_views.ContainsKey(id)) return id;
        }
        return 0;
    }

    private int AllocateRoomViewId()
    {
        for (int tries = 0; tries < ViewIds.PerPlayer; tries++)
        {
            int id = _nextRoomViewId;
            _nextRoomViewId = id + 1 >= ViewIds.PerPlayer ? ViewIds.FirstRoomObjectId : id + 1;
            if (!_views.ContainsKey(id)) return id;
        }
        return 0;
    }

    /// <summary>Removes a networked object on every client; only its owner (the master for the room's objects) may.</summary>
    public bool Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return false;
        var view = go.GetComponent<NetworkView>();
        if (view is null || view.ViewId == 0) return RefuseLocally($"network destroy of \"{go.Name}\" refused: it has no network view");
        return Destroy(view);
    }

    public bool Destroy(NetworkView view)
    {
        if (!InRoom) return RefuseLocally($"network destroy of {view} refused: not in a room");
        if (!view.IsMine) return RefuseLocally($"network destroy of {view} refused: {(view.IsRoomView ? "only the master client removes the room's objects" : "only its owner removes it")}");
        if (!_offline) Send(new DestroyRequest { ViewId = view.ViewId });
        RemoveLocally(view);
        return true;
    }

    private void RemoveLocally(NetworkView view)
    {
        if (view.IsSceneView) _destroyedSceneViews.Add(view.ViewId);
        UnregisterView(view);
        World.Destroy(view.GameObject);
    }

    public NetworkView? GetView(int viewId) => _views.TryGetValue(viewId, out var v) && !v.IsDestroyed ? v : null;

    public IEnumerable<NetworkView> Views => _views.Values;

    internal bool IsViewMine(NetworkView view)
    {
        if (_offline) return true;
        if (!InRoom) return false;
        return view.IsRoomView ? IsMasterClient : view.OwnerNumber == _localPlayer?.Number;
    }

    internal bool RegisterView(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var other) && !other.IsDestroyed && !ReferenceEquals(other, view))
        {
            Log.Error($"view id {view.ViewId} of \"{view.GameObject.Name}\" is already used by \"{other.GameObject.Name}\"");
            return false;
        }
        _views[view.ViewId] = view;
        if (view.IsSceneView && _destroyedSceneViews.Contains(view.ViewId))
        {
            // Removed in this room before this client loaded the scene.
            UnregisterView(view);
            World.Destroy(view.GameObject);
            return false;
        }
        return true;
    }

    internal void UnregisterView(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var v) && ReferenceEquals(v, view)) _views.Remove(view.ViewId);
        view.Unregistered();
    }

    // ---- remote calls ----

    internal void RemoteCall(NetworkView view, string method, RpcTarget target, object?[] args)
    {
        if (view.ViewId == 0) { RefuseLocally($"remote call {method} refused: {view.GameObject.Name} is not networked"); return; }
        if (!InRoom) { RefuseLocally($"remote call {method} refused: not in a room"); return; }
        if (string.IsNullOrEmpty(method) || System.Text.Encoding.UTF8.GetByteCount(method) > Limits.MaxMethodBytes) { RefuseLocally($"remote call refused: bad method name \"{method}\""); return; }
        if (args.Length > Limits.MaxArguments || !Array.TrueForAll(args, a => WireValues.IsSupported(a))) { RefuseLocally($"remote call {method} refused: an argument cannot be sent"); return; }
        switch (target)
        {
            case RpcTarget.All:
                RunCall(view, method, args, _localPlayer, ServerTimestamp);
                Send(new RemoteCallRequest { ViewId = view.ViewId, Method = method, Target = CallTarget.Others, Args = args });
                break;
            case RpcTarget.Others:
                Send(new RemoteCallRequest { ViewId = view.ViewId, Method = method, Target = CallTarget.Others, Args = args });
                break;
            case RpcTarget.MasterClient when IsMasterClient:
                RunCall(view, method, args, _localPlayer, ServerTimestamp);
                break;
            case RpcTarget.MasterClient:
                Send(new RemoteCallRequest { ViewId = view.ViewId, Method = method, Target = CallTarget.MasterClient, Args = args });
                break;
            default:
                Send(new RemoteCallRequest { ViewId = view.ViewId, Method = method, Target = CallTarget.AllViaServer, Args = args });
                break;
        }
    }

    private void RunCall(NetworkView view, string method, object?[] args, Player? sender, long serverTime)
    {
        if (view.IsDestroyed) return;
        if (!RemoteMethods.Invoke(view.GameObject, method, args, new NetworkMessageInfo(sender, serverTime, view), Log))
            Log.Warning($"remote call {method}({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))}) found no remote-callable method on {view}");
    }

    // ---- state streams ----

    private void WriteStates()
    {
        List<ViewState>? batch = null;
        int size = 0;
        var info = new NetworkMessageInfo(_localPlayer, ServerTimestamp, null);
        foreach (var view in _views.Values.ToArray())
        {
            if (view.IsDestroyed || view.Observed.Count == 0 || !view.IsMine || !view.GameObject.ActiveInHierarchy) continue;
            var values = view.WriteState(info with { View = view });
            if (values is null) continue;
            var state = new ViewState { ViewId = view.ViewId, Values = values };
            _writer.Clear();
            try
            {
                state.Write(_writer);
            }
            catch (ArgumentException e)
            {
                Log.Error($"state of {view} not sent: {e.Message}");
                continue;
            }
            int bytes = _writer.Length;
            if (batch is not null && (size + bytes > Limits.StateBatchBytes || batch.Count >= Limits.MaxStatesPerMessage))
            {
                Send(new StateRequest { States = batch.ToArray() });
                batch = null;
                size = 0;
            }
            (batch ??= new List<ViewState>()).Add(state);
            size += bytes;
        }
        if (batch is not null) Send(new StateRequest { States = batch.ToArray() });
    }

    // ---- leaving ----

    /// <summary>Forgets the room: every spawned object goes, the scene's own objects stay.</summary>
    private void CleanUpRoom()
    {
        if (_room is null) return;
        foreach (var view in _views.Values.ToArray())
        {
            if (view.IsSceneView) continue;
            UnregisterView(view);
            World.Destroy(view.GameObject);
        }
        _room = null;
        _destroyedSceneViews.Clear();
        if (_localPlayer is not null)
        {
            var props = new Dictionary<string, object?>(_localPlayer.PropertyTable);
            _localPlayer = new Player(this, 0, _nickName, true);
            foreach (var (k, v) in props) _localPlayer.PropertyTable[k] = v;
        }
    }

    // ---- callbacks ----

    private void Raise(Action<INetworkCallbacks> call, Action? evt)
    {
        using var scope = World.MakeCurrent();
        foreach (var target in World.FindObjectsOfType<INetworkCallbacks>())
        {
            try
            {
                call(target);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{target.GetType().Name} network callback");
            }
        }
        evt?.Invoke();
    }

    private void RaisePropertiesChanged(Player p, IReadOnlyDictionary<string, object?> changed)
    {
        Raise(c => c.OnPlayerPropertiesUpdate(p, changed), null);
        PlayerPropertiesChanged?.Invoke(p, changed);
    }
}
