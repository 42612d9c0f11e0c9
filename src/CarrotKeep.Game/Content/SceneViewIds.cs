namespace CarrotKeep.Game;

/// <summary>
/// The fixed network view ids of the game scene's own objects, within the scene range of
/// <see cref="CarrotKeep.Protocol.ViewIds.LastSceneId"/>: every client gives the same object the
/// same id, so they are written once, here, where two of them can be seen not to meet.
/// </summary>
public static class SceneViewIds
{
    /// <summary>The creature director on "Control_AI".</summary>
    public const int Director = 1;

    /// <summary>The chat.</summary>
    public const int Chat = 2;

    /// <summary>The drops of world.json, one id each in the order of the list.</summary>
    public const int FirstDrop = 100;
    public const int LastDrop = 998;
    public const int MaxDrops = LastDrop - FirstDrop + 1;
}
