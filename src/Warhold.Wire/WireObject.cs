/*
 * Keeps an ordered list of keys beside a dictionary that holds each value boxed with its type tag.
 * The public Put methods check or copy their argument and end in the private Put, which checks the
 * key and updates both collections together. Reads go through private helpers that compare the
 * stored tag before they cast, and the Get methods add a fallback on top of the TryGet ones.
 * WireObjectCodec walks Keys and Raw to encode an object, and rebuilds one through the same Put
 * methods when it decodes.
 */
using System.Text;

namespace Warhold.Wire;

/// <summary>
/// A typed key–value object as it travels in extension requests and responses: bool, int, long, float, double,
/// text, nested object and arrays of these. Keys keep the order they were first put in, which is the order on the
/// wire. Getters never throw on a missing or wrong-typed key: what comes from the other end is outside input.
/// </summary>
public sealed class WireObject
{
    /// <summary>
    /// Holds exactly the keys of _values, each once. The loops below look up _values[_keys[i]]
    /// unchecked, so a key in this list alone would throw, and one in the dictionary alone would
    /// never be written.
    /// </summary>
    private readonly List<string> _keys = new();
    /// <summary>
    /// The tag promises the exact runtime type of the boxed value, such as a boxed int for Int or a
    /// float[] for FloatArray. Readers cast on the strength of the tag, and unboxing does not
    /// convert, so a mismatch would throw. Keys are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, (WireType Type, object Value)> _values = new(StringComparer.Ordinal);

    public int Count => _keys.Count;

    /// <summary>The keys in wire order.</summary>
    public IReadOnlyList<string> Keys => _keys;

    public bool Contains(string key) => _values.ContainsKey(key);

    /// <summary>The type of the value under <paramref name="key"/>, or null when there is none.</summary>
    public WireType? TypeOf(string key) => _values.TryGetValue(key, out var v) ? v.Type : null;

    public WireObject PutBool(string key, bool value) => Put(key, WireType.Bool, value);

    public WireObject PutInt(string key, int value) => Put(key, WireType.Int, value);

    public WireObject PutLong(string key, long value) => Put(key, WireType.Long, value);

    /// <summary>Floats and doubles must be finite: the wire refuses NaN and infinities, so no receiver meets them.</summary>
    public WireObject PutFloat(string key, float value) =>
        float.IsFinite(value) ? Put(key, WireType.Float, value) : throw new ArgumentOutOfRangeException(nameof(value), $"'{key}' is not finite");

    public WireObject PutDouble(string key, double value) =>
        double.IsFinite(value) ? Put(key, WireType.Double, value) : throw new ArgumentOutOfRangeException(nameof(value), $"'{key}' is not finite");

    public WireObject PutText(string key, string value) => Put(key, WireType.Text, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>
    /// The nested object is stored by reference, so later changes to it show through this one as
    /// well.
    /// </summary>
    public WireObject PutObject(string key, WireObject value) => Put(key, WireType.Object, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>
    /// ToArray takes a snapshot, so the caller may change its own collection afterwards. An empty
    /// sequence is stored as an array of length zero, which still counts as present.
    /// </summary>
    public WireObject PutBoolArray(string key, IEnumerable<bool> values) => Put(key, WireType.BoolArray, values.ToArray());

    public WireObject PutIntArray(string key, IEnumerable<int> values) => Put(key, WireType.IntArray, values.ToArray());

    public WireObject PutLongArray(string key, IEnumerable<long> values) => Put(key, WireType.LongArray, values.ToArray());

    public WireObject PutFloatArray(string key, IEnumerable<float> values)
    {
        float[] copy = values.ToArray();
        // The copy is checked, not the source, so the values tested are the values stored and a
        // lazy sequence runs only once. One bad item refuses the whole array, and any earlier
        // value under the key stays.
        if (!copy.All(float.IsFinite)) throw new ArgumentOutOfRangeException(nameof(values), $"'{key}' holds a value that is not finite");
        return Put(key, WireType.FloatArray, copy);
    }

    public WireObject PutDoubleArray(string key, IEnumerable<double> values)
    {
        double[] copy = values.ToArray();
        if (!copy.All(double.IsFinite)) throw new ArgumentOutOfRangeException(nameof(values), $"'{key}' holds a value that is not finite");
        return Put(key, WireType.DoubleArray, copy);
    }

    public WireObject PutTextArray(string key, IEnumerable<string> values)
    {
        string[] copy = values.ToArray();
        if (copy.Any(s => s is null)) throw new ArgumentNullException(nameof(values), $"'{key}' holds a null text");
        return Put(key, WireType.TextArray, copy);
    }

    /// <summary>
    /// Only the array is copied; its elements remain the caller's own objects.
    /// </summary>
    public WireObject PutObjectArray(string key, IEnumerable<WireObject> values)
    {
        WireObject[] copy = values.ToArray();
        if (copy.Any(o => o is null)) throw new ArgumentNullException(nameof(values), $"'{key}' holds a null object");
        return Put(key, WireType.ObjectArray, copy);
    }

    public bool TryGetBool(string key, out bool value) => TryGet(key, WireType.Bool, out value);

    /// <summary>
    /// Types must match exactly, with no widening: after PutInt("n", 5), TryGetLong("n") returns
    /// false and gives 0.
    /// </summary>
    public bool TryGetInt(string key, out int value) => TryGet(key, WireType.Int, out value);

    public bool TryGetLong(string key, out long value) => TryGet(key, WireType.Long, out value);

    public bool TryGetFloat(string key, out float value) => TryGet(key, WireType.Float, out value);

    public bool TryGetDouble(string key, out double value) => TryGet(key, WireType.Double, out value);

    public bool TryGetText(string key, out string value) => TryGetRef(key, WireType.Text, out value, "");

    /// <summary>
    /// On a miss the out value is the shared Empty instance, so check the result before putting
    /// anything into it.
    /// </summary>
    public bool TryGetObject(string key, out WireObject value) => TryGetRef(key, WireType.Object, out value, Empty);

    public bool TryGetBoolArray(string key, out IReadOnlyList<bool> value) => TryGetArray<bool>(key, WireType.BoolArray, out value);

    public bool TryGetIntArray(string key, out IReadOnlyList<int> value) => TryGetArray<int>(key, WireType.IntArray, out value);

    public bool TryGetLongArray(string key, out IReadOnlyList<long> value) => TryGetArray<long>(key, WireType.LongArray, out value);

    public bool TryGetFloatArray(string key, out IReadOnlyList<float> value) => TryGetArray<float>(key, WireType.FloatArray, out value);

    public bool TryGetDoubleArray(string key, out IReadOnlyList<double> value) => TryGetArray<double>(key, WireType.DoubleArray, out value);

    public bool TryGetTextArray(string key, out IReadOnlyList<string> value) => TryGetArray<string>(key, WireType.TextArray, out value);

    public bool TryGetObjectArray(string key, out IReadOnlyList<WireObject> value) => TryGetArray<WireObject>(key, WireType.ObjectArray, out value);

    /// <summary>The value under <paramref name="key"/> when it is an int, else <paramref name="fallback"/>.</summary>
    public int GetInt(string key, int fallback = 0) => TryGetInt(key, out int v) ? v : fallback;

    public long GetLong(string key, long fallback = 0) => TryGetLong(key, out long v) ? v : fallback;

    public bool GetBool(string key, bool fallback = false) => TryGetBool(key, out bool v) ? v : fallback;

    public float GetFloat(string key, float fallback = 0) => TryGetFloat(key, out float v) ? v : fallback;

    public double GetDouble(string key, double fallback = 0) => TryGetDouble(key, out double v) ? v : fallback;

    /// <summary>
    /// The fallback covers a missing or wrong-typed key only; a stored empty text is returned as it
    /// is.
    /// </summary>
    public string GetText(string key, string fallback = "") => TryGetText(key, out string v) ? v : fallback;

    /// <summary>The raw stored value (arrays are the object's own copies); for the codec and for comparisons.</summary>
    internal (WireType Type, object Value) Raw(string key) => _values[key];

    /// <summary>Deep equality of keys (in order), types and values; floats compare bit for bit.</summary>
    public bool ContentEquals(WireObject other)
    {
        // With the counts equal, the loop can index both key lists without a range check.
        if (other.Count != Count) return false;
        for (int i = 0; i < _keys.Count; i++)
        {
            // Position matters: the same entries put as a, b and as b, a are not equal.
            if (!string.Equals(_keys[i], other._keys[i], StringComparison.Ordinal)) return false;
            var (ta, a) = _values[_keys[i]];
            var (tb, b) = other._values[_keys[i]];
            // The tags are compared first because ValueEquals casts both values to the type of the
            // one tag it is given.
            if (ta != tb || !ValueEquals(ta, a, b)) return false;
        }
        return true;
    }

    /// <summary>Keys and types only, never values: a log line about a bad message must not print a password.</summary>
    public string Describe()
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i < _keys.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            // Gives text such as {name:Text, pos:FloatArray}. A nested object appears only as
            // Object, without its own keys.
            sb.Append(_keys[i]).Append(':').Append(_values[_keys[i]].Type);
        }
        return sb.Append('}').ToString();
    }

    public override string ToString() => Describe();

    /// <summary>
    /// One instance serves every failed TryGetObject, so it must stay empty: a key put into it
    /// would turn up in all later misses.
    /// </summary>
    private static readonly WireObject Empty = new();

    private WireObject Put(string key, WireType type, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The limit counts encoded bytes, not characters: "é" is one char but two bytes. The
        // decoder reads keys under the same maximum.
        int bytes = Encoding.UTF8.GetByteCount(key);
        if (bytes == 0 || bytes > WireProtocol.MaxNameBytes)
            throw new ArgumentException($"a key is 1 to {WireProtocol.MaxNameBytes} UTF-8 bytes; '{key}' is {bytes}", nameof(key));
        // Putting an existing key again replaces its type and value but keeps its place: a, b,
        // then a again leaves the order a, b. The test has to come before the dictionary write,
        // which would make it always find the key.
        if (!_values.ContainsKey(key)) _keys.Add(key);
        _values[key] = (type, value);
        return this;
    }

    private bool TryGet<T>(string key, WireType type, out T value) where T : struct
    {
        if (_values.TryGetValue(key, out var v) && v.Type == type)
        {
            value = (T)v.Value;
            return true;
        }
        value = default;
        return false;
    }

    private bool TryGetRef<T>(string key, WireType type, out T value, T fallback) where T : class
    {
        if (_values.TryGetValue(key, out var v) && v.Type == type)
        {
            value = (T)v.Value;
            return true;
        }
        value = fallback;
        return false;
    }

    private bool TryGetArray<T>(string key, WireType type, out IReadOnlyList<T> value)
    {
        if (_values.TryGetValue(key, out var v) && v.Type == type)
        {
            // Wraps the stored array without copying it, and the wrapper stops callers from
            // casting back to T[] and writing into it. If the key is put again, a list handed out
            // earlier still shows the old array.
            value = Array.AsReadOnly((T[])v.Value);
            return true;
        }
        value = [];
        return false;
    }

    /// <summary>
    /// Comparing bits makes 0f and -0f different, although == calls them equal. Bool, Int, Long and
    /// Text fall to the last arm, where Equals compares the boxed values or the text ordinally.
    /// </summary>
    private static bool ValueEquals(WireType type, object a, object b) => type switch
    {
        WireType.Float => BitConverter.SingleToInt32Bits((float)a) == BitConverter.SingleToInt32Bits((float)b),
        WireType.Double => BitConverter.DoubleToInt64Bits((double)a) == BitConverter.DoubleToInt64Bits((double)b),
        WireType.Object => ((WireObject)a).ContentEquals((WireObject)b),
        WireType.BoolArray => ((bool[])a).SequenceEqual((bool[])b),
        WireType.IntArray => ((int[])a).SequenceEqual((int[])b),
        WireType.LongArray => ((long[])a).SequenceEqual((long[])b),
        WireType.FloatArray => ((float[])a).Select(BitConverter.SingleToInt32Bits).SequenceEqual(((float[])b).Select(BitConverter.SingleToInt32Bits)),
        WireType.DoubleArray => ((double[])a).Select(BitConverter.DoubleToInt64Bits).SequenceEqual(((double[])b).Select(BitConverter.DoubleToInt64Bits)),
        WireType.TextArray => ((string[])a).SequenceEqual((string[])b, StringComparer.Ordinal),
        WireType.ObjectArray => ((WireObject[])a).Length == ((WireObject[])b).Length
            && ((WireObject[])a).Zip((WireObject[])b).All(p => p.First.ContentEquals(p.Second)),
        _ => a.Equals(b),
    };
}
