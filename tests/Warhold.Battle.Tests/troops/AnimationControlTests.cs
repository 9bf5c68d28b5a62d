/*
 * Drives troop animation by hand and reads the results from the animator's parameters. The tests
 * place a soldier or a ram in a headless battle, mostly switch its movement component off so that
 * a state they set stays put, and call Animate themselves. Further tests cover death, reset and
 * stats, the delayed start of a ram's crew, and the route from animation events to the attack
 * dispatcher. The last one checks from which band of numbers the random attack clips are drawn.
 */
using System.Numerics;
using Warhold.Battle.Tests.Battle;
using Warhold.Catalogue;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Platform.Animation;
using Warhold.Shared;
using Warhold.TestSupport;
using Warhold.Troops;

namespace Warhold.Battle.Tests.Troops;

public sealed class AnimationControlTests
{
    /// <summary>
    /// The callback edits the template before Place, because the placed troop is a copy and takes
    /// over only what the template holds by then. The single step lets the battle run a frame
    /// before the test looks at it.
    /// </summary>
    private static (HeadlessBattle B, BotInfo Troop) Soldier(Action<Entity>? template = null)
    {
        var b = new HeadlessBattle();
        Entity t = b.Soldier("Soldier");
        template?.Invoke(t);
        BotInfo info = b.Place(t, true, Vector3.Zero);
        b.Host.Step(1);
        return (b, info);
    }

    private static Animator AnimatorOf(BotInfo b) => b.troopEntity.GetComponent<Animator>()!;

    [Fact]
    public void StatesSetTheAnimatorParameters()
    {
        var (_, t) = Soldier();
        BotMovement m = t.Movement();
        // Otherwise the component could replace the state set below before Animate reads it.
        m.Enabled = false;
        var anim = t.troopEntity.GetComponent<BotAnimation>()!;
        Animator a = AnimatorOf(t);
        (bool Move, int Speed, bool Attack) Read() => (a.GetBool("Move"), a.GetInt("Speed"), a.GetBool("Attack"));
        m.currentMovementState = MovementState.MOVE_FORWARD;
        anim.Animate();
        Assert.Equal((true, 1, false), Read());
        m.currentMovementState = MovementState.RUN;
        anim.Animate();
        // A run has Speed 0, the same as standing still; only Move tells the two apart. Walking
        // forward is the one with Speed 1.
        Assert.Equal((true, 0, false), Read());
        m.currentMovementState = MovementState.ATTACK;
        anim.Animate();
        Assert.Equal((false, 0, true), Read());
        m.currentMovementState = MovementState.IDLE;
        anim.Animate();
        Assert.Equal((false, 0, false), Read());
        m.currentMovementState = MovementState.EVADE;
        anim.Animate();
        Assert.True(a.IsTriggerSet(AnimationHash.EVADE));
    }

    [Fact]
    public void AttackVariantIsRefreshedAtMostOncePerSecond()
    {
        var (b, t) = Soldier();
        BotMovement m = t.Movement();
        m.Enabled = false;
        var anim = t.troopEntity.GetComponent<BotAnimation>()!;
        // Collects the distinct times of a refresh, so the size of the set is the number of
        // refreshes.
        var refreshes = new HashSet<float>();
        for (int i = 0; i < 180; i++)
        {
            m.currentMovementState = MovementState.ATTACK;
            anim.Animate();
            refreshes.Add(anim.lastTime_attackID);
            b.Host.Step(1);
        }
        // 180 steps are 3 s. One refresh a second makes 3, and a fourth fits when the last falls
        // just inside the window.
        Assert.InRange(refreshes.Count, 3, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeathTouchesTheAnimatorOnlyWithADeathClip(bool hasDieAnimation)
    {
        var (b, t) = Soldier(e => e.GetComponent<BotAnimation>()!.hasDieAnimation = hasDieAnimation);
        Animator a = AnimatorOf(t);
        b.Begin();
        t.Movement().Enabled = false;
        t.Movement().currentMovementState = MovementState.RUN;
        t.Hub().Animate();
        // Set to a value other than the one a death clip needs, so that both a change and the lack
        // of one can be seen.
        a.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        t.Movement().Die(Vector3.Zero, 0f);
        // With a clip, death clears Move, sets the trigger and animates even off screen. Without
        // one, the animator must stay exactly as it was.
        Assert.Equal(!hasDieAnimation, a.GetBool("Move"));
        Assert.Equal(hasDieAnimation, a.IsTriggerSet(AnimationHash.DIE));
        Assert.Equal(hasDieAnimation ? AnimatorCullingMode.AlwaysAnimate : AnimatorCullingMode.CullUpdateTransforms, a.CullingMode);
    }

    [Fact]
    public void ResetRebindsAnimatesOnlyWhenVisibleAndSwitchesOn()
    {
        var (_, t) = Soldier();
        Animator a = AnimatorOf(t);
        // The animator is first put into a used state, a parameter set and the component off, so
        // that the reset has something to undo.
        a.SetBool("Move", true);
        a.Enabled = false;
        t.Hub().ResetAnimator();
        Assert.True(a.Enabled);
        Assert.False(a.GetBool("Move"));
        Assert.Equal(AnimatorCullingMode.CullUpdateTransforms, a.CullingMode);
    }

    [Fact]
    public void StatsSetTheAnimationSpeedMultipliers()
    {
        var (_, t) = Soldier();
        // The 50 must arrive as both full and current health, 1.25 and 0.8 as the attack and
        // movement multipliers, and 4 as the run speed.
        t.Hub().InitializeStats(new StatsFinal(50f, 7f, 1f, 4f, 3f, 0, 1.25f, 0.8f), 2);
        Animator a = AnimatorOf(t);
        Assert.Equal((1.25f, 0.8f), (a.GetFloat("AttackSpeedMultiplier"), a.GetFloat("MovementSpeedMultiplier")));
        Assert.Equal((2, 50f, 50f), (t.Hub().level, t.Movement().health, t.Movement().m_health));
        var loco = t.troopEntity.GetComponent<BasicMovement>()!;
        Assert.Equal((4f, 2f), (loco.runSpeed, loco.walkSpeed));
    }

    [Fact]
    public void RamCrewsStartFiringOneAfterAnotherAndStopWhenTheAttackEnds()
    {
        var b = new HeadlessBattle();
        Entity t = b.Soldier("Ram", x => x.locomotion = FixtureLocomotion.Ram);
        // The standard component goes first, so that the ram's own is the one that animates this
        // troop.
        t.Destroy<BotAnimation>();
        var crews = new Animator[3];
        for (int i = 0; i < 3; i++)
        {
            // The crews are made as children of the template, so that Place copies them along with
            // it.
            Entity crew = b.Runtime.Templates.CreateEntity("Crew" + i, t.Transform);
            crews[i] = crew.AddComponent(new Animator { Controller = FixtureAnimation.Controller(0.4f, true) });
        }
        t.AddComponent(new BotAnimation_Ram { humanAnimators = crews, minAttackDelay = 0f, maxAttackDelay = 0.5f });
        BotInfo info = b.Place(t, true, Vector3.Zero);
        Animator[] copies = info.troopEntity.GetComponent<BotAnimation_Ram>()!.humanAnimators;
        // The placed ram must refer to its own crew; animators still belonging to the template
        // would move nobody in the battle.
        Assert.DoesNotContain(copies, c => crews.Contains(c));
        BotMovement m = info.Movement();
        m.Enabled = false;
        var anim = info.troopEntity.GetComponent<BotAnimation_Ram>()!;
        b.Host.Step(1);
        m.currentMovementState = MovementState.ATTACK;
        anim.Animate();
        // Unlike a soldier, the ram keeps Move on while it attacks.
        Assert.True(AnimatorOf(info).GetBool("Move"));
        // Long enough even if the three crews wait the longest delay, 0.5 s, one after the other.
        b.Host.StepSeconds(1.5f);
        Assert.All(copies, c => Assert.True(c.GetBool("Attack")));

        m.currentMovementState = MovementState.IDLE;
        anim.Animate();
        m.currentMovementState = MovementState.ATTACK;
        anim.Animate();
        // Only one step passes before the attack ends, so crew starts may still be pending. The
        // long wait that follows shows that none of them fires late.
        b.Host.Step(1);
        m.currentMovementState = MovementState.IDLE;
        anim.Animate();
        b.Host.StepSeconds(1.5f);
        Assert.All(copies, c => Assert.False(c.GetBool("Attack")));
    }

    [Fact]
    public void AnimationEventsReachTheAttackDispatcherAndTheHub()
    {
        var (b, t) = Soldier(e =>
        {
            // The fixture's dispatcher is removed first, so that the events reach the recording
            // one.
            e.Destroy<FixtureAttack>();
            e.AddComponent(new RecordingAttack());
        });
        var attack = t.troopEntity.GetComponent<RecordingAttack>()!;
        var events = t.troopEntity.GetComponent<AnimationEventListener>()!;
        BotMovement m = t.Movement();
        // Moves game time away from zero, so that a stamped attack time differs from an unset one.
        b.Host.StepSeconds(1f);

        // Drops whatever the battle itself called during that second.
        attack.calls.Clear();
        events.AnimationEvent_AttackMelee();
        Assert.Equal(b.Runtime.Time.GameTime, m.lastTime_Attack);
        // Puts the time far back, so that the last assertion can tell that a ranged event stamps
        // it anew.
        m.lastTime_Attack = -100f;
        events.attackRangedWeapon = 3;
        events.AnimationEvent_AttackRanged();
        events.AnimationEvent_AttackRanged_NoWait();
        events.AnimationEvent_AttackRanged12();
        events.attackRangedWeapon = 0;
        events.AnimationEvent_AttackRanged_NoWait();
        events.attackRangedWeapon = 9;
        events.AnimationEvent_AttackRanged();
        events.AnimationEvent_Reload2();
        events.AnimationEvent_ResetMelee1();
        // The list must match in full and in order, so an event that leads to no call counts as
        // much as one that does: eight events are raised above and seven calls recorded.
        Assert.Equal(new[] { "Attack_Melee", "Attack_Ranged3(True)", "Attack_Ranged1(True)", "Attack_Ranged2(True)", "Attack_Ranged", "Reload(2)", "Reset_Melee1" }, attack.calls);
        Assert.Equal(b.Runtime.Time.GameTime, m.lastTime_Attack);
    }

    [Theory]
    [InlineData(2, new[] { 3, 4 })]
    [InlineData(1, new[] { 0, 1, 2 })]
    [InlineData(0, new[] { 0, 1, 2, 3, 4, 5 })]
    public void RandomAttackClipIsDrawnFromTheBandOfTheAttackVariant(int attackID, int[] allowed)
    {
        var (_, t) = Soldier();
        Animator a = AnimatorOf(t);
        // Variant 1 selects the first band and variant 2 the second, with the upper end left out:
        // 3 to 5 gives 3 and 4. Variant 0 has no band and draws from the whole range, 0 to 5.
        var pick = new RandomAnim_Attack
        {
            range = 6,
            attackAnimRanges = new[] { new AttackAnimRange { minRange = 0, maxRange = 3 }, new AttackAnimRange { minRange = 3, maxRange = 5 } },
        };
        a.SetInt("AttackID", attackID);
        var seen = new HashSet<int>();
        // With 200 draws from at most six values, the chance of missing one is negligible.
        for (int i = 0; i < 200; i++)
        {
            pick.OnStateMachineEnter(a, 0);
            seen.Add(a.GetInt("RandomAttackID"));
        }
        // Sorted because a set has no order. Equality demands that every allowed value was drawn
        // and no other.
        Assert.Equal(allowed, seen.Order());

        var death = new RandomAnim_Death { range = 2 };
        death.OnStateMachineEnter(a, 0);
        Assert.InRange(a.GetInt("RandomDeathID"), 0, 1);
    }
}

internal static class EntityTestExtensions
{
    /// <summary>
    /// The component must be present: the lookup result goes to the runtime without a null check.
    /// </summary>
    public static void Destroy<T>(this Entity e) where T : Component => e.Runtime.Destroy(e.GetComponent<T>()!);
}
