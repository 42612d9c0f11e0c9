using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Numerics;
using CarrotKeep.Protocol;
using LiteNetLib;

namespace CarrotKeep.LoadTest;

/// <summary>What the simulated players of one worker thread counted.</summary>
public sealed class WorkerStats
{
    public readonly Latency Latency = new();
    public long Delivered;
    public long ReliableSent;
    public long ReliableReceived;
}

/// <summary>Shared by all simulated players of a run.</summary>
public sealed class RunState
{
    public RunState(int rooms) => RoomReady = new bool[rooms];
    public readonly bool[] RoomReady;
    public volatile bool Measuring;
    /// <summary>Off until every player is in his room, so that every call has all its receivers.</summary>
    public volatile bool Sending;
    public int Joined;
    /// <summary>Refusals the players got, by operation and text (a join refused leaves its player out).</summary>
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Refusals = new();
}

/// <summary>
/// One simulated player on a LiteNetLib manager in manual mode (so a few threads drive a
/// thousand of them): joins its room, spawns a character, streams position and health at the
/// rate, calls a method now and then and chats. Against the bare relay it sends the same bytes.
/// </summary>
public sealed class SimClient
{
    private static readonly double TicksPerMs = Stopwatch.Frequency / 1000.0;

    private NetManager _manager;
    private readonly EventBasedNetListener _listener;
    private readonly RunState _run;
    private readonly WorkerStats _stats;
    private readonly int _room;
    private readonly int _index;
    private readonly int _players;
    private readonly bool _bare;
    private readonly long _stateEvery;
    private readonly Random _random;
    private readonly WireWriter _writer = new(256);
    private NetPeer? _peer;
    private byte[] _request = Array.Empty<byte>();
    private RedirectEvent? _redirect;
    private bool _ticketSent;
    private bool _connected;
    private bool _joinSent;
    private bool _inRoom;
    private int _viewId;
    private long _nextState;
    private long _nextCall;
    private long _nextChat;
    private long _lastUpdate;
    private int _seq;
    private Vector3 _position;

    /// <summary>The address the player's socket is bound to: any, or one of the loopback's own, as a player's own machine.</summary>
    private readonly IPAddress _from;

    public SimClient(int room, int index, int players, bool bare, int rate, RunState run, WorkerStats stats, IPAddress? from = null)
    {
        _from = from ?? IPAddress.Any;
        _room = room;
        _index = index;
        _players = players;
        _bare = bare;
        _run = run;
        _stats = stats;
        _random = new Random(room * 97 + index);
        _stateEvery = (long)(Stopwatch.Frequency / (double)Math.Max(1, rate));
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += _ => _connected = true;
        listener.PeerDisconnectedEvent += (peer, _) => OnDropped(peer);
        listener.NetworkReceiveEvent += (_, reader, _, _) => OnReceive(reader.GetRemainingBytesSpan());
        _listener = listener;
        _manager = NewManager();
        _position = new Vector3(_random.Next(-300, 300), 10, _random.Next(-300, 300));
    }

    public bool InRoom => _inRoom;

    private NetManager NewManager()
    {
        var m = new NetManager(_listener) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10_000, MaxPacketPerManualReceive = 0, UnconnectedMessagesEnabled = true };
        // The listener outlives a manager (a redirect makes a new one): each proof answers only its own asking.
        _proof = new AddressProof(m, _listener, peer => _peer = peer);
        return m;
    }

    private AddressProof? _proof;

    private static long NowMs => Stopwatch.GetTimestamp() / (Stopwatch.Frequency / 1000);

    /// <summary>The bare relay takes anyone; the room server first checks the address.</summary>
    private void BeginConnect(IPEndPoint target)
    {
        if (_bare) _peer = _manager.Connect(target, _request.AsSpan());
        else
        {
            _peer = null;
            _proof!.Begin(target, _request, NowMs);
        }
    }

    /// <summary>The player who makes the room.</summary>
    public bool IsCreator => _index == 0;

    /// <summary>The server the player's room is on (after any redirect).</summary>
    public string? RoomServer { get; private set; }

    private string? _server;

    public void Start(IPEndPoint server)
    {
        _manager.StartInManualMode(_from, IPAddress.IPv6Any, 0);
        byte[] request;
        if (_bare)
        {
            request = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(request, _room);
        }
        else request = MessageCodec.Encode(new ConnectRequest { GameVersion = "load", Nickname = $"p{_room}-{_index}" });
        _request = request;
        _server = $"{server.Address}:{server.Port}";
        _target = server;
        BeginConnect(server);
        _lastUpdate = Stopwatch.GetTimestamp();
    }

    public void Stop() => _manager.Stop(true);

    /// <summary>One turn of the worker's loop: receive, send what is due, let the transport send.</summary>
    public void Turn(long now)
    {
        _manager.PollEvents();
        _proof?.Turn(NowMs);
        if (_connected && !_inRoom) Join();
        if (_inRoom && _run.Sending) SendDue(now);
        _manager.ManualUpdate((float)((now - _lastUpdate) / TicksPerMs));
        _lastUpdate = now;
    }

    private void Join()
    {
        if (_bare)
        {
            _inRoom = true;
            _viewId = (_index + 1) * ViewIds.PerPlayer + 1;
            Interlocked.Increment(ref _run.Joined);
            return;
        }
        if (_redirect is { } r)
        {
            if (_ticketSent) return;
            Send(new JoinWithTicketRequest { Room = r.Room, Ticket = r.Ticket }, DeliveryMethod.ReliableOrdered);
            _ticketSent = true;
            return;
        }
        if (_joinSent) return;
        if (_index == 0) Send(new CreateRoomRequest { Name = RoomName, MaxPlayers = _players }, DeliveryMethod.ReliableOrdered);
        else if (Volatile.Read(ref _run.RoomReady[_room])) Send(new JoinRoomRequest { Name = RoomName }, DeliveryMethod.ReliableOrdered);
        else return;
        _joinSent = true;
    }

    private string RoomName => $"load-{_room}";

    /// <summary>The room is on another server of the directory: move there and join with the ticket.</summary>
    private void OnRedirect(RedirectEvent r)
    {
        // A socket of its own for the new server, as the game's client opens a new link.
        _manager.Stop(true);
        _manager = NewManager();
        _manager.StartInManualMode(_from, IPAddress.IPv6Any, 0);
        _connected = false;
        _redirect = r;
        _server = r.Address;
        _target = UdpAddress.Resolve(r.Address);
        if (_target is { } ep) BeginConnect(ep);
        else _peer = null;
    }

    private int _retries;
    private int _reconnects;
    private IPEndPoint? _target;

    /// <summary>Where the player is on his way in, for a run that could not get everyone in.</summary>
    public string Phase => _inRoom ? "in room" : !_connected ? (_redirect is null ? "connecting" : "connecting after a redirect")
        : _redirect is not null ? $"joining with a ticket ({(_ticketSent ? "sent" : "not sent")}, {_peer?.ConnectionState})" : _joinSent ? "joining" : "waiting for the room's maker";

    // A connection attempt lost on a busy machine is tried again, as a player would.
    private void OnDropped(NetPeer peer)
    {
        if (peer != _peer || _inRoom || _target is null || _reconnects++ >= 5) return;
        _connected = false;
        _joinSent = false;
        _ticketSent = false;
        BeginConnect(_target);
    }

    private void OnRefused(RefusedEvent r)
    {
        _run.Refusals.AddOrUpdate($"{r.Operation}: {r.Text}", 1, (_, n) => n + 1);
        // A ticket that ran out while a slow machine connected: ask again where the player now is.
        if (r.Operation is MessageType.JoinWithTicket or MessageType.JoinRoom && !_inRoom && _retries++ < 5)
        {
            _redirect = null;
            _ticketSent = false;
            _joinSent = false;
        }
    }

    private void OnJoined(int number)
    {
        _inRoom = true;
        RoomServer = _server;
        _viewId = number * ViewIds.PerPlayer + 1;
        if (_index == 0) Volatile.Write(ref _run.RoomReady[_room], true);
        Send(new SpawnRequest { ViewId = _viewId, Template = "Player", Position = _position, Data = new object?[] { 1 } }, DeliveryMethod.ReliableOrdered);
        Interlocked.Increment(ref _run.Joined);
        long now = Stopwatch.GetTimestamp();
        _nextState = now + _random.NextInt64(_stateEvery);
        _nextCall = now + _random.NextInt64(Stopwatch.Frequency);
        _nextChat = now + _random.NextInt64(Stopwatch.Frequency * 5);
    }

    private void SendDue(long now)
    {
        if (_nextState == 0) _nextState = now + _random.NextInt64(_stateEvery);
        if (now >= _nextState)
        {
            _nextState = Math.Max(_nextState + _stateEvery, now - _stateEvery);
            _position += new Vector3((float)_random.NextDouble() - 0.5f, 0, (float)_random.NextDouble() - 0.5f);
            Send(new StateRequest { States = new[] { new ViewState { ViewId = _viewId, Values = new object?[] { _position, 100f - _seq % 50, now, _seq++ } } } }, DeliveryMethod.Sequenced);
        }
        if (_nextCall == 0) _nextCall = now + _random.NextInt64(Stopwatch.Frequency);
        if (now >= _nextCall)
        {
            _nextCall = now + Stopwatch.Frequency / 2 + _random.NextInt64(Stopwatch.Frequency);
            SendCall("Hit", new object?[] { 5, now });
        }
        if (_nextChat == 0) _nextChat = now + _random.NextInt64(Stopwatch.Frequency * 5);
        if (now >= _nextChat)
        {
            _nextChat = now + Stopwatch.Frequency * 3 + _random.NextInt64(Stopwatch.Frequency * 4);
            SendCall("Chat", new object?[] { $"gg {_seq}", now });
        }
    }

    private void SendCall(string method, object?[] args)
    {
        Send(new RemoteCallRequest { ViewId = _viewId, Method = method, Target = CallTarget.Others, Args = args }, DeliveryMethod.ReliableOrdered);
        _stats.ReliableSent += _players - 1;
    }

    private void Send(Message m, DeliveryMethod method)
    {
        if (_peer is null) return;
        _writer.Clear();
        MessageCodec.Encode(m, _writer);
        _peer.Send(_writer.Written, method);
    }

    private void OnReceive(ReadOnlySpan<byte> data)
    {
        long now = Stopwatch.GetTimestamp();
        if (!MessageCodec.TryDecode(data, out var m, out _)) return;
        switch (m)
        {
            case RoomJoinedEvent j: OnJoined(j.LocalNumber); break;
            case RedirectEvent r: OnRedirect(r); break;
            case RefusedEvent refused: OnRefused(refused); break;
            case StateRelayEvent relay: foreach (var s in relay.States) State(s, now); break;
            case StateRequest bare: foreach (var s in bare.States) State(s, now); break;
            case RemoteCallEvent call: Call(call.Args, now); break;
            case RemoteCallRequest bareCall: Call(bareCall.Args, now); break;
        }
    }

    private void State(ViewState s, long now)
    {
        if (s.Values.Length < 3 || s.Values[2] is not long sent) return;
        Count(sent, now);
    }

    private void Call(object?[] args, long now)
    {
        _stats.ReliableReceived++;
        if (args.Length >= 2 && args[1] is long sent) Count(sent, now);
    }

    private void Count(long sent, long now)
    {
        if (!_run.Measuring) return;
        _stats.Delivered++;
        _stats.Latency.Add((now - sent) / TicksPerMs);
    }
}
