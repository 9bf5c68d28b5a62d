using System.Numerics;
using Warhold.Audio;
using Warhold.Platform;
using Warhold.Platform.Animation;
using Warhold.Platform.Tweens;
using Warhold.Weapons;

namespace Warhold.Showcase;

/// <summary>
/// A showcase vehicle behind the main menu: each time it is shown it swings its turret and gun onto a fixed aim, then
/// fires its ranged weapons whenever its firing animation says so. Its shots deal no damage; it has no hub, no health
/// and no target search.
/// </summary>
public sealed class Bot_MainMenu : Component
{
    public const float TURRET_TIME = 1f, CANNON_TIME = 0.5f;

    public AudioBattleType audioBattleType;
    public AudioBattleManager? audioBattleManager;
    public WeaponRanged? weaponRanged, weaponRanged2;
    public Animator? animator;
    public Transform? target;
    public bool rotateToTarget;
    public Transform? turret, cannon;
    public Vector3 targetTurret, targetCannon;

    /// <summary>Shots fired so far (tests and the bench watch it).</summary>
    public int shots;

    protected override void Awake()
    {
        foreach (WeaponRanged? w in new[] { weaponRanged, weaponRanged2 })
        {
            if (w == null) continue;
            w.InitBot(Transform, false);
            w.InitStats(0f, 0f, 1);
        }
    }

    protected override void OnEnable()
    {
        weaponRanged?.mainMenu_PoolManager_HelicopterRockets?.ResetEverything();
        weaponRanged?.mainMenu_PoolManager_TankMissile?.ResetEverything();
        animator?.Rebind();
        if (!rotateToTarget)
        {
            // A vehicle without a swing fires from the start.
            animator?.SetBool("Attack", true);
            return;
        }
        if (turret != null) turret.LocalRotation = Quaternion.Identity;
        if (cannon != null) cannon.LocalRotation = Quaternion.Identity;
        cannon?.LocalRotateTo(targetCannon, CANNON_TIME);
        if (turret == null)
        {
            animator?.SetBool("Attack", true);
            return;
        }
        turret.LocalRotateTo(targetTurret, TURRET_TIME).OnComplete(() =>
        {
            if (Entity.ActiveInHierarchy) animator?.SetBool("Attack", true);
        });
    }

    public void AnimationEvent_AttackRanged()
    {
        AudioBattleType sound = audioBattleType switch
        {
            AudioBattleType.HELICOPTER_ROCKETS => AudioBattleType.HELICOPTER_ROCKETS,
            AudioBattleType.TANK_MEDIUM => AudioBattleType.TANK_MEDIUM,
            _ => AudioBattleType.NOTHING,
        };
        if (sound != AudioBattleType.NOTHING) audioBattleManager?.Play(sound, Transform.Position);
        if (target == null) return;
        weaponRanged?.Attack(target.Position);
        weaponRanged2?.Attack(target.Position);
        shots++;
    }

    public void AnimationEvent_Reload()
    {
        weaponRanged?.Reload();
        weaponRanged2?.Reload();
    }
}
