namespace CarrotKeep.Protocol;

/// <summary>
/// Who controls a view (runs its logic, streams its state, may remove it), decided the same
/// way by the client and the service: its owner, or for the room's own views (owner 0: room
/// objects and objects placed in a scene) the master client.
/// </summary>
public static class ViewControl
{
    /// <summary>The owner number of the room's own views.</summary>
    public const int Room = 0;

    /// <summary>The player number that controls a view of that owner; 0 when the room has no master.</summary>
    public static int Controller(int owner, int master) => owner == Room ? master : owner;

    public static bool Controls(int player, int owner, int master) => player != 0 && player == Controller(owner, master);
}
