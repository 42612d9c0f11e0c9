using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;
using CarrotKeep.Protocol;
using CarrotKeep.Server;

namespace CarrotKeep.TestKit;

/// <summary>
/// Players of one room, a game world each. Each player is connected and in the lobby (as the
/// name screen leaves him) before his game scene opens, so the scene's own room component
/// makes or finds the room.
/// </summary>
public sealed class GameRoom : RoomHarness
{
    /// <summary>
    /// With <paramref name="gameVersion"/>, the service lets in only that version of the game;
    /// every message takes <paramref name="delayMs"/> on its way.
    /// </summary>
    public GameRoom(string? gameVersion = null, int delayMs = 0)
        : base(new ServiceOptions { GameVersion = gameVersion }, new LinkConditions(DelayMs: delayMs))
    {
    }

    public List<GameWorld> Players { get; } = new();

    /// <summary>A player named <paramref name="name"/> entering the game scene online.</summary>
    public GameWorld Enter(string name)
    {
        var game = new GameWorld(seed: Players.Count + 1);
        var client = Attach(game.World);
        using (game.Current())
        {
            StoredSettings.SetString(StoredKeys.Name, name);
            StoredSettings.SetString(StoredKeys.Mode, StoredKeys.ModeOnline);
            client.AutoJoinLobby = true;
            client.ConnectToBestRegion(game.Data.netVersion);
        }
        Players.Add(game);
        Assert.True(RunUntil(() => client.InLobby), $"{name} did not reach the lobby");
        game.World.Scenes.LoadScene(GameSetup.RoomGameScene);
        return game;
    }

    /// <summary>A player at the menus: his world reaches the service only when his name screen connects.</summary>
    public GameWorld Arrive(SettingsStore? settings = null)
    {
        var game = new GameWorld(settings, seed: Players.Count + 1);
        Attach(game.World);
        Players.Add(game);
        return game;
    }

    /// <summary>Connections the service holds now.</summary>
    public int Connections => Service.PeerCount;

    /// <summary>Whether every player's world shows every player's character.</summary>
    public bool AllSeeEachOther() => Players.All(p => p.Characters().Count == Players.Count);

    /// <summary><paramref name="who"/> holds <paramref name="key"/> for <paramref name="frames"/> frames of the room and lets go; one more frame.</summary>
    public void Tap(GameWorld who, Key key, int frames = 1)
    {
        who.Hands.KeyDown(key);
        Step(frames);
        who.Hands.KeyUp(key);
        Step();
    }
}

/// <summary>The characters a player's world shows, his own and the others'.</summary>
public static class RoomCharacters
{
    public static List<GameObject> Characters(this GameWorld game)
    {
        using (game.Current()) return GameObject.FindGameObjectsWithTag(Tags.Player);
    }

    /// <summary>The player's own character, or (not <paramref name="mine"/>) the single other one.</summary>
    public static GameObject Character(this GameWorld game, bool mine) =>
        game.Characters().Single(c => c.GetComponent<NetworkView>()!.IsMine == mine);
}
