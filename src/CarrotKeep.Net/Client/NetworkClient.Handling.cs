/*
 * Routes each message of the service to the method for its concern, and undoes what a refused
 * request had begun. A refused room join returns to the state held before it and tells the game, a
 * refused lobby join returns to ConnectedToMasterServer, and a refused spawn loses its local copy.
 * Other refusals are logged and leave the state alone.
 */
using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

// Which concern each event of the service (or of the offline room) goes to, and the refusals.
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
            case NicknameChangedEvent nc: OnNicknameChanged(nc); break;
            case SpawnedEvent s: OnSpawned(s); break;
            case DestroyedEvent d: OnDestroyed(d); break;
            case RemoteCallEvent rc: OnRemoteCall(rc); break;
            case StateRelayEvent sr: OnStateRelay(sr); break;
            case SceneChangedEvent sc: OnSceneChanged(sc); break;
            case RedirectEvent rd: OnRedirect(rd); break;
            case ServerListEvent sl: OnServerList(sl); break;
            case ServerRestartingEvent sr: OnServerRestarting(sr); break;
            default:
                // A message with no case here is logged and dropped; the connection goes on.
                Log.Warning($"unexpected {m.Type} from the service");
                break;
        }
    }

    private void OnRefused(RefusedEvent r)
    {
        // Raised for each refusal, whatever case follows, and before the state is restored. The
        // state is read only afterwards, so a subscriber that changes it, for instance by
        // disconnecting, also changes which case is taken.
        Refused?.Invoke(r);
        bool joining = State == ClientState.Joining;
        // RefusedOperation also clears the pending redirect, so it is asked only while joining. If
        // a random join was redirected and its ticket is then refused, JoinWithTicket becomes
        // JoinRandomRoom here and the game hears OnJoinRandomFailed.
        switch (joining ? RefusedOperation(r) : r.Operation)
        {
            case MessageType.JoinRandomRoom when joining:
                // Restored before the callbacks, so they find the client out of Joining: a random
                // join begun in JoinedLobby is back in JoinedLobby when OnJoinRandomFailed runs.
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
            // Like the other two join cases, guarded by the state: a refusal that comes when no
            // join is under way falls to the default and raises no join callback.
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
            // Subject is taken as a view id. Only a room view or one this player owns is removed;
            // a refusal naming another player's view is just logged.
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
}
