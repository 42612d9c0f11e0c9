using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace CarrotKeep.Protocol;

/// <summary>Appends little-endian values to a growing buffer; reused between messages.</summary>
public sealed class WireWriter
{
    private byte[] _buffer;
    private int _length;

    public WireWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;

    /// <summary>Bytes the buffer holds, written or not.</summary>
    public int Capacity => _buffer.Length;

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public void Clear() => _length = 0;

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    private Span<byte> Take(int count)
    {
        if (_length + count > _buffer.Length)
        {
            int size = _buffer.Length * 2;
            while (size < _length + count) size *= 2;
            Array.Resize(ref _buffer, size);
        }
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void Byte(byte v) => Take(1)[0] = v;

    public void Bool(bool v) => Take(1)[0] = v ? (byte)1 : (byte)0;

    public void Int16(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);

    public void UInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);

    public void Int32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

    public void Int64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);

    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    public void Vector3(Vector3 v)
    {
        Float(v.X);
        Float(v.Y);
        Float(v.Z);
    }

    public void Quaternion(Quaternion q)
    {
        Float(q.X);
        Float(q.Y);
        Float(q.Z);
        Float(q.W);
    }

    /// <summary>Counts and lengths: 7 bits a byte, at most 5 bytes.</summary>
    public void VarUInt(uint v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    public void Count(int count) => VarUInt(checked((uint)count));

    /// <summary>UTF-8 with a length; null is written as length 0 and "" as length 1.</summary>
    public void String(string? s)
    {
        if (s is null)
        {
            VarUInt(0);
            return;
        }
        int bytes = Encoding.UTF8.GetByteCount(s);
        VarUInt((uint)bytes + 1);
        Encoding.UTF8.GetBytes(s, Take(bytes));
    }

    /// <summary>Text from the caller's buffer, written as <see cref="String"/> writes a string of the same characters.</summary>
    public void String(ReadOnlySpan<char> s)
    {
        int bytes = Encoding.UTF8.GetByteCount(s);
        VarUInt((uint)bytes + 1);
        Encoding.UTF8.GetBytes(s, Take(bytes));
    }

    public void Bytes(ReadOnlySpan<byte> data)
    {
        Count(data.Length);
        data.CopyTo(Take(data.Length));
    }

    /// <summary>Bytes written before, copied as they are (no length in front).</summary>
    public void Raw(ReadOnlySpan<byte> data) => data.CopyTo(Take(data.Length));
}
