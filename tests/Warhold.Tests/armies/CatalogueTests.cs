/*
 * Checks the authored catalogue against the list of kinds, then the level scaling and the display
 * rounding of stats on small hand-made values.
 */
using Warhold.Catalogue;
using Warhold.Kinds;
using Warhold.Shared;

namespace Warhold.Tests.Armies;

public sealed class CatalogueTests
{
    [Fact]
    public void TheAuthoredCatalogueHoldsEveryKind()
    {
        TroopCatalogue catalogue = KindDescriptions.Load().Catalogue;
        Assert.Equal(28, catalogue.Entries.Count);
        // Compares order too, so entries must stand in the order of AllKinds, with none missing or
        // doubled.
        Assert.Equal(TroopCatalogue.AllKinds, catalogue.Entries.Select(e => e.army));
        Assert.All(catalogue.Entries, e => Assert.Equal(3, e.StatsValuesLvL.Length));
        Assert.Equal(5, catalogue.Entries.Count(e => e.IsEpic));
    }

    [Fact]
    public void FinalStatsScaleByTheLevelPercents()
    {
        var entry = new ArmyInspector
        {
            health = 200f,
            damage = 30f,
            attackSpeed = 2f,
            movementSpeed = 5f,
            hitDistance = 12f,
            penetration = 3,
            StatsValuesLvL = new[]
            {
                new StatsValues(),
                new StatsValues { healthPercent = 150f, damagePercent = 110f, attackSpeedPercent = 125f, movementSpeedPercent = 80f },
            },
        };
        // Level 0 uses an untouched StatsValues, so its default percents must leave the base stats
        // as they are, with multipliers of 1.
        Assert.Equal(new StatsFinal(200f, 30f, 2f, 5f, 12f, 3, 1f, 1f), entry.ReturnFinalStats(0));
        StatsFinal up = entry.ReturnFinalStats(1);
        // 200 at 150% is 300, 2 at 125% is 2.5 and 5 at 80% is 4.
        Assert.Equal((300f, 2.5f, 4f, 1.25f, 0.8f), (up.healthFinal, up.attackSpeedFinal, up.movementSpeedFinal, up.attackSpeedMultiplierFinal, up.movementSpeedMultiplierFinal));
        Assert.Equal(30f * (110f / 100f), up.damageFinal);
    }

    /// <summary>
    /// 1.005f is stored slightly below 1.005 and so rounds down to 1, and a tiny negative value
    /// must not show as minus zero.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "12.5")]
    [InlineData(30f, "30")]
    [InlineData(0.75f, "0.75")]
    [InlineData(1.005f, "1")]
    [InlineData(2.3456f, "2.35")]
    [InlineData(-0.001f, "0")]
    public void StatsAreShownWithTwoDecimalsAtMost(float value, string shown)
    {
        Assert.Equal(shown, StatText.Format(value));
    }
}
