using Warhold.Harness;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Battle.Tests.Battle;

/// <summary>
/// An army fought against its own mirror image: with nothing random in these kinds' fight, every troop should do
/// what its mirror image does, so both sides end with the same troops standing. A side walked first by the target
/// pass, or a turn that breaks a tie the same way on both sides, hands the battle to one of them.
/// </summary>
public sealed class MirrorFairnessTests
{
    [Theory]
    [InlineData(Army.KTO, 3)]
    [InlineData(Army.TankPanzer, 6)]
    [InlineData(Army.WarplaneSpitfire, 8)]
    public void A_mirrored_army_ends_level(Army kind, int perSide)
    {
        int columns = Math.Max(1, (int)MathF.Sqrt(perSide));
        var army = new List<RecordedBotTroop>();
        for (int i = 0; i < perSide; i++)
            army.Add(new RecordedBotTroop(kind, 0, 12f + (i / columns) * 3f, (i % columns - columns / 2f) * 3f));
        BattleWorld world = BattleWorld.Create(BattleSetup.FromArmies(army, army, 1));
        world.Begin();
        world.RunToResult(200f);
        Assert.Equal(world.Outcome(true).survivors, world.Outcome(false).survivors);
    }
}
