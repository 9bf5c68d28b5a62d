/*
 * Checks the level badge and level parts on troops that a SetupFieldKit places in a custom game.
 * Each test builds its own kit, places troops through it, picks the BotInfo out of the manager's
 * player or enemy list, and reads the BotInfoSetUp on that troop's entity. The battle start is
 * reached by spawning the armies, after which the badges must be gone while the level parts stay.
 */
using System.Numerics;
using Warhold.Botinfo;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Tests.Placement;
using Warhold.Troops;

namespace Warhold.Tests.Botinfo;

/// <summary>The level badge over placed troops: shown by every placement, turned for its side, gone when the battle starts.</summary>
public sealed class BadgeTests
{
    /// <summary>
    /// Sets a large budget of 50 troops and 100000 gold, so that a failed placement in these tests
    /// does not come from cost or army size.
    /// </summary>
    private static SetupFieldKit Sandbox()
    {
        var kit = new SetupFieldKit();
        kit.Lm.gameMode = GameMode.Custom;
        kit.Lm.availableArmy = 50;
        kit.Lm.availableGold = 100000;
        return kit;
    }

    private static BotInfoSetUp Decoration(BotInfo b) => b.troopEntity.GetComponent<BotInfoSetUp>()!;

    [Fact]
    public void APlacedTroopWearsItsLevelBadgeTurnedForItsSideUntilTheBattleStarts()
    {
        SetupFieldKit kit = Sandbox();
        // TankGrille is sold at its top level only: it stands at level 2 on a fresh device.
        Assert.True(kit.Place(Army.TankGrille, -12f, 0f));
        // The sign of x picks the side: -12 lands in PlayerBotValues and +12 in EnemyBotValues.
        Assert.True(kit.Place(Army.AK47, 12f, 0f));
        BotInfo blue = kit.Lm.PlayerBotValues[0], red = kit.Lm.EnemyBotValues[0];
        BotInfoSetUp b = Decoration(blue), r = Decoration(red);

        Assert.True(b.BadgeShown);
        Assert.True(r.BadgeShown);
        Assert.Same(kit.Lm.ReturnSpriteLvL(2), b.spriteLvL!.Material!.Texture);
        Assert.Same(kit.Lm.ReturnSpriteLvL(0), r.spriteLvL!.Material!.Texture);
        // Guards the two texture checks above: if both levels shared one sprite, they could not
        // tell a right badge from a wrong one.
        Assert.NotSame(kit.Lm.ReturnSpriteLvL(0), kit.Lm.ReturnSpriteLvL(2));
        AssertTurn(BotInfoSetUp.PlayerBadgeTurn, b.spriteLvL.Transform.LocalRotation);
        AssertTurn(BotInfoSetUp.EnemyBadgeTurn, r.spriteLvL.Transform.LocalRotation);
        // The level parts belong to the level, not the badge: only level 2's are shown, before and after the start.
        Assert.All(b.Level_2_GOs, e => Assert.True(e.ActiveSelf));
        Assert.All(b.Level_0_GOs.Concat(b.Level_1_GOs), e => Assert.False(e.ActiveSelf));

        kit.Lm.ClosePlayerSpritesLvL();
        kit.Lm.CloseEnemySpritesLvL();
        kit.Lm.SpawnPlayerArmy();
        kit.Lm.SpawnEnemyArmy();

        Assert.False(b.BadgeShown);
        Assert.False(r.BadgeShown);
        // Assert.All passes on an empty array, so this makes sure there are parts for the next
        // check to look at.
        Assert.NotEmpty(b.Level_2_GOs);
        Assert.All(b.Level_2_GOs, e => Assert.True(e.ActiveSelf));
    }

    [Fact]
    public void HandingTheArmiesOverClosesBadgesEvenWithoutTheScreensCloseCalls()
    {
        SetupFieldKit kit = Sandbox();
        Assert.True(kit.Place(Army.AK47, -12f, 0f));
        BotInfoSetUp d = Decoration(kit.Lm.PlayerBotValues[0]);
        // Spawning alone has to hide the badge here, as neither sprite-closing method was called.
        kit.Lm.SpawnPlayerArmy();
        Assert.False(d.BadgeShown);
    }

    [Fact]
    public void AnEpicTroopShowsNoBadge()
    {
        SetupFieldKit kit = Sandbox();
        Assert.True(kit.Place(Army.Dominator, -20f, 0f));
        BotInfoSetUp d = Decoration(kit.Lm.PlayerBotValues[0]);
        Assert.True(d.isBoss);
        Assert.False(d.BadgeShown);
    }

    [Fact]
    public void ATroopSetUpForASideShowsExactlyThePartsOfItsLevel()
    {
        SetupFieldKit kit = Sandbox();
        Assert.True(kit.Place(Army.TankMedium, -12f, 0f));
        BotInfo troop = kit.Lm.PlayerBotValues[0];
        BotInfoSetUp d = Decoration(troop);
        Assert.Same(d, troop.botInfoUpgrades);
        Entity[][] levels = { d.Level_0_GOs, d.Level_1_GOs, d.Level_2_GOs };
        Assert.NotEmpty(d.Level_1_GOs);
        Assert.NotEmpty(d.Level_2_GOs);
        // Levels 0 and 2 are set up for the player and level 1 for the enemy, so one loop covers
        // both materials. At level 1, say, the Level_1 parts must be active, the other two groups
        // inactive, and each body must carry enemyMaterial.
        for (int level = 0; level < 3; level++)
        {
            troop.statsLvL = level;
            troop.SetUp(level != 1);
            for (int other = 0; other < 3; other++)
                Assert.All(levels[other], e => Assert.Equal(other == level, e.ActiveSelf));
            Material expected = (level != 1 ? d.playerMaterial : d.enemyMaterial)!;
            Assert.All(d.bodies, r => Assert.Same(expected, r.Material));
        }
    }

    private static void AssertTurn(Vector3 radians, Quaternion actual)
    {
        Quaternion expected = Rotation.Euler(radians * (180f / MathF.PI));
        // q and -q are the same rotation, hence the absolute value of the dot product. The dot is
        // the cosine of half the angle between the two, so 0.9999 allows about 1.6 degrees of
        // difference.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"badge turned {Rotation.ToEuler(actual)}, expected {radians * (180f / MathF.PI)}");
    }
}
