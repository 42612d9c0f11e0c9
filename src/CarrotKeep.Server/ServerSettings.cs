using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace CarrotKeep.Server;

/// <summary>The executable's settings: from defaults, then a JSON file (--config), then the command line.</summary>
public sealed class ServerSettings
{
    public string Host { get; set; } = "0.0.0.0";
    public int Port { get; set; } = 5055;
    public int MaxRooms { get; set; } = 2000;
    public int MaxPeers { get; set; } = 5000;
    public int MaxPlayersPerRoom { get; set; } = 16;
    /// <summary>Housekeeping ticks a second (time-outs of inactive players, slow peers, the status line).</summary>
    public int TickRate { get; set; } = 20;
    public string LogLevel { get; set; } = "info";
    /// <summary>Seconds between status lines; 0 for none.</summary>
    public double StatusEvery { get; set; }
    public string? GameVersion { get; set; }
    public int MaxMessagesPerSecond { get; set; } = 400;
    public int MaxRefusals { get; set; } = 100;
    /// <summary>Silence after which a peer counts as gone (and leaves its room).</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    public int MaxPeersPerAddress { get; set; } = 16;
    /// <summary>Bytes one room keeps for newcomers.</summary>
    public int MaxRoomBytes { get; set; } = 1 << 20;
    /// <summary>Bytes all rooms keep for newcomers.</summary>
    public long MaxCachedBytes { get; set; } = 256L << 20;
    public int MaxObjectsPerRoom { get; set; } = 4096;
    public int MaxObjectsPerPlayer { get; set; } = 1024;
    /// <summary>Bytes waiting to be sent to one peer before it is dropped as too slow.</summary>
    public int MaxPendingBytesPerPeer { get; set; } = 2 << 20;
    /// <summary>Bytes waiting for all peers together.</summary>
    public long MaxPendingBytes { get; set; } = 512L << 20;
    public int MaxBytesPerSecond { get; set; } = 256 * 1024;
    /// <summary>Seconds a connection may stay out of a room, or silent, before it is closed.</summary>
    public int IdleTimeout { get; set; } = 30;
    public int ProbesPerAddress { get; set; } = 10;
    /// <summary>How often the transport sends what is queued, in milliseconds.</summary>
    public int UpdateMs { get; set; } = 2;

    public const string Usage =
        """
        usage: CarrotKeep.Server [options]
          --port N                 UDP port to listen on (default 5055; 0 picks a free one)
          --host ADDRESS           address to bind (default 0.0.0.0)
          --max-rooms N            rooms the server holds at most (default 2000)
          --max-peers N            connections at most (default 5000)
          --max-players N          players per room at most, whatever a client asks (default 16)
          --tick-rate N            housekeeping ticks a second (default 20)
          --log-level LEVEL        debug, info, warning, error or none (default info)
          --status-every SECONDS   print a status line this often (default: never)
          --game-version TEXT      refuse clients of any other game version (default: any; versions meet only their own)
          --max-rate N             messages a second a client may send (default 400)
          --max-refusals N         refused messages in 10 seconds before a client is dropped (default 100)
          --disconnect-timeout MS  silence before a client counts as gone (default 5000)
          --max-per-address N      connections from one address at most (default 16)
          --idle-timeout SECONDS   close a connection out of a room, or silent, this long (default 30)
          --max-bytes-rate N       bytes a second a client may send (default 262144)
          --max-room-bytes N       bytes one room keeps for newcomers (default 1048576)
          --max-cached-bytes N     bytes all rooms keep for newcomers (default 268435456)
          --max-room-objects N     objects one room holds at most (default 4096)
          --max-player-objects N   objects one player owns at most (default 1024)
          --max-pending-bytes N    bytes waiting for one client before it is dropped as too slow (default 2097152)
          --max-pending-total N    bytes waiting for all clients together (default 536870912)
          --probes-per-address N   region probes answered a second for one address (default 10)
          --config FILE            read these settings from a JSON file first (keys as the option names in camelCase)
          --help                   this text
        """;

    public ServiceOptions ToServiceOptions() => new()
    {
        MaxRooms = MaxRooms,
        MaxPeers = MaxPeers,
        MaxPlayersPerRoom = MaxPlayersPerRoom,
        GameVersion = GameVersion,
        MaxMessagesPerSecond = MaxMessagesPerSecond,
        MaxRefusals = MaxRefusals,
        MaxPeersPerAddress = MaxPeersPerAddress,
        MaxRoomBytes = MaxRoomBytes,
        MaxCachedBytes = MaxCachedBytes,
        MaxCachedSpawnsPerRoom = MaxObjectsPerRoom,
        MaxLiveViewsPerPlayer = MaxObjectsPerPlayer,
        MaxPendingBytesPerPeer = MaxPendingBytesPerPeer,
        MaxPendingBytes = MaxPendingBytes,
        MaxBytesPerSecond = MaxBytesPerSecond,
        IdleTimeoutMs = (int)Math.Min(int.MaxValue, IdleTimeout * 1000L),
        ProbesPerSecondPerAddress = ProbesPerAddress,
    };

    public ServerLogLevel ParsedLogLevel => LogLevel.ToLowerInvariant() switch
    {
        "debug" => ServerLogLevel.Debug,
        "info" => ServerLogLevel.Info,
        "warning" or "warn" => ServerLogLevel.Warning,
        "error" => ServerLogLevel.Error,
        "none" => ServerLogLevel.None,
        _ => throw new ArgumentException($"log level \"{LogLevel}\" is not one of debug, info, warning, error, none"),
    };

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads the settings; false with a message naming the bad option, file or value.</summary>
    public static bool TryParse(string[] args, out ServerSettings settings, out string error, out bool help)
    {
        settings = new ServerSettings();
        error = "";
        help = false;
        try
        {
            int configAt = Array.IndexOf(args, "--config");
            if (configAt >= 0)
            {
                if (configAt + 1 >= args.Length) throw new ArgumentException("--config needs a file");
                settings = LoadFile(args[configAt + 1]);
            }
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                if (a is "--help" or "-h")
                {
                    help = true;
                    return true;
                }
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
                int Int() => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException($"{a} needs a whole number, not \"{args[i]}\"");
                long Long() => long.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException($"{a} needs a whole number, not \"{args[i]}\"");
                switch (a)
                {
                    case "--config": i++; break;
                    case "--port": settings.Port = Int(); break;
                    case "--host": settings.Host = Next(); break;
                    case "--max-rooms": settings.MaxRooms = Int(); break;
                    case "--max-peers": settings.MaxPeers = Int(); break;
                    case "--max-players": settings.MaxPlayersPerRoom = Int(); break;
                    case "--tick-rate": settings.TickRate = Int(); break;
                    case "--log-level": settings.LogLevel = Next(); break;
                    case "--status-every":
                        settings.StatusEvery = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s
                            : throw new ArgumentException($"--status-every needs a number of seconds, not \"{args[i]}\"");
                        break;
                    case "--game-version": settings.GameVersion = Next(); break;
                    case "--max-rate": settings.MaxMessagesPerSecond = Int(); break;
                    case "--max-refusals": settings.MaxRefusals = Int(); break;
                    case "--disconnect-timeout": settings.DisconnectTimeoutMs = Int(); break;
                    case "--max-per-address": settings.MaxPeersPerAddress = Int(); break;
                    case "--idle-timeout": settings.IdleTimeout = Int(); break;
                    case "--max-bytes-rate": settings.MaxBytesPerSecond = Int(); break;
                    case "--max-room-bytes": settings.MaxRoomBytes = Int(); break;
                    case "--max-cached-bytes": settings.MaxCachedBytes = Long(); break;
                    case "--max-room-objects": settings.MaxObjectsPerRoom = Int(); break;
                    case "--max-player-objects": settings.MaxObjectsPerPlayer = Int(); break;
                    case "--max-pending-bytes": settings.MaxPendingBytesPerPeer = Int(); break;
                    case "--max-pending-total": settings.MaxPendingBytes = Long(); break;
                    case "--probes-per-address": settings.ProbesPerAddress = Int(); break;
                    default: throw new ArgumentException($"unknown option \"{a}\"");
                }
            }
            settings.Validate();
            return true;
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static ServerSettings LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"config file \"{path}\" cannot be read: {e.Message}");
        }
        try
        {
            return JsonSerializer.Deserialize<ServerSettings>(text, Json) ?? throw new ArgumentException($"config file \"{path}\" is empty");
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"config file \"{path}\": {e.Message}");
        }
    }

    public void Validate()
    {
        if (Port is < 0 or > 65535) throw new ArgumentException($"port {Port} is not between 0 and 65535");
        if (!System.Net.IPAddress.TryParse(Host, out _)) throw new ArgumentException($"host \"{Host}\" is not an IP address");
        if (TickRate is < 1 or > 1000) throw new ArgumentException("tick rate must be between 1 and 1000");
        if (StatusEvery < 0 || double.IsNaN(StatusEvery)) throw new ArgumentException("--status-every must not be negative");
        if (DisconnectTimeoutMs is < 100 or > 600_000) throw new ArgumentException("disconnect timeout must be between 100 and 600000 ms");
        if (IdleTimeout is < 1 or > 86_400) throw new ArgumentException("idle time-out must be between 1 and 86400 seconds");
        if (UpdateMs is < 1 or > 100) throw new ArgumentException("update period must be between 1 and 100 ms");
        _ = ParsedLogLevel;
        ToServiceOptions().Validate();
    }
}
