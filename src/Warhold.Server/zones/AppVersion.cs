namespace Warhold.Server.Zones;

/// <summary>App versions as dotted numbers ("1.4.10"), compared number by number; a missing part counts as 0.</summary>
public static class AppVersion
{
    /// <summary>True when <paramref name="version"/> is at least <paramref name="minimum"/>; an unreadable version is not.</summary>
    public static bool AtLeast(string version, string minimum)
    {
        if (string.IsNullOrWhiteSpace(minimum)) return true;
        if (!TryParse(version, out var have) || !TryParse(minimum, out var need)) return false;
        for (int i = 0; i < Math.Max(have.Length, need.Length); i++)
        {
            long a = i < have.Length ? have[i] : 0, b = i < need.Length ? need[i] : 0;
            if (a != b) return a > b;
        }
        return true;
    }

    private static bool TryParse(string text, out long[] parts)
    {
        string[] pieces = text.Trim().Split('.');
        parts = new long[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            if (!long.TryParse(pieces[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out parts[i]))
                return false;
        return pieces.Length > 0;
    }
}
