/*
 * Opens client connections, measures round trips to regions and starts local server searches, each
 * on a LiteNetLib manager of its own. Progress depends on the caller polling: TryReceive on a link
 * and Poll on a probe run the LiteNetLib callbacks and send again whatever is due. A link goes
 * through address check, cookie, connection request and then messages, and its outcomes wait in
 * one queue that TryReceive empties. Failures to resolve, start or connect use that queue too, so
 * callers handle them in one place.
 */
using System.Diagnostics;
using System.Net;
using CarrotKeep.Protocol;
using LiteNetLib;

namespace CarrotKeep.Net;

/// <summary>Links to the room service over UDP (LiteNetLib): reliable ordered for control, sequenced for streams.</summary>
public sealed class UdpConnector : IClientConnector, IServerFinder
{
    /// <summary>Silence after which the connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    public IClientLink Connect(string address, byte[] connectRequest) => new UdpLink(address, connectRequest, DisconnectTimeoutMs);

    public IRegionProbe Probe(IReadOnlyList<string> addresses) => new UdpProbe(addresses);

    public IServerSearch Search(IReadOnlyList<int> ports, string gameVersion) => new UdpServerSearch(ports, gameVersion);

    internal static DeliveryMethod Method(Delivery d) => d == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
}

/// <summary>
/// A connection over UDP. The server takes a connection only from an address that proved it
/// receives what is sent to it, so the link first asks for a cookie (an unconnected address
/// check, sent again until answered) and connects with it.
/// </summary>
internal sealed class UdpLink : IClientLink
{
    private const int CheckEveryMs = 250;
    /// <summary>How long the server may take to answer the address check, as long as LiteNetLib tries to connect.</summary>
    private const int CheckTimeoutMs = 5000;

    private readonly NetManager _manager;
    private readonly Queue<LinkEvent> _events = new();
    private IPEndPoint? _endPoint;
    private readonly byte[] _connectRequest;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// One interval in the past, so the first check goes out at once: 0 - (-250) is not below 250.
    /// </summary>
    private long _lastCheckMs = -CheckEveryMs;
    private NetPeer? _peer;
    private bool _closed;

    public UdpLink(string address, byte[] connectRequest, int disconnectTimeoutMs)
    {
        _connectRequest = connectRequest;
        var listener = new EventBasedNetListener();
        _manager = new NetManager(listener)
        {
            DisconnectTimeout = disconnectTimeoutMs,
            AutoRecycle = true,
            IPv6Enabled = false,
            UpdateTime = 5,
            UnconnectedMessagesEnabled = true,
        };
        listener.NetworkReceiveUnconnectedEvent += (from, reader, _) =>
        {
            // Checks are repeated, so several proofs may arrive; only the first may open a
            // connection, and only from the address that was asked.
            if (_peer is not null || _closed || !from.Equals(_endPoint)) return;
            if (MessageCodec.TryDecode(reader.GetRemainingBytesSpan(), out var m, out string _) && m is AddressProofEvent proof) ConnectWith(proof.Cookie);
        };
        listener.PeerConnectedEvent += _ => _events.Enqueue(new LinkEvent(LinkEventKind.Connected, null));
        // The bytes are copied out here because AutoRecycle takes the reader back once the
        // callback returns, while the event still waits in the queue.
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
            _events.Enqueue(new LinkEvent(LinkEventKind.Message, reader.GetRemainingBytes()));
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            if (_closed) return;
            var data = info.AdditionalData is { AvailableBytes: > 0 } extra ? extra.GetRemainingBytes() : null;
            var reason = info.Reason switch
            {
                DisconnectReason.ConnectionRejected => LinkDropReason.Rejected,
                DisconnectReason.ConnectionFailed => LinkDropReason.ConnectFailed,
                DisconnectReason.Timeout => LinkDropReason.Timeout,
                DisconnectReason.RemoteConnectionClose => LinkDropReason.ClosedByRemote,
                DisconnectReason.DisconnectPeerCalled => LinkDropReason.ClosedLocally,
                _ => _peer?.ConnectionState == ConnectionState.Connected ? LinkDropReason.Timeout : LinkDropReason.ConnectFailed,
            };
            _events.Enqueue(new LinkEvent(LinkEventKind.Dropped, data, reason));
        };
        _endPoint = UdpAddress.Resolve(address);
        // Resolving comes first, so no socket is opened for an address that does not resolve. The
        // failure is queued, not thrown, and TryReceive hands it out even though the manager is
        // not running.
        if (_endPoint is null || !_manager.Start())
        {
            _endPoint = null;
            _events.Enqueue(new LinkEvent(LinkEventKind.Dropped, null, LinkDropReason.ConnectFailed));
            return;
        }
        CheckAddress();
    }

    /// <summary>
    /// Sends the next address check when one is due, or gives up. Does nothing once a peer exists,
    /// the link is closed or an earlier failure cleared the end point.
    /// </summary>
    private void CheckAddress()
    {
        if (_peer is not null || _closed || _endPoint is null) return;
        long now = _clock.ElapsedMilliseconds;
        if (now >= CheckTimeoutMs)
        {
            // Without an end point later calls return early, so the drop is queued once, and a
            // late proof no longer matches.
            _endPoint = null;
            _events.Enqueue(new LinkEvent(LinkEventKind.Dropped, null, LinkDropReason.ConnectFailed));
            return;
        }
        if (now - _lastCheckMs < CheckEveryMs) return;
        _lastCheckMs = now;
        _manager.SendUnconnectedMessage(AddressCheckRequest.Padded(), _endPoint);
    }

    /// <summary>
    /// Runs only from the unconnected callback, after the sender matched the end point, which is
    /// therefore not null. Setting _peer ends the address checks.
    /// </summary>
    private void ConnectWith(byte[] cookie)
    {
        _peer = _manager.Connect(_endPoint!, ConnectRequest.WithCookie(_connectRequest, cookie).AsSpan());
        if (_peer is null) _events.Enqueue(new LinkEvent(LinkEventKind.Dropped, null, LinkDropReason.ConnectFailed));
    }

    public int RoundTripMs => _peer?.RoundTripTime ?? 0;

    /// <summary>
    /// Data is dropped silently unless the peer is connected, so wait for the Connected event
    /// before sending.
    /// </summary>
    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_closed || _peer is not { ConnectionState: ConnectionState.Connected } peer) return;
        var method = UdpConnector.Method(delivery);
        // A sequenced packet must fit one datagram; a bigger state goes reliably instead.
        if (method == DeliveryMethod.Sequenced && data.Length > peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced))
            method = DeliveryMethod.ReliableOrdered;
        peer.Send(data, method);
    }

    /// <summary>
    /// Hands out one event per call, so call it until it returns false.
    /// </summary>
    public bool TryReceive(out LinkEvent e)
    {
        if (!_closed && _manager.IsRunning)
        {
            // Polling first lets a proof that has already arrived start the connection before the
            // check is resent or timed out.
            _manager.PollEvents();
            CheckAddress();
        }
        if (_events.Count > 0)
        {
            e = _events.Dequeue();
            return true;
        }
        e = default;
        return false;
    }

    public void Disconnect()
    {
        if (_closed) return;
        // Set before the peer is dropped, so the disconnect callback queues nothing; events not
        // yet read are discarded as well.
        _closed = true;
        _events.Clear();
        if (_peer is not null) _manager.DisconnectPeer(_peer);
        _manager.Stop(true);
    }

    public void Dispose() => Disconnect();
}

/// <summary>Pings each region with an unconnected message and keeps the first answer's round trip.</summary>
internal sealed class UdpProbe : IRegionProbe
{
    private const int ResendMs = 400;

    private readonly NetManager _manager;
    private readonly IPEndPoint?[] _endPoints;
    private readonly int?[] _results;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _lastSentMs = -ResendMs;

    public UdpProbe(IReadOnlyList<string> addresses)
    {
        // An address that does not resolve stays null here: it is neither pinged nor waited for.
        _endPoints = addresses.Select(UdpAddress.Resolve).ToArray();
        _results = new int?[addresses.Count];
        var listener = new EventBasedNetListener();
        _manager = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, AutoRecycle = true };
        listener.NetworkReceiveUnconnectedEvent += (from, reader, kind) =>
        {
            if (!MessageCodec.TryDecode(reader.GetRemainingBytesSpan(), out var m, out _) || m is not PongEvent pong) return;
            // The round trip counts from the ClientTime in the pong: a ping stamped 400 and
            // answered at 455 gives 55. Later answers are ignored, and the loop goes on because
            // two addresses may resolve to the same end point.
            for (int i = 0; i < _endPoints.Length; i++)
            {
                if (_endPoints[i] is { } ep && ep.Equals(from) && _results[i] is null)
                    _results[i] = (int)Math.Max(0, _clock.ElapsedMilliseconds - pong.ClientTime);
            }
        };
        _manager.Start();
    }

    public IReadOnlyList<int?> RoundTrips => _results;

    /// <summary>
    /// True when each resolved region has answered, or at once if the manager is not running. There
    /// is no time limit here: a silent region keeps it false, so the caller decides when to stop.
    /// </summary>
    public bool Poll()
    {
        if (!_manager.IsRunning) return true;
        long now = _clock.ElapsedMilliseconds;
        if (now - _lastSentMs >= ResendMs)
        {
            _lastSentMs = now;
            var ping = MessageCodec.Encode(new PingRequest { ClientTime = now });
            for (int i = 0; i < _endPoints.Length; i++)
                if (_results[i] is null && _endPoints[i] is { } ep) _manager.SendUnconnectedMessage(ping, ep);
        }
        _manager.PollEvents();
        for (int i = 0; i < _endPoints.Length; i++)
            if (_results[i] is null && _endPoints[i] is not null) return false;
        return true;
    }

    public void Dispose() => _manager.Stop();
}
