/*
 * Checks how Level_Manager spreads the catalogue over its per-kind fields, binds level keys in the
 * store, builds the upgrade list and steps prices. The constructor makes a main-scene manager on a
 * headless host with storage in a temporary folder and loads the catalogue, but creates no level
 * keys: a test that needs them calls InitTroopsSaveStats first. Several tests switch isMainScene
 * off to see the behaviour outside the main scene.
 */
using Warhold.Armies;
using Warhold.Catalogue;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Shared;

namespace Warhold.Tests.Armies;

public sealed class LevelManagerCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so the random name keeps their
    /// stores apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "warhold-levelmanager-" + Guid.NewGuid().ToString("N"));
    private readonly KeyValueStore _store;
    private readonly Level_Manager _manager;

    public LevelManagerCatalogueTests()
    {
        var host = new HeadlessHost(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        _store = DeviceStorage.Install(host.Runtime, _folder).Store;
        _manager = host.CreateScene("MainScene").CreateEntity("Level_Manager").AddComponent(new Level_Manager { isMainScene = true });
        _manager.LoadCatalogue(KindDescriptions.Load().Catalogue);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void EveryKindFieldHoldsItsCatalogueEntry()
    {
        foreach (Army kind in TroopCatalogue.AllKinds)
        {
            ArmyInspector? e = _manager.Entry(kind);
            Assert.NotNull(e);
            Assert.Equal(kind, e!.army);
            // The manager's public fields are found by the enum member's name, so renaming a kind
            // or its field alone breaks this lookup.
            Assert.Same(e, typeof(Level_Manager).GetField(kind.ToString())!.GetValue(_manager));
        }
        Assert.Equal(23, _manager.RegularEntries.Length);
        Assert.All(_manager.EpicEntries, e => Assert.True(e.IsEpic));
    }

    [Fact]
    public void AnEmptyStoreGetsTheTwentyEightLevelKeysAndASecondStartKeepsThem()
    {
        _manager.InitTroopsSaveStats();
        foreach (Army kind in TroopCatalogue.AllKinds)
        {
            // Kinds numbered from 1000 up are the epic ones and get a suffix: Sniper is stored as
            // Sniper, BM30 as BM30Boss.
            string key = (int)kind >= 1000 ? kind + "Boss" : kind.ToString();
            Assert.True(_store.HasKey(key), key);
            Assert.Equal(0, _store.GetInt(key));
        }
        _store.SetInt("Sniper", 2);
        _store.SetInt("BM30Boss", 1);
        // The second start meets keys that already hold levels and must not reset them to 0.
        _manager.InitTroopsSaveStats();
        Assert.Equal((2, 1), (_store.GetInt("Sniper"), _store.GetInt("BM30Boss")));
        Assert.Equal(2, _manager.Sniper.LoadStatsLvL());
    }

    [Fact]
    public void TheTutorialBindsNoKeysAndEveryLevelReadsZeroButTheFixedThree()
    {
        // With no key bound the level cannot come from the store, so entries fall back to 0, or to
        // 2 for the three kinds with a fixed level.
        _manager.isMainScene = false;
        _manager.InitTroopsSaveStats();
        Assert.False(_store.HasKey("AK47"));
        foreach (ArmyInspector e in _manager.RegularEntries)
            Assert.Equal(e.army is Army.TankGrille or Army.HelicopterBomber or Army.WarplaneSpitfire ? 2 : 0, e.LoadStatsLvL());
    }

    [Theory]
    [InlineData(Army.TankGrille)]
    [InlineData(Army.HelicopterBomber)]
    [InlineData(Army.WarplaneSpitfire)]
    public void KindsSoldAtTheTopShowLevelThreeAndAClickNeverChangesTheirKey(Army kind)
    {
        _manager.InitTroopsSaveStats();
        // Far more gems than an upgrade should need, so the refusal below comes from the level and
        // not from the price.
        _store.SetInt("Consumables", 100000);
        ArmyInspector e = _manager.Entry(kind)!;
        Assert.Equal("LVL 3", e.ReturnLevelInfo());
        Assert.False(e.UpgradeStats());
        // The stored level stays 0 although the label says 3: the fixed level is applied on
        // reading and is not written back.
        Assert.Equal((0, 100000), (_store.GetInt(kind.ToString()), _store.GetInt("Consumables")));
    }

    [Fact]
    public void TheUpgradeListHoldsTheRegularKindsFromCheapestToDearest()
    {
        _manager.AddArmyInspectorTroopsList();
        // Adding keeps the catalogue order; sorting by price comes with the Init call below.
        Assert.Equal(_manager.RegularEntries, _manager.ArmyInspectorTroops);
        _manager.InitArmyInspectorTroopsList();
        // The list was already filled above, so 23 also shows that Init does not append a second
        // set.
        Assert.Equal(23, _manager.ArmyInspectorTroops.Count);
        Assert.DoesNotContain(_manager.ArmyInspectorTroops, e => e.IsEpic);
        int[] prices = _manager.ArmyInspectorTroops.Select(e => e.price).ToArray();
        Assert.Equal(prices.OrderBy(p => p), prices);

        // Outside the main scene the list is left as it was.
        _manager.ArmyInspectorTroops.Clear();
        _manager.isMainScene = false;
        _manager.InitArmyInspectorTroopsList();
        Assert.Empty(_manager.ArmyInspectorTroops);
    }

    /// <summary>
    /// A step multiplies by 1 + step, reverting divides by it, and both drop the fraction. With
    /// 0.5, 75 becomes 112.5, cut to 112, and 112 / 1.5 = 74.67 is cut to 74, so reverting need not
    /// restore the old price.
    /// </summary>
    [Theory]
    [InlineData(1f, 75, 150, 75)]
    [InlineData(0.5f, 75, 112, 74)]
    [InlineData(0.1f, 9, 9, 8)]
    public void PriceStepsScaleEveryUpgradePriceAndTruncate(float step, int price, int increased, int reverted)
    {
        foreach (ArmyInspector e in _manager.RegularEntries)
            foreach (StatsValues s in e.StatsValuesLvL) s.price = price;
        // An epic entry gets the same price, to show below that price steps pass it by.
        _manager.Dominator.StatsValuesLvL[0].price = price;
        _manager.stepPercent = step;
        _manager.IncreasePrice();
        Assert.All(_manager.RegularEntries, e => Assert.All(e.StatsValuesLvL, s => Assert.Equal(increased, s.price)));
        Assert.Equal(price, _manager.Dominator.StatsValuesLvL[0].price);
        _manager.RevertPrice();
        Assert.All(_manager.RegularEntries, e => Assert.All(e.StatsValuesLvL, s => Assert.Equal(reverted, s.price)));
    }

    [Fact]
    public void AStepThatWouldDivideByZeroLeavesPricesAlone()
    {
        int before = _manager.AK47.StatsValuesLvL[0].price;
        // A step of -1 makes the divisor 1 + step zero.
        _manager.stepPercent = -1f;
        _manager.RevertPrice();
        Assert.Equal(before, _manager.AK47.StatsValuesLvL[0].price);
    }
}
