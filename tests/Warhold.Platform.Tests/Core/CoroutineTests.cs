/*
 * Checks how named coroutines and delayed invokes on a component start, wait, restart and stop,
 * using a headless host as the clock. Each test takes a new host and owner from NewOwner, starts
 * iterators that write marks or frame numbers to a list, then steps the host by frames or seconds
 * instead of sleeping. The order and content of the list show when each routine resumed.
 */
using System.Collections;
using Warhold.Platform;

namespace Warhold.Platform.Tests.Core;

public sealed class CoroutineTests
{
    private sealed class Host : Component
    {
    }

    private static (HeadlessHost Host, Host Owner) NewOwner()
    {
        var host = new HeadlessHost();
        var owner = host.CreateScene().CreateEntity("owner").AddComponent<Host>();
        return (host, owner);
    }

    /// <summary>
    /// Logs before and after the wait, so a test can tell a routine that never started from one
    /// stopped while waiting.
    /// </summary>
    private static IEnumerator WaitThen(float seconds, List<string> log, string mark)
    {
        log.Add(mark + ":start");
        yield return new WaitForSeconds(seconds);
        log.Add(mark + ":done");
    }

    [Fact]
    public void RunsToTheFirstWaitAtOnceAndResumesAfterGameSeconds()
    {
        var (host, owner) = NewOwner();
        var log = new List<string>();
        owner.StartCoroutine("Delay", WaitThen(0.5f, log, "a"));
        Assert.Equal(new[] { "a:start" }, log);

        // The two steps end near 0.45 s and 0.55 s, either side of the 0.5 s wait.
        host.StepSeconds(0.45f);
        Assert.Single(log);
        host.StepSeconds(0.1f);
        Assert.Equal(new[] { "a:start", "a:done" }, log);
        Assert.False(owner.IsCoroutineRunning("Delay"));
    }

    [Fact]
    public void RestartByNameStopsTheRunningOne()
    {
        var (host, owner) = NewOwner();
        var log = new List<string>();
        owner.StartCoroutine("DelayGameOver", WaitThen(1f, log, "first"));
        host.StepSeconds(0.6f);
        owner.RestartCoroutine("DelayGameOver", WaitThen(1f, log, "second"));
        // Time is now about 1.2 s: the first run would have ended at 1.0 s, while the second is
        // due at 1.6 s and finishes in the next step, which reaches 1.7 s.
        host.StepSeconds(0.6f);
        Assert.DoesNotContain("first:done", log);
        host.StepSeconds(0.5f);
        Assert.Equal(new[] { "first:start", "second:start", "second:done" }, log);
    }

    [Fact]
    public void StopByNameLeavesOtherRoutinesRunning()
    {
        var (host, owner) = NewOwner();
        var log = new List<string>();
        owner.StartCoroutine("A", WaitThen(0.2f, log, "a"));
        owner.StartCoroutine("B", WaitThen(0.2f, log, "b"));
        owner.StopCoroutine("A");
        host.StepSeconds(0.3f);
        // "a:start" is there because StartCoroutine had already run A up to its wait before the
        // stop.
        Assert.Equal(new[] { "a:start", "b:start", "b:done" }, log);
    }

    [Fact]
    public void GameTimeWaitsFreezeAtTimeScaleZeroButRealtimeWaitsDoNot()
    {
        var (host, owner) = NewOwner();
        var log = new List<string>();
        owner.StartCoroutine("Game", WaitThen(0.1f, log, "game"));
        owner.StartCoroutine("Real", RealtimeThen(0.1f, log));
        host.Time.TimeScale = 0f;
        // Two unscaled seconds pass but no game time, so only the realtime wait can end.
        host.StepSeconds(2f);
        Assert.Contains("real:done", log);
        Assert.DoesNotContain("game:done", log);

        host.Time.TimeScale = 1f;
        host.StepSeconds(0.2f);
        Assert.Contains("game:done", log);
    }

    private static IEnumerator RealtimeThen(float seconds, List<string> log)
    {
        yield return new WaitForSecondsRealtime(seconds);
        log.Add("real:done");
    }

    [Fact]
    public void WaitsForConditionsNextFramesAndNestedRoutines()
    {
        var (host, owner) = NewOwner();
        bool open = false;
        var frames = new List<int>();
        IEnumerator Inner()
        {
            yield return null;
            frames.Add(host.Time.FrameCount);
        }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => open);
            frames.Add(host.Time.FrameCount);
            yield return Inner();
            yield return null;
            frames.Add(host.Time.FrameCount);
        }
        owner.StartCoroutine("Outer", Outer());
        host.Step(3);
        Assert.Empty(frames);
        open = true;
        host.Step(4);
        Assert.Equal(3, frames.Count);
        // Say the condition is seen in frame F. Inner starts in that same frame and resumes in
        // F+1; Outer carries on in F+1 once Inner ends, and its own null wait ends in F+2. An
        // extra frame for entering or leaving a nested routine would break these numbers.
        Assert.Equal(new[] { frames[0] + 1, frames[0] + 2 }, frames.Skip(1));
    }

    [Fact]
    public void SwitchingTheEntityOffStopsItsRoutines()
    {
        var (host, owner) = NewOwner();
        var log = new List<string>();
        owner.StartCoroutine("Delay", WaitThen(0.1f, log, "a"));
        owner.Entity.SetActive(false);
        // Switching back on must not revive the routine, even though five times its wait then
        // passes.
        owner.Entity.SetActive(true);
        host.StepSeconds(0.5f);
        Assert.False(owner.IsCoroutineRunning("Delay"));
        Assert.DoesNotContain("a:done", log);
    }

    [Fact]
    public void InvokeRunsAfterItsDelayAndCanBeCancelled()
    {
        var (host, owner) = NewOwner();
        int hits = 0;
        owner.Invoke("Hit", 0.25f, () => hits++);
        // Adds 10 so that a cancel that did not work would show as 11 hits instead of 1.
        owner.Invoke("Other", 0.25f, () => hits += 10);
        owner.CancelInvoke("Other");
        Assert.True(owner.IsInvoking("Hit"));
        host.StepSeconds(0.3f);
        Assert.Equal(1, hits);
        Assert.False(owner.IsInvoking("Hit"));
    }
}
