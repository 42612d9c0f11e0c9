namespace CarrotKeep.Net;

/// <summary>What a receiver learns with a remote call, a state stream or a spawn.</summary>
public readonly record struct NetworkMessageInfo(Player? Sender, long ServerTimestamp, NetworkView? View)
{
    /// <summary>The service's time stamp in seconds.</summary>
    public double Timestamp => ServerTimestamp / 1000.0;
}

/// <summary>Marks a component method that remote calls may run; other methods are out of reach of the network.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallableAttribute : Attribute
{
}

/// <summary>Notifications of the networking layer, delivered to every active component that implements it.</summary>
public interface INetworkCallbacks
{
    void OnConnectedToMaster() { }
    void OnJoinedLobby() { }
    void OnConnectionFailed(DisconnectCause cause) { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(Protocol.RefusalCode code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(Protocol.RefusalCode code, string message) { }
    void OnJoinRandomFailed(Protocol.RefusalCode code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(Player player) { }
    void OnPlayerLeftRoom(Player player) { }
    void OnMasterClientSwitched(Player newMaster) { }
    void OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed) { }
    /// <summary>The server is draining before a restart; <paramref name="next"/> is a live server to go to, or "".</summary>
    void OnServerRestarting(string text, string next) { }
}

/// <summary>A component whose state a network view streams: the owner writes, the others read in the same order.</summary>
public interface IStateStreamed
{
    void OnStreamState(StateStream stream, NetworkMessageInfo info);
}

/// <summary>Called on the components of a network-spawned object once it is built and awake, on every client.</summary>
public interface INetworkSpawned
{
    void OnNetworkSpawned(NetworkMessageInfo info);
}
