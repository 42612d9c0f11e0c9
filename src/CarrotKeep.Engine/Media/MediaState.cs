namespace CarrotKeep.Engine;

/// <summary>Lights, sky, camera, sound and animation of one world, as data the Desktop draws and plays.</summary>
public sealed partial class MediaState
{
    private readonly World _world;

    internal MediaState(World world) => _world = world;
}
