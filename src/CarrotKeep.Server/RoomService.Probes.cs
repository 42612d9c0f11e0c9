using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

public sealed partial class RoomService
{
    /// <summary>Address gates for probes kept at most; past it, the oldest quiet ones are forgotten.</summary>
    private const int MaxProbeAddresses = 4096;

    /// <summary>
    /// A ping or a discovery, answered on the transport's thread beside everything else: it
    /// takes only the probes' lock, never the rooms', so a flood of probes stalls no room.
    /// </summary>
    public byte[]? AnswerProbe(ReadOnlySpan<byte> data, string address)
    {
        // A draining server is no one's choice: the games pick a live one.
        if (Draining) return null;
        long now = Now;
        (int Rooms, int Players) census;
        lock (_probeGates)
        {
            if (!PassProbe(address, now))
            {
                Interlocked.Increment(ref Stats.ProbesRefused);
                return null;
            }
        }
        if (!MessageCodec.TryDecode(data, out var m, out _)) return null;
        switch (m)
        {
            case PingRequest ping:
                return MessageCodec.Encode(new PongEvent { ClientTime = ping.ClientTime, ServerTime = now });
            case DiscoverRequest ask:
                lock (_census) census = _census.GetValueOrDefault(ask.GameVersion);
                // The local network's discovery: how busy this server is for the asker's version.
                return MessageCodec.Encode(new ServerInfoEvent
                {
                    ClientTime = ask.ClientTime,
                    ServerId = ServerId,
                    Rooms = census.Rooms,
                    Players = census.Players,
                    MaxPlayersPerRoom = _options.MaxPlayersPerRoom,
                });
            default:
                return null;
        }
    }

    private bool PassProbe(string address, long now)
    {
        // One address's flood uses up its own gate, not everyone's region choice.
        if (!_probeGates.TryGetValue(address, out var entry))
        {
            if (_probeGates.Count >= MaxProbeAddresses)
                foreach (var (a, e) in _probeGates.ToList())
                    if (now - e.LastMs > 2000) _probeGates.Remove(a);
            if (_probeGates.Count >= MaxProbeAddresses) return false;
            entry = (new RateGate(_options.ProbesPerSecondPerAddress, now), now);
        }
        _probeGates[address] = (entry.Gate, now);
        return entry.Gate.TryPass(now) && _probeGate.TryPass(now);
    }

    /// <summary>Counts rooms and players of a game version as they open, close, come and go (alone; probes read it).</summary>
    private void Count(string gameVersion, int rooms, int players)
    {
        lock (_census)
        {
            var (r, n) = _census.GetValueOrDefault(gameVersion);
            (r, n) = (r + rooms, n + players);
            if (r == 0 && n == 0) _census.Remove(gameVersion);
            else _census[gameVersion] = (r, n);
        }
    }
}
