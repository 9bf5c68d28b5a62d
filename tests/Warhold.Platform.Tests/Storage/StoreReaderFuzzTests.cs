/*
 * Feeds damaged and generated input to StoreFileFormat directly, then to KeyValueStore through
 * real files. Generate builds text shaped like a store with odd values in it, and Mutate makes
 * small byte edits to that text or to a valid file. Both draw from a Random with a fixed seed
 * passed in by the test, so adding, removing or reordering a draw changes all the input after it.
 */
using System.Text;
using Warhold.Platform.Storage;

namespace Warhold.Platform.Tests.Storage;

/// <summary>
/// Seeded random and mutated store files: nothing throws out of the reader, every rejection and every value
/// set aside carries a message that never shows a stored value, and whatever is kept writes back and reads
/// again unchanged.
/// </summary>
public sealed class StoreReaderFuzzTests
{
    /// <summary>
    /// Planted both as a stored value and as an inserted token, so that any message quoting a value
    /// can be caught by searching for this text.
    /// </summary>
    private const string Secret = "SECRETVALUE";

    /// <summary>
    /// Fragments that Mutate inserts at any position: numbers at or past the int limits, loose
    /// brackets and quotes, escapes including a lone surrogate, and invisible characters. Few
    /// random bytes would form these by chance.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "1.5", "3000000000", "\"12\"", "true", "false", "null", "1.0", "-0", "1e400", "-1e-400", "[]", "{}", "[", "{", "}", "]", ",", ":",
        "\"", "\\", "\\u0000", "\\ud800", "\uFEFF", "\u202E", "\"" + Secret + "\"", "\"ints\":", "\"texts\":", "\"version\":", "2147483648", "-2147483649",
    ];

    [Fact]
    public void RandomAndMutatedFilesNeverThrowAndEveryRejectionSaysWhy()
    {
        var random = new Random(15_2026);
        // Starts from a file that reads in full, so a small edit often leaves most of it intact
        // and reaches the code that handles single values. The empty key with an empty text is a
        // legal entry here.
        byte[] valid = StoreFileFormat.Write(new Dictionary<string, StoreValue>
        {
            ["Consumables"] = new(300),
            ["LevelsCompleted"] = new(int.MinValue),
            ["NickName"] = new("Zoë \"q\" ✓\n"),
            ["Password"] = new(Secret),
            [""] = new(""),
        });
        int rejected = 0, setAside = 0, kept = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Takes turns: edits to the valid file, generated text as it is, and generated text
            // with edits on top, which can also break the UTF-8.
            byte[] input = (i % 3) switch
            {
                0 => Mutate(valid, random),
                1 => Encoding.UTF8.GetBytes(Generate(random)),
                _ => Mutate(Encoding.UTF8.GetBytes(Generate(random)), random),
            };
            // The result is ignored; the call is here to show that removing a key from such input
            // does not throw.
            _ = StoreFileFormat.RemoveText(input, "Password", out _);
            var values = new Dictionary<string, StoreValue>(StringComparer.Ordinal);
            StoreReadReport report = StoreFileFormat.Read(input, values);
            string context = $"input {i}: {Encoding.UTF8.GetString(input)}";
            // The "-" takes the place of a null Unreadable, so a readable file does not fail the
            // blank check below.
            foreach (string message in report.SetAside.Concat(report.Converted).Append(report.Unreadable ?? "-"))
            {
                Assert.False(string.IsNullOrWhiteSpace(message), context);
                Assert.False(message.Contains(Secret, StringComparison.Ordinal), message);
            }
            if (report.Unreadable != null)
            {
                rejected++;
                // A rejected file must leave the dictionary empty, with no values from before the
                // point where reading failed.
                Assert.Empty(values);
                continue;
            }
            if (report.SetAside.Count > 0) setAside++;
            kept += values.Count;
            var again = new Dictionary<string, StoreValue>(StringComparer.Ordinal);
            // What was kept is written and read once more. The second read must find nothing to
            // change, otherwise a store would repair its own output at each start.
            StoreReadReport second = StoreFileFormat.Read(StoreFileFormat.Write(values), again);
            Assert.False(second.Changed || second.Unreadable != null, context);
            // Sorted by key on both sides because a Dictionary promises no order of enumeration.
            Assert.Equal(values.OrderBy(v => v.Key, StringComparer.Ordinal), again.OrderBy(v => v.Key, StringComparer.Ordinal));
        }
        // The inputs reach every outcome, so the checks above ran on each.
        Assert.True(rejected > 100 && setAside > 100 && kept > 1000, $"rejected {rejected}, with values set aside {setAside}, values kept {kept}");
    }

    [Fact]
    public void TheStoreOpensOnMutatedFilesAndKeepsTheirOriginalBytes()
    {
        var random = new Random(6_1);
        using var dir = new TempFolder();
        string path = dir.File(KeyValueStore.DefaultFileName);
        byte[] valid = StoreFileFormat.Write(new Dictionary<string, StoreValue> { ["Consumables"] = new(300), ["NickName"] = new("x") });
        for (int i = 0; i < 200; i++)
        {
            byte[] input = Mutate(valid, random);
            File.WriteAllBytes(path, input);
            var store = new KeyValueStore(dir.Path, dir.Log);
            // Two outcomes are allowed: the input was set aside byte for byte, or it was accepted
            // and the file is still untouched before any flush.
            if (store.SetAsidePath != null)
            {
                Assert.Equal(input, File.ReadAllBytes(store.SetAsidePath));
                // Removed so that copies do not pile up over the 200 rounds.
                File.Delete(store.SetAsidePath);
            }
            else Assert.Equal(input, File.ReadAllBytes(path));
            Assert.True(store.Flush());
            File.Delete(path);
        }
        Assert.All(dir.Warnings, w => Assert.False(string.IsNullOrWhiteSpace(w)));
    }

    /// <summary>
    /// Makes one to four edits on a copy, so the source array can be used again. Edits act on the
    /// result of the ones before, and the list may become empty on the way.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = new List<byte>(source);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            // The upper bound is exclusive, so the position can equal Count, which is valid for
            // inserting at the end. The cases that need an existing byte clamp it to Count - 1.
            int at = random.Next(bytes.Count + 1);
            switch (random.Next(6))
            {
                case 0 when bytes.Count > 0:
                    bytes[Math.Min(at, bytes.Count - 1)] = (byte)random.Next(256);
                    break;
                case 1:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                case 2 when bytes.Count > 0:
                    // Limits the cut to what is left: with 10 bytes and position 10 the start is
                    // clamped to 9, so a drawn length of 7 becomes 10 - 9 = 1.
                    int length = Math.Min(random.Next(1, 12), bytes.Count - Math.Min(at, bytes.Count - 1));
                    bytes.RemoveRange(Math.Min(at, bytes.Count - 1), length);
                    break;
                case 3:
                    // Cuts off the tail like an interrupted write: position 0 empties the list,
                    // and a position equal to Count removes nothing.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                // Takes draws 4 and 5, and also 0 and 2 when the list is empty and their guards
                // fail.
                default:
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)]));
                    break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// The text keeps its braces and commas balanced, so odd values get past the JSON syntax and
    /// reach the checks on format, version and single entries.
    /// </summary>
    private static string Generate(Random random)
    {
        var sb = new StringBuilder("{");
        sb.Append(random.Next(10) == 0 ? "\"format\":\"other\"," : "\"format\":\"warhold-store\",");
        sb.Append("\"version\":").Append(Pick(random, "1", "1", "1", "1.0", "\"1\"", "2", "null", "1e0")).Append(',');
        foreach (string group in new[] { "ints", "texts" })
        {
            // One time in twelve the group is a bare value, often not even an object, in place of
            // the usual braces with up to seven entries.
            if (random.Next(12) == 0)
            {
                sb.Append('"').Append(group).Append("\":").Append(Value(random)).Append(',');
                continue;
            }
            sb.Append('"').Append(group).Append("\":{");
            int count = random.Next(8);
            for (int k = 0; k < count; k++)
            {
                if (k > 0) sb.Append(',');
                sb.Append('"').Append(Key(random)).Append("\":").Append(Value(random));
            }
            sb.Append("},");
        }
        // Written last without a comma, which closes the list that each earlier member left open
        // with one. It also tests a member name that is not part of the format.
        sb.Append("\"extra\":").Append(Value(random)).Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// "dup" is listed twice to make repeated keys in one group more likely. The doubled
    /// backslashes put JSON escapes in the text, not the characters themselves.
    /// </summary>
    private static string Key(Random random) => Pick(random, "Consumables", "", "Zoë", "a\\u0007b", "\\u202Eevil", new string('k', 200), "dup", "dup", "Password");

    /// <summary>
    /// The kind ignores the group, so texts land among the integers and numbers among the texts.
    /// Draws 8 to 11 fall to the last arm, so a third of the values are plain small integers and
    /// enough entries are kept.
    /// </summary>
    private static string Value(Random random) => random.Next(12) switch
    {
        0 => "1.5",
        1 => random.NextInt64(-5_000_000_000, 5_000_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture),
        2 => "\"" + Secret + "\"",
        3 => Pick(random, "true", "false", "null"),
        4 => "[1,2," + "\"" + Secret + "\"]",
        5 => "{\"a\":{\"b\":1}}",
        6 => "12.0",
        7 => "\"text \\\" \\n ✓\"",
        _ => random.Next(-1000, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private static string Pick(Random random, params string[] options) => options[random.Next(options.Length)];
}
