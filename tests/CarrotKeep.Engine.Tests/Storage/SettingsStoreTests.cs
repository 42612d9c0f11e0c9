/*
 * Exercises SettingsStore against real folders on disk: values kept across reopening, damaged or
 * blocked files, two stores sharing one folder, and a process killed while writing. Most tests
 * follow one path: make a TempFolder, prepare or damage its contents, open a store, then dispose
 * it and open another to see what reached the disk. TempFolder is declared first in each test so
 * that it is disposed last, after the stores inside it have closed. Reading through the same store
 * proves little about the file, since it also returns values not yet flushed.
 */
using System.Diagnostics;
using CarrotKeep.Engine;
using Microsoft.Data.Sqlite;

namespace CarrotKeep.Engine.Tests.Storage;

public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Path already has its value here
    /// although it is declared below.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);
    /// <summary>
    /// Inside this class the plain name Path means this property, so the framework class needs its
    /// full name.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ck-test-" + Guid.NewGuid().ToString("N"));
    public void Dispose()
    {
        // Pooled SQLite connections keep the file open after they are disposed; emptying the pools
        // releases it so the folder can be deleted. A folder that still fails with an IOException
        // is left behind rather than failing the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public class SettingsStoreTests
{
    [Fact]
    public void Values_survive_a_restart_and_reads_see_writes_at_once()
    {
        using var dir = new TempFolder();
        var log = Log.Memory();
        using (var store = SettingsStore.Open(dir.Path, log))
        {
            store.SetString("item0", "Sword");
            store.SetInt("itemValue0", 1);
            store.SetInt("reward", 1);
            // The quote and semicolon would break a statement built by pasting the value into SQL
            // text, so reading it back unchanged shows it is handled as data.
            store.SetString("name", "Ann 'O; DROP TABLE settings;--");
            Assert.Equal("Sword", store.GetString("item0")); // before any flush
            store.Flush();
            // Deleted after the flush, when the row is already stored, so only the flush on
            // dispose can take it out of the file.
            store.DeleteKey("reward");
        } // dispose flushes

        using var again = SettingsStore.Open(dir.Path, log);
        Assert.Equal("Sword", again.GetString("item0"));
        Assert.Equal(1, again.GetInt("itemValue0"));
        Assert.Equal("Ann 'O; DROP TABLE settings;--", again.GetString("name"));
        Assert.False(again.HasKey("reward"));
        Assert.Equal(5, again.GetInt("missing", 5));
    }

    [Fact]
    public void Wrong_type_reads_as_default_with_a_log_line()
    {
        var log = Log.Memory();
        var store = SettingsStore.InMemory(log);
        // The key names are deliberately crossed with the types: text is read as a number and
        // gives 0, a number is read as text and gives the caller's fallback "x".
        store.SetString("itemValue3", "many");
        store.SetInt("item3", 4);
        Assert.Equal(0, store.GetInt("itemValue3"));
        Assert.Equal("x", store.GetString("item3", "x"));
        Assert.True(log.Contains("itemValue3") && log.Contains("item3"));
    }

    [Fact]
    public void World_writes_changes_at_the_end_of_the_frame()
    {
        using var dir = new TempFolder();
        var log = Log.Memory();
        var store = SettingsStore.Open(dir.Path, log);
        var world = new World(new WorldOptions { Settings = store, Log = log });
        // StoredSettings takes no store argument; the write reaches this one through the world
        // made current.
        using (world.MakeCurrent()) StoredSettings.SetInt("ads", 1);
        Assert.True(store.HasUnsavedChanges);
        world.Step(0.01f);
        Assert.False(store.HasUnsavedChanges);
        // Read over a separate connection before Shutdown, so the value can only have been written
        // by the step itself.
        Assert.Equal(1, ReadRaw(Path.Combine(dir.Path, SettingsStore.FileName), "ads"));
        world.Shutdown();
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_and_the_game_starts_fresh()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, SettingsStore.FileName);
        var garbage = new byte[8192];
        // The fixed seed gives the same 8192 bytes on each run, so a failure can be repeated.
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(file, garbage);
        var log = Log.Memory();

        using (var store = SettingsStore.Open(dir.Path, log))
        {
            Assert.NotNull(store.RecoveredFrom);
            Assert.Equal(garbage, File.ReadAllBytes(store.RecoveredFrom!)); // nothing deleted
            Assert.True(log.Contains(store.RecoveredFrom!));
            Assert.False(store.HasKey("item0"));
            store.SetInt("itemValue0", 2);
        }
        using var again = SettingsStore.Open(dir.Path, log);
        // Null here means the second start found a sound file: the first recovery left a working
        // store behind, not another damaged one.
        Assert.Null(again.RecoveredFrom);
        Assert.Equal(2, again.GetInt("itemValue0"));
    }

    public static IEnumerable<object[]> Unopenable()
    {
        // The nested folder makes the settings path a directory that is not empty; the test later
        // looks for "inside" to prove it was left alone.
        yield return new object[] { "a folder where the file should be", (Action<string>)(dir => Directory.CreateDirectory(Path.Combine(dir, SettingsStore.FileName, "inside"))), "" };
        yield return new object[] { "a file where the data folder should be", (Action<string>)(dir => File.WriteAllText(Path.Combine(dir, "data"), "x")), "data" };
    }

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void A_store_that_cannot_be_opened_nor_moved_aside_runs_in_memory_and_says_why(string what, Action<string> damage, string sub)
    {
        using var dir = new TempFolder();
        damage(dir.Path);
        var log = Log.Memory();

        using var store = SettingsStore.Open(Path.Combine(dir.Path, sub), log);

        Assert.NotNull(store.Unavailable);
        Assert.True(log.Contains("nothing will be saved"), what);
        store.SetString("name", "kept for this run");
        store.Flush();
        Assert.Equal("kept for this run", store.GetString("name"));
        // What stood there is left as it was.
        Assert.True(sub.Length == 0 ? Directory.Exists(Path.Combine(dir.Path, SettingsStore.FileName, "inside")) : File.Exists(Path.Combine(dir.Path, sub)), what);
    }

    /// <summary>A store holding a name and a bag slot, closed again.</summary>
    private static void Stored(string folder)
    {
        using var store = SettingsStore.Open(folder, Log.Memory());
        store.SetString("name", "Ann");
        store.SetInt("itemValue0", 4242);
    }

    public static IEnumerable<object[]> InTheWay()
    {
        // Another program holds the file with an exclusive lock, readers kept out too.
        yield return new object[] { "locked", (Func<string, IDisposable?>)(dir =>
        {
            // Without pooling, disposing the connection really closes it, which is what lets go of
            // the lock when the test leaves its using block.
            var c = new SqliteConnection($"Data Source={System.IO.Path.Combine(dir, SettingsStore.FileName)};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            // The update is never committed, so closing the connection rolls it back. A store that
            // reads 4242 and not 1 has seen only committed data.
            cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE settings SET ivalue = 1 WHERE key = 'itemValue0';";
            cmd.ExecuteNonQuery();
            return c;
        }), "settings.db is in use by another program" };
        // A folder where the store's journal would go.
        yield return new object[] { "journal folder", (Func<string, IDisposable?>)(dir =>
        {
            // SQLite names its write-ahead log after the database file plus "-wal"; a folder of
            // that name keeps it from creating the log.
            Directory.CreateDirectory(System.IO.Path.Combine(dir, SettingsStore.FileName + "-wal"));
            return null;
        }), "cannot be written" };
    }

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void A_healthy_store_that_cannot_be_written_is_read_as_it_is_never_moved_aside_and_nothing_is_saved(string what, Func<string, IDisposable?> block, string why)
    {
        using var dir = new TempFolder();
        Stored(dir.Path);
        var log = Log.Memory();
        // The journal case returns null, which a using statement accepts and skips; its folder is
        // removed by hand further down.
        using (block(dir.Path))
        {
            using (var store = SettingsStore.Open(dir.Path, log))
            {
                Assert.Equal("Ann", store.GetString("name"));
                Assert.Equal(4242, store.GetInt("itemValue0"));
                Assert.True(store.ReadOnly, what);
                Assert.Null(store.RecoveredFrom);
                Assert.Contains(why, store.Unavailable);
                // The new value lives only in memory: this store answers 10, while the reopened
                // one must still answer 4242.
                store.SetInt("itemValue0", 10);
                store.Flush();
                Assert.Equal(10, store.GetInt("itemValue0"));
            }
            Assert.Empty(Directory.GetFiles(dir.Path, "*damaged*"));
        }
        if (Directory.Exists(System.IO.Path.Combine(dir.Path, SettingsStore.FileName + "-wal")))
            Directory.Delete(System.IO.Path.Combine(dir.Path, SettingsStore.FileName + "-wal"));

        // Once it is free again, the next start has the store as it was.
        using var again = SettingsStore.Open(dir.Path, Log.Memory());
        Assert.Null(again.Unavailable);
        Assert.Equal("Ann", again.GetString("name"));
        Assert.Equal(4242, again.GetInt("itemValue0"));
    }

    [Fact]
    public void Two_stores_on_one_folder_both_keep_their_writes()
    {
        using var dir = new TempFolder();
        var log = Log.Memory();
        using var a = SettingsStore.Open(dir.Path, log);
        using var b = SettingsStore.Open(dir.Path, log);
        // The flushes alternate while both stores stay open, and the keys differ. A store that
        // wrote back its whole old view of the file would wipe out the other's rows.
        for (int i = 0; i < 50; i++)
        {
            a.SetInt($"a{i}", i);
            b.SetInt($"b{i}", i);
            a.Flush();
            b.Flush();
        }
        Assert.False(a.HasUnsavedChanges || b.HasUnsavedChanges);
        using var c = SettingsStore.Open(dir.Path, log);
        Assert.Equal(49, c.GetInt("a49"));
        Assert.Equal(49, c.GetInt("b49"));
    }

    [Fact]
    public void A_killed_process_loses_at_most_its_last_frame_and_never_half_a_frame()
    {
        using var dir = new TempFolder();
        var helper = Path.Combine(AppContext.BaseDirectory, "CarrotKeep.SettingsCrashHelper.dll");
        // The writer runs in its own process because only a kill from outside ends it with no
        // dispose and no last flush.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(helper);
        psi.ArgumentList.Add(dir.Path);
        using var p = Process.Start(psi)!;
        int lastFrame = 0;
        while (lastFrame < 40)
        {
            var line = p.StandardOutput.ReadLine();
            // ReadLine gives null once the helper has ended, so an early crash fails here instead
            // of looping forever.
            Assert.NotNull(line);
            // "frame 12" gives 12: the prefix with its space is six characters long.
            if (line!.StartsWith("frame ", StringComparison.Ordinal)) lastFrame = int.Parse(line[6..]);
        }
        p.Kill(entireProcessTree: true);
        p.WaitForExit();

        using var store = SettingsStore.Open(dir.Path, Log.Memory());
        Assert.Null(store.RecoveredFrom);
        int counter = store.GetInt("counter");
        // The helper keeps running between its last line read here and the kill, so the stored
        // counter may be ahead of lastFrame; behind it, a reported frame was lost.
        Assert.True(counter >= lastFrame, $"frame {lastFrame} was reported done but only {counter} frames were stored");
        // The two keys must agree; a difference would mean that only part of a frame's writes was
        // stored.
        Assert.Equal(counter.ToString(System.Globalization.CultureInfo.InvariantCulture), store.GetString("mirror"));
    }

    /// <summary>
    /// Goes round SettingsStore to see what is in the file itself. SQLite integers arrive as long,
    /// and a missing key makes the cast throw, which fails the test.
    /// </summary>
    private static long ReadRaw(string file, string key)
    {
        using var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT ivalue FROM settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return (long)cmd.ExecuteScalar()!;
    }
}
