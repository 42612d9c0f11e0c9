namespace CarrotKeep.Protocol;

/// <summary>Why a client's link ended.</summary>
public enum LinkDropReason : byte
{
    /// <summary>The service never answered the connection request.</summary>
    ConnectFailed,
    /// <summary>The service refused the connection request (the notice says why).</summary>
    Rejected,
    /// <summary>Nothing arrived from the other side for the time-out.</summary>
    Timeout,
    /// <summary>The service closed the connection (the notice, if any, says why).</summary>
    ClosedByRemote,
    ClosedLocally,
}

public enum LinkEventKind : byte
{
    Connected,
    Message,
    Dropped,
}

/// <summary>What a link reports when polled: connected, a message, or the end with its reason.</summary>
public readonly record struct LinkEvent(LinkEventKind Kind, byte[]? Data, LinkDropReason Reason = LinkDropReason.ClosedByRemote);

/// <summary>A client's connection to the service, polled on the client's thread.</summary>
public interface IClientLink : IDisposable
{
    void Send(ReadOnlySpan<byte> data, Delivery delivery);

    /// <summary>The next event that has arrived, if any.</summary>
    bool TryReceive(out LinkEvent e);

    void Disconnect();

    /// <summary>The transport's own measure of the round trip, in milliseconds (0 when unknown).</summary>
    int RoundTripMs { get; }
}

/// <summary>Measures the round trip to each of several service addresses.</summary>
public interface IRegionProbe : IDisposable
{
    /// <summary>Processes answers; true once every address answered or the time is up.</summary>
    bool Poll();

    /// <summary>Round trip in milliseconds per address, in the order asked; null for no answer.</summary>
    IReadOnlyList<int?> RoundTrips { get; }
}

/// <summary>Opens links and probes to service addresses ("host:port" for UDP, a name in memory).</summary>
public interface IClientConnector
{
    IClientLink Connect(string address, byte[] connectRequest);

    IRegionProbe Probe(IReadOnlyList<string> addresses);
}

/// <summary>The service as a transport sees it. Called on one thread at a time.</summary>
public interface IPeerHandler
{
    /// <summary>Null to accept the connection request from that address; otherwise the refusal notice to send back.</summary>
    byte[]? Admit(ReadOnlySpan<byte> connectRequest, string address);

    void OnConnected(int peer, ReadOnlySpan<byte> connectRequest, string address);

    void OnReceived(int peer, ReadOnlySpan<byte> data, Delivery delivery);

    /// <summary>The link ended; <paramref name="timedOut"/> when the peer fell silent rather than saying goodbye.</summary>
    void OnDisconnected(int peer, bool timedOut = false);

    /// <summary>The answer to an unconnected probe from that address, or null to stay silent.</summary>
    byte[]? AnswerProbe(ReadOnlySpan<byte> data, string address);
}

/// <summary>How the service reaches its peers.</summary>
public interface IPeerSink
{
    /// <summary>Sends; the bytes are the caller's again once it returns (copy what is kept).</summary>
    void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery);

    /// <summary>Closes the connection, telling the peer why.</summary>
    void Disconnect(int peer, byte[] notice);
}

/// <summary>A room server heard on the local network, as its latest answer says.</summary>
public sealed record FoundServer(string Address, long ServerId, int RoundTripMs, int Rooms, int Players, int MaxPlayersPerRoom);

/// <summary>A search for room servers on the local network, polled on the client's thread.</summary>
public interface IServerSearch : IDisposable
{
    /// <summary>Asks again when due and takes the answers in.</summary>
    void Poll();

    /// <summary>The servers heard lately, fastest first; each server once.</summary>
    IReadOnlyList<FoundServer> Found { get; }

    /// <summary>Also asks these addresses straight (the servers of a room directory, wherever they are).</summary>
    void AskAlso(IReadOnlyList<string> addresses)
    {
    }
}

/// <summary>A connector that can also look for room servers on the local network.</summary>
public interface IServerFinder
{
    /// <summary>Looks on these ports (a server answers on its own) for servers of that game version.</summary>
    IServerSearch Search(IReadOnlyList<int> ports, string gameVersion);
}
