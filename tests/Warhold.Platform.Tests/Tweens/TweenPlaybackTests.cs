/*
 * Tests the life of a single tween, from its start value through delay, easing, loops and pausing
 * to its end or kill. Most tests create a TweenWorld, start tweens on transforms, probes or plain
 * getters and setters, step a counted number of frames and then read the target and the callback
 * counters. At 60 frames per second, 0.5 s is 30 frames, and several tests stop one frame early to
 * prove the exact ending. The later ones cover destroyed targets, throwing setters and tweens
 * started from callbacks or from another system's step.
 */
using System.Numerics;
using Warhold.Platform.Tweens;

namespace Warhold.Platform.Tests.Tweens;

public sealed class TweenPlaybackTests
{
    [Fact]
    public void DelayedMoveReadsItsStartWhenTheDelayEndsAndLandsOnTheExpectedFrame()
    {
        var w = new TweenWorld();
        Transform t = w.Thing();
        int completed = 0, killed = 0, started = 0;
        Tween tween = t.MoveTo(new Vector3(10f, 0f, 0f), 0.5f).SetDelay(0.25f).SetEase(Ease.Linear)
            .OnStart(() => started++).OnComplete(() => completed++).OnKill(() => killed++);

        w.Step(10);
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.Equal(0, started);
        t.Position = new Vector3(2f, 0f, 0f); // moved during the delay: the tween starts from here

        w.Step(20); // 0.25 s delay + 0.25 s of 0.5 s
        Assert.Equal(1, started);
        // Half way from 2 to 10 is 6. A start value read when the tween was created would give 5.
        Assert.Equal(6f, t.Position.X, 3);

        w.Step(14); // frame 44: one frame short
        Assert.True(tween.IsActive);
        Assert.True(t.Position.X < 10f);

        w.Step(1); // frame 45 = 0.75 s
        Assert.Equal(new Vector3(10f, 0f, 0f), t.Position);
        Assert.False(tween.IsActive);
        w.Step(30);
        // OnKill also runs after a normal completion, and each callback runs once, even with 30
        // more frames.
        Assert.Equal((1, 1, 1), (started, completed, killed));
    }

    [Fact]
    public void DefaultEaseIsOutQuadAndSettablePerRuntime()
    {
        var a = new TweenWorld();
        var b = new TweenWorld();
        // Set before b's tween is created. World a keeps OutQuad, which shows that the default
        // belongs to one runtime and is not shared.
        b.Tweens.DefaultEase = Ease.Linear;
        Transform ta = a.Thing(), tb = b.Thing();
        ta.LocalMoveTo(new Vector3(0f, 4f, 0f), 1f);
        tb.LocalMoveTo(new Vector3(0f, 4f, 0f), 1f);
        a.Step(30);
        b.Step(30);
        Assert.Equal(3f, ta.LocalPosition.Y, 3); // out-quad at half time: 3/4 of the way
        Assert.Equal(2f, tb.LocalPosition.Y, 3);
        Assert.Equal(Ease.OutQuad, a.Tweens.DefaultEase);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillStopsWhereItStandsOrAtTheEnd(bool complete)
    {
        var w = new TweenWorld();
        Transform t = w.Thing();
        int completed = 0, killed = 0;
        Tween tween = t.ScaleTo(3f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++).OnKill(() => killed++);
        w.Step(30);
        tween.Kill(complete);
        // Read right after the kill, so the 60 frames that follow would reveal a tween that still
        // writes. Half of the linear way from 1 to 3 is 2.
        Vector3 expected = complete ? new Vector3(3f) : t.LocalScale;
        Assert.False(tween.IsActive);
        w.Step(60);
        Assert.Equal(expected, t.LocalScale);
        Assert.Equal(complete ? 1 : 0, completed);
        Assert.Equal(1, killed);
        if (!complete) Assert.Equal(2f, t.LocalScale.X, 3);
        tween.Kill(true); // an ended handle does nothing
        Assert.Equal(complete ? 1 : 0, completed);
    }

    [Fact]
    public void AKeptHandleCannotSteerTheTweenThatReusesItsObject()
    {
        var w = new TweenWorld();
        Transform t = w.Thing();
        // Lasts six frames, so ten end it and put its object back in the pool.
        Tween old = t.MoveTo(Vector3.One, 0.1f);
        w.Step(10);
        Assert.False(old.IsActive);

        Tween fresh = t.MoveTo(new Vector3(5f, 0f, 0f), 1f);
        Assert.Same(old.Raw, fresh.Raw); // the pooled object came back
        // The old handle points at the same object as the fresh one, yet these calls must do
        // nothing. If the kill, pause or delay got through, the fresh move could not reach its
        // target in 60 frames.
        old.Kill();
        old.Pause();
        old.SetDelay(5f);
        Assert.True(fresh.IsPlaying);
        w.Step(60);
        Assert.Equal(new Vector3(5f, 0f, 0f), t.Position);
    }

    [Fact]
    public void PauseHoldsAndPlayResumes()
    {
        var w = new TweenWorld();
        var v = new VolumeProbe();
        // The probe is a plain object outside any scene, so FadeTo has no entity to lead it to a
        // runtime and needs a current one.
        w.Host.Runtime.MakeCurrent();
        Tween fade = v.FadeTo(1f, 1f).SetEase(Ease.Linear);
        w.Step(30);
        fade.Pause();
        float held = v.Volume;
        w.Step(30);
        Assert.Equal(held, v.Volume);
        Assert.True(fade.IsPaused);
        fade.Play();
        // The 30 paused frames do not count: the second half of the fade still needs 30 of its
        // own.
        w.Step(30);
        Assert.Equal(1f, v.Volume);
        Assert.False(fade.IsActive);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeTweensButNotUnscaledOnes()
    {
        var w = new TweenWorld();
        var game = w.Scene.CreateEntity("game").AddComponent<FadeProbe>();
        var ui = w.Scene.CreateEntity("ui").AddComponent<FadeProbe>();
        game.FadeTo(0f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this fade on unscaled time, so it goes on while TimeScale is 0.
        ui.FadeTo(0f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        w.Step(15);
        w.Host.Time.TimeScale = 0f;
        w.Step(60);
        // 15 of 60 frames ran before the freeze, which leaves alpha at 0.75; the 45 frames after
        // it finish the fade.
        Assert.Equal(0.75f, game.Alpha, 3);
        Assert.Equal(0f, ui.Alpha);
        w.Host.Time.TimeScale = 1f;
        w.Step(45);
        Assert.Equal(0f, game.Alpha);
    }

    /// <summary>
    /// A round lasts 30 frames. Yoyo ends at 0 after an even number of rounds and at 1 after an odd
    /// one; Restart ends at 1.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Yoyo, 2, 0f, 60)]
    [InlineData(LoopType.Yoyo, 3, 1f, 90)]
    [InlineData(LoopType.Restart, 3, 1f, 90)]
    public void LoopsEndOnTheRightValueAfterEveryRound(LoopType type, int loops, float endValue, int frames)
    {
        var w = new TweenWorld();
        float value = 0f;
        int completed = 0;
        Tween tween = w.Tweens.To(() => value, x => value = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnComplete(() => completed++);
        w.Step(45);
        Assert.Equal(0.5f, value, 3); // half way through round two, whichever way it runs
        // Stops one frame before the end: 45 + 14 = 59 of 60, or 45 + 44 = 89 of 90.
        w.Step(frames - 46);
        Assert.True(tween.IsActive);
        w.Step(1);
        Assert.Equal(endValue, value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void EndlessLoopsRunUntilCompletedAtTheEndOfTheRound()
    {
        var w = new TweenWorld();
        float value = 0f;
        Tween tween = w.Tweens.To(() => value, x => value = x, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        // 600 frames are 20 full rounds, an even number, so the next round runs forward and
        // Complete lands on 1.
        w.Step(600);
        Assert.True(tween.IsActive);
        w.Step(15); // into a forward round
        tween.Complete();
        Assert.Equal(1f, value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void RotationModesTakeTheShortTurnOrTheLiteralAngles()
    {
        var w = new TweenWorld();
        Transform shortTurn = w.Thing("short"), spin = w.Thing("spin");
        shortTurn.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        // From 350 to 10 degrees the short way is 20 degrees through 0, so half time is at 0.
        shortTurn.LocalRotateTo(new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear);
        // FastBeyond360 takes the angles literally and makes two full turns; a quarter of the time
        // gives 180 degrees. The short way to 720 would be no turn at all.
        spin.LocalRotateTo(new Vector3(0f, 720f, 0f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);

        w.Step(15);
        Assert.Equal(180f, spin.LocalEulerAngles.Y, 2);
        w.Step(15);
        Assert.True(Rotation.Angle(shortTurn.LocalRotation, Quaternion.Identity) < 0.05f); // through 0, not back round 180
        w.Step(30);
        Assert.Equal(10f, shortTurn.LocalEulerAngles.Y, 3);
        Assert.True(Rotation.Angle(spin.LocalRotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void WorldMovesAndTurnsFollowTheParent()
    {
        var w = new TweenWorld();
        Transform parent = w.Thing("parent");
        // The parent is moved and turned so that world and local values differ; a tween that wrote
        // its target as a local value would miss.
        parent.Position = new Vector3(100f, 0f, 0f);
        parent.EulerAngles = new Vector3(0f, 90f, 0f);
        Transform child = w.Scene.CreateEntity("child", parent).Transform;
        child.MoveTo(new Vector3(0f, 5f, 0f), 0.5f);
        child.RotateTo(new Vector3(30f, 0f, 0f), 0.5f);
        child.ScaleXTo(-1f, 0.5f);
        w.Step(30);
        Assert.True(Vector3.Distance(new Vector3(0f, 5f, 0f), child.Position) < 1e-3f);
        Assert.True(Rotation.Angle(Rotation.Euler(30f, 0f, 0f), child.Rotation) < 0.01f);
        // ScaleXTo leaves y and z at 1.
        Assert.Equal(new Vector3(-1f, 1f, 1f), child.LocalScale);
    }

    [Fact]
    public void TweensOfADestroyedEntityStopSilently()
    {
        var w = new TweenWorld();
        Transform t = w.Thing();
        FadeProbe panel = w.Scene.CreateEntity("panel").AddComponent<FadeProbe>();
        int calls = 0;
        t.MoveTo(Vector3.One, 1f).OnComplete(() => calls++).OnKill(() => calls++).OnUpdate(() => _ = t.Position);
        panel.FadeTo(0f, 1f).OnComplete(() => calls++);
        w.Step(10);
        // Destroying the target ends its tweens without OnComplete or OnKill. The 120 frames
        // exceed both tweens' length, so a survivor would have completed and raised the count.
        w.Host.Runtime.Destroy(t.Entity);
        w.Host.Runtime.Destroy(panel.Entity);
        w.Step(120);
        Assert.Equal(0, calls);
        Assert.Equal(0, w.Tweens.ActiveTweenCount);
        Assert.Equal(0, w.Log.ErrorCount + w.Log.WarningCount);
        Assert.False(t.MoveTo(Vector3.Zero, 1f).IsActive); // nothing starts on what is gone
    }

    [Fact]
    public void KillTweensOfStopsOnlyThatTargetsTweens()
    {
        var w = new TweenWorld();
        Transform a = w.Thing("a"), b = w.Thing("b");
        var group = w.Scene.CreateEntity("group").AddComponent<FadeProbe>();
        a.MoveTo(Vector3.One, 1f);
        a.ScaleTo(2f, 1f).SetDelay(0.5f);
        b.MoveTo(Vector3.One, 1f);
        group.FadeTo(0f, 1f);
        Assert.True(w.Tweens.IsTweening(a));
        // The count includes the scale tween that is still waiting in its delay.
        Assert.Equal(2, a.KillTweens());
        // With complete set, the fade jumps to its end value at once, without a step.
        Assert.Equal(1, group.KillTweens(complete: true));
        Assert.Equal(0f, group.Alpha);
        Assert.False(w.Tweens.IsTweening(a));
        Assert.True(w.Tweens.IsTweening(b));
        w.Step(60);
        Assert.Equal(Vector3.Zero, a.Position);
        Assert.Equal(Vector3.One, b.Position);
    }

    [Fact]
    public void AFailingSetterStopsThatTweenWithOneErrorAndOthersRunOn()
    {
        var w = new TweenWorld();
        Transform t = w.Thing();
        int calls = 0;
        // Throws on the first write. One call and one logged error after 60 frames prove that the
        // tween was dropped, not retried, while the move beside it finished.
        w.Tweens.To(() => 0f, _ => { calls++; throw new InvalidOperationException("broken target"); }, 1f, 1f);
        t.MoveTo(Vector3.One, 1f);
        w.Step(60);
        Assert.Equal(1, calls);
        Assert.Equal(1, w.Log.ErrorCount);
        Assert.Equal(Vector3.One, t.Position);
    }

    [Fact]
    public void DelayedCallAndCallbacksStartingNewTweens()
    {
        var w = new TweenWorld();
        var toast = w.Scene.CreateEntity("toast").AddComponent<FadeProbe>();
        toast.Alpha = 0f;
        int closedAt = -1;
        // The toast of the screens: fade in, wait, fade half out.
        toast.FadeTo(1f, 0.4f).SetEase(Ease.OutCirc).OnComplete(() =>
            toast.FadeTo(0.5f, 0.4f).SetDelay(1.5f).SetEase(Ease.InCirc).OnComplete(() => closedAt = w.Frame));
        int calledAt = -1;
        // 0.5 s is 30 frames, independent of the toast's chain.
        w.Tweens.DelayedCall(0.5f, () => calledAt = w.Frame);
        w.Step(200);
        Assert.Equal(30, calledAt);
        Assert.Equal(24 + 90 + 24, closedAt); // the second fade begins counting the frame after the first ends
        Assert.Equal(0.5f, toast.Alpha);
    }

    /// <summary>Starts the runtime's first tween from inside another system's step, as a physics contact or clip event does.</summary>
    private sealed class ContactSystem : EngineSystem
    {
        /// <summary>
        /// Set by the test and cleared after use, so one shake starts however many fixed steps run.
        /// </summary>
        public Transform? Target;

        public override void FixedStep()
        {
            if (Target == null) return;
            Target.ShakeRotation(0.5f, 2f);
            Target = null;
        }
    }

    [Fact]
    public void TheFirstTweenMayStartInsideAnotherSystemsStep()
    {
        // Unlike TweenWorld, this host gets no TweenSystem.Install, so the first tween has to
        // bring the system into being while the runtime is stepping its systems.
        var host = new HeadlessHost();
        host.Runtime.Log.WriteToConsole = false;
        Transform t = host.CreateScene().CreateEntity("camera").Transform;
        host.Runtime.AddSystem(new ContactSystem { Target = t });
        host.Step(3);
        TweenSystem? tweens = host.Runtime.GetSystem<TweenSystem>();
        Assert.NotNull(tweens);
        Assert.Equal(1, tweens.ActiveTweenCount);
        Assert.NotEqual(Quaternion.Identity, t.LocalRotation);
        // The shake lasts 30 frames, so 40 more bring the rotation back to exactly where it was.
        host.Step(40);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        Assert.Equal(0, host.Runtime.Log.ErrorCount);
    }
}
