using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>The main menu: ends any online play when it opens, then online or offline on to the name screen.</summary>
public sealed class Rm_Main : Component
{
    public GameObject? not_InterNet;

    protected override void Start()
    {
        if (Network.IsConnected) Network.Disconnect();
    }

    public void Btn_Online()
    {
        if (Application.InternetReachability != NetworkReachability.NotReachable)
        {
            StoredSettings.SetString(StoredKeys.Mode, StoredKeys.ModeOnline);
            World.Scenes.LoadScene(MenuScenes.Name);
            return;
        }
        not_InterNet?.SetActive(true);
        Invoke(nameof(Disnot_InterNet), 2f);
    }

    public void Btn_Offline()
    {
        StoredSettings.SetString(StoredKeys.Mode, StoredKeys.ModeOffline);
        World.Scenes.LoadScene(MenuScenes.Name);
    }

    public void Disnot_InterNet() => not_InterNet?.SetActive(false);
}
