using System.Globalization;
using Warhold.Shared;

namespace Warhold.Setup;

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

    /// <summary>
    /// Reads a server recording: a record is skipped when it does not have four fields, its kind or level is not an
    /// integer, x or z is not a finite number, its kind is 0 or has no positive price. Levels are clamped to 0–2.
    /// </summary>
    public static List<RecordedBotTroop> Parse(string? text, Func<Army, int> price)
    {
        var troops = new List<RecordedBotTroop>();
        if (string.IsNullOrEmpty(text)) return troops;
        foreach (string record in text.Split(RecordSeparator))
            if (TryParseRecord(record, price, out RecordedBotTroop troop, out _)) troops.Add(troop);
        return troops;
    }

    /// <summary>Reads an army typed by a developer; the first bad record is reported with its position and text.</summary>
    public static bool TryParseStrict(string? text, Func<Army, int> price, out List<RecordedBotTroop> troops, out string error)
    {
        troops = new List<RecordedBotTroop>();
        error = "";
        if (string.IsNullOrWhiteSpace(text)) return true;
        string[] records = text.Split(RecordSeparator);
        for (int i = 0; i < records.Length; i++)
        {
            if (!TryParseRecord(records[i], price, out RecordedBotTroop troop, out string why))
            {
                error = $"record {i + 1} \"{records[i]}\": {why}";
                return false;
            }
            troops.Add(troop);
        }
        return true;
    }

    /// <summary>The text of an army, the inverse of <see cref="Parse"/>.</summary>
    public static string Format(IEnumerable<RecordedBotTroop> troops)
        => string.Join(RecordSeparator, troops.Select(t => string.Join(FieldSeparator,
            ((int)t.army).ToString(CultureInfo.InvariantCulture),
            t.level.ToString(CultureInfo.InvariantCulture),
            t.xPosition.ToString("R", CultureInfo.InvariantCulture),
            t.zPosition.ToString("R", CultureInfo.InvariantCulture))));

    private static bool TryParseRecord(string record, Func<Army, int> price, out RecordedBotTroop troop, out string why)
    {
        troop = default;
        string[] f = record.Split(FieldSeparator);
        if (f.Length != 4) { why = "a record has four fields: kind,level,x,z"; return false; }
        const NumberStyles integer = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        const NumberStyles number = NumberStyles.Float;
        if (!int.TryParse(f[0], integer, CultureInfo.InvariantCulture, out int kind)) { why = "the kind is not an integer"; return false; }
        if (!int.TryParse(f[1], integer, CultureInfo.InvariantCulture, out int level)) { why = "the level is not an integer"; return false; }
        if (!float.TryParse(f[2], number, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)) { why = "x is not a number"; return false; }
        if (!float.TryParse(f[3], number, CultureInfo.InvariantCulture, out float z) || !float.IsFinite(z)) { why = "z is not a number"; return false; }
        if (kind == 0) { why = "kind 0 is no troop"; return false; }
        if (price((Army)kind) <= 0) { why = $"kind {kind} is not a troop kind"; return false; }
        troop = new RecordedBotTroop((Army)kind, Math.Clamp(level, 0, 2), x, z);
        why = "";
        return true;
    }
}
