/*
 * Checks that authored battle settings load and that bad values are turned away without spoiling
 * the good ones. The layer tests install a table into a host's physics layers, then look up names
 * and collision pairs there. The last test applies parsed controller settings over a running
 * battle's values. Refusals are counted in the log: errors for layers, warnings for settings.
 */
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Battle.Tests.Battle;

public sealed class BattleLayersTests
{
    [Fact]
    public void AuthoredLayerTableNamesTheTroopAndWeaponLayers()
    {
        var log = new Log { WriteToConsole = false };
        var host = new HeadlessHost();
        PhysicsLayers layers = host.Runtime.GetOrAddSystem<PhysicsWorld>().Layers;
        BattleLayers.Load(log).Install(layers, log);
        foreach (string name in new[] { "Bot", "Bot2", "BotOnlyHitBarrier", "Weapon", "Weapon2", "Ground", "Barrier" })
            Assert.True(layers.NameToLayer(name) >= 0, name);
        Assert.False(layers.Collides(layers.NameToLayer("BotOnlyHitBarrier"), layers.NameToLayer("Weapon2")));
        Assert.True(layers.Collides(layers.NameToLayer("Bot"), layers.NameToLayer("Weapon")));
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void BadEntriesAreLoggedAndSkipped()
    {
        var log = new Log { WriteToConsole = false };
        var host = new HeadlessHost();
        PhysicsLayers layers = host.Runtime.GetOrAddSystem<PhysicsWorld>().Layers;
        // Two entries are bad, layer 40 and the pair naming the unknown Nope, and each logs one
        // error. Bot at layer 8 sits between them and must still be installed.
        var table = ContentLoader.Parse<BattleLayers>(
            "{ \"layers\": [ { \"layer\": 40, \"name\": \"Far\" }, { \"layer\": 8, \"name\": \"Bot\" } ], \"ignore\": [ [\"Bot\", \"Nope\"] ] }", "t.json");
        table.Install(layers, log);
        Assert.Equal(8, layers.NameToLayer("Bot"));
        Assert.Equal(2, log.ErrorCount);
    }

    [Fact]
    public void ControllerSettingsLoadAndRefuseEmptyRanges()
    {
        var b = new HeadlessBattle();
        Assert.Equal((70f, 50f, 5f, 20f), (b.Controller.bounds_x, b.Controller.bounds_z, b.Controller.cameraShake_MinDistance, b.Controller.cameraShake_MaxDistance));
        // A minimum of 20 would equal the maximum of 20 and a zero bounds_x would leave no field,
        // so both keep their old values, 5 and 70, with a warning each.
        var bad = ContentLoader.Parse<GameControllerSettings>("{ \"cameraShake_MinDistance\": 20, \"bounds_x\": 0, \"bounds_z\": 9 }", "c.json");
        bad.ApplyTo(b.Controller);
        Assert.Equal((70f, 5f), (b.Controller.bounds_x, b.Controller.cameraShake_MinDistance));
        Assert.Equal(2, b.Runtime.Log.WarningCount);
    }
}
