using CarrotKeep.Engine;

namespace CarrotKeep.Game;

public sealed partial class UI_Player
{
    // Placing, eating and picking up enable their buttons when there is something to do.
    private static void DisableScreenButtons()
    {
        OnScreenControls.Button("Home").Disable();
        OnScreenControls.Button("Eat").Disable();
        OnScreenControls.Button("Pick").Disable();
    }

    private void LeaveRoom()
    {
    }
}
