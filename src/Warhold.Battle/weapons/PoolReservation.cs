using Warhold.Troops;

namespace Warhold.Weapons;

/// <summary>
/// Sizes the shared projectile pools for the armies about to fight: each pool and level gets its content's
/// copies per shot of every weapon that draws from it. Done once before the first frame, so copying templates
/// (and the allocation it brings) stays out of the battle.
/// </summary>
public static class PoolReservation
{
    /// <summary>Copies made for <paramref name="bots"/>' weapons; pools already large enough are left alone.</summary>
    public static int Reserve(IEnumerable<BotInfo> bots)
    {
        var shots = new Dictionary<(BasicPoolManager pool, int level), int>();
        foreach (BotInfo b in bots)
        {
            if (b.referencesManager?.botAttack is not BotAttack attack) continue;
            for (int i = 1; i <= 5; i++)
            {
                WeaponRanged? w = attack.Ranged(i);
                if (w == null) continue;
                BasicPoolManager? pool = w.SharedPool(out int n);
                if (pool == null) continue;
                shots.TryGetValue((pool, w.level), out int had);
                shots[(pool, w.level)] = had + n;
            }
        }
        int made = 0;
        foreach (((BasicPoolManager pool, int level), int n) in shots) made += pool.Reserve(level, n);
        return made;
    }
}
