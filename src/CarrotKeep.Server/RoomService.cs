using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

/// <summary>
/// The room service's logic, independent of the transport: lobby, rooms, player numbers,
/// master client, ownership, the spawn cache for late joiners, and the refusals. It is the
/// authority: the sender of a call or a state is the player it knows, never what a client
/// claims. A transport calls it from one thread at a time, except for room traffic (states
/// and remote calls, <see cref="IsRoomTraffic"/>): <see cref="OnRoomTraffic"/> may run on
/// several threads at once while nothing else runs. Each room then takes its own lock, so the
/// rooms play in parallel and one room's messages keep one order for all its players.
/// </summary>
public sealed class RoomService : IPeerHandler
{
    private readonly ServiceOptions _options;
    private readonly IPeerSink _sink;
    private readonly Func<long> _clock;
    private readonly ServerLog _log;
    private readonly Dictionary<int, ServicePeer> _peers = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly List<Room> _roomOrder = new();
    [ThreadStatic] private static WireWriter? t_writer;
    // One per thread: room traffic encodes on several threads at once.
    private static WireWriter _writer => t_writer ??= new WireWriter(2048);
    /// <summary>Set while this thread handles room traffic beside others: kicks wait for <see cref="KickDeferred"/>.</summary>
    [ThreadStatic] private static bool t_shared;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(int Peer, DisconnectCode Code, string Reason)> _deferredKicks = new();
    private readonly RateGate _refusalLog;
    private readonly CacheBudget _budget;
    private readonly Dictionary<string, int> _peersPerAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _roomsPerVersion = new(StringComparer.Ordinal);
    private readonly RateGate _probeGate;
    private readonly Dictionary<string, (RateGate Gate, long LastMs)> _probeGates = new(StringComparer.Ordinal);
    private IRoomDirectory _directory;
    private long _roomCounter;
    private long _refusalLinesSkipped;

    public RoomService(ServiceOptions options, IPeerSink sink, Func<long> clock, ServerLog? log = null)
    {
        _directory = new LocalRoomDirectory(this);
        options.Validate();
        _options = options;
        _sink = sink;
        _clock = clock;
        _log = log ?? ServerLog.Silent();
        _refusalLog = new RateGate(options.RefusalLogLinesPerSecond, clock());
        _probeGate = new RateGate(options.ProbesPerSecond, clock());
        _budget = new CacheBudget(options.MaxRoomBytes, options.MaxCachedBytes);
    }

    /// <summary>Finds and makes rooms through a directory shared with other servers; only before any room exists.</summary>
    public void UseDirectory(IRoomDirectory directory)
    {
        if (_rooms.Count > 0) throw new InvalidOperationException("the directory is chosen before any room exists");
        _directory = directory;
        directory.ServersChanged += TellServers;
    }

    // Everyone connected hears where the servers are now, so a player can come back through one that lives.
    private void TellServers()
    {
        if (ServerList() is not { } list) return;
        var bytes = Encode(list);
        foreach (var p in _peers.Values) SendRaw(p, bytes, list.Delivery);
    }

    private void TellServers(ServicePeer p)
    {
        if (ServerList() is { } list) Send(p, list);
    }

    private ServerListEvent? ServerList() =>
        _directory.Servers is { Count: > 0 } servers ? new ServerListEvent { Addresses = servers.Take(ServerListEvent.MaxServers).ToArray() } : null;

    /// <summary>Address gates for probes kept at most; past it, the oldest quiet ones are forgotten.</summary>
    private const int MaxProbeAddresses = 4096;

    /// <summary>Bytes all rooms keep for newcomers now.</summary>
    public long CachedBytes => _budget.TotalBytes;

    public ServiceOptions Options => _options;

    /// <summary>Drawn at start, so a client that hears this server on two addresses lists it once.</summary>
    public long ServerId { get; } = Random.Shared.NextInt64(1, long.MaxValue);
    public ServiceStats Stats { get; } = new();
    public int PeerCount => _peers.Count;
    public int RoomCount => _rooms.Count;
    public int PlayerCount => _rooms.Values.Sum(r => r.ActiveCount);
    public IEnumerable<Room> Rooms => _roomOrder;
    public Room? FindRoom(string name) => _rooms.TryGetValue(name, out var r) ? r : null;

    /// <summary>Refusal log lines left out by the log's rate limit since the last call.</summary>
    public long TakeSuppressedRefusalLines() => Interlocked.Exchange(ref _refusalLinesSkipped, 0);

    private long Now => _clock();

    // ---- connections ----

    public byte[]? Admit(ReadOnlySpan<byte> connectRequest, string address)
    {
        string? refusal = null;
        var code = DisconnectCode.None;
        if (!MessageCodec.TryDecode(connectRequest, out var m, out var error) || m is not ConnectRequest req)
        {
            code = DisconnectCode.BadConnectRequest;
            refusal = m is null ? $"the connection request does not decode: {error}" : "the first message must be a connection request";
        }
        else if (req.ProtocolVersion != Limits.ProtocolVersion)
        {
            code = DisconnectCode.ProtocolMismatch;
            refusal = $"protocol version {req.ProtocolVersion} differs from the service's {Limits.ProtocolVersion}";
        }
        else if (_options.GameVersion is { } v && req.GameVersion != v)
        {
            code = DisconnectCode.VersionMismatch;
            refusal = $"game version \"{req.GameVersion}\" differs from the service's \"{v}\"";
        }
        else if (_peers.Count >= _options.MaxPeers)
        {
            code = DisconnectCode.ServerFull;
            refusal = $"the service is full ({_options.MaxPeers} connections)";
        }
        else if (_peersPerAddress.GetValueOrDefault(address) >= _options.MaxPeersPerAddress)
        {
            code = DisconnectCode.ServerFull;
            refusal = $"{_options.MaxPeersPerAddress} connections from one address at most";
        }
        if (refusal is null) return null;
        Stats.ConnectionsRefused++;
        if (_refusalLog.TryPass(Now)) _log.Info("connection_refused", ("code", code), ("reason", refusal));
        return MessageCodec.Encode(new DisconnectNotice { Code = code, Text = refusal });
    }

    public void OnConnected(int peer, ReadOnlySpan<byte> connectRequest, string address)
    {
        MessageCodec.TryDecode(connectRequest, out var m, out _);
        var req = m as ConnectRequest ?? new ConnectRequest();
        var p = new ServicePeer(peer, address, req.GameVersion, req.Nickname, Now, _options);
        _peers[peer] = p;
        _peersPerAddress[address] = _peersPerAddress.GetValueOrDefault(address) + 1;
        _log.Debug("connected", ("peer", peer), ("version", req.GameVersion), ("nickname", req.Nickname));
        Send(p, new WelcomeEvent { ServerTime = Now, MaxPlayersPerRoom = _options.MaxPlayersPerRoom });
        // Where to come back through should this server die: the others of its directory.
        TellServers(p);
    }

    public void OnDisconnected(int peer, bool timedOut = false)
    {
        if (!_peers.TryGetValue(peer, out var p)) return;
        _log.Debug("disconnected", ("peer", peer));
        if (timedOut && p.Room is null) _log.Info("timed_out", ("peer", peer), ("nickname", p.Nickname));
        RemovePeer(p, timedOut ? "timed_out" : "disconnected");
    }

    public byte[]? AnswerProbe(ReadOnlySpan<byte> data, string address)
    {
        long now = Now;
        // One address's flood uses up its own gate, not everyone's region choice.
        if (!_probeGates.TryGetValue(address, out var entry))
        {
            if (_probeGates.Count >= MaxProbeAddresses)
                foreach (var (a, e) in _probeGates.ToList())
                    if (now - e.LastMs > 2000) _probeGates.Remove(a);
            if (_probeGates.Count >= MaxProbeAddresses) { Stats.ProbesRefused++; return null; }
            entry = (new RateGate(_options.ProbesPerSecondPerAddress, now), now);
        }
        _probeGates[address] = (entry.Gate, now);
        if (!entry.Gate.TryPass(now) || !_probeGate.TryPass(now)) { Stats.ProbesRefused++; return null; }
        if (!MessageCodec.TryDecode(data, out var m, out _)) return null;
        return m switch
        {
            PingRequest ping => MessageCodec.Encode(new PongEvent { ClientTime = ping.ClientTime, ServerTime = now }),
            // The local network's discovery: how busy this server is for the asker's version.
            DiscoverRequest ask => MessageCodec.Encode(new ServerInfoEvent
            {
                ClientTime = ask.ClientTime,
                ServerId = ServerId,
                Rooms = _roomsPerVersion.GetValueOrDefault(ask.GameVersion),
                Players = _roomOrder.Where(r => r.GameVersion == ask.GameVersion).Sum(r => r.ActiveCount),
                MaxPlayersPerRoom = _options.MaxPlayersPerRoom,
            }),
            _ => null,
        };
    }

    /// <summary>Closes a connection with a reason, as if the peer had left.</summary>
    public void Kick(int peer, DisconnectCode code, string reason)
    {
        if (_peers.TryGetValue(peer, out var p)) Kick(p, code, reason);
    }

    private void Kick(ServicePeer p, DisconnectCode code, string reason)
    {
        if (p.Gone) return;
        if (t_shared)
        {
            // Closing a connection changes the peers and rooms others are reading: after the call.
            _deferredKicks.Enqueue((p.Id, code, reason));
            return;
        }
        Stats.Kicks++;
        _log.Warning("disconnect_peer", ("peer", p.Id), ("code", code), ("reason", reason));
        RemovePeer(p, "kicked");
        _sink.Disconnect(p.Id, MessageCodec.Encode(new DisconnectNotice { Code = code, Text = reason }));
    }

    /// <summary>Closes every connection, telling each peer why (shutdown).</summary>
    public void DisconnectAll(DisconnectCode code, string reason)
    {
        var notice = MessageCodec.Encode(new DisconnectNotice { Code = code, Text = reason });
        foreach (var p in _peers.Values.ToList())
        {
            RemovePeer(p, "shutdown");
            _sink.Disconnect(p.Id, notice);
        }
    }

    private void RemovePeer(ServicePeer p, string how)
    {
        if (p.Gone) return;
        p.Gone = true;
        if (p.Room is not null) Leave(p, inactive: true, how);
        _peers.Remove(p.Id);
        if (_peersPerAddress.TryGetValue(p.Address, out int n))
        {
            if (n <= 1) _peersPerAddress.Remove(p.Address);
            else _peersPerAddress[p.Address] = n - 1;
        }
    }

    // ---- messages ----

    /// <summary>States and remote calls: the messages <see cref="OnRoomTraffic"/> takes.</summary>
    public static bool IsRoomTraffic(ReadOnlySpan<byte> data) => MessageCodec.PeekType(data) is MessageType.State or MessageType.RemoteCall;

    /// <summary>
    /// A state or remote call, handled beside others on other threads (no other call may run
    /// meanwhile); a kick it decides waits for <see cref="KickDeferred"/>.
    /// </summary>
    public void OnRoomTraffic(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!IsRoomTraffic(data)) throw new ArgumentException("only states and remote calls are room traffic", nameof(data));
        t_shared = true;
        try
        {
            OnReceived(peer, data, delivery);
        }
        finally
        {
            t_shared = false;
        }
    }

    /// <summary>Kicks decided by room traffic and not yet done.</summary>
    public bool HasDeferredKicks => !_deferredKicks.IsEmpty;

    /// <summary>Does the kicks room traffic decided (one thread, nothing else running).</summary>
    public void KickDeferred()
    {
        while (_deferredKicks.TryDequeue(out var k)) Kick(k.Peer, k.Code, k.Reason);
    }

    public void OnReceived(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(peer, out var p)) return;
        Interlocked.Increment(ref Stats.MessagesIn);
        Interlocked.Add(ref Stats.BytesIn, data.Length);
        long now = Now;
        if (!p.CountMessage(now, data.Length, _options.MaxMessagesPerSecond, _options.MaxBytesPerSecond, out bool overBytes))
        {
            Kick(p, DisconnectCode.RateLimited, overBytes ? $"more than {_options.MaxBytesPerSecond} bytes in a second" : $"more than {_options.MaxMessagesPerSecond} messages in a second");
            return;
        }
        var peeked = MessageCodec.PeekType(data) ?? 0;
        if (data.Length > Limits.MaxMessageBytes)
        {
            Refuse(p, peeked, RefusalCode.TooLarge, 0, $"message of {data.Length} bytes is over the limit of {Limits.MaxMessageBytes}");
            return;
        }
        if (peeked == MessageType.State)
        {
            States(p, data);
            return;
        }
        if (!MessageCodec.TryDecode(data, out var message, out var error))
        {
            bool known = data.Length >= 2 && MessageCodec.IsKnownType(data[1]);
            Refuse(p, peeked, known ? RefusalCode.Malformed : RefusalCode.UnknownMessage, 0, error);
            return;
        }
        var msg = message!;
        switch (msg)
        {
            case PingRequest ping:
                Send(p, new PongEvent { ClientTime = ping.ClientTime, ServerTime = now });
                break;
            case JoinLobbyRequest:
                if (p.Room is not null) { Refuse(p, msg.Type, RefusalCode.AlreadyInRoom, 0, "leave the room before joining the lobby"); break; }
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
                p.Nickname = nick.Nickname;
                if (p.Member is { } me)
                {
                    me.Nickname = nick.Nickname;
                    Broadcast(p.Room!, new NicknameChangedEvent { Number = me.Number, Nickname = nick.Nickname }, except: p);
                }
                break;
            default:
                if (p.Room is null || p.Member is null)
                {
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
                Leave(p, leave.BecomeInactive, "left");
                Send(p, new RoomLeftEvent());
                break;
            case SetPropertiesRequest props:
                SetProperties(p, room, me, props);
                break;
            case SetMasterRequest master:
                if (!room.Members.TryGetValue(master.Player, out var target) || target.Inactive)
                {
                    Refuse(p, message.Type, RefusalCode.UnknownPlayer, master.Player, $"player {master.Player} is not in the room");
                    break;
                }
                // The pause hand-over: only to the player after the asker, never to himself.
                int next = room.NextAfter(me.Number);
                if (target.Number == me.Number || target.Number != next)
                {
                    Refuse(p, message.Type, RefusalCode.NotMaster, master.Player,
                        next == 0 ? "the master passes only to the next player, and nobody else is here" : $"the master passes only to the next player ({next})");
                    break;
                }
                if (room.MasterNumber == target.Number) break;
                _log.Info("master_changed", ("room", room.Name), ("master", target.Number), ("previous", room.MasterNumber), ("why", "handed_over"));
                room.MasterNumber = target.Number;
                Broadcast(room, new MasterChangedEvent { Number = target.Number });
                break;
            case SpawnRequest spawn:
                Spawn(p, room, me, spawn, now);
                break;
            case DestroyRequest destroy:
                Destroy(p, room, me, destroy);
                break;
            case RemoteCallRequest call:
                RemoteCall(p, room, me, call, now);
                break;
            case LoadSceneRequest load:
                if (room.MasterNumber != me.Number) { Refuse(p, message.Type, RefusalCode.NotMaster, 0, "only the master client loads the room's scene"); break; }
                room.Scene = load.Scene;
                // A new scene brings its own scene objects.
                room.DestroyedSceneViews.Clear();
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

    // ---- matchmaking ----

    private void JoinRandom(ServicePeer p)
    {
        const MessageType op = MessageType.JoinRandomRoom;
        if (!CanStartJoin(p, op)) return;
        _directory.JoinRandom(p.GameVersion, at => Placed(p, op, at));
    }

    private void CreateRoom(ServicePeer p, CreateRoomRequest req)
    {
        const MessageType op = MessageType.CreateRoom;
        if (!CanStartJoin(p, op)) return;
        string name = string.IsNullOrEmpty(req.Name) ? NewRoomName() : req.Name;
        int max = req.MaxPlayers <= 0 || req.MaxPlayers > _options.MaxPlayersPerRoom ? _options.MaxPlayersPerRoom : req.MaxPlayers;
        var settings = new RoomSettings
        {
            Name = name,
            MaxPlayers = max,
            IsVisible = req.IsVisible,
            IsOpen = req.IsOpen,
            PlayerTtlSeconds = Math.Clamp(req.PlayerTtlSeconds, 0, _options.MaxPlayerTtlSeconds),
        };
        _directory.Create(settings, p.GameVersion, HasRoomForRoom(p.GameVersion), at => Placed(p, op, at with { Create = at.Kind == Place.Here ? settings : null }));
    }

    private void JoinByName(ServicePeer p, JoinRoomRequest req)
    {
        const MessageType op = MessageType.JoinRoom;
        if (!CanStartJoin(p, op)) return;
        _directory.JoinByName(req.Name, p.GameVersion, at => Placed(p, op, at));
    }

    /// <summary>A player sent here by another server of the directory, with the ticket that holds his place.</summary>
    private void JoinWithTicket(ServicePeer p, JoinWithTicketRequest req)
    {
        const MessageType op = MessageType.JoinWithTicket;
        if (!CanStartJoin(p, op)) return;
        _directory.Redeem(req.Ticket, req.Room, p.GameVersion, at =>
        {
            // The other server chose the settings within its own caps; this one's apply here.
            if (at.Create is { } s)
                at = at with
                {
                    Create = new RoomSettings
                    {
                        Name = s.Name,
                        MaxPlayers = Math.Min(s.MaxPlayers, _options.MaxPlayersPerRoom),
                        IsVisible = s.IsVisible,
                        IsOpen = s.IsOpen,
                        PlayerTtlSeconds = Math.Clamp(s.PlayerTtlSeconds, 0, _options.MaxPlayerTtlSeconds),
                    },
                };
            Placed(p, op, at);
        });
    }

    private bool CanStartJoin(ServicePeer p, MessageType op)
    {
        if (p.Room is not null) Refuse(p, op, RefusalCode.AlreadyInRoom, 0, "already in a room");
        else if (p.Joining) Refuse(p, op, RefusalCode.AlreadyInRoom, 0, "a join of this player is under way");
        else
        {
            p.Joining = true;
            return true;
        }
        return false;
    }

    private bool HasRoomForRoom(string gameVersion) => _roomsPerVersion.GetValueOrDefault(gameVersion) < _options.MaxRooms;

    /// <summary>The directory's answer to a join: a room here is joined (or opened), anything else answered.</summary>
    private void Placed(ServicePeer p, MessageType op, Placement at)
    {
        p.Joining = false;
        if (at.Kind != Place.Here)
        {
            if (!p.Gone) Answer(p, op, at);
            return;
        }
        if (at.Create is { } settings)
        {
            // Gone while the directory answered, or this server filled up meanwhile: the name is given back.
            bool open = !p.Gone && !_rooms.ContainsKey(settings.Name) && HasRoomForRoom(p.GameVersion);
            if (open) OpenRoom(p, settings);
            else
            {
                if (!_rooms.ContainsKey(settings.Name)) _directory.Closed(settings.Name);
                if (!p.Gone) Refuse(p, op, RefusalCode.LimitReached, 0, $"the service holds its maximum of {_options.MaxRooms} rooms");
            }
            return;
        }
        if (FindRoom(at.Room) is not { } room)
        {
            // The directory listed a room this server no longer holds.
            _directory.Closed(at.Room);
            if (!p.Gone) Refuse(p, op, RefusalCode.RoomNotFound, 0, $"no room named \"{at.Room}\"");
            return;
        }
        if (p.Gone || !room.HasFreePlace)
        {
            // The place the directory took is given back.
            _directory.Update(room.Name, room.Members.Count);
            if (!p.Gone) Refuse(p, op, RefusalCode.RoomFull, 0, $"room \"{room.Name}\" is full");
            return;
        }
        if (!Join(p, room, created: false)) _directory.Update(room.Name, room.Members.Count);
    }

    private void OpenRoom(ServicePeer p, RoomSettings settings)
    {
        var room = new Room(settings, p.GameVersion, _budget);
        _rooms[settings.Name] = room;
        _roomOrder.Add(room);
        _roomsPerVersion[room.GameVersion] = _roomsPerVersion.GetValueOrDefault(room.GameVersion) + 1;
        _log.Info("room_created", ("room", settings.Name), ("max_players", settings.MaxPlayers), ("peer", p.Id));
        if (!Join(p, room, created: true)) CloseRoom(room);
    }

    private string NewRoomName()
    {
        // Names must differ from every other server's too: a counter of one server would not.
        if (_directory.Shared) return $"room-{System.Security.Cryptography.RandomNumberGenerator.GetHexString(10, lowercase: true)}";
        string name;
        do name = $"room-{++_roomCounter:x6}"; while (_rooms.ContainsKey(name));
        return name;
    }

    /// <summary>Anything but a place here: the redirect to the room's server, or the refusal.</summary>
    private void Answer(ServicePeer p, MessageType op, Placement at)
    {
        if (at.Kind == Place.Elsewhere)
        {
            Stats.Redirects++;
            _log.Info("redirected", ("peer", p.Id), ("room", at.Room), ("to", at.Address), ("op", op));
            Send(p, new RedirectEvent { Operation = op, Address = at.Address, Room = at.Room, Ticket = at.Ticket });
            return;
        }
        var (code, text) = at.Kind switch
        {
            Place.NoMatch => (RefusalCode.NoMatchFound, "no open room with a free place"),
            Place.NotFound => (RefusalCode.RoomNotFound, $"no room named \"{at.Room}\""),
            Place.Closed => (RefusalCode.RoomClosed, $"room \"{at.Room}\" is closed"),
            Place.Full => (RefusalCode.RoomFull, $"room \"{at.Room}\" is full"),
            Place.NameTaken => (RefusalCode.RoomNameTaken, $"a room named \"{at.Room}\" exists"),
            Place.NoRoomForRoom => (RefusalCode.LimitReached, _directory.Shared
                ? "every server of the room directory holds its maximum of rooms"
                : $"the service holds its maximum of {_options.MaxRooms} rooms"),
            Place.BadTicket => (RefusalCode.BadTicket, at.Reason.Length > 0 ? at.Reason : "the ticket is not good"),
            _ => (RefusalCode.DirectoryUnavailable, at.Reason.Length > 0 ? at.Reason : "the room directory does not answer"),
        };
        Refuse(p, op, code, 0, text);
    }

    /// <summary>Joins the peer into the room, all or nothing: every message is made before anything changes.</summary>
    private bool Join(ServicePeer p, Room room, bool created)
    {
        var op = created ? MessageType.CreateRoom : MessageType.JoinRoom;
        if (room.NextNumber > ViewIds.MaxPlayerNumber)
        {
            Refuse(p, op, RefusalCode.LimitReached, 0, "the room has used up its player numbers");
            return false;
        }
        var me = new RoomMember(room.NextNumber, p);
        int master = room.MasterNumber == 0 ? me.Number : room.MasterNumber;

        // The room as it is, then the cache in its original order, then live traffic.
        var joined = TryEncode(new RoomJoinedEvent
        {
            Room = room.Settings,
            Created = created,
            LocalNumber = me.Number,
            MasterNumber = master,
            Players = room.Members.Values.Select(m => m.ToInfo()).Append(me.ToInfo()).ToArray(),
            Scene = room.Scene,
            DestroyedSceneViews = room.DestroyedSceneViews.ToArray(),
            ServerTime = Now,
        });
        var entered = TryEncode(new PlayerEnteredEvent { Player = me.ToInfo() });
        var states = new List<ViewState>();
        foreach (var cached in room.CachedSpawns)
            if (cached.LatestState is { } s) states.Add(s);
        states.AddRange(room.SceneStates.Values);
        List<byte[]>? batches = new();
        foreach (var batch in StateBatcher.Batches(states, Delivery.Reliable))
        {
            if (TryEncode(new StateRelayEvent { Sender = 0, States = batch }) is not { } bytes)
            {
                batches = null;
                break;
            }
            batches.Add(bytes);
        }
        if (joined is null || entered is null || batches is null)
        {
            Refuse(p, op, RefusalCode.LimitReached, 0, $"room \"{room.Name}\" holds more than a join can carry");
            return false;
        }

        room.NextNumber++;
        room.Members[me.Number] = me;
        room.MembersChanged();
        room.MasterNumber = master;
        p.Room = room;
        p.Member = me;
        p.InLobby = false;
        _log.Info("joined", ("room", room.Name), ("player", me.Number), ("nickname", p.Nickname), ("peer", p.Id), ("players", room.ActiveCount));
        SendRaw(p, joined, Delivery.Reliable);
        foreach (var cached in room.CachedSpawns) SendRaw(p, cached.Encoded, Delivery.Reliable);
        foreach (var b in batches) SendRaw(p, b, Delivery.Reliable);
        foreach (var m in room.Active)
            if (m.Peer != p) SendRaw(m.Peer!, entered, Delivery.Reliable);
        return true;
    }

    /// <summary>Takes the peer out of its room; <paramref name="how"/> names the way out in the log line.</summary>
    private void Leave(ServicePeer p, bool inactive, string how)
    {
        var room = p.Room;
        var me = p.Member;
        p.Room = null;
        p.Member = null;
        p.OutOfRoomSinceMs = Now;
        if (room is null || me is null) return;
        bool keep = inactive && room.Settings.PlayerTtlSeconds > 0;
        if (keep)
        {
            me.Peer = null;
            me.InactiveUntilMs = Now + room.Settings.PlayerTtlSeconds * 1000L;
        }
        else
        {
            room.Members.Remove(me.Number);
            room.RemoveSpawnsOf(me.Number);
        }
        room.MembersChanged();
        // A time-out is the line of its own kind; every other way out is a leave.
        _log.Info(how == "timed_out" ? "timed_out" : "left", ("room", room.Name), ("player", me.Number), ("nickname", me.Nickname), ("peer", p.Id),
            ("how", how), ("inactive", keep), ("players", room.ActiveCount));
        if (room.ActiveCount == 0)
        {
            CloseRoom(room);
            return;
        }
        if (!keep) _directory.Update(room.Name, room.Members.Count);
        Broadcast(room, new PlayerLeftEvent { Number = me.Number, Inactive = keep });
        if (room.MasterNumber == me.Number)
        {
            room.MasterNumber = room.ElectMaster();
            _log.Info("master_changed", ("room", room.Name), ("master", room.MasterNumber), ("previous", me.Number), ("why", "master_left"));
            Broadcast(room, new MasterChangedEvent { Number = room.MasterNumber });
        }
    }

    private void CloseRoom(Room room)
    {
        if (!_rooms.Remove(room.Name)) return;
        _roomOrder.Remove(room);
        _directory.Closed(room.Name);
        if (_roomsPerVersion.TryGetValue(room.GameVersion, out int n))
        {
            if (n <= 1) _roomsPerVersion.Remove(room.GameVersion);
            else _roomsPerVersion[room.GameVersion] = n - 1;
        }
        long bytes = room.CachedBytes;
        room.Release();
        Stats.BytesReleased += bytes;
        _log.Info("room_closed", ("room", room.Name), ("cached_bytes", bytes));
    }

    private string? WhyIdle(ServicePeer p, long now)
    {
        if (now - p.LastHeardMs >= _options.IdleTimeoutMs) return $"nothing heard for {_options.IdleTimeoutMs / 1000.0:0.#} seconds";
        int outOfRoomMs = p.InLobby ? _options.LobbyTimeoutMs : _options.IdleTimeoutMs;
        return p.Room is null && now - p.OutOfRoomSinceMs >= outOfRoomMs ? $"no room joined within {outOfRoomMs / 1000.0:0.#} seconds" : null;
    }

    private static bool HasExpired(Room room, long now)
    {
        // Only a room with someone inactive can have someone expired.
        if (room.Members.Count == room.Active.Count) return false;
        foreach (var m in room.Members.Values)
            if (m.Inactive && m.InactiveUntilMs <= now) return true;
        return false;
    }

    /// <summary>
    /// Whether <see cref="Tick"/> has anything to do now: it only reads, so it may run beside room
    /// traffic, and the tick proper, which runs alone, is needed only when this says so.
    /// </summary>
    public bool TickDue()
    {
        long now = Now;
        foreach (var p in _peers.Values)
            if (WhyIdle(p, now) is not null) return true;
        foreach (var room in _roomOrder)
            if (HasExpired(room, now)) return true;
        return false;
    }

    /// <summary>Housekeeping: drops inactive players whose time to live ran out, and idle connections.</summary>
    public void Tick()
    {
        long now = Now;
        List<(ServicePeer, string)>? idle = null;
        foreach (var p in _peers.Values)
            if (WhyIdle(p, now) is { } why) (idle ??= new()).Add((p, why));
        if (idle is not null)
            foreach (var (p, reason) in idle) Kick(p, DisconnectCode.Idle, reason);
        foreach (var room in _roomOrder.ToList())
        {
            if (!HasExpired(room, now)) continue;
            var expired = room.Members.Values.Where(m => m.Inactive && m.InactiveUntilMs <= now).ToList();
            foreach (var m in expired)
            {
                room.Members.Remove(m.Number);
                room.MembersChanged();
                room.RemoveSpawnsOf(m.Number);
                _log.Info("left", ("room", room.Name), ("player", m.Number), ("nickname", m.Nickname), ("how", "inactive_expired"), ("players", room.ActiveCount));
                Broadcast(room, new PlayerLeftEvent { Number = m.Number, Inactive = false });
            }
            if (expired.Count > 0) _directory.Update(room.Name, room.Members.Count);
        }
    }

    // ---- in a room ----

    private void SetProperties(ServicePeer p, Room room, RoomMember me, SetPropertiesRequest req)
    {
        const MessageType op = MessageType.SetProperties;
        if (req.Player != me.Number) { Refuse(p, op, RefusalCode.NotYourProperties, req.Player, "a player sets only his own properties"); return; }
        var merged = new Dictionary<string, object?>(me.Properties, StringComparer.Ordinal);
        foreach (var (k, v) in req.Properties)
        {
            if (v is null) merged.Remove(k);
            else merged[k] = v;
        }
        _writer.Clear();
        WireValues.WriteProperties(_writer, merged);
        if (merged.Count > Limits.MaxProperties || _writer.Length > _options.MaxPropertyBytesPerPlayer)
        {
            Refuse(p, op, RefusalCode.LimitReached, me.Number, $"a player's properties are limited to {Limits.MaxProperties} keys and {_options.MaxPropertyBytesPerPlayer} bytes");
            return;
        }
        int propertyBytes = _writer.Length;
        // Everyone's properties travel in one message to each newcomer: it must stay joinable.
        long roomProperties = room.Members.Values.Sum(m => (long)m.PropertyBytes) - me.PropertyBytes + propertyBytes;
        if (roomProperties > MaxRoomPropertyBytes)
        {
            Refuse(p, op, RefusalCode.LimitReached, me.Number, $"the players' properties of a room are limited to {MaxRoomPropertyBytes} bytes together");
            return;
        }
        var changed = EncodeRelay(p, op, me.Number, new PropertiesChangedEvent { Number = me.Number, Properties = req.Properties });
        if (changed is null) return;
        me.Properties.Clear();
        foreach (var (k, v) in merged) me.Properties[k] = v;
        me.PropertyBytes = propertyBytes;
        foreach (var m in room.Active)
            if (m.Peer != p) SendRaw(m.Peer!, changed, Delivery.Reliable);
    }

    private void Spawn(ServicePeer p, Room room, RoomMember me, SpawnRequest req, long now)
    {
        const MessageType op = MessageType.Spawn;
        if (req.RoomObject)
        {
            if (!ViewControl.Controls(me.Number, ViewControl.Room, room.MasterNumber)) { Refuse(p, op, RefusalCode.NotMaster, req.ViewId, "only the master client spawns room objects"); return; }
            if (!ViewIds.IsRoomObjectId(req.ViewId)) { Refuse(p, op, RefusalCode.InvalidViewId, req.ViewId, $"view id {req.ViewId} is not a room object's"); return; }
        }
        else if (!ViewIds.InPlayerRange(req.ViewId, me.Number))
        {
            Refuse(p, op, RefusalCode.InvalidViewId, req.ViewId, $"view id {req.ViewId} is outside player {me.Number}'s range");
            return;
        }
        if (room.FindSpawn(req.ViewId) is not null) { Refuse(p, op, RefusalCode.ViewIdInUse, req.ViewId, $"view id {req.ViewId} is in use"); return; }
        if (req.Template.Length == 0) { Refuse(p, op, RefusalCode.InvalidArgument, req.ViewId, "a spawn needs a template"); return; }
        if (room.CachedSpawnCount >= _options.MaxCachedSpawnsPerRoom) { Refuse(p, op, RefusalCode.LimitReached, req.ViewId, $"the room holds its maximum of {_options.MaxCachedSpawnsPerRoom} objects"); return; }
        if (!req.RoomObject && me.LiveViews >= _options.MaxLiveViewsPerPlayer) { Refuse(p, op, RefusalCode.LimitReached, req.ViewId, $"a player owns at most {_options.MaxLiveViewsPerPlayer} objects"); return; }
        var spawned = new SpawnedEvent
        {
            Owner = req.RoomObject ? 0 : me.Number,
            ViewId = req.ViewId,
            Template = req.Template,
            Position = req.Position,
            Rotation = req.Rotation,
            Group = req.Group,
            Data = req.Data,
            ServerTime = now,
        };
        var encoded = EncodeRelay(p, op, req.ViewId, spawned);
        if (encoded is null) return;
        var cached = new CachedSpawn(spawned.ViewId, spawned.Owner, encoded);
        if (!room.CanHold(Room.CostOf(cached))) { RefuseFull(p, op, req.ViewId, Room.CostOf(cached)); return; }
        room.AddSpawn(cached);
        if (!req.RoomObject) me.LiveViews++;
        foreach (var m in room.Active)
            if (m.Peer != p) SendRaw(m.Peer!, encoded, Delivery.Reliable);
    }

    private void Destroy(ServicePeer p, Room room, RoomMember me, DestroyRequest req)
    {
        const MessageType op = MessageType.Destroy;
        if (room.FindSpawn(req.ViewId) is { } cached)
        {
            if (!ViewControl.Controls(me.Number, cached.Owner, room.MasterNumber))
            {
                bool roomObject = cached.Owner == ViewControl.Room;
                Refuse(p, op, roomObject ? RefusalCode.NotMaster : RefusalCode.NotOwner, req.ViewId,
                    roomObject ? "only the master client destroys room objects" : $"view {req.ViewId} belongs to player {cached.Owner}");
                return;
            }
            room.RemoveSpawn(req.ViewId);
            if (cached.Owner != 0 && room.Members.TryGetValue(cached.Owner, out var owner)) owner.LiveViews--;
        }
        else if (ViewIds.IsSceneId(req.ViewId) && !room.DestroyedSceneViews.Contains(req.ViewId))
        {
            if (!ViewControl.Controls(me.Number, ViewControl.Room, room.MasterNumber)) { Refuse(p, op, RefusalCode.NotMaster, req.ViewId, "only the master client destroys scene objects"); return; }
            room.DestroyedSceneViews.Add(req.ViewId);
            room.RemoveSceneState(req.ViewId);
        }
        else
        {
            Refuse(p, op, RefusalCode.UnknownView, req.ViewId, $"no live view {req.ViewId}");
            return;
        }
        Broadcast(room, new DestroyedEvent { ViewId = req.ViewId }, except: p);
    }

    private bool ViewExists(Room room, int viewId) =>
        room.FindSpawn(viewId) is not null || (ViewIds.IsSceneId(viewId) && !room.DestroyedSceneViews.Contains(viewId));

    private void RemoteCall(ServicePeer p, Room room, RoomMember me, RemoteCallRequest req, long now)
    {
        // Sent inside the room's lock, so every player of the room hears its calls in one order.
        lock (room) RemoteCallLocked(p, room, me, req, now);
    }

    private void RemoteCallLocked(ServicePeer p, Room room, RoomMember me, RemoteCallRequest req, long now)
    {
        const MessageType op = MessageType.RemoteCall;
        if (!ViewExists(room, req.ViewId)) { Refuse(p, op, RefusalCode.UnknownView, req.ViewId, $"no live view {req.ViewId}"); return; }
        if (req.Method.Length == 0) { Refuse(p, op, RefusalCode.InvalidArgument, req.ViewId, "a remote call needs a method name"); return; }
        var evt = new RemoteCallEvent { Sender = me.Number, ViewId = req.ViewId, Method = req.Method, Args = req.Args, ServerTime = now };
        var bytes = EncodeRelay(p, op, req.ViewId, evt);
        if (bytes is null) return;
        var active = room.Active;
        switch (req.Target)
        {
            case CallTarget.AllViaServer:
                for (int i = 0; i < active.Count; i++) SendRaw(active[i].Peer!, bytes, evt.Delivery);
                break;
            case CallTarget.MasterClient:
                if (room.Members.TryGetValue(room.MasterNumber, out var master) && master.Peer is { } mp) SendRaw(mp, bytes, evt.Delivery);
                break;
            default:
                for (int i = 0; i < active.Count; i++)
                    if (active[i].Peer != p) SendRaw(active[i].Peer!, bytes, evt.Delivery);
                break;
        }
    }

    // Kept per thread: a state message makes only the bytes it passes on.
    [ThreadStatic] private static ReceivedStates? t_received;
    [ThreadStatic] private static List<int>? t_passed;
    [ThreadStatic] private static List<(int From, int To)>? t_batches;
    [ThreadStatic] private static List<byte[]>? t_relays;

    /// <summary>States, read as their bytes (never as values): checked, passed on and kept as they came.</summary>
    private void States(ServicePeer p, ReadOnlySpan<byte> data)
    {
        const MessageType op = MessageType.State;
        var received = t_received ??= new ReceivedStates();
        if (!received.TryRead(data, out var error))
        {
            Refuse(p, op, RefusalCode.Malformed, 0, error);
            return;
        }
        if (p.Room is not { } room || p.Member is not { } me)
        {
            Refuse(p, op, RefusalCode.NotInRoom, 0, $"{op} needs a room");
            return;
        }
        // Inside the room's lock: its players hear its states in one order, and the cache stays whole.
        lock (room) States(p, room, me, received);
    }

    private void States(ServicePeer p, Room room, RoomMember me, ReceivedStates received)
    {
        const MessageType op = MessageType.State;
        var passed = t_passed ??= new List<int>();
        var batches = t_batches ??= new List<(int, int)>();
        var relays = t_relays ??= new List<byte[]>();
        passed.Clear();
        batches.Clear();
        relays.Clear();
        int refused = 0;
        int firstRefused = 0;
        for (int i = 0; i < received.Count; i++)
        {
            int viewId = received.ViewIdAt(i);
            bool ok = room.FindSpawn(viewId) is { } cached ? ViewControl.Controls(me.Number, cached.Owner, room.MasterNumber)
                : ViewIds.IsSceneId(viewId) && !room.DestroyedSceneViews.Contains(viewId) && ViewControl.Controls(me.Number, ViewControl.Room, room.MasterNumber);
            if (ok) passed.Add(i);
            else if (refused++ == 0) firstRefused = viewId;
        }
        if (refused > 0)
            Refuse(p, op, RefusalCode.NotOwner, firstRefused, $"{refused} state streams of views player {me.Number} does not control");
        if (passed.Count == 0) return;
        // Framed before anything is kept, as StateBatcher frames them: a state the room cannot pass on is never cached.
        int target = Limits.StateBatchBytes - StateBatcher.OverheadBytes;
        int tooLarge = -1, from = -1, size = 0, inBatch = 0, kept = 0;
        for (int k = 0; k < passed.Count; k++)
        {
            int bytes = received.StateAt(passed[k]).Length;
            if (bytes > StateBatcher.MaxStateBytes)
            {
                if (tooLarge < 0) tooLarge = k;
                continue;
            }
            if (inBatch > 0 && (size + bytes > target || inBatch >= Limits.MaxStatesPerMessage))
            {
                batches.Add((from, kept));
                inBatch = 0;
                size = 0;
            }
            if (inBatch == 0) from = kept;
            passed[kept++] = passed[k];
            inBatch++;
            size += bytes;
        }
        if (inBatch > 0) batches.Add((from, kept));
        if (tooLarge >= 0)
        {
            int bytes = received.StateAt(passed[tooLarge]).Length;
            int viewId = received.ViewIdAt(passed[tooLarge]);
            Refuse(p, op, RefusalCode.TooLarge, viewId, $"state of view {viewId} not passed on: a state of {bytes} bytes does not fit a message of {Limits.MaxMessageBytes}");
        }
        passed.RemoveRange(kept, passed.Count - kept);
        if (batches.Count == 0) return;
        var w = _writer;
        foreach (var (first, end) in batches)
        {
            w.Clear();
            w.Byte(Limits.ProtocolVersion);
            w.Byte((byte)MessageType.StateRelay);
            w.Int32(me.Number);
            w.Count(end - first);
            for (int k = first; k < end; k++) w.Raw(received.StateAt(passed[k]));
            if (w.Length > Limits.MaxMessageBytes)
            {
                Refuse(p, op, RefusalCode.TooLarge, received.ViewIdAt(passed[first]), $"passed on, the {op} would be {w.Length} bytes, over the limit of {Limits.MaxMessageBytes}");
                return;
            }
            relays.Add(w.ToArray());
        }
        if (!room.KeepStates(received, passed, out long cost))
        {
            RefuseFull(p, op, received.ViewIdAt(passed[0]), cost);
            return;
        }
        var active = room.Active;
        foreach (var bytes in relays)
            for (int i = 0; i < active.Count; i++)
                if (active[i].Peer != p) SendRaw(active[i].Peer!, bytes, Delivery.Sequenced);
    }

    // ---- refusals ----

    /// <summary>Bytes of all players' properties in one room together, so the join message always fits.</summary>
    public const int MaxRoomPropertyBytes = Limits.MaxMessageBytes / 2;

    private void RefuseFull(ServicePeer p, MessageType op, int subject, long cost) =>
        Refuse(p, op, RefusalCode.LimitReached, subject, _budget.CanHold(cost)
            ? $"the room keeps at most {_options.MaxRoomBytes} bytes for newcomers"
            : $"the service keeps at most {_options.MaxCachedBytes} bytes for newcomers");

    /// <summary>The message as it would be passed on, or null (refused as too large) when it would not fit a frame.</summary>
    private byte[]? EncodeRelay(ServicePeer p, MessageType op, int subject, Message relay)
    {
        if (TryEncode(relay) is { } bytes) return bytes;
        Refuse(p, op, RefusalCode.TooLarge, subject, $"passed on, the {op} would be {_writer.Length} bytes, over the limit of {Limits.MaxMessageBytes}");
        return null;
    }

    private void Refuse(ServicePeer p, MessageType operation, RefusalCode code, int subject, string text)
    {
        long now = Now;
        Interlocked.Increment(ref Stats.Refusals);
        // One peer cannot use up the log's share of the others.
        if (p.LogGate.TryPass(now) && PassRefusalLog(now))
            _log.Info("refused", ("peer", p.Id), ("player", p.Member?.Number ?? 0), ("op", operation), ("code", code), ("subject", subject), ("reason", text));
        else Interlocked.Increment(ref _refusalLinesSkipped);
        if (!p.CountRefusal(now, _options.MaxRefusals, _options.RefusalWindowSeconds))
        {
            Kick(p, DisconnectCode.TooManyRefusals, $"more than {_options.MaxRefusals} refused messages in {_options.RefusalWindowSeconds} seconds");
            return;
        }
        if (p.Notices.TryPass(now))
            Send(p, new RefusedEvent { Operation = operation, Code = code, Subject = subject, Text = text.Length > 200 ? text[..200] : text });
    }

    private bool PassRefusalLog(long now)
    {
        lock (_refusalLog) return _refusalLog.TryPass(now);
    }

    // ---- sending ----

    private byte[] Encode(Message m) => TryEncode(m) ?? throw new InvalidOperationException($"{m.Type} of {_writer.Length} bytes does not fit a frame");

    private byte[]? TryEncode(Message m)
    {
        _writer.Clear();
        return MessageCodec.TryEncode(m, _writer) ? _writer.ToArray() : null;
    }

    private void Send(ServicePeer p, Message m) => SendRaw(p, Encode(m), m.Delivery);

    private void SendRaw(ServicePeer p, byte[] bytes, Delivery delivery)
    {
        if (p.Gone) return;
        Interlocked.Increment(ref Stats.MessagesOut);
        Interlocked.Add(ref Stats.BytesOut, bytes.Length);
        _sink.Send(p.Id, bytes, delivery);
    }

    private void Broadcast(Room room, Message m, ServicePeer? except = null)
    {
        byte[]? bytes = null;
        foreach (var member in room.Active)
        {
            if (member.Peer == except) continue;
            bytes ??= Encode(m);
            SendRaw(member.Peer!, bytes, m.Delivery);
        }
    }
}
