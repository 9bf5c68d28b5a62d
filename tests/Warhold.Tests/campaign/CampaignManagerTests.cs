/*
 * Exercises the manager's level flow on small, fixed campaigns: choosing the target level, setting
 * budgets, previewing the enemy army, switching environments and handing armies to the battle.
 * Most tests build a SetupFieldKit from the Three levels, call the manager's methods in the order
 * a player's session would need, and read the resulting lists and counters. The tutorial is
 * checked with its real level data, both in the kit and in a scene of its own.
 */
using System.Numerics;
using Warhold.Armies;
using Warhold.Campaign;
using Warhold.Persistence;
using Warhold.Shared;
using Warhold.Tests.Placement;
using Warhold.Troops;

namespace Warhold.Tests.Campaign;

public sealed class CampaignManagerTests
{
    /// <summary>
    /// Each enemy tuple becomes a troop on the ground (y = 0) with statsLvL 1, a value the tests
    /// later look for in the preview and the battle map.
    /// </summary>
    private static LevelValues Level(int gold, int troops, LevelDesign design, params (Army kind, float x, float z)[] enemy) => new()
    {
        availableGold = gold,
        availableArmy = troops,
        design = design,
        levelSetUp = new LevelSetUp { ArmySetUp = enemy.Select(e => new LevelsArmyValues { armyValue = e.kind, position = [e.x, 0f, e.z], statsLvL = 1 }).ToList() },
    };

    /// <summary>
    /// The levels differ in budget, design and army, so a wrong index shows in whatever a test
    /// reads. The second needs three tanks of one kind, which is more than the pool starts with.
    /// </summary>
    private static readonly LevelValues[] Three =
    {
        Level(100, 10, LevelDesign.Battlefield, (Army.AK47, 10f, 0f)),
        Level(1000, 30, LevelDesign.Icy, (Army.TankMedium, 12f, 0f), (Army.TankMedium, 12f, 6f), (Army.TankMedium, 12f, -6f)),
        Level(300, 8, LevelDesign.DesertBattlefield, (Army.Sniper, 20f, 0f)),
    };

    [Theory]
    [InlineData(0, 0)] // nothing won: the first level
    [InlineData(2, 2)] // the first level not yet won
    [InlineData(3, 2)] // every level won: the last played (at first start, the last level)
    [InlineData(7, 0)] // more than there are: not a level index
    public void TheTargetLevelIsTheFirstNotYetWon(int completed, int expected)
    {
        var kit = new SetupFieldKit(Three);
        // Prefs_Saves is called statically and takes no runtime, so the kit's own is made current
        // before the save.
        kit.Scene.Runtime.MakeCurrent();
        // The saved number is a count and levelIndex starts at zero: with 2 levels won, indexes 0
        // and 1 are done and 2 is next.
        Prefs_Saves.SaveLevelsCompleted(completed);
        kit.Lm.SetTargetLevel();
        Assert.Equal(expected, kit.Lm.levelIndex);
    }

    [Fact]
    public void SteppingLevelsSetsBudgetsAndThePreviewAndRestoredProgressNeverShrinks()
    {
        var kit = new SetupFieldKit(Three);
        // The budget is larger than the level's own numbers: 100 gold and 10 troops become 150 and
        // 13 here, and 1000 and 30 become 1200 and 36 on the next level.
        Assert.Equal((0, 150, 13), (kit.Lm.levelIndex, kit.Lm.availableGold, kit.Lm.availableArmy));
        BotInfo preview = Assert.Single(kit.Lm.PlaceLevelArmyValues);
        Assert.True(preview.troopEntity.ActiveSelf && !preview.isPlayer && preview.statsLvL == 1);
        kit.Lm.gameMode = GameMode.Levels;
        Assert.True(kit.Place(Army.AK47, -10f, 0f));

        kit.Lm.NextLevel();
        kit.Lm.GetAvailableValues();
        kit.Lm.CalculatePlayerArmyValues();
        int price = SetupFieldKit.Catalogue[Army.AK47].price;
        // The AK47 placed on the first level still stands, so its price and one place come off the
        // new budget: 36 - 1 = 35 troops left, while maxArmy stays 36.
        Assert.Equal((1, 1200 - price, 35, 36), (kit.Lm.levelIndex, kit.Lm.availableGold, kit.Lm.availableArmy, kit.Lm.maxArmy));
        Assert.False(preview.troopEntity.ActiveSelf);
        // Three tanks from a pool of one: the pool grows and the whole army stands.
        Assert.Equal(3, kit.Lm.PlaceLevelArmyValues.Count(b => b.troopEntity.ActiveSelf));
        Assert.Equal(3, kit.Lm.Pool(Army.TankMedium).Count);

        kit.Lm.NextLevel();
        // This second step has no level to go to, so the index must stay at 2, the last one.
        kit.Lm.NextLevel();
        Assert.Equal(2, kit.Lm.levelIndex);

        kit.Lm.RefreshLevelsCompleted(2);
        // A lower count arriving after a higher one must not lower the stored progress.
        kit.Lm.RefreshLevelsCompleted(1);
        Assert.Equal(2, kit.Lm.CountCompletedLevels());
        Assert.Equal(2, kit.Lm.levelIndex);
    }

    [Fact]
    public void TheLevelArmyGoesIntoTheBattleMapAtTheStart()
    {
        var kit = new SetupFieldKit(Three);
        kit.Lm.gameMode = GameMode.Levels;
        kit.Lm.levelIndex = 1;
        kit.Lm.GetAvailableValues();
        Assert.True(kit.Place(Army.Bazooka, -10f, 0f));
        // The lists are emptied before either army is spawned, so the total below counts only this
        // battle: one Bazooka and three tanks make 4.
        kit.Lm.ResetBotList();
        kit.Lm.ResetLevelsArmy();
        kit.Lm.SpawnPlayerArmy();
        kit.Lm.SpawnLevelsArmy();
        Setup.BattleSetup setup = kit.Lm.FinalizeBotList();
        Assert.Equal(4, setup.troops.Count);
        Assert.Equal(3, setup.troops.Count(t => !t.blue && t.kind == Army.TankMedium && t.level == 1 && t.x == 12f));
        Assert.Equal("Icy", setup.environment);
    }

    [Fact]
    public void EnvironmentsShowOneAtATimeAndTheSandboxStepsThroughAllThree()
    {
        var kit = new SetupFieldKit(Three, environments: true);
        kit.Lm.SetLevelDesign(LevelDesign.Icy);
        Assert.Equal(new[] { false, true, false }, kit.Lm.LevelsDesignValues.Select(d => d.levelDesignGO!.ActiveSelf));
        Warhold.Environments.LevelDesignValues icy = kit.Lm.LevelsDesignValues[1];
        Assert.Equal((icy.AmbientColor, icy.FogDensity), (kit.Field.Look.AmbientColor, kit.Field.Look.FogDensity));
        kit.Lm.SetLevelDesign(LevelDesign.None);
        Assert.All(kit.Lm.LevelsDesignValues, d => Assert.False(d.levelDesignGO!.ActiveSelf));
        // None hides every environment object but leaves the lighting of the last one shown.
        Assert.Equal(icy.AmbientColor, kit.Field.Look.AmbientColor);
        kit.Lm.customDesign = LevelDesign.Icy;
        // Three steps from Icy must come back to Icy, which fits a cycle of three designs without
        // None.
        for (int i = 0; i < 3; i++) kit.Lm.ChangeLevelDesignCustom();
        Assert.Equal(LevelDesign.Icy, kit.Lm.customDesign);
    }

    [Fact]
    public void APropOfTheShownEnvironmentBlocksPlacementWhereItStands()
    {
        var kit = new SetupFieldKit(Three, environments: true);
        kit.Lm.gameMode = GameMode.Custom;
        var icyProps = Warhold.Environments.EnvironmentContent.Load(LevelDesign.Icy).props;
        // Picks a Battlefield prop on the player's half (x below 0) that has no Icy prop near it.
        // Distance is the sum of the x and z gaps: 5 and 4 apart gives 9 and passes, 5 and 3 gives
        // 8 and does not. Without this, an Icy prop could spoil the placement that has to succeed.
        Warhold.Environments.EnvironmentProp rock = Warhold.Environments.EnvironmentContent.Load(LevelDesign.Battlefield).props.First(p =>
            p.position[0] < 0f && MathF.Abs(p.position[1]) < 26f
            && icyProps.All(q => MathF.Abs(q.position[0] - p.position[0]) + MathF.Abs(q.position[1] - p.position[1]) > 8f));
        kit.Lm.SetLevelDesign(LevelDesign.Icy);
        Assert.True(kit.Place(Army.AK47, rock.position[0], rock.position[1]));
        // Clears the AK47 just placed, so that the refusal below comes from the prop and not from
        // a troop on the same spot.
        kit.Lm.ResetPlayerArmy();
        kit.Lm.SetLevelDesign(LevelDesign.Battlefield);
        Assert.False(kit.Place(Army.AK47, rock.position[0], rock.position[1]));
    }

    [Fact]
    public void TheTutorialPlacesItsFixedArmy()
    {
        var errors = new List<string>();
        List<LevelValues> tutorial = CampaignLevels.LoadTutorial(SetupFieldKit.Catalogue, errors);
        Assert.Empty(errors);
        var kit = new SetupFieldKit(tutorial);
        // Cleared before placing, as a new kit may already show the first level's army, which
        // would upset the count.
        kit.Lm.ResetLevelsArmy();
        kit.Lm.PlaceTutorialArmy();
        Assert.Equal(tutorial[0].levelSetUp.ArmySetUp.Count, kit.Lm.PlaceLevelArmyValues.Count);
        kit.Lm.ResetLevelsArmy();
        kit.Lm.ResetBotList();
        kit.Lm.SpawnTutorialArmy();
        Assert.Equal(tutorial[0].levelSetUp.ArmySetUp.Count, kit.Lm.bots.Count);
        // A yaw of 270 degrees turns forward from +z to -x, so these troops at positive x look
        // towards the player's side.
        Assert.All(kit.Lm.bots.Values, b => Assert.Equal(270f, b.troopEntity.Transform.EulerAngles.Y, 1));
        Assert.Equal(new Vector3(10f, 0f, -4f), kit.Lm.bots.Values.First().troopEntity.Transform.Position);
    }
}

/// <summary>
/// Builds the field directly, without the kit, because the scene has to be called TutorialScene.
/// The test sets no game mode and places nothing, so the mode and the standing army must come from
/// the manager's own start-up.
/// </summary>
public sealed class TutorialSceneTests
{
    [Fact]
    public void InTheTutorialSceneTheManagerStartsInTutorialModeWithItsArmyStandingAndNoEpicPools()
    {
        var errors = new List<string>();
        List<LevelValues> tutorial = CampaignLevels.LoadTutorial(SetupFieldKit.Catalogue, errors);
        var host = Warhold.TestSupport.QuietHost.New();
        Warhold.Placement.SetupField field = Warhold.Placement.SetupField.Create(host.CreateScene("TutorialScene"), new Warhold.Placement.SetupField.Options
        {
            catalogue = SetupFieldKit.Catalogue,
            traits = SetupFieldKit.Traits,
            levels = tutorial,
            environments = Array.Empty<Warhold.Environments.EnvironmentContent>(),
            visuals = false,
            troopsNumber = 1,
        });
        Assert.False(field.Manager.isMainScene);
        Assert.Equal(GameMode.Tutorial, field.Manager.gameMode);
        Assert.Equal(tutorial[0].levelSetUp.ArmySetUp.Count, field.Manager.PlaceLevelArmyValues.Count);
        // Dominator gets no pool here, while Sniper gets the single troop that troopsNumber asks
        // for.
        Assert.Empty(field.Manager.Pool(Army.Dominator));
        Assert.Single(field.Manager.Pool(Army.Sniper));
    }
}
