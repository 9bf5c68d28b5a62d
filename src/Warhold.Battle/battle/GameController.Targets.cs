using System.Collections;
using System.Numerics;
using Warhold.Troops;

namespace Warhold.Battle;

// Closest-enemy assignment and the checks that decide whether the remaining troops can still fight.
public sealed partial class GameController
{
    /// <summary>Frames one closest-enemy pass is spread over after the first: a third of a second at 60 frames a second.</summary>
    public const int TARGET_PASS_FRAMES = 20;

    private readonly TargetGrid _playerTargets = new(), _enemyTargets = new();

    /// <summary>A ranged troop keeps its target unless a newcomer is closer by more than this.</summary>
    public const float RANGED_TARGET_MARGIN = 2.0f;

    /// <summary>A melee troop keeps its target unless a newcomer is closer by more than this.</summary>
    public const float MELEE_TARGET_MARGIN = 0.5f;

    /// <summary>Added to a distance for each of the two troops measured from a big collider.</summary>
    public const float BIG_COLLIDER_DISTANCE = 0.75f;

    /// <summary>Troop-to-troop distance on the ground plane, from each troop's point nearest to the other.</summary>
    public float CalculateDistance(BotInfo b1, BotInfo b2)
    {
        BotMovement? m1 = b1.referencesManager?.botMovement;
        BotMovement? m2 = b2.referencesManager?.botMovement;
        if (m1 == null || m2 == null) return BotDistance.UNREACHABLE;
        Vector2 p1 = m1.GetPosition(b2.troopEntity.Transform.Position);
        Vector2 p2 = m2.GetPosition(b1.troopEntity.Transform.Position);
        float d = Vector2.Distance(p1, p2);
        if (m1.hasBigCollider) d += BIG_COLLIDER_DISTANCE;
        if (m2.hasBigCollider) d += BIG_COLLIDER_DISTANCE;
        return d;
    }

    /// <summary>Whether the shooter's weapons can hit the target's class (flying or ground) at all.</summary>
    public bool CheckCanShoot(AllReferencesManager shooter, AllReferencesManager target)
    {
        if (target.IsFlyingTroop() && !shooter.CanShootFlyingTroops()) return false;
        if (target.IsGroundTroop() && !shooter.CanShootGroundTroops()) return false;
        return true;
    }

    /// <summary>The class test, and for a stationary shooter also that the target stands within its reach.</summary>
    public bool CheckCanShoot_Complex(BotInfo shooter, BotInfo target)
    {
        AllReferencesManager s = shooter.referencesManager!, t = target.referencesManager!;
        if (!CheckCanShoot(s, t)) return false;
        if (!s.IsStationary()) return true;
        return CalculateDistance(shooter, target) <= s.botMovement!.hitDistance;
    }

    /// <summary>Offers <paramref name="who"/> at <paramref name="dist"/> as <paramref name="toWhom"/>'s target.</summary>
    public void CheckPutClosestTarget(BotInfo toWhom, BotInfo who, float dist)
    {
        // A row's own troop can die while the routine waits mid-row; it is never offered as a target.
        if (IsDead(who)) return;
        float margin = toWhom.referencesManager!.IsRanged() ? RANGED_TARGET_MARGIN : MELEE_TARGET_MARGIN;
        BotDistance? current = toWhom.closestEnemy;
        BotMovement? currentEnemy = current?.enemy?.referencesManager?.botMovement;
        if (current != null && currentEnemy != null && !currentEnemy.isDead && current.distance - dist <= margin) return;
        toWhom.ChooseClosestEnemy(who, dist);
    }

    public void SetupClosestEnemies(BotInfo toWhom) => toWhom.closestEnemy?.CalculateDistance();

    /// <summary>
    /// Keeps every troop's closest enemy current for the whole battle. The first pass runs at once, inside
    /// <see cref="Begin"/>, so no troop starts without a target; later passes are spread over
    /// <see cref="TARGET_PASS_FRAMES"/> frames whatever the armies' size. Each troop is offered its closest
    /// hittable enemy, found through a grid of the other side, under the newcomer margin.
    /// </summary>
    private IEnumerator UpdateBotDistances()
    {
        bool firstPass = true;
        while (true)
        {
            // The lists never shrink during a battle: dead troops are skipped, not removed.
            // The sides are walked side by side, a troop of each in the same frame: walking one side first would
            // give its troops fresher targets than their mirror images on the other side.
            int pCount = player_bots.Count, eCount = enemy_bots.Count, rows = Math.Max(pCount, eCount);
            int perFrame = Math.Max(1, (pCount + eCount + TARGET_PASS_FRAMES - 1) / TARGET_PASS_FRAMES);
            int done = 0;
            FileTargets();
            for (int i = 0; i < rows; i++)
            {
                if (i < pCount && !IsDead(player_bots[i]))
                {
                    OfferClosest(player_bots[i], _enemyTargets);
                    done++;
                }
                if (i < eCount && !IsDead(enemy_bots[i]))
                {
                    OfferClosest(enemy_bots[i], _playerTargets);
                    done++;
                }
                if (firstPass || done < perFrame) continue;
                done = 0;
                yield return null;
                // Troops moved and died while the routine waited: the grids are filed again.
                FileTargets();
            }
            firstPass = false;
            PassesCompleted++;
            yield return null;
        }
    }

    private void FileTargets()
    {
        _playerTargets.Build(player_bots);
        _enemyTargets.Build(enemy_bots);
    }

    private void OfferClosest(BotInfo t, TargetGrid enemies)
    {
        SetupClosestEnemies(t);
        BotInfo? e = enemies.Closest(this, t, out float dist);
        if (e != null) CheckPutClosestTarget(t, e, dist);
    }

    /// <summary>One whole pass over every living troop at once, as the first pass runs (benchmarks measure it).</summary>
    public void RunDistancePass()
    {
        FileTargets();
        int pCount = player_bots.Count;
        for (int i = 0; i < pCount + enemy_bots.Count; i++)
        {
            BotInfo t = i < pCount ? player_bots[i] : enemy_bots[i - pCount];
            if (!IsDead(t)) OfferClosest(t, i < pCount ? _enemyTargets : _playerTargets);
        }
    }

    /// <summary>Full passes of the distance routine since <see cref="Begin"/> (diagnostics and benchmarks).</summary>
    public int PassesCompleted { get; private set; }

    private static bool IsDead(BotInfo b) => b.referencesManager?.botMovement is not { isDead: false };

    /// <summary>Sets <see cref="remainingBotsUnreachable"/> when no pair of opposing troops can ever hit each other.</summary>
    public void CheckTroopsCanFight()
    {
        remainingBotsUnreachable = false;
        CheckGroundAirTroopsCanFight();
        if (!remainingBotsUnreachable) CheckStationaryCanFight();
    }

    private void CheckGroundAirTroopsCanFight()
    {
        if (GetLivingBots(true) <= 0 || GetLivingBots(false) <= 0) return;
        foreach (BotInfo p in player_bots)
        {
            if (IsDead(p)) continue;
            foreach (BotInfo e in enemy_bots)
            {
                if (IsDead(e)) continue;
                if (CheckCanShoot_Complex(p, e) || CheckCanShoot_Complex(e, p)) return;
            }
        }
        remainingBotsUnreachable = true;
    }

    private void CheckStationaryCanFight()
    {
        int livingPlayers = GetLivingBots(true), livingEnemies = GetLivingBots(false);
        if (allPlayerStationaryBots < 1 || allEnemyStationaryBots < 1) return;
        if (allPlayerStationaryBots != livingPlayers || allEnemyStationaryBots != livingEnemies) return;
        foreach (BotInfo p in player_bots)
        {
            if (IsDead(p)) continue;
            AllReferencesManager ph = p.referencesManager!;
            foreach (BotInfo e in enemy_bots)
            {
                if (IsDead(e)) continue;
                AllReferencesManager eh = e.referencesManager!;
                float d = CalculateDistance(p, e);
                if (d <= ph.botMovement!.hitDistance && CheckCanShoot(ph, eh)) return;
                if (d <= eh.botMovement!.hitDistance && CheckCanShoot(eh, ph)) return;
            }
        }
        remainingBotsUnreachable = true;
    }
}
