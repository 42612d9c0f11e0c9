namespace CarrotKeep.Engine;

/// <summary>Keys, mouse, touches and named axes of one world, fed by a backend or a test.</summary>
public sealed class InputState
{
    private readonly World _world;

    internal InputState(World world) => _world = world;

    /// <summary>Takes what the backend fed since the last frame as this frame's input.</summary>
    internal void BeginFrame()
    {
    }

    internal void EndFrame()
    {
    }
}
