/*
 * Checks how a ranged weapon turns a target point into launched projectiles: their speed, pitch
 * and spread, the start point they leave from and the pool level they come from. Most tests use
 * Armed, which puts a gun on a troop template, lets the test edit it, places the troop and begins
 * the battle. Edits must go through that callback, because it runs before the troop is placed. The
 * tests then call an attack themselves and read the fields it left on the weapon, or the active
 * copies in the pool.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.TestSupport;
using Warhold.Troops;
using Warhold.Weapons;
using Kind = Warhold.Weapons.WeaponRanged.RangedWeaponType;

namespace Warhold.Battle.Tests.Weapons;

public sealed class RangedWeaponTests
{
    /// <summary>A battle with one armed player troop at the origin facing +x and a far enemy to keep it going.</summary>
    private static (WeaponBattle W, BotInfo Shooter, WeaponRanged Gun) Armed(Kind kind, Action<WeaponRanged>? edit = null, int level = 0, float damage = 40f)
    {
        var w = new WeaponBattle();
        WeaponRanged? gun = null;
        Entity t = w.Troop(new FixtureTroop { name = "Shooter", isStationary = true, damage = damage, hitDistance = 0f }, (e, a) =>
        {
            gun = w.Gun(e, kind);
            edit?.Invoke(gun);
            a.weaponRanged = gun;
        });
        BotInfo shooter = w.Place(t, true, Vector3.Zero, level);
        w.Place(w.Troop(new FixtureTroop { name = "Far", isStationary = true, damage = 0f }), false, new Vector3(0f, 0f, 150f));
        w.Begin();
        // The local gun belongs to the template; the one that fights is the weapon on the placed
        // troop, so that is returned.
        return (w, shooter, shooter.Attack().weaponRanged!);
    }

    /// <summary>
    /// Brings angles above 180 into the negative range, so a nose-up pitch that reads as 350
    /// becomes -10, the form the tests expect.
    /// </summary>
    private static float Pitch(Quaternion q)
    {
        float x = Rotation.ToEuler(q).X;
        return x > 180f ? x - 360f : x;
    }

    private static float Yaw(Quaternion q) => Rotation.ToEuler(q).Y;

    [Theory]
    [InlineData(10f, 20f, -10f)]
    [InlineData(25f, 30f, -17.5f)]
    [InlineData(35f, 40f, -25f)]
    public void LaunchSpeedAndLobPitchFollowTheDistance(float distance, float speed, float pitch)
    {
        var (_, _, gun) = Armed(Kind.MORTAR, g => g.shouldRotate = true);
        gun.Attack(new Vector3(distance, 0f, 0f));
        Assert.Equal(speed, gun.speed, 3);
        Assert.Equal(pitch, Pitch(gun.tempRot), 2);
        // The target lies on +x, which is a yaw of 90; the negative pitch checked above means nose
        // up.
        Assert.Equal(90f, Yaw(gun.tempRot), 1);
        Bullet shell = gun.bullet!;
        Assert.Equal(speed, shell.speed, 3);
        Assert.False(shell.stoped);
    }

    [Fact]
    public void AFlatShotLeavesLevelAndWithoutSpeedChangeAtFullSpeed()
    {
        var (_, _, gun) = Armed(Kind.GUN, g => g.shouldChangeSpeed = false);
        gun.Attack(new Vector3(12f, 0f, 0f));
        Assert.Equal(40f, gun.speed);
        Assert.Equal(0f, Pitch(gun.tempRot), 3);
    }

    [Fact]
    public void AFanLaunchesEachOffsetAndFollowingTheWeaponIgnoresThem()
    {
        var (w, _, gun) = Armed(Kind.GUN, g => g.mutlipleAttacks_RotY = new[] { -10f, 0f, 10f });
        gun.Attack(new Vector3(20f, 0f, 0f));
        List<Bullet> shots = w.Pool("PoolManager_BulletPistol").list_level1.Where(p => p.entity.ActiveSelf).Select(p => p.bullet!).ToList();
        // The target is at yaw 90, so the offsets -10, 0 and 10 give 80, 90 and 100. List order
        // equals launch order here, because each launch takes the lowest free copy.
        Assert.Equal(new[] { 80f, 90f, 100f }, shots.Select(b => MathF.Round(Yaw(b.Transform.Rotation), 1)));

        var (w2, _, follow) = Armed(Kind.GUN, g =>
        {
            g.mutlipleAttacks_RotY = new[] { -10f, 0f, 10f };
            g.shouldFollowWeaponRotation = true;
        });
        // The target is well off to the side of the weapon's facing, so shells turned towards it
        // would fail the angle check below.
        follow.Attack(new Vector3(20f, 0f, 30f));
        Quaternion along = follow.projectileStartTransform_Level1!.Rotation;
        List<BasicPoolManager.PoolData> taken = w2.Pool("PoolManager_BulletPistol").list_level1.Where(p => p.entity.ActiveSelf).ToList();
        Assert.Equal(3, taken.Count);
        Assert.All(taken, p => Assert.True(Rotation.Angle(along, p.transform.Rotation) < 0.01f));
        Assert.All(taken, p => Assert.Equal(40f, p.bullet!.speed));
    }

    [Fact]
    public void AimedShotsRaiseTheAimPointOneUnitPerProjectileOfAShot()
    {
        var (_, _, gun) = Armed(Kind.AA, g =>
        {
            g.shouldRotateX = true;
            g.mutlipleAttacks_RotY = new[] { 0f, 0f, 0f };
        });
        gun.Attack(new Vector3(20f, 10f, 0f));
        Assert.Equal(new Vector3(20f, 13f, 0f), gun.target);
        // The last projectile aims at 13 up from the start point 1.2 up, 19.4 ahead: nose up, pitch kept.
        Vector3 start = gun.projectileStartTransform_Level1!.Position;
        // Nose up is a negative X angle, hence the sign. With 11.8 up and 19.4 ahead this comes to
        // about -31.3 degrees.
        float expected = -MathF.Atan2(13f - start.Y, 20f - start.X) * Mathf.Rad2Deg;
        Assert.Equal(expected, Pitch(gun.tempRot), 1);
        // A second attack starts again from the given point: 10 becomes 13 once more and not 16.
        gun.Attack(new Vector3(20f, 10f, 0f));
        Assert.Equal(new Vector3(20f, 13f, 0f), gun.target);
    }

    [Fact]
    public void ARippleFiresEachStartPointInTurnAndAReloadShowsThemAllAgain()
    {
        var w = new WeaponBattle();
        WeaponRanged? gun = null;
        Entity t = w.Troop(new FixtureTroop { name = "Jeep", isStationary = true, hitDistance = 0f }, (e, a) =>
        {
            gun = w.Gun(e, Kind.AA_JEEP);
            gun.hasMultiStartTransforms = true;
            gun.timeBetweenShoot = 0.1f;
            // The eight tubes are children of the gun on the template, so the placed troop gets
            // its own set, in the same order.
            gun.multiProjectileStartTransforms = Enumerable.Range(0, 8).Select(i =>
            {
                Entity s = w.Templates.CreateEntity($"Tube {i}", gun.Transform);
                s.Transform.LocalPosition = new Vector3(i * 0.2f, 1.5f, 0.5f);
                return s.Transform;
            }).ToArray();
            a.weaponRanged = gun;
        });
        BotInfo jeep = w.Place(t, true, Vector3.Zero);
        w.Place(w.Troop(new FixtureTroop { name = "Far", isStationary = true, damage = 0f }), false, new Vector3(0f, 0f, 150f));
        w.Begin();
        WeaponRanged r = jeep.Attack().weaponRanged!;
        // Start points are hidden until a reload, so without this call the hidden first tube after
        // the attack would prove nothing.
        r.Reload();
        Assert.All(r.multiProjectileStartTransforms, s => Assert.True(s.Entity.ActiveSelf));
        r.Attack(new Vector3(30f, 10f, 0f));
        Assert.Equal(1, r.launched);
        Assert.False(r.multiProjectileStartTransforms[0].Entity.ActiveSelf);
        Assert.True(r.multiProjectileStartTransforms[1].Entity.ActiveSelf);
        float started = w.Runtime.Time.GameTime;
        Assert.True(w.Battle.Host.StepUntil(() => r.launched == 8, 120));
        // The first tube fires within Attack itself, which leaves seven gaps of 0.1 seconds for
        // the other seven.
        Assert.Equal(0.7f, w.Runtime.Time.GameTime - started, 1);
        Assert.All(r.multiProjectileStartTransforms, s => Assert.False(s.Entity.ActiveSelf));
        r.Reload();
        Assert.All(r.multiProjectileStartTransforms, s => Assert.True(s.Entity.ActiveSelf));
    }

    [Theory]
    [InlineData(0, false, false, 1, 1)] // upgrade level 0: weapon level 1
    [InlineData(1, false, false, 1, 2)] // level 1 without a level-2 point: fires from level 1, a level-2 shell
    [InlineData(1, true, false, 2, 2)]
    [InlineData(2, true, true, 3, 3)]
    [InlineData(2, true, false, 1, 3)]  // level 3 without its point falls back to level 1, not 2
    public void TheUpgradeLevelPicksTheStartPointAndThePoolLevel(int upgrade, bool point2, bool point3, int startUsed, int poolLevel)
    {
        var (w, _, gun) = Armed(Kind.TANK, g =>
        {
            Transform l1 = g.projectileStartTransform_Level1!;
            if (point2) g.projectileStartTransform_Level2 = w_Point(g, "L2");
            if (point3) g.projectileStartTransform_Level3 = w_Point(g, "L3");
            _ = l1;
        }, level: upgrade);
        Transform expected = startUsed switch { 2 => gun.projectileStartTransform_Level2!, 3 => gun.projectileStartTransform_Level3!, _ => gun.projectileStartTransform_Level1! };
        Assert.Same(expected, gun.startPos);
        // The start point doubles as the loaded round: every battle starts unloaded until a reload shows it.
        Assert.False(expected.Entity.ActiveSelf);
        gun.Attack(new Vector3(25f, 0f, 0f));
        BasicPoolManager pool = w.Pool("PoolManager_BulletTank");
        List<BasicPoolManager.PoolData> list = poolLevel switch { 3 => pool.list_level3, 2 => pool.list_level2, _ => pool.list_level1 };
        // The level is recognised by the list that holds the weapon's bullet, as the shell itself
        // is not asked for one.
        Assert.Contains(list, p => p.bullet == gun.bullet);
    }

    /// <summary>
    /// The point is made in the gun's own scene and as its child, so it belongs to the template and
    /// comes along when the troop is placed.
    /// </summary>
    private static Transform w_Point(WeaponRanged g, string name)
    {
        Entity p = g.Entity.Scene!.CreateEntity(name, g.Transform);
        p.Transform.LocalPosition = new Vector3(0f, 1.4f, 0.8f);
        return p.Transform;
    }

    [Fact]
    public void AWeaponDealsItsShareOfTheTroopsDamageAndAMissingTargetMeansAStraightShot()
    {
        var (_, shooter, gun) = Armed(Kind.GUN, g => g.attackDamageMultiplier = 0.5f);
        // The expected share is worked out from the placed troop's damage, not from the number
        // given to Armed.
        Assert.Equal(shooter.Attack().damage * 0.5f, gun.damage);
        // With no enemy set, the attack has nothing to aim at and takes the point maxDist straight
        // ahead of the start point.
        shooter.Movement().targetEnemy = null;
        shooter.Attack().Attack_Ranged1(false);
        Transform s = gun.startPos!;
        Assert.Equal(s.Position + s.Forward * gun.maxDist, gun.target);
        Assert.Equal(gun.damage, gun.bullet!.damage);
    }
}
