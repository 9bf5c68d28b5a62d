/*
 * Turns command-line options into a campaign level file. Run checks the options, sets up a
 * ToolField whose manager is in level-creation mode, and offers it each troop of the army in turn.
 * The manager's CreateLevel result is then combined with the gold, troop and reward numbers into a
 * LevelValues, serialised, parsed back as a check and only then written. Refused troops do not
 * stop the command, but they change its exit code.
 */
using System.Text.Json;
using Warhold.Campaign;
using Warhold.Catalogue;
using Warhold.Kinds;
using Warhold.Shared;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Level authoring: places an enemy army through the army manager's authoring operation (whole-number spots on the
/// enemy half, the box test, the chosen upgrade level) and writes it as a campaign level file. Troops the
/// authoring refuses (the player's half, an overlap) are listed and left out.
/// </summary>
[Command("author-level", "Write a campaign level: author-level --out FILE --army KIND,X,Z|... [--level L] [--gold G] [--troops T] [--design D] [--boss] [--reward R].")]
public sealed class AuthorLevelCommand : ICommand
{
    public int Run(string[] args)
    {
        var options = new Options(args, new[] { "--out", "--army", "--level", "--gold", "--troops", "--design", "--reward" }, new[] { "--boss" });
        if (options.Positional.Count > 0) throw new UsageException($"Unexpected argument '{options.Positional[0]}'.");
        string output = options.Get("--out") ?? throw new UsageException("Give the level file to write: --out FILE.");
        int level = options.GetInt("--level", 0);
        int gold = options.GetInt("--gold", 500);
        int troops = options.GetInt("--troops", 10);
        int reward = options.GetInt("--reward", 50);
        // The checks run before the catalogue is loaded, so a bad number fails early.
        if (level is < 0 or > 2 || gold < 0 || troops < 0 || reward < 0) throw new UsageException("Option --level is 0, 1 or 2; --gold, --troops and --reward are not negative.");
        LevelDesign design = LevelDesign.Battlefield;
        // Without the option the pattern does not match, nothing is parsed and the design stays
        // Battlefield. Names are case-sensitive, so "icy" is rejected.
        if (options.Get("--design") is { } d && (!Enum.TryParse(d, out design) || design == LevelDesign.None))
            throw new UsageException($"--design: '{d}' is not Battlefield, Icy or DesertBattlefield.");
        TroopCatalogue catalogue = KindDescriptions.Load().Catalogue;
        var field = new ToolField(1, catalogue, KindTraitsTable.Load());
        field.Manager.CreateLevels = true;
        field.Manager.CreateDesign = design;
        field.Manager.SetLevelDesignCreate();
        field.Manager.ResetLevelsArmy();
        // The same level is passed again with each placement below; keep the two equal.
        field.Manager.StatsLvLSlider = level;
        int refused = 0;
        // Each record between bars must be complete: a trailing bar leaves an empty last record,
        // which has one field instead of three and is a usage error.
        foreach (string record in (options.Get("--army") ?? throw new UsageException("Give the enemy army: --army KIND,X,Z|...")).Split('|'))
        {
            string[] f = record.Split(',');
            if (f.Length != 3 || !float.TryParse(f[1], System.Globalization.CultureInfo.InvariantCulture, out float x) || !float.TryParse(f[2], System.Globalization.CultureInfo.InvariantCulture, out float z))
                throw new UsageException($"--army: '{record}' is not KIND,X,Z.");
            Army kind = ToolField.Kind(f[0].Trim(), catalogue, "--army");
            // The user gives only X and Z; the height follows from whether the kind flies.
            float y = catalogue[kind].isAirTroop ? field.Manager.airHeight : field.Manager.groundHeight;
            // This call places the troop as well as testing the spot, since nothing else hands the
            // troop over before CreateLevel gathers the army. Records therefore count in order: of
            // two that overlap, the later is the one refused.
            if (field.Manager.CanPlaceLevelArmy(kind, x, y, z, level)) continue;
            refused++;
            Console.Error.WriteLine($"{record}: refused (the player's half, or the spot is taken).");
        }
        // The repeat reward is a quarter of the one-off reward, rounded down but at least 1: 50
        // gives 12, and 3 gives 1.
        var values = new LevelValues
        {
            levelSetUp = field.Manager.CreateLevel(),
            availableGold = gold,
            availableArmy = troops,
            design = design,
            oneOffReward = reward,
            Reward = Math.Max(1, reward / 4),
            isBossLevel = options.Has("--boss"),
        };
        // The file must load as a level before it is written.
        string json = JsonSerializer.Serialize(values, new JsonSerializerOptions { IncludeFields = true, WriteIndented = true, DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull, Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() } });
        // The result is dropped because only the exception matters: if parsing throws, neither the
        // folder nor the file has been touched.
        CampaignLevels.Parse(json, output, catalogue);
        // The full path is taken first so that a bare file name still has a folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, json + "\n");
        Console.WriteLine($"Wrote {output}: {values.levelSetUp.ArmySetUp.Count} troops at level {level}{(refused > 0 ? $", {refused} refused" : "")}.");
        // Exit code 2 means the file was written but lacks the refused troops.
        return refused > 0 ? 2 : 0;
    }
}
