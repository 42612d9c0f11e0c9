/*
 * Keeps the client's picture of its lobby, room and players in step with the service. An operation
 * checks the state, moves to an in-between one such as Joining or Leaving, and sends a request;
 * the matching event handler completes the move. Handlers update the room and player objects first
 * and raise callbacks afterwards, so game code sees the new situation. Callbacks may start further
 * operations, which is why some handlers check the state again after raising. The local player's
 * object is replaced on entering and on leaving a room, and its properties are carried over.
 */
using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

// The lobby, the room, its players and their properties, and the room's scene.
public sealed partial class NetworkClient
{
    private NetworkRoom? _room;
    private Player? _localPlayer;
    private string _nickName = "";
    private bool _inLobby;
    /// <summary>
    /// Set by FollowScene when the wanted scene is not yet active after LoadScene returns; a load
    /// that completes at once leaves it alone.
    /// </summary>
    private string? _holdForScene;
    /// <summary>
    /// Where a failed join returns to. BeginJoin writes it, OnRefused restores it, and after a
    /// redirect it decides whether the lobby is joined again on the new server.
    /// </summary>
    private ClientState _stateBeforeJoin = ClientState.ConnectedToMasterServer;

    public string NickName
    {
        get => _nickName;
        set
        {
            value ??= "";
            // Cut before the comparison with the current name, so a long name that shortens to the
            // present one changes and sends nothing.
            var fitting = Limits.FitUtf8(value, Limits.MaxNameBytes);
            if (fitting.Length < value.Length)
            {
                Log.Warning($"nickname cut to {Limits.MaxNameBytes} bytes");
                value = fitting;
            }
            if (value == _nickName) return;
            _nickName = value;
            // Uses the field, since the LocalPlayer property would create a player just to rename
            // it; one made later takes _nickName anyway.
            if (_localPlayer is not null) _localPlayer.NickName = value;
            if (IsConnected && !_offline) Send(new SetNicknameRequest { Nickname = value });
        }
    }

    public NetworkRoom? CurrentRoom => InRoom ? _room : null;

    /// <summary>The local player; outside a room a stand-in that carries the nickname.</summary>
    public Player LocalPlayer => _localPlayer ??= new Player(this, 0, _nickName, true);

    /// <summary>Players in the room, by number (inactive ones included).</summary>
    public Player[] PlayerList => _room?.InOrder.ToArray() ?? Array.Empty<Player>();

    /// <summary>Players other than the local one.</summary>
    public Player[] PlayerListOthers => PlayerList.Where(p => !p.IsLocal).ToArray();

    public Player? MasterClient => _room?.GetPlayer(_room.MasterClientNumber);

    /// <summary>
    /// Number 0 is the local player's number outside a room, so it is ruled out and cannot match a
    /// master number of 0.
    /// </summary>
    public bool IsMasterClient => _offline || (InRoom && _room!.MasterClientNumber == _localPlayer?.Number && _localPlayer.Number != 0);

    public Player? GetPlayer(int number) => _room?.GetPlayer(number);

    // ---- operations ----

    private bool RequireReady(string operation)
    {
        if (IsConnectedAndReady && State != ClientState.Joined) return true;
        Log.Error($"{operation} refused: the client is {StateName}{(State == ClientState.Joined ? ", already in a room" : ", not connected and ready")}");
        return false;
    }

    public bool JoinLobby()
    {
        if (!IsConnectedAndReady || State == ClientState.Joined)
        {
            Log.Error($"join lobby refused: the client is {StateName}");
            return false;
        }
        // Already there: success without a request, and so without another OnJoinedLobby.
        if (State == ClientState.JoinedLobby) return true;
        SetState(ClientState.JoiningLobby);
        Send(new JoinLobbyRequest());
        return true;
    }

    /// <summary>Joins any open room of the lobby with a free place; OnJoinRandomFailed when there is none.</summary>
    public bool JoinRandomRoom()
    {
        if (!RequireReady("join random room")) return false;
        BeginJoin();
        Send(new JoinRandomRoomRequest());
        return true;
    }

    /// <summary>Creates a room (a null name lets the service choose one) and joins it.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        if (!RequireReady("create room")) return false;
        options ??= new RoomOptions();
        BeginJoin();
        Send(new CreateRoomRequest
        {
            Name = name,
            MaxPlayers = options.MaxPlayers,
            IsVisible = options.IsVisible,
            IsOpen = options.IsOpen,
            PlayerTtlSeconds = options.PlayerTtlSeconds,
        });
        return true;
    }

    public bool JoinRoom(string name)
    {
        if (!RequireReady("join room")) return false;
        BeginJoin();
        Send(new JoinRoomRequest { Name = name });
        return true;
    }

    private void BeginJoin()
    {
        // Only the lobby is remembered as such; a join from any other ready state falls back to
        // ConnectedToMasterServer.
        _stateBeforeJoin = State == ClientState.JoinedLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMasterServer;
        SetState(ClientState.Joining);
    }

    /// <summary>
    /// Leaves the room. With <paramref name="becomeInactive"/> the player stays listed as
    /// inactive in rooms that keep players for a while; in rooms with default options he is removed.
    /// </summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoom)
        {
            Log.Error($"leave room refused: not in a room ({StateName})");
            return false;
        }
        SetState(ClientState.Leaving);
        Send(new LeaveRoomRequest { BecomeInactive = becomeInactive });
        return true;
    }

    /// <summary>Asks the service to make that player the master client; the service decides.</summary>
    public bool SetMasterClient(Player player)
    {
        if (!InRoom) return RefuseLocally("set master client refused: not in a room");
        // Looked up by number in the current room, so a Player kept from an earlier room is
        // refused unless its number is in use here.
        if (_room!.GetPlayer(player.Number) is null || player.IsInactive) return RefuseLocally($"set master client refused: {player} is not in the room");
        Send(new SetMasterRequest { Player = player.Number });
        return true;
    }

    /// <summary>Sets properties of the local player at once and sends them to every other client.</summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (!IsConnectedAndReady && !InRoom) return RefuseLocally("set properties refused: not connected and ready");
        // Checks the whole set before anything is stored, so one bad key or value leaves the
        // player's properties as they were.
        foreach (var (k, v) in properties)
        {
            if (string.IsNullOrEmpty(k) || System.Text.Encoding.UTF8.GetByteCount(k) > Limits.MaxPropertyKeyBytes)
                return RefuseLocally($"set properties refused: key \"{k}\" is empty or longer than {Limits.MaxPropertyKeyBytes} bytes");
            if (!WireValues.IsSupported(v)) return RefuseLocally($"set properties refused: a value of type {v!.GetType().Name} cannot be sent");
        }
        var me = LocalPlayer;
        // A copy, so the request and the callbacks do not hold the caller's dictionary, which may
        // change later.
        var changed = new Dictionary<string, object?>(properties, StringComparer.Ordinal);
        foreach (var (k, v) in changed)
        {
            // Null means remove: { "hp": null } drops the key, while { "hp": 5 } stores it. The
            // null stays in the copy, so the removal is sent as well.
            if (v is null) me.PropertyTable.Remove(k);
            else me.PropertyTable[k] = v;
        }
        // Outside a room the values are only stored; OnRoomJoined sends the table on entering one.
        if (InRoom && !_offline) Send(new SetPropertiesRequest { Player = me.Number, Properties = changed });
        if (InRoom) RaisePropertiesChanged(me, changed);
        return true;
    }

    /// <summary>Loads a scene; the master's load, with scene following on, takes the room's other players along.</summary>
    public void LoadScene(string scene)
    {
        if (InRoom && !_offline && AutomaticallySyncScene && IsMasterClient) Send(new LoadSceneRequest { Scene = scene });
        if (_room is not null) _room.Scene = scene;
        World.Scenes.LoadScene(scene);
    }

    // ---- events ----

    private void OnLobbyJoined()
    {
        // Dropped in other states. After a redirect the lobby may be joined again while the client
        // is Joining, and that answer must not end the join or raise the callback.
        if (State != ClientState.JoiningLobby && State != ClientState.ConnectedToMasterServer) return;
        _inLobby = true;
        SetState(ClientState.JoinedLobby);
        Raise(static c => c.OnJoinedLobby(), JoinedLobby);
    }

    private void OnRoomJoined(RoomJoinedEvent j)
    {
        if (State != ClientState.Joining) return;
        // The move to another server ends here, so Redirecting is already false when the callbacks
        // run.
        _redirect = null;
        var room = new NetworkRoom(j.Room, _offline) { MasterClientNumber = j.MasterNumber, Scene = j.Scene };
        var before = _localPlayer;
        // A fresh object takes the number given by this room, for example 3 in place of 0. The
        // properties of the previous object are copied so that values set before the join survive.
        _localPlayer = new Player(this, j.LocalNumber, _nickName, true);
        if (before is not null)
            foreach (var (k, v) in before.PropertyTable) _localPlayer.PropertyTable[k] = v;
        foreach (var info in j.Players)
        {
            var p = info.Number == j.LocalNumber ? _localPlayer : new Player(this, info.Number, info.Nickname, false);
            p.IsInactive = info.Inactive;
            // The local player's listed properties are skipped: the table carried over above is
            // the one that counts, and it is sent to the service further down.
            if (!p.IsLocal)
                foreach (var (k, v) in info.Properties) p.PropertyTable[k] = v;
            room.SetPlayer(p);
        }
        // Makes sure the local player is in the room even when the event's list leaves him out.
        room.SetPlayer(_localPlayer);
        _room = room;
        _inLobby = false;
        // Makes the first state tick due at once. With a send rate of 10, the one after a tick
        // taken at this moment comes 1000 / 10 = 100 ms later.
        _nextStreamTickMs = LocalNow;
        // Done before the callbacks, so game code in them does not meet scene objects the room has
        // already removed.
        EnterRoomViews(j.DestroyedSceneViews);
        SetState(ClientState.Joined);
        Log.Info($"joined room \"{room.Name}\" as player {j.LocalNumber}{(_offline ? " (offline)" : "")}");
        if (!_offline && _localPlayer.PropertyTable.Count > 0)
            Send(new SetPropertiesRequest { Player = _localPlayer.Number, Properties = new Dictionary<string, object?>(_localPlayer.PropertyTable) });
        if (j.Created) Raise(static c => c.OnCreatedRoom(), CreatedRoom);
        Raise(static c => c.OnJoinedRoom(), JoinedRoom);
        // InRoom is asked again because a callback above may have left the room.
        if (AutomaticallySyncScene && !_offline && InRoom)
        {
            // The creator tells the room which scene it is in; others go to the room's scene, and
            // an empty name means there is none to follow.
            if (IsMasterClient && j.Created && World.Scenes.ActiveScene.Length > 0)
            {
                room.Scene = World.Scenes.ActiveScene;
                Send(new LoadSceneRequest { Scene = room.Scene });
            }
            else if (j.Scene.Length > 0) FollowScene(j.Scene);
        }
    }

    private void OnSceneChanged(SceneChangedEvent sc)
    {
        if (_room is null) return;
        _room.Scene = sc.Scene;
        // The marks belong to the scene being left. Kept, they would make RegisterView destroy
        // objects of the new scene that have the same ids, so they go before the new scene loads.
        _views.ForgetRemovedSceneViews();
        if (AutomaticallySyncScene) FollowScene(sc.Scene);
    }

    private void FollowScene(string scene)
    {
        // Already there: loading again would rebuild the scene and lose its objects' state.
        if (World.Scenes.ActiveScene == scene) return;
        if (!World.Scenes.Exists(scene))
        {
            Log.Error($"the room's scene \"{scene}\" does not exist here");
            return;
        }
        World.Scenes.LoadScene(scene);
        // Hold what follows until the scene stands, so that spawns land in it.
        if (World.Scenes.ActiveScene != scene) _holdForScene = scene;
    }

    private void OnRoomLeft()
    {
        // A second leave event finds no room and does nothing, so the callbacks are not repeated.
        if (_room is null) return;
        CleanUpRoom();
        SetState(ClientState.ConnectedToMasterServer);
        Log.Info("left the room");
        Raise(static c => c.OnLeftRoom(), LeftRoom);
        // OnLeftRoom may have started a new join. The client is then Joining, and reporting it as
        // connected to the master server or entering the lobby would cut across that.
        if (State != ClientState.ConnectedToMasterServer) return;
        Raise(static c => c.OnConnectedToMaster(), ConnectedToMaster);
        if (AutoJoinLobby && !_offline && State == ClientState.ConnectedToMasterServer) JoinLobby();
    }

    private void OnPlayerEntered(PlayerEnteredEvent e)
    {
        // The local player was placed by OnRoomJoined; a second object with his number would not
        // be the one _localPlayer refers to.
        if (_room is null || e.Player.Number == _localPlayer?.Number) return;
        var p = new Player(this, e.Player.Number, e.Player.Nickname, false) { IsInactive = e.Player.Inactive };
        foreach (var (k, v) in e.Player.Properties) p.PropertyTable[k] = v;
        _room.SetPlayer(p);
        Raise(c => c.OnPlayerEnteredRoom(p), null);
        PlayerEntered?.Invoke(p);
    }

    private void OnPlayerLeft(PlayerLeftEvent l)
    {
        if (_room?.GetPlayer(l.Number) is not { IsLocal: false } p) return;
        // Read before the flag changes. A player who goes inactive is reported then and keeps his
        // objects; when he is removed later, the objects go but no second callback is raised.
        bool wasInactive = p.IsInactive;
        if (l.Inactive)
        {
            p.IsInactive = true;
        }
        else
        {
            _room.RemovePlayer(l.Number);
            // A player's objects leave with him.
            foreach (var view in _views.Snapshot())
                if (view.OwnerNumber == l.Number) RemoveLocally(view);
        }
        if (wasInactive) return;
        Raise(c => c.OnPlayerLeftRoom(p), null);
        PlayerLeft?.Invoke(p);
    }

    private void OnMasterChanged(MasterChangedEvent mc)
    {
        if (_room is null || _room.MasterClientNumber == mc.Number) return;
        // Stored even when that player is not known here, since MasterClient and IsMasterClient
        // work from the number; only the callback needs a Player.
        _room.MasterClientNumber = mc.Number;
        if (_room.GetPlayer(mc.Number) is not { } p) return;
        Log.Info($"master client is now {p}");
        Raise(c => c.OnMasterClientSwitched(p), null);
        MasterClientSwitched?.Invoke(p);
    }

    private void OnPropertiesChanged(PropertiesChangedEvent pc)
    {
        // The local player's own changes are skipped, as SetLocalPlayerProperties applied and
        // reported them when they were made.
        if (_room?.GetPlayer(pc.Number) is not { IsLocal: false } p) return;
        foreach (var (k, v) in pc.Properties)
        {
            if (v is null) p.PropertyTable.Remove(k);
            else p.PropertyTable[k] = v;
        }
        RaisePropertiesChanged(p, pc.Properties);
    }

    private void OnNicknameChanged(NicknameChangedEvent nc)
    {
        if (_room?.GetPlayer(nc.Number) is { } named) named.NickName = nc.Nickname;
    }

    // ---- leaving ----

    /// <summary>Forgets the room: every spawned object goes, the scene's own objects stay.</summary>
    private void CleanUpRoom()
    {
        if (_room is null) return;
        // Views go while _room is still set; clearing it comes after, and makes a second call
        // return at once.
        LeaveRoomViews();
        _room = null;
        if (_localPlayer is not null)
        {
            // The properties move to a new player with number 0, so they are there for the next
            // join to send.
            var props = new Dictionary<string, object?>(_localPlayer.PropertyTable);
            _localPlayer = new Player(this, 0, _nickName, true);
            foreach (var (k, v) in props) _localPlayer.PropertyTable[k] = v;
        }
    }
}
