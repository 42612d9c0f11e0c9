using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

// A room on another server of the directory: the client moves there by itself and joins with
// the ticket; the game hears the same callbacks as for a room of the server it was on.
public sealed partial class NetworkClient
{
    private RedirectEvent? _redirect;

    /// <summary>True while the client is moving to another server for its room.</summary>
    public bool Redirecting => _redirect is not null;

    private void OnRedirect(RedirectEvent r)
    {
        if (State != ClientState.Joining || _offline || _link is null)
        {
            Log.Warning($"ignored a redirect to {r.Address}: the client is {StateName}");
            return;
        }
        Log.Info($"room \"{r.Room}\" is on {r.Address}: moving there");
        _link.Disconnect();
        _link.Dispose();
        _linkUp = false;
        // Whatever the old server still had queued is about a room this client never entered.
        _inbox.Clear();
        // Each server keeps its own clock: the new one's welcome sets the offset afresh.
        _time.ForgetBest();
        _redirect = r;
        ServerAddress = r.Address;
        _link = _connector.Connect(r.Address, MessageCodec.Encode(new ConnectRequest { GameVersion = _gameVersion, Nickname = _nickName }));
    }

    /// <summary>Welcomed by the room's server: join with the ticket, still Joining.</summary>
    private void OnRedirectWelcome(WelcomeEvent w, RedirectEvent r)
    {
        _time.Welcome(w.ServerTime, LocalNow);
        Log.Info($"connected to {ServerAddress}, joining \"{r.Room}\" with a ticket");
        if (_stateBeforeJoin == ClientState.JoinedLobby) Send(new JoinLobbyRequest());
        Send(new JoinWithTicketRequest { Room = r.Room, Ticket = r.Ticket });
    }

    /// <summary>The operation a refusal answers: a refused ticket fails the join that led to it.</summary>
    private MessageType RefusedOperation(RefusedEvent r)
    {
        if (r.Operation != MessageType.JoinWithTicket || _redirect is not { } redirect) return r.Operation;
        _redirect = null;
        return redirect.Operation;
    }
}
