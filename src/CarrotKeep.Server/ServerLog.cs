/*
 * Formats events as single text lines and writes them to one TextWriter. The level methods all go
 * through Write, which drops events below Level, builds the line in a local buffer and takes the
 * lock only to output it, so lines from several threads do not mix. AppendValue keeps each field
 * on that line by quoting and escaping.
 */
using System.Globalization;
using System.Text;

namespace CarrotKeep.Server;

/// <summary>
/// The numeric order matters: Enabled compares the values, so a new level must be placed by
/// severity.
/// </summary>
public enum ServerLogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, None = 4 }

/// <summary>
/// One line per event: time, level, event name, then key=value fields (values with spaces
/// quoted), so a log can be grepped or parsed. Thread-safe; never throws.
/// </summary>
public sealed class ServerLog
{
    private readonly TextWriter _output;
    private readonly object _gate = new();

    public ServerLog(TextWriter output, ServerLogLevel level = ServerLogLevel.Info)
    {
        _output = output;
        Level = level;
    }

    public static ServerLog Silent() => new(TextWriter.Null, ServerLogLevel.None);

    public ServerLogLevel Level { get; set; }

    /// <summary>
    /// Raised under the lock after WriteLine returns, so filtered lines and failed writes are not
    /// counted.
    /// </summary>
    public long LinesWritten { get; private set; }

    /// <summary>
    /// At Warning (2), Error (3) passes and Info (1) does not. None is excluded by name, because as
    /// the highest value it would otherwise pass at every level.
    /// </summary>
    public bool Enabled(ServerLogLevel level) => level >= Level && level != ServerLogLevel.None;

    public void Debug(string evt, params (string Key, object? Value)[] fields) => Write(ServerLogLevel.Debug, evt, fields);
    public void Info(string evt, params (string Key, object? Value)[] fields) => Write(ServerLogLevel.Info, evt, fields);
    public void Warning(string evt, params (string Key, object? Value)[] fields) => Write(ServerLogLevel.Warning, evt, fields);
    public void Error(string evt, params (string Key, object? Value)[] fields) => Write(ServerLogLevel.Error, evt, fields);

    public void Write(ServerLogLevel level, string evt, params (string Key, object? Value)[] fields)
    {
        // Returns before any formatting, but the caller has already built the fields; check
        // Enabled first where they are costly.
        if (!Enabled(level)) return;
        var sb = new StringBuilder(96);
        sb.Append(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
        sb.Append(' ').Append(level switch
        {
            ServerLogLevel.Debug => "debug",
            ServerLogLevel.Info => "info",
            ServerLogLevel.Warning => "warn",
            _ => "error",
        });
        sb.Append(' ').Append(evt);
        foreach (var (key, value) in fields)
        {
            sb.Append(' ').Append(key).Append('=');
            AppendValue(sb, value);
        }
        try
        {
            lock (_gate)
            {
                _output.WriteLine(sb.ToString());
                LinesWritten++;
            }
        }
        catch
        {
            // A closed console must not take the service down.
        }
    }

    private static void AppendValue(StringBuilder sb, object? value)
    {
        string s = value switch
        {
            null => "",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
        // Plain printable ASCII goes out bare. Null and empty text become "", so a key always has
        // a visible value.
        if (s.Length > 0 && s.All(c => c > ' ' && c != '"' && c != '=' && c < 127))
        {
            sb.Append(s);
            return;
        }
        sb.Append('"');
        foreach (var c in s)
        {
            if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        sb.Append('"');
    }
}
