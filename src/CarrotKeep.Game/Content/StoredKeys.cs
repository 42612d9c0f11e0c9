namespace CarrotKeep.Game;

/// <summary>The stored settings the game reads, and the Desktop writes before the first scene.</summary>
public static class StoredKeys
{
    /// <summary>How the game scene joins a room: <see cref="ModeOnline"/> or <see cref="ModeOffline"/>.</summary>
    public const string Mode = "mode";
    public const string ModeOnline = "online";
    public const string ModeOffline = "offline";
    /// <summary>The player's name, his nickname in a room.</summary>
    public const string Name = "name";
}
