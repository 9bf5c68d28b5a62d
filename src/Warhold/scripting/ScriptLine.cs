/*
 * Turns the text of a game script into checked commands, stopping at the first bad line. Parse
 * walks the lines in order, has TrySplit cut each into words, takes the first word as the verb and
 * has Shape check the words that follow it. Number, Seconds and Point read numeric words; they
 * report failure as null, so Shape can test them inside its conditions. Nothing is kept between
 * calls.
 */
using System.Text;

namespace Warhold.Scripting;

/// <summary>One command of a game script: its line number, its verb and its words (quoted text kept whole, quotes noted).</summary>
public sealed record ScriptLine(int number, string text, string verb, IReadOnlyList<ScriptWord> words)
{
    /// <summary>
    /// Matched by exact, case-sensitive text. A verb added here needs its own arm in Shape, whose
    /// default arm accepts any words.
    /// </summary>
    public static readonly IReadOnlyCollection<string> Verbs = new[]
    {
        "click", "drag", "type", "click-field", "drag-field", "hover", "hover-field", "key", "wait", "wait-for", "expect", "expect-store", "screenshot", "quit",
    };

    /// <summary>
    /// Reads a script: one command a line; blank lines and lines starting with '#' are skipped. A line that is not a
    /// command, or a command with the wrong words, is an error naming the line.
    /// </summary>
    public static List<ScriptLine> Parse(IEnumerable<string> lines, out string? error)
    {
        var result = new List<ScriptLine>();
        error = null;
        int n = 0;
        foreach (string raw in lines)
        {
            // Counted before blank lines and comments are skipped, so the number in an error is
            // the line's place in the script, starting at 1.
            n++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (!TrySplit(line, out List<ScriptWord> words, out string why))
            {
                error = $"line {n}: {why}: {line}";
                // The commands read before the bad line are still returned, so a caller must look
                // at error, not at the list, to know whether the script is good.
                return result;
            }
            string verb = words[0].text;
            // A quoted first word is refused even when its text is a verb: "click" in quotes is no
            // command.
            if (!Verbs.Contains(verb) || words[0].quoted)
            {
                error = $"line {n}: unknown command '{verb}': {line}";
                return result;
            }
            // The verb is dropped from the words, so index 0 in Shape is the first argument.
            var script = new ScriptLine(n, line, verb, words.Skip(1).ToList());
            if (script.Shape() is { } bad)
            {
                error = $"line {n}: {bad}: {line}";
                return result;
            }
            result.Add(script);
        }
        return result;
    }

    /// <summary>What is wrong with the words of this command, or null.</summary>
    private string? Shape()
    {
        // Counts arguments only: "drag-field 1 2 to 3 4" gives 5, with "to" at index 2 and the
        // numbers at 0, 1, 3 and 4.
        int n = words.Count;
        return verb switch
        {
            "click" or "expect" => n == 1 ? null : $"{verb} needs one target",
            "type" => n == 2 && words[1].quoted ? null : "type needs a target and a quoted text",
            "key" => n == 1 ? null : "key needs one key name",
            "screenshot" => n == 1 ? null : "screenshot needs one path",
            "quit" => n == 0 ? null : "quit takes nothing",
            "wait" => n == 1 && Seconds(words[0].text) is > 0f ? null : "wait needs a number of seconds",
            "wait-for" => n == 1 || (n == 2 && Seconds(words[1].text) is > 0f) ? null : "wait-for needs a target or screen and an optional timeout in seconds",
            "expect-store" => n == 2 ? null : "expect-store needs a key and a value",
            "hover" => n == 1 ? null : "hover needs one target or X,Y",
            "click-field" or "hover-field" => n == 2 && Number(words[0].text) != null && Number(words[1].text) != null ? null : $"{verb} needs X Z",
            "drag-field" => n == 5 && words[2].text == "to" && new[] { 0, 1, 3, 4 }.All(i => Number(words[i].text) != null)
                ? null : "drag-field needs X1 Z1 to X2 Z2",
            "drag" => n == 3 && words[1].text == "to" && Point(words[2].text) != null ? null : "drag needs TARGET|X,Y to X,Y",
            _ => null,
        };
    }

    /// <summary>
    /// Reads with a point as the decimal mark whatever the machine's culture, and accepts
    /// exponents, so "1e3" is 1000. NaN and infinities give null like any unreadable text.
    /// </summary>
    public static float? Number(string text)
        => float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : null;

    /// <summary>
    /// Zero and negative values pass here; Shape adds the test for more than zero, which a null
    /// also fails.
    /// </summary>
    public static float? Seconds(string text) => Number(text);

    /// <summary>"X,Y" in screen pixels from the bottom-left corner.</summary>
    public static System.Numerics.Vector2? Point(string text)
    {
        string[] parts = text.Split(',');
        // Needs exactly one comma: "100,200" gives (100, 200), while "100" and "1,2,3" give null.
        if (parts.Length != 2 || Number(parts[0]) is not { } x || Number(parts[1]) is not { } y) return null;
        return new System.Numerics.Vector2(x, y);
    }

    /// <summary>
    /// A quote opens quoted text only at the start of a word; inside a bare word it is an ordinary
    /// character. The closing quote ends the word even with no space after it, so "a"b gives a
    /// quoted a and a bare b. An empty pair of quotes still counts as a word.
    /// </summary>
    private static bool TrySplit(string line, out List<ScriptWord> words, out string why)
    {
        words = new List<ScriptWord>();
        why = "";
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i]))
            {
                i++;
                continue;
            }
            if (line[i] == '"')
            {
                var sb = new StringBuilder();
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char c = line[i++];
                    // A backslash followed by n gives a line break, and before any other character
                    // it gives that character, which is how a quote or a backslash gets into the
                    // text. As the last character of the line it is kept, and the quote then
                    // counts as unclosed.
                    if (c == '\\' && i < line.Length)
                    {
                        char e = line[i++];
                        sb.Append(e == 'n' ? '\n' : e);
                    }
                    else if (c == '"')
                    {
                        closed = true;
                        break;
                    }
                    else sb.Append(c);
                }
                if (!closed)
                {
                    why = "unclosed quote";
                    return false;
                }
                words.Add(new ScriptWord(sb.ToString(), true));
                continue;
            }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            words.Add(new ScriptWord(line[start..i], false));
        }
        // False here would leave why empty; Parse avoids that by skipping blank lines first.
        return words.Count > 0;
    }
}

/// <summary>A word of a script line; quoted words are visible texts.</summary>
public readonly record struct ScriptWord(string text, bool quoted);
