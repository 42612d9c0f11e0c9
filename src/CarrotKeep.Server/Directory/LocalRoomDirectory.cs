/*
 * Answers each request by reading the RoomService's live rooms, so there is no second record to
 * keep in step. The public methods hand the result of a private overload to the callback before
 * they return, on the caller's thread. Nothing is reserved or created here: a Here answer only
 * reports what the check saw, so the caller must act on it before the rooms change.
 */
namespace CarrotKeep.Server;

/// <summary>The default: the service's own rooms, in the order they were made; no other server, no tickets.</summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    private readonly RoomService _service;

    public LocalRoomDirectory(RoomService service) => _service = service;

    public bool Shared => false;

    public void JoinRandom(string gameVersion, Action<Placement> answer) => answer(JoinRandom(gameVersion));

    public void JoinByName(string name, string gameVersion, Action<Placement> answer) => answer(JoinByName(name, gameVersion));

    public void Create(Protocol.RoomSettings settings, string gameVersion, bool roomHere, Action<Placement> answer) => answer(Create(settings, roomHere));

    public void Redeem(string ticket, string room, string gameVersion, Action<Placement> answer) =>
        answer(new Placement(Place.BadTicket, room, Reason: "this server takes no tickets: it shares no room directory"));

    private Placement JoinRandom(string gameVersion)
    {
        // The first match wins, not the fullest: with 1 and then 7 of 8 places taken, the first
        // room is returned.
        foreach (var room in _service.Rooms)
            if (room.GameVersion == gameVersion && room.Settings.IsOpen && room.Settings.IsVisible && room.HasFreePlace)
                return new Placement(Place.Here, room.Name);
        return new Placement(Place.NoMatch);
    }

    private Placement JoinByName(string name, string gameVersion)
    {
        // Another version's room reads as NotFound, before open or full is looked at. Visibility
        // is not checked, so a hidden room can be joined by name.
        if (_service.FindRoom(name) is not { } room || room.GameVersion != gameVersion) return new Placement(Place.NotFound, name);
        if (!room.Settings.IsOpen) return new Placement(Place.Closed, name);
        if (!room.HasFreePlace) return new Placement(Place.Full, name);
        return new Placement(Place.Here, name);
    }

    private Placement Create(Protocol.RoomSettings settings, bool roomHere)
    {
        // Tested before the name, so a taken name on a full server gives NoRoomForRoom.
        if (!roomHere) return new Placement(Place.NoRoomForRoom, settings.Name);
        if (_service.FindRoom(settings.Name) is not null) return new Placement(Place.NameTaken, settings.Name);
        return new Placement(Place.Here, settings.Name);
    }

    /// <summary>
    /// Nothing to store: joins read HasFreePlace from the room each time.
    /// </summary>
    public void Update(string room, int placesTaken)
    {
    }

    public void Closed(string room)
    {
    }

    public void Dispose()
    {
    }
}
