using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The menu action (Escape, the pad's Start) in the game opens the menu and closes it again:
/// a player who presses it mid-game expects a menu, not to lose the game. The pad's B in the
/// menu closes it too.
/// </summary>
public sealed class SettingKey : Component
{
    protected override void Update()
    {
        var settings = GetComponent<Scr_SettingAc>();
        // The controls screen over the menu takes Escape and B for itself.
        if (settings is null || Scr_Controls.Holds(World)) return;
        bool onThis = World.Ui.PadBackOn is { } canvas && canvas.GameObject == GameObject;
        // The team window, opened from the menu, closes first.
        if (Team_Menu.In is { IsOpen: true } teams)
        {
            if (Input.GetButtonDown(GameControls.SettingsInput) || onThis) teams.Close();
            return;
        }
        bool back = onThis && settings.pa_Setting is { ActiveSelf: true };
        if (Input.GetButtonDown(GameControls.SettingsInput) || back) settings.btnSetting();
    }
}
