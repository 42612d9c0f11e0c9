using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace CarrotKeep.Server;

/// <summary>
/// The executable's options as System.CommandLine symbols. Each option knows how to put its
/// value into the settings, so only the options given on the line override the JSON file.
/// </summary>
internal static class ServerCommandLine
{
    /// <summary>
    /// Apply copies this option's parsed value from the ParseResult into the settings; the caller
    /// first makes sure the option was given.
    /// </summary>
    private sealed record Entry(Option Option, Action<ServerSettings, ParseResult> Apply);

    /// <summary>
    /// Built on first use and then shared, because a ParseResult is queried with the same Option
    /// objects that the root command parsed with. A second Build would make options that an earlier
    /// result knows nothing of.
    /// </summary>
    private static readonly Lazy<(RootCommand Root, Option<string> Config, List<Entry> Entries)> Built = new(Build);

    public static string Help
    {
        get
        {
            // Runs a real --help parse with its output sent to a string instead of the console, so
            // the text follows whatever Build declares.
            var text = new StringWriter();
            Built.Value.Root.Parse(new[] { "--help" }).Invoke(new InvocationConfiguration { Output = text, Error = text });
            return text.ToString().TrimEnd();
        }
    }

    /// <summary>Parses the line: false with the first error, worded with the option's name.</summary>
    public static bool TryParse(string[] args, out ParseResult result, out string? configFile, out string error)
    {
        var (root, config, _) = Built.Value;
        result = root.Parse(args);
        configFile = null;
        error = "";
        if (OptionValues.FirstError(result) is { } fault)
        {
            error = fault;
            return false;
        }
        configFile = result.GetResult(config) is { Implicit: false } ? result.GetValue(config) : null;
        return true;
    }

    /// <summary>
    /// Meaningful after TryParse has returned true; a line with errors is refused before help is
    /// considered.
    /// </summary>
    public static bool AskedForHelp(ParseResult result) => result.Action is HelpAction;

    /// <summary>Puts every option given on the line into the settings.</summary>
    public static void Apply(ParseResult result, ServerSettings settings)
    {
        // Options that are absent or only implicit are skipped, or they would overwrite the file's
        // values with type defaults. With port 7000 and maxRooms 50 in the file, "--port 6000"
        // gives port 6000 and still 50 rooms.
        foreach (var e in Built.Value.Entries)
            if (result.GetResult(e.Option) is { Implicit: false }) e.Apply(settings, result);
    }

    private static (RootCommand, Option<string>, List<Entry>) Build()
    {
        var entries = new List<Entry>();
        var root = new RootCommand("The Carrot Keep room server: rooms of up to 16 players over UDP, alone or with other servers behind one room directory.");
        // The server has no version of its own to print apart from the game's.
        foreach (var v in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(v);

        void Int(string name, string label, string help, Action<ServerSettings, int> set)
        {
            var o = new Option<int>(name) { Description = help, HelpName = label, CustomParser = r => OptionValues.Parse(r, name, int.Parse) };
            root.Options.Add(o);
            entries.Add(new Entry(o, (s, p) => set(s, p.GetValue(o))));
        }
        void Long(string name, string help, Action<ServerSettings, long> set)
        {
            var o = new Option<long>(name) { Description = help, HelpName = "N", CustomParser = r => OptionValues.Parse(r, name, long.Parse) };
            root.Options.Add(o);
            entries.Add(new Entry(o, (s, p) => set(s, p.GetValue(o))));
        }
        void Text(string name, string label, string help, Action<ServerSettings, string> set)
        {
            var o = new Option<string>(name) { Description = help, HelpName = label };
            root.Options.Add(o);
            entries.Add(new Entry(o, (s, p) => set(s, p.GetValue(o) ?? "")));
        }

        Int("--port", "N", "UDP port to listen on (default 5055; 0 picks a free one)", (s, v) => s.Port = v);
        Text("--host", "ADDRESS", "address to bind (default 0.0.0.0)", (s, v) => s.Host = v);
        Int("--max-rooms", "N", "rooms the server holds at most, per game version (default 2000)", (s, v) => s.MaxRooms = v);
        Int("--max-peers", "N", "connections at most (default 5000)", (s, v) => s.MaxPeers = v);
        Int("--max-players", "N", "players per room at most, whatever a client asks (default 16)", (s, v) => s.MaxPlayersPerRoom = v);
        Int("--sockets", "N", "sockets sharing the port, each with its own receive and send threads (default 0: a quarter of the cores, 1 to 4; one off Linux)", (s, v) => s.Sockets = v);
        Int("--tick-rate", "N", "housekeeping ticks a second (default 20)", (s, v) => s.TickRate = v);
        Text("--log-level", "LEVEL", "debug, info, warning, error or none (default info)", (s, v) => s.LogLevel = v);
        Text("--log-format", "FORMAT", "text (key=value lines) or json (one object a line, for log shippers) (default text)", (s, v) => s.LogFormat = v);
        Int("--metrics-port", "N", "serve /metrics (Prometheus) and /healthz over HTTP on this TCP port of --host (default 0: none)", (s, v) => s.MetricsPort = v);
        Int("--drain-seconds", "SECONDS", "on SIGTERM, tell the players and wait this long at most for the rooms to empty (default 20)", (s, v) => s.DrainSeconds = v);
        var status = new Option<double>("--status-every")
        {
            Description = "print a status line this often (default: never)",
            HelpName = "SECONDS",
            CustomParser = r => OptionValues.Parse(r, "--status-every", t => double.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture), "a number of seconds"),
        };
        root.Options.Add(status);
        entries.Add(new Entry(status, (s, p) => s.StatusEvery = p.GetValue(status)));
        Text("--game-version", "TEXT", "refuse clients of any other game version (default: any; versions meet only their own)", (s, v) => s.GameVersion = v);
        Int("--max-rate", "N", "messages a second a client may send (default 400)", (s, v) => s.MaxMessagesPerSecond = v);
        Int("--max-refusals", "N", "refused messages in 10 seconds before a client is dropped (default 100)", (s, v) => s.MaxRefusals = v);
        Int("--disconnect-timeout", "MS", "silence before a client counts as gone (default 5000)", (s, v) => s.DisconnectTimeoutMs = v);
        Int("--max-per-address", "N", "connections from one address at most (default 16)", (s, v) => s.MaxPeersPerAddress = v);
        Int("--idle-timeout", "SECONDS", "close a connection out of a room, or silent, this long (default 30)", (s, v) => s.IdleTimeout = v);
        Int("--lobby-timeout", "SECONDS", "close a connection waiting in the lobby out of a room this long (default 600)", (s, v) => s.LobbyTimeout = v);
        Int("--max-rooms-per-address", "N", "rooms one address may hold with nobody else in them (default 4)", (s, v) => s.MaxRoomsPerAddress = v);
        Int("--room-idle-timeout", "SECONDS", "close a room nobody can join that has had only pings this long (default 60)", (s, v) => s.RoomIdleTimeout = v);
        Int("--max-bytes-rate", "N", "bytes a second a client may send (default 262144)", (s, v) => s.MaxBytesPerSecond = v);
        Int("--max-room-bytes", "N", "bytes one room keeps for newcomers (default 1048576)", (s, v) => s.MaxRoomBytes = v);
        Long("--max-cached-bytes", "bytes all rooms keep for newcomers (default 268435456)", (s, v) => s.MaxCachedBytes = v);
        Int("--max-room-objects", "N", "objects one room holds at most (default 4096)", (s, v) => s.MaxObjectsPerRoom = v);
        Int("--max-player-objects", "N", "objects one player owns at most (default 1024)", (s, v) => s.MaxObjectsPerPlayer = v);
        Int("--max-pending-bytes", "N", "bytes waiting for one client before it is dropped as too slow (default 2097152)", (s, v) => s.MaxPendingBytesPerPeer = v);
        Long("--max-pending-total", "bytes waiting for all clients together (default 536870912)", (s, v) => s.MaxPendingBytes = v);
        Int("--probes-per-address", "N", "region probes answered a second for one address (default 10)", (s, v) => s.ProbesPerAddress = v);
        Text("--directory", "redis://[USER:PASSWORD@]HOST:PORT", $"share one room directory in Redis with other servers; rediss:// for TLS; the password also from ${ServerSettings.DirectoryPasswordVariable} (default: ${ServerSettings.DirectoryVariable}, else none: this server's rooms are its own)", (s, v) => s.Directory = v);
        Text("--public-address", "HOST:PORT", "where other servers send players to this one (default: the bound address)", (s, v) => s.PublicAddress = v);
        Int("--ticket-ttl", "MS", "how long a ticket to a room on another server stays good (default 10000)", (s, v) => s.TicketTtlMs = v);
        var config = new Option<string>("--config") { Description = "read these settings from a JSON file first (keys as the settings' names in camelCase); options given here win", HelpName = "FILE" };
        root.Options.Add(config);
        return (root, config, entries);
    }
}

/// <summary>Options read and their errors worded with the option's name: the server's line and its tools' alike.</summary>
public static class OptionValues
{
    /// <summary>The first fault of the line, or null: an unknown word, a missing value, a value that does not read.</summary>
    public static string? FirstError(ParseResult result)
    {
        if (result.UnmatchedTokens.Count > 0) return $"unknown option \"{result.UnmatchedTokens[0]}\"";
        if (result.Errors.Count == 0) return null;
        var first = result.Errors[0];
        return first.SymbolResult is OptionResult { Tokens.Count: 0 } o ? $"{o.Option.Name} needs a value" : first.Message;
    }

    public static T Parse<T>(ArgumentResult r, string name, Func<string, T> parse, string what = "a whole number")
    {
        if (r.Tokens.Count == 0)
        {
            r.AddError($"{name} needs a value");
            return default!;
        }
        string token = r.Tokens[0].Value;
        try
        {
            return parse(token);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            r.AddError($"{name} needs {what}, not \"{token}\"");
            return default!;
        }
    }
}
