using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

public sealed partial class RoomService
{
    /// <summary>Bytes of all players' properties in one room together, so the join message always fits.</summary>
    public const int MaxRoomPropertyBytes = Limits.MaxMessageBytes / 2;

    private void RefuseFull(ServicePeer p, MessageType op, int subject, long cost)
    {
        if (RefusedFull(p, op, subject, cost) is { } kick) Kick(kick);
    }

    private KickOrder? RefusedFull(ServicePeer p, MessageType op, int subject, long cost) =>
        Refused(p, op, RefusalCode.LimitReached, subject, _budget.CanHold(cost)
            ? $"the room keeps at most {_options.MaxRoomBytes} bytes for newcomers"
            : $"the service keeps at most {_options.MaxCachedBytes} bytes for newcomers");

    /// <summary>The message as it would be passed on, or null (refused as too large) when it would not fit a frame.</summary>
    private byte[]? EncodeRelay(ServicePeer p, MessageType op, int subject, Message relay)
    {
        if (TryEncode(relay) is { } bytes) return bytes;
        Refuse(p, op, RefusalCode.TooLarge, subject, TooLargeToRelay(op, _writer.Length));
        return null;
    }

    private static string TooLargeToRelay(MessageType op, int bytes) => $"passed on, the {op} would be {bytes} bytes, over the limit of {Limits.MaxMessageBytes}";

    /// <summary>A refusal where the service runs alone: a kick it calls for is done at once.</summary>
    private void Refuse(ServicePeer p, MessageType operation, RefusalCode code, int subject, string text)
    {
        if (Refused(p, operation, code, subject, text) is { } kick) Kick(kick);
    }

    /// <summary>Counts, logs and answers a refusal; past the peer's refusal budget, the kick that calls for instead.</summary>
    private KickOrder? Refused(ServicePeer p, MessageType operation, RefusalCode code, int subject, string text)
    {
        long now = Now;
        Interlocked.Increment(ref Stats.Refusals);
        // One peer cannot use up the log's share of the others.
        if (p.LogGate.TryPass(now) && PassRefusalLog(now))
            _log.Refused(p.Id, p.Member?.Number ?? 0, operation, code, subject, text);
        else Interlocked.Increment(ref _refusalLinesSkipped);
        if (!p.CountRefusal(now, _options.MaxRefusals, _options.RefusalWindowSeconds))
            return new KickOrder(p, DisconnectCode.TooManyRefusals, $"more than {_options.MaxRefusals} refused messages in {_options.RefusalWindowSeconds} seconds");
        if (p.Notices.TryPass(now))
            Send(p, new RefusedEvent { Operation = operation, Code = code, Subject = subject, Text = text.Length > 200 ? text[..200] : text });
        return null;
    }

    private bool PassRefusalLog(long now)
    {
        lock (_refusalLog) return _refusalLog.TryPass(now);
    }

    // ---- sending ----

    private byte[] Encode(Message m) => TryEncode(m) ?? throw new InvalidOperationException($"{m.Type} of {_writer.Length} bytes does not fit a frame");

    private byte[]? TryEncode(Message m)
    {
        _writer.Clear();
        return MessageCodec.TryEncode(m, _writer) ? _writer.ToArray() : null;
    }

    private void Send(ServicePeer p, Message m) => SendRaw(p, Encode(m), m.Delivery);

    private void SendRaw(ServicePeer p, ReadOnlySpan<byte> bytes, Delivery delivery)
    {
        if (p.Gone) return;
        Interlocked.Increment(ref Stats.MessagesOut);
        Interlocked.Add(ref Stats.BytesOut, bytes.Length);
        _sink.Send(p.Id, bytes, delivery);
    }

    /// <summary>One message to every present player of the room but <paramref name="except"/>, counted once.</summary>
    private void Relay(Room room, ServicePeer? except, ReadOnlySpan<byte> bytes, Delivery delivery)
    {
        var active = room.Active;
        int sent = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var peer = active[i].Peer!;
            if (peer == except || peer.Gone) continue;
            _sink.Send(peer.Id, bytes, delivery);
            sent++;
        }
        if (sent == 0) return;
        Interlocked.Add(ref Stats.MessagesOut, sent);
        Interlocked.Add(ref Stats.BytesOut, (long)sent * bytes.Length);
    }

    private void Broadcast(Room room, Message m, ServicePeer? except = null)
    {
        if (room.Active.Count == (except is null ? 0 : 1)) return;
        Relay(room, except, Encode(m), m.Delivery);
    }
}
