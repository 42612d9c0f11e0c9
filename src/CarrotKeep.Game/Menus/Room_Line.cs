using System.Globalization;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>The line at the top of the game screen: the room and how full it is ("Room 7f3a · 3/5"), or "Offline".</summary>
public sealed class Room_Line : Component
{
    public const string Offline = "Offline";
    public const string NoRoom = "Not in a room";
    /// <summary>The room service names the rooms it makes "room-" and a number; the number is the name a player needs.</summary>
    private const string ServicePrefix = "room-";

    public Label? text_room;

    protected override void Update()
    {
        if (text_room is not null) text_room.Text = Describe(Network.CurrentRoom, Network.OfflineMode);
    }

    public static string Describe(NetworkRoom? room, bool offline)
    {
        // Between rooms online (leaving, or joining another) the line does not claim to be offline.
        if (room is null) return offline ? Offline : NoRoom;
        if (room.IsOffline) return Offline;
        return string.Format(CultureInfo.InvariantCulture, "Room {0} · {1}/{2}", Describe(room.Name), room.PlayerCount, room.MaxPlayers);
    }

    /// <summary>A room's name as players say it: the service's number without its prefix.</summary>
    public static string Describe(string roomName) =>
        roomName.StartsWith(ServicePrefix, StringComparison.Ordinal) && roomName.Length > ServicePrefix.Length ? roomName[ServicePrefix.Length..] : roomName;
}
