using System.Numerics;
using Warhold.Platform;

namespace Warhold;

/// <summary>
/// The attack of a kind built from the catalogue: each attack event hits the current target when it is within
/// reach, scaled by the target's armour against this kind's penetration, and a blast hurts the target's
/// neighbours. Kamikaze kinds blow themselves up with their strike.
/// </summary>
public sealed class KindAttack : Component, IBotAttack
{
    public bool ranged;
    public float attackForce = 1f;
    public float splash;
    public int armor;
    public bool kamikaze;

    /// <summary>Slack beyond the hitting distance within which a landing blow still hits (the target may have stepped back).</summary>
    public float reachSlack = 0.75f;

    [NotCloned] public float damage;
    [NotCloned] public int penetration;
    [NotCloned] public int hits;
    [NotCloned] private AllReferencesManager? _hub;

    public float force => attackForce;

    public bool HasRangedWeapon => ranged;

    protected override void Awake() => _hub = GetComponent<AllReferencesManager>();

    public void InitWeapons(bool isPlayer)
    {
        BotInfo? mine = _hub?.botMovement?.thisBotInfo;
        penetration = mine?.armyInspector?.penetration ?? 0;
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

    public void Attack_Explosion() => Strike();

    public void Reload(int index)
    {
    }

    public void PlayAttackCameraShake()
    {
    }

    public void StopExplosion()
    {
    }

    public void ResetEverything() => hits = 0;

    private void Strike()
    {
        BotMovement? me = _hub?.botMovement;
        BotMovement? target = _hub?.GetTargetEnemy();
        if (me == null || me.isDead || target == null || target.isDead) return;
        BotInfo? mine = me.thisBotInfo, theirs = target.thisBotInfo;
        GameController? gc = AllReferencesManager.GAME_CONTROLLER;
        if (mine == null || theirs == null || gc == null) return;
        if (gc.CalculateDistance(mine, theirs) > me.GetHitDistance() + reachSlack) return;
        hits++;
        _hub!.PlayAttackAudio();
        Vector3 from = me.BodyPosition;
        Vector3 at = target.BodyPosition;
        Hit(target, damage, from);
        if (splash > 0f)
        {
            // The blast stays on the target's plane: a shell bursting on the ground does not reach the aircraft above.
            List<BotInfo> side = theirs.isPlayer ? gc.player_bots : gc.enemy_bots;
            float r2 = splash * splash;
            for (int i = 0; i < side.Count; i++)
            {
                BotMovement? m = side[i].referencesManager?.botMovement;
                if (m == null || m == target || m.isDead || m.isFlyingTroop != target.isFlyingTroop) continue;
                Vector3 d = m.BodyPosition - at;
                if (d.X * d.X + d.Z * d.Z <= r2) Hit(m, damage * KindTraits.SPLASH_SHARE, at);
            }
        }
        if (kamikaze) me.ReceiveDamage(GameController.DESTROY_REMAINING_DAMAGE, at, attackForce);
    }

    private void Hit(BotMovement target, float amount, Vector3 from)
    {
        int targetArmor = target.referencesManager?.botAttack is KindAttack k ? k.armor : 0;
        target.ReceiveDamage(amount * KindTraits.ArmorFactor(penetration, targetArmor), from, attackForce);
    }
}
