using System.Buffers;

namespace CarrotKeep.Protocol;

/// <summary>Delay and loss of an in-memory link.</summary>
public sealed record LinkConditions(int DelayMs = 0, double SequencedLoss = 0);

/// <summary>
/// A service reachable in memory: links carry bytes both ways with an optional delay and,
/// for sequenced messages only, loss (reliable ones always arrive, in order). Time is the
/// network's own clock, moved by <see cref="Advance"/>; <see cref="Pump"/> hands the service
/// what is due. Single-threaded: the test that steps the worlds steps this too.
/// </summary>
public sealed class MemoryNetwork : IPeerSink
{
    private readonly Dictionary<int, MemoryLink> _links = new();
    private readonly List<Inbound> _inbound = new();
    private readonly Random _random;
    private int _nextPeer = 1;
    private long _sequence;

    public MemoryNetwork(string address = "memory", int seed = 1)
    {
        Address = address;
        _random = new Random(seed);
    }

    public string Address { get; }

    /// <summary>The service behind this network; set before the first connection.</summary>
    public IPeerHandler? Handler { get; set; }

    public LinkConditions Conditions { get; set; } = new();

    public long NowMs { get; private set; }

    /// <summary>Messages carried so far, both ways.</summary>
    public long MessagesCarried { get; private set; }

    public long BytesCarried { get; private set; }

    public void Advance(long milliseconds) => NowMs += Math.Max(0, milliseconds);

    public int LinkCount => _links.Count;

    private IPeerHandler Service => Handler ?? throw new InvalidOperationException("the memory network has no service");

    /// <summary>Opens a link; each link has an address of its own unless one is given.</summary>
    public MemoryLink Connect(byte[] connectRequest, LinkConditions? conditions = null, string? from = null)
    {
        int peer = _nextPeer++;
        var link = new MemoryLink(this, peer, conditions ?? Conditions, from ?? $"client-{peer}");
        Queue(link, InboundKind.Connect, connectRequest.ToArray(), Delivery.Reliable);
        return link;
    }

    /// <summary>Delivers to the service everything that has arrived by now, in arrival order.</summary>
    public void Pump()
    {
        if (_inbound.Count == 0) return;
        var due = _inbound.Where(i => i.At <= NowMs).OrderBy(i => i.At).ThenBy(i => i.Sequence).ToList();
        if (due.Count == 0) return;
        _inbound.RemoveAll(i => i.At <= NowMs);
        foreach (var item in due)
        {
            try
            {
                Deliver(item);
            }
            finally
            {
                if (item.Pooled) ArrayPool<byte>.Shared.Return(item.Data);
            }
        }
    }

    private void Deliver(Inbound item)
    {
        var link = item.Link;
        switch (item.Kind)
        {
            case InboundKind.Connect:
                if (link.Closed) return;
                var refusal = Service.Admit(item.Data, link.From);
                if (refusal is not null)
                {
                    link.Enqueue(new LinkEvent(LinkEventKind.Dropped, refusal.ToArray(), LinkDropReason.Rejected), NowMs + link.Conditions.DelayMs);
                    link.Closed = true;
                    return;
                }
                _links[link.Peer] = link;
                link.ServiceKnows = true;
                link.Enqueue(new LinkEvent(LinkEventKind.Connected, null), NowMs + link.Conditions.DelayMs);
                Service.OnConnected(link.Peer, item.Data, link.From);
                break;
            case InboundKind.Message:
                if (!link.ServiceKnows) return;
                Service.OnReceived(link.Peer, item.Data.AsSpan(0, item.Length), item.Delivery);
                break;
            case InboundKind.Disconnect or InboundKind.Silence:
                if (!link.ServiceKnows) return;
                link.ServiceKnows = false;
                _links.Remove(link.Peer);
                Service.OnDisconnected(link.Peer, timedOut: item.Kind == InboundKind.Silence);
                break;
        }
    }

    internal void Queue(MemoryLink link, InboundKind kind, byte[] data, Delivery delivery) => Queue(link, kind, data, data.Length, false, delivery);

    /// <summary>A <paramref name="pooled"/> buffer goes back to the shared pool once delivered or lost.</summary>
    internal void Queue(MemoryLink link, InboundKind kind, byte[] data, int length, bool pooled, Delivery delivery)
    {
        if (kind == InboundKind.Message)
        {
            if (delivery == Delivery.Sequenced && link.Conditions.SequencedLoss > 0 && _random.NextDouble() < link.Conditions.SequencedLoss)
            {
                if (pooled) ArrayPool<byte>.Shared.Return(data);
                return;
            }
            MessagesCarried++;
            BytesCarried += length;
        }
        _inbound.Add(new Inbound(link, kind, data, length, pooled, delivery, NowMs + link.Conditions.DelayMs, _sequence++));
    }

    // ---- the service's side ----

    void IPeerSink.Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_links.TryGetValue(peer, out var link)) return;
        if (delivery == Delivery.Sequenced && link.Conditions.SequencedLoss > 0 && _random.NextDouble() < link.Conditions.SequencedLoss)
            return;
        MessagesCarried++;
        BytesCarried += data.Length;
        link.Enqueue(new LinkEvent(LinkEventKind.Message, data.ToArray()), NowMs + link.Conditions.DelayMs);
    }

    void IPeerSink.Disconnect(int peer, byte[] notice)
    {
        if (!_links.Remove(peer, out var link)) return;
        link.ServiceKnows = false;
        link.Enqueue(new LinkEvent(LinkEventKind.Dropped, notice.ToArray(), LinkDropReason.ClosedByRemote), NowMs + link.Conditions.DelayMs);
    }

    /// <summary>Cuts a link as if the client vanished: the service hears of it as a time-out, the client does not.</summary>
    public void Sever(MemoryLink link) => Queue(link, InboundKind.Silence, Array.Empty<byte>(), Delivery.Reliable);

    internal enum InboundKind : byte { Connect, Message, Disconnect, Silence }

    private readonly record struct Inbound(MemoryLink Link, InboundKind Kind, byte[] Data, int Length, bool Pooled, Delivery Delivery, long At, long Sequence);
}

/// <summary>One client's end of a <see cref="MemoryNetwork"/> link.</summary>
public sealed class MemoryLink : IClientLink
{
    private readonly MemoryNetwork _network;
    private readonly Queue<(LinkEvent Event, long At)> _events = new();

    internal MemoryLink(MemoryNetwork network, int peer, LinkConditions conditions, string from)
    {
        _network = network;
        Peer = peer;
        Conditions = conditions;
        From = from;
    }

    public int Peer { get; }

    /// <summary>The address the service sees this link come from.</summary>
    public string From { get; }

    public LinkConditions Conditions { get; set; }

    internal bool Closed;
    internal bool ServiceKnows;

    public int RoundTripMs => Conditions.DelayMs * 2;

    internal void Enqueue(LinkEvent e, long at)
    {
        // Keep arrival order even if the delay changed in between.
        if (_events.Count > 0)
        {
            long last = 0;
            foreach (var x in _events) last = x.At;
            at = Math.Max(at, last);
        }
        _events.Enqueue((e, at));
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (Closed) return;
        // A pooled copy: a client's every message otherwise costs an array, which a real link does not.
        var buffer = ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(buffer);
        _network.Queue(this, MemoryNetwork.InboundKind.Message, buffer, data.Length, true, delivery);
    }

    public bool TryReceive(out LinkEvent e)
    {
        if (_events.Count > 0 && _events.Peek().At <= _network.NowMs)
        {
            e = _events.Dequeue().Event;
            if (e.Kind == LinkEventKind.Dropped) Closed = true;
            return !Closed || e.Kind == LinkEventKind.Dropped;
        }
        e = default;
        return false;
    }

    public void Disconnect()
    {
        if (Closed) return;
        Closed = true;
        _events.Clear();
        _network.Queue(this, MemoryNetwork.InboundKind.Disconnect, Array.Empty<byte>(), Delivery.Reliable);
    }

    public void Dispose() => Disconnect();
}

/// <summary>Connects clients to in-memory services by address, like regions of a real service.</summary>
public sealed class MemoryConnector : IClientConnector, IServerFinder
{
    private readonly Dictionary<string, MemoryNetwork> _networks = new(StringComparer.OrdinalIgnoreCase);

    public MemoryConnector(params MemoryNetwork[] networks)
    {
        foreach (var n in networks) _networks[n.Address] = n;
    }

    /// <summary>Conditions of the next link opened to each network (defaults to the network's).</summary>
    public LinkConditions? LinkConditions { get; set; }

    public MemoryLink? LastLink { get; private set; }

    public IClientLink Connect(string address, byte[] connectRequest)
    {
        if (!_networks.TryGetValue(address, out var network)) return new DeadLink();
        return LastLink = network.Connect(connectRequest, LinkConditions);
    }

    public IRegionProbe Probe(IReadOnlyList<string> addresses) => new MemoryProbe(addresses.Select(a =>
        _networks.TryGetValue(a, out var n) && n.Handler is not null ? (int?)(n.Conditions.DelayMs * 2) : null).ToList());

    /// <summary>Every network of this connector counts as on the local network; its service answers as it would a broadcast.</summary>
    public IServerSearch Search(IReadOnlyList<int> ports, string gameVersion) => new MemorySearch(this, gameVersion);

    // Asks once a second of each network's clock, as the UDP search does, and keeps the last answer.
    private sealed class MemorySearch(MemoryConnector connector, string gameVersion) : IServerSearch
    {
        private readonly Dictionary<MemoryNetwork, (FoundServer? Server, long AskedMs)> _asked = new();

        public IReadOnlyList<FoundServer> Found { get; private set; } = [];

        public void Poll()
        {
            foreach (var n in connector._networks.Values)
            {
                if (_asked.TryGetValue(n, out var last) && n.NowMs - last.AskedMs < 1000) continue;
                var ask = MessageCodec.Encode(new DiscoverRequest { ClientTime = n.NowMs, GameVersion = gameVersion });
                FoundServer? heard = null;
                if (n.Handler?.AnswerProbe(ask, "lan") is { } answer && MessageCodec.TryDecode(answer, out var m, out _) && m is ServerInfoEvent info)
                    heard = new FoundServer(n.Address, info.ServerId, n.Conditions.DelayMs * 2, info.Rooms, info.Players, info.MaxPlayersPerRoom);
                _asked[n] = (heard, n.NowMs);
            }
            Found = _asked.Values.Where(a => a.Server is not null).Select(a => a.Server!).OrderBy(f => f.RoundTripMs).ToList();
        }

        public void Dispose() { }
    }

    private sealed class MemoryProbe : IRegionProbe
    {
        public MemoryProbe(IReadOnlyList<int?> results) => RoundTrips = results;
        public IReadOnlyList<int?> RoundTrips { get; }
        public bool Poll() => true;
        public void Dispose() { }
    }

    /// <summary>An address nobody serves: the connection attempt fails at the first poll.</summary>
    private sealed class DeadLink : IClientLink
    {
        private bool _told;
        public int RoundTripMs => 0;
        public void Send(ReadOnlySpan<byte> data, Delivery delivery) { }
        public void Disconnect() => _told = true;
        public void Dispose() => _told = true;

        public bool TryReceive(out LinkEvent e)
        {
            e = new LinkEvent(LinkEventKind.Dropped, null, LinkDropReason.ConnectFailed);
            if (_told) return false;
            _told = true;
            return true;
        }
    }
}
