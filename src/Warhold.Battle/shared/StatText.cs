using System.Globalization;

namespace Warhold.Shared;

/// <summary>How stat values are shown to the user: rounded to two decimals, ties to even, no trailing zeros.</summary>
public static class StatText
{
    public static string Format(float value)
    {
        double rounded = Math.Round((double)value, 2, MidpointRounding.ToEven);
        // Avoid "-0" for a small negative gain that rounds away.
        if (rounded == 0d) rounded = 0d;
        return rounded.ToString("0.##", CultureInfo.InvariantCulture);
    }

    /// <summary>The text of an upgrade level: "LVL " and the level plus one.</summary>
    public static string Level(int level) => "LVL " + (level + 1).ToString(CultureInfo.InvariantCulture);
}
