using System.Numerics;
using System.Runtime.CompilerServices;
using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

/// <summary>
/// The values of one view at one network tick. The owner writes with <see cref="SendNext"/>;
/// the others read the same values in the same order with <see cref="ReceiveNext"/>.
/// </summary>
public sealed class StateStream
{
    // A view keeps one stream for all its ticks, written into or read from in turn. What is
    // written goes straight to its wire bytes, and the view's state is refilled from them: a
    // tick of a few hundred views then makes no objects.
    private readonly WireWriter _written = new(64);
    private int _writtenCount;
    private ViewState? _state;
    private object?[] _arrived = Array.Empty<object?>();
    private int _read;

    internal StateStream() { }

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    public int Count => IsWriting ? _writtenCount : _arrived.Length;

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

    internal void BeginReading(object?[] values)
    {
        IsWriting = false;
        _arrived = values;
        _read = 0;
    }

    /// <summary>Lets go of the values read, so the stream holds no state between ticks.</summary>
    internal void EndReading() => _arrived = Array.Empty<object?>();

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
        return _read < _arrived.Length ? _arrived[_read++] : null;
    }

    /// <summary>The next value as T; a value of another type is a fault of the template.</summary>
    public T ReceiveNext<T>()
    {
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
