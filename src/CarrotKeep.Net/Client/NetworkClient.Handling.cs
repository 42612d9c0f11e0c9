using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

// What the client does with each event of the service (or of the offline room).
public sealed partial class NetworkClient
{
    private void Handle(Message m)
    {
        switch (m)
        {
            case WelcomeEvent w: OnWelcome(w); break;
            case PongEvent p: OnPong(p); break;
            case LobbyJoinedEvent: OnLobbyJoined(); break;
            case RoomJoinedEvent j: OnRoomJoined(j); break;
            case RefusedEvent r: OnRefused(r); break;
            case RoomLeftEvent: OnRoomLeft(); break;
            case PlayerEnteredEvent e: OnPlayerEntered(e); break;
            case PlayerLeftEvent l: OnPlayerLeft(l); break;
            case MasterChangedEvent mc: OnMasterChanged(mc); break;
            case PropertiesChangedEvent pc: OnPropertiesChanged(pc); break;
            case NicknameChangedEvent nc:
                if (_room?.GetPlayer(nc.Number) is { } named) named.NickName = nc.Nickname;
                break;
            case SpawnedEvent s: OnSpawned(s); break;
            case DestroyedEvent d: OnDestroyed(d); break;
            case RemoteCallEvent rc: OnRemoteCall(rc); break;
            case StateRelayEvent sr: OnStateRelay(sr); break;
            case SceneChangedEvent sc:
                if (_room is null) break;
                _room.Scene = sc.Scene;
                _destroyedSceneViews.Clear();
                if (AutomaticallySyncScene) FollowScene(sc.Scene);
                break;
            default:
                Log.Warning($"unexpected {m.Type} from the service");
                break;
        }
    }

    private void OnWelcome(WelcomeEvent w)
    {
        if (State != ClientState.Authenticating) return;
        long now = LocalNow;
        _clockOffsetMs = w.ServerTime - now;
        _nextPingMs = now;
        SetState(ClientState.ConnectedToMasterServer);
        Log.Info($"connected to {ServerAddress}");
        Raise(static c => c.OnConnectedToMaster(), ConnectedToMaster);
        if (AutoJoinLobby && State == ClientState.ConnectedToMasterServer) JoinLobby();
    }

    private void OnPong(PongEvent p)
    {
        long now = LocalNow;
        long rtt = now - p.ClientTime;
        if (rtt < 0 || rtt > 60_000) return;
        _lastRttMs = (int)rtt;
        // The sample with the shortest round trip tells the clock best; an old best is let go.
        if (rtt <= _bestRttMs || now - _bestRttAtMs > 10_000)
        {
            _bestRttMs = (int)rtt;
            _bestRttAtMs = now;
            _clockOffsetMs = p.ServerTime + rtt / 2 - now;
        }
    }

    private void OnLobbyJoined()
    {
        if (State != ClientState.JoiningLobby && State != ClientState.ConnectedToMasterServer) return;
        _inLobby = true;
        SetState(ClientState.JoinedLobby);
        Raise(static c => c.OnJoinedLobby(), JoinedLobby);
    }

    private void OnRoomJoined(RoomJoinedEvent j)
    {
        if (State != ClientState.Joining) return;
        var room = new NetworkRoom(j.Room, _offline) { MasterClientNumber = j.MasterNumber, Scene = j.Scene };
        var before = _localPlayer;
        _localPlayer = new Player(this, j.LocalNumber, _nickName, true);
        if (before is not null)
            foreach (var (k, v) in before.PropertyTable) _localPlayer.PropertyTable[k] = v;
        foreach (var info in j.Players)
        {
            var p = info.Number == j.LocalNumber ? _localPlayer : new Player(this, info.Number, info.Nickname, false);
            p.IsInactive = info.Inactive;
            if (!p.IsLocal)
                foreach (var (k, v) in info.Properties) p.PropertyTable[k] = v;
            room.PlayerTable[p.Number] = p;
        }
        room.PlayerTable[_localPlayer.Number] = _localPlayer;
        _room = room;
        _inLobby = false;
        _nextPlayerViewKey = 1;
        _nextRoomViewId = ViewIds.FirstRoomObjectId;
        _nextTickMs = LocalNow;
        _destroyedSceneViews.Clear();
        foreach (var id in j.DestroyedSceneViews) _destroyedSceneViews.Add(id);
        foreach (var view in _views.Values.ToArray())
            if (view.IsSceneView && _destroyedSceneViews.Contains(view.ViewId)) RemoveLocally(view);
        SetState(ClientState.Joined);
        Log.Info($"joined room \"{room.Name}\" as player {j.LocalNumber}{(_offline ? " (offline)" : "")}");
        if (!_offline && _localPlayer.PropertyTable.Count > 0)
            Send(new SetPropertiesRequest { Player = _localPlayer.Number, Properties = new Dictionary<string, object?>(_localPlayer.PropertyTable) });
        if (j.Created) Raise(static c => c.OnCreatedRoom(), CreatedRoom);
        Raise(static c => c.OnJoinedRoom(), JoinedRoom);
        if (AutomaticallySyncScene && !_offline && InRoom)
        {
            if (IsMasterClient && j.Created && World.Scenes.ActiveScene.Length > 0)
            {
                room.Scene = World.Scenes.ActiveScene;
                Send(new LoadSceneRequest { Scene = room.Scene });
            }
            else if (j.Scene.Length > 0) FollowScene(j.Scene);
        }
    }

    private void FollowScene(string scene)
    {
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

    private void OnRefused(RefusedEvent r)
    {
        Refused?.Invoke(r);
        bool joining = State == ClientState.Joining;
        switch (r.Operation)
        {
            case MessageType.JoinRandomRoom when joining:
                SetState(_stateBeforeJoin);
                Log.Info($"random join failed: {r.Text}");
                Raise(c => c.OnJoinRandomFailed(r.Code, r.Text), null);
                JoinRandomFailed?.Invoke(r.Code, r.Text);
                break;
            case MessageType.CreateRoom when joining:
                SetState(_stateBeforeJoin);
                Log.Warning($"create room failed: {r.Text}");
                Raise(c => c.OnCreateRoomFailed(r.Code, r.Text), null);
                CreateRoomFailed?.Invoke(r.Code, r.Text);
                break;
            case MessageType.JoinRoom when joining:
                SetState(_stateBeforeJoin);
                Log.Warning($"join room failed: {r.Text}");
                Raise(c => c.OnJoinRoomFailed(r.Code, r.Text), null);
                JoinRoomFailed?.Invoke(r.Code, r.Text);
                break;
            case MessageType.JoinLobby when State == ClientState.JoiningLobby:
                SetState(ClientState.ConnectedToMasterServer);
                Log.Warning($"join lobby failed: {r.Text}");
                break;
            case MessageType.Spawn when GetView(r.Subject) is { IsRoomView: var room } view && (room || view.OwnerNumber == _localPlayer?.Number):
                // The others never got it: the local copy goes too.
                Log.Warning($"the service refused the spawn of {view}: {r.Text}");
                RemoveLocally(view);
                break;
            default:
                Log.Warning($"the service refused {r.Operation}: {r.Code} ({r.Text})");
                break;
        }
    }

    private void OnRoomLeft()
    {
        if (_room is null) return;
        CleanUpRoom();
        SetState(ClientState.ConnectedToMasterServer);
        Log.Info("left the room");
        Raise(static c => c.OnLeftRoom(), LeftRoom);
        if (State != ClientState.ConnectedToMasterServer) return;
        Raise(static c => c.OnConnectedToMaster(), ConnectedToMaster);
        if (AutoJoinLobby && !_offline && State == ClientState.ConnectedToMasterServer) JoinLobby();
    }

    private void OnPlayerEntered(PlayerEnteredEvent e)
    {
        if (_room is null || e.Player.Number == _localPlayer?.Number) return;
        var p = new Player(this, e.Player.Number, e.Player.Nickname, false) { IsInactive = e.Player.Inactive };
        foreach (var (k, v) in e.Player.Properties) p.PropertyTable[k] = v;
        _room.PlayerTable[p.Number] = p;
        Raise(c => c.OnPlayerEnteredRoom(p), null);
        PlayerEntered?.Invoke(p);
    }

    private void OnPlayerLeft(PlayerLeftEvent l)
    {
        if (_room?.GetPlayer(l.Number) is not { IsLocal: false } p) return;
        bool wasInactive = p.IsInactive;
        if (l.Inactive)
        {
            p.IsInactive = true;
        }
        else
        {
            _room.PlayerTable.Remove(l.Number);
            // A player's objects leave with him.
            foreach (var view in _views.Values.ToArray())
                if (view.OwnerNumber == l.Number) RemoveLocally(view);
        }
        if (wasInactive) return;
        Raise(c => c.OnPlayerLeftRoom(p), null);
        PlayerLeft?.Invoke(p);
    }

    private void OnMasterChanged(MasterChangedEvent mc)
    {
        if (_room is null || _room.MasterClientNumber == mc.Number) return;
        _room.MasterClientNumber = mc.Number;
        if (_room.GetPlayer(mc.Number) is not { } p) return;
        Log.Info($"master client is now {p}");
        Raise(c => c.OnMasterClientSwitched(p), null);
        MasterClientSwitched?.Invoke(p);
    }

    private void OnPropertiesChanged(PropertiesChangedEvent pc)
    {
        if (_room?.GetPlayer(pc.Number) is not { IsLocal: false } p) return;
        foreach (var (k, v) in pc.Properties)
        {
            if (v is null) p.PropertyTable.Remove(k);
            else p.PropertyTable[k] = v;
        }
        RaisePropertiesChanged(p, pc.Properties);
    }

    private void OnSpawned(SpawnedEvent s)
    {
        if (_room is null) return;
        if (GetView(s.ViewId) is { } existing)
        {
            Log.Warning($"spawn of \"{s.Template}\" as view {s.ViewId} ignored: {existing} has that id");
            return;
        }
        if (!World.Templates.Exists(s.Template))
        {
            Log.Error($"spawn of view {s.ViewId} ignored: no template \"{s.Template}\"");
            return;
        }
        Instantiate(s.Template, s.Position, s.Rotation, s.ViewId, s.Owner, s.Data, s.Group, s.ServerTime, _room.GetPlayer(s.Owner));
    }

    private void OnDestroyed(DestroyedEvent d)
    {
        if (_room is null) return;
        if (ViewIds.IsSceneId(d.ViewId)) _destroyedSceneViews.Add(d.ViewId);
        if (GetView(d.ViewId) is { } view) RemoveLocally(view);
    }

    private void OnRemoteCall(RemoteCallEvent rc)
    {
        if (_room is null) return;
        if (GetView(rc.ViewId) is not { } view)
        {
            Log.Info($"remote call {rc.Method} for view {rc.ViewId} ignored: no such view here");
            return;
        }
        RunCall(view, rc.Method, rc.Args, _room.GetPlayer(rc.Sender), rc.ServerTime);
    }

    /// <summary>States from anyone but a view's controller are dropped, as the service drops them.</summary>
    public long ForeignStatesDropped { get; private set; }

    private void OnStateRelay(StateRelayEvent sr)
    {
        if (_room is null) return;
        var sender = sr.Sender == 0 ? null : _room.GetPlayer(sr.Sender);
        foreach (var s in sr.States)
        {
            if (GetView(s.ViewId) is not { } view || view.IsMine) continue;
            if (sr.Sender != 0 && sr.Sender != view.ControllerNumber)
            {
                ForeignStatesDropped++;
                continue;
            }
            view.ReadState(s.Values, new NetworkMessageInfo(sender, ServerTimestamp, view));
        }
    }
}
