using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

/// <summary>What the directory found for an operation.</summary>
public enum Place
{
    /// <summary>A room of this server; the place in it is taken (joined or created).</summary>
    Here,
    /// <summary>A room of another server; a ticket holds the place there.</summary>
    Elsewhere,
    NoMatch,
    NotFound,
    Closed,
    Full,
    NameTaken,
    /// <summary>No server of the directory has room for another room.</summary>
    NoRoomForRoom,
    BadTicket,
    Unavailable,
}

/// <summary>The directory's answer: where the room is, and for a room elsewhere the server's address and the ticket.</summary>
public readonly record struct Placement(Place Kind, string Room = "", string Address = "", string Ticket = "", string Reason = "")
{
    /// <summary>For a redeemed ticket: the room is still to be made here, with these settings.</summary>
    public RoomSettings? Create { get; init; }
}

/// <summary>
/// Where rooms are: the service asks it for every random join, join by name, creation and
/// ticket, and tells it when a room's players change or it closes. The service keeps its
/// own limits and the rooms themselves; the directory only decides which room and which
/// server, and holds the places it hands out. Called on the service's thread.
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>True when rooms of other servers are listed too (so names are chosen to be unique among all).</summary>
    bool Shared { get; }

    /// <summary>Where the servers sharing the directory listen (this one too), for players to come back through; empty when not shared.</summary>
    IReadOnlyList<string> Servers => Array.Empty<string>();

    /// <summary>Raised on the service's thread when <see cref="Servers"/> changed.</summary>
    event Action? ServersChanged
    {
        add { }
        remove { }
    }

    // Each answer runs on the service's thread: at once, or later through the transport (so a
    // directory across the network never holds up the rooms while it thinks).

    /// <summary>An open, visible room of that version with a free place.</summary>
    void JoinRandom(string gameVersion, Action<Placement> answer);

    void JoinByName(string name, string gameVersion, Action<Placement> answer);

    /// <summary>Claims the name; <paramref name="roomHere"/> says whether this server may hold one more room.</summary>
    void Create(RoomSettings settings, string gameVersion, bool roomHere, Action<Placement> answer);

    /// <summary>Takes the place a ticket held in a room of this server.</summary>
    void Redeem(string ticket, string room, string gameVersion, Action<Placement> answer);

    /// <summary>The places taken in a room of this server changed (a join failed, a player left or expired).</summary>
    void Update(string room, int placesTaken);

    /// <summary>A room of this server closed, or is not here (it leaves the directory).</summary>
    void Closed(string room);
}
