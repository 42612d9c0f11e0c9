namespace CarrotKeep.Game;

public sealed partial class UI_Player
{
    private void DisableScreenButtons()
    {
    }

    private void LeaveRoom()
    {
    }
}
