/*
 * Builds the worlds and clients that the network tests run on. Harness makes a world through
 * TestWorlds, attaches a client, loads the "arena" scene and wraps the pair in a TestClient, whose
 * EventLog then records notifications as text. Connected and Room3 go further and step the harness
 * until the lobby or the shared room is reached. Box is the object under test: it keeps the calls,
 * states and spawn data that reach it, so tests can compare them across clients.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Protocol;
using CarrotKeep.Server;

namespace CarrotKeep.Net.Tests;

/// <summary>
/// The room harness with plain client worlds: each has the test templates and scenes and a log
/// of its network notifications.
/// </summary>
public sealed class Harness : RoomHarness
{
    /// <summary>
    /// Clients from Connected all present this version, which lets them meet; a test that wants a
    /// stranger passes another one to ConnectToBestRegion.
    /// </summary>
    public const string Version = "test-1";

    public Harness(ServiceOptions? options = null, LinkConditions? conditions = null) : base(options, conditions) { }

    public List<TestClient> Clients { get; } = new();

    /// <summary>A client world with the test templates and scenes; not yet connected.</summary>
    public TestClient AddClient(string name, IClientConnector? connector = null)
    {
        var world = TestWorlds.Create(name);
        var client = Attach(world, connector);
        client.NickName = name;
        // Loaded before any connection is made, so scene views 7 and 3 already exist when a room
        // is joined.
        world.Scenes.LoadScene("arena");
        var c = new TestClient(world, client);
        Clients.Add(c);
        return c;
    }

    /// <summary>A client connected (and in the lobby).</summary>
    public TestClient Connected(string name)
    {
        var c = AddClient(name);
        // Must be set before connecting, because the wait below ends only when the client is in
        // the lobby.
        c.Client.AutoJoinLobby = true;
        c.Client.ConnectToBestRegion(Version);
        Assert.True(RunUntil(() => c.Client.InLobby), $"{name} did not reach the lobby");
        return c;
    }

    /// <summary>Three clients in one room: the first created it and is its master.</summary>
    public (TestClient A, TestClient B, TestClient C) Room3()
    {
        var a = Connected("alice");
        var b = Connected("bob");
        var c = Connected("carol");
        // Waiting for alice to be in the room before the others ask for it makes her the creator
        // and master, and keeps their joins from being refused for an unknown name.
        a.Client.CreateRoom("keep", new RoomOptions { MaxPlayers = 5 });
        Assert.True(RunUntil(() => a.Client.InRoom));
        b.Client.JoinRoom("keep");
        c.Client.JoinRoom("keep");
        // Each joiner's own InRoom does not show that alice has heard of both, so her player list
        // is checked too. With three members here, the next one to join is number 4.
        Assert.True(RunUntil(() => b.Client.InRoom && c.Client.InRoom && a.Client.PlayerList.Length == 3));
        return (a, b, c);
    }
}

public sealed class TestClient
{
    public TestClient(World world, NetworkClient client)
    {
        World = world;
        Client = client;
        // Created before the client connects, so the log also catches the first notifications.
        using (world.MakeCurrent()) Events = new GameObject(world, "events").AddComponent<EventLog>();
        // Keeps the log and its lines when a test loads another scene.
        world.DontDestroyOnLoad(Events.GameObject);
    }

    public World World { get; }
    public NetworkClient Client { get; }
    public EventLog Events { get; }
    public int Number => Client.LocalPlayer.Number;

    /// <summary>
    /// Makes this client's world current only while the function runs. Several worlds share the
    /// process, so game code using the static facade must go through here to reach the right one.
    /// </summary>
    public T Run<T>(Func<T> f)
    {
        using (World.MakeCurrent()) return f();
    }

    public void Run(Action a)
    {
        using (World.MakeCurrent()) a();
    }

    /// <summary>
    /// Fails at once on a null result, so callers can use the object without a check. A missing
    /// position means the origin.
    /// </summary>
    public GameObject Spawn(string template = "Box", object?[]? data = null, Vector3? at = null) =>
        Run(() => Client.Spawn(template, at ?? Vector3.Zero, Quaternion.Identity, 0, data))
        ?? throw new InvalidOperationException("spawn refused");

    /// <summary>
    /// Null both when the client does not know the view and when the view's object has no Box, so
    /// tests can wait on it for a spawn or a removal.
    /// </summary>
    public Box? Box(int viewId) => Client.GetView(viewId)?.GetComponent<Box>();

    public List<Box> Boxes => World.FindObjectsOfType<Box>();

    public override string ToString() => Client.NickName;
}

/// <summary>Templates and scenes every test world has.</summary>
public static class TestWorlds
{
    public static World Create(string name)
    {
        // The fixed seed keeps runs repeatable.
        var world = new World(new WorldOptions { Name = name, Seed = 1 });
        world.Templates.Register("Box", () =>
        {
            var go = new GameObject("Box");
            // Added ahead of Box, whose Awake looks the view up without a null check.
            go.AddComponent<NetworkView>();
            go.AddComponent<Box>();
            return go;
        });
        world.Templates.Register("Plain", () => new GameObject("Plain"));
        // Tests address these two views by number: 7 is the drop and 3 the director. Changing
        // either breaks them.
        world.Scenes.Register("arena", w =>
        {
            var drop = new GameObject(w, "Drop");
            drop.AddComponent<NetworkView>().SceneViewId = 7;
            drop.AddComponent<Box>();
            var director = new GameObject(w, "Control_AI");
            director.AddComponent<NetworkView>().SceneViewId = 3;
            director.AddComponent<Box>();
        });
        // Holds no views, so loading it in place of "arena" is easy to tell apart.
        world.Scenes.Register("meadow", w => new GameObject(w, "Meadow"));
        return world;
    }
}

/// <summary>A networked test object: streams health and position, takes calls, notes what it saw when created.</summary>
public sealed class Box : Component, IStateStreamed, INetworkSpawned
{
    public float Hp = 100;
    public object?[]? DataAtAwake;
    public int ViewIdAtAwake;
    public bool SpawnedHookRan;
    public int? LastStateSender;
    public readonly List<string> Calls = new();
    public readonly List<(string Method, int Sender, long Stamp)> CallInfo = new();

    /// <summary>
    /// Copies the view's data and id at this moment, so a test can prove they were set before Awake
    /// ran and not filled in later.
    /// </summary>
    protected override void Awake()
    {
        var view = GetComponent<NetworkView>()!;
        DataAtAwake = view.SpawnData;
        ViewIdAtAwake = view.ViewId;
    }

    public void OnNetworkSpawned(NetworkMessageInfo info) => SpawnedHookRan = true;

    /// <summary>
    /// Reads must follow the order and types of the writes: health as a float, then position. Hp is
    /// assigned only once the first read has succeeded, so a state starting with a wrong type
    /// leaves it as it was.
    /// </summary>
    public void OnStreamState(StateStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Hp);
            stream.SendNext(Transform.Position);
        }
        else
        {
            Hp = stream.ReceiveNext<float>();
            Transform.Position = stream.ReceiveNext<Vector3>();
            LastStateSender = info.Sender?.Number;
        }
    }

    /// <summary>
    /// Callable by the network although private, since the attribute is what marks it. A call
    /// without a known sender is noted as player 0.
    /// </summary>
    [RemoteCallable]
    private void Hit(int amount, NetworkMessageInfo info)
    {
        Hp -= amount;
        Calls.Add($"Hit {amount}");
        CallInfo.Add(("Hit", info.Sender?.Number ?? 0, info.ServerTimestamp));
    }

    [RemoteCallable]
    public void Chat(string line, NetworkMessageInfo info)
    {
        // Gives "bob:hello" for a call from bob, and ":hello" when there is no sender or nickname.
        Calls.Add($"{info.Sender?.NickName}:{line}");
        CallInfo.Add(("Chat", info.Sender?.Number ?? 0, info.ServerTimestamp));
    }

    [RemoteCallable]
    public void Del() => Calls.Add("Del");

    // Not marked: the network must not reach it.
    public void Secret() => Calls.Add("Secret");
}

/// <summary>Every network notification of its world, in order.</summary>
public sealed class EventLog : Component, INetworkCallbacks
{
    /// <summary>
    /// Tests compare these texts exactly, so the wording in the handlers below is part of what they
    /// check.
    /// </summary>
    public readonly List<string> Lines = new();

    /// <summary>
    /// Matches a whole line: "random failed NoMatchFound" is found, "random failed" alone is not.
    /// </summary>
    public bool Has(string line) => Lines.Contains(line);

    public void OnConnectedToMaster() => Lines.Add("connected");
    public void OnJoinedLobby() => Lines.Add("lobby");
    public void OnConnectionFailed(DisconnectCause cause) => Lines.Add($"failed {cause}");
    public void OnDisconnected(DisconnectCause cause) => Lines.Add($"disconnected {cause}");
    public void OnCreatedRoom() => Lines.Add("created");
    public void OnCreateRoomFailed(RefusalCode code, string message) => Lines.Add($"create failed {code}");
    public void OnJoinedRoom() => Lines.Add("joined");
    public void OnJoinRoomFailed(RefusalCode code, string message) => Lines.Add($"join failed {code}");
    public void OnJoinRandomFailed(RefusalCode code, string message) => Lines.Add($"random failed {code}");
    public void OnLeftRoom() => Lines.Add("left");
    public void OnPlayerEnteredRoom(Player player) => Lines.Add($"entered {player.Number}");
    public void OnPlayerLeftRoom(Player player) => Lines.Add($"player left {player.Number}");
    public void OnMasterClientSwitched(Player newMaster) => Lines.Add($"master {newMaster.Number}");
    /// <summary>
    /// Lists only the changed keys, joined by commas in the order the dictionary yields them.
    /// </summary>
    public void OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed) =>
        Lines.Add($"props {player.Number} {string.Join(",", changed.Select(kv => $"{kv.Key}={WireValues.Describe(kv.Value)}"))}");
}
