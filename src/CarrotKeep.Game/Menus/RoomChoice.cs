using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// Which room the game scene goes into: a random one (Play), or one by name (a friend's, typed
/// on the name screen, or the one Rejoin goes back to). Kept by the world across the scene change.
/// </summary>
public static class RoomChoice
{
    private sealed class Choice(string room, bool rejoining)
    {
        public readonly string Room = room;
        public readonly bool Rejoining = rejoining;
    }

    private sealed class Words(string text)
    {
        public readonly string Text = text;
    }

    private static readonly WorldLocal<Choice> Next = new();
    private static readonly WorldLocal<Words> Refusal = new();

    /// <summary>
    /// The next game scene joins <paramref name="room"/>. <paramref name="rejoining"/>: when the
    /// room is gone it is made again under its name (so the others coming back meet there), and
    /// when it is full a random room takes the player.
    /// </summary>
    public static void Named(string room, bool rejoining) => Next.Value = new Choice(room, rejoining);

    /// <summary>The named room the game scene should join, taken once.</summary>
    public static (string Room, bool Rejoining)? Take()
    {
        var c = Next.Value;
        if (c is null) return null;
        Next.Value = null;
        return (c.Room, c.Rejoining);
    }

    /// <summary>Why the last friend's room could not be joined, for the name screen to say once.</summary>
    public static string? TakeRefusal()
    {
        var r = Refusal.Value;
        Refusal.Value = null;
        return r?.Text;
    }

    public static void Refused(string why) => Refusal.Value = new Words(why);
}

/// <summary>What a dropped connection left behind: why, the server it was on and the room it was in.</summary>
public sealed class LostConnection
{
    private static readonly WorldLocal<LostConnection> Holder = new();

    public LostConnection(DisconnectCause cause, string text, string? server, string? room, IReadOnlyList<string>? directory = null)
    {
        Cause = cause;
        Text = text;
        Server = server;
        Room = room;
        Directory = directory ?? Array.Empty<string>();
    }

    public DisconnectCause Cause { get; }
    public string Text { get; }
    public string? Server { get; }
    public string? Room { get; }

    /// <summary>The servers that shared a room directory with <see cref="Server"/> (it too); empty without one.</summary>
    public IReadOnlyList<string> Directory { get; }

    /// <summary>Where Rejoin knocks: the server lost first, then the others of its directory.</summary>
    public IReadOnlyList<string> Servers => Server is null ? Directory : Directory.Prepend(Server).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>The last loss not yet made good by joining a room again.</summary>
    public static LostConnection? Last
    {
        get => Holder.Value;
        set => Holder.Value = value;
    }

    /// <summary>Remembers a dropped connection (the client has already let go of the room).</summary>
    public static void Record(DisconnectCause cause, string? room)
    {
        var client = Network.Client;
        // A server that drained named a live one for its rooms: Rejoin goes there, not back to it.
        var servers = client.DirectoryServers;
        string? server = client.ServerAddress;
        if (client.RestartNext is { Length: > 0 } next)
        {
            servers = servers.Where(s => s != server).ToArray();
            server = next;
        }
        Last = new LostConnection(cause, client.LastCauseText, server, room, servers);
        Debug.Log($"connection lost ({cause}){(room is null ? "" : $" in room {room}")}");
    }

    /// <summary>The player's words for why the connection went.</summary>
    public string Why => Cause switch
    {
        DisconnectCause.ServerShutdown => "The server stopped",
        DisconnectCause.ServerRestarting => ServerRestartNotice.Text,
        DisconnectCause.ServerTimeout => "The connection timed out",
        DisconnectCause.BackgroundTimeout => "The game was in the background too long",
        DisconnectCause.ServerUnreachable => "The server could not be reached",
        DisconnectCause.ServerFull => "The server is full",
        DisconnectCause.GameVersionMismatch => "The server plays another version of the game",
        DisconnectCause.DisconnectedByServer when Text.Length > 0 => $"The server closed the connection: {Text}",
        DisconnectCause.DisconnectedByServer => "The server closed the connection",
        _ => "The connection was lost",
    };
}
