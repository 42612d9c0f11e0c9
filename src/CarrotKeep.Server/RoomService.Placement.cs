using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

public sealed partial class RoomService
{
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
            if (FindRoom(settings.Name) is { } held)
            {
                // The directory lost this room's entry (this server's heartbeat lapsed) and gave the
                // name out again: the room here keeps it, the place just taken is given back.
                _directory.Update(held.Name, held.Members.Count);
                if (!p.Gone) Answer(p, op, new Placement(Place.NameTaken, held.Name));
                return;
            }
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

    /// <summary>Anything but a place here: the redirect to the room's server, or the refusal.</summary>
    private void Answer(ServicePeer p, MessageType op, Placement at)
    {
        if (at.Kind == Place.Elsewhere)
        {
            Stats.Redirects++;
            p.TicketGiven(Now);
            _log.Redirected(p.Id, at.Room, at.Address, op);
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
}
