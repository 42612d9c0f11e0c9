using System.Collections.Concurrent;

namespace CarrotKeep.Engine;

/// <summary>How much the log keeps; <see cref="Debug"/> adds the lines written every frame or every shot.</summary>
public enum LogLevel { Debug = -1, Info = 0, Warning = 1, Error = 2, None = 3 }

/// <summary>
/// The development log: timestamped lines to the console and to a file in the data folder.
/// Writing never throws; a sink that fails is dropped with one line on the console.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private readonly ConcurrentQueue<string> _recent = new();
    private StreamWriter? _file;
    private TextWriter? _console;
    private readonly Dictionary<string, Fold> _folds = new(StringComparer.Ordinal);

    private sealed class Fold(LogLevel level, string message, DateTime since)
    {
        public readonly LogLevel Level = level;
        public readonly string Message = message;
        public DateTime Since = since;
        public int Count;
    }

    /// <summary>Seconds between two lines of one folded kind at most.</summary>
    public const double FoldSeconds = 10;

    public Log(LogLevel level = LogLevel.Info, TextWriter? console = null, string? filePath = null, string? prefix = null)
    {
        Level = level;
        _console = console;
        Prefix = prefix;
        if (filePath is not null) OpenFile(filePath);
    }

    /// <summary>A log that keeps lines in memory only (tests, prototypes).</summary>
    public static Log Memory(LogLevel level = LogLevel.Info) => new(level);

    public LogLevel Level { get; set; }
    public string? Prefix { get; set; }
    public string? FilePath { get; private set; }

    /// <summary>The last lines written, oldest first (at most 500).</summary>
    public IReadOnlyList<string> Recent => _recent.ToArray();

    public bool Contains(string text) => _recent.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            lock (_gate)
            {
                _file?.Dispose();
                _file = new StreamWriter(fs) { AutoFlush = true };
                FilePath = path;
            }
        }
        catch (Exception e)
        {
            Write(LogLevel.Warning, $"log file {path} cannot be opened: {e.Message}");
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// One line for a kind of event that may come by the thousand: the first is written, the
    /// rest counted and written as one "… (repeated N times)" line at most every
    /// <see cref="FoldSeconds"/> seconds, and at the end.
    /// </summary>
    public void Folded(string kind, LogLevel level, string message)
    {
        int repeated = 0;
        bool first = false;
        // Folding is about the reader's time: how often a line reaches the log, not game time.
#pragma warning disable RS0030
        var now = DateTime.UtcNow;
#pragma warning restore RS0030
        lock (_folds)
        {
            if (!_folds.TryGetValue(kind, out var f))
            {
                _folds[kind] = new Fold(level, message, now);
                first = true;
            }
            else
            {
                f.Count++;
                if ((now - f.Since).TotalSeconds >= FoldSeconds)
                {
                    repeated = f.Count;
                    f.Count = 0;
                    f.Since = now;
                }
            }
        }
        if (first) Write(level, message);
        else if (repeated > 0) Write(level, $"{message} … (repeated {repeated} times)");
    }

    private void WriteFolded()
    {
        var pending = new List<(Fold Fold, int Count)>();
        lock (_folds)
        {
            foreach (var f in _folds.Values.Where(f => f.Count > 0))
            {
                pending.Add((f, f.Count));
                f.Count = 0;
            }
        }
        foreach (var (f, count) in pending) Write(f.Level, $"{f.Message} … (repeated {count} times)");
    }

    public void Exception(Exception e, string where) =>
        Write(LogLevel.Error, $"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public void Write(LogLevel level, string message)
    {
        if (level < Level || level == LogLevel.None) return;
        try
        {
            string tag = level switch { LogLevel.Debug => "DEBUG", LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
            // A log line carries the hour it was written at.
#pragma warning disable RS0030
            string line = Prefix is null
                ? $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {tag} {message}"
                : $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {tag} [{Prefix}] {message}";
#pragma warning restore RS0030
            _recent.Enqueue(line);
            while (_recent.Count > 500) _recent.TryDequeue(out _);
            lock (_gate)
            {
                try { _console?.WriteLine(line); }
                catch { _console = null; }
                try { _file?.WriteLine(line); }
                catch
                {
                    _file = null;
                    try { _console?.WriteLine("log file failed; logging to the console only"); } catch { _console = null; }
                }
            }
        }
        catch
        {
            // Logging must never take the game down.
        }
    }

    public void Dispose()
    {
        WriteFolded();
        lock (_gate)
        {
            try { _file?.Dispose(); } catch { }
            _file = null;
        }
    }
}

/// <summary>The log of the current world, for game code.</summary>
public static class Debug
{
    // With no world to write to, the process's own error stream.
#pragma warning disable RS0030
    private static readonly Log Fallback = new(LogLevel.Info, Console.Error);
#pragma warning restore RS0030

    private static Log Current => World.CurrentOrNull?.Log ?? Fallback;

    public static void Log(object? message) => Current.Info(message?.ToString() ?? "null");
    /// <summary>A line only a debugging session wants: one a frame or one a shot.</summary>
    public static void LogDebug(object? message) => Current.Debug(message?.ToString() ?? "null");
    public static void LogWarning(object? message) => Current.Warning(message?.ToString() ?? "null");
    public static void LogError(object? message) => Current.Error(message?.ToString() ?? "null");
    public static void LogException(Exception e) => Current.Exception(e, "exception");
}
