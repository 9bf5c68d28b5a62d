using Warhold.Catalogue;
using Warhold.Platform;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Campaign;

/// <summary>
/// Reads the campaign: every file of content/levels/ in name order, one level each. A file that is malformed, has an
/// unknown field or names an unknown kind is refused with a message naming the file and the field; the other levels
/// still load, so one bad file never costs the whole campaign.
/// </summary>
public static class CampaignLevels
{
    public const string FOLDER = "levels";
    public const string TUTORIAL_FILE = "tutorial/level.json";

    public static List<LevelValues> Load(TroopCatalogue catalogue, List<string> errors, string? root = null)
    {
        var levels = new List<LevelValues>();
        foreach (string file in ContentLoader.List(FOLDER, "*.json", root))
            if (TryLoad(file, catalogue, errors, root) is { } level) levels.Add(level);
        return levels;
    }

    /// <summary>The tutorial scene's campaign: one level, whose army the tutorial places.</summary>
    public static List<LevelValues> LoadTutorial(TroopCatalogue catalogue, List<string> errors, string? root = null)
        => TryLoad(TUTORIAL_FILE, catalogue, errors, root) is { } level ? new List<LevelValues> { level } : new List<LevelValues>();

    /// <summary>The campaign on a log: each refused file becomes a warning line.</summary>
    public static List<LevelValues> Load(TroopCatalogue catalogue, Log log, string? root = null)
    {
        var errors = new List<string>();
        List<LevelValues> levels = Load(catalogue, errors, root);
        foreach (string e in errors) log.Warning(e);
        return levels;
    }

    public static LevelValues? TryLoad(string file, TroopCatalogue catalogue, List<string> errors, string? root = null)
    {
        try
        {
            LevelValues level = ContentLoader.Load<LevelValues>(file, root);
            level.file = file;
            string? why = Validate(level, catalogue);
            if (why == null) return level;
            errors.Add($"Level file '{file}' is refused: {why}");
        }
        catch (ContentException e)
        {
            errors.Add($"Level file '{file}' is refused: {e.Message}");
        }
        return null;
    }

    public static LevelValues Parse(string json, string file, TroopCatalogue catalogue)
    {
        LevelValues level = ContentLoader.Parse<LevelValues>(json, file);
        level.file = file;
        if (Validate(level, catalogue) is { } why) throw new ContentException($"Level file '{file}' is refused: {why}");
        return level;
    }

    /// <summary>The first broken field of a level, or null when it can be played.</summary>
    public static string? Validate(LevelValues l, TroopCatalogue catalogue)
    {
        if (l.availableGold < 0) return "availableGold must not be negative";
        if (l.availableArmy < 0) return "availableArmy must not be negative";
        if (l.design == LevelDesign.None || !Enum.IsDefined(l.design)) return $"design {l.design} is not an environment";
        if (l.oneOffReward < 0 || l.Reward < 0) return "oneOffReward and Reward must not be negative";
        if (!(l.percentBonusGold is >= 0f and <= 10f)) return "percentBonusGold must be a share from 0 to 10";
        if (!(l.percentBonusArmy is >= 0f and <= 10f)) return "percentBonusArmy must be a share from 0 to 10";
        if (l.levelSetUp?.ArmySetUp == null) return "levelSetUp.ArmySetUp is missing";
        for (int i = 0; i < l.levelSetUp.ArmySetUp.Count; i++)
        {
            LevelsArmyValues t = l.levelSetUp.ArmySetUp[i];
            string at = $"levelSetUp.ArmySetUp[{i}]";
            if (t == null) return $"{at} is empty";
            if (!catalogue.TryGet(t.armyValue, out ArmyInspector entry)) return $"{at}.armyValue: {t.armyValue} is not a troop kind";
            if (t.position is not { Length: 3 } p || !p.All(float.IsFinite)) return $"{at}.position must be three numbers [x, y, z]";
            if (p[0] < 0f) return $"{at}.position: x {p[0]} lies on the player's half (the enemy stands at x ≥ 0)";
            if (t.statsLvL < 0 || t.statsLvL >= Math.Max(1, entry.StatsValuesLvL.Length)) return $"{at}.statsLvL {t.statsLvL} is not an upgrade level of {t.armyValue}";
        }
        if (l.proof != null)
        {
            if (!BotArmyRecording.TryParseStrict(l.proof, k => catalogue.TryGet(k, out ArmyInspector e) ? e.price : 0, out List<RecordedBotTroop> proof, out string error))
                return $"proof: {error}";
            if (proof.Any(t => t.xPosition >= 0f)) return "proof: every troop stands on the player's half (x < 0)";
        }
        return null;
    }

    /// <summary>A level's enemy army as recorded troops (x as authored, on the enemy half).</summary>
    public static List<RecordedBotTroop> Enemy(LevelValues l)
        => l.levelSetUp.ArmySetUp.Select(t => new RecordedBotTroop(t.armyValue, t.statsLvL, t.position[0], t.position[2])).ToList();
}
