namespace CarrotKeep.Protocol;

/// <summary>
/// A <see cref="StateRelayEvent"/> held as its bytes, for a receiver that reads the states value by
/// value: <see cref="TryRead"/> checks the whole message as <see cref="MessageCodec.TryDecode"/>
/// does (it refuses exactly what that refuses, with the same reason) and keeps a copy, so a bad
/// state never reaches a reader. One is refilled message after message, so receiving the others'
/// states makes no objects.
/// </summary>
public sealed class RelayedStates
{
    private byte[] _bytes = new byte[256];
    private readonly List<StateSpan> _states = new();

    public int Sender { get; private set; }

    /// <summary>States in the message.</summary>
    public int Count => _states.Count;

    public int ViewIdAt(int i) => _states[i].ViewId;

    /// <summary>The values of state <paramref name="i"/>: how many, and where they lie in <see cref="Bytes"/>.</summary>
    public (int Count, int Start, int End) ValuesAt(int i)
    {
        var s = _states[i];
        return (s.Count, s.Values, s.End);
    }

    /// <summary>The message's body as it arrived; good until the next <see cref="TryRead"/>.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>Takes in one whole message; false, with the reason, when it is not a well-formed state relay.</summary>
    public bool TryRead(ReadOnlySpan<byte> message, out string error)
    {
        _states.Clear();
        Sender = 0;
        if (!MessageCodec.CheckFrame(message, out error)) return false;
        if (message[1] != (byte)MessageType.StateRelay)
        {
            error = $"message type {message[1]} is not {(byte)MessageType.StateRelay}";
            return false;
        }
        var body = message[MessageCodec.HeaderBytes..];
        if (_bytes.Length < body.Length) _bytes = new byte[Math.Max(body.Length, _bytes.Length * 2)];
        body.CopyTo(_bytes);
        var r = new WireReader(body);
        try
        {
            // The reads of StateRelayEvent.Read, in its order, with the values passed over.
            int sender = r.Int32();
            StateSpan.ReadAll(ref r, body.Length, _states);
            r.End();
            Sender = sender;
        }
        catch (ProtocolException e)
        {
            _states.Clear();
            error = e.Message;
            return false;
        }
        return true;
    }
}

/// <summary>
/// Where one state lies in a message's body: from its view id (<see cref="Start"/>), its values
/// after their count (<see cref="Values"/>), to its end; its values checked as decoding checks them.
/// </summary>
public readonly record struct StateSpan(int ViewId, int Count, int Start, int Values, int End)
{
    /// <summary>Reads a count of states and each state as the codec reads them, passing over their values.</summary>
    public static void ReadAll(ref WireReader r, int bodyLength, List<StateSpan> into)
    {
        int n = r.Count(Limits.MaxStatesPerMessage, 5);
        for (int i = 0; i < n; i++)
        {
            int start = bodyLength - r.Remaining;
            int viewId = r.Int32();
            int count = r.Count(Limits.MaxArrayItems, 1);
            int values = bodyLength - r.Remaining;
            for (int k = 0; k < count; k++) WireValues.Skip(ref r);
            into.Add(new StateSpan(viewId, count, start, values, bodyLength - r.Remaining));
        }
    }
}
