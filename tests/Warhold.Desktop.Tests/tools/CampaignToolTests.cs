/*
 * Runs the campaign, author-level, balance-match and random-profile commands as separate processes
 * and checks their exit codes and output. JSON answers are parsed and compared field by field, and
 * Xs pulls the positions out of army strings so that each side can be held to its half of the
 * field.
 */
using System.Globalization;
using System.Text.Json;

namespace Warhold.Desktop.Tests.Tools;

public sealed class CampaignToolTests
{
    [Fact]
    public void CampaignJsonListsFortyLevelsWhoseProofsWin()
    {
        (int exit, string stdout, string stderr) = DesktopProcess.Run(new[] { "campaign", "--json" });
        Assert.True(exit == 0, stderr);
        JsonElement[] levels = JsonDocument.Parse(stdout).RootElement.GetProperty("levels").EnumerateArray().ToArray();
        Assert.True(levels.Length >= 40);
        for (int i = 0; i < levels.Length; i++)
        {
            JsonElement l = levels[i];
            // The comparison covers order as well as names, so adding, dropping or moving a
            // property of a level breaks it.
            Assert.Equal(new[] { "index", "name", "environment", "boss", "gold", "troops", "enemy", "proof", "proofPrice", "result" }, l.EnumerateObject().Select(p => p.Name));
            Assert.Equal(i, l.GetProperty("index").GetInt32());
            // Every tenth level is a boss level: index 9 gives 10 % 10 == 0, while index 8 gives
            // 9.
            Assert.Equal((i + 1) % 10 == 0, l.GetProperty("boss").GetBoolean());
            Assert.Contains(l.GetProperty("environment").GetString(), new[] { "Battlefield", "Icy", "DesertBattlefield" });
            Assert.Equal("Win", l.GetProperty("result").GetString());
            Assert.True(l.GetProperty("proofPrice").GetInt32() <= l.GetProperty("gold").GetInt32());
            Assert.All(Xs(l.GetProperty("enemy").GetString()!), x => Assert.True(x >= 0f));
            Assert.All(Xs(l.GetProperty("proof").GetString()!), x => Assert.True(x < 0f));
        }
    }

    /// <summary>
    /// Takes the third comma-separated field of each record, so "10,1,-5,15|5,0,-5,10" yields -5
    /// and -5. A record with fewer than three fields throws, and so does an empty army.
    /// </summary>
    private static IEnumerable<float> Xs(string army) => army.Split('|').Select(r => float.Parse(r.Split(',')[2], CultureInfo.InvariantCulture));

    [Fact]
    public void AuthoringWritesALevelOnWholeNumberSpotsAndNamesWhatItRefused()
    {
        string file = Path.Combine(Path.GetTempPath(), "warhold-level-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            (int exit, string stdout, string stderr) = DesktopProcess.Run(new[] { "author-level", "--out", file, "--army", "AK47,3.5,0|Sniper,-3,0", "--level", "2", "--design", "Icy" });
            // One refused troop is enough for exit code 2, yet the level is still written with the
            // troop that was accepted.
            Assert.Equal(2, exit);
            Assert.Contains("Sniper,-3,0: refused", stderr);
            Assert.Contains("1 troops at level 2", stdout);
            JsonElement troop = JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("levelSetUp").GetProperty("ArmySetUp")[0];
            // The x of 3.5 is stored as 4. Raw JSON keeps the file's own spacing, hence the
            // stripping before the comparison.
            Assert.Equal("[4,0,0]", troop.GetProperty("position").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void TheBalanceMatchAndTheProfileFightWhatTheirOperationsSetUp()
    {
        (int exit, string stdout, string stderr) = DesktopProcess.Run(new[] { "balance-match", "--blue", "AK47:1,Sniper", "--red", "Bazooka:2", "--json" });
        Assert.True(exit == 0, stderr);
        JsonElement r = JsonDocument.Parse(stdout).RootElement;
        // The second field is the level: "AK47:1" gives 1, and "Sniper" without a suffix gives 0.
        // Blue stands at x -5 and red at 5.
        Assert.Equal("10,1,-5,15|5,0,-5,10", r.GetProperty("blueArmy").GetString());
        Assert.Equal("12,2,5,15", r.GetProperty("redArmy").GetString());
        (exit, stdout, stderr) = DesktopProcess.Run(new[] { "random-profile", "--kinds", "AK47,M16", "--count", "3", "--json" });
        Assert.True(exit == 0, stderr);
        Assert.Equal(3, JsonDocument.Parse(stdout).RootElement.GetProperty("blue").GetProperty("troops").GetInt32());
        (exit, _, stderr) = DesktopProcess.Run(new[] { "random-profile", "--kinds", "Catapult" });
        Assert.NotEqual(0, exit);
        Assert.Contains("'Catapult' is not a troop kind", stderr);
    }
}
