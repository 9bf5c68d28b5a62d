/*
 * Checks the battle tool's scene in two ways: built in this process on a headless host, where the
 * troops' positions can be read, and run as a command, where only exit code and printed text can
 * be judged. Both go without a window.
 */
using Warhold.Battle;
using Warhold.Catalogue;
using Warhold.Desktop.Commands;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Desktop.Tests.Tools;

public sealed class BattleSceneTests
{
    [Fact]
    public void TheWatchedBattleStartsAndTroopsClose()
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = 3, Log = new Log { WriteToConsole = false } });
        KindDescriptions kinds = KindDescriptions.Load();
        TroopCatalogue catalogue = kinds.Catalogue;
        KindTraitsTable traits = kinds.Traits;
        var blue = new List<RecordedBotTroop> { new(Army.AK47, 0, 20f, 0f), new(Army.TankMedium, 0, 24f, 4f) };
        var red = new List<RecordedBotTroop> { new(Army.M16, 0, 20f, 0f), new(Army.Bazooka, 0, 24f, -4f) };
        host.Scenes.Register(BattleCommand.SceneName, s => BattleCommand.Build(s, catalogue, traits, blue, red));
        host.Scenes.LoadScene(BattleCommand.SceneName);
        // LoadScene alone is not enough for the checks below: the host is stepped first so that
        // the controller has the battle under way and both sides counted.
        host.Step(2);
        GameController gc = host.Runtime.FindWithTag("GameController")!.GetComponent<GameController>()!;
        Assert.True(gc.canPlay);
        Assert.Equal((2, 2), (gc.allPlayerBots, gc.allEnemyBots));
        // Blue fights towards larger X, so its first troop has to gain more than one unit in two
        // seconds; a troop standing still or walking away fails.
        float before = gc.player_bots[0].troopEntity.Transform.Position.X;
        host.StepSeconds(2f);
        Assert.True(gc.player_bots[0].troopEntity.Transform.Position.X > before + 1f, "blue did not advance");
        host.StepUntil(() => gc.LastResult != null, 60 * 120);
        Assert.NotNull(gc.LastResult);
    }

    [Fact]
    public void WithoutAWindowTheToolRunsTheSameSceneForAFrameCountAndPrintsTheBattleHash()
    {
        var (exit, output, error) = DesktopProcess.Run(new[] { "battle", "--blue", "10,0,14,0", "--red", "9,0,14,0", "--frames", "120", "--hash", "--headless" });
        Assert.True(exit == 0, $"exit {exit}: {output}{error}");
        Assert.Matches("Battle hash [0-9a-f]{16} after 120 frames of battle", output);
        // Without a window and without a frame count the command is refused with exit code 2, and
        // the error names the option that is missing.
        var bad = DesktopProcess.Run(new[] { "battle", "--blue", "", "--red", "", "--headless" });
        Assert.Equal(2, bad.Exit);
        Assert.Contains("--frames", bad.Err);
    }
}
