/*
 * Puts 119 gems on disk, lets a script play the upgrade screen in a separate game process, and
 * checks the outcome twice: through the script's own expectations while the game runs, and through
 * a store opened on the same folder after it has exited. Dispose then removes the folder.
 */
using Warhold.Platform.Storage;

namespace Warhold.Desktop.Tests.Screens;

/// <summary>The upgrade screen driven end to end by a script, headless, on a saved-data folder with some gems.</summary>
public sealed class UpgradeScriptTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "warhold-upgrade-script-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The first click costs 60 and leaves 119 - 60 = 59; the second would cost 120, so level and
    /// gems must both stay put. The stored level counts from zero: 1 on disk is "LVL 2" on the
    /// screen.
    /// </summary>
    [Fact]
    public void AScriptBuysAnUpgradeWithGemsAndIsRefusedTheNextForLackOfThem()
    {
        Directory.CreateDirectory(_dir);
        var store = new KeyValueStore(_dir);
        // The flak gun is the cheapest kind, first on the screen: level 2 costs 60 gems, level 3 costs 120.
        store.SetInt("Consumables", 119);
        // The game is another process and sees only what has reached the disk, so the gems must be
        // flushed before it starts.
        Assert.True(store.Flush());
        string script = Path.Combine(_dir, "upgrade.script");
        File.WriteAllLines(script, new[]
        {
            "wait-for Main_Gui 5",
            "click Main_Gui.upgradeStatsValues_Btn",
            "wait-for UpgradeStatsValues_Gui 5",
            "expect \"Flak Gun\"",
            "click UpgradeStatsValues_Gui.Upgrade_AAMachineGun",
            "expect-store AAMachineGun 1",
            "expect-store Consumables 59",
            "expect \"LVL 2\"",
            "expect \"120\"",
            "click UpgradeStatsValues_Gui.Upgrade_AAMachineGun",
            "expect-store AAMachineGun 1",
            "expect-store Consumables 59",
            "key Escape",
            "wait-for Main_Gui 5",
            "expect \"59\"",
            "quit",
        });

        var (exit, output, error) = DesktopProcess.Run(["game", "--headless", "--start", "main", "--data-dir", _dir, "--script", script]);

        Assert.True(exit == 0, $"exit {exit}\n{output}\n{error}");
        var after = new KeyValueStore(_dir);
        Assert.Equal(1, after.GetInt("AAMachineGun"));
        Assert.Equal(59, after.GetInt("Consumables"));
    }
}
