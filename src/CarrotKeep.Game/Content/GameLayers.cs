using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The game's physics layers. Their numbers are fixed (8 to 12) so every world and every
/// client agree on them, whatever else names a layer later.
/// </summary>
public static class GameLayers
{
    /// <summary>Placed building pieces and their solid parts.</summary>
    public const string Home = "Home";
    public const string Player = "Player";
    /// <summary>The creatures.</summary>
    public const string AI = "AI";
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
