using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

public sealed partial class RoomService
{
    /// <summary>Address gates for probes kept at most; past it, the oldest quiet ones are forgotten.</summary>
    private const int MaxProbeAddresses = 4096;

    public byte[]? AnswerProbe(ReadOnlySpan<byte> data, string address)
    {
        // A draining server is no one's choice: the games pick a live one.
        if (Draining) return null;
        long now = Now;
        // One address's flood uses up its own gate, not everyone's region choice.
        if (!_probeGates.TryGetValue(address, out var entry))
        {
            if (_probeGates.Count >= MaxProbeAddresses)
                foreach (var (a, e) in _probeGates.ToList())
                    if (now - e.LastMs > 2000) _probeGates.Remove(a);
            if (_probeGates.Count >= MaxProbeAddresses) { Stats.ProbesRefused++; return null; }
            entry = (new RateGate(_options.ProbesPerSecondPerAddress, now), now);
        }
        _probeGates[address] = (entry.Gate, now);
        if (!entry.Gate.TryPass(now) || !_probeGate.TryPass(now)) { Stats.ProbesRefused++; return null; }
        if (!MessageCodec.TryDecode(data, out var m, out _)) return null;
        return m switch
        {
            PingRequest ping => MessageCodec.Encode(new PongEvent { ClientTime = ping.ClientTime, ServerTime = now }),
            // The local network's discovery: how busy this server is for the asker's version.
            DiscoverRequest ask => MessageCodec.Encode(new ServerInfoEvent
            {
                ClientTime = ask.ClientTime,
                ServerId = ServerId,
                Rooms = _roomsPerVersion.GetValueOrDefault(ask.GameVersion),
                Players = _roomOrder.Where(r => r.GameVersion == ask.GameVersion).Sum(r => r.ActiveCount),
                MaxPlayersPerRoom = _options.MaxPlayersPerRoom,
            }),
            _ => null,
        };
    }
}
