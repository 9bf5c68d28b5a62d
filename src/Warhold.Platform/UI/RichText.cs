/*
 * Turns label markup into plain text and a list of style runs, each starting at an index into that
 * plain text, not the source. Parse must run first; StyleAt and StyleEnd only read the runs it
 * left. Text can be walked one style at a time by taking StyleAt at an index, then jumping to
 * StyleEnd.
 */
namespace Warhold.Platform.UI;

internal readonly record struct TextStyle(bool Bold, Color? Color);

/// <summary>
/// Splits a label's text into plain characters and style runs. Only &lt;b&gt;, &lt;/b&gt;, &lt;color=…&gt; and &lt;/color&gt;
/// are tags; anything else (or a colour that does not parse) stays in the text as typed.
/// </summary>
internal sealed class RichText
{
    /// <summary>
    /// Starts never decrease, since the output only grows. Adjacent tags leave runs with equal
    /// starts, and the later one wins in StyleAt.
    /// </summary>
    private readonly List<(int Start, TextStyle Style)> _runs = new();
    private string? _source;
    private bool _rich;

    public string Plain { get; private set; } = "";

    public void Parse(string source, bool rich)
    {
        // Compares references, so an equal string in another instance is parsed again.
        if (ReferenceEquals(source, _source) && rich == _rich) return;
        _source = source;
        _rich = rich;
        _runs.Clear();
        if (!rich || source.IndexOf('<') < 0)
        {
            Plain = source;
            _runs.Add((0, default));
            return;
        }
        var sb = new System.Text.StringBuilder(source.Length);
        int bold = 0;
        var colors = new Stack<Color>();
        _runs.Add((0, default));
        int i = 0;
        while (i < source.Length)
        {
            if (source[i] == '<')
            {
                int close = source.IndexOf('>', i);
                if (close > i && TryApply(source.Substring(i + 1, close - i - 1), ref bold, colors))
                {
                    // "a<b>b</b>c" gives "abc" with runs at 0 (plain), 1 (bold) and 2 (plain).
                    _runs.Add((sb.Length, new TextStyle(bold > 0, colors.Count > 0 ? colors.Peek() : null)));
                    i = close + 1;
                    continue;
                }
            }
            // After a rejected tag only the '<' is copied, so "<<b>x" still finds the inner tag.
            sb.Append(source[i]);
            i++;
        }
        Plain = sb.ToString();
    }

    /// <summary>
    /// Names match case-sensitively. A stray closing tag changes nothing but returns true, so it is
    /// dropped from the text.
    /// </summary>
    private static bool TryApply(string tag, ref int bold, Stack<Color> colors)
    {
        switch (tag)
        {
            case "b": bold++; return true;
            case "/b": if (bold > 0) bold--; return true;
            case "/color": if (colors.Count > 0) colors.Pop(); return true;
        }
        if (!tag.StartsWith("color=", StringComparison.Ordinal)) return false;
        string v = tag[6..].Trim('"', '\'');
        Color? c = v.StartsWith('#') ? Color.FromHex(v) : Named(v);
        if (c == null) return false;
        colors.Push(c.Value);
        return true;
    }

    private static Color? Named(string name) => name.ToLowerInvariant() switch
    {
        "white" => Color.White,
        "black" => Color.Black,
        "red" => Color.Red,
        "green" => Color.Green,
        "blue" => Color.Blue,
        "yellow" => Color.Yellow,
        "grey" or "gray" => Color.Gray,
        _ => null,
    };

    public TextStyle StyleAt(int index)
    {
        TextStyle s = default;
        foreach ((int start, TextStyle style) in _runs)
        {
            if (start > index) break;
            s = style;
        }
        return s;
    }

    /// <summary>Index where the style in force at <paramref name="index"/> ends.</summary>
    public int StyleEnd(int index)
    {
        foreach ((int start, _) in _runs)
            if (start > index) return start;
        // No later run exists; cap this at the text length before using it as an index.
        return int.MaxValue;
    }
}
