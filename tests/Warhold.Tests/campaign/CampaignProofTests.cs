/*
 * Checks the campaign both as data and as play. The levels load once into static fields that both
 * tests share. One test checks their number, environments and boss rhythm, and the other fights
 * each level's stored proof army against that level's enemy and expects a win.
 */
using Warhold.Campaign;
using Warhold.Environments;
using Warhold.Harness;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Tests.Placement;

namespace Warhold.Tests.Campaign;

public sealed class CampaignProofTests
{
    /// <summary>
    /// Must stay above Levels: static initialisers run in textual order, and Load needs this list
    /// to exist when it reports problems.
    /// </summary>
    private static readonly List<string> Errors = new();
    private static readonly List<LevelValues> Levels = CampaignLevels.Load(SetupFieldKit.Catalogue, Errors);

    [Fact]
    public void TheCampaignHasFortyLevelsInThreeEnvironmentsWithABossEveryTenth()
    {
        Assert.Empty(Errors);
        Assert.True(Levels.Count >= 40, $"{Levels.Count} levels");
        Assert.Equal(3, Levels.Select(l => l.design).Distinct().Count());
        for (int i = 0; i < Levels.Count; i++)
        {
            // The index starts at 0, so i = 9 is the tenth level: (9 + 1) % 10 is 0 and it must be
            // a boss level.
            Assert.Equal((i + 1) % 10 == 0, Levels[i].isBossLevel);
            if (Levels[i].isBossLevel) Assert.Contains(Levels[i].levelSetUp.ArmySetUp, t => (int)t.armyValue >= 1000);
        }
    }

    /// <summary>Every stored proof, fought through the battle set-up the game and simulate share, wins at seed 1.</summary>
    [Fact]
    public void EveryStoredProofWinsItsLevel()
    {
        // Each parallel pass writes only its own slot, so no lock is needed and results stay in
        // level order.
        BattleResult[] results = new BattleResult[Levels.Count];
        Parallel.For(0, Levels.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            LevelValues l = Levels[i];
            Assert.NotNull(l.proof);
            List<RecordedBotTroop> proof = BotArmyRecording.Parse(l.proof, k => SetupFieldKit.Catalogue.TryGet(k, out var e) ? e.price : 0);
            // Passing true includes the budget bonus, so a proof may spend it.
            Assert.True(proof.Sum(t => SetupFieldKit.Catalogue[t.army].price) <= l.AvailableGold(true), $"{l.file}: proof over budget");
            Assert.True(proof.Count <= l.AvailableArmy(true), $"{l.file}: proof has too many troops");
            Assert.All(proof, t => Assert.True(t.xPosition < 0f && t.level == (t.army is Army.TankGrille or Army.HelicopterBomber or Army.WarplaneSpitfire ? 2 : 0)));
            BattleSetup setup = BattleSetup.FromArmies(proof, CampaignLevels.Enemy(l), 1, EnvironmentScenes.SceneName(l.design));
            BattleWorld world = BattleWorld.Create(setup, SetupFieldKit.Catalogue, SetupFieldKit.Traits);
            world.Begin();
            // A battle without a result at the limit counts as a draw, which fails the comparison
            // with Win below.
            results[i] = world.RunToResult(180f) ?? BattleResult.Draw;
        });
        Assert.Equal(Enumerable.Repeat(BattleResult.Win, Levels.Count), results);
    }
}
