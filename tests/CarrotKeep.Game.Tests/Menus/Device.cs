using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

/// <summary>One device: its stored settings on disk survive from one launch of the game to the next.</summary>
public sealed class Device : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ck-device-" + Guid.NewGuid().ToString("N"));

    public string Folder => _folder;

    public SettingsStore Open() => SettingsStore.Open(_folder, Log.Memory());

    /// <summary>Starts the game as a plain launch does and lets the start-up scene move on.</summary>
    public GameWorld Launch(int seed = 1)
    {
        var game = new GameWorld(Open(), seed: seed);
        game.World.Scenes.LoadScene(GameSetup.FirstScene);
        game.Frames(3);
        return game;
    }

    /// <summary>What the device holds under a key once the game is closed (null when absent).</summary>
    public object? Stored(string key)
    {
        using var store = Open();
        if (!store.HasKey(key)) return null;
        var s = store.GetString(key, "\0");
        return s != "\0" ? s : store.GetInt(key);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
