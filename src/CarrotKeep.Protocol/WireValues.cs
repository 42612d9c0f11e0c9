/*
 * Turns loosely typed values into a tagged byte form and back: one tag byte names the kind, and
 * its payload, if it has one, follows. Write and the typed writers produce the same bytes; Read
 * rebuilds a boxed value, Skip checks the bytes without building it, and TryReadAs takes a plain
 * value unboxed. Arrays of objects recurse, with a depth counter held against
 * Limits.MaxValueDepth. Lists and property maps put a count before such values, with no tag of
 * their own. A new kind needs matching cases in IsSupported, Write, Read and Skip.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace CarrotKeep.Protocol;

/// <summary>
/// The values that spawn data, remote-call arguments, state streams and player properties
/// carry: null, bool, byte, int, long, float, double, string, Vector3, Quaternion, arrays of
/// byte/int/float/string/bool, and arrays of any of these (nested at most a few deep).
/// </summary>
public static class WireValues
{
    /// <summary>
    /// These numbers go out on the wire, so renumbering one breaks the exchange with a peer built
    /// on the old values. A flag is held in the tag itself, which is why it has two tags and no
    /// payload.
    /// </summary>
    private enum Tag : byte
    {
        Null = 0,
        False = 1,
        True = 2,
        Byte = 3,
        Int = 4,
        Long = 5,
        Float = 6,
        Double = 7,
        String = 8,
        Vector3 = 9,
        Quaternion = 10,
        ByteArray = 11,
        IntArray = 12,
        FloatArray = 13,
        StringArray = 14,
        BoolArray = 15,
        ObjectArray = 16,
    }

    /// <summary>True when the value (and everything in it) can travel.</summary>
    public static bool IsSupported(object? value, int depth = 0) => value switch
    {
        null or bool or byte or int or long or float or double or string or Vector3 or Quaternion => true,
        byte[] or int[] or float[] or bool[] => true,
        string?[] => true,
        object?[] items => depth < Limits.MaxValueDepth && AllSupported(items, depth + 1),
        _ => false,
    };

    // A loop, not a lambda: a lambda over depth would cost every call a closure, and states check every value.
    private static bool AllSupported(object?[] items, int depth)
    {
        // The first item that cannot travel ends the check; an empty array passes.
        foreach (var i in items)
            if (!IsSupported(i, depth)) return false;
        return true;
    }

    /// <summary>
    /// Throws ArgumentException for a type outside the list. Inside an array that happens after the
    /// tag, the count and the earlier items are written, so check with IsSupported first if the
    /// writer's content must stay whole.
    /// </summary>
    public static void Write(WireWriter w, object? value, int depth = 0)
    {
        switch (value)
        {
            case null: w.Byte((byte)Tag.Null); break;
            case bool b: WriteBool(w, b); break;
            case byte b: WriteByte(w, b); break;
            case int i: WriteInt(w, i); break;
            case long l: WriteLong(w, l); break;
            case float f: WriteFloat(w, f); break;
            case double d: WriteDouble(w, d); break;
            case string s: w.Byte((byte)Tag.String); w.String(s); break;
            case Vector3 v: WriteVector3(w, v); break;
            case Quaternion q: WriteQuaternion(w, q); break;
            case byte[] a: w.Byte((byte)Tag.ByteArray); w.Bytes(a); break;
            case int[] a:
                w.Byte((byte)Tag.IntArray); w.Count(a.Length);
                foreach (var x in a) w.Int32(x);
                break;
            case float[] a:
                w.Byte((byte)Tag.FloatArray); w.Count(a.Length);
                foreach (var x in a) w.Float(x);
                break;
            case bool[] a:
                w.Byte((byte)Tag.BoolArray); w.Count(a.Length);
                foreach (var x in a) w.Bool(x);
                break;
            // Must stay above the object array case: array covariance makes a string[] match
            // object?[] too, and it would then go out with a tag on each item.
            case string?[] a:
                w.Byte((byte)Tag.StringArray); w.Count(a.Length);
                foreach (var x in a) w.String(x);
                break;
            case object?[] a:
                // The outermost array has depth 0, so arrays at depths 0 to MaxValueDepth - 1
                // pass. Read and Skip draw the line at the same depth, so what passes here is not
                // refused there for its nesting.
                if (depth >= Limits.MaxValueDepth) throw new ArgumentException("values are nested too deep");
                w.Byte((byte)Tag.ObjectArray); w.Count(a.Length);
                foreach (var x in a) Write(w, x, depth + 1);
                break;
            default:
                throw new ArgumentException($"a value of type {value.GetType().Name} cannot be sent over the network");
        }
    }

    // The plain values by type, written as Write writes them boxed, for a sender that has them unboxed.
    public static void WriteBool(WireWriter w, bool b) => w.Byte((byte)(b ? Tag.True : Tag.False));

    public static void WriteByte(WireWriter w, byte b)
    {
        w.Byte((byte)Tag.Byte);
        w.Byte(b);
    }

    public static void WriteInt(WireWriter w, int i)
    {
        w.Byte((byte)Tag.Int);
        w.Int32(i);
    }

    public static void WriteLong(WireWriter w, long l)
    {
        w.Byte((byte)Tag.Long);
        w.Int64(l);
    }

    public static void WriteFloat(WireWriter w, float f)
    {
        w.Byte((byte)Tag.Float);
        w.Float(f);
    }

    public static void WriteDouble(WireWriter w, double d)
    {
        w.Byte((byte)Tag.Double);
        w.Double(d);
    }

    /// <summary>
    /// Skip passes over exactly 12 bytes after this tag, so the payload must stay three 4-byte
    /// floats.
    /// </summary>
    public static void WriteVector3(WireWriter w, Vector3 v)
    {
        w.Byte((byte)Tag.Vector3);
        w.Vector3(v);
    }

    public static void WriteQuaternion(WireWriter w, Quaternion q)
    {
        w.Byte((byte)Tag.Quaternion);
        w.Quaternion(q);
    }

    public static void WriteString(WireWriter w, ReadOnlySpan<char> s)
    {
        w.Byte((byte)Tag.String);
        w.String(s);
    }

    // Boxes are never written to, so the flags and small numbers that every state carries share theirs.
    private static readonly object BoxedFalse = false, BoxedTrue = true;
    /// <summary>
    /// Range takes a start and a count: 258 numbers from -1 run up to 256.
    /// </summary>
    private static readonly object[] SmallInts = Enumerable.Range(-1, 258).Select(i => (object)i).ToArray();

    /// <summary>
    /// The index is the value plus one, so -1 sits at 0 and 256 at 257. A number outside the table,
    /// such as 300, gets a new box.
    /// </summary>
    private static object Boxed(int i) => i >= -1 && i <= 256 ? SmallInts[i + 1] : i;

    /// <summary>
    /// Reads one value and leaves the reader just behind it. Bad input throws ProtocolException,
    /// with the reader left wherever the fault was met. Equal flags or small ints may come back as
    /// the same object, so reference identity says nothing about where a value came from.
    /// </summary>
    public static object? Read(ref WireReader r, int depth = 0)
    {
        var tag = r.Byte();
        switch ((Tag)tag)
        {
            case Tag.Null: return null;
            case Tag.False: return BoxedFalse;
            case Tag.True: return BoxedTrue;
            case Tag.Byte: return r.Byte();
            case Tag.Int: return Boxed(r.Int32());
            case Tag.Long: return r.Int64();
            case Tag.Float: return r.Float();
            case Tag.Double: return r.Double();
            // A null text is refused under this tag, since a null value travels as Tag.Null; null
            // texts are allowed only inside a string array.
            case Tag.String: return r.String(Limits.MaxValueStringBytes);
            case Tag.Vector3: return r.Vector3();
            case Tag.Quaternion: return r.Quaternion();
            // Byte arrays are held to the byte limit of texts, not to MaxArrayItems as the other
            // arrays are.
            case Tag.ByteArray: return r.Bytes(Limits.MaxValueStringBytes);
            case Tag.IntArray:
                {
                    // Count compares four bytes per item with what is left before the array is
                    // made: a count of 10 with 39 bytes remaining throws without allocating.
                    var a = new int[r.Count(Limits.MaxArrayItems, 4)];
                    for (int i = 0; i < a.Length; i++) a[i] = r.Int32();
                    return a;
                }
            case Tag.FloatArray:
                {
                    var a = new float[r.Count(Limits.MaxArrayItems, 4)];
                    for (int i = 0; i < a.Length; i++) a[i] = r.Float();
                    return a;
                }
            case Tag.BoolArray:
                {
                    var a = new bool[r.Count(Limits.MaxArrayItems, 1)];
                    for (int i = 0; i < a.Length; i++) a[i] = r.Bool();
                    return a;
                }
            case Tag.StringArray:
                {
                    // An item takes at least one byte, its length prefix, where 0 stands for null.
                    var a = new string?[r.Count(Limits.MaxArrayItems, 1)];
                    for (int i = 0; i < a.Length; i++) a[i] = r.NullableString(Limits.MaxValueStringBytes);
                    return a;
                }
            case Tag.ObjectArray:
                {
                    // Checked before the count is read and before recursing, so hostile nesting
                    // cannot run the stack down.
                    if (depth >= Limits.MaxValueDepth) throw new ProtocolException("values are nested too deep");
                    var a = new object?[r.Count(Limits.MaxArrayItems, 1)];
                    for (int i = 0; i < a.Length; i++) a[i] = Read(ref r, depth + 1);
                    return a;
                }
            default:
                throw new ProtocolException($"value tag {tag} is unknown");
        }
    }

    /// <summary>
    /// Passes over one value with every check <see cref="Read"/> makes, in the same order and
    /// with the same reasons, building nothing: bytes this accepts read back without a fault.
    /// </summary>
    public static void Skip(ref WireReader r, int depth = 0)
    {
        var tag = r.Byte();
        switch ((Tag)tag)
        {
            case Tag.Null or Tag.False or Tag.True: return;
            case Tag.Byte: r.Skip(1); return;
            // Every bit pattern is a valid number here, NaN included, so only the length needs
            // checking.
            case Tag.Int or Tag.Float: r.Skip(4); return;
            case Tag.Long or Tag.Double: r.Skip(8); return;
            case Tag.Vector3: r.Skip(12); return;
            case Tag.Quaternion: r.Skip(16); return;
            case Tag.String:
                if (!r.SkipNullableString(Limits.MaxValueStringBytes)) throw new ProtocolException("a required text is missing");
                return;
            // The inner Count reads the length prefix first, and the outer Skip then passes over
            // that many bytes.
            case Tag.ByteArray: r.Skip(r.Count(Limits.MaxValueStringBytes)); return;
            // The product cannot overflow, because Count has already made sure that four bytes per
            // item fit in the bytes left.
            case Tag.IntArray or Tag.FloatArray: r.Skip(4 * r.Count(Limits.MaxArrayItems, 4)); return;
            case Tag.BoolArray:
                // Flags are read one by one because Bool refuses a byte other than 0 or 1. The
                // count is read once, in the loop's initializer.
                for (int i = r.Count(Limits.MaxArrayItems, 1); i > 0; i--) r.Bool();
                return;
            case Tag.StringArray:
                // The result is ignored because a null item is allowed here, unlike a null under
                // Tag.String.
                for (int i = r.Count(Limits.MaxArrayItems, 1); i > 0; i--) r.SkipNullableString(Limits.MaxValueStringBytes);
                return;
            case Tag.ObjectArray:
                if (depth >= Limits.MaxValueDepth) throw new ProtocolException("values are nested too deep");
                for (int i = r.Count(Limits.MaxArrayItems, 1); i > 0; i--) Skip(ref r, depth + 1);
                return;
            default:
                throw new ProtocolException($"value tag {tag} is unknown");
        }
    }

    /// <summary>
    /// The next value unboxed when it is a <typeparamref name="T"/> of the plain kinds (flag, byte,
    /// int, long, float, double, Vector3, Quaternion), the same value <see cref="Read"/> gives boxed;
    /// false, with nothing read, for any other value or type.
    /// </summary>
    public static bool TryReadAs<T>(ref WireReader r, out T value)
    {
        // The type must match exactly: an int on the wire asked for as long gives false, with no
        // widening, and the caller can still use Read. Once the tag matches it is consumed, so a
        // payload cut short throws rather than returning false.
        value = default!;
        if (r.Remaining == 0) return false;
        // Peek leaves the tag in place, so a mismatch below returns with the reader unmoved.
        var tag = (Tag)r.Peek();
        // Unsafe.As reinterprets the local's bytes as T without a check. That holds only because
        // each branch has just proved T to be the local's own type, so keep the two in step when
        // adding a branch.
        if (typeof(T) == typeof(float)) { if (tag != Tag.Float) return false; r.Skip(1); float v = r.Float(); value = Unsafe.As<float, T>(ref v); }
        else if (typeof(T) == typeof(Vector3)) { if (tag != Tag.Vector3) return false; r.Skip(1); var v = r.Vector3(); value = Unsafe.As<Vector3, T>(ref v); }
        else if (typeof(T) == typeof(Quaternion)) { if (tag != Tag.Quaternion) return false; r.Skip(1); var v = r.Quaternion(); value = Unsafe.As<Quaternion, T>(ref v); }
        else if (typeof(T) == typeof(bool)) { if (tag is not (Tag.False or Tag.True)) return false; r.Skip(1); bool v = tag == Tag.True; value = Unsafe.As<bool, T>(ref v); }
        else if (typeof(T) == typeof(int)) { if (tag != Tag.Int) return false; r.Skip(1); int v = r.Int32(); value = Unsafe.As<int, T>(ref v); }
        else if (typeof(T) == typeof(byte)) { if (tag != Tag.Byte) return false; r.Skip(1); byte v = r.Byte(); value = Unsafe.As<byte, T>(ref v); }
        else if (typeof(T) == typeof(long)) { if (tag != Tag.Long) return false; r.Skip(1); long v = r.Int64(); value = Unsafe.As<long, T>(ref v); }
        else if (typeof(T) == typeof(double)) { if (tag != Tag.Double) return false; r.Skip(1); double v = r.Double(); value = Unsafe.As<double, T>(ref v); }
        else return false;
        return true;
    }

    /// <summary>
    /// Writes no tag, so the bytes must be read with ReadList, not Read. Each item starts again at
    /// depth 0, so the list itself uses up no nesting level.
    /// </summary>
    public static void WriteList(WireWriter w, IReadOnlyList<object?> values)
    {
        w.Count(values.Count);
        for (int i = 0; i < values.Count; i++) Write(w, values[i]);
    }

    public static object?[] ReadList(ref WireReader r, int max)
    {
        // The caller sets the limit; each value needs at least its tag byte, so a count above the
        // bytes left is refused before allocating.
        var a = new object?[r.Count(max, 1)];
        for (int i = 0; i < a.Length; i++) a[i] = Read(ref r);
        return a;
    }

    /// <summary>
    /// Pairs go out in the dictionary's own enumeration order, and ReadProperties does not depend
    /// on it.
    /// </summary>
    public static void WriteProperties(WireWriter w, IReadOnlyDictionary<string, object?> props)
    {
        w.Count(props.Count);
        foreach (var (k, v) in props)
        {
            w.String(k);
            Write(w, v);
        }
    }

    public static Dictionary<string, object?> ReadProperties(ref WireReader r)
    {
        // A pair takes at least two bytes, the key's length prefix and the value's tag, so a count
        // of 5 needs 10 bytes left.
        int n = r.Count(Limits.MaxProperties, 2);
        var d = new Dictionary<string, object?>(n, StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            var key = r.String(Limits.MaxPropertyKeyBytes);
            // The value is read before TryAdd runs, so a malformed value under a repeated key
            // fails with its own reason. Keys compare ordinally: "hp" and "HP" are two properties.
            if (!d.TryAdd(key, Read(ref r))) throw new ProtocolException($"property \"{key}\" is given twice");
        }
        return d;
    }

    /// <summary>A readable form for logs and tests: [1, 2.5, "a"].</summary>
    public static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "f",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture) + (value is byte ? "b" : value is long ? "L" : ""),
        byte[] a => "b[" + string.Join(", ", a) + "]",
        System.Collections.IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Describe)) + "]",
        _ => value.ToString() ?? "",
    };
}
