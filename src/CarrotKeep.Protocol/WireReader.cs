using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace CarrotKeep.Protocol;

/// <summary>
/// Reads what <see cref="WireWriter"/> wrote. Every read checks the bytes left and every
/// length its limit; anything off throws <see cref="ProtocolException"/>, which the codec
/// turns into a refusal.
/// </summary>
public ref struct WireReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly int Remaining => _data.Length - _position;

    /// <summary>The bytes not read yet, as they are (to pass on what was read over, in place).</summary>
    public readonly ReadOnlySpan<byte> Rest => _data[_position..];

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining) throw new ProtocolException("message is too short");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }

    public byte Byte() => Take(1)[0];

    /// <summary>The next byte, left to be read.</summary>
    public readonly byte Peek() => Remaining > 0 ? _data[_position] : throw new ProtocolException("message is too short");

    /// <summary>Passes over bytes whose meaning needs no check.</summary>
    public void Skip(int count) => Take(count);

    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        _ => throw new ProtocolException("a flag is neither 0 nor 1"),
    };

    public short Int16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public Vector3 Vector3() => new(Float(), Float(), Float());

    public Quaternion Quaternion() => new(Float(), Float(), Float(), Float());

    /// <summary>A position or rotation that must be a real number in every part.</summary>
    public Vector3 FiniteVector3()
    {
        var v = Vector3();
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ProtocolException("a position is not finite");
        return v;
    }

    public Quaternion FiniteQuaternion()
    {
        var q = Quaternion();
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
            throw new ProtocolException("a rotation is not finite");
        return q;
    }

    public uint VarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            if (shift == 28 && b > 0x0F) throw new ProtocolException("a length is out of range");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new ProtocolException("a length is out of range");
    }

    /// <summary>
    /// A count of items each taking at least <paramref name="minItemBytes"/>: checked against the
    /// limit and the bytes left, so a forged count never allocates a huge array.
    /// </summary>
    public int Count(int max, int minItemBytes = 1)
    {
        uint n = VarUInt();
        if (n > (uint)max) throw new ProtocolException($"a count of {n} is over the limit of {max}");
        if ((long)n * Math.Max(1, minItemBytes) > Remaining) throw new ProtocolException("message is too short");
        return (int)n;
    }

    public string? NullableString(int maxBytes)
    {
        if (!TakeText(maxBytes, out var utf8)) return null;
        try
        {
            return StrictUtf8.GetString(utf8);
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException("a text is not valid UTF-8");
        }
    }

    /// <summary>Checks a text as <see cref="NullableString"/> reads it, without making it; false for null.</summary>
    public bool SkipNullableString(int maxBytes)
    {
        if (!TakeText(maxBytes, out var utf8)) return false;
        try
        {
            StrictUtf8.GetCharCount(utf8);
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException("a text is not valid UTF-8");
        }
        return true;
    }

    private bool TakeText(int maxBytes, out ReadOnlySpan<byte> utf8)
    {
        utf8 = default;
        uint n = VarUInt();
        if (n == 0) return false;
        int bytes = (int)Math.Min(n - 1, int.MaxValue);
        if (bytes > maxBytes) throw new ProtocolException($"a text of {bytes} bytes is over the limit of {maxBytes}");
        utf8 = Take(bytes);
        return true;
    }

    public string String(int maxBytes) => NullableString(maxBytes) ?? throw new ProtocolException("a required text is missing");

    public byte[] Bytes(int maxBytes)
    {
        int n = Count(maxBytes);
        return Take(n).ToArray();
    }

    public T Enum<T>() where T : struct, System.Enum
    {
        byte b = Byte();
        var value = (T)System.Enum.ToObject(typeof(T), b);
        if (!System.Enum.IsDefined(value)) throw new ProtocolException($"{typeof(T).Name} {b} is unknown");
        return value;
    }

    /// <summary>Fails when bytes are left over: a message longer than its type allows.</summary>
    public readonly void End()
    {
        if (Remaining != 0) throw new ProtocolException($"{Remaining} bytes left over after the message");
    }
}
