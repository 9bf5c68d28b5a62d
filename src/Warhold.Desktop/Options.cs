/*
 * The constructor parses the whole argument array once, against the option names the caller
 * declares, and the lookups then only read what it stored. An undeclared name starting with two
 * dashes, or a declared one at the end with no value, fails there with UsageException. A value's
 * format is checked later, when GetInt or GetSize asks for it.
 */
using System.Globalization;

namespace Warhold.Desktop;

/// <summary>Reads "--name value" and "--flag" options; anything unknown or malformed is a usage error.</summary>
public sealed class Options
{
    /// <summary>
    /// A flag is stored with a null value, so Get returns null both for a flag that was given and
    /// for an absent option; Has tells them apart.
    /// </summary>
    private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);

    public Options(string[] args, IEnumerable<string> valueOptions, IEnumerable<string>? flags = null)
    {
        var withValue = new HashSet<string>(valueOptions, StringComparer.Ordinal);
        var flagSet = new HashSet<string>(flags ?? Array.Empty<string>(), StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (withValue.Contains(a))
            {
                if (i + 1 >= args.Length) throw new UsageException($"Option {a} needs a value.");
                // The next argument is taken whatever it looks like, so "--level -1" stores "-1".
                // A repeated option keeps its last value.
                _values[a] = args[++i];
            }
            else if (flagSet.Contains(a)) _values[a] = null;
            else if (a.StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"Unknown option {a}.");
            else Positional.Add(a);
        }
    }

    public List<string> Positional { get; } = new();

    public bool Has(string name) => _values.ContainsKey(name);

    public string? Get(string name) => _values.TryGetValue(name, out string? v) ? v : null;

    public int GetInt(string name, int fallback)
    {
        string? v = Get(name);
        if (v == null) return fallback;
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
            ? n : throw new UsageException($"Option {name} needs a whole number, not '{v}'.");
    }

    /// <summary>A "WxH" size such as 1280x720, each side at most <paramref name="maxSide"/>.</summary>
    public (int Width, int Height)? GetSize(string name, int maxSide = 16384)
    {
        string? v = Get(name);
        if (v == null) return null;
        string[] p = v.Split('x', 'X');
        // "1280x720" splits into two parts that both parse; "1280x", "0x720" and "1x2x3" fail here
        // and reach the format error at the end.
        if (p.Length == 2 && int.TryParse(p[0], CultureInfo.InvariantCulture, out int w) && int.TryParse(p[1], CultureInfo.InvariantCulture, out int h) && w > 0 && h > 0)
        {
            if (w > maxSide || h > maxSide) throw new UsageException($"Option {name} needs each side at most {maxSide}, not '{v}'.");
            return (w, h);
        }
        throw new UsageException($"Option {name} needs a size like 1280x720, not '{v}'.");
    }
}
