/*
 * Turns a WireObject into bytes and back: Encode and TryDecode handle a lone object, while the
 * internal Write and Read work on a writer or reader the caller already holds. Both directions
 * recurse into nested objects with a depth that starts at 1 and may not pass
 * WireProtocol.MaxDepth. The switches in Write and ReadValue mirror each other, so a new WireType
 * needs a case in both with the same layout. Write throws on an object it cannot encode, whereas
 * Read returns false and leaves the reason in the reader, from which TryDecode takes it.
 */
namespace Warhold.Wire;

/// <summary>
/// The binary form of a <see cref="WireObject"/>: an entry count, then per entry the key (length-prefixed UTF-8),
/// the type tag and the value. docs/protocol.md gives it byte by byte.
/// </summary>
public static class WireObjectCodec
{
    /// <summary>Encodes <paramref name="value"/> alone (no frame, no message header).</summary>
    public static byte[] Encode(WireObject value)
    {
        var writer = new WireWriter();
        // The outermost object is level 1, so it counts towards MaxDepth itself.
        Write(writer, value, 1);
        return writer.ToArray();
    }

    /// <summary>Decodes an object that fills <paramref name="data"/> exactly; never throws on bad input.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out WireObject value, out string error)
    {
        var reader = new WireReader(data);
        // Bytes left over make the decode fail even though the object was read; Fail records the
        // message and serves as the false operand.
        if (Read(ref reader, 1, out value) && (reader.AtEnd || reader.Fail($"{reader.Remaining} bytes after the object")))
        {
            error = "";
            return true;
        }
        // Read may have filled in some entries before it failed, so they are dropped and the
        // caller gets an empty object.
        value = new WireObject();
        error = reader.Error ?? "the object could not be read";
        return false;
    }

    internal static void Write(WireWriter writer, WireObject value, int depth)
    {
        // This also ends the recursion for an object that contains itself, which PutObject
        // accepts. By then the outer levels are partly in the writer, so its content is of no use
        // after the throw.
        if (depth > WireProtocol.MaxDepth)
            throw new InvalidOperationException($"objects nest deeper than {WireProtocol.MaxDepth} levels");
        writer.Count(value.Count);
        foreach (string key in value.Keys)
        {
            var (type, raw) = value.Raw(key);
            // The order key, tag, value is fixed by Read, which needs the tag before it can tell
            // how the value is laid out.
            writer.Text(key);
            writer.Byte((byte)type);
            switch (type)
            {
                case WireType.Bool: writer.Byte((bool)raw ? (byte)1 : (byte)0); break;
                case WireType.Int: writer.Int((int)raw); break;
                case WireType.Long: writer.Long((long)raw); break;
                case WireType.Float: writer.Float((float)raw); break;
                case WireType.Double: writer.Double((double)raw); break;
                case WireType.Text: writer.Text((string)raw); break;
                case WireType.Object: Write(writer, (WireObject)raw, depth + 1); break;
                case WireType.BoolArray: WriteArray(writer, (bool[])raw, b => writer.Byte(b ? (byte)1 : (byte)0)); break;
                case WireType.IntArray: WriteArray(writer, (int[])raw, writer.Int); break;
                case WireType.LongArray: WriteArray(writer, (long[])raw, writer.Long); break;
                case WireType.FloatArray: WriteArray(writer, (float[])raw, writer.Float); break;
                case WireType.DoubleArray: WriteArray(writer, (double[])raw, writer.Double); break;
                case WireType.TextArray: WriteArray(writer, (string[])raw, writer.Text); break;
                case WireType.ObjectArray: WriteArray(writer, (WireObject[])raw, o => Write(writer, o, depth + 1)); break;
                // Throwing beats writing a tag with no value after it, which would make the reader
                // take the next entry's bytes for the value.
                default: throw new InvalidOperationException($"no encoding for {type}");
            }
        }
    }

    /// <summary>
    /// Items carry no tags of their own, since the array's tag covers them all. An empty array is
    /// just its count.
    /// </summary>
    private static void WriteArray<T>(WireWriter writer, T[] items, Action<T> write)
    {
        writer.Count(items.Length);
        foreach (T item in items) write(item);
    }

    internal static bool Read(ref WireReader reader, int depth, out WireObject value)
    {
        value = new WireObject();
        // Checked before a byte of this level is read, so the input cannot drive the recursion
        // deeper than MaxDepth.
        if (depth > WireProtocol.MaxDepth) return reader.Fail($"objects nest deeper than {WireProtocol.MaxDepth} levels");
        // The smallest entry is a one-byte key with its length, a tag and a one-byte value.
        if (!reader.Count(4, "entry count", out int count)) return false;
        for (int i = 0; i < count; i++)
        {
            if (!reader.Text(WireProtocol.MaxNameBytes, "key", out string key)) return false;
            // Empty and repeated keys must be stopped here: Put would throw on the first and
            // silently replace the earlier value on the second.
            if (key.Length == 0) return reader.Fail("an empty key");
            if (value.Contains(key)) return reader.Fail($"key '{key}' appears twice");
            if (!reader.Byte($"type of '{key}'", out byte tag)) return false;
            // The cast accepts any byte; a tag that matches no WireType ends in the default case
            // of ReadValue.
            if (!ReadValue(ref reader, value, key, (WireType)tag, depth)) return false;
        }
        return true;
    }

    private static bool ReadValue(ref WireReader reader, WireObject target, string key, WireType type, int depth)
    {
        switch (type)
        {
            case WireType.Bool:
                if (!ReadBool(ref reader, key, out bool b)) return false;
                target.PutBool(key, b);
                return true;
            case WireType.Int:
                if (!reader.Int(key, out int i)) return false;
                target.PutInt(key, i);
                return true;
            case WireType.Long:
                if (!reader.Long(key, out long l)) return false;
                target.PutLong(key, l);
                return true;
            case WireType.Float:
                // PutFloat throws on NaN and infinities, so a decode that never throws depends on
                // the reader turning them down first. The same holds for doubles and for both
                // array forms.
                if (!reader.Float(key, out float f)) return false;
                target.PutFloat(key, f);
                return true;
            case WireType.Double:
                if (!reader.Double(key, out double d)) return false;
                target.PutDouble(key, d);
                return true;
            case WireType.Text:
                // Passes no limit of its own for a value, where a key is held to MaxNameBytes.
                if (!reader.Text(int.MaxValue, key, out string s)) return false;
                target.PutText(key, s);
                return true;
            case WireType.Object:
                if (!Read(ref reader, depth + 1, out WireObject o)) return false;
                target.PutObject(key, o);
                return true;
            case WireType.BoolArray:
                {
                    // The first argument is the least number of bytes one item can take, here 1,
                    // against 4 for a float and 8 for a double. The count has to pass before the
                    // array is allocated from it.
                    if (!reader.Count(1, key, out int n)) return false;
                    var items = new bool[n];
                    // A bad item returns before the Put, so a half-read array never reaches the
                    // target.
                    for (int k = 0; k < n; k++) if (!ReadBool(ref reader, key, out items[k])) return false;
                    target.PutBoolArray(key, items);
                    return true;
                }
            case WireType.IntArray:
                {
                    if (!reader.Count(1, key, out int n)) return false;
                    var items = new int[n];
                    for (int k = 0; k < n; k++) if (!reader.Int(key, out items[k])) return false;
                    target.PutIntArray(key, items);
                    return true;
                }
            case WireType.LongArray:
                {
                    if (!reader.Count(1, key, out int n)) return false;
                    var items = new long[n];
                    for (int k = 0; k < n; k++) if (!reader.Long(key, out items[k])) return false;
                    target.PutLongArray(key, items);
                    return true;
                }
            case WireType.FloatArray:
                {
                    if (!reader.Count(4, key, out int n)) return false;
                    var items = new float[n];
                    for (int k = 0; k < n; k++) if (!reader.Float(key, out items[k])) return false;
                    target.PutFloatArray(key, items);
                    return true;
                }
            case WireType.DoubleArray:
                {
                    if (!reader.Count(8, key, out int n)) return false;
                    var items = new double[n];
                    for (int k = 0; k < n; k++) if (!reader.Double(key, out items[k])) return false;
                    target.PutDoubleArray(key, items);
                    return true;
                }
            case WireType.TextArray:
                {
                    if (!reader.Count(1, key, out int n)) return false;
                    var items = new string[n];
                    for (int k = 0; k < n; k++) if (!reader.Text(int.MaxValue, key, out items[k])) return false;
                    target.PutTextArray(key, items);
                    return true;
                }
            case WireType.ObjectArray:
                {
                    // Even an empty object takes up its entry count, hence at least one byte per
                    // item.
                    if (!reader.Count(1, key, out int n)) return false;
                    var items = new WireObject[n];
                    // Each item sits one level below the object that holds the array; the array
                    // adds no level itself. Write counts the same way, so what it accepts is not
                    // refused here for depth.
                    for (int k = 0; k < n; k++) if (!Read(ref reader, depth + 1, out items[k])) return false;
                    target.PutObjectArray(key, items);
                    return true;
                }
            default:
                // An unknown tag fails the whole decode, because the length of its value is
                // unknown and the next entry cannot be found.
                return reader.Fail($"'{key}' has the unknown type tag 0x{(byte)type:X2}");
        }
    }

    private static bool ReadBool(ref WireReader reader, string key, out bool value)
    {
        value = false;
        if (!reader.Byte(key, out byte b)) return false;
        // Write produces only 0 and 1, so a byte such as 2 is refused rather than read as true.
        if (b > 1) return reader.Fail($"'{key}': a bool is 0 or 1, not {b}");
        value = b == 1;
        return true;
    }
}
