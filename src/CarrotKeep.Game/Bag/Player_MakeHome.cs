using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Marks the preview holder inside a character: the building piece being placed is its first child.</summary>
public sealed class Player_MakeHome : Component
{
}
