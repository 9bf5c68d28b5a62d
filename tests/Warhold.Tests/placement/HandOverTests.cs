/*
 * Checks that armies placed by hand turn into a battle setup that gives the same fight as the same
 * armies entered directly. Troops are placed on both sides in custom mode, both armies are spawned
 * into the bot list, and FinalizeBotList returns the setup. Two battle worlds are then run side by
 * side and their hashes compared.
 */
using Warhold.Harness;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Tests.Placement;

public sealed class HandOverTests
{
    [Fact]
    public void PlacedArmiesBecomeTheSetUpThatSimulateFightsAndTheBattleIsTheSame()
    {
        var kit = new SetupFieldKit();
        kit.Lm.gameMode = GameMode.Custom;
        kit.Lm.SetEnemyQuad(true);
        Assert.True(kit.Place(Army.TankMedium, -14f, 2f));
        Assert.True(kit.Place(Army.AK47, -8f, -3f));
        Assert.True(kit.Place(Army.HelicopterRockets, -20f, 0f));
        Assert.True(kit.Place(Army.Bazooka, 9f, 1f));
        Assert.True(kit.Place(Army.AK47, 0f, 5f)); // x = 0: red
        // The list is emptied before both sides are spawned into it, and the setup is taken last,
        // when all five troops are in.
        kit.Lm.ResetBotList();
        kit.Lm.SpawnPlayerArmy();
        kit.Lm.SpawnEnemyArmy();
        BattleSetup setup = kit.Lm.FinalizeBotList();

        Assert.Empty(kit.Lm.PlayerBotValues);
        Assert.Equal(5, kit.Lm.bots.Count);
        Assert.Equal(5, kit.Lm.ArmyUsedValues.Count); // the sandbox keeps the armies for a replay
        Assert.Equal(3, setup.troops.Count(t => t.blue));
        Assert.Contains(setup.troops, t => !t.blue && t.kind == Army.AK47 && t.x == 0f);

        // The same armies typed into simulate: the same battle, frame for frame.
        BattleSetup typed = BattleSetup.FromArmies(setup.Army(true), setup.Army(false), setup.seed);
        BattleWorld a = BattleWorld.Create(setup, SetupFieldKit.Catalogue, SetupFieldKit.Traits);
        BattleWorld b = BattleWorld.Create(typed, SetupFieldKit.Catalogue, SetupFieldKit.Traits);
        a.Begin();
        b.Begin();
        // Runs 20 blocks of 30 steps. Comparing after each block shows roughly when two battles
        // part, not merely that they ended differently.
        for (int s = 0; s < 20; s++)
        {
            a.Step(30);
            b.Step(30);
            Assert.Equal(b.Hash(), a.Hash());
        }
    }
}
