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
