using CarrotKeep.Protocol;

namespace CarrotKeep.Net;

/// <summary>
/// The values of one view at one network tick. The owner writes with <see cref="SendNext"/>;
/// the others read the same values in the same order with <see cref="ReceiveNext"/>.
/// </summary>
public sealed class StateStream
{
    private readonly List<object?> _values;
    private int _read;

    internal StateStream(bool writing, List<object?> values)
    {
        IsWriting = writing;
        _values = values;
    }

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    public int Count => _values.Count;

    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("this stream is being read");
        if (!WireValues.IsSupported(value)) throw new ArgumentException($"a value of type {value!.GetType().Name} cannot be streamed");
        _values.Add(value);
    }

    /// <summary>The next value, or null when the owner wrote fewer.</summary>
    public object? ReceiveNext()
    {
        if (IsWriting) throw new InvalidOperationException("this stream is being written");
        return _read < _values.Count ? _values[_read++] : null;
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
