using System.Globalization;

namespace Warhold.Persistence;

/// <summary>
/// Dates kept as text: the general date-and-time form (date, then time to the second) of the invariant
/// culture, so a date written on one device or language setting reads back as the same second everywhere.
/// </summary>
public static class SavedDates
{
    public static string Format(DateTime date) => date.ToString("G", CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out DateTime date)
        => DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out date);

    /// <summary>The parsed date, or <paramref name="fallback"/> when the text is empty or does not parse.</summary>
    public static DateTime ParseOr(string? text, DateTime fallback) => TryParse(text, out DateTime d) ? d : fallback;
}
