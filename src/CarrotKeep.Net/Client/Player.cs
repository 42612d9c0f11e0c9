using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

/// <summary>A player of the current room as this client knows him.</summary>
public sealed class Player
{
    private readonly NetworkClient _client;
    internal readonly Dictionary<string, object?> PropertyTable = new(StringComparer.Ordinal);

    internal Player(NetworkClient client, int number, string nickname, bool isLocal)
    {
        _client = client;
        Number = number;
        NickName = nickname;
        IsLocal = isLocal;
    }

    /// <summary>Unique in the room and never reused while the room lives.</summary>
    public int Number { get; }

    public string NickName { get; internal set; }

    public bool IsLocal { get; }

    /// <summary>Left the room but still listed (rooms with a player time to live).</summary>
    public bool IsInactive { get; internal set; }

    public bool IsMasterClient => _client.CurrentRoom?.MasterClientNumber == Number;

    public IReadOnlyDictionary<string, object?> Properties => PropertyTable;

    public object? this[string key] => PropertyTable.TryGetValue(key, out var v) ? v : null;

    public bool TryGetProperty<T>(string key, out T value)
    {
        if (PropertyTable.TryGetValue(key, out var v) && v is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Sets properties of the local player (a null value removes the key); every client hears of it.</summary>
    public bool SetProperties(IReadOnlyDictionary<string, object?> properties) =>
        IsLocal ? _client.SetLocalPlayerProperties(properties) : _client.RefuseLocally($"player {Number}'s properties are not ours to set");

    /// <summary>The player with the next higher number in the room, wrapping to the lowest; itself when alone.</summary>
    public Player GetNext()
    {
        var players = _client.PlayerList;
        foreach (var p in players)
            if (p.Number > Number) return p;
        return players.Length > 0 ? players[0] : this;
    }

    public override string ToString() => $"#{Number} '{NickName}'";
}

/// <summary>The room the client is in.</summary>
public sealed class NetworkRoom
{
    internal readonly SortedDictionary<int, Player> PlayerTable = new();

    internal NetworkRoom(RoomSettings settings, bool offline)
    {
        Name = settings.Name;
        MaxPlayers = settings.MaxPlayers;
        IsOpen = settings.IsOpen;
        IsVisible = settings.IsVisible;
        PlayerTtlSeconds = settings.PlayerTtlSeconds;
        IsOffline = offline;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; }
    public bool IsVisible { get; }
    public int PlayerTtlSeconds { get; }
    public bool IsOffline { get; }
    public int MasterClientNumber { get; internal set; }
    public string Scene { get; internal set; } = "";

    /// <summary>Players present (inactive ones are listed too), by number.</summary>
    public IReadOnlyDictionary<int, Player> Players => PlayerTable;

    public int PlayerCount
    {
        get
        {
            int n = 0;
            foreach (var p in InOrder)
                if (!p.IsInactive) n++;
            return n;
        }
    }

    // Walking a sorted dictionary allocates, and the room line counts every frame: the players in
    // order are kept until the table changes.
    private Player[]? _inOrder;

    internal Player[] InOrder => _inOrder ??= PlayerTable.Values.ToArray();

    internal void SetPlayer(Player p)
    {
        PlayerTable[p.Number] = p;
        _inOrder = null;
    }

    internal void RemovePlayer(int number)
    {
        if (PlayerTable.Remove(number)) _inOrder = null;
    }

    public Player? GetPlayer(int number) => PlayerTable.TryGetValue(number, out var p) ? p : null;
}
