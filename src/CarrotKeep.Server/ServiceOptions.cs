namespace CarrotKeep.Server;

/// <summary>What the room service allows; every limit is the service's to enforce.</summary>
public sealed class ServiceOptions
{
    public int MaxRooms { get; set; } = 2000;
    public int MaxPeers { get; set; } = 5000;

    /// <summary>A room never holds more players than this, whatever its creator asked for.</summary>
    public int MaxPlayersPerRoom { get; set; } = 16;

    /// <summary>When set, clients of another game version are refused; when null, versions only meet their own kind.</summary>
    public string? GameVersion { get; set; }

    public int MaxPlayerTtlSeconds { get; set; } = 300;
    public int MaxCachedSpawnsPerRoom { get; set; } = 4096;
    public int MaxLiveViewsPerPlayer { get; set; } = 1024;
    public int MaxPropertyBytesPerPlayer { get; set; } = 4096;

    /// <summary>A peer sending more messages than this in one second is disconnected.</summary>
    public int MaxMessagesPerSecond { get; set; } = 400;

    /// <summary>A peer refused this many times within <see cref="RefusalWindowSeconds"/> is disconnected.</summary>
    public int MaxRefusals { get; set; } = 100;
    public int RefusalWindowSeconds { get; set; } = 10;

    /// <summary>Refusal notices sent back to one peer per second, at most (the rest are only counted).</summary>
    public int RefusalNoticesPerSecond { get; set; } = 20;

    /// <summary>Refusal lines in the log per second over all peers, at most.</summary>
    public int RefusalLogLinesPerSecond { get; set; } = 20;

    public void Validate()
    {
        Require(MaxRooms >= 1, "max rooms must be at least 1");
        Require(MaxPeers >= 1, "max peers must be at least 1");
        Require(MaxPlayersPerRoom is >= 1 and <= 255, "max players per room must be between 1 and 255");
        Require(MaxMessagesPerSecond >= 1, "the message rate limit must be at least 1");
        Require(MaxRefusals >= 1 && RefusalWindowSeconds >= 1, "the refusal limit must be at least 1 in at least 1 second");
        Require(MaxPlayerTtlSeconds >= 0, "the player time to live must not be negative");
        Require(GameVersion is null || GameVersion.Length <= 64, "the game version is too long");
    }

    private static void Require(bool ok, string message)
    {
        if (!ok) throw new ArgumentException(message);
    }
}
