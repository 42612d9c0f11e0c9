namespace CarrotKeep.Game;

/// <summary>A player's team, kept in the network player property "team" as one byte.</summary>
public enum Team : byte
{
    none = 0,
    red = 1,
    blue = 2,
    green = 3,
    yellow = 4,
    magenta = 5,
    cyan = 6,
}
