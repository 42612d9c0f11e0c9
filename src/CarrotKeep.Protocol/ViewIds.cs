namespace CarrotKeep.Protocol;

/// <summary>
/// View ids are split into ranges so that clients can pick ids for their own spawns without
/// asking the service: player n owns [n * PerPlayer + 1, (n + 1) * PerPlayer - 1]; range 0
/// belongs to the room, with the low ids fixed for objects placed in a scene.
/// </summary>
public static class ViewIds
{
    public const int PerPlayer = 100_000;

    /// <summary>Scene objects use the fixed ids 1..LastSceneId; room objects the rest of range 0.</summary>
    public const int LastSceneId = 999;

    public const int FirstRoomObjectId = LastSceneId + 1;

    /// <summary>Player numbers stop here so that every range fits an int.</summary>
    public const int MaxPlayerNumber = int.MaxValue / PerPlayer - 1;

    public static int RangeOf(int viewId) => viewId / PerPlayer;

    public static bool IsSceneId(int viewId) => viewId is >= 1 and <= LastSceneId;

    public static bool IsRoomObjectId(int viewId) => viewId >= FirstRoomObjectId && viewId < PerPlayer;

    /// <summary>True for an id a player with that number may give his own spawn.</summary>
    public static bool InPlayerRange(int viewId, int playerNumber) =>
        playerNumber > 0 && RangeOf(viewId) == playerNumber && viewId % PerPlayer != 0;

    public static bool IsValid(int viewId) => viewId > 0 && viewId % PerPlayer != 0;
}
