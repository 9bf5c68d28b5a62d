using System.Text.Encodings.Web;
using System.Text.Json;

namespace Warhold.Platform.Storage;

/// <summary>
/// The store file: a small JSON document
/// <c>{"format":"warhold-store","version":1,"ints":{…},"texts":{…}}</c> with keys in ordinal order, so the same
/// content always gives the same bytes and a file diff shows only what changed.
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

    /// <summary>Fills <paramref name="into"/> from the file's bytes; returns null on success or what is wrong with the file.</summary>
    public static string? TryRead(byte[] bytes, Dictionary<string, StoreValue> into)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes, ReaderOptions);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                return "not a store file";
            if (!root.TryGetProperty("version", out JsonElement version) || !version.TryGetInt32(out int v))
                return "no version";
            if (v != Version) return $"version {v} is not known to this game (it reads version {Version})";
            if (root.TryGetProperty("ints", out JsonElement ints))
            {
                if (ints.ValueKind != JsonValueKind.Object) return "\"ints\" is not an object";
                foreach (JsonProperty p in ints.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int n))
                        return $"the value of \"{p.Name}\" is not a whole number";
                    into[p.Name] = new StoreValue(n);
                }
            }
            if (root.TryGetProperty("texts", out JsonElement texts))
            {
                if (texts.ValueKind != JsonValueKind.Object) return "\"texts\" is not an object";
                foreach (JsonProperty p in texts.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) return $"the value of \"{p.Name}\" is not a text";
                    into[p.Name] = new StoreValue(p.Value.GetString()!);
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            into.Clear();
            return "malformed JSON: " + e.Message;
        }
        catch (ArgumentException e)
        {
            into.Clear();
            return "invalid text encoding: " + e.Message;
        }
        catch (InvalidOperationException e)
        {
            into.Clear();
            return "invalid text: " + e.Message;
        }
    }
}
