/*
 * Fires single projectiles inside a running battle and checks their flight, hits, splash and
 * removal. Content defines four test pools, Target builds stationary troops that deal no damage,
 * and Fire takes a copy from a pool, sets it up and starts it. Troops are placed before the battle
 * begins and projectiles are launched after it. Time then moves by counted physics steps or until
 * a condition holds, and the result is read from troop health and from whether the projectile's
 * entity is still active. The health checks rest on troops starting at 100 and on a shot from Fire
 * taking 10.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.TestSupport;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Battle.Tests.Weapons;

public sealed class ProjectileTests
{
    private const string SHELL = "Test_Shell";
    private const string SPLASH = "Test_Splash";
    private const string LINGER = "Test_Linger";
    private const string BOMB = "Test_Bomb";

    /// <summary>
    /// The three bullet pools set rotateSpeed to 0, so their shots fly straight and positions can
    /// be worked out by hand. For a splash, penetration is the number of collider slots it can
    /// fill: 4 for the splash shell, 10 for the bomb.
    /// </summary>
    private static BattleWeaponsContent Content() => new()
    {
        pools = new[]
        {
            new PoolContent { tag = SHELL, startNumber = 4, levels = new[] { new ProjectileDescription { rotateSpeed = 0f, radius = 0.2f } } },
            new PoolContent { tag = SPLASH, startNumber = 2, levels = new[] { new ProjectileDescription { rotateSpeed = 0f, radius = 0.2f, doSoldierAOE = true, explosionRadius = 3f, penetration = 4 } } },
            new PoolContent { tag = LINGER, startNumber = 2, levels = new[] { new ProjectileDescription { rotateSpeed = 0f, radius = 0.2f, disableAfterTime = 1f } } },
            new PoolContent { tag = BOMB, startNumber = 2, levels = new[] { new ProjectileDescription { kind = "Bomb", explosionRadius = 4f, penetration = 10, radius = 0.3f } } },
        },
    };

    /// <summary>
    /// A target neither moves nor deals damage, so health changes come from the projectile under
    /// test. With aoe false the troop is immune to a bullet's splash, though not to a bomb;
    /// keepCollider leaves the collider in place after death, so that a corpse can stand in a
    /// bullet's way.
    /// </summary>
    private static Entity Target(WeaponBattle w, string name, bool aoe = true, bool keepCollider = false)
    {
        Entity t = w.Troop(new FixtureTroop { name = name, isStationary = true, damage = 0f });
        BotMovement m = t.GetComponent<BotMovement>()!;
        m.isAffectedByRegularAOE = aoe;
        m.keepDestroyedCollider = keepCollider;
        return t;
    }

    /// <summary>
    /// Speed, damage, force and side are written on each shot, since pool copies are reused, and
    /// before Begin, which starts the flight. A test that needs another field set before the start
    /// cannot use this helper.
    /// </summary>
    private static Bullet Fire(WeaponBattle w, string tag, Vector3 from, Vector3 dir, float speed, bool isPlayer, Transform? parent = null)
    {
        BasicPoolManager.PoolData pd = w.Pool(tag).Trigger(from, Rotation.LookRotation(dir), 1)!;
        Bullet b = pd.bullet!;
        b.speed = speed;
        b.damage = 10f;
        b.force = 1f;
        b.InitBot(parent, isPlayer);
        b.Begin();
        return b;
    }

    /// <summary>
    /// Runs frames until the physics world has made the given number of steps, as a frame need not
    /// hold exactly one. The guard allows four frames a step: 20 steps that have not happened after
    /// 80 frames fail with the battle's messages instead of looping for ever.
    /// </summary>
    private static void PhysicsSteps(WeaponBattle w, int steps)
    {
        PhysicsWorld world = w.Runtime.GetSystem<PhysicsWorld>()!;
        int end = world.StepCount + steps;
        for (int guard = 0; world.StepCount < end; guard++)
        {
            Assert.True(guard < steps * 4, $"physics stepped {world.StepCount} of {end}: {string.Join(" | ", w.Messages)}");
            w.Steps(1);
        }
    }

    [Fact]
    public void ABulletAdvancesSpeedTimesAStepFactorAndItsNoseDropsSteadily()
    {
        var w = new WeaponBattle(content: Content());
        w.Begin();
        Bullet b = Fire(w, SHELL, new Vector3(0f, 45f, 0f), Rotation.Forward, 40f, true);
        // Turned on for this copy only, as the shell pool sets it to 0. The factor is the same
        // 0.05 a step as for the speed, so 20 gives one degree a step.
        b.rotateSpeed = 20f;
        PhysicsSteps(w, 1);
        // Speed 40 times the step factor of 0.05 is 2 units for one step.
        Assert.Equal(2f, Vector3.Distance(new Vector3(0f, 45f, 0f), b.Transform.Position), 3);
        PhysicsSteps(w, 29);
        // One degree a step about the heading's right axis: 30 steps, 30 degrees nose down, still heading +z.
        Vector3 e = Rotation.ToEuler(b.Transform.Rotation);
        Assert.Equal(30f, e.X, 1);
        Assert.Equal(0f, e.Y % 360f, 1);
        // At 30 degrees nose down the forward vector is about (0, -0.5, 0.87), which passes both
        // limits by a small margin.
        Assert.True(b.Transform.Forward.Y < -0.49f && b.Transform.Forward.Z > 0.85f);
    }

    [Theory]
    [InlineData(1f, 0f, 0, true)]     // flat at height 1, no turn: flies straight on
    [InlineData(49f, 90f, 0, false)]  // climbing straight up: off once above 50
    [InlineData(0.5f, -90f, 0, false)] // diving: off at height 0
    public void TheHeightBandSwitchesBulletsOff(float height, float pitchUp, int unused, bool stillFlying)
    {
        _ = unused;
        var w = new WeaponBattle(content: Content());
        w.Begin();
        // The angle is negated because a positive X rotation turns the nose down.
        Vector3 dir = Vector3.Transform(Rotation.Forward, Rotation.Euler(-pitchUp, 0f, 0f));
        Bullet b = Fire(w, SHELL, new Vector3(200f, height, 0f), dir, 20f, true);
        // Speed 20 is one unit a step. The climbing shot goes from 49 to 51 in two steps and the
        // diving one from 0.5 to below 0 in one, so twenty steps are ample for both.
        PhysicsSteps(w, 20);
        Assert.Equal(stillFlying, b.Entity.ActiveSelf);
        if (stillFlying) Assert.Equal(height, b.Transform.Position.Y, 3);
    }

    [Fact]
    public void ArrowsStopOnlyAtTheGroundAndBombsOnlyFarBelowIt()
    {
        var w = new WeaponBattle(content: Content());
        w.Begin();
        Entity at = BattleWeaponsSetup.ProjectileTemplate(w.Runtime, "Arrow", new ProjectileDescription { kind = "Arrow", rotateSpeed = 0f });
        Arrow arrow = w.Runtime.Instantiate(at, scene: w.Battle.Scene).GetComponent<Arrow>()!;
        // Starts at 60 and heads up, already above the height of 50 that switches a bullet off, so
        // an arrow still flying later shows that this ceiling does not apply to it.
        arrow.Transform.SetPositionAndRotation(new Vector3(0f, 60f, 0f), Rotation.LookRotation(Rotation.Up));
        arrow.speed = 20f;
        arrow.Begin();
        // A bomb released beyond the ground's edge falls until it is 5 below the ground's level.
        Bomb bomb = w.Pool(BOMB).Trigger(new Vector3(300f, 2f, 0f), Quaternion.Identity, 1)!.bomb!;
        bomb.InitBot(null, true);
        bomb.Begin();
        w.Steps(30);
        Assert.True(arrow.Entity.ActiveSelf && arrow.Transform.Position.Y > 60f);
        Assert.True(bomb.Entity.ActiveSelf);
        Assert.True(w.Battle.Host.StepUntil(() => !bomb.Entity.ActiveSelf, 600));
        // The bomb is seen on the first frame after it has passed -5, so the range leaves one unit
        // for its last move.
        Assert.InRange(bomb.Transform.Position.Y, -6f, -5f);
        // Turned round in flight, the arrow now heads straight down and has to switch off when it
        // gets to the ground.
        arrow.Transform.Rotation = Rotation.LookRotation(-Rotation.Up);
        Assert.True(w.Battle.Host.StepUntil(() => !arrow.Entity.ActiveSelf, 600));
    }

    [Theory]
    [InlineData(20f)]
    // 30 m a step: one move passes everyone at once, and the nearest live enemy along it is still the one hit.
    [InlineData(600f)]
    public void ABulletFliesThroughFriendsAndCorpsesAndHitsTheLiveEnemyBehindThem(float speed)
    {
        var w = new WeaponBattle(content: Content());
        BotInfo shooter = w.Place(Target(w, "Shooter"), true, new Vector3(-20f, 0f, 0f));
        BotInfo friend = w.Place(Target(w, "Friend"), true, new Vector3(-14f, 0f, 0f));
        BotInfo corpse = w.Place(Target(w, "Corpse", keepCollider: true), false, new Vector3(-8f, 0f, 0f));
        BotInfo enemy = w.Place(Target(w, "Enemy"), false, new Vector3(-2f, 0f, 0f));
        BotInfo behind = w.Place(Target(w, "Behind"), false, new Vector3(4f, 0f, 0f));
        w.Begin();
        // Killed after the battle has begun and with its collider kept, so the body is still in
        // the bullet's path.
        corpse.Movement().Die(Vector3.Zero, 0f);
        // From x = -19 the bullet meets the friend at -14, the corpse at -8, the enemy at -2 and
        // the last troop at 4. At speed 600 the first step would end at x = 11, past all four, so
        // the hit has to be found along the path and not at its end point.
        Bullet b = Fire(w, SHELL, new Vector3(-19f, 1f, 0f), Rotation.Right, speed, true, shooter.troopEntity.Transform);
        PhysicsSteps(w, 60);
        Assert.Equal(100f, friend.Health());
        Assert.Equal(90f, enemy.Health());
        Assert.Equal(100f, behind.Health());
        Assert.False(b.Entity.ActiveSelf);
    }

    [Fact]
    public void ASplashSparesTheDirectTargetAndImmuneTroopsAndStopsAtItsBuffer()
    {
        var w = new WeaponBattle(content: Content());
        BotInfo shooter = w.Place(Target(w, "Shooter"), true, new Vector3(-20f, 0f, 0f));
        BotInfo target = w.Place(Target(w, "Target"), false, new Vector3(0f, 0f, 0f));
        var around = new List<BotInfo>();
        // These five spots are 1.6 to 1.7 from the target and the immune troop is about 2 away,
        // near enough for a radius of 3, while the far troop is about 11.3 away. Five neighbours
        // for four slots means that at least one must go unhurt.
        Vector3[] spots = { new(0f, 0f, 1.6f), new(0f, 0f, -1.6f), new(1.6f, 0f, 0f), new(1.2f, 0f, 1.2f), new(1.2f, 0f, -1.2f) };
        Entity near = Target(w, "Near");
        foreach (Vector3 p in spots) around.Add(w.Place(near, false, p));
        BotInfo immune = w.Place(Target(w, "Immune", aoe: false), false, new Vector3(-0.5f, 0f, 1.9f));
        BotInfo far = w.Place(Target(w, "Far"), false, new Vector3(8f, 0f, 8f));
        w.Begin();
        Fire(w, SPLASH, new Vector3(-19f, 1f, 0f), Rotation.Right, 20f, true, shooter.troopEntity.Transform);
        PhysicsSteps(w, 60);
        // 90 is the direct hit alone; a target that also took the splash would be at 80.
        Assert.Equal(90f, target.Health());
        int splashed = around.Count(b => b.Health() == 90f);
        // Four collider slots: the direct target's own may take one, so three or four neighbours are hurt.
        Assert.InRange(splashed, 3, 4);
        // A neighbour is hit once or not at all; one that took the splash twice would be at 80 and
        // fail here.
        Assert.All(around, b => Assert.True(b.Health() is 90f or 100f));
        Assert.Equal(100f, immune.Health());
        Assert.Equal(100f, far.Health());
    }

    [Fact]
    public void ABulletThatHitsTheGroundSplashesEveryoneAroundIt()
    {
        var w = new WeaponBattle(content: Content());
        Entity template = Target(w, "Near");
        var near = new[] { new Vector3(1.5f, 0f, 0f), new Vector3(-1.5f, 0f, 0f), new Vector3(0f, 0f, 2f) }
            .Select(p => w.Place(template, false, p)).ToList();
        w.Place(Target(w, "Gunner"), true, new Vector3(-30f, 0f, 0f));
        w.Begin();
        // Speed 10 is half a unit a step, so the fall from height 3 takes about six of the thirty
        // steps. No troop is hit directly, so nobody is spared and all three must be hurt.
        Fire(w, SPLASH, new Vector3(0f, 3f, 0f), -Rotation.Up, 10f, true);
        PhysicsSteps(w, 30);
        Assert.All(near, b => Assert.Equal(90f, b.Health()));
    }

    [Fact]
    public void ABombFallsThroughATroopAndExplodesOnTheGroundHurtingImmuneTroopsToo()
    {
        var w = new WeaponBattle(content: Content());
        BotInfo under = w.Place(Target(w, "Under", aoe: false), false, new Vector3(0f, 0f, 0f));
        BotInfo side = w.Place(Target(w, "Side", aoe: false), false, new Vector3(3f, 0f, 0f));
        BotInfo friend = w.Place(Target(w, "Friend"), true, new Vector3(-2f, 0f, 0f));
        BotInfo far = w.Place(Target(w, "Far"), false, new Vector3(12f, 0f, 0f));
        w.Begin();
        // Dropped right above the first troop, so bursting on it would leave the bomb too high for
        // the last check, which wants it within 0.6 of the ground. The side troop at 3 is inside
        // the radius of 4, the friend at 2 is spared for its side, and the far troop at 12 is out
        // of reach.
        Bomb bomb = w.Pool(BOMB).Trigger(new Vector3(0f, 8f, 0f), Quaternion.Identity, 1)!.bomb!;
        bomb.damage = 25f;
        bomb.InitBot(null, true);
        bomb.Begin();
        Assert.True(w.Battle.Host.StepUntil(() => !bomb.Entity.ActiveSelf, 300));
        Assert.Equal(75f, under.Health());
        Assert.Equal(75f, side.Health());
        Assert.Equal(100f, friend.Health());
        Assert.Equal(100f, far.Health());
        Assert.InRange(bomb.Transform.Position.Y, -0.6f, 0.6f);
    }

    [Fact]
    public void ASpentProjectileLingersInertForItsFadeTimeBeforeItsCopyIsFree()
    {
        var w = new WeaponBattle(content: Content());
        BotInfo enemy = w.Place(Target(w, "Enemy"), false, new Vector3(0f, 0f, 0f));
        w.Place(Target(w, "Gunner"), true, new Vector3(-30f, 0f, 0f));
        w.Begin();
        Bullet b = Fire(w, LINGER, new Vector3(-3f, 1f, 0f), Rotation.Right, 20f, true);
        Assert.True(w.Battle.Host.StepUntil(() => b.stoped, 120));
        float hitAt = w.Runtime.Time.GameTime;
        // The active entity keeps the copy from being handed out again, while the hidden mesh and
        // the end of touching make it inert. The second health check below shows that no more
        // damage follows in that time.
        Assert.True(b.Entity.ActiveSelf);
        Assert.False(b.mesh_go!.ActiveSelf);
        Assert.False(b.Touches);
        Assert.Equal(90f, enemy.Health());
        Assert.True(w.Battle.Host.StepUntil(() => !b.Entity.ActiveSelf, 200));
        // The pool sets disableAfterTime to 1, so the copy goes free about one second after the
        // hit; comparing to one decimal leaves room for the length of a frame.
        Assert.Equal(1f, w.Runtime.Time.GameTime - hitAt, 1);
        Assert.Equal(90f, enemy.Health());
    }

    [Fact]
    public void AShowcaseBulletStopsOnATroopWithoutHurtingIt()
    {
        var w = new WeaponBattle(content: Content());
        BotInfo enemy = w.Place(Target(w, "Enemy"), false, new Vector3(0f, 0f, 0f));
        w.Place(Target(w, "Gunner"), true, new Vector3(-30f, 0f, 0f));
        w.Begin();
        BasicPoolManager.PoolData pd = w.Pool(SHELL).Trigger(new Vector3(-3f, 1f, 0f), Rotation.LookRotation(Rotation.Right), 1)!;
        // Set up by hand because this flag must be in place before Begin, which Fire would already
        // have called.
        pd.bullet!.isMainMenu = true;
        pd.bullet.speed = 20f;
        pd.bullet.InitBot(null, true);
        pd.bullet.Begin();
        PhysicsSteps(w, 30);
        Assert.False(pd.entity.ActiveSelf);
        Assert.Equal(100f, enemy.Health());
    }
}
