/*
 * Checks that a worker hands its progress to the waiting test thread, passes on a job's exception
 * and can still run the next job.
 */
using Warhold.Platform.Raylib;

namespace Warhold.Desktop.Tests;

public class GatherWorkerTests
{
    [Fact]
    public void The_drawing_thread_sees_each_published_step_and_the_jobs_failure_and_the_worker_goes_on()
    {
        using var worker = new GatherWorker();
        int[] filled = new int[3];
        using var release = new SemaphoreSlim(0);
        worker.Start(() =>
        {
            for (int i = 0; i < filled.Length; i++)
            {
                // Each step waits for the reader, so a wait that returned early would see a zero.
                release.Wait(TimeSpan.FromSeconds(5));
                filled[i] = i + 1;
                worker.Publish(i + 1);
            }
        });
        for (int i = 0; i < filled.Length; i++)
        {
            // Lets the job take its next step: for i = 0 it writes 1 and then publishes 1, and the
            // wait for 1 must not return before that.
            release.Release();
            Assert.True(worker.WaitFor(i + 1) >= i + 1);
            Assert.Equal(i + 1, filled[i]);
        }
        worker.Wait();
        Assert.False(worker.Busy);

        worker.Start(() => throw new InvalidOperationException("a renderer without a mesh"));
        // The job's exception comes out of Wait, on this thread, and not out of Start.
        var e = Assert.Throws<InvalidOperationException>(worker.Wait);
        Assert.Equal("a renderer without a mesh", e.Message);

        bool ran = false;
        worker.Start(() => ran = true);
        worker.Wait();
        Assert.True(ran);
    }
}
