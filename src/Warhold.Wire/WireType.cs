namespace Warhold.Wire;

/// <summary>The type tag in front of every value of a key–value object. The numbers are the bytes on the wire.</summary>
public enum WireType : byte
{
    Bool = 0x01,
    Int = 0x02,
    Long = 0x03,
    Float = 0x04,
    Double = 0x05,
    Text = 0x06,
    Object = 0x07,
    BoolArray = 0x11,
    IntArray = 0x12,
    LongArray = 0x13,
    FloatArray = 0x14,
    DoubleArray = 0x15,
    TextArray = 0x16,
    ObjectArray = 0x17,
}
