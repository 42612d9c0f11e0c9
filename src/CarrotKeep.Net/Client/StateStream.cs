using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

/// <summary>
/// The values of one view at one network tick. The owner writes with <see cref="SendNext"/>;
/// the others read the same values in the same order with <see cref="ReceiveNext"/>.
/// </summary>
public sealed class StateStream
{
    // A view keeps one stream for all its ticks, written into or read from in turn.
    private readonly List<object?> _written = new();
    private object?[] _arrived = Array.Empty<object?>();
    private int _read;

    internal StateStream() { }

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    public int Count => IsWriting ? _written.Count : _arrived.Length;

    internal void BeginWriting()
    {
        IsWriting = true;
        _written.Clear();
    }

    /// <summary>What was written, or null for nothing.</summary>
    internal object?[]? Written() => _written.Count == 0 ? null : _written.ToArray();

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
        _written.Add(value);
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
