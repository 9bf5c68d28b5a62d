/*
 * Pins how a troop picks its movement state, times its attacks, chooses an attack variant and
 * dies, by running small headless battles and reading the movement component afterwards. Most
 * tests get their battle from Duel, which places two troops along the x axis and begins it;
 * StateNow then refreshes the target before asking for a state. Tests about flyers, or about a
 * battle that has not begun, build their own HeadlessBattle. Where a battle runs, templates are
 * configured first, then placed, then Begin is called, and stepping the host makes time pass.
 */
using System.Numerics;
using Warhold.Battle.Tests.Battle;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.TestSupport;
using Warhold.Troops;

namespace Warhold.Battle.Tests.Troops;

public sealed class BotMovementTests
{
    /// <summary>One subject troop of the player side against one standing enemy at a distance along x.</summary>
    private static (HeadlessBattle B, BotInfo Subject, BotInfo Enemy) Duel(float distance, Action<FixtureTroop>? subject = null, Action<FixtureTroop>? enemy = null)
    {
        var b = new HeadlessBattle();
        Entity s = b.Soldier("Subject", x =>
        {
            // With these numbers the subject attacks up to 3 units away, walks up to 5 and runs
            // beyond that.
            x.hitDistance = 3f;
            x.walkDistance = 5f;
            x.timeBetweenAttacks = 2f;
            // The caller's changes come last, so they override the defaults above.
            subject?.Invoke(x);
        });
        Entity e = b.Soldier("Target", x =>
        {
            // The target holds its place and deals no damage, so the subject loses no health to
            // it.
            x.isStationary = true;
            x.damage = 0f;
            enemy?.Invoke(x);
        });
        BotInfo si = b.Place(s, true, Vector3.Zero);
        BotInfo ei = b.Place(e, false, new Vector3(distance, 0f, 0f));
        b.Begin();
        return (b, si, ei);
    }

    /// <summary>
    /// Makes the two decisions by hand instead of waiting for a frame. The target is refreshed
    /// first because the state depends on how far away it is.
    /// </summary>
    private static MovementState StateNow(BotInfo b)
    {
        BotMovement m = b.Movement();
        m.CheckForTarget();
        m.FindMovementState();
        return m.currentMovementState;
    }

    /// <summary>
    /// Both limits are inclusive: 3.0 still attacks and 5.0 still walks, while 3.1 and 5.1 fall
    /// into the next band.
    /// </summary>
    [Theory]
    [InlineData(2.9f, MovementState.ATTACK)]
    [InlineData(3.0f, MovementState.ATTACK)]
    [InlineData(3.1f, MovementState.MOVE_FORWARD)]
    [InlineData(5.0f, MovementState.MOVE_FORWARD)]
    [InlineData(5.1f, MovementState.RUN)]
    public void StateIsChosenByDistance(float distance, MovementState expected)
    {
        var (_, s, _) = Duel(distance);
        Assert.Equal(expected, StateNow(s));
    }

    [Theory]
    [InlineData(FixtureLocomotion.Classic, MovementState.IDLE)]
    [InlineData(FixtureLocomotion.Plane, MovementState.RUN)]
    [InlineData(FixtureLocomotion.Ram, MovementState.RUN)]
    public void InRangeDuringTheAttackPauseOnlyAlwaysRunningTroopsKeepRunning(FixtureLocomotion loco, MovementState expected)
    {
        var (b, s, _) = Duel(2f, x => x.locomotion = loco);
        // One second into the two-second pause, with the target at 2 and so within the hit
        // distance of 3, nothing but the locomotion separates IDLE from RUN.
        s.Hub().Attacked();
        b.Host.StepSeconds(1f);
        Assert.Equal(expected, StateNow(s));
    }

    /// <summary>
    /// The rows fit base × (2 − multiplier): 2 × 0.8 = 1.6 and 1 × 1.5 = 1.5. Dividing by the
    /// multiplier would give about 1.67 and 2 instead.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.2f, 1.6f)]
    [InlineData(2f, 1.0f, 2.0f)]
    [InlineData(1f, 0.5f, 1.5f)]
    public void AttackPauseShrinksWithTheAttackSpeedMultiplier(float basePause, float multiplier, float pause)
    {
        var (_, s, _) = Duel(2f);
        BotMovement m = s.Movement();
        m.timeBetweenAttacks = basePause;
        // The base pause has to be in place before this call, which derives the effective pause
        // from it.
        m.InitAttackSpeed(multiplier);
        Assert.Equal(pause, m._timeBetweenAttacks, 5);
    }

    [Fact]
    public void AttackPauseRunsFromTheLastAttackEvent()
    {
        var (b, s, _) = Duel(2f);
        BotMovement m = s.Movement();
        m.InitAttackSpeed(1.2f);
        s.Hub().Attacked();
        // The pause is 2 × 0.8 = 1.6 s. At 1.5 s the troop still waits; 0.15 s more makes 1.65 s,
        // just past it.
        b.Host.StepSeconds(1.5f);
        Assert.Equal(MovementState.IDLE, StateNow(s));
        b.Host.StepSeconds(0.15f);
        Assert.Equal(MovementState.ATTACK, StateNow(s));
    }

    [Fact]
    public void HealthFallsByEachHitAndZeroIsDeath()
    {
        // The target starts with 100 health: two hits of 40 leave 20, and a third of exactly 20
        // reaches zero, which already counts as death.
        var (b, _, e) = Duel(2f);
        BotMovement m = e.Movement();
        m.ReceiveDamage(40f, Vector3.Zero, 0f);
        m.ReceiveDamage(40f, Vector3.Zero, 0f);
        Assert.False(m.isDead);
        Assert.Equal(20f, m.m_health);
        m.ReceiveDamage(20f, Vector3.Zero, 0f);
        Assert.True(m.isDead);
        Assert.Equal(MovementState.DEAD, m.currentMovementState);
        // A corpse takes no more damage and dies only once.
        m.ReceiveDamage(40f, Vector3.Zero, 0f);
        m.Die(Vector3.Zero, 0f);
        Assert.Equal(1, b.Controller.enemyBotsDied);
        Assert.Equal(0f, m.m_health);
    }

    [Fact]
    public void DamageOutsideARunningBattleIsIgnored()
    {
        var b = new HeadlessBattle();
        BotInfo t = b.Place(b.Soldier(), true, Vector3.Zero);
        // Begin is left out on purpose: the host steps one frame, but the battle is not running
        // when the hit of 500 arrives.
        b.Host.Step(1);
        t.Movement().ReceiveDamage(500f, Vector3.Zero, 0f);
        Assert.False(t.Movement().isDead);
        Assert.Equal(MovementState.IDLE, t.Movement().currentMovementState);
    }

    [Fact]
    public void WithoutATargetGroundTroopsIdleAndPlanesCircle()
    {
        // Only flying enemies the subjects cannot shoot: no target for either.
        var b = new HeadlessBattle();
        Entity ground = b.Soldier("Ground");
        Entity plane = b.Soldier("Plane", x =>
        {
            x.locomotion = FixtureLocomotion.Plane;
            x.isFlyingTroop = true;
        });
        Entity bird = b.Soldier("Bird", x =>
        {
            x.isFlyingTroop = true;
            x.locomotion = FixtureLocomotion.Plane;
            x.canShootGroundTroops = false;
        });
        BotInfo g = b.Place(ground, true, new Vector3(-5f, 0f, 0f));
        BotInfo p = b.Place(plane, true, new Vector3(-5f, 5f, 5f));
        b.Place(bird, false, new Vector3(30f, 5f, 0f));
        b.Begin();
        // Stopped by name so that it cannot interfere during the 30 frames below.
        b.Controller.StopCoroutine("DestroyRemaining_CR");
        // Rotation is recorded as well as position, because a plane flying straight on would
        // change its position alone.
        Quaternion before = p.troopEntity.Transform.Rotation;
        Vector3 planeAt = p.troopEntity.Transform.Position;
        b.Host.Step(30);
        Assert.Null(g.Movement().targetEnemy);
        Assert.Equal(MovementState.IDLE, g.Movement().currentMovementState);
        Assert.Equal(MovementState.RUN, p.Movement().currentMovementState);
        Assert.NotEqual(planeAt, p.troopEntity.Transform.Position);
        Assert.NotEqual(before, p.troopEntity.Transform.Rotation);
    }

    /// <summary>
    /// Ids count from one along the bands 10, 6 and 3. A distance of 5 fits within 10 and 6, and 6
    /// is narrower, so the id is 2; 12 fits none and gives 0.
    /// </summary>
    [Theory]
    [InlineData(8f, 1)]
    [InlineData(5f, 2)]
    [InlineData(2f, 3)]
    [InlineData(12f, 0)]
    public void AttackVariantIsTheNarrowestBandHoldingTheDistance(float distance, int id)
    {
        var (_, s, _) = Duel(distance);
        BotMovement m = s.Movement();
        m.attackDistances = new[] { 10f, 6f, 3f }.Select(d => new BotMovement.AttackDistance { hitDitance = d }).ToArray();
        // Set by hand, so the choice does not rest on a target check having run.
        m.distanceFromTarget = distance;
        Assert.Equal(id, m.GetAttackID());
    }

    [Fact]
    public void AttackVariantWithSpecialWeapons()
    {
        var (_, s, _) = Duel(2f);
        BotMovement m = s.Movement();
        // A target must exist first, since its flying flag is changed further down.
        m.CheckForTarget();
        Assert.Equal(-1, m.GetAttackID());
        // Each change builds on the one before, so the order matters: the ground weapon gives 1,
        // adding an air weapon turns that into 0 against a ground target, and a flying target then
        // yields the air weapon's own id.
        m.hasSpecialGroundWeapon = true;
        Assert.Equal(1, m.GetAttackID());
        m.specialAirWeaponID = 4;
        Assert.Equal(0, m.GetAttackID());
        m.targetEnemy!.isFlyingTroop = true;
        Assert.Equal(4, m.GetAttackID());
    }

    [Fact]
    public void FlyingCorpseFallsAndGroundCorpseStaysWhereItDied()
    {
        var b = new HeadlessBattle();
        Entity flyerT = b.Soldier("Flyer", x =>
        {
            x.isFlyingTroop = true;
            x.locomotion = FixtureLocomotion.Plane;
            x.damage = 0f;
        });
        // Its wreck keeps its collider, so it comes to rest on the ground.
        flyerT.GetComponent<BotMovement>()!.keepDestroyedCollider = true;
        BotInfo flyer = b.Place(flyerT, true, new Vector3(-5f, 6f, 0f));
        BotInfo walker = b.Place(b.Soldier("Walker", x => x.damage = 0f), true, new Vector3(-5f, 0f, 5f));
        b.Place(b.Soldier("Foe", x =>
        {
            x.canShootFlyingTroops = true;
            x.damage = 0f;
        }), false, new Vector3(20f, 0f, 0f));
        b.Begin();
        b.Host.StepSeconds(0.5f);
        Vector3 walkerAt = walker.troopEntity.Transform.Position;
        flyer.Kill();
        walker.Kill();
        // The flyer's body turns dynamic so that it can fall; the walker's stays kinematic, so
        // forces cannot shift the corpse.
        Assert.False(flyer.Hub().thisRB!.IsKinematic);
        Assert.True(walker.Hub().thisRB!.IsKinematic);
        b.Host.StepSeconds(2f);
        // Under ordinary gravity a fall from 6 units takes about 1.1 s, so two seconds leave time
        // to settle.
        Assert.InRange(flyer.troopEntity.Transform.Position.Y, -0.5f, 1f);
        Assert.Equal(walkerAt, walker.troopEntity.Transform.Position);
    }
}
