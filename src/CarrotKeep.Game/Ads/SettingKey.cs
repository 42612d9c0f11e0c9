using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The menu action (Escape, the pad's Start) in the game closes the topmost open window
/// (crafting, the bag, the controls screen, the menu itself) and, only when none is open, opens
/// the menu: a player who presses it mid-game expects a menu, not to lose the game. The pad's
/// B in the menu closes it too.
/// </summary>
public sealed class SettingKey : Component
{
    protected override void Update()
    {
        var settings = GetComponent<Scr_SettingAc>();
        if (settings is null) return;
        bool back = World.Ui.PadBackOn is { } canvas && canvas.GameObject == GameObject && settings.pa_Setting is { ActiveSelf: true };
        if (back && !Scr_Controls.Holds(World)) settings.btnSetting();
        else if (Input.GetButtonDown(GameControls.SettingsInput) && !EscapeCloses.CloseTopmost(World)) settings.btnSetting();
    }
}
