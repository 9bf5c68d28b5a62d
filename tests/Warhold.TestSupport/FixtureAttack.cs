using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.TestSupport;

/// <summary>
/// The attack of a fixture troop: a blow or shot that hits the current target at once when it is within reach.
/// Stands in for real weapons in headless battles of the battle logic.
/// </summary>
public sealed class FixtureAttack : Component, IBotAttack
{
    public bool ranged;
    public float attackForce = 1f;

    /// <summary>Slack beyond the hitting distance within which a landing blow still hits (the target may have stepped back).</summary>
    public float reachSlack = 0.5f;

    [NotCloned] public float damage;
    [NotCloned] public int hits;
    [NotCloned] private AllReferencesManager? _hub;

    public float force => attackForce;

    public bool HasRangedWeapon => ranged;

    protected override void Awake() => _hub = GetComponent<AllReferencesManager>();

    public void InitWeapons(bool isPlayer)
    {
    }

    public void InitDamage(float damage) => this.damage = damage;

    public void Attack_Melee()
    {
        if (!ranged) Strike();
    }

    public void Attack_Melee1() => Attack_Melee();

    public void Attack_Melee2() => Attack_Melee();

    public void Reset_Melee()
    {
    }

    public void Reset_Melee1()
    {
    }

    public void Reset_Melee2()
    {
    }

    public void Attack_Ranged()
    {
        if (ranged) Strike();
    }

    public void Attack_Ranged(int index, bool withSound) => Attack_Ranged();

    public void Attack_Explosion()
    {
    }

    public void Reload(int index)
    {
    }

    public void PlayAttackCameraShake()
    {
    }

    public void StopExplosion()
    {
    }

    public void StopFiring()
    {
    }

    public void CollectFiringPoints(List<Transform> into)
    {
    }

    public void ResetEverything() => hits = 0;

    private void Strike()
    {
        BotMovement? me = _hub?.botMovement;
        BotMovement? target = _hub?.GetTargetEnemy();
        if (me == null || target == null || target.isDead) return;
        BotInfo? mine = me.thisBotInfo, theirs = target.thisBotInfo;
        IBattleController? gc = AllReferencesManager.GAME_CONTROLLER;
        if (mine == null || theirs == null || gc == null) return;
        if (gc.CalculateDistance(mine, theirs) > me.GetHitDistance() + reachSlack) return;
        hits++;
        target.ReceiveDamage(damage, Transform.Position, attackForce);
    }
}
