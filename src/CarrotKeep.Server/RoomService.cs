using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

/// <summary>
/// The room service's logic, independent of the transport: lobby, rooms, player numbers,
/// master client, ownership, the spawn cache for late joiners, and the refusals. It is the
/// authority: the sender of a call or a state is the player it knows, never what a client
/// claims. Its parts, one file each: connections and kicks, messages (the dispatch), joins
/// and rooms, the directory's placements, objects in a room, relays (states and calls),
/// bounds and refusals, housekeeping, probes.
/// </summary>
/// <remarks>
/// Threading, the one rule every part keeps:
/// <list type="bullet">
/// <item>The transport calls the service <em>alone</em> (no other call of it running) for
/// everything, except <see cref="OnRoomTraffic"/> and <see cref="TickDue"/>.</item>
/// <item><see cref="OnRoomTraffic"/> (states and remote calls) may run on several threads at
/// once, never beside an alone call. It only reads the peers, the rooms and who is where
/// (those change only alone); it changes one room under that room's lock (<c>lock (room)</c>:
/// its cache, its states and the order its relays are sent in) and the one peer it came from
/// (a peer's traffic comes on one thread). A kick it decides is returned
/// (<see cref="KickOrder"/>) and done by the caller alone.</item>
/// <item><see cref="TickDue"/> only reads; it may run beside room traffic. <see cref="Tick"/> runs alone.</item>
/// <item><see cref="AnswerProbe"/> may run at any time, beside anything: it takes only the
/// probe gates' lock and the census's (rooms and players by version, changed alone under it).</item>
/// <item>Shared beside room traffic: <see cref="Stats"/> counters (interlocked), the refusal
/// log's gate (its own lock), the cache budget (interlocked), and one encoder and scratch lists
/// per thread.</item>
/// </list>
/// </remarks>
public sealed partial class RoomService : IPeerHandler
{
    private readonly ServiceOptions _options;
    private readonly IPeerSink _sink;
    private readonly Func<long> _clock;
    private readonly ServerLog _log;
    private readonly Dictionary<int, ServicePeer> _peers = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly List<Room> _roomOrder = new();
    [ThreadStatic] private static WireWriter? _threadWriter;
    // One per thread: room traffic encodes on several threads at once.
    private static WireWriter _writer => _threadWriter ??= new WireWriter(2048);
    private readonly RateGate _refusalLog;
    private readonly CacheBudget _budget;
    private readonly Dictionary<string, int> _peersPerAddress = new(StringComparer.Ordinal);
    // Rooms and players by game version: changed alone, read by probes under its own lock.
    private readonly Dictionary<string, (int Rooms, int Players)> _census = new(StringComparer.Ordinal);
    private readonly RateGate _probeGate;
    private readonly Dictionary<string, (RateGate Gate, long LastMs)> _probeGates = new(StringComparer.Ordinal);
    private IRoomDirectory _directory;
    private long _roomCounter;
    private long _refusalLinesSkipped;

    public RoomService(ServiceOptions options, IPeerSink sink, Func<long> clock, ServerLog? log = null)
    {
        // The directory receives this service before the options, clock and budget are set, so its
        // constructor can keep the reference but would find those fields null if it used them.
        _directory = new LocalRoomDirectory(this);
        options.Validate();
        _options = options;
        _sink = sink;
        _clock = clock;
        _log = log ?? ServerLog.Silent();
        _refusalLog = new RateGate(options.RefusalLogLinesPerSecond, clock());
        _probeGate = new RateGate(options.ProbesPerSecond, clock());
        _budget = new CacheBudget(options.MaxRoomBytes, options.MaxCachedBytes);
    }

    /// <summary>Finds and makes rooms through a directory shared with other servers; only before any room exists.</summary>
    public void UseDirectory(IRoomDirectory directory)
    {
        if (_rooms.Count > 0) throw new InvalidOperationException("the directory is chosen before any room exists");
        _directory = directory;
        directory.ServersChanged += TellServers;
    }

    /// <summary>Bytes all rooms keep for newcomers now.</summary>
    public long CachedBytes => _budget.TotalBytes;

    public ServiceOptions Options => _options;

    /// <summary>Drawn at start, so a client that hears this server on two addresses lists it once.</summary>
    public long ServerId { get; } = Random.Shared.NextInt64(1, long.MaxValue);
    public ServiceStats Stats { get; } = new();
    public int PeerCount => _peers.Count;
    public int RoomCount => _rooms.Count;
    public int PlayerCount => _rooms.Values.Sum(r => r.ActiveCount);
    public IEnumerable<Room> Rooms => _roomOrder;
    public Room? FindRoom(string name) => _rooms.TryGetValue(name, out var r) ? r : null;

    /// <summary>Refusal log lines left out by the log's rate limit since the last call.</summary>
    public long TakeSuppressedRefusalLines() => Interlocked.Exchange(ref _refusalLinesSkipped, 0);

    private long Now => _clock();
}
