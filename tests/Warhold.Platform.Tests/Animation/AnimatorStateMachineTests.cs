/*
 * Drives the animator's state machine through small controllers: parameters are set, frames are
 * stepped at 60 per second, and the state name, normalised time, bone angles or warnings are read
 * back. A parameter change shows its effect on a later step, while Play changes the state at once,
 * so the order of setting, stepping and asserting matters. Expected leg angles come from clips
 * that turn the leg evenly from 0 to a given pitch over their length. Copies made from a template
 * are tested on a HeadlessHost directly, without the fixture.
 */
using System.Numerics;
using Warhold.Platform.Animation;

namespace Warhold.Platform.Tests.Animation;

public sealed class AnimatorStateMachineTests
{
    [Fact]
    public void HashesAreFnv1aOfTheNameAndStableAcrossRuns()
    {
        // The expected hashes are literals, so a hash that changed from one process to the next,
        // as string.GetHashCode does in .NET, would fail here.
        Assert.Equal(2133600820, Animator.StringToHash("Move"));
        Assert.Equal(1030302321, Animator.StringToHash("Die"));
    }

    [Fact]
    public void BoolsDriveTransitionsBothWaysAndTheLegFollowsTheClip()
    {
        var f = new AnimationFixture(SoldierController.Build());
        f.Step();
        Assert.Equal("Idle", f.State);
        f.Animator.SetBool("Move", true);
        f.Step();
        Assert.Equal("Run", f.State);
        // The frame that took the transition already counts towards the run, so 1 + 14 = 15 frames
        // give 0.25 s. One frame is worth about 2.7 degrees, so rounding to whole degrees still
        // catches a run that starts a frame late.
        f.Step(14); // 0.25 s into the 0.5 s run: half of the swing
        Assert.Equal(SoldierController.RunPitch / 2f, f.LegPitch, 0);
        // Clearing by hash what was set by name shows that both overloads reach the same
        // parameter.
        f.Animator.SetBool(Animator.StringToHash("Move"), false);
        f.Step();
        Assert.Equal("Idle", f.State);
        Assert.False(f.Animator.GetBool("Move"));
    }

    [Fact]
    public void ATriggerIsConsumedByTheTransitionThatUsesItAndOnlyOnce()
    {
        var f = new AnimationFixture(SoldierController.Build());
        f.Step();
        // Setting the trigger only stores it. The next step takes the any-state transition and
        // clears it, which is why it still reads as set before that step.
        f.Animator.SetTrigger("Die");
        Assert.True(f.Animator.IsTriggerSet(Animator.StringToHash("Die")));
        f.Step();
        Assert.Equal("Dead", f.State);
        Assert.False(f.Animator.IsTriggerSet(Animator.StringToHash("Die")));
        f.Step(30);
        float deadTime = f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;

        // Dying again does not restart the death: the any-state transition never leads to the state it is in.
        f.Animator.SetTrigger("Die");
        f.Step();
        Assert.Equal("Dead", f.State);
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > deadTime);
        // No transition used this second trigger, so it stays pending until ResetTrigger clears it
        // by hand.
        Assert.True(f.Animator.IsTriggerSet(Animator.StringToHash("Die")));
        f.Animator.ResetTrigger("Die");
        Assert.False(f.Animator.IsTriggerSet(Animator.StringToHash("Die")));
    }

    /// <summary>
    /// The conditions on one transition must all hold. Speed 0.9 with mode 1 fails the run's Mode
    /// == 0 but passes both walk conditions; mode 2 fails both transitions, and so does speed 0.05,
    /// so those rows stay in Idle.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0, "Idle")]
    [InlineData(0.3f, 0, "Walk")]
    [InlineData(0.9f, 0, "Run")]
    [InlineData(0.9f, 1, "Walk")]
    [InlineData(0.9f, 2, "Idle")]
    public void FloatAndIntConditionsPickTheState(float speed, int mode, string expected)
    {
        var c = new AnimatorController("Blend").AddFloat("Speed").AddInt("Mode");
        // The state added first is the one the machine starts in.
        AnimatorState idle = c.StateMachine.AddState("Idle", AnimationFixture.LegClip("I", 1f, 0f, true));
        AnimatorState walk = c.StateMachine.AddState("Walk", AnimationFixture.LegClip("W", 1f, 20f, true));
        AnimatorState run = c.StateMachine.AddState("Run", AnimationFixture.LegClip("R", 1f, 40f, true));
        // At speed 0.9 and mode 0 both transitions qualify, and the run wins because it was added
        // first. Swapping these two lines would turn that row into Walk.
        idle.AddTransition(run).Greater("Speed", 0.5f).Equal("Mode", 0);
        idle.AddTransition(walk).Greater("Speed", 0.1f).NotEqual("Mode", 2);
        var f = new AnimationFixture(c);
        f.Animator.SetFloat("Speed", speed);
        f.Animator.SetInt("Mode", mode);
        f.Step(2);
        Assert.Equal(expected, f.State);
        Assert.Equal(speed, f.Animator.GetFloat("Speed"));
        Assert.Equal(mode, f.Animator.GetInt("Mode"));
    }

    [Fact]
    public void ExitTimeWaitsForTheSourceToPlayThatFarEvenWhenTheConditionHoldsEarlier()
    {
        var c = new AnimatorController("Exit").AddBool("Go");
        AnimatorState shot = c.StateMachine.AddState("Attack", AnimationFixture.LegClip("Shot", 0.5f, 30f, loop: false));
        AnimatorState idle = c.StateMachine.AddState("Idle", AnimationFixture.LegClip("I", 1f, 0f, true));
        AnimatorState walk = c.StateMachine.AddState("Walk", AnimationFixture.LegClip("W", 1f, 0f, true));
        // This transition has no condition, so the exit time alone fires it, at the end of the 0.5
        // s shot.
        shot.AddTransition(idle).WithExitTime(1f);
        // A looping walk leaves at 60 % of a pass once asked to.
        idle.AddTransition(walk).If("Go").WithExitTime(0.6f);
        var f = new AnimationFixture(c);
        f.StepUntilState("Idle", out int framesToIdle);
        Assert.InRange(framesToIdle, 30, 32); // 0.5 s at 60 frames per second
        // Go is set soon after Idle begins, far short of 0.6 of its 1 s pass, so the state must
        // hold although the condition is already true.
        f.Animator.SetBool("Go", true);
        f.Step(10);
        Assert.Equal("Idle", f.State);
        f.StepUntilState("Walk", out int framesToWalk);
        // 0.6 of a 1 s pass is 36 frames, and 10 of them were already stepped above, which leaves
        // about 26. The range allows for the frame on which a transition is noticed.
        Assert.InRange(framesToWalk, 24, 28); // reached 0.6 of the idle pass
    }

    [Fact]
    public void ACrossfadeBlendsBothPosesForItsDurationThenSettles()
    {
        var f = new AnimationFixture(SoldierController.Build(fade: 0.2f));
        f.Step(30); // idle half way: pitch 5
        f.Animator.SetBool("Move", true);
        f.Step();
        Assert.True(f.Animator.IsInTransition(0));
        // While a fade runs, the state being left still counts as the current one and the target
        // is reported as the next.
        Assert.Equal("Idle", f.State);
        Assert.True(f.Animator.GetNextAnimatorStateInfo(0).IsName("Run"));
        // With the frame that began the fade this makes 6 frames, or 0.1 s. Idle has then played
        // 36 frames, giving 6 degrees, and the run 0.1 s of its 0.5 s, giving 40 * 0.2 = 8.
        f.Step(5);
        // 0.1 s into a 0.2 s fade: idle at 6 degrees, run at 8, half of each.
        Assert.Equal(7f, f.LegPitch, 1);
        Assert.Equal(0.6f, f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
        // This brings the fade to 12 frames, its full 0.2 s, so the run becomes current and the
        // next state is empty.
        f.Step(6);
        Assert.False(f.Animator.IsInTransition(0));
        Assert.Equal("Run", f.State);
        Assert.True(f.Animator.GetNextAnimatorStateInfo(0).IsEmpty);
    }

    [Fact]
    public void EnteringTheSubMachineCallsItsBehaviourFirstThenEntryPicksTheDrawnState()
    {
        var authored = new PickAttack();
        var f = new AnimationFixture(SoldierController.Build(picker: authored));
        f.Step();
        f.Animator.SetBool("Attack", true);
        f.Step();
        PickAttack picker = f.Animator.GetBehaviours<PickAttack>().Single();
        // The animator works on its own instance of the behaviour, so the counts must be read from
        // that instance; the authored object records no draws.
        Assert.NotSame(authored, picker);
        Assert.Empty(authored.drawn);
        Assert.Equal(1, picker.enters);
        // The id is drawn from 0 to 2 while the states are numbered from 1. The name matches only
        // if the behaviour sets RandomAttackID before the entry transitions are evaluated.
        Assert.Equal($"Attack{picker.drawn[0] + 1}", f.State);

        // Every attack pass re-enters the machine and draws again; stopping leaves it once.
        f.StepSeconds(3.05f);
        Assert.Equal(4, picker.enters);
        for (int i = 0; i < picker.drawn.Count; i++) Assert.InRange(picker.drawn[i], 0, 2);
        Assert.Equal($"Attack{picker.drawn[^1] + 1}", f.State);
        Assert.Equal(3, picker.exits);
        f.Animator.SetBool("Attack", false);
        f.Step();
        Assert.Equal("Idle", f.State);
        Assert.Equal(4, picker.exits);
    }

    [Fact]
    public void SpeedMultiplierParameterScalesTheStateTime()
    {
        var f = new AnimationFixture(SoldierController.Build());
        f.Animator.SetBool("Move", true);
        f.Step();
        f.Animator.SetFloat("MovementSpeedMultiplier", 2f);
        f.Step(60);
        AnimatorStateInfo info = f.Animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(2f, info.SpeedMultiplier);
        // Normalised time counts passes and keeps growing beyond 1 in a looping state. The single
        // frame played before the multiplier changed adds about 0.03, which rounding to one
        // decimal absorbs.
        Assert.Equal(4f, info.NormalizedTime, 1); // one second at twice the speed over a 0.5 s clip
    }

    [Fact]
    public void PlayJumpsToAStateAndUnknownNamesAreReportedOnceWithoutThrowing()
    {
        var f = new AnimationFixture(SoldierController.Build());
        f.Step();
        // Move must be true for the later check on Run, because the run returns to Idle on the
        // next step when Move is false.
        f.Animator.SetBool("Move", true);
        f.Animator.Play("Base Layer.Attack.Attack2");
        // The state is checked before any step. Attack is false here, so a step would take the
        // transition from Attack2 to Idle.
        Assert.Equal("Attack2", f.State);
        f.Animator.Play("Run");
        f.Step();
        Assert.Equal("Run", f.State);

        f.Animator.Play("Nope");
        f.Animator.SetBool("Nope", true);
        f.Animator.SetBool("Nope", true);
        f.Animator.SetFloat("Move", 1f);
        f.Animator.SetFloat("AttackSpeedMultiplier", float.NaN);
        Assert.Equal(1f, f.Animator.GetFloat("AttackSpeedMultiplier"));
        // Five bad calls give four warnings: the unknown state, the unknown parameter once
        // although it was set twice, the float written to a bool, and the NaN, which leaves the
        // old value of 1 in place.
        Assert.Equal(4, f.Warnings.Count);
        Assert.Equal("Run", f.State);
    }

    [Fact]
    public void AnOverrideLayerWritesOnlyItsMaskedBranch()
    {
        AnimatorController c = SoldierController.Build();
        // The mask lets through the spine and what hangs below it. The clip also keys the left
        // leg, which lies outside the mask, so a leaking layer would show up as 45 degrees of yaw
        // on the leg.
        AnimatorControllerLayer aim = c.AddLayer("Aim", 1f, new AvatarMask("Hips/Spine"));
        aim.StateMachine.AddState("Aim", new AnimationClipBuilder("AimArm", 1f).Looping()
            .Bone("Hips/Spine/Arm").Euler(0f, 0f, 90f, 0f).Euler(1f, 0f, 90f, 0f)
            .Bone("Hips/LegL").Euler(0f, 0f, 45f, 0f).Euler(1f, 0f, 45f, 0f).Build());
        var f = new AnimationFixture(c);
        f.Step(30);
        Assert.Equal(90f, Rotation.ToEuler(f.Arm.Transform.LocalRotation).Y, 1);
        Assert.Equal(0f, AnimationFixture.Signed(Rotation.ToEuler(f.Leg.Transform.LocalRotation).Y), 1);
        Assert.Equal(5f, f.LegPitch, 0);
        // Layer 0 is the base and 1 the added one. Half weight puts the arm midway between 0 and
        // 90 degrees.
        f.Animator.SetLayerWeight(1, 0.5f);
        f.Step();
        Assert.Equal(45f, Rotation.ToEuler(f.Arm.Transform.LocalRotation).Y, 1);
    }

    [Fact]
    public void CopiesOfATemplateAnimateOnTheirOwn()
    {
        var host = new HeadlessHost();
        host.CreateScene("Battle");
        Entity template = host.Runtime.Templates.CreateEntity("Soldier");
        // Clips address bones by path, as in Hips/LegL, so these names and their nesting have to
        // match for the leg to move.
        Entity hips = host.Runtime.Templates.CreateEntity("Hips", template.Transform);
        host.Runtime.Templates.CreateEntity("LegL", hips.Transform);
        template.AddComponent<Animator>().Controller = SoldierController.Build();
        Entity a = host.Runtime.Instantiate(template);
        Entity b = host.Runtime.Instantiate(template);
        // Only the first copy is told to move. Parameters shared between copies would send the
        // second into Run as well.
        a.GetComponent<Animator>()!.SetBool("Move", true);
        host.Step(10);
        Assert.True(a.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.True(b.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.NotEqual(a.FindDeep("LegL")!.Transform.LocalRotation, b.FindDeep("LegL")!.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, template.FindDeep("LegL")!.Transform.LocalRotation);
    }
}
