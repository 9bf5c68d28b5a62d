/*
 * Traces a duel between one heavy kind and an AK47, writing both sides' health, state and position
 * to the test output as the battle advances. It asserts nothing, so it fails only if something
 * throws.
 */
using System.Numerics;
using Warhold;
using Warhold.Platform;
using Xunit.Abstractions;

namespace Warhold.Tests.Kinds;

public sealed class ScratchTests(ITestOutputHelper o)
{
    [Theory]
    [InlineData(Army.TankGrille)]
    [InlineData(Army.BM30)]
    public void Trace(Army kind)
    {
        var b = new KindBattle(seed: 5);
        BotInfo me = b.Place(kind, true, 12f, 0f);
        BotInfo them = b.Place(Army.AK47, false, 12f, 0f);
        b.Begin();
        var bm = me.referencesManager!.botMovement!;
        var tm = them.referencesManager!.botMovement!;
        // Runs at most 300 × 5 = 1500 steps.
        for (int i = 0; i < 300; i++)
        {
            b.Harness.Host.Step(5);
            var w = me.troopEntity.GetComponentInChildren<WeaponRanged>();
            // Looked up on each pass and allowed to be null, in which case no shells are listed.
            var pool = (BasicPoolManager?)(kind == Army.BM30 ? AllReferencesManager.POOL_MANAGER_BM30 : AllReferencesManager.POOL_MANAGER_MORTAR);
            string shells = "";
            // Inactive children of the pool are skipped.
            if (pool != null) foreach (var c in pool.Transform.Children) if (c.Entity.ActiveInHierarchy) shells += $" {c.Position:F1}";
            o.WriteLine($"{b.Seconds:F2} me {bm.m_health:F0} {bm.currentMovementState} at {me.troopEntity.Transform.Position:F1} them {tm.m_health:F0} {tm.currentMovementState} at {them.troopEntity.Transform.Position:F1} launched {w?.launched} {shells}");
            // Checked after writing, so the sample that shows the death is still printed.
            if (bm.isDead || tm.isDead) break;
        }
    }
}
