using CarrotKeep.Engine;
using CarrotKeep.Net;
using CarrotKeep.Protocol;
using CarrotKeep.Server;

namespace CarrotKeep.Game.Tests;

/// <summary>
/// Players of one room in one process: the room service over an in-memory network that
/// encodes every message, and a game world per player, stepped together frame by frame.
/// Each player is connected and in the lobby (as the name screen leaves him) before his game
/// scene opens, so the scene's own room component makes or finds the room.
/// </summary>
public sealed class GameRoom : IDisposable
{
    public const float FrameSeconds = 0.016f;
    private const int FrameMs = 16;

    private readonly MemoryNetwork _network = new("memory") { Conditions = new LinkConditions() };
    private readonly RoomService _service;
    private readonly MemoryConnector _connector;

    public GameRoom()
    {
        _service = new RoomService(new ServiceOptions(), _network, () => _network.NowMs);
        _network.Handler = _service;
        _connector = new MemoryConnector(_network);
    }

    public List<GameWorld> Players { get; } = new();

    /// <summary>A player named <paramref name="name"/> entering the game scene online.</summary>
    public GameWorld Enter(string name)
    {
        var game = new GameWorld(seed: Players.Count + 1);
        var settings = new NetworkSettings();
        settings.Regions.Clear();
        settings.Regions.Add(new Region("memory", _network.Address));
        var client = NetworkClient.Attach(game.World, _connector, settings, () => _network.NowMs);
        using (game.Current())
        {
            StoredSettings.SetString("name", name);
            StoredSettings.SetString("mode", "online");
            client.AutoJoinLobby = true;
            client.ConnectToBestRegion(game.Data.netVersion);
        }
        Players.Add(game);
        Assert.True(RunUntil(() => client.InLobby), $"{name} did not reach the lobby");
        game.World.Scenes.LoadScene(GameSetup.RoomGameScene);
        return game;
    }

    /// <summary>A player at the menus: a world of his own that reaches the service only when the name screen connects.</summary>
    public GameWorld Arrive(SettingsStore? settings = null)
    {
        var game = new GameWorld(settings, seed: Players.Count + 1);
        var net = new NetworkSettings();
        net.Regions.Clear();
        net.Regions.Add(new Region("memory", _network.Address));
        NetworkClient.Attach(game.World, _connector, net, () => _network.NowMs);
        Players.Add(game);
        return game;
    }

    /// <summary>Connections the service holds now.</summary>
    public int Connections => _service.PeerCount;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _network.Advance(FrameMs);
            _network.Pump();
            _service.Tick();
            foreach (var p in Players) p.World.Step(FrameSeconds);
        }
    }

    public void Seconds(float s) => Step((int)MathF.Ceiling(s / FrameSeconds));

    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        foreach (var p in Players) p.Dispose();
    }
}
