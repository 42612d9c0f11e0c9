namespace CarrotKeep.Server;

/// <summary>One connection to the service, with its counters for rate limits and refusals.</summary>
public sealed class ServicePeer
{
    private long _windowSecond = -1;
    private int _inWindow;
    private readonly Queue<long> _refusals = new();

    public ServicePeer(int id, string gameVersion, string nickname, long nowMs, ServiceOptions options)
    {
        Id = id;
        GameVersion = gameVersion;
        Nickname = nickname;
        Notices = new RateGate(options.RefusalNoticesPerSecond, nowMs);
        LogGate = new RateGate(2, nowMs);
    }

    public int Id { get; }
    public string GameVersion { get; }
    public string Nickname { get; set; }
    public bool InLobby { get; set; }
    public Room? Room { get; set; }
    public RoomMember? Member { get; set; }
    public bool Gone { get; set; }

    /// <summary>Refusal notices sent back to this peer.</summary>
    public RateGate Notices { get; }

    /// <summary>Refusal lines logged about this peer.</summary>
    public RateGate LogGate { get; }

    public long RefusalCount { get; private set; }

    /// <summary>Counts a message; false when the peer is over its rate for this second.</summary>
    public bool CountMessage(long nowMs, int perSecond)
    {
        long second = nowMs / 1000;
        if (second != _windowSecond)
        {
            _windowSecond = second;
            _inWindow = 0;
        }
        return ++_inWindow <= perSecond;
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
