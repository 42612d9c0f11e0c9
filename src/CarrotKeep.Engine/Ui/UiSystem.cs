namespace CarrotKeep.Engine;

/// <summary>The widget trees of one world and the pointer events that reach them.</summary>
public sealed class UiSystem
{
    private readonly World _world;

    internal UiSystem(World world) => _world = world;

    /// <summary>Turns this frame's pointer input into widget events.</summary>
    internal void ProcessInput()
    {
    }

    /// <summary>Lays out the screen once the frame's changes are made.</summary>
    internal void LateLayout()
    {
    }
}
