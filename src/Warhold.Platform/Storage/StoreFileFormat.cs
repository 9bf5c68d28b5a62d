using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Warhold.Platform.Storage;

/// <summary>
/// The store file: a small JSON document
/// <c>{"format":"warhold-store","version":1,"ints":{…},"texts":{…}}</c> with keys in ordinal order, so the same
/// content always gives the same bytes and a file diff shows only what changed.
///
/// Reading keeps every value it can: one value of the wrong kind (a fraction, a number beyond the integer
/// range, a text or flag among the integers) is set aside on its own, not with the whole file, so the player
/// keeps their gems and levels. Where the meaning is plain it converts instead (a byte-order mark, "1.0").
/// Only a file that is not this document at all (not JSON, another format or version) is unreadable as a whole.
/// </summary>
internal static class StoreFileFormat
{
    public const string FormatName = "warhold-store";
    public const int Version = 1;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keys and texts are the player's own (a nickname): keep them readable instead of escaping non-ASCII.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 8 };

    public static byte[] Write(Dictionary<string, StoreValue> values)
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", Version);
            w.WriteStartObject("ints");
            foreach (string k in keys)
                if (values[k].Text == null) w.WriteNumber(k, values[k].Int);
            w.WriteEndObject();
            w.WriteStartObject("texts");
            foreach (string k in keys)
                if (values[k].Text is { } text) w.WriteString(k, text);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Fills <paramref name="into"/> from the file's bytes with every value that can be read. Never throws:
    /// what could not be read, or was converted, is in the returned report, each with its message.
    /// </summary>
    public static StoreReadReport Read(ReadOnlySpan<byte> bytes, Dictionary<string, StoreValue> into)
    {
        var report = new StoreReadReport();
        // A byte-order mark (some editors add one) carries no meaning in UTF-8 JSON.
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
        {
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
            report.Converted.Add("a byte-order mark at the start was dropped");
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes.ToArray(), ReaderOptions);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return report.Reject("not a JSON object");
            if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                return report.Reject("not a store file");
            if (!root.TryGetProperty("version", out JsonElement version) || WholeNumber(version) is not { } v)
                return report.Reject("no version");
            if (v != Version) return report.Reject($"version {v.ToString(CultureInfo.InvariantCulture)} is not known to this game (it reads version {Version})");
            if (!version.TryGetInt32(out _)) report.Converted.Add($"the version was written as {version.GetRawText()}");
            ReadInts(root, into, report);
            ReadTexts(root, into, report);
            return report;
        }
        // The parser's own messages quote the file's text, secrets and all: only the place goes to the log.
        catch (JsonException e)
        {
            into.Clear();
            return report.Reject($"malformed JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}");
        }
        catch (ArgumentException)
        {
            into.Clear();
            return report.Reject("invalid text encoding");
        }
        catch (InvalidOperationException)
        {
            into.Clear();
            return report.Reject("invalid text");
        }
    }

    private static void ReadInts(JsonElement root, Dictionary<string, StoreValue> into, StoreReadReport report)
    {
        if (!root.TryGetProperty("ints", out JsonElement ints)) return;
        if (ints.ValueKind != JsonValueKind.Object)
        {
            report.SetAside.Add($"\"ints\" is {Describe(ints)}, not a group of whole numbers");
            return;
        }
        foreach (JsonProperty p in ints.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n))
            {
                into[p.Name] = new StoreValue(n);
                continue;
            }
            if (WholeNumber(p.Value) is { } whole)
            {
                // "12.0" or "1.2e1": the same whole number, written another way.
                into[p.Name] = new StoreValue(whole);
                report.Converted.Add($"{Quote(p.Name)} was written as {p.Value.GetRawText()}");
                continue;
            }
            // The value itself stays out of the message: a misplaced password must not reach the log.
            report.SetAside.Add($"{Quote(p.Name)} is {Describe(p.Value)}, not a whole number");
        }
    }

    private static void ReadTexts(JsonElement root, Dictionary<string, StoreValue> into, StoreReadReport report)
    {
        if (!root.TryGetProperty("texts", out JsonElement texts)) return;
        if (texts.ValueKind != JsonValueKind.Object)
        {
            report.SetAside.Add($"\"texts\" is {Describe(texts)}, not a group of texts");
            return;
        }
        foreach (JsonProperty p in texts.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.String) into[p.Name] = new StoreValue(p.Value.GetString()!);
            else report.SetAside.Add($"{Quote(p.Name)} is {Describe(p.Value)}, not a text");
        }
    }

    /// <summary>
    /// The file's bytes with every text under <paramref name="key"/> emptied, or null when there is none.
    /// Works on the raw bytes, so a file that is not valid JSON (a copy kept because it was unreadable) is
    /// cleaned too and every other byte stays as it was; <paramref name="value"/> is the last such text, when
    /// it could be decoded.
    /// </summary>
    public static byte[]? RemoveText(byte[] bytes, string key, out string? value)
    {
        value = null;
        // Latin-1 maps each byte to one character and back, so the bytes survive the round trip whatever they are.
        string raw = Encoding.Latin1.GetString(bytes);
        string name = Encoding.Latin1.GetString(JsonEncodedText.Encode(key, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).EncodedUtf8Bytes);
        // "NAME" : "VALUE" (the value may run to the end of a cut-off file); the pattern is linear in the input.
        var pattern = new Regex(@"(?<!\\)""" + Regex.Escape(name) + @"""\s*:\s*""((?:[^""\\]|\\.)*)(""|$)", RegexOptions.CultureInvariant);
        bool found = false;
        string? last = null;
        string cleaned = pattern.Replace(raw, m =>
        {
            found = true;
            try
            {
                last = JsonSerializer.Deserialize<string>("\"" + Encoding.UTF8.GetString(Encoding.Latin1.GetBytes(m.Groups[1].Value)) + "\"");
            }
            catch (JsonException) { }
            int start = m.Groups[1].Index - m.Index;
            return m.Value[..start] + "\"";
        });
        value = last;
        return found ? Encoding.Latin1.GetBytes(cleaned) : null;
    }

    /// <summary>The element as a whole number of the integer range, when it is one however written (12, 12.0, 1.2e1).</summary>
    private static int? WholeNumber(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) return null;
        if (e.TryGetInt32(out int n)) return n;
        if (!e.TryGetDecimal(out decimal d) || d != decimal.Truncate(d) || d < int.MinValue || d > int.MaxValue) return null;
        return (int)d;
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => !e.TryGetDecimal(out decimal d) ? "a number out of range" : d == decimal.Truncate(d) ? "a number beyond the integer range" : "a number with a fraction",
        JsonValueKind.String => "a text",
        JsonValueKind.True or JsonValueKind.False => "a true/false flag",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "a group",
        _ => "not a value",
    };

    /// <summary>A key for a log line: escaped (no control or direction characters reach the log raw) and cut short.</summary>
    internal static string Quote(string key)
    {
        const int Max = 40;
        string cut = key.Length > Max ? key[..Max] + "…" : key;
        var sb = new StringBuilder(cut.Length + 2).Append('"');
        foreach (char c in cut)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format)
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.Append('"').ToString();
    }
}

/// <summary>What reading a store file found besides the values: a reason the whole file is unreadable, values set aside, values converted.</summary>
internal sealed class StoreReadReport
{
    /// <summary>Why the file as a whole cannot be read (no value of it is used), or null.</summary>
    public string? Unreadable { get; private set; }

    /// <summary>One message per value (or group) that could not be read and was left out.</summary>
    public List<string> SetAside { get; } = new();

    /// <summary>One message per value read by a plain conversion.</summary>
    public List<string> Converted { get; } = new();

    /// <summary>Whether the file on disk differs from what the store will write: it should be rewritten, its original kept.</summary>
    public bool Changed => Unreadable == null && (SetAside.Count > 0 || Converted.Count > 0);

    internal StoreReadReport Reject(string why)
    {
        Unreadable = why;
        SetAside.Clear();
        Converted.Clear();
        return this;
    }
}
