/*
 * Drives troop movement components by hand and checks position, heading and the evade flag after
 * each call. `One` builds a battle holding a single troop at the origin that faces +z, and hands
 * back its movement component. A test asks for travel with `Move` and then runs `Step` to let
 * physics carry it out, while the effect of `RotateToTarget` can be read straight after the call.
 * Evading ends on the host clock instead, so those tests advance with `StepSeconds`. The final
 * test leaves the calls to a running battle and only watches distances.
 */
using System.Numerics;
using Warhold.Battle.Tests.Battle;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.TestSupport;
using Warhold.Troops;

namespace Warhold.Battle.Tests.Troops;

public sealed class LocomotionTests
{
    /// <summary>
    /// Offers two points for changes: `edit` alters the fixture settings, and `template` alters
    /// components of the finished template before it is placed, so that the placed troop carries
    /// them. The component returned belongs to the placed troop, not to the template.
    /// </summary>
    private static (HeadlessBattle B, BotInfo Troop, BasicMovement Loco) One(Action<FixtureTroop>? edit = null, Action<Entity>? template = null)
    {
        var b = new HeadlessBattle();
        Entity t = b.Soldier("Mover", x =>
        {
            // Set before `edit` runs, so a test can override it; the distances expected in this
            // class rest on a speed of 10.
            x.movementSpeed = 10f;
            edit?.Invoke(x);
        });
        template?.Invoke(t);
        BotInfo info = b.Place(t, true, Vector3.Zero);
        // Face +z for readable geometry.
        HeadlessBattle.SetPose(info.troopEntity, Vector3.Zero, Quaternion.Identity);
        b.Controller.SetupLevel(b.Bots);
        return (b, info, info.troopEntity.GetComponent<BasicMovement>()!);
    }

    /// <summary>One physics step of the troop's world.</summary>
    private static void Step(BotInfo t) => t.troopEntity.Runtime.GetSystem<PhysicsWorld>()!.Simulate(0.02f);

    /// <summary>
    /// Gives the unsigned angle in degrees between the troop's forward and the point, with height
    /// left out of the direction: facing +z, a point at (10, 0, 0) and one at (-10, 0, 0) both read
    /// 90. The point must not lie straight above or below the troop, as a zero vector can't be
    /// normalized.
    /// </summary>
    private static float YawTo(Transform t, Vector3 point)
    {
        Vector3 d = Vector3.Normalize(new Vector3(point.X - t.Position.X, 0f, point.Z - t.Position.Z));
        // Rounding can push the dot of two unit vectors just past 1, where Acos returns NaN; the
        // clamp prevents that.
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(t.Forward), d), -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// At speed 10 a full-speed step covers 10 * 0.008 = 0.08 and MOVE_FORWARD half of that, so ten
    /// steps give 0.8 or 0.4. The rows also pin which states stand still: ATTACK halts the classic
    /// troop but keeps a plane at full speed.
    /// </summary>
    [Theory]
    [InlineData(FixtureLocomotion.Classic, MovementState.RUN, 0.08f)]
    [InlineData(FixtureLocomotion.Classic, MovementState.MOVE_FORWARD, 0.04f)]
    [InlineData(FixtureLocomotion.Classic, MovementState.IDLE, 0f)]
    [InlineData(FixtureLocomotion.Classic, MovementState.ATTACK, 0f)]
    [InlineData(FixtureLocomotion.Plane, MovementState.IDLE, 0f)]
    [InlineData(FixtureLocomotion.Plane, MovementState.ATTACK, 0.08f)]
    [InlineData(FixtureLocomotion.Ram, MovementState.MOVE_FORWARD, 0.04f)]
    [InlineData(FixtureLocomotion.Ram, MovementState.EVADE, 0.08f)]
    public void EachPhysicsStepAdvancesEightThousandthsOfTheSpeed(FixtureLocomotion loco, MovementState state, float perStep)
    {
        var (_, t, m) = One(x => x.locomotion = loco);
        for (int i = 0; i < 10; i++)
        {
            m.Move(state);
            Step(t);
        }
        Assert.Equal(perStep * 10f, t.troopEntity.Transform.Position.Z, 4);
    }

    /// <summary>
    /// The target lies 90 degrees to the side, so one 5-degree turn leaves 85 while the position
    /// stays exactly zero.
    /// </summary>
    [Fact]
    public void StationaryTroopsNeverMoveButStillTurn()
    {
        var (_, t, m) = One(x => x.isStationary = true);
        m.Move(MovementState.RUN);
        m.RotateToTarget(new Vector3(10f, 0f, 0f));
        Step(t);
        Assert.Equal(Vector3.Zero, t.troopEntity.Transform.Position);
        Assert.Equal(85f, YawTo(t.troopEntity.Transform, new Vector3(10f, 0f, 0f)), 2);
    }

    /// <summary>
    /// Running both sides shows that the turn takes the short way round, left or right.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(-10f)]
    public void TurnsFiveDegreesPerStepThenSnapsWithinTheDot(float side)
    {
        var (_, t, m) = One();
        var target = new Vector3(side, 0f, 0f);
        m.RotateToTarget(target);
        Assert.Equal(85f, YawTo(t.troopEntity.Transform, target), 2);
        // Starts at 1 because one turn is already made: 17 turns of 5 degrees cover 85 of the 90.
        for (int i = 1; i < 17; i++) m.RotateToTarget(target);
        Assert.Equal(5f, YawTo(t.troopEntity.Transform, target), 2);
        m.RotateToTarget(target);
        // The bound isn't zero because Acos is coarse near 1: a dot one float step below 1 already
        // reads as about 0.02 degrees.
        Assert.True(YawTo(t.troopEntity.Transform, target) < 0.05f);
    }

    /// <summary>
    /// The first call does nothing and the second turns twice as far, so the average stays at 5
    /// degrees per call.
    /// </summary>
    [Fact]
    public void SkippingEveryOtherStepTurnsTenDegreesOnEverySecondStep()
    {
        var (_, t, m) = One(template: e => e.GetComponent<ClassicMovement>()!.skipRotateFrame = true);
        var target = new Vector3(10f, 0f, 0f);
        m.RotateToTarget(target);
        Assert.Equal(90f, YawTo(t.troopEntity.Transform, target), 2);
        m.RotateToTarget(target);
        Assert.Equal(80f, YawTo(t.troopEntity.Transform, target), 2);
    }

    /// <summary>
    /// A `minDot` of 0.5 is the cosine of 60 degrees. The point behind has a dot of -1 and is
    /// refused; the one at 50 degrees has about 0.64, so the troop turns by 5 and 45 remain.
    /// </summary>
    [Fact]
    public void FrontalConeAndNoRotateRefuseToTurn()
    {
        var (_, t, m) = One(template: e => e.GetComponent<ClassicMovement>()!.minDot = 0.5f);
        m.RotateToTarget(new Vector3(0f, 0f, -10f));
        Assert.Equal(Quaternion.Identity, t.troopEntity.Transform.Rotation);
        // 50 degrees off the nose is inside the 60-degree cone.
        var inside = new Vector3(MathF.Sin(50f * Mathf.Deg2Rad), 0f, MathF.Cos(50f * Mathf.Deg2Rad)) * 10f;
        m.RotateToTarget(inside);
        Assert.Equal(45f, YawTo(t.troopEntity.Transform, inside), 2);

        var (_, t2, m2) = One(template: e => e.GetComponent<ClassicMovement>()!.shouldRotate = false);
        m2.RotateToTarget(new Vector3(10f, 0f, 0f));
        Assert.Equal(Quaternion.Identity, t2.troopEntity.Transform.Rotation);
    }

    /// <summary>
    /// An attack raises `evade`, and while it is up `RotateToTarget` leaves the heading alone. The
    /// checks at 7.9 and 8.1 seconds bracket the deadline, so they don't hang on one exact frame.
    /// </summary>
    [Fact]
    public void PlaneFliesStraightForEightSecondsAfterAnAttack()
    {
        var (b, t, m) = One(x =>
        {
            x.locomotion = FixtureLocomotion.Plane;
            x.isFlyingTroop = true;
        });
        var plane = (PlaneMovement)m;
        t.Hub().Attacked();
        Assert.True(plane.evade);
        plane.RotateToTarget(new Vector3(10f, 0f, 0f));
        Assert.Equal(Quaternion.Identity, t.troopEntity.Transform.Rotation);
        b.Host.StepSeconds(7.9f);
        Assert.True(plane.evade);
        b.Host.StepSeconds(0.2f);
        Assert.False(plane.evade);
    }

    [Fact]
    public void PlaneTurnsBackAtOnceWhenItLeavesTheBattlefield()
    {
        var (b, t, m) = One(x => x.locomotion = FixtureLocomotion.Plane);
        var plane = (PlaneMovement)m;
        plane.Evade();
        // One full-speed step of 0.08 takes the plane from 49.95 to 50.03, across the edge. The
        // first `Move` still finds it inside, so only the second one ends the evasion, and it
        // stops the pending `ResetEvade` as well.
        HeadlessBattle.SetPose(t.troopEntity, new Vector3(0f, 5f, 49.95f), Quaternion.Identity);
        plane.Move(MovementState.RUN);
        Step(t);
        Assert.True(plane.evade);
        plane.Move(MovementState.RUN);
        Assert.False(plane.evade);
        Assert.False(plane.IsCoroutineRunning("ResetEvade"));
    }

    [Fact]
    public void RamAimsBesideItsTargetAndRunsStraightAfterACrash()
    {
        var (b, t, m) = One(x => x.locomotion = FixtureLocomotion.Ram, e => e.GetComponent<RamMovement>()!.lookAtRightDist = 2f);
        var ram = (RamMovement)m;
        // The aim point is about 11.3 degrees off the nose; with this flag a single call is enough
        // to face it.
        ram.alwaysLookAtTarget = true;
        ram.RotateToTarget(new Vector3(0f, 0f, 10f));
        Vector3 f = t.troopEntity.Transform.Forward;
        // With a side distance of 2 and the target 10 ahead, the ram aims at (-2, 0, 10), so
        // forward X is -2 / 10.2, about -0.196.
        Assert.Equal(Vector3.Normalize(new Vector3(-2f, 0f, 10f)).X, f.X, 4);

        // Evading freezes the heading even with `alwaysLookAtTarget` set; the two waits bracket
        // its end at three seconds.
        ram.Evade();
        ram.RotateToTarget(new Vector3(10f, 0f, 0f));
        Assert.Equal(f, t.troopEntity.Transform.Forward);
        b.Host.StepSeconds(2.9f);
        Assert.True(ram.evade);
        b.Host.StepSeconds(0.2f);
        Assert.False(ram.evade);
    }

    /// <summary>
    /// Neither troop deals damage, so no loss of health cuts the run short. The smallest ground
    /// distance over 200 steps is the passing distance, expected within half a unit of the 2 set as
    /// `lookAtRightDist`.
    /// </summary>
    [Fact]
    public void RamChargingAStandingTargetPassesItAtItsSideDistance()
    {
        var b = new HeadlessBattle();
        Entity ramT = b.Soldier("Ram", x =>
        {
            x.locomotion = FixtureLocomotion.Ram;
            x.movementSpeed = 20f;
            x.damage = 0f;
            x.hitDistance = 0.1f;
        });
        ramT.GetComponent<RamMovement>()!.lookAtRightDist = 2f;
        Entity post = b.Soldier("Post", x =>
        {
            x.isStationary = true;
            x.damage = 0f;
        });
        BotInfo r = b.Place(ramT, true, new Vector3(-20f, 0f, 0f));
        BotInfo p = b.Place(post, false, Vector3.Zero);
        b.Begin();
        float closest = float.MaxValue;
        for (int i = 0; i < 200; i++)
        {
            b.Host.Step(1);
            Vector3 d = r.troopEntity.Transform.Position - p.troopEntity.Transform.Position;
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
        }
        Assert.InRange(closest, 1.5f, 2.5f);
    }
}
