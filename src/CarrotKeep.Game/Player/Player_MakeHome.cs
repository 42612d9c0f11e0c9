using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Marks the preview holder of a character: a building piece being placed hangs here.</summary>
public sealed class Player_MakeHome : Component
{
}
