/*
 * Lets connections in and out. Admit judges a connection request without registering anything;
 * OnConnected then enters the peer in _peers and counts its address in _peersPerAddress. A
 * disconnect, a kick and a shutdown all end in RemovePeer, which takes the peer out of its room
 * and undoes both entries. The two collections must change together, because Admit measures its
 * limits against them.
 */
using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

public sealed partial class RoomService
{
    /// <summary>
    /// Returns null to let the connection in, or the encoded notice to refuse it with. The first
    /// check that fails decides the answer, so a client with the wrong protocol hears of that even
    /// when the service is also full. No place is reserved here: the counts rise in OnConnected.
    /// </summary>
    public byte[]? Admit(ReadOnlySpan<byte> connectRequest, string address)
    {
        string? refusal = null;
        var code = DisconnectCode.None;
        if (!MessageCodec.TryDecode(connectRequest, out var m, out var error) || m is not ConnectRequest req)
        {
            code = DisconnectCode.BadConnectRequest;
            refusal = m is null ? $"the connection request does not decode: {error}" : "the first message must be a connection request";
        }
        else if (req.ProtocolVersion != Limits.ProtocolVersion)
        {
            code = DisconnectCode.ProtocolMismatch;
            refusal = $"protocol version {req.ProtocolVersion} differs from the service's {Limits.ProtocolVersion}";
        }
        else if (_options.GameVersion is { } v && req.GameVersion != v)
        {
            code = DisconnectCode.VersionMismatch;
            refusal = $"game version \"{req.GameVersion}\" differs from the service's \"{v}\"";
        }
        else if (Draining)
        {
            code = DisconnectCode.ServerShutdown;
            refusal = "the server is restarting";
        }
        else if (_peers.Count >= _options.MaxPeers)
        {
            code = DisconnectCode.ServerFull;
            refusal = $"the service is full ({_options.MaxPeers} connections)";
        }
        else if (_peersPerAddress.GetValueOrDefault(address) >= _options.MaxPeersPerAddress)
        {
            // With a limit of 4, the fourth connection passes at a count of 3 and the fifth is
            // refused at 4.
            code = DisconnectCode.ServerFull;
            refusal = $"{_options.MaxPeersPerAddress} connections from one address at most";
        }
        if (refusal is null) return null;
        Stats.ConnectionsRefused++;
        // The statistic counts each refusal, while the log line depends on _refusalLog letting it
        // through at this time.
        if (_refusalLog.TryPass(Now)) _log.ConnectionRefused(code, refusal);
        return MessageCodec.Encode(new DisconnectNotice { Code = code, Text = refusal });
    }

    public void OnConnected(int peer, ReadOnlySpan<byte> connectRequest, string address)
    {
        // The result is ignored: a request that is no ConnectRequest becomes an empty one on the
        // next line, and the peer is registered all the same.
        MessageCodec.TryDecode(connectRequest, out var m, out _);
        var req = m as ConnectRequest ?? new ConnectRequest();
        var p = new ServicePeer(peer, address, req.GameVersion, PlayerNames.Clean(req.Nickname), Now, _options);
        _peers[peer] = p;
        _peersPerAddress[address] = _peersPerAddress.GetValueOrDefault(address) + 1;
        _log.Connected(peer, req.GameVersion, req.Nickname);
        Send(p, new WelcomeEvent { ServerTime = Now, MaxPlayersPerRoom = _options.MaxPlayersPerRoom });
        // Where to come back through should this server die: the others of its directory.
        TellServers(p);
    }

    // Everyone connected hears where the servers are now, so a player can come back through one that lives.
    private void TellServers()
    {
        if (ServerList() is not { } list) return;
        // Encoded once, and the same bytes go to each peer.
        var bytes = Encode(list);
        foreach (var p in _peers.Values) SendRaw(p, bytes, list.Delivery);
    }

    private void TellServers(ServicePeer p)
    {
        if (ServerList() is { } list) Send(p, list);
    }

    /// <summary>
    /// Null when the directory knows no servers, and then the callers send nothing.
    /// </summary>
    private ServerListEvent? ServerList() =>
        _directory.Servers is { Count: > 0 } servers ? new ServerListEvent { Addresses = servers.Take(ServerListEvent.MaxServers).ToArray() } : null;

    public void OnDisconnected(int peer, bool timedOut = false)
    {
        // A peer already removed by a kick or a shutdown is not found here, so it is not logged or
        // removed twice.
        if (!_peers.TryGetValue(peer, out var p)) return;
        _log.Disconnected(peer);
        // Must come before RemovePeer, which clears p.Room. For a player in a room, Leave writes
        // the time-out line.
        if (timedOut && p.Room is null) _log.TimedOutOutsideRoom(peer, p.Nickname);
        RemovePeer(p, timedOut ? "timed_out" : "disconnected");
    }


    /// <summary>Closes a connection with a reason, as if the peer had left.</summary>
    public void Kick(int peer, DisconnectCode code, string reason)
    {
        if (_peers.TryGetValue(peer, out var p)) Kick(new KickOrder(p, code, reason));
    }

    /// <summary>Does a kick room traffic decided (alone); one whose peer has gone meanwhile does nothing.</summary>
    public void Kick(KickOrder order)
    {
        var p = order.Peer;
        if (p.Gone) return;
        Stats.Kicks++;
        _log.DisconnectPeer(p.Id, order.Code, order.Reason);
        // The peer is removed before the connection closes, so a disconnect reported for it
        // afterwards finds nothing to do.
        RemovePeer(p, "kicked");
        _sink.Disconnect(p.Id, MessageCodec.Encode(new DisconnectNotice { Code = order.Code, Text = order.Reason }));
    }

    /// <summary>Closes every connection, telling each peer why (shutdown).</summary>
    public void DisconnectAll(DisconnectCode code, string reason)
    {
        var notice = MessageCodec.Encode(new DisconnectNotice { Code = code, Text = reason });
        // Walks a copy, since RemovePeer takes entries out of _peers.
        foreach (var p in _peers.Values.ToList())
        {
            RemovePeer(p, "shutdown");
            _sink.Disconnect(p.Id, notice);
        }
    }

    /// <summary>
    /// Gone makes a second removal do nothing; without it the address would be counted down twice.
    /// </summary>
    private void RemovePeer(ServicePeer p, string how)
    {
        if (p.Gone) return;
        p.Gone = true;
        // Leaving as inactive keeps the player's place if the room has a time to live.
        if (p.Room is not null) Leave(p, inactive: true, how);
        _peers.Remove(p.Id);
        if (_peersPerAddress.TryGetValue(p.Address, out int n))
        {
            // The last connection of an address takes its entry away, so the dictionary does not
            // fill with addresses at zero.
            if (n <= 1) _peersPerAddress.Remove(p.Address);
            else _peersPerAddress[p.Address] = n - 1;
        }
    }
}

/// <summary>A connection to close and why: decided where the service cannot close it at once.</summary>
public readonly record struct KickOrder(ServicePeer Peer, DisconnectCode Code, string Reason);
