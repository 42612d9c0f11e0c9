using System.Globalization;

namespace CarrotKeep.Desktop;

/// <summary>The command line of the game's window.</summary>
public sealed class DesktopOptions
{
    public const string Usage =
        """
        Carrot Keep: a 3D survival-and-defence sandbox.

        usage: CarrotKeep.Desktop [options]

          --data-dir DIR       where settings, the log and screenshots live
                               (default: $CARROTKEEP_DATA, else $XDG_DATA_HOME/carrot-keep,
                               else ~/.local/share/carrot-keep)
          --server HOST:PORT   the room server for online play
          --offline            play alone: store "mode" = "offline" before the first scene
          --touch              on-screen controls, the mouse acting as a finger
          --scene NAME         open a scene directly (development and tests)
          --seed N             fix every random draw of the world
          --screenshot FILE    render --frames frames, save the last as a PNG file, then quit
          --frames N           frames to render before quitting (default 60 with --screenshot)
          --log-level LEVEL    info, warning or error (default info)
          --day-timer SECONDS  start the day timer at SECONDS (350 down to 0; development),
                               the sky lit as if the day had run down to it
          --carrots N          carrots left at the start (development)
          --help               this text
        """;

    public string? DataDir { get; private set; }
    public string? ServerHost { get; private set; }
    public int ServerPort { get; private set; }
    public bool Touch { get; private set; }
    public bool Offline { get; private set; }
    public string? Scene { get; private set; }
    public int? Seed { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int? Frames { get; private set; }
    public Engine.LogLevel LogLevel { get; private set; } = Engine.LogLevel.Info;
    public float? DayTimer { get; private set; }
    public int? Carrots { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Frames to run before quitting on its own, or null to run until closed.</summary>
    public int? FrameLimit => Frames ?? (ScreenshotPath is null ? null : 60);

    /// <summary>Reads the command line; on a wrong option returns null and says why in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (name)
            {
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--touch":
                    o.Touch = true;
                    break;
                case "--offline":
                    o.Offline = true;
                    break;
                case "--data-dir":
                    if ((o.DataDir = Value()) is null or "") return Fail(out error, "--data-dir needs a folder");
                    break;
                case "--scene":
                    if ((o.Scene = Value()) is null or "") return Fail(out error, "--scene needs a scene name");
                    break;
                case "--server":
                    {
                        var v = Value();
                        if (v is null) return Fail(out error, "--server needs HOST:PORT");
                        int colon = v.LastIndexOf(':');
                        if (colon <= 0 || !int.TryParse(v[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
                            return Fail(out error, $"--server \"{v}\" is not HOST:PORT with a port from 1 to 65535");
                        o.ServerHost = v[..colon].Trim('[', ']');
                        o.ServerPort = port;
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                            return Fail(out error, $"--seed needs a whole number, not \"{v}\"");
                        o.Seed = seed;
                        break;
                    }
                case "--frames":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                            return Fail(out error, $"--frames needs a number of frames of at least 1, not \"{v}\"");
                        o.Frames = frames;
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--screenshot needs a file name");
                        if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return Fail(out error, $"--screenshot \"{v}\" must name a .png file");
                        o.ScreenshotPath = Path.GetFullPath(v);
                        break;
                    }
                case "--log-level":
                    {
                        var v = Value();
                        switch (v?.ToLowerInvariant())
                        {
                            case "info": o.LogLevel = Engine.LogLevel.Info; break;
                            case "warning" or "warn": o.LogLevel = Engine.LogLevel.Warning; break;
                            case "error": o.LogLevel = Engine.LogLevel.Error; break;
                            default: return Fail(out error, $"--log-level needs info, warning or error, not \"{v}\"");
                        }
                        break;
                    }
                case "--day-timer":
                    {
                        var v = Value();
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float t) || !float.IsFinite(t) || t < 0 || t > 350)
                            return Fail(out error, $"--day-timer needs seconds from 0 to 350, not \"{v}\"");
                        o.DayTimer = t;
                        break;
                    }
                case "--carrots":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 1000)
                            return Fail(out error, $"--carrots needs a number from 1 to 1000, not \"{v}\"");
                        o.Carrots = n;
                        break;
                    }
                default:
                    return Fail(out error, $"unknown option \"{arg}\"");
            }
        }
        if (o.DataDir is not null) o.DataDir = Path.GetFullPath(o.DataDir);
        return o;
    }

    private static DesktopOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
