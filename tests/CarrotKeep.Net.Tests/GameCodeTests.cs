/*
 * Runs one piece of game code, RoomGame, against two setups: an offline world whose connector
 * throws on use, and two online clients sharing the harness's service. RoomGame's Start picks the
 * mode and asks for a room, and the notifications carry it on from there: a refused random join
 * leads to creating a room, and a join leads to spawning a Box and making two calls. The tests
 * step the worlds and read what RoomGame and the Boxes recorded. Calls on the static Network class
 * are made while the intended world is current.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Protocol;

namespace CarrotKeep.Net.Tests;

/// <summary>Game code as the game writes it: through the static facade, reacting to notifications.</summary>
public sealed class RoomGame : Component, INetworkCallbacks
{
    /// <summary>
    /// Read in Start, so it must be set after AddComponent but before the world's first step.
    /// </summary>
    public bool Offline;
    public GameObject? Character;
    public readonly List<string> Seen = new();

    protected override void Start()
    {
        Network.AutomaticallySyncScene = true;
        Network.BackgroundTimeout = 5;
        if (Offline)
        {
            Network.OfflineMode = true;
            Network.CreateRoom("1234");
        }
        else
        {
            Network.OfflineMode = false;
            Network.JoinRandomRoom();
        }
    }

    /// <summary>
    /// This is how the first player online gets a room: with none to match, the random join is
    /// refused and a room with a null name is created instead.
    /// </summary>
    public void OnJoinRandomFailed(RefusalCode code, string message) => Network.CreateRoom(null, new RoomOptions { MaxPlayers = 5 });

    public void OnJoinedRoom()
    {
        Seen.Add($"joined {Network.CurrentRoom!.Name} master={Network.IsMasterClient}");
        Network.LocalPlayer.SetProperties(new Dictionary<string, object?> { ["team"] = (byte)0 });
        Character = Network.Spawn("Box", new Vector3(-277, 10, 40), Quaternion.Identity, 0, new object?[] { 1 });
        Character!.GetComponent<NetworkView>()!.RPC("Chat", RpcTarget.All, "hello");
        // View 7 is the drop in the "arena" scene, so that scene must be loaded before the room is
        // joined.
        Network.GetView(7)!.RPC("Chat", RpcTarget.AllViaServer, "claim");
    }
}

public sealed class FailingConnector : IClientConnector
{
    /// <summary>
    /// Counted before the throw, so an attempt shows up even if the caller swallows the exception.
    /// </summary>
    public int Uses;
    public IClientLink Connect(string address, byte[] connectRequest) { Uses++; throw new InvalidOperationException("no service in offline mode"); }
    public IRegionProbe Probe(IReadOnlyList<string> addresses) { Uses++; throw new InvalidOperationException("no service in offline mode"); }
}

public class GameCodeTests
{
    [Fact]
    public void Offline_mode_opens_a_local_room_at_once_with_no_service_and_runs_the_same_game_code()
    {
        var connector = new FailingConnector();
        using var world = TestWorlds.Create("solo");
        var client = NetworkClient.Attach(world, connector);
        world.Scenes.LoadScene("arena");
        RoomGame game;
        using (world.MakeCurrent()) game = new GameObject(world, "room").AddComponent<RoomGame>();
        game.Offline = true;

        // A single step has to cover Start, the room's creation and OnJoinedRoom, since the
        // asserts below follow with no waiting.
        world.Step(Harness.FrameSeconds);

        Assert.Equal(new[] { "joined 1234 master=True" }, game.Seen);
        Assert.True(client.InRoom);
        Assert.Equal(1, client.LocalPlayer.Number);
        Assert.Same(client.LocalPlayer, client.MasterClient);
        var box = game.Character!.GetComponent<Box>()!;
        Assert.Equal(new object?[] { 1 }, box.DataAtAwake);
        Assert.True(box.GetComponent<NetworkView>()!.IsMine);
        // No nickname is set in this test, so nothing stands before the colon.
        Assert.Equal(new[] { ":hello" }, box.Calls);
        Assert.Equal(new[] { ":claim" }, world.FindObjectsOfType<Box>().Single(b => b.GetComponent<NetworkView>()!.ViewId == 7).Calls);
        Assert.Equal((byte)0, client.LocalPlayer["team"]);

        world.StepFrames(30);
        using (world.MakeCurrent())
        {
            Assert.True(Network.Destroy(game.Character));
            Assert.True(Network.Destroy(Network.GetView(7)!)); // the master removes a scene drop
            Assert.True(Network.LeaveRoom());
        }
        world.Step(Harness.FrameSeconds);
        // The spawned box and drop 7 are gone, which leaves the scene's other Box, view 3.
        Assert.Equal(new[] { 3 }, world.FindObjectsOfType<Box>().Select(b => b.GetComponent<NetworkView>()!.ViewId));
        Assert.Equal(ClientState.ConnectedToMasterServer, client.State);
        Assert.Equal(0, connector.Uses);
    }

    [Fact]
    public void The_same_game_code_meets_online_through_the_service()
    {
        using var h = new Harness();
        var a = h.Connected("alice");
        var b = h.Connected("bob");
        var first = a.Run(() => new GameObject(a.World, "room").AddComponent<RoomGame>());
        Assert.True(h.RunUntil(() => a.Client.InRoom));
        // Added only once alice is in her room, so that bob's random join finds it rather than
        // creating a second one.
        var second = b.Run(() => new GameObject(b.World, "room").AddComponent<RoomGame>());
        // Four boxes are the scene's two, views 7 and 3, plus one spawned by each player.
        Assert.True(h.RunUntil(() => b.Client.InRoom && a.Boxes.Count == 4 && b.Boxes.Count == 4));
        h.Step(10);
        var games = new[] { first, second };

        Assert.StartsWith("joined room-", games[0].Seen[0]);
        Assert.EndsWith("master=True", games[0].Seen[0]);
        Assert.EndsWith("master=False", games[1].Seen[0]);
        int bobs = games[1].Character!.GetComponent<NetworkView>()!.ViewId;
        Assert.Equal(new object?[] { 1 }, a.Box(bobs)!.DataAtAwake);
        Assert.Equal(new[] { "bob:hello" }, a.Box(bobs)!.Calls);
        // Alice was present for both claims, in the order the service sent them.
        Assert.Equal(new[] { "alice:claim", "bob:claim" }, a.Box(7)!.Calls);
        // Calls are not kept for those who join later.
        Assert.Equal(new[] { "bob:claim" }, b.Box(7)!.Calls);
    }
}
