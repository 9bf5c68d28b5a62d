/*
 * Plays a seeded mixed battle from start to result and checks what came out of it. Both tests go
 * through one runner, which builds the battle, counts objects and entities, begins, plays eight
 * seconds, lets the caller look inside and then plays on to a result. The counts have to be taken
 * before the battle begins, since the outcome reports the differences from them. The outcome is a
 * record of plain values, so two runs can be compared whole.
 */
using Warhold.Platform;
using Warhold.Shared;
using Warhold.TestSupport;
using Warhold.Weapons;

namespace Warhold.Battle.Tests.Weapons;

public sealed class MixedBattleTests
{
    private sealed record Outcome(BattleResult? Result, float Seconds, ulong Hash, int Launched, int Sounds, int Created, int Entities);

    private static Outcome Run(int seed, Action<WeaponBattle>? midway = null)
    {
        WeaponBattle w = MixedBattle.Build(seed);
        int created = w.Services.ObjectsCreated, entities = MixedBattle.EntityCount(w.Battle.Scene);
        w.Begin();
        w.Battle.Host.StepSeconds(8f);
        midway?.Invoke(w);
        BattleResult? result = w.Battle.RunToResult(240f);
        // Adds up the launches of ranged slots 1 to 5 of each bot; a slot without a weapon gives
        // null and counts as 0.
        int launched = w.Battle.Bots.Values.Sum(b => Enumerable.Range(1, 5).Sum(i => b.Attack().Ranged(i)?.launched ?? 0));
        return new Outcome(result, w.Runtime.Time.GameTime, w.Battle.Hash(), launched, w.Services.sounds!.played.Sum(),
            w.Services.ObjectsCreated - created, MixedBattle.EntityCount(w.Battle.Scene) - entities);
    }

    [Fact]
    public void AMixedBattleRunsToAResultThroughRealWeaponsWithoutMakingAnything()
    {
        var kinds = new HashSet<string>();
        Outcome o = Run(5, w =>
        {
            // Midway: shells of several kinds are in flight and the shared effects have played.
            foreach ((string tag, BasicPoolManager pool) in w.Services.pools)
                if (pool.list_level1.Concat(pool.list_level2).Concat(pool.list_level3).Any(p => p.entity.ActiveSelf || p.bullet?.stoped == false)) kinds.Add(tag);
        });
        // The player side fields a bomber and an upgraded tank: it wins.
        Assert.Equal(BattleResult.Win, o.Result);
        Assert.Contains("PoolManager_BulletPistol", kinds);
        Assert.True(o.Launched > 20, $"{o.Launched} projectiles launched");
        Assert.True(o.Sounds > 10, $"{o.Sounds} sounds played");
        Assert.Equal(0, o.Created);
        Assert.Equal(0, o.Entities);
    }

    [Fact]
    public void TheSameSeedGivesTheSameBattle()
    {
        Outcome a = Run(9), b = Run(9);
        Assert.Equal(a, b);
    }
}
