using System.Numerics;
using Warhold.Audio;
using Warhold.Platform;
using Warhold.Platform.Animation;
using Warhold.Weapons;

namespace Warhold.Showcase;

/// <summary>
/// A showcase soldier figure: its animation fires musket bullets or arrows at a fixed target (damage 0), and it plays
/// a hit reaction when a menu weapon touches it. Shield and axe men never fire.
/// </summary>
public sealed class BotMovement_Menu : Component
{
    public const string WEAPON_MENU_TAG = "WeaponMenu";
    public const float ARROW_SPEED = 30f, BULLET_SPEED = 50f;

    public MenuCharacter thisCharacter;
    public Animator? thisAnimator;
    public AudioBattleManager? audioManager;
    public BasicPoolManager? poolManager_Bullet, poolManager_ArrowBow;
    public Vector3 tempDir;
    public Quaternion tempRot = Quaternion.Identity;
    public Transform? startPos, target, reloadTransform;
    public float soundDistance = 20f;

    /// <summary>Shots fired and hits taken so far (tests watch them).</summary>
    public int shots, hits;

    protected override void Awake()
    {
        thisAnimator ??= GetComponent<Animator>();
        // This scene's own services: another scene's may be on its way out.
        audioManager ??= Scene.FindWithTag("AudioBattleManager")?.GetComponent<AudioBattleManager>();
        poolManager_Bullet ??= Scene.FindWithTag("PoolManager_BulletPistol")?.GetComponent<BasicPoolManager>();
        poolManager_ArrowBow ??= Scene.FindWithTag("PoolManager_ArrowBow")?.GetComponent<BasicPoolManager>();
    }

    public void AnimationEvent_AttackRanged()
    {
        if (startPos == null || target == null) return;
        switch (thisCharacter)
        {
            case MenuCharacter.ARCHER:
                if (Aim(poolManager_ArrowBow, 3f) is { arrow: { } arrow })
                {
                    reloadTransform?.Entity.SetActive(false);
                    arrow.InitStats(0f, ARROW_SPEED, 0f);
                    arrow.InitBot(Transform, false);
                    arrow.Begin();
                    shots++;
                }
                break;
            case MenuCharacter.MUSKETEER:
                if (Aim(poolManager_Bullet, 1.5f) is { bullet: { } bullet })
                {
                    audioManager?.Play(AudioBattleType.SNIPER, Transform.Position + Rotation.Forward * soundDistance);
                    bullet.InitStats(0f, BULLET_SPEED, 0f);
                    bullet.InitBot(Transform, true);
                    bullet.Begin();
                    shots++;
                }
                break;
        }
    }

    private BasicPoolManager.PoolData? Aim(BasicPoolManager? pool, float lift)
    {
        tempDir = target!.Position + Rotation.Up * lift - startPos!.Position;
        if (tempDir.LengthSquared() < 1e-8f) return null;
        tempRot = Rotation.LookRotation(tempDir, Rotation.Up);
        return pool?.Trigger(startPos.Position, tempRot, 1);
    }

    /// <summary>The follow-up shots of a burst clip are not part of the show: one shot per burst.</summary>
    public void AnimationEvent_AttackRanged_NoWait()
    {
    }

    public void AnimationEvent_Reload() => reloadTransform?.Entity.SetActive(true);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Entity.CompareTag(WEAPON_MENU_TAG)) return;
        hits++;
        thisAnimator?.SetTrigger("GetHit");
    }
}
