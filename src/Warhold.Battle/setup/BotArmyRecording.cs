using System.Globalization;
using System.Text;
using Warhold.Battle;
using Warhold.Shared;

namespace Warhold.Setup;

/// <summary>The battlefield a recorded troop must stand on: |x| and |z| at most these (the battle's bounds).</summary>
public readonly record struct FieldBounds(float maxAbsX, float maxAbsZ)
{
    /// <summary>The shipped battlefield, as the battle settings give it by default.</summary>
    public static FieldBounds Default => new(new GameControllerSettings().bounds_x, new GameControllerSettings().bounds_z);

    public bool Contains(float x, float z) => MathF.Abs(x) <= maxAbsX && MathF.Abs(z) <= maxAbsZ;
}

/// <summary>One troop of a recorded army: kind, upgrade level and position on the battlefield.</summary>
public readonly record struct RecordedBotTroop(Army army, int level, float xPosition, float zPosition);

/// <summary>
/// The text form of a recorded army: records "kind,level,x,z" separated by "|", kinds as their integer values and
/// numbers in the invariant culture ("10,1,12.5,-3.25|3,2,20,4"). Bot recordings from the server are read
/// leniently (bad records are skipped); the developer tools read strictly and name the bad record.
/// </summary>
public static class BotArmyRecording
{
    public const char RecordSeparator = '|';
    public const char FieldSeparator = ',';

    /// <summary>Most records a developer tool reads for one side.</summary>
    public const int MAX_TOOL_RECORDS = 2000;

    /// <summary>Characters of a bad record quoted in an error message.</summary>
    public const int EXCERPT_LENGTH = 40;

    /// <summary>
    /// Reads a server recording: a record is skipped when it does not have four fields, its kind or level is not an
    /// integer, x or z is not a finite number or lies beyond the battlefield, its kind is 0 or has no positive price.
    /// Levels are clamped to 0–2.
    /// </summary>
    public static List<RecordedBotTroop> Parse(string? text, Func<Army, int> price, FieldBounds? field = null)
    {
        var troops = new List<RecordedBotTroop>();
        if (string.IsNullOrEmpty(text)) return troops;
        FieldBounds bounds = field ?? FieldBounds.Default;
        foreach (string record in text.Split(RecordSeparator))
            if (TryParseRecord(record, price, bounds, out RecordedBotTroop troop, out _)) troops.Add(troop);
        return troops;
    }

    /// <summary>
    /// Reads an army typed by a developer: at most <see cref="MAX_TOOL_RECORDS"/> records, every one on the
    /// battlefield; the first bad record is reported with its position and a short, escaped excerpt of its text.
    /// </summary>
    public static bool TryParseStrict(string? text, Func<Army, int> price, out List<RecordedBotTroop> troops, out string error, FieldBounds? field = null)
    {
        troops = new List<RecordedBotTroop>();
        error = "";
        if (string.IsNullOrWhiteSpace(text)) return true;
        FieldBounds bounds = field ?? FieldBounds.Default;
        string[] records = text.Split(RecordSeparator);
        if (records.Length > MAX_TOOL_RECORDS)
        {
            error = $"{records.Length} records; an army has at most {MAX_TOOL_RECORDS}";
            return false;
        }
        for (int i = 0; i < records.Length; i++)
        {
            if (!TryParseRecord(records[i], price, bounds, out RecordedBotTroop troop, out string why))
            {
                error = $"record {i + 1} \"{Excerpt(records[i])}\": {why}";
                return false;
            }
            troops.Add(troop);
        }
        return true;
    }

    /// <summary>A record as it may be printed: control and formatting characters escaped, long text cut short.</summary>
    public static string Excerpt(string record)
    {
        var sb = new StringBuilder();
        foreach (char c in record.Length > EXCERPT_LENGTH ? record[..EXCERPT_LENGTH] : record)
        {
            UnicodeCategory cat = char.GetUnicodeCategory(c);
            bool plain = c is >= ' ' and <= '~' || (cat is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse));
            if (plain && c != '\\' && c != '"') sb.Append(c);
            else sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
        }
        if (record.Length > EXCERPT_LENGTH) sb.Append('…');
        return sb.ToString();
    }

    /// <summary>The text of an army, the inverse of <see cref="Parse"/>.</summary>
    public static string Format(IEnumerable<RecordedBotTroop> troops)
        => string.Join(RecordSeparator, troops.Select(t => string.Join(FieldSeparator,
            ((int)t.army).ToString(CultureInfo.InvariantCulture),
            t.level.ToString(CultureInfo.InvariantCulture),
            t.xPosition.ToString("R", CultureInfo.InvariantCulture),
            t.zPosition.ToString("R", CultureInfo.InvariantCulture))));

    private static bool TryParseRecord(string record, Func<Army, int> price, FieldBounds field, out RecordedBotTroop troop, out string why)
    {
        troop = default;
        // Numbers, signs, points, exponents and blanks only: a NUL or other control character is no part of a number.
        foreach (char c in record)
        {
            if (c is (>= '0' and <= '9') or '-' or '+' or '.' or 'e' or 'E' or ' ' or '\t' or FieldSeparator) continue;
            why = "a record holds only numbers separated by commas";
            return false;
        }
        string[] f = record.Split(FieldSeparator);
        if (f.Length != 4) { why = "a record has four fields: kind,level,x,z"; return false; }
        const NumberStyles integer = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        const NumberStyles number = NumberStyles.Float;
        if (!int.TryParse(f[0], integer, CultureInfo.InvariantCulture, out int kind)) { why = "the kind is not an integer"; return false; }
        if (!int.TryParse(f[1], integer, CultureInfo.InvariantCulture, out int level)) { why = "the level is not an integer"; return false; }
        if (!float.TryParse(f[2], number, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)) { why = "x is not a number"; return false; }
        if (!float.TryParse(f[3], number, CultureInfo.InvariantCulture, out float z) || !float.IsFinite(z)) { why = "z is not a number"; return false; }
        if (!field.Contains(x, z)) { why = $"the position lies off the battlefield (|x| at most {field.maxAbsX}, |z| at most {field.maxAbsZ})"; return false; }
        if (kind == 0) { why = "kind 0 is no troop"; return false; }
        if (price((Army)kind) <= 0) { why = $"kind {kind} is not a troop kind"; return false; }
        troop = new RecordedBotTroop((Army)kind, Math.Clamp(level, 0, 2), x, z);
        why = "";
        return true;
    }
}
