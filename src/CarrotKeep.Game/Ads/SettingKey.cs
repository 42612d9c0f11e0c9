using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Escape in the game opens the menu and closes it again: a player who presses it mid-game
/// expects a menu, not to lose the game.
/// </summary>
public sealed class SettingKey : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) GetComponent<Scr_SettingAc>()?.btnSetting();
    }
}
