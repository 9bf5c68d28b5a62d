/*
 * Sandbox and level-building features of the army manager are run on a headless set-up field:
 * replaying a fought battle, authoring enemy troops, laying out the balance and profile armies,
 * and refusing a one-sided start. Each test sets the manager's public fields first, calls the
 * method that reads them, then compares troop lists or planned positions. Blue stands at negative
 * x and red at positive x throughout.
 */
using System.Numerics;
using Warhold.Armies;
using Warhold.Shared;
using Warhold.Tests.Placement;

namespace Warhold.Tests.Sandbox;

public sealed class SandboxTests
{
    [Fact]
    public void TheReplayRestoresEveryTroopWhereItStoodEvenOverTheCapWithTodaysUpgrades()
    {
        var kit = new SetupFieldKit();
        kit.Lm.gameMode = GameMode.Custom;
        kit.Lm.SetEnemyQuad(true);
        Assert.True(kit.Place(Army.AK47, -9.3f, 2.7f));
        Assert.True(kit.Place(Army.TankMedium, -15f, -4f));
        Assert.True(kit.Place(Army.HelicopterRockets, 12f, 3f));
        // ToList takes the snapshot now, before the battle changes the entities. Blue comes before
        // red here and in the second snapshot, so the final comparison also checks the order of
        // troops within each side.
        var before = kit.Lm.PlayerBotValues.Concat(kit.Lm.EnemyBotValues)
            .Select(b => (b.armyInspector!.army, b.troopEntity.Transform.Position, b.troopEntity.Transform.Rotation)).ToList();
        // Runs the hand-over into battle in order: the bot list is emptied, both armies are
        // spawned into it, and then it is finalized.
        kit.Lm.ResetBotList();
        kit.Lm.SpawnPlayerArmy();
        kit.Lm.SpawnEnemyArmy();
        kit.Lm.FinalizeBotList();
        foreach (var b in kit.Lm.bots.Values) b.troopEntity.SetActive(false); // the battle is over, its troops reset

        // The cap drops below the two blue troops already recorded and the AK47 is raised to level
        // 2, so the replay must ignore the first and pick up the second.
        kit.Lm.customArmyNumber = 1;
        kit.Lm.AK47.SaveStatsLvL(2);
        kit.Lm.SpawnArmyUsedValues();
        var after = kit.Lm.PlayerBotValues.Concat(kit.Lm.EnemyBotValues)
            .Select(b => (b.armyInspector!.army, b.troopEntity.Transform.Position, b.troopEntity.Transform.Rotation)).ToList();
        Assert.Equal(before, after);
        Assert.Equal(2, kit.Lm.PlayerBotValues.Count); // over the cap of 1
        Assert.Equal(2, kit.Lm.PlayerBotValues.First(b => b.armyInspector!.army == Army.AK47).statsLvL);
        // The replay uses up its record, leaving nothing to spawn a second time.
        Assert.Empty(kit.Lm.ArmyUsedValues);
    }

    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-1f, float.NaN)] // the player's half: nothing
    public void AuthoringPlacesEnemyTroopsOnWholeNumberSpots(float x, float expected)
    {
        var kit = new SetupFieldKit();
        kit.Lm.CreateLevels = true;
        // The call both answers whether the spot is allowed and records the troop. Halves round to
        // the even number, so 2.5 gives 2 and 3.5 gives 4; NaN in the data marks a refusal.
        bool placed = kit.Lm.CanPlaceLevelArmy(Army.AK47, x, 0f, 0.5f, 1);
        Assert.Equal(!float.IsNaN(expected), placed);
        if (!placed) return;
        var entry = Assert.Single(kit.Lm.LevelArmyValues);
        Assert.Equal(new[] { expected, 0f, 0f }, entry.position);
        Assert.Equal(1, entry.statsLvL);
        Assert.Single(kit.Lm.CreateLevel().ArmySetUp);
        kit.Lm.RemoveLevelArmyList(entry.armyGO!.Name);
        Assert.Empty(kit.Lm.LevelArmyValues);
    }

    [Fact]
    public void ABalanceArmyOfEightFillsAColumnOfSevenAndStartsTheNextOneFurtherOut()
    {
        var kit = new SetupFieldKit();
        kit.Lm.PlayerBalance = Enumerable.Repeat(new Level_Manager.ArmyBalance(Army.AK47, 0), 8).ToArray();
        kit.Lm.EnemyBalance = new[] { new Level_Manager.ArmyBalance(Army.Sniper, 1) };
        var setup = kit.Lm.SpawnBalance();
        var blue = setup.troops.Where(t => t.blue).ToList();
        // Troop i stands at z = 15 - 5 * (i % 7) and x = -5 - 5 * (i / 7). The eighth, i = 7, is
        // therefore back at z 15 in the column at x -10.
        Assert.Equal(new[] { 15f, 10f, 5f, 0f, -5f, -10f, -15f, 15f }, blue.Select(t => t.z));
        Assert.Equal(new[] { -5f, -5f, -5f, -5f, -5f, -5f, -5f, -10f }, blue.Select(t => t.x));
        Assert.Equal((10f, 15f), (setup.troops.Single(t => !t.blue).x, setup.troops.Single(t => !t.blue).z));
    }

    [Fact]
    public void AProfileOfFourteenFillsThirteenRowsThenTheNextColumns()
    {
        var kit = new SetupFieldKit();
        kit.Lm.armyCount = 14;
        kit.Lm.Troops = new[] { Army.AK47, Army.M16 };
        var setup = kit.Lm.ProfileArmy();
        // The count of 14 is per side, not per kind: two sides give 28 although two kinds are
        // listed.
        Assert.Equal(28, setup.troops.Count);
        var blue = setup.troops.Where(t => t.blue).ToList();
        // Thirteen rows run from z 30 down to -30 in steps of 5. The fourteenth troop starts again
        // at 30, one column further out, at x -8 for blue and 8 for red.
        Assert.Equal(Enumerable.Range(0, 13).Select(i => 30f - 5f * i).Append(30f), blue.Select(t => t.z));
        Assert.Equal(Enumerable.Repeat(-3f, 13).Append(-8f), blue.Select(t => t.x));
        Assert.Equal(8f, setup.troops.Where(t => !t.blue).Last().x);
        Assert.False(kit.Lm.PlayerQuad!.ActiveSelf);
    }

    [Fact]
    public void TheSandboxNeedsTroopsOnBothHalvesAndItsEnvironmentButtonClearsTheField()
    {
        var kit = new SetupFieldKit();
        kit.Lm.gameMode = GameMode.Custom;
        kit.Lm.SetEnemyQuad(true);
        // An empty field has its own message, ahead of the ones that name the side without troops.
        Assert.Equal("Add Some Troops First!", kit.Lm.CustomStartRefusal());
        Assert.True(kit.Place(Army.AK47, -8f, 0f));
        Assert.Equal("Red Team Has No Troops!", kit.Lm.CustomStartRefusal());
        Assert.True(kit.Place(Army.AK47, 8f, 0f));
        Assert.Null(kit.Lm.CustomStartRefusal());
        kit.Lm.RemoveTroop(kit.Lm.PlayerBotValues[0].troopEntity.Name, -8f);
        Assert.Equal("Blue Team Has No Troops!", kit.Lm.CustomStartRefusal());

        kit.Lm.customDesign = LevelDesign.Battlefield;
        // Changing the environment moves on to the next design and also wipes the field, so the
        // red troop and both gold counts must go with it.
        kit.Lm.ChangeCustomEnvironment();
        Assert.Equal(LevelDesign.Icy, kit.Lm.customDesign);
        Assert.Empty(kit.Lm.EnemyBotValues);
        Assert.Equal((0, 0), (kit.Lm.blueGoldCustom, kit.Lm.redGoldCustom));
    }
}
