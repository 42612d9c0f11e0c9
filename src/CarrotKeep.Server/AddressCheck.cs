using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;

namespace CarrotKeep.Server;

/// <summary>
/// Stateless cookies that prove a UDP address receives what is sent to it: a keyed hash of the
/// address, its port and a ten-second slot, good for that slot and the next. Nothing is kept per
/// address, so a flood of checks from forged addresses costs no memory, and each answer is
/// smaller than the padded check it answers.
/// </summary>
public sealed class AddressCheck
{
    public const int SlotMs = 10_000;
    private const int TagBytes = 16;
    public const int CookieBytes = sizeof(int) + TagBytes;

    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);
    private readonly Func<long> _clock;

    public AddressCheck(Func<long> clock) => _clock = clock;

    public byte[] Issue(IPEndPoint from)
    {
        var cookie = new byte[CookieBytes];
        int slot = (int)(_clock() / SlotMs);
        BinaryPrimitives.WriteInt32LittleEndian(cookie, slot);
        Tag(from, slot, cookie.AsSpan(sizeof(int)));
        return cookie;
    }

    public bool Verify(IPEndPoint from, ReadOnlySpan<byte> cookie)
    {
        if (cookie.Length != CookieBytes) return false;
        int slot = BinaryPrimitives.ReadInt32LittleEndian(cookie);
        int now = (int)(_clock() / SlotMs);
        if (slot != now && slot != now - 1) return false;
        Span<byte> tag = stackalloc byte[TagBytes];
        Tag(from, slot, tag);
        return CryptographicOperations.FixedTimeEquals(tag, cookie[sizeof(int)..]);
    }

    private void Tag(IPEndPoint from, int slot, Span<byte> tag)
    {
        Span<byte> input = stackalloc byte[16 + 2 + 4];
        from.Address.MapToIPv6().TryWriteBytes(input, out _);
        BinaryPrimitives.WriteUInt16LittleEndian(input[16..], (ushort)from.Port);
        BinaryPrimitives.WriteInt32LittleEndian(input[18..], slot);
        Span<byte> hash = stackalloc byte[32];
        HMACSHA256.HashData(_key, input, hash);
        hash[..TagBytes].CopyTo(tag);
    }
}
