/*
 * Gives tests a server in the same process, game clients and raw peers that talk over real UDP on
 * loopback. LocalServer starts the server and keeps its log, UdpWorlds builds a client world whose
 * Box template carries a Crate, and RawUdpPeer connects without the game client so a test controls
 * each byte. Worlds and raw peers do nothing on their own: Poll.Until steps the worlds, and a raw
 * peer handles its events only inside PollEvents, on the thread that polls it. Padded builds
 * messages of an exact encoded size.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;
using CarrotKeep.Protocol;
using LiteNetLib;

namespace CarrotKeep.Server.Tests;

/// <summary>A room server on 127.0.0.1 and a free port, with its log kept for the test.</summary>
public sealed class LocalServer : IDisposable
{
    public LocalServer(Action<ServerSettings>? configure = null)
    {
        Settings = new ServerSettings { Host = "127.0.0.1", Port = 0, LogLevel = "info" };
        // Runs before the server is built, so a test's changes apply from the start.
        configure?.Invoke(Settings);
        Log = new StringWriter();
        Server = new UdpRoomServer(Settings, new ServerLog(TextWriter.Synchronized(Log), Settings.ParsedLogLevel));
        Assert.True(Server.Start());
    }

    public ServerSettings Settings { get; }
    public StringWriter Log { get; }
    public UdpRoomServer Server { get; }
    /// <summary>
    /// Reads the server's port and not Settings.Port, which is 0 to let the system choose.
    /// </summary>
    public string Address => $"127.0.0.1:{Server.Port}";

    public string LogText
    {
        get
        {
            lock (Log) return Log.ToString();
        }
    }

    /// <summary>
    /// Copied inside WithService, so the test gets figures that do not change while it checks them.
    /// </summary>
    public ServiceStats Stats => Server.WithService(s => s.Stats.Copy());

    public void Dispose() => Server.Dispose();
}

/// <summary>Polls until the condition holds, stepping client worlds in between; false at the time limit.</summary>
public static class Poll
{
    public static bool Until(Func<bool> condition, int timeoutMs = 8000, params World[] worlds) => Until(condition, timeoutMs, worlds, null);

    public static bool Until(Func<bool> condition, int timeoutMs, IEnumerable<World> worlds, Action? each)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            // Each pass moves the worlds on by 0.016 whatever real time has gone by, so their
            // clocks do not match the stopwatch.
            foreach (var w in worlds) w.Step(0.016f);
            each?.Invoke();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        // One last look at the time limit, so the condition is checked at least once even with a
        // time-out of 0.
        return condition();
    }
}

/// <summary>A client world over real UDP, with one networked template.</summary>
public static class UdpWorlds
{
    public static (World World, NetworkClient Client) Create(string name, params string[] addresses)
    {
        var world = new World(new WorldOptions { Name = name });
        world.Templates.Register("Box", () =>
        {
            var go = new GameObject("Box");
            go.AddComponent<NetworkView>();
            go.AddComponent<Crate>();
            return go;
        });
        var settings = new NetworkSettings { ProbeTimeoutMs = 600 };
        // Drops the preset regions so the client knows only the test's addresses, named r0, r1 and
        // so on in the order given.
        settings.Regions.Clear();
        for (int i = 0; i < addresses.Length; i++) settings.Regions.Add(new Region($"r{i}", addresses[i]));
        var client = NetworkClient.Attach(world, new UdpConnector { DisconnectTimeoutMs = 3000 }, settings);
        client.NickName = name;
        return (world, client);
    }
}

public sealed class Crate : Component, IStateStreamed
{
    public float Hp = 100;
    public object?[]? DataAtAwake;
    public readonly List<string> Calls = new();

    /// <summary>
    /// Keeps the spawn data as it stood when Awake ran, so a test can check that it was already
    /// there. It needs a NetworkView on the same object, which the Box template adds before the
    /// Crate.
    /// </summary>
    protected override void Awake() => DataAtAwake = GetComponent<NetworkView>()!.SpawnData;

    public void OnStreamState(StateStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            // The order is the format: Hp and then Position, and the reading branch must take them
            // in the same order and types.
            stream.SendNext(Hp);
            stream.SendNext(Transform.Position);
        }
        else
        {
            Hp = stream.ReceiveNext<float>();
            Transform.Position = stream.ReceiveNext<Vector3>();
        }
    }

    /// <summary>
    /// Records each call as "nickname:line". Without a sender the part before the colon is empty.
    /// </summary>
    [RemoteCallable]
    public void Chat(string line, NetworkMessageInfo info) => Calls.Add($"{info.Sender?.NickName}:{line}");
}

/// <summary>A LiteNetLib peer that sends whatever bytes a test gives it.</summary>
public sealed class RawUdpPeer : IDisposable
{
    private readonly NetManager _manager;
    private NetPeer? _peer;

    public RawUdpPeer(string address, string version = "", string nickname = "raw", int disconnectTimeoutMs = 3000, LiteNetLib.Layers.PacketLayerBase? layer = null, bool proveAddress = true)
        : this(address, MessageCodec.Encode(new ConnectRequest { GameVersion = version, Nickname = nickname }), disconnectTimeoutMs, layer, proveAddress)
    {
    }

    /// <summary>Connects as the game does (the address check, then the connect with its cookie), or, without <paramref name="proveAddress"/>, as a game from before it.</summary>
    public RawUdpPeer(string address, byte[] connectRequest, int disconnectTimeoutMs = 3000, LiteNetLib.Layers.PacketLayerBase? layer = null, bool proveAddress = true)
    {
        var listener = new EventBasedNetListener();
        // AutoRecycle takes the reader back after each handler, so the handlers decode at once and
        // keep no reader. UnconnectedMessagesEnabled is needed to receive the address proof, which
        // comes before there is a connection.
        _manager = new NetManager(listener, layer) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = disconnectTimeoutMs, UpdateTime = 2, UnconnectedMessagesEnabled = true };
        listener.PeerConnectedEvent += _ => Connected = true;
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            // Bytes that do not decode are dropped silently, so a test waiting for them only sees
            // its time limit pass.
            if (MessageCodec.TryDecode(reader.GetRemainingBytesSpan(), out var m, out _)) Received.Add(m!);
        };
        listener.PeerDisconnectedEvent += (who, info) =>
        {
            Dropped = true;
            // Notice stays null when the disconnect carried no data, as on a time-out, or some
            // other message.
            if (info.AdditionalData is { AvailableBytes: > 0 } d && MessageCodec.TryDecode(d.GetRemainingBytesSpan(), out var m, out _))
                Notice = m as DisconnectNotice;
        };
        _manager.Start();
        var ep = UdpAddress.Resolve(address)!;
        if (!proveAddress)
        {
            _peer = _manager.Connect(ep, connectRequest.AsSpan());
            return;
        }
        listener.NetworkReceiveUnconnectedEvent += (from, reader, _) =>
        {
            // Only the first proof from the server's own address opens the connection. Later
            // answers to repeated requests find _peer set and are ignored.
            if (_peer is null && from.Equals(ep) && MessageCodec.TryDecode(reader.GetRemainingBytesSpan(), out var m, out string _) && m is AddressProofEvent proof)
                _peer = _manager.Connect(ep, ConnectRequest.WithCookie(connectRequest, proof.Cookie).AsSpan());
        };
        var clock = Stopwatch.StartNew();
        // Starting asked at -1000 sends the first request at once; after that it repeats each 200
        // ms, as UDP may lose one. After 3 s the constructor returns without a connection, and
        // WaitConnected tells the test.
        for (long asked = -1000; _peer is null && clock.ElapsedMilliseconds < 3000; Thread.Sleep(1))
        {
            if (clock.ElapsedMilliseconds - asked >= 200)
            {
                _manager.SendUnconnectedMessage(AddressCheckRequest.Padded(), ep);
                asked = clock.ElapsedMilliseconds;
            }
            _manager.PollEvents();
        }
    }

    /// <summary>
    /// Stays true after a drop, so look at Dropped to learn whether the peer is still connected.
    /// </summary>
    public bool Connected { get; private set; }
    public bool Dropped { get; private set; }
    public DisconnectNotice? Notice { get; private set; }
    public List<Message> Received { get; } = new();

    public T? Last<T>() where T : Message => Received.OfType<T>().LastOrDefault();

    public void Poll() => _manager.PollEvents();

    public void Send(Message m, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Send(MessageCodec.Encode(m), method);

    /// <summary>
    /// Does nothing while there is no live connection, so tests can go on sending after being
    /// kicked, but must call WaitConnected before the first send.
    /// </summary>
    public void Send(byte[] bytes, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (_peer is { ConnectionState: ConnectionState.Connected } p) p.Send(bytes, method);
    }

    public int QueuedReliable => _peer?.GetPacketsCountInReliableQueue(0, true) ?? 0;

    /// <summary>Vanishes without a word: no disconnect packet, no more acknowledgements.</summary>
    public void Vanish() => _manager.Stop(false);

    /// <summary>
    /// Stops early on a refusal as well, and then returns false, with the reason in Notice if one
    /// was sent.
    /// </summary>
    public bool WaitConnected(int timeoutMs = 5000) => Poll_(() => Connected || Dropped, timeoutMs) && Connected;

    public bool Poll_(Func<bool> condition, int timeoutMs = 5000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            Poll();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        Poll();
        return condition();
    }

    /// <summary>
    /// Passing true tells the server about the disconnect, unlike Vanish.
    /// </summary>
    public void Dispose() => _manager.Stop(true);
}

/// <summary>Messages padded with texts to an exact size, for the frame's boundary.</summary>
public static class Padded
{
    /// <summary>A list of texts that brings a message to exactly <paramref name="bytes"/> bytes.</summary>
    public static T To<T>(int bytes, Func<object?[], T> make) where T : Message
    {
        // Finds the filler length by measuring. The first pass has no filler and the gap is added
        // to chars; the filler's own overhead may then overshoot, and the negative gap takes that
        // off. With made-up numbers: for 1,000 bytes and a bare message of 40, chars becomes 960;
        // if that measures 1,004, the next try is 956.
        int chars = 0;
        var w = new WireWriter(1024);
        for (int i = 0; i < 8; i++)
        {
            w.Clear();
            MessageCodec.TryEncode(make(Filler(chars)), w);
            if (w.Length == bytes) return make(Filler(chars));
            chars += bytes - w.Length;
        }
        throw new InvalidOperationException("no filler gives that size");
    }

    private static object?[] Filler(int chars)
    {
        var parts = new List<object?>();
        // Splits the text into pieces of at most 16,000: 40,000 gives 16,000, 16,000 and 8,000.
        // Zero or less gives an empty array.
        for (; chars > 0; chars -= 16_000) parts.Add(new string('x', Math.Min(chars, 16_000)));
        return parts.ToArray();
    }
}
