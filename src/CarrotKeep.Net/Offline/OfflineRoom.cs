using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

/// <summary>
/// Answers the client's operations in offline mode as the service would, with no socket:
/// creating or joining a room opens a local room at once with the local player its master,
/// calls through the server run at once with the local clock as time stamp.
/// </summary>
internal sealed class OfflineRoom
{
    public const string DefaultName = "offline room";
    private const int LocalNumber = 1;

    private readonly NetworkClient _client;

    public OfflineRoom(NetworkClient client) => _client = client;

    public IEnumerable<Message> Handle(Message request)
    {
        switch (request)
        {
            case JoinLobbyRequest:
                return new Message[] { new LobbyJoinedEvent() };
            case CreateRoomRequest create:
                return new Message[] { Open(string.IsNullOrEmpty(create.Name) ? DefaultName : create.Name, create.MaxPlayers, created: true) };
            case JoinRoomRequest join:
                return new Message[] { Open(join.Name, 0, created: true) };
            case JoinRandomRoomRequest:
                return new Message[] { Open(DefaultName, 0, created: true) };
            case LeaveRoomRequest:
                return new Message[] { new RoomLeftEvent() };
            case RemoteCallRequest { Target: CallTarget.AllViaServer } call:
                return new Message[]
                {
                    new RemoteCallEvent { Sender = LocalNumber, ViewId = call.ViewId, Method = call.Method, Args = call.Args, ServerTime = _client.ServerTimestamp },
                };
            default:
                // Spawns, destroys, properties, streams: nobody else to tell.
                return Array.Empty<Message>();
        }
    }

    private RoomJoinedEvent Open(string name, int maxPlayers, bool created) => new()
    {
        Room = new RoomSettings { Name = name, MaxPlayers = maxPlayers <= 0 ? 1 : maxPlayers, IsOpen = true, IsVisible = false },
        Created = created,
        LocalNumber = LocalNumber,
        MasterNumber = LocalNumber,
        Players = new[] { new PlayerInfo { Number = LocalNumber, Nickname = _client.NickName } },
        ServerTime = _client.ServerTimestamp,
    };
}
