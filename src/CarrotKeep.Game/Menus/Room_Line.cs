using System.Globalization;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The line at the top of the game screen: the room and how full it is ("Room 4b0e7a19c2 · 3/5"),
/// or "Offline"; beside it the local player's round trip, which he also tells the room (the
/// property "rtt") so every scoreboard shows it.
/// </summary>
public sealed class Room_Line : Component
{
    public const string Offline = "Offline";
    public const string NoRoom = "Not in a room";

    public Label? text_room;
    public Label? text_ping;

    /// <summary>How often the round trip is told to the room at most, and by how much it must have changed.</summary>
    public const float TellEvery = 2f;
    public const int TellChange = 10;

    protected override void Update()
    {
        if (text_room is null) return;
        // The line is formed again only when what it says changes, not every frame.
        var room = Network.CurrentRoom;
        bool offline = Network.OfflineMode;
        int count = room?.PlayerCount ?? 0, max = room?.MaxPlayers ?? 0;
        string? name = room?.Name;
        if (_text is null || !ReferenceEquals(room, _room) || offline != _offline || count != _count || max != _max || name != _name)
        {
            (_room, _offline, _count, _max, _name) = (room, offline, count, max, name);
            _text = Describe(room, offline);
        }
        text_room.Text = _text;
        ShowRoundTrip(room is not null && !offline && Network.InRoom);
    }

    private int _told = -1000;
    private double _toldAt = double.NegativeInfinity;

    private void ShowRoundTrip(bool online)
    {
        if (text_ping is null) return;
        if (!online)
        {
            text_ping.Text = "";
            _told = -1000;
            return;
        }
        int ms = Math.Min(Network.RoundTripMs, PlayerProperties.MaxRoundTripMs);
        text_ping.SetText(ms, "0 ms");
        if (Math.Abs(ms - _told) >= TellChange && World.Time.UnscaledTime - _toldAt >= TellEvery)
        {
            _told = ms;
            _toldAt = World.Time.UnscaledTime;
            Network.LocalPlayer.SetProperties(new Dictionary<string, object?> { [PlayerProperties.RoundTrip] = ms });
        }
    }

    private NetworkRoom? _room;
    private bool _offline;
    private int _count, _max;
    private string? _name, _text;

    public static string Describe(NetworkRoom? room, bool offline)
    {
        // Between rooms online (leaving, or joining another) the line does not claim to be offline.
        if (room is null) return offline ? Offline : NoRoom;
        if (room.IsOffline) return Offline;
        return string.Format(CultureInfo.InvariantCulture, "Room {0} · {1}/{2}", RoomCode.Of(room.Name), room.PlayerCount, room.MaxPlayers);
    }
}
