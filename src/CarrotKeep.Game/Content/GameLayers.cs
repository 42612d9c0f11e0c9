using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The physics layers the game's parts meet on, named once. Their numbers are fixed (8 to 12)
/// so every world and every client agree on them, whatever else names a layer later.
/// </summary>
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

    public static void Register()
    {
        Layers.Define(8, Home);
        Layers.Define(9, Player);
        Layers.Define(10, AI);
        Layers.Define(11, Ground);
        Layers.Define(12, Item);
    }
}
