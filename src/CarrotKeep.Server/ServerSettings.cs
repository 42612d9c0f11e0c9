using System.Text.Json;
using System.Text.Json.Serialization;
using CarrotKeep.Protocol;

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
    /// <summary>text (the server's key=value lines) or json (one object a line, for a log shipper).</summary>
    public string LogFormat { get; set; } = "text";
    /// <summary>TCP port of /metrics (Prometheus) and /healthz; 0 for none.</summary>
    public int MetricsPort { get; set; }
    /// <summary>Seconds a stop waits for the rooms to empty after telling their players.</summary>
    public int DrainSeconds { get; set; } = 20;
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
    /// <summary>Seconds a connection may wait in the lobby (a player on the name screen) out of a room.</summary>
    public int LobbyTimeout { get; set; } = 600;
    public int ProbesPerAddress { get; set; } = 10;
    /// <summary>Rooms one address may hold with nobody from another address in them.</summary>
    public int MaxRoomsPerAddress { get; set; } = 4;
    /// <summary>Seconds a room nobody can join may go with nothing but keep-alive pings before it is closed.</summary>
    public int RoomIdleTimeout { get; set; } = 60;
    /// <summary>The shared room directory, redis://[USER[:PASSWORD]@]HOST:PORT or rediss://; null keeps this server's rooms to itself.</summary>
    public string? Directory { get; set; }

    /// <summary>The directory's password when its address names none: from the environment only, never from the file.</summary>
    [JsonIgnore]
    public string? DirectoryPassword { get; set; }

    /// <summary>The directory to reach, with its password; null without one.</summary>
    public RoomDirectoryAddress? DirectoryAddress =>
        Directory is not null && RoomDirectoryAddress.TryParse(Directory, out var a) ? a.WithPassword(DirectoryPassword) : null;

    /// <summary>Where other servers of the directory send players to this one; null: the bound address.</summary>
    public string? PublicAddress { get; set; }

    /// <summary>How long a ticket to a room on another server stays good.</summary>
    public int TicketTtlMs { get; set; } = 10_000;

    /// <summary>How often the transport sends what is queued, in milliseconds.</summary>
    public int UpdateMs { get; set; } = 2;

    /// <summary>Sockets holding the port, each with its own receive and send threads; 0 picks by the cores.</summary>
    public int Sockets { get; set; }

    /// <summary>
    /// The sockets used: as asked, else a quarter of the cores (1 to 4). Only Linux spreads one
    /// port's datagrams over several sockets, so elsewhere it is one.
    /// </summary>
    public int EffectiveSockets => !OperatingSystem.IsLinux() ? 1 : Sockets > 0 ? Sockets : Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>Printed under a wrong option; --help prints <see cref="Help"/>.</summary>
    public const string Usage = "usage: CarrotKeep.Server [options]   (--help lists them)";

    /// <summary>The options, their values and defaults, as System.CommandLine writes them.</summary>
    public static string Help => ServerCommandLine.Help;

    /// <summary>The room directory when neither the JSON file nor the command line names one.</summary>
    public const string DirectoryVariable = "CARROTKEEP_DIRECTORY";

    /// <summary>The directory's password, kept off the command line (where every user of the machine sees it).</summary>
    public const string DirectoryPasswordVariable = "CARROTKEEP_DIRECTORY_PASSWORD";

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
        LobbyTimeoutMs = (int)Math.Min(int.MaxValue, LobbyTimeout * 1000L),
        ProbesPerSecondPerAddress = ProbesPerAddress,
        MaxRoomsPerAddress = MaxRoomsPerAddress,
        RoomIdleTimeoutMs = (int)Math.Min(int.MaxValue, RoomIdleTimeout * 1000L),
    };

    public ServerLogFormat ParsedLogFormat => LogFormat.ToLowerInvariant() switch
    {
        "text" => ServerLogFormat.Text,
        "json" => ServerLogFormat.Json,
        _ => throw new ArgumentException($"log format \"{LogFormat}\" is not one of text, json"),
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
        bool ok = TryParse(args, Environment.GetEnvironmentVariable(DirectoryVariable), out settings, out error, out help);
        settings.DirectoryPassword = Environment.GetEnvironmentVariable(DirectoryPasswordVariable);
        return ok;
    }

    /// <summary>As above, with the directory variable's value given.</summary>
    public static bool TryParse(string[] args, string? directoryVariable, out ServerSettings settings, out string error, out bool help)
    {
        settings = new ServerSettings();
        help = false;
        try
        {
            if (!ServerCommandLine.TryParse(args, out var line, out var configFile, out error))
            {
                // A wrong option next to --help is still wrong; --help alone asks for the text.
                help = false;
                return false;
            }
            if (ServerCommandLine.AskedForHelp(line))
            {
                help = true;
                return true;
            }
            if (configFile is not null) settings = LoadFile(configFile);
            if (settings.Directory is null && !string.IsNullOrWhiteSpace(directoryVariable)) settings.Directory = directoryVariable.Trim();
            ServerCommandLine.Apply(line, settings);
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
        if (LobbyTimeout is < 1 or > 86_400) throw new ArgumentException("lobby time-out must be between 1 and 86400 seconds");
        if (RoomIdleTimeout is < 1 or > 86_400) throw new ArgumentException("room idle time-out must be between 1 and 86400 seconds");
        if (MaxRoomsPerAddress < 1) throw new ArgumentException("max rooms per address must be at least 1");
        if (UpdateMs is < 1 or > 100) throw new ArgumentException("update period must be between 1 and 100 ms");
        if (Sockets is < 0 or > 64) throw new ArgumentException("--sockets must be between 0 (by the cores) and 64");
        if (Directory is not null && !RoomDirectoryAddress.TryParse(Directory, out _))
            throw new ArgumentException($"directory \"{RoomDirectoryAddress.Hide(Directory)}\" is not {RoomDirectoryAddress.Form}");
        if (PublicAddress is not null && !UdpAddress.TryParse(PublicAddress, out _, out _))
            throw new ArgumentException($"public address \"{PublicAddress}\" is not HOST:PORT");
        if (TicketTtlMs is < 100 or > 600_000) throw new ArgumentException("ticket time to live must be between 100 and 600000 ms");
        _ = ParsedLogLevel;
        _ = ParsedLogFormat;
        if (MetricsPort is < 0 or > 65535) throw new ArgumentException($"metrics port {MetricsPort} is not between 0 (none) and 65535");
        if (DrainSeconds is < 0 or > 3600) throw new ArgumentException("--drain-seconds must be between 0 and 3600");
        ToServiceOptions().Validate();
    }
}
