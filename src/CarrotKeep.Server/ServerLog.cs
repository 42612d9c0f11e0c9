using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace CarrotKeep.Server;

/// <summary>
/// The numeric order matters: Enabled compares the values, so a new level must be placed by
/// severity.
/// </summary>
public enum ServerLogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, None = 4 }

/// <summary>How a log line is written: the server's own key=value text, or one JSON object for a log shipper.</summary>
public enum ServerLogFormat { Text, Json }

/// <summary>
/// The server's logger: a Microsoft.Extensions.Logging logger (the events are source-generated
/// in <see cref="ServerEvents"/>) with the event's name as its event id and its fields as the
/// state, so each writer can put them out as it likes.
/// </summary>
public sealed class ServerLog : ILogger
{
    private readonly ILogger _inner;
    private readonly ServerLogWriter? _writer;

    public ServerLog(ILogger inner) => _inner = inner;

    /// <summary>A log of its own on <paramref name="output"/> (tests, tools).</summary>
    public ServerLog(TextWriter output, ServerLogLevel level = ServerLogLevel.Info, ServerLogFormat format = ServerLogFormat.Text)
    {
        _writer = new ServerLogWriter(output, format);
        _inner = new LevelGate(_writer.CreateLogger(ServerLogWriter.Category), ToLevel(level));
    }

    public static ServerLog Silent() => new(TextWriter.Null, ServerLogLevel.None);

    /// <summary>Lines written by a log of its own.</summary>
    public long LinesWritten => _writer?.LinesWritten ?? 0;

    public static LogLevel ToLevel(ServerLogLevel level) => level switch
    {
        ServerLogLevel.Debug => LogLevel.Debug,
        ServerLogLevel.Info => LogLevel.Information,
        ServerLogLevel.Warning => LogLevel.Warning,
        ServerLogLevel.Error => LogLevel.Error,
        _ => LogLevel.None,
    };

    public bool IsEnabled(LogLevel logLevel) => _inner.IsEnabled(logLevel);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => _inner.BeginScope(state);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        _inner.Log(logLevel, eventId, state, exception, formatter);

    private sealed class LevelGate(ILogger inner, LogLevel min) : ILogger
    {
        public bool IsEnabled(LogLevel logLevel) => logLevel >= min && logLevel != LogLevel.None && inner.IsEnabled(logLevel);
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) inner.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}

/// <summary>
/// Writes every event as one line: time, level, event name, then key=value fields (values with
/// spaces quoted), so a log can be grepped or parsed; or, in JSON, one object a line with the
/// same names. Thread-safe; never throws.
/// </summary>
public sealed class ServerLogWriter : ILoggerProvider
{
    public const string Category = "CarrotKeep.Server";

    private readonly TextWriter _output;
    private readonly ServerLogFormat _format;
    private readonly object _gate = new();
    private long _lines;

    public ServerLogWriter(TextWriter output, ServerLogFormat format)
    {
        _output = output;
        _format = format;
    }

    public long LinesWritten => Interlocked.Read(ref _lines);

    public ILogger CreateLogger(string categoryName) => new Writer(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Writer(ServerLogWriter owner, string category) : ILogger
    {
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // The server's own events carry their name; the host's and the libraries' are named by their category.
            string evt = eventId.Name ?? (category == Category ? "event" : category);
            var fields = state as IReadOnlyList<KeyValuePair<string, object?>>;
            bool own = category == Category && fields is not null;
            string line = owner._format == ServerLogFormat.Json
                ? Json(logLevel, evt, own ? fields : null, own ? null : formatter(state, exception), exception)
                : Text(logLevel, evt, own ? fields : null, own ? null : formatter(state, exception), exception);
            try
            {
                lock (owner._gate)
                {
                    owner._output.WriteLine(line);
                    owner._lines++;
                }
            }
            catch
            {
                // A closed console must not take the service down.
            }
        }
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace or LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };

    private static IEnumerable<KeyValuePair<string, object?>> Fields(IReadOnlyList<KeyValuePair<string, object?>>? fields, string? message, Exception? exception)
    {
        if (fields is not null)
            foreach (var f in fields)
                if (f.Key != "{OriginalFormat}") yield return f;
        if (message is not null) yield return new("message", message);
        if (exception is not null) yield return new("exception", exception.ToString());
    }

    private static string Text(LogLevel level, string evt, IReadOnlyList<KeyValuePair<string, object?>>? fields, string? message, Exception? exception)
    {
        var sb = new StringBuilder(96);
        sb.Append(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
        sb.Append(' ').Append(LevelName(level));
        sb.Append(' ').Append(evt);
        foreach (var (key, value) in Fields(fields, message, exception))
        {
            sb.Append(' ').Append(key).Append('=');
            AppendValue(sb, value);
        }
        return sb.ToString();
    }

    private static string Json(LogLevel level, string evt, IReadOnlyList<KeyValuePair<string, object?>>? fields, string? message, Exception? exception)
    {
        using var buffer = new MemoryStream(192);
        // Relaxed escaping: a log line is read by people and shippers, never put into a page.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("level", LevelName(level));
            w.WriteString("event", evt);
            foreach (var (key, value) in Fields(fields, message, exception))
            {
                switch (value)
                {
                    case null: w.WriteNull(key); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    case int or long or short or byte or uint or ulong or ushort: w.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
                    case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                    case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                    default: w.WriteString(key, Plain(value)); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static string Plain(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static void AppendValue(StringBuilder sb, object? value)
    {
        string s = Plain(value);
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
