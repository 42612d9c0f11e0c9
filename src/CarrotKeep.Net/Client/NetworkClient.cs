using System.Diagnostics;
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
/// <remarks>
/// One class in files by concern: this one holds the pump, sending and the callbacks;
/// <c>.Connection</c> the link, the regions, network time and the one way out
/// (<see cref="TearDown"/>); <c>.Rooms</c> the lobby, rooms and players; <c>.Views</c> spawns and
/// the view registry; <c>.Calls</c> remote calls; <c>.Streams</c> state streams;
/// <c>.Handling</c> which event goes where; <c>.Redirect</c> the move to a room on another server of the directory.
/// </remarks>
public sealed partial class NetworkClient : INetworkPump
{
    private readonly IClientConnector _connector;
    private readonly Func<long> _localClock;
    private readonly Queue<Inbound> _inbox = new();
    private readonly WireWriter _writer = new(1024);
    private readonly OfflineRoom _offlineRoom;

    private static readonly long TicksPerMs = Stopwatch.Frequency / 1000;

    // A message, the others' states (held as bytes), or a link event.
    private readonly record struct Inbound(Message? Message, LinkEvent Link, RelayedStates? States = null);

    public NetworkClient(World world, IClientConnector? connector = null, NetworkSettings? settings = null, Func<long>? clock = null)
    {
        World = world;
        Settings = settings ?? NetworkSettings.FromEnvironment();
        _connector = connector ?? new UdpConnector { DisconnectTimeoutMs = Settings.LinkTimeoutMs };
        _localClock = clock ?? (() => Stopwatch.GetTimestamp() / TicksPerMs);
        _offlineRoom = new OfflineRoom(this);
        world.App.PauseChanged += OnPauseChanged;
        world.App.Quitting += OnQuitting;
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
    private long LocalNow => _localClock();

    // ---- state ----

    public ClientState State { get; private set; } = ClientState.PeerCreated;

    /// <summary>The detailed connection state as a readable name.</summary>
    public string StateName => _offline && State is not ClientState.Disconnected ? $"{State} (offline)" : State.ToString();

    public bool IsConnected => _offline || (_linkUp && State is >= ClientState.ConnectedToMasterServer and <= ClientState.Leaving);

    public bool IsConnectedAndReady => IsConnected && State is ClientState.ConnectedToMasterServer or ClientState.JoinedLobby or ClientState.Joined;

    public bool InRoom => _room is not null && State == ClientState.Joined;

    public bool InLobby => _inLobby && State == ClientState.JoinedLobby;

    private long _lastHeardMs, _lastPingMs;

    /// <summary>Milliseconds since the service was last heard from, while linked to it (0 offline or unlinked).</summary>
    public int SilenceMs => _offline || !_linkUp || _link is null ? 0 : (int)Math.Clamp(LocalNow - _lastHeardMs, 0, int.MaxValue);

    private void SetState(ClientState s) => State = s;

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

    // ---- the pump ----

    public void ReceiveIncoming()
    {
        using var scope = World.MakeCurrent();
        CheckBackground();
        if (_probe is not null) PollProbe();
        _search?.Poll();
        if (_link is not null)
        {
            while (_link is not null && _link.TryReceive(out var e))
            {
                _lastHeardMs = LocalNow;
                if (e.Kind == LinkEventKind.Message)
                {
                    bool read;
                    string error;
                    if (MessageCodec.PeekType(e.Data) == MessageType.StateRelay)
                    {
                        var states = RentRelayed();
                        if (read = states.TryRead(e.Data, out error)) _inbox.Enqueue(new Inbound(null, default, states));
                        else _relayedPool.Push(states);
                    }
                    else if (read = MessageCodec.TryDecode(e.Data, out var m, out error)) _inbox.Enqueue(new Inbound(m, default));
                    if (!read)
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
                if (item.States is { } states) OnStateRelay(states);
                else if (item.Message is { } m) Handle(m);
                else OnLinkEvent(item.Link);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"network {(item.States is not null ? nameof(MessageType.StateRelay) : item.Message?.Type.ToString() ?? item.Link.Kind.ToString())}");
            }
            finally
            {
                if (item.States is { } states) _relayedPool.Push(states);
            }
        }
    }

    public void Tick()
    {
        if (_offline || !_linkUp || _link is null) return;
        using var scope = World.MakeCurrent();
        long now = LocalNow;
        // Quiet for a while: ping more often, so a silence means the server and not a lull.
        bool quiet = now - _lastHeardMs >= Settings.QuietAfterMs;
        if (_time.PingDue(now, Settings.PingIntervalMs) | (quiet && now - _lastPingMs >= Settings.QuietPingIntervalMs))
        {
            Send(new PingRequest { ClientTime = now });
            _lastPingMs = now;
        }
        if (InRoom && StreamTickDue(now)) WriteStates();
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
}
