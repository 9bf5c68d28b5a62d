/*
 * Drives the developer overlay through a headless host with simulated key taps. It checks that the
 * log and frame-time displays switch independently and that the log view stays within its line
 * limit.
 */
using Warhold.DevTools;
using Warhold.Platform;

namespace Warhold.Tests.DevTools;

public sealed class DevOverlayTests
{
    [Fact]
    public void F3AndF4ToggleTheLogAndTheFrameTimeAndTheLogKeepsItsLastLines()
    {
        HeadlessHost host = Warhold.TestSupport.QuietHost.New();
        host.CreateScene();
        DevOverlay o = DevOverlay.Install(host.Runtime);
        Assert.Same(o, DevOverlay.Install(host.Runtime)); // once per runtime
        Assert.False(o.ShowLog);
        Assert.False(o.ShowFrameTime);

        // Each tap follows the same order: begin an input frame, tap, then step the host so that
        // the overlay can react.
        host.Input.BeginFrame();
        host.Input.TapKey(Key.F3);
        host.Step();
        Assert.True(o.ShowLog);
        Assert.False(o.ShowFrameTime);
        host.Input.BeginFrame();
        host.Input.TapKey(Key.F4);
        host.Step();
        host.Input.BeginFrame();
        host.Input.TapKey(Key.F3);
        host.Step();
        Assert.False(o.ShowLog);
        Assert.True(o.ShowFrameTime);
        host.Step(5);
        Assert.True(o.AverageFrameMs > 0);

        // Sends five messages more than fit. Numbering starts at 0, so the newest is LOG_LINES +
        // 4. Each message takes up one line, and its second row is left out.
        for (int i = 0; i < DevOverlay.LOG_LINES + 5; i++) host.Runtime.Log.Warning($"line {i}\nsecond row");
        IReadOnlyList<string> lines = o.LogLines();
        Assert.Equal(DevOverlay.LOG_LINES, lines.Count);
        Assert.Equal($"W line {DevOverlay.LOG_LINES + 4}", lines[^1]);
    }
}
