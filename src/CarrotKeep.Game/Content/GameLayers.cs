namespace CarrotKeep.Game;

/// <summary>The physics layers the game's parts meet on, named once.</summary>
public static class GameLayers
{
    /// <summary>Placed building pieces and their direct children; the building grid's rays stop on them.</summary>
    public const string Home = "Home";
    /// <summary>Players' characters.</summary>
    public const string Player = "Player";
    /// <summary>Creatures.</summary>
    public const string AI = "AI";
    /// <summary>The ground: what aiming and the building grid cast rays at.</summary>
    public const string Ground = "Ground";
    /// <summary>Items lying in the world.</summary>
    public const string Item = "Item";
}
