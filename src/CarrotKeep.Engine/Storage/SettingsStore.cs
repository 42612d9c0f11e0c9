using Microsoft.Data.Sqlite;

namespace CarrotKeep.Engine;

/// <summary>
/// The persistent store of strings and integers. Reads see writes at once (a memory copy);
/// writes reach the SQLite file in one transaction at the end of the frame that made them
/// and at quit. Only a file SQLite finds corrupt is moved aside (a fresh store begins); one
/// that is locked by another program, or in a folder that cannot be written, is read as it is
/// and nothing is saved; one that can be neither opened nor read leaves the store in memory.
/// <see cref="Unavailable"/> says in plain words why nothing is saved. Never an exception.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>How long opening waits for another program's lock before reading the file as it is.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(1);

    private enum Kind : long { Int = 0, String = 1 }

    private enum Failure { Corrupt, Locked, NotWritable }

    private readonly record struct Entry(Kind Kind, long Int, string? Text);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry?> _dirty = new(StringComparer.Ordinal);
    private readonly Log _log;
    private SqliteConnection? _connection;
    private int _failedFlushes;

    private SettingsStore(Log log, string? path)
    {
        _log = log;
        FilePath = path;
    }

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Where a damaged file was moved when this store opened, if it was.</summary>
    public string? RecoveredFrom { get; private set; }

    /// <summary>Why nothing reaches the disk, in a player's words ("the folder … is read-only"); null when it is saved.</summary>
    public string? Unavailable { get; private set; }

    /// <summary>The stored values were read, but nothing is saved (a locked file, a folder that cannot be written).</summary>
    public bool ReadOnly { get; private set; }

    public static SettingsStore InMemory(Log? log = null) => new(log ?? Log.Memory(), null);

    /// <summary>Opens (or creates) the store in a data folder.</summary>
    public static SettingsStore Open(string dataFolder, Log log)
    {
        var store = new SettingsStore(log, Path.Combine(dataFolder, FileName));
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            store.InMemoryBecause($"the folder {dataFolder} cannot be made", e.Message);
            return store;
        }
        store.OpenFile(dataFolder);
        return store;
    }

    private void OpenFile(string folder)
    {
        if (TryOpen(out var error)) return;
        var failure = Classify(error);
        if (failure == Failure.Corrupt)
        {
            if (!MoveAside(error.Message)) return;
            if (TryOpen(out var again)) return;
            InMemoryBecause($"{FilePath} cannot be opened", again.Message);
            return;
        }
        // Locked or not writable: what is stored is the player's; read it and save nothing.
        string why = failure == Failure.Locked ? $"{FileName} is in use by another program"
            : !CanWrite(folder) ? $"the folder {folder} is read-only"
            : $"{FilePath} cannot be written";
        Exception? readError = null;
        if (File.Exists(FilePath) && TryRead(failure == Failure.Locked, out readError))
        {
            ReadOnly = true;
            Unavailable = why;
            _log.Error($"stored settings read from {FilePath} but nothing will be saved in this run: {why} ({error.Message})");
            return;
        }
        InMemoryBecause(why, readError is null ? error.Message : $"{error.Message}; reading it: {readError.Message}");
    }

    private static Failure Classify(Exception e) => e switch
    {
        // 11 SQLITE_CORRUPT, 26 SQLITE_NOTADB: the file is not a store any more.
        SqliteException { SqliteErrorCode: 11 or 26 } => Failure.Corrupt,
        // 5 SQLITE_BUSY, 6 SQLITE_LOCKED: another program holds it.
        SqliteException { SqliteErrorCode: 5 or 6 } => Failure.Locked,
        CorruptStore => Failure.Corrupt,
        _ => Failure.NotWritable,
    };

    private sealed class CorruptStore(string message) : Exception(message);

    private bool TryOpen(out Exception error)
    {
        try
        {
            Connect();
            Load();
            error = null!;
            return true;
        }
        catch (Exception e)
        {
            CloseConnection();
            _values.Clear();
            error = e;
            return false;
        }
    }

    /// <summary>
    /// Reads the file without writing anything: read-only, else (at once for a locked file, whose
    /// lock keeps readers out too) as an unchanging file, without locks or journal.
    /// </summary>
    private bool TryRead(bool locked, out Exception? error)
    {
        error = null;
        foreach (var immutable in locked ? new[] { true } : new[] { false, true })
        {
            try
            {
                var cs = new SqliteConnectionStringBuilder
                {
                    DataSource = immutable ? new Uri(Path.GetFullPath(FilePath!)).AbsoluteUri + "?immutable=1" : FilePath,
                    Mode = SqliteOpenMode.ReadOnly,
                    Pooling = false,
                    DefaultTimeout = 1,
                }.ToString();
                using var c = new SqliteConnection(cs);
                c.Open();
                _connection = c;
                Load();
                _connection = null;
                return true;
            }
            catch (Exception e)
            {
                _connection = null;
                _values.Clear();
                error = e;
            }
        }
        return false;
    }

    private static bool CanWrite(string folder)
    {
        var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void InMemoryBecause(string why, string detail)
    {
        Unavailable = why;
        _log.Error($"stored settings unavailable: {why} ({detail}); nothing will be saved in this run");
    }

    private void Connect()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // Seconds a command retries a busy file: short while opening (see below).
            DefaultTimeout = (int)Math.Ceiling(LockWait.TotalSeconds),
        }.ToString();
        _connection = new SqliteConnection(cs);
        _connection.Open();
        // A short wait while opening: a locked file is read as it is rather than stalling the start.
        Exec($"PRAGMA busy_timeout = {(int)LockWait.TotalMilliseconds};");
        Exec("PRAGMA journal_mode = WAL;");
        Exec("PRAGMA synchronous = NORMAL;");
        Exec("CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, svalue TEXT);");
        using var check = _connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check;";
        var result = check.ExecuteScalar() as string;
        if (!string.Equals(result, "ok", StringComparison.OrdinalIgnoreCase))
            throw new CorruptStore($"integrity check failed: {result}");
        // Open: a write may wait longer for another game process sharing the folder.
        _connection.DefaultTimeout = 10;
        Exec("PRAGMA busy_timeout = 10000;");
    }

    private void Load()
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = "SELECT key, kind, ivalue, svalue FROM settings;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            var kind = (Kind)r.GetInt64(1);
            _values[key] = kind == Kind.Int
                ? new Entry(Kind.Int, r.IsDBNull(2) ? 0 : r.GetInt64(2), null)
                : new Entry(Kind.String, 0, r.IsDBNull(3) ? "" : r.GetString(3));
        }
    }

    /// <summary>Moves a corrupt file out of the way; false (the store then stays in memory) when that fails too.</summary>
    private bool MoveAside(string reason)
    {
        // The moved file is named for the hour it went bad, for the player who looks for it.
#pragma warning disable RS0030
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
#pragma warning restore RS0030
        var target = $"{FilePath}.damaged-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{FilePath}.damaged-{stamp}-{n}";
        try
        {
            File.Move(FilePath!, target);
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(FilePath + side)) File.Move(FilePath + side, target + side);
            RecoveredFrom = target;
            _log.Warning($"stored settings {FilePath} could not be read ({reason}); moved to {target}, starting fresh");
            return true;
        }
        catch (Exception e)
        {
            InMemoryBecause($"{FilePath} is damaged and cannot be moved aside", $"{reason}; moving it: {e.Message}");
            return false;
        }
    }

    private void Exec(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // ---- values ----

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind != Kind.Int)
        {
            _log.Warning($"stored setting \"{key}\" is a string, read as an integer; using {defaultValue}");
            return defaultValue;
        }
        return (int)Math.Clamp(e.Int, int.MinValue, int.MaxValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind != Kind.String)
        {
            _log.Warning($"stored setting \"{key}\" is an integer, read as a string; using \"{defaultValue}\"");
            return defaultValue;
        }
        return e.Text ?? defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, null));

    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty[key] = null;
    }

    public IEnumerable<string> Keys => _values.Keys;

    public bool HasUnsavedChanges => _dirty.Count > 0;

    private void Put(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = e;
        _dirty[key] = e;
    }

    /// <summary>Writes every change since the last flush in one transaction. Never throws.</summary>
    public void Flush()
    {
        if (_dirty.Count == 0 || _connection is null) return;
        try
        {
            using var tx = _connection.BeginTransaction(deferred: false);
            using var upsert = _connection.CreateCommand();
            upsert.Transaction = tx;
            upsert.CommandText = "INSERT INTO settings(key, kind, ivalue, svalue) VALUES ($k, $kind, $i, $s) " +
                                 "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, svalue = excluded.svalue;";
            var pk = upsert.Parameters.Add("$k", SqliteType.Text);
            var pkind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            var pi = upsert.Parameters.Add("$i", SqliteType.Integer);
            var ps = upsert.Parameters.Add("$s", SqliteType.Text);
            using var delete = _connection.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM settings WHERE key = $k;";
            var dk = delete.Parameters.Add("$k", SqliteType.Text);
            foreach (var (key, value) in _dirty)
            {
                if (value is { } e)
                {
                    pk.Value = key;
                    pkind.Value = (long)e.Kind;
                    pi.Value = e.Kind == Kind.Int ? e.Int : DBNull.Value;
                    ps.Value = e.Kind == Kind.String ? e.Text ?? "" : DBNull.Value;
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    dk.Value = key;
                    delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
            _dirty.Clear();
            _failedFlushes = 0;
        }
        catch (Exception e)
        {
            // Kept in memory and tried again next frame; said once, not every frame.
            if (_failedFlushes++ == 0) _log.Error($"stored settings could not be written: {e.Message}");
        }
    }

    private void CloseConnection()
    {
        try { _connection?.Dispose(); } catch { }
        _connection = null;
    }

    public void Dispose()
    {
        Flush();
        CloseConnection();
    }
}

/// <summary>The stored settings of the current world, for game code.</summary>
public static class StoredSettings
{
    private static SettingsStore Store => World.Current.Settings;
    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
