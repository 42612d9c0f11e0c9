using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Marks the hand holder inside a character: the held item is its first child.</summary>
public sealed class Player_Hand : Component
{
}
