using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

/// <summary>What the room service allows; every limit is the service's to enforce, and they all live here.</summary>
public sealed class ServiceOptions
{
    /// <summary>Rooms of one game version at most: rooms of another (or a made-up) version never take their places.</summary>
    public int MaxRooms { get; set; } = 2000;
    public int MaxPeers { get; set; } = 5000;

    /// <summary>Connections from one address at most.</summary>
    public int MaxPeersPerAddress { get; set; } = 16;

    /// <summary>Rooms one address may hold with nobody from another address in them.</summary>
    public int MaxRoomsPerAddress { get; set; } = 4;

    /// <summary>A room nobody can join (closed, hidden or full) with nothing but keep-alive pings this long is closed.</summary>
    public int RoomIdleTimeoutMs { get; set; } = 60_000;

    /// <summary>A room never holds more players than this, whatever its creator asked for.</summary>
    public int MaxPlayersPerRoom { get; set; } = 16;

    /// <summary>When set, clients of another game version are refused; when null, versions only meet their own kind.</summary>
    public string? GameVersion { get; set; }

    public int MaxPlayerTtlSeconds { get; set; } = 300;
    public int MaxCachedSpawnsPerRoom { get; set; } = 4096;
    public int MaxLiveViewsPerPlayer { get; set; } = 1024;
    public int MaxPropertyBytesPerPlayer { get; set; } = 4096;

    /// <summary>Bytes one room keeps for newcomers: spawns, latest states and scene states, each with its overhead.</summary>
    public int MaxRoomBytes { get; set; } = 1 << 20;

    /// <summary>Bytes all rooms together keep for newcomers.</summary>
    public long MaxCachedBytes { get; set; } = 256L << 20;

    /// <summary>Bytes waiting to be sent to one peer before it is dropped as too slow.</summary>
    public int MaxPendingBytesPerPeer { get; set; } = 2 << 20;

    /// <summary>Bytes waiting for all peers together; past it, a peer with a long queue of its own is dropped.</summary>
    public long MaxPendingBytes { get; set; } = 512L << 20;

    /// <summary>A peer sending more messages than this in one second is disconnected.</summary>
    public int MaxMessagesPerSecond { get; set; } = 400;

    /// <summary>A peer sending more bytes than this in one second is disconnected.</summary>
    public int MaxBytesPerSecond { get; set; } = 256 * 1024;

    /// <summary>A peer not in a room, or silent, this long is disconnected.</summary>
    public int IdleTimeoutMs { get; set; } = 30_000;

    /// <summary>A peer in the lobby (a player choosing a name) may stay out of a room this long; it must still be heard.</summary>
    public int LobbyTimeoutMs { get; set; } = 600_000;

    /// <summary>Region probes answered per second for one address, and for all together.</summary>
    public int ProbesPerSecondPerAddress { get; set; } = 10;
    public int ProbesPerSecond { get; set; } = 1000;

    /// <summary>A peer refused this many times within <see cref="RefusalWindowSeconds"/> is disconnected.</summary>
    public int MaxRefusals { get; set; } = 100;
    public int RefusalWindowSeconds { get; set; } = 10;

    /// <summary>Refusal notices sent back to one peer per second, at most (the rest are only counted).</summary>
    public int RefusalNoticesPerSecond { get; set; } = 20;

    /// <summary>Refusal lines in the log per second over all peers, at most.</summary>
    public int RefusalLogLinesPerSecond { get; set; } = 20;

    /// <summary>What a join sends at most beyond the room's cache: the room message and the states' framing.</summary>
    public const int JoinOverheadBytes = 2 * Limits.MaxMessageBytes;

    public void Validate()
    {
        Require(MaxRooms >= 1, "max rooms must be at least 1");
        Require(MaxPeers >= 1, "max peers must be at least 1");
        Require(MaxPeersPerAddress >= 1, "max connections per address must be at least 1");
        Require(MaxPlayersPerRoom is >= 1 and <= 255, "max players per room must be between 1 and 255");
        Require(MaxMessagesPerSecond >= 1, "the message rate limit must be at least 1");
        Require(MaxBytesPerSecond >= Limits.MaxMessageBytes, $"the byte rate limit must be at least one largest message ({Limits.MaxMessageBytes} bytes)");
        Require(MaxRefusals >= 1 && RefusalWindowSeconds >= 1, "the refusal limit must be at least 1 in at least 1 second");
        Require(MaxPlayerTtlSeconds >= 0, "the player time to live must not be negative");
        Require(GameVersion is null || GameVersion.Length <= 64, "the game version is too long");
        Require(MaxCachedSpawnsPerRoom >= 1 && MaxLiveViewsPerPlayer >= 1, "the object limits must be at least 1");
        Require(MaxRoomBytes >= 4096, "the room cache must hold at least 4096 bytes");
        Require(MaxCachedBytes >= MaxRoomBytes, "the service's cache must hold at least one room's");
        Require(MaxPendingBytesPerPeer >= MaxRoomBytes + JoinOverheadBytes,
            $"the pending bytes per peer must hold a join: at least the room cache plus {JoinOverheadBytes} bytes");
        Require(MaxPendingBytes >= MaxPendingBytesPerPeer, "the pending bytes of the service must hold at least one peer's");
        Require(IdleTimeoutMs >= 1000, "the idle time-out must be at least 1000 ms");
        Require(LobbyTimeoutMs >= 1000, "the lobby time-out must be at least 1000 ms");
        Require(MaxRoomsPerAddress >= 1, "max rooms per address must be at least 1");
        Require(RoomIdleTimeoutMs >= 1000, "the room idle time-out must be at least 1000 ms");
        Require(ProbesPerSecondPerAddress >= 1 && ProbesPerSecond >= ProbesPerSecondPerAddress, "the probe rates must be at least 1, the total at least one address's");
    }

    private static void Require(bool ok, string message)
    {
        if (!ok) throw new ArgumentException(message);
    }
}
