/*
 * Turns the command-line arguments into one DesktopOptions object, or into a one-line error. Parse
 * builds a fresh Command, lets System.CommandLine match the tokens, reports the first problem,
 * copies the values over and then checks which options go together. The value parsers at the end
 * of the class report a bad value with AddError and return null or an empty string; Parse returns
 * null on such an error, so that result never reaches a caller. Usage prints its help from the
 * same Command, so help and parsing share one set of definitions.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace CarrotKeep.Desktop;

/// <summary>The command line of the game's window, read with System.CommandLine.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Absolute path, or null when the option was not given; the default folders named in the help
    /// text are not worked out here.
    /// </summary>
    public string? DataDir { get; private set; }
    public string? ServerHost { get; private set; }
    /// <summary>
    /// Set together with ServerHost, from 1 to 65535; stays 0 while ServerHost is null.
    /// </summary>
    public int ServerPort { get; private set; }
    public bool Touch { get; private set; }
    public bool Offline { get; private set; }
    /// <summary>
    /// Non-null only together with Play, since Parse refuses a name without it.
    /// </summary>
    public string? Name { get; private set; }
    public bool Play { get; private set; }
    public string? Scene { get; private set; }
    /// <summary>
    /// Null when no seed was given, so 0 and negative numbers remain usable seeds.
    /// </summary>
    public int? Seed { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int? Frames { get; private set; }
    public Engine.LogLevel LogLevel { get; private set; } = Engine.LogLevel.Info;
    public float? DayTimer { get; private set; }
    public int? Carrots { get; private set; }

    /// <summary>The window's size in pixels, or null for 1280 × 720.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }
    public bool Help { get; private set; }

    /// <summary>A content folder to check: every fault of every file is listed, and the game does not start.</summary>
    public string? CheckContent { get; private set; }

    /// <summary>A folder to write the content files' JSON Schemas into, instead of starting the game.</summary>
    public string? WriteSchema { get; private set; }

    /// <summary>Frames to run before quitting on its own, or null to run until closed.</summary>
    public int? FrameLimit => Frames ?? (ScreenshotPath is null ? null : 60);

    /// <summary>
    /// The option objects double as the keys for reading values: Parse passes them to GetValue, so
    /// parsing and reading must use the same Command instance.
    /// </summary>
    private sealed class Command
    {
        public readonly RootCommand Root = new("Carrot Keep: a 3D survival-and-defence sandbox.");
        public readonly Option<string?> DataDir = Text("--data-dir", "DIR", "--data-dir needs a folder",
            "where settings, the log and screenshots live (default: $CARROTKEEP_DATA, else $XDG_DATA_HOME/carrot-keep, else ~/.local/share/carrot-keep)");
        /// <summary>
        /// The tuple is nullable so that a missing --server reads as null instead of an empty host
        /// with port 0.
        /// </summary>
        public readonly Option<(string Host, int Port)?> Server = Valued<(string Host, int Port)?>("--server", "HOST:PORT", "the room server for online play (instead of the regions in CARROTKEEP_REGIONS)", ParseServer);
        public readonly Option<bool> Offline = new("--offline") { Description = "play alone at once: stores \"mode\" = \"offline\" and opens the game scene (or the --scene)" };
        public readonly Option<string?> Name = Text("--name", "NAME", "--name needs a name",
            "with --play: the name to type on the name screen");
        public readonly Option<bool> Play = new("--play")
        {
            Description = "walk into the game without a person: close the consent screen unanswered, online with --server (offline otherwise), the name, Play once connected",
        };
        public readonly Option<bool> Touch = new("--touch") { Description = "on-screen controls, the mouse acting as a finger" };
        public readonly Option<string?> Scene = Text("--scene", "NAME", "--scene needs a scene name",
            "open a scene directly instead of the start-up scene: room_game, and for development GDPR, room_main, room_name, demo, demo-dusk, demo-night, smoke, gallery, chase, feel-chop, feel-tooltip, feel-fade, feel-build, feel-refused, feel-backlit, fps");
        /// <summary>
        /// With int.MinValue as the lower limit the range check lets every int through, and only
        /// text that is not a whole number fails.
        /// </summary>
        public readonly Option<int?> Seed = Number("--seed", "N", min: int.MinValue, "--seed needs a whole number", "fix every random draw of the world");
        public readonly Option<string?> Screenshot = Valued<string?>("--screenshot", "FILE", "render --frames frames, save the last as a PNG file, then quit", ParseScreenshot);
        public readonly Option<int?> Frames = Number("--frames", "N", min: 1, "--frames needs a number of frames of at least 1",
            "frames to render before quitting (default 60 with --screenshot)");
        /// <summary>
        /// Nullable, so Parse can tell that the option is absent and put Info in its place.
        /// </summary>
        public readonly Option<Engine.LogLevel?> LogLevel = Valued<Engine.LogLevel?>("--log-level", "LEVEL", "debug, info, warning or error (default info)", ParseLogLevel);

        public readonly Option<float?> DayTimer = Valued<float?>("--day-timer", "SECONDS", "development: the day timer starts at SECONDS (350 down to 0), the sky lit as if the day had run down to it", ParseDayTimer);
        public readonly Option<string?> CheckContent = Text("--check-content", "DIR", "--check-content needs a content folder",
            "check the content files in DIR (as the game would read them), list every fault of every file, and quit: 0 when there is none");
        public readonly Option<string?> WriteSchema = Text("--write-schema", "DIR", "--write-schema needs a folder",
            "write the JSON Schema of every content file into DIR (content/schema is where the files look for them), and quit");
        public readonly Option<int?> Carrots = Number("--carrots", "N", min: 1, "--carrots needs a number from 1 to 1000",
            "development: carrots left at the start", max: 1000);

        public readonly Option<(int, int)?> WindowSize = Valued<(int, int)?>("--window-size", "WxH", "the window's size in pixels, e.g. 1920x1080 (default 1280x720, at least 640x360)", ParseWindowSize);

        public Command()
        {
            // Declaring a field is not enough: an option missing from this array is unknown to the
            // parser, and its name is refused as an unmatched token. RootCommand supplies --help
            // itself, so it is not listed.
            foreach (var o in new Option[] { DataDir, Server, Offline, Name, Play, Touch, Scene, Seed, Screenshot, Frames, LogLevel, DayTimer, Carrots, WindowSize, CheckContent, WriteSchema })
                Root.Options.Add(o);
        }
    }

    /// <summary>The help text: every option with what it does.</summary>
    public static string Usage
    {
        get
        {
            // Runs a real --help parse with output and errors sent to a string, so nothing reaches
            // the console. The library heads the usage line with the program's own name, which is
            // then replaced by the command users type.
            var c = new Command();
            using var text = new StringWriter(CultureInfo.InvariantCulture);
            c.Root.Parse("--help").Invoke(new InvocationConfiguration { Output = text, Error = text });
            return text.ToString().Replace("CarrotKeep.Desktop", "carrot-keep", StringComparison.Ordinal).TrimEnd();
        }
    }

    /// <summary>Reads the command line; on a wrong option returns null and says why in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var c = new Command();
        var result = c.Root.Parse(args.ToArray());
        error = null;
        // Looked at before Errors because the library also records an error for an unmatched
        // token; this order gives the shorter wording, such as: unknown option "--foo".
        if (result.UnmatchedTokens.Count > 0)
        {
            error = $"unknown option \"{result.UnmatchedTokens[0]}\"";
            return null;
        }
        // Messages added by the value parsers arrive here, and only the first is shown. Returning
        // now also keeps the GetValue calls below away from values that failed to convert.
        if (result.Errors.Count > 0)
        {
            error = result.Errors[0].Message;
            return null;
        }
        // Options not given read as null or false. The folder paths are made absolute against the
        // current directory at this moment, so a later change of directory does not move them.
        // GetFullPath throws on an empty string, which Text has already refused.
        var o = new DesktopOptions
        {
            Help = result.Action is System.CommandLine.Help.HelpAction,
            DataDir = result.GetValue(c.DataDir) is { } dir ? Path.GetFullPath(dir) : null,
            Offline = result.GetValue(c.Offline),
            Name = result.GetValue(c.Name),
            Play = result.GetValue(c.Play),
            Touch = result.GetValue(c.Touch),
            Scene = result.GetValue(c.Scene),
            Seed = result.GetValue(c.Seed),
            ScreenshotPath = result.GetValue(c.Screenshot),
            Frames = result.GetValue(c.Frames),
            LogLevel = result.GetValue(c.LogLevel) ?? Engine.LogLevel.Info,
            DayTimer = result.GetValue(c.DayTimer),
            Carrots = result.GetValue(c.Carrots),
            WindowSize = result.GetValue(c.WindowSize),
            CheckContent = result.GetValue(c.CheckContent) is { } check ? Path.GetFullPath(check) : null,
            WriteSchema = result.GetValue(c.WriteSchema) is { } schema ? Path.GetFullPath(schema) : null,
        };
        if (result.GetValue(c.Server) is { } server)
        {
            o.ServerHost = server.Host;
            o.ServerPort = server.Port;
        }
        // Rules between options can only be checked once every value is known. "--name Ann" alone
        // fails, and so does "--play --scene demo". When --play comes with both --offline and
        // --scene, the message names --offline.
        if (o.Name is not null && !o.Play) error = "--name goes with --play";
        else if (o.Play && (o.Offline || o.Scene is not null)) error = $"--play walks the menus from the start; it does not go with {(o.Offline ? "--offline" : "--scene")}";
        if (error is not null) return null;
        return o;
    }

    // Every value option takes at most one value and names itself in its own error, missing value included.
    private static Option<T> Valued<T>(string name, string valueName, string description, Func<ArgumentResult, T> parse) => new(name)
    {
        HelpName = valueName,
        Description = description,
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r => parse(r),
    };

    /// <summary>
    /// An option without a value still reaches this parser, with no tokens, because Valued allows
    /// zero values. It is treated like an explicit empty string, and both give the option's own
    /// message.
    /// </summary>
    private static Option<string?> Text(string name, string valueName, string missing, string description) =>
        Valued<string?>(name, valueName, description, r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (v.Length == 0) r.AddError(missing);
            return v;
        });

    /// <summary>
    /// Both limits are inclusive. A leading sign is accepted; spaces, thousands separators,
    /// decimals and numbers too large for an int are not. A missing value gives the bare message, a
    /// wrong one is quoted after it: "--frames 0" ends in: at least 1, not "0".
    /// </summary>
    private static Option<int?> Number(string name, string valueName, int min, string message, string description, int max = int.MaxValue) =>
        Valued<int?>(name, valueName, description, r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
            if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
            r.AddError(v is null ? message : $"{message}, not \"{v}\"");
            return null;
        });

    private static (string, int)? ParseServer(ArgumentResult r)
    {
        var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        if (v is null)
        {
            r.AddError("--server needs HOST:PORT");
            return null;
        }
        // The last colon splits host from port, so an IPv6 address in brackets works: "[::1]:7777"
        // gives host "::1" and port 7777. An index of -1 means no colon and 0 means no host, hence
        // the test for <= 0. NumberStyles.None allows digits only, so a port like "+80" fails.
        int colon = v.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(v[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            r.AddError($"--server \"{v}\" is not HOST:PORT with a port from 1 to 65535");
            return null;
        }
        return (v[..colon].Trim('[', ']'), port);
    }

    /// <summary>
    /// The ending is compared without regard to case, so "shot.PNG" passes. The result is an
    /// absolute path; neither the file nor its folder is checked here.
    /// </summary>
    private static string? ParseScreenshot(ArgumentResult r)
    {
        var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        if (string.IsNullOrWhiteSpace(v)) r.AddError("--screenshot needs a file name");
        else if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError($"--screenshot \"{v}\" must name a .png file");
        else return Path.GetFullPath(v);
        return null;
    }

    private static (int, int)? ParseWindowSize(ArgumentResult r)
    {
        var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        // Lower-casing first lets "1920X1080" through. Exactly two parts are required, so "1920"
        // and "1x2x3" both fail, and a missing value leaves parts null, which fails the same
        // pattern. Each side also has an upper limit of 16384.
        var parts = v?.ToLowerInvariant().Split('x');
        if (parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 640 and <= 16384 && h is >= 360 and <= 16384)
            return (w, h);
        r.AddError(v is null ? "--window-size needs WxH, e.g. 1920x1080" : $"--window-size needs WxH from 640x360 up, e.g. 1920x1080, not \"{v}\"");
        return null;
    }

    private static float? ParseDayTimer(ArgumentResult r)
    {
        var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        // Fractions such as "12.5" are accepted, with a point whatever the system's language
        // because of the invariant culture. Both ends of the range count: 0 and 350 pass, 350.5
        // does not.
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float t) && float.IsFinite(t) && t is >= 0 and <= 350) return t;
        r.AddError($"--day-timer needs seconds from 0 to 350, not \"{v}\"");
        return null;
    }

    private static Engine.LogLevel? ParseLogLevel(ArgumentResult r)
    {
        var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        // Case does not matter, and "warn" is a second spelling of "warning". A missing value is
        // null here and lands in the default branch.
        switch (v?.ToLowerInvariant())
        {
            case "debug": return Engine.LogLevel.Debug;
            case "info": return Engine.LogLevel.Info;
            case "warning" or "warn": return Engine.LogLevel.Warning;
            case "error": return Engine.LogLevel.Error;
            default:
                // The null returned after this error does not turn into Info, because Parse stops
                // at the error before it applies that default.
                r.AddError($"--log-level needs debug, info, warning or error, not \"{v}\"");
                return null;
        }
    }
}
