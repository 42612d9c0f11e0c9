namespace CarrotKeep.Net;

/// <summary>Where the client is in its connection; the name is shown to the player as it stands.</summary>
public enum ClientState
{
    PeerCreated,
    PingingRegions,
    ConnectingToServer,
    Authenticating,
    ConnectedToMasterServer,
    JoiningLobby,
    JoinedLobby,
    Joining,
    Joined,
    Leaving,
    Disconnecting,
    Disconnected,
}

/// <summary>Why a connection attempt failed or a connection ended.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>No service answered at the address.</summary>
    ServerUnreachable,
    /// <summary>The service speaks another game version.</summary>
    GameVersionMismatch,
    ProtocolMismatch,
    ServerFull,
    ConnectionRefused,
    /// <summary>Nothing arrived from the service for the transport's time-out.</summary>
    ServerTimeout,
    /// <summary>The service closed the connection (too many refused messages, over the rate, too slow).</summary>
    DisconnectedByServer,
    ServerShutdown,
    /// <summary>The app stayed in the background longer than the background time-out.</summary>
    BackgroundTimeout,
    /// <summary>The game disconnected.</summary>
    DisconnectByClient,
    NoRegions,
    /// <summary>The server said it is restarting (it drains before it stops); its rooms go on elsewhere.</summary>
    ServerRestarting,
}

/// <summary>Who runs a remote call.</summary>
public enum RpcTarget
{
    /// <summary>Everyone: at once on the sender, then on the others.</summary>
    All,
    Others,
    /// <summary>Everyone, the sender included, in the service's order and with its time stamp.</summary>
    AllViaServer,
    MasterClient,
}

/// <summary>Options of a room the client creates.</summary>
public sealed class RoomOptions
{
    /// <summary>0: as many as the service allows.</summary>
    public int MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    /// <summary>Seconds a player who leaves as inactive stays listed; 0 removes him at once.</summary>
    public int PlayerTtlSeconds { get; set; }
}
