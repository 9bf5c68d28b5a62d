using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;

namespace Warhold.Wire;

/// <summary>
/// Reads the wire's primitives from a span. Every read checks what is left and fails with a message naming the
/// byte offset instead of throwing: the bytes come from the other end, and the first error is kept.
/// </summary>
internal ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
        Error = null;
    }

    public string? Error { get; private set; }

    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    public readonly bool AtEnd => _position == _data.Length;

    /// <summary>Records the first failure; always returns false so a reader can <c>return Fail(...)</c>.</summary>
    public bool Fail(string message)
    {
        Error ??= $"{message} (at byte {_position})";
        return false;
    }

    public bool Byte(string what, out byte value)
    {
        value = 0;
        if (Remaining < 1) return Fail($"{what}: the data ends early");
        value = _data[_position++];
        return true;
    }

    public bool Bytes(int count, string what, out ReadOnlySpan<byte> value)
    {
        value = default;
        if (Remaining < count) return Fail($"{what}: {count} bytes needed, {Remaining} left");
        value = _data.Slice(_position, count);
        _position += count;
        return true;
    }

    public bool UInt16BigEndian(string what, out ushort value)
    {
        value = 0;
        if (!Bytes(2, what, out var b)) return false;
        value = BinaryPrimitives.ReadUInt16BigEndian(b);
        return true;
    }

    public bool UInt32BigEndian(string what, out uint value)
    {
        value = 0;
        if (!Bytes(4, what, out var b)) return false;
        value = BinaryPrimitives.ReadUInt32BigEndian(b);
        return true;
    }

    /// <summary>An unsigned LEB128 of at most <paramref name="maxBits"/> bits; longer or overflowing encodings are refused.</summary>
    public bool VarUInt(int maxBits, string what, out ulong value)
    {
        value = 0;
        int shift = 0;
        while (true)
        {
            if (Remaining < 1) return Fail($"{what}: the varint ends early");
            byte b = _data[_position++];
            ulong part = (ulong)(b & 0x7F);
            if (shift + 7 > maxBits && (part >> (maxBits - shift)) != 0) return Fail($"{what}: the varint overflows {maxBits} bits");
            value |= part << shift;
            if ((b & 0x80) == 0) return true;
            shift += 7;
            if (shift >= maxBits) return Fail($"{what}: the varint is longer than {maxBits} bits");
        }
    }

    /// <summary>
    /// A count of items that each take at least <paramref name="minBytesEach"/> bytes: a count the remaining bytes
    /// cannot hold is refused before anything is allocated for it.
    /// </summary>
    public bool Count(int minBytesEach, string what, out int count)
    {
        count = 0;
        if (!VarUInt(32, what, out ulong raw)) return false;
        if (raw > int.MaxValue || (long)raw * minBytesEach > Remaining)
            return Fail($"{what}: a count of {raw} does not fit in the {Remaining} bytes left");
        count = (int)raw;
        return true;
    }

    public bool Int(string what, out int value)
    {
        value = 0;
        if (!VarUInt(32, what, out ulong raw)) return false;
        uint u = (uint)raw;
        value = (int)(u >> 1) ^ -(int)(u & 1);
        return true;
    }

    public bool Long(string what, out long value)
    {
        value = 0;
        if (!VarUInt(64, what, out ulong u)) return false;
        value = (long)(u >> 1) ^ -(long)(u & 1);
        return true;
    }

    public bool Float(string what, out float value)
    {
        value = 0;
        if (!Bytes(4, what, out var b)) return false;
        value = BinaryPrimitives.ReadSingleBigEndian(b);
        return float.IsFinite(value) || Fail($"{what}: not a finite number");
    }

    public bool Double(string what, out double value)
    {
        value = 0;
        if (!Bytes(8, what, out var b)) return false;
        value = BinaryPrimitives.ReadDoubleBigEndian(b);
        return double.IsFinite(value) || Fail($"{what}: not a finite number");
    }

    /// <summary>A length-prefixed UTF-8 text of at most <paramref name="maxBytes"/> bytes; invalid UTF-8 is refused.</summary>
    public bool Text(int maxBytes, string what, out string value)
    {
        value = "";
        if (!Count(1, what, out int length)) return false;
        if (length > maxBytes) return Fail($"{what}: {length} bytes is over the limit of {maxBytes}");
        if (!Bytes(length, what, out var bytes)) return false;
        if (!Utf8.IsValid(bytes)) return Fail($"{what}: not valid UTF-8");
        value = Encoding.UTF8.GetString(bytes);
        return true;
    }
}
