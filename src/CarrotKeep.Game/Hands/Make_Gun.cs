using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Marks a gun's muzzle: projectiles start at its position.</summary>
public sealed class Make_Gun : Component
{
}
