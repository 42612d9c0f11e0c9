using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

/// <summary>A player's place in a room; it outlives the connection while the player is inactive.</summary>
public sealed class RoomMember
{
    public RoomMember(int number, ServicePeer peer)
    {
        Number = number;
        Peer = peer;
        Nickname = peer.Nickname;
    }

    public int Number { get; }
    public ServicePeer? Peer { get; set; }
    public string Nickname { get; set; }
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public int PropertyBytes { get; set; }
    public bool Inactive => Peer is null;
    public long InactiveUntilMs { get; set; }
    public int LiveViews { get; set; }

    /// <summary>The player's chat lines, bounded (used under the room's lock).</summary>
    public ChatGate Chat { get; } = new();

    public PlayerInfo ToInfo() => new()
    {
        Number = Number,
        Nickname = Nickname,
        Inactive = Inactive,
        Properties = new Dictionary<string, object?>(Properties, StringComparer.Ordinal),
    };
}

/// <summary>A live network object as a newcomer must learn it: its spawn as relayed and its latest state, as bytes.</summary>
public sealed class CachedSpawn
{
    public CachedSpawn(int viewId, int owner, byte[] encoded)
    {
        ViewId = viewId;
        Owner = owner;
        Encoded = encoded;
    }

    public int ViewId { get; }
    public int Owner { get; }
    /// <summary>The spawn as it was first passed on, replayed byte for byte.</summary>
    public byte[] Encoded { get; }
    public ViewState? LatestState { get; internal set; }
}

/// <summary>
/// A room: its members, master client, spawn cache and scene. Everything it keeps for
/// newcomers is counted in <see cref="CachedBytes"/>, charged to the service's budget.
/// </summary>
public sealed class Room
{
    /// <summary>What one cached entry costs beyond its bytes (objects, list and table slots), counted so the bound holds in memory.</summary>
    public const int EntryOverheadBytes = 96;

    private readonly LinkedList<CachedSpawn> _spawnOrder = new();
    private readonly Dictionary<int, LinkedListNode<CachedSpawn>> _spawns = new();
    private readonly Dictionary<int, ViewState> _sceneStates = new();
    private readonly CacheBudget _budget;

    public Room(RoomSettings settings, string gameVersion, CacheBudget budget)
    {
        Settings = settings;
        GameVersion = gameVersion;
        _budget = budget;
    }

    public RoomSettings Settings { get; }
    public string Name => Settings.Name;
    public string GameVersion { get; }

    /// <summary>Members by player number, lowest first; after changing them, <see cref="MembersChanged"/>.</summary>
    public SortedDictionary<int, RoomMember> Members { get; } = new();

    public int NextNumber { get; set; } = 1;

    private long _lastActivityMs;

    /// <summary>When a player last did anything in the room but keep his link alive (set from several threads).</summary>
    public long LastActivityMs => Volatile.Read(ref _lastActivityMs);

    public void Touch(long nowMs) => Volatile.Write(ref _lastActivityMs, nowMs);

    /// <summary>Whether a newcomer could get in: open, listed and with a free place.</summary>
    public bool Joinable => Settings.IsOpen && Settings.IsVisible && HasFreePlace;
    public int MasterNumber { get; set; }
    public string Scene { get; set; } = "";

    /// <summary>Scene objects (fixed ids) destroyed in this room: a newcomer removes them too.</summary>
    public SortedSet<int> DestroyedSceneViews { get; } = new();

    /// <summary>Latest state of scene objects, replayed to a newcomer.</summary>
    public IReadOnlyDictionary<int, ViewState> SceneStates => _sceneStates;

    /// <summary>Bytes held for newcomers: spawns, latest states and scene states, with their overhead.</summary>
    public long CachedBytes { get; private set; }

    public int ActiveCount => Members.Values.Count(m => !m.Inactive);

    private RoomMember[]? _active;

    /// <summary>The members list changed, or one of them went inactive: <see cref="Active"/> is looked up again.</summary>
    public void MembersChanged() => _active = null;

    public bool HasFreePlace => Members.Count < Settings.MaxPlayers;

    /// <summary>The present members, lowest number first; kept until <see cref="MembersChanged"/>, so relaying to them makes nothing.</summary>
    public IReadOnlyList<RoomMember> Active => _active ??= Members.Values.Where(m => !m.Inactive).ToArray();

    public int CachedSpawnCount => _spawns.Count;

    public IEnumerable<CachedSpawn> CachedSpawns => _spawnOrder;

    public CachedSpawn? FindSpawn(int viewId) => _spawns.TryGetValue(viewId, out var node) ? node.Value : null;

    public static long CostOf(CachedSpawn s) => s.Encoded.Length + EntryOverheadBytes + CostOf(s.LatestState);

    // A kept state costs the buffer it holds, which may be more than its latest bytes.
    public static long CostOf(ViewState? s) => s is null ? 0 : s.HeldBytes + EntryOverheadBytes;

    /// <summary>True when the room and the service can hold that many more bytes.</summary>
    public bool CanHold(long moreBytes) => moreBytes <= 0 || (CachedBytes + moreBytes <= _budget.MaxRoomBytes && _budget.CanHold(moreBytes));

    public void AddSpawn(CachedSpawn spawn)
    {
        _spawns[spawn.ViewId] = _spawnOrder.AddLast(spawn);
        Charge(CostOf(spawn));
    }

    public bool RemoveSpawn(int viewId)
    {
        if (!_spawns.Remove(viewId, out var node)) return false;
        _spawnOrder.Remove(node);
        Charge(-CostOf(node.Value));
        return true;
    }

    /// <summary>
    /// Keeps each of the states (those at <paramref name="which"/>) as the latest of its cached
    /// object or scene object, all or none: false, keeping the old ones, when together they do
    /// not fit. A kept state is refilled in place message after message.
    /// </summary>
    // Rooms keep states on several threads at once.
    [ThreadStatic] private static HashSet<int>? _threadSeen;

    internal bool KeepStates(ReceivedStates states, List<int> which, out long cost)
    {
        cost = 0;
        var seen = _threadSeen ??= new HashSet<int>();
        seen.Clear();
        // A view named twice in one message keeps its last state only: that one is counted.
        for (int k = which.Count - 1; k >= 0; k--)
        {
            int i = which[k];
            int viewId = states.ViewIdAt(i);
            if (!seen.Add(viewId)) continue;
            var old = FindSpawn(viewId) is { } c ? c.LatestState : _sceneStates.GetValueOrDefault(viewId);
            // Counted as refilled: the count is written anew in its shortest form, whatever form it came in,
            // into the buffer the state will hold then.
            int bytes = sizeof(int) + StateBatcher.VarUIntBytes((uint)states.ValueCountAt(i)) + states.ValuesAt(i).Length;
            long kept = ViewState.HeldAfterRefill(old?.HeldBytes ?? ViewState.MinHeldBytes, bytes);
            cost += kept + EntryOverheadBytes - CostOf(old);
        }
        // Rooms keep states on several threads at once: the service's bytes are taken in one step.
        if (cost > 0 && (CachedBytes + cost > _budget.MaxRoomBytes || !_budget.TryCharge(cost))) return false;
        if (cost < 0) _budget.Charge(cost);
        CachedBytes += cost;
        // Only a view's last state is kept, as counted: an earlier one would leave its buffer's size behind.
        seen.Clear();
        for (int k = which.Count - 1; k >= 0; k--)
        {
            int i = which[k];
            int viewId = states.ViewIdAt(i);
            if (!seen.Add(viewId)) continue;
            var cached = FindSpawn(viewId);
            var kept = cached is not null ? cached.LatestState : _sceneStates.GetValueOrDefault(viewId);
            // Every state the room keeps was made here, refillable.
            if (kept is null)
            {
                kept = ViewState.Refillable(viewId);
                if (cached is not null) cached.LatestState = kept;
                else _sceneStates[viewId] = kept;
            }
            kept.Refill(states.ValueCountAt(i), states.ValuesAt(i));
        }
        return true;
    }

    public void RemoveSceneState(int viewId)
    {
        if (_sceneStates.Remove(viewId, out var old)) Charge(-CostOf(old));
    }

    public void ClearSceneStates()
    {
        foreach (var s in _sceneStates.Values) Charge(-CostOf(s));
        _sceneStates.Clear();
    }

    /// <summary>Drops every object a player owned; returns how many.</summary>
    public int RemoveSpawnsOf(int owner)
    {
        int n = 0;
        for (var node = _spawnOrder.First; node is not null;)
        {
            var next = node.Next;
            if (node.Value.Owner == owner)
            {
                _spawns.Remove(node.Value.ViewId);
                _spawnOrder.Remove(node);
                Charge(-CostOf(node.Value));
                n++;
            }
            node = next;
        }
        return n;
    }

    /// <summary>Lets go of everything cached and gives its bytes back to the service.</summary>
    public void Release()
    {
        _budget.Charge(-CachedBytes);
        CachedBytes = 0;
        _spawns.Clear();
        _spawnOrder.Clear();
        _sceneStates.Clear();
        _spawns.TrimExcess();
        _sceneStates.TrimExcess();
    }

    /// <summary>The lowest player number among those present, or 0.</summary>
    public int ElectMaster()
    {
        foreach (var m in Members.Values)
            if (!m.Inactive) return m.Number;
        return 0;
    }

    private void Charge(long bytes)
    {
        CachedBytes += bytes;
        _budget.Charge(bytes);
    }
}

/// <summary>The service's count of bytes cached over all rooms, against its bounds (rooms charge it from several threads).</summary>
public sealed class CacheBudget
{
    private long _total;

    public CacheBudget(long maxRoomBytes, long maxTotalBytes)
    {
        MaxRoomBytes = maxRoomBytes;
        MaxTotalBytes = maxTotalBytes;
    }

    public long MaxRoomBytes { get; }
    public long MaxTotalBytes { get; }
    public long TotalBytes => Volatile.Read(ref _total);

    public bool CanHold(long moreBytes) => TotalBytes + moreBytes <= MaxTotalBytes;

    public void Charge(long bytes) => Interlocked.Add(ref _total, bytes);

    /// <summary>Charges the bytes if they fit, in one step against other threads charging.</summary>
    public bool TryCharge(long bytes)
    {
        long seen = Volatile.Read(ref _total);
        while (true)
        {
            if (seen + bytes > MaxTotalBytes) return false;
            long was = Interlocked.CompareExchange(ref _total, seen + bytes, seen);
            if (was == seen) return true;
            seen = was;
        }
    }
}
