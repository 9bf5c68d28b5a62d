/*
 * Checks buying and reading troop levels on single ArmyInspector entries, without a Level_Manager.
 * Entries find their store through the storage installed on the headless host, so a test writes
 * gems and levels to the store, binds the entry with InitTroopSaveStats and then upgrades or reads
 * it. Warnings from the host's log are collected to check how bad stored levels are reported.
 */
using Warhold.Armies;
using Warhold.Catalogue;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Shared;

namespace Warhold.Tests.Armies;

public sealed class UpgradeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "warhold-upgrades-" + Guid.NewGuid().ToString("N"));
    private readonly KeyValueStore _store;
    private readonly List<string> _warnings = new();

    public UpgradeTests()
    {
        var log = new Log { WriteToConsole = false };
        // Keeps warnings alone, so that other log lines cannot upset the count of one below.
        log.AddListener((level, message) => { if (level == LogLevel.Warning) _warnings.Add(message); });
        var host = new HeadlessHost(new RuntimeOptions { Log = log });
        _store = DeviceStorage.Install(host.Runtime, _folder).Store;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The price at an index pays for the step to the next one: 50 buys index 1 and 80 buys index
    /// 2. The last row has no price, as nothing follows it.
    /// </summary>
    private static ArmyInspector Entry(Army kind) => new()
    {
        army = kind,
        name = kind.ToString(),
        health = 100f,
        damage = 10f,
        attackSpeed = 1f,
        movementSpeed = 4f,
        StatsValuesLvL = new[]
        {
            new StatsValues { price = 50 },
            new StatsValues { healthPercent = 120f, price = 80 },
            new StatsValues { healthPercent = 140f },
        },
    };

    /// <summary>
    /// Exactly the price is enough and leaves 0 gems; one gem less changes neither the level nor
    /// the gems.
    /// </summary>
    [Theory]
    [InlineData(50, true, 1, 0)]
    [InlineData(49, false, 0, 49)]
    public void BuysTheNextLevelOnlyWithEnoughGems(int gems, bool bought, int level, int gemsLeft)
    {
        _store.SetInt("Consumables", gems);
        ArmyInspector e = Entry(Army.AK47);
        e.InitTroopSaveStats();
        Assert.Equal(bought, e.UpgradeStats());
        Assert.Equal(level, _store.GetInt("AK47"));
        Assert.Equal(gemsLeft, _store.GetInt("Consumables"));
        // Labels count from 1 while stored levels count from 0.
        Assert.Equal(bought ? "LVL 2" : "LVL 1", e.ReturnLevelInfo());
    }

    /// <summary>
    /// The table has three rows, so valid levels are 0 to 2. The extreme integers check that
    /// clamping does not overflow.
    /// </summary>
    [Theory]
    [InlineData(-4, 0)]
    [InlineData(3, 2)]
    [InlineData(8, 2)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, 2)]
    public void AStoredLevelOutsideTheTableIsClampedOnReadWithOneWarning(int stored, int level)
    {
        _store.SetInt("Consumables", 1000);
        _store.SetInt("AK47", stored);
        ArmyInspector e = Entry(Army.AK47);
        e.InitTroopSaveStats();
        Assert.Equal($"LVL {level + 1}", e.ReturnLevelInfo());
        Assert.Equal(level, e.LoadStatsLvL());
        // A level clamped to 0 can still be upgraded, while one clamped to 2 is already at the
        // top.
        Assert.Equal(level == 0, e.UpgradeStats());
        // The level has been read several times by now, yet the warning must appear once.
        Assert.Single(_warnings);
        Assert.Contains("AK47", _warnings[0], StringComparison.Ordinal);
    }

    [Fact]
    public void StopsAtTheTopLevelAndSavesAtOnce()
    {
        _store.SetInt("Consumables", 1000);
        ArmyInspector e = Entry(Army.Sniper);
        e.InitTroopSaveStats();
        Assert.True(e.UpgradeStats());
        Assert.True(e.UpgradeStats());
        Assert.False(e.UpgradeStats());
        // 1000 - 50 - 80 = 870; the refused third click costs nothing.
        Assert.Equal((2, 870), (_store.GetInt("Sniper"), _store.GetInt("Consumables")));
        // An upgrade must reach the disk by itself, since no save is called here.
        Assert.False(_store.HasUnsavedChanges);
    }

    [Theory]
    [InlineData(Army.TankGrille)]
    [InlineData(Army.HelicopterBomber)]
    [InlineData(Army.WarplaneSpitfire)]
    public void KindsSoldAtTheTopAlwaysYieldLevelTwo(Army kind)
    {
        _store.SetInt("Consumables", 1000);
        ArmyInspector e = Entry(kind);
        e.InitTroopSaveStats();
        Assert.Equal(2, e.LoadStatsLvL());
        Assert.False(e.UpgradeStats());
        // Binding creates the key at 0, and the fixed level 2 is never stored in it.
        Assert.Equal(0, _store.GetInt(kind.ToString()));
    }

    [Fact]
    public void LevelKeysAreCreatedOnceAndEpicKeysEndInBoss()
    {
        ArmyInspector boss = Entry(Army.Dominator);
        boss.InitTroopSaveStatsBoss();
        Assert.Equal("DominatorBoss", boss.saveColumn);
        Assert.True(_store.HasKey("DominatorBoss"));

        // The level is in the store before the entry is bound, so binding must keep it.
        _store.SetInt("M16", 2);
        ArmyInspector e = Entry(Army.M16);
        e.InitTroopSaveStats();
        Assert.Equal(2, e.LoadStatsLvL());
        // Unbound (as in the tutorial): level 0.
        Assert.Equal(0, Entry(Army.M16).LoadStatsLvL());
    }
}
