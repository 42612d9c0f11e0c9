namespace CarrotKeep.Server;

/// <summary>One connection to the service, with its counters for rate limits and refusals.</summary>
public sealed class ServicePeer
{
    private long _windowSecond = -1;
    private int _inWindow;
    private long _bytesInWindow;
    private readonly Queue<long> _refusals = new();

    public ServicePeer(int id, string address, string gameVersion, string nickname, long nowMs, ServiceOptions options)
    {
        Id = id;
        Address = address;
        LastHeardMs = nowMs;
        OutOfRoomSinceMs = nowMs;
        GameVersion = gameVersion;
        Nickname = nickname;
        Notices = new RateGate(options.RefusalNoticesPerSecond, nowMs);
        LogGate = new RateGate(2, nowMs);
    }

    public int Id { get; }
    public string Address { get; }

    /// <summary>When the last message came in.</summary>
    public long LastHeardMs { get; set; }

    // When this connection was given tickets to rooms of other servers, oldest first.
    private readonly Queue<long> _tickets = new();

    public void TicketGiven(long nowMs) => _tickets.Enqueue(nowMs);

    /// <summary>Tickets given within the last <paramref name="windowMs"/>.</summary>
    public int TicketsHeld(long nowMs, int windowMs)
    {
        while (_tickets.Count > 0 && nowMs - _tickets.Peek() >= windowMs) _tickets.Dequeue();
        return _tickets.Count;
    }

    /// <summary>Since when the peer is in no room (valid while <see cref="Room"/> is null).</summary>
    public long OutOfRoomSinceMs { get; set; }
    public string GameVersion { get; }
    public string Nickname { get; set; }
    public bool InLobby { get; set; }
    public Room? Room { get; set; }
    public RoomMember? Member { get; set; }
    public bool Gone { get; set; }

    /// <summary>Asked to join or create a room; the directory has not answered yet.</summary>
    public bool Joining { get; set; }

    /// <summary>Refusal notices sent back to this peer.</summary>
    public RateGate Notices { get; }

    /// <summary>Refusal lines logged about this peer.</summary>
    public RateGate LogGate { get; }

    public long RefusalCount { get; private set; }

    /// <summary>Counts a message of that size; false when the peer is over its message or byte rate for this second.</summary>
    public bool CountMessage(long nowMs, int bytes, int perSecond, int bytesPerSecond, out bool overBytes)
    {
        long second = nowMs / 1000;
        if (second != _windowSecond)
        {
            _windowSecond = second;
            _inWindow = 0;
            _bytesInWindow = 0;
        }
        LastHeardMs = nowMs;
        _bytesInWindow += bytes;
        overBytes = _bytesInWindow > bytesPerSecond;
        return ++_inWindow <= perSecond && !overBytes;
    }

    /// <summary>Counts a refusal; false when the peer has been refused too often lately.</summary>
    public bool CountRefusal(long nowMs, int max, int windowSeconds)
    {
        RefusalCount++;
        _refusals.Enqueue(nowMs);
        while (_refusals.Count > 0 && _refusals.Peek() <= nowMs - windowSeconds * 1000L) _refusals.Dequeue();
        return _refusals.Count <= max;
    }
}
