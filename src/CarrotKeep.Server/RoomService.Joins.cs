/*
 * Brings players into rooms, takes them out again and closes rooms left without active players. A
 * request first passes CanStartJoin, which marks the peer as joining, and then asks _directory for
 * a place; the answer arrives in a callback that ends in Placed. OpenRoom registers a new room and
 * puts its first player in through Join, and CloseRoom undoes that registration. Count keeps the
 * census of rooms and players per game version, so an addition in OpenRoom or Join needs its
 * counterpart in CloseRoom or Leave.
 */
using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

public sealed partial class RoomService
{
    /// <summary>
    /// The game version is the sole criterion handed to the directory. Until the callback runs,
    /// p.Joining holds off another join of this player.
    /// </summary>
    private void JoinRandom(ServicePeer p)
    {
        const MessageType op = MessageType.JoinRandomRoom;
        if (!CanStartJoin(p, op)) return;
        _directory.JoinRandom(p.GameVersion, at => Placed(p, op, at));
    }

    private void CreateRoom(ServicePeer p, CreateRoomRequest req)
    {
        const MessageType op = MessageType.CreateRoom;
        // Checked before CanStartJoin, because that sets p.Joining: a refusal after it would
        // return with the flag still set.
        if (RoomsHeldBy(p.Address) >= _options.MaxRoomsPerAddress)
        {
            Refuse(p, op, RefusalCode.LimitReached, 0, $"one address holds at most {_options.MaxRoomsPerAddress} rooms with nobody else in them");
            return;
        }
        if (!CanStartJoin(p, op)) return;
        string name = string.IsNullOrEmpty(req.Name) ? NewRoomName() : req.Name;
        // Zero, a negative number or one above the cap gives the cap: with a cap of 10, requests
        // for 0 and 50 both give 10, and 4 stays 4.
        int max = req.MaxPlayers <= 0 || req.MaxPlayers > _options.MaxPlayersPerRoom ? _options.MaxPlayersPerRoom : req.MaxPlayers;
        var settings = new RoomSettings
        {
            Name = name,
            MaxPlayers = max,
            IsVisible = req.IsVisible,
            IsOpen = req.IsOpen,
            PlayerTtlSeconds = Math.Clamp(req.PlayerTtlSeconds, 0, _options.MaxPlayerTtlSeconds),
        };
        // The settings go along to Placed only when the place is on this server; for any other
        // answer Create is cleared. HasRoomForRoom tells the directory whether this server may
        // open one more.
        _directory.Create(settings, p.GameVersion, HasRoomForRoom(p.GameVersion), at => Placed(p, op, at with { Create = at.Kind == Place.Here ? settings : null }));
    }

    /// <summary>Rooms whose present players all come from <paramref name="address"/>.</summary>
    private int RoomsHeldBy(string address)
    {
        int n = 0;
        foreach (var room in _roomOrder)
        {
            var active = room.Active;
            // A room without active players counts for no address, and the scan stops at the first
            // player from elsewhere.
            bool own = active.Count > 0;
            for (int i = 0; i < active.Count && own; i++) own = active[i].Peer!.Address == address;
            if (own) n++;
        }
        return n;
    }

    /// <summary>
    /// The name goes to the directory as the player sent it; an empty one is not replaced here as
    /// it is in CreateRoom.
    /// </summary>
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

    /// <summary>Tickets to rooms on other servers one connection may hold at once (within <see cref="TicketWindowMs"/>).</summary>
    public const int MaxTicketsPerPeer = 3;
    /// <summary>
    /// Length in milliseconds of the window over which held tickets count against
    /// MaxTicketsPerPeer.
    /// </summary>
    public const int TicketWindowMs = 10_000;

    /// <summary>
    /// True means the join may go ahead and p.Joining is now set; false means the player has
    /// already been sent the refusal, so the caller just returns. Redeeming a ticket is exempt from
    /// the ticket limit, or a player holding the maximum could not use one.
    /// </summary>
    private bool CanStartJoin(ServicePeer p, MessageType op)
    {
        if (p.Room is not null) Refuse(p, op, RefusalCode.AlreadyInRoom, 0, "already in a room");
        else if (op != MessageType.JoinWithTicket && p.TicketsHeld(Now, TicketWindowMs) >= MaxTicketsPerPeer)
            Refuse(p, op, RefusalCode.LimitReached, 0, $"at most {MaxTicketsPerPeer} tickets to rooms of other servers in {TicketWindowMs / 1000} seconds: use one");
        else if (p.Joining) Refuse(p, op, RefusalCode.AlreadyInRoom, 0, "a join of this player is under way");
        else
        {
            p.Joining = true;
            return true;
        }
        return false;
    }

    /// <summary>
    /// MaxRooms applies to each game version by itself, and a version not yet in the census has
    /// zero rooms.
    /// </summary>
    private bool HasRoomForRoom(string gameVersion) => _census.GetValueOrDefault(gameVersion).Rooms < _options.MaxRooms;

    /// <summary>
    /// The room is registered and counted before Join runs, so that CloseRoom can undo all of it if
    /// the first player cannot be let in.
    /// </summary>
    private void OpenRoom(ServicePeer p, RoomSettings settings)
    {
        var room = new Room(settings, p.GameVersion, _budget);
        room.Touch(Now);
        _rooms[settings.Name] = room;
        _roomOrder.Add(room);
        Count(room.GameVersion, rooms: 1, players: 0);
        _log.RoomCreated(settings.Name, settings.MaxPlayers, p.Id);
        if (!Join(p, room, created: true)) CloseRoom(room);
    }

    private string NewRoomName()
    {
        // Names must differ from every other server's too: a counter of one server would not. Both
        // forms are "room-" and ten hex digits, the code players read and type.
        if (_directory.Shared) return $"room-{System.Security.Cryptography.RandomNumberGenerator.GetHexString(10, lowercase: true)}";
        string name;
        // The counter is written as ten hex digits, so 255 gives "room-00000000ff". The loop
        // passes over names already taken, since players may choose a name of the same form.
        do name = $"room-{++_roomCounter:x10}"; while (_rooms.ContainsKey(name));
        return name;
    }

    /// <summary>Joins the peer into the room, all or nothing: every message is made before anything changes.</summary>
    private bool Join(ServicePeer p, Room room, bool created)
    {
        // Used for refusals, which name one of these two operations whatever request led here.
        var op = created ? MessageType.CreateRoom : MessageType.JoinRoom;
        // Numbers are handed out upwards and a leaver's is not given out again, so a long-lived
        // room can run out while it has free places. At exactly MaxPlayerNumber one more player
        // still gets in.
        if (room.NextNumber > ViewIds.MaxPlayerNumber)
        {
            Refuse(p, op, RefusalCode.LimitReached, 0, "the room has used up its player numbers");
            return false;
        }
        var me = new RoomMember(room.NextNumber, p);
        // A second "P1" in the room is shown as "P1 (2)": nobody passes for another.
        me.Nickname = PlayerNames.Unique(p.Nickname, room.Members.Values.Select(m => m.Nickname));
        // Zero means the room has no master yet, as when it has just been opened, and the newcomer
        // takes the role.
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
        // Null stands for failure: one batch that cannot be encoded refuses the whole join, so
        // nobody enters with part of the states.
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
        // Nothing in the room or the peer has changed up to here, so a refusal has nothing to
        // undo.
        if (joined is null || entered is null || batches is null)
        {
            Refuse(p, op, RefusalCode.LimitReached, 0, $"room \"{room.Name}\" holds more than a join can carry");
            return false;
        }

        // No check follows from here on; the changes below belong together.
        room.NextNumber++;
        room.Members[me.Number] = me;
        Count(room.GameVersion, rooms: 0, players: 1);
        room.MembersChanged();
        room.MasterNumber = master;
        p.Room = room;
        p.Member = me;
        p.InLobby = false;
        _log.Joined(room.Name, me.Number, p.Nickname, p.Id, room.ActiveCount);
        SendRaw(p, joined, Delivery.Reliable);
        foreach (var cached in room.CachedSpawns) SendRaw(p, cached.Encoded, Delivery.Reliable);
        // The states follow the spawns, so a newcomer knows an object before its latest state
        // arrives.
        foreach (var b in batches) SendRaw(p, b, Delivery.Reliable);
        Relay(room, p, entered, Delivery.Reliable);
        return true;
    }

    /// <summary>Takes the peer out of its room; <paramref name="how"/> names the way out in the log line.</summary>
    private void Leave(ServicePeer p, bool inactive, string how)
    {
        // Kept in locals because the peer's own fields are cleared first; the rest of the method
        // works from these two.
        var room = p.Room;
        var me = p.Member;
        p.Room = null;
        p.Member = null;
        // Starts the clock by which WhyIdle judges a connection that joins no room.
        p.OutOfRoomSinceMs = Now;
        if (room is null || me is null) return;
        Count(room.GameVersion, rooms: 0, players: -1);
        // Staying inactive takes both the wish and a room with a time to live; otherwise the
        // player and his spawned objects go at once.
        bool keep = inactive && room.Settings.PlayerTtlSeconds > 0;
        if (keep)
        {
            me.Peer = null;
            // A time to live of 30 seconds gives Now + 30,000, after which Tick drops the member.
            // The long factor keeps the product from overflowing an int.
            me.InactiveUntilMs = Now + room.Settings.PlayerTtlSeconds * 1000L;
        }
        else
        {
            room.Members.Remove(me.Number);
            room.RemoveSpawnsOf(me.Number);
        }
        room.MembersChanged();
        // A time-out is the line of its own kind; every other way out is a leave.
        if (how == "timed_out") _log.TimedOut(room.Name, me.Number, me.Nickname, p.Id, how, keep, room.ActiveCount);
        else _log.Left(room.Name, me.Number, me.Nickname, p.Id, how, keep, room.ActiveCount);
        // Inactive members do not hold a room open: it closes with its last active player, even if
        // their time has not run out.
        if (room.ActiveCount == 0)
        {
            CloseRoom(room);
            return;
        }
        // A member kept as inactive still counts in Members, so the directory's number has not
        // changed.
        if (!keep) _directory.Update(room.Name, room.Members.Count);
        Broadcast(room, new PlayerLeftEvent { Number = me.Number, Inactive = keep });
        // A master who goes inactive loses the role too. The others hear of his leaving first and
        // of the new master second.
        if (room.MasterNumber == me.Number)
        {
            room.MasterNumber = room.ElectMaster();
            _log.MasterChanged(room.Name, room.MasterNumber, me.Number, "master_left");
            Broadcast(room, new MasterChangedEvent { Number = room.MasterNumber });
        }
    }

    private void CloseRoom(Room room)
    {
        // Closing a room a second time does nothing, so the census and the statistics are not
        // adjusted twice.
        if (!_rooms.Remove(room.Name)) return;
        _roomOrder.Remove(room);
        _directory.Closed(room.Name);
        Count(room.GameVersion, rooms: -1, players: 0);
        // Read before Release, so the statistic and the log line give what the room held while
        // open.
        long bytes = room.CachedBytes;
        room.Release();
        Stats.BytesReleased += bytes;
        _log.RoomClosed(room.Name, bytes);
    }
}
