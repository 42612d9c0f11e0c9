using System.Globalization;
using System.Security.Cryptography;
using CarrotKeep.Protocol;
using StackExchange.Redis;

namespace CarrotKeep.Server;

/// <summary>The directory could not be reached when the server started.</summary>
public sealed class RoomDirectoryException : Exception
{
    public RoomDirectoryException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

/// <summary>
/// The room directory shared by every server that names the same Redis. Operations run as
/// Lua scripts (see <see cref="DirectoryScripts"/>); a heartbeat thread keeps this server
/// listed, gives back places of unused tickets and removes the rooms of servers that died.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory
{
    /// <summary>How often the heartbeat is refreshed, and how long it lasts: a dead server's rooms go within the sum.</summary>
    public const int HeartbeatEveryMs = 250;
    public const int HeartbeatTtlMs = 2000;

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly string _address;
    private readonly int _maxRooms;
    private readonly int _ticketTtlMs;
    private readonly ServerLog _log;
    private readonly Thread _beat;
    private readonly ManualResetEventSlim _stop = new();
    private readonly Action<Action> _post;
    private volatile bool _unreachable;
    private bool _retired;

    private RedisRoomDirectory(ConnectionMultiplexer redis, string url, string address, int maxRooms, int ticketTtlMs, ServerLog log, Action<Action> post)
    {
        _post = post;
        _redis = redis;
        _db = redis.GetDatabase();
        Url = url;
        _address = address;
        _maxRooms = maxRooms;
        _ticketTtlMs = ticketTtlMs;
        _log = log;
        // Unique per process: a server restarted on the same address must not inherit its dead self's rooms.
        ServerId = $"{address}/{RandomNumberGenerator.GetHexString(8, lowercase: true)}";
        _beat = new Thread(Beat) { IsBackground = true, Name = "room-directory-heartbeat" };
    }

    /// <summary>
    /// Raised on the heartbeat thread when this server finds it was taken for dead (it stalled
    /// past its heartbeat) and its rooms were removed: the owner lists them again with <see cref="Republish"/>.
    /// </summary>
    public event Action? Lost;

    public string Url { get; }
    public string ServerId { get; }
    public bool Shared => true;

    /// <summary>
    /// Connects and registers this server; throws <see cref="RoomDirectoryException"/> when Redis
    /// does not answer. <paramref name="post"/> runs an answer on the service's thread.
    /// </summary>
    public static RedisRoomDirectory Connect(RoomDirectoryAddress address, string publicAddress, int maxRooms, int ticketTtlMs, ServerLog log, Action<Action> post)
    {
        string url = address.Shown;
        var options = new ConfigurationOptions
        {
            User = address.User,
            Password = address.Password,
            // rediss://: TLS, the certificate checked against the system's authorities for the host named.
            Ssl = address.Tls,
            SslHost = address.Tls ? address.Host : null,
            // The first connection must succeed (a server that cannot reach its directory does not
            // start), and its failure says why: no answer, the login refused, the TLS handshake.
            // Connections lost later are made again as before. The time-out is long: on a loaded
            // machine a short one ends the handshake before Redis's answer, and hides that answer.
            AbortOnConnectFail = true,
            ConnectTimeout = 15_000,
            // Operations wait under the service's lock: a directory that stalls must not stall the rooms for long.
            SyncTimeout = 1000,
            AsyncTimeout = 1000,
            ClientName = "carrotkeep-server",
        };
        options.EndPoints.Add(address.EndPoint);
        ConnectionMultiplexer redis;
        try
        {
            redis = ConnectionMultiplexer.Connect(options);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new RoomDirectoryException($"cannot reach the room directory at {url}: {Why(e, address)}", e);
        }
        var directory = new RedisRoomDirectory(redis, url, publicAddress, maxRooms, ticketTtlMs, log, post);
        try
        {
            directory.HeartbeatOnce(first: true);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            redis.Dispose();
            throw new RoomDirectoryException($"cannot reach the room directory at {url}: {Why(e, address)}", e);
        }
        directory._beat.Start();
        log.DirectoryJoined(url, directory.ServerId, publicAddress);
        return directory;
    }

    // Redis's own words for a refused login or a failed handshake say little to an operator; the password is never in them.
    private static string Why(Exception e, RoomDirectoryAddress address)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is System.Security.Authentication.AuthenticationException tls)
                return $"the TLS handshake failed: {tls.Message}";
            string m = inner.Message;
            if (m.Contains("WRONGPASS", StringComparison.Ordinal) || m.Contains("NOAUTH", StringComparison.Ordinal) || m.Contains("invalid password", StringComparison.OrdinalIgnoreCase))
                return address.Password is null
                    ? $"it asks for a password (give it in the address or in {ServerSettings.DirectoryPasswordVariable})"
                    : "the user name or password was refused";
        }
        return address.Password is { Length: > 0 } p ? e.Message.Replace(p, "***", StringComparison.Ordinal) : e.Message;
    }

    // ---- operations ----

    public void JoinRandom(string gameVersion, Action<Placement> answer) =>
        Run(DirectoryScripts.JoinRandom, "", answer, gameVersion, ServerId, NewTicket(), _ticketTtlMs);

    public void JoinByName(string name, string gameVersion, Action<Placement> answer) =>
        Run(DirectoryScripts.JoinByName, name, answer, name, gameVersion, ServerId, NewTicket(), _ticketTtlMs);

    public void Create(RoomSettings settings, string gameVersion, bool roomHere, Action<Placement> answer) =>
        Run(DirectoryScripts.Create, settings.Name, answer, settings.Name, gameVersion, ServerId, NewTicket(), _ticketTtlMs,
            settings.MaxPlayers, Flag(settings.IsOpen), Flag(settings.IsVisible), settings.PlayerTtlSeconds, Flag(roomHere));

    public void Redeem(string ticket, string room, string gameVersion, Action<Placement> answer) =>
        Run(DirectoryScripts.Redeem, room, answer, ticket, ServerId, gameVersion, room);

    /// <summary>Lists a room of this server again; false when another server holds the name now.</summary>
    public bool Republish(RoomSettings settings, string gameVersion, int members)
    {
        try
        {
            return (long)_db.ScriptEvaluate(DirectoryScripts.Republish, null, new RedisValue[]
            {
                settings.Name, ServerId, gameVersion, members, settings.MaxPlayers, Flag(settings.IsOpen), Flag(settings.IsVisible), settings.PlayerTtlSeconds,
            }) == 1;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _log.DirectoryError(Url, e.GetType().Name, e.Message);
            return false;
        }
    }

    // Told after the fact: sent without waiting, in order on the one connection.
    public void Update(string room, int placesTaken) => Tell(DirectoryScripts.Update, room, ServerId, placesTaken);

    public void Closed(string room) => Tell(DirectoryScripts.Close, room, ServerId);

    private static RedisValue Flag(bool b) => b ? "1" : "0";

    private static string NewTicket() => RandomNumberGenerator.GetHexString(32, lowercase: true);

    // Sent at once; the answer comes back on the service's thread, the rooms playing on meanwhile.
    private void Run(string script, string room, Action<Placement> answer, params RedisValue[] args)
    {
        Task<RedisResult> task;
        try
        {
            task = _db.ScriptEvaluateAsync(script, null, args);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            answer(Failed(room, e));
            return;
        }
        task.ContinueWith(t =>
        {
            var at = t.IsCompletedSuccessfully ? Read((RedisResult[])t.Result!, room, Malformed) : Failed(room, t.Exception?.GetBaseException());
            _post(() => answer(at));
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private Placement Failed(string room, Exception? e)
    {
        _log.DirectoryError(Url, e?.GetType().Name, e?.Message);
        return new Placement(Place.Unavailable, room, Reason: "the room directory does not answer");
    }

    // Each malformed entry is logged once, however often it is met.
    private readonly HashSet<string> _malformedLogged = new(StringComparer.Ordinal);

    private void Malformed(string entry, string why)
    {
        lock (_malformedLogged)
        {
            if (_malformedLogged.Count >= 1024 || !_malformedLogged.Add(entry)) return;
        }
        _log.DirectoryEntrySkipped(Url, entry.Length > 80 ? entry[..80] + "…" : entry, why);
    }

    /// <summary>The script's answer as a placement; what a malformed entry makes of it is skipped (and logged), never thrown.</summary>
    internal static Placement Read(RedisResult[] r, string room, Action<string, string> malformed)
    {
        string kind = r.Length > 0 ? (string?)r[0] ?? "" : "";
        // Rooms the search passed over for their malformed entries come after the answer.
        int end = Array.FindIndex(r, x => (string?)x == "skipped");
        if (end > 0)
        {
            for (int i = end + 1; i < r.Length; i++) malformed($"room {(string?)r[i]}", "its entry or its server's is malformed");
            r = r[..end];
        }
        string S(int i) => i < r.Length ? (string?)r[i] ?? "" : "";
        if (kind == "malformed")
        {
            malformed($"room {S(1)}", "its entry or its server's is malformed");
            return new Placement(Place.NotFound, room);
        }
        if (kind == "here" && S(2) == "1")
        {
            if (!int.TryParse(S(3), NumberStyles.None, CultureInfo.InvariantCulture, out int max) || !int.TryParse(S(6), NumberStyles.None, CultureInfo.InvariantCulture, out int ttl))
            {
                malformed($"room {S(1)}", "its place count or time to live is no number");
                return new Placement(Place.NotFound, room);
            }
            return new Placement(Place.Here, S(1))
            {
                Create = new RoomSettings { Name = S(1), MaxPlayers = max, IsOpen = S(4) == "1", IsVisible = S(5) == "1", PlayerTtlSeconds = ttl },
            };
        }
        if (kind == "there" && (S(2).Length > Limits.MaxAddressBytes || !UdpAddress.TryParse(S(2), out _, out _)))
        {
            malformed($"server of room {S(1)}", "its address is no HOST:PORT");
            return new Placement(Place.NotFound, room);
        }
        return kind switch
        {
            "here" => new Placement(Place.Here, S(1)),
            "there" => new Placement(Place.Elsewhere, S(1), S(2), S(3)),
            "none" => new Placement(Place.NoMatch),
            "notfound" => new Placement(Place.NotFound, room),
            "closed" => new Placement(Place.Closed, room),
            "full" => new Placement(Place.Full, room),
            "taken" => new Placement(Place.NameTaken, room),
            "norooms" => new Placement(Place.NoRoomForRoom, room),
            "bad" => new Placement(Place.BadTicket, room, Reason: S(1)),
            _ => new Placement(Place.Unavailable, room, Reason: $"the room directory answered \"{kind}\""),
        };
    }

    private void Tell(string script, params RedisValue[] args)
    {
        try
        {
            _db.ScriptEvaluate(script, null, args, CommandFlags.FireAndForget);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _log.DirectoryError(Url, e.GetType().Name, e.Message);
        }
    }

    // ---- heartbeat ----

    private void Beat()
    {
        while (!_stop.Wait(HeartbeatEveryMs))
        {
            try
            {
                HeartbeatOnce(first: false);
                if (_unreachable) _log.DirectoryReached(Url);
                _unreachable = false;
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                if (!_unreachable) _log.DirectoryUnreachable(Url, e.Message);
                _unreachable = true;
            }
        }
    }

    private void HeartbeatOnce(bool first)
    {
        var r = (RedisResult[])_db.ScriptEvaluate(DirectoryScripts.Heartbeat, null,
            new RedisValue[] { ServerId, _address, _maxRooms, HeartbeatTtlMs })!;
        if (!first && (long)r[0] == 0)
        {
            _log.DirectoryLostThisServer(ServerId, "the heartbeat had expired: this server's rooms left the directory and are listed again");
            Lost?.Invoke();
        }
        int live = (int)(long)r[1];
        var addresses = new string[live];
        for (int i = 0; i < live; i++) addresses[i] = (string?)r[2 + i] ?? "";
        foreach (var a in addresses)
            if (a.Length > Limits.MaxAddressBytes || (a.Length > 0 && !UdpAddress.TryParse(a, out _, out _))) Malformed($"server at {a}", "its address is no HOST:PORT");
        var servers = addresses.Where(a => a.Length > 0 && a.Length <= Limits.MaxAddressBytes && UdpAddress.TryParse(a, out _, out _))
            .Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        if (!servers.SequenceEqual(_servers, StringComparer.Ordinal))
        {
            _servers = servers;
            if (!first) _post(() => ServersChanged?.Invoke());
        }
        for (int i = 2 + live; i + 1 < r.Length; i += 2)
            _log.ServerGone((string?)r[i], (long)r[i + 1]);
    }

    /// <summary>False while the heartbeat cannot reach Redis.</summary>
    public bool Reachable => !_unreachable;

    /// <summary>
    /// Leaves the directory at the start of a drain: the heartbeat stops (so this server is not
    /// listed again), its rooms end; returns the address of a live server to send players to, or "".
    /// </summary>
    public string Drain()
    {
        if (_retired) return "";
        _stop.Set();
        _beat.Join(2000);
        try
        {
            return (string?)_db.ScriptEvaluate(DirectoryScripts.Drain, null, new RedisValue[] { ServerId }) ?? "";
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _log.DirectoryError(Url, e.GetType().Name, e.Message);
            return "";
        }
    }

    /// <summary>The live servers' addresses as the last heartbeat found them, this one's included.</summary>
    public IReadOnlyList<string> Servers => _servers;

    /// <summary>Raised on the service's thread when a server joined or left the directory.</summary>
    public event Action? ServersChanged;

    // Written by the heartbeat thread, read by the service's.
    private volatile string[] _servers = Array.Empty<string>();

    public void Dispose()
    {
        if (_retired) return;
        _retired = true;
        _stop.Set();
        _beat.Join(2000);
        try
        {
            _db.ScriptEvaluate(DirectoryScripts.Retire, null, new RedisValue[] { ServerId });
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _log.DirectoryError(Url, e.GetType().Name, e.Message);
        }
        _redis.Dispose();
        _stop.Dispose();
    }
}
