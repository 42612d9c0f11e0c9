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

    public PlayerInfo ToInfo() => new()
    {
        Number = Number,
        Nickname = Nickname,
        Inactive = Inactive,
        Properties = new Dictionary<string, object?>(Properties, StringComparer.Ordinal),
    };
}

/// <summary>A live network object as a newcomer must learn it: its spawn and its latest state.</summary>
public sealed class CachedSpawn
{
    public CachedSpawn(SpawnedEvent spawn, byte[] encoded)
    {
        Spawn = spawn;
        Encoded = encoded;
    }

    public SpawnedEvent Spawn { get; }
    public int ViewId => Spawn.ViewId;
    public int Owner => Spawn.Owner;
    /// <summary>The spawn as it was first passed on, replayed byte for byte.</summary>
    public byte[] Encoded { get; }
    public ViewState? LatestState { get; set; }
}

/// <summary>A room: its members, master client, spawn cache and scene.</summary>
public sealed class Room
{
    private readonly LinkedList<CachedSpawn> _spawnOrder = new();
    private readonly Dictionary<int, LinkedListNode<CachedSpawn>> _spawns = new();

    public Room(RoomSettings settings, string gameVersion)
    {
        Settings = settings;
        GameVersion = gameVersion;
    }

    public RoomSettings Settings { get; }
    public string Name => Settings.Name;
    public string GameVersion { get; }

    /// <summary>Members by player number, lowest first.</summary>
    public SortedDictionary<int, RoomMember> Members { get; } = new();

    public int NextNumber { get; set; } = 1;
    public int MasterNumber { get; set; }
    public string Scene { get; set; } = "";

    /// <summary>Scene objects (fixed ids) destroyed in this room: a newcomer removes them too.</summary>
    public SortedSet<int> DestroyedSceneViews { get; } = new();

    /// <summary>Latest state of scene objects, replayed to a newcomer.</summary>
    public Dictionary<int, ViewState> SceneStates { get; } = new();

    public int ActiveCount => Members.Values.Count(m => !m.Inactive);

    public bool HasFreePlace => Members.Count < Settings.MaxPlayers;

    public IEnumerable<RoomMember> Active => Members.Values.Where(m => !m.Inactive);

    public int CachedSpawnCount => _spawns.Count;

    public IEnumerable<CachedSpawn> CachedSpawns => _spawnOrder;

    public CachedSpawn? FindSpawn(int viewId) => _spawns.TryGetValue(viewId, out var node) ? node.Value : null;

    public void AddSpawn(CachedSpawn spawn) => _spawns[spawn.ViewId] = _spawnOrder.AddLast(spawn);

    public bool RemoveSpawn(int viewId)
    {
        if (!_spawns.Remove(viewId, out var node)) return false;
        _spawnOrder.Remove(node);
        return true;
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
                n++;
            }
            node = next;
        }
        return n;
    }

    /// <summary>The lowest player number among those present, or 0.</summary>
    public int ElectMaster()
    {
        foreach (var m in Members.Values)
            if (!m.Inactive) return m.Number;
        return 0;
    }
}
