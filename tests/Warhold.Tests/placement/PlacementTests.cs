/*
 * Checks the rules for placing and removing troops in each game mode: who owns a spot, what is
 * charged and refunded, and which cap refuses a placement. The tests set the mode and budgets on
 * the level manager, place or remove at field coordinates through the kit, then compare troop
 * lists, gold and counted sounds. Prices come from the catalogue, so the expected sums follow it
 * when a price changes.
 */
using System.Numerics;
using Warhold.Armies;
using Warhold.Harness;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Tests.Placement;

public sealed class PlacementTests
{
    private static SetupFieldKit Campaign(int gold, int troops, SoundCounter? sounds = null)
    {
        var kit = new SetupFieldKit();
        kit.Lm.gameMode = GameMode.Levels;
        kit.Lm.availableGold = gold;
        kit.Lm.availableArmy = troops;
        kit.Lm.audio_Manager = sounds;
        return kit;
    }

    [Fact]
    public void ATouchPlacesAPooledTroopFacingTheEnemyAndChargesTheCampaignBudget()
    {
        var sounds = new SoundCounter();
        SetupFieldKit kit = Campaign(100, 5, sounds);
        Assert.True(kit.Place(Army.AK47, -10f, 4f));
        BotInfo troop = Assert.Single(kit.Lm.PlayerBotValues);
        // The first placement must use the pool's first troop, and the number ending its name is
        // its place in that pool.
        Assert.Equal(kit.Lm.Pool(Army.AK47)[0], troop);
        Assert.Matches("^.+ 0$", troop.troopEntity.Name);
        Assert.True(troop.troopEntity.ActiveSelf);
        Assert.True(troop.isPlayer);
        Vector3 p = troop.troopEntity.Transform.Position;
        Assert.Equal(-10f, p.X, 2);
        Assert.Equal(4f, p.Z, 2);
        Assert.Equal(100 - SetupFieldKit.Catalogue[Army.AK47].price, kit.Lm.availableGold);
        Assert.Equal(4, kit.Lm.availableArmy);
        Assert.Equal(1, sounds.added);
        // A second troop on the same spot is refused by the box test; a pool with no free troop grows by one.
        Assert.False(kit.Place(Army.AK47, -10f, 4f));
        Assert.True(kit.Place(Army.AK47, -14f, 4f));
        Assert.Equal(2, kit.Lm.Pool(Army.AK47).Count);
        Assert.EndsWith(" 1", kit.Lm.PlayerBotValues[1].troopEntity.Name);
    }
}

public sealed class PlacementBudgetTests
{
    private static readonly int Price = SetupFieldKit.Catalogue[Army.AK47].price;

    // Gold as a number of prices plus a few gold, the troop allowance, and how many troops get placed.
    [Theory]
    [InlineData(3, 0, 5, 3)] // gold for exactly three: the third spends the last gold
    [InlineData(10, 0, 2, 2)] // the troop allowance ends first
    [InlineData(1, -1, 5, 0)] // one gold short of the first
    public void TheCampaignPlacesUntilGoldOrTroopsRunOut(int prices, int extra, int troops, int expected)
    {
        var kit = new SetupFieldKit();
        kit.Lm.gameMode = GameMode.Levels;
        kit.Lm.availableGold = prices * Price + extra;
        kit.Lm.availableArmy = troops;
        int placed = 0;
        // Six tries are more than any row allows. They stand 4 units apart, from x = -6 to -26, so
        // that a refusal comes from the budget and not from a taken spot.
        for (int i = 0; i < 6; i++) placed += kit.Place(Army.AK47, -6f - 4f * i, 0f) ? 1 : 0;
        Assert.Equal(expected, placed);
        Assert.Equal(expected, kit.Lm.CountActiveArmyPlayer());
        Assert.Equal((prices - expected) * Price + extra, kit.Lm.availableGold);
        Assert.Equal(troops - expected, kit.Lm.availableArmy);
    }

    [Fact]
    public void RemovingReturnsTheFullPriceAndTheEnemyArmyCannotBeTouched()
    {
        var sounds = new SoundCounter();
        var kit = new SetupFieldKit();
        kit.Lm.gameMode = GameMode.Levels;
        kit.Lm.audio_Manager = sounds;
        kit.Lm.availableGold = 500;
        kit.Lm.availableArmy = 5;
        Assert.True(kit.Place(Army.TankMedium, -12f, 0f));
        kit.Remove(-12f, 0f);
        Assert.Empty(kit.Lm.PlayerBotValues);
        Assert.Equal((500, 5, 1), (kit.Lm.availableGold, kit.Lm.availableArmy, sounds.removed));
        // A removed troop is switched off but stays in its pool.
        Assert.False(kit.Lm.Pool(Army.TankMedium)[0].troopEntity.ActiveSelf);
        // Nothing under the pointer: silent. A campaign enemy troop: the fail sound, nothing changes.
        kit.Remove(-20f, 10f);
        Assert.Equal((1, 0), (sounds.removed, sounds.failed));
        // The sandbox mode is used just to get a troop onto the enemy's half; switching back makes
        // it a campaign enemy that must not be removed.
        kit.Lm.gameMode = GameMode.Custom;
        Assert.True(kit.Place(Army.AK47, 10f, 0f));
        kit.Lm.gameMode = GameMode.Levels;
        kit.Remove(10f, 0f);
        Assert.Equal(1, sounds.failed);
        Assert.Single(kit.Lm.EnemyBotValues);
    }

    [Fact]
    public void TheSandboxCountsGoldPerSideAndCapsEachSideWhereXZeroIsTheEnemys()
    {
        var kit = new SetupFieldKit();
        kit.Lm.gameMode = GameMode.Custom;
        kit.Lm.customArmyNumber = 2;
        // With no campaign gold at all, the placements below can succeed only if the sandbox does
        // not draw on it.
        kit.Lm.availableGold = 0;
        kit.Lm.SetEnemyQuad(true);
        int price = SetupFieldKit.Catalogue[Army.TankMedium].price;
        Assert.True(kit.Place(Army.TankMedium, 0f, 0f));
        BotInfo atZero = Assert.Single(kit.Lm.EnemyBotValues);
        Assert.False(atZero.isPlayer);
        Assert.Equal(Level_Manager.ENEMY_FACING_YAW, atZero.troopEntity.Transform.EulerAngles.Y, 1);
        Assert.True(kit.Place(Army.TankMedium, 12f, 8f));
        Assert.False(kit.Place(Army.TankMedium, 20f, -8f)); // red is at its cap
        Assert.True(kit.Place(Army.TankMedium, -12f, 0f)); // blue is not
        // Each side's total is what its standing troops cost: one tank for blue and two for red.
        // The refused third red tank adds nothing.
        Assert.Equal((price, 2 * price, 0), (kit.Lm.blueGoldCustom, kit.Lm.redGoldCustom, kit.Lm.availableGold));
        kit.Remove(0f, 0f);
        // Removing the tank at x = 0 lowers red's total from two prices to one and leaves blue's
        // as it was.
        Assert.Equal((price, price), (kit.Lm.blueGoldCustom, kit.Lm.redGoldCustom));
        Assert.Single(kit.Lm.EnemyBotValues);
    }

    [Fact]
    public void TheTutorialAndOnlineKeepTheirOwnCaps()
    {
        var kit = new SetupFieldKit();
        kit.Lm.gameMode = GameMode.Tutorial;
        kit.Lm.tutorialArmyNumber = 1;
        Assert.True(kit.Place(Army.AK47, -8f, 0f));
        Assert.Equal(2, kit.Lm.PlayerBotValues[0].statsLvL); // the tutorial's troops are at the top level
        Assert.False(kit.Place(Army.AK47, -14f, 0f));
        // Empties the field so that the tutorial's troop neither blocks the spot used again below
        // nor counts in the online army.
        kit.Lm.ResetPlayerArmy();

        kit.Lm.gameMode = GameMode.Multiplayer;
        kit.Lm.multiArmyNumber = 5;
        // Gold for exactly one troop, with a cap of five, makes gold the reason for the second
        // refusal.
        kit.Lm.tempUserAvailableGold = Price;
        Assert.True(kit.Place(Army.AK47, -8f, 0f));
        Assert.False(kit.Place(Army.AK47, -14f, 0f)); // no gold left
        // Once the player is ready, the army is fixed: a removal gives the fail sound and the
        // troop stays. The counter is attached after the refused placement, so it hears the
        // removal alone.
        kit.Lm.isPlayerReady = true;
        var sounds = new SoundCounter();
        kit.Lm.audio_Manager = sounds;
        kit.Remove(-8f, 0f);
        Assert.Equal(1, sounds.failed);
        Assert.Single(kit.Lm.PlayerBotValues);
    }
}
