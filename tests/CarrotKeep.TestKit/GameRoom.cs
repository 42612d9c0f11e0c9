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

    /// <summary>The service drops this player's connection, as it does one too slow to keep up.</summary>
    public void Drop(GameWorld who, string reason)
    {
        string nick;
        using (who.Current()) nick = Net.Network.NickName;
        int peer = Service.Rooms.SelectMany(r => r.Active).Single(m => m.Nickname == nick).Peer!.Id;
        Service.Kick(peer, DisconnectCode.TooSlow, reason);
    }

    /// <summary>The server begins to drain before a restart, as on SIGTERM, naming <paramref name="next"/> ("" for none) to go to.</summary>
    public void DrainServer(string next = "") => Service.BeginDrain(UdpRoomServer.RestartingText, 20, next);

    /// <summary>The server stops: every player is told why, and its rooms are gone.</summary>
    public void StopServer() => Service.DisconnectAll(DisconnectCode.ServerShutdown, "the server is shutting down");

    private DownServer? _down;

    /// <summary>While down, the server turns every connection request away (it is starting again).</summary>
    public bool ServerDown
    {
        get => _down is not null;
        set
        {
            _down = value ? new DownServer(Service) : null;
            Network.Handler = (IPeerHandler?)_down ?? Service;
        }
    }

    /// <summary>Connection requests turned away while the server was down.</summary>
    public int RefusedWhileDown => _down?.Refused ?? 0;

    private sealed class DownServer(IPeerHandler service) : IPeerHandler
    {
        public int Refused;

        public byte[]? Admit(ReadOnlySpan<byte> connectRequest, string address)
        {
            Refused++;
            return MessageCodec.Encode(new DisconnectNotice { Code = DisconnectCode.ServerShutdown, Text = "starting" });
        }

        public void OnConnected(int peer, ReadOnlySpan<byte> connectRequest, string address) => service.OnConnected(peer, connectRequest, address);
        public void OnReceived(int peer, ReadOnlySpan<byte> data, Delivery delivery) => service.OnReceived(peer, data, delivery);
        public void OnDisconnected(int peer, bool timedOut = false) => service.OnDisconnected(peer, timedOut);
        public byte[]? AnswerProbe(ReadOnlySpan<byte> data, string address) => service.AnswerProbe(data, address);
    }

    /// <summary>Connections the service holds now.</summary>
    public int Connections => Service.PeerCount;

    /// <summary>Whether every player's world shows every player's character.</summary>
    public bool AllSeeEachOther() => Players.All(p => p.Characters().Count == Players.Count);

    /// <summary>Alice and bob in one room, each seeing both characters, both landed at the arrival point.</summary>
    public static (GameRoom Room, GameWorld A, GameWorld B) Meet()
    {
        var room = new GameRoom();
        var a = room.Enter("alice");
        var b = room.Enter("bob");
        Xunit.Assert.True(room.RunUntil(room.AllSeeEachOther), "the two players never saw each other");
        Xunit.Assert.True(room.RunUntil(() => room.Players.All(p => p.Character(mine: true).GetComponent<CharacterController>()!.IsGrounded), 400), "a character never landed");
        room.Seconds(0.5f);
        return (room, a, b);
    }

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
