/*
 * Checks how a WeaponRotator yaws a turret base, pitches its barrel and decides that it is on
 * target. `Build` places a stationary troop with one turret made of two moving parts and the two
 * fixed frames that go with them. Tests call `Rotate` with a world point, once per step, then read
 * angles through `Yaw` and `Pitch` and the flags on the turret. The barrel's return to rest is a
 * tween on the host clock, so it needs `StepSeconds` rather than more `Rotate` calls. The closing
 * tests follow the on-target answer into the troop's hub and movement state.
 */
using System.Numerics;
using Warhold.Battle.Tests.Battle;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Battle.Tests.Troops;

public sealed class WeaponRotatorTests
{
    private sealed class Turret
    {
        public HeadlessBattle B = null!;
        public BotInfo Troop = null!;
        public WeaponRotator Rotator = null!;
        /// <summary>
        /// Looked up on each access through the placed troop's rotator, so the parts derived from
        /// it are the ones that really turn.
        /// </summary>
        public WeaponRotator.CustomWeapon W => Rotator.weapons[0];
        public Transform Base => W.weaponBaseTr!;
        public Transform Barrel => W.weaponTr!;
    }

    /// <summary>
    /// `edit` runs before the rotator joins the template, and the template is placed after that, so
    /// the placed copy has the edited values. The returned rotator is fetched from that copy; the
    /// one built here stays with the template. The barrel is a child of the base, so yawing the
    /// base carries it along.
    /// </summary>
    private static Turret Build(float rotateSpeed = 60f, Action<WeaponRotator>? edit = null, Vector3 barrelPivot = default)
    {
        var b = new HeadlessBattle();
        Entity t = b.Soldier("Tank", x => x.isStationary = true);
        Entity fixedBase = b.Runtime.Templates.CreateEntity("FixedBase", t.Transform);
        Entity turretBase = b.Runtime.Templates.CreateEntity("Base", t.Transform);
        turretBase.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        Entity fixedBarrel = b.Runtime.Templates.CreateEntity("FixedBarrel", turretBase.Transform);
        Entity barrel = b.Runtime.Templates.CreateEntity("Barrel", turretBase.Transform);
        barrel.Transform.LocalPosition = barrelPivot;
        var rotator = new WeaponRotator
        {
            weapons = new[]
            {
                new WeaponRotator.CustomWeapon
                {
                    fixedWeaponBaseTr = fixedBase.Transform,
                    weaponBaseTr = turretBase.Transform,
                    fixedWeaponTr = fixedBarrel.Transform,
                    weaponTr = barrel.Transform,
                    rotateSpeed = rotateSpeed,
                },
            },
        };
        edit?.Invoke(rotator);
        t.AddComponent(rotator);
        BotInfo info = b.Place(t, true, Vector3.Zero);
        // `Yaw` reads world directions, so the troop must face +z for a base at rest to read 0.
        info.troopEntity.Transform.Rotation = Quaternion.Identity;
        return new Turret { B = b, Troop = info, Rotator = info.troopEntity.GetComponent<WeaponRotator>()! };
    }

    /// <summary>
    /// Yaw 0 is +z and 90 is +x: `AtYaw(90)` gives about (10, 0, 0).
    /// </summary>
    private static Vector3 AtYaw(float degrees, float distance = 10f, float y = 0f)
        => new(MathF.Sin(degrees * Mathf.Deg2Rad) * distance, y, MathF.Cos(degrees * Mathf.Deg2Rad) * distance);

    /// <summary>
    /// Reverses `AtYaw`, with results from -180 to 180; a barrel or base pointing left reads
    /// negative.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * Mathf.Rad2Deg;

    private static float Pitch(Transform t) => MathF.Asin(Math.Clamp(t.Forward.Y, -1f, 1f)) * Mathf.Rad2Deg;

    /// <summary>
    /// The first troop itself serves as the template for the second. The copy needs its own turret
    /// object, whose transforms point into its own hierarchy; otherwise aiming one troop would turn
    /// the other's parts.
    /// </summary>
    [Fact]
    public void CopiesGetTheirOwnTurretsOnTheirOwnParts()
    {
        Turret a = Build();
        Assert.True(a.Base.IsChildOf(a.Troop.troopEntity.Transform));
        BotInfo second = a.B.Place(a.Troop.troopEntity, false, Vector3.One);
        WeaponRotator other = second.troopEntity.GetComponent<WeaponRotator>()!;
        Assert.NotSame(a.W, other.weapons[0]);
        Assert.True(other.weapons[0].weaponTr!.IsChildOf(second.troopEntity.Transform));
    }

    /// <summary>
    /// Speed 60 gives 3 degrees per call. Covering 20 degrees takes seven calls at that rate, and
    /// the range of 5 to 8 leaves room for the snap at the end. The cap of 50 stops a turret that
    /// never bears from hanging the test.
    /// </summary>
    [Fact]
    public void BaseTurnsThreeDegreesPerStepAtSpeedSixtyThenSnapsOnTarget()
    {
        Turret t = Build();
        Vector3 target = AtYaw(20f);
        t.Rotator.Rotate(target, false, false);
        Assert.Equal(3f, Yaw(t.Base), 3);
        Assert.False(t.Rotator.HasTarget());
        int steps = 1;
        while (!t.Rotator.HasTarget() && steps < 50)
        {
            t.Rotator.Rotate(target, false, false);
            steps++;
        }
        Assert.InRange(steps, 5, 8);
        Assert.Equal(20f, Yaw(t.Base), 2);
        // A ground fight leaves the barrel at rest, where it counts as on target.
        Assert.Equal(0f, Pitch(t.Barrel), 3);
        Assert.True(t.W.weaponHasTarget);
    }

    [Theory]
    [InlineData(60f, 30f)]
    [InlineData(-60f, -30f)]
    [InlineData(150f, 30f)]
    [InlineData(-170f, -30f)]
    public void BaseStopsAtItsYawLimitWithoutATarget(float targetYaw, float limitYaw)
    {
        Turret t = Build();
        // Forty calls of 3 degrees could cover 120, far more than the 30 allowed, so the base has
        // surely come to rest.
        for (int i = 0; i < 40; i++) t.Rotator.Rotate(AtYaw(targetYaw), false, false);
        // It stops within one step short of the limit (the dot gap falls under 0.05), never beyond it.
        Assert.InRange(Yaw(t.Base) * MathF.Sign(limitYaw), MathF.Abs(limitYaw) - 3.01f, MathF.Abs(limitYaw));
        Assert.False(t.W.baseWeaponHasTarget);
        Assert.False(t.Rotator.HasTarget());
    }

    /// <summary>
    /// The base is held still so that only pitch changes. The aim is the target's height of 6 plus
    /// an offset of 0.75, less the base's height of 1, which makes the 5.75 used below.
    /// </summary>
    [Fact]
    public void BarrelPitchesAtFlyingTargetsWithinItsLimitAndReturnsToRestInHalfASecond()
    {
        Turret t = Build(edit: r => r.shouldRotateBase = false);
        Vector3 high = new(0f, 6f, 10f);
        t.Rotator.Rotate(high, true, true);
        Assert.Equal(3f, Pitch(t.Barrel), 3);
        for (int i = 0; i < 40; i++) t.Rotator.Rotate(high, true, true);
        // Aim is 5.75 above the barrel at 10 along: about 30 degrees, the dot limit 0.5 of the up axis.
        Assert.Equal(30f, Pitch(t.Barrel), 0);
        Assert.True(t.Rotator.HasTarget());

        // Back to a ground fight: the barrel tweens to rest.
        t.Rotator.Rotate(new Vector3(0f, 0f, 10f), false, false);
        Assert.True(t.W.weaponHasTween);
        // Halfway through the half second the barrel must be somewhere between raised and level;
        // after 0.55 seconds in all the tween is over.
        t.B.Host.StepSeconds(0.25f);
        Assert.InRange(Pitch(t.Barrel), 1f, 29f);
        t.B.Host.StepSeconds(0.3f);
        Assert.False(t.W.weaponHasTween);
        Assert.True(t.W.weaponHasTarget);
        Assert.Equal(0f, Pitch(t.Barrel), 3);
    }

    [Fact]
    public void ABarrelPivotAheadOfItsFrameAimsFromThePivotAndStaysOnTarget()
    {
        // A long-nosed rig: the barrel pivots 3 units ahead of the frame its pitch is measured against.
        Turret t = Build(edit: r =>
        {
            r.shouldRotateBase = false;
            // From its pivot the barrel has to rise about 44 degrees, a sine near 0.69, which the
            // usual limit of 0.5 would not allow.
            r.weapons[0].maxDotX = 0.9f;
        }, barrelPivot: new Vector3(0f, 0f, 3f));
        var plane = new Vector3(0f, 7f, 10f);
        for (int i = 0; i < 60; i++) t.Rotator.Rotate(plane, true, true);
        // The barrel has settled by now, so ten further calls catch an on-target flag that
        // flickers from one step to the next.
        for (int i = 0; i < 10; i++)
        {
            t.Rotator.Rotate(plane, true, true);
            Assert.True(t.Rotator.HasTarget(), $"off target on step {i}");
        }
        Vector3 aim = plane + new Vector3(0f, t.Rotator.targetIncrPosY, 0f);
        Vector3 want = Vector3.Normalize(aim - t.Barrel.Position);
        // Measured from the frame the aim would be about 34 degrees up, from the pivot about 44. A
        // dot above 0.999 allows under 3 degrees of error, so only aiming from the pivot passes.
        Assert.True(Vector3.Dot(want, t.Barrel.Forward) > 0.999f, $"barrel points {t.Barrel.Forward}, the aim lies {want}");
    }

    /// <summary>
    /// The point lies about 80 degrees up, well beyond the barrel's 30. Unlike the base at its yaw
    /// limit, a barrel stopped by its pitch limit still reports a target.
    /// </summary>
    [Fact]
    public void PitchLimitStillCountsAsOnTarget()
    {
        Turret t = Build(edit: r => r.shouldRotateBase = false);
        for (int i = 0; i < 60; i++) t.Rotator.Rotate(new Vector3(0f, 30f, 5f), true, true);
        Assert.InRange(Pitch(t.Barrel), 26.99f, 30f);
        Assert.True(t.W.weaponHasTarget);
    }

    /// <summary>
    /// Goes through the hub, so it also shows that the troop-wide reset reaches the rotator. Both
    /// parts are turned first, and local rotations are compared because rest is relative to the
    /// parent.
    /// </summary>
    [Fact]
    public void ResetRestoresTheRestPose()
    {
        Turret t = Build();
        for (int i = 0; i < 5; i++) t.Rotator.Rotate(new Vector3(5f, 8f, 10f), true, true);
        t.Troop.Hub().ResetEverything();
        Assert.Equal(Quaternion.Identity, t.Base.LocalRotation);
        Assert.Equal(Quaternion.Identity, t.Barrel.LocalRotation);
        Assert.False(t.W.weaponRotated || t.W.weaponHasTarget || t.W.baseWeaponHasTarget);
    }

    /// <summary>
    /// 25 is half of 50, and 5.375 is halfway between 0.75 and 10. The same line would give 1.675
    /// at 5 units, but there the offset stays at 0.75.
    /// </summary>
    [Fact]
    public void AimHeightVariesWithDistance()
    {
        Turret t = Build(edit: r => r.shouldChangeRotPerDistance = true);
        t.Rotator.Rotate(new Vector3(0f, 0f, 25f), false, false);
        Assert.Equal(5.375f, t.Rotator.targetIncrPosY, 3);
        t.Rotator.Rotate(new Vector3(0f, 0f, 50f), false, true);
        Assert.Equal(10f, t.Rotator.targetIncrPosY, 3);
        t.Rotator.Rotate(new Vector3(0f, 0f, 5f), false, false);
        Assert.Equal(0.75f, t.Rotator.targetIncrPosY, 3);
    }

    /// <summary>
    /// Speed 20 turns 1 degree per call and the post stands 25 degrees aside, inside the yaw limit.
    /// It is 10 units away with a reach of 50, so the turret alone keeps the troop in IDLE at
    /// first.
    /// </summary>
    [Fact]
    public void TroopAttacksOnlyOnceItsTurretBears()
    {
        Turret t = Build(rotateSpeed: 20f);
        HeadlessBattle b = t.B;
        t.Troop.Movement().hitDistance = 50f;
        Entity post = b.Soldier("Post", x =>
        {
            x.isStationary = true;
            x.damage = 0f;
        });
        b.Place(post, false, AtYaw(25f));
        b.Begin();
        BotMovement m = t.Troop.Movement();
        m.CheckForTarget();
        m.FindMovementState();
        Assert.Equal(MovementState.IDLE, m.currentMovementState);
        b.Host.StepUntil(() => m.currentMovementState == MovementState.ATTACK, 200);
        Assert.Equal(MovementState.ATTACK, m.currentMovementState);
        Assert.True(t.Rotator.HasTarget());
    }

    /// <summary>
    /// A rotator without weapons answers false, while a troop lacking the component answers true,
    /// so plain troops aren't held back from attacking.
    /// </summary>
    [Fact]
    public void NoTurretsMeansNoTargetButNoRotatorMeansAlwaysOnTarget()
    {
        var b = new HeadlessBattle();
        Entity t = b.Soldier();
        t.AddComponent(new WeaponRotator());
        BotInfo with = b.Place(t, true, Vector3.Zero);
        BotInfo without = b.Place(b.Soldier("Plain"), true, Vector3.One);
        Assert.False(with.Hub().HasTarget());
        Assert.True(without.Hub().HasTarget());
    }
}
