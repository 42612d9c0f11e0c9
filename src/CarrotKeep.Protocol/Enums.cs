namespace CarrotKeep.Protocol;

/// <summary>How a message travels: reliable and ordered, or sequenced (newest wins, may be lost).</summary>
public enum Delivery : byte
{
    Reliable = 0,
    Sequenced = 1,
}

/// <summary>Who runs a remote call.</summary>
public enum CallTarget : byte
{
    /// <summary>Everyone but the sender; the sender already ran it.</summary>
    Others = 0,
    /// <summary>Everyone, the sender included, in the order the service passes calls on.</summary>
    AllViaServer = 1,
    /// <summary>The master client only.</summary>
    MasterClient = 2,
}

/// <summary>Why the service refused an operation; the operation changed nothing.</summary>
public enum RefusalCode : byte
{
    None = 0,
    NotInRoom = 1,
    AlreadyInRoom = 2,
    RoomFull = 3,
    RoomClosed = 4,
    RoomNotFound = 5,
    NoMatchFound = 6,
    RoomNameTaken = 7,
    NotOwner = 8,
    NotMaster = 9,
    NotYourProperties = 10,
    InvalidViewId = 11,
    ViewIdInUse = 12,
    UnknownView = 13,
    UnknownPlayer = 14,
    Malformed = 15,
    TooLarge = 16,
    UnknownMessage = 17,
    LimitReached = 18,
    InvalidArgument = 19,
    OutOfOrder = 20,
    /// <summary>The ticket is unknown, used, expired, or for another server, room or version.</summary>
    BadTicket = 21,
    /// <summary>The shared room directory did not answer.</summary>
    DirectoryUnavailable = 22,
    /// <summary>The server is draining before a restart: it takes no new room or player.</summary>
    ServerRestarting = 23,
}

/// <summary>Why the service closed (or never opened) a connection.</summary>
public enum DisconnectCode : byte
{
    None = 0,
    VersionMismatch = 1,
    ProtocolMismatch = 2,
    ServerFull = 3,
    TooManyRefusals = 4,
    RateLimited = 5,
    ServerShutdown = 6,
    BadConnectRequest = 7,
    TooSlow = 8,
    /// <summary>Nothing heard, or no room joined, for the service's idle time-out.</summary>
    Idle = 9,
}
