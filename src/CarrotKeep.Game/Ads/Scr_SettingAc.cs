using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The settings button: opens the settings panel, or closes it when open.</summary>
public sealed class Scr_SettingAc : Component
{
    public GameObject? pa_Setting;

    public void btnSetting()
    {
        if (pa_Setting is null) return;
        pa_Setting.SetActive(!pa_Setting.ActiveSelf);
    }
}
