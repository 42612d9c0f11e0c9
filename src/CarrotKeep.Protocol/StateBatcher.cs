namespace CarrotKeep.Protocol;

/// <summary>
/// Packs view states into as few messages as fit, for the client's streams and the service's
/// relays and replays alike. No batch passes the frame (<see cref="Limits.MaxMessageBytes"/>) or
/// <see cref="Limits.MaxStatesPerMessage"/>, sent as a <see cref="StateRequest"/> or passed on as a
/// <see cref="StateRelayEvent"/>. Sequenced batches are also closed at one datagram
/// (<see cref="Limits.StateBatchBytes"/>): a bigger message would go reliably, and a reliable
/// queue that grows under loss gets a peer dropped as too slow; a single state over the
/// datagram still goes, alone. A state that cannot be framed at all is left out and reported,
/// never thrown.
/// </summary>
public static class StateBatcher
{
    /// <summary>What a batch's message adds to its states: header, the relay's sender, the count.</summary>
    public static readonly int OverheadBytes = MessageCodec.HeaderBytes + sizeof(int) + VarUIntBytes((uint)Limits.MaxStatesPerMessage);

    /// <summary>The largest state that can be framed at all.</summary>
    public static int MaxStateBytes => Limits.MaxMessageBytes - OverheadBytes;

    [ThreadStatic] private static WireWriter? _writer;

    /// <summary>The states in batches, in order; <paramref name="leftOut"/> hears of each state that cannot go, and why.</summary>
    public static IEnumerable<ViewState[]> Batches(IEnumerable<ViewState> states, Delivery delivery, Action<ViewState, string>? leftOut = null)
    {
        var all = states as IReadOnlyList<ViewState> ?? states.ToList();
        var batch = new List<ViewState>();
        for (int next = 0; next < all.Count;)
        {
            next = NextBatch(all, next, delivery, batch, leftOut);
            if (batch.Count > 0) yield return batch.ToArray();
        }
    }

    /// <summary>
    /// The batch that starts at <paramref name="from"/> into <paramref name="batch"/> (cleared first), for
    /// a sender that keeps its lists; returns where the next batch starts. The batch is empty only
    /// when every state left was left out.
    /// </summary>
    public static int NextBatch(IReadOnlyList<ViewState> states, int from, Delivery delivery, List<ViewState> batch, Action<ViewState, string>? leftOut = null)
    {
        int target = TargetBytes(delivery);
        batch.Clear();
        int size = 0, i = from;
        for (; i < states.Count; i++)
        {
            var s = states[i];
            if (!TryMeasure(s, out int bytes, out string why))
            {
                leftOut?.Invoke(s, why);
                continue;
            }
            if (StartsNext(batch.Count, size, bytes, target)) break;
            batch.Add(s);
            size += bytes;
        }
        return i;
    }

    /// <summary>The bytes a batch's states may take together, going this way.</summary>
    public static int TargetBytes(Delivery delivery) => (delivery == Delivery.Sequenced ? Limits.StateBatchBytes : Limits.MaxMessageBytes) - OverheadBytes;

    /// <summary>Whether a state of <paramref name="bytes"/> starts the next batch after <paramref name="count"/> states of <paramref name="size"/> bytes.</summary>
    public static bool StartsNext(int count, int size, int bytes, int target) => count > 0 && (size + bytes > target || count >= Limits.MaxStatesPerMessage);

    private static bool TryMeasure(ViewState s, out int bytes, out string why)
    {
        var w = _writer ??= new WireWriter(1024);
        w.Clear();
        try
        {
            s.Write(w);
        }
        catch (ArgumentException e)
        {
            bytes = 0;
            why = e.Message;
            return false;
        }
        bytes = w.Length;
        why = bytes > MaxStateBytes ? $"a state of {bytes} bytes does not fit a message of {Limits.MaxMessageBytes}" : "";
        return why.Length == 0;
    }

    /// <summary>Bytes of <paramref name="v"/> as a writer writes it (the shortest form).</summary>
    public static int VarUIntBytes(uint v)
    {
        int n = 1;
        for (; v >= 0x80; v >>= 7) n++;
        return n;
    }
}
