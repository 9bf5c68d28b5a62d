using System.Numerics;
using Warhold.Catalogue;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Kinds;

/// <summary>
/// Arms a kind's template with the real weapon parts from its authored weapons: a <see cref="BotAttack"/>
/// dispatcher, guns and launchers firing pooled projectiles, blades for rams and fists, a blast for
/// kamikaze kinds. The animation events of the kind's clips reach the dispatcher through the listener.
/// </summary>
public static class KindArms
{
    public const string MUZZLE = "Muzzle";

    public static BotAttack Arm(Entity root, KindTraits t, ArmyInspector entry)
    {
        var attack = root.AddComponent(new BotAttack
        {
            force = t.attackForce,
            // Penetration is how many troops one blow may hit.
            penetration = Math.Max(1, entry.penetration),
        });
        int ranged = 0;
        for (int i = 0; i < t.weapons.Count; i++)
        {
            KindWeapon w = t.weapons[i];
            if (w.shake) attack.shakeCamera = true;
            switch (w.arm)
            {
                case KindArm.Melee:
                    WeaponMelee blade = Blade(root, w, i);
                    if (attack.weaponMelee1 == null) attack.weaponMelee1 = blade;
                    else attack.weaponMelee2 ??= blade;
                    break;
                case KindArm.Blast:
                    attack.weaponExplosion ??= Blast(root, w, i);
                    break;
                default:
                    WeaponRanged gun = Gun(root, w, i);
                    switch (++ranged)
                    {
                        case 1: attack.weaponRanged = gun; break;
                        case 2: attack.weaponRanged2 = gun; break;
                        case 3: attack.weaponRanged3 = gun; break;
                        case 4: attack.weaponRanged4 = gun; break;
                    }
                    break;
            }
        }
        return attack;
    }

    /// <summary>
    /// A tank model's turret aims before it fires: the turret yaws against the hull, the barrel pitches against
    /// the turret. Kinds without a turret or without a turret speed keep a fixed gun.
    /// </summary>
    public static void AddTurret(Entity root, KindTraits t)
    {
        if (!(t.turretSpeed > 0f)) return;
        Transform? turret = root.Transform.Find(TankModel.TURRET), barrel = root.Transform.Find(TankModel.BARREL);
        Transform? hull = root.Transform.Find(TankModel.HULL);
        if (turret == null || barrel == null || hull == null) return;
        root.AddComponent(new WeaponRotator
        {
            weapons = new[]
            {
                new WeaponRotator.CustomWeapon
                {
                    fixedWeaponBaseTr = hull,
                    weaponBaseTr = turret,
                    fixedWeaponTr = turret,
                    weaponTr = barrel,
                    rotateSpeed = t.turretSpeed,
                    minDotY = -1f,
                    maxDotY = 1f,
                    minDotX = t.turretPitch[0],
                    maxDotX = t.turretPitch[1],
                },
            },
        });
    }

    private static Transform Mount(Entity root, KindWeapon w) => (w.mount.Length > 0 ? root.Transform.Find(w.mount) : null) ?? root.Transform;

    private static Vector3 V(IReadOnlyList<float> v) => new(v[0], v[1], v[2]);

    private static WeaponRanged Gun(Entity root, KindWeapon w, int index)
    {
        Scene scene = root.Scene!;
        Entity g = scene.CreateEntity($"Weapon {index + 1}", Mount(root, w));
        Entity start = scene.CreateEntity(MUZZLE, g.Transform);
        start.Transform.LocalPosition = V(w.muzzle);
        var gun = new WeaponRanged
        {
            rangedWeaponType = w.type,
            pool = w.pool,
            projectileStartTransform_Level1 = start.Transform,
            shouldRotateX = w.aim,
            shouldChangeSpeed = false,
            maxSpeed = w.speed,
            minSpeed = w.speed,
            attackDamageMultiplier = w.damageShare,
            mutlipleAttacks_RotY = w.fan.ToArray(),
        };
        if (w.lob.Count == 6)
        {
            (gun.minDist, gun.maxDist, gun.minSpeed, gun.maxSpeed, gun.minRot, gun.maxRot) = (w.lob[0], w.lob[1], w.lob[2], w.lob[3], w.lob[4], w.lob[5]);
            (gun.shouldRotate, gun.shouldChangeSpeed, gun.shouldRotateX) = (true, true, false);
        }
        if (w.ripple > 0)
        {
            var tubes = new Transform[w.ripple];
            float first = -(w.ripple - 1) * 0.5f * w.rippleSpacing;
            for (int i = 0; i < w.ripple; i++)
            {
                Entity tube = scene.CreateEntity($"Tube {i + 1}", g.Transform);
                tube.Transform.LocalPosition = V(w.muzzle) + new Vector3(first + i * w.rippleSpacing, 0f, 0f);
                tubes[i] = tube.Transform;
            }
            (gun.hasMultiStartTransforms, gun.multiProjectileStartTransforms, gun.timeBetweenShoot) = (true, tubes, w.rippleGap);
        }
        if (w.flame)
        {
            // The jet is the weapon's side effect; the burning itself is the short-lived shots of its fan. It sits
            // beside the muzzle, not under it: the muzzle is the reload visual, hidden between reloads.
            Entity jet = scene.CreateEntity("Flames", g.Transform);
            jet.Transform.LocalPosition = V(w.muzzle);
            ParticleSystem fire = BattleEffects.Flames(jet, w.flameSize, w.flameSeconds);
            g.AddComponent(new WeaponSideEffects { playParticle = true, particlePlayer = fire, particleEnemy = fire, time = w.flameSeconds });
        }
        else if (w.type == WeaponRanged.RangedWeaponType.GUN)
        {
            gun.particleTransform = start.Transform;
        }
        return g.AddComponent(gun);
    }

    private static WeaponMelee Blade(Entity root, KindWeapon w, int index)
    {
        Entity b = root.Scene!.CreateEntity($"Blade {index + 1}", Mount(root, w));
        Vector3 size = V(w.blade);
        b.Transform.LocalPosition = new Vector3(0f, size.Y * 0.5f, size.Z * 0.5f);
        b.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return b.AddComponent(new WeaponMelee());
    }

    private static WeaponExplosion Blast(Entity root, KindWeapon w, int index)
    {
        Entity b = root.Scene!.CreateEntity($"Charge {index + 1}", Mount(root, w));
        b.Transform.LocalPosition = V(w.muzzle);
        return b.AddComponent(new WeaponExplosion { explosionRadius = w.radius, dieFromExplosion = true });
    }

    /// <summary>
    /// The death of the kind's model: a model with a wreck swaps to it (aircraft wrecks fall and tumble), a soldier
    /// with a ragdoll rig goes limp, anything else sinks into the ground.
    /// </summary>
    public static void AddDeath(Entity root, TemplateData d)
    {
        TroopModel model = root.GetComponent<TroopModel>()!;
        if (root.FindChild(ModelKit.EXPLOSION_PARTICLES) is { } fx && fx.GetComponent<ParticleSystem>() is { } ps)
            fx.AddComponent(new ExplosionParticles { Particles = new[] { ps } });
        if (model.wreckRoots.Length > 0)
        {
            root.AddComponent(new BotDeath_DestroyMesh
            {
                bodies = model.bodyRoots,
                destroyedBodies = model.wreckRoots,
                bodies_skinnedMesh = model.renderers,
                forceMultiplier = d.death.forceMultiplier,
                hideY = d.death.hideY,
                waitForBury = d.death.waitForBury,
            }).Init();
        }
        else if (SoldierRagdoll.Has(root))
        {
            root.AddComponent(new BotDeath_Ragdoll
            {
                forceMultiplier = d.death.forceMultiplier,
                hideY = d.death.hideY,
                waitForBury = d.death.waitForBury,
                skinnedMeshes = new ISkinnedMesh[] { model },
            }).Init();
        }
        else
        {
            root.AddComponent(new BotDeath_SimpleBury
            {
                hideY = d.death.hideY,
                waitForBury = d.death.waitForBury,
                bodies_skinnedMesh = model.renderers,
            }).Init();
        }
    }

    /// <summary>
    /// Makes sure the scene has the battle's shared projectile pools, effects and sound emitters (built from
    /// content/weapons/battle.json), as troops find them by tag when they wake. Parts already there are kept.
    /// </summary>
    public static void EnsureShared(Scene scene)
    {
        Runtime runtime = scene.Runtime;
        if (runtime.FindWithTag("PoolManager_BulletPistol") != null) return;
        BattleWeaponsContent content = BattleWeaponsContent.Load(runtime.Log);
        foreach (PoolContent p in content.pools)
        {
            if (runtime.FindWithTag(p.tag) != null) continue;
            Entity?[] items = new Entity?[3];
            for (int i = 0; i < p.levels.Length; i++) items[i] = BattleWeaponsSetup.ProjectileTemplate(runtime, $"{p.tag}_L{i + 1}", p.levels[i]);
            Entity e = scene.CreateEntity(p.tag);
            e.Tag = p.tag;
            e.AddComponent(new BasicPoolManager { item_level1 = items[0], item_level2 = items[1], item_level3 = items[2], startNumber = p.startNumber, perShooter = p.perShooter });
        }
        if (runtime.FindWithTag("Particles_Manager") == null) BattleWeaponsSetup.SharedEffects(scene, content.impactEffects, content.muzzleEffects);
        if (runtime.FindWithTag("AudioBattleManager") == null) BattleWeaponsSetup.SoundEmitters(scene, content);
    }
}
