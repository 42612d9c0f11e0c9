using System.Diagnostics;
using System.Net;
using CarrotKeep.Protocol;
using LiteNetLib;

namespace CarrotKeep.Server;

/// <summary>
/// The room service behind LiteNetLib. The port is held by one or more sockets (one LiteNetLib
/// manager each, with its own receive and send threads): the system spreads the clients over
/// them by address, so one client always reaches the same socket and no one thread carries
/// every datagram. States and remote calls reach the service on the sockets' receive threads
/// at once, each under its socket's lock, each room serialised by its own lock; every other
/// event (connections, joins, leaves, the directory's answers, the tick) takes all the locks.
/// A housekeeping thread ticks the service and prints the status line.
/// </summary>
public sealed class UdpRoomServer : IPeerSink, IDisposable
{
    private readonly ServerSettings _settings;
    private readonly ServerLog _log;
    // One lock per socket: room traffic takes its own socket's, so the receive threads never
    // wait for each other; the service alone takes them all, in order.
    private readonly object[] _gates;
    private readonly NetManager[] _managers;
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly HashSet<int> _slowPeers = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Dictionary<int, PendingBytes> _pending = new();
    private long _pendingTotal;
    private int _slowCount;
    private long _handlerErrors;
    private long _releasedAtLastTrim;
    private long _lastTrimMs = -TrimEveryMs;
    private Thread? _housekeeping;
    private volatile bool _running;
    private ServiceStats _lastStats = new();
    private ServerMetrics? _metrics;
    private long _lastStatusMs;
    private const int MaxFragments = 100;
    // The parts of unfinished messages the transport holds, bounded before it sees them.
    private readonly FragmentGate _fragments;
    private readonly AddressCheck _addressCheck;
    private readonly StallClock _stalls;

    /// <summary>LiteNetLib's own time-out: well past the server's, so a stall of the server is not taken for its clients' silence.</summary>
    private static int TransportTimeoutMs(int disconnectTimeoutMs) => disconnectTimeoutMs * 2 + 10_000;
    private long _unproven;

    /// <summary>Connection requests turned away for want of an address proof.</summary>
    public long UnprovenRequests => Interlocked.Read(ref _unproven);

    /// <summary>Parts of unfinished messages held for all connections now.</summary>
    public int FragmentsHeld => _fragments.PartsHeld;

    public UdpRoomServer(ServerSettings settings, ServerLog log)
    {
        settings.Validate();
        _settings = settings;
        _log = log;
        Service = new RoomService(settings.ToServiceOptions(), this, () => _clock.ElapsedMilliseconds, log);
        _fragments = new FragmentGate(MaxFragments, () => _clock.ElapsedMilliseconds);
        _addressCheck = new AddressCheck(() => _clock.ElapsedMilliseconds);
        _stalls = new StallClock(TransportTimeoutMs(settings.DisconnectTimeoutMs));
        int sockets = settings.EffectiveSockets;
        _managers = new NetManager[sockets];
        _gates = Enumerable.Range(0, sockets).Select(_ => new object()).ToArray();
        for (int i = 0; i < sockets; i++)
        {
            int shard = i;
            var listener = new EventBasedNetListener();
            _managers[i] = new NetManager(listener, _fragments)
            {
                UnsyncedEvents = true,
                AutoRecycle = true,
                IPv6Enabled = false,
                UnconnectedMessagesEnabled = true,
                // Discovery on the local network arrives as broadcasts, which every socket of the port hears: one answers.
                BroadcastReceiveEnabled = i == 0,
                // The sockets share the port; the system gives each client to one of them.
                ReuseAddress = sockets > 1,
                // Silence is judged by the housekeeping, by what arrived (SilentPeers); LiteNetLib's own
                // clock jumps with the server's stalls, so its limit is only the last resort.
                DisconnectTimeout = TransportTimeoutMs(settings.DisconnectTimeoutMs),
                UpdateTime = settings.UpdateMs,
                // Enough fragments for a little over the protocol's largest message: bigger ones never reassemble.
                MaxFragmentsCount = MaxFragments,
                PacketPoolSize = PacketPool,
            };
            listener.ConnectionRequestEvent += r => OnConnectionRequest(shard, r);
            listener.NetworkReceiveEvent += (peer, reader, channel, method) => OnReceive(shard, peer, reader, method);
            listener.PeerDisconnectedEvent += (peer, info) => OnPeerDisconnected(shard, peer, info);
            listener.NetworkReceiveUnconnectedEvent += (from, reader, type) => OnUnconnected(shard, from, reader);
            listener.NetworkErrorEvent += (ep, error) => _log.SocketError(ep, error);
        }
    }

    /// <summary>
    /// Packets each socket keeps for reuse. LiteNetLib's default (1000) runs dry and overflows in
    /// turn at a few hundred rooms, and every packet then made anew is garbage a moment later: at
    /// 1,000 rooms that was 60 MB a second and the collections it brought. At most about 12 MiB a socket.
    /// </summary>
    public const int PacketPool = 8192;

    /// <summary>The service's number for a connection: LiteNetLib numbers the peers of each socket apart.</summary>
    private int IdOf(int shard, NetPeer peer) => peer.Id * _managers.Length + shard;

    /// <summary>Sockets holding the port.</summary>
    public int Sockets => _managers.Length;

    /// <summary>Connections on each socket, as the system spread them.</summary>
    internal int[] PeersPerSocket => _managers.Select(m => m.ConnectedPeersCount).ToArray();

    public RoomService Service { get; }

    /// <summary>The port bound (the one asked for, or the free one picked for port 0).</summary>
    public int Port => _managers[0].LocalPort;

    public string Address => $"{_settings.Host}:{Port}";

    /// <summary>Where other servers of the directory send players to this one.</summary>
    public string PublicAddress => _settings.PublicAddress ?? (_settings.Host == "0.0.0.0" ? $"127.0.0.1:{Port}" : Address);

    /// <summary>Why <see cref="Start"/> failed.</summary>
    public string? StartError { get; private set; }

    /// <summary>The shared directory this server joined, if any.</summary>
    public RedisRoomDirectory? SharedDirectory { get; private set; }

    /// <summary>Exceptions the service threw on a transport event (each logged); a sound service has none.</summary>
    public long HandlerErrors => Interlocked.Read(ref _handlerErrors);

    /// <summary>The service alone: every event but room traffic.</summary>
    private Exclusive Alone()
    {
        foreach (var g in _gates) Monitor.Enter(g);
        return new Exclusive(_gates);
    }

    private readonly struct Exclusive(object[] gates) : IDisposable
    {
        public void Dispose()
        {
            for (int i = gates.Length - 1; i >= 0; i--) Monitor.Exit(gates[i]);
        }
    }

    public bool Start()
    {
        if (!Listen())
        {
            _log.ListenFailed(_settings.Host, _settings.Port);
            StartError = $"cannot listen on {_settings.Host}:{_settings.Port}";
            return false;
        }
        if (_settings.DirectoryAddress is { } url && !JoinDirectory(url)) return false;
        _running = true;
        _metrics = new ServerMetrics(this);
        _housekeeping = new Thread(Housekeeping) { IsBackground = true, Name = "room-server-tick" };
        _housekeeping.Start();
        _log.Listening($"udp://{Address}", _settings.MaxRooms, _settings.MaxPeers, _settings.MaxPlayersPerRoom, _settings.GameVersion ?? "any");
        return true;
    }

    private bool Listen()
    {
        var host = IPAddress.Parse(_settings.Host);
        int port = _settings.Port;
        // Sockets that share a port would share it with another server started on it too: a port
        // in use must fail here as it does with one socket, so it is tried alone first. Port 0
        // is picked alone too: picked for shared sockets, it may be one another server shares.
        if (_managers.Length > 1 && ((port = FreePort(host, port)) < 0 || !ClaimPort(host, port))) return false;
        for (int i = 0; i < _managers.Length; i++)
        {
            if (_managers[i].Start(host, IPAddress.IPv6Any, i == 0 ? port : Port)) continue;
            for (int j = 0; j < i; j++) _managers[j].Stop();
            ReleasePort();
            return false;
        }
        return true;
    }

    // Held while the sockets share the port: two servers started at once both find it free
    // before either binds, and the second to claim it gives up. A name of the system's own
    // (Linux, the one system with several sockets), gone with the process.
    private System.Net.Sockets.Socket? _portClaim;

    private bool ClaimPort(IPAddress host, int port)
    {
        System.Net.Sockets.Socket? claim = null;
        try
        {
            claim = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Unspecified);
            claim.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint($"\0carrotkeep-server-udp-{host}:{port}"));
            _portClaim = claim;
            return true;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            claim?.Dispose();
            // Only another server's claim refuses the port; a system without such names goes on unclaimed.
            if (e.SocketErrorCode != System.Net.Sockets.SocketError.AddressAlreadyInUse) return true;
            ListenFault = e.Message;
            return false;
        }
    }

    private void ReleasePort()
    {
        _portClaim?.Dispose();
        _portClaim = null;
    }

    /// <summary>The port (the system's pick for 0) when a socket alone can have it, else -1.</summary>
    private int FreePort(IPAddress host, int port)
    {
        using var probe = new System.Net.Sockets.Socket(host.AddressFamily, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        try
        {
            probe.ExclusiveAddressUse = true;
            probe.Bind(new IPEndPoint(host, port));
            return ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            ListenFault = e.Message;
            return -1;
        }
    }

    /// <summary>Why the port could not be had, when the server found out itself (the transport logs its own).</summary>
    public string? ListenFault { get; private set; }

    private bool JoinDirectory(RoomDirectoryAddress url)
    {
        if (_settings.PublicAddress is null && _settings.Host == "0.0.0.0")
            _log.PublicAddressGuessed(PublicAddress, "bound to every address; other servers send players to this machine's loopback, so give --public-address");
        try
        {
            SharedDirectory = RedisRoomDirectory.Connect(url, PublicAddress, _settings.MaxRooms, _settings.TicketTtlMs, _log, Post);
        }
        catch (RoomDirectoryException e)
        {
            _log.DirectoryFailed(url.Shown, e.Message);
            StartError = e.Message;
            foreach (var m in _managers) m.Stop();
            ReleasePort();
            return false;
        }
        using (Alone()) Service.UseDirectory(SharedDirectory);
        SharedDirectory.Lost += ListRoomsAgain;
        return true;
    }

    // The directory's answers reach the service under the same lock as the transport's events.
    private void Post(Action answer)
    {
        using (Alone())
        {
            // After the stop the rooms are gone and so is this server's part of the directory.
            if (!_running) return;
            Guard(answer);
            AfterServiceCall();
        }
    }

    // After a stall past the heartbeat the others removed this server's rooms; they still play here.
    private void ListRoomsAgain()
    {
        using (Alone())
        {
            foreach (var room in Service.Rooms)
                if (!SharedDirectory!.Republish(room.Settings, room.GameVersion, room.Members.Count))
                    _log.RoomNotListedAgain(room.Name, "another server holds the name now");
        }
    }

    /// <summary>True from the start of a drain: no new connection, room or join is taken.</summary>
    public bool Draining => _draining;
    private volatile bool _draining;

    /// <summary>What /healthz answers: whether the server takes players, and if not why.</summary>
    public (bool Ok, string Why) Health =>
        !_running ? (false, "stopped")
        : _draining ? (false, "draining: the server is restarting")
        : SharedDirectory is { Reachable: false } ? (false, "the room directory does not answer")
        : (true, "");

    /// <summary>
    /// Stops taking players, tells those here that the server is restarting (with a live server
    /// of the directory to go to), takes this server's rooms out of the directory so they can be
    /// made again elsewhere under their names, then waits up to <paramref name="wait"/> for the
    /// rooms to empty.
    /// </summary>
    public void Drain(TimeSpan wait)
    {
        if (!_running || _draining) return;
        _draining = true;
        var clock = Stopwatch.StartNew();
        string next = SharedDirectory?.Drain() ?? "";
        int rooms, players;
        using (Alone())
        {
            rooms = Service.RoomCount;
            players = Service.PlayerCount;
            Guard(() => Service.BeginDrain(RestartingText, (int)wait.TotalSeconds, next));
        }
        _log.DrainStarted(rooms, players, (int)wait.TotalSeconds, next);
        while (clock.Elapsed < wait && WithService(s => s.RoomCount) > 0) Thread.Sleep(50);
        using (Alone())
        {
            rooms = Service.RoomCount;
            players = Service.PlayerCount;
        }
        _log.DrainEnded(rooms, players, clock.ElapsedMilliseconds);
    }

    /// <summary>What the players are told when the server drains.</summary>
    public const string RestartingText = "This server is restarting";

    /// <summary>Closes every connection with a reason and stops listening.</summary>
    public void Stop(string reason = "the server is shutting down")
    {
        if (!_running) return;
        _running = false;
        using (Alone()) Guard(() => Service.DisconnectAll(DisconnectCode.ServerShutdown, reason));
        // Give the disconnect packets a moment to leave.
        var wait = Stopwatch.StartNew();
        while (_managers.Any(m => m.ConnectedPeersCount > 0) && wait.ElapsedMilliseconds < 1000) Thread.Sleep(5);
        foreach (var m in _managers) m.Stop(true);
        ReleasePort();
        _housekeeping?.Join(1000);
        _metrics?.Dispose();
        // Its rooms have closed; the server itself leaves the directory now, not at its heartbeat's end.
        SharedDirectory?.Dispose();
        _log.Stopped(reason);
    }

    public void Dispose() => Stop();

    /// <summary>Runs an action on the service under its lock (tests, tools).</summary>
    public T WithService<T>(Func<RoomService, T> f)
    {
        using (Alone()) return f(Service);
    }

    // ---- transport events ----

    /// <summary>What a connection request without a good cookie is answered, once: at most three times its bytes.</summary>
    internal static readonly byte[] Unproven = MessageCodec.Encode(new DisconnectNotice { Code = DisconnectCode.ProtocolMismatch, Text = "no address proof: this game is older than the server" });

    private void OnConnectionRequest(int shard, ConnectionRequest request)
    {
        var data = request.Data.GetRemainingBytes();
        // An address that never showed it receives what is sent to it takes no peer and draws one small answer.
        if (!MessageCodec.TryDecode(data, out var m, out _) || m is not ConnectRequest { Cookie: var cookie } || !_addressCheck.Verify(request.RemoteEndPoint, cookie))
        {
            Interlocked.Increment(ref _unproven);
            request.RejectForce(Unproven);
            return;
        }
        using (Alone())
        {
            byte[]? refusal = null;
            string from = request.RemoteEndPoint.Address.ToString();
            Guard(() => refusal = Service.Admit(data, from));
            if (refusal is not null || !_running)
            {
                // Sent once; a client that missed it asks again and is answered again.
                request.RejectForce(refusal ?? MessageCodec.Encode(new DisconnectNotice { Code = DisconnectCode.ServerShutdown, Text = "the server is shutting down" }));
                return;
            }
            var peer = request.Accept();
            if (peer is null) return;
            int id = IdOf(shard, peer);
            _peers[id] = peer;
            _pending[id] = new PendingBytes();
            _fragments.Add(peer, id);
            Guard(() => Service.OnConnected(id, data, from));
            AfterServiceCall();
        }
    }

    private void OnReceive(int shard, NetPeer peer, NetPacketReader reader, DeliveryMethod method)
    {
        int id = IdOf(shard, peer);
        var data = reader.GetRemainingBytesSpan();
        if (_fragments.Finishing) _fragments.Delivered(peer, data.Length);
        var delivery = method is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable ? Delivery.Sequenced : Delivery.Reliable;
        if (RoomService.IsRoomTraffic(data))
        {
            KickOrder? kick = null;
            Monitor.Enter(_gates[shard]);
            try
            {
                if (!_peers.ContainsKey(id)) return;
                try
                {
                    kick = Service.OnRoomTraffic(id, data, delivery);
                }
                catch (Exception e)
                {
                    ServiceError(id, e);
                }
            }
            finally
            {
                Monitor.Exit(_gates[shard]);
            }
            if (kick is not null || Volatile.Read(ref _slowCount) > 0)
                using (Alone())
                {
                    if (kick is { } k) Guard(() => Service.Kick(k));
                    AfterServiceCall();
                }
            return;
        }
        using (Alone())
        {
            if (!_peers.ContainsKey(id)) return;
            try
            {
                Service.OnReceived(id, data, delivery);
            }
            catch (Exception e)
            {
                ServiceError(id, e);
            }
            AfterServiceCall();
        }
    }

    private void ServiceError(int peer, Exception e)
    {
        Interlocked.Increment(ref _handlerErrors);
        _log.ServiceErrorOfPeer(peer, e.GetType().Name, e.Message, e.StackTrace);
    }

    private void OnPeerDisconnected(int shard, NetPeer peer, DisconnectInfo info)
    {
        int id = IdOf(shard, peer);
        using (Alone())
        {
            // A peer the service let go of already (kicked) is not the one now under its number.
            if (!_peers.TryGetValue(id, out var known) || known != peer) return;
            ForgetPending(id);
            _peers.Remove(id);
            _fragments.Remove(peer);
            _log.PeerGone(id, info.Reason);
            Guard(() => Service.OnDisconnected(id, info.Reason == DisconnectReason.Timeout));
            AfterServiceCall();
        }
    }

    private void OnUnconnected(int shard, IPEndPoint from, NetPacketReader reader)
    {
        // Taking the bytes moves the reader past them: once.
        var data = reader.GetRemainingBytes();
        // The address check needs nothing of the service: answered at once, only when padded to at least the answer's size.
        if (MessageCodec.PeekType(data) == MessageType.AddressCheck)
        {
            if (data.Length >= Limits.AddressCheckBytes)
                _managers[shard].SendUnconnectedMessage(MessageCodec.Encode(new AddressProofEvent { Cookie = _addressCheck.Issue(from) }), from);
            return;
        }
        // Probes take no socket's lock: the service answers them under its own.
        byte[]? answer = null;
        try
        {
            answer = Service.AnswerProbe(data, from.Address.ToString());
        }
        catch (Exception e)
        {
            ServiceError(0, e);
        }
        if (answer is not null) _managers[shard].SendUnconnectedMessage(answer, from);
    }

    private void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref _handlerErrors);
            _log.ServiceError(e.GetType().Name, e.Message, e.StackTrace);
        }
    }

    // Peers found too slow while the service was sending are dropped once it is done.
    private void AfterServiceCall()
    {
        if (Volatile.Read(ref _slowCount) == 0) return;
        List<int> slow;
        lock (_slowPeers)
        {
            slow = _slowPeers.ToList();
            _slowPeers.Clear();
            _slowCount = 0;
        }
        foreach (var id in slow)
            Guard(() => Service.Kick(id, DisconnectCode.TooSlow, $"more than {Service.Options.MaxPendingBytesPerPeer} bytes waiting for it"));
    }

    private bool IsSlow(int peer)
    {
        if (Volatile.Read(ref _slowCount) == 0) return false;
        lock (_slowPeers) return _slowPeers.Contains(peer);
    }

    private void MarkSlow(int peer)
    {
        lock (_slowPeers)
        {
            _slowPeers.Add(peer);
            _slowCount = _slowPeers.Count;
        }
    }

    // ---- the service's output ----

    // Called alone or, for room traffic, from several threads at once: the peer tables do not
    // change meanwhile, one peer's queue is counted under its own lock.
    void IPeerSink.Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(peer, out var p) || IsSlow(peer)) return;
        var method = delivery == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
        if (method == DeliveryMethod.Sequenced && data.Length > p.GetMaxSinglePacketSize(DeliveryMethod.Sequenced))
            method = DeliveryMethod.ReliableOrdered;
        if (method == DeliveryMethod.ReliableOrdered && _pending.TryGetValue(peer, out var pending))
        {
            var o = Service.Options;
            lock (pending)
            {
                int before = p.GetPacketsCountInReliableQueue(0, true);
                long total = Interlocked.Add(ref _pendingTotal, pending.Settle(before));
                // Over its own bound, or the service over its total and this peer holding a share of it.
                if (pending.Bytes + data.Length > o.MaxPendingBytesPerPeer
                    || (total + data.Length > o.MaxPendingBytes && pending.Bytes > o.MaxPendingBytesPerPeer / 8))
                {
                    MarkSlow(peer);
                    return;
                }
                p.Send(data, method);
                int packets = Math.Max(1, p.GetPacketsCountInReliableQueue(0, true) - before);
                pending.Add(packets, data.Length);
                Interlocked.Add(ref _pendingTotal, data.Length);
            }
            return;
        }
        p.Send(data, method);
    }

    private void ForgetPending(int peer)
    {
        if (_pending.Remove(peer, out var pending)) Interlocked.Add(ref _pendingTotal, -pending.Bytes);
    }

    /// <summary>Bytes waiting for all peers, as last seen.</summary>
    public long PendingBytesTotal => Interlocked.Read(ref _pendingTotal);

    void IPeerSink.Disconnect(int peer, byte[] notice)
    {
        ForgetPending(peer);
        if (!_peers.Remove(peer, out var p)) return;
        _fragments.Remove(p);
        p.Disconnect(notice);
    }

    // ---- housekeeping ----

    private void Housekeeping()
    {
        int periodMs = Math.Max(1, 1000 / _settings.TickRate);
        while (_running)
        {
            Thread.Sleep(periodMs);
            if (!_running) break;
            _stalls.Tick(_clock.ElapsedMilliseconds, periodMs);
            List<(int, NetPeer)>? silent = null;
            // Looked over beside the room traffic; the service is stopped only when there is something to change.
            bool due = false;
            // Any one socket's lock keeps the service from changing.
            Monitor.Enter(_gates[0]);
            try
            {
                try
                {
                    due = Service.TickDue();
                }
                catch (Exception e)
                {
                    ServiceError(0, e);
                }
                foreach (var (id, pending) in _pending)
                    if (_peers.TryGetValue(id, out var np))
                        lock (pending) Interlocked.Add(ref _pendingTotal, pending.Settle(np.GetPacketsCountInReliableQueue(0, true)));
                silent = SilentPeers();
            }
            finally
            {
                Monitor.Exit(_gates[0]);
            }
            var unfinished = _fragments.Overdue();
            if (due || Volatile.Read(ref _slowCount) > 0 || unfinished.Count > 0 || silent is not null)
                using (Alone())
                {
                    if (silent is not null) TimeOut(silent);
                    Guard(Service.Tick);
                    // Closing the connection is what makes the transport let go of the parts.
                    foreach (int id in unfinished)
                        Guard(() => Service.Kick(id, DisconnectCode.TooSlow, $"a message left unfinished for {_fragments.TimeoutMs / 1000.0:0.#} seconds"));
                    AfterServiceCall();
                }
            long suppressed = Service.TakeSuppressedRefusalLines();
            if (suppressed > 0) _log.RefusalsNotLogged(suppressed);
            long released = Interlocked.Read(ref Service.Stats.BytesReleased);
            bool trim = released - _releasedAtLastTrim >= TrimAfterBytes && _clock.ElapsedMilliseconds - _lastTrimMs >= TrimEveryMs;
            if (trim)
            {
                _releasedAtLastTrim = released;
                _lastTrimMs = _clock.ElapsedMilliseconds;
            }
            if (trim) GiveMemoryBack();
            if (_settings.StatusEvery > 0 && _clock.ElapsedMilliseconds - _lastStatusMs >= _settings.StatusEvery * 1000) Status();
        }
    }

    /// <summary>
    /// Peers silent for the disconnect time-out, counting only the time the server was running:
    /// after a stall, what the clients sent meanwhile is still to be read, and it speaks for them.
    /// </summary>
    private List<(int, NetPeer)>? SilentPeers()
    {
        List<(int, NetPeer)>? silent = null;
        long now = _clock.ElapsedMilliseconds;
        foreach (var (id, peer) in _peers)
        {
            long quiet = (long)peer.TimeSinceLastPacket;
            if (quiet >= _settings.DisconnectTimeoutMs && _stalls.Silence(now, quiet) >= _settings.DisconnectTimeoutMs) (silent ??= new()).Add((id, peer));
        }
        return silent;
    }

    private void TimeOut(List<(int Id, NetPeer Peer)> silent)
    {
        foreach (var (id, peer) in silent)
        {
            if (!_peers.TryGetValue(id, out var known) || known != peer) continue;
            ForgetPending(id);
            _peers.Remove(id);
            _fragments.Remove(peer);
            _log.PeerSilent(id, "timeout");
            Guard(() => Service.OnDisconnected(id, timedOut: true));
            peer.Disconnect();
        }
    }

    /// <summary>Closed rooms' bytes past this are handed back to the system (at most every <see cref="TrimEveryMs"/>).</summary>
    private const long TrimAfterBytes = 8L << 20;
    private const long TrimEveryMs = 10_000;

    // The collector keeps freed memory for reuse; a compacting pass gives the pages back.
    private void GiveMemoryBack()
    {
        long before = Environment.WorkingSet;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _log.MemoryTrimmed(before, Environment.WorkingSet);
    }

    private void Status()
    {
        long now = _clock.ElapsedMilliseconds;
        ServiceStats s;
        int rooms, players, peers;
        long cached, pending;
        using (Alone())
        {
            s = Service.Stats.Copy();
            rooms = Service.RoomCount;
            players = Service.PlayerCount;
            peers = Service.PeerCount;
            cached = Service.CachedBytes;
            pending = _pendingTotal;
        }
        double secs = Math.Max(0.001, (now - _lastStatusMs) / 1000.0);
        var last = _lastStats;
        _log.Status(rooms, players, peers,
            Math.Round((s.MessagesIn - last.MessagesIn) / secs), Math.Round((s.MessagesOut - last.MessagesOut) / secs),
            Math.Round((s.BytesIn - last.BytesIn) / secs), Math.Round((s.BytesOut - last.BytesOut) / secs),
            s.Refusals, s.Redirects, s.Kicks, s.ProbesRefused, cached, pending, Environment.WorkingSet);
        _lastStats = s;
        _lastStatusMs = now;
    }
}

/// <summary>
/// What is still waiting to go to one peer, in bytes: the transport counts only packets, so
/// each send is remembered with its packets and let go as the queue shrinks (oldest first).
/// </summary>
internal sealed class PendingBytes
{
    private readonly Queue<(int Packets, int Bytes)> _sends = new();
    private int _packets;

    public long Bytes { get; private set; }

    public void Add(int packets, int bytes)
    {
        _sends.Enqueue((packets, bytes));
        _packets += packets;
        Bytes += bytes;
    }

    /// <summary>Lets go of sends that left the queue; returns the change in bytes.</summary>
    public long Settle(int packetsQueued)
    {
        long before = Bytes;
        while (_sends.Count > 0 && _packets - _sends.Peek().Packets >= packetsQueued)
        {
            var (packets, bytes) = _sends.Dequeue();
            _packets -= packets;
            Bytes -= bytes;
        }
        if (packetsQueued == 0)
        {
            _sends.Clear();
            _packets = 0;
            Bytes = 0;
        }
        return Bytes - before;
    }
}
