/*
 * Fights seeded duels and checks not only that damage was done but by what means: a projectile of
 * a named pool, a fan of flame, a blade, a blast or a turned turret. The duels call Begin and step
 * once before they look up weapons and read the starting health, then step until the expected
 * event or a limit. FromPool ties a gun's last projectile to the pool that supplied it. The death
 * test skips combat and deals the damage itself, while the last test fields 120 troops a side and
 * compares pool sizes at load, at Begin and after 600 frames.
 */
using System.Numerics;
using Warhold.Harness;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Battle.Tests.Kinds;

/// <summary>Each family of kinds fights with its real weapon and dies its own death.</summary>
public sealed class KindWeaponsTests
{
    private static BotMovement Move(BotInfo b) => b.referencesManager!.botMovement!;

    /// <summary>The weapon's last projectile is a copy of that shared pool.</summary>
    private static bool FromPool(BasicPoolManager pool, WeaponRanged gun)
    {
        // A gun that has launched nothing, or that holds neither bullet nor bomb, has no
        // projectile to trace.
        if (gun.launched == 0 || (gun.bullet == null && gun.bomb == null)) return false;
        // The lists of all three levels are searched, so the answer does not depend on which level
        // supplied the projectile. The null guards matter: a pool record without a bomb would
        // otherwise match a gun without a bomb, as null equals null.
        foreach (List<BasicPoolManager.PoolData> list in new[] { pool.list_level1, pool.list_level2, pool.list_level3 })
            foreach (BasicPoolManager.PoolData d in list)
                if ((gun.bullet != null && d.bullet == gun.bullet) || (gun.bomb != null && d.bomb == gun.bomb)) return true;
        return false;
    }

    [Theory]
    // Riflemen, sniper, gunner, bazooka, mortar; cannons and lobbed shells; rippled rockets; bombs from the air.
    [InlineData(Army.AK47, "PoolManager_BulletPistol")]
    [InlineData(Army.Sniper, "PoolManager_BulletPistol")]
    [InlineData(Army.MachineGun, "PoolManager_BulletPistol")]
    [InlineData(Army.Bazooka, "PoolManager_BulletHelicopterRockets")]
    [InlineData(Army.Mortar, "PoolManager_Mortar")]
    [InlineData(Army.TankMedium, "PoolManager_BulletTank")]
    [InlineData(Army.TankGrille, "PoolManager_Mortar")]
    [InlineData(Army.Artillery, "PoolManager_Mortar")]
    [InlineData(Army.BM30, "PoolManager_BM30")]
    [InlineData(Army.HelicopterRockets, "PoolManager_BulletHelicopterRockets")]
    [InlineData(Army.HelicopterBomber, "PoolManager_BombHelicopter")]
    [InlineData(Army.B25, "PoolManager_BombHelicopter")]
    [InlineData(Army.Stealth, "PoolManager_BombHelicopter")]
    [InlineData(Army.Zeppelin, "PoolManager_BombHelicopter")]
    public void GroundShootersHitWithProjectilesFromTheirPool(Army kind, string poolTag)
    {
        var b = new KindBattle(seed: 4);
        BotInfo me = b.Place(kind, true, 10f, 0f);
        // An anti-air gun never shoots back at the ground, so every projectile in flight is the attacker's.
        BotInfo target = b.Place(Army.AAMachineGun, false, 8f, 0f);
        b.Begin();
        b.Harness.Host.Step(1);
        var pool = b.Runtime.FindWithTag(poolTag)!.GetComponent<BasicPoolManager>()!;
        // Read after Begin and the first step, so it is the health the target fights with, and any
        // value below it means a hit.
        float full = Move(target).m_health;
        WeaponRanged gun = me.troopEntity.GetComponentInChildren<WeaponRanged>()!;
        // Ends at the first damage or after 3600 steps, 60 s of game time; the assertion that
        // follows tells the two apart.
        b.Harness.Host.StepUntil(() => Move(target).m_health < full, 60 * 60);
        Assert.True(Move(target).m_health < full, $"{kind} never hurt its target: {gun.launched} launched, target at {target.troopEntity.Transform.Position}, last shot at {gun.bullet?.Transform.Position ?? gun.bomb?.Transform.Position}");
        Assert.True(FromPool(pool, gun), $"{kind} hurt its target without a projectile from {poolTag}: {gun.launched} launched, {gun.bullet} {gun.bomb}; health {full} to {Move(target).m_health} at {b.Seconds}");
        // IsType accepts exactly BotAttack, so a kind driven by a derived dispatcher would fail
        // here.
        Assert.IsType<BotAttack>(me.referencesManager!.botAttack);
    }

    [Theory]
    [InlineData(Army.AAMachineGun, "PoolManager_BulletAA")]
    [InlineData(Army.AAJeep, "PoolManager_AAJeep")]
    public void AntiAirHitsAircraftWithItsShells(Army kind, string poolTag)
    {
        var b = new KindBattle(seed: 4);
        BotInfo me = b.Place(kind, true, 12f, 0f);
        BotInfo plane = b.Place(Army.HelicopterMachineGun, false, 12f, 0f);
        b.Begin();
        b.Harness.Host.Step(1);
        var pool = b.Runtime.FindWithTag(poolTag)!.GetComponent<BasicPoolManager>()!;
        float full = Move(plane).m_health;
        b.Harness.Host.StepUntil(() => Move(plane).m_health < full, 60 * 60);
        Assert.True(Move(plane).m_health < full, $"{kind} never hurt the aircraft");
        // The damage alone does not say what caused it; the match shows that the gun's last
        // projectile came from the expected pool.
        Assert.True(FromPool(pool, me.troopEntity.GetComponentInChildren<WeaponRanged>()!));
    }

    [Fact]
    public void TheFlamethrowerBurnsWithAFanOfFlameAndItsJet()
    {
        var b = new KindBattle(seed: 4);
        BotInfo me = b.Place(Army.Flamethrower, true, 6f, 0f);
        BotInfo target = b.Place(Army.AAMachineGun, false, 2f, 0f);
        b.Begin();
        b.Harness.Host.Step(1);
        WeaponRanged nozzle = me.troopEntity.GetComponentInChildren<WeaponRanged>()!;
        ParticleSystem jet = me.troopEntity.FindDeep("Flames")!.GetComponent<ParticleSystem>()!;
        float full = Move(target).m_health;
        // Latched, because the frame in which the jet is seen burning need not be the one in which
        // the target loses health.
        bool burned = false;
        b.Harness.Host.StepUntil(() =>
        {
            // Drawn: in the live hierarchy, emitting, with flames in the air (a system under a hidden part plays unseen).
            burned |= jet.Entity.ActiveInHierarchy && jet.IsEmitting && jet.ParticleCount > 0;
            return Move(target).m_health < full && burned;
        }, 60 * 30);
        Assert.True(Move(target).m_health < full);
        Assert.True(burned, $"the jet of fire was never drawn: playing {jet.IsPlaying}, active in the hierarchy {jet.Entity.ActiveInHierarchy}, {jet.ParticleCount} flames");
        // A shot launches one projectile for each angle in mutlipleAttacks_RotY, so the total must
        // divide evenly. With 5 angles, 3 shots make 15 and 15 % 5 is 0, while a total of 13 would
        // mean an incomplete fan.
        Assert.Equal(0, nozzle.launched % nozzle.mutlipleAttacks_RotY.Length);
        // With a single angle the remainder above would be 0 for any count, so the fan must have
        // at least two for that check to mean something.
        Assert.True(nozzle.mutlipleAttacks_RotY.Length > 1);
    }

    [Theory]
    [InlineData(Army.MegaRobot)]
    [InlineData(Army.Truck)]
    public void RamsAndFistsStrikeWithTheirBlade(Army kind)
    {
        var b = new KindBattle(seed: 4);
        BotInfo me = b.Place(kind, true, 6f, 0f);
        BotInfo target = b.Place(Army.AAMachineGun, false, 6f, 0f);
        b.Begin();
        b.Harness.Host.Step(1);
        // The cast is itself a check: another kind of dispatcher would throw here.
        var attack = (BotAttack)me.referencesManager!.botAttack!;
        Assert.NotNull(attack.weaponMelee1);
        Assert.False(attack.HasRangedWeapon);
        // Sturdy enough to outlast a ram's crash, which comes before its blow.
        Move(target).InitHeath(1e6f);
        // Must follow InitHeath. Taken before it, the baseline would be the kind's normal health,
        // and the target would have to lose nearly all of its million to fall below that.
        float full = Move(target).m_health;
        bool struck = false;
        // Lost health alone may come from the crash, so the wait also needs a frame in which the
        // blade was seen striking.
        b.Harness.Host.StepUntil(() =>
        {
            struck |= attack.weaponMelee1!.IsStriking;
            return Move(target).m_health < full && struck;
        }, 60 * 30);
        Assert.True(Move(target).m_health < full && struck);
    }

    [Fact]
    public void TheDroneBlowsItselfUpAmongItsTargets()
    {
        var b = new KindBattle(seed: 4);
        BotInfo drone = b.Place(Army.Drone, true, 6f, 0f);
        // Bazookas cannot shoot the drone down before it arrives.
        BotInfo a = b.Place(Army.Bazooka, false, 6f, 0f), c = b.Place(Army.Bazooka, false, 6f, 1.2f);
        b.Begin();
        b.Harness.Host.Step(1);
        var attack = (BotAttack)drone.referencesManager!.botAttack!;
        // Both bazookas are of one kind and level, so the full health of the first serves as the
        // baseline for the second.
        float full = Move(a).m_health;
        // Waits for the drone's own death, not for damage, because the blast is what ends it.
        b.Harness.Host.StepUntil(() => Move(drone).isDead, 60 * 30);
        // Exactly one blast, with both targets hurt below although they stand 1.2 units apart,
        // shows that a single explosion reaches several troops.
        Assert.Equal(1, attack.weaponExplosion!.blasts);
        Assert.True(Move(a).m_health < full && Move(c).m_health < full, $"{Move(a).m_health} {Move(c).m_health} drone at {drone.troopEntity.Transform.Position}");
    }

    /// <summary>
    /// Pairs a kind with the name of the death component it must carry; nameof makes the compiler
    /// keep the strings in step with the types.
    /// </summary>
    public static TheoryData<Army, string> Deaths() => new()
    {
        { Army.AK47, nameof(BotDeath_Ragdoll) },
        { Army.Flamethrower, nameof(BotDeath_Ragdoll) },
        { Army.Mortar, nameof(BotDeath_SimpleBury) },
        { Army.TankMedium, nameof(BotDeath_DestroyMesh) },
        { Army.Truck, nameof(BotDeath_DestroyMesh) },
        { Army.HelicopterMachineGun, nameof(BotDeath_DestroyMesh) },
        { Army.B25, nameof(BotDeath_DestroyMesh) },
        { Army.MegaRobot, nameof(BotDeath_DestroyMesh) },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void EachFamilyDiesItsOwnDeath(Army kind, string death)
    {
        var b = new KindBattle(seed: 4);
        BotInfo me = b.Place(kind, true, 30f, 0f);
        b.Place(Army.AAMachineGun, false, 30f, 40f);
        b.Begin();
        b.Harness.Host.Step(1);
        Entity e = me.troopEntity;
        var parts = new List<Component>();
        e.GetComponents(parts);
        // The expected type arrives as a string, so the components are compared by the simple name
        // of their runtime type.
        Assert.Contains(parts, c => c.GetType().Name == death);
        // As if watched: deaths that play out only on screen need their renderers drawn.
        var renderers = new List<MeshRenderer>();
        e.GetComponentsInChildren(renderers, includeInactive: true);
        // Stamps the renderers with the current frame number. The number moves on with each step,
        // so this has to be repeated before every step or the troop would count as unseen again.
        void Drawn()
        {
            foreach (MeshRenderer r in renderers) r.LastDrawnFrame = b.Runtime.Time.FrameCount;
        }
        // Called once before the blow too, so that the troop already counts as watched when its
        // death begins.
        Drawn();
        float y0 = e.Transform.Position.Y;
        // Deals the killing blow directly, from a point 2 units towards lower X, so that the death
        // does not depend on any weapon's aim or timing.
        Move(me).ReceiveDamage(GameController.DESTROY_REMAINING_DAMAGE, e.Transform.Position + new Vector3(-2f, 0f, 0f), 5f);
        // Keeps the lowest height over the 90 steps, 1.5 s, so the check does not hang on where
        // the wreck happens to be in the last frame.
        float lowest = y0;
        for (int i = 0; i < 90; i++)
        {
            Drawn();
            b.Harness.Host.Step(1);
            lowest = MathF.Min(lowest, e.Transform.Position.Y);
        }
        Assert.True(Move(me).isDead);
        // The switch adds checks for what can be seen of a ragdoll or a wreck. BotDeath_SimpleBury
        // has no case, so its row rests on the component check and on isDead.
        switch (death)
        {
            case nameof(BotDeath_Ragdoll):
                // The animator has to be off, since it would go on posing the same bones that
                // physics now moves.
                Assert.False(e.GetComponent<Platform.Animation.Animator>()!.Enabled);
                Entity rig = e.FindDeep(SoldierModel.SKELETON_RAGDOLL)!;
                var bodies = new List<Rigidbody>();
                rig.GetComponentsInChildren(bodies);
                // At least one body must have been released: a kinematic body ignores forces and
                // gravity, and the corpse would hang in its pose.
                Assert.Contains(bodies, r => !r.IsKinematic);
                break;
            case nameof(BotDeath_DestroyMesh):
                // The death swaps two children of the troop: the wreck is switched on and the
                // intact body off.
                Assert.True(e.FindChild(TankModel.WRECK)!.ActiveSelf);
                Assert.False(e.FindChild(TankModel.BODY)!.ActiveSelf);
                // Only an aircraft has a height to lose. One that started at 8 must have been
                // below 6 at some moment.
                if (me.armyInspector!.isAirTroop) Assert.True(lowest < y0 - 2f, $"the aircraft wreck did not fall: {y0} to {lowest}");
                break;
        }
    }

    [Fact]
    public void ATankTurnsItsTurretOntoATargetOffItsAxisBeforeItFires()
    {
        var b = new KindBattle(seed: 4);
        BotInfo tank = b.Place(Army.TankMedium, true, 10f, 0f);
        // Ten units aside in Z, so the turret has to swing well away from straight ahead.
        BotInfo target = b.Place(Army.AAMachineGun, false, 2f, 10f);
        b.Begin();
        b.Harness.Host.Step(1);
        Transform turret = tank.troopEntity.Transform.Find(TankModel.TURRET)!;
        // The turret's rotation relative to the hull, kept for the last assertion.
        Quaternion rest = turret.LocalRotation;
        WeaponRanged gun = tank.troopEntity.GetComponentInChildren<WeaponRanged>()!;
        float full = Move(target).m_health;
        b.Harness.Host.StepUntil(() => Move(target).m_health < full, 60 * 30);
        Assert.True(Move(target).m_health < full);
        Assert.True(gun.launched > 0);
        // The gun points at the target: the barrel's heading matches the direction to it.
        Vector3 fwd = tank.troopEntity.Transform.Find(TankModel.BARREL)!.Forward;
        Vector3 to = target.troopEntity.Transform.Position - turret.Position;
        // Both directions are flattened to the ground plane, so the barrel's elevation does not
        // count. For unit vectors the dot product is the cosine of the angle between them, and
        // 0.95 allows about 18 degrees.
        float cos = Vector2.Dot(Vector2.Normalize(new Vector2(fwd.X, fwd.Z)), Vector2.Normalize(new Vector2(to.X, to.Z)));
        Assert.True(cos > 0.95f, $"the barrel points {fwd}, the target lies at {to}");
        // Rules out that the hull alone turned to face the target while the turret stayed at rest.
        Assert.NotEqual(rest, turret.LocalRotation);
    }
    [Fact]
    public void AMixedBattlesPoolsAreSizedBeforeTheFirstFrameAndDoNotGrow()
    {
        // Riflemen-heavy like a bought army, every kind present: more guns than the pools hold at load.
        IReadOnlyList<Army> kinds = Warhold.Catalogue.TroopCatalogue.AllKinds;
        var b = new KindBattle(seed: 3);
        for (int i = 0; i < 120; i++)
        {
            // The first places go to one troop of each kind; after that even numbers give AK47 and
            // odd ones M16.
            Army kind = i < kinds.Count ? kinds[i] : i % 2 == 0 ? Army.AK47 : Army.M16;
            // Integer division gives the row and the remainder the place in it, 11 to a row and 3
            // units apart. For i = 25 the row is 2 and the place 3, so x is 18 and z is (3 - 5.5)
            // * 3 = -7.5.
            float x = 12f + (i / 11) * 3f, z = (i % 11 - 5.5f) * 3f;
            b.Place(kind, true, x, z);
            b.Place(kind, false, x, z);
        }
        var pools = new List<BasicPoolManager>();
        b.Harness.Scene.FindComponents(pools, includeInactive: true);
        int atLoad = pools.Sum(p => p.CopiesCreated);
        // Begin is where the pools are enlarged to suit the armies placed, so the count is taken
        // on both sides of it.
        b.Begin();
        int atBegin = pools.Sum(p => p.CopiesCreated);
        // One count per pool, in the order of the list, so that a failure can name the pool that
        // grew.
        int[] perPool = pools.Select(p => p.CopiesCreated).ToArray();
        BasicPoolManager guns = pools.Single(p => p.Tag == "PoolManager_BulletPistol");
        int peak = 0;
        for (int f = 0; f < 600; f++)
        {
            b.Harness.Host.Step(1);
            // Sampled after every frame, because bullets return to the pool and a single count at
            // the end would miss the peak.
            peak = Math.Max(peak, guns.ActiveCount());
        }
        Assert.True(atBegin > atLoad, $"nothing was set aside at the start: {atLoad} copies");
        // Pairs each pool with its index to find its earlier count and keeps only those that
        // changed, so an empty string means that none grew.
        string grown = string.Join(", ", pools.Select((p, i) => (p, i)).Where(t => t.p.CopiesCreated != perPool[t.i]).Select(t => $"{t.p.Tag} {perPool[t.i]} -> {t.p.CopiesCreated}"));
        Assert.True(grown.Length == 0, $"pools grew in the battle: {grown}");
        // More bullets flew at once than the pool makes at load: without the reservation it would have grown.
        Assert.True(peak > guns.startNumber, $"only {peak} bullets in flight at once");
    }
}
