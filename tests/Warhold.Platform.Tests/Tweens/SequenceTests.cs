/*
 * Tests how sequences place tweens, intervals and callbacks on one timeline and play them back.
 * Each test builds a sequence in a TweenWorld, steps it at 60 frames per second and compares
 * either a log of names and frame numbers or the transform's final state. Expected frames are
 * therefore seconds times 60. The later tests cover killing, looping and nesting, and which tweens
 * a sequence accepts: it takes them before it starts to play, and they must not be running on
 * their own.
 */
using System.Numerics;
using Warhold.Platform.Tweens;

namespace Warhold.Platform.Tests.Tweens;

public sealed class SequenceTests
{
    /// <summary>
    /// Writes "A+1" when the tween starts in frame 1 and "A-30" when it completes in frame 30, so
    /// order and timing can be checked in one list. This takes the tween's OnStart and OnComplete.
    /// </summary>
    private static Tween Logged(TweenWorld w, Tween t, string name, List<string> log) =>
        t.SetEase(Ease.Linear).OnStart(() => log.Add($"{name}+{w.Frame}")).OnComplete(() => log.Add($"{name}-{w.Frame}"));

    [Fact]
    public void AppendJoinInsertAndCallbacksPlayInTimeOrder()
    {
        var w = new TweenWorld();
        Transform t = w.Thing();
        var log = new List<string>();
        Sequence s = w.Tweens.Sequence()
            .Append(Logged(w, t.LocalMoveTo(new Vector3(1f, 0f, 0f), 0.5f), "A", log))      // 0 – 0.5
            .Join(Logged(w, t.ScaleTo(2f, 0.25f), "B", log))                               // 0 – 0.25
            .AppendCallback(() => log.Add($"cb+{w.Frame}"))                              // 0.5
            .Insert(0.25f, Logged(w, t.LocalRotateTo(new Vector3(0f, 90f, 0f), 0.5f), "C", log)) // 0.25 – 0.75
            .Append(Logged(w, t.LocalMoveTo(new Vector3(1f, 2f, 0f), 0.25f), "D", log))   // 0.75 – 1
            .OnComplete(() => log.Add($"seq-{w.Frame}"));
        // Append goes to the current end of the timeline, and C's insertion moved that end from
        // 0.5 to 0.75. D therefore runs from 0.75 to 1, and the joined B adds nothing.
        Assert.Equal(1f, s.Duration, 5);

        // Ten frames more than the sequence needs, to show that nothing fires after the end.
        w.Step(70);
        Assert.Equal(new[]
        {
            "A+1", "B+1", "B-15", "C+15", "A-30", "cb+30", "C-45", "D+45", "D-60", "seq-60",
        }, log);
        Assert.Equal(new Vector3(1f, 2f, 0f), t.LocalPosition);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void ALaterTweenStartsFromWhereTheEarlierLeftEvenWhenAFrameJumpsOverBoth()
    {
        var w = new TweenWorld();
        Transform t = w.Thing();
        // The two moves take 0.01 s together, less than one frame. The trailing interval keeps the
        // sequence running, so the position is read in mid-play. Applied in the wrong order, the
        // first move would leave y at 0.
        w.Tweens.Sequence()
            .Append(t.LocalMoveTo(new Vector3(4f, 0f, 0f), 0.005f))
            .Append(t.LocalMoveTo(new Vector3(4f, 3f, 0f), 0.005f).SetEase(Ease.Linear))
            .AppendInterval(1f);
        w.Step(1); // 1/60 s covers both moves
        Assert.Equal(new Vector3(4f, 3f, 0f), t.LocalPosition);
    }

    [Fact]
    public void IntervalsDelayAndPrependShiftTheTimeline()
    {
        var w = new TweenWorld();
        Transform t = w.Thing();
        var log = new List<string>();
        // Prepending moves A to 0.5 s and B to 1 s, while the callback inserted afterwards stays
        // at 0. The 0.5 s delay then adds 30 frames to each: the callback runs in frame 30, A
        // starts in 60 and B in 90.
        w.Tweens.Sequence()
            .Append(Logged(w, t.LocalMoveTo(Vector3.One, 0.25f), "A", log))
            .AppendInterval(0.25f)
            .Append(Logged(w, t.ScaleTo(2f, 0.25f), "B", log))
            .PrependInterval(0.5f)
            .InsertCallback(0f, () => log.Add($"zero+{w.Frame}"))
            .SetDelay(0.5f);
        w.Step(120);
        Assert.Equal(new[] { "zero+30", "A+60", "A-75", "B+90", "B-105" }, log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillingASequenceStopsItOrRunsEverythingLeftInOrder(bool complete)
    {
        var w = new TweenWorld();
        Transform t = w.Thing();
        var log = new List<string>();
        Sequence s = w.Tweens.Sequence()
            .Append(Logged(w, t.LocalMoveTo(Vector3.One, 0.5f), "A", log))
            .AppendCallback(() => log.Add("cb"))
            .Append(Logged(w, t.ScaleTo(3f, 0.5f), "B", log))
            .OnComplete(() => log.Add("seq"))
            .OnKill(() => log.Add("kill"));
        w.Step(10);
        // Completing in frame 10 finishes A, runs the callback and then starts and ends B, all in
        // that frame. A plain kill skips even A's OnComplete and runs just the sequence's OnKill.
        s.Kill(complete);
        w.Step(60);
        string[] expected = complete
            ? new[] { "A+1", "A-10", "cb", "B+10", "B-10", "seq", "kill" }
            : new[] { "A+1", "kill" };
        Assert.Equal(expected, log);
        // After a plain kill B has not begun, so the scale is still one.
        Assert.Equal(complete ? new Vector3(3f) : Vector3.One, t.LocalScale);
        Assert.Equal(0, w.Tweens.ActiveTweenCount + w.Tweens.ActiveSequenceCount);
    }

    [Fact]
    public void RestartLoopsRewindAndReplayTheirCallbacks()
    {
        var w = new TweenWorld();
        Transform t = w.Thing();
        int ticks = 0, ends = 0;
        w.Tweens.Sequence()
            .AppendCallback(() => ticks++)
            .Append(t.LocalMoveTo(new Vector3(2f, 0f, 0f), 0.5f).SetEase(Ease.Linear))
            .SetLoops(3)
            .OnComplete(() => ends++);
        // A round takes 30 frames, so frame 45 is 0.25 s into the second one: x is half of 2, and
        // the leading callback has run once per round.
        w.Step(45); // a quarter into round two: rewound, then half a unit on
        Assert.Equal(1f, t.LocalPosition.X, 3);
        Assert.Equal(2, ticks);
        w.Step(60);
        Assert.Equal((3, 1), (ticks, ends));
        Assert.Equal(new Vector3(2f, 0f, 0f), t.LocalPosition);
    }

    [Fact]
    public void YoyoSequencePlaysBackToTheStart()
    {
        var w = new TweenWorld();
        Transform t = w.Thing();
        w.Tweens.Sequence()
            .Append(t.LocalMoveTo(new Vector3(2f, 0f, 0f), 0.5f).SetEase(Ease.Linear))
            .Append(t.LocalMoveTo(new Vector3(2f, 2f, 0f), 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        w.Step(60);
        Assert.Equal(new Vector3(2f, 2f, 0f), t.LocalPosition);
        // The way back spends 0.5 s taking y to 0, then 0.25 s taking x from 2 to 1.
        w.Step(45); // back through the second move, half through the first
        Assert.Equal(1f, t.LocalPosition.X, 3);
        Assert.Equal(0f, t.LocalPosition.Y, 3);
        w.Step(15);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
    }

    [Fact]
    public void SequencesNestAndTheirTweensAreNotSteeredDirectly()
    {
        var w = new TweenWorld();
        Transform t = w.Thing();
        Tween inner1 = t.LocalMoveTo(Vector3.One, 0.25f);
        Sequence inner = w.Tweens.Sequence().Append(inner1).Append(t.ScaleTo(2f, 0.25f));
        int done = 0;
        w.Tweens.Sequence().AppendInterval(0.5f).Append(inner).OnComplete(() => done++);
        // Both kills are ignored because the enclosing sequence owns these tweens; the moves must
        // still finish on time.
        inner1.Kill();
        inner.Kill();
        Assert.True(inner1.IsActive && inner1.IsInSequence);
        w.Step(60);
        Assert.Equal(Vector3.One, t.LocalPosition);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.Equal(1, done);
        Assert.False(inner1.IsActive);
    }

    [Fact]
    public void ASequenceTakesNoTweensOnceItPlays()
    {
        var w = new TweenWorld();
        Transform t = w.Thing();
        Sequence s = w.Tweens.Sequence().AppendInterval(1f);
        w.Step(1);
        Tween late = t.LocalMoveTo(Vector3.One, 0.1f);
        s.Append(late);
        Assert.False(late.IsActive); // dropped rather than played alone, out of order
        Assert.Equal(1, w.Log.WarningCount);

        // One step lets this tween start by itself, which is what keeps the sequence below from
        // taking it.
        Tween running = t.ScaleTo(2f, 1f);
        w.Step(1);
        w.Tweens.Sequence().Append(running); // already playing on its own: left alone
        Assert.True(running.IsActive && !running.IsInSequence);
        // The rejected tween has not lengthened the timeline.
        Assert.Equal(1f, s.Duration);
    }
}
