using CarrotKeep.Protocol;

namespace CarrotKeep.Server;

/// <summary>
/// A <see cref="StateRequest"/> held as its bytes: each state's view id and where it lies, checked
/// as <see cref="MessageCodec.TryDecode"/> checks it (it refuses what that refuses, with the same
/// reason). The service passes the states on and keeps them as these bytes, so relaying a state
/// makes no objects of its values. One per thread, refilled message after message.
/// </summary>
internal sealed class ReceivedStates
{
    private byte[] _bytes = new byte[256];
    private readonly List<StateSpan> _states = new();

    public int Count => _states.Count;

    public int ViewIdAt(int i) => _states[i].ViewId;

    /// <summary>State <paramref name="i"/> as written inside a message: its view id, count and values.</summary>
    public ReadOnlySpan<byte> StateAt(int i)
    {
        var s = _states[i];
        return _bytes.AsSpan(s.Start, s.End - s.Start);
    }

    public int ValueCountAt(int i) => _states[i].Count;

    /// <summary>The values of state <paramref name="i"/> as written, after its count.</summary>
    public ReadOnlySpan<byte> ValuesAt(int i)
    {
        var s = _states[i];
        return _bytes.AsSpan(s.Values, s.End - s.Values);
    }

    /// <summary>Takes in one whole state message; false, with the reason, when it is not a well-formed one.</summary>
    public bool TryRead(ReadOnlySpan<byte> message, out string error)
    {
        _states.Clear();
        error = "";
        if (message.Length < MessageCodec.HeaderBytes || message[1] != (byte)MessageType.State)
            throw new ArgumentException("not a state message", nameof(message));
        if (!MessageCodec.CheckFrame(message, out error)) return false;
        var body = message[MessageCodec.HeaderBytes..];
        if (_bytes.Length < body.Length) _bytes = new byte[Math.Max(body.Length, _bytes.Length * 2)];
        body.CopyTo(_bytes);
        var r = new WireReader(body);
        try
        {
            // The reads of StateRequest.Read, in its order, with the values passed over.
            StateSpan.ReadAll(ref r, body.Length, _states);
            r.End();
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
