/*
 * Drives a hidden window one Frame call at a time and compares the logic frames a runtime has run
 * with the frames drawn. Speed and pause change only the first count. A second runtime then takes
 * over the same open window.
 */
using Warhold.Platform;
using Warhold.Platform.Raylib;

namespace Warhold.Desktop.Tests.Watch;

public sealed class WatchWindowTests
{
    [WindowFact]
    public void SpeedRunsThatManyLogicFramesPerDrawnFramePauseRunsNoneAndAReplacedRuntimeRunsOn()
    {
        var first = new Runtime();
        using var host = new WindowHost(new WindowOptions { LockStep = true, Hidden = true, Title = "Warhold watch" }, first);
        host.Open();
        // (speed, paused, logic frames two drawn frames run)
        foreach ((float speed, bool paused, int expected) in new[] { (8f, false, 16), (0.5f, false, 1), (4f, true, 0), (1f, false, 2) })
        {
            // One host runs all cases, so counts are differences. Half speed must carry its
            // fraction: two drawn frames make one logic frame.
            host.Speed = speed;
            host.Paused = paused;
            int before = first.Time.FrameCount;
            long drawn = host.DisplayedFrames;
            host.Frame();
            host.Frame();
            Assert.Equal(expected, first.Time.FrameCount - before);
            Assert.Equal(drawn + 2, host.DisplayedFrames);
        }

        var second = new Runtime();
        host.Replace(second);
        host.Frame();
        Assert.Same(second, host.Runtime);
        Assert.Equal(1, second.Time.FrameCount);
        Assert.Equal(second.Screen.Width, Raylib_cs.Raylib.GetScreenWidth());
    }
}
