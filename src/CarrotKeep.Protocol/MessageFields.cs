using System.Numerics;
using System.Runtime.CompilerServices;

namespace CarrotKeep.Protocol;

/// <summary>
/// A message's fields in wire order, each described once with how it travels: the one list
/// writes them and reads them back, so the two directions cannot drift apart.
/// </summary>
public sealed class MessageFields<T> where T : class
{
    public delegate void Reader(ref WireReader r, T message);

    public delegate TItem ItemReader<TItem>(ref WireReader r);

    private readonly List<(Action<WireWriter, T> Write, Reader Read)> _fields = new();

    /// <summary>A field written and read by hand (a nested part, a list of them).</summary>
    public MessageFields<T> Field(Action<WireWriter, T> write, Reader read)
    {
        _fields.Add((write, read));
        return this;
    }

    public MessageFields<T> Int32(Func<T, int> get, Action<T, int> set) =>
        Field((w, m) => w.Int32(get(m)), (ref WireReader r, T m) => set(m, r.Int32()));

    public MessageFields<T> Int64(Func<T, long> get, Action<T, long> set) =>
        Field((w, m) => w.Int64(get(m)), (ref WireReader r, T m) => set(m, r.Int64()));

    public MessageFields<T> Byte(Func<T, byte> get, Action<T, byte> set) =>
        Field((w, m) => w.Byte(get(m)), (ref WireReader r, T m) => set(m, r.Byte()));

    public MessageFields<T> Bool(Func<T, bool> get, Action<T, bool> set) =>
        Field((w, m) => w.Bool(get(m)), (ref WireReader r, T m) => set(m, r.Bool()));

    /// <summary>A text of at most <paramref name="maxBytes"/> UTF-8 bytes; one that is missing does not read.</summary>
    public MessageFields<T> String(Func<T, string> get, Action<T, string> set, int maxBytes) =>
        Field((w, m) => w.String(get(m)), (ref WireReader r, T m) => set(m, r.String(maxBytes)));

    public MessageFields<T> NullableString(Func<T, string?> get, Action<T, string?> set, int maxBytes) =>
        Field((w, m) => w.String(get(m)), (ref WireReader r, T m) => set(m, r.NullableString(maxBytes)));

    /// <summary>A point; one that is not finite does not read.</summary>
    public MessageFields<T> Vector3(Func<T, Vector3> get, Action<T, Vector3> set) =>
        Field((w, m) => w.Vector3(get(m)), (ref WireReader r, T m) => set(m, r.FiniteVector3()));

    public MessageFields<T> Quaternion(Func<T, Quaternion> get, Action<T, Quaternion> set) =>
        Field((w, m) => w.Quaternion(get(m)), (ref WireReader r, T m) => set(m, r.FiniteQuaternion()));

    /// <summary>A byte-sized enumeration; a number it does not name does not read.</summary>
    public MessageFields<T> Enum<TEnum>(Func<T, TEnum> get, Action<T, TEnum> set) where TEnum : struct, System.Enum =>
        Field((w, m) =>
        {
            var v = get(m);
            w.Byte(Unsafe.As<TEnum, byte>(ref v));
        }, (ref WireReader r, T m) => set(m, r.Enum<TEnum>()));

    /// <summary>A list of tagged values, at most <paramref name="maxItems"/>.</summary>
    public MessageFields<T> Values(Func<T, object?[]> get, Action<T, object?[]> set, int maxItems) =>
        Field((w, m) => WireValues.WriteList(w, get(m)), (ref WireReader r, T m) => set(m, WireValues.ReadList(ref r, maxItems)));

    /// <summary>Bytes of at most <paramref name="maxBytes"/>, length first.</summary>
    public MessageFields<T> Bytes(Func<T, byte[]> get, Action<T, byte[]> set, int maxBytes) =>
        Field((w, m) => w.Bytes(get(m)), (ref WireReader r, T m) => set(m, r.Bytes(maxBytes)));

    public MessageFields<T> Properties(Func<T, Dictionary<string, object?>> get, Action<T, Dictionary<string, object?>> set) =>
        Field((w, m) => WireValues.WriteProperties(w, get(m)), (ref WireReader r, T m) => set(m, WireValues.ReadProperties(ref r)));

    /// <summary>A counted list, at most <paramref name="maxItems"/>, each item at least <paramref name="minItemBytes"/> on the wire.</summary>
    public MessageFields<T> List<TItem>(Func<T, TItem[]> get, Action<T, TItem[]> set, int maxItems, int minItemBytes, Action<WireWriter, TItem> write, ItemReader<TItem> read) =>
        Field((w, m) =>
        {
            var items = get(m);
            w.Count(items.Length);
            foreach (var item in items) write(w, item);
        }, (ref WireReader r, T m) =>
        {
            var items = new TItem[r.Count(maxItems, minItemBytes)];
            for (int i = 0; i < items.Length; i++) items[i] = read(ref r);
            set(m, items);
        });

    public void Write(WireWriter w, T message)
    {
        foreach (var (write, _) in _fields) write(w, message);
    }

    public T Read(ref WireReader r, T message)
    {
        foreach (var (_, read) in _fields) read(ref r, message);
        return message;
    }
}
