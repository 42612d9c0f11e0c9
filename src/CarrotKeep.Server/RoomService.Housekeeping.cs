using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

public sealed partial class RoomService
{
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

    /// <summary>A room nobody can get into, kept only by keep-alive pings.</summary>
    private bool IsIdle(Room room, long now) => !room.Joinable && now - room.LastActivityMs >= _options.RoomIdleTimeoutMs;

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
            if (HasExpired(room, now) || IsIdle(room, now)) return true;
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
            foreach (var (p, reason) in idle) Kick(new KickOrder(p, DisconnectCode.Idle, reason));
        foreach (var room in _roomOrder.ToList())
        {
            if (IsIdle(room, now))
            {
                string why = $"the room had nothing but keep-alive pings for {_options.RoomIdleTimeoutMs / 1000.0:0.#} seconds";
                _log.RoomIdle(room.Name, room.ActiveCount);
                foreach (var m in room.Active.ToList()) Kick(new KickOrder(m.Peer!, DisconnectCode.Idle, why));
                continue;
            }
            if (!HasExpired(room, now)) continue;
            var expired = room.Members.Values.Where(m => m.Inactive && m.InactiveUntilMs <= now).ToList();
            foreach (var m in expired)
            {
                room.Members.Remove(m.Number);
                room.MembersChanged();
                room.RemoveSpawnsOf(m.Number);
                _log.InactiveExpired(room.Name, m.Number, m.Nickname, "inactive_expired", room.ActiveCount);
                Broadcast(room, new PlayerLeftEvent { Number = m.Number, Inactive = false });
            }
            if (expired.Count > 0) _directory.Update(room.Name, room.Members.Count);
        }
    }
}
