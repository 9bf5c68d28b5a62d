/*
 * Routes attack, reload and stop calls to up to two melee weapons, five ranged weapons and one
 * explosion weapon, any of which may be missing. Awake finds the hub and the weapon layers,
 * InitDamage stores the damage, and InitWeapons then hands everything to the weapons, so it must
 * come after both. Ranged shots share one path, Fire, which asks the hub for a target each time
 * and handles shake and sound.
 */
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Weapons;

/// <summary>
/// A troop's attack dispatcher, on the entity of its hub. Animation events (or the automatic attack) arrive
/// here and go to the right weapon; at every battle start it arms its weapons with the troop's side, layer,
/// damage and upgrade level. It keeps no cooldown: every call fires, and the animations set the pace.
/// </summary>
public sealed class BotAttack : Component, IBotAttack
{
    // Settings.
    public float force = 5f;
    /// <summary>
    /// Reaches the melee and explosion weapons only; ranged weapons are set up without it.
    /// </summary>
    public int penetration = 1;
    public WeaponMelee? weaponMelee1;
    public WeaponMelee? weaponMelee2;
    public bool playAudioFromAnimationEvents;
    public WeaponRanged? weaponRanged;
    public WeaponRanged? weaponRanged2;
    public WeaponRanged? weaponRanged3;
    public WeaponRanged? weaponRanged4;
    public WeaponRanged? weaponRanged5;
    public WeaponExplosion? weaponExplosion;
    public bool shakeCamera;

    // State.
    [NotCloned] public AllReferencesManager? referencesManager;
    [NotCloned] public float damage = 10f;
    /// <summary>
    /// A negative layer means none is known, and SetLayer then leaves the weapon's entity on the
    /// layer it has.
    /// </summary>
    [NotCloned] public int layerWeapon1 = -1;
    [NotCloned] public int layerWeapon2 = -1;
    /// <summary>
    /// Overwritten by each shot of a ranged weapon, and null when the hub has no target.
    /// </summary>
    [NotCloned] public BotMovement? enemyTarget;

    float IBotAttack.force => force;

    public bool HasRangedWeapon => weaponRanged != null;

    protected override void Awake()
    {
        referencesManager = GetComponent<AllReferencesManager>();
        layerWeapon1 = TroopLayers.NameToLayer(Runtime, TroopLayers.WEAPON);
        layerWeapon2 = TroopLayers.NameToLayer(Runtime, TroopLayers.WEAPON2);
    }

    /// <summary>
    /// Only stores the value. Weapons see it at the next InitWeapons, which copies it into each of
    /// them.
    /// </summary>
    public void InitDamage(float damage) => this.damage = damage;

    public void InitWeapons(bool isPlayer)
    {
        AllReferencesManager? hub = referencesManager;
        // Weapons of a player troop go on the WEAPON2 layer; those of other troops, or without a
        // hub, on WEAPON.
        int layer = hub != null && hub.IsPlayer() ? layerWeapon2 : layerWeapon1;
        Transform own = Transform;
        foreach (WeaponMelee? m in Melee())
        {
            if (m == null) continue;
            SetLayer(m.Entity, layer);
            m.InitStats(damage, penetration, force);
            m.InitBot(hub, own, isPlayer, playAudioFromAnimationEvents);
        }
        // The hub counts levels from 0 and the ranged weapons are given a number from 1: hub level
        // 2 becomes 3, and a missing hub gives 1.
        int weaponLevel = (hub?.level ?? 0) + 1;
        for (int i = 1; i <= 5; i++)
        {
            WeaponRanged? r = Ranged(i);
            if (r == null) continue;
            SetLayer(r.Entity, layer);
            r.InitStats(damage, force, weaponLevel);
            r.InitBot(own, isPlayer);
        }
        if (weaponExplosion != null)
        {
            SetLayer(weaponExplosion.Entity, layer);
            weaponExplosion.InitStats(damage, force, penetration);
            weaponExplosion.InitBot(hub, own, isPlayer);
        }
    }

    /// <summary>
    /// Built on first use and then kept, nulls included. Melee fields must be set before that: a
    /// weapon assigned later would still attack through Attack_Melee1 or 2, but InitWeapons and
    /// CollectFiringPoints would miss it.
    /// </summary>
    private WeaponMelee?[] Melee() => _melee ??= new[] { weaponMelee1, weaponMelee2 };

    [NotCloned] private WeaponMelee?[]? _melee;

    private static void SetLayer(Entity e, int layer)
    {
        if (layer >= 0) e.Layer = layer;
    }

    /// <summary>Ranged weapon 1 to 5, or null.</summary>
    public WeaponRanged? Ranged(int index) => index switch
    {
        1 => weaponRanged,
        2 => weaponRanged2,
        3 => weaponRanged3,
        4 => weaponRanged4,
        5 => weaponRanged5,
        _ => null,
    };

    // ---- melee ----

    public void Attack_Melee()
    {
        Attack_Melee1();
        Attack_Melee2();
    }

    public void Attack_Melee1() => weaponMelee1?.Attack();

    public void Attack_Melee2() => weaponMelee2?.Attack();

    public void Reset_Melee()
    {
        Reset_Melee1();
        Reset_Melee2();
    }

    public void Reset_Melee1() => weaponMelee1?.ResetWeapon();

    public void Reset_Melee2() => weaponMelee2?.ResetWeapon();

    // ---- ranged ----

    /// <summary>The generic event: weapons 1 to 4 (never 5) and the troop's default sound once.</summary>
    public void Attack_Ranged()
    {
        // Each shot is told to stay silent, so that one volley makes one sound through the call at
        // the end and not up to four.
        Attack_Ranged1(false);
        Attack_Ranged2(false);
        Attack_Ranged3(false);
        Attack_Ranged4(false);
        referencesManager?.PlayAttackAudio();
    }

    /// <summary>
    /// An index outside 1 to 5 does nothing.
    /// </summary>
    public void Attack_Ranged(int index, bool withSound)
    {
        switch (index)
        {
            case 1: Attack_Ranged1(withSound); break;
            case 2: Attack_Ranged2(withSound); break;
            case 3: Attack_Ranged3(withSound); break;
            case 4: Attack_Ranged4(withSound); break;
            case 5: Attack_Ranged5(withSound); break;
        }
    }

    public void Attack_Ranged1(bool playAudio) => Fire(weaponRanged, playAudio);

    public void Attack_Ranged2(bool playAudio) => Fire(weaponRanged2, playAudio);

    public void Attack_Ranged3(bool playAudio) => Fire(weaponRanged3, playAudio);

    public void Attack_Ranged4(bool playAudio) => Fire(weaponRanged4, playAudio);

    public void Attack_Ranged5(bool playAudio) => Fire(weaponRanged5, playAudio);

    private void Fire(WeaponRanged? weapon, bool playAudio)
    {
        if (weapon == null) return;
        // The target is asked for again at each shot, so the weapon aims at where the enemy stands
        // now. Without a target it still fires, through StraightAttack.
        enemyTarget = referencesManager?.GetTargetEnemy();
        if (enemyTarget != null) weapon.Attack(enemyTarget.Transform.Position);
        else weapon.StraightAttack();
        PlayAttackCameraShake();
        PlayAttackRangedAudio(playAudio, weapon.attackSoundID);
    }

    public void PlayAttackRangedAudio(bool playAudio, int audioID)
    {
        if (!playAudio) return;
        // An ID of -1 selects the troop's default attack sound; other values are passed on as the
        // sound to play.
        if (audioID == -1) referencesManager?.PlayAttackAudio();
        else referencesManager?.PlayAttackAudio(audioID);
    }

    /// <summary>Reload event: 0 is the generic one (weapons 1 to 4), 1 to 5 one weapon.</summary>
    public void Reload(int index)
    {
        switch (index)
        {
            case 0: Reload(); break;
            case 1: Reload1(); break;
            case 2: Reload2(); break;
            case 3: Reload3(); break;
            case 4: Reload4(); break;
            case 5: Reload5(); break;
        }
    }

    public void Reload()
    {
        Reload1();
        Reload2();
        Reload3();
        Reload4();
    }

    public void Reload1() => weaponRanged?.Reload();

    public void Reload2() => weaponRanged2?.Reload();

    public void Reload3() => weaponRanged3?.Reload();

    public void Reload4() => weaponRanged4?.Reload();

    public void Reload5() => weaponRanged5?.Reload();

    // ---- explosion and the rest ----

    public void Attack_Explosion() => weaponExplosion?.Attack();

    public void PlayAttackCameraShake()
    {
        if (shakeCamera) AllReferencesManager.GAME_CONTROLLER?.ShakeCamera(Transform.Position);
    }

    public void StopExplosion() => weaponExplosion?.StopEverything();

    /// <summary>
    /// Appends to the caller's list without clearing it or removing duplicates. Each ranged weapon
    /// adds its own transform, the start points of all three levels that are set, and its
    /// multi-projectile points, whatever the troop's current level.
    /// </summary>
    public void CollectFiringPoints(List<Transform> into)
    {
        foreach (WeaponMelee? m in Melee())
            if (m != null) into.Add(m.Transform);
        for (int i = 1; i <= 5; i++)
        {
            WeaponRanged? r = Ranged(i);
            if (r == null) continue;
            into.Add(r.Transform);
            foreach (Transform? t in new[] { r.projectileStartTransform_Level1, r.projectileStartTransform_Level2, r.projectileStartTransform_Level3 })
                if (t != null) into.Add(t);
            into.AddRange(r.multiProjectileStartTransforms);
        }
        if (weaponExplosion != null) into.Add(weaponExplosion.Transform);
    }

    /// <summary>
    /// Covers ranged weapon 5 too, unlike the generic attack and reload. The explosion weapon is
    /// left alone; StopExplosion is the call for that one.
    /// </summary>
    public void StopFiring()
    {
        Reset_Melee();
        for (int i = 1; i <= 5; i++) Ranged(i)?.StopFiring();
    }

    /// <summary>
    /// Reaches the explosion weapon only; melee and ranged weapons are halted through StopFiring.
    /// </summary>
    public void ResetEverything() => weaponExplosion?.ResetEverything();
}
