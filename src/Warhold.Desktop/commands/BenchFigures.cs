using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Warhold.Desktop.Commands;

/// <summary>
/// The named figures one bench run measured, in the order they were set, written as one JSON object for
/// scripts that compare runs ("bench NAME --json" prints it as the last line).
/// </summary>
public sealed class BenchFigures
{
    private readonly List<(string name, object value)> _figures = new();

    public void Set(string name, double value) => Put(name, value);

    public void Set(string name, long value) => Put(name, value);

    public void Set(string name, string value) => Put(name, value);

    public void Set(string name, bool value) => Put(name, value);

    private void Put(string name, object value)
    {
        int i = _figures.FindIndex(f => f.name == name);
        if (i >= 0) _figures[i] = (name, value);
        else _figures.Add((name, value));
    }

    public void AddAll(BenchFigures other)
    {
        foreach ((string name, object value) in other._figures) Put(name, value);
    }

    public bool Has(string name) => _figures.Exists(f => f.name == name);

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            foreach ((string name, object value) in _figures)
            {
                switch (value)
                {
                    // JSON has no NaN or infinity: a figure that could not be measured is null.
                    case double d when !double.IsFinite(d): w.WriteNull(name); break;
                    case double d: w.WriteNumber(name, Math.Round(d, 4)); break;
                    case long l: w.WriteNumber(name, l); break;
                    case bool b: w.WriteBoolean(name, b); break;
                    default: w.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>A bench that reports its figures by name for "--json"; the bench command hands it the record to fill.</summary>
public interface IBenchWithFigures
{
    BenchFigures Figures { get; set; }
}
