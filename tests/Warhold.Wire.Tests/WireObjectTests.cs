/*
 * Fixes the behaviour of the keyed, typed, ordered wire object and of the codec that turns it into
 * bytes and back. Good objects are built with chained Put calls, then encoded, decoded and
 * compared. Malformed input is written out byte by byte, because the Put methods and the encoder
 * refuse to produce much of it. A change to the byte layout must keep the exact-encoding test, the
 * table of bad bytes and the protocol reference in step.
 */
namespace Warhold.Wire.Tests;

public class WireObjectTests
{
    /// <summary>
    /// Holds the values most likely to be damaged in transit: both ends of the integer ranges,
    /// negative zero, the smallest float, empty text, arrays and objects, and a character that
    /// takes two UTF-16 units and four UTF-8 bytes. A new wire type belongs here too, or the round
    /// trip test will not cover it.
    /// </summary>
    private static WireObject EveryType()
    {
        var inner = new WireObject().PutText("NAME", "inner").PutObject("DEEPER", new WireObject().PutLong("L", -1));
        return new WireObject()
            .PutBool("T", true)
            .PutBool("F", false)
            .PutInt("INT_MIN", int.MinValue)
            .PutInt("INT_MAX", int.MaxValue)
            .PutInt("ZERO", 0)
            .PutLong("LONG_MIN", long.MinValue)
            .PutLong("LONG_MAX", long.MaxValue)
            .PutFloat("X_POS", -3.25f)
            .PutFloat("NEG_ZERO", -0f)
            .PutFloat("TINY", float.Epsilon)
            .PutDouble("D", Math.PI)
            .PutText("EMPTY", "")
            .PutText("UNICODE", "Zeppelin ✈ ünïcode 𝄞")
            .PutObject("OBJ", inner)
            .PutObject("EMPTY_OBJ", new WireObject())
            .PutBoolArray("BOOLS", [true, false, true])
            .PutIntArray("LEADERBOARD_TROPHIES", [1200, -5, int.MaxValue])
            .PutLongArray("LONGS", [long.MinValue, 0, 7])
            .PutFloatArray("FLOATS", [1.5f, -0f, float.MaxValue])
            .PutDoubleArray("DOUBLES", [double.MinValue, 2.5])
            .PutTextArray("LEADERBOARD_NICKNAMES", ["ann", "", "bö"])
            .PutTextArray("NO_TEXTS", [])
            .PutObjectArray("OBJS", [new WireObject().PutInt("A", 1), new WireObject(), inner]);
    }

    [Fact]
    public void Every_value_type_and_nesting_round_trips_in_key_order()
    {
        var original = EveryType();
        Assert.True(WireObjectCodec.TryDecode(WireObjectCodec.Encode(original), out var decoded, out string error), error);
        Assert.True(original.ContentEquals(decoded));
        Assert.Equal(original.Keys, decoded.Keys);
        // float.Epsilon has the bit pattern 1, so a value flushed to zero would show up as 0.
        Assert.Equal(1, BitConverter.SingleToInt32Bits(decoded.GetFloat("TINY")));
        // Negative zero equals zero in an ordinary comparison, so the sign has to be checked by
        // itself.
        Assert.True(float.IsNegative(decoded.GetFloat("NEG_ZERO")));
        Assert.True(decoded.TryGetObject("OBJ", out var inner));
        Assert.True(inner.TryGetObject("DEEPER", out var deeper));
        Assert.Equal(-1, deeper.GetLong("L"));
        Assert.True(decoded.TryGetObjectArray("OBJS", out var objects));
        Assert.Equal(1, objects[0].GetInt("A"));
        Assert.True(decoded.TryGetTextArray("LEADERBOARD_NICKNAMES", out var names));
        Assert.Equal(["ann", "", "bö"], names);
    }

    /// <summary>
    /// Each pair differs in one respect only: the value 2 against 3, int 2 against long 2, the same
    /// entries in another order, and a single array element.
    /// </summary>
    [Fact]
    public void ContentEquals_sees_a_changed_value_type_or_order()
    {
        var a = new WireObject().PutInt("A", 1).PutInt("B", 2);
        Assert.False(a.ContentEquals(new WireObject().PutInt("A", 1).PutInt("B", 3)));
        Assert.False(a.ContentEquals(new WireObject().PutInt("A", 1).PutLong("B", 2)));
        Assert.False(a.ContentEquals(new WireObject().PutInt("B", 2).PutInt("A", 1)));
        Assert.False(new WireObject().PutIntArray("A", [1, 2]).ContentEquals(new WireObject().PutIntArray("A", [1, 3])));
    }

    [Fact]
    public void Getters_give_false_and_the_fallback_for_a_missing_or_wrong_typed_key()
    {
        var o = new WireObject().PutText("ARMY_ID", "7").PutInt("LEVEL", 2);
        Assert.False(o.TryGetInt("ARMY_ID", out int armyId));
        Assert.Equal(0, armyId);
        Assert.Equal(-9, o.GetInt("MISSING", -9));
        // Nothing is converted between types: an int is not readable as a long or a float, even
        // though its value would fit.
        Assert.False(o.TryGetLong("LEVEL", out _));
        Assert.False(o.TryGetFloat("LEVEL", out _));
        Assert.False(o.TryGetIntArray("LEVEL", out var none));
        Assert.Empty(none);
        Assert.Equal("", o.GetText("LEVEL"));
        Assert.Equal(WireType.Int, o.TypeOf("LEVEL"));
        Assert.Null(o.TypeOf("MISSING"));
    }

    /// <summary>
    /// The second put of "A" also changes its type from int to text, and the key still keeps its
    /// first place.
    /// </summary>
    [Fact]
    public void Putting_a_key_again_replaces_the_value_in_its_place()
    {
        var o = new WireObject().PutInt("A", 1).PutInt("B", 2).PutText("A", "x");
        Assert.Equal(["A", "B"], o.Keys);
        Assert.Equal("x", o.GetText("A"));
    }

    [Fact]
    public void Describe_names_keys_and_types_but_never_values()
    {
        // Comparing the whole line proves that the text stored under PASSWORD does not leak into
        // it.
        string line = new WireObject().PutText("PASSWORD", "hunter2").PutInt("LEVEL", 1).Describe();
        Assert.Equal("{PASSWORD:Text, LEVEL:Int}", line);
    }

    [Fact]
    public void The_encoding_is_the_one_the_protocol_reference_gives()
    {
        // {"ID": int -2, "X_POS": float 1.5, "OK": bool true, "N": text "é", "L": int array [1, 300]}
        var o = new WireObject().PutInt("ID", -2).PutFloat("X_POS", 1.5f).PutBool("OK", true).PutText("N", "é").PutIntArray("L", [1, 300]);
        // The first byte counts the entries. Each entry is then key length, key bytes, type tag
        // and value. Ints are zigzag varints: -2 becomes 3, and 300 becomes 600, which splits into
        // the low seven bits 0x58 with the continuation bit set (0xD8) and then 0x04. Floats are
        // four bytes, high byte first. Text length counts UTF-8 bytes, so "é" has length 2. Array
        // counts are plain varints, so two elements give 0x02.
        byte[] expected =
        [
            0x05,
            0x02, (byte)'I', (byte)'D', 0x02, 0x03,
            0x05, (byte)'X', (byte)'_', (byte)'P', (byte)'O', (byte)'S', 0x04, 0x3F, 0xC0, 0x00, 0x00,
            0x02, (byte)'O', (byte)'K', 0x01, 0x01,
            0x01, (byte)'N', 0x06, 0x02, 0xC3, 0xA9,
            0x01, (byte)'L', 0x12, 0x02, 0x02, 0xD8, 0x04,
        ];
        Assert.Equal(expected, WireObjectCodec.Encode(o));
    }

    /// <summary>
    /// Most rows are a single entry with the key A, broken in one place. In the 32-bit overflow row
    /// the fifth byte may carry only four more bits, and 0x1F has five. The entry count row claims
    /// 2147483647 entries with no bytes behind them, so a count has to be checked against the
    /// remaining data before anything is allocated for it.
    /// </summary>
    public static TheoryData<string, byte[], string> BadObjects => new()
    {
        { "truncated int", [0x01, 0x01, (byte)'A', 0x02, 0x80], "ends early" },
        { "bool of 2", [0x01, 0x01, (byte)'A', 0x01, 0x02], "a bool is 0 or 1" },
        { "unknown type tag", [0x01, 0x01, (byte)'A', 0x7E, 0x00], "unknown type tag 0x7E" },
        { "key twice", [0x02, 0x01, (byte)'A', 0x01, 0x01, 0x01, (byte)'A', 0x01, 0x00], "appears twice" },
        { "empty key", [0x01, 0x00, 0x01, 0x01, 0x00], "empty key" },
        { "NaN float", [0x01, 0x01, (byte)'A', 0x04, 0x7F, 0xC0, 0x00, 0x00], "not a finite number" },
        { "infinite double", [0x01, 0x01, (byte)'A', 0x05, 0x7F, 0xF0, 0, 0, 0, 0, 0, 0], "not a finite number" },
        { "int varint over 32 bits", [0x01, 0x01, (byte)'A', 0x02, 0xFF, 0xFF, 0xFF, 0xFF, 0x1F], "overflows 32 bits" },
        { "long varint too long", [0x01, 0x01, (byte)'A', 0x03, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x00], "bits" },
        { "entry count beyond the data", [0xFF, 0xFF, 0xFF, 0xFF, 0x07], "does not fit" },
        { "array count beyond the data", [0x01, 0x01, (byte)'A', 0x15, 0x10, 0x00], "does not fit" },
        { "text length beyond the data", [0x01, 0x01, (byte)'A', 0x06, 0x05, (byte)'a'], "does not fit" },
        { "invalid UTF-8", [0x01, 0x01, (byte)'A', 0x06, 0x02, 0xC3, 0x28], "not valid UTF-8" },
        { "bytes after the object", [0x00, 0x00], "after the object" },
        { "nothing at all", [], "ends early" },
    };

    [Theory]
    [MemberData(nameof(BadObjects))]
    public void Bad_bytes_are_refused_with_a_reason(string name, byte[] bytes, string reason)
    {
        Assert.False(WireObjectCodec.TryDecode(bytes, out var value, out string error), name);
        Assert.Contains(reason, error);
        Assert.Contains("at byte", error);
        // A refused decode hands back an empty object, not the entries read before the error.
        Assert.Equal(0, value.Count);
    }

    /// <summary>
    /// The leaf object counts as level one, so the loop adds levels - 1 wrappers around it.
    /// </summary>
    private static WireObject Nested(int levels)
    {
        var o = new WireObject().PutInt("LEAF", 1);
        for (int i = 1; i < levels; i++) o = new WireObject().PutObject("O", o);
        return o;
    }

    [Fact]
    public void Nesting_is_capped_on_both_ends()
    {
        Assert.True(WireObjectCodec.TryDecode(WireObjectCodec.Encode(Nested(WireProtocol.MaxDepth)), out _, out string error), error);
        Assert.Throws<InvalidOperationException>(() => WireObjectCodec.Encode(Nested(WireProtocol.MaxDepth + 1)));

        // A hostile peer's 17 levels (built by hand: our encoder refuses them) are refused, not followed.
        var bytes = new List<byte>();
        // Each round opens an object with one entry, key "O" and the object tag 0x07; the next
        // round's bytes are its value. The closing 0x00 is an empty innermost object, which makes
        // one level more than MaxDepth.
        for (int i = 0; i < WireProtocol.MaxDepth; i++) bytes.AddRange([0x01, 0x01, (byte)'O', 0x07]);
        bytes.Add(0x00);
        Assert.False(WireObjectCodec.TryDecode(bytes.ToArray(), out _, out error));
        Assert.Contains("nest deeper", error);
    }

    [Fact]
    public void Putting_what_the_wire_cannot_carry_is_refused_at_once()
    {
        // All the refused puts share this object, so the final count of zero shows that none of
        // them left a partial entry behind.
        var o = new WireObject();
        Assert.Throws<ArgumentOutOfRangeException>(() => o.PutFloat("X_POS", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => o.PutDoubleArray("D", [1, double.PositiveInfinity]));
        Assert.Throws<ArgumentException>(() => o.PutInt("", 1));
        // The limit is in bytes; 'k' takes one byte in UTF-8, so this key is exactly one byte too
        // long.
        Assert.Throws<ArgumentException>(() => o.PutInt(new string('k', WireProtocol.MaxNameBytes + 1), 1));
        Assert.Equal(0, o.Count);
    }
}
