/*
 * Checks when an animator fires clip events and how they reach the components on its entity. Most
 * tests play a looping clip for a known time, work out how many passes that makes, and compare it
 * with the calls the fixture's recorder holds. The rest cover a clip that ends, parameter passing,
 * receivers that are missing or throw, and a receiver that resets the animator while events are
 * being sent.
 */
using Warhold.Platform.Animation;

namespace Warhold.Platform.Tests.Animation;

public sealed class AnimatorEventTests
{
    /// <summary>
    /// The "Mult" parameter scales the state's speed of 1, so a test can change the playing rate
    /// without a new clip.
    /// </summary>
    private static AnimatorController Looping(float length, params (float, string)[] events)
    {
        var c = new AnimatorController("Loop").AddFloat("Mult", 1f);
        c.StateMachine.AddState("Walk", AnimationFixture.LegClip("Walk", length, 30f, loop: true, events)).WithSpeed(1f, "Mult");
        return c;
    }

    [Theory]
    [InlineData(30, 1f)]
    [InlineData(60, 1f)]
    [InlineData(144, 1f)]
    [InlineData(60, 0.5f)]
    [InlineData(60, 3f)]
    [InlineData(24, 7f)]
    public void EventsFireOncePerPassAtAnyFrameRateAndSpeed(int frameRate, float multiplier)
    {
        var f = new AnimationFixture(Looping(0.5f, (0f, "Step"), (0.3f, "Hit"), (0.5f, "Say")), frameRate);
        f.Animator.SetFloat("Mult", multiplier);
        f.Host.StepSeconds(4f);
        double played = f.Host.Time.GameTime * multiplier;
        // The small addition keeps a total that rounding left just under a whole pass from losing
        // it. At 60 frames a second and half speed, 4 s play 2 s of clip: 4 passes, so 5 "Step", 4
        // "Hit" and 4 "Say".
        int passes = (int)Math.Floor(played / 0.5 + 1e-6);
        // The event at 0 fires on entry and at every wrap; the one at 0.3 once per pass started past 0.3.
        Assert.Equal(passes + 1, f.Listener.Count("Step"));
        Assert.Equal(passes + (played % 0.5 >= 0.3 ? 1 : 0), f.Listener.Count("Hit"));
        Assert.Equal(passes, f.Listener.Calls.Count(c => c.StartsWith("Say", StringComparison.Ordinal)));
    }

    [Fact]
    public void EventsFireOncePerPassWhenTheFrameRateChangesFromFrameToFrame()
    {
        var f = new AnimationFixture(Looping(0.4f, (0.2f, "Hit")));
        // The fixed seed repeats the same uneven frame times, about 7 to 67 ms, on each run.
        var random = new SeededRandom(5);
        double played = 0;
        for (int i = 0; i < 400; i++)
        {
            float delta = random.Range(1f / 144f, 1f / 15f);
            f.Host.Runtime.StepFrame(delta);
            played += delta;
        }
        int passes = (int)Math.Floor(played / 0.4);
        // The unfinished pass adds a hit once it is 0.2 s in: 4.3 s played would be 10 passes and
        // 0.3 s, so 11 hits.
        Assert.Equal(passes + (played % 0.4 >= 0.2 ? 1 : 0), f.Listener.Count("Hit"));
    }

    [Fact]
    public void ABigStepFiresEachPassItSkippedInOrder()
    {
        var f = new AnimationFixture(Looping(1f, (0.5f, "Hit"), (0.9f, "Step")));
        f.Step();
        // Raised first so that the 3.2 s step is not cut short. With the frame before it the clip
        // reaches about 3.22 s: three full passes, and short of the fourth "Hit" at 3.5.
        f.Host.Time.MaximumDeltaTime = 10f;
        f.Host.Runtime.StepFrame(3.2f);
        Assert.Equal(new[] { "Hit", "Step", "Hit", "Step", "Hit", "Step" }, f.Listener.Calls);
    }

    [Fact]
    public void AOnceClipFiresItsLastEventOnceAndHoldsItsPose()
    {
        var c = new AnimatorController("Once");
        c.StateMachine.AddState("Dead", AnimationFixture.LegClip("Dead", 0.5f, 60f, loop: false, (0.5f, "Hit")));
        var f = new AnimationFixture(c);
        // 2 s of play on a 0.5 s clip, so the event on the very end has many later frames in which
        // it could wrongly repeat.
        f.Step(120);
        Assert.Equal(1, f.Listener.Count("Hit"));
        Assert.Equal(60f, f.LegPitch, 1);
    }

    [Fact]
    public void ReceiversGetTheParameterTheyAskForAndViewersHearEveryEvent()
    {
        var clip = new AnimationClipBuilder("Params", 1f)
            .Event(0.1f, "Shoot", intParameter: 3).Event(0.2f, "Scale", floatParameter: 0.5f)
            .Event(0.3f, "Say", stringParameter: "hi").Event(0.4f, "Full").Build();
        var c = new AnimatorController("P");
        c.StateMachine.AddState("S", clip);
        var f = new AnimationFixture(c);
        var heard = new List<string>();
        f.Animator.EventFired += (_, e) => heard.Add(e.FunctionName);
        f.Step(30);
        Assert.Equal(new[] { "Shoot 3", "Scale 0.5", "Say hi", "Full Full@0.4" }, f.Listener.Calls);
        Assert.Equal(new[] { "Shoot", "Scale", "Say", "Full" }, heard);
    }

    [Fact]
    public void MissingOrFailingReceiversAreLoggedAndNeverStopTheAnimator()
    {
        var f = new AnimationFixture(Looping(0.25f, (0.1f, "Nobody"), (0.15f, "Boom"), (0.2f, "Hit")));
        f.Step(60);
        // One second is four passes of 0.25 s. "Hit" comes after the throwing "Boom" in each pass
        // and still arrives. The missing receiver is logged once, the exception on every pass.
        Assert.Equal(4, f.Listener.Count("Hit"));
        Assert.Single(f.Warnings, w => w.Contains("Nobody", StringComparison.Ordinal));
        Assert.Equal(4, f.Warnings.Count(w => w.Contains("boom", StringComparison.Ordinal)));

        // A switched-off receiver is skipped, and a component added later is found.
        f.Listener.Enabled = false;
        var late = f.Root.AddComponent<EventRecorder>();
        f.Step(60);
        Assert.Equal(4, f.Listener.Count("Hit"));
        Assert.Equal(4, late.Count("Hit"));
    }

    [Fact]
    public void AReceiverThatRebindsTheAnimatorDropsTheRestOfThatFramesEvents()
    {
        var f = new AnimationFixture(Looping(1f, (0.5f, "Hit"), (0.5f, "Step")));
        // Both events sit at 0.5, so "Step" is already due in the same frame when "Hit" rebinds.
        // 40 frames are 0.67 s; a time below 0.5 shows that the clip started again.
        f.Listener.OnHit = () => f.Animator.Rebind();
        f.Step(40);
        Assert.Equal(new[] { "Hit" }, f.Listener.Calls);
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 0.5f);
    }
}
