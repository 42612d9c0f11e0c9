using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Marks the hand holder inside a character: the held item is its first child.</summary>
public sealed class Player_Hand : Component
{
    /// <summary>
    /// The hand holder of a character: the first one in the body that is shown (every body
    /// model has its own hand and only one model is active), else the first one at all.
    /// </summary>
    public static Transform? Of(GameObject? character)
    {
        if (character is null || character.IsDestroyed) return null;
        var hand = character.GetComponentInChildren<Player_Hand>() ?? character.GetComponentInChildren<Player_Hand>(includeInactive: true);
        return hand?.Transform;
    }
}
