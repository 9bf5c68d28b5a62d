/*
 * Covers what makes an animator advance, hold or start over: culling, time scale, being switched
 * off, Rebind and its place in the frame. Tests step a scene by whole frames at 60 a second and
 * compare state, normalized time, bone rotations and recorded events. A bone rotation still at
 * identity is the sign that no pose was written. Whether a body counts as seen depends on the last
 * drawn frame set on its renderer.
 */
using System.Numerics;
using Warhold.Platform.Animation;

namespace Warhold.Platform.Tests.Animation;

public sealed class AnimatorLifecycleTests
{
    /// <summary>
    /// "Move" is set before the first step, so an animator that is allowed to advance leaves "Idle"
    /// for "Run".
    /// </summary>
    private static AnimationFixture Running(AnimatorCullingMode mode)
    {
        var f = new AnimationFixture(SoldierController.Build());
        f.Animator.CullingMode = mode;
        f.Animator.SetBool("Move", true);
        return f;
    }

    [Fact]
    public void CullCompletelyFreezesEverythingWhileUnseen()
    {
        AnimationFixture f = Running(AnimatorCullingMode.CullCompletely);
        f.Step(60);
        // The parameter is set, yet after a full second unseen neither the transition nor the clip
        // time has moved. The drawn frames that follow pick it up from there.
        Assert.Equal("Idle", f.State);
        Assert.Equal(0f, f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Empty(f.Listener.Calls);
        f.StepSeen(30);
        Assert.Equal("Run", f.State);
        Assert.NotEmpty(f.Listener.Calls);
        Assert.NotEqual(0f, f.LegPitch);
    }

    [Fact]
    public void ARendererAddedAfterTheFirstUpdateStillDecidesCulling()
    {
        var c = new AnimatorController("Late");
        c.StateMachine.AddState("Walk", AnimationFixture.LegClip("Walk", 1f, 30f, loop: true));
        var host = new HeadlessHost();
        Scene scene = host.CreateScene("Late");
        Entity root = scene.CreateEntity("Troop");
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = c;
        animator.CullingMode = AnimatorCullingMode.CullCompletely;
        // These ten frames run with no renderer under the animator. They must not count: the 30
        // drawn frames alone make 0.5 of the 1 s clip, where 40 would make 0.67.
        host.Step(10);
        var body = scene.CreateEntity("Body", root.Transform).AddComponent<TestRenderer>();
        for (int i = 0; i < 30; i++)
        {
            body.LastDrawnFrame = host.Time.FrameCount;
            host.Step();
        }
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 2);
    }

    [Fact]
    public void CullUpdateTransformsKeepsTimeAndEventsButLeavesTheBonesAlone()
    {
        AnimationFixture f = Running(AnimatorCullingMode.CullUpdateTransforms);
        f.Step(60);
        Assert.Equal("Run", f.State);
        Assert.Equal(2, f.Listener.Count("Step")); // 1 s of a 0.5 s run with a step at 0.25
        // State and events have moved on, but the leg is still in its bind pose because nothing
        // drew the body.
        Assert.Equal(Quaternion.Identity, f.Leg.Transform.LocalRotation);
        f.StepSeen(2);
        Assert.NotEqual(Quaternion.Identity, f.Leg.Transform.LocalRotation);
    }

    [Fact]
    public void CulledBonesThatCarryAKeptTransformArePosedAsIfSeen()
    {
        var c = new AnimatorController("Aim");
        c.StateMachine.AddState("Swing", new AnimationClipBuilder("Swing", 1f).Looping(true)
            .Bone("Hips/LegL").Euler(0f, 0f, 0f, 0f).Euler(1f, 40f, 0f, 0f)
            .Bone("Hips/Spine/Arm").Euler(0f, 0f, 0f, 0f).Euler(1f, 0f, 60f, 0f)
            .Build());
        // Both rigs play the same controller but have their own scene and animator, so the culling
        // mode and the kept transform are the only differences.
        AnimationFixture Make(AnimatorCullingMode mode)
        {
            var f = new AnimationFixture(c);
            f.Animator.CullingMode = mode;
            return f;
        }
        AnimationFixture seen = Make(AnimatorCullingMode.AlwaysAnimate), culled = Make(AnimatorCullingMode.CullUpdateTransforms);
        Entity muzzle = culled.Scene.CreateEntity("Muzzle", culled.Arm.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        // The muzzle has no keys of its own; it moves because the arm above it does. Keeping it
        // posed therefore means posing the arm, while the leg, which is not on that path, stays
        // culled.
        culled.Animator.KeepPosed(muzzle.Transform);
        seen.Step(20);
        culled.Step(20);
        // Checked first, since two arms both left in the bind pose would pass the comparison
        // below.
        Assert.NotEqual(Quaternion.Identity, culled.Arm.Transform.LocalRotation);
        Assert.Equal(seen.Arm.Transform.LocalRotation, culled.Arm.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, culled.Leg.Transform.LocalRotation);

        // Kept through a rebind (a troop back from the pool), and the whole body catches up once seen.
        seen.Animator.Rebind();
        culled.Animator.Rebind();
        seen.Step(7);
        culled.Step(7);
        Assert.Equal(seen.Arm.Transform.LocalRotation, culled.Arm.Transform.LocalRotation);
        // Each rig takes one more frame, so both stand 8 frames after the rebind and the legs can
        // be compared exactly.
        culled.StepSeen(1);
        seen.Step();
        Assert.Equal(seen.Leg.Transform.LocalRotation, culled.Leg.Transform.LocalRotation);
    }

    [Fact]
    public void AlwaysAnimatePosesUnseen()
    {
        AnimationFixture f = Running(AnimatorCullingMode.AlwaysAnimate);
        f.Step(45);
        Assert.NotEqual(Quaternion.Identity, f.Leg.Transform.LocalRotation);
    }

    [Fact]
    public void TimeScaleZeroFreezesTimeTransitionsAndEvents()
    {
        AnimationFixture f = Running(AnimatorCullingMode.AlwaysAnimate);
        // Ten frames are 0.17 s, enough to be in "Run" but short of its step event at 0.25, so the
        // recorder must still be empty after the freeze.
        f.Step(10);
        float t = f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        Quaternion pose = f.Leg.Transform.LocalRotation;
        f.Host.Time.TimeScale = 0f;
        // Set while time stands still, the trigger has to wait through all 120 frames and then act
        // on the first frame that moves.
        f.Animator.SetTrigger("Die");
        f.Step(120);
        Assert.Equal("Run", f.State);
        Assert.Equal(t, f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(pose, f.Leg.Transform.LocalRotation);
        Assert.Empty(f.Listener.Calls);
        f.Host.Time.TimeScale = 1f;
        f.Step();
        Assert.Equal("Dead", f.State);

        // Unscaled animators (a paused menu) keep playing.
        f.Animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        f.Host.Time.TimeScale = 0f;
        f.Step(10);
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 0.1f);
    }

    [Fact]
    public void ASwitchedOffAnimatorHoldsItsPoseAndResumesWhereItWas()
    {
        AnimationFixture f = Running(AnimatorCullingMode.AlwaysAnimate);
        f.Step(10);
        Quaternion pose = f.Leg.Transform.LocalRotation;
        float t = f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        f.Animator.Enabled = false;
        f.Step(30);
        Assert.Equal(pose, f.Leg.Transform.LocalRotation);
        // Turning the whole entity off and on must not rewind the clip either.
        f.Root.SetActive(false);
        f.Root.SetActive(true);
        f.Animator.Enabled = true;
        f.Step();
        // The run clip lasts 0.5 s, so one frame of 1/60 s adds 2/60 of normalized time. Any of
        // the 30 frames spent switched off would show up as extra.
        Assert.Equal(t + 2f / 60f, f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void RebindRestoresParametersDefaultStateAndBindPoseAndFindsNewBones()
    {
        var c = new AnimatorController("Rig").AddBool("Move").AddFloat("Mult", 1f);
        AnimatorState idle = c.StateMachine.AddState("Idle", AnimationFixture.LegClip("I", 1f, 10f, true));
        // This clip lifts the hips to 2, away from their bind height of 1, and keys a tail that
        // the rig does not have yet. The missing bone is logged once and the rest of the clip
        // still plays.
        AnimatorState walk = c.StateMachine.AddState("Walk", new AnimationClipBuilder("W", 1f).Looping()
            .Bone("Hips").Position(0f, 0f, 2f, 0f).Position(1f, 0f, 2f, 0f)
            .Bone("Hips/Tail").Euler(0f, 0f, 45f, 0f).Euler(1f, 0f, 45f, 0f).Build());
        idle.AddTransition(walk).If("Move");
        var f = new AnimationFixture(c);
        f.Animator.SetBool("Move", true);
        f.Animator.SetFloat("Mult", 3f);
        f.Step(20);
        Assert.Equal("Walk", f.State);
        Assert.Equal(2f, f.Hips.Transform.LocalPosition.Y);
        Assert.Single(f.Warnings, w => w.Contains("Hips/Tail", StringComparison.Ordinal));

        // The tail must exist before Rebind, which is when bone paths are matched to the scene
        // again.
        Entity tail = f.Scene.CreateEntity("Tail", f.Hips.Transform);
        f.Animator.Rebind();
        // No frame is stepped before these checks: Rebind itself resets the parameters, the state
        // and the bones. "Mult" returns to the 1 it was declared with, not to zero.
        Assert.False(f.Animator.GetBool("Move"));
        Assert.Equal(1f, f.Animator.GetFloat("Mult"));
        Assert.Equal("Idle", f.State);
        Assert.Equal(new Vector3(0f, 1f, 0f), f.Hips.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, f.Leg.Transform.LocalRotation);

        f.Animator.SetBool("Move", true);
        f.Step(2);
        // Both tail keys hold 45 degrees, so the result does not depend on how far the clip has
        // played.
        Assert.Equal(45f, Rotation.ToEuler(tail.Transform.LocalRotation).Y, 1);
        // Bones the current clip does not key go back to their bind pose.
        Assert.Equal(Quaternion.Identity, f.Leg.Transform.LocalRotation);
    }

    [Fact]
    public void TheSameSeedAndOrdersGiveTheSamePosesAndDraws()
    {
        // Each call builds its own scene, controller and random source, so state carried over from
        // the first run would make the second differ.
        static string Run()
        {
            var f = new AnimationFixture(SoldierController.Build(fade: 0.1f));
            var random = new SeededRandom(11);
            var trace = new System.Text.StringBuilder();
            for (int i = 0; i < 600; i++)
            {
                if (i % 20 == 0)
                {
                    // The two draws share one random sequence; swapping them or adding another
                    // changes the orders for the rest of the run.
                    f.Animator.SetBool("Move", random.Chance(0.5f));
                    f.Animator.SetBool("Attack", random.Chance(0.4f));
                }
                f.Step();
                Quaternion q = f.Leg.Transform.LocalRotation;
                // Raw float bits are traced, so a difference too small to show in printed numbers
                // still fails the test.
                trace.Append(f.State).Append(BitConverter.SingleToInt32Bits(q.X)).Append(BitConverter.SingleToInt32Bits(q.W)).Append(';');
            }
            return trace.Append(string.Join(",", f.Listener.Calls)).ToString();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void AnimatorsAdvanceAfterUpdateSoParametersSetThereActTheSameFrame()
    {
        var f = new AnimationFixture(SoldierController.Build());
        var driver = f.Root.AddComponent<MoveDriver>();
        // Settles the animator with "Move" false, so the change to "Run" can only come from the
        // single frame after the flag is set.
        f.Step();
        driver.move = true;
        f.Step();
        Assert.Equal("Run", f.State);
    }

    private sealed class MoveDriver : Component
    {
        public bool move;

        /// <summary>
        /// The fixture adds the animator to the entity before this component, so an animator that
        /// advanced during Update in that order would still read the old value. The lookup needs an
        /// animator on the same entity.
        /// </summary>
        protected internal override void Update() => GetComponent<Animator>()!.SetBool("Move", move);
    }
}
