using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Marks the preview holder inside a character: the building piece being placed is its first child.</summary>
public sealed class Player_MakeHome : Component
{
    /// <summary>The preview holder of a character: the first one shown, else the first one at all.</summary>
    public static Transform? Of(GameObject? character)
    {
        if (character is null || character.IsDestroyed) return null;
        var holder = character.GetComponentInChildren<Player_MakeHome>() ?? character.GetComponentInChildren<Player_MakeHome>(includeInactive: true);
        return holder?.Transform;
    }
}
