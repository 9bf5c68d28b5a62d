/*
 * Checks how level files are refused and how the budget bonus is worked out. The refusal tests
 * start from one valid text, Good, and break it by string replacement. Parse must throw for a
 * broken level, whereas Load must record the error and carry on with the other files.
 */
using Warhold.Campaign;
using Warhold.Shared;
using Warhold.Tests.Placement;

namespace Warhold.Tests.Campaign;

public sealed class LevelFileTests
{
    /// <summary>
    /// The cases replace exact pieces of this text, spacing included. If a piece no longer matches,
    /// the text stays valid and the expected exception never comes.
    /// </summary>
    private const string Good = """
        { "levelSetUp": { "ArmySetUp": [ { "armyValue": "AK47", "position": [10, 0, 0], "statsLvL": 1 } ] },
          "availableGold": 100, "availableArmy": 10, "design": "Icy", "oneOffReward": 5, "Reward": 1, "isBossLevel": false }
        """;

    [Theory]
    [InlineData("\"availableGold\": 100", "\"availableGold\": 100, \"gold\": 3", "gold")] // an unknown field
    [InlineData("\"armyValue\": \"AK47\"", "\"armyValue\": \"Catapult\"", "armyValue")] // an unknown kind by name
    [InlineData("\"armyValue\": \"AK47\"", "\"armyValue\": 77", "ArmySetUp[0].armyValue")] // an unknown kind by number
    [InlineData("[10, 0, 0]", "[-3, 0, 0]", "ArmySetUp[0].position")] // an enemy on the player's half
    [InlineData("\"statsLvL\": 1", "\"statsLvL\": 3", "ArmySetUp[0].statsLvL")]
    [InlineData("\"design\": \"Icy\"", "\"design\": \"None\"", "design")]
    [InlineData("\"availableArmy\": 10", "\"availableArmy\": -1", "availableArmy")]
    public void ABrokenLevelIsRefusedNamingItsFileAndField(string from, string to, string field)
    {
        // The unaltered text must parse first, so a refusal below can only come from the
        // replacement.
        Assert.NotNull(CampaignLevels.Parse(Good, "levels/x.json", SetupFieldKit.Catalogue));
        var e = Assert.Throws<ContentException>(() => CampaignLevels.Parse(Good.Replace(from, to), "levels/level-07.json", SetupFieldKit.Catalogue));
        Assert.Contains("levels/level-07.json", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void ABrokenFileCostsOnlyItsOwnLevel()
    {
        // The random name gives each run a folder of its own, which the finally block deletes even
        // when an assertion fails.
        string root = Path.Combine(Path.GetTempPath(), "warhold-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, CampaignLevels.FOLDER));
        try
        {
            File.WriteAllText(Path.Combine(root, "levels/level-01.json"), Good);
            File.WriteAllText(Path.Combine(root, "levels/level-02.json"), Good.Replace("AK47", "Catapult"));
            File.WriteAllText(Path.Combine(root, "levels/level-03.json"), "{ not json");
            // A valid level placed after both broken ones, to show that loading goes on past them.
            File.WriteAllText(Path.Combine(root, "levels/level-04.json"), Good.Replace("\"Reward\": 1", "\"Reward\": 2"));
            var errors = new List<string>();
            List<LevelValues> levels = CampaignLevels.Load(SetupFieldKit.Catalogue, errors, root);
            Assert.Equal(new[] { "levels/level-01.json", "levels/level-04.json" }, levels.Select(l => l.file));
            Assert.Equal(2, errors.Count);
            // Errors follow file order: the unknown kind in level-02 comes first, then the
            // malformed JSON in level-03.
            Assert.Contains("level-02.json", errors[0]);
            Assert.Contains("level-03.json", errors[1]);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // Gold, troops → budget with the bonus: the bonus is 20 % but at least 50 gold and 3 troops.
    [Theory]
    [InlineData(100, 10, 150, 13)]
    [InlineData(1000, 30, 1200, 36)]
    [InlineData(0, 0, 50, 3)]
    public void TheBonusIsAShareWithAFloor(int gold, int troops, int withGold, int withTroops)
    {
        // With 100 gold, 20 % is only 20, so the floor of 50 applies and gives 150; with 1000
        // gold, 20 % is 200 and gives 1200. Likewise 10 troops gain 3 and 30 troops gain 6.
        var l = new LevelValues { availableGold = gold, availableArmy = troops };
        Assert.Equal((withGold, withTroops), (l.AvailableGold(true), l.AvailableArmy(true)));
        Assert.Equal((gold, troops), (l.AvailableGold(false), l.AvailableArmy(false)));
    }
}
