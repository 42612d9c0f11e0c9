using System.Buffers.Binary;
using System.Net;
using LiteNetLib.Layers;

namespace CarrotKeep.Server;

/// <summary>
/// Bounds the fragments of unfinished messages the transport holds for its connections: it
/// reads each datagram's header before the transport does, and drops a fragment that would
/// open more than <see cref="MaxOpenPerPeer"/> messages, or hold more than
/// <see cref="MaxPartsPerPeer"/> parts for one connection or <see cref="MaxPartsTotal"/> for all.
/// A message is held until the transport hands it over whole (<see cref="Delivered"/>); one held
/// longer than the time-out names its connection in <see cref="Overdue"/>, to be closed, which
/// is the only way to make the transport let go of its parts.
/// </summary>
public sealed class FragmentGate : PacketLayerBase
{
    /// <summary>LiteNetLib's header of a channelled packet: property, sequence, channel.</summary>
    private const int ChannelHeader = 4;
    /// <summary>The fragment's id, part and total follow it.</summary>
    private const int FragmentHeader = ChannelHeader + 6;
    private const byte Channeled = 1, Merged = 13;

    public FragmentGate(int maxFragments, Func<long> clock) : base(0)
    {
        _maxFragments = maxFragments;
        _clock = clock;
    }

    /// <summary>Unfinished messages one connection may have held at once.</summary>
    public int MaxOpenPerPeer { get; init; } = 2;
    /// <summary>Parts of unfinished messages held for one connection: one message of the most fragments.</summary>
    public int MaxPartsPerPeer { get; init; } = 100;
    /// <summary>Parts held for all connections together (each costs a datagram buffer, about 1.5 KiB).</summary>
    public int MaxPartsTotal { get; init; } = 32_768;
    /// <summary>How long a message may stay unfinished before its connection is closed.</summary>
    public int TimeoutMs { get; init; } = 5000;

    private readonly int _maxFragments;
    private readonly Func<long> _clock;
    private readonly object _lock = new();
    private readonly Dictionary<(IPAddress, int), Peer> _peers = new();
    private int _partsTotal;
    private int _finished;
    private const int RecentIds = 32;

    /// <summary>Whether any message is whole and not yet handed over (read without the lock, on every message).</summary>
    public bool Finishing => Volatile.Read(ref _finished) > 0;

    /// <summary>Parts held for all connections now.</summary>
    public int PartsHeld
    {
        get
        {
            lock (_lock) return _partsTotal;
        }
    }

    /// <summary>Fragments dropped at a bound.</summary>
    public long Dropped { get; private set; }

    private sealed class Message(ushort total, long firstMs)
    {
        public readonly ushort Total = total;
        public readonly long FirstMs = firstMs;
        public readonly ulong[] Seen = new ulong[(total + 63) / 64];
        public int Parts;
        public int Bytes;
    }

    private sealed class Peer(int id)
    {
        public readonly int Id = id;
        public readonly Dictionary<ushort, Message> Open = new();
        /// <summary>Ids of messages finished lately: a part sent again after its message is whole is one the transport drops.</summary>
        public readonly Queue<ushort> Recent = new();
        /// <summary>Whole here, not yet handed over by the transport: its parts are still held.</summary>
        public readonly List<Message> Finished = new();
        public int Parts;
    }

    /// <summary>A connection the transport accepted: its fragments are counted from now on.</summary>
    public void Add(IPEndPoint endPoint, int id)
    {
        lock (_lock) _peers[(endPoint.Address, endPoint.Port)] = new Peer(id);
    }

    /// <summary>A connection closed: the transport let go of its parts.</summary>
    public void Remove(IPEndPoint endPoint)
    {
        lock (_lock)
            if (_peers.Remove((endPoint.Address, endPoint.Port), out var p))
            {
                _partsTotal -= p.Parts;
                _finished -= p.Finished.Count;
            }
    }

    /// <summary>The transport handed over a message of <paramref name="bytes"/>: if it was a fragmented one, its parts are let go.</summary>
    public void Delivered(IPEndPoint endPoint, int bytes)
    {
        lock (_lock)
        {
            if (!_peers.TryGetValue((endPoint.Address, endPoint.Port), out var p) || p.Finished.Count == 0) return;
            int i = p.Finished.FindIndex(m => m.Bytes == bytes);
            if (i < 0) return;
            Let(p, p.Finished[i]);
            p.Finished.RemoveAt(i);
            _finished--;
        }
    }

    /// <summary>Connections with a message held longer than the time-out.</summary>
    public List<int> Overdue()
    {
        long now = _clock();
        var late = new List<int>();
        lock (_lock)
            foreach (var p in _peers.Values)
                if (p.Parts > 0 && (p.Open.Values.Any(m => now - m.FirstMs > TimeoutMs) || p.Finished.Any(m => now - m.FirstMs > TimeoutMs)))
                    late.Add(p.Id);
        return late;
    }

    private void Let(Peer p, Message m)
    {
        p.Parts -= m.Parts;
        _partsTotal -= m.Parts;
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < 1) return;
        int property = data[0] & 0x1F;
        if (property == Channeled)
        {
            if ((data[0] & 0x80) != 0 && !Pass(endPoint, data.AsSpan(0, length))) length = 0;
            return;
        }
        if (property != Merged) return;
        // Small packets travel merged, the last part of a message among them: each is looked at.
        var all = data.AsSpan(0, length);
        for (int at = 1; at + 2 <= all.Length;)
        {
            int size = BinaryPrimitives.ReadUInt16LittleEndian(all[at..]);
            at += 2;
            if (size == 0 || at + size > all.Length) break;
            var inner = all.Slice(at, size);
            if ((inner[0] & 0x1F) == Channeled && (inner[0] & 0x80) != 0 && !Pass(endPoint, inner))
            {
                // The datagram goes as a whole or not at all; the others in it are sent again.
                length = 0;
                return;
            }
            at += size;
        }
    }

    private bool Pass(IPEndPoint endPoint, ReadOnlySpan<byte> packet)
    {
        if (packet.Length < FragmentHeader) return true;
        ushort id = BinaryPrimitives.ReadUInt16LittleEndian(packet[4..]);
        ushort part = BinaryPrimitives.ReadUInt16LittleEndian(packet[6..]);
        ushort total = BinaryPrimitives.ReadUInt16LittleEndian(packet[8..]);
        // What the transport throws away itself, it does not hold.
        if (total == 0 || total > _maxFragments || part >= total) return true;
        lock (_lock)
        {
            if (!_peers.TryGetValue((endPoint.Address, endPoint.Port), out var p)) return true;
            if (!p.Open.TryGetValue(id, out var m))
            {
                if (p.Recent.Contains(id)) return true;
                if (p.Open.Count >= MaxOpenPerPeer) return Drop();
                m = null;
            }
            else if (m.Total != total) return Drop();
            if (m is not null && (m.Seen[part / 64] & (1UL << (part % 64))) != 0) return true;
            if (p.Parts + 1 > MaxPartsPerPeer || _partsTotal + 1 > MaxPartsTotal) return Drop();
            if (m is null) p.Open[id] = m = new Message(total, _clock());
            m.Seen[part / 64] |= 1UL << (part % 64);
            m.Parts++;
            m.Bytes += packet.Length - FragmentHeader;
            p.Parts++;
            _partsTotal++;
            if (m.Parts == m.Total)
            {
                p.Open.Remove(id);
                p.Finished.Add(m);
                _finished++;
                p.Recent.Enqueue(id);
                if (p.Recent.Count > RecentIds) p.Recent.Dequeue();
            }
            return true;
        }
    }

    private bool Drop()
    {
        Dropped++;
        return false;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }
}
