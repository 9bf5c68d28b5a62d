/*
 * Builds one message in a growing buffer: each method appends at the end and nothing is rewritten,
 * so calls must follow the order in which WireReader reads the fields. Counts, ints, longs and
 * text lengths all go through VarUInt.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Warhold.Wire;

/// <summary>Appends the wire's primitives: unsigned LEB128 counts, zigzag varint ints and longs, big-endian floats, UTF-8 texts.</summary>
internal sealed class WireWriter
{
    private readonly ArrayBufferWriter<byte> _buffer = new(256);

    public int Length => _buffer.WrittenCount;

    /// <summary>
    /// A view of the live buffer: a later write may move the data to a larger array, so take it
    /// after the last write.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.WrittenSpan;

    public byte[] ToArray() => _buffer.WrittenSpan.ToArray();

    public void Byte(byte value)
    {
        _buffer.GetSpan(1)[0] = value;
        _buffer.Advance(1);
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(_buffer.GetSpan(bytes.Length));
        _buffer.Advance(bytes.Length);
    }

    public void UInt16BigEndian(ushort value)
    {
        BinaryPrimitives.WriteUInt16BigEndian(_buffer.GetSpan(2), value);
        _buffer.Advance(2);
    }

    public void UInt32BigEndian(uint value)
    {
        BinaryPrimitives.WriteUInt32BigEndian(_buffer.GetSpan(4), value);
        _buffer.Advance(4);
    }

    public void VarUInt(ulong value)
    {
        // Low seven bits go first, and the high bit marks that more follow: 300 becomes AC 02.
        while (value >= 0x80)
        {
            Byte((byte)(value | 0x80));
            value >>= 7;
        }
        Byte((byte)value);
    }

    public void Count(int count) => VarUInt((uint)count);

    /// <summary>
    /// Zigzag keeps small negatives short: -1 becomes 1, 1 becomes 2. The uint cast stops sign
    /// extension to 64 bits, which the reader's 32-bit limit would refuse.
    /// </summary>
    public void Int(int value) => VarUInt((uint)((value << 1) ^ (value >> 31)));

    public void Long(long value) => VarUInt((ulong)((value << 1) ^ (value >> 63)));

    public void Float(float value)
    {
        BinaryPrimitives.WriteSingleBigEndian(_buffer.GetSpan(4), value);
        _buffer.Advance(4);
    }

    public void Double(double value)
    {
        BinaryPrimitives.WriteDoubleBigEndian(_buffer.GetSpan(8), value);
        _buffer.Advance(8);
    }

    public void Text(string value)
    {
        // The prefix counts UTF-8 bytes, not chars: "é" has length 2.
        int bytes = Encoding.UTF8.GetByteCount(value);
        Count(bytes);
        Encoding.UTF8.GetBytes(value, _buffer.GetSpan(bytes));
        _buffer.Advance(bytes);
    }
}
