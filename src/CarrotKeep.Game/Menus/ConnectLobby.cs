using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The name screen's side of the service: online, it connects to the best region with the
/// game's version and joins the lobby behind the connecting panel; Play loads the game scene,
/// Back or a lost connection go to the main menu.
/// </summary>
public sealed class ConnectLobby : Component, INetworkCallbacks
{
    public const string ConnectingText = "Connecting to the room server...";
    public const string FailedText = "The room server cannot be reached. Go back and play offline, or try again later.";

    public GameObject? panel_connect;

    /// <summary>The panel's words: connecting, or that the service cannot be reached.</summary>
    public Label? txt_connect;
    private bool ConnectInUpdate = true;
    private bool _switching;

    protected override void Start()
    {
        panel_connect?.SetActive(true);
        if (StoredSettings.GetString(StoredKeys.Mode) == StoredKeys.ModeOffline)
        {
            ConnectInUpdate = false;
            panel_connect?.SetActive(false);
        }
        Network.BackgroundTimeout = 45f;
        Network.AutoJoinLobby = true;
    }

    protected override void Update()
    {
        if (!ConnectInUpdate) return;
        ConnectInUpdate = false;
        if (!Network.IsConnected)
        {
            Debug.Log("ConnectLobby: not connected; connecting to the best region");
            Network.ConnectToBestRegion(Scr_GameData.In?.netVersion ?? "");
        }
        else
        {
            panel_connect?.SetActive(false);
        }
    }

    public void OnConnectedToMaster() => panel_connect?.SetActive(false);

    public void OnJoinedLobby() => panel_connect?.SetActive(false);

    public void OnJoinedRoom() => panel_connect?.SetActive(false);

    public void OnJoinRandomFailed(Protocol.RefusalCode code, string message)
    {
    }

    public void OnConnectionFailed(DisconnectCause cause)
    {
        Debug.LogError("Cause: " + cause);
        // The panel stays, with Back; it says why instead of connecting for ever.
        if (txt_connect is not null) txt_connect.Text = FailedText;
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        if (_switching) return;
        LostConnection.Record(cause, null);
        World.Scenes.LoadScene(MenuScenes.Main);
    }

    public void Btn_Play()
    {
        SceneLoader.In?.LoadScene(GameSetup.RoomGameScene);
        if (StoredSettings.GetInt(StoredKeys.Ads, 0) == 0)
        {
            World.App.WebHost.Evaluate("adinplayAds()");
            World.App.WebHost.Call("offVideoAds", "offVideo");
        }
        StoredSettings.SetInt(StoredKeys.Ads, 1);
    }

    public void videocompleted() => SceneLoader.In?.LoadScene(GameSetup.RoomGameScene);

    /// <summary>A server picked from the list: the connection moves there, behind the connecting panel.</summary>
    public void ConnectTo(string address)
    {
        if (Network.Client.ServerAddress == address && Network.IsConnected) return;
        _switching = true;
        Network.Disconnect();
        _switching = false;
        ConnectInUpdate = false;
        if (txt_connect is not null) txt_connect.Text = ConnectingText;
        panel_connect?.SetActive(true);
        Debug.Log($"ConnectLobby: connecting to {address}, picked from the list");
        Network.Client.Connect(address, Scr_GameData.In?.netVersion ?? "");
    }

    public void Btn_Back()
    {
        Network.Disconnect();
        World.Scenes.LoadScene(MenuScenes.Main);
    }
}
