using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Marks the hand holder of a character: the held item becomes its only child.</summary>
public sealed class Player_Hand : Component
{
}
