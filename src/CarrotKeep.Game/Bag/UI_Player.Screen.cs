using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

public sealed partial class UI_Player
{
    // Placing, eating and picking up enable their buttons when there is something to do.
    private static void DisableScreenButtons()
    {
        OnScreenControls.Button(GameControls.Build).Disable();
        OnScreenControls.Button(GameControls.Eat).Disable();
        OnScreenControls.Button(GameControls.Pick).Disable();
    }

    // Listed as inactive, so a player who comes back finds his room.
    private static void LeaveRoom()
    {
        if (Network.InRoom) Network.LeaveRoom(becomeInactive: true);
    }
}
