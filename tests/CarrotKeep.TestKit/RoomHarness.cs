using CarrotKeep.Engine;
using CarrotKeep.Net;
using CarrotKeep.Protocol;
using CarrotKeep.Server;

namespace CarrotKeep.TestKit;

/// <summary>
/// A room in one process: the room service over an in-memory network that encodes every
/// message to bytes, and the client worlds attached to it, stepped together frame by frame
/// in the order they were attached.
/// </summary>
public class RoomHarness : IDisposable
{
    public const float FrameSeconds = 0.016f;
    public const int FrameMs = 16;

    private readonly List<World> _worlds = new();

    private readonly ServiceOptions _options;

    public RoomHarness(ServiceOptions? options = null, LinkConditions? conditions = null)
    {
        _options = options ?? new ServiceOptions();
        Network = new MemoryNetwork("memory-eu") { Conditions = conditions ?? new LinkConditions() };
        Service = new RoomService(_options, Network, () => Network.NowMs);
        Network.Handler = Service;
        Connector = new MemoryConnector(Network);
    }

    public MemoryNetwork Network { get; }
    public RoomService Service { get; private set; }
    public MemoryConnector Connector { get; }

    /// <summary>The server process ends (every connection closed) and a new one starts on the same address, with no rooms.</summary>
    public void Restart()
    {
        Service.DisconnectAll(DisconnectCode.ServerShutdown, "the server is shutting down");
        Service = new RoomService(_options, Network, () => Network.NowMs);
        Network.Handler = Service;
    }

    /// <summary>The address the room's server is reached at.</summary>
    public string Address => Network.Address;

    /// <summary>The room's clock, in milliseconds since it started.</summary>
    public long ClockMs => Network.NowMs;

    /// <summary>Gives <paramref name="world"/> a client whose only region is this room's network, and steps it from now on.</summary>
    public NetworkClient Attach(World world, IClientConnector? connector = null)
    {
        var settings = new NetworkSettings();
        settings.Regions.Clear();
        settings.Regions.Add(new Region("eu", Network.Address));
        var client = NetworkClient.Attach(world, connector ?? Connector, settings, () => Network.NowMs);
        _worlds.Add(world);
        return client;
    }

    /// <summary>Ends a world as closing its window does (quit hooks, settings to disk) and steps it no more.</summary>
    public void Close(World world)
    {
        world.Shutdown();
        _worlds.Remove(world);
        world.Dispose();
    }

    /// <summary>
    /// The server's process stopped (SIGSTOP): it hears and sends nothing, and what the clients
    /// send waits for it, until it goes on.
    /// </summary>
    public bool ServicePaused { get; set; }

    /// <summary>One frame: the network's clock moves, the service takes what arrived, every world steps.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Network.Advance(FrameMs);
            if (!ServicePaused)
            {
                Network.Pump();
                Service.Tick();
            }
            foreach (var w in _worlds) StepWorld(w);
        }
    }

    /// <summary>One world's frame; the game bench times the master's here.</summary>
    protected virtual void StepWorld(World world) => world.Step(FrameSeconds);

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

    public virtual void Dispose()
    {
        foreach (var w in _worlds) w.Dispose();
    }
}
