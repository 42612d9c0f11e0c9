/*
 * Wraps one World with the game installed, so a test can step it by frames or seconds and read its
 * state. The constructor installs the game, OpenGame loads the room scene, and Current() makes the
 * world current for engine calls outside stepping.
 */
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

/// <summary>A headless game: a world with the game installed, optionally in the game scene.</summary>
public sealed class GameWorld : IDisposable
{
    public GameWorld(SettingsStore? settings = null, string? contentDirectory = null, int seed = 1)
    {
        World = new World(new WorldOptions { Name = "test", Seed = seed, Settings = settings });
        Setup = GameSetup.Install(World, contentDirectory);
    }

    public World World { get; }
    public GameSetup Setup { get; }
    public SettingsStore Settings => World.Settings;

    public World.Scope Current() => World.MakeCurrent();

    public GameWorld OpenGame(int frames = 2)
    {
        World.Scenes.LoadScene(GameSetup.RoomGameScene);
        World.StepFrames(frames);
        return this;
    }

    public void Frames(int n = 1) => World.StepFrames(n);

    public void Seconds(float s) => World.StepSeconds(s);

    public Scr_GameData Data
    {
        get
        {
            // Scr_GameData.In is read with this world current, since a test may hold two games at
            // once.
            using var _ = Current();
            return Scr_GameData.In!;
        }
    }

    public bool Logged(string text) => World.Log.Contains(text);

    public void Dispose() => World.Dispose();
}
