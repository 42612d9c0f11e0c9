using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The game scene's way into a room: gives the player his nickname, then joins a random room
/// (creating one for five players when none is free) or, offline, opens the local room "1234".
/// Once in, it shows the team panel, which puts the player's character into the world.
/// </summary>
public sealed class ConnectAndJoinRandom : Component, INetworkCallbacks
{
    public const string OfflineRoomName = "1234";
    public const byte MaxPlayers = 5;

    public bool AutoConnect = true;
    public byte Version = 1;
    private bool ConnectInUpdate = true;
    public GameObject? panel_connect;
    public GameObject? panel_sel_Team;

    // The room asked for by name (a friend's, or the one Rejoin goes back to), and the room joined.
    private (string Room, bool Rejoining)? _named;
    private int _rejoinTries;
    private string? _joined;

    protected override void Start()
    {
        // Alone the room opens at once: no "Connecting..." to flash by.
        panel_connect?.SetActive(StoredSettings.GetString(StoredKeys.Mode) != StoredKeys.ModeOffline);
        Network.NickName = Rm_Name.StoredOrMadeUp();
        Network.AutomaticallySyncScene = true;
        Network.BackgroundTimeout = 5f;
        if (StoredSettings.GetString(StoredKeys.Mode) == StoredKeys.ModeOffline)
        {
            Network.OfflineMode = true;
            Network.CreateRoom(OfflineRoomName);
        }
        else
        {
            Network.OfflineMode = false;
            _named = RoomChoice.Take();
            if (_named is { } named) Network.JoinRoom(named.Room);
            else Network.JoinRandomRoom();
        }
    }

    protected override void Update()
    {
        if (!ConnectInUpdate) return;
        if (!Network.IsConnected)
        {
            Debug.Log("ConnectAndJoinRandom: not connected to the service; the name screen makes the connection");
            ConnectInUpdate = false;
        }
    }

    public void OnConnectedToMaster() => Debug.Log("OnConnectedToMaster");

    public void OnJoinedLobby() => Debug.Log("OnJoinedLobby");

    public void OnJoinRandomFailed(Protocol.RefusalCode code, string message) =>
        Network.CreateRoom(null, new RoomOptions { MaxPlayers = MaxPlayers });

    // Rejoin: a room that is gone is made again under its name, so the others coming back after
    // a server restart meet in it; a full one gives way to a random room. A friend's room that is
    // not there is said on the name screen.
    public void OnJoinRoomFailed(Protocol.RefusalCode code, string message)
    {
        if (_named is not { } named) return;
        if (named.Rejoining)
        {
            if (code == Protocol.RefusalCode.RoomNotFound && ++_rejoinTries <= 3)
            {
                Debug.Log($"room {named.Room} is gone; making it again");
                Network.CreateRoom(named.Room, new RoomOptions { MaxPlayers = MaxPlayers });
                return;
            }
            Debug.Log($"room {named.Room} cannot be rejoined ({message}); joining a random room");
            Network.JoinRandomRoom();
            return;
        }
        RoomChoice.Refused(code switch
        {
            Protocol.RefusalCode.RoomNotFound => $"There is no room {RoomCode.Of(named.Room)} on this server.",
            Protocol.RefusalCode.RoomFull => $"Room {RoomCode.Of(named.Room)} is full.",
            _ => $"Room {RoomCode.Of(named.Room)} cannot be joined: {message}",
        });
        Load(MenuScenes.Name);
    }

    // Someone coming back at the same moment made it first: join it.
    public void OnCreateRoomFailed(Protocol.RefusalCode code, string message)
    {
        if (_named is { Rejoining: true } named && code == Protocol.RefusalCode.RoomNameTaken) Network.JoinRoom(named.Room);
    }

    public void OnJoinedRoom()
    {
        _joined = Network.CurrentRoom?.Name;
        if (!Network.OfflineMode) LostConnection.Last = null;
        panel_connect?.SetActive(false);
        panel_sel_Team?.SetActive(true);
    }

    // What was gathered since the last periodic save is kept, and the main menu says why and offers Rejoin.
    public void OnDisconnected(DisconnectCause cause)
    {
        UI_Player.In?.SaveGame();
        // Lost on the way back in (sent to a server that had just died): Rejoin still knows the room.
        LostConnection.Record(cause, _joined ?? (_named is { Rejoining: true } n ? n.Room : null));
        Load(GameSetup.RoomMainScene);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (Network.InRoom && Network.PlayerListOthers.Length > 0)
            Network.SetMasterClient(Network.LocalPlayer.GetNext());
        Debug.Log("Pause");
    }

    public void OnLeftRoom()
    {
        if (!IsInvoking(nameof(goto_RmName))) Invoke(nameof(goto_RmName), 2f);
        Debug.Log("OnLeftRoom");
    }

    public void goto_RmName()
    {
        if (World.Scenes.Exists(MenuScenes.Name)) Network.LoadScene(MenuScenes.Name);
        else Debug.LogError("no scene \"room_name\" to go back to");
    }

    public void AdsShow()
    {
    }

    private void Load(string scene)
    {
        if (World.Scenes.Exists(scene)) World.Scenes.LoadScene(scene);
        else Debug.LogError($"no scene \"{scene}\" to go to");
    }
}
