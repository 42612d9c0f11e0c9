/*
 * Finds game servers by sending discovery requests and collecting the answers in a table keyed by
 * server id. The caller drives it through Poll, which asks when a second has passed, lets
 * LiteNetLib deliver waiting answers to Heard, drops stale entries and then rebuilds the sorted
 * list behind Found. Found therefore changes only when Poll runs.
 */
using System.Diagnostics;
using System.Net;
using CarrotKeep.Protocol;
using LiteNetLib;

namespace CarrotKeep.Net;

/// <summary>
/// LiteNetLib's broadcast discovery: asks every second on each port, as a broadcast on the
/// local network and straight to this machine, and lists who answers. A server heard on two
/// addresses (its own and the loopback) is listed once; one not heard for a while is dropped.
/// </summary>
internal sealed class UdpServerSearch : IServerSearch
{
    private const int AskEveryMs = 1000;
    private const int ForgetAfterMs = 4000;

    private readonly NetManager _manager;
    private readonly int[] _ports;
    private readonly string _gameVersion;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Dictionary<long, (FoundServer Server, long HeardMs, bool Loopback)> _heard = new();
    private long _askedMs = -AskEveryMs;
    private List<FoundServer> _found = new();
    private IPEndPoint[] _also = Array.Empty<IPEndPoint>();

    public UdpServerSearch(IReadOnlyList<int> ports, string gameVersion)
    {
        _ports = ports.Where(p => p is > 0 and <= 65535).Distinct().ToArray();
        _gameVersion = gameVersion;
        var listener = new EventBasedNetListener();
        _manager = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, AutoRecycle = true };
        listener.NetworkReceiveUnconnectedEvent += (from, reader, _) => Heard(from, reader.GetRemainingBytesSpan());
        _manager.Start();
    }

    public IReadOnlyList<FoundServer> Found => _found;

    public void AskAlso(IReadOnlyList<string> addresses)
    {
        _also = addresses.Select(UdpAddress.Resolve).OfType<IPEndPoint>().ToArray();
        // Makes the next Poll ask at once, since now + 1000 is at least 1000. The new addresses
        // replace those given before.
        _askedMs = -AskEveryMs;
    }

    public void Poll()
    {
        if (!_manager.IsRunning) return;
        long now = _clock.ElapsedMilliseconds;
        if (now - _askedMs >= AskEveryMs)
        {
            _askedMs = now;
            var ask = MessageCodec.Encode(new DiscoverRequest { ClientTime = now, GameVersion = _gameVersion });
            foreach (int port in _ports)
            {
                _manager.SendBroadcast(ask, port);
                _manager.SendUnconnectedMessage(ask, new IPEndPoint(IPAddress.Loopback, port));
            }
            foreach (var to in _also) _manager.SendUnconnectedMessage(ask, to);
        }
        _manager.PollEvents();
        // An entry heard at 1000 stays through 5000 and goes at the first poll after that. The
        // time was read before polling, so a server heard during this call stays.
        foreach (var (id, entry) in _heard.ToList())
            if (now - entry.HeardMs > ForgetAfterMs) _heard.Remove(id);
        // A new list each time, so one handed out earlier does not change under its reader.
        _found = _heard.Values.Select(e => e.Server).OrderBy(s => s.RoundTripMs).ThenBy(s => s.Address, StringComparer.Ordinal).ToList();
    }

    private void Heard(IPEndPoint from, ReadOnlySpan<byte> data)
    {
        if (!MessageCodec.TryDecode(data, out var m, out _) || m is not ServerInfoEvent info) return;
        long now = _clock.ElapsedMilliseconds;
        int rtt = (int)Math.Clamp(now - info.ClientTime, 0, 60_000);
        var server = new FoundServer($"{from.Address}:{from.Port}", info.ServerId, rtt, info.Rooms, info.Players, info.MaxPlayersPerRoom);
        bool loopback = IPAddress.IsLoopback(from.Address);
        // This machine's own servers keep their loopback address: it works whatever the network.
        if (!loopback && _heard.TryGetValue(info.ServerId, out var known) && known.Loopback)
        {
            // A network answer of 3 ms after a loopback one of 1 ms keeps the loopback address and
            // 1 ms. Setting the flag again below holds that address for the following answers too.
            server = server with { Address = known.Server.Address, RoundTripMs = Math.Min(rtt, known.Server.RoundTripMs) };
            loopback = true;
        }
        _heard[info.ServerId] = (server, now, loopback);
    }

    public void Dispose() => _manager.Stop();
}
