using System.Numerics;
using System.Runtime.CompilerServices;
using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

/// <summary>
/// The values of one view at one network tick. The owner writes with <see cref="SendNext"/>;
/// the others read the same values in the same order with <see cref="ReceiveNext{T}"/> (or
/// <see cref="ReceiveNext()"/>, boxed).
/// </summary>
public sealed class StateStream
{
    // A view keeps one stream for all its ticks, written into or read from in turn. What is
    // written goes straight to its wire bytes, and the view's state is refilled from them: a
    // tick of a few hundred views then makes no objects.
    private readonly WireWriter _written = new(64);
    private int _writtenCount;
    private ViewState? _state;
    // What arrives is read from the message's checked bytes, typed, so reading makes no objects either.
    private byte[] _arrived = Array.Empty<byte>();
    private int _arrivedCount, _at, _end, _read;

    internal StateStream() { }

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    public int Count => IsWriting ? _writtenCount : _arrivedCount;

    internal void BeginWriting()
    {
        IsWriting = true;
        _written.Clear();
        _writtenCount = 0;
    }

    /// <summary>What was written, as the view's state, or null for nothing; the same object every tick.</summary>
    internal ViewState? Written(int viewId)
    {
        if (_writtenCount == 0) return null;
        if (_state is null || _state.ViewId != viewId) _state = ViewState.Refillable(viewId);
        _state.Refill(_writtenCount, _written.Written);
        return _state;
    }

    /// <summary>Reads <paramref name="count"/> values from bytes checked by <see cref="RelayedStates.TryRead"/>.</summary>
    internal void BeginReading(byte[] bytes, int count, int start, int end)
    {
        IsWriting = false;
        _arrived = bytes;
        _arrivedCount = count;
        _at = start;
        _end = end;
        _read = 0;
    }

    /// <summary>Lets go of the values read, so the stream holds no state between ticks.</summary>
    internal void EndReading()
    {
        _arrived = Array.Empty<byte>();
        _arrivedCount = _at = _end = _read = 0;
    }

    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("this stream is being read");
        if (!WireValues.IsSupported(value)) throw new ArgumentException($"a value of type {value!.GetType().Name} cannot be streamed");
        WireValues.Write(_written, value);
        _writtenCount++;
    }

    /// <summary>A text from the caller's own buffer: it arrives as the string of these characters, and none is made here.</summary>
    public void SendText(ReadOnlySpan<char> text)
    {
        if (!IsWriting) throw new InvalidOperationException("this stream is being read");
        WireValues.WriteString(_written, text);
        _writtenCount++;
    }

    /// <summary>The same as <see cref="SendNext(object?)"/>; a number, flag or vector goes without being boxed.</summary>
    public void SendNext<T>(T value)
    {
        if (!IsWriting) throw new InvalidOperationException("this stream is being read");
        if (typeof(T) == typeof(float)) WireValues.WriteFloat(_written, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(Vector3)) WireValues.WriteVector3(_written, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Quaternion)) WireValues.WriteQuaternion(_written, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(bool)) WireValues.WriteBool(_written, Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(int)) WireValues.WriteInt(_written, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(byte)) WireValues.WriteByte(_written, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(long)) WireValues.WriteLong(_written, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(double)) WireValues.WriteDouble(_written, Unsafe.As<T, double>(ref value));
        else
        {
            SendNext((object?)value);
            return;
        }
        _writtenCount++;
    }

    /// <summary>The next value, or null when the owner wrote fewer.</summary>
    public object? ReceiveNext()
    {
        if (IsWriting) throw new InvalidOperationException("this stream is being written");
        if (_read >= _arrivedCount) return null;
        var r = new WireReader(_arrived.AsSpan(_at, _end - _at));
        var v = WireValues.Read(ref r);
        _at = _end - r.Remaining;
        _read++;
        return v;
    }

    /// <summary>
    /// The next value as T; a value of another type is a fault of the template. A number, flag or
    /// vector is read without being boxed.
    /// </summary>
    public T ReceiveNext<T>()
    {
        if (IsWriting) throw new InvalidOperationException("this stream is being written");
        if (_read < _arrivedCount)
        {
            var r = new WireReader(_arrived.AsSpan(_at, _end - _at));
            if (WireValues.TryReadAs(ref r, out T typed))
            {
                _at = _end - r.Remaining;
                _read++;
                return typed;
            }
        }
        var v = ReceiveNext();
        if (v is T t) return t;
        throw new InvalidCastException($"state value {_read} is {v?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    /// <summary>Writes the value when writing, replaces it with the next one when reading.</summary>
    public void Serialize<T>(ref T value)
    {
        if (IsWriting) SendNext(value);
        else value = ReceiveNext<T>();
    }
}
