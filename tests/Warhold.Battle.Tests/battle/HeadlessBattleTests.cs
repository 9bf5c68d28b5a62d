/*
 * Fights a small seeded two-against-two melee and checks its outcome and that it repeats exactly.
 * Both tests build the field with MeleeBattle, call Begin, and only then step it towards a result
 * under a limit of 120. Hits are read back from the troops' attack components through the
 * extension at the end.
 */
using System.Numerics;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.TestSupport;
using Warhold.Troops;

namespace Warhold.Battle.Tests.Battle;

public sealed class HeadlessBattleTests
{
    private static HeadlessBattle MeleeBattle(int seed, float enemyHealth = 100f)
    {
        var b = new HeadlessBattle(seed);
        // Blue needs four blows, since three take only 90 of 100 health, while red at 20 damage
        // needs five.
        Entity blue = b.Template(new FixtureTroop { name = "Blue", health = 100f, damage = 30f });
        Entity red = b.Template(new FixtureTroop { name = "Red", health = enemyHealth, damage = 20f });
        b.Place(blue, true, new Vector3(-10f, 0f, -2f));
        b.Place(blue, true, new Vector3(-10f, 0f, 2f));
        b.Place(red, false, new Vector3(10f, 0f, -1f));
        b.Place(red, false, new Vector3(10f, 0f, 3f));
        return b;
    }

    [Fact]
    public void TwoAgainstTwoMeleeBattleRunsToAResultThroughAnimationEvents()
    {
        HeadlessBattle b = MeleeBattle(7);
        b.Begin();
        Assert.All(b.Bots.Values, x => Assert.NotNull(x.closestEnemy));
        BattleResult? result = b.RunToResult(120f);
        // Blue hits harder with equal health: the player side wins.
        Assert.Equal(BattleResult.Win, result);
        // The arrays are compared in order, so an extra, missing or reordered screen call fails.
        Assert.Equal(new[] { "GameOverBegin", "SetGameOver(Win)", "SetConsumablesReward(Win)", "SetConsumablesTexts", "OpenRatePopUp(0)" }, b.Screens.Calls);
        // Every blow came from an attack clip's event: four 30-point blows fell each 100-point enemy.
        Assert.Equal(8, b.Bots.Values.Where(x => x.isPlayer).Sum(x => x.Hub().GetComponentHits()));
        Assert.InRange(b.Runtime.Time.GameTime, 4f, 60f);
        Assert.Equal(2, b.Controller.enemyBotsDied);
    }

    [Fact]
    public void SameSeedGivesTheSameBattleBitForBit()
    {
        ulong Run()
        {
            HeadlessBattle b = MeleeBattle(11);
            b.Begin();
            b.Host.StepSeconds(6f);
            ulong mid = b.Hash();
            b.RunToResult(120f);
            // Multiplying before the XOR keeps two equal hashes from cancelling to zero, and the
            // mid-battle hash exposes a divergence that the end state might hide.
            return mid ^ (b.Hash() * 31UL);
        }
        Assert.Equal(Run(), Run());
    }
}

internal static class HubTestExtensions
{
    public static int GetComponentHits(this AllReferencesManager hub) => hub.GetComponent<FixtureAttack>()!.hits;
}
